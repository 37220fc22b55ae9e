/*
 * Pins down details of replies that the app depends on: error text under both spellings of its
 * key, the refusal of a taken e-mail, and a player's level following its subtopic. The tests share
 * one BackendFixture server, and each registers an account of its own. For the level tests,
 * Progression fetches the subtopics of a subject and grade, and the expected levels are read from
 * that list instead of being written into the test. Changes are made through the newer or the
 * older API and then checked in the reply, in the player list or in the player's current subtopic.
 */
using System.Text.Json.Nodes;

namespace Nubiro.Backend.Tests;

/// <summary>
/// What the app reads from replies beyond the record shapes: the failure text of the account screens,
/// the status of a taken e-mail, and the player's level following its subtopic.
/// </summary>
public sealed class WireContractTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// The name only labels a failing row. Rows that need an existing account carry {email}; the
    /// others keep their fixed body.
    /// </summary>
    public static TheoryData<string, string, string, string, int> AccountFailures => new()
    {
        // name, method, path, body ({email} = an existing account), status
        { "sign-in with a wrong password", "POST", "/apis/userservice/v1/login?l=en", """{"email":"{email}","password":"wrong"}""", 401 },
        { "sign-in without password", "POST", "/apis/userservice/v1/login?l=en", """{"email":"{email}"}""", 400 },
        { "registration with a taken e-mail", "POST", "/apis/userservice/v1/register", """{"email":"{email}","language":"en","locale":"EN-US","game":"nubiro-jigsaw","sdk_version":"4.1","terms_confirmed":1,"onboarding_collection_id":"c"}""", 400 },
        { "registration with a bad e-mail", "POST", "/apis/userservice/v1/register", """{"email":"not-an-address","language":"en","locale":"EN-US","game":"g","sdk_version":"4.1","terms_confirmed":1,"onboarding_collection_id":"c"}""", 400 },
        { "password reset with a bad e-mail", "PUT", "/apis/userservice/v1/password/reset?l=en", """{"email":"nope"}""", 400 },
        { "unknown route", "GET", "/apis/userservice/v1/nothing", "", 404 },
    };

    [Theory]
    [MemberData(nameof(AccountFailures))]
    public async Task Account_failures_carry_their_text_under_Message_and_message(string name, string method, string path, string body, int status)
    {
        var s = await Api.Register();
        // A GET is sent without a body. Replace leaves a body without the placeholder as it is, so
        // each row can go through the same call.
        var a = await Api.Send(method, path, method == "GET" ? null : body.Replace("{email}", s.Email));
        Assert.True(status == a.Code, $"{name}: expected {status}, got {a.Code}: {a.Text}");
        // The sign-in, reset and onboarding pop-ups show "Message"; the older API's tables read "message".
        var text = a.Obj["Message"]!.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(text), name);
        // Both keys have to hold the same text, not just some text each.
        Assert.Equal(text, a.Obj["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_taken_email_is_a_400_and_leaves_the_first_account_as_it_was()
    {
        var s = await Api.Register();
        var again = await Api.Post("/apis/userservice/v1/register", new { email = s.Email.ToUpperInvariant(), language = "sv" });
        Assert.Equal(400, again.Code);
        Assert.Null(again.Header("Auth_token"));
        var profile = await Api.Get("/apis/userservice/v1/user", s.Auth);
        // The refused call asked for "sv", so "en" shows it did not overwrite the record. That the
        // first token still reads the profile shows the session survived as well.
        Assert.Equal("en", profile.Obj["Language"]!.GetValue<string>());
    }

    /// <summary>
    /// The order of the list matters to callers, which take entry 0 as the first subtopic. The
    /// status is not checked here, so a refused call shows up as a missing list.
    /// </summary>
    private async Task<JsonArray> Progression(string auth, string subject, int grade) =>
        (await Api.Post("/apis/productservice/v1/question/progression?l=en", new { subject, grade, language = "en" }, auth))
        .Obj["questionprogressionlist"]!.AsArray();

    /// <summary>
    /// Single fails if the id is missing from the account's list or appears twice.
    /// </summary>
    private async Task<JsonNode> ListedPlayer(string auth, long id) =>
        (await Api.Get("/apis/userservice/v1/player", auth)).Obj["players"]!.AsArray().Single(p => p!["Id"]!.GetValue<long>() == id)!;

    [Fact]
    public async Task The_player_level_follows_the_subtopic_it_is_moved_to()
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth, grade: 0, subject: "prog");
        var items = await Progression(s.Auth, "prog", 0);
        var first = items[0]!["level"]!.GetValue<int>();
        // Takes the first entry more than two levels above the start, so the move is a visible
        // one: from a start at level 1, that is the first entry at level 4 or higher. First throws
        // if the list has no such entry.
        var later = items.First(i => i!["level"]!.GetValue<int>() > first + 2)!;
        var laterLevel = later["level"]!.GetValue<int>();

        var moved = await Api.Put("/apis/userservice/v1/player/subtopic", new { id, subtopic_id = later["subtopic_id"]!.GetValue<string>() }, s.Auth);
        Assert.Equal(200, moved.Code);
        Assert.Equal(laterLevel, moved.Obj["Level"]!.GetValue<int>());
        // The reply could be right without anything being stored, so the level is read again from
        // the player list.
        Assert.Equal(laterLevel, (await ListedPlayer(s.Auth, id))["Level"]!.GetValue<int>());

        // Back to the start of the ladder: the level goes back with it.
        var back = await Api.Put("/apis/userservice/v1/player/subtopic", new { id, subtopic_id = items[0]!["subtopic_id"]!.GetValue<string>() }, s.Auth);
        // The level has to fall as well as rise, so it cannot be kept as a highest level reached.
        Assert.Equal(first, back.Obj["Level"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_subject_change_gives_the_level_of_the_new_first_subtopic()
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth, grade: 3, subject: "prog");
        // The change below names only the subject, so the expected level comes from the math list
        // at the grade the player already has, 3.
        var math = await Progression(s.Auth, "math", 3);
        var changed = await Api.Put("/apis/userservice/v1/player/subject", new { id, subject = "math" }, s.Auth);
        Assert.Equal(200, changed.Code);
        Assert.Equal(math[0]!["level"]!.GetValue<int>(), changed.Obj["Level"]!.GetValue<int>());
    }

    [Fact]
    public async Task An_older_api_subject_change_moves_the_subtopic_into_the_new_subject_and_a_named_subtopic_sets_the_level()
    {
        var s = await Api.Register();
        var id = await Api.CreatePlayer(s.Auth, grade: 1, subject: "math");
        const string older = "/v1.8/test/user/updateplayer";
        (string, string)[] credentials = [("Authorization", BackendFixture.OlderPassword), ("Account", BackendFixture.OlderAccount)];

        // The older API gets the fixture's credentials in two headers instead of the session
        // token, so the body has to name both user and player, with the ids as strings.
        var toProg = await Api.Send("POST", older, Api.Body(new { username = "Kim", userId = s.UserId.ToString(), playerId = id.ToString(), subject = "prog", grade = 1 }), credentials);
        Assert.Equal(200, toProg.Code);
        var prog = await Progression(s.Auth, "prog", 1);
        var current = await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={id}", s.Auth);
        // No subtopic was sent, so the player must land on the first one of the new subject; its
        // old math subtopic would not belong there.
        Assert.Equal(prog[0]!["subtopic_id"]!.GetValue<string>(), current.Obj["Subtopic"]!.GetValue<string>());

        var later = prog.First(i => i!["level"]!.GetValue<int>() > 3)!;
        // Neither subject nor grade is sent: the named subtopic alone has to bring the level with
        // it.
        var named = await Api.Send("POST", older, Api.Body(new { userId = s.UserId.ToString(), playerId = id.ToString(), defaultSubtopicId = later["subtopic_id"]!.GetValue<string>() }), credentials);
        Assert.Equal(200, named.Code);
        var listed = await ListedPlayer(s.Auth, id);
        Assert.Equal(later["level"]!.GetValue<int>(), listed["Level"]!.GetValue<int>());

        // A change that touches neither subject nor grade keeps the subtopic.
        var rename = await Api.Send("POST", older, Api.Body(new { username = "Kimi", userId = s.UserId.ToString(), playerId = id.ToString() }), credentials);
        Assert.Equal(200, rename.Code);
        var after = await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={id}", s.Auth);
        // The comparison is with the subtopic named earlier. A rename that reset the player to the
        // start would show here as long as the list begins at level 3 or below.
        Assert.Equal(later["subtopic_id"]!.GetValue<string>(), after.Obj["Subtopic"]!.GetValue<string>());
    }
}
