using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class UniversalTextTests : LocaliserTest
{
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

    private static string Drawn(Text t) => string.Concat(t.Layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    private static string Shape(string words) => string.Join(' ', words.Split(' ').Select(UTILES.ToArabic));

    [Fact]
    public void ALongArabicSentenceWrapsWithTheFirstWordsOnTheTopLineEachLineRightToLeft()
    {
        const string sentence = "ارم النرد وأجب عن سؤال خانتك وكن أول من يصل إلى الخانة الأخيرة";
        var t = Shaped(sentence, width: 160);
        _ = t.Layout;
        var lines = t.ArabicFixedStr.Split('\n');
        Assert.True(lines.Length >= 3, t.ArabicFixedStr);
        // Read right to left and top to bottom, the lines give back the sentence's words in order.
        var readBack = lines.SelectMany(l => l.Split(' ').Reverse());
        Assert.Equal(Shape(sentence).Split(' '), readBack);
        Assert.EndsWith(UTILES.ToArabic("ارم"), lines[0]);
        Assert.Equal(lines.Length, t.Lines.Count);
        Assert.Equal(sentence, t.Value); // the element's own text is untouched
    }

    [Fact]
    public void OnlyARealResizeRecomputesTheDisplayText()
    {
        var t = Shaped("ارم النرد وأجب عن سؤال خانتك وكن أول من يصل", width: 200);
        _ = t.Layout;
        var first = t.ArabicFixedStr;
        t.RectTransform.SizeDelta += new Vector2(1e-6f, 0);
        _ = t.Layout;
        Assert.Same(first, t.ArabicFixedStr);
        t.RectTransform.SizeDelta = new Vector2(800, 400);
        _ = t.Layout;
        Assert.DoesNotContain('\n', t.ArabicFixedStr);
    }

    [Fact]
    public void ANewFontSizeBreaksTheLinesAgain()
    {
        var t = Shaped("ارم النرد وأجب عن سؤال خانتك وكن أول من يصل", width: 300);
        _ = t.Layout;
        Assert.Contains('\n', t.ArabicFixedStr);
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
        Assert.False(UTILES.IsArabic(text));
        var t = Shaped(text, font: "fonts/NotoNaskhArabic-Regular");
        Assert.Equal(UTILES.FlipWords(Shape(text)), Drawn(t));
        Assert.NotEqual(text, Drawn(t));
    }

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

    [Fact]
    public void HindiIsReorderedOnlyWhileTheUiLanguageIsHindi()
    {
        const string word = "किसी"; // ka, vowel sign i, sa, vowel sign ii
        var t = Shaped(word, font: "fonts/NotoSansDevanagari-Regular");
        Assert.Equal(word, Drawn(t));
        Localization.CurrentLanguage = LanguageCode.HI;
        Assert.Equal("िकसी", Drawn(t));
        Assert.Equal(word, t.Value);
    }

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
        for (int i = 1; i < glyphs.Count; i++)
            Assert.Equal(glyphs[i - 1].Origin.X + glyphs[i - 1].Advance, glyphs[i].Origin.X, 2);
        var rect = t.RectTransform.Rect;
        var last = glyphs[^1];
        if (alignment == TextAnchor.UpperRight) Assert.Equal(rect.XMax, last.Origin.X + last.Advance, 1);
        else Assert.Equal(rect.XMin, glyphs[0].Origin.X, 1);
    }
}
