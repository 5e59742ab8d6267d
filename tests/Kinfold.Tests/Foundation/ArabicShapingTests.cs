using OrvaStandardArabic;
using Ext = OrvaStandardExt.UTILES;

namespace Kinfold.Tests.Foundation;

public sealed class ArabicShapingTests
{
    /// <summary>Code points written as hex groups; other text stays as written.</summary>
    private static string U(string codes)
        => string.Concat(codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Length == 4 && int.TryParse(p, System.Globalization.NumberStyles.HexNumber, null, out var cp) ? ((char)cp).ToString() : p == "_" ? " " : p));

    [Theory]
    // meem reh hah beh alef: initial, final, initial, medial, final, in visual order
    [InlineData("0645 0631 062D 0628 0627", "FE8E FE92 FEA3 FEAE FEE3")]
    // the name of God, alone, then followed by a joining letter (no ligature), then after a Latin letter
    [InlineData("0627 0644 0644 0647", "FDF2")]
    [InlineData("0627 0644 0644 0647 0645", "FEE2 FEEC FEE0 FEDF FE8D")]
    [InlineData("x 0627 0644 0644 0647", "FDF2 x")]
    [InlineData("0627 0644 0644 0647 _ 0645", "FEE1 _ FDF2")]
    [InlineData("0627 0644 0644 0647 0627", "FE8E FEEC FEE0 FEDF FE8D")] // alef joins back: no ligature
    // lam-alef alone and inside a word
    [InlineData("0644 0627", "FEFB")]
    [InlineData("0633 0644 0627 0645", "FEE1 FEFC FEB3")]
    // parentheses swap in right-to-left context, then reverse with the letters
    [InlineData("0028 0646 0635 0029", "0028 FEBA FEE7 0029")]
    // digits keep their order between reversed words; the first word ends up at the right
    [InlineData("0628 0628 _ 1 2 3 _ 0645 0645", "FEE2 FEE3 _ 1 2 3 _ FE90 FE91")]
    // a Latin word before an Arabic one: the Arabic word comes first, the Latin word is unchanged
    [InlineData("abc _ 0645 0646", "FEE6 FEE3 _ abc")]
    // no Arabic letter: unchanged, parentheses included
    [InlineData("Hi (1, 2)!", "Hi (1, 2)!")]
    // a mark after a letter stands to its left and is looked through for joining
    [InlineData("0628 064E 0628", "FE90 064E FE91")]
    // two lines are converted one by one and keep their order
    [InlineData("0644 0627 000A 0645 0646", "FEFB 000A FEE6 FEE3")]
    // a question mark after Arabic takes its Arabic form; hamza never joins
    [InlineData("0645 0627 003F", "061F FE8E FEE3")]
    [InlineData("0621 0628", "FE8F 0621")]
    // Urdu letters of the extended rows: keheh yeh (initial, final); gaf alone
    [InlineData("06A9 06CC", "FBFD FB90")]
    [InlineData("06AF", "FB92")]
    public void ShapesToVisualOrder(string input, string expected)
    {
        var text = U(input);
        Assert.Equal(U(expected), CharSetControl.FixArabicSymbols(text));
        Assert.Equal(U(expected), Ext.ToArabic(text));
    }

    [Fact]
    public void TheTableHas119RowsWithTheirForms()
    {
        var rows = CharSetControl.GCharSetControl.mCharSet;
        Assert.Equal(119, rows.Count);
        var beh = rows.First(r => r.sChar == "\u0628");
        Assert.Equal(("\uFE8F", "\uFE90", "\uFE91", "\uFE92"), (beh.nChar, beh.rChar, beh.lChar, beh.rlChar));
        Assert.Equal("\uFBAD", rows.First(r => r.sChar == "\u06BE").rlChar);
        Assert.Equal("\uFBFF", rows.First(r => r.sChar == "\u06CC").rlChar);
        // Right-joining letters never get an initial or medial form.
        Assert.All(rows.Where(r => r.Direction == CharLinkAndDirection.RightLinked), r => Assert.Equal("\0", r.lChar));
    }

    [Fact]
    public void RepeatedTextsComeFromTheCache()
    {
        var text = "\u0633\u0644\u0627\u0645 " + Guid.NewGuid().ToString("N");
        var first = CharSetControl.GCharSetControl.Convert(text);
        Assert.Same(first, CharSetControl.GCharSetControl.Convert(text));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("\u064A", false)] // yeh lies outside alef..alef maksura
    [InlineData("\u0621\u0626", false)]
    [InlineData("abc \u0627", true)]
    [InlineData("\u0649", true)]
    public void IsArabicLooksForAlefToAlefMaksura(string? text, bool expected)
        => Assert.Equal(expected, Ext.IsArabic(text));

    [Theory]
    [InlineData("Play", true)]
    [InlineData("PLAY 2", true)]
    [InlineData("Play \u0645\u0627", false)]
    [InlineData("123", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void LocalizableTextsHaveLatinLettersAndNoArabic(string? text, bool expected)
        => Assert.Equal(expected, Ext.IsLocalizable(text));

    [Theory]
    [InlineData(" a  b ", "b  a")]
    [InlineData("one two three", "three two one")]
    [InlineData("", "")]
    public void FlipWordsReversesWords(string text, string expected) => Assert.Equal(expected, Ext.FlipWords(text));

    [Theory]
    [InlineData("\u0915\u093F\u0924", "\u093F\u0915\u0924")] // middle vowel sign moves before its consonant
    [InlineData("\u0915\u093F", "\u0915\u093F")] // a sign at the end of a word stays
    [InlineData("\u0915\u093F\u0924 \u0928\u093F\u0924", "\u093F\u0915\u0924 \u093F\u0928\u0924")]
    [InlineData("", "")]
    public void HindiVowelSignIMovesBeforeItsConsonant(string text, string expected)
        => Assert.Equal(expected, Ext.fixHindiGlyph(text));
}
