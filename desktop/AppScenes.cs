using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;

namespace Nubiro.Desktop;

/// <summary>
/// The app's build list: the registrations in order (the kit's scenes, whose boot scene is build index 0, then
/// the game's). Without any, scene 0 is a plain title screen.
/// </summary>
public static class AppScenes
{
    /// <summary>Scene registrations run in order (the kit's, then the game's).</summary>
    public static readonly List<Action<SceneRegistry>> Registrations = [];

    public const string TitleScene = "title";

    /// <summary>
    /// The app's own registrations for the kit's options: the kit's scenes (the kit configured with the options first),
    /// then the host game's, then the kit's that no road of the app reaches (the integration example for developers,
    /// --scene nubiro-example).
    /// </summary>
    public static IReadOnlyList<Action<SceneRegistry>> For(Nubiro.Kit.KitOptions kit) =>
        [Nubiro.Kit.NubiroKit.Scenes(kit), Nubiro.HostGame.HostGameScenes.Register, Nubiro.Kit.NubiroKit.LaterScenes(kit)];

    /// <summary>The kit's scenes with the kit's default options, then the host game's.</summary>
    public static IReadOnlyList<Action<SceneRegistry>> KitAndHost { get; } = For(new Nubiro.Kit.KitOptions());

    /// <summary>The host game alone: a bare boot scene that goes straight on to the loader, then the host's scenes.</summary>
    public static IReadOnlyList<Action<SceneRegistry>> HostWithoutKit { get; } = For(new Nubiro.Kit.KitOptions { WithoutKit = true });

    /// <summary>Adds every registration, or the title screen when there is none.</summary>
    public static void Register(SceneRegistry registry)
    {
        if (Registrations.Count == 0) registry.Add(TitleScene, _ => new GameObject("Title").AddComponent<TitleScreen>());
        foreach (var r in Registrations) r(registry);
    }

    /// <summary>Loads the start scene: by name, by build index, else build index 0.</summary>
    public static void LoadStart(string? startScene)
    {
        if (startScene is null) SceneManager.LoadScene(0);
        else if (int.TryParse(startScene, out var index)) SceneManager.LoadScene(index);
        else SceneManager.LoadScene(startScene);
    }
}

/// <summary>A plain title screen: the app's name centred on a calm background.</summary>
public sealed class TitleScreen : Component, IDrawLayer
{
    private const string Title = "Nubiro";
    private const string Subtitle = "Puzzles and learning";

    public int LayerOrder => 0;
    public bool IsDrawn => IsActiveAndEnabled;

    protected override void OnEnable() => RenderSystem.Of(GameObject.Runtime).AddLayer(this);
    protected override void OnDisable() => RenderSystem.Of(GameObject.Runtime).RemoveLayer(this);

    public void Draw(DrawList list)
    {
        float w = Screen.Width, h = Screen.Height;
        list.AddRect(new Rect(0, 0, w, h), new Color(0.13f, 0.36f, 0.55f));
        list.AddRect(new Rect(0, h * 0.62f, w, h * 0.38f), new Color(0.18f, 0.55f, 0.35f));
        DrawCentered(list, Title, 96, FontStyle.Bold, h * 0.3f, Color.White);
        DrawCentered(list, Subtitle, 36, FontStyle.Normal, h * 0.3f + 120, new Color(1, 1, 1, 0.85f));
    }

    private static void DrawCentered(DrawList list, string text, float size, FontStyle style, float top, Color color)
    {
        var m = TextMeasurer.Current;
        var width = 0f;
        foreach (var ch in text) width += m.GetAdvance(ch, size, style);
        var x = (Screen.Width - width) * 0.5f;
        var glyphs = list.AddGlyphs(m.FontId, size, style, color, text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            glyphs[i] = new GlyphPlacement(text[i], new Vector2(x, top));
            x += m.GetAdvance(text[i], size, style);
        }
    }
}
