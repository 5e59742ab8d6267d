using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Kinfold.Bench;

/// <summary>
/// Start to first frame in the real window of the widget gallery, the main menu and the game
/// scene, against a bare Raylib-cs window program showing one cleared frame: each run is a fresh
/// process from start to exit after its first frame. The time the benchmark gives is start to exit;
/// the first-frame columns are start to the moment each program's first frame is on the screen (as
/// the program notes it), which leaves out quitting and the runtime's exit. The peak resident
/// memory of each program is its own column. Needs an X server (Xvfb will do).
/// </summary>
[Config(typeof(Config))]
public class StartupBenchmarks : WindowProgramBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(ProgramJob(2, 12));
            AddColumn(new FigureColumn(FigureColumn.FirstFrame, "First frame (ms)", "F0", false),
                new FigureColumn(FigureColumn.FirstFrame, "First frame ratio", "F2", true));
            AddColumn(new FigureColumn(FigureColumn.PeakMemory, "Peak memory (MiB)", "F1", false),
                new FigureColumn(FigureColumn.PeakMemory, "Peak memory ratio", "F2", true));
        }
    }

    [GlobalSetup(Target = nameof(BareWindow))]
    public void SetupBare() => Setup(nameof(BareWindow));

    [GlobalSetup(Target = nameof(UiGalleryFirstFrame))]
    public void SetupGallery() => Setup(nameof(UiGalleryFirstFrame));

    [GlobalSetup(Target = nameof(MainMenuFirstFrame))]
    public void SetupMenu() => Setup(nameof(MainMenuFirstFrame));

    [GlobalSetup(Target = nameof(GameSceneFirstFrame))]
    public void SetupGame() => Setup(nameof(GameSceneFirstFrame));

    [Benchmark(Baseline = true)]
    public void BareWindow() => programs.Run(nameof(BareWindow), programs.Bare, false, "--frames", "1");

    [Benchmark]
    public void UiGalleryFirstFrame() => FirstFrame(nameof(UiGalleryFirstFrame), "ui-gallery");

    [Benchmark]
    public void MainMenuFirstFrame() => FirstFrame(nameof(MainMenuFirstFrame), "MainMenu");

    [Benchmark]
    public void GameSceneFirstFrame() => FirstFrame(nameof(GameSceneFirstFrame), "GameScene");

    private void FirstFrame(string benchmark, string scene)
        => programs.Run(benchmark, programs.Desktop, false, "--scene", scene, "--frames", "1", "--data-dir", programs.DataDir);
}
