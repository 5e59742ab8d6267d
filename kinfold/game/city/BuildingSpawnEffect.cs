using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// What a bought building rises with: a ring of dust thrown out low over the ground, a shimmer of
/// light rising round it while it grows, and a burst of sparkles as it reaches its size; the
/// build sound plays with it. Every particle is gone well within the effect's seven seconds.
/// </summary>
public static class BuildingSpawnEffect
{
    public const int DustDirections = 10;
    public const int DustPuffs = 4;
    /// <summary>When the sparkles burst: the building's delay and growth over.</summary>
    public const float SparkleTime = 4.8f;
    public const float GrowthStart = 2f;
    public const float ShimmerDuration = 4.6f;
    /// <summary>The moment the last particle has faded, at the latest.</summary>
    public const float LastParticle = 6.6f;

    /// <summary>How one emitter of the effect throws and draws its particles.</summary>
    private readonly record struct Look(float Duration, float Rate, int Max, float Lifetime, float Cone, float Speed,
        float Size, float EndSize, float Gravity, Color Start, Color End);

    internal static GameObject Build()
    {
        var go = new GameObject("BuildingSpawnEffect");
        var dust = new Look(0.1f, 0, DustPuffs, 2.2f, 18f, 3.6f, 3.2f, 2.2f, -0.03f,
            new Color(0.80f, 0.74f, 0.64f, 0.75f), new Color(0.90f, 0.86f, 0.78f, 0f));
        for (int i = 0; i < DustDirections; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / DustDirections, e = 12 * MathEx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e));
            // Above the fog's plane, which hides whatever lies below it beyond the cleared box.
            Emitter(go, "Dust " + i, dir, new Vector3(0, 0.9f, 0), dust).Bursts.Add(new ParticleSystem.Burst(0, DustPuffs));
        }

        Emitter(go, "Shimmer", Vector3.UnitY, new Vector3(0, 0.9f, 0), new Look(ShimmerDuration, 26, 60, 1.8f, 55f, 2.2f, 2.6f, 0.3f, -0.12f,
            new Color(1f, 0.84f, 0.32f, 1f), new Color(1f, 0.96f, 0.75f, 0f)));

        var sparkles = Emitter(go, "Sparkles", Vector3.UnitY, new Vector3(0, 3f, 0), new Look(SparkleTime + 0.1f, 0, 50, 1.6f, 80f, 4f, 2.2f, 0.2f, 0.35f,
            new Color(1f, 0.88f, 0.36f, 1f), new Color(1f, 1f, 1f, 0f)));
        // A first handful as the building starts to grow, the rest as it reaches its size.
        sparkles.Bursts.Add(new ParticleSystem.Burst(GrowthStart, 14));
        sparkles.Bursts.Add(new ParticleSystem.Burst(SparkleTime, 36));

        go.AddComponent<PlaySoundOnEnable>().clip = CityBuildings.Clip(CityBuildings.BuildSound);
        return go;
    }

    private static ParticleSystem Emitter(GameObject parent, string name, Vector3 dir, Vector3 offset, Look look)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = offset;
        child.Transform.LocalRotation = MathEx.FromToRotation(Vector3.UnitY, dir);
        var ps = child.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnAwake = true;
        ps.Duration = look.Duration;
        ps.RateOverTime = look.Rate;
        ps.MaxParticles = look.Max;
        ps.StartLifetime = look.Lifetime;
        ps.ConeAngle = look.Cone;
        ps.StartSpeed = look.Speed;
        ps.StartSize = look.Size;
        ps.EndSizeFactor = look.EndSize;
        ps.GravityModifier = look.Gravity;
        ps.StartColor = look.Start;
        ps.EndColor = look.End;
        return ps;
    }
}
