namespace Nubiro.Engine.UI;

/// <summary>
/// The UI part of a runtime's frame: after the updates it fits root canvases to the screen and
/// rebuilds layout where something changed. Keeps the enabled root canvases in drawing order.
/// Added on first use by a canvas, together with the <see cref="EventSystem"/>.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _ordered = [];
    private bool _orderDirty;
    private long _enableCounter;

    public static UiSystem Of(EngineRuntime runtime)
    {
        var s = runtime.GetSystem<UiSystem>();
        if (s is not null) return s;
        s = new UiSystem();
        runtime.AddSystem(s);
        EventSystem.Of(runtime);
        return s;
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableOrder = ++_enableCounter;
        _canvases.Add(c);
        _orderDirty = true;
        Version++;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) { _orderDirty = true; Version++; }
    }

    internal void MarkOrderChanged() { _orderDirty = true; Version++; }

    /// <summary>Moves on whenever a root canvas comes, goes or changes its sort order.</summary>
    internal int Version;

    /// <summary>Enabled root canvases in drawing order (first drawn first).</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder
    {
        get
        {
            if (_orderDirty)
            {
                _ordered.Clear();
                _ordered.AddRange(_canvases);
                for (var i = 1; i < _ordered.Count; i++)
                {
                    var x = _ordered[i];
                    var j = i - 1;
                    while (j >= 0 && Compare(_ordered[j], x) > 0) { _ordered[j + 1] = _ordered[j]; j--; }
                    _ordered[j + 1] = x;
                }
                _orderDirty = false;
            }
            return _ordered;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableOrder.CompareTo(b.EnableOrder);

    void IFrameSystem.AfterUpdate(EngineRuntime runtime) => UpdateLayout();

    /// <summary>Fits canvases to the screen and rebuilds dirty layout now.</summary>
    public void UpdateLayout()
    {
        var list = CanvasesInDrawOrder;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.UpdateRootRect();
            if (c.Transform is not RectTransform rt) continue;
            // Changes stamped from here on, during the walk too, are newer than this walk.
            var from = ++c.GameObject.Runtime.DrawEpoch;
            LayoutRunner.Process(rt, c.LayoutWalkFrom);
            c.LayoutWalkFrom = from;
        }
    }
}
