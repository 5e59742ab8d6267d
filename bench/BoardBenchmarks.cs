using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// A headless frame of the built board with both pawns carrying their models in view of the board
/// camera: with one pawn walking (its clip, its footsteps, its shadow following), and with both still.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private HeadlessHost host = null!;

    private void Build(bool walk)
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        AvatarAssets.Register();
        host.Start();
        new GameObject("Sun").AddComponent<Light>();
        var board = BoardBuilder.Build();
        BoardCameraRig.Build(BoardLayout.Board, ~0);
        var walker = BoardBuilder.BuildPawn("Walker");
        var other = BoardBuilder.BuildPawn("Other");
        walker.LoadCharacter("Fox_01");
        other.LoadCharacter("Owl_01");
        other.Teleport(board.GetLocationForTile(5));
        walker.Teleport(board.GetLocationForTile(0));
        host.Step(2);
        // A walk that outlasts the benchmark: every frame is a frame of the walk.
        if (walk) walker.DOMove(board.GetLocationForTile(7), 1e6f);
        host.Step(2);
    }

    [GlobalSetup(Target = nameof(FrameWhileAPawnWalks))]
    public void SetupWalk() => Build(true);

    [Benchmark]
    public void FrameWhileAPawnWalks() => host.Step();

    [GlobalSetup(Target = nameof(FrameWithThePawnsStill))]
    public void SetupStill() => Build(false);

    [Benchmark]
    public void FrameWithThePawnsStill() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
