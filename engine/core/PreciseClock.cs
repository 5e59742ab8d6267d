namespace Kinfold.Engine;

/// <summary>
/// The frame clocks in double precision, for code that counts its own steps over a long run
/// (a float second count loses milliseconds after a few hours).
/// </summary>
public static class PreciseClock
{
    /// <summary>Real seconds since start, as <see cref="Time.RealtimeSinceStartup"/>.</summary>
    public static double Realtime => Time.RealtimeSinceStartupPrecise;

    /// <summary>Scaled game seconds since start, as <see cref="Time.Elapsed"/> outside fixed steps.</summary>
    public static double GameTime => Time.ElapsedPrecise;
}
