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
        gc.ApplyActions([new SendGemsAction { gems = 5 }]);
        Assert.Equal(10, Profile.Gems);
        Assert.True(Host.RunUntil(() => gc.lastActionCoroutine == null, 5));
        Assert.Equal(15, Profile.Gems);
    }

    [Fact]
    public void Live_records_play_one_per_frame_in_arrival_order_and_late_ones_form_the_next_batch()
    {
        Mp.OnGameTextMsg(Text(new NextTurnAction { turn = 1 }));
        Mp.OnGameTextMsg(Text(new NextTurnAction { turn = 0 }));
        // The first record does its work as it arrives; the second waits for the first to end.
        var turns = new List<int> { gc.turn };
        Assert.Single(Mp.actions);
        Mp.OnGameTextMsg(Text(new NextTurnAction { turn = 1 }));
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            turns.Add(gc.turn);
        }
        Assert.Equal([1, 0, 1, 1], turns);
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 10));
        Assert.Empty(Mp.actions);
        Assert.False(gc.playActions);
    }

    [Fact]
    public void A_batch_waits_for_the_last_record_of_a_catch_up()
    {
        gc.ApplyActions([new SetPlayerToLocationAction { loc = 3, turn = 0, noValidate = true }]);
        Mp.OnGameTextMsg(Text(new SetPlayerToLocationAction { loc = 1, turn = 0, noValidate = true }));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 2000));
        Assert.Equal(1, gc.players[0].playerLocation);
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
