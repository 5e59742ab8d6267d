using Kinfold.Server;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// Two devices, each the whole game in its own load context, against one server on loopback:
/// two players who are not friends find each other, become friends, write to each other and
/// start an online game from the friends list and the invitation popup, through the screens.
/// </summary>
public class SocialRoadTests : IAsyncLifetime
{
    private const string IdA = "ann-1";
    private const string IdB = "ben-2";
    private KinfoldServer server = null!;
    private Device a = null!, b = null!;
    private readonly string root = Directory.CreateTempSubdirectory("kinfold-social-").FullName;

    public async Task InitializeAsync()
    {
        server = await KinfoldServer.StartAsync();
        // Each device makes its own account with its first upload and names its player after it.
        a = Boot(IdA, 21);
        b = Boot(IdB, 22);
        Assert.True(Run(() => a.Call<bool>("get_Connected") && b.Call<bool>("get_Connected"), 30), "both devices connect");
    }

    private Device Boot(string id, int seed)
    {
        var device = new Device(id, typeof(SocialDeviceDriver));
        device.Call(nameof(SocialDeviceDriver.Boot), Path.Combine(root, id), id, server.BaseUrl, seed);
        return device;
    }

    // Steps both devices a frame at a time until the condition holds or the wall-clock limit passes.
    private bool Run(Func<bool> until, double seconds = 40)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (until()) return true;
            a.Call(nameof(SocialDeviceDriver.Step), 1);
            b.Call(nameof(SocialDeviceDriver.Step), 1);
            Thread.Sleep(1);
        }
        return until();
    }

    private static string Tail(Device d)
        => d.Id + " in " + d.Call<string>("get_Scene") + " on " + d.Call<string>("get_TopPage") + ":\n  "
            + string.Join("\n  ", d.Call<string[]>(nameof(SocialDeviceDriver.LogSince), 0).TakeLast(30));

    private void Until(string what, Func<bool> until, double seconds = 40)
        => Assert.True(Run(until, seconds), what + "\n" + Tail(a) + "\n" + Tail(b));

    private string NameOf(string id) => System.Text.Json.JsonDocument.Parse(server.Relay.CardJson(id)).RootElement.GetProperty("name").GetString()!;

    private static bool Press(Device d, string name) => d.Call<bool>(nameof(SocialDeviceDriver.Press), name);
    private static bool PressRow(Device d, string kind, string guid, string button) => d.Call<bool>(nameof(SocialDeviceDriver.PressRow), kind, guid, button);
    private static string Top(Device d) => d.Call<string>("get_TopPage");
    private static string Badge(Device d, string kind) => d.Call<string>(nameof(SocialDeviceDriver.Badge), kind);
    private static int Sent(Device d, string type) => d.Call<int>(nameof(SocialDeviceDriver.Sent), type);
    private static int Loads(Device d) => d.Call<int>(nameof(SocialDeviceDriver.Loads), "GameScene");

    // Presses a control once it can be pressed.
    private void PressWhen(Device d, string name) => Until(d.Id + " presses " + name, () => Press(d, name));

    [Fact]
    public void Two_players_find_each_other_write_and_start_a_game_through_the_screens()
    {
        // 1. Ann finds Ben from her empty friends page and asks him.
        PressWhen(a, "FriendsButton");
        Until("Ann's friends page", () => Top(a) == "FriendsPage");
        PressWhen(a, "FindPlayers");
        Until("Ann's search page", () => Top(a).Length > 0 && Top(a) != "FriendsPage");
        // The server finds a player by its exact id too.
        Assert.True(a.Call<bool>(nameof(SocialDeviceDriver.Search), IdB));
        Until("Ben among Ann's results", () => a.Call<string[]>("get_SearchResults").Contains(IdB));
        Assert.True(PressRow(a, "search", IdB, "add_Button"));
        Until("Ann confirms the request", () => a.Call<bool>(nameof(SocialDeviceDriver.Confirm)));
        Until("Ben's friends badge rises", () => Badge(b, "FriendRequest") == "1");

        // Ben accepts on the requests page.
        PressWhen(b, "FriendsButton");
        Until("Ben's friends page", () => Top(b) == "FriendsPage");
        PressWhen(b, "RequestsButton");
        Until("Ann's request on Ben's page", () => PressRow(b, "request", IdA, "accept_Button"));
        Until("both are friends", () => a.Call<bool>(nameof(SocialDeviceDriver.IsFriend), IdB) && b.Call<bool>(nameof(SocialDeviceDriver.IsFriend), IdA));
        Assert.Equal("", Badge(b, "FriendRequest"));

        // 2. Back on the friends pages, each sees the other online.
        PressWhen(b, "BackButton");
        Until("Ben back on his friends page", () => Top(b) == "FriendsPage");
        PressWhen(a, "BackButton");
        Until("Ann back on her friends page", () => Top(a) == "FriendsPage");
        Until("each sees the other online", () => a.Call<bool>(nameof(SocialDeviceDriver.ShownOnline), IdB) && b.Call<bool>(nameof(SocialDeviceDriver.ShownOnline), IdA));

        // 3. Private texts both ways on the chat page, the badges rising and falling.
        PressWhen(a, "BackButton");
        Until("Ann in the menu", () => Top(a) == "");
        PressWhen(a, "ChatButton");
        PressWhen(a, "PrivateTab");
        Until("Ann's conversation with Ben", () => a.Call<string>("get_Conversation") == IdB);
        Assert.True(a.Call<bool>(nameof(SocialDeviceDriver.Write), "Hello Ben: shall we play?"));
        Until("Ben's chat badge rises", () => Badge(b, "PrivateMessage") == "1");
        Assert.Equal(new[] { "Hello Ben: shall we play?" }, b.Call<string[]>(nameof(SocialDeviceDriver.TextsFrom), IdA));
        PressWhen(b, "BackButton");
        Until("Ben in the menu", () => Top(b) == "");
        // With an unread text the page opens on the private tab, on the first friend's conversation, and reads it.
        PressWhen(b, "ChatButton");
        Until("Ben's chat badge falls", () => b.Call<string>("get_Conversation") == IdA && Badge(b, "PrivateMessage") == "");
        Assert.True(b.Call<bool>(nameof(SocialDeviceDriver.Write), "Yes!"));
        Until("Ann reads Ben's reply in the open conversation", () => a.Call<string[]>(nameof(SocialDeviceDriver.TextsFrom), IdB).SequenceEqual(new[] { "Yes!" }));
        // Ann's conversation with Ben is open: his reply is read as it comes, so her badge never rises.
        Run(() => false, 1);
        Assert.Equal("", Badge(a, "PrivateMessage"));

        // Both back on their friends pages.
        PressWhen(a, "BackButton");
        PressWhen(b, "BackButton");
        Until("both in the menu", () => Top(a) == "" && Top(b) == "");
        PressWhen(a, "FriendsButton");
        PressWhen(b, "FriendsButton");
        Until("both on their friends pages", () => Top(a) == "FriendsPage" && Top(b) == "FriendsPage");

        // 4. Ann invites Ben from his row; Ben, his friends list open, accepts in the popup.
        Until("Ann invites from Ben's row", () => PressRow(a, "friend", IdB, "inviteBtn"));
        Until("Ben's popup opens", () => b.Call<bool>("get_InviteShown"));
        // A made-up guest name reads with the English word for a guest, as on every screen.
        Assert.Equal(System.Text.RegularExpressions.Regex.Replace(NameOf(IdA), "^guest ", "Guest ") + " has invited you to play a game", b.Call<string>("get_InviteText"));
        Until("Ann's row waits with cancel", () => a.Call<bool>(nameof(SocialDeviceDriver.RowShows), "friend", IdB, "cancelBtn"));
        Assert.True(b.Call<bool>(nameof(SocialDeviceDriver.RowShows), "friend", IdA, "acceptBtn"));
        Assert.True(b.Call<bool>(nameof(SocialDeviceDriver.PressInvite), "AcceptButton"));
        Until("both games start", () => a.Call<bool>("get_Playing") && b.Call<bool>("get_Playing"), 60);

        Assert.Equal(a.Call<string>("get_GameId"), b.Call<string>("get_GameId"));
        Assert.Equal(1, Loads(a));
        Assert.Equal(1, Loads(b));
        // The owner joins from its row on the acceptance; the invitee from the popup and again from its row.
        Assert.Equal(1, Sent(a, "ChatGameJoinMsg"));
        Assert.Equal(2, Sent(b, "ChatGameJoinMsg"));
        Assert.Equal(1, Sent(b, "ChatGameAcceptMsg"));
        // Still one scene each once the second welcome has been dispatched too.
        Run(() => false, 3);
        Assert.Equal((1, 1), (Loads(a), Loads(b)));
        Assert.True(a.Call<bool>("get_Playing") && b.Call<bool>("get_Playing"));
    }

    public async Task DisposeAsync()
    {
        a?.Dispose();
        b?.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
