using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Utiles;

namespace OrvaStandardExt.Localize;

/// <summary>One font family: entry i is the family's font for <c>Localization.languages[i]</c>.</summary>
public sealed class FontClassify
{
    public string name = "";
    public FontAsset?[] fonts = new FontAsset?[4];

    /// <summary>The font at <paramref name="index"/>, or none outside the array.</summary>
    public FontAsset? GetFont(int index)
    {
        if (fonts == null || fonts.Length == 0 || (uint)index >= (uint)fonts.Length) return null;
        var f = fonts[index];
        return EngineObject.Alive(f) ? f : null;
    }
}

/// <summary>
/// The font families per language, read from the resource "FontLocalizer". A text element keeps
/// its family across a language change: the family whose font for the old language is the
/// element's font gives the font for the new one.
/// </summary>
public sealed class FontLocalizer : DataAsset
{
    public const string DATA_NAME = "FontLocalizer";

    public List<FontClassify> fonts = new();

    private static readonly SharedAsset<FontLocalizer> shared = new(DATA_NAME);

    public static FontLocalizer? Instance => shared.Value;

    /// <summary>Puts a set of families in place of the loaded one (tests, tools); null loads the resource again.</summary>
    public static void SetInstance(FontLocalizer? value) => shared.Set(value);

    /// <summary>
    /// The font for <paramref name="language"/> of the family whose font for <paramref name="oldLang"/>
    /// (a language's value; negative when none was applied yet, which means EN) is
    /// <paramref name="currentFont"/>; the current font when no family has it.
    /// </summary>
    public static FontAsset? GetLocalizedFont(LanguageCode language, FontAsset? currentFont, int oldLang)
        => Alive(currentFont) ? Pick(language, oldLang, f => f == currentFont, f => f) ?? currentFont : currentFont;

    /// <summary>The same choice for a UI font, matched through the font file it was read from.</summary>
    public static Font? GetLocalizedFont(LanguageCode language, Font? currentFont, int oldLang)
        => currentFont == null ? null : Pick(language, oldLang, f => ReferenceEquals(ToFont(f), currentFont), ToFont) ?? currentFont;

    /// <summary>The font a localised text element should show in <paramref name="language"/>.</summary>
    public static Font? GetLocalizedFont(LanguageCode language, UITextLocalizer textLocalizer, int oldLang)
        => GetLocalizedFont(language, textLocalizer?.currentFont, oldLang);

    public static Font? GetLocalizedFont(UITextLocalizer textLocalizer, LanguageCode lang, int oldLang)
        => GetLocalizedFont(lang, textLocalizer, oldLang);

    /// <summary>The font for the current UI language.</summary>
    public static Font? GetLocalizedFont(UITextLocalizer textLocalizer, int oldLang)
        => GetLocalizedFont(Localization.CurrentLanguage, textLocalizer, oldLang);

    /// <summary>The UI font of a family's font file, named by its resource name so its bold and italic faces are found.</summary>
    public static Font? ToFont(FontAsset asset)
    {
        string? name = null;
        if (asset.SourcePath is { } path && Resources.AssetsRoot is { } root)
            name = Resources.Normalize(Path.ChangeExtension(Path.GetRelativePath(root, path), null));
        return Font.FromAsset(asset, name);
    }

    private static T? Pick<T>(LanguageCode language, int oldLang, Func<FontAsset, bool> isCurrent, Func<FontAsset, T?> map) where T : class
    {
        var set = Instance;
        if (set == null) return null;
        var langs = Localization.Languages;
        int newIndex = Array.IndexOf(langs, language);
        int oldIndex = Array.IndexOf(langs, oldLang < 0 ? LanguageCode.EN : (LanguageCode)oldLang);
        foreach (var family in set.fonts ?? new List<FontClassify>())
        {
            if (family?.GetFont(oldIndex) is not { } old || !isCurrent(old)) continue;
            if (family.GetFont(newIndex) is { } next && map(next) is { } mapped) return mapped;
        }
        return null;
    }
}
