/*
 * Puts a stored coding puzzle on the panel and enters its answer. Build sets subject and grade,
 * builds the panel, reads the puzzle from the JSON content and hands both to a Driver component.
 * The Driver's coroutine then draws the board, sets up the commands and adds the program's moves
 * in turn, waiting for frames in between. The panel's question source and the Driver share one
 * Question, so the puzzle asked and the program entered agree.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.UI;

namespace Nubiro.Gallery;

/// <summary>
/// "coding-content-&lt;set&gt;": the first puzzle of a grade-3 level of the local backend's coding content on the
/// coding panel, one scene per command set (walls and checkpoints in words, turns and walls, repeats and walls),
/// with the content's stored program entered and its preview drawn, at the level's own player level.
/// </summary>
public static class CodingContentGallery
{
    public const int Grade = 3;

    /// <summary>The command set of each scene and the coding level whose puzzles it shows.</summary>
    public static readonly Dictionary<string, int> Levels = new()
    {
        ["4directions"] = 11, ["3forwardTurns"] = 12, ["4directionsIndex"] = 18,
    };

    /// <summary>
    /// The set must be a key of Levels; another name throws at the lookup.
    /// </summary>
    public static void Build(string set)
    {
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        QuestionEnvironment.Current.GradeOverride = Grade;
        var canvas = ShellUi.Canvas();
        var parts = NubiroCodingPanel.Build(canvas.Transform);
        var (q, level) = FirstPuzzle(Levels[set]);
        parts.Panel.QuestionSource = () => q;
        parts.Panel.PlayerLevel = () => level;
        // Setup has to come before Start, whose coroutine takes both fields as filled.
        parts.Root.AddComponent<Driver>().Setup(parts, q);
    }

    /// <summary>The content folder the desktop's local backend serves: beside the binaries, else the source tree's.</summary>
    private static string ContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "questions"))) return beside;
        // Climbs from the binaries towards the root and takes the first backend/content that holds
        // a questions folder; a content folder without one is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "backend", "content");
            if (Directory.Exists(Path.Combine(candidate, "questions"))) return candidate;
        }
        throw new DirectoryNotFoundException("backend/content not found");
    }

    /// <summary>
    /// Takes the first entry of the level, in file order, whose batch is not a tutorial, and of
    /// that batch the first template and first item. A missing property throws instead of moving on
    /// to the next entry.
    /// </summary>
    private static (Question, int) FirstPuzzle(int level)
    {
        var root = ContentRoot();
        using var progression = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "progression", $"prog-{Grade}.json")));
        foreach (var entry in progression.RootElement.GetProperty("questionprogressionlist").EnumerateArray())
        {
            if (entry.GetProperty("level").GetInt32() != level) continue;
            var id = entry.GetProperty("subtopic_id").GetString()!;
            using var batch = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "questions", id + ".json")));
            if (batch.RootElement.GetProperty("tutorial").GetBoolean()) continue;
            var template = batch.RootElement.GetProperty("templates")[0];
            var item = batch.RootElement.GetProperty("qList")[0];
            // The question keeps its values as text: a JSON string without its quotes, anything
            // else as written, so the number 3 becomes "3". They are copied out here because the
            // document is disposed on return.
            var vars = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var v in item.GetProperty("varVals").EnumerateObject())
                vars[v.Name] = v.Value.ValueKind == JsonValueKind.String ? v.Value.GetString()! : v.Value.GetRawText();
            return (new Question
            {
                tag = template.GetProperty("tag").GetString(), operation = "Coding", VHName = "coding1",
                id = item.GetProperty("id").GetInt32().ToString(CultureInfo.InvariantCulture), varVals = vars,
                mathRep = item.GetProperty("mathRep").GetString(),
            }, level);
        }
        throw new InvalidOperationException("no puzzle subtopic of level " + level + " in grade " + Grade);
    }

    private sealed class Driver : Component
    {
        private NubiroCodingPanel.Parts? _parts;
        private Question? _q;

        public void Setup(NubiroCodingPanel.Parts parts, Question q) => (_parts, _q) = (parts, q);

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            var p = _parts!;
            var q = _q!;
            // Taken from the puzzle and not from the scene's name, so the content decides how the
            // program is entered.
            var set = q.varVals!["typeOfCommands"];
            var template = VisualHintTemplates.Decode(PlatformServices.Resources.LoadText(VisualHintTemplates.CodingPath(q), ".json") ?? "");
            p.Creator.SetupQuestionVisual(template, q);
            if (p.HintPanel.Transform.Find("movechar")?.GetComponentInChildren<Nubiro.Engine.UI.Image>(true) is { } robot)
                robot.Sprite = QuestionArt.Sprite(NubiroVisualHintCreator.ImagesFolder + "CodingPlayer");
            // Cells are parted by semicolons and their two numbers by a comma: "1,4;2,3" makes
            // obstacle0 and obstacle1. A puzzle without the value gets no obstacles.
            var obstacles = q.varVals.TryGetValue("obstaclecoords", out var o) ? o.Split(';') : [];
            for (var i = 0; i < obstacles.Length; i++)
            {
                var cell = obstacles[i].Split(',');
                var rect = NubiroVisualHintManager.GetRectOfCurrentCommand(int.Parse(cell[0], CultureInfo.InvariantCulture), int.Parse(cell[1], CultureInfo.InvariantCulture));
                NubiroVisualHintManager.CreateImageObject("obstacle" + i.ToString(CultureInfo.InvariantCulture), null, rect, 0);
            }
            p.Panel.SetupCommandUI(q.tag, set);
            p.Panel.StartCoroutine(p.Panel.GetCheckpointCoords());
            if (set == "3forwardTurns") p.Panel.StartCoroutine(p.Panel.Setup3forwardTurns());
            // Gives the coroutines started above two frames before the buttons are looked up by
            // name and used.
            yield return null;
            yield return null;
            var program = q.mathRep!.Split(',');
            GameObject Button(string name) => p.Panel.CommandButtons.First(b => b.Name == name);
            // The header has no step, as a pass takes one command or a whole run. For the indexed
            // set a run is cut at 5: A six times and then B gives Digit5, Digit1 and Digit1.
            for (var i = 0; i < program.Length;)
            {
                if (set != "4directionsIndex")
                {
                    p.Panel.AddCommand(Button(program[i++]));
                    continue;
                }
                // One line per run of a move, its count chosen on the repeat panel.
                var n = 1;
                while (i + n < program.Length && program[i + n] == program[i] && n < 5) n++;
                var button = Button(program[i]);
                p.Panel.OpenIndexPanel(button);
                var panel = p.Root.Transform.FindDeep("IndexPanel")!.GameObject;
                p.Panel.GetIndexValue(panel.Transform.Find("Digit" + n.ToString(CultureInfo.InvariantCulture))!.GameObject, panel, button);
                // Lets a frame pass after the choice before the panel is opened for the next run.
                yield return null;
                i += n;
            }
        }
    }
}
