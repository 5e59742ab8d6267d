using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kinfold.Bench;

/// <summary>
/// The chat relay under load: 200 clients (KINFOLD_RELAY_CLIENTS for 800 or 1,600), each sending its partner 10 private texts a second, on
/// the built server (its database, session tokens, rate limits and checks all on) against a
/// minimal ASP.NET Core WebSocket relay with the same clients that keeps each text in SQLite
/// before it sends it (the anchor), and, for reference, the same relay keeping nothing. Each
/// iteration is a fresh relay process; the columns are the median latency of a text to its
/// partner and the relay's CPU over the measured seconds (KINFOLD_RELAY_SECONDS, 10 by default),
/// the 99th percentile, and each over the anchor's. The time column is only the length of a run.
/// </summary>
[Config(typeof(Config))]
public class RelayBenchmarks
{
    private const string Latency = "latency_p50_ms", Tail = "latency_p99_ms", Cpu = "server_cpu_s";

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1)
                .WithWarmupCount(0).WithIterationCount(3).WithInvocationCount(1).WithUnrollFactor(1)
                .WithToolchain(new InProcessEmitToolchain(TimeSpan.FromHours(1), logOutput: false)));
            AddColumn(new FigureColumn(Latency, "Latency p50 (ms)", "F2", false), new FigureColumn(Latency, "Latency ratio", "F2", true),
                new FigureColumn(Tail, "Latency p99 (ms)", "F2", false), new FigureColumn(Tail, "p99 ratio", "F2", true),
                new FigureColumn(Cpu, "Server CPU (s)", "F2", false), new FigureColumn(Cpu, "CPU ratio", "F2", true));
        }
    }

    [GlobalSetup(Target = nameof(KeepingAnchorRelay))]
    public void SetupKeeping() => FigureColumn.Clear(nameof(KeepingAnchorRelay));

    [GlobalSetup(Target = nameof(AnchorRelay))]
    public void SetupAnchor() => FigureColumn.Clear(nameof(AnchorRelay));

    [GlobalSetup(Target = nameof(KinfoldRelay))]
    public void SetupKinfold() => FigureColumn.Clear(nameof(KinfoldRelay));

    [Benchmark(Baseline = true)]
    public void KeepingAnchorRelay() => Record(nameof(KeepingAnchorRelay), RelayLoad.Measure(RelayLoad.Relay.KeepingAnchor, RelayLoad.ClientsAsked));

    [Benchmark]
    public void AnchorRelay() => Record(nameof(AnchorRelay), RelayLoad.Measure(RelayLoad.Relay.Anchor, RelayLoad.ClientsAsked));

    [Benchmark]
    public void KinfoldRelay() => Record(nameof(KinfoldRelay), RelayLoad.Measure(RelayLoad.Relay.Kinfold, RelayLoad.ClientsAsked));

    private static void Record(string benchmark, RelayLoad.Figures f)
    {
        // A relay that lost texts would look fast for it.
        if (f.Delivered < f.Sent * 0.95) throw new InvalidOperationException($"{benchmark} delivered {f.Delivered} of {f.Sent} texts");
        FigureColumn.Record(benchmark, Latency, f.LatencyP50Ms);
        FigureColumn.Record(benchmark, Tail, f.LatencyP99Ms);
        FigureColumn.Record(benchmark, Cpu, f.ServerCpuSeconds);
    }
}
