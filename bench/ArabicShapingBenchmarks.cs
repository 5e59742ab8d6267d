using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kinfold.Tests.Foundation.FrozenShaper;

namespace Kinfold.Bench;

/// <summary>
/// <c>UTILES.ToArabic</c> on a line never seen before (cache cleared, warm), at four lengths, against
/// the frozen copy of the shaper before its one-pass rewrite. "ns/char" is the mean over the length.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerCharConfig))]
public class ArabicShapingBenchmarks
{
    // Arabic words, digits, punctuation, parentheses, a Latin word and a lam-alef or two.
    private const string Text =
        "ارم النرد، وأجب عن سؤال خانتك، وكن أول من يصل إلى الخانة 34! العب مع أمك وأبيك وجدتك في Kinfold، " +
        "واجمع الجواهر والنجوم، وابن مدينتك الصغيرة بيتاً بعد بيت (مع أصدقائك) حتى تصبح أجمل مدينة في العائلة كلها. ";

    [Params(50, 200, 800, 3200)]
    public int Length;

    private string line = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new System.Text.StringBuilder();
        while (sb.Length < Length) sb.Append(Text);
        line = sb.ToString(0, Length);
        OrvaStandardExt.UTILES.ToArabic(line);
        FrozenCharSetControl.FixArabicSymbols(line);
    }

    [Benchmark(Baseline = true)]
    public string Frozen()
    {
        FrozenCharSetControl.ClearCache();
        return FrozenCharSetControl.FixArabicSymbols(line);
    }

    [Benchmark]
    public string ToArabic()
    {
        OrvaStandardArabic.CharSetControl.ClearCache();
        return OrvaStandardExt.UTILES.ToArabic(line);
    }

    private sealed class PerCharConfig : ManualConfig
    {
        public PerCharConfig() => AddColumn(new TextColumn("NsPerChar", "ns/char", "Mean time over the line's length", PerChar));

        private static string PerChar(Summary summary, BenchmarkCase benchmarkCase)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats == null || benchmarkCase.Parameters["Length"] is not int n || n == 0) return "?";
            return (stats.Mean / n).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// <c>probe-arabic</c>: the cost per character at 50 and 3,200 characters taken in turn, for a
/// loaded machine where the benchmark's runs, one after another, drift apart.
/// </summary>
internal static class ArabicProbe
{
    public static bool Run(string[] args)
    {
        if (args is not ["probe-arabic"]) return false;
        var shortLine = new ArabicShapingBenchmarks { Length = 50 };
        var longLine = new ArabicShapingBenchmarks { Length = 3200 };
        shortLine.Setup();
        longLine.Setup();
        var growth = new List<double>();
        for (int round = 0; round < 60; round++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < 640; i++) shortLine.ToArabic();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < 10; i++) longLine.ToArabic();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (round >= 10) growth.Add((double)(t2 - t1) / (t1 - t0)); // the same number of characters each
        }
        growth.Sort();
        Console.WriteLine($"per-character cost, 3,200 against 50 characters: median {growth[growth.Count / 2]:0.00} (quartiles {growth[growth.Count / 4]:0.00} .. {growth[3 * growth.Count / 4]:0.00})");
        return true;
    }
}
