using Kinfold.Engine;

namespace Kinfold;

/// <summary>One cutting job: a mesh, the plane in its local frame, and what came of it.</summary>
public sealed class MeshCutThreadData
{
    public ThreadMesh inputMesh;
    /// <summary>Unit normal and distance in the mesh's local frame; a point p is on the positive side when normal · p + distance > 0.</summary>
    public Plane cutPlane;
    /// <summary>The piece on the positive side; absent until done.</summary>
    public ThreadMesh? left;
    /// <summary>The piece on the other side, triangles lying on the plane included.</summary>
    public ThreadMesh? right;
    /// <summary>Seconds the cut took on its worker.</summary>
    public float timeTaken;
    /// <summary>The pair has been handed to the caller's lists.</summary>
    public bool resultCreated;
    /// <summary>The failure that stopped the cut, if any.</summary>
    public Exception? e;
    // Set last, after the pieces or the failure, so whoever sees it set sees them too.
    internal int finished;

    public MeshCutThreadData(ThreadMesh mesh, Plane plane)
    {
        inputMesh = mesh;
        cutPlane = plane;
    }

    internal bool Finished => Volatile.Read(ref finished) != 0;

    internal void Fail(Exception failure)
    {
        Volatile.Write(ref e, failure);
        Volatile.Write(ref finished, 1);
    }
}

/// <summary>
/// Cuts meshes in two along a plane: "left", the side the slice normal points away from, and
/// "right", the rest. Straddling triangles are split with interpolated attributes; the cut is
/// left open. One mesh is cut on the calling thread; a list is cut with one background worker
/// per mesh while the caller waits, polling every 10 ms. Nothing here takes a lock.
/// </summary>
public static class MeshCut
{
    public const int PollMilliseconds = 10;
    private const float SameCornerSq = 1e-10f;

    // ---- placing the plane -------------------------------------------------------------------

    /// <summary>
    /// The world plane through <paramref name="slicePos"/> facing away from <paramref name="sliceNormal"/>,
    /// in the local frame of <paramref name="t"/>. Normals go through the transpose of the
    /// local-to-world linear part, so a stretched object is cut along the same world plane.
    /// </summary>
    internal static Plane LocalPlane(Transform t, Vector3 slicePos, Vector3 sliceNormal)
    {
        var m = t.LocalToWorldMatrix;
        var normal = Vector3.Normalize(Vector3.TransformNormal(-sliceNormal, Matrix4x4.Transpose(m)));
        var point = t.InverseTransformPoint(slicePos);
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    private static MeshCutThreadData MakeJob(ThreadMesh tm, Vector3 slicePos, Vector3 sliceNormal)
    {
        if (!EngineObject.Alive(tm.orginal)) throw new ArgumentException("A mesh to cut needs its source mesh holder, whose transform places the plane");
        if (!(sliceNormal.LengthSquared() > 1e-12f) || !float.IsFinite(slicePos.X + slicePos.Y + slicePos.Z))
            throw new ArgumentException($"No plane through {slicePos} with the normal {sliceNormal}");
        return new MeshCutThreadData(tm, LocalPlane(tm.orginal!.Transform, slicePos, sliceNormal));
    }

    // ---- one mesh, on the calling thread -------------------------------------------------------

    public static void Slice(MeshFilter holder, Vector3 slicePos, Vector3 sliceNormal, out ThreadMesh? left, out ThreadMesh? right)
        => Slice(ThreadMeshUtil.toThread(holder), slicePos, sliceNormal, out left, out right);

    /// <summary>Cuts one mesh now; both pieces absent when the cut failed (logged).</summary>
    public static void Slice(ThreadMesh tm, Vector3 slicePos, Vector3 sliceNormal, out ThreadMesh? left, out ThreadMesh? right)
    {
        left = right = null;
        MeshCutThreadData job;
        try { job = MakeJob(tm, slicePos, sliceNormal); }
        catch (Exception ex) { Log.Error("MeshCut: " + ex.Message); return; }
        var pieces = Cut(job);
        if (pieces == null) return;
        left = pieces[0];
        right = pieces[1];
    }

    // ---- many meshes, one worker each ------------------------------------------------------------

    public static void Slice(List<MeshFilter> holders, Vector3 slicePos, Vector3 sliceNormal, ref List<ThreadMesh> left, ref List<ThreadMesh> right)
    {
        var meshes = new List<ThreadMesh>(holders.Count);
        foreach (var h in holders) meshes.Add(ThreadMeshUtil.toThread(h));
        Slice(meshes, slicePos, sliceNormal, ref left, ref right);
    }

    /// <summary>
    /// Cuts every mesh on its own worker and appends each mesh's pieces to <paramref name="left"/> and
    /// <paramref name="right"/> as the jobs are found finished: entry k of both lists comes from the
    /// same mesh, in finishing order. A failed cut leaves its mesh out. Returns when every job is done.
    /// </summary>
    public static void Slice(List<ThreadMesh> meshes, Vector3 slicePos, Vector3 sliceNormal, ref List<ThreadMesh> left, ref List<ThreadMesh> right)
    {
        if (meshes.Count == 0) return;
        try
        {
            var jobs = new MeshCutThreadData[meshes.Count];
            for (int i = 0; i < jobs.Length; i++) jobs[i] = MakeJob(meshes[i], slicePos, sliceNormal);
            try
            {
                new Thread(() => slice(jobs)) { IsBackground = true, Name = "MeshCut coordinator" }.Start();
            }
            catch (Exception ex)
            {
                Log.Error("MeshCut: the coordinator thread could not start: " + ex.Message);
                foreach (var j in jobs) j.Fail(ex);
            }
            // Seen finished, whether it gave pieces or failed; only a pair handed over marks resultCreated.
            var seen = new bool[jobs.Length];
            int done = 0;
            while (true)
            {
                for (int i = 0; i < jobs.Length; i++)
                {
                    var job = jobs[i];
                    if (seen[i] || !job.Finished) continue;
                    seen[i] = true;
                    done++;
                    if (job.left != null && job.right != null)
                    {
                        left.Add(job.left);
                        right.Add(job.right);
                        job.resultCreated = true;
                    }
                }
                if (done == jobs.Length) return;
                Thread.Sleep(PollMilliseconds);
            }
        }
        catch (Exception ex)
        {
            Log.Error("MeshCut: slicing stopped: " + ex);
        }
    }

    /// <summary>The coordinator: starts one worker per job, in job order, and ends. A worker that cannot start fails its job.</summary>
    public static void slice(MeshCutThreadData[] jobs)
    {
        int started = 0;
        try
        {
            for (; started < jobs.Length; started++)
            {
                int index = started;
                try
                {
                    new Thread(() => slice(jobs, index)) { IsBackground = true, Name = "MeshCut worker " + index }.Start();
                }
                catch (Exception ex)
                {
                    Log.Error($"MeshCut: worker {index} could not start: {ex.Message}");
                    jobs[index].Fail(ex);
                }
            }
        }
        catch (Exception ex)
        {
            // An exception leaving a thread ends the process: fail what was not started instead.
            try
            {
                Log.Error("MeshCut: the coordinator failed: " + ex);
                for (int i = started; jobs != null && i < jobs.Length; i++) if (jobs[i] is { Finished: false } j) j.Fail(ex);
            }
            catch { /* nothing may leave a thread */ }
        }
    }

    /// <summary>One worker: cuts its job and publishes the pieces (or the failure) before the finished mark.</summary>
    public static void slice(MeshCutThreadData[] jobs, int index)
    {
        MeshCutThreadData? job = null;
        try
        {
            job = jobs[index];
            long start = Environment.TickCount64;
            var pieces = Cut(job);
            job.timeTaken = (Environment.TickCount64 - start) * 0.001f;
            if (pieces == null) { job.Fail(job.e ?? new InvalidOperationException("the cut gave no pieces")); return; }
            Volatile.Write(ref job.left, pieces[0]);
            Volatile.Write(ref job.right, pieces[1]);
            Volatile.Write(ref job.finished, 1);
        }
        catch (Exception ex)
        {
            try
            {
                Log.Error($"MeshCut: worker {index} failed: {ex}");
                job?.Fail(ex);
            }
            catch { /* nothing may leave a thread */ }
        }
    }

    // ---- the cut ---------------------------------------------------------------------------------------

    /// <summary>The pieces (left, right) of the job's mesh, or null when the cut failed (logged, and kept in the job's e).</summary>
    public static ThreadMesh[]? Cut(MeshCutThreadData job)
    {
        try
        {
            var tm = job.inputMesh;
            var plane = job.cutPlane;
            int subCount = tm.subMeshes.Length;
            var verts = tm.vertices;
            var side = new float[verts.Count];
            for (int i = 0; i < side.Length; i++) side[i] = Vector3.Dot(plane.Normal, verts[i]) + plane.D;
            // Counted first, so the pieces' lists are made once at their size (a split adds at most two a side).
            var leftCount = new int[subCount];
            var rightCount = new int[subCount];
            for (int s = 0; s < subCount; s++)
            {
                var idx = tm.subMeshes[s].indices;
                for (int i = 0; i + 2 < idx.Count; i += 3)
                {
                    int positive = (side[idx[i]] > 0 ? 1 : 0) + (side[idx[i + 1]] > 0 ? 1 : 0) + (side[idx[i + 2]] > 0 ? 1 : 0);
                    if (positive == 3) leftCount[s]++;
                    else if (positive == 0) rightCount[s]++;
                    else { leftCount[s] += 2; rightCount[s] += 2; }
                }
            }
            bool normals = tm.normals is { Count: > 0 }, tangents = tm.tangents is { Count: > 0 };
            var leftMaker = new Mesh_Maker(leftCount, normals, tangents);
            var rightMaker = new Mesh_Maker(rightCount, normals, tangents);
            var split = new Splitter(tm, side, leftMaker, rightMaker);
            for (int s = 0; s < subCount; s++)
            {
                var idx = tm.subMeshes[s].indices;
                for (int i = 0; i + 2 < idx.Count; i += 3)
                {
                    int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                    int positive = (side[a] > 0 ? 1 : 0) + (side[b] > 0 ? 1 : 0) + (side[c] > 0 ? 1 : 0);
                    if (positive == 3) leftMaker.AddTriangle(tm, a, b, c, s);
                    else if (positive == 0) rightMaker.AddTriangle(tm, a, b, c, s);
                    else split.Split(a, b, c, s);
                }
            }
            var left = leftMaker.GetMesh();
            var right = rightMaker.GetMesh();
            left.orginal = right.orginal = tm.orginal;
            return new[] { left, right };
        }
        catch (Exception ex)
        {
            Log.Error("MeshCut: the cut failed: " + ex);
            Volatile.Write(ref job.e, ex);
            return null;
        }
    }

    /// <summary>Splits straddling triangles of one mesh; its scratch arrays are reused triangle after triangle.</summary>
    private sealed class Splitter
    {
        private readonly ThreadMesh tm;
        private readonly float[] side;
        private readonly Mesh_Maker left, right;
        private readonly bool normals, tangents, uv2;
        // Corners 0-2 are the triangle's, 3 and 4 the two new ones on the cut.
        private readonly Vector3[] p = new Vector3[5], n = new Vector3[5];
        private readonly Vector2[] u = new Vector2[5], u2 = new Vector2[5];
        private readonly Vector4[] t = new Vector4[5];
        private readonly Vector3[] tp = new Vector3[3], tn = new Vector3[3];
        private readonly Vector2[] tu = new Vector2[3], tu2 = new Vector2[3];
        private readonly Vector4[] tt = new Vector4[3];

        public Splitter(ThreadMesh mesh, float[] sides, Mesh_Maker l, Mesh_Maker r)
        {
            tm = mesh; side = sides; left = l; right = r;
            normals = mesh.normals is { Count: > 0 };
            tangents = mesh.tangents is { Count: > 0 };
            uv2 = mesh.uvs2 != null;
        }

        public void Split(int a, int b, int c, int submesh)
        {
            if (!uv2) throw new InvalidOperationException("a split triangle needs a second UV set");
            Span<int> corner = stackalloc int[] { a, b, c };
            currentA = a; currentB = b; currentC = c;
            int l0 = -1, l1 = -1, r0 = -1, r1 = -1;
            for (int k = 0; k < 3; k++)
            {
                int v = corner[k];
                p[k] = tm.vertices[v];
                u[k] = tm.uvs[v];
                u2[k] = tm.uvs2[v];
                if (normals) n[k] = tm.normals[v];
                if (tangents) t[k] = tm.tangents![v];
                if (side[v] > 0) { if (l0 < 0) l0 = l1 = k; else l1 = k; }
                else { if (r0 < 0) r0 = r1 = k; else r1 = k; }
            }
            Cross(3, l0, r0);
            Cross(4, l1, r1);
            // Without normals the pieces keep the source triangle's own facing.
            var face = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
            Emit(left, l0, 3, 4, submesh, face);
            Emit(left, l0, l1, 4, submesh, face);
            Emit(right, r0, 3, 4, submesh, face);
            Emit(right, r0, r1, 4, submesh, face);
        }

        // The new corner x where the edge from corner a (positive) to corner b meets the plane.
        private void Cross(int x, int a, int b)
        {
            float da = side[Index(a)], db = side[Index(b)];
            float denom = da - db;
            float k = denom == 0 ? 0 : Math.Clamp(da / denom, 0f, 1f);
            p[x] = Vector3.Lerp(p[a], p[b], k);
            u[x] = Vector2.Lerp(u[a], u[b], k);
            u2[x] = Vector2.Lerp(u2[a], u2[b], k);
            if (normals) n[x] = Vector3.Lerp(n[a], n[b], k);
            if (tangents) t[x] = new Vector4(Vector3.Lerp(new Vector3(t[a].X, t[a].Y, t[a].Z), new Vector3(t[b].X, t[b].Y, t[b].Z), k), 0f);
        }

        // Corners 0 and 2 trade places, every attribute with them: the winding turns over.
        private static void FlipFace(ref int c0, ref int c2) => (c0, c2) = (c2, c0);

        private int currentA, currentB, currentC;
        private int Index(int k) => k == 0 ? currentA : k == 1 ? currentB : currentC;

        private void Emit(Mesh_Maker maker, int c0, int c1, int c2, int submesh, Vector3 face)
        {
            if (Vector3.DistanceSquared(p[c0], p[c1]) < SameCornerSq || Vector3.DistanceSquared(p[c0], p[c2]) < SameCornerSq) return;
            var reference = normals ? n[c0] : face;
            if (Vector3.Dot(Vector3.Cross(p[c1] - p[c0], p[c2] - p[c0]), reference) < 0) FlipFace(ref c0, ref c2);
            tp[0] = p[c0]; tp[1] = p[c1]; tp[2] = p[c2];
            tu[0] = u[c0]; tu[1] = u[c1]; tu[2] = u[c2];
            tu2[0] = u2[c0]; tu2[1] = u2[c1]; tu2[2] = u2[c2];
            if (normals) { tn[0] = n[c0]; tn[1] = n[c1]; tn[2] = n[c2]; }
            if (tangents) { tt[0] = t[c0]; tt[1] = t[c1]; tt[2] = t[c2]; }
            maker.AddTriangle(tp, normals ? tn : null, tu, tu2, tangents ? tt : null, submesh);
        }
    }
}
