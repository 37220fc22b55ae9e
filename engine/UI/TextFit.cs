using System.Numerics;
using System.Text;

namespace Nubiro.Engine.UI;

/// <summary>A text whose laid-out lines do not fit the rect it lives in.</summary>
public sealed record TextOverflow(
    string Path,
    string Text,
    Vector2 Box,
    float ContentWidth,
    float ContentHeight,
    float FontSize,
    int Lines,
    int ShownLines,
    string Why)
{
    public override string ToString() =>
        $"{Path}: \"{Shorten(Text)}\" at {FontSize:0.#} px needs {ContentWidth:0.#} x {ContentHeight:0.#} in a {Box.X:0.#} x {Box.Y:0.#} box ({Why})";

    private static string Shorten(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "\\n");
        return s.Length <= 60 ? s : s[..57] + "...";
    }
}

/// <summary>
/// Finds texts that do not fit their boxes, with the runtime's own font metrics: each text is laid out as it
/// draws (its wrapping, best fit and rect), and a text whose lines are wider or higher than its rect, whose
/// last lines are cut off, whose wrapping strands a punctuation mark alone on a line or breaks a word between
/// two of its letters, is reported. Empty texts and texts not shown (inactive, disabled, fully transparent)
/// are skipped. For tests of every screen: open the screen headless, then check it.
/// </summary>
public static class TextFit
{
    private const float Slack = 0.01f;

    /// <summary>The overflowing texts of every loaded scene of a runtime.</summary>
    public static List<TextOverflow> Check(EngineRuntime runtime)
    {
        var found = new List<TextOverflow>();
        foreach (var t in runtime.Scenes.FindAll<Text>(false))
            if (Check(t) is { } o) found.Add(o);
        return found;
    }

    /// <summary>The overflowing texts under one object (itself included).</summary>
    public static List<TextOverflow> Check(GameObject root)
    {
        var found = new List<TextOverflow>();
        foreach (var t in root.GetComponentsInChildren<Text>(false))
            if (Check(t) is { } o) found.Add(o);
        return found;
    }

    /// <summary>Why one text does not fit its rect, or null when it fits (or is not shown).</summary>
    public static TextOverflow? Check(Text text)
    {
        if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.text) || text.Color.A <= 0) return null;
        var box = text.RectTransform.Size;
        var layout = text.Layout;
        var shown = 0;
        foreach (var line in layout.Lines) if (line.Visible) shown++;
        var why = new List<string>();
        if (shown < layout.Lines.Count) why.Add($"{layout.Lines.Count - shown} of {layout.Lines.Count} lines cut off");
        if (layout.ContentWidth > box.X + Slack) why.Add("too wide");
        if (layout.ContentHeight > box.Y + Slack) why.Add("too high");
        if (StrandedLine(layout) is { } stranded) why.Add($"wrapping leaves \"{stranded}\" alone on a line");
        if (BrokenWord(layout) is { } broken) why.Add($"wrapping breaks the word \"{broken}\"");
        if (why.Count == 0) return null;
        return new TextOverflow(text.Transform.PathName, text.text, box, layout.ContentWidth, layout.ContentHeight,
            text.UsedFontSize, layout.Lines.Count, shown, string.Join(", ", why));
    }

    /// <summary>The word that wrapping broke between two of its letters ("Matemát" / "icas"), or null.</summary>
    private static string? BrokenWord(Nubiro.Engine.Text.TextLayout layout)
    {
        var at = layout.BrokenWordAt;
        if (at < 0) return null;
        var chars = layout.Characters;
        int start = at, end = at;
        while (start > 0 && !chars[start - 1].IsWhiteSpace) start--;
        while (end < chars.Count && !chars[end].IsWhiteSpace) end++;
        var sb = new StringBuilder();
        for (var i = start; i < end; i++)
        {
            var c = chars[i].Codepoint;
            // Addresses, names of code and numbers with signs may wrap anywhere; words of a language may not.
            if (!Rune.IsValid(c) || !(Rune.IsLetter(new Rune(c)) || c is '-' or '\'' or 0x2019 or '.' or ',' or '!' or '?' or ':' or ';')) return null;
            if (c is '.' && i < end - 1) return null;
            sb.Append(char.ConvertFromUtf32(c));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The text of a wrapped line that holds nothing but punctuation ("?" after "quitter "): the box is too
    /// narrow for the text to break where a reader expects. Lines started by a line break are as written.
    /// </summary>
    private static string? StrandedLine(Nubiro.Engine.Text.TextLayout layout)
    {
        var chars = layout.Characters;
        for (var li = 1; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            if (!line.Visible || line.CharCount == 0) continue;
            var before = layout.Lines[li - 1];
            if (before.CharCount > 0 && chars[before.FirstChar + before.CharCount - 1].Codepoint == '\n') continue;
            var sb = new StringBuilder();
            var onlyPunctuation = true;
            for (var i = line.FirstChar; i < line.FirstChar + line.CharCount; i++)
            {
                var c = chars[i];
                if (c.IsWhiteSpace || c.Codepoint == 0xA0) continue;
                if (c.Sprite is not null || !System.Text.Rune.IsValid(c.Codepoint) || !System.Text.Rune.IsPunctuation(new System.Text.Rune(c.Codepoint)))
                {
                    onlyPunctuation = false;
                    break;
                }
                sb.Append(char.ConvertFromUtf32(c.Codepoint));
            }
            if (onlyPunctuation && sb.Length > 0) return sb.ToString();
        }
        return null;
    }

    /// <summary>One line per overflow, for a test's failure message.</summary>
    public static string Describe(IEnumerable<TextOverflow> overflows)
    {
        var sb = new StringBuilder();
        foreach (var o in overflows) sb.AppendLine(o.ToString());
        return sb.ToString();
    }
}
