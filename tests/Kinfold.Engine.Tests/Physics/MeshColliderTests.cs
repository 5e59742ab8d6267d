/*
 * Tests mesh colliders through ray casts and a falling body. Ground builds an object whose
 * collider takes its mesh from the MeshFilter beside it. The ray tests then move, edit or disable
 * the collider and cast again with no physics step between, so the queries themselves must see the
 * change. The falling body test starts the host and steps it instead.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class MeshColliderTests : EngineTest
{
    private static MeshCollider Ground(Mesh mesh, Vector3 position, Vector3? scale = null)
    {
        var go = new GameObject("Ground");
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        return go.AddComponent<MeshCollider>();
    }

    [Fact]
    public void Rays_hit_the_front_of_the_triangles_where_they_are_and_pass_their_back()
    {
        // A 10 x 10 plane at height 1, stretched twice in x: a ray at x = 8.3 still lands on it.
        var c = Ground(Primitives.Plane(), new Vector3(0, 1, 0), new Vector3(2, 1, 1));
        Assert.Same(c.GetComponent<MeshFilter>()!.SharedMesh, c.SharedMesh);
        Assert.True(Physics.Raycast(new Vector3(8.3f, 5, 2.2f), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f);
        // Half the stretched width is 5 x 2 = 10, so x = 10.3 misses. The ray after it comes from
        // below and meets only back faces.
        Assert.False(Physics.Raycast(new Vector3(10.3f, 5, 2.2f), -Vector3.UnitY, out _));
        Assert.False(Physics.Raycast(new Vector3(0.3f, -3, 0.2f), Vector3.UnitY, out _));
        Assert.True(c.Raycast(new Ray(new Vector3(-9.1f, 3, -4.3f), -Vector3.UnitY), out var own, 10f));
        Assert.Equal(2f, own.Distance, 3);
        Assert.InRange(c.Bounds.Size.X, 20f, 20.1f);
    }

    [Fact]
    public void A_closed_mesh_gives_one_hit_for_the_collider_and_moving_or_editing_it_moves_the_hit()
    {
        var c = Ground(Primitives.Sphere(), new Vector3(0, 0, 5));
        var all = Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ));
        Assert.Single(all);
        // The near side is at z = 5 - 0.5, which is 9.5 from the ray's start; the far side's
        // triangles face away and add no second hit. One decimal leaves room for the flat facets.
        Assert.Equal(9.5f, all[0].Distance, 1);

        c.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var moved));
        Assert.Equal(14.5f, moved.Distance, 1);

        var mesh = c.SharedMesh!;
        // The radius grows from 0.5 to 2, so the hit at 14.5 moves to 15 - 2 = 13.
        mesh.Vertices = mesh.Vertices.Select(v => v * 4).ToArray();
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var grown));
        Assert.Equal(13f, grown.Distance, 1);

        c.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_falling_body_lands_on_it_and_an_empty_one_is_harmless()
    {
        Host.Start();
        Ground(Primitives.Plane(), Vector3.Zero);
        // A mesh given no vertices hangs above the box; it must neither raise an error nor disturb
        // the fall to a rest height of about 0.5.
        Ground(new Mesh("empty"), new Vector3(0, 3, 0));
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0.3f, 2, 0.2f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        Host.Step(150);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Empty(Errors());
    }
}
