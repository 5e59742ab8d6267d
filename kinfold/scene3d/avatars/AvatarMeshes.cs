using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The avatars' own low-poly meshes: solids of revolution (bodies, heads, eggs, ears) and tubes
/// along a path (trunks, tails, scarves, manes). Faces are flat-shaded for the low-poly look.
/// </summary>
internal static class AvatarMeshes
{
    private static readonly Dictionary<string, Mesh> cache = new();

    private sealed class Faces
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<int> T = new();

        // Wound so that the face's cross product points to the outward side, flat normal.
        public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var p in new[] { a, b, c })
            {
                T.Add(V.Count);
                V.Add(p);
                N.Add(n);
            }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray() };
            m.Normals = N.ToArray();
            var uv = new Vector2[V.Count];
            m.UV = uv;
            m.UV2 = uv;
            m.SetTriangles(T.ToArray(), 0);
            m.RecalculateBounds();
            return m;
        }
    }

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m) || !m.IsAlive) cache[key] = m = make();
            return m;
        }
    }

    /// <summary>A solid turned about the y axis from a profile of (radius, height) points, bottom first.</summary>
    public static Mesh Lathe(string name, (float r, float y)[] profile, int slices = 10)
        => Cached("lathe:" + name, () =>
        {
            var f = new Faces();
            Vector3 At(int ring, int i)
            {
                float a = 2f * MathF.PI * i / slices;
                var (r, y) = profile[ring];
                return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            }
            for (int ring = 0; ring + 1 < profile.Length; ring++)
                for (int i = 0; i < slices; i++)
                {
                    Vector3 a = At(ring, i), b = At(ring, i + 1), c = At(ring + 1, i + 1), d = At(ring + 1, i);
                    var mid = (a + b + c + d) / 4f;
                    // The profile's own normal turned about the axis: (dy, -dr) in (radius, height).
                    var radial = new Vector3(mid.X, 0, mid.Z);
                    radial = radial.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(radial);
                    float dr = profile[ring + 1].r - profile[ring].r, dy = profile[ring + 1].y - profile[ring].y;
                    var outward = radial * dy - Vector3.UnitY * dr;
                    f.Add(a, b, c, outward);
                    f.Add(a, c, d, outward);
                }
            return f.Build(name);
        });

    /// <summary>A low-poly ball of diameter 1 (as the sphere primitive), centred.</summary>
    public static Mesh Ball => Lathe("ball", BallProfile(7), 10);

    /// <summary>An egg of height 1 (from y 0), widest below the middle, 0.8 across.</summary>
    public static Mesh Egg => Lathe("egg", EggProfile(), 10);

    /// <summary>A cone-like leaf for pointed ears: base at y 0, tip at y 1, flattened later by scale.</summary>
    public static Mesh Petal => Lathe("petal", new[] { (0f, 0f), (0.35f, 0.12f), (0.5f, 0.35f), (0.38f, 0.65f), (0.16f, 0.88f), (0f, 1f) }, 8);

    /// <summary>A rounded stump for legs and arms: 1 across, from y 0 up to y 1.</summary>
    public static Mesh Stump => Lathe("stump", new[] { (0f, 0f), (0.42f, 0.02f), (0.5f, 0.12f), (0.48f, 0.8f), (0.4f, 0.96f), (0f, 1f) }, 8);

    private static (float, float)[] BallProfile(int stacks)
    {
        var p = new (float, float)[stacks + 1];
        for (int i = 0; i <= stacks; i++)
        {
            float t = MathF.PI * i / stacks;
            p[i] = (MathF.Sin(t) * 0.5f, -MathF.Cos(t) * 0.5f);
        }
        return p;
    }

    private static (float, float)[] EggProfile()
    {
        var p = new (float, float)[9];
        for (int i = 0; i <= 8; i++)
        {
            float t = MathF.PI * i / 8;
            float y = (1f - MathF.Cos(t)) / 2f;
            float r = MathF.Sin(t) * 0.4f * (1.08f - 0.22f * y);
            p[i] = (r, y);
        }
        return p;
    }

    /// <summary>A tube through <paramref name="path"/> with a radius per point, closed at both ends (or looped).</summary>
    public static Mesh Tube(string name, Vector3[] path, float[] radii, int sides = 8, bool loop = false)
        => Cached("tube:" + name, () =>
        {
            var f = new Faces();
            int n = path.Length;
            var rings = new Vector3[n][];
            for (int i = 0; i < n; i++)
            {
                Vector3 prev = path[loop ? (i - 1 + n) % n : Math.Max(0, i - 1)], next = path[loop ? (i + 1) % n : Math.Min(n - 1, i + 1)];
                var t = Vector3.Normalize(next - prev);
                var refUp = MathF.Abs(t.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
                var side = Vector3.Normalize(Vector3.Cross(refUp, t));
                var up = Vector3.Cross(t, side);
                rings[i] = new Vector3[sides];
                for (int s = 0; s < sides; s++)
                {
                    float a = 2f * MathF.PI * s / sides;
                    rings[i][s] = path[i] + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radii[i];
                }
            }
            int segments = loop ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % n;
                var centre = (path[i] + path[j]) / 2f;
                for (int s = 0; s < sides; s++)
                {
                    int s1 = (s + 1) % sides;
                    Vector3 a = rings[i][s], b = rings[i][s1], c = rings[j][s1], d = rings[j][s];
                    var outward = (a + b + c + d) / 4f - centre;
                    f.Add(a, b, c, outward);
                    f.Add(a, c, d, outward);
                }
            }
            if (!loop)
            {
                var startOut = path[0] - path[1];
                var endOut = path[n - 1] - path[n - 2];
                for (int s = 0; s < sides; s++)
                {
                    int s1 = (s + 1) % sides;
                    f.Add(path[0], rings[0][s], rings[0][s1], startOut);
                    f.Add(path[n - 1], rings[n - 1][s], rings[n - 1][s1], endOut);
                }
            }
            return f.Build(name);
        });

    /// <summary>A ring in the xz plane of radius 0.5 around the y axis, for scarves and manes.</summary>
    public static Mesh Ring(string name, float tubeRadius, int count = 14)
    {
        var path = new Vector3[count];
        var radii = new float[count];
        for (int i = 0; i < count; i++)
        {
            float a = 2f * MathF.PI * i / count;
            path[i] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            radii[i] = tubeRadius;
        }
        return Tube(name, path, radii, 6, loop: true);
    }
}
