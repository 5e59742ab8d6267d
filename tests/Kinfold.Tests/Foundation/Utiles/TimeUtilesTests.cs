/*
 * Checks conversions between dates and Unix numbers, the formatting of dates and durations, and
 * the calculation of ages. Methods that take the current time as an argument are tested with fixed
 * moments, which keeps the expected values exact. Where zone or culture affects the result, a
 * ClockPin set up by a using declaration replaces both and restores them when the test ends. Many
 * rows sit right at a rounding or range limit, because the methods round in different ways.
 */
using System.Globalization;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Utiles;

/// <summary>Pins the culture and the device's zone for one test.</summary>
public sealed class ClockPin : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// change.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly string? tz = Environment.GetEnvironmentVariable("TZ");

    public ClockPin(string cultureName, string zone)
    {
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        Environment.SetEnvironmentVariable("TZ", zone);
        // .NET caches the local zone, so a new TZ value takes effect only once the cache is
        // cleared. The same holds when Dispose restores it.
        TimeZoneInfo.ClearCachedData();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        Environment.SetEnvironmentVariable("TZ", tz);
        TimeZoneInfo.ClearCachedData();
    }
}

public sealed class TimeUtilesTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Unix_now_truncates_and_GetNow_rounds()
    {
        // A tick is 100 ns, so 9000 ticks are 0.9 ms: cut to 0 by one method, rounded to 1 by the
        // other.
        var t = Epoch.AddTicks(9000); // 0.9 ms
        Assert.Equal(0, TIMEUTILES.UnixTimeAt(t));
        Assert.Equal(1, TIMEUTILES.NowAt(t));
        long now = TIMEUTILES.UnixTimeNow;
        Assert.InRange(TIMEUTILES.GetNow() - now, 0, 1000);
    }

    [Fact]
    public void Stamps_become_local_time_in_the_devices_zone()
    {
        using var pin = new ClockPin("en-US", "Asia/Dubai");
        var local = TIMEUTILES.UnixTimeStampToDateTime(0);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(new DateTime(1970, 1, 1, 4, 0, 0), new DateTime(local.Ticks));
        // No zone shift is applied here: midnight marked as local still gives 0, whereas
        // conversion from Dubai time, four hours ahead, would give -14,400,000.
        Assert.Equal(0, TIMEUTILES.DateTimeToLong(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local)));
        Assert.Equal(Epoch, TIMEUTILES.LongToDateTime(0));
    }

    [Fact]
    public void Stamps_outside_the_calendar_are_logged_and_give_the_epoch()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        // This is the first millisecond of the year 10000, one past what DateTime can hold. The
        // fallback has kind Utc, while valid stamps come back as Local.
        var r = TIMEUTILES.UnixTimeStampToDateTime(253_402_300_800_000);
        Assert.Equal(Epoch, r);
        Assert.Equal(DateTimeKind.Utc, r.Kind);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Exception);
        // The last valid stamp equals DateTime.MaxValue cut to whole milliseconds of 10,000 ticks.
        Assert.Equal(DateTime.MaxValue.Ticks / 10000 * 10000, TIMEUTILES.UnixTimeStampToDateTime(253_402_300_799_999).ToUniversalTime().Ticks);
        Assert.Throws<ArgumentOutOfRangeException>(() => TIMEUTILES.LongToDateTime(long.MinValue));
    }

    /// <summary>
    /// 2.5 ms gives 2 and 3.5 ms gives 4. The int form counts minutes, so 150 s is 2.5 and gives 2.
    /// </summary>
    [Fact]
    public void Conversions_round_half_to_even()
    {
        Assert.Equal(2, TIMEUTILES.DateTimeToLong(Epoch.AddTicks(25_000)));
        Assert.Equal(4, TIMEUTILES.DateTimeToLong(Epoch.AddTicks(35_000)));
        Assert.Equal(2, TIMEUTILES.DateTimeToInt(Epoch.AddSeconds(150)));
        Assert.Equal(Epoch.AddMinutes(90), TIMEUTILES.IntToDateTime(90));
        // This moment is 2,147,483,647.5 minutes after the epoch; rounding to even lifts it to one
        // above int.MaxValue.
        Assert.Throws<OverflowException>(() => TIMEUTILES.DateTimeToInt(new DateTime(6053, 1, 23, 2, 7, 30, DateTimeKind.Utc)));
        var d = new DateTime(2020, 5, 6, 7, 8, 9, 123);
        Assert.Equal(d, TIMEUTILES.MillSecsDateTime(TIMEUTILES.GetMillSecs(d)));
    }

    /// <summary>
    /// The two times differ in kind, so they must be brought to one zone before subtracting. Raw
    /// clock values would make the age four hours too small, and the time one millisecond past
    /// seven days would still read as recent.
    /// </summary>
    [Fact]
    public void DateTimeFormat_switches_after_exactly_seven_days_in_any_zone()
    {
        using var pin = new ClockPin("en-US", "Asia/Dubai");
        var now = new DateTime(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);
        var sevenDays = now.AddDays(-7).ToLocalTime();
        Assert.Equal("Wed, 04:00 PM", TIMEUTILES.DateTimeFormat(sevenDays, now));
        Assert.Equal("13/03/2024, 03:59 PM", TIMEUTILES.DateTimeFormat(sevenDays.AddMilliseconds(-1), now));
        // Three hours into the future still reads as recent.
        Assert.StartsWith("Wed,", TIMEUTILES.DateTimeFormat(now.AddHours(3).ToLocalTime(), now));
    }

    /// <summary>
    /// Day names come from the current culture, here the French short form for Wednesday.
    /// </summary>
    [Fact]
    public void DateTimeFormat_follows_the_culture()
    {
        using var pin = new ClockPin("fr-FR", "UTC");
        var now = new DateTime(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);
        Assert.StartsWith("mer.", TIMEUTILES.DateTimeFormat(now.AddHours(-1), now));
    }

    /// <summary>
    /// Rounding to even comes before the split into units, so 59.5 becomes 60 and reads 01:00, as
    /// does 60.5. Minutes and hours appear only when needed, and hours run past 99.
    /// </summary>
    [Theory]
    [InlineData(0f, "00")]
    [InlineData(5f, "05")]
    [InlineData(2.5f, "02")]
    [InlineData(59.5f, "01:00")]
    [InlineData(60.5f, "01:00")]
    [InlineData(65f, "01:05")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(360000f, "100:00:00")]
    public void TimeToStr_rounds_to_whole_seconds(float t, string expected) => Assert.Equal(expected, TIMEUTILES.TimeToStr(t));

    /// <summary>
    /// Minutes are not folded into hours: 3725 is 62 * 60 + 5. For -1 the minutes floor to -1,
    /// leaving 59 seconds.
    /// </summary>
    [Theory]
    [InlineData(3725f, "62:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(-1f, "-01:59")]
    public void FormatTimeMinSec_takes_floors(float t, string expected) => Assert.Equal(expected, TIMEUTILES.FormatTimeMinSec(t));

    /// <summary>
    /// Fractions are cut, so 75.9 counts as 75. Minutes are shown even for 0, unlike in TimeToStr.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(0f, "00:00")]
    public void Format_mm_ss_truncates(float t, string expected) => Assert.Equal(expected, TIMEUTILES.Format_mm_ss(t));

    /// <summary>
    /// Ages 1 to 3 have a label; the neighbours 0 and 4 give Invalid inside the same prefix and
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData(1, "13")]
    [InlineData(2, "14-15")]
    [InlineData(3, "16-19")]
    [InlineData(0, "Invalid")]
    [InlineData(4, "Invalid")]
    public void AgeName_labels(int age, string label) => Assert.Equal("\uFE94\uFEE8\uFEB3 (" + label + ")", TIMEUTILES.AgeName(age));

    /// <summary>
    /// Whole years are counted first, then months, then days. Months advance one at a time: 31
    /// January goes to 29 February, then 29 March, leaving one day to 30 March. A birthday on 29
    /// February completes its year on 28 February.
    /// </summary>
    [Theory]
    [InlineData("2000-01-31", "2000-03-30", 0, 2, 1)]
    [InlineData("2000-01-01", "2000-01-01", 0, 0, 0)]
    [InlineData("2000-01-01", "2000-01-02", 0, 0, 1)]
    [InlineData("2000-02-29", "2001-02-28", 1, 0, 0)]
    [InlineData("1990-06-15", "2024-06-14", 33, 11, 30)]
    public void GetAge_counts_completed_years_months_and_days(string birthday, string session, int y, int m, int d)
    {
        // The session date goes first and the birthday second, the reverse of the order in the
        // rows.
        TIMEUTILES.GetAge(DateTime.Parse(session, CultureInfo.InvariantCulture), DateTime.Parse(birthday, CultureInfo.InvariantCulture),
            out int years, out int months, out int days);
        Assert.Equal((y, m, d), (years, months, days));
    }
}
