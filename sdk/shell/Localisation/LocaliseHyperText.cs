using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// A localised text with links written as anchor tags (&lt;a href=target&gt;link text&lt;/a&gt;). The tags are not
/// shown; each link gets clickable boxes where its characters are drawn, one per line it covers. A click inside a
/// box opens the target through <see cref="LinkOpener"/> (web addresses and plain e-mail addresses only, behind
/// the grown-ups' gate).
/// </summary>
public class LocaliseHyperText : Text, IPointerClickHandler
{
    /// <summary>One link: its first and last vertex (four per character of the shown text), its target and its boxes.</summary>
    public sealed class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        /// <summary>Clickable areas in the widget's local space (y up), one per line.</summary>
        public readonly List<Rect> boxes = [];
    }

    private static readonly Regex s_HrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);

    private readonly StringBuilder s_TextBuilder = new();
    private readonly List<Vector2> positions = [];
    private readonly List<HrefInfo> m_HrefInfos = [];
    private string fixedString = "";
    private string m_OutputText = "";
    private string previousText = "";
    private bool isCreating_m_HrefInfos = true;
    private bool _assignedOnce;
    private string _key = "";

    /// <summary>The links of the current text.</summary>
    public IReadOnlyList<HrefInfo> Links => m_HrefInfos;

    /// <summary>The key last assigned.</summary>
    public string Key => _key;

    public override string text
    {
        get => base.text;
        set
        {
            _key = value ?? "";
            if (string.IsNullOrEmpty(value)) SetText("");
            else
            {
                var candidate = Localise(value);
                SetText(string.IsNullOrEmpty(candidate) ? value : candidate);
            }
            if (previousText != base.text) Reset_m_HrefInfos();
        }
    }

    public string Localise(string txt) => LocalisationHandler.Localise(txt);

    protected override void Start()
    {
        base.Start();
        if (_assignedOnce) return;
        _assignedOnce = true;
        text = _key.Length > 0 ? _key : base.text;
        Reset_m_HrefInfos();
    }

    protected override void Update()
    {
        if (previousText != base.text) Reset_m_HrefInfos();
    }

    /// <summary>Forgets the links; the next layout records them anew.</summary>
    public void Reset_m_HrefInfos()
    {
        previousText = base.text;
        m_HrefInfos.Clear();
        isCreating_m_HrefInfos = true;
        SetVerticesDirty();
    }

    /// <summary>The text without link tags; records (or re-indexes) the links on the way.</summary>
    public string GetOutputText()
    {
        s_TextBuilder.Clear();
        fixedString = base.text;
        var index = 0;
        var next = 0;
        foreach (Match match in s_HrefRegex.Matches(fixedString))
        {
            s_TextBuilder.Append(fixedString, index, match.Index - index);
            var length = s_TextBuilder.Length;
            var linkText = match.Groups[2].Value;
            var start = length * 4;
            var end = (length + linkText.Length) * 4 - 1;
            if (isCreating_m_HrefInfos)
                m_HrefInfos.Add(new HrefInfo { startIndex = start, endIndex = end, name = Target(match.Groups[1].Value) });
            else if (next < m_HrefInfos.Count)
            {
                m_HrefInfos[next].startIndex = start;
                m_HrefInfos[next].endIndex = end;
            }
            next++;
            s_TextBuilder.Append(linkText);
            index = match.Index + match.Length;
        }
        s_TextBuilder.Append(fixedString, index, fixedString.Length - index);
        isCreating_m_HrefInfos = false;
        m_OutputText = s_TextBuilder.ToString();
        return m_OutputText;
    }

    // A target written in quotes (href="...") is the address inside them.
    private static string Target(string raw) =>
        raw.Length >= 2 && (raw[0] == '"' || raw[0] == '\'') && raw[^1] == raw[0] ? raw[1..^1] : raw;

    protected override string GetTextForLayout() => GetOutputText();

    /// <summary>
    /// The boxes of each link: the laid-out characters that come from the link's text, grown into one box per line.
    /// Characters are matched by their place in the shown text, so rich-text tags inside or before a link do not
    /// shift its boxes; line breaks and characters of dropped lines have no box.
    /// </summary>
    protected override void OnLayoutBuilt(TextLayout layout)
    {
        positions.Clear();
        var chars = layout.Characters;
        var r = RectTransform.Rect;
        foreach (var link in m_HrefInfos)
        {
            link.boxes.Clear();
            int first = link.startIndex / 4, end = (link.endIndex + 1) / 4;
            Rect? box = null;
            var line = -1;
            for (var i = 0; i < chars.Count; i++)
            {
                var c = chars[i];
                if (c.SourceIndex < first || c.SourceIndex >= end || !c.Visible || c.Codepoint == '\n') continue;
                var b = c.Box;
                var local = new Rect(r.XMin + b.X, r.YMax - b.YMax, b.Width, b.Height);
                if (box is null || c.Line != line)
                {
                    if (box is { } done) link.boxes.Add(done);
                    box = local;
                    line = c.Line;
                }
                else box = Rect.MinMax(MathF.Min(box.Value.XMin, local.XMin), MathF.Min(box.Value.YMin, local.YMin),
                    MathF.Max(box.Value.XMax, local.XMax), MathF.Max(box.Value.YMax, local.YMax));
            }
            if (box is { } last) link.boxes.Add(last);
        }
    }

    /// <summary>The link under a screen point, or null.</summary>
    public HrefInfo? LinkAt(Vector2 screen)
    {
        _ = Layout;
        if (!RectTransform.ScreenToLocal(screen, out var local)) return null;
        foreach (var link in m_HrefInfos)
            foreach (var box in link.boxes)
                if (box.Contains(local)) return link;
        return null;
    }

    /// <summary>Screen centre of a link's box (for pointing at it).</summary>
    public Vector2 ScreenCenterOf(HrefInfo link, int box = 0) => Vector2.Transform(link.boxes[box].Center, RectTransform.LocalToScreen);

    public void OnPointerClick(PointerEventData eventData)
    {
        var link = LinkAt(eventData.Position);
        if (link is null) return;
        try { LinkOpener.Open(link.name); }
        catch (Exception ex) { Log.Exception(ex, "Link click on " + Name); }
    }
}
