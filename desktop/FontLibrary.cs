using System.Numerics;
using System.Text;
using Nubiro.Engine;
using Nubiro.Engine.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Nubiro.Desktop;

/// <summary>
/// A face's glyphs rasterised and packed into an atlas image on the CPU: no GL, so any thread may make it.
/// <see cref="FontFace"/> uploads it on the window's thread.
/// </summary>
internal sealed unsafe class RasterisedFace
{
    public required string File { get; init; }
    public required int BaseSize { get; init; }
    public required int GlyphCount { get; init; }
    public required GlyphInfo* Glyphs { get; init; }
    public required Rectangle* Recs { get; init; }
    /// <summary>
    /// The atlas's coverage, one byte a pixel, with its smaller copies after it (each half the one before), as GL
    /// takes a mipmapped one-channel texture.
    /// </summary>
    public required byte[] Coverage { get; init; }
    public required int AtlasWidth { get; init; }
    public required int AtlasHeight { get; init; }
    public required int MipmapCount { get; init; }
    public required byte[] TtfBytes { get; init; }
    /// <summary>True once the atlas went to the GPU and the raylib font owns the glyph tables.</summary>
    public bool Uploaded { get; set; }

    /// <summary>Frees what was never uploaded.</summary>
    public void Free()
    {
        Raylib.UnloadFontData(Glyphs, GlyphCount);
        Raylib.MemFree(Recs);
    }

    /// <summary>raylib's padding around each glyph in the atlas (as its own font loader uses).</summary>
    public const int Padding = 4;

    public static RasterisedFace Rasterise(string file, int baseSize, int[] codepoints)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) throw new InvalidDataException($"Font file '{file}' could not be read.");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, Padding, 0);
        // Smaller copies for text drawn below the atlas size, made here rather than by the GPU on the window's thread.
        Raylib.ImageMipmaps(ref atlas);
        // The atlas holds every glyph now; the glyphs' own images are not drawn from.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        byte[] coverage;
        try { coverage = CoverageOf(atlas); }
        finally { Raylib.UnloadImage(atlas); }
        return new RasterisedFace
        {
            File = file, BaseSize = baseSize, GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = recs, TtfBytes = bytes,
            Coverage = coverage, AtlasWidth = atlas.Width, AtlasHeight = atlas.Height, MipmapCount = atlas.Mipmaps,
        };
    }

    /// <summary>
    /// raylib's atlas is grey and alpha, the grey white throughout: only the alpha (the glyphs' coverage) is kept,
    /// half the bytes, and drawn as white with that alpha (<see cref="FontFace"/>), which samples as the grey-alpha
    /// atlas did.
    /// </summary>
    internal static byte[] CoverageOf(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
            throw new InvalidDataException($"The font atlas came as {atlas.Format}, not grey and alpha.");
        var bytes = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < atlas.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += w * h;
        var src = new ReadOnlySpan<byte>(atlas.Data, bytes * 2);
        var coverage = new byte[bytes];
        for (var i = 0; i < coverage.Length; i++)
        {
            if (src[2 * i] != 255) throw new InvalidDataException("The font atlas's grey is not white throughout.");
            coverage[i] = src[2 * i + 1];
        }
        return coverage;
    }
}

/// <summary>One loaded face (regular or bold) as a glyph atlas, with its metrics in em units.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly GlyphInfo[] _glyphs;
    private readonly Rectangle[] _recs;

    private RasterisedFace? _pending;
    private Font _font;

    /// <summary>
    /// A face from its rasterised glyphs; any thread may make it and measure with it. The atlas goes to the GPU
    /// the first time <see cref="Font"/> or <see cref="TextureId"/> is read, which must be on the window's thread.
    /// </summary>
    public FontFace(RasterisedFace raster)
    {
        var file = raster.File;
        // The file's own vertical metrics, read as the layout reads them.
        using (var metrics = new FontFileFace(file))
        {
            float unitsPerEm = metrics.UnitsPerEm;
            Ascent = metrics.Ascender / unitsPerEm;
            LineHeight = (metrics.Ascender - metrics.Descender + metrics.LineGap) / unitsPerEm;
            // raylib sizes a face by ascent - descent; this is that height per em.
            PixelHeightPerEm = (metrics.Ascender - metrics.Descender) / unitsPerEm;
        }
        _font = new Font
        {
            BaseSize = raster.BaseSize,
            GlyphCount = raster.GlyphCount,
            GlyphPadding = RasterisedFace.Padding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
        };
        _pending = raster;
        BaseSize = _font.BaseSize;
        Padding = _font.GlyphPadding;
        _glyphs = new GlyphInfo[_font.GlyphCount];
        _recs = new Rectangle[_font.GlyphCount];
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            _glyphs[i] = _font.Glyphs[i];
            _recs[i] = _font.Recs[i];
            _index.TryAdd(_glyphs[i].Value, i);
        }
        AtlasWidth = raster.AtlasWidth;
        AtlasHeight = raster.AtlasHeight;
        Log.Info($"Font '{Path.GetFileName(file)}': {_font.GlyphCount} glyphs in a {AtlasWidth}x{AtlasHeight} atlas.");
    }

    /// <summary>The raylib font, its atlas uploaded (window thread only).</summary>
    public Font Font
    {
        get
        {
            EnsureUploaded();
            return _font;
        }
    }

    /// <summary>Uploads the atlas if it has not been; true when it did now.</summary>
    public bool UploadIfPending()
    {
        if (_pending is null) return false;
        EnsureUploaded();
        return true;
    }

    private void EnsureUploaded()
    {
        if (_pending is not { } raster) return;
        fixed (byte* data = raster.Coverage)
        {
            var id = Rlgl.LoadTexture(data, raster.AtlasWidth, raster.AtlasHeight, PixelFormat.UncompressedGrayscale, raster.MipmapCount);
            _font.Texture = new Raylib_cs.Texture2D { Id = id, Width = raster.AtlasWidth, Height = raster.AtlasHeight, Mipmaps = raster.MipmapCount, Format = PixelFormat.UncompressedGrayscale };
        }
        WhiteWithCoverageAsAlpha(_font.Texture.Id);
        raster.Uploaded = true;
        _pending = null;
        if (raster.MipmapCount <= 1) Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    private const int GlTexture2D = 0x0DE1, GlSwizzleR = 0x8E42, GlSwizzleG = 0x8E43, GlSwizzleB = 0x8E44, GlSwizzleA = 0x8E45, GlOne = 1, GlRed = 0x1903;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(int target, int name, int value);

    /// <summary>
    /// raylib samples a one-channel texture as an opaque grey; the atlas's channel is its coverage, so it is sampled
    /// as white with that alpha instead (what the grey-alpha atlas gave).
    /// </summary>
    private static void WhiteWithCoverageAsAlpha(uint texture)
    {
        Rlgl.EnableTexture(texture);
        GlTexParameteri(GlTexture2D, GlSwizzleR, GlOne);
        GlTexParameteri(GlTexture2D, GlSwizzleG, GlOne);
        GlTexParameteri(GlTexture2D, GlSwizzleB, GlOne);
        GlTexParameteri(GlTexture2D, GlSwizzleA, GlRed);
        Rlgl.DisableTexture();
    }

    public int BaseSize { get; }
    public int Padding { get; }
    public float Ascent { get; }
    public float LineHeight { get; }
    public float PixelHeightPerEm { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    /// <summary>The atlas's GL texture (window thread only).</summary>
    public uint TextureId => Font.Texture.Id;

    public bool Has(int cp) => _index.ContainsKey(cp);

    /// <summary>raylib's drawing scale for a font size in em pixels.</summary>
    public float ScaleFor(float size) => size * PixelHeightPerEm / BaseSize;

    /// <summary>
    /// A glyph whose line box top-left is at <paramref name="pos"/>, as raylib's texture call takes it: its screen
    /// rectangle and its atlas rectangle in pixels (padding included).
    /// </summary>
    public bool GlyphRects(int cp, Vector2 pos, float size, out Rectangle dest, out Rectangle source)
    {
        dest = source = default;
        if (!_index.TryGetValue(cp, out var i))
        {
            if (!_index.TryGetValue('?', out i)) return false;
        }
        var r = _recs[i];
        if (r.Width <= 0 || r.Height <= 0) return false;
        var g = _glyphs[i];
        var s = ScaleFor(size);
        float p = Padding;
        dest = new Rectangle(pos.X + (g.OffsetX - p) * s, pos.Y + (g.OffsetY - p) * s, (r.Width + 2 * p) * s, (r.Height + 2 * p) * s);
        source = new Rectangle(r.X - p, r.Y - p, r.Width + 2 * p, r.Height + 2 * p);
        return true;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_pending is { } raster)
        {
            raster.Free();
            _pending = null;
        }
        else Raylib.UnloadFont(_font);
    }
}

/// <summary>
/// The app's fonts: DejaVu Sans regular and bold from resources/Fonts, loaded with every code point
/// the resource text files use plus the Latin, Greek and Cyrillic blocks. Font size means the em size
/// in pixels. Also the text measurer that layout uses, with the same metrics the renderer draws with.
/// The code points are collected and the regular face rasterised on worker threads from the moment the library
/// is made, so the window opens and draws its first frame meanwhile; the bold face is rasterised when first
/// asked for. A face's atlas is uploaded on the window's thread when its worker has finished
/// (<see cref="UploadFinished"/>) or the first time it is drawn.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IGlyphBounds, IDisposable
{
    public const string DefaultFontId = "DejaVuSans";
    public const int AtlasSize = 64;

    private readonly Task<int[]> _codepoints;
    private readonly Task<FontFace> _regular;
    private Task<FontFace>? _bold;
    private readonly string _regularFile, _boldFile;

    public FontLibrary(string fontsFolder, IEnumerable<string> textRoots)
    {
        var regularFile = Path.Combine(fontsFolder, "DejaVuSans.ttf");
        var boldFile = Path.Combine(fontsFolder, "DejaVuSans-Bold.ttf");
        // Layout measures through the font files' own metrics at once (see Metrics), so it never waits for a face.
        // A missing file shows when a face is first used.
        _regularFile = regularFile;
        var roots = textRoots.ToArray();
        _codepoints = Task.Run(() => CollectCodepoints(roots));
        _regular = Rasterise(regularFile);
        _boldFile = boldFile;
    }

    public int CodepointCount => _codepoints.Result.Length;
    public string FontId => DefaultFontId;

    /// <summary>The regular face (waits for its worker the first time if it has not finished).</summary>
    public FontFace Regular => Result(_regular);
    /// <summary>The bold face, rasterised when first asked for (many screens never draw bold text).</summary>
    public FontFace Bold
    {
        get
        {
            if (!File.Exists(_boldFile)) return Regular;
            _bold ??= Rasterise(_boldFile);
            return Result(_bold);
        }
    }

    /// <summary>
    /// Starts rasterising the bold face on a worker without waiting (window thread), so the first bold text drawn
    /// (the kit's splash title, its screens' headings) does not rasterise it in its frame.
    /// </summary>
    public void PrepareBold()
    {
        if (File.Exists(_boldFile)) _bold ??= Rasterise(_boldFile);
    }

    public FontFace Face(FontStyle style) => (style & FontStyle.Bold) != 0 ? Bold : Regular;

    /// <summary>The screen rectangles of a run's glyphs as the renderer draws them (spaces and unknown glyphs draw nothing).</summary>
    public bool BoundsOf(in Nubiro.Engine.Rendering.DrawCommand run, ReadOnlySpan<Nubiro.Engine.Rendering.GlyphPlacement> glyphs, out Nubiro.Engine.Rendering.Rect bounds)
    {
        var face = Face(run.FontStyle);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (ref readonly var g in glyphs)
        {
            if (g.Codepoint <= 0x20 || !face.GlyphRects(g.Codepoint, g.Position, run.FontSize, out var dest, out _)) continue;
            if (!float.IsFinite(dest.X) || !float.IsFinite(dest.Y) || !float.IsFinite(dest.Width) || !float.IsFinite(dest.Height))
            {
                // Where such a glyph lands is not known: anywhere (the caller's box of a number that is not finite).
                bounds = new Nubiro.Engine.Rendering.Rect(float.NaN, float.NaN, float.NaN, float.NaN);
                return true;
            }
            minX = MathF.Min(minX, MathF.Min(dest.X, dest.X + dest.Width));
            maxX = MathF.Max(maxX, MathF.Max(dest.X, dest.X + dest.Width));
            minY = MathF.Min(minY, MathF.Min(dest.Y, dest.Y + dest.Height));
            maxY = MathF.Max(maxY, MathF.Max(dest.Y, dest.Y + dest.Height));
        }
        bounds = minX <= maxX ? Nubiro.Engine.Rendering.Rect.MinMax(minX, minY, maxX, maxY) : default;
        return minX <= maxX;
    }

    /// <summary>
    /// Uploads the regular face's atlas once its worker has finished (window thread; call once a frame), so the first
    /// text drawn does not wait for it; the bold face too once it was prepared or drawn, not in the same frame.
    /// </summary>
    public void UploadFinished()
    {
        if (!_regular.IsCompletedSuccessfully || _regular.Result.UploadIfPending()) return;
        // The bold face after the regular one, in a later frame, once it was asked for and has finished.
        if (_bold is { IsCompletedSuccessfully: true } bold) bold.Result.UploadIfPending();
    }

    private Task<FontFace> Rasterise(string file) => _codepoints.ContinueWith(
        cps => File.Exists(file)
            ? new FontFace(RasterisedFace.Rasterise(file, AtlasSize, cps.Result))
            : throw new FileNotFoundException($"Font file '{file}' is missing.", file),
        CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    private static FontFace Result(Task<FontFace> face)
    {
        try
        {
            return face.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("A font could not be loaded: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// The font files' own advances and kerning (as headless): the layout places every glyph, so the window
    /// draws exactly where a headless test measured. raylib's atlas advances are whole pixels of the atlas size.
    /// </summary>
    public FontFileMeasurer Metrics => _metrics ??= new FontFileMeasurer(_regularFile, _boldFile, DefaultFontId);
    private FontFileMeasurer? _metrics;

    public float GetAdvance(int codepoint, float size, FontStyle style) => Metrics.GetAdvance(codepoint, size, style);
    public float GetKerning(int left, int right, float size, FontStyle style) => Metrics.GetKerning(left, right, size, style);
    public float GetLineHeight(float size) => Metrics.GetLineHeight(size);
    public float GetAscent(float size) => Metrics.GetAscent(size);
    /// <summary>Only what the atlas holds can be drawn; anything else is a placeholder box.</summary>
    public bool HasGlyph(int codepoint) => codepoint >= 0x20 && Regular.Has(codepoint);

    /// <summary>The basic blocks plus every code point found in the JSON, XML and text files under the roots.</summary>
    internal static int[] CollectCodepoints(IEnumerable<string> roots)
    {
        var set = new SortedSet<int>();
        void Range(int a, int b) { for (var c = a; c <= b; c++) set.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x24F);     // Latin-1 supplement, Latin Extended-A and -B
        Range(0x370, 0x3FF);    // Greek
        Range(0x400, 0x482);    // Cyrillic (without the combining marks)
        Range(0x48A, 0x4FF);
        Range(0x2010, 0x2027);  // dashes, quotes, bullet, ellipsis
        foreach (var c in new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x25CF, 0x2605, 0x2606, 0xFFFD })
            set.Add(c);
        var scanned = 0;
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".json" or ".xml" or ".txt")) continue;
                if (new FileInfo(file).Length > 8 * 1024 * 1024) continue;
                string text;
                try { text = File.ReadAllText(file); }
                catch (IOException) { continue; }
                scanned++;
                foreach (var rune in text.EnumerateRunes())
                {
                    var v = rune.Value;
                    if (v >= 0x20 && !Rune.IsControl(rune) && set.Count < 6000) set.Add(v);
                }
            }
        }
        Log.Info($"Fonts: {set.Count} code points ({scanned} text files scanned).");
        return [.. set];
    }

    public void Dispose()
    {
        foreach (var task in new[] { _regular, _bold })
        {
            if (task is null) continue;
            try { task.Wait(); } catch (AggregateException) { continue; }
            task.Result.Dispose();
        }
        _metrics?.Dispose();
        _metrics = null;
    }
}
