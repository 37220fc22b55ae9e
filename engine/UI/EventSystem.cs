using System.Numerics;
using Nubiro.Engine.Input;

namespace Nubiro.Engine.UI;

/// <summary>The pointer as UI handlers see it. Positions are screen pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement; y positive scrolls up.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the graphic hit), or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object the press went to (down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object first hit when pressing.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>A handler may set this to stop a scroll or drag going further up (informational).</summary>
    public bool Used { get; set; }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>
/// Delivers the pointer to UI objects, at the start of every frame (before the updates).
/// Hit-testing walks the canvases in reverse drawing order (highest sort order first, later siblings
/// before earlier ones, children before parents) and stops at the first graphic that is a raycast
/// target, not under a canvas group that blocks no raycasts, and not clipped away by a mask.
/// Handlers are found from the hit object upwards; every handler component on that object is called.
/// A drag starts once the pointer moved <see cref="PixelDragThreshold"/> pixels from the press; a drag
/// that goes to another object than the press cancels the click.
/// <para>
/// Input belongs to the topmost screen (<see cref="BackRouter.Topmost"/>; a screen covers the window): nothing drawn
/// below it is hit, and while a screen is up or a layer holds the input (<see cref="BackRouter.IsHeld"/>) the scene
/// reads no press, key or wheel turn (<see cref="Input.InputState.SceneCovered"/>) and its world colliders are not
/// pressed. In the first frame after the topmost screen changed (one opened or closed), the press, release and wheel
/// turn of that frame and what the source still holds queued go nowhere, and a press begun before the change clicks
/// nothing when it is released: a double press on a button that opens a screen never presses what the new screen has
/// under the pointer.
/// </para>
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly EngineRuntime _runtime;
    private readonly PointerEventData _data = new();
    private long _raycastFrame = -1;
    private GameObject? _raycastHit;
    private Vector2 _raycastPos;
    private BackTarget? _topScreen;
    private long _topScreenFrame = -1;

    private EventSystem(EngineRuntime runtime) { _runtime = runtime; }

    public static EventSystem Of(EngineRuntime runtime)
    {
        var s = runtime.GetSystem<EventSystem>();
        if (s is not null) return s;
        s = new EventSystem(runtime);
        runtime.AddSystem(s);
        return s;
    }

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem Current => Of(EngineRuntime.Current);

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>False stops all pointer delivery (e.g. while a screen is frozen).</summary>
    public bool Enabled { get; set; } = true;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    public PointerEventData Pointer => _data;

    /// <summary>Whether the pointer is over a UI raycast target this frame (world input should then ignore it).</summary>
    public bool IsPointerOverGameObject()
    {
        var st = Input.Input.Of(_runtime);
        st.EnsurePolled(_runtime.FrameCount);
        if (!st.Present) return false;
        // A screen over the scene covers the whole window.
        return ScreenCoversScene() || RaycastCached(st.Position) is not null;
    }

    private bool ScreenCoversScene()
    {
        var router = BackRouter.Of(_runtime);
        return router.Topmost() is not null || router.IsHeld;
    }

    /// <summary>Selects an object (calls deselect on the previous one, select on the new one).</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, CurrentSelectedGameObject)) return;
        var old = CurrentSelectedGameObject;
        CurrentSelectedGameObject = go;
        if (old is not null && !old.IsDestroyed) ExecuteOn<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go is not null && !go.IsDestroyed) ExecuteOn<ISelectHandler>(go, static h => h.OnSelect());
    }

    void IFrameSystem.BeforeUpdate(EngineRuntime runtime) => Process();

    private void Process()
    {
        var st = Input.Input.Of(_runtime);
        st.EnsurePolled(_runtime.FrameCount);
        if (CurrentSelectedGameObject is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy)) SetSelectedGameObject(null);
        var router = BackRouter.Of(_runtime);
        var top = router.Topmost();
        st.SceneCovered = top is not null || router.IsHeld;
        var screenChanged = !ReferenceEquals(top, _topScreen) && _topScreenFrame >= 0;
        _topScreen = top;
        _topScreenFrame = _runtime.FrameCount;
        if (screenChanged)
        {
            // What was pressed before the screen changed stays with the screen it was meant for.
            st.UsePointer();
            _data.EligibleForClick = false;
            if (_data.PointerPress is { } pressed && !pressed.IsDestroyed) ExecuteOn<IPointerUpHandler>(pressed, h => h.OnPointerUp(_data));
            _data.PointerPress = null;
            _data.RawPointerPress = null;
        }
        if (!Enabled) return;
        var pos = st.Position;
        var hit = st.Present ? RaycastCached(pos) : null;
        _data.Delta = st.Delta;
        _data.Position = pos;
        _data.PointerCurrentRaycast = hit;
        _data.Used = false;

        HandleEnterExit(hit);

        if (st.Down) ProcessPress(hit);
        if (_data.IsPressed) ProcessDrag(st.Delta);
        if (st.Up && _data.IsPressed)
        {
            // A tap inside one frame releases at the same place.
            var upHit = st.Present ? RaycastCached(pos) : null;
            ProcessRelease(upHit);
        }
        if (st.Scroll != Vector2.Zero && hit is not null)
        {
            _data.ScrollDelta = st.Scroll;
            var target = GetEventHandler<IScrollHandler>(hit);
            if (target is not null) ExecuteOn<IScrollHandler>(target, h => h.OnScroll(_data));
            _data.ScrollDelta = Vector2.Zero;
        }
    }

    private void HandleEnterExit(GameObject? hit)
    {
        var newEnter = hit is null ? null : GetEventHandler<IPointerEnterHandler>(hit);
        var old = _data.PointerEnter;
        if (ReferenceEquals(newEnter, old)) return;
        _data.PointerEnter = newEnter;
        if (old is not null && !old.IsDestroyed) ExecuteOn<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
        if (newEnter is not null) ExecuteOn<IPointerEnterHandler>(newEnter, h => h.OnPointerEnter(_data));
    }

    private void ProcessPress(GameObject? hit)
    {
        _data.IsPressed = true;
        _data.EligibleForClick = true;
        _data.Dragging = false;
        _data.PressPosition = _data.Position;
        _data.RawPointerPress = hit;
        if (hit is null)
        {
            SetSelectedGameObject(null);
            _data.PointerPress = null;
            _data.PointerDrag = null;
            return;
        }
        var selectTarget = GetEventHandler<ISelectHandler>(hit);
        if (!ReferenceEquals(selectTarget, CurrentSelectedGameObject)) SetSelectedGameObject(null);

        var press = GetEventHandler<IPointerDownHandler>(hit);
        if (press is not null) ExecuteOn<IPointerDownHandler>(press, h => h.OnPointerDown(_data));
        else press = GetEventHandler<IPointerClickHandler>(hit);
        _data.PointerPress = press;
        _data.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (_data.PointerDrag is { } drag) ExecuteOn<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(_data));
    }

    private void ProcessDrag(Vector2 delta)
    {
        if (_data.PointerDrag is not { } drag || drag.IsDestroyed) return;
        if (!_data.Dragging)
        {
            var moved = _data.Position - _data.PressPosition;
            if (moved.LengthSquared() < PixelDragThreshold * PixelDragThreshold) return;
            ExecuteOn<IBeginDragHandler>(drag, h => h.OnBeginDrag(_data));
            _data.Dragging = true;
            if (!ReferenceEquals(_data.PointerPress, drag) && _data.PointerPress is { } press)
            {
                ExecuteOn<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
                _data.EligibleForClick = false;
                _data.PointerPress = null;
                _data.RawPointerPress = null;
            }
            ExecuteOn<IDragHandler>(drag, h => h.OnDrag(_data));
            return;
        }
        if (delta == Vector2.Zero) return;
        ExecuteOn<IDragHandler>(drag, h => h.OnDrag(_data));
    }

    private void ProcessRelease(GameObject? hit)
    {
        var press = _data.PointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            ExecuteOn<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
            var clickHandler = hit is null ? null : GetEventHandler<IPointerClickHandler>(hit);
            if (ReferenceEquals(press, clickHandler) && _data.EligibleForClick)
            {
                _data.ClickCount++;
                ExecuteOn<IPointerClickHandler>(press, h => h.OnPointerClick(_data));
            }
        }
        if (_data.PointerDrag is { } drag && _data.Dragging && !drag.IsDestroyed)
            ExecuteOn<IEndDragHandler>(drag, h => h.OnEndDrag(_data));
        _data.IsPressed = false;
        _data.EligibleForClick = false;
        _data.PointerPress = null;
        _data.RawPointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
    }

    /// <summary>The first object from <paramref name="go"/> upwards with an enabled component of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class
    {
        for (Transform? t = go.Transform; t is not null; t = t.ParentTransform)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on the object; exceptions are logged.</summary>
    public static void ExecuteOn<T>(GameObject go, Action<T> call) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{go.Transform.PathName}'"); }
        }
    }

    private GameObject? RaycastCached(Vector2 pos)
    {
        if (_raycastFrame == _runtime.FrameCount && _raycastPos == pos) return _raycastHit;
        _raycastFrame = _runtime.FrameCount;
        _raycastPos = pos;
        var raw = RaycastKept(pos, out var kept);
        var router = BackRouter.Of(_runtime);
        var top = raw is null ? null : router.Topmost();
        // With the hit-test's answer kept (no tree below a canvas changed), what the topmost screen covers is as it was.
        if (kept && ReferenceEquals(raw, _filteredRaw) && ReferenceEquals(top, _filteredTop))
        {
            _raycastHit = _filteredHit;
            return _raycastHit;
        }
        var hit = raw?.GameObject;
        if (hit is not null && top is not null && router.IsDrawnBelow(hit.Transform, top)) hit = null;
        _filteredRaw = raw;
        _filteredTop = top;
        _filteredHit = hit;
        _raycastHit = hit;
        return _raycastHit;
    }

    private Graphic? _filteredRaw;
    private BackTarget? _filteredTop;
    private GameObject? _filteredHit;

    // The last hit-test's answer, kept while the pointer stays where it was and nothing in a root canvas's tree
    // changed (every change that moves, sizes, shows, hides, enables or reorders an object, or that a graphic takes
    // presses or not, stamps its tree) and no canvas came, went or changed its order.
    private Graphic? _keptHit;
    private Vector2 _keptPos;
    private long _keptFrom;
    private int _keptCanvases;

    private Graphic? RaycastKept(Vector2 pos, out bool kept)
    {
        var ui = UiSystem.Of(_runtime);
        kept = _keptFrom > 0 && pos == _keptPos && _keptCanvases == ui.Version && (_keptHit is null || !_keptHit.IsDestroyed) && CanvasesUnchanged(ui);
        if (kept) return _keptHit;
        _keptFrom = _runtime.NewDrawEpoch();
        _keptPos = pos;
        _keptCanvases = ui.Version;
        _keptHit = Raycast(pos);
        return _keptHit;
    }

    private bool CanvasesUnchanged(UiSystem ui)
    {
        var canvases = ui.CanvasesInDrawOrder;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].Transform.ChangedSince(_keptFrom)) return false;
        return true;
    }

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var canvases = UiSystem.Of(_runtime).CanvasesInDrawOrder;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var hit = HitNode(c.Transform, CanvasDrawer.ScreenFlip(c.ScreenSize.Y), screen, false);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? HitNode(Transform t, Matrix3x2 parent, Vector2 screen, bool blocked)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        var m = t.LocalMatrix * parent;
        var comps = go.Components;
        var haveLocal = false;
        Vector2 local = default;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g) blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
            else if (c is RectMask2D mask)
            {
                if (!haveLocal) { haveLocal = true; if (!ToLocal(m, screen, out local)) return null; }
                if (!mask.ContainsLocal(local)) return null;
            }
        }
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i), m, screen, blocked);
            if (hit is not null) return hit;
        }
        if (blocked) return null;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || gr.IsDestroyed || !gr.Enabled || !gr.RaycastTarget) continue;
            if (!haveLocal) { haveLocal = true; if (!ToLocal(m, screen, out local)) return null; }
            if (gr.IsRaycastLocationValid(local)) return gr;
        }
        return null;
    }

    private static bool ToLocal(Matrix3x2 m, Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }
}
