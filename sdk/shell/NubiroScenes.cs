using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>
/// The kit's scenes in build order. The app registers them first, so the kit's boot scene is build index 0;
/// the host's scenes follow from build index 1.
/// </summary>
public static class NubiroScenes
{
    public const string Boot = "Boot";

    /// <summary>Adds the kit's scenes to the build list (for now only the stand-in boot scene).</summary>
    public static void Register(SceneRegistry registry) => registry.Add(Boot, NubiroBootStandIn.Build);
}

/// <summary>Stands in for the kit's boot scene until it exists: goes straight on to the host's first scene (build index 1).</summary>
public sealed class NubiroBootStandIn : Component
{
    protected override void Start() => SceneManager.LoadScene(1);

    public static void Build(Scene scene) => new GameObject("Boot").AddComponent<NubiroBootStandIn>();
}
