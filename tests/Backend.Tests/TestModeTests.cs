/*
 * Checks the HTTP controls under /__test, which script replies, hold requests, list the logged
 * requests and expire tokens, and checks that they answer 404 on a server started without them.
 * The tests of the first class talk to one server through the class fixture, so a script that is
 * not used up or deleted would reach a later test. xUnit runs the tests of one class one after
 * another, which keeps that shared state predictable. The second class starts a server and a
 * database of its own for each test case and removes both afterwards.
 */
namespace Nubiro.Backend.Tests;

public sealed class TestModeTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    // The app's backend is started without the tests' hook: none of the controls exists there, and nothing is logged.
    [Theory]
    [InlineData("GET", "/__test/requests")]
    [InlineData("GET", "/__test/held")]
    [InlineData("POST", "/__test/script")]
    [InlineData("POST", "/__test/expire-tokens")]
    [InlineData("POST", "/__test/faults")]
    public async Task A_backend_started_without_the_test_mode_has_no_controls(string method, string path)
    {
        // A separate server is needed because the fixture's server does have the controls.
        await using var plain = await OwnServer.StartAsync();
        Assert.Null(plain.Server.Options.AddToPipeline);
        // The POST rows share one body that asks for status 500 on the health path. Had a control
        // taken it, the health call below would return 500 instead of 200.
        var reply = await plain.Api.Send(method, path, method == "POST" ? "{\"all\":1,\"path\":\"/apis/productservice/health\",\"status\":500}" : null);
        Assert.Equal(404, reply.Code);
        Assert.Equal(200, (await plain.Api.Get("/apis/productservice/health")).Code);
    }

    [Fact]
    public async Task A_scripted_reply_answers_the_next_call_to_its_path_once()
    {
        // Without a count the script serves a single call. Its path has no query string, yet it
        // matches the calls below that carry ?gameID=g.
        var script = await Api.Post("/__test/script", new
        {
            path = "/apis/productservice/v1/config", method = "GET", status = 503, body = "{\"message\":\"down\"}",
            headers = new Dictionary<string, string> { ["X-Scripted"] = "yes" },
        });
        Assert.Equal(200, script.Code);
        var first = await Api.Get("/apis/productservice/v1/config?gameID=g");
        Assert.Equal(503, first.Code);
        Assert.Equal("down", first.Obj["message"]!.GetValue<string>());
        Assert.Equal("yes", first.Header("X-Scripted"));
        var second = await Api.Get("/apis/productservice/v1/config?gameID=g");
        Assert.Equal(200, second.Code);
    }

    [Theory]
    [InlineData(2, 401)]
    [InlineData(3, 500)]
    public async Task A_script_with_a_count_answers_that_many_calls(int count, int status)
    {
        // With (2, 401), calls one and two get 401 and the third gets the endpoint's own 200. The
        // script names no method and still answers a GET, and its body need not be JSON.
        var path = "/apis/productservice/v1/grade";
        await Api.Post("/__test/script", new { path, status, body = "not json", count });
        for (var i = 0; i < count; i++) Assert.Equal(status, (await Api.Get(path + "?l=en")).Code);
        Assert.Equal(200, (await Api.Get(path + "?l=en")).Code);
    }

    [Fact]
    public async Task A_scripted_method_leaves_other_methods_alone()
    {
        await Api.Post("/__test/script", new { path = "/apis/productservice/health", method = "POST", status = 500, body = "{}" });
        Assert.Equal(200, (await Api.Get("/apis/productservice/health")).Code);
        // The GET did not use up the POST script, so it is still waiting on the shared server.
        // Without this delete the next POST to health would get the scripted 500.
        await Api.Send("DELETE", "/__test/script");
        // Unscripted, the call gets the server's own answer: health is served on GET only.
        Assert.Equal(405, (await Api.Send("POST", "/apis/productservice/health", "{}")).Code);
    }

    [Fact]
    public async Task The_request_log_holds_method_path_query_headers_and_body()
    {
        var s = await Api.Register();
        var path = "/apis/productservice/v1/question/progression";
        await Api.Send("POST", path + "?l=sv", """{"subject":"math","grade":2,"language":"sv"}""", ("Authorization", s.Auth));
        var log = await Api.Get("/__test/requests?path=" + Uri.EscapeDataString(path));
        Assert.Equal(200, log.Code);
        // Other tests may have called this path on the same server, so the newest entry is taken;
        // this relies on the log being in order of arrival.
        var entry = log.Arr.Last()!;
        Assert.Equal("POST", entry["method"]!.GetValue<string>());
        Assert.Equal(path, entry["path"]!.GetValue<string>());
        Assert.Equal("?l=sv", entry["query"]!.GetValue<string>());
        Assert.Equal("""{"subject":"math","grade":2,"language":"sv"}""", entry["body"]!.GetValue<string>());
        // A header is logged as a two-element array, name then value. Turning it into a tuple lets
        // one assertion compare both.
        var headers = entry["headers"]!.AsArray().Select(h => (h![0]!.GetValue<string>(), h[1]!.GetValue<string>())).ToList();
        Assert.Contains(("Authorization", s.Auth), headers);
        // The controls' own calls are not logged.
        var all = await Api.Get("/__test/requests");
        Assert.DoesNotContain(all.Arr, e => e!["path"]!.GetValue<string>().StartsWith("/__test"));
    }

    [Fact]
    public async Task Expiring_an_unknown_account_is_404()
    {
        Assert.Equal(404, (await Api.Post("/__test/expire-tokens", new { email = Api.NewEmail() })).Code);
    }
    [Fact]
    public async Task A_hold_script_keeps_its_request_waiting_until_release_and_then_the_endpoint_answers()
    {
        var path = "/apis/productservice/v1/grade";
        Assert.Equal(200, (await Api.Post("/__test/script", new { path, hold = 1 })).Code);
        // Left unawaited on purpose: the call cannot finish before the release further down, so
        // awaiting it here would block the test.
        var held = Api.Get(path + "?l=en");
        // The held request arrives at its own pace, so this polls up to 200 times with 10 ms
        // pauses, about two seconds plus the calls. If it never arrives the loop just ends and the
        // next assertion fails.
        for (var i = 0; i < 200 && (await Api.Get("/__test/held")).Obj["held"]!.GetValue<int>() == 0; i++) await Task.Delay(10);
        Assert.Equal(1, (await Api.Get("/__test/held")).Obj["held"]!.GetValue<int>());
        // Another call to the same path is not held: the script was used up.
        Assert.Equal(200, (await Api.Get(path + "?l=en")).Code);
        Assert.False(held.IsCompleted);
        Assert.Equal(204, (await Api.Send("POST", "/__test/release")).Code);
        var answer = await held;
        Assert.Equal(200, answer.Code);
        // The script gave neither status nor body, so a filled list shows that the real endpoint
        // answered.
        Assert.NotEmpty(answer.Arr);
        Assert.Equal(0, (await Api.Get("/__test/held")).Obj["held"]!.GetValue<int>());
    }
}

/// <summary>A backend started without test mode has no controls and no log.</summary>
public sealed class NormalModeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own file.
    /// </summary>
    private readonly string _db = Path.Combine(Path.GetTempPath(), "nubiro-normal-" + Guid.NewGuid().ToString("N") + ".db");
    private BackendServer _server = null!;
    private Api _api = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the client must take its address from the
        // started server.
        _server = await BackendServer.StartAsync(new BackendOptions { Address = "http://127.0.0.1:0", DatabasePath = _db, PasswordHashIterations = 1000 });
        _api = new Api(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        _api.Dispose();
        await _server.DisposeAsync();
        // The server is stopped first, since an open database file cannot be deleted on every
        // platform. The -wal and -shm names are SQLite's side files; File.Delete ignores a file
        // that is not there.
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" }) File.Delete(f);
    }

    [Theory]
    [InlineData("GET", "/__test/requests")]
    [InlineData("POST", "/__test/script")]
    [InlineData("POST", "/__test/expire-tokens")]
    [InlineData("DELETE", "/__test/requests")]
    public async Task Test_controls_do_not_exist(string method, string path)
    {
        var a = await _api.Send(method, path, method == "GET" ? null : """{"path":"/apis/productservice/health","status":500,"email":"a@b.co"}""");
        Assert.Equal(404, a.Code);
        Assert.Equal(200, (await _api.Get("/apis/productservice/health")).Code);
    }

    [Fact]
    public async Task The_older_api_refuses_everything_without_configured_credentials()
    {
        // InitializeAsync sets no credentials for this API, and blank ones in the call must not
        // pass as a match for that.
        var a = await _api.Older("games", new { }, account: "", password: "");
        Assert.Equal(401, a.Code);
    }

}
