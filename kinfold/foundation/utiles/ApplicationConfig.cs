using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace OrvaStandardExt;

/// <summary>
/// The library's settings asset, the resource "ApplicationConfig": a server address with a local
/// alternative, debug switches and lists of offline content and menus. Written values change the
/// loaded asset in memory only.
/// </summary>
public sealed class ApplicationConfig : DataAsset
{
    public const string ResourceName = "ApplicationConfig";

    public string applicationName = "";
    public string serverUrl = "https://questions.kinfold.invalid:8443/";
    public bool useLocalServer;
    public bool enableDebug = true;
    public bool showTestResult;
    public string localServer = "http://192.168.1.10:8080/";
    public string offlineTitle = "Offline Title";
    public List<string> offlineLessons = new() { "Offline 1", "Offline 2", "Offline 9" };
    public List<string> offlineTests = new() { "Main Test" };
    public List<string> allMenus = new() { "pretest", "posttest", "guidelines", "videos" };

    private static ApplicationConfig? instance;
    private static ApplicationConfig? fallback;
    private static bool lookedUp;

    // The file assets/ApplicationConfig.asset is read into this class, like the other data assets.
    static ApplicationConfig() => DataAssetFiles.Register<ApplicationConfig>(ResourceName);

    /// <summary>The loaded asset, loaded on first use; null when the resources hold none.</summary>
    public static ApplicationConfig? Instance
    {
        get
        {
            // A destroyed copy compares equal to null and is looked up again; a missing one only once.
            if (instance != null) return instance;
            if (lookedUp && instance is null) return null;
            lookedUp = true;
            instance = Resources.Exists(ResourceName) ? Resources.Load<ApplicationConfig>(ResourceName) : null;
            if (instance == null) Log.Error("ApplicationConfig asset is missing; using its initial values");
            return instance;
        }
    }

    // Without the asset the properties answer the initial values instead of failing.
    private static ApplicationConfig Config => Instance ?? (fallback ??= new ApplicationConfig { Name = ResourceName });

    public static string ApplicationName => Config.applicationName;

    /// <summary>The local server while <see cref="useLocalServer"/> is set; writing always sets <see cref="serverUrl"/>.</summary>
    public static string ServerUrl
    {
        get => Config.useLocalServer ? Config.localServer : Config.serverUrl;
        set => Config.serverUrl = value;
    }

    public static bool EnableDebug
    {
        get => Config.enableDebug;
        set => Config.enableDebug = value;
    }

    public static bool ShowTestResult
    {
        get => Config.showTestResult;
        set => Config.showTestResult = value;
    }

    public static string LocalServer => Config.localServer;
    public static string OfflineTitle => Config.offlineTitle;
    public static List<string> OfflineLessons => Config.offlineLessons;
    public static List<string> OfflineTests => Config.offlineTests;
    public static List<string> AllMenus => Config.allMenus;

    /// <summary>Forgets the loaded asset, so the next use loads it again.</summary>
    internal static void Reload()
    {
        instance = null;
        fallback = null;
        lookedUp = false;
    }
}
