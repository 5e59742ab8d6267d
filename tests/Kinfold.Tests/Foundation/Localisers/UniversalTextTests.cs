/*
 * Checks how UniversalText turns Arabic, Urdu, Hindi and Latin strings into placed glyphs. The
 * tests build an element with Shaped and read Layout, which brings the display text up to date,
 * then compare ArabicFixedStr or the glyphs joined by Drawn with a reference. For Arabic the
 * reference is Shape, which runs UTILES.ToArabic word by word; for Hindi it is the engine's own
 * shaper. Arabic display text is held in visual order, left to right, so a line's words must be
 * reversed to read them as typed. After changing charCase or the current language the tests call
 * SetGlyphsDirty before reading the layout again.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class UniversalTextTests : LocaliserTest
{
    /// <summary>
    /// The box is 400 high and overflows downwards, so height cuts nothing and the width alone
    /// decides the line breaks. Tests that need a tight height change VerticalOverflow and
    /// SizeDelta afterwards.
    /// </summary>
    private UniversalText Shaped(string text, float width = 600, string font = "fonts/NotoSansArabic-Regular")
    {
        var rt = Rect("Shaped", new Vector2(width, 400));
        var t = rt.GameObject.AddComponent<UniversalText>();
        t.Font = Font.Load(font);
        t.FontSize = 20;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Value = text;
        return t;
    }

    /// <summary>
    /// Joins the glyphs in list order, with nothing between lines. Each codepoint goes through
    /// ConvertFromUtf32 because one above U+FFFF needs two chars. Callers that compare texts with
    /// spaces often strip them from both sides first.
    /// </summary>
    private static string Drawn(Text t) => string.Concat(t.Layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    /// <summary>
    /// Shapes each word by itself and keeps the words in typed order, so a caller must still
    /// reverse them, or use FlipWords, to match a drawn line.
    /// </summary>
    private static string Shape(string words) => string.Join(' ', words.Split(' ').Select(UTILES.ToArabic));

    [Fact]
    public void ALongArabicSentenceWrapsWithTheFirstWordsOnTheTopLineEachLineRightToLeft()
    {
        const string sentence = "ارم النرد وأجب عن سؤال خانتك وكن أول من يصل إلى الخانة الأخيرة";
        var t = Shaped(sentence, width: 160);
        // The value is discarded; the read is there so that the lines are broken for the current
        // width before ArabicFixedStr is looked at.
        _ = t.Layout;
        var lines = t.ArabicFixedStr.Split('\n');
        Assert.True(lines.Length >= 3, t.ArabicFixedStr);
        // Read right to left and top to bottom, the lines give back the sentence's words in order.
        var readBack = lines.SelectMany(l => l.Split(' ').Reverse());
        Assert.Equal(Shape(sentence).Split(' '), readBack);
        // The line is stored left to right, so the sentence's first word, which starts at the
        // right edge, stands at the end of the string.
        Assert.EndsWith(UTILES.ToArabic("ارم"), lines[0]);
        // Equal counts show that the breaks written into ArabicFixedStr are the ones the layout
        // ends up with; a second wrap at 160 would give more lines.
        Assert.Equal(lines.Length, t.Lines.Count);
        Assert.Equal(sentence, t.Value); // the element's own text is untouched
    }

    // A box of two lines for a text that wraps into more: it never drops words silently, and where
    // it must cut, the first words show, not the first and the last.
    [Fact]
    public void ALongArabicTextInAShortBoxShrinksToShowEveryWordOrEndsInAnEllipsisOnItsLeft()
    {
        const string nine = "ارم النرد وأجب عن سؤال خانتك وكن أول من";
        var t = Shaped(nine, width: 140);
        _ = t.Layout;
        // Precondition for the rest: at size 20 the text needs at least three lines, so a box two
        // lines high is really too small.
        Assert.True(t.ArabicFixedStr.Split('\n').Length >= 3, t.ArabicFixedStr);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        // Two lines' height at its own size: smaller, it shows every word.
        t.RectTransform.SizeDelta = new Vector2(140, t.Font!.LineHeight(20) * 2 + 2);
        Assert.False(t.LostWords);
        Assert.False(t.Ellipsized);
        Assert.True(t.FittedSize < 20);
        // Sorting the characters checks that the same letters are drawn the same number of times,
        // wherever the smaller size puts the line breaks.
        Assert.Equal(Shape(nine).Replace(" ", "").Order(), Drawn(t).Replace(" ", "").Order());
        // One line's height at the floor: the first words read from the right, then "…" on the left.
        t.RectTransform.SizeDelta = new Vector2(140, t.Font.LineHeight(t.FitFloor) + 1);
        // A cut marked by an ellipsis does not count as lost words: LostWords stays false while
        // Ellipsized is true.
        Assert.False(t.LostWords);
        Assert.True(t.Ellipsized);
        // Sorting by X gives the line as it is seen from left to right, so index 0 is the leftmost
        // glyph, where a right-to-left line ends.
        var line = t.Layout.Glyphs.Where(g => g.Line == 0).OrderBy(g => g.Origin.X).ToList();
        Assert.Equal('\u2026', (char)line[0].Codepoint);
        // Skips the ellipsis, trims the space beside it and reverses the words back into typed
        // order.
        var readBack = string.Concat(line.Skip(1).Select(g => (char)g.Codepoint)).Trim().Split(' ').Reverse();
        // How many words fit is left open. Whatever was drawn must match the same number of words
        // from the start of the sentence, so a word missing from the middle fails here.
        Assert.Equal(Shape(nine).Split(' ').Take(readBack.Count()), readBack);
    }

    /// <summary>
    /// Bold can come from a bold face or from a regular face drawn with faux bold; the tests accept
    /// either.
    /// </summary>
    private static bool IsBold(GlyphQuad g) => g.FauxBold || g.Font.ResourceName.EndsWith("-Bold", StringComparison.Ordinal);

    [Fact]
    public void StyledArabicIsShapedBetweenItsTagsAndDrawnInTheStyle()
    {
        var word = Shaped(UIUtil.Styling("مرحبا", FontStyle.Bold)!);
        // An exact match shows both that the tags are not drawn and that they do not disturb how
        // the letters join.
        Assert.Equal(UTILES.ToArabic("مرحبا"), Drawn(word));
        Assert.All(word.Layout.Glyphs, g => Assert.True(IsBold(g), g.Font.ResourceName));

        // A bold span over several lines: every line keeps it, and the words still read in order.
        const string sentence = "ارم النرد وأجب عن سؤال خانتك وكن أول من يصل";
        var wrapped = Shaped(UIUtil.Styling(sentence, true, true)!, width: 160);
        var glyphs = wrapped.Layout.Glyphs;
        Assert.True(wrapped.Lines.Count >= 3);
        // Spaces are left out of the style check. Italic, like bold, may come from the face or be
        // faux.
        Assert.All(glyphs.Where(g => g.Codepoint != ' '), g => Assert.True(IsBold(g) && (g.FauxItalic || g.Font.ResourceName.Contains("Italic")), g.Font.ResourceName));
        Assert.DoesNotContain(glyphs, g => g.Codepoint is '<' or '>');
        // Takes <b>, </b>, <i> and </i> out of the display text, since a tag stuck to a word would
        // spoil the word comparison.
        var plain = System.Text.RegularExpressions.Regex.Replace(wrapped.ArabicFixedStr, "</?[bi]>", "");
        Assert.Equal(Shape(sentence).Split(' '), plain.Split('\n').SelectMany(l => l.Split(' ').Reverse()));
    }

    [Fact]
    public void ColouredWordsInsideArabicKeepTheirColourAndPlace()
    {
        var red = new Color32(255, 0, 0, 255);
        var t = Shaped("أهلا " + UIUtil.Styling("بك", Color.Red, false, false) + " في " + UIUtil.Styling("Kinfold", false, true));
        var glyphs = t.Layout.Glyphs;
        // FlipWords puts the shaped words in drawn order, so Kinfold, typed last, comes first from
        // the left with its own letters still in order.
        Assert.Equal(UTILES.FlipWords(Shape("أهلا بك في Kinfold")).Replace(" ", ""), Drawn(t).Replace(" ", ""));
        var bk = UTILES.ToArabic("بك");
        Assert.All(glyphs.Where(g => bk.Contains(char.ConvertFromUtf32(g.Codepoint))), g => Assert.Equal(red, g.Color));
        Assert.All(glyphs.Where(g => g.Codepoint is >= 'a' and <= 'z' or 'K'), g => Assert.True(g.FauxItalic || g.Font.ResourceName.Contains("Italic")));
        // The check above shows that the glyphs of the coloured word are red; equal counts add
        // that no other glyph is.
        Assert.Equal(glyphs.Count(g => bk.Contains(char.ConvertFromUtf32(g.Codepoint))), glyphs.Count(g => g.Color == red));
    }

    // Angle brackets that are not style tags stay text; a closing tag that closes nothing too.
    [Theory]
    [InlineData("عدد <5")]
    [InlineData("مرحبا </b> بك")]
    [InlineData("<u>مرحبا</u>")]
    public void AngleBracketsThatAreNoTagsStayText(string text)
    {
        var t = Shaped(text);
        // Right to left, a bracket shows mirrored; every bracket and letter is still drawn.
        static string Sorted(string s) => string.Concat(s.Replace(" ", "").Replace('>', '<').Order());
        Assert.Equal(Sorted(Shape(text)), Sorted(Drawn(t)));
        // An unmatched closing tag must not switch bold on for the text around it.
        Assert.All(t.Layout.Glyphs, g => Assert.False(g.FauxBold || g.Font.ResourceName.EndsWith("Bold")));
    }

    [Fact]
    public void OnlyARealResizeRecomputesTheDisplayText()
    {
        var t = Shaped("ارم النرد وأجب عن سؤال خانتك وكن أول من يصل", width: 200);
        _ = t.Layout;
        var first = t.ArabicFixedStr;
        // Near 200, single-precision numbers lie about 0.000015 apart, so adding 0.000001 rounds
        // back to 200 and the size is written without changing.
        t.RectTransform.SizeDelta += new Vector2(1e-6f, 0);
        _ = t.Layout;
        // Compares the instance and not the content: a recomputed string with equal text would
        // fail.
        Assert.Same(first, t.ArabicFixedStr);
        t.RectTransform.SizeDelta = new Vector2(800, 400);
        _ = t.Layout;
        // At 800 wide the sentence fits on one line, so a break left here would mean the old text
        // was kept after a real resize.
        Assert.DoesNotContain('\n', t.ArabicFixedStr);
    }

    [Fact]
    public void ANewFontSizeBreaksTheLinesAgain()
    {
        var t = Shaped("ارم النرد وأجب عن سؤال خانتك وكن أول من يصل", width: 300);
        _ = t.Layout;
        Assert.Contains('\n', t.ArabicFixedStr);
        // Going from 20 to 6 shrinks the text to 0.3 of its width, so the 300 box holds about what
        // 1000 would hold at size 20.
        t.FontSize = 6;
        _ = t.Layout;
        Assert.DoesNotContain('\n', t.ArabicFixedStr);
        Assert.Single(t.Lines);
    }

    // Urdu words whose letters all lie outside alef to alef maksura must still be shaped.
    [Theory]
    [InlineData("ٹھیک")]
    [InlineData("ہے")]
    [InlineData("ٹھیک ہے")]
    public void UrduOutsideTheCoreArabicRangeIsShaped(string text)
    {
        // Pins the premise: IsArabic answers false for these words, yet they must come out shaped.
        Assert.False(UTILES.IsArabic(text));
        var t = Shaped(text, font: "fonts/NotoNaskhArabic-Regular");
        Assert.Equal(UTILES.FlipWords(Shape(text)), Drawn(t));
        // Guards the check above, which would also pass if Shape and the element both left the
        // word as typed.
        Assert.NotEqual(text, Drawn(t));
    }

    /// <summary>
    /// The case mode works on the drawn text while Value keeps what was set. In sentenceCase a full
    /// stop starts a new sentence, so "hello. world" draws as "Hello. World".
    /// </summary>
    [Theory]
    [InlineData(CharCase.sentenceCase, "hello. world", "Hello. World")]
    [InlineData(CharCase.upper, "play again", "PLAY AGAIN")]
    [InlineData(CharCase.lower, "Play AGAIN", "play again")]
    [InlineData(CharCase.titleCase, "play again", "Play Again")]
    [InlineData(CharCase.normal, "pLay", "pLay")]
    public void CaseChangesOnlyWhatIsDrawn(CharCase mode, string text, string drawn)
    {
        var t = Shaped(text, font: "fonts/NotoSans-Regular");
        t.charCase = mode;
        t.SetGlyphsDirty();
        Assert.Equal(drawn.Replace(" ", ""), Drawn(t).Replace(" ", ""));
        Assert.Equal(text, t.Value);
    }

    [Fact]
    public void UpperCaseLeavesArabicShaped()
    {
        var t = Shaped("مرحبا");
        t.charCase = CharCase.upper;
        t.SetGlyphsDirty();
        Assert.Equal(UTILES.ToArabic("مرحبا"), Drawn(t));
    }

    // The engine's shaper puts the vowel sign i before its consonant; reordered beforehand, the
    // sign would land before the wrong letter.
    [Fact]
    public void HindiReachesTheShaperInItsLogicalOrderInEveryLanguage()
    {
        const string word = "किसी"; // ka, vowel sign i, sa, vowel sign ii
        var font = Font.Load("fonts/NotoSansDevanagari-Regular")!;
        // The font's shaper, run directly on the typed word, gives the glyph ids the element must
        // reproduce.
        var shaped = Shaping.Shape(font, word, 0, word.Length).Select(g => g.Glyph).ToArray();
        Assert.Equal(font.File.GlyphIndex(0x0915), shaped[1]); // the sign is drawn first, ka second
        var t = Shaped(word, font: "fonts/NotoSansDevanagari-Regular");
        Assert.Equal(shaped, t.Layout.Glyphs.Select(g => g.GlyphIndex));
        Localization.CurrentLanguage = LanguageCode.HI;
        t.SetGlyphsDirty();
        // DisplayText equal to the typed word shows that the reordering HindiFixer does is not
        // applied here, even with Hindi as the current language.
        Assert.Equal(word, t.DisplayText);
        Assert.Equal(shaped, t.Layout.Glyphs.Select(g => g.GlyphIndex));
        Assert.Equal(word, t.Value);
    }

    /// <summary>
    /// The sign moves in front of its consonant when another letter follows: ka, i, sa, ii becomes
    /// i, ka, sa, ii. The long sign ii stays where it is, and words without the short sign are left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("कि", "कि")] // a sign at the word's end stays
    [InlineData("किसी", "िकसी")]
    [InlineData("क़िला", "िक़ला")] // consonant with nukta moves as one
    [InlineData("नहीं किसी", "नहीं िकसी")]
    public void HindiFixerMovesTheVowelSignBeforeItsConsonant(string text, string fixedText)
        => Assert.Equal(fixedText, UniversalText.HindiFixer(text));

    [Fact]
    public void LatinLettersInsideArabicDrawFromAFallbackFont()
    {
        var arabic = Font.Load("fonts/NotoSansArabic-Regular")!;
        // Pins the premise that the Arabic face has no K, so the K drawn below must come from
        // another font.
        Assert.False(arabic.File.HasGlyph('K'));
        var t = Shaped("أهلاً بك في Kinfold");
        var k = t.Layout.Glyphs.Single(g => g.Codepoint == 'K');
        Assert.True(k.Font.File.HasGlyph('K'));
        Assert.Contains("Kinfold", Drawn(t));
    }

    [Theory]
    [InlineData("fonts/NotoSansArabic-Bold", TextAnchor.UpperRight, "fonts/NotoSans-Bold")]
    [InlineData("fonts/NotoSansArabic-Bold", TextAnchor.UpperLeft, "fonts/NotoSans-Bold")]
    [InlineData("fonts/NotoSansArabic-Regular", TextAnchor.UpperRight, "fonts/NotoSans-Regular")]
    public void LatinInsideBoldArabicDrawsFromTheBoldFallbackAndKeepsTheAlignment(string font, TextAnchor alignment, string latinFace)
    {
        var t = Shaped("أهلاً بك في Kinfold", font: font);
        t.Alignment = alignment;
        var glyphs = t.Layout.Glyphs;
        Assert.All(glyphs.Where(g => g.Codepoint is >= 'a' and <= 'z' or 'K'), g => Assert.Equal(latinFace, g.Font.ResourceName));
        // Each glyph must start where the one before it ends, to two decimals, so changing fonts
        // inside the line leaves no gap or overlap.
        for (int i = 1; i < glyphs.Count; i++)
            Assert.Equal(glyphs[i - 1].Origin.X + glyphs[i - 1].Advance, glyphs[i].Origin.X, 2);
        var rect = t.RectTransform.Rect;
        var last = glyphs[^1];
        // Glyphs run left to right, so right alignment is checked at the end of the last glyph and
        // left alignment at the start of the first.
        if (alignment == TextAnchor.UpperRight) Assert.Equal(rect.XMax, last.Origin.X + last.Advance, 1);
        else Assert.Equal(rect.XMin, glyphs[0].Origin.X, 1);
    }
}
