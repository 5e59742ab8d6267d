/*
 * Checks how pointer and Tab input travel through the UI: which object a press reaches, the order
 * in which handlers hear of it, how selection moves, and how listeners are called. Tests place
 * controls on a 1280 x 720 canvas, step the host so they can be hit, inject input and compare the
 * recorded events. Input shows only after a step, so presses, moves and releases are stepped one
 * by one. Positions count y upward, and 720 minus a distance gives a point measured from the top.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class EventTests : UiTest
{
    /// <summary>
    /// Both buttons are centred on (640, 360). The front one is created later and so lies on top,
    /// covering x 590 to 690, while the back one reaches from 540 to 740. The final step makes them
    /// ready to be hit.
    /// </summary>
    private (Button back, Button front) TwoButtons()
    {
        var back = Add<Button>(Rect("back", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200)));
        Add<Image>(back.RectTransform);
        var front = Add<Button>(Rect("front", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100)));
        Add<Image>(front.RectTransform);
        Host.Step();
        return (back, front);
    }

    /// <summary>
    /// The two switches differ in what happens to the press: a group that is not interactable still
    /// swallows it, so nobody is clicked, while one that does not block lets it fall through to the
    /// button behind.
    /// </summary>
    [Theory]
    [InlineData("plain", true, true, "front")]
    [InlineData("group not interactable", false, true, "")]
    [InlineData("group does not block", true, false, "back")]
    public void Clicks_reach_the_top_most_target_unless_a_group_stops_them(string _, bool interactable, bool blocks, string expected)
    {
        var (back, front) = TwoButtons();
        var group = Add<CanvasGroup>(front.RectTransform);
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        var clicks = new List<string>();
        back.OnClick.AddListener(() => clicks.Add("back"));
        front.OnClick.AddListener(() => clicks.Add("front"));
        Click(new Vector2(640, 360));
        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// Notes each pointer event by a short name, so that a whole gesture can be compared as one
    /// string.
    /// </summary>
    private sealed class Probe : GameBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerEnter(PointerEventData e) => Seen.Add("enter");
        public void OnPointerExit(PointerEventData e) => Seen.Add("exit");
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
        public void OnDrag(PointerEventData e) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
        public void OnScroll(PointerEventData e) => Seen.Add("scroll");
    }

    [Fact]
    public void Events_bubble_from_a_child_graphic_to_the_parent_handler_in_order()
    {
        var parent = Rect("parent", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var probe = Add<Probe>(parent);
        // Only the child has an image to hit; the probe on its parent hears of the events because
        // they pass upward.
        Add<Image>(Rect("child", parent, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 50)));
        Host.Step();
        Host.Input.MoveMouse(new Vector2(640, 360)); Host.Step();
        Host.Input.Scroll(new Vector2(0, 1)); Host.Step();
        Host.Input.MouseDown(); Host.Step();
        // Fifteen pixels are enough to start a drag, and the begin and the first drag event arrive
        // in the same frame. The pointer is still on the child, which reaches to x 665.
        Host.Input.MoveMouse(new Vector2(655, 360)); Host.Step();
        Host.Input.MouseUp(); Host.Step();
        Host.Input.MoveMouse(new Vector2(10, 10)); Host.Step();
        // The release still counts as a click after the drag because it lands on the object that
        // was pressed. Up and click come before the end of the drag.
        Assert.Equal("enter,scroll,down,begin,drag,up,click,end,exit", string.Join(",", probe.Seen));
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(10, 10)));
        Assert.True(EventSystem.IsPointerOverUI(new Vector2(640, 360)));
    }

    [Fact]
    public void Tab_moves_the_selection_and_toggles_in_a_group_exclude_each_other()
    {
        var group = Add<ToggleGroup>(Rect("group", CanvasRect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // The centres lie at x 100, 200 and 300, 50 below the top, which is where the clicks
            // below are aimed.
            var t = Add<Toggle>(Rect("t" + i, group.RectTransform, new(0, 1), new(0, 1), new(100 + 100 * i, -50), new(80, 40)));
            Add<Image>(t.RectTransform);
            t.Group = group;
            return t;
        }).ToArray();
        Host.Step();
        var changes = new List<string>();
        foreach (var t in toggles) t.OnValueChanged.AddListener(on => changes.Add($"{t.Name}={on}"));
        Click(new Vector2(100, 720 - 50));
        Click(new Vector2(300, 720 - 50));
        // Choosing t2 reports t0 going off before t2 coming on, so listeners do not hear of two
        // toggles being on at once.
        Assert.Equal("t0=True,t0=False,t2=True", string.Join(",", changes));
        Click(new Vector2(300, 720 - 50));
        Assert.True(toggles[2].IsOn);  // the group keeps one on

        Assert.Same(toggles[2].GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // Tab on the last toggle wraps round to the first. The key is released in a frame of its
        // own so that the next Tab counts as a new press.
        Host.Input.KeyDown(Key.Tab); Host.Step(); Host.Input.KeyUp(Key.Tab); Host.Step();
        Assert.Same(toggles[0].GameObject, EventSystem.Current.CurrentSelectedGameObject);
        // With Shift held Tab goes backward, and from the first toggle it wraps to the last.
        Host.Input.KeyDown(Key.LeftShift); Host.Input.KeyDown(Key.Tab); Host.Step();
        Assert.Same(toggles[2].GameObject, EventSystem.Current.CurrentSelectedGameObject);

        foreach (var t in toggles) t.OnValueChanged.RemoveAllListeners();
        toggles[1].IsOn = true;
        // The count is still the three changes from the clicks: the removed listeners hear nothing
        // of a toggle set from code.
        Assert.Equal(3, changes.Count);
    }

    /// <summary>
    /// The click is 116 below the top in every row, so only x and the interactable switch decide
    /// the outcome. The gap row matters because neither the box nor the label lies there, yet the
    /// press must still count.
    /// </summary>
    [Theory]
    [InlineData("box", 114, true, true)]
    [InlineData("label", 200, true, true)]
    [InlineData("gap between box and label", 134, true, true)]
    [InlineData("right of the toggle", 310, true, false)]
    [InlineData("label of a switched-off toggle", 200, false, false)]
    public void A_press_anywhere_on_a_toggle_flips_it_its_label_included(string where, float x, bool interactable, bool flips)
    {
        // The factory's label is a text that takes no pointer, like most labels.
        var toggle = UIFactory.Toggle(CanvasRect, "Sound", "Sound", 100, -100);
        toggle.Interactable = interactable;
        Host.Step();
        Click(new Vector2(x, 720 - 116));
        Assert.True(toggle.IsOn == flips, where);
    }

    /// <summary>
    /// Needs no members: registering it with AddTabHandler is what makes it hold Tab.
    /// </summary>
    private sealed class TabOwner : GameBehaviour { }

    [Fact]
    public void Tab_is_left_to_an_active_tab_handler_and_comes_back_when_it_goes()
    {
        var buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var b = Add<Button>(Rect("b" + i, CanvasRect, new(0, 1), new(0, 1), new(100 + 100 * i, -50), new(80, 40)));
            Add<Image>(b.RectTransform);
            return b;
        }).ToArray();
        var owner = new GameObject("owner").AddComponent<TabOwner>();
        EventSystem.AddTabHandler(owner);
        Host.Step();
        buttons[0].Select();
        // Press and release get a frame each, so every call is one separate key press.
        void Tab() { Host.Input.KeyDown(Key.Tab); Host.Step(); Host.Input.KeyUp(Key.Tab); Host.Step(); }
        GameObject? Selected() => EventSystem.Current!.CurrentSelectedGameObject;

        // The registered owner is active, so the selection stays on the first button.
        Tab();
        Assert.Same(buttons[0].GameObject, Selected());
        owner.Enabled = false;   // a disabled handler does not hold Tab
        Tab();
        Assert.Same(buttons[1].GameObject, Selected());
        owner.Enabled = true;
        Tab();
        Assert.Same(buttons[1].GameObject, Selected());
        // The owner is destroyed without being taken off the list first, and a destroyed handler
        // must not go on holding Tab.
        EngineObject.DestroyImmediate(owner.GameObject);
        Tab();
        Assert.Same(buttons[2].GameObject, Selected());

        var second = new GameObject("second").AddComponent<TabOwner>();
        EventSystem.AddTabHandler(second);
        EventSystem.RemoveTabHandler(second);
        // The second owner is still active, so only its removal lets Tab through, and the
        // selection wraps from the last button to the first.
        Tab();
        Assert.Same(buttons[0].GameObject, Selected());
    }

    [Fact]
    public void Cloned_buttons_have_their_own_listeners()
    {
        var template = Add<Button>(Rect("b", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100)));
        Add<Image>(template.RectTransform);
        var counter = template.GameObject.AddComponent<ClickCounter>();
        // The listener is a method of a component on the template itself. Cloning must point the
        // copy at the clone's own counter, or clicks on the clone would count on the template.
        template.OnClick.AddListener(counter.Count);
        var clone = EngineObject.Instantiate(template.GameObject, CanvasRect);
        clone.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 0);
        // An extra listener on the clone must not show up in the template's count, which would
        // happen if both shared one list.
        clone.GetComponent<Button>()!.OnClick.AddListener(() => { });
        Host.Step();
        // The clone was moved 300 to the right of the centre, to x 940, and the template ends at
        // 690, so only the clone is hit.
        Click(new Vector2(940, 360));
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, clone.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(1, template.OnClick.ListenerCount);
    }

    private sealed class ClickCounter : GameBehaviour
    {
        public int Clicks;
        public void Count() => Clicks++;
    }
    /// <summary>
    /// Keeps the click count of each event, since the running number is what tells a double click
    /// from two single ones.
    /// </summary>
    private sealed class ClickCountProbe : GameBehaviour, IPointerClickHandler
    {
        public readonly List<int> Counts = new();
        public void OnPointerClick(PointerEventData e) => Counts.Add(e.ClickCount);
    }

    [Fact]
    public void Quick_clicks_on_one_target_count_up_and_a_pause_starts_again()
    {
        var target = Rect("target", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        Add<Image>(target);
        var probe = Add<ClickCountProbe>(target);
        Host.Step();
        Click(new Vector2(640, 360));
        Click(new Vector2(640, 360));
        // Thirty frames are a long enough pause for the next click to start again at 1.
        Host.Step(30);
        Click(new Vector2(640, 360));
        Assert.Equal(new[] { 1, 2, 1 }, probe.Counts);
    }
    [Fact]
    public void A_button_scaled_to_nothing_takes_no_clicks()
    {
        var (back, front) = TwoButtons();
        front.RectTransform.LocalScale = Vector3.Zero;   // popping in, not grown yet
        var clicks = new List<string>();
        back.OnClick.AddListener(() => clicks.Add("back"));
        front.OnClick.AddListener(() => clicks.Add("front"));
        // This point would lie inside the front button at full size, which spans 590 to 690 by 310
        // to 410, so the click shows that the scale is taken into account.
        Click(new Vector2(600, 330));
        Assert.Equal("back", string.Join(",", clicks));
        // Finding the local point means undoing a scale of zero; the answer must be a plain no,
        // even for a point far from the button.
        Assert.False(front.RectTransform.ContainsScreenPoint(new Vector2(10, 10)));
    }

    [Fact]
    public void Listeners_changed_during_a_call_count_from_the_next_call_on()
    {
        var calls = new List<string>();
        var ev = new UIEvent();
        Action late = () => calls.Add("late");
        // The variable must exist before the lambda that names it, because the listener removes
        // itself by that same reference.
        Action first = null!;
        first = () => { calls.Add("first"); ev.RemoveListener(first); ev.AddListener(late); };
        ev.AddListener(first);
        ev.AddListener(() => calls.Add("second"));
        // The first call runs the listeners as they stood at its start: removing first does not
        // skip second, and late is not called yet. The next call gives second, then late, since
        // late was added at the end. After all are removed, the third call adds nothing.
        ev.Invoke();
        ev.Invoke();
        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal("first,second,second,late", string.Join(",", calls));
    }
}
