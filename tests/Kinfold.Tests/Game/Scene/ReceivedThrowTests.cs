namespace Kinfold.Tests.Game.Scene;

/// <summary>A throw received from the other device, played on the real die of the game scene.</summary>
public class ReceivedThrowTests : GameSceneTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_die_shows_the_thrown_value_and_the_pawn_moves_only_outside_a_batch(bool inBatch)
    {
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", messages = new(), dstInfo = new ChatUserInfo { guid = "other", name = "Sam", avatar = "Fox_01" } });
        Build();
        Controller.SetTurn(1);
        Controller.players[1].rolls = [4, 2];
        Published.Clear();

        Controller.playActions = inBatch;
        var task = Controller.StartTask(new ThrowDiceAction { turn = 1, value = 4, path = 0 }.Play(Controller));
        Assert.True(Host.RunUntil(() => !task.IsRunning, 3000), "the throw did not end");
        Controller.playActions = false;

        Assert.Equal(4, Controller.dice!.GetValue());
        Assert.Equal([2], Controller.players[1].rolls);
        // In a batch the other device's move record follows and moves the pawn; the last record of a
        // catch-up plays as a step of this device, so its move is made and published here.
        Assert.Equal(inBatch ? 0 : 4, Controller.players[1].playerLocation);
        Assert.Equal(inBatch ? 0 : 1, Published.OfType<SetPlayerToLocationAction>().Count());
    }
}
