/*
 * Builds the meshes and scene objects that the mesh tests share. Soup makes a mesh from bare
 * corner lists, Holder puts a mesh on an object with a filter and a renderer, and Near compares
 * positions within a tolerance.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Mesh;

/// <summary>A fresh headless world per test, with small mesh fixtures.</summary>
public abstract class MeshTest : Foundation.Utiles.FoundationTest
{
    /// <summary>A mesh from corner positions (three per triangle, one submesh per list), with UVs and optional normals and tangents.</summary>
    protected static Engine.Mesh Soup(Vector3[][] submeshes, bool normals = false, bool tangents = false, bool uv2 = false)
    {
        var all = submeshes.SelectMany(s => s).ToArray();
        var m = new Engine.Mesh("soup") { Vertices = all };
        m.UV = all.Select(p => new Vector2(p.X, p.Z)).ToArray();
        if (uv2) m.UV2 = all.Select(p => new Vector2(p.Y, p.X)).ToArray();
        m.SubMeshCount = submeshes.Length;
        int b = 0;
        for (int s = 0; s < submeshes.Length; s++)
        {
            // Corners are not shared between triangles, so indices simply count up from b: two
            // submeshes of three corners get 0, 1, 2 and 3, 4, 5. An empty list gives an empty
            // submesh.
            m.SetTriangles(Enumerable.Range(b, submeshes[s].Length).ToArray(), s);
            b += submeshes[s].Length;
        }
        // Normals are worked out from the triangles, so these must be set first.
        if (normals) m.RecalculateNormals();
        if (tangents) m.Tangents = all.Select(_ => new Vector4(1, 0, 0, -1)).ToArray();
        return m;
    }

    /// <summary>
    /// Materials are named M0, M1 and so on, so tests can tell which ones survive.
    /// </summary>
    protected static MeshFilter Holder(Engine.Mesh mesh, string name = "Source", int materials = 1)
    {
        var go = new GameObject(name);
        var f = go.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = Enumerable.Range(0, materials).Select(i => new Material((Shader?)null) { Name = "M" + i }).ToArray();
        return f;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
