/*
 * Turns a building id into one coloured FacetedMesh. Build starts an empty mesh and hands it to
 * the method for that building, which appends its parts through small helpers. Box, Cyl, Spike and
 * Blob stretch and move shared unit shapes, while Gable, Pyramid, the market canopies and the
 * tower's flag are laid as single triangles. Pieces are placed by absolute numbers, so the height
 * of a wall, the start of its roof and the x of its doors and windows must be changed together.
 */
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The eight buildings of the city as low-poly meshes in the board's palette, each built around
/// its own origin on the ground (y = 0) with its front facing +x, where the board camera looks from.
/// </summary>
internal static class BuildingModels
{
    /// <summary>
    /// The palette is shared between buildings and parts: RoofRed, for instance, also colours the
    /// bakery's awning and the school's flag, so a change here shows in several places.
    /// </summary>
    private static readonly Color Cream = new(0.98f, 0.94f, 0.85f);
    private static readonly Color Plaster = new(0.96f, 0.88f, 0.74f);
    private static readonly Color Peach = new(0.98f, 0.78f, 0.62f);
    private static readonly Color Wood = new(0.74f, 0.52f, 0.34f);
    private static readonly Color WoodDark = new(0.58f, 0.39f, 0.25f);
    private static readonly Color RoofRed = new(0.86f, 0.40f, 0.36f);
    private static readonly Color RoofBlue = new(0.42f, 0.58f, 0.86f);
    private static readonly Color RoofGreen = new(0.40f, 0.68f, 0.50f);
    private static readonly Color RoofPlum = new(0.62f, 0.44f, 0.70f);
    private static readonly Color Glass = new(0.62f, 0.84f, 0.96f);
    private static readonly Color Stone = new(0.80f, 0.78f, 0.74f);
    private static readonly Color StoneDark = new(0.64f, 0.62f, 0.60f);
    private static readonly Color Path = new(0.93f, 0.84f, 0.64f);
    private static readonly Color Leaf = new(0.38f, 0.68f, 0.34f);
    private static readonly Color LeafLight = new(0.52f, 0.80f, 0.40f);
    private static readonly Color Water = new(0.45f, 0.76f, 0.92f);
    private static readonly Color Gold = new(0.98f, 0.80f, 0.32f);
    /// <summary>
    /// Indexed modulo its length wherever it is used, so colours can be added or removed, but the
    /// array must not be empty.
    /// </summary>
    private static readonly Color[] Petals = { new(0.96f, 0.52f, 0.62f), new(0.99f, 0.86f, 0.38f), new(0.78f, 0.60f, 0.94f), Color.White };

    /// <summary>
    /// The four shapes measure 1 across and 1 high around their own centre, so a scale is the
    /// finished size in world units. Another base size here would resize every building.
    /// </summary>
    private static readonly Mesh Cube = Primitives.Cube(1f);
    private static readonly Mesh Cylinder = Primitives.Cylinder(0.5f, 1f, 8);
    private static readonly Mesh Cone = Primitives.Cone(0.5f, 1f, 8);
    private static readonly Mesh Ball = Primitives.Sphere(0.5f, 8, 6);

    /// <summary>
    /// Ids are matched exactly, case included. An unknown id, or null, still yields a mesh: a bare
    /// 3 by 3 plot. The mesh is new on each call, so a caller may add to it without touching
    /// another building.
    /// </summary>
    public static FacetedMesh Build(string id)
    {
        var m = new FacetedMesh();
        switch (id)
        {
            case "House_01": House(m); break;
            case "Bakery_01": Bakery(m); break;
            case "Garden_01": Garden(m); break;
            case "School_01": School(m); break;
            case "Library_01": Library(m); break;
            case "Fountain_01": Fountain(m); break;
            case "Market_01": Market(m); break;
            case "Tower_01": Tower(m); break;
            default: Pad(m, 1.5f, 1.5f); break;
        }
        return m;
    }

    // ---- pieces --------------------------------------------------------------------------------

    private static void Box(FacetedMesh m, Vector3 center, Vector3 size, Color color)
        => m.Add(Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>
    /// The cylinder is centred on its origin, so it is lifted by half its height to stand on the
    /// given bottom: the tower's keep, bottom 0.5 and height 3.6, is centred at 2.3 and ends at
    /// 4.1. Scaling comes before the move; the other way round the position would be scaled too.
    /// </summary>
    private static void Cyl(FacetedMesh m, Vector3 bottom, float radius, float height, Color color)
        => m.Add(Cylinder, Matrix4x4.CreateScale(2 * radius, height, 2 * radius) * Matrix4x4.CreateTranslation(bottom + new Vector3(0, height / 2, 0)), color);

    /// <summary>
    /// Placed like Cyl, with the point at bottom plus height.
    /// </summary>
    private static void Spike(FacetedMesh m, Vector3 bottom, float radius, float height, Color color)
        => m.Add(Cone, Matrix4x4.CreateScale(2 * radius, height, 2 * radius) * Matrix4x4.CreateTranslation(bottom + new Vector3(0, height / 2, 0)), color);

    /// <summary>
    /// The size is the full extent along each axis, not a radius; one very small axis gives a flat
    /// disc, as for the school's clock face.
    /// </summary>
    private static void Blob(FacetedMesh m, Vector3 center, Vector3 size, Color color)
        => m.Add(Ball, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);

    // A gabled roof over [x0, x1] × [z0, z1] from the eaves at y0 to the ridge at y1, the ridge along z.
    private static void Gable(FacetedMesh m, float x0, float x1, float z0, float z1, float y0, float y1, Color color, Color gable)
    {
        // The ridge lies midway, so both slopes are equally steep. x0 must be below x1 and z0
        // below z1, because the facing directions below are fixed to those sides.
        float xm = (x0 + x1) / 2;
        var a = new Vector3(x0, y0, z0); var b = new Vector3(x1, y0, z0); var c = new Vector3(x1, y0, z1); var d = new Vector3(x0, y0, z1);
        var r0 = new Vector3(xm, y1, z0); var r1 = new Vector3(xm, y1, z1);
        // The last argument names the outer side. Corner order alone does not tell it: seen from
        // outside, these two triangles run clockwise and the two of the other slope
        // counter-clockwise.
        m.Triangle(b, c, r1, color, new Vector3(1, 0.5f, 0)); m.Triangle(b, r1, r0, color, new Vector3(1, 0.5f, 0));
        m.Triangle(a, d, r1, color, new Vector3(-1, 0.5f, 0)); m.Triangle(a, r1, r0, color, new Vector3(-1, 0.5f, 0));
        m.Triangle(a, b, r0, gable, -Vector3.UnitZ);
        m.Triangle(d, c, r1, gable, Vector3.UnitZ);
        // Closes the roof from below, where it juts out past the walls.
        m.Triangle(a, b, c, color, -Vector3.UnitY); m.Triangle(a, c, d, color, -Vector3.UnitY);
    }

    // A four-sided roof rising to a point.
    private static void Pyramid(FacetedMesh m, Vector3 center, float half, float y0, float height, Color color)
    {
        // y0 and the height are both added to the centre's own y. The school passes a centre at 0,
        // y0 = 3.0 and height 0.8, so the point is at 3.8.
        var top = center + new Vector3(0, y0 + height, 0);
        var c = new[] { new Vector3(half, y0, half), new Vector3(-half, y0, half), new Vector3(-half, y0, -half), new Vector3(half, y0, -half) };
        for (int i = 0; i < 4; i++)
        {
            // The modulo joins the last corner back to the first, closing the fourth side.
            var p = center + c[i]; var q = center + c[(i + 1) % 4];
            // The middle of an edge points away from the axis. Its y would still be y0, which at
            // 3.0 would turn the direction almost straight up, so it is replaced by a slight
            // upward tilt: (0, 0.275, 0.55) for the school's first side.
            var outward = (c[i] + c[(i + 1) % 4]) / 2;
            m.Triangle(p, q, top, color, outward with { Y = half * 0.5f });
        }
    }

    // The paved plot every building stands on, a little above the meadow so it never flickers.
    private static void Pad(FacetedMesh m, float halfX, float halfZ)
    {
        // The top lies at y = 0.08, which is the 0.08 that walls and doors elsewhere start from.
        Box(m, new Vector3(0, 0.04f, 0), new Vector3(2 * halfX, 0.08f, 2 * halfZ), Path);
    }

    // A window on the +x face (or a face turned by sign) at height y.
    private static void Window(FacetedMesh m, float x, float y, float z, float w = 0.4f, float h = 0.45f)
    {
        // x is the wall's surface. The frame reaches 0.05 in front of it and the glass 0.07, so
        // the pane is not buried in the frame. Both offsets go towards +x, so this fits walls
        // facing that way.
        Box(m, new Vector3(x + 0.02f, y, z), new Vector3(0.06f, h + 0.1f, w + 0.1f), Cream);
        Box(m, new Vector3(x + 0.05f, y, z), new Vector3(0.04f, h, w), Glass);
    }

    private static void Door(FacetedMesh m, float x, float z, float w = 0.5f, float h = 0.85f, Color? color = null)
    {
        // The lower edge rests on the plot at 0.08. The colour is nullable because a palette field
        // is no compile-time constant and cannot be a default value.
        Box(m, new Vector3(x + 0.04f, 0.08f + h / 2, z), new Vector3(0.08f, h, w), color ?? WoodDark);
    }

    private static void Tree(FacetedMesh m, Vector3 at, float scale)
    {
        // The trunk ends at 0.6 and the crown begins at about 0.53 (times the scale), so they
        // overlap without a gap. The scale does not affect the position.
        Cyl(m, at, 0.1f * scale, 0.6f * scale, Wood);
        Blob(m, at + new Vector3(0, 0.95f * scale, 0), new Vector3(0.9f, 0.85f, 0.9f) * scale, Leaf);
        Blob(m, at + new Vector3(0.12f, 1.3f * scale, 0.05f), new Vector3(0.55f, 0.5f, 0.55f) * scale, LeafLight);
    }

    private static void FlowerBed(FacetedMesh m, Vector3 center, float halfX, float halfZ, int seed)
    {
        Box(m, center + new Vector3(0, 0.12f, 0), new Vector3(2 * halfX, 0.16f, 2 * halfZ), WoodDark);
        // The soil is 0.06 narrower on each side and rises to 0.23 against the box's 0.20, which
        // leaves a wooden rim visible.
        Box(m, center + new Vector3(0, 0.21f, 0), new Vector3(2 * halfX - 0.12f, 0.04f, 2 * halfZ - 0.12f), new Color(0.50f, 0.36f, 0.25f));
        var random = new RandomSource(seed);
        // Grows with the area, never below 4 for a real bed: the garden's beds give 0.55 * 0.38 *
        // 14 = 2.9, cut to 2, plus 4 = 6 flowers.
        int n = (int)(halfX * halfZ * 14) + 4;
        for (int i = 0; i < n; i++)
        {
            // Keeps plants 0.12 inside the edge, so both half sizes must exceed 0.12. An extra
            // random draw in this loop would shift the flowers after it.
            var p = center + new Vector3(random.Range(-halfX + 0.12f, halfX - 0.12f), 0.3f, random.Range(-halfZ + 0.12f, halfZ - 0.12f));
            Blob(m, p, new Vector3(0.16f), LeafLight);
            Blob(m, p + new Vector3(0, 0.1f, 0), new Vector3(0.12f), Petals[i % Petals.Length]);
        }
    }

    // ---- the buildings -------------------------------------------------------------------------

    // A family house: two storeys under a red gable, a chimney, a porch and a little fence.
    private static void House(FacetedMesh m)
    {
        Pad(m, 1.7f, 1.6f);
        Box(m, new Vector3(-0.1f, 0.08f + 0.9f, 0), new Vector3(2.0f, 1.8f, 2.2f), Plaster);
        // The walls end at y = 1.88, where the roof starts, and it overhangs them by 0.2 on all
        // four sides.
        Gable(m, -1.3f, 1.1f, -1.3f, 1.3f, 1.88f, 2.9f, RoofRed, Plaster);
        // Starts at 2.3, below the slope at that spot, and ends at 3.1, above the ridge at 2.9.
        Box(m, new Vector3(-0.55f, 2.7f, -0.6f), new Vector3(0.32f, 0.8f, 0.32f), StoneDark);
        Door(m, 0.9f, 0.35f);
        Window(m, 0.9f, 0.65f, -0.5f);
        Window(m, 0.9f, 1.45f, -0.5f);
        Window(m, 0.9f, 1.45f, 0.45f);
        Box(m, new Vector3(1.15f, 0.14f, 0.35f), new Vector3(0.5f, 0.12f, 0.9f), Wood);
        for (int i = 0; i < 7; i++) Box(m, new Vector3(1.55f, 0.3f, -1.3f + i * 0.25f), new Vector3(0.08f, 0.44f, 0.08f), Cream);
        Box(m, new Vector3(1.55f, 0.42f, -0.55f), new Vector3(0.05f, 0.06f, 1.55f), Cream);
    }

    // A bakery: a peach shop with a striped awning, a big window and a round loaf sign.
    private static void Bakery(FacetedMesh m)
    {
        Pad(m, 1.7f, 1.6f);
        Box(m, new Vector3(-0.1f, 0.08f + 0.8f, 0), new Vector3(2.0f, 1.6f, 2.4f), Peach);
        Gable(m, -1.25f, 1.05f, -1.35f, 1.35f, 1.68f, 2.5f, WoodDark, Peach);
        Box(m, new Vector3(-0.6f, 2.4f, 0.6f), new Vector3(0.3f, 0.6f, 0.3f), StoneDark);
        Door(m, 0.9f, -0.6f, 0.5f, 0.9f, Wood);
        Window(m, 0.9f, 0.75f, 0.35f, 1.0f, 0.6f);
        // The added 0.2 is half a strip: the six strips join edge to edge from z = -1.0 to 1.4.
        for (int i = 0; i < 6; i++)
            Box(m, new Vector3(1.2f, 1.3f, -1.0f + i * 0.4f + 0.2f), new Vector3(0.6f, 0.06f, 0.4f), i % 2 == 0 ? RoofRed : Cream);
        Cyl(m, new Vector3(1.0f, 1.42f, 0), 0.05f, 0.35f, WoodDark);
        // Its lower end at 1.75 just overlaps the top of the pole at 1.77.
        Blob(m, new Vector3(1.02f, 2.0f, 0), new Vector3(0.14f, 0.5f, 0.6f), Gold);
    }

    // A garden: a hedge ring with a gate, trees, flower beds and a bench round a path.
    private static void Garden(FacetedMesh m)
    {
        // The lawn replaces the paved plot and is 0.06 high, hence the trees' y.
        Box(m, new Vector3(0, 0.03f, 0), new Vector3(3.6f, 0.06f, 3.6f), new Color(0.56f, 0.80f, 0.42f));
        Box(m, new Vector3(0.8f, 0.07f, 0), new Vector3(2.0f, 0.05f, 0.6f), Path);
        Blob(m, new Vector3(-0.2f, 0.07f, 0), new Vector3(1.2f, 0.05f, 1.2f), Path);
        foreach (float z in new[] { -1.7f, 1.7f }) Box(m, new Vector3(0, 0.3f, z), new Vector3(3.6f, 0.5f, 0.3f), Leaf);
        // 3.1 long, exactly the space between the two side hedges.
        Box(m, new Vector3(-1.7f, 0.3f, 0), new Vector3(0.3f, 0.5f, 3.1f), Leaf);
        // These end at z = -0.55 and 0.55, leaving the gateway whose posts stand at the same
        // values.
        foreach (float z in new[] { -1.05f, 1.05f }) Box(m, new Vector3(1.7f, 0.3f, z), new Vector3(0.3f, 0.5f, 1.0f), Leaf);
        foreach (float z in new[] { -0.55f, 0.55f }) Cyl(m, new Vector3(1.7f, 0, z), 0.08f, 0.9f, Wood);
        Tree(m, new Vector3(-1.1f, 0.06f, -1.05f), 1.2f);
        Tree(m, new Vector3(-1.1f, 0.06f, 1.05f), 1.0f);
        FlowerBed(m, new Vector3(0.55f, 0, -1.0f), 0.55f, 0.38f, 3);
        FlowerBed(m, new Vector3(0.55f, 0, 1.0f), 0.55f, 0.38f, 5);
        Box(m, new Vector3(-0.2f, 0.3f, 0), new Vector3(0.3f, 0.06f, 0.8f), Wood);
        // The back is on the -x edge of the seat, so the bench looks towards the gate.
        Box(m, new Vector3(-0.32f, 0.45f, 0), new Vector3(0.06f, 0.3f, 0.8f), Wood);
    }

    // A school: a long two-storey block with a blue roof, a bell tower and a clock.
    private static void School(FacetedMesh m)
    {
        Pad(m, 1.8f, 2.1f);
        Box(m, new Vector3(-0.2f, 0.08f + 0.85f, 0), new Vector3(2.0f, 1.7f, 3.6f), Cream);
        Gable(m, -1.35f, 0.95f, -1.95f, 1.95f, 1.78f, 2.5f, RoofBlue, Cream);
        // The tower's foot at 2.0 is hidden inside the roof; its top at 3.0 is the y0 of the
        // pyramid.
        Box(m, new Vector3(0.1f, 2.5f, 0), new Vector3(0.8f, 1.0f, 0.8f), Plaster);
        Pyramid(m, new Vector3(0.1f, 0, 0), 0.55f, 3.0f, 0.8f, RoofBlue);
        Blob(m, new Vector3(0.52f, 2.55f, 0), new Vector3(0.06f, 0.45f, 0.45f), Color.White);
        Box(m, new Vector3(0.56f, 2.6f, 0.06f), new Vector3(0.03f, 0.16f, 0.04f), WoodDark);
        Door(m, 0.8f, 0, 0.7f, 0.95f, RoofBlue);
        // The gap between -0.7 and 0.7 leaves room for the door.
        foreach (float z in new[] { -1.3f, -0.7f, 0.7f, 1.3f })
        {
            Window(m, 0.8f, 0.7f, z);
            Window(m, 0.8f, 1.4f, z);
        }
        Cyl(m, new Vector3(1.55f, 0, -1.7f), 0.04f, 1.8f, Stone);
        Box(m, new Vector3(1.55f, 1.6f, -1.45f), new Vector3(0.03f, 0.3f, 0.45f), RoofRed);
    }

    // A library: a stone hall with columns, steps and a plum roof.
    private static void Library(FacetedMesh m)
    {
        Pad(m, 1.8f, 1.8f);
        Box(m, new Vector3(-0.35f, 0.08f + 0.9f, 0), new Vector3(2.0f, 1.8f, 3.0f), Stone);
        // Centre and height shrink together, so the bottoms stay at 0.07, just inside the plot,
        // while the tops fall outwards: 0.49, 0.33, 0.17.
        for (int i = 0; i < 3; i++) Box(m, new Vector3(0.85f + i * 0.18f, 0.12f + 0.08f * (2 - i), 0), new Vector3(0.2f, 0.1f + 0.16f * (2 - i), 2.6f - i * 0.2f), StoneDark);
        // The columns start inside the top step and end at 1.8, inside the beam that spans 1.78 to
        // 1.92.
        for (int i = 0; i < 4; i++) Cyl(m, new Vector3(0.85f, 0.4f, -1.05f + i * 0.7f), 0.12f, 1.4f, Cream);
        Box(m, new Vector3(0.5f, 1.85f, 0), new Vector3(0.9f, 0.14f, 3.0f), Cream);
        Gable(m, -1.45f, 1.0f, -1.6f, 1.6f, 1.92f, 2.7f, RoofPlum, Cream);
        Door(m, 0.62f, 0, 0.55f, 1.1f);
        foreach (float z in new[] { -0.75f, 0.75f }) Window(m, 0.62f, 1.15f, z, 0.35f, 0.6f);
        Box(m, new Vector3(0.75f, 2.2f, 0), new Vector3(0.06f, 0.28f, 0.9f), Gold);
    }

    // A fountain: a round stone basin, a pillar with a bowl, water and a ring of flowers.
    private static void Fountain(FacetedMesh m)
    {
        m.Disc(new Vector3(0, 0.06f, 0), 1.8f, 14, Path);
        Cyl(m, new Vector3(0, 0.06f, 0), 1.3f, 0.42f, Stone);
        Cyl(m, new Vector3(0, 0.06f, 0), 1.12f, 0.44f, StoneDark);
        m.Disc(new Vector3(0, 0.42f, 0), 1.1f, 8, Water);
        Cyl(m, new Vector3(0, 0.4f, 0), 0.16f, 0.8f, Stone);
        Cyl(m, new Vector3(0, 1.2f, 0), 0.55f, 0.14f, Stone);
        // Lies 0.01 above the bowl's top at 1.34, so the two surfaces do not coincide.
        m.Disc(new Vector3(0, 1.35f, 0), 0.48f, 8, Water);
        Cyl(m, new Vector3(0, 1.34f, 0), 0.08f, 0.5f, Stone);
        Blob(m, new Vector3(0, 1.95f, 0), new Vector3(0.26f, 0.34f, 0.26f), new Color(0.70f, 0.89f, 0.98f));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            // The height is added after the scaling by 1.55, a radius between the basin's edge
            // (1.3) and the paving's (1.8). The first tuft is at (1.55, 0.14, 0).
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 1.55f + new Vector3(0, 0.14f, 0);
            Blob(m, p, new Vector3(0.26f, 0.2f, 0.26f), LeafLight);
            Blob(m, p + new Vector3(0, 0.12f, 0), new Vector3(0.14f), Petals[i % Petals.Length]);
        }
    }

    // A market: three stalls with striped canopies and crates of produce.
    private static void Market(FacetedMesh m)
    {
        Pad(m, 1.9f, 2.2f);
        // Canopies and goods are both indexed by stall, so each needs an entry for every one.
        var canopies = new[] { (RoofRed, Cream), (RoofGreen, Cream), (Gold, Cream) };
        var goods = new[] { new Color(0.92f, 0.36f, 0.30f), new Color(0.98f, 0.66f, 0.24f), new Color(0.56f, 0.80f, 0.32f) };
        for (int s = 0; s < 3; s++)
        {
            float z = -1.4f + s * 1.4f;
            var c = new Vector3(0, 0, z);
            Box(m, c + new Vector3(0.2f, 0.45f, 0), new Vector3(1.0f, 0.7f, 1.1f), Wood);
            Box(m, c + new Vector3(0.2f, 0.83f, 0), new Vector3(1.1f, 0.06f, 1.2f), WoodDark);
            foreach (float dz in new[] { -0.52f, 0.52f })
            {
                Cyl(m, c + new Vector3(0.68f, 0.08f, dz), 0.05f, 1.5f, WoodDark);
                Cyl(m, c + new Vector3(-0.3f, 0.08f, dz), 0.05f, 1.8f, WoodDark);
            }
            var (a, b) = canopies[s];
            for (int k = 0; k < 4; k++)
            {
                float z0 = z - 0.6f + k * 0.3f;
                var col = k % 2 == 0 ? a : b;
                var p0 = new Vector3(-0.45f, 1.9f, z0); var p1 = new Vector3(0.85f, 1.55f, z0);
                var p2 = new Vector3(0.85f, 1.55f, z0 + 0.3f); var p3 = new Vector3(-0.45f, 1.9f, z0 + 0.3f);
                m.Triangle(p0, p1, p2, col, Vector3.UnitY); m.Triangle(p0, p2, p3, col, Vector3.UnitY);
                // The canopy is a sheet without thickness, so the same corners are added again in
                // reverse, facing down.
                m.Triangle(p0, p2, p1, col, -Vector3.UnitY); m.Triangle(p0, p3, p2, col, -Vector3.UnitY);
            }
            for (int k = 0; k < 5; k++) Blob(m, c + new Vector3(0.3f + (k % 2) * 0.25f, 0.95f, -0.4f + k * 0.2f), new Vector3(0.2f), goods[s]);
            Box(m, c + new Vector3(1.05f, 0.26f, 0.3f), new Vector3(0.36f, 0.36f, 0.36f), Wood);
            // The crate holds the next stall's goods; the last stall wraps round to the first.
            Blob(m, c + new Vector3(1.05f, 0.48f, 0.3f), new Vector3(0.3f, 0.14f, 0.3f), goods[(s + 1) % 3]);
        }
    }

    // A tower: a round stone keep, a wooden gallery, a pointed roof and a flag.
    private static void Tower(FacetedMesh m)
    {
        m.Disc(new Vector3(0, 0.06f, 0), 1.5f, 12, Path);
        Cyl(m, new Vector3(0, 0.06f, 0), 1.05f, 0.5f, StoneDark);
        Cyl(m, new Vector3(0, 0.5f, 0), 0.9f, 3.6f, Stone);
        for (int i = 0; i < 3; i++) Cyl(m, new Vector3(0, 1.3f + i * 1.0f, 0), 0.93f, 0.1f, StoneDark);
        Cyl(m, new Vector3(0, 4.1f, 0), 1.15f, 0.16f, Wood);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // The posts start at 4.17, inside the gallery floor that ends at 4.26, and their
            // circle of 1.08 stays within its radius of 1.15.
            Box(m, new Vector3(MathF.Cos(a) * 1.08f, 4.42f, MathF.Sin(a) * 1.08f), new Vector3(0.1f, 0.5f, 0.1f), WoodDark);
        }
        Cyl(m, new Vector3(0, 4.26f, 0), 0.8f, 0.9f, Plaster);
        Spike(m, new Vector3(0, 5.15f, 0), 1.2f, 1.6f, RoofRed);
        // Starts just below the roof's point at 6.75, so the pole grows out of the tip.
        Cyl(m, new Vector3(0, 6.7f, 0), 0.03f, 0.8f, WoodDark);
        var f0 = new Vector3(0, 7.45f, 0); var f1 = new Vector3(0, 7.1f, 0); var f2 = new Vector3(0, 7.28f, 0.6f);
        // Added once per side, so the flag shows from front and back.
        m.Triangle(f0, f1, f2, Gold, Vector3.UnitX); m.Triangle(f0, f2, f1, Gold, -Vector3.UnitX);
        // Set slightly inside the keep's radius of 0.9, since a round wall falls back to either
        // side: at the door's edge, z = 0.25, the circle is at about x = 0.865.
        Door(m, 0.86f, 0, 0.5f, 1.0f);
        // These heights keep the frames clear of the stone bands at 1.3, 2.3 and 3.3.
        foreach (float y in new[] { 1.9f, 2.9f }) Window(m, 0.86f, y, 0, 0.3f, 0.5f);
    }
}
