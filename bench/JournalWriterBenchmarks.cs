using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// One pass of the journal writer over 10,000 queued records with the log file open, against a raw
/// append of the same bytes, one unbuffered write per record and one sync per pass, as the writer does.
/// Times are per record.
/// </summary>
[MemoryDiagnoser]
public class JournalWriterBenchmarks
{
    private const int Records = 10_000;
    private ScratchProfile scratch = null!;
    private BuyProductAction[] records = null!;
    private byte[][] bytes = null!;
    private string journal = null!;
    private string rawFile = null!;

    [GlobalSetup]
    public void Setup()
    {
        scratch = ScratchProfile.ForFlushes();
        journal = Path.Combine(scratch.Root, "pass.actions");
        rawFile = Path.Combine(scratch.Root, "raw.actions");
        records = new BuyProductAction[Records];
        bytes = new byte[Records][];
        for (int i = 0; i < Records; i++)
        {
            records[i] = new BuyProductAction { ClientDate = ProfileAction.UnixTimeNow, id = "avatar_" + i };
            using var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms)) records[i].Write(w);
            bytes[i] = ms.ToArray();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scratch.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Records)]
    public void RawAppend()
    {
        using (var fs = new FileStream(rawFile, FileMode.Append, FileAccess.Write, FileShare.Read, 1))
        {
            foreach (var b in bytes) fs.Write(b);
            fs.Flush(true);
        }
        File.Delete(rawFile);
    }

    /// <summary>The same without the sync, for what the sync costs.</summary>
    [Benchmark(OperationsPerInvoke = Records)]
    public void RawAppendUnsynced()
    {
        using (var fs = new FileStream(rawFile, FileMode.Append, FileAccess.Write, FileShare.Read, 1))
            foreach (var b in bytes) fs.Write(b);
        File.Delete(rawFile);
    }

    [Benchmark(OperationsPerInvoke = Records)]
    public void WriterPass()
    {
        foreach (var r in records) Profile.Add(r);
        Profile.Flush(journal);
        File.Delete(journal);
    }
}

/// <summary>
/// The longest a <c>Profile.Add</c> on the game thread waits while another thread flushes 10,000
/// queued records with the log file open: read from the "Longest Add" column. Run it alone with
/// <c>dotnet run -c Release --project bench -- probe-add-wait</c> to see each pass and its collections.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AddWaitConfig))]
public class JournalAddWaitBenchmarks
{
    private const int Records = 10_000;
    internal static readonly string ResultFile = Path.Combine(Path.GetTempPath(), "kinfold-bench-add-wait.txt");

    private ScratchProfile scratch = null!;
    private BuyProductAction[] records = null!;
    private readonly BuyProductAction probe = new() { id = "probe" };
    private string journal = null!;
    private readonly List<double> longest = [];

    [GlobalSetup]
    public void Setup()
    {
        scratch = ScratchProfile.ForFlushes();
        journal = Path.Combine(scratch.Root, "wait.actions");
        records = Enumerable.Range(0, Records).Select(i => new BuyProductAction { ClientDate = i, id = "avatar_" + i }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scratch.Dispose();
        // The first invocations include the jit and the pilot's warm-up.
        var settled = longest.Skip(Math.Min(5, longest.Count / 2)).ToList();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        settled.Sort();
        File.WriteAllText(ResultFile, settled.Count == 0 ? "" : string.Create(inv, $"{settled[settled.Count / 2]:0.0} / {settled[^1]:0.0}"));
    }

    /// <summary>Queues 10,000 records, flushes them on another thread and adds records meanwhile.</summary>
    [Benchmark]
    public int AddWhileTenThousandAreFlushed()
    {
        int gcs = GC.CollectionCount(0);
        foreach (var r in records) Profile.Add(r);
        var flusher = new Thread(() => Profile.Flush(journal));
        flusher.Start();
        long worst = 0;
        int adds = 0;
        while (flusher.IsAlive)
        {
            long t0 = Stopwatch.GetTimestamp();
            Profile.Add(probe);
            long t = Stopwatch.GetTimestamp() - t0;
            if (t > worst) worst = t;
            adds++;
            // A busy game adds a record now and then, not back to back: one every 5 µs or so.
            long next = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 200_000;
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(1);
        }
        flusher.Join();
        Profile.Flush(journal);
        File.Delete(journal);
        longest.Add(worst * 1_000_000.0 / Stopwatch.Frequency);
        if (Environment.GetEnvironmentVariable("KINFOLD_PROBE") != null)
            Console.WriteLine($"longest {longest[^1]:0.0} us, adds {adds}, gen0 {GC.CollectionCount(0) - gcs}");
        return adds;
    }

    private sealed class AddWaitConfig : ManualConfig
    {
        public AddWaitConfig() => AddColumn(new TextColumn("LongestAdd", "Longest Add µs (median pass / worst pass)",
            "The longest single Add in a pass: its median over the passes, and the worst pass (a garbage collection there stops every thread)",
            (_, _) => File.Exists(ResultFile) ? File.ReadAllText(ResultFile) : "?"));
    }
}

/// <summary>
/// Plain loops beside the benchmarks, for a loaded machine: <c>probe-journal</c> takes the writer
/// pass and the raw append in turn and prints their median ratio; <c>probe-add-wait</c> prints the
/// longest Add of each pass with the collections it met.
/// </summary>
internal static class JournalProbes
{
    public static bool Run(string[] args)
    {
        switch (args)
        {
            case ["probe-journal"]:
                WriterAgainstRaw();
                return true;
            case ["probe-add-wait"]:
                Environment.SetEnvironmentVariable("KINFOLD_PROBE", "1");
                var b = new JournalAddWaitBenchmarks();
                b.Setup();
                for (int i = 0; i < 30; i++) b.AddWhileTenThousandAreFlushed();
                b.Cleanup();
                return true;
            default:
                return false;
        }
    }

    private static void WriterAgainstRaw()
    {
        var j = new JournalWriterBenchmarks();
        j.Setup();
        var synced = new List<double>();
        var unsynced = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            j.RawAppend();
            long t1 = Stopwatch.GetTimestamp();
            j.WriterPass();
            long t2 = Stopwatch.GetTimestamp();
            j.RawAppendUnsynced();
            long t3 = Stopwatch.GetTimestamp();
            if (i < 5) continue; // warm-up
            synced.Add((double)(t2 - t1) / (t1 - t0));
            unsynced.Add((double)(t2 - t1) / (t3 - t2));
        }
        j.Cleanup();
        synced.Sort();
        unsynced.Sort();
        Console.WriteLine($"writer pass / raw append: median {synced[synced.Count / 2]:0.00} (quartiles {synced[synced.Count / 4]:0.00} .. {synced[3 * synced.Count / 4]:0.00}); against the raw append without its sync: {unsynced[unsynced.Count / 2]:0.00}");
    }
}
