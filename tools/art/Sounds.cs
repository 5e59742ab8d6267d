namespace Kinfold.Tools.Art;

/// <summary>Synthesised sounds, written as 44.1 kHz 16-bit mono WAV files.</summary>
public static partial class Sounds
{
    private const int Rate = 44100;

    public static void Write(string root)
    {
        Wav(root, "sounds/button_click.wav", Click());
        GameSounds(root);
        CitySounds(root);
        Voices(root);
    }

    // A soft wooden "tock": a short pitched-down knock with a quiet bright tick on top.
    private static float[] Click()
    {
        var n = (int)(Rate * 0.09);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var attack = MathF.Min(1, t / 0.0015f);
            var knockFreq = 620 - 220 * MathF.Min(1, t / 0.03f);
            var knock = MathF.Sin(2 * MathF.PI * knockFreq * t) * MathF.Exp(-t / 0.018f);
            var tick = MathF.Sin(2 * MathF.PI * 2400 * t) * MathF.Exp(-t / 0.004f) * 0.35f;
            s[i] = attack * (knock + tick) * 0.45f;
        }
        FadeOut(s, 0.005f);
        return s;
    }

    // ---- building blocks ------------------------------------------------------------------------

    private static float[] Buffer(float seconds) => new float[(int)(Rate * seconds)];

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> from <paramref name="at"/> seconds on.</summary>
    private static void Mix(float[] into, float[] part, float at, float gain = 1)
    {
        // The part's last 10 ms ramp down, so a note cut short while it still rings does not click.
        var start = (int)(at * Rate);
        var ramp = Math.Min(part.Length, Rate / 100);
        for (int i = 0; i < part.Length && start + i < into.Length; i++)
            into[start + i] += part[i] * gain * MathF.Min(1, (part.Length - i) / (float)ramp);
    }

    /// <summary>A tone whose frequency, in hertz, may change over time; the phase runs on smoothly.</summary>
    private static float[] Tone(float seconds, Func<float, float> freq, Func<float, float> env, Func<float, float>? wave = null)
    {
        wave ??= MathF.Sin;
        var s = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            phase += 2 * Math.PI * freq(t) / Rate;
            s[i] = wave((float)(phase % (2 * Math.PI))) * env(t);
        }
        return s;
    }

    /// <summary>
    /// A buzzy tone (brass, a trunk call) made of its harmonics up to 8 kHz, so it has no aliasing;
    /// harmonic k is weighted 1/k times brightness^(k-1), the brightness (0 to 1) may change over time.
    /// </summary>
    private static float[] Buzz(float seconds, Func<float, float> freq, Func<float, float> env, Func<float, float> brightness)
    {
        var s = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            var f = freq(t);
            phase += 2 * Math.PI * f / Rate;
            var b = brightness(t);
            float v = 0, weight = 1;
            for (int k = 1; k * f < 8000 && k <= 24; k++, weight *= b) v += weight / k * MathF.Sin((float)(k * phase % (2 * Math.PI)));
            s[i] = v * env(t);
        }
        return s;
    }

    /// <summary>A bell or marimba note: a few inharmonic partials, the high ones dying first.</summary>
    private static float[] Bell(float seconds, float f, float decay, float brightness = 0.5f)
    {
        float[] ratios = { 1, 2.76f, 5.4f, 8.93f };
        float[] gains = { 1, 0.5f * brightness, 0.25f * brightness, 0.12f * brightness };
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            float v = 0;
            for (int k = 0; k < ratios.Length; k++)
                v += gains[k] * MathF.Sin(2 * MathF.PI * f * ratios[k] * t) * MathF.Exp(-t * (k + 1) / decay);
            s[i] = v * MathF.Min(1, t / 0.002f);
        }
        return s;
    }

    /// <summary>Seeded white noise, so a rerun writes the same files.</summary>
    private static float[] Noise(float seconds, int seed, Func<float, float> env)
    {
        var rnd = new Random(seed);
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rnd.NextDouble() * 2 - 1) * env((float)i / Rate);
        return s;
    }

    /// <summary>A one-pole low-pass whose cut-off, in hertz, may move over time.</summary>
    private static float[] LowPass(float[] s, Func<float, float> cutoff)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            var a = 1 - MathF.Exp(-2 * MathF.PI * cutoff((float)i / Rate) / Rate);
            y += a * (s[i] - y);
            s[i] = y;
        }
        return s;
    }

    private static float[] HighPass(float[] s, float cutoff)
    {
        var low = LowPass((float[])s.Clone(), _ => cutoff);
        for (int i = 0; i < s.Length; i++) s[i] -= low[i];
        return s;
    }

    /// <summary>A two-pole resonant band-pass around a moving centre: wind, swishes, rustles.</summary>
    private static float[] BandPass(float[] s, Func<float, float> centre, float q)
    {
        float low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            var f = 2 * MathF.Sin(MathF.PI * MathF.Min(centre((float)i / Rate), Rate / 6f) / Rate);
            low += f * band;
            var high = s[i] - low - band / q;
            band += f * high;
            s[i] = band;
        }
        return s;
    }

    private static Func<float, float> Decay(float attack, float tau) => t => MathF.Min(1, t / attack) * MathF.Exp(-t / tau);

    /// <summary>Rises over <paramref name="attack"/>, holds, and falls to silence over the last <paramref name="release"/> seconds.</summary>
    private static Func<float, float> Envelope(float attack, float length, float release)
        => t => MathF.Min(1, t / attack) * Math.Clamp((length - t) / release, 0, 1);

    private static float Triangle(float phase) => 2 * MathF.Abs(phase / MathF.PI - 1) - 1;

    private static float Midi(float note) => 440 * MathF.Pow(2, (note - 69) / 12);

    private static void FadeOut(float[] s, float seconds)
    {
        var n = Math.Min(s.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
    }

    private static void FadeIn(float[] s, float seconds)
    {
        var n = Math.Min(s.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) s[i] *= (float)i / n;
    }

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>, then fades its ends so nothing clicks.</summary>
    private static float[] Normalise(float[] s, float peak)
    {
        var max = s.Max(MathF.Abs);
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        FadeIn(s, 0.001f);
        FadeOut(s, 0.008f);
        return s;
    }

    private static void Wav(string root, string rel, float[] samples)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        var data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        var peak = 0f;
        foreach (var v in samples)
        {
            var clamped = Math.Clamp(v, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(clamped));
            w.Write((short)MathF.Round(clamped * 32767));
        }
        Console.WriteLine($"{rel} {samples.Length} samples ({samples.Length / (float)Rate:0.00} s), peak {peak:0.00}");
    }
}
