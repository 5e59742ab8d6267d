using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>The online game caught up from a canned history, in its window, with no server.</summary>
public class ReplaySceneWindowTests
{
    [Theory]
    [InlineData(MultiplayerScenes.ReplayScene, "9,6", true)]
    [InlineData(MultiplayerScenes.ReplayScene + "-ar", "9,6", true)]
    [InlineData(MultiplayerScenes.WaitScene, "9,5", false)]
    public async Task The_caught_up_game_opens_with_both_pawns_mid_board_and_a_roll_button_only_on_turn(string scene, string tiles, bool myTurn)
    {
        await using var app = await DesktopWindow.Open(scene, "http://127.0.0.1:9");
        await app.WaitForOutput(MultiplayerScenes.ReadyLine + ": tiles " + tiles, TimeSpan.FromSeconds(60));
        // Only the side on turn may throw.
        if (myTurn) await app.WaitFor(HudBuilder.RollButtonName, TimeSpan.FromSeconds(20));
        else
        {
            // The game's own menu button in the map: the map is of the caught-up game.
            await app.WaitFor("MenuButton", TimeSpan.FromSeconds(20));
            Assert.Null(app.Find(HudBuilder.RollButtonName));
        }
        var shot = app.Grab("caught-up");
        var colours = new HashSet<Color32>();
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
                colours.Add(shot.At(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in {shot.File}");
    }
}
