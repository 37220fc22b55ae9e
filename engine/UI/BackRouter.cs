using Nubiro.Engine.Input;

namespace Nubiro.Engine.UI;

/// <summary>
/// A screen that answers Escape (and Android's Back) while it is up, that is while the object it sits on is active
/// in the hierarchy and the component is enabled. Its answer is <see cref="Button"/>'s press (the screen's close,
/// back or cancel button; nothing while that button is hidden or not interactable), else <see cref="Action"/>;
/// with neither the screen only keeps the key from what lies below it.
/// </summary>
public sealed class BackTarget : Component
{
    /// <summary>The button whose press is the screen's Back.</summary>
    public Button? Button { get; set; }

    /// <summary>The screen's Back when it has no button for it.</summary>
    public Action? Action { get; set; }

    protected internal override void OnEnable() => BackRouter.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisable() => BackRouter.Of(GameObject.Runtime).Remove(this);

    internal bool IsUp => !IsDestroyed && Enabled && GameObject.ActiveInHierarchy;

    internal void Answer()
    {
        if (Button is { } b) b.Press();
        else Action?.Invoke();
    }
}

/// <summary>
/// Escape (and Android's Back) is the Back of the topmost screen. Before the frame's updates, a press goes to the
/// topmost <see cref="BackTarget"/> that is up, in drawing order (canvas sort order, then later siblings over
/// earlier ones, children over their parents), and is used up there: for every reader after it
/// (<see cref="Input.Input.BackPressed"/>, <c>GetKeyDown(Escape)</c>, a text field's end of editing, the scene's
/// own Back) the key was not pressed in this frame.
/// <para>
/// A layer lying over the scene whose screens need not each carry a target (a kit of screens over a game) holds the
/// key through <see cref="AddHold"/>: while any hold says so, a press nobody answers is used up all the same, so the
/// scene below never sees it. With no target up and no hold, the key goes on to the scene as before.
/// </para>
/// </summary>
public sealed class BackRouter : IFrameSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<BackTarget> _targets = [];
    private readonly List<Func<bool>> _holds = [];
    private readonly List<Func<bool>> _blocks = [];

    private BackRouter(EngineRuntime runtime) { _runtime = runtime; }

    public static BackRouter Of(EngineRuntime runtime)
    {
        var r = runtime.GetSystem<BackRouter>();
        if (r is not null) return r;
        r = new BackRouter(runtime);
        runtime.AddSystem(r);
        return r;
    }

    /// <summary>Keeps the key from the scene while <paramref name="holds"/> says so.</summary>
    public void AddHold(Func<bool> holds)
    {
        ArgumentNullException.ThrowIfNull(holds);
        if (!_holds.Contains(holds)) _holds.Add(holds);
    }

    public void RemoveHold(Func<bool> holds) => _holds.Remove(holds);

    /// <summary>
    /// While <paramref name="blocks"/> says so (a busy layer over every screen, which takes presses but has no Back of
    /// its own), a press of Back reaches no screen and no scene: it is used up unanswered.
    /// </summary>
    public void AddBlock(Func<bool> blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        if (!_blocks.Contains(blocks)) _blocks.Add(blocks);
    }

    public void RemoveBlock(Func<bool> blocks) => _blocks.Remove(blocks);

    // By index, not over a copy: a frame asks these every time, and a hold is a plain question that changes no list.
    private bool IsBlocked
    {
        get
        {
            for (var i = 0; i < _blocks.Count; i++) if (_blocks[i]()) return true;
            return false;
        }
    }

    internal void Add(BackTarget t)
    {
        if (!_targets.Contains(t)) { _targets.Add(t); _targetsVersion++; }
    }

    internal void Remove(BackTarget t)
    {
        if (_targets.Remove(t)) _targetsVersion++;
    }

    // The last answer of Topmost, kept while no tree it looked at changed (every change that shows, hides, moves,
    // reorders or destroys an object stamps its tree's root), no target came or went and no canvas's order changed.
    private BackTarget? _keptTop;
    private long _keptFrom;
    private int _keptTargets, _keptCanvases;
    private readonly List<Transform> _keptRoots = [];
    private int _targetsVersion;

    /// <summary>The screen a press of Back would go to now, or null.</summary>
    public BackTarget? Topmost()
    {
        var ui = UiSystem.Of(_runtime);
        if (_keptFrom > 0 && _keptTargets == _targetsVersion && _keptCanvases == ui.Version && RootsUnchanged()) return _keptTop;
        var from = _runtime.NewDrawEpoch();
        var top = FindTopmost();
        _keptTop = top;
        _keptFrom = from;
        _keptTargets = _targetsVersion;
        _keptCanvases = ui.Version;
        _keptRoots.Clear();
        for (var i = 0; i < _targets.Count; i++) AddRoot(_targets[i].Transform.Root);
        var canvases = ui.CanvasesInDrawOrder;
        for (var i = 0; i < canvases.Count; i++) if (!canvases[i].IsDestroyed) AddRoot(canvases[i].Transform.Root);
        return top;
    }

    private void AddRoot(Transform root)
    {
        for (var i = 0; i < _keptRoots.Count; i++) if (ReferenceEquals(_keptRoots[i], root)) return;
        _keptRoots.Add(root);
    }

    private bool RootsUnchanged()
    {
        for (var i = 0; i < _keptRoots.Count; i++)
        {
            var r = _keptRoots[i];
            if (r.ChangedSince(_keptFrom) || r.ParentTransform is not null || r.IsDestroyed) return false;
        }
        return true;
    }

    private BackTarget? FindTopmost()
    {
        BackTarget? top = null;
        var topCanvas = -1;
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!t.IsUp) continue;
            var canvas = CanvasIndex(t.Transform);
            if (canvas < 0) continue;
            if (top is null || Compare(canvas, t.Transform, topCanvas, top.Transform) > 0) { top = t; topCanvas = canvas; }
        }
        return top;
    }

    /// <summary>Whether an object is drawn under a screen (neither the screen, a part of it, nor drawn over it).</summary>
    public bool IsDrawnBelow(Transform t, BackTarget screen)
    {
        if (ReferenceEquals(t, screen.Transform) || IsUnder(t, screen.Transform)) return false;
        var canvas = CanvasIndex(t);
        var screenCanvas = CanvasIndex(screen.Transform);
        if (canvas < 0 || screenCanvas < 0) return false;
        return Compare(canvas, t, screenCanvas, screen.Transform) < 0;
    }

    /// <summary>True while a hold keeps the key from the scene.</summary>
    public bool IsHeld
    {
        get
        {
            for (var i = 0; i < _holds.Count; i++) if (_holds[i]()) return true;
            return false;
        }
    }

    void IFrameSystem.BeforeUpdate(EngineRuntime runtime)
    {
        var st = Input.Input.Of(_runtime);
        st.EnsurePolled(_runtime.FrameCount);
        if (!st.GetKeyDown(KeyCode.Escape) && !st.GetKeyDown(KeyCode.Back)) return;
        var top = IsBlocked ? null : Topmost();
        if (top is null && !IsHeld && !IsBlocked) return;
        st.UseKey(KeyCode.Escape);
        st.UseKey(KeyCode.Back);
        if (top is null) return;
        try { top.Answer(); }
        catch (Exception ex) { Log.Exception(ex, $"Back on '{top.Transform.PathName}'"); }
    }

    // Where an object is drawn: its root canvas's place in the drawing order, then the sibling index of every object
    // from that canvas down, compared in that order (a child is drawn after its parent). The index is -1 for an
    // object under no drawn canvas.
    private int CanvasIndex(Transform t)
    {
        var root = t.Root;
        var canvases = UiSystem.Of(_runtime).CanvasesInDrawOrder;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            if (ReferenceEquals(c.Transform, root) || IsUnder(t, c.Transform)) return i;
        }
        return -1;
    }

    private static int Compare(int canvasA, Transform a, int canvasB, Transform b)
    {
        if (canvasA != canvasB) return canvasA.CompareTo(canvasB);
        if (ReferenceEquals(a, b)) return 0;
        // Both lie under one canvas: bring them to one depth, then up to the children of their nearest common
        // ancestor, whose sibling order orders them; when one lies under the other, the lower one is drawn later.
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.ParentTransform!; da--; }
        while (db > da) { y = y.ParentTransform!; db--; }
        if (ReferenceEquals(x, y)) return ReferenceEquals(x, a) ? -1 : 1;
        while (!ReferenceEquals(x.ParentTransform, y.ParentTransform) && x.ParentTransform is not null && y.ParentTransform is not null)
        {
            x = x.ParentTransform;
            y = y.ParentTransform;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var cur = t.ParentTransform; cur is not null; cur = cur.ParentTransform)
            if (ReferenceEquals(cur, ancestor)) return true;
        return false;
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var cur = t.ParentTransform; cur is not null; cur = cur.ParentTransform) d++;
        return d;
    }
}
