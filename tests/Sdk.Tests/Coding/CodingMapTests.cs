using System.Globalization;
using System.Text.Json;
using Nubiro.Content.Tests;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.UI;
using Xunit.Abstractions;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>
/// The local backend's coding map and progressions agree, grade by grade: the map a coding player is shown lists the
/// grade's progression and reaches every coding level, and the first puzzle of every subtopic on it, fetched
/// and mapped as the kit does, is solved on the real command panel by the program the content tests' solver finds.
/// </summary>
public sealed class CodingMapTests(BackendFixture backend, ITestOutputHelper output) : IClassFixture<BackendFixture>
{
    private const string Commands = "QuestionPanel/CommandPanel/CommandButtonsPanel/";

    [Fact]
    public void Every_level_and_subtopic_on_the_coding_map_of_every_grade_plays_its_first_puzzle_to_a_win()
    {
        backend.ClearScripts();
        using var kit = new SdkHarness(backend);
        kit.SignUp("map-");
        Assert.True(kit.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.PLAYER, new NubiroPlayerCreateBody
        {
            nickname = "Ada", gender = "female", grade = 0, subject = "prog", avatar_name = "Emma", level = 1, language = "en",
            game = "jigsaw", sdk_version = "4.1", time_zone = "0",
        }, ok, fail)).Success);
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        var parts = NubiroCodingPanel.Build(ShellUi.Canvas().Transform);
        Question? shown = null;
        var level = 1;
        var answers = new List<bool>();
        parts.Panel.QuestionSource = () => shown;
        parts.Panel.PlayerLevel = () => level;
        parts.Panel.TutorialSource = () => false;
        parts.Panel.PuzzleAnswered = answers.Add;
        kit.Host.Step();
        var auth = NubiroDLLManager.GetAuthToken();
        var played = new List<string>();

        for (var grade = 0; grade <= 5; grade++)
        {
            var g = grade;
            Assert.True(kit.Call((ok, fail) => NubiroDLLManager.GetSumoRiaScreenData(new NubiroSumoRiaAPIBody { language = "en", grade = g, subject = "prog" }, auth, ok, fail)).Success);
            var progression = kit.Call((ok, fail) => NubiroDLLManager.FetchSubtopicsProgression(new NubiroSubtopicProgressAPIBody { subject = "prog", grade = g, language = "en" }, auth, ok, fail));
            Assert.True(progression.Success);
            var ladder = JsonDocument.Parse(progression.Text!).RootElement.GetProperty("questionprogressionlist").EnumerateArray()
                .Select(e => (id: e.GetProperty("subtopic_id").GetString()!, level: e.GetProperty("level").GetInt32())).ToList();

            // What a coding player's map shows: one topic, two levels (the tutorials, then the puzzles); together
            // their rows are the grade's progression, each level's rows in its order.
            var topics = NubiroDLLManager.OperationList();
            Assert.Equal(["Tutorials"], topics);
            var levels = NubiroDLLManager.OperationLevels("Tutorials");
            Assert.Equal(["1", "2"], levels);
            var tutorials = NubiroDLLManager.OperationLevelsSUbtopicID("Tutorials", 1);
            var puzzles = NubiroDLLManager.OperationLevelsSUbtopicID("Tutorials", 2);
            Assert.Equal(ladder.Select(e => e.id).Where(tutorials.Contains), tutorials);
            Assert.Equal(ladder.Select(e => e.id).Where(puzzles.Contains), puzzles);
            Assert.Equal(ladder.Select(e => e.id).Order(), tutorials.Concat(puzzles).Order());
            Assert.Equal(ladder[0].id, NubiroDLLManager.GetDefaultProgSubtopic());

            // Every coding level is reached, and each subtopic on the map plays its first puzzle, in ladder order.
            Assert.Equal(Enumerable.Range(1, 20), ladder.Select(e => e.level).Distinct());
            foreach (var first in ladder)
            {
                var id = first.id;
                Assert.True(kit.Call((ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = id }, auth, ok, fail)).Success);
                QuestionManager.Instance.ResetSubtopicQuestionIndex();
                var q = QuestionManager.Instance.GetNextQuestion(NubiroDLLManager.questionsData);
                Assert.True(q is not null, $"grade {grade}, level {first.level}: no first puzzle in {id}");
                Assert.Null(NubiroQuestionsProg.ProblemOf(q!));
                level = first.level;
                shown = q;
                answers.Clear();
                Load(kit, parts, q!);

                var puzzle = Puzzle(q!);
                var solved = CodingSolver.Solve(puzzle);
                Assert.True(solved.Program is not null, $"grade {grade}, level {first.level}: the solver finds no program");
                Enter(kit, parts, puzzle.Set, solved.Program!);
                UiTestDriver.Click(kit.Host, parts.Root, "QuestionPanel/CommandPanel/PlayButton");
                kit.Until(() => answers.Count > 0, 60);
                Assert.Equal([true], answers);
                Assert.True(parts.Panel.CorrectAnswer);
                // Won with the first of the puzzle's lives: one Play, no life lost.
                Assert.Equal(1, parts.Panel.Attempts);
                Assert.DoesNotContain(parts.Panel.LifeColours, c => c == NubiroProgrammingCommandPanel.DimmedLife);
                Assert.Equal(puzzle.Goal, parts.Panel.CharacterCell);
                played.Add(string.Create(CultureInfo.InvariantCulture,
                    $"grade {grade} level {first.level,2} {q!.varVals!["typeOfCommands"],-16} {q.tag,-7} {string.Join(",", solved.Program!)}"));
            }
        }
        output.WriteLine(string.Join("\n", played));
        Assert.True(played.Count >= 6 * 20);
    }

    private static CodingSolver.Puzzle Puzzle(Question q)
    {
        var v = q.varVals!;
        static (int, int) Cell(string s) => (s[0] - '0', s[2] - '0');
        return new CodingSolver.Puzzle(v["typeOfCommands"], v["pathlist"].Split(';').Select(Cell).ToList(), Cell(v["cpcoords"][^3..]),
            int.Parse(v["turns"], CultureInfo.InvariantCulture));
    }

    /// <summary>Builds the puzzle's board and its command buttons, goal and start marker, as the coding screen does.</summary>
    private static void Load(SdkHarness kit, NubiroCodingPanel.Parts parts, Question q)
    {
        parts.Creator.ResetPanel();
        kit.Host.Step();
        parts.Panel.ResetQuestionPanel();
        var template = VisualHintTemplates.Decode(PlatformServices.Resources.LoadText(VisualHintTemplates.CodingPath(q), ".json") ?? "");
        parts.Creator.SetupQuestionVisual(template, q);
        parts.Panel.SetupCommandUI(q.tag, q.varVals!["typeOfCommands"]);
        parts.Panel.StartCoroutine(parts.Panel.GetCheckpointCoords());
        if (q.varVals["typeOfCommands"] == "3forwardTurns") parts.Panel.StartCoroutine(parts.Panel.Setup3forwardTurns());
        kit.Host.Step(2);
    }

    /// <summary>Presses the program's commands; in the repeat set one line per run of a move, its count on the repeat panel.</summary>
    private static void Enter(SdkHarness kit, NubiroCodingPanel.Parts parts, string set, IReadOnlyList<string> program)
    {
        if (set != "4directionsIndex")
        {
            foreach (var command in program) UiTestDriver.Click(kit.Host, parts.Root, Commands + command);
            return;
        }
        for (var i = 0; i < program.Count;)
        {
            var n = 1;
            while (i + n < program.Count && program[i + n] == program[i] && n < CodingSolver.RepeatDigits[^1]) n++;
            UiTestDriver.Click(kit.Host, parts.Root, Commands + program[i]);
            kit.Host.Step();
            UiTestDriver.Click(kit.Host, parts.Root, "QuestionPanel/CommandPanel/IndexPanel/Digit" + n.ToString(CultureInfo.InvariantCulture));
            kit.Host.Step();
            i += n;
        }
    }
}
