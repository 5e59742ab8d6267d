using OrvaStandardExt.Localize;
using OrvaStandardExt.Utiles;

namespace Kinfold.Desktop;

/// <summary>
/// First uses that cost a game scene's start on the main thread and are safe on any thread, made
/// on workers while the window opens: the system's crypto library, which the player id's digest
/// loads in the profile's start (about 15 ms), and the table of display texts (the largest data
/// asset, read by every game scene's build).
/// </summary>
public static class StartupWarmup
{
    private static bool started;

    /// <summary>Starts them; returns at once (setting them up is itself done on the worker).</summary>
    public static void Start()
    {
        started = true;
        Task.Run(() =>
        {
            System.Security.Cryptography.MD5.HashData(ReadOnlySpan<byte>.Empty);
            return DataAssetFiles.ReadAhead<Localization>(Localization.DATA_NAME);
        });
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
