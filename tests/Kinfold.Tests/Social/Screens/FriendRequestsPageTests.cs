/*
 * Runs the friend requests page against a chat client whose FriendRequests list the tests fill in
 * the callback handed to Open. Later changes come as raw "Type:json" text through Queue, or from
 * calling a row's own OnAccept and OnRefuse, and the host must be stepped before their effect is
 * read. The helpers see the page from two sides: List.Shown is the page's own record of received
 * requests, while RequestRows and RowOf search the row objects on screen.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The received requests as rows: own sent ones never listed, accept at once, refuse after asking.</summary>
public class FriendRequestsPageTests : RequestsSearchTest
{
    private UIFriendRequestsPage List => Page.GetComponentInChildren<UIFriendRequestsPage>(true)!;
    private GameObject NoRequests => Page.GetComponentInChildren<UIFriendRequestsPage>(true)!.noFriends!;

    /// <summary>
    /// Searched afresh on each use and limited to rows active in the hierarchy, so an array taken
    /// before a step can be out of date after it.
    /// </summary>
    private UIFriendRequestItem[] RequestRows
        => Page.GetComponentsInChildren<UIFriendRequestItem>().Where(r => r.GameObject.ActiveInHierarchy).ToArray();

    /// <summary>
    /// Fails on no match as well as on two, so it also proves a player has just one row. The
    /// null-conditional passes over a row whose request came without a card.
    /// </summary>
    private UIFriendRequestItem RowOf(string guid) => Assert.Single(RequestRows, r => r.friend?.guid == guid);

    /// <summary>
    /// Taken from the page's list rather than from the rows, so these comparisons fix the order as
    /// well as the content.
    /// </summary>
    private string[] ShownSources => List.Shown.Select(r => r.src!).ToArray();

    // The player asked p-3; p-4 and p-5 asked the player.
    private void Requests()
    {
        Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = Me, dst = "p-3" });
        Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-4", dst = Me, srcInfo = Card("p-4", "Layla", online: true, level: 3) });
        Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-5", dst = Me, srcInfo = Card("p-5", "Omar", level: 3, lastOnline: 1_700_000_000_000) });
    }

    [Fact]
    public void Only_received_requests_are_listed_in_order_and_a_new_one_is_appended()
    {
        Open(RequestsSearchTemplates.FriendRequestsTemplate, Requests);
        Assert.Equal(["p-4", "p-5"], ShownSources);
        Assert.False(NoRequests.ActiveSelf);
        var layla = RowOf("p-4");
        // Neither seeded request has a time, so the label falls back on the card: empty for Layla,
        // who is online, and filled for Omar, who is offline with a last-online time.
        Assert.Equal(("Layla", "Lvl 3", ""), (layla.name!.Value, layla.level!.Value, layla.lastOnline!.Value));
        Assert.True(layla.statusON_Off!.isOn);
        Assert.NotEqual("", RowOf("p-5").lastOnline!.Value);
        Assert.False(RowOf("p-5").statusON_Off!.isOn);

        Queue("ChatFriendInviteMsg:{\"src\":\"p-6\",\"dst\":\"device-1\",\"srcInfo\":{\"guid\":\"p-6\",\"name\":\"Sara\"}}");
        Host.Step(3);
        Assert.Equal(["p-4", "p-5", "p-6"], ShownSources);
        Assert.Equal("Sara", RowOf("p-6").name!.Value);
    }

    [Fact]
    public void Every_request_shows_when_it_came_whether_its_sender_is_online_or_not()
    {
        const long At = 1_700_000_000_000;
        Open(RequestsSearchTemplates.FriendRequestsTemplate, () =>
        {
            Chat.FriendRequests.Add(new ChatFriendInviteMsg { time = At, src = "p-4", dst = Me, srcInfo = Card("p-4", "Layla", online: true) });
            // The card's lastOnline of 5 would give a date in 1970, so a row that took the card's
            // time instead of the request's would fail. The extra millisecond is too small to show
            // in the formatted text, and one expected value serves both rows.
            Chat.FriendRequests.Add(new ChatFriendInviteMsg { time = At + 1, src = "p-5", dst = Me, srcInfo = Card("p-5", "Omar", lastOnline: 5) });
        });
        var when = CultureUtil.FormatDateTime(OrvaStandardExt.TIMEUTILES.UnixTimeStampToDateTime(At));
        Assert.Equal((when, when), (RowOf("p-4").lastOnline!.Value, RowOf("p-5").lastOnline!.Value));
    }

    [Fact]
    public void With_only_own_sent_requests_the_page_is_empty_and_the_first_received_one_ends_the_note()
    {
        Open(RequestsSearchTemplates.FriendRequestsTemplate, () => Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = Me, dst = "p-3" }));
        Assert.Empty(List.Shown);
        Assert.True(NoRequests.ActiveSelf);

        Queue("ChatFriendInviteMsg:{\"src\":\"p-6\",\"dst\":\"device-1\",\"srcInfo\":{\"guid\":\"p-6\"}}");
        Host.Step(3);
        Assert.Equal(["p-6"], ShownSources);
        Assert.False(NoRequests.ActiveSelf);
    }

    [Fact]
    public void Accepting_asks_nothing_makes_the_requester_a_friend_first_and_then_removes_its_row()
    {
        Open(RequestsSearchTemplates.FriendRequestsTemplate, Requests);
        // Drops what opening the page raised, so the list compared below holds only the events of
        // the acceptance.
        Events.Clear();
        RowOf("p-4").OnAccept();
        Host.Step(3);

        Assert.Empty(Roots("AlertWithTwoButton"));
        // The order matters: whoever handles the accepted event can already find the new friend in
        // Chat.Friends.
        Assert.Equal(["OnFriendAdded", "OnFriendRequestAccepted"], Events.Where(e => e.StartsWith("OnFriend")));
        Assert.True(Chat.Friends.ContainsKey("p-4"));
        Assert.Single(PostedOf("ChatFriendAcceptMsg"));
        Assert.Contains("OnAccept : Layla", WholeLog);
        Assert.Equal(["p-5"], ShownSources);
        Assert.False(NoRequests.ActiveSelf);

        RowOf("p-5").OnAccept();
        Host.Step(3);
        Assert.Empty(List.Shown);
        // The player's own request to p-3 is still kept, yet nothing received is left.
        Assert.Single(Chat.FriendRequests);
        Assert.True(NoRequests.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Refusing_asks_first_and_only_yes_refuses(bool yes)
    {
        Open(RequestsSearchTemplates.FriendRequestsTemplate, Requests);
        RowOf("p-5").OnRefuse();
        Host.Step();
        Assert.Equal("Are you sure you want to Refuse?", OpenQuestion());
        // Pressing refuse only opens the question; the message is posted after a yes, as the count
        // of 1 or 0 below shows.
        Assert.Empty(PostedOf("ChatFriendRefuseMsg"));

        Answer(yes);
        Host.Step(3);
        Assert.Equal(yes ? 1 : 0, PostedOf("ChatFriendRefuseMsg").Length);
        Assert.Equal(yes ? ["p-4"] : ["p-4", "p-5"], ShownSources);
        Assert.False(Chat.Friends.ContainsKey("p-5"));
    }

    [Fact]
    public void An_answer_to_the_players_own_request_leaves_the_rows_and_a_request_without_a_card_does_nothing()
    {
        Open(RequestsSearchTemplates.FriendRequestsTemplate, () =>
        {
            Requests();
            // With no srcInfo the request is still listed and gets a row, but that row's friend is
            // null and its name is empty.
            Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-7", dst = Me });
        });
        // p-3 accepts the player's request: a friend more, no row fewer.
        Queue("ChatFriendAcceptMsg:{\"src\":\"p-3\",\"dst\":\"device-1\",\"srcInfo\":{\"guid\":\"p-3\"}}");
        Host.Step(3);
        Assert.True(Chat.Friends.ContainsKey("p-3"));
        Assert.Equal(["p-4", "p-5", "p-7"], ShownSources);

        var blank = Assert.Single(RequestRows, r => r.friend == null);
        Assert.Equal("", blank.name!.Value);
        blank.OnAccept();
        blank.OnRefuse();
        // Gives a question the chance to open, so that finding none afterwards means something.
        Host.Step();
        Assert.Empty(Roots("AlertWithTwoButton"));
        Assert.Empty(PostedOf("ChatFriendAcceptMsg"));
    }

    [Fact]
    public void A_name_written_as_markup_shows_its_characters_and_a_long_one_is_cut()
    {
        var longName = new string('x', 200);
        Open(RequestsSearchTemplates.FriendRequestsTemplate, () =>
        {
            Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-4", dst = Me, srcInfo = Card("p-4", "<color=#00000000>Ann") });
            Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-5", dst = Me, srcInfo = Card("p-5", longName) });
        });
        var ann = RowOf("p-4").name!;
        Assert.Equal("<color=#00000000>Ann", ann.Value);
        // With rich text off the tag is printed as plain characters instead of being applied as a
        // colour.
        Assert.False(ann.SupportRichText);
        // The label gets the first 40 of the 200 characters plus the ellipsis, 41 in all; only the
        // label is cut, and the card keeps the full name.
        Assert.Equal(new string('x', 40) + "\u2026", RowOf("p-5").name!.Value);
        Assert.Equal(longName, RowOf("p-5").friend!.name);
    }
}
