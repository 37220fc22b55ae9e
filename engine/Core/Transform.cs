using System.Numerics;

namespace Nubiro.Engine;

/// <summary>
/// Position, rotation (degrees about the z axis; the engine is 2D) and scale of a game object,
/// and its place in the tree: parent, ordered children, find by name or path.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> ChildList = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    public Transform Parent => ParentTransform!;
    public Transform? ParentTransform { get; private set; }
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentTransform is not null) t = t.ParentTransform;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) MarkDrawChanged(); _localPosition = value; OnTransformChanged(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) MarkDrawChanged(); _localRotation = value; OnTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) MarkDrawChanged(); _localScale = value; OnTransformChanged(); }
    }

    /// <summary>The runtime's draw epoch of the latest change at or below this transform that alters what is drawn.</summary>
    internal long DrawChangedAt;

    /// <summary>
    /// The draw epoch of the latest change stamped on this transform itself (its position, turn, scale or parent, a
    /// setting of a component on it), not on one below it: what a drawing through this transform's matrix depends on
    /// is this stamp on it and on each of its ancestors.
    /// </summary>
    internal long OwnDrawChangedAt;

    /// <summary>Where this subtree's drawing went in its canvas's last drawing (a UI object's; null until drawn).</summary>
    internal UI.KeptSubtree? KeptDrawing;

    /// <summary>Whether something at or below this transform changed what it draws since <paramref name="epoch"/> began (<see cref="EngineRuntime.NewDrawEpoch"/>).</summary>
    public bool ChangedSince(long epoch) => DrawChangedAt >= epoch;

    /// <summary>
    /// Tells the canvas above that something at or below this transform changed what it draws (a position, a colour,
    /// a text, a picture, a child), so it draws afresh instead of repeating its kept drawing. The stamp climbs to the
    /// root and stops at the first ancestor already stamped in this epoch: that one's own ancestors are too.
    /// </summary>
    public void MarkDrawChanged()
    {
        if (GameObject is not { } go) return;
        var epoch = go.Runtime.DrawEpoch;
        DrawChangedAt = epoch;
        OwnDrawChangedAt = epoch;
        for (var t = ParentTransform; t is not null && t.DrawChangedAt != epoch; t = t.ParentTransform)
            t.DrawChangedAt = epoch;
    }

    /// <summary>Local-to-world matrix in the xy plane.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            return ParentTransform is null ? local : local * ParentTransform.LocalToWorld;
        }
    }

    /// <summary>Scale, then rotation, then translation; without a rotation (most objects) its sine and cosine are not worked out.</summary>
    public Matrix3x2 LocalMatrix =>
        _localRotation == 0f
            ? new Matrix3x2(_localScale.X, 0, 0, _localScale.Y, _localPosition.X, _localPosition.Y)
            : Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
              * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
              * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), ParentTransform?.LocalToWorld ?? Matrix3x2.Identity);
            return new Vector3(p, WorldZ);
        }
        set
        {
            if (ParentTransform is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(ParentTransform.LocalToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - ParentTransform.WorldZ);
        }
    }

    /// <summary>The world position's z (<see cref="Position"/>.Z) without its x and y worked out through the matrices.</summary>
    internal float WorldZ => _localPosition.Z + (ParentTransform?.WorldZ ?? 0f);

    public float Rotation
    {
        get => _localRotation + (ParentTransform?.Rotation ?? 0f);
        set => LocalRotation = value - (ParentTransform?.Rotation ?? 0f);
    }

    public Vector3 LossyScale
    {
        get
        {
            var p = ParentTransform?.LossyScale ?? Vector3.One;
            return new Vector3(_localScale.X * p.X, _localScale.Y * p.Y, _localScale.Z * p.Z);
        }
    }

    /// <summary>Called when position, rotation or scale change; layout code overrides it.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent or the sibling order changed.</summary>
    protected internal virtual void OnHierarchyChanged() { }

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(parent, ParentTransform)) return;
        for (var p = parent; p is not null; p = p.ParentTransform)
        {
            if (ReferenceEquals(p, this))
            {
                Log.Error($"Cannot parent '{Name}' under its own child '{parent!.Name}'.");
                return;
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;

        var oldRoot = ParentTransform is null;
        ParentTransform?.MarkDrawChanged();
        ParentTransform?.ChildList.Remove(this);
        ParentTransform = parent;
        parent?.ChildList.Add(this);
        MarkDrawChanged();

        var runtime = GameObject.Runtime;
        if (oldRoot && parent is not null) GameObject.Scene?.RemoveRoot(GameObject);
        if (parent is null) (GameObject.Scene ?? runtime.Scenes.NewObjectsScene).AddRoot(GameObject);
        else GameObject.SetSceneRecursive(parent.GameObject.Scene);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        OnHierarchyChanged();
        parent?.OnHierarchyChanged();
        GameObject.RefreshActive(wasActive);
    }

    public int GetSiblingIndex()
    {
        if (ParentTransform is not null) return ParentTransform.ChildList.IndexOf(this);
        return GameObject.Scene?.Roots.IndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = ParentTransform?.ChildList;
        if (list is null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        ParentTransform!.MarkDrawChanged();
        ParentTransform!.OnHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a path of names ("A/B/C"); null when absent.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                if (!child.IsDestroyed && segment.SequenceEqual(child.GameObject.Name)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for the first object with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in ChildList)
        {
            if (child.IsDestroyed) continue;
            if (child.GameObject.Name == name) return child;
            var hit = child.FindDeep(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The path of names from the root, for log lines.</summary>
    public string PathName => ParentTransform is null ? GameObject.Name : ParentTransform.PathName + "/" + GameObject.Name;

    internal void DetachForDestroy()
    {
        ParentTransform?.MarkDrawChanged();
        ParentTransform?.ChildList.Remove(this);
        ParentTransform = null;
    }
}
