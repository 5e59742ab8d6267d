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

    internal static GameObject Build()
    {
        var go = new GameObject("BuildingSpawnEffect");
        for (int i = 0; i < DustDirections; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / DustDirections, e = 12 * MathEx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e));
            // Above the fog's plane, which hides whatever lies below it beyond the cleared box.
            var ps = Emitter(go, "Dust " + i, dir, new Vector3(0, 0.9f, 0));
            ps.Duration = 0.1f;
            ps.RateOverTime = 0;
            ps.Bursts.Add(new ParticleSystem.Burst(0, DustPuffs));
            ps.MaxParticles = DustPuffs;
            ps.StartLifetime = 2.2f;
            ps.ConeAngle = 18f;
            ps.StartSpeed = 3.6f;
            ps.StartSize = 3.2f;
            ps.EndSizeFactor = 2.2f;
            ps.GravityModifier = -0.03f;
            ps.StartColor = new Color(0.80f, 0.74f, 0.64f, 0.75f);
            ps.EndColor = new Color(0.90f, 0.86f, 0.78f, 0f);
        }

        var shimmer = Emitter(go, "Shimmer", Vector3.UnitY, new Vector3(0, 0.9f, 0));
        shimmer.Duration = ShimmerDuration;
        shimmer.RateOverTime = 26;
        shimmer.MaxParticles = 60;
        shimmer.StartLifetime = 1.8f;
        shimmer.ConeAngle = 55f;
        shimmer.StartSpeed = 2.2f;
        shimmer.StartSize = 2.6f;
        shimmer.EndSizeFactor = 0.3f;
        shimmer.GravityModifier = -0.12f;
        shimmer.StartColor = new Color(1f, 0.84f, 0.32f, 1f);
        shimmer.EndColor = new Color(1f, 0.96f, 0.75f, 0f);

        var sparkles = Emitter(go, "Sparkles", Vector3.UnitY, new Vector3(0, 3f, 0));
        sparkles.Duration = SparkleTime + 0.1f;
        sparkles.RateOverTime = 0;
        // A first handful as the building starts to grow, the rest as it reaches its size.
        sparkles.Bursts.Add(new ParticleSystem.Burst(GrowthStart, 14));
        sparkles.Bursts.Add(new ParticleSystem.Burst(SparkleTime, 36));
        sparkles.MaxParticles = 50;
        sparkles.StartLifetime = 1.6f;
        sparkles.ConeAngle = 80f;
        sparkles.StartSpeed = 4f;
        sparkles.StartSize = 2.2f;
        sparkles.EndSizeFactor = 0.2f;
        sparkles.GravityModifier = 0.35f;
        sparkles.StartColor = new Color(1f, 0.88f, 0.36f, 1f);
        sparkles.EndColor = new Color(1f, 1f, 1f, 0f);

        go.AddComponent<PlaySoundOnEnable>().clip = CityBuildings.Clip(CityBuildings.BuildSound);
        return go;
    }

    private static ParticleSystem Emitter(GameObject parent, string name, Vector3 dir, Vector3 offset)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = offset;
        child.Transform.LocalRotation = MathEx.FromToRotation(Vector3.UnitY, dir);
        var ps = child.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnAwake = true;
        return ps;
    }
}
