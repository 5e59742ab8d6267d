using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

/// <summary>
/// The opaque pass goes front to back so that hidden pixels fail the depth test before they are
/// shaded: what stands on a large surface must come before the surface, even where the surface's
/// middle is nearer to the viewer than the thing standing on it.
/// </summary>
public class OpaqueOrderTests
{
    // A board game's view from above and behind: a far tile on a board, the board on a wide meadow,
    // a sky round everything.
    private static readonly Vector3 Viewer = new(0, 12, -20);
    private static readonly Vector3 Forward = Vector3.Normalize(new Vector3(0, -12, 20));
    private static readonly Bounds FarTile = new(new Vector3(0, 0.26f, 6), new Vector3(1.5f, 0.16f, 1.5f));
    private static readonly Bounds NearTile = new(new Vector3(0, 0.26f, -6), new Vector3(1.5f, 0.16f, 1.5f));
    private static readonly Bounds Board = new(new Vector3(0, 0.28f, 0), new Vector3(12, 0.67f, 17));
    private static readonly Bounds Meadow = new(new Vector3(1, -1.3f, -1.6f), new Vector3(82, 3.5f, 82));
    private static readonly Bounds Sky = new(new Vector3(0, 200, 0), new Vector3(950, 550, 950));

    [Fact]
    public void What_stands_on_a_surface_comes_before_it_and_what_surrounds_the_viewer_last()
    {
        float Order(Bounds b) => RenderSystem.OpaqueOrder(b, Viewer, Forward);
        // The far tile's middle lies beyond the board's: by middles alone the board would come first.
        Assert.True(Vector3.Dot(FarTile.Center - Viewer, Forward) > Vector3.Dot(Board.Center - Viewer, Forward));
        var drawn = new[] { ("sky", Sky), ("meadow", Meadow), ("board", Board), ("far tile", FarTile), ("near tile", NearTile) }
            .OrderBy(p => Order(p.Item2)).Select(p => p.Item1).ToArray();
        Assert.Equal(new[] { "near tile", "far tile", "board", "meadow", "sky" }, drawn);
        Assert.Equal(float.MaxValue, Order(Sky));
    }
}
