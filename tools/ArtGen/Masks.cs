using SkiaSharp;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// The four jigsaw mask tiles. Each tile is a square of <see cref="Size"/> pixels: the piece body is the
/// middle three fifths, the outer fifth on every side is room for a tab. A blank (the hollow that takes a
/// neighbour's tab) is exactly the tab shape moved across the body, so a tab and the blank it fits into
/// cover complementary pixels and neighbouring pieces leave no gap.
/// </summary>
internal static class Masks
{
    public const int Size = 600;           // multiple of 10: body edges and the centre fall on pixel corners
    public const int Margin = Size / 5;    // 120: room for a tab
    public const int Body = Size * 3 / 5;  // 360
    // 600 px at 153.6 px per unit = 3.90625 units; a fifth of that is 0.78125 units = 72 picture pixels at 92.16.
    public const string Ppu = "153.6";

    private enum Side { Top, Right, Bottom, Left }

    private enum Edge { Straight, Tab, Blank }

    public static void Generate(Output o)
    {
        // Unrotated directions: (top, right, bottom, left).
        Tile(o, 0, Edge.Straight, Edge.Blank, Edge.Tab, Edge.Blank, "tiles[0]: straight top, tab down, blanks left and right; its bounds (3.90625 units) are the reference mask size");
        Tile(o, 1, Edge.Tab, Edge.Blank, Edge.Tab, Edge.Blank, "tiles[1]: tabs up and down, blanks left and right");
        Tile(o, 2, Edge.Tab, Edge.Straight, Edge.Straight, Edge.Blank, "tiles[2]: corner: straight bottom and right, tab up, blank left");
        Tile(o, 3, Edge.Tab, Edge.Straight, Edge.Tab, Edge.Blank, "tiles[3]: edge: tabs up and down, straight right, blank left");
    }

    private static void Tile(Output o, int index, Edge top, Edge right, Edge bottom, Edge left, string use)
    {
        byte[] alpha = TileAlpha(new[] { top, right, bottom, left });
        using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                bmp.SetPixel(x, y, new SKColor(255, 255, 255, alpha[y * Size + x]));
        o.Save($"Masks/tile_{index}", bmp, use + ". White, shape in alpha", Ppu, "0.5, 0.5");
    }

    /// <summary>
    /// Coverage of the knob above the top body edge (rows 0 to Margin-1), made exactly symmetric left to right.
    /// Every tab and blank of every tile is this one array turned by quarter turns, so they are exact complements.
    /// </summary>
    private static byte[] TopKnob()
    {
        using var knob = Knob(Side.Top, true);
        using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Alpha8));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawPath(knob, p);
        }
        var k = new byte[Size * Size];
        for (int y = 0; y < Margin; y++)
            for (int x = 0; x < Size; x++)
            {
                int a = bmp.GetPixel(x, y).Alpha, b = bmp.GetPixel(Size - 1 - x, y).Alpha;
                k[y * Size + x] = (byte)((a + b + 1) / 2);
            }
        return k;
    }

    /// <summary>The value at (x, y) of the array turned clockwise by the given number of quarter turns.</summary>
    private static byte Rotated(byte[] k, int x, int y, int quarterTurns)
    {
        // A clockwise quarter turn moves source (sx, sy) to (Size-1-sy, sx); walk that back.
        int sx = x, sy = y;
        for (int i = 0; i < quarterTurns; i++) (sx, sy) = (sy, Size - 1 - sx);
        return k[sy * Size + sx];
    }

    private static byte[] TileAlpha(Edge[] edges)
    {
        byte[] knob = TopKnob();
        var a = new int[Size * Size];
        for (int y = Margin; y < Margin + Body; y++)
            for (int x = Margin; x < Margin + Body; x++)
                a[y * Size + x] = 255;
        for (int s = 0; s < 4; s++)
        {
            if (edges[s] == Edge.Straight) continue;
            // Tab: the knob turned to this side. Blank: the neighbour's tab on the opposite side, seen from this
            // tile, that is the knob turned half a turn further and moved one body length inward.
            int dx = s switch { 1 => -Body, 3 => Body, _ => 0 };
            int dy = s switch { 0 => Body, 2 => -Body, _ => 0 };
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    if (edges[s] == Edge.Tab)
                        a[y * Size + x] += Rotated(knob, x, y, s);
                    else
                    {
                        int sx = x + dx, sy = y + dy;
                        if (sx < 0 || sy < 0 || sx >= Size || sy >= Size) continue;
                        a[y * Size + x] -= Rotated(knob, sx, sy, (s + 2) % 4);
                    }
                }
        }
        return a.Select(v => (byte)Math.Clamp(v, 0, 255)).ToArray();
    }

    /// <summary>
    /// The knob shape on one side. For a tab it stands outward from the body edge; for a blank it is the
    /// same knob as the neighbour's tab on that edge, so it points inward into the body.
    /// </summary>
    private static SKPath Knob(Side side, bool outward)
    {
        // Knob pointing up from the edge y = 0, centred on x = 0 (units: pixels). Height 108 of the 120 margin.
        var k = new SKPath();
        k.MoveTo(-52, 1);
        k.CubicTo(-38, 1, -29, -3, -31, -16);
        k.CubicTo(-33, -30, -52, -42, -50, -68);
        k.CubicTo(-48, -96, -24, -108, 0, -108);
        k.CubicTo(24, -108, 48, -96, 50, -68);
        k.CubicTo(52, -42, 33, -30, 31, -16);
        k.CubicTo(29, -3, 38, 1, 52, 1);
        k.LineTo(52, 6);
        k.LineTo(-52, 6);
        k.Close();

        // The knob base reaches 6 px into the body for a tab (so the union is seamless) and 1 px past the
        // edge for a blank (so the hollow opens cleanly); the visible outline is the same in both cases.
        float c = Size / 2f;
        float edgeDist = Body / 2f; // from the centre to a body edge
        // Point the knob: for a tab, up means away from the body; for a blank, towards it.
        float deg = side switch { Side.Top => 0, Side.Right => 90, Side.Bottom => 180, _ => 270 };
        if (!outward) deg += 180;
        // Place the knob base on the edge of the given side.
        float ex = side switch { Side.Right => c + edgeDist, Side.Left => c - edgeDist, _ => c };
        float ey = side switch { Side.Top => c - edgeDist, Side.Bottom => c + edgeDist, _ => c };
        var m = SKMatrix.Concat(SKMatrix.CreateTranslation(ex, ey), SKMatrix.CreateRotationDegrees(deg));
        k.Transform(m);
        return k;
    }
}
