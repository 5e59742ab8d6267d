using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Road;

public class LanguageGateTests : RoadTest
{
    private static SelectLanguageGui? Screen => EngineObject.FindObjectOfType<SelectLanguageGui>();

    [Theory]
    [InlineData(true, null, 0, "MainMenu", false)]     // offline: straight to the menu, nothing asked
    [InlineData(false, "0.1f", 1, "MainMenu", false)]  // confirmed for this build: the gate's next scene
    [InlineData(false, "0.1f", 0, "SelectLanguage", true)]
    [InlineData(false, "0.1f", 2, "SelectLanguage", true)]
    [InlineData(false, null, 0, "SelectLanguage", true)]
    [InlineData(false, "0.0a", 1, "SelectLanguage", true)] // another build's confirmation asks again
    public void The_gate_goes_on_or_shows_the_screen(bool offline, string? version, int stored, string scene, bool screen)
    {
        Start("SelectLanguage", () =>
        {
            ConfigFile.OFFLINE = offline;
            if (version != null) Preferences.SetInt("LanguageSelected" + version, stored);
        });
        Host.Step(3);
        Assert.Equal(scene, ActiveScene);
        Assert.Equal(screen, Screen != null);
        if (offline) Assert.False(Preferences.HasKey(CheckLanguage.SelectedKey));
    }

    [Fact]
    public void The_app_holder_and_the_start_up_upload_start_although_the_gate_leaves_at_once()
    {
        Start("SelectLanguage", () => Preferences.SetInt(CheckLanguage.SelectedKey, 1));
        Host.Step(3);
        Assert.Equal("MainMenu", ActiveScene);
        Assert.True(StepUntil(() => Server.Controls.RequestsFor("NewRun.jsp").Length == 1 && Server.Controls.RequestsFor("UploadGameData.jsp").Length >= 1));
        Assert.True(AppManager.Instance.IsAlive);
        Assert.NotNull(MultiPlayerGameController.Instance);
    }

    // A screen of buttons made here, in a scene of the given name; "G:AR,UR" is a group button.
    private SelectLanguageGui Fixture(string scene, bool withSelected, params string[] buttons)
    {
        SceneManager.Register("Fixture", _ => { });
        Start(scene == "SelectLanguage" ? "Fixture" : scene);
        if (scene == "SelectLanguage")
        {
            SceneManager.Register("SelectLanguage", _ => { });
            SceneManager.LoadScene("SelectLanguage");
            Host.Step();
        }
        var root = new GameObject("Screen", typeof(RectTransform));
        root.SetActive(false);
        var gui = root.AddComponent<SelectLanguageGui>();
        foreach (var entry in buttons)
        {
            var go = new GameObject("Button " + entry, typeof(RectTransform));
            go.Transform.SetParent(root.Transform);
            var b = go.AddComponent<LanguageButton>();
            if (entry.StartsWith("G:")) b.languages = entry[2..].Split(',').Select(Enum.Parse<LanguageCode>).ToList();
            else b.language = Enum.Parse<LanguageCode>(entry);
            var flag = new GameObject("Flag", typeof(RectTransform)).AddComponent<RawImage>();
            flag.Transform.SetParent(go.Transform);
            flag.Texture = new Texture2D(2, 2) { Name = "flag " + entry };
            if (withSelected)
            {
                b.selected = new GameObject("Selected", typeof(RectTransform));
                b.selected.Transform.SetParent(go.Transform);
            }
            gui.buttons.Add(b);
        }
        root.SetActive(true);
        Host.Step();
        return gui;
    }

    private static string Lit(SelectLanguageGui gui) => string.Join(" ", gui.buttons.Where(b => b.selected!.ActiveSelf).Select(b => b.GameObject.Name[7..]));

    private static RawImage FlagButton()
    {
        var go = new GameObject("FlagButton", typeof(RectTransform));
        var image = go.AddComponent<RawImage>();
        go.AddComponent<ChangeLanguageButton>();
        return image;
    }

    [Theory]
    [InlineData(LanguageCode.EN, "EN")]
    [InlineData(LanguageCode.UR, "UR")]
    [InlineData(LanguageCode.HI, "G:AR,HI")]   // a code only a group holds lights the group
    [InlineData(LanguageCode.FIL, "")]         // no button for it: nothing lit
    public void The_screen_lights_the_game_languages_button_at_start(LanguageCode game, string lit)
    {
        Start();
        Profile.CurrentLanguageCode = game;
        var gui = Fixture("Empty", true, "EN", "UR", "G:AR,HI");
        Assert.Equal(lit, Lit(gui));
    }

    [Fact]
    public void A_language_whose_name_does_not_convert_back_lights_English()
    {
        var odd = Enum.GetValues<LanguageCode>().First(c => c != LanguageCode.N && c != LanguageCode.EN
            && LanguageCodeUtil.ToLanguageCode(LanguageCodeUtil.ToLanguageString(c)) == LanguageCode.EN);
        Start();
        Profile.CurrentLanguageCode = odd;
        var gui = Fixture("Empty", true, "AR", "EN");
        Assert.Equal("EN", Lit(gui));
    }

    [Fact]
    public void First_run_presses_choose_light_and_pass_the_flag_and_a_group_button_only_logs()
    {
        var gui = Fixture("SelectLanguage", true, "EN", "AR", "G:UR,HI");
        var flag = FlagButton();
        int events = 0;
        GenericCallBack.OnLanguageChanged.AddListener(_ => events++);

        gui.buttons[2].OnClick();
        Assert.Contains("button language is none", WholeLog);
        Assert.Equal((LanguageCode.EN, 0), (Profile.CurrentLanguageCode, events));

        gui.buttons[1].OnClick();
        Assert.Equal((LanguageCode.AR, 1, "AR"), (Profile.CurrentLanguageCode, events, Lit(gui)));
        Assert.Equal("flag AR", flag.Texture!.Name);
        Assert.Contains("language AR selected ", WholeLog);

        // The language in force again: no event, but the light and the flag are done again.
        gui.buttons[1].selected!.SetActive(false);
        flag.Texture = null;
        gui.buttons[1].OnClick();
        Assert.Equal((1, "AR", "flag AR"), (events, Lit(gui), flag.Texture?.Name));

        gui.SetLanguage(LanguageCode.HI);
        Assert.Contains("Group language found", WholeLog);
        Assert.Equal((LanguageCode.HI, "G:UR,HI"), (Profile.CurrentLanguageCode, Lit(gui)));

        gui.SetLanguage(LanguageCode.FR);
        Assert.Contains("Can not find language gui for FR", WholeLog);
        Assert.Equal(LanguageCode.HI, Profile.CurrentLanguageCode);
    }

    [Theory]
    [InlineData(true, LanguageCode.EN)]
    [InlineData(false, LanguageCode.AR)]
    public void Continue_without_a_press_takes_English_when_it_can_records_the_choice_and_goes_on(bool englishButton, LanguageCode after)
    {
        var gui = englishButton ? Fixture("SelectLanguage", true, "AR", "EN") : Fixture("SelectLanguage", true, "AR", "UR");
        Profile.CurrentLanguageCode = LanguageCode.AR;
        gui.nextScene = "MainMenu";
        gui.OnContinueClicked();
        Host.Step(2);
        Assert.Contains("No Language selected", LogLines(LogLevel.Info));
        Assert.DoesNotContain("No Language selected", LogLines(LogLevel.Error));
        Assert.Equal(!englishButton, WholeLog.Contains("Can not find language gui for EN"));
        Assert.Equal(after, Profile.CurrentLanguageCode);
        Assert.Equal(1, Preferences.GetInt(CheckLanguage.SelectedKey, 0));
        Assert.Equal("MainMenu", ActiveScene);
    }

    [Fact]
    public void The_page_changes_the_language_passes_the_flag_and_moves_the_light_and_hides_continue()
    {
        var gui = Fixture("Empty", true, "EN", "AR");
        var flag = FlagButton();
        gui.SetLanguage(LanguageCode.AR);
        Assert.Equal((LanguageCode.AR, "AR", "flag AR"), (Profile.CurrentLanguageCode, Lit(gui), flag.Texture?.Name));

        // A code without a button: the language changes all the same, the flag and the light stay.
        gui.SetLanguage(LanguageCode.UR);
        Assert.Equal((LanguageCode.UR, "AR", "flag AR"), (Profile.CurrentLanguageCode, Lit(gui), flag.Texture?.Name));
        Assert.Contains("not able to find button of code UR", WholeLog);
    }

    [Fact]
    public void On_the_first_run_screen_a_press_turns_the_whole_screen_into_the_language()
    {
        Start("SelectLanguage");
        Host.Step(2);
        // The start-up upload's reply brings the server's language; let it land before the presses.
        Assert.True(StepUntil(() => Server.Controls.RequestsFor("UploadGameData.jsp").Length > 0 && !Profile.isUploading));
        var screen = Screen!;
        Assert.True(screen.continueButton!.ActiveSelf);
        Assert.Equal(5, screen.buttons.Count);
        Assert.Equal("EN", screen.buttons.Single(b => b.selected!.ActiveSelf).language.ToString());
        var heading = UTILES.findChildByName<UniversalText>(screen.GameObject, "Heading")!;
        var english = (RectTransform)screen.buttons[0].Transform;
        float x = english.AnchoredPosition.X;

        screen.buttons[1].OnClick();
        Host.Step(2);
        Assert.Equal(LanguageCode.AR, Localization.CurrentLanguage);
        Assert.Equal(LanguageCode.AR, Profile.CurrentLanguageCode);
        Assert.Equal("اختر لغتك", heading.Value);
        Assert.Equal("fonts/NotoSansArabic-Bold", heading.Font!.ResourceName);
        Assert.Equal(-x, english.AnchoredPosition.X);
        Assert.Equal(LanguageDir.RightToLeft, screen.GetComponent<UILocalizeByFlip>()!.currentDir);

        screen.buttons[3].OnClick();
        Host.Step(2);
        Assert.Equal(LanguageCode.HI, Localization.CurrentLanguage);
        Assert.Equal(x, english.AnchoredPosition.X);
        Assert.Equal("अपनी भाषा चुनें", heading.Value);
        Assert.Equal("fonts/NotoSansDevanagari-Bold", heading.Font!.ResourceName);
    }

    [Fact]
    public void A_press_while_the_start_up_upload_is_in_flight_is_not_set_back_by_its_reply()
    {
        Start("SelectLanguage", () =>
        {
            Server.Controls.Fault = Kinfold.Server.Fault.Delay;
            Server.Controls.Delay = TimeSpan.FromSeconds(3);
        });
        Assert.True(StepUntil(() => Server.Controls.RequestsFor("UploadGameData.jsp").Length == 1 && Screen != null));
        Assert.True(Profile.isUploading);
        Screen!.buttons[1].OnClick();
        Host.Step(2);
        Assert.Equal(LanguageCode.AR, Profile.CurrentLanguageCode);

        Assert.True(StepUntil(() => !Profile.isUploading));
        Assert.Contains(WholeLog, l => l.StartsWith("UploadActionsReply: "));
        Host.Step(2);
        Assert.Equal((LanguageCode.AR, LanguageCode.AR), (Profile.CurrentLanguageCode, Localization.CurrentLanguage));
        Assert.Equal("AR", Screen!.buttons.Single(b => b.selected!.ActiveSelf).language.ToString());

        // "Continue" tells the server, whose next snapshot then agrees.
        Server.Controls.ClearFaults();
        Screen!.OnContinueClicked();
        Profile.Upload();
        Assert.True(StepUntil(() => !Profile.isUploading && Server.Controls.RequestsFor("UploadGameData.jsp").Length >= 2));
        Assert.Equal("AR", Server.Services.Profiles.With(Profile.Id, p => p.Language));
        Assert.Equal(LanguageCode.AR, Profile.CurrentLanguageCode);
    }

    [Fact]
    public void The_page_opened_by_the_flag_button_has_the_five_languages_the_current_one_marked_and_no_continue()
    {
        Start();
        Profile.CurrentLanguageCode = LanguageCode.HI;
        var page = GuiManager.Show(ChangeLanguageButton.PageName)!;
        Host.Step();
        var gui = page.GetComponent<SelectLanguageGui>()!;
        Assert.Equal(new[] { "EN", "AR", "UR", "HI", "FIL" }, gui.buttons.Select(b => b.language.ToString()));
        // Marked as on the first-run screen, and the mark follows a press.
        string Marked() => string.Join(" ", gui.buttons.Where(b => b.selected!.ActiveSelf).Select(b => b.language));
        Assert.Equal("HI", Marked());
        gui.buttons[1].OnClick();
        Assert.Equal("AR", Marked());
        Assert.Null(gui.continueButton);
        Assert.NotNull(page.GetComponent<LanguageSelector>());
    }

    // A name stored pre-reordered for a renderer without shaping comes out of the shaper as a lone
    // vowel sign on a dotted circle.
    [Fact]
    public void Every_languages_own_name_shapes_without_a_lone_mark()
    {
        foreach (var (code, name, fontName, _) in RoadScreens.Languages)
        {
            var font = Font.Load(fontName)!;
            var dottedCircle = font.File.GlyphIndex(0x25CC);
            var glyphs = Shaping.Shape(font, name, 0, name.Length).Select(g => g.Glyph);
            Assert.True(dottedCircle == 0 || !glyphs.Contains(dottedCircle), $"{code}: {name}");
        }
    }

    [Fact]
    public void A_press_on_the_page_journals_the_language_so_the_servers_reply_does_not_bring_back_the_old_one()
    {
        Start();
        var page = GuiManager.Show(ChangeLanguageButton.PageName)!;
        Host.Step();
        UTILES.findChildByName<Button>(page, "Language_AR")!.OnClick.Invoke();
        // Journalled at once, before any upload takes the journal away.
        lock (Profile.Actions) Assert.Equal("AR", Profile.Actions.OfType<SettingsAction>().Last().language);
        Assert.Equal((LanguageCode.AR, LanguageCode.AR), (Localization.CurrentLanguage, Profile.CurrentLanguageCode));
    }

    [Fact]
    public void The_pages_close_button_closes_that_page_and_the_flag_opens_it_again()
    {
        Start();
        for (int i = 0; i < 2; i++)
        {
            var page = GuiManager.Show(ChangeLanguageButton.PageName)!;
            Host.Step();
            UTILES.findChildByName<Button>(page, "Close")!.OnClick.Invoke();
            Host.Step();
            Assert.False(page.IsAlive, "the page still stands after its close button");
        }
    }
}
