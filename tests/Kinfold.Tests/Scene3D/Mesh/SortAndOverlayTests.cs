/*
 * Checks two components that work while frames are drawn: SortTriangles, which reorders a mesh's
 * triangles by distance from the main camera, and NormalsVisualizer, which draws lines for
 * normals. Each test builds an object with the inherited fixtures, adds the component, places a
 * camera and advances frames with Host.Step, then reads the triangle order, the mesh version or
 * the line count.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Mesh;

public sealed class SortAndOverlayTests : MeshTest
{
    private static Camera MainCamera(Vector3 at)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    // Triangle k of a submesh has its centroid at z = the given distance.
    private static Vector3[] At(params float[] z)
        => z.SelectMany(d => new[] { new Vector3(-0.5f, 0, d), new Vector3(0, 1, d), new Vector3(0.5f, 0, d) }).ToArray();

    /// <summary>
    /// Reads the z of each triangle's first corner, which stands for the whole triangle because At
    /// gives its three corners the same z.
    /// </summary>
    private static float[] Order(Engine.Mesh mesh, int submesh)
    {
        var v = mesh.Vertices;
        return mesh.GetTriangles(submesh).Chunk(3).Select(t => MathF.Round(v[t[0]].Z, 2)).ToArray();
    }

    [Fact]
    public void Triangles_are_drawn_farthest_first_within_each_submesh_of_the_objects_own_mesh()
    {
        var shared = Soup(new[] { At(1, 3, 2), At(-1, 0.5f) });
        var holder = Holder(shared, materials: 2);
        holder.GameObject.AddComponent<SortTriangles>();
        Host.Step(2);
        // No camera: nothing is sorted.
        Assert.Equal(new[] { 1f, 3f, 2f }, Order(holder.SharedMesh!, 0));

        // From z = -4 the triangles at 1, 3 and 2 are about 5, 7 and 6 away, so they are drawn as
        // 3, 2, 1. In the second submesh 0.5 is farther than -1.
        MainCamera(new Vector3(0, 0.3f, -4));
        Host.Step();
        var own = holder.SharedMesh!;
        Assert.NotSame(shared, own);
        Assert.Equal(new[] { 3f, 2f, 1f }, Order(own, 0));
        Assert.Equal(new[] { 0.5f, -1f }, Order(own, 1));
        Assert.Equal(2, own.SubMeshCount);
        // The shared mesh keeps its order, since other objects may be using it.
        Assert.Equal(new[] { 1f, 3f, 2f }, Order(shared, 0));

        // The camera moves behind: the order turns round.
        Camera.Main!.Transform.Position = new Vector3(0, 0.3f, 8);
        Camera.Main.Transform.LookAt(Vector3.Zero);
        Host.Step();
        // From z = 8 the distances are about 7, 5 and 6, so the triangle at z = 1 now comes first.
        Assert.Equal(new[] { 1f, 2f, 3f }, Order(own, 0));
        Assert.Equal(new[] { -1f, 0.5f }, Order(own, 1));
    }

    [Fact]
    public void A_still_viewer_leaves_the_sorted_mesh_as_it_is_and_a_move_sorts_it_again()
    {
        var holder = Holder(Soup(new[] { At(1, 3, 2) }));
        holder.GameObject.AddComponent<SortTriangles>();
        MainCamera(new Vector3(0, 0.3f, -4));
        Host.Step(2);
        var own = holder.SharedMesh!;
        // The version changes when the mesh is written, so an equal number later means that no
        // sort was stored.
        int version = own.Version;
        Host.Step(3);
        Assert.Equal(version, own.Version);

        // A step far smaller than the share of the distance that could change the order.
        Camera.Main!.Transform.Position += new Vector3(0.001f, 0, 0);
        Host.Step();
        Assert.Equal(version, own.Version);

        Camera.Main.Transform.Position = new Vector3(0, 0.3f, 8);
        Host.Step();
        Assert.NotEqual(version, own.Version);
        Assert.Equal(new[] { 1f, 2f, 3f }, Order(own, 0));
    }

    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 3)]
    [InlineData(true, false, 0)]
    public void Normal_lines_are_drawn_only_while_the_switch_is_on_and_the_mesh_has_normals(bool selected, bool normals, int lines)
    {
        var holder = Holder(Soup(new[] { At(2) }, normals));
        var overlay = holder.GameObject.AddComponent<NormalsVisualizer>();
        overlay.filter = holder;
        holder.Transform.Position = new Vector3(0, 2, 0);
        var drawn = new List<int>();
        // The count is taken after the camera has rendered, once a frame, so two steps give two
        // entries. Equal entries also show that lines do not pile up from frame to frame.
        MainCamera(new Vector3(0, 0, -5)).PostRender += _ => drawn.Add(DebugDraw.LineCount);
        try
        {
            // The switch is static and would stay on for later tests, so it is turned off even if
            // a step throws.
            NormalsVisualizer.Selected = selected;
            Host.Step(2);
        }
        finally { NormalsVisualizer.Selected = false; }
        // One triangle has three vertices, and each gets one line.
        Assert.Equal(new[] { lines, lines }, drawn);
        Assert.False(NormalsVisualizer.Selected);
    }
}
