/*
 * Covers three ways of moving between controls: pages that cross-fade by index, tab buttons that
 * keep one selected index, and keyboard navigation with Tab. The two groups take their items from
 * child objects, so the helpers create the children while the group is off, write the index field
 * directly and then activate it, which makes the group start from a prepared state. Later changes
 * go through the Index property, a tap or a key press. Page fades use game time, and the expected
 * alphas follow from AlphaSpeed and default frames of about 1/60 s.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.HUD;

namespace Kinfold.Tests.Foundation.Hud;

public sealed class TabPagesGroupTests : HudTest
{
    /// <summary>
    /// Writing the index field sets the starting page without a switch. The step at the end lets
    /// the group start, so with a fade speed the first page is already one frame into its fade when
    /// this returns.
    /// </summary>
    private TabPagesGroup Pages(float alphaSpeed, int index, int count = 3)
    {
        var go = Ui("Pages");
        go.SetActive(false);
        for (int i = 0; i < count; i++) Ui("P" + i, go.Transform);
        var g = go.AddComponent<TabPagesGroup>();
        g.AlphaSpeed = alphaSpeed;
        g.index = index;
        go.SetActive(true);
        Host.Step();
        return g;
    }

    private static bool[] Active(TabPagesGroup g) => g.m_PageChildren.Select(p => p.GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// A page without a CanvasGroup cannot be faded and counts as fully opaque.
    /// </summary>
    private static float AlphaOf(TabPagesGroup g, int i) => g.m_PageChildren[i].GetComponent<CanvasGroup>()?.Alpha ?? 1f;

    [Fact]
    public void Minus_one_hides_every_page_and_leaves_no_current_page()
    {
        var g = Pages(0f, 1);
        Assert.Equal(new[] { false, true, false }, Active(g));
        Assert.Same(g.m_PageChildren[1], g.CurrentPage);

        g.Index = -1;
        Assert.Equal(new[] { false, false, false }, Active(g));
        Assert.Null(g.CurrentPage);
        // An index past the last page gives no current page, just as -1 does.
        g.Index = 7;
        Assert.Null(g.CurrentPage);
    }

    [Fact]
    public void The_first_page_fades_in_at_start_and_a_fade_runs_in_game_time_only()
    {
        var g = Pages(2f, 0);
        // One frame at speed 2 gives 2 / 60, about 0.03; the 29 frames that follow complete the 30
        // needed for full alpha.
        Assert.InRange(AlphaOf(g, 0), 0.01f, 0.1f);
        Host.Step(29);
        Assert.Equal(1f, AlphaOf(g, 0));

        g.Index = 1;
        Assert.Same(g.m_PageChildren[1], g.CurrentPage);
        // Halfway, 15 × 2 / 60 = 0.5: the old and the new page are both active and their alphas
        // add up to one.
        Host.Step(15);
        Assert.Equal(new[] { true, true, false }, Active(g));
        Assert.InRange(AlphaOf(g, 1), 0.45f, 0.55f);
        Assert.Equal(1f, AlphaOf(g, 0) + AlphaOf(g, 1), 4);

        Time.TimeScale = 0f;
        float held = AlphaOf(g, 1);
        Host.Step(30);
        Assert.Equal(held, AlphaOf(g, 1));
        Time.TimeScale = 1f;
        // With the 15 frames before the stop this makes 31, just past the end of the fade. Now the
        // old page is switched off and lastIndex moves on to the new one.
        Host.Step(16);
        Assert.Equal(new[] { false, true, false }, Active(g));
        Assert.Equal(1, g.lastIndex);
    }

    [Fact]
    public void Writing_the_same_index_again_does_not_restart_the_fade()
    {
        var g = Pages(2f, 0);
        Host.Step(30);
        g.Index = 1;
        Host.Step(10);
        // Ten frames reach about 0.33. A restart would drop the alpha to about 0.03 after the next
        // frame, which the comparison would catch.
        float reached = AlphaOf(g, 1);
        g.Index = 1;
        Host.Step();
        Assert.True(AlphaOf(g, 1) > reached);
    }

    [Fact]
    public void A_quick_second_switch_fades_the_new_page_over_the_old_one_and_drops_the_middle_one()
    {
        var g = Pages(2f, 0);
        Host.Step(30);
        g.Index = 1;
        Host.Step(5);
        // The first fade has not finished, so lastIndex is still 0. Page 0 remains the one being
        // left, page 1 is switched off at once, and page 2 starts from near zero.
        g.Index = 2;
        Host.Step();
        Assert.Equal(new[] { true, false, true }, Active(g));
        Assert.Equal(0, g.lastIndex);
        Assert.InRange(AlphaOf(g, 2), 0.01f, 0.1f);
        Host.Step(40);
        Assert.Equal(new[] { false, false, true }, Active(g));
    }

    [Fact]
    public void A_group_switched_off_mid_fade_comes_back_steady()
    {
        var g = Pages(2f, 0);
        Host.Step(30);
        g.Index = 1;
        Host.Step(10);

        // Switching the group off ends the fade at once in its final state: target page opaque,
        // old page off. Otherwise a half-faded pair would remain when the group returns.
        g.GameObject.SetActive(false);
        Assert.Equal(new[] { false, true, false }, Active(g));
        Assert.Equal(1f, AlphaOf(g, 1));

        g.GameObject.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { false, true, false }, Active(g));
        Assert.Equal(1f, AlphaOf(g, 1));
        Assert.Equal(1, g.lastIndex);
    }

    [Fact]
    public void A_group_destroyed_mid_fade_goes_quietly()
    {
        var g = Pages(2f, 0);
        Host.Step(30);
        g.Index = 1;
        Host.Step(10);
        // The pages go while a fade still refers to them; the following frames must log no error.
        EngineObject.DestroyImmediate(g.GameObject);
        Host.Step(5);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_component_disabled_mid_fade_also_settles()
    {
        var g = Pages(2f, 0);
        Host.Step(30);
        g.Index = 2;
        Host.Step(10);
        // Only the component is disabled here and the object stays active, yet the fade must still
        // end on its target page.
        g.Enabled = false;
        Host.Step(5);
        Assert.Equal(new[] { false, false, true }, Active(g));
        Assert.Equal(1f, AlphaOf(g, 2));
    }
}

public sealed class TabButtonsGroupTests : HudTest
{
    /// <summary>
    /// The listener is attached before activation so that changes raised during start are recorded
    /// too.
    /// </summary>
    private TabButtonsGroup Buttons(int startIndex, int index, List<int> raised, int count = 3)
    {
        var go = Ui("Tabs");
        go.SetActive(false);
        for (int i = 0; i < count; i++) Ui("B" + i, go.Transform, typeof(Image), typeof(Button));
        var g = go.AddComponent<TabButtonsGroup>();
        g.StartIndex = startIndex;
        g.index = index;
        g.onIndexChanged.AddListener(raised.Add);
        go.SetActive(true);
        Host.Step();
        return g;
    }

    /// <summary>
    /// Submitting presses the button directly, so a tap needs no pointer position and no frame.
    /// </summary>
    private static void Tap(Button b) => b.OnSubmit(new BaseEventData(EventSystem.Current!));

    [Theory]
    [InlineData(-1, new[] { 0, 0 })]
    [InlineData(0, new[] { 0 })]
    public void Start_raises_the_change_once_or_twice(int index, int[] expected)
    {
        var raised = new List<int>();
        var g = Buttons(0, index, raised);
        Assert.Equal(expected, raised);
        // The selected tab is the one that cannot be pressed, which is how the tests recognise it.
        Assert.Equal(new[] { false, true, true }, g.m_TabChildren.Select(b => b.Interactable).ToArray());
    }

    [Fact]
    public void Tapping_a_tab_selects_it_and_tapping_the_selected_one_does_nothing()
    {
        var raised = new List<int>();
        var g = Buttons(0, 0, raised);
        raised.Clear();

        Tap(g.m_TabChildren[2]);
        Assert.Equal(2, g.Index);
        Assert.Equal(new[] { 2 }, raised);
        Assert.Equal(new[] { true, true, false }, g.m_TabChildren.Select(b => b.Interactable).ToArray());

        Tap(g.m_TabChildren[2]);
        Assert.Equal(new[] { 2 }, raised);
        // The helper adds only an Image and a Button, so the group itself must have put this
        // component on the tab.
        Assert.NotNull(g.m_TabChildren[2].GetComponent<TabButtonCtrl>());
    }

    [Fact]
    public void A_button_gone_from_the_list_selects_none()
    {
        var raised = new List<int>();
        var g = Buttons(0, 0, raised);
        var b1 = g.m_TabChildren[1];
        // Moving the button out drops it from the list, but its tap still reaches the group. It is
        // not found there, so the index becomes -1 and the remaining tabs are pressable.
        b1.Transform.SetParent(Root, false);
        Assert.Equal(2, g.m_TabChildren.Count);

        Tap(b1);
        Assert.Equal(-1, g.Index);
        Assert.All(g.m_TabChildren, b => Assert.True(b.Interactable));
        Assert.Equal(-1, raised[^1]);
    }

    [Fact]
    public void A_rebuild_taps_the_selected_tab_that_was_still_pressable()
    {
        var raised = new List<int>();
        var g = Buttons(0, 0, raised);
        int clicks = 0;
        var extra = Ui("B3", Root, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        extra.OnClick.AddListener(() => clicks++);
        // Index 3 points past the three buttons until the fourth arrives. Adding that child
        // rebuilds the list at once, and since the button now selected is still pressable, the
        // group taps it, which raises its own click event.
        g.index = 3;
        extra.Transform.SetParent(g.Transform, false);
        Assert.Equal(1, clicks);
        Assert.False(extra.Interactable);
        Assert.True(g.isValidIndex(3));
        Assert.False(g.isValidIndex(4));
    }
}

public sealed class TabNavigatorTests : HudTest
{
    private readonly Selectable[] controls;
    private readonly UITabNavigator navigator;

    // A form: two buttons, a text field, a button; the navigator on an object of its own.
    public TabNavigatorTests()
    {
        controls = new Selectable[]
        {
            Ui("First", typeof(Button)).GetComponent<Button>()!,
            Ui("Second", typeof(Button)).GetComponent<Button>()!,
            Ui("Name", typeof(InputField)).GetComponent<InputField>()!,
            Ui("Last", typeof(Button)).GetComponent<Button>()!,
        };
        navigator = new GameObject("Navigator").AddComponent<UITabNavigator>();
        // One frame lets the navigator start and pick up the current event system.
        Host.Step();
    }

    /// <summary>
    /// Shift goes down before Tab so that both are held in the frame that reads Tab. The second
    /// step takes in the releases, so the next call counts as a new press.
    /// </summary>
    private void Press(bool shift = false)
    {
        if (shift) Host.Input.KeyDown(Key.LeftShift);
        Host.Input.KeyDown(Key.Tab);
        Host.Step();
        Host.Input.KeyUp(Key.Tab);
        Host.Input.KeyUp(Key.LeftShift);
        Host.Step();
    }

    /// <summary>
    /// The position in the form, or -1 when none of the four controls is selected.
    /// </summary>
    private int Selected() => Array.FindIndex(controls, c => c.GameObject == EventSystem.Current!.CurrentSelectedGameObject);

    [Fact]
    public void Tab_moves_one_control_down_and_past_the_last_goes_to_the_first()
    {
        Assert.Same(EventSystem.Current, navigator.system);
        controls[0].Select();
        Press();
        Assert.Equal(1, Selected());   // once: the event system does not move it again
        Press();
        Assert.Equal(2, Selected());
        // A text field also takes the input focus, and the next Tab must still leave it.
        Assert.True(((InputField)controls[2]).IsFocused);
        Press();
        Assert.Equal(3, Selected());
        Press();
        Assert.Equal(0, Selected());
    }

    [Fact]
    public void Shift_tab_moves_up_and_stays_on_the_first()
    {
        controls[3].Select();
        Press(shift: true);
        Assert.Equal(2, Selected());
        // Going up does not wrap: from the first control Shift+Tab stays where it is, although Tab
        // wraps from the last to the first.
        controls[0].Select();
        Press(shift: true);
        Assert.Equal(0, Selected());
    }

    [Fact]
    public void Without_a_selection_tab_does_nothing_and_a_disabled_navigator_gives_tab_back()
    {
        Press();
        Assert.Equal(-1, Selected());
        // Shift+Tab from the first control tells the two apart: the navigator would stay at 0,
        // while the event system goes to 3.
        navigator.Enabled = false;
        controls[0].Select();
        Press(shift: true);
        Assert.Equal(3, Selected());   // the event system's own Tab, which wraps
    }
}
