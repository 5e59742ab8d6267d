using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kinfold.Bench;

/// <summary>
/// The first frame of the widget gallery in the real window, against a bare Raylib-cs window
/// program showing one cleared frame: each run is a fresh process from start to exit after its
/// first frame, the way the desktop tests run the app (scratch data and state folders). The
/// peak resident memory of each program is its own column. Needs an X server (Xvfb will do).
/// </summary>
[Config(typeof(Config))]
public class StartupBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1)
                .WithWarmupCount(2).WithIterationCount(12).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new PeakMemoryColumn(false), new PeakMemoryColumn(true));
        }
    }

    private string repo = "";
    private DirectoryInfo scratch = null!;

    [GlobalSetup(Target = nameof(BareWindow))]
    public void SetupBare() => Setup(nameof(BareWindow));

    [GlobalSetup(Target = nameof(UiGalleryFirstFrame))]
    public void SetupGallery() => Setup(nameof(UiGalleryFirstFrame));

    private void Setup(string benchmark)
    {
        repo = RepoRoot();
        scratch = Directory.CreateTempSubdirectory("kinfold-startup-");
        PeakMemoryColumn.Clear(benchmark);
    }

    [GlobalCleanup]
    public void Cleanup() => scratch.Delete(true);

    [Benchmark(Baseline = true)]
    public void BareWindow() => Run(nameof(BareWindow), Built("bench/BareWindow", "Kinfold.BareWindow.dll"), "--frames", "1");

    [Benchmark]
    public void UiGalleryFirstFrame() => Run(nameof(UiGalleryFirstFrame), Built("desktop", "Kinfold.Desktop.dll"),
        "--scene", "ui-gallery", "--frames", "1", "--data-dir", Path.Combine(scratch.FullName, "data"));

    private string Built(string project, string dll)
    {
        var path = Path.Combine(repo, project, "bin", "Release", "net10.0", dll);
        if (!File.Exists(path)) throw new FileNotFoundException("Build the solution in Release first", path);
        return path;
    }

    private void Run(string name, string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(scratch.FullName, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch.FullName, "config");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The high-water mark only grows, so the last reading before the process goes is its peak.
        long peakKb = 0;
        var status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            peakKb = Math.Max(peakKb, HighWaterKb(status));
            Thread.Sleep(1);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} exited with {p.ExitCode}: {stdout.Result} {stderr.Result}");
        PeakMemoryColumn.Record(name, peakKb);
    }

    private static long HighWaterKb(string statusFile)
    {
        try
        {
            foreach (var line in File.ReadLines(statusFile))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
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

/// <summary>The median peak resident memory of a start-up benchmark's runs, or its ratio to the baseline's.</summary>
internal sealed class PeakMemoryColumn(bool ratio) : IColumn
{
    // The benchmarks run in a child process; the figures come back through a scratch file.
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "kinfold-bench-peak-memory");

    public static void Clear(string benchmark)
    {
        Directory.CreateDirectory(Folder);
        File.Delete(Path.Combine(Folder, benchmark + ".txt"));
    }

    public static void Record(string benchmark, long kb)
    {
        if (kb > 0) File.AppendAllText(Path.Combine(Folder, benchmark + ".txt"), kb + "\n");
    }

    private static double? MedianMiB(string benchmark)
    {
        var file = Path.Combine(Folder, benchmark + ".txt");
        if (!File.Exists(file)) return null;
        var kb = File.ReadAllLines(file).Where(l => l.Length > 0).Select(long.Parse).Order().ToArray();
        return kb.Length == 0 ? null : kb[kb.Length / 2] / 1024.0;
    }

    public string Id => ratio ? "PeakMemoryRatio" : "PeakMemory";
    public string ColumnName => ratio ? "Peak memory ratio" : "Peak memory";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => ratio ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => ratio ? "Peak resident memory over the baseline's" : "Median peak resident memory of the program (MiB)";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var mine = MedianMiB(benchmarkCase.Descriptor.WorkloadMethod.Name);
        if (mine == null) return "?";
        if (!ratio) return $"{mine:F1} MiB";
        var baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Baseline);
        var anchor = baseline == null ? null : MedianMiB(baseline.Descriptor.WorkloadMethod.Name);
        return anchor is > 0 ? $"{mine / anchor:F2}" : "?";
    }
}
