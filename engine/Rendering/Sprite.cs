using System.Numerics;

namespace Nubiro.Engine.Rendering;

/// <summary>Texture coordinates of a sprite's corners: (U0, V0) top-left, (U1, V1) bottom-right, v down the texture rows.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1);

/// <summary>
/// A rectangle of a texture drawn as a picture.
/// <see cref="Rect"/> is in texture pixels with its origin at the BOTTOM-LEFT of the texture, y up
/// (so a sprite covering the top half of a 100x100 texture is Rect(0, 50, 100, 50)).
/// <see cref="Pivot"/> is normalised within the rect from its bottom-left ((0.5, 0.5) is the centre).
/// <see cref="Border"/> is left, bottom, right, top in pixels, for nine-slice drawing.
/// In the world a sprite measures rect size / <see cref="PixelsPerUnit"/> units.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public string Name { get; set; }
    public bool IsPlaceholder => Texture.IsPlaceholder;
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Local bounds in world units around the pivot (z size 0).</summary>
    public Bounds Bounds
    {
        get
        {
            var size = Size;
            var center = new Vector2((0.5f - Pivot.X) * size.X, (0.5f - Pivot.Y) * size.Y);
            return new Bounds(new Vector3(center, 0), new Vector3(size, 0));
        }
    }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>
    /// Creates a sprite. The rect (bottom-left origin) is clipped to the texture; an empty or
    /// outside rect, or a non-positive pixels-per-unit, is an argument error.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        var clipped = Rect.Intersect(rect, new Rect(0, 0, texture.Width, texture.Height));
        if (clipped.Width <= 0 || clipped.Height <= 0)
            throw new ArgumentException($"Sprite rect {rect} lies outside texture {texture.Width}x{texture.Height}.", nameof(rect));
        return new Sprite(texture, clipped, pivot, pixelsPerUnit, border, name ?? texture.Name);
    }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    /// <summary>Texture coordinates of this sprite's rect.</summary>
    public UvRect Uv
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new UvRect(Rect.X / w, (h - Rect.YMax) / h, Rect.XMax / w, (h - Rect.Y) / h);
        }
    }

    /// <summary>Texture coordinates of a sub-rectangle given in pixels relative to the sprite rect's bottom-left.</summary>
    public UvRect UvOf(float x, float y, float width, float height)
    {
        float tw = Texture.Width, th = Texture.Height;
        var x0 = Rect.X + x;
        var y0 = Rect.Y + y;
        return new UvRect(x0 / tw, (th - (y0 + height)) / th, (x0 + width) / tw, (th - y0) / th);
    }

    private static Sprite? _placeholder;
    /// <summary>The visible stand-in for a missing sprite.</summary>
    public static Sprite Placeholder => _placeholder ??= Create(Texture2D.Placeholder(), 100f, "missing");

    /// <summary>A sprite of a whole resource picture (path without extension); placeholder when missing.</summary>
    public static Sprite FromResource(string path, float pixelsPerUnit = 100f)
    {
        var tex = Texture2D.FromResource(path);
        return Create(tex, pixelsPerUnit, path);
    }

    public override string ToString() => $"Sprite '{Name}' {Rect} of {Texture}";
}
