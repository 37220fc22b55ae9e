using System.Text;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
public enum InputType { Standard, Password }
public enum LineType { SingleLine, MultiLine }

/// <summary>
/// A text entry field. A click focuses it (caret at the click); while focused, typed characters that the
/// content type allows are inserted at the caret (never control characters, other than a line break in a multi-line
/// field, nor direction overrides), Backspace and Delete remove, arrows, Home and End move the
/// caret, Enter (single line) or Escape ends editing. Passwords and pins show '*' for each character.
/// <see cref="OnValueChanged"/> fires on every change, <see cref="OnEndEdit"/> when editing ends.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IOverlayDrawer
{
    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";
    private string _text = "";
    private ContentType _contentType;
    private InputType _inputType;
    private int _caret;
    private Text? _textComponent;
    private Graphic? _placeholder;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public LineType LineType { get; set; } = LineType.SingleLine;
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Caret blinks per second (0 keeps it on).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            _inputType = value is ContentType.Password or ContentType.Pin ? InputType.Password : InputType.Standard;
            UpdateLabel();
        }
    }

    public InputType InputType { get => _inputType; set { _inputType = value; UpdateLabel(); } }

    public bool IsFocused { get; private set; }

    public int CaretPosition { get => _caret; set => _caret = WholeCharacter(Math.Clamp(value, 0, _text.Length)); }

    /// <summary>The text; setting it keeps only what the content type allows, up to the limit, and fires value-changed.</summary>
    public string text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Every content type filters set text as it filters typed text, so no control or direction character gets in either way.
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            var v = Validate(sb.ToString(), sb.Length, ch);
            if (v != '\0') sb.Append(v);
        }
        value = sb.ToString();
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Half a pair is no character: one left by the limit (or given alone) goes.
        value = WithoutLoneSurrogates(value);
        if (value == _text) { UpdateLabel(); KeepCaretVisible(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        KeepCaretVisible();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private static string WithoutLoneSurrogates(string value)
    {
        var clean = true;
        for (var i = 0; i < value.Length && clean; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) i++;
            else if (char.IsSurrogate(value[i])) clean = false;
        }
        if (clean) return value;
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) { sb.Append(value, i, 2); i++; }
            else if (!char.IsSurrogate(value[i])) sb.Append(value[i]);
        }
        return sb.ToString();
    }

    /// <summary>The character to insert for a typed one at a position, or '\0' to refuse it.</summary>
    private char Validate(string current, int pos, char ch)
    {
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin when ch != '-':
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && _contentType == ContentType.IntegerNumber && pos == 0 && !current.Contains('-')) return ch;
                return '\0';
            case ContentType.Pin:
                return '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                if ((ch == '.' || ch == ',') && !current.Contains('.')) return '.';
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                if (char.IsLetter(ch)) return ch;
                if ((ch == ' ' || ch == '\'' || ch == '-') && pos > 0 && current[pos - 1] != ch) return ch;
                return '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !current.Contains('@')) return ch;
                if (EmailSpecialCharacters.Contains(ch)) return ch;
                if (ch == '.')
                {
                    var last = pos > 0 ? current[pos - 1] : ' ';
                    var next = pos < current.Length ? current[pos] : '\n';
                    if (last != '.' && next != '.') return ch;
                }
                return '\0';
            default:
                if (IsDirectionControl(ch)) return '\0';
                return char.IsControl(ch) && !(ch == '\n' && LineType == LineType.MultiLine) ? '\0' : ch;
        }
    }

    /// <summary>
    /// The characters that override or isolate the text direction (U+202A–U+202E, U+2066–U+2069): typed into a name they
    /// would make it show as another text, so no field takes them. The plain marks U+200E and U+200F stay allowed.
    /// </summary>
    public static bool IsDirectionControl(char ch) => ch is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <summary>Shows the text again (after a content-type change, for instance).</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    private void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            _textComponent.MaskChar = _inputType == InputType.Password ? AsteriskChar : '\0';
            _textComponent.SupportRichText = false;
            _textComponent.text = _text;
        }
        if (_placeholder is not null) _placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void Awake()
    {
        _textComponent ??= Transform.Find("Text")?.GameObject.GetComponent<Text>();
        _placeholder ??= Transform.Find("Placeholder")?.GameObject.GetComponent<Graphic>();
        UpdateLabel();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!IsFocused) Select();
        if (_textComponent is not null && _text.Length > 0) _caret = WholeCharacter(Math.Clamp(_textComponent.GetCaretIndexAt(e.Position), 0, _text.Length));
    }

    public void ActivateInputField()
    {
        if (IsFocused) return;
        IsFocused = true;
        _caret = _text.Length;
        _focusTime = Time.UnscaledTime;
        Transform.MarkDrawChanged();
    }

    /// <summary>Ends editing: the end-edit event fires with the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Transform.MarkDrawChanged();
        KeepCaretVisible();
        OnEndEdit.Invoke(_text);
    }

    private float _focusTime;

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { EventSystem.Of(GameObject.Runtime).SetSelectedGameObject(null); return; }
        var st = Input.Input.Of(GameObject.Runtime);
        st.EnsurePolled(GameObject.Runtime.FrameCount);
        var changed = false;
        if (!ReadOnly)
        {
            var typed = st.Typed;
            for (var i = 0; i < typed.Count; i++)
            {
                if (char.IsHighSurrogate(typed[i]) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]))
                {
                    changed |= InsertPair(typed[i], typed[i + 1]);
                    i++;
                }
                else if (!char.IsSurrogate(typed[i])) changed |= Insert(typed[i]);
            }
            for (var n = st.GetKeyPressCount(KeyCode.Backspace); n > 0 && _caret > 0; n--)
            {
                var width = PairBefore(_caret) ? 2 : 1;
                _text = _text.Remove(_caret - width, width);
                _caret -= width;
                changed = true;
            }
            if (st.GetKeyDown(KeyCode.Delete) && _caret < _text.Length)
            {
                _text = _text.Remove(_caret, PairAt(_caret) ? 2 : 1);
                changed = true;
            }
            if (LineType == LineType.MultiLine && st.GetKeyDown(KeyCode.Enter)) changed |= Insert('\n');
        }
        if (st.GetKeyDown(KeyCode.LeftArrow) && _caret > 0) { _caret -= PairBefore(_caret) ? 2 : 1; _focusTime = Time.UnscaledTime; }
        if (st.GetKeyDown(KeyCode.RightArrow) && _caret < _text.Length) { _caret += PairAt(_caret) ? 2 : 1; _focusTime = Time.UnscaledTime; }
        if (st.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (st.GetKeyDown(KeyCode.End)) _caret = _text.Length;
        if (changed)
        {
            _focusTime = Time.UnscaledTime;
            UpdateLabel();
            OnValueChanged.Invoke(_text);
        }
        KeepCaretVisible();
        if ((LineType == LineType.SingleLine && st.GetKeyDown(KeyCode.Enter)) || st.GetKeyDown(KeyCode.Escape))
            EventSystem.Of(GameObject.Runtime).SetSelectedGameObject(null);
    }

    /// <summary>A caret between the two halves of a pair goes after the pair: typing or removing there would split it.</summary>
    private int WholeCharacter(int caret) =>
        caret > 0 && caret < _text.Length && char.IsLowSurrogate(_text[caret]) && char.IsHighSurrogate(_text[caret - 1]) ? caret + 1 : caret;

    private bool PairAt(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]);
    private bool PairBefore(int i) => i >= 2 && PairAt(i - 2);

    /// <summary>A character outside the basic plane (an emoji, say): both halves or neither, within the limit.</summary>
    private bool InsertPair(char high, char low)
    {
        if (CharacterLimit > 0 && _text.Length + 2 > CharacterLimit) return false;
        // Only the free-text types take such characters; the others take letters, digits and marks of their own.
        if (_contentType is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Password)) return false;
        _text = _text.Insert(_caret, new string([high, low]));
        _caret += 2;
        return true;
    }

    private bool Insert(char ch)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        var v = Validate(_text, _caret, ch);
        if (v == '\0') return false;
        _text = _text.Insert(_caret, v.ToString());
        _caret++;
        return true;
    }

    private float _scroll;
    private System.Numerics.Vector2 _textHome;

    /// <summary>The mask that clips the text inside the field (on the text's parents up to the field), or null.</summary>
    private RectMask2D? TextClip()
    {
        for (var t = _textComponent?.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask2D>() is { Enabled: true } mask) return mask;
            if (t == Transform) break;
        }
        return null;
    }

    /// <summary>
    /// A single-line text longer than its clipped box slides left so the caret stays in sight while editing, and
    /// shows its start again when editing ends. A field without a clip keeps its text where it is.
    /// </summary>
    private void KeepCaretVisible()
    {
        if (_textComponent is null || LineType != LineType.SingleLine || TextClip() is null) return;
        var target = 0f;
        if (IsFocused)
        {
            var count = _textComponent.CharacterCount;
            var r = _textComponent.RectTransform.Rect;
            var start = _textComponent.GetCaretLocal(0, out _).X;
            var end = _textComponent.GetCaretLocal(count, out _).X + CaretWidth;
            if (end - start > r.Width)
            {
                var caret = _textComponent.GetCaretLocal(Math.Min(_caret, count), out _).X;
                target = Math.Clamp(_scroll, caret + CaretWidth - r.XMax, caret - r.XMin);
                target = Math.Clamp(target, Math.Min(start - r.XMin, end - r.XMax), end - r.XMax);
            }
        }
        if (target == _scroll) return;
        var rt = _textComponent.RectTransform;
        if (_scroll == 0f) _textHome = rt.AnchoredPosition;
        _scroll = target;
        rt.AnchoredPosition = _textHome - new System.Numerics.Vector2(_scroll, 0);
    }

    // The caret blinks by the clock while the field is focused; unfocused, the field draws nothing of its own.
    bool IOverlayDrawer.DrawsEveryFrame => IsFocused;

    void IOverlayDrawer.DrawOverlay(in UiDrawContext ctx)
    {
        if (!IsFocused || _textComponent is null || !_textComponent.IsActiveAndEnabled) return;
        if (CaretBlinkRate > 0 && ((Time.UnscaledTime - _focusTime) * CaretBlinkRate * 2f) % 2f >= 1f) return;
        // The caret is drawn over the field, after the clip of its text ended: it takes that clip again.
        var clip = TextClip();
        if (clip is not null) ctx.List.PushClip(clip.ScreenClip(clip.RectTransform.LocalToScreen));
        DrawCaret(ctx);
        if (clip is not null) ctx.List.PopClip();
    }

    private void DrawCaret(in UiDrawContext ctx)
    {
        var text = _textComponent!;
        var tr = text.RectTransform;
        var top = text.GetCaretLocal(Math.Min(_caret, text.CharacterCount), out var h);
        if (h <= 0) h = text.FontSize * 1.2f;
        // Caret in the text's space, drawn through the text's own matrix.
        var m = tr.LocalToScreen;
        var list = ctx.List;
        var x0 = top.X - CaretWidth * 0.5f;
        var x1 = top.X + CaretWidth * 0.5f;
        System.Numerics.Vector2 P(float x, float y) => System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), m);
        var c = CaretColor;
        list.AddQuad(null, P(x0, top.Y), P(x1, top.Y), P(x1, top.Y - h), P(x0, top.Y - h), new UvRect(0, 0, 1, 1), new Color(c.R, c.G, c.B, c.A * ctx.Alpha));
    }
}
