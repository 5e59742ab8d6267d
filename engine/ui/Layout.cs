/*
 * Measures UI elements and places them in rows, columns and grids, or sizes them to their content.
 * LayoutRebuilder drives it: changes mark the topmost rectangle of a chain of controllers, and
 * RunPending later lays out each marked subtree in four walks: measure widths, set widths, measure
 * heights, set heights. Groups measure children through LayoutUtility, which merges the answers of
 * an element's components, and report their own totals the same way, so nested groups need the
 * inner ones measured first. The child list gathered in the first walk serves the other three, so
 * the phases cannot be reordered or run alone. While a pass runs, new marks are dropped.
 */
namespace Kinfold.Engine.UI;

/// <summary>What an element asks of the layout: minimum, preferred and flexible sizes (-1: no opinion).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Compared per property, and only among components whose value for that property is not
    /// negative.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Components that place their children (groups) or size themselves (fitters).</summary>
public interface ILayoutController
{
    /// <summary>
    /// The four methods are called in this order, each across the whole subtree before the next, so
    /// the vertical measuring can rely on final widths. LayoutRebuilder casts implementers to
    /// Behaviour, so a controller must derive from it.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an element reports, or takes it out of its group's layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    /// <summary>
    /// LayoutUtility.Get skips negative values, so a fresh LayoutElement overrides nothing until a
    /// size is set; setting a size back to -1 withdraws it again.
    /// </summary>
    private float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    private bool ignore;

    public bool IgnoreLayout { get => ignore; set { ignore = value; Dirty(); } }
    public float MinWidth { get => minW; set { minW = value; Dirty(); } }
    public float MinHeight { get => minH; set { minH = value; Dirty(); } }
    public float PreferredWidth { get => prefW; set { prefW = value; Dirty(); } }
    public float PreferredHeight { get => prefH; set { prefH = value; Dirty(); } }
    public float FlexibleWidth { get => flexW; set { flexW = value; Dirty(); } }
    public float FlexibleHeight { get => flexH; set { flexH = value; Dirty(); } }
    /// <summary>
    /// The default of 1 outranks a LayoutGroup's 0, so a size set here replaces the one the group
    /// on the same object worked out.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    private void Dirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    /// <summary>
    /// Marking on both enable and disable is needed because LayoutUtility passes over disabled
    /// components, so either change can alter the sizes read and whether the element is ignored.
    /// </summary>
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}

/// <summary>Reads the combined layout sizes of an element from its components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, e => e.MinHeight, 0);
    /// <summary>
    /// The preferred size is never below the minimum, even when they come from different
    /// components: a minimum of 120 with a preferred 80 gives 120. The groups' interpolation
    /// between the two relies on this.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, e => e.FlexibleHeight, 0);

    /// <summary>The highest-priority answer wins; among equal priorities the largest.</summary>
    public static float Get(RectTransform rt, Func<ILayoutElement, float> property, float fallback)
    {
        float result = fallback;
        int priority = int.MinValue;
        foreach (var c in rt.GameObject.ComponentList)
        {
            if (c is not ILayoutElement e || c.destroyed || (c is Behaviour b && !b.Enabled)) continue;
            float v = property(e);
            // A negative answer drops out before priorities are compared. A LayoutElement of
            // priority 1 with PreferredWidth -1 therefore leaves a group's priority 0 answer of
            // 240 standing, while one that says 0 wins with 0.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > priority) { priority = p; result = v; }
            else if (p == priority && v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// One enabled LayoutElement with IgnoreLayout set is enough, whatever other components the
    /// object carries.
    /// </summary>
    public static bool IgnoresLayout(RectTransform rt)
    {
        foreach (var c in rt.GameObject.ComponentList)
            if (c is LayoutElement le && !c.destroyed && le.Enabled && le.IgnoreLayout) return true;
        return false;
    }
}

/// <summary>Base of layout groups: arranges the active children that take part in layout.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController, IRectChangedListener, IChildrenChangedListener
{
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the width totals and Y the height totals, padding included. Each half is written in
    /// its own phase through SetLayoutInputForAxis, so Y is still from the previous layout while
    /// widths are being set.
    /// </summary>
    protected readonly Vector2[] TotalMin = new Vector2[1], TotalPreferred = new Vector2[1], TotalFlexible = new Vector2[1];
    private List<RectTransform> children = new();
    /// <summary>
    /// The fingerprint of the children as last measured or polled, compared in
    /// ChildrenChangedSinceLayout.
    /// </summary>
    private int signature;

    public RectOffset Padding { get => padding; set { padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; SetDirty(); } }

    protected List<RectTransform> RectChildren => children;

    public virtual float MinWidth => TotalMin[0].X;
    public virtual float PreferredWidth => TotalPreferred[0].X;
    public virtual float FlexibleWidth => TotalFlexible[0].X;
    public virtual float MinHeight => TotalMin[0].Y;
    public virtual float PreferredHeight => TotalPreferred[0].Y;
    public virtual float FlexibleHeight => TotalFlexible[0].Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// Has no effect while a layout pass runs, so size changes the pass itself makes do not queue
    /// another one.
    /// </summary>
    public void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <summary>
    /// Registering lets RunPending poll this group for children switched on or off; marking covers
    /// the group's own change of state.
    /// </summary>
    protected override void OnEnable() { LayoutRebuilder.Register(this); SetDirty(); }
    protected override void OnDisable() { LayoutRebuilder.Unregister(this); SetDirty(); }
    public void OnRectTransformDimensionsChange() => SetDirty();
    public void OnTransformChildrenChanged() => SetDirty();

    internal override void PrepareAsCopy()
    {
        base.PrepareAsCopy();
        // The list is cleared and refilled in place at each measuring, so two groups holding the
        // same list would overwrite each other's children.
        children = new List<RectTransform>();
    }

    /// <summary>A cheap fingerprint of which children are active; a change means the layout is stale.</summary>
    internal bool ChildrenChangedSinceLayout()
    {
        // Starts from the child count and folds in one active flag per child. Two children with
        // only the first active give 2, then 2 * 31 + 1 = 63, then 63 * 31 + 0 = 1953; switching
        // the second on gives 1954.
        int h = Transform.ChildCount;
        foreach (var c in Transform.ChildList) h = h * 31 + (c.GameObject.ActiveSelf ? 1 : 0);
        if (h == signature) return false;
        // Storing the new value means a change is reported once; the caller must act on a true
        // answer, as RunPending does by marking the group.
        signature = h;
        return true;
    }

    /// <summary>
    /// Gathers the children for all four phases, so an override must call this base method before
    /// it reads RectChildren.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        children.Clear();
        foreach (var t in Transform.ChildList)
            if (t is RectTransform rt && t.GameObject.ActiveSelf && !LayoutUtility.IgnoresLayout(rt)) children.Add(rt);
        // Must stay the same formula as in ChildrenChangedSinceLayout. If they differed, the poll
        // would find a change after each layout and the group would be laid out again in every
        // pass.
        int h = Transform.ChildCount;
        foreach (var c in Transform.ChildList) h = h * 31 + (c.GameObject.ActiveSelf ? 1 : 0);
        signature = h;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Reads the anchor as a cell of a three by three table: the remainder is the column, the
    /// integer quotient the row, and each becomes 0, 0.5 or 1. Value 5 gives 1 across (5 % 3 = 2)
    /// and 0.5 down (5 / 3 = 1).
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { TotalMin[0].X = min; TotalPreferred[0].X = preferred; TotalFlexible[0].X = flexible; }
        else { TotalMin[0].Y = min; TotalPreferred[0].Y = preferred; TotalFlexible[0].Y = flexible; }
    }

    protected float GetTotalPreferred(int axis) => axis == 0 ? TotalPreferred[0].X : TotalPreferred[0].Y;
    protected float GetTotalMin(int axis) => axis == 0 ? TotalMin[0].X : TotalMin[0].Y;
    protected float GetTotalFlexible(int axis) => axis == 0 ? TotalFlexible[0].X : TotalFlexible[0].Y;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts, measured from the left or the top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        // In a width of 200 with padding 10 on both sides, content of 80 leaves 100 over, so
        // centred content starts at 10 + 50 = 60. The surplus may be negative: content of 220
        // starts at 10 - 20 = -10 and sticks out evenly on both sides.
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at an inset from the left (axis 0) or top (axis 1) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Without a size the child keeps its present one, and only its position changes.
        float s = size ?? (axis == 0 ? child.Rect.Width : child.Rect.Height);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, s);
    }
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true;

    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; SetDirty(); } }

    protected void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // A child whose size the group does not control counts with the size it has, as both
            // minimum and preferred, so it never shrinks or stretches in the sums.
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives each child at least one share of the spare room; a child that
        // asks for more keeps its larger share.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: the width of a column or the
        // height of a row. There the children overlap in extent, so the largest counts; along the
        // stack they add up.
        bool alongOther = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, and the last one has no neighbour. Three children
        // of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190. With no children there is
        // no gap to take back.
        if (!alongOther && RectChildren.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (alongOther)
        {
            float inner = size - padding;
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner space, any other stops at its preferred size,
                // and neither goes below its minimum. With size 300 and padding 20, a child with
                // minimum 50 and preferred 100 gets 280 if flexible and 100 if not.
                float required = MathEx.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The slot is computed as for a controlled child, and the child's own size is
                    // then aligned inside it: a child of 60 in a slot of 100, centred, moves in by
                    // 20.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferred(axis);
        if (surplus > 0)
        {
            // With nobody to take the spare room, the whole block is aligned instead. The total
            // already contains the padding and GetStartOffset adds it again, so it is taken off
            // here.
            if (GetTotalFlexible(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferred(axis) - padding);
            else flexMultiplier = surplus / GetTotalFlexible(axis);
        }
        float minMaxLerp = 0;
        // The test avoids dividing by zero. Equal totals mean each child's minimum equals its
        // preferred size, so the factor left at 0 still gives the right size.
        if (GetTotalMin(axis) != GetTotalPreferred(axis))
            minMaxLerp = MathEx.Clamp01((size - GetTotalMin(axis)) / (GetTotalPreferred(axis) - GetTotalMin(axis)));
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            // Below the preferred total, children shrink together: totals of 100 and 200 in a size
            // of 150 give 0.5, so a child of 40 to 80 gets 60. Above it the factor is 1 and spare
            // room is shared by flexibility: 100 over among shares 1 and 3 adds 25 and 75.
            float childSize = MathEx.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child that is
            // larger or smaller than its slot does not shift those after it.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Places children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call fills RectChildren, which CalcAlongAxis then sums up; the other three phases
    /// reuse that list.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100), spacing;
    private GridConstraint constraint;
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because Columns divides by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); SetDirty(); } }

    private int Columns(float width)
    {
        int n = RectChildren.Count;
        // A fixed row count divides rounding up: 7 children in 3 rows need (7 + 2) / 3 = 3
        // columns. The flexible case adds one spacing because n cells have only n - 1 gaps: cells
        // of 100 with spacing 10 in 320 give 330 / 110 = 3. The small addend keeps such an exact
        // fit from rounding down to 2.
        return constraint switch
        {
            GridConstraint.FixedColumnCount => constraintCount,
            GridConstraint.FixedRowCount => Math.Max(1, (n + constraintCount - 1) / constraintCount),
            _ => Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X))),
        };
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        // The fixed modes do not look at the width, so 0 will do before the real width is known.
        int minCols = constraint == GridConstraint.Flexible ? 1 : Columns(0);
        // A flexible grid asks for a roughly square shape: 7 children prefer 3 columns. The -1
        // passed below as flexible size means no opinion.
        int prefCols = constraint == GridConstraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : minCols;
        SetLayoutInputForAxis(Padding.Horizontal + (cellSize.X + spacing.X) * minCols - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        // The width was set in the preceding phase, so the number of columns, and from it the
        // height, matches what Place will use.
        int cols = Columns(RectTransform.Rect.Width);
        int rows = Math.Max(1, (n + cols - 1) / cols);
        float h = Padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        // Columns beyond the number of children are left out, so alignment works on the occupied
        // cells: 2 children where 5 columns fit are centred as a block of 2.
        int cols = Math.Min(Columns(RectTransform.Rect.Width), n);
        int rows = (n + cols - 1) / cols;
        var required = new Vector2(cols * cellSize.X + (cols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        float start = GetStartOffset(axis, axis == 0 ? required.X : required.Y);
        for (int i = 0; i < n; i++)
        {
            // Fills row by row: with 3 columns, child 5 stands in column 2 of row 1, both counted
            // from 0.
            int col = i % cols, row = i / cols;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start + (cellSize.X + spacing.X) * col, cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, start + (cellSize.Y + spacing.Y) * row, cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (a text, a group).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController, IRectChangedListener
{
    private FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; SetDirty(); } }

    public void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    protected override void OnEnable() { LayoutRebuilder.Register(this); SetDirty(); }
    protected override void OnDisable() { LayoutRebuilder.Unregister(this); SetDirty(); }
    public void OnRectTransformDimensionsChange() => SetDirty();

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public void SetLayoutHorizontal() => Fit(0, horizontal);
    public void SetLayoutVertical() => Fit(1, vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        // The size is read from the components on this same object, such as a group, whose
        // measuring for this axis has finished by the time sizes are set.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}

/// <summary>
/// The layout pass: after LateUpdate, every subtree marked dirty is laid out once, widths first
/// (so wrapped text knows its width), then heights; inner groups are measured before outer ones.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Holds the roots of dirty subtrees rather than the elements that changed, so many changes
    /// under one root cost one layout.
    /// </summary>
    private static readonly HashSet<RectTransform> pending = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ILayoutController> controllers = new();
    /// <summary>
    /// On during a pass, it makes MarkLayoutForRebuild ignore calls.
    /// </summary>
    private static bool rebuilding;

    internal static void Reset() { pending.Clear(); controllers.Clear(); rebuilding = false; }

    internal static void Register(ILayoutController c) { if (!controllers.Contains(c)) controllers.Add(c); }
    internal static void Unregister(ILayoutController c) => controllers.Remove(c);

    /// <summary>Marks the layout that <paramref name="rt"/> takes part in for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rt)
    {
        // Placing children can lead back here through OnRectTransformDimensionsChange; without the
        // first test a pass would queue its own successor.
        if (rebuilding || rt == null || !rt.IsAlive) return;
        pending.Add(RootOf(rt));
    }

    // The highest ancestor in an unbroken chain of layout controllers above (and on) the element.
    private static RectTransform RootOf(RectTransform rt)
    {
        // The element itself is the root when its parent has no controller. A text in a row in a
        // column on a plain panel yields the column, since the panel breaks the chain even if a
        // group sits further up.
        var root = rt;
        for (var t = rt.Parent as RectTransform; t != null; t = t.Parent as RectTransform)
        {
            if (!HasController(t)) break;
            root = t;
        }
        return root;
    }

    private static bool HasController(Transform t)
    {
        foreach (var c in t.GameObject.ComponentList)
            if (c is ILayoutController && !c.destroyed && ((Behaviour)c).Enabled) return true;
        return false;
    }

    /// <summary>Lays out every dirty subtree now.</summary>
    public static void RunPending()
    {
        // Runs backwards so that removing a destroyed controller does not skip the next one.
        for (int i = controllers.Count - 1; i >= 0; i--)
        {
            var c = controllers[i];
            if (c is not Component comp || comp.destroyed) { controllers.RemoveAt(i); continue; }
            // Polling catches children switched on or off without any notice to the group, and it
            // has to come before the check for an empty set.
            if (c is LayoutGroup g && g.IsActiveAndEnabled && g.ChildrenChangedSinceLayout()) MarkLayoutForRebuild(g.RectTransform);
        }
        if (pending.Count == 0) return;
        // The roots are copied and the set emptied before any layout runs. Roots that are dead or
        // inactive are dropped rather than kept; the components here mark their layout again in
        // OnEnable.
        var roots = pending.Where(r => r.IsAlive && r.GameObject.ActiveInHierarchy).ToArray();
        pending.Clear();
        rebuilding = true;
        try
        {
            foreach (var r in roots) ForceRebuildLayoutImmediate(r);
        }
        finally { rebuilding = false; }
    }

    /// <summary>Lays out <paramref name="root"/> and everything under it at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        // Restoring the earlier value instead of false keeps marks blocked for the remaining roots
        // when RunPending is the caller.
        bool was = rebuilding;
        rebuilding = true;
        try
        {
            // Measuring goes from the leaves up because a group's totals are made of its
            // children's; setting goes from the root down because a group divides the size its
            // parent has just given it.
            PostOrder(root, c => c.CalculateLayoutInputHorizontal());
            PreOrder(root, c => c.SetLayoutHorizontal());
            PostOrder(root, c => c.CalculateLayoutInputVertical());
            PreOrder(root, c => c.SetLayoutVertical());
        }
        finally { rebuilding = was; }
    }

    private static void PostOrder(Transform t, Action<ILayoutController> call)
    {
        // An inactive object is skipped with everything below it, which matches the groups leaving
        // inactive children out.
        if (!t.GameObject.ActiveSelf) return;
        foreach (var child in t.ChildList) PostOrder(child, call);
        ForControllers(t, call);
    }

    private static void PreOrder(Transform t, Action<ILayoutController> call)
    {
        if (!t.GameObject.ActiveSelf) return;
        // Fitters size the element before its groups place its children.
        ForControllers(t, call, fittersFirst: true);
        foreach (var child in t.ChildList) PreOrder(child, call);
    }

    private static void ForControllers(Transform t, Action<ILayoutController> call, bool fittersFirst = false)
    {
        var comps = t.GameObject.ComponentList;
        // With fittersFirst, pass 0 calls only the ContentSizeFitters and pass 1 only the rest.
        // Otherwise pass 0 calls all of them in component order and pass 1 does nothing. The list
        // is copied for each pass, so a call may change the object's components.
        for (int pass = 0; pass < 2; pass++)
            foreach (var c in comps.ToArray())
            {
                if (c is not ILayoutController lc || c.destroyed || !((Behaviour)c).Enabled) continue;
                bool isFitter = c is ContentSizeFitter;
                if (fittersFirst ? (pass == 0) != isFitter : pass == 1) continue;
                // A failing controller is logged and passed over, so the rest of the subtree still
                // gets its layout.
                try { call(lc); }
                catch (Exception e) { Log.Exception(e, c, "layout"); }
            }
    }
}
