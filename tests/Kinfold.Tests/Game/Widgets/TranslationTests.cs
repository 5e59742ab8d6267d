/*
 * Tests how translated texts are read from a CSV table and looked up by key and language. Each
 * table test registers its CSV text as the resource the translation code loads, then asks for
 * texts and checks both the answers and the messages logged on the way. The loaded table is
 * static, so it is reset before and after each test. The last test reads the real table instead,
 * first cell by cell and then through the lookup.
 */
using Kinfold.Engine;
using Kinfold.Tests.Foundation;
using OrvaStandardExt;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Utiles;

namespace Kinfold.Tests.Game.Widgets;

/// <summary>The translation table read from CSV, and the shipped table.</summary>
public class TranslationTests : FoundationTest
{
    /// <summary>
    /// xUnit builds a new instance per test, so this drops a table that another class may have
    /// loaded before the test registers its own.
    /// </summary>
    public TranslationTests() => Translation.Reset();

    public override void Dispose()
    {
        Translation.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Call this before the first lookup of a test, since a table already loaded would answer in
    /// place of the new text.
    /// </summary>
    private static void UseCsv(string csv) => Resources.Register(Translation.ResourceName, new TextAsset(Translation.ResourceName, csv));

    private const string Salam = "\u0633\u0644\u0627\u0645";

    [Fact]
    public void English_and_shaped_Arabic_are_stored_and_misses_say_what_is_missing()
    {
        // The blanks around cells and the CRLF line ends are deliberate: the lookups below use
        // bare "hello", so they succeed only if cells are trimmed.
        UseCsv("key , English , Arabic \r\n hello ,Hello," + Salam + "\r\n");
        Assert.Equal("Hello", Translation.Get("hello", LanguageCode.EN));
        var shaped = Translation.Get("hello", LanguageCode.AR);
        Assert.Equal(UTILES.ToArabic(Salam), shaped);
        // Without this check the equality above would also pass if shaping returned its input
        // unchanged.
        Assert.NotEqual(Salam, shaped);
        Assert.Equal("unknow key bye", Translation.Get("bye", LanguageCode.EN));
        Assert.Equal("unknow language FIL", Translation.Get("hello", LanguageCode.FIL));
        Assert.Equal(["New language is added EN", "New language is added AR"], Infos().Where(l => l.StartsWith("New language")));
    }

    [Fact]
    public void The_players_language_picks_the_column()
    {
        UseCsv("key,English,Filipino\nplay,Play,Maglaro\n");
        Profile.CurrentLanguageCode = LanguageCode.FIL;
        // The current language is static, so it goes back to English even when the assertion
        // throws.
        try { Assert.Equal("Maglaro", Translation.Get("play")); }
        finally { Profile.CurrentLanguageCode = LanguageCode.EN; }
    }

    [Fact]
    public void A_duplicated_key_keeps_its_first_texts_with_an_error_per_column()
    {
        UseCsv("key,English,Arabic\nplay,Play," + Salam + "\nplay,Again,x\n");
        Assert.Equal("Play", Translation.Get("play", LanguageCode.EN));
        Assert.Equal(UTILES.ToArabic(Salam), Translation.Get("play", LanguageCode.AR));
        Assert.Equal(["duplicated key play at line 2 col 1", "duplicated key play at line 2 col 2"], Errors());
    }

    [Fact]
    public void An_empty_Arabic_cell_leaves_the_key_missing_in_Arabic_only()
    {
        UseCsv("key,English,Arabic,Urdu\nshop,Shop,,\u062F\u06A9\u0627\u0646\n");
        Assert.Equal("Shop", Translation.Get("shop", LanguageCode.EN));
        Assert.Equal("unknow key shop", Translation.Get("shop", LanguageCode.AR));
        // Urdu is expected exactly as written in the CSV, whereas Arabic texts are compared after
        // shaping.
        Assert.Equal("\u062F\u06A9\u0627\u0646", Translation.Get("shop", LanguageCode.UR));
    }

    [Fact]
    public void A_column_that_names_no_language_is_left_out_and_never_overwrites_English()
    {
        // Klingon stands before English on purpose: filed under English, its text would come
        // first, and a first text is kept.
        UseCsv("key,Klingon,English\nhi,nuqneH,Hello\n");
        Assert.Equal("Hello", Translation.Get("hi", LanguageCode.EN));
        Assert.Contains(" not able to find language Klingon", Errors());
        Assert.Contains(Errors(), e => e.Contains("(Klingon) is no language"));
    }

    [Fact]
    public void A_short_row_is_read_as_far_as_it_goes_and_said()
    {
        UseCsv("key,English,Arabic,Hindi\nstars,Stars\n");
        Assert.Equal("Stars", Translation.Get("stars", LanguageCode.EN));
        Assert.Equal("unknow key stars", Translation.Get("stars", LanguageCode.HI));
        Assert.Contains("Translation: line 1 has 2 fields, the header 4", Errors());
    }

    [Fact]
    public void The_shipped_table_fills_every_column_of_every_row_in_five_languages()
    {
        var file = Resources.Load<TextAsset>(Translation.ResourceName)!;
        var csv = new CSVLoader();
        csv.Load(file.Text, false);
        Assert.Equal(["key", "English", "Arabic", "Urdu", "Hindi", "Filipino"], csv.GetRow(0));
        Assert.True(csv.rowsCount > 5);
        // Row 0 is the header, checked above; the pattern also fails a row that is null or has a
        // cell too many.
        for (int row = 1; row < csv.rowsCount; row++)
            Assert.True(csv.GetRow(row) is { Length: 6 } f && f.All(x => x.Trim().Length > 0), "row " + row);
        foreach (var lang in new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL })
            Assert.DoesNotContain("unknow", Translation.Get("well_done", lang));
        // Looking up "well_done" loaded the table, so duplicated keys, unknown columns or short
        // rows in it would show here.
        Assert.Empty(Errors());
    }
}
