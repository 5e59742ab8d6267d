using Raylib_cs;

namespace Kinfold.Engine;

/// <summary>
/// The sound device, opened on first use inside a window. With no window or no device
/// (CI, a server) every sound is silent: sources still keep time, so the game behaves the same.
/// </summary>
internal static class AudioDevice
{
    private static bool tried, ready;

    public static bool Ready
    {
        get
        {
            if (ready) return true;
            if (tried || Application.IsHeadless) return false;
            tried = true;
            try
            {
                if (Environment.GetEnvironmentVariable("KINFOLD_NO_AUDIO") is { Length: > 0 }) return false;
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
                if (!ready) Log.Info("No audio device: sound is off");
            }
            catch (Exception e)
            {
                Log.Warning("Audio could not start, sound is off: " + e.Message);
                ready = false;
            }
            return ready;
        }
    }
}

/// <summary>
/// Samples (interleaved floats in -1..1) with a channel count and rate, read from WAV or OGG or
/// made in code. They are kept as 16-bit samples, as the sound files hold them and the device
/// plays them: half the memory of floats, for no difference a player hears.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private short[] data;
    private Sound native;
    private bool nativeTried;
    private int nativeVersion = -1, version;

    private AudioClip(string name, short[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
    }

    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => data.Length / Channels;
    public float Length => Samples / (float)Frequency;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
        => new(name, new short[Math.Max(0, lengthSamples) * Math.Max(1, channels)], channels, frequency);

    public bool SetData(float[] samples, int offsetSamples)
    {
        if (samples == null || offsetSamples < 0) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(samples.Length, data.Length - start);
        if (n <= 0) return false;
        for (int i = 0; i < n; i++) data[start + i] = ToSample(samples[i]);
        version++;
        return true;
    }

    public bool GetData(float[] into, int offsetSamples)
    {
        if (into == null || offsetSamples < 0) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(into.Length, data.Length - start);
        if (n <= 0) return false;
        for (int i = 0; i < n; i++) into[i] = data[start + i] / Full;
        return true;
    }

    private const float Full = short.MaxValue;

    private static short ToSample(float value) => (short)Math.Clamp(MathF.Round(value * Full), short.MinValue, short.MaxValue);

    /// <summary>Decodes WAV or OGG bytes; null with a log line when they are not a sound.</summary>
    public static unsafe AudioClip? Decode(string name, byte[] bytes, string extension)
    {
        if (bytes == null || bytes.Length < 12) { Log.Error($"Sound {name} is empty or cut short"); return null; }
        var ext = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        Wave wave = Raylib.LoadWaveFromMemory(ext, bytes);
        if (wave.Data == null || wave.SampleCount == 0) { Log.Error($"Sound {name} could not be decoded"); return null; }
        try
        {
            float* samples = Raylib.LoadWaveSamples(wave);
            var copy = new short[wave.SampleCount];
            for (int i = 0; i < copy.Length; i++) copy[i] = ToSample(samples[i]);
            Raylib.UnloadWaveSamples(samples);
            return new AudioClip(name, copy, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    internal unsafe Sound? GetNative()
    {
        if (!AudioDevice.Ready || destroyed) return null;
        if (native.FrameCount != 0 && nativeVersion == version) return native;
        if (nativeTried && nativeVersion == version) return null;
        if (native.FrameCount != 0) { Raylib.UnloadSound(native); native = default; }
        nativeTried = true;
        nativeVersion = version;
        if (data.Length == 0) return null;
        fixed (short* p = data)
        {
            var wave = new Wave { SampleCount = (uint)data.Length / (uint)Channels, SampleRate = (uint)Frequency, SampleSize = 16, Channels = (uint)Channels, Data = p };
            native = Raylib.LoadSoundFromWave(wave);
        }
        return native.FrameCount != 0 ? native : null;
    }

    protected internal override void ReleaseResources()
    {
        if (native.FrameCount != 0 && AudioDevice.Ready) Raylib.UnloadSound(native);
        native = default;
    }
}

/// <summary>
/// A group of a mixer: its volume in decibels reaches every source routed to it, and through
/// its parent the parent's too.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) { Mixer = mixer; Name = name; Parent = parent; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>Decibels; 0 is unchanged, -80 silent.</summary>
    public float VolumeDb { get; set; }

    /// <summary>The linear gain of this group and its parents.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DbToLinear(x.VolumeDb);
            return g;
        }
    }
}

/// <summary>A tree of groups (the first is "Master") with named float parameters, in decibels, exposed on group volumes.</summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        groups.Add(new AudioMixerGroup(this, "Master", null));
    }

    public AudioMixerGroup Master => groups[0];
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    /// <summary>Groups whose path ("Master/Music") contains <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
        => groups.Where(g => PathOf(g).Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase)).ToArray();

    private static string PathOf(AudioMixerGroup g) => g.Parent == null ? g.Name : PathOf(g.Parent) + "/" + g.Name;

    /// <summary>Names <paramref name="parameter"/> as the volume of <paramref name="group"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) => exposed[parameter] = group;

    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false when the mixer does not expose it.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !exposed.TryGetValue(name, out var g))
        {
            Log.Warning($"Mixer {Name} has no exposed parameter {name}");
            return false;
        }
        g.VolumeDb = float.IsFinite(value) ? MathEx.Clamp(value, -80f, 20f) : -80f;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0;
        if (name == null || !exposed.TryGetValue(name, out var g)) return false;
        value = g.VolumeDb;
        return true;
    }

    public bool ClearFloat(string name)
    {
        if (name == null || !exposed.TryGetValue(name, out var g)) return false;
        g.VolumeDb = 0;
        return true;
    }

    public static float DbToLinear(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    public static float LinearToDb(float gain) => gain <= 0.0001f ? -80f : 20f * MathF.Log10(gain);
}

/// <summary>The ears of the scene: a master volume and pause for every source.</summary>
public sealed class AudioListener : GameBehaviour
{
    private static float volume = 1f;
    public static float Volume { get => volume; set => volume = MathEx.Clamp01(value); }
    public static bool Pause { get; set; }
    internal static void Reset() { volume = 1f; Pause = false; }
}

/// <summary>
/// Plays a clip: volume, pitch, loop, delayed play, one-shots, stop, is playing, and the mixer
/// group it is routed to. It keeps its own clock, so it reports the same with or without a device.
/// </summary>
public sealed class AudioSource : GameBehaviour
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Time, Delay, VolumeScale = 1f;
        public bool Loop, Main, Started;
        public Sound? Native;
    }

    private List<Voice> voices = new();
    // Ended voices wait here for the next play, so a source that plays often allocates nothing.
    private Stack<Voice> spare = new();
    private Voice? main;

    // A copy plays nothing of the original's.
    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        voices = new List<Voice>();
        spare = new Stack<Voice>();
        main = null;
    }

    private Voice Rent(AudioClip clip)
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Clip = clip;
        v.Time = 0; v.Delay = 0; v.VolumeScale = 1f;
        v.Loop = false; v.Main = false; v.Started = false;
        v.Native = null;
        return v;
    }

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Kept for callers; sound is not positioned.</summary>
    public float SpatialBlend { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The main clip is playing (or waiting out its delay).</summary>
    public bool IsPlaying => main != null;
    /// <summary>Seconds into the main clip.</summary>
    public float Time => main?.Time ?? 0;
    public int VoiceCount => voices.Count;

    // At Start, so that code creating the object can configure it first.
    protected override void Start() { if (PlayOnAwake && Clip != null && !IsPlaying) Play(); }

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float seconds)
    {
        StopVoice(main);
        if (Clip == null) { main = null; return; }
        main = Rent(Clip);
        main.Delay = Math.Max(0, seconds);
        main.Loop = Loop;
        main.Main = true;
        voices.Add(main);
        if (main.Delay <= 0) Begin(main);
    }

    /// <summary>Plays a clip once over whatever is playing, at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var v = Rent(clip);
        v.VolumeScale = volumeScale;
        voices.Add(v);
        Begin(v);
    }

    public void Stop()
    {
        for (int i = voices.Count - 1; i >= 0; i--) StopVoice(voices[i]);
        voices.Clear();
        main = null;
    }

    private void Begin(Voice v)
    {
        v.Started = true;
        v.Time = 0;
        if (v.Clip.GetNative() is not { } sound) return;
        var alias = Raylib.LoadSoundAlias(sound);
        v.Native = alias;
        Apply(v);
        Raylib.PlaySound(alias);
    }

    private void StopVoice(Voice? v)
    {
        if (v == null || !voices.Remove(v)) return;
        spare.Push(v);
        if (v.Native is { } s && AudioDevice.Ready)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        v.Native = null;
    }

    /// <summary>Volume after mute, group gains and the listener.</summary>
    public float EffectiveVolume(float scale = 1f)
    {
        if (Mute || AudioListener.Pause) return 0;
        float g = OutputAudioMixerGroup?.Gain ?? 1f;
        return MathEx.Clamp01(Volume * scale * g * AudioListener.Volume);
    }

    private void Apply(Voice v)
    {
        if (v.Native is not { } s) return;
        Raylib.SetSoundVolume(s, EffectiveVolume(v.VolumeScale));
        Raylib.SetSoundPitch(s, PlayedPitch);
    }

    // The device plays within these bounds, and the clock keeps pace with what it plays.
    private float PlayedPitch => MathEx.Clamp(Pitch, 0.05f, 4f);

    protected override void Update() => Advance(Kinfold.Engine.Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        if (AudioListener.Pause) return;
        // Backwards, so a voice that ends and leaves the list skips none; no copy, so a frame allocates nothing.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Started)
            {
                v.Delay -= dt;
                if (v.Delay <= 0) Begin(v);
                continue;
            }
            v.Time += dt * PlayedPitch;
            if (v.Time >= v.Clip.Length)
            {
                if (v.Main && Loop && v.Clip.Length > 0)
                {
                    v.Time %= v.Clip.Length;
                    if (v.Native is { } s) Raylib.PlaySound(s);
                }
                else
                {
                    StopVoice(v);
                    if (v == main) main = null;
                    continue;
                }
            }
            Apply(v);
        }
    }

    protected override void OnDisable() => Stop();
}
