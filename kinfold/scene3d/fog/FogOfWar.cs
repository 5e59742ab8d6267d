using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The city's fog: the fog material ("shaders/fog" with its generated cloud texture) and a ready
/// fog plane over a square of land, with an optional clearing that keeps the board in sight.
/// </summary>
public static class FogOfWar
{
    public const string ShaderName = "shaders/fog";
    public const string PlaneName = "Fog";
    public const string KeepClearName = "Fog Keep Clear";
    /// <summary>Cells along each side of the city's fog.</summary>
    public const int CityGrid = 40;
    /// <summary>How far above the land's bottom the fog lies.</summary>
    public const float DefaultHeight = 0.7f;
    /// <summary>White with a high base alpha: the land beneath is hidden but still hinted at.</summary>
    public static readonly Color CityColor = new(1f, 1f, 1f, 0.93f);
    /// <summary>Room kept clear on every side of the keep-clear box: the clearing's soft edge lies outside the box.</summary>
    public const float KeepClearMargin = 1.5f;
    /// <summary>Texels along each side of the cloud texture, which the material repeats once per cell.</summary>
    public const int CloudSize = 32;

    private static Texture2D? cloud;

    /// <summary>Where, in texture units (rows bottom up), the cloud's red channel looks for the light.</summary>
    internal static readonly Vector2 LightStep = new(0.045f, -0.03f);

    /// <summary>
    /// A soft, seamlessly tiling cloud: the alpha holds the puffs' density, 0 to 1; red the density
    /// <see cref="LightStep"/> away, green and blue a cool shade between the puffs.
    /// </summary>
    public static Texture2D CloudTexture => cloud is { IsAlive: true } ? cloud : cloud = MakeCloud(CloudSize, 11);

    /// <summary>A new fog material: the fog shader, the cloud texture tiled once per cell, white.</summary>
    public static Material CreateMaterial()
    {
        var material = new Material(Shader.Find(ShaderName))
        {
            Name = "Fog",
            Transparent = true,
            // After the island's other see-through things, so the fog lies over them.
            RenderQueue = 3100,
            MainTexture = CloudTexture,
        };
        material.Color = Color.White;
        return material;
    }

    /// <summary>
    /// Makes a fog plane over <paramref name="land"/>'s x–z square, <paramref name="height"/> above
    /// its bottom, with a <paramref name="grid"/> × <paramref name="grid"/> mask in
    /// <see cref="CityColor"/>. With <paramref name="keepClear"/> a box element (child
    /// <see cref="KeepClearName"/>) keeps that box's x–z square, and <see cref="KeepClearMargin"/> round it, clear from the first frame.
    /// </summary>
    public static MeshFOWPlane Build(Bounds land, Transform? parent = null, float height = DefaultHeight, int grid = CityGrid, Bounds? keepClear = null)
    {
        var go = new GameObject(PlaneName, false);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(land.Center.X, land.Min.Y + height, land.Center.Z);
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        var plane = go.AddComponent<MeshFOWPlane>();
        plane.GridCount = new FOWGridCount(grid, grid);
        plane.bounds = new Bounds(Vector3.Zero, new Vector3(land.Size.X, 1f, land.Size.Z));
        plane.color = CityColor;
        plane.material = CreateMaterial();
        if (keepClear is { } box)
        {
            var clear = new GameObject(KeepClearName).AddComponent<MeshFOWChildBox>();
            clear.Transform.SetParent(go.Transform, false);
            clear.Transform.Position = new Vector3(box.Center.X, go.Transform.Position.Y, box.Center.Z);
            clear.bounds = new Bounds(Vector3.Zero, new Vector3(box.Size.X + 2 * KeepClearMargin, 1f, box.Size.Z + 2 * KeepClearMargin));
            // Full size in its first frame: the board is never left under the fog.
            clear.revealingSpeed = float.MaxValue;
        }
        go.SetActive(true);
        return plane;
    }

    // Tiling value noise: each octave's lattice wraps at the texture's edge, so the tiles meet without a seam.
    internal static Texture2D MakeCloud(int size, int seed)
    {
        var random = new RandomSource(seed);
        // Few, large features: the texture repeats once per cell, which is small on screen.
        int[] periods = { 2, 3, 5 };
        float[] weights = { 0.55f, 0.3f, 0.15f };
        var lattices = new float[periods.Length][];
        for (int o = 0; o < periods.Length; o++)
        {
            lattices[o] = new float[periods[o] * periods[o]];
            for (int i = 0; i < lattices[o].Length; i++) lattices[o][i] = random.Value;
        }
        float Puff(float u, float v)
        {
            float n = 0;
            for (int o = 0; o < periods.Length; o++)
                n += weights[o] * Lattice(lattices[o], periods[o], u * periods[o], v * periods[o]);
            // Rounder puffs: the middle of the range spread out, the ends kept soft.
            float puff = MathEx.Clamp01((n - 0.25f) / 0.5f);
            return puff * puff * (3 - 2 * puff);
        }
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float puff = Puff(u, v);
                // Red carries the density a step towards the light, so the shader gets the puffs'
                // lit and shaded sides from the same read as the density; the rest is the shade.
                float towardsLight = Puff(u + LightStep.X, v + LightStep.Y);
                var shade = Color.Lerp(new Color(0.84f, 0.88f, 0.95f), Color.White, puff);
                pixels[y * size + x] = new Color(towardsLight, shade.G, shade.B, puff);
            }
        var texture = new Texture2D(size, size) { Name = "Fog Cloud", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static float Lattice(float[] values, int period, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float At(int x, int y) => values[((y % period + period) % period) * period + (x % period + period) % period];
        float a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        float b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
