using System.Collections.Concurrent;
using StbImageSharp;

namespace Nubiro.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// An RGBA8 image held on the CPU. <see cref="Pixels"/> has 4 bytes per pixel, top row first,
/// straight (not premultiplied) alpha. <see cref="GetPixel"/> and <see cref="SetPixel"/> use
/// x to the right and y DOWN from the top-left corner. The renderer uploads the pixels lazily
/// and again whenever <see cref="Version"/> changes (after <see cref="Apply"/> or a pixel setter).
/// <para>
/// A picture read from the resources and never changed can give its pixels back (<see cref="ReleasePixels"/>,
/// which the renderer calls once it holds its own copy): they are decoded again from the resource the next
/// time something reads <see cref="Pixels"/>. So can a texture made by a function (<see cref="Made"/>): they are
/// made again. A texture whose pixels were written keeps them.
/// <see cref="Release"/> ends a texture: its pixels go and the renderer frees its copy.
/// </para>
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;
    private static int _releasedCount;
    private static readonly ConcurrentDictionary<string, Lazy<Texture2D>> ResourceCache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> MissingLogged = new(StringComparer.Ordinal);
    private byte[]? _pixels;
    /// <summary>Makes the pixels again (null when it cannot); null once they were changed.</summary>
    private Func<byte[]?>? _remake;
    /// <summary>Makes the pixels into a buffer of the caller's (<see cref="MadeInto"/>); null once they were changed.</summary>
    private Action<Span<byte>>? _makeInto;
    private readonly object _gate = new();

    public Texture2D(int width, int height, byte[]? rgba = null, string name = "") : this(width, height, rgba, name, holdPixels: true) { }

    private Texture2D(int width, int height, byte[]? rgba, string name, bool holdPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba ?? (holdPixels ? new byte[width * height * 4] : null);
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        Version = 1;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; }
    /// <summary>Unique for the process; the renderer keys its uploaded copy by it.</summary>
    public int Id { get; }
    /// <summary>Changes whenever the pixels change.</summary>
    public int Version { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>True for the stand-in drawn for a missing or broken picture.</summary>
    public bool IsPlaceholder { get; private init; }
    /// <summary>RGBA8, top row first. After writing into it call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels ?? Reload();

    /// <summary>True while the pixels are held in memory (false after <see cref="ReleasePixels"/> until they are read again).</summary>
    public bool HasPixelsInMemory => _pixels is not null;

    /// <summary>True when the pixels can be given back and decoded or made again from what they came from.</summary>
    public bool CanReleasePixels => _remake is not null && !IsReleased;

    /// <summary>True once <see cref="Release"/> was called.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Counts <see cref="Release"/> calls in the process, so a renderer can tell cheaply when to look for freed textures.</summary>
    public static int ReleasedCount => Volatile.Read(ref _releasedCount);

    /// <summary>Gives the pixels back when they can be decoded again from their resource; true when they went.</summary>
    public bool ReleasePixels()
    {
        lock (_gate)
        {
            if (!CanReleasePixels || _pixels is null) return false;
            _pixels = null;
            return true;
        }
    }

    /// <summary>
    /// Ends the texture: its pixels go and the renderer frees its copy. Drawing it afterwards shows it empty
    /// (reading <see cref="Pixels"/> gives transparent pixels of the same size). Shared resource pictures are not released.
    /// </summary>
    public void Release()
    {
        lock (_gate)
        {
            if (IsReleased) return;
            IsReleased = true;
            _remake = null;
            _makeInto = null;
            _pixels = null;
        }
        Interlocked.Increment(ref _releasedCount);
    }

    private byte[] Reload()
    {
        lock (_gate)
        {
            if (_pixels is not null) return _pixels;
            byte[]? decoded = null;
            if (_remake is { } remake && !IsReleased)
            {
                decoded = remake();
                if (decoded is not null && decoded.Length != Width * Height * 4)
                {
                    Log.Error($"Texture '{Name}' was made again at another size; it shows empty.");
                    decoded = null;
                }
            }
            _pixels = decoded ?? new byte[Width * Height * 4];
            if (decoded is null) _remake = null;
            return _pixels;
        }
    }

    private void Changed()
    {
        _remake = null;
        _makeInto = null;
        Version++;
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Changed();

    /// <summary>Replaces all pixels (same size) and marks them changed.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        var px = Pixels;
        if (rgba.Length != px.Length) throw new ArgumentException("Pixel buffer size does not match the texture.", nameof(rgba));
        rgba.CopyTo(px);
        Changed();
    }

    /// <summary>Changes the size; the pixels become the given buffer (or transparent).</summary>
    public void Reinitialize(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba is not null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match.", nameof(rgba));
        lock (_gate)
        {
            Width = width;
            Height = height;
            _pixels = rgba ?? new byte[width * height * 4];
        }
        Interlocked.Increment(ref s_sizeChanges);
        Changed();
    }

    private static long s_sizeChanges;

    /// <summary>Counts the size changes of every texture (a sprite's texture coordinates follow its texture's size).</summary>
    public static long SizeChanges => Interlocked.Read(ref s_sizeChanges);

    /// <summary>Pixel at (x, y) from the top-left; outside the texture the nearest edge pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        var px = Pixels;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Sets one pixel (top-left origin) and marks the texture changed.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        var px = Pixels;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
        Changed();
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = color.R8; px[i + 1] = color.G8; px[i + 2] = color.B8; px[i + 3] = color.A8; }
        return new Texture2D(width, height, px, name);
    }

    /// <summary>
    /// A texture whose pixels <paramref name="make"/> makes (RGBA8, top row first, the same every time): now, and
    /// again whenever they were given back and are read. Writing its pixels makes them its own, as for any texture.
    /// </summary>
    public static Texture2D Made(int width, int height, Func<byte[]> make, string name = "")
    {
        var t = new Texture2D(width, height, make(), name);
        t._remake = make;
        return t;
    }

    /// <summary>
    /// A texture whose pixels <paramref name="makeInto"/> writes into a buffer of Width x Height x 4 bytes (RGBA8, top
    /// row first, the same every time), made only when needed: a reader of <see cref="Pixels"/> gets them made into
    /// an array the texture then holds, and <see cref="WritePixelsInto"/> (the renderer's upload) has them made
    /// straight into its own buffer, so nothing is held. Writing its pixels makes them its own, as for any texture.
    /// </summary>
    public static Texture2D MadeInto(int width, int height, Action<Span<byte>> makeInto, string name = "")
    {
        var t = new Texture2D(width, height, null, name, holdPixels: false);
        t._makeInto = makeInto;
        t._remake = () =>
        {
            var px = new byte[width * height * 4];
            makeInto(px);
            return px;
        };
        return t;
    }

    /// <summary>
    /// Writes the pixels into <paramref name="destination"/> (Width x Height x 4 bytes): a copy of those held, else
    /// made straight into it when the texture can make them (<see cref="MadeInto"/>) without holding them. False
    /// (nothing written) when neither: read <see cref="Pixels"/> instead.
    /// </summary>
    public bool WritePixelsInto(Span<byte> destination)
    {
        if (destination.Length != Width * Height * 4) throw new ArgumentException("The buffer's size does not match the texture.", nameof(destination));
        lock (_gate)
        {
            if (_pixels is not null) _pixels.CopyTo(destination);
            else if (_makeInto is { } make && !IsReleased) make(destination);
            else return false;
            return true;
        }
    }

    /// <summary>True when the pixels are neither held nor decoded but made straight into a buffer by <see cref="WritePixelsInto"/>.</summary>
    public bool MakesPixelsInto => _pixels is null && _makeInto is not null && !IsReleased;

    private static Texture2D? _white;
    /// <summary>A shared 1x1 white texture.</summary>
    public static Texture2D WhiteTexture => _white ??= Solid(1, 1, Color.White, "white");

    /// <summary>The shared white texture if anything asked for it yet (null otherwise); asking does not make it.</summary>
    internal static Texture2D? WhiteTextureIfMade => _white;

    /// <summary>Decodes a PNG (or another format stb_image reads); null with one error line when it cannot.</summary>
    public static Texture2D? LoadPng(byte[]? bytes, string name = "")
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Error($"Cannot decode image '{name}': no data.");
            return null;
        }
        var img = Decode(bytes, name);
        return img is null ? null : new Texture2D(img.Width, img.Height, img.Data, name);
    }

    private static ImageResult? Decode(byte[] bytes, string name)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img is null || img.Width <= 0 || img.Height <= 0)
            {
                Log.Error($"Cannot decode image '{name}'.");
                return null;
            }
            return img;
        }
        catch (Exception ex)
        {
            Log.Error($"Cannot decode image '{name}': {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// A picture from the resources by path without extension (".png", then ".jpg"), cached.
    /// When missing or broken: a magenta/black checker placeholder and one error line per path.
    /// </summary>
    public static Texture2D FromResource(string path)
    {
        // One decode per path, also when a worker preloads a picture that the main thread asks for meanwhile.
        if (ResourceCache.TryGetValue(path, out var cached)) return cached.Value;
        return ResourceCache.GetOrAdd(path, p => new Lazy<Texture2D>(() => LoadResource(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private static Texture2D LoadResource(string path)
    {
        var bytes = ResourceBytes.Load(path, ".png") ?? ResourceBytes.Load(path, ".jpg");
        Texture2D? tex = null;
        if (bytes is null)
        {
            if (MissingLogged.TryAdd(path, 0)) Log.Error($"Missing picture resource '{path}'.");
        }
        else
        {
            tex = LoadPng(bytes, path);
            if (tex is not null)
            {
                var (width, height) = (tex.Width, tex.Height);
                tex._remake = () => DecodeAgain(path, width, height);
            }
        }
        return tex ?? Placeholder(path);
    }

    private static byte[]? DecodeAgain(string path, int width, int height)
    {
        var bytes = ResourceBytes.Load(path, ".png") ?? ResourceBytes.Load(path, ".jpg");
        var img = bytes is null ? null : Decode(bytes, path);
        if (img is not null && img.Width == width && img.Height == height) return img.Data;
        Log.Error($"Picture resource '{path}' could not be read again ({width}x{height}); it shows empty.");
        return null;
    }

    /// <summary>True when the resource exists and decodes (the placeholder does not count).</summary>
    public static bool TryFromResource(string path, out Texture2D texture)
    {
        texture = FromResource(path);
        return !texture.IsPlaceholder;
    }

    /// <summary>The visible stand-in: 8x8 cells of magenta and black, 64x64.</summary>
    public static Texture2D Placeholder(string name = "missing")
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var i = (y * n + x) * 4;
            var on = ((x / 8) + (y / 8)) % 2 == 0;
            px[i] = on ? (byte)255 : (byte)0; px[i + 1] = 0; px[i + 2] = on ? (byte)255 : (byte)0; px[i + 3] = 255;
        }
        return new Texture2D(n, n, px, name) { IsPlaceholder = true, FilterMode = FilterMode.Point };
    }

    /// <summary>Forgets cached resource textures (tests, or after the resource root changed).</summary>
    public static void ClearResourceCache()
    {
        ResourceCache.Clear();
        MissingLogged.Clear();
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height} #{Id}";
}
