using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Puzzle;
using Nubiro.UI;

namespace Nubiro.HostGame.Exercise;

public static partial class AppExerciser
{
    private sealed partial class AppRun
    {
        /// <summary>The host game at the end: a puzzle opened from the menu is solved piece by piece and the menu comes back.</summary>
        public void CheckPlayable()
        {
            try
            {
                // A launch near the end may still be on its way through the boot chain, which ends by loading the
                // host's game: first the game itself (its menu or a puzzle), with the overlay gone.
                static bool InGame() => SceneManager.GetActiveScene().Name is HostGameScenes.Menu or HostGameScenes.Puzzle;
                for (var i = 0; i < Fps * 60 && !(InGame() && !(NubiroWorkingScreen.Instance?.GetToggleStatus() ?? false)); i++) Frame();
                if (!InGame())
                {
                    report.PlayableNote = "the game did not come within a minute (scene " + SceneManager.GetActiveScene().Name + ")";
                    return;
                }
                Idle(Fps);
                // The kit's screens still up (the grown-ups' gate, a pop-up) cover the game and take its presses:
                // they are closed as a child closes them, with Escape, the Back of the topmost one. Three have no Back:
                // a pop-up, answered with its first button; the question of who plays (a family of two children),
                // where the child picks the one it shows; and the editor of the current player, which a parent
                // leaves by saving.
                var router = BackRouter.Of(EngineRuntime.Current);
                for (var k = 0; k < 12 && router.Topmost() is { } up; k++)
                {
                    if ((up.GameObject.GetComponentInParent<NubiroPopUp>() is not null && PressNamed(PopUpButtonOne))
                        || (up.GameObject.GetComponentInParent<NubiroPickPlayer>() is not null && PressNamed(PickPlayerRoot + "SelectButton"))
                        || (up.GameObject.GetComponentInParent<NubiroPlayerCreator>() is not null && Shown(PlayerEditorRoot + "BackButton") is null
                            && PressNamed(PlayerEditorRoot + "CreatePlayerButton")))
                        WaitForReplies();
                    else KeyOnce(KeyCode.Escape);
                    Idle(30);
                }
                // The home screen has no way back (Escape does nothing on it): a child leaves it with Play, which
                // closes it and goes on to the game.
                if (router.Topmost() is { } top && top.GameObject.GetComponentInParent<NubiroHomeGameScreen>() is { } home)
                {
                    home.ClosePanel();
                    Idle(30);
                }
                // A kit screen that Escape and Play leave up would cover the puzzle and take its presses: named, so
                // a failed playability check says which screen stayed.
                var stayed = router.Topmost() is { } still ? still.Transform.PathName : null;
                NubiroUI.Instance?.Toggle(false);
                Screen.SetSize(1280, 720);
                var data = GameDataManager.Ensure();
                data.iSelectedMode = 0;
                data.iActualPage = 0;
                data.levelImage = HostAssets.Picture(0);
                SceneManager.LoadScene(HostGameScenes.Puzzle);
                for (var i = 0; i < Fps * 2 && GameObject.FindObjectOfType<PuzzleScript>() is null; i++) Frame();
                Idle(3);
                var board = GameObject.FindObjectOfType<PuzzleScript>();
                var camera = GameObject.FindObjectOfType<Camera2D>();
                if (board is null || camera is null) { report.PlayableNote = "no puzzle board after loading the puzzle (scene " + SceneManager.GetActiveScene().Name + ")"; return; }
                for (var j = 0; j < board._pieces.Length; j++)
                {
                    var start = camera.WorldToScreenPoint(board._pieces[j].Transform.Position);
                    var target = board.puzzleCenters[j] + new Vector2(board.pieceDiff.X, board.pieceDiff.Y);
                    var end = camera.WorldToScreenPoint(new Vector3(target, 0));
                    _input.Move(start); Frame();
                    _input.Press(start); Frame();
                    for (var i = 1; i <= 5; i++) { _input.Move(Vector2.Lerp(start, end, i / 5f)); Frame(); }
                    _input.Release(); Frame();
                    Idle(20);
                }
                if (!board.isPuzzleComplete())
                {
                    report.PlayableNote = "the puzzle is not complete after every piece was put in place"
                        + (stayed is null ? "" : " (the kit's " + stayed + " stayed up over it)");
                    return;
                }
                for (var i = 0; i < Fps * 30 && SceneManager.GetActiveScene().Name != HostGameScenes.Menu; i++) Frame();
                report.Playable = SceneManager.GetActiveScene().Name == HostGameScenes.Menu;
                report.PlayableNote = report.Playable ? "a puzzle of " + board._pieces.Length + " pieces solved, back at the menu" : "the menu did not come back after the solved puzzle";
            }
            catch (Exception ex)
            {
                report.PlayableNote = ex.GetType().Name + ": " + ex.Message;
            }
        }
    }
}
