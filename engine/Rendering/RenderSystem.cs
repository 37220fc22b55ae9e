namespace Nubiro.Engine.Rendering;

/// <summary>Something that paints into the frame's draw list: the world's cameras, each UI canvas.</summary>
public interface IDrawLayer
{
    /// <summary>Painting order: lower first. The world uses <see cref="RenderSystem.WorldOrder"/>; overlay canvases their sort order (drawn after the world).</summary>
    int LayerOrder { get; }

    /// <summary>False to skip this frame (inactive object).</summary>
    bool IsDrawn { get; }

    void Draw(DrawList list);
}

/// <summary>
/// The Draw phase of a runtime: clears the frame's <see cref="DrawList"/>, then asks every layer in
/// order (stable for equal orders: registration order) to append its commands. The desktop host
/// executes the list after the frame; headless tests inspect it.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    /// <summary>Order of the world layer: before every canvas.</summary>
    public const int WorldOrder = -1_000_000;

    private readonly List<IDrawLayer> _layers = [];
    private readonly List<IDrawLayer> _sorted = [];
    private readonly List<int> _layerEnds = [];
    private bool _dirty = true;
    private int _coveredBefore = -1;
    private float _coveredWidth, _coveredHeight;

    public DrawList DrawList { get; } = new();

    /// <summary>Background colour the host clears to.</summary>
    public Color ClearColor { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>The render system of a runtime, added on first use.</summary>
    public static RenderSystem Of(EngineRuntime runtime)
    {
        var rs = runtime.GetSystem<RenderSystem>();
        if (rs is null)
        {
            rs = new RenderSystem();
            runtime.AddSystem(rs);
        }
        return rs;
    }

    /// <summary>The render system of the current runtime.</summary>
    public static RenderSystem Current => Of(EngineRuntime.Current);

    public void AddLayer(IDrawLayer layer)
    {
        if (_layers.Contains(layer)) return;
        _layers.Add(layer);
        _dirty = true;
    }

    public void RemoveLayer(IDrawLayer layer)
    {
        if (_layers.Remove(layer)) _dirty = true;
    }

    /// <summary>Call when a layer's order changed.</summary>
    public void MarkOrderChanged() => _dirty = true;

    void IFrameSystem.Draw(EngineRuntime runtime) => Render();

    /// <summary>Rebuilds the draw list now (the Draw phase calls it every frame).</summary>
    public void Render()
    {
        if (_dirty)
        {
            _sorted.Clear();
            _sorted.AddRange(_layers);
            // Stable: equal orders keep registration order.
            for (var i = 1; i < _sorted.Count; i++)
            {
                var x = _sorted[i];
                var j = i - 1;
                while (j >= 0 && _sorted[j].LayerOrder > x.LayerOrder) { _sorted[j + 1] = _sorted[j]; j--; }
                _sorted[j + 1] = x;
            }
            _dirty = false;
        }
        // Begun afresh, the buffers left as they are: a canvas that repeats its drawing at the place it had in the
        // last frame finds it still there.
        DrawList.Restart();
        _layerEnds.Clear();
        _coveredBefore = -1;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var layer = _sorted[i];
            if (layer.IsDrawn)
            {
                try { layer.Draw(DrawList); }
                catch (Exception ex) { Log.Exception(ex, $"Drawing {layer.GetType().Name}"); }
                while (DrawList.ClipDepth > 0) DrawList.PopClip();
            }
            _layerEnds.Add(DrawList.CommandCount);
        }
        DrawList.EndRestart();
    }

    /// <summary>
    /// Whether everything the layer drew in the last frame lies under an opaque quad of a later layer that covers
    /// the whole screen (see <see cref="DrawList.FirstUncovered"/>), so none of it shows. False for a layer that was
    /// not in the last frame's list.
    /// </summary>
    public bool IsCovered(IDrawLayer layer)
    {
        var index = _sorted.IndexOf(layer);
        if (index < 0 || index >= _layerEnds.Count) return false;
        float w = Screen.Width, h = Screen.Height;
        if (_coveredBefore < 0 || w != _coveredWidth || h != _coveredHeight)
        {
            _coveredBefore = DrawList.FirstUncovered(w, h);
            _coveredWidth = w;
            _coveredHeight = h;
        }
        return _layerEnds[index] <= _coveredBefore && _coveredBefore > 0;
    }
}
