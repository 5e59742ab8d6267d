using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Kinfold.Engine;

namespace Kinfold.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (JournalProbes.Run(args) || ArabicProbe.Run(args) || RelayAnchor.Run(args) || RelayLoad.Run(args)) return;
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

/// <summary>
/// The cost of one headless frame with many live behaviours or waiting tasks; the anchor is a
/// loop calling an empty virtual method on as many separate objects.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private VirtualCallee[] callees = Array.Empty<VirtualCallee>();

    [Params(1_000, 10_000)]
    public int Behaviours;

    [GlobalSetup(Target = nameof(VirtualCalls))]
    public void SetupCalls() => callees = Enumerable.Range(0, Behaviours).Select(VirtualCallee (_) => new EmptyCallee()).ToArray();

    [Benchmark(Baseline = true)]
    public void VirtualCalls()
    {
        foreach (var c in callees) c.Update();
    }

    [GlobalSetup(Target = nameof(FrameWithEmptyUpdates))]
    public void SetupUpdates()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<EmptyUpdate>();
        host.Step(2);
    }

    [GlobalSetup(Target = nameof(FrameWithWaitingTasks))]
    public void SetupTasks()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        for (int i = 0; i < 1_000; i++) new GameObject("t" + i).AddComponent<SecondsWaiter>();
        host.Step(2);
    }

    [Benchmark]
    public void FrameWithEmptyUpdates() => host.Step();

    /// <summary>1,000 tasks waiting on seconds (the parameter does not apply).</summary>
    [Benchmark]
    public void FrameWithWaitingTasks() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
