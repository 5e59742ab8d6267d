/*
 * Cuts small meshes with a plane and checks the two pieces for triangle counts, side, facing and
 * tangents, and the outcome when a cut fails. Geometry tests go through CutAtOrigin, which puts a
 * mesh on an object and calls the single-mesh MeshCut.Slice; failure tests pass damaged ThreadMesh
 * copies or unusable planes straight to the slicing methods. The list form of Slice fills two
 * lists paired by index but in no fixed order, so its tests compare sorted names or find the
 * source through orginal. Failures show up as logged messages, read with Errors().
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Mesh;

public sealed class MeshCutTests : MeshTest
{
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// Spaces separate corners and commas separate coordinates, so "0,-1,0 0,1,1 1,1,0" gives three
    /// vectors, one triangle.
    /// </summary>
    private static Vector3[] Corners(string text)
        => text.Split(' ').Select(c => c.Split(',').Select(float.Parse).ToArray()).Select(a => new Vector3(a[0], a[1], a[2])).ToArray();

    /// <summary>
    /// The plane runs through the world point at, the origin unless given. A pose becomes the
    /// holder's parent with its local values kept, so the mesh takes on the pose's rotation and
    /// scale in full.
    /// </summary>
    private static (ThreadMesh? left, ThreadMesh? right) CutAtOrigin(Engine.Mesh mesh, Vector3 normal, Transform? pose = null, Vector3 at = default)
    {
        var holder = Holder(mesh);
        if (pose != null) holder.Transform.SetParent(pose, false);
        MeshCut.Slice(holder, at, normal, out var left, out var right);
        return (left, right);
    }

    private static int Triangles(ThreadMesh tm) => tm.subMeshes.Sum(s => s.indices.Count) / 3;

    /// <summary>
    /// A triangle with one corner below and two above, as in the third case, leaves one triangle
    /// below and a four-sided rest that takes two triangles, hence 1 and 2. In the last case a
    /// corner lies on the plane, so the cut passes through it and makes only one triangle on each
    /// side.
    /// </summary>
    [Theory]
    // Cut at y = 0 with the normal up: "left" is what lies below.
    [InlineData("0,-1,0 0,-1,1 1,-2,0", 1, 0)]
    [InlineData("0,0,0 0,1,1 1,2,0", 0, 1)]
    [InlineData("0,-1,0 0,1,1 1,1,0", 1, 2)]
    [InlineData("0,-1,0 0,-1,1 1,1,0", 2, 1)]
    [InlineData("0,-1,0 0,0,1 1,1,0", 1, 1)]
    public void Triangles_go_to_their_side_or_are_split_three_ways(string corners, int left, int right)
    {
        var (l, r) = CutAtOrigin(Soup(new[] { Corners(corners) }, normals: true, tangents: true), Up);
        Assert.Equal((left, right), (Triangles(l!), Triangles(r!)));
        // Corners made on the cut may miss y = 0 by rounding, so both sides get a small tolerance.
        Assert.All(l!.vertices, v => Assert.True(v.Y <= 1e-5f));
        Assert.All(r!.vertices, v => Assert.True(v.Y >= -1e-5f));
        Assert.Equal(l.vertices.Count, l.tangents!.Count);
        // Corners made on the cut have tangents with w = 0; the source's corners off the plane keep theirs.
        foreach (var (v, t) in l.vertices.Zip(l.tangents).Concat(r.vertices.Zip(r.tangents!)))
        {
            // Soup gives its tangents w = -1. A source corner lying exactly on the plane, such as
            // 0,0,1 in the last case, meets neither condition and is left unchecked.
            if (MathF.Abs(v.Y) > 1e-6f) Assert.Equal(-1f, t.W);
            else if (!Corners(corners).Contains(v)) Assert.Equal(0f, t.W);
        }
        Assert.Empty(Errors());
    }

    [Theory]
    // A triangle facing down, without normals: the pieces face down too.
    [InlineData(false, "0,0,0 1,0,0 0,0,1", -1)]
    [InlineData(false, "0,0,0 0,0,1 1,0,0", 1)]
    // With normals that point against the winding, the pieces follow the normals.
    [InlineData(true, "0,0,0 0,0,1 1,0,0", -1)]
    public void Split_pieces_face_their_normals_or_else_their_source_triangle(bool normals, string corners, int facing)
    {
        var mesh = Soup(new[] { Corners(corners) });
        // This winding faces up: (0,0,1) x (1,0,0) = (0,1,0). Normals pointing down therefore
        // disagree with it, which shows which of the two the cut obeys.
        if (normals) mesh.Normals = new[] { -Up, -Up, -Up };
        // The plane x = 0.3 has two corners on its left and one on its right, so the pieces hold 2
        // + 1 = 3 triangles.
        var (l, r) = CutAtOrigin(mesh, Vector3.UnitX, at: new Vector3(0.3f, 0, 0));
        Assert.Equal(3, Triangles(l!) + Triangles(r!));
        foreach (var piece in new[] { l!, r! })
        {
            // A source without normals must give pieces without them; none are invented by the
            // cut.
            Assert.Equal(normals ? piece.vertices.Count : 0, piece.normals.Count);
            var idx = piece.subMeshes[0].indices;
            for (int i = 0; i < idx.Count; i += 3)
            {
                var v = piece.vertices;
                // The cross product of two edges gives the side the winding faces; its y sign is
                // compared because the triangle lies flat in the xz plane.
                var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
                Assert.Equal(facing, MathF.Sign(face.Y));
            }
        }
    }

    [Fact]
    public void A_stretched_object_is_cut_along_the_world_plane()
    {
        var pose = new GameObject("pose").Transform;
        pose.LocalScale = new Vector3(2, 1, 1);
        pose.Rotation = MathEx.Euler(0, 0, 30);
        // Under the uneven scale of 2, 1, 1, a world normal that was only rotated into the mesh's
        // space would describe a tilted plane, and the Side checks below would fail.
        var normal = Vector3.Normalize(new Vector3(1, 1, 0));
        var (l, r) = CutAtOrigin(Primitives.Sphere(1f, 24, 12), normal, pose);
        // Piece vertices are in the source's local space, so the source's transform takes them to
        // the world. The plane passes through the world origin, which makes the dot product in
        // Side the signed distance from it.
        var t = l!.orginal!.Transform;
        float Side(Vector3 local) => Vector3.Dot(t.TransformPoint(local), normal);
        Assert.All(l.vertices, v => Assert.True(Side(v) <= 1e-4f, $"left vertex at {Side(v)}"));
        Assert.All(r!.vertices, v => Assert.True(Side(v) >= -1e-4f, $"right vertex at {Side(v)}"));
        // Some vertex has to lie on the plane itself, or the sphere could have been sorted to the
        // sides without being cut.
        Assert.Contains(l.vertices, v => MathF.Abs(Side(v)) < 1e-4f);
    }

    [Fact]
    public void A_failed_cut_is_logged_keeps_its_failure_and_gives_no_pieces()
    {
        var tm = ThreadMeshUtil.toThread(Holder(Soup(new[] { Corners("0,-1,0 0,1,1 1,1,0") })));
        // Three vertices remain but no UVs, so looking up a corner's UV by its vertex index is out
        // of range. This triangle crosses the plane.
        tm.uvs = new List<Vector2>();
        MeshCut.Slice(tm, Vector3.Zero, Up, out var left, out var right);
        Assert.Null(left);
        Assert.Null(right);
        Assert.Contains(Errors(), e => e.StartsWith("MeshCut: the cut failed"));

        var job = new MeshCutThreadData(tm, new Plane(Up, 0));
        // Called directly, Cut returns null and leaves the exception in the job's e, where the
        // caller can read its type.
        Assert.Null(MeshCut.Cut(job));
        Assert.IsType<ArgumentOutOfRangeException>(job.e);

        // A copy from a bare mesh has no transform to place the plane, and a zero normal makes no plane.
        MeshCut.Slice(ThreadMeshUtil.toThread(Soup(new[] { Corners("0,-1,0 0,1,1 1,1,0") })), Vector3.Zero, Up, out left, out _);
        Assert.Null(left);
        MeshCut.Slice(ThreadMeshUtil.toThread(Holder(Primitives.Cube())), Vector3.Zero, Vector3.Zero, out left, out _);
        Assert.Null(left);
        Assert.Contains(Errors(), e => e.StartsWith("MeshCut: No plane"));
    }

    [Fact]
    public void The_threaded_form_returns_at_once_for_nothing_and_leaves_failures_out()
    {
        // The list starts with one entry to show that an empty input leaves the lists as they
        // were, neither cleared nor filled.
        var left = new List<ThreadMesh> { new() };
        var right = new List<ThreadMesh>();
        MeshCut.Slice(new List<ThreadMesh>(), Vector3.Zero, Up, ref left, ref right);
        Assert.Single(left);
        Assert.Empty(right);

        var good = ThreadMeshUtil.toThread(Holder(Primitives.Sphere(), "good"));
        var bad = ThreadMeshUtil.toThread(Holder(Primitives.Sphere(), "bad"));
        bad.uvs = new List<Vector2>();
        var other = ThreadMeshUtil.toThread(Holder(Primitives.Cube(), "other"));
        left.Clear();
        MeshCut.Slice(new List<ThreadMesh> { good, bad, other }, Vector3.Zero, Up, ref left, ref right);
        Assert.Equal(2, left.Count);
        // The failed mesh must be missing from both lists; dropping it from one alone would shift
        // the later pairs.
        Assert.Equal(left.Select(m => m.orginal!.Name), right.Select(m => m.orginal!.Name));
        // Names are sorted first because the order of the results depends on which job finishes
        // first.
        Assert.Equal(new[] { "good", "other" }, left.Select(m => m.orginal!.Name).Order());
        Assert.Single(Errors(), e => e.StartsWith("MeshCut: the cut failed"));
    }

    [Fact]
    public void A_worker_keeps_every_failure_inside_and_marks_its_job_done()
    {
        var broken = ThreadMeshUtil.toThread(Holder(Primitives.Cube()));
        // These three indices form one more triangle that points far beyond the cube's vertices,
        // so the cut throws while reading it.
        broken.subMeshes[0].indices.Add(10_000);
        broken.subMeshes[0].indices.Add(10_001);
        broken.subMeshes[0].indices.Add(10_002);
        var jobs = new[] { new MeshCutThreadData(broken, new Plane(Up, 0)) };
        // Index 0 runs the broken job, whose exception ends up in its e. Index 3 is outside the
        // one-element array, so there is no job to hold the failure and it is logged under the
        // worker's number. The null argument must not throw either.
        MeshCut.slice(jobs, 0);
        MeshCut.slice(jobs, 3);
        MeshCut.slice(null!);
        Assert.NotNull(jobs[0].e);
        Assert.Null(jobs[0].left);
        Assert.Contains(Errors(), e => e.StartsWith("MeshCut: worker 3 failed"));
    }

    [Fact]
    public void Pairs_stay_together_when_jobs_finish_out_of_order()
    {
        // The first job is far bigger than the others, so it is found finished last.
        var meshes = new List<ThreadMesh>
        {
            ThreadMeshUtil.toThread(Holder(Primitives.Sphere(1f, 640, 320), "big")),
            ThreadMeshUtil.toThread(Holder(Primitives.Cube(), "cube")),
            ThreadMeshUtil.toThread(Holder(Primitives.Sphere(), "ball")),
        };
        var left = new List<ThreadMesh>();
        var right = new List<ThreadMesh>();
        MeshCut.Slice(meshes, new Vector3(0, 0.1f, 0), Up, ref left, ref right);
        Assert.Equal(3, left.Count);
        // Results are added as jobs are found finished, so the first input comes out last.
        Assert.Equal("big", left[^1].orginal!.Name);
        for (int k = 0; k < 3; k++)
        {
            Assert.Same(left[k].orginal, right[k].orginal);
            // Each pair is what a cut of that mesh alone gives.
            MeshCut.Slice(meshes.Single(m => m.orginal == left[k].orginal), new Vector3(0, 0.1f, 0), Up, out var l, out var r);
            // Equal vertex counts on both sides show that the pieces belong to this source and
            // were not swapped.
            Assert.Equal((l!.vertices.Count, r!.vertices.Count), (left[k].vertices.Count, right[k].vertices.Count));
        }
    }
}
