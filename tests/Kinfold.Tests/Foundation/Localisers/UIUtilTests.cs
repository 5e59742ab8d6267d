/*
 * Checks the static helpers in UIUtil: writing text through a localiser, mirroring alignment and
 * anchors, wrapping text in style tags, measuring text and changing a graphic's alpha. SetText
 * works together with UITextLocalizer: English found in the table becomes a key, and other values
 * are stored as plain text that a language change leaves alone. Most of the other helpers are
 * called on a fresh element or plain values and checked straight away.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class UIUtilTests : LocaliserTest
{
    /// <summary>
    /// "Later" is a key and follows each language, while the other values must read the same under
    /// AR and FIL.
    /// </summary>
    [Theory]
    [InlineData("Later", "لاحقاً", "Mamaya")]
    [InlineData("125", "125", "125")]
    [InlineData("", "", "")]
    [InlineData("محمد", "محمد", "محمد")]
    public void SetTextKeysEnglishAndWritesEverythingElseAsPlainText(string value, string arabic, string filipino)
    {
        Localization.CurrentLanguage = LanguageCode.AR;
        var (text, _) = Label("Play");
        UIUtil.SetText(text, value);
        Assert.Equal(arabic, text.Value);
        // These steps give the localiser the chance to look at the element again; a plain value
        // must not be re-keyed or replaced by them.
        Host.Step(2);
        Localization.CurrentLanguage = LanguageCode.FIL;
        Assert.Equal(filipino, text.Value);
    }

    [Fact]
    public void SetTextWithTheCurrentKeyDoesNotTranslateAgainAndAPlainLabelTakesTheValue()
    {
        Localization.CurrentLanguage = LanguageCode.AR;
        var (text, _) = Label("Play");
        // A marker that no translation would produce: if SetText translated "Play" again, it would
        // be overwritten.
        text.Value = "edited";
        var loc = text.GetComponent<UITextLocalizer>()!;
        loc.localizedStr = "edited"; // as if the localiser had shown it
        UIUtil.SetText(text, "Play");
        Assert.Equal("edited", text.Value);

        var plain = Rect("Plain", new Vector2(100, 30)).GameObject.AddComponent<Text>();
        // This label has no localiser, so the value goes straight into the text.
        UIUtil.SetText(plain, "125");
        Assert.Equal("125", plain.Value);
        UIUtil.SetText(null, "x");
        Assert.Contains("SetText: the label is missing", Errors());
    }

    [Fact]
    public void A_plain_text_written_while_the_label_sleeps_stays_plain_when_it_wakes()
    {
        // A player's name that reads like a key ("Later") must not be translated when its bubble or popup opens.
        Localization.CurrentLanguage = LanguageCode.AR;
        var rt = Rect("Asleep", new Vector2(400, 60));
        rt.GameObject.SetActive(false);
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = Font.Load("fonts/NotoSans-Regular");
        var loc = rt.GameObject.AddComponent<UITextLocalizer>();
        // Called before the object has ever been active, so the plain choice must outlast the
        // first enable, which would otherwise take "Later" as a key.
        loc.SetPlainText("Later");
        rt.GameObject.SetActive(true);
        Host.Step(2);
        Assert.Equal("Later", t.Value);
        Assert.False(loc.HasKey);
        // A key written afterwards is a key again.
        UIUtil.SetText(t, "Later");
        Assert.Equal("لاحقاً", t.Value);
    }

    /// <summary>
    /// The columns are the start, the result of right-aligning it and the result of left-aligning
    /// it. The vertical part is kept, and centred text is unchanged.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAnchor.UpperRight, TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleLeft, TextAnchor.MiddleRight, TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.LowerRight, TextAnchor.LowerRight, TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.MiddleCenter, TextAnchor.MiddleCenter, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperCenter, TextAnchor.UpperCenter, TextAnchor.UpperCenter)]
    public void AlignmentMirrors(TextAnchor start, TextAnchor right, TextAnchor left)
    {
        var t = Rect("T", new Vector2(10, 10)).GameObject.AddComponent<Text>();
        t.Alignment = start;
        UIUtil.RightAlightText(t);
        Assert.Equal(right, t.Alignment);
        // Reset first, so that the left helper works on the start value and not on the result of
        // the right one.
        t.Alignment = start;
        UIUtil.LeftAlightText(t);
        Assert.Equal(left, t.Alignment);
    }

    [Fact]
    public void FlippingAnchorsTwiceRestoresThem()
    {
        var rt = Rect("R", new Vector2(10, 10));
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0.3f, 1);
        // The new minimum is 1 - 0.3 = 0.7 and the new maximum is 1 - 0 = 1. The two ends trade
        // places, which keeps the minimum below the maximum.
        UIUtil.FlipAnchorHorizontaly(rt);
        Assert.Equal(0.7f, rt.AnchorMin.X, 5);
        Assert.Equal((0f, 1f, 1f), (rt.AnchorMin.Y, rt.AnchorMax.X, rt.AnchorMax.Y));
        UIUtil.FlipAnchorHorizontaly(rt);
        Assert.Equal(0f, rt.AnchorMin.X, 5);
        Assert.Equal(0.3f, rt.AnchorMax.X, 5);
    }

    /// <summary>
    /// Italic tags go inside bold ones, and empty text stays empty instead of becoming a pair of
    /// bare tags.
    /// </summary>
    [Theory]
    [InlineData("hi", false, false, "hi")]
    [InlineData("hi", true, false, "<b>hi</b>")]
    [InlineData("hi", false, true, "<i>hi</i>")]
    [InlineData("hi", true, true, "<b><i>hi</i></b>")]
    [InlineData("", true, true, "")]
    public void StylingWrapsInTags(string text, bool bold, bool italic, string expected)
    {
        Assert.Equal(expected, UIUtil.Styling(text, bold, italic));
        // The colour tag sits inside the bold one and is written as RGBA hex, so opaque red is
        // FF0000FF.
        Assert.Equal(text == "" ? "" : "<b><color=#FF0000FF>" + text + "</color></b>", UIUtil.Styling(text, Color.Red, true, false));
    }

    [Fact]
    public void TextSizeAddsFourPerLineAndTenPerMissingCharacter()
    {
        var font = Font.Load("fonts/NotoSans-Regular")!;
        float a = UIUtil.GetTextWidth("ab", font, 20, FontStyle.Normal);
        float b = UIUtil.GetTextWidth("abcd", font, 20, FontStyle.Normal);
        Assert.True(b > a && a > 0);
        var size = UIUtil.GetTextSize("ab\r\nabcd", font, 20, FontStyle.Normal);
        // The widest line, "abcd", sets the width, plus 4. The height is two lines of 20 + 4,
        // which is 48, so the carriage return and line feed count as one break.
        Assert.Equal(b + 4, size.X, 3);
        Assert.Equal(48, size.Y, 3);
        // The font has no glyph for U+E000: GetTextWidth leaves it out, while GetTextSize adds 10
        // for it on top of the usual 4.
        Assert.Equal(a, UIUtil.GetTextWidth("a\uE000b", font, 20, FontStyle.Normal), 3);
        Assert.Equal(a + 10 + 4, UIUtil.GetTextSize("a\uE000b", font, 20, FontStyle.Normal).X, 3);
        // Empty text still measures 4 by 4.
        Assert.Equal(new Vector2(4, 4), UIUtil.GetTextSize("", font, 20, FontStyle.Normal));
    }

    [Fact]
    public void AlphaIsReadAndReplaced()
    {
        var img = Rect("I", new Vector2(10, 10)).GameObject.AddComponent<Image>();
        img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        UIUtil.SetAlpha(img, 0.25f);
        Assert.Equal(0.25f, UIUtil.GetAlpha(img));
        // Green is checked to show that replacing the alpha keeps the colour.
        Assert.Equal(0.4f, img.Color.G);
    }
}
