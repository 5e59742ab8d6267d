using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// Drawing both pawns' throws in advance over the 34-tile board. The worst case runs all 100
/// passes: the favoured pawn starts on tile 0 while the other already stands on the last tile
/// (an empty list), so the favoured list is never the shorter and every pair is drawn. The usual case is a fresh start.
/// </summary>
[MemoryDiagnoser]
public class GameControllerBenchmarks
{
    private HeadlessHost host = null!;
    private GameController controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        GameRandom.InitState(42);
        var board = new GameObject("Board").AddComponent<GameTileManager>();
        for (int i = 0; i < BoardLayout.TileCount; i++)
        {
            var tile = new GameObject("Tile " + i).AddComponent<GameTile>();
            tile.Transform.SetParent(board.Transform, false);
            board.tiles.Add(tile);
        }
        controller = new GameObject("GameController").AddComponent<GameController>();
        controller.tileManager = board;
        controller.players = [new GameObject("Pawn 0").AddComponent<PlayerController>(), new GameObject("Pawn 1").AddComponent<PlayerController>()];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "UpdateRolls, all 100 passes")]
    public int UpdateRollsAllPasses()
    {
        controller.players[0].playerLocation = 0;
        controller.players[1].playerLocation = BoardLayout.TileCount - 1;
        controller.UpdateRolls(0);
        return controller.players[0].rolls.Count;
    }

    [Benchmark(Description = "UpdateRolls from the start")]
    public int UpdateRollsFromStart()
    {
        controller.players[0].playerLocation = 0;
        controller.players[1].playerLocation = 0;
        controller.UpdateRolls(1);
        return controller.players[1].rolls.Count;
    }
}
