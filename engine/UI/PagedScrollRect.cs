using System.Numerics;
using Nubiro.Engine.Input;

namespace Nubiro.Engine.UI;

/// <summary>
/// A scroll view whose content's active children are pages (horizontal unless only <see cref="ScrollRect.Vertical"/> is set).
/// A page is "at" the view when its centre lies on the viewport's centre. On release it snaps to the nearest page,
/// or, when the release is faster than <see cref="SwipeVelocityThreshold"/>, to the next page in the swipe's direction.
/// <see cref="GoToPage"/> moves to a page (eased by <see cref="TransitionSpeed"/>); page changes raise start and end events.
/// With <see cref="WheelTurnsPages"/> every notch of the mouse wheel moves one page.
/// </summary>
public sealed class PagedScrollRect : ScrollRect
{
    private bool _moving;
    private int _target;
    private int _dragStartPage;
    private Vector2 _dragStartPosition;
    private bool _fingerDown;
    private bool _started;
    private float _wheel;

    public PagedScrollRect()
    {
        Vertical = false;
        Inertia = true;
    }

    /// <summary>Fraction of the remaining way covered per second-weighted step (position = lerp(position, target, speed x dt)).</summary>
    public float TransitionSpeed { get; set; } = 7.5f;
    /// <summary>Canvas units per second above which a release flings to the next page.</summary>
    public float SwipeVelocityThreshold { get; set; } = 200f;
    /// <summary>Snap to a page when the finger lifts (off: the owner decides).</summary>
    public bool SnapOnRelease { get; set; } = true;
    /// <summary>A drag at least <see cref="FastSwipeThreshold"/> long (but shorter than a page) changes page whatever its speed.</summary>
    public bool UseFastSwipe { get; set; }
    public float FastSwipeThreshold { get; set; } = 100f;
    public int StartingPage { get; set; }
    /// <summary>Distance from the target page below which a move ends on it.</summary>
    public float ArriveDistance { get; set; } = 0.5f;
    /// <summary>
    /// Each notch of the mouse wheel moves one page (down or right: the next page; up or left: the previous one),
    /// as a swipe would; off, the wheel scrolls by <see cref="ScrollRect.ScrollSensitivity"/> like a plain view.
    /// </summary>
    public bool WheelTurnsPages { get; set; }

    public UiEvent<int> OnPageChangeStarted { get; } = new();
    public UiEvent<int> OnPageChangeEnded { get; } = new();

    private int MainAxis => Horizontal || !Vertical ? 0 : 1;

    public bool IsMovingToTarget => _moving;
    public int TargetPage => _target;
    public bool IsFingerDown => _fingerDown;
    /// <summary>The page and the content position at the start of the last drag or fling.</summary>
    public int DragStartPage => _dragStartPage;
    public Vector2 DragStartPosition => _dragStartPosition;

    public int PageCount
    {
        get
        {
            if (Content is null) return 0;
            var n = 0;
            for (var i = 0; i < Content.ChildCount; i++) if (Content.GetChild(i).GameObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>The page nearest to the content's current position.</summary>
    public int CurrentPage => Content is null ? 0 : PageAtPosition(Content.AnchoredPosition);

    /// <summary>Not dragged, not moving, no velocity, and exactly on a page.</summary>
    public bool IsAtRest => !IsDragging && !_moving && !_fingerDown && Velocity == Vector2.Zero && Content is not null && IsOnPage(Content.AnchoredPosition);

    private RectTransform? PageRect(int page)
    {
        if (Content is null) return null;
        var n = 0;
        for (var i = 0; i < Content.ChildCount; i++)
        {
            var c = Content.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            if (n++ == page) return c as RectTransform;
        }
        return null;
    }

    /// <summary>The content anchored position at which page i is centred in the viewport.</summary>
    public Vector2 PagePosition(int page)
    {
        var content = Content;
        var p = PageRect(page);
        if (content is null || p is null) return content?.AnchoredPosition ?? Vector2.Zero;
        return TryFrame(content, out var frame) ? CentredPosition(p, frame) : content.AnchoredPosition;
    }

    /// <summary>What centring any page needs, worked out once: the content's position and screen matrix, the viewport's inverse and centre.</summary>
    private readonly record struct PageFrame(Vector2 Position, Matrix3x2 ContentToScreen, Matrix3x2 FromScreen, Vector2 ViewCentre);

    private bool TryFrame(RectTransform content, out PageFrame frame)
    {
        var view = Viewport;
        var invertible = Matrix3x2.Invert(view.LocalToScreen, out var fromScreen);
        frame = new PageFrame(content.AnchoredPosition, content.LocalToScreen, fromScreen, view.Rect.Center);
        return invertible;
    }

    /// <summary>The content anchored position at which <paramref name="page"/>, a child of the content, is centred.</summary>
    private Vector2 CentredPosition(RectTransform page, in PageFrame f)
    {
        // A page's screen matrix is its own on the content's (its parent's, under the same root canvas).
        var centre = Vector2.Transform(Vector2.Transform(page.Rect.Center, page.LocalMatrix * f.ContentToScreen), f.FromScreen);
        var delta = f.ViewCentre - centre;
        return MainAxis == 0 ? new Vector2(f.Position.X + delta.X, f.Position.Y) : new Vector2(f.Position.X, f.Position.Y + delta.Y);
    }

    /// <summary>The page whose centred position is nearest to a content position.</summary>
    public int PageAtPosition(Vector2 contentPosition)
    {
        var best = NearestPage(contentPosition, out _);
        return best < 0 ? 0 : best;
    }

    /// <summary>Whether a content position lies on a page (within half a unit).</summary>
    public bool IsOnPage(Vector2 contentPosition)
    {
        var best = NearestPage(contentPosition, out var pp);
        if (best < 0)
        {
            if (PageCount == 0) return true;
            pp = PagePosition(0);
        }
        return MathF.Abs(MainAxis == 0 ? pp.X - contentPosition.X : pp.Y - contentPosition.Y) < 0.5f;
    }

    /// <summary>
    /// The page whose centred position (<see cref="PagePosition"/>) is nearest to a content position, and that
    /// position; -1 when no page is nearer than infinity. The carousels ask this several times a frame: the last
    /// answer stands while it is asked for the same position and nothing in the trees of the content and the viewport
    /// (their transforms, rects, pages, the canvas's fit to the screen) was stamped since.
    /// </summary>
    private int NearestPage(Vector2 contentPosition, out Vector2 pagePosition)
    {
        var content = Content;
        var view = Viewport;
        if (_nearestFrom > 0 && contentPosition == _nearestFor && ReferenceEquals(content, _nearestContent)
            && ReferenceEquals(view, _nearestViewport) && MainAxis == _nearestAxis && _nearestScreen == ScreenSize
            && content is not null && !content.Root.ChangedSince(_nearestFrom) && !view.Root.ChangedSince(_nearestFrom))
        {
            pagePosition = _nearestPosition;
            return _nearestBest;
        }
        var best = FindNearestPage(contentPosition, out pagePosition);
        _nearestFrom = content is null ? 0 : GameObject.Runtime.NewDrawEpoch();
        (_nearestFor, _nearestContent, _nearestViewport, _nearestAxis) = (contentPosition, content, view, MainAxis);
        (_nearestBest, _nearestPosition, _nearestScreen) = (best, pagePosition, ScreenSize);
        return best;
    }

    // The screen's size: the screen matrices flip y by its height, which a new window size changes before the canvas
    // fits itself to it.
    private static Vector2 ScreenSize => new(Rendering.Screen.Width, Rendering.Screen.Height);

    private long _nearestFrom;
    private Vector2 _nearestFor, _nearestPosition, _nearestScreen;
    private RectTransform? _nearestContent, _nearestViewport;
    private int _nearestAxis, _nearestBest;

    /// <summary>The nearest page worked out afresh: one pass over the pages, the viewport's inverse and the content's matrix made once.</summary>
    internal int FindNearestPage(Vector2 contentPosition, out Vector2 pagePosition)
    {
        pagePosition = default;
        var content = Content;
        if (content is null) return -1;
        var invertible = TryFrame(content, out var frame);
        var axis = MainAxis;
        var best = -1;
        var bestD = float.MaxValue;
        var n = 0;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var c = content.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var pp = invertible && c is RectTransform p ? CentredPosition(p, frame) : frame.Position;
            var d = MathF.Abs(axis == 0 ? pp.X - contentPosition.X : pp.Y - contentPosition.Y);
            if (d < bestD) { bestD = d; best = n; pagePosition = pp; }
            n++;
        }
        return best;
    }

    /// <summary>Moves to a page (clamped to the pages there are); instantly when asked.</summary>
    public void GoToPage(int page, bool instant = false)
    {
        var n = PageCount;
        if (n == 0 || Content is null) return;
        page = Math.Clamp(page, 0, n - 1);
        StopMovement();
        _target = page;
        if (instant)
        {
            _moving = false;
            SetContentAnchoredPosition(PagePosition(page));
            OnPageChangeEnded.Invoke(page);
            return;
        }
        if (!_moving) OnPageChangeStarted.Invoke(page);
        _moving = true;
    }

    public void NextPage() => GoToPage(CurrentPage + 1);
    public void PreviousPage() => GoToPage(CurrentPage - 1);
    public void ScrollToClosestPage() => GoToPage(CurrentPage);

    /// <summary>
    /// Throws the content with a velocity, as a quick swipe would: any move to a page ends, a page change starts and
    /// the content glides on with inertia; the owner lands it on a page when it has slowed down.
    /// </summary>
    public void Fling(Vector2 velocity)
    {
        if (Content is null) return;
        _moving = false;
        _dragStartPage = CurrentPage;
        _dragStartPosition = Content.AnchoredPosition;
        OnPageChangeStarted.Invoke(_dragStartPage);
        Velocity = velocity;
    }

    public override void OnScroll(PointerEventData e)
    {
        if (!WheelTurnsPages) { base.OnScroll(e); return; }
        if (!MayDrag() || IsDragging || PageCount == 0) return;
        var d = e.ScrollDelta;
        // Down and right go forward; a touchpad's small steps add up to whole notches.
        var turn = MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : -d.Y;
        if (MathF.Sign(turn) != MathF.Sign(_wheel)) _wheel = 0;
        _wheel += turn;
        var pages = (int)MathF.Truncate(_wheel);
        if (pages == 0) return;
        _wheel -= pages;
        GoToPage((_moving ? _target : CurrentPage) + pages);
    }

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        base.OnInitializePotentialDrag(e);
        _fingerDown = true;
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        if (!IsDragging) return;
        if (_moving) _moving = false;
        _dragStartPage = CurrentPage;
        _dragStartPosition = Content!.AnchoredPosition;
        OnPageChangeStarted.Invoke(_dragStartPage);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        var was = IsDragging;
        base.OnEndDrag(e);
        _fingerDown = false;
        if (!was || !SnapOnRelease || Content is null) return;
        var axis = MainAxis;
        var v = axis == 0 ? Velocity.X : Velocity.Y;
        // Horizontal: content moving left shows the next page; vertical: content moving up does.
        var forward = axis == 0 ? -1f : 1f;
        var target = CurrentPage;
        var moved = axis == 0 ? Content.AnchoredPosition.X - _dragStartPosition.X : Content.AnchoredPosition.Y - _dragStartPosition.Y;
        var pageSize = axis == 0 ? Viewport.Width : Viewport.Height;
        if (MathF.Abs(v) >= SwipeVelocityThreshold)
            target = _dragStartPage + (MathF.Sign(v) == MathF.Sign(forward) ? 1 : -1);
        else if (UseFastSwipe && MathF.Abs(moved) >= FastSwipeThreshold && MathF.Abs(moved) < pageSize)
            target = _dragStartPage + (MathF.Sign(moved) == MathF.Sign(forward) ? 1 : -1);
        GoToPage(target);
    }

    // Snapping to a page reads the pointer and the clock: the view steps every frame.
    protected override bool RestsWhileUnchanged => false;

    protected override void Step(float dt)
    {
        if (Content is null) return;
        if (!_started)
        {
            _started = true;
            UiSystem.Of(GameObject.Runtime).UpdateLayout();
            if (PageCount > 0) GoToPage(StartingPage, instant: true);
        }
        var st = Input.Input.Of(GameObject.Runtime);
        if (_fingerDown && !st.Held && !IsDragging) _fingerDown = false;
        if (_moving && !IsDragging)
        {
            var target = PagePosition(_target);
            var pos = Content.AnchoredPosition;
            var next = Vector2.Lerp(pos, target, Math.Clamp(TransitionSpeed * dt, 0f, 1f));
            if (Vector2.Distance(next, target) < ArriveDistance)
            {
                next = target;
                _moving = false;
            }
            StopMovement();
            SetContentAnchoredPosition(next);
            base.Step(dt);
            StopMovement();
            if (!_moving) OnPageChangeEnded.Invoke(_target);
            return;
        }
        base.Step(dt);
    }
}
