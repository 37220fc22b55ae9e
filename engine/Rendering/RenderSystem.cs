namespace Nubiro.Engine.Rendering;

/// <summary>Something that paints into the frame's draw list: the world's cameras, each UI canvas.</summary>
public interface IDrawLayer
{
    /// <summary>Painting order: lower first. The world uses <see cref="RenderSystem.WorldOrder"/>; overlay canvases their sort order (drawn after the world).</summary>
    int LayerOrder { get; }

    /// <summary>False to skip this frame (inactive object).</summary>
    bool IsDrawn { get; }

    void Draw(DrawList list);

    /// <summary>
    /// True for a layer whose drawing may be left out while a later layer covers it whole (see
    /// <see cref="RenderSystem.IsCovered"/>): it is not asked to draw in a frame after one in which it was covered,
    /// unless the cover has gone (then the frame is drawn again with it).
    /// </summary>
    bool LeftOutWhenCovered => false;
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
    private int _coveredBefore = -1, _leftOut = -1;
    private IDrawLayer? _coveredLayer;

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
        var leaveOut = _coveredLayer;
        _coveredLayer = null;
        if (!DrawLayers(leaveOut) && leaveOut is not null) DrawLayers(null);
    }

    // Draws every layer into the frame's list, leaving out the one covered in the last frame when asked; false when a
    // layer was left out that this frame's list no longer covers.
    private bool DrawLayers(IDrawLayer? leaveOut)
    {
        // Begun afresh, the buffers left as they are: a canvas that repeats its drawing at the place it had in the
        // last frame finds it still there.
        DrawList.Restart();
        _layerEnds.Clear();
        _leftOut = -1;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var layer = _sorted[i];
            if (layer.IsDrawn)
            {
                if (ReferenceEquals(layer, leaveOut)) _leftOut = i;
                else
                {
                    try { layer.Draw(DrawList); }
                    catch (Exception ex) { Log.Exception(ex, $"Drawing {layer.GetType().Name}"); }
                    while (DrawList.ClipDepth > 0) DrawList.PopClip();
                }
            }
            _layerEnds.Add(DrawList.CommandCount);
        }
        DrawList.EndRestart();
        UpdateCover();
        if (_leftOut >= 0 && !CoversEnd(_leftOut, true)) return false;
        // The layer to leave out in the next frame: the first that may be, while it is covered now.
        for (var i = 0; i < _sorted.Count; i++)
        {
            if (!_sorted[i].LeftOutWhenCovered || !_sorted[i].IsDrawn) continue;
            if (CoversEnd(i, i == _leftOut)) _coveredLayer = _sorted[i];
            break;
        }
        return true;
    }

    // The last covering quad of the frame's list (the list finds it again only when it changed or the screen did).
    private void UpdateCover() => _coveredBefore = DrawList.LastCover(Screen.Width, Screen.Height);

    private bool CoversEnd(int index, bool leftOut) =>
        leftOut ? _coveredBefore >= 0 && _layerEnds[index] <= _coveredBefore : _coveredBefore > 0 && _layerEnds[index] <= _coveredBefore;

    /// <summary>
    /// Whether everything the layer drew in the last frame lies under an opaque quad of a later layer that covers
    /// the whole screen (see <see cref="DrawList.FirstUncovered"/>), so none of it shows. False for a layer that was
    /// not in the last frame's list.
    /// </summary>
    public bool IsCovered(IDrawLayer layer)
    {
        var index = _sorted.IndexOf(layer);
        if (index < 0 || index >= _layerEnds.Count) return false;
        return CoversEnd(index, index == _leftOut);
    }
}
