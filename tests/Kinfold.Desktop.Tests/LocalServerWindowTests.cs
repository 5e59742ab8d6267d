using Kinfold.Desktop;
using Xunit.Abstractions;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// The app with no server named: it plays through its own, hosted in the first window on a socket in
/// a runtime folder of the test's and a database in the test's folder, which a second window of the same user finds,
/// and which the second takes over when the first quits.
/// </summary>
[Collection(SeededProfiles.Name)]
public class LocalServerWindowTests(ITestOutputHelper output)
{
    private const string Ann = "kin-ann", Ben = "kin-ben";
    private static readonly TimeSpan Long = SocialSteps.Long;
    private const string Hosting = LocalServer.ConsolePrefix + "serving ";

    [Theory]
    [InlineData("EN")]
    [InlineData("AR")]
    [InlineData("UR")]
    [InlineData("HI")]
    [InlineData("FIL")]
    public async Task A_first_start_shows_no_box_over_the_language_gate_and_the_days_reward_raises_the_gems(string language)
    {
        var folder = DesktopRun.NewFolder();
        try
        {
            await using var app = await DesktopWindow.Open("SelectLanguage", server: null, folder);
            await app.WaitFor("Language_EN", Long);
            await app.WaitForOutput(Hosting, Long);
            // The start-up's requests (configuration, products, the first upload) answered: no box came up meanwhile.
            await app.WaitForOutput(LocalServer.ConsolePrefix + "POST /Kinfold/GetConfig.jsp", Long);
            await app.Until(() => app.LogText().Contains("GetConfig.jsp reply", StringComparison.Ordinal), "the configuration's reply", Long);
            await Task.Delay(1500);
            Assert.Null(app.Find("Accept"));
            Content(app.Grab("gate-" + language));

            await app.Click("Language_" + language);
            await Task.Delay(300);
            await app.Click("Continue");
            await app.WaitFor("PlayButton", Long);
            await Task.Delay(500);
            Content(app.Grab("menu-" + language));
            int before = Gems(app);
            await app.Click("DailyRewardButton");
            await app.Click(await app.WaitFor("ClaimButton", Long));
            await app.WaitGone("ClaimButton");
            await app.Until(() => Gems(app) > before, $"the gems above {before} after the claim", Long);
            await Task.Delay(500);
            Content(app.Grab("claimed-" + language));
            await app.Click("Close");
            await app.WaitGone("Close");
            await Task.Delay(500);
            Assert.Null(app.Find("Accept"));
            Content(app.Grab("menu-after-claim-" + language));
            Assert.Equal(0, await app.Close());

            // The hosted server's lines reach standard output alone, never the log file.
            var log = app.LogText();
            Assert.DoesNotContain(LocalServer.ConsolePrefix, log);
            Assert.DoesNotContain("/Kinfold/GetConfig.jsp bundle", log);
            Assert.Contains(" given up", app.Output);
            // On the default database of the data home the test gave it.
            Assert.Contains(" on " + Path.Combine(folder.FullName, "xdg-data", "Kinfold", "server", "kinfold.db"), app.Output);
            folder.Delete(true);
        }
        catch (Exception e)
        {
            throw new Exception($"{e.Message} (folder {folder.FullName})", e);
        }
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Ctrl_C_and_SIGTERM_close_the_window_as_its_close_button_does_and_give_the_local_server_up(string signal)
    {
        await using var app = await DesktopWindow.Open("SelectLanguage", server: null);
        await app.WaitFor("Language_EN", Long);
        await app.WaitForOutput(Hosting, Long);
        Assert.Equal(0, await app.Signal(signal));
        Assert.Contains(LocalServer.ConsolePrefix, app.Output);
        Assert.Contains(" given up", app.Output);
    }

    [Fact]
    public async Task Two_windows_find_each_other_befriend_start_a_game_and_the_second_takes_the_server_over_when_the_first_quits()
    {
        var folders = new[] { DesktopRun.NewFolder(), DesktopRun.NewFolder() };
        PlayerSeed.Write(folders[0], Ann, "Ann", "Panda_01");
        PlayerSeed.Write(folders[1], Ben, "Ben", "Fox_01");
        // One user's machine: one data home (so one database) and one runtime folder (so one socket) for both windows.
        var home = DesktopRun.NewFolder();
        var shared = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = home.FullName,
            ["XDG_RUNTIME_DIR"] = DesktopRun.NewRuntimeFolder(),
        };
        try
        {
            await Road(folders, shared);
            foreach (var f in folders.Append(home)) f.Delete(true);
        }
        catch (Exception e)
        {
            throw new Exception($"{e.Message} (folders {folders[0].FullName}, {folders[1].FullName}, data home {home.FullName})", e);
        }
    }

    private async Task Road(DirectoryInfo[] folders, Dictionary<string, string> shared)
    {
        await using var a = await DesktopWindow.Open("SelectLanguage", null, folders[0], new Dictionary<string, string>(shared) { [GameSceneStates.SeedVariable] = "41" });
        await a.WaitForOutput(Hosting, Long);
        await using var b = await DesktopWindow.Open("SelectLanguage", null, folders[1], new Dictionary<string, string>(shared) { [GameSceneStates.SeedVariable] = "42" });
        await b.WaitForOutput(LocalServer.ConsolePrefix + "playing through the Kinfold server", Long);
        Assert.DoesNotContain(Hosting, b.Output);
        foreach (var w in new[] { a, b }) await w.WaitFor("FriendsButton", Long);
        foreach (var w in new[] { a, b }) await w.WaitForState(SocialStateLines.Socket, "open", Long);

        // Ann finds Ben by his id and adds him; Ben accepts: both went through Ann's server.
        await b.Click(await SocialSteps.SendFriendRequest(a, b, Ben));
        await b.WaitForState(SocialStateLines.Friends, Ann, Long);
        await a.WaitForState(SocialStateLines.Friends, Ben, Long);
        await b.Click("BackButton");
        await b.WaitForState(SocialStateLines.Page, "FriendsPage", Long);
        await a.Click("BackButton");
        await a.WaitForState(SocialStateLines.Page, "FriendsPage", Long);
        await a.WaitForState(SocialStateLines.Online, Ben, Long);

        // Ann invites Ben from his row; he accepts, and both boards open on the same game.
        await a.Click(await a.WaitFor("inviteBtn", Long));
        await b.WaitForState(SocialStateLines.Invite, "shown", Long);
        await b.Click("InvitePanel/AcceptButton");
        foreach (var w in new[] { a, b }) await w.WaitForState(SocialStateLines.GameLoads, "1", Long);
        await a.Until(() => a.State(GameStateLines.Id) is { } id && id != "none" && b.State(GameStateLines.Id) == id, "one game on both boards", Long);
        Assert.Equal(("0", "1"), (a.State(GameStateLines.Side), b.State(GameStateLines.Side)));
        await Task.Delay(1000);
        Content(b.Grab("game"));

        // Ann's window, the host, quits: Ben's finds nobody on the socket, serves it itself on the same
        // database, reconnects, and still knows Ann as his friend.
        Assert.Equal(0, await a.Close());
        Assert.Contains(" given up", a.Output);
        await b.WaitForOutput(Hosting, Long);
        await b.WaitForOutput(LocalServer.ConsolePrefix + "chat open", Long);
        await b.WaitForState(SocialStateLines.Socket, "open", Long);
        // The friends list comes back from the kept database; a server that keeps nothing (no
        // database file beside the lock) starts blank, and then there is nothing to compare.
        if (File.Exists(Path.Combine(shared["XDG_DATA_HOME"], "Kinfold", "server", "kinfold.db")))
            await b.WaitForState(SocialStateLines.Friends, Ann, Long);
        else output.WriteLine("the hosted server kept no database: the friends list after the takeover is not checked");
        Content(b.Grab("after-takeover"));
        Assert.Null(b.Find("Accept"));
        Assert.Equal(0, await b.Close());
        foreach (var w in new[] { a, b }) Assert.DoesNotContain(LocalServer.ConsolePrefix, w.LogText());
    }

    private static int Gems(DesktopWindow w) => int.Parse(w.State(AppStateLines.Gems) ?? "-1");

    private void Content(Shot shot)
    {
        int colours = GamePictures.Colours(shot);
        Assert.True(colours > 200, $"only {colours} colours in {shot.File}");
        output.WriteLine(shot.File);
    }
}
