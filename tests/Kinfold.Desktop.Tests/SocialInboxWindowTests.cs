using System.Text.Json;
using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The inbox and the leaderboard in their window, signed in as the demo player of an in-process server seeded with the demo world.</summary>
public class SocialInboxWindowTests
{
    private static string[] Frames(KinfoldServer server, string type)
        => server.Chats.Chat(SocialDemo.PlayerId)?.Received.Where(f => f.StartsWith(type + ":", StringComparison.Ordinal)).ToArray() ?? [];

    [Fact]
    public async Task The_scene_reads_the_newest_unread_message_and_a_pressed_selection_is_deleted_after_yes()
    {
        await using var server = await KinfoldServer.StartAsync();
        DemoWorld.Seed(server);
        await using var app = await DesktopWindow.Open(SocialLeaderboardInboxScenes.InboxScene + "-en", server.BaseUrl);

        // The scene opened one message: its read record reached the server.
        await app.Until(() => Frames(server, "IMInboxMessageRead").Length == 1, "the read record", TimeSpan.FromSeconds(40));
        long read = JsonDocument.Parse(Frames(server, "IMInboxMessageRead")[0].Split(':', 2)[1]).RootElement.GetProperty("id").GetInt64();
        await app.WaitFor("inboxItemDetail/Close");

        // Nothing is selected, so the delete button cannot be pressed yet.
        Assert.Null(app.Find("deleteBtn"));
        var toggles = new List<ControlRect>();
        await app.Until(() => (toggles = app.Controls().Where(c => c.Path.EndsWith("/toggle", StringComparison.Ordinal)).OrderBy(c => c.Y).ToList()).Count >= 3, "the row toggles");
        await app.Click(toggles[1]);
        await app.Click(await app.WaitFor("deleteBtn"));
        await app.Click("Accept");

        await app.Until(() => Frames(server, "IMInboxMessageDelete").Length == 1, "the delete record");
        var ids = JsonDocument.Parse(Frames(server, "IMInboxMessageDelete")[0].Split(':', 2)[1]).RootElement.GetProperty("ids").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        var deleted = Assert.Single(ids);
        // The second row is the second newest message, older than the newest one read above.
        Assert.True(deleted < read);
        await app.WaitGone("deleteBtn");
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task The_leaderboard_scene_shows_the_demo_world_ranking_and_its_back_button_closes_it()
    {
        await using var server = await KinfoldServer.StartAsync();
        DemoWorld.Seed(server);
        await using var app = await DesktopWindow.Open(SocialLeaderboardInboxScenes.LeaderboardScene + "-ar", server.BaseUrl);
        var back = await app.WaitFor("BackButton", TimeSpan.FromSeconds(40));
        await app.Until(() => server.Controls.RequestsFor(UILeaderboard.LeaderboardPage).Length == 1, "the ranking's request");
        Assert.Equal(SocialDemo.PlayerId, server.Controls.RequestsFor(UILeaderboard.LeaderboardPage)[0].Field("guid"));
        // Right to left: the back button stands on the right.
        Assert.True(back.X > app.Grab().Width / 2);
        await app.Click(back);
        await app.WaitGone("BackButton");
        Assert.Equal(0, await app.Close());
    }
}
