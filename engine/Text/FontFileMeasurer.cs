using System.Collections.Concurrent;
using Nubiro.Engine.Platform;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFeature = HarfBuzzSharp.Feature;
using HbFont = HarfBuzzSharp.Font;

namespace Nubiro.Engine.Text;

/// <summary>
/// One font file read through HarfBuzz: its advances and kerning in font units, cached per code point and
/// per pair as layout asks for them (a size only scales them: size x units / units per em).
/// Kerning is how much shaping the pair with the font's kerning (ligatures off) changes the first glyph's advance.
/// </summary>
public sealed class FontFileFace : IDisposable
{
    private static readonly HbFeature[] PairFeatures =
        [HbFeature.Parse("kern"), HbFeature.Parse("-liga"), HbFeature.Parse("-clig"), HbFeature.Parse("-dlig")];

    private readonly HarfBuzzSharp.Blob _blob;
    private readonly HarfBuzzSharp.Face _face;
    private readonly HbFont _font;
    private readonly ConcurrentDictionary<int, int> _advances = new();
    private readonly ConcurrentDictionary<long, int> _kerning = new();
    private const int NoGlyph = int.MinValue;

    public FontFileFace(string file)
    {
        if (!System.IO.File.Exists(file)) throw new FileNotFoundException($"Font file '{file}' is missing.", file);
        File = Path.GetFullPath(file);
        _blob = HarfBuzzSharp.Blob.FromFile(File);
        _face = new HarfBuzzSharp.Face(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        if (UnitsPerEm <= 0 || _face.GlyphCount <= 0)
        {
            Dispose();
            throw new InvalidDataException($"'{file}' is not a font file HarfBuzz can read.");
        }
        _font = new HbFont(_face);
        _font.SetFunctionsOpenType();
        _font.SetScale(UnitsPerEm, UnitsPerEm);
        if (_font.TryGetHorizontalFontExtents(out var ext))
        {
            Ascender = ext.Ascender;
            Descender = ext.Descender;
            LineGap = ext.LineGap;
        }
        else
        {
            Ascender = UnitsPerEm;
            Descender = 0;
        }
    }

    public string File { get; }
    public int UnitsPerEm { get; }
    /// <summary>The font's ascender above the baseline, in font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>The font's descender, in font units (negative below the baseline).</summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Advance of a code point in font units; null when the font has no glyph for it.</summary>
    public int? AdvanceUnits(int codepoint)
    {
        var a = _advances.GetOrAdd(codepoint, static (cp, self) => self.ReadAdvance(cp), this);
        return a == NoGlyph ? null : a;
    }

    public bool HasGlyph(int codepoint) => AdvanceUnits(codepoint) is not null;

    /// <summary>Kerning between two code points in font units (0 when either has no glyph).</summary>
    public int KerningUnits(int left, int right)
    {
        if (left < 0 || right < 0) return 0;
        var key = ((long)left << 32) | (uint)right;
        return _kerning.GetOrAdd(key, static (k, self) => self.ReadKerning((int)(k >> 32), (int)(k & 0xFFFFFFFF)), this);
    }

    public float Scale(float size) => size / UnitsPerEm;

    /// <summary>Where a glyph's ink lies right of its pen position, in font units: its left edge and width (null: no glyph or no ink).</summary>
    public (int Left, int Width)? InkUnits(int codepoint)
    {
        lock (_font)
        {
            if (!_font.TryGetNominalGlyph(codepoint, out var glyph) || glyph == 0) return null;
            if (!_font.TryGetGlyphExtents(glyph, out var e) || e.Width <= 0) return null;
            return (e.XBearing, e.Width);
        }
    }

    private int ReadAdvance(int codepoint)
    {
        lock (_font)
        {
            if (!_font.TryGetNominalGlyph(codepoint, out var glyph) || glyph == 0) return NoGlyph;
            return _font.GetHorizontalGlyphAdvance(glyph);
        }
    }

    private int ReadKerning(int left, int right)
    {
        if (AdvanceUnits(left) is not { } plain || AdvanceUnits(right) is null) return 0;
        lock (_font)
        {
            using var buffer = new HbBuffer();
            ReadOnlySpan<int> pair = [left, right];
            buffer.AddCodepoints(pair);
            buffer.GuessSegmentProperties();
            _font.Shape(buffer, PairFeatures);
            var pos = buffer.GetGlyphPositionSpan();
            var info = buffer.GetGlyphInfoSpan();
            // Only a plain pair of two glyphs kerns; anything the shaper merged or reordered is left as it is.
            if (pos.Length != 2 || info[0].Cluster != 0 || info[1].Cluster != 1) return 0;
            return pos[0].XAdvance - plain;
        }
    }

    public void Dispose()
    {
        _font?.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}

/// <summary>
/// Metrics of the app's fonts (a regular and a bold face) read from the font files, the same figures
/// whether headless or in the window: font size is the em size in pixels, line height and ascent come
/// from the regular face. A runtime gets its own (see <see cref="TextMeasurer"/>).
/// </summary>
public sealed class FontFileMeasurer : ITextMeasurer, IDisposable
{
    public const string DefaultFontId = "DejaVuSans";
    public const string RegularFileName = "DejaVuSans.ttf";
    public const string BoldFileName = "DejaVuSans-Bold.ttf";

    public FontFileMeasurer(string regularFile, string? boldFile, string fontId = DefaultFontId)
    {
        Regular = new FontFileFace(regularFile);
        Bold = boldFile is not null && System.IO.File.Exists(boldFile) ? new FontFileFace(boldFile) : Regular;
        FontId = fontId;
    }

    public FontFileFace Regular { get; }
    public FontFileFace Bold { get; }
    public string FontId { get; }

    /// <summary>The app's fonts in a folder (regular and bold DejaVu Sans).</summary>
    public static FontFileMeasurer FromFolder(string folder) =>
        new(Path.Combine(folder, RegularFileName), Path.Combine(folder, BoldFileName));

    /// <summary>The app's fonts: resources/Fonts of the current resources, else of the resources beside the program.</summary>
    public static FontFileMeasurer ForAppFonts() => FromFolder(AppFontsFolder());

    public static string AppFontsFolder()
    {
        string? current = null;
        try { current = Path.Combine(PlatformServices.Resources.Root, "Fonts"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (current is not null && System.IO.File.Exists(Path.Combine(current, RegularFileName))) return current;
        var beside = Path.Combine(ResourceLibrary.FindDefaultRoot(), "Fonts");
        if (System.IO.File.Exists(Path.Combine(beside, RegularFileName))) return beside;
        throw new FileNotFoundException($"The app's font '{RegularFileName}' is neither in '{current}' nor in '{beside}'.");
    }

    public FontFileFace Face(FontStyle style) => (style & FontStyle.Bold) != 0 ? Bold : Regular;

    public float GetAdvance(int codepoint, float size, FontStyle style)
    {
        var face = Face(style);
        var units = face.AdvanceUnits(codepoint) ?? face.AdvanceUnits('?') ?? face.UnitsPerEm / 2;
        return units * face.Scale(size);
    }

    public float GetKerning(int left, int right, float size, FontStyle style)
    {
        var face = Face(style);
        return face.KerningUnits(left, right) * face.Scale(size);
    }

    public float GetLineHeight(float size) => (Regular.Ascender - Regular.Descender + Regular.LineGap) * Regular.Scale(size);

    public float GetAscent(float size) => Regular.Ascender * Regular.Scale(size);

    public bool HasGlyph(int codepoint) => codepoint >= 0x20 && Regular.HasGlyph(codepoint);

    public void Dispose()
    {
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
        Regular.Dispose();
    }
}
