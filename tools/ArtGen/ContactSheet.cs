/*
 * Lays out thumbnails of already written PNG files in a grid and saves it as one PNG. Write sizes
 * the sheet from the asset count, then paints each cell's checkerboard, picture and name in turn,
 * and encodes the result at the end. The pictures are read back from disk, so they must be written
 * before the call.
 */
using SkiaSharp;

namespace Nubiro.Tools.ArtGen;

/// <summary>Review sheets of everything written: thumbnails on a checkerboard (so white and transparent art shows) with names.</summary>
internal static class ContactSheet
{
    public static void Write(string resourcesRoot, IEnumerable<Asset> assets, string path, int cell, int cols)
    {
        var list = assets.ToList();
        // An empty list would give a sheet of zero height, so nothing is written and a file
        // already at the path stays.
        if (list.Count == 0) return;
        // Rounds up so that a part-filled last row counts: 7 assets in 3 columns give (7 + 2) / 3
        // = 3 rows. cols must be at least 1.
        int label = 22, rows = (list.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(cols * cell, rows * (cell + label));
        using var c = new SKCanvas(sheet);
        c.Clear(new SKColor(60, 64, 72));
        string fontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var font = new SKFont(typeface, 14);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var light = new SKPaint { Color = new SKColor(200, 200, 200) };
        using var dark = new SKPaint { Color = new SKColor(150, 150, 150) };
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            float x0 = i % cols * cell, y0 = i / cols * (cell + label);
            for (int ty = 0; ty < cell; ty += 16)
                for (int tx = 0; tx < cell; tx += 16)
                    c.DrawRect(x0 + tx, y0 + ty, 16, 16, (tx / 16 + ty / 16) % 2 == 0 ? light : dark);
            using var bmp = SKBitmap.Decode(Path.Combine(resourcesRoot, a.Path + ".png"));
            // When decoding yields null, the cell keeps its bare checkerboard and name, and the
            // sheet is still finished.
            if (bmp != null)
            {
                // The smaller ratio keeps the proportions and leaves at least 4 pixels free on
                // each side. With cell = 160, a 320 x 160 picture gets s = 0.475 and becomes 152 x
                // 76.
                float s = Math.Min((cell - 8f) / bmp.Width, (cell - 8f) / bmp.Height);
                float w = bmp.Width * s, h = bmp.Height * s;
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, new SKRect(x0 + (cell - w) / 2, y0 + (cell - h) / 2, x0 + (cell + w) / 2, y0 + (cell + h) / 2),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            // Without a slash LastIndexOf returns -1, so the substring starts at 0 and the whole
            // path is the name.
            string name = a.Path.Substring(a.Path.LastIndexOf('/') + 1);
            c.DrawText(name, x0 + 4, y0 + cell + 16, SKTextAlign.Left, font, text);
        }
        c.Flush();
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }
}
