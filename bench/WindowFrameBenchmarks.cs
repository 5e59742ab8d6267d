using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Kinfold.Bench;

/// <summary>
/// A solo game's window frame, at rest and while the pawn walks, each run paired with a run of the
/// bare Raylib-cs program drawing what that run's last frame drew (its mesh parts, triangles and
/// render textures, as the game counted them; UI quads and a line of text). Each run is a process
/// of <see cref="Frames"/> frames; the columns are the medians over runs of the second half's
/// figures: bytes the game thread allocated in the median frame, bytes all threads allocated a
/// frame, the CPU time of all threads a frame, and the peak resident memory, and the ratios of
/// each pair (median and range). The mean time is the whole pair's and is not the figure. Needs an
/// X server (Xvfb will do).
/// </summary>
[Config(typeof(Config))]
public class WindowFrameBenchmarks : WindowProgramBenchmarks
{
    public const int Frames = 160;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(ProgramJob(1, 5));
            AddColumn(
                new FigureColumn("draw_calls", "Parts", "F0"),
                new FigureColumn("triangles", "Triangles", "F0"),
                new FigureColumn("texture_cameras", "Textures", "F0"),
                new FigureColumn("frame_bytes_median", "Frame bytes", "F0"),
                new FigureColumn("all_threads_bytes_per_frame", "All threads bytes", "F0"),
                new FigureColumn("cpu_ms_per_frame", "CPU ms/frame", "F1"),
                new FigureColumn("cpu_ms_per_frame", "Anchor CPU ms", "F1", of: FigureColumn.AnchorSuffix),
                new FigureColumn("cpu_ms_per_frame" + FigureColumn.RatioSuffix, "CPU ratio", "F2"),
                new FigureColumn(FigureColumn.PeakMemory, "Peak memory (MiB)", "F1"),
                new FigureColumn(FigureColumn.PeakMemory, "Anchor peak (MiB)", "F1", of: FigureColumn.AnchorSuffix),
                new FigureColumn(FigureColumn.PeakMemory + FigureColumn.RatioSuffix, "Peak memory ratio", "F2"));
        }
    }

    [GlobalSetup(Target = nameof(GameAtRest))]
    public void SetupRest() => Setup(nameof(GameAtRest));

    [GlobalSetup(Target = nameof(GameWalking))]
    public void SetupWalk() => Setup(nameof(GameWalking));

    [Benchmark]
    public void GameAtRest() => Game(nameof(GameAtRest), "game-rest");

    [Benchmark]
    public void GameWalking() => Game(nameof(GameWalking), "game-walk");

    private void Game(string benchmark, string scene)
        => Pair(benchmark, true, ["--scene", scene, "--frames", Frames.ToString(), "--data-dir", programs.DataDir],
            game => WindowPrograms.GameLike(game, Frames));
}
