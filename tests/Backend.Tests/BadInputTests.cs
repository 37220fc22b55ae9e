/*
 * Sends malformed, oversized and hostile input to the backend and checks both the reply and the
 * database. The table of cases drives one theory, which compares row counts before and after each
 * call; two further tests cover the body size limit and text full of SQL metacharacters. Replies
 * come through the fixture's Api, while stored rows are read over separate read-only SQLite
 * connections to the same file, so the checks do not depend on what the backend says about itself.
 */
using Microsoft.Data.Sqlite;

namespace Nubiro.Backend.Tests;

public sealed class BadInputTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    private long Count(string table)
    {
        // Read-only, so counting cannot change what is tested. Without pooling the file handle is
        // released with the connection and does not hinder the fixture's clean-up.
        using var c = new SqliteConnection($"Data Source={fx.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // A table name cannot be an SQL parameter, so each one has its own fixed statement and an
        // unknown name throws. Counting another table needs a new arm here.
        cmd.CommandText = table switch
        {
            "accounts" => "SELECT COUNT(*) FROM accounts",
            "players" => "SELECT COUNT(*) FROM players",
            "solutions" => "SELECT COUNT(*) FROM solutions",
            _ => throw new ArgumentException(table),
        };
        // SQLite returns COUNT(*) as a boxed long, and unboxing it to int would throw.
        return (long)cmd.ExecuteScalar()!;
    }

    private static readonly string Long300 = new('a', 300);

    /// <summary>
    /// A row expects 400 when the input is missing, of the wrong type or out of range, and 404 when
    /// it is well formed but names something that does not exist, such as player 999999 or an
    /// unknown route. Limits are probed with values beyond them: a nickname of 51 letters, 60
    /// interests, grade 42. The name serves only the failure messages.
    /// </summary>
    public static TheoryData<string, string, string, string, int> Cases => new()
    {
        // name, method, path ({pid} = a player of the caller), body, expected status
        { "malformed json", "POST", "/apis/userservice/v1/register", "{\"email\":", 400 },
        { "not an object", "POST", "/apis/userservice/v1/register", "[\"a@b.co\"]", 400 },
        { "empty body", "POST", "/apis/userservice/v1/register", "", 400 },
        { "missing email", "POST", "/apis/userservice/v1/register", "{}", 400 },
        { "email wrong type", "POST", "/apis/userservice/v1/register", "{\"email\":5}", 400 },
        { "email not an address", "POST", "/apis/userservice/v1/register", "{\"email\":\"no-at-sign\"}", 400 },
        { "email too long", "POST", "/apis/userservice/v1/register", "{\"email\":\"" + Long300 + "@example.org\"}", 400 },
        { "language too long", "POST", "/apis/userservice/v1/register", "{\"email\":\"ok@example.org\",\"language\":\"" + Long300 + "\"}", 400 },
        { "terms wrong type", "POST", "/apis/userservice/v1/register", "{\"email\":\"ok2@example.org\",\"terms_confirmed\":\"yes\"}", 400 },
        { "deeply nested", "POST", "/apis/userservice/v1/register", new string('[', 100) + new string(']', 100), 400 },
        { "login without password", "POST", "/apis/userservice/v1/login?l=en", "{\"email\":\"ok@example.org\"}", 400 },
        { "player grade text", "POST", "/apis/userservice/v1/player", "{\"nickname\":\"A\",\"grade\":\"one\",\"subject\":\"math\"}", 400 },
        { "player grade out of range", "POST", "/apis/userservice/v1/player", "{\"nickname\":\"A\",\"grade\":42,\"subject\":\"math\"}", 400 },
        { "player nickname too long", "POST", "/apis/userservice/v1/player", "{\"nickname\":\"" + new string('n', 51) + "\",\"grade\":1,\"subject\":\"math\"}", 400 },
        { "player nickname blank", "POST", "/apis/userservice/v1/player", "{\"nickname\":\"   \",\"grade\":1,\"subject\":\"math\"}", 400 },
        { "player unknown subject", "POST", "/apis/userservice/v1/player", "{\"nickname\":\"A\",\"grade\":1,\"subject\":\"history\"}", 400 },
        { "player unknown gender", "POST", "/apis/userservice/v1/player", "{\"nickname\":\"A\",\"grade\":1,\"subject\":\"math\",\"gender\":\"x\"}", 400 },
        { "player avatar index type", "POST", "/apis/userservice/v1/player", "{\"nickname\":\"A\",\"grade\":1,\"subject\":\"math\",\"avatar_index\":1.5}", 400 },
        { "update unknown player", "PUT", "/apis/userservice/v1/player", "{\"id\":999999,\"nickname\":\"A\",\"grade\":1,\"subject\":\"math\"}", 404 },
        { "update id text", "PUT", "/apis/userservice/v1/player", "{\"id\":\"abc\",\"nickname\":\"A\",\"grade\":1,\"subject\":\"math\"}", 400 },
        { "unknown subtopic", "PUT", "/apis/userservice/v1/player/subtopic", "{\"id\":{pid},\"subtopic_id\":\"no-such-subtopic\"}", 404 },
        { "subtopic path characters", "PUT", "/apis/userservice/v1/player/subtopic", "{\"id\":{pid},\"subtopic_id\":\"../../etc/passwd\"}", 404 },
        { "subtopic query not a number", "GET", "/apis/userservice/v1/player/subtopic?playerId=abc", "", 400 },
        { "subtopic query missing", "GET", "/apis/userservice/v1/player/subtopic", "", 400 },
        { "interests not a list", "PUT", "/apis/userservice/v1/player/interest", "{\"id\":{pid},\"interests\":\"1\"}", 400 },
        { "interests too many", "PUT", "/apis/userservice/v1/player/interest", "{\"id\":{pid},\"interests\":[" + string.Join(",", Enumerable.Range(1, 60)) + "]}", 400 },
        { "subject unknown", "PUT", "/apis/userservice/v1/player/subject", "{\"id\":{pid},\"subject\":\"art\"}", 400 },
        { "solution without answer", "POST", "/apis/productservice/v1/solution?l=en", "{\"player_id\":\"{pid}\",\"question_id\":\"1\",\"subtopic_id\":\"s\",\"subject\":\"math\"}", 400 },
        { "solution answer out of range", "POST", "/apis/productservice/v1/solution?l=en", "{\"player_id\":\"{pid}\",\"question_id\":\"1\",\"subtopic_id\":\"s\",\"answer\":5,\"subject\":\"math\"}", 400 },
        { "solution player id text", "POST", "/apis/productservice/v1/solution?l=en", "{\"player_id\":\"x1\",\"question_id\":\"1\",\"subtopic_id\":\"s\",\"answer\":1,\"subject\":\"math\"}", 400 },
        { "solution unknown player", "POST", "/apis/productservice/v1/solution?l=en", "{\"player_id\":\"999999\",\"question_id\":\"1\",\"subtopic_id\":\"s\",\"answer\":1,\"subject\":\"math\"}", 404 },
        { "solution answer time text", "POST", "/apis/productservice/v1/solution?l=en", "{\"player_id\":\"{pid}\",\"question_id\":\"1\",\"subtopic_id\":\"s\",\"answer\":1,\"subject\":\"math\",\"answer_time\":\"fast\"}", 400 },
        { "solution question id too long", "POST", "/apis/productservice/v1/solution?l=en", "{\"player_id\":\"{pid}\",\"question_id\":\"" + Long300 + "\",\"subtopic_id\":\"s\",\"answer\":1,\"subject\":\"math\"}", 400 },
        { "question subtopic too long", "POST", "/apis/productservice/v1/question?l=en", "{\"subtopic_id\":\"" + Long300 + "\"}", 400 },
        { "question subtopic wrong type", "POST", "/apis/productservice/v1/question?l=en", "{\"subtopic_id\":[1]}", 400 },
        { "statistics without player", "GET", "/apis/productservice/v1/statistics?l=en", "", 400 },
        { "version not a version", "GET", "/apis/productservice/v1/game/version?gameid=g&version=x.y&os=android&l=en", "", 400 },
        { "locale missing", "GET", "/apis/productservice/v1/locale/converter?gameid=g&sdk=4.1", "", 400 },
        { "splash bad mode", "GET", "/apis/productservice/v1/splash?gameid=g&l=en&mode=sideways", "", 400 },
        { "asset without event type", "POST", "/apis/productservice/v1/asset/bundle", "{\"os_version\":\"android\",\"grade\":1}", 400 },
        { "reset bad email", "PUT", "/apis/userservice/v1/password/reset?l=en", "{\"email\":\"nope\"}", 400 },
        { "media path escape", "GET", "/media/..%2F..%2Fconfig%2Fversion.json", "", 404 },
        { "unknown route", "GET", "/apis/nothing/here", "", 404 },
    };

    /// <summary>
    /// Each case runs with a valid token and a real player, so a refusal comes from the input and
    /// not from missing rights.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_is_a_clear_4xx_with_a_json_message_and_stores_nothing(string name, string method, string path, string body, int expected)
    {
        var s = await Api.Register();
        var pid = await Api.CreatePlayer(s.Auth);
        // Taken after the account and player exist, so they are part of the baseline. Whole tables
        // are counted, so a row written by anything else before the second count would fail the
        // test too.
        var before = (Count("accounts"), Count("players"), Count("solutions"));

        // {pid} is known only now, so it is filled in here, in the path as well as the body. The
        // "empty body" case keeps its empty string and is sent as a POST with no bytes, while GET
        // sends no content.
        var a = await Api.Send(method, path.Replace("{pid}", pid.ToString()), method == "GET" ? null : body.Replace("{pid}", pid.ToString()), ("Authorization", s.Auth));

        Assert.True(expected == a.Code, $"{name}: expected {expected}, got {a.Code}: {a.Text}");
        Assert.False(string.IsNullOrEmpty(a.Obj["message"]!.GetValue<string>()), name);
        Assert.Equal(before, (Count("accounts"), Count("players"), Count("solutions")));
        // Shows that the server still answers after the bad call.
        Assert.Equal(200, (await Api.Get("/apis/productservice/health")).Code);
    }

    [Fact]
    public async Task A_body_over_the_size_limit_is_413_and_the_server_keeps_serving()
    {
        var s = await Api.Register();
        // 100,000 letters plus 24 characters of JSON and domain make a body of 100,024 bytes.
        var huge = "{\"email\":\"" + new string('x', 100_000) + "@example.org\"}";
        var a = await Api.Send("POST", "/apis/userservice/v1/register", huge);
        // The table expects 400 for an address that is merely too long, so 413 shows that the size
        // limit decided here and not the e-mail check.
        Assert.Equal(413, a.Code);
        Assert.Equal(200, (await Api.Get("/apis/userservice/v1/user", s.Auth)).Code);
    }

    /// <summary>
    /// Holds a closing quote, a comment mark, a double quote, both LIKE wildcards, a backslash and
    /// semicolons, so text pasted into a statement would break or change it.
    /// </summary>
    private const string Nasty = "Rob'); DROP TABLE players;-- \"%_\\ OR 1=1 ;";

    /// <summary>
    /// Follows hostile text through register, player, language change, solution and login, first in
    /// the replies and then in the stored rows.
    /// </summary>
    [Fact]
    public async Task Sql_metacharacters_in_every_text_field_are_stored_literally()
    {
        // Six hexadecimal digits of a GUID keep the address unique in the shared database while
        // the metacharacters stay in front.
        var email = "o'brien+%_;--" + Guid.NewGuid().ToString("N")[..6] + "@example.org";
        var reg = await Api.Post("/apis/userservice/v1/register", new
        {
            email, language = "e'n", locale = "EN-'US", game = "g'; --", sdk_version = "4'1", terms_confirmed = 1, onboarding_collection_id = "c'); --",
        });
        Assert.Equal(200, reg.Code);
        Assert.Equal(email, reg.Obj["Email"]!.GetValue<string>());
        Assert.Equal("c'); --", reg.Obj["OnBoardingCollectionId"]!.GetValue<string>());
        var auth = reg.Header("Auth_token")!;

        // The text has 42 characters and the first 40 drop just the last space and semicolon. That
        // stays under the 51 that the table of cases expects to be refused.
        var nick = Nasty[..40];
        var created = await Api.Post("/apis/userservice/v1/player", new
        {
            nickname = nick, gender = "male", grade = 2, subject = "math", avatar_name = Nasty, avatar_index = 1, level = 1,
            os_version = Nasty, language = "s'v", game = Nasty, device_id = Nasty, device_model = Nasty, time_zone = "1'", sdk_version = "4.1",
        }, auth);
        Assert.Equal(200, created.Code);
        var pid = created.Obj["Id"]!.GetValue<long>();

        // The account is new and has this one player, so index 0 is the player just created.
        var listed = (await Api.Get("/apis/userservice/v1/player", auth)).Obj["players"]![0]!;
        Assert.Equal(nick, listed["Nickname"]!.GetValue<string>());
        Assert.Equal(Nasty, listed["AvatarName"]!.GetValue<string>());
        Assert.Equal("s'v", listed["Language"]!.GetValue<string>());
        // Replaces "s'v" from the creation, so the language column read below must hold the new
        // value and not the first one.
        Assert.Equal(200, (await Api.Put("/apis/userservice/v1/player/language", new { id = pid, language = "x'--" }, auth)).Code);

        var sol = Api.SolutionBody(pid, subtopic: "st'--", subject: "math");
        Assert.Equal(200, (await Api.Post("/apis/productservice/v1/solution?l=en", sol, auth)).Code);

        // The tables are all still there and hold the texts as sent.
        using var c = new SqliteConnection($"Data Source={fx.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The inner joins give a row only if account, player and solution are all stored and
        // linked. The GetString indexes below follow the column order of this SELECT, so change
        // both together.
        cmd.CommandText = "SELECT p.device_model, p.os_version, p.game, a.email, a.game, s.subtopic_id, p.language FROM players p JOIN accounts a ON a.id = p.account_id JOIN solutions s ON s.player_id = p.id WHERE p.id = $id";
        cmd.Parameters.AddWithValue("$id", pid);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(Nasty, r.GetString(0));
        Assert.Equal(Nasty, r.GetString(1));
        Assert.Equal(Nasty, r.GetString(2));
        Assert.Equal(email, r.GetString(3));
        Assert.Equal("g'; --", r.GetString(4));
        Assert.Equal("st'--", r.GetString(5));
        Assert.Equal("x'--", r.GetString(6));

        // Login with a metacharacter e-mail and an injection attempt as the password.
        Assert.Equal(401, (await Api.Post("/apis/userservice/v1/login?l=en", new { email, password = "' OR '1'='1" })).Code);
        // The right passkey works with the same address, so the 401 before it was due to the
        // password and not to the quote in the e-mail.
        Assert.Equal(200, (await Api.Post("/apis/userservice/v1/login?l=en", new { email, password = reg.Header("Passkey") })).Code);
    }
}
