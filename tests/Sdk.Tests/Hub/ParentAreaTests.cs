/*
 * Drives the parent area through a launched game and a local test backend, and compares what is
 * drawn with what the backend was asked and what it answered. Launch starts a returning family of
 * two with Ada current and an empty request log; OpenParentScreen then passes the gate, which
 * brings the first statistics request with it. Answer feeds the backend the solutions its figures
 * come from, while Hold and Script delay or replace its replies. The current player and the
 * settings are shared state in static members, so a test changes them before the press or request
 * that reads them. A second class checks page addresses against the language.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>
/// The parent area against the test backend: the gate, the statistics the backend works out from the solutions the
/// question engine sent, changing and editing the player, the race of two statistics requests and damaged replies.
/// </summary>
public sealed class ParentAreaTests(BackendFixture backend) : DeviceLaunchTests(backend, "parents")
{
    /// <summary>
    /// Paths are relative to the canvas that Press.Canvas returns. The ones ending in a slash are
    /// joined directly with a child's name, so a constant that lost its slash would make the
    /// lookups miss.
    /// </summary>
    private const string Root = HomeScreenTests.Root;
    private const string Parent = Root + "ParentScreen/";
    private const string Stats = Root + "StatisticsPanel/";
    private const string Window = Stats + "Window/";
    private const string Statistics = "/apis/productservice/v1/statistics";
    private const string Creator = "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/";
    private const string Pick = "MenuPanels/NubiroMainMenu/NubiroPickPlayer/PickPlayerPanel/";
    /// <summary>
    /// Set by Launch and null before it, which is why the tests read it with a null-forgiving mark
    /// after launching. PlayerIds follows the order given to Family.Create: index 0 is Ada, index 1
    /// is Ben.
    /// </summary>
    private Family? _family;

    /// <summary>A returning family of Ada and Ben on the home screen; Ada is the current player.</summary>
    private BootWorld Launch()
    {
        _family = Family.Create(_backend, ("Ada", "math", "en"), ("Ben", "math", "en"));
        // The record has to be on the device before the launch, because the launch reads it to
        // find a returning family with two players.
        BootWorld.WriteRecord(_device, _family.Record());
        LaunchOnDevice();
        // With two players the launch asks who is playing.
        _world.Until(() => NubiroPickPlayer.Instance?.pickPlayerPanel is { ActiveInHierarchy: true } && NubiroDLLManager.PlayersCount() == 2, 30);
        Press.Settle(_world);
        while (TextAt(_world, Pick + "Avatar/PlayerName") != "Ada") Press.Click(_world, Pick + "Avatar/NextButton");
        // The loop above presses Next until the panel names Ada, so the choice does not depend on
        // which player the panel shows first.
        Press.Click(_world, Pick + "SelectButton");
        _world.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true } && !_world.Overlay.GetToggleStatus(), 30);
        Press.Settle(_world);
        MakeCurrent("Ada");
        NubiroHomeGameScreen.Instance!.ShowPanel();
        _world.Host.Step(2);
        // Drops what the launch itself requested. Tests that count requests, such as the single
        // statistics request expected after the gate, rely on starting from an empty log.
        _backend.ClearRequests();
        return _world;
    }

    /// <summary>
    /// Looks the player up by name among the indexes and selects the match. An unknown name changes
    /// nothing and then fails the assertion. Switching sends no statistics request by itself, so a
    /// test that wants the new player's figures calls StatisticData afterwards.
    /// </summary>
    private static void MakeCurrent(string name)
    {
        for (var i = 0; i < NubiroDLLManager.PlayersCount(); i++)
            if (NubiroDLLManager.GetPlayerNameOfIndex(i) == name) NubiroDLLManager.SetCurrentPlayer(i);
        Assert.Equal(name, NubiroDLLManager.GetCurrentPlayerName());
    }

    /// <summary>The current player answers as the question engine does: its own solution records, sent through the facade.</summary>
    private static void Answer(BootWorld app, string subject, int count, int right)
    {
        // Counted up by the success callbacks below, which run while Until steps the game.
        var done = 0;
        for (var i = 0; i < count; i++)
        {
            // The first answers are the right ones: with 40 and 28, q-0 to q-27 are right and q-28
            // to q-39 are wrong. The question carries no subject here, so the next line sets it on
            // the record.
            var record = NubiroQuestionsBase.SolutionRecord(new Question { id = "q-" + i, subtopicId = "st-1" }, i < right);
            record.subject = subject;
            // All records are sent without waiting for one another. A refusal fails the test at
            // once with its code instead of letting the wait below run out.
            NubiroDLLManager.SubmitSolution(record, SessionTokens.Auth(), _ => done++, (_, code) => Assert.Fail("solution refused " + code));
        }
        // Returning only after the last confirmation matters: the backend works the statistics out
        // from these records, so asking earlier could give smaller figures.
        app.Until(() => done == count);
    }

    /// <summary>Drags the gate's slider past its end (the real one passes the gate, the fake one fails it).</summary>
    internal static void Slide(BootWorld app, Slider s)
    {
        // The drag starts at the middle of the handle and keeps its height, ending 40 units right
        // of the track's edge. Overshooting makes the handle reach the end whatever the track's
        // width.
        var from = s.HandleRect!.ScreenCenter;
        var rect = ((RectTransform)s.HandleRect!.ParentTransform!).ScreenRect;
        UiTestDriver.Drag(app.Host, from, new Vector2(rect.XMax + 40, from.Y), frames: 8);
    }

    /// <summary>
    /// Fails with the list of the texts that do not fit, one per line, so the message names every
    /// culprit and not just the first.
    /// </summary>
    private static void NoOverflow(BootWorld app)
    {
        var cut = UiTestDriver.TextOverflows(app.Host);
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    private static NubiroParentArea Area => NubiroParentArea.Instance ?? throw new InvalidOperationException("no parent area");

    /// <summary>
    /// Throws when the object, its Text component or the text is missing. The loops that press Next
    /// until a name appears depend on this: a wrong path stops them with the path in the message
    /// instead of keeping them running.
    /// </summary>
    private static string TextAt(BootWorld app, string path) =>
        Press.Canvas(app).Transform.Find(path)?.GameObject.GetComponent<Text>()?.text ?? throw new InvalidOperationException("no text " + path);

    /// <summary>
    /// Reads the height set on the bar itself. A full bar is 450 high, so a percentage p is drawn
    /// as 4.5 times p; 70 % gives 315.
    /// </summary>
    private static float BarHeight(BootWorld app, string holder) =>
        Press.Canvas(app).Transform.Find(holder + "/BarArea/Bar")!.GameObject.Rt().SizeDelta.Y;

    /// <summary>
    /// Takes the real way in: press the button, see that the gate stands before the parent screen,
    /// slide the real slider, then wait for the screen and for the busy overlay to go. Callers read
    /// the figures straight after it, so the wait for the overlay is what makes sure the statistics
    /// reply is in.
    /// </summary>
    private static void OpenParentScreen(BootWorld app)
    {
        Press.Click(app, Root + "ParentsPanel/ParentButton");
        var gate = NubiroParentalControl.INSTANCE!;
        Assert.True(gate.IsShown);
        Assert.False(Press.Shown(app, Parent));
        Slide(app, gate.RealSlider!);
        app.Until(() => Press.Shown(app, Parent) && !app.Overlay.GetToggleStatus());
    }

    /// <summary>
    /// Adds up to 60 answers with 43 right, or 71.67 %, which the summary shows as 72 %. The
    /// answers are credited to the current player, so Ada must be current when this is called.
    /// </summary>
    private void AdaAnswersInBothSubjects(BootWorld app)
    {
        // 28 of 40 math answers right (70 %), 15 of 20 coding answers right (75 %).
        Answer(app, "math", 40, 28);
        Answer(app, "prog", 20, 15);
    }

    /// <summary>
    /// Follows one visit from a failed gate to the statistics and back. The expected figures come
    /// from the answers submitted at the start, so the test covers the whole way from the solution
    /// records through the backend's sums to the drawn bars.
    /// </summary>
    [Fact]
    public void The_gate_comes_first_then_the_statistics_the_backend_worked_out_from_the_submitted_answers()
    {
        var app = Launch();
        AdaAnswersInBothSubjects(app);
        var events = EventRecorder.Attach();

        // A failed gate leaves the children's side as it was.
        Press.Click(app, Root + "ParentsPanel/ParentButton");
        var gate = NubiroParentalControl.INSTANCE!;
        Slide(app, gate.FakeSlider!);
        // Two seconds are longer than the gate takes to close and give its answer, so a parent
        // screen opened by mistake would be showing by now.
        app.Host.StepSeconds(2);
        Assert.False(Press.Shown(app, Parent));
        Assert.True(Press.Shown(app, Root + "KidsPanel"));
        Assert.Empty(_backend.Requests(Statistics));

        OpenParentScreen(app);
        Assert.False(Press.Shown(app, Root + "KidsPanel"));
        Assert.False(Press.Shown(app, Root + "ParentsPanel/ParentButton"));
        Assert.Contains("Homescreen_ParentsBtn", events);
        // Exactly one request, although the gate was tried twice: the failed try asked for nothing
        // and opening the screen asks once.
        var request = Assert.Single(_backend.Requests(Statistics));
        // Cuts the value out of the query between "playerId=" and the next ampersand, so the check
        // holds wherever the parameter stands. Ada is the first of the family's players.
        Assert.Equal(_family!.PlayerIds[0].ToString(System.Globalization.CultureInfo.InvariantCulture), request.query.Split("playerId=")[1].Split('&')[0]);
        Assert.Equal(NubiroDLLManager.GetAuthToken(), request.Header("Authorization"));

        Press.Click(app, Parent + "Window/StatisticsButton");
        Assert.True(Press.Shown(app, Stats));
        Assert.Equal("60", TextAt(app, Window + "SummaryQuestions"));
        Assert.Equal("72%", TextAt(app, Window + "SummaryPercent"));
        // The distribution bar has the same height as the bar for right answers, 450 times 0.70.
        // Its height follows the percentage, not the share of questions, as 40 of 60 would give
        // 300; only its label carries the count.
        Assert.Equal(315f, BarHeight(app, Window + "SubjectDistribution/MathQuestions"), 3);
        Assert.Equal(315f, BarHeight(app, Window + "SubjectStats/MathRight"), 3);
        // 15 of 20 is 75 %, and 450 times 0.75 is 337.5. The answers were sent with the subject
        // "prog" and are drawn on the coding bars.
        Assert.Equal(337.5f, BarHeight(app, Window + "SubjectDistribution/CodingQuestions"), 3);
        Assert.Equal(337.5f, BarHeight(app, Window + "SubjectStats/CodingRight"), 3);
        var answered = LocalisationHandler.Localise("Account_Statistics_KEY_QUES_ANSWERED");
        Assert.Equal("40 " + answered, TextAt(app, Window + "SubjectDistribution/MathQuestions/Percent"));
        Assert.Equal("20 " + answered, TextAt(app, Window + "SubjectDistribution/CodingQuestions/Percent"));
        Assert.Equal("70%", TextAt(app, Window + "SubjectStats/MathRight/Percent"));
        Assert.Equal("75%", TextAt(app, Window + "SubjectStats/CodingRight/Percent"));
        // This week (43 of 60 right) is the reply's last week, drawn on bar 0; the three weeks before read 0 %.
        Assert.Equal("72%", TextAt(app, Window + "WeeklyStats/WeekBar0/Percent"));
        // The bar is drawn from the rounded percentage: 450 times 0.72 is 324, whereas the exact
        // 43 of 60 would give 322.5.
        Assert.Equal(324f, BarHeight(app, Window + "WeeklyStats/WeekBar0"), 3);
        foreach (var i in new[] { 1, 2, 3 }) Assert.Equal("0%", TextAt(app, Window + "WeeklyStats/WeekBar" + i + "/Percent"));
        NoOverflow(app);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Empty(app.Errors);

        // Closing goes back to the parent screen, and its close button back to the children's side.
        Press.Click(app, Window + "CloseButton");
        Assert.True(Press.Shown(app, Parent));
        Press.Click(app, Parent + "Window/CloseButton");
        Assert.False(Press.Shown(app, Parent));
        Assert.True(Press.Shown(app, Root + "KidsPanel"));
        Assert.True(Press.Shown(app, Root + "ParentsPanel/ParentButton"));
    }

    /// <summary>
    /// Gives both players answers first, so that the figures before and after the change differ in
    /// every summary field and stale ones cannot pass for new ones.
    /// </summary>
    [Fact]
    public void Changing_the_player_hands_over_to_the_pick_player_panel_and_comes_back_with_the_new_players_figures()
    {
        var app = Launch();
        AdaAnswersInBothSubjects(app);
        MakeCurrent("Ben");
        Answer(app, "math", 10, 9);
        // Ben had to be current only while his answers were sent. The parent screen must open for
        // Ada, or there would be no change to see.
        MakeCurrent("Ada");
        OpenParentScreen(app);
        Assert.Equal("60", TextAt(app, Window + "SummaryQuestions"));
        var events = EventRecorder.Attach();

        Press.Click(app, Parent + "Window/ChangePlayerButton");
        Assert.Contains("Parents_ChangePlayer", events);
        app.Until(() => Press.Shown(app, Pick + "PickPlayerCloseButton"));
        while (TextAt(app, Pick + "Avatar/PlayerName") != "Ben") Press.Click(app, Pick + "Avatar/NextButton");
        Press.Click(app, Pick + "SelectButton");
        // Waits for the player whose figures are drawn, not merely for the panel to close, because
        // the new statistics arrive by a request of their own.
        app.Until(() => Area.ShownPlayer == _family!.PlayerIds[1] && !app.Overlay.GetToggleStatus());
        Assert.False(Press.Shown(app, Pick));
        Assert.True(Press.Shown(app, Parent));
        Assert.Equal("10", TextAt(app, Window + "SummaryQuestions"));
        Assert.Equal("90%", TextAt(app, Window + "SummaryPercent"));
        // Ben answered no coding question, so this pins the empty case: none of none reads 0 % and
        // has a bar of no height.
        Assert.Equal("0%", TextAt(app, Window + "SubjectStats/CodingRight/Percent"));
        Assert.Equal(0f, BarHeight(app, Window + "SubjectStats/CodingRight"));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Checks the round trip in which saving the editor returns to the statistics panel with the
    /// parent screen still open, not to the home screen.
    /// </summary>
    [Fact]
    public void Editing_the_player_hands_over_to_the_player_editor_and_comes_back_to_the_statistics()
    {
        var app = Launch();
        OpenParentScreen(app);
        Press.Click(app, Parent + "Window/StatisticsButton");
        // Attached right before the press, because the check below compares the whole list and an
        // event from opening the screens would break it.
        var events = EventRecorder.Attach();
        Press.Click(app, Window + "EditPlayerButton");
        app.Until(() => Press.Shown(app, Creator + "CreatePlayerScreen"));
        Assert.Equal("Ada", Press.Canvas(app).Transform.Find(Creator + "CreatePlayerScreen/Container/Avatar/NicknameField")!.GameObject.GetComponent<InputField>()!.text);
        Assert.Equal(["Parents_EditPlayer"], events);
        Assert.Equal(-1, Area._grade);
        // The editor remembers that it was opened from the statistics; the panels expected after
        // the save are the ones it came from.
        Assert.True(NubiroPlayerCreator.Instance!.GetCameFromStatistics());
        // Cleared so that the single PUT counted below can only come from pressing the save
        // button.
        _backend.ClearRequests();
        Press.Click(app, Creator + "CreatePlayerScreen/CreatePlayerButton");
        app.Until(() => !Press.Shown(app, Creator + "CreatePlayerScreen") && !app.Overlay.GetToggleStatus());
        Assert.Single(_backend.Requests("/apis/userservice/v1/player"), c => c.method == "PUT");
        Assert.True(Press.Shown(app, Stats));
        Assert.True(Press.Shown(app, Parent));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Plays a race between the gate's delayed answer and a press on the home screen. The map wins:
    /// the parent screen must neither open over it nor ask for statistics.
    /// </summary>
    [Fact]
    public void A_child_who_opens_the_map_in_the_moment_before_the_gates_answer_stays_under_the_map_and_its_overlay()
    {
        var app = Launch();
        Press.Click(app, Root + "ParentsPanel/ParentButton");
        var gate = NubiroParentalControl.INSTANCE!;
        Slide(app, gate.RealSlider!);
        // The gate's panel goes a second after the slide and its answer comes a tenth of a second later: in between
        // the home screen is there to press, and the map opens from it. Its first request is held.
        app.Until(() => !gate.IsShown);
        Assert.True(Press.Shown(app, Root + "KidsPanel/ProgressMapButton"));
        // Must come before the press. Holding the reply stretches the moment in which the map is
        // opening but not yet showing, which is the stretch the loop below examines.
        _backend.Hold("/apis/userservice/v1/player/subtopic");
        Press.Click(app, Root + "KidsPanel/ProgressMapButton");
        app.Until(() => _backend.Held() == 1);
        // The kit says it is open over the game the whole time: its busy overlay stays up while the map waits, so
        // nothing of the game below takes a press, and the parent screen the gate would have opened stays shut.
        for (var i = 0; i < 60; i++)
        {
            // Checked after each single frame, because a gap of one frame between the overlay and
            // the map would be enough for a press to reach the game below.
            app.Host.Step();
            Assert.True(NubiroUI.IsSdkOpen);
            Assert.True(app.Overlay.GetToggleStatus() || NubiroSumoria.Instance!.IsShowing(), "nothing of the kit covers the game at frame " + i);
        }
        Assert.False(Press.Shown(app, Parent));
        Assert.Empty(_backend.Requests(Statistics));

        // Only now can the map finish loading. The test ends with the map showing and the overlay
        // gone, which proves the overlay was not left behind by the gate's dropped answer.
        _backend.ReleaseHeld();
        app.Until(() => NubiroSumoria.Instance!.IsShowing() && !app.Overlay.GetToggleStatus());
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Makes the replies arrive in the reverse order of the requests: Ada's is held, Ben's is
    /// answered and drawn, then Ada's is let go. Without the check for older requests her 60
    /// questions would replace his 10.
    /// </summary>
    [Fact]
    public void A_late_reply_for_the_previous_player_is_dropped_and_the_new_players_figures_stay()
    {
        var app = Launch();
        AdaAnswersInBothSubjects(app);
        MakeCurrent("Ben");
        Answer(app, "math", 10, 9);
        MakeCurrent("Ada");

        _backend.Hold(Statistics);
        Area.StatisticData();
        // The first request has to have reached the backend before the player changes, so that it
        // carries Ada's id and is the one being held.
        app.Until(() => _backend.Held() == 1);
        MakeCurrent("Ben");
        Area.StatisticData();
        // Ben's figures appear while Ada's request is still held, so the hold does not stop the
        // second request.
        app.Until(() => Area.ShownPlayer == _family!.PlayerIds[1]);
        Assert.Equal("10", TextAt(app, Window + "SummaryQuestions"));

        _backend.ReleaseHeld();
        // Waiting for the log line proves that the late reply did arrive and was turned away;
        // without it the checks below could pass simply because nothing had come yet.
        app.Until(() => app.Logs.Entries.Any(e => e.Message.Contains("a statistics reply for an older request was dropped", StringComparison.Ordinal)));
        app.Host.Step(3);
        Assert.Equal("10", TextAt(app, Window + "SummaryQuestions"));
        Assert.Equal("90%", TextAt(app, Window + "SummaryPercent"));
        // The stored statistics are checked as well as the drawn text, since a late reply could
        // overwrite the one and not the other.
        Assert.Equal(10, NubiroDLLManager.TotalAmountOfQuestionsStat());
        Assert.Equal(_family!.PlayerIds[1], Area.ShownPlayer);
        Assert.Equal(2, _backend.Requests(Statistics).Count);
    }

    /// <summary>
    /// Each row is a label for the failure message and a reply body. All are sent with status 200,
    /// so it is the reading of the body that is tried, not the handling of a failed request. The
    /// weeks row keeps its percentages between 0 and 100 and is odd only in its length.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "" },
        { "not json", "<html>502</html>" },
        { "null", "null" },
        { "an array", "[1,2,3]" },
        { "no members", "{}" },
        { "subjects not a list", "{\"subjectStat\":{\"subject\":\"math\"},\"weekStat\":[]}" },
        { "amount a text", "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":\"40\",\"correct\":70}],\"weekStat\":[]}" },
        { "correct a fraction", "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":4,\"correct\":70.5}],\"weekStat\":[]}" },
        { "null entries", "{\"subjectStat\":[null,{\"subject\":null,\"amount\":3,\"correct\":40}],\"weekStat\":[null,{\"week\":1,\"correct\":20}]}" },
        { "huge counts", "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":2147483647,\"correct\":2147483647},{\"subject\":\"prog\",\"amount\":2147483647,\"correct\":2147483647}],\"weekStat\":[]}" },
        { "out of range", "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":-5,\"correct\":-40},{\"subject\":\"coding\",\"amount\":3,\"correct\":900}],\"weekStat\":[{\"week\":1,\"correct\":-3},{\"week\":2,\"correct\":250}]}" },
        { "too big a number", "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":99999999999999999999,\"correct\":1}]}" },
        { "five hundred weeks", "{\"subjectStat\":[],\"weekStat\":[" + string.Join(",", Enumerable.Range(0, 500).Select(i => "{\"week\":" + i + ",\"correct\":" + (i % 101) + "}")) + "]}" },
        { "deep nesting", "{\"subjectStat\":" + new string('[', 5000) + new string(']', 5000) + "}" },
    };

    /// <summary>
    /// Accepts two outcomes for a damaged body: it is read and drawn for Ada, or it raises an
    /// error. In both the overlay must go and the panel must stay presentable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_statistics_reply_never_throws_out_of_a_frame_releases_the_overlay_and_draws_what_it_can(string what, string body)
    {
        var app = Launch();
        OpenParentScreen(app);
        Press.Click(app, Parent + "Window/StatisticsButton");
        // Scripted after the screen has opened, so the first load gets the backend's own reply and
        // the damaged body meets a panel that already shows figures.
        _backend.Script(Statistics, 200, body, method: "GET");
        // StatisticData is called directly here, so the test raises the overlay itself; otherwise
        // its release could not be told from never having been shown.
        app.Overlay.ToggleWorkingScreen(true);
        Area.StatisticData();
        app.Until(() => !app.Overlay.GetToggleStatus() || app.Errors.Count > 0);
        // A few more frames let anything that follows the reply or the error happen before the
        // overlay and the log are examined.
        app.Host.Step(5);
        Assert.False(app.Overlay.GetToggleStatus(), what);
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains("exception", StringComparison.OrdinalIgnoreCase) && e.Message.Contains("Update", StringComparison.Ordinal));
        // Whatever arrived, every figure is a number with its sign and the bars stay inside their tracks.
        foreach (var bar in new[] { "SubjectDistribution/MathQuestions", "SubjectDistribution/CodingQuestions", "SubjectStats/MathRight", "SubjectStats/CodingRight",
                     "WeeklyStats/WeekBar0", "WeeklyStats/WeekBar1", "WeeklyStats/WeekBar2", "WeeklyStats/WeekBar3" })
            Assert.InRange(BarHeight(app, Window + bar), 0f, 450f);
        // Only the form is checked, with a minus allowed, because the rows differ in what can be
        // read from them. Exact values for odd but readable replies are pinned in the next test.
        Assert.Matches("^-?[0-9]+$", TextAt(app, Window + "SummaryQuestions"));
        Assert.Matches("^-?[0-9]+%$", TextAt(app, Window + "SummaryPercent"));
        NoOverflow(app);
        // A reply that was read is drawn; one that was not is an error the parent sees.
        if (NubiroDLLManager.HasStatistics() && app.Errors.Count == 0) Assert.Equal(_family!.PlayerIds[0], Area.ShownPlayer);
        else Assert.NotEmpty(app.Errors);
    }

    /// <summary>
    /// Covers replies that are valid in form but out of range or too long, and fixes the exact
    /// result for each: the total stops at the largest int, percentages stop at 100 and weeks after
    /// the fourth are ignored.
    /// </summary>
    [Fact]
    public void Readable_odd_replies_draw_the_first_four_weeks_and_both_subjects_and_clamp_what_is_out_of_range()
    {
        var app = Launch();
        OpenParentScreen(app);
        _backend.Script(Statistics, 200,
            "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":2147483647,\"correct\":2147483647},{\"subject\":\"coding\",\"amount\":5,\"correct\":250}]," +
            "\"weekStat\":[{\"week\":1,\"correct\":10},{\"week\":2,\"correct\":20},{\"week\":3,\"correct\":30},{\"week\":4,\"correct\":40},{\"week\":5,\"correct\":50},{\"week\":6,\"correct\":60}]}", method: "GET");
        Area.StatisticData();
        // Two requests are expected: one from opening the screen and one from the direct call. Ada
        // has no answers here, so the total reads 0 until the scripted reply is drawn.
        app.Until(() => !app.Overlay.GetToggleStatus() && _backend.Requests(Statistics).Count == 2 && TextAt(app, Window + "SummaryQuestions") != "0");
        app.Host.Step(3);
        Assert.Empty(app.Errors);
        // Adding the 5 coding questions to int.MaxValue would wrap to a negative number in plain
        // int arithmetic; the total has to stay at the maximum.
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), TextAt(app, Window + "SummaryQuestions"));
        // Weeks run from right to left: the reply's first week (10 %) is on bar 3 and its fourth
        // (40 %) on bar 0. Weeks five and six, with 50 % and 60 %, appear nowhere.
        for (var k = 0; k < 4; k++) Assert.Equal((k + 1) * 10 + "%", TextAt(app, Window + "WeeklyStats/WeekBar" + (3 - k) + "/Percent"));
        // 250 % is cut to 100 %, which is the full height of 450. The subject is called "coding"
        // here and lands on the same bar as "prog" does elsewhere.
        Assert.Equal(450f, BarHeight(app, Window + "SubjectStats/CodingRight"));
        Assert.Equal("100%", TextAt(app, Window + "SubjectStats/CodingRight/Percent"));
        Assert.Equal(450f, BarHeight(app, Window + "SubjectStats/MathRight"));
    }

    /// <summary>
    /// Ada's figures are on the panel when Ben's request fails. They must be reset to zero, since
    /// leaving her 60 questions there would show them as his.
    /// </summary>
    [Fact]
    public void A_failed_request_releases_the_overlay_raises_an_error_and_never_leaves_another_players_figures()
    {
        var app = Launch();
        AdaAnswersInBothSubjects(app);
        OpenParentScreen(app);
        Assert.Equal("60", TextAt(app, Window + "SummaryQuestions"));
        MakeCurrent("Ben");
        _backend.Script(Statistics, 500, "{\"Message\":\"The statistics are resting\"}", method: "GET");
        app.Overlay.ToggleWorkingScreen(true);
        Area.StatisticData();
        app.Until(() => app.Errors.Count > 0);
        Assert.False(app.Overlay.GetToggleStatus());
        // The text comes from the Message member of the reply's body, so the family reads the
        // backend's own words and not a bare status code.
        Assert.Equal("The statistics are resting", app.Errors[0].ErrorMessage);
        Assert.Equal("0", TextAt(app, Window + "SummaryQuestions"));
        Assert.Equal("0%", TextAt(app, Window + "WeeklyStats/WeekBar0/Percent"));
    }

    /// <summary>
    /// The first request is refused for its expired token, one refresh follows, and the same
    /// request is sent again. That makes two statistics requests and one refresh, with no error
    /// shown to the parent.
    /// </summary>
    [Fact]
    public void An_expired_token_is_refreshed_once_and_the_statistics_asked_again()
    {
        var app = Launch();
        OpenParentScreen(app);
        _backend.ExpireTokens(_family!.Email);
        // Removes the request made by opening the screen; otherwise the count of two below would
        // already be reached by the refused one.
        _backend.ClearRequests();
        Area.StatisticData();
        app.Until(() => _backend.Requests(Statistics).Count == 2 && !app.Overlay.GetToggleStatus());
        app.Host.Step(3);
        Assert.Single(_backend.Requests("/apis/userservice/v1/refresh/token"));
        Assert.Equal(_family.PlayerIds[0], Area.ShownPlayer);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Each row names the entry to check, the presses in order and the arrow's final rotation: 270
    /// when open, 0 when closed. The second row closes an entry by pressing it twice, and the last
    /// opens one after another was already opened.
    /// </summary>
    public static TheoryData<string, string[], float> FaqPresses => new()
    {
        { "DataEntry", ["DataEntry"], 270f },
        { "DataEntry", ["DataEntry", "DataEntry"], 0f },
        { "BugEntry", ["BugEntry"], 270f },
        { "DataEntry", ["HelpEntry", "DataEntry"], 270f },
    };

    [Theory]
    [MemberData(nameof(FaqPresses))]
    public void Faq_entries_open_and_close_their_own_answers_and_turn_their_arrows(string entry, string[] presses, float rotation)
    {
        var app = Launch();
        OpenParentScreen(app);
        Press.Click(app, Parent + "Window/HelpButton");
        var list = Parent + "HelpPanel/Window/FAQScrollView/Viewport/Content/";
        foreach (var p in presses)
        {
            Press.Click(app, list + p);
            app.Host.Step(1);
        }
        var arrow = Press.Canvas(app).Transform.Find(list + entry + "/Arrow")!;
        Assert.Equal(rotation, arrow.LocalRotation);
        // The answer's name is the entry's with "Entry" replaced, so DataEntry belongs to
        // DataAnswer. A rotation above zero stands for open, and the answer's visibility and the
        // arrow's colour must agree with it.
        Assert.Equal(rotation > 0, Press.Shown(app, list + entry.Replace("Entry", "Answer", StringComparison.Ordinal)));
        Assert.Equal(rotation > 0 ? new Color(0.95f, 0.74f, 0.05f, 1f) : Color.White, arrow.GameObject.GetComponent<Image>()!.Color);
        NoOverflow(app);
    }

    /// <summary>
    /// Calls the handler directly with made-up objects, because it picks the answer from the
    /// object's name. "HelpAndDataEntry" matches two answers and data wins; "Something" matches
    /// none and its arrow turns fully transparent.
    /// </summary>
    [Fact]
    public void An_entry_name_that_names_data_and_help_opens_the_data_answer_and_one_that_names_none_hides_its_arrow()
    {
        var app = Launch();
        var both = new GameObject("HelpAndDataEntry");
        var arrow = GameObject.Create<RectTransform>("Arrow", both.Transform).AddComponent<Image>();
        Area.PressedFAQListItem(both);
        Assert.True(Area._dataText!.GameObject.ActiveSelf);
        Assert.False(Area._helpText!.GameObject.ActiveSelf);
        var none = new GameObject("Something");
        var noArrow = GameObject.Create<RectTransform>("Arrow", none.Transform).AddComponent<Image>();
        Area.PressedFAQListItem(none);
        Assert.Equal(new Color(0, 0, 0, 0), noArrow.Color);
        _ = arrow;
        _ = app;
    }

    /// <summary>
    /// Holds the button below the parent screen, the page it opens and the event it raises. A null
    /// event means that the test makes no check on events for that button.
    /// </summary>
    public static TheoryData<string, string, string?> Links => new()
    {
        { "Window/PrivacyButton", "/pages/privacy", "Parents_Privacy" },
        { "Window/AllGamesButton", "/pages/games", "See_All_Btn" },
        { "HelpPanel/Window/FaqPageButton", "/pages/faq", null },
        { "HelpPanel/Window/HelpPageButton", "/pages/help", null },
    };

    /// <summary>
    /// Tries each button twice, first failing the gate and then passing it, so an address that
    /// opened without the gate's consent would show up after the first try.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public async Task Each_page_opens_only_behind_the_gate_and_is_served_by_the_local_backend(string button, string page, string? eventName)
    {
        var app = Launch();
        OpenParentScreen(app);
        // The last two buttons lie inside the help panel, which has to be open before they can be
        // pressed.
        if (button.StartsWith("HelpPanel", StringComparison.Ordinal)) Press.Click(app, Parent + "Window/HelpButton");
        var events = EventRecorder.Attach();
        var gate = NubiroParentalControl.INSTANCE!;
        Press.Click(app, Parent + button);
        Assert.True(gate.IsShown);
        Slide(app, gate.FakeSlider!);
        app.Host.StepSeconds(2);
        Assert.Empty(app.Platform.Device.OpenedUrls);
        Press.Click(app, Parent + button);
        Slide(app, gate.RealSlider!);
        app.Until(() => app.Platform.Device.OpenedUrls.Count == 1);
        var address = app.Platform.Device.OpenedUrls[0];
        Assert.Equal(_backend.Root + page, address);
        if (eventName is not null) Assert.Contains(eventName, events);
        using var http = new HttpClient();
        // Fetches the opened address for real, which shows that the backend serves an HTML page
        // there and not just that the address is spelled as expected.
        var reply = await http.GetAsync(address);
        Assert.True(reply.IsSuccessStatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// Both ways of failing, a program that does not exist and one that exits with an error, must
    /// lead to the same message with the address in it.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("fails")]
    public void A_page_the_desktop_cannot_open_is_told_to_the_family_in_the_kits_message_panel(string opener)
    {
        if (OperatingSystem.IsWindows()) return;
        var app = Launch();
        // No opener on this machine, or one that finds nothing to open the address with (as xdg-open without a browser).
        var folder = Directory.CreateTempSubdirectory("nubiro-opener-").FullName;
        var script = Path.Combine(folder, "xdg-open");
        File.WriteAllText(script, "#!/bin/sh\necho 'xdg-open: no method available for opening' >&2\nexit 3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Replaces the program that the device starts for links, so no browser is launched by the
        // test.
        app.Platform.Device.Opener = opener == "missing" ? Path.Combine(folder, "nothing-here") : script;
        OpenParentScreen(app);
        Press.Click(app, Parent + "Window/PrivacyButton");
        Slide(app, NubiroParentalControl.INSTANCE!.RealSlider!);
        app.Until(() => NubiroErrorView.Instance is { IsShown: true });
        // The address is recorded even though opening it failed, so this list tells what was
        // attempted and not what succeeded.
        var address = Assert.Single(app.Platform.Device.OpenedUrls);
        Assert.Equal(_backend.Root + "/pages/privacy", address);
        var shown = NubiroErrorView.Instance!.CurrentError!;
        Assert.False(shown.IsError);
        Assert.Equal("This link could not be opened: no web browser or mail program on this computer answered. You can type the address into a browser yourself:\n"
                     + address, shown.ErrorMessage);
        // The panel shows it as a message (no details button), in the kit's own words and not only in the log.
        var message = NubiroErrorView.Instance!.GameObject.FindComponent<LocaliseText>("Panel/InfoScreen/Layout/InfoMessageText");
        Assert.Equal(shown.ErrorMessage, message?.text);
        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Link: the desktop could not open", StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Script, file and mail addresses and a path without a host are all refused. The refusal comes
    /// before the gate, so a parent is not asked to slide for a link that would not open.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:parent@example.com")]
    [InlineData("/pages/privacy")]
    public void A_page_address_that_is_not_an_absolute_web_address_never_reaches_the_gate(string setting)
    {
        var app = Launch();
        // Set before the button is pressed, as the press is what reads and checks the address.
        NubiroSetupController.GetNubiroSettings().PrivacyPageAddress = setting;
        OpenParentScreen(app);
        Press.Click(app, Parent + "Window/PrivacyButton");
        Assert.False(NubiroParentalControl.INSTANCE!.IsShown);
        Assert.Contains(app.Logs.Entries, e => e.Message.StartsWith("Link: refused", StringComparison.Ordinal));
        Assert.Empty(app.Platform.Device.OpenedUrls);
    }

    /// <summary>
    /// The guest screen stays away in just one case, a kept user who did not skip the sign-up.
    /// Either a skipped sign-up or a missing user is enough to bring it up.
    /// </summary>
    public static TheoryData<int, int, bool> SignUps => new()
    {
        // skipped sign-up, user kept, guest screen shown
        { 0, 1, false },
        { 1, 1, true },
        { 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(SignUps))]
    public void The_statistics_button_shows_the_guest_sign_up_unless_an_account_is_kept_and_sign_up_was_not_skipped(int skipped, int keepUser, bool guestScreen)
    {
        var app = Launch();
        OpenParentScreen(app);
        // Both values are changed after the parent screen has opened and right before the press,
        // so the boot and the gate still run with the normal account.
        NubiroSettingsStore.Save("nubiro_skippedSignup", skipped);
        if (keepUser == 0) NubiroDLLManager.user = null;
        Press.Click(app, Parent + "Window/StatisticsButton");
        app.Host.Step(2);
        Assert.Equal(guestScreen, Press.Shown(app, "MenuPanels/NubiroMainMenu/NubiroUpdateUser/UpdateUserPanel"));
        // The statistics open in every row; the guest screen comes in addition to them and not in
        // their place.
        Assert.True(Press.Shown(app, Stats));
    }

    /// <summary>
    /// Follows the list from its first opening through its entries and icons to the store page.
    /// Fetching is lazy, so the list has no children until the button is pressed.
    /// </summary>
    [Fact]
    public void The_games_list_shows_the_games_the_backend_serves_and_a_tap_opens_the_store_page_behind_the_gate()
    {
        var app = Launch();
        var promotion = NubiroCrossPromotion.Instance!;
        OpenParentScreen(app);
        // The list is asked for when a grown-up first opens it (the boot road's own tests see no such request).
        Assert.Equal(0, promotion.Content!.ChildCount);
        _backend.ClearRequests();
        Press.Click(app, Parent + "Window/OtherGamesButton");
        app.Until(() => promotion.Content!.ChildCount == 3);
        // The entries are read in the order of the children, which the next check compares with
        // the expected order of the games.
        var entries = Enumerable.Range(0, 3).Select(i => promotion.Content!.GetChild(i).GameObject.GetComponent<NubiroCrossPromotionElement>()!).ToList();
        Assert.Equal(["nubiro-numbers", "nubiro-letters", "nubiro-shapes"], entries.Select(e => e.Id));
        Assert.Equal(["Nubiro Numbers", "Nubiro Letters", "Nubiro Shapes"], entries.Select(e => e.GameObject.GetComponentInChildren<Text>(true)!.text));
        Assert.All(entries, e => Assert.Equal("https://store.nubiro.example/apps/" + e.Id + "?ref=" + BootWorld.GameId, e.Link));
        // Each icon comes from the backend into its own texture.
        app.Until(() => entries.All(e => e.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite!.Texture.Width != NubiroCrossPromotion.IconSize));
        // The paths are sorted before comparing, because the icons are separate requests and may
        // reach the backend in any order.
        Assert.Equal(["/media/icons/nubiro-letters.png", "/media/icons/nubiro-numbers.png", "/media/icons/nubiro-shapes.png"],
            _backend.Paths().Where(p => p.StartsWith("/media/icons/", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Single(_backend.Paths(), p => p.EndsWith("/games", StringComparison.Ordinal));
        const string list = "NubiroCrossPromotion/CrossPromoPanel/";
        Assert.True(Press.Shown(app, list));
        NoOverflow(app);
        var gate = NubiroParentalControl.INSTANCE!;
        Press.Click(app, list + "Window/Scroll View/Viewport/Content/CrossPromoElement");
        Assert.True(gate.IsShown);
        Slide(app, gate.FakeSlider!);
        app.Host.StepSeconds(2);
        Assert.Empty(app.Platform.Device.OpenedUrls);
        // Two taps on the same entry must open the page twice, each time after passing the gate
        // again; one success does not unlock the next tap.
        for (var i = 1; i <= 2; i++)
        {
            Press.Click(app, list + "Window/Scroll View/Viewport/Content/CrossPromoElement");
            Slide(app, gate.RealSlider!);
            // A lambda captures the loop variable itself, not its value, so the expected number is
            // copied for each round.
            var count = i;
            app.Until(() => app.Platform.Device.OpenedUrls.Count == count);
        }
        Assert.Equal([entries[0].Link, entries[0].Link], app.Platform.Device.OpenedUrls);
        Press.Click(app, list + "Window/CloseButton");
        Assert.False(Press.Shown(app, list));
        Assert.True(Press.Shown(app, Parent));
    }
}

/// <summary>The local backend's pages open in the kit's language; English needs no language in the address.</summary>
public sealed class ParentPageAddressTests
{
    /// <summary>
    /// The addresses are compared by their endings, since the backend's host and port are not part
    /// of the rule. That also proves the absence of a language: with "en", an address ending in
    /// "?l=en" would not end in "/pages/help".
    /// </summary>
    [Theory]
    [InlineData("", "/pages/help", "/pages/privacy")]
    [InlineData("en", "/pages/help", "/pages/privacy")]
    [InlineData("de", "/pages/help?l=de", "/pages/privacy?l=de")]
    [InlineData("pt", "/pages/help?l=pt", "/pages/privacy?l=pt")]
    public void A_page_of_the_local_backend_carries_the_kit_s_language(string language, string help, string privacy)
    {
        using var kit = new Nubiro.Sdk.Tests.Shell.ShellScreens();
        // The language has to be set before the addresses are read below, as it decides whether
        // they end in a query.
        Nubiro.Core.Constants.ConvertedLang = language;
        Assert.EndsWith(help, ParentPages.Help, StringComparison.Ordinal);
        Assert.EndsWith(privacy, ParentPages.Privacy, StringComparison.Ordinal);
        Assert.EndsWith("/pages/games" + (language is "" or "en" ? "" : "?l=" + language), ParentPages.AllGames, StringComparison.Ordinal);
    }
}
