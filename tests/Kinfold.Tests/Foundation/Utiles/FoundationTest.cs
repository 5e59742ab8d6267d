using Kinfold.Engine;

namespace Kinfold.Tests.Foundation.Utiles;

/// <summary>A fresh headless world per test, at 60 frames per second, with the log kept for asserts.</summary>
public abstract class FoundationTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected FoundationTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(1f / 60f);
        Host.Start();
        Log.ClearRecent();
    }

    protected static string[] Errors() =>
        Log.Recent().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    public virtual void Dispose()
    {
        Time.TimeScale = 1f;
        Host.Dispose();
    }
}
