using Raylib_cs;

namespace Kinfold.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, two UV sets, 4D tangents, colours and submeshes,
/// each submesh one index list drawn with one material. Front faces wind clockwise seen from
/// the front (left-handed world). The GPU copy is made on first draw and after every change.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Vector2[] uv2 = Array.Empty<Vector2>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private Color32[] colors = Array.Empty<Color32>();
    private readonly List<int[]> submeshes = new() { Array.Empty<int>() };
    private Bounds bounds;
    private List<GpuMeshPart>? gpu;
    private int gpuVersion = -1;
    // Bumped by every change but a submesh's triangles rewritten at the same length (a re-sort):
    // while it stands, the GPU copy's vertices are good and only those submeshes' indices are stale.
    private int shapeVersion;
    private int gpuShapeVersion = -1;
    private readonly List<int> reordered = new();
    // Set by UploadMeshData(true): once the GPU holds the mesh, its arrays here go.
    private bool dropAfterUpload;
    private int droppedVertexCount;

    public Mesh() { }
    public Mesh(string name) => Name = name;

    /// <summary>Bumped on every change; the renderer re-uploads when it moves.</summary>
    public int Version { get; private set; }
    /// <summary>A hint that the mesh changes often; kept for callers, uploads are the same.</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => IsReadable ? vertices.Length : droppedVertexCount;

    /// <summary>
    /// Whether the vertices and triangles are kept here to read and change. A mesh uploaded with
    /// <c>UploadMeshData(true)</c> hands them to the GPU on its first draw and keeps only its
    /// bounds, vertex and submesh counts; <see cref="Clear"/> makes it readable again, empty.
    /// </summary>
    public bool IsReadable { get; private set; } = true;

    private void MustRead()
    {
        if (!IsReadable) throw new InvalidOperationException($"The mesh {Name} keeps no vertices or triangles to read or change: it was uploaded as no longer readable");
    }

    public Vector3[] Vertices
    {
        get { MustRead(); return (Vector3[])vertices.Clone(); }
        set
        {
            MustRead();
            vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            // Triangles must not point past the new vertex list.
            for (int s = 0; s < submeshes.Count; s++)
                if (submeshes[s].Any(i => i >= vertices.Length))
                {
                    Log.Warning($"Mesh {Name}: submesh {s} referred to vertices that are gone; its triangles were cleared");
                    submeshes[s] = Array.Empty<int>();
                }
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] Normals { get => Copy(normals); set => SetPerVertex(ref normals, value, "normals"); }
    public Vector2[] UV { get => Copy(uv); set => SetPerVertex(ref uv, value, "uv"); }
    public Vector2[] UV2 { get => Copy(uv2); set => SetPerVertex(ref uv2, value, "uv2"); }
    public Vector4[] Tangents { get => Copy(tangents); set => SetPerVertex(ref tangents, value, "tangents"); }
    public Color32[] Colors32 { get => Copy(colors); set => SetPerVertex(ref colors, value, "colours"); }

    private T[] Copy<T>(T[] held)
    {
        MustRead();
        return (T[])held.Clone();
    }

    public Color[] Colors
    {
        get { MustRead(); return colors.Select(c => (Color)c).ToArray(); }
        set => Colors32 = value?.Select(c => (Color32)c).ToArray() ?? Array.Empty<Color32>();
    }

    /// <summary>Read-only views for the renderer and hot paths.</summary>
    public ReadOnlySpan<Vector3> RawVertices { get { MustRead(); return vertices; } }
    public ReadOnlySpan<Vector3> RawNormals { get { MustRead(); return normals; } }

    // A per-vertex array must match the vertex count or be empty; a mismatch is refused, not stored.
    private void SetPerVertex<T>(ref T[] field, T[]? value, string what)
    {
        MustRead();
        if (value == null || value.Length == 0) field = Array.Empty<T>();
        else if (value.Length != vertices.Length)
        {
            Log.Error($"Mesh {Name}: {value.Length} {what} for {vertices.Length} vertices; ignored");
            return;
        }
        else field = (T[])value.Clone();
        Changed();
    }

    public int SubMeshCount
    {
        get => submeshes.Count;
        set
        {
            MustRead();
            value = Math.Max(1, value);
            while (submeshes.Count < value) submeshes.Add(Array.Empty<int>());
            if (submeshes.Count > value) submeshes.RemoveRange(value, submeshes.Count - value);
            Changed();
        }
    }

    /// <summary>All triangles of every submesh, in submesh order.</summary>
    public int[] Triangles
    {
        get { MustRead(); return submeshes.SelectMany(s => s).ToArray(); }
        set { MustRead(); submeshes.Clear(); submeshes.Add(Array.Empty<int>()); SetTriangles(value, 0); }
    }

    public int[] GetTriangles(int submesh)
    {
        MustRead();
        return (uint)submesh < (uint)submeshes.Count ? (int[])submeshes[submesh].Clone() : Array.Empty<int>();
    }

    internal int[] RawTriangles(int submesh)
    {
        MustRead();
        return submeshes[submesh];
    }

    /// <summary>Sets one submesh's triangle list (a copy: the caller keeps its array); indices outside the vertex range are refused.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        MustRead();
        triangles ??= Array.Empty<int>();
        if (submesh < 0) { Log.Error($"Mesh {Name}: submesh {submesh} does not exist"); return; }
        if (triangles.Length % 3 != 0) { Log.Error($"Mesh {Name}: triangle list length {triangles.Length} is not a multiple of 3"); return; }
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) { Log.Error($"Mesh {Name}: index {i} is outside {vertices.Length} vertices"); return; }
        while (submeshes.Count <= submesh) submeshes.Add(Array.Empty<int>());
        // A list of the same length is copied into the one held, so a per-frame re-sort allocates nothing.
        var held = submeshes[submesh];
        if (held.Length == triangles.Length && held.Length > 0)
        {
            triangles.CopyTo(held, 0);
            Version++;
            if (!reordered.Contains(submesh)) reordered.Add(submesh);
            return;
        }
        submeshes[submesh] = (int[])triangles.Clone();
        Changed();
    }

    public Bounds Bounds { get => bounds; set => bounds = value; }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>(); uv2 = Array.Empty<Vector2>();
        tangents = Array.Empty<Vector4>(); colors = Array.Empty<Color32>();
        submeshes.Clear(); submeshes.Add(Array.Empty<int>());
        bounds = default;
        IsReadable = true;
        dropAfterUpload = false;
        Changed();
    }

    public void RecalculateBounds()
    {
        MustRead();
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds((min + max) / 2f, max - min);
    }

    /// <summary>Area-weighted smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        MustRead();
        var n = new Vector3[vertices.Length];
        foreach (var tris in submeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]]; var b = vertices[tris[i + 1]]; var c = vertices[tris[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face; n[tris[i + 1]] += face; n[tris[i + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = MathEx.SafeNormalize(n[i]);
        normals = n;
        Changed();
    }

    /// <summary>Tangents from the first UV set; w carries the bitangent's handedness.</summary>
    public void RecalculateTangents()
    {
        MustRead();
        if (uv.Length != vertices.Length || normals.Length != vertices.Length) return;
        var tan = new Vector3[vertices.Length];
        var bit = new Vector3[vertices.Length];
        foreach (var tris in submeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
                var e1 = vertices[i1] - vertices[i0]; var e2 = vertices[i2] - vertices[i0];
                var d1 = uv[i1] - uv[i0]; var d2 = uv[i2] - uv[i0];
                float r = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(r) < 1e-12f) continue;
                r = 1f / r;
                var t = (e1 * d2.Y - e2 * d1.Y) * r;
                var b = (e2 * d1.X - e1 * d2.X) * r;
                foreach (var k in new[] { i0, i1, i2 }) { tan[k] += t; bit[k] += b; }
            }
        var result = new Vector4[vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var nn = normals[i];
            var t = MathEx.SafeNormalize(tan[i] - nn * Vector3.Dot(nn, tan[i]));
            if (t == Vector3.Zero) t = MathEx.SafeNormalize(Vector3.Cross(nn, MathF.Abs(nn.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
            float w = Vector3.Dot(Vector3.Cross(nn, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        tangents = result;
        Changed();
    }

    /// <summary>Call after editing arrays in place through the setters' copies and setting them back.</summary>
    public void UploadMeshData() => Changed();

    /// <summary>
    /// <see cref="UploadMeshData()"/>; with <paramref name="markNoLongerReadable"/> the vertices
    /// and triangles are let go once the GPU holds them, for a mesh that is only drawn from then
    /// on. Headless nothing is uploaded, so they stay.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        MustRead();
        Changed();
        dropAfterUpload = markNoLongerReadable;
    }

    /// <summary>Lets the vertices and triangles go (the GPU holds them); counts and bounds stay.</summary>
    internal void DropArrays()
    {
        long size = vertices.Length * 12L + normals.Length * 12L + uv.Length * 8L + uv2.Length * 8L + tangents.Length * 16L + colors.Length * 4L;
        foreach (var s in submeshes) size += s.Length * 4L;
        UploadGarbage.Note(size);
        droppedVertexCount = vertices.Length;
        vertices = []; normals = []; uv = []; uv2 = []; tangents = []; colors = [];
        for (int s = 0; s < submeshes.Count; s++) submeshes[s] = [];
        reordered.Clear();
        IsReadable = false;
        dropAfterUpload = false;
        if (gpu != null) foreach (var p in gpu) p.ForgetSource();
    }

    private void Changed() { Version++; shapeVersion++; }

    // ---- GPU -----------------------------------------------------------------------------------

    /// <summary>raylib meshes take 16-bit indices and one material: one part per submesh, split when large.</summary>
    internal List<GpuMeshPart>? GetGpuParts()
    {
        if (Application.IsHeadless || destroyed) return null;
        if (gpu != null && gpuVersion == Version) return gpu;
        // Arrays let go after an upload cannot be uploaded again.
        if (!IsReadable) return gpu;
        if (gpu != null && gpuShapeVersion == shapeVersion && RewriteReorderedIndices())
        {
            reordered.Clear();
            gpuVersion = Version;
            return gpu;
        }
        ReleaseGpu();
        gpu = new List<GpuMeshPart>();
        for (int s = 0; s < submeshes.Count; s++)
            foreach (var chunk in MeshSplitter.Split(submeshes[s], MeshSplitter.MaxVertices))
                gpu.Add(GpuMeshPart.Upload(this, s, chunk));
        gpuVersion = Version;
        gpuShapeVersion = shapeVersion;
        reordered.Clear();
        if (dropAfterUpload) DropArrays();
        return gpu;
    }

    // A re-sorted submesh drawn as one part goes into that part's index buffer in place.
    private bool RewriteReorderedIndices()
    {
        foreach (int s in reordered)
        {
            GpuMeshPart? only = null;
            foreach (var p in gpu!)
                if (p.Submesh == s)
                {
                    if (only != null) return false;
                    only = p;
                }
            if (only == null || !only.RewriteIndices(submeshes[s], vertices.Length)) return false;
        }
        return true;
    }

    private void ReleaseGpu()
    {
        if (gpu == null) return;
        foreach (var p in gpu) p.Unload();
        gpu = null;
    }

    protected internal override void ReleaseResources()
    {
        // After the window has closed the GPU copies are gone with its context.
        if (!Application.IsHeadless && Raylib.IsWindowReady()) ReleaseGpu();
        gpu = null;
    }

    internal (Vector3[] v, Vector3[] n, Vector2[] uv, Vector2[] uv2, Vector4[] t, Color32[] c) RawArrays()
        => (vertices, normals, uv, uv2, tangents, colors);
}

/// <summary>Cuts a triangle list into pieces that each use at most a given number of distinct vertices.</summary>
internal static class MeshSplitter
{
    public const int MaxVertices = 65535;
    private const int PooledLookup = 1 << 14;

    /// <summary>
    /// Each chunk: the original vertex index of each local vertex and the local triangle list. A
    /// list that fits one chunk (nearly all do) comes back in arrays of its exact size, made once;
    /// the vertex lookup is an array borrowed for the call, not a dictionary grown entry by entry.
    /// </summary>
    public static IEnumerable<(int[] vertexMap, ushort[] indices)> Split(int[] triangles, int maxVertices)
    {
        int usable = triangles.Length - triangles.Length % 3;
        if (usable == 0) yield break;
        int top = 0;
        for (int i = 0; i < usable; i++)
        {
            if (triangles[i] < 0) throw new ArgumentOutOfRangeException(nameof(triangles), "A triangle refers to a negative vertex index");
            top = Math.Max(top, triangles[i]);
        }
        // The shared pool would keep a large lookup (the scenery's is half a MiB) for the rest of
        // the run: only small ones are borrowed, a large one goes with the call.
        bool pooled = top < PooledLookup;
        var localOf = pooled ? System.Buffers.ArrayPool<int>.Shared.Rent(top + 1) : new int[top + 1];
        try
        {
            Array.Fill(localOf, -1, 0, top + 1);
            var order = new int[Math.Min(top + 1, maxVertices)];
            var indices = new ushort[usable];
            int vertexCount = 0, indexCount = 0;
            bool first = true;
            for (int i = 0; i < usable; i += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (localOf[triangles[i + k]] < 0) fresh++;
                if (vertexCount + fresh > maxVertices)
                {
                    yield return (order.AsSpan(0, vertexCount).ToArray(), indices.AsSpan(0, indexCount).ToArray());
                    for (int v = 0; v < vertexCount; v++) localOf[order[v]] = -1;
                    vertexCount = indexCount = 0;
                    first = false;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = triangles[i + k];
                    int local = localOf[v];
                    if (local < 0)
                    {
                        local = localOf[v] = vertexCount;
                        order[vertexCount++] = v;
                    }
                    indices[indexCount++] = (ushort)local;
                }
            }
            if (indexCount == 0) yield break;
            if (first && vertexCount == order.Length) yield return (order, indices);
            else yield return (order.AsSpan(0, vertexCount).ToArray(), first ? indices : indices.AsSpan(0, indexCount).ToArray());
        }
        finally { if (pooled) System.Buffers.ArrayPool<int>.Shared.Return(localOf); }
    }
}

/// <summary>One uploaded raylib mesh: a submesh or a piece of one, mirrored into raylib's right-handed space.</summary>
internal sealed unsafe class GpuMeshPart
{
    public Raylib_cs.Mesh Mesh;
    public int Submesh;
    // The source vertex of each local one, and (made on the first rewrite) the other way round.
    private int[] vertexMap = Array.Empty<int>();
    private int[]? localOf;

    public static GpuMeshPart Upload(Mesh source, int submesh, (int[] map, ushort[] idx) chunk)
    {
        var (v, n, uv, uv2, t, c) = source.RawArrays();
        int count = chunk.map.Length;
        var m = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = chunk.idx.Length / 3 };
        m.Vertices = Alloc<float>(count * 3);
        for (int i = 0; i < count; i++)
        {
            var p = v[chunk.map[i]];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
        }
        if (n.Length == v.Length)
        {
            m.Normals = Alloc<float>(count * 3);
            for (int i = 0; i < count; i++)
            {
                var p = n[chunk.map[i]];
                m.Normals[i * 3] = p.X; m.Normals[i * 3 + 1] = p.Y; m.Normals[i * 3 + 2] = -p.Z;
            }
        }
        m.TexCoords = Alloc<float>(count * 2);
        for (int i = 0; i < count; i++)
        {
            // UVs go up as they are (v = 0 at the bottom of the image); the shaders flip v to
            // sample GPU textures, which hold the top row first, after scale and offset.
            var p = uv.Length == v.Length ? uv[chunk.map[i]] : Vector2.Zero;
            m.TexCoords[i * 2] = p.X; m.TexCoords[i * 2 + 1] = p.Y;
        }
        if (uv2.Length == v.Length)
        {
            m.TexCoords2 = Alloc<float>(count * 2);
            for (int i = 0; i < count; i++)
            {
                var p = uv2[chunk.map[i]];
                m.TexCoords2[i * 2] = p.X; m.TexCoords2[i * 2 + 1] = p.Y;
            }
        }
        if (t.Length == v.Length)
        {
            m.Tangents = Alloc<float>(count * 4);
            for (int i = 0; i < count; i++)
            {
                var p = t[chunk.map[i]];
                // Mirroring flips the bitangent's handedness.
                m.Tangents[i * 4] = p.X; m.Tangents[i * 4 + 1] = p.Y; m.Tangents[i * 4 + 2] = -p.Z; m.Tangents[i * 4 + 3] = -p.W;
            }
        }
        if (c.Length == v.Length)
        {
            m.Colors = Alloc<byte>(count * 4);
            for (int i = 0; i < count; i++)
            {
                var p = c[chunk.map[i]];
                m.Colors[i * 4] = p.R; m.Colors[i * 4 + 1] = p.G; m.Colors[i * 4 + 2] = p.B; m.Colors[i * 4 + 3] = p.A;
            }
        }
        m.Indices = Alloc<ushort>(chunk.idx.Length);
        for (int i = 0; i < chunk.idx.Length; i++) m.Indices[i] = chunk.idx[i];
        Raylib.UploadMesh(ref m, source.IsDynamic);
        // The GL buffers hold the vertices now and nothing reads raylib's copies again; the
        // indices stay, for rewrites of the order in place.
        if (m.VaoId != 0 || m.VboId != null)
        {
            Free(ref m.Vertices); Free(ref m.Normals); Free(ref m.TexCoords); Free(ref m.TexCoords2);
            Free(ref m.Tangents); Free(ref m.Colors);
        }
        return new GpuMeshPart { Mesh = m, Submesh = submesh, vertexMap = chunk.map };
    }

    /// <summary>
    /// Writes a new order of the same triangles into the uploaded index buffer; false when the
    /// list does not fit this part (another length, or a vertex it does not hold).
    /// </summary>
    public bool RewriteIndices(int[] triangles, int sourceVertices)
    {
        if (Mesh.Indices == null || triangles.Length != Mesh.TriangleCount * 3) return false;
        if (localOf == null || localOf.Length != sourceVertices)
        {
            localOf = new int[sourceVertices];
            Array.Fill(localOf, -1);
            for (int i = 0; i < vertexMap.Length; i++)
                if ((uint)vertexMap[i] < (uint)sourceVertices) localOf[vertexMap[i]] = i;
        }
        for (int i = 0; i < triangles.Length; i++)
        {
            int local = (uint)triangles[i] < (uint)localOf.Length ? localOf[triangles[i]] : -1;
            if (local < 0) return false;
            Mesh.Indices[i] = (ushort)local;
        }
        Raylib.UpdateMeshBuffer(Mesh, Raylib_cs.Mesh.VboIdIndexIndices, Mesh.Indices, triangles.Length * sizeof(ushort), 0);
        return true;
    }

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));

    private static void Free<T>(ref T* p) where T : unmanaged
    {
        if (p != null) Raylib.MemFree(p);
        p = null;
    }

    /// <summary>
    /// Its mesh is drawn as uploaded from now on: the vertex map that rewrites of the order need
    /// goes. The index copy stays, as raylib draws indexed only while it holds one.
    /// </summary>
    public void ForgetSource()
    {
        vertexMap = [];
        localOf = null;
    }

    public void Unload()
    {
        if (Mesh.VaoId != 0 || Mesh.Vertices != null || Mesh.Indices != null) Raylib.UnloadMesh(Mesh);
        Mesh = default;
    }
}
