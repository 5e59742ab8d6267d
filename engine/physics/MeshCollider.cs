using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kinfold.Engine;

/// <summary>
/// A static collider made of a mesh's triangles (one Jitter triangle shape each), for ray casts
/// and for bodies to land on. It never moves with a <see cref="Rigidbody"/>: a triangle has no
/// volume, so it cannot be a body's shape. Rays hit only the triangles' front faces. With no mesh
/// set it takes its object's <see cref="MeshFilter"/> mesh when first enabled; a mesh edited later
/// is built again at the next physics sync.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    private bool meshChosen;
    internal int builtVersion = -1;
    internal Mesh? builtMesh;
    internal bool warnedBody;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; meshChosen = true; PhysicsWorld.MarkDirty(this); }
    }

    protected override void OnEnable()
    {
        if (!meshChosen && sharedMesh == null && GetComponent<MeshFilter>()?.SharedMesh is { } m) sharedMesh = m;
        meshChosen = true;
        base.OnEnable();
    }

    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        builtVersion = -1;
        builtMesh = null;
    }

    /// <summary>Whether the mesh changed since the triangles were built.</summary>
    internal bool MeshChanged => !ReferenceEquals(builtMesh, EngineObject.Alive(sharedMesh) ? sharedMesh : null)
        || (builtMesh != null && builtMesh.Version != builtVersion);

    // Unused: the world builds the triangles through BuildTriangles.
    internal override RigidBodyShape BuildShape(Vector3 scale) => throw new NotSupportedException("A mesh collider is built from its triangles");

    /// <summary>One shape per triangle of every submesh, scaled; empty without a mesh or triangles.</summary>
    internal TriangleShape[] BuildTriangles(Vector3 scale)
    {
        var mesh = EngineObject.Alive(sharedMesh) ? sharedMesh : null;
        builtMesh = mesh;
        builtVersion = mesh?.Version ?? -1;
        if (mesh == null) return Array.Empty<TriangleShape>();
        var src = mesh.RawVertices;
        var verts = new JVector[src.Length];
        var offset = Center * scale;
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i] * scale + offset;
            verts[i] = new JVector(p.X, p.Y, p.Z);
        }
        var indices = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++) indices.AddRange(mesh.RawTriangles(s));
        if (indices.Count == 0) return Array.Empty<TriangleShape>();
        // A mirroring scale turns the winding over; swap two corners to keep the front faces.
        if (scale.X * scale.Y * scale.Z < 0)
            for (int i = 0; i + 2 < indices.Count; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        var tm = new TriangleMesh(verts, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);
        return TriangleShape.CreateAllShapes(tm).ToArray();
    }
}
