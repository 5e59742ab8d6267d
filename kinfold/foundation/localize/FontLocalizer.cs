using Kinfold.Engine;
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
    {
        var set = Instance;
        if (set == null || !Alive(currentFont)) return currentFont;
        var langs = Localization.Languages;
        int newIndex = Array.IndexOf(langs, language);
        int oldIndex = Array.IndexOf(langs, oldLang < 0 ? LanguageCode.EN : (LanguageCode)oldLang);
        foreach (var family in set.fonts ?? new List<FontClassify>())
        {
            if (family == null || family.GetFont(oldIndex) != currentFont) continue;
            var next = family.GetFont(newIndex);
            if (next != null) return next;
        }
        return currentFont;
    }
}
