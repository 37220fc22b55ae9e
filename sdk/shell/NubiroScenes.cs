using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>
/// The kit's scenes in build order. The app registers them first, so the kit's boot scene is build index 0;
/// the host's scenes follow from build index 1.
/// </summary>
public static class NubiroScenes
{
    public const string Boot = NubiroBootScene.SceneName;

    /// <summary>Adds the kit's scenes to the build list: its boot scene.</summary>
    public static void Register(SceneRegistry registry) => NubiroBootScene.Register(registry);
}
