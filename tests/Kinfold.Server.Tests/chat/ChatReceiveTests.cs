using System.Net.WebSockets;
using System.Text;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>How the server reads a chat message off its socket: fragments put back together, long ones and the short ones after them whole.</summary>
public class ChatReceiveTests : IAsyncLifetime
{
    private KinfoldServer server = null!;

    public async Task InitializeAsync() => server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true } });
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(40, 1)]
    [InlineData(40, 3)]
    // Past the first read buffer, in pieces and in one.
    [InlineData(40_000, 7)]
    [InlineData(200_000, 1)]
    public async Task A_message_in_fragments_arrives_whole_and_so_does_the_next(int length, int fragments)
    {
        server.Relay.AddPlayer("frag", "Frag");
        using var socket = new ClientWebSocket().SignedAs(server, "frag");
        await socket.ConnectAsync(new Uri(server.ChatUrl + "frag/2"), CancellationToken.None);
        var text = "ChatPingMsg:" + string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var bytes = Encoding.UTF8.GetBytes(text);
        int piece = (bytes.Length + fragments - 1) / fragments;
        for (int at = 0; at < bytes.Length; at += piece)
        {
            int end = Math.Min(bytes.Length, at + piece);
            await socket.SendAsync(bytes.AsMemory(at, end - at), WebSocketMessageType.Text, end == bytes.Length, CancellationToken.None);
        }
        await socket.SendAsync("ChatPingMsg:after"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        // The client's side of the upgrade can finish before the server has taken the connection in.
        Assert.True(ChatPeer.Wait(() => server.Chats.ChatConnections.Any(c => c.Id == "frag")));
        var chat = server.Chats.ChatConnections.Single(c => c.Id == "frag");
        Assert.True(ChatPeer.Wait(() => chat.Received.Length == 2), $"{chat.Received.Length} messages received");
        Assert.Equal([text, "ChatPingMsg:after"], chat.Received);
        Assert.Equal(WebSocketState.Open, socket.State);
    }
}
