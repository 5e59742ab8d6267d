/*
 * Checks that FacetedMesh turns placed shapes into flat triangles with corners of their own. The
 * tests add a source mesh with a matrix and a colour, or a single triangle, then call Build and
 * inspect the arrays of the result.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Effects;

public sealed class FacetedMeshTests : Foundation.Utiles.FoundationTest
{
    /// <summary>A placed cube, mirrored or not, gives 12 flat triangles that all face out, in its colour.</summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 2f)]
    public void A_placed_shape_keeps_every_triangle_facing_out_with_its_own_normal(float mirror, float scale)
    {
        var centre = new Vector3(3, 1, -2);
        // Scales first, then turns, then moves. A mirror of -1 flips the winding of the triangles,
        // which would face in if Add did not make up for it.
        var place = Matrix4x4.CreateScale(scale, mirror * scale, scale) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(centre);
        var faceted = new FacetedMesh();
        faceted.Add(Primitives.Cube(), place, new Color(1f, 0.5f, 0f));
        var mesh = faceted.Build("Cube");

        var v = mesh.Vertices;
        var n = mesh.Normals;
        // 12 triangles with 3 corners each, none shared, since a shared corner could not carry
        // several flat normals.
        Assert.Equal(36, v.Length);
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(255, 128, 0, 255), c));
        for (int i = 0; i < v.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]));
            // For a cube, a normal faces out when it points the same way as the line from the
            // cube's centre to the triangle's centre.
            Assert.True(Vector3.Dot(face, (v[i] + v[i + 1] + v[i + 2]) / 3 - centre) > 0, $"triangle {i / 3} faces in");
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(face, n[i + k]) < 1e-4f, $"triangle {i / 3} carries another normal");
        }
    }

    [Fact]
    public void A_triangle_without_area_is_left_out_and_the_rest_follow_in_order()
    {
        var source = new Engine.Mesh("Source")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(2, 0, 0), new Vector3(0, 1, 0)],
        };
        // The first triangle joins points at X = 0, 1 and 2 on one line and has no area, so two of
        // the three are kept.
        source.Triangles = [0, 1, 3, 0, 2, 4, 0, 1, 2];
        var faceted = new FacetedMesh();
        faceted.Add(source, Matrix4x4.CreateTranslation(0, 5, 0), Color.White);
        faceted.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.White, Vector3.UnitZ);

        Assert.Equal(3, faceted.TriangleCount);
        var v = faceted.Build("Placed").Vertices;
        // Sorts the corners by position, so the checks do not depend on the winding within a
        // triangle.
        Vector3[] Corners(int t) => v[(t * 3)..(t * 3 + 3)].OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z).ToArray();
        Assert.Equal([new(0, 5, 0), new(0, 5, 1), new(0, 6, 0)], Corners(0));
        Assert.Equal([new(0, 5, 0), new(0, 5, 1), new(1, 5, 0)], Corners(1));
        Assert.Equal([Vector3.Zero, Vector3.UnitY, Vector3.UnitX], Corners(2));
    }
}
