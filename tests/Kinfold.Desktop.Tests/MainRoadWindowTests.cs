using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>A new player's first run in its window: the language screen, the menu, the avatar panel, a game on this device and back, and the next run.</summary>
public class MainRoadWindowTests
{
    private static readonly ControlRect Title = new("title", 330, 122, 620, 96, 0, 0);
    private static readonly ControlRect Stage = new("stage", 480, 150, 320, 320, 0, 0);

    [Fact]
    public async Task A_first_run_walks_from_the_language_screen_to_a_game_and_back_and_the_next_run_opens_on_the_menu()
    {
        await using var server = await KinfoldServer.StartAsync();
        var folder = DesktopRun.NewFolder();
        try
        {
            await FirstRun(server, folder);
            await NextRun(server, folder);
            folder.Delete(true);
        }
        catch (Exception e)
        {
            throw new Exception($"{e.Message} (grabs in {folder.FullName})", e);
        }
    }

    private static async Task FirstRun(KinfoldServer server, DirectoryInfo folder)
    {
        await using var app = await DesktopWindow.Open("SelectLanguage", server.BaseUrl, folder);
        await app.WaitFor("Language_EN");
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
        // The server publishes a help address: Help comes first, on the right.
        await app.Until(() => app.Find("HelpButton") is { } h && app.Find("ContactButton") is { } c && h.X > c.X, "Help right of Contact us in Arabic");
        var menuAr = app.Grab("menu-ar");

        // Daily reward opens its page over the menu; Escape closes it.
        await app.Click("DailyRewardButton");
        await app.WaitFor("ClaimButton");
        app.Grab("daily");
        await app.Press("Escape");
        await app.WaitGone("ClaimButton");

        await AvatarPanel(app, player);

        // Ten more times: the panel's carousel and its texture go with it each time.
        int textures = app.RenderTextures();
        for (int i = 1; i <= 10; i++)
        {
            int lines = PanelLines.All(app).Count;
            await app.Click(player);
            await PanelLines.WaitShown(app, lines + 1);
            await app.WaitFor("DoneButton");
            await app.Press("Escape");
            await app.WaitGone("DoneButton");
            await app.Until(() => app.RenderTextures() <= textures, $"the render textures back to {textures} after opening the panel {i} times more (now {app.RenderTextures()})");
        }
        app.Grab("panel-opened-ten-more");

        // The flag opens the language page; English turns the page and the menu behind it.
        await app.Click("ChangeLanguageButton");
        await app.WaitFor("Language_EN");
        await Task.Delay(300);
        var pageAr = app.Grab("page-ar");
        await app.Click("Language_EN");
        var top = new ControlRect("top", 0, 0, 1280, 360, 0, 0);
        await app.WaitForChange(pageAr, top, "page-en");
        await app.Click("Close");
        await app.WaitGone("Language_EN");
        await app.Until(() => app.Find("PlayerButton") is { X: < 640 } && app.Find("ChangeLanguageButton") is { X: > 640 }, "the menu reading from the left in English");
        var menuEn = await app.WaitForChange(menuAr, Title, "menu-en");
        await app.Until(() => app.Find("HelpButton") is { } h && app.Find("ContactButton") is { } c && h.X < c.X, "Help left of Contact us in English");
        play = await app.WaitFor("PlayButton");

        await app.Click(play);
        await app.WaitFor(HudBuilder.StartButtonName, TimeSpan.FromSeconds(20));
        var toMenu = await app.WaitFor("MenuButton");
        // The second player's panel stands at the reading end of the start panel: on the right in English.
        // It slides in from the side once its avatar shows.
        await app.Until(() => app.Find("NextButton") is { X: > 640 }, "the second player's panel at the reading end in English");
        app.Grab("game");
        await app.Click(toMenu);
        await app.WaitFor("PlayButton", TimeSpan.FromSeconds(20));
        // The game let go of the driver's copy of the title picture it does not show: the menu reads it again.
        await app.WaitForSame(menuEn, Title, "menu-again");
        Assert.Equal(0, await app.Close());
    }

    // Opened from the menu in Arabic; closed by Escape on a dear avatar.
    private static async Task AvatarPanel(DesktopWindow app, ControlRect player)
    {
        await app.Click(player);
        var first = await PanelLines.WaitShown(app, 1);
        // The panel slides in once its avatar shows: the bar has arrived once it stands still.
        var bar = await app.WaitStill("PositionBar");
        var next = await app.WaitFor("NextButton");
        // In Arabic the carousel runs from the right: Next on the left; the marker stands under the picture.
        Assert.True(next.X < 640, "next on the left of the carousel");
        Assert.InRange(PanelLines.TileOn(bar, 0, rightToLeft: true).X, 630, 650);
        var shot = app.Grab("panel");

        // Next twice and back once: the picture and the bar move each time and agree with the carousel.
        int lines = 1;
        foreach (var (button, index) in new[] { ("NextButton", first.Index + 1), ("NextButton", first.Index + 2), ("BackButton", first.Index + 1) })
        {
            await app.Click(button);
            var shown = await PanelLines.WaitShown(app, ++lines);
            Assert.Equal((index, (float)index), (shown.Index, shown.Bar));
            var now = await app.WaitForChange(shot, Stage, button);
            // The bar slides over a few frames: a busy machine may draw the picture first.
            if (!now.Differs(shot, bar)) await app.WaitForChange(shot, bar, button);
            // The next step compares against the bar where it comes to rest, not a grab from its first frame of sliding.
            shot = await app.WaitForStill(bar, button + "-still");
        }
        var beforeTap = app.Grab("before-tap");

        // Next and at once a tap three places on: the carousel ends on the bar's place, the price and button with it.
        await app.Click("NextButton");
        var (x, y) = PanelLines.TileOn(bar, 3, rightToLeft: true);
        await app.ClickAt(x, y);
        var after = await PanelLines.Settled(app, lines);
        var last = after[^1];
        Assert.InRange(last.Index, first.Index + 4, first.Index + 5);
        Assert.DoesNotContain(after, s => s.Index > last.Index);
        await app.Until(() => app.Find("BuyButton") != null, "Buy on an avatar not owned");
        PanelLines.AssertAgrees(app, last, last.Id, last.Index);
        Assert.True(last.Price > 10, $"{last.Id} costs {last.Price}, not more than a new player's gems");
        var tapped = await app.WaitForChange(beforeTap, bar, "tapped");
        lines = PanelLines.All(app).Count;

        // Buy with too few gems: the box says so, "OK" closes it, and nothing is bought.
        await app.Click("BuyButton");
        await app.WaitFor("Accept");
        // The box dims the menu beside the panel while it stands.
        var beside = new ControlRect("beside", 40, 300, 200, 300, 0, 0);
        await app.WaitForChange(tapped, beside, "not-enough-gems");
        await app.Click("Accept");
        await app.WaitGone("Accept");
        await app.WaitForSame(tapped, beside, "box-closed");
        Assert.NotNull(app.Find("BuyButton"));
        Assert.Equal(lines, PanelLines.All(app).Count);

        await app.Press("Escape");
        await app.WaitGone("NextButton");
    }

    // The same data folder again: the language is known, so the menu opens at once, in English.
    private static async Task NextRun(KinfoldServer server, DirectoryInfo folder)
    {
        await using var app = await DesktopWindow.Open("SelectLanguage", server.BaseUrl, folder);
        bool gate = false;
        await app.Until(() =>
        {
            gate |= app.Find("Continue") != null || app.Find("Language_EN") != null;
            return app.Find("PlayButton") != null;
        }, "the menu on the next run");
        Assert.False(gate, "the language screen showed on the next run");
        await app.Until(() => app.Find("PlayerButton") is { X: < 640 }, "the menu reading from the left in English");
        await Task.Delay(500);
        app.Grab("next-run");
        Assert.Equal(0, await app.Close());
    }
}
