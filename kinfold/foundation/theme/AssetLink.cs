using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace OrvaStandardExt.Theme.Links;

/// <summary>
/// Names one themed asset by its name and its path below the theme and language folders, and
/// finds it in the current theme and language, falling back to the theme without language and
/// then to the default theme and language.
/// </summary>
public class AssetLink : IEquatable<AssetLink>
{
    /// <summary>A language of "~" means no language folder.</summary>
    public const string NoLanguage = "~";

    /// <summary>The asset's name; for sprites, the name of the sprite inside the resource.</summary>
    public string name = "";
    /// <summary>The resource path below the theme and language folders.</summary>
    public string path = "";

    public AssetLink() { }
    public AssetLink(string name, string path) { this.name = name; this.path = path; }

    public T? Load<T>(bool fallback) where T : EngineObject => GetAsset<T>(name, path, fallback, "", "");

    /// <summary>Where an asset lies: theme, then language unless "~", then path.</summary>
    public static string getThemedLocation(string name, string path, string themeName, string language)
    {
        if (string.IsNullOrEmpty(themeName)) themeName = GraphicTheme.Current;
        if (language == NoLanguage) return themeName + "/" + path;
        if (string.IsNullOrEmpty(language)) language = Localization.CurrentLanguage.ToString();
        return themeName + "/" + language + "/" + path;
    }

    /// <summary>
    /// The asset at the themed location; with <paramref name="fallback"/>, then the same theme
    /// without language, the default theme in the current language (unless the theme asked for
    /// is the default), the default language (unless that was asked for), and the default theme
    /// without language.
    /// </summary>
    public static T? GetAsset<T>(string name, string path, bool fallback, string themeName, string language) where T : EngineObject
    {
        var found = Find<T>(name, getThemedLocation(name, path, themeName, language));
        if (found != null || !fallback) return found;

        found = GetAsset<T>(name, path, false, themeName, NoLanguage);
        if (found != null) return found;

        var defaultTheme = GraphicTheme.ThemeDefaultValue;
        if (themeName == defaultTheme) return null;
        found = GetAsset<T>(name, path, false, defaultTheme, "");
        if (found != null) return found;

        var defaultLanguage = (Localization.Instance?.DefaultLanguage ?? LanguageCode.EN).ToString();
        if (language == defaultLanguage) return null;
        found = GetAsset<T>(name, path, false, defaultTheme, defaultLanguage);
        if (found != null) return found;

        return GetAsset<T>(name, path, false, defaultTheme, NoLanguage);
    }

    private static T? Find<T>(string name, string location) where T : EngineObject
    {
        if (typeof(T) == typeof(Sprite))
        {
            if (!Resources.Exists(location)) return null;
            var sprite = Resources.Load<Sprite>(location);
            return sprite != null && sprite.Name == name ? sprite as T : null;
        }
        if (typeof(Texture).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(AudioClip))
            return Resources.Exists(location) ? Resources.Load<T>(location) : null;
        Log.Error("Unhandled type : " + typeof(T).Name);
        return null;
    }

    public bool Equals(AssetLink? other)
        => other is not null && (ReferenceEquals(this, other) || (string.Equals(name, other.name, StringComparison.Ordinal) && string.Equals(path, other.path, StringComparison.Ordinal)));

    public override bool Equals(object? obj) => obj is AssetLink other && Equals(other);

    // Hashes what equality compares, so links work as dictionary keys.
    public override int GetHashCode() => HashCode.Combine(name ?? "", path ?? "");

    public static bool operator ==(AssetLink? a, AssetLink? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(AssetLink? a, AssetLink? b) => !(a == b);

    public override string ToString() => path + ":" + name;
}

/// <summary>A themed sprite.</summary>
public class SpriteLink : AssetLink
{
    public SpriteLink() { }
    public SpriteLink(string name, string path) : base(name, path) { }

    public Sprite? Load() => Load<Sprite>(true);
}

/// <summary>A themed texture.</summary>
public class TextureLink : AssetLink
{
    public TextureLink() { }
    public TextureLink(string name, string path) : base(name, path) { }

    public Texture? Load() => Load<Texture>(true);
}
