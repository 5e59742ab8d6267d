using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// One physics step of the die replaying the shipped recorded throws (a headless frame at the
/// 50 Hz step, the die alone in the world); a new throw starts whenever one ends, onto the next value.
/// </summary>
[MemoryDiagnoser]
public class DiceBenchmarks
{
    private HeadlessHost host = null!;
    private DiceScript die = null!;
    private int path, value;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(Time.DefaultFixedDeltaTime);
        host.Start();
        die = DiceBoard.CreateDie(sounds: false);
        host.Step(2);
        Roll();
    }

    private void Roll()
    {
        var throws = DiceThrowDataAsset.Instance.GetThrows(0);
        path = (path + 1) % Math.Max(1, throws.Count);
        value = value % 6 + 1;
        die.Roll(0, value, path);
    }

    [Benchmark]
    public void ReplayStep()
    {
        host.Step();
        if (!die.IsReplaying) Roll();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
