using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Gathers coloured triangles into one flat-shaded mesh: every triangle has vertices of its own
/// with its face normal, so lighting shows the facets of the low-poly style. Many small props go
/// into one mesh and one draw.
/// </summary>
public sealed class FacetedMesh
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color32> colors = new();

    public int TriangleCount => positions.Count / 3;

    /// <summary>Adds a triangle wound to face the side <paramref name="outward"/> points to.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, outward) < 0) { (b, c) = (c, b); face = -face; }
        var n = Vector3.Normalize(face);
        positions.Add(a); positions.Add(b); positions.Add(c);
        for (int i = 0; i < 3; i++) { normals.Add(n); colors.Add(color); }
    }

    /// <summary>Adds every triangle of <paramref name="source"/> placed by <paramref name="place"/>, in one colour.</summary>
    public void Add(Mesh source, Matrix4x4 place, Color color)
    {
        var v = source.RawVertices;
        var sn = source.RawNormals;
        var tris = source.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var outward = sn.Length == v.Length ? sn[a] + sn[b] + sn[c] : Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Triangle(Vector3.Transform(v[a], place), Vector3.Transform(v[b], place), Vector3.Transform(v[c], place), color,
                Vector3.TransformNormal(outward, place));
        }
    }

    /// <summary>A triangle-fan disc of <paramref name="sides"/> corners (a low polygon), facing up.</summary>
    public void Disc(Vector3 center, float radius, int sides, Color color, float turn = 0)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides, a1 = turn + (i + 1) * MathF.Tau / sides;
            Triangle(center, center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius,
                center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, color, Vector3.UnitY);
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = positions.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Colors32 = colors.ToArray();
        var tris = new int[positions.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An object drawing the mesh in the default lit material (the vertex colours carry the colour).</summary>
    public GameObject BuildObject(string name, Transform? parent, Material? material = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = Build(name);
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? Material.DefaultLit;
        return go;
    }
}
