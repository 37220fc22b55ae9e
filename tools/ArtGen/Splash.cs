/*
 * Draws the two splash pictures, a sky and a star on its own canvas, and records them through
 * Output; SplashVideo later loads both from disk and moves the star over the sky.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>The kit's local splash animation: a night-sky backdrop and a golden star that twinkles over it.</summary>
internal static class Splash
{
    public static void Generate(Output o)
    {
        o.Png("splash_sky", 640, 360, c =>
        {
            Sky(c, 640, 360, "#1B2A6B", "#4C3C9A");
            // The fixed seed gives the same stars on each run. Every star takes its x, y, radius
            // and alpha in that order, so an added or removed draw shifts all the stars after it.
            var rnd = new Random(7);
            for (var i = 0; i < 60; i++)
            {
                var x = (float)rnd.NextDouble() * 640;
                var y = (float)rnd.NextDouble() * 300;
                var r = 0.8f + (float)rnd.NextDouble() * 1.6f;
                // Alpha runs from 120 to 239, as Next leaves out its upper bound.
                c.DrawCircle(x, y, r, Fill(WithAlpha(C("#FFFFFF"), (byte)(120 + rnd.Next(120)))));
            }
            using var hills = new SKPath();
            hills.MoveTo(0, 360);
            hills.LineTo(0, 300);
            hills.CubicTo(160, 250, 300, 330, 420, 290);
            hills.CubicTo(520, 260, 600, 280, 640, 270);
            hills.LineTo(640, 360);
            hills.Close();
            // Painted last, so the hills cover any star that falls behind them.
            c.DrawPath(hills, Fill(C("#2E2466")));
        }, "kit splash: night sky behind the star animation", folder: "Nubiro/Images/Splash");
        o.Png("splash_star", 256, 256, c =>
        {
            using var glow = Radial(new SKPoint(128, 128), 126, WithAlpha(C("#FFF3B0"), 140), WithAlpha(C("#FFF3B0"), 0));
            c.DrawCircle(128, 128, 126, glow);
            using var star = Star(128, 128, 92, 0.45f, 5, -90);
            // The gradient runs from 36 to 220, which is the centre 128 plus and minus the star's
            // radius of 92.
            Shape(c, star, Linear(new SKPoint(128, 36), new SKPoint(128, 220), C("#FFE45C"), C("#FFB020")), C("#B86E00"), 6f);
            c.DrawCircle(104, 120, 9, Fill(C("#5A3200")));
            c.DrawCircle(152, 120, 9, Fill(C("#5A3200")));
            using var smile = new SKPath();
            smile.MoveTo(106, 148);
            smile.QuadTo(128, 168, 150, 148);
            c.DrawPath(smile, Stroke(C("#5A3200"), 6));
        }, "kit splash: the smiling star", folder: "Nubiro/Images/Splash");
    }
}
