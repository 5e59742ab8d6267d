using Kinfold.Engine.UI;
using Kinfold.StandIn;

namespace Kinfold.Desktop.Tests;

/// <summary>A new player's first run in its window: the language screen, the menu, the avatar panel, a game on this device and back.</summary>
public class MainRoadWindowTests
{
    [Fact]
    public async Task A_first_run_walks_from_the_language_screen_to_a_game_and_back_to_the_menu()
    {
        await using var server = await StandInServer.StartAsync();
        await using var app = await DesktopWindow.Open("SelectLanguage", server.BaseUrl);
        var english = await app.WaitFor("Language_EN");
        var arabic = await app.WaitFor("Language_AR");
        var before = app.Grab("language");

        await app.Click(arabic);
        var heading = new ControlRect("heading", 0, 150, 1280, 120, 0, 0);
        await app.WaitForChange(before, heading, "arabic");
        await app.Click("Continue");

        // The menu in Arabic: the player's button stands on the right.
        var play = await app.WaitFor("PlayButton");
        await Task.Delay(500);
        app.Grab("menu-first");
        await app.Until(() => app.Find("PlayerButton") is { X: > 640 }, "the player's button reading from the right in Arabic");
        var player = await app.WaitFor("PlayerButton");
        var menu = app.Grab("menu-ar");

        // Daily reward opens its page over the menu; Escape closes it.
        await app.Click("DailyRewardButton");
        await app.WaitFor("ClaimButton");
        app.Grab("daily");
        await app.Press("Escape");
        await app.WaitGone("ClaimButton");

        await app.Click(player);
        await app.WaitForOutput(PlayerInfo.ShownPrefix);
        // The panel slides in once its avatar shows.
        await Task.Delay(1200);
        var next = await app.WaitFor("NextButton");
        // The carousel does not mirror, so its row keeps one direction in Arabic too.
        Assert.True(next.X > 640, "next on the right of the carousel");
        var stage = new ControlRect("stage", 480, 150, 320, 320, 0, 0);
        var panel = app.Grab("panel");
        await app.Click(next);
        await app.WaitForChange(panel, stage, "next");
        await app.Press("Escape");
        await app.WaitGone("NextButton");

        await app.Click(play);
        await app.WaitFor(HudBuilder.StartButtonName, TimeSpan.FromSeconds(20));
        var toMenu = await app.WaitFor("MenuButton");
        // The second player's panel stands at the reading end of the start panel: on the left in Arabic.
        // It slides in from the side once its avatar shows.
        await app.Until(() => app.Find("NextButton") is { X: < 640 }, "the second player's panel reading from the right in Arabic");
        app.Grab("game");
        await app.Click(toMenu);
        await app.WaitFor("PlayButton", TimeSpan.FromSeconds(20));
        app.Grab("menu-again");
        Assert.Equal(0, await app.Close());
    }
}
