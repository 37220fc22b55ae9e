using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;

namespace Nubiro.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label with rich text (&lt;color&gt;, &lt;size&gt;, &lt;b&gt;, &lt;i&gt;, &lt;link="id"&gt;,
/// &lt;sprite name="x"&gt; / &lt;sprite="set" name="x"&gt;, &lt;nobr&gt;), alignment, wrapping, overflow and best fit.
/// The layout is cached and rebuilt only when the text, a setting or the rect size changes.
/// A code point the font lacks draws as a box outline.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private bool _rich = true;
    private float _lineSpacing = 1f;
    private char _maskChar;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private bool _dirty = true;
    private Vector2 _builtFor;
    private ITextMeasurer? _builtWith;
    private float _usedSize;

    /// <summary>The text as assigned (tags included).</summary>
    public virtual string text
    {
        get => _text;
        set => SetText(value);
    }

    /// <summary>Same as <see cref="text"/>.</summary>
    public string Value { get => text; set => text = value; }

    protected void SetText(string? value)
    {
        value ??= "";
        if (value == _text) return;
        _text = value;
        Invalidate();
    }

    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; Invalidate(); } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; Invalidate(); } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Invalidate(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow == value) return; _hOverflow = value; Invalidate(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow == value) return; _vOverflow = value; Invalidate(); } }
    /// <summary>Picks the largest whole size between the min and max sizes at which the text fits.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Invalidate(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = value; Invalidate(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = value; Invalidate(); } }
    public bool SupportRichText { get => _rich; set { if (_rich == value) return; _rich = value; Invalidate(); } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Invalidate(); } }
    /// <summary>Shows every character as this one (0 for none); text fields set it for passwords.</summary>
    public char MaskChar { get => _maskChar; set { if (_maskChar == value) return; _maskChar = value; Invalidate(); } }

    /// <summary>The size used after best fit.</summary>
    public float UsedFontSize { get { EnsureLayout(); return _usedSize; } }

    /// <summary>Link clicks on this text (see <see cref="TextLinks"/>); also usable directly with <see cref="FindLinkAt"/>.</summary>
    public UiEvent<string> OnLinkClicked { get; } = new();

    /// <summary>The text that is laid out; a subclass may lay out a rewritten text while <see cref="text"/> keeps the original.</summary>
    protected virtual string GetTextForLayout() => _text;

    /// <summary>Called after every (re)build of the layout, e.g. to compute link boxes of its own.</summary>
    protected virtual void OnLayoutBuilt(TextLayout layout) { }

    private void Invalidate()
    {
        _dirty = true;
        MarkDrawChanged();
        MarkLayoutDirty();
    }

    protected internal override bool DrawsEveryFrame => false;

    /// <summary>Forces the next read to lay out again (and parent layout to ask for sizes again).</summary>
    public void SetVerticesDirty() => Invalidate();

    private TextLayoutSettings Settings(float size, float width, float height, bool wrap, bool truncate) => new()
    {
        FontSize = size,
        Style = _fontStyle,
        Color = Color.White,
        Width = width,
        Height = height,
        Wrap = wrap,
        TruncateVertical = truncate,
        RichText = _rich,
        AlignX = ((int)_alignment % 3) * 0.5f,
        AlignY = ((int)_alignment / 3) * 0.5f,
        LineSpacing = _lineSpacing,
        MaskChar = _maskChar,
    };

    /// <summary>The measurer of this text's runtime.</summary>
    private ITextMeasurer Measurer => TextMeasurer.Of(GameObject.Runtime);

    /// <summary>The current layout (space: x from the rect's left, y down from its top).</summary>
    public TextLayout Layout { get { EnsureLayout(); return _layout; } }

    private void EnsureLayout()
    {
        var size = RectTransform.Size;
        var measurer = Measurer;
        if (!_dirty && size == _builtFor && ReferenceEquals(measurer, _builtWith)) return;
        _dirty = false;
        _builtFor = size;
        _builtWith = measurer;
        var wrap = _hOverflow == HorizontalWrapMode.Wrap;
        var truncate = _vOverflow == VerticalWrapMode.Truncate;
        var fontSize = _fontSize;
        if (_bestFit && _maxSize >= _minSize)
        {
            int lo = Math.Max(1, _minSize), hi = Math.Max(lo, _maxSize), best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                _measure.Build(GetTextForLayout(), Settings(mid, size.X, size.Y, wrap, false), measurer);
                // A size at which a word has to be broken between its letters does not fit: a smaller one
                // keeps the word whole. Only when even the smallest size breaks a word does the break stay.
                var fits = _measure.ContentHeight <= size.Y + 0.001f && _measure.ContentWidth <= size.X + 0.001f
                           && _measure.BrokenWordAt < 0;
                if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            fontSize = best;
        }
        _usedSize = fontSize;
        _layout.Build(GetTextForLayout(), Settings(fontSize, size.X, size.Y, wrap, truncate), measurer);
        OnLayoutBuilt(_layout);
    }

    // ---- layout element -------------------------------------------------------------------------------

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Width of the text on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth
    {
        get
        {
            _measure.Build(GetTextForLayout(), Settings(_bestFit ? _maxSize : _fontSize, 0, 0, false, false), Measurer);
            return _measure.ContentWidth;
        }
    }

    /// <summary>Height of all lines when wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var w = RectTransform.Width;
            _measure.Build(GetTextForLayout(), Settings(_bestFit ? _maxSize : _fontSize, w, 0, _hOverflow == HorizontalWrapMode.Wrap, false), Measurer);
            return _measure.ContentHeight;
        }
    }

    // ---- geometry queries ---------------------------------------------------------------------------

    /// <summary>A point of the layout's space (x right, y down from the top-left) in local space (y up, pivot origin).</summary>
    public Vector2 LayoutToLocal(Vector2 p)
    {
        var r = RectTransform.Rect;
        return new Vector2(r.XMin + p.X, r.YMax - p.Y);
    }

    public Vector2 LocalToLayout(Vector2 local)
    {
        var r = RectTransform.Rect;
        return new Vector2(local.X - r.XMin, r.YMax - local.Y);
    }

    /// <summary>Number of laid-out characters (the text without tags; a sprite counts one).</summary>
    public int CharacterCount => Layout.Characters.Count;

    /// <summary>Box of character i in local space (y up): x, y of its bottom-left corner.</summary>
    public Rect GetCharacterRectLocal(int i)
    {
        var b = Layout.Characters[i].Box;
        var r = RectTransform.Rect;
        return new Rect(r.XMin + b.X, r.YMax - b.YMax, b.Width, b.Height);
    }

    /// <summary>
    /// The four corners of character i in local space, as vertices 4i..4i+3: top-left, top-right, bottom-right, bottom-left.
    /// </summary>
    public Vector2 GetVertex(int vertexIndex)
    {
        var r = GetCharacterRectLocal(vertexIndex / 4);
        return (vertexIndex % 4) switch
        {
            0 => new Vector2(r.XMin, r.YMax),
            1 => new Vector2(r.XMax, r.YMax),
            2 => new Vector2(r.XMax, r.YMin),
            _ => new Vector2(r.XMin, r.YMin),
        };
    }

    public int VertexCount => CharacterCount * 4;

    /// <summary>Caret before character i (0..count) in local space: its x and the top of its line; and the line height.</summary>
    public Vector2 GetCaretLocal(int index, out float lineHeight) => LayoutToLocal(Layout.GetCaretPosition(index, out lineHeight));

    /// <summary>Link boxes in local space (y up) of link <paramref name="linkIndex"/>.</summary>
    public Rect GetLinkBoxLocal(int linkIndex, int box)
    {
        var b = Layout.Links[linkIndex].Boxes[box];
        var r = RectTransform.Rect;
        return new Rect(r.XMin + b.X, r.YMax - b.YMax, b.Width, b.Height);
    }

    /// <summary>The link at a screen point, or null.</summary>
    public TextLink? FindLinkAt(Vector2 screen)
    {
        if (!RectTransform.ScreenToLocal(screen, out var local)) return null;
        return Layout.LinkAt(LocalToLayout(local));
    }

    /// <summary>The caret index nearest to a screen point.</summary>
    public int GetCaretIndexAt(Vector2 screen)
    {
        if (!RectTransform.ScreenToLocal(screen, out var local)) return 0;
        return Layout.GetCaretIndexAt(LocalToLayout(local));
    }

    // ---- drawing ------------------------------------------------------------------------------------

    public override void Populate(in UiDrawContext ctx)
    {
        var layout = Layout;
        var chars = layout.Characters;
        if (chars.Count == 0) return;
        var baseColor = DrawColor(ctx);
        var scale = ctx.Scale;
        var r = RectTransform.Rect;
        var fontId = Measurer.FontId;
        var i = 0;
        while (i < chars.Count)
        {
            var ch = chars[i];
            if (!ch.Visible || ch.IsWhiteSpace) { i++; continue; }
            if (ch.Sprite is { } sp)
            {
                var b = ch.Box;
                var local = new Rect(r.XMin + b.X, r.YMax - b.YMax, b.Width, b.Height);
                ctx.Quad(sp.Texture, local, sp.Uv, new Color(1, 1, 1, baseColor.A));
                i++;
                continue;
            }
            if (ch.MissingGlyph)
            {
                DrawBox(ctx, r, ch, CharColor(ch, baseColor));
                i++;
                continue;
            }
            // A run of glyphs with one size, style and colour.
            var end = i + 1;
            while (end < chars.Count && Same(chars[end], ch)) end++;
            var count = 0;
            for (var k = i; k < end; k++) if (chars[k].Visible && !chars[k].IsWhiteSpace) count++;
            var glyphs = ctx.List.AddGlyphs(fontId, ch.Size * scale, ch.Style, CharColor(ch, baseColor), count);
            var g = 0;
            for (var k = i; k < end; k++)
            {
                var c = chars[k];
                if (!c.Visible || c.IsWhiteSpace) continue;
                var p = ctx.ToScreen(r.XMin + c.Box.X, r.YMax - c.Box.Y);
                glyphs[g++] = new GlyphPlacement(c.Codepoint, p);
            }
            i = end;
        }
    }

    private static bool Same(in LaidOutChar a, in LaidOutChar b) =>
        a.Sprite is null && !a.MissingGlyph && (a.IsWhiteSpace || !a.Visible
            || (a.Size == b.Size && a.Style == b.Style && a.ColorTagged == b.ColorTagged && a.Color == b.Color));

    /// <summary>A colour tag replaces the widget's colour; the tint and the alpha apply to both.</summary>
    private Color CharColor(in LaidOutChar ch, Color baseColor)
    {
        if (!ch.ColorTagged) return baseColor;
        var tint = TintColor;
        return new Color(ch.Color.R * tint.R, ch.Color.G * tint.G, ch.Color.B * tint.B, ch.Color.A * baseColor.A);
    }

    private static void DrawBox(in UiDrawContext ctx, Rect r, in LaidOutChar ch, Color color)
    {
        var b = ch.Box;
        var inset = b.Width * 0.1f;
        var x0 = r.XMin + b.X + inset;
        var x1 = r.XMin + b.XMax - inset;
        var y1 = r.YMax - b.Y - b.Height * 0.15f;
        var y0 = r.YMax - b.YMax + b.Height * 0.15f;
        var t = MathF.Max(1f, ch.Size * 0.06f);
        var uv = new UvRect(0, 0, 1, 1);
        ctx.Quad(null, Rect.MinMax(x0, y1 - t, x1, y1), uv, color);
        ctx.Quad(null, Rect.MinMax(x0, y0, x1, y0 + t), uv, color);
        ctx.Quad(null, Rect.MinMax(x0, y0, x0 + t, y1), uv, color);
        ctx.Quad(null, Rect.MinMax(x1 - t, y0, x1, y1), uv, color);
    }
}

/// <summary>Makes the links of the text on the same object clickable: a click inside a link box raises the text's <see cref="Text.OnLinkClicked"/>.</summary>
public sealed class TextLinks : UIBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e)
    {
        var t = GetComponent<Text>();
        var link = t?.FindLinkAt(e.Position);
        if (link is not null) t!.OnLinkClicked.Invoke(link.Id);
    }
}
