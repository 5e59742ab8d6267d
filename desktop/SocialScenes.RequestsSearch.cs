using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The friend-request page and the player search of the server's demo player: "social-requests"
/// and "social-search" sign in as the demo player, wait for the chat client's snapshot from the
/// server named by KINFOLD_SERVER (started with --demo) and open their page; the search page then
/// runs one query. Each also in a given language with "-en", "-ar", "-ur", "-hi" or "-fil".
/// </summary>
[SceneRegistrar]
public static class SocialRequestsSearchScenes
{
    public const string RequestsScene = "social-requests";
    public const string SearchScene = "social-search";
    /// <summary>The search page after a query that finds nobody: its line that nobody was found.</summary>
    public const string EmptySearchScene = "social-search-none";
    /// <summary>Finds friends, players who asked, one the player asked and a blocked player in the demo world.</summary>
    public const string DemoQuery = "o";
    /// <summary>No name in the demo world has it.</summary>
    public const string NobodyQuery = "qxz";

    public static void Register()
    {
        foreach (var (suffix, language) in SocialScene.Languages)
        {
            GameStartup.RegisterScene(RequestsScene + suffix, _ => Page(language, SocialTemplates.FriendRequests, null));
            GameStartup.RegisterScene(SearchScene + suffix, _ => Page(language, SocialTemplates.Search, DemoQuery));
            GameStartup.RegisterScene(EmptySearchScene + suffix, _ => Page(language, SocialTemplates.Search, NobodyQuery));
        }
    }

    private static void Page(LanguageCode? language, string page, string? query)
    {
        SocialScene.SignIn(language);
        SocialScene.Backdrop();
        SocialScene.When(SocialScene.Chatting, () => SocialPage.Open(page));
        if (query != null) new GameObject("Query").AddComponent<DemoQuery>().query = query;
    }
}

/// <summary>Types the query into the search page once it is open, and searches.</summary>
internal sealed class DemoQuery : GameBehaviour
{
    public string query = "";

    protected override void Start() => StartTask(Run());

    private IEnumerator Run()
    {
        UISearchPage? search = null;
        while ((search = GuiManager.LastPushed?.GetComponent<UISearchPage>()) == null) yield return null;
        // One frame for the page to wake and reset itself.
        yield return null;
        if (search.searchInput == null) yield break;
        search.searchInput.Value = query;
        search.DoSearch();
    }
}
