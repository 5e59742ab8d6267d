/*
 * Feeds key, text, mouse and clipboard events to the host's input, steps frames, and checks an
 * input field's text, selection, caret and focus. Most tests start from Field, which leaves a
 * focused field whose whole text is selected by the click, so those that need a bare caret press
 * End or Home first. Events queued before a Step reach the field in a single frame, while Tap
 * spreads a press and its release over two. Several tests depend on that difference: they queue a
 * whole burst and then step once, to show that order and modifiers survive a slow frame.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

/// <summary>An input field driven as the keyboard, the mouse and the clipboard drive it, through the input driver.</summary>
public class InputFieldEditingTests : UiTest
{
    /// <summary>
    /// Gives back a field that already has the keyboard. The value is set and a frame stepped
    /// before the click, and the click lands on the centre the field is anchored to. The limit of 0
    /// used by default means no limit: the 19-character address in the paste cases goes in whole.
    /// </summary>
    private InputField Field(string value = "", ContentType type = ContentType.Standard, int limit = 0, bool multiLine = false)
    {
        var rt = Rect("field", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 40));
        Add<Image>(rt);
        var f = Add<InputField>(rt);
        var text = Add<Text>(Rect("Text", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, -6)));
        text.Alignment = TextAnchor.MiddleLeft;
        f.TextComponent = text;
        f.ContentType = type;
        f.CharacterLimit = limit;
        f.MultiLine = multiLine;
        f.Value = value;
        Host.Step();
        Click(new Vector2(640, 360));
        Assert.True(f.IsFocused);
        return f;
    }

    /// <summary>
    /// Holds the modifiers around the key, with one frame while all are down and one after all are
    /// up. The second frame lets the release be seen, so that the same key tapped again counts as a
    /// new press.
    /// </summary>
    private void Tap(Key key, params Key[] held)
    {
        foreach (var h in held) Host.Input.KeyDown(h);
        Host.Input.KeyDown(key); Host.Step(); Host.Input.KeyUp(key);
        foreach (var h in held) Host.Input.KeyUp(h);
        Host.Step();
    }

    private void Ctrl(Key key) => Tap(key, Key.LeftControl);

    // The screen point of the caret place before character <paramref name="index"/>.
    private static Vector2 At(InputField f, int index)
    {
        // Only x comes from the text, whose caret places are in its own space and need the
        // transform to reach the screen. The 360 is the height Field clicks at, so the point suits
        // only a field on the canvas's middle line.
        var p = f.TextComponent!.RectTransform.TransformPoint(new Vector3(f.CaretX(index), 0, 0));
        return new Vector2(p.X, 360);
    }

    // Keys: "End", "Home" move first (so the test starts from a caret, not the first click's select-all),
    // then "A" "C" "X" "V" go with Ctrl held, "<" and ">" are Shift+Left and Shift+Right.
    [Theory]
    [InlineData("copy all", "hello world", "A C", "old", "hello world", "hello world", ContentType.Standard, 0, false)]
    [InlineData("cut a word", "hello world", "End < < < < < X", "old", "hello ", "world", ContentType.Standard, 0, false)]
    [InlineData("copy with nothing selected", "hello", "End C", "old", "hello", "old", ContentType.Standard, 0, false)]
    [InlineData("paste at the caret", "ab", "End < V", "XY", "aXY", "XY", ContentType.Standard, 0, false)]
    [InlineData("paste over all", "ab", "A V", "XY", "XY", "XY", ContentType.Standard, 0, false)]
    [InlineData("a code copied with its line end", "", "V", "123456\r\n", "123456", "123456\r\n", ContentType.Standard, 0, false)]
    [InlineData("lines into one line", "", "V", "12 Main St\n\n Town\tEast\r", "12 Main St Town East", "12 Main St\n\n Town\tEast\r", ContentType.Standard, 0, false)]
    [InlineData("lines into a multi-line field", "", "V", "see you\r\nat eight", "see you\nat eight", "see you\r\nat eight", ContentType.Standard, 0, true)]
    [InlineData("paste within the limit", "ab", "End V", "1234567890", "ab1234", "1234567890", ContentType.Standard, 6, false)]
    [InlineData("paste into an address", "", "V", " me @mail..com\n", "me@mail.com", " me @mail..com\n", ContentType.EmailAddress, 0, false)]
    [InlineData("a password copies nothing", "secret", "A C", "old", "secret", "old", ContentType.Password, 0, false)]
    [InlineData("a password cuts nothing", "secret", "A X", "old", "secret", "old", ContentType.Password, 0, false)]
    [InlineData("a password takes a paste", "", "V", "pa55", "pa55", "pa55", ContentType.Password, 0, false)]
    [InlineData("an empty clipboard pastes nothing", "ab", "A V", "", "ab", "", ContentType.Standard, 0, false)]
    public void Clipboard_keys_copy_cut_and_paste(string _, string start, string keys, string clipboard, string value, string clipboardAfter,
        ContentType type, int limit, bool multiLine)
    {
        // Traced for "cut a word": End puts the caret at 11, five Shift+Left take the selection
        // back to 6, and Ctrl+X moves "world" to the clipboard and leaves "hello " with its
        // trailing space. In "paste within the limit", two characters of six are used, so only
        // "1234" of the pasted digits fits.
        var f = Field(start, type, limit, multiLine);
        Clipboard.Text = clipboard;
        foreach (var k in keys.Split(' '))
        {
            switch (k)
            {
                case "End": Tap(Key.End); break;
                case "Home": Tap(Key.Home); break;
                case "<": Tap(Key.Left, Key.LeftShift); break;
                case ">": Tap(Key.Right, Key.LeftShift); break;
                // Any other token must be the exact name of a Key, such as "A" or "V"; Enum.Parse
                // throws on anything else, so a mistyped case fails loudly.
                default: Ctrl(Enum.Parse<Key>(k)); break;
            }
        }
        Assert.Equal(value, f.Value);
        Assert.Equal(clipboardAfter, Clipboard.Text);
        Assert.True(f.IsFocused);
        Assert.Empty(Errors());
    }

    // Pressed and let go between two frames, as a quick chord on a slow machine can come.
    private void QuickChord(Key modifier, Key key)
    {
        // The modifier is already up when the frame runs, so the field can only get the chord
        // right by using the modifier's state at the moment the letter went down.
        Host.Input.KeyDown(modifier); Host.Input.KeyDown(key);
        Host.Input.KeyUp(key); Host.Input.KeyUp(modifier);
        Host.Step();
    }

    [Fact]
    public void A_quick_chord_on_slow_frames_keeps_its_modifier()
    {
        // The paste leaves the caret after the 6, so one Shift+Left selects just that digit, and
        // the copy of "6" proves that Shift and then Ctrl were both honoured. Select-all and cut
        // then put all six digits back on the clipboard.
        var f = Field("");
        Clipboard.Text = "123456";
        QuickChord(Key.LeftControl, Key.V);
        Assert.Equal("123456", f.Value);
        QuickChord(Key.LeftShift, Key.Left);
        QuickChord(Key.LeftControl, Key.C);
        Assert.Equal("6", Clipboard.Text);
        QuickChord(Key.LeftControl, Key.A);
        QuickChord(Key.LeftControl, Key.X);
        Assert.Equal("", f.Value);
        Assert.Equal("123456", Clipboard.Text);
        // Control down in one frame, let go with its letter in the next.
        Clipboard.Text = "xy";
        Host.Input.KeyDown(Key.LeftControl);
        Host.Step();
        Host.Input.KeyDown(Key.V); Host.Input.KeyUp(Key.V); Host.Input.KeyUp(Key.LeftControl);
        Host.Step();
        Assert.Equal("xy", f.Value);
        // Delete on a full selection empties the field, which gives the typing check below a known
        // start.
        QuickChord(Key.LeftControl, Key.A);
        Host.Input.KeyDown(Key.Delete); Host.Input.KeyUp(Key.Delete);
        Host.Step();
        Assert.Equal("", f.Value);
        // Letters typed in the frame of a Control already let go are typed, not dropped.
        Host.Input.TypeText("ab");
        QuickChord(Key.LeftControl, Key.End);
        Assert.Equal("ab", f.Value);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Throws on reading and on writing alike, so paste and cut each meet a failure of their own.
    /// </summary>
    private sealed class BrokenClipboard : IClipboard
    {
        public string GetText() => throw new InvalidOperationException("no display");
        public void SetText(string text) => throw new InvalidOperationException("no display");
    }

    [Fact]
    public void A_clipboard_that_fails_is_logged_and_leaves_the_text_as_it_was()
    {
        // The text is still selected from Field's click. The failed paste must leave both text and
        // selection alone, or the cut that follows would not empty the field.
        var f = Field("hello");
        Clipboard.Current = new BrokenClipboard();
        Ctrl(Key.V);
        Ctrl(Key.X);
        Assert.Equal("", f.Value);   // the cut still takes the selection out; only the copy failed
        Ctrl(Key.V);
        Assert.Equal("", f.Value);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("clipboard could not be read"));
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("clipboard could not be written"));
        // Both failures are expected as warnings only; an error in the log would fail the test.
        Assert.Empty(Errors());
    }

    // Keys after the first click's select-all: "H"/"E" Home/End, "<"/">" Left/Right, with a "+" before for Shift.
    [Theory]
    [InlineData("shift left twice from the end", "E +< +<", "ld", 9)]
    [InlineData("shift home from the end", "E +H", "hello world", 0)]
    [InlineData("shift end from home", "H > +E", "ello world", 11)]
    [InlineData("shift right then back", "H +> +> +> +<", "he", 2)]
    [InlineData("left without shift ends the selection at its start", "E +< +< <", "", 9)]
    [InlineData("right without shift ends it at its end", "H +> +> >", "", 2)]
    public void Shift_with_the_arrows_home_and_end_selects(string _, string keys, string selected, int caret)
    {
        // In "H > +E" the caret goes to 0, then 1, and Shift+End selects from 1 to 11, giving
        // "ello world". In "E +< +< <" the selection runs from 9 to 11, and the plain Left drops
        // it with the caret at 9, not one further at 8.
        var f = Field("hello world");
        foreach (var k in keys.Split(' '))
        {
            bool shift = k[0] == '+';
            // The last character names the key, so "+<" and "<" share an arm; the fallback arm
            // stands for ">".
            var key = k[^1] switch { 'H' => Key.Home, 'E' => Key.End, '<' => Key.Left, _ => Key.Right };
            if (shift) Tap(key, Key.LeftShift); else Tap(key);
        }
        Assert.Equal(selected, f.SelectedText);
        Assert.Equal(caret, f.CaretPosition);
    }

    [Fact]
    public void A_drag_selects_from_the_press_to_the_pointer_and_typing_replaces_it()
    {
        var f = Field("hello brave world");
        // Drops the select-all left by Field's click, so the selection checked below can only come
        // from the drag.
        Tap(Key.End);
        // The pointer is moved and a frame stepped before the button goes down, so the press lands
        // at 6 and anchors the selection there. The drag then goes one character a frame to 11,
        // which spans "brave".
        Host.Input.MoveMouse(At(f, 6)); Host.Step();
        Host.Input.MouseDown(); Host.Step();
        for (int i = 7; i <= 11; i++) { Host.Input.MoveMouse(At(f, i)); Host.Step(); }
        Host.Input.MouseUp(); Host.Step();
        Assert.Equal("brave", f.SelectedText);
        Host.Input.TypeText("kind");
        Host.Step();
        Assert.Equal("hello kind world", f.Value);
    }

    [Fact]
    public void A_drag_that_starts_the_edit_selects_what_it_crossed()
    {
        var f = Field("hello brave world");
        Click(new Vector2(10, 10));   // away: the field loses the keyboard
        Assert.False(f.IsFocused);
        // The press falls on a field without the keyboard, where a plain click would select
        // everything. Dragging left from 17 to 12 must instead leave only "world", which also
        // covers a selection made backwards.
        Host.Input.MoveMouse(At(f, 17)); Host.Step();
        Host.Input.MouseDown(); Host.Step();
        for (int i = 16; i >= 12; i--) { Host.Input.MoveMouse(At(f, i)); Host.Step(); }
        Host.Input.MouseUp(); Host.Step();
        Assert.Equal("world", f.SelectedText);
    }

    [Theory]
    [InlineData("mail: ana.lee@example.com now", 8, "ana")]
    [InlineData("hello brave world", 8, "brave")]
    [InlineData("hello brave world", 11, "brave")]   // just after the word
    [InlineData("code 123456", 7, "123456")]
    [InlineData("नमस्ते दोस्त", 2, "नमस्ते")]        // vowel signs and the virama belong to the word
    [InlineData("a, b", 1, "a")]
    public void A_double_click_selects_the_word(string value, int index, string word)
    {
        // The one-pixel nudge puts both clicks just right of the caret place, inside the character
        // that starts there. For index 11 that character is the space after "brave", and for "a,
        // b" it is the comma, so in both the word just before is expected.
        var f = Field(value);
        Tap(Key.End);
        Click(At(f, index) + new Vector2(1, 0));
        Click(At(f, index) + new Vector2(1, 0));
        Assert.Equal(word, f.SelectedText);
    }

    [Fact]
    public void Two_clicks_far_apart_or_slow_do_not_select_a_word()
    {
        var f = Field("hello brave world");
        Tap(Key.End);
        Click(At(f, 2));
        // Follows the first click at once but lands twelve characters away, so distance alone must
        // stop it from counting as a double click.
        Click(At(f, 14));
        Assert.Equal("", f.SelectedText);
        // Thirty frames let the double-click time run out; the next click is at the same place as
        // the last, so here time alone must keep the two apart.
        Host.Step(30);
        Click(At(f, 14));
        Assert.Equal("", f.SelectedText);
        Assert.Equal(14, f.CaretPosition);
    }

    [Fact]
    public void Everything_typed_between_two_frames_is_kept_with_the_Return_that_ended_it()
    {
        // The listener collects every ended text, so comparing it with a one-item array below
        // shows that the edit ended once, and with the whole text.
        var f = Field();
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        // A slow frame: forty characters and a Return pressed and let go before the next frame.
        var typed = "the quick brown fox jumps over the lazy";
        Host.Input.TypeText(typed);
        Host.Input.KeyPress(Key.Enter);
        Host.Input.KeyUp(Key.Enter);
        Host.Step();
        Assert.Equal(typed, f.Value);
        Assert.Equal(new[] { typed }, ended);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void A_key_tapped_within_a_frame_counts_once_and_a_new_press_of_a_held_key_counts_again()
    {
        var f = Field("abcd");
        Tap(Key.End);
        // Pressed and released before the frame, so the key is up when the frame runs; the press
        // must still delete one character. The extra Step further down shows that it is not
        // counted again.
        Host.Input.KeyPress(Key.Backspace); Host.Input.KeyUp(Key.Backspace);
        Host.Step();
        Assert.Equal("abc", f.Value);
        Host.Step();
        Assert.Equal("abc", f.Value);

        // Held into this frame, let go and pressed again before the next one.
        Host.Input.KeyDown(Key.Backspace); Host.Step();
        Assert.Equal("ab", f.Value);
        // The key is down at the end of both frames, so comparing held states alone would miss
        // this second press. It must take one more character, "ab" to "a", and the release after
        // it must take none.
        Host.Input.KeyUp(Key.Backspace);
        Host.Input.KeyPress(Key.Backspace);
        Host.Step();
        Assert.Equal("a", f.Value);
        Host.Input.KeyUp(Key.Backspace); Host.Step();
        Assert.Equal("a", f.Value);
    }

    // One slow frame's keys, in the order pressed: 'text typed, "BS" Backspace, "<" Left, "+<"
    // Shift+Left (Shift down for it alone), "RET" Return, "^A" Ctrl+A.
    [Theory]
    [InlineData("six backspaces", "hello world", "BS BS BS BS BS BS", "hello", "", "")]
    [InlineData("five shift+left select five", "hello world", "+< +< +< +< +<", "hello world", "world", "")]
    [InlineData("text between two moves", "", "'ac < 'b < < 'x", "xabc", "", "")]
    [InlineData("a Return between two texts", "", "'first_message RET 'hello_there RET", "", "", "first_message|hello_there")]
    [InlineData("select all then type", "old", "^A 'new BS 'w", "new", "", "")]
    public void Keys_pressed_within_one_frame_count_once_each_in_the_order_typed(string _, string start, string keys, string value, string selected, string returns)
    {
        // For "'ac < 'b < < 'x" the text goes "ac" with the caret at 1, then "abc" with it at 2,
        // then two Lefts bring it to 0 and the x lands in front: "xabc". Handling all text before
        // all moves would give another result.
        var f = Field(start);
        Tap(Key.End);
        var taken = new List<string>();
        // Returning true marks the Return as taken by the handler, so the field keeps the keyboard
        // and the text after it goes into the emptied field. That is why two texts can be sent in
        // one frame and the focus check at the end holds.
        f.ReturnHandler = text => { taken.Add(text); f.Value = ""; return true; };
        var input = Host.Input;
        foreach (var k in keys.Split(' '))
        {
            switch (k)
            {
                // Tokens are split on spaces, so an underscore stands for a space inside typed
                // text; the expected values are turned back in the same way.
                case ['\'', .. var text]: input.TypeText(text.Replace('_', ' ')); break;
                case "^A": input.KeyDown(Key.LeftControl); input.KeyPress(Key.A); input.KeyUp(Key.A); input.KeyUp(Key.LeftControl); break;
                case ['+', ..]: input.KeyDown(Key.LeftShift); input.KeyPress(Key.Left); input.KeyUp(Key.Left); input.KeyUp(Key.LeftShift); break;
                default:
                    var key = k switch { "BS" => Key.Backspace, "<" => Key.Left, _ => Key.Enter };
                    input.KeyPress(key);
                    input.KeyUp(key);
                    break;
            }
        }
        Host.Step();
        Assert.Equal(value.Replace('_', ' '), f.Value);
        Assert.Equal(selected, f.SelectedText);
        // Splitting an empty string gives one empty item, not none, so the cases without a Return
        // need their own empty list.
        Assert.Equal(returns.Length == 0 ? [] : returns.Replace('_', ' ').Split('|'), taken);
        Assert.True(f.IsFocused);
    }

    [Fact]
    public void A_Return_that_ends_the_edit_leaves_the_keys_after_it_to_the_next_field()
    {
        // The typed text, the Return and "three" are all queued before the single Step. The first
        // field must stop reading at its Return, or "three" would be lost to the second field or
        // added to "one two".
        var f = Field("one");
        Tap(Key.End);
        Host.Input.TypeText(" two");
        Host.Input.KeyPress(Key.Enter); Host.Input.KeyUp(Key.Enter);
        Host.Input.TypeText("three");
        var next = (InputField?)null;
        f.OnEndEdit.AddListener(_ =>
        {
            // What the game does when an edit ends: another field takes the keyboard in that frame.
            next = Add<InputField>(Rect("next", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -100), new(400, 40)));
            next.TextComponent = Add<Text>(Rect("Text", next.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
            next.ActivateInputField();
            // Takes the waiting text at once, inside the listener, so "three" reaches the new
            // field in the same frame.
            next.TakeTypedText();
        });
        Host.Step();
        Assert.Equal("one two", f.Value);
        Assert.False(f.IsFocused);
        Assert.Equal("three", next!.Value);
    }

    // An empty field's caret stands where the first letter will (its text's start side, mid-height
    // for a centred line), and the typed text sits on the placeholder's baseline though the two
    // differ in font and size.
    [Theory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.UpperLeft)]
    public void An_empty_fields_caret_is_at_the_text_start_and_typed_text_is_on_the_placeholders_line(TextAnchor align)
    {
        // Built by hand because Field has no placeholder and gives focus with a click; here the
        // keyboard is given by ActivateInputField.
        var rt = Rect("field", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 60));
        Add<Image>(rt);
        var f = Add<InputField>(rt);
        var hint = Add<Text>(Rect("Placeholder", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, -6)));
        hint.Font = Font.Load("fonts/NotoSansArabic-Regular");
        hint.FontSize = 22;
        hint.Alignment = align;
        hint.Value = "البريد";
        var text = Add<Text>(Rect("Text", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, -6)));
        text.Font = Font.Load("fonts/DejaVuSans");
        text.FontSize = 28;
        text.Alignment = align;
        f.TextComponent = text;
        f.Placeholder = hint;
        Host.Step();
        f.ActivateInputField();
        Host.Step();
        var box = text.RectTransform.Rect;
        // With no letters to measure, the caret must come from the alignment alone: the right edge
        // of the text's box for MiddleRight, the left edge for the other two.
        Assert.Equal(align == TextAnchor.MiddleRight ? box.XMax : box.XMin, f.CaretX(0), 0.01f);

        Host.Input.TypeText("ann");
        Host.Step(2);
        // Each baseline is measured in its own text's space, so both are carried through their
        // transforms before they are compared.
        float Baseline(Text t) => t.Transform.TransformPoint(new Vector3(0, t.Layout.Lines[0].Baseline, 0)).Y;
        Assert.Equal(Baseline(hint), Baseline(text), 0.05f);
        // The caret stands on the text's line, from its top down one line.
        var caretTop = text.Layout.Lines[0].Top;
        Assert.InRange(caretTop, box.YMin, box.YMax + 0.5f);
    }
}
