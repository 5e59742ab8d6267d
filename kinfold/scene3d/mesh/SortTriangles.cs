using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Re-orders its object's triangles, farthest from the main camera first, so see-through
/// surfaces draw back to front. Works on the object's own mesh copy; each submesh is sorted
/// within itself, so every submesh keeps its material. Sorting runs only while the renderer is
/// in some camera's view and the viewer has moved against the object since the last sort (a
/// still camera leaves the mesh, and its GPU copy, as they are), and allocates nothing per frame.
/// </summary>
public sealed class SortTriangles : GameBehaviour
{
    public struct Triangle
    {
        /// <summary>The three vertex indices.</summary>
        public (int a, int b, int c) face;
        /// <summary>The centroid, in the mesh's local coordinates.</summary>
        public Vector3 pos;
    }

    private Mesh? mesh;
    /// <summary>Each submesh's triangle index list, rewritten in sorted order.</summary>
    private int[][] trs = Array.Empty<int[]>();
    private Triangle[][] triangles = Array.Empty<Triangle[]>();
    private float[][] keys = Array.Empty<float[]>();
    // The engine tells only enabled components of visibility changes, so the component stays
    // enabled and follows visibility with this flag instead of switching itself off.
    private bool visible = true;
    private bool sorted;
    // The viewer in the mesh's coordinates at the last sort.
    private Vector3 sortedFrom;

    /// <summary>
    /// How far the viewer may move, as a share of its distance from the mesh's centre, before the
    /// order is made again: within it only triangles at all but equal distances could swap.
    /// </summary>
    internal const float ResortShare = 0.002f;

    protected override void Start()
    {
        mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) { Log.Warning("SortTriangles: no mesh to sort", this); return; }
        var positions = mesh.RawVertices;
        int count = mesh.SubMeshCount;
        trs = new int[count][];
        triangles = new Triangle[count][];
        keys = new float[count][];
        for (int s = 0; s < count; s++)
        {
            var list = mesh.GetTriangles(s);
            trs[s] = list;
            var tris = new Triangle[list.Length / 3];
            for (int i = 0; i < tris.Length; i++)
            {
                int a = list[i * 3], b = list[i * 3 + 1], c = list[i * 3 + 2];
                tris[i] = new Triangle { face = (a, b, c), pos = (positions[a] + positions[b] + positions[c]) / 3f };
            }
            triangles[s] = tris;
            keys[s] = new float[tris.Length];
        }
    }

    protected override void LateUpdate()
    {
        if (!visible || Camera.Main is not { } cam || mesh == null || !mesh.IsAlive) return;
        var local = Transform.InverseTransformPoint(cam.Transform.Position);
        if (sorted)
        {
            float reach = Vector3.Distance(local, mesh.Bounds.Center) * ResortShare;
            if (Vector3.DistanceSquared(local, sortedFrom) <= reach * reach) return;
        }
        SortFor(cam.Transform.Position);
    }

    /// <summary>Sorts for a viewer at a world position and writes the lists back into the mesh.</summary>
    internal void SortFor(Vector3 viewer)
    {
        if (mesh == null || !mesh.IsAlive) return;
        var local = Transform.InverseTransformPoint(viewer);
        sorted = true;
        sortedFrom = local;
        for (int s = 0; s < triangles.Length; s++)
        {
            var tris = triangles[s];
            if (tris.Length == 0) continue;
            var k = keys[s];
            // Ascending by minus the squared distance: the farthest first.
            for (int i = 0; i < tris.Length; i++) k[i] = -Vector3.DistanceSquared(local, tris[i].pos);
            Array.Sort(k, tris);
            var list = trs[s];
            for (int i = 0; i < tris.Length; i++)
            {
                var f = tris[i].face;
                list[i * 3] = f.a; list[i * 3 + 1] = f.b; list[i * 3 + 2] = f.c;
            }
            mesh.SetTriangles(list, s);
        }
    }

    protected override void OnBecameVisible() => visible = true;
    protected override void OnBecameInvisible() => visible = false;
}
