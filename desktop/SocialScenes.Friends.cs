using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The friends page and the block list of the server's demo player: "social-friends" and
/// "social-blocks" sign in as the demo player, wait for the chat client's snapshot from the server
/// named by KINFOLD_SERVER (started with --demo) and open their page; "social-menu" is the main menu
/// of the demo player with the badges' counts, and "social-friends-card" the friends page with a
/// friend's player card open. Each also in a given language with "-en", "-ar",
/// "-ur", "-hi" or "-fil".
/// </summary>
[SceneRegistrar]
public static class SocialFriendsScenes
{
    public const string FriendsScene = "social-friends";
    public const string BlocksScene = "social-blocks";
    public const string MenuScene = "social-menu";
    public const string CardScene = "social-friends-card";

    public static void Register()
    {
        foreach (var (suffix, language) in SocialScene.Languages)
        {
            GameStartup.RegisterScene(FriendsScene + suffix, _ => Page(language, SocialTemplates.Friends));
            GameStartup.RegisterScene(BlocksScene + suffix, _ => Page(language, SocialTemplates.BlockList));
            GameStartup.RegisterScene(MenuScene + suffix, _ => Menu(language));
            GameStartup.RegisterScene(CardScene + suffix, _ => Page(language, SocialTemplates.Friends, card: true));
        }
    }

    private static void Page(LanguageCode? language, string page, bool card = false)
    {
        SocialScene.SignIn(language);
        SocialScene.Backdrop();
        SocialScene.When(SocialScene.Chatting, () =>
        {
            SocialPage.Open(page);
            if (!card) return;
            // The first friend's profile button, once the rows have been filled.
            int frames = 0;
            SocialScene.When(() => ++frames > 10,
                () => GuiManager.Pages[^1].GetComponentsInChildren<UIFriendItem>().FirstOrDefault(r => r.friend != null)?.OnViewProfile(), 0);
        });
    }

    private static void Menu(LanguageCode? language)
    {
        SocialScene.SignIn(language);
        MenuScenes.BuildMainMenu();
    }
}
