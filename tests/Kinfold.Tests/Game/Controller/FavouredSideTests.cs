using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// The favoured side of an online game: the child's when one player is the other's parent, else
/// drawn, and the same on both devices whatever the pawns' roles on this device say.
/// </summary>
public class FavouredSideTests : ControllerTest
{
    private static ChatGameWelcomeMsg Welcome => MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame!;

    // Draws the favoured side as a new game does, once per seed.
    private static int[] Draws(GameController gc, int count)
    {
        var sides = new int[count];
        for (int seed = 0; seed < count; seed++)
        {
            GameRandom.InitState(seed);
            gc.StartGame();
            sides[seed] = gc.winnerSide;
        }
        return sides;
    }

    [Theory]
    [InlineData("Mother", "Son", 1)]
    [InlineData("Granddaughter", "Grandfather", 0)]
    [InlineData("Father", "Daughter", 1)]
    [InlineData("", "", -1)]
    [InlineData("Mother", "Father", -1)]
    [InlineData("Son", "Daughter", -1)]
    public void Both_devices_favour_the_child_or_draw_between_players_without_that_relation(string owner, string invitee, int child)
    {
        foreach (int site in new[] { 0, 1 })
        {
            Online(site);
            Welcome.srcInfo!.relationship = owner;
            Welcome.dstInfo!.relationship = invitee;
            var gc = Scene("Site " + site);
            // As the HUD's relation toggle leaves them on a device whose player is no parent.
            gc.players[0].relationship = UIController.ChildRole;
            gc.players[1].relationship = UIController.ParentRole;
            var sides = Draws(gc, 40);
            if (child >= 0) Assert.All(sides, s => Assert.Equal(child, s));
            else Assert.InRange(sides.Count(s => s == 0), 10, 30);
            GameObject.Destroy(gc.GameObject);
            Host.Step();
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_invitee_takes_the_owner_favoured_side_only_for_the_child(int winner, bool taken)
    {
        Online(1);
        Welcome.srcInfo!.relationship = "Mother";
        Welcome.dstInfo!.relationship = "Son";
        var gc = Scene();
        Playing(gc, 0, 0);
        gc.winnerSide = 1;
        gc.players[0].rolls = [3, 3, 3];
        MultiPlayerGameController.Instance!.OnGameTextMsg(new ChatGameTextMsg
        {
            gameId = "g-1", src = "other",
            msg = new SetWinnerAction { winner = winner, winnerRolls = [6, 6], losserRolls = [1, 1, 1] }.Serialize(),
        });
        Assert.True(Host.RunUntil(() => MultiPlayerGameController.Instance.playActionCoroutine == null, 10));
        var refused = Log.Recent().Any(e => e.Message.StartsWith("Game record SetWinnerAction of the other device refused: the parent's side"));
        Assert.Equal(!taken, refused);
        Assert.Equal(taken ? "1 1-1-1 6-6" : "1 3-3-3 ", $"{gc.winnerSide} {string.Join("-", gc.players[0].rolls)} {string.Join("-", gc.players[1].rolls)}");
    }
}
