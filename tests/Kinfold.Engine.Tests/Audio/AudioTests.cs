/*
 * Exercises clip decoding, sample storage, loading by name, mixer volumes and the playback clock
 * of sources. Clips are built in memory, either as WAV bytes from Wav or through AudioClip.Create,
 * so no recorded sound is needed. Most timing tests move the clock with Host.Step, and their
 * bounds fit steps of about 0.02 s; the pitch test calls Advance with seconds instead. Decoding
 * failures are expected to return null and be logged, which Errors() lets a test count.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class AudioTests : EngineTest
{
    /// <summary>
    /// Builds a mono 16-bit PCM file: a 44-byte header, then two bytes a sample. The sizes must
    /// agree with the data, so four samples give a data size of 8 and a RIFF size of 44. The u8
    /// literals write bare tag bytes, whereas a string would get a length prefix and break the
    /// header.
    /// </summary>
    private static byte[] Wav(int rate, short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Wav_files_decode_to_samples_and_bad_bytes_give_null()
    {
        var clip = AudioClip.Decode("beep", Wav(8000, new short[] { 0, 16384, -16384, 32767 }), ".wav")!;
        Assert.Equal(1, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(4, clip.Samples);
        var data = new float[4];
        Assert.True(clip.GetData(data, 0));
        // 16384 / 32768 is 0.5.
        Assert.Equal(0.5f, data[1], 2);
        Assert.Equal(-0.5f, data[2], 2);

        Assert.Null(AudioClip.Decode("junk", new byte[64], ".wav"));
        Assert.Null(AudioClip.Decode("short", new byte[3], ".ogg"));
        // One error for each refused input; the good clip must log none.
        Assert.Equal(2, Errors().Length);
    }

    [Fact]
    public void Samples_set_in_code_read_back_to_sixteen_bits_and_past_full_scale_are_held_at_it()
    {
        var clip = AudioClip.Create("made", 4, 1, 8000);
        Assert.True(clip.SetData([0.25f, -0.75f, 1.5f, -2f], 0));
        var data = new float[4];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(0.25f, data[0], 4);
        Assert.Equal(-0.75f, data[1], 4);
        // Clipped, not wrapped round to the other sign.
        Assert.Equal(1f, data[2], 4);
        // The lower bound leaves room for 16-bit rounding, as -32768 / 32767 is slightly below -1.
        Assert.InRange(data[3], -1.001f, -1f);
    }

    [Fact]
    public void Sounds_in_the_assets_folder_load_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-sounds-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "sounds"));
            // 1102 samples at 11025 Hz last just under 0.1 s, which is the length checked below.
            File.WriteAllBytes(Path.Combine(dir.FullName, "sounds", "tick.wav"), Wav(11025, new short[1102]));
            Resources.SetAssetsRoot(dir.FullName);
            // The name has no extension and uses a backslash, so the loader must accept that
            // separator on every platform.
            var clip = Resources.Load<AudioClip>("sounds\\tick");
            Assert.NotNull(clip);
            Assert.Equal(0.1f, clip!.Length, 2);
        }
        finally
        {
            // The root is static state, so it is reset before the folder goes; later tests would
            // otherwise look in a deleted folder.
            Resources.SetAssetsRoot(null);
            dir.Delete(true);
        }
    }

    [Fact]
    public void Mixer_parameters_are_decibels_and_unknown_names_fail()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeVolume("MasterVolume", mixer.Master);
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-6.0206f, db, 3);
        // 10^(-6.0206 / 20) is 0.5.
        Assert.Equal(0.5f, music.Gain, 3);
        Assert.True(mixer.SetFloat("MasterVolume", -80f));
        // Gain includes the parent group's, and -80 dB counts as full silence: the plain formula
        // would leave 0.0001, failing this exact comparison.
        Assert.Equal(0f, music.Gain);
        Assert.False(mixer.GetFloat("SfxVolume", out var missing));
        Assert.Equal(0f, missing);
        Assert.False(mixer.SetFloat("SfxVolume", 0));
        Assert.Single(mixer.FindMatchingGroups("Master/Music"));
        Assert.True(mixer.SetFloat("MusicVolume", float.NaN));
        // NaN is accepted but stored as the silent floor, so it can't spread into the gains.
        Assert.Equal(-80f, music.VolumeDb);
    }

    [Fact]
    public void Sources_keep_time_silently_without_a_device()
    {
        var clip = AudioClip.Create("tone", 8000, 1, 8000); // one second
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("SFXVolume", sfx);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputAudioMixerGroup = sfx;
        // Nothing calls Play here; the first step starts the clip by itself.
        Host.Step();
        Assert.True(source.IsPlaying);
        Host.Step(40);
        Assert.True(source.IsPlaying);
        Host.Step(15);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        Host.Step(120);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = false;
        source.PlayDelayed(0.5f);
        // A delayed source already counts as playing while its time stays at 0. Thirty steps are
        // about 0.6 s, leaving 0.1 s played after the delay.
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Host.Step(30);
        Assert.InRange(source.Time, 0.05f, 0.15f);

        source.PlayOneShot(clip, 0.5f);
        // The delayed main sound and the one-shot each hold a voice.
        Assert.Equal(2, source.VoiceCount);
        source.Volume = 0.8f;
        mixer.SetFloat("SFXVolume", -6.0206f);
        // Source volume, one-shot scale and group gain multiply: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, source.EffectiveVolume(0.5f), 3);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume());
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_voice_played_again_after_its_end_starts_fresh()
    {
        // Ended voices are reused: a looping main must not pass its loop or its time to the next one-shot.
        var second = AudioClip.Create("tick", 800, 1, 8000); // 0.1 s
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Create("tone", 8000, 1, 8000);
        source.Loop = true;
        Host.Step();
        source.Play();
        Host.Step(90);
        source.Stop();
        source.PlayOneShot(second);
        Assert.Equal(1, source.VoiceCount);
        // IsPlaying follows the main sound only, so a running one-shot doesn't set it.
        Assert.False(source.IsPlaying);
        Host.Step(12);
        // Twelve steps outlast the 0.1 s tick; an inherited loop would keep its voice alive.
        Assert.Equal(0, source.VoiceCount);
        source.Play();
        Assert.Equal(0f, source.Time);
        Host.Step(6);
        Assert.InRange(source.Time, 0.05f, 0.15f);
    }

    /// <summary>
    /// The one-second clip ends after 0.5 s at pitch 2. Pitch 8 is held to 4, giving 0.25 s;
    /// unheld, it would end at 0.125 s and fail the first check.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.45f, 0.55f)]
    [InlineData(8f, 0.2f, 0.3f)] // the sound plays at most four times as fast
    public void The_clock_runs_at_the_pitch_the_sound_plays_at(float pitch, float stillPlaying, float done)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Create("tone", 8000, 1, 8000); // one second
        source.Pitch = pitch;
        source.Play();
        source.Advance(stillPlaying);
        Assert.True(source.IsPlaying);
        // Advance adds to the time already played, so only the difference is passed.
        source.Advance(done - stillPlaying);
        Assert.False(source.IsPlaying);
    }
}
