using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Core.Entities.SumoRia;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.UI;
using Question = Nubiro.Core.Entities.Questions.Question;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// The math content the local backend serves, through the app's own code: every batch in every language parses with
/// the kit's mapper and every item becomes a question the screen can show; the progress map's tree, walked through the
/// facade, offers only subtopics of the grade's progression, and the first items of every subtopic are played on the
/// real question screen headless (hint, answer panel, feedback, submit) with no build error and no skip.
/// </summary>
public sealed class ServedMathContentTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static string QuestionsDir => Path.Combine(Repository.Root, "backend", "content", "questions");

    /// <summary>The items played on the screen from the start of each batch: enough to meet each answer kind of the batch.</summary>
    private const int PlayedPerSubtopic = 4;

    [Fact]
    public void Every_math_item_in_every_language_parses_and_becomes_a_question_the_screen_can_show()
    {
        using var kit = new SdkHarness(null);
        var files = Directory.GetFiles(QuestionsDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        int items = 0;
        foreach (var file in files)
        {
            var batch = Mappers.Loose<Question40>(File.ReadAllText(file));
            if (batch.questionStyle == "birdseye") continue;
            QuestionManager.Instance.ResetSubtopicQuestionIndex();
            foreach (var item in batch.qList!)
            {
                var q = QuestionManager.Instance.GetNextQuestion(batch);
                var where = Path.GetRelativePath(QuestionsDir, file) + " item " + item.id;
                Assert.True(q is not null, where);
                Assert.Null(NubiroQuestionsMath.ValidateItem(q!, batch.questionStyle!));
                Assert.Equal(item.sublevel, q!.sublevel);
                Assert.Equal(item.sqList?.Count ?? 0, q.sqList?.Count ?? 0);
                items++;
            }
        }
        Assert.True(items >= 6 * 31 * 30, items + " items");
    }

    /// <summary>The language each grade is played in, so that every served language meets the screen.</summary>
    private static readonly string[] PlayedIn = ["en", "da", "es", "nl", "no", "sv"];

    [Fact]
    public void The_map_and_the_progressions_agree_and_every_subtopic_plays_its_first_items_on_the_screen()
    {
        int played = 0;
        for (var grade = 0; grade <= 5; grade++)
        {
            using var m = new MathKit(backend, grade);
            Constants.ConvertedLang = PlayedIn[grade];
            var auth = NubiroDLLManager.GetAuthToken();
            Assert.True(m.Kit.Call((ok, fail) => NubiroDLLManager.GetSumoRiaScreenData(
                new NubiroSumoRiaAPIBody { language = "en", grade = grade, subject = "math" }, auth, ok, fail)).Success);
            Assert.True(m.Kit.Call((ok, fail) => NubiroDLLManager.DynamicLanguageJson("jigsaw", ok, fail)).Success);
            var level = grade + 1;
            var onMap = new List<string>();
            foreach (var operation in NubiroDLLManager.OperationList())
                if (NubiroDLLManager.OperationLevels(operation).Contains(level.ToString(CultureInfo.InvariantCulture)))
                    onMap.AddRange(NubiroDLLManager.OperationLevelsSUbtopicID(operation, level));
            Assert.NotEmpty(onMap);
            // Every subtopic of the grade's level on the map is in the grade's progression, and nothing else is.
            Assert.All(onMap, id => Assert.True(NubiroDLLManager.isSubtopicAvailable(id), $"grade {grade}: {id} is on the map but not in the progression"));
            Assert.Equal(onMap.Order(StringComparer.Ordinal), NubiroDLLManager.progressionList!.questionprogressionlist!.Select(e => e.subtopic_id!).Order(StringComparer.Ordinal));
            foreach (var subtopic in onMap) played += Play(m, subtopic);
        }
        Assert.Equal(33 * PlayedPerSubtopic, played);
    }

    /// <summary>
    /// Plays the first items of a subtopic's batch in one session: the second answered wrong, the others right. The
    /// session asks for as many right answers as that gives, so it ends with its end panel after the last item played
    /// and asks for no item past it.
    /// </summary>
    private static int Play(MathKit m, string subtopic)
    {
        using var log = Log.Capture();
        m.CacheServedBatch(subtopic);
        var batch = NubiroDLLManager.questionsData!;
        // The batch comes in the player's language: its instruction is the one of that language's file.
        var file = Constants.ConvertedLang == "en" ? subtopic + ".json" : Path.Combine(Constants.ConvertedLang, subtopic + ".json");
        Assert.Equal(Mappers.Loose<Question40>(File.ReadAllText(Path.Combine(QuestionsDir, file))).templates![0].text, batch.templates![0].text);
        m.Backend.ClearRequests();
        m.Session.StartCompulsoryQuestions("Compulsory", PlayedPerSubtopic - 1, 1.0f);
        m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        // The first item is one this session shows: the last one of the subtopic before is no answer to the wait.
        var q = m.Screen.CurrentQuestion;
        for (var n = 0; n < PlayedPerSubtopic; n++)
        {
            q = m.WaitForQuestion(q);
            var where = batch.subtopic!.name + " item " + q.id;
            Assert.Equal(batch.qList![n].id.ToString(CultureInfo.InvariantCulture), q.id);
            CheckShown(m, batch, q, where);
            var overflows = UiTestDriver.TextOverflows(m.Kit.Host);
            Assert.True(overflows.Count == 0, where + " (" + Constants.ConvertedLang + "): " + string.Join("; ", overflows));
            bool right = n != 1;
            Answer(m, q, right, where);
            Assert.True(m.Kit.Host.RunUntilReal(() => m.Solutions().Count == n + 1, TimeSpan.FromSeconds(10)),
                where + ": no solution sent; errors: " + string.Join(" | ", log.Lines(LogLevel.Error).TakeLast(5)));
            Assert.True((right ? 1 : 0) == (int)JsonNode.Parse(m.Solutions()[n].body)!["answer"]!, where + ": judged " + (right ? "wrong" : "right"));
        }
        // The last right answer meets the session's goal: the end panel, and no further item on its way.
        Assert.True(m.Kit.Host.RunUntilReal(() => m.Session.EndPanel is { ActiveSelf: true }, TimeSpan.FromSeconds(10)),
            batch.subtopic!.name + ": no end panel after " + PlayedPerSubtopic + " items; in flight: " + m.Kit.Host.Pending);
        m.Click("RewardPanel/EndPanel/YesButton");
        // What the session still has in flight (its last reports) lands now, not over the next subtopic's cached batch.
        m.Kit.Host.Settle(2);
        Assert.False(m.Screen.QuestionPanel!.ActiveSelf, batch.subtopic!.name + ": the question panel is closed with the session");
        Assert.Same(q, m.Screen.CurrentQuestion);
        Assert.True(m.Screen is { NextQuestion: null, QuestionLoading: false, QuestionOnItsWay: false }, batch.subtopic!.name + ": an item past the session's goal was asked");
        Assert.Equal(PlayedPerSubtopic, m.Solutions().Count);
        // The question service echoes each question's names at error level; nothing else may be logged as an error.
        var echoes = batch.qList!.SelectMany(i => new[] { (i.topic ?? "").ToLowerInvariant(), (i.topic ?? "").ToLowerInvariant() + QuestionManager.TextForm(batch.templates![0].vhNum), QuestionManager.TextForm(batch.templates![0].vhNum) }).ToHashSet();
        var errors = log.Lines(LogLevel.Error).Where(l => !echoes.Contains(l) && !l.StartsWith("QuestionManager:: GetNextQuestion:: questionIndex is", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, batch.subtopic!.name + ": " + string.Join(" | ", errors));
        Assert.DoesNotContain(log.Lines(LogLevel.Warning), l => l.Contains("sprite", StringComparison.OrdinalIgnoreCase) || l.Contains("picture", StringComparison.OrdinalIgnoreCase));
        return PlayedPerSubtopic;
    }

    private const string Hint = "QuestionPanel/QuestionVisualPanel/VisualHintTarget/VisualHintPanel";

    /// <summary>What the screen shows for the item: its hint, its answer panel and its pictures.</summary>
    private static void CheckShown(MathKit m, Question40 batch, Question q, string where)
    {
        var panel = m.Panel.Transform;
        var hint = panel.Find(Hint)!;
        if (batch.questionStyle is "integrated" or "gridbuttons" or "colorgrid")
            Assert.True(hint.GameObject.ActiveInHierarchy && hint.ChildCount > 0, where + ": the hint is built");
        if (batch.questionStyle is "gridbuttons" or "colorgrid")
        {
            Assert.Equal(batch.questionStyle, m.Screen.ButtonsGrid?.Name);
            return;
        }
        var options = q.options!;
        var kind = NubiroQuestionsMath.AnswerKindOf(q);
        if (kind == NubiroQuestionsMath.AnswerType.MultiChoice)
        {
            var answers = panel.Find("QuestionPanel/MultiplechoiceDone/Answers" + options.Count)!;
            Assert.True(answers.GameObject.ActiveInHierarchy, where + ": the panel of " + options.Count + " options");
            for (var i = 0; i < options.Count; i++)
            {
                var button = answers.GetChild(i);
                var text = button.Find("Text")!.GetComponent<Text>()!.text ?? "";
                if (q.sublevel == 1)
                {
                    Assert.Equal("", text);
                    Assert.True(button.Find("ImageIcon")!.GetComponent<Image>() is { Enabled: true, Sprite: not null }, where + ": a symbol on option " + i);
                }
                else Assert.False(string.IsNullOrEmpty(text), where + ": option " + i + " shows its text");
            }
        }
        else if (kind == NubiroQuestionsMath.AnswerType.Slider) Assert.True(panel.Find("QuestionPanel/Bar")!.GameObject.ActiveInHierarchy, where);
        else Assert.True(panel.Find("QuestionPanel/Textbox")!.GameObject.ActiveInHierarchy, where);
        if (q.varVals?.ContainsKey("rotationTwo") == true)
        {
            // The face and the turned hand share one centre: both boxes turn about their picture's centre.
            var pivots = new List<Vector2>();
            foreach (var (name, image, degrees) in new[] { ("RotationText1", q.varVals["rotationOneImage"], q.varVals["rotationOne"]), ("RotationText2", q.varVals["rotationTwoImage"], q.varVals["rotationTwo"]) })
            {
                var text = panel.Find("QuestionPanel/QuestionVisualPanel/StandaloneVisualPanel/" + name)!.GetComponent<Text>()!;
                Assert.Contains("<sprite=\"Nubiro/largeClocksheet1\" name=" + image + ">", text.text);
                Assert.Equal(-int.Parse(degrees, CultureInfo.InvariantCulture), text.Transform.LocalRotation, 3);
                pivots.Add(((RectTransform)text.Transform).Pivot);
            }
            Assert.Equal(pivots[0], pivots[1]);
            Assert.True(pivots[0].Y > 0.5f, where + ": the box turns about the picture's centre, above the box's centre");
        }
    }

    private static void Answer(MathKit m, Question q, bool right, string where)
    {
        const string Done = "QuestionPanel/GridAnswer/DoneButton";
        var panel = m.Panel.Transform;
        if (m.Screen.ButtonsGrid is { } grid && string.Equals(q.tag, "grid", StringComparison.OrdinalIgnoreCase))
        {
            var cells = grid.Transform.Children.ToList();
            var pick = grid.Name == "colorgrid"
                ? NubiroQuestionsMath.SolutionPoints(q.varVals!["solution"])!.Select(p => p.Row * NubiroQuestionsMath.GridSize(q.varVals["gridsize"])!.Value.Columns + p.Column).ToList()
                : q.answer!;
            var clickable = grid.Name == "colorgrid"
                ? Enumerable.Range(0, cells.Count).Where(i => NubiroQuestionsMath.IsPaintable(i, NubiroQuestionsMath.GridSize(q.varVals!["gridsize"])!.Value.Columns, cells.Count, q.varVals["mirror"])).ToList()
                : Enumerable.Range(0, cells.Count).ToList();
            if (!right) pick = [.. pick, clickable.First(i => !pick.Contains(i))];
            foreach (var i in pick) UiTestDriver.ClickAt(m.Kit.Host, ((RectTransform)cells[i]).ScreenCenter);
            m.Click(Done);
            if (!right) { m.Kit.Host.StepSeconds(1.3); m.Click("QuestionPanel/GridAnswer/NextButton"); }
            return;
        }
        var options = q.options!;
        var rightIndex = q.answer![0];
        switch (NubiroQuestionsMath.AnswerKindOf(q))
        {
            case NubiroQuestionsMath.AnswerType.MultiChoice:
            {
                var n = options.Count;
                var index = right ? rightIndex : (rightIndex + 1) % n;
                m.Click($"QuestionPanel/MultiplechoiceDone/Answers{n}/AnswerButton{n}_{index + 1}");
                m.Click("QuestionPanel/MultiplechoiceDone/ConfirmButton");
                if (right) Assert.True(panel.Find($"QuestionPanel/MultiplechoiceDone/Answers{n}/AnswerButton{n}_{index + 1}/CorrectImage") is not null, where);
                else { m.Kit.Host.StepSeconds(1.2); m.Click("QuestionPanel/MultiplechoiceDone/NextButton"); }
                break;
            }
            case NubiroQuestionsMath.AnswerType.InputField:
            {
                var value = int.Parse(options[rightIndex], CultureInfo.InvariantCulture) + (right ? 0 : 1);
                foreach (var c in value.ToString(CultureInfo.InvariantCulture)) m.Click("QuestionPanel/Textbox/IndexPanel/Number" + c);
                m.Click("QuestionPanel/Textbox/ConfirmButton");
                if (!right) { m.Kit.Host.StepSeconds(1.2); m.Click("QuestionPanel/Textbox/NextButton"); }
                break;
            }
            case NubiroQuestionsMath.AnswerType.Slider:
            {
                var slider = panel.Find("QuestionPanel/Bar/Slider")!.GetComponent<Slider>()!;
                var value = int.Parse(options[rightIndex], CultureInfo.InvariantCulture);
                // The slider starts at its first number: a wrong answer moves it away from there too.
                slider.Value = right ? value : value == slider.MaxValue ? slider.MinValue + 1 : slider.MaxValue;
                m.Kit.Host.Step();
                m.Click("QuestionPanel/Bar/ConfirmButton");
                if (!right) { m.Kit.Host.StepSeconds(2.0); m.Click("QuestionPanel/Bar/NextButton"); }
                break;
            }
        }
    }
}
