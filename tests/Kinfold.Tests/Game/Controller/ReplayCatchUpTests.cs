using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// Entering a game from its welcome: the catch-up on the history, what its last record does on
/// this device, what a second entry in the same run leaves alone, the sender filter and a new
/// game's favoured side.
/// </summary>
public class ReplayCatchUpTests : ControllerTest
{
    private const string Other = "other";
    private const int GiftTile = 2;

    // The owner's pawn lands on the gift tile: the opponent may give.
    private static ChatGameTextMsg[] OnGiftTile() =>
    [
        From(Profile.Id, new ThrowDiceAction { turn = 0, value = GiftTile, path = -1 }),
        From(Profile.Id, new SetPlayerToLocationAction { loc = GiftTile, turn = -1 }),
    ];

    private static ChatGameWelcomeMsg Welcome => MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame!;

    private static ChatGameTextMsg From(string src, BaseAction action) => new() { gameId = "g-1", src = src, msg = action.Serialize() };

    private static int Plays => Log.Recent().Count(e => e.Message.StartsWith("actions:") && e.Message.Contains(":Play "));

    private string PublishedText => string.Join(" ", Published.Select(a => a switch
    {
        SetPlayerToLocationAction m => "move:" + m.loc,
        NextTurnAction t => "turn:" + t.turn,
        ThrowDiceAction d => "throw:" + d.value,
        _ => a.GetType().Name,
    }));

    /// <summary>
    /// The owner's device on a board with a die, entering a game whose history is
    /// <paramref name="history"/>; runs the catch-up's last record to its end.
    /// </summary>
    private GameController Enter(params ChatGameTextMsg[] history)
    {
        Online(0);
        var gc = Scene();
        Put(gc, GiftTile, InGameMsgs.GameMsgType.Gift);
        // The server moved the gems of the opponent's gift, if it gives any.
        ServerMovedGems();
        gc.dice = DiceModel.Build().GetComponent<DiceScript>();
        Welcome.messages = history.ToList();
        Log.ClearRecent();
        gc.Init();
        Finish(gc);
        return gc;
    }

    // The die is driven by hand: its end step is what a thrown die raises when it settles.
    private void Finish(GameController gc)
    {
        for (int frame = 0; frame < 3000 && gc.lastActionCoroutine != null; frame++)
        {
            if (gc.rollDiceInProgress)
            {
                gc.dice!.SetValue(3);
                Run(gc, gc.RollDiceEnds());
            }
            Host.Step();
        }
        Assert.Null(gc.lastActionCoroutine);
        Assert.True(Host.RunUntil(() => !gc.playActions && gc.delayActionCoroutine == null, 2000));
    }

    public static TheoryData<string, string, string, int, string, int> LastRecords => new()
    {
        // own or the opponent's × the last record: the pawn 0 or 1 it concerns ends on, what is published, gems credited.
        { "own", "throw", "pawn0:3", 1, "move:3 turn:1", 0 },
        { "opponent", "throw", "pawn1:0", 1, "", 0 },
        { "own", "move", "pawn0:4", 1, "turn:1", 0 },
        { "opponent", "move", "pawn1:4", 1, "", 0 },
        { "own", "gems", "pawn0:0", 1, "", 0 },
        { "opponent", "gems", "pawn0:2", 1, "", 5 },
        { "own", "other", "pawn0:0", 1, "", 0 },
        // The go-to gift's move is the receiver's own step: the giver puts the pawn there and moves nothing.
        { "own", "gift", "pawn1:6", 0, "", 0 },
        { "opponent", "gift", "pawn0:6", 2, "move:6 turn:1", 0 },
        { "opponent", "other", "pawn0:0", 1, "", 0 },
    };

    /// <summary>The history for a case: who is on turn before the last record follows from who made it.</summary>
    private static ChatGameTextMsg[] History(string who, string last)
    {
        bool own = who == "own";
        // The owner's pawn 0 throws and moves on its own turn; gems come from the side not on turn.
        int side = own ? 0 : 1;
        var before = new List<ChatGameTextMsg> { From(Profile.Id, new SetWinnerAction { winner = 0, winnerRolls = [3, 6], losserRolls = [3, 5, 6] }) };
        string src = own ? Profile.Id : Other;
        BaseAction record;
        switch (last)
        {
            case "throw":
                if (!own) before.Add(From(Profile.Id, new NextTurnAction { turn = 1 }));
                record = new ThrowDiceAction { turn = side, value = 3, path = -1 };
                break;
            case "move":
                // The opponent walks only where its throw leads.
                if (!own) before.Add(From(Profile.Id, new NextTurnAction { turn = 1 }));
                if (!own) before.Add(From(Other, new ThrowDiceAction { turn = 1, value = 4, path = -1 }));
                record = new SetPlayerToLocationAction { loc = 4, turn = side };
                break;
            case "gems":
                // The giver is the device not on turn: the owner gives on the invitee's turn.
                if (own) before.Add(From(Profile.Id, new NextTurnAction { turn = 1 }));
                else before.AddRange(OnGiftTile());
                record = new SendGemsAction { gems = 5 };
                break;
            case "gift":
                // The giver is not on turn; the pawn on turn is sent to tile 6 by a go-to gift.
                if (own) before.Add(From(Profile.Id, new NextTurnAction { turn = 1 }));
                else before.AddRange([.. OnGiftTile(), From(Other, new SendGiftAction { gift = "Go to square {0}", extra = ["6"] })]);
                record = new GiftLocationAction { loc = 6 };
                break;
            default:
                // The opponent passes the turn it has.
                if (!own) before.Add(From(Profile.Id, new NextTurnAction { turn = 1 }));
                record = new NextTurnAction { turn = 0 };
                break;
        }
        before.Add(From(src, record));
        return before.ToArray();
    }

    [Theory]
    [MemberData(nameof(LastRecords))]
    public void The_last_record_completes_only_this_device_own_step_and_the_opponent_step_publishes_nothing(
        string who, string last, string pawn, int plays, string published, int credited)
    {
        var gc = Enter(History(who, last));
        int p = pawn[4] - '0';
        Assert.Equal(pawn, "pawn" + p + ":" + gc.players[p].playerLocation);
        Assert.Equal(plays, Plays);
        Assert.Equal(published, PublishedText);
        Assert.Equal(10 + credited, Profile.Gems);
    }

    [Theory]
    [MemberData(nameof(LastRecords))]
    public void Entering_again_in_the_same_run_credits_nothing_twice_and_replays_what_the_last_record_left_waiting(
        string who, string last, string pawn, int plays, string published, int credited)
    {
        _ = pawn;
        var gc = Enter(History(who, last));
        Published.Clear();

        // Back in from the menu: every record was taken on the first entry. The last one plays
        // again for what it left waiting in the scene that has gone, except gems, credited once.
        Log.ClearRecent();
        gc.Init();
        Finish(gc);
        Assert.Equal(last == "gems" ? 0 : plays, Plays);
        Assert.Equal(published, PublishedText);
        Assert.Equal(10 + credited, Profile.Gems);
    }

    [Fact]
    public void A_question_the_opponent_landed_on_is_asked_again_after_a_way_back_through_the_menu()
    {
        var history = History("opponent", "move");
        Online(0);
        var gc = Scene();
        Put(gc, 4, InGameMsgs.GameMsgType.Options);
        Welcome.messages = history.ToList();
        gc.Init();
        Finish(gc);
        Assert.True(gc.waitForUserReply);
        Assert.Equal(TextOf(InGameMsgs.GameMsgType.Options), Shown(gc.otherMessageText));

        // The scene that asked has gone with its question.
        gc.waitForUserReply = false;
        gc.Init();
        Assert.Equal("", Shown(gc.otherMessageText));
        Finish(gc);
        Assert.True(gc.waitForUserReply);
        Assert.Equal(TextOf(InGameMsgs.GameMsgType.Options), Shown(gc.otherMessageText));
        Assert.Equal(4, gc.players[1].playerLocation);
        Assert.Empty(Published);
    }

    [Fact]
    public void A_winning_move_taken_before_is_not_played_again()
    {
        Online(0);
        var gc = Scene();
        Put(gc, LastTile, InGameMsgs.GameMsgType.Slogan);
        // The opponent's throws take its pawn to the last tile.
        var history = new List<ChatGameTextMsg> { From(Profile.Id, new NextTurnAction { turn = 1 }) };
        for (int loc = 0; loc < LastTile; loc += 3)
        {
            history.Add(From(Other, new ThrowDiceAction { turn = 1, value = 3, path = -1 }));
            history.Add(From(Other, new SetPlayerToLocationAction { loc = loc + 3, turn = 1 }));
        }
        Welcome.messages = history;
        gc.Init();
        Finish(gc);
        Assert.True(Host.RunUntil(() => Log.Recent().Any(e => e.Message == "ChatGameFinishMsg"), 200));
        Assert.Equal(1, Plays);
        Assert.False(gc.startGame);
        Log.ClearRecent();
        gc.Init();
        Finish(gc);
        Assert.Equal(0, Plays);
        Assert.DoesNotContain(Log.Recent(), e => e.Message == "ChatGameFinishMsg");
        Assert.Equal(LastTile, gc.players[1].playerLocation);
    }

    [Fact]
    public void Gems_just_before_the_last_record_are_credited_on_the_first_entry_only()
    {
        var gc = Enter([.. OnGiftTile(), From(Other, new SendGemsAction { gems = 5 }), From(Other, new UserAnswerAction { question = "q", answer = "a" })]);
        Assert.Equal(15, Profile.Gems);
        Assert.Contains(Log.Recent(), e => e.Message == "Multiplayer Game Started");
        Log.ClearRecent();
        gc.Init();
        Finish(gc);
        Assert.Equal(15, Profile.Gems);
        // Put in place all the same, with the distance it has.
        Assert.Contains(Log.Recent(), e => e.Message.StartsWith("actions:SendGemsAction:Apply decI=1 "));
    }

    [Fact]
    public void History_records_of_a_third_player_are_skipped_with_a_log_line()
    {
        var gc = Enter(
            From(Other, new NextTurnAction { turn = 1 }),
            From("stranger", new SetPlayerToLocationAction { loc = 9, turn = 1 }),
            From(Profile.Id, new NextTurnAction { turn = 0 }),
            From("stranger", new SendGemsAction { gems = 5 }));
        Assert.Equal((0, 0, 10), (gc.turn, gc.players[1].playerLocation, Profile.Gems));
        Assert.Equal(2, Log.Recent().Count(e => e.Message == "History record of game g-1 from stranger skipped: not a player of the game"));
        Assert.Equal(1, MultiPlayerGameController.Instance!.Taken("g-1", Other));
        Assert.Equal(0, MultiPlayerGameController.Instance.Taken("g-1", "stranger"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Only_the_owner_publishes_a_new_game_favoured_side_and_the_invitee_keeps_its_draw_until_it_arrives(int site, bool publishes)
    {
        Online(site);
        var gc = Scene(keepStart: true);
        var drawn = gc.players.Select(p => p.rolls.ToArray()).ToArray();
        Assert.NotEmpty(drawn[0]);
        if (!publishes)
        {
            Assert.Empty(Published);
            Assert.Equal(drawn[1], gc.players[1].rolls);
            return;
        }
        var winner = Assert.IsType<SetWinnerAction>(Assert.Single(Published));
        Assert.Equal(gc.winnerSide, winner.winner);
        Assert.Equal(drawn[winner.winner], winner.winnerRolls);
        Assert.Equal(drawn[1 - winner.winner], winner.losserRolls);
    }

    [Fact]
    public void The_invitee_takes_the_owner_draw_from_the_history_and_a_game_with_a_history_publishes_no_draw()
    {
        Online(1);
        var gc = Scene();
        Welcome.messages = [From(Other, new SetWinnerAction { winner = 1, winnerRolls = [2, 6], losserRolls = [1, 1, 6] })];
        gc.Init();
        Finish(gc);
        Assert.Empty(Published);
        Assert.Equal([1, 1, 6], gc.players[0].rolls);
        Assert.Equal([2, 6], gc.players[1].rolls);
    }
}
