/*
 * Builds 12,008 texts from one seeded random source and puts each through both the current shaper
 * and the frozen copy, which serves as the expected answer. Word lists, marks, neutrals and tags
 * feed Token, and Token and the single-character Alphabet feed Corpus. The first test then
 * compares joined strings, segments and the letter test in parallel, gathering differences in a
 * concurrent bag so that one failure does not hide the rest. The second test checks that a long
 * text comes out the same when it has to be computed again.
 */
using System.Collections.Concurrent;
using System.Text;
using OrvaStandardArabic;
using Frozen = Kinfold.Tests.Foundation.FrozenShaper.FrozenCharSetControl;

namespace Kinfold.Tests.Foundation;

/// <summary>
/// The shaper against its frozen copy from before the one-pass rewrite, over a generated corpus
/// with a fixed seed: every text must come out the same, character for character and segment by
/// segment, on several threads at once.
/// </summary>
public sealed class ArabicShapingCorpusTests
{
    private static readonly string[] ArabicWords =
    [
        "ارم", "النرد", "وأجب", "عن", "سؤال", "خانتك", "مدينة", "الجواهر", "والنجوم", "بيتاً", "أصدقائك",
        "لا", "لأ", "لإ", "لآ", "سلام", "الله", "لله", "بالله", "اللهم", "عبدالله", "ـــ", "كتـاب", "ء", "شيء", "مسؤول",
        "ى", "ة", "ئ", "ؤ", "إلى", "آخر",
    ];

    private static readonly string[] UrduWords = ["کھیلیں", "پاکستان", "ٹوپی", "چائے", "ڈاک", "ژالہ", "ڑ", "گھر", "ںے", "ۀ", "ہے", "ۓ", "یہ"];

    private static readonly string[] LatinWords = ["Kinfold", "play", "OK", "a", "Level", "x2", "e-mail", "HUD", "Mother", "VIP"];

    /// <summary>
    /// The frozen table has no row for angle brackets or Latin letters, so a tag splits: in
    /// &lt;color=#FF0000&gt; the = and # are neutrals, the zeros are digits, and the rest is
    /// unknown text.
    /// </summary>
    private static readonly string[] Tags = ["<color=#FF0000>", "</color>", "<b>", "</b>", "<size=40>", "</size>", "<i>"];

    // Single characters: every input the table knows, its neighbours, marks, digits of two scripts,
    // punctuation, other scripts, a surrogate pair.
    private static readonly string Alphabet = BuildAlphabet();

    /// <summary>
    /// Runs from a static field initializer, so it may use only literals: a static array declared
    /// below Alphabet would still be null here.
    /// </summary>
    private static string BuildAlphabet()
    {
        var sb = new StringBuilder();
        for (int c = 0x0600; c <= 0x06FF; c++) sb.Append((char)c);
        for (int c = 0xFB50; c <= 0xFBB1; c++) sb.Append((char)c);
        for (int c = 0xFBFC; c <= 0xFBFF; c++) sb.Append((char)c);
        // Steps of 7 take 21 samples of this block, and both ends are among them (0xFE70 + 20 * 7
        // = 0xFEFC).
        for (int c = 0xFE70; c <= 0xFEFC; c += 7) sb.Append((char)c);
        sb.Append('\uFDF2').Append('\u200F').Append('\u200E').Append('\u00A0');
        sb.Append(" ,.:;?!()[]{}<>=+-*/\\\"'&^%$#@~_|`0123456789abcXYZ\t\r");
        sb.Append("नमस्ते").Append("שלום");
        return sb.ToString();
    }

    private static readonly string[] Marks = ["\u064E", "\u064B", "\u064F", "\u064C", "\u0651", "\u0650", "\u064D", "\u0652", "\u0670", "\u0653"];
    /// <summary>
    /// The line breaks matter beyond spacing: they send a text down the path that converts line by
    /// line.
    /// </summary>
    private static readonly string[] Neutrals = [" ", "  ", ", ", ". ", "! ", "? ", "; ", "، ", "؟", "؛", ": ", "(", ")", " - ", "%", "\n", "\n\n", "_"];

    /// <summary>
    /// Arabic words get three draws in thirteen and neutrals two, the other kinds one each. The
    /// surrogate pair is added whole, so no text holds half of one.
    /// </summary>
    private static string Token(Random rng) => rng.Next(13) switch
    {
        0 or 1 or 2 => ArabicWords[rng.Next(ArabicWords.Length)],
        3 => UrduWords[rng.Next(UrduWords.Length)],
        4 => LatinWords[rng.Next(LatinWords.Length)],
        5 => rng.Next(1_000_000).ToString(),
        6 => "٣٤" + (char)('\u0660' + rng.Next(10)),
        7 => Marks[rng.Next(Marks.Length)],
        8 or 9 => Neutrals[rng.Next(Neutrals.Length)],
        10 => Tags[rng.Next(Tags.Length)],
        11 => "\uD83D\uDE00",
        _ => Alphabet[rng.Next(Alphabet.Length)].ToString(),
    };

    private static List<string> Corpus()
    {
        // Each draw depends on those before it, so adding a word to a list or reordering calls
        // changes the texts that follow.
        var rng = new Random(20_221);
        var corpus = new List<string> { "", "\n", " ", "\n\n", "الله", "لا", "ـ", "abc" };
        for (int i = 0; i < 12_000; i++)
        {
            var sb = new StringBuilder();
            if (i % 4 == 3)
            {
                // Raw characters, for neighbours no sentence would put side by side.
                int length = rng.Next(60);
                for (int k = 0; k < length; k++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
            }
            else
            {
                // Multiples of 100 are also multiples of 4, so they never fall in the
                // raw-character quarter: 120 texts get 300 to 899 tokens.
                int tokens = i % 100 == 0 ? rng.Next(300, 900) : rng.Next(1, 30);
                for (int k = 0; k < tokens; k++)
                {
                    sb.Append(Token(rng));
                    // One token in three, on average, touches the next, which tests joining across
                    // their edge.
                    if (rng.Next(3) > 0) sb.Append(' ');
                }
            }
            corpus.Add(sb.ToString());
        }
        return corpus;
    }

    private static string Codes(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Fact]
    public void Every_text_of_the_corpus_shapes_as_the_frozen_copy_does()
    {
        var corpus = Corpus();
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(corpus, text =>
        {
            var expected = Frozen.GFrozenCharSetControl.Convert(text);
            var actual = CharSetControl.GCharSetControl.Convert(text);
            if (expected.convStr != actual.convStr)
            {
                failures.Add($"text  {Codes(text)}\nwant  {Codes(expected.convStr)}\ngot   {Codes(actual.convStr)}");
                return;
            }
            // The two shapers have separate segment classes, so the fields are copied into tuples,
            // which compare by value.
            var want = expected.strIndexs.Select(s => (s.str, s.leftToRight, s.orginalSize, s.strSize, s.strPos));
            var got = actual.strIndexs.Select(s => (s.str, s.leftToRight, s.orginalSize, s.strSize, s.strPos));
            if (!want.SequenceEqual(got)) failures.Add("segments of " + Codes(text));
            if (Frozen.HasLetterRow(text) != CharSetControl.HasLetterRow(text)) failures.Add("letter test of " + Codes(text));
        });
        Assert.True(failures.IsEmpty, failures.Count + " texts differ, for one:\n" + failures.FirstOrDefault());
        // Guards the generator itself: the comparison would still pass if the long texts were
        // lost.
        Assert.Contains(corpus, t => t.Length > 3000);
    }

    [Fact]
    public void A_repeated_text_is_laid_out_the_same_after_the_cache_is_cleared()
    {
        var text = string.Concat(Enumerable.Repeat("العب مع أمك 34 (Kinfold)، ", 40));
        var first = CharSetControl.FixArabicSymbols(text);
        // Without this the second call could return the stored result and prove nothing.
        CharSetControl.ClearCache();
        Assert.Equal(first, CharSetControl.FixArabicSymbols(text));
        Assert.Equal(Frozen.FixArabicSymbols(text), first);
    }
}
