/*
 * Plays the end of the game through ValidateTile, as when a pawn lands, or through CheckGameOver
 * directly. Popups, posted finish messages, published steps and the profile show the outcome.
 * Online must come before Scene, and Hud before the check that opens a popup. Frames are stepped
 * on after a task ends, so that a second ending or a late change of turn would be noticed.
 */
using Kinfold.Engine;
using T = Kinfold.InGameMsgs.GameMsgType;

namespace Kinfold.Tests.Game.Controller;

/// <summary>The end of the game on the last tile, whatever its text, on one device and on both devices of an online game.</summary>
public class GameOverTests : ControllerTest
{
    /// <summary>
    /// Pawn 0 is on turn in each case; the side says whether this device plays alone, owns that
    /// pawn as site 0, or watches as site 1.
    /// </summary>
    public enum Side { Solo, OnTurn, OffTurn }

    private const string FinishPrefix = "ChatGameFinishMsg:";

    public static TheoryData<T, Side> LastTiles()
    {
        // Six text types by three sides make 18 cases; Moveto has its own test below, since it
        // moves the pawn on.
        var data = new TheoryData<T, Side>();
        foreach (var type in new[] { T.Options, T.FreeText, T.Slogan, T.PlayAgain, T.Reward, T.Gift })
            foreach (var side in Enum.GetValues<Side>())
                data.Add(type, side);
        return data;
    }

    [Theory]
    [MemberData(nameof(LastTiles))]
    public void The_game_ends_once_and_afterwards_nothing_passes_the_turn_or_throws(T type, Side side)
    {
        if (side != Side.Solo) Online(side == Side.OnTurn ? 0 : 1);
        var gc = Scene();
        var hud = Hud();
        Playing(gc, 0, LastTile);
        gc.players[1].playerLocation = 12;
        // The watching device is put in the state of playing received records, and its own popup
        // must then be the losing one.
        gc.playActions = side == Side.OffTurn;
        var tile = Put(gc, LastTile, type);

        Run(gc, gc.ValidateTile(tile, gc.players[0]));
        Host.Step(240);

        // The device on turn won; on one device the popup names pawn 0's player.
        Assert.Equal([side switch { Side.Solo => "GameOver", Side.OnTurn => "Win", _ => "Lose" }], Popups(hud));
        if (side == Side.Solo) Assert.Equal(Profile.ShownPlayerName, hud.winLabel!.Value);
        // Hidden by hand so that the empty list checked further down proves no popup opened a
        // second time.
        hud.SplitModeGameOverPopup!.SetActive(false);
        hud.WinnerPopupMP!.SetActive(false);
        hud.LoserPopupMP!.SetActive(false);

        Assert.False(gc.startGame);
        Assert.Equal(0, gc.lastWinner);
        Assert.Equal(-1, gc.rollButtonsGroup!.Index);
        Assert.Equal(0, gc.turn);
        Assert.Empty(PublishedOf<NextTurnAction>());

        // A gift claimed later, an answer arriving late, a press on a button: none of them restarts play.
        gc.playActions = false;
        gc.NextTurn();
        gc.NextTurnOnAnswer();
        gc.RollDice();
        Run(gc, gc.CheckGameOver());
        Host.Step(240);
        Assert.Empty(Popups(hud));
        Assert.Equal(0, gc.turn);
        Assert.Equal(-1, gc.rollButtonsGroup.Index);
        Assert.Equal(new[] { false, false }, Interactable(gc));
        Assert.DoesNotContain(Published, a => a is NextTurnAction or ThrowDiceAction);

        var finishes = Posted.Where(p => p.StartsWith(FinishPrefix, StringComparison.Ordinal)).ToList();
        if (side == Side.Solo)
        {
            Assert.Empty(finishes);
            return;
        }
        // Single fails on a repeated post as well as on none; the slice cuts off the type name and
        // colon, leaving the JSON.
        var finish = Json.Deserialize<ChatGameFinishMsg>(Assert.Single(finishes)[FinishPrefix.Length..])!;
        // The owner and the invitee, whichever device sends it.
        var owner = side == Side.OnTurn ? Profile.Id : "other";
        Assert.Equal((owner, "g-1", LastTile, 12), (finish.src, finish.gameId, finish.srcScore, finish.dstScore));
        Assert.Null(finish.srcInfo);
    }

    [Fact]
    public void On_one_device_the_popup_names_the_winner_after_three_seconds()
    {
        var gc = Scene();
        var hud = Hud();
        // The second player's panel, never opened: only its typed name counts.
        var panel = new GameObject("P2Info");
        panel.SetActive(false);
        hud.P2Info = panel.AddComponent<PlayerInfo>();
        hud.P2Info.playerName = "جدّو سامي";
        // Starts at the other side, so the 1 read at the end can only come from this game.
        gc.lastWinner = 0;
        Playing(gc, 1, LastTile);
        var task = gc.StartTask(gc.CheckGameOver());
        // Three seconds at 60 frames a second are 180 frames: nothing may show after 170, and the
        // task must end within 30 more.
        Host.Step(170);
        Assert.Empty(Popups(hud));
        Assert.True(Host.RunUntil(() => !task.IsRunning, 30));
        Assert.Equal(["GameOver"], Popups(hud));
        Assert.Equal(1, gc.lastWinner);
        // A name, written as typed, never looked up as a key.
        Assert.Equal("جدّو سامي", hud.winLabel!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_onto_the_last_tile_ends_the_game_once(bool online)
    {
        if (online) Online(0);
        // Square 30 of the text is tile 33 of the board, just as square 20 is tile 22, so this
        // jump lands on the last tile.
        Catalogue.items.Single(i => i.MsgType == T.Moveto).moveToLocation = 30;
        var gc = Scene();
        var hud = Hud();
        Playing(gc, 0, 20);
        var jump = Put(gc, 20, T.Moveto);
        Put(gc, LastTile, T.Slogan);

        Run(gc, gc.ValidateTile(jump, gc.players[0]));
        Host.Step(240);

        Assert.Equal(LastTile, gc.players[0].playerLocation);
        Assert.Equal([online ? "Win" : "GameOver"], Popups(hud));
        Assert.Equal(online ? 1 : 0, Posted.Count(p => p.StartsWith(FinishPrefix, StringComparison.Ordinal)));
        Assert.Equal(0, gc.turn);
        Assert.Empty(PublishedOf<NextTurnAction>());
    }

    [Fact]
    public void A_pawn_short_of_the_last_tile_ends_nothing()
    {
        var gc = Scene();
        Playing(gc, 1, LastTile - 1);
        // The pawn off turn stands on the last tile and the one on turn is a tile short: only the
        // pawn on turn can end the game.
        gc.players[0].playerLocation = LastTile;
        Run(gc, gc.CheckGameOver());
        Assert.True(gc.startGame);
        Assert.Equal(-1, gc.lastWinner);
    }

    [Fact]
    public void Online_the_result_is_recorded_in_the_profile_for_each_device_own_player()
    {
        Online(1);
        var gc = Scene();
        // Gems are compared with the amount before the game, because the profile already holds
        // some. This device is site 1 and pawn 0 wins, so the loser's share is measured.
        int gems = Profile.Gems;
        Playing(gc, 0, LastTile);
        Run(gc, gc.CheckGameOver());
        // The other pawn won: the game's gems, no star.
        Assert.Equal(gems + 5, Profile.Gems);
        Assert.Equal(0, Profile.Stars);
    }
}
