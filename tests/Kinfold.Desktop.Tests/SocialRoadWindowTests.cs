using Kinfold.Desktop;
using Kinfold.Server;
using Xunit.Abstractions;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// The social road as two players see it: two app windows, each a process of its own with folders
/// of its own, signed in as two players of the server who are not friends yet. They find each
/// other, become friends, write to each other, one reads and deletes an inbox message, and they
/// start an online game from the friend row and the invitation popup, pressed and typed as players would.
/// </summary>
[Collection(SeededProfiles.Name)]
public class SocialRoadWindowTests(ITestOutputHelper output)
{
    private const string Ann = "kin-ann", Ben = "kin-ben";
    private const string AnnName = "Ann", BenName = "Ben";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task Two_windows_befriend_write_read_the_inbox_and_start_a_game()
    {
        await using var server = await KinfoldServer.StartAsync();
        var relay = server.Relay;
        relay.AddPlayer(Ann, AnnName, "Panda_01", "Mother");
        server.Services.Tokens.AllowFirstKey(Ann);
        relay.AddPlayer(Ben, BenName, "Fox_01", "Son");
        server.Services.Tokens.AllowFirstKey(Ben);
        var folders = new[] { DesktopRun.NewFolder(), DesktopRun.NewFolder() };
        PlayerSeed.Write(folders[0], Ann, AnnName, "Panda_01");
        PlayerSeed.Write(folders[1], Ben, BenName, "Fox_01");
        try
        {
            await Road(server, folders);
            foreach (var f in folders) f.Delete(true);
        }
        catch (Exception e)
        {
            throw new Exception($"{e.Message} (folders {folders[0].FullName} and {folders[1].FullName})", e);
        }
    }

    private static Task<DesktopWindow> Open(KinfoldServer server, DirectoryInfo folder, string seed)
        => DesktopWindow.Open("SelectLanguage", server.BaseUrl, folder, new Dictionary<string, string> { [GameSceneStates.SeedVariable] = seed });

    private async Task Road(KinfoldServer server, DirectoryInfo[] folders)
    {
        var relay = server.Relay;
        await using var a = await Open(server, folders[0], "31");
        await using var b = await Open(server, folders[1], "32");
        foreach (var w in new[] { a, b }) await w.WaitFor("FriendsButton", Long);
        await a.Until(() => relay.IsOnline(Ann) && relay.IsOnline(Ben), "both players connected to the server", Long);
        await b.WaitForState(SocialStateLines.Badges[0].state, "0");

        // 1. Ann searches Ben's name from her empty friends page and adds him; Ben accepts on his requests page.
        var accept = await SocialSteps.SendFriendRequest(a, b, BenName);
        await Task.Delay(500);
        Content(b.Grab("requests-page"));
        await b.Click(accept);
        await b.Until(() => relay.FriendsOf(Ben).Contains(Ann), "Ann and Ben friends at the server", Long);
        await b.WaitForState(SocialStateLines.Badges[0].state, "0");

        // 2. Back on the friends pages, each sees the other online.
        await Back(b, "FriendsPage");
        await Back(a, "FriendsPage");
        await a.WaitForState(SocialStateLines.Online, Ben, Long);
        await b.WaitForState(SocialStateLines.Online, Ann, Long);

        // 3. Ann writes; Ben's chat badge shows 1, goes when he opens the conversation, and he replies.
        await Back(a, "none");
        await Page(a, "ChatButton", "ChatPage");
        await a.Click("PrivateTab");
        await Write(a, "Hello Ben, shall we play?");
        await b.WaitForState(SocialStateLines.Badges[1].state, "1", Long);
        await Back(b, "none");
        // With an unread text the chat page opens on the private tab, on the first friend's conversation.
        await Page(b, "ChatButton", "ChatPage");
        await b.WaitForState(SocialStateLines.Badges[1].state, "0", Long);
        await Task.Delay(600);
        Content(b.Grab("conversation"));
        await Write(b, "Yes please!");
        await a.WaitForState(SocialStateLines.Texts, "1", Long);
        Assert.Equal("0", a.State(SocialStateLines.Badges[1].state));

        // 4. The server pushes an inbox message to Ben: he opens it, the badge goes, and he deletes it.
        relay.PushInbox(Ben, "A gift of gems", "For the whole family");
        await b.WaitForState(SocialStateLines.Badges[2].state, "1", Long);
        await Back(b, "none");
        await Page(b, "InboxButton", "InboxPage");
        await b.Click(await b.WaitFor("InboxItem"));
        await b.WaitForState(SocialStateLines.Badges[2].state, "0", Long);
        await b.Click("toggle");
        await b.Click("deleteBtn");
        await b.Click(await b.WaitFor("Buttons/Accept"));
        await b.WaitGone("InboxItem");

        // 5. Ann invites Ben from his row; Ben's popup names her, over the page he is on; he accepts.
        await Back(a, "none");
        await Page(a, "FriendsButton", "FriendsPage");
        await a.Click(await a.WaitFor("inviteBtn", Long));
        await b.WaitForState(SocialStateLines.Invite, "shown", Long);
        Assert.Equal($"{AnnName}_has_invited_you_to_play_a_game", b.State(SocialStateLines.InviteText));
        await Task.Delay(500);
        Content(b.Grab("invitation-popup"));
        await b.Click("InvitePanel/AcceptButton");
        foreach (var w in new[] { a, b }) await w.WaitForState(SocialStateLines.GameLoads, "1", Long);
        var gameId = relay.GameIds.Single();
        foreach (var w in new[] { a, b }) await w.WaitForState(GameStateLines.Id, gameId, Long);
        Assert.Equal(("0", "1"), (a.State(GameStateLines.Side), b.State(GameStateLines.Side)));
        await Task.Delay(1500);
        foreach (var (w, name) in new[] { (a, "ann-game"), (b, "ben-game") })
        {
            var shot = w.Grab(name);
            int colours = GamePictures.Colours(shot);
            Assert.True(colours > 300, $"only {colours} colours in {shot.File}");
            Assert.True(GamePictures.Board(shot).count > 400, $"no board in {shot.File}");
            output.WriteLine(shot.File);
        }
        // Ben joined from the popup (his friends list was closed), and each window loaded the game once.
        Assert.Equal(1, server.Chats.ChatConnections.Where(c => c.Id == Ben).SelectMany(c => c.Received).Count(f => f.StartsWith("ChatGameJoinMsg:", StringComparison.Ordinal)));
        foreach (var w in new[] { a, b }) Assert.Equal("1", w.State(SocialStateLines.GameLoads));
        foreach (var w in new[] { a, b }) Assert.Equal(0, await w.Close());
    }

    private static Task Page(DesktopWindow w, string button, string page) => SocialSteps.Page(w, button, page);

    private static async Task Back(DesktopWindow w, string to)
    {
        await w.Click("BackButton");
        await w.WaitForState(SocialStateLines.Page, to, Long);
    }

    // Types a text into the open conversation's field, once the field holds it all, and sends it with Return.
    private static Task Write(DesktopWindow w, string text) => ChatTyping.SendPrivate(w, text, Long);

    // A screen drawn whole: many colours.
    private void Content(Shot shot)
    {
        int colours = GamePictures.Colours(shot);
        Assert.True(colours > 200, $"only {colours} colours in {shot.File}");
        output.WriteLine(shot.File);
    }
}
