using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Kinfold.Bench;

/// <summary>
/// A solo game's window frame, at rest and while the pawn walks, against the bare Raylib-cs
/// program drawing what that frame draws (the same mesh parts, triangles, render textures, UI
/// quads and characters). Each run is a process of <see cref="Frames"/> frames; the columns are
/// the medians over runs of the second half's figures: bytes the game thread allocated in the
/// median frame, bytes all threads allocated a frame, the CPU time of all threads a frame, and
/// the peak resident memory. The mean time is the whole process's and is not the figure.
/// Needs an X server (Xvfb will do).
/// </summary>
[Config(typeof(Config))]
public class WindowFrameBenchmarks : WindowProgramBenchmarks
{
    public const int Frames = 160;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(ProgramJob(1, 3));
            AddColumn(
                new FigureColumn("frame_bytes_median", "Frame bytes", "F0", false),
                new FigureColumn("all_threads_bytes_per_frame", "All threads bytes", "F0", false),
                new FigureColumn("cpu_ms_per_frame", "CPU ms/frame", "F1", false),
                new FigureColumn("cpu_ms_per_frame", "CPU ratio", "F2", true),
                new FigureColumn(FigureColumn.PeakMemory, "Peak memory (MiB)", "F1", false),
                new FigureColumn(FigureColumn.PeakMemory, "Peak memory ratio", "F2", true));
        }
    }

    [GlobalSetup(Target = nameof(BareGameLike))]
    public void SetupBare() => Setup(nameof(BareGameLike));

    [GlobalSetup(Target = nameof(GameAtRest))]
    public void SetupRest() => Setup(nameof(GameAtRest));

    [GlobalSetup(Target = nameof(GameWalking))]
    public void SetupWalk() => Setup(nameof(GameWalking));

    [Benchmark(Baseline = true)]
    public void BareGameLike() => programs.Run(nameof(BareGameLike), programs.Bare, true, "--game-like", "--frames", Frames.ToString());

    [Benchmark]
    public void GameAtRest() => Game(nameof(GameAtRest), "game-rest");

    [Benchmark]
    public void GameWalking() => Game(nameof(GameWalking), "game-walk");

    private void Game(string benchmark, string scene)
        => programs.Run(benchmark, programs.Desktop, true, "--scene", scene, "--frames", Frames.ToString(), "--data-dir", programs.DataDir);
}
