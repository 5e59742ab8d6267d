using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The friends page and the block list of the demo player, played in the window by pointer presses against the server.</summary>
public class SocialFriendsWindowTests
{
    private static async Task Until(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("Waited 30 s for " + what);
            await Task.Delay(100);
        }
    }

    private static int Count(DesktopWindow app, string control) => app.Controls().Count(c => c.Path == control || c.Path.EndsWith("/" + control, StringComparison.Ordinal));

    [Theory]
    [InlineData("-en")]
    [InlineData("-ar")]
    public async Task The_friends_page_lists_the_friends_and_leads_to_the_block_list_where_a_press_unblocks(string language)
    {
        await using var server = await KinfoldServer.StartAsync();
        DemoWorld.Seed(server);
        await using var app = await DesktopWindow.Open(SocialFriendsScenes.FriendsScene + language, server.BaseUrl);
        await app.WaitFor("inviteButton");
        // Every row of the page's height has its profile, block and remove buttons.
        await Until(() => Count(app, "view_Button") >= 4, "the friend rows");
        Assert.Equal(Count(app, "view_Button"), Count(app, "delete_Button"));
        // Past the fade-in and the list's move to its end: two grabs in a row alike.
        var friends = app.Grab("friends");
        await Until(() =>
        {
            var now = app.Grab("settled");
            bool same = !now.Differs(friends, friends.Whole);
            friends = now;
            return same;
        }, "the page to settle");

        await app.Click("BlockListButton");
        var unblock = await app.WaitFor("unblockBtn");
        Assert.Null(app.Find("inviteButton"));
        var blocks = app.Grab("blocks");
        Assert.True(blocks.Differs(friends, blocks.Whole), "the block list looks like the friends page");

        await app.Click(unblock);
        await app.Click(await app.WaitFor("AlertWithTwoButton/Panel/Buttons/Accept"));
        await app.WaitGone("unblockBtn");
        await Until(() => server.Chats.Chat(SocialDemo.PlayerId)?.Received.Any(f => f.StartsWith("ChatUnblockMsg:", StringComparison.Ordinal)) == true, "the unblock at the server");

        await app.Click("BackButton");
        await app.WaitFor("inviteButton");
        Assert.Equal(0, await app.Close());
    }
}
