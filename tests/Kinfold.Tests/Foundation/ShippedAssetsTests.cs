/*
 * Checks the data tables shipped under assets/ and the code that reads them. One group compares
 * reading through build-time JSON metadata with reading through reflection and with the
 * serializer's own enum converter. Another walks the shipped localisation, font and theme tables
 * and holds them to the rules the game relies on, such as column order, complete rows and letters
 * the Arabic shaper can join. The rest feed in damaged or partial JSON, either directly or from a
 * temporary assets root that must be reset afterwards.
 */
using Kinfold.Engine;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Utiles;

namespace Kinfold.Tests.Foundation;

/// <summary>The tables the game ships under assets/, read the way the game reads them.</summary>
public sealed class ShippedAssetsTests : FoundationTest
{
    /// <summary>The build-time metadata reads every shipped table as reflection does, field for field.</summary>
    [Theory]
    [InlineData("InGameMsgs", typeof(InGameMsgs))]
    [InlineData("Tips", typeof(Tips))]
    [InlineData("ProductsCache", typeof(ProductsCache))]
    [InlineData("ApplicationConfig", typeof(OrvaStandardExt.ApplicationConfig))]
    [InlineData("GraphicThemeSet", typeof(GraphicThemeSet))]
    [InlineData("FontLocalizer", typeof(FontLocalizer))]
    [InlineData("Localization", typeof(Localization))]
    public void EveryShippedTableReadsTheSameThroughTheBuildTimeMetadata(string file, Type type)
    {
        // Read from the build output folder, so the assets must be copied next to the test
        // assembly.
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", file + DataAssetFiles.Extension));
        // Copies the game's options and swaps the resolver alone, so a difference in the result
        // can come only from the metadata.
        var reflection = new System.Text.Json.JsonSerializerOptions(DataAssetFiles.Options)
        {
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
        };
        // A type that is missing from DataAssetJson fails here under its own name, before any
        // reading is tried.
        Assert.True(DataAssetJson.Default.GetTypeInfo(type) != null, type.Name + " has no build-time metadata");
        var generated = System.Text.Json.JsonSerializer.Deserialize(json, type, DataAssetFiles.Options);
        var reflected = System.Text.Json.JsonSerializer.Deserialize(json, type, reflection);
        // Each copy is an object of its own: only its instance id may differ.
        string Written(object? asset) => System.Text.RegularExpressions.Regex.Replace(
            System.Text.Json.JsonSerializer.Serialize(asset, type, reflection), "\"InstanceId\": \\d+", "");
        // Both copies are written with the reflection options, so a mismatch points at how the
        // table was read and not at how it was written.
        Assert.Equal(Written(reflected), Written(generated));
    }

    /// <summary>The tables' enums read and write as the serializer's own string converter has them.</summary>
    [Theory]
    [InlineData("\"FIL\"", LanguageCode.FIL)]
    [InlineData("\"fil\"", LanguageCode.FIL)]
    [InlineData("80", LanguageCode.FIL)]
    [InlineData("\"80\"", LanguageCode.FIL)]
    [InlineData("\"EN\"", LanguageCode.EN)]
    public void LanguagesReadByNameInAnyCaseOrByNumberAndWriteAsTheirNames(string json, LanguageCode expected)
    {
        // The library's string converter is the yardstick: the game's options must read the same
        // values from names, numbers and quoted numbers, and write the same name back.
        var theirs = new System.Text.Json.JsonSerializerOptions { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };
        Assert.Equal(expected, System.Text.Json.JsonSerializer.Deserialize<LanguageCode>(json, theirs));
        Assert.Equal(expected, System.Text.Json.JsonSerializer.Deserialize<LanguageCode>(json, DataAssetFiles.Options));
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected, theirs), System.Text.Json.JsonSerializer.Serialize(expected, DataAssetFiles.Options));
    }

    /// <summary>
    /// Both an unknown name and a token of the wrong kind must end in JsonException. Assert.Throws
    /// wants exactly that type, so another exception escaping from the converter fails too.
    /// </summary>
    [Theory]
    [InlineData("\"Klingon\"")]
    [InlineData("true")]
    public void AWordThatIsNoLanguageIsRefusedAsBadJson(string json)
        => Assert.Throws<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize<LanguageCode>(json, DataAssetFiles.Options));

    [Fact]
    public void TheLocalisationTableHasEveryLanguageForEveryRow()
    {
        var table = Localization.Instance;
        Assert.NotNull(table);
        // The order matters as much as the content, because a row's Strings are matched to
        // languages by position: 1 is Arabic, 2 Urdu, 3 Hindi.
        Assert.Equal(new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL }, table.languages);
        Assert.True(table.Items.Count >= 50);
        // As many distinct keys as rows means that no key appears twice, so a lookup by key has
        // one possible answer.
        Assert.Equal(table.Items.Count, table.Items.Select(i => i.Key).Distinct().Count());
        foreach (var row in table.Items)
        {
            // One text for each of the five languages above; a shorter row would leave the last
            // languages without text.
            Assert.Equal(5, row.Strings.Count);
            // A product's key is its id; its English text is the name players read. A sentence's key
            // may leave out its closing stop, which the text has.
            if (row.Description != "Products") Assert.Contains(row.Strings[0], new[] { row.Key, row.Key + "." });
            Assert.All(row.Strings, s => Assert.False(string.IsNullOrWhiteSpace(s), row.Key));
        }
        // The language is passed in, so these lookups do not depend on which one is current.
        Assert.Equal("العب", Localization.GetString("Play", "test", LanguageCode.AR));
        Assert.Equal("کھیلیں", Localization.GetString("Play", "test", LanguageCode.UR));
    }

    [Fact]
    public void ArabicAndUrduRowsAreInArabicScriptAndHindiInDevanagari()
    {
        foreach (var row in Localization.Instance!.Items)
        {
            // One letter of the script is enough, so a text may still mix in Latin names, digits
            // or punctuation.
            Assert.Contains(row.Strings[1], c => c >= '\u0600' && c <= '\u06FF');
            Assert.Contains(row.Strings[2], c => c >= '\u0600' && c <= '\u06FF');
            Assert.Contains(row.Strings[3], c => c >= '\u0900' && c <= '\u097F');
            // Urdu is written with its own letters, not the Arabic kaf and yeh.
            Assert.DoesNotContain('\u0643', row.Strings[2]);
            Assert.DoesNotContain('\u064A', row.Strings[2]);
        }
    }

    [Fact]
    public void EveryArabicLetterOfTheTableIsOneTheShaperJoins()
    {
        // Collects the letters the shaper has an entry for. Entries for more than one character
        // are left out, since the check below goes character by character.
        var shaped = OrvaStandardArabic.CharSetControl.GCharSetControl.mCharSet.Where(r => r.charSize == 1).Select(r => r.sChar[0]).ToHashSet();
        shaped.Add('\u06D4'); // the Urdu full stop needs no joining
        foreach (var row in Localization.Instance!.Items)
            foreach (var text in new[] { row.Strings[1], row.Strings[2] })
                Assert.All(text.Where(c => c >= '\u0600' && c <= '\u06FF'), c => Assert.True(shaped.Contains(c), $"U+{(int)c:X4} in {row.Key}"));
    }

    [Fact]
    public void ShapedArabicAndUrduHoldNoBareLetters()
    {
        // Every letter must come out as a presentation form; hamza is its own form.
        static bool Bare(char c) => (c > '\u0621' && c <= '\u064A') || (c >= '\u0671' && c <= '\u06D3');
        // The ranges in Bare start just after hamza, U+0621, and skip U+064B to U+0670, where the
        // vowel marks and Arabic digits lie, as well as the Urdu full stop U+06D4. Those may stay
        // as they are after shaping.
        foreach (var row in Localization.Instance!.Items)
            foreach (var text in new[] { row.Strings[1], row.Strings[2] })
                Assert.DoesNotContain(OrvaStandardExt.UTILES.ToArabic(text), Bare);
    }

    [Fact]
    public void AHandWrittenTableWithMissingListsStillAnswers()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-assets").FullName;
        // Holds two kinds of gap at once: a row whose Strings is null, and a row that is itself
        // null.
        File.WriteAllText(Path.Combine(dir, "Localization.asset"), "{ \"Items\": [ { \"Key\": \"Play\", \"Strings\": null }, null ] }");
        Resources.SetAssetsRoot(dir);
        try
        {
            // The null row is dropped while loading and the row without texts is kept, so its
            // lookup falls back to the key and logs the missing text.
            Assert.Single(Localization.Instance!.Items);
            Assert.Equal("Play", Localization.GetString("Play", "d", LanguageCode.EN));
            Assert.Contains(Errors(), e => e.Contains("has no text for EN"));
        }
        finally
        {
            // Reset before the folder is deleted, so that later tests load the shipped assets
            // again.
            Resources.SetAssetsRoot(null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void FontFamiliesFollowTheLanguageColumns()
    {
        var fonts = FontLocalizer.Instance;
        Assert.NotNull(fonts);
        Assert.All(fonts.fonts, f => Assert.All(f.fonts, font => Assert.NotNull(font)));
        var latin = Resources.Load<FontAsset>("fonts/NotoSans-Regular");
        // The last argument tells which language's column the given font is looked up in. With -1
        // the Latin face is found, but the Arabic face is not, as the last assertion shows.
        var arabic = FontLocalizer.GetLocalizedFont(LanguageCode.AR, latin, -1);
        Assert.Equal("NotoSansArabic-Regular", arabic!.Name);
        // Urdu reads in the Arabic faces, at the size and weight the Arabic labels have.
        Assert.Equal("NotoSansArabic-Regular", FontLocalizer.GetLocalizedFont(LanguageCode.UR, arabic, (int)LanguageCode.AR)!.Name);
        // The Latin face is found in the Filipino column as well, so switching from Filipino to
        // Hindi works as it does from English.
        Assert.Equal("NotoSansDevanagari-Regular", FontLocalizer.GetLocalizedFont(LanguageCode.HI, latin, (int)LanguageCode.FIL)!.Name);
        // Going back to English must return the very same loaded font, not a second copy of it.
        Assert.Same(latin, FontLocalizer.GetLocalizedFont(LanguageCode.EN, arabic, (int)LanguageCode.AR));
        // A font of no family stays, and so does a family font read in the wrong column.
        var other = Resources.Load<FontAsset>("fonts/DejaVuSans");
        Assert.Same(other, FontLocalizer.GetLocalizedFont(LanguageCode.AR, other, -1));
        Assert.Same(arabic, FontLocalizer.GetLocalizedFont(LanguageCode.HI, arabic, -1));
    }

    [Fact]
    public void TheThemeSetStartsWithTheDefaultTheme()
    {
        // The order counts: the first name listed is the one ThemeDefaultValue must give, and the
        // default location joins it to the default language with a slash.
        Assert.Equal(new[] { "Default", "Fancy" }, GraphicThemeSet.Instance!.AvailableThemes);
        Assert.Equal("Default", GraphicTheme.ThemeDefaultValue);
        Assert.Equal("Default/EN", GraphicTheme.DefaultThemeAndLanguage);
    }

    /// <summary>
    /// A trailing comma is accepted. A value of the wrong type and text that is not JSON both give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("{ \"AvailableThemes\": [\"A\", ] }", true)]
    [InlineData("{ \"AvailableThemes\": 3 }", false)]
    [InlineData("not json", false)]
    public void UnreadableDataAssetsAreLoggedAndRefused(string json, bool readable)
    {
        var set = DataAssetFiles.Parse<GraphicThemeSet>(json, "GraphicThemeSet");
        Assert.Equal(readable, set != null);
        // A refused file logs exactly one error, and a readable one logs none.
        Assert.Equal(readable ? 0 : 1, Errors().Length);
    }
}
