/*
 * Builds the game's pages, boxes and player card in each language and checks that their texts fit,
 * through TextFit or by measuring with TextGenerator. The tests set the language, and the
 * resolution where a case has one, before StartGame, so the widgets are built under them. A few
 * frames are stepped before anything is read, to let the layout settle. Most checks gather their
 * failures in a list and assert once at the end, so a single run names all the texts at fault.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Screens;

/// <summary>
/// The shipped texts against the boxes that show them: a translation longer than its button or
/// slot wraps onto a line the box cannot show, and the player sees half a word.
/// </summary>
public class TextFitTests : ServerAppTest
{
    public override void Dispose()
    {
        // The language is static and each case leaves its own behind; without this, later tests
        // would run in it.
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void Every_text_of_the_boxes_and_the_reward_page_fits_its_rectangle(LanguageCode language)
    {
        Localization.CurrentLanguage = language;
        StartGame();
        // The page, the boxes and the progress display are left open together, so one search over
        // the world covers them.
        GuiManager.Instance!.Push(ScreenTemplates.DailyRewardsTemplate);
        GuiManager.Show(UpdateGame.BoxName);
        GuiManager.ShowAlert("Leave the game? Your progress on this board will be lost and your child will have to start the race again.",
            "Leave", null, "Stay", null);
        GuiManager.ShowOptionsMenu("What would you like to do?", null, null, new[] { "r#Block", "Y#Mute", "Report" });
        GuiManager.ShowProgress("Please wait");
        Host.Step(3);

        var texts = EngineObject.FindObjectsOfType<UniversalText>().Where(t => t.GameObject.ActiveInHierarchy && t.DisplayText.Length > 0).ToList();
        // An empty list of spilling texts would also come from a screen that never opened, so a
        // minimum number of texts is required first.
        Assert.True(texts.Count > 20, $"only {texts.Count} texts on screen");
        var spilling = texts.Where(TextFit.Spills).Select(t => $"{t.Name} under {t.Transform.Parent?.Name}: \"{t.Value}\"").ToList();
        Assert.True(spilling.Count == 0, $"{language}: " + string.Join("; ", spilling));
    }

    /// <summary>
    /// Repeated as a member of this class so that MemberData can name it without a MemberType.
    /// </summary>
    public static TheoryData<LanguageCode, int, int> BothScreens => TextFit.LanguagesOnBothScreens;

    private static readonly string[] Pages =
    {
        ScreenTemplates.DailyRewardsTemplate, AccountTemplates.SignInTemplate, AccountTemplates.SettingsTemplate,
        AccountTemplates.UserInfoTemplate, MenuScenes.OwnPanelTemplate, MenuScenes.LanguagePageTemplate, ScreenTemplates.ImageListTemplate,
    };

    // Each page on its own, as a player opens it, then the feedback form and the boxes over the menu.
    [Theory]
    [MemberData(nameof(BothScreens))]
    public void Every_text_of_the_pages_the_form_and_the_boxes_shows_every_word(LanguageCode language, int width, int height)
    {
        Localization.CurrentLanguage = language;
        Screen.SetResolution(width, height, false);
        StartGame();
        // The list of pages names templates of these two classes, and Push looks a page up by
        // name, so they are registered before the loop.
        AccountTemplates.EnsureRegistered();
        MenuScenes.EnsureRegistered();
        var spilling = new List<string>();
        foreach (var name in Pages)
        {
            GuiManager.Instance!.Push(name);
            Host.Step(5);
            var page = GuiManager.LastPushed;
            // A page that did not open fails here under its own name, before its texts are
            // searched.
            Assert.True(page != null, name);
            spilling.AddRange(TextFit.Spilling(page!).Select(s => name + ": " + s));
            // The page is taken off again and given two frames to go, so the next one is measured
            // alone.
            GuiManager.Instance.Pop();
            Host.Step(2);
        }
        // The loader shows one tip of the table at a time: each in its box.
        var loader = UTILES.Create(ProgressLoading.TemplateName)!.GetComponent<ProgressLoading>()!;
        Host.Step(2);
        var tip = (UniversalText)loader.tipsTxt!;
        // The keys are put through the same label by hand instead of waiting for the loader to
        // change tips. No frame is stepped between setting and checking, so the label has to refit
        // as soon as it is read.
        foreach (var key in loader.tips!.keys!)
        {
            tip.Value = Localization.GetString(key, "Tips");
            if (TextFit.Spills(tip)) spilling.Add($"tip: \"{tip.Value}\" at {tip.FittedSize:0.#}");
        }
        // Hidden, because the search over the canvases at the end takes in whatever is still
        // active. The feedback form is hidden for the same reason once it has been checked.
        loader.GameObject.SetActive(false);
        var form = FeedbackForm.Create();
        Host.Step(3);
        spilling.AddRange(TextFit.Spilling(form.GameObject).Select(s => "feedback: " + s));
        form.GameObject.SetActive(false);
        GuiManager.ShowAlert("Leave the game? Your progress on this board will be lost and your child will have to start the race again.",
            "Leave", null, "Stay", null);
        GuiManager.ShowOptionsMenu("What would you like to do?", null, null, new[] { "r#Block", "Y#Mute", "Report" });
        Host.Step(3);
        // Only canvases on objects without a parent are taken: Spilling goes down through the
        // children, so a nested canvas is covered by its root.
        foreach (var root in EngineObject.FindObjectsOfType<Canvas>().Select(c => c.GameObject).Where(g => g.Transform.Parent == null && g.ActiveInHierarchy))
            spilling.AddRange(TextFit.Spilling(root));
        Assert.True(spilling.Count == 0, $"{language} {width}x{height}: " + string.Join("; ", spilling.Distinct()));
    }

    /// <summary>Long names as players write them: 32 characters in words, one long word, another script.</summary>
    public static readonly string[] LongNames =
    {
        "Grandma Rosalind the Magnificent", "Featherstonehaugh-Cholmondeley X", "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW",
        "جدتي روزاليند العظيمة من المدينة",
    };

    // The card's name takes two lines, then a smaller size, then a "…": never the card's edge or
    // the status line below it.
    [Theory]
    [MemberData(nameof(BothScreens))]
    public void A_long_name_on_the_player_card_is_never_cut_at_its_edge(LanguageCode language, int width, int height)
    {
        Localization.CurrentLanguage = language;
        Screen.SetResolution(width, height, false);
        StartGame();
        var card = UTILES.Create(AccountTemplates.UserInfoTemplate)!.GetComponent<UIUserInfo>()!;
        card.GameObject.SetActive(true);
        var cut = new List<string>();
        foreach (var name in LongNames)
        {
            // One card serves all the names, so each pass replaces its profile and fills it again,
            // then steps frames for the label to refit.
            card.profileInfo = new ChatUserInfo { guid = "rosa", name = name };
            card.Fill();
            Host.Step(3);
            var label = (UniversalText)card.PlayerName!;
            var box = label.RectTransform.Rect;
            // The height of the name at its drawn size, wrapped at the width of the box.
            float tall = TextGenerator.Measure(label.DisplayText, label.EffectiveFont, label.FittedSize, label.FontStyle, false, box.Width, label.LineSpacing).Y;
            // Cuts is used rather than Spills, so a name ending in "…" passes. The height matters
            // only where the label may overflow downwards, since its extra lines would then be
            // drawn below the box; where it may not, lost lines are already caught by Cuts. Half a
            // pixel is allowed for rounding: in a box 40 high, 40.4 passes and 41 fails.
            if (TextFit.Cuts(label) || (label.VerticalOverflow == VerticalWrapMode.Overflow && tall > box.Height + 0.5f))
                cut.Add($"\"{name}\" at {label.FittedSize:0.#}");
        }
        Assert.True(cut.Count == 0, $"{language} {width}x{height}: " + string.Join("; ", cut));
    }

    // The code box's title breaks where both lines come out alike, and the player card's captions,
    // which may run past their boxes, stay inside the card's stats panel.
    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void The_code_box_leaves_no_word_alone_and_the_player_cards_captions_fit(LanguageCode language)
    {
        Localization.CurrentLanguage = language;
        StartGame();
        var box = GuiManager.Show(UIVerifyOTP.BoxName)!;
        var card = UTILES.Create(AccountTemplates.UserInfoTemplate)!;
        card.SetActive(true);
        Host.Step(4);

        var title = UTILES.findChildByName<UniversalText>(box, "Title")!;
        // Only line breaks written into the title's value are counted here, not those the box
        // makes by wrapping.
        var lines = title.Value.Split('\n');
        Assert.True(lines.Length <= 2, title.Value);
        if (lines.Length == 2)
        {
            // Both lines are measured with no width limit, and the shorter must be more than half
            // the longer: 120 over 210 passes, 100 over 210 fails because half of 210 is 105.
            float a = TextGenerator.Measure(lines[0], title.EffectiveFont, title.FontSize, title.FontStyle, false).X;
            float b = TextGenerator.Measure(lines[1], title.EffectiveFont, title.FontSize, title.FontStyle, false).X;
            Assert.True(MathF.Min(a, b) > 0.5f * MathF.Max(a, b), $"{language}: \"{lines[0]}\" over \"{lines[1]}\"");
        }

        var stats = UTILES.findChildByName<RectTransform>(card, "Stats")!;
        foreach (var caption in stats.GetComponentsInChildren<UniversalText>().Where(t => t.Name == "Caption"))
        {
            var r = caption.RectTransform;
            // Measured at the caption's set size and wrapped at its own width; the height this
            // takes is then held to the caption's own rectangle.
            float need = TextGenerator.Measure(caption.DisplayText, caption.EffectiveFont, caption.FontSize, caption.FontStyle, false, r.Rect.Width, caption.LineSpacing).Y;
            Assert.True(need <= r.Rect.Height + 0.5f, $"{language}: \"{caption.Value}\" needs {need:0} px of {r.Rect.Height:0}");
        }
    }

    // The last drawn line of a text, as the player reads it.
    private static string LastLine(UniversalText t)
    {
        var layout = t.Layout;
        // A text on one line has no last line to judge; the caller drops the empty string.
        if (layout.Lines.Count < 2) return "";
        // Runs from the last line's first character to the end of the laid-out text. The Min keeps
        // a start index beyond the end from throwing and gives an empty string instead. Trimming
        // matters because the caller looks for a space to tell one word from several.
        return layout.Text[Math.Min(layout.Lines[^1].StartCharIdx, layout.Text.Length)..].Trim();
    }

    // A box's sentence over several lines never leaves one word alone on its last line: the lines
    // above give it company where the box has the room.
    [Theory]
    [MemberData(nameof(BothScreens))]
    public void No_box_text_ends_in_one_word_alone(LanguageCode language, int width, int height)
    {
        Localization.CurrentLanguage = language;
        Screen.SetResolution(width, height, false);
        StartGame();
        GuiManager.Show(UpdateGame.BoxName);
        GuiManager.ShowAlert("Leave the game? Your progress on this board will be lost and your child will have to start the race again.", "Leave", null, "Stay", null);
        GuiManager.ShowAlert("A new version of the game is available. Please update to keep playing.", "OK");
        GuiManager.ShowOptionsMenu("What would you like to do?", null, null, new[] { "r#Block", "Y#Mute", "Report" });
        GuiManager.Show(UIVerifyOTP.BoxName);
        Host.Step(3);
        // Texts without a space are left out, as a single word cannot be given company.
        var texts = EngineObject.FindObjectsOfType<UniversalText>().Where(t => t.GameObject.ActiveInHierarchy && t.Value.Contains(' ')).ToList();
        // At least one text must really wrap, or the check below would pass with nothing to judge.
        Assert.Contains(texts, t => t.Layout.Lines.Count > 1);
        // A last line with no space in it is one word: "to keep / playing." is reported, "to /
        // keep playing." is not.
        var alone = texts.Select(t => (t, last: LastLine(t))).Where(x => x.last.Length > 0 && !x.last.Contains(' '))
            .Select(x => $"{x.t.Name}: \"{x.t.Value}\" ends \"{x.last}\"").ToList();
        Assert.True(alone.Count == 0, $"{language} {width}x{height}: " + string.Join("; ", alone));
    }
}
