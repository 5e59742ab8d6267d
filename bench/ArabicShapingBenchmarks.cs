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
