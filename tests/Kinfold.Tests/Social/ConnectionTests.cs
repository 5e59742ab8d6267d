/*
 * Runs the chat client against a real server over loopback and checks when it connects, reconnects
 * and sends. Connect is the common start: game, sign-in, then steps until the snapshot has
 * arrived, which is what sets Connected; an open socket alone does not. Dead connections are
 * replaced by a check every ten seconds of host time, so tests step the host to reach it and reset
 * Chat.elapsed where the moment matters. Posts made without a connection wait in a queue that
 * belongs to the current player. The server's list keeps closed connections too, so its length
 * counts the connections made.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.Social;

/// <summary>The connection over loopback: the snapshot, the 10-second check, waiting posts and whose they are.</summary>
public class ConnectionTests : ChatTest
{
    // One 10-second check at the host's fixed step of 1/50 s.
    private const int CheckSteps = 500;

    /// <summary>
    /// Cuts the words out of each report frame. The key with its colon takes 9 characters and the
    /// opening quote 1, hence 10; the last two characters are the closing quote and brace. From
    /// "report":"one"} this leaves one. It relies on report being the last key.
    /// </summary>
    private string[] Reports(ChatConnection chat) => chat.Received.Where(f => f.StartsWith("ChatReportPlayerMsg:")).Select(f => f[(f.IndexOf("\"report\":") + 10)..^2]).ToArray();

    private void Connect()
    {
        StartChat();
        SignedInOnline();
        Chat.OnSignIn();
        Assert.True(StepUntil(() => SocialController.Connected));
    }

    [Fact]
    public void Signing_in_connects_and_the_snapshot_marks_the_client_connected()
    {
        Connect();
        Assert.Equal("OnConnected,OnNotification", string.Join(",", Events));
        Assert.Contains("WS Open", WholeLog);
        Assert.Equal(Me, Assert.Single(Server.Chats.ChatConnections).Id);
        Assert.True(Chat.IsAlive);
    }

    [Fact]
    public void A_client_whose_world_was_torn_down_raises_nothing_when_its_server_drops_the_socket()
    {
        Connect();
        // Socket and connection are fetched before the host goes, since they are needed after it.
        var socket = Chat.ws_iMsg!;
        var chat = Server.Chats.Chat(Me)!;
        Host.Dispose();
        // Cleared after the teardown, so only events caused by the drop would be found.
        lock (Events) Events.Clear();
        chat.Drop();
        // The error, when raised, comes before the socket reads Closed.
        Assert.True(SpinWait.SpinUntil(() => socket.ReadyState == WebSocketReadyState.Closed, TimeSpan.FromSeconds(10)));
        lock (Events) Assert.Empty(Events);
    }

    [Fact]
    public void A_dropped_socket_is_replaced_at_the_next_check_and_the_posts_made_meanwhile_go_out_on_it_in_order()
    {
        Connect();
        Server.Chats.Chat(Me)!.Drop();
        Assert.True(StepUntil(() => Chat.ws_iMsg!.ReadyState == WebSocketReadyState.Closed));
        // The next check is now a full ten seconds away. That leaves room to make the posts and to
        // see them still waiting after 490 steps.
        Chat.elapsed = 0;
        foreach (var words in new[] { "one", "two", "three" }) Chat.ReportUser("p-2", words);
        Host.Step(CheckSteps - 10);
        Assert.Single(Server.Chats.ChatConnections);
        Assert.Equal(3, Chat.WaitingPosts);

        Assert.True(StepUntil(() => Server.Chats.ChatConnections.Length == 2 && Reports(Server.Chats.Chat(Me)!).Length == 3));
        Assert.Equal(["one", "two", "three"], Reports(Server.Chats.Chat(Me)!));
        // The first connection is the dropped one; none of the posts may have gone to it.
        Assert.Empty(Reports(Server.Chats.ChatConnections[0]));
        Assert.Contains("WEBSOCKET IS NOT ALIVE... RECONNECTING...", WholeLog);
        // The drop is also reported as a socket error, from the socket's thread.
        Assert.Equal("OnConnected,OnNotification,OnDisconnected,OnConnected,OnNotification", string.Join(",", Events.Where(e => e != "OnSocketError")));
    }

    [Fact]
    public void Offline_nothing_connects_and_a_post_waits_until_a_connection_is_there()
    {
        StartChat();
        Profile.IsLoggedIn = true;
        Network.SimulateOffline = true;
        Chat.OnSignIn();
        Chat.BlockUser("p-2", null);
        // Two full checks pass, and neither may even create a socket.
        Host.Step(2 * CheckSteps);
        Assert.Null(Chat.ws_iMsg);
        Assert.Empty(Server.Chats.ChatConnections);
        Assert.Equal(1, Chat.WaitingPosts);
        // Checked again and again while offline, the line is written once for the state.
        Host.Step(3 * CheckSteps);
        Assert.Single(WholeLog, l => l == "Make sure you login from login scene and your internet connection is fine");

        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // There is no new sign-in call, so the periodic check has to notice the network by itself.
        // Until it does, Chat(Me) is null and the condition counts as false.
        Assert.True(StepUntil(() => Server.Chats.Chat(Me)?.Received.Any(f => f.StartsWith("ChatBlockMsg:")) == true, 20));
        Assert.Equal(0, Chat.WaitingPosts);
    }

    [Theory]
    [InlineData("sign-out", "2 waiting chat posts dropped: signed out")]
    [InlineData("id change", "2 waiting chat posts dropped: the player id changed")]
    public void Waiting_posts_are_dropped_when_the_player_signs_out_or_changes(string change, string line)
    {
        StartChat();
        Profile.IsLoggedIn = true;
        Network.SimulateOffline = true;
        Chat.ReportUser("p-2", "one");
        Chat.RemoveFriend("p-2");
        Assert.Equal(2, Chat.WaitingPosts);
        if (change == "sign-out")
        {
            Profile.IsLoggedIn = false;
            // Signing out takes effect through this call, while a new id drops the posts from
            // within its setter.
            Chat.OnSignIn();
        }
        else Profile.Id = "device-2";
        Assert.Equal(0, Chat.WaitingPosts);
        Assert.Equal(1, WholeLog.Count(l => l == line));

        // The next player's connection carries none of them.
        Profile.IsLoggedIn = true;
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Posted before the connection exists, so it waits in the same queue the dropped posts
        // were in.
        Chat.ReportUser("p-2", "mine");
        Chat.OnSignIn();
        Assert.True(StepUntil(() => Server.Chats.ChatConnections.Any(c => Reports(c).Length > 0)));
        var chat = Assert.Single(Server.Chats.ChatConnections);
        Assert.Equal(["mine"], Reports(chat));
        Assert.DoesNotContain(chat.Received, f => f.StartsWith("ChatFriendRemoveMsg:"));
    }

    [Fact]
    public void Logout_keeps_the_lists_and_a_new_sign_in_takes_the_next_snapshot()
    {
        Connect();
        // A friend the server knows nothing about. It survives the logout and disappears with the
        // next snapshot, which replaces the list instead of adding to it.
        Chat.Friends["p-2"] = new ChatUserInfo { guid = "p-2" };
        Profile.IsLoggedIn = false;
        Chat.OnSignIn();
        Assert.False(SocialController.Connected);
        Assert.Single(Chat.Friends);
        // Two checks go by signed out and must not open a second connection.
        Host.Step(2 * CheckSteps);
        Assert.Single(Server.Chats.ChatConnections);

        Profile.IsLoggedIn = true;
        Chat.OnSignIn();
        Assert.True(StepUntil(() => SocialController.Connected));
        Assert.Equal(2, Server.Chats.ChatConnections.Length);
        Assert.Empty(Chat.Friends);
    }

    [Fact]
    public void Pings_left_unanswered_lead_to_a_new_connection()
    {
        // This server accepts the socket but never answers a ping, so the connection looks open
        // while nothing comes back.
        using var raw = new RawWebSocketServer { AnswerPings = false };
        // Set before the game starts, so that the client addresses this server from the beginning.
        ConfigFile.UseServer("http://127.0.0.1:" + raw.Port);
        StartChat();
        SignedInOnline();
        // A session held already: the bare socket server has no session page.
        Profile.KeepSessionToken(Profile.Id, "Raw_t0kEn_AAAAAAAAAAAA", fromKey: true);
        Chat.OnSignIn();
        Assert.True(StepUntil(() => Chat.IsAlive));
        // A second handshake for the same id shows that the client gave up the silent socket and
        // opened another.
        Assert.True(StepUntil(() => raw.RequestLines.Count(l => l.StartsWith("GET /Kinfold/im/device-1/2")) >= 2, 40));
        Assert.Contains("WEBSOCKET IS NOT ALIVE... RECONNECTING...", WholeLog);
    }

    [Fact]
    public void A_message_over_the_size_limit_closes_the_socket_and_the_next_check_reconnects()
    {
        Connect();
        Server.Relay.Faults = ChatFault.Oversized;
        // Joining a channel makes the server send something, which the fault then turns into a
        // message over the limit.
        Chat.JoinChatChannel("General");
        // 1009 is the WebSocket close code for a message that is too big.
        Assert.True(StepUntil(() => WholeLog.Any(l => l.StartsWith("WS Close 1009")), 30));
        // Lifted before the reconnect, so the snapshot on the new connection arrives at normal
        // size.
        Server.Relay.Faults = ChatFault.None;
        Assert.True(StepUntil(() => Server.Chats.ChatConnections.Length == 2 && SocialController.Connected, 30));
        Assert.Contains("Chat message over the size limit: the connection closed, the next check reconnects", WholeLog);
    }

    [Fact]
    public void After_a_change_of_player_a_post_waits_for_that_players_own_connection()
    {
        Connect();
        Profile.Id = "device-2";
        Chat.ReportUser("p-2", "mine");
        // No sign-in call follows the change of id: the client has to see that its open connection
        // belongs to device-1 and make one for device-2.
        Assert.True(StepUntil(() => Server.Chats.Chat("device-2")?.Received.Length > 0));
        Assert.Equal(["mine"], Reports(Server.Chats.Chat("device-2")!));
        Assert.Empty(Reports(Server.Chats.Chat(Me)!));
    }

    /// <summary>
    /// Three ways to spoil the snapshot: another player's id, a type name in lower case, and no
    /// colon, so that the name does not end where it should. The first is refused by the id check,
    /// the other two as unknown types.
    /// </summary>
    [Theory]
    [InlineData(ChatFault.ForeignWelcomeSrc, "ChatWelcomeMsg src id someone-else  and client id device-1 mismatched ")]
    [InlineData(ChatFault.OtherCase, "Unknown message chatwelcomemsg")]
    [InlineData(ChatFault.NoColon, "Unknown message ChatWelcomeMsg{")]
    public void A_snapshot_spoilt_on_the_way_is_refused_with_a_log_line(ChatFault fault, string line)
    {
        // Set before signing in, because the snapshot is sent as soon as the client connects.
        Server.Relay.Faults = fault;
        StartChat();
        SignedInOnline();
        Chat.OnSignIn();
        // The comparison is ordinal, as the case of the type name is the very thing one of the
        // cases changes.
        Assert.True(StepUntil(() => WholeLog.Any(l => l.StartsWith(line, StringComparison.Ordinal))));
        // A few more steps, so that a late change to connected would still be caught.
        Host.Step(5);
        Assert.False(SocialController.Connected);
        Assert.DoesNotContain("OnConnected", Events);
    }
}
