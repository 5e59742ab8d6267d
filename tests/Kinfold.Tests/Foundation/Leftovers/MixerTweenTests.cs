/*
 * Tests the tween that fades an exposed AudioMixer parameter. The constructor gives each test a
 * mixer with a Music group whose volume is exposed and starts at -20 dB. Begin takes its start
 * value from the mixer, and each step writes the new level, which the tests read back from the
 * group as decibels or as gain. Without a usable mixer or parameter name the tween logs once and
 * disables itself.
 */
using Kinfold.Engine;
using Kinfold.Tests.Foundation.Hud;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Leftovers;

public sealed class MixerTweenTests : HudTest
{
    private readonly AudioMixer mixer = new("Main");
    private readonly AudioMixerGroup music;

    public MixerTweenTests()
    {
        music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);
        // A level other than 0, so that a start value read from the mixer differs from the 0 that
        // a failed read leaves.
        mixer.SetFloat("MusicVolume", -20f);
    }

    [Fact]
    public void Begin_moves_the_parameter_in_a_straight_line_of_decibels_in_real_time()
    {
        var go = new GameObject("Fader");
        Time.TimeScale = 0f;
        bool finished = false;
        var tw = TweenMixerVolume.Begin(go, mixer, "MusicVolume", 1f, 0f);
        tw.OnFinished = () => finished = true;
        Assert.Equal((-20f, 0f), (tw.from, tw.to));
        Assert.Same(mixer, tw.audioSource);

        Host.Step(30);
        // Halfway from -20 to 0 is -10 dB, and 10^(-10 / 20) is about 0.316, the gain expected
        // below.
        Assert.InRange(tw.volume, -10.5f, -9.5f);
        // Halfway in decibels is about a third of the gain, not a half.
        Assert.InRange(music.Gain, 0.29f, 0.34f);

        Host.Step(40);
        Assert.True(finished);
        Assert.False(tw.Enabled);
        Assert.Equal(0f, music.VolumeDb);
    }

    [Fact]
    public void A_second_begin_restarts_from_the_value_reached_and_no_duration_writes_at_once()
    {
        var go = new GameObject("Fader");
        var first = TweenMixerVolume.Begin(go, mixer, "MusicVolume", 1f, 0f);
        Host.Step(30);
        float reached = music.VolumeDb;

        var second = TweenMixerVolume.Begin(go, mixer, "MusicVolume", 0f, -80f);
        Assert.Same(first, second);
        Assert.Equal(reached, second.from);
        Assert.Equal(-80f, music.VolumeDb);
        // The formula alone would give 10^(-80 / 20) = 0.0001; an exact 0 means that -80 dB counts
        // as silence.
        Assert.Equal(0f, music.Gain);
        Assert.False(second.Enabled);
    }

    /// <summary>
    /// Crosses a missing mixer and an unexposed name with a timed and an immediate start, since the
    /// two durations write at different moments.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    public void Without_a_mixer_or_an_exposed_name_it_logs_stops_and_writes_nothing(bool withMixer, float duration)
    {
        var go = new GameObject("Fader");
        var tw = TweenMixerVolume.Begin(go, withMixer ? mixer : null, withMixer ? "Nope" : "MusicVolume", duration, 5f);
        // Longer than the one-second duration, so an error repeated on each frame would break the
        // single-message check below.
        Host.Step(70);

        Assert.False(tw.Enabled);
        Assert.Equal(0f, tw.from);
        Assert.Equal(-20f, music.VolumeDb);
        Assert.Equal(0f, mixer.Master.VolumeDb);
        var expected = withMixer ? "TweenMixerVolume: mixer Main does not expose Nope" : "TweenMixerVolume needs an AudioMixer to work with";
        Assert.Equal(new[] { expected }, Errors());
    }

    [Fact]
    public void A_tween_placed_without_a_mixer_stops_on_its_first_frame()
    {
        // Added without Begin, so the component keeps its defaults and the missing mixer is
        // noticed only once frames run.
        var tw = new GameObject("Placed").AddComponent<TweenMixerVolume>();
        Assert.Equal((0f, 1f), (tw.from, tw.to));
        Host.Step(3);
        Assert.False(tw.Enabled);
        Assert.Single(Errors());
        Assert.Equal(0f, tw.volume);
    }
}
