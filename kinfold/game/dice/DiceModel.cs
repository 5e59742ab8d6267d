using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The die's model, built in code: a rounded ivory cube with sunk pips, and six face children
/// exactly on the cube's axes (the child at sibling i marks the face showing i + 1; opposite faces
/// add up to 7). On exact axes every correcting rotation is a symmetry of the cube, so a corrected
/// replay still rests flat.
/// </summary>
public static class DiceModel
{
    /// <summary>The board die's edge in world units.</summary>
    public const float Size = 0.8f;

    /// <summary>Face direction of each value, index = value - 1.</summary>
    public static readonly Vector3[] FaceAxes =
    {
        Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY,
    };

    public static readonly Color Body = new(0.98f, 0.95f, 0.88f);
    public static readonly Color Pip = new(0.16f, 0.2f, 0.34f);
    public static readonly Color PipOne = new(0.86f, 0.24f, 0.28f);

    private const int Grid = 9;
    private const float Rounding = 0.17f, PipRadius = 0.085f, PipSpacing = 0.27f, PipLift = 0.003f;

    /// <summary>Pip places of each value in face units (-1 to 1 on the face's two axes).</summary>
    private static readonly Vector2[][] Pips =
    {
        new[] { Vector2.Zero },
        new[] { new Vector2(-1, -1), new Vector2(1, 1) },
        new[] { new Vector2(-1, -1), Vector2.Zero, new Vector2(1, 1) },
        new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) },
        new[] { new Vector2(-1, -1), new Vector2(1, -1), Vector2.Zero, new Vector2(-1, 1), new Vector2(1, 1) },
        new[] { new Vector2(-1, -1), new Vector2(-1, 0), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(1, 0), new Vector2(1, 1) },
    };

    /// <summary>
    /// The die object: mesh, six face children and a box collider; with <paramref name="physics"/>
    /// also a rigid body and the <see cref="DiceScript"/>.
    /// </summary>
    public static GameObject Build(string name = "Dice", float size = Size, bool physics = true, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().SharedMesh = BuildMesh(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        for (int i = 0; i < 6; i++)
        {
            var face = new GameObject("Face" + (i + 1)) { Layer = layer };
            face.Transform.SetParent(go.Transform, false);
            face.Transform.LocalPosition = FaceAxes[i] * (size / 2);
        }
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        if (!physics) return go;
        box.Material = new PhysicMaterial("Dice") { Bounciness = 0.3f, DynamicFriction = 0.45f, StaticFriction = 0.5f };
        var rb = go.AddComponent<Rigidbody>();
        // A 1 kg body takes the throw's torque range (10 to 100) as a lively but not wild spin.
        rb.Mass = 1f;
        rb.AngularDrag = 0.4f;
        rb.Drag = 0.05f;
        go.AddComponent<DiceScript>();
        return go;
    }

    /// <summary>The value whose face points most nearly up for a die turned by <paramref name="rotation"/>.</summary>
    public static int TopFace(Quaternion rotation)
    {
        int best = 0;
        for (int i = 1; i < 6; i++)
            if (Vector3.Transform(FaceAxes[i], rotation).Y > Vector3.Transform(FaceAxes[best], rotation).Y) best = i;
        return best + 1;
    }

    /// <summary>How straight up the top face points: 1 for a die lying flat.</summary>
    public static float Uprightness(Quaternion rotation) => Vector3.Transform(FaceAxes[TopFace(rotation) - 1], rotation).Y;

    /// <summary>The rounded cube with its pips, <paramref name="size"/> along each edge.</summary>
    public static Mesh BuildMesh(float size = Size)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Color32>();
        var tris = new List<int>();
        float h = size / 2, r = Rounding * size, inner = h - r;
        for (int value = 1; value <= 6; value++)
        {
            var (n, u, v) = Basis(FaceAxes[value - 1]);
            int start = pos.Count;
            for (int j = 0; j <= Grid; j++)
                for (int i = 0; i <= Grid; i++)
                {
                    // Points spread towards the edges, where the rounding curves.
                    float a = Spread(i / (float)Grid), b = Spread(j / (float)Grid);
                    var onCube = (n + u * a + v * b) * h;
                    var core = Vector3.Clamp(onCube, new Vector3(-inner), new Vector3(inner));
                    var normal = Vector3.Normalize(onCube - core);
                    pos.Add(core + normal * r);
                    nor.Add(normal);
                    col.Add(Body);
                }
            for (int j = 0; j < Grid; j++)
                for (int i = 0; i < Grid; i++)
                {
                    int p = start + j * (Grid + 1) + i;
                    Quad(tris, p, p + 1, p + Grid + 2, p + Grid + 1);
                }
            foreach (var at in Pips[value - 1])
                PipDisc(pos, nor, col, tris, n * (h + PipLift * size) + (u * at.X + v * at.Y) * PipSpacing * size, n, u, v,
                    PipRadius * size, value == 1 ? PipOne : Pip);
        }
        var mesh = new Mesh("Dice") { Vertices = pos.ToArray() };
        mesh.Normals = nor.ToArray();
        mesh.Colors32 = col.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    // Two axes on the face, wound so that u x v points out along n.
    private static (Vector3 n, Vector3 u, Vector3 v) Basis(Vector3 n)
    {
        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(n, u);
        u = Vector3.Cross(v, n);
        return (n, u, v);
    }

    private static float Spread(float t) => MathF.Sin((t * 2 - 1) * MathF.PI / 2);

    // Wound counter-clockwise seen from outside (u x v = n).
    private static void Quad(List<int> tris, int a, int b, int c, int d)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }

    // A disc just over the face; its normals tilt inwards at the rim, so it shades like a shallow cup.
    private static void PipDisc(List<Vector3> pos, List<Vector3> nor, List<Color32> col, List<int> tris,
        Vector3 centre, Vector3 n, Vector3 u, Vector3 v, float radius, Color color)
    {
        const int sides = 14;
        int c = pos.Count;
        pos.Add(centre); nor.Add(n); col.Add(color);
        for (int k = 0; k < sides; k++)
        {
            float a = k * MathF.Tau / sides;
            var dir = u * MathF.Cos(a) + v * MathF.Sin(a);
            pos.Add(centre + dir * radius);
            nor.Add(Vector3.Normalize(n * 2 - dir));
            col.Add(color);
        }
        for (int k = 0; k < sides; k++)
        {
            int a = c + 1 + k, b = c + 1 + (k + 1) % sides;
            tris.Add(c); tris.Add(a); tris.Add(b);
        }
    }
}
