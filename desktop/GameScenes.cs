using Kinfold.Engine;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;

namespace Kinfold.Desktop;

/// <summary>
/// The game's own road, built by the game: the menu and the game scene. Besides them, screen
/// states in a given language: "menu-LANG" the menu, "menu-avatar-LANG" the menu with the avatar
/// panel open, "game-LANG" the game scene, LANG one of en, ar, ur, hi, fil; "-fancy" after any of
/// them draws it in the other theme.
/// </summary>
[SceneRegistrar]
public static class GameScenes
{
    private static readonly (string suffix, LanguageCode language)[] languages =
    {
        ("en", LanguageCode.EN), ("ar", LanguageCode.AR), ("ur", LanguageCode.UR), ("hi", LanguageCode.HI), ("fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        MenuScenes.Register();
        foreach (var (suffix, language) in languages)
            foreach (var theme in new[] { "", "-fancy" })
            {
                string? themeName = theme == "" ? null : "Fancy";
                GameStartup.RegisterScene("menu-" + suffix + theme, _ => In(language, themeName, () => MenuScenes.BuildMainMenu()));
                GameStartup.RegisterScene("menu-avatar-" + suffix + theme, _ => In(language, themeName, () =>
                {
                    MenuScenes.BuildMainMenu();
                    new GameObject("OpenPanel").AddComponent<OpenAvatarPanel>();
                }));
                GameStartup.RegisterScene("game-" + suffix + theme, _ => In(language, themeName, () => GameScene.Build()));
            }
    }

    private static void In(LanguageCode language, string? theme, Action build)
    {
        if (theme != null) GraphicTheme.Current = theme;
        Localization.CurrentLanguage = language;
        build();
    }
}
