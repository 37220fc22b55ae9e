using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Nubiro.Backend.Data;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Testing;

/// <summary>
/// The test mode of the local backend: the /__test/ controls (expire tokens, scripted replies, held requests, random
/// faults) and the request log. Only tests have it: they start a backend with
/// <c>new BackendOptions { ..., AddToPipeline = TestMode.Install }</c>.
/// </summary>
public static class TestMode
{
    /// <summary>Puts the request log and the scripted replies in front of the endpoints and maps the controls.</summary>
    public static void Install(WebApplication app)
    {
        var controls = new TestControls();
        app.UseMiddleware<TestModeMiddleware>(controls);
        TestEndpoints.Map(app, controls, app.Services.GetRequiredService<AccountStore>());
    }
}

/// <summary>State of the test controls: the request log and the scripted replies.</summary>
internal sealed class TestControls
{
    public const int MaxLogEntries = 10_000;

    private readonly ConcurrentQueue<LoggedRequest> _log = new();
    private readonly object _scriptLock = new();
    private readonly List<ScriptedReply> _scripts = new();
    private long _sequence;
    private FaultPlan? _faults;

    /// <summary>The fault plan in force, or null.</summary>
    public FaultPlan? Faults
    {
        get => Volatile.Read(ref _faults);
        set => Volatile.Write(ref _faults, value);
    }

    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _held;

    /// <summary>Requests waiting on a hold script right now.</summary>
    public int Held => Volatile.Read(ref _held);

    /// <summary>Waits until the held replies are released (or the caller gives up), then lets the request go on.</summary>
    public async Task HoldAsync(CancellationToken aborted)
    {
        Task release;
        lock (_scriptLock) release = _release.Task;
        Interlocked.Increment(ref _held);
        try { await release.WaitAsync(aborted); }
        finally { Interlocked.Decrement(ref _held); }
    }

    /// <summary>Lets every held request go on to its endpoint.</summary>
    public void ReleaseHeld()
    {
        TaskCompletionSource old;
        lock (_scriptLock)
        {
            old = _release;
            _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        old.TrySetResult();
    }

    public void Record(LoggedRequest entry)
    {
        entry.seq = Interlocked.Increment(ref _sequence);
        _log.Enqueue(entry);
        while (_log.Count > MaxLogEntries && _log.TryDequeue(out _)) { }
    }

    public IReadOnlyList<LoggedRequest> Requests(string? path) =>
        _log.Where(e => path == null || e.path == path).ToList();

    public void ClearLog() { while (_log.TryDequeue(out _)) { } }

    public void AddScript(ScriptedReply script)
    {
        lock (_scriptLock) _scripts.Add(script);
    }

    public void ClearScripts()
    {
        lock (_scriptLock) _scripts.Clear();
    }

    /// <summary>Takes the first script that matches the request, using up one of its counts.</summary>
    public ScriptedReply? Take(string method, string path)
    {
        lock (_scriptLock)
        {
            var script = _scripts.FirstOrDefault(s => s.path == path &&
                (string.IsNullOrEmpty(s.method) || string.Equals(s.method, method, StringComparison.OrdinalIgnoreCase)));
            if (script == null) return null;
            script.remaining--;
            if (script.remaining <= 0) _scripts.Remove(script);
            return script;
        }
    }
}

internal sealed class LoggedRequest
{
    public long seq { get; set; }
    public string method { get; set; } = "";
    public string path { get; set; } = "";
    public string query { get; set; } = "";
    public List<string[]> headers { get; set; } = new();
    public string body { get; set; } = "";
    /// <summary>What the fault plan did to the request: "", "error" (answered 500, never reached an endpoint) or "delay".</summary>
    public string fault { get; set; } = "";
}

/// <summary>
/// Random faults on every request outside the controls: a share answered 500 before any endpoint runs, a share held
/// back for a while and then served. Drawn from one seeded generator, so a run can be repeated.
/// </summary>
internal sealed class FaultPlan(int errorPercent, int delayPercent, int delayMilliseconds, int seed)
{
    private readonly Random _random = new(seed);
    private readonly object _lock = new();

    public int ErrorPercent { get; } = errorPercent;
    public int DelayPercent { get; } = delayPercent;
    public int DelayMilliseconds { get; } = delayMilliseconds;

    /// <summary>"error", "delay" or "" for the next request.</summary>
    public string Draw()
    {
        int roll;
        lock (_lock) roll = _random.Next(100);
        if (roll < ErrorPercent) return "error";
        if (roll < ErrorPercent + DelayPercent) return "delay";
        return "";
    }
}

internal sealed class ScriptedReply
{
    public string? method { get; set; }
    public string path { get; set; } = "";
    public int status { get; set; }
    public string body { get; set; } = "";
    public string contentType { get; set; } = "application/json; charset=utf-8";
    public Dictionary<string, string> headers { get; set; } = new();
    public int remaining { get; set; } = 1;
    /// <summary>Hold the request until the controls release it, then answer it as the endpoint does (no scripted status).</summary>
    public bool hold { get; set; }
}

/// <summary>Logs every request (except the controls' own) and answers scripted ones before they reach an endpoint.</summary>
internal sealed class TestModeMiddleware(RequestDelegate next, TestControls controls)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.Path.StartsWithSegments(TestEndpoints.Root))
        {
            await next(context);
            return;
        }

        request.EnableBuffering();
        string body;
        using (var reader = new StreamReader(request.Body, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, leaveOpen: true))
            body = await reader.ReadToEndAsync(context.RequestAborted);
        request.Body.Position = 0;

        var plan = controls.Faults;
        var fault = plan?.Draw() ?? "";
        controls.Record(new LoggedRequest
        {
            method = request.Method,
            path = request.Path.Value ?? "",
            query = request.QueryString.Value ?? "",
            headers = request.Headers.SelectMany(h => h.Value.Select(v => new[] { h.Key, v ?? "" })).ToList(),
            body = body,
            fault = fault,
        });

        var script = controls.Take(request.Method, request.Path.Value ?? "");
        if (script is { hold: true })
        {
            await controls.HoldAsync(context.RequestAborted);
            await next(context);
            return;
        }
        if (script != null)
        {
            context.Response.StatusCode = script.status;
            foreach (var (name, value) in script.headers) context.Response.Headers[name] = value;
            context.Response.ContentType = script.contentType;
            await context.Response.WriteAsync(script.body);
            return;
        }
        if (fault == "error")
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync("{\"message\":\"Internal server error\",\"Message\":\"Internal server error\"}");
            return;
        }
        if (fault == "delay")
        {
            try { await Task.Delay(plan!.DelayMilliseconds, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        await next(context);
    }
}

/// <summary>The /__test/ controls.</summary>
internal static class TestEndpoints
{
    public const string Root = "/__test";

    public static void Map(WebApplication app, TestControls controls, AccountStore accounts)
    {
        var group = app.MapGroup(Root);

        // Expire the tokens of an account: {"email": "...", "refresh": 0}; of every account: {"all": 1, "refresh": 0}
        group.MapPost("/expire-tokens", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request);
            var includeRefresh = body.Int("refresh", min: 0, max: 1) == 1;
            if (body.Int("all", min: 0, max: 1) == 1)
                return Reply.Json(new Dictionary<string, object> { ["expired"] = await accounts.ExpireAllTokensAsync(includeRefresh) });
            var email = body.RequiredText("email", 254);
            var count = await accounts.ExpireTokensAsync(email, includeRefresh);
            if (count < 0) throw ApiError.NotFound("Unknown account");
            return Reply.Json(new Dictionary<string, object> { ["expired"] = count });
        });

        // Script the next reply(ies) to a path: {"path": "/apis/...", "method": "GET", "status": 500, "body": "...", "headers": {...}, "count": 1}
        group.MapPost("/script", async (HttpRequest request) =>
        {
            var bytes = await ReadAllAsync(request);
            var body = JsonBody.Parse(bytes);
            var path = body.RequiredText("path", 1024);
            var hold = body.Int("hold", min: 0, max: 1) == 1;
            var status = hold ? 0 : body.RequiredInt("status", 100, 599);
            var script = new ScriptedReply
            {
                path = path,
                method = body.Text("method", maxLength: 16),
                status = status,
                body = body.Text("body", maxLength: 1_000_000, anyCharacters: true) ?? "",
                contentType = body.Text("contentType", maxLength: 128) ?? "application/json; charset=utf-8",
                remaining = body.Int("count", min: 1, max: 1000) ?? 1,
                hold = hold,
            };
            using (var doc = System.Text.Json.JsonDocument.Parse(bytes))
            {
                if (doc.RootElement.TryGetProperty("headers", out var h) && h.ValueKind == System.Text.Json.JsonValueKind.Object)
                    foreach (var p in h.EnumerateObject())
                        script.headers[p.Name] = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            controls.AddScript(script);
            return Reply.Json(new Dictionary<string, object> { ["scripted"] = path });
        });

        group.MapDelete("/script", () => { controls.ClearScripts(); controls.ReleaseHeld(); return Results.NoContent(); });

        // Hold scripts ({"path": ..., "hold": 1}) keep their requests waiting until this call; "held" tells how many wait.
        group.MapPost("/release", () => { controls.ReleaseHeld(); return Results.NoContent(); });
        group.MapGet("/held", () => Reply.Json(new Dictionary<string, object> { ["held"] = controls.Held }));

        // Random faults on every later request: {"errorPercent": 5, "delayPercent": 5, "delayMs": 2000, "seed": 1}
        group.MapPost("/faults", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request);
            var errors = body.Int("errorPercent", min: 0, max: 100) ?? 0;
            var delays = body.Int("delayPercent", min: 0, max: 100) ?? 0;
            if (errors + delays > 100) throw ApiError.BadRequest("errorPercent and delayPercent add up to more than 100");
            var plan = new FaultPlan(errors, delays, body.Int("delayMs", min: 0, max: 60_000) ?? 0, body.Int("seed") ?? 1);
            controls.Faults = plan;
            return Reply.Json(new Dictionary<string, object> { ["errorPercent"] = plan.ErrorPercent, ["delayPercent"] = plan.DelayPercent, ["delayMs"] = plan.DelayMilliseconds });
        });
        group.MapDelete("/faults", () => { controls.Faults = null; return Results.NoContent(); });

        // The request log, optionally for one path: GET /__test/requests?path=/apis/...
        group.MapGet("/requests", (string? path) => Reply.Json(controls.Requests(path)));
        group.MapDelete("/requests", () => { controls.ClearLog(); return Results.NoContent(); });
    }

    private static async Task<byte[]> ReadAllAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        return buffer.ToArray();
    }
}
