using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Scene;

/// <summary>
/// A whole solo game on the real scene with the shipped board texts, played only by pressing the
/// controls a player sees, from the start panel to the game-over popup.
/// </summary>
public class SoloGameTests : GameSceneTest
{
    public const int Seed = 11;

    protected override bool ShippedTexts => true;

    /// <summary>What one played game met: the tile types landed on, the presses made, the winner shown.</summary>
    public sealed record Played(HashSet<InGameMsgs.GameMsgType> Types, Dictionary<string, int> Presses, string Winner, int Frames);

    private Played Play(int seed)
    {
        GameRandom.InitState(seed);
        Build();
        Start();
        var types = new HashSet<InGameMsgs.GameMsgType>();
        var presses = new Dictionary<string, int>();
        var last = new[] { 0, 0 };
        int frames = 0;
        string[] order = { HudBuilder.ClaimButtonName, HudBuilder.OpenButtonName, HudBuilder.RollButtonName };
        while (!Active(Hud.SplitModeGameOverPopup) && frames < 60 * 60 * 20)
        {
            Host.Step(6);
            frames += 6;
            for (int p = 0; p < 2; p++)
            {
                var pawn = Controller.players[p];
                if (pawn.isMoving || pawn.playerLocation == last[p]) continue;
                last[p] = pawn.playerLocation;
                var info = Controller.tileManager!.tiles[pawn.playerLocation].info;
                if (info.HaveIndex) types.Add(info.GameMsgType);
            }
            foreach (var name in order)
                if (Press(name))
                {
                    presses[name] = presses.GetValueOrDefault(name) + 1;
                    break;
                }
        }
        return new Played(types, presses, Hud.winLabel!.Value, frames);
    }

    [Fact]
    public void A_seeded_game_played_by_presses_meets_every_tile_type_and_ends_on_the_winners_popup()
    {
        var game = Play(Seed);
        Assert.True(Active(Hud.SplitModeGameOverPopup), "no game-over popup after " + game.Frames + " frames");
        Assert.Equal(Enum.GetValues<InGameMsgs.GameMsgType>().Order(), game.Types.Order());
        int winner = Controller.lastWinner;
        Assert.Equal(33, Controller.players[winner].playerLocation);
        Assert.Equal(winner == 0 ? Controller.p1Name : Controller.p2Name, game.Winner);
        Assert.True(game.Presses[HudBuilder.OpenButtonName] > 0 && game.Presses[HudBuilder.ClaimButtonName] > 0);

        // Afterwards nothing can be thrown and no roll panel comes back.
        Seconds(8);
        Assert.Null(Control(HudBuilder.RollButtonName));
        Assert.Equal(-1, Controller.rollButtonsGroup!.Index);
        Assert.NotNull(Control(HudBuilder.PlayAgainButtonName));
    }
}
