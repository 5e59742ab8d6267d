using Kinfold.Engine;

namespace Kinfold;

/// <summary>One submesh of a <see cref="ThreadMesh"/>: vertex indices, three per triangle.</summary>
public sealed class ThreadSubMesh
{
    public List<int> indices = new();
}

/// <summary>
/// A copy of an engine mesh in plain lists, which any thread may read while nobody writes it.
/// Copying in and converting back (<see cref="ToEngineMesh()"/>, <see cref="ToSceneObject"/>) run
/// on the main thread. Made by the default constructor, every list is absent until filled.
/// </summary>
public sealed class ThreadMesh
{
    /// <summary>Where the copy came from: its transform places cut planes, its renderer gives the materials.</summary>
    public MeshFilter? orginal;
    public List<Vector3> vertices = null!;
    /// <summary>One per vertex, or empty.</summary>
    public List<Vector3> normals = null!;
    public List<Vector2> uvs = null!;
    public List<Vector2> uvs2 = null!;
    /// <summary>One per vertex; absent when the source's tangents did not match its normals.</summary>
    public List<Vector4>? tangents;
    public ThreadSubMesh[] subMeshes = null!;
    /// <summary>The source had a second UV set of its own (else <see cref="uvs2"/> repeats the first).</summary>
    public bool hasUv2;

    public ThreadMesh() { }

    public ThreadMesh(MeshFilter holder)
    {
        orginal = holder;
        Init(holder.SharedMesh);
    }

    /// <summary>Copies an engine mesh; a missing one gives empty lists and a log line.</summary>
    public void Init(Mesh? mesh)
    {
        if (mesh == null || !mesh.IsAlive)
        {
            Log.Error("ThreadMesh: there is no mesh to copy", orginal);
            vertices = new(); normals = new(); uvs = new(); uvs2 = new(); tangents = new();
            subMeshes = Array.Empty<ThreadSubMesh>();
            return;
        }
        subMeshes = new ThreadSubMesh[mesh.SubMeshCount];
        for (int s = 0; s < subMeshes.Length; s++) subMeshes[s] = new ThreadSubMesh { indices = new List<int>(mesh.GetTriangles(s)) };
        vertices = new List<Vector3>(mesh.Vertices);
        normals = new List<Vector3>(mesh.Normals);
        uvs = new List<Vector2>(mesh.UV);
        var second = mesh.UV2;
        hasUv2 = second.Length > 0;
        uvs2 = new List<Vector2>(hasUv2 ? second : mesh.UV);
        var tan = mesh.Tangents;
        if (tan.Length != normals.Count)
        {
            Log.Error("=============== normals and tangents are different =================", orginal);
            tangents = null;
        }
        else tangents = new List<Vector4>(tan);
    }

    /// <summary>The mean of the vertex positions; zero without vertices.</summary>
    public Vector3 Centre()
    {
        if (vertices == null || vertices.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var v in vertices) sum += v;
        return sum / vertices.Count;
    }

    /// <summary>A new engine mesh with these lists as they are (empty submeshes included).</summary>
    public Mesh ToEngineMesh()
    {
        var mesh = new Mesh { Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray() };
        if (hasUv2) mesh.UV2 = uvs2.ToArray();
        // A single tangent is not passed on.
        if (tangents is { Count: >= 2 }) mesh.Tangents = tangents.ToArray();
        mesh.SubMeshCount = subMeshes.Length;
        for (int s = 0; s < subMeshes.Length; s++) mesh.SetTriangles(subMeshes[s].indices?.ToArray() ?? Array.Empty<int>(), s);
        return mesh;
    }

    /// <summary>
    /// A new engine mesh centred on the mean of the vertices (given back in <paramref name="centre"/>),
    /// without its empty submeshes, and in <paramref name="materials"/> the source renderer's materials
    /// that belong to the submeshes kept. This copy's own vertices are left as they are. Null, with a
    /// log line, without a source or when the renderer's material count differs from the submesh count.
    /// </summary>
    public Mesh? ToEngineMesh(ref Material?[] materials, out Vector3 centre)
    {
        centre = Centre();
        if (!EngineObject.Alive(orginal))
        {
            Log.Error("ThreadMesh: a copy without its source mesh holder cannot be converted with its materials");
            return null;
        }
        var renderer = orginal!.GetComponent<MeshRenderer>();
        var mats = renderer != null ? renderer.SharedMaterials : Array.Empty<Material?>();
        if (mats.Length != subMeshes.Length)
        {
            Log.Error("Mesh count is " + subMeshes.Length + " but mat count is " + mats.Length, orginal);
            return null;
        }
        var positions = new Vector3[vertices.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = vertices[i] - centre;
        var mesh = new Mesh { Vertices = positions, Normals = normals.ToArray(), UV = uvs.ToArray(), UV2 = uvs2.ToArray() };
        if (tangents is { Count: >= 2 }) mesh.Tangents = tangents.ToArray();
        var kept = new List<int[]>();
        for (int s = 0; s < subMeshes.Length; s++)
        {
            if (subMeshes[s].indices is not { Count: > 0 } list) { mats[s] = null; continue; }
            kept.Add(list.ToArray());
        }
        mesh.SubMeshCount = kept.Count;
        for (int s = 0; s < kept.Count; s++) mesh.SetTriangles(kept[s], s);
        // Slots left empty (dropped here or empty on the renderer) go, so material k is submesh k's.
        materials = mats.Where(m => m != null).ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A new object that looks like the source but shows this mesh, placed where the source's vertices were; null when the conversion fails.</summary>
    public GameObject? ToSceneObject()
    {
        if (!EngineObject.Alive(orginal))
        {
            Log.Error("ThreadMesh: a copy without its source mesh holder cannot become a scene object");
            return null;
        }
        return ThreadMeshUtil.Rebuild(orginal!.GameObject, this);
    }
}

public static class ThreadMeshUtil
{
    public static ThreadMesh toThread(MeshFilter holder) => new(holder);

    public static ThreadMesh toThread(Mesh mesh)
    {
        var tm = new ThreadMesh();
        tm.Init(mesh);
        return tm;
    }

    /// <summary>
    /// A clone of <paramref name="source"/> without children, at its world position and rotation,
    /// showing <paramref name="visible"/> recentred. The centre is carried by the clone's rotation
    /// and scale, so the vertices land where they were. Null when the conversion fails.
    /// </summary>
    internal static GameObject? Rebuild(GameObject source, ThreadMesh visible)
    {
        var materials = Array.Empty<Material?>();
        var mesh = visible.ToEngineMesh(ref materials, out var centre);
        if (mesh == null) return null;
        var clone = Clone(source);
        var t = clone.Transform;
        t.Position += t.TransformVector(centre);
        mesh.Name = source.Name;
        if (clone.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = mesh;
        if (clone.GetComponent<MeshRenderer>() is { } renderer) renderer.Materials = materials;
        if (clone.GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = mesh;
        return clone;
    }

    /// <summary>The source cloned, its children destroyed at once, with its name and world pose.</summary>
    internal static GameObject Clone(GameObject source)
    {
        var clone = EngineObject.Instantiate(source);
        OrvaStandardExt.UTILES.ClearChildren(clone);
        clone.Name = source.Name;
        clone.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        return clone;
    }
}
