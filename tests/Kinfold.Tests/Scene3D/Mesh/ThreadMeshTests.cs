/*
 * Checks the round trip from an engine mesh or scene object to a ThreadMesh copy and back.
 * ThreadMeshUtil.toThread makes the copy, Mesh_Maker builds one triangle by triangle, and
 * ToEngineMesh and ToSceneObject turn it back, moving the vertices around their centre and placing
 * the object to make up for it. The last test does the same for whole hierarchies through
 * SceneObjectUtil. Copies made from a holder remember it in orginal, which later supplies the
 * name, materials and transform.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Mesh;

public sealed class ThreadMeshTests : MeshTest
{
    private static readonly Vector3[] Tri = { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0) };
    private static readonly Vector3[] Tri2 = { new(2, 0, 0), new(2, 0, 1), new(3, 0, 0) };

    /// <summary>
    /// The error depends on the counts: the second row has three normals but no tangents and is
    /// logged, while the third has none of either, which counts as a match.
    /// </summary>
    [Theory]
    // normals, tangents, second UV set -> tangents kept, error logged, hasUv2
    [InlineData(true, true, true, true, false, true)]
    [InlineData(true, false, false, false, true, false)]
    [InlineData(false, false, false, true, false, false)]
    public void A_copy_keeps_what_matches_and_repeats_the_first_uv_set(bool normals, bool tangents, bool uv2, bool tangentsKept, bool error, bool hasUv2)
    {
        var mesh = Soup(new[] { Tri }, normals, tangents, uv2);
        var tm = ThreadMeshUtil.toThread(mesh);
        // A copy of a bare mesh has no source object to remember.
        Assert.Null(tm.orginal);
        Assert.Equal(tangentsKept, tm.tangents != null);
        Assert.Equal(error ? new[] { "=============== normals and tangents are different =================" } : Array.Empty<string>(), Errors());
        Assert.Equal(normals ? 3 : 0, tm.normals.Count);
        Assert.Equal(hasUv2, tm.hasUv2);
        // Without a second UV set the copy repeats the first, so uvs2 is filled either way and
        // only hasUv2 tells the cases apart.
        Assert.Equal(uv2 ? mesh.UV2 : mesh.UV, tm.uvs2);
        Assert.Equal(new[] { 0, 1, 2 }, tm.subMeshes.Single().indices);

        // Back without arguments: a second UV set only when the source had one of its own.
        Assert.Equal(uv2 ? 3 : 0, tm.ToEngineMesh().UV2.Length);
        tm.orginal = Holder(mesh);
        var materials = Array.Empty<Material?>();
        // Unlike the form without arguments, this one writes the second UV set even when it is
        // only the repeated first one.
        Assert.Equal(3, tm.ToEngineMesh(ref materials, out _)!.UV2.Length);
    }

    [Fact]
    public void The_builder_grows_its_submeshes_and_drops_tangents_that_do_not_match()
    {
        var tm = ThreadMeshUtil.toThread(Soup(new[] { Tri }, normals: true, tangents: true));
        var maker = new Mesh_Maker(2);
        maker.AddTriangle(tm, 0, 1, 2, 3);
        // Submesh 3 needs four index lists, so the builder adds the missing ones up to it.
        Assert.Equal(4, maker._subIndices.Count);
        Assert.Equal(new[] { 0, 1, 2 }, maker._subIndices[3]);
        // This triangle brings three vertices but no tangents, leaving 3 tangents for 6 vertices.
        // GetMesh then logs the mismatch and drops them all.
        maker.AddTriangle(Tri, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, new Vector2[3], new Vector2[3], null, 0);
        Assert.Equal(6, maker.VertCount);
        var built = maker.GetMesh();
        Assert.Null(built.tangents);
        Assert.Equal(new[] { "tangent normal are not same 3 / 6" }, Errors());
        // The built mesh holds the builder's own vertex list and not a copy, so adding triangles
        // afterwards would change it too.
        Assert.Same(maker._vertices, built.vertices);
        // The second triangle's corners follow the first three in the shared vertex list, so its
        // indices start at 3 although its submesh was empty.
        Assert.Equal(new[] { 3, 4, 5 }, built.subMeshes[0].indices);
    }

    [Fact]
    public void Empty_submeshes_and_their_materials_are_dropped_and_a_material_count_mismatch_fails()
    {
        // The middle submesh has no triangles, so M1 must go with it; otherwise M1 would land on
        // the second triangle in place of M2.
        var holder = Holder(Soup(new[] { Tri, Array.Empty<Vector3>(), Tri2 }), materials: 3);
        var tm = ThreadMeshUtil.toThread(holder);
        var materials = Array.Empty<Material?>();
        var mesh = tm.ToEngineMesh(ref materials, out _)!;
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new[] { "M0", "M2" }, materials.Select(m => m!.Name));
        // Dropping a submesh moves Tri2 from slot 2 to slot 1 but leaves its vertex indices alone.
        Assert.Equal(new[] { 3, 4, 5 }, mesh.GetTriangles(1));

        // Two submeshes against three materials cannot be paired, so both conversions give null
        // and log the counts.
        var two = ThreadMeshUtil.toThread(Holder(Soup(new[] { Tri, Tri2 }), materials: 3));
        Assert.Null(two.ToEngineMesh(ref materials, out _));
        Assert.Null(two.ToSceneObject());
        Assert.Contains("Mesh count is 2 but mat count is 3", Errors());

        // A single tangent is not handed on.
        var one = ThreadMeshUtil.toThread(Soup(new[] { Tri }));
        // One tangent for three vertices does not match, so the engine mesh gets none.
        one.tangents = new List<Vector4> { Vector4.One };
        Assert.Empty(one.ToEngineMesh().Tangents);
    }

    [Fact]
    public void Converting_twice_gives_the_same_centre_and_leaves_the_copy_as_it_was()
    {
        var holder = Holder(Soup(new[] { Tri2 }));
        var tm = ThreadMeshUtil.toThread(holder);
        var before = tm.vertices.ToArray();
        var materials = Array.Empty<Material?>();
        var mesh = tm.ToEngineMesh(ref materials, out var first)!;
        tm.ToEngineMesh(ref materials, out var second);
        // The centre is the mean of the corners: x = (2 + 2 + 3) / 3 and z = (0 + 1 + 0) / 3.
        Near(new Vector3(7 / 3f, 0, 1 / 3f), first);
        Assert.Equal(first, second);
        // Centring must work on new vertices. If it moved the copy's own, the second conversion
        // would find its centre at zero.
        Assert.Equal(before, tm.vertices);
        Near(Vector3.Zero, mesh.Vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / 3);
        Assert.Equal(tm.ToSceneObject()!.Transform.Position, tm.ToSceneObject()!.Transform.Position);
        // With no vertices there is nothing to average, and the centre is zero instead of a
        // division by zero.
        Assert.Equal(Vector3.Zero, new ThreadMesh { vertices = new() }.Centre());
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(2f, 0.5f, 3f)]
    public void A_rebuilt_object_shows_its_vertices_where_the_source_had_them(float sx, float sy, float sz)
    {
        var holder = Holder(Soup(new[] { Tri2, Tri }), materials: 2);
        var src = holder.Transform;
        src.Position = new Vector3(1, 2, 3);
        src.Rotation = MathEx.Euler(10, 70, -20);
        src.LocalScale = new Vector3(sx, sy, sz);
        // The child is there to show that only the object itself is rebuilt, without what hangs
        // below it.
        new GameObject("child").Transform.SetParent(src, false);
        holder.GameObject.AddComponent<MeshCollider>();

        var clone = ThreadMeshUtil.toThread(holder).ToSceneObject()!;
        Assert.Equal("Source", clone.Name);
        Assert.Equal(0, clone.Transform.ChildCount);
        var mesh = clone.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("Source", mesh.Name);
        Assert.Same(mesh, clone.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(new[] { "M0", "M1" }, clone.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m!.Name));
        // Both meshes are taken to world space by their own transforms, because the rebuilt
        // vertices are centred and differ locally. The local centre here is (4/3, 0, 1/3); with
        // scale 2, 0.5, 3 the object must shift by (8/3, 0, 1), turned by the source's rotation,
        // for the points to meet.
        var original = holder.SharedMesh!.Vertices.Select(src.TransformPoint).ToArray();
        var rebuilt = mesh.Vertices.Select(clone.Transform.TransformPoint).ToArray();
        for (int i = 0; i < original.Length; i++) Near(original[i], rebuilt[i]);
    }

    [Fact]
    public void Hierarchy_data_takes_objects_active_themselves_and_rebuilds_from_either_mesh()
    {
        var root = Holder(Soup(new[] { Tri }), "root").GameObject;
        var child = Holder(Soup(new[] { Tri }), "child").GameObject;
        var grandchild = Holder(Soup(new[] { Tri2 }), "grandchild").GameObject;
        var hidden = Holder(Soup(new[] { Tri }), "hidden").GameObject;
        child.Transform.SetParent(root.Transform, false);
        grandchild.Transform.SetParent(child.Transform, false);
        hidden.Transform.SetParent(root.Transform, false);
        // The object stays active, but its disabled renderer is enough to leave it out of the
        // data.
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;
        // Only child's own flag is off. Its grandchild is inactive in the hierarchy but active
        // itself, so it is still collected.
        child.SetActive(false);
        var collisionOnly = new GameObject("collision");
        collisionOnly.AddComponent<MeshCollider>().SharedMesh = Soup(new[] { Tri2 });

        var justAdded = new List<GameObject>();
        var data = SceneObjectUtil.GetAllData(new[] { root, collisionOnly }, ref justAdded);
        Assert.Equal(new[] { "root", "grandchild", "collision" }, data.Select(d => d.orginal.Name));
        Assert.Empty(justAdded);
        Assert.Null(data[2].meshFilter);
        // The collider's copy is made from the bare mesh, so it has no source; the data object
        // keeps that in its own orginal.
        Assert.Null(data[2].meshCollider!.orginal);
        // This search skips nothing: root, child, grandchild and hidden each give a renderer,
        // inactive or disabled alike.
        Assert.Equal(4, SceneObjectUtil.GetComponents<MeshRenderer>(new List<GameObject> { root }).Count);

        // The object moves after its data was taken, and the rebuilt one still appears at y = 5,
        // so the transform is read when rebuilding.
        grandchild.Transform.Position = new Vector3(0, 5, 0);
        var rebuilt = data[1].toSceneObject()!;
        Near(new Vector3(7 / 3f, 5, 1 / 3f), rebuilt.Transform.Position);
        // With no mesh filter to use, the object is rebuilt from the collider's mesh.
        var fromCollider = data[2].toSceneObject()!;
        Assert.Equal("collision", fromCollider.GetComponent<MeshCollider>()!.SharedMesh!.Name);
        Assert.Equal(3, fromCollider.GetComponent<MeshCollider>()!.SharedMesh!.VertexCount);
    }
}
