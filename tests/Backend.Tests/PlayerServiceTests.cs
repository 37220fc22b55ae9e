/*
 * Exercises player records over HTTP: creating, listing and updating them, their current subtopic,
 * and the separation between accounts. Each test registers a new account on the server shared by
 * its class, so positions in the player list and answer totals depend on that test alone. Changes
 * are mostly confirmed by a second read rather than by the reply to the write. Subtopic ids are
 * taken from the progression the server returns, not written into the tests, so the tests do not
 * depend on particular ids.
 */
using System.Text.Json.Nodes;

namespace Nubiro.Backend.Tests;

public sealed class PlayerServiceTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// The names are matched with their exact case, so "nickname" would not count as "Nickname".
    /// </summary>
    private static readonly string[] Player40Fields =
        ["Id", "Nickname", "IdUser", "Gender", "Grade", "Subject", "AvatarName", "AvatarIndex", "Level", "QuestionPerSession", "CreatedDate", "Language"];

    /// <summary>
    /// Checks only that the members are present; one holding null passes. Values are checked by the
    /// tests themselves.
    /// </summary>
    private static void AssertPlayer40(JsonObject p)
    {
        foreach (var f in Player40Fields) Assert.True(p.ContainsKey(f), "missing " + f);
    }

    [Fact]
    public async Task Create_answers_the_player_record_owned_by_the_account()
    {
        var s = await Api.Register();
        var a = await Api.Post("/apis/userservice/v1/player", Api.PlayerBody("Noa", 2, "prog"), s.Auth);
        Assert.Equal(200, a.Code);
        AssertPlayer40(a.Obj);
        Assert.Equal("Noa", a.Obj["Nickname"]!.GetValue<string>());
        Assert.Equal(s.UserId, a.Obj["IdUser"]!.GetValue<long>());
        Assert.Equal(2, a.Obj["Grade"]!.GetValue<int>());
        Assert.Equal("prog", a.Obj["Subject"]!.GetValue<string>());
        Assert.Equal("female", a.Obj["Gender"]!.GetValue<string>());
        Assert.Equal("Emma", a.Obj["AvatarName"]!.GetValue<string>());
        // Creating a player must not hand out a new pass key in the header.
        Assert.Null(a.Header("Auth_token"));
    }

    [Fact]
    public async Task List_without_players_is_a_404_with_an_empty_list_and_then_holds_them_in_creation_order()
    {
        var s = await Api.Register();
        var none = await Api.Get("/apis/userservice/v1/player", s.Auth);
        // The 404 still has a body with a "players" array, so a client can read the list in the
        // same way as on a 200.
        Assert.Equal(404, none.Code);
        Assert.Empty(none.Obj["players"]!.AsArray());

        await Api.CreatePlayer(s.Auth, "One");
        await Api.CreatePlayer(s.Auth, "Two");
        var list = await Api.Get("/apis/userservice/v1/player", s.Auth);
        Assert.Equal(200, list.Code);
        var players = list.Obj["players"]!.AsArray();
        // Compares the names as a sequence, so the right players in the wrong order fail.
        Assert.Equal(["One", "Two"], players.Select(p => p!["Nickname"]!.GetValue<string>()));
        foreach (var p in players) AssertPlayer40(p!.AsObject());
    }

    [Fact]
    public async Task Update_changes_what_the_list_answers()
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth, "Old");
        var a = await Api.Put("/apis/userservice/v1/player", new { id, nickname = "New", gender = "male", grade = 3, subject = "math", avatar_name = "Leo", avatar_index = 4 }, s.Auth);
        Assert.Equal(200, a.Code);
        // Reads the record again through the list, because the reply to the update alone would not
        // show that it was stored.
        var p = (await Api.Get("/apis/userservice/v1/player", s.Auth)).Obj["players"]![0]!;
        Assert.Equal("New", p["Nickname"]!.GetValue<string>());
        Assert.Equal("male", p["Gender"]!.GetValue<string>());
        Assert.Equal(3, p["Grade"]!.GetValue<int>());
        Assert.Equal("Leo", p["AvatarName"]!.GetValue<string>());
        Assert.Equal(4, p["AvatarIndex"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_new_player_starts_on_the_first_subtopic_of_its_progression_and_the_put_changes_the_get()
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth, grade: 1);
        // Asks for the progression with the player's grade; its first item is the expected
        // starting point.
        var progression = await Api.Post("/apis/productservice/v1/question/progression?l=en", new { subject = "math", grade = 1, language = "en" }, s.Auth);
        var items = progression.Obj["questionprogressionlist"]!.AsArray();

        var current = await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={id}", s.Auth);
        Assert.Equal(200, current.Code);
        // The player's record and the progression use different member names for the same id:
        // "Subtopic" here, "subtopic_id" there.
        Assert.Equal(items[0]!["subtopic_id"]!.GetValue<string>(), current.Obj["Subtopic"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(current.Obj["topic"]!.GetValue<string>()));
        Assert.Equal(items[0]!["name"]!.GetValue<string>(), current.Obj["subtopic_name"]!.GetValue<string>());

        // The second item differs from the starting one, so an update that was accepted but
        // ignored would fail below.
        var next = items[1]!["subtopic_id"]!.GetValue<string>();
        Assert.Equal(200, (await Api.Put("/apis/userservice/v1/player/subtopic", new { id, subtopic_id = next }, s.Auth)).Code);
        var after = await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={id}", s.Auth);
        Assert.Equal(next, after.Obj["Subtopic"]!.GetValue<string>());
        Assert.Equal(items[1]!["name"]!.GetValue<string>(), after.Obj["subtopic_name"]!.GetValue<string>());
    }

    [Fact]
    public async Task Subject_change_moves_the_subtopic_into_the_new_subject()
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth, grade: 1, subject: "math");
        var a = await Api.Put("/apis/userservice/v1/player/subject", new { id, subject = "prog" }, s.Auth);
        Assert.Equal(200, a.Code);
        Assert.Equal("prog", a.Obj["Subject"]!.GetValue<string>());
        // The progression is requested for the new subject with the grade unchanged; the player
        // has no earlier place in it and must stand on its first item.
        var prog = await Api.Post("/apis/productservice/v1/question/progression?l=en", new { subject = "prog", grade = 1, language = "en" }, s.Auth);
        var current = await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={id}", s.Auth);
        Assert.Equal(prog.Obj["questionprogressionlist"]![0]!["subtopic_id"]!.GetValue<string>(), current.Obj["Subtopic"]!.GetValue<string>());
    }

    [Fact]
    public async Task Language_and_interests_are_saved()
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth);
        var lang = await Api.Put("/apis/userservice/v1/player/language", new { id, language = "nl" }, s.Auth);
        Assert.Equal(200, lang.Code);
        Assert.Equal("nl", lang.Obj["Language"]!.GetValue<string>());
        var interests = await Api.Put("/apis/userservice/v1/player/interest", new { id, interests = new[] { 1, 3 } }, s.Auth);
        Assert.Equal(200, interests.Code);
        // An unknown interest id is refused with 400 rather than ignored.
        Assert.Equal(400, (await Api.Put("/apis/userservice/v1/player/interest", new { id, interests = new[] { 999 } }, s.Auth)).Code);
    }

    /// <summary>
    /// Requests naming a player by id, as method, path and body. "{id}" and "{subtopic}" are filled
    /// in by the test, since the player does not exist when the rows are built; the strings are not
    /// interpolated, so the braces stay as written. A new call that takes a player id belongs here
    /// too.
    /// </summary>
    public static TheoryData<string, string, string> ForeignPlayerCalls => new()
    {
        { "PUT", "/apis/userservice/v1/player", """{"id":{id},"nickname":"X","gender":"male","grade":1,"subject":"math","avatar_name":"A","avatar_index":1}""" },
        { "PUT", "/apis/userservice/v1/player/subject", """{"id":{id},"subject":"prog"}""" },
        { "PUT", "/apis/userservice/v1/player/language", """{"id":{id},"language":"sv"}""" },
        { "PUT", "/apis/userservice/v1/player/interest", """{"id":{id},"interests":[1]}""" },
        { "PUT", "/apis/userservice/v1/player/subtopic", """{"id":{id},"subtopic_id":"{subtopic}"}""" },
        { "GET", "/apis/userservice/v1/player/subtopic?playerId={id}", "" },
        { "GET", "/apis/productservice/v1/statistics?playerId={id}&l=en", "" },
        { "GET", "/apis/productservice/v1/recommendation/game?gameid=nubiro-jigsaw&pid={id}&os=android&l=en", "" },
        { "POST", "/apis/productservice/v1/solution?l=en", """{"player_id":"{id}","question_id":"1","subtopic_id":"{subtopic}","answer":1,"subject":"math"}""" },
    };

    [Theory]
    [MemberData(nameof(ForeignPlayerCalls))]
    public async Task Another_accounts_player_is_404_and_nothing_of_it_leaks_or_changes(string method, string path, string body)
    {
        var owner = await Api.Register();
        var victim = await Api.CreatePlayer(owner.Auth, "Secret-Name");
        // Uses the subtopic the player really stands on, so a 404 cannot come from an invalid
        // subtopic.
        var subtopic = (await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={victim}", owner.Auth)).Obj["Subtopic"]!.GetValue<string>();
        var intruder = await Api.Register();

        // Puts the real ids into a template: for player 12, {"id":{id},"subject":"prog"} becomes
        // {"id":12,"subject":"prog"}.
        string Fill(string t) => t.Replace("{id}", victim.ToString()).Replace("{subtopic}", subtopic);
        var a = await Api.Send(method, Fill(path), method == "GET" ? null : Fill(body), ("Authorization", intruder.Auth));
        // The answer is 404, as for a player that does not exist, so it does not confirm that the
        // id is in use.
        Assert.Equal(404, a.Code);
        Assert.DoesNotContain("Secret-Name", a.Text);
        Assert.False(string.IsNullOrEmpty(a.Obj["message"]!.GetValue<string>()));

        // Looks again as the owner. The rows try to set the nickname "X", the subject "prog" and
        // the language "sv", so each of these checks would notice a write that went through
        // despite the 404.
        var ownerView = (await Api.Get("/apis/userservice/v1/player", owner.Auth)).Obj["players"]![0]!;
        Assert.Equal("Secret-Name", ownerView["Nickname"]!.GetValue<string>());
        Assert.Equal("math", ownerView["Subject"]!.GetValue<string>());
        Assert.Equal("en", ownerView["Language"]!.GetValue<string>());
        var stats = await Api.Get($"/apis/productservice/v1/statistics?playerId={victim}&l=en", owner.Auth);
        // A recorded answer from the solution row would raise this total above zero.
        Assert.Equal(0, stats.Obj["subjectStat"]!.AsArray().Sum(x => x!["amount"]!.GetValue<int>()));
    }
}

/// <summary>
/// Checks that a player keeps a separate place in each subject and returns to it after a switch,
/// whichever request makes the switch.
/// </summary>
public sealed class SubjectSwitchTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    private async Task<string> Subtopic(string auth, long id) =>
        (await Api.Get("/apis/userservice/v1/player/subtopic?playerId=" + id, auth)).Obj["Subtopic"]!.GetValue<string>();

    /// <summary>
    /// Returns the subtopic ids in the server's order, so index 0 is where a new player starts and
    /// a higher index is a deliberate choice.
    /// </summary>
    private async Task<List<string>> Progression(string auth, string subject, int grade) =>
        (await Api.Post("/apis/productservice/v1/question/progression", new { subject, grade, language = "en" }, auth)).Obj["questionprogressionlist"]!
            .AsArray().Select(i => i!["subtopic_id"]!.GetValue<string>()).ToList();

    /// <summary>
    /// The values select the request in Switch, and the test runs once for each.
    /// </summary>
    public static TheoryData<string> Roads => new() { "subject", "player" };

    /// <summary>A subject switch by the subject change or by the player update (the player editor's road).</summary>
    private async Task Switch(string road, string auth, long id, string subject, int grade)
    {
        // The subject request carries only the id and subject, so the grade matters only on the
        // other road, where the whole record is sent.
        var a = road == "subject"
            ? await Api.Put("/apis/userservice/v1/player/subject", new { id, subject }, auth)
            : await Api.Put("/apis/userservice/v1/player", new { id, nickname = "Kim", gender = "female", grade, subject, avatar_name = "Emma" }, auth);
        Assert.Equal(200, a.Code);
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public async Task A_switch_to_coding_and_back_to_math_keeps_the_math_subtopic_chosen_before(string road)
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth, "Kim", 1, "math");
        // A subtopic of the grade's progression other than the one a new player starts on.
        var chosen = (await Progression(s.Auth, "math", 1))[2];
        Assert.Equal(200, (await Api.Put("/apis/userservice/v1/player/subtopic", new { id, subtopic_id = chosen }, s.Auth)).Code);

        await Switch(road, s.Auth, id, "prog", 1);
        // On the first visit any subtopic of the coding progression will do; this test does not
        // demand the first.
        Assert.Contains(await Subtopic(s.Auth, id), await Progression(s.Auth, "prog", 1));
        await Switch(road, s.Auth, id, "math", 1);
        // The chosen subtopic is at index 2, so falling back to the start of the progression would
        // fail.
        Assert.Equal(chosen, await Subtopic(s.Auth, id));

        // And the coding place is kept the same way.
        var coding = (await Progression(s.Auth, "prog", 1))[1];
        // The player is in math at this point, so the switch must come before a coding subtopic is
        // set.
        await Switch(road, s.Auth, id, "prog", 1);
        Assert.Equal(200, (await Api.Put("/apis/userservice/v1/player/subtopic", new { id, subtopic_id = coding }, s.Auth)).Code);
        await Switch(road, s.Auth, id, "math", 1);
        // Setting the coding place must leave the stored math place alone.
        Assert.Equal(chosen, await Subtopic(s.Auth, id));
        await Switch(road, s.Auth, id, "prog", 1);
        // Index 1 is not the start of the progression either, so this proves that the coding place
        // was remembered and not chosen afresh.
        Assert.Equal(coding, await Subtopic(s.Auth, id));
    }
}
