/*
 * Checks how a friend row turns the chat client's game, mute and block lists into buttons,
 * questions and sent messages. A test first feeds a welcome message holding the friend "p-ann" and
 * any games, then opens the friends page and works on her row. Receive plays the server's side,
 * the row's On... methods play the player's, and TakeSent returns what the client sent since it
 * was last called. Buttons and Options boil the visible state down to one string, so a whole row
 * or menu is compared at once.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The friend row's game buttons, its events, its confirmations and its options menu, on the friends page.</summary>
public class FriendRowTests : FriendsScreenTest
{
    private const string Ann = "p-ann";

    /// <summary>
    /// Single throws when the friend has no row or more than one, so each lookup also checks that
    /// there are no duplicates.
    /// </summary>
    private static UIFriendItem Row(GameObject page, string guid) => Rows(page).Single(r => r.friend!.guid == guid);

    /// <summary>The game buttons shown, in template order; "invite*" when the invite can be pressed.</summary>
    private static string Buttons(UIFriendItem row)
    {
        var shown = new List<string>();
        void Add(GameObject? go, string name)
        {
            // A button that is missing or hidden adds nothing, so the result names just what the
            // player can see.
            if (!Shown(go)) return;
            // Only the invite's Interactable is reported, because it is the button shown in both a
            // pressable and a dark state.
            shown.Add(name == "invite" && go!.GetComponentInChildren<Button>(true)!.Interactable ? "invite*" : name);
        }
        Add(row.inviteBtn, "invite");
        Add(row.cancelBtn, "cancel");
        Add(row.acceptBtn, "accept");
        Add(row.rejectBtn, "reject");
        Add(row.startBtn, "start");
        Add(row.continueBtn, "continue");
        Add(row.deleteBtn, "delete");
        // The space is there even without a game id, which is why the expected text for a row with
        // no game ends in one, as in "invite* ".
        return string.Join(",", shown) + " " + row.gameId;
    }

    // "new" not accepted, "acc" accepted, "own" accepted and the player's own started flag set,
    // "other" accepted and only the friend's started flag set, "fin" finished.
    private static ChatGameCreateMsg? Created(string state) => Make(state, "g-c", Me, Ann, own: g => g.srcStarted = true, other: g => g.dstStarted = true);

    /// <summary>
    /// The mirror of Created: here the friend is the source and the player the destination, so
    /// "own" sets dstStarted where Created sets srcStarted.
    /// </summary>
    private static ChatGameCreateMsg? Invited(string state) => Make(state, "g-i", Ann, Me, own: g => g.dstStarted = true, other: g => g.srcStarted = true);

    /// <summary>
    /// Builds one game for a state name, or null for the empty name, which PageWith filters out.
    /// Accepted is true for all states but "new", so "fin" gives a game both accepted and finished,
    /// with neither started flag set.
    /// </summary>
    private static ChatGameCreateMsg? Make(string state, string id, string src, string dst, Action<ChatGameCreateMsg> own, Action<ChatGameCreateMsg> other)
    {
        if (state == "") return null;
        var g = Game(id, src, dst, accepted: state != "new", finished: state == "fin");
        if (state == "own") own(g);
        if (state == "other") other(g);
        return g;
    }

    /// <summary>
    /// Sorts the games by who made them, since the welcome message carries the player's own games
    /// and the friend's invitations in separate lists. The welcome goes in before the page opens,
    /// so the first fill already finds the friend and the games.
    /// </summary>
    private GameObject PageWith(bool online, params ChatGameCreateMsg?[] games)
    {
        Welcome(new ChatWelcomeMsg
        {
            friends = [Card(Ann, "Ann", online)],
            createdGames = games.Where(g => g != null && g.src == Me).ToList()!,
            invitedGames = games.Where(g => g != null && g.src != Me).ToList()!,
        });
        return Open(SocialTemplates.Friends);
    }

    /// <summary>
    /// Columns are the state of the player's own game, the state of the friend's invitation,
    /// whether the friend is online, and the expected buttons. Being online matters only to the
    /// invite; accept, reject, start and delete show for an offline friend too. For "own" with
    /// "acc", g-i is chosen over g-c, and since the player's flag is unset in g-i the row says
    /// start although g-c was already started.
    /// </summary>
    [Theory]
    [InlineData("", "", true, "invite* ")]
    [InlineData("", "", false, "invite ")]
    [InlineData("new", "", true, "cancel g-c")]
    [InlineData("acc", "", false, "start,delete g-c")]
    [InlineData("other", "", true, "start,delete g-c")]
    [InlineData("own", "", true, "continue,delete g-c")]
    [InlineData("fin", "", true, "invite* ")]
    [InlineData("", "new", false, "accept,reject g-i")]
    [InlineData("", "acc", true, "start,delete g-i")]
    [InlineData("", "other", true, "start,delete g-i")]
    [InlineData("", "own", true, "continue,delete g-i")]
    [InlineData("", "fin", false, "invite ")]
    // An unfinished invitation from the friend wins over a game created for the friend.
    [InlineData("new", "new", true, "accept,reject g-i")]
    [InlineData("own", "acc", false, "start,delete g-i")]
    [InlineData("acc", "fin", true, "start,delete g-c")]
    [InlineData("fin", "fin", true, "invite* ")]
    public void The_game_buttons_follow_the_games_with_the_friend(string created, string invited, bool online, string expected)
    {
        var page = PageWith(online, Created(created), Invited(invited));
        Assert.Equal(expected, Buttons(Row(page, Ann)));
    }

    [Fact]
    public void An_acceptance_of_the_rows_game_refreshes_it_and_joins_while_other_games_leave_it()
    {
        var page = PageWith(true, Game("g-1", Me, Ann));
        var row = Row(page, Ann);
        Assert.Equal("cancel g-1", Buttons(row));

        // None of these three ids is in the client's lists, so the row must stay as it is, and the
        // foreign acceptance must not send a join.
        Receive("ChatGameRejectMsg", new ChatGameRejectMsg { src = "p-zed", gameId = "g-9" });
        Receive("ChatGameDeleteMsg", new ChatGameDeleteMsg { src = "p-zed", gameId = "g-8" });
        Receive("ChatGameAcceptMsg", new ChatGameAcceptMsg { src = "p-zed", gameId = "g-7" });
        Assert.Equal("cancel g-1", Buttons(row));
        Assert.Empty(TakeSent());

        Receive("ChatGameAcceptMsg", new ChatGameAcceptMsg { src = Ann, gameId = "g-1" });
        Assert.Equal("start,delete g-1", Buttons(row));
        // The client answers the acceptance of its own game with a join by itself, without a
        // press. The button still reads start because the player's srcStarted is not set by that.
        Assert.Equal(["ChatGameJoinMsg g-1"], TakeSent());

        // The friend's join marks the friend's flag; the player's own flag still says start.
        Receive("ChatGameJoinMsg", new ChatGameJoinMsg { src = Ann, gameId = "g-1" });
        Assert.Equal("start,delete g-1", Buttons(row));

        // With the game gone the row falls back to the invite, pressable because the friend was
        // online from the welcome on.
        Receive("ChatGameDeleteMsg", new ChatGameDeleteMsg { src = Ann, gameId = "g-1" });
        Assert.Equal("invite* ", Buttons(row));
    }

    [Fact]
    public void Invitations_made_and_received_move_the_row_and_its_presses_send_the_games_records()
    {
        var page = PageWith(false);
        var row = Row(page, Ann);
        Profile.IsLoggedIn = true;
        // With no game on the row there is no id to send, so both presses do nothing.
        row.OnGameCancelClick();
        row.OnGameStart();
        Assert.Empty(TakeSent());

        row.OnGameInviteClick();
        Assert.Equal(["ChatGameCreateMsg"], TakeSent());
        // Pressing invite only sends the request; the row moves to cancel once the server's create
        // message brings the game with its id. The handler is called directly, so the dark button
        // of an offline friend does not stop it.
        Assert.Equal("invite ", Buttons(row));
        Receive("ChatGameCreateMsg", Game("g-2", Me, Ann));
        Assert.Equal("cancel g-2", Buttons(row));
        row.OnGameCancelClick();
        Assert.Equal(["ChatGameDeleteMsg g-2"], TakeSent());
        Receive("ChatGameDeleteMsg", new ChatGameDeleteMsg { src = Me, gameId = "g-2" });
        Assert.Equal("invite ", Buttons(row));

        Receive("ChatGameCreateMsg", Game("g-3", Ann, Me));
        Assert.Equal("accept,reject g-3", Buttons(row));
        // Accepting changes nothing on the row until a reply arrives, so the reject pressed right
        // after it still carries g-3.
        row.OnGameAcceptClick();
        row.OnGameRejectClick();
        Assert.Equal(["ChatGameAcceptMsg g-3", "ChatGameRejectMsg g-3"], TakeSent());
        Receive("ChatGameRejectMsg", new ChatGameRejectMsg { src = Me, gameId = "g-3" });
        Assert.Equal("invite ", Buttons(row));

        // Coming online makes the invite pressable and re-derives the buttons from the lists.
        Receive("ChatFriendStatusMsg", new ChatFriendStatusMsg { src = Ann, online = true });
        Assert.Equal("invite* ", Buttons(row));
        Assert.True(row.statusON_Off!.isOn);
    }

    /// <summary>
    /// Columns are the operation, whether the friend is muted beforehand, the answer, the question
    /// expected and the message expected, with an empty text for none. Mute appears in both
    /// directions because the same press asks to mute or to unmute depending on the current state.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string> Confirmations => new()
    {
        { "delete", false, true, UIFriendItem.DeleteQuestion, "ChatFriendRemoveMsg" },
        { "delete", false, false, UIFriendItem.DeleteQuestion, "" },
        { "block", false, true, UIFriendItem.BlockQuestion, "ChatBlockMsg" },
        { "block", false, false, UIFriendItem.BlockQuestion, "" },
        { "unblock", false, true, UIFriendItem.UnblockQuestion, "ChatUnblockMsg" },
        { "mute", false, true, UIFriendItem.MuteQuestion, "ChatMuteMsg" },
        { "mute", false, false, UIFriendItem.MuteQuestion, "" },
        { "mute", true, true, UIFriendItem.UnmuteQuestion, "ChatUnmuteMsg" },
        { "mute", true, false, UIFriendItem.UnmuteQuestion, "" },
    };

    [Theory]
    [MemberData(nameof(Confirmations))]
    public void A_relationship_changes_only_after_yes(string operation, bool muted, bool yes, string question, string sent)
    {
        Welcome(new ChatWelcomeMsg { friends = [Card(Ann, "Ann")], mutes = muted ? [new ChatMuteMsg { src = Me, dst = Ann }] : [] });
        var page = Open(SocialTemplates.Friends);
        var row = Row(page, Ann);
        Assert.Equal(muted, row.mute!.isOn);
        switch (operation)
        {
            case "delete": row.OnDelete(); break;
            case "block": row.OnBlock(); break;
            case "unblock": row.OnUnblock(); break;
            case "mute": row.OnMute(); break;
        }
        // The question opens during a step, so it can be read only after one.
        Host.Step();
        Assert.Equal(question, OpenQuestion());
        Assert.Empty(TakeSent());
        Answer(yes);
        Assert.Empty(Roots("AlertWithTwoButton"));
        // Joining an empty list gives an empty text, which matches the rows of the table where no
        // message may go out.
        Assert.Equal(sent, string.Join(",", TakeSent()));
        // The mark flips only on yes: unmuted with yes gives true, muted with yes gives false, and
        // with no it equals muted again.
        if (operation == "mute") Assert.Equal(muted != yes, row.mute.isOn);
        // The friend leaves the client's list on the confirmation itself; the test feeds in no
        // reply.
        if (operation == "delete" && yes) Assert.DoesNotContain(Ann, Chat.Friends.Keys);
    }

    private static string Options()
    {
        var dlg = Assert.Single(Roots("OptionsMenuDlg"));
        var rows = dlg.GetComponent<OptionsMenuDlg>()!.content!.GetComponentsInChildren<OptionsMenuItem>();
        // The menu row's object name carries its colour, so taking out "Option" and lowering the
        // case leaves, for example, "red", which is joined with the command to give "red Mute".
        return string.Join(" | ", rows.Select(r => r.GameObject.Name.Replace("Option", "").ToLowerInvariant() + " " + r.command));
    }

    [Theory]
    [InlineData(false, false, "red Mute | yellow Block | green Cancel")]
    [InlineData(true, false, "green UnMute | yellow Block | green Cancel")]
    [InlineData(false, true, "red Mute | green UnBlock | green Cancel")]
    [InlineData(true, true, "green UnMute | green UnBlock | green Cancel")]
    public void The_options_menu_offers_the_opposite_of_how_the_friend_stands(bool muted, bool blocked, string expected)
    {
        Welcome(new ChatWelcomeMsg { friends = [Card(Ann, "Ann")], mutes = muted ? [new ChatMuteMsg { dst = Ann }] : [] });
        var page = Open(SocialTemplates.Friends);
        var row = Row(page, Ann);
        // A blocked friend is not listed: block after the row is shown, from another screen's doing.
        if (blocked) Chat.ChatBlockList.Add(new ChatBlockMsg { dst = Ann });
        row.AskMuteOrBlock();
        Host.Step();
        Assert.Equal(expected, Options());
    }

    [Fact]
    public void The_options_callback_runs_the_chosen_confirmation_and_logs_an_unknown_command()
    {
        Welcome(new ChatWelcomeMsg { friends = [Card(Ann, "Ann")] });
        var row = Row(Open(SocialTemplates.Friends), Ann);

        // An unknown or null command must neither throw nor ask; it is logged in parentheses, with
        // null leaving them empty.
        row.AskMuteOrBlockCallback("Reboot");
        row.AskMuteOrBlockCallback(null);
        Host.Step();
        Assert.Empty(Roots("AlertWithTwoButton"));
        Assert.Contains("unknown command : (Reboot)!", WholeLog);
        Assert.Contains("unknown command : ()!", WholeLog);

        // Muted in the meantime: choosing "Mute" asks to unmute.
        Chat.MuteList.Add(new ChatMuteMsg { dst = Ann });
        // The callback looks at the mute list when it runs, not at the label chosen, so a menu
        // left open while the state changed still asks the question that fits.
        row.AskMuteOrBlockCallback("Mute");
        Host.Step();
        Assert.Equal(UIFriendItem.UnmuteQuestion, OpenQuestion());
        Answer(false);

        row.AskMuteOrBlockCallback("Block");
        Host.Step();
        Assert.Equal(UIFriendItem.BlockQuestion, OpenQuestion());
        // Answering no closes each question before the next is asked, and lets the check at the
        // end expect that nothing was sent.
        Answer(false);
        row.AskMuteOrBlockCallback("UnBlock");
        Host.Step();
        Assert.Equal(UIFriendItem.UnblockQuestion, OpenQuestion());
        Answer(false);
        // Cancel asks nothing and sends nothing.
        row.AskMuteOrBlockCallback("Cancel");
        Host.Step();
        Assert.Empty(Roots("AlertWithTwoButton"));
        Assert.Empty(TakeSent());
    }

    [Fact]
    public void The_profile_button_opens_the_pages_player_card_for_the_friend()
    {
        Welcome(new ChatWelcomeMsg { friends = [Card(Ann, "Ann")] });
        var page = Open(SocialTemplates.Friends);
        // The card belongs to the page and starts inactive, so the search has to include inactive
        // objects to find it.
        var card = page.GetComponentInChildren<UIUserInfo>(true)!;
        Assert.False(card.GameObject.ActiveSelf);
        Row(page, Ann).OnViewProfile();
        Assert.True(card.GameObject.ActiveSelf);
    }
}
