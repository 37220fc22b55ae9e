/*
 * Checks which commands at the start of a DrawList a renderer can skip. The table rows and the kit
 * screen test fill a list and compare FirstUncovered with the index of the last opaque, untextured
 * or plain-white quad that covers the window outside a clip, or 0 when there is none. The last
 * test asks IsInvisible about single commands, where only alpha counts. Expected numbers are
 * command indices, so the order of the calls that build a list matters.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>Which draws a renderer may leave out: what an opaque full-window quad covers, and what is fully transparent.</summary>
public class CoveredDrawTests
{
    private const float W = 800, H = 600;
    private static readonly UvRect Whole = new(0, 0, 1, 1);

    /// <summary>
    /// A null texture means a plain colour, so by default only the rectangle and the alpha decide
    /// whether the quad covers.
    /// </summary>
    private static void Quad(DrawList l, Rect r, Color c, Texture2D? t = null) => l.AddQuad(t, r, Whole, c);

    /// <summary>
    /// Clip pushes and pops are commands too and take an index. In the nested clips row the list is
    /// push 0, push 1, pop 2, red 3, pop 4, blue 5, push 6, green 7, pop 8: red is still inside the
    /// outer clip and green inside a new one, so the answer is 5. In the quarter pixel row the
    /// right edge is at 0.2 + 799.6 = 799.8 and the bottom at 0.1 + 599.7 = 599.8, so no gap
    /// exceeds 0.2; the next row leaves 0.5 on the left and fails.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, int> Lists => new()
    {
        { "nothing covers: start at the beginning", l => { Quad(l, new Rect(0, 0, 100, 100), Color.Red); Quad(l, new Rect(0, 0, 200, 200), Color.Blue); }, 0 },
        { "an opaque full-window quad hides what came before", l => { Quad(l, new Rect(0, 0, 100, 100), Color.Red); Quad(l, new Rect(0, 0, W, H), Color.Blue); Quad(l, new Rect(5, 5, 10, 10), Color.Green); }, 1 },
        { "the last of two covers wins", l => { Quad(l, new Rect(0, 0, W, H), Color.Red); Quad(l, new Rect(10, 10, 10, 10), Color.Green); Quad(l, new Rect(-10, -10, W + 20, H + 20), Color.Blue); }, 2 },
        { "within a quarter pixel of the edges still covers", l => { Quad(l, new Rect(0, 0, 5, 5), Color.Red); Quad(l, new Rect(0.2f, 0.1f, W - 0.4f, H - 0.3f), Color.Blue); }, 1 },
        { "half a pixel short does not cover", l => { Quad(l, new Rect(0, 0, 5, 5), Color.Red); Quad(l, new Rect(0.5f, 0, W - 0.5f, H), Color.Blue); }, 0 },
        { "a translucent quad does not cover", l => { Quad(l, new Rect(0, 0, 5, 5), Color.Red); Quad(l, new Rect(0, 0, W, H), new Color(0, 0, 1, 0.99f)); }, 0 },
        { "a picture may have holes: does not cover", l => { Quad(l, new Rect(0, 0, 5, 5), Color.Red); Quad(l, new Rect(0, 0, W, H), Color.White, Texture2D.Solid(2, 2, Color.White, "picture")); }, 0 },
        { "the plain white texture tinted is a solid colour", l => { Quad(l, new Rect(0, 0, 5, 5), Color.Red); Quad(l, new Rect(0, 0, W, H), Color.Blue, Texture2D.WhiteTexture); }, 1 },
        { "inside a clip does not cover", l => { Quad(l, new Rect(0, 0, 5, 5), Color.Red); l.PushClip(new Rect(0, 0, 100, 100)); Quad(l, new Rect(0, 0, W, H), Color.Blue); l.PopClip(); }, 0 },
        { "after the clip ends covers again", l => { l.PushClip(new Rect(0, 0, 100, 100)); Quad(l, new Rect(0, 0, 5, 5), Color.Red); l.PopClip(); Quad(l, new Rect(0, 0, W, H), Color.Blue); }, 3 },
        { "inside a clip still open at the end does not cover", l => { Quad(l, new Rect(0, 0, W, H), Color.Red); l.PushClip(new Rect(0, 0, 100, 100)); Quad(l, new Rect(0, 0, W, H), Color.Blue); }, 0 },
        { "between nested clips covers only outside both", l => { l.PushClip(new Rect(0, 0, 100, 100)); l.PushClip(new Rect(0, 0, 50, 50)); l.PopClip(); Quad(l, new Rect(0, 0, W, H), Color.Red); l.PopClip(); Quad(l, new Rect(0, 0, W, H), Color.Blue); l.PushClip(new Rect(0, 0, 9, 9)); Quad(l, new Rect(0, 0, W, H), Color.Green); l.PopClip(); }, 5 },
        { "a rotated quad does not cover", l => l.AddQuad(null, new Vector2(-100, -300), new Vector2(W + 300, -100), new Vector2(W + 100, H + 300), new Vector2(-300, H + 100), Whole, Color.Blue), 0 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void First_uncovered_command(string what, Action<DrawList> build, int expected)
    {
        var list = new DrawList();
        build(list);
        // Comparing inside Assert.True lets the row's description be the failure message.
        Assert.True(expected == list.FirstUncovered(W, H), what);
    }

    [Fact]
    public void A_full_window_kit_screen_hides_the_scene_under_it()
    {
        using var f = new UiFixture(W, H);
        UiBuilder.Image("SceneUnder", f.Root, Vector2.Zero, new Vector2(300, 300), null, Color.Red);
        // Sort order 10 puts this canvas after the fixture's own, so its commands follow the
        // scene's.
        var top = UiFixture.MakeCanvas("KitScreen", 10, new Vector2(W, H));
        var screen = UiBuilder.Image("Screen", top.Transform, Vector2.Zero, Vector2.Zero, null, new Color(0.8f, 0.9f, 1f, 1f));
        var rt = screen.GetComponent<RectTransform>()!;
        // Anchors at opposite corners with a zero SizeDelta make the rect equal to its parent's,
        // which here is the whole 800 x 600 canvas.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        UiBuilder.Image("Button", top.Transform, Vector2.Zero, new Vector2(50, 50), null, Color.Green);

        var list = f.Draw();
        // Command 0 is the scene image, 1 the screen and 2 the button. The screen's alpha is 1, so
        // drawing may start at 1.
        Assert.Equal(3, list.CommandCount);
        Assert.Equal(1, list.FirstUncovered(W, H));
    }

    [Fact]
    public void Only_fully_transparent_draws_are_invisible()
    {
        var list = new DrawList();
        Quad(list, new Rect(0, 0, 10, 10), new Color(1, 1, 1, 0));
        // An alpha of 0.01 is faint but not zero, so this draw must be kept.
        Quad(list, new Rect(0, 0, 10, 10), new Color(1, 1, 1, 0.01f));
        list.AddQuad(null, new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10), Whole, new Color(1, 1, 1, 0));
        list.AddGlyphs("regular", 20, default, new Color(0, 0, 0, 0), 1)[0] = new GlyphPlacement('a', Vector2.Zero);
        list.AddGlyphs("regular", 20, default, Color.Black, 1)[0] = new GlyphPlacement('a', Vector2.Zero);
        var tri = list.AddTriangles(null, 3);
        tri[0] = new DrawVertex(Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0));
        tri[1] = new DrawVertex(Vector2.One, Vector2.Zero, new Color(1, 1, 1, 0));
        // One visible corner is enough: colour blends across the triangle, so two clear vertices
        // do not make it invisible.
        tri[2] = new DrawVertex(Vector2.UnitY, Vector2.Zero, Color.White);
        Assert.Equal([true, false, true, true, false, false], Enumerable.Range(0, list.CommandCount).Select(i => list.IsInvisible(list[i])));
    }
}
