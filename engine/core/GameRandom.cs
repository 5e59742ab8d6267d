/*
 * Draws numbers, vectors and rotations from a System.Random, with a static front that forwards to
 * one shared source. Every draw advances that source's single sequence, so a seeded run repeats
 * only if the same calls come in the same order. The vector draws retry until a point fits, so
 * they use up a varying number of values.
 */
namespace Kinfold.Engine;

/// <summary>A seedable random source with the game's range conventions.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int seed) => rng = new System.Random(seed);
    public RandomSource() => rng = new System.Random();

    /// <summary>
    /// A new generator restarts the sequence from its first value, however many were drawn before.
    /// </summary>
    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>In [0, 1], both ends included.</summary>
    public float Value => (float)(rng.NextInt64(0, (1L << 24) + 1) / (double)(1 << 24));

    /// <summary>Inclusive float range: [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Exclusive int range: [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                // Points of the cube outside the ball are redrawn, not scaled in, which keeps the
                // density even; about 52% (pi/6) pass.
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.LengthSquared();
                // Lengths up to 0.001 are redrawn, since dividing by zero would give NaN.
                if (l > 1e-6f) return v / MathF.Sqrt(l);
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>
    /// Scale 0.5 with w 0.5 normalizes to a 90 degree turn about the drawn axis.
    /// </summary>
    public Quaternion Rotation => Quaternion.Normalize(new Quaternion(OnUnitSphere * Range(0f, 1f), Range(-1f, 1f)));
}

/// <summary>The global random source; <see cref="InitState"/> seeds it for repeatable runs.</summary>
public static class GameRandom
{
    private static readonly RandomSource source = new();

    public static void InitState(int seed) => source.Reseed(seed);
    public static float Value => source.Value;
    public static float Range(float min, float max) => source.Range(min, max);
    public static int Range(int min, int max) => source.Range(min, max);
    public static Vector3 InsideUnitSphere => source.InsideUnitSphere;
    public static Vector3 OnUnitSphere => source.OnUnitSphere;
    public static Vector2 InsideUnitCircle => source.InsideUnitCircle;
    public static Quaternion Rotation => source.Rotation;
}
