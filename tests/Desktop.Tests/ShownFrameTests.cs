using System.Numerics;
using Nubiro.Desktop;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The window keeps its picture only for a frame that would paint the same pixels: any change of a command, a
/// vertex, a glyph, a texture's pixels or filter, the clear colour or the window's size draws again, and so does
/// a picture the window lost.
/// </summary>
public class ShownFrameTests
{
    internal static readonly Texture2D Picture = new(4, 4, null, "picture");
    internal static readonly Texture2D Other = new(4, 4, null, "other");

    // A frame like a kit screen's: a backdrop over the whole window (with a quad under it and a fully transparent one
    // over it), a picture, a clipped text; each setting one thing a change can touch.
    internal sealed record Look
    {
        public Color Backdrop { get; init; } = new(0.9f, 0.95f, 1f);
        public bool Cover { get; init; } = true;
        public float HiddenX { get; init; } = 20;
        public bool Badge { get; init; }
        public float FaintX { get; init; } = 700;
        public Texture2D? Picture { get; init; } = ShownFrameTests.Picture;
        public float PictureX { get; init; } = 100;
        public Color Tint { get; init; } = Color.White;
        public Rect Clip { get; init; } = new(50, 50, 600, 500);
        public string Text { get; init; } = "Play";
        public float TextX { get; init; } = 120;
        public float TextSize { get; init; } = 24;
        public FontStyle TextStyle { get; init; } = FontStyle.Normal;
        public Color TextColor { get; init; } = new(0.3f, 0.2f, 0.1f);
        public bool Marker { get; init; }
        public Color Clear { get; init; } = new(0.2f, 0.3f, 0.4f);
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;

        public DrawList List()
        {
            var list = new DrawList();
            // Under the backdrop, which covers the window: never drawn while the backdrop is there.
            list.AddRect(new Rect(HiddenX, 600, 30, 30), Color.White);
            if (Cover) list.AddRect(new Rect(0, 0, 1280, 720), Backdrop);
            if (Badge) list.AddRect(new Rect(700, 600, 50, 50), Color.White);
            // Fully transparent: paints nothing wherever it is.
            list.AddRect(new Rect(FaintX, 20, 40, 40), new Color(1, 1, 1, 0));
            list.AddQuad(Picture, new Rect(PictureX, 100, 400, 300), new UvRect(0, 0, 1, 1), Tint);
            list.PushClip(Clip);
            var glyphs = list.AddGlyphs("DejaVuSans", TextSize, TextStyle, TextColor, Text.Length);
            for (var i = 0; i < Text.Length; i++) glyphs[i] = new GlyphPlacement(Text[i], new Vector2(TextX + 14 * i, 420));
            list.PopClip();
            if (Marker) list.AddRect(new Rect(0, 0, 10, 10), Color.White);
            return list;
        }
    }

    private static bool Matches(ShownFrame shown, Look look) => shown.Matches(look.List(), look.Clear, look.Width, look.Height);
    private static void Record(ShownFrame shown, Look look) => shown.Record(look.List(), look.Clear, look.Width, look.Height);

    [Fact]
    public void The_same_frame_again_matches_and_nothing_matches_before_a_frame_was_recorded()
    {
        var shown = new ShownFrame();
        Assert.False(Matches(shown, new Look()));
        Record(shown, new Look());
        Assert.True(Matches(shown, new Look()));
        Assert.True(Matches(shown, new Look()));
    }

    public static TheoryData<string> Changes => [.. ChangeOf.Keys];

    private static readonly Dictionary<string, Look> ChangeOf = new()
    {
        ["a command more"] = new Look { Marker = true },
        ["a quad moved"] = new Look { PictureX = 101 },
        ["a quad's colour"] = new Look { Backdrop = new Color(0.9f, 0.95f, 0.99f) },
        ["another texture"] = new Look { Picture = Other },
        ["no texture"] = new Look { Picture = null },
        ["a glyph moved"] = new Look { TextX = 121 },
        ["another glyph"] = new Look { Text = "Plan" },
        ["the text's size"] = new Look { TextSize = 26 },
        ["the text's style"] = new Look { TextStyle = FontStyle.Bold },
        ["the text's colour"] = new Look { TextColor = new Color(0.3f, 0.2f, 0.2f) },
        ["a clip"] = new Look { Clip = new Rect(50, 50, 600, 501) },
        ["the clear colour"] = new Look { Clear = new Color(0.2f, 0.3f, 0.5f) },
        ["the window's width"] = new Look { Width = 1281 },
        ["the window's height"] = new Look { Height = 721 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_the_frame_draws_again(string change)
    {
        var shown = new ShownFrame();
        Record(shown, new Look());
        Assert.False(Matches(shown, ChangeOf[change]));
        // And back: the frame recorded is still the one that matches.
        Assert.True(Matches(shown, new Look()));
    }

    [Fact]
    public void New_pixels_or_another_filter_of_a_drawn_texture_draw_again()
    {
        var look = new Look { Picture = new Texture2D(4, 4, null, "video frame") };
        var shown = new ShownFrame();
        Record(shown, look);
        look.Picture!.SetPixel(1, 1, Color.White);
        Assert.False(Matches(shown, look));
        Record(shown, look);
        Assert.True(Matches(shown, look));
        look.Picture.FilterMode = FilterMode.Point;
        Assert.False(Matches(shown, look));
    }

    [Fact]
    public void A_lost_picture_is_drawn_again_and_a_newer_record_replaces_the_old()
    {
        var shown = new ShownFrame();
        Record(shown, new Look());
        shown.Forget();
        Assert.False(Matches(shown, new Look()));
        Record(shown, new Look { Text = "Plan" });
        Assert.False(Matches(shown, new Look()));
        Assert.True(Matches(shown, new Look { Text = "Plan" }));
        // A shorter frame after a longer one: only what the shorter one holds counts.
        Record(shown, new Look { Marker = true });
        Record(shown, new Look());
        Assert.True(Matches(shown, new Look()));
        Assert.False(Matches(shown, new Look { Marker = true }));
    }
}
