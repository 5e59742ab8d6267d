using BenchmarkDotNet.Attributes;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Bench;

/// <summary>
/// One headless frame of the real game scene while a pawn walks over the board and the die
/// replays a recorded throw, with the HUD, the camera and the island all live. Each iteration
/// starts a fresh walk and throw, then steps one second of frames.
/// </summary>
[MemoryDiagnoser]
public class GameSceneBenchmarks
{
    public const int FramesPerIteration = 60;

    private HeadlessHost host = null!;
    private GameController controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        AvatarAssets.Register();
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        GameScene.Seed = 11;
        var hud = GameScene.Build();
        host.Step(5);
        controller = GameController.Instance!;
        UTILES.findChildByName<Button>(hud.GameObject, HudBuilder.StartButtonName)!.OnClick.Invoke();
        host.Step(90);
        // Warm every path of the walk and the throw once before measuring.
        Restart();
        host.Step(FramesPerIteration * 4);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Restart()
    {
        controller.StopAllTasks();
        controller.SetPlayerToLocation(0, 0);
        controller.StartTask(controller.MovePlayerToLocation(8, 0, true));
        controller.dice!.Roll(1, 4, controller.dice.GetRandomPath(1));
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration, Description = "GameScene frame, pawn walking, die replaying")]
    [InvocationCount(1, 1)]
    public void Frame() => host.Step(FramesPerIteration);
}
