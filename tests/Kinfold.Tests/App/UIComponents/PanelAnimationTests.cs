/*
 * Tests the entry animations: the start values, timing and wrappers of AnimatedPanel, the late
 * rows of AnimatedList, and the restart of AnimateGUIPosition. The Panel and List helpers build an
 * inactive object and hook its two events through Watch; the test then sets what it needs and
 * activates the object, which starts the run. Events are stored with the time since t0, so a test
 * that checks times sets t0 just before activating. Frames last 0.02 seconds, and the expected
 * times are multiples of that.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Foundation.Hud;
using OrvaStandardExt;
using static Kinfold.AnimatedPanel;
using ValueType = Kinfold.AnimatedPanel.ValueType;

namespace Kinfold.Tests.App.UIComponents;

public sealed class PanelAnimationTests : HudTest
{
    private readonly List<(string what, float at)> events = new();
    private float t0;

    public PanelAnimationTests() => Host.FrameStep = 0.02f;

    private float Now => Time.Elapsed - t0;

    private void Watch(UIEvent before, UIEvent after)
    {
        before.AddListener(() => events.Add(("before", Now)));
        after.AddListener(() => events.Add(("after", Now)));
    }

    private static TweenValue Value(ValueType type, EntryPosition entry = EntryPosition.Up, Vector3 value = default)
        => new() { valueType = type, entryPosition = entry, value = value };

    [Theory]
    [InlineData("none keeps the current value", ValueType.None, EntryPosition.Up, 1, 2, 3)]
    [InlineData("relative scale", ValueType.RelativeScale, EntryPosition.Up, 2, 6, 3)]
    [InlineData("fixed value", ValueType.FixedValue, EntryPosition.Up, 2, 3, 1)]
    [InlineData("above the screen", ValueType.ScreenOuter, EntryPosition.Up, 0, 720, 0)]
    [InlineData("right of the screen", ValueType.ScreenOuter, EntryPosition.Right, 1280, 0, 0)]
    [InlineData("below the screen", ValueType.ScreenOuter, EntryPosition.Down, 0, -720, 0)]
    [InlineData("left of the screen", ValueType.ScreenOuter, EntryPosition.Left, -1280, 0, 0)]
    public void Start_values_follow_the_value_type_and_entry(string what, ValueType type, EntryPosition entry, float x, float y, float z)
    {
        var v = Value(type, entry, new Vector3(2, 3, 1));
        // The current value is (1, 2, 3) and the configured one (2, 3, 1). None returns the first,
        // FixedValue the second and RelativeScale their product by component, (2, 6, 3).
        // ScreenOuter uses neither and gives one full screen, 1280 or 720, towards the entry side.
        var got = v.GetValue(new Vector3(1, 2, 3), Rt(Ui("Child")));
        Assert.True(new Vector3(x, y, z) == got, $"{what}: {got}");
    }

    // With the pivot at the left, the bounds' centre x (in the rectangle's own space) is half its width.
    [Theory]
    [InlineData("centre left of W/2", EntryPosition.RelativeLeftRight, 1000, 100, -1280, 0)]
    [InlineData("centre right of W/2", EntryPosition.RelativeLeftRight, 1500, 100, 1280, 0)]
    [InlineData("centre exactly at W/2", EntryPosition.RelativeLeftRight, 1280, 100, 0, 0)]
    [InlineData("centre above H/2", EntryPosition.RelativeUpDown, 100, 1000, 0, 720)]
    [InlineData("both ways, normalised", EntryPosition.Relative, 2048, 1296, 768, 576)]
    public void Relative_entries_leave_by_the_side_nearest_the_bounds_centre(string what, EntryPosition entry, float w, float h, float x, float y)
    {
        // The pivot sits at the lower left corner, so the centre is (w / 2, h / 2): a width of
        // 1000 gives 500, left of 640, and hence -1280. In the last row the centre (1024, 648)
        // lies 384 and 288 past the middle, which is 0.6 and 0.8 of half a screen; that direction
        // has length one, and times 1280 and 720 it gives (768, 576).
        var rt = Rt(Ui("Child"));
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(w, h));
        var got = Value(ValueType.ScreenOuter, entry).GetValue(Vector3.Zero, rt);
        Assert.True(Vector3.Distance(new Vector3(x, y, 0), got) < 0.01f, $"{what}: {got}");
    }

    [Fact]
    public void Unknown_kinds_are_logged_and_give_zero()
    {
        var rt = Rt(Ui("Child"));
        // Casting numbers outside the enums reaches both fallbacks: first that of the value type,
        // then, with a valid type, that of the entry position.
        Assert.Equal(Vector3.Zero, Value((ValueType)9).GetValue(Vector3.One, rt));
        Assert.Equal(Vector3.Zero, Value(ValueType.ScreenOuter, (EntryPosition)8).GetValue(Vector3.One, rt));
        Assert.Equal(new[] { "unsuported value :9!", "unsuported value :8!" }, Errors());
    }

    /// <summary>
    /// Children beyond the given places keep their default position. The panel comes back inactive,
    /// so start values can still be set before the animation reads them.
    /// </summary>
    private AnimatedPanel Panel(int count, out List<RectTransform> kids, params Vector2[] places)
    {
        var go = new GameObject("Panel", false, typeof(RectTransform));
        go.Transform.SetParent(Root, false);
        var panel = go.AddComponent<AnimatedPanel>();
        kids = new List<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var kid = Rt(Ui("Kid" + i, go.Transform));
            kid.SizeDelta = new Vector2(200, 40);
            if (i < places.Length) kid.AnchoredPosition = places[i];
            kids.Add(kid);
        }
        panel.children.AddRange(kids);
        Watch(panel.BeforeAnimation, panel.AfterAnimation);
        return panel;
    }

    /// <summary>
    /// Gives -1 for a child that did not start, so the test fails on a readable number and not on a
    /// missing key.
    /// </summary>
    private static float StartedAt(Dictionary<RectTransform, float> starts, RectTransform kid) => starts.TryGetValue(kid, out var t) ? t : -1;

    [Fact]
    public void Three_children_start_a_step_fifth_apart_and_the_panel_reports_the_end_a_full_step_after_the_last()
    {
        var panel = Panel(3, out var kids);
        panel.startPosition = Value(ValueType.ScreenOuter, EntryPosition.Left);
        t0 = Time.Elapsed;
        panel.GameObject.SetActive(true);
        // The last child is already off screen on activation, although its own slide begins 0.08
        // seconds later; otherwise it would be seen at rest first.
        Assert.Equal(new Vector3(-1280, 0, 0), kids[2].LocalPosition);
        var starts = new Dictionary<RectTransform, float>();
        while (events.Count < 2 && Now < 2)
        {
            // Looks before stepping, so a tween attached during activation is recorded at time 0.
            // The 2 second limit ends the loop if an event does not come.
            foreach (var k in kids)
                if (!starts.ContainsKey(k) && k.GetComponent<TweenLocalARS>() != null) starts[k] = Now;
            Host.Step();
        }
        Assert.Equal(0, StartedAt(starts, kids[0]), 0.001f);
        Assert.Equal(0.04f, StartedAt(starts, kids[1]), 0.001f);
        Assert.Equal(0.08f, StartedAt(starts, kids[2]), 0.001f);
        Assert.Equal(("before", 0f), events[0]);
        Assert.Equal("after", events[1].what);
        // The starts lie 0.04 apart, a fifth of a 0.2 second step. The third child starts at 0.08,
        // and one full step later makes 0.28.
        Assert.Equal(0.28f, events[1].at, 0.001f);
        Host.Step(5);
        foreach (var k in kids) Near(Vector2.Zero, k.AnchoredPosition, 0.01f);
    }

    [Fact]
    public void A_child_laid_out_elsewhere_gets_a_wrapper_that_keeps_its_place_and_comes_back_to_it()
    {
        var panel = Panel(2, out var kids, new Vector2(100, 50));
        panel.startScale = Value(ValueType.FixedValue, value: new Vector3(0.1f, 0.1f, 0.1f));
        panel.startRotation = Value(ValueType.FixedValue, value: new Vector3(0, 0, 30));
        // Taken before activation, while the child is still where the layout put it, to compare
        // with where it ends.
        var before = Rt(panel.GameObject).GetChild(0) is RectTransform first ? first.WorldRect : default;
        panel.GameObject.SetActive(true);
        var wrapper = Assert.IsType<RectTransform>(kids[0].Parent);
        // The wrapper takes over the child's position and its place among the siblings, leaving
        // the child free to animate inside it. The second child stands at the default position,
        // needs no wrapper and stays directly under the panel.
        Assert.Equal("Kid0_place", wrapper.Name);
        Assert.Equal(new Vector2(100, 50), wrapper.AnchoredPosition);
        Assert.Equal(0, wrapper.GetSiblingIndex());
        Assert.Same(panel.Transform, kids[1].Parent);
        Host.Step(30);
        Near(before.Min, kids[0].WorldRect.Min, 0.01f);
        Near(before.Max, kids[0].WorldRect.Max, 0.01f);
        Assert.Equal(Quaternion.Identity, kids[0].LocalRotation);
    }

    [Fact]
    public void With_nothing_to_animate_both_events_come_at_once_and_nothing_moves()
    {
        var panel = Panel(2, out var kids, new Vector2(0, 0), new Vector2(0, 0));
        t0 = Time.Elapsed;
        panel.GameObject.SetActive(true);
        // No start value was set, so both events arrive during activation, before a frame has run.
        Assert.Equal(new[] { ("before", 0f), ("after", 0f) }, events);
        Host.Step(5);
        Assert.All(kids, k => Assert.Null(k.GetComponent<TweenLocalARS>()));
    }

    // ---- list ----

    private AnimatedList List(int rows)
    {
        // Rows exist before the component is added, and the children list is not filled by hand as
        // it is in Panel: the list gathers its rows itself. The object is inactive, so nothing
        // plays until a test activates it.
        var go = new GameObject("List", false, typeof(RectTransform), typeof(VerticalLayoutGroup));
        go.Transform.SetParent(Root, false);
        for (int i = 0; i < rows; i++) AddRow(go.Transform, i);
        var list = go.AddComponent<AnimatedList>();
        list.startScale = Value(ValueType.FixedValue, value: Vector3.Zero);
        list.Reset();
        Watch(list.BeforeAnimation, list.AfterAnimation);
        return list;
    }

    private static RectTransform AddRow(Transform list, int i)
    {
        var row = Rt(Ui("Row" + i, list));
        row.SizeDelta = new Vector2(300, 40);
        return row;
    }

    [Fact]
    public void A_row_added_after_the_entry_slides_in_on_its_own()
    {
        var list = List(2);
        t0 = Time.Elapsed;
        list.GameObject.SetActive(true);
        Assert.True(Host.RunUntil(() => events.Count == 2, 100));
        Host.Step(10);
        var row = AddRow(list.Transform, 2);
        Host.Step();
        Assert.Equal(Vector3.Zero, row.LocalScale);
        Assert.Equal(Vector3.One, list.children[0].LocalScale);
        // The third event is a new "before": the late row gets a run of its own, with its own pair
        // of events, while the rows already shown keep their full scale.
        Assert.Equal(3, events.Count);
        Assert.True(Host.RunUntil(() => events.Count == 4, 100));
        Assert.Equal(Vector3.One, row.LocalScale);
        Assert.Equal(Vector3.One, list.children[1].LocalScale);
    }

    [Fact]
    public void A_row_added_in_the_final_wait_is_revealed_before_the_end_is_reported()
    {
        var list = List(2);
        t0 = Time.Elapsed;
        list.GameObject.SetActive(true);
        // With two rows the second starts at 0.04 and the end is due at 0.24, so 0.12 falls in the
        // final wait. The 0.001 allows for rounding in the summed frame times.
        Host.RunUntil(() => Now >= 0.12f - 0.001f);
        var row = AddRow(list.Transform, 2);
        bool tweenedBeforeEnd = false;
        // Sampled inside the event, because a check after the loop could not tell whether the
        // tween came before or after the report.
        list.AfterAnimation.AddListener(() => tweenedBeforeEnd = row.GetComponent<TweenLocalARS>() != null);
        Assert.True(Host.RunUntil(() => events.Count == 2, 100));
        Assert.True(tweenedBeforeEnd);
        // The late row moves the end back by one step of 0.2, from 0.24 to 0.44.
        Assert.Equal(0.44f, events[1].at, 0.001f);
        Host.Step(15);
        Assert.Equal(Vector3.One, row.LocalScale);
    }

    [Fact]
    public void Rows_added_before_the_list_was_first_shown_wait_in_their_start_state_for_it()
    {
        var list = List(1);
        var row = AddRow(list.Transform, 1);
        // Checked without a frame and with the list still inactive: the row has to be hidden as it
        // is added, or it would flash at full size when the list appears.
        Assert.Equal(Vector3.Zero, row.LocalScale);
        Assert.Equal(2, list.children.Count);
        list.GameObject.SetActive(true);
        Assert.True(Host.RunUntil(() => events.Count == 2, 100));
        Host.Step(15);
        Assert.Equal(Vector3.One, row.LocalScale);
    }

    // ---- position slide ----

    [Fact]
    public void A_second_slide_restarts_from_where_the_object_stands_after_its_delay()
    {
        var go = Ui("Card");
        var slide = go.AddComponent<AnimateGUIPosition>();
        slide.runOnEnable = false;
        slide.To = new Vector3(100, 0, 0);
        slide.delay = 0.5f;
        slide.DoTween();
        // 20 frames are 0.4 seconds, inside the 0.5 second delay. 30 more reach 1.0, half a second
        // into the slide, where the card is halfway.
        Host.Step(20);
        Assert.Equal(0, go.Transform.LocalPosition.X, 0.01f);
        Host.Step(30);
        float halfway = go.Transform.LocalPosition.X;
        Assert.Equal(50, halfway, 2f);
        slide.DoTween();
        Host.Step(20);
        // The card stands still during the second delay, so the new call has also stopped the
        // first slide, which was only half done.
        Assert.Equal(halfway, go.Transform.LocalPosition.X, 0.01f);
        Host.Step(30);
        // The second slide covers the remaining 50, so its own halfway point is about 75.
        Assert.Equal(halfway + (100 - halfway) / 2, go.Transform.LocalPosition.X, 2f);
        Host.Step(30);
        Assert.Equal(100, go.Transform.LocalPosition.X, 0.01f);
    }
}
