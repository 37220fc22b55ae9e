/*
 * Moves a content rect by writing its AnchoredPosition, driven by drag and wheel events, direct
 * calls and a per-frame step run from LateUpdate. UpdateBounds stores the view and content bounds
 * in the viewport's local space, and CalculateOffset measures from them how far the content is
 * past its edges, so the bounds must be fresh before any offset is asked for. A drag stores its
 * starting points in OnBeginDrag, OnDrag places the content from them, and Step turns that motion
 * into velocity which carries on after release. Step also raises OnValueChanged, by comparing with
 * the state it last reported.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rect inside a viewport (usually with a <see cref="RectMask2D"/>): drag with inertia and
/// deceleration, elastic or clamped edges, the mouse wheel. Positions and velocity are in the viewport's
/// local units (canvas units); normalised positions run 0..1 (horizontal: 0 left; vertical: 0 bottom).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    /// <summary>
    /// _scrolling marks a wheel move for the next Step, which clears it.
    /// </summary>
    private bool _dragging, _scrolling;
    private Vector2 _pointerStartLocal, _contentStartPosition, _prevPosition;
    /// <summary>
    /// The _prev pair, with _prevPosition, holds what OnValueChanged last reported.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    public RectTransform Viewport { get => _viewport ?? RectTransform; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds to spring back from beyond an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Velocity left after one second (0.135 by default).</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public UiEvent<PointerEventData> OnBeginDragEvent { get; } = new();
    public UiEvent<PointerEventData> OnEndDragEvent { get; } = new();

    /// <summary>
    /// A value set here is used by the next Step; with Inertia off, an axis inside its edges drops
    /// it to zero without moving.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public void StopMovement() => _velocity = Vector2.Zero;

    protected bool MayDrag() => IsActiveAndEnabled && Content is not null;

    /// <summary>
    /// Clears any leftover glide, because Step blends drag velocity into the old value instead of
    /// replacing it.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!MayDrag()) return;
        UpdateBounds();
        Viewport.ScreenToLocal(e.Position, out _pointerStartLocal);
        _contentStartPosition = Content!.AnchoredPosition;
        _dragging = true;
        OnBeginDragEvent.Invoke(e);
    }

    /// <summary>
    /// Tests only _dragging, so a drag still ends if the view was disabled or lost its content
    /// meanwhile. The velocity is kept for Step to glide on.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        OnEndDragEvent.Invoke(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || !MayDrag()) return;
        if (!Viewport.ScreenToLocal(e.Position, out var local)) return;
        UpdateBounds();
        var delta = local - _pointerStartLocal;
        // Measured from the start of the drag, not from the last event, so the damping applied
        // past an edge does not build up over successive events.
        var position = _contentStartPosition + delta;
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        // The offset has just put the position on the edge; elastic mode gives back a damped part
        // of the overshoot. Unrestricted mode has a zero offset, and Clamped stays on the edge.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!MayDrag()) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // With y up, a positive wheel Y now lowers the content and shows what lies higher in it.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it: for a vertical view, (3,
        // 1) becomes (3, -1) after the flip and then (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // A wheel move during a drag would be lost, as OnDrag places the content from the drag's
        // starting point.
        if (_dragging) return;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        _scrolling = true;
    }

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        var c = Content!;
        // A disabled axis keeps its current coordinate, whatever the caller worked out for it.
        if (!Horizontal) position.X = c.AnchoredPosition.X;
        if (!Vertical) position.Y = c.AnchoredPosition.Y;
        if (position != c.AnchoredPosition)
        {
            c.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Grows ever more slowly and stays below viewSize: 100 units past the edge of a 200-unit view
    /// give (1 - 1 / 1.275) * 200, about 43. A view without size gives 0, which holds the content
    /// at the edge.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        if (IsResting()) return;
        Step(Time.UnscaledDeltaTime);
        NoteRest();
    }

    /// <summary>
    /// False for a scroll view whose step does more than move its content (a paged view's snapping): it steps every
    /// frame. A plain view at rest (not dragged, no velocity, the content inside its edges) skips its step while
    /// nothing in its tree changed since: that step would find the same bounds, move nothing and tell nobody.
    /// </summary>
    protected virtual bool RestsWhileUnchanged => true;

    // The draw epoch from which the view was at rest with these settings, or 0.
    private long _restFrom;
    private RectTransform? _restContent, _restViewport;
    private MovementType _restMovement;
    private bool _restHorizontal, _restVertical;

    /// <summary>
    /// Elasticity, Inertia and DecelerationRate are not compared, since they have no effect while
    /// velocity and offset are both zero. Three roots are checked because content and viewport need
    /// not share this object's tree.
    /// </summary>
    private bool IsResting() =>
        _restFrom > 0 && !_dragging && _velocity == Vector2.Zero
        && ReferenceEquals(_restContent, Content) && ReferenceEquals(_restViewport, Viewport)
        && _restMovement == MovementType && _restHorizontal == Horizontal && _restVertical == Vertical
        && Unchanged(Transform.Root) && Unchanged(Content!.Root) && Unchanged(Viewport.Root);

    private bool Unchanged(Transform root) => !root.ChangedSince(_restFrom);

    private void NoteRest()
    {
        _restFrom = 0;
        if (!RestsWhileUnchanged || _dragging || _velocity != Vector2.Zero || CalculateOffset(Vector2.Zero) != Vector2.Zero) return;
        // Taken after Step, so that the step's own moves do not count as later changes and wake
        // the view again.
        _restFrom = GameObject.Runtime.NewDrawEpoch();
        _restContent = Content;
        _restViewport = Viewport;
        _restMovement = MovementType;
        _restHorizontal = Horizontal;
        _restVertical = Vertical;
    }

    /// <summary>One frame of movement: inertia, elastic return, clamping, value-changed.</summary>
    protected virtual void Step(float dt)
    {
        UpdateBounds();
        var content = Content!;
        var offset = CalculateOffset(Vector2.Zero);
        // A dt of zero is skipped because SmoothDamp and the drag velocity below divide by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Right after a wheel move the spring is three times slower.
                    var smooth = Elasticity * (_scrolling ? 3f : 1f);
                    pos = SmoothDamp(pos, pos + off, ref vel, smooth, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: 1000 units
                    // per second fall to 135 after one second by default. Speeds below 1 become
                    // zero so that the view can come to rest.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped)
            {
                // The bounds still describe the content before this move, so the planned movement
                // is passed as the delta.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // _prevPosition is still the position from the last report. Holding the pointer still
            // gives a new velocity of zero, so the stored one fades and a release after a pause
            // throws little. At dt = 0.1 or more the blend replaces it outright.
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            // Stored after the listeners ran, so a scroll made by a listener is not reported again
            // in the next step.
            _prevPosition = content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
        _scrolling = false;
    }

    /// <summary>
    /// Critically damped spring, with a polynomial in place of the exponential. With smoothTime 0.1
    /// and dt 1/60, a distance of 100 at zero velocity shrinks to about 95.6 in one step. The lower
    /// limit on smoothTime avoids dividing by zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the output has reached or passed the target from either side; it then lands on
        // the target with zero velocity.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    /// <summary>Recomputes the view and content bounds (content in the viewport's local space).</summary>
    protected void UpdateBounds()
    {
        var view = Viewport;
        _viewBounds = view.Rect;
        if (Content is null) { _contentBounds = default; return; }
        _contentBounds = ContentBoundsInView();
        // A content smaller than the view is treated as the view's size, placed by its pivot.
        var size = _contentBounds.Size;
        var center = _contentBounds.Center;
        var pivot = Content.Pivot;
        // Example: content from -30 to 30 with pivot 0 in a view from -50 to 50 has an excess of
        // 40, so the centre moves to 20 and the bounds become -30 to 70. The left edge is kept,
        // and CalculateOffset will align it with the view's left.
        var excess = _viewBounds.Size - size;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    private Rect ContentBoundsInView()
    {
        var content = Content!;
        var view = Viewport;
        // Content to view: content local -> screen -> view local.
        var toScreen = content.LocalToScreen;
        // A viewport that cannot be inverted falls back to the content's own local rect.
        if (!Matrix3x2.Invert(view.LocalToScreen, out var fromScreen)) return content.Rect;
        var m = toScreen * fromScreen;
        var r = content.Rect;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        c[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return RectTransform.Bounds(c);
    }

    /// <summary>How far the content must move to be back inside the edges after moving by delta.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        // With content 0 to 300 and view 0 to 100, a delta of 20 leaves a gap on the left and
        // gives -20; a delta of -250 ends the content at 50 and gives +50. Gaps up to 0.001 are
        // ignored as rounding noise.
        var min = _contentBounds.Position + delta;
        var max = min + _contentBounds.Size;
        if (Horizontal)
        {
            var maxOffset = _viewBounds.XMax - max.X;
            var minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            var maxOffset = _viewBounds.YMax - max.Y;
            var minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Scrolls vertically by the least that shows everything from <paramref name="first"/>'s top to
    /// <paramref name="last"/>'s bottom; when both do not fit, <paramref name="first"/>'s top comes to the view's top.
    /// Both lie in the content, and the layout is taken as it was last computed.
    /// </summary>
    public void ScrollIntoView(RectTransform first, RectTransform last)
    {
        if (Content is null || !Vertical) return;
        var view = Viewport.ScreenRect;
        if (view.Height <= 0 || Viewport.Rect.Height <= 0) return;
        var top = first.ScreenRect.YMin;
        var bottom = last.ScreenRect.YMax;
        // Screen pixels (y down) by which the content moves up.
        var shift = 0f;
        if (bottom > view.YMax) shift = bottom - view.YMax;
        // The top wins over the bottom. In a view from 0 to 100, a range of 80 to 250 first gives
        // 150, which would put its top at -70, so the shift becomes 80. A range above the view
        // gives a negative shift, moving the content down.
        if (top - shift < view.YMin) shift = top - view.YMin;
        if (MathF.Abs(shift) < 0.5f) return;
        var pixelsPerUnit = view.Height / Viewport.Rect.Height;
        var pos = Content.AnchoredPosition;
        pos.Y += shift / pixelsPerUnit;
        // Otherwise a running glide would carry the target away again.
        _velocity.Y = 0;
        Content.AnchoredPosition = pos;
        UpdateBounds();
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var cmin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var vmin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // Content that fits has no scroll range to divide by, so the result is just 0 or 1, by
        // whether its low edge lies below the view's.
        if (cs <= vs + 0.001f) return vmin > cmin ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Works on a disabled axis too, and does not limit value to 0..1. OnValueChanged is left to a
    /// later Step.
    /// </summary>
    protected void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        var cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var hidden = cs - vs;
        var cmin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var vmin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // With content 300 and view 100, 200 units are hidden, so 0.25 puts the content's low edge
        // 50 below the view's. Content that fits was widened to the view, so hidden is 0 and value
        // has no effect.
        var newMin = vmin - value * hidden;
        var pos = Content.AnchoredPosition;
        var current = axis == 0 ? pos.X : pos.Y;
        var target = current + newMin - cmin;
        if (MathF.Abs(target - current) <= 0.01f) return;
        if (axis == 0) { pos.X = target; _velocity.X = 0; } else { pos.Y = target; _velocity.Y = 0; }
        Content.AnchoredPosition = pos;
        UpdateBounds();
    }
}
