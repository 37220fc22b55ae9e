/*
 * Draws fourteen fixed 256 x 256 PNGs and returns one Asset record for each, in drawing order.
 * Generate opens the bold font, then hands Png a callback that paints the tile first and one motif
 * on top of it. Png rasterises the callback, encodes it beside its target and moves it into place.
 * The motif methods keep no state: they draw in absolute pixels around the centre (128, 128), back
 * to front, so swapping two calls can change what covers what.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The pictures the local backend serves for onboarding (backend/content/media/images/ and onboarding/): the six
/// interests (a cat for animals, a rocket for space, a ball for sports, notes for music, a tree and flower for
/// nature, a car for vehicles), the two subjects (sums for math, arrow blocks for coding), the three welcome pages
/// and the small headers of the grade, subject and e-mail panels. 256 x 256, each on its own coloured tile.
/// </summary>
internal static class OnboardingPictures
{
    /// <summary>
    /// Canvas side in pixels, also used for the tile margins. The motifs have positions typed in
    /// for 256, so changing this alone would resize the tile but not what stands on it.
    /// </summary>
    private const int S = 256;

    public static List<Asset> Generate(string resourcesRoot)
    {
        // Steps up from the resources folder, which must therefore sit beside backend:
        // /a/Resources leads to /a/backend/content/media.
        var media = Path.Combine(resourcesRoot, "..", "backend", "content", "media");
        // A font that cannot be loaded stops the run here, before the first picture is written.
        using var bold = SKTypeface.FromFile(Path.Combine(resourcesRoot, "Fonts", "DejaVuSans-Bold.ttf"))
                         ?? throw new FileNotFoundException("the bold font is missing");
        var written = new List<Asset>();
        // rel has no extension and serves as both file path and Asset path. The record is added
        // after Png returns, so a picture that fails to write is not listed.
        void Picture(string rel, string tile, Action<SKCanvas> draw)
        {
            Png(Path.Combine(media, rel + ".png"), c =>
            {
                Tile(c, tile);
                draw(c);
            });
            written.Add(new Asset(rel, S, S, "100", "0.5, 0.5", "onboarding picture"));
        }
        Picture("images/interest-animals", "#BFE7A8", Cat);
        Picture("images/interest-space", "#2B3A7A", Rocket);
        Picture("images/interest-sports", "#FFD9A8", Ball);
        Picture("images/interest-music", "#E6C8F2", Notes);
        Picture("images/interest-nature", "#CDEBFA", Nature);
        Picture("images/interest-vehicles", "#FFE08A", Car);
        Picture("images/subject-math", "#BFDDFB", c => Sums(c, bold));
        Picture("images/subject-prog", "#FFE3A3", Arrows);
        Picture("onboarding/getstarted-1", "#BFDDFB", c => PuzzleAndNumbers(c, bold));
        // Same tile and motif as images/subject-prog, so an edit to Arrows changes both pictures.
        Picture("onboarding/getstarted-2", "#FFE3A3", Arrows);
        Picture("onboarding/getstarted-3", "#C9EFC0", Chart);
        Picture("onboarding/pickgrade", "#E3D2F5", Pencil);
        Picture("onboarding/subjects", "#FAD0CC", Book);
        Picture("onboarding/signupemail", "#CDEFF2", Envelope);
        return written;
    }

    private static void Png(string file, Action<SKCanvas> draw)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var bmp = new SKBitmap(new SKImageInfo(S, S, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp)) { c.Clear(SKColors.Transparent); draw(c); }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var tmp = file + ".tmp";
        // The stream closes with this statement, since the file must be complete and closed before
        // the move. A failure while writing touches only the .tmp file and leaves the old picture
        // intact.
        using (var fs = File.Create(tmp)) data.SaveTo(fs);
        File.Move(tmp, file, overwrite: true);
    }

    private static void Tile(SKCanvas c, string colour)
    {
        var r = new SKRect(4, 4, S - 4, S - 4);
        using var body = Linear(new SKPoint(0, 4), new SKPoint(0, S - 4), Lighter(C(colour), 0.25f), C(colour));
        c.DrawRoundRect(r, 40, 40, body);
    }

    private static void Cat(SKCanvas c)
    {
        var orange = C("#F39A3D");
        // Both ears come before the head, whose top at 142 - 72 = 70 then hides their bases. Left
        // and right points mirror about x 128: 62 + 194 = 256.
        Shape(c, Poly(62, 118, 78, 40, 122, 92), orange, 6);
        Shape(c, Poly(194, 118, 178, 40, 134, 92), orange, 6);
        Shape(c, Poly(76, 100, 84, 62, 106, 90), C("#FFC2C2"), 0);
        Shape(c, Poly(180, 100, 172, 62, 150, 90), C("#FFC2C2"), 0);
        Shape(c, Oval(128, 142, 82, 72), orange, 6);
        using var eye = Fill(C("#3A2A1A"));
        c.DrawOval(new SKRect(90, 118, 110, 146), eye);
        c.DrawOval(new SKRect(146, 118, 166, 146), eye);
        using var shine = Fill(SKColors.White);
        c.DrawCircle(103, 126, 4, shine);
        c.DrawCircle(159, 126, 4, shine);
        Shape(c, Poly(118, 160, 138, 160, 128, 172), C("#E8607A"), 3);
        using var ink = Stroke(C("#3A2A1A"), 4);
        ink.StrokeCap = SKStrokeCap.Round;
        using var mouth = new SKPath();
        mouth.MoveTo(128, 172);
        mouth.QuadTo(120, 186, 108, 180);
        mouth.MoveTo(128, 172);
        mouth.QuadTo(136, 186, 148, 180);
        c.DrawPath(mouth, ink);
        foreach (var (x1, y1, x2, y2) in new[] { (96f, 164f, 44f, 152f), (96f, 172f, 44f, 178f), (160f, 164f, 212f, 152f), (160f, 172f, 212f, 178f) })
            c.DrawLine(x1, y1, x2, y2, ink);
    }

    private static void Rocket(SKCanvas c)
    {
        using var star = Fill(C("#FFE680"));
        foreach (var (x, y, r) in new[] { (46f, 50f, 12f), (210f, 70f, 9f), (60f, 200f, 8f), (200f, 196f, 12f), (170f, 34f, 7f) })
        {
            using var p = Star(x, y, r);
            c.DrawPath(p, star);
        }
        c.Save();
        // The rocket is laid out upright and turned 35 degrees clockwise as a whole. The stars are
        // painted before this, so they keep their typed positions.
        c.RotateDegrees(35, 128, 128);
        Shape(c, Poly(104, 170, 80, 206, 108, 196), C("#E84A4A"), 5);
        Shape(c, Poly(152, 170, 176, 206, 148, 196), C("#E84A4A"), 5);
        // Spans y 184 to 244; the body, drawn later down to 196, hides its top 12 pixels.
        using var flame = Oval(128, 214, 16, 30);
        Shape(c, flame, C("#FFB22E"), 4);
        using var body = new SKPath();
        body.MoveTo(128, 30);
        body.CubicTo(176, 70, 164, 150, 152, 196);
        body.LineTo(104, 196);
        body.CubicTo(92, 150, 80, 70, 128, 30);
        body.Close();
        Shape(c, body, C("#F2F4F8"), 6);
        Shape(c, Circle(128, 112, 22), C("#5CC8F2"), 6);
        Shape(c, Poly(112, 48, 144, 48, 128, 30), C("#E84A4A"), 4);
        c.Restore();
    }

    private static void Ball(SKCanvas c)
    {
        Shape(c, Circle(128, 130, 86), C("#F28C28"), 7);
        using var seam = Stroke(C("#7A3B0C"), 6);
        c.DrawLine(42, 130, 214, 130, seam);
        c.DrawLine(128, 44, 128, 216, seam);
        // The curve ends lie on the ball's rim: (70, 66) is 58 across and 64 up from the centre,
        // about 86 away. A new radius needs new end points here.
        using var left = new SKPath();
        left.MoveTo(70, 66);
        left.QuadTo(106, 130, 70, 194);
        using var right = new SKPath();
        right.MoveTo(186, 66);
        right.QuadTo(150, 130, 186, 194);
        c.DrawPath(left, seam);
        c.DrawPath(right, seam);
    }

    private static void Notes(SKCanvas c)
    {
        var ink = C("#5B2A86");
        Shape(c, Oval(86, 186, 30, 22), ink, 0);
        Shape(c, Oval(186, 162, 30, 22), ink, 0);
        using var stem = Fill(ink);
        c.DrawRect(108, 60, 12, 128, stem);
        c.DrawRect(208, 36, 12, 128, stem);
        Shape(c, Poly(108, 60, 220, 36, 220, 70, 108, 94), ink, 0);
    }

    private static void Nature(SKCanvas c)
    {
        using var grass = Fill(C("#6CCB4A"));
        c.DrawRoundRect(new SKRect(4, 196, S - 4, S - 4), 36, 36, grass);
        c.DrawRect(4, 196, S - 8, 24, grass);
        RoundTree(c, 92, 206, 0.78f);
        StemFlower(c, 188, 210, 80, 26, "#FF6F91");
        Sun(c, 206, 56, 26, face: false);
    }

    private static void Car(SKCanvas c)
    {
        // Lower body and cabin overlap between y 116 and 136; joined into one path they get a
        // single outline with no line between them.
        using var body = Union(RoundRect(30, 116, 196, 62, 18), RoundRect(70, 70, 110, 66, 22));
        Shape(c, body, C("#E84A4A"), 6);
        Shape(c, RoundRect(84, 82, 38, 38, 8), C("#BDE8FF"), 4);
        Shape(c, RoundRect(132, 82, 38, 38, 8), C("#BDE8FF"), 4);
        foreach (var x in new[] { 76f, 180f })
        {
            Shape(c, Circle(x, 180, 28), C("#3A3A3A"), 5);
            Shape(c, Circle(x, 180, 11), C("#C8C8C8"), 3);
        }
        Shape(c, Circle(216, 136, 8), C("#FFE066"), 3);
    }

    private static void Sums(SKCanvas c, SKTypeface bold)
    {
        Text(c, bold, "1+2", 128, 118, 86, C("#2F6FC8"));
        Text(c, bold, "=3", 128, 212, 86, C("#E8604C"));
    }

    private static void PuzzleAndNumbers(SKCanvas c, SKTypeface bold)
    {
        float x = 40, y = 78, s = 96, knob = 20;
        // Each knob centre sits 0.55 * 20 = 11 outside the square, so a circle of radius 20
        // reaches 9 back into it and the union stays one piece.
        var piece = Union(RoundRect(x, y, s, s, 10), Circle(x + s / 2, y - knob * 0.55f, knob), Circle(x + s + knob * 0.55f, y + s / 2, knob));
        Shape(c, piece, C("#F5A623"), 6);
        Text(c, bold, "123", 170, 220, 64, C("#2F6FC8"));
    }

    /// <summary>Three command blocks with arrows (up, right, turn), as in the coding puzzles.</summary>
    private static void Arrows(SKCanvas c)
    {
        var colours = new[] { "#4FC3F7", "#8BD35B", "#F2A33A" };
        for (var i = 0; i < 3; i++)
        {
            // Blocks start at y 30, 100 and 170; a height of 58 leaves gaps of 12. The arrows
            // below are typed in for these positions.
            var y = 30 + i * 70f;
            Shape(c, RoundRect(48, y, 160, 58, 14), C(colours[i]), 5);
        }
        var white = SKColors.White;
        Shape(c, Poly(128, 38, 150, 64, 136, 64, 136, 80, 120, 80, 120, 64, 106, 64), white, 3);
        Shape(c, Poly(160, 129, 134, 107, 134, 121, 98, 121, 98, 137, 134, 137, 134, 151), white, 3);
        using var turn = Stroke(white, 9);
        turn.StrokeCap = SKStrokeCap.Round;
        // Starts at 200 degrees, left and slightly above the middle, and runs 250 degrees
        // clockwise to the bottom. The arrow head drawn next sits at the start of the arc, so the
        // turn points left.
        c.DrawArc(new SKRect(104, 178, 152, 226), 200, 250, false, turn);
        Shape(c, Poly(100, 190, 120, 176, 120, 202), white, 3);
    }

    private static void Chart(SKCanvas c)
    {
        var bars = new[] { ("#F2A33A", 70f), ("#4FC3F7", 110f), ("#8BD35B", 150f) };
        for (var i = 0; i < 3; i++)
            Shape(c, RoundRect(50 + i * 56, 210 - bars[i].Item2, 44, bars[i].Item2, 8), C(bars[i].Item1), 5);
        using var axis = Stroke(C("#3A5A3A"), 6);
        c.DrawLine(38, 212, 222, 212, axis);
        using var star = Star(196, 52, 26);
        Shape(c, star, C("#FFD23F"), 4);
    }

    private static void Pencil(SKCanvas c)
    {
        c.Save();
        // The pencil is laid out flat with its tip at the left, then turned 40 degrees
        // anticlockwise about the centre.
        c.RotateDegrees(-40, 128, 128);
        Shape(c, RoundRect(66, 108, 120, 40, 6), C("#FFC83D"), 5);
        Shape(c, RoundRect(186, 108, 26, 40, 6), C("#F28BA8"), 5);
        Shape(c, Poly(66, 108, 66, 148, 30, 128), C("#F3D9B1"), 5);
        // Covers the end of the wooden cone: at x 42 the cone reaches 20 * 12 / 36 = 6.7 above and
        // below 128, hence 121 and 135.
        Shape(c, Poly(42, 121, 42, 135, 30, 128), C("#3A3A3A"), 0);
        c.Restore();
    }

    private static void Book(SKCanvas c)
    {
        Shape(c, Poly(128, 76, 128, 206, 40, 190, 40, 60), C("#4FC3F7"), 6);
        Shape(c, Poly(128, 76, 128, 206, 216, 190, 216, 60), C("#6CCB4A"), 6);
        using var line = Stroke(SKColors.White, 5);
        foreach (var y in new[] { 100f, 124f, 148f })
        {
            c.DrawLine(58, y - 8, 112, y, line);
            c.DrawLine(144, y, 198, y - 8, line);
        }
    }

    private static void Envelope(SKCanvas c)
    {
        Shape(c, RoundRect(36, 70, 184, 126, 12), C("#FFFFFF"), 6);
        using var flap = Stroke(C("#3A6A8A"), 6);
        flap.StrokeJoin = SKStrokeJoin.Round;
        using var v = new SKPath();
        v.MoveTo(42, 78);
        v.LineTo(128, 146);
        v.LineTo(214, 78);
        c.DrawPath(v, flap);
        using var heart = Heart(196, 84, 0.8f);
        Shape(c, heart, C("#E84A6A"), 3);
    }

    /// <summary>
    /// Draws one centred line whose letters stand on baseline. The edge goes first, a tenth of the
    /// size wide, and the fill then covers its inner half: at size 86 the stroke is 8.6 and 4.3
    /// shows outside.
    /// </summary>
    private static void Text(SKCanvas c, SKTypeface bold, string text, float x, float baseline, float size, SKColor colour)
    {
        using var font = new SKFont(bold, size);
        using var edge = new SKPaint { Color = Darker(colour, 0.5f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size / 10, StrokeJoin = SKStrokeJoin.Round };
        using var fill = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, edge);
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, fill);
    }
}
