/*
 * Checks how text elements follow the language: their key, shown string, alignment and font. A
 * UITextLocalizer takes its key from English text found on the element, applies a language change
 * at once, and notices text written by other code on a later step. That is why tests call
 * Host.Step after writing text.Value but not after assigning CurrentLanguage. Other tests cover
 * the shared language event, the input field and layout-only variants, which leave the words
 * alone, and the choice of font by family.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class TextLocalizerTests : LocaliserTest
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft, TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.MiddleCenter, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperRight, TextAnchor.UpperRight)]
    public void AnEnglishTextBecomesTheKeyAndFollowsTheLanguageAndItsDirection(TextAnchor start, TextAnchor rtl)
    {
        // Label sets the text first and adds the localiser second, so "Play" is picked up as the
        // key.
        var (text, loc) = Label("Play", start);
        Assert.Equal("Play", loc.key);

        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Equal("العب", text.Value);
        Assert.Equal(rtl, text.Alignment);
        Assert.Equal(LanguageDir.RightToLeft, loc.currentDir);

        Localization.CurrentLanguage = LanguageCode.HI;
        Assert.Equal("खेलें", text.Value);
        // Alignment follows the direction and is not restored from the start value: UpperRight
        // stays put under AR but comes back as UpperLeft under HI. Centred text never moves.
        Assert.Equal(start == TextAnchor.UpperRight ? TextAnchor.UpperLeft : start, text.Alignment);
    }

    [Fact]
    public void CodeWritingTheElementReKeysItWithinAFrameOrShowsArabicAsWritten()
    {
        Localization.CurrentLanguage = LanguageCode.UR;
        var (text, loc) = Label("Play");
        Assert.Equal("کھیلیں", text.Value);

        text.Value = "Play again";
        // The step lets the localiser compare the element with what it last showed, find the new
        // English text and translate it.
        Host.Step();
        Assert.Equal(("Play again", "دوبارہ کھیلیں"), (loc.key, text.Value));

        // This string is not a key in the table, so it stays as written.
        text.Value = "محمد";
        Host.Step();
        Assert.Equal("محمد", text.Value);
    }

    // A plain write must drop the key: otherwise the next language change shows the old key's
    // translation; and an element without a key must keep its text, or the change blanks it.
    [Theory]
    [InlineData("125")]
    [InlineData("")]
    [InlineData("محمد")]
    [InlineData("12:30")]
    public void APlainWriteStaysThroughFramesAndLanguageChanges(string plain)
    {
        Localization.CurrentLanguage = LanguageCode.AR;
        var (text, loc) = Label("Play");
        text.Value = plain;
        Host.Step(3);
        // An empty key marks the element as plain, and localizedStr takes over the written value
        // so that later steps do not see it as a new change.
        Assert.Equal("", loc.key);
        Assert.Equal(plain, loc.localizedStr);

        Localization.CurrentLanguage = LanguageCode.UR;
        Host.Step();
        Assert.Equal(plain, text.Value);
        Localization.CurrentLanguage = LanguageCode.EN;
        Assert.Equal(plain, text.Value);

        // An English sentence written later keys the element again.
        text.Value = "Later";
        // This step must come before the switch, since the localiser has to adopt "Later" as its
        // key before FIL can show "Mamaya".
        Host.Step();
        Localization.CurrentLanguage = LanguageCode.FIL;
        Assert.Equal("Mamaya", text.Value);
    }

    [Fact]
    public void WritingTheKeyItselfLeavesTheEnglishShowing()
    {
        Localization.CurrentLanguage = LanguageCode.AR;
        var (text, loc) = Label("Play");
        // The written text equals the key already held, so nothing is re-keyed or translated and
        // the English stays although the language is AR.
        text.Value = "Play";
        Host.Step(2);
        Assert.Equal(("Play", "Play"), (loc.key, text.Value));
    }

    [Fact]
    public void ADisabledElementMissesChangesAndCatchesUpWhenEnabled()
    {
        var (text, loc) = Label("Play");
        // While disabled, the localiser does not react to the change, so the English remains.
        loc.Enabled = false;
        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Equal("Play", text.Value);
        // Enabling compares and applies the current language immediately, with no step in between.
        loc.Enabled = true;
        Assert.Equal("العب", text.Value);
        Assert.Equal((int)LanguageCode.AR, loc.localizedLanguage);
    }

    [Fact]
    public void TheGameLanguageThroughTheHubMovesEnabledElementsWithoutSwitchingTheUiLanguage()
    {
        var (text, loc) = Label("Play");
        // Both names refer to the same event object, so invoking it directly reaches every
        // listener of the table's pre-change event.
        Assert.Same(Localization.Instance!.OnPreLanguageChanged, GenericCallBack.OnLanguageChanged);
        var heard = new List<LanguageCode>();
        GenericCallBack.OnLanguageChanged.AddListener(heard.Add);

        GenericCallBack.OnLanguageChanged.Invoke(LanguageCode.UR);
        Assert.Equal("کھیلیں", text.Value);
        // The direct call bypasses the CurrentLanguage setter, and this test has no
        // LanguageSelector to pass the language on.
        Assert.Equal(LanguageCode.EN, Localization.CurrentLanguage);

        Localization.CurrentLanguage = LanguageCode.AR;
        // One entry for the direct call and one for the assignment, which raises the same event
        // itself.
        Assert.Equal(new[] { LanguageCode.UR, LanguageCode.AR }, heard);

        // On its next enable it returns to the UI language.
        GenericCallBack.OnLanguageChanged.Invoke(LanguageCode.HI);
        // Enabling reads CurrentLanguage, still AR, and not the HI that was last announced.
        loc.Enabled = false;
        loc.Enabled = true;
        Assert.Equal("العب", text.Value);
    }

    [Fact]
    public void AnInputFieldLocaliserFollowsDirectionButNeverTranslates()
    {
        var rt = Rect("Field", new Vector2(300, 40));
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = "Play";
        // Even though "Play" is a key in the table, this localiser changes the alignment alone.
        rt.GameObject.AddComponent<UIInputFieldLocalizer>();
        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Equal(("Play", TextAnchor.UpperRight), (t.Value, t.Alignment));
    }

    /// <summary>
    /// A family links fonts of the same weight across languages, so Bold maps to Bold. Returning to
    /// EN must give back the font the element started with.
    /// </summary>
    [Theory]
    [InlineData("fonts/NotoSans-Regular", LanguageCode.AR, "fonts/NotoSansArabic-Regular")]
    [InlineData("fonts/NotoSans-Bold", LanguageCode.UR, "fonts/NotoSansArabic-Bold")]
    [InlineData("fonts/NotoSans-Regular", LanguageCode.HI, "fonts/NotoSansDevanagari-Regular")]
    [InlineData("fonts/DejaVuSans", LanguageCode.AR, "fonts/DejaVuSans")] // in no family: kept
    public void TheFontFollowsItsFamily(string font, LanguageCode lang, string expected)
    {
        var (text, _) = Label("Play", font: font);
        Localization.CurrentLanguage = lang;
        Assert.Equal(expected, text.EffectiveFont!.ResourceName);
        Localization.CurrentLanguage = LanguageCode.EN;
        Assert.Equal(font, text.EffectiveFont!.ResourceName);
    }

    [Fact]
    public void TheFirstApplicationLooksTheFontUpInTheEnglishColumn()
    {
        var arabic = Font.Load("fonts/NotoSansArabic-Regular");
        var latin = Font.Load("fonts/NotoSans-Regular");
        // The last argument is the language the font was last localised for, and it selects the
        // column to search. With -1 the EN column is used: the Latin font is found there and maps
        // to the Arabic one.
        Assert.Same(arabic, FontLocalizer.GetLocalizedFont(LanguageCode.AR, latin, -1));
        Assert.Same(arabic, FontLocalizer.GetLocalizedFont(LanguageCode.AR, arabic, -1)); // not in the EN column: kept
        // With AR as the previous language the Arabic font is found in its own column and maps
        // back to the Latin one.
        Assert.Same(latin, FontLocalizer.GetLocalizedFont(LanguageCode.EN, arabic, (int)LanguageCode.AR));
    }

    [Fact]
    public void LayoutOnlyLocalisersMirrorAlignmentAndLeaveTextAndFont()
    {
        var rt = Rect("Layout", new Vector2(300, 40));
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = "Play";
        t.Alignment = TextAnchor.MiddleLeft;
        // Reacts to every change of direction: right under UR, left again under FIL, with the
        // words untouched.
        rt.GameObject.AddComponent<UITextLocalizeLayout>();
        Localization.CurrentLanguage = LanguageCode.UR;
        Assert.Equal(("Play", TextAnchor.MiddleRight), (t.Value, t.Alignment));
        Localization.CurrentLanguage = LanguageCode.FIL;
        Assert.Equal(TextAnchor.MiddleLeft, t.Alignment);

        // LocalizeLayout aligns once, when enabled.
        var other = Rect("Once", new Vector2(300, 40));
        var o = other.GameObject.AddComponent<Text>();
        o.Alignment = TextAnchor.LowerLeft;
        Localization.CurrentLanguage = LanguageCode.AR;
        // Added while AR is current, so it aligns right on being enabled; the later switch to EN
        // does not move it back.
        other.GameObject.AddComponent<LocalizeLayout>();
        Assert.Equal(TextAnchor.LowerRight, o.Alignment);
        Localization.CurrentLanguage = LanguageCode.EN;
        Assert.Equal(TextAnchor.LowerRight, o.Alignment);
    }
}
