namespace Kinfold.Tools.Art;

/// <summary>The city's sounds: a building rising out of the ground and the gems paid for it.</summary>
public static partial class Sounds
{
    private static void CitySounds(string root)
    {
        Wav(root, "sounds/build_rise.wav", Normalise(BuildRise(), 0.75f));
        Wav(root, "sounds/gem_clink.wav", Normalise(GemClink(), 0.75f));
    }

    // A soft earthy rumble swelling under a rising shimmer of bells, ending on a bright chord as
    // the building reaches its size: about five seconds, the length of the delay and the growth.
    private static float[] BuildRise()
    {
        var s = Buffer(5.4f);
        var rumble = LowPass(Noise(5.2f, 41, t => MathF.Min(1, t / 0.25f) * Math.Clamp((5.2f - t) / 1.2f, 0, 1) * (0.5f + 0.5f * MathF.Min(1, t / 2.5f))), t => 160 + 120 * MathF.Min(1, t / 4f));
        Mix(s, rumble, 0, 0.9f);
        var thud = Tone(0.5f, t => 70 * (1 + 0.5f * MathF.Exp(-t / 0.05f)), Decay(0.004f, 0.12f));
        Mix(s, thud, 0, 0.8f);
        float[] climb = { 67, 69, 72, 74, 76, 79, 81, 84 };
        for (int i = 0; i < climb.Length; i++) Mix(s, Bell(0.7f, Midi(climb[i]), 0.18f, 0.3f), 2.0f + i * 0.36f, 0.2f + 0.03f * i);
        float[] chord = { 72, 76, 79, 84 };
        foreach (var n in chord) Mix(s, Bell(1.2f, Midi(n), 0.4f, 0.4f), 4.95f, 0.35f);
        FadeOut(s, 0.2f);
        return s;
    }

    // Two small gems touching: a high metallic tick and a ringing partial a fifth above, twice.
    private static float[] GemClink()
    {
        var s = Buffer(0.55f);
        Mix(s, Bell(0.4f, Midi(93), 0.06f, 0.9f), 0, 1f);
        Mix(s, Bell(0.4f, Midi(100), 0.05f, 0.7f), 0.004f, 0.5f);
        Mix(s, Bell(0.45f, Midi(96), 0.07f, 0.9f), 0.09f, 0.8f);
        Mix(s, Noise(0.02f, 43, Decay(0.0005f, 0.004f)), 0, 0.3f);
        FadeOut(s, 0.05f);
        return s;
    }
}
