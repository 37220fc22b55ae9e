using System.Globalization;
using System.Numerics;
using System.Text;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.Text;

/// <summary>What a text layout needs besides the text.</summary>
public struct TextLayoutSettings
{
    public float FontSize;
    public FontStyle Style;
    public Color Color;
    /// <summary>Size of the box the text is laid out in (pixels of the text's own space).</summary>
    public float Width, Height;
    /// <summary>Break lines at spaces (and inside over-long words) to fit the width.</summary>
    public bool Wrap;
    /// <summary>Drop lines that do not fit the height completely.</summary>
    public bool TruncateVertical;
    /// <summary>Read tags (&lt;color&gt;, &lt;size&gt;, &lt;b&gt;, &lt;i&gt;, &lt;link&gt;, &lt;sprite&gt;, &lt;nobr&gt;).</summary>
    public bool RichText;
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public float AlignX;
    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY;
    /// <summary>Multiplies line heights (1 = the font's).</summary>
    public float LineSpacing;
    /// <summary>Each character shown as this one (password fields); 0 for none.</summary>
    public char MaskChar;
}

/// <summary>One laid-out character of the plain (tag-free) text. An inline sprite is one character (U+FFFC).</summary>
public struct LaidOutChar
{
    public int Codepoint;
    /// <summary>Index of the character in the source text given to the layout (tags included).</summary>
    public int SourceIndex;
    /// <summary>Box in the layout's space: x from the left edge, y from the top edge (y down); width is the advance.</summary>
    public Rect Box;
    public float Size;
    public FontStyle Style;
    public Color Color;
    /// <summary>The colour comes from a colour tag (otherwise it is the settings' colour).</summary>
    public bool ColorTagged;
    public int Line;
    /// <summary>Index into <see cref="TextLayout.Links"/>, or -1.</summary>
    public int Link;
    public Sprite? Sprite;
    /// <summary>False for line breaks and characters of truncated lines.</summary>
    public bool Visible;
    /// <summary>The font has no glyph: a placeholder box is drawn.</summary>
    public bool MissingGlyph;
    public readonly bool IsWhiteSpace => Sprite is null && (Codepoint == ' ' || Codepoint == '\t' || Codepoint == '\n' || Codepoint == 0x3000);
}

public struct TextLine
{
    public int FirstChar;
    public int CharCount;
    /// <summary>Top of the line from the layout's top edge (y down).</summary>
    public float Top;
    public float Height;
    /// <summary>Distance from the line's top to its baseline.</summary>
    public float Ascent;
    /// <summary>Width of the line without trailing spaces.</summary>
    public float Width;
    /// <summary>Left edge of the line after alignment.</summary>
    public float Left;
    /// <summary>False when the line was dropped by vertical truncation.</summary>
    public bool Visible;
}

/// <summary>A link of the text: its id and its boxes, one per line it covers.</summary>
public sealed class TextLink
{
    public string Id { get; internal set; } = "";
    public int FirstChar { get; internal set; }
    /// <summary>One past the link's last character.</summary>
    public int EndChar { get; internal set; }
    public List<Rect> Boxes { get; } = [];
}

/// <summary>
/// Lays out (rich) text into lines and characters through an <see cref="ITextMeasurer"/>.
/// Reuse one instance: its lists are kept between builds. Coordinates: y down from the top-left of the box.
/// Inline sprites are as high as the font size, as wide as their aspect asks, and sit with their top
/// at the line's ascent line for their size. A sprite set that does not exist leaves the tag as text.
/// </summary>
public sealed class TextLayout
{
    private readonly List<LaidOutChar> _chars = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<TextLink> _links = [];
    private readonly List<TextLink> _linkPool = [];
    private readonly StringBuilder _plain = new();
    private readonly List<string> _linkIds = [];

    public IReadOnlyList<LaidOutChar> Characters => _chars;
    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<TextLink> Links => _links;
    /// <summary>The text without tags, one character per laid-out character.</summary>
    public string PlainText { get; private set; } = "";
    /// <summary>Width of the widest line.</summary>
    public float ContentWidth { get; private set; }
    /// <summary>Height of all lines, truncated ones included.</summary>
    public float ContentHeight { get; private set; }
    /// <summary>Some lines were dropped or are wider than the box.</summary>
    public bool Overflowed { get; private set; }
    /// <summary>
    /// A word wider than the box was broken between two of its letters, e.g. "Matemát" / "icas": the first
    /// character of the line that carries its rest, or -1 when every line break falls between words.
    /// </summary>
    public int BrokenWordAt { get; private set; } = -1;
    public TextLayoutSettings Settings { get; private set; }

    public TextLayout Build(string? text, in TextLayoutSettings settings, ITextMeasurer? measurer = null)
    {
        measurer ??= TextMeasurer.Current;
        Settings = settings;
        _chars.Clear();
        _lines.Clear();
        foreach (var l in _links) { l.Boxes.Clear(); _linkPool.Add(l); }
        _links.Clear();
        _linkIds.Clear();
        _plain.Clear();
        _noBreak.Clear();
        BrokenWordAt = -1;
        text ??= "";
        var lineSpacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1f;

        Parse(text, settings, measurer);
        PlainText = _plain.ToString();
        BreakLines(settings, measurer, lineSpacing);
        Place(settings, measurer);
        BuildLinks();
        return this;
    }

    // ---- parsing -------------------------------------------------------------------------------------

    private struct Style
    {
        public float Size;
        public FontStyle Font;
        public Color Color;
        public bool ColorTagged;
        public int Link;
        public bool NoBreak;
    }

    private readonly List<Color> _colorStack = [];
    private readonly List<float> _sizeStack = [];
    private readonly List<int> _linkStack = [];

    private void Parse(string text, in TextLayoutSettings s, ITextMeasurer measurer)
    {
        _colorStack.Clear();
        _sizeStack.Clear();
        _linkStack.Clear();
        int bold = 0, italic = 0, nobr = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (s.RichText && c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), i, ref bold, ref italic, ref nobr, s, measurer))
                {
                    i = close + 1;
                    continue;
                }
            }
            int cp = c;
            var len = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                len = 2;
            }
            // Half a pair on its own is no character: it shows as the replacement mark instead of failing the layout.
            else if (char.IsSurrogate(c)) cp = 0xFFFD;
            if (c == '\r') { i++; continue; }
            AddChar(cp, i, null, Current(s, bold, italic, nobr));
            i += len;
        }
    }

    private Style Current(in TextLayoutSettings s, int bold, int italic, int nobr)
    {
        var font = s.Style;
        if (bold > 0) font |= FontStyle.Bold;
        if (italic > 0) font |= FontStyle.Italic;
        return new Style
        {
            Size = _sizeStack.Count > 0 ? _sizeStack[^1] : s.FontSize,
            Font = font,
            Color = _colorStack.Count > 0 ? _colorStack[^1] : s.Color,
            ColorTagged = _colorStack.Count > 0,
            Link = _linkStack.Count > 0 ? _linkStack[^1] : -1,
            NoBreak = nobr > 0,
        };
    }

    private void AddChar(int cp, int source, Sprite? sprite, in Style st)
    {
        var shown = Settings.MaskChar != 0 && cp != '\n' ? Settings.MaskChar : cp;
        _chars.Add(new LaidOutChar
        {
            Codepoint = sprite is null ? shown : 0xFFFC,
            SourceIndex = source,
            Size = st.Size,
            Style = st.Font,
            Color = st.Color,
            ColorTagged = st.ColorTagged,
            Link = st.Link,
            Sprite = sprite,
            Visible = cp != '\n',
            Line = 0,
        });
        if (sprite is not null) _plain.Append('\uFFFC');
        else _plain.Append(char.ConvertFromUtf32(shown)); // only runs on rebuilds
        _noBreak.Add(st.NoBreak);
    }

    private readonly List<bool> _noBreak = [];

    private bool TryTag(ReadOnlySpan<char> tag, int source, ref int bold, ref int italic, ref int nobr, in TextLayoutSettings s, ITextMeasurer measurer)
    {
        tag = tag.Trim();
        if (tag.IsEmpty) return false;
        var closing = tag[0] == '/';
        var body = closing ? tag[1..].Trim() : tag;
        var nameEnd = 0;
        while (nameEnd < body.Length && (char.IsLetter(body[nameEnd]))) nameEnd++;
        var name = body[..nameEnd];
        var rest = body[nameEnd..].Trim();
        if (closing)
        {
            if (!rest.IsEmpty) return false;
            if (name.SequenceEqual("b")) { if (bold > 0) bold--; return true; }
            if (name.SequenceEqual("i")) { if (italic > 0) italic--; return true; }
            if (name.SequenceEqual("nobr")) { if (nobr > 0) nobr--; return true; }
            if (name.SequenceEqual("color")) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); return true; }
            if (name.SequenceEqual("size")) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); return true; }
            if (name.SequenceEqual("link")) { if (_linkStack.Count > 0) _linkStack.RemoveAt(_linkStack.Count - 1); return true; }
            return false;
        }
        if (name.SequenceEqual("b") && rest.IsEmpty) { bold++; return true; }
        if (name.SequenceEqual("i") && rest.IsEmpty) { italic++; return true; }
        if (name.SequenceEqual("nobr") && rest.IsEmpty) { nobr++; return true; }
        if (name.SequenceEqual("color"))
        {
            if (!TryValue(rest, out var v) || !TryParseColor(v, out var col)) return false;
            _colorStack.Add(col);
            return true;
        }
        if (name.SequenceEqual("size"))
        {
            if (!TryValue(rest, out var v)) return false;
            var baseSize = _sizeStack.Count > 0 ? _sizeStack[^1] : s.FontSize;
            float size;
            if (v.EndsWith("%") && float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) size = baseSize * pct / 100f;
            else if (v.EndsWith("px") && float.TryParse(v[..^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var px)) size = px;
            else if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var abs)) size = abs;
            else return false;
            if (!(size > 0) || size > 10000) return false;
            _sizeStack.Add(size);
            return true;
        }
        if (name.SequenceEqual("link"))
        {
            if (!TryValue(rest, out var v)) return false;
            _linkIds.Add(v.ToString());
            _linkStack.Add(_linkIds.Count - 1);
            return true;
        }
        if (name.SequenceEqual("sprite")) return TrySprite(rest, source, bold, italic, nobr, s);
        return false;
    }

    /// <summary>&lt;sprite name="x"&gt; (default set) or &lt;sprite="set" name="x"&gt;.</summary>
    private bool TrySprite(ReadOnlySpan<char> rest, int source, int bold, int italic, int nobr, in TextLayoutSettings s)
    {
        string? setName = null;
        string? spriteName = null;
        var r = rest;
        if (!r.IsEmpty && r[0] == '=')
        {
            r = r[1..].TrimStart();
            if (!ReadQuoted(ref r, out var set)) return false;
            setName = set;
            r = r.TrimStart();
        }
        while (!r.IsEmpty)
        {
            var eq = r.IndexOf('=');
            if (eq <= 0) return false;
            var key = r[..eq].Trim();
            r = r[(eq + 1)..].TrimStart();
            if (!ReadQuoted(ref r, out var val)) return false;
            if (key.SequenceEqual("name")) spriteName = val;
            r = r.TrimStart();
        }
        if (spriteName is null) return false;
        var spriteSet = SpriteSets.Find(setName);
        if (spriteSet is null) return false; // shown as text; the lookup logged once
        var sprite = spriteSet.Get(spriteName);
        AddChar(0xFFFC, source, sprite, Current(s, bold, italic, nobr));
        return true;
    }

    private static bool ReadQuoted(ref ReadOnlySpan<char> r, out string value)
    {
        value = "";
        if (r.IsEmpty) return false;
        if (r[0] == '"' || r[0] == '\'')
        {
            var q = r[0];
            var end = r[1..].IndexOf(q);
            if (end < 0) return false;
            value = r.Slice(1, end).ToString();
            r = r[(end + 2)..];
            return true;
        }
        var stop = 0;
        while (stop < r.Length && !char.IsWhiteSpace(r[stop])) stop++;
        value = r[..stop].ToString();
        r = r[stop..];
        return value.Length > 0;
    }

    private static bool TryValue(ReadOnlySpan<char> rest, out ReadOnlySpan<char> value)
    {
        value = default;
        if (rest.IsEmpty || rest[0] != '=') return false;
        var v = rest[1..].Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        if (v.IsEmpty) return false;
        value = v;
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.White;
        var s = v.ToString();
        switch (s.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = Color.Yellow; return true;
            case "orange": c = new Color(1, 0.65f, 0); return true;
            case "purple": c = new Color(0.5f, 0, 0.5f); return true;
            case "grey": case "gray": c = Color.Gray; return true;
            case "cyan": c = Color.Cyan; return true;
            case "magenta": c = Color.Magenta; return true;
        }
        if (s.Length == 4 && s[0] == '#') s = new string(['#', s[1], s[1], s[2], s[2], s[3], s[3]]);
        return s.StartsWith('#') && Color.TryParseHex(s, out c);
    }

    // ---- line breaking -------------------------------------------------------------------------------

    private float Advance(ref LaidOutChar ch, ITextMeasurer m)
    {
        if (ch.Sprite is { } sp)
        {
            var h = ch.Size;
            var aspect = sp.Rect.Height > 0 ? sp.Rect.Width / sp.Rect.Height : 1f;
            return h * aspect;
        }
        if (ch.Codepoint == '\n') return 0;
        if (ch.Codepoint == ' ' || ch.Codepoint == '\t') return m.GetAdvance(' ', ch.Size, ch.Style) * (ch.Codepoint == '\t' ? 4 : 1);
        if (!m.HasGlyph(ch.Codepoint))
        {
            ch.MissingGlyph = true;
            LogMissingGlyph(ch.Codepoint);
            return 0.6f * ch.Size;
        }
        var a = m.GetAdvance(ch.Codepoint, ch.Size, ch.Style);
        return a > 0 ? a : 0.6f * ch.Size;
    }

    /// <summary>Kerning before each character (its pair with the previous one), 0 at the start of a line.</summary>
    private readonly List<float> _kern = [];

    /// <summary>Two neighbouring glyphs of one run kern; sprites, breaks, tabs and placeholder boxes do not.</summary>
    private static bool Kerns(in LaidOutChar a, in LaidOutChar b) =>
        a.Sprite is null && b.Sprite is null && !a.MissingGlyph && !b.MissingGlyph
        && a.Codepoint is not ('\n' or '\t') && b.Codepoint is not ('\n' or '\t')
        && a.Size == b.Size && a.Style == b.Style;

    private static readonly HashSet<int> MissingGlyphsLogged = [];

    /// <summary>One warning per code point the font lacks (line breaks and other controls are not glyphs).</summary>
    private static void LogMissingGlyph(int codepoint)
    {
        if (codepoint < 0x20) return;
        lock (MissingGlyphsLogged)
            if (!MissingGlyphsLogged.Add(codepoint)) return;
        Log.Warning($"The font has no glyph for U+{codepoint:X4}; a box is drawn in its place.");
    }

    private void BreakLines(in TextLayoutSettings s, ITextMeasurer m, float lineSpacing)
    {
        var n = _chars.Count;
        _kern.Clear();
        for (var i = 0; i < n; i++)
        {
            var ch = _chars[i];
            var adv = Advance(ref ch, m);
            ch.Box = new Rect(0, 0, adv, 0);
            _chars[i] = ch;
            _kern.Add(i > 0 && Kerns(_chars[i - 1], ch) ? m.GetKerning(_chars[i - 1].Codepoint, ch.Codepoint, ch.Size, ch.Style) : 0f);
        }
        var limit = s.Width + 0.001f;
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < n; i++)
        {
            var ch = _chars[i];
            if (ch.Codepoint == '\n' && ch.Sprite is null)
            {
                AddLine(lineStart, i + 1, m, s, lineSpacing);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (i > lineStart) x += _kern[i];
            var adv = ch.Box.Width;
            var space = ch.IsWhiteSpace;
            if (s.Wrap && !space && x + adv > limit && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    AddLine(lineStart, lastBreak + 1, m, s, lineSpacing);
                    lineStart = lastBreak + 1;
                    lastBreak = -1;
                    x = 0;
                    for (var k = lineStart; k < i; k++) x += _chars[k].Box.Width + (k > lineStart ? _kern[k] : 0);
                    if (i > lineStart) x += _kern[i];
                }
                else if (!(_noBreak[i] && _noBreak[i - 1]))
                {
                    if (BrokenWordAt < 0 && WordChar(_chars[i - 1].Codepoint) && WordChar(ch.Codepoint)) BrokenWordAt = i;
                    AddLine(lineStart, i, m, s, lineSpacing);
                    lineStart = i;
                    x = 0;
                }
            }
            x += adv;
            if (space && !_noBreak[i]) lastBreak = i;
        }
        if (lineStart < n || n == 0 || _chars[n - 1].Codepoint == '\n') AddLine(lineStart, n, m, s, lineSpacing);
    }

    private static bool WordChar(int codepoint) => Rune.IsValid(codepoint) && Rune.IsLetterOrDigit(new Rune(codepoint));

    private void AddLine(int start, int end, ITextMeasurer m, in TextLayoutSettings s, float lineSpacing)
    {
        float ascent = 0, height = 0, width = 0, contentWidth = 0;
        for (var i = start; i < end; i++)
        {
            var ch = _chars[i];
            ch.Line = _lines.Count;
            _chars[i] = ch;
            ascent = MathF.Max(ascent, m.GetAscent(ch.Size));
            height = MathF.Max(height, m.GetLineHeight(ch.Size));
            if (i > start) width += _kern[i];
            width += ch.Box.Width;
            if (!ch.IsWhiteSpace) contentWidth = width;
        }
        if (end == start || (end - start == 1 && _chars[start].Codepoint == '\n'))
        {
            var size = end > start ? _chars[start].Size : s.FontSize;
            ascent = MathF.Max(ascent, m.GetAscent(size));
            height = MathF.Max(height, m.GetLineHeight(size));
        }
        _lines.Add(new TextLine { FirstChar = start, CharCount = end - start, Ascent = ascent, Height = height * lineSpacing, Width = contentWidth, Visible = true });
    }

    private void Place(in TextLayoutSettings s, ITextMeasurer m)
    {
        float total = 0, widest = 0;
        for (var i = 0; i < _lines.Count; i++) { total += _lines[i].Height; widest = MathF.Max(widest, _lines[i].Width); }
        ContentHeight = total;
        ContentWidth = widest;
        Overflowed = widest > s.Width + 0.001f;

        // Lines that fit (all of them unless truncating).
        var shownHeight = 0f;
        var shown = _lines.Count;
        if (s.TruncateVertical)
        {
            shown = 0;
            for (var i = 0; i < _lines.Count; i++)
            {
                if (shownHeight + _lines[i].Height > s.Height + 0.001f) break;
                shownHeight += _lines[i].Height;
                shown++;
            }
            if (shown < _lines.Count) Overflowed = true;
        }
        else shownHeight = total;
        if (shownHeight > s.Height + 0.001f) Overflowed = true;

        var top = (s.Height - shownHeight) * s.AlignY;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            line.Visible = li < shown;
            line.Top = top;
            line.Left = (s.Width - line.Width) * s.AlignX;
            var x = line.Left;
            for (var i = line.FirstChar; i < line.FirstChar + line.CharCount; i++)
            {
                var ch = _chars[i];
                if (i > line.FirstChar) x += _kern[i];
                var asc = m.GetAscent(ch.Size);
                var h = ch.Sprite is null ? m.GetLineHeight(ch.Size) : ch.Size;
                ch.Box = new Rect(x, top + line.Ascent - asc, ch.Box.Width, h);
                if (!line.Visible) ch.Visible = false;
                x += ch.Box.Width;
                _chars[i] = ch;
            }
            _lines[li] = line;
            top += line.Height;
        }
    }

    private void BuildLinks()
    {
        TextLink? current = null;
        var currentId = -1;
        Rect box = default;
        var boxLine = -1;
        for (var i = 0; i < _chars.Count; i++)
        {
            var ch = _chars[i];
            if (ch.Link != currentId || current is null)
            {
                if (current is not null) { if (boxLine >= 0) current.Boxes.Add(box); current.EndChar = i; }
                current = null;
                boxLine = -1;
                currentId = ch.Link;
                if (ch.Link >= 0)
                {
                    current = TakeLink();
                    current.Id = _linkIds[ch.Link];
                    current.FirstChar = i;
                    _links.Add(current);
                }
            }
            if (current is null || !ch.Visible) continue;
            if (ch.Line != boxLine)
            {
                if (boxLine >= 0) current.Boxes.Add(box);
                box = ch.Box;
                boxLine = ch.Line;
            }
            else box = Rect.MinMax(MathF.Min(box.X, ch.Box.X), MathF.Min(box.Y, ch.Box.Y), MathF.Max(box.XMax, ch.Box.XMax), MathF.Max(box.YMax, ch.Box.YMax));
        }
        if (current is not null) { if (boxLine >= 0) current.Boxes.Add(box); current.EndChar = _chars.Count; }
    }

    private TextLink TakeLink()
    {
        if (_linkPool.Count == 0) return new TextLink();
        var l = _linkPool[^1];
        _linkPool.RemoveAt(_linkPool.Count - 1);
        return l;
    }

    // ---- queries -------------------------------------------------------------------------------------

    /// <summary>The link whose box contains the point (layout space), or null.</summary>
    public TextLink? LinkAt(Vector2 p)
    {
        foreach (var l in _links)
            foreach (var b in l.Boxes)
                if (p.X >= b.X && p.X <= b.XMax && p.Y >= b.Y && p.Y <= b.YMax) return l;
        return null;
    }

    /// <summary>
    /// Caret before character <paramref name="index"/> (0..count): x and the top of its line, and the line height.
    /// </summary>
    public Vector2 GetCaretPosition(int index, out float lineHeight)
    {
        index = Math.Clamp(index, 0, _chars.Count);
        if (_lines.Count == 0) { lineHeight = 0; return Vector2.Zero; }
        if (index < _chars.Count)
        {
            var ch = _chars[index];
            var line = _lines[ch.Line];
            lineHeight = line.Height;
            var x = ch.Codepoint == '\n' && ch.Sprite is null && index > line.FirstChar ? _chars[index - 1].Box.XMax : ch.Box.X;
            if (ch.Codepoint == '\n' && index == line.FirstChar) x = line.Left;
            return new Vector2(x, line.Top);
        }
        var last = _lines[^1];
        lineHeight = last.Height;
        if (last.CharCount == 0) return new Vector2(last.Left, last.Top);
        var lc = _chars[last.FirstChar + last.CharCount - 1];
        return new Vector2(lc.Box.XMax, last.Top);
    }

    /// <summary>The caret index nearest to a point (layout space).</summary>
    public int GetCaretIndexAt(Vector2 p)
    {
        if (_lines.Count == 0) return 0;
        var li = _lines.Count - 1;
        for (var i = 0; i < _lines.Count; i++)
            if (p.Y < _lines[i].Top + _lines[i].Height) { li = i; break; }
        var line = _lines[li];
        var end = line.FirstChar + line.CharCount;
        for (var i = line.FirstChar; i < end; i++)
        {
            var b = _chars[i].Box;
            if (_chars[i].Codepoint == '\n') return i;
            if (p.X < b.X + b.Width * 0.5f) return i;
        }
        return end;
    }
}
