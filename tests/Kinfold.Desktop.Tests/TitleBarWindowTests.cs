/*
 * Starts the app twice on one home folder and compares the title bars of three social pages
 * between the two runs. Only the first start passes the language screen; the second relies on the
 * choice the first one saved, so the first window must close properly before the next opens. Both
 * starts visit the pages in the same order, which lets the last loop pair the pictures by index.
 */
using Kinfold.Desktop;
using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// The social pages' title bars as a home's second start draws them, past the language screen the
/// first start showed: the same as the first did.
/// </summary>
[Collection(SeededProfiles.Name)]
public class TitleBarWindowTests
{
    private const string Ann = "kin-ann";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task A_second_start_of_a_home_draws_the_pages_title_bars_as_its_first_did()
    {
        await using var server = await KinfoldServer.StartAsync();
        server.Relay.AddPlayer(Ann, "Ann", "Panda_01", "Mother");
        server.Services.Tokens.AllowFirstKey(Ann);
        var folder = DesktopRun.NewFolder();
        PlayerSeed.Write(folder, Ann, "Ann", "Panda_01", languageChosen: false);
        var pages = new[] { ("FriendsButton", "FriendsPage"), ("ChatButton", "ChatPage"), ("OnlineGamesButton", "OnlineGamesPage") };
        var shots = new List<Shot[]>();
        for (int start = 0; start < 2; start++)
        {
            await using var w = await DesktopWindow.Open("SelectLanguage", server.BaseUrl, folder);
            // The second start must reach the menu without this step; if the language screen came
            // up again, the wait for FriendsButton would time out.
            if (start == 0)
            {
                await w.Click(await w.WaitFor("Language_EN", Long));
                await w.Click("Continue");
            }
            await w.WaitFor("FriendsButton", Long);
            var grabs = new List<Shot>();
            foreach (var (button, page) in pages)
            {
                await SocialSteps.Page(w, button, page);
                // The button and then the picture must be at rest, since a bar caught in motion
                // would count as changed pixels.
                await w.WaitStill("BackButton", Long);
                grabs.Add(await w.WaitForStill(null, $"start{start}-{page}", Long));
                await w.Click("BackButton");
                // The menu has to be back on top before the next page's button is pressed.
                await w.WaitForState(SocialStateLines.Page, "none", Long);
            }
            shots.Add([.. grabs]);
            // Quit as a player does, so the first start keeps the chosen language.
            Assert.Equal(0, await w.Close());
        }
        for (int i = 0; i < pages.Length; i++)
        {
            // The full width and top sixth of the picture: 120 rows of one 720 high.
            var bar = new ControlRect("title bar", 0, 0, shots[0][i].Width, shots[0][i].Height / 6, 0, 0);
            Assert.True(shots[0][i].ChangedPixels(shots[1][i], bar) < 40, $"{pages[i].Item2}: {shots[0][i].File} and {shots[1][i].File} differ");
        }
        // Reached only when every comparison passed, so a failed run leaves its home folder
        // behind.
        folder.Delete(true);
    }
}
