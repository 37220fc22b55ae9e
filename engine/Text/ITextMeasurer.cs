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
/// Font metrics that text layout measures through. All values are in pixels for a font size in pixels
/// (the size is the em size). A line's width is the sum of its glyph advances and the kerning between
/// neighbouring glyphs of one size and style.
/// The app's fonts are measured by <see cref="FontFileMeasurer"/> (headless and in the window alike);
/// <see cref="FixedTextMeasurer"/> has simple made-up figures for tests of the layout rules themselves.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>A name of the font, passed on to glyph draw commands (e.g. "DejaVuSans").</summary>
    string FontId { get; }

    /// <summary>Horizontal advance of one code point at this size and style.</summary>
    float GetAdvance(int codepoint, float size, FontStyle style);

    /// <summary>Change of the distance between two neighbouring code points (negative brings them closer).</summary>
    float GetKerning(int left, int right, float size, FontStyle style) => 0;

    /// <summary>Distance between the baselines of two lines at this size.</summary>
    float GetLineHeight(float size);

    /// <summary>Distance from the top of a line to its baseline at this size.</summary>
    float GetAscent(float size);

    /// <summary>Whether the font has a glyph for this code point; layout draws a placeholder box when it has not.</summary>
    bool HasGlyph(int codepoint);
}

/// <summary>
/// Simple made-up metrics for tests of the layout rules: every glyph advances 0.5 x size (bold 0.55 x size),
/// a space too, no kerning; a line is 1.2 x size high with the baseline at 0.9 x size. Code points listed in
/// <see cref="MissingGlyphs"/> (and U+FFFF, control characters) have no glyph.
/// Whether a real text fits its box is measured with <see cref="FontFileMeasurer"/>, never with this.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();

    public HashSet<int> MissingGlyphs { get; } = [];

    public string FontId => "Fixed";

    public float GetAdvance(int codepoint, float size, FontStyle style) =>
        (style & FontStyle.Bold) != 0 ? 0.55f * size : 0.5f * size;

    public float GetLineHeight(float size) => 1.2f * size;

    public float GetAscent(float size) => 0.9f * size;

    public bool HasGlyph(int codepoint) =>
        codepoint >= 0x20 && codepoint != 0xFFFF && !MissingGlyphs.Contains(codepoint);
}

/// <summary>
/// The measurer text layout uses, one per runtime. Until a host sets one (the desktop sets the window's
/// fonts), a runtime measures with the app's own font files (resources/Fonts) through <see cref="FontFileMeasurer"/>,
/// so headless figures are the window's figures.
/// </summary>
public static class TextMeasurer
{
    private sealed class Slot
    {
        public readonly object Gate = new();
        public ITextMeasurer? Measurer;
    }

    /// <summary>The measurer of a runtime (the app's fonts unless the host set another).</summary>
    public static ITextMeasurer Of(EngineRuntime runtime)
    {
        var slot = runtime.Local<Slot>();
        var m = Volatile.Read(ref slot.Measurer);
        if (m is not null) return m;
        lock (slot.Gate)
            return slot.Measurer ??= FontFileMeasurer.ForAppFonts();
    }

    /// <summary>Sets the measurer of a runtime; null goes back to the app's fonts.</summary>
    public static void Set(EngineRuntime runtime, ITextMeasurer? measurer)
    {
        var slot = runtime.Local<Slot>();
        lock (slot.Gate) slot.Measurer = measurer;
    }

    /// <summary>The measurer of the current runtime (<see cref="EngineRuntime.Current"/>).</summary>
    public static ITextMeasurer Current
    {
        get => Of(EngineRuntime.Current);
        set => Set(EngineRuntime.Current, value);
    }
}
