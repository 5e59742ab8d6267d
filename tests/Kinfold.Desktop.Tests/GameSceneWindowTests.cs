using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// A whole game on this device played with the mouse in its window, seeded so that it repeats:
/// the menu, the start panel, the board camera, the throws, the gifts, the winner's popup.
/// </summary>
[Collection(TimedGestures.Name)]
public class GameSceneWindowTests
{
    /// <summary>
    /// How far the picture inside <paramref name="region"/> of <paramref name="before"/> moved
    /// sideways in <paramref name="after"/>: the shift with the fewest differing pixels.
    /// </summary>
    private static int Shift(Shot before, Shot after, ControlRect region, int from, int to)
    {
        int best = 0; long bestCost = long.MaxValue;
        for (int dx = from; dx <= to; dx += 2)
        {
            long cost = 0;
            for (int y = region.Y; y < region.Y + region.Height; y += 4)
                for (int x = region.X; x < region.X + region.Width; x += 4)
                {
                    int ax = x + dx;
                    if (ax < 0 || ax >= after.Width) { cost += 255; continue; }
                    Color32 a = before.At(x, y), b = after.At(ax, y);
                    cost += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                }
            if (cost < bestCost) (best, bestCost) = (dx, cost);
        }
        return best;
    }

    [Fact]
    public async Task The_solo_end_popup_is_in_the_control_map_from_the_first_pawns_side()
    {
        // The second player on the finish: this device's player lost.
        await using var app = await DesktopWindow.Open("game-over-en", null);
        await app.WaitFor(HudBuilder.PlayAgainButtonName, TimeSpan.FromSeconds(60));
        await app.WaitForState(GameStateLines.Over, "lose");
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task A_seeded_game_on_this_device_runs_from_the_menu_to_the_winners_popup_with_the_mouse()
    {
        await using var server = await KinfoldServer.StartAsync();
        // The seed goes to this app alone, not to every app the other tests start after it.
        await using var app = await DesktopWindow.Open("MainMenu", server.BaseUrl, null,
            new Dictionary<string, string> { [GameSceneStates.SeedVariable] = "11" });
        await app.Click(await app.WaitFor("PlayButton", TimeSpan.FromSeconds(30)));

        // The start panel: both players, the relation toggle and Start.
        var start = await app.WaitFor(HudBuilder.StartButtonName, TimeSpan.FromSeconds(40));
        await app.WaitFor(HudBuilder.RelationButtonName);
        await app.WaitFor("NextButton");
        await Task.Delay(1200);
        var panel = app.Grab("start-panel");
        var middle = new ControlRect("panel", 200, 120, 880, 480, 0, 0);
        Assert.True(GamePictures.Warm(panel, middle) > middle.Width * middle.Height / 8, $"no start panel in {panel.File}");

        await app.Click(start);
        await app.WaitGone(HudBuilder.StartButtonName);
        var roll = await app.WaitFor(HudBuilder.RollButtonName, TimeSpan.FromSeconds(20));
        await Task.Delay(1500);
        var diceView = app.Grab("dice-view");
        var (_, diceCount) = GamePictures.Board(diceView);
        Assert.True(diceCount > 400, $"the board is not in the dice view ({diceCount} pixels, {diceView.File})");

        // A press on open board: the navigation view, where the board lies smaller.
        int groundX = diceView.Width / 2, groundY = diceView.Height / 2;
        await app.WaitForState(CameraViewState.StateName, "dice");
        await app.ClickAt(groundX, groundY);
        await app.WaitForState(CameraViewState.StateName, "navigation");
        var navigation = app.Grab("navigation");
        var (navX, navCount) = GamePictures.Board(navigation);
        Assert.True(navCount < diceCount * 3 / 4, $"no navigation view: {navCount} against {diceCount} ({navigation.File})");

        // 200 px to the left: the board goes with the pointer.
        await app.DragAt(groundX + 100, groundY, -200, 0);
        await Task.Delay(400);
        var dragged = app.Grab("dragged");
        var boardBox = new ControlRect("board", (int)navX - 120, navigation.Height / 2 - 60, 240, 120, 0, 0);
        Assert.InRange(Shift(navigation, dragged, boardBox, -320, 60), -260, -140);

        // The build button opens the city's shop over the navigation view; its close button, a press
        // over the board, is no tap on the board: the view stays where it is.
        await app.Click(await app.WaitFor(HudBuilder.BuildButtonName));
        await app.WaitFor(CityBuilder.CloseButtonName);
        await Task.Delay(1500);
        var (shopX, shopCount) = GamePictures.Board(app.Grab("shop"));
        Assert.True(shopCount < diceCount * 3 / 4, $"the shop is not over the navigation view ({shopCount} against {diceCount})");
        await app.Click(CityBuilder.CloseButtonName);
        await app.WaitGone(CityBuilder.CloseButtonName);
        await Task.Delay(1200);
        var (closedX, closedCount) = GamePictures.Board(app.Grab("button"));
        Assert.True(closedCount < diceCount * 3 / 4 && Math.Abs(closedX - shopX) < 30, $"the view moved on the close button: {shopX} to {closedX}");

        // Two presses two frames apart: back to the dice view. Under a heavy load two frames can
        // take longer than the double press's 0.2 s, so the pair is pressed again until the app has
        // seen one; a single press never leaves the navigation view.
        for (int attempt = 0; attempt < 10 && app.State(CameraViewState.StateName) == "navigation"; attempt++)
        {
            await app.DoubleClickAt(groundX, groundY);
            var until = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < until && app.State(CameraViewState.StateName) == "navigation") await Task.Delay(50);
        }
        await app.WaitForState(CameraViewState.StateName, "dice");
        var back = app.Grab("dice-again");
        Assert.True(GamePictures.Board(back).count > navCount * 5 / 4, $"no dice view after the double presses ({back.File})");
        await Task.Delay(1500);
        app.Grab("dice-held");

        // The first throw: the die flies in the dice view, and the pawn walks.
        await app.Click(await app.WaitFor(HudBuilder.RollButtonName));
        await Task.Delay(900);
        var flying = app.Grab("throw");
        Assert.True(GamePictures.Board(flying).count > navCount * 5 / 4, $"the throw is not framed by the dice view ({flying.File})");
        await Task.Delay(3500);
        app.Grab("first-throw");

        // The rest of the game, pressing what a player would press.
        bool claimSeen = false;
        var end = DateTime.UtcNow.AddMinutes(6);
        while (DateTime.UtcNow < end && app.Find(HudBuilder.PlayAgainButtonName) == null)
        {
            if (app.Find(HudBuilder.ClaimButtonName) is { } claim)
            {
                if (!claimSeen)
                {
                    await Task.Delay(600);
                    var shot = app.Grab("claim");
                    var box = new ControlRect("claim", 400, 150, 480, 420, 0, 0);
                    Assert.True(GamePictures.Warm(shot, box) > box.Width * box.Height / 8, $"no claim panel in {shot.File}");
                    claimSeen = true;
                }
                await app.Click(claim);
            }
            else if (app.Find(HudBuilder.OpenButtonName) is { } open) await app.Click(open);
            else if (app.Find(HudBuilder.RollButtonName) is { } button) await app.Click(button);
            await Task.Delay(400);
        }
        var again = await app.WaitFor(HudBuilder.PlayAgainButtonName, TimeSpan.FromSeconds(20));
        await app.WaitFor(HudBuilder.MainMenuButtonName);
        Assert.True(claimSeen, "no gift or reward on the way");
        await Task.Delay(800);
        var popup = app.Grab("game-over");
        var popupBox = new ControlRect("popup", 360, 130, 560, 300, 0, 0);
        Assert.True(GamePictures.Warm(popup, popupBox) > popupBox.Width * popupBox.Height / 8, $"no game-over popup in {popup.File}");
        Assert.Null(app.Find(HudBuilder.RollButtonName));
        Assert.True(again.X > 640, "Play again on the right in English");

        await app.Click(HudBuilder.MainMenuButtonName);
        await app.WaitFor("PlayButton", TimeSpan.FromSeconds(30));
        Assert.Equal(0, await app.Close());
    }
}
