using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.HostGame.Menu;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.HostGame.Exercise;

public static partial class AppExerciser
{
    private sealed partial class AppRun
    {
        /// <summary>The kit's question screens (math, coding) under its canvas.</summary>
        private static readonly string[] QuestionScreens = ["MenuPanels/NubiroQuestionsMath", "MenuPanels/NubiroQuestionsProg"];

        /// <summary>
        /// The controls a child answers a question screen with: the session's start and end panels' OK, the options,
        /// the keypad, the slider, the grid, Confirm and Next; on the coding screen the command buttons, Play and
        /// Try again. (Not the screen's Cancel, its sound button or the tutorial's stop: those leave or say nothing.)
        /// </summary>
        private static bool AnswersWith(Selectable s)
        {
            var name = s.GameObject.Name;
            if (name is "ConfirmButton" or "NextButton" or "YesButton" or "DoneButton" or "DeleteButton" or "PlayButton" or "TryAgainButton") return true;
            if (name.StartsWith("AnswerButton", StringComparison.Ordinal) || name.StartsWith("GridButton", StringComparison.Ordinal) || s is Slider) return true;
            var parent = s.Transform.Parent?.GameObject.Name ?? "";
            return parent is "IndexPanel" or "CommandButtonsPanel";
        }

        /// <summary>
        /// While a question screen is up, one press of one of its answer controls that a finger reaches now (the
        /// random presses seldom hit them, so a session would seldom end and send its answers); null when none is
        /// up or none can be pressed (a random event is made instead).
        /// </summary>
        public string? QuestionScreenAction(Random rng)
        {
            if (!NubiroUI.IsSdkOpen || OverlayUp()) return null;
            var canvas = NubiroSetupController.Instance?.NubiroCanvas;
            if (canvas is null) return null;
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            var events = EventSystem.Of(_host.Runtime);
            var reachable = new List<RectTransform>();
            foreach (var path in QuestionScreens)
            {
                if (canvas.Transform.Find(path) is not { } screen || !screen.GameObject.ActiveInHierarchy) continue;
                foreach (var s in screen.GameObject.GetComponentsInChildren<Selectable>())
                {
                    if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.Transform is not RectTransform rt || !AnswersWith(s)) continue;
                    if (Visible(rt) is not { } seen || !Inside(seen.Center)) continue;
                    // Only a control nothing lies over (a message, a pop-up, the busy overlay takes the press).
                    if (events.Raycast(seen.Center) is not { } hit || !Under(hit.Transform, rt)) continue;
                    reachable.Add(rt);
                }
            }
            if (reachable.Count == 0) return null;
            var target = reachable[rng.Next(reachable.Count)];
            Tap(Visible(target)!.Value.Center, 1);
            return "question-answer";
        }

        /// <summary>
        /// One step of the family's own way to the compulsory questions, for a run whose events sent no solution:
        /// a question screen answered, the kit's home screen's Play, the game started from its menu, the puzzle left
        /// by Back for the next start (the questions come at a start once the kit is up). Null where none applies
        /// now (a message, a sign-in, a boot that stopped: a random event is made instead, as before).
        /// </summary>
        public string? TowardTheQuestions(Random rng)
        {
            string? kind = null;
            if (QuestionScreenUp()) kind = QuestionScreenAction(rng);
            else if (OverlayUp() || _platform.Http.InFlight > 0) kind = null;
            else if (PressNamed(HomeRoot + "KidsPanel/PlayButton")) kind = "home-play";
            else if (!NubiroUI.IsSdkOpen && SceneManager.GetActiveScene().Name == HostGameScenes.Puzzle) kind = KeyOnce(KeyCode.Escape) ? "puzzle-back" : null;
            else if (!NubiroUI.IsSdkOpen && SceneManager.GetActiveScene().Name == HostGameScenes.Menu
                     && GameObject.FindObjectOfType<ScreenManagerScript>() is { screenMainMenu.ActiveInHierarchy: true } menu && PressReachable(menu.buttonPuzzle))
                kind = "game-start";
            if (kind is not null) report.EventKinds[kind] = report.EventKinds.GetValueOrDefault(kind) + 1;
            return kind;
        }

        /// <summary>Presses the middle of a control where nothing lies over it; false when something does or it is off the window.</summary>
        private bool PressReachable(RectTransform rt)
        {
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            if (Visible(rt) is not { } seen || !Inside(seen.Center)) return false;
            if (EventSystem.Of(_host.Runtime).Raycast(seen.Center) is not { } hit || !Under(hit.Transform, rt)) return false;
            Tap(seen.Center, 1);
            return true;
        }

        /// <summary>Whether one of the kit's question screens is up.</summary>
        private static bool QuestionScreenUp()
        {
            var canvas = NubiroSetupController.Instance?.NubiroCanvas;
            if (canvas is null || !NubiroUI.IsSdkOpen) return false;
            foreach (var path in QuestionScreens)
                if (canvas.Transform.Find(path) is { } screen && screen.GameObject.ActiveInHierarchy) return true;
            return false;
        }
    }
}
