/*
 * Builds a fixed list of requests from a seeded generator, plants invalid UTF-8 or lone surrogates
 * in many of them, and sends them to a server of its own from several workers. Endpoints lists the
 * calls, Plan turns one of them into a path and a body with the help of AppendText, and the
 * workers collect statuses and failures that are judged only after the last reply. The whole plan
 * is made before the first request goes out, so the order in which workers send cannot change its
 * content. A second test sends a few fixed bad bodies to the login and register endpoints.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Nubiro.Backend.Tests;

/// <summary>
/// Seeded random requests over every endpoint's text members and query values, with invalid UTF-8 bytes and lone
/// surrogates mixed into the text: the server answers each with a 2xx or a 4xx, never a 5xx, and a body that holds
/// text that is not Unicode is a 400 with the usual error body.
/// </summary>
public sealed class TextFuzzTests(ITestOutputHelper output)
{
    private const int Requests = 12_000;
    /// <summary>
    /// The seed fixes the plan as long as the draws stay the same: adding, removing or reordering a
    /// single rng.Next call changes the requests that come after it.
    /// </summary>
    private const int Seed = 20_240_611;
    private const int Workers = 8;

    /// <summary>
    /// The kind selects the ordinary value that Plan writes. Text and Email members are also the
    /// ones that must each be hit by both sorts of bad text.
    /// </summary>
    private enum Kind { Text, Email, Int, Id, IntList }

    /// <summary>
    /// One endpoint: how it is called, its query values and its body members. <paramref name="ReadsBody"/>: the
    /// endpoint reads its body once the caller is let in, so a body with text that is not Unicode must be a 400.
    /// </summary>
    private sealed record Endpoint(string Method, string Path, string[] Query, (string Name, Kind Kind)[] Body, bool ReadsBody, bool Older = false);

    private static readonly (string, Kind)[] PlayerMembers =
    [
        ("nickname", Kind.Text), ("gender", Kind.Text), ("grade", Kind.Int), ("subject", Kind.Text), ("avatar_name", Kind.Text),
        ("avatar_index", Kind.Int), ("level", Kind.Int), ("language", Kind.Text), ("os_version", Kind.Text), ("game", Kind.Text),
        ("device_id", Kind.Text), ("device_model", Kind.Text), ("time_zone", Kind.Text), ("sdk_version", Kind.Text),
    ];

    /// <summary>
    /// Holds two members of kind Id, which need different values: Plan tells them apart by name.
    /// </summary>
    private static readonly (string, Kind)[] OlderPlayerMembers =
    [
        ("userId", Kind.Id), ("playerId", Kind.Id), ("username", Kind.Text), ("gender", Kind.Text), ("grade", Kind.Int),
        ("subject", Kind.Text), ("avatarName", Kind.Text), ("avatarIndex", Kind.Int), ("language", Kind.Text),
        ("defaultSubtopicId", Kind.Text), ("mobileVersion", Kind.Text), ("deviceId", Kind.Text), ("deviceModel", Kind.Text),
        ("timeZone", Kind.Text), ("SDKVersion", Kind.Text), ("level", Kind.Int),
    ];

    /// <summary>
    /// A new endpoint is picked up by the random pass, the forced pass and the coverage check just
    /// by being listed here. Set ReadsBody only where a bad body must give 400; with false, any
    /// status below 500 is accepted.
    /// </summary>
    private static List<Endpoint> Endpoints()
    {
        const string U = "/apis/userservice/v1";
        const string P = "/apis/productservice";
        var list = new List<Endpoint>
        {
            new("POST", U + "/register", ["l"], [("email", Kind.Email), ("language", Kind.Text), ("locale", Kind.Text), ("game", Kind.Text),
                ("sdk_version", Kind.Text), ("terms_confirmed", Kind.Int), ("onboarding_collection_id", Kind.Text)], true),
            new("POST", U + "/login", ["l"], [("email", Kind.Email), ("password", Kind.Text)], true),
            new("GET", U + "/user", ["l"], [], false),
            new("PUT", U + "/user/language", [], [("language", Kind.Text)], true),
            new("PUT", U + "/password/reset", ["l"], [("email", Kind.Email)], true),
            new("GET", U + "/refresh/token", [], [], false),
            new("POST", U + "/player", [], PlayerMembers, true),
            new("PUT", U + "/player", [], [("id", Kind.Id), .. PlayerMembers], true),
            new("GET", U + "/player", [], [], false),
            new("PUT", U + "/player/subject", [], [("id", Kind.Id), ("subject", Kind.Text)], true),
            new("GET", U + "/player/subtopic", ["playerId"], [], false),
            new("PUT", U + "/player/subtopic", [], [("id", Kind.Id), ("subtopic_id", Kind.Text)], true),
            new("PUT", U + "/player/language", [], [("id", Kind.Id), ("language", Kind.Text)], true),
            new("PUT", U + "/player/interest", [], [("id", Kind.Id), ("interests", Kind.IntList)], true),
            new("GET", "/apis/v1/server/status", [], [], false),
            new("GET", P + "/health", [], [], false),
            new("GET", P + "/v1/locale/converter", ["q", "gameid", "sdk"], [], false),
            new("GET", P + "/v1/config", ["gameID"], [], false),
            new("GET", P + "/v1/game/json", ["gameid", "l"], [], false),
            new("GET", P + "/v1/splash", ["gameid", "l", "mode"], [], false),
            new("GET", P + "/v1/game/version", ["gameid", "version", "os", "l"], [], false),
            new("GET", P + "/v1/interest", ["l"], [], false),
            new("GET", P + "/v1/grade", ["l"], [], false),
            new("GET", P + "/v1/subject", ["l"], [], false),
            new("GET", P + "/v1/recommendation/game", ["gameid", "pid", "os", "l"], [], false),
            new("GET", P + "/v1/statistics", ["playerId", "l"], [], false),
            new("POST", P + "/v1/asset/bundle", [], [("event_type", Kind.Text), ("grade", Kind.Int), ("os_version", Kind.Text), ("locale", Kind.Text)], true),
            new("POST", P + "/v1/subject/description", ["l"], [("subject", Kind.Text), ("grade", Kind.Int), ("language", Kind.Text)], true),
            new("POST", P + "/v1/question", ["l"], [("subtopic_id", Kind.Text)], true),
            new("POST", P + "/v1/question/progression", ["l"], [("subject", Kind.Text), ("grade", Kind.Int), ("language", Kind.Text)], true),
            new("POST", P + "/v1/solution", ["l"], [("player_id", Kind.Id), ("question_id", Kind.Text), ("subtopic_id", Kind.Text),
                ("answer", Kind.Int), ("subject", Kind.Text), ("game", Kind.Text), ("grade", Kind.Int), ("mode", Kind.Text),
                ("platform", Kind.Text), ("answer_time", Kind.Int), ("attempts", Kind.Int), ("sdk_version", Kind.Text),
                ("session_id", Kind.Text), ("category", Kind.Text)], true),
            new("GET", "/media/images/x.png", [], [], false),
            new("GET", "/media/packages/x.zip", [], [], false),
            new("GET", "/pages/help", [], [], false),
        };
        // The older calls exist under two roots and two prefixes, so each of the eleven below is
        // listed four times, for example as /v1.8/test/games and /apis/v1.9/production/games.
        foreach (var root in new[] { "", "/apis" })
        {
            foreach (var prefix in new[] { "/v1.8/test", "/v1.9/production" })
            {
                var o = root + prefix;
                list.Add(new("POST", o + "/user/create", [], [("email", Kind.Email), ("password", Kind.Text), ("language", Kind.Text),
                    ("locale", Kind.Text), ("SDKVersion", Kind.Text), ("termsConfirmed", Kind.Int)], true, true));
                list.Add(new("POST", o + "/user/login", [], [("email", Kind.Email), ("password", Kind.Text), ("skip", Kind.Int), ("language", Kind.Text)], true, true));
                list.Add(new("POST", o + "/user/updateuser", [], [("id", Kind.Id), ("email", Kind.Email), ("password", Kind.Text),
                    ("language", Kind.Text), ("locale", Kind.Text), ("termsConfirmed", Kind.Int)], true, true));
                list.Add(new("POST", o + "/user/confirmTerms", [], [("id", Kind.Id), ("confirmed", Kind.Int)], true, true));
                list.Add(new("POST", o + "/user/requestReset", [], [("email", Kind.Email)], true, true));
                list.Add(new("POST", o + "/user/addplayer", [], OlderPlayerMembers, true, true));
                list.Add(new("POST", o + "/user/updateplayer", [], OlderPlayerMembers, true, true));
                // This one has a body but is marked as not reading it, so bad text here need not
                // lead to a 400.
                list.Add(new("POST", o + "/games", [], [("game", Kind.Text)], false, true));
                list.Add(new("POST", o + "/settings/get", [], [("game", Kind.Text)], true, true));
                list.Add(new("POST", o + "/settings/getAssetsBundle", [], [("eventType", Kind.Text), ("language", Kind.Text), ("gameName", Kind.Text)], true, true));
                list.Add(new("GET", o + "/settings/gamejson", ["gameId", "jsonName"], [], false, true));
            }
            // Added once per root, outside the prefix loop, which gives
            // /apis/v2.0/question/progression and /apis/apis/v2.0/question/progression.
            list.Add(new("GET", root + "/apis/v2.0/question/progression", ["grade", "subject", "language"], [], false, true));
        }
        return list;
    }

    // Pieces of text that are not Unicode: raw bytes inside a JSON string, and escapes of unpaired surrogates.
    private static readonly byte[][] BadBytes =
    [
        [0xFF], [0xFE], [0x80], [0xBF], [0xC0, 0xAF], [0xC1, 0xBF], [0xE0, 0x80, 0x80], [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF],
        [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82], [0xF0, 0x9F, 0xA6], [0xC3],
    ];

    /// <summary>
    /// These are plain ASCII, so the body stays valid UTF-8 and the fault shows only when the JSON
    /// string is unescaped: a half on its own, two halves in the wrong order, or a high half
    /// followed by an ordinary letter.
    /// </summary>
    private static readonly string[] BadEscapes =
    [
        "\\ud800", "\\udbff", "\\udc00", "\\udfff", "\\ud800\\u0041", "\\udc00\\ud800", "\\ud83dx", "\\uDFFF\\uDFFF",
    ];

    /// <summary>
    /// Pieces are copied raw between the quotes, so each must be valid inside a JSON string; hence
    /// the escaped quote and backslash. None may start with a UTF-8 continuation byte or a low
    /// surrogate escape, or end with a high one, as it could then complete a neighbouring bad piece
    /// and make the text valid.
    /// </summary>
    private static readonly string[] GoodPieces =
    [
        "kim", "Åsa", "Юля", "مريم", "🦊", "\\u00e9", "\\ud83e\\udd8a", "math", "prog", "en", "1", "sub-1", "a@b.co", " ", "\\\"", "\\\\",
    ];

    /// <summary>
    /// Percent-encoded forms of such bytes, plus a lone percent sign that is not a complete escape.
    /// Plan puts them after a good value and directly before the next '&amp;' or the end, so a
    /// cut-off sequence stays cut off.
    /// </summary>
    private static readonly string[] BadQuery = ["%FF", "%C3%28", "%ED%A0%80", "%F4%90%80%80", "%E2%82", "%80", "%C0%AF", "%"];
    private static readonly string[] GoodQuery = ["en", "math", "1", "4.1", "nubiro-jigsaw", "%C3%A9", "%F0%9F%A6%8A", "portrait", "settings"];

    /// <param name="BadText">The text member that holds the bad piece and how ("byte" or "escape"), when one does.</param>
    private sealed record Planned(Endpoint Endpoint, string PathAndQuery, byte[]? Body, bool BadBody, (string Member, string How)? BadText = null);

    /// <summary>A text member's value: a few pieces, with a bad one among them when <paramref name="bad"/>.</summary>
    private static string? AppendText(List<byte> to, Random rng, bool bad, string? valid = null, string? forceHow = null)
    {
        // Stays null unless a bad piece is written, and the caller reads null as "nothing bad in
        // this text".
        string? how = null;
        to.Add((byte)'"');
        // The upper bound is exclusive, so a text has one to four pieces. With nothing bad to
        // place, badAt is -1 and matches no index.
        var pieces = rng.Next(1, 5);
        var badAt = bad ? rng.Next(pieces) : -1;
        for (var i = 0; i < pieces; i++)
        {
            // The bad piece is tested first, so at index 0 it takes the place of the valid value.
            // Otherwise the valid value leads and random pieces may follow it, so an email member
            // can end up as an address with extra text such as "math" attached.
            if (i == badAt)
            {
                // && binds tighter than ||: the coin is tossed only when no kind is forced. A
                // forceHow of "escape" therefore falls through to the other branch.
                if (forceHow == "byte" || forceHow == null && rng.Next(2) == 0) { to.AddRange(BadBytes[rng.Next(BadBytes.Length)]); how = "byte"; }
                else { to.AddRange(Encoding.ASCII.GetBytes(BadEscapes[rng.Next(BadEscapes.Length)])); how = "escape"; }
            }
            else if (valid != null && i == 0) to.AddRange(Encoding.UTF8.GetBytes(valid));
            else to.AddRange(Encoding.UTF8.GetBytes(GoodPieces[rng.Next(GoodPieces.Length)]));
        }
        to.Add((byte)'"');
        return how;
    }

    /// <summary>
    /// One request to the endpoint: random query values and body members, most bodies with one bad piece; or, with
    /// <paramref name="forceMember"/>, that member's text holding a bad piece of the kind <paramref name="forceHow"/>.
    /// </summary>
    private static Planned Plan(Random rng, Endpoint e, long playerId, long userId, int? forceMember = null, string? forceHow = null)
    {
        var query = new StringBuilder(e.Path);
        // About one in three of the calls that take query values gets a bad query.
        var badQuery = e.Query.Length > 0 && rng.Next(3) == 0;
        for (var i = 0; i < e.Query.Length; i++)
        {
            query.Append(i == 0 ? '?' : '&').Append(e.Query[i]).Append('=');
            var name = e.Query[i];
            // In a bad query each value turns bad on a coin toss, and the last one does so
            // regardless. With three values, the first two may be good but the third is bad, so
            // the query never ends up clean by chance.
            if (badQuery && rng.Next(2) == 0 || badQuery && i == e.Query.Length - 1)
                query.Append(GoodQuery[rng.Next(GoodQuery.Length)]).Append(BadQuery[rng.Next(BadQuery.Length)]);
            else if (name is "playerId" or "pid") query.Append(playerId.ToString(CultureInfo.InvariantCulture));
            else query.Append(GoodQuery[rng.Next(GoodQuery.Length)]);
        }
        // An endpoint without members sends no body at all, which is why BadBody is false whatever
        // the query holds.
        if (e.Body.Length == 0) return new Planned(e, query.ToString(), null, false);

        // Most bodies carry at least one bad piece: in a text member, in a member's name, or (rarely) in a number's place.
        var bad = forceMember is not null || rng.Next(10) < 8;
        var bytes = new List<byte> { (byte)'{' };
        // -1 means that no member is bad, since the loop index never reaches it.
        var badMember = forceMember ?? (bad ? rng.Next(e.Body.Length) : -1);
        // One in eight bad bodies gets the piece in a member's name. A forced member is excluded,
        // because its value would then hold no bad piece and the coverage check would miss it.
        var badInName = forceMember is null && bad && rng.Next(8) == 0;
        (string, string)? badText = null;
        for (var i = 0; i < e.Body.Length; i++)
        {
            var (name, kind) = e.Body[i];
            if (i > 0) bytes.Add((byte)',');
            if (i == badMember && badInName)
            {
                bytes.Add((byte)'"');
                bytes.AddRange(Encoding.ASCII.GetBytes(name));
                bytes.AddRange(rng.Next(2) == 0 ? BadBytes[rng.Next(BadBytes.Length)] : Encoding.ASCII.GetBytes(BadEscapes[rng.Next(BadEscapes.Length)]));
                bytes.AddRange("\":1"u8.ToArray());
                continue;
            }
            bytes.AddRange(Encoding.ASCII.GetBytes("\"" + name + "\":"));
            var badHere = i == badMember;
            // The guarded cases write an ordinary value. When an Int or Id member is the bad one
            // its guard fails and it lands in default, while IntList has an unguarded case of its
            // own; that case must stay below the guarded one.
            switch (kind)
            {
                case Kind.Email:
                    if (AppendText(bytes, rng, badHere, "f" + rng.Next(1_000_000).ToString(CultureInfo.InvariantCulture) + "@example.org", forceHow) is { } how) badText = (name, how);
                    break;
                case Kind.Text:
                    if (AppendText(bytes, rng, badHere, forceHow: forceHow) is { } how2) badText = (name, how2);
                    break;
                case Kind.Id when !badHere:
                    // The pattern groups as (userId or id) and Older. So "id" means the user in an
                    // older call and the player in a newer one, while playerId and player_id mean
                    // the player in both.
                    bytes.AddRange(Encoding.ASCII.GetBytes((name is "userId" or "id" && e.Older ? userId : playerId).ToString(CultureInfo.InvariantCulture)));
                    break;
                case Kind.Int when !badHere:
                    bytes.AddRange(Encoding.ASCII.GetBytes(rng.Next(0, 3).ToString(CultureInfo.InvariantCulture)));
                    break;
                case Kind.IntList when !badHere:
                    bytes.AddRange("[1,2]"u8.ToArray());
                    break;
                // Reached only for the bad member, and gives a list holding one bad string. The
                // returned kind is dropped because coverage is counted for Text and Email alone.
                case Kind.IntList:
                    bytes.Add((byte)'[');
                    AppendText(bytes, rng, true);
                    bytes.Add((byte)']');
                    break;
                default:
                    // A number member given as text, which the older API's lenient reader takes as a number.
                    AppendText(bytes, rng, true);
                    break;
            }
        }
        bytes.Add((byte)'}');
        return new Planned(e, query.ToString(), bytes.ToArray(), bad, badText);
    }

    [Fact]
    public async Task Invalid_utf8_and_lone_surrogates_in_any_text_get_a_4xx_and_never_a_5xx()
    {
        // Both credential limits are lifted because the plan makes a great many register and login
        // calls from one address, and a throttled reply would take the place of the 400 being
        // checked.
        await using var own = await OwnServer.StartAsync(o =>
        {
            o.AddToPipeline = TestMode.Install;
            o.CredentialAttemptsPerAddress = BackendFixture.Unthrottled;
            o.CredentialAttemptsPerAccount = BackendFixture.Unthrottled;
        });
        // The account and its player must exist before planning, since their ids are written into
        // the bodies and query values.
        var session = await own.Api.Register();
        var playerId = await own.Api.CreatePlayer(session.Auth);

        var endpoints = Endpoints();
        var rng = new Random(Seed);
        // ToList runs the whole plan here, on one thread. Left lazy, the draws would happen at
        // each enumeration and give different requests each time. With 80 endpoints, 12,000 draws
        // come to about 150 requests for each.
        var plan = Enumerable.Range(0, Requests).Select(_ => Plan(rng, endpoints[rng.Next(endpoints.Count)], playerId, session.UserId)).ToList();
        // Then every text member of every endpoint once with an invalid UTF-8 byte and once with a lone surrogate.
        foreach (var e in endpoints)
            for (var m = 0; m < e.Body.Length; m++)
                if (e.Body[m].Kind is Kind.Text or Kind.Email)
                    foreach (var how in new[] { "byte", "escape" }) plan.Add(Plan(rng, e, playerId, session.UserId, m, how));

        // One client serves all the workers, as SendAsync may be called concurrently. A request
        // that hangs for 60 seconds throws and so fails the test.
        using var http = new HttpClient { BaseAddress = own.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        // Each slot is written by the one worker that drew its index, so the array needs no lock;
        // the failures are added from several threads and do need a concurrent collection.
        var statuses = new int[plan.Count];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Starts at -1 because the increment returns the new value, which makes the first index 0.
        var next = -1;

        async Task Worker()
        {
            int i;
            // The atomic increment hands each index to exactly one worker. Past the end each
            // worker draws one index too many and stops.
            while ((i = Interlocked.Increment(ref next)) < plan.Count)
            {
                var p = plan[i];
                using var request = new HttpRequestMessage(new HttpMethod(p.Endpoint.Method), p.PathAndQuery);
                if (p.Endpoint.Older)
                {
                    // The value is a bare password with no scheme, so it is added without the
                    // header parser checking its form.
                    request.Headers.TryAddWithoutValidation("Authorization", BackendFixture.OlderPassword);
                    request.Headers.TryAddWithoutValidation("Account", BackendFixture.OlderAccount);
                }
                else request.Headers.TryAddWithoutValidation("Authorization", session.Auth);
                request.Headers.TryAddWithoutValidation("refresh_token", "x");
                if (p.Body != null)
                {
                    // Raw bytes are needed because a string body would be encoded again and could
                    // not carry invalid UTF-8. This content type sets no media type itself, so it
                    // is given explicitly.
                    request.Content = new ByteArrayContent(p.Body);
                    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                }
                using var response = await http.SendAsync(request);
                var code = (int)response.StatusCode;
                statuses[i] = code;
                var text = await response.Content.ReadAsStringAsync();
                // The checks are exclusive, so a request reports one failure at most: first a 5xx,
                // then a bad body answered with anything but 400, then a JSON error without
                // Message. Latin-1 turns each byte of the body into one character, which keeps
                // invalid bytes visible in the report.
                if (code >= 500) failures.Add($"{code} {p.Endpoint.Method} {p.PathAndQuery}: {text}");
                else if (p.BadBody && p.Endpoint.ReadsBody && code != 400)
                    failures.Add($"{code} (expected 400) {p.Endpoint.Method} {p.PathAndQuery} {Encoding.Latin1.GetString(p.Body!)}: {text}");
                else if (code >= 400 && response.Content.Headers.ContentType?.MediaType == "application/json" &&
                         (JsonNode.Parse(text) as JsonObject)?["Message"] is null)
                    failures.Add($"{code} without the usual error body {p.Endpoint.Method} {p.PathAndQuery}: {text}");
            }
        }

        // An exception inside a worker, such as a timeout, comes out of this await and fails the
        // test before the summary is written.
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(Worker)));

        var badBodies = plan.Count(p => p.BadBody);
        var badQueries = plan.Count(p => BadQuery.Any(q => p.PathAndQuery.Contains(q, StringComparison.Ordinal)));
        output.WriteLine($"{plan.Count} requests over {endpoints.Count} endpoints (seed {Seed}): {badBodies} bodies with text that is not Unicode, " +
                         $"{badQueries} with a bad query value");
        // The summary is written ahead of the assertions, so it is there to read when one of them
        // fails.
        foreach (var group in statuses.GroupBy(s => s).OrderBy(g => g.Key))
            output.WriteLine($"  {group.Key}: {group.Count()}");
        output.WriteLine($"  5xx: {statuses.Count(s => s >= 500)}");
        // Every text member of every endpoint got an invalid UTF-8 byte and a lone surrogate's escape at least once.
        var members = endpoints.SelectMany(e => e.Body.Where(m => m.Kind is Kind.Text or Kind.Email).Select(m => $"{e.Method} {e.Path} {m.Name}")).ToHashSet();
        // The key must be built exactly like those in members, for example "POST
        // /apis/userservice/v1/login password", or the set differences below would report members
        // that were in fact covered.
        var hit = plan.Where(p => p.BadText is not null).Select(p => (Member: $"{p.Endpoint.Method} {p.Endpoint.Path} {p.BadText!.Value.Member}", p.BadText.Value.How)).ToList();
        var byBytes = hit.Where(h => h.How == "byte").Select(h => h.Member).ToHashSet();
        var byEscapes = hit.Where(h => h.How == "escape").Select(h => h.Member).ToHashSet();
        output.WriteLine($"  text members: {members.Count}; given an invalid UTF-8 byte: {byBytes.Count}, a lone surrogate: {byEscapes.Count}");
        // Except leaves the members that were never hit, so a failure names them. The forced pass
        // is what guarantees an empty result; the random pass alone would leave it to chance.
        Assert.Empty(members.Except(byBytes));
        Assert.Empty(members.Except(byEscapes));
        // Only the first 20 failures are shown, as one broken endpoint could produce hundreds.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(20)));
        // The server still serves as before.
        Assert.Equal(200, (await own.Api.Get("/apis/v1/server/status")).Code);
    }

    [Theory]
    [InlineData("/apis/userservice/v1/login?l=en", "{\"email\":\"a\\ud800@example.org\",\"password\":\"x\"}")]
    [InlineData("/apis/userservice/v1/register", "{\"email\":\"a@example.org\",\"language\":\"\\udc00\"}")]
    [InlineData("/apis/userservice/v1/login?l=en", "{\"email\":\"a\u00FF@example.org\",\"password\":\"x\"}")]
    [InlineData("/v1.8/test/user/login", "{\"email\":\"a@example.org\",\"password\":\"\u00C3\"}")]
    public async Task A_credential_call_with_text_that_is_not_unicode_is_a_400_with_the_usual_body(string path, string body)
    {
        // The account limit is one attempt and the loop makes two calls, so the second must get
        // the same 400 as the first instead of being answered by the limit.
        await using var own = await OwnServer.StartAsync(o => o.CredentialAttemptsPerAccount = 1);
        // The body goes out byte for byte: U+00FF and U+00C3 above stand for the single bytes 0xFF and 0xC3.
        using var http = new HttpClient { BaseAddress = own.Server.BaseAddress };
        for (var i = 0; i < 2; i++)
        {
            // The request is built inside the loop because HttpClient refuses to send the same
            // message twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.Latin1.GetBytes(body)) };
            // The older API's credentials go with every row, including the newer login and
            // register paths, which must give the same 400.
            request.Headers.TryAddWithoutValidation("Authorization", BackendFixture.OlderPassword);
            request.Headers.TryAddWithoutValidation("Account", BackendFixture.OlderAccount);
            using var response = await http.SendAsync(request);
            Assert.Equal(400, (int)response.StatusCode);
            var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
            // The rows with a surrogate escape are pure ASCII on the wire, yet they must be
            // reported with this same wording.
            Assert.Contains("not valid UTF-8", reply["Message"]!.GetValue<string>());
            // JsonObject looks names up by exact case, so these are two separate members, and both
            // must carry the same text.
            Assert.Equal(reply["Message"]!.GetValue<string>(), reply["message"]!.GetValue<string>());
        }
    }
}
