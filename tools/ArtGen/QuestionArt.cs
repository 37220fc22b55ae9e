/*
 * Draws the question screen's pictures straight to PNG files under the resources folder, without
 * an Output. Generate names each file and picks its painter: Tile for buttons, fields and number
 * frames, Symbol for the operation signs, and one method per icon. The icon painters use fixed
 * coordinates, so each fits only the canvas size Generate passes with it: 128 for Lock, Heart,
 * Coin and Speaker, 96 for Check and Arrow.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The pictures of the math question screen and the reward sessions: option buttons in their states
/// ("Nubiro/Feedback/": pressed yellow, right green, wrong red, greyed), answer-field and number-line
/// feedback frames, the operation symbols and the session icons (lock, open lock, heart, shop) under
/// "Nubiro/Images/", and the buttons of the screen (a picture whose name holds "std" greys to the std picture).
/// </summary>
internal static class QuestionArt
{
    private const string Outline = "#4D2B12";

    public static void Generate(string resourcesRoot)
    {
        var images = Path.Combine(resourcesRoot, "Nubiro", "Images");
        var feedback = Path.Combine(resourcesRoot, "Nubiro", "Feedback");
        // Option buttons: a rounded tile with a rim, 300 x 120.
        Tile(Path.Combine(images, "answer_std.png"), "#FFFFFF", "#E4D6C0");
        Tile(Path.Combine(feedback, "pressedYellow.png"), "#FFE27A", "#E8B923");
        Tile(Path.Combine(feedback, "multipleChoiceCorrect.png"), "#9BE07A", "#4FB52A");
        Tile(Path.Combine(feedback, "multipleChoiceWrong.png"), "#FF9C8F", "#E0483A");
        Tile(Path.Combine(feedback, "DisabledStdButton.png"), "#E3E3E3", "#B5B5B5");
        // Same size as key_small.png, 120 x 96, so the greyed picture can take the key's place
        // without a change of size.
        Tile(Path.Combine(feedback, "DisabledSmallButton.png"), "#E3E3E3", "#B5B5B5", 120, 96);
        Tile(Path.Combine(images, "key_small.png"), "#FFFFFF", "#E4D6C0", 120, 96);
        // Answer field and its feedback.
        Tile(Path.Combine(images, "answer_field.png"), "#FFFFFF", "#7FB6E6", 280, 110);
        Tile(Path.Combine(feedback, "TextFieldCorrect.png"), "#DDF7CF", "#4FB52A", 280, 110);
        Tile(Path.Combine(feedback, "TextFieldWrong.png"), "#FFE0DC", "#E0483A", 280, 110);
        // Number-line label frames: left end, middle, right end, for right and wrong.
        foreach (var (set, fill, rim) in new[] { ("Correct", "#DDF7CF", "#4FB52A"), ("Wrong", "#FFE0DC", "#E0483A") })
        {
            // The three positions get the same drawing and differ only in name; with both sets
            // this makes six files, such as SliderFieldCorrectLeftBot.png.
            Tile(Path.Combine(feedback, "SliderField" + set + "LeftBot.png"), fill, rim, 72, 64);
            Tile(Path.Combine(feedback, "SliderField" + set + "Mid.png"), fill, rim, 72, 64);
            Tile(Path.Combine(feedback, "SliderField" + set + "RightTop.png"), fill, rim, 72, 64);
        }
        // The painter draws nothing. The 72 x 64 size matches the feedback frames above, so a
        // label keeps its size when a frame replaces this picture.
        Png(Path.Combine(images, "number_label.png"), 72, 64, _ => { });
        // Operation symbols.
        Symbol(Path.Combine(images, "math_plus.png"), "+");
        // This is the mathematical minus sign, which is wider than a hyphen and matches the plus.
        Symbol(Path.Combine(images, "math_subtraction.png"), "−");
        Symbol(Path.Combine(images, "math_multiplication.png"), "×");
        Symbol(Path.Combine(images, "math_divide.png"), "÷");
        Symbol(Path.Combine(images, "math_fraction.png"), "/");
        Symbol(Path.Combine(images, "math_lessgreat.png"), "<>");
        // Session icons.
        Png(Path.Combine(images, "iconLockClosed.png"), 128, 128, c => Lock(c, open: false));
        Png(Path.Combine(images, "IconLockOpen.png"), 128, 128, c => Lock(c, open: true));
        Png(Path.Combine(images, "iconHeart.png"), 128, 128, Heart);
        Png(Path.Combine(images, "iconShop.png"), 128, 128, Coin);
        Png(Path.Combine(images, "iconSound.png"), 128, 128, Speaker);
        Png(Path.Combine(images, "checkmark.png"), 96, 96, Check);
        Png(Path.Combine(images, "arrow_next.png"), 96, 96, Arrow);
        // Grid answer tiles: a white rounded square and a white ring, tinted by the tile's colours (nine-sliced).
        Png(Path.Combine(images, "grid_tile.png"), 96, 96, c =>
        {
            // The corner curve ends 20 px from the edge (2 px inset plus radius 18), so nine-slice
            // borders must be at least that wide to keep the corners from stretching.
            using var body = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(2, 2, 94, 94), 18, 18, body);
        });
        Png(Path.Combine(images, "grid_highlight.png"), 96, 96, c =>
        {
            // A stroke lies half on each side of its path: 10 px wide on a path 5 px in, it covers
            // 0 to 10 and just touches the canvas edge without being cut.
            using var ring = Stroke(SKColors.White, 10);
            c.DrawRoundRect(new SKRect(5, 5, 91, 91), 16, 16, ring);
        });
    }

    private static void Tile(string file, string fill, string rim, int w = 300, int h = 120) => Png(file, w, h, c =>
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        using var shadow = Fill(new SKColor(0, 0, 0, 40));
        // Drawn first and set lower and to the right, so that beside the body, which ends at w - 4
        // and h - 4, a strip of 2 px on the right and 3 px below stays visible.
        c.DrawRoundRect(new SKRect(6, 10, w - 2, h - 1), 22, 22, shadow);
        using var body = Linear(new SKPoint(0, 4), new SKPoint(0, h - 4), Lighter(C(fill), 0.35f), C(fill));
        c.DrawRoundRect(r, 20, 20, body);
        using var edge = Stroke(C(rim), 6);
        // The 6 px rim runs 7 px in, so it covers 4 to 10 and its outer side meets the edge of the
        // body.
        c.DrawRoundRect(new SKRect(7, 7, w - 7, h - 7), 18, 18, edge);
    });

    private static void Symbol(string file, string sign) => Png(file, 128, 128, c =>
    {
        using var disc = Fill(C("#FFD23F"));
        c.DrawCircle(64, 64, 58, disc);
        using var rim = Stroke(C(Outline), 5);
        c.DrawCircle(64, 64, 58, rim);
        // A sign of two characters, "<>", gets the smaller size so that it fits on the disc. The
        // typeface is looked up by name among the installed fonts.
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), sign.Length > 1 ? 56 : 84);
        using var ink = Fill(C(Outline));
        var width = font.MeasureText(sign);
        // DrawText takes the left end and the baseline, so half the measured width is subtracted
        // and the baseline is put 0.36 of the size below the middle, about half the height of a
        // capital: 64 + 84 * 0.36 = 94.
        c.DrawText(sign, 64 - width / 2, 64 + font.Size * 0.36f, font, ink);
    });

    private static void Lock(SKCanvas c, bool open)
    {
        using var shackle = Stroke(C("#8C8C8C"), 14);
        // Moves the whole shackle up by 22 px when open. The body stays where it is.
        var lift = open ? 22 : 0;
        using var path = new SKPath();
        path.MoveTo(38, 66 - lift);
        path.LineTo(38, 44 - lift);
        // The half circle starts at the left (180 degrees) and sweeps over the top to the right
        // side, ending at (90, 40 - lift). Only the closed lock then gets a right leg, down to y
        // 66.
        path.ArcTo(new SKRect(38, 14 - lift, 90, 66 - lift), 180, 180, false);
        if (!open) path.LineTo(90, 66);
        c.DrawPath(path, shackle);
        using var bodyPath = new SKPath();
        bodyPath.AddRoundRect(new SKRect(22, 60, 106, 120), 14, 14);
        // Drawn after the shackle so that the body, whose top is at y 60, hides the ends of the
        // closed legs at y 66.
        Shape(c, bodyPath, Fill(C(open ? "#6CCB3B" : "#F5A623")), C(Outline), 5);
        using var hole = Fill(C(Outline));
        c.DrawCircle(64, 86, 8, hole);
        c.DrawRect(60, 88, 8, 16, hole);
    }

    private static void Heart(SKCanvas c)
    {
        using var p = new SKPath();
        // Starts at the bottom tip, runs up the left lobe to the dip at (64, 40) and comes back
        // down the right one. Each point on the right is its partner on the left with x turned
        // into 128 - x, so a change on one side needs the same on the other.
        p.MoveTo(64, 112);
        p.CubicTo(10, 74, 8, 30, 38, 22);
        p.CubicTo(54, 18, 62, 30, 64, 40);
        p.CubicTo(66, 30, 74, 18, 90, 22);
        p.CubicTo(120, 30, 118, 74, 64, 112);
        p.Close();
        Shape(c, p, Fill(C("#F0455A")), C(Outline), 5);
        using var shine = Fill(new SKColor(255, 255, 255, 150));
        c.DrawOval(40, 42, 9, 13, shine);
    }

    private static void Coin(SKCanvas c)
    {
        using var p = new SKPath();
        p.AddCircle(64, 64, 54);
        Shape(c, p, Fill(C("#FFC928")), C(Outline), 5);
        using var inner = Stroke(C("#E09A00"), 5);
        c.DrawCircle(64, 64, 40, inner);
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 56);
        using var ink = Fill(C("#B86E00"));
        var w = font.MeasureText("$");
        // The baseline follows the same rule as in Symbol: 64 + 56 * 0.36 is about 84.
        c.DrawText("$", 64 - w / 2, 84, font, ink);
    }

    private static void Speaker(SKCanvas c)
    {
        using var disc = new SKPath();
        disc.AddCircle(64, 64, 58);
        Shape(c, disc, Fill(C("#FFD23F")), C(Outline), 5);
        using var body = new SKPath();
        body.MoveTo(30, 52); body.LineTo(46, 52); body.LineTo(66, 34); body.LineTo(66, 94); body.LineTo(46, 76); body.LineTo(30, 76); body.Close();
        Shape(c, body, Fill(C("#4D2B12")), C(Outline), 3);
        using var wave = Stroke(C(Outline), 6);
        // Starting at -50 degrees and sweeping 100 centres the wave on the direction to the right.
        // Both ovals have their middle at y 64, level with the speaker, and the second reaches
        // further out.
        c.DrawArc(new SKRect(62, 44, 86, 84), -50, 100, false, wave);
        c.DrawArc(new SKRect(64, 32, 102, 96), -50, 100, false, wave);
    }

    private static void Arrow(SKCanvas c)
    {
        using var p = new SKPath();
        // The points mirror each other about y 48, the middle of the 96 px canvas: 36 with 60 and
        // 14 with 82.
        p.MoveTo(14, 36); p.LineTo(50, 36); p.LineTo(50, 14); p.LineTo(86, 48); p.LineTo(50, 82); p.LineTo(50, 60); p.LineTo(14, 60); p.Close();
        Shape(c, p, Fill(SKColors.White), C(Outline), 5);
    }

    private static void Check(SKCanvas c)
    {
        using var disc = new SKPath();
        disc.AddCircle(48, 48, 44);
        Shape(c, disc, Fill(C("#4FB52A")), C(Outline), 4);
        using var tick = Stroke(SKColors.White, 12);
        using var p = new SKPath();
        p.MoveTo(26, 50); p.LineTo(42, 66); p.LineTo(72, 32);
        c.DrawPath(p, tick);
    }
}
