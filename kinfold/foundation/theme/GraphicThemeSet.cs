using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace OrvaStandardExt.Theme;

/// <summary>The themes a build offers, read from the resource "GraphicThemeSet"; the first is the default.</summary>
public sealed class GraphicThemeSet : DataAsset
{
    public const string DATA_NAME = "GraphicThemeSet";

    public string[] AvailableThemes = { "Default", "Fancy" };

    private static readonly SharedAsset<GraphicThemeSet> shared = new(DATA_NAME);

    public static GraphicThemeSet? Instance => shared.Value;

    public static void SetInstance(GraphicThemeSet? value) => shared.Set(value);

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
