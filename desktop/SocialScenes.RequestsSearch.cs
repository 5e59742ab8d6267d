using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The friend-request page and the player search of the stand-in's demo player: "social-requests"
/// and "social-search" sign in as the demo player, wait for the chat client's snapshot from the
/// server named by KINFOLD_SERVER (started with --demo) and open their page; the search page then
/// runs one query. Each also in a given language with "-en", "-ar", "-ur", "-hi" or "-fil".
/// </summary>
[SceneRegistrar]
public static class SocialRequestsSearchScenes
{
    public const string RequestsScene = "social-requests";
    public const string SearchScene = "social-search";
    /// <summary>Finds friends, players who asked, one the player asked and a blocked player in the demo world.</summary>
    public const string DemoQuery = "o";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(RequestsScene + suffix, _ => Page(language, SocialTemplates.FriendRequests, null));
            GameStartup.RegisterScene(SearchScene + suffix, _ => Page(language, SocialTemplates.Search, DemoQuery));
        }
    }

    private static void Page(LanguageCode? language, string page, string? query)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        SocialDemo.SignIn();
        MenuScenes.AvatarStage();
        var backdrop = Kinfold.Engine.UI.UIFactory.Canvas("Backdrop");
        backdrop.SortingOrder = -10;
        var opener = new GameObject("Opener").AddComponent<RequestsSearchOpener>();
        opener.page = page;
        opener.query = query;
    }
}

/// <summary>Opens the page once the chat client has its snapshot (or after 10 s without one); with a query, types it and searches.</summary>
internal sealed class RequestsSearchOpener : GameBehaviour
{
    public string page = "";
    public string? query;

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
        if (query == null) yield break;
        yield return null;
        if (GuiManager.LastPushed?.GetComponent<UISearchPage>() is not { } search || search.searchInput == null) yield break;
        search.searchInput.Value = query;
        search.DoSearch();
    }
}
