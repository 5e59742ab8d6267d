/*
 * Exercises a text strip that slides in and out at a screen edge, and a countdown that drives
 * labels and a fill image. Helpers build each component with its parts wired by hand; the tests
 * then write properties, step frames and read positions, alpha and timers. Sixty default steps
 * make about one second. The strip counts its display time in real time and the countdown runs in
 * game time, which the tests tell apart by setting the time scale to zero.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.HUD;

namespace Kinfold.Tests.Foundation.Hud;

public sealed class ActiveTextTests : HudTest
{
    private (ActiveText strip, RectTransform arrow) Strip()
    {
        var go = Ui("Strip", typeof(CanvasGroup));
        Rt(go).SizeDelta = new Vector2(400, 50);
        var label = Ui("Label", go.Transform, typeof(Text)).GetComponent<Text>()!;
        var arrow = Rt(Ui("Arrow", go.Transform));
        var strip = go.AddComponent<ActiveText>();
        strip.text = label;
        strip.arrowTrans = arrow;
        return (strip, arrow);
    }

    private static float Alpha(ActiveText s) => s.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void A_new_text_slides_the_strip_in_and_turns_the_arrow_half_round()
    {
        var (strip, arrow) = Strip();
        Assert.Equal(0f, Alpha(strip));
        strip.TextStr = "Your turn";
        Assert.True(strip.Visible);
        // The strip starts 60% of its height away from its resting place: 0.6 × 50 = 30.
        Near(new Vector2(0, 30), strip.rectTransform.AnchoredPosition);
        Assert.Equal(1f, Alpha(strip));
        Host.Step(20);
        Assert.Equal(Vector2.Zero, strip.rectTransform.AnchoredPosition);
        // A half turn may be read as 180 or -180 degrees, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(arrow.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void The_same_text_again_neither_slides_nor_restarts_the_timer_while_Visible_does()
    {
        var (strip, _) = Strip();
        strip.TextStr = "Hello";
        Host.Step(30);
        float timer = strip.visibleTimer;
        // Thirty frames are about 0.5 s, which leaves a margin above 0.4.
        Assert.True(timer > 0.4f);
        strip.TextStr = "Hello";
        Assert.Equal(timer, strip.visibleTimer);
        // Writing Visible restarts the timer even though the strip is already showing, unlike
        // writing an unchanged text.
        strip.Visible = true;
        Assert.Equal(0f, strip.visibleTimer);
    }

    [Fact]
    public void An_empty_text_slides_in_invisible()
    {
        var (strip, _) = Strip();
        strip.TextStr = "x";
        strip.Visible = false;
        Host.Step(20);
        // An empty text still counts as showing the strip: Visible turns true and the slide runs,
        // but alpha stays at zero.
        strip.TextStr = "";
        Assert.True(strip.Visible);
        Assert.Equal(0f, Alpha(strip));
        Host.Step(20);
        Assert.Equal(Vector2.Zero, strip.rectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_tap_toggles_the_strip_and_most_of_it_slides_out()
    {
        var (strip, arrow) = Strip();
        strip.entryPosition = ActiveText.EntryPosition.Left;
        strip.TextStr = "Tap me";
        Host.Step(20);
        strip.OnPointerClick(new PointerEventData(EventSystem.Current!));
        Assert.False(strip.Visible);
        Host.Step(20);
        // Sideways the same 60% applies to the width, 0.6 × 400 = 240, so 160 pixels stay in
        // place. The object also stays active, and a second tap can bring the strip back.
        Near(new Vector2(-240, 0), strip.rectTransform.AnchoredPosition);
        Assert.Equal(0f, arrow.LocalEulerAngles.Z, 2);
        Assert.True(strip.GameObject.ActiveSelf);

        Host.Step(10);
        strip.OnPointerClick(new PointerEventData(EventSystem.Current!));
        Assert.True(strip.Visible);
        Assert.Equal(0f, strip.visibleTimer);
    }

    [Fact]
    public void The_strip_hides_itself_after_its_duration_in_real_time_while_the_game_is_stopped()
    {
        var (strip, _) = Strip();
        strip.visibleDuration = 2f;
        strip.TextStr = "Soon gone";
        // With game time stopped, the two seconds can only pass if the strip counts real time.
        Time.TimeScale = 0f;
        float took = SecondsUntil(() => !strip.Visible, 1000);
        Assert.InRange(took, 1.95f, 2.1f);
        Host.Step(20);
        Near(new Vector2(0, 30), strip.rectTransform.AnchoredPosition);
    }
}

public sealed class TimerGUITests : HudTest
{
    /// <summary>
    /// Rounding comes first so that 119.6 becomes 120 and reads 2:00 instead of 1:60. A half goes
    /// up (0.5 gives 1), negative time reads 0:00, and minutes run past 59 because there are no
    /// hours: 3725.2 gives 62:05.
    /// </summary>
    [Theory]
    [InlineData(90.0, 1, 30)]
    [InlineData(119.6, 2, 0)]
    [InlineData(119.4, 1, 59)]
    [InlineData(59.5, 1, 0)]
    [InlineData(60.3, 1, 0)]
    [InlineData(0.5, 0, 1)]
    [InlineData(0.4, 0, 0)]
    [InlineData(-3.0, 0, 0)]
    [InlineData(3725.2, 62, 5)]
    public void The_time_left_is_rounded_to_a_whole_second_before_the_minutes_are_split_off(double remaining, long minutes, long seconds)
        => Assert.Equal((minutes, seconds), TimerGUI.Split(remaining));

    /// <summary>
    /// The object is off while its fields are filled, so the timer first runs with its duration,
    /// labels and colours in place. Passing false for start leaves it off, for a test that has to
    /// act before the first showing.
    /// </summary>
    private (TimerGUI timer, Text min, Text sec, Image img) Timer(double duration, bool start = true)
    {
        var go = Ui("Timer");
        go.SetActive(false);
        var timer = go.AddComponent<TimerGUI>();
        timer.duration = duration;
        timer.minutesLabel = Ui("Min", go.Transform, typeof(Text)).GetComponent<Text>()!;
        timer.secondsLabel = Ui("Sec", go.Transform, typeof(Text)).GetComponent<Text>()!;
        timer.progressImage = Ui("Fill", go.Transform, typeof(Image)).GetComponent<Image>()!;
        timer.startColor = Color.Green;
        timer.endColor = Color.Red;
        if (start) go.SetActive(true);
        return (timer, timer.minutesLabel, timer.secondsLabel, timer.progressImage);
    }

    [Fact]
    public void A_countdown_shows_minutes_and_seconds_turns_red_and_finishes_once()
    {
        var (timer, min, sec, img) = Timer(90);
        int finished = 0;
        timer.OnTimeFinished.AddListener(() => finished++);
        Host.Step();
        Assert.Equal(("01", "30"), (min.Value, sec.Value));
        Assert.Equal(Color.White, min.Color);
        Assert.Equal(Color.Green, img.Color);

        // The next frame adds 1/60 s and brings the time to 89.6. The 0.4 s left round to 00:00 on
        // the labels although the countdown is still running, so the finish event must not have
        // been raised yet.
        timer.ResumeTimer(89.6 - 1.0 / 60.0);
        Host.Step();
        Assert.Equal(("00", "00"), (min.Value, sec.Value));
        Assert.True(min.Color.G < 0.05f && min.Color.R > 0.99f, "nearly the end colour");
        Assert.Equal(min.Color, sec.Color);
        Assert.InRange(img.FillAmount, 0f, 0.01f);
        Assert.Equal(0, finished);

        // Thirty frames are 0.5 s, more than the 0.4 s left; the frames after the end show that
        // the event is not raised again.
        Host.Step(30);
        Assert.Equal(1, finished);
        Assert.False(timer.timerEnabled);
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void The_countdown_stops_with_the_game_time_and_restarts_when_switched_off_and_on()
    {
        var (timer, _, _, _) = Timer(30);
        Host.Step(60);
        Assert.InRange(timer.time, 0.99, 1.01);
        Time.TimeScale = 0f;
        Host.Step(60);
        Assert.InRange(timer.time, 0.99, 1.01);
        Time.TimeScale = 1f;

        // Switching the object off and on sets the time back to zero at once, before a frame runs.
        timer.GameObject.SetActive(false);
        timer.GameObject.SetActive(true);
        Assert.Equal(0, timer.time);
    }

    [Fact]
    public void A_timer_resumed_before_it_is_shown_starts_at_the_given_time()
    {
        var (timer, min, sec, _) = Timer(90, start: false);
        // The resumed time has to survive the first activation, which must not reset it to zero.
        // After one frame 44.98 s are left, which rounds to 45.
        timer.ResumeTimer(45);
        timer.GameObject.SetActive(true);
        Host.Step();
        Assert.Equal(("00", "45"), (min.Value, sec.Value));
    }
}
