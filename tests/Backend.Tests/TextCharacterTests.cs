/*
 * Sends JSON bodies with control characters or direction overrides to the register, player,
 * solution and older /v1.8 endpoints, and expects a 400 whose message quotes the offending member.
 * A counterpart test checks that names in several scripts, with an emoji or a right-to-left mark,
 * come back unchanged, then reads the SQLite file directly for forbidden characters. The tests
 * share the fixture's server and database, and each registers its own account first.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Nubiro.Backend.Tests;

/// <summary>Control characters and direction overrides are refused in every text member, with a 400 naming the member.</summary>
public sealed class TextCharacterTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// The first value only labels the case in the test results; the second is the character under
    /// test.
    /// </summary>
    public static TheoryData<string, string> Characters => new()
    {
        { "NUL", "\u0000" }, { "bell", "\u0007" }, { "tab", "\t" }, { "line feed", "\n" }, { "DEL", "\u007F" }, { "C1", "\u0085" },
        { "right-to-left override", "\u202E" }, { "left-to-right embedding", "\u202A" }, { "first strong isolate", "\u2068" },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public async Task A_nickname_with_the_character_is_refused_naming_the_member_and_nothing_is_stored(string name, string ch)
    {
        _ = name;
        var s = await Api.Register();
        var body = JsonSerializer.Serialize(new { nickname = "Ki" + ch + "m", gender = "female", grade = 1, subject = "math" });
        var a = await Api.Send("POST", "/apis/userservice/v1/player", body, ("Authorization", s.Auth));
        Assert.Equal(400, a.Code);
        Assert.Contains("'nickname'", a.Obj["Message"]!.GetValue<string>());
        // The account is new and has no other player, so 404 proves that the refused one was not
        // stored.
        Assert.Equal(404, (await Api.Get("/apis/userservice/v1/player", s.Auth)).Code);
    }

    [Theory]
    [InlineData("/apis/userservice/v1/register", "language")]
    [InlineData("/apis/userservice/v1/register", "onboarding_collection_id")]
    [InlineData("/apis/productservice/v1/solution?l=en", "question_id")]
    [InlineData("/apis/productservice/v1/solution?l=en", "subtopic_id")]
    [InlineData("/apis/productservice/v1/solution?l=en", "session_id")]
    [InlineData("/v1.8/test/user/addplayer", "username")]
    [InlineData("/v1.8/test/user/addplayer", "avatarName")]
    [InlineData("/v1.8/test/user/create", "password")]
    public async Task Every_text_member_refuses_a_nul(string path, string member)
    {
        var s = await Api.Register();
        var player = await Api.CreatePlayer(s.Auth);
        // Each branch builds a body with ordinary values for its endpoint, so that the member
        // planted below is the one to blame for a 400.
        var fields = path switch
        {
            _ when path.StartsWith("/apis/userservice/v1/register", StringComparison.Ordinal) =>
                new Dictionary<string, object> { ["email"] = Api.NewEmail(), ["language"] = "en" },
            _ when path.Contains("solution", StringComparison.Ordinal) =>
                new Dictionary<string, object> { ["player_id"] = player, ["question_id"] = "1001", ["subtopic_id"] = "s", ["answer"] = 1, ["subject"] = "math" },
            _ when path.EndsWith("addplayer", StringComparison.Ordinal) =>
                new Dictionary<string, object> { ["userId"] = s.UserId, ["username"] = "Kim", ["grade"] = 1, ["subject"] = "math" },
            _ => new Dictionary<string, object> { ["email"] = Api.NewEmail(), ["password"] = "pw" },
        };
        // The indexer replaces a member that is present, such as language, and adds one that is
        // not, such as session_id.
        fields[member] = "a\u0000b";
        var a = await Api.Send("POST", path, JsonSerializer.Serialize(fields),
            ("Authorization", path.StartsWith("/apis", StringComparison.Ordinal) ? s.Auth : BackendFixture.OlderPassword),
            ("Account", BackendFixture.OlderAccount));
        Assert.Equal(400, a.Code);
        Assert.Contains("'" + member + "'", a.Obj["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task Letters_of_any_script_and_right_to_left_marks_are_kept()
    {
        var s = await Api.Register();
        // All five players are created under the same account, so a repeat call must succeed too.
        foreach (var nickname in new[] { "Åsa", "Ζωή", "Юля", "مريم\u200F", "Kim 🦊" })
        {
            var a = await Api.Post("/apis/userservice/v1/player", Api.PlayerBody(nickname), s.Auth);
            Assert.Equal(200, a.Code);
            Assert.Equal(nickname, a.Obj["Nickname"]!.GetValue<string>());
        }
        // Read-only, because the server is still using this file; without pooling, disposing the
        // connection really closes its handle.
        using var c = new SqliteConnection($"Data Source={fx.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // instr gives 0 when the character is absent. 8238 is U+202E in decimal, and the count
        // covers the whole table, not just this test's rows.
        cmd.CommandText = "SELECT COUNT(*) FROM players WHERE instr(nickname, char(0)) > 0 OR instr(nickname, char(8238)) > 0";
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }
}
