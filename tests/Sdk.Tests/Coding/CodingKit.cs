/*
 * Runs the coding panel in a headless engine, so a test can click its buttons and advance frames
 * by hand. The constructor starts the host, builds the panel and points its sources at this
 * object's members, so a test steers it by setting Level, Tutorial or TutorialId. Puzzle makes a
 * question, Load puts it on the board, Command and Play click buttons, and Seconds runs frames
 * while verdicts collect in Answers. Load has to come before the clicks, since it sets up the
 * command buttons.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>A headless runtime with the coding panel on the kit's canvas and one puzzle loaded on its board.</summary>
public sealed class CodingKit : IDisposable
{
    public HeadlessHost Host { get; }
    public NubiroCodingPanel.Parts Parts { get; }
    public NubiroProgrammingCommandPanel Panel => Parts.Panel;
    public LogCapture Log { get; }
    public Question? Question { get; private set; }
    public int Level = 3;
    public bool Tutorial;
    public TutorialIds.TutorialId TutorialId = TutorialIds.TutorialId.None;
    /// <summary>
    /// Verdicts in the order they arrive; Load does not clear them.
    /// </summary>
    public readonly List<bool> Answers = [];

    public CodingKit()
    {
        (_, Host) = HeadlessWorld.Start();
        Log = Nubiro.Engine.Log.Capture();
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        QuestionEnvironment.Current.GradeOverride = 2;
        var canvas = ShellUi.Canvas();
        Parts = NubiroCodingPanel.Build(canvas.Transform);
        // Passed as a lambda, so the panel sees whichever question is loaded later.
        Panel.QuestionSource = () => Question;
        Panel.PlayerLevel = () => Level;
        Panel.TutorialSource = () => Tutorial;
        Panel.TutorialIdSource = () => TutorialId;
        Panel.PuzzleAnswered = Answers.Add;
        Host.Step();
    }

    public static Question Puzzle(string path, string goal, string set = "4directions", string tag = "picture", int turns = 0, string? obstacles = null)
    {
        var vars = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["typeOfCommands"] = set, ["turns"] = turns.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["pathlist"] = path, ["cpcoords"] = goal,
        };
        // Without obstacles the key is left out, not set to an empty value.
        if (obstacles is not null) vars["obstaclecoords"] = obstacles;
        return new Question { tag = tag, operation = "Coding", VHName = "coding1", varVals = vars };
    }

    /// <summary>Builds the board of <paramref name="q"/> and sets up its command buttons, goal and start marker.</summary>
    public void Load(Question q)
    {
        // Set before the rebuild, because the panel reads the question through QuestionSource.
        Question = q;
        Parts.Creator.ResetPanel();
        Host.Step();
        Panel.ResetQuestionPanel();
        var template = VisualHintTemplates.Decode(PlatformServices.Resources.LoadText(VisualHintTemplates.CodingPath(q), ".json") ?? "");
        Parts.Creator.SetupQuestionVisual(template, q);
        Panel.SetupCommandUI(q.tag, q.varVals!["typeOfCommands"]);
        Panel.StartCoroutine(Panel.GetCheckpointCoords());
        if (q.varVals["typeOfCommands"] == "3forwardTurns") Panel.StartCoroutine(Panel.Setup3forwardTurns());
        // Gives the coroutines started above frames to run in before the test goes on.
        Host.Step(2);
    }

    public const string Commands = "QuestionPanel/CommandPanel/CommandButtonsPanel/";

    public void Press(string path) => UiTestDriver.Click(Host, Parts.Root, path);

    public void Command(string name, int times = 1)
    {
        for (var i = 0; i < times; i++) Press(Commands + name);
    }

    public void Play() => Press("QuestionPanel/CommandPanel/PlayButton");

    /// <summary>
    /// Rounds up so the wait is never short: at 60 frames a second, 0.51 s is 30.6 and runs 31
    /// frames.
    /// </summary>
    public void Seconds(float s) => Host.Step((int)Math.Ceiling(s * Host.Options.FramesPerSecond));

    public GameObject? Board(string name) => Parts.HintPanel.Transform.Find(name)?.GameObject;

    /// <summary>
    /// Needs a loaded board, as a missing "movechar" throws here.
    /// </summary>
    public Vector2 CharacterAt => Board("movechar")!.Rt().AnchoredPosition;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
