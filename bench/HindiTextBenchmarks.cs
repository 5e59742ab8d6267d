using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Bench;

/// <summary>
/// The main menu headless in Hindi, whose labels are shaped and drawn by glyph index, against the
/// same menu in English: its first frame with every font's bitmaps and shaped runs forgotten
/// (shaping and rasterising included), its first frame with them kept, and a frame at rest. Each
/// language runs in a process of its own; the glyph atlas's bytes after the first frame are
/// printed in the run's log ("// atlas"). Measured: the first frame in Hindi about 1.4 times the
/// English one (48 against 34 ms with the glyphs forgotten, 29 against 23 ms with them kept), a
/// frame at rest the same (4 us), and the atlas 64 KB in either language.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HindiTextBenchmarks
{
    private HeadlessHost host = null!;

    private void Open(LanguageCode language)
    {
        host = MenuBenchmarks.OpenMenu(language);
        var pages = GlyphAtlas.Pages;
        Console.WriteLine($"// atlas {language}: {pages.Sum(p => p.PixelBytes)} bytes in {pages.Count} page(s) after the menu's first frame");
    }

    [GlobalSetup(Targets = new[] { nameof(FirstFrameEnglish), nameof(WarmFirstFrameEnglish), nameof(AtRestEnglish) })]
    public void SetupEnglish() => Open(LanguageCode.EN);

    [GlobalSetup(Targets = new[] { nameof(FirstFrameHindi), nameof(WarmFirstFrameHindi), nameof(AtRestHindi) })]
    public void SetupHindi() => Open(LanguageCode.HI);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup(Targets = new[] { nameof(FirstFrameEnglish), nameof(FirstFrameHindi) })]
    public void Forget() => Font.ForgetCaches();

    private void FirstFrame()
    {
        SceneManager.LoadScene(MenuController.SceneName);
        host.Step();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("first frame")]
    public void FirstFrameEnglish() => FirstFrame();

    [Benchmark, BenchmarkCategory("first frame")]
    public void FirstFrameHindi() => FirstFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("first frame, glyphs kept")]
    public void WarmFirstFrameEnglish() => FirstFrame();

    [Benchmark, BenchmarkCategory("first frame, glyphs kept")]
    public void WarmFirstFrameHindi() => FirstFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("at rest")]
    public void AtRestEnglish() => host.Step();

    [Benchmark, BenchmarkCategory("at rest")]
    public void AtRestHindi() => host.Step();
}
