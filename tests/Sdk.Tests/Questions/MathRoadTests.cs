/*
 * Exercises the math question flow from a cached batch through the shown question and its answer
 * to the submitted solution and the payout. MathKit prepares a signed-in player and the UI against
 * a backend; the two classes that use it queue batches, press controls by path and compare the
 * recorded requests. QuestionEngineRulesTests has no backend: it puts batches straight into
 * NubiroDLLManager and calls the screen and session directly. Much of the state is reached through
 * static members (the session instance, the answer counters, the cached batch), so a batch is
 * stored first, the question index reset next, and the session started last.
 */
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// The math question road against the real local backend: a signed-in math player with a cached batch, the math
/// question panel on the kit's canvas, the busy overlay and the open flag; questions answered by pressing by name.
/// </summary>
public sealed class MathKit : IDisposable
{
    /// <summary>
    /// Prefix shared by the paths that are scripted and those looked up in the recorded requests,
    /// so that the two match.
    /// </summary>
    public const string Api = "/apis";
    public SdkHarness Kit { get; }
    public BackendFixture Backend { get; }
    public NubiroQuestionsMath Screen { get; }
    public NubiroRewardSystemMath Session { get; }
    public NubiroUI Ui { get; }
    public GameObject Panel => Screen.GameObject;
    /// <summary>
    /// UI toggles and payouts go into one list in the order they fire, so a test can check the
    /// order between the two, such as a reward before the closing toggle.
    /// </summary>
    public List<string> Events { get; } = [];
    public int PlayerId { get; }
    /// <summary>
    /// Read once in the constructor. After a subtopic change it still holds the first one, and
    /// Batch goes on stamping it on its items.
    /// </summary>
    public string Subtopic { get; }

    /// <summary>A math player on the test backend, its scripts cleared (and cleared again at the end).</summary>
    public MathKit(BackendFixture backend, int grade = 2)
    {
        backend.ClearScripts();
        Backend = backend;
        Kit = new SdkHarness(backend);
        Kit.SignUp("math-");
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.PLAYER, new NubiroPlayerCreateBody
        {
            nickname = "Mia", gender = "female", grade = grade, subject = "math", avatar_name = "Emma", level = 1, language = "en",
            game = "jigsaw", sdk_version = "4.1", time_zone = "0",
        }, ok, fail)).Success);
        // The player must exist before its id can be read, and the calls below need that id and
        // the token. A failed step stops the setup at its own assert.
        PlayerId = NubiroDLLManager.GetCurrentPlayerID();
        var auth = NubiroDLLManager.GetAuthToken();
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic(auth, PlayerId.ToString(), ok, fail)).Success);
        Subtopic = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.FetchSubtopicsProgression(new NubiroSubtopicProgressAPIBody
        {
            subject = NubiroDLLManager.GetCurrentPlayerSubject(), grade = NubiroDLLManager.GetCurrentPlayerGrade(), language = "en",
        }, auth, ok, fail)).Success);

        // The panel is built before Session is read, because INSTANCE must by then hold the math
        // reward system; the cast would throw on another type.
        var canvas = ShellUi.Canvas();
        Ui = canvas.GameObject.AddComponent<NubiroUI>();
        Screen = NubiroMathPanel.Build(canvas.Transform);
        NubiroWorkingScreenTemplate.Build(canvas.Transform);
        Session = (NubiroRewardSystemMath)NubiroRewardSystem.INSTANCE!;
        Kit.Host.Step(2);
        // The kit's screens are closed while the host plays.
        Ui.Toggle(false);
        // Subscribed after the Toggle above, so closing the kit during setup does not appear in
        // Events.
        Ui.UIToggleEvent += on => Events.Add("toggle " + on);
        NubiroRewardSystem.RewardEvent += (id, amount) => Events.Add("reward " + id + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Caches a scripted batch for the player's subtopic (served once by the backend).</summary>
    public void CacheBatch(JsonObject batch)
    {
        // The script must be queued before the fetch, which uses it up. A test can then queue a
        // second batch for the same path, and that one waits until the subtopic changes.
        Backend.Script(Api + "/productservice/v1/question", 200, batch.ToJsonString(), "POST");
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = Subtopic }, NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
        NubiroQuestionsBase.ResetQuestionIndex();
    }

    /// <summary>Caches the batch the backend serves for a subtopic of its own content (nothing scripted).</summary>
    public void CacheServedBatch(string subtopicId)
    {
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = subtopicId }, NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
        // The reset keeps the position reached in an earlier batch from carrying over into this
        // one.
        NubiroQuestionsBase.ResetQuestionIndex();
    }

    /// <summary>A standalone batch: item i asks "i + 1 = ?" with the options given and the right option's index.</summary>
    public JsonObject Batch(int items, string inputMethod = "options", Func<int, string[]>? options = null, Func<int, int>? right = null) => new()
    {
        ["templates"] = new JsonArray(new JsonObject { ["vhNum"] = 1, ["text"] = "How much is it?", ["tag"] = "standalone", ["id"] = "t1" }),
        ["level"] = 1, ["questionStyle"] = "standalone", ["tutorial"] = false,
        ["qList"] = new JsonArray(Enumerable.Range(0, items).Select(i => (JsonNode)new JsonObject
        {
            // With the defaults, item 2 has id 702, the text "1 + 3 = ?", the options 4 and 7, and
            // answer index 0, which points to 4. The text is built from i alone, so options passed
            // in by a test need not fit the sum.
            ["subtopicId"] = Subtopic, ["topic"] = "Addition", ["id"] = 700 + i,
            ["answer"] = new JsonArray(right?.Invoke(i) ?? 0),
            ["options"] = new JsonArray((options?.Invoke(i) ?? [(i + 2).ToString(), (i + 5).ToString()]).Select(o => (JsonNode)JsonValue.Create(o)!).ToArray()),
            ["inputMethod"] = inputMethod, ["qtext"] = "1 + " + (i + 1) + " = ?", ["varVals"] = new JsonObject { ["X"] = i + 2 },
        }).ToArray()),
    };

    public void Click(string path) => UiTestDriver.Click(Kit.Host, Panel, path);

    /// <summary>Steps until a question is on screen and its panel set up.</summary>
    public Core.Entities.Questions.Question WaitForQuestion(Core.Entities.Questions.Question? previous = null)
    {
        // Passing the question just answered keeps the wait from returning at once while that one
        // is still on screen. The comparison is by reference, so a new object with the same id
        // counts as new; null accepts whatever question is current.
        Kit.Until(() => Screen.QuestionPanel!.ActiveSelf && Screen.CurrentQuestion is not null && !ReferenceEquals(Screen.CurrentQuestion, previous)
            && Screen.ConfirmButton is { ActiveSelf: true });
        // Twenty more frames let the panel settle before a test presses anything.
        Kit.Host.Step(20);
        return Screen.CurrentQuestion!;
    }

    /// <summary>
    /// Holds the submits recorded since the last ClearRequests, so tests that count them clear
    /// first. A submit answered with an error counts as well.
    /// </summary>
    public List<LoggedCall> Solutions() => Backend.Requests(Api + "/productservice/v1/solution");

    public void Dispose()
    {
        // Scripts this test left unused would otherwise be served to the next test on the shared
        // backend.
        Backend.ClearScripts();
        Kit.Dispose();
    }
}

public sealed class MathRoadTests(BackendFixture backend) : IDisposable, IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own MathKit and player,
    /// while the backend is shared by the class. Request records are therefore cleared before they
    /// are counted.
    /// </summary>
    private readonly MathKit _m = new(backend);

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Takes a zero-based option index, while button names start at 1 and the layout is named after
    /// the option count: index 1 of two options is Answers2/AnswerButton2_2. Selecting an option
    /// does not answer the question; the Confirm press does.
    /// </summary>
    private void AnswerOption(int index)
    {
        var count = _m.Screen.CurrentQuestion!.options!.Count;
        _m.Click("QuestionPanel/MultiplechoiceDone/Answers" + count + "/AnswerButton" + count + "_" + (index + 1));
        _m.Click("QuestionPanel/MultiplechoiceDone/ConfirmButton");
    }

    /// <summary>
    /// The batch holds one item more than the session needs, so the session ends because its goal
    /// is reached and not because the items run out.
    /// </summary>
    [Fact]
    public void A_compulsory_session_of_two_submits_two_answers_pays_and_closes_in_order()
    {
        _m.CacheBatch(_m.Batch(3));
        backend.ClearRequests();
        _m.Session.StartCompulsoryQuestions("Compulsory", 2, 1.0f);
        _m.Kit.Host.Step(2);
        Assert.True(_m.Panel.Transform.Find("RewardPanel/StartPanel")!.GameObject.ActiveSelf);
        Assert.Equal("2 Questions = Play", _m.Panel.Transform.Find("RewardPanel/StartPanel/ButtonPanel/StartText")!.GetComponent<Text>()!.text);
        // A compulsory session offers no way out: the No button is hidden here, and the cancel
        // button is hidden in the loop below.
        Assert.False(_m.Panel.Transform.Find("RewardPanel/StartPanel/ButtonPanel/NoButton")!.GameObject.ActiveSelf);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");

        Core.Entities.Questions.Question? q = null;
        for (var n = 0; n < 2; n++)
        {
            q = _m.WaitForQuestion(q);
            Assert.Equal((700 + n).ToString(), q.id);
            Assert.False(_m.Panel.Transform.Find("QuestionPanel/InfoPanel/CancelButton")!.GameObject.ActiveSelf);
            AnswerOption(q.answer![0]);
            // Waiting for the count ties each answer to its own request before the loop moves on
            // to the next question.
            _m.Kit.Until(() => _m.Solutions().Count == n + 1);
        }
        _m.Kit.Until(() => _m.Session.EndPanel!.ActiveSelf);
        _m.Click("RewardPanel/EndPanel/YesButton");
        _m.Kit.Host.Step(5);

        // The payout fires before the closing toggle, and its amount is two right answers times
        // 1.0.
        Assert.Equal(["toggle True", "reward Compulsory 2", "toggle False"], _m.Events);
        var solutions = _m.Solutions();
        Assert.Equal(2, solutions.Count);
        // Holds when no record has a higher seq than the last one, which means that the list ends
        // with the newest request.
        Assert.All(solutions, s => Assert.True(s.seq < solutions[^1].seq + 1));
        var body = JsonNode.Parse(solutions[0].body)!.AsObject();
        // Keys are compared in order as well as by name, so moving a field within the submitted
        // body fails the test.
        Assert.Equal(["player_id", "question_id", "subtopic_id", "game", "answer", "grade", "mode", "subject", "platform", "answer_time",
            "attempts", "sdk_version", "session_id", "category"], body.Select(p => p.Key).ToArray());
        // 1.100000023841858 is what the float 1.1 becomes when widened to double; it is compared
        // without tolerance.
        Assert.Equal(("700", 1, "practice", 1.100000023841858, "4.1", "category"),
            ((string)body["question_id"]!, (int)body["answer"]!, (string)body["mode"]!, (double)body["answer_time"]!, (string)body["sdk_version"]!, (string)body["category"]!));
        Assert.Equal(_m.PlayerId.ToString(), (string)body["player_id"]!);
        Assert.Equal(NubiroDLLManager.GetAuthToken(), solutions[0].Header("Authorization"));
        Assert.False(_m.Screen.QuestionPanel!.ActiveSelf);
        Assert.Equal(2, PlatformServices.Settings.GetInt(NubiroRewardSystem.CorrectAnswersKey));
    }

    /// <summary>
    /// Three items serve the first three asks. The fourth finds the batch used up, so a subtopic
    /// change and a fetch must come before it. The new batch's first id is set to 900, because
    /// Batch would number it 700 again and the two could not be told apart.
    /// </summary>
    [Fact]
    public void The_fourth_ask_of_a_batch_of_three_changes_the_subtopic_and_shows_the_new_first_item()
    {
        _m.CacheBatch(_m.Batch(3));
        var next = _m.Batch(2);
        next["qList"]!.AsArray()[0]!["id"] = 900;
        backend.Script(MathKit.Api + "/productservice/v1/question", 200, next.ToJsonString(), "POST");
        backend.ClearRequests();
        _m.Session.StartCompulsoryQuestions("Compulsory", 4, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        Core.Entities.Questions.Question? q = null;
        for (var n = 0; n < 3; n++)
        {
            q = _m.WaitForQuestion(q);
            Assert.Equal((700 + n).ToString(), q.id);
            AnswerOption(q.answer![0]);
        }
        var q4 = _m.WaitForQuestion(q);
        Assert.Equal("900", q4.id);
        var put = backend.Requests(MathKit.Api + "/userservice/v1/player/subtopic");
        Assert.Contains(put, r => r.method == "PUT");
        Assert.Contains(put, r => r.method == "GET");
        Assert.Single(backend.Requests(MathKit.Api + "/productservice/v1/question"));
        // Sorting both request lists together by seq checks the order across two paths: the
        // subtopic is set, then read back, and only then is a batch fetched with it.
        var order = put.Select(r => (r.seq, r.method)).Concat(backend.Requests(MathKit.Api + "/productservice/v1/question").Select(r => (r.seq, r.method + " batch")))
            .OrderBy(r => r.seq).Select(r => r.Item2).ToArray();
        Assert.Equal(["PUT", "GET", "POST batch"], order);
    }

    /// <summary>
    /// A wrong answer does not count toward the goal of one, so the session goes on and needs
    /// another item, which only a new batch can give. The record submitted must still name question
    /// 700 with answer 0.
    /// </summary>
    [Fact]
    public void A_wrong_answer_to_the_last_item_of_the_batch_is_submitted_before_the_subtopic_changes()
    {
        _m.CacheBatch(_m.Batch(1));
        var next = _m.Batch(1);
        next["qList"]!.AsArray()[0]!["id"] = 900;
        backend.Script(MathKit.Api + "/productservice/v1/question", 200, next.ToJsonString(), "POST");
        backend.ClearRequests();
        _m.Session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        var q = _m.WaitForQuestion();
        // Picks an index other than the right one; with Batch's default of 0 this is option 1.
        AnswerOption(q.answer![0] == 0 ? 1 : 0);
        // Next is pressed only after 1.1 seconds of host time, once the feedback for the wrong
        // answer has run.
        _m.Kit.Host.StepSeconds(1.1);
        _m.Click("QuestionPanel/MultiplechoiceDone/NextButton");
        Assert.Equal("900", _m.WaitForQuestion(q).id);
        var solutions = _m.Solutions();
        Assert.Single(solutions);
        Assert.Equal(("700", 0), ((string)JsonNode.Parse(solutions[0].body)!["question_id"]!, (int)JsonNode.Parse(solutions[0].body)!["answer"]!));
        Assert.Equal(1, NubiroRewardSystem._wrongAnswers);
    }

    /// <summary>
    /// The scripted 401 is used up by the first submit, so the resend gets the backend's normal
    /// handling. Equal bodies under different tokens show that the same record was sent again, and
    /// a right-answer count of 1 shows that the resend was not scored twice.
    /// </summary>
    [Fact]
    public void A_401_on_a_submit_refreshes_the_tokens_and_sends_the_same_record_again_and_the_session_goes_on_once()
    {
        _m.CacheBatch(_m.Batch(3));
        _m.Session.StartCompulsoryQuestions("Compulsory", 2, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        var first = _m.WaitForQuestion();
        backend.ClearRequests();
        backend.Script(MathKit.Api + "/productservice/v1/solution", 401, "{}", "POST");
        var oldToken = NubiroDLLManager.GetAuthToken();
        AnswerOption(first.answer![0]);
        _m.Kit.Until(() => _m.Solutions().Count == 2);
        var second = _m.WaitForQuestion(first);
        Assert.Equal("701", second.id);
        _m.Kit.Host.StepSeconds(1.5);
        Assert.Same(second, _m.Screen.CurrentQuestion);   // the resend's finished event asks nothing more
        var sent = _m.Solutions();
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0].body, sent[1].body);
        Assert.NotEqual(oldToken, sent[1].Header("Authorization"));
        Assert.False(string.IsNullOrEmpty(sent[1].Header("Authorization")));
        Assert.Equal(1, NubiroRewardSystem._rigthAnswers);
    }

    /// <summary>
    /// A goal of 10 at 5 per answer needs two right answers, so neither session is finished when
    /// cancel is pressed. Revive asks for confirmation first, while Shop closes straight away and,
    /// short of its goal, pays nothing.
    /// </summary>
    [Fact]
    public void In_a_revive_session_cancel_opens_the_panel_and_closes_it_again_and_a_shop_session_ends_at_once()
    {
        _m.CacheBatch(_m.Batch(3));
        _m.Session.StartReviveQuestions("Revive", 10, 0, 5);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        _m.WaitForQuestion();
        Assert.True(_m.Panel.Transform.Find("QuestionPanel/InfoPanel/CancelButton")!.GameObject.ActiveSelf);
        var cancel = _m.Panel.Transform.Find("CancelPanel")!.GameObject;
        _m.Click("QuestionPanel/InfoPanel/CancelButton");
        Assert.True(cancel.ActiveSelf);
        Assert.Equal("Revive?", cancel.Transform.Find("TitlePanel/Text")!.GetComponent<Text>()!.text);
        _m.Click("CancelPanel/BackButton");
        Assert.False(cancel.ActiveSelf);
        Assert.True(_m.Screen.QuestionPanel!.ActiveSelf);

        // The panel is hidden by hand so that the shop session has to show it again. Events is
        // cleared to leave out the first session's toggle; the kit is already open, so starting
        // Shop adds no second one.
        _m.Screen.QuestionPanel.SetActive(false);
        _m.Events.Clear();
        _m.Session.StartShopQuestions("Shop", 5, 50);
        _m.WaitForQuestion(_m.Screen.CurrentQuestion);
        _m.Click("QuestionPanel/InfoPanel/CancelButton");
        Assert.False(_m.Screen.QuestionPanel.ActiveSelf);
        Assert.Equal(["toggle False"], _m.Events);   // no payout before the goal; the kit closes
    }

    /// <summary>
    /// Thirty seconds of host time pass without input. The cancel panel must neither close by
    /// itself nor end the session, so no toggle or reward may fire in that time.
    /// </summary>
    [Fact]
    public void The_cancel_panel_of_a_revive_session_waits_for_the_childs_choice()
    {
        _m.CacheBatch(_m.Batch(3));
        _m.Session.StartReviveQuestions("Revive", 10, 0, 5);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        _m.WaitForQuestion();
        var cancel = _m.Panel.Transform.Find("CancelPanel")!.GameObject;
        _m.Click("QuestionPanel/InfoPanel/CancelButton");
        Assert.True(cancel.ActiveSelf);
        _m.Events.Clear();
        _m.Kit.Host.StepSeconds(30);
        Assert.True(cancel.ActiveSelf);
        Assert.True(_m.Screen.QuestionPanel!.ActiveSelf);
        Assert.Empty(_m.Events);
        _m.Click("CancelPanel/BackButton");
        Assert.False(cancel.ActiveSelf);
        Assert.True(_m.Screen.QuestionPanel.ActiveSelf);
    }

    /// <summary>
    /// A right answer is submitted without further input, so that case returns early. A wrong one
    /// goes on through the vibration, the reveal of button 2 and the press of Next, and must not be
    /// submitted before that press.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Options_are_judged_by_index_with_feedback_and_the_wrong_one_is_submitted_after_next(bool right)
    {
        // Options 3 and 5 with the right index 1: pressing 5 is right.
        _m.CacheBatch(_m.Batch(2, options: _ => ["3", "5"], right: _ => 1));
        _m.Session.StartCompulsoryQuestions("Compulsory", 2, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        _m.WaitForQuestion();
        backend.ClearRequests();
        // Taken before the answer, because the check below is on the increase and not on the
        // total.
        var vibrations = PlatformServices.Device.VibrateCount;
        AnswerOption(right ? 1 : 0);
        var pressed = _m.Panel.Transform.Find("QuestionPanel/MultiplechoiceDone/Answers2/AnswerButton2_" + (right ? 2 : 1) + "/Image")!.GetComponent<Image>()!;
        Assert.Equal(right ? "multipleChoiceCorrect" : "multipleChoiceWrong", pressed.Sprite!.Name);
        if (right)
        {
            _m.Kit.Until(() => _m.Solutions().Count == 1);
            Assert.Equal(1, (int)JsonNode.Parse(_m.Solutions()[0].body)!["answer"]!);
            return;
        }
        Assert.Equal(vibrations + 1, PlatformServices.Device.VibrateCount);
        _m.Kit.Host.StepSeconds(1.2);
        var reveal = _m.Panel.Transform.Find("QuestionPanel/MultiplechoiceDone/Answers2/AnswerButton2_2/Image")!.GetComponent<Image>()!;
        Assert.Equal("multipleChoiceCorrect", reveal.Sprite!.Name);
        Assert.Empty(_m.Solutions());
        _m.Click("QuestionPanel/MultiplechoiceDone/NextButton");
        _m.Click("QuestionPanel/MultiplechoiceDone/NextButton");   // a second press submits nothing more
        _m.Kit.Until(() => _m.Solutions().Count == 1);
        // The extra second gives a duplicate submit time to arrive before the count is checked
        // again.
        _m.Kit.Host.SettleSeconds(1);
        Assert.Single(_m.Solutions());
        Assert.Equal(0, (int)JsonNode.Parse(_m.Solutions()[0].body)!["answer"]!);
    }

    /// <summary>
    /// The textbox item has a single option, the right number as text. Typing 08 matches 8 because
    /// the values are compared as numbers; as strings they would differ.
    /// </summary>
    [Theory]
    [InlineData("8", "08", true)]
    [InlineData("8", "7", false)]
    [InlineData("0", ".", false)]   // a bare "." does not read as a number: wrong, never taken as 0
    [InlineData("2.5", "2.5", true)]
    public void Keypad_answers_are_read_as_numbers(string rightOption, string typed, bool right)
    {
        _m.CacheBatch(_m.Batch(1, "textbox", _ => [rightOption]));
        _m.Session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        _m.WaitForQuestion();
        Assert.Equal(NubiroQuestionsMath.AnswerType.InputField, _m.Screen.CurrentAnswerType);
        foreach (var c in typed) _m.Click("QuestionPanel/Textbox/IndexPanel/" + (c == '.' ? "DecimalButton" : "Number" + c));
        // With 2.5 typed, the extra point is ignored. With 08 it is added, giving "08.", and the
        // Delete press below takes it off again, so in both cases the typed text is what remains.
        _m.Click("QuestionPanel/Textbox/IndexPanel/DecimalButton");   // at most one "."
        if (!typed.Contains('.')) _m.Click("QuestionPanel/Textbox/IndexPanel/DeleteButton");
        Assert.Equal(typed, _m.Screen.TypedAnswer);
        backend.ClearRequests();
        _m.Click("QuestionPanel/Textbox/ConfirmButton");
        var field = _m.Panel.Transform.Find("QuestionPanel/Textbox/InputField")!.GetComponent<Image>()!;
        Assert.Equal(right ? "TextFieldCorrect" : "TextFieldWrong", field.Sprite!.Name);
        if (!right)
        {
            // After a wrong answer the field is filled with the right one: a typed 7 has become 8
            // by the time Next is pressed.
            _m.Kit.Host.StepSeconds(1.1);
            Assert.Equal(rightOption, _m.Screen.TypedAnswer);
            _m.Click("QuestionPanel/Textbox/NextButton");
        }
        _m.Kit.Until(() => _m.Solutions().Count == 1);
        Assert.Equal(right ? 1 : 0, (int)JsonNode.Parse(_m.Solutions()[0].body)!["answer"]!);
    }

    /// <summary>
    /// Options 0 to 10 with the right index 6 make the index and the value the same number. The
    /// submitted answer stays 0 although the slider ends on 6, since the walk is only feedback.
    /// </summary>
    [Fact]
    public void A_wrong_slider_answer_walks_to_the_right_value_then_next_submits()
    {
        _m.CacheBatch(_m.Batch(1, "bar", _ => Enumerable.Range(0, 11).Select(v => v.ToString()).ToArray(), _ => 6));
        _m.Session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        _m.WaitForQuestion();
        Assert.Equal(NubiroQuestionsMath.AnswerType.Slider, _m.Screen.CurrentAnswerType);
        var slider = _m.Panel.Transform.Find("QuestionPanel/Bar/Slider")!.GetComponent<Slider>()!;
        Assert.Equal("0", _m.Panel.Transform.Find("QuestionPanel/Bar/NumbersSmall")!.GetChild(0).Name);
        slider.Value = 2;
        _m.Kit.Host.Step();
        backend.ClearRequests();
        _m.Click("QuestionPanel/Bar/ConfirmButton");
        Assert.Equal("SliderFieldWrongMid", _m.Panel.Transform.Find("QuestionPanel/Bar/NumbersSmall/2")!.GetComponent<Image>()!.Sprite!.Name);
        // Half a second of delay, 0.05 s for each of the four numbers from 2 to 6, and 0.1 s to
        // spare make 0.8 s. A start further from 6 would need a longer wait.
        _m.Kit.Host.StepSeconds(0.5 + 4 * 0.05 + 0.1);
        Assert.Equal(6, slider.Value);
        Assert.Equal("SliderFieldCorrectMid", _m.Panel.Transform.Find("QuestionPanel/Bar/NumbersSmall/6")!.GetComponent<Image>()!.Sprite!.Name);
        _m.Click("QuestionPanel/Bar/NextButton");
        _m.Kit.Until(() => _m.Solutions().Count == 1);
        Assert.Equal(0, (int)JsonNode.Parse(_m.Solutions()[0].body)!["answer"]!);
    }
}

public sealed class WrongAnswerThresholdTests(BackendFixture backend) : IDisposable, IClassFixture<BackendFixture>
{
    private readonly MathKit _m = new(backend);

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The threshold counts wrong answers in a row. With 0 configured it is 2, so 700 and 701 are
    /// answered wrong and 900 follows, although three items of the first batch are still unused.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]   // no configured value: the threshold is 2
    [InlineData(3, 3)]
    public void At_the_threshold_the_answer_is_submitted_once_and_the_next_question_is_item_0_of_the_new_batch(int configured, int threshold)
    {
        // globalConfig is static, so each case puts in its own value before the session starts.
        NubiroDLLManager.globalConfig = new Core.Entities.Product.NubiroGlobalConfig { NumConsWrongAns = configured };
        _m.CacheBatch(_m.Batch(5));
        var next = _m.Batch(2);
        next["qList"]!.AsArray()[0]!["id"] = 900;
        backend.Script(MathKit.Api + "/productservice/v1/question", 200, next.ToJsonString(), "POST");
        backend.ClearRequests();
        _m.Session.StartCompulsoryQuestions("Compulsory", 2, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        Core.Entities.Questions.Question? q = null;
        for (var n = 1; n <= threshold; n++)
        {
            q = _m.WaitForQuestion(q);
            Assert.Equal((700 + n - 1).ToString(), q.id);
            // Button numbers start at 1: with the right index 0 the right button is 1, so the
            // wrong one to press is 2.
            var wrong = q.answer![0] == 0 ? 2 : 1;
            _m.Click("QuestionPanel/MultiplechoiceDone/Answers2/AnswerButton2_" + wrong);
            _m.Click("QuestionPanel/MultiplechoiceDone/ConfirmButton");
            _m.Kit.Host.StepSeconds(1.1);
            // The press is conditional because Next may not be showing at this point; the submit
            // is required either way.
            if (_m.Screen.NextButton is { ActiveInHierarchy: true }) _m.Click("QuestionPanel/MultiplechoiceDone/NextButton");
            _m.Kit.Until(() => _m.Solutions().Count == n);
        }
        var after = _m.WaitForQuestion(q);
        Assert.Equal("900", after.id);
        _m.Kit.Host.StepSeconds(1);
        var solutions = _m.Solutions();
        Assert.Equal(threshold, solutions.Count);
        Assert.All(solutions, s => Assert.Equal(0, (int)JsonNode.Parse(s.body)!["answer"]!));
        // As many distinct ids as there are solutions means that no question was submitted twice.
        Assert.Equal(threshold, solutions.Select(s => (string)JsonNode.Parse(s.body)!["question_id"]!).Distinct().Count());
        // The run of wrong answers starts again from 0 with the new batch.
        Assert.Equal(0, _m.Screen.consecutiveWrongAnswer);
        Assert.Single(backend.Requests(MathKit.Api + "/productservice/v1/question"));
    }
}

/// <summary>The loader against index resets and batch swaps, and the session's and screen's arithmetic.</summary>
public sealed class QuestionEngineRulesTests : IDisposable
{
    /// <summary>
    /// The null leaves the harness without a backend; batches come in through SetQuestionsData
    /// instead.
    /// </summary>
    private readonly SdkHarness _kit = new(null);
    private readonly NubiroQuestionsMath _screen;
    private readonly NubiroRewardSystemMath _session;

    /// <summary>
    /// NubiroUI goes on the canvas before the panel is built, and INSTANCE is read after that, the
    /// same order as in MathKit.
    /// </summary>
    public QuestionEngineRulesTests()
    {
        var canvas = ShellUi.Canvas();
        canvas.GameObject.AddComponent<NubiroUI>();
        _screen = NubiroMathPanel.Build(canvas.Transform);
        _session = (NubiroRewardSystemMath)NubiroRewardSystem.INSTANCE!;
        _kit.Host.Step(2);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Packs the generation into the ids, so that a question tells which batch it came from:
    /// generation 12 gives 120, 121 and 122, and dividing by 10 gives 12 back. This works only
    /// while a batch has at most ten items.
    /// </summary>
    private static Core.Entities.Questions.Question40 BatchOf(int generation) => new()
    {
        templates = [new Core.Entities.Questions.Template40 { text = "How many?", tag = "standalone" }],
        questionStyle = "standalone",
        qList = Enumerable.Range(0, 3).Select(i => new Core.Entities.Questions.QList { id = generation * 10 + i, topic = "Addition", options = ["1", "2"], answer = [0] }).ToList(),
    };

    /// <summary>
    /// Each round starts a load, swaps the batch while that load may be running, and waits for it
    /// to end. The loader may come out with no question, but one that it does leave must belong to
    /// the new generation.
    /// </summary>
    [Fact]
    public void A_thousand_resets_and_batch_swaps_against_the_loader_never_leave_a_stale_question()
    {
        for (var g = 1; g <= 1000; g++)
        {
            _screen.ResetNextQuestion();
            _screen.StartCoroutine(_screen.LoadNextQuestion(false));
            _kit.Host.Step();   // the loader thread starts at the end of this frame and races the swap below
            NubiroDLLManager.SetQuestionsData(BatchOf(g));
            NubiroQuestionsBase.ResetQuestionIndex();
            // No frame is stepped while this spins, so the loading flag has to be cleared by the
            // loader thread itself.
            Assert.True(SpinWait.SpinUntil(() => !_screen.QuestionLoading, TimeSpan.FromSeconds(5)));
            if (_screen.NextQuestion is { } q) Assert.Equal(g, int.Parse(q.id!) / 10);
        }
        // A load after the last swap takes an item of the last batch.
        _screen.ResetNextQuestion();
        _screen.StartCoroutine(_screen.LoadNextQuestion(false));
        _kit.Host.Step();
        Assert.True(SpinWait.SpinUntil(() => !_screen.QuestionLoading, TimeSpan.FromSeconds(5)));
        Assert.Equal(1000, int.Parse(_screen.NextQuestion!.id!) / 10);
    }

    /// <summary>
    /// Null options or a null answer stay null in the item instead of becoming empty lists, which
    /// lets a test build entries that lack them.
    /// </summary>
    private static Core.Entities.Questions.QList Item(int id, string[]? options, int[]? answer, string method = "options") =>
        new() { id = id, topic = "Addition", options = options?.ToList(), answer = answer?.ToList(), inputMethod = method };

    /// <summary>
    /// Stores the batch and resets the index before the session starts, so that loading begins at
    /// item 0. StartQuestions is called directly, in place of the Yes press on the start panel.
    /// </summary>
    private void Ask(Core.Entities.Questions.Question40 batch)
    {
        NubiroDLLManager.SetQuestionsData(batch);
        NubiroQuestionsBase.ResetQuestionIndex();
        _session.StartCompulsoryQuestions("Compulsory", 1, 1f);
        _session.StartQuestions();
    }

    /// <summary>
    /// Seven unusable entries stand before item 42, so reaching it proves that each was passed over
    /// without ending the session. The log check expects six lines with the skip text for those
    /// seven entries.
    /// </summary>
    [Fact]
    public void Items_the_screen_cannot_show_are_skipped_and_the_first_good_one_is_asked()
    {
        using var log = Log.Capture();
        Ask(new Core.Entities.Questions.Question40
        {
            templates = [new Core.Entities.Questions.Template40 { text = "?", tag = "standalone" }],
            questionStyle = "standalone",
            qList =
            [
                Item(1, ["1", "2"], [5]),                       // answer index outside the options
                Item(2, ["1", "2", "3", "4", "5"], [0]),        // five options (the screen shows two, three or four)
                Item(3, ["NaN", "10"], [1], "bar"),             // slider end not a number
                Item(4, ["0", "1e300"], [1], "bar"),            // a slider end far too big
                Item(5, null, [0]),                             // no options
                Item(6, ["1", "2"], null),                      // no answer
                null!,                                          // no item at all
                Item(42, ["3", "5"], [1]),
            ],
        });
        Assert.True(_kit.Host.RunUntilReal(() => _screen.CurrentQuestion is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal("42", _screen.CurrentQuestion!.id);
        Assert.Equal(6, log.Lines(LogLevel.Error).Count(l => l.Contains(" skipped: ")));
    }

    /// <summary>
    /// Answer index 9 lies outside two options, so no item can be shown and the loader has to get
    /// through the whole batch within 20 seconds of real time. The session then ends with an error
    /// event, a payout of 0 and the kit closed.
    /// </summary>
    [Fact]
    public void A_batch_of_ten_thousand_items_that_cannot_be_shown_ends_the_session_cleanly()
    {
        var errors = new List<string?>();
        // Kept in a variable so that the same delegate can be removed from the static event at the
        // end.
        NubiroError.NubiroErrorHandler onError = e => errors.Add(e.ErrorMessage);
        NubiroError.NubiroErrorEvent += onError;
        var heard = new List<(string, float)>();
        NubiroRewardSystem.RewardEvent += (id, amount) => heard.Add((id, amount));
        Ask(new Core.Entities.Questions.Question40
        {
            templates = [new Core.Entities.Questions.Template40 { text = "?", tag = "standalone" }],
            questionStyle = "standalone",
            qList = Enumerable.Range(0, 10_000).Select(i => Item(i, ["1", "2"], [9])).ToList(),
        });
        Assert.True(_kit.Host.RunUntilReal(() => errors.Count > 0, TimeSpan.FromSeconds(20)));
        _kit.Host.Step(2);
        Assert.Null(_screen.CurrentQuestion);
        Assert.Equal([("Compulsory", 0f)], heard);
        Assert.False(NubiroUI.Instance!.IsEnabled());
        NubiroError.NubiroErrorEvent -= onError;
    }

    /// <summary>
    /// The item itself has options and an answer index within them; it is the batch around it that
    /// lacks templates and a question style.
    /// </summary>
    [Fact]
    public void A_batch_without_templates_or_items_ends_the_session_cleanly()
    {
        var errors = 0;
        NubiroError.NubiroErrorHandler onError = _ => errors++;
        NubiroError.NubiroErrorEvent += onError;
        Ask(new Core.Entities.Questions.Question40 { templates = [], qList = [Item(1, ["1", "2"], [0])] });
        Assert.True(_kit.Host.RunUntilReal(() => errors > 0, TimeSpan.FromSeconds(10)));
        Assert.Null(_screen.CurrentQuestion);
        NubiroError.NubiroErrorEvent -= onError;
    }

    /// <summary>
    /// The count is what is left of the goal divided by the value, rounded up: (10 - 3) / 2 = 3.5
    /// gives 4, and 0.5 / 1 gives 1. The current amount enters only into that sum, so the counter
    /// still starts at 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, 2f, 4)]
    [InlineData(10f, 9.5f, 1f, 1)]
    [InlineData(10f, 0f, 3f, 4)]
    public void Revive_sessions_need_enough_right_answers_to_reach_the_goal(float goal, float current, float value, int needed)
    {
        _session.StartReviveQuestions("Revive", goal, current, value);
        Assert.Equal(needed, NubiroRewardSystem._questionsToAnswer);
        Assert.True(_session.IsReviveQuestions());
        Assert.Equal("0 / " + needed, _session.GetQuestionCounterText());
    }

    /// <summary>
    /// NaN has a row of its own because it compares false with every number, so a plain test for
    /// value &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_revive_value_of_zero_or_less_is_refused(float value)
    {
        using var log = Log.Capture();
        // The compulsory session gives a known state: after the refusal it must still be the one
        // in force.
        _session.StartCompulsoryQuestions("Compulsory", 3, 1f);
        _session.StartReviveQuestions("Revive", 10, 0, value);
        Assert.True(_session.IsSingleQuestions());
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("more than 0"));
    }

    /// <summary>
    /// A reward of 50 for 10 answers makes each worth 5, and 4 stored answers give a progress of 4
    /// / 10 = 0.4. The refused start must leave the running session as it was, hence still 10
    /// questions.
    /// </summary>
    [Fact]
    public void A_shop_session_resumes_its_stored_answers_and_a_count_below_one_is_refused()
    {
        // Written before the session starts, since the start picks up the stored count under the
        // prefix plus the reward id.
        PlatformServices.Settings.SetInt(NubiroRewardSystem.RewardKeyPrefix + "Shop", 4);
        _session.StartShopQuestions("Shop", 10, 50);
        Assert.Equal(5f, NubiroRewardSystem._questionCurrencyValue);
        Assert.Equal(0.4f, NubiroRewardSystem.GetQuestionCounterProgress());
        Assert.Equal("4 / 10", _session.GetQuestionCounterText());
        Assert.Equal("+5", _session.GetRewardText());
        using var log = Log.Capture();
        _session.StartShopQuestions("Other", 0, 50);
        Assert.True(_session.IsFixedRewardQuestions());
        Assert.Equal(10, NubiroRewardSystem._questionsToAnswer);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("at least one question"));
    }

    /// <summary>
    /// Two of the three answers are right, and 2 times 1.5 gives 3. The wrong one in between takes
    /// nothing away, and the stored count of right answers is 2.
    /// </summary>
    [Fact]
    public void Payouts_count_every_right_answer_and_a_payout_without_a_listener_waits_for_one()
    {
        _session.StartCompulsoryQuestions("Compulsory", 2, 1.5f);
        _session.AnsweredQuestion(true, true);
        _session.AnsweredQuestion(false, true);
        _session.AnsweredQuestion(true, true);
        Assert.Equal("+    3", _session.GetCollectedText(true));
        Assert.Equal("+      3", _session.GetCollectedText(false));
        Assert.Equal(2, PlatformServices.Settings.GetInt(NubiroRewardSystem.CorrectAnswersKey));
        // GiveUp pays out while no listener is attached, so the reward is held back. Subscribing
        // delivers it at once, with no frame stepped in between.
        _session.GiveUp();
        var heard = new List<(string, float)>();
        NubiroRewardSystem.RewardEvent += (id, amount) => heard.Add((id, amount));
        Assert.Equal([("Compulsory", 3f)], heard);
    }

    /// <summary>
    /// A shop reward is all or nothing: 1 right answer of 10 pays nothing, while the count stays
    /// stored under the reward id for a later session to resume.
    /// </summary>
    [Fact]
    public void A_shop_session_given_up_before_its_goal_pays_nothing_and_keeps_its_progress()
    {
        var heard = new List<(string, float)>();
        NubiroRewardSystem.RewardEvent += (id, amount) => heard.Add((id, amount));
        _session.StartShopQuestions("Shop", 10, 50);
        _session.AnsweredQuestion(true, true);
        _session.GiveUp();
        Assert.Empty(heard);
        Assert.Equal(1, NubiroRewardSystem.GetQuestionsAnswered("Shop"));
        Assert.False(NubiroUI.Instance!.IsEnabled());
    }

    /// <summary>
    /// One call covers the whole set of texts, so a long one also shrinks the short ones beside it.
    /// An empty set gives 120, the largest size of these rows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "12", "345" }, 75)]
    [InlineData(new[] { "twentyone thousand", "1" }, 42)]   // long-word mode: the longest word (9 letters... of 16)
    [InlineData(new string[0], 120)]
    public void Answer_texts_share_one_size(string[] texts, int size) => Assert.Equal(size, NubiroQuestionsBase.AnswerTextSize(texts));

    /// <summary>
    /// The length grows with the grade up to grade 3; the row for grade 5 checks that it stays at 6
    /// from there.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 6)]
    [InlineData(5, 6)]
    public void Keypad_lengths_by_grade(int grade, int length) => Assert.Equal(length, NubiroQuestionsMath.KeypadLength(grade));

    /// <summary>
    /// Each row expects eleven labels counted up from min, also for 0 to 20, where the names stop
    /// at 10. The names are joined in child order, so the order of the labels is checked too.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "0,1,2,3,4,5,6,7,8,9,10")]
    [InlineData(5, 15, "5,6,7,8,9,10,11,12,13,14,15")]
    [InlineData(0, 20, "0,1,2,3,4,5,6,7,8,9,10")]
    public void The_number_line_names_its_labels_by_value(int min, int max, string names)
    {
        var slider = _screen.Transform.Find("QuestionPanel/Bar/Slider")!.GetComponent<NubiroQuestionSlider>()!;
        slider.SetupNumbers(min, max, true);
        var row = _screen.Transform.Find("QuestionPanel/Bar/NumbersSmall")!;
        Assert.Equal(names, string.Join(",", row.Children.Select(c => c.Name)));
        Assert.Equal(min, slider.previousNumber);
    }

    /// <summary>
    /// Order does not matter: [2, 0] matches [0, 2]. An extra element fails the answer even when
    /// the right ones are all there, and a null on the right side gives false instead of an
    /// exception.
    /// </summary>
    [Fact]
    public void Verify_answer_needs_the_same_count_and_every_element_right()
    {
        Assert.True(NubiroQuestionsMath.VerifyAnswer([2, 0], [0, 2]));
        Assert.False(NubiroQuestionsMath.VerifyAnswer([0, 2, 3], [0, 2]));
        Assert.False(NubiroQuestionsMath.VerifyAnswer([0], null));
    }
}
