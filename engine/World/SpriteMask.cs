using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.World;

/// <summary>
/// A mask shape: a sprite whose pixels with alpha above <see cref="AlphaCutoff"/> let masked sprite
/// renderers show through. It is not drawn itself. Its transform places the shape in the world.
/// </summary>
public sealed class SpriteMask : Component
{
    private Sprite? _sprite;
    private float _alphaCutoff = 0.2f;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; Version++; } }
    public float AlphaCutoff { get => _alphaCutoff; set { _alphaCutoff = value; Version++; } }
    /// <summary>Changes with the sprite or cut-off (baked pictures are redone).</summary>
    public int Version { get; private set; }

    /// <summary>Whether the mask lets through the world point (x, y).</summary>
    public bool ContainsWorld(Vector2 world)
    {
        if (_sprite is null) return false;
        Matrix3x2.Invert(Transform.LocalToWorld, out var inv);
        return AlphaAtLocal(Vector2.Transform(world, inv)) > _alphaCutoff;
    }

    /// <summary>Bilinear alpha of the mask sprite at a point in the mask's local units; 0 outside the sprite.</summary>
    internal float AlphaAtLocal(Vector2 local)
    {
        var s = _sprite!;
        var px = local.X * s.PixelsPerUnit + s.Pivot.X * s.Rect.Width;
        var py = local.Y * s.PixelsPerUnit + s.Pivot.Y * s.Rect.Height;
        if (px < 0 || py < 0 || px >= s.Rect.Width || py >= s.Rect.Height) return 0f;
        var tex = s.Texture;
        // Texture coordinates in pixels from the top-left, pixel centres at +0.5.
        var tx = s.Rect.X + px - 0.5f;
        var ty = tex.Height - (s.Rect.Y + py) - 0.5f;
        return Imaging.ImageOps.SampleAlphaBilinear(tex, tx, ty,
            (int)s.Rect.X, (int)(tex.Height - s.Rect.YMax), (int)MathF.Ceiling(s.Rect.XMax) - 1, (int)MathF.Ceiling(tex.Height - s.Rect.Y) - 1);
    }
}

/// <summary>
/// The baked picture of one masked sprite renderer: the sprite's pixels with alpha zeroed where the
/// mask does not let them through (or does, for outside-mask). Redone only when the sprite, the
/// mask, the cut-off or the transforms between the two change, so a moving piece costs nothing.
/// </summary>
internal sealed class MaskedSpriteCache
{
    private Texture2D? _baked;
    private Sprite? _sprite;
    private int _spriteTexVersion, _maskTexVersion, _maskVersion;
    private SpriteMask? _mask;
    private Matrix3x2 _relative;
    private bool _flipX, _flipY;
    private SpriteMaskInteraction _interaction;

    public Texture2D Get(SpriteRenderer r, SpriteMask mask)
    {
        var s = r.Sprite!;
        var rel = MaskBaker.RelativeMatrix(r.Transform, mask.Transform);
        if (_baked is not null && ReferenceEquals(_sprite, s) && ReferenceEquals(_mask, mask)
            && _spriteTexVersion == s.Texture.Version && _maskVersion == mask.Version
            && _maskTexVersion == mask.Sprite!.Texture.Version && _flipX == r.FlipX && _flipY == r.FlipY
            && _interaction == r.MaskInteraction && MaskBaker.NearlyEqual(_relative, rel))
            return _baked;
        _sprite = s;
        _mask = mask;
        _spriteTexVersion = s.Texture.Version;
        _maskVersion = mask.Version;
        _maskTexVersion = mask.Sprite!.Texture.Version;
        _flipX = r.FlipX;
        _flipY = r.FlipY;
        _interaction = r.MaskInteraction;
        _relative = rel;
        _baked = MaskBaker.Bake(s, r.FlipX, r.FlipY, mask, rel, r.MaskInteraction == SpriteMaskInteraction.VisibleOutsideMask, _baked);
        return _baked;
    }
}

/// <summary>Bakes (mask x sprite) into a texture of the sprite's own pixel size.</summary>
public static class MaskBaker
{
    /// <summary>
    /// The matrix from the sprite renderer's local space into the mask's local space, built from the
    /// local matrices below their common ancestor so that moving the ancestor leaves it exactly unchanged.
    /// </summary>
    public static Matrix3x2 RelativeMatrix(Transform sprite, Transform mask)
    {
        var common = CommonAncestor(sprite, mask);
        var toCommonS = ToAncestor(sprite, common);
        var toCommonM = ToAncestor(mask, common);
        Matrix3x2.Invert(toCommonM, out var inv);
        return toCommonS * inv;
    }

    private static Transform? CommonAncestor(Transform a, Transform b)
    {
        for (var x = a; x is not null; x = x.ParentTransform)
            for (var y = b; y is not null; y = y.ParentTransform)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    private static Matrix3x2 ToAncestor(Transform t, Transform? ancestor)
    {
        var m = Matrix3x2.Identity;
        for (var x = t; x is not null && !ReferenceEquals(x, ancestor); x = x.ParentTransform) m *= x.LocalMatrix;
        return m;
    }

    internal static bool NearlyEqual(Matrix3x2 a, Matrix3x2 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
            && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    /// <summary>
    /// The sprite's pixels (its rect, top row first) with alpha kept where the mask's alpha at the
    /// pixel's centre exceeds the cut-off (inverted when <paramref name="outside"/>), else zero.
    /// </summary>
    public static Texture2D Bake(Sprite sprite, bool flipX, bool flipY, SpriteMask mask, Matrix3x2 spriteToMask, bool outside, Texture2D? reuse = null)
    {
        var tex = sprite.Texture;
        var w = Math.Max(1, (int)MathF.Round(sprite.Rect.Width));
        var h = Math.Max(1, (int)MathF.Round(sprite.Rect.Height));
        var x0 = (int)sprite.Rect.X;
        var top = tex.Height - (int)MathF.Round(sprite.Rect.YMax);
        var src = tex.Pixels;
        var dst = reuse is not null && reuse.Width == w && reuse.Height == h ? reuse.Pixels : new byte[w * h * 4];
        var ppu = sprite.PixelsPerUnit;
        var cutoff = mask.AlphaCutoff;
        for (var j = 0; j < h; j++)
        {
            var sy = Math.Clamp(top + j, 0, tex.Height - 1);
            // Pixel centre in sprite pixels from the rect's bottom-left.
            var py = h - j - 0.5f;
            var ly = (py - sprite.Pivot.Y * sprite.Rect.Height) / ppu;
            if (flipY) ly = -ly;
            for (var i = 0; i < w; i++)
            {
                var sx = Math.Clamp(x0 + i, 0, tex.Width - 1);
                var si = (sy * tex.Width + sx) * 4;
                var di = (j * w + i) * 4;
                var lx = (i + 0.5f - sprite.Pivot.X * sprite.Rect.Width) / ppu;
                if (flipX) lx = -lx;
                var inMask = mask.AlphaAtLocal(Vector2.Transform(new Vector2(lx, ly), spriteToMask)) > cutoff;
                dst[di] = src[si];
                dst[di + 1] = src[si + 1];
                dst[di + 2] = src[si + 2];
                dst[di + 3] = inMask != outside ? src[si + 3] : (byte)0;
            }
        }
        if (reuse is not null && ReferenceEquals(dst, reuse.Pixels))
        {
            reuse.Apply();
            return reuse;
        }
        return new Texture2D(w, h, dst, sprite.Name + "+mask") { FilterMode = tex.FilterMode };
    }
}
