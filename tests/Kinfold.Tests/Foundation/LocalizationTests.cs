/*
 * Checks key lookup, language switching and table edits in Localization against a small table of
 * two rows and five languages. Table() installs it through UseTable, after which the static
 * members of Localization answer from it; tests keep the returned object to inspect rows and add
 * listeners. The current language is settled by its first read or write, so a test that depends on
 * a stored preference or a system culture sets that up before touching CurrentLanguage.
 */
using System.Globalization;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation;

public sealed class LocalizationTests : FoundationTest
{
    /// <summary>
    /// A text's position is its language's column: English, Arabic, Urdu, Hindi, Filipino. The
    /// first text also serves as the key.
    /// </summary>
    private static readonly string[] Play = { "Play", "العب", "کھیلیں", "खेलें", "Maglaro" };
    /// <summary>
    /// The Arabic text is empty on purpose, to tell a translation that is empty from a key that is
    /// missing.
    /// </summary>
    private static readonly string[] NoArabic = { "Later", "", "بعد میں", "बाद में", "Mamaya" };

    private Localization Table() => UseTable(Play, NoArabic);

    /// <summary>
    /// Blank keys and keys of punctuation alone give an empty string. Numbers with units, times and
    /// short codes such as ABCd come back unchanged without a row. "Play again" also comes back
    /// unchanged but is added, so the count goes from 2 to 3 and stays there on the second lookup.
    /// </summary>
    [Theory]
    [InlineData("Play", LanguageCode.AR, "العب", 0)]
    [InlineData("Play", LanguageCode.FIL, "Maglaro", 0)]
    [InlineData("Later", LanguageCode.AR, "", 0)] // an empty translation stays empty
    [InlineData("Play", LanguageCode.FR, "", 0)] // a language outside the table
    [InlineData("   ", LanguageCode.EN, "", 0)]
    [InlineData("...", LanguageCode.EN, "", 0)]
    [InlineData("- + -", LanguageCode.EN, "", 0)]
    [InlineData("10 km", LanguageCode.AR, "10 km", 0)]
    [InlineData("3:45 PM", LanguageCode.AR, "3:45 PM", 0)]
    [InlineData("5 mins", LanguageCode.AR, "5 mins", 0)]
    [InlineData("OK", LanguageCode.AR, "OK", 0)]
    [InlineData("ABCd", LanguageCode.AR, "ABCd", 0)]
    [InlineData("Play again", LanguageCode.AR, "Play again", 1)]
    public void GetStringFindsTranslatesOrPassesThrough(string key, LanguageCode lang, string expected, int rowsAdded)
    {
        var table = Table();
        Assert.Equal(expected, Localization.GetString(key, "d", lang));
        Assert.Equal(expected, Localization.GetString(key, "d", lang)); // the second lookup adds nothing more
        Assert.Equal(2 + rowsAdded, table.Items.Count);
    }

    [Fact]
    public void AMissingKeyGetsARowWithTheKeyInEveryLanguage()
    {
        var table = Table();
        Localization.GetString("Play again", "d", LanguageCode.EN);
        var row = table.Items[^1];
        Assert.Equal(("Play again", "d"), (row.Key, row.Description));
        // The new row is filled for the five columns at once, so a later lookup in another
        // language finds the key's own text and not a gap.
        Assert.Equal(Enumerable.Repeat("Play again", 5), row.Strings);
    }

    [Theory]
    [InlineData("   ", "key is empty")]
    [InlineData("...", "... : key have no context")]
    [InlineData("- + -", "- + - : key have no context")]
    public void EmptyKeysAreLogged(string key, string line)
    {
        Table();
        Assert.Equal("", Localization.GetString(key, "d"));
        Assert.Contains(line, Infos());
    }

    [Fact]
    public void WithAddingOffAMissingKeyIsMarkedAndNothingIsAdded()
    {
        var table = Table();
        Assert.Equal("Play again - licalization item is missing.", Localization.GetString("Play again", "d", LanguageCode.AR, false));
        Assert.Equal(2, table.Items.Count);
    }

    [Fact]
    public void AnObjectsPathDescribesTheRowItAdds()
    {
        var table = Table();
        var button = new GameObject("Button");
        // The parent must be set before the lookup, because the object's path is written into the
        // row when the row is added.
        button.Transform.Parent = new GameObject("Canvas").Transform;
        Assert.Equal("Start", Localization.GetString("Start", button));
        Assert.Equal("/Canvas/Button", table.Items[^1].Description);
        // Looks the other way, from the Arabic text to its key; a text that is in no row gives
        // null.
        Assert.Equal("Play", Localization.GetKeyFromArabic("العب"));
        Assert.Null(Localization.GetKeyFromArabic("x"));
    }

    [Theory]
    [InlineData(null, "ar-SA", LanguageCode.AR)]
    [InlineData(null, "en-US", LanguageCode.EN)]
    [InlineData(LanguageCode.UR, "ar-SA", LanguageCode.UR)]
    [InlineData(LanguageCode.FR, "ar-SA", LanguageCode.EN)] // stored but not in the table: the default language
    public void TheFirstReadTakesTheStoredOrTheSystemLanguage(LanguageCode? stored, string culture, LanguageCode expected)
    {
        // Must come before the first read of CurrentLanguage. With null nothing is stored, and the
        // system culture decides.
        if (stored != null) Preferences.SetInt("CurrentLanguage", (int)stored);
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            // CurrentUICulture outlives the test, so the finally block puts the saved one back
            // even when an assertion fails.
            CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Table();
            Assert.Equal(expected, Localization.CurrentLanguage);
        }
        finally { CultureInfo.CurrentUICulture = saved; }
    }

    [Fact]
    public void ASwitchRaisesPreChangeWithTheOldLanguageCurrentThenChange()
    {
        var table = Table();
        Assert.Equal(LanguageCode.EN, Localization.CurrentLanguage);
        var seen = new List<string>();
        // The listener is given the new language while CurrentLanguage still reports the old one,
        // so it can act on the state being left.
        table.OnPreLanguageChanged.AddListener(l => seen.Add($"pre {l} while {Localization.CurrentLanguage}"));
        table.OnLanguageChanged.AddListener(() => seen.Add($"changed {Localization.CurrentLanguage}"));

        Localization.CurrentLanguage = LanguageCode.AR;
        // Setting the language that is already current raises nothing, so the list below holds two
        // entries and not four.
        Localization.CurrentLanguage = LanguageCode.AR;

        Assert.Equal(new[] { "pre AR while EN", "changed AR" }, seen);
        Assert.Equal((int)LanguageCode.AR, Preferences.GetInt("CurrentLanguage", -1));
        Assert.Equal(1, Localization.CurrentLanguageIndex);
    }

    [Fact]
    public void AWriteBeforeAnyReadIsComparedWithTheStoredLanguage()
    {
        Preferences.SetInt("CurrentLanguage", (int)LanguageCode.AR);
        var table = Table();
        int changes = 0;
        table.OnLanguageChanged.AddListener(() => changes++);

        // Compared with the stored Arabic this is a change. Were it compared with the default,
        // English, it would look like none, and neither the event nor the saved value would
        // follow.
        Localization.CurrentLanguage = LanguageCode.EN;

        Assert.Equal(1, changes);
        Assert.Equal(LanguageCode.EN, Localization.CurrentLanguage);
        Assert.Equal((int)LanguageCode.EN, Preferences.GetInt("CurrentLanguage", -1));
    }

    [Fact]
    public void ALanguageOutsideTheTableIsRefused()
    {
        var table = Table();
        // Set before the listener is added, so this accepted switch is not counted among the
        // events.
        Localization.CurrentLanguage = LanguageCode.UR;
        int events = 0;
        table.OnPreLanguageChanged.AddListener(_ => events++);

        Localization.CurrentLanguage = LanguageCode.FR;
        // With five columns the valid indexes are 0 to 4; 5 is just past the end and -1 just
        // before the start.
        Localization.CurrentLanguageIndex = 5;
        Localization.CurrentLanguageIndex = -1;

        Assert.Equal(0, events);
        Assert.Equal(LanguageCode.UR, Localization.CurrentLanguage);
        Assert.Equal((int)LanguageCode.UR, Preferences.GetInt("CurrentLanguage", -1));
        Assert.Contains(Errors(), e => e.Contains("FR") && e.Contains("keeping UR"));
        Assert.Equal("کھیلیں", Localization.GetString("Play", "d"));
    }

    [Fact]
    public void PutStringReplacesChangedTextsOrAddsARow()
    {
        var table = Table();
        // The Arabic spelling differs from the table's, so the first call replaces it and returns
        // true; the second finds equal texts and returns false.
        Assert.True(Localization.PutString("Play", new[] { "Play", "إلعب" }, "d"));
        Assert.False(Localization.PutString("Play", new[] { "Play", "إلعب" }, "d"));
        Assert.Equal("إلعب", table.Items[0].Strings[1]);
        // Two texts are enough for a table of five languages: they fill the English and Arabic
        // columns.
        Assert.True(Localization.PutString("New", new[] { "New", "جديد" }, "d"));
        Assert.Equal("جديد", Localization.GetString("New", "d", LanguageCode.AR));
    }

    [Fact]
    public void WithoutATableKeysShowThroughAndTheLanguageIsEnglish()
    {
        // An empty folder as the assets root leaves no table to load, so Localization.Instance is
        // null.
        var empty = Directory.CreateTempSubdirectory("kinfold-no-assets").FullName;
        Resources.SetAssetsRoot(empty);
        try
        {
            Assert.Null(Localization.Instance);
            Assert.Equal("Play", Localization.GetString("Play", "d"));
            Assert.Equal(LanguageCode.EN, Localization.CurrentLanguage);
            // Without a table there is no Arabic column to switch to, so the write is ignored and
            // English stays.
            Localization.CurrentLanguage = LanguageCode.AR;
            Assert.Equal(LanguageCode.EN, Localization.CurrentLanguage);
        }
        finally
        {
            // The root is static state: it is reset before the folder is deleted, so that later
            // loads do not look in a folder that is gone.
            Resources.SetAssetsRoot(null);
            Directory.Delete(empty, true);
        }
    }
}
