using System.Globalization;
using System.Text.Json.Serialization;
using Kinfold.Engine;
using OrvaStandardExt.Utiles;

/// <summary>Labels a member whose text is a localisation key; tools read the description.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class LocalizeAttribute : Attribute
{
    private readonly string? description;

    public LocalizeAttribute() { }
    public LocalizeAttribute(string description) => this.description = description;

    public string? GetDescription() => description;
}

namespace OrvaStandardExt.Localize
{
    /// <summary>Raised with the new language while the old one is still current.</summary>
    public sealed class PreLanguageChangedEvent : CallbackEvent<LanguageCode> { }

    /// <summary>One row of the table: the English key and one text per language of the table.</summary>
    public sealed class LocalizationItem
    {
        public const int DefaultLanguageCount = 5;

        public string Key = "";
        public List<string> Strings = new();
        public string Description = "";

        [JsonIgnore] public bool Selected;
        [JsonIgnore] public List<string> EditorStrings = new();

        public LocalizationItem() { }

        public LocalizationItem(string key, string desc) : this(key, desc, DefaultLanguageCount) { }

        /// <summary>A new row shows its key in every language until someone translates it.</summary>
        public LocalizationItem(string key, string desc, int languageCount)
        {
            Key = key;
            Description = desc ?? "";
            for (int i = 0; i < languageCount; i++) Strings.Add(key);
        }

        /// <summary>For the table tools: rows that look untranslated, or keyed by Arabic text.</summary>
        [JsonIgnore]
        public bool NeedCleanup
        {
            get
            {
                if (Key.Contains('<')) return false;
                if (Strings.Count >= 5 && Strings.Take(5).Distinct(StringComparer.Ordinal).Count() == 1) return true;
                return UTILES.IsArabic(Key);
            }
        }
    }

    /// <summary>
    /// The single table of display texts and the owner of the UI language. Every displayed text
    /// is its English sentence, the key; <see cref="GetString(string, string)"/> gives the text in
    /// the current UI language. Rows added at run time live in memory only.
    /// </summary>
    public sealed class Localization : DataAsset
    {
        public const int VERSION = 2;
        public const string MissingKeySuffix = " - licalization item is missing.";
        public const string DATA_NAME = "Localization";
        public const string PrefKey = "CurrentLanguage";
        public static string DATA => Path.Combine(Resources.AssetsRoot ?? "assets", DATA_NAME + DataAssetFiles.Extension);
        public const string DATA_ASSET = "assets/" + DATA_NAME + DataAssetFiles.Extension;

        public LanguageCode[] languages = { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL };
        public int Version = VERSION;
        [JsonIgnore] public PreLanguageChangedEvent OnPreLanguageChanged = new();
        public LanguageCode DefaultLanguage = LanguageCode.EN;
        [JsonIgnore] public CallbackEvent OnLanguageChanged = new();
        private LanguageCode currentLanguage_ = LanguageCode.EN;
        [JsonIgnore] public bool LngInited;
        public List<LocalizationItem> Items = new();
        private readonly Dictionary<string, LocalizationItem> itemDic_ = new(StringComparer.Ordinal);
        private readonly HashSet<string> itemsNotLocalizable_ = new(StringComparer.Ordinal);
        public string[] SheetGids = { "0" };
        public string SheetKey = "";

        private static readonly SharedAsset<Localization> shared = new(DATA_NAME, t => t.Repair());

        /// <summary>The loaded table, read from the resource "Localization" on first use; null while it is missing.</summary>
        public static Localization? Instance => shared.Value;

        /// <summary>Puts a table in place of the loaded one (tests, tools); null loads the resource again.</summary>
        public static void SetInstance(Localization? table) => shared.Set(table);

        public static LanguageCode[] Languages => Instance?.languages ?? Array.Empty<LanguageCode>();

        public static int LANGUAGE_COUNT => Languages.Length;

        /// <summary>The UI language: read once from the preference "CurrentLanguage", then held.</summary>
        public static LanguageCode CurrentLanguage
        {
            get => Instance?.ReadLanguage() ?? LanguageCode.EN;
            set
            {
                var table = Instance;
                if (table == null) Log.Error("Localization table is missing; the language stays as it is");
                else table.SwitchLanguage(value);
            }
        }

        public static int CurrentLanguageIndex
        {
            get => Array.IndexOf(Languages, CurrentLanguage);
            set
            {
                var langs = Languages;
                if ((uint)value < (uint)langs.Length) CurrentLanguage = langs[value];
            }
        }

        // A hand-edited file may leave out lists; a missing list reads as an empty one.
        private void Repair()
        {
            languages ??= Array.Empty<LanguageCode>();
            Items ??= new List<LocalizationItem>();
            Items.RemoveAll(i => i == null || i.Key == null);
            foreach (var item in Items) item.Strings ??= new List<string>();
            SheetGids ??= Array.Empty<string>();
        }

        public static LanguageCode GetSystemLanguage()
            => Application.SystemLanguage == SystemLanguage.Arabic ? LanguageCode.AR : LanguageCode.EN;

        private LanguageCode ReadLanguage()
        {
            if (LngInited) return currentLanguage_;
            var fallback = GetSystemLanguage();
            if (!languages.Contains(fallback)) fallback = DefaultLanguage;
            var stored = (LanguageCode)Preferences.GetInt(PrefKey, (int)fallback);
            currentLanguage_ = languages.Contains(stored) ? stored : DefaultLanguage;
            LngInited = true;
            return currentLanguage_;
        }

        private void SwitchLanguage(LanguageCode value)
        {
            // Read the stored language first: comparing with the unread default could drop the write.
            var current = ReadLanguage();
            if (value == current) return;
            if (!languages.Contains(value))
            {
                // Every lookup in a language outside the table is empty, which would blank the whole UI.
                Log.Error($"Language {value} is not in the localisation table; keeping {current}");
                return;
            }
            Preferences.SetInt(PrefKey, (int)value);
            Preferences.Save();
            OnPreLanguageChanged.Invoke(value);
            currentLanguage_ = value;
            OnLanguageChanged.Invoke();
        }

        // ---- lookups ----------------------------------------------------------------------------

        public static string GetString(string key, string description)
            => GetStringImp(key, description, CurrentLanguage, true);

        public static string GetString(string key, string description, LanguageCode language)
            => GetStringImp(key, description, language, true);

        public static string GetString(string key, string description, LanguageCode language, bool addIfNotExists)
            => GetStringImp(key, description, language, addIfNotExists);

        /// <summary>Looks the key up for a scene object, recording the object's path on a row added for a missing key.</summary>
        public static string GetString(string key, GameObject? obj) => GetStringImp(key, UTILES.GetPath(obj), CurrentLanguage, true);

        public static string GetString(string key, Component? component)
            => GetStringImp(key, component is null || !component.IsAlive ? "" : UTILES.GetPath(component.Transform), CurrentLanguage, true);

        public static string GetStringImp(string? key, string? description, LanguageCode language, bool addIfNotExists)
        {
            if (string.IsNullOrWhiteSpace(key))
            {
                Log.Info("key is empty");
                return "";
            }
            if (StrHaveNoContext(key))
            {
                Log.Info(key + " : key have no context");
                return "";
            }
            var table = Instance;
            // Without a table the English key is the best text there is.
            if (table == null) return key;
            return table.Lookup(key, description ?? "", language, addIfNotExists);
        }

        private string Lookup(string key, string description, LanguageCode language, bool addIfNotExists)
        {
            int index = Array.IndexOf(languages, language);
            if (index < 0) return "";
            var item = FindItem(key);
            if (item == null)
            {
                if (!addIfNotExists) return key + MissingKeySuffix;
                if (itemsNotLocalizable_.Contains(key)) return key;
                if (StrIsNumOrTimeOrDistance(key) || StrIsCapsName(key))
                {
                    itemsNotLocalizable_.Add(key);
                    return key;
                }
                Items.Add(new LocalizationItem(key, description, languages.Length));
                return key;
            }
            if (index >= item.Strings.Count)
            {
                Log.Error($"Localization row \"{key}\" has no text for {language}");
                return key;
            }
            return item.Strings[index] ?? "";
        }

        private LocalizationItem? FindItem(string key)
        {
            if (itemDic_.TryGetValue(key, out var item)) return item;
            foreach (var row in Items)
            {
                if (row != null && string.Equals(row.Key, key, StringComparison.Ordinal))
                {
                    itemDic_[key] = row;
                    return row;
                }
            }
            return null;
        }

        /// <summary>
        /// The text of <paramref name="key"/> in <paramref name="language"/> when the table has that
        /// row under <paramref name="group"/>: for words that came from outside (a server's own
        /// message), which must not add rows nor be read as another group's key.
        /// </summary>
        public static bool TryGetString(string? key, string group, LanguageCode language, out string text)
        {
            text = key ?? "";
            var table = Instance;
            if (table == null || string.IsNullOrEmpty(key)) return false;
            int index = Array.IndexOf(table.languages, language);
            if (table.FindItem(key) is not { } item || item.Description != group || index < 0 || index >= item.Strings.Count
                || string.IsNullOrEmpty(item.Strings[index])) return false;
            text = item.Strings[index];
            return true;
        }

        /// <summary>The key of the first row whose Arabic text is exactly <paramref name="arabicText"/>.</summary>
        public static string? GetKeyFromArabic(string arabicText)
        {
            var table = Instance;
            if (table == null) return null;
            foreach (var row in table.Items)
                if (row.Strings.Count > 1 && row.Strings[1] == arabicText) return row.Key;
            return null;
        }

        /// <summary>Sets a row's texts (tools); true when anything changed or a row was added.</summary>
        public static bool PutString(string key, string[] values, string description)
            => Instance?.PutStringImp(key, values, description) ?? false;

        public bool PutStringImp(string key, string[] values, string description)
        {
            var item = FindItem(key);
            if (item == null)
            {
                Items.Add(new LocalizationItem { Key = key, Description = description ?? "", Strings = new List<string>(values ?? Array.Empty<string>()) });
                return true;
            }
            if (values == null || values.Length == 0) return false;
            if (values.Length > item.Strings.Count)
            {
                Log.Error($"Localization row \"{key}\" has {item.Strings.Count} texts, not {values.Length}");
                return false;
            }
            bool changed = false;
            for (int i = 0; i < values.Length; i++)
            {
                if (string.Compare(item.Strings[i], values[i], StringComparison.CurrentCulture) == 0) continue;
                Log.Warning(string.Format("{0} - old:{1} new:{2}", key, item.Strings[i], values[i]));
                item.Strings[i] = values[i];
                changed = true;
            }
            return changed;
        }

        // ---- keys that need no translation ------------------------------------------------------

        private static readonly char[] NoContextChars = { '"', '\'', ',', '.', '_', '-', '+' };

        /// <summary>True when nothing but quotes, commas, full stops, underscores, hyphens, plus signs and blanks is left.</summary>
        public static bool StrHaveNoContext(string str)
        {
            foreach (var ch in str)
                if (Array.IndexOf(NoContextChars, ch) < 0 && !char.IsWhiteSpace(ch)) return false;
            return true;
        }

        private static readonly string[] UnitParts = { "KM", "CM", "MINS", "MIN", "PM", "METERS", "METER", "AM", "M", "H", ":", "\\", "/", "-", " " };

        /// <summary>A number, a time or a distance such as 10 km, 3:45 PM or 5 mins.</summary>
        public static bool StrIsNumOrTimeOrDistance(string str)
        {
            var rest = str.ToUpperInvariant();
            foreach (var part in UnitParts) rest = rest.Replace(part, "", StringComparison.Ordinal);
            return float.TryParse(rest, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out _);
        }

        /// <summary>A name in capitals: all upper case, or at least twice as many capitals as small letters.</summary>
        public static bool StrIsCapsName(string str)
        {
            if (str == str.ToUpperInvariant()) return true;
            int upper = 0, lower = 0;
            foreach (var ch in str)
            {
                if (ch >= 'A' && ch <= 'Z') upper++;
                else if (ch >= 'a' && ch <= 'z') lower++;
            }
            return upper >= 2 * lower;
        }
    }
}
