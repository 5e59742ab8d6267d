using Kinfold.Server;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// A whole seeded game between two devices over the wire, pressed through the game's own buttons,
/// interrupted the ways a family's devices interrupt it: after each, both boards agree and no
/// record was played, credited or stored twice.
/// </summary>
public class TwoDeviceGameTests : TwoDeviceTest
{
    /// <summary>Presses on until <paramref name="until"/> holds; the game must not end first.</summary>
    private void PlayUntil(string what, Func<bool> until)
    {
        bool Over() => A.Call<bool>("get_Over") || B.Call<bool>("get_Over");
        That(Run(() => until() || Over(), 60, press: true), what + ": not reached");
        That(!(Over() && !until()), what + ": the game ended first");
    }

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

    /// <summary>Plays on to the end: one winner and one loser, one game end and one finish from each device.</summary>
    private void PlayToTheEnd()
    {
        That(Run(() => A.Call<bool>("get_Over") && B.Call<bool>("get_Over"), 240, press: true), "the game ends");
        Settled("end");
        Assert.Equal(1, new[] { A, B }.Count(d => d.Call<bool>("get_Won")));
        Assert.Equal(1, new[] { A, B }.Count(d => d.Call<bool>("get_Lost")));
        foreach (var d in new[] { A, B })
        {
            Assert.Equal(1, d.Call<int>("get_GameEnds"));
            Assert.True(Run(() => GameEndsKept(d) >= 1, 30), d.Id + ": the game end neither uploaded nor in the journal");
            Assert.Equal(1, GameEndsKept(d));
        }
        var game = Server.Relay.Game(GameId)!;
        Assert.True(game.Finished);
        Assert.Equal([IdA, IdB], game.Finishes.Order(StringComparer.Ordinal));
    }

    /// <summary>Distinct game-end records of the device: uploaded to the stand-in, or still in its journal files.</summary>
    private int GameEndsKept(Device d)
    {
        var uploaded = Server.RequestsFor("UploadGameData.jsp").Where(r => r.Field("guid") == d.Id)
            .SelectMany(r => r.Files.Where(f => f.Field == "actions"))
            .SelectMany(f => Records(f.Data)).OfType<GameEndAction>().Select(g => g.ClientDate);
        return uploaded.Distinct().Count() + d.Call<int>(nameof(DeviceDriver.GameEndsOnDisk));
    }

    private static List<Profile.Action> Records(byte[] bytes)
    {
        var list = new List<Profile.Action>();
        using var r = new BinaryReader(new MemoryStream(bytes));
        while (r.BaseStream.Position < r.BaseStream.Length && Profile.ReadRecord(r) is { } record) list.Add(record);
        return list;
    }
}
