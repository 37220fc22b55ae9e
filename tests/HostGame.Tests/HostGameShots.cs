using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;
using Nubiro.HostGame.Celebrations;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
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
        registry.Add("shot-loader", s => { Common(0, 0); OrvelLoading.Build(s); var l = GameObject.FindObjectOfType<OrvelLoading>()!; l.loadOnStart = false; l.fadeOverlay!.GameObject.SetActive(false); });
        registry.Add("shot-emitter", BuildEmitter);
        registry.Add("shot-end", s => { Common(2, 6); PuzzleScene.Build(s); new GameObject("Solver").AddComponent<Solver>().End = true; });
        registry.Add("shot-balloons", s => { Common(1, 2); PuzzleScene.Build(s); new GameObject("Solver").AddComponent<Solver>().Balloons = true; });
        // The menu's windows: the gate, and behind its right answer the settings, instructions, about and quit windows.
        foreach (var window in new[] { "gate", "settings", "instructions", "about", "quit" })
        {
            var w = window;
            registry.Add("shot-" + w, s => { Common(0, 0); MenuScene.Build(s); new GameObject("Opener").AddComponent<WindowOpener>().Window = w; });
        }
    }

    /// <summary>The sprite-outline emitter on the puzzle background: a star that sparkles over its own shape.</summary>
    private static void BuildEmitter(Scene s)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera2D>().BackgroundColor = new Color(0.2f, 0.25f, 0.45f, 1f);
        var go = new GameObject("test");
        var r = GameObject.Create("Sprite", go.Transform).AddComponent<SpriteRenderer>();
        var fx = GameObject.Create("Effect", go.Transform);
        fx.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -1);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Sprite = HostAssets.Art("HostGame/Particles/sparkle");
        ps.StartSize = new FloatRange(0.08f, 0.15f);
        ps.StartSpeed = new FloatRange(0.05f, 0.2f);
        ps.StartLifetime = new FloatRange(0.6f, 1.2f);
        ps.ColorOverLifetime = true;
        ps.SortingOrder = 5;
        var t = go.AddComponent<test>();
        t.tmpSpr = HostAssets.Art("HostGame/Particles/star");
        t.spriteRenderer = r;
        t.ps = ps;
        t.rate = 120f;
    }

    private static void Common(int mode, int page)
    {
        var data = GameDataManager.Ensure();
        data.iSelectedMode = mode;
        data.iActualPage = page;
        data.levelImage = HostAssets.Picture(page);
        SoundManagerScript.Create();
    }

    /// <summary>Opens a menu window the way a grown-up would: through the gate, answered right.</summary>
    private sealed class WindowOpener : Component
    {
        public string Window = "gate";
        private int _frame;

        protected override void Update()
        {
            var m = GameObject.FindObjectOfType<ScreenManagerScript>()!;
            switch (++_frame)
            {
                case 30:
                    m.executeButtonLeft(Window == "quit" ? "Button_quit" : "Button_settings");
                    break;
                case 70 when Window != "gate":
                    m.executeParentalLock(ParentalGateQuestion.ButtonNames[m.correctButtonIdx]);
                    break;
                case 130 when Window == "instructions":
                    m.callInstructions();
                    break;
                case 130 when Window == "about":
                    m.callAbout();
                    break;
            }
        }
    }

    /// <summary>Puts every piece into its cell on the second frame; optionally sends up the balloons.</summary>
    private sealed class Solver : Component
    {
        public bool Balloons;
        /// <summary>Runs the board's own end sequence (the board moves to the middle and grows) as the last piece would.</summary>
        public bool End;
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
            if (End) typeof(PuzzleScript).GetMethod("EndSequence", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(board, null);
            if (Balloons && board.bs is not null)
            {
                board.bs.GameObject.SetActive(true);
                board.bs.Play();
            }
        }
    }
}
