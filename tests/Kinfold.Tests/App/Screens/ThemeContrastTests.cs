using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.App.Menu;
using OrvaStandardExt;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;

namespace Kinfold.Tests.App.Screens;

/// <summary>
/// Every text of the menu's pages, boxes and the start panel against the panel it stands on, in both themes: the other
/// theme draws its dialogs and panels dark, and a dark text there cannot be read.
/// </summary>
public class ThemeContrastTests : MenuTest
{
    // The theme's plates that carry texts; a button's label is held to its own plate below.
    private static readonly HashSet<string> Panels = new(StringComparer.Ordinal) { "dialog", "panel", "card", "game_panel", "reward_slot", "reward_slot_dark", "reward_slot_highlight" };

    public override void Dispose()
    {
        GraphicTheme.Current = GraphicTheme.ThemeDefaultValue;
        base.Dispose();
    }

    private static void Open(string screen)
    {
        switch (screen)
        {
            case "settings": GuiManager.Instance!.Push(AccountTemplates.SettingsTemplate); break;
            case "daily rewards": GuiManager.Instance!.Push(ScreenTemplates.DailyRewardsTemplate); break;
            case "boxes":
                GuiManager.ShowAlert("Leave the game? Your progress on this board will be lost and your child will have to start the race again.", "Leave", null, "Stay", null, BoxChoice.Accept);
                GuiManager.ShowAlert("OK", "OK");
                break;
            case "avatar panel": GuiManager.Instance!.Push(MenuScenes.OwnPanelTemplate); break;
            case "start panel": GameScene.Build(); break;
            case "menu": MenuScenes.BuildMainMenu(); break;
            case "code box": GuiManager.Show(UIVerifyOTP.BoxName); break;
            case "player card": OrvaStandardExt.UTILES.Create(AccountTemplates.UserInfoTemplate)!.SetActive(true); break;
        }
    }

    // The panel behind a text: its nearest themed ancestor picture, as the current theme draws it.
    private static (string name, Color color)? PanelBehind(Text text)
    {
        for (var at = text.Transform.Parent; at != null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Image>() is not { } img || img.Color.A < 0.3f || img.Sprite == null) continue;
            if (at.GameObject.GetComponent<ImageTheme>() is not { } theme || !Panels.Contains(theme.sprite.name)) return null;
            return ThemeInk.PlateBehind(text.Transform) is { } c ? (theme.sprite.name, c) : null;
        }
        return null;
    }

    // The menu itself holds buttons and no panel.
    public static TheoryData<string, string> ScreensInBothThemes(bool withMenu)
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in new[] { "menu", "settings", "daily rewards", "boxes", "avatar panel", "start panel", "code box", "player card" }.Skip(withMenu ? 0 : 1))
            foreach (var theme in new[] { "Default", "Fancy" })
                data.Add(screen, theme);
        return data;
    }

    // The texts of a screen in a theme that read below what they need against what stands behind
    // them; `behind` names a text's plate and the contrast it needs, or none for a text it does not hold.
    private List<string> Faint(string screen, string theme, Func<Text, (string name, Color color, float need)?> behind)
    {
        UseStoredCatalogue();
        GraphicTheme.Current = theme;
        Open(screen);
        Host.Step(3);
        var checkedTexts = 0;
        var faint = new List<string>();
        foreach (var text in EngineObject.FindObjectsOfType<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.Value.Trim().Length > 0))
        {
            if (behind(text) is not { } plate) continue;
            checkedTexts++;
            float ratio = ThemeInk.Contrast(text.Color, plate.color);
            if (ratio < plate.need) faint.Add($"{text.Name} \"{text.Value}\" on {plate.name}: {ratio:0.0} < {plate.need:0.#}");
        }
        Assert.True(checkedTexts >= 1, $"{screen}: no text to check");
        return faint;
    }

    [Theory]
    [MemberData(nameof(ScreensInBothThemes), false)]
    public void Every_text_on_a_panel_reads_at_four_and_a_half_to_one_or_better(string screen, string theme)
    {
        var faint = Faint(screen, theme, t => PanelBehind(t) is { } panel ? (panel.name, panel.color, ThemeInk.MinContrast) : null);
        Assert.True(faint.Count == 0, $"{screen} in {theme}: " + string.Join("; ", faint));
    }

    [Theory]
    [MemberData(nameof(ScreensInBothThemes), true)]
    public void Every_button_label_reads_on_its_button_at_three_to_one_when_large_and_four_and_a_half_when_small(string screen, string theme)
    {
        // A label of a button, on the button's own plate; a one-character glyph (a cross, an arrow) is a picture.
        var faint = Faint(screen, theme, t => t.Value.Trim().Length > 1 && t.GetComponentInParent<Button>() is { } button
            && ThemeInk.PlateBehind(t.Transform) is { } plate ? (button.Name, plate, ThemeInk.NeededContrast(t)) : null);
        Assert.True(faint.Count == 0, $"{screen} in {theme}: " + string.Join("; ", faint));
    }

    public static TheoryData<string, LanguageCode> ScreensInEveryLanguage()
    {
        var data = new TheoryData<string, LanguageCode>();
        foreach (var screen in new[] { "settings", "daily rewards", "boxes", "avatar panel", "start panel" })
            foreach (var language in new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL })
                data.Add(screen, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensInEveryLanguage))]
    public void No_text_is_drawn_below_14_px_at_1280_by_720(string screen, LanguageCode language)
    {
        UseStoredCatalogue();
        Localization.CurrentLanguage = language;
        Open(screen);
        Host.Step(3);
        var small = EngineObject.FindObjectsOfType<Text>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.Value.Length > 0)
            .Select(t => (t, px: t.FontSize * t.Transform.LossyScale.X))
            .Where(x => x.px < 14f)
            .Select(x => $"{x.t.Name} \"{x.t.Value}\" {x.px:0.#} px").ToList();
        Assert.True(small.Count == 0, $"{screen} in {language}: " + string.Join("; ", small));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(1f, 1f, 1f, 0.4627f, 0.4627f, 0.4627f, 4.54f)]
    public void The_contrast_is_the_ratio_of_the_lighter_to_the_darker_luminance(float r1, float g1, float b1, float r2, float g2, float b2, float expected)
        => Assert.Equal(expected, ThemeInk.Contrast(new Color(r1, g1, b1), new Color(r2, g2, b2)), 0.02f);
}
