/*
 * Tests the easing functions of LerpUtil and the three ways to fade: a canvas group through
 * FadeInCanvas, the whole screen through ScreenFade, and material properties through FadeUtil. The
 * easing tests are pure arithmetic reached by reflection. The fade tests run in a started host and
 * move time on with Host.Step, so durations are checked as frame counts at 60 frames a second,
 * with a few frames of slack. ScreenFade and FadeUtil are reached through static members, so a
 * test sets the starting colour or material itself before it starts a fade.
 */
using System.Reflection;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Foundation;

namespace Kinfold.Tests.App.UI;

public class LerpUtilTests
{
    /// <summary>
    /// Looks the function up by name, so the name must be unique among the public static methods:
    /// an overload would make GetMethod throw. Each one must take a single float and return a
    /// float, or Invoke or the cast fails.
    /// </summary>
    private static float Call(string name, float t)
        => (float)typeof(LerpUtil).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, new object[] { t })!;

    /// <summary>
    /// Lists the functions from the class itself, so a newly added one is put through the end-point
    /// test without being named here.
    /// </summary>
    public static IEnumerable<object[]> Functions()
        => typeof(LerpUtil).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => new object[] { m.Name });

    [Theory]
    [MemberData(nameof(Functions))]
    public void Every_function_runs_from_0_at_0_to_1_at_1_and_the_in_out_ones_pass_the_middle(string name)
    {
        Assert.Equal(0f, Call(name, 0), 6);
        Assert.Equal(1f, Call(name, 1), 6);
        if (name.Contains("InOut")) Assert.Equal(0.5f, Call(name, 0.5f), 6);
    }

    /// <summary>
    /// Guards the list above: if the reflection found fewer methods, the theory would quietly run
    /// fewer cases.
    /// </summary>
    [Fact]
    public void There_are_thirteen() => Assert.Equal(13, Functions().Count());

    /// <summary>
    /// The in-out functions join two halves, hence a point on either side of 0.5. EaseInOutQuad at
    /// 0.25 gives 2 * 0.25 * 0.25 = 0.125, and at 0.75 it gives 1 - 0.125 = 0.875. Outside the
    /// range the same formulas run on: EaseOutCubic at 2 is 1 + 1 = 2, and EaseOutQuad at 2 falls
    /// back to 1 - 1 = 0.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0.3f, 0.3f)]
    [InlineData("EaseInQuad", 0.5f, 0.25f)]
    [InlineData("EaseOutQuad", 0.5f, 0.75f)]
    [InlineData("EaseInOutQuad", 0.25f, 0.125f)]
    [InlineData("EaseInOutQuad", 0.75f, 0.875f)]
    [InlineData("EaseInCubic", 0.5f, 0.125f)]
    [InlineData("EaseOutCubic", 0.5f, 0.875f)]
    [InlineData("EaseInOutCubic", 0.25f, 0.0625f)]
    [InlineData("EaseInOutCubic", 0.75f, 0.9375f)]
    [InlineData("EaseInQuart", 0.5f, 0.0625f)]
    [InlineData("EaseOutQuart", 0.5f, 0.9375f)]
    [InlineData("EaseInOutQuart", 0.25f, 0.03125f)]
    [InlineData("EaseInOutQuart", 0.75f, 0.96875f)]
    [InlineData("EaseInQuint", 0.5f, 0.03125f)]
    [InlineData("EaseOutQuint", 0.5f, 0.96875f)]
    [InlineData("EaseInOutQuint", 0.75f, 0.984375f)]
    // Outside 0..1 nothing is clamped.
    [InlineData("Linear", -1f, -1f)]
    [InlineData("EaseInQuad", 2f, 4f)]
    [InlineData("EaseOutQuad", 2f, 0f)]
    [InlineData("EaseOutCubic", 2f, 2f)]
    [InlineData("EaseInOutQuad", -1f, 2f)]
    public void Inner_and_outer_points(string name, float t, float expected) => Assert.Equal(expected, Call(name, t), 5);
}

public class FadeTests : FoundationTest
{
    public FadeTests()
    {
        Host.Start();
        Host.Step();
    }

    [Fact]
    public void FadeInCanvas_reaches_1_after_its_duration_raises_AfterFade_the_frame_after_and_restarts_on_enable()
    {
        var events = new List<string>();
        var go = new GameObject("Panel", typeof(RectTransform));
        // Switched off before the component is added, so the listeners are in place when enabling
        // starts the fade. Otherwise the first BeforeFade would be missed.
        go.SetActive(false);
        var fade = go.AddComponent<FadeInCanvas>();
        fade.BeforeFade.AddListener(() => events.Add("before " + Time.FrameCount));
        fade.AfterFade.AddListener(() => events.Add("after " + Time.FrameCount));
        go.SetActive(true);
        var group = go.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        // BeforeFade has been raised during SetActive itself, with no frame stepped yet.
        Assert.Single(events);

        int frames = 0;
        while (group!.Alpha < 1) { Host.Step(); frames++; }
        // 0.2 s at 60 frames a second, the first step taken when enabled.
        Assert.InRange(frames, 10, 12);
        int full = Time.FrameCount;
        // Alpha is 1 in this frame, yet AfterFade has not been raised: it comes one frame later,
        // so the finished picture is already up when listeners run.
        Assert.Single(events);
        Host.Step();
        Assert.Equal("after " + (full + 1), events[^1]);

        go.SetActive(false);
        go.SetActive(true);
        // Enabling again starts from clear with the first step already taken, about 1/12 of the
        // way. The third event is the second BeforeFade.
        Assert.True(group.Alpha < 0.2f);
        Assert.Equal(3, events.Count);
    }

    private static ScreenFade FaderAt(float opacity)
    {
        var fader = ScreenFade.Instance;
        fader.color = new Color(0, 0, 0, opacity);
        return fader;
    }

    // Frames until the callback ran, at 60 frames a second.
    private int FramesUntil(Func<bool> done, int max = 600)
    {
        // The cap keeps a callback that never comes from hanging the run; the caller's range check
        // then fails on 600.
        int frames = 0;
        while (!done() && frames < max) { Host.Step(); frames++; }
        return frames;
    }

    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 15)]
    public void A_fade_in_from_a_quarter_takes_the_whole_duration_only_with_fixedDuration(bool fixedDuration, int expected)
    {
        bool done = false;
        var fader = FaderAt(0.25f);
        // Only a quarter of the opacity is left to lose. Without fixedDuration the time shrinks
        // with it, 0.25 * 1 s = 15 frames; with it the quarter is spread over all 60. At the end
        // the fader is clear and switches itself off.
        fader.FadeIn(() => done = true, 1f, false, fixedDuration);
        Assert.InRange(FramesUntil(() => done), expected - 2, expected + 1);
        Assert.Equal(0f, fader.color.A);
        Assert.False(fader.Enabled);
    }

    [Fact]
    public void A_fade_out_when_already_opaque_with_fixedDuration_ends_at_once_at_1()
    {
        bool done = false;
        var fader = FaderAt(1f);
        ScreenFade.Out(() => done = true, 1f, false, true);
        // No frame is stepped: with nothing left to fade, the callback runs inside the call. The
        // fader stays enabled, because an opaque screen still has to be drawn.
        Assert.True(done);
        Assert.Equal(1f, fader.color.A);
        Assert.True(fader.Enabled);
    }

    [Fact]
    public void A_restarted_fade_out_goes_from_clear_to_black_and_a_replaced_fade_never_calls_back()
    {
        var calls = new List<string>();
        var fader = FaderAt(0.6f);
        // The third argument restarts the fade, so it jumps from 0.6 to nearly clear at once
        // instead of going on from where it was.
        ScreenFade.Out(() => calls.Add("out"), 1f, true, false);
        Assert.True(fader.color.A < 0.05f);
        Host.Step(10);
        ScreenFade.In(() => calls.Add("in"), 0.5f, false, false);
        FramesUntil(() => calls.Count > 0);
        // The replaced fade had about 50 frames left, so 60 more take the test past the moment it
        // would have called back.
        Host.Step(60);
        Assert.Equal(new[] { "in" }, calls);
        Assert.Same(fader, ScreenFade.Instance);
    }

    [Fact]
    public void The_fader_goes_with_its_scene_and_the_next_use_makes_a_new_one()
    {
        SceneManager.Register("Other", _ => { });
        var first = ScreenFade.Instance;
        Assert.Equal("Screen Fader", first.Name);
        SceneManager.LoadScene("Other");
        Host.Step();
        // The variable still holds its reference; the engine's == reports a destroyed object as
        // null. NotSame below compares the references themselves, so it proves that a new fader
        // was made.
        Assert.True(first == null);
        Assert.NotSame(first, ScreenFade.Instance);
    }

    private static readonly int Tint = Shader.PropertyToID("_Tint");
    private static readonly int Amount = Shader.PropertyToID("_Amount");

    [Fact]
    public void FadeAlpha_keeps_the_red_green_and_blue_it_read_first()
    {
        var mat = new Material((Shader?)null);
        mat.SetColor("_Tint", new Color(0.2f, 0.4f, 0.6f, 1f));
        FadeUtil.FadeAlpha(mat, Tint, 1f, 0f, 0.5f);
        Host.Step(5);
        // The fade writes the whole colour with the red, green and blue it read at the start, so
        // this white is overwritten on its next step and only the alpha ends up changed.
        mat.SetColor(Tint, new Color(1f, 1f, 1f, 0.9f)); // someone else writes the colour mid-fade
        Host.Step(60);
        var c = mat.GetColor("_Tint");
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), c);
    }

    [Fact]
    public void LerpFloat_and_LerpColor_end_on_their_end_values_and_Cancel_stops_one_operation()
    {
        var mat = new Material((Shader?)null);
        int a = FadeUtil.LerpFloat(mat, Amount, 0f, 1f, 0.5f);
        int b = FadeUtil.LerpColor(mat, Tint, Color.Black, Color.White, 0.5f);
        Assert.Equal(a + 1, b);
        // Half of the 30 frames, so the float is near 0.5 when it is cancelled. The colour fade
        // must then still reach white, which shows that an id stops only its own operation.
        Host.Step(15);
        Assert.InRange(mat.GetFloat(Amount), 0.4f, 0.6f);
        FadeUtil.Cancel(a);
        float stopped = mat.GetFloat(Amount);
        Host.Step(30);
        Assert.Equal(stopped, mat.GetFloat(Amount));
        Assert.Equal(Color.White, mat.GetColor(Tint));
        // With a duration of zero the end value is written during the call, and a fresh id is
        // still handed out.
        Assert.True(FadeUtil.LerpFloat(mat, Amount, 0f, 2f, 0f) > b);
        Assert.Equal(2f, mat.GetFloat(Amount));
    }

    [Fact]
    public void A_missing_material_starts_nothing_and_gives_minus_1()
    {
        Assert.Equal(-1, FadeUtil.LerpFloat(null, Amount, 0f, 1f, 1f));
        Assert.Equal(-1, FadeUtil.FadeAlpha(null, Tint, 0f, 1f, 1f));
        Assert.Equal(-1, FadeUtil.LerpColor(null, Tint, Color.Black, Color.White, 1f));
        // The null check comes before the service object is made, so a refused call leaves nothing
        // behind in the scene.
        Assert.Null(GameObject.Find("FadeUtil"));
    }

    [Fact]
    public void CancelAll_stops_every_operation_and_the_service_survives_scene_loads()
    {
        SceneManager.Register("Other", _ => { });
        var mat = new Material((Shader?)null);
        FadeUtil.LerpFloat(mat, Amount, 0f, 1f, 1f);
        SceneManager.LoadScene("Other");
        // 30 of 60 frames, all after the scene load, so a value near 0.5 means that the operation
        // kept running across it.
        Host.Step(30);
        Assert.InRange(mat.GetFloat(Amount), 0.4f, 0.6f); // still running after the load
        FadeUtil.CancelAll();
        float stopped = mat.GetFloat(Amount);
        Host.Step(60);
        Assert.Equal(stopped, mat.GetFloat(Amount));
    }
}
