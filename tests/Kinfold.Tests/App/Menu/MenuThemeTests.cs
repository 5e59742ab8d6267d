/*
 * Builds the main menu, switches the static theme to "Fancy" and back, and compares the colour of
 * the same label at each stage.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Scene3D.Avatars;
using OrvaStandardExt;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;

namespace Kinfold.Tests.App.Menu;

/// <summary>The menu's texts stay readable in both themes: the other theme's plates and backdrop are dark.</summary>
public class MenuThemeTests : MenuTest
{
    public override void Dispose()
    {
        // The theme is static, so it is put back here too, in case an assertion ends the test
        // between the two switches.
        GraphicTheme.Current = GraphicTheme.ThemeDefaultValue;
        base.Dispose();
    }

    private static float Lightness(Color c) => (c.R + c.G + c.B) / 3;

    [Theory]
    [InlineData("Welcome")]
    [InlineData("Name")]
    [InlineData("Amount")]
    public void Texts_on_plates_turn_light_in_the_fancy_theme_and_back(string text)
    {
        MenuScenes.BuildMainMenu();
        Host.Step(2);
        var menu = SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.Name == "Menu" && g.IsAlive);
        var label = UTILES.findChildByName<Text>(menu, text)!;
        var own = label.Color;
        Assert.True(Lightness(own) < 0.5f, "dark on the default theme's light plates");

        GraphicTheme.Current = "Fancy";
        Assert.True(Lightness(label.Color) > 0.8f, $"{text} stays dark on the dark plates");
        GraphicTheme.Current = GraphicTheme.ThemeDefaultValue;
        // Compared exactly, so the label must get its own colour back and not some other dark one.
        Assert.Equal(own, label.Color);
    }
}
