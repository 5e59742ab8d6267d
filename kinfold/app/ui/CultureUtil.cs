using System.Globalization;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// Dates and times of the social lists and the player card, in "ar-AE" while the UI language is
/// exactly Arabic and in "en-US" for every other language (Urdu and the regional Arabic codes too);
/// the day and month names and the morning and afternoon marks come from the language table.
/// </summary>
public static class CultureUtil
{
    public static readonly CultureInfo enCultureInfo = new("en-US");
    public static readonly CultureInfo arCultureInfo = new("ar-AE");

    /// <summary>The culture both formats use now.</summary>
    public static CultureInfo Culture => Localization.CurrentLanguage == LanguageCode.AR ? arCultureInfo : enCultureInfo;

    /// <summary>"ddd hh:mm tt" up to 7 days old (a future time included), else "dd/MM/yyyy hh:mm tt".</summary>
    public static string FormatDateTime(DateTime time) => FormatDateTime(time, DateTime.UtcNow);

    internal static string FormatDateTime(DateTime time, DateTime utcNow)
        => DateTimeText.Format(time, TIMEUTILES.IsWithinDays(time, utcNow, 7) ? "ddd hh:mm tt" : "dd/MM/yyyy hh:mm tt", Culture);

    /// <summary>
    /// A player's last-online time for lists and the player card: empty while the player is online,
    /// and empty for a time the server does not know (0), which would read as 1970.
    /// </summary>
    internal static string LastOnline(bool online, long lastOnlineMs)
        => online || lastOnlineMs <= 0 ? "" : FormatDateTime(TIMEUTILES.UnixTimeStampToDateTime(lastOnlineMs));

    /// <summary>
    /// "dd MMMM yyyy hh:mm tt". A 12-hour clock: the 24-hour "HH" before the designator read
    /// "23:43 PM".
    /// </summary>
    public static string FormatLongDateTime(DateTime time) => DateTimeText.Format(time, "dd MMMM yyyy hh:mm tt", Culture);
}
