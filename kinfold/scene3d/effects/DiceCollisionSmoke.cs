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

    private static GameObject Build()
    {
        var go = new GameObject("DiceCollisionSmoke");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnAwake = true;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleSystem.Burst(0, Puffs));
        ps.MaxParticles = Puffs;
        ps.StartLifetime = Lifetime;
        // Nearly flat cone: the puffs roll out sideways, then lift slowly as they fade.
        ps.ConeAngle = 84f;
        ps.StartSpeed = 1.7f;
        ps.StartSize = 0.55f;
        ps.EndSizeFactor = 2.8f;
        ps.GravityModifier = -0.05f;
        ps.StartColor = new Color(0.74f, 0.69f, 0.62f, 0.7f);
        ps.EndColor = new Color(0.86f, 0.82f, 0.76f, 0f);
        return go;
    }
}
