using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The game's own road, built by the game: the menu and the game scene. Besides them, screen
/// states in a given language: "menu-LANG" the menu, "menu-avatar-LANG" the menu with the avatar
/// panel open, "game-LANG" the game scene, LANG one of en, ar, ur, hi, fil.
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
        {
            GameStartup.RegisterScene("menu-" + suffix, _ => In(language, () => MenuScenes.BuildMainMenu()));
            GameStartup.RegisterScene("menu-avatar-" + suffix, _ => In(language, () =>
            {
                MenuScenes.BuildMainMenu();
                new GameObject("OpenPanel").AddComponent<OpenAvatarPanel>();
            }));
            GameStartup.RegisterScene("game-" + suffix, _ => In(language, () => GameScene.Build()));
        }
    }

    private static void In(LanguageCode language, Action build)
    {
        Localization.CurrentLanguage = language;
        build();
    }
}
