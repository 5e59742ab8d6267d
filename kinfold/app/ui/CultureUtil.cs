using System.Globalization;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// Dates and times of the social lists, the inbox and the player card, in "ar-AE" while the UI
/// language is exactly Arabic and in "en-US" for every other language (Urdu and the regional Arabic
/// codes too); the month names and the morning and afternoon marks come from the language table.
/// </summary>
public static class CultureUtil
{
    public static readonly CultureInfo enCultureInfo = new("en-US");
    public static readonly CultureInfo arCultureInfo = new("ar-AE");

    /// <summary>The culture both formats use now.</summary>
    public static CultureInfo Culture => Localization.CurrentLanguage == LanguageCode.AR ? arCultureInfo : enCultureInfo;

    /// <summary>
    /// The one way every page writes a date: day, the month's name in the interface language, year.
    /// Lists, cards and the inbox share it, so a player never reads a date two ways.
    /// </summary>
    public const string DatePattern = "dd MMMM yyyy";

    /// <summary>The time of day beside a date: a 12-hour clock with the table's morning and afternoon marks.</summary>
    public const string TimePattern = "hh:mm tt";

    /// <summary><paramref name="time"/>'s date alone, in <see cref="DatePattern"/>.</summary>
    public static string FormatDate(DateTime time) => DateTimeText.Format(time, DatePattern, Culture);

    /// <summary><paramref name="time"/>'s date in <see cref="DatePattern"/>, then its time of day.</summary>
    public static string FormatDateTime(DateTime time) => DateTimeText.Format(time, DatePattern + " " + TimePattern, Culture);

    /// <summary>
    /// A player's last-online time for lists and the player card: empty while the player is online,
    /// and empty for a time the server does not know (0), which would read as 1970.
    /// </summary>
    internal static string LastOnline(bool online, long lastOnlineMs)
        => online || lastOnlineMs <= 0 ? "" : FormatDateTime(TIMEUTILES.UnixTimeStampToDateTime(lastOnlineMs));

    /// <summary>The open message's date and time: the same words as every list's.</summary>
    public static string FormatLongDateTime(DateTime time) => FormatDateTime(time);
}
