using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The friends page and the block list of the stand-in's demo player: "social-friends" and
/// "social-blocks" sign in as the demo player, wait for the chat client's snapshot from the server
/// named by KINFOLD_SERVER (started with --demo) and open their page; "social-menu" is the main menu
/// of the demo player with the badges' counts. Each also in a given language with "-en", "-ar",
/// "-ur", "-hi" or "-fil".
/// </summary>
[SceneRegistrar]
public static class SocialFriendsScenes
{
    public const string FriendsScene = "social-friends";
    public const string BlocksScene = "social-blocks";
    public const string MenuScene = "social-menu";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(FriendsScene + suffix, _ => Page(language, SocialTemplates.Friends));
            GameStartup.RegisterScene(BlocksScene + suffix, _ => Page(language, SocialTemplates.BlockList));
            GameStartup.RegisterScene(MenuScene + suffix, _ => Menu(language));
        }
    }

    private static void Page(LanguageCode? language, string page)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        SocialDemo.SignIn();
        MenuScenes.AvatarStage();
        var backdrop = Kinfold.Engine.UI.UIFactory.Canvas("Backdrop");
        backdrop.SortingOrder = -10;
        new GameObject("Opener").AddComponent<SocialPageOpener>().page = page;
    }

    private static void Menu(LanguageCode? language)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        SocialDemo.SignIn();
        MenuScenes.BuildMainMenu();
    }
}

/// <summary>Opens a social page once the chat client has its snapshot (or after 10 s without one, to show the page's empty state).</summary>
internal sealed class SocialPageOpener : GameBehaviour
{
    public string page = "";

    protected override void Start() => StartTask(Open());

    private IEnumerator Open()
    {
        float waited = 0;
        while (!SocialController.Connected && waited < 10)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!SocialController.Connected) Log.Warning("Social page opened without a chat snapshot");
        SocialPage.Open(page);
    }
}
