/*
 * Checks that a private text's words stay out of the server's log. Two befriended players connect
 * to a server that logs into a queue, one sends the other a text, and the queue is searched once
 * the text has arrived.
 */
using System.Collections.Concurrent;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>What the server's console lines say of the chat: the desktop that hosts it prints them on its standard output.</summary>
public class ServerConsoleTests : PlatformTest
{
    [Fact]
    public async Task A_relayed_private_texts_words_are_never_on_the_console()
    {
        var lines = new ConcurrentQueue<string>();
        // Debug level is set because the line about a relayed frame is a debug line.
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Log = lines.Enqueue, LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug });
        server.Relay.AddPlayer("a", "Ann", "Owl_01", "Mother");
        server.Relay.AddPlayer("b", "Ben", "Owl_01", "Son");
        server.Relay.MakeFriends("a", "b");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        await a.Send("ChatPrivateTextMsg", "{\"time\":5,\"src\":\"a\",\"dst\":\"b\",\"msg\":\"meet me at the lake\"}");
        Assert.Contains("meet me at the lake", b.Next("ChatPrivateTextMsg"));

        // Finding the frame's own line first shows that the relay did log it; without that, an
        // empty log would pass the next check.
        Assert.Contains(lines, l => l.StartsWith("debug: chat a: ChatPrivateTextMsg, ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("lake", StringComparison.Ordinal));
    }
}
