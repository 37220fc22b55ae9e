/*
 * Draws a hamburger from six layers, either as separate sprites or as one picture. Generate hands
 * each layer to the Output as its own sprite, DrawWhole paints them all on one canvas, and both
 * rely on DrawLayer for the art. A layer's index ties everything together: it is the position in
 * LayerNames, the number in the sprite's name and the case in DrawLayer. Layers overlap slightly,
 * so they must be painted in index order.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>The hamburger, drawn as layers that stack from the bottom bun up. Every layer sprite has the same
/// canvas and pivot, with its art at its place in the stack, so all layers stacked at local (0, 0) show the
/// whole burger.</summary>
internal static class Hamburger
{
    /// <summary>
    /// The order runs from the bottom of the stack up and must match the cases in DrawLayer.
    /// Swapping two names changes only sprite names and descriptions, not the art drawn for each
    /// index.
    /// </summary>
    public static readonly string[] LayerNames = { "bun_bottom", "patty", "cheese", "lettuce", "tomato", "bun_top" };

    public static void Generate(Output o)
    {
        const int w = 420, h = 360;
        for (int i = 0; i < LayerNames.Length; i++)
        {
            // The lambda needs its own copy: a for loop has one shared i, and a callback run after
            // the loop moved on would draw the wrong layer.
            int layer = i;
            // The burger's base is centred 20 px above the bottom edge. The widest layer reaches
            // 162 px to either side, which fits the 210 px available. Index 1 gives the name
            // hamburger_1_patty and the text "lands 2nd".
            o.Png($"Hamburger/hamburger_{i}_{LayerNames[i]}", w, h, c => DrawLayer(c, layer, w / 2f, h - 20, 1.0f),
                $"hbSprites[{i}]: {LayerNames[i].Replace('_', ' ')}; all layers share canvas and pivot, stacked they form the burger; layer {i} lands {i + 1}{(i == 0 ? "st" : i == 1 ? "nd" : i == 2 ? "rd" : "th")}", "100");
        }
    }

    public static void DrawWhole(SKCanvas c, float x, float baseY, float s)
    {
        for (int i = 0; i < LayerNames.Length; i++) DrawLayer(c, i, x, baseY, s);
    }

    /// <summary>Layer i of a burger whose bottom centre is at (x, baseY); about 300 x 300 px at s = 1.</summary>
    public static void DrawLayer(SKCanvas c, int i, float x, float baseY, float s)
    {
        // Moves the origin to the bottom centre of the whole burger, so heights below are negative
        // and count up from the plate. They are fixed per layer: the bottom bun ends at -62 and
        // the patty starts at -56, an overlap of 6.
        c.Save(); c.Translate(x, baseY); c.Scale(s);
        switch (i)
        {
            case 0:
                {
                    using var bun = RoundRect(-140, -62, 280, 62, 30);
                    using var f = Linear(new SKPoint(0, -62), new SKPoint(0, 0), C("#F7B55B"), C("#D98A34"));
                    Shape(c, bun, f, C("#9C5A1C"), 4);
                    break;
                }
            case 1:
                {
                    using var patty = RoundRect(-150, -112, 300, 56, 28);
                    using var f = Linear(new SKPoint(0, -112), new SKPoint(0, -56), C("#8B4A2B"), C("#5E2E17"));
                    Shape(c, patty, f, C("#3E1D0E"), 4);
                    using var grill = Stroke(C("#4A2412"), 4);
                    // Nine marks, 30 apart, each leaning 16 to the right on the way down and
                    // staying inside the patty's edge.
                    for (int k = -4; k <= 4; k++) c.DrawLine(k * 30 - 8, -100, k * 30 + 8, -68, grill);
                    break;
                }
            case 2:
                {
                    using var cheese = new SKPath();
                    cheese.MoveTo(-160, -124);
                    cheese.LineTo(160, -124);
                    cheese.LineTo(156, -108);
                    cheese.LineTo(118, -108);
                    // The lower edge is at -108, and this point, like those at -70 and -84, pulls
                    // it down into a pointed drip over the patty.
                    cheese.LineTo(100, -76);
                    cheese.LineTo(84, -108);
                    cheese.LineTo(-10, -108);
                    cheese.LineTo(-28, -70);
                    cheese.LineTo(-46, -108);
                    cheese.LineTo(-120, -108);
                    cheese.LineTo(-134, -84);
                    cheese.LineTo(-146, -108);
                    cheese.LineTo(-156, -108);
                    cheese.Close();
                    Shape(c, cheese, C("#FFCB2E"), 3.5f);
                    break;
                }
            case 3:
                {
                    using var lettuce = new SKPath();
                    lettuce.MoveTo(-162, -142);
                    lettuce.LineTo(162, -142);
                    // Ten scallops run from right to left in steps of 32.4. The last one ends at
                    // 162 - 291.6 - 32 = -161.6, almost level with the left corner, and Close adds
                    // the side edge.
                    for (int k = 0; k < 10; k++)
                    {
                        float x0 = 162 - k * 32.4f;
                        lettuce.QuadTo(x0 - 16, -104, x0 - 32, -124);
                    }
                    lettuce.Close();
                    Shape(c, lettuce, C("#6CCB3C"), 3.5f);
                    break;
                }
            case 4:
                {
                    // The slices are 96 wide but only 85 apart, so each covers the edge of the one
                    // to its left by 11.
                    foreach (var tx in new[] { -85f, 0f, 85f })
                    {
                        using var t = RoundRect(tx - 48, -164, 96, 28, 14);
                        Shape(c, t, C("#F04A3E"), 3.5f);
                        using var seed = Fill(C("#FFB4A8"));
                        c.DrawCircle(tx - 18, -150, 4, seed);
                        c.DrawCircle(tx + 16, -150, 4, seed);
                    }
                    break;
                }
            // Index 5, and any other value without a case, draws the top bun.
            default:
                {
                    using var bun = new SKPath();
                    bun.MoveTo(-150, -168);
                    // The curve reaches three quarters of the way to its control points, so the
                    // dome's top is at -264 rather than -296.
                    bun.CubicTo(-150, -296, 150, -296, 150, -168);
                    bun.QuadTo(150, -154, 136, -154);
                    bun.LineTo(-136, -154);
                    bun.QuadTo(-150, -154, -150, -168);
                    bun.Close();
                    using var f = Linear(new SKPoint(0, -262), new SKPoint(0, -154), C("#FBC46E"), C("#E0913A"));
                    Shape(c, bun, f, C("#9C5A1C"), 4);
                    using var seed = Fill(C("#FFF6DF"));
                    using var seedLine = Stroke(C("#D9B47A"), 1.5f);
                    // The fixed seed keeps the tilts the same on each run. The sesame seeds take
                    // their angles in list order, from -40 to 39 degrees, so inserting a position
                    // changes the tilt of those after it.
                    var rnd = new Random(9);
                    foreach (var (sx, sy) in new[] { (-80f, -214f), (-30f, -238f), (30f, -234f), (85f, -210f), (-110f, -184f), (0f, -198f), (55f, -184f), (-55f, -186f), (110f, -180f) })
                    {
                        c.Save(); c.Translate(sx, sy); c.RotateDegrees(rnd.Next(-40, 40));
                        c.DrawOval(new SKRect(-6, -3.5f, 6, 3.5f), seed);
                        c.DrawOval(new SKRect(-6, -3.5f, 6, 3.5f), seedLine);
                        c.Restore();
                    }
                    using var shine = Fill(SKColors.White.WithAlpha(110));
                    c.DrawOval(new SKRect(-100, -258, -40, -232), shine);
                    break;
                }
        }
        c.Restore();
    }
}
