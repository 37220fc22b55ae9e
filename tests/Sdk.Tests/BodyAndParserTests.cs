/*
 * Pins the JSON that request bodies turn into and how replies become records. Mappers.Write is
 * compared with literal text, so field order and number format count. Mappers.Exact matches names
 * by letter case and Mappers.Loose ignores it; the interface classes and SetupManager build on
 * such parsing and pass the record to a callback. A reply that does not fit raises a
 * FormatException, and the callback is not run.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.Product;
using Nubiro.Core.Entities.Questions;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Sdk.Interface;

namespace Nubiro.Sdk.Tests;

/// <summary>Request bodies on the wire and the reply parsers on good and bad replies (on a runtime of their own).</summary>
public sealed class BodyAndParserTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets a fresh runtime and nothing a
    /// parser caches reaches the next one.
    /// </summary>
    private readonly Nubiro.Engine.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Solution_body_is_written_with_every_field_in_order()
    {
        var body = new NubiroSubmitSolutionAPIBody
        {
            player_id = "17", question_id = "3", subtopic_id = "s-1", game = "jigsaw", answer = 1, grade = 2, mode = "practice",
            subject = "math", platform = "Linux", answer_time = 1.1f, attempts = 1, sdk_version = "4.1", session_id = "abc", category = "category",
        };
        // The float 1.1f is widened to double when written, which brings out the digits
        // 1.100000023841858 instead of 1.1.
        Assert.Equal(
            "{\"player_id\":\"17\",\"question_id\":\"3\",\"subtopic_id\":\"s-1\",\"game\":\"jigsaw\",\"answer\":1,\"grade\":2,\"mode\":\"practice\"," +
            "\"subject\":\"math\",\"platform\":\"Linux\",\"answer_time\":1.100000023841858,\"attempts\":1,\"sdk_version\":\"4.1\"," +
            "\"session_id\":\"abc\",\"category\":\"category\"}",
            Mappers.Write(body));
    }

    public static TheoryData<object, string> Bodies => new()
    {
        { new NubiroResetPassAPIBody(), "{\"email\":\"\"}" },
        { new NubiroPlayerInterestAPIBody { id = 3 }, "{\"id\":3,\"interests\":[]}" },
        { new NubiroPlayerInterestAPIBody { id = 3, interests = [4, 5] }, "{\"id\":3,\"interests\":[4,5]}" },
        { new NubiroPlayerChangeSubtopicAPIBody { id = 9, subtopic_id = "x" }, "{\"id\":9,\"subtopic_id\":\"x\"}" },
        { new NubiroLogInAPIBody { email = "a\"b@c.d" }, "{\"email\":\"a\\\"b@c.d\",\"password\":\"\"}" },
        { new NubiroSubtopicProgressAPIBody { subject = "prog", grade = 1, language = "de" }, "{\"subject\":\"prog\",\"grade\":1,\"language\":\"de\"}" },
        { new NubiroAssetAPIBody { os_version = "android", event_type = "sounds", grade = 2, locale = "en" },
          "{\"os_version\":\"android\",\"event_type\":\"sounds\",\"grade\":2,\"locale\":\"en\"}" },
    };

    /// <summary>
    /// The bodies leave some members unset: an absent email becomes empty text and absent interests
    /// become []. One case has a quotation mark in the email, which must be escaped as \" in the
    /// JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_write_absent_text_as_empty_and_absent_lists_as_empty(object body, string json)
    {
        Assert.Equal(json, Mappers.Write(body));
    }

    /// <summary>
    /// The empty text for an absent field belongs to the output alone. If Write stored it in the
    /// body, the caller's null would be gone after the call.
    /// </summary>
    [Fact]
    public void Writing_a_body_leaves_the_callers_record_unchanged()
    {
        var body = new NubiroResetPassAPIBody();
        Mappers.Write(body);
        Assert.Null(body.email);
    }

    [Fact]
    public void Exact_mapper_keeps_letter_case_and_skips_dates()
    {
        var user = Mappers.Exact<User40>("{\"id\":5,\"Email\":\"a@b.c\",\"extra\":true}");
        // The reply's "id" differs from Id in letter case, so the value 5 is ignored and the
        // default 0 stays. The unknown "extra" is passed over without an error.
        Assert.Equal(0, user.Id);
        Assert.Equal("a@b.c", user.Email);
        var player = Mappers.Exact<Player40>("{\"Id\":7,\"CreatedDate\":\"2024-01-01T00:00:00\"}");
        Assert.Equal(7, player.Id);
        // The date is well formed and its name matches, yet it is left at its default: this mapper
        // does not fill date members.
        Assert.Equal(default, player.CreatedDate);
        var config = Mappers.Exact<NubiroGlobalConfig>("{\"CompulsoryFrequency\":8,\"numConsWrongAns\":3}");
        Assert.Equal(8, config.CompulsoryFrequency);
        Assert.Equal(0, config.NumConsWrongAns);
        // Lower-case "message" does not match Message; the fallback lets the check accept null as
        // well as empty text.
        Assert.Equal("", Mappers.Exact<ResetPasswordObj>("{\"message\":\"x\"}").Message ?? "");
    }

    [Fact]
    public void Loose_mapper_ignores_case_and_exact_wins()
    {
        var rec = Mappers.Loose<GameRecommendation>("{\"current\":{\"GAMEID\":\"g\",\"version\":3},\"recommendation\":[{\"id\":1,\"Id\":2}]}");
        Assert.Equal("g", rec.current!.GameId);
        Assert.Equal(3, rec.current.Version);
        // Both "id":1 and "Id":2 fit the member when case is ignored; the exactly named one gives
        // the value, so the result is 2.
        Assert.Equal(2, rec.recommendation![0].Id);
        Assert.Empty(Mappers.LooseList<GradeObject>("[]"));
        // A reply of null counts as an empty list, not as an error.
        Assert.Empty(Mappers.LooseList<GradeObject>("null"));
    }

    // (record, reply): replies the exact-name parsers must refuse whole.
    public static TheoryData<string, string> BadReplies => new()
    {
        { "user", "" }, { "user", "   " }, { "user", "<html><body>502 Bad Gateway</body></html>" }, { "user", "{\"Id\":" },
        { "user", "[1,2" }, { "user", "null" }, { "user", "\"text\"" }, { "user", "42" }, { "user", "[]" },
        { "user", "{\"Id\":\"seven\"}" }, { "user", "{\"Id\":1.5}" }, { "user", "{\"Id\":99999999999}" },
        { "players", "{\"players\":{}}" }, { "players", "{\"players\":[{\"Id\":\"x\"}]}" }, { "players", "{\"players\":[{\"Id\":1}" },
        { "progression", "{\"questionprogressionlist\":5}" }, { "progression", "{\"questionprogressionlist\":[{\"sequence\":\"1\"}]}" },
    };

    /// <summary>
    /// The replies range from empty text, HTML and cut-off JSON to valid JSON of the wrong shape or
    /// type. For a whole-number Id, "seven" and 1.5 do not fit, and 99999999999 is beyond the
    /// largest 32-bit value, 2147483647.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReplies))]
    public void Exact_parsers_reject_bad_replies(string record, string reply)
    {
        // Builds the call without running it, so that the exception is raised inside
        // Assert.Throws. The last arm serves the "progression" rows.
        Action parse = record switch
        {
            "user" => () => UserInterface.SaveUserData(reply, _ => Assert.Fail("callback on a bad reply")),
            "players" => () => PlayerInterface.CachedAllPlayersData(reply, _ => Assert.Fail("callback on a bad reply")),
            _ => () => QuestionInterface.CachedSubtopicProgressionList(reply, _ => Assert.Fail("callback on a bad reply")),
        };
        // The type must be exactly FormatException, so a JSON library's own exception must not
        // come through.
        Assert.Throws<FormatException>(parse);
    }

    /// <summary>
    /// Here a null inside the list is refused, as are an object or a number in place of the list
    /// and a grade given as text.
    /// </summary>
    public static TheoryData<string> BadListReplies => new()
    {
        "", "<html>", "[{\"Grade\":\"two\"}]", "{\"Grade\":2}", "[{\"Grade\":2},", "[null]", "7",
    };

    [Theory]
    [MemberData(nameof(BadListReplies))]
    public void List_parsers_reject_bad_replies(string reply)
    {
        Assert.Throws<FormatException>(() => SetupInterface.FetchAvailableGrade(reply, _ => Assert.Fail("callback on a bad reply")));
    }

    /// <summary>
    /// Several replies differ from the members in letter case, such as "interestid", "grade" and
    /// "CURRENT", so these parsers must match names loosely. Every callback adds one text, and the
    /// final list shows that each ran once, in call order, without a frame being stepped.
    /// </summary>
    [Fact]
    public void Setup_manager_parsers_hand_their_records_to_the_callback()
    {
        var m = Nubiro.Sdk.BusinessLogicLayer.SetupManager.Instance;
        var heard = new List<string>();
        m.FetchLang("{\"language\":\"de\"}", r => heard.Add(r.language!));
        m.FetchConfiguration("{\"PlayerCount\":3}", r => heard.Add(r.PlayerCount.ToString()));
        m.SplashVideoData("{\"Version\":2}", r => heard.Add(r.Version.ToString()));
        m.FetchForcedUpdate("{\"showWarning\":true}", r => heard.Add(r.showWarning.ToString()));
        m.CachedDynamicJsonData("[{\"type\":\"T\"}]", r => heard.Add(r[0].Type!));
        m.FetchPlayerInterest("[{\"interestid\":4}]", r => heard.Add(r[0].InterestID.ToString()));
        m.FetchAvailableGrades("[{\"grade\":5}]", r => heard.Add(r[0].Grade.ToString()));
        // The text null stands for no subjects and gives a count of 0, so the callback still runs.
        m.FetchAvailableSubjects("null", r => heard.Add(r.Count.ToString()));
        m.FetchGameRecomendation("{\"CURRENT\":{\"version\":6}}", r => heard.Add(r.current!.Version.ToString()));
        m.FetchContentPackageData("{\"Version\":7}", r => heard.Add(r.Version.ToString()));
        m.FetchResetPassResponse("{\"Message\":\"ok\"}", r => heard.Add(r.Message!));
        m.FetchMetadaValue("[{\"key\":\"k\"}]", r => heard.Add(r[0].Key!));
        Assert.Equal(["de", "3", "2", "True", "T", "4", "5", "0", "6", "7", "ok", "k"], heard);
        // A list where one object is expected is refused, even when it is empty.
        Assert.Throws<FormatException>(() => m.FetchResetPassResponse("[]", _ => Assert.Fail("callback on a bad reply")));
    }

    [Fact]
    public void Missing_and_extra_fields_keep_defaults()
    {
        // Fields absent from the reply stay at the type's defaults, false for flags and null for
        // objects, so callers must be ready for a null subjectStat.
        var f = Mappers.Exact<ForcedUpdateObj>("{\"other\":1}");
        Assert.False(f.forceUpdate);
        Assert.False(f.showWarning);
        var s = Mappers.Exact<StatisticObject>("{}");
        Assert.Null(s.subjectStat);
    }

    [Fact]
    public void Whole_number_ids_stay_exact_in_text_fields()
    {
        // A number into a text field keeps its digits as written; no single precision on the way.
        var c = Mappers.Exact<CurrentSubtopicID>("{\"Subtopic\":16777217,\"topic\":\"Addition\"}");
        // 16777217 is 2 to the power 24 plus 1, the first whole number a float cannot hold; by way
        // of a float it would come out as 16777216.
        Assert.Equal("16777217", c.Subtopic);
    }
}
