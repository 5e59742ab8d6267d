using BenchmarkDotNet.Attributes;
using Kinfold.Engine;
using OrvaStandardArabic;
using OrvaStandardExt.Localize;

namespace Kinfold.Bench;

/// <summary>Arabic shaping of a long sentence, uncached and cached; table lookups of a present and a missing key.</summary>
[MemoryDiagnoser]
public class FoundationBenchmarks
{
    // About 200 characters: Arabic words, digits, punctuation and a Latin word.
    private const string Sentence =
        "ارم النرد، وأجب عن سؤال خانتك، وكن أول من يصل إلى الخانة 34! العب مع أمك وأبيك وجدتك في Kinfold، " +
        "واجمع الجواهر والنجوم، وابن مدينتك الصغيرة بيتاً بعد بيت (مع أصدقائك) حتى تصبح أجمل مدينة في العائلة كلها.";

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        Preferences.UseFile(Path.Combine(Path.GetTempPath(), "kinfold-bench-prefs.txt"));
        var table = DataAsset.Create<Localization>("Localization");
        for (int i = 0; i < 500; i++)
            table.Items.Add(new LocalizationItem("Key number " + i, "bench"));
        table.Items.Add(new LocalizationItem { Key = "Play", Strings = { "Play", "العب", "کھیلیں", "खेलें", "Maglaro" } });
        Localization.SetInstance(table);
        Localization.CurrentLanguage = LanguageCode.AR;
        Localization.GetString("Play", "bench");
        Localization.GetString("Not in the table", "bench");
        CharSetControl.FixArabicSymbols(Sentence);
    }

    /// <summary>A text never seen before: the full shaping and line layout.</summary>
    [Benchmark]
    public string ToArabicUncached()
    {
        CharSetControl.ClearCache();
        return CharSetControl.FixArabicSymbols(Sentence);
    }

    [Benchmark]
    public string ToArabicCached() => CharSetControl.FixArabicSymbols(Sentence);

    [Benchmark]
    public string GetStringPresent() => Localization.GetString("Play", "bench");

    /// <summary>A key without a row, after its first lookup has added one.</summary>
    [Benchmark]
    public string GetStringMissing() => Localization.GetString("Not in the table", "bench");

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Preferences.UseFile(null);
    }
}

/// <summary>The comma-separated reader on a field with an unbalanced quote followed by many commas.</summary>
[MemoryDiagnoser]
public class MiniCsvBenchmarks
{
    private readonly string unbalanced = "\"a" + new string(',', 120_000) + "\nb,c";

    [Benchmark]
    public int UnbalancedQuote() => OrvaStandardExt.MiniCSVParser.ParseList(unbalanced).Count;
}
