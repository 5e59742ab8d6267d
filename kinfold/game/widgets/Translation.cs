using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Utiles;

namespace Kinfold;

/// <summary>
/// The stored table "Translations" (CSV: a key column, then one column per language named in
/// English), read on first use and kept for the run. Arabic is shaped for display as it is read.
/// </summary>
public static class Translation
{
    public const string ResourceName = "Translations";

    public sealed class Language
    {
        public Dictionary<string, string> translations = new(StringComparer.Ordinal);
    }

    private static Dictionary<LanguageCode, Language>? loaded;

    public static Dictionary<LanguageCode, Language> languages => loaded ??= Load();

    /// <summary>The key's text in the player's language.</summary>
    public static string Get(string key) => Get(key, Profile.CurrentLanguageCode);

    public static string Get(string key, LanguageCode languageKey)
    {
        if (!languages.TryGetValue(languageKey, out var language)) return "unknow language " + languageKey;
        if (key == null || !language.translations.TryGetValue(key, out var text)) return "unknow key " + key;
        return text;
    }

    /// <summary>Forgets the table, so the next use reads the resource again.</summary>
    internal static void Reset() => loaded = null;

    private static Dictionary<LanguageCode, Language> Load()
    {
        var map = new Dictionary<LanguageCode, Language>();
        var asset = Resources.Exists(ResourceName) ? Resources.Load<TextAsset>(ResourceName) : null;
        if (asset == null)
        {
            Log.Error("Translation: the text resource " + ResourceName + " is missing");
            return map;
        }
        var csv = new CSVLoader();
        csv.Load(asset.Text, false);
        if (csv.rowsCount == 0) return map;

        var header = csv.GetRow(0);
        // Per column: its language, or none for a column that names no language we know.
        var columns = new LanguageCode?[header.Length];
        for (int c = 1; c < header.Length; c++)
        {
            var name = header[c].Trim();
            var code = LanguageCodeUtil.ToLanguageCode(name);
            if (code == LanguageCode.EN && name != LanguageCodeUtil.ToLanguageString(LanguageCode.EN))
            {
                // Read as English it would write its texts over the English ones.
                Log.Error("Translation: column " + c + " (" + name + ") is no language; its texts are left out");
                continue;
            }
            columns[c] = code;
            map[code] = new Language();
            Log.Info("New language is added " + code);
        }

        for (int row = 1; row < csv.rowsCount; row++)
        {
            var fields = csv.GetRow(row);
            if (fields.Length == 0 || fields[0].Length == 0) continue;
            var key = fields[0].Trim();
            if (fields.Length != header.Length)
                Log.Error("Translation: line " + row + " has " + fields.Length + " fields, the header " + header.Length);
            for (int c = 1; c < header.Length; c++)
            {
                if (columns[c] is not { } code) continue;
                var texts = map[code].translations;
                if (texts.ContainsKey(key))
                {
                    Log.Error("duplicated key " + key + " at line " + row + " col " + c);
                    continue;
                }
                var text = c < fields.Length ? fields[c] : "";
                if (code == LanguageCode.AR) text = UTILES.ToArabic(text);
                if (text.Length > 0) texts[key] = text;
            }
        }
        return map;
    }
}
