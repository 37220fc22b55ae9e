using Nubiro.Engine;
using Nubiro.HostGame.Scenes;

namespace Nubiro.HostGame;

/// <summary>The host game's scenes in build order: the loader at build index 1, then "menu" and "hra".</summary>
public static class HostGameScenes
{
    public const string Loader = "OrvelLoading";
    public const string Menu = "menu";
    public const string Puzzle = "hra";
    public const string BootStandIn = "Boot";

    /// <summary>
    /// Adds the host's scenes to the build list. When the list is still empty (the kit's boot scene is not
    /// registered), a stand-in boot scene takes build index 0 and goes on to the loader at once.
    /// </summary>
    public static void Register(SceneRegistry registry)
    {
        if (registry.SceneCountInBuild == 0) registry.Add(BootStandIn, Scenes.BootStandIn.Build);
        registry.Add(Loader, OrvelLoading.Build);
        registry.Add(Menu, MenuScene.Build);
        registry.Add(Puzzle, PuzzleScene.Build);
    }
}
