using Nubiro.Engine;

namespace Nubiro.HostGame.Scenes;

/// <summary>The menu scene: picture carousel, cut buttons, settings and quit behind the grown-ups' gate.</summary>
public static partial class MenuScene
{
    public static void Build(Scene scene) => BuildMenu(scene);

    static partial void BuildMenuParts(Scene scene);

    private static void BuildMenu(Scene scene) => BuildMenuParts(scene);
}
