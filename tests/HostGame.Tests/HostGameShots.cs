using Nubiro.Engine;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Puzzle;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Scenes for window screenshots (the desktop app loads them with --scene-assembly and --scene): the host's own
/// scenes plus set-ups of a puzzle at the start of each cut, a solved picture and the balloons.
/// </summary>
public static class HostGameShots
{
    public static void RegisterScenes(SceneRegistry registry)
    {
        HostGameScenes.Register(registry);
        registry.Add("shot-menu", s => { Common(0, 0); MenuScene.Build(s); });
        for (var mode = 0; mode < 3; mode++)
        {
            var m = mode;
            registry.Add("shot-puzzle-" + m, s => { Common(m, 3 + 4 * m); PuzzleScene.Build(s); });
        }
        registry.Add("shot-solved", s => { Common(2, 6); PuzzleScene.Build(s); new GameObject("Solver").AddComponent<Solver>(); });
        registry.Add("shot-balloons", s => { Common(1, 2); PuzzleScene.Build(s); new GameObject("Solver").AddComponent<Solver>().Balloons = true; });
    }

    private static void Common(int mode, int page)
    {
        var data = GameDataManager.Ensure();
        data.iSelectedMode = mode;
        data.iActualPage = page;
        data.levelImage = HostAssets.Picture(page);
        SoundManagerScript.Create();
    }

    /// <summary>Puts every piece into its cell on the second frame; optionally sends up the balloons.</summary>
    private sealed class Solver : Component
    {
        public bool Balloons;
        private int _frame;

        protected override void Update()
        {
            if (++_frame != 2) return;
            var board = GameObject.FindObjectOfType<PuzzleScript>()!;
            board.destroyTutorial();
            foreach (var p in board._pieces)
            {
                board._pickedPuzzle = p;
                board._pickedProperties = p.GetComponent<IndexScript>();
                board.putPuzzleOnCorrectPosition();
            }
            if (Balloons && board.bs is not null)
            {
                board.bs.GameObject.SetActive(true);
                board.bs.Play();
            }
        }
    }
}
