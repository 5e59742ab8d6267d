/*
 * Covers how the friends page gathers, orders and counts friends, and how each row presents one. A
 * welcome message fills the chat client first, then the page is opened and stepped until its rows
 * exist. While the page is active, client events add and remove rows in place; a reload, caused by
 * activating the page again, rebuilds the list in name order. Rows hold the client's own card
 * objects rather than copies, which lets one presence change reach several lists.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Social.Screens;

/// <summary>What the friends page lists, in which order, and how it follows the chat client while it is on top.</summary>
public class FriendsListTests : FriendsScreenTest
{
    private static UIFriendsList List(GameObject page) => page.GetComponent<UIFriendsList>()!;

    /// <summary>
    /// Reads as online/total over the listed friends, so blocked players count on neither side.
    /// </summary>
    private static string Count(GameObject page) => List(page).friendsCount!.Value;

    // Two players named Ann in snapshot order, a lower-case name the culture sorts among the capitals,
    // and a blocked friend.
    private void Snapshot(bool withSocial = false) => Welcome(new ChatWelcomeMsg
    {
        friends = [Card("p-zed", "Zed", online: true), Card("p-ann2", "Ann", online: true), Card("p-bob", "bob"), Card("p-ann1", "Ann"), Card("p-vic", "Vic", online: true)],
        socialFriends = withSocial ? [Card("s-cy", "Cy", online: true), Card("s-al", "Al")] : [],
        blocks = [new ChatBlockMsg { src = Me, dst = "p-vic" }],
    });

    /// <summary>
    /// InGame leaves out Vic, who is blocked though online, so two of four are online; All adds the
    /// two social friends, one of them online, for 3/6. The two Anns keep their snapshot order,
    /// p-ann2 first, and bob sorts before Zed, where a plain comparison of character codes would
    /// put him last.
    /// </summary>
    [Theory]
    [InlineData(UIFriendsList.FriendsType.InGame, false, "Ann:p-ann2,Ann:p-ann1,bob:p-bob,Zed:p-zed", "2/4")]
    [InlineData(UIFriendsList.FriendsType.Social, true, "Al:s-al,Cy:s-cy", "1/2")]
    [InlineData(UIFriendsList.FriendsType.All, true, "Al:s-al,Ann:p-ann2,Ann:p-ann1,bob:p-bob,Cy:s-cy,Zed:p-zed", "3/6")]
    public void The_list_gathers_its_type_without_blocked_players_in_name_order(UIFriendsList.FriendsType type, bool social, string expected, string count)
    {
        Snapshot();
        // Social friends come in a message of their own and are kept in Chat.SocialFriends, apart
        // from the in-game ones.
        if (social) Receive("ChatSocialFriendsMsg", new ChatSocialFriendsMsg { type = "facebook", infos = [Card("s-cy", "Cy", online: true), Card("s-al", "Al")] });
        var page = Open(SocialTemplates.Friends);
        // The list loads when the page becomes active, so the type is changed while it is inactive
        // and takes effect on the reload.
        page.SetActive(false);
        List(page).type = type;
        page.SetActive(true);
        Host.Step(4);

        Assert.Equal(expected, string.Join(",", List(page).Users.Select(u => u.name + ":" + u.guid)));
        Assert.Equal(count, Count(page));
        Assert.False(Shown(List(page).noFriends));
        Assert.True(Shown(List(page).inviteButton!.GameObject));
        // Rows show the client's own cards; a social list offers no removal.
        var row = Rows(page)[0];
        // Tries the in-game friends first and then the social ones. For All the first row is Al,
        // whose id is not in Chat.Friends, so the lookup gives null and falls through to the
        // social list.
        Assert.Same(row.friend, type == UIFriendsList.FriendsType.Social ? Chat.SocialFriends[row.friend!.guid!] : Chat.Friends.GetValueOrDefault(row.friend!.guid!) ?? Chat.SocialFriends[row.friend.guid!]);
        Assert.Equal(type != UIFriendsList.FriendsType.Social, Shown(UTILES.findChildByName(row.GameObject, UIFriendItem.DeleteButtonName)));
    }

    [Fact]
    public void With_no_friend_the_page_says_so_offers_the_search_and_counts_nothing()
    {
        // The only friend is blocked, so the page counts as empty even though the client was sent
        // a friend.
        Welcome(new ChatWelcomeMsg { friends = [Card("p-vic", "Vic")], blocks = [new ChatBlockMsg { dst = "p-vic" }] });
        var page = Open(SocialTemplates.Friends);
        Assert.Empty(Rows(page));
        Assert.Equal("0/0", Count(page));
        Assert.True(Shown(List(page).noFriends));
        Assert.False(Shown(List(page).inviteButton!.GameObject));

        // A bare object takes the place of the search page, so the test depends only on which
        // template gets pushed. It has to be registered before the button is pressed.
        Resources.RegisterTemplate(SocialTemplates.Search, () => new GameObject("SearchStandIn"));
        UTILES.findChildByName<Button>(List(page).noFriends!, "FindPlayers")!.OnClick.Invoke();
        Host.Step(2);
        Assert.Equal("SearchStandIn", GuiManager.Pages[^1].Name);
    }

    [Fact]
    public void Adds_removals_blocks_and_unblocks_change_the_rows_while_the_page_is_on_top()
    {
        Snapshot();
        var page = Open(SocialTemplates.Friends);
        Assert.Equal("Ann,Ann,bob,Zed", Names(page));

        // A blocked friend goes; unblocked, it comes back at the end, out of name order.
        Chat.BlockUser("p-bob", Chat.Friends["p-bob"]);
        // The rows follow client events a little later, so the host is stepped before the names
        // are read.
        Host.Step(2);
        Assert.Equal("Ann,Ann,Zed", Names(page));
        Chat.UnBlockFriend("p-bob");
        Host.Step(2);
        Assert.Equal("Ann,Ann,Zed,bob", Names(page));
        // An unblock of a friend already listed adds no second row.
        Chat.UnBlockFriend("p-bob");
        Host.Step(2);
        Assert.Equal("Ann,Ann,Zed,bob", Names(page));

        Receive("ChatFriendRemoveMsg", new ChatFriendRemoveMsg { src = "p-zed", dst = Me });
        Assert.Equal("Ann,Ann,bob", Names(page));
        // The request has to come first, as it brings the card that becomes Amy's row when she is
        // accepted. She too is put at the end, not sorted in.
        Receive("ChatFriendInviteMsg", new ChatFriendInviteMsg { src = "p-amy", dst = Me, srcInfo = Card("p-amy", "Amy", online: true) });
        Chat.AcceptFriendRequest("p-amy");
        Host.Step(2);
        Assert.Equal("Ann,Ann,bob,Amy", Names(page));

        // The count changes on presence messages only.
        Assert.Equal("2/4", Count(page));
        // The count stood at 2/4 from the opening, when Zed and one Ann were online. Now Amy and
        // that Ann are, again two of four, and Bob makes it 3/4.
        Receive("ChatFriendStatusMsg", new ChatFriendStatusMsg { src = "p-bob", online = true });
        Assert.Equal("3/4", Count(page));
        Assert.Equal("Ann,Ann,bob,Amy", Names(page));

        // Under another page the list follows nothing, and reloads in name order when on top again.
        SocialPage.Open(SocialTemplates.BlockList);
        Host.Step(4);
        Assert.False(page.ActiveSelf);
        // This arrives while the page is inactive, so the missing Ann shows only in the reload
        // after the pop.
        Receive("ChatFriendRemoveMsg", new ChatFriendRemoveMsg { src = "p-ann1", dst = Me });
        GuiManager.Instance!.Pop();
        Host.Step(4);
        Assert.True(page.ActiveSelf);
        Assert.Equal("Amy,Ann,bob", Names(page));
    }

    [Fact]
    public void A_friend_shown_in_two_lists_reflects_one_online_change_in_both()
    {
        Snapshot();
        SocialTemplates.EnsureRegistered();
        // Created directly instead of through the page stack, where the lower page would be
        // deactivated, so both lists stay active and listening.
        var first = UTILES.Create(SocialTemplates.Friends)!;
        var second = UTILES.Create(SocialTemplates.Friends)!;
        Host.Step(12);
        // Looks the row up again on each call, so no row object is held across a change.
        UIFriendItem RowOf(GameObject page) => Rows(page).Single(r => r.friend!.guid == "p-bob");
        Assert.Same(RowOf(first).friend, RowOf(second).friend);
        Assert.False(RowOf(first).statusON_Off!.isOn);

        Receive("ChatFriendStatusMsg", new ChatFriendStatusMsg { src = "p-bob", online = true });
        foreach (var page in new[] { first, second })
        {
            Assert.True(RowOf(page).statusON_Off!.isOn);
            // Zed and one Ann were online before; Bob is the third.
            Assert.Equal("3/4", Count(page));
            Assert.True(RowOf(page).inviteBtn!.GetComponentInChildren<Button>(true)!.Interactable);
        }
    }

    [Fact]
    public void Inside_a_private_chat_screen_the_first_fill_opens_the_first_friend_once_and_a_row_press_opens_its_own()
    {
        Snapshot();
        SocialTemplates.EnsureRegistered();
        var page = UTILES.Create(SocialTemplates.Friends)!;
        // Added before the first step, so that the chat component is already there when the list
        // fills for the first time.
        var chat = page.AddComponent<UIFriendsChat>();
        Host.Step(12);
        // Takes the expected friend from the rows themselves, passing over any that has no card
        // yet.
        var first = page.GetComponentsInChildren<UIFriendItem>(false).First(r => r.friend != null).friend!.guid;
        Assert.Equal(first, chat.currentUser);
        // The list stays at its top, the open friend in view.
        StepUntil(() => false, 0.4);
        Assert.Equal(0, page.GetComponentInChildren<UIFriendsList>()!.Scroll!.Content!.AnchoredPosition.Y);

        var bob = Rows(page).Single(r => r.friend!.guid == "p-bob");
        bob.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("p-bob", chat.currentUser);
        // Reloading with a conversation open leaves it open.
        page.SetActive(false);
        page.SetActive(true);
        Host.Step(12);
        Assert.Equal("p-bob", chat.currentUser);
    }

    [Fact]
    public void The_row_shows_the_friend_with_counts_marks_and_times()
    {
        var offlineSince = new DateTimeOffset(2026, 3, 14, 15, 9, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Welcome(new ChatWelcomeMsg
        {
            friends = [Card("p-ann", "Ann", online: true, level: 7), Card("p-bob", "Bob", level: 12, lastOnline: offlineSince)],
            messages = [new ChatPrivateTextMsg { src = "p-bob", dst = Me, msg = "a" }, new ChatPrivateTextMsg { src = "p-bob", dst = Me, msg = "b" }, new ChatPrivateTextMsg { src = "p-bob", dst = Me, msg = "c", readed = true }],
            mutes = [new ChatMuteMsg { dst = "p-bob" }],
        });
        var page = Open(SocialTemplates.Friends);
        // Rows are in name order, so Ann is at 0 and Bob at 1.
        var (ann, bob) = (Rows(page)[0], Rows(page)[1]);
        Assert.Equal(("Lvl 7", "", true, false, false), (ann.level!.Value, ann.lastOnline!.Value, ann.statusON_Off!.isOn, ann.mute!.isOn, Shown(ann.counterObject)));
        // The dark Invite's reason, and since when.
        var since = "Offline since " + CultureUtil.FormatDateTime(TIMEUTILES.UnixTimeStampToDateTime(offlineSince));
        // Bob sent three messages, but the one marked readed does not count, leaving 2.
        Assert.Equal(("Lvl 12", since, false, true, true, "2"), (bob.level!.Value, bob.lastOnline!.Value, bob.statusON_Off!.isOn, bob.mute!.isOn, Shown(bob.counterObject), bob.unreadCount!.Value));

        // The row hears of the reading at once: the counter is hidden and its text cleared without
        // a step in between.
        Chat.ReadPrivateMessage("p-bob");
        Assert.False(Shown(bob.counterObject));
        Assert.Equal("", bob.unreadCount.Value);
    }

    [Theory]
    [InlineData("<color=#00000000>Ann", "<color=#00000000>Ann")]
    [InlineData("<b>Omar</b>", "<b>Omar</b>")]
    public void Names_show_as_written_never_as_tags_or_keys(string name, string shown)
    {
        Welcome(new ChatWelcomeMsg { friends = [Card("p-1", name) ] });
        var row = Rows(Open(SocialTemplates.Friends))[0];
        Assert.Equal(shown, row.name!.Value);
        Assert.False(row.name.SupportRichText);
        // A name must not pass through localization, or a player could be listed there as a text
        // key.
        Assert.DoesNotContain(OrvaStandardExt.Localize.Localization.Instance!.Items, i => i.Key == name);
        Assert.Equal(name, Chat.Friends["p-1"].name);
    }

    [Theory]
    [InlineData("Grandma Rosa the Magnificent of the Northern Hills and Dales")]
    [InlineData("Rosa\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600")]
    [InlineData("\u0627\u0644\u062C\u062F\u0629 \u0631\u0648\u0632\u0627 \u0627\u0644\u0639\u0638\u064A\u0645\u0629 \u0645\u0646 \u0627\u0644\u062A\u0644\u0627\u0644 \u0627\u0644\u0634\u0645\u0627\u0644\u064A\u0629 \u0627\u0644\u0628\u0639\u064A\u062F\u0629")]
    public void A_long_name_is_cut_at_forty_characters_and_to_its_one_line_with_an_ellipsis(string name)
    {
        Welcome(new ChatWelcomeMsg { friends = [Card("p-1", name)] });
        var shown = Rows(Open(SocialTemplates.Friends))[0].name!;
        Assert.False(shown.LostWords);
        Assert.Equal(1, shown.Layout.TotalLines);
        Assert.Equal(name, Chat.Friends["p-1"].name);
        // Forty characters that fit the line at a smaller size show whole.
        if (name.Length <= ChatText.MaxNameChars && shown.Value == name)
        {
            Assert.True(shown.FittedSize < shown.FontSize);
            return;
        }
        Assert.EndsWith("\u2026", shown.Value);
        Assert.StartsWith(shown.Value[..^1].TrimEnd(), name);
        // At most 40 characters and the ellipsis, 41 in all. The lower bound of 2 demands at least
        // one character of the name and keeps the index below in range.
        Assert.InRange(shown.Value.Length, 2, 41);
        // An emoji takes two chars in a .NET string, so a cut between them would leave half a
        // character before the ellipsis.
        Assert.False(char.IsHighSurrogate(shown.Value[^2]));
    }

    /// <summary>
    /// Two keys shaped like paths and one plain name that matches no avatar; all three must end at
    /// the same default sprite, without an error.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("Nobody_01")]
    public void An_unknown_or_odd_avatar_key_shows_the_default_avatar(string avatar)
    {
        var card = Card("p-1", "Ann");
        card.avatar = avatar;
        Welcome(new ChatWelcomeMsg { friends = [card] });
        var row = Rows(Open(SocialTemplates.Friends))[0];
        Assert.Same(Profile.DefaultAvatar, row.avatar!.Sprite);
    }
}
