/*
 * Accepts plain TCP connections on a loopback port and handles one HTTP request on each. The
 * constructor starts the listener and a background accept loop, which hands each client to its own
 * Serve task; Serve parses the request, records it, asks the supplied delegate for a reply and
 * writes that back. The request list is shared between those tasks and the test, so both sides
 * lock it. Disposing ends the accept loop but does not wait for connections still being served.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nubiro.Engine.Tests.Platform;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 that records each request as received and answers with a scripted reply.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Reply(int Status, string Reason, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body);
    public sealed record Request(string RequestLine, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide. The
    /// real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _requests = [];
    /// <summary>
    /// Called on pool threads, possibly for several connections at once, so a delegate that keeps
    /// state must guard it.
    /// </summary>
    private readonly Func<Request, Reply> _answer;

    public LoopbackServer(Func<Request, Reply> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<Request> Requests
    {
        // The copy lets a caller enumerate while Serve goes on adding.
        get { lock (_requests) return _requests.ToArray(); }
    }

    public static Reply Text(int status, string body, params (string, string)[] headers) =>
        new(status, status switch { 200 => "OK", 401 => "Unauthorized", 500 => "Internal Server Error", _ => "Status" },
            headers, Encoding.UTF8.GetBytes(body));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            // Reading one byte at a time stops exactly at the end of the head, so no body byte
            // lands in this buffer.
            var one = new byte[1];
            // Read up to the blank line that ends the head.
            while (!EndsWithBlankLine(buffer))
            {
                if (await stream.ReadAsync(one) == 0) return;
                buffer.Add(one[0]);
            }
            var head = Encoding.ASCII.GetString(buffer.ToArray());
            var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var headers = lines.Skip(1).Select(l =>
            {
                var i = l.IndexOf(':');
                return (l[..i], l[(i + 1)..].Trim());
            }).ToList();
            // Without the header this is 0 and the body stays empty.
            var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(h => int.Parse(h.Item2)).FirstOrDefault();
            var body = new byte[length];
            var read = 0;
            while (read < length)
            {
                // One read may return only part of the body, hence the loop.
                var n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
            var request = new Request(lines[0], headers, body);
            // Recorded before the reply is made, so a client that has its answer can rely on the
            // request being in Requests.
            lock (_requests) _requests.Add(request);

            var reply = _answer(request);
            var sb = new StringBuilder();
            sb.Append($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
            foreach (var (n, v) in reply.Headers) sb.Append($"{n}: {v}\r\n");
            sb.Append($"Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
            await stream.WriteAsync(reply.Body);
            await stream.FlushAsync();
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
