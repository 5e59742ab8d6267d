/*
 * Checks what each kind of game record changes by comparing snapshots of the controller, the
 * profile, the published steps and the log. The table test builds a record by name, runs it
 * through Apply or Play, and compares only the values that differ between two Probe calls. The
 * remaining tests look at what a snapshot cannot show: the log lines, the frame on which a step
 * ends, and the single record that DelayAction holds until playActions is off.
 */
using System.Text.RegularExpressions;
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// Each record applied while catching up (one and two steps before the history's end) and played
/// live, on the device on turn and on the other one. The device plays pawn 0; the pawn on turn
/// stands on tile 7 with throws 3, 5 chosen in advance. A cell lists what changed.
/// </summary>
public class ActionStepTests : ControllerTest
{
    private readonly GameController gc;

    public ActionStepTests()
    {
        // The mode and the welcome must be in place before Scene, which steps the host and so
        // starts the controller. Site 0 makes this player the game's owner.
        Online(0);
        gc = Scene();
        gc.mutliplayerSite = 0;
        // The answers and verdicts show on a HUD of this test's own.
        Hud();
    }

    /// <summary>
    /// The values differ from the starting state so that an effect shows, such as tile 12 against
    /// tile 7. An unknown name throws, because a mistyped row expecting no change could otherwise
    /// pass.
    /// </summary>
    private static BaseAction Record(string name) => name switch
    {
        "turn" => new NextTurnAction { turn = 1 },
        "move" => new SetPlayerToLocationAction { loc = 12, turn = -1, noValidate = true },
        "throw" => new ThrowDiceAction { turn = 0, value = 4, path = -1 },
        "winner" => new SetWinnerAction { winner = 1, winnerRolls = [1, 2], losserRolls = [6] },
        "answer" => new UserAnswerAction { question = "Q", answer = "Yes", correct = true },
        "reply" => new UserAnswerReplyAction { question = "Q", answer = "A kite", accept = true },
        "go to" => new GiftLocationAction { loc = 12 },
        "selected" => new GiftSelectedAction { gems = 5 },
        "offer" => new SelectGiftAction { gems = 9, gift0 = "Nope" },
        "gift" => new SendGiftAction { gift = "Gift 1" },
        "gems" => new SendGemsAction { gems = 5 },
        _ => throw new ArgumentException(name),
    };

    // Everything a record may change, as "key=value" pairs.
    private Dictionary<string, string> Probe() => new()
    {
        ["turn"] = gc.turn.ToString(),
        ["at"] = gc.players[0].playerLocation + "," + gc.players[1].playerLocation,
        ["rolls"] = string.Join(",", gc.players[0].rolls) + "|" + string.Join(",", gc.players[1].rolls),
        ["winner"] = gc.winnerSide.ToString(),
        ["gems"] = Profile.Gems.ToString(),
        ["gifts"] = gc.gifts.Count.ToString(),
        ["wait"] = gc.waitForUserReply.ToString(),
        ["msg"] = Shown(gc.messageText) + "|" + Shown(gc.otherMessageText),
        ["pub"] = string.Join(",", Published.Select(p => p.GetType().Name)),
        ["warn"] = string.Join(",", Log.Recent().Where(e => e.Level >= LogLevel.Warning).Select(e => Regex.Match(e.Message, "^\\w+").Value)),
    };

    /// <summary>
    /// An empty cell means nothing changed, which for "turn" off turn is because the turn is
    /// already 1. "rolls" lists pawn 0, a bar, then pawn 1: the winner record gives the winning
    /// side 1 its 1,2 and pawn 0 the 6. A throw of 4 takes the prepared 3 off the front, leaving 5,
    /// and logs a warning.
    /// </summary>
    [Theory]
    [InlineData("turn", true, "A2", "turn=1")]
    [InlineData("turn", true, "P", "turn=1")]
    [InlineData("turn", false, "P", "")]
    [InlineData("move", true, "A1", "at=12,0")]
    [InlineData("move", false, "A2", "at=0,12")]
    [InlineData("move", true, "P", "at=12,0")]
    [InlineData("move", false, "P", "at=0,12")]
    [InlineData("throw", true, "A1", "rolls=5| warn=Player")]
    [InlineData("winner", true, "A2", "rolls=6|1,2 winner=1")]
    [InlineData("winner", false, "P", "rolls=6|1,2 winner=1")]
    [InlineData("answer", true, "A1", "")]
    [InlineData("answer", true, "P", "turn=1 wait=False msg=Q| pub=NextTurnAction")]
    [InlineData("answer", false, "P", "")]
    [InlineData("reply", false, "A1", "wait=False msg=|Q")]
    [InlineData("reply", false, "A2", "")]
    [InlineData("reply", true, "A1", "")]
    [InlineData("reply", false, "P", "wait=False msg=|Q")]
    [InlineData("reply", true, "P", "")]
    [InlineData("go to", true, "A1", "at=12,0")]
    [InlineData("go to", false, "A2", "at=0,12")]
    [InlineData("selected", false, "A1", "")]
    [InlineData("selected", false, "P", "warn=GiveReward")]
    [InlineData("selected", true, "P", "")]
    [InlineData("offer", true, "A1", "")]
    [InlineData("offer", true, "P", "warn=ChooseReward")]
    [InlineData("offer", false, "P", "")]
    [InlineData("gift", true, "A1", "gifts=5 wait=False")]
    [InlineData("gift", true, "A2", "")]
    [InlineData("gift", false, "A1", "")]
    [InlineData("gift", true, "P", "gifts=5 wait=False")]
    [InlineData("gift", false, "P", "")]
    [InlineData("gems", true, "A1", "gems=15 wait=False")]
    [InlineData("gems", true, "A2", "")]
    [InlineData("gems", false, "A1", "")]
    [InlineData("gems", true, "P", "gems=15 wait=False")]
    [InlineData("gems", false, "P", "")]
    public void A_record_acts_only_on_the_device_it_is_meant_for_and_only_as_late_in_a_history_as_it_matters(string name, bool onTurn, string step, string changed)
    {
        int side = onTurn ? 0 : 1;
        Playing(gc, side, 7);
        // Set after Playing, which clears both pawns' rolls. The wait flag and winner side below
        // get values that a record acting on them will visibly change.
        gc.players[side].rolls = [3, 5];
        gc.waitForUserReply = true;
        gc.winnerSide = -1;
        Published.Clear();
        Log.ClearRecent();
        // Gems credit only as the server's record of the gift says.
        if (name == "gems") ServerMovedGems();
        // Taken after all the setup, so that only the record's own effects count as changes.
        var before = Probe();
        var record = Record(name);

        if (step == "P")
        {
            gc.playActions = true;
            Run(gc, record.Play(gc));
            gc.playActions = false;
        }
        else
        {
            gc.applyActions = true;
            // A step other than "P" or "A1" is applied at distance 2.
            record.Apply(gc, step == "A1" ? 1 : 2);
            gc.applyActions = false;
        }

        var after = Probe();
        // Changed keys are joined in the order Probe adds them, so a cell must keep that order: 10
        // gems becoming 15 and a cleared wait flag read "gems=15 wait=False".
        Assert.Equal(changed, string.Join(" ", after.Where(kv => before[kv.Key] != kv.Value).Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void Applying_and_playing_log_the_record_with_the_distance_and_whose_turn_it_is()
    {
        Playing(gc, 1, 7);
        Log.ClearRecent();
        var gems = new SendGemsAction { gems = 5 };
        // Pawn 1 is on turn, so IsMyTurn is False on this device. The whole log is compared, so
        // one more line from either call would fail the test.
        gems.Apply(gc, 2);
        Run(gc, gems.Play(gc));
        Assert.Equal(
            [
                "actions:SendGemsAction:Apply decI=2 gc.IsMyTurn=False json:{\"gems\":5,\"isReward\":false}",
                "actions:SendGemsAction:Play gc.IsMyTurn=False json:{\"gems\":5,\"isReward\":false}",
            ],
            Log.Recent().Select(e => e.Message));
    }

    [Fact]
    public void An_instant_record_ends_its_live_step_one_frame_later()
    {
        Playing(gc, 0, 7);
        var task = gc.StartTask(new NextTurnAction { turn = 1 }.Play(gc));
        // StartTask runs the routine up to its first yield, so the turn has changed before a frame
        // passes; the task itself ends on the next step.
        Assert.Equal(1, gc.turn);
        Assert.True(task.IsRunning);
        Host.Step();
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_received_go_to_gift_walks_the_pawn_on_turn_after_the_batch_and_publishes_the_move()
    {
        Playing(gc, 0, 7);
        Published.Clear();
        // While playActions is on, the walk is only held back: five frames later the pawn is still
        // on 7 and the coroutine handle is set. Switching the flag off lets it run.
        gc.playActions = true;
        Run(gc, new GiftLocationAction { loc = 12 }.Play(gc));
        Host.Step(5);
        Assert.Equal(7, gc.players[0].playerLocation);
        Assert.NotNull(gc.delayActionCoroutine);

        gc.playActions = false;
        Assert.True(Host.RunUntil(() => gc.delayActionCoroutine == null, 2000));
        Assert.Equal(12, gc.players[0].playerLocation);
        var move = Assert.IsType<SetPlayerToLocationAction>(Published.First());
        Assert.Equal((12, -1, false), (move.loc, move.turn, move.noValidate));
    }

    [Fact]
    public void Only_one_record_is_held_back_at_a_time()
    {
        Playing(gc, 0, 7);
        gc.playActions = true;
        gc.DelayAction(new SetPlayerToLocationAction { loc = 9, noValidate = true });
        // The first record wins: the second is refused with an error and not queued, so the pawn
        // ends on 9, not 20.
        gc.DelayAction(new SetPlayerToLocationAction { loc = 20, noValidate = true });
        Assert.Equal(["Only one action could be delayed by design!"], Errors());
        gc.playActions = false;
        Assert.True(Host.RunUntil(() => gc.delayActionCoroutine == null, 2000));
        Assert.Equal(9, gc.players[0].playerLocation);
    }
}
