/*
 * Checks what a player sees when the chat connection goes and comes back, and what a snapshot says
 * about the player's running game. The first two tests use the real socket or none and let time
 * pass at 50 steps a second. The others build snapshot text with Snapshot and Game and hand it to
 * Chat.Dispatch, which works at once and needs no step. Each snapshot is taken as the full list of
 * the server's games, so a game missing from it is gone.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Social;

/// <summary>
/// What the players see of the connection and of the games the server has: the lost-connection
/// banner and the grey marks, the game on the board the server no longer has, and the game under
/// way when the window closed, joined again at the next start.
/// </summary>
public class ConnectionLostTests : ChatTest
{
    /// <summary>
    /// The search includes inactive objects, because a hidden banner must be found as well.
    /// </summary>
    private static bool BannerShown => Chat.GameObject.GetComponentInChildren<ConnectionBanner>(true)!.Shown;

    private static UIFriendItem Row(ChatUserInfo card)
    {
        var row = new GameObject("row").AddComponent<UIFriendItem>();
        // The mark has to be there before Setup, which shows the friend's status on it.
        row.statusON_Off = new GameObject("mark").AddComponent<SpriteToggle>();
        row.Setup(card);
        return row;
    }

    [Fact]
    public void A_socket_down_a_few_seconds_shows_the_banner_and_greys_the_marks_until_the_next_snapshot()
    {
        StartChat();
        SignedInOnline();
        Chat.OnSignIn();
        Assert.True(StepUntil(() => SocialController.Connected));
        var row = Row(new ChatUserInfo { guid = "p-2", status = true });
        Host.Step();
        Assert.Equal((false, true), (BannerShown, row.statusON_Off!.isOn));

        Server.Chats.Chat(Me)!.Drop();
        Assert.True(StepUntil(() => !Chat.IsAlive));
        // Restarts the count towards the 10-second check, so that no reconnect falls into the
        // seconds measured next.
        Chat.elapsed = 0;
        // A moment's drop says nothing yet.
        Host.Step((int)((SocialController.LostAfter - 1) * 50));
        Assert.Equal((false, true), (BannerShown, row.statusON_Off.isOn));
        Host.Step(2 * 50);
        Assert.True(SocialController.ConnectionLost);
        Assert.Equal((true, false), (BannerShown, row.statusON_Off.isOn));
        Assert.Contains(WholeLog, l => l.StartsWith("Chat connection lost"));

        // The next check reconnects; the snapshot takes both back, and the card keeps its own status.
        Assert.True(StepUntil(() => SocialController.Connected && Chat.IsAlive, 20));
        Host.Step();
        // Greying touches only the mark. The card still says online throughout, so the mark can
        // return without news of the friend.
        Assert.Equal((false, true, true), (BannerShown, row.statusON_Off.isOn, row.friend!.status));
        Assert.Contains("Chat connection back", WholeLog);
    }

    [Fact]
    public void Signed_out_the_banner_never_shows()
    {
        StartChat();
        Host.Step(5 * 50);
        Assert.False(SocialController.ConnectionLost);
        Assert.False(BannerShown);
    }

    /// <summary>
    /// The src is this device's id, because a snapshot addressed to another id is refused.
    /// </summary>
    private static string Snapshot(string created, string invited = "")
        => "ChatWelcomeMsg:{\"time\":9,\"src\":\"device-1\",\"createdGames\":[" + created + "],\"invitedGames\":[" + invited + "]}";

    private static string Game(string id, bool accepted = true, bool finished = false)
        => "{\"gameId\":\"" + id + "\",\"src\":\"device-1\",\"dst\":\"p-2\",\"accepted\":" + (accepted ? "true" : "false") + ",\"finished\":" + (finished ? "true" : "false") + "}";

    /// <summary>
    /// The board plays g-1 in all four cases. It is gone when the list is empty or names only g-2,
    /// but a game already over is not reported, even with an empty list.
    /// </summary>
    [Theory]
    [InlineData("", false, true)]
    [InlineData("g-1", false, false)]
    [InlineData("g-2", false, true)]
    [InlineData("", true, false)]
    public void A_snapshot_without_the_game_on_the_board_tells_the_board_its_game_is_gone(string listed, bool over, bool gone)
    {
        StartChat();
        // The mode lives on the shared AppManager, so the finally block puts it back to Solo for
        // the tests that follow.
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        try
        {
            MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame = new ChatGameWelcomeMsg { src = Me, dst = "p-2", gameId = "g-1" };
            var board = new GameObject("GameController").AddComponent<GameController>();
            // A winner on the board marks its game as over.
            if (over) board.lastWinner = 0;
            Host.Step();
            var told = new List<string>();
            SocialController.OnRunningGameGone += told.Add;
            try { Chat.Dispatch(Snapshot(listed.Length == 0 ? "" : Game(listed))); }
            finally { SocialController.OnRunningGameGone -= told.Add; }
            // Dispatch raises the event before it returns, so the list is complete here.
            Assert.Equal(gone ? ["g-1"] : [], told);
            Assert.Equal(gone, WholeLog.Contains("Game g-1 is not among the server's games: it cannot be joined again"));
        }
        finally { AppManager.Instance.currentMode = AppManager.GameMode.Solo; }
    }

    [Theory]
    [InlineData("accepted", true)]
    [InlineData("invited", true)]
    [InlineData("finished", false)]
    [InlineData("not accepted", false)]
    [InlineData("missing", false)]
    public void At_start_the_game_under_way_when_the_window_closed_is_joined_again_once(string state, bool joins)
    {
        StartChat();
        Profile.IsLoggedIn = true;
        // Stores the id in the profile, as it would be found after the window closed in the middle
        // of a game.
        SocialController.NoteGameUnderWay("g-1");
        var game = state switch
        {
            "finished" => Game("g-1", finished: true),
            "not accepted" => Game("g-1", accepted: false),
            "missing" => Game("g-9"),
            _ => Game("g-1"),
        };
        // For an invited game the other player is the source, so the two ids change places and the
        // game moves to the second list. The searched text has to match what Game writes, letter
        // for letter, as Replace otherwise leaves it alone.
        var snapshot = state == "invited" ? Snapshot("", game.Replace("\"src\":\"device-1\",\"dst\":\"p-2\"", "\"src\":\"p-2\",\"dst\":\"device-1\"")) : Snapshot(game);
        Chat.Dispatch(snapshot);
        // The same snapshot comes twice, as after a reconnect; the game must still be joined only
        // once.
        Chat.Dispatch(snapshot);
        var joined = Posted.Where(p => p.StartsWith("ChatGameJoinMsg:")).ToArray();
        Assert.Equal(joins ? 1 : 0, joined.Length);
        if (joins) Assert.Contains("\"gameId\":\"g-1\"", joined[0]);
        // A game that can no longer go on is forgotten; one joined again stays noted until its board closes.
        Assert.Equal(joins ? "g-1" : "", Profile.GetString(SocialController.GameUnderWayKey, "", false));
    }
}
