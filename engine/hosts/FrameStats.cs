using System.Diagnostics;
using System.Globalization;

namespace Kinfold.Engine;

/// <summary>
/// Figures of a window run for the benchmarks, asked for with KINFOLD_FRAME_STATS=FILE: over the
/// second half of the frames (the first half settles the scene), the bytes allocated on the game
/// thread in each frame and by all threads in all, and the CPU time of the whole process and the
/// wall time. Written at exit as "key value" lines; nothing is allocated while frames are counted.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "KINFOLD_FRAME_STATS";

    private readonly string path;
    private readonly int firstMeasured;
    private readonly long[] frameBytes;
    private int measured;
    private long frameStart, allStart;
    private TimeSpan cpuStart;
    private long wallStart;

    private FrameStats(string path, int frames)
    {
        this.path = path;
        firstMeasured = frames / 2;
        frameBytes = new long[frames - firstMeasured];
    }

    /// <summary>The recorder the environment asks for, or null; it needs a frame limit to know its halves.</summary>
    public static FrameStats? FromEnvironment(int maxFrames)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        if (maxFrames < 2)
        {
            Log.Warning($"{Variable} needs a run of at least two frames (--frames); no figures are kept");
            return null;
        }
        return new FrameStats(path, maxFrames);
    }

    /// <summary>Called as frame <paramref name="index"/> (from 0) begins.</summary>
    public void BeginFrame(int index)
    {
        if (index == firstMeasured)
        {
            cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            wallStart = Stopwatch.GetTimestamp();
            allStart = GC.GetTotalAllocatedBytes(true);
        }
        if (index >= firstMeasured) frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame(int index)
    {
        if (index < firstMeasured || measured >= frameBytes.Length) return;
        frameBytes[measured++] = GC.GetAllocatedBytesForCurrentThread() - frameStart;
    }

    public const string FirstFrameVariable = "KINFOLD_FIRST_FRAME";

    /// <summary>
    /// With KINFOLD_FIRST_FRAME=FILE, writes the monotonic clock's reading (Stopwatch ticks, one
    /// clock for every process on the machine) as the first frame has been handed to the screen,
    /// so a benchmark can time start to first frame apart from what the program does after it.
    /// </summary>
    public static void NoteFirstFrame()
    {
        long now = Stopwatch.GetTimestamp();
        var path = Environment.GetEnvironmentVariable(FirstFrameVariable);
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            File.WriteAllText(path, now.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The first frame's time could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Writes the figures once the last frame has ended.</summary>
    public void Write()
    {
        if (measured == 0) return;
        long all = GC.GetTotalAllocatedBytes(true) - allStart;
        double wallMs = Stopwatch.GetElapsedTime(wallStart).TotalMilliseconds;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
        var sorted = frameBytes.AsSpan(0, measured).ToArray();
        Array.Sort(sorted);
        var c = CultureInfo.InvariantCulture;
        try
        {
            File.WriteAllLines(path, new[]
            {
                "frames " + measured.ToString(c),
                "frame_bytes_median " + sorted[measured / 2].ToString(c),
                "frame_bytes_max " + sorted[^1].ToString(c),
                "all_threads_bytes_per_frame " + (all / measured).ToString(c),
                "cpu_ms_per_frame " + (cpuMs / measured).ToString("F3", c),
                "wall_ms_per_frame " + (wallMs / measured).ToString("F3", c),
                "peak_kib " + (Process.GetCurrentProcess().PeakWorkingSet64 / 1024).ToString(c),
                "draw_calls " + RenderSystem.LastDrawCalls.ToString(c),
                "triangles " + RenderSystem.LastTriangles.ToString(c),
                "texture_cameras " + RenderSystem.LastTextureCameras.ToString(c),
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Frame figures could not be written to {path}: {e.Message}");
        }
    }
}
