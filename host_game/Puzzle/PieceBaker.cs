using System.Collections;
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.HostGame.Puzzle;

/// <summary>
/// Bakes a piece once into its own texture: the cut-out's pixels where the piece's mask lets them through, grown by
/// <see cref="PuzzleLayout.SeamPixels"/> so that the filtered edges of neighbouring pieces overlap instead of leaving
/// a faint seam in a solved picture. The piece is then drawn as a plain quad. The baked picture holds no pixels of its
/// own: the renderer has them cut from the picture straight into its upload, and anything else reading them has them
/// cut again.
/// </summary>
public static class PieceBaker
{
    public static Sprite Bake(SpriteRenderer image, SpriteMask mask, int grow = PuzzleLayout.SeamPixels)
    {
        var s = image.Sprite!;
        var tex = s.Texture;
        var w = (int)MathF.Round(s.Rect.Width);
        var h = (int)MathF.Round(s.Rect.Height);
        var inside = new bool[w * h];
        var toWorld = image.Transform.LocalToWorld;
        var ppu = s.PixelsPerUnit;
        for (var j = 0; j < h; j++)
        {
            // Texel centre in the sprite's local units (row 0 is the top row).
            var ly = (h - j - 0.5f - s.Pivot.Y * s.Rect.Height) / ppu;
            for (var i = 0; i < w; i++)
            {
                var lx = (i + 0.5f - s.Pivot.X * s.Rect.Width) / ppu;
                inside[j * w + i] = mask.ContainsWorld(Vector2.Transform(new Vector2(lx, ly), toWorld));
            }
        }
        for (var g = 0; g < grow; g++) inside = Grow(inside, w, h);

        // The piece keeps only which pixels its mask lets through (a bit each); its pixels are cut from the picture
        // when the renderer uploads it or something reads them.
        var keep = new BitArray(inside);
        var x0 = (int)s.Rect.X;
        var top = tex.Height - (int)MathF.Round(s.Rect.YMax);
        // The picture's pixels as they are held now serve the first cut (the board's upload may give the picture's
        // own back before the pieces are uploaded); a later cut reads them from the picture.
        byte[]? held = tex.Pixels;
        var baked = Texture2D.MadeInto(w, h, dst => Cut(Interlocked.Exchange(ref held, null) ?? tex.Pixels, tex.Width, tex.Height, x0, top, w, h, keep, dst), s.Name + "+piece");
        baked.FilterMode = tex.FilterMode;
        return Sprite.Create(baked, new Rect(0, 0, w, h), s.Pivot, ppu, name: s.Name);
    }

    /// <summary>
    /// The w x h pixels from (x0, top) of a picture of the given size (top row first) into <paramref name="dst"/>,
    /// transparent where the mask keeps nothing.
    /// </summary>
    private static void Cut(byte[] src, int width, int height, int x0, int top, int w, int h, BitArray keep, Span<byte> dst)
    {
        for (var j = 0; j < h; j++)
        {
            var sy = Math.Clamp(top + j, 0, height - 1);
            for (var i = 0; i < w; i++)
            {
                var sx = Math.Clamp(x0 + i, 0, width - 1);
                var si = (sy * width + sx) * 4;
                var di = (j * w + i) * 4;
                dst[di] = src[si];
                dst[di + 1] = src[si + 1];
                dst[di + 2] = src[si + 2];
                dst[di + 3] = keep[j * w + i] ? src[si + 3] : (byte)0;
            }
        }
    }

    private static bool[] Grow(bool[] a, int w, int h)
    {
        var b = (bool[])a.Clone();
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
            {
                if (a[j * w + i]) continue;
                if ((i > 0 && a[j * w + i - 1]) || (i + 1 < w && a[j * w + i + 1]) || (j > 0 && a[(j - 1) * w + i]) || (j + 1 < h && a[(j + 1) * w + i]))
                    b[j * w + i] = true;
            }
        return b;
    }
}
