/*
 * Covers the older API, whose calls carry a configured account and password and go through
 * Api.Older, which adds the path prefix. The tests follow an account through it: a guest login
 * creates it, players are added and changed, and an update turns it into a registered account.
 * Changes are checked by a new login or through the current API, as both work on the same
 * accounts. The rest covers the games list, settings, content packages and question order.
 */
namespace Nubiro.Backend.Tests;

/// <summary>
/// One server serves the whole class, so each test makes its own device id or e-mail and leaves no
/// state that another relies on.
/// </summary>
public sealed class OlderApiTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// Two versions, each with and without the leading apis/, must reach the same endpoints.
    /// </summary>
    [Theory]
    [InlineData("v1.8/test/")]
    [InlineData("v1.9/production/")]
    [InlineData("apis/v1.8/test/")]
    [InlineData("apis/v1.9/production/")]
    public async Task Both_prefixes_answer_at_both_roots(string prefix)
    {
        var email = Api.NewEmail("older");
        var created = await Api.Older("user/create", new { email, password = "pw-123456", SDKVersion = "4.1", locale = "en-US", termsConfirmed = 1, language = "en" }, prefix: prefix);
        Assert.Equal(200, created.Code);
        Assert.True(created.Obj["id"]!.GetValue<long>() > 0);
    }

    /// <summary>
    /// Nothing given, a wrong password, and a wrong account name: each part has to be checked, not
    /// just one of them.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(BackendFixture.OlderAccount, "wrong")]
    [InlineData("wrong", BackendFixture.OlderPassword)]
    public async Task Calls_without_the_configured_account_and_password_are_401(string account, string password)
    {
        // The same call with the right account is answered with 200 in Games_list_and_game_json,
        // so the 401 is due to the credentials.
        var a = await Api.Older("games", new { }, account: account, password: password);
        Assert.Equal(401, a.Code);
        Assert.False(string.IsNullOrEmpty(a.Obj["message"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Guest_login_creates_the_account_once_and_lists_its_players()
    {
        // The device id serves as both e-mail and password. It is random, so the first login has
        // to create the account.
        var device = "device-" + Guid.NewGuid().ToString("N");
        var first = await Api.Older("user/login", new { email = device, password = device, language = "en", skip = 1, oldUserId = "" });
        Assert.Equal(200, first.Code);
        var userId = first.Obj["userId"]!.GetValue<long>();
        Assert.Empty(first.Obj["userNames"]!.AsArray());
        // Only has to be an array and may be empty, as there is no player yet.
        Assert.NotNull(first.Obj["subtopics"]!.AsArray());

        // Ids and grade are sent as text here and as numbers in
        // Terms_confirmation_and_player_update; both must be accepted. The grade "2" comes back
        // below as the number 2.
        var added = await Api.Older("user/addplayer", new { username = "Guesty", userId = userId.ToString(), SDKVersion = "4.1", grade = "2", gender = "male", avatarIndex = 3, avatarName = "Leo", deviceId = device, token = "", mobileVersion = "x", game = "g", level = 1, subject = "math", language = "en", deviceModel = "pc", timeZone = "1" });
        Assert.Equal(200, added.Code);
        Assert.True(added.Obj["playerId"]!.GetValue<long>() > 0);
        Assert.NotEmpty(added.Obj["subtopics"]!.AsArray());

        var second = await Api.Older("user/login", new { email = device, password = device, language = "en", skip = 1, oldUserId = "" });
        // The same id as before: the second login found the account and did not make another.
        Assert.Equal(userId, second.Obj["userId"]!.GetValue<long>());
        // Exactly one player: the login itself must not add any.
        var player = second.Obj["userNames"]!.AsArray().Single()!;
        Assert.Equal("Guesty", player["nickname"]!.GetValue<string>());
        Assert.Equal(2, player["grade"]!.GetValue<int>());
        Assert.Equal(3, player["avatarIndex"]!.GetValue<int>());
        Assert.Equal(1, player["level"]!.GetValue<int>());
    }

    [Fact]
    public async Task Email_login_and_the_current_api_see_the_same_account()
    {
        var s = await Api.Register();
        await Api.CreatePlayer(s.Auth, "Both");
        // The pass key from the current API serves as the password here.
        var a = await Api.Older("user/login", new { email = s.Email, password = s.PassKey, language = "en", skip = 0, oldUserId = "" });
        Assert.Equal(200, a.Code);
        Assert.Equal(s.UserId, a.Obj["userId"]!.GetValue<long>());
        Assert.Equal("Both", a.Obj["userNames"]![0]!["nickname"]!.GetValue<string>());

        var wrong = await Api.Older("user/login", new { email = s.Email, password = "nope", language = "en", skip = 0, oldUserId = "" });
        Assert.Equal(401, wrong.Code);
        Assert.False(string.IsNullOrEmpty(wrong.Obj["message"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_guest_becomes_a_registered_account_and_logs_in_with_the_new_credentials()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var guest = await Api.Older("user/login", new { email = device, password = device, language = "en", skip = 1, oldUserId = "" });
        var id = guest.Obj["userId"]!.GetValue<long>();
        var email = Api.NewEmail("upgraded");
        // The id from the guest login names the account to change. A guest can be given an e-mail
        // and password this way just once, as the second try below shows.
        var update = await Api.Older("user/updateuser", new { email, password = "new-pass-1", language = "en", id = id.ToString(), locale = "en-US", termsConfirmed = 1 });
        Assert.Equal(200, update.Code);
        // Checked through the current API, so the new password counts for both.
        Assert.Equal(200, (await Api.Post("/apis/userservice/v1/login?l=en", new { email, password = "new-pass-1" })).Code);

        // A registered account cannot be taken over without its password.
        var takeover = await Api.Older("user/updateuser", new { email = Api.NewEmail("evil"), password = "evil-pass", language = "en", id = id.ToString(), locale = "en-US", termsConfirmed = 1 });
        Assert.Equal(403, takeover.Code);
        // The refusal has changed nothing: the e-mail and password set before still sign in.
        Assert.Equal(200, (await Api.Post("/apis/userservice/v1/login?l=en", new { email, password = "new-pass-1" })).Code);
    }

    [Fact]
    public async Task Terms_confirmation_and_player_update()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var guest = await Api.Older("user/login", new { email = device, password = device, language = "en", skip = 1, oldUserId = "" });
        var userId = guest.Obj["userId"]!.GetValue<long>();
        Assert.Equal(200, (await Api.Older("user/confirmTerms", new { confirmed = 1, language = "en", id = userId })).Code);
        // An id this far above the one just given belongs to no account of the tests.
        Assert.Equal(404, (await Api.Older("user/confirmTerms", new { confirmed = 1, language = "en", id = userId + 100000 })).Code);
        // This test has not registered the address, yet the request is accepted; the next line
        // shows that only a missing address is refused.
        Assert.Equal(200, (await Api.Older("user/requestReset", new { email = "someone@example.org", language = "en" })).Code);
        Assert.Equal(400, (await Api.Older("user/requestReset", new { language = "en" })).Code);
        var added = await Api.Older("user/addplayer", new { username = "P", userId, grade = 1, gender = "female", avatarIndex = 0, avatarName = "Emma", subject = "math", language = "en" });
        var playerId = added.Obj["playerId"]!.GetValue<long>();

        // Changes name, grade (1 to 3) and subject (math to prog) together, so that each can be
        // told from its old value below.
        var update = await Api.Older("user/updateplayer", new { username = "Renamed", userId = userId.ToString(), playerId = playerId.ToString(), avatarIndex = 5, avatarName = "Mia", SDKVersion = "4.1", gender = "female", grade = 3, language = "sv", subject = "prog" });
        Assert.Equal(200, update.Code);
        Assert.NotEmpty(update.Obj["subtopics"]!.AsArray());
        // Logs in again to read what was stored, not what the update replied.
        var login = await Api.Older("user/login", new { email = device, password = device, language = "en", skip = 1, oldUserId = "" });
        var p = login.Obj["userNames"]![0]!;
        Assert.Equal("Renamed", p["nickname"]!.GetValue<string>());
        Assert.Equal("prog", p["subject"]!.GetValue<string>());
        Assert.Equal(3, p["grade"]!.GetValue<int>());

        // Another user's player id is not found.
        var other = await Api.Older("user/updateplayer", new { username = "X", userId = (userId + 100000).ToString(), playerId = playerId.ToString(), grade = 1 });
        // The player exists, but belongs to another user than the one named. The answer is the
        // same 404 as for an id that does not exist.
        Assert.Equal(404, other.Code);
    }

    [Fact]
    public async Task Games_list_and_game_json()
    {
        var games = await Api.Older("games", new { });
        Assert.Equal(200, games.Code);
        Assert.NotEmpty(games.Arr);
        foreach (var g in games.Arr)
            foreach (var f in new[] { "name", "id", "iconLink", "link" }) Assert.False(string.IsNullOrEmpty(g![f]!.GetValue<string>()), f);
        // The link must lead to a real image: it is fetched and has to bring some bytes.
        Assert.NotEmpty(await Api.Bytes(games.Arr[0]!["iconLink"]!.GetValue<string>()));

        // A GET with its parameters in the query and no body, unlike the other older calls in this
        // test.
        var json = await Api.Older("settings/gamejson?gameId=nubiro-jigsaw&jsonName=settings", null, post: false);
        Assert.Equal(200, json.Code);
        Assert.NotEmpty(json.Obj);
        // The name is not taken as a path: ../x is refused with 400 before it can be looked up.
        Assert.Equal(400, (await Api.Older("settings/gamejson?gameId=nubiro-jigsaw&jsonName=../x", null, post: false)).Code);

        var settings = await Api.Older("settings/get", new { game = "g", platform = "android", userId = "1", language = "en", ruleId = "1", day = "1" });
        Assert.Equal(200, settings.Code);
        var cp = settings.Obj["crosspromotionSettings"]!;
        Assert.True(cp["active"]!.GetValue<bool>());
        // The value is not used: GetValue throws if the field is missing or no whole number, and
        // that is the check.
        cp["maxTimesInDay"]!.GetValue<int>();
        cp["afterAppSessionsCount"]!.GetValue<int>();
    }

    /// <summary>
    /// For each kind and language, the files the package must hold. The language xx has no sounds
    /// of its own and gets the English ones.
    /// </summary>
    public static TheoryData<string, string, string[]> Packages => new()
    {
        { "crosspromotion", "sv", ["CrossPromoAdvertisement.json"] },
        { "sounds", "sv", ["g0_count_to_10_sv.wav"] },
        { "sounds", "xx", ["g0_count_to_10_en.wav"] },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task A_content_package_comes_as_its_zip_and_an_unknown_kind_is_not_found(string kind, string language, string[] holds)
    {
        // Read as raw bytes, since a zip decoded as text would be damaged.
        var (code, bytes) = await Api.OlderBytes("settings/getAssetsBundle", new { eventType = kind, language, playerId = "1", userId = "1", gameName = "nubiro-jigsaw" });
        Assert.Equal(200, code);
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bytes));
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // More files may be in the package; only the listed ones must be there.
        foreach (var name in holds) Assert.Contains(name, names);
        if (kind == "crosspromotion")
        {
            using var reader = new StreamReader(zip.GetEntry("CrossPromoAdvertisement.json")!.Open());
            // The entry has to be valid JSON that names its template, not just a file of the right
            // name.
            Assert.Equal("CrossPromoAdvertisement", System.Text.Json.Nodes.JsonNode.Parse(reader.ReadToEnd())!["template"]!.GetValue<string>());
        }
        // Sent with the same language, so only the unknown kind can cause the 404.
        Assert.Equal(404, (await Api.OlderBytes("settings/getAssetsBundle", new { eventType = "nothing", language })).Code);
    }

    [Fact]
    public async Task Older_progression_lists_positions_as_text()
    {
        // The path carries its own root and version, so the prefix is left empty.
        var a = await Api.Older("apis/v2.0/question/progression?grade=1&subject=math&language=en", null, post: false, prefix: "");
        Assert.Equal(200, a.Code);
        var items = a.Arr;
        Assert.NotEmpty(items);
        // Positions count from 0 without gaps, in the order of the list, as "0", "1", "2". A JSON
        // number would make GetValue throw, so the text form is checked as well.
        for (var i = 0; i < items.Count; i++) Assert.Equal(i.ToString(), items[i]!["sequence"]!.GetValue<string>());
    }
}
