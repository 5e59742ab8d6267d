namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>A whole seeded game between two devices over the wire, pressed through the game's own buttons.</summary>
public class TwoDeviceGameTests : TwoDeviceTest
{
    [Fact]
    public void A_whole_game_ends_with_one_winner_and_both_boards_agree()
    {
        StartGame();
        Settled("start");
        Assert.True(Run(() => A.Call<bool>("get_Over") && B.Call<bool>("get_Over"), 600, press: true), "the game ends: A " + Board(A) + " / B " + Board(B));
        Settled("end");
    }
}
