namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// A whole game between two devices while the server, keeping its data in a database, is
/// restarted twice: both devices reconnect, join again from the kept history and play on to one
/// winner, and the history holds each device's records once.
/// </summary>
public class TwoDeviceRestartTests : TwoDeviceTest
{
    protected override bool KeepsData => true;

    [Fact]
    public void A_whole_game_survives_two_restarts_of_the_server_with_no_record_lost_or_played_twice()
    {
        StartGame();
        Settled("start");

        // Between turns: nothing on the wire.
        PlayUntil("B on turn", () => B.Call<bool>("get_CanRoll") && !Busy(A) && !Busy(B));
        int kept = History.Count;
        RestartServer();
        Assert.Equal(kept, History.Count);
        Settled("server restarted between turns");
        Assert.Contains(A.Call<string[]>(nameof(DeviceDriver.LogSince), 0), l => l == "Rejoin " + GameId);

        // Just after A throws: the throw and the walk after it are on their way.
        PlayUntil("A on turn", () => A.Call<bool>("get_CanRoll") && !Busy(A) && !Busy(B));
        Assert.True(A.Call<bool>(nameof(DeviceDriver.PressRoll)));
        RestartServer();
        Settled("server restarted with A's throw on its way");

        PlayToTheEnd();
        Assert.Equal("ok", Server.Services.Store.IntegrityCheck());
    }
}
