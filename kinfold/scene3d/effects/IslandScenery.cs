using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The island the board lies on, made from the board's box: meadow land around the board with a
/// 40 × 40 square of open land for the city, a sandy shore, the sea, low-poly trees, rocks and
/// flowers outside the city's square, a soft sky dome and the cloud ring that veils the island's
/// edge from the navigation view.
/// </summary>
public static class IslandScenery
{
    public const string RootName = "Island";
    public const string CloudRingName = "Cloud Ring";
    /// <summary>Side of the square of open land around the board that the city builds on.</summary>
    public const float CitySide = 40f;
    /// <summary>Shortest distance from the board's centre to the shore.</summary>
    public const float LandRadius = 32f;
    /// <summary>How far the sea's surface lies below the meadow.</summary>
    public const float SeaDepth = 0.45f;

    public static readonly Color SkyColor = new(0.74f, 0.87f, 0.96f);
    private static readonly Color SkyTop = new(0.45f, 0.68f, 0.93f);
    private static readonly Color Meadow = new(0.50f, 0.76f, 0.36f);
    private static readonly Color MeadowLight = new(0.60f, 0.82f, 0.40f);
    private static readonly Color Sand = new(0.95f, 0.86f, 0.63f);
    private static readonly Color SeaNear = new(0.42f, 0.78f, 0.84f);
    private static readonly Color SeaFar = new(0.27f, 0.55f, 0.80f);
    private static readonly Color Trunk = new(0.55f, 0.38f, 0.25f);
    private static readonly Color[] Leaves = { new(0.30f, 0.62f, 0.32f), new(0.38f, 0.70f, 0.30f), new(0.24f, 0.55f, 0.36f), new(0.55f, 0.74f, 0.28f) };
    private static readonly Color[] Stones = { new(0.66f, 0.66f, 0.68f), new(0.74f, 0.72f, 0.68f), new(0.58f, 0.60f, 0.64f) };
    private static readonly Color[] Petals = { new(1f, 0.55f, 0.62f), new(1f, 0.86f, 0.35f), new(0.98f, 0.98f, 0.96f), new(0.72f, 0.58f, 0.95f), new(1f, 0.64f, 0.34f) };

    /// <summary>The city's square of land, centred on the board, as tall as the board.</summary>
    public static Bounds CityLand(Bounds board) => new(board.Center, new Vector3(CitySide, board.Size.Y, CitySide));

    /// <summary>The box of the meadow land (the shore's farthest reach included) around the board.</summary>
    public static Bounds LandBounds(Bounds board)
    {
        float r = LandRadius + ShoreSwell;
        return new Bounds(board.Center, new Vector3(2 * r, board.Size.Y, 2 * r));
    }

    private const float ShoreSwell = 4f;

    // The shore's distance from the centre at an angle: a rounded, irregular island.
    private static float Shore(float angle)
        => LandRadius + ShoreSwell * 0.5f * (1 + 0.6f * MathF.Sin(3 * angle + 0.7f) + 0.4f * MathF.Sin(5 * angle + 2.1f));

    /// <summary>
    /// Builds the island under one root object around <paramref name="board"/>, the meadow's top at
    /// the board's bottom. Returns the root; the cloud ring is its child <see cref="CloudRingName"/>.
    /// </summary>
    public static GameObject Build(Bounds board, int seed = 7)
    {
        var root = new GameObject(RootName);
        var random = new RandomSource(seed);
        var c = new Vector3(board.Center.X, board.Min.Y, board.Center.Z);
        // The island's meshes are only ever drawn: the GPU alone keeps them.
        Ground(c, random).BuildDrawnOnlyObject("Meadow", root.Transform);
        Sea(c).BuildDrawnOnlyObject("Sea", root.Transform);
        Props(board, c, random).BuildDrawnOnlyObject("Trees Rocks Flowers", root.Transform);
        SkyDome(c).BuildDrawnOnlyObject("Sky", root.Transform, Material.DefaultUnlit);
        CloudRing.Build(c, root.Transform, random);
        return root;
    }

    private const float Cell = 2.6f;

    // The meadow's height at a point off the centre: flat over the city's square, gentle hummocks
    // beyond it, then down over the shore into the sea.
    private static float Height(Vector3 local, RandomSource random)
    {
        float d = new Vector2(local.X, local.Z).Length();
        float shore = Shore(MathF.Atan2(local.Z, local.X));
        if (d > shore) return -0.15f - (d - shore) * 0.35f;
        if (d > shore - 1.5f) return -0.15f * (d - shore + 1.5f) / 1.5f;
        return InsideCity(local, 1f) ? 0f : 0.1f + 0.3f * random.Value;
    }

    // A grid of gently jittered points, two facets a cell: the shore is where the facets dip under the sea.
    private static FacetedMesh Ground(Vector3 c, RandomSource random)
    {
        var mesh = new FacetedMesh();
        float reach = LandRadius + ShoreSwell + 6f;
        int n = (int)MathF.Ceiling(2 * reach / Cell);
        var points = new Vector3[n + 1, n + 1];
        for (int i = 0; i <= n; i++)
            for (int k = 0; k <= n; k++)
            {
                var local = new Vector3(-reach + i * Cell, 0, -reach + k * Cell);
                // Points of the city's square stay on the grid, so its edges run straight.
                if (!InsideCity(local, 0.5f)) local += new Vector3(random.Range(-0.35f, 0.35f), 0, random.Range(-0.35f, 0.35f)) * Cell;
                local.Y = Height(local, random);
                points[i, k] = c + local;
            }
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
            {
                var a = points[i, k]; var b = points[i + 1, k]; var d = points[i, k + 1]; var e = points[i + 1, k + 1];
                bool flip = ((i + k) & 1) == 0;
                Facet(mesh, a, b, flip ? e : d, c, random);
                Facet(mesh, flip ? a : b, e, d, c, random);
            }
        return mesh;
    }

    private static void Facet(FacetedMesh mesh, Vector3 a, Vector3 b, Vector3 d, Vector3 c, RandomSource random)
    {
        float top = MathF.Max(a.Y, MathF.Max(b.Y, d.Y)) - c.Y;
        if (top < -1.6f) return;
        float low = MathF.Min(a.Y, MathF.Min(b.Y, d.Y)) - c.Y;
        int ring = low < -0.05f ? 5 : top > 0.05f ? 1 : 0;
        mesh.Triangle(a, b, d, GroundColor(ring, random), Vector3.UnitY);
    }

    // One meadow green with a little play per facet, lighter towards the shore, then sand.
    private static Color GroundColor(int ring, RandomSource random)
    {
        if (ring >= 5) return Jitter(Sand, random, 0.015f);
        var baseColor = Color.Lerp(Meadow, MeadowLight, random.Value * 0.5f + ring * 0.15f);
        return Jitter(baseColor, random, 0.015f);
    }

    private static FacetedMesh Sea(Vector3 c)
    {
        var mesh = new FacetedMesh();
        const int sides = 48;
        float[] rings = { 0f, 30f, 44f, 70f, 140f, 420f };
        var level = c + new Vector3(0, -SeaDepth, 0);
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            var inner = Color.Lerp(SeaNear, SeaFar, r / (float)(rings.Length - 2));
            for (int s = 0; s < sides; s++)
            {
                float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
                Vector3 P(float a, float d) => level + new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
                if (r > 0) mesh.Triangle(P(a0, rings[r]), P(a1, rings[r]), P(a0, rings[r + 1]), inner, Vector3.UnitY);
                mesh.Triangle(P(a1, rings[r]), P(a1, rings[r + 1]), P(a0, rings[r + 1]), inner, Vector3.UnitY);
            }
        }
        return mesh;
    }

    private static FacetedMesh SkyDome(Vector3 c)
    {
        var mesh = new FacetedMesh();
        const int sides = 24, bands = 6;
        const float radius = 480f;
        Vector3 P(int s, int b)
        {
            float a = s * MathF.Tau / sides, e = b * (MathF.PI / 2f) / bands - 0.15f;
            return c + new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e)) * radius;
        }
        for (int b = 0; b < bands; b++)
        {
            var color = Color.Lerp(SkyColor, SkyTop, b / (float)(bands - 1));
            for (int s = 0; s < sides; s++)
            {
                var p = P(s, b); var q = P(s + 1, b); var r = P(s, b + 1); var t = P(s + 1, b + 1);
                // Seen from inside: each face turns towards the centre.
                mesh.Triangle(p, q, r, color, c - (p + q + r) / 3f);
                mesh.Triangle(q, t, r, color, c - (q + t + r) / 3f);
            }
        }
        return mesh;
    }

    private static FacetedMesh Props(Bounds board, Vector3 c, RandomSource random)
    {
        var mesh = new FacetedMesh();
        var cone = Primitives.Cone(0.5f, 1f, 7);
        var ball = Primitives.Sphere(0.5f, 7, 5);
        var trunk = Primitives.Cylinder(0.5f, 2f, 6);
        var rock = Primitives.Sphere(0.5f, 6, 4);
        int trees = 0, rocks = 0, flowers = 0;
        for (int attempt = 0; attempt < 4000 && (trees < 70 || rocks < 24 || flowers < 140); attempt++)
        {
            float a = random.Value * MathF.Tau;
            float d = random.Range(CitySide * 0.5f, Shore(a) * 0.86f);
            var local = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            if (InsideCity(local, 1.5f)) continue;
            var at = c + local + new Vector3(0, 0.2f, 0);
            float turn = random.Value * MathF.Tau;
            if (trees < 70 && random.Value < 0.4f)
            {
                trees++;
                float size = random.Range(0.95f, 1.5f);
                mesh.Add(trunk, Place(at + new Vector3(0, 0.5f * size, 0), turn, new Vector3(0.35f, 0.5f, 0.35f) * size), Trunk);
                var leaves = Leaves[random.Range(0, Leaves.Length)];
                if (random.Value < 0.5f)
                {
                    // A pine: three stacked cones.
                    for (int k = 0; k < 3; k++)
                        mesh.Add(cone, Place(at + new Vector3(0, (1f + k * 0.75f) * size, 0), turn + k, new Vector3(2.2f - 0.5f * k, 1.4f, 2.2f - 0.5f * k) * size), Jitter(leaves, random, 0.03f));
                }
                else
                {
                    // A round tree: a big crown and two smaller puffs.
                    mesh.Add(ball, Place(at + new Vector3(0, 2f * size, 0), turn, new Vector3(2.2f, 2f, 2.2f) * size), Jitter(leaves, random, 0.03f));
                    mesh.Add(ball, Place(at + new Vector3(0.7f, 1.6f, 0.3f) * size, turn, new Vector3(1.2f) * size), Jitter(leaves, random, 0.05f));
                    mesh.Add(ball, Place(at + new Vector3(-0.5f, 2.7f, -0.4f) * size, turn, new Vector3(1.1f) * size), Jitter(leaves, random, 0.05f));
                }
            }
            else if (rocks < 24 && random.Value < 0.25f)
            {
                rocks++;
                float size = random.Range(0.6f, 1.8f);
                var stone = Stones[random.Range(0, Stones.Length)];
                mesh.Add(rock, Place(at, turn, new Vector3(1.3f, 0.75f, 1f) * size), stone);
                if (random.Value < 0.5f)
                    mesh.Add(rock, Place(at + new Vector3(0.7f, -0.1f, 0.4f) * size, turn * 2, new Vector3(0.6f, 0.45f, 0.55f) * size), Jitter(stone, random, 0.04f));
            }
            else if (flowers < 140)
            {
                // A little patch of three to five flowers of one colour.
                var petal = Petals[random.Range(0, Petals.Length)];
                int n = random.Range(3, 6);
                for (int k = 0; k < n; k++)
                {
                    flowers++;
                    var p = at + new Vector3(random.Range(-0.7f, 0.7f), -0.2f, random.Range(-0.7f, 0.7f));
                    mesh.Add(trunk, Place(p + new Vector3(0, 0.25f, 0), 0, new Vector3(0.07f, 0.13f, 0.07f)), new Color(0.32f, 0.6f, 0.28f));
                    mesh.Add(ball, Place(p + new Vector3(0, 0.55f, 0), turn, new Vector3(0.5f, 0.26f, 0.5f)), petal);
                    mesh.Add(ball, Place(p + new Vector3(0, 0.62f, 0), 0, new Vector3(0.18f)), new Color(1f, 0.85f, 0.3f));
                }
            }
        }
        return mesh;
    }

    private static Matrix4x4 Place(Vector3 at, float turn, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at);

    private static bool InsideCity(Vector3 local, float margin)
        => MathF.Abs(local.X) < CitySide / 2 + margin && MathF.Abs(local.Z) < CitySide / 2 + margin;

    private static Color Jitter(Color color, RandomSource random, float amount)
    {
        float k = 1f + random.Range(-amount, amount) * 2f;
        return new Color(MathEx.Clamp01(color.R * k), MathEx.Clamp01(color.G * k), MathEx.Clamp01(color.B * k), color.A);
    }
}
