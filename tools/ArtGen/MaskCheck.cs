using SkiaSharp;

namespace Nubiro.Tools.ArtGen;

/// <summary>
/// Lays the written mask tiles out as the board does for each cut (shape codes, rotations about x, y, z
/// applied z first, then x, then y) and checks that the pieces fit: the board is covered without holes,
/// pieces barely overlap, every tab lies on a side where the picture cut-out is widened, and the outer
/// border is straight. Writes a coloured preview of each cut next to the contact sheet.
/// </summary>
internal static class MaskCheck
{
    // code -> (tile, rot x, rot y, rot z, widened sides of the picture rectangle: L R D U)
    private static readonly (int Tile, int Rx, int Ry, int Rz, string Widened)[] Codes =
    {
        (2, 0, 180, 90, "R"), (0, 0, 0, 0, "D"), (2, 0, 0, 90, "L"), (2, 0, 180, 0, "U"),
        (3, 0, 0, -90, "LR"), (2, 0, 0, 0, "U"), (3, 0, 0, 90, "LR"), (2, 180, 0, 0, "D"),
        (3, 0, 0, 180, "DU"), (1, 0, 0, 90, "LR"), (1, 0, 0, 0, "DU"), (0, 0, 0, -90, "L"),
        (2, 0, 0, -90, "R"), (0, 0, 0, 180, "U"), (0, 0, 0, 90, "R"), (3, 0, 0, 0, "DU"),
        (2, 0, 180, -90, "L"),
    };

    private static readonly (string Name, int Cols, int Rows, int[] Table)[] Cuts =
    {
        ("3x2", 3, 2, new[] { 0, 1, 2, 3, 4, 5 }),
        ("4x3", 4, 3, new[] { 0, 1, 6, 7, 8, 9, 10, 11, 12, 13, 4, 5 }),
        ("6x4", 6, 4, new[] { 0, 1, 6, 1, 6, 7, 8, 9, 10, 9, 10, 11, 14, 10, 9, 10, 9, 15, 3, 4, 13, 4, 13, 16 }),
    };

    public static int Run(string resourcesRoot, string previewDir)
    {
        var tiles = new SKBitmap[4];
        for (int i = 0; i < 4; i++)
            tiles[i] = SKBitmap.Decode(Path.Combine(resourcesRoot, "HostGame", "Masks", $"tile_{i}.png"))
                ?? throw new FileNotFoundException($"tile_{i}.png");
        int failures = 0;
        Directory.CreateDirectory(previewDir);
        foreach (var cut in Cuts)
            failures += CheckCut(cut.Name, cut.Cols, cut.Rows, cut.Table, tiles, previewDir);
        Console.WriteLine(failures == 0 ? "mask check: all cuts fit" : $"mask check: {failures} problems");
        return failures == 0 ? 0 : 1;
    }

    private static int CheckCut(string name, int cols, int rows, int[] table, SKBitmap[] tiles, string previewDir)
    {
        const int body = Masks.Body, margin = Masks.Margin;
        int w = cols * body + 2 * margin, h = rows * body + 2 * margin;
        var alphas = new float[table.Length][];
        int failures = 0;
        for (int j = 0; j < table.Length; j++)
        {
            var (tile, rx, ry, rz, widened) = Codes[table[j]];
            int row = j / cols, col = j % cols;
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8));
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                c.Translate(margin + col * body + body / 2f, margin + row * body + body / 2f);
                // Image space has y down: a rotation about z by +z degrees (counter-clockwise on screen) is -z here;
                // a half turn about y mirrors x, about x mirrors y. Unity's order: z first, then x, then y.
                if (ry == 180) c.Scale(-1, 1);
                if (rx == 180) c.Scale(1, -1);
                c.RotateDegrees(-rz);
                using var paint = new SKPaint { IsAntialias = true };
                c.DrawBitmap(tiles[tile], -Masks.Size / 2f, -Masks.Size / 2f, paint);
            }
            var a = new float[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    a[y * w + x] = bmp.GetPixel(x, y).Alpha / 255f;
            alphas[j] = a;

            // Which sides carry something outside the cell? Sample the margin band in the middle of each side.
            float cx0 = margin + col * body, cy0 = margin + row * body;
            string tabs = "";
            if (a[(int)(cy0 + body / 2) * w + (int)(cx0 - 40)] > 0.5f) tabs += "L";
            if (a[(int)(cy0 + body / 2) * w + (int)(cx0 + body + 40)] > 0.5f) tabs += "R";
            if (a[(int)(cy0 + body + 40) * w + (int)(cx0 + body / 2)] > 0.5f) tabs += "D";
            if (a[(int)(cy0 - 40) * w + (int)(cx0 + body / 2)] > 0.5f) tabs += "U";
            if (tabs != widened)
            {
                Console.WriteLine($"{name} slot {j} code {table[j]}: tabs on '{tabs}', picture widened on '{widened}'");
                failures++;
            }
            // Border sides must be straight: nothing outside the board and nothing missing along its edge.
            bool border = (row == 0 && tabs.Contains('U')) || (row == rows - 1 && tabs.Contains('D'))
                || (col == 0 && tabs.Contains('L')) || (col == cols - 1 && tabs.Contains('R'));
            if (border)
            {
                Console.WriteLine($"{name} slot {j}: a tab sticks out of the board");
                failures++;
            }
        }

        int holes = 0, overlaps = 0;
        using var preview = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var rnd = new Random(7);
        var colours = table.Select(_ => new SKColor((byte)rnd.Next(60, 255), (byte)rnd.Next(60, 255), (byte)rnd.Next(60, 255))).ToArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                bool inside = x >= margin && x < w - margin && y >= margin && y < h - margin;
                float max = 0, sum = 0;
                int best = -1;
                for (int j = 0; j < table.Length; j++)
                {
                    float v = alphas[j][i];
                    sum += v;
                    if (v > max) { max = v; best = j; }
                }
                if (inside && max < 0.5f && sum < 0.99f) { if (holes < 8) Console.WriteLine($"  hole at {x},{y} max {max:F3} sum {sum:F3}"); holes++; }
                int strong = 0;
                for (int j = 0; j < table.Length; j++) if (alphas[j][i] > 0.85f) strong++;
                if (strong > 1) overlaps++;
                preview.SetPixel(x, y, best >= 0 && max > 0.15f ? colours[best] : new SKColor(30, 30, 40));
            }
        if (holes > 0) { Console.WriteLine($"{name}: {holes} uncovered pixels inside the board"); failures++; }
        if (overlaps > 0) { Console.WriteLine($"{name}: {overlaps} pixels fully covered by two pieces"); failures++; }
        using (var img = SKImage.FromBitmap(preview))
        using (var data = img.Encode(SKEncodedImageFormat.Png, 90))
        using (var fs = File.Create(Path.Combine(previewDir, $"mask-fit-{name}.png")))
            data.SaveTo(fs);
        Console.WriteLine($"{name}: {table.Length} pieces, holes {holes}, double cover {overlaps}");
        return failures;
    }
}
