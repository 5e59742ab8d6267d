using System.Globalization;
using Kinfold.Tests.Foundation;
using ClockPin = Kinfold.Tests.Foundation.Utiles.ClockPin;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.UIComponents;

public sealed class CultureUtilTests : FoundationTest
{
    // A Wednesday.
    private static readonly DateTime Now = new(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);

    private static Localization Table(LanguageCode language)
    {
        var table = UseTable();
        table.languages = new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL, LanguageCode.AR_SA };
        Localization.CurrentLanguage = language;
        return table;
    }

    [Theory]
    [InlineData("6 days", "UTC", -6 * 24 * 60.0, DateTimeKind.Utc, "Thu 12:00 PM")]
    [InlineData("exactly 7 days", "UTC", -7 * 24 * 60.0, DateTimeKind.Utc, "Wed 12:00 PM")]
    [InlineData("7 days and 1 ms", "UTC", -7 * 24 * 60.0 - 1 / 60000.0, DateTimeKind.Utc, "13/03/2024 11:59 AM")]
    [InlineData("8 days", "UTC", -8 * 24 * 60.0, DateTimeKind.Utc, "12/03/2024 12:00 PM")]
    [InlineData("3 hours ahead", "UTC", 180.0, DateTimeKind.Utc, "Wed 03:00 PM")]
    // Local times shown in the zone they were made in; the age is measured in UTC.
    [InlineData("local, 7 days 3 hours, east of UTC", "Asia/Karachi", -(7 * 24 + 3) * 60.0, DateTimeKind.Local, "13/03/2024 02:00 PM")]
    [InlineData("local, 6 days 21 hours, west of UTC", "America/New_York", -(6 * 24 + 21) * 60.0, DateTimeKind.Local, "Wed 11:00 AM")]
    // A time of no stated kind is taken as it stands: its wall clock is 6 days 22 hours before the UTC now.
    [InlineData("unspecified wall clock, east of UTC", "Asia/Karachi", -(7 * 24 + 3) * 60.0, DateTimeKind.Unspecified, "Wed 02:00 PM")]
    public void Recent_times_show_the_weekday_and_older_ones_the_date(string age, string zone, double minutes, DateTimeKind kind, string expected)
    {
        using var pin = new ClockPin("fr-FR", zone);
        Table(LanguageCode.EN);
        var utc = Now.AddMinutes(minutes);
        var time = kind switch
        {
            DateTimeKind.Local => utc.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(utc.ToLocalTime(), DateTimeKind.Unspecified),
            _ => utc,
        };
        Assert.True(expected == CultureUtil.FormatDateTime(time, Now), age);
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
        Assert.DoesNotContain("1970", text);
    }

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
        var c = new CultureInfo(culture);
        var recent = Now.AddHours(-1);
        var old = Now.AddDays(-30);
        Assert.Equal(recent.ToString("ddd hh:mm tt", c), CultureUtil.FormatDateTime(recent, Now));
        Assert.Equal(old.ToString("dd/MM/yyyy hh:mm tt", c), CultureUtil.FormatDateTime(old, Now));
        Assert.Equal(recent.ToString("dd MMMM yyyy hh:mm tt", c), CultureUtil.FormatLongDateTime(recent));
    }

    [Fact]
    public void Arabic_names_and_designator_come_from_ar_AE_and_the_long_form_has_a_12_hour_clock()
    {
        using var pin = new ClockPin("en-US", "UTC");
        Table(LanguageCode.AR);
        var t = new DateTime(2024, 3, 20, 15, 5, 0, DateTimeKind.Utc);
        Assert.Contains("الأربعاء", CultureUtil.FormatDateTime(t, Now));
        Assert.EndsWith("م", CultureUtil.FormatDateTime(t, Now));
        Assert.Contains("مارس", CultureUtil.FormatLongDateTime(t));
        Table(LanguageCode.EN);
        Assert.Equal("20 March 2024 03:05 PM", CultureUtil.FormatLongDateTime(t));
    }

    // The shipped table names the days, months and halves of the day in each language; the culture
    // keeps its digits and order.
    [Theory]
    [InlineData(LanguageCode.EN, "Wed 03:05 PM", "20 March 2024 03:05 PM", "20 March 2024")]
    [InlineData(LanguageCode.AR, "الأربعاء 03:05 م", "20 مارس 2024 03:05 م", "20 مارس 2024")]
    [InlineData(LanguageCode.UR, "بدھ 03:05 بعد دوپہر", "20 مارچ 2024 03:05 بعد دوپہر", "20 مارچ 2024")]
    [InlineData(LanguageCode.HI, "बुध 03:05 अपराह्न", "20 मार्च 2024 03:05 अपराह्न", "20 मार्च 2024")]
    [InlineData(LanguageCode.FIL, "Miy 03:05 PM", "20 Marso 2024 03:05 PM", "20 Marso 2024")]
    public void Day_and_month_names_and_the_halves_of_the_day_are_in_the_interface_language(LanguageCode language, string recent, string full, string day)
    {
        using var pin = new ClockPin("en-US", "UTC");
        Localization.CurrentLanguage = language;
        var t = new DateTime(2024, 3, 20, 15, 5, 0, DateTimeKind.Utc);
        Assert.Equal(recent, CultureUtil.FormatDateTime(t, Now));
        Assert.Equal(full, CultureUtil.FormatLongDateTime(t));
        Assert.Equal(day, UIInboxItem.RowDate(new DateTimeOffset(t).ToUnixTimeMilliseconds()));
        // The inbox's row and its open message write the date the same way.
        Assert.StartsWith(day + " ", full);
        Assert.Equal("09:30 AM".Replace("AM", Localization.GetString(DateTimeText.MorningKey, "test", language)),
            DateTimeText.Format(new DateTime(2024, 3, 20, 9, 30, 0), "hh:mm tt", CultureInfo.InvariantCulture, language));
    }

    [Fact]
    public void A_pattern_s_quoted_and_escaped_parts_stay_as_written_and_a_missing_word_falls_back_to_the_culture()
    {
        Table(LanguageCode.HI);
        var t = new DateTime(2024, 3, 20, 15, 5, 0);
        Assert.Equal("Wed at ddd 3h PM", DateTimeText.Format(t, "ddd 'at ddd' h\\h tt", CultureInfo.InvariantCulture));
    }
}
