using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Kinfold.Bench;

/// <summary>
/// Start to first frame in the real window of the widget gallery, the main menu and the game
/// scene, each run paired with a run of a bare Raylib-cs window program showing one cleared frame
/// right after it: each run is a fresh process from start to exit after its first frame. The time
/// the benchmark gives is the pair's, start to exit; the first-frame columns are start to the
/// moment each program's first frame is on the screen (as the program notes it), which leaves out
/// quitting and the runtime's exit, and each pair's ratio (median and range). The peak resident
/// memory of each program has columns of its own. Needs an X server (Xvfb will do).
/// </summary>
[Config(typeof(Config))]
public class StartupBenchmarks : WindowProgramBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(ProgramJob(2, 12));
            AddColumn(new FigureColumn(FigureColumn.FirstFrame, "First frame (ms)", "F0"),
                new FigureColumn(FigureColumn.FirstFrame, "Anchor first frame (ms)", "F0", of: FigureColumn.AnchorSuffix),
                new FigureColumn(FigureColumn.FirstFrame + FigureColumn.RatioSuffix, "First frame ratio", "F2"));
            AddColumn(new FigureColumn(FigureColumn.PeakMemory, "Peak memory (MiB)", "F1"),
                new FigureColumn(FigureColumn.PeakMemory, "Anchor peak (MiB)", "F1", of: FigureColumn.AnchorSuffix),
                new FigureColumn(FigureColumn.PeakMemory + FigureColumn.RatioSuffix, "Peak memory ratio", "F2"));
        }
    }

    [GlobalSetup(Target = nameof(UiGalleryFirstFrame))]
    public void SetupGallery() => Setup(nameof(UiGalleryFirstFrame));

    [GlobalSetup(Target = nameof(MainMenuFirstFrame))]
    public void SetupMenu() => Setup(nameof(MainMenuFirstFrame));

    [GlobalSetup(Target = nameof(GameSceneFirstFrame))]
    public void SetupGame() => Setup(nameof(GameSceneFirstFrame));

    [Benchmark]
    public void UiGalleryFirstFrame() => FirstFrame(nameof(UiGalleryFirstFrame), "ui-gallery");

    [Benchmark]
    public void MainMenuFirstFrame() => FirstFrame(nameof(MainMenuFirstFrame), "MainMenu");

    [Benchmark]
    public void GameSceneFirstFrame() => FirstFrame(nameof(GameSceneFirstFrame), "GameScene");

    private void FirstFrame(string benchmark, string scene)
        => Pair(benchmark, false, ["--scene", scene, "--frames", "1", "--data-dir", programs.DataDir], _ => ["--frames", "1"]);
}
