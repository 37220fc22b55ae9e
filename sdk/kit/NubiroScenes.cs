using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>
/// The kit's scenes in build order. The app registers them first (through the kit's composition root,
/// <c>Nubiro.Kit.NubiroKit</c>), so the kit's boot scene is build index 0; the host's scenes follow from build index 1.
/// </summary>
public static class NubiroScenes
{
    public const string Boot = NubiroBootScene.SceneName;

    /// <summary>
    /// A build list without the kit: a bare boot scene at index 0 that goes straight on to build index 1. For the
    /// host game's own tests and the start-up figure of the game alone.
    /// </summary>
    public static void RegisterWithoutKit(SceneRegistry registry) => registry.Add(Boot, NubiroBootStandIn.Build);
}

/// <summary>The boot scene of a build without the kit: goes straight on to the host's first scene (build index 1).</summary>
public sealed class NubiroBootStandIn : Component
{
    protected override void Start() => SceneManager.LoadScene(1);

    public static void Build(Scene scene) => new GameObject("Boot").AddComponent<NubiroBootStandIn>();
}
