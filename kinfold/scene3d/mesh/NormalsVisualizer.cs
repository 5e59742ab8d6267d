using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// An editing aid: draws its mesh's normals as yellow lines while <see cref="Selected"/> is on
/// (there is no editor selection here; the switch stands in for it and is off by default).
/// </summary>
public sealed class NormalsVisualizer : GameBehaviour
{
    /// <summary>Stands in for the object being selected in an editing tool.</summary>
    public static bool Selected;

    public MeshFilter? filter;
    public float Length = 5f;

    protected override void LateUpdate()
    {
        if (!Selected || filter == null || filter.SharedMesh is not { IsAlive: true } mesh) return;
        var m = Transform.LocalToWorldMatrix;
        var vertices = mesh.RawVertices;
        var normals = mesh.RawNormals;
        for (int i = 0; i < vertices.Length && i < normals.Length; i++)
        {
            var p = Vector3.Transform(vertices[i], m);
            var end = Vector3.Transform(vertices[i] + normals[i] * Length, m);
            DebugDraw.Line(p, end, Color.Yellow);
        }
    }
}
