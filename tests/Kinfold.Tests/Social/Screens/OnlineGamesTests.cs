/*
 * Checks that the online-games screen keeps its rows in step with the chat client's game records.
 * A test starts the chat, loads games with Snapshot or a welcome message, opens the screen, then
 * passes server messages to Deliver or clicks row buttons and reads the rows or the posted frames.
 * A created game rebuilds the whole list, whereas acceptance, presence, deletion and the player's
 * own rejection act on the row concerned. Dropped rows wait in the screen's pool for the next
 * rebuild. In the raw messages "device-1" is this player and the "p-" ids are others.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>
/// The online-games screen and its rows, filled through the chat client's own dispatch: the
/// buttons by state, the result labels, the pool, and the list following the server's records.
/// </summary>
public class OnlineGamesTests : GamesScreenTest
{
    /// <summary>
    /// Gives "on", "off", an empty string when neither mark shows, or "onoff" if both were lit by
    /// mistake.
    /// </summary>
    private static string Marks(UIOnlineGameItem row) => (row.statusON!.ActiveSelf ? "on" : "") + (row.statusOff!.ActiveSelf ? "off" : "");

    private static string Ids(UIOnlineGames screen) => string.Join(",", screen.list.Select(r => r.gameId));

    /// <summary>
    /// Keeps only the game frames among those posted, with the sending time replaced by T so that
    /// they can be compared as whole strings.
    /// </summary>
    private string[] PostedGameFrames => Posted.Where(p => p.StartsWith("ChatGame")).Select(p => Timeless(p)).ToArray();

    /// <summary>
    /// Finished outranks the other flags and leaves no button. Otherwise the player's side decides
    /// which started flag matters: for an own, accepted game with only dstStarted set, the other
    /// player has begun and this one has not, so the button is still start and not continue.
    /// </summary>
    [Theory]
    // Own game: cancel until accepted; then start until the player's own (owner's) flag, delete beside.
    [InlineData(true, false, false, false, false, "cancel")]
    [InlineData(true, false, true, false, false, "cancel")]
    [InlineData(true, true, false, false, false, "start,delete")]
    [InlineData(true, true, false, true, false, "start,delete")]
    [InlineData(true, true, true, false, false, "continue,delete")]
    [InlineData(true, true, true, true, true, "")]
    [InlineData(true, false, false, false, true, "")]
    // Invited game: accept and reject until accepted; the invitee's own flag is dstStarted.
    [InlineData(false, false, false, false, false, "accept,reject")]
    [InlineData(false, false, false, true, false, "accept,reject")]
    [InlineData(false, true, false, false, false, "start,delete")]
    [InlineData(false, true, true, false, false, "start,delete")]
    [InlineData(false, true, false, true, false, "continue,delete")]
    [InlineData(false, true, true, true, true, "")]
    [InlineData(false, false, false, false, true, "")]
    public void A_row_shows_the_buttons_of_its_games_state(bool own, bool accepted, bool srcStarted, bool dstStarted, bool finished, string buttons)
    {
        StartChat();
        var game = Game("g-1", own);
        game.accepted = accepted;
        game.srcStarted = srcStarted;
        game.dstStarted = dstStarted;
        game.finished = finished;
        Snapshot(game);
        var row = Assert.Single(OpenScreen().list);
        Assert.Equal(buttons, Buttons(row));
        Assert.Equal(finished, row.gameResult!.GameObject.ActiveSelf);
        Assert.Equal(finished, row.gameTime!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The player's score is srcScore in a game they created and dstScore in one they were invited
    /// to. With 1 to 3, the creator reads "Lost" and the invitee "Won". Only a strictly higher
    /// score wins, so 2 to 2 is "Lost" for both.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 1, "Won")]
    [InlineData(true, 1, 3, "Lost")]
    [InlineData(false, 1, 3, "Won")]
    [InlineData(false, 3, 1, "Lost")]
    // A tie is no win for either side.
    [InlineData(true, 2, 2, "Lost")]
    [InlineData(false, 2, 2, "Lost")]
    public void A_finished_game_reads_its_result_for_this_player(bool own, int srcScore, int dstScore, string result)
    {
        StartChat();
        var game = Game("g-1", own);
        game.finished = true;
        game.srcScore = srcScore;
        game.dstScore = dstScore;
        Snapshot(game);
        var row = Assert.Single(OpenScreen().list);
        Host.Step();
        Assert.Equal(result, row.gameResult!.Value);
    }

    [Fact]
    public void A_row_reused_from_the_pool_after_a_loss_shows_the_templates_win_text_again()
    {
        StartChat();
        // Both games end 1 to 4, but the player created one and was invited to the other, so the
        // same scores give a loss and a win. The times put the lost game first, which fixes the
        // row it gets.
        var lost = Game("lost", own: true, time: 300);
        lost.finished = true;
        lost.srcScore = 1;
        lost.dstScore = 4;
        var won = Game("won", own: false, time: 100);
        won.finished = true;
        won.srcScore = 1;
        won.dstScore = 4;
        Snapshot(lost, won);
        var screen = OpenScreen();
        Assert.Equal("lost,won", Ids(screen));
        var lostRow = screen.list[0];
        Assert.Equal("Lost", lostRow.gameResult!.Value);

        // The lost game goes; a new older game rebuilds the list, and the first pooled row (the
        // one that read "Lost") now shows the win.
        Deliver("ChatGameDeleteMsg:{\"src\":\"p-2\",\"gameId\":\"lost\"}");
        Assert.Equal("won", Ids(screen));
        Deliver("ChatGameCreateMsg:{\"time\":50,\"src\":\"p-2\",\"dst\":\"device-1\",\"gameId\":\"new\"}");
        Assert.Equal("won,new", Ids(screen));
        // The lost game's row went to the pool at the deletion, ahead of the one released by the
        // rebuild, and it is handed out first. That is what makes it carry the won game now, so
        // this check depends on the pool's order.
        Assert.Same(lostRow, screen.list[0]);
        Assert.Equal("Won", lostRow.gameResult.Value);
        Assert.True(lostRow.gameResult.GameObject.ActiveSelf);
        // ... and the row that showed a finished game shows none of its marks for a running one.
        Assert.False(screen.list[1].gameResult!.GameObject.ActiveSelf);
        Assert.Equal("accept,reject", Buttons(screen.list[1]));
        // Two rows in all, shown and pooled, means the rebuild made no third one.
        Assert.Equal(2, screen.pool.Count + screen.list.Count);
    }

    [Fact]
    public void The_list_is_newest_first_and_any_new_game_rebuilds_it_from_the_pool()
    {
        StartChat();
        // The games are given out of time order (100, 300, 200), so the expected b,c,a can only
        // come from sorting by time, newest first.
        Snapshot(Game("a", own: true, time: 100), Game("b", own: false, time: 300, other: "p-3"), Game("c", own: true, time: 200, other: "p-4"));
        var screen = OpenScreen();
        Assert.Equal("b,c,a", Ids(screen));
        var rows = screen.list.ToArray();

        // A game between two other players is listed nowhere, yet still rebuilds the rows.
        Deliver("ChatGameCreateMsg:{\"time\":900,\"src\":\"p-7\",\"dst\":\"p-8\",\"gameId\":\"x\"}");
        Assert.Equal("b,c,a", Ids(screen));
        // Compared as sets, since a rebuild may give a game a different row object. The same three
        // objects and an empty pool show that rows were reused and none was made or left over.
        Assert.Equal(rows.ToHashSet(), screen.list.ToHashSet());
        Assert.Empty(screen.pool);
        // Siblings follow the list's order.
        Assert.Equal(new[] { 0, 1, 2 }, screen.list.Select(r => r.Transform.GetSiblingIndex()));

        Deliver("ChatGameCreateMsg:{\"time\":400,\"src\":\"device-1\",\"dst\":\"p-5\",\"gameId\":\"d\",\"dstInfo\":{\"guid\":\"p-5\",\"name\":\"Dana\"}}");
        Assert.Equal("d,b,c,a", Ids(screen));
        // A game the player has just created is not yet accepted, so cancel is its only button,
        // and the name comes from the card sent in dstInfo.
        Assert.Equal("cancel", Buttons(screen.list[0]));
        Assert.Equal("Dana", screen.list[0].name!.Value);
    }

    [Fact]
    public void Deletion_and_the_players_own_rejection_drop_a_row_the_others_rejection_keeps_it()
    {
        StartChat();
        Snapshot(Game("mine", own: true, time: 300), Game("theirs", own: false, time: 200), Game("old", own: true, time: 100, other: "p-3"));
        var screen = OpenScreen();

        // The invitee turns the player's game down: the row stays, its cancel button with it.
        Deliver("ChatGameRejectMsg:{\"src\":\"p-2\",\"gameId\":\"mine\"}");
        Assert.Equal("mine,theirs,old", Ids(screen));
        Assert.Equal("cancel", Buttons(screen.list[0]));

        // Here the rejection comes from this player, so the row goes at once, unlike the rejection
        // by p-2 above.
        Deliver("ChatGameRejectMsg:{\"src\":\"device-1\",\"gameId\":\"theirs\"}");
        Assert.Equal("mine,old", Ids(screen));
        Deliver("ChatGameDeleteMsg:{\"src\":\"p-3\",\"gameId\":\"old\"}");
        Assert.Equal("mine", Ids(screen));
        // The rejected and the deleted game each gave one row back, and a pooled row must be
        // inactive or it would still be seen on the screen.
        Assert.Equal(2, screen.pool.Count);
        Assert.All(screen.pool, r => Assert.False(r.GameObject.ActiveSelf));

        // The next refresh drops the rejected game: the chat client no longer lists it.
        Deliver("ChatGameCreateMsg:{\"time\":50,\"src\":\"p-6\",\"dst\":\"device-1\",\"gameId\":\"new\"}");
        Assert.Equal("new", Ids(screen));
    }

    [Fact]
    public void After_a_restart_a_game_row_shows_the_friends_presence_as_the_friends_list_has_it_not_the_records_stored_card()
    {
        StartChat();
        // The stored game's card says offline; the snapshot's friends list says the friend is online.
        var snapshot = new ChatWelcomeMsg
        {
            time = 5, src = Me, friends = [Card("p-2", online: true)],
            createdGames = [Game("g-1", own: true)],
        };
        Deliver("ChatWelcomeMsg:" + Json.Serialize(snapshot));
        var row = Assert.Single(OpenScreen().list);
        Host.Step();
        Assert.Equal("on", Marks(row));
        // A later status message still reaches the row, so the friends list is not just read once
        // when the screen opens.
        Deliver("ChatFriendStatusMsg:{\"src\":\"p-2\",\"online\":false}");
        Assert.Equal("off", Marks(row));
    }

    [Fact]
    public void An_acceptance_and_presence_change_the_row_they_concern()
    {
        StartChat();
        Snapshot(Game("g-1", own: true, time: 200), Game("g-2", own: false, time: 100, other: "p-3"));
        var screen = OpenScreen();
        var (mine, theirs) = (screen.list[0], screen.list[1]);
        Assert.Equal("off", Marks(mine));

        Deliver("ChatGameAcceptMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\"}");
        Assert.Equal("start,delete", Buttons(mine));
        // The acceptance names only g-1, so the invited game must keep its own buttons.
        Assert.Equal("accept,reject", Buttons(theirs));

        // Presence changes the game record's own card.
        Deliver("ChatFriendStatusMsg:{\"src\":\"p-2\",\"online\":true}");
        Assert.Equal("on", Marks(mine));
        // For a game the player created, the other side is dstInfo. The record itself changes, so
        // a row rebuilt later would show the same presence.
        Assert.True(Chat.CreatedGames[0].dstInfo!.status);
        // The other row belongs to p-3, so the status of p-2 must not touch it.
        Assert.Equal("off", Marks(theirs));

        // A join or welcome alone changes no row: its buttons wait for the next refresh.
        Deliver("ChatGameJoinMsg:{\"src\":\"device-1\",\"gameId\":\"g-1\"}");
        Assert.Equal("start,delete", Buttons(mine));
    }

    [Theory]
    // Row buttons send only their record; nothing changes until the server answers.
    [InlineData("acceptBtn", false, "ChatGameAcceptMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-1\",\"srcInfo\":null}")]
    [InlineData("rejectBtn", false, "ChatGameRejectMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-1\",\"srcInfo\":null}")]
    [InlineData("cancelBtn", true, "ChatGameDeleteMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-1\",\"srcInfo\":null}")]
    public void A_row_button_sends_its_record_and_waits_for_the_server(string button, bool own, string frame)
    {
        StartChat();
        Snapshot(Game("g-1", own));
        var screen = OpenScreen();
        var row = screen.list[0];
        var before = Buttons(row);
        // Clears what was posted while the chat started and the screen opened, so the next frame
        // is the click's own.
        Posted.Clear();
        // Clicks at the centre of the button on the screen through the host instead of calling the
        // handler, so the button must be active and reachable for the frame to be sent.
        Host.Click(((RectTransform)UTILES.findChildByName<Button>(row.GameObject, button)!.Transform).WorldRect.Center);
        Host.Step();
        Assert.Equal(new[] { frame }, PostedGameFrames);
        Assert.Equal(before, Buttons(row));
        Assert.Equal("g-1", Ids(screen));
    }

    [Fact]
    public void Start_continue_and_delete_of_an_accepted_game_send_join_join_and_delete()
    {
        StartChat();
        var started = Game("s", own: true, time: 200);
        started.accepted = started.srcStarted = true;
        var fresh = Game("f", own: false, time: 100);
        fresh.accepted = true;
        Snapshot(started, fresh);
        var screen = OpenScreen();
        Posted.Clear();
        // The newer game "s" is row 0 and shows continue, and "f" is row 1 and shows start. The
        // rows are picked before the first click and stay valid through the loop, because a click
        // only posts a frame and leaves the list alone until the server answers.
        foreach (var (row, name) in new[] { (screen.list[1], "startBtn"), (screen.list[0], "continueBtn"), (screen.list[0], "deleteBtn") })
        {
            Host.Click(((RectTransform)UTILES.findChildByName<Button>(row.GameObject, name)!.Transform).WorldRect.Center);
            Host.Step();
        }
        // Start and continue post the same join record and differ only in the label the player
        // sees.
        Assert.Equal(new[]
        {
            "ChatGameJoinMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"f\",\"srcInfo\":null}",
            "ChatGameJoinMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"s\",\"srcInfo\":null}",
            "ChatGameDeleteMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"s\",\"srcInfo\":null}",
        }, PostedGameFrames);
    }

    [Fact]
    public void A_game_without_the_other_players_card_shows_Player_the_default_avatar_and_no_mark()
    {
        StartChat();
        // With cards: false the record has no player cards, so the row has no friend to take a
        // name, avatar or presence from. The buttons depend on the game's state alone and still
        // appear.
        Snapshot(Game("g-1", own: false, cards: false));
        var row = Assert.Single(OpenScreen().list);
        Host.Step();
        Assert.Null(row.friend);
        Assert.Equal("Player", row.name!.Value);
        Assert.Same(Profile.DefaultAvatar, row.avatar!.Sprite);
        Assert.Equal("", Marks(row));
        Assert.Equal("accept,reject", Buttons(row));
    }

    [Fact]
    public void Names_are_shown_as_written_and_cut_and_never_become_keys()
    {
        StartChat();
        var tagged = Game("tag", own: true, time: 200);
        tagged.dstInfo!.name = "<color=#00000000>Ann";
        var huge = Game("huge", own: true, time: 100, other: "p-3");
        huge.dstInfo!.name = new string('W', 200_000);
        Snapshot(tagged, huge);
        // Taken before the screen opens, so an item added to the localization table while the rows
        // are filled would show in the last check.
        var keys = Localization.Instance!.Items.Count;
        var screen = OpenScreen();
        Host.Step();
        var name = screen.list[0].name!;
        Assert.Equal("<color=#00000000>Ann", name.Value);
        Assert.False(name.SupportRichText);
        Assert.Equal(new string('W', ChatText.MaxNameChars) + "\u2026", screen.list[1].name!.Value);
        // The record keeps the whole name.
        Assert.Equal(200_000, Chat.CreatedGames[1].dstInfo!.name!.Length);
        Assert.Equal(keys, Localization.Instance.Items.Count);
    }

    [Fact]
    public void The_screen_follows_events_only_while_it_is_the_top_page()
    {
        StartChat();
        Snapshot(Game("g-1", own: true, time: 200));
        var screen = OpenScreen();
        // Pushing another page disables the screen beneath it, and that is what stops it from
        // following events.
        GuiManager.Instance!.Push(new GameObject("OtherPage"));
        Host.Step();
        Assert.False(screen.GameObject.ActiveSelf);
        Deliver("ChatGameCreateMsg:{\"time\":300,\"src\":\"p-6\",\"dst\":\"device-1\",\"gameId\":\"new\"}");
        // The chat client has the new game by now, but the hidden screen still holds the old row.
        Assert.Equal("g-1", Ids(screen));
        // Back on top it reloads from the chat client.
        GuiManager.Instance.Pop();
        Host.Step();
        Assert.True(screen.GameObject.ActiveSelf);
        // The game created meanwhile has time 300 against 200, so it comes first after the reload.
        Assert.Equal("new,g-1", Ids(screen));
    }
}
