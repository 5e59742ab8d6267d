using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Base of the long scrolling lists: keeps the items in display order and drives a recycling list
/// view, which makes row objects only for the visible rows and asks for their contents and heights
/// by index. After every change it scrolls to the newest entry. A subclass fixes the item type,
/// fills rows in <see cref="OnFillItem"/>, loads its items with <see cref="Initialize"/> when
/// enabled (after the base's enable step) and calls <see cref="Add"/> and <see cref="Remove"/>.
/// </summary>
public abstract class UIInfiniteScroller<T> : GameBehaviour
{
    public const float ScrollDelay = 0.1f;

    public RecyclingListView? Scroll;
    protected List<T> localList = new();
    public int itemHeight = 87;
    protected int itemCount;
    protected TaskHandle? _initOp;
    protected Action? onInitDone;

    protected override void OnEnable()
    {
        if (Scroll == null) return;
        Scroll.OnFill = (index, row) => OnFillItem(index, row);
        Scroll.OnPull = direction => OnPull(direction);
        Scroll.OnHeight = index => OnHeightItem(index);
    }

    protected override void OnDisable()
    {
        if (Scroll == null) return;
        Scroll.OnFill = null;
        Scroll.OnPull = null;
        Scroll.OnHeight = null;
    }

    /// <summary>Shows a copy of <paramref name="items"/>; a pending initialisation is replaced.</summary>
    public virtual void Initialize(List<T> items)
    {
        localList.Clear();
        if (items != null) localList.AddRange(items);
        if (_initOp != null) StopTask(_initOp);
        _initOp = StartTask(InitializeOp());
    }

    private IEnumerator InitializeOp()
    {
        while (Scroll == null || !Scroll.IsReady)
        {
            if (Scroll == null)
            {
                Log.Error("The list has no list view to drive", this);
                _initOp = null;
                yield break;
            }
            yield return null;
        }
        Scroll.Initialize(localList.Count);
        itemCount = localList.Count;
        ScrollDirection();
        _initOp = null;
        onInitDone?.Invoke();
    }

    /// <summary>Appends an item and tells the view about the new row at <paramref name="direction"/>; a missing item is ignored.</summary>
    public virtual void Add(T item, ListEnd direction)
    {
        if (item is null) return;
        localList.Add(item);
        ApplyCount(direction);
    }

    /// <summary>Removes the first equal item (nothing when absent) and tells the view the change; a missing item is ignored.</summary>
    public virtual void Remove(T item, ListEnd direction)
    {
        if (item is null) return;
        localList.Remove(item);
        ApplyCount(direction);
    }

    private void ApplyCount(ListEnd direction)
    {
        int count = localList.Count;
        if (Scroll != null) Scroll.ApplyCountChange(count, count - itemCount, direction);
        else Log.Error("The list has no list view to drive", this);
        itemCount = count;
        ScrollDirection();
    }

    /// <summary>Fills the row object from <c>localList[index]</c>.</summary>
    protected virtual void OnFillItem(int index, GameObject row) { }

    /// <summary>The player dragged past an end.</summary>
    protected virtual void OnPull(ListEnd direction) { }

    protected virtual int OnHeightItem(int index) => itemHeight;

    /// <summary>Moves to the newest entry (the bottom) 0.1 s from now, while the object is active.</summary>
    protected virtual void ScrollDirection()
    {
        if (GameObject.ActiveInHierarchy) StartTask(ScrollLater());
    }

    private IEnumerator ScrollLater()
    {
        yield return new WaitForSeconds(ScrollDelay);
        if (Scroll != null) Scroll.MoveTo(ListEnd.Bottom);
    }
}
