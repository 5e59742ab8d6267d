namespace Kinfold.Tools.Art;

/// <summary>Character voices for a few pawns: their own cheer, sad sound and, for some, their own steps.</summary>
public static partial class Sounds
{
    private static void Voices(string root)
    {
        Wav(root, "sounds/voices/elephant_cheer.wav", Normalise(Trumpet(1, 0.75f), 0.6f));
        Wav(root, "sounds/voices/elephant_sad.wav", Normalise(Trumpet(-1, 0.9f), 0.55f));
        Wav(root, "sounds/voices/elephant_walk.wav", Steps(0.8f, 62, 1.7f, 61));
        Wav(root, "sounds/voices/owl_cheer.wav", Normalise(Hoots(new float[] { 67, 67, 71 }, 0.2f), 0.45f));
        Wav(root, "sounds/voices/owl_sad.wav", Normalise(Hoots(new float[] { 64, 60 }, 0.45f, -1), 0.42f));
        Wav(root, "sounds/voices/penguin_cheer.wav", Normalise(Squeaks(new float[] { 84, 88, 91, 88, 93 }, 0.075f), 0.55f));
        Wav(root, "sounds/voices/penguin_sad.wav", Normalise(Squeaks(new float[] { 86, 81 }, 0.3f, -1), 0.5f));
        Wav(root, "sounds/voices/penguin_walk.wav", Steps(0.36f, 170, 0.6f, 71));
    }

    // A small trunk call: a buzzy tone through a nasal band, rising (cheer) or sinking (sad).
    private static float[] Trumpet(int direction, float len)
    {
        Func<float, float> pitch = direction > 0
            ? t => 300 + 380 * MathF.Min(1, t / 0.25f) + 25 * MathF.Sin(2 * MathF.PI * 7 * t)
            : t => 330 - 150 * MathF.Min(1, t / 0.7f) + 12 * MathF.Sin(2 * MathF.PI * 4 * t);
        var tone = Buzz(len, pitch, Envelope(0.04f, len, 0.25f), _ => 0.7f);
        var nasal = BandPass((float[])tone.Clone(), t => pitch(t) * 3, 4);
        for (int i = 0; i < tone.Length; i++) tone[i] = tone[i] * 0.7f + nasal[i] * 0.5f;
        return tone;
    }

    // Soft round hoots: a sine with a breathy edge, each gliding a little up (or down when sad).
    private static float[] Hoots(float[] notes, float each, int direction = 1)
    {
        var s = Buffer(notes.Length * (each + 0.08f) + 0.2f);
        for (int i = 0; i < notes.Length; i++)
        {
            var f = Midi(notes[i] - 7);
            var hoot = Tone(each + 0.1f, t => f * (1 + direction * 0.04f * MathF.Min(1, t / each)), Envelope(0.04f, each + 0.1f, 0.1f));
            var breath = LowPass(LowPass(Noise(each + 0.1f, 80 + i, Envelope(0.04f, each + 0.1f, 0.1f)), _ => 700), _ => 700);
            Mix(s, hoot, i * (each + 0.08f));
            Mix(s, breath, i * (each + 0.08f), 0.12f);
        }
        return s;
    }

    // Quick bright chirps with a fast wobble.
    private static float[] Squeaks(float[] notes, float each, int direction = 1)
    {
        var s = Buffer(notes.Length * each + 0.2f);
        for (int i = 0; i < notes.Length; i++)
        {
            var f = Midi(notes[i] - 12);
            var len = each * 1.2f;
            var chirp = Tone(len, t => f * (1 + direction * 0.12f * t / len + 0.02f * MathF.Sin(2 * MathF.PI * 28 * t)), Envelope(0.006f, len, len * 0.5f), Triangle);
            Mix(s, LowPass(chirp, _ => 4000), i * each);
        }
        return s;
    }
}
