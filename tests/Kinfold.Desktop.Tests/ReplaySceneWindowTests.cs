using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>The online game caught up from a canned history, in its window, with no server.</summary>
public class ReplaySceneWindowTests
{
    [Theory]
    [InlineData(MultiplayerScenes.ReplayScene)]
    [InlineData(MultiplayerScenes.ReplayScene + "-ar")]
    public async Task The_caught_up_game_opens_with_this_player_on_turn_and_draws_the_board(string scene)
    {
        await using var app = await DesktopWindow.Open(scene, "http://127.0.0.1:9");
        await app.WaitForOutput(MultiplayerScenes.ReadyLine + ": tiles 9,6", TimeSpan.FromSeconds(60));
        // Only the side on turn may throw: this player's roll button is there to press.
        await app.WaitFor(HudBuilder.RollButtonName, TimeSpan.FromSeconds(20));
        var shot = app.Grab("caught-up");
        var colours = new HashSet<Color32>();
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
                colours.Add(shot.At(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in {shot.File}");
    }
}
