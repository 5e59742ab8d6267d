/*
 * Checks that the menu, the game scene and the avatar panel mirror for right-to-left languages,
 * and that the menu's help button behaves with and without a server address. Each test builds a
 * screen, steps the host so that pending work runs, then finds children by name and compares their
 * horizontal places before and after a language change. The server's configuration reply and both
 * language settings are shared static state. A test therefore sets the reply before it builds the
 * menu, and steps the host again after each switch before it measures.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Scene3D.Avatars;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Menu;

/// <summary>The menu, the game scene and the avatar panel turn for right-to-left languages through one flip at each screen's root.</summary>
public class ScreenDirectionTests : MenuTest
{
    public override void Dispose()
    {
        // The reply is static, so one left behind by a test would reach the menu that the next
        // test builds.
        ServerConfig.GVariable.reply = null;
        base.Dispose();
    }

    /// <summary>
    /// Single throws on no match and on two live roots of the same name, so the lookup also checks
    /// that the screen stands exactly once.
    /// </summary>
    private static GameObject ScreenRoot(string name)
        => SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.Name == name && g.IsAlive);

    /// <summary>
    /// Reads the anchor, which is a fraction of the parent's width, so the result is good for
    /// comparing order but is not a distance. A child that is not found ends the test with an
    /// exception here.
    /// </summary>
    private static float Left(GameObject root, string child) => ((RectTransform)UTILES.findChildByName<Transform>(root, child)!).AnchorMin.X;

    [Theory]
    [InlineData("menu", "Menu")]
    [InlineData("game", "Hud")]
    [InlineData("panel", "AvatarPage")]
    public void Each_screen_has_one_flip_at_its_root_and_none_inside_it(string screen, string rootName)
    {
        switch (screen)
        {
            case "menu": MenuScenes.BuildMainMenu(); break;
            case "game": GameScene.Build(); break;
            // No menu is built for this case, so the GuiManager instance must already exist from
            // the base class's setup.
            default: GuiManager.Instance!.Push(MenuScenes.OwnPanelTemplate); break;
        }
        Host.Step(2);
        var root = ScreenRoot(rootName);
        // The search takes in the root itself and, through true, inactive children. One hit that
        // is the root therefore proves both halves of the rule: a flip deeper down would make the
        // count two.
        var flips = root.GetComponentsInChildren<UILocalizeByFlip>(true);
        Assert.Single(flips);
        Assert.Same(root, flips[0].GameObject);
    }

    [Fact]
    public void In_Arabic_the_menus_cards_and_the_in_game_buttons_swap_sides_and_the_carousel_row_does_not()
    {
        MenuScenes.BuildMainMenu();
        GuiManager.Instance!.Push(MenuScenes.OwnPanelTemplate);
        Host.Step(2);
        var menu = ScreenRoot("Menu");
        var panel = ScreenRoot("AvatarPage");
        Assert.True(Left(menu, "PlayerButton") < Left(menu, "ChangeLanguageButton"));
        // Plain numbers taken before the switch. The later check needs the old values of back and
        // next, because the carousel row must keep its exact places and not just its order.
        float back = Left(panel, "BackButton"), next = Left(panel, "NextButton"), buy = Left(panel, "BuyButton"), done = Left(panel, "DoneButton");
        Assert.True(back < next && buy < done);

        Localization.CurrentLanguage = LanguageCode.AR;
        Host.Step(2);
        Assert.True(Left(menu, "PlayerButton") > Left(menu, "ChangeLanguageButton"));
        // The carousel buttons are compared for equality, while the buy and done buttons just
        // below must have changed order.
        Assert.Equal((back, next), (Left(panel, "BackButton"), Left(panel, "NextButton")));
        Assert.True(Left(panel, "BuyButton") > Left(panel, "DoneButton"));

        // Back to left-to-right before the game scene is built, so that the scene starts unflipped
        // and the switch to Arabic further down is what turns it.
        Localization.CurrentLanguage = LanguageCode.EN;
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        GameScene.Build();
        Host.Step(2);
        var hud = ScreenRoot("Hud");
        Assert.True(Left(hud, "MainMenuButton") < Left(hud, "PlayAgainButton"));
        Localization.CurrentLanguage = LanguageCode.AR;
        Host.Step(2);
        Assert.True(Left(hud, "MainMenuButton") > Left(hud, "PlayAgainButton"));
        Assert.True(Left(hud, "MyCard") > Left(hud, "OtherCard"));
    }

    /// <summary>
    /// Measures where the child ends up in the world, not its anchors, so it also sees an order
    /// that comes from the row the buttons stand in.
    /// </summary>
    private static float Centre(GameObject root, string child) => ((RectTransform)UTILES.findChildByName<Transform>(root, child)!).WorldRect.Center.X;

    [Fact]
    public void A_change_of_the_game_language_alone_turns_the_help_row_with_the_screen()
    {
        ServerConfig.GVariable.reply = new ConfigVariableReply
        {
            Variables = new() { new ConfigVariable { key = "HelpUrl", value = "https://help.example/" } },
        };
        MenuScenes.BuildMainMenu();
        Host.Step(3);
        var menu = ScreenRoot("Menu");
        // Only the profile's language is set here. The test leaves Localization.CurrentLanguage
        // alone, so the turn has to follow from the game language.
        Profile.CurrentLanguageCode = LanguageCode.AR;
        Host.Step(2);
        Assert.True(Left(menu, "PlayerButton") > Left(menu, "ChangeLanguageButton"), "the screen did not turn");
        Assert.True(Centre(menu, "HelpButton") > Centre(menu, "ContactButton"), "the row did not turn with it");
        // The language outlives the menu as static state, so it is put back to English.
        Profile.CurrentLanguageCode = LanguageCode.EN;
    }

    [Fact]
    public void A_server_that_sent_no_help_address_takes_no_button_from_the_menu_and_help_then_says_so_in_a_box()
    {
        ServerConfig.GVariable.reply = null;
        MenuScenes.BuildMainMenu();
        Host.Step(3);
        var menu = ScreenRoot("Menu");
        var help = UTILES.findChildByName<Button>(menu, "HelpButton")!;
        Assert.True(help.GameObject.ActiveInHierarchy);
        // With no address to open, the click has to bring up the one-button box, which the next
        // lookup expects exactly once.
        help.OnClick.Invoke();
        Host.Step();
        var box = SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.Name == "AlertWithOneButton" && g.IsAlive);
        UTILES.findChildByName<Button>(box, "Accept")!.OnClick.Invoke();
        Host.Step(3);
        // Checked after the box is accepted: neither the missing address nor the click may have
        // hidden a button. The name is passed as the message, so a failure tells which one is
        // gone.
        foreach (var name in new[] { "PlayButton", "DailyRewardButton", "SettingsButton", "HelpButton", "ContactButton" })
            Assert.True(UTILES.findChildByName<Transform>(menu, name)!.GameObject.ActiveInHierarchy, name);
    }

    // Help's address with no browser to open it: a box gives it to the player to read.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Help_that_no_browser_opens_shows_its_address_in_a_box(bool opens, bool boxed)
    {
        // The first flag is what the fake launcher reports, the second whether a box is expected:
        // a launch that fails (false) needs the box, one that succeeds (true) must not show it.
        const string url = "https://help.example/kinfold";
        ServerConfig.GVariable.reply = new ConfigVariableReply { Variables = [new ConfigVariable { key = "HelpUrl", value = url }] };
        MenuScenes.BuildMainMenu();
        Host.Step(3);
        var launched = new List<(string program, string[] args)>();
        // The fake launcher stands in only for the length of the click, so the launch must happen
        // within the click itself and not in a later step.
        using (new FakeLauncher(launched, opens)) UTILES.findChildByName<Button>(ScreenRoot("Menu"), "HelpButton")!.OnClick.Invoke();
        Host.Step();
        // Holds in both cases: exactly one launch with exactly one argument. A trailing slash on
        // the address is tolerated.
        Assert.Equal(url, Assert.Single(launched).args.Single().TrimEnd('/'));
        // An inactive box counts as none, and SingleOrDefault then gives null; two active boxes
        // would throw.
        var box = SceneManager.GetActiveScene().GetRootGameObjects().SingleOrDefault(g => g.Name == "AlertWithOneButton" && g.IsAlive && g.ActiveInHierarchy);
        Assert.Equal(boxed, box != null);
        if (boxed) Assert.Contains(box!.GetComponentsInChildren<Text>(), t => t.Value.Contains(url));
    }

    /// <summary>
    /// The pairs cross the reading direction both ways. Urdu runs right to left and Hindi left to
    /// right, so the third pair shows that the side follows the direction and not Arabic or English
    /// in particular.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, LanguageCode.AR)]
    [InlineData(LanguageCode.AR, LanguageCode.EN)]
    [InlineData(LanguageCode.UR, LanguageCode.HI)]
    public void Help_comes_first_in_reading_order_beside_contact_us_and_turns_with_a_language_switch(LanguageCode built, LanguageCode switched)
    {
        ServerConfig.GVariable.reply = new ConfigVariableReply
        {
            Variables = new() { new ConfigVariable { key = "HelpUrl", value = "https://help.example/" } },
        };
        Localization.CurrentLanguage = built;
        MenuScenes.BuildMainMenu();
        Host.Step(3);
        var menu = ScreenRoot("Menu");
        // Measures anew on each call, so the same check serves before and after the switch.
        bool HelpOnTheLeft() => Centre(menu, "HelpButton") < Centre(menu, "ContactButton");
        Assert.True(UTILES.findChildByName<Transform>(menu, "HelpButton")!.GameObject.ActiveInHierarchy);
        // Checked before any switch, so a menu built directly in a right-to-left language must
        // already be in the right order.
        Assert.Equal(LanguageCodeUtil.GetLangDir(built) == LanguageDir.LeftToRight, HelpOnTheLeft());

        Localization.CurrentLanguage = switched;
        Host.Step(2);
        Assert.Equal(LanguageCodeUtil.GetLangDir(switched) == LanguageDir.LeftToRight, HelpOnTheLeft());
        // The pair stays centred on the row, whichever side each stands on.
        var row = ((RectTransform)UTILES.findChildByName<Transform>(menu, "HelpRow")!).WorldRect.Center.X;
        // The mean of the two centres stays the same when the buttons trade places, so one check
        // fits both directions. It is compared to one decimal place.
        Assert.Equal(row, (Centre(menu, "HelpButton") + Centre(menu, "ContactButton")) / 2, 1);
    }
}
