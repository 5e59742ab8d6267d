using System.Globalization;

namespace Kinfold.Engine;

public enum RuntimePlatform { LinuxDesktop, WindowsDesktop, MacDesktop, Android, IPhone }

/// <summary>The device's languages, as the game distinguishes them.</summary>
public enum SystemLanguage
{
    Unknown, Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Filipino, Finnish, French, German, Greek, Hebrew, Hindi, Hungarian, Icelandic, Indonesian,
    Italian, Japanese, Korean, Latvian, Lithuanian, Malay, Norwegian, Persian, Polish, Portuguese, Romanian, Russian,
    SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Urdu, Vietnamese, Bengali, Tamil,
}

/// <summary>The running application: its folders, lifecycle (pause, focus, quit) and settings.</summary>
public static class Application
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static bool quitting;
    private static string? dataPathOverride;

    public static bool IsPaused { get; private set; }
    public static bool IsFocused { get; private set; } = true;
    public static bool IsQuitting => quitting;
    public static bool IsHeadless { get; internal set; } = true;
    /// <summary>
    /// Whether GPU objects can be made now: set by the window host once its window is open and the
    /// first scene is built, cleared as it closes. A managed flag, since the first scene is built
    /// on another thread while the window opens, when asking the driver would race its start.
    /// </summary>
    internal static volatile bool HasGraphics;

    /// <summary>Frames per second to aim for; -1 leaves it to the display (vsync).</summary>
    public static int TargetFrameRate { get; set; } = -1;
    /// <summary>Seconds before the screen may sleep; stored for the platform, <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;
    public static bool RunInBackground { get; set; }
    public static string Version { get; set; } = "1.0";
    public static string Identifier { get; set; } = "com.kinfold.game";
    public static string ProductName { get; set; } = "Kinfold";

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop : RuntimePlatform.LinuxDesktop;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>Raised once when the application quits, after every behaviour's OnApplicationQuit.</summary>
    public static event Action? Quitting;
    /// <summary>Raised with true on pause and false on resume.</summary>
    public static event Action<bool>? PauseChanged;
    public static event Action<bool>? FocusChanged;

    internal static Action? QuitRequested;

    internal static void Reset()
    {
        quitting = false;
        IsPaused = false;
        IsFocused = true;
        TargetFrameRate = -1;
        SleepTimeout = SystemSetting;
        RunInBackground = false;
        Quitting = null;
        PauseChanged = null;
        FocusChanged = null;
    }

    /// <summary>
    /// The players' files, and only those: deleting an account empties it. Override with
    /// <c>KINFOLD_DATA_DIR</c> or <see cref="SetPersistentDataPath"/>.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = dataPathOverride
                ?? NonEmpty(Environment.GetEnvironmentVariable("KINFOLD_DATA_DIR"))
                ?? Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), "Kinfold");
            AtomicFile.CreatePrivateFolder(path);
            return path;
        }
    }

    /// <summary>Preferences live here, apart from the players' files.</summary>
    public static string ConfigPath => Ensure(Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), "Kinfold"));

    /// <summary>Logs live here.</summary>
    public static string StatePath => Ensure(Path.Combine(XdgHome("XDG_STATE_HOME", ".local/state"), "Kinfold"));

    /// <summary>What the game can make again when it is gone (start-up profiles): the XDG cache folder's.</summary>
    public static string CachePath => Ensure(Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), "Kinfold"));

    /// <summary>
    /// At start: the configuration and log folders, wholly the game's, are closed to other users
    /// with everything in them, however an earlier run left them. Answers how many modes changed.
    /// </summary>
    public static int TightenOwnFolders()
    {
        int changed = AtomicFile.TightenPrivate(ConfigPath, recurse: true) + AtomicFile.TightenPrivate(StatePath, recurse: true);
        if (changed > 0) Log.Info("Closed " + changed + " of the game's own folders and files to other users");
        return changed;
    }

    public static void SetPersistentDataPath(string? path) => dataPathOverride = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string XdgHome(string variable, string fallback)
    {
        var v = NonEmpty(Environment.GetEnvironmentVariable(variable));
        if (v != null && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }

    // The player's data, preferences and logs are for the user alone.
    private static string Ensure(string path)
    {
        AtomicFile.CreatePrivateFolder(path);
        return path;
    }

    /// <summary>The system language from the current UI culture.</summary>
    public static SystemLanguage SystemLanguage => FromCulture(CultureInfo.CurrentUICulture);

    internal static SystemLanguage FromCulture(CultureInfo culture)
    {
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "zh" => SystemLanguage.Chinese, "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch, "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese, "fil" or "tl" => SystemLanguage.Filipino, "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew, "hi" => SystemLanguage.Hindi, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "ms" => SystemLanguage.Malay, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "fa" => SystemLanguage.Persian, "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian, "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "ur" => SystemLanguage.Urdu, "vi" => SystemLanguage.Vietnamese,
            "bn" => SystemLanguage.Bengali, "ta" => SystemLanguage.Tamil,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Asks the host to stop after this frame. The quit callbacks run once.</summary>
    public static void Quit()
    {
        if (quitting) return;
        QuitRequested?.Invoke();
        RunQuit();
    }

    internal static void RunQuit()
    {
        if (quitting) return;
        quitting = true;
        foreach (var b in World.AllBehaviours()) b.CallQuit();
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, null, "Quitting"); }
        Preferences.Save();
    }

    internal static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in World.AllBehaviours()) b.CallPause(paused);
        try { PauseChanged?.Invoke(paused); } catch (Exception e) { Log.Exception(e, null, "PauseChanged"); }
        if (paused) Preferences.Save();
    }

    internal static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in World.AllBehaviours()) b.CallFocus(focused);
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e, null, "FocusChanged"); }
    }
}
