// Another family's sign-ins while the credential throttle is flooded, against a quiet baseline, on an in-process
// backend with the settings a user gets (production hash cost, the default bounds, a one-minute window).
// Usage: dotnet run -c Release --project bench/ThrottleFlood -- [sign-ins=100] [flood clients=8]
// Scenarios: quiet (no flood); one account (wrong passwords against one e-mail); many accounts (wrong passwords
// against a new e-mail each time, from the same loopback address as every other caller).
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Nubiro.Backend;

var signIns = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
var flooders = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;
const string Login = "/apis/userservice/v1/login?l=en";
var inv = CultureInfo.InvariantCulture;

Console.WriteLine($"sign-ins per scenario {signIns}, flood clients {flooders}, cores {Environment.ProcessorCount}");
var defaults = new BackendOptions();
Console.WriteLine($"bounds: {defaults.CredentialAttemptsPerAccount} per account, {defaults.CredentialAttemptsPerAddress} per address, window 60 s, " +
                  $"hash iterations {defaults.PasswordHashIterations}");
Console.WriteLine("scenario      | family ok      | p50 ms | p99 ms | max ms | flood answers");
foreach (var scenario in new[] { "quiet", "one account", "many accounts" })
    await Run(scenario);

async Task Run(string scenario)
{
    var dir = Path.Combine(Path.GetTempPath(), "nubiro-throttle-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // A fresh backend per scenario, so no window of an earlier one is left.
    await using var server = await BackendServer.StartAsync(new BackendOptions
    {
        Address = "http://127.0.0.1:0", DatabasePath = Path.Combine(dir, "bench.db"), CredentialWindow = TimeSpan.FromMinutes(1),
    });
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = flooders * 2 + 4 }) { BaseAddress = server.BaseAddress };

    async Task<(int Code, JsonNode? Body, HttpResponseMessage Reply)> Post(string path, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        JsonNode? node = null;
        try { node = JsonNode.Parse(text); } catch (System.Text.Json.JsonException) { }
        return ((int)reply.StatusCode, node, reply);
    }

    async Task<(string Email, string PassKey)> Register(string name)
    {
        var email = $"{name}-{Guid.NewGuid():N}@example.org";
        var (code, body, reply) = await Post("/apis/userservice/v1/register", $"{{\"email\":\"{email}\"}}");
        if (code != 200) throw new InvalidOperationException($"registration: {code}");
        return (email, reply.Headers.GetValues("Passkey").Single());
    }

    var family = await Register("family");
    var victim = await Register("victim");
    using var stop = new CancellationTokenSource();
    var codes = new ConcurrentDictionary<int, int>();
    var sent = 0;
    async Task Flood()
    {
        while (!stop.IsCancellationRequested)
        {
            var n = Interlocked.Increment(ref sent);
            var email = scenario == "one account" ? victim.Email : $"guess-{n}-{Guid.NewGuid():N}@example.org";
            var (code, _, reply) = await Post(Login, $"{{\"email\":\"{email}\",\"password\":\"guess-{n}\"}}");
            reply.Dispose();
            codes.AddOrUpdate(code, 1, (_, c) => c + 1);
        }
    }
    var tasks = scenario == "quiet" ? [] : Enumerable.Range(0, flooders).Select(_ => Task.Run(Flood)).ToArray();
    if (tasks.Length > 0)
    {
        // The family signs in once the flood is refused: the bound that the flood meets has been reached.
        var wait = Stopwatch.StartNew();
        while (codes.GetValueOrDefault(429) == 0 && wait.Elapsed < TimeSpan.FromSeconds(50)) await Task.Delay(5);
    }
    var millis = new List<double>();
    var ok = 0;
    string? refusal = null;
    for (var i = 0; i < signIns; i++)
    {
        var t0 = Stopwatch.GetTimestamp();
        var (code, body, reply) = await Post(Login, $"{{\"email\":\"{family.Email}\",\"password\":\"{family.PassKey}\"}}");
        millis.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (code == 200) ok++;
        else refusal ??= $"{code} Retry-After {reply.Headers.RetryAfter}: {body?["Message"]}";
        reply.Dispose();
    }
    stop.Cancel();
    await Task.WhenAll(tasks);
    millis.Sort();
    double Pct(double p) => millis[Math.Min(millis.Count - 1, (int)Math.Ceiling(p * millis.Count) - 1)];
    var flood = tasks.Length == 0 ? "-" : string.Join(", ", codes.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}: {kv.Value}"));
    Console.WriteLine(string.Create(inv, $"{scenario,-13} | {ok,3}/{signIns} ({100.0 * ok / signIns,5:0.0} %) | {Pct(0.5),6:0.0} | {Pct(0.99),6:0.0} | {millis[^1],6:0.0} | {flood}"));
    if (refusal != null) Console.WriteLine("  the family's first refusal: " + refusal);
    await server.StopAsync();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}
