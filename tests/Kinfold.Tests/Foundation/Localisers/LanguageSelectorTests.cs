/*
 * Checks that the language tabs, the UI language and the game-wide language event stay in step,
 * and also covers the theme controller's starting tab and the panel alpha and fade shortcuts. Tabs
 * builds an inactive row with one button per language, and Selector puts the component under test
 * on it, wakes the row and steps once. The tests then push from one side, by a tab click, a
 * language assignment or the event, and read the other sides back. Tabs follow the order of
 * Localization.Languages, so indexes 1 to 4 are AR, UR, HI and FIL.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class LanguageSelectorTests : LocaliserTest
{
    /// <summary>
    /// Hands the row back still inactive, so a caller can add a component and set its fields before
    /// anything on the row is enabled. The caller must activate it.
    /// </summary>
    private TabButtonsGroup Tabs()
    {
        var row = Rect("Languages", new Vector2(500, 40));
        row.GameObject.SetActive(false);
        foreach (var lang in Localization.Languages)
        {
            var b = Rect(lang.ToString(), new Vector2(90, 40), row);
            b.GameObject.AddComponent<Image>();
            b.GameObject.AddComponent<Button>();
        }
        var group = row.GameObject.AddComponent<TabButtonsGroup>();
        return group;
    }

    private (TabButtonsGroup group, LanguageSelector selector) Selector()
    {
        var group = Tabs();
        var selector = group.GameObject.AddComponent<LanguageSelector>();
        // Set before SetActive, so the selector already has its tabs group when it is enabled.
        selector.languageSelector = group;
        group.GameObject.SetActive(true);
        Host.Step();
        return (group, selector);
    }

    [Fact]
    public void PickingATabSwitchesTheUiLanguage()
    {
        Localization.CurrentLanguage = LanguageCode.UR;
        var (group, _) = Selector();
        Assert.Equal(2, group.Index);
        // Child 3 is the HI button; its click has to travel through the group and the selector to
        // reach the UI language.
        group.m_TabChildren[3].OnClick.Invoke();
        Assert.Equal(LanguageCode.HI, Localization.CurrentLanguage);
        Assert.Equal(3, group.Index);
    }

    // The selector's own request for the same language runs a whole nested switch inside the
    // outer one, so change listeners hear it twice; the language ends where it was asked to.
    [Fact]
    public void ASwitchFromElsewhereMovesTheTabsAndRunsANestedSwitch()
    {
        var (group, _) = Selector();
        var events = new List<string>();
        // Each entry records the language in force at that moment, which is how events[0] proves
        // that the pre-change event fires before CurrentLanguage moves.
        Table.OnPreLanguageChanged.AddListener(l => events.Add("pre " + l + " while " + Localization.CurrentLanguage));
        Table.OnLanguageChanged.AddListener(() => events.Add("changed " + Localization.CurrentLanguage));

        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Equal(1, group.Index);
        Assert.Equal(LanguageCode.AR, Localization.CurrentLanguage);
        Assert.Equal(2, events.Count(e => e == "changed AR"));
        Assert.Equal("pre AR while EN", events[0]);
    }

    [Fact]
    public void TheGameLanguageMovesTheSelectorAndSoTheUiLanguage()
    {
        var (group, selector) = Selector();
        GenericCallBack.OnLanguageChanged.Invoke(LanguageCode.FIL);
        Assert.Equal((4, LanguageCode.FIL), (group.Index, Localization.CurrentLanguage));

        // A disabled selector ignores the event, so both the tab and the UI language stay on FIL.
        selector.Enabled = false;
        GenericCallBack.OnLanguageChanged.Invoke(LanguageCode.UR);
        Assert.Equal((4, LanguageCode.FIL), (group.Index, Localization.CurrentLanguage));
    }

    [Fact]
    public void TheThemeControllerStartsItsTabsOnTheUiLanguage()
    {
        Localization.CurrentLanguage = LanguageCode.HI;
        var group = Tabs();
        var controller = group.GameObject.AddComponent<ThemeController>();
        controller.languageSelector = group;
        group.GameObject.SetActive(true);
        Host.Step();
        Assert.Equal((3, 3), (group.StartIndex, group.Index));
        Assert.Equal(LanguageCode.HI, Localization.CurrentLanguage);
    }

    [Fact]
    public void PanelShortcutsAddTheirEffectOnce()
    {
        var panel = Rect("Panel", new Vector2(100, 100));
        UIUtil.SetPanelAlpha(panel, 0.4f);
        // The RectTransform and GameObject overloads must share one effect: the second call
        // changes 0.4 to 0.3 on the component the first one added.
        UIUtil.SetPanelAlpha(panel.GameObject, 0.3f);
        Assert.Single(panel.GameObject.GetComponents<PanelAlphaEffect>());
        Assert.Equal(0.3f, panel.GameObject.GetComponent<CanvasGroup>()!.Alpha, 4);

        UIUtil.SetFadeEnable(panel, false);
        // Sixty steps are one second of game time, enough for the fade to end and switch the
        // object off.
        Host.Step(60);
        Assert.False(panel.GameObject.ActiveSelf);
        UIUtil.SetFadeEnable(panel.GameObject, true);
        Host.Step(60);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Single(panel.GameObject.GetComponents<PanelFadeEffect>());

        // A null object is reported in the log instead of throwing.
        UIUtil.SetFadeEnable((GameObject?)null, true);
        Assert.Contains("SetFadeEnable: the object is missing", Errors());
    }
}
