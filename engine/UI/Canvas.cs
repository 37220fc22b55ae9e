using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;

namespace Nubiro.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of a UI tree drawn over the world. A root canvas's rect is the screen divided by the scale
/// factor (from a <see cref="CanvasScaler"/> on the same object, else 1). Canvases draw by
/// <see cref="SortOrder"/> (then in the order they were enabled), children over parents, later siblings over earlier ones.
/// A canvas below another canvas draws as part of it.
/// </summary>
public sealed class Canvas : UIBehaviour, IDrawLayer
{
    private int _sortOrder;
    private CanvasScaler? _scaler;
    private bool _registered;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (_registered)
            {
                RenderSystem.Of(GameObject.Runtime).MarkOrderChanged();
                UiSystem.Of(GameObject.Runtime).MarkOrderChanged();
            }
        }
    }

    /// <summary>Screen size in pixels this canvas covers; null follows <see cref="Screen"/> (tests set a size here).</summary>
    public Vector2? ScreenSizeOverride { get => _screenOverride; set { _screenOverride = value; UpdateRootRect(); } }
    private Vector2? _screenOverride;

    public Vector2 ScreenSize => ScreenSizeOverride ?? new Vector2(Screen.Width, Screen.Height);

    /// <summary>Canvas units to screen pixels (a nested canvas reports its root canvas's factor).</summary>
    public float ScaleFactor
    {
        get
        {
            if (IsRootCanvas) return _scaleFactor;
            return RectTransformOrNull?.RootCanvas?._scaleFactor ?? _scaleFactor;
        }
        private set => _scaleFactor = value;
    }

    private float _scaleFactor = 1f;
    private RectTransform? RectTransformOrNull => Transform as RectTransform;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.ParentTransform; t is not null; t = t.ParentTransform)
                if (t.GameObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) return false;
            return true;
        }
    }

    internal long EnableOrder;

    /// <summary>The draw epoch when the layout walk of this canvas last began.</summary>
    internal long LayoutWalkFrom;

    int IDrawLayer.LayerOrder => _sortOrder;
    bool IDrawLayer.IsDrawn => IsActiveAndEnabled && IsRootCanvas;

    void IDrawLayer.Draw(DrawList list)
    {
        if (!IsRootCanvas) return;
        UpdateRootRect();
        var runtime = GameObject.Runtime;
        var height = ScreenSize.Y;
        var measurer = TextMeasurer.Of(runtime);
        // The last drawing stands for this frame's, or lends it the subtrees in which nothing changed, only when it
        // was made in the same screen height, text measurer and texture sizes.
        var same = _kept is not null && height == _keptHeight && ReferenceEquals(measurer, _keptMeasurer) && Texture2D.SizeChanges == _keptSizes;
        if (same && _keptFrom > 0 && Transform.DrawChangedAt < _keptFrom)
        {
            list.AppendKept(_kept!);
            KeptDraws++;
            return;
        }
        // Drawn into the other list of the pair, so the last drawing is there to copy from.
        var next = _spare ?? new DrawList();
        next.Clear();
        // Changes stamped from here on (during the walk too) are newer than this drawing.
        var from = ++runtime.DrawEpoch;
        var sizes = Texture2D.SizeChanges;
        var everyFrame = CanvasDrawer.Draw(this, next, same ? _kept : null, from, out var copied);
        SubtreesCopied += copied;
        while (next.ClipDepth > 0) next.PopClip();
        _spare = _kept;
        _kept = next;
        list.AppendKept(_kept);
        FreshDraws++;
        _keptFrom = everyFrame ? 0 : from;
        _keptHeight = height;
        _keptMeasurer = measurer;
        _keptSizes = sizes;
    }

    // The drawing of the last frame, repeated while nothing below this canvas changed what it draws, and the list
    // before it, which the next fresh drawing is written into.
    private DrawList? _kept, _spare;
    private long _keptFrom;
    private float _keptHeight;
    private object? _keptMeasurer;
    private long _keptSizes;

    /// <summary>Frames this canvas drew afresh, walking its tree.</summary>
    public long FreshDraws { get; private set; }

    /// <summary>Subtrees a fresh drawing copied from the drawing before it, not walked (nothing in them had changed).</summary>
    internal long SubtreesCopied { get; private set; }

    /// <summary>Frames this canvas repeated its kept drawing (nothing below it had changed).</summary>
    public long KeptDraws { get; private set; }

    private void DropKept()
    {
        _kept = _spare = null;
        _keptFrom = 0;
        _keptMeasurer = null;
    }

    protected internal override void Awake()
    {
        if (Transform is not RectTransform _)
            Log.Error($"Canvas '{Transform.PathName}' has no RectTransform and is not drawn; create it with GameObject.Create<RectTransform>.");
        _scaler = GetComponent<CanvasScaler>();
        UpdateRootRect();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        var ui = UiSystem.Of(GameObject.Runtime);
        ui.Register(this);
        RenderSystem.Of(GameObject.Runtime).AddLayer(this);
        _registered = true;
        UpdateRootRect();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UiSystem.Of(GameObject.Runtime).Unregister(this);
        RenderSystem.Of(GameObject.Runtime).RemoveLayer(this);
        _registered = false;
        LayoutWalkFrom = 0;
        DropKept();
    }

    internal void SetScaler(CanvasScaler? scaler) { _scaler = scaler; UpdateRootRect(); }

    /// <summary>Fits the root rect to the screen and scale factor (a root canvas does this every frame).</summary>
    public void UpdateRootRect()
    {
        if (Transform is not RectTransform rt || !IsRootCanvas) return;
        var screen = ScreenSize;
        var scale = _scaler is { IsDestroyed: false, Enabled: true } s ? s.ComputeScaleFactor(screen) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        ScaleFactor = scale;
        rt.SetDrivenAnchors(Vector2.Zero, Vector2.Zero);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        var size = screen / scale;
        rt.SetDriven(0, screen.X * 0.5f, size.X, true);
        rt.SetDriven(1, screen.Y * 0.5f, size.Y, true);
        var ls = rt.LocalScale;
        if (ls.X != scale || ls.Y != scale) rt.LocalScale = new Vector3(scale, scale, 1);
        if (rt.LocalRotation != 0) rt.LocalRotation = 0;
    }

    /// <summary>Applies canvas sizes and pending layout of every canvas of the current runtime now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Of(EngineRuntime.Current).UpdateLayout();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales a root canvas: constant pixel size, or with the screen against a reference resolution.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    private ScaleMode _mode = ScaleMode.ConstantPixelSize;
    private float _scale = 1f, _match;
    private Vector2 _reference = new(800, 600);
    private ScreenMatchMode _matchMode;

    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; Refresh(); } }
    /// <summary>Scale factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get => _scale; set { _scale = value; Refresh(); } }
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Refresh(); } }
    public ScreenMatchMode ScreenMatchMode { get => _matchMode; set { _matchMode = value; Refresh(); } }
    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; Refresh(); } }

    private void Refresh()
    {
        if (GameObject is not null) GetComponent<Canvas>()?.UpdateRootRect();
    }

    protected internal override void Awake() => GetComponent<Canvas>()?.SetScaler(this);

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var rw = ReferenceResolution.X;
        var rh = ReferenceResolution.Y;
        if (!(rw > 0) || !(rh > 0)) return 1f;
        var sx = screen.X / rw;
        var sy = screen.Y / rh;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}

/// <summary>Alpha, interactability and raycast blocking for a subtree.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _ignoreParents;

    public float Alpha
    {
        get => _alpha;
        set { if (_alpha.Equals(value)) return; _alpha = value; GameObject?.Transform.MarkDrawChanged(); }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        // Stamped like a change of the drawing: the event system keeps its last hit-test while nothing is.
        set { if (_blocksRaycasts == value) return; _blocksRaycasts = value; GameObject?.Transform.MarkDrawChanged(); }
    }

    private bool _blocksRaycasts = true;

    /// <summary>Groups above this one are not consulted.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParents;
        set { if (_ignoreParents == value) return; _ignoreParents = value; GameObject?.Transform.MarkDrawChanged(); }
    }
}
