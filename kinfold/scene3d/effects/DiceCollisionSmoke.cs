using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The dust the die kicks up on its first bounce: one burst of soft warm-grey puffs that spread
/// low over the board, rise a little, grow and fade out within about 1.2 seconds.
/// </summary>
public static class DiceCollisionSmoke
{
    public const int Puffs = 26;
    public const float Lifetime = 1.1f;

    public static void EnsureRegistered()
    {
        if (!Resources.Exists(CameraShake.SmokeTemplate)) Resources.RegisterTemplate(CameraShake.SmokeTemplate, Build);
    }

    /// <summary>Emitters around the die, each throwing its share of the puffs out close to the ground.</summary>
    public const int Directions = 6;
    private const float Lift = 8f;

    private static GameObject Build()
    {
        var go = new GameObject("DiceCollisionSmoke");
        for (int i = 0; i < Directions; i++)
        {
            // Each emitter's axis points out and a little up; a narrow cone keeps its puffs low.
            float a = (i + 0.5f) * MathF.Tau / Directions, e = Lift * MathEx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e));
            var child = new GameObject("Puffs " + i);
            child.Transform.SetParent(go.Transform, false);
            child.Transform.LocalRotation = MathEx.FromToRotation(Vector3.UnitY, dir);
            var ps = child.AddComponent<ParticleSystem>();
            int count = Puffs / Directions + (i < Puffs % Directions ? 1 : 0);
            ps.Loop = false;
            ps.PlayOnAwake = true;
            ps.Duration = 0.1f;
            ps.RateOverTime = 0;
            ps.Bursts.Add(new ParticleSystem.Burst(0, count));
            ps.MaxParticles = count;
            ps.StartLifetime = Lifetime;
            ps.ConeAngle = 22f;
            ps.StartSpeed = 1.6f;
            ps.StartSize = 0.55f;
            ps.EndSizeFactor = 2.8f;
            // Slightly lighter than air: the puffs lift a little as they fade.
            ps.GravityModifier = -0.05f;
            ps.StartColor = new Color(0.74f, 0.69f, 0.62f, 0.7f);
            ps.EndColor = new Color(0.86f, 0.82f, 0.76f, 0f);
        }
        return go;
    }
}
