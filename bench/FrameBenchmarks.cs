using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Kinfold.Engine;

namespace Kinfold.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (JournalProbes.Run(args) || ArabicProbe.Run(args) || RelayAnchor.Run(args) || RelayLoad.Run(args) || PageLoad.Run(args) || OpenSslMaps.Run(args) || FrameRatio.Run(args) || MemoryMap.Run(args)) return;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

internal sealed class EmptyUpdate : GameBehaviour
{
    protected override void Update() { }
}

internal sealed class SecondsWaiter : GameBehaviour
{
    protected override void Start() => StartTask(Wait());

    private static IEnumerator Wait()
    {
        while (true) yield return new WaitForSeconds(3600f);
    }
}

internal class VirtualCallee
{
    public virtual void Update() { }
}

internal sealed class EmptyCallee : VirtualCallee
{
    public override void Update() { }
}

/// <summary>A behaviour the frame never calls (it overrides no frame callback): the anchor calls it itself.</summary>
internal abstract class AnchorBehaviour : GameBehaviour
{
    public abstract void Tick();
}

internal sealed class EmptyTick : AnchorBehaviour
{
    public override void Tick() { }
}

/// <summary>
/// The cost of one whole headless frame with many live behaviours or waiting tasks. The anchor is
/// a loop making one virtual call on each of as many behaviours, built the way the frame's are (an
/// object, its transform and one behaviour each), so they lie in memory as a scene's do; the packed
/// row makes the same calls on small objects allocated back to back, for reference. The anchor's
/// behaviours and the frame's are built one set after the other in one world, which both rows use
/// (in process too), so the heap lays them out alike; the fixed iteration counts keep a loaded
/// machine's runs comparable.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(5)]
[IterationCount(20)]
[IterationTime(250)]
[Config(typeof(GameRuntime.Config))]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private AnchorBehaviour[] anchors = Array.Empty<AnchorBehaviour>();
    private VirtualCallee[] callees = Array.Empty<VirtualCallee>();

    [Params(1_000, 10_000)]
    public int Behaviours;

    // The world the anchor and the frame rows share, while no other setup has replaced it.
    private static (HeadlessHost host, AnchorBehaviour[] anchors)? sideBySide;

    [GlobalSetup(Targets = new[] { nameof(VirtualCalls), nameof(FrameWithEmptyUpdates) })]
    public void SetupSideBySide()
    {
        if (sideBySide is var (h, a) && a.Length == Behaviours && a[0].IsAlive)
        {
            (host, anchors) = (h, a);
            return;
        }
        (host, anchors) = BuildSideBySide(Behaviours);
        sideBySide = (host, anchors);
    }

    /// <summary>A started world of `count` anchor behaviours, then `count` behaviours with an empty Update, past their first frames.</summary>
    internal static (HeadlessHost host, AnchorBehaviour[] anchors) BuildSideBySide(int count)
    {
        var world = StartWorld();
        var made = new AnchorBehaviour[count];
        for (int i = 0; i < count; i++) made[i] = new GameObject("a" + i).AddComponent<EmptyTick>();
        for (int i = 0; i < count; i++) new GameObject("b" + i).AddComponent<EmptyUpdate>();
        world.Step(2);
        return (world, made);
    }

    internal static VirtualCallee[] BuildPacked(int count) => Enumerable.Range(0, count).Select(VirtualCallee (_) => new EmptyCallee()).ToArray();

    internal static void CallAll(AnchorBehaviour[] anchors)
    {
        foreach (var a in anchors) a.Tick();
    }

    internal static void CallAll(VirtualCallee[] callees)
    {
        foreach (var c in callees) c.Update();
    }

    [Benchmark(Baseline = true)]
    public void VirtualCalls() => CallAll(anchors);

    [GlobalSetup(Target = nameof(PackedVirtualCalls))]
    public void SetupPacked() => callees = BuildPacked(Behaviours);

    [Benchmark]
    public void PackedVirtualCalls() => CallAll(callees);

    [GlobalSetup(Target = nameof(FrameWithWaitingTasks))]
    public void SetupTasks() => Scene(1_000, "t", go => go.AddComponent<SecondsWaiter>());

    [Benchmark]
    public void FrameWithEmptyUpdates() => host.Step();

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Scene(0, "e", _ => { });

    /// <summary>A frame of a world with no behaviour: what the frame's own passes cost around the walk (the parameter does not apply).</summary>
    [Benchmark]
    public void EmptyFrame() => host.Step();

    /// <summary>1,000 tasks waiting on seconds (the parameter does not apply).</summary>
    [Benchmark]
    public void FrameWithWaitingTasks() => host.Step();

    // The shared world stays for the other row; the next setup's host replaces it.
    [GlobalCleanup(Targets = new[] { nameof(EmptyFrame), nameof(FrameWithWaitingTasks) })]
    public void Cleanup() => host.Dispose();

    private static HeadlessHost StartWorld()
    {
        Log.ToConsole = false;
        var world = new HeadlessHost();
        world.Start();
        return world;
    }

    // A started world of `count` objects with one behaviour each, past their first frames.
    private void Scene(int count, string prefix, Action<GameObject> add)
    {
        host = StartWorld();
        for (int i = 0; i < count; i++) add(new GameObject(prefix + i));
        host.Step(2);
    }
}

/// <summary>
/// `frame-ratio [seconds]`: the frame with 1,000 and 10,000 empty Updates timed in turn with its
/// anchors, a few hundred calls each, over and over in one world, so a change of load on a shared
/// machine falls on both sides of each ratio alike. Prints the median ratio and its quartiles.
/// </summary>
internal static class FrameRatio
{
    public static bool Run(string[] args)
    {
        if (args is not ["frame-ratio", ..]) return false;
        if (!GameRuntime.InEffect) return GameRuntime.RunAgain(args);
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20;
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (int count in new[] { 1_000, 10_000 }) Measure(count, seconds / 2);
        return true;
    }

    private static void Measure(int count, double seconds)
    {
        var (host, anchors) = FrameBenchmarks.BuildSideBySide(count);
        var packed = FrameBenchmarks.BuildPacked(count);
        var sides = new (string name, Action call)[]
        {
            ("anchor", () => FrameBenchmarks.CallAll(anchors)),
            ("packed", () => FrameBenchmarks.CallAll(packed)),
            ("frame", () => host.Step()),
        };
        int calls = Math.Max(20, 200_000 / count);
        foreach (var (_, call) in sides) for (int i = 0; i < calls * 50; i++) call();
        var times = sides.Select(_ => new List<double>()).ToArray();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < calls; i++) sides[k].call();
                times[k].Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls);
            }
        }
        var (a, p, f) = (times[0], times[1], times[2]);
        Console.WriteLine($"{count,6} behaviours, {a.Count} rounds: anchor {Median(a),8:F0} ns, packed {Median(p),8:F0} ns, frame {Median(f),8:F0} ns;"
            + $" frame/anchor {Quartiles(f, a)}, frame/packed {Quartiles(f, p)}");
        host.Dispose();
    }

    private static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);

    // Each round's own ratio: the median and the middle half.
    private static string Quartiles(List<double> over, List<double> under)
    {
        var r = over.Zip(under, (o, u) => o / u).Order().ToArray();
        return $"{r[r.Length / 2]:F2} ({r[r.Length / 4]:F2}-{r[3 * r.Length / 4]:F2})";
    }
}

/// <summary>
/// The runtime setting the game ships with (the desktop project's <c>TieredPGO</c> off), under
/// which the frame rows and their anchors run alike. With the dynamic profile on, the JIT turns an
/// anchor's loop over one empty callee into a type test, which no loop of the game's gets.
/// </summary>
internal static class GameRuntime
{
    private const string ProfileSwitch = "DOTNET_TieredPGO";

    public static bool InEffect => Environment.GetEnvironmentVariable(ProfileSwitch) == "0";

    public sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithEnvironmentVariables(new BenchmarkDotNet.Jobs.EnvironmentVariable(ProfileSwitch, "0")));
    }

    /// <summary>Runs this program again with the game's setting (the runtime reads it only at start) and passes its exit code on.</summary>
    public static bool RunAgain(string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Kinfold.Bench", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(GameRuntime).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[ProfileSwitch] = "0";
        using var child = Process.Start(start)!;
        child.WaitForExit();
        Environment.ExitCode = child.ExitCode;
        return true;
    }
}
