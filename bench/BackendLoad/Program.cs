// Latency of the question endpoint under concurrent clients, against an in-process backend on loopback.
// Usage: dotnet run -c Release --project bench/BackendLoad -- [clients=50] [seconds=10] [warmup=2] [content folder] [language=en]
// (the content folder defaults to the backend's own; a language with batches of its own is served from its folder)
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Nubiro.Backend;

// Arguments go by position, so naming a content folder means giving the three numbers before it.
// They are parsed culture-free: "2.5" seconds reads the same under any locale, and a malformed
// number throws.
var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var warmup = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 2;
var contentRoot = args.Length > 3 ? Path.GetFullPath(args[3]) : null;
var language = args.Length > 4 ? args[4] : "en";

// A folder of its own gives each run a new database and keeps parallel runs apart.
var dir = Path.Combine(Path.GetTempPath(), "nubiro-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
// Port 0 lets the system pick a free port, so the client below takes its address from the started
// server.
await using var server = await BackendServer.StartAsync(new BackendOptions
{
    Address = "http://127.0.0.1:0",
    DatabasePath = Path.Combine(dir, "bench.db"),
    ContentRoot = contentRoot,
    // Every client registers from the one loopback address; the bench measures questions, not the credential throttle.
    CredentialAttemptsPerAddress = 1_000_000,
    CredentialAttemptsPerAccount = 1_000_000,
});
// Each client has one request in flight at a time, so twice their number keeps them from queueing
// for a connection.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.BaseAddress };

async Task<HttpResponseMessage> Post(string path, string body, string? auth = null)
{
    // The request is disposed once the reply is in; the response belongs to the caller, who must
    // dispose it.
    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8) };
    // Replaces the text/plain type that StringContent sets by itself.
    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    if (auth != null) request.Headers.TryAddWithoutValidation("Authorization", auth);
    return await http.SendAsync(request);
}

// One account and player per client; each asks for its player's current subtopic once.
var sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(async n =>
{
    using var reg = await Post("/apis/userservice/v1/register", $"{{\"email\":\"bench{n}-{Guid.NewGuid():N}@example.org\"}}");
    // Throws when the header is missing, so a failed registration ends the bench before anything
    // is measured.
    var auth = reg.Headers.GetValues("Auth_token").Single();
    // Grades cycle through 0 to 5: client 7 gets grade 1.
    using var player = await Post("/apis/userservice/v1/player", "{\"nickname\":\"B\",\"gender\":\"male\",\"grade\":" + (n % 6) + ",\"subject\":\"math\"}", auth);
    var id = JsonNode.Parse(await player.Content.ReadAsStringAsync())!["Id"]!.GetValue<long>();
    using var req = new HttpRequestMessage(HttpMethod.Get, $"/apis/userservice/v1/player/subtopic?playerId={id}");
    req.Headers.TryAddWithoutValidation("Authorization", auth);
    using var st = await http.SendAsync(req);
    var subtopic = JsonNode.Parse(await st.Content.ReadAsStringAsync())!["Subtopic"]!.GetValue<string>();
    return (auth, body: $"{{\"subtopic_id\":\"{subtopic}\"}}");
}));

// Each client fills only its own slot, so the samples need no lock; the shared error count goes
// through Interlocked.
var samples = new List<double>[clients];
var errors = 0;
// One clock serves all clients: with the defaults, samples count from 2 s on and no new request
// starts after 12 s.
var start = Stopwatch.StartNew();
var measureFrom = TimeSpan.FromSeconds(warmup);
var until = TimeSpan.FromSeconds(warmup + seconds);
await Task.WhenAll(Enumerable.Range(0, clients).Select(n => Task.Run(async () =>
{
    // The large initial capacity keeps list growth out of the measured loop.
    var mine = samples[n] = new List<double>(100_000);
    var (auth, body) = sessions[n];
    while (start.Elapsed < until)
    {
        var t0 = Stopwatch.GetTimestamp();
        using var response = await Post("/apis/productservice/v1/question?l=" + language, body, auth);
        await response.Content.ReadAsByteArrayAsync();
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Errors count during warm-up too, while a success is judged by when it ends: one begun at
        // 1.99 s and done at 2.01 s is kept.
        if (!response.IsSuccessStatusCode) Interlocked.Increment(ref errors);
        else if (start.Elapsed >= measureFrom) mine.Add(ms);
    }
})));

var all = samples.SelectMany(s => s).OrderBy(x => x).ToArray();
// Nearest rank: p50 of 201 samples is ceil(100.5) = 101, so index 100. Without samples it gives
// NaN.
double Pct(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p / 100 * all.Length) - 1)];
Console.WriteLine(FormattableString.Invariant($"clients {clients}, measured {seconds} s after {warmup} s warm-up, cores {Environment.ProcessorCount}, content {contentRoot ?? "default"}, language {language}"));
Console.WriteLine(FormattableString.Invariant($"requests {all.Length}, errors {errors}, throughput {all.Length / seconds:F0}/s"));
Console.WriteLine(FormattableString.Invariant($"p50 {Pct(50):F2} ms, p90 {Pct(90):F2} ms, p99 {Pct(99):F2} ms, max {all.LastOrDefault():F2} ms"));

// The server stops first so that its database is no longer in use when the folder goes; a failed
// delete only leaves temporary files behind.
await server.StopAsync();
try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
