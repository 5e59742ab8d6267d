/*
 * Drives a desktop window against a server run inside the test, and reads the outcome from the
 * window's state lines, its controls, its log and its pictures. Both tests seed a profile folder,
 * register the same two players on the server, and start the game from the server's relay once the
 * window's player is online. The first swaps the server under one open window; the second keeps
 * one server and opens three windows in turn on one folder, so what a run leaves there reaches the
 * next.
 */
using Kinfold.Desktop;
using Kinfold.Server;
using OrvaStandardExt.Localize;
using Xunit.Abstractions;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// What a player sees when the connection or the game goes: the server stopped under a running
/// game and started again blank on the same port, and a window closed mid-game and started again.
/// </summary>
[Collection(SeededProfiles.Name)]
public class ConnectionWindowTests(ITestOutputHelper output)
{
    private const string Owner = "kin-nora", Invitee = "kin-sami";
    private const string OwnerName = "Grandma Nora";
    /// <summary>
    /// The limit of each single wait, not of a whole test.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Runs once for every server started, the restarted one included, since that one comes up
    /// without players. The ids must match the seeded profile, or the wait for the player to be
    /// online runs out.
    /// </summary>
    private static void AddPlayers(KinfoldServer server)
    {
        var relay = server.Relay;
        relay.AddPlayer(Owner, OwnerName, "Alpaca_01", "Grandmother");
        server.Services.Tokens.AllowFirstKey(Owner);
        relay.AddPlayer(Invitee, "Sami", "Panda_01", "Grandson");
        server.Services.Tokens.AllowFirstKey(Invitee);
        relay.MakeFriends(Owner, Invitee);
    }

    /// <summary>
    /// The folder carries the profile from one run to the next, so passing the same one again is
    /// what makes a second window the same player.
    /// </summary>
    private static Task<DesktopWindow> Open(KinfoldServer server, DirectoryInfo folder)
        => DesktopWindow.Open("SelectLanguage", server.BaseUrl, folder, new Dictionary<string, string>(), "--time-scale", "3");

    [Theory]
    [InlineData(LanguageCode.EN)]
    [InlineData(LanguageCode.AR)]
    [InlineData(LanguageCode.UR)]
    [InlineData(LanguageCode.HI)]
    [InlineData(LanguageCode.FIL)]
    public async Task A_stopped_server_shows_the_banner_and_after_its_blank_restart_the_refused_game_ends_with_a_box_that_leads_to_the_menu(LanguageCode language)
    {
        var folder = DesktopRun.NewFolder();
        PlayerSeed.Write(folder, Invitee, "Sami", "Panda_01", language);
        // Null means there is no running server to dispose: it is set after each stop, so the
        // finally block disposes only one that is still up.
        KinfoldServer? server = await KinfoldServer.StartAsync();
        // Kept before the stop, because the open window holds on to its first address and can only
        // reconnect if the new server takes the same port.
        int port = server.Port;
        try
        {
            AddPlayers(server);
            await using var w = await Open(server, folder);
            await w.WaitFor("PlayButton", Long);
            // A local of its own, since the server variable is reassigned later and the lambda
            // below would follow it.
            var relay = server.Relay;
            await w.Until(() => relay.IsOnline(Invitee), "the invitee connected", Long);
            var gameId = server.Relay.StartGame(Owner, Invitee);
            await w.WaitForState(GameStateLines.Id, gameId, Long);
            // The owner throws first: this device says so.
            // State lines write a space as "_".
            await w.Until(() => w.State(SocialStateLines.Throwing) is { } t && t.Contains(OwnerName.Replace(' ', '_'), StringComparison.Ordinal), "the throwing line", Long);
            Assert.Equal("hidden", w.State(SocialStateLines.Banner));
            await Task.Delay(800);
            Content(w.Grab("throwing-" + language));

            await server.DisposeAsync();
            server = null;
            await w.WaitForState(SocialStateLines.Banner, "shown", Long);
            await Task.Delay(500);
            Content(w.Grab("banner-" + language));

            // Back blank on the same port: the players, but not the game.
            server = await KinfoldServer.StartAsync(port);
            // Without the players the window could not come back as the invitee; the game is left
            // out on purpose, so its id is refused.
            AddPlayers(server);
            await w.WaitForState(SocialStateLines.Banner, "hidden", Long);
            await w.WaitFor("Accept", Long);
            await Task.Delay(500);
            Content(w.Grab("game-gone-" + language));
            Assert.Contains("Game " + gameId + " is not among the server's games", w.LogText());
            await w.Click("Accept");
            await w.WaitFor("PlayButton", Long);
            Assert.Null(w.Find("Accept"));
            // A state line not written yet gives null, which counts as no game here.
            Assert.Equal("none", w.State(GameStateLines.Id) ?? "none");
            // The banner over the menu too.
            await server.DisposeAsync();
            server = null;
            await w.WaitForState(SocialStateLines.Banner, "shown", Long);
            await Task.Delay(500);
            Content(w.Grab("menu-banner-" + language));
            Assert.Equal(0, await w.Close());
            folder.Delete(true);
        }
        catch (Exception e)
        {
            // A failed run skips the delete above, so the folder stays for inspection and the
            // message says where.
            throw new Exception($"{e.Message} (folder {folder.FullName})", e);
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_window_closed_mid_game_opens_that_game_again_when_it_starts_again()
    {
        await using var server = await KinfoldServer.StartAsync();
        AddPlayers(server);
        var folder = DesktopRun.NewFolder();
        PlayerSeed.Write(folder, Owner, OwnerName, "Alpaca_01");
        try
        {
            string gameId;
            await using (var w = await Open(server, folder))
            {
                await w.WaitFor("PlayButton", Long);
                await w.Until(() => server.Relay.IsOnline(Owner), "the owner connected", Long);
                gameId = server.Relay.StartGame(Owner, Invitee);
                await w.WaitForState(GameStateLines.Id, gameId, Long);
                // The owner throws first, so the roll button shows on this device.
                await w.WaitFor(HudBuilder.RollButtonName, Long);
                Assert.Equal(0, await w.Close());
            }

            await using (var again = await Open(server, folder))
            {
                await again.WaitForState(GameStateLines.Id, gameId, Long);
                await again.WaitFor(HudBuilder.RollButtonName, Long);
                Assert.Contains("Game " + gameId + " was under way at the last run: joined again", again.LogText());
                await Task.Delay(800);
                Content(again.Grab("back-in-game"));
                // Leaving for the menu: the next start stays there.
                await again.Click("MenuButton");
                await again.WaitFor("PlayButton", Long);
                Assert.Equal(0, await again.Close());
            }

            await using (var third = await Open(server, folder))
            {
                await third.WaitFor("PlayButton", Long);
                await third.WaitForState(SocialStateLines.Socket, "open", Long);
                // An absence cannot be waited for: once the socket is open, three seconds give a
                // wrongly rejoined game time to show.
                await Task.Delay(3000);
                Assert.Equal("none", third.State(GameStateLines.Id) ?? "none");
                Assert.Equal(0, await third.Close());
            }
            folder.Delete(true);
        }
        catch (Exception e)
        {
            throw new Exception($"{e.Message} (folder {folder.FullName})", e);
        }
    }

    /// <summary>
    /// Fails on a blank or nearly plain picture, and writes the file's path to the test output so
    /// that people can look at it.
    /// </summary>
    private void Content(Shot shot)
    {
        int colours = GamePictures.Colours(shot);
        Assert.True(colours > 200, $"only {colours} colours in {shot.File}");
        output.WriteLine(shot.File);
    }
}
