using Raylib_cs;

namespace Kinfold.Engine;

/// <summary>
/// Camera-facing square billboards emitted at a rate and in bursts from the object's position,
/// each with a lifetime, a speed in a random direction inside a cone around +Y (local), a size,
/// a colour over its life and gravity. Simulated in Update (headless too); drawn by the cameras.
/// </summary>
public sealed class ParticleSystem : GameBehaviour
{
    internal static readonly List<ParticleSystem> all = new();

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    public struct Burst
    {
        public float Time;
        public int Count;
        public Burst(float time, int count) { Time = time; Count = count; }
    }

    private Particle[] particles = new Particle[64];
    private int count;
    private float time, emitDebt;
    private int nextBurst;
    private bool playing;
    private RandomSource random = new(Environment.TickCount);

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Half-angle in degrees of the emission cone around local +Y; 180 is every direction.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<Burst> Bursts { get; private set; } = new();
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Multiplies physics gravity.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Colour at birth and at death, blended over the life.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Size at death relative to the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Texture? Texture { get; set; }
    /// <summary>Simulate in world space (particles stay behind when the emitter moves).</summary>
    public bool WorldSpace { get; set; } = true;

    public bool IsPlaying => playing;
    /// <summary>Playing, or particles still alive.</summary>
    public bool AnyAlive => playing || count > 0;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public float Time => time;

    public void UseRandom(RandomSource source) => random = source;

    // A copy starts empty, with settings of its own.
    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        particles = new Particle[64];
        count = 0;
        playing = false;
        Bursts = new List<Burst>(Bursts);
        random = new RandomSource(Environment.TickCount ^ InstanceId);
    }

    // At Start, so that code creating the object can configure it first.
    protected override void Start() { if (PlayOnAwake && !IsPlaying) Play(); }
    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); RenderSystem.EnsureInstalled(); }
    protected override void OnDisable() => all.Remove(this);

    public void Play()
    {
        if (playing) return;
        playing = true;
        time = 0; emitDebt = 0; nextBurst = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        int cap = Math.Max(0, (int)(MaxParticles * QualitySettings.ParticleFactor));
        for (int i = 0; i < n && count < cap; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            particles[count++] = Spawn();
        }
    }

    private Particle Spawn()
    {
        float cone = MathEx.Clamp(ConeAngle, 0, 180) * MathEx.Deg2Rad;
        float cosT = 1f - random.Value * (1f - MathF.Cos(cone));
        float sinT = MathF.Sqrt(Math.Max(0, 1 - cosT * cosT));
        float phi = random.Value * 2f * MathF.PI;
        var local = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
        var dir = Transform.TransformDirection(local);
        return new Particle
        {
            Position = WorldSpace ? Transform.Position : Vector3.Zero,
            Velocity = dir * StartSpeed,
            Lifetime = Math.Max(0.001f, StartLifetime),
            Size = StartSize,
        };
    }

    protected override void Update() => Simulate(Kinfold.Engine.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (playing)
        {
            float before = time;
            time += dt;
            FireBursts(before, time);
            emitDebt += RateOverTime * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            if (time >= Duration)
            {
                if (!Loop) playing = false;
                else if (Duration > 0)
                {
                    // The part of this step past the end belongs to the next cycle, bursts included.
                    time -= Duration;
                    nextBurst = 0;
                    FireBursts(-1e-6f, time);
                }
            }
        }
        var g = Physics.Gravity * GravityModifier;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void FireBursts(float from, float to)
    {
        for (int i = nextBurst; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            if (b.Time <= to && b.Time >= from - 1e-6f) { Emit(b.Count); nextBurst = i + 1; }
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
    public float SizeAt(in Particle p) => p.Size * MathEx.LerpUnclamped(1f, EndSizeFactor, MathEx.Clamp01(p.Age / p.Lifetime));

    /// <summary>Whether some live system with particles is on a layer the camera draws.</summary>
    internal static bool AnyDrawnBy(Camera cam)
    {
        foreach (var ps in all)
            if (ps.DrawnBy(cam)) return true;
        return false;
    }

    private bool DrawnBy(Camera cam) => IsActiveAndEnabled && count > 0 && (cam.CullingMask & (1 << (GameObject.Layer & 31))) != 0;

    internal static void DrawAll(Camera cam)
    {
        var right = RenderSystem.Mirror(cam.Transform.Right);
        var up = RenderSystem.Mirror(cam.Transform.Up);
        foreach (var ps in all)
            if (ps.DrawnBy(cam)) ps.Draw(right, up);
    }

    private void Draw(Vector3 right, Vector3 up)
    {
        var tex = (Texture ?? ParticleTexture.Soft).GetGpuTexture();
        if (tex is not { } t) return;
        var origin = WorldSpace ? Vector3.Zero : Transform.Position;
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var c = RenderSystem.ToRl(ColorAt(p));
            float h = SizeAt(p) / 2f;
            var center = RenderSystem.Mirror(origin + p.Position);
            var a = center - right * h - up * h; var b = center - right * h + up * h;
            var cc = center + right * h + up * h; var d = center + right * h - up * h;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>The default particle picture: a soft round spot.</summary>
internal static class ParticleTexture
{
    private static Texture2D? soft;

    public static Texture2D Soft
    {
        get
        {
            if (soft is { IsAlive: true }) return soft;
            const int n = 32;
            var t = new Texture2D(n, n) { Name = "Default-Particle" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float a = MathEx.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a));
                }
            t.Apply();
            return soft = t;
        }
    }
}

/// <summary>Lines drawn by every camera, for one frame or for a while.</summary>
public static class DebugDraw
{
    private static readonly List<(Vector3 a, Vector3 b, Color c, float until)> lines = new();

    public static int LineCount => lines.Count;

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f)
        => lines.Add((start, end, color, Time.Elapsed + Math.Max(0f, duration)));

    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f)
        => Line(start, start + direction, color, duration);

    internal static void Clear() => lines.Clear();

    internal static void Expire()
    {
        if (lines.Count == 0) return;
        // A loop, not RemoveAll: a lambda capturing the time would cost a closure every frame.
        float now = Time.Elapsed;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
            if (!(lines[i].until <= now)) lines[kept++] = lines[i];
        lines.RemoveRange(kept, lines.Count - kept);
    }

    internal static void DrawAll()
    {
        if (lines.Count == 0) return;
        Rlgl.Begin(DrawMode.Lines);
        foreach (var (a, b, c, _) in lines)
        {
            var rc = RenderSystem.ToRl(c);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            var ma = RenderSystem.Mirror(a); var mb = RenderSystem.Mirror(b);
            Rlgl.Vertex3f(ma.X, ma.Y, ma.Z);
            Rlgl.Vertex3f(mb.X, mb.Y, mb.Z);
        }
        Rlgl.End();
    }
}
