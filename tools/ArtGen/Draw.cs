/*
 * Turns shape parameters into drawing on a SkiaSharp canvas and can save the result as a PNG.
 * Paint makers and path makers return new objects that the caller owns and disposes, Shape fills
 * and outlines a path, and picture methods such as Sun, Hill and Bee combine these. Nothing is
 * kept between calls, so the only lasting effect is on the canvas. There y grows downward and
 * later drawing covers earlier, which makes the order of calls matter. Bee, Butterfly and Ladybug
 * change the canvas transform and restore it before they return.
 */
using SkiaSharp;

namespace Nubiro.Tools.ArtGen;

/// <summary>Small vector drawing kit shared by every generator: paints, gradients and
/// the recurring friendly shapes (clouds, sun, hills, trees, flowers, faces).</summary>
internal static class Draw
{
    public static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// A <paramref name="w"/> by <paramref name="h"/> picture drawn on a clear canvas and written as a PNG, its folder
    /// made first; the file is written whole under another name and then moved over the old one.
    /// </summary>
    public static void Png(string file, int w, int h, Action<SKCanvas> draw)
    {
        // The path needs a folder part: for a bare file name GetDirectoryName gives an empty
        // string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed before the bitmap is encoded, so drawing is finished by then. If
        // draw throws, no picture file has been written yet and an existing one stays as it was.
        using (var c = new SKCanvas(bmp)) { c.Clear(SKColors.Transparent); draw(c); }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The temporary file sits in the same folder, so the move is a rename rather than a copy
        // across volumes. The stream is closed before the move, since Windows refuses to move a
        // file that is still open for writing.
        var tmp = file + ".tmp";
        using (var fs = File.Create(tmp)) data.SaveTo(fs);
        File.Move(tmp, file, overwrite: true);
    }

    /// <summary>
    /// Scales each channel towards black and keeps alpha. The byte cast drops the fraction, so 201
    /// at f = 0.5 gives 100. Keep f within 0 to 1, or a channel can leave the byte range.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.7f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel the fraction f of its distance to 255: 55 at f = 0.25 gives 55 + 200 *
    /// 0.25 = 105. At f = 1 the result is white with the old alpha.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.4f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f),
            (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// With null positions the colours are spread evenly from a to b. Clamp carries the end colours
    /// on past both points, so a shape may stick out beyond the gradient line and still be painted.
    /// </summary>
    public static SKPaint Linear(SKPoint a, SKPoint b, params SKColor[] colors)
    {
        var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        p.Shader = SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp);
        return p;
    }

    /// <summary>
    /// Spaces the colours evenly from the centre outwards: three colours sit at 0, half the radius
    /// and the full radius. Everything farther out gets the last colour.
    /// </summary>
    public static SKPaint Radial(SKPoint center, float radius, params SKColor[] colors)
    {
        var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        p.Shader = SKShader.CreateRadialGradient(center, radius, colors, null, SKShaderTileMode.Clamp);
        return p;
    }

    /// <summary>Fills a path with a paint and outlines it in a darker shade of <paramref name="outline"/>.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKPaint fill, SKColor outline, float width = 4f)
    {
        // The outline colour is used exactly as passed; darkening is up to the caller. The stroke
        // is centred on the path, so half its width lies outside the shape and half covers the
        // fill.
        c.DrawPath(path, fill);
        // Zero means no outline. The test is needed because Skia draws a stroke of width 0 as a
        // thin hairline, not as nothing.
        if (width > 0)
        {
            using var s = Stroke(outline, width);
            c.DrawPath(path, s);
        }
    }

    public static void Shape(SKCanvas c, SKPath path, SKColor fill, float width = 4f)
    {
        using var f = Fill(fill);
        Shape(c, path, f, Darker(fill, 0.6f), width);
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float x, float y, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        return p;
    }

    /// <summary>
    /// Here (x, y) is the top left corner, while Circle and Oval take the centre.
    /// </summary>
    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>
    /// Takes x, y pairs and closes the outline itself, so the first point need not be repeated. At
    /// least one pair is needed, and an odd count fails: with five numbers the step at i = 4 reads
    /// xy[5], which is out of range.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>
    /// Merges the paths into one outline, so that Shape draws no inner lines where they overlap.
    /// Works from a copy of the first path, leaving the inputs unchanged, and needs at least one
    /// path.
    /// </summary>
    public static SKPath Union(params SKPath[] paths)
    {
        var result = new SKPath(paths[0]);
        for (int i = 1; i < paths.Length; i++)
        {
            // Op returns null when Skia can't combine the two; the result so far is then kept and
            // that path is left out.
            var next = result.Op(paths[i], SKPathOp.Union) ?? result;
            result = next;
        }
        return result;
    }

    public static void Sky(SKCanvas c, int w, int h, string top, string bottom)
    {
        using var p = Linear(new SKPoint(0, 0), new SKPoint(0, h), C(top), C(bottom));
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>
    /// Three puffs over a rounded base. At s = 1 the cloud spans x - 88 to x + 92 and y - 64 to y +
    /// 55, so (x, y) is near its middle but not exactly there.
    /// </summary>
    public static SKPath CloudPath(float x, float y, float s)
    {
        return Union(
            Circle(x - 50 * s, y + 10 * s, 38 * s),
            Circle(x, y - 12 * s, 52 * s),
            Circle(x + 52 * s, y + 6 * s, 40 * s),
            RoundRect(x - 88 * s, y + 5 * s, 180 * s, 45 * s, 22 * s));
    }

    public static void Cloud(SKCanvas c, float x, float y, float s, string color = "#FFFFFF", bool face = false)
    {
        using var path = CloudPath(x, y, s);
        var col = C(color);
        using var fill = Linear(new SKPoint(x, y - 60 * s), new SKPoint(x, y + 50 * s), col, Darker(col, 0.92f));
        Shape(c, path, fill, Darker(col, 0.75f), 3 * s);
        if (face) Face(c, x, y + 12 * s, 0.55f * s, C("#6E7F99"));
    }

    /// <summary>
    /// The rays reach 1.55 * r from the centre, so a sun with r = 100 needs 155 px of room on each
    /// side.
    /// </summary>
    public static void Sun(SKCanvas c, float x, float y, float r, bool face = true)
    {
        using var ray = Fill(C("#FFD23F"));
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            // The ray's base corners lie 0.13 radians, about 7.4 degrees, either side of its tip.
            // With rays 30 degrees apart this leaves gaps between them, and the 1.12 factor keeps
            // their bases clear of the disc.
            double a1 = a - 0.13, a2 = a + 0.13;
            using var path = Poly(
                x + (float)Math.Cos(a1) * r * 1.12f, y + (float)Math.Sin(a1) * r * 1.12f,
                x + (float)Math.Cos(a) * r * 1.55f, y + (float)Math.Sin(a) * r * 1.55f,
                x + (float)Math.Cos(a2) * r * 1.12f, y + (float)Math.Sin(a2) * r * 1.12f);
            c.DrawPath(path, ray);
        }
        // The gradient starts up and left of the centre to look like a highlight. The far rim is
        // about 1.42 * r from that point, beyond the 1.3 * r radius, so it gets the plain end
        // colour.
        using var disc = Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.3f, C("#FFF27A"), C("#FFB81C"));
        using var circle = Circle(x, y, r);
        Shape(c, circle, disc, C("#E8900C"), r * 0.06f);
        if (face) Face(c, x, y + r * 0.1f, r / 60f, C("#8A4B00"));
    }

    /// <summary>Friendly face: two eyes with shine, a smile and pink cheeks, centred on (x, y); s = 1 is about 60 px wide.</summary>
    public static void Face(SKCanvas c, float x, float y, float s, SKColor ink, bool cheeks = true)
    {
        float ex = 18 * s, ey = -8 * s;
        using var eye = Fill(C("#2B2B3A"));
        using var shine = Fill(SKColors.White);
        foreach (var side in new[] { -1f, 1f })
        {
            c.DrawOval(new SKRect(x + side * ex - 6 * s, y + ey - 8 * s, x + side * ex + 6 * s, y + ey + 8 * s), eye);
            // The shine is shifted the same way in both eyes, not mirrored by side, so the light
            // seems to come from one direction.
            c.DrawCircle(x + side * ex + 2 * s, y + ey - 3.5f * s, 2.6f * s, shine);
        }
        if (cheeks)
        {
            using var blush = Fill(C("#FF8FA3").WithAlpha(150));
            c.DrawOval(new SKRect(x - 34 * s, y + 2 * s, x - 20 * s, y + 11 * s), blush);
            c.DrawOval(new SKRect(x + 20 * s, y + 2 * s, x + 34 * s, y + 11 * s), blush);
        }
        using var smile = Stroke(ink, 3.5f * s);
        using var sp = new SKPath();
        sp.MoveTo(x - 11 * s, y + 6 * s);
        // The curve only goes halfway to its control point: the mouth's lowest point is y + 11.5 *
        // s, not y + 17 * s.
        sp.QuadTo(x, y + 17 * s, x + 11 * s, y + 6 * s);
        c.DrawPath(sp, smile);
    }

    public static void Eye(SKCanvas c, float x, float y, float r)
    {
        using var white = Fill(SKColors.White);
        using var ink = Fill(C("#2B2B3A"));
        using var line = Stroke(C("#2B2B3A"), r * 0.18f);
        c.DrawCircle(x, y, r, white);
        c.DrawCircle(x, y, r, line);
        // The pupil is off centre, so the eye looks right and slightly down. Its far edge is about
        // 0.73 * r out, inside the white and its outline, and the highlight that follows fits
        // inside the pupil.
        c.DrawCircle(x + r * 0.15f, y + r * 0.1f, r * 0.55f, ink);
        c.DrawCircle(x + r * 0.32f, y - r * 0.12f, r * 0.2f, white);
    }

    /// <summary>A rolling ground band from y (at its lowest wave) down to the bottom of the picture.</summary>
    public static void Hill(SKCanvas c, int w, int h, float y, float amp, float waves, float phase, string top, string bottom)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        // 65 points run from the left edge to the right, joined by straight lines short enough to
        // look like a curve.
        for (int i = 0; i <= 64; i++)
        {
            float x = w * i / 64f;
            // The sine is mapped to 0 to 1, so the edge stays between y - amp at a crest and y in
            // a trough. With y = 232 and amp = 16 it moves between 216 and 232. The waves value
            // counts full waves across the width, and phase shifts them in radians.
            float yy = y - amp * (float)(0.5 + 0.5 * Math.Sin(phase + waves * Math.PI * 2 * i / 64.0));
            path.LineTo(x, yy);
        }
        path.LineTo(w, h);
        path.Close();
        using var fill = Linear(new SKPoint(0, y - amp), new SKPoint(0, h), C(top), C(bottom));
        Shape(c, path, fill, Darker(C(top), 0.75f), 3);
    }

    public static void RoundTree(SKCanvas c, float x, float groundY, float s, string leaf = "#4CB944")
    {
        // The trunk ends 2 * s below groundY so that no gap shows at the ground. The crown is
        // drawn later and hides the trunk's top; the whole tree is about 232 * s tall.
        using var trunk = RoundRect(x - 14 * s, groundY - 120 * s, 28 * s, 122 * s, 8 * s);
        Shape(c, trunk, C("#9A6234"), 3 * s);
        using var crown = Union(Circle(x, groundY - 170 * s, 62 * s), Circle(x - 48 * s, groundY - 130 * s, 45 * s),
            Circle(x + 48 * s, groundY - 130 * s, 45 * s));
        var col = C(leaf);
        using var fill = Radial(new SKPoint(x - 30 * s, groundY - 200 * s), 150 * s, Lighter(col, 0.25f), Darker(col, 0.85f));
        Shape(c, crown, fill, Darker(col, 0.6f), 3.5f * s);
    }

    public static void PineTree(SKCanvas c, float x, float groundY, float s, string leaf = "#2E9E5B", bool snow = false)
    {
        using var trunk = RoundRect(x - 10 * s, groundY - 40 * s, 20 * s, 42 * s, 4 * s);
        Shape(c, trunk, C("#8A5A2E"), 3 * s);
        var col = C(leaf);
        // Each tier is 130 * s tall and sits 38 * s lower than the one before, with half widths of
        // 48, 62 and 76 times s. Going from top to bottom lets each wider tier overlap the one
        // above.
        for (int i = 0; i < 3; i++)
        {
            float top = groundY - (150 - i * 38) * s - 40 * s;
            float bot = groundY - (70 - i * 38) * s - 10 * s + 20 * s;
            float half = (48 + i * 14) * s;
            using var tri = Poly(x, top, x + half, bot, x - half, bot);
            Shape(c, tri, col, 3 * s);
            if (snow)
            {
                // The outer corners use 0.45 for both width and height, which puts them exactly on
                // the tier's sloping edges. The points between them vary in height to give the
                // snow a ragged lower edge.
                using var cap = Poly(x, top, x + half * 0.45f, top + (bot - top) * 0.45f, x + half * 0.15f, top + (bot - top) * 0.38f,
                    x - half * 0.1f, top + (bot - top) * 0.48f, x - half * 0.45f, top + (bot - top) * 0.45f);
                using var wp = Fill(SKColors.White);
                c.DrawPath(cap, wp);
            }
        }
    }

    public static void Flower(SKCanvas c, float x, float y, float r, string petal, string center = "#FFD23F", int petals = 6)
    {
        var pc = C(petal);
        using var pf = Fill(pc);
        // The floor of 1.5 keeps the outline visible on small flowers: r = 10 would give 0.8. It
        // stops applying above r = 18.75.
        using var ps = Stroke(Darker(pc, 0.7f), Math.Max(1.5f, r * 0.08f));
        for (int i = 0; i < petals; i++)
        {
            double a = i * 2 * Math.PI / petals;
            float px = x + (float)Math.Cos(a) * r * 0.62f, py = y + (float)Math.Sin(a) * r * 0.62f;
            // Each petal is filled and outlined before the next, so neighbours overlap like
            // scales. Petals reach 1.07 * r from the centre, and the disc drawn last covers their
            // inner ends.
            c.DrawCircle(px, py, r * 0.45f, pf);
            c.DrawCircle(px, py, r * 0.45f, ps);
        }
        using var cc = Circle(x, y, r * 0.38f);
        Shape(c, cc, C(center), Math.Max(1.5f, r * 0.08f));
    }

    /// <summary>
    /// The height runs from the ground to the flower's centre, so the petals rise above it. The
    /// flower is drawn last to cover the stem's end.
    /// </summary>
    public static void StemFlower(SKCanvas c, float x, float groundY, float height, float r, string petal)
    {
        using var stem = Stroke(C("#3F9A3A"), Math.Max(3, r * 0.18f));
        c.DrawLine(x, groundY, x, groundY - height, stem);
        using var leaf = new SKPath();
        leaf.MoveTo(x, groundY - height * 0.35f);
        leaf.QuadTo(x + r * 1.2f, groundY - height * 0.55f, x + r * 1.4f, groundY - height * 0.3f);
        // The second curve returns to the leaf's starting point on the stem, so the outline is
        // complete without Close.
        leaf.QuadTo(x + r * 0.6f, groundY - height * 0.25f, x, groundY - height * 0.35f);
        Shape(c, leaf, C("#5CC24F"), 2);
        Flower(c, x, groundY - height, r, petal);
    }

    public static void GrassTufts(SKCanvas c, int w, float y, int count, int seed, string color = "#3E9E3A")
    {
        // The fixed seed gives the same grass on each run. A tuft takes two numbers, x and then y,
        // so adding or reordering draws from rnd moves the tufts that follow.
        var rnd = new Random(seed);
        using var p = Stroke(C(color), 3);
        for (int i = 0; i < count; i++)
        {
            float x = (float)rnd.NextDouble() * w;
            float yy = y + (float)rnd.NextDouble() * 40;
            c.DrawLine(x, yy, x - 6, yy - 14, p);
            c.DrawLine(x + 4, yy, x + 4, yy - 18, p);
            c.DrawLine(x + 8, yy, x + 15, yy - 13, p);
        }
    }

    /// <summary>
    /// Walks round 2 * points corners, even ones at r and odd ones at r * inner. Five points give
    /// steps of 36 degrees, and the default of -90 puts the first tip straight up.
    /// </summary>
    public static SKPath Star(float x, float y, float r, float inner = 0.45f, int points = 5, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            float rr = i % 2 == 0 ? r : r * inner;
            float px = x + (float)Math.Cos(a) * rr, py = y + (float)Math.Sin(a) * rr;
            if (i == 0) p.MoveTo(px, py); else p.LineTo(px, py);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Two mirrored curves run from the bottom tip at y + 30 * s to the notch at y - 18 * s and
    /// back. The heart is about 60 * s wide.
    /// </summary>
    public static SKPath Heart(float x, float y, float s)
    {
        var p = new SKPath();
        p.MoveTo(x, y + 30 * s);
        p.CubicTo(x - 50 * s, y - 5 * s, x - 28 * s, y - 42 * s, x, y - 18 * s);
        p.CubicTo(x + 28 * s, y - 42 * s, x + 50 * s, y - 5 * s, x, y + 30 * s);
        p.Close();
        return p;
    }

    public static SKPath Drop(float x, float y, float s)
    {
        var p = new SKPath();
        p.MoveTo(x, y - 20 * s);
        p.CubicTo(x + 4 * s, y - 10 * s, x + 12 * s, y - 2 * s, x + 12 * s, y + 7 * s);
        // The arc starts at the right end of the oval, exactly where the first curve stopped, and
        // goes clockwise through the bottom to the left end. The two sides therefore join it
        // without a connecting line.
        p.ArcTo(new SKRect(x - 12 * s, y - 5 * s, x + 12 * s, y + 19 * s), 0, 180, false);
        p.CubicTo(x - 12 * s, y - 2 * s, x - 4 * s, y - 10 * s, x, y - 20 * s);
        p.Close();
        return p;
    }

    public static void Rainbow(SKCanvas c, float x, float y, float r, float band, byte alpha = 255)
    {
        string[] cols = { "#FF5A5A", "#FF9F40", "#FFE14D", "#6BD66B", "#4DB6FF", "#9B7BFF" };
        for (int i = 0; i < cols.Length; i++)
        {
            using var p = Stroke(C(cols[i]).WithAlpha(alpha), band);
            // Round caps would bulge below the rainbow's flat ends and run into the neighbouring
            // bands.
            p.StrokeCap = SKStrokeCap.Butt;
            // r is the middle line of the outermost band, and each next one is a band width
            // smaller, so they touch without gaps. With r = 100 and band = 10 the middle lines go
            // from 100 to 50; r must be more than 5 * band.
            float rr = r - i * band;
            c.DrawArc(new SKRect(x - rr, y - rr, x + rr, y + rr), 180, 180, false, p);
        }
    }

    /// <summary>A cute round bee, body about 80 px long at s = 1, facing right.</summary>
    public static void Bee(SKCanvas c, float x, float y, float s, float rotDeg = 0)
    {
        c.Save();
        // The calls apply to a point in reverse: it is scaled, then rotated, then moved. The bee
        // therefore turns about its own centre, and the numbers below are in unscaled bee units.
        c.Translate(x, y);
        c.RotateDegrees(rotDeg);
        c.Scale(s);
        using var wing = Fill(C("#DDF3FF").WithAlpha(220));
        using var wingLine = Stroke(C("#8FB8D6"), 2.5f);
        foreach (var (wx, wy, rot) in new[] { (-8f, -34f, -20f), (10f, -36f, 15f) })
        {
            c.Save(); c.Translate(wx, wy); c.RotateDegrees(rot);
            c.DrawOval(new SKRect(-14, -22, 14, 22), wing);
            c.DrawOval(new SKRect(-14, -22, 14, 22), wingLine);
            c.Restore();
        }
        using var body = Oval(0, 0, 40, 30);
        Shape(c, body, C("#FFCC1F"), 3);
        c.Save();
        // The clip cuts the straight stripes to the body's curve and lasts until the inner
        // Restore.
        c.ClipPath(body);
        using var stripe = Fill(C("#3A2E2A"));
        c.DrawRect(-18, -40, 11, 80, stripe);
        c.DrawRect(2, -40, 11, 80, stripe);
        c.Restore();
        using var outline = Stroke(C("#3A2E2A"), 3);
        // The stripes have painted over the inner half of the first outline, so the body is
        // outlined again on top.
        c.DrawPath(body, outline);
        using var sting = Poly(-40, -5, -52, 0, -40, 5);
        Shape(c, sting, C("#3A2E2A"), 0);
        Eye(c, 24, -8, 8);
        using var smile = Stroke(C("#3A2E2A"), 2.5f);
        c.DrawArc(new SKRect(20, 0, 36, 14), 10, 150, false, smile);
        using var ant = Stroke(C("#3A2E2A"), 2.5f);
        c.DrawLine(26, -26, 32, -42, ant);
        c.DrawLine(32, -24, 42, -38, ant);
        using var tip = Fill(C("#3A2E2A"));
        c.DrawCircle(32, -42, 3.5f, tip);
        c.DrawCircle(42, -38, 3.5f, tip);
        c.Restore();
    }

    public static void Butterfly(SKCanvas c, float x, float y, float s, string a, string b)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        foreach (var side in new[] { -1f, 1f })
        {
            using var up = Oval(side * 22, -14, 22, 20);
            Shape(c, up, C(a), 2.5f);
            using var down = Oval(side * 16, 16, 14, 14);
            Shape(c, down, C(b), 2.5f);
            using var dot = Fill(SKColors.White.WithAlpha(200));
            c.DrawCircle(side * 24, -16, 6, dot);
        }
        // Drawn after both pairs of wings to cover the place where they meet in the middle.
        using var body = Oval(0, 0, 5, 24);
        Shape(c, body, C("#4A3B5C"), 0);
        using var ant = Stroke(C("#4A3B5C"), 2);
        c.DrawLine(0, -22, -8, -36, ant);
        c.DrawLine(0, -22, 8, -36, ant);
        c.Restore();
    }

    public static void Ladybug(SKCanvas c, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s);
        // The head comes before the body, so the body's front edge overlaps it.
        using var head = Circle(22, 0, 11);
        Shape(c, head, C("#2B2B3A"), 0);
        using var body = Oval(0, 0, 24, 20);
        Shape(c, body, C("#E8302F"), 2.5f);
        using var line = Stroke(C("#2B2B3A"), 2.5f);
        c.DrawLine(-24, 0, 22, 0, line);
        using var dot = Fill(C("#2B2B3A"));
        foreach (var (dx, dy) in new[] { (-10f, -9f), (6f, -10f), (-8f, 9f), (8f, 10f) }) c.DrawCircle(dx, dy, 4.5f, dot);
        using var w = Fill(SKColors.White);
        c.DrawCircle(27, -4, 3, w);
        c.Restore();
    }

    public static void Snowflake(SKCanvas c, float x, float y, float r, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3;
            float ex = x + (float)Math.Cos(a) * r, ey = y + (float)Math.Sin(a) * r;
            c.DrawLine(x, y, ex, ey, p);
            float mx = x + (float)Math.Cos(a) * r * 0.6f, my = y + (float)Math.Sin(a) * r * 0.6f;
            // Two twigs leave each arm at 60% of its length, turned 0.6 radians, about 34 degrees,
            // to either side. They end well short of the arm's tip.
            foreach (var d in new[] { -0.6, 0.6 })
            {
                c.DrawLine(mx, my, mx + (float)Math.Cos(a + d) * r * 0.32f, my + (float)Math.Sin(a + d) * r * 0.32f, p);
            }
        }
    }

    public static void Apple(SKCanvas c, float x, float y, float r, string color = "#E8302F")
    {
        using var body = Union(Circle(x - r * 0.42f, y, r * 0.78f), Circle(x + r * 0.42f, y, r * 0.78f), Circle(x, y + r * 0.15f, r * 0.85f));
        var col = C(color);
        // The plain colour is reached 0.8 * r from the highlight, with the lighter shade before it
        // and the darker after.
        using var fill = Radial(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.6f, Lighter(col, 0.35f), col, Darker(col, 0.75f));
        Shape(c, body, fill, Darker(col, 0.55f), Math.Max(2, r * 0.09f));
        using var stem = Stroke(C("#6B3E1E"), Math.Max(2, r * 0.14f));
        // The stem starts inside the body, whose top in the middle is at y - 0.7 * r, so it looks
        // rooted there.
        c.DrawLine(x, y - r * 0.6f, x + r * 0.1f, y - r * 1.05f, stem);
        using var leaf = new SKPath();
        leaf.MoveTo(x + r * 0.08f, y - r * 0.85f);
        leaf.QuadTo(x + r * 0.5f, y - r * 1.25f, x + r * 0.85f, y - r * 0.95f);
        leaf.QuadTo(x + r * 0.45f, y - r * 0.7f, x + r * 0.08f, y - r * 0.85f);
        Shape(c, leaf, C("#5CC24F"), Math.Max(1.5f, r * 0.06f));
        using var shine = Fill(SKColors.White.WithAlpha(170));
        c.DrawOval(new SKRect(x - r * 0.6f, y - r * 0.45f, x - r * 0.3f, y - r * 0.05f), shine);
    }

    public static SKPath Gear(float x, float y, float r, int teeth = 8)
    {
        var p = new SKPath();
        for (int i = 0; i < teeth * 4; i++)
        {
            double a = (i / (teeth * 4.0)) * Math.PI * 2;
            // Four points make one tooth: two at r for its top, then two at 0.78 * r for the gap.
            // Eight teeth give 32 points, 11.25 degrees apart, and the lines between the two radii
            // form the sloping sides.
            float rr = (i % 4 == 0 || i % 4 == 1) ? r : r * 0.78f;
            float px = x + (float)Math.Cos(a) * rr, py = y + (float)Math.Sin(a) * rr;
            if (i == 0) p.MoveTo(px, py); else p.LineTo(px, py);
        }
        p.Close();
        var hole = Circle(x, y, r * 0.34f);
        // The hole is cut out of the path, so whatever lies behind the gear shows through. If Skia
        // can't do the cut, the gear is returned without a hole.
        return p.Op(hole, SKPathOp.Difference) ?? p;
    }
}
