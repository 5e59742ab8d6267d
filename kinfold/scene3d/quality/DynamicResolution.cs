using Kinfold.Engine;

namespace Kinfold;

/// <summary>Where <see cref="DynamicResolution"/> reads the frame timings; tests give their own.</summary>
public interface IFrameTimingSource
{
    ulong CpuTimerFrequency { get; }
    ulong GpuTimerFrequency { get; }
    void Capture();
    /// <summary>Fills <paramref name="into"/> with the latest timings; how many it gave.</summary>
    uint GetLatest(uint count, FrameTiming[] into);
}

/// <summary>The engine's frame timings (unsupported here: both frequencies are 0).</summary>
public sealed class EngineFrameTimings : IFrameTimingSource
{
    public static readonly EngineFrameTimings Instance = new();
    public ulong CpuTimerFrequency => FrameTimingManager.GetCpuTimerFrequency();
    public ulong GpuTimerFrequency => FrameTimingManager.GetGpuTimerFrequency();
    public void Capture() => FrameTimingManager.CaptureFrameTimings();
    public uint GetLatest(uint count, FrameTiming[] into) => FrameTimingManager.GetLatestTimings(count, into);
}

/// <summary>
/// A frame-time governor: when the GPU takes longer than the target frame time allows it scales the
/// render buffers down at once, in proportion to the overrun, and after enough frames with room to
/// spare it scales them slowly back up. A device without frame timers turns it off for good.
/// </summary>
public class DynamicResolution : GameBehaviour
{
    public const uint ScaleRaiseCounterLimit = 360;
    public const uint ScaleRaiseCounterSmallIncrement = 3;
    public const uint ScaleRaiseCounterBigIncrement = 10;
    public const float HeadroomThreshold = 0.06f;
    public const float DeltaThreshold = 0.035f;
    public const float ScaleIncreaseBasis = 0.035f;
    public const float ScaleIncreaseSmallFactor = 0.25f;
    public const float ScaleIncreaseBigFactor = 1.0f;
    public const float ScaleHeadroomClampMin = 0.1f;
    public const float ScaleHeadroomClampMax = 0.5f;
    public const uint NumFrameTimings = 1;

    // Shared by every instance and kept over scenes.
    public static double DesiredFrameRate = 30;
    public static double DesiredFrameTime = 1000.0 / 30;
    public static float MinScaleFactor = 0.5f;
    public static float MaxScaleFactor = 1f;
    public static float CurrentScaleFactor = 1f;
    public static bool CanUpdate;
    public static bool SystemEnabled = true;
    public static bool PlatformSupported = true;

    /// <summary>Where the timings come from: the engine's unless a test sets its own.</summary>
    public static IFrameTimingSource Timings = EngineFrameTimings.Instance;

    public uint FrameCount;
    public FrameTiming[] FrameTimings = new FrameTiming[NumFrameTimings];
    public double GPUFrameTime;
    public double CPUFrameTime;
    public double GPUTimeDelta;
    public uint ScaleRaiseCounter;

    /// <summary>Back to the start of a run: for tests, which share one process.</summary>
    public static void ResetShared()
    {
        DesiredFrameRate = 30;
        DesiredFrameTime = 1000.0 / 30;
        MinScaleFactor = 0.5f;
        MaxScaleFactor = 1f;
        CurrentScaleFactor = 1f;
        CanUpdate = false;
        SystemEnabled = true;
        PlatformSupported = true;
        Timings = EngineFrameTimings.Instance;
    }

    protected override void Start()
    {
        if (Timings.CpuTimerFrequency == 0 || Timings.GpuTimerFrequency == 0)
        {
            PlatformSupported = false;
            SystemEnabled = false;
        }
        CanUpdate = true;
    }

    protected override void Update()
    {
        if (!SystemEnabled || !CanUpdate) return;
        // Only a fresh, usable timing decides: frames without one leave the scale alone.
        if (!DetermineResolution()) return;
        double t = DesiredFrameTime, h = t - GPUFrameTime, d = GPUTimeDelta;
        float scale;
        if (h < 0)
        {
            ScaleRaiseCounter = 0;
            scale = (float)(CurrentScaleFactor + h / t);
        }
        else if (d > h)
        {
            ScaleRaiseCounter = 0;
            scale = (float)(CurrentScaleFactor - d / t);
        }
        else
        {
            if (d < 0) ScaleRaiseCounter += ScaleRaiseCounterBigIncrement;
            else if (h > HeadroomThreshold * t && d < DeltaThreshold * t) ScaleRaiseCounter += ScaleRaiseCounterSmallIncrement;
            if (ScaleRaiseCounter < ScaleRaiseCounterLimit) return;
            ScaleRaiseCounter = 0;
            float r = MathEx.Clamp((float)(h / t), ScaleHeadroomClampMin, ScaleHeadroomClampMax);
            float factor = MathEx.LerpUnclamped(ScaleIncreaseSmallFactor, ScaleIncreaseBigFactor, (r - ScaleHeadroomClampMin) / (ScaleHeadroomClampMax - ScaleHeadroomClampMin));
            scale = CurrentScaleFactor + factor * ScaleIncreaseBasis;
        }
        CurrentScaleFactor = MathEx.Clamp01(scale);
        ResizeToCurrent();
    }

    /// <summary>Takes this frame's timing into the statistics; false when there is none to decide on.</summary>
    private bool DetermineResolution()
    {
        if (FrameCount == 0)
        {
            FrameCount = 1;
            return false;
        }
        Timings.Capture();
        if (Timings.GetLatest(NumFrameTimings, FrameTimings) == 0) return false;
        var timing = FrameTimings[0];
        if (timing.CpuTimeFrameComplete < timing.CpuTimePresentCalled) return false;
        if (GPUFrameTime != 0) GPUTimeDelta = timing.GpuFrameTime - GPUFrameTime;
        GPUFrameTime = timing.GpuFrameTime;
        CPUFrameTime = timing.CpuFrameTime;
        return true;
    }

    private static void ResizeToCurrent()
    {
        float f = MinScaleFactor + (MaxScaleFactor - MinScaleFactor) * CurrentScaleFactor;
        ScalableBufferManager.ResizeBuffers(f, f);
    }

    private static void ResetScale()
    {
        CurrentScaleFactor = 1f;
        ScalableBufferManager.ResizeBuffers(MaxScaleFactor, MaxScaleFactor);
    }

    public static void Enable() { if (PlatformSupported) SystemEnabled = true; }

    public static void Disable()
    {
        if (!PlatformSupported) return;
        SystemEnabled = false;
        ResetScale();
    }

    public static bool IsSupportedOnPlatform() => PlatformSupported;
    public static bool IsEnabled() => SystemEnabled;
    public static double GetTargetFramerate() => DesiredFrameRate;

    public static void SetTargetFramerate(double target)
    {
        DesiredFrameRate = target;
        DesiredFrameTime = 1000.0 / target;
        ResetScale();
    }

    public static void SetScaleFactors(float min, float max)
    {
        MinScaleFactor = min;
        MaxScaleFactor = max;
        ResetScale();
    }

    protected override void OnDestroy()
    {
        if (SystemEnabled) SetScaleFactors(0.5f, 1f);
    }
}
