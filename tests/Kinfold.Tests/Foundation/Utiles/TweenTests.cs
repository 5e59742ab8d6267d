/*
 * Checks the easing arithmetic on its own, then the tween components that use it to move, turn and
 * scale objects. EasingTests calls pure functions and a clock with hand-fed times, while
 * TweenTests starts a tween with Begin, adjusts its fields and steps the host. The fields can be
 * set after Begin because no frame has passed yet. Expected positions rest on frames of about 1/60
 * s, with margins left around the moments a tween starts or ends.
 */
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Utiles;

public sealed class EasingTests
{
    /// <summary>
    /// The halfway values follow from the curves: EaseIn is 1 - cos(45°) = 0.2929 and EaseOut is
    /// sin(45°) = 0.7071. Steeper squares the distance from the slow end, giving 0.2929² = 0.0858
    /// and 1 - 0.0858 = 0.9142. The bounce pair mirror each other, 0.765625 + 0.234375 = 1, and
    /// ignore the steeper flag here.
    /// </summary>
    [Theory]
    [InlineData(EasingMethod.Linear, false, 0.5f)]
    [InlineData(EasingMethod.Linear, true, 0.5f)]
    [InlineData(EasingMethod.EaseIn, false, 0.2928932f)]
    [InlineData(EasingMethod.EaseIn, true, 0.0857864f)]
    [InlineData(EasingMethod.EaseOut, false, 0.7071068f)]
    [InlineData(EasingMethod.EaseOut, true, 0.9142136f)]
    [InlineData(EasingMethod.EaseInOut, false, 0.5f)]
    [InlineData(EasingMethod.EaseInOut, true, 0.5f)]
    [InlineData(EasingMethod.BounceIn, false, 0.765625f)]
    [InlineData(EasingMethod.BounceIn, true, 0.765625f)]
    [InlineData(EasingMethod.BounceOut, false, 0.234375f)]
    [InlineData(EasingMethod.BounceOut, true, 0.234375f)]
    public void Eases_from_zero_through_half_to_one(EasingMethod method, bool steeper, float half)
    {
        Assert.Equal(0f, ValueTween.Ease(method, steeper, 0f), 5);
        Assert.Equal(half, ValueTween.Ease(method, steeper, 0.5f), 4);
        Assert.Equal(1f, ValueTween.Ease(method, steeper, 1f), 5);
        // Out-of-range factors are clamped first.
        Assert.Equal(ValueTween.Ease(method, steeper, 1f), ValueTween.Ease(method, steeper, 3f));
    }

    /// <summary>
    /// The halfway point is 0.5 with or without the steeper flag, so only the quarter points can
    /// show that it has an effect and that both halves bend equally.
    /// </summary>
    [Fact]
    public void Steeper_ease_in_out_keeps_its_quarter_points_symmetric()
    {
        float q = ValueTween.Ease(EasingMethod.EaseInOut, true, 0.25f);
        float r = ValueTween.Ease(EasingMethod.EaseInOut, true, 0.75f);
        Assert.Equal(1f, q + r, 5);
        Assert.True(q < ValueTween.Ease(EasingMethod.EaseInOut, false, 0.25f));
    }

    /// <summary>
    /// A frame of 16.667 ms cannot be a whole number of milliseconds, so steps must mix 16 and 17
    /// to stay in time. Six frames then total 100 ms, where rounding each alone would give 102 and
    /// cutting each short would give 96.
    /// </summary>
    [Fact]
    public void Millisecond_steps_carry_their_remainder()
    {
        var clock = new MillisecondStepper();
        clock.Restart(0);
        double now = 0, total = 0;
        var steps = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            now += 1.0 / 60.0;
            float s = clock.Step(now);
            steps.Add(s);
            total += s;
        }
        // The product is compared with a small tolerance because a float cannot hold most
        // thousandths exactly.
        Assert.All(steps, s => Assert.True(MathF.Abs(s * 1000f - MathF.Round(s * 1000f)) < 1e-3f, "whole milliseconds"));
        Assert.Contains(steps, s => MathF.Abs(s - 0.016f) < 1e-6f);
        Assert.Contains(steps, s => MathF.Abs(s - 0.017f) < 1e-6f);
        Assert.Equal(0.1, total, 6);
        // A second step at the same instant adds nothing; a stall counts one second at most.
        Assert.Equal(0f, clock.Step(now));
        Assert.Equal(1f, clock.Step(now + 5));
    }

    [Fact]
    public void Identity_curve_returns_its_input()
    {
        var c = AnimationCurve.Identity();
        foreach (var t in new[] { 0f, 0.1f, 0.5f, 0.77f, 1f })
            Assert.Equal(t, c.Evaluate(t), 5);
        // Past the last key the curve holds its end value instead of continuing the line to 2.
        Assert.Equal(1f, c.Evaluate(2f));
    }
}

public sealed class TweenTests : FoundationTest
{
    private static GameObject Obj(string name = "T") => new(name);

    /// <summary>
    /// Begin finishes the whole job itself and leaves the component disabled. A callback can only
    /// be attached after Begin returns, so there is no later update to call it.
    /// </summary>
    [Fact]
    public void Zero_duration_puts_the_object_at_the_target_at_once_and_never_calls_back()
    {
        var go = Obj();
        var tw = TweenPosition.Begin(go, 0f, new Vector3(3, 4, 5));
        Assert.Equal(new Vector3(3, 4, 5), go.Transform.LocalPosition);
        Assert.False(tw.Enabled);
        int calls = 0;
        tw.OnFinished = () => calls++;
        Host.Step(30);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(EasingMethod.Linear)]
    [InlineData(EasingMethod.EaseIn)]
    [InlineData(EasingMethod.EaseInOut)]
    [InlineData(EasingMethod.BounceIn)]
    [InlineData(EasingMethod.BounceOut)]
    public void Once_tween_ends_on_its_target_calls_back_once_and_stops(EasingMethod method)
    {
        var go = Obj();
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        var tw = TweenPosition.Begin(go, 0.5f, new Vector3(0, 2, 0));
        tw.method = method;
        int calls = 0;
        tw.OnFinished = () => calls++;
        // Frame 15 is about 0.25 s, half way through, and frame 45 about 0.75 s, well past the
        // end. The callback count of one therefore also covers frames after the finish.
        Host.Step(15);
        Assert.True(tw.Enabled);
        Host.Step(30);
        Assert.False(tw.Enabled);
        Assert.Equal(1, calls);
        var p = go.Transform.LocalPosition;
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), p) < 1e-4f, p.ToString());
    }

    /// <summary>
    /// An object keeps one TweenPosition, and a second Begin reuses it. The start point, progress
    /// and callback are reset while the easing method stays, so callers must attach their callback
    /// again after restarting.
    /// </summary>
    [Fact]
    public void Begin_again_restarts_from_where_the_object_stands_keeping_the_easing()
    {
        var go = Obj();
        var first = TweenPosition.Begin(go, 1f, new Vector3(100, 0, 0));
        first.method = EasingMethod.EaseOut;
        int firstCalls = 0;
        first.OnFinished = () => firstCalls++;
        Host.Step(30);
        float reached = go.Transform.LocalPosition.X;
        // EaseOut is at about 0.707 half way, so X should be near 71; the wide range allows for a
        // frame or so of drift.
        Assert.InRange(reached, 50f, 95f);

        var second = TweenPosition.Begin(go, 1f, new Vector3(0, 0, 0));
        Assert.Same(first, second);
        Assert.Single(go.GetComponents<TweenPosition>());
        Assert.Equal(EasingMethod.EaseOut, second.method);
        Assert.Equal(reached, second.from.X);
        Assert.Equal(0f, second.tweenFactor);
        Host.Step(90);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0, firstCalls); // the restart dropped the first callback
    }

    [Fact]
    public void Setting_the_finished_callback_replaces_the_previous_one()
    {
        var go = Obj();
        var tw = TweenPosition.Begin(go, 0.1f, Vector3.One);
        var log = new List<string>();
        tw.OnFinished = () => log.Add("a");
        tw.OnFinished = () => log.Add("b");
        Host.Step(20);
        Assert.Equal(new[] { "b" }, log);
    }

    /// <summary>
    /// With the time scale at zero, only real time can move this tween, which shows that the
    /// default time mode ignores the scale. After 25 frames, about 0.42 s, the 0.5 s delay still
    /// holds; after 65, about 1.08 s, delay and duration have both passed.
    /// </summary>
    [Fact]
    public void Delay_holds_the_start_in_real_time_even_with_time_frozen()
    {
        Time.TimeScale = 0f;
        var go = Obj();
        var tw = TweenPosition.Begin(go, 0.5f, new Vector3(1, 0, 0));
        tw.delay = 0.5f;
        Host.Step(25);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Host.Step(40);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// The counterpart of the default mode: 60 frozen frames would have finished a real-time tween
    /// of 0.5 s, but this one has not left its start.
    /// </summary>
    [Fact]
    public void Scaled_time_tween_waits_while_time_is_frozen()
    {
        var go = Obj();
        var tw = TweenPosition.Begin(go, 0.5f, new Vector3(1, 0, 0));
        tw.timeMode = TweenTimeMode.ScaledTime;
        Time.TimeScale = 0f;
        Host.Step(60);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Time.TimeScale = 1f;
        Host.Step(40);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// Enabling starts the delay afresh while progress is kept. Twelve frames, about 0.2 s, are
    /// still inside the 0.25 s delay, and twelve more pass it.
    /// </summary>
    [Fact]
    public void A_disabled_tween_counts_its_delay_again_when_enabled()
    {
        var go = Obj();
        var tw = TweenPosition.Begin(go, 1f, new Vector3(1, 0, 0));
        tw.delay = 0.25f;
        Host.Step(30);
        float before = go.Transform.LocalPosition.X;
        tw.Enabled = false;
        // Real time moves on while the tween is off; if that counted towards the delay or the
        // progress, the object would have moved by the next check.
        Host.AdvanceRealTime(10);
        tw.Enabled = true;
        Host.Step(12);
        Assert.Equal(before, go.Transform.LocalPosition.X, 4);
        Host.Step(12);
        Assert.True(go.Transform.LocalPosition.X > before);
    }

    [Fact]
    public void Rotation_tween_turns_half_way_round_z()
    {
        var go = Obj();
        TweenRotation.Begin(go, 0.2f, MathEx.Euler(0, 0, 180));
        // Six of the twelve frames in 0.2 s bring the turn to around 90 degrees; the range is wide
        // enough for easing and for a frame of drift.
        Host.Step(6);
        float mid = go.Transform.LocalEulerAngles.Z;
        Assert.InRange(mid, 60f, 120f);
        Host.Step(20);
        Assert.Equal(180f, go.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// The curve peaks at 1.5 at half time, so position reaches about 2 × 1.5 = 3, beyond its
    /// target of 2. Position and scale follow the curve past their ends, but the rotation factor is
    /// held at 1, so the object never turns beyond 90 degrees.
    /// </summary>
    [Fact]
    public void PRS_tween_moves_all_three_and_keeps_rotation_within_its_ends_under_an_overshooting_curve()
    {
        var go = Obj();
        var tw = TweenLocalPRS.Begin(go, 1f, new Vector3(2, 0, 0), MathEx.Euler(0, 90, 0), new Vector3(3, 3, 3));
        tw.animationCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1.5f, 0, 0), new Keyframe(1, 1, 0, 0));
        Host.Step(30);
        Assert.True(go.Transform.LocalPosition.X > 2f, "position overshoots");
        Assert.True(go.Transform.LocalScale.X > 3f, "scale overshoots");
        Assert.True(MathEx.Angle(go.Transform.LocalRotation, MathEx.Euler(0, 90, 0)) < 0.5f, "rotation clamps at its end");
        // The curve comes back to 1 at its last key, so position and scale settle exactly on their
        // targets.
        Host.Step(40);
        Assert.Equal(new Vector3(2, 0, 0), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), go.Transform.LocalScale);
    }

    [Fact]
    public void Loop_wraps_and_ping_pong_turns_back()
    {
        var go = Obj();
        var loop = TweenScale.Begin(go, 0.5f, new Vector3(2, 2, 2));
        loop.style = TweenStyle.Loop;
        // Forty frames are about 0.67 s: one full pass of 0.5 s and a third of the next. The
        // factor is thus near 0.33 and the tween is still enabled.
        Host.Step(40);
        Assert.True(loop.Enabled);
        Assert.InRange(loop.tweenFactor, 0f, 0.5f);

        var go2 = Obj("P");
        var pp = TweenPosition.Begin(go2, 0.5f, new Vector3(1, 0, 0));
        pp.style = TweenStyle.PingPong;
        // Forty-five frames are one and a half passes, so the object is about half way back. The
        // negative amountPerDelta is what marks the return direction.
        Host.Step(45);
        Assert.True(pp.Enabled);
        Assert.True(pp.amountPerDelta < 0f);
        Assert.InRange(go2.Transform.LocalPosition.X, 0.3f, 0.7f);
    }
}
