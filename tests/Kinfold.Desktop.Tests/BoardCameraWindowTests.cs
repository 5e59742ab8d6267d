using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>The board camera played with the mouse: taps, a drag, a double tap and a press on the interface.</summary>
[Collection(TimedGestures.Name)]
public class BoardCameraWindowTests
{
    // The plain board's warm top, told apart from the meadow, the sea and the pale shore.
    private static bool IsBoard(Color32 c) => c.R > 200 && c.G is > 165 and < 235 && c.B < 185 && c.R - c.B > 60 && c.R > c.G;

    /// <summary>The middle of the board's pixels inside the window's central area, and how many there are.</summary>
    private static (double x, int count) Board(Shot shot) => GamePictures.Middle(shot, IsBoard, 4, 5);

    [Fact]
    public async Task Taps_drag_and_double_tap_move_the_view_and_a_press_on_the_button_does_not()
    {
        await using var app = await DesktopWindow.Open(BoardCameraScene.Name);
        await app.WaitForOutput(BoardCameraScene.ReadyLine, TimeSpan.FromSeconds(40));
        var button = await app.WaitFor("MenuButton");
        var start = app.Grab("navigation");
        var (startX, startCount) = Board(start);
        Assert.True(startCount > 200, $"the board is not in the navigation view ({startCount} pixels)");
        Assert.InRange(startX, start.Width * 0.4, start.Width * 0.6);

        // A press on open ground in navigation keeps the navigation view.
        int groundX = start.Width / 2, groundY = start.Height * 3 / 4;
        await app.ClickAt(groundX, groundY);
        await Task.Delay(600);
        var pressed = app.Grab("pressed");
        var (pressedX, _) = Board(pressed);
        Assert.InRange(pressedX, startX - 8, startX + 8);

        // 200 px to the left: the board goes with the pointer.
        await app.DragAt(groundX + 100, groundY, -200, 0);
        await Task.Delay(300);
        var dragged = app.Grab("dragged");
        var (draggedX, _) = Board(dragged);
        Assert.InRange(draggedX - pressedX, -280, -120);

        // Two presses two frames apart: back to the dice view, where the board fills most of the window.
        // A machine too busy to draw two frames within 0.2 s sees two single taps, which leave the
        // navigation view as it is; then the pair is tried again, a while later.
        Shot? dice = null;
        bool InDiceView() => Board(dice = app.Grab("dice")).count > startCount * 4;
        for (int attempt = 0; attempt < 4 && !InDiceView(); attempt++)
        {
            await Task.Delay(500);
            await app.DoubleClickAt(groundX, groundY);
            // The move takes a second of game time; a slow machine draws it over longer.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < until && !InDiceView()) await Task.Delay(300);
        }
        Assert.True(Board(dice!).count > startCount * 4, $"no dice view after the double presses ({dice!.File})");
        await Task.Delay(1500);
        dice = app.Grab("dice-held");

        // A press on the button over the board leaves the view as it is.
        await app.Click(button);
        await Task.Delay(1500);
        var after = app.Grab("button");
        var scene = new Kinfold.Engine.UI.ControlRect("scene", 0, 0, button.X - 10, after.Height, 0, 0);
        Assert.True(after.ChangedPixels(dice, scene) < after.Width * after.Height / 100,
            $"{after.ChangedPixels(dice, scene)} pixels changed ({dice.File} against {after.File})");
        await app.WaitForOutput("Menu button pressed");
        Assert.Equal(0, await app.Close());
    }
}
