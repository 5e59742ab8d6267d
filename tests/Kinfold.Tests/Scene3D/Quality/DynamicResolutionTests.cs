/*
 * Feeds the resolution governor hand-made GPU timings and checks the scale it chooses and the
 * buffer size that follows from it. A test calls Governor to plug in the timing source and run one
 * priming frame, queues its timings, then steps the host once per queued entry. Scale and buffers
 * are different numbers: the scale runs from 0 to 1 and is mapped onto the range between the
 * smallest and the largest buffer factor. The governor's values are static, so the base class
 * resets them around each test.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Quality;

public sealed class DynamicResolutionTests : QualityTest
{
    /// <summary>Timings a test hands over one frame at a time; a frame with none queued gets none.</summary>
    private sealed class Timings : IFrameTimingSource
    {
        /// <summary>
        /// A queued null uses up one frame without a timing, so gaps can be placed between real
        /// entries.
        /// </summary>
        public readonly Queue<FrameTiming?> Next = new();
        public ulong CpuTimerFrequency { get; init; } = 1_000_000;
        public ulong GpuTimerFrequency { get; init; } = 1_000_000;
        public int Captures;
        public void Capture() => Captures++;

        public uint GetLatest(uint count, FrameTiming[] into)
        {
            if (!Next.TryDequeue(out var t) || t is not { } timing) return 0;
            into[0] = timing;
            return 1;
        }

        public void Gpu(double ms, int frames = 1, bool usable = true)
        {
            // A timing counts as usable when the frame completed after present was called: 20 is
            // later than 10, while 5 is earlier and gets the entry ignored.
            for (int i = 0; i < frames; i++)
                Next.Enqueue(new FrameTiming { CpuTimePresentCalled = 10, CpuTimeFrameComplete = usable ? 20UL : 5UL, GpuFrameTime = ms, CpuFrameTime = ms });
        }

        public void None(int frames = 1) { for (int i = 0; i < frames; i++) Next.Enqueue(null); }
    }

    private readonly Timings timings = new();

    private DynamicResolution Governor()
    {
        // The source is static and is set before the component exists, so the governor's first
        // frame already finds these timer frequencies.
        DynamicResolution.Timings = timings;
        var g = new GameObject("Governor").AddComponent<DynamicResolution>();
        // The first frame primes the statistics.
        Host.Step();
        return g;
    }

    private static float Buffers => ScalableBufferManager.WidthScaleFactor;

    [Fact]
    public void A_40_ms_frame_drops_the_scale_by_its_overrun_in_that_frame()
    {
        Governor();
        timings.Gpu(40);
        Host.Step();
        // The target is 1000 / 30 = 33.33 ms, so the overrun is 6.67 ms, a fifth of the target,
        // and the scale falls from 1 to 0.8. The buffers land at 0.5 + 0.8 * 0.5 = 0.9.
        Assert.Equal(0.8f, DynamicResolution.CurrentScaleFactor, 4);
        Assert.Equal(0.9f, Buffers, 4);
        Assert.Equal(0.9f, ScalableBufferManager.HeightScaleFactor, 4);
    }

    [Fact]
    public void Stable_20_ms_frames_raise_the_scale_once_after_120_of_them()
    {
        var g = Governor();
        DynamicResolution.CurrentScaleFactor = 0.8f;
        timings.Gpu(20, 119);
        Host.Step(119);
        Assert.Equal(0.8f, DynamicResolution.CurrentScaleFactor);
        // Each steady frame adds 3, so 119 of them give 357. The next one brings 360, which
        // triggers the raise and sets the counter back to 0.
        Assert.Equal(357u, g.ScaleRaiseCounter);
        timings.Gpu(20);
        Host.Step();
        Assert.Equal(0.8f + (0.25f + 0.75f * 0.75f) * 0.035f, DynamicResolution.CurrentScaleFactor, 4);
        Assert.Equal(0u, g.ScaleRaiseCounter);
    }

    [Fact]
    public void Falling_gpu_time_gathers_evidence_faster()
    {
        var g = Governor();
        DynamicResolution.CurrentScaleFactor = 0.5f;
        timings.Gpu(20);
        Host.Step();
        for (int i = 0; i < 35; i++) { timings.Gpu(19.9 - i * 0.1); Host.Step(); }
        // The first frame adds 3 and each falling one 10, which makes 353, still short of 360. The
        // 16 ms frame continues the fall and passes it.
        Assert.Equal(3u + 35 * 10, g.ScaleRaiseCounter);
        timings.Gpu(16);
        Host.Step();
        Assert.True(DynamicResolution.CurrentScaleFactor > 0.5f);
    }

    [Fact]
    public void A_jump_beyond_the_headroom_drops_the_scale_by_the_jump()
    {
        Governor();
        DynamicResolution.CurrentScaleFactor = 0.9f;
        timings.Gpu(20);
        // 32 ms is still under the 33.33 ms target, so the jump alone lowers the scale, by 0.36 to
        // 0.54.
        timings.Gpu(32);
        Host.Step(2);
        // Headroom 1.33 ms, jump 12 ms.
        Assert.Equal(0.9f - 12f / (1000f / 30f), DynamicResolution.CurrentScaleFactor, 4);
    }

    /// <summary>The scale stays within 0 and 1, the buffers within half and full size.</summary>
    [Theory]
    [InlineData(500.0, 0f, 0.5f)]
    [InlineData(1.0, 1f, 1f)]
    public void The_scale_is_clamped(double gpuMs, float scale, float buffers)
    {
        Governor();
        // The 1 ms case starts at the top already, so its 400 fast frames must not push the scale
        // beyond 1.
        timings.Gpu(gpuMs, 400);
        Host.Step(400);
        Assert.Equal(scale, DynamicResolution.CurrentScaleFactor);
        Assert.Equal(buffers, Buffers, 4);
    }

    [Fact]
    public void Frames_without_a_usable_timing_change_nothing()
    {
        var g = Governor();
        timings.Gpu(40);
        Host.Step();
        timings.None(5);
        timings.Gpu(70, 3, usable: false);
        Host.Step(8);
        Assert.Equal(0.8f, DynamicResolution.CurrentScaleFactor, 4);
        Assert.Equal(0.9f, Buffers, 4);
        Assert.Equal(40, g.GPUFrameTime);
        // Ten steps have run, counting the one in Governor, and nine captured: the priming frame
        // takes no timing.
        Assert.Equal(9, timings.Captures);
    }

    [Fact]
    public void Unsupported_timers_turn_the_governor_off_for_good()
    {
        // The engine's own timings here: both frequencies are 0.
        ScalableBufferManager.ResizeBuffers(0.7f, 0.7f);
        new GameObject("Governor").AddComponent<DynamicResolution>();
        Host.Step(3);
        Assert.False(DynamicResolution.IsSupportedOnPlatform());
        Assert.False(DynamicResolution.IsEnabled());
        Assert.True(DynamicResolution.CanUpdate);
        DynamicResolution.Enable();
        Assert.False(DynamicResolution.IsEnabled());
        DynamicResolution.Disable();
        Host.Step(3);
        // Still the 0.7 set by hand, so neither the frames nor Disable resized the buffers.
        Assert.Equal(0.7f, Buffers, 4);
    }

    [Fact]
    public void The_controls_reset_the_scale_and_a_destroyed_governor_leaves_full_size()
    {
        var g = Governor();
        timings.Gpu(40);
        Host.Step();
        DynamicResolution.SetTargetFramerate(60);
        Assert.Equal(1000.0 / 60, DynamicResolution.DesiredFrameTime, 6);
        Assert.Equal(60, DynamicResolution.GetTargetFramerate());
        Assert.Equal(1f, DynamicResolution.CurrentScaleFactor);
        DynamicResolution.SetScaleFactors(0.3f, 0.8f);
        // The scale is back at 1, which maps to the upper factor, so the buffers take the new
        // maximum without a step.
        Assert.Equal(0.8f, Buffers, 4);
        EngineObject.DestroyImmediate(g.GameObject);
        Assert.Equal((0.5f, 1f), (DynamicResolution.MinScaleFactor, DynamicResolution.MaxScaleFactor));
        Assert.Equal(1f, Buffers);
    }
}
