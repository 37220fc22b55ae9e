using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>Tints for the states of a selectable.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
    };
}

/// <summary>Sprites for the states of a selectable (null keeps the normal sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Base of the controls: interactable flag, the state (normal, highlighted, pressed, selected, disabled) and its transition.</summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;
    private Graphic? _targetGraphic;
    private bool _pointerInside, _pointerDown, _selected;

    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; if (!value && _selected) EventSystem.Of(GameObject.Runtime).SetSelectedGameObject(null); ApplyState(); } }
    public Transition Transition { get => _transition; set { _transition = value; ApplyState(); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; ApplyState(); } }
    public SpriteState SpriteState { get; set; }
    /// <summary>The graphic the transition changes; the first graphic on this object by default.</summary>
    public Graphic? TargetGraphic { get => _targetGraphic ??= GetComponent<Graphic>(); set { _targetGraphic = value; ApplyState(); } }
    public Image? Image => TargetGraphic as Image;

    /// <summary>Usable now: interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && GroupsAllowInteraction();

    public bool IsPressed => _pointerDown && _pointerInside;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _pointerDown = _pointerInside = false;
        ApplyState();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState()
    {
        if (GameObject is null) return;
        var state = CurrentState;
        var g = TargetGraphic;
        if (g is null) return;
        switch (_transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                g.TintColor = c * (_colors.ColorMultiplier > 0 ? _colors.ColorMultiplier : 1f);
                if (g is Image im0) im0.OverrideSprite = null;
                break;
            case Transition.SpriteSwap:
                g.TintColor = Color.White;
                if (g is Image im)
                {
                    var ss = SpriteState;
                    im.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => ss.HighlightedSprite,
                        SelectionState.Pressed => ss.PressedSprite,
                        SelectionState.Selected => ss.SelectedSprite,
                        SelectionState.Disabled => ss.DisabledSprite,
                        _ => null,
                    };
                }
                break;
            default:
                g.TintColor = Color.White;
                if (g is Image im2) im2.OverrideSprite = null;
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        _pointerInside = true;
        EventSystem.Of(GameObject.Runtime).SetSelectedGameObject(GameObject);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; ApplyState(); }
    public virtual void OnSelect() { _selected = true; ApplyState(); }
    public virtual void OnDeselect() { _selected = false; ApplyState(); }

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => EventSystem.Of(GameObject.Runtime).SetSelectedGameObject(GameObject);
}

/// <summary>A push button: a click while interactable invokes <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks from code (ignored while not interactable or inactive).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch; in a <see cref="ToggleGroup"/> one of several. The check graphic is shown while on.
/// Turning a toggle on in a group turns the old one off first, so the old one's value-changed event comes before the new one's.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowGraphic(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled) _group.RegisterToggle(this);
            if (_group is not null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var old = _isOn;
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        ShowGraphic();
        if (notify && _isOn != old) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (_graphic is not null) _graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null) _group.RegisterToggle(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Flips the toggle as a click would (a group that allows no switch-off keeps its one toggle on).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false exactly one once any is on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle off (their events fire, in the order they joined).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle)) return;
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, toggle) || !t.IsOn) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on, in the order they joined.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles) if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    /// <summary>Turns all toggles off, even when switch-off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    /// <summary>With switch-off not allowed and no toggle on, turns the first one on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
        Toggle? first = null;
        foreach (var t in _toggles.ToArray())
        {
            if (!t.IsOn) continue;
            if (first is null) first = t;
            else t.IsOn = false;
        }
    }

    protected internal override void Start() => EnsureValidState();
}
