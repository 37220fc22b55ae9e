using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The progress map's pictures under "Nubiro/Images/Map/": the Home button's house, the two subject tabs' pictures
/// (number blocks with a plus for math, a program of arrow blocks for coding), the tick of the current topic, the
/// open and closed marks of a level and the star of the chosen subtopic.
/// </summary>
internal static class MapArt
{
    private static readonly SKColor Outline = C("#5A4632");

    public static void Generate(string resourcesRoot)
    {
        var dir = Path.Combine(resourcesRoot, "Nubiro", "Images", "Map");
        Directory.CreateDirectory(dir);
        Png(Path.Combine(dir, "map_home.png"), 128, 128, c =>
        {
            Shape(c, Poly(64, 10, 120, 62, 104, 62, 104, 116, 24, 116, 24, 62, 8, 62), C("#FFD23F"), 6);
            Shape(c, Poly(64, 22, 108, 62, 20, 62), C("#E94F4F"), 5);
            Shape(c, RoundRect(52, 78, 26, 38, 5), C("#8B5A2B"), 4);
            Shape(c, RoundRect(82, 72, 16, 16, 3), C("#BFE6FF"), 3);
        });
        Png(Path.Combine(dir, "map_math.png"), 128, 128, c =>
        {
            Block(c, 6, 40, "#4A90E2", "1");
            Block(c, 78, 40, "#F0506E", "2");
            using var plus = Stroke(Outline, 10);
            plus.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(64, 50, 64, 80, plus);
            c.DrawLine(49, 65, 79, 65, plus);
        });
        Png(Path.Combine(dir, "map_coding.png"), 128, 128, c =>
        {
            // Three command blocks, one under another, each with an arrow: a small program.
            string[] colours = ["#8ED36B", "#FFD23F", "#4A90E2"];
            for (var i = 0; i < 3; i++)
            {
                var y = 8 + i * 40;
                Shape(c, RoundRect(14 + i * 8, y, 92, 34, 8), C(colours[i]), 4);
                var x = 36 + i * 8;
                Shape(c, Poly(x, y + 11, x + 30, y + 11, x + 30, y + 4, x + 48, y + 17, x + 30, y + 30, x + 30, y + 23, x, y + 23), SKColors.White, 3);
            }
        });
        Png(Path.Combine(dir, "map_tick.png"), 128, 128, c =>
        {
            Shape(c, Circle(64, 64, 56), C("#8ED36B"), 6);
            using var tick = Stroke(SKColors.White, 16);
            tick.StrokeCap = SKStrokeCap.Round;
            tick.StrokeJoin = SKStrokeJoin.Round;
            using var path = new SKPath();
            path.MoveTo(36, 66);
            path.LineTo(56, 86);
            path.LineTo(92, 46);
            c.DrawPath(path, tick);
        });
        // A level's rows are open (pointing down) or closed (pointing right).
        Png(Path.Combine(dir, "map_open.png"), 96, 96, c => Shape(c, Poly(14, 28, 82, 28, 48, 76), SKColors.White, 5));
        Png(Path.Combine(dir, "map_closed.png"), 96, 96, c => Shape(c, Poly(28, 14, 76, 48, 28, 82), SKColors.White, 5));
        Png(Path.Combine(dir, "map_star.png"), 128, 128, c =>
        {
            Shape(c, Star(64, 68, 58), C("#FFD23F"), 6);
            using var shine = Fill(SKColors.White.WithAlpha(170));
            c.DrawOval(new SKRect(50, 40, 64, 54), shine);
        });
    }

    private static void Block(SKCanvas c, float x, float y, string colour, string digit)
    {
        Shape(c, RoundRect(x, y, 44, 50, 8), C(colour), 5);
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 40);
        using var ink = Fill(SKColors.White);
        c.DrawText(digit, x + 22, y + 40, SKTextAlign.Center, font, ink);
    }
}
