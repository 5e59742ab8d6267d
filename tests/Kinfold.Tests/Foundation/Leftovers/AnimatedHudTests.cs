/*
 * Exercises a HUD panel that shows and hides by playing an animation clip forwards or backwards.
 * Setting Visible starts the play, the controller moves the clip's time itself on each frame, and
 * animState goes back to null once a show is complete. Hiding switches the object off only when
 * the clip has run back to its start. The tests watch the panel's x position, which the clip takes
 * from 0 to 100, to see how far the play has got.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Foundation.Hud;
using OrvaStandardExt.HUD;

namespace Kinfold.Tests.Foundation.Leftovers;

public sealed class AnimatedHudTests : HudTest
{
    // A one-second clip that slides the panel from x 0 to x 100.
    private AnimatedActiveHUDController Panel(float fadeSpeed = 1f, string clipName = "Show")
    {
        var go = Ui("Panel", typeof(CanvasGroup), typeof(Animation), typeof(AnimatedActiveHUDController));
        var clip = new AnimationClip("Slide").SetCurve("", ClipProperty.PositionX, ClipCurves.Smooth((0f, 0f), (1f, 100f)));
        var anim = go.GetComponent<Animation>()!;
        anim.PlayAutomatically = false;
        // The clip is registered as "Show" whatever clipName says, so passing another name makes
        // the controller's lookup fail.
        anim.AddClip(clip, "Show");
        var panel = go.GetComponent<AnimatedActiveHUDController>()!;
        panel.showAnimation = clipName;
        panel.fadeSpeed = fadeSpeed;
        // Starts switched off, so that showing the panel has to activate it.
        go.SetActive(false);
        return panel;
    }

    private static float X(HUDAnimController panel) => panel.Transform.LocalPosition.X;

    [Fact]
    public void Showing_plays_the_clip_forwards_by_hand_in_real_time_while_the_game_is_stopped()
    {
        var panel = Panel(fadeSpeed: 2f);
        // With game time stopped, only a clock that ignores the time scale can move the panel.
        Time.TimeScale = 0f;
        panel.Visible = true;

        Assert.True(panel.GameObject.ActiveSelf);
        var state = panel.animState!;
        // The state is enabled so that its pose is applied, but at speed 0 it does not advance by
        // itself; the controller sets its time.
        Assert.Equal((true, 0f, 0f), (state.Enabled, state.Speed, state.Time));
        Assert.False(panel.GetComponent<Animation>()!.IsPlaying);
        Assert.Equal(0f, X(panel));

        // 15 frames are about a quarter of a second, which at speed 2 is half the clip, so x is
        // near 50.
        Host.Step(15);
        Assert.InRange(X(panel), 45f, 55f);
        Assert.False(panel.fullVisible);

        float took = SecondsUntil(() => panel.animState == null);
        Assert.InRange(took, 0.2f, 0.3f);
        Assert.True(panel.fullVisible);
        Assert.Equal(100f, X(panel), 3);
        Assert.True(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_plays_the_clip_backwards_from_its_end_and_then_switches_the_object_off()
    {
        var panel = Panel();
        panel.Visible = true;
        Host.RunUntil(() => panel.fullVisible);

        panel.Visible = false;
        Assert.Equal(1f, panel.animState!.Time);
        Assert.True(panel.fullVisible); // still fully shown until the first step back
        Host.Step(30);
        Assert.False(panel.fullVisible);
        Assert.InRange(X(panel), 45f, 55f);
        Assert.True(panel.GameObject.ActiveSelf);

        float took = SecondsUntil(() => !panel.GameObject.ActiveSelf);
        // The clip lasts one second at speed 1 and half of it has already run back.
        Assert.InRange(took, 0.45f, 0.55f);
        Assert.Equal(0f, X(panel), 3);
    }

    [Fact]
    public void Hiding_midway_through_a_show_restarts_from_the_clips_end()
    {
        var panel = Panel();
        panel.Visible = true;
        Host.Step(20);
        panel.Visible = false;
        // The panel jumps to the end pose instead of turning round where it stood, so the hide
        // takes the full second and not just the 20 frames already shown.
        Assert.Equal(100f, X(panel), 3);
        float took = SecondsUntil(() => !panel.GameObject.ActiveSelf);
        Assert.InRange(took, 0.95f, 1.05f);
    }

    [Fact]
    public void A_panel_without_its_clip_logs_and_still_shows_and_hides_at_once()
    {
        var panel = Panel(clipName: "Missing");
        panel.Visible = true;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.True(panel.fullVisible);
        Assert.Equal(0f, panel.Alpha);

        panel.Visible = false;
        Assert.False(panel.GameObject.ActiveSelf);
        // One message from the show and one from the hide.
        Assert.Equal(2, Errors().Count(e => e == "AnimatedActiveHUDController Panel: no clip named Missing"));
    }
}
