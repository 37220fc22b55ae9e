/*
 * Sends equivalent player bodies to the current and the older API and expects the same outcome
 * from both. Body builds a valid body with the member names of the chosen API and applies one
 * change written as "name=value", so each row of Cases tests a single rule. Each test registers
 * its own account, which lets it count and index players although the server is shared. Stored
 * values are read back through the current API, whichever API wrote them.
 */
using System.Text.Json.Nodes;

namespace Nubiro.Backend.Tests;

/// <summary>A player body follows one set of rules on the current API ("player") and the older API ("user/addplayer").</summary>
public sealed class PlayerBodyTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    // (case, members over a valid body: name=value, null removes; expected status; expected avatar index; expected subject)
    public static TheoryData<string, string, int, int, string> Cases => new()
    {
        { "as the app sends it", "", 200, 3, "math" },
        { "no avatar chosen", "avatar=-1", 200, 0, "math" },
        { "highest avatar", "avatar=99", 200, 99, "math" },
        { "avatar past the end", "avatar=100", 400, 0, "" },
        { "avatar below none", "avatar=-2", 400, 0, "" },
        { "avatar absent", "avatar=null", 200, 0, "math" },
        { "coding is prog", "subject=coding", 200, 3, "prog" },
        { "subject in capitals", "subject=PROG", 200, 3, "prog" },
        { "subject absent", "subject=null", 400, 0, "" },
        { "unknown subject", "subject=history", 400, 0, "" },
        { "grade absent", "grade=null", 400, 0, "" },
        { "grade past the end", "grade=6", 400, 0, "" },
        { "nickname absent", "nickname=null", 400, 0, "" },
    };

    /// <summary>
    /// Returns a valid body with at most one member changed or removed. The user id goes only into
    /// the older body; callers for the current API pass 0, because there the account comes from the
    /// Authorization header.
    /// </summary>
    private static JsonObject Body(bool older, long userId, string change)
    {
        var b = older
            ? new JsonObject { ["userId"] = userId, ["username"] = "Kim", ["grade"] = "2", ["gender"] = "female", ["avatarIndex"] = 3, ["avatarName"] = "Emma",
                               ["subject"] = "math", ["language"] = "en", ["SDKVersion"] = "4.1", ["level"] = 1 }
            : new JsonObject { ["nickname"] = "Kim", ["grade"] = 2, ["gender"] = "female", ["avatar_index"] = 3, ["avatar_name"] = "Emma",
                               ["subject"] = "math", ["language"] = "en", ["sdk_version"] = "4.1", ["level"] = 1 };
        if (change.Length == 0) return b;
        // Splits at the first "=": "avatar=-1" gives the member "avatar" and the value "-1".
        var (member, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        // Translates the name used in Cases into the API's own. "avatar" differs from both,
        // "nickname" only from the older one, and other names are the same in both.
        var name = (member, older) switch
        {
            ("avatar", false) => "avatar_index",
            ("avatar", true) => "avatarIndex",
            ("nickname", true) => "username",
            _ => member,
        };
        // "null" removes the member rather than sending a JSON null. Numeric text is sent as a
        // number, so "grade=6" replaces the older body's string "2" with the number 6.
        if (value == "null") b.Remove(name);
        else b[name] = int.TryParse(value, out var n) ? n : value;
        return b;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Both_apis_apply_the_same_rules(string name, string change, int status, int avatar, string subject)
    {
        // The name only labels the row in the test results.
        _ = name;
        var s = await Api.Register();
        var current = await Api.Post("/apis/userservice/v1/player", Body(false, 0, change).ToJsonString(), s.Auth);
        var older = await Api.Older("user/addplayer", Body(true, s.UserId, change).ToJsonString());
        Assert.Equal(status, current.Code);
        Assert.Equal(status, older.Code);
        // A refused row ends here, so its expected avatar and subject are not read.
        if (status != 200) return;

        var players = (await Api.Get("/apis/userservice/v1/player", s.Auth)).Obj["players"]!.AsArray();
        // Each API added one player to the same account, so the loop checks both against the same
        // expected values.
        Assert.Equal(2, players.Count);
        foreach (var p in players)
        {
            // On creation, an avatar of -1 or none at all is stored as 0, not as -1.
            Assert.Equal(avatar, p!["AvatarIndex"]!.GetValue<int>());
            Assert.Equal(subject, p["Subject"]!.GetValue<string>());
            Assert.Equal("Kim", p["Nickname"]!.GetValue<string>());
            Assert.Equal(2, p["Grade"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task An_update_with_no_avatar_chosen_keeps_the_stored_one_on_both_apis()
    {
        var s = await Api.Register();
        // Avatar 7 differs from the 0 that a new player gets without a choice, so an update that
        // reset it would be noticed.
        var id = (await Api.Post("/apis/userservice/v1/player", Body(false, 0, "avatar=7").ToJsonString(), s.Auth)).Obj["Id"]!.GetValue<long>();
        var put = await Api.Put("/apis/userservice/v1/player",
            new { id, nickname = "Kim", gender = "female", grade = 2, subject = "math", avatar_index = -1 }, s.Auth);
        Assert.Equal(7, put.Obj["AvatarIndex"]!.GetValue<int>());
        // Here -1 means "keep". The body also leaves out grade and subject, which the older update
        // accepts.
        var older = await Api.Older("user/updateplayer", new { userId = s.UserId, playerId = id, avatarIndex = -1, username = "Kim" });
        Assert.Equal(200, older.Code);
        Assert.Equal(7, (await Api.Get("/apis/userservice/v1/player", s.Auth)).Obj["players"]![0]!["AvatarIndex"]!.GetValue<int>());
        // Keeping the avatar applies to -1; an index past 99 is refused on update as it is on
        // creation.
        Assert.Equal(400, (await Api.Put("/apis/userservice/v1/player",
            new { id, nickname = "Kim", gender = "female", grade = 2, subject = "math", avatar_index = 100 }, s.Auth)).Code);
    }
}
