/*
 * Measures the texts of the friend requests page and then of the search page in each supported
 * language, collecting those that spill out of their rectangles into one list. The requests page
 * is opened with one incoming request so that a filled row is measured too. The search page is
 * pushed on top and measured while its query is still unanswered, so the loading bar's texts
 * count. One assertion at the end names every spilling text of both pages.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>Every text of the requests and search pages, with a row filled and the search running, whole in each language.</summary>
public class RequestsSearchTextFitTests : RequestsSearchTest
{
    /// <summary>
    /// The current language is static, so it is put back to English or the next test would start in
    /// this one's language.
    /// </summary>
    public override void Dispose()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    private static List<string> Spilling(GameObject page)
        => page.GetComponentsInChildren<UniversalText>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.DisplayText.Length > 0 && TextFit.Spills(t))
            .Select(t => $"{t.Name} under {t.Transform.Parent?.Name}: \"{t.Value}\"").ToList();

    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void Every_text_fits_its_rectangle(LanguageCode language)
    {
        Localization.CurrentLanguage = language;
        Open(RequestsSearchTemplates.FriendRequestsTemplate, () =>
            Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-4", dst = Me, srcInfo = Card("p-4", "Rosalind Fernandez") }));
        Assert.NotEmpty(Page.GetComponentsInChildren<UIFriendRequestItem>());
        // Measured before the search page is pushed, because only texts active in the hierarchy
        // count and a covered page is hidden.
        var spilling = Spilling(Page);

        GuiManager.Instance!.Push(RequestsSearchTemplates.SearchTemplate);
        var search = GuiManager.LastPushed!.GetComponent<UISearchPage>()!;
        Host.Step(3);
        var release = new ManualResetEventSlim();
        // The reply is held until release is set, for at most 5 seconds, which keeps the search
        // running while it is measured.
        Server.Controls.SetPage(SocialController.PlayerSearchPage, _ => { release.Wait(5000); return PageReply.Json("[]"); });
        search.searchInput!.Value = "Rosa";
        search.DoSearch();
        Host.Step(3);
        // A failed assertion must still release the handler, or it would sit out its full wait.
        try
        {
            Assert.True(search.loadingBar!.ActiveInHierarchy);
            spilling.AddRange(Spilling(search.GameObject));
            Assert.True(spilling.Count == 0, $"{language}: " + string.Join("; ", spilling));
        }
        finally
        {
            release.Set();
            search.GameObject.SetActive(false);
        }
    }
}
