/*
 * Drives the search page against a test server whose player search reply is set by each test, then
 * checks what was sent, which rows are shown and which controls are usable. A test opens the page,
 * sets the reply, and only then types a query, since the search goes out at once. Type returns
 * while the request may still be running, and TypeAndWait steps frames until the search button is
 * usable again. The State tuple condenses the page's controls into one value, so a locked, an
 * editable and an untouched page can each be compared in a single assertion.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using OrvaStandardExt;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The search page against the server's player search: the query sent, the rows filled, the two states and the failures.</summary>
public class SearchPageTests : RequestsSearchTest
{
    private UISearchPage Search => Page.GetComponent<UISearchPage>()!;

    /// <summary>
    /// Inactive rows are included, because the page keeps its rows and switches off those it has no
    /// player for.
    /// </summary>
    private UISearchFriendItem[] AllRows => Search.content!.GetComponentsInChildren<UISearchFriendItem>(true);

    /// <summary>
    /// Fails when no active row or more than one shows the guid, so it also guards against a player
    /// listed twice.
    /// </summary>
    private UISearchFriendItem RowOf(string guid) => Assert.Single(AllRows, r => r.GameObject.ActiveSelf && r.user?.guid == guid);

    /// <summary>
    /// Builds the JSON by hand without escaping, so a guid must hold no quotes or backslashes. No
    /// guids give "[]", and "p-2" gets the name "Name of p-2".
    /// </summary>
    private static string Players(params string[] guids)
        => "[" + string.Join(",", guids.Select(g => "{\"guid\":\"" + g + "\",\"name\":\"Name of " + g + "\"}")) + "]";

    /// <summary>
    /// The search field of each request the server received; a request without that field makes
    /// First throw, which fails the test.
    /// </summary>
    private string[] Sent => Server.Controls.RequestsFor(SocialController.PlayerSearchPage).Select(r => r.Fields.First(f => f.Key == "search").Value).ToArray();

    /// <summary>
    /// Starts the search without stepping a frame, so a caller can look at the page before the
    /// reply is in.
    /// </summary>
    private void Type(string query)
    {
        Search.searchInput!.Value = query;
        Search.DoSearch();
    }

    /// <summary>
    /// Relies on the search button being locked while a request runs: its return to usable marks
    /// the end of the search, whether it succeeded or failed. One more frame is stepped before the
    /// caller looks at the rows.
    /// </summary>
    private void TypeAndWait(string query)
    {
        Type(query);
        Assert.True(StepUntil(() => Search.searchBtn!.Interactable));
        Host.Step();
    }

    /// <summary>
    /// Compared by position: loading bar shown, then query box, search button and reset button
    /// usable. A running search is (true, false, false, true).
    /// </summary>
    private (bool loading, bool query, bool search, bool reset) State
        => (Search.loadingBar!.ActiveSelf, Search.searchInput!.Interactable, Search.searchBtn!.Interactable, Search.resetBtn!.Interactable);

    /// <summary>
    /// Blanks are dropped only at the ends; inside, each line feed turns into one space and the
    /// spaces beside it stay. That is why "Ann \n Lee" ends up with three spaces between its words.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("\tAnn\nLee \n", "Ann Lee")]
    [InlineData("Ann \n Lee", "Ann   Lee")]
    [InlineData(" \n ", "")]
    public void A_query_loses_its_blanks_around_and_each_line_feed_becomes_a_space(string typed, string sent)
        => Assert.Equal(sent, UISearchPage.Normalise(typed));

    [Fact]
    public void The_query_is_sent_trimmed()
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        Server.Controls.SetPage(SocialController.PlayerSearchPage, "[]");
        TypeAndWait("  Ann Lee \t");
        Assert.Equal(["Ann Lee"], Sent);
        Assert.Contains("--- Search Ann Lee", WholeLog);
    }

    // A search that found nobody says so in the page's language; one that found someone does not,
    // nor does a new search while it runs.
    [Theory]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.EN, "No players were found with that name.")]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.UR, "اس نام کا کوئی کھلاڑی نہیں ملا۔")]
    public void A_search_that_finds_nobody_says_so(OrvaStandardExt.Localize.LanguageCode language, string words)
    {
        OrvaStandardExt.Localize.Localization.CurrentLanguage = language;
        Open(RequestsSearchTemplates.SearchTemplate, null);
        Server.Controls.SetPage(SocialController.PlayerSearchPage, "[]");
        TypeAndWait("Nobody");
        Assert.True(Search.noResults!.ActiveInHierarchy);
        Assert.Equal(words, Search.noResults.GetComponentInChildren<Text>()!.Value);
        Server.Controls.SetPage(SocialController.PlayerSearchPage, Players("p-2"));
        Type("Ann");
        // No frame is stepped after Type, so the message has to be hidden by the start of the
        // search and not by its reply.
        Assert.False(Search.noResults.ActiveSelf);
        Assert.True(StepUntil(() => Search.users.Count == 1));
        Assert.False(Search.noResults.ActiveSelf);
    }

    [Fact]
    public void A_blank_query_sends_nothing_and_leaves_the_page_editable()
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        Type("  \n \t ");
        Host.Step(3);
        Assert.Empty(Sent);
        // Reset stays off here, unlike after a real query, since a text of blanks alone counts as
        // no query.
        Assert.Equal((false, true, true, false), State);
        Assert.False(Search.content!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Searching_locks_the_query_until_the_reply_and_then_the_page_is_editable_with_reset_usable()
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        var release = new ManualResetEventSlim();
        // The handler blocks until release is set, which gives the test a steady moment to see the
        // locked page. The 5 second limit keeps a failing test from holding the server's handler
        // for good.
        Server.Controls.SetPage(SocialController.PlayerSearchPage, _ => { release.Wait(5000); return PageReply.Json(Players("p-2")); });
        Type("Ann");
        Host.Step(2);
        Assert.Equal((true, false, false, true), State);

        release.Set();
        Assert.True(StepUntil(() => Search.users.Count == 1));
        Assert.Equal((false, true, true, true), State);
        Assert.True(Search.content!.GameObject.ActiveSelf);
        Assert.Empty(Roots("AlertWithOneButton"));
    }

    /// <summary>
    /// The page has 8 rows. With 11 found, all 11 stay in the users list but only p-1 to p-8 are
    /// shown, and the content is 8 row heights tall. With none found the height is 0 and the
    /// content is switched off.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    [InlineData(11, 8)]
    public void The_players_found_fill_the_rows_in_order_without_the_player_and_content_is_as_tall_as_the_rows_shown(int found, int shown)
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        // With 3 found the reply holds p-1, the player, p-2, p-3. With 0 found it holds the player
        // alone, so the insert position is limited to the length of the list.
        var guids = Enumerable.Range(1, found).Select(i => "p-" + i).ToList();
        // The player's own entry comes back too, and is dropped before the rows are filled.
        guids.Insert(Math.Min(1, guids.Count), Me);
        Server.Controls.SetPage(SocialController.PlayerSearchPage, Players(guids.ToArray()));
        TypeAndWait("p");

        Assert.Equal(found, Search.users.Count);
        Assert.DoesNotContain(Search.users, u => u.guid == Me);
        Assert.Equal(8, AllRows.Length);
        var visible = AllRows.Where(r => r.GameObject.ActiveSelf).ToArray();
        Assert.Equal(Enumerable.Range(1, shown).Select(i => "p-" + i), visible.Select(r => r.user!.guid));
        Assert.Equal(visible.Select(r => "Name of " + r.user!.guid), visible.Select(r => r.name!.Value));
        // The rows in use must be the first ones, with no gap between them.
        Assert.Equal(AllRows.Take(shown), visible);
        Assert.Equal(UISearchPage.RowHeight * shown, Search.content!.SizeDelta.Y);
        Assert.Equal(found > 0, Search.content.GameObject.ActiveSelf);
        // Editable again after any reply, the empty one included, with nothing to alert.
        Assert.Equal((false, true, true, true), State);
        Assert.Empty(Roots("AlertWithOneButton"));
    }

    [Theory]
    [InlineData("friend", false, "Already friends")]
    [InlineData("asked me", false, "Request sent")]
    [InlineData("asked by me", false, "Request sent")]
    [InlineData("blocked", false, "Blocked")]
    [InlineData("stranger", true, null)]
    public void The_add_button_is_off_for_a_friend_a_blocked_player_and_a_request_either_way(string relation, bool enabled, string? why)
    {
        Open(RequestsSearchTemplates.SearchTemplate, () =>
        {
            // A stranger matches no case, so the chat client knows nothing of p-1 and the button
            // stays on. The two request cases differ only in which side is src, and both must give
            // the same word.
            switch (relation)
            {
                case "friend": Chat.Friends["p-1"] = Card("p-1", "Ann"); break;
                case "asked me": Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-1", dst = Me }); break;
                case "asked by me": Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = Me, dst = "p-1" }); break;
                case "blocked": Chat.ChatBlockList.Add(new ChatBlockMsg { src = Me, dst = "p-1" }); break;
            }
        });
        Server.Controls.SetPage(SocialController.PlayerSearchPage, Players("p-1"));
        TypeAndWait("p");
        var row = RowOf("p-1");
        // No dimmed button: the button, or a word in its place.
        Assert.Equal((enabled, enabled), (row.addButton!.Interactable, row.addButton.GameObject.ActiveSelf));
        Assert.Equal(why != null, row.state!.GameObject.ActiveSelf);
        // The localiser's key is compared instead of the text shown, so the check does not depend
        // on the language.
        if (why != null) Assert.Equal(why, row.state.GetComponent<OrvaStandardExt.Localize.UITextLocalizer>()!.m_key);
    }

    /// <summary>
    /// Two players are found and only p-2 is asked, so the test can also tell that the row of p-1
    /// keeps its button. Answering no must leave nothing posted and the button on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Adding_asks_first_and_yes_sends_one_request_and_turns_the_button_off(bool yes)
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        Server.Controls.SetPage(SocialController.PlayerSearchPage, Players("p-1", "p-2"));
        TypeAndWait("p");
        var row = RowOf("p-2");
        row.OnAdd();
        Host.Step();
        Assert.Equal("Are you sure you want to Add?", OpenQuestion());

        Answer(yes);
        var sent = PostedOf("ChatFriendInviteMsg");
        Assert.Equal(yes ? 1 : 0, sent.Length);
        if (yes) Assert.Contains("\"dst\":\"p-2\"", sent[0]);
        Assert.Equal(!yes, row.addButton!.Interactable);
        Assert.Equal(yes, row.state!.GameObject.ActiveSelf);
        // The page says the request went out.
        var note = Page.GetComponentInChildren<PageNote>(true);
        // The pattern is false for a missing note as well as for an inactive one, so answering no
        // passes in either case.
        Assert.Equal(yes, note is { GameObject.ActiveSelf: true });
        Assert.True(RowOf("p-1").addButton!.Interactable);
    }

    [Theory]
    [InlineData("error")]
    [InlineData("not a list")]
    public void A_failed_search_returns_to_the_editable_page_with_the_connection_alert(string reply)
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        Server.Controls.SetPage(SocialController.PlayerSearchPage, Players("p-1"));
        // A first search that succeeds leaves p-1 in the list, so there is something to keep when
        // the second one fails.
        TypeAndWait("p");
        if (reply == "error") Server.Controls.SetFault(SocialController.PlayerSearchPage, Fault.ServerError);
        else Server.Controls.SetPage(SocialController.PlayerSearchPage, "{\"oops\":1}");
        TypeAndWait("q");

        Assert.Equal((false, true, true, true), State);
        Assert.False(Search.content!.GameObject.ActiveSelf);
        var box = Assert.Single(Roots("AlertWithOneButton"));
        Assert.Equal("Please check your internet connection and try again", Localised(box, "msg"));
        Assert.Equal("OK", UTILES.findChildByName<Button>(box, "Accept")!.GetComponentInChildren<Text>()!.GetComponent<OrvaStandardExt.Localize.UITextLocalizer>()!.key);
        // The last players found are kept, as after any reply without a list.
        Assert.Equal(["p-1"], Search.users.Select(u => u.guid));
    }

    [Fact]
    public void Without_a_connection_nothing_is_sent_and_the_page_stays_as_it_was()
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        Network.SimulatedReachability = NetworkReachability.NotReachable;
        ConfigFile.OFFLINE = false;
        Type("Ann");
        Host.Step(3);
        Assert.Empty(Sent);
        // The refused query still leaves reset usable, since the box holds "Ann"; a blank query
        // leaves it off.
        Assert.Equal((false, true, true, true), State);
        Assert.Equal("Please check your internet connection and try again", Localised(Assert.Single(Roots("AlertWithOneButton")), "msg"));
    }

    [Fact]
    public void Reset_clears_the_query_and_a_name_written_as_markup_shows_its_characters()
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        // The first name would lose its tag if it were read as rich text. The second has 300
        // letters and must be cut to 40 followed by an ellipsis.
        Server.Controls.SetPage(SocialController.PlayerSearchPage, "[{\"guid\":\"p-1\",\"name\":\"<color=#00000000>Ann\"},{\"guid\":\"p-2\",\"name\":\"" + new string('y', 300) + "\"}]");
        TypeAndWait("Ann");
        var name = RowOf("p-1").name!;
        Assert.Equal("<color=#00000000>Ann", name.Value);
        Assert.False(name.SupportRichText);
        Assert.Equal(new string('y', 40) + "\u2026", RowOf("p-2").name!.Value);

        Search.OnReset();
        Assert.Equal("", Search.searchInput!.Value);
        Assert.False(Search.resetBtn!.Interactable);
        // The change handler is called directly with a text, and one that is more than blanks must
        // turn reset on again.
        Search.OnSearchInputChanged("  x ");
        Assert.True(Search.resetBtn.Interactable);
    }

    [Fact]
    public void The_profile_button_opens_the_pages_own_player_card_for_that_player()
    {
        Open(RequestsSearchTemplates.SearchTemplate, null);
        Server.Controls.SetPage(SocialController.PlayerSearchPage, Players("p-1", "p-2"));
        TypeAndWait("p");
        // The card starts inactive, so it is only found when inactive objects are searched as
        // well.
        var card = Page.GetComponentInChildren<UIUserInfo>(true)!;
        Assert.False(card.GameObject.ActiveSelf);
        RowOf("p-2").OnViewProfile();
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Contains("View Profile : p-2", WholeLog);
        // The card's request goes out while frames run, so the server is polled until one of the
        // fields it received is p-2.
        Assert.True(StepUntil(() => Server.Controls.RequestsFor("GetPlayerInfo.jsp").Any(r => r.Fields.Any(f => f.Value == "p-2"))));
    }

    /// <summary>
    /// Gives the localisation key of a text inside the box, not the words shown, so callers can
    /// compare with the English key in any language.
    /// </summary>
    private static string Localised(GameObject box, string child)
        => UTILES.findChildByName<Text>(box, child)!.GetComponent<OrvaStandardExt.Localize.UITextLocalizer>()!.key;
}
