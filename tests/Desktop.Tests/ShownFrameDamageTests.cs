using System.Numerics;
using Nubiro.Desktop;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Look = Nubiro.Desktop.Tests.ShownFrameTests.Look;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// A changed frame is drawn only inside its damage: the pixels where any command added, removed or changed paints,
/// before or after (clipped as it is drawn); the whole window when the clear colour or the size changed or nothing is
/// known. What paints nowhere (under the window's cover, fully transparent, clipped away) changes nothing.
/// </summary>
public class ShownFrameDamageTests
{
    private static Texture2D Picture => ShownFrameTests.Picture;
    private static Texture2D Other => ShownFrameTests.Other;

    private static PixelBox Whole => PixelBox.Window(1280, 720);
    // Every pixel a draw can cover, with a pixel to spare: the picture at x 100 (400x300 at y 100), the text "Play"
    // (four 24-pixel squares 14 apart from x 120, y 420) and the marker in the corner.
    private static readonly PixelBox PictureBox = new(99, 99, 501, 401);
    private static readonly PixelBox TextBox = new(119, 419, 187, 445);
    private static readonly PixelBox MarkerBox = new(0, 0, 11, 11);

    /// <summary>A glyph is a square of the text's size from its pen position.</summary>
    private sealed class SquareGlyphs : IGlyphBounds
    {
        public bool BoundsOf(in DrawCommand run, ReadOnlySpan<GlyphPlacement> glyphs, out Rect bounds)
        {
            bounds = default;
            if (glyphs.IsEmpty) return false;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var g in glyphs)
            {
                x0 = MathF.Min(x0, g.Position.X); y0 = MathF.Min(y0, g.Position.Y);
                x1 = MathF.Max(x1, g.Position.X + run.FontSize); y1 = MathF.Max(y1, g.Position.Y + run.FontSize);
            }
            bounds = Rect.MinMax(x0, y0, x1, y1);
            return true;
        }
    }

    private static ShownFrame Shown(Look look)
    {
        var shown = new ShownFrame(new SquareGlyphs());
        shown.Record(look.List(), look.Clear, look.Width, look.Height);
        return shown;
    }

    private static PixelBox Damage(ShownFrame shown, Look look) => shown.Damage(look.List(), look.Clear, look.Width, look.Height);

    public static TheoryData<string> Changes => [.. ChangeOf.Keys];

    // Each change from the plain look, and the pixels it can repaint.
    private static readonly Dictionary<string, (Look Before, Look After, PixelBox Damage)> ChangeOf = new()
    {
        ["nothing"] = (new Look(), new Look(), PixelBox.Empty),
        ["a quad moved: where it was and where it is"] = (new Look(), new Look { PictureX = 101 }, new PixelBox(99, 99, 502, 401)),
        ["a quad's colour"] = (new Look(), new Look { Tint = new Color(1, 1, 1, 0.5f) }, PictureBox),
        ["another texture"] = (new Look(), new Look { Picture = Other }, PictureBox),
        ["no texture"] = (new Look(), new Look { Picture = null }, PictureBox),
        ["the backdrop's colour"] = (new Look(), new Look { Backdrop = new Color(0.9f, 0.95f, 0.99f) }, Whole),
        ["a glyph moved"] = (new Look(), new Look { TextX = 121 }, new PixelBox(119, 419, 188, 445)),
        ["another glyph"] = (new Look(), new Look { Text = "Plan" }, TextBox),
        ["the text's size"] = (new Look(), new Look { TextSize = 26 }, new PixelBox(119, 419, 189, 447)),
        ["the text's style"] = (new Look(), new Look { TextStyle = FontStyle.Bold }, TextBox),
        ["the text's colour"] = (new Look(), new Look { TextColor = new Color(0.3f, 0.2f, 0.2f) }, TextBox),
        ["a clip that cuts the text: what it held, either way"] = (new Look(), new Look { Clip = new Rect(50, 50, 600, 380) }, TextBox),
        ["a clip moved past what it holds changes nothing"] = (new Look(), new Look { Clip = new Rect(50, 50, 600, 501) }, PixelBox.Empty),
        ["a command added at the end"] = (new Look(), new Look { Marker = true }, MarkerBox),
        ["a command removed"] = (new Look { Marker = true }, new Look(), MarkerBox),
        ["a command added in the middle: only it"] = (new Look(), new Look { Badge = true }, new PixelBox(699, 599, 751, 651)),
        ["a quad under the window's cover moved"] = (new Look(), new Look { HiddenX = 25 }, PixelBox.Empty),
        ["a fully transparent quad moved"] = (new Look(), new Look { FaintX = 800 }, PixelBox.Empty),
        ["the cover gone: what it hid shows"] = (new Look(), new Look { Cover = false }, Whole),
        ["the clear colour"] = (new Look(), new Look { Clear = new Color(0.2f, 0.3f, 0.5f) }, Whole),
        ["the window's width"] = (new Look(), new Look { Width = 1281 }, PixelBox.Window(1281, 720)),
        ["the window's height"] = (new Look(), new Look { Height = 721 }, PixelBox.Window(1280, 721)),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_frame_repaints_the_boxes_of_what_changed_old_and_new(string change)
    {
        var (before, after, damage) = ChangeOf[change];
        var shown = Shown(before);
        Assert.Equal(damage, Damage(shown, after));
        // Asked again, or back to the frame recorded: the answer is about the recorded frame only.
        Assert.Equal(damage, Damage(shown, after));
        Assert.Equal(PixelBox.Empty, Damage(shown, before));
    }

    [Fact]
    public void A_texture_with_new_pixels_or_another_filter_repaints_where_it_is_drawn()
    {
        var look = new Look { Picture = new Texture2D(4, 4, null, "video frame") };
        var shown = Shown(look);
        look.Picture!.SetPixel(1, 1, Color.White);
        Assert.Equal(PictureBox, Damage(shown, look));
        shown.Record(look.List(), look.Clear, look.Width, look.Height);
        Assert.Equal(PixelBox.Empty, Damage(shown, look));
        look.Picture.FilterMode = FilterMode.Point;
        Assert.Equal(PictureBox, Damage(shown, look));
    }

    [Fact]
    public void Before_a_frame_was_recorded_and_after_the_picture_was_lost_the_whole_window_is_drawn()
    {
        var shown = new ShownFrame(new SquareGlyphs());
        Assert.Equal(Whole, Damage(shown, new Look()));
        shown.Record(new Look().List(), new Look().Clear, 1280, 720);
        shown.Forget();
        Assert.Equal(Whole, Damage(shown, new Look()));
    }

    [Fact]
    public void Without_glyph_bounds_a_changed_text_repaints_all_its_clip_holds()
    {
        var shown = new ShownFrame();
        var look = new Look();
        shown.Record(look.List(), look.Clear, look.Width, look.Height);
        Assert.Equal(new PixelBox(50, 50, 650, 550), Damage(shown, look with { Text = "Plan" }));
    }

    [Fact]
    public void A_quad_where_no_number_is_finite_repaints_the_whole_window()
    {
        var shown = Shown(new Look());
        Assert.Equal(Whole, Damage(shown, new Look { PictureX = float.NaN }));
    }

    [Fact]
    public void The_new_frame_s_boxes_say_which_commands_a_partial_drawing_must_draw()
    {
        var shown = Shown(new Look());
        var moved = new Look { TextX = 121 };
        var damage = Damage(shown, moved);
        var boxes = shown.BoxesOfLastDamage.ToArray();
        var list = moved.List();
        Assert.Equal(list.CommandCount, boxes.Length);
        // The hidden quad, the transparent one and the clips paint nothing; the backdrop and the text meet the damage, the picture does not.
        var meets = boxes.Select(b => b.Meets(damage)).ToArray();
        Assert.Equal([false, true, false, false, false, true, false], meets);
    }

    public static TheoryData<string> Covers => [.. CoverOf.Keys];

    // A backdrop, a picture, then two panels side by side over the damage (each as given) and a text on them; the
    // damage is the box of the two panels. The answer: the first command to draw there.
    private static readonly Dictionary<string, (Color Left, Color Right, Texture2D? RightTexture, float RightEnd, Rect? Clip, int First, float Seam)> CoverOf = new()
    {
        ["two opaque panels together hide all before the first of them"] = (Color.White, Color.White, null, 800, null, 2, 500),
        ["a panel that lets a little through hides nothing"] = (Color.White, new Color(1, 1, 1, 0.99f), null, 800, null, 0, 500),
        ["a textured panel hides nothing (its picture may be clear)"] = (Color.White, Color.White, Picture, 800, null, 0, 500),
        ["panels a pixel short hide nothing"] = (Color.White, Color.White, null, 799, null, 0, 500),
        ["panels that end past the last pixel's centre hide what is under them"] = (Color.White, Color.White, null, 799.6f, null, 2, 500),
        ["panels that end just short of the last pixel's centre hide nothing"] = (Color.White, Color.White, null, 799.52f, null, 0, 500),
        ["panels that meet at a fraction of a pixel hide what is under them"] = (Color.White, Color.White, null, 800, null, 2, 500.33f),
        ["a panel clipped short of the damage hides nothing"] = (Color.White, Color.White, null, 800, new Rect(0, 0, 790, 720), 0, 500),
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Opaque_solid_quads_that_together_paint_the_damage_hide_what_is_under_them_there(string cover)
    {
        var (left, right, rightTexture, rightEnd, clip, first, seam) = CoverOf[cover];
        var list = new DrawList();
        list.AddRect(new Rect(0, 0, 1280, 720), new Color(0.9f, 0.95f, 1f));
        list.AddQuad(Picture, new Rect(300, 250, 300, 200), new UvRect(0, 0, 1, 1), Color.White);
        list.AddRect(new Rect(200, 200, seam - 200, 300), left);
        if (clip is { } c) list.PushClip(c);
        list.AddQuad(rightTexture, Rect.MinMax(seam, 200, rightEnd, 500), new UvRect(0, 0, 1, 1), right);
        if (clip is not null) list.PopClip();
        var glyphs = list.AddGlyphs("DejaVuSans", 24, FontStyle.Normal, Color.Black, 1);
        glyphs[0] = new GlyphPlacement('A', new Vector2(400, 300));
        var shown = new ShownFrame(new SquareGlyphs());
        Assert.Equal(Whole, shown.Damage(list, Color.Black, 1280, 720));
        Assert.Equal(first, shown.FirstShownIn(list, new PixelBox(200, 200, 800, 500)));
    }
}
