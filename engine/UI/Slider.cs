/*
 * Turns pointer presses and drags into a number within a range, and shows that number by moving
 * the anchors of a fill and a handle rect. A pointer position goes through UpdateDrag to a 0 to 1
 * fraction, then through NormalizedValue and Value into Set, where the stored number is clamped,
 * drawn and announced. Drawing goes the other way, from the stored number back to a fraction. A
 * press records where the handle was grabbed, and the drags after it rely on that offset.
 */
using System.Numerics;

namespace Nubiro.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between min and max, shown by a fill rect and a handle. Pressing the track jumps the value
/// to the pointer; dragging (the handle or the track) follows it. <see cref="OnValueChanged"/> fires on every change.
/// Drag events are also offered as events (<see cref="OnBeginDragEvent"/>, <see cref="OnDragEvent"/>, <see cref="OnEndDragEvent"/>).
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _min, _max = 1, _value;
    private bool _whole;
    private SliderDirection _direction;
    private RectTransform? _fillRect, _handleRect;
    /// <summary>
    /// Pointer position relative to the handle's centre at the press; zero when the track was
    /// pressed.
    /// </summary>
    private Vector2 _offset;

    public UiEvent<float> OnValueChanged { get; } = new();
    public UiEvent<PointerEventData> OnBeginDragEvent { get; } = new();
    public UiEvent<PointerEventData> OnDragEvent { get; } = new();
    public UiEvent<PointerEventData> OnEndDragEvent { get; } = new();

    /// <summary>
    /// Set returns early when the number survives the new bound, yet its fraction has changed, so
    /// the visuals are refreshed here too: 5 moves from 0.5 to 0 when the range 0..10 becomes
    /// 5..10.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // A range of almost no width yields 0 instead of dividing by zero. A reversed range works:
        // value 7 with min 10 and max 0 gives -3 / -10 = 0.3.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>
    /// Orders the bounds first because Math.Clamp throws when min exceeds max. Rounding sends
    /// halves to the even number, so 2.5 becomes 2.
    /// </summary>
    private float Clamp(float v)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    /// <summary>
    /// Stores and draws before notifying, so a listener that reads the slider sees the new value.
    /// </summary>
    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (GameObject is null) return;
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is not null)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // The fill stays attached to the starting edge: at 0.25 it spans 0 to 0.25, or 0.75 to
            // 1 when reversed.
            if (Reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            _fillRect.SetDrivenAnchors(aMin, aMax);
        }
        if (_handleRect is not null)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            var pos = Reversed ? 1 - n : n;
            if (axis == 0) { aMin.X = aMax.X = pos; } else { aMin.Y = aMax.Y = pos; }
            _handleRect.SetDrivenAnchors(aMin, aMax);
        }
    }

    private RectTransform ClickRect =>
        (_handleRect?.ParentTransform as RectTransform) ?? (_fillRect?.ParentTransform as RectTransform) ?? RectTransform;

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable();

    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        base.OnPointerDown(e);
        _offset = Vector2.Zero;
        if (_handleRect is not null && _handleRect.ContainsScreenPoint(e.Position))
        {
            // Keeps the grabbed point under the pointer; without the offset the handle's centre
            // would jump to it on the first drag.
            if (_handleRect.ScreenToLocal(e.Position, out var local)) _offset = local - _handleRect.Rect.Center;
        }
        else UpdateDrag(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        OnBeginDragEvent.Invoke(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        UpdateDrag(e.Position);
        OnDragEvent.Invoke(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        OnEndDragEvent.Invoke(e);
    }

    /// <summary>
    /// On a 200 wide track, a pointer 150 from the left with offset 10 gives 140 / 200 = 0.7, or
    /// 0.3 when reversed.
    /// </summary>
    private void UpdateDrag(Vector2 screen)
    {
        var rect = ClickRect;
        if (!rect.ScreenToLocal(screen, out var local)) return;
        var r = rect.Rect;
        local -= new Vector2(r.X, r.Y);
        var axis = Axis;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        var along = (axis == 0 ? local.X - _offset.X : local.Y - _offset.Y) / size;
        var v = Math.Clamp(along, 0f, 1f);
        NormalizedValue = Reversed ? 1 - v : v;
    }
}
