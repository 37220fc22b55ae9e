/*
 * Runs a real backend for a test class and gives the tests a client for it. xUnit awaits
 * InitializeAsync before the first test of the class and DisposeAsync after the last, so Server
 * and Api are set whenever a test runs. Calls go through Api.Send, which returns status, headers
 * and text as an Answer and leaves judging them to the test; OlderBytes and Bytes are the
 * exceptions, for replies read as bytes. The account helpers build on Post and assert success
 * themselves, so a failed set-up shows at once.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nubiro.Backend.Tests;

/// <summary>One real backend per test class: loopback, free port, temporary database, test mode on.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public const string OlderAccount = "test-account";
    public const string OlderPassword = "test-password";

    /// <summary>A credential-call limit no test run reaches.</summary>
    public const int Unthrottled = 1_000_000;

    /// <summary>
    /// The GUID gives each fixture its own folder, so classes that run in parallel do not share a
    /// database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nubiro-backend-tests-" + Guid.NewGuid().ToString("N"));

    public BackendServer Server { get; private set; } = null!;
    public Api Api { get; private set; } = null!;
    /// <summary>
    /// Tests also open this file directly with SQLite to check what was stored.
    /// </summary>
    public string DatabasePath => Path.Combine(_dir, "backend.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        // Port 0 lets the system pick a free port, so several fixtures can run at once and the
        // real address is known only after the start.
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            Address = "http://127.0.0.1:0",
            DatabasePath = DatabasePath,
            AddToPipeline = TestMode.Install,
            TokenLifetime = TimeSpan.FromMinutes(30),
            PasswordHashIterations = 20_000,
            OlderApiAccount = OlderAccount,
            OlderApiPassword = OlderPassword,
            // The tests of a class share this server and run side by side; the throttle has its own tests and servers.
            CredentialAttemptsPerAddress = Unthrottled,
            CredentialAttemptsPerAccount = Unthrottled,
        });
        Api = new Api(Server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, which has the database open, and the folder
        // last. An IOException from the delete leaves the folder behind without failing the tests.
        Api.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The reply of one call: status, headers by exact name, text and parsed JSON.</summary>
public sealed class Answer
{
    public required HttpStatusCode Status { get; init; }
    public required int Code { get; init; }
    public required string Text { get; init; }
    public required Dictionary<string, string> Headers { get; init; }

    /// <summary>
    /// Parses Text anew on each access, so a change made to one result is not seen in the next.
    /// Text that is empty or not JSON throws a JsonException, and the literal null throws the
    /// exception here.
    /// </summary>
    public JsonNode Json => JsonNode.Parse(Text) ?? throw new InvalidOperationException("null JSON");
    public JsonObject Obj => Json.AsObject();
    public JsonArray Arr => Json.AsArray();

    /// <summary>
    /// Upper and lower case count, because Send fills the dictionary with an ordinal comparer:
    /// "auth_token" does not find "Auth_token" and gives null.
    /// </summary>
    public string? Header(string exactName) => Headers.TryGetValue(exactName, out var v) ? v : null;
}

/// <summary>A thin HTTP client that talks to the backend the way the app does (bare tokens, raw JSON bodies).</summary>
public sealed class Api(Uri baseAddress) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };

    public Uri BaseAddress => baseAddress;

    /// <summary>
    /// A null body sends no content, while an empty string sends an empty body with a content type.
    /// Error statuses come back as an Answer and do not throw; a failed connection or the 60-second
    /// timeout does.
    /// </summary>
    public async Task<Answer> Send(string method, string path, string? body = null, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // Values go out as given, without the client's format check, which bare tokens need. A
        // Content-Type entry is refused here without an exception, since it belongs to the
        // content, and is applied below.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        if (body != null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // With no such header FirstOrDefault gives a default tuple whose Value is null, so the
            // type falls back to JSON. Setting it replaces the text/plain that StringContent
            // chose.
            var type = headers.FirstOrDefault(h => h.Name == "Content-Type").Value;
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(type ?? "application/json");
        }
        using var response = await _http.SendAsync(request);
        var headersOut = new Dictionary<string, string>(StringComparer.Ordinal);
        // HttpClient keeps content headers such as Content-Type apart from the rest, so two loops
        // are needed. Several values of one name become one text joined by commas.
        foreach (var h in response.Headers) headersOut[h.Key] = string.Join(",", h.Value);
        foreach (var h in response.Content.Headers) headersOut[h.Key] = string.Join(",", h.Value);
        return new Answer
        {
            Status = response.StatusCode,
            Code = (int)response.StatusCode,
            Text = await response.Content.ReadAsStringAsync(),
            Headers = headersOut,
        };
    }

    /// <summary>Posts an HTML form (application/x-www-form-urlencoded) as a browser does.</summary>
    public Task<Answer> SendForm(string path, string form) => Send("POST", path, form, ("Content-Type", "application/x-www-form-urlencoded"));

    /// <summary>
    /// Unlike Send, this throws an HttpRequestException when the status is not a success.
    /// </summary>
    public async Task<byte[]> Bytes(string absoluteOrRelative) => await _http.GetByteArrayAsync(absoluteOrRelative);

    public Task<Answer> Get(string path, string? auth = null) =>
        Send("GET", path, null, auth == null ? [] : [("Authorization", auth)]);

    public Task<Answer> Post(string path, object body, string? auth = null) =>
        Send("POST", path, Body(body), auth == null ? [] : [("Authorization", auth)]);

    public Task<Answer> Put(string path, object body, string? auth = null) =>
        Send("PUT", path, Body(body), auth == null ? [] : [("Authorization", auth)]);

    /// <summary>
    /// A string is taken as finished JSON and sent unchanged; any other object is serialised with
    /// its property names as written, which is why the anonymous types here use names such as
    /// sdk_version.
    /// </summary>
    public static string Body(object body) => body as string ?? JsonSerializer.Serialize(body);

    /// <summary>
    /// Older("x", null) posts {} to /v1.8/test/x; with post false it becomes a GET without a body.
    /// The credentials travel as two plain headers.
    /// </summary>
    public Task<Answer> Older(string action, object? body, bool post = true, string prefix = "v1.8/test/",
        string account = BackendFixture.OlderAccount, string password = BackendFixture.OlderPassword) =>
        Send(post ? "POST" : "GET", "/" + prefix + action, post ? Body(body ?? new { }) : null,
            ("Authorization", password), ("Account", account));

    /// <summary>An older-API call whose reply is not text (a content package): its status and its bytes.</summary>
    public async Task<(int Code, byte[] Bytes)> OlderBytes(string action, object body, string prefix = "v1.8/test/")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/" + prefix + action)
        {
            Content = new StringContent(Body(body), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", BackendFixture.OlderPassword);
        request.Headers.TryAddWithoutValidation("Account", BackendFixture.OlderAccount);
        using var reply = await _http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsByteArrayAsync());
    }

    // ---- account helpers ----

    public static string NewEmail(string tag = "p") => $"{tag}-{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// Without an e-mail a unique one is made, so repeated calls do not collide. The tokens and the
    /// passkey come from reply headers, the id from the JSON body.
    /// </summary>
    public async Task<Session> Register(string? email = null)
    {
        email ??= NewEmail();
        var a = await Post("/apis/userservice/v1/register", new
        {
            email, language = "en", locale = "EN-US", game = "nubiro-jigsaw", sdk_version = "4.1",
            terms_confirmed = 1, onboarding_collection_id = "onboarding-default",
        });
        Assert.Equal(200, a.Code);
        return new Session(email, a.Header("Auth_token")!, a.Header("Refresh_token")!, a.Header("Passkey")!, a.Obj["Id"]!.GetValue<long>());
    }

    public static object PlayerBody(string nickname = "Kim", int grade = 1, string subject = "math") => new
    {
        nickname, gender = "female", grade, subject, avatar_name = "Emma", avatar_index = 0, level = 1,
        os_version = "Linux", language = "en", game = "nubiro-jigsaw", device_id = "dev-1", device_model = "pc",
        time_zone = "1", sdk_version = "4.1",
    };

    public async Task<long> CreatePlayer(string auth, string nickname = "Kim", int grade = 1, string subject = "math")
    {
        var a = await Post("/apis/userservice/v1/player", PlayerBody(nickname, grade, subject), auth);
        Assert.Equal(200, a.Code);
        return a.Obj["Id"]!.GetValue<long>();
    }

    /// <summary>
    /// The player id is sent as text, formatted independently of the machine's culture, and each
    /// call gets a new session_id.
    /// </summary>
    public static object SolutionBody(long playerId, string subtopic = "sub-1", int answer = 1, string subject = "math") => new
    {
        player_id = playerId.ToString(System.Globalization.CultureInfo.InvariantCulture), question_id = "1001", subtopic_id = subtopic,
        game = "nubiro-jigsaw", answer, grade = 1, mode = "practice", subject, platform = "Linux",
        answer_time = 1.100000023841858, attempts = 1, sdk_version = "4.1", session_id = Guid.NewGuid().ToString(), category = "category",
    };

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Auth and Refresh are the bare header values, ready to be sent back as they are; PassKey is what
/// the login call takes as the password.
/// </summary>
public sealed record Session(string Email, string Auth, string Refresh, string PassKey, long UserId);
