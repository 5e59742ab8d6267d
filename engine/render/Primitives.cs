namespace Kinfold.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Cone, Plane, Quad }

/// <summary>
/// Generated meshes, unit-sized: cube 1, sphere diameter 1, cylinder and capsule 2 high and 1
/// wide, cone 1 high, plane 10 x 10 in XZ facing up, quad 1 x 1 in XY facing -Z.
/// </summary>
public static class Primitives
{
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cone => Cone(),
        PrimitiveType.Plane => Plane(),
        _ => Quad(),
    };

    /// <summary>An object with a mesh filter and a lit mesh renderer showing the primitive.</summary>
    public static GameObject CreateObject(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = SharedMesh(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        return go;
    }

    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>One mesh per kind, shared by every primitive object; do not edit it.</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m) || !m.IsAlive) shared[type] = m = Create(type);
            return m;
        }
    }

    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder("Cube");
        float h = size / 2f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * (n.Y > 0 ? 1 : -1) : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            b.Quad(n * h, right * h, up * h, n);
        }
        return b.Build();
    }

    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder("Quad");
        b.Quad(Vector3.Zero, Vector3.UnitX * size / 2f, Vector3.UnitY * size / 2f, -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Plane(float size = 10f, int segments = 10)
    {
        var b = new Builder("Plane");
        int n = Math.Max(1, segments);
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                b.Vertex(new Vector3((x / (float)n - 0.5f) * size, 0, (z / (float)n - 0.5f) * size), Vector3.UnitY, new Vector2(x / (float)n, z / (float)n));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                b.TriangleFacing(i, i + n + 1, i + n + 2, Vector3.UnitY);
                b.TriangleFacing(i, i + n + 2, i + 1, Vector3.UnitY);
            }
        return b.Build();
    }

    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16)
        => Revolve("Sphere", slices, stacks, t =>
        {
            float phi = MathF.PI * t;
            return (radius * MathF.Sin(phi), -radius * MathF.Cos(phi), new Vector2(MathF.Sin(phi), -MathF.Cos(phi)));
        });

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 24, int stacks = 16)
    {
        float half = Math.Max(0f, height / 2f - radius);
        return Revolve("Capsule", slices, stacks + 1, t =>
        {
            // The lower half sphere, then the upper one, joined by the straight side between them.
            float u = MathF.Round(t * (stacks + 1));
            int mid = stacks / 2;
            float s = u <= mid ? u / stacks : (u - 1) / stacks;
            float phi = MathF.PI * MathEx.Clamp01(s);
            float offset = u <= mid ? -half : half;
            return (radius * MathF.Sin(phi), -radius * MathF.Cos(phi) + offset, new Vector2(MathF.Sin(phi), -MathF.Cos(phi)));
        });
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 24)
    {
        var b = new Builder("Cylinder");
        b.Side(slices, radius, radius, -height / 2f, height / 2f);
        b.Cap(slices, radius, height / 2f, true);
        b.Cap(slices, radius, -height / 2f, false);
        return b.Build();
    }

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 24)
    {
        var b = new Builder("Cone");
        b.Side(slices, radius, 0f, -height / 2f, height / 2f);
        b.Cap(slices, radius, -height / 2f, false);
        return b.Build();
    }

    // A surface of revolution about Y: profile(t) gives radius, height and the profile normal (r, y).
    private static Mesh Revolve(string name, int slices, int stacks, Func<float, (float r, float y, Vector2 n)> profile)
    {
        var b = new Builder(name);
        for (int j = 0; j <= stacks; j++)
        {
            var (r, y, pn) = profile(j / (float)stacks);
            for (int i = 0; i <= slices; i++)
            {
                float a = 2f * MathF.PI * i / slices;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(new Vector3(dir.X * r, y, dir.Z * r), Vector3.Normalize(dir * pn.X + Vector3.UnitY * pn.Y),
                    new Vector2(i / (float)slices, j / (float)stacks));
            }
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * (slices + 1) + i, c = a + slices + 1;
                b.TriangleFacingNormals(a, c, c + 1);
                b.TriangleFacingNormals(a, c + 1, a + 1);
            }
        return b.Build();
    }

    private sealed class Builder
    {
        private readonly string name;
        private readonly List<Vector3> v = new();
        private readonly List<Vector3> n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> tris = new();

        public Builder(string name) => this.name = name;

        public int Vertex(Vector3 p, Vector3 normal, Vector2 texcoord)
        {
            v.Add(p); n.Add(normal); uv.Add(texcoord);
            return v.Count - 1;
        }

        /// <summary>Adds the triangle wound clockwise as seen from the side <paramref name="outward"/> points to.</summary>
        public void TriangleFacing(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }

        public void TriangleFacingNormals(int a, int b, int c) => TriangleFacing(a, b, c, n[a] + n[b] + n[c]);

        public void Quad(Vector3 center, Vector3 right, Vector3 up, Vector3 normal)
        {
            int i0 = Vertex(center - right - up, normal, new Vector2(0, 0));
            int i1 = Vertex(center - right + up, normal, new Vector2(0, 1));
            int i2 = Vertex(center + right + up, normal, new Vector2(1, 1));
            int i3 = Vertex(center + right - up, normal, new Vector2(1, 0));
            TriangleFacing(i0, i1, i2, normal);
            TriangleFacing(i0, i2, i3, normal);
        }

        public void Side(int slices, float r0, float r1, float y0, float y1)
        {
            int start = v.Count;
            float slope = (r0 - r1) / (y1 - y0);
            for (int i = 0; i <= slices; i++)
            {
                float a = 2f * MathF.PI * i / slices;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var normal = Vector3.Normalize(dir + Vector3.UnitY * slope);
                Vertex(new Vector3(dir.X * r0, y0, dir.Z * r0), normal, new Vector2(i / (float)slices, 0));
                Vertex(new Vector3(dir.X * r1, y1, dir.Z * r1), normal, new Vector2(i / (float)slices, 1));
            }
            for (int i = 0; i < slices; i++)
            {
                int a = start + i * 2;
                TriangleFacingNormals(a, a + 1, a + 3);
                TriangleFacingNormals(a, a + 3, a + 2);
            }
        }

        public void Cap(int slices, float r, float y, bool top)
        {
            var normal = top ? Vector3.UnitY : -Vector3.UnitY;
            int center = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= slices; i++)
            {
                float a = 2f * MathF.PI * i / slices;
                Vertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), normal, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (int i = 0; i < slices; i++) TriangleFacing(center, center + 1 + i, center + 2 + i, normal);
        }

        public Mesh Build()
        {
            var m = new Mesh(name) { Vertices = v.ToArray() };
            m.Normals = n.ToArray();
            m.UV = uv.ToArray();
            m.UV2 = uv.ToArray();
            m.SetTriangles(tris.ToArray(), 0);
            m.RecalculateTangents();
            return m;
        }
    }
}
