/*
 * Drives fog planes on a simulated engine and reads back their mask, mesh and registered elements.
 * A test builds a plane, usually hangs spheres or boxes under it, steps the host and then looks at
 * mask alpha, where 0 is clear and 255 is full fog; version numbers of mesh and mask show whether
 * a step rebuilt them. The mask is read only after the plane has had a step. Further tests take
 * the city's fog from FogOfWar and examine its material and cloud texture. FogMesh turns drawn
 * triangles back into covered cells, so that mesh and mask can be compared.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Fog;

/// <summary>
/// The fog plane over frames with its mask read back: a 40 × 40 plane of 40 × 40 cells, whose cell
/// (x, z) is sampled at its lower corner (x − 20, 0, z − 20) in the plane's frame.
/// </summary>
public sealed class FogPlaneTests : Foundation.Utiles.FoundationTest
{
    /// <summary>
    /// The object is made inactive and switched on last, so that the plane wakes with its grid,
    /// bounds, colour and material already set. With the defaults a cell is one unit wide. The
    /// material has no shader, which is enough where a test reads mask and mesh and not a picture.
    /// </summary>
    private static MeshFOWPlane Plane(int grid = 40, float size = 40, Color? color = null, bool active = true)
    {
        var go = new GameObject("Fog", false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var plane = go.AddComponent<MeshFOWPlane>();
        plane.GridCount = new FOWGridCount(grid, grid);
        plane.bounds = new Bounds(Vector3.Zero, new Vector3(size, 1, size));
        plane.color = color ?? Color.White;
        plane.material = new Material((Shader?)null) { Name = "Fog test" };
        go.SetActive(active);
        return plane;
    }

    /// <summary>
    /// Leaves the object inactive: the caller sets the fields first and then activates it, as
    /// Sphere does. The position is local, so it holds wherever the parent stands.
    /// </summary>
    private static T Element<T>(Transform parent, Vector3 localPosition, string name = "Element") where T : MeshFOWChildSphere
    {
        var go = new GameObject(name, false);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var e = go.AddComponent<T>();
        return e;
    }

    /// <summary>
    /// speed is what the reveal scale gains per second, up to 1. At 1 the sphere takes sixty frames
    /// to grow; at 1000 a single frame would add about 16.7, so it is full-sized at once and a test
    /// can look at the end state.
    /// </summary>
    private static MeshFOWChildSphere Sphere(Transform parent, Vector3 at, float radius = 4, float speed = 1)
    {
        var s = Element<MeshFOWChildSphere>(parent, at, "Sphere");
        s.radius = radius;
        s.revealingSpeed = speed;
        s.GameObject.SetActive(true);
        return s;
    }

    private static byte Alpha(MeshFOWPlane plane, int x, int z) => plane.textureMask!.GetPixel32(x, z).A;

    /// <summary>
    /// Keeps cells strictly below the threshold. The default of 255 finds any thinning of opaque
    /// fog; for a thinner base colour the caller must pass a value under that base, such as 200 for
    /// an alpha of 0.8 (204), or untouched cells are returned too.
    /// </summary>
    private static List<(int x, int z)> Cleared(MeshFOWPlane plane, byte below = 255)
    {
        var list = new List<(int, int)>();
        for (int z = 0; z < plane.textureMask!.Height; z++)
            for (int x = 0; x < plane.textureMask.Width; x++)
                if (Alpha(plane, x, z) < below) list.Add((x, z));
        return list;
    }

    private static (int x, int z)[] Square(int cx, int cz, int r)
        => (from z in Enumerable.Range(cz - r, 2 * r + 1) from x in Enumerable.Range(cx - r, 2 * r + 1) select (x, z)).ToArray();

    /// <summary>Radius 4 at full scale: squared distance up to 2 (within √2) clears, 3 halves, 4 and beyond stay; all three axes count.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(1.5f, 0f, 0f, 0.125f)]
    [InlineData(1f, 1f, 1f, 0.5f)]
    [InlineData(2f, 0f, 0f, 1f)]
    [InlineData(0f, 3f, 0f, 1f)]
    public void A_sphere_clears_by_squared_distance_against_its_scaled_radius(float dx, float dy, float dz, float share)
    {
        // Cell (20, 20) is sampled at the plane's origin, so the sphere's position is also its
        // offset from the sample. Between squared distances 2 and 4 the remaining share is (d² −
        // 2) / 2: an offset of 1.5 gives 2.25 and so 0.125, about 32 of 255; (1, 1, 1) gives 3 and
        // so 0.5.
        var plane = Plane();
        Sphere(plane.Transform, new Vector3(dx, dy, dz), speed: 1000);
        Host.Step(2);
        Assert.InRange(Alpha(plane, 20, 20), share * 255 - 1, share * 255 + 1);
    }

    [Fact]
    public void A_sphere_at_the_origin_clears_just_the_nine_cells_within_root_two_and_the_base_alpha_stays_elsewhere()
    {
        var plane = Plane(color: new Color(1, 1, 1, 0.8f));
        Sphere(plane.Transform, Vector3.Zero, speed: 1000);
        Host.Step(2);
        // The diagonal neighbours lie at squared distance 2 and still clear fully, while the next
        // cells out lie at 4 and keep the base of 204. Nothing falls in between, which is why the
        // nine cells can be required to be exactly 0.
        Assert.Equal(Square(20, 20, 1).OrderBy(c => c), Cleared(plane, 200).OrderBy(c => c));
        Assert.All(Cleared(plane, 200), c => Assert.Equal(0, Alpha(plane, c.x, c.z)));
        Assert.InRange(Alpha(plane, 0, 0), 203, 205);
        Assert.InRange(Alpha(plane, 39, 39), 203, 205);
    }

    /// <summary>A box clears the cells inside it, boundaries included, only while it spans the plane's level.</summary>
    [Theory]
    [InlineData(0f, 9)]
    [InlineData(1f, 9)]
    [InlineData(1.01f, 0)]
    [InlineData(5f, 0)]
    public void A_box_clears_only_where_it_spans_the_planes_level(float y, int cleared)
    {
        // The box is 2 high and reaches from y − 1 to y + 1: at y = 1 its bottom just touches
        // level 0 and counts, at 1.01 it has left it. In x and z it runs from −1 to 1 with both
        // ends, which holds three samples on each axis.
        var plane = Plane();
        var box = Element<MeshFOWChildBox>(plane.Transform, new Vector3(0, y, 0), "Box");
        box.bounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        box.revealingSpeed = 1000;
        box.GameObject.SetActive(true);
        Host.Step(2);
        var got = Cleared(plane);
        Assert.Equal(cleared, got.Count);
        if (cleared > 0) Assert.Equal(Square(20, 20, 1).OrderBy(c => c), got.OrderBy(c => c));
    }

    [Fact]
    public void A_revealed_sphere_grows_from_nothing_to_full_size_in_one_second_and_the_fog_then_rests()
    {
        var plane = Plane();
        Host.Step();
        var sphere = Sphere(plane.Transform, Vector3.Zero);
        Host.Step();
        Assert.Empty(Cleared(plane));

        int versions = 0, last = plane.textureMask!.Version;
        for (int frame = 0; frame < 60; frame++)
        {
            Host.Step();
            if (plane.textureMask.Version != last) versions++;
            last = plane.textureMask.Version;
        }
        Assert.Equal(1f, sphere.revealingPointScale);
        Assert.True(versions >= 59, $"the mask was recomputed in {versions} of the 60 frames of growth");
        // Cell (21, 21) is at squared distance 2, the farthest that clears, so it reaches 0 only
        // once the sphere has its full scale.
        Assert.Equal(0, Alpha(plane, 21, 21));

        Host.Step(5);
        int rest = plane.textureMask.Version;
        Host.Step(10);
        Assert.Equal(rest, plane.textureMask.Version);

        // Hidden again the sphere clears nothing; shown again it starts over from nothing.
        sphere.revealed = false;
        Host.Step();
        Assert.Empty(Cleared(plane));
        sphere.revealed = true;
        Host.Step();
        Assert.True(sphere.revealingPointScale < 0.05f);
        Assert.Empty(Cleared(plane, 250));
    }

    [Fact]
    public void Registration_is_idempotent_reaches_every_plane_and_only_a_real_change_marks_a_plane()
    {
        var a = Plane();
        var b = Plane(active: true);
        var off = Plane();
        off.Enabled = false;
        Host.Step(2);
        // With no plane above it the element does not register itself; the calls below do it by
        // hand, and the list must hold it once although Register runs twice.
        var loose = new GameObject("Loose").AddComponent<MeshFOWChildSphere>();
        Host.Step();
        Assert.Empty(a.meshFOWPlaneChildren);

        MeshFOWPlane.Register(loose);
        MeshFOWPlane.Register(loose);
        foreach (var p in new[] { a, b, off })
        {
            Assert.Equal(new MeshFOWElement[] { loose }, p.meshFOWPlaneChildren);
            Assert.True(p.m_GridInfoChanged);
        }
        Host.Step();
        Assert.False(a.m_GridInfoChanged);
        // The step has cleared the flag, so it now tells whether a call really changed the list:
        // registering a known element or removing an unknown one must not set it.
        a._Register(loose);
        Assert.False(a.m_GridInfoChanged);

        var stranger = new GameObject("Stranger").AddComponent<MeshFOWChildBox>();
        MeshFOWPlane.Unregister(stranger);
        Assert.False(a.m_GridInfoChanged);
        MeshFOWPlane.Unregister(loose);
        Assert.True(a.m_GridInfoChanged);
        Assert.Empty(off.meshFOWPlaneChildren);
    }

    [Fact]
    public void A_sphere_with_no_plane_above_it_registers_nowhere()
    {
        var plane = Plane();
        var lone = new GameObject("Lone").AddComponent<MeshFOWChildSphere>();
        Host.Step(3);
        Assert.Null(lone.meshFOWPlane);
        Assert.Empty(plane.meshFOWPlaneChildren);
    }

    public enum Change { None, Move, Scale, Rotate, BoundsCentre, BoundsSize, Colour }

    /// <summary>Moving, turning or scaling the plane rebuilds quad and mask; a new colour only recomputes; the bounds' centre is ignored.</summary>
    [Theory]
    [InlineData(Change.None, false, false)]
    [InlineData(Change.Move, true, true)]
    [InlineData(Change.Scale, true, true)]
    [InlineData(Change.Rotate, true, true)]
    [InlineData(Change.BoundsCentre, false, false)]
    [InlineData(Change.BoundsSize, true, true)]
    [InlineData(Change.Colour, false, true)]
    public void What_a_change_rebuilds(Change change, bool rebuilt, bool recomputed)
    {
        var plane = Plane();
        Host.Step(3);
        var mask = plane.textureMask!;
        int meshVersion = plane.mesh!.Version, maskVersion = mask.Version;
        switch (change)
        {
            case Change.Move: plane.Transform.Position += new Vector3(3, 1, 0); break;
            case Change.Scale: plane.Transform.LocalScale = new Vector3(2, 1, 2); break;
            case Change.Rotate: plane.Transform.Rotation = MathEx.Euler(0, 30, 0); break;
            case Change.BoundsCentre: plane.bounds.Center = new Vector3(5, 0, 5); break;
            case Change.BoundsSize: plane.bounds.Size = new Vector3(30, 1, 30); break;
            case Change.Colour: plane.color = new Color(1, 1, 1, 0.5f); break;
        }
        Host.Step();
        Assert.Equal(rebuilt, plane.mesh.Version != meshVersion);
        Assert.Equal(recomputed, plane.textureMask!.Version != maskVersion);
        // The same size keeps the same mask texture.
        Assert.Same(mask, plane.textureMask);
        if (change == Change.Colour) Assert.All(Enumerable.Range(0, 40), x => Assert.InRange(Alpha(plane, x, 7), 127, 128));
        if (change == Change.BoundsSize) Assert.Equal(new Vector3(15, 0, 15), plane.vertices![2]);
    }

    [Fact]
    public void The_quad_spans_the_bounds_round_the_local_origin_with_uvs_in_cell_units_and_the_mask_scaled_back()
    {
        // The square defaults are replaced before the first frame by 8 × 4 cells over 16 × 6
        // units, centred at (9, 9, 9), so that swapped axes or a used centre would show in the
        // corners.
        var plane = Plane(grid: 8, size: 16);
        plane.GridCount = new FOWGridCount(8, 4);
        plane.bounds = new Bounds(new Vector3(9, 9, 9), new Vector3(16, 1, 6));
        Host.Step(2);
        Assert.Equal(new[] { new Vector3(-8, 0, -3), new Vector3(8, 0, -3), new Vector3(8, 0, 3), new Vector3(-8, 0, 3) }, plane.vertices);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(8, 0), new Vector2(8, 4), new Vector2(0, 4) }, plane.mesh!.UV);
        Assert.Equal(new[] { 0, 2, 1, 3, 2, 0 }, plane.mesh.Triangles);
        Assert.Equal("Fog", plane.mesh.Name);
        Assert.Empty(plane.colors!);
        Assert.Equal((8, 4, TextureFormat.Alpha8), (plane.textureMask!.Width, plane.textureMask.Height, plane.textureMask.Format));
        Assert.Same(plane.textureMask, plane.material!.GetTexture(MeshFOWPlane.MaskProperty));
        // UVs run to the cell count, 8 and 4, so that the cloud can repeat once per cell; the
        // mask's scale of 1/8 and 1/4 brings them back to 0 to 1 over the whole plane.
        Assert.Equal(new Vector2(1 / 8f, 1 / 4f), plane.material.GetTextureScale(MeshFOWPlane.MaskProperty));
        Assert.Same(plane.mesh, plane.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(plane.material, plane.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// The mesh leaves out blocks that are clear, but still covers every cell whose pixels can read
    /// a foggy mask cell (the shader's wobble and bilinear read reach one cell before and two after);
    /// with nothing clear it is the one quad again.
    /// </summary>
    [Fact]
    public void The_mesh_leaves_out_only_what_no_fog_can_reach()
    {
        var plane = Plane();
        // The box spans x from −4.5 to 10.5 and z from −9.5 to −0.5, which clears cells 16 to 30
        // by 11 to 19. The half units keep its sides off the sample points, and cell (23, 15),
        // asserted below, is the exact middle.
        var box = Element<MeshFOWChildBox>(plane.Transform, new Vector3(3, 0, -5), "Box");
        box.bounds = new Bounds(Vector3.Zero, new Vector3(15, 2, 9));
        box.revealingSpeed = float.MaxValue;
        box.GameObject.SetActive(true);
        Host.Step(3);
        var covered = FogMesh.Covered(plane);
        for (int z = 0; z < 40; z++)
            for (int x = 0; x < 40; x++)
            {
                if (Alpha(plane, x, z) == 0) continue;
                for (int cz = Math.Max(0, z - 1); cz <= Math.Min(39, z + 2); cz++)
                    for (int cx = Math.Max(0, x - 1); cx <= Math.Min(39, x + 2); cx++)
                        Assert.True(covered[cx, cz], $"cell ({cx}, {cz}) next to foggy ({x}, {z}) is not drawn");
            }
        // The clearing's middle is left out.
        Assert.False(covered[23, 15]);
        FogMesh.AssertWatertight(plane);
        // Runs of blocks alike are drawn as few triangles: far fewer than two a drawn block.
        int drawnBlocks = Enumerable.Range(0, 20 * 20).Count(i => covered[i % 20 * 2, i / 20 * 2]);
        // drawnBlocks looks at the lower corner cell of each 2 × 2 block; index 25 is block (5,
        // 1), so cell (10, 2). Two triangles a block would be 2 × drawnBlocks, and the mesh must
        // stay under a quarter of that.
        Assert.True(plane.mesh!.Triangles.Length / 3 < drawnBlocks / 2, $"{plane.mesh.Triangles.Length / 3} triangles for {drawnBlocks} blocks");

        EngineObject.Destroy(box.GameObject);
        Host.Step(2);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(40, 0), new Vector2(40, 40), new Vector2(0, 40) }, plane.mesh.UV);
        Assert.Equal(new[] { 0, 2, 1, 3, 2, 0 }, plane.mesh.Triangles);
    }

    /// <summary>A grid count below 1 on either axis becomes 1 in the next update, and the mask follows.</summary>
    [Theory]
    [InlineData(0, 40, 1, 40)]
    [InlineData(-3, 40, 1, 40)]
    [InlineData(40, 0, 40, 1)]
    [InlineData(0, -1, 1, 1)]
    public void A_grid_count_below_one_becomes_one(int x, int y, int wantX, int wantY)
    {
        var plane = Plane();
        plane.GridCount = new FOWGridCount(x, y);
        Host.Step();
        Assert.Equal(new FOWGridCount(wantX, wantY), plane.GridCount);
        Assert.Equal((wantX, wantY), (plane.textureMask!.Width, plane.textureMask.Height));
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_element_on_the_planes_own_object_clears_round_the_planes_origin()
    {
        var plane = Plane();
        // Element and plane share one transform here. Its position is the plane's own placement,
        // not an offset inside the plane; taken as one, (100, 3, −7) would put the sphere far
        // outside the 40 × 40 grid and nothing would clear.
        plane.Transform.Position = new Vector3(100, 3, -7);
        var sphere = plane.GameObject.AddComponent<MeshFOWChildSphere>();
        sphere.radius = 4;
        sphere.revealingSpeed = 1000;
        Host.Step(3);
        Assert.Equal(Square(20, 20, 1).OrderBy(c => c), Cleared(plane).OrderBy(c => c));
    }

    [Fact]
    public void An_element_two_levels_below_a_turned_plane_clears_where_it_stands_in_the_planes_frame()
    {
        var plane = Plane();
        plane.Transform.SetPositionAndRotation(new Vector3(50, 2, 10), MathEx.Euler(0, 90, 0));
        var group = new GameObject("Group");
        group.Transform.SetParent(plane.Transform, false);
        group.Transform.LocalPosition = new Vector3(5, 0, 0);
        group.Transform.LocalScale = new Vector3(2, 2, 2);
        var sphere = Element<MeshFOWChildSphere>(group.Transform, new Vector3(1, 0, 2), "Deep");
        sphere.radius = 4;
        sphere.revealingSpeed = 1000;
        sphere.GameObject.SetActive(true);
        Host.Step(3);
        // (5, 0, 0) + 2 × (1, 0, 2) = (7, 0, 4): cell (27, 24); its own local (1, 0, 2) would be cell (21, 22).
        Assert.Equal(Square(27, 24, 1).OrderBy(c => c), Cleared(plane).OrderBy(c => c));
        Assert.True(Vector3.Distance(new Vector3(7, 0, 4), sphere.localPosition) < 1e-4f, $"{sphere.localPosition}");
    }

    [Fact]
    public void A_rebuild_to_a_new_size_frees_the_old_mask_and_destroying_the_plane_frees_its_own()
    {
        var plane = Plane();
        Host.Step();
        var first = plane.textureMask!;
        // A move forces a rebuild, but the grid count is the same, so the texture is reused; the
        // change of GridCount below is what replaces it and must free the old one.
        plane.Transform.Position += Vector3.UnitX;
        Host.Step();
        Assert.Same(first, plane.textureMask);

        plane.GridCount = new FOWGridCount(20, 10);
        Host.Step();
        Assert.False(first.IsAlive);
        var second = plane.textureMask!;
        Assert.Equal((20, 10), (second.Width, second.Height));

        var mesh = plane.mesh!;
        // The plane owns its mask and mesh, so both must go with it once the next step has run,
        // and it must leave the static list of planes, which outlives a single plane.
        EngineObject.Destroy(plane.GameObject);
        Host.Step();
        Assert.False(second.IsAlive);
        Assert.False(mesh.IsAlive);
        Assert.DoesNotContain(plane, MeshFOWPlane.meshFOWPlanes);
    }

    [Fact]
    public void A_grid_of_more_than_64000_cells_is_assembled_whole()
    {
        // 300 × 300 = 90,000 cells, one unit each; cell (299, 299) is sampled at 299 − 150 = 149,
        // where the sphere stands. The base alpha is 0.6 × 255 = 153.
        var plane = Plane(grid: 300, size: 300, color: new Color(1, 1, 1, 0.6f));
        Sphere(plane.Transform, new Vector3(149, 0, 149), speed: 1000);
        Host.Step(2);
        Assert.True(MeshFOWPlane.MeshPlaneCreator.newColors.Length >= 90_000);
        Assert.Equal(0, Alpha(plane, 299, 299));
        Assert.InRange(Alpha(plane, 0, 0), 152, 154);
        Assert.InRange(Alpha(plane, 297, 299), 152, 154);
        // The corner cell's sphere reaches the three cells beside it and none beyond the edge.
        Assert.Equal(4, Cleared(plane, 150).Count);
    }

    [Fact]
    public void A_plane_without_renderer_or_material_says_so_once_and_still_keeps_its_mask()
    {
        // The plane gets no renderer and no material. These lacks are reported but do not stop the
        // mask: four frames give two messages in all, and the sphere still clears the centre under
        // the plane's default grid and bounds.
        var go = new GameObject("Bare Fog", false);
        var plane = go.AddComponent<MeshFOWPlane>();
        go.SetActive(true);
        Sphere(plane.Transform, Vector3.Zero, speed: 1000);
        Host.Step(4);
        Assert.Equal(2, Errors().Length);
        Assert.Contains(Errors(), e => e.Contains("mesh renderer"));
        Assert.Contains(Errors(), e => e.Contains("no material"));
        Assert.Equal(0, Alpha(plane, 20, 20));
        Assert.Equal(255, Alpha(plane, 0, 0));
    }

    [Fact]
    public void A_random_hidden_position_comes_from_the_elements_children()
    {
        var plane = Plane();
        var sphere = Sphere(plane.Transform, Vector3.Zero);
        Host.Step();
        // Starts as the plane's transform to show that a failed call, here with a sphere that has
        // no children, leaves the ref argument untouched.
        Transform? point = plane.Transform;
        Assert.False(plane.GetRandonHiddenPosition(ref point));
        Assert.Same(plane.Transform, point);

        // ToArray matters: a lazy sequence would create new objects on each enumeration, and the
        // returned point would not be found among them.
        var spots = Enumerable.Range(0, 3).Select(i => new GameObject("Spot " + i).Transform).ToArray();
        foreach (var s in spots) s.SetParent(sphere.Transform, false);
        for (int i = 0; i < 10; i++)
        {
            Assert.True(plane.GetRandonHiddenPosition(ref point));
            Assert.Contains(point, spots);
        }
    }
}

/// <summary>The city's fog as the helper makes it, and its material.</summary>
public sealed class CityFogTests : Foundation.Utiles.FoundationTest
{
    [Fact]
    public void The_city_fog_covers_the_land_and_keeps_the_board_clear()
    {
        var land = new Bounds(new Vector3(2, 0.5f, -1), new Vector3(40, 1, 40));
        var board = new Bounds(new Vector3(2, 0.5f, -1), new Vector3(10, 1, 10));
        var plane = FogOfWar.Build(land, keepClear: board);
        Host.Step(3);
        // 40 units of land give 40 cells, so one a unit. The board reaches 5 units from the
        // centre, which clears cells 15 to 25 with both ends: (15, 25) is a corner sample. Cell
        // (10, 20) is 5 cells further out and must hold nearly the full base fog.
        Assert.Equal(new FOWGridCount(40, 40), plane.GridCount);
        Assert.Equal(new Vector3(2, FogOfWar.DefaultHeight, -1), plane.Transform.Position);
        Assert.Equal(FogOfWar.CityColor, plane.color);
        Assert.True(plane.color.A >= 0.9f);
        var mask = plane.textureMask!;
        Assert.Equal(0, mask.GetPixel32(20, 20).A);
        Assert.Equal(0, mask.GetPixel32(15, 25).A);
        Assert.True(mask.GetPixel32(10, 20).A > 230);
        Assert.True(mask.GetPixel32(2, 37).A > 230);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Blocks whose every readable mask cell holds the base fog go to a second submesh, drawn by the
    /// shader's form without the mask read; a block any thinner cell can reach stays with the full form.
    /// </summary>
    [Fact]
    public void Blocks_deep_in_the_fog_are_drawn_by_the_form_without_the_mask()
    {
        var land = new Bounds(Vector3.Zero, new Vector3(40, 1, 40));
        var plane = FogOfWar.Build(land, keepClear: new Bounds(Vector3.Zero, new Vector3(10, 1, 10)));
        Host.Step(3);
        var mesh = plane.mesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        var materials = plane.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Same(plane.material, materials[0]);
        var solid = materials[1]!;
        Assert.Same(plane.material!.Shader!.WithForm(MeshFOWPlane.SolidDefine), solid.Shader);
        Assert.Equal((plane.material.RenderQueue, true), (solid.RenderQueue, solid.Transparent));
        Assert.Same(plane.material.MainTexture, solid.MainTexture);
        // The border's fade counts the cells through the mask's scale.
        Assert.Equal(plane.material.GetTextureScale(MeshFOWPlane.MaskProperty), solid.GetTextureScale(MeshFOWPlane.MaskProperty));

        var mask = plane.textureMask!;
        // Every cell a solid quad's pixels can read (one cell before, two after) is base fog.
        var solidCells = FogMesh.Covered(plane, 1);
        // Without this the loop below would pass on a mesh with no solid cells.
        Assert.Contains(true, solidCells.Cast<bool>());
        for (int cx = 0; cx < 40; cx++)
            for (int cz = 0; cz < 40; cz++)
            {
                if (!solidCells[cx, cz]) continue;
                // Upper limits are exclusive, so solid cell (10, 10) needs cells 9 to 12 on each
                // axis at SolidMask or above; at the border the range is cut to the grid.
                for (int x = Math.Max(0, cx - 1); x < Math.Min(40, cx + 3); x++)
                    for (int z = Math.Max(0, cz - 1); z < Math.Min(40, cz + 3); z++)
                        Assert.True(mask.GetPixel32(x, z).A >= MeshFOWPlane.SolidMask, $"solid cell ({cx}, {cz}) reads cell ({x}, {z})");
            }
        // The clearing's edge is drawn by the full form, and the two forms meet without a seam.
        Assert.NotEmpty(mesh.GetTriangles(0));
        FogMesh.AssertWatertight(plane);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_fog_material_draws_after_what_it_covers_with_a_seamless_cloud_repeated_per_cell()
    {
        var material = FogOfWar.CreateMaterial();
        Assert.NotNull(material.Shader);
        Assert.True(material.Transparent);
        Assert.Contains(MeshFOWPlane.MaskProperty, material.Shader!.Samplers);
        Assert.Contains(Material.MainTextureProperty, material.Shader.Samplers);
        Assert.Equal(Vector2.One, material.MainTextureScale);

        var cloud = (Texture2D)material.MainTexture!;
        Assert.Equal(TextureWrapMode.Repeat, cloud.WrapMode);
        // Tiles meet without a seam: across the wrap the cloud changes no more than between neighbours inside.
        int n = cloud.Width;
        float Step(int x0, int y0, int x1, int y1) => Math.Abs(cloud.GetPixel32(x0, y0).A - cloud.GetPixel32(x1, y1).A);
        // Both are maxima over rows and columns: inside for neighbours within the tile, across for
        // the last texel against the first. The seam may exceed the inner maximum by 1 for
        // rounding, and a flat cloud, which would pass that trivially, is ruled out after it.
        float inside = 0, across = 0;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j + 1 < n; j++) inside = Math.Max(inside, Math.Max(Step(j, i, j + 1, i), Step(i, j, i, j + 1)));
            across = Math.Max(across, Math.Max(Step(n - 1, i, 0, i), Step(i, n - 1, i, 0)));
        }
        Assert.True(across <= inside + 1, $"across the edge {across}, inside {inside}");
        Assert.True(inside > 0, "the cloud is not flat");
    }

    [Fact]
    public void The_cloud_red_holds_the_density_a_light_step_away_across_the_wrap()
    {
        // 200 texels put the light step on whole texels, so red must match another pixel's alpha exactly.
        const int n = 200;
        var cloud = FogOfWar.MakeCloud(n, 11);
        int dx = (int)MathF.Round(FogOfWar.LightStep.X * n), dy = (int)MathF.Round(FogOfWar.LightStep.Y * n);
        // With a step of 0 in both directions each pixel's red would be compared with its own
        // alpha, and the test would prove nothing about the shift.
        Assert.NotEqual(0, dx);
        int worst = 0;
        for (int y = 0; y < n; y += 7)
            for (int x = 0; x < n; x += 7)
            {
                // C#'s % keeps the sign of the left side, so n is added before the second %: an
                // index of −3 stays −3 at first and then becomes 197.
                var lit = cloud.GetPixel32(((x + dx) % n + n) % n, ((y + dy) % n + n) % n);
                worst = Math.Max(worst, Math.Abs(cloud.GetPixel32(x, y).R - lit.A));
            }
        Assert.True(worst <= 1, $"red is off its light step by {worst}");
    }
}

/// <summary>The fog's steady state: a recomputation assembles its colours in the shared buffer and allocates nothing.</summary>
public sealed class FogAllocationTests : Foundation.Utiles.FoundationTest
{
    [Fact]
    public void A_recomputation_with_elements_allocates_nothing()
    {
        var plane = FogOfWar.Build(new Bounds(Vector3.Zero, new Vector3(40, 1, 40)), keepClear: new Bounds(Vector3.Zero, new Vector3(8, 1, 8)));
        var go = new GameObject("Sphere", false);
        go.Transform.SetParent(plane.Transform, false);
        go.AddComponent<MeshFOWChildSphere>();
        go.SetActive(true);
        Host.Step(3);
        Assert.Equal(2, plane.meshFOWPlaneChildren.Count);
        // One call ahead of the measurement keeps first-use costs, such as compiling, out of it.
        // The counter is for this thread alone, so work on others does not disturb it.
        plane.RecomputeColors();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) plane.RecomputeColors();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>The fog plane's drawn mesh read back in cell units.</summary>
internal static class FogMesh
{
    // The cells the mesh covers, read from its triangles (a cell whose middle lies in one), in cell units.
    internal static bool[,] Covered(MeshFOWPlane plane, int submesh = -1)
    {
        var covered = new bool[plane.GridCount.x, plane.GridCount.y];
        var uv = plane.mesh!.UV;
        var vertices = plane.mesh.Vertices;
        // Checks that each vertex lies where its UV says, and so ties this helper to planes 40
        // units wide and deep: u = 10 of 40 cells must be at 10 / 40 × 40 − 20 = −10. A plane of
        // another size fails here.
        for (int v = 0; v < uv.Length; v++)
            Assert.Equal(new Vector3(uv[v].X / plane.GridCount.x * 40 - 20, 0, uv[v].Y / plane.GridCount.y * 40 - 20), vertices[v]);
        // A cell's middle that falls on a diagonal counts for both triangles beside it, so it is
        // not lost between them.
        foreach (var (a, b, c) in Triangles(plane, submesh))
            for (int x = 0; x < plane.GridCount.x; x++)
                for (int z = 0; z < plane.GridCount.y; z++)
                    if (Inside(new Vector2(x + 0.5f, z + 0.5f), a, b, c)) covered[x, z] = true;
        return covered;
    }

    /// <summary>
    /// Yields corners in index order, which AssertWatertight relies on for the turn. A negative
    /// submesh means the whole mesh.
    /// </summary>
    internal static IEnumerable<(Vector2 a, Vector2 b, Vector2 c)> Triangles(MeshFOWPlane plane, int submesh = -1)
    {
        var uv = plane.mesh!.UV;
        var tris = submesh < 0 ? plane.mesh.Triangles : plane.mesh.GetTriangles(submesh);
        for (int t = 0; t < tris.Length; t += 3) yield return (uv[tris[t]], uv[tris[t + 1]], uv[tris[t + 2]]);
    }

    /// <summary>
    /// Twice the signed area of the triangle o, a, b: positive when b lies to the left of the line
    /// from o to a, zero when the three are in line. For (0, 0), (1, 0), (0, 1) it is 1.
    /// </summary>
    internal static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// A point is inside when it is on the same side of the three edges. Both signs are accepted,
    /// so the winding does not matter, and zero counts, so edges and corners are inside.
    /// </summary>
    internal static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        return (d1 <= 0 && d2 <= 0 && d3 <= 0) || (d1 >= 0 && d2 >= 0 && d3 >= 0);
    }

    // Every triangle turns as the whole quad's do, none overlaps another (their areas add up to the
    // cells covered), and no vertex lies inside another triangle's edge, where rounding on the GPU
    // could leave a pixel between two triangles undrawn or drawn twice.
    internal static void AssertWatertight(MeshFOWPlane plane)
    {
        var uv = plane.mesh!.UV;
        var used = plane.mesh.Triangles.Distinct().Select(i => uv[i]).ToArray();
        float area = 0;
        foreach (var (a, b, c) in Triangles(plane))
        {
            // An uncut plane of 40 × 40 cells has the triangle (0, 0), (40, 40), (40, 0) with turn
            // −1600, so an area of 800; its two triangles add up to 1600, one per cell. A turn of
            // 0 is an empty triangle and fails too.
            float turn = Cross(a, b, c);
            Assert.True(turn < 0, $"triangle {a} {b} {c} turns the other way or is empty");
            area -= turn / 2;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                foreach (var v in used)
                {
                    // Skips the edge's own ends and vertices off its line. Both dot products below
                    // are positive only strictly between the ends: on (0, 0) to (4, 0), vertex (2,
                    // 0) gives 8 and 8, while (6, 0) gives 24 and −8.
                    if (v == p || v == q || Math.Abs(Cross(p, q, v)) > 1e-4f) continue;
                    Assert.False(Vector2.Dot(v - p, q - p) > 0 && Vector2.Dot(v - q, p - q) > 0, $"vertex {v} lies inside the edge {p} {q}");
                }
        }
        // An overlap adds to the area but not to the count of covered cells, and so shows as a
        // difference.
        var covered = Covered(plane);
        Assert.Equal(covered.Cast<bool>().Count(c => c), area, 3);
    }
}
