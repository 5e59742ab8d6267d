namespace Kinfold.Tools.Art;

/// <summary>Synthesised sounds, written as 44.1 kHz 16-bit mono WAV files.</summary>
public static class Sounds
{
    private const int Rate = 44100;

    public static void Write(string root)
    {
        Wav(root, "sounds/button_click.wav", Click());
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
        // Fade the last milliseconds to silence so the end never pops.
        var fade = Rate / 200;
        for (int i = 0; i < fade; i++) s[n - 1 - i] *= (float)i / fade;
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
        Console.WriteLine($"{rel} {samples.Length} samples, peak {peak:0.00}");
    }
}
