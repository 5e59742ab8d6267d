/*
 * Checks how dates and times are written in the interface languages, through CultureUtil, the
 * inbox row and DateTimeText. A test picks its language with Localization.CurrentLanguage, either
 * over the shipped word table or, through the Table helper, over a test table. Most tests also pin
 * the thread's culture and time zone with ClockPin, so that the settings of the machine running
 * them cannot change the text.
 */
using System.Globalization;
using Kinfold.Tests.Foundation;
using ClockPin = Kinfold.Tests.Foundation.Utiles.ClockPin;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.UIComponents;

public sealed class CultureUtilTests : FoundationTest
{
    // A Wednesday.
    private static readonly DateTime Now = new(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Puts a test table in place and selects the language on it. The tests that expect the
    /// culture's own month names and day halves count on this table having no such words.
    /// </summary>
    private static Localization Table(LanguageCode language)
    {
        var table = UseTable();
        table.languages = new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL, LanguageCode.AR_SA };
        Localization.CurrentLanguage = language;
        return table;
    }

    // Every page's date: a list's time, the card's last-online time, the inbox's row and its open
    // message, recent or old, in any zone, read the same date the same way.
    [Theory]
    [InlineData(LanguageCode.EN, "UTC", 0.0)]
    [InlineData(LanguageCode.EN, "UTC", -8 * 24 * 60.0)]
    [InlineData(LanguageCode.AR, "Asia/Karachi", -(7 * 24 + 3) * 60.0)]
    [InlineData(LanguageCode.UR, "America/New_York", -(6 * 24 + 21) * 60.0)]
    [InlineData(LanguageCode.HI, "UTC", -400 * 24 * 60.0)]
    [InlineData(LanguageCode.FIL, "UTC", 180.0)]
    public void Every_page_writes_a_date_one_way(LanguageCode language, string zone, double minutes)
    {
        // French is none of the languages under test, so a formatter that fell back on the ambient
        // culture would give itself away.
        using var pin = new ClockPin("fr-FR", zone);
        Localization.CurrentLanguage = language;
        // The offset is in minutes from noon UTC: -(7 * 24 + 3) * 60 goes back 7 days and 3 hours
        // to 13 March 09:00 UTC, which is 14:00 in Karachi.
        long ms = new DateTimeOffset(Now.AddMinutes(minutes)).ToUnixTimeMilliseconds();
        var local = OrvaStandardExt.TIMEUTILES.UnixTimeStampToDateTime(ms);
        var date = CultureUtil.FormatDate(local);
        var dated = new[]
        {
            CultureUtil.FormatDateTime(local), CultureUtil.FormatLongDateTime(local), CultureUtil.LastOnline(false, ms),
            UIInboxItem.RowDate(ms),
        };
        // Just the beginning is compared, because the forms may add a time of day after the date.
        Assert.All(dated, d => Assert.StartsWith(date, d));
        Assert.Matches(@"^\d\d \S+ \d{4}$", date);
    }

    [Theory]
    [InlineData(true, 1_700_000_000_000L, false)]
    [InlineData(false, 0L, false)]
    [InlineData(false, -5L, false)]
    [InlineData(false, 1_700_000_000_000L, true)]
    public void A_last_online_time_shows_only_for_an_offline_player_with_a_known_time(bool online, long ms, bool shown)
    {
        var text = CultureUtil.LastOnline(online, ms);
        Assert.Equal(shown, text.Length > 0);
        // A time of 0 means unknown here; formatted as a date in UTC it would read 1970.
        Assert.DoesNotContain("1970", text);
    }

    /// <summary>
    /// Sharing a script or a language prefix is not enough: UR and AR_SA both expect en-US.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.AR, "ar-AE")]
    [InlineData(LanguageCode.AR_SA, "en-US")]
    [InlineData(LanguageCode.UR, "en-US")]
    [InlineData(LanguageCode.EN, "en-US")]
    [InlineData(LanguageCode.HI, "en-US")]
    public void Only_Arabic_itself_takes_the_Arabic_culture(LanguageCode language, string culture)
    {
        using var pin = new ClockPin("fr-FR", "UTC");
        Table(language);
        Assert.Equal(culture, CultureUtil.Culture.Name);
    }

    [Fact]
    public void Arabic_names_and_designator_come_from_ar_AE_and_the_long_form_has_a_12_hour_clock()
    {
        using var pin = new ClockPin("en-US", "UTC");
        Table(LanguageCode.AR);
        var t = new DateTime(2024, 3, 20, 15, 5, 0, DateTimeKind.Utc);
        Assert.EndsWith("م", CultureUtil.FormatDateTime(t));
        Assert.Contains("مارس", CultureUtil.FormatLongDateTime(t));
        Table(LanguageCode.EN);
        // Switching the language within one test also shows that the culture is looked up again
        // and not kept from the Arabic calls.
        Assert.Equal("20 March 2024 03:05 PM", CultureUtil.FormatLongDateTime(t));
    }

    // The shipped table names the days, months and halves of the day in each language; the culture
    // keeps its digits and order.
    [Theory]
    [InlineData(LanguageCode.EN, "20 March 2024 03:05 PM", "20 March 2024")]
    [InlineData(LanguageCode.AR, "20 مارس 2024 03:05 م", "20 مارس 2024")]
    [InlineData(LanguageCode.UR, "20 مارچ 2024 03:05 بعد دوپہر", "20 مارچ 2024")]
    [InlineData(LanguageCode.HI, "20 मार्च 2024 03:05 अपराह्न", "20 मार्च 2024")]
    [InlineData(LanguageCode.FIL, "20 Marso 2024 03:05 PM", "20 Marso 2024")]
    public void Month_names_and_the_halves_of_the_day_are_in_the_interface_language(LanguageCode language, string full, string day)
    {
        using var pin = new ClockPin("en-US", "UTC");
        Localization.CurrentLanguage = language;
        var t = new DateTime(2024, 3, 20, 15, 5, 0, DateTimeKind.Utc);
        Assert.Equal(full, CultureUtil.FormatDateTime(t));
        Assert.Equal(day, UIInboxItem.RowDate(new DateTimeOffset(t).ToUnixTimeMilliseconds()));
        // The inbox's row and its open message write the date the same way.
        Assert.StartsWith(day + " ", full);
        // The expected text takes its morning word from the table itself, so this covers the first
        // half of the day in all five languages without five more columns.
        Assert.Equal("09:30 AM".Replace("AM", Localization.GetString(DateTimeText.MorningKey, "test", language)),
            DateTimeText.Format(new DateTime(2024, 3, 20, 9, 30, 0), "hh:mm tt", CultureInfo.InvariantCulture, language));
    }

    [Fact]
    public void A_pattern_s_quoted_and_escaped_parts_stay_as_written_and_a_missing_word_falls_back_to_the_culture()
    {
        Table(LanguageCode.HI);
        var t = new DateTime(2024, 3, 20, 15, 5, 0);
        // Traced through the pattern: ddd gives Wed, the quoted part is copied with its ddd
        // untouched, h gives 3, the escaped h stays a letter, and tt finds no Hindi word in the
        // test table and takes PM from the invariant culture.
        Assert.Equal("Wed at ddd 3h PM", DateTimeText.Format(t, "ddd 'at ddd' h\\h tt", CultureInfo.InvariantCulture));
    }
}
