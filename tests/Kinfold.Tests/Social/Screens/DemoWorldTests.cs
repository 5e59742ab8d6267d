using Kinfold.Server;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The server's demo world, as the demo player's chat client and screens see it over loopback.</summary>
public class DemoWorldTests : FriendsScreenTest
{
    private void SignInAsDemoPlayer()
    {
        DemoWorld.Seed(Server);
        SocialDemo.SignIn();
        SignedInOnline();
        Chat.OnSignIn();
        Assert.True(StepUntil(() => SocialController.Connected && Chat.Friends.Count > 0));
    }

    [Fact]
    public void The_demo_player_gets_its_friends_requests_texts_games_and_inbox_with_the_published_counts()
    {
        SignInAsDemoPlayer();
        Assert.Equal(SocialDemo.PlayerId, Profile.Id);
        Assert.Equal(DemoWorld.Friends.Select(f => f.Id).Order(), Chat.Friends.Keys.Order());
        Assert.Equal(DemoWorld.Friends.Where(f => f.Online).Select(f => f.Id).Order(), Chat.Friends.Values.Where(f => f.status).Select(f => f.guid!).Order());
        Assert.Equal(DemoWorld.ReceivedRequests, UINotificationCounter.Count(UINotificationCounter.NotificationType.FriendRequest));
        Assert.Equal(DemoWorld.UnreadPrivateTexts, UINotificationCounter.Count(UINotificationCounter.NotificationType.PrivateMessage));
        Assert.Equal(DemoWorld.UnreadInbox, UINotificationCounter.Count(UINotificationCounter.NotificationType.Inbox));
        Assert.Single(Chat.ChatBlockList);
        Assert.Single(Chat.MuteList);
        Assert.Contains(Chat.FriendRequests, r => r.src == SocialDemo.PlayerId);

        // Every state of a friend row's game buttons, and finished games besides.
        var open = Chat.AllGames.Where(g => !g.finished).ToList();
        Assert.Equal(6, open.Select(g => (g.src == SocialDemo.PlayerId, g.accepted, g.srcStarted, g.dstStarted)).Distinct().Count());
        Assert.Equal(3, Chat.AllGames.Count(g => g.finished));

        // The icons are served by the server and arrive; one message keeps the default icon.
        Assert.True(StepUntil(() => Chat.AllInboxMessages.Count(m => !ReferenceEquals(m.icon, Profile.DefaultMessageIcon)) == 4));
    }

    [Fact]
    public void The_leaderboard_ranks_the_dozen_players_with_the_demo_player_fourth_showing_the_menus_figures()
    {
        SignInAsDemoPlayer();
        var board = Open(SocialTemplates.Leaderboard).GetComponent<UILeaderboard>()!;
        Assert.True(StepUntil(() => board.Request == null && !board.loading!.ActiveSelf, 20));
        // Ranked by the server's score; a player the server met before the sign-in (this device's first id) may follow them.
        var ranked = DemoWorld.Players.OrderByDescending(p => p.Stars * 100L + p.Gems).Select(p => p.Name).ToArray();
        Assert.Equal(ranked, board.list.Take(ranked.Length).Select(r => r.playerName!.Value));
        Assert.Equal((SocialDemo.PlayerName, "4"), (board.list[3].playerName!.Value, board.list[3].rank!.Value));
        // The menu's gems and stars are the profile's: her own row shows the same figures.
        Assert.Equal((Profile.Gems.ToString(), Profile.Stars.ToString()), (board.list[3].gems!.Value, board.list[3].stars!.Value));
    }
}
