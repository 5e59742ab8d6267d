namespace Kinfold.Engine;

/// <summary>Frame time. Scaled values follow <see cref="TimeScale"/>; unscaled and real ones do not.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float timeScale = 1f;
    private static float deltaTime, unscaledDeltaTime;
    private static double elapsed, unscaledElapsed, realtime, fixedElapsed;
    private static double fixedAccumulator;

    /// <summary>Scaled seconds since the last frame; inside FixedUpdate, the fixed step.</summary>
    public static float DeltaTime => InFixedTimeStep ? FixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    /// <summary>Scaled seconds since start (the game clock).</summary>
    public static float Elapsed => InFixedTimeStep ? (float)fixedElapsed : (float)elapsed;
    public static float UnscaledElapsed => (float)unscaledElapsed;
    public static float FixedElapsed => (float)fixedElapsed;
    /// <summary>Real seconds since start, advancing even while the game is paused or scaled to 0.</summary>
    public static float RealtimeSinceStartup => (float)realtime;
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Longest scaled step one frame may take, so a stall does not explode the simulation.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; private set; }
    public static bool InFixedTimeStep { get; private set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    internal static double ElapsedPrecise => elapsed;
    internal static double RealtimeSinceStartupPrecise => realtime;

    internal static void Reset()
    {
        timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        elapsed = unscaledElapsed = realtime = fixedElapsed = fixedAccumulator = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedTimeStep = false;
    }

    /// <summary>Starts a frame: advances the clocks and returns how many fixed steps it holds.</summary>
    internal static int BeginFrame(float unscaledDt, double realNow)
    {
        FrameCount++;
        unscaledDeltaTime = Math.Max(0, unscaledDt);
        deltaTime = Math.Min(unscaledDeltaTime, MaximumDeltaTime) * timeScale;
        elapsed += deltaTime;
        unscaledElapsed += unscaledDeltaTime;
        realtime = Math.Max(realtime, realNow);
        fixedAccumulator += deltaTime;
        int steps = 0;
        // The epsilon keeps 0.02 s frames at exactly one step despite rounding.
        while (fixedAccumulator + 1e-9 >= FixedDeltaTime && FixedDeltaTime > 0)
        {
            fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal static void EnterFixedStep()
    {
        fixedElapsed += FixedDeltaTime;
        InFixedTimeStep = true;
    }

    internal static void ExitFixedStep() => InFixedTimeStep = false;
}
