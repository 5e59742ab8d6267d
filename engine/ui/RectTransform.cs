namespace Kinfold.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of itself), an anchored position (pivot from the anchor point) and
/// a size delta (size beyond the anchors' span). The local position follows from these, so
/// mirroring anchors or tweening them moves the rectangle exactly as the parent's size dictates.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);
    private Rect rect = new(-50, -50, 100, 100);
    // What this node last set as its local position, and the parent rectangle it was set against.
    private Vector2 appliedLocal;
    private Rect appliedParentRect;
    private RectTransform? appliedParent;
    private bool applying;

    /// <summary>Raised when the rectangle's size or pivot changed (also when the parent's size moved it).</summary>
    public event Action<RectTransform>? SizeChanged;
    /// <summary>Raised whenever anchors, pivot, anchored position or size delta change (mirroring, tweens).</summary>
    public event Action<RectTransform>? Changed;
    /// <summary>Raised when a child was added, removed or reordered.</summary>
    public event Action<RectTransform>? ChildrenChanged;

    /// <summary>Bumped on every change of this rectangle in its parent; layout and drawing use it to skip work.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Apply(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Apply(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Apply(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Apply(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Apply(); } } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Apply();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get { Refresh(); return rect; }
    }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets anchors, offsets and pivot at once with one notification.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Fills the parent, inset by the given offsets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
        => Set(Vector2.Zero, Vector2.One, pivot, new Vector2(left - (left + right) * pivot.X, bottom - (bottom + top) * pivot.Y),
            new Vector2(-(left + right), -(bottom + top)));

    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var sd = sizeDelta;
        float span = i == 0 ? parentSize.X * (anchorMax.X - anchorMin.X) : parentSize.Y * (anchorMax.Y - anchorMin.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool end = edge is Edge.Right or Edge.Top;
        float a = end ? 1 : 0;
        if (horizontal) { anchorMin.X = anchorMax.X = a; } else { anchorMin.Y = anchorMax.Y = a; }
        var sd = sizeDelta; var ap = anchoredPosition;
        if (horizontal)
        {
            sd.X = size;
            ap.X = end ? -inset - size * (1 - pivot.X) : inset + size * pivot.X;
        }
        else
        {
            sd.Y = size;
            ap.Y = end ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y;
        }
        sizeDelta = sd; anchoredPosition = ap;
        Apply();
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels under an overlay canvas): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The world-space axis-aligned box around the rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>A screen point (pixels, origin bottom left) in this rectangle's local space; false when the rectangle is flat (scaled to nothing).</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        // A rectangle scaled to nothing covers no point, though its safe inverse maps every point somewhere.
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var toLocal)) { local = default; return false; }
        // Overlay canvases put world space on screen pixels; a flat rectangle maps back exactly.
        var p = Vector3.Transform(new Vector3(screen, Position.Z), toLocal);
        local = new Vector2(p.X, p.Y);
        return !float.IsNaN(p.X);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && Rect.Contains(l);

    /// <summary>A world point in the local space of the root canvas.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var canvasRt = RootCanvasRect();
        var p = canvasRt.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    internal RectTransform RootCanvasRect()
    {
        RectTransform top = this;
        for (var t = Parent; t is RectTransform rt; t = rt.Parent) top = rt;
        return top;
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    // Re-derives the rectangle and local position when the parent's rectangle changed behind our back.
    private void Refresh()
    {
        if (applying) return;
        var p = Parent as RectTransform;
        if (!ReferenceEquals(p, appliedParent) || (p != null && p.Rect != appliedParentRect)) Apply();
    }

    private void Apply()
    {
        if (applying) return;
        applying = true;
        try
        {
            var p = Parent as RectTransform;
            var pr = p?.RawRect ?? default;
            appliedParent = p;
            appliedParentRect = pr;
            var size = new Vector2(pr.Width * (anchorMax.X - anchorMin.X), pr.Height * (anchorMax.Y - anchorMin.Y)) + sizeDelta;
            var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            var anchorRef = new Vector2(pr.X + pr.Width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X),
                                        pr.Y + pr.Height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y));
            var local = anchorRef + anchoredPosition;
            bool rectChanged = newRect != rect;
            bool moved = local != appliedLocal || rectChanged;
            if (moved) UISystem.MarkChanged();
            rect = newRect;
            Version++;
            appliedLocal = local;
            var lp = LocalPosition;
            if (lp.X != local.X || lp.Y != local.Y) LocalPosition = new Vector3(local, lp.Z);
            if (rectChanged)
            {
                foreach (var c in Children)
                    if (c is RectTransform rc) rc.Apply();
                OnRectChanged();
            }
            if (moved) Changed?.Invoke(this);
        }
        finally { applying = false; }
    }

    private Rect RawRect { get { Refresh(); return rect; } }

    /// <summary>Tells the components on this object that the rectangle changed size.</summary>
    private void OnRectChanged()
    {
        foreach (var c in GameObject.GetComponents<IRectChangedListener>()) c.OnRectTransformDimensionsChange();
        SizeChanged?.Invoke(this);
    }

    protected override void OnPoseChanged()
    {
        // This node or one above it moved, turned or scaled: what it draws and where it catches the pointer moved too.
        UISystem.MarkChanged();
        if (applying) return;
        // Someone set the local position directly: keep it, as a new anchored position.
        var lp = LocalPosition;
        if (lp.X != appliedLocal.X || lp.Y != appliedLocal.Y)
        {
            anchoredPosition += new Vector2(lp.X, lp.Y) - appliedLocal;
            appliedLocal = new Vector2(lp.X, lp.Y);
            Version++;
            Changed?.Invoke(this);
        }
        if (!ReferenceEquals(Parent, appliedParent) && GameObjectOrNull() != null) Apply();
    }

    private GameObject? GameObjectOrNull()
    {
        try { return GameObject; } catch (InvalidOperationException) { return null; }
    }

    protected override void OnParentChanged()
    {
        // Keep where SetParent put us (world pose kept or local pose kept) as the new anchored position.
        var lp = LocalPosition;
        var p = Parent as RectTransform;
        var pr = p?.RawRect ?? default;
        var anchorRef = new Vector2(pr.X + pr.Width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X),
                                    pr.Y + pr.Height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y));
        anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;
        appliedParent = null;
        UISystem.MarkGroupsChanged();
        Apply();
    }

    protected override void OnChildrenChanged()
    {
        // A child came or went (moved here from elsewhere, perhaps from under another canvas group).
        UISystem.MarkGroupsChanged();
        foreach (var c in GameObject.GetComponents<IChildrenChangedListener>()) c.OnTransformChildrenChanged();
        ChildrenChanged?.Invoke(this);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y);
        appliedParent = null;
        Apply();
        foreach (var c in Children)
            if (c is RectTransform rc) rc.Apply();
    }

    // A copy starts with no subscribers of its own: the template's must not hear the clone.
    internal override void PrepareAsCopy()
    {
        base.PrepareAsCopy();
        SizeChanged = null;
        Changed = null;
        ChildrenChanged = null;
        appliedParent = null;
    }
}

/// <summary>Components told when their rectangle changes size.</summary>
public interface IRectChangedListener { void OnRectTransformDimensionsChange(); }

/// <summary>Components told when their object's children change.</summary>
public interface IChildrenChangedListener { void OnTransformChildrenChanged(); }
