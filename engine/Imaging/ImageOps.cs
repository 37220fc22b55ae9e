using Nubiro.Engine.Rendering;
using StbImageWriteSharp;

namespace Nubiro.Engine.Imaging;

/// <summary>CPU image operations on RGBA8 textures (no window needed).</summary>
public static class ImageOps
{
    /// <summary>
    /// Copies a rectangle of pixels out of a texture. <paramref name="x"/>, <paramref name="y"/> are
    /// from the BOTTOM-LEFT (as sprite rects are); the part outside the texture is transparent.
    /// </summary>
    public static Texture2D Crop(Texture2D src, int x, int y, int width, int height, string? name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Crop size must be positive.");
        var dst = new byte[width * height * 4];
        var topRow = src.Height - (y + height);
        for (var j = 0; j < height; j++)
        {
            var sy = topRow + j;
            if ((uint)sy >= (uint)src.Height) continue;
            for (var i = 0; i < width; i++)
            {
                var sx = x + i;
                if ((uint)sx >= (uint)src.Width) continue;
                Buffer.BlockCopy(src.Pixels, (sy * src.Width + sx) * 4, dst, (j * width + i) * 4, 4);
            }
        }
        return new Texture2D(width, height, dst, name ?? src.Name + "[crop]") { FilterMode = src.FilterMode };
    }

    /// <summary>Cuts a sprite rect (bottom-left origin) out into its own texture.</summary>
    public static Texture2D Crop(Sprite sprite) =>
        Crop(sprite.Texture, (int)sprite.Rect.X, (int)sprite.Rect.Y, (int)MathF.Round(sprite.Rect.Width), (int)MathF.Round(sprite.Rect.Height), sprite.Name);

    /// <summary>
    /// A copy of <paramref name="src"/> whose alpha is kept where the mask (stretched over the same
    /// area, sampled bilinearly) has alpha above the cut-off, and zero elsewhere.
    /// </summary>
    public static Texture2D ApplyAlphaMask(Texture2D src, Texture2D mask, float cutoff)
    {
        var dst = (byte[])src.Pixels.Clone();
        for (var j = 0; j < src.Height; j++)
        {
            var my = (j + 0.5f) * mask.Height / src.Height - 0.5f;
            for (var i = 0; i < src.Width; i++)
            {
                var mx = (i + 0.5f) * mask.Width / src.Width - 0.5f;
                if (SampleAlphaBilinear(mask, mx, my, 0, 0, mask.Width - 1, mask.Height - 1) <= cutoff)
                    dst[(j * src.Width + i) * 4 + 3] = 0;
            }
        }
        return new Texture2D(src.Width, src.Height, dst, src.Name + "+mask") { FilterMode = src.FilterMode };
    }

    /// <summary>Alpha in [0, 1] at a position in pixels from the top-left (centres at +0.5 are exact), clamped to a pixel box.</summary>
    public static float SampleAlphaBilinear(Texture2D t, float x, float y, int minX, int minY, int maxX, int maxY)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var ax = x - fx;
        var ay = y - fy;
        var x0 = Math.Clamp((int)fx, minX, maxX);
        var x1 = Math.Clamp((int)fx + 1, minX, maxX);
        var y0 = Math.Clamp((int)fy, minY, maxY);
        var y1 = Math.Clamp((int)fy + 1, minY, maxY);
        var p = t.Pixels;
        var w = t.Width;
        float a00 = p[(y0 * w + x0) * 4 + 3], a10 = p[(y0 * w + x1) * 4 + 3];
        float a01 = p[(y1 * w + x0) * 4 + 3], a11 = p[(y1 * w + x1) * 4 + 3];
        var top = a00 + (a10 - a00) * ax;
        var bottom = a01 + (a11 - a01) * ax;
        return (top + (bottom - top) * ay) / 255f;
    }

    /// <summary>Colour at a position in pixels from the top-left, bilinear, clamped to the edges.</summary>
    public static Color SampleBilinear(Texture2D t, float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        float ax = x - fx, ay = y - fy;
        int x0 = Math.Clamp((int)fx, 0, t.Width - 1), x1 = Math.Clamp((int)fx + 1, 0, t.Width - 1);
        int y0 = Math.Clamp((int)fy, 0, t.Height - 1), y1 = Math.Clamp((int)fy + 1, 0, t.Height - 1);
        var c00 = t.GetPixel(x0, y0); var c10 = t.GetPixel(x1, y0);
        var c01 = t.GetPixel(x0, y1); var c11 = t.GetPixel(x1, y1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, ax), Color.LerpUnclamped(c01, c11, ax), ay);
    }

    /// <summary>Resizes with nearest-neighbour sampling.</summary>
    public static Texture2D ScaleNearest(Texture2D src, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        var dst = new byte[width * height * 4];
        for (var j = 0; j < height; j++)
        {
            var sy = Math.Min(src.Height - 1, (int)((j + 0.5f) * src.Height / height));
            for (var i = 0; i < width; i++)
            {
                var sx = Math.Min(src.Width - 1, (int)((i + 0.5f) * src.Width / width));
                Buffer.BlockCopy(src.Pixels, (sy * src.Width + sx) * 4, dst, (j * width + i) * 4, 4);
            }
        }
        return new Texture2D(width, height, dst, src.Name) { FilterMode = src.FilterMode };
    }

    /// <summary>Resizes with bilinear sampling (pixel centres aligned).</summary>
    public static Texture2D ScaleBilinear(Texture2D src, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        var dst = new byte[width * height * 4];
        var p = src.Pixels;
        for (var j = 0; j < height; j++)
        {
            var y = (j + 0.5f) * src.Height / height - 0.5f;
            var fy = MathF.Floor(y);
            var ay = y - fy;
            int y0 = Math.Clamp((int)fy, 0, src.Height - 1), y1 = Math.Clamp((int)fy + 1, 0, src.Height - 1);
            for (var i = 0; i < width; i++)
            {
                var x = (i + 0.5f) * src.Width / width - 0.5f;
                var fx = MathF.Floor(x);
                var ax = x - fx;
                int x0 = Math.Clamp((int)fx, 0, src.Width - 1), x1 = Math.Clamp((int)fx + 1, 0, src.Width - 1);
                for (var c = 0; c < 4; c++)
                {
                    float v00 = p[(y0 * src.Width + x0) * 4 + c], v10 = p[(y0 * src.Width + x1) * 4 + c];
                    float v01 = p[(y1 * src.Width + x0) * 4 + c], v11 = p[(y1 * src.Width + x1) * 4 + c];
                    var v = (v00 + (v10 - v00) * ax) * (1 - ay) + (v01 + (v11 - v01) * ax) * ay;
                    dst[(j * width + i) * 4 + c] = (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
                }
            }
        }
        return new Texture2D(width, height, dst, src.Name) { FilterMode = src.FilterMode };
    }

    /// <summary>Encodes a texture as PNG bytes.</summary>
    public static byte[] EncodePng(Texture2D t) => EncodePng(t.Pixels, t.Width, t.Height);

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Writes a PNG file via a temporary name, so a failed write leaves no half file.</summary>
    public static void SavePng(Texture2D t, string path)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, EncodePng(t));
        File.Move(tmp, path, overwrite: true);
    }
}
