/*
 * Resets the process-wide state that the foundation tests share: the log, the preference file and
 * the three table instances. xUnit builds a new instance for each test case, so the constructor
 * runs before each one and Dispose after it. The reset relies on tests running one at a time.
 */
using Kinfold.Engine;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;

namespace Kinfold.Tests.Foundation;

/// <summary>A fresh headless world, an empty preference file and no cached tables per test.</summary>
public abstract class FoundationTest : IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly string prefs = Path.Combine(Path.GetTempPath(), $"kinfold-foundation-{Guid.NewGuid():N}.txt");

    protected FoundationTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        Preferences.UseFile(prefs);
        Localization.SetInstance(null);
        FontLocalizer.SetInstance(null);
        GraphicThemeSet.SetInstance(null);
        // Comes last so that Errors and Infos leave out whatever the setup logged.
        Log.ClearRecent();
    }

    protected static string[] Errors() => Log.Recent().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();
    protected static string[] Infos() => Log.Recent().Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();

    /// <summary>A table in the default languages whose rows are key, Arabic, Urdu, Hindi, Filipino.</summary>
    protected static Localization UseTable(params string[][] rows)
    {
        var table = DataAsset.Create<Localization>("Localization");
        // Strings keeps the whole row, so index 0 holds the key again and Arabic starts at index
        // 1.
        foreach (var r in rows)
            table.Items.Add(new LocalizationItem { Key = r[0], Description = "test", Strings = r.ToList() });
        Localization.SetInstance(table);
        return table;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Localization.SetInstance(null);
        FontLocalizer.SetInstance(null);
        GraphicThemeSet.SetInstance(null);
        // Preferences let go of the file before it is deleted.
        Preferences.UseFile(null);
        try { File.Delete(prefs); } catch (IOException) { }
    }
}
