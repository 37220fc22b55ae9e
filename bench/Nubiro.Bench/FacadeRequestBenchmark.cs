/*
 * Measures what the kit's facade adds to an HTTP fetch by requesting one configuration reply in
 * three ways from a listener in the same process. Setup starts the listener first, then points the
 * facade's backend address at it, and runs Facade and Raw once so first-use costs fall before the
 * measured runs. Serve answers on a background task with the same prebuilt bytes whatever the
 * path, so the reply is equal for all three. RawAndParse less Raw gives the cost of parsing alone.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Nubiro.Core;
using Nubiro.Core.Entities.Product;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Interface;

namespace Nubiro.Bench;

/// <summary>
/// One configuration request on loopback with a 1 KB JSON reply: the kit's facade (build, send through the
/// engine's HTTP layer, frame-polled completion, parse, cache, callback) against a raw HttpClient round trip.
/// </summary>
[MemoryDiagnoser]
public class FacadeRequestBenchmark
{
    private HttpListener _listener = null!;
    private string _root = "";
    private HeadlessHost _host = null!;
    private readonly HttpClient _raw = new(new SocketsHttpHandler()) { DefaultRequestVersion = HttpVersion.Version11 };
    private static readonly byte[] Reply = MakeReply();

    private static byte[] MakeReply()
    {
        // The still open object starts at 140 characters; 25 extra members bring it to 1,030, and
        // the closing brace makes 1,031 bytes, since all of it is ASCII.
        var sb = new StringBuilder("{\"CompulsoryFrequency\":8,\"NumConsWrongAns\":3,\"PlayerCount\":4,\"ReviveFrequency\":2,\"Timer\":30,\"DefaultPlayerCreate\":1,\"iosAttributionEnable\":0");
        var i = 0;
        while (sb.Length < 1000) sb.Append(",\"extra").Append(i++).Append("\":\"padding-padding-padding\"");
        sb.Append('}');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var port = FreePort();
        _root = $"http://127.0.0.1:{port}";
        _listener = new HttpListener();
        // HttpListener accepts only prefixes that end in a slash, while _root stays without one so
        // that paths can be appended to it.
        _listener.Prefixes.Add(_root + "/");
        _listener.Start();
        _ = Task.Run(Serve);

        PlatformServices.Reset(PlatformOptions.ForTests());
        _host = new HeadlessHost();
        var root = new GameObject("NubiroSetupController");
        NubiroDLLManager.CreateInstance(root);
        SetupInterface.CreateInstance(root);
        _host.Step();
        NubiroBackend.NubiroBackendAddress = _root + "/apis";
        Facade();
        Raw();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Cleanup makes the pending call throw, which is how this
            // loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength64 = Reply.Length;
            await ctx.Response.OutputStream.WriteAsync(Reply);
            ctx.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. It is read back before Stop, then released
        // so that HttpListener, whose prefix here needs a number, can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _listener.Stop();
        _host.Dispose();
        _raw.Dispose();
    }

    /// <summary>The facade road: the frame loop runs flat out until the success callback has run.</summary>
    [Benchmark]
    public int Facade()
    {
        // Only the success callback sets this, and the loop below has no time limit; the failure
        // callback throws instead of setting it.
        var done = false;
        NubiroDLLManager.GetConfiguration("jigsaw", _ => done = true, (_, s) => throw new InvalidOperationException("status " + s));
        while (!done) _host.Runtime.Frame(1.0 / 60);
        return NubiroDLLManager.ConsecutiveWrongAns();
    }

    /// <summary>The same request with a bare HttpClient: send, read the text.</summary>
    [Benchmark(Baseline = true)]
    public int Raw()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, _root + "/apis/productservice/v1/config?gameID=jigsaw");
        using var resp = _raw.Send(req);
        using var reader = new StreamReader(resp.Content.ReadAsStream());
        return reader.ReadToEnd().Length;
    }

    /// <summary>The bare HttpClient round trip plus reading the reply into its record.</summary>
    [Benchmark]
    public int RawAndParse()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, _root + "/apis/productservice/v1/config?gameID=jigsaw");
        using var resp = _raw.Send(req);
        using var reader = new StreamReader(resp.Content.ReadAsStream());
        return JsonExact.Deserialize<NubiroGlobalConfig>(reader.ReadToEnd()).NumConsWrongAns;
    }
}
