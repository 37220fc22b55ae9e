using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;

namespace Nubiro.Desktop;

/// <summary>
/// The app's build list. Scene 0 is the boot scene, which loads the first real scene. The SDK and the
/// game add their scenes in <see cref="Registrations"/>; until they do, scene 1 is a plain title screen.
/// </summary>
public static class AppScenes
{
    /// <summary>Scene registrations run in order after the boot scene (the SDK's and the game's).</summary>
    public static readonly List<Action<SceneRegistry>> Registrations = [];

    /// <summary>
    /// The app's own boot scene (the kit's), registered at build index 0 when no start scene is asked for;
    /// without it a plain loader goes on to build index 1.
    /// </summary>
    public static Action<SceneRegistry>? Boot;

    public const string BootScene = "boot";
    public const string TitleScene = "title";

    /// <summary>Adds the boot scene, then every registration (or the title screen when there is none).</summary>
    public static void Register(SceneRegistry registry, string? startScene = null)
    {
        if (startScene is null && Boot is { } boot) boot(registry);
        else registry.Add(BootScene, _ =>
        {
            var go = new GameObject("Boot");
            go.AddComponent<BootLoader>().Target = startScene;
        });
        if (Registrations.Count == 0) registry.Add(TitleScene, _ => new GameObject("Title").AddComponent<TitleScreen>());
        foreach (var r in Registrations) r(registry);
    }

    /// <summary>Loads the start scene on the first frame: by name, by build index, else build index 1.</summary>
    private sealed class BootLoader : Component
    {
        public string? Target;

        protected override void Start()
        {
            if (Target is null) { SceneManager.LoadScene(1); return; }
            if (int.TryParse(Target, out var index)) SceneManager.LoadScene(index);
            else SceneManager.LoadScene(Target);
        }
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
