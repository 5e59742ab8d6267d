/*
 * Drives input fields, sliders, scroll views and recycling lists and checks the state they end up
 * in. Builder methods place one widget at the centre of the 1280x720 canvas, so the screen point
 * (640, 360) hits it. Tests then either call the widget directly, as with Insert and EditKey, or
 * feed Host.Input and step frames so that the input reaches it the way a player's would. Input
 * sent through the host does nothing until a step, so a key or button is held down over one.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class WidgetTests : UiTest
{
    /// <summary>
    /// The text stretches with the 300x40 box but stays 10 narrower and 6 lower. A limit of 0 sets
    /// no bound, which the test that inserts 60 letters relies on.
    /// </summary>
    private InputField Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var rt = Rect("field", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 40));
        Add<Image>(rt);
        var f = Add<InputField>(rt);
        var text = Add<Text>(Rect("Text", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, -6)));
        f.TextComponent = text;
        f.ContentType = type;
        f.CharacterLimit = limit;
        Host.Step();
        return f;
    }

    // Steps: "t:text" types, "k:Key" presses a key, "K:Key" presses with Shift held.
    [Theory]
    [InlineData("insert", "", "t:abc", "abc", 3)]
    [InlineData("backspace", "abc", "k:Backspace", "ab", 2)]
    [InlineData("delete at home", "abc", "k:Home k:Delete", "bc", 0)]
    [InlineData("insert in the middle", "ac", "k:Left t:b", "abc", 2)]
    [InlineData("end after home", "abc", "k:Home k:End t:d", "abcd", 4)]
    [InlineData("selection replaced", "hello", "k:End K:Left K:Left t:p", "help", 4)]
    [InlineData("select all replaced", "hello", "t:x", "x", 1)]
    [InlineData("character limit", "", "t:abcdefgh", "abcde", 5)]
    [InlineData("email filter", "", "t:a,b@c@d..e", "ab@cd.e", 7)]
    public void Editing_keys_change_text_and_caret(string _, string start, string steps, string expected, int caret)
    {
        var f = Field(steps.Contains('@') ? ContentType.EmailAddress : ContentType.Standard, _ == "character limit" ? 5 : 0);
        f.Value = start;
        f.ActivateInputField();   // selects everything, as a first click does
        // End drops the selection and puts the caret after the start text; otherwise the first
        // typed letter would replace all of it.
        if (_ != "select all replaced") f.EditKey(Key.End);
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Skips the colon at index 1. For "hello", two Shift+Left from the end select "lo",
            // and typing "p" replaces them: "help" with the caret at 4. Typed text cannot hold a
            // space, since spaces separate the steps.
            var (kind, arg) = (step[0], step[2..]);
            if (kind == 't') f.Insert(arg);
            else f.EditKey(Enum.Parse<Key>(arg), shift: kind == 'K');
        }
        Assert.Equal(expected, f.Value);
        Assert.Equal(caret, f.CaretPosition);
    }

    /// <summary>
    /// The handler sets Value while the field is still reporting a change. "ab12" shrinks to "ab",
    /// so the caret has to come back to 2; at 4 it would point past the end of the text. The edits
    /// that follow show that the field still works from there: "abc", "ab", "abd".
    /// </summary>
    [Fact]
    public void A_change_handler_that_trims_the_text_leaves_the_field_editable()
    {
        var f = Field();
        // Game code cleaning what is typed, as a name field refusing digits would.
        f.OnValueChanged.AddListener(v => f.Value = new string(v.Where(c => !char.IsDigit(c)).ToArray()));
        f.ActivateInputField();
        f.Insert("ab12");
        Assert.Equal("ab", f.Value);
        Assert.Equal(2, f.CaretPosition);
        f.Insert("c");
        f.EditKey(Key.Backspace);
        f.Insert("d");
        Assert.Equal("abd", f.Value);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The three letters arrive in one frame and count as one change, so two changes are expected
    /// in all. Listeners get the real text, while the text component holds one star for each
    /// letter.
    /// </summary>
    [Fact]
    public void Typing_through_the_keyboard_masks_passwords_and_ends_on_enter()
    {
        var f = Field(ContentType.Password);
        var changes = new List<string>();
        var ended = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ended.Add);
        Click(new Vector2(640, 360));
        Assert.True(f.IsFocused);
        Host.Input.TypeText("pw1");
        Host.Step();
        Host.Input.KeyDown(Key.Backspace); Host.Step(); Host.Input.KeyUp(Key.Backspace);
        Assert.Equal("***".Length - 1, f.TextComponent!.Value.Length);
        Assert.Equal("**", f.TextComponent.Value);
        Host.Input.KeyDown(Key.Enter); Host.Step(); Host.Input.KeyUp(Key.Enter); Host.Step();
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "pw1", "pw" }, changes);
        Assert.Equal(new[] { "pw" }, ended);

        // A field that is not interactable must refuse the focus that the same click gave it
        // before.
        f.Interactable = false;
        Click(new Vector2(640, 360));
        Assert.False(f.IsFocused);
    }

    [Theory]
    [InlineData(false, "ab", "ab")]
    [InlineData(true, "a\nb", "a\nb\n")]
    public void Only_a_multi_line_field_keeps_line_feeds_and_Shift_Enter_types_one(bool multiLine, string value, string afterShiftEnter)
    {
        var f = Field();
        // Set before Value, because the assignment already filters by it: "a\r\nb" becomes "ab" in
        // a one-line field and "a\nb" in a multi-line one.
        f.MultiLine = multiLine;
        f.Value = "a\r\nb";
        Assert.Equal(value, f.Value);
        Click(new Vector2(640, 360));
        // The click selects the whole text, so without End the line feed would replace it and not
        // follow it.
        f.EditKey(Key.End);
        Host.Input.KeyDown(Key.LeftShift);
        Host.Input.KeyDown(Key.Enter); Host.Step(); Host.Input.KeyUp(Key.Enter); Host.Step();
        Host.Input.KeyUp(Key.LeftShift); Host.Step();
        Assert.Equal(afterShiftEnter, f.Value);
        // Shift+Enter ends the editing of a one-line field, as Enter does.
        Assert.Equal(multiLine, f.IsFocused);
    }

    /// <summary>
    /// Overflow keeps the 60 letters on one line, far wider than the box. The caret's place in the
    /// text is turned into a screen position and must lie between 490 and 790, the edges of the 300
    /// wide field around 640. No frame is stepped after the edits, so the slide must happen within
    /// them. Home brings the text back to offset 0.
    /// </summary>
    [Fact]
    public void Long_text_slides_to_keep_the_caret_in_the_box()
    {
        var f = Field();
        f.TextComponent!.HorizontalOverflow = HorizontalWrapMode.Overflow;
        f.ActivateInputField();
        f.Insert(new string('w', 60));
        var area = f.RectTransform.Rect;
        var text = f.TextComponent.RectTransform;
        float caretOnScreen = text.TransformPoint(new Vector3(f.CaretX(f.CaretPosition), 0, 0)).X;
        Assert.InRange(caretOnScreen, 640 + area.XMin, 640 + area.XMax + 0.5f);
        f.Insert("w");
        caretOnScreen = text.TransformPoint(new Vector3(f.CaretX(f.CaretPosition), 0, 0)).X;
        Assert.InRange(caretOnScreen, 640 + area.XMin, 640 + area.XMax + 0.5f);
        f.EditKey(Key.Home);
        Near(0, text.AnchoredPosition.X);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        var rt = Rect("slider", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 20));
        Add<Image>(rt);
        var s = Add<Slider>(rt);
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        var fill = Rect("fill", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        s.FillRect = fill;
        Host.Step();
        // The slider spans x 540 to 740, so this point is 150 of 200 along: 0.75 of 10. The fill
        // follows the rounded value, 0.8, and not the pointer.
        Click(new Vector2(640 - 100 + 150, 360));
        Assert.Equal(8, s.Value);  // 7.5 rounds to 8
        Near(0.8f, fill.AnchorMax.X);
        s.Value = 99;
        Assert.Equal(10, s.Value);
    }

    /// <summary>
    /// Content 1000 high hangs from the top edge of a view 300 high, so it can scroll by 700. Its Y
    /// position is 0 at the top and grows towards the end.
    /// </summary>
    private (ScrollRect scroll, RectTransform content) Scroller(MovementType type)
    {
        var view = Rect("view", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 300));
        Add<Image>(view);
        Add<RectMask2D>(view);
        var scroll = Add<ScrollRect>(view);
        scroll.Horizontal = false;
        scroll.MovementType = type;
        var content = Rect("content", view, new(0, 1), new(1, 1), Vector2.Zero, new(0, 1000), new(0.5f, 1));
        scroll.Content = content;
        Host.Step();
        return (scroll, content);
    }

    /// <summary>
    /// Five notches down move the content 150, which is 30 each. Five notches up from the top must
    /// end at 0 for both movement types; the 120 extra frames give the elastic one time to settle.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Clamped, 5, 150f)]
    [InlineData(MovementType.Clamped, -5, 0f)]
    [InlineData(MovementType.Elastic, -5, 0f)]
    public void Scroll_view_clamps_or_springs_back(MovementType type, int notches, float expected)
    {
        var (scroll, content) = Scroller(type);
        Host.Input.MoveMouse(new Vector2(640, 360));
        for (int i = 0; i < Math.Abs(notches); i++) { Host.Input.Scroll(new Vector2(0, notches > 0 ? -1 : 1)); Host.Step(); }
        Host.Step(120);
        Near(expected, content.AnchoredPosition.Y, 0.5f);
        Assert.InRange(scroll.VerticalNormalizedPosition, -0.001f, 1.001f);
    }

    [Fact]
    public void Normalised_position_and_drag_past_the_end()
    {
        var (scroll, content) = Scroller(MovementType.Elastic);
        // Normalised position runs from 0 at the bottom, where the content is moved by 1000 - 300
        // = 700, to 1 at the top.
        scroll.VerticalNormalizedPosition = 0;
        Near(700, content.AnchoredPosition.Y);
        scroll.VerticalNormalizedPosition = 1;
        Near(0, content.AnchoredPosition.Y);

        Host.Input.MoveMouse(new Vector2(640, 360)); Host.Step();
        Host.Input.MouseDown(); Host.Step();
        Host.Input.MoveMouse(new Vector2(640, 200)); Host.Step();   // drag down past the top
        Assert.InRange(content.AnchoredPosition.Y, -160f, -1f);     // rubber band: less than the pointer moved
        Host.Input.MouseUp(); Host.Step(120);
        Near(0, content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void A_scroll_view_hidden_mid_drag_springs_back_when_shown_again()
    {
        var (scroll, content) = Scroller(MovementType.Elastic);
        Host.Input.MoveMouse(new Vector2(640, 360)); Host.Step();
        Host.Input.MouseDown(); Host.Step();
        Host.Input.MoveMouse(new Vector2(640, 200)); Host.Step();   // pulled down past the top
        // Proves that a drag was under way; otherwise the rest would pass without testing
        // anything.
        Assert.True(scroll.Dragging);

        // The screen closes under the finger; the release goes to nobody.
        scroll.GameObject.SetActive(false);
        Host.Input.MouseUp(); Host.Step();
        // Shown again before the frames run, because the spring back is expected of the visible
        // view. The drag must be over by then even though the view never received the release.
        scroll.GameObject.SetActive(true);
        Host.Step(120);
        Assert.False(scroll.Dragging);
        Near(0, content.AnchoredPosition.Y, 0.5f);
    }

    /// <summary>
    /// The template and callbacks are set before Initialize, which is called only once a frame has
    /// made the list ready; one more frame then fills the rows. Rows are 50 high in a view of 400
    /// unless a height function is given.
    /// </summary>
    private RecyclingListView List(int rows, Func<int, int>? height = null)
    {
        var view = Rect("list", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 400));
        Add<Image>(view);
        Add<RectMask2D>(view);
        Add<ScrollRect>(view);
        var list = Add<RecyclingListView>(view);
        var template = new GameObject("Row", false, typeof(RectTransform), typeof(Text));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(0, 50);
        list.RowTemplate = template;
        list.OnFill = (i, row) => row.GetComponent<Text>()!.Value = "row " + i;
        if (height != null) list.OnHeight = height;
        Host.Step();
        Assert.True(list.IsReady);
        list.Initialize(rows);
        Host.Step();
        return list;
    }

    /// <summary>
    /// Sorts by row index, so the first text is the top visible row and the last one the bottom
    /// row.
    /// </summary>
    private static string[] Shown(RecyclingListView list)
        => list.VisibleRows.OrderBy(p => p.Key).Select(p => p.Value.GetComponent<Text>()!.Value).ToArray();

    [Fact]
    public void Recycling_list_keeps_only_visible_rows_and_fills_the_end_after_a_jump()
    {
        int fills = 0;
        var list = List(1000);
        // Added after the first fill, so that one is not counted. Everything that follows, both
        // moves to the end included, must raise the event just once.
        list.OnFillDone.AddListener(() => fills++);
        Assert.Equal(8, list.VisibleRows.Count);
        Assert.Equal("row 0", Shown(list)[0]);
        Assert.True(list.Content!.ChildCount <= 9);

        list.MoveToEnd();
        Host.Step();
        Assert.Equal("row 999", Shown(list)[^1]);
        Assert.Equal("row 992", Shown(list)[0]);
        // At most two screens of eight rows may exist after the jump, however many rows the list
        // has.
        Assert.True(list.Content.ChildCount <= 16, $"{list.Content.ChildCount} row objects");

        // Rows added at the bottom while at the end, then a move to the end, show the new last row.
        list.ApplyCountChange(1002, 2, ListEnd.Bottom);
        list.MoveToEnd();
        Host.Step();
        Assert.Equal("row 1001", Shown(list)[^1]);
        Assert.Equal(1, fills);
    }

    /// <summary>
    /// Heights alternate between 40 and 80, so a pair takes 120: 100 rows make 6000, and row 20
    /// starts after ten pairs at 1200. Two rows added on top push the offset to 1320, which keeps
    /// the same rows in view.
    /// </summary>
    [Fact]
    public void Recycling_list_uses_row_heights_keeps_the_view_when_rows_arrive_on_top_and_reports_pulls()
    {
        var list = List(100, i => i % 2 == 0 ? 40 : 80);
        Near(50 * 120, list.TotalHeight);
        Near(120, list.RowTop(2));
        list.Content!.AnchoredPosition = new Vector2(0, 1200);   // row 20 at the top
        Host.Step();
        Assert.Equal("row 20", Shown(list)[0]);
        list.ApplyCountChange(102, 2, ListEnd.Top);
        Host.Step();
        Near(1200 + 120, list.Content.AnchoredPosition.Y);

        var pulls = new List<ListEnd>();
        list.OnPull = pulls.Add;
        list.MoveToTop();
        Host.Input.MoveMouse(new Vector2(640, 300)); Host.Step();
        Host.Input.MouseDown(); Host.Step();
        // Drags down in steps of 50 while the list is at its top, past the view's lower edge at y
        // 160. The pull lasts several frames but must be reported once.
        for (int y = 300; y >= 0; y -= 50) { Host.Input.MoveMouse(new Vector2(640, y)); Host.Step(); }
        Host.Input.MouseUp(); Host.Step();
        Assert.Equal(new[] { ListEnd.Top }, pulls);
    }
}
