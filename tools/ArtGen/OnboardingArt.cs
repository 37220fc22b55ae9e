/*
 * Draws the onboarding pictures and writes them as PNG files below a media root. Generate pairs
 * each relative path and size with a drawing callback and returns the written paths in drawing
 * order. Scene methods such as WelcomeCoding or Space use fixed pixels of their own canvas, while
 * the shape methods take a position, and many a scale, so that several pictures can share them.
 * Later shapes cover earlier ones, so the order of calls inside a method is the layering. Most
 * shapes go through Ink, which disposes the path it is given, and each method that moves, turns or
 * clips the canvas restores it before it ends.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The pictures the local backend serves to the onboarding panels, under backend/content/media/: the three welcome
/// pages (number blocks, a robot's path to its flag, steps up to a cup), the panel headers (books and a pencil,
/// numbers and a robot, a letter), the six interests (a cat, a rocket, two balls, music notes, a tree, a car) and
/// the two subjects (number blocks, a robot on arrow blocks). Only digits and signs, no words: every language
/// gets the same files.
/// </summary>
internal static class OnboardingArt
{
    /// <summary>
    /// Kept as a hex string, unlike the colours Shape takes, so each use has to pass it through C.
    /// </summary>
    private const string Outline = "#3B3350";

    public static IReadOnlyList<string> Generate(string mediaRoot)
    {
        var written = new List<string>();
        // This local function hides the Png imported from Draw, so the call inside must stay
        // qualified as Draw.Png; a bare Png would call itself. The path joins the list only after
        // the drawing call has returned, so a picture that throws is not listed.
        void Png(string rel, int w, int h, Action<SKCanvas> draw)
        {
            var file = Path.Combine(mediaRoot, rel);
            Draw.Png(file, w, h, draw);
            written.Add(file);
        }

        Png("onboarding/getstarted-1.png", 900, 300, WelcomeNumbers);
        Png("onboarding/getstarted-2.png", 900, 300, WelcomeCoding);
        Png("onboarding/getstarted-3.png", 900, 300, WelcomeProgress);
        Png("onboarding/pickgrade.png", 220, 160, c => BooksAndPencil(c, 110, 84, 1f));
        Png("onboarding/subjects.png", 220, 160, c =>
        {
            NumberBlock(c, 62, 96, 70, "1", "#2F80ED");
            // The plus block stands on the block below: it reaches down to 36 + 26 = 62, and the
            // lower one starts at 96 - 35 = 61.
            NumberBlock(c, 62, 36, 52, "+", "#F2994A");
            RobotHead(c, 160, 88, 0.85f);
        });
        Png("onboarding/signupemail.png", 220, 160, c => Envelope(c, 110, 82, 1f));
        Png("images/interest-animals.png", 240, 150, c => CatFace(c, 120, 80, 1f));
        Png("images/interest-space.png", 240, 150, Space);
        Png("images/interest-sports.png", 240, 150, c =>
        {
            SoccerBall(c, 82, 78, 56);
            Basketball(c, 170, 88, 46);
        });
        Png("images/interest-music.png", 240, 150, Music);
        Png("images/interest-nature.png", 240, 150, Nature);
        Png("images/interest-vehicles.png", 240, 150, c => Car(c, 120, 84, 1f));
        Png("images/subject-math.png", 320, 200, c =>
        {
            NumberBlock(c, 62, 120, 96, "1", "#EB5757");
            NumberBlock(c, 160, 120, 96, "2", "#2F80ED");
            NumberBlock(c, 258, 120, 96, "3", "#27AE60");
            // The signs sit over the gaps between the digits: 111 is midway between 62 and 160,
            // and 209 midway between 160 and 258. They reach down to y 76 while the digits start
            // at 72, so they are drawn last to stand in front.
            NumberBlock(c, 111, 44, 64, "+", "#F2C94C");
            NumberBlock(c, 209, 44, 64, "=", "#9B51E0");
        });
        Png("images/subject-prog.png", 320, 200, c =>
        {
            RobotHead(c, 160, 84, 0.95f);
            ArrowBlock(c, 82, 160, 0, "#2F80ED");
            // Angles are in degrees clockwise with 0 pointing right, so -90 turns this arrow
            // upwards.
            ArrowBlock(c, 160, 160, -90, "#27AE60");
            ArrowBlock(c, 238, 160, 0, "#F2994A");
        });
        return written;
    }

    /// <summary>
    /// Fills and outlines a path, then disposes it: ownership passes to this method. A caller that
    /// still needs the path, or holds it in a using, passes a copy with new SKPath(path), as
    /// WelcomeCoding does for its stars.
    /// </summary>
    private static void Ink(SKCanvas c, SKPath path, string fill, float width = 4f)
    {
        using var f = Fill(C(fill));
        Shape(c, path, f, C(Outline), width);
        path.Dispose();
    }

    private static void Label(SKCanvas c, string text, float x, float y, float size, string col)
    {
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);
        using var font = new SKFont(typeface, size);
        using var paint = Fill(C(col));
        // DrawText puts the text's baseline at the given y, so the baseline is moved down by 0.36
        // of the size to centre the digit on y. At size 62 that is about 22 px.
        c.DrawText(text, x, y + size * 0.36f, SKTextAlign.Center, font, paint);
    }

    /// <summary>
    /// Paints the sky inside a rounded rectangle 4 px in from the edges of a 900 x 300 canvas; the
    /// numbers are fixed, so it fits only pictures of that size. Without the Restore the clip would
    /// stay on and cut whatever the welcome page draws next.
    /// </summary>
    private static void Backdrop(SKCanvas c, string top, string bottom)
    {
        using var clip = RoundRect(4, 4, 892, 292, 36);
        c.Save();
        c.ClipPath(clip, antialias: true);
        Sky(c, 900, 300, top, bottom);
        c.Restore();
    }

    // ---------------------------------------------------------------- welcome pages

    /// <summary>Toy blocks 1 + 2 = 3 on the grass under the sun, a puzzle piece beside them.</summary>
    private static void WelcomeNumbers(SKCanvas c)
    {
        Backdrop(c, "#9ED8FF", "#DDF3FF");
        Sun(c, 92, 80, 40);
        Cloud(c, 760, 70, 0.55f);
        // The using owns the ground path, so Ink gets a copy to dispose.
        using (var ground = RoundRect(4, 226, 892, 66, 30)) Ink(c, new SKPath(ground), "#8ED36B", 0);
        var blocks = new[] { ("1", "#EB5757"), ("+", "#F2C94C"), ("2", "#2F80ED"), ("=", "#9B51E0"), ("3", "#27AE60") };
        for (var i = 0; i < blocks.Length; i++)
        {
            var (t, col) = blocks[i];
            // Even positions hold digits and odd ones signs. The two sizes have their own centres
            // so that both stand on the ground's top edge at y 226: 176 + 50 for a digit, 188 + 38
            // for a sign.
            var big = i % 2 == 0;
            NumberBlock(c, 220 + i * 104, big ? 176 : 188, big ? 100 : 76, t, col);
        }
        PuzzlePiece(c, 790, 190, 1f, "#F2994A");
    }

    /// <summary>A robot at the start of a board, arrows along its path to a flag.</summary>
    private static void WelcomeCoding(SKCanvas c)
    {
        Backdrop(c, "#C9F2E0", "#F2FFF8");
        // Three rows of six 86 px cells cover x 200 to 716 and y 32 to 290, which stays within the
        // backdrop.
        const float cell = 86, x0 = 200, y0 = 32;
        using var light = Fill(C("#FFFFFF"));
        using var dark = Fill(C("#D8EEF9"));
        using var grid = Stroke(C("#7FA7C4"), 3);
        for (var r = 0; r < 3; r++)
            for (var col = 0; col < 6; col++)
            {
                var rect = new SKRect(x0 + col * cell, y0 + r * cell, x0 + (col + 1) * cell, y0 + (r + 1) * cell);
                // Cells whose row and column add up to an even number are light, so neighbours
                // always differ.
                c.DrawRect(rect, (r + col) % 2 == 0 ? light : dark);
                c.DrawRect(rect, grid);
            }
        // Path: along the bottom row, up at the fourth column, on to the flag at the top right.
        (int Col, int Row, float Angle)[] steps = [(1, 2, 0), (2, 2, 0), (3, 2, -90), (3, 1, -90), (4, 0, 0)];
        // Columns and rows count from 0 at the top left, and each arrow goes to its cell's centre:
        // (1, 2) gives x 200 + 86 + 43 = 329 and y 32 + 172 + 43 = 247.
        foreach (var (col, row, angle) in steps)
            Arrow(c, x0 + col * cell + cell / 2, y0 + row * cell + cell / 2, 0.55f, angle, "#F2994A");
        // The corner cell (3, 0), where the path turns right, is not in steps and gets its arrow
        // here. The robot's cell (0, 2) and the flag's cell (5, 0) are left out as well, so no
        // arrow lies under them.
        Arrow(c, x0 + 3 * cell + cell / 2, y0 + cell / 2, 0.55f, 0, "#F2994A");
        Flag(c, x0 + 5 * cell + cell / 2, y0 + cell / 2 + 4, 0.75f);
        RobotHead(c, x0 + cell / 2, y0 + 2 * cell + cell / 2 + 4, 0.62f);
        using var star = Star(110, 150, 34);
        Ink(c, new SKPath(star), "#F2C94C", 4);
        using var star2 = Star(790, 210, 26);
        Ink(c, new SKPath(star2), "#F2C94C", 4);
    }

    /// <summary>Coloured steps rising to a golden cup, a star above each step.</summary>
    private static void WelcomeProgress(SKCanvas c)
    {
        Backdrop(c, "#FFE3B8", "#FFF6E6");
        var colors = new[] { "#EB5757", "#F2994A", "#F2C94C", "#27AE60", "#2F80ED" };
        for (var i = 0; i < colors.Length; i++)
        {
            // Each step is 36 px taller than the one before, from 44 to 188, and all of them stand
            // on y 262. With a width of 92 and a stride of 100, 8 px stay free between them.
            var h = 44 + i * 36;
            var x = 130 + i * 100;
            Ink(c, RoundRect(x, 262 - h, 92, h, 12), colors[i], 4);
            // Centred on the step, 46 being half its width, and 30 px above its top: the last
            // step's top is at 262 - 188 = 74, so its star sits at y 44 and, with radius 20,
            // clears the backdrop's upper edge.
            Ink(c, Star(x + 46, 262 - h - 30, 20), "#FFD23F", 3);
        }
        Trophy(c, 720, 150, 1f);
        // Drawn after the cup so that the scraps fall in front of it as well as around it.
        Confetti(c, 14, 7, 640, 30, 220, 90);
    }

    // ---------------------------------------------------------------- shapes

    private static void NumberBlock(SKCanvas c, float cx, float cy, float size, string text, string col)
    {
        var h = size / 2;
        // The shadow's offset of 4 px right and 8 px down is fixed and does not grow with the
        // block.
        using (var shadow = Fill(new SKColor(0, 0, 0, 40))) c.DrawRoundRect(new SKRect(cx - h + 4, cy - h + 8, cx + h + 4, cy + h + 8), size * 0.18f, size * 0.18f, shadow);
        // The outline is 5 percent of the size but at least 3 px: a block of 52 would get 2.6 and
        // is raised to 3, one of 100 gets 5.
        Ink(c, RoundRect(cx - h, cy - h, size, size, size * 0.18f), col, Math.Max(3, size * 0.05f));
        using (var face = Fill(SKColors.White.WithAlpha(60))) c.DrawRoundRect(new SKRect(cx - h + size * 0.1f, cy - h + size * 0.08f, cx + h - size * 0.1f, cy - h + size * 0.3f), size * 0.1f, size * 0.1f, face);
        // Comes after the pale highlight, which would otherwise lie over the upper part of the
        // sign.
        Label(c, text, cx, cy, size * 0.62f, "#FFFFFF");
    }

    private static void PuzzlePiece(SKCanvas c, float x, float y, float s, string col)
    {
        // Joining the square and the two knobs into one path gives a single outline without seams
        // where they meet. At scale 1 a knob's centre lies 6 px outside the edge and its radius is
        // 20, so it stands out by 26 px.
        var body = Union(RoundRect(x - 50 * s, y - 50 * s, 100 * s, 100 * s, 10 * s), Circle(x, y - 56 * s, 20 * s), Circle(x + 56 * s, y, 20 * s));
        var hole = Circle(x - 50 * s, y, 18 * s);
        // The hole is centred on the left edge, so only its inner half cuts into the piece. If Op
        // returns null, the body is drawn whole, without the hollow.
        var piece = body.Op(hole, SKPathOp.Difference) ?? body;
        Ink(c, piece, col, 4 * s);
        // Ink has already disposed the piece; the two source paths were never handed to it and are
        // released here.
        body.Dispose();
        hole.Dispose();
    }

    /// <summary>
    /// The arrow is built around the origin, so moving the canvas first and turning it second spins
    /// the arrow on its own centre at (x, y). It is 84 px long at scale 1, and at 0.55 its 46 px
    /// fit a board cell of 86.
    /// </summary>
    private static void Arrow(SKCanvas c, float x, float y, float s, float angle, string col)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        Ink(c, Poly(-40 * s, -14 * s, 8 * s, -14 * s, 8 * s, -34 * s, 44 * s, 0, 8 * s, 34 * s, 8 * s, 14 * s, -40 * s, 14 * s), col, 3);
        c.Restore();
    }

    private static void ArrowBlock(SKCanvas c, float x, float y, float angle, string col)
    {
        // Drawn before the canvas is turned, so the block stays upright and only the arrow inside
        // it rotates.
        Ink(c, RoundRect(x - 34, y - 30, 68, 60, 12), col, 4);
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var white = Fill(SKColors.White);
        using var a = Poly(-22, -8, 2, -8, 2, -20, 24, 0, 2, 20, 2, 8, -22, 8);
        c.DrawPath(a, white);
        c.Restore();
    }

    private static void Flag(SKCanvas c, float x, float y, float s)
    {
        // (x, y) is the middle of the pole's height, which is 100 px at scale 1, and the pole lies
        // left of x. Its right edge at x - 17 is where the cloth begins.
        Ink(c, RoundRect(x - 26 * s, y - 50 * s, 9 * s, 100 * s, 4 * s), "#8B5A2B", 3);
        using var cloth = new SKPath();
        cloth.MoveTo(x - 17 * s, y - 46 * s);
        cloth.CubicTo(x + 10 * s, y - 56 * s, x + 22 * s, y - 30 * s, x + 46 * s, y - 40 * s);
        cloth.LineTo(x + 46 * s, y);
        // The lower edge runs back along the upper one with each point 40 px further down at scale
        // 1, so both edges wave in parallel.
        cloth.CubicTo(x + 22 * s, y + 10 * s, x + 10 * s, y - 16 * s, x - 17 * s, y - 6 * s);
        cloth.Close();
        Ink(c, new SKPath(cloth), "#EB5757", 4);
        Ink(c, Star(x + 14 * s, y - 24 * s, 11 * s), "#F2C94C", 2);
    }

    /// <summary>
    /// y is not the middle of the figure: at scale 1 it reaches from y - 77, the top of the
    /// antenna's ball, to y + 38, the chin. Callers have to leave more room above than below.
    /// </summary>
    private static void RobotHead(SKCanvas c, float x, float y, float s)
    {
        using (var antenna = Stroke(C(Outline), 5 * s)) c.DrawLine(x, y - 46 * s, x, y - 66 * s, antenna);
        Ink(c, Circle(x, y - 68 * s, 9 * s), "#EB5757", 3 * s);
        // The ears go 2 px under the head at scale 1, so they must be drawn before it for the head
        // to hide the seam.
        Ink(c, RoundRect(x - 62 * s, y - 22 * s, 12 * s, 36 * s, 5 * s), "#2F80ED", 3 * s);
        Ink(c, RoundRect(x + 50 * s, y - 22 * s, 12 * s, 36 * s, 5 * s), "#2F80ED", 3 * s);
        Ink(c, RoundRect(x - 52 * s, y - 48 * s, 104 * s, 86 * s, 22 * s), "#56CCF2", 4 * s);
        Ink(c, RoundRect(x - 40 * s, y - 36 * s, 80 * s, 56 * s, 14 * s), "#E8F7FF", 3 * s);
        Eye(c, x - 18 * s, y - 12 * s, 10 * s);
        Eye(c, x + 18 * s, y - 12 * s, 10 * s);
        using var smile = Stroke(C(Outline), 4 * s);
        smile.StrokeCap = SKStrokeCap.Round;
        using var mouth = new SKPath();
        mouth.MoveTo(x - 14 * s, y + 6 * s);
        mouth.QuadTo(x, y + 16 * s, x + 14 * s, y + 6 * s);
        c.DrawPath(mouth, smile);
    }

    private static void Trophy(SKCanvas c, float x, float y, float s)
    {
        using (var handles = Stroke(C("#D9A400"), 14 * s))
        {
            handles.Style = SKPaintStyle.Stroke;
            // Skia measures arc angles clockwise from the right, so 90 with a sweep of 180 runs
            // from the bottom over the left side to the top. The other handle starts at -90 and
            // takes the right half.
            c.DrawArc(new SKRect(x - 86 * s, y - 74 * s, x - 22 * s, y - 4 * s), 90, 180, false, handles);
            c.DrawArc(new SKRect(x + 22 * s, y - 74 * s, x + 86 * s, y - 4 * s), -90, 180, false, handles);
        }
        using var cup = new SKPath();
        cup.MoveTo(x - 64 * s, y - 86 * s);
        cup.LineTo(x + 64 * s, y - 86 * s);
        cup.CubicTo(x + 64 * s, y - 10 * s, x + 30 * s, y + 14 * s, x + 12 * s, y + 18 * s);
        cup.LineTo(x - 12 * s, y + 18 * s);
        cup.CubicTo(x - 30 * s, y + 14 * s, x - 64 * s, y - 10 * s, x - 64 * s, y - 86 * s);
        cup.Close();
        Ink(c, new SKPath(cup), "#FFD23F", 5 * s);
        // Stem and base each start 2 px above the end of the part before, at scale 1, which leaves
        // no gap between them.
        Ink(c, RoundRect(x - 12 * s, y + 16 * s, 24 * s, 40 * s, 4 * s), "#F2C94C", 4 * s);
        Ink(c, RoundRect(x - 50 * s, y + 54 * s, 100 * s, 30 * s, 8 * s), "#8B5A2B", 4 * s);
        Ink(c, Star(x, y - 44 * s, 24 * s), "#FFFFFF", 3 * s);
    }

    private static void Confetti(SKCanvas c, int count, int seed, float x, float y, float w, float h)
    {
        // The fixed seed gives the same scatter on each run, so the picture does not change when
        // it is generated again. Each scrap takes its x, y and angle from the generator in that
        // order; adding or moving a call would shift all scraps after it.
        var rng = new Random(seed);
        var cols = new[] { "#EB5757", "#2F80ED", "#27AE60", "#F2C94C", "#9B51E0" };
        for (var i = 0; i < count; i++)
        {
            using var p = Fill(C(cols[i % cols.Length]));
            // The rectangle given by x, y, w and h limits the centres only; a scrap of 14 x 6 px
            // can reach over its edge by up to about 8 px.
            var cx = x + (float)rng.NextDouble() * w;
            var cy = y + (float)rng.NextDouble() * h;
            c.Save();
            c.Translate(cx, cy);
            c.RotateDegrees(rng.Next(0, 180));
            c.DrawRoundRect(new SKRect(-7, -3, 7, 3), 2, 2, p);
            c.Restore();
        }
    }

    private static void BooksAndPencil(SKCanvas c, float x, float y, float s)
    {
        // The three books are stacked from the bottom up, each 30 px high at scale 1 and touching
        // the next, with different widths for an untidy pile.
        Ink(c, RoundRect(x - 80 * s, y + 28 * s, 150 * s, 30 * s, 6 * s), "#2F80ED", 4);
        Ink(c, RoundRect(x - 70 * s, y - 2 * s, 140 * s, 30 * s, 6 * s), "#EB5757", 4);
        Ink(c, RoundRect(x - 76 * s, y - 32 * s, 130 * s, 30 * s, 6 * s), "#27AE60", 4);
        using (var pages = Fill(C("#FFF8E7")))
        {
            // The page strip ends 4 px before its book's right edge at scale 1, so its x follows
            // the book's width: the two lower books end at x + 70, the top one at x + 54.
            c.DrawRect(x + 56 * s, y + 33 * s, 10 * s, 20 * s, pages);
            c.DrawRect(x + 56 * s, y + 3 * s, 10 * s, 20 * s, pages);
            c.DrawRect(x + 40 * s, y - 27 * s, 10 * s, 20 * s, pages);
        }
        // A pencil leaning on the books.
        c.Save();
        c.Translate(x + 12 * s, y - 52 * s);
        // The negative angle turns counter-clockwise and lifts the pointed end, which lies on the
        // right. In the 220 x 160 header the tip lands near y 9, so a steeper angle or a higher
        // centre would soon cut it off.
        c.RotateDegrees(-24);
        Ink(c, RoundRect(-64 * s, -9 * s, 96 * s, 18 * s, 3 * s), "#F2C94C", 3);
        Ink(c, RoundRect(-76 * s, -9 * s, 14 * s, 18 * s, 4 * s), "#FF8FA3", 3);
        Ink(c, Poly(32 * s, -9 * s, 56 * s, 0, 32 * s, 9 * s), "#F5D3A1", 3);
        using (var tip = Fill(C(Outline))) c.DrawPath(Poly(48 * s, -3.5f * s, 56 * s, 0, 48 * s, 3.5f * s), tip);
        c.Restore();
        // Drawn after the Restore, so the apple stands upright and is placed in picture
        // coordinates.
        Apple(c, x - 40 * s, y - 58 * s, 18 * s);
    }

    private static void Envelope(SKCanvas c, float x, float y, float s)
    {
        Ink(c, RoundRect(x - 84 * s, y - 56 * s, 168 * s, 112 * s, 10 * s), "#FFFFFF", 5);
        using (var fold = Stroke(C(Outline), 4))
        {
            fold.StrokeJoin = SKStrokeJoin.Round;
            using var v = new SKPath();
            v.MoveTo(x - 80 * s, y - 50 * s);
            v.LineTo(x, y + 8 * s);
            v.LineTo(x + 80 * s, y - 50 * s);
            c.DrawPath(v, fold);
            // The lower folds end on the flap's line: at x - 24 the V has reached about y - 9, and
            // this line stops at y - 8 (scale 1).
            c.DrawLine(x - 80 * s, y + 50 * s, x - 24 * s, y - 8 * s, fold);
            c.DrawLine(x + 80 * s, y + 50 * s, x + 24 * s, y - 8 * s, fold);
        }
        // Last, to cover the point of the flap at y + 8.
        Ink(c, Heart(x, y + 6 * s, 0.5f * s), "#EB5757", 3);
    }

    private static void CatFace(SKCanvas c, float x, float y, float s)
    {
        Ink(c, Poly(x - 62 * s, y - 20 * s, x - 54 * s, y - 74 * s, x - 14 * s, y - 46 * s), "#F2994A", 4);
        Ink(c, Poly(x + 62 * s, y - 20 * s, x + 54 * s, y - 74 * s, x + 14 * s, y - 46 * s), "#F2994A", 4);
        using (var inner = Fill(C("#FFB8C6")))
        {
            c.DrawPath(Poly(x - 52 * s, y - 30 * s, x - 50 * s, y - 62 * s, x - 26 * s, y - 44 * s), inner);
            c.DrawPath(Poly(x + 52 * s, y - 30 * s, x + 50 * s, y - 62 * s, x + 26 * s, y - 44 * s), inner);
        }
        // The head covers the lower parts of the ears, so both the ears and their pink insides
        // must be drawn before it.
        Ink(c, Oval(x, y, 68 * s, 56 * s), "#F2994A", 5);
        using (var stripe = Stroke(C("#C96A1E"), 6 * s))
        {
            stripe.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(x, y - 54 * s, x, y - 36 * s, stripe);
            c.DrawLine(x - 16 * s, y - 52 * s, x - 12 * s, y - 38 * s, stripe);
            c.DrawLine(x + 16 * s, y - 52 * s, x + 12 * s, y - 38 * s, stripe);
        }
        Ink(c, Oval(x, y + 20 * s, 30 * s, 20 * s), "#FFF1DE", 0);
        Eye(c, x - 24 * s, y - 10 * s, 11 * s);
        Eye(c, x + 24 * s, y - 10 * s, 11 * s);
        Ink(c, Poly(x - 8 * s, y + 8 * s, x + 8 * s, y + 8 * s, x, y + 17 * s), "#FF6F91", 2);
        // Shared by the mouth and the whiskers, so it has to outlive the mouth's block.
        using var line = Stroke(C(Outline), 3 * s);
        line.StrokeCap = SKStrokeCap.Round;
        using (var mouth = new SKPath())
        {
            mouth.MoveTo(x - 12 * s, y + 24 * s);
            // Two curves meet at y + 18, just below the nose's tip at y + 17, and hang to either
            // side of it.
            mouth.QuadTo(x - 6 * s, y + 30 * s, x, y + 18 * s);
            mouth.QuadTo(x + 6 * s, y + 30 * s, x + 12 * s, y + 24 * s);
            c.DrawPath(mouth, line);
        }
        // Draws three whiskers on each side that fan outwards: at scale 1 they start 8 px apart at
        // the cheek and end 14 px apart, 92 px from the centre, beyond the head's half width of
        // 68.
        foreach (var side in new[] { -1f, 1f })
            for (var i = -1; i <= 1; i++)
                c.DrawLine(x + side * 34 * s, y + (16 + i * 8) * s, x + side * 92 * s, y + (12 + i * 14) * s, line);
    }

    private static void Space(SKCanvas c)
    {
        using (var night = RoundRect(6, 6, 228, 138, 22))
        {
            using var p = Linear(new SKPoint(0, 0), new SKPoint(0, 150), C("#1B2A5C"), C("#3A4F9A"));
            c.DrawPath(night, p);
        }
        // A fixed seed keeps the small stars in place from run to run. Their centres stay within
        // 14 to 226 and 14 to 136 and their radius below 3, so none touches the edge of the night
        // panel.
        var rng = new Random(3);
        using (var dot = Fill(SKColors.White))
            for (var i = 0; i < 18; i++) c.DrawCircle(14 + (float)rng.NextDouble() * 212, 14 + (float)rng.NextDouble() * 122, 1.5f + (float)rng.NextDouble() * 1.5f, dot);
        Ink(c, Star(40, 36, 10), "#FFD23F", 2);
        // A ringed planet.
        Ink(c, Circle(188, 104, 26), "#F2994A", 3);
        // The whole ellipse lies over the planet, so the ring's far side shows in front of it too.
        using (var ring = Stroke(C("#FFD23F"), 5))
            c.DrawOval(new SKRect(152, 96, 224, 112), ring);
        // The rocket, tilted up and to the right.
        c.Save();
        c.Translate(100, 80);
        // The rocket is built pointing straight up around the origin and then turned clockwise.
        // Its nose at (0, -62) ends up near (136, 29) and the flame's tip at (0, 70) near (60,
        // 137), both inside the panel.
        c.RotateDegrees(35);
        // Flames and fins come before the body, which hides the fins' inner edges.
        Ink(c, Poly(-12, 40, 0, 70, 12, 40), "#F2C94C", 2);
        Ink(c, Poly(-6, 40, 0, 58, 6, 40), "#EB5757", 0);
        Ink(c, Poly(-20, 14, -36, 44, -16, 38), "#EB5757", 3);
        Ink(c, Poly(20, 14, 36, 44, 16, 38), "#EB5757", 3);
        using (var body = new SKPath())
        {
            body.MoveTo(0, -62);
            body.CubicTo(26, -36, 24, 20, 18, 40);
            body.LineTo(-18, 40);
            body.CubicTo(-24, 20, -26, -36, 0, -62);
            body.Close();
            Ink(c, new SKPath(body), "#F2F2F2", 4);
        }
        Ink(c, Circle(0, -14, 10), "#56CCF2", 4);
        c.Restore();
    }

    private static void SoccerBall(SKCanvas c, float x, float y, float r)
    {
        using (var ball = Circle(x, y, r))
        {
            Ink(c, new SKPath(ball), "#FFFFFF", 4);
            c.Save();
            // Seams and patches are drawn past the edge on purpose and cut to the ball's circle
            // here.
            c.ClipPath(ball, antialias: true);
            using var black = Fill(C("#2B2B3A"));
            using var seam = Stroke(C("#2B2B3A"), 3);
            var inner = r * 0.36f;
            for (var i = 0; i < 5; i++)
            {
                // The first seam points straight up and the others follow every 72 degrees. Each
                // runs from a corner of the centre patch, at 0.36 of the radius, to just outside
                // the ball.
                var a = (-90 + i * 72) * Math.PI / 180;
                var vx = x + (float)Math.Cos(a) * inner;
                var vy = y + (float)Math.Sin(a) * inner;
                var ox = x + (float)Math.Cos(a) * r * 1.05f;
                var oy = y + (float)Math.Sin(a) * r * 1.05f;
                c.DrawLine(vx, vy, ox, oy, seam);
                // Half of an outer patch between two seams, at the edge.
                var b = (-54 + i * 72) * Math.PI / 180;
                // The inner ratio 0.81 is close to cos 36 degrees, 0.809, which puts the star's
                // inner corners on the straight lines between its points, so it comes out as a
                // pentagon. The angle -54 is halfway between the seams at -90 and -18.
                using var patch = Star(x + (float)Math.Cos(b) * r * 0.98f, y + (float)Math.Sin(b) * r * 0.98f, r * 0.34f, 0.81f, 5, (float)(b * 180 / Math.PI));
                c.DrawPath(patch, black);
            }
            using var centre = Star(x, y, inner, 0.81f, 5, -90);
            c.DrawPath(centre, black);
            c.Restore();
            using var rim = Stroke(C(Outline), 4);
            // The patches have painted over the inner half of the outline, so it is drawn once
            // more after the clip is lifted.
            c.DrawPath(ball, rim);
        }
    }

    private static void Basketball(SKCanvas c, float x, float y, float r)
    {
        using var ball = Circle(x, y, r);
        Ink(c, new SKPath(ball), "#F2994A", 4);
        c.Save();
        c.ClipPath(ball, antialias: true);
        using var line = Stroke(C(Outline), 3.5f);
        c.DrawLine(x, y - r, x, y + r, line);
        c.DrawLine(x - r, y, x + r, y, line);
        // Only the side of the oval facing the middle is drawn, from -60 to 60 degrees. Its ends
        // lie at about 1.08 times the radius from the ball's centre, so the clip is what makes the
        // curve stop at the rim.
        c.DrawArc(new SKRect(x - r * 1.55f, y - r, x - r * 0.35f, y + r), -60, 120, false, line);
        c.DrawArc(new SKRect(x + r * 0.35f, y - r, x + r * 1.55f, y + r), 120, 120, false, line);
        c.Restore();
    }

    private static void Music(SKCanvas c)
    {
        // Two eighth notes joined by a beam, and a single one.
        Ink(c, Oval(62, 112, 22, 16), "#9B51E0", 4);
        Ink(c, Oval(132, 100, 22, 16), "#9B51E0", 4);
        using (var stem = Stroke(C(Outline), 7))
        {
            c.DrawLine(82, 110, 82, 30, stem);
            c.DrawLine(152, 98, 152, 18, stem);
        }
        // The beam rises by 12 px, as the note heads do, so both stems are 80 px long. It is drawn
        // after them to cover their upper ends.
        Ink(c, Poly(79, 26, 155, 14, 155, 34, 79, 46), "#9B51E0", 4);
        Ink(c, Oval(196, 118, 16, 12), "#EB5757", 3);
        using (var stem = Stroke(C(Outline), 5)) c.DrawLine(210, 116, 210, 56, stem);
        using (var flag = new SKPath())
        {
            flag.MoveTo(210, 56);
            flag.CubicTo(226, 66, 232, 78, 222, 92);
            flag.CubicTo(226, 80, 220, 72, 210, 70);
            flag.Close();
            Ink(c, new SKPath(flag), "#EB5757", 3);
        }
    }

    private static void Nature(SKCanvas c)
    {
        // The ground comes first, and the tree and flowers are placed at y 132 to 134, along its
        // middle, so they stand in it rather than on its rim.
        Ink(c, Oval(120, 132, 110, 16), "#8ED36B", 3);
        RoundTree(c, 76, 134, 0.52f);
        StemFlower(c, 168, 132, 52, 14, "#FF6F91");
        StemFlower(c, 204, 132, 38, 11, "#F2C94C");
        Sun(c, 196, 34, 18, face: false);
    }

    private static void Car(SKCanvas c, float x, float y, float s)
    {
        using (var cabin = new SKPath())
        {
            cabin.MoveTo(x - 50 * s, y - 14 * s);
            cabin.LineTo(x - 30 * s, y - 52 * s);
            cabin.LineTo(x + 34 * s, y - 52 * s);
            cabin.LineTo(x + 58 * s, y - 14 * s);
            cabin.Close();
            Ink(c, new SKPath(cabin), "#EB5757", 4);
        }
        // The windows and the cabin reach 2 and 4 px below the body's top edge at scale 1, so the
        // body has to follow them to hide their lower edges.
        Ink(c, Poly(x - 38 * s, y - 16 * s, x - 24 * s, y - 44 * s, x - 2 * s, y - 44 * s, x - 2 * s, y - 16 * s), "#BDE8FF", 3);
        Ink(c, Poly(x + 6 * s, y - 16 * s, x + 6 * s, y - 44 * s, x + 30 * s, y - 44 * s, x + 46 * s, y - 16 * s), "#BDE8FF", 3);
        Ink(c, RoundRect(x - 96 * s, y - 18 * s, 192 * s, 46 * s, 18 * s), "#EB5757", 4);
        // The lamp is on the right and the grey bumper on the left, so the car faces right.
        Ink(c, Oval(x + 86 * s, y - 2 * s, 8 * s, 6 * s), "#FFF27A", 2);
        Ink(c, RoundRect(x - 98 * s, y + 12 * s, 16 * s, 10 * s, 4 * s), "#BDBDBD", 2);
        // The wheels come after the body because their centres lie 2 px below its lower edge at
        // scale 1, so the upper part of each tyre covers it.
        foreach (var wx in new[] { -54f, 54f })
        {
            Ink(c, Circle(x + wx * s, y + 30 * s, 20 * s), "#2B2B3A", 3);
            Ink(c, Circle(x + wx * s, y + 30 * s, 8 * s), "#D9D9D9", 2);
        }
    }
}
