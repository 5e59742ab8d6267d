using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The city in the game scene with a new player's ten gems: the build button, the house bought, the glide and its rise.</summary>
public class CityWindowTests
{
    // The house's red roof, lit or in shade, as saturated as the fog never lets it be.
    private static bool IsRoof(Color32 c) => c.R > 150 && c.R - c.G > 70 && c.R - c.B > 70;

    private static int Roof(Shot shot, ControlRect region)
    {
        int n = 0;
        for (int y = region.Y; y < region.Y + region.Height; y += 2)
            for (int x = region.X; x < region.X + region.Width; x += 2)
                if (IsRoof(shot.At(x, y))) n++;
        return n;
    }

    [Fact]
    public async Task A_new_player_buys_the_house_from_the_build_button_and_the_camera_watches_it_rise_out_of_the_fog()
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open(MenuController.GameSceneName, server.BaseUrl);
        await app.Click(await app.WaitFor(HudBuilder.StartButtonName, TimeSpan.FromSeconds(40)));
        await app.WaitGone(HudBuilder.StartButtonName);
        await app.WaitFor(HudBuilder.RollButtonName, TimeSpan.FromSeconds(20));

        var button = await app.WaitFor(HudBuilder.BuildButtonName);
        await app.Click(button);
        await app.WaitFor("House_01/" + CityBuilder.BuyButtonName, TimeSpan.FromSeconds(20));
        // Ten gems do not pay for the bakery: its Buy stands unlit, no control to press.
        Assert.Null(app.Find("Bakery_01/" + CityBuilder.BuyButtonName));
        // The middle of the picture, above the shop's bar: where the glide brings the house.
        var middle = new ControlRect("middle", 540, 200, 200, 200, 0, 0);
        // Past the slide-in and the camera's move to the navigation view: only then is the button where the map puts it.
        await Task.Delay(1500);
        var buy = await app.WaitFor("House_01/" + CityBuilder.BuyButtonName);
        var before = app.Grab("shop");
        // The board lies there, a few small red tiles on it; the house's roof is larger and all in one.
        Assert.True(Roof(before, middle) < 300, $"a red roof in the middle before the purchase: {before.File}");

        await app.Click(buy);
        await app.WaitGone("House_01/" + CityBuilder.BuyButtonName);
        Assert.NotNull(app.Find(CityBuilder.CloseButtonName));
        // The dust and the shimmer, then the growth, for people to look at (each grab takes its time).
        await Task.Delay(500);
        app.Grab("dust");
        await Task.Delay(1500);
        app.Grab("rising");
        // The glide runs on the game clock: on a slow frame rate it ends later in real time.
        var after = app.Grab("house");
        for (var until = DateTime.UtcNow.AddSeconds(20); Roof(after, middle) <= 600 && DateTime.UtcNow < until;)
        {
            await Task.Delay(1000);
            after = app.Grab("house");
        }
        Assert.True(Roof(after, middle) > 600, $"no house standing clear in the middle: {after.File}");

        // The badge counted the one building ten gems buy; with the gems spent it counts none and hides.
        Assert.True(Badge(before, button) > 100, $"no buildings badge before the purchase: {before.File}");
        Assert.True(Badge(after, button) < 10, $"the buildings badge still shows after the purchase: {after.File}");
    }

    // The badge's red disc at the build button's top corner.
    private static int Badge(Shot shot, ControlRect button)
    {
        int n = 0;
        for (int y = Math.Max(0, button.Y - 10); y < button.Y + 40; y++)
            for (int x = button.X + 55; x < Math.Min(shot.Width, button.X + button.Width + 20); x++)
            {
                var c = shot.At(x, y);
                if (c.R > 160 && c.R - c.G > 80 && c.R - c.B > 80) n++;
            }
        return n;
    }
}
