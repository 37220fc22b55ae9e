using System.Collections;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.UI;

namespace Nubiro.Gallery;

/// <summary>
/// "coding": the coding question panel with a puzzle of the served content on its board (a rock on the way),
/// a program of three moves with its preview; "coding-error": the same program run into the rock, the wall
/// marker and the error panel after the lost life; "coding-end": the coding session's end screen after a failure;
/// "coding-stopped": that end screen once Stop was pressed, with only its close;
/// "coding-progress-N": the board with the session's bar at N %; "coding-won": the end screen of a won compulsory puzzle.
/// </summary>
public static class CodingGallery
{
    /// <summary>The coding session's end screen after a failed puzzle: try again, go on, stop.</summary>
    public static void BuildEnd() => BuildEndScreen(won: false, stopped: false);

    /// <summary>The end screen after a failure once Stop was pressed: the result with only OK.</summary>
    public static void BuildStopped() => BuildEndScreen(won: false, stopped: true);

    /// <summary>The end screen of a compulsory session of one puzzle, solved: the bar full, the open lock, OK.</summary>
    public static void BuildWon() => BuildEndScreen(won: true, stopped: false);

    private static void BuildEndScreen(bool won, bool stopped)
    {
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        QuestionEnvironment.Current.GradeOverride = 2;
        var canvas = ShellUi.Canvas();
        var screen = NubiroCodingPanel.BuildScreen(canvas.Transform);
        var driver = screen.GameObject.AddComponent<EndDriver>();
        (driver.Won, driver.Stopped) = (won, stopped);
    }

    private sealed class EndDriver : Component
    {
        public bool Won, Stopped;

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return null;
            if (NubiroRewardSystem.INSTANCE is not NubiroRewardSystemProg session) yield break;
            if (!Won)
            {
                session.OpenProgEndScreen();
                if (!Stopped) yield break;
                // The end screen comes a second after the failure; Stop is pressed on it.
                while (session.ProgEndPanel is { ActiveSelf: false }) yield return null;
                session.CancelQuestions();
                yield break;
            }
            session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
            yield return null;
            // The puzzle solved, as the command panel's run leaves it.
            if (NubiroProgrammingCommandPanel.INSTANCE is { } panel) panel.CorrectAnswer = true;
            session.AnsweredQuestion(true, true);
            session.GoToNextQuestion();
        }
    }

    public static void Build(string state, float progress = 0)
    {
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        QuestionEnvironment.Current.GradeOverride = 2;
        var canvas = ShellUi.Canvas();
        var parts = NubiroCodingPanel.Build(canvas.Transform);
        var q = new Question
        {
            tag = "hybrid", operation = "Coding", VHName = "coding1", id = "gallery",
            varVals = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["typeOfCommands"] = "4directions", ["turns"] = "0", ["pathlist"] = "0,5;0,4;0,3;1,3;2,3;3,3", ["cpcoords"] = "3,3",
                ["obstaclecoords"] = "1,4",
            },
        };
        parts.Panel.QuestionSource = () => q;
        parts.Panel.PlayerLevel = () => 3;
        parts.Root.AddComponent<Driver>().Setup(parts, q, state);
        if (parts.Root.Transform.Find("QuestionPanel/InfoPanel/ProgressContainer") is { } bar) QuestionProgressBar.Fill(bar, progress);
    }

    private sealed class Driver : Component
    {
        private NubiroCodingPanel.Parts? _parts;
        private Question? _q;
        private string _state = "";

        public void Setup(NubiroCodingPanel.Parts parts, Question q, string state) => (_parts, _q, _state) = (parts, q, state);

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            var p = _parts!;
            var q = _q!;
            var template = VisualHintTemplates.Decode(PlatformServices.Resources.LoadText(VisualHintTemplates.CodingPath(q), ".json") ?? "");
            p.Creator.SetupQuestionVisual(template, q);
            if (p.HintPanel.Transform.Find("movechar")?.GetComponentInChildren<Nubiro.Engine.UI.Image>(true) is { } robot)
                robot.Sprite = QuestionArt.Sprite(NubiroVisualHintCreator.ImagesFolder + "CodingPlayer");
            var rect = NubiroVisualHintManager.GetRectOfCurrentCommand(1, 4);
            NubiroVisualHintManager.CreateImageObject("obstacle0", null, rect, 0);
            p.Panel.SetupCommandUI(q.tag, "4directions");
            p.Panel.StartCoroutine(p.Panel.GetCheckpointCoords());
            yield return null;
            yield return null;
            if (_state == "tutorial")
            {
                // A won tutorial: the panel with the player's avatar.
                p.Panel.OpenTutorialPanel();
                yield break;
            }
            var buttons = p.Panel.CommandButtons;
            p.Panel.AddCommand(buttons[1]);
            if (_state == "preview")
            {
                p.Panel.AddCommand(buttons[1]);
                p.Panel.AddCommand(buttons[0]);
                yield break;
            }
            p.Panel.AddCommand(buttons[0]);
            p.Panel.AddCommand(buttons[1]);
            p.Panel.ExecuteButton();
        }
    }
}
