/*
 * Covers how HUD panels appear and disappear: by fading, by sliding their children or themselves,
 * through a group index, and through a modal list shared statically by the controllers. The usual
 * path is to write Visible, Enabled or Index, check what changes at once, then step frames until
 * alpha, position or ActiveSelf settles. A hidden panel ends by switching its own object off, so
 * ActiveSelf tells when a hide is over. ActiveHUDController fades in real time while
 * PanelFadeEffect fades in game time, and tests stop the time scale to prove which one applies.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.HUD;

namespace Kinfold.Tests.Foundation.Hud;

public sealed class HudPanelTests : HudTest
{
    private ActiveHUDController Fader(string name)
        => Ui(name, typeof(CanvasGroup), typeof(ActiveHUDController)).GetComponent<ActiveHUDController>()!;

    [Fact]
    public void A_hide_request_goes_to_a_visible_hide_handler_first()
    {
        var panel = Fader("Panel");
        var handler = Fader("Handler");
        panel.Visible = true;
        handler.Visible = true;
        panel.hideHandler = handler;

        // The first request closes the handler in the panel's place and clears the reference, so
        // the second request reaches the panel itself.
        panel.Visible = false;
        Assert.True(panel.Visible);
        Assert.False(handler.Visible);
        Assert.Null(panel.hideHandler);

        panel.Visible = false;
        Assert.False(panel.Visible);
    }

    [Fact]
    public void Showing_a_visible_panel_that_was_switched_off_revives_it()
    {
        var panel = Fader("Panel");
        panel.Visible = true;
        Host.Step(70);
        Assert.Equal(1f, panel.Alpha);

        // The object is switched off behind the controller's back, so Visible is still true.
        // Writing true again must nevertheless reactivate it and start the fade from zero.
        panel.GameObject.SetActive(false);
        panel.Visible = true;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.Alpha);
        Host.Step(30);
        // Half a second gives about half the alpha, so the default fade takes about one second.
        Assert.InRange(panel.Alpha, 0.4f, 0.6f);
    }

    [Fact]
    public void A_hidden_fader_switches_off_after_its_fade_in_real_time_while_the_game_is_stopped()
    {
        var panel = Fader("Panel");
        // A speed of 2 per second makes the fade last 1 / 2 = 0.5 s; the range checked below
        // allows three frames either way.
        panel.fadeSpeed = 2f;
        panel.Visible = true;
        Host.Step(40);
        Assert.Equal(1f, panel.Alpha);

        Time.TimeScale = 0f;
        panel.Visible = false;
        float took = SecondsUntil(() => !panel.GameObject.ActiveSelf);
        Assert.InRange(took, 0.45f, 0.55f);
    }

    [Fact]
    public void Alpha_falls_back_to_the_graphic_and_reads_zero_without_either()
    {
        var withImage = Ui("Img", typeof(Image), typeof(HUDAnimController)).GetComponent<HUDAnimController>()!;
        // Without a CanvasGroup the alpha is clamped to 1 and kept in the image's canvas tint.
        withImage.Alpha = 1.7f;
        Assert.Equal(1f, withImage.Alpha);
        withImage.Alpha = 0.25f;
        Assert.Equal(0.25f, withImage.GetComponent<Image>()!.CanvasTint.A);

        var bare = Ui("Bare", typeof(HUDAnimController)).GetComponent<HUDAnimController>()!;
        // With neither a CanvasGroup nor a graphic there is nowhere to keep the value, so the
        // write has no effect.
        bare.Alpha = 0.5f;
        Assert.Equal(0f, bare.Alpha);
    }

    [Fact]
    public void Modal_panels_are_listed_once_and_counted_while_visible()
    {
        var modal = Fader("Modal");
        modal.isModal = true;
        modal.Visible = true;
        modal.Visible = false;
        // Showing the panel a second time must not add a second entry. Destroying it while visible
        // must clear both the entry and the on-screen state.
        modal.Visible = true;
        Assert.Single(HUDAnimController.CurrentModals, m => ReferenceEquals(m, modal));
        Assert.True(HUDAnimController.ModalOnScreen);
        EngineObject.DestroyImmediate(modal.GameObject);
        Assert.False(HUDAnimController.ModalOnScreen);
        Assert.DoesNotContain(HUDAnimController.CurrentModals, m => ReferenceEquals(m, modal));
    }

    [Fact]
    public void A_sliding_panel_brings_its_children_in_one_after_another_and_raises_AfterShow_before_the_last_slide_ends()
    {
        // Frames of 1 ms let the gap between the two events be checked within 20 ms; a default
        // frame of about 17 ms would be too coarse.
        Host.FrameStep = 0.001f;
        var go = Ui("Slides", typeof(CanvasGroup), typeof(AnimatedPanelHUD));
        go.SetActive(false);
        var panel = go.GetComponent<AnimatedPanelHUD>()!;
        for (int i = 0; i < 5; i++) panel.children.Add(Rt(Ui("Child" + i, go.Transform)));

        // Minus one means not raised yet, which is what the wait for AfterShow below tests.
        float before = -1, after = -1;
        panel.BeforeShow.AddListener(() => before = Time.RealtimeSinceStartup);
        panel.AfterShow.AddListener(() => after = Time.RealtimeSinceStartup);
        panel.Visible = true;
        Assert.True(go.ActiveSelf);
        // Even the last child is placed one canvas height up at once, before its turn comes, so it
        // does not show at its resting place first.
        Assert.Equal(new Vector2(0, 720), panel.children[4].AnchoredPosition);

        Host.RunUntil(() => after >= 0, 2000);
        Assert.InRange(after - before, 0.255f, 0.275f);
        // AfterShow comes before the last slide is over, so another 100 frames (0.1 s) let the
        // remaining slides finish.
        Host.Step(100);
        Assert.All(panel.children, c => Assert.Equal(Vector2.Zero, c.AnchoredPosition));

        panel.Visible = false;
        Host.RunUntil(() => !go.ActiveSelf, 2000);
        // The panel switches off 0.16 s after the last child set off, before its slide is over.
        Assert.All(panel.children.Take(4), c => Assert.Equal(new Vector2(0, 720), c.AnchoredPosition));
        Assert.InRange(panel.children[4].AnchoredPosition.Y, 600f, 719f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slide_cut_off_by_switching_the_parent_off_completes_when_it_comes_back(bool showing)
    {
        var screen = Ui("Screen");
        var go = Ui("Slides", screen.Transform, typeof(AnimatedPanelHUD));
        go.SetActive(false);
        var panel = go.GetComponent<AnimatedPanelHUD>()!;
        for (int i = 0; i < 5; i++) panel.children.Add(Rt(Ui("Child" + i, go.Transform)));
        panel.Visible = true;
        // For the hiding case the panel is first shown completely, so that the slide cut off two
        // frames later is the one going out.
        if (!showing)
        {
            Host.Step(100);
            panel.Visible = false;
        }
        Host.Step(2);
        // Switching off the parent stops the panel's frames but leaves its own ActiveSelf true. A
        // false value at the end therefore proves that the interrupted hide was carried through.
        screen.SetActive(false);
        Host.Step(5);
        screen.SetActive(true);
        Host.Step(100);
        if (showing) Assert.All(panel.children, c => Assert.Equal(Vector2.Zero, c.AnchoredPosition));
        else Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_metro_panel_with_reverse_exit_comes_in_from_the_left_and_leaves_to_the_left()
    {
        var go = Ui("Metro", typeof(MetroPanelHUD));
        go.SetActive(false);
        var panel = go.GetComponent<MetroPanelHUD>()!;
        // Right alone would start at +1280, one canvas width to the right; reverseExit moves the
        // start to -1280, and the exit goes to the same side.
        panel.entryPosition = MetroPanelHUD.EntryPosition.Right;
        panel.reverseExit = true;

        panel.Visible = true;
        Assert.Equal(new Vector2(-1280, 0), Rt(go).AnchoredPosition);
        Host.Step(3);
        Assert.InRange(Rt(go).AnchoredPosition.X, -1279f, -1f);
        Host.Step(20);
        Assert.Equal(Vector2.Zero, Rt(go).AnchoredPosition);

        panel.Visible = false;
        Host.Step(3);
        Assert.True(Rt(go).AnchoredPosition.X < 0);
        Host.RunUntil(() => !go.ActiveSelf, 100);
        Assert.Equal(new Vector2(-1280, 0), Rt(go).AnchoredPosition);
    }

    [Fact]
    public void A_new_visibility_during_a_slide_starts_the_other_slide_from_where_it_begins()
    {
        var go = Ui("Metro", typeof(MetroPanelHUD));
        var panel = go.GetComponent<MetroPanelHUD>()!;
        panel.Visible = true;
        Host.Step(4);
        // The slide is cut off after four frames. The hide does not go on from the point reached
        // but jumps to the resting place, where a hide begins; showing again likewise jumps to the
        // full offset.
        panel.Visible = false;
        Assert.Equal(Vector2.Zero, Rt(go).AnchoredPosition);
        panel.Visible = true;
        Assert.Equal(new Vector2(1280, 0), Rt(go).AnchoredPosition);
        Host.Step(20);
        // The abandoned hide must not switch the object off later, while the new show is running.
        Assert.True(go.ActiveSelf);
        Assert.Equal(Vector2.Zero, Rt(go).AnchoredPosition);
    }

    [Fact]
    public void A_controller_group_shows_the_panel_at_its_index_and_stretches_its_panels()
    {
        var group = Ui("Group", typeof(HUDControllerGroup)).GetComponent<HUDControllerGroup>()!;
        var a = Ui("A", group.Transform, typeof(CanvasGroup), typeof(ActiveHUDController)).GetComponent<ActiveHUDController>()!;
        var b = Ui("B", group.Transform, typeof(CanvasGroup), typeof(ActiveHUDController)).GetComponent<ActiveHUDController>()!;
        // A child without a controller is left out of the list and takes up no index.
        Ui("NotAPanel", group.Transform);

        Assert.Equal(new[] { a, b }, group.m_HudChildren);
        // Anchors reaching to one with a zero size delta make the panel fill its parent.
        Assert.Equal(Vector2.One, Rt(b.GameObject).AnchorMax);
        Assert.Equal(Vector2.Zero, Rt(b.GameObject).SizeDelta);
        Assert.Equal(-1, group.Index);

        // Only the panel at the index is visible, and -1 hides both.
        group.Index = 1;
        Assert.False(a.Visible);
        Assert.True(b.Visible);

        group.Index = -1;
        Assert.False(a.Visible);
        Assert.False(b.Visible);
    }

    [Fact]
    public void A_panel_fade_takes_half_a_second_of_game_time_and_switches_off_when_faded_out()
    {
        var go = Ui("Fade", typeof(PanelFadeEffect));
        var fade = go.GetComponent<PanelFadeEffect>()!;
        Assert.True(fade.Enabled);
        // From zero, 15 frames are 0.25 s, half of the half-second fade; the next 20 take it past
        // the end.
        fade.canvasGroup.Alpha = 0f;
        Host.Step(15);
        Assert.InRange(fade.canvasGroup.Alpha, 0.45f, 0.55f);
        Host.Step(20);
        Assert.Equal(1f, fade.canvasGroup.Alpha);

        // Stopped game time holds the fade-out, so the object is still active after 60 frames and
        // goes off only once time runs again.
        Time.TimeScale = 0f;
        fade.Enabled = false;
        Host.Step(60);
        Assert.True(go.ActiveSelf);
        Time.TimeScale = 1f;
        Host.Step(35);
        Assert.False(go.ActiveSelf);

        fade.Enabled = true;
        Assert.True(go.ActiveSelf);
        Assert.Equal(0f, fade.canvasGroup.Alpha);
    }

    [Fact]
    public void Fading_out_a_panel_that_other_code_switched_off_keeps_it_hidden()
    {
        var go = Ui("Fade", typeof(PanelFadeEffect));
        var fade = go.GetComponent<PanelFadeEffect>()!;
        Host.Step(40);
        // The object is already off, so disabling the effect must only record the state; waking
        // the object to play a fade-out would make the panel flash up.
        go.SetActive(false);
        fade.Enabled = false;
        Assert.False(fade.Enabled);
        Host.Step(40);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_panel_alpha_changes_only_when_written()
    {
        var go = Ui("Alpha", typeof(PanelAlphaEffect));
        var effect = go.GetComponent<PanelAlphaEffect>()!;
        go.SetActive(false);
        // Enabling wakes the object with alpha at zero, and no fade follows: the value stays until
        // written.
        effect.Enabled = true;
        Assert.True(go.ActiveSelf);
        Assert.Equal(0f, effect.Alpha);
        effect.Alpha = 3f;
        Host.Step(10);
        Assert.Equal(1f, effect.Alpha);
        // Enabling an effect that is already enabled must not put its alpha back to zero.
        effect.Enabled = true;
        Assert.Equal(1f, effect.Alpha);
    }
}
