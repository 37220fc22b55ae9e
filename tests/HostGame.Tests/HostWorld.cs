/*
 * Boots a headless engine on the repository's resources so that a test can load scenes, step
 * frames by hand and feed scripted input. The constructor starts the host, registers scenes unless
 * told not to, then hooks up the load log and the pointer. Tests advance time through the host,
 * and disposing this object disposes that host with it.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.Platform;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Puzzle;
using Nubiro.HostGame.Sound;
using Nubiro.HostGame.Texts;

namespace Nubiro.HostGame.Tests;

/// <summary>A headless runtime with the host's scenes, a scripted pointer and a throw-away settings store.</summary>
internal sealed class HostWorld : IDisposable
{
    public static string RepoRoot => Repository.Root;
    public static string ResourcesRoot => Path.Combine(RepoRoot, "resources");

    public HeadlessHost Host { get; }
    public ScriptedInput Pointer { get; }
    public List<string> LoadedScenes { get; } = [];

    public HostWorld(bool registerScenes = true, int seed = 12345, string locale = "en_US")
    {
        (_, Host) = HeadlessWorld.Start(PlatformOptions.ForTests(resourcesRoot: ResourcesRoot, locale: locale), new HeadlessHostOptions { Seed = seed });
        if (registerScenes)
        {
            Nubiro.UI.NubiroScenes.RegisterWithoutKit(Host.Runtime.Scenes);
            HostGameScenes.Register(Host.Runtime.Scenes);
        }
        // Names are appended in load order, repeats included; a load during the start above would
        // come too early to be listed.
        Host.Runtime.Scenes.SceneLoaded += s => LoadedScenes.Add(s.Name);
        Pointer = ScriptedInput.Install(Host.Runtime);
    }

    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>Opens the puzzle for a cut and a page and runs its first frame (the board is built).</summary>
    public PuzzleScript OpenPuzzle(int mode, int page = 0)
    {
        // The choice goes into the game data before the load, and the picture is looked up by the
        // same page number, so the two agree.
        var data = GameDataManager.Ensure();
        data.iSelectedMode = mode;
        data.iActualPage = page;
        data.levelImage = HostAssets.Picture(page);
        SceneManager.LoadScene(HostGameScenes.Puzzle);
        Host.Step(2);
        return GameObject.FindObjectOfType<PuzzleScript>() ?? throw new InvalidOperationException("no board");
    }

    public Camera2D Camera => GameObject.FindObjectOfType<Camera2D>()!;

    /// <summary>
    /// The point is taken on the z = 0 plane, through whichever camera the lookup finds at the time
    /// of the call.
    /// </summary>
    public Vector2 ToScreen(Vector2 world) => Camera.WorldToScreenPoint(new Vector3(world, 0));

    public void Dispose()
    {
        Host.Dispose();
    }
}
