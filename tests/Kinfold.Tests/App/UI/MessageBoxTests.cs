/*
 * Tests the alert boxes, the waiting overlay and the activity indicator that GuiManager puts on
 * screen. A typical test opens one, steps a frame so that layout and texts settle, finds its parts
 * by child name and presses them through the real pointer path or directly through OnClick. It
 * then checks which callbacks ran and whether the object is gone. The child names msg, Accept,
 * Reject and Panel tie these tests to the templates, and the overlay tests set Host.FrameStep to
 * control time exactly.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.UI;

public class MessageBoxTests : GuiTest
{
    private static string Shown(GameObject box, string child) => Child<Text>(box, child).Value;

    private static string ButtonText(GameObject box, string button) => Child<Button>(box, button).GetComponentInChildren<Text>()!.Value;

    [Theory]
    [InlineData("Accept", "accepted")]
    [InlineData("Reject", "rejected")]
    public void A_button_press_runs_its_callback_once_and_then_the_box_is_gone(string button, string expected)
    {
        var calls = new List<string>();
        var box = GuiManager.ShowAlert("Leave the game?", "Yes", () => calls.Add("accepted"), "No", () => calls.Add("rejected"))!;
        Host.Step();
        Assert.Equal("Leave the game?", Shown(box, "msg"));
        Assert.Equal("Yes", ButtonText(box, "Accept"));
        Assert.Equal("No", ButtonText(box, "Reject"));

        Click(Child<Button>(box, button));
        Assert.Equal(new[] { expected }, calls);
        // No extra frame is stepped, so the box must be gone by the time Click returns. The
        // engine's == gives true for a destroyed object even though the variable is still set.
        Assert.True(box == null);
        Assert.Empty(Roots("AlertWithTwoButton"));
    }

    /// <summary>
    /// Reads the name of the theme link on the button, not the picture that is drawn.
    /// </summary>
    private static string Look(GameObject box, string button)
        => Child<Button>(box, button).GetComponent<OrvaStandardExt.Theme.ImageTheme>()!.sprite.name;

    /// <summary>
    /// Accept is normally the main button, so it has the main look unless it is the destructive
    /// choice, when the two looks change places. With None there is nothing to warn of, and Reject
    /// takes the plain button look.
    /// </summary>
    [Theory]
    [InlineData(BoxChoice.Accept, "button_reject", "button_accept")]
    [InlineData(BoxChoice.Reject, "button_accept", "button_reject")]
    [InlineData(BoxChoice.None, "button_accept", "button")]
    public void The_destructive_choice_takes_the_warning_colour_and_the_safe_one_the_main_colour(BoxChoice destructive, string accept, string reject)
    {
        var box = GuiManager.ShowAlert("Leave the game?", "Leave", null, "Stay", null, destructive)!;
        Host.Step();
        Assert.Equal((accept, reject), (Look(box, "Accept"), Look(box, "Reject")));
        // The picture on screen is the theme's, not only the link.
        Assert.Same(new OrvaStandardExt.Theme.Links.SpriteLink(accept, "ui/" + accept).Load(), Child<Button>(box, "Accept").GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Both_buttons_pressed_in_one_frame_run_only_the_first_callback()
    {
        var calls = new List<string>();
        var box = GuiManager.ShowAlert("Leave the game?", "Yes", () => calls.Add("yes"), "No", () => calls.Add("no"))!;
        // Invoking OnClick directly puts both presses into one frame, before the box has had a
        // step in which to go away. The box itself must therefore ignore the second press.
        Child<Button>(box, "Accept").OnClick.Invoke();
        Child<Button>(box, "Reject").OnClick.Invoke();
        Host.Step();
        Assert.Equal(new[] { "yes" }, calls);
        Assert.True(box == null);
    }

    [Fact]
    public void The_one_button_box_closes_without_a_callback_and_a_throwing_callback_still_closes_its_box()
    {
        GuiManager.ShowAlert("Leave the game?", "OK");
        Host.Step();
        var box = Assert.Single(Roots("AlertWithOneButton"));
        // This box was opened with no callback at all, so the button must cope with null and still
        // close.
        Click(Child<Button>(box, "Accept"));
        Assert.Empty(Roots("AlertWithOneButton"));

        // The exception must neither reach the test through Click nor skip the closing, or the
        // player would be left behind a box that blocks all input.
        GuiManager.ShowAlert("Leave the game?", "OK", () => throw new InvalidOperationException("boom"));
        Host.Step();
        box = Assert.Single(Roots("AlertWithOneButton"));
        Click(Child<Button>(box, "Accept"));
        Assert.Empty(Roots("AlertWithOneButton"));
    }

    [Fact]
    public void A_box_draws_above_the_scene_and_its_backdrop_keeps_the_pointer_from_what_is_below()
    {
        var canvas = UIFactory.Canvas("Scene");
        // A high order on the scene's canvas, so the box passes only if it places itself above
        // what is there and not merely above zero.
        canvas.SortingOrder = 500;
        var under = UIFactory.Button(canvas.RectTransform, "Under", "Under", 0, 0, 1280, 720);
        int pressed = 0;
        under.OnClick.AddListener(() => pressed++);
        Host.Step();

        GuiManager.ShowAlert("Leave the game?", "OK");
        Host.Step();
        // The button below covers this point as well, so the count stays at 0 only because the
        // backdrop takes the press. The backdrop does not close the box either.
        Click(new Vector2(60, 60)); // on the backdrop, far from the dialog
        Assert.Equal(0, pressed);
        Assert.Single(Roots("AlertWithOneButton"));
        var box = Roots("AlertWithOneButton")[0];
        Assert.True(box.GetComponent<Canvas>()!.SortingOrder > canvas.SortingOrder);
    }

    [Theory]
    [InlineData(LanguageCode.EN, false)]
    [InlineData(LanguageCode.AR, true)]
    [InlineData(LanguageCode.UR, true)]
    [InlineData(LanguageCode.HI, false)]
    public void Texts_follow_the_language_and_right_to_left_languages_swap_the_two_buttons(LanguageCode language, bool rightToLeft)
    {
        // Set before the box is opened, so the box is built in this language. The column then
        // picks the expected texts from the rows in GuiTest.
        Localization.CurrentLanguage = language;
        int column = Array.IndexOf(Localization.Languages, language);
        var box = GuiManager.ShowAlert("Leave the game?", "Yes", null, "No", null)!;
        Host.Step();
        Assert.Equal(Leave[column], Shown(box, "msg"));
        Assert.Equal(Yes[column], ButtonText(box, "Accept"));
        Assert.Equal(No[column], ButtonText(box, "Reject"));

        float accept = CentreOf(Child<Button>(box, "Accept")).X, reject = CentreOf(Child<Button>(box, "Reject")).X;
        // In a right-to-left language Accept sits to the left of Reject, otherwise to the right.
        // The texts stay with their buttons; only the positions change.
        Assert.Equal(rightToLeft, accept < reject);
    }

    [Fact]
    public void A_text_that_is_not_a_key_shows_as_written()
    {
        GuiManager.ShowAlert("404", "OK");
        Host.Step();
        // A text with no row in the table falls back to itself, so messages made at run time can
        // be passed straight in.
        Assert.Equal("404", Shown(Roots("AlertWithOneButton")[0], "msg"));
    }

    [Fact]
    public void A_long_message_grows_the_dialog_so_every_line_fits()
    {
        var longText = string.Join(" ", Enumerable.Repeat("Please check your internet connection and try again.", 5));
        var shortBox = GuiManager.ShowAlert("Leave the game?", "Yes", null, "No", null)!;
        var longBox = GuiManager.ShowAlert(longText, "Yes", null, "No", null)!;
        // Text is wrapped and the panels are sized by the time this frame ends; the heights below
        // mean nothing before it.
        Host.Step();
        var msg = Child<Text>(longBox, "msg");
        Assert.True(msg.Lines.Count >= 4);
        // The half unit allows for rounding between the height the text asks for and the height it
        // was given.
        Assert.True(((RectTransform)msg.Transform).Rect.Height >= msg.PreferredHeight - 0.5f);
        float shortPanel = ((RectTransform)shortBox.Transform.Find("Panel")!).Rect.Height;
        float longPanel = ((RectTransform)longBox.Transform.Find("Panel")!).Rect.Height;
        // Compared with a short box opened in the same frame, so the test does not depend on the
        // template's own height.
        Assert.True(longPanel > shortPanel + 100, $"{longPanel} vs {shortPanel}");
    }

    [Fact]
    public void Two_waiting_overlays_in_a_row_leave_one_captioned_with_the_second_title()
    {
        GuiManager.ShowProgress("Loading...");
        var first = GuiManager.Progress;
        GuiManager.ShowProgress("Please wait");
        Host.Step();
        var overlay = Assert.Single(Roots("ProgressGUI"));
        // The second call destroys the first overlay instead of stacking on it, so a single
        // DestroyLastProgress is enough to clear the screen.
        Assert.True(first == null);
        Assert.Same(overlay.GetComponent<ProgressGUI>(), GuiManager.Progress);
        Assert.Equal("Please wait", GuiManager.Progress!.Caption!.Value);

        GuiManager.DestroyLastProgress();
        Host.Step();
        Assert.Empty(Roots("ProgressGUI"));
    }

    [Fact]
    public void The_overlay_lives_while_its_age_equals_MaxTime_and_goes_in_the_first_frame_past_it()
    {
        // A quarter second is exact in binary, so four steps add up to exactly 1 and the limit
        // itself can be tested. The overlay lives at 1 and goes at 1.25, which means the
        // comparison is greater than, not greater or equal.
        Host.FrameStep = 0.25f;
        GuiManager.ShowProgress("");
        var overlay = GuiManager.Progress!;
        overlay.MaxTime = 1f;
        Host.Step(4);
        Assert.Equal(1f, overlay.elapsed);
        Assert.True(overlay != null);
        Host.Step();
        Assert.True(overlay == null);
        Assert.Empty(Roots("ProgressGUI"));

        // Its time-out already removed it: nothing left to remove, nothing logged.
        Log.ClearRecent();
        GuiManager.DestroyLastProgress();
        Host.Step();
        Assert.Empty(Errors());
        Assert.Null(GuiManager.Progress);
    }

    [Fact]
    public void The_overlay_outlives_a_request_time_out_and_counts_real_time()
    {
        // An overlay with a shorter life would vanish while a request could still be waiting for
        // its answer.
        Assert.True(Resources.LoadTemplate(GuiManager.ProgressTemplate)!.GetComponent<ProgressGUI>()!.MaxTime > (float)HttpRequest.DefaultTimeout.TotalSeconds);
        // With game time stopped the overlay must still age, or a paused game would keep it up for
        // good. Five steps of 0.25 s pass its limit of 1 s.
        Time.TimeScale = 0;
        Host.FrameStep = 0.25f;
        GuiManager.ShowProgress("");
        var overlay = GuiManager.Progress!;
        overlay.MaxTime = 1f;
        Host.Step(5);
        Assert.True(overlay == null);
    }

    [Fact]
    public void The_activity_indicator_draws_above_everything_while_it_shows_and_turns()
    {
        var ring = UIFactory.CircleSprite.Texture;
        // Counts dots from the draw list: a dot is a quad of four vertices, and the circle texture
        // tells the indicator's batches from the rest. The 12 below is exact, so nothing else on
        // screen may use that texture.
        int Dots() => UISystem.LastDrawList.Batches.Where(b => ReferenceEquals(b.Texture, ring)).Sum(b => b.VertexCount / 4);
        GuiManager.ShowAlert("Leave the game?", "OK");
        GuiManager.ShowNativeProgress();
        Host.Step();
        Assert.True(ActivityIndicator.IsShowing);
        Assert.Equal(12, Dots());
        Assert.Same(ring, UISystem.LastDrawList.Batches[^1].Texture); // drawn last, over the box
        var before = UISystem.LastDrawList.Vertices[^1].Position;
        Host.Step(10);
        // The last vertex drawn belongs to the ring, so its movement over ten frames shows that
        // the ring turns.
        Assert.NotEqual(before, UISystem.LastDrawList.Vertices[^1].Position);

        GuiManager.HideNativeProgress();
        Host.Step();
        Assert.Equal(0, Dots());
    }

    [Fact]
    public void Show_makes_copies_of_stored_templates_only()
    {
        // A name is looked up under Messages/, and a missing one gives null and a logged error,
        // not an exception.
        Assert.Null(GuiManager.Show("NoSuchBox"));
        Assert.Contains("Unable to find Messages/NoSuchBox", Errors());

        var box = GuiManager.Show("AlertWithOneButton");
        Assert.NotNull(box);
        Assert.True(box!.IsInLoadedScene);
        // The box is already a live object in the scene, and Show refuses to copy those. A
        // template loaded from Resources is accepted and comes back as a new object in the scene.
        Assert.Null(GuiManager.Show(box));
        var copy = GuiManager.Show(Resources.LoadTemplate(GuiManager.TwoButtonTemplate));
        Assert.NotNull(copy);
        Assert.True(copy!.IsInLoadedScene);
    }
}
