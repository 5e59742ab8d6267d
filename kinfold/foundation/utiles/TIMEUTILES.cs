using System.Globalization;
using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>
/// The system's time convention: stamps are Unix milliseconds from the UTC clock, turned into
/// local time only to be shown. Plus clock texts and age arithmetic.
/// </summary>
public static partial class TIMEUTILES
{
    private const long EpochMs = 62_135_596_800_000L;
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Now in Unix milliseconds, the part below a millisecond dropped.</summary>
    public static long UnixTimeNow => UnixTimeAt(DateTime.UtcNow);

    internal static long UnixTimeAt(DateTime utc) => utc.Ticks / TimeSpan.TicksPerMillisecond - EpochMs;

    /// <summary>Now in Unix milliseconds, rounded (half to even) rather than truncated.</summary>
    public static long GetNow() => NowAt(DateTime.UtcNow);

    internal static long NowAt(DateTime utc) => (long)Math.Round((utc - Epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>The stamp as a local date-time; a stamp outside years 1 to 9999 is logged and gives the epoch (UTC).</summary>
    public static DateTime UnixTimeStampToDateTime(long unixTimeStamp)
    {
        try { return LongToDateTime(unixTimeStamp).ToLocalTime(); }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Exception(e, null, "UnixTimeStampToDateTime");
            return Epoch;
        }
    }

    /// <summary>The stamp as a UTC date-time; out of range raises.</summary>
    public static DateTime LongToDateTime(long t)
    {
        if (t < -EpochMs || t > DateTime.MaxValue.Ticks / TimeSpan.TicksPerMillisecond - EpochMs)
            throw new ArgumentOutOfRangeException(nameof(t), t, "Unix milliseconds outside years 1 to 9999");
        return Epoch.AddTicks(t * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>Milliseconds from the epoch, rounded half to even; the kind of <paramref name="t"/> is ignored.</summary>
    public static long DateTimeToLong(DateTime t)
        => (long)Math.Round((t.Ticks - Epoch.Ticks) / (double)TimeSpan.TicksPerMillisecond, MidpointRounding.ToEven);

    /// <summary>The text parsed in the current culture (null is year 1), then as the overload above; bad text raises.</summary>
    public static long DateTimeToLong(string? st)
        => DateTimeToLong(st == null ? DateTime.MinValue : DateTime.Parse(st, CultureInfo.CurrentCulture));

    /// <summary>Whole minutes from the epoch, rounded half to even; overflows from 6053 on.</summary>
    public static int DateTimeToInt(DateTime t)
        => checked((int)Math.Round((t.Ticks - Epoch.Ticks) / (double)TimeSpan.TicksPerMinute, MidpointRounding.ToEven));

    public static DateTime IntToDateTime(int t) => Epoch.AddMinutes(t);

    /// <summary>Local wall-clock milliseconds since 0001-01-01 (not Unix time).</summary>
    public static long NowMillSecs => GetMillSecs(DateTime.Now);

    public static long GetMillSecs(DateTime date) => date.Ticks / TimeSpan.TicksPerMillisecond;

    public static DateTime MillSecsDateTime(long millSecs) => new(checked(millSecs * TimeSpan.TicksPerMillisecond));

    /// <summary>"ddd, hh:mm tt" up to 7 days old (or in the future), else "dd/MM/yyyy, hh:mm tt", in the current culture.</summary>
    public static string DateTimeFormat(DateTime time) => DateTimeFormat(time, DateTime.UtcNow);

    internal static string DateTimeFormat(DateTime time, DateTime utcNow)
        => time.ToString(IsWithinDays(time, utcNow, 7) ? "ddd, hh:mm tt" : "dd/MM/yyyy, hh:mm tt", CultureInfo.CurrentCulture);

    /// <summary>
    /// Whether <paramref name="time"/> is at most <paramref name="days"/> (fractional) older than
    /// <paramref name="utcNow"/>; a future time counts. A local time is turned to UTC first, since a
    /// local time against the UTC clock would shift the switch by the zone offset; UTC and
    /// unspecified times are taken as they are.
    /// </summary>
    public static bool IsWithinDays(DateTime time, DateTime utcNow, double days)
    {
        var t = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return (utcNow - t).TotalDays <= days;
    }

    /// <summary>Seconds rounded to a whole second as "ss", "mm:ss" or "hh:mm:ss".</summary>
    public static string TimeToStr(float t)
    {
        int s = UTILES.ToInt(t);
        int hours = s / 3600, minutes = s / 60 - 60 * hours, seconds = s % 60;
        if (s >= 3600) return Two(hours) + ":" + Two(minutes) + ":" + Two(seconds);
        if (minutes >= 1) return Two(minutes) + ":" + Two(seconds);
        return Two(seconds);
    }

    private static string Two(int v) => (v < 10 ? "0" : "") + v.ToString(CultureInfo.InvariantCulture);

    /// <summary>"mm:ss" with floors; minutes run past 60.</summary>
    public static string FormatTimeMinSec(float seconds)
    {
        int m = (int)MathF.Floor(seconds / 60f);
        int s = (int)MathF.Floor(seconds - 60f * m);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", m, s);
    }

    /// <summary>"mm:ss" below an hour, "hh:mm:ss" from an hour, with the seconds truncated.</summary>
    public static string Format_mm_ss(float t)
    {
        int s = (int)t;
        if (s < 3600) return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", s / 60, s % 60);
        int hours = s / 3600;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, s / 60 - 60 * hours, s % 60);
    }

    // "years" in Arabic presentation forms, stored in visual order for a left-to-right renderer.
    private const string AgeFormat = "\uFE94\uFEE8\uFEB3 ({0})";

    public static string AgeName(int age)
    {
        string label = age switch { 1 => "13", 2 => "14-15", 3 => "16-19", _ => "Invalid" };
        return string.Format(CultureInfo.InvariantCulture, AgeFormat, label);
    }

    /// <summary>Completed years, months and days from <paramref name="birthday"/> to <paramref name="sessionDate"/>.</summary>
    public static void GetAge(DateTime sessionDate, DateTime birthday, out int years, out int months, out int days)
    {
        years = sessionDate.Year - birthday.Year;
        if (sessionDate < birthday.AddYears(years)) years--;
        var last = birthday.AddYears(years);
        months = 0;
        while (last.AddMonths(1) <= sessionDate)
        {
            last = last.AddMonths(1);
            months++;
        }
        days = 0;
        while (last.AddDays(1) <= sessionDate)
        {
            last = last.AddDays(1);
            days++;
        }
    }
}
