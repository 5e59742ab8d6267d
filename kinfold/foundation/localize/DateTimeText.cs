using System.Globalization;
using System.Text;

namespace OrvaStandardExt.Localize
{
    /// <summary>
    /// Dates and times in a .NET custom pattern whose words come from the language table: the short
    /// day names ("ddd"), the month names ("MMMM") and the morning and afternoon marks ("tt") are
    /// looked up by their English word ("Mon", "March", "PM"), while the digits, separators and
    /// every other part of the pattern follow the culture given. A word the table lacks falls back
    /// to the culture's own, so a partial table still reads.
    /// </summary>
    public static class DateTimeText
    {
        public const string TableGroup = "Dates";

        private static readonly string[] DayKeys = { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" };
        private static readonly string[] MonthKeys =
        {
            "January", "February", "March", "April", "May", "June",
            "July", "August", "September", "October", "November", "December",
        };
        public const string MorningKey = "AM";
        public const string AfternoonKey = "PM";

        /// <summary><paramref name="time"/> in <paramref name="pattern"/> for the interface language.</summary>
        public static string Format(DateTime time, string pattern, CultureInfo culture)
            => Format(time, pattern, culture, Localization.CurrentLanguage);

        /// <summary><paramref name="time"/> in <paramref name="pattern"/>, its words in <paramref name="language"/>.</summary>
        public static string Format(DateTime time, string pattern, CultureInfo culture, LanguageCode language)
        {
            var sb = new StringBuilder(pattern.Length + 16);
            for (int i = 0; i < pattern.Length;)
            {
                char c = pattern[i];
                if (c is '\'' or '"')
                {
                    // A quoted run is written as it stands.
                    int end = pattern.IndexOf(c, i + 1);
                    if (end < 0) end = pattern.Length;
                    sb.Append(pattern, i + 1, end - i - 1);
                    i = end + 1;
                    continue;
                }
                if (c == '\\' && i + 1 < pattern.Length)
                {
                    sb.Append(pattern[i + 1]);
                    i += 2;
                    continue;
                }
                int run = 1;
                while (i + run < pattern.Length && pattern[i + run] == c) run++;
                sb.Append(Part(time, c, run, culture, language));
                i += run;
            }
            return sb.ToString();
        }

        private static string Part(DateTime time, char c, int run, CultureInfo culture, LanguageCode language)
        {
            var own = new string(c, run);
            switch (c)
            {
                case 'd' when run == 3:
                    return Word(DayKeys[(int)time.DayOfWeek], language, () => culture.DateTimeFormat.GetAbbreviatedDayName(time.DayOfWeek));
                case 'M' when run >= 4:
                    return Word(MonthKeys[time.Month - 1], language, () => culture.DateTimeFormat.GetMonthName(time.Month));
                case 't':
                    bool morning = time.Hour < 12;
                    return Word(morning ? MorningKey : AfternoonKey, language,
                        () => morning ? culture.DateTimeFormat.AMDesignator : culture.DateTimeFormat.PMDesignator);
                case 'd' or 'M' or 'y' or 'h' or 'H' or 'm' or 's' or 'f' or 'F' or 'g' or 'K' or 'z':
                    // One letter alone would read as a standard format; "%" keeps it a custom part.
                    return time.ToString(run == 1 ? "%" + own : own, culture);
                case ':':
                    return culture.DateTimeFormat.TimeSeparator;
                case '/':
                    return culture.DateTimeFormat.DateSeparator;
                default:
                    return own;
            }
        }

        private static string Word(string key, LanguageCode language, Func<string> fallback)
        {
            var text = Localization.Instance == null ? null : Localization.GetString(key, TableGroup, language, false);
            return string.IsNullOrEmpty(text) || text.EndsWith(Localization.MissingKeySuffix, StringComparison.Ordinal) ? fallback() : text;
        }
    }
}
