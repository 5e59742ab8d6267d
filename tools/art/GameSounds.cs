namespace Kinfold.Tools.Art;

/// <summary>The board game's sounds: steps, die, tiles, gifts, jumps and the finish.</summary>
public static partial class Sounds
{
    private static void GameSounds(string root)
    {
        Wav(root, "sounds/footsteps.wav", Steps(0.56f, 95, 1.0f, 11));
        Wav(root, "sounds/cheer.wav", Normalise(Cheer(), 0.8f));
        Wav(root, "sounds/sad.wav", Normalise(Sad(), 0.45f));
        Wav(root, "sounds/dice_knock_1.wav", Normalise(Knock(1.00f, 21), 0.75f));
        Wav(root, "sounds/dice_knock_2.wav", Normalise(Knock(1.12f, 22), 0.7f));
        Wav(root, "sounds/dice_knock_3.wav", Normalise(Knock(0.90f, 23), 0.7f));
        Wav(root, "sounds/dice_drop.wav", Normalise(DiceDrop(), 0.85f));
        Wav(root, "sounds/tile_land.wav", Normalise(TileLand(), 0.7f));
        Wav(root, "sounds/gift_open.wav", Normalise(GiftOpen(), 0.8f));
        Wav(root, "sounds/claim_chime.wav", Normalise(ClaimChime(), 0.75f));
        Wav(root, "sounds/jump_whoosh.wav", Normalise(Whoosh(), 0.75f));
        Wav(root, "sounds/game_over.wav", Normalise(Fanfare(), 0.7f));
    }

    /// <summary>
    /// A walking loop of two soft steps; each step has died away before the loop starts again, so
    /// the loop joins without a click. <paramref name="weight"/> above 1 makes heavier, slower feet.
    /// </summary>
    private static float[] Steps(float loop, float thudHz, float weight, int seed)
    {
        var s = Buffer(loop);
        for (int k = 0; k < 2; k++)
        {
            var step = Buffer(loop / 2 - 0.02f);
            var tau = 0.035f * weight;
            var thud = Tone(step.Length / (float)Rate, t => thudHz * (k == 0 ? 1 : 0.92f) * (1 + 0.4f * MathF.Exp(-t / 0.01f)), Decay(0.002f, tau));
            var scuff = LowPass(Noise(step.Length / (float)Rate, seed + k, Decay(0.001f, 0.018f * weight)), _ => 1800 / weight);
            Mix(step, thud, 0);
            Mix(step, scuff, 0, 0.6f);
            FadeOut(step, 0.05f);
            Mix(s, step, 0.005f + k * loop / 2);
        }
        var max = s.Max(MathF.Abs);
        for (int i = 0; i < s.Length; i++) s[i] *= 0.5f / max;
        return s;
    }

    // A bright "ta-da-da-daa": a major arpeggio on a marimba with a sparkle on the last note.
    private static float[] Cheer()
    {
        var s = Buffer(0.95f);
        float[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
            Mix(s, Bell(0.6f, Midi(notes[i]), i == 3 ? 0.35f : 0.16f, 0.35f), i * 0.085f, i == 3 ? 1 : 0.8f);
        for (int i = 0; i < 5; i++) Mix(s, Bell(0.3f, Midi(96 + i * 2), 0.05f, 0.2f), 0.26f + i * 0.04f, 0.18f);
        return s;
    }

    // A gentle "aww": a soft triangle tone sliding down two small steps with a slow wobble.
    private static float[] Sad()
    {
        var s = Buffer(1.1f);
        var a = Tone(0.42f, t => Midi(67) * (1 + 0.006f * MathF.Sin(2 * MathF.PI * 5 * t)), Envelope(0.03f, 0.42f, 0.12f), Triangle);
        var b = Tone(0.65f, t => Midi(63.5f - 1.5f * MathF.Min(1, t / 0.5f)) * (1 + 0.01f * MathF.Sin(2 * MathF.PI * 4.5f * t)), Envelope(0.03f, 0.65f, 0.35f), Triangle);
        Mix(s, LowPass(a, _ => 1600), 0);
        Mix(s, LowPass(b, _ => 1400), 0.4f);
        return s;
    }

    // The die on the wooden board: a few resonances of the board under a short click.
    private static float[] Knock(float pitch, int seed)
    {
        var s = Buffer(0.16f);
        float[] modes = { 380, 820, 1430, 2350 };
        float[] decays = { 0.045f, 0.03f, 0.018f, 0.01f };
        for (int k = 0; k < modes.Length; k++)
            Mix(s, Tone(0.16f, _ => modes[k] * pitch, Decay(0.0008f, decays[k])), 0, 1f / (k + 1));
        Mix(s, HighPass(Noise(0.02f, seed, Decay(0.0005f, 0.004f)), 1500), 0, 0.5f);
        return s;
    }

    // The first landing of the throw: a deeper thump, then two smaller bounces and a little roll.
    private static float[] DiceDrop()
    {
        var s = Buffer(0.7f);
        Mix(s, Tone(0.25f, t => 110 + 60 * MathF.Exp(-t / 0.02f), Decay(0.002f, 0.06f)), 0, 0.9f);
        Mix(s, Knock(0.85f, 31), 0, 0.9f);
        Mix(s, Knock(0.95f, 32), 0.17f, 0.5f);
        Mix(s, Knock(1.05f, 33), 0.29f, 0.28f);
        Mix(s, BandPass(Noise(0.3f, 34, Envelope(0.05f, 0.3f, 0.2f)), _ => 900, 2), 0.33f, 0.08f);
        return s;
    }

    // The pawn settles on a tile: a round "boop" with a soft pad under it.
    private static float[] TileLand()
    {
        var s = Buffer(0.3f);
        Mix(s, Tone(0.28f, t => 330 + 260 * MathF.Min(1, t / 0.06f), Decay(0.004f, 0.07f)), 0);
        Mix(s, Tone(0.2f, _ => 140, Decay(0.002f, 0.04f)), 0, 0.6f);
        return s;
    }

    // Paper and ribbon rustle, then a rising run of bells.
    private static float[] GiftOpen()
    {
        var s = Buffer(1.0f);
        var rustle = BandPass(Noise(0.35f, 41, t => Envelope(0.05f, 0.35f, 0.15f)(t) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 23 * t))), t => 2500 + 2000 * t, 1.5f);
        Mix(s, rustle, 0, 0.5f);
        float[] notes = { 79, 83, 86, 91, 95 };
        for (int i = 0; i < notes.Length; i++) Mix(s, Bell(0.6f, Midi(notes[i]), 0.2f, 0.3f), 0.22f + i * 0.06f, 0.7f);
        return s;
    }

    // Two clear bells a fifth apart with a soft shimmer.
    private static float[] ClaimChime()
    {
        var s = Buffer(1.1f);
        Mix(s, Bell(1.0f, Midi(88), 0.45f, 0.4f), 0);
        Mix(s, Bell(0.95f, Midi(95), 0.5f, 0.35f), 0.12f, 0.8f);
        Mix(s, Tone(0.9f, t => Midi(100) * (1 + 0.003f * MathF.Sin(2 * MathF.PI * 7 * t)), Envelope(0.1f, 0.9f, 0.6f)), 0.12f, 0.06f);
        return s;
    }

    // Air rushing past: noise through a band that sweeps up and back down.
    private static float[] Whoosh()
    {
        const float len = 0.65f;
        var env = Envelope(0.25f, len, 0.35f);
        var s = BandPass(Noise(len, 51, env), t => 350 + 2200 * MathF.Sin(MathF.PI * t / len), 3);
        return LowPass(s, _ => 5000);
    }

    // A short brass call, "ta ta ta taaa", closing on a full major chord.
    private static float[] Fanfare()
    {
        var s = Buffer(2.3f);
        (float note, float at, float len)[] melody = { (67, 0, 0.16f), (72, 0.18f, 0.16f), (76, 0.36f, 0.16f), (79, 0.54f, 0.34f), (76, 0.9f, 0.14f), (79, 1.06f, 1.1f) };
        foreach (var (note, at, len) in melody) Mix(s, Brass(Midi(note), len), at, 0.8f);
        foreach (var note in new float[] { 60, 64, 67 }) Mix(s, Brass(Midi(note), 1.1f), 1.06f, 0.4f);
        for (int i = 0; i < 6; i++) Mix(s, Bell(0.4f, Midi(91 + (i % 3) * 4), 0.1f, 0.2f), 1.1f + i * 0.09f, 0.15f);
        return s;
    }

    private static float[] Brass(float f, float len)
    {
        // The tone opens bright on its attack and mellows a little as it holds.
        return Buzz(len + 0.1f, t => f * (1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t / 0.3f)),
            Envelope(0.02f, len + 0.1f, 0.12f), t => 0.35f + 0.4f * MathF.Min(1, t / 0.04f) * (0.75f + 0.25f * MathF.Exp(-t / 0.2f)));
    }
}
