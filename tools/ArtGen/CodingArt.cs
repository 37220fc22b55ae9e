using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The coding puzzle's pictures under "Nubiro/VisualHints/Images/": the preview and start arrows (white, tinted
/// on screen), the wall marker, the goal flag, the life heart, the pointing hand, the console's too-many
/// background and the icons of Delete, Refresh, go on and the tutorial's close.
/// </summary>
internal static class CodingArt
{
    public static void Generate(string resourcesRoot)
    {
        var dir = Path.Combine(resourcesRoot, "Nubiro", "VisualHints", "Images");
        Directory.CreateDirectory(dir);
        // A right-pointing arrow; the screen turns it for up, left and down and tints it.
        Png(Path.Combine(dir, "GridArrow.png"), 128, 128, c =>
            Shape(c, Poly(14, 46, 70, 46, 70, 16, 118, 64, 70, 112, 70, 82, 14, 82), SKColors.White, 6));
        // A quarter-turn arrow (a left turn); mirrored on screen for the right turn.
        Png(Path.Combine(dir, "GridTurnArrow.png"), 128, 128, c =>
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(24, 30, 104, 110), 0, -180);
            using var band = Stroke(SKColors.White, 20);
            band.StrokeCap = SKStrokeCap.Round;
            using var rim = Stroke(C("#5A4632"), 30);
            rim.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(arc, rim);
            c.DrawPath(arc, band);
            Shape(c, Poly(4, 66, 44, 66, 24, 104), SKColors.White, 5);
        });
        // A brick wall, tall and thin (61 x 182 on the board).
        Png(Path.Combine(dir, "HittingAWall.png"), 64, 184, c =>
        {
            Shape(c, RoundRect(4, 4, 56, 176, 6), C("#C8553D"), 4);
            using var mortar = Stroke(C("#F3E3C3"), 4);
            for (var y = 34; y < 180; y += 30) c.DrawLine(6, y, 58, y, mortar);
            for (var (y, row) = (4, 0); y < 176; y += 30, row++)
            {
                var x = row % 2 == 0 ? 32 : 18;
                c.DrawLine(x, y + 2, x, y + 28, mortar);
                if (row % 2 == 1) c.DrawLine(46, y + 2, 46, y + 28, mortar);
            }
        });
        Png(Path.Combine(dir, "CodingMarker.png"), 128, 128, c =>
        {
            using var pole = Fill(C("#5A4632"));
            c.DrawRoundRect(new SKRect(30, 14, 40, 118), 4, 4, pole);
            Shape(c, Poly(40, 16, 110, 36, 40, 62), C("#E94F4F"), 5);
            Shape(c, Star(74, 37, 9), C("#FFD23F"), 2);
            Shape(c, Oval(35, 116, 26, 7), C("#8ED36B"), 3);
        });
        Png(Path.Combine(dir, "CodingLife.png"), 128, 128, c =>
        {
            Shape(c, Heart(64, 68, 1.8f), C("#F0506E"), 6);
            using var shine = Fill(SKColors.White.WithAlpha(170));
            c.DrawOval(new SKRect(36, 40, 54, 58), shine);
        });
        Png(Path.Combine(dir, "TutorialHand.png"), 128, 128, Hand);
        Png(Path.Combine(dir, "TooManyCommands.png"), 128, 128, c =>
        {
            Shape(c, RoundRect(6, 6, 116, 116, 26), C("#FFD6D6"), 8);
            using var rim = Stroke(C("#E94F4F"), 8);
            c.DrawRoundRect(new SKRect(10, 10, 118, 118), 22, 22, rim);
        });
        Png(Path.Combine(dir, "DeleteCommand.png"), 128, 128, c =>
        {
            Shape(c, Poly(8, 64, 40, 22, 118, 22, 118, 106, 40, 106), SKColors.White, 6);
            using var x = Stroke(C("#E94F4F"), 12);
            x.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(60, 46, 96, 82, x);
            c.DrawLine(96, 46, 60, 82, x);
        });
        Png(Path.Combine(dir, "RefreshCommands.png"), 128, 128, c =>
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(22, 22, 106, 106), -60, 300);
            using var rim = Stroke(C("#2F5E9E"), 26);
            c.DrawPath(arc, rim);
            using var band = Stroke(SKColors.White, 16);
            c.DrawPath(arc, band);
            Shape(c, Poly(78, 8, 110, 36, 72, 46), SKColors.White, 5);
        });
        Png(Path.Combine(dir, "GoOn.png"), 128, 128, c =>
        {
            Shape(c, Poly(14, 46, 70, 46, 70, 16, 118, 64, 70, 112, 70, 82, 14, 82), SKColors.White, 6);
        });
        Png(Path.Combine(dir, "CloseTutorial.png"), 128, 128, c =>
        {
            using var x = Stroke(SKColors.White, 20);
            x.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(28, 28, 100, 100, x);
            c.DrawLine(100, 28, 28, 100, x);
        });
    }

    // A pointing hand: the index finger up, the other fingers curled, a cuff at the wrist.
    private static void Hand(SKCanvas c)
    {
        var skin = C("#FFD1A6");
        // The index finger stands at the left edge of the fist, the thumb folds across it: clearly a pointing hand.
        Shape(c, RoundRect(30, 4, 24, 70, 12), skin, 5);
        Shape(c, RoundRect(30, 52, 72, 52, 20), skin, 5);
        using var fold = Stroke(C("#C98B5E"), 4);
        foreach (var y in new[] { 64f, 78f, 92f }) c.DrawLine(66, y, 98, y, fold);
        Shape(c, RoundRect(44, 70, 40, 18, 9), C("#FFC48E"), 4);
        Shape(c, RoundRect(36, 102, 58, 22, 6), C("#4A90E2"), 5);
    }
}
