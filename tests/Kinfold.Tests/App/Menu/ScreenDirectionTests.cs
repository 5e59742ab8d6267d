using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Scene3D.Avatars;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Menu;

/// <summary>The menu, the game scene and the avatar panel turn for right-to-left languages through one flip at each screen's root.</summary>
public class ScreenDirectionTests : AvatarTest
{
    public ScreenDirectionTests()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        MenuScenes.EnsureRegistered();
        GuiManager.StartUp();
    }

    public override void Dispose()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    private static GameObject ScreenRoot(string name)
        => SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.Name == name && g.IsAlive);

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
            default: GuiManager.Instance!.Push(MenuScenes.OwnPanelTemplate); break;
        }
        Host.Step(2);
        var root = ScreenRoot(rootName);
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
        float back = Left(panel, "BackButton"), next = Left(panel, "NextButton"), buy = Left(panel, "BuyButton"), done = Left(panel, "DoneButton");
        Assert.True(back < next && buy < done);

        Localization.CurrentLanguage = LanguageCode.AR;
        Host.Step(2);
        Assert.True(Left(menu, "PlayerButton") > Left(menu, "ChangeLanguageButton"));
        Assert.Equal((back, next), (Left(panel, "BackButton"), Left(panel, "NextButton")));
        Assert.True(Left(panel, "BuyButton") > Left(panel, "DoneButton"));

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
}
