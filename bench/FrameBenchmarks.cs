using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Kinfold.Engine;

namespace Kinfold.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (JournalProbes.Run(args) || ArabicProbe.Run(args) || RelayAnchor.Run(args) || RelayLoad.Run(args) || MemoryMap.Run(args)) return;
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
/// row makes the same calls on small objects allocated back to back, for reference.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private AnchorBehaviour[] anchors = Array.Empty<AnchorBehaviour>();
    private VirtualCallee[] callees = Array.Empty<VirtualCallee>();

    [Params(1_000, 10_000)]
    public int Behaviours;

    [GlobalSetup(Target = nameof(VirtualCalls))]
    public void SetupCalls() => anchors = Scene(Behaviours, "a", go => go.AddComponent<EmptyTick>());

    [Benchmark(Baseline = true)]
    public void VirtualCalls()
    {
        foreach (var a in anchors) a.Tick();
    }

    [GlobalSetup(Target = nameof(PackedVirtualCalls))]
    public void SetupPacked() => callees = Enumerable.Range(0, Behaviours).Select(VirtualCallee (_) => new EmptyCallee()).ToArray();

    [Benchmark]
    public void PackedVirtualCalls()
    {
        foreach (var c in callees) c.Update();
    }

    [GlobalSetup(Target = nameof(FrameWithEmptyUpdates))]
    public void SetupUpdates() => Scene(Behaviours, "b", go => go.AddComponent<EmptyUpdate>());

    [GlobalSetup(Target = nameof(FrameWithWaitingTasks))]
    public void SetupTasks() => Scene(1_000, "t", go => go.AddComponent<SecondsWaiter>());

    [Benchmark]
    public void FrameWithEmptyUpdates() => host.Step();

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Scene(0, "e", go => go);

    /// <summary>A frame of a world with no behaviour: what the frame's own passes cost around the walk (the parameter does not apply).</summary>
    [Benchmark]
    public void EmptyFrame() => host.Step();

    /// <summary>1,000 tasks waiting on seconds (the parameter does not apply).</summary>
    [Benchmark]
    public void FrameWithWaitingTasks() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    // A started world of `count` objects with one behaviour each, past their first frames.
    private T[] Scene<T>(int count, string prefix, Func<GameObject, T> add)
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        var made = new T[count];
        for (int i = 0; i < count; i++) made[i] = add(new GameObject(prefix + i));
        host.Step(2);
        return made;
    }
}
