namespace Nubiro.Engine.Text;

/// <summary>Bold and italic flags of a run of text.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>
/// Font metrics that text layout measures through. All values are in pixels for a font size in pixels.
/// Kerning-free: a line's width is the sum of its glyph advances.
/// The desktop supplies the real font's metrics; the headless host uses <see cref="HeadlessTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>A name of the font, passed on to glyph draw commands (e.g. "DejaVuSans").</summary>
    string FontId { get; }

    /// <summary>Horizontal advance of one code point at this size and style.</summary>
    float GetAdvance(int codepoint, float size, FontStyle style);

    /// <summary>Distance between the baselines of two lines at this size.</summary>
    float GetLineHeight(float size);

    /// <summary>Distance from the top of a line to its baseline at this size.</summary>
    float GetAscent(float size);

    /// <summary>Whether the font has a glyph for this code point; layout draws a placeholder box when it has not.</summary>
    bool HasGlyph(int codepoint);
}

/// <summary>
/// Deterministic metrics for tests: every glyph advances 0.5 x size (bold 0.55 x size), a space too;
/// a line is 1.2 x size high with the baseline at 0.9 x size. Code points listed in
/// <see cref="MissingGlyphs"/> (and U+FFFF, control characters) have no glyph.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public HashSet<int> MissingGlyphs { get; } = [];

    public string FontId => "Headless";

    public float GetAdvance(int codepoint, float size, FontStyle style) =>
        (style & FontStyle.Bold) != 0 ? 0.55f * size : 0.5f * size;

    public float GetLineHeight(float size) => 1.2f * size;

    public float GetAscent(float size) => 0.9f * size;

    public bool HasGlyph(int codepoint) =>
        codepoint >= 0x20 && codepoint != 0xFFFF && !MissingGlyphs.Contains(codepoint);
}

/// <summary>
/// The measurer text layout uses. The host sets it (the desktop sets the real font's metrics at start);
/// until then it is the headless one.
/// </summary>
public static class TextMeasurer
{
    private static ITextMeasurer _current = HeadlessTextMeasurer.Instance;

    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? HeadlessTextMeasurer.Instance;
    }
}
