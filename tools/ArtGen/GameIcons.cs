using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The icons of the maker's games that the local backend serves for the home screen's recommended games
/// (backend/content/media/icons/): app-style rounded tiles, each with one big picture a child tells apart at a
/// glance: a jigsaw piece (this game), the numbers 1 2 3, letter blocks A B C, and a circle, triangle and square.
/// </summary>
internal static class GameIcons
{
    private const int Size = 256;

    /// <summary>Writes the four icons into the backend's media folder and returns them for a contact sheet.</summary>
    public static List<Asset> Generate(string resourcesRoot)
    {
        var media = Path.Combine(resourcesRoot, "..", "backend", "content", "media");
        var bold = Path.Combine(resourcesRoot, "Fonts", "DejaVuSans-Bold.ttf");
        using var typeface = SKTypeface.FromFile(bold) ?? throw new FileNotFoundException("the bold font is missing", bold);
        var written = new List<Asset>();
        void Icon(string name, string top, string bottom, Action<SKCanvas> draw)
        {
            var rel = "icons/" + name;
            Png(Path.Combine(media, rel + ".png"), Size, Size, c =>
            {
                Tile(c, top, bottom);
                draw(c);
            });
            written.Add(new Asset(rel, Size, Size, "100", "0.5, 0.5", "recommended game icon"));
        }
        Icon("nubiro-jigsaw", "#FFB347", "#F07C1E", Jigsaw);
        Icon("nubiro-numbers", "#6EC6FF", "#2F80D8", c => Numbers(c, typeface));
        Icon("nubiro-letters", "#9BE07A", "#3FA34D", c => Letters(c, typeface));
        Icon("nubiro-shapes", "#C9A2F2", "#8354C9", Shapes);
        Png(Path.Combine(media, "crosspromotion", "banner.png"), BannerWidth, BannerHeight, c => Banner(c, typeface));
        written.Add(new Asset("crosspromotion/banner", BannerWidth, BannerHeight, "100", "0.5, 0.5", "cross-promotion advert picture"));
        return written;
    }

    public const int BannerWidth = 720, BannerHeight = 300;

    /// <summary>
    /// The cross-promotion advert's picture for the numbers game: a sunny sky over green hills, its app tile on the left,
    /// its name in big letters and coloured digits floating about.
    /// </summary>
    private static void Banner(SKCanvas c, SKTypeface typeface)
    {
        const int w = BannerWidth, h = BannerHeight;
        using (var clip = RoundRect(0, 0, w, h, 28)) c.ClipPath(clip, antialias: true);
        Sky(c, w, h, "#7FD3FF", "#D8F1FF");
        Sun(c, w - 52, 50, 30, face: true);
        Cloud(c, 292, 26, 0.5f);
        Hill(c, w, h, 232, 16, 1.5f, 0.4f, "#8EDB6A", "#5BB84A");
        Hill(c, w, h, 258, 12, 2.2f, 1.7f, "#6FCB55", "#3F9E3A");
        var floating = new[] { ("4", "#FF6F61", 300f, 250f, 54f), ("7", "#FFD23F", 468f, 262f, 48f), ("9", "#3D8BFF", 612f, 246f, 58f), ("5", "#C77DFF", 684f, 196f, 40f) };
        foreach (var (d, colour, x, y, size) in floating) Glyph(c, typeface, d, x, y, size, C(colour), C("#163E73"));
        c.Save();
        c.Translate(34, 38);
        c.Scale(0.86f);
        Tile(c, "#6EC6FF", "#2F80D8");
        Numbers(c, typeface);
        c.Restore();
        Glyph(c, typeface, "Nubiro", 470, 118, 74, SKColors.White, C("#163E73"));
        Glyph(c, typeface, "Numbers", 470, 194, 66, C("#FFD23F"), C("#163E73"));
    }

    /// <summary>The app tile: a rounded square with a soft top-to-bottom gradient, a light rim and a shine.</summary>
    private static void Tile(SKCanvas c, string top, string bottom)
    {
        var r = new SKRect(6, 6, Size - 6, Size - 6);
        using var body = Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), C(top), C(bottom));
        c.DrawRoundRect(r, 48, 48, body);
        using var shine = Fill(new SKColor(255, 255, 255, 46));
        c.DrawOval(new SKRect(30, 14, Size - 30, 96), shine);
        using var rim = Stroke(Darker(C(bottom), 0.75f), 6);
        c.DrawRoundRect(r, 48, 48, rim);
    }

    /// <summary>One jigsaw piece, knobs up and right, a notch on the left, tilted a little.</summary>
    private static void Jigsaw(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-8, Size / 2f, Size / 2f);
        float x = 70, y = 84, s = 112, knob = 24;
        var body = RoundRect(x, y, s, s, 12);
        var piece = Union(body, Circle(x + s / 2, y - knob * 0.55f, knob), Circle(x + s + knob * 0.55f, y + s / 2, knob));
        var notch = Circle(x + knob * 0.45f, y + s / 2, knob);
        piece = piece.Op(notch, SKPathOp.Difference) ?? piece;
        using var shadow = Fill(new SKColor(0, 0, 0, 50));
        c.Save();
        c.Translate(6, 8);
        c.DrawPath(piece, shadow);
        c.Restore();
        using var fill = Linear(new SKPoint(0, y - knob), new SKPoint(0, y + s), C("#4FC3F7"), C("#1E7FD0"));
        Shape(c, piece, fill, C("#0D4F8C"), 7);
        // A small picture on the piece: a sun over a hill, as on the game's puzzles, inside the piece's outline.
        c.Save();
        c.ClipPath(piece, SKClipOperation.Intersect, true);
        using var hill = Fill(C("#6CCB4A"));
        c.DrawOval(new SKRect(x - 10, y + s * 0.62f, x + s + 30, y + s * 1.4f), hill);
        using var sun = Fill(C("#FFD23F"));
        c.DrawCircle(x + s * 0.68f, y + s * 0.34f, 17, sun);
        c.Restore();
        using var outline = Stroke(C("#0D4F8C"), 7);
        c.DrawPath(piece, outline);
        c.Restore();
    }

    /// <summary>"1 2 3" in big bold digits of three colours, each with a dark outline.</summary>
    private static void Numbers(SKCanvas c, SKTypeface typeface)
    {
        var digits = new[] { ("1", "#FFD23F", -70f, 10f), ("2", "#FF6F61", 0f, -10f), ("3", "#FFFFFF", 70f, 10f) };
        foreach (var (d, colour, dx, dy) in digits)
            Glyph(c, typeface, d, Size / 2f + dx, Size / 2f + 44 + dy, 118, C(colour), C("#163E73"));
    }

    /// <summary>Three toy blocks, A and B below and C on top, each letter on its own colour.</summary>
    private static void Letters(SKCanvas c, SKTypeface typeface)
    {
        Block(c, typeface, "A", 40, 132, "#FF6F61");
        Block(c, typeface, "B", 136, 132, "#4FC3F7");
        Block(c, typeface, "C", 88, 42, "#FFD23F");
    }

    private static void Block(SKCanvas c, SKTypeface typeface, string letter, float x, float y, string colour)
    {
        const float s = 80;
        using var shadow = Fill(new SKColor(0, 0, 0, 50));
        c.DrawRoundRect(new SKRect(x + 5, y + 7, x + s + 5, y + s + 7), 12, 12, shadow);
        using var fill = Linear(new SKPoint(0, y), new SKPoint(0, y + s), Lighter(C(colour), 0.3f), C(colour));
        Shape(c, RoundRect(x, y, s, s, 12), fill, Darker(C(colour), 0.55f), 5);
        Glyph(c, typeface, letter, x + s / 2, y + s / 2 + 24, 66, SKColors.White, Darker(C(colour), 0.45f));
    }

    /// <summary>A red circle, a yellow triangle and a blue square.</summary>
    private static void Shapes(SKCanvas c)
    {
        Shape(c, Poly(128, 30, 196, 138, 60, 138), C("#FFD23F"), 6);
        Shape(c, Circle(82, 178, 44), C("#FF5A4E"), 6);
        Shape(c, RoundRect(134, 136, 84, 84, 8), C("#3D8BFF"), 6);
    }

    private static void Glyph(SKCanvas c, SKTypeface typeface, string text, float x, float baseline, float size, SKColor fill, SKColor outline)
    {
        using var font = new SKFont(typeface, size);
        using var edge = new SKPaint { Color = outline, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size / 9, StrokeJoin = SKStrokeJoin.Round };
        using var body = new SKPaint { Color = fill, IsAntialias = true };
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, edge);
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, body);
    }
}
