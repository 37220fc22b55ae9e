/*
 * Plays coding puzzles and tutorials end to end against the local backend, through the same
 * controls a player presses. The constructor signs up, creates a player, reads the current
 * subtopic and builds the screens, so each test starts from a ready but closed kit. A test then
 * caches a batch of puzzles, starts a reward session, presses Yes on the start panel, and clicks
 * while stepping the host until the expected state shows. The batch must be cached and the
 * question index reset before the session starts. Results are read from the kit's singletons, the
 * backend's request log and the collected reward events.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Questions;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>A coding player on the local backend: the screen, the command panel and the coding session together.</summary>
public sealed class CodingRoadTests : IDisposable, IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;
    private readonly SdkHarness _kit;
    private readonly NubiroQuestionsProg _screen;
    private readonly NubiroRewardSystemProg _session;
    private readonly string _subtopic;
    /// <summary>
    /// Filled by the RewardEvent handler set in the constructor, one entry per payment in the form
    /// "reward Compulsory 3". An empty list therefore means that nothing has been paid since the
    /// screens were built.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly LogCapture _log;

    public CodingRoadTests(BackendFixture backend)
    {
        _backend = backend;
        // The backend is a class fixture and outlives a single test, so replies scripted by an
        // earlier test are dropped before the sign-up below sends its first request.
        backend.ClearScripts();
        _kit = new SdkHarness(backend);
        _log = Log.Capture();
        _kit.SignUp("prog-");
        Assert.True(_kit.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.PLAYER, new NubiroPlayerCreateBody
        {
            nickname = "Ola", gender = "male", grade = 2, subject = "prog", avatar_name = "Emma", level = 5, language = "en",
            game = "jigsaw", sdk_version = "4.1", time_zone = "0",
        }, ok, fail)).Success);
        // The token and the player id exist only after the sign-up and the player creation above.
        // The subtopic call needs both, and its result is what GetCurrentPlayerSubtopicID returns
        // for the batches built later.
        var auth = NubiroDLLManager.GetAuthToken();
        Assert.True(_kit.Call((ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic(auth, NubiroDLLManager.GetCurrentPlayerID().ToString(), ok, fail)).Success);
        _subtopic = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        var canvas = ShellUi.Canvas();
        var ui = canvas.GameObject.AddComponent<NubiroUI>();
        _screen = NubiroCodingPanel.BuildScreen(canvas.Transform);
        NubiroWorkingScreenTemplate.Build(canvas.Transform);
        // The reward system is reached through a singleton, so it is read only once the screens
        // have been built. The cast makes the constructor fail if the registered one is not the
        // programming kind.
        _session = (NubiroRewardSystemProg)NubiroRewardSystem.INSTANCE!;
        _kit.Host.Step(2);
        ui.Toggle(false);
        // The invariant culture keeps the text the same on any machine: 3f becomes "3" and 0.4f
        // becomes "0.4", never "0,4", so tests can compare whole strings.
        NubiroRewardSystem.RewardEvent += (id, amount) => _events.Add("reward " + id + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        _backend.ClearScripts();
        _log.Dispose();
        _kit.Dispose();
    }

    private void CacheBatch(params string[] paths) => CacheBatchWithObstacles(null, paths);

    /// <summary>
    /// Turns each path into one question of a single batch, in the order given, and gets it into
    /// the kit by scripting the backend's reply and then fetching it. A path is a list of "x,y"
    /// cells joined by semicolons, the first being the start and the last the flag. With null
    /// obstacles the obstaclecoords key is left out altogether.
    /// </summary>
    private void CacheBatchWithObstacles(string? obstacles, params string[] paths)
    {
        var batch = new JsonObject
        {
            ["templates"] = new JsonArray(new JsonObject { ["vhNum"] = "1", ["text"] = "Guide the robot to the flag.", ["tag"] = "picture", ["id"] = "tpl-c" }),
            ["level"] = 5, ["questionStyle"] = "birdseye", ["tutorial"] = false,
            ["qList"] = new JsonArray(paths.Select((p, i) => (JsonNode)new JsonObject
            {
                // Ids count up from 900, so the first path is puzzle 900 and the second 901; tests
                // wait for these ids. The cpcoords value is the last three characters of the path,
                // "3,0" for "0,0;1,0;2,0;3,0", so the final cell must have one-digit coordinates.
                ["subtopicId"] = _subtopic, ["topic"] = "Coding", ["id"] = 900 + i, ["inputMethod"] = "commands", ["answer"] = new JsonArray(),
                ["qtext"] = "Guide the robot to the flag.",
                ["varVals"] = obstacles is null
                    ? new JsonObject { ["typeOfCommands"] = "4directions", ["turns"] = 0, ["pathlist"] = p, ["cpcoords"] = p[^3..] }
                    : new JsonObject { ["typeOfCommands"] = "4directions", ["turns"] = 0, ["pathlist"] = p, ["cpcoords"] = p[^3..], ["obstaclecoords"] = obstacles },
            }).ToArray()),
        };
        // The reply has to be scripted before the fetch on the next line, because that fetch is
        // what brings the batch into the kit. Resetting the index afterwards makes play begin at
        // the first puzzle of the batch.
        _backend.Script(MathKit.Api + "/productservice/v1/question", 200, batch.ToJsonString(), "POST");
        Assert.True(_kit.Call((ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = _subtopic }, NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
        NubiroQuestionsBase.ResetQuestionIndex();
    }

    private GameObject Root => _screen.GameObject;

    /// <summary>
    /// Paths are relative to the coding screen's root, so a renamed or moved object in the
    /// hierarchy breaks the tests that name it.
    /// </summary>
    private void Click(string path) => UiTestDriver.Click(_kit.Host, Root, path);

    private void WaitForPuzzle(string id)
    {
        // The panel and the question id alone do not prove that the board is usable, so the
        // command buttons and the path grid are awaited too. The count of four fits only the
        // "4directions" set that CacheBatch writes; another command set would need another number
        // here.
        _kit.Until(() => _screen.QuestionPanel!.ActiveSelf && _screen.CurrentQuestion?.id == id
            && NubiroProgrammingCommandPanel.INSTANCE!.CommandButtons.Count == 4 && _screen.VisualHintCreator!.GetVisualHintPanel()!.Transform.Find("pathgrid") is not null);
        _kit.Host.Step(10);
    }

    private void Commands(string name, int times)
    {
        for (var i = 0; i < times; i++) Click("QuestionPanel/CommandPanel/CommandButtonsPanel/" + name);
    }

    /// <summary>
    /// Reads the log afresh on each call, so the count grows as answers arrive and starts again at
    /// zero after ClearRequests.
    /// </summary>
    private List<LoggedCall> Solutions() => _backend.Requests(MathKit.Api + "/productservice/v1/solution");

    [Fact]
    public void Right_three_times_solves_the_puzzle_and_submits_answer_one_then_three_failures_and_go_on_submit_answer_zero()
    {
        // Both paths run along one row from x 0 to x 3, so three right commands solve either of
        // them and two stop one cell short of the flag.
        CacheBatch("0,0;1,0;2,0;3,0", "0,2;1,2;2,2;3,2");
        _backend.ClearRequests();
        _session.StartShopQuestions("Shop5", 5, 2f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        WaitForPuzzle("900");

        Commands("right", 3);
        Click("QuestionPanel/CommandPanel/PlayButton");
        _kit.Host.Step(48);
        Assert.True(NubiroProgrammingCommandPanel.INSTANCE!.CorrectAnswer);
        // The answer is sent some time after the robot arrives, so the test waits for the request
        // to be logged before it reads the body.
        _kit.Until(() => Solutions().Count == 1);
        Assert.Equal(1, (int)JsonNode.Parse(Solutions()[0].body)!["answer"]!);
        Assert.Equal("900", (string)JsonNode.Parse(Solutions()[0].body)!["question_id"]!);
        // A shop session of 5 worth 2 pays 0.4 per solved puzzle.
        var perPuzzle = NubiroRewardSystem._questionCurrencyValue;
        Assert.Equal(0.4f, perPuzzle, 4);
        // The amount grows while the session runs, but it is only a running total: no reward event
        // goes out here, and giving up further down sets it back to zero.
        Assert.Equal(perPuzzle, _session.CurrencyAmount);

        // The counter of seen puzzles is stored in the settings under a key that ends in the
        // player id, so each player has a separate count. A new player has no entry and would read
        // as the default 0.
        var seenKey = NubiroRewardSystemProg.SeenKey + NubiroDLLManager.GetCurrentPlayerID();
        Assert.Equal(1, Nubiro.Engine.Platform.PlatformServices.Settings.GetInt(seenKey, 0));
        WaitForPuzzle("901");
        // From 0,2 two steps to the right end on 2,2, while the flag is on 3,2. The program stays
        // in the console between attempts, so pressing Play again fails in the same way.
        Commands("right", 2);
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            Click("QuestionPanel/CommandPanel/PlayButton");
            _kit.Host.Step(150);
            // Only the first two failures offer another try on the error panel. The third opens
            // the end panel instead, so there is no TryAgainButton to press on the last round.
            if (attempt < 3)
            {
                Assert.True(NubiroProgrammingCommandPanel.INSTANCE!.ErrorPanel!.ActiveSelf);
                Click("QuestionPanel/ErrorPanel/TryAgainButton");
            }
        }
        _kit.Until(() => _session.ProgEndPanel!.ActiveSelf);
        // Failing submits nothing by itself. The log still holds just the first puzzle's answer,
        // and the answer 0 follows only when Go On is pressed.
        Assert.Single(Solutions());
        Click("RewardPanel/ProgEndPanel/ButtonPanel/GoOnButton");
        _kit.Until(() => Solutions().Count == 2);
        Assert.Equal(0, (int)JsonNode.Parse(Solutions()[1].body)!["answer"]!);
        // Three tries of one puzzle count one seen puzzle.
        Assert.Equal(2, Nubiro.Engine.Platform.PlatformServices.Settings.GetInt(seenKey, 0));

        // Below its goal a shop session pays nothing and keeps its right answers for the next one.
        _session.GiveUp();
        _kit.Host.Step(3);
        Assert.DoesNotContain(_events, e => e.StartsWith("reward", StringComparison.Ordinal));
        // One and not two: the puzzle left with Go On was submitted with answer 0 and does not
        // count towards the goal.
        Assert.Equal(1, NubiroRewardSystem.GetQuestionsAnswered("Shop5"));
        Assert.Equal(0f, _session.CurrencyAmount);
    }

    [Fact]
    public void A_compulsory_puzzle_solved_ends_on_the_result_screen_and_closing_it_pays_the_earned_amount()
    {
        // The path keeps x at 1 while y goes from 1 to 3. Since y grows downwards on the board,
        // two down commands solve it.
        CacheBatch("1,1;1,2;1,3");
        // Built hidden: nothing of the coding screen shows over the kit's other screens until a puzzle does.
        Assert.False(_screen.QuestionPanel!.ActiveInHierarchy);
        _session.StartCompulsoryQuestions("Compulsory", 1, 3f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        WaitForPuzzle("900");
        // A compulsory session gives no way to cancel, so the button is hidden. The shop and
        // revive sessions in the other tests show it.
        Assert.False(Root.Transform.Find("QuestionPanel/InfoPanel/CancelButton")!.GameObject.ActiveSelf);
        // The character stays within one cell pitch, so on an edge row it does not stand over the board's frame.
        var hint = _screen.VisualHintCreator!.GetVisualHintPanel()!.Transform;
        var grid = hint.Find("pathgrid")!.GetComponent<NubiroVisualHintGrid>()!;
        var character = (RectTransform)hint.Find("movechar")!;
        Assert.InRange(character.SizeDelta.X, 40, grid.cellSize + grid.spacing);
        Commands("down", 2);
        Click("QuestionPanel/CommandPanel/PlayButton");
        // The next click needs the YesButton, so the wait covers the button as well as the panel
        // that holds it.
        _kit.Until(() => _session.ProgEndPanel!.ActiveSelf && Root.Transform.Find("RewardPanel/ProgEndPanel/ButtonPanel/YesButton")!.GameObject.ActiveSelf);
        _kit.Host.Settle(40);
        // While the end screen is up the amount is earned but not yet paid. Closing it raises the
        // reward event with 3 and then leaves the amount at zero, so the same sum cannot be paid
        // again.
        Assert.Equal(3f, _session.CurrencyAmount);
        Click("RewardPanel/ProgEndPanel/ButtonPanel/YesButton");
        _kit.Host.Step(3);
        Assert.Contains("reward Compulsory 3", _events);
        Assert.Equal(0f, _session.CurrencyAmount);
    }

    [Fact]
    public void Stop_on_a_failed_compulsory_puzzle_leaves_only_the_close_and_closing_hands_the_game_back_with_nothing_paid()
    {
        CacheBatch("1,1;1,2;1,3");
        // The goal of two puzzles is out of reach when the only puzzle fails, so the session can
        // end here only by being stopped.
        _session.StartCompulsoryQuestions("Compulsory", 2, 1f);
        _kit.Host.Step(2);
        Assert.True(NubiroUI.IsSdkOpen);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        WaitForPuzzle("900");
        // One step right from 1,1 lands on 2,1, which is off the path towards 1,2, so each of the
        // three attempts fails.
        Commands("right", 1);
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            Click("QuestionPanel/CommandPanel/PlayButton");
            _kit.Host.Step(150);
            if (attempt < 3) Click("QuestionPanel/ErrorPanel/TryAgainButton");
        }
        _kit.Until(() => _session.ProgEndPanel!.ActiveSelf);
        _kit.Host.Step(3);
        Click("RewardPanel/ProgEndPanel/ButtonPanel/NoButton1");
        _kit.Host.Step(3);

        // The puzzle is gone; the end screen stays up, the kit still open, with the one way out of the session.
        Assert.False(_screen.QuestionPanel!.ActiveSelf);
        Assert.True(_session.ProgEndPanel!.ActiveInHierarchy);
        Assert.True(NubiroUI.IsSdkOpen);
        var buttons = Root.Transform.Find("RewardPanel/ProgEndPanel/ButtonPanel")!;
        // Comparing the full list of active children, and not just YesButton, also catches a retry
        // or go-on button that was left showing.
        Assert.Equal(["YesButton"], buttons.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
        // Its "try again" bubble goes with them.
        var bubble = Root.Transform.Find("RewardPanel/ProgEndPanel/AvatarPanel/AvatarBackground/TextBubble")!.GameObject;
        Assert.False(bubble.ActiveSelf);

        Click("RewardPanel/ProgEndPanel/ButtonPanel/YesButton");
        _kit.Host.Step(3);
        // Closed: nothing of the kit is up and the game has its input back; the stopped session paid nothing.
        Assert.False(_session.IsActive());
        Assert.False(_screen.QuestionPanel!.ActiveSelf);
        Assert.False(NubiroUI.IsSdkOpen);
        Assert.DoesNotContain(_events, e => e.StartsWith("reward Compulsory", StringComparison.Ordinal));
        // The bubble was hidden only for the stopped state. It has to be active again after
        // closing, or the next session's end screen would open without it.
        Assert.True(bubble.ActiveSelf);
    }

    [Fact]
    public void Yes_on_the_cancel_question_of_a_revive_session_ends_it_and_takes_the_puzzle_away_with_the_kit()
    {
        CacheBatch("1,1;1,2;1,3");
        _session.StartReviveQuestions("Revive", 3f, 0f, 1f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        WaitForPuzzle("900");
        // Cancel does not end the session at once; it opens a panel that asks first. The
        // CloseButton on that panel is the yes, and pressing it ends the session.
        Click("QuestionPanel/InfoPanel/CancelButton");
        _kit.Host.Step(2);
        Assert.True(Root.Transform.Find("CancelPanel")!.GameObject.ActiveSelf);
        Click("CancelPanel/CloseButton");
        _kit.Host.Step(3);
        // The kit says it is closed only with nothing of it left over the game.
        Assert.False(NubiroUI.IsSdkOpen);
        Assert.False(Root.Transform.Find("CancelPanel")!.GameObject.ActiveSelf);
        Assert.False(_screen.QuestionPanel!.ActiveSelf);
        Assert.False(_session.IsActive());
        Assert.DoesNotContain(_events, e => e.StartsWith("reward Revive", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_puzzle_is_skipped_with_a_log_line_and_obstacles_mark_their_cells()
    {
        // The first path jumps from 0,0 to 2,0 without the cell between, so puzzle 900 cannot be
        // walked step by step. The second is a proper row, and so 901 is the first puzzle to
        // appear. The obstacles are given to both.
        CacheBatchWithObstacles("1,2;3,0", "0,0;2,0", "0,5;1,5;2,5");
        _session.StartCompulsoryQuestions("Compulsory", 1, 1f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        WaitForPuzzle("901");
        Assert.Contains(_log.Lines(LogLevel.Error), l => l.Contains("Coding puzzle 900 skipped", StringComparison.Ordinal));
        var hint = _screen.VisualHintCreator!.GetVisualHintPanel()!.Transform;
        Assert.NotNull(hint.Find("obstacle0"));
        Assert.NotNull(hint.Find("obstacle1"));
        var grid = hint.Find("pathgrid")!;
        // Grid children run row by row with six cells in a row, so a cell's index is y * 6 + x.
        // The obstacle at 1,2 is child 2 * 6 + 1 = 13 and the one at 3,0 is child 3.
        foreach (var index in new[] { 13, 3 })
            Assert.Equal("grid_path", grid.GetChild(index).GetComponentInChildren<Image>(true)!.Sprite!.Name);
    }

    /// <summary>
    /// Each row pairs the failing status with the number of PUT requests it causes: a 500 is given
    /// up after one, while a 401 is sent once more and makes two.
    /// </summary>
    [Theory]
    [InlineData(500, 1)]
    [InlineData(401, 2)]
    public void A_failed_tutorial_switch_gives_the_screen_back(int status, int puts)
    {
        CacheBatch("0,0;1,0;2,0");
        _session.StartShopQuestions("Shop3", 3, 3f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        WaitForPuzzle("900");
        Assert.True(Root.Transform.Find("QuestionPanel/InfoPanel/CancelButton")!.GameObject.ActiveSelf);
        // Clearing the log here leaves only the requests caused by the tutorial button, which the
        // PUT counts below rely on.
        _backend.ClearRequests();
        // Every PUT of the switch fails: on a 401 the one resend fails too.
        _backend.Script(MathKit.Api + "/userservice/v1/player/subtopic", status, "{}", "PUT", count: puts);
        Click("QuestionPanel/InfoPanel/TutorialButton");
        _kit.Until(() => _backend.Requests(MathKit.Api + "/userservice/v1/player/subtopic").Count(c => c.method == "PUT") == puts
            && Root.Transform.Find("QuestionPanel/InfoPanel/CancelButton")!.GameObject.ActiveSelf);
        // The extra frames before the second count would reveal a further resend, which the wait
        // above could miss because it stops as soon as the expected number is reached.
        _kit.Host.Step(3);
        Assert.Equal(puts, _backend.Requests(MathKit.Api + "/userservice/v1/player/subtopic").Count(c => c.method == "PUT"));
        Assert.True(Root.Transform.Find("QuestionPanel/InfoPanel/CancelButton")!.GameObject.ActiveSelf);
        Assert.False(NubiroProgrammingCommandPanel.INSTANCE!.TutorialButtonPressed);
        // The switch failed, so the player must still be on the same puzzle, with the pressed mark
        // cleared and the cancel button back.
        Assert.Equal("900", _screen.CurrentQuestion!.id);
    }

    /// <summary>The one control the tutorial leaves pressable (a command button or Play), nearest the hand when there are more.</summary>
    private GameObject? GuidedControl()
    {
        var panel = NubiroProgrammingCommandPanel.INSTANCE!;
        var hand = panel.Hand;
        // Between steps or after a tutorial the hand may be missing or hidden. Null then tells the
        // caller that nothing is being shown, and FollowTheHand fails with the list of presses so
        // far.
        if (!hand.Exists() || !hand!.ActiveInHierarchy) return null;
        var at = hand.Rt().ScreenCenter;
        // Besides the commands and Play, a step can ask for the delete button, a console line or a
        // digit of the repeat panel. That panel is in the hierarchy only while it is open, so it
        // is looked up on each call. Controls that are hidden, disabled or not interactable drop
        // out, and the nearest to the hand wins.
        var candidates = panel.CommandButtons
            .Append(Root.Transform.Find("QuestionPanel/CommandPanel/PlayButton")!.GameObject)
            .Append(Root.Transform.Find("QuestionPanel/CommandPanel/ProgDeleteButton")!.GameObject)
            .Concat(panel.ConsoleLines)
            .Concat(Root.Transform.FindDeep("IndexPanel") is { } digits ? digits.Children.Select(c => c.GameObject) : [])
            .Where(b => b.ActiveInHierarchy && b.GetComponent<Button>() is { Enabled: true } button && button.IsInteractable());
        return candidates.OrderBy(b => Vector2.Distance(b.Rt().ScreenCenter, at)).FirstOrDefault();
    }

    /// <summary>
    /// Lists the subtopics the player was switched to, in request order and separated by spaces.
    /// Two switches give two ids, so one comparison checks both the order and the number.
    /// </summary>
    private string Subtopics() => string.Join(" ", _backend.Requests(MathKit.Api + "/userservice/v1/player/subtopic")
        .Where(c => c.method == "PUT").Select(c => (string)JsonNode.Parse(c.body)!["subtopic_id"]!));

    /// <summary>
    /// Follows the hand through the tutorial puzzle on screen: each step presses the control it leaves pressable,
    /// until the tutorial's win opens the tutorial panel. Returns the controls pressed, in order.
    /// </summary>
    private List<string> FollowTheHand(TutorialIds.TutorialId id)
    {
        // The hand and the command buttons are awaited along with the tutorial id, since
        // GuidedControl returns null without a hand.
        _kit.Until(() => _screen.QuestionPanel!.ActiveSelf && _screen.IsTutorial && _screen.CurrentTutorialId == id
            && NubiroProgrammingCommandPanel.INSTANCE!.Hand.Exists() && NubiroProgrammingCommandPanel.INSTANCE.CommandButtons.Count > 0);
        _kit.Host.Step(10);
        var panel = NubiroProgrammingCommandPanel.INSTANCE!;
        var pressed = new List<string>();
        while (!panel.TutorialPanel!.ActiveSelf)
        {
            // The limit of twelve presses stops a tutorial that never reaches its win from looping
            // forever, and the message shows where it went round.
            Assert.True(pressed.Count < 12, "the tutorial did not end after " + string.Join(", ", pressed));
            var target = GuidedControl();
            Assert.True(target is not null, "no hand or nothing pressable after " + string.Join(", ", pressed));
            pressed.Add(target!.Name);
            // The hand's fingertip is on the control it shows (the hand picture is 90 units, its tip 36 from its centre).
            Assert.InRange(Vector2.Distance(panel.Hand!.Rt().ScreenCenter, target.Rt().ScreenCenter), 20, 60);
            // Screen y grows upwards here, so a hand whose centre is higher than the control's is
            // above it and points down.
            Assert.True(panel.Hand!.Rt().ScreenCenter.Y > target.Rt().ScreenCenter.Y, "the hand points down at " + target.Name);
            // The press goes to a screen position and not to a named object, so the control has to
            // be where the hand shows it.
            UiTestDriver.ClickAt(_kit.Host, target.Rt().ScreenCenter);
            // A press moves the hand on (some steps animate it for up to 0.8 s); Play runs the program (0.2 s a step) and the win's 0.15 s.
            _kit.Host.Step(target.Name == "PlayButton" ? 150 : 60);
        }
        // At the win the hand shows the way on: the tutorial button, which ends the tutorial.
        var stop = Root.Transform.Find("QuestionPanel/InfoPanel/TutorialButton")!.GameObject;
        Assert.InRange(Vector2.Distance(panel.Hand!.Rt().ScreenCenter, stop.Rt().ScreenCenter), 20, 60);
        return pressed;
    }

    [Fact]
    public void A_new_coding_player_plays_two_tutorial_subtopics_by_following_the_hand_and_then_reaches_the_first_puzzles()
    {
        // As the home screen's Play does: the player's progression, then the batch of the current subtopic (the first tutorial).
        Assert.True(_kit.Call((ok, fail) => NubiroDLLManager.FetchSubtopicsProgression(new NubiroSubtopicProgressAPIBody { subject = "prog", grade = 2, language = "en" },
            NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
        // A newly created player starts on the first tutorial, and the presses expected below hold
        // only for that starting point.
        Assert.Equal("4a8fd8db-c7f2-410c-97ee-d88340cce72a", _subtopic);
        Assert.True(_kit.Call((ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = _subtopic }, NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
        NubiroQuestionsBase.ResetQuestionIndex();
        // From here on the log holds only what playing the tutorials causes, so Subtopics and
        // Solutions need no allowance for the setup.
        _backend.ClearRequests();
        _session.StartCompulsoryQuestions("Compulsory", 2, 1f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");

        // First steps: the hand shows down, then Play; the robot reaches the flag and the tutorial panel opens.
        Assert.Equal(["down", "PlayButton"], FollowTheHand(TutorialIds.TutorialId.BirdsEyeLevelOne));
        // A tutorial win opens the tutorial panel but does not set CorrectAnswer, in line with no
        // solution being submitted for it.
        Assert.False(NubiroProgrammingCommandPanel.INSTANCE!.CorrectAnswer);
        // The stop ends the tutorial; its one-puzzle batch is used up, so the player moves on to the next subtopic.
        Click("QuestionPanel/InfoPanel/TutorialButton");
        Assert.Equal(["down", "right", "PlayButton"], FollowTheHand(TutorialIds.TutorialId.BirdsEyePicture));
        // A single id so far: the switch came from pressing the tutorial button after the first
        // win, and starting on the first tutorial needed no PUT.
        Assert.Equal("7eaa1f21-74ff-499e-9dc1-ac861d1182f6", Subtopics());
        Click("QuestionPanel/InfoPanel/TutorialButton");

        // After the second tutorial the progression's first puzzles: no hand, every command pressable.
        _kit.Until(() => _screen.QuestionPanel!.ActiveSelf && !_screen.IsTutorial && _screen.CurrentQuestion?.subtopicId == "38cdaaee-3c0f-4b05-905a-ce3eb1146030"
            && NubiroProgrammingCommandPanel.INSTANCE!.CommandButtons.Count == 4);
        _kit.Host.Step(10);
        Assert.Equal("7eaa1f21-74ff-499e-9dc1-ac861d1182f6 38cdaaee-3c0f-4b05-905a-ce3eb1146030", Subtopics());
        Assert.False(NubiroProgrammingCommandPanel.INSTANCE!.Hand.Exists());
        Assert.All(NubiroProgrammingCommandPanel.INSTANCE.CommandButtons, b => Assert.True(b.GetComponent<Button>()!.IsInteractable()));
        // Tutorials are no answers: nothing was submitted and the session still waits for its two solved puzzles.
        Assert.Empty(Solutions());
        Assert.DoesNotContain(_events, e => e.StartsWith("reward", StringComparison.Ordinal));
    }

    // Every tutorial subtopic of the local backend, played by following the hand to its well-done panel.
    [Theory]
    [InlineData("4a8fd8db-c7f2-410c-97ee-d88340cce72a")]
    [InlineData("7eaa1f21-74ff-499e-9dc1-ac861d1182f6")]
    [InlineData("0974f8a8-5bb6-4137-8629-154fc69848fa")]
    [InlineData("573ff926-cf4d-40b9-af82-9454ee9b2bf1")]
    [InlineData("1602e1d1-e62d-4c49-a576-dcc6410faf28")]
    [InlineData("573ff926-cf4d-40b9-af82-9454ee9b2bf1a")]
    [InlineData("0974f8a8-5bb6-4137-8629-154fc69848fa2")]
    [InlineData("573ff926-cf4d-40b9-af82-9454ee9b2bf12")]
    [InlineData("0974f8a8-5bb6-4137-8629-154fc69848fa3")]
    public void Each_tutorial_is_played_to_its_end_by_following_the_hand(string subtopic)
    {
        // The batch is fetched by the subtopic id of the test case, whatever the player's current
        // subtopic is, so each tutorial can be played without going through those before it.
        Assert.True(_kit.Call((ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = subtopic }, NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
        NubiroQuestionsBase.ResetQuestionIndex();
        _session.StartCompulsoryQuestions("Compulsory", 2, 1f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        // The id must be looked up with the full string, since several subtopics differ only by
        // characters added at the end.
        var pressed = FollowTheHand(TutorialIds.GetTutorialIdBySubtopicId(subtopic));
        Assert.Equal("PlayButton", pressed[^1]);
        Assert.True(pressed.Count >= 2);
    }

    [Fact]
    public void The_tutorial_button_with_no_progression_cached_fetches_the_programming_progression_and_opens_the_first_tutorial()
    {
        // Only the puzzle batch is cached here. FetchSubtopicsProgression is not called, so the
        // tutorial button has to request the progression itself, exactly once, before it can
        // switch to the first tutorial.
        CacheBatch("0,0;1,0;2,0");
        _session.StartShopQuestions("Shop3", 3, 3f);
        _kit.Host.Step(2);
        Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        WaitForPuzzle("900");
        _backend.ClearRequests();
        Click("QuestionPanel/InfoPanel/TutorialButton");
        _kit.Until(() => _screen.IsTutorial && _screen.QuestionPanel!.ActiveSelf && NubiroProgrammingCommandPanel.INSTANCE!.Hand.Exists());
        Assert.Single(_backend.Requests(MathKit.Api + "/productservice/v1/question/progression"));
        Assert.Equal("4a8fd8db-c7f2-410c-97ee-d88340cce72a", Subtopics());
        Assert.Equal(TutorialIds.TutorialId.BirdsEyeLevelOne, _screen.CurrentTutorialId);
    }

    /// <summary>
    /// Levels 1 to 20 have puzzles, and the rows 0 and 21 lie just outside that range on either
    /// side, where the count is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 5)]
    [InlineData(17, 8)]
    [InlineData(19, 17)]
    [InlineData(20, 5)]
    [InlineData(0, 0)]
    [InlineData(21, 0)]
    public void Puzzles_per_level(int level, int count) => Assert.Equal(count, NubiroRewardSystemProg.TotalquestionCountForProgrammingLevel(level));
}
