using Nubiro.Engine;
using Nubiro.HostGame.Scenes;

namespace Nubiro.HostGame;

/// <summary>
/// The host game's scenes in build order: the loader, then "menu" and "hra". They follow the kit's scenes, so the
/// loader is build index 1.
/// </summary>
public static class HostGameScenes
{
    public const string Loader = "OrvelLoading";
    public const string Menu = "menu";
    public const string Puzzle = "hra";

    /// <summary>Adds the host's scenes to the build list, after the kit's.</summary>
    public static void Register(SceneRegistry registry)
    {
        registry.Add(Loader, OrvelLoading.Build);
        // The loader has the menu built while it shows (its pictures decoded on a worker first).
        registry.Add(Menu, MenuScene.Build, MenuScene.PreloadPictures);
        registry.Add(Puzzle, PuzzleScene.Build);
    }
}
