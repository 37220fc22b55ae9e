using System.Numerics;
using System.Text;
using Nubiro.Engine;
using Nubiro.Engine.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Nubiro.Desktop;

/// <summary>One loaded face (regular or bold) as a glyph atlas, with its metrics in em units.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly GlyphInfo[] _glyphs;
    private readonly Rectangle[] _recs;

    public FontFace(string file, int baseSize, int[] codepoints)
    {
        // The file's own vertical metrics, read as the layout reads them.
        using (var metrics = new FontFileFace(file))
        {
            float unitsPerEm = metrics.UnitsPerEm;
            Ascent = metrics.Ascender / unitsPerEm;
            LineHeight = (metrics.Ascender - metrics.Descender + metrics.LineGap) / unitsPerEm;
            // raylib sizes a face by ascent - descent; this is that height per em.
            PixelHeightPerEm = (metrics.Ascender - metrics.Descender) / unitsPerEm;
        }
        Font = Raylib.LoadFontEx(file, baseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref Font.Texture);
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
        BaseSize = Font.BaseSize;
        Padding = Font.GlyphPadding;
        _glyphs = new GlyphInfo[Font.GlyphCount];
        _recs = new Rectangle[Font.GlyphCount];
        for (var i = 0; i < Font.GlyphCount; i++)
        {
            _glyphs[i] = Font.Glyphs[i];
            _recs[i] = Font.Recs[i];
            _index.TryAdd(_glyphs[i].Value, i);
        }
        AtlasWidth = Font.Texture.Width;
        AtlasHeight = Font.Texture.Height;
    }

    public Font Font;
    public int BaseSize { get; }
    public int Padding { get; }
    public float Ascent { get; }
    public float LineHeight { get; }
    public float PixelHeightPerEm { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    public uint TextureId => Font.Texture.Id;

    public bool Has(int cp) => _index.ContainsKey(cp);

    /// <summary>raylib's drawing scale for a font size in em pixels.</summary>
    public float ScaleFor(float size) => size * PixelHeightPerEm / BaseSize;

    /// <summary>Screen quad and atlas coordinates of a glyph whose line box top-left is at <paramref name="pos"/>.</summary>
    public bool GlyphQuad(int cp, Vector2 pos, float size, out Vector2 topLeft, out Vector2 bottomRight, out Vector4 uv)
    {
        topLeft = bottomRight = default;
        uv = default;
        if (!_index.TryGetValue(cp, out var i))
        {
            if (!_index.TryGetValue('?', out i)) return false;
        }
        var r = _recs[i];
        if (r.Width <= 0 || r.Height <= 0) return false;
        var g = _glyphs[i];
        var s = ScaleFor(size);
        float p = Padding;
        topLeft = new Vector2(pos.X + (g.OffsetX - p) * s, pos.Y + (g.OffsetY - p) * s);
        bottomRight = topLeft + new Vector2((r.Width + 2 * p) * s, (r.Height + 2 * p) * s);
        uv = new Vector4((r.X - p) / AtlasWidth, (r.Y - p) / AtlasHeight, (r.X + r.Width + p) / AtlasWidth, (r.Y + r.Height + p) / AtlasHeight);
        return true;
    }

    public void Dispose() => Raylib.UnloadFont(Font);
}

/// <summary>
/// The app's fonts: DejaVu Sans regular and bold from resources/Fonts, loaded with every code point
/// the resource text files use plus the Latin, Greek and Cyrillic blocks. Font size means the em size
/// in pixels. Also the text measurer that layout uses, with the same metrics the renderer draws with.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public const string DefaultFontId = "DejaVuSans";
    public const int AtlasSize = 64;

    private FontFace? _regular, _bold;
    private readonly string _regularFile, _boldFile;
    private readonly int[] _codepoints;

    public FontLibrary(string fontsFolder, IEnumerable<string> textRoots)
    {
        _regularFile = Path.Combine(fontsFolder, "DejaVuSans.ttf");
        _boldFile = Path.Combine(fontsFolder, "DejaVuSans-Bold.ttf");
        _codepoints = CollectCodepoints(textRoots);
    }

    public int CodepointCount => _codepoints.Length;
    public string FontId => DefaultFontId;

    public FontFace Regular => _regular ??= Load(_regularFile);
    public FontFace Bold => _bold ??= File.Exists(_boldFile) ? Load(_boldFile) : Regular;

    public FontFace Face(FontStyle style) => (style & FontStyle.Bold) != 0 ? Bold : Regular;

    private FontFace Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"Font file '{file}' is missing.", file);
        return new FontFace(file, AtlasSize, _codepoints);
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
        if (_bold is not null && !ReferenceEquals(_bold, _regular)) _bold.Dispose();
        _regular?.Dispose();
        _regular = _bold = null;
        _metrics?.Dispose();
        _metrics = null;
    }
}
