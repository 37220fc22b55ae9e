using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Nubiro.Engine.Platform;

/// <summary>
/// Sends requests through one HttpClient shared by the process: HTTP/1.1 exactly, no time-out, no cookies,
/// redirects followed. A request runs on the thread pool; the returned operation is polled (a routine can wait on it).
/// </summary>
public sealed class HttpService
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    internal static HttpClient Client => SharedClient.Value;

    private int _inFlight;

    /// <summary>Requests started by this service that have not completed yet (a test driver paces its clock by it).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Starts the request at once and returns its operation.</summary>
    public HttpOperation Send(UnsentRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var op = new HttpOperation(request.Method, request.Url);
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(request);
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException or FormatException or InvalidOperationException)
        {
            op.Fail(0, "Invalid request: " + ex.Message);
            return op;
        }
        Interlocked.Increment(ref _inFlight);
        var work = EngineRuntime.Current.Work.Begin("HTTP " + message.Method + " " + message.RequestUri!.GetLeftPart(UriPartial.Path));
        _ = Task.Run(async () =>
        {
            try { await RunAsync(message, op).ConfigureAwait(false); }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                work.Dispose();
            }
        });
        return op;
    }

    /// <summary>
    /// Pays the HTTP stack's first use on the calling worker, so the process's first real request costs what later
    /// ones do: creates the shared client and sends one request through the same path a request takes to a listener
    /// of this call's own on a loopback port, which answers a short JSON reply and closes. Nothing leaves the machine;
    /// the shared client's connections to real servers are not touched (another address). Never throws; true when
    /// the reply came back whole.
    /// </summary>
    public static async Task<bool> WarmUpAsync()
    {
        TcpListener? listener = null;
        try
        {
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var answer = AnswerOnceAsync(listener);
            var op = new HttpOperation("GET", "http://127.0.0.1:" + port + "/");
            await RunAsync(BuildMessage(UnsentRequest.Get(op.Url)), op).ConfigureAwait(false);
            await answer.ConfigureAwait(false);
            return op.ResponseCode == 200 && op.Text == "{}";
        }
        catch (Exception ex) when (ex is SocketException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            // A machine without a loopback listener only pays the first use later, in its first request.
            return false;
        }
        finally
        {
            listener?.Stop();
        }
    }

    private static async Task AnswerOnceAsync(TcpListener listener)
    {
        using var socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
        var buffer = new byte[4096];
        var read = 0;
        // The request's head ends with an empty line; its bytes are not looked at further.
        while (read < buffer.Length)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
            if (buffer.AsSpan(0, read).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
        await socket.SendAsync(reply, SocketFlags.None).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Both);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
    }

    internal static HttpRequestMessage BuildMessage(UnsentRequest request)
    {
        var uri = new Uri(request.Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"only http and https addresses can be requested, not \"{uri.Scheme}\"");
        var message = new HttpRequestMessage(new HttpMethod(request.Method.ToUpperInvariant()), uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        if (request.Body is not null) message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            // TryAddWithoutValidation would put a line break in a value on the wire as a header of its own.
            if (!IsToken(name)) throw new ArgumentException($"the header name \"{name}\" is not valid");
            if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                throw new ArgumentException($"the value of the header \"{name}\" contains a line break");
            // The length always comes from the body itself.
            if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"the header \"{name}\" cannot be sent");
        }
        return message;
    }

    private static bool IsToken(string name)
    {
        if (name.Length == 0) return false;
        foreach (var c in name)
        {
            var ok = c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9')
                or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
            if (!ok) return false;
        }
        return true;
    }

    private static async Task RunAsync(HttpRequestMessage message, HttpOperation op)
    {
        var code = 0;
        try
        {
            using (message)
            using (var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                code = (int)response.StatusCode;
                var headers = new List<KeyValuePair<string, string>>();
                AddHeaders(headers, response.Headers);
                AddHeaders(headers, response.Content.Headers);
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var error = code >= 400 ? $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd() : "";
                op.Complete(code, headers, bytes, error);
            }
        }
        catch (Exception ex)
        {
            op.Fail(code, NetworkErrorText(ex));
        }
    }

    private static void AddHeaders(List<KeyValuePair<string, string>> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers.NonValidated)
            into.Add(new KeyValuePair<string, string>(name, string.Join(", ", values)));
    }

    private static string NetworkErrorText(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null && inner is HttpRequestException or AggregateException) inner = inner.InnerException;
        return ReferenceEquals(inner, ex) ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }
}
