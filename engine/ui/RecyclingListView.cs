using RT = Kinfold.Engine.UI.RectTransform;

namespace Kinfold.Engine.UI;

/// <summary>An end of a list: the first rows (top) or the last (bottom).</summary>
public enum ListEnd { Top, Bottom }

/// <summary>
/// A vertical list of any length that keeps row objects only for the rows in view: rows are
/// copied from <see cref="RowTemplate"/>, filled by <see cref="OnFill"/> as they come into view,
/// sized by <see cref="OnHeight"/>, and a drag past either end calls <see cref="OnPull"/>.
/// Put it on an object with a <see cref="ScrollRect"/>; it makes the content rectangle itself.
/// </summary>
public class RecyclingListView : UIBehaviour
{
    private sealed class Callbacks : ICloneForCopy
    {
        public Action<int, GameObject>? Fill;
        public Action<ListEnd>? Pull;
        public Func<int, int>? Height;

        public object CloneForCopy(Func<object?, object?> remap) => new Callbacks
        {
            Fill = Fill == null ? null : UIEvent.Rebind(Fill, remap),
            Pull = Pull == null ? null : UIEvent.Rebind(Pull, remap),
            Height = Height == null ? null : UIEvent.Rebind(Height, remap),
        };
    }

    private Callbacks callbacks = new();
    private int count;
    private float[] offsets = { 0 };
    private Dictionary<int, GameObject> visible = new();
    private List<GameObject> pool = new();
    private RectTransform? content;
    private ScrollRect? scroll;
    private bool dirty = true, pulledThisDrag, fillPending;
    private (int first, int last) range = (0, -1);

    /// <summary>Copied for every row; its height is the default row height.</summary>
    public GameObject? RowTemplate { get; set; }
    public float Spacing { get; set; }
    /// <summary>How far past an end (canvas units) a drag must go to count as a pull.</summary>
    public float PullThreshold { get; set; } = 60f;

    /// <summary>Fills a row object for an index.</summary>
    public Action<int, GameObject>? OnFill { get => callbacks.Fill; set { callbacks.Fill = value; } }
    /// <summary>Called when the player drags past an end.</summary>
    public Action<ListEnd>? OnPull { get => callbacks.Pull; set => callbacks.Pull = value; }
    /// <summary>The height of a row by index; the template's height when unset.</summary>
    public Func<int, int>? OnHeight { get => callbacks.Height; set { callbacks.Height = value; dirty = true; } }

    /// <summary>Raised after rows were filled for a new count.</summary>
    public UIEvent OnFillDone = new();

    /// <summary>True once the view has set itself up (after its first Start).</summary>
    public bool IsReady { get; private set; }

    public int Count => count;
    public RectTransform? Content => content;
    public ScrollRect? ScrollRect => scroll;
    /// <summary>The row objects alive now, by index.</summary>
    public IReadOnlyDictionary<int, GameObject> VisibleRows => visible;

    internal override void PrepareAsCopy()
    {
        base.PrepareAsCopy();
        visible = new Dictionary<int, GameObject>();
        pool = new List<GameObject>();
        offsets = new[] { 0f };
        IsReady = false;
        content = null;
        scroll = null;
    }

    protected override void Start()
    {
        scroll = GameObject.GetComponent<ScrollRect>() ?? GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        content = scroll.Content;
        if (content == null)
        {
            content = new GameObject("Content", typeof(RectTransform)).GetComponent<RectTransform>()!;
            content.SetParent(scroll.ViewRect, false);
            scroll.Content = content;
        }
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        // A template kept inside the content is not a row of its own.
        if (RowTemplate != null && RowTemplate.Transform.IsChildOf(content)) RowTemplate.SetActive(false);
        IsReady = true;
        dirty = true;
    }

    /// <summary>Starts over with <paramref name="rowCount"/> rows, scrolled to the top.</summary>
    public void Initialize(int rowCount)
    {
        count = Math.Max(0, rowCount);
        dirty = true;
        RecycleAll();
        if (content != null) content.AnchoredPosition = Vector2.Zero;
        fillPending = true;
        Rebuild();
    }

    /// <summary>
    /// Applies a new row count after <paramref name="added"/> rows were added (negative: removed) at
    /// <paramref name="side"/>. Rows added at the top keep what is in view where it is.
    /// </summary>
    public void ApplyCountChange(int newCount, int added, ListEnd side)
    {
        float before = TotalHeight;
        count = Math.Max(0, newCount);
        dirty = true;
        RecycleAll();
        Recompute();
        if (side == ListEnd.Top && content != null && added != 0)
        {
            var p = content.AnchoredPosition;
            content.AnchoredPosition = new Vector2(p.X, MathF.Max(0, p.Y + TotalHeight - before));
        }
        fillPending = true;
        Rebuild();
    }

    /// <summary>Refills the rows in view (after their items changed).</summary>
    public void Refresh()
    {
        foreach (var (i, row) in visible) Fill(i, row);
    }

    /// <summary>Scrolls to the first row (top) or past the last (bottom) at once.</summary>
    public void MoveTo(ListEnd end)
    {
        if (scroll == null || content == null) return;
        Recompute();
        scroll.StopMovement();
        float max = MathF.Max(0, TotalHeight - scroll.ViewRect.Rect.Height);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, end == ListEnd.Top ? 0 : max);
        Rebuild();
    }

    public void MoveToTop() => MoveTo(ListEnd.Top);
    public void MoveToEnd() => MoveTo(ListEnd.Bottom);

    /// <summary>The row's top, measured down from the content's top.</summary>
    public float RowTop(int index) { Recompute(); return offsets[Math.Clamp(index, 0, count)]; }

    public float TotalHeight { get { Recompute(); return count == 0 ? 0 : offsets[count] - Spacing; } }

    private float TemplateHeight => RowTemplate?.Transform is RT rt ? MathF.Max(1, rt.Rect.Height) : 40f;

    private void Recompute()
    {
        if (!dirty) return;
        dirty = false;
        if (offsets.Length < count + 1) offsets = new float[count + 1];
        float y = 0;
        var h = callbacks.Height;
        float fallback = TemplateHeight;
        for (int i = 0; i < count; i++)
        {
            offsets[i] = y;
            float rowH = fallback;
            if (h != null)
            {
                try { rowH = h(i); }
                catch (Exception e) { Log.Exception(e, this, "row height"); }
            }
            y += MathF.Max(0, rowH) + Spacing;
        }
        offsets[count] = y;
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, count == 0 ? 0 : y - Spacing);
    }

    protected override void LateUpdate()
    {
        if (!IsReady || content == null || scroll == null) return;
        DetectPull();
        Rebuild();
    }

    private void DetectPull()
    {
        if (!scroll!.Dragging) { pulledThisDrag = false; return; }
        if (pulledThisDrag) return;
        float y = content!.AnchoredPosition.Y;
        float max = MathF.Max(0, TotalHeight - scroll.ViewRect.Rect.Height);
        ListEnd? end = y < -PullThreshold ? ListEnd.Top : y > max + PullThreshold ? ListEnd.Bottom : null;
        if (end is not { } e) return;
        pulledThisDrag = true;
        try { callbacks.Pull?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex, this, "list pull"); }
    }

    private void Rebuild()
    {
        if (!IsReady || content == null || scroll == null) return;
        Recompute();
        float top = content.AnchoredPosition.Y, bottom = top + scroll.ViewRect.Rect.Height;
        int first = count == 0 ? 0 : Math.Max(0, Find(top)), last = count == 0 ? -1 : Math.Min(count - 1, Find(MathF.Max(top, bottom - 0.01f)));
        if ((first, last) != range || visible.Count != Math.Max(0, last - first + 1))
        {
            range = (first, last);
            foreach (var i in visible.Keys.ToArray())
                if (i < first || i > last) { Recycle(visible[i]); visible.Remove(i); }
            for (int i = first; i <= last; i++)
                if (!visible.ContainsKey(i))
                {
                    var row = Take();
                    if (row == null) break;
                    visible[i] = row;
                    Fill(i, row);
                }
        }
        foreach (var (i, row) in visible) Place(i, row);
        if (fillPending)
        {
            fillPending = false;
            OnFillDone.Invoke();
        }
    }

    // The row that holds the point y down from the content's top.
    private int Find(float y)
    {
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (offsets[mid] <= y) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private void Place(int i, GameObject row)
    {
        var rt = (RT)row.Transform;
        float h = offsets[i + 1] - offsets[i] - Spacing;
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -offsets[i]), new Vector2(0, h));
    }

    private void Fill(int i, GameObject row)
    {
        try { callbacks.Fill?.Invoke(i, row); }
        catch (Exception e) { Log.Exception(e, this, "list fill"); }
    }

    private GameObject? Take()
    {
        if (pool.Count > 0)
        {
            var r = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (r.IsAlive) { r.SetActive(true); return r; }
        }
        if (RowTemplate == null || !RowTemplate.IsAlive)
        {
            Log.Error("The list has no row template", this);
            return null;
        }
        var row = Instantiate(RowTemplate, content);
        if (row.Transform is not RT) row.AddComponent<RT>();
        row.SetActive(true);
        return row;
    }

    private void Recycle(GameObject row)
    {
        if (!row.IsAlive) return;
        row.SetActive(false);
        pool.Add(row);
    }

    private void RecycleAll()
    {
        foreach (var r in visible.Values) Recycle(r);
        visible.Clear();
        range = (0, -1);
    }
}
