using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Nubiro.Backend;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests;

/// <summary>
/// One real local backend on a free loopback port and a database of its own, for one test class: its scripted
/// replies, holds and request log are keyed by path only, so no two classes may share one.
/// </summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nubiro-sdk-tests-" + Guid.NewGuid().ToString("N"));
    public BackendServer Server { get; private set; } = null!;
    public HttpClient Control { get; private set; } = null!;
    public string Root => Server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        Server = await BackendServer.StartAsync(Options("http://127.0.0.1:0"));
        Control = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    private bool _stopped;

    /// <summary>The backend goes away: its port refuses every connection until <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        _stopped = true;
        await Server.DisposeAsync();
    }

    /// <summary><see cref="StopAsync"/> for a test that keeps its runtime on its own thread (no await between frames).</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public void StartAgain() => StartAgainAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The backend comes back on the same port with the same database (accounts, players and tokens kept). A test
    /// that ends with the backend stopped leaves it started again for the next one (see <see cref="ClearScripts"/>).
    /// </summary>
    public async Task StartAgainAsync()
    {
        if (!_stopped) return;
        Server = await BackendServer.StartAsync(Options(Control.BaseAddress!.ToString().TrimEnd('/')));
        _stopped = false;
    }

    private BackendOptions Options(string address) => new()
    {
        Address = address,
        DatabasePath = Path.Combine(_folder, "backend.db"),
        AddToPipeline = TestMode.Install,
        OlderApiAccount = "test-account",
        OlderApiPassword = "test-older-password",
        PasswordHashIterations = 1000,
        // The tests of a class share this server; the credential throttle is tested in the backend's own tests.
        CredentialAttemptsPerAddress = 1_000_000,
        CredentialAttemptsPerAccount = 1_000_000,
        // Scripted replies may be large (a progress-map tree of 10,000 topics); the limit is tested in the backend's own tests.
        MaxRequestBodyBytes = 4 * 1024 * 1024,
    };

    public async Task DisposeAsync()
    {
        Control.Dispose();
        if (!_stopped) await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The next <paramref name="count"/> replies to a path get this status, body and headers.</summary>
    public void Script(string path, int status, string body, string? method = null, Dictionary<string, string>? headers = null,
        int count = 1, string contentType = "application/json; charset=utf-8")
    {
        var payload = new JsonObject
        {
            ["path"] = path, ["status"] = status, ["body"] = body, ["count"] = count, ["contentType"] = contentType,
        };
        if (method is not null) payload["method"] = method;
        if (headers is not null)
        {
            var h = new JsonObject();
            foreach (var (k, v) in headers) h[k] = v;
            payload["headers"] = h;
        }
        using var content = new StringContent(payload.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        Control.PostAsync("/__test/script", content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    public void ClearScripts()
    {
        StartAgainAsync().GetAwaiter().GetResult();
        Control.DeleteAsync("/__test/script").GetAwaiter().GetResult();
    }

    /// <summary>The next call to a path waits until <see cref="ReleaseHeld"/>, then the endpoint answers it.</summary>
    public void Hold(string path)
    {
        using var content = new StringContent(new JsonObject { ["path"] = path, ["hold"] = 1 }.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        Control.PostAsync("/__test/script", content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    /// <summary>How many requests wait on a hold script.</summary>
    public int Held() => Control.GetFromJsonAsync<JsonObject>("/__test/held").GetAwaiter().GetResult()!["held"]!.GetValue<int>();

    public void ReleaseHeld() => Control.PostAsync("/__test/release", null).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    public void ClearRequests() => Control.DeleteAsync("/__test/requests").GetAwaiter().GetResult();

    public void ExpireTokens(string email, bool refresh = false)
    {
        using var content = new StringContent(new JsonObject { ["email"] = email, ["refresh"] = refresh ? 1 : 0 }.ToJsonString(),
            System.Text.Encoding.UTF8, "application/json");
        Control.PostAsync("/__test/expire-tokens", content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    /// <summary>The backend's log of requests to one path (without query), oldest first.</summary>
    public List<LoggedCall> Requests(string path)
    {
        var list = Control.GetFromJsonAsync<List<LoggedCall>>("/__test/requests?path=" + Uri.EscapeDataString(path)).GetAwaiter().GetResult();
        return list ?? [];
    }
}

public sealed class LoggedCall
{
    public long seq { get; set; }
    public string method { get; set; } = "";
    public string path { get; set; } = "";
    public string query { get; set; } = "";
    public List<string[]> headers { get; set; } = [];
    public string body { get; set; } = "";

    public string? Header(string name) => headers.FirstOrDefault(h => string.Equals(h[0], name, StringComparison.OrdinalIgnoreCase))?[1];
}

/// <summary>
/// A test class against a backend of its own with a fresh kit per test (an <see cref="SdkHarness"/> or a
/// <see cref="StorageKit"/>); no scripted reply outlives the test, and none from an earlier one is left.
/// </summary>
public abstract class BackendTestBase<TKit> : IClassFixture<BackendFixture>, IDisposable where TKit : IDisposable
{
    protected BackendFixture Backend { get; }
    protected TKit Kit { get; }

    protected BackendTestBase(BackendFixture backend, Func<BackendFixture, TKit> start)
    {
        Backend = backend;
        Backend.ClearScripts();
        Kit = start(backend);
    }

    public virtual void Dispose()
    {
        Backend.ClearScripts();
        Kit.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Settings in a fresh throw-away folder.</summary>
public static class TestSettings
{
    public static PlatformEnvironment UseFreshStore() => PlatformServices.Reset(PlatformOptions.ForTests());
}

/// <summary>A headless engine with the kit's service singletons, pointed at the test backend.</summary>
public sealed class SdkHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public GameObject Root { get; }
    public PlatformEnvironment Platform { get; }

    public SdkHarness(BackendFixture? backend)
    {
        (Platform, Host) = HeadlessWorld.Start();
        Root = new GameObject("NubiroSetupController");
        NubiroDLLManager.CreateInstance(Root);
        PlayerInterface.CreateInstance(Root);
        QuestionInterface.CreateInstance(Root);
        SetupInterface.CreateInstance(Root);
        StatisticInterface.CreateInstance(Root);
        UserInterface.CreateInstance(Root);
        TokenInterface.CreateInstance(Root);
        Host.Step();
        if (backend is not null)
        {
            BackendAddresses.TestServer = backend.Root;
            SetupInterface.Setup(true, false, "jigsaw", "test-account", "test-older-password", "error");
        }
        NubiroLog.CurrentLogLevel = NubiroLogType.Error;
    }

    /// <summary>Steps frames until the condition holds (real network work goes on meanwhile).</summary>
    public void Until(Func<bool> condition, double seconds = 30) =>
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)), $"timed out after {seconds} s waiting; in flight: {Host.Pending}");

    /// <summary>Runs one facade operation to its end and returns what the callbacks heard.</summary>
    public Outcome Call(Action<Action<string>, Action<string, int>> operation)
    {
        var outcome = new Outcome();
        operation(text => { outcome.Success = true; outcome.Text = text; outcome.Frame = Time.FrameCount; outcome.Calls++; },
                  (text, status) => { outcome.Failure = true; outcome.Text = text; outcome.Status = status; outcome.Frame = Time.FrameCount; outcome.Calls++; });
        Until(() => outcome.Calls > 0);
        Host.Step(2);
        Assert.Equal(1, outcome.Calls);
        return outcome;
    }

    /// <summary>A new family's account, registered through the kit (which then holds its pass key); its email.</summary>
    public string Register(string emailPrefix)
    {
        var email = emailPrefix + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        var r = Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.USER,
            new NubiroUserAPIBodyDTO { email = email, language = "en", locale = "EN-US", game = "jigsaw", sdk_version = "4.1", terms_confirmed = 1 }, ok, fail));
        Assert.True(r.Success, "register failed: " + r.Status + " " + r.Text);
        return email;
    }

    /// <summary>A new family's account, registered and then signed in with the pass key the backend gave.</summary>
    public (string Email, string PassKey) SignUp(string emailPrefix)
    {
        var email = Register(emailPrefix);
        var pass = NubiroDLLManager.GetPassKey();
        var r = Call((ok, fail) => NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = email, password = pass }, ok, fail));
        Assert.True(r.Success, "login failed: " + r.Status + " " + r.Text);
        return (email, pass);
    }

    public void Dispose() => Host.Dispose();
}

public sealed class Outcome
{
    public bool Success;
    public bool Failure;
    public string Text = "";
    public int Status;
    public long Frame;
    public int Calls;
}
