using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private Vector3[] placed = [];

    public int TriangleCount => positions.Count / 3;

    /// <summary>Adds a triangle wound to face the side <paramref name="outward"/> points to.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        if (!Wind(ref b, ref c, a, outward, out var n)) return;
        positions.Add(a); positions.Add(b); positions.Add(c);
        Color32 color32 = color;
        for (int i = 0; i < 3; i++) { normals.Add(n); colors.Add(color32); }
    }

    // Orders b and c so the face looks along outward; false for a triangle with no area.
    private static bool Wind(ref Vector3 b, ref Vector3 c, Vector3 a, Vector3 outward, out Vector3 normal)
    {
        var face = Vector3.Cross(b - a, c - a);
        normal = default;
        if (face.LengthSquared() < 1e-14f) return false;
        if (Vector3.Dot(face, outward) < 0) { (b, c) = (c, b); face = -face; }
        normal = Vector3.Normalize(face);
        return true;
    }

    /// <summary>Adds every triangle of <paramref name="source"/> placed by <paramref name="place"/>, in one colour.</summary>
    // Compiled at once with full optimisation: the precompiled form calls out for every vector
    // operation, and a start runs this for some 50,000 triangles before any tiering would kick in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Mesh source, Matrix4x4 place, Color color)
    {
        // The scenery adds hundreds of small shapes: each source vertex is placed once, not once
        // for every triangle it is a corner of, and the triangles go straight into the lists.
        var v = source.RawVertices;
        var sn = source.RawNormals;
        if (placed.Length < v.Length) placed = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) placed[i] = Vector3.Transform(v[i], place);
        Color32 color32 = color;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            int start = positions.Count, w = start;
            CollectionsMarshal.SetCount(positions, start + tris.Length);
            CollectionsMarshal.SetCount(normals, start + tris.Length);
            CollectionsMarshal.SetCount(colors, start + tris.Length);
            var ps = CollectionsMarshal.AsSpan(positions);
            var ns = CollectionsMarshal.AsSpan(normals);
            var cs = CollectionsMarshal.AsSpan(colors);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var outward = sn.Length == v.Length ? sn[a] + sn[b] + sn[c] : Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                Vector3 pa = placed[a], pb = placed[b], pc = placed[c];
                if (!Wind(ref pb, ref pc, pa, Vector3.TransformNormal(outward, place), out var n)) continue;
                ps[w] = pa; ps[w + 1] = pb; ps[w + 2] = pc;
                ns[w] = ns[w + 1] = ns[w + 2] = n;
                cs[w] = cs[w + 1] = cs[w + 2] = color32;
                w += 3;
            }
            CollectionsMarshal.SetCount(positions, w);
            CollectionsMarshal.SetCount(normals, w);
            CollectionsMarshal.SetCount(colors, w);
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

    /// <summary>
    /// <see cref="Build"/> for a mesh that is only ever drawn, never read or changed again: once
    /// the GPU holds it, its arrays go.
    /// </summary>
    public Mesh BuildDrawnOnly(string name)
    {
        var mesh = Build(name);
        mesh.UploadMeshData(markNoLongerReadable: true);
        return mesh;
    }

    /// <summary>An object drawing the mesh in the default lit material (the vertex colours carry the colour).</summary>
    public GameObject BuildObject(string name, Transform? parent, Material? material = null)
        => ObjectFor(Build(name), name, parent, material);

    /// <summary><see cref="BuildObject"/> drawing a mesh made by <see cref="BuildDrawnOnly"/>.</summary>
    public GameObject BuildDrawnOnlyObject(string name, Transform? parent, Material? material = null)
        => ObjectFor(BuildDrawnOnly(name), name, parent, material);

    /// <summary>An object drawing an already built mesh (one several objects share) in the default lit material.</summary>
    public static GameObject ObjectFor(Mesh mesh, string name, Transform? parent, Material? material = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? Material.DefaultLit;
        return go;
    }
}
