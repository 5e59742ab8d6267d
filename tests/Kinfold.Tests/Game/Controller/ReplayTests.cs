using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>The other device's records on the fixed clock: the catch-up on a history and the live batches.</summary>
public class ReplayTests : ControllerTest
{
    private readonly GameController gc;
    private MultiPlayerGameController Mp => MultiPlayerGameController.Instance!;

    public ReplayTests()
    {
        Online(0);
        gc = Scene();
        gc.mutliplayerSite = 0;
        Playing(gc, 0, 0);
        Published.Clear();
    }

    private static ChatGameTextMsg Text(BaseAction action, string gameId = "g-1") => new() { gameId = gameId, src = "other", msg = action.Serialize() };

    [Fact]
    public void A_catch_up_applies_all_but_the_last_record_at_once_and_plays_the_last_a_frame_later()
    {
        ServerMovedGems();
        gc.ApplyActions([
            new SetPlayerToLocationAction { loc = 5, turn = 0 },
            new SendGemsAction { gems = 5 },
            new NextTurnAction { turn = 1 },
        ]);
        Assert.Equal((5, 0, 15, false), (gc.players[0].playerLocation, gc.turn, Profile.Gems, gc.applyActions));
        Assert.NotNull(gc.lastActionCoroutine);

        Host.Step();
        Assert.Equal(1, gc.turn);
        Assert.True(Host.RunUntil(() => gc.lastActionCoroutine == null, 5));
        Assert.Empty(Published);
    }

    [Fact]
    public void A_history_of_one_record_applies_nothing_and_an_empty_one_starts_nothing()
    {
        gc.ApplyActions([]);
        Assert.Null(gc.lastActionCoroutine);
        ServerMovedGems();
        gc.ApplyActions([new SendGemsAction { gems = 5 }]);
        Assert.Equal(10, Profile.Gems);
        Assert.True(Host.RunUntil(() => gc.lastActionCoroutine == null, 5));
        Assert.Equal(15, Profile.Gems);
    }

    // A step the opponent on turn may make again and again: a verdict on an answer, shown at once.
    private static UserAnswerReplyAction Verdict(string question) => new() { question = question, answer = "a", accept = true };

    [Fact]
    public void Live_records_play_one_per_frame_in_arrival_order_and_late_ones_form_the_next_batch()
    {
        gc.SetTurn(1);
        Mp.OnGameTextMsg(Text(Verdict("Q1")));
        Mp.OnGameTextMsg(Text(Verdict("Q2")));
        // The first record does its work as it arrives; the second waits for the first to end.
        var shown = new List<string> { Shown(gc.otherMessageText) };
        Assert.Single(Mp.actions);
        Mp.OnGameTextMsg(Text(Verdict("Q3")));
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            shown.Add(Shown(gc.otherMessageText));
        }
        Assert.Equal(["Q1", "Q2", "Q3", "Q3"], shown);
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 10));
        Assert.Empty(Mp.actions);
        Assert.False(gc.playActions);
    }

    [Fact]
    public void A_batch_waits_for_the_last_record_of_a_catch_up()
    {
        gc.SetTurn(1);
        // The opponent's throw of 1 is applied; this device's own last record puts its pawn on tile 3 a frame later.
        gc.ApplyActions([new ThrowDiceAction { turn = 1, value = 1, path = -1 }, new SetPlayerToLocationAction { loc = 3, turn = 1, noValidate = true }],
            [GameController.Replay.Opponent, GameController.Replay.Own]);
        Mp.OnGameTextMsg(Text(new SetPlayerToLocationAction { loc = 1, turn = 1 }));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 2000));
        Assert.Equal(1, gc.players[1].playerLocation);
        // Neither the catch-up's own move, which is in the history already, nor the received move is published again.
        Assert.Empty(PublishedOf<SetPlayerToLocationAction>());
    }

    [Theory]
    [InlineData("g-2", "NextTurnAction:{\"turn\":1}", "Wrong ChatGameTextMsg from game:g-2")]
    [InlineData("G-1", "NextTurnAction:{\"turn\":1}", "Wrong ChatGameTextMsg from game:G-1")]
    [InlineData(null, "NextTurnAction:{\"turn\":1}", "Wrong ChatGameTextMsg from game:")]
    [InlineData("g-1", "NextTurnAction:{\"turn\":7}", null)]
    [InlineData("g-1", "nextturnaction:{\"turn\":1}", null)]
    public void A_record_of_another_game_or_one_that_cannot_be_read_never_reaches_the_queue(string? gameId, string text, string? error)
    {
        Mp.OnGameTextMsg(new ChatGameTextMsg { gameId = gameId, src = "other", msg = text });
        Assert.Empty(Mp.actions);
        Assert.Null(Mp.playActionCoroutine);
        Assert.Equal(error == null ? [] : [error], Errors());
        Host.Step(3);
        Assert.Equal(0, gc.turn);
    }

    [Fact]
    public void Records_arriving_with_no_game_scene_are_dropped_with_a_log_line()
    {
        GameObject.Destroy(gc.GameObject);
        Host.Step();
        Mp.OnGameTextMsg(Text(new NextTurnAction { turn = 1 }));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 5));
        Assert.Contains(Log.Recent(), e => e.Message == "1 game records dropped: no game scene is loaded");
    }
}
