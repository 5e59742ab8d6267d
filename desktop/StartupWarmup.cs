using OrvaStandardExt.Localize;
using OrvaStandardExt.Utiles;

namespace Kinfold.Desktop;

/// <summary>
/// First uses that cost a game scene's start on the main thread and are safe on any thread, made
/// on workers while the window opens: the table of display texts (the largest data asset, read by
/// every game scene's build).
/// </summary>
public static class StartupWarmup
{
    private static bool started;

    /// <summary>Starts them; returns at once (setting them up is itself done on the worker).</summary>
    public static void Start()
    {
        started = true;
        Task.Run(() => DataAssetFiles.ReadAhead<Localization>(Localization.DATA_NAME));
    }

    /// <summary>
    /// After the first frame: lets go of what was read ahead and not taken. A start that made none
    /// (a demo scene) leaves the data assets' reader unloaded, as it was.
    /// </summary>
    public static void End()
    {
        if (started) DataAssetFiles.EndReadAhead();
    }
}
