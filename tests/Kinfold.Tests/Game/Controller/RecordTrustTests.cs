using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// What the owner's device takes from the invitee's: records the rules do not let the other side
/// make now are refused with a log line and change nothing; the same steps made by the right side
/// at the right moment still play.
/// </summary>
public class RecordTrustTests : ControllerTest
{
    private const string Other = "other";
    private static MultiPlayerGameController Mp => MultiPlayerGameController.Instance!;
    private readonly GameController gc;
    private long frameTime = 1000;

    public RecordTrustTests()
    {
        Online(0);
        gc = Scene();
        Profile.Gems = 10;
    }

    private ChatGameTextMsg From(BaseAction action, string src = Other) => new() { time = frameTime++, gameId = "g-1", src = src, msg = action.Serialize() };

    private void Receive(BaseAction action) => Receive(From(action));

    private void Receive(ChatGameTextMsg msg)
    {
        Mp.OnGameTextMsg(msg);
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 3000), "the batch did not end");
    }

    // Who is on turn, where the pawns stand, both sides' throws chosen in advance and the gems.
    private string State => $"turn {gc.turn} pawns {gc.players[0].playerLocation},{gc.players[1].playerLocation} " +
        $"rolls {string.Join("-", gc.players[0].rolls)}/{string.Join("-", gc.players[1].rolls)} winner {gc.winnerSide} gems {Profile.Gems}";

    /// <summary>The board before each case: pawn 0 on tile 2, pawn 1 on tile 5, side <paramref name="turn"/> on turn, known throws.</summary>
    private void Board(int turn)
    {
        Playing(gc, turn, 0);
        gc.players[0].playerLocation = 2;
        gc.players[1].playerLocation = 5;
        gc.players[0].rolls = [3, 4, 6];
        gc.players[1].rolls = [2, 5, 5, 6];
        gc.winnerSide = 0;
    }

    // A throw of the opponent taken from a history, as a catch-up applies it.
    private void OpponentThrew(int value)
    {
        gc.ApplyActions([new ThrowDiceAction { turn = 1, value = value, path = -1 }, new UserAnswerReplyAction { question = "Q" }],
            [GameController.Replay.Opponent, GameController.Replay.Opponent]);
        Assert.True(Host.RunUntil(() => gc.lastActionCoroutine == null, 10));
    }

    public static TheoryData<string, int, int, string> Hostile => new()
    {
        // record, side on turn, the opponent's throw before it (0: none), the record
        { "this device's pawn moved", 0, 0, "SetPlayerToLocationAction:{\"loc\":12,\"turn\":0,\"noValidate\":true}" },
        { "the pawn on turn, this device's, moved", 0, 0, "SetPlayerToLocationAction:{\"loc\":12,\"turn\":-1,\"noValidate\":false}" },
        { "the opponent moves out of turn", 0, 0, "SetPlayerToLocationAction:{\"loc\":9,\"turn\":1,\"noValidate\":false}" },
        { "the turn taken", 0, 0, "NextTurnAction:{\"turn\":1}" },
        { "the turn passed twice", 1, 0, "NextTurnAction:{\"turn\":1}" },
        { "a throw out of turn", 0, 0, "ThrowDiceAction:{\"turn\":1,\"value\":6,\"path\":-1}" },
        { "a throw for this device", 0, 0, "ThrowDiceAction:{\"turn\":0,\"value\":6,\"path\":-1}" },
        { "a walk without a throw", 1, 0, "SetPlayerToLocationAction:{\"loc\":12,\"turn\":1,\"noValidate\":false}" },
        { "a walk past its throw", 1, 4, "SetPlayerToLocationAction:{\"loc\":12,\"turn\":1,\"noValidate\":false}" },
        { "a walk without its tile", 1, 4, "SetPlayerToLocationAction:{\"loc\":9,\"turn\":1,\"noValidate\":true}" },
        { "the invitee's favoured side", 1, 0, "SetWinnerAction:{\"winner\":1,\"winnerRolls\":[6,6],\"losserRolls\":[1,1,1]}" },
        { "gems on the giver's own turn", 1, 0, "SendGemsAction:{\"gems\":5,\"isReward\":false}" },
        { "an answer on its own turn", 1, 0, "UserAnswerAction:{\"question\":\"q\",\"answer\":\"a\",\"correct\":true,\"requireConfirmation\":false}" },
        { "a verdict on this device's turn", 0, 0, "UserAnswerReplyAction:{\"question\":\"q\",\"answer\":\"a\",\"accept\":true}" },
        { "a reward chosen on this device's turn", 0, 0, "GiftSelectedAction:{\"gems\":5,\"gift\":null}" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_record_the_other_side_may_not_make_now_is_refused_and_changes_nothing(string why, int turn, int thrown, string record)
    {
        _ = why;
        Board(turn);
        if (thrown > 0) OpponentThrew(thrown);
        var before = State;
        Log.ClearRecent();
        Receive(new ChatGameTextMsg { time = 1, gameId = "g-1", src = Other, msg = record });
        Host.Step(3);
        Assert.Equal(before, State);
        var type = record[..record.IndexOf(':')];
        Assert.Single(Log.Recent(), e => e.Message.StartsWith("Game record " + type + " of the other device refused: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent(), e => e.Message.StartsWith("actions:" + type + ":Play", StringComparison.Ordinal));
        // The game goes on: the right step still plays.
        if (turn == 1)
        {
            Receive(new NextTurnAction { turn = 0 });
            Assert.Equal(0, gc.turn);
        }
    }

    [Fact]
    public void The_opponent_walks_where_its_throw_a_jump_tile_or_this_device_go_to_gift_leads()
    {
        Board(1);
        var moveto = Put(gc, 9, InGameMsgs.GameMsgType.Moveto);
        OpponentThrew(4);
        Receive(new SetPlayerToLocationAction { loc = 9, turn = 1 });
        Assert.Equal(9, gc.players[1].playerLocation);
        // The jump tile sends the pawn on; its device publishes that walk too.
        Receive(new SetPlayerToLocationAction { loc = moveto.MoveToLocation, turn = -1 });
        Assert.Equal(moveto.MoveToLocation, gc.players[1].playerLocation);

        // On this device's gift the pawn on turn goes to the gift's square.
        GameController.SubmitAction(new GiftLocationAction { loc = 30 });
        Receive(new SetPlayerToLocationAction { loc = 30, turn = -1 });
        Assert.Equal(30, gc.players[1].playerLocation);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains(" of the other device refused: "));
    }

    private const int GiftTile = 4;

    // This device's pawn, on turn, lands on the gift tile: the other side may give.
    private void LandOnGift()
    {
        Put(gc, GiftTile, InGameMsgs.GameMsgType.Gift);
        GameController.SubmitAction(new SetPlayerToLocationAction { loc = GiftTile, turn = -1 });
    }

    private int Refused(string why) => Log.Recent().Count(e => e.Message.Contains(" of the other device refused: " + why, StringComparison.Ordinal));

    [Fact]
    public void The_giver_may_take_the_turn_once_it_has_given_and_its_gems_count_once_per_record_the_server_moved()
    {
        Board(0);
        // No landing calls for a gift: gems and the turn are refused.
        Receive(new SendGemsAction { gems = 5 });
        Receive(new NextTurnAction { turn = 1 });
        Assert.Equal((0, 10), (gc.turn, Profile.Gems));
        Assert.Equal(1, Refused("a gift no landing calls for"));

        // The giver's record alone credits nothing: the server moved no gems.
        LandOnGift();
        Receive(new SendGemsAction { gems = 5 });
        Assert.Equal(10, Profile.Gems);
        Assert.Single(Log.Recent(), e => e.Message == "RecieveGems: the server moved no such gems; nothing is credited");

        Receive(new NextTurnAction { turn = 1 });
        Receive(new NextTurnAction { turn = 0 });
        LandOnGift();
        ServerMovedGems();
        var gems = From(new SendGemsAction { gems = 5 });
        for (int i = 0; i < 20; i++) Receive(gems);
        Assert.Equal(15, Profile.Gems);
        // Another record in the same turn gives nothing either.
        Receive(new SendGemsAction { gems = 5 });
        Assert.Equal(15, Profile.Gems);
        Assert.Equal(21, Refused("a gift no landing calls for"));
        Receive(new NextTurnAction { turn = 1 });
        Assert.Equal(1, gc.turn);

        // A new turn of this device: a gift of the next landing counts again.
        Receive(new NextTurnAction { turn = 0 });
        LandOnGift();
        ServerMovedGems();
        Receive(new SendGemsAction { gems = 5 });
        Assert.Equal(20, Profile.Gems);
    }

    [Fact]
    public void Gems_credited_before_a_restart_are_not_credited_again_by_the_history()
    {
        Board(0);
        LandOnGift();
        ServerMovedGems();
        var landing = From(new SetPlayerToLocationAction { loc = GiftTile, turn = -1 }, Profile.Id);
        var gems = From(new SendGemsAction { gems = 5 });
        Receive(gems);
        Assert.Equal(15, Profile.Gems);

        // A new run: nothing of this one is remembered but the profile. The history's gems are
        // the last record but one, which a catch-up credits when the server's record is there.
        Restart([landing, gems, From(new UserAnswerAction { question = "Q", answer = "a" })], "Restarted", moved: true);
        Assert.Equal(15, Profile.Gems);

        // Gems never credited here: only with the server's record of them.
        Restart([landing, From(new SendGemsAction { gems = 5 }), From(new UserAnswerAction { question = "Q", answer = "a" })], "Unmoved", moved: false);
        Assert.Equal(15, Profile.Gems);
        Restart([landing, From(new SendGemsAction { gems = 5 }), From(new UserAnswerAction { question = "Q", answer = "a" })], "Fresh", moved: true);
        Assert.Equal(20, Profile.Gems);
    }

    private void Restart(List<ChatGameTextMsg> history, string name, bool moved)
    {
        if (GameController.Instance is { } old) GameObject.Destroy(old.GameObject);
        GameObject.Destroy(Mp.GameObject);
        Host.Step();
        Online(0);
        if (moved) ServerMovedGems();
        Mp._CurrentWelcomeMsgGame!.messages = history;
        var again = Scene(name, giftTile: GiftTile);
        Assert.True(Host.RunUntil(() => again.lastActionCoroutine == null, 10));
    }

    [Fact]
    public void A_late_record_of_an_online_game_does_not_play_on_a_board_of_one_device()
    {
        GameObject.Destroy(gc.GameObject);
        Host.Step();
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        var solo = Scene("Solo");
        Playing(solo, 0, 0);
        Mp.OnGameTextMsg(From(new SetPlayerToLocationAction { loc = 7, turn = 0 }));
        Host.Step(5);
        Assert.Equal((0, 0), (solo.players[0].playerLocation, solo.turn));
        Assert.Empty(Mp.actions);
        Assert.Contains(Log.Recent(), e => e.Message == "Game record of game g-1 dropped: the board shows another game");
    }
}
