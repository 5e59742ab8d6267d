using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The city's stored assets, made in code: the templates "buildings/&lt;id&gt;" of the catalogue's
/// eight buildings, each standing at its own spot on the city land around the board with its
/// <see cref="BuildingPopupEffect"/>, the spawn effect and the city's sounds.
/// </summary>
public static class CityBuildings
{
    public const string SpawnEffectName = "VFX/BuildingSpawnEffect";
    public const string BuildSound = "sounds/build_rise";
    public const string PurchaseSound = "sounds/gem_clink";
    public const string ModelName = "Model";
    /// <summary>The models are drawn at the board's scale; the city shows them larger, to read from the navigation view.</summary>
    public const float ModelScale = 1.7f;

    /// <summary>The catalogue's buildings, in catalogue order, and where each stands from the board's centre (x, z).</summary>
    public static readonly IReadOnlyList<(string id, Vector2 spot)> Spots = new (string, Vector2)[]
    {
        ("House_01", new(9.5f, -12.5f)),
        ("Bakery_01", new(-2.5f, -14f)),
        ("Garden_01", new(-14f, -11.5f)),
        ("School_01", new(-15f, 1f)),
        ("Library_01", new(-13f, 13f)),
        ("Fountain_01", new(-1.5f, 14f)),
        ("Market_01", new(10f, 13f)),
        ("Tower_01", new(14.5f, 0.5f)),
    };

    public static IEnumerable<string> Ids => Spots.Select(s => s.id);

    public static string TemplateName(string productId) => ProductsLoader.BuildingsDir + "/" + productId;

    /// <summary>The icon's sprite; a backslash as the catalogue names it, the registry reads either.</summary>
    public static string IconName(string productId) => ProductsLoader.ImagesDir + "\\" + productId;

    /// <summary>Registers the templates, the spawn effect and the sounds once per process.</summary>
    public static void EnsureRegistered()
    {
        if (!Resources.Exists(SpawnEffectName)) Resources.RegisterTemplate(SpawnEffectName, BuildingSpawnEffect.Build);
        foreach (var (id, spot) in Spots)
        {
            var name = TemplateName(id);
            if (!Resources.Exists(name)) Resources.RegisterTemplate(name, () => BuildTemplate(id, spot));
        }
    }

    /// <summary>The world position of a spot: on the meadow (the board's bottom) around the board's centre.</summary>
    public static Vector3 SpotPosition(Vector2 spot)
    {
        var board = BoardLayout.Board;
        return new Vector3(board.Center.X + spot.X, board.Min.Y, board.Center.Z + spot.Y);
    }

    private static GameObject BuildTemplate(string id, Vector2 spot)
    {
        var root = new GameObject(id);
        root.Transform.Position = SpotPosition(spot);
        var model = BuildingModels.Build(id).BuildObject(ModelName, root.Transform);
        model.Transform.LocalScale = new Vector3(ModelScale);
        var effect = root.AddComponent<BuildingPopupEffect>();
        effect.spawnEffectTemplate = Resources.LoadTemplate(SpawnEffectName);
        effect.Reset();
        return root;
    }

    // A missing sound file leaves the sound silent.
    internal static AudioClip? Clip(string name) => Resources.Exists(name) ? Resources.Load<AudioClip>(name) : null;
}
