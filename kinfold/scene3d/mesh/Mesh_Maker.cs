using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Builds a new <see cref="ThreadMesh"/> triangle by triangle on any thread (one thread at a time).
/// No vertex is shared: every triangle adds three. The mesh from <see cref="GetMesh"/> shares
/// this builder's lists, so fill it no further once taken.
/// </summary>
public sealed class Mesh_Maker
{
    public readonly List<Vector3> _vertices;
    public readonly List<Vector3> _normals;
    public readonly List<Vector2> _uvs;
    public readonly List<Vector2> _uvs2;
    public readonly List<Vector4> _tangents;
    public readonly List<List<int>> _subIndices = new();

    public int VertCount => _vertices.Count;

    public Mesh_Maker(int subMeshCount)
    {
        _vertices = new(); _normals = new(); _uvs = new(); _uvs2 = new(); _tangents = new();
        for (int i = 0; i < subMeshCount; i++) _subIndices.Add(new List<int>());
    }

    /// <summary>A builder sized beforehand for the given number of triangles per submesh, so its lists never grow.</summary>
    internal Mesh_Maker(int[] trianglesPerSubmesh, bool normals, bool tangents)
    {
        int vertices = trianglesPerSubmesh.Sum() * 3;
        _vertices = new(vertices); _uvs = new(vertices); _uvs2 = new(vertices);
        _normals = new(normals ? vertices : 0); _tangents = new(tangents ? vertices : 0);
        foreach (var n in trianglesPerSubmesh) _subIndices.Add(new List<int>(n * 3));
    }

    /// <summary>Copies triangle (index1, index2, index3) of <paramref name="tm"/> with the attributes it has.</summary>
    public void AddTriangle(ThreadMesh tm, int index1, int index2, int index3, int submesh)
    {
        int b = VertCount;
        _vertices.Add(tm.vertices[index1]); _vertices.Add(tm.vertices[index2]); _vertices.Add(tm.vertices[index3]);
        if (tm.normals is { Count: > 0 } n) { _normals.Add(n[index1]); _normals.Add(n[index2]); _normals.Add(n[index3]); }
        if (tm.uvs is { Count: > 0 } u) { _uvs.Add(u[index1]); _uvs.Add(u[index2]); _uvs.Add(u[index3]); }
        if (tm.uvs2 is { Count: > 0 } u2) { _uvs2.Add(u2[index1]); _uvs2.Add(u2[index2]); _uvs2.Add(u2[index3]); }
        if (tm.tangents is { Count: > 0 } t) { _tangents.Add(t[index1]); _tangents.Add(t[index2]); _tangents.Add(t[index3]); }
        AddIndices(b, submesh);
    }

    /// <summary>Adds one triangle from three entries per array; normals and tangents may be absent.</summary>
    public void AddTriangle(Vector3[] vertices, Vector3[]? normals, Vector2[] uvs, Vector2[] uvs2, Vector4[]? tangents, int submesh)
    {
        int b = VertCount;
        for (int i = 0; i < 3; i++)
        {
            _vertices.Add(vertices[i]);
            _uvs.Add(uvs[i]);
            _uvs2.Add(uvs2[i]);
            if (normals != null) _normals.Add(normals[i]);
            if (tangents != null) _tangents.Add(tangents[i]);
        }
        AddIndices(b, submesh);
    }

    private void AddIndices(int b, int submesh)
    {
        while (_subIndices.Count < submesh + 1) _subIndices.Add(new List<int>());
        var list = _subIndices[submesh];
        list.Add(b); list.Add(b + 1); list.Add(b + 2);
    }

    /// <summary>The mesh built so far, over this builder's own lists; without tangents (and a log line) when they do not match the normals.</summary>
    public ThreadMesh GetMesh()
    {
        var tm = new ThreadMesh { vertices = _vertices, normals = _normals, uvs = _uvs, uvs2 = _uvs2 };
        if (_tangents.Count == _normals.Count) tm.tangents = _tangents;
        else Log.Error("tangent normal are not same " + _tangents.Count + " / " + _normals.Count);
        tm.subMeshes = new ThreadSubMesh[_subIndices.Count];
        for (int i = 0; i < _subIndices.Count; i++) tm.subMeshes[i] = new ThreadSubMesh { indices = _subIndices[i] };
        return tm;
    }
}
