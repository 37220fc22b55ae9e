/*
 * Sizes and places UI rectangles from wishes that components state per axis. Property setters mark
 * the object's layout dirty; a later LayoutRunner.Process walk goes from parent to child and
 * rebuilds objects whose layout version, size or set of active children changed. A rebuild lets
 * ContentSizeFitter size the object first, then a LayoutGroup places the children. Wishes flow the
 * other way: a group asks LayoutUtility about a child, and if that child holds a group too, the
 * question passes on to its own children. The horizontal pass must finish before the vertical one,
 * since some heights are worked out from the final width.
 */
using System.Numerics;

namespace Nubiro.Engine.UI;

/// <summary>Size wishes of a UI object. Values below 0 mean "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Higher priority wins; equal priorities take the larger value.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions: layout groups (their children) and the content size fitter (its own rect).</summary>
public interface ILayoutController
{
    /// <summary>
    /// LayoutRunner calls this before SetLayoutVertical, so an implementation may read final widths
    /// in the vertical call but can't rely on final heights here.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides the size wishes of its object for the parent layout group.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    /// <summary>
    /// The -1 defaults leave each wish unset, so LayoutUtility skips it and another component on
    /// the object can answer. Setting only the preferred width, for example, leaves the minimum
    /// width to a layout group beside it.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;
    /// <summary>
    /// One above the fixed 0 of LayoutGroup, so a value set here replaces the group's computed one
    /// instead of competing with it by size.
    /// </summary>
    private int _priority = 1;

    /// <summary>
    /// Read by LayoutUtility.TakesPartInLayout; when true, the parent group neither counts nor
    /// moves this object.
    /// </summary>
    public bool IgnoreLayout { get => _ignore; set { _ignore = value; MarkLayoutDirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; MarkLayoutDirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; MarkLayoutDirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; MarkLayoutDirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; MarkLayoutDirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; MarkLayoutDirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; MarkLayoutDirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; MarkLayoutDirty(); } }
}

/// <summary>Reads the combined size wishes of an object's layout elements.</summary>
public static class LayoutUtility
{
    private enum Prop { MinW, PrefW, FlexW, MinH, PrefH, FlexH }

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, Prop.MinW, 0);
    /// <summary>
    /// The minimum is a floor for the preferred size: with a minimum of 80 and a preferred width of
    /// 50 the result is 80. The groups count on preferred never being below minimum when they blend
    /// between the two.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, Prop.MinW, 0), Get(rt, Prop.PrefW, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, Prop.FlexW, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, Prop.MinH, 0);
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, Prop.MinH, 0), Get(rt, Prop.PrefH, 0));
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, Prop.FlexH, 0);

    /// <summary>Whether the object takes part in its parent's layout.</summary>
    public static bool TakesPartInLayout(RectTransform rt)
    {
        if (!rt.GameObject.ActiveInHierarchy) return false;
        var comps = rt.GameObject.Components;
        // Only a live, enabled LayoutElement can take the object out of layout; disabling that
        // component brings the object back in even though its IgnoreLayout stays true.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IsDestroyed: false, Enabled: true, IgnoreLayout: true }) return false;
        return true;
    }

    /// <summary>
    /// Resolves one wish over the object's live, enabled layout elements. Suppose a group (priority
    /// 0) prefers 300 and a LayoutElement (priority 1) prefers 120: the result is 120, although 300
    /// is larger. Were both at priority 1, it would be 300. If no element has an opinion, the
    /// fallback is returned.
    /// </summary>
    private static float Get(RectTransform rt, Prop prop, float fallback)
    {
        var value = fallback;
        var best = int.MinValue;
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || !comps[i].Enabled) continue;
            var v = prop switch
            {
                Prop.MinW => e.MinWidth,
                Prop.PrefW => e.PreferredWidth,
                Prop.FlexW => e.FlexibleWidth,
                Prop.MinH => e.MinHeight,
                Prop.PrefH => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // This test must come before the priority is looked at; otherwise an unset wish of
            // high priority would hide a real value of lower priority.
            if (v < 0) continue;
            var p = e.LayoutPriority;
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }
}

/// <summary>Walks a canvas top-down and rebuilds the layout of objects whose inputs changed.</summary>
internal static class LayoutRunner
{
    /// <summary>
    /// Lays out what changed below <paramref name="rt"/>. A subtree where nothing was stamped changed since the
    /// previous walk began (<paramref name="since"/>: the draw epoch then; see <see cref="Transform.MarkDrawChanged"/>)
    /// and whose layout version stayed is skipped: every change that layout reads (sizes, activity, children,
    /// components) stamps its object and those above it, or bumps their layout version.
    /// </summary>
    public static void Process(RectTransform rt, long since = 0)
    {
        if (rt.GameObject.ActiveInHierarchy) ProcessActive(rt, since);
    }

    /// <summary>
    /// <see cref="Process"/> below a node known to be active in the hierarchy: a child is, when it is active itself
    /// (so the walk does not climb to the root again for every node).
    /// </summary>
    private static void ProcessActive(RectTransform rt, long since)
    {
        if (rt.DrawChangedAt < since && rt.LayoutVersion == rt.LastWalkVersion) return;
        // Stored before any rebuild, so a version bump caused while rebuilding leaves the two
        // numbers different and the next walk visits this object again.
        rt.LastWalkVersion = rt.LayoutVersion;
        var comps = rt.GameObject.Components;
        var hasController = false;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && !comps[i].IsDestroyed && comps[i].Enabled) { hasController = true; break; }
        if (hasController)
        {
            // Taken before the rebuild, and compared together with version and size: activating or
            // hiding a child changes which children the group collects even if the object's own
            // size stays the same.
            var activeHash = ActiveHash(rt);
            if (rt.LastLayoutVersion != rt.LayoutVersion || rt.LastLayoutSize != rt.Size || rt.LastActiveHash != activeHash)
            {
                Rebuild(rt);
                // Version and size are recorded after the rebuild because the rebuild may change
                // them itself, for instance when a fitter resizes this rect. Recording the earlier
                // values would make the next visit rebuild again for its own changes.
                rt.LastLayoutVersion = rt.LayoutVersion;
                rt.LastLayoutSize = rt.Size;
                rt.LastActiveHash = activeHash;
            }
        }
        // Children come after their parent because its rebuild may have resized them; each child
        // then compares that new size with its last one. The descent also happens when this object
        // has no controller or needed no rebuild, since a change may lie deeper.
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child && child.GameObject is { IsDestroyed: false, ActiveSelf: true }) ProcessActive(child, since);
    }

    /// <summary>
    /// Folds the child count and each child's own active flag, in order, into one number used only
    /// for an equality test. With two children, both active gives (2*31+1)*31+1 = 1954, while
    /// hiding the second gives 1953 and hiding the first 1923.
    /// </summary>
    private static int ActiveHash(RectTransform rt)
    {
        var h = rt.ChildCount;
        for (var i = 0; i < rt.ChildCount; i++)
            h = h * 31 + (rt.GetChild(i).GameObject.ActiveSelf ? 1 : 0);
        return h;
    }

    /// <summary>Fitter before group on each axis, horizontal before vertical (heights may depend on widths).</summary>
    public static void Rebuild(RectTransform rt)
    {
        // Runs without checking versions or sizes, and touches only the controllers on this one
        // object; callers handle the children. The fitter goes first because the group on the same
        // object shares out the width or height that the fitter has just set.
        var comps = rt.GameObject.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter f && !f.IsDestroyed && f.Enabled) Run(f, pass);
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutController c and not ContentSizeFitter && !comps[i].IsDestroyed && comps[i].Enabled) Run(c, pass);
        }
    }

    private static void Run(ILayoutController c, int pass)
    {
        if (pass == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
    }
}

/// <summary>
/// The order of the values matters: LayoutGroup.AlignmentOnAxis takes the column from value % 3 and
/// the row from value / 3. LowerCenter is 7, which gives column 1 (0.5) and row 2 (1).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Space inside a layout group's rect.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Common part of the layout groups: padding, child alignment, the children that take part.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Refilled by CollectChildren at each calculation, so it holds only the children of the latest
    /// one. Code looping over it with foreach must not trigger another calculation of the same
    /// group, as changing a list during foreach throws.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = [];

    public RectOffset Padding { get => _padding; set { _padding = value; MarkLayoutDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; MarkLayoutDirty(); } }

    // Totals of the last calculation, per axis.
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>
    /// Each size getter recalculates its axis before answering, so the totals can't be stale, but a
    /// read has a cost: where children's sizes are controlled, it runs down through nested groups.
    /// </summary>
    public virtual float MinWidth { get { CalcHorizontal(); return _totalMin.X; } }
    public virtual float PreferredWidth { get { CalcHorizontal(); return _totalPreferred.X; } }
    public virtual float FlexibleWidth { get { CalcHorizontal(); return _totalFlexible.X; } }
    public virtual float MinHeight { get { CalcVertical(); return _totalMin.Y; } }
    public virtual float PreferredHeight { get { CalcVertical(); return _totalPreferred.Y; } }
    public virtual float FlexibleHeight { get { CalcVertical(); return _totalFlexible.Y; } }
    public int LayoutPriority => 0;

    public abstract void CalcHorizontal();
    public abstract void CalcVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Rebuilds this group's layout at once (otherwise it happens after the frame's updates).</summary>
    public void RebuildNow()
    {
        // Pending layout runs first so that this group starts from an up-to-date rect. The second
        // call then rebuilds this object alone, whether or not anything changed; it does not go
        // down into the children.
        Canvas.ForceUpdateCanvases();
        LayoutRunner.Rebuild(RectTransform);
    }

    protected void CollectChildren()
    {
        RectChildren.Clear();
        var rt = RectTransform;
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && LayoutUtility.TakesPartInLayout(c)) RectChildren.Add(c);
    }

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>0, 0.5 or 1: where the children gather along the axis (vertical measured from the top).</summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Start of the content along an axis, from the left or the top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        // Spare space is split by alignment. With a width of 400, left and right padding of 10 and
        // content of 200, the surplus is 180, so centred content starts at 10 + 90 = 100. Content
        // too large gives a negative surplus, and centred content then sticks out on both sides.
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, bool setSize = true)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        // Both anchors move to the left or top edge on this axis only, so the position below is
        // measured from that edge; the other axis keeps its anchors until its own pass.
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        child.SetDrivenAnchors(aMin, aMax);
        // Without setSize the size argument is ignored and the child's own size is used to find
        // the pivot position; callers pass 0 in that case.
        if (!setSize) size = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        var p = child.Pivot;
        // Converts an edge distance to a pivot position. For pos 20, size 50 and pivot 0.5 the
        // horizontal result is 20 + 25 = 45. The vertical one is -45, because y grows upwards
        // while pos counts down from the top.
        var ap = axis == 0 ? pos + size * p.X : -pos - size * (1 - p.Y);
        child.SetDriven(axis, ap, size, setSize);
    }

    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y;
}

/// <summary>Shared algorithm of the horizontal and vertical layout groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// By default children keep their own sizes but get cells that share the spare space, so a
    /// group wider than its content spreads the children out without stretching them.
    /// </summary>
    private bool _controlW, _controlH, _expandW = true, _expandH = true;

    public float Spacing { get => _spacing; set { _spacing = value; MarkLayoutDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; MarkLayoutDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; MarkLayoutDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; MarkLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; MarkLayoutDirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalcHorizontal() => CalcAlongAxis(0, IsVertical);
    public override void CalcVertical() => CalcAlongAxis(1, IsVertical);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, IsVertical);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, IsVertical);

    /// <summary>
    /// Gives the three sizes that both the totals and the placement use, so the two agree. An
    /// uncontrolled child counts with its current size as both minimum and preferred. Force expand
    /// lifts flexible to at least 1: a child with 0 gets 1, one with 3 keeps 3.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? _controlW : _controlH;
        var expand = axis == 0 ? _expandW : _expandH;
        if (!control)
        {
            min = Size(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis, bool isVertical)
    {
        CollectChildren();
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when this axis runs across the stacking direction: the vertical axis of a
        // horizontal group, or the horizontal axis of a vertical one. There the largest child
        // decides; along the stacking direction the sizes add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a spacing after each child, so the one after the last is taken off. Three
        // children of 50 with spacing 5 and padding 20 in total give 20 + 3*55 - 5 = 180. An empty
        // group keeps just its padding.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetTotals(axis, totalMin, totalPreferred, totalFlexible);
    }

    private void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        // Must come first: it fills both RectChildren and the totals for this axis, which the rest
        // of the method reads.
        CalcAlongAxis(axis, isVertical);
        var size = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var control = axis == 0 ? _controlW : _controlH;
        var alignmentOnAxis = AlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner space, others stop at their preferred size, and
                // none goes below its minimum. With size 100 and padding 20, a child with minimum
                // 30 and preferred 50 gets 50, or 80 if flexible. The inner MathF.Max keeps the
                // upper bound at or above the lower one, as Math.Clamp throws otherwise.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var offsetInCell = (required - Size(child, axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, start + offsetInCell, 0, setSize: false);
                }
            }
            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlexibleMultiplier = 0f;
        // Space beyond the preferred total goes either to alignment or to growth. If no child is
        // flexible, the whole row or column shifts by the alignment. Otherwise a surplus of 100
        // over flexible values 1 and 3 gives a multiplier of 25, so the children grow by 25 and
        // 75.
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            if (TotalFlexible(axis) == 0)
                pos = GetStartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (TotalFlexible(axis) > 0)
                itemFlexibleMultiplier = surplus / TotalFlexible(axis);
        }
        var minMaxLerp = 0f;
        // Below the preferred total, children shrink towards their minimums in step: size 200
        // between totals of 100 and 300 gives 0.5, halfway for each child. Under the minimum total
        // it stays 0 and the content overflows. Equal totals are left out to avoid dividing by
        // zero.
        if (TotalMin(axis) != TotalPreferred(axis))
            minMaxLerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);

        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // An uncontrolled child keeps its size and is aligned inside its cell: a child of
                // 40 in a cell of 100 moves by 30 when centred. The next position still advances
                // by the cell, not by the child.
                var offsetInCell = (childSize - Size(child, axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell, 0, setSize: false);
            }
            pos += childSize + _spacing;
        }
    }
}

/// <summary>Places the children side by side from the left.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Places the children one under another from the top.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The values work as two bits: value % 2 is 1 for the right side and value / 2 is 1 for the lower
/// side. SetCellsAlongAxis depends on these numbers.
/// </summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
public enum GridAxis { Horizontal = 0, Vertical = 1 }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places the children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkLayoutDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkLayoutDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; MarkLayoutDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; MarkLayoutDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkLayoutDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor when rows and columns are worked
    /// out.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkLayoutDirty(); } }

    public override void CalcHorizontal()
    {
        CollectChildren();
        // Seven children in 3 fixed rows need ceil(2.333 - 0.001) = 3 columns; the small
        // subtraction keeps a rounding error from adding a column to an exact division. With no
        // constraint, one column is the minimum and a roughly square grid is preferred, again 3
        // for seven children. The flexible total of -1 means no opinion.
        int minColumns, preferredColumns;
        var n = RectChildren.Count;
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetTotals(0,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1);
    }

    public override void CalcVertical()
    {
        CollectChildren();
        var n = RectChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Reads the current width, so this answer is right only once the horizontal pass has
            // set it. At width 320, with cells of 100, spacing 10 and no padding, (320 + 10 +
            // 0.001) / 110 gives 3 columns, and seven children need 3 rows. The 0.001 stops
            // rounding from losing a column that fits exactly.
            var width = RectTransform.Width;
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        var min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetTotals(1, min, min, -1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        CollectChildren();
        var n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes only; positions follow in the vertical pass (they need both counts).
            foreach (var c in RectChildren)
            {
                c.SetDrivenAnchors(new Vector2(0, 1), new Vector2(0, 1));
                c.SetDriven(0, c.AnchoredPosition.X, _cellSize.X, true);
                c.SetDriven(1, c.AnchoredPosition.Y, _cellSize.Y, true);
            }
            return;
        }
        // Nothing to place, and the clamps below would throw with an upper bound of 0.
        if (n == 0) return;
        var width = RectTransform.Width;
        var height = RectTransform.Height;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less can't be used as a divisor, so the count is treated as
            // unlimited; the clamps below bring it down to what the children need.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            // The grid is cut to the cells in use, so alignment centres the visible block: two
            // children in a five-column grid count as 2 columns wide. The child order still wraps
            // at the full cellsPerMainAxis.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            // The index becomes a cell by remainder and quotient: with 3 columns filled by row,
            // child 5 lands in column 2, row 1. A right or lower start corner mirrors that within
            // the used grid, so from the upper right it ends up in column 3 - 1 - 2 = 0.
            int px, py;
            if (_startAxis == GridAxis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    private FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; MarkLayoutDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; MarkLayoutDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        // Asks about the fitter's own object, so the answer usually comes from a layout group or
        // LayoutElement beside it. If a group there prefers 180, the rect becomes 180 and the
        // group then finds no surplus to share. Without any element that has an opinion, the size
        // becomes 0.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetDrivenSize(axis, size);
    }
}

/// <summary>Immediate layout, for code that reads sizes right after changing content.</summary>
public static class LayoutRebuilder
{
    /// <summary>Fits the canvases and rebuilds all pending layout of the current runtime, then this rect's subtree.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        Canvas.ForceUpdateCanvases();
        RebuildSubtree(rt);
    }

    private static void RebuildSubtree(RectTransform rt)
    {
        // Parent before children, since the parent's rebuild sets the sizes that the children's
        // layouts start from. Unlike LayoutRunner.Process, this rebuilds each active level without
        // checking for changes, so its cost grows with the whole subtree.
        LayoutRunner.Rebuild(rt);
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf) RebuildSubtree(c);
    }
}
