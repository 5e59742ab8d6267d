/*
 * Calls GameController directly to check who may throw, what a throw does to the roll lists and
 * buttons, when the turn passes and where texts appear. Online, where used, comes before Scene,
 * and Playing then sets the side on turn and its pawn's tile. The tests steer the controller
 * through its own state, chiefly turn, mutliplayerSite, playActions, applyActions and startGame,
 * and read the result from the buttons, labels, pawns and published actions.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>Roll buttons, throws, the passing of the turn and the message area.</summary>
public class TurnTests : ControllerTest
{
    /// <summary>
    /// Alone, the button of the side on turn is live. Online it must also be this device's side:
    /// turn 1 on site 0 leaves both buttons locked, and the page is then -1.
    /// </summary>
    [Theory]
    // mode, turn, site → buttons 0 and 1 interactable, panel shown
    [InlineData(false, 0, 0, true, false, 0)]
    [InlineData(false, 1, 0, false, true, 1)]
    [InlineData(true, 0, 0, true, false, 0)]
    [InlineData(true, 1, 0, false, false, -1)]
    [InlineData(true, 0, 1, false, false, -1)]
    [InlineData(true, 1, 1, false, true, 1)]
    public void Only_the_button_of_the_player_who_may_throw_is_live_and_its_panel_shown(bool online, int turn, int site, bool b0, bool b1, int page)
    {
        if (online) Online(site);
        var gc = Scene();
        gc.mutliplayerSite = site;
        gc.SetTurn(turn);
        Assert.Equal(new[] { b0, b1 }, Interactable(gc));
        // The active index is worked out from the buttons while the group holds the panel on show,
        // so the two have to agree.
        Assert.Equal(page, gc.GetActiveBtnIndex());
        Assert.Equal(page, gc.rollButtonsGroup!.Index);
    }

    [Fact]
    public void The_highest_interactable_button_is_the_active_one()
    {
        var gc = Scene();
        gc.rollButtons[0]!.Interactable = true;
        gc.rollButtons[1]!.Interactable = true;
        Assert.Equal(1, gc.GetActiveBtnIndex());
        // An empty slot is skipped like a locked button, so the search falls back to button 0.
        gc.rollButtons[1] = null;
        Assert.Equal(0, gc.GetActiveBtnIndex());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throw_takes_the_next_value_publishes_it_and_locks_both_buttons(bool online)
    {
        if (online) Online(0);
        var gc = Scene();
        gc.diceEffectTemplate = new GameObject("Sparkle");
        Playing(gc, 0, 3);
        // A throw takes its value from the front of this list: 5 is thrown and 2 is left for the
        // next one.
        gc.players[0].rolls.AddRange([5, 2]);
        gc.ShowMessage("Hello");
        var parent = gc.rollButtons[0]!.Transform.Parent!;
        // Counted before the throw, as the effect is added under the same parent as the button.
        int children = parent.ChildCount;

        gc.RollDice();

        Assert.Equal([2], gc.players[0].rolls);
        Assert.Equal(new[] { false, false }, Interactable(gc));
        Assert.Equal("", Shown(gc.messageText));
        // The effect stands over the panel, drawn last, for a second.
        Assert.Equal(children + 1, parent.ChildCount);
        Assert.StartsWith("Sparkle", parent.GetChild(parent.ChildCount - 1).Name);
        Host.Step(70);
        Assert.Equal(children, parent.ChildCount);
        if (!online)
        {
            Assert.Empty(Published);
            return;
        }
        var thrown = Assert.IsType<ThrowDiceAction>(Assert.Single(Published));
        // The published value is the 5 taken from the list, so the other device can remove the
        // same entry from its own copy.
        Assert.Equal((0, 5), (thrown.turn, thrown.value));
    }

    [Fact]
    public void A_press_without_an_interactable_button_changes_nothing()
    {
        var gc = Scene();
        gc.diceEffectTemplate = new GameObject("Sparkle");
        Playing(gc, 0, 3);
        gc.players[0].rolls.AddRange([5, 2]);
        foreach (var b in gc.rollButtons) b!.Interactable = false;
        int children = gc.rollButtons[0]!.Transform.Parent!.ChildCount;

        gc.RollDice();
        // A value passed in doesn't get round the lock: this call is refused just like the one
        // without a value.
        gc.RollDice(4);

        // A refused press must not use up a value, or the next real throw would give 2 instead of
        // 5.
        Assert.Equal([5, 2], gc.players[0].rolls);
        Assert.Empty(Published);
        Assert.Empty(Errors());
        Assert.Equal(children, gc.rollButtons[0]!.Transform.Parent!.ChildCount);
    }

    [Fact]
    public void A_received_throw_keeps_the_list_in_step_and_locks_the_buttons_without_moving_the_die()
    {
        Online(1);
        var gc = Scene();
        gc.mutliplayerSite = 1;
        Playing(gc, 1, 0);
        gc.players[1].rolls.AddRange([3, 6]);
        // The badge is filled first so that the check below can see the received throw empty it.
        gc.SetDiceText("4");
        gc.ApplyRollDice(1, 3, 7);
        // The received 3 is the first entry of side 1, so it is taken off and 6 comes next.
        Assert.Equal([6], gc.players[1].rolls);
        Assert.Equal(new[] { false, false }, Interactable(gc));
        Assert.Equal("", Shown(gc.diceText));
        // A received throw is not published again, otherwise it would travel back to the device
        // that sent it.
        Assert.Empty(Published);
    }

    [Fact]
    public void The_turn_alternates_and_online_each_change_is_published()
    {
        Online(0);
        var gc = Scene();
        Playing(gc, 0, 0);
        gc.NextTurn();
        Assert.Equal(1, gc.turn);
        gc.NextTurn();
        Assert.Equal(0, gc.turn);
        Assert.Equal([1, 0], PublishedOf<NextTurnAction>().Select(a => a.turn));
    }

    public static TheoryData<string> Guards => new() { "history", "replay", "over" };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Nothing_passes_the_turn_while_steps_are_replayed_or_once_the_game_is_over(string guard)
    {
        Online(0);
        var gc = Scene();
        Playing(gc, 0, 0);
        // One flag is set per case, after Playing, so each is shown to hold the turn on its own.
        if (guard == "history") gc.applyActions = true;
        if (guard == "replay") gc.playActions = true;
        if (guard == "over") gc.startGame = false;

        gc.NextTurn();
        Assert.Equal(0, gc.turn);
        Assert.Empty(Published);

        // A received answer ends the turn even while steps are replayed, but never after the finish.
        gc.NextTurnOnAnswer();
        Assert.Equal(guard == "over" ? 0 : 1, gc.turn);
        // The answer's change of turn is published too, even with applyActions or playActions set.
        Assert.Equal(guard == "over" ? 0 : 1, Published.Count);
    }

    [Fact]
    public void A_second_game_on_the_same_controller_starts_with_the_last_winner()
    {
        var gc = Scene();
        gc.StartGame();
        Assert.Equal(0, gc.turn);
        // Set by hand in place of a finished game; StartGame reads it to choose the side that
        // begins.
        gc.lastWinner = 1;
        gc.StartGame();
        Assert.Equal(1, gc.turn);
        Assert.Equal(new[] { false, true }, Interactable(gc));
        Assert.All(gc.players, p => Assert.Equal(0, p.playerLocation));
    }

    [Fact]
    public void Online_the_owner_and_the_invitee_take_their_sides_and_avatars_from_the_welcome()
    {
        Online(1);
        var gc = Scene();
        gc.StartGame();
        // StartGame takes the site from the connection here, whereas other tests in this class set
        // it by hand.
        Assert.Equal(1, gc.mutliplayerSite);
        Assert.False(gc.iamtheowner);
        Assert.Equal("Owl_01", gc.player1Avatar);
        Assert.Equal(("Owner", "Guest"), (gc.p1Name, gc.p2Name));
        Assert.False(gc.IsMyTurn);
        // The owner begins, so the invitee has no live button and no panel is shown.
        Assert.Equal(-1, gc.rollButtonsGroup!.Index);
    }

    /// <summary>
    /// The local label is used when turn equals site. Alone the site is 0, so side 1's text goes to
    /// the other label.
    /// </summary>
    [Theory]
    // mode, turn, site → shown in the local label (else the other)
    [InlineData(false, 0, 0, true)]
    [InlineData(false, 1, 0, false)]
    [InlineData(true, 1, 1, true)]
    [InlineData(true, 0, 1, false)]
    public void A_board_text_shows_in_the_label_of_the_player_on_turn(bool online, int turn, int site, bool mine)
    {
        if (online) Online(site);
        var gc = Scene();
        gc.mutliplayerSite = site;
        gc.turn = turn;
        gc.ShowMessage("Hello");
        Assert.Equal(mine ? "Hello" : "", Shown(gc.messageText));
        Assert.Equal(mine ? "" : "Hello", Shown(gc.otherMessageText));

        // A null text empties both labels, whoever is on turn.
        gc.ShowMessage(null);
        Assert.Equal("", Shown(gc.messageText));
        Assert.Equal("", Shown(gc.otherMessageText));
    }

    [Fact]
    public void The_go_to_text_carries_the_square_and_the_dice_badge_hides_when_empty()
    {
        var gc = Scene();
        Assert.Equal("Go to square 17", gc.ShowGoToMessage(17));
        Assert.Equal("Go to square 17", Shown(gc.messageText));
        gc.SetDiceText("5");
        Assert.Equal("5", Shown(gc.diceText));
        gc.SetDiceText(null);
        Assert.False(gc.diceText!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_received_side_that_is_no_pawn_is_logged_and_changes_nothing()
    {
        Online(1);
        var gc = Scene();
        Playing(gc, 0, 4);
        // The list holds the very values used below, so a removal made for a wrong side would
        // show.
        gc.players[0].rolls = [2, 3];
        gc.SetTurn(2);
        gc.SetWinnerAndRolls(-1, [1], [2]);
        gc.ApplyRollDice(5, 3, 0);
        // The routine has to end by itself on a wrong side and leave rollDiceInProgress false, or
        // later throws would find one still running.
        Run(gc, gc.PlayRollDice(2, 3, 0), 2);
        gc.RemoveDiceRoll(-1, 2);

        Assert.Equal(0, gc.turn);
        Assert.Equal([2, 3], gc.players[0].rolls);
        Assert.False(gc.rollDiceInProgress);
        // One error for each of the five calls above.
        Assert.Equal(5, Errors().Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_a_throw_shows_the_value_and_walks_the_pawn_unless_the_other_device_move_is_replayed(bool replaying)
    {
        var gc = Scene();
        gc.dice = DiceModel.Build().GetComponent<DiceScript>();
        Playing(gc, 0, 3);
        gc.playActions = replaying;
        // Makes the die report 4 without rolling, the same value PlayRollDice is given below.
        gc.dice!.SetValue(4);

        var throwShown = gc.StartTask(gc.PlayRollDice(0, 4, -1));
        // The flag links the two routines: PlayRollDice raises it at once and keeps running until
        // RollDiceEnds has lowered it.
        Assert.True(gc.rollDiceInProgress);
        Host.Step(5);
        Assert.True(throwShown.IsRunning);

        var end = gc.StartTask(gc.RollDiceEnds());
        // The badge shows the value while the pawn walks; the landing tile clears it.
        Assert.Equal("4", Shown(gc.diceText));
        Assert.True(Host.RunUntil(() => !end.IsRunning, 600));
        // 3 + 4 = 7 on the device that threw. A replaying device leaves the pawn on 3.
        Assert.Equal(replaying ? 3 : 7, gc.players[0].playerLocation);
        Assert.False(gc.rollDiceInProgress);
        // PlayRollDice needs a further step to notice that the flag has gone down.
        Host.Step(2);
        Assert.False(throwShown.IsRunning);
    }

    [Fact]
    public void After_the_game_the_end_of_a_throw_moves_no_pawn()
    {
        var gc = Scene();
        gc.dice = DiceModel.Build().GetComponent<DiceScript>();
        gc.players[0].playerLocation = 3;
        // Playing is left out, so no game is running; the flag is raised by hand as if a throw had
        // outlasted the game.
        gc.rollDiceInProgress = true;
        gc.dice!.SetValue(4);
        Run(gc, gc.RollDiceEnds());
        Assert.Equal(3, gc.players[0].playerLocation);
        // The flag is lowered even though no pawn walks, so the throw doesn't stay open.
        Assert.False(gc.rollDiceInProgress);
    }
}
