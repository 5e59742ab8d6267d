using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The economy's screens played in their window, against an in-process server the app is pointed at.</summary>
public class EconomyWindowTests
{
    private static bool Green(Color32 c) => c.G > c.R + 50 && c.G > c.B + 20;

    private static int GreenPixels(Shot s, ControlRect r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y); y < Math.Min(s.Height, r.Y + r.Height); y++)
            for (int x = Math.Max(0, r.X); x < Math.Min(s.Width, r.X + r.Width); x++)
                if (Green(s.At(x, y))) n++;
        return n;
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("Waited 20 s for " + what);
            await Task.Delay(100);
        }
    }

    [Theory]
    [InlineData("-en")]
    [InlineData("-ur")]
    public async Task Claiming_the_days_reward_by_a_press_ticks_the_day_hides_the_button_and_the_stand_in_credits_it(string language)
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open(EconomyScenes.DailyRewardsScene + language, server.BaseUrl);
        var claim = await app.WaitFor("ClaimButton");
        var close = await app.WaitFor("Close");
        // Past the page's fade-in, which a busy machine draws over many more frames.
        Shot before = app.Grab("unclaimed");
        await Until(() => GreenPixels(before = app.Grab("unclaimed"), claim) > claim.Width * claim.Height / 3, "the claim button drawn where the map puts it");
        before = await app.WaitForStill(claim, "unclaimed-still");
        // The days lie between the close button and the claim button.
        var days = new ControlRect("days", 0, close.Y + close.Height, before.Width, claim.Y - close.Y - close.Height, 0, 0);

        await app.Click(claim);
        await app.WaitGone("ClaimButton");
        Shot after = before;
        await Until(() => GreenPixels(after = app.Grab("claimed"), days) - GreenPixels(before, days) > 800, "the tick on the day");
        Assert.True(GreenPixels(after, claim) < claim.Width * claim.Height / 20, "the claim button is still drawn");
        Assert.NotNull(app.Find("Close"));

        // The upload carries the claim of today, and the server credits its own first slot to a new player.
        string player = "";
        await Until(() => server.Controls.RequestsFor("UploadGameData.jsp").FirstOrDefault() is { } r && (player = r.Field("user") ?? "") != ""
                          && server.Services.Profiles.Applied(player).OfType<ClaimDailyRewardAction>().Any(), "the claim at the server");
        var claimed = Assert.Single(server.Services.Profiles.Applied(player).OfType<ClaimDailyRewardAction>());
        Assert.Equal(DateTime.UtcNow.Ticks / TimeSpan.TicksPerDay, claimed.day);
        Assert.Equal(new ServerProfile().Gems + Economy.DailyRewardGems[0], server.Services.Profiles.With(player, p => p.Gems));

        await app.Click("Close");
        await app.WaitGone("Close");
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task The_picture_panel_pages_through_the_stand_ins_demo_list_with_next_and_back()
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open(EconomyScenes.ImageListScene + "-en", server.BaseUrl);
        var next = await app.WaitFor("next", TimeSpan.FromSeconds(40));
        Assert.Null(app.Find("back"));
        await Task.Delay(300);
        Assert.Single(server.Controls.RequestsFor("GetListOfImages.jsp"));
        // The picture sits above the buttons.
        var picture = new ControlRect("picture", 0, 0, app.Grab().Width, next.Y, 0, 0);
        var first = app.Grab("first");

        await app.Click(next);
        var back = await app.WaitFor("back");
        var second = await app.WaitForChange(first, picture, "second");
        await app.Click("next");
        await app.WaitGone("next");
        var third = await app.WaitForChange(second, picture, "third");
        Assert.True(third.Differs(first, picture), "the third picture is the first again");

        await app.Click(back);
        await app.WaitFor("next");
        var again = await app.WaitForChange(third, picture, "second-again");
        Assert.False(again.Differs(second, picture), "back did not bring the second picture back");
        foreach (var name in new[] { "demo_island", "demo_street", "demo_night" })
            Assert.Single(server.Controls.RequestsFor("/images/" + name + ".png"));
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task The_update_box_ignores_the_back_key_and_its_button_opens_the_download_page()
    {
        // A desktop opener of our own, found first on the app's path, that notes the address it is given.
        var bin = Directory.CreateTempSubdirectory("kinfold-opener-");
        var opened = Path.Combine(bin.FullName, "opened.txt");
        var opener = Path.Combine(bin.FullName, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s' \"$1\" > '" + opened + "'\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", bin.FullName + Path.PathSeparator + path);
        try
        {
            await using var server = await KinfoldServer.StartAsync();
            await using var app = await DesktopWindow.Open(EconomyScenes.UpdateGameScene + "-en", server.BaseUrl);
            await app.WaitFor("Update");
            // Judged against the box at rest, its entry over, and pressed where it rests.
            var shown = await app.WaitForStill(label: "box");
            var update = await app.WaitFor("Update");
            await app.Press("Escape");
            await Task.Delay(500);
            Assert.NotNull(app.Find("Update"));
            Assert.False(app.Grab("after-escape").Differs(shown, shown.Whole), "the back key changed the box");
            // The box is the only thing a player can press.
            Assert.Equal(["Update"], app.Controls().Select(c => c.Name));

            await app.Click(update);
            await Until(() => File.Exists(opened) && File.ReadAllText(opened).Length > 0, "the download page to be opened");
            Assert.Equal("https://kinfold.example.com/download", File.ReadAllText(opened));
            Assert.NotNull(app.Find("Update"));
            Assert.Equal(0, await app.Close());
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            bin.Delete(true);
        }
    }

    /// <summary>Each scene in English, Arabic and Urdu once its screen is up: the themed panel over the town, with art on it.</summary>
    [Theory]
    [InlineData(EconomyScenes.DailyRewardsScene + "-en", "ClaimButton")]
    [InlineData(EconomyScenes.DailyRewardsScene + "-ar", "ClaimButton")]
    [InlineData(EconomyScenes.UpdateGameScene + "-en", "Update")]
    [InlineData(EconomyScenes.UpdateGameScene + "-ur", "Update")]
    [InlineData(EconomyScenes.ImageListScene + "-en", "next")]
    [InlineData(EconomyScenes.ImageListScene + "-ar", "next")]
    public async Task Each_scene_draws_its_panel_over_the_town(string scene, string control)
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open(scene, server.BaseUrl);
        await app.WaitFor(control, TimeSpan.FromSeconds(40));
        // The box's entry is over once the picture stands still.
        var shot = await app.WaitForStill(label: "screen");
        var px = Enumerable.Range(0, shot.Height).SelectMany(y => Enumerable.Range(0, shot.Width).Select(x => shot.At(x, y))).ToArray();
        Assert.True(px.Distinct().Count() > 500, "the screen looks flat");
        // The dialog's cream covers a good part of the screen; no other box is over it.
        Assert.True(px.Count(c => c.R > 240 && c.G > 230 && c.B > 200 && c.R >= c.B) > px.Length / 8, "no themed panel");
        Assert.Single(app.Controls(), c => c.Path.EndsWith("/" + control, StringComparison.Ordinal));
        Assert.Equal(0, await app.Close());
    }
}
