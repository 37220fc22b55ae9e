using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.World;

namespace Nubiro.Gallery;

/// <summary>
/// Lines of white text on black (1280x720), each laid out with the runtime's measurer and drawn at
/// (<see cref="Left"/>, <see cref="TopOf"/>): the window test compares the ink it finds with the headless figures.
/// </summary>
public sealed class TextProbe : Component, IDrawLayer
{
    public const float Left = 40;

    public static readonly (string Text, float Size, FontStyle Style)[] Lines =
    [
        ("Hello, World!", 32, FontStyle.Normal),
        ("To Yvonne: AVATAR, Wave", 32, FontStyle.Normal),
        ("Do you really want to quit?", 56, FontStyle.Normal),
        ("Einstellungen", 56, FontStyle.Bold),
        ("Réglages · À propos · Über", 44, FontStyle.Normal),
        ("Informazioni Definições", 44, FontStyle.Bold),
        ("Zieh jedes Teil aus der Schachtel an seinen Platz.", 20, FontStyle.Normal),
    ];

    /// <summary>Top of line i's box on screen.</summary>
    public static float TopOf(int i) => 30 + 95 * i;

    public int LayerOrder => 10;
    public bool IsDrawn => IsActiveAndEnabled;

    public static void Build()
    {
        var cam = new GameObject("Camera").AddComponent<Camera2D>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = Color.Black;
        new GameObject("Probe").AddComponent<TextProbe>();
    }

    private readonly TextLayout _layout = new();

    protected override void OnEnable() => RenderSystem.Of(GameObject.Runtime).AddLayer(this);
    protected override void OnDisable() => RenderSystem.Of(GameObject.Runtime).RemoveLayer(this);

    /// <summary>One unwrapped line as layout places it.</summary>
    public static TextLayout Lay(TextLayout layout, int i, ITextMeasurer m) =>
        layout.Build(Lines[i].Text, new TextLayoutSettings { FontSize = Lines[i].Size, Style = Lines[i].Style, Width = 1e6f, Height = 1e6f, Color = Color.White }, m);

    public void Draw(DrawList list)
    {
        var m = TextMeasurer.Of(GameObject.Runtime);
        for (var i = 0; i < Lines.Length; i++)
        {
            var l = Lay(_layout, i, m);
            var chars = l.Characters;
            var glyphs = list.AddGlyphs(m.FontId, Lines[i].Size, Lines[i].Style, Color.White, chars.Count);
            for (var k = 0; k < chars.Count; k++)
                glyphs[k] = new GlyphPlacement(chars[k].Codepoint, new Vector2(Left + chars[k].Box.X, TopOf(i) + chars[k].Box.Y));
        }
    }
}
