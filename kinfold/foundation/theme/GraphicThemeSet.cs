using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace OrvaStandardExt.Theme;

/// <summary>The themes a build offers, read from the resource "GraphicThemeSet"; the first is the default.</summary>
public sealed class GraphicThemeSet : DataAsset
{
    public const string DATA_NAME = "GraphicThemeSet";

    public string[] AvailableThemes = { "Default", "Fancy" };

    private static GraphicThemeSet? instance;

    static GraphicThemeSet() => DataAssetFiles.Register<GraphicThemeSet>(DATA_NAME);

    public static GraphicThemeSet? Instance
    {
        get
        {
            if (!Alive(instance)) instance = Resources.Load<GraphicThemeSet>(DATA_NAME);
            return instance;
        }
    }

    public static void SetInstance(GraphicThemeSet? value) => instance = value;

    /// <summary>The first theme of the set, or "Default" without one.</summary>
    public static string ThemeDefaultValue
    {
        get
        {
            var themes = Instance?.AvailableThemes;
            return themes is { Length: > 0 } && !string.IsNullOrEmpty(themes[0]) ? themes[0] : GraphicTheme._ThemeDefaultValue;
        }
    }
}
