/*
 * Checks the list of controls that ControlMap makes from the live UI, each with a path, a visible
 * rectangle and a point where a press reaches it, and the text form of that list. Tests build
 * controls under the canvas, step the host so that layout is current, then collect. The map counts
 * y downward from the top of the window while the pointer input counts it upward, so a click made
 * from a map point uses 720 minus y.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class ControlMapTests : UiTest
{
    /// <summary>A 200 x 100 button whose top-left corner is at window point (100, 50).</summary>
    private Button PlainButton(string name = "Play", Transform? parent = null)
    {
        // Anchors and pivot of (0, 1) measure from the parent's top-left corner with y pointing
        // up, so 50 down is written as -50.
        var b = Add<Button>(Rect(name, parent ?? CanvasRect, new(0, 1), new(0, 1), new(100, -50), new(200, 100), new(0, 1)));
        Add<Image>(b.RectTransform);
        return b;
    }

    /// <summary>
    /// The cast to a nullable makes a missing control come back as null; without it FirstOrDefault
    /// would return a zeroed struct that looks like a result.
    /// </summary>
    private static ControlRect? Find(string name) => ControlMap.Collect().Cast<ControlRect?>().FirstOrDefault(c => c!.Value.Name == name);

    [Theory]
    [InlineData("shown", true)]
    [InlineData("not interactable", false)]
    [InlineData("inactive", false)]
    [InlineData("group not interactable", false)]
    [InlineData("under a full-screen backdrop", false)]
    [InlineData("under a backdrop that lets the pointer through", true)]
    public void A_control_is_listed_only_while_a_press_on_it_would_reach_it(string state, bool listed)
    {
        var b = PlainButton();
        switch (state)
        {
            case "not interactable": b.Interactable = false; break;
            case "inactive": b.GameObject.SetActive(false); break;
            case "group not interactable": Add<CanvasGroup>(b.RectTransform).Interactable = false; break;
            case "under a full-screen backdrop":
            case "under a backdrop that lets the pointer through":
                // The cover is created after the button under the same parent, so it lies on top,
                // and its stretched anchors make it fill the canvas.
                var cover = Rect("Backdrop", CanvasRect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
                Add<Image>(cover);
                if (state.Contains("through")) Add<CanvasGroup>(cover).BlocksRaycasts = false;
                break;
        }
        Host.Step();
        var found = Find("Play");
        Assert.Equal(listed, found != null);
        // The last two numbers are the click point, here the middle of the button: 100 + 200 / 2
        // and 50 + 100 / 2.
        if (listed) Assert.Equal(new ControlRect("Canvas/Play", 100, 50, 200, 100, 200, 100), found);
    }

    [Fact]
    public void A_control_half_out_of_a_mask_is_listed_by_its_visible_part_and_one_wholly_out_is_not()
    {
        var view = Rect("View", CanvasRect, new(0, 1), new(0, 1), new(100, -50), new(200, 60), new(0, 1));
        Add<RectMask2D>(view);
        // The button is 100 high in a view of 60, so only its upper 60 stay visible and the listed
        // height is 60.
        PlainButton("Half", view).RectTransform.AnchoredPosition = new Vector2(0, 0);
        // Starting 200 below the top of a view only 60 high, this one has no visible part left.
        PlainButton("Gone", view).RectTransform.AnchoredPosition = new Vector2(0, -200);
        Host.Step();
        var half = Find("Half")!.Value;
        Assert.Equal((100, 50, 200, 60), (half.X, half.Y, half.Width, half.Height));
        Assert.True(half.Contains(half.ClickX, half.ClickY));
        Assert.Null(Find("Gone"));
    }

    [Fact]
    public void A_control_whose_middle_is_covered_gives_a_click_point_that_reaches_it()
    {
        var b = PlainButton();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // A badge over the middle third of the button.
        Add<Image>(Rect("Badge", CanvasRect, new(0, 1), new(0, 1), new(160, -80), new(80, 40), new(0, 1)));
        Host.Step();
        var c = Find("Play")!.Value;
        // The badge spans x 160 to 240 and y 80 to 120, which hides the middle at (200, 100), so
        // another point must be chosen. The click below shows that it really reaches the button.
        Assert.NotEqual((200, 100), (c.ClickX, c.ClickY));
        Click(new Vector2(c.ClickX, 720 - c.ClickY));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_takes_the_pointer_on_its_label()
    {
        var t = UIFactory.Toggle(CanvasRect, "Sound", "Sound effects", 100, -50, width: 240);
        Host.Step();
        var c = Find("Sound")!.Value;
        Assert.Equal((c.X + c.Width / 2, c.Y + c.Height / 2), (c.ClickX, c.ClickY));
        // Well right of the box, on the words.
        Click(new Vector2(c.X + 180, 720 - c.ClickY));
        Assert.True(t.IsOn);
    }

    [Fact]
    public void The_map_text_reads_back_with_paths_that_hold_spaces_and_the_pointer()
    {
        var controls = new List<ControlRect>
        {
            new("Canvas/Text Area/Send button", 10, 20, 30, 40, 25, 40),
            new("Gallery/List", -5, 0, 1280, 720, 640, 360),
        };
        var text = ControlMap.Format(controls, 1280, 720, new PointerState(5, 6, true));
        Assert.StartsWith("screen 1280 720\npointer 5 6 1\n", text);
        // The unfinished last line is skipped and the complete ones still parse. The paths hold
        // spaces and one x is negative, so a parser that split at every space or expected only
        // digits would fail here.
        Assert.Equal(controls, ControlMap.Parse(text + "half a line\n"));
        Assert.Equal(new PointerState(5, 6, true), ControlMap.ParsePointer(text));
        // Without a pointer state the text has no pointer line, and reading it gives null instead
        // of a pointer at zero.
        Assert.Null(ControlMap.ParsePointer(ControlMap.Format(controls, 1280, 720)));
        Assert.Equal("Send button", controls[0].Name);
    }
    [Theory]
    [InlineData("its own name")]
    [InlineData("a parent's name")]
    [InlineData("a parent named like its path")]
    [InlineData("another parent")]
    public void A_listed_path_follows_a_change_of_names_or_parents_after_it_was_listed(string change)
    {
        var panel = Rect("Panel", CanvasRect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var b = PlainButton("Play", panel);
        // The same two lists go into both Collect calls. Assert.Single on the second result shows
        // that a call replaces the old entries instead of adding to them.
        var found = new List<ControlRect>();
        var hits = new List<RaycastResult>();
        Host.Step();
        ControlMap.Collect(found, hits);
        Assert.Equal("Canvas/Panel/Play", Assert.Single(found).Path);
        string expected;
        switch (change)
        {
            case "its own name": b.GameObject.Name = "Start"; expected = "Canvas/Panel/Start"; break;
            case "a parent's name": panel.GameObject.Name = "Page"; expected = "Canvas/Page/Play"; break;
            // The old path's text ends the new one: "Canvas/Panel" as one name under the canvas.
            case "a parent named like its path": panel.GameObject.Name = "Canvas/Panel"; expected = "Canvas/Canvas/Panel/Play"; break;
            default:
                b.RectTransform.SetParent(CanvasRect, false);
                expected = "Canvas/Play";
                break;
        }
        // The second listing comes one frame after the change, and a path remembered from the
        // first must not survive it.
        Host.Step();
        ControlMap.Collect(found, hits);
        Assert.Equal(expected, Assert.Single(found).Path);
    }
}
