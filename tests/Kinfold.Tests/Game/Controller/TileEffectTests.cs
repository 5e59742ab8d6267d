/*
 * Runs the landing routine ValidateTile for pawn 0 on tile 7 and checks the two text labels, the
 * side on turn and the published actions. Landing sets up each case: one device alone, the online
 * device on turn, or the online device that replays the move. The tables then give the expected
 * outcome per tile type and side. The remaining tests follow PlayEffect and the extra throw, where
 * the dice button must wait for the effect.
 */
using Kinfold.Engine;
using T = Kinfold.InGameMsgs.GameMsgType;

namespace Kinfold.Tests.Game.Controller;

/// <summary>What a landing does on one device, on the device on turn and on the device that replays it.</summary>
public class TileEffectTests : ControllerTest
{
    public enum Side { Solo, OnTurn, OffTurn }

    /// <summary>Pawn 0 on turn lands on tile 7; off turn, the landing is the replay of the other device's move.</summary>
    private GameController Landing(Side side, T? type, out TileInfo tile)
    {
        // Pawn 0 lands in each case, so site 0 is the device on turn and site 1 the one that
        // watches. Solo makes no connection at all, and the connection has to stand before Scene
        // builds the controller.
        if (side != Side.Solo) Online(side == Side.OnTurn ? 0 : 1);
        var gc = Scene();
        Playing(gc, 0, 7);
        // With playActions set, NextTurn does nothing, which is why the OffTurn rows expect the
        // turn to stay at 0.
        gc.playActions = side == Side.OffTurn;
        tile = Put(gc, 7, type);
        return gc;
    }

    /// <summary>
    /// Options and FreeText show how the side matters: alone, the turn goes to 1 at once, but
    /// online it stays at 0 with waitForUserReply set, because the other player has to answer
    /// first.
    /// </summary>
    public static TheoryData<T?, Side, string, int, bool> Effects => new()
    {
        // text, side → where its text shows ("mine", "other" or ""), the side on turn afterwards, waiting for an answer
        { null, Side.Solo, "", 1, false },
        { null, Side.OnTurn, "", 1, false },
        { null, Side.OffTurn, "", 0, false },
        { T.Slogan, Side.Solo, "mine", 1, false },
        { T.Slogan, Side.OnTurn, "mine", 1, false },
        { T.Slogan, Side.OffTurn, "other", 0, false },
        { T.Options, Side.Solo, "mine", 1, false },
        { T.Options, Side.OnTurn, "mine", 0, true },
        { T.Options, Side.OffTurn, "other", 0, true },
        { T.FreeText, Side.Solo, "mine", 1, false },
        { T.FreeText, Side.OnTurn, "mine", 0, true },
        { T.FreeText, Side.OffTurn, "other", 0, true },
        { T.PlayAgain, Side.Solo, "mine", 0, false },
        { T.PlayAgain, Side.OnTurn, "mine", 0, false },
        { T.PlayAgain, Side.OffTurn, "other", 0, false },
        // Gifts and rewards open their panels; the turn passes when they close.
        { T.Gift, Side.Solo, "", 0, false },
        { T.Gift, Side.OnTurn, "", 0, false },
        { T.Gift, Side.OffTurn, "", 0, false },
        { T.Reward, Side.Solo, "", 0, false },
        { T.Reward, Side.OnTurn, "", 0, false },
        { T.Reward, Side.OffTurn, "", 0, false },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_landing_shows_its_text_and_only_the_device_on_turn_passes_the_turn(T? type, Side side, string shown, int turnAfter, bool waiting)
    {
        var gc = Landing(side, type, out var tile);
        Run(gc, gc.ValidateTile(tile, gc.players[0]));

        string text = type is { } t ? TextOf(t) : "";
        if (shown == "") text = "";
        // Both labels are checked in each case, so a text that shows in the wrong one, or in both,
        // fails.
        Assert.Equal(shown == "mine" ? text : "", Shown(gc.messageText));
        Assert.Equal(shown == "other" ? text : "", Shown(gc.otherMessageText));
        Assert.Equal(turnAfter, gc.turn);
        Assert.Equal(waiting, gc.waitForUserReply);
        // The device on turn publishes the change of turn; the other device waits for it.
        var passes = PublishedOf<NextTurnAction>().Select(a => a.turn).ToArray();
        // A change of turn is expected only where the device on turn really passed it: Slogan
        // gives [1], while Options on the same device gives nothing because it still waits.
        Assert.Equal(side == Side.OnTurn && turnAfter == 1 ? [1] : Array.Empty<int>(), passes);
        // Equal counts mean that the landing published no other kind of action.
        Assert.Equal(passes.Length, Published.Count);
        Assert.True(gc.startGame);
    }

    [Theory]
    [InlineData(Side.Solo)]
    [InlineData(Side.OnTurn)]
    public void An_extra_throw_cheers_waits_for_the_effect_and_gives_the_same_player_the_die_again(Side side)
    {
        var gc = Landing(side, T.PlayAgain, out var tile);
        var effect = new GameObject("Burst");
        // A template: kept switched off, its copies play.
        effect.SetActive(false);
        var clip = new AnimationClip("burst") { Length = 0.5f };
        var animation = effect.AddComponent<Animation>();
        animation.AddClip(clip, "burst");
        animation.Clip = clip;
        tile.effect = effect;
        // Both buttons start locked, so a live button at the end can only come from the landing.
        foreach (var b in gc.rollButtons) b!.Interactable = false;

        var task = gc.StartTask(gc.ValidateTile(tile, gc.players[0]));
        Host.Step(30);
        // The effect still holds the routine here; unlocking the button before it ends would let
        // the player throw during the cheer.
        Assert.Equal(new[] { false, false }, Interactable(gc));
        Assert.True(Host.RunUntil(() => !task.IsRunning, 300));

        Assert.Equal(new[] { true, false }, Interactable(gc));
        Assert.Equal(0, gc.rollButtonsGroup!.Index);
        // The turn stays with the same player, so even the online device has no change to publish.
        Assert.Empty(Published);
    }

    [Fact]
    public void An_effect_without_animation_stays_and_no_effect_ends_at_once()
    {
        var gc = Scene();
        var plain = new GameObject("Plain");
        Run(gc, gc.PlayEffect(plain), 2);
        // Two matches are the template and the copy PlayEffect made of it, which has no animation
        // to end it. Matching by prefix allows for a suffix on the copy's name.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Transform>(true).Count(t => t.Name.StartsWith("Plain", StringComparison.Ordinal)));
        Run(gc, gc.PlayEffect(null), 1);
    }

    [Theory]
    // a jump from tile 7 → where pawn 0 ends, the side on turn afterwards, what is published in order
    [InlineData(T.GotoStart, Side.Solo, 0, 1, "")]
    [InlineData(T.GotoStart, Side.OnTurn, 0, 1, "SetPlayerToLocationAction:0 NextTurnAction:1")]
    [InlineData(T.GotoStart, Side.OffTurn, 7, 0, "")]
    [InlineData(T.Moveto, Side.Solo, 22, 1, "")]
    [InlineData(T.Moveto, Side.OnTurn, 22, 1, "SetPlayerToLocationAction:22 NextTurnAction:1")]
    [InlineData(T.Moveto, Side.OffTurn, 7, 0, "")]
    public void A_jump_moves_the_pawn_on_the_device_on_turn_and_the_landing_tile_passes_the_turn(T type, Side side, int end, int turnAfter, string published)
    {
        var gc = Landing(side, type, out var tile);
        Run(gc, gc.ValidateTile(tile, gc.players[0]));

        // Off turn the pawn stays on 7, since a replayed landing doesn't make the jump itself.
        Assert.Equal(end, gc.players[0].playerLocation);
        Assert.Equal(turnAfter, gc.turn);
        Assert.Equal(side == Side.OffTurn ? "" : TextOf(type), Shown(gc.messageText));
        // Each action becomes "Type:number", so one string compares kind, value and order: the new
        // location has to go out before the turn. An unexpected action appears by its bare type
        // name and breaks the match.
        var steps = Published.Select(a => a switch
        {
            SetPlayerToLocationAction m => "SetPlayerToLocationAction:" + m.loc,
            NextTurnAction n => "NextTurnAction:" + n.turn,
            _ => a.GetType().Name,
        });
        Assert.Equal(published, string.Join(" ", steps));
        // A pawn without an animator counts as standing, so this only tests pawns that have one.
        Assert.Equal(PlayerAnimator.PlayerState.stand, gc.players[0].playerAnimator?.state ?? PlayerAnimator.PlayerState.stand);
    }
}
