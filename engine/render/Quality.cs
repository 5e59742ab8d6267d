namespace Kinfold.Engine;

/// <summary>
/// Quality levels 0 (lowest) to 3. Each level sets anti-aliasing (applied when the window is
/// made), shadows, the share of particles emitted and the render-buffer scale.
/// </summary>
public static class QualitySettings
{
    public static readonly string[] Names = { "Low", "Medium", "High", "Ultra" };
    private static readonly (int aa, bool shadows, float particles, float scale)[] levels =
    {
        (0, false, 0.25f, 0.75f),
        (2, false, 0.5f, 1f),
        (4, true, 1f, 1f),
        (4, true, 1f, 1f),
    };

    private static int level = 2;

    public static event Action<int>? LevelChanged;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, levels.Length - 1);
        if (clamped != index) Log.Warning($"Quality level {index} does not exist; using {clamped}");
        if (clamped == level) return;
        level = clamped;
        ScalableBufferManager.ResizeBuffers(levels[level].scale, levels[level].scale);
        LevelChanged?.Invoke(level);
    }

    public static int AntiAliasing => levels[level].aa;
    public static bool Shadows => levels[level].shadows;
    /// <summary>Share of each particle system's maximum that may be alive.</summary>
    public static float ParticleFactor => levels[level].particles;

    internal static void Reset() { level = 2; ScalableBufferManager.ResizeBuffers(1f, 1f); }
}

/// <summary>The render-buffer scale; kept and reported, the window is drawn at full size.</summary>
public static class ScalableBufferManager
{
    public static float WidthScaleFactor { get; private set; } = 1f;
    public static float HeightScaleFactor { get; private set; } = 1f;

    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        WidthScaleFactor = MathEx.Clamp(widthScale, 0.1f, 1f);
        HeightScaleFactor = MathEx.Clamp(heightScale, 0.1f, 1f);
    }
}

/// <summary>One frame's timing as a platform reports it: CPU time stamps and frame times in milliseconds.</summary>
public struct FrameTiming
{
    public ulong CpuTimePresentCalled;
    public ulong CpuTimeFrameComplete;
    public double CpuFrameTime;
    public double GpuFrameTime;
}

/// <summary>
/// Frame timings: raylib measures no GPU time, so both timer frequencies are 0 (unsupported),
/// capture does nothing and no timings are returned; callers fall back to their defaults.
/// </summary>
public static class FrameTimingManager
{
    public static bool IsSupported => false;
    public static ulong GetCpuTimerFrequency() => 0;
    public static ulong GetGpuTimerFrequency() => 0;
    public static void CaptureFrameTimings() { }
    /// <summary>Always 0: no timings are available.</summary>
    public static uint GetLatestTimings(uint count, FrameTiming[] into) => 0;
}
