using System.Text.RegularExpressions;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation;

/// <summary>The shipped language table reads in one voice per language: each word spelled one way, the polite forms whole.</summary>
public class LanguageTableWordingTests
{
    // A pattern no row of the language may hold, with the form the table uses instead.
    [Theory]
    [InlineData(LanguageCode.HI, @"(करे|भेजे|नही|चुने|फेंको|खोलो)(?![\u0900-\u0903\u093A-\u094F])", "the polite forms करें, भेजें, नहीं, चुनें, फेंकें, खोलें")]
    [InlineData(LanguageCode.HI, "मेन्यू", "मेनू")]
    [InlineData(LanguageCode.HI, "गेम", "खेल")]
    [InlineData(LanguageCode.UR, "گیم", "کھیل")]
    [InlineData(LanguageCode.UR, "اِن", "ان")]
    [InlineData(LanguageCode.AR, "أونلاين", "عبر الإنترنت")]
    [InlineData(LanguageCode.FIL, @"\bPangunahin\b|I-roll", "Pangunahing, Ihagis")]
    public void No_row_holds_a_form_the_rest_of_the_language_spells_otherwise(LanguageCode language, string pattern, string instead)
    {
        var table = Localization.Instance!;
        int column = Array.IndexOf(table.languages, language);
        var found = table.Items.Where(i => Regex.IsMatch(i.Strings[column], pattern)).Select(i => i.Key + ": " + i.Strings[column]).ToArray();
        Assert.True(found.Length == 0, $"{language} rows to write with {instead}: {string.Join(" | ", found)}");
    }

    [Fact]
    public void The_demo_texts_name_the_finish_and_no_square_past_the_last_printed_one()
    {
        var table = Localization.Instance!;
        var past = table.Items.Where(i => Regex.IsMatch(i.Key, @"\b(3[1-9]|[4-9]\d)\b") && Regex.IsMatch(i.Key, "tile|square", RegexOptions.IgnoreCase)).Select(i => i.Key).ToArray();
        Assert.Empty(past);
    }
}
