using Kinfold.Server;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// A whole seeded game between two devices over the wire, pressed through the game's own buttons,
/// interrupted the ways a family's devices interrupt it: after each, both boards agree and no
/// record was played, credited or stored twice.
/// </summary>
public class TwoDeviceGameTests : TwoDeviceTest
{
    [Fact]
    public void A_whole_game_survives_a_drop_mid_batch_a_sleep_and_a_way_back_through_the_menu_and_each_counts_once()
    {
        StartGame();
        Settled("start");

        // A's socket drops while A plays a batch of B's records.
        PlayUntil("a batch on A", () => A.Call<bool>("get_InBatch"));
        Note("drop A");
        Assert.True(Server.Relay.DropSocket(IdA));
        Settled("A dropped mid-batch");
        Assert.Contains(A.Call<string[]>(nameof(DeviceDriver.LogSince), 0), l => l == "Rejoin " + GameId);

        // A is minimised and runs no frame while B plays on; then A is restored.
        PlayUntil("B on turn", () => B.Call<bool>("get_CanRoll") && !Busy(A) && !Busy(B));
        int before = History.Count;
        A.Call(nameof(DeviceDriver.Pause), true);
        That(Run(() => History.Count > before && History[^1].Src == IdB && !Busy(B), 30, press: true, asleep: A), "B plays while A sleeps");
        A.Call(nameof(DeviceDriver.Pause), false);
        Settled("A paused and resumed");

        // A goes back to the menu on its own turn, and comes in again from a fresh welcome.
        PlayUntil("A on turn", () => A.Call<bool>("get_CanRoll") && !Busy(A) && !Busy(B));
        Assert.True(A.Call<bool>(nameof(DeviceDriver.PressMenu)));
        That(Run(() => A.Call<string>("get_Scene") == "MainMenu" && !Server.Relay.HasJoined(IdA, GameId), 30), "A back in the menu");
        A.Call(nameof(DeviceDriver.JoinGame), GameId);
        That(Run(() => Playing(A), 60), "A in again");
        Settled("A in again from a fresh welcome", fresh: A);

        PlayToTheEnd();
    }

    [Fact]
    public void A_whole_game_survives_a_drop_of_the_device_on_turn_with_its_records_on_the_way()
    {
        StartGame();
        Settled("start");

        // B's socket drops just after B throws: the throw and the move after it are on their way.
        PlayUntil("B on turn", () => B.Call<bool>("get_CanRoll") && !Busy(A) && !Busy(B));
        Assert.True(B.Call<bool>(nameof(DeviceDriver.PressRoll)));
        Note("drop B");
        Assert.True(Server.Relay.DropSocket(IdB));
        Settled("B dropped on turn with posts in flight");

        PlayToTheEnd();
    }

    [Fact]
    public void A_device_that_leaves_for_the_menu_while_its_player_owes_an_answer_is_asked_again_when_it_comes_back()
    {
        StartGame();
        Settled("start");

        // B lands on a question that A's player answers; A goes to the menu instead, and comes back.
        A.Call(nameof(DeviceDriver.HoldAnswers), true);
        PlayUntil("A asked by B's landing", () => A.Call<bool>("get_Answering") && !A.Call<bool>("get_CanRoll") && !Busy(A));
        Assert.True(A.Call<bool>(nameof(DeviceDriver.PressMenu)));
        That(Run(() => A.Call<string>("get_Scene") == "MainMenu" && !Server.Relay.HasJoined(IdA, GameId), 30), "A back in the menu");
        A.Call(nameof(DeviceDriver.JoinGame), GameId);
        That(Run(() => Playing(A), 60), "A in again");
        That(Run(() => A.Call<bool>("get_Answering"), 30), "A asked again");
        Settled("A in again from a fresh welcome", fresh: A);
        A.Call(nameof(DeviceDriver.HoldAnswers), false);

        PlayToTheEnd();
    }
}
