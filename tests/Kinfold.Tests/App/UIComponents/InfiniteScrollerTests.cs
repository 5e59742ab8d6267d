/*
 * Tests UIInfiniteScroller together with the RecyclingListView it drives: filling a view that is
 * not ready yet, changing the list, choosing the end to scroll to, and letting go of the view when
 * disabled. NameList opens the scroller's protected state to the tests, and Make builds it with a
 * view that has not started, so the first Host.Step decides when the view becomes ready. Frames
 * last 0.02 seconds, which turns the step counts into times.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Foundation.Hud;

namespace Kinfold.Tests.App.UIComponents;

public class NameList : UIInfiniteScroller<string>
{
    public int InitDone;
    /// <summary>
    /// This is the scroller's own list and not a copy, so it shows changes even when the view has
    /// not been refilled.
    /// </summary>
    public List<string> Names => localList;
    public int ToldCount => itemCount;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Assigned rather than added, so enabling the component again cannot make one
        // initialisation count twice.
        onInitDone = () => InitDone++;
    }

    protected override void OnFillItem(int index, GameObject row) => row.GetComponent<Text>()!.Value = localList[index];
}

/// <summary>The inbox's way: the newest entry is at the top, reached at once.</summary>
public sealed class TopFirstList : NameList
{
    protected override void ScrollDirection() => Scroll!.MoveTo(ListEnd.Top);
}

public sealed class InfiniteScrollerTests : HudTest
{
    /// <summary>
    /// Row is the height the scroller is expected to report for a row; Make does not set it, so the
    /// two have to agree.
    /// </summary>
    private const float View = 400, Row = 87;
    private RecyclingListView view = null!;
    private int viewInits;

    public InfiniteScrollerTests() => Host.FrameStep = 0.02f;

    private static List<string> Names(int n, string prefix = "n") => Enumerable.Range(0, n).Select(i => prefix + i).ToList();

    /// <summary>A list view not yet started (so not ready) and a scroller driving it.</summary>
    private T Make<T>() where T : NameList
    {
        var viewRt = Rt(Ui("View", typeof(Image), typeof(RectMask2D), typeof(ScrollRect)));
        viewRt.SizeDelta = new Vector2(300, View);
        view = viewRt.GameObject.AddComponent<RecyclingListView>();
        var template = new GameObject("Row", false, typeof(RectTransform), typeof(Text));
        view.RowTemplate = template;
        // Counts every completed fill and not just the first, which lets the tests see refills
        // after a change.
        view.OnFillDone.AddListener(() => viewInits++);
        // Made inactive so that Scroll is assigned before the component's OnEnable runs.
        var go = new GameObject("Scroller", false);
        var list = go.AddComponent<T>();
        list.Scroll = view;
        go.SetActive(true);
        return list;
    }

    private float Y => view.Content!.AnchoredPosition.Y;
    /// <summary>
    /// The content offset at which the last row touches the view's lower edge: 20 rows give 20 * 87
    /// - 400 = 1340. It holds for lists taller than the view, that is from 5 rows up.
    /// </summary>
    private float Bottom(int rows) => rows * Row - View;

    /// <summary>
    /// Sorted by row index, so the texts read from top to bottom.
    /// </summary>
    private string[] Shown() => view.VisibleRows.OrderBy(p => p.Key).Select(p => p.Value.GetComponent<Text>()!.Value).ToArray();

    [Fact]
    public void Initialize_before_the_view_is_ready_fills_it_once_ready_then_scrolls_a_tenth_of_a_second_later()
    {
        var list = Make<NameList>();
        Assert.False(view.IsReady);
        list.Initialize(Names(20));
        Assert.Equal(0, list.InitDone);

        Host.Step();
        Assert.Equal(20, view.Count);
        Assert.Equal(1, list.InitDone);
        Assert.Equal("n0", Shown()[0]);
        Assert.Equal(0, Y);
        // Four frames make 0.08 seconds, still short of the delay; the next one reaches 0.1 and
        // the list jumps to its end.
        Host.Step(4);
        Assert.Equal(0, Y);
        Host.Step();
        Assert.Equal(Bottom(20), Y, 0.01f);
        Assert.Equal("n19", Shown()[^1]);
        Host.Step(20);
        Assert.Equal(1, list.InitDone);
        Assert.Equal(Row, view.RowTop(1));
    }

    [Fact]
    public void Two_initializations_in_a_row_initialise_the_view_once_with_the_second_list_and_keep_a_copy()
    {
        var list = Make<NameList>();
        list.Initialize(Names(5, "a"));
        var second = Names(12, "b");
        list.Initialize(second);
        // Emptying the caller's list before the first frame would leave no rows if the scroller
        // had kept a reference to it.
        second.Clear();
        Host.Step(10);
        Assert.Equal(1, viewInits);
        Assert.Equal(1, list.InitDone);
        Assert.Equal(12, view.Count);
        Assert.Equal(12, list.ToldCount);
        Assert.Equal("b11", Shown()[^1]);
    }

    /// <summary>
    /// Adding null changes nothing and causes no refill. Removing an absent name leaves the count
    /// at 20 yet still refills and scrolls. An item added while inactive is counted and filled in,
    /// but the view stays at the top.
    /// </summary>
    [Theory]
    [InlineData("add a missing item", 0)]
    [InlineData("remove an absent item", 1)]
    [InlineData("remove a listed item", 2)]
    [InlineData("add while inactive", 3)]
    public void Changes_tell_the_view_their_count_and_scroll_to_the_end_while_active(string change, int kind)
    {
        var list = Make<NameList>();
        list.Initialize(Names(20));
        Host.Step(10);
        // Starting from the top makes a scroll to the bottom visible, and the counter is reset so
        // that the first fill does not count.
        view.MoveTo(ListEnd.Top);
        viewInits = 0;
        switch (kind)
        {
            case 0: list.Add(null!, ListEnd.Bottom); break;
            case 1: list.Remove("nobody", ListEnd.Bottom); break;
            case 2: list.Remove("n3", ListEnd.Bottom); break;
            case 3: list.GameObject.SetActive(false); list.Add("late", ListEnd.Bottom); break;
        }
        Host.Step(10);
        int expected = kind switch { 0 or 1 => 20, 2 => 19, _ => 21 };
        Assert.True(expected == view.Count, change);
        Assert.Equal(expected, list.ToldCount);
        Assert.Equal(kind == 0 ? 0 : 1, viewInits);
        Assert.Equal(kind is 1 or 2 ? Bottom(expected) : 0, Y, 0.01f);
    }

    [Fact]
    public void A_subclass_that_shows_the_newest_at_the_top_scrolls_there_at_once()
    {
        var list = Make<TopFirstList>();
        list.Initialize(Names(20));
        Host.Step(2);
        view.MoveTo(ListEnd.Bottom);
        list.Add("new", ListEnd.Top);
        // Checked with no frame in between, so the override has to move the view inside Add
        // itself, without the base class's delay.
        Assert.Equal(0, Y);
    }

    [Fact]
    public void Rows_reach_the_subclass_only_while_it_is_enabled()
    {
        var list = Make<NameList>();
        list.Initialize(Names(3));
        Host.Step(10);
        Assert.Equal(new[] { "n0", "n1", "n2" }, Shown());
        Assert.Equal(Row * 3, view.TotalHeight);
        list.Enabled = false;
        // Disabling takes back all three callbacks, so the view cannot ask a disabled scroller for
        // rows; the Add below still reaches the list.
        Assert.Null(view.OnFill);
        Assert.Null(view.OnHeight);
        Assert.Null(view.OnPull);
        list.Add("n3", ListEnd.Bottom);
        Host.Step();
        Assert.Equal(4, list.Names.Count);
    }
}
