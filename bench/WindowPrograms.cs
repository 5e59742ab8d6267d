using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kinfold.Bench;

/// <summary>Base of the benchmarks that run window programs: each benchmark starts its figures afresh, in a scratch folder of its own.</summary>
public abstract class WindowProgramBenchmarks
{
    private protected WindowPrograms programs = null!;

    /// <summary>One run of the program an iteration, in this process: the work is the child program's,
    /// so there is no generated project to build (slow on a busy machine).</summary>
    private protected static Job ProgramJob(int warmups, int iterations)
        => Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1)
            .WithWarmupCount(warmups).WithIterationCount(iterations).WithInvocationCount(1).WithUnrollFactor(1)
            .WithToolchain(new InProcessEmitToolchain(TimeSpan.FromHours(1), logOutput: false));

    private protected void Setup(string benchmark)
    {
        programs = new WindowPrograms();
        FigureColumn.Clear(benchmark);
        FigureColumn.Clear(benchmark + FigureColumn.AnchorSuffix);
    }

    /// <summary>
    /// One run of the game and, right after it, one of its anchor (the bare program, asked with
    /// <paramref name="anchorArgs"/> from the game's own figures): each figure's ratio is kept per
    /// pair, so a load that changes between rounds falls on both sides of a ratio alike.
    /// </summary>
    private protected void Pair(string benchmark, bool frameStats, string[] gameArgs, Func<IReadOnlyDictionary<string, double>, string[]> anchorArgs)
    {
        var game = programs.Run(benchmark, programs.Desktop, frameStats, gameArgs);
        var anchor = programs.Run(benchmark + FigureColumn.AnchorSuffix, programs.Bare, frameStats, anchorArgs(game));
        foreach (var (figure, value) in game)
            if (anchor.TryGetValue(figure, out var under) && under > 0) FigureColumn.Record(benchmark, figure + FigureColumn.RatioSuffix, value / under);
    }

    [GlobalCleanup]
    public void Cleanup() => programs.Delete();
}

/// <summary>
/// Runs the built desktop game or the bare Raylib-cs program as a process of its own, the way the
/// desktop tests run the app (scratch data and state folders), and keeps its peak resident memory
/// and, when it wrote them, its frame figures for the columns. Needs an X server (Xvfb will do).
/// </summary>
internal sealed class WindowPrograms
{
    public const string FrameStatsVariable = "KINFOLD_FRAME_STATS";
    public const string FirstFrameVariable = "KINFOLD_FIRST_FRAME";

    private readonly string repo = RepoRoot();
    private readonly DirectoryInfo scratch = Directory.CreateTempSubdirectory("kinfold-window-bench-");

    public string Desktop => Built("desktop", "Kinfold.Desktop.dll");
    public string Bare => Built("bench/BareWindow", "Kinfold.BareWindow.dll");
    public string DataDir => Path.Combine(scratch.FullName, "data");

    public void Delete() => scratch.Delete(true);

    private string Built(string project, string dll)
    {
        var path = Path.Combine(repo, project, "bin", "Release", "net10.0", dll);
        if (!File.Exists(path)) throw new FileNotFoundException("Build the solution in Release first", path);
        return path;
    }

    /// <summary>With it set, <see cref="Run"/> keeps the program's /proc smaps at its highest resident size in <see cref="PeakMaps"/>.</summary>
    public bool KeepMaps { get; init; }

    /// <summary>The smaps of the last run at its highest resident size (with <see cref="KeepMaps"/>).</summary>
    public string? PeakMaps { get; private set; }

    /// <summary>With it set, <see cref="Run"/> hands it the program's smaps every <see cref="SampleInterval"/> (milliseconds since its start, the text, its high-water mark in KiB so far).</summary>
    public Action<long, string, long>? SampleMaps { get; set; }

    /// <summary>Called about every 50 ms while the program runs, with its process: what plays it as a player would.</summary>
    public Action<Process>? Drive { get; set; }

    private static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Runs the program to its exit and records its figures under <paramref name="benchmark"/>; with
    /// <paramref name="frameStats"/> its frame figures are among them. Returns them.
    /// </summary>
    public Dictionary<string, double> Run(string benchmark, string dll, bool frameStats, params string[] args)
    {
        PeakMaps = null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(scratch.FullName, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch.FullName, "config");
        // Kept from run to run, as a player's is: the start-up profiles of the warm-up runs serve the measured ones.
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(scratch.FullName, "cache");
        // The game hosts its own server (and its database) unless one of the user's serves its
        // socket: a runtime folder of its own makes every run host one, whatever else runs on the
        // machine, and keeps that database out of the user's folders.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(scratch.FullName, "xdg-data");
        psi.Environment["XDG_RUNTIME_DIR"] = Directory.CreateTempSubdirectory("kr-").FullName;
        psi.Environment.Remove(Kinfold.ConfigFile.ServerOverrideVariable);
        var stats = Path.Combine(scratch.FullName, "frames.txt");
        File.Delete(stats);
        if (frameStats) psi.Environment[FrameStatsVariable] = stats;
        else psi.Environment.Remove(FrameStatsVariable);
        // Both programs note the monotonic clock as their first frame is on the screen: start to
        // first frame, apart from what a program does after it (quitting, its exit).
        var firstFrame = Path.Combine(scratch.FullName, "first-frame.txt");
        File.Delete(firstFrame);
        psi.Environment[FirstFrameVariable] = firstFrame;
        long started = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The high-water mark only grows, so the last reading before the process goes is its peak.
        long peakKb = 0;
        var status = $"/proc/{p.Id}/status";
        long mappedKb = 0, sampled = -SampleInterval.Ticks;
        long driven = 0;
        while (!p.HasExited)
        {
            if (Drive != null && Stopwatch.GetElapsedTime(started).TotalMilliseconds - driven >= 50)
            {
                driven = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                Drive(p);
            }
            if (SampleMaps != null && Stopwatch.GetElapsedTime(started).Ticks - sampled >= SampleInterval.Ticks)
            {
                sampled = Stopwatch.GetElapsedTime(started).Ticks;
                try { SampleMaps((long)Stopwatch.GetElapsedTime(started).TotalMilliseconds, File.ReadAllText($"/proc/{p.Id}/smaps"), HighWaterKb(status)); }
                catch (IOException) { }
            }
            peakKb = Math.Max(peakKb, HighWaterKb(status));
            // A new high by half a MiB: the maps are read again (reading them takes a while).
            if (KeepMaps && peakKb > mappedKb + 512 && StatusKb(status, "VmRSS:") is var rss && rss > mappedKb + 512)
            {
                try { PeakMaps = File.ReadAllText($"/proc/{p.Id}/smaps"); mappedKb = rss; }
                catch (IOException) { }
            }
            Thread.Sleep(1);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{benchmark} exited with {p.ExitCode}: {stdout.Result} {stderr.Result}");
        var figures = new Dictionary<string, double>(StringComparer.Ordinal) { [FigureColumn.PeakMemory] = peakKb / 1024.0 };
        if (File.Exists(firstFrame) && long.TryParse(File.ReadAllText(firstFrame), NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown))
            figures[FigureColumn.FirstFrame] = Stopwatch.GetElapsedTime(started, shown).TotalMilliseconds;
        if (frameStats)
        {
            if (!File.Exists(stats)) throw new InvalidOperationException($"{benchmark} wrote no frame figures");
            foreach (var line in File.ReadAllLines(stats))
            {
                var parts = line.Split(' ', 2);
                if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    figures[parts[0]] = v;
            }
        }
        foreach (var (figure, value) in figures) FigureColumn.Record(benchmark, figure, value);
        return figures;
    }

    /// <summary>The bare program's arguments for drawing what the game's run drew in its last frame (its frame figures).</summary>
    public static string[] GameLike(IReadOnlyDictionary<string, double> game, int frames)
    {
        string Count(string figure) => game.TryGetValue(figure, out var v)
            ? ((long)v).ToString(CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"the game's run wrote no {figure}");
        return ["--game-like", Count("draw_calls"), Count("triangles"), Count("texture_cameras"), "--frames", frames.ToString(CultureInfo.InvariantCulture)];
    }


    private static long HighWaterKb(string statusFile) => StatusKb(statusFile, "VmHWM:");

    private static long StatusKb(string statusFile, string key)
    {
        try
        {
            foreach (var line in File.ReadLines(statusFile))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim());
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kinfold.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Kinfold.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// The median over a window benchmark's runs of one figure its programs reported (peak memory, a
/// frame figure, a pair's ratio), of the game's runs or, with <see cref="AnchorSuffix"/>, of its
/// anchor's; with <paramref name="ratio"/>, that median over the median of the summary's baseline.
/// </summary>
internal sealed class FigureColumn(string figure, string heading, string format, bool ratio = false, string of = "") : IColumn
{
    public const string PeakMemory = "peak_mib";
    public const string FirstFrame = "first_frame_ms";
    /// <summary>Added to a benchmark's name for its anchor's runs.</summary>
    public const string AnchorSuffix = "-anchor";
    /// <summary>Added to a figure's name for its ratio over the anchor's, one a pair.</summary>
    public const string RatioSuffix = "_ratio";

    // The benchmarks may run in a child process; the figures come back through a scratch folder,
    // one for each run of the bench program (its children inherit its name), so that another run
    // on the same machine neither clears these figures nor mixes its own in.
    private const string FolderVariable = "KINFOLD_BENCH_FIGURES";
    private static readonly string Folder = Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } named ? named : NewFolder();

    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kinfold-bench-figures-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable(FolderVariable, folder);
        // The run that named it clears it away once its children have reported.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return folder;
    }

    private static string FileOf(string benchmark, string figure) => Path.Combine(Folder, benchmark + "." + figure + ".txt");

    /// <summary>Forgets what earlier runs of a benchmark recorded.</summary>
    public static void Clear(string benchmark)
    {
        Directory.CreateDirectory(Folder);
        foreach (var f in Directory.GetFiles(Folder, benchmark + ".*.txt")) File.Delete(f);
    }

    public static void Record(string benchmark, string figure, double value)
    {
        Directory.CreateDirectory(Folder);
        File.AppendAllText(FileOf(benchmark, figure), value.ToString("R", CultureInfo.InvariantCulture) + "\n");
    }

    /// <summary>The median and the range of what was recorded, or null.</summary>
    public static (double median, double min, double max)? Of(string benchmark, string figure)
    {
        var file = FileOf(benchmark, figure);
        if (!File.Exists(file)) return null;
        var values = File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).Order().ToArray();
        return values.Length == 0 ? null : (values[values.Length / 2], values[0], values[^1]);
    }

    public string Id => figure + of + (ratio ? "Ratio" : "");
    public string ColumnName => heading;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => ratio ? $"{figure} over the baseline's" : $"median {figure} of the {(of.Length == 0 ? "program's" : "anchor's")} runs";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (Of(benchmarkCase.Descriptor.WorkloadMethod.Name + of, figure) is not var (median, min, max)) return "?";
        var c = CultureInfo.InvariantCulture;
        if (ratio)
        {
            var baseline = summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.Baseline);
            var anchor = baseline == null ? null : Of(baseline.Descriptor.WorkloadMethod.Name, figure);
            return anchor is var (under, _, _) && under > 0 ? (median / under).ToString("F2", c) : "?";
        }
        return figure.EndsWith(RatioSuffix, StringComparison.Ordinal)
            ? $"{median.ToString(format, c)} ({min.ToString(format, c)}-{max.ToString(format, c)})"
            : median.ToString(format, c);
    }
}
