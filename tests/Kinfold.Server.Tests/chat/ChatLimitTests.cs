/*
 * Sends more than the chat server allows and counts what gets through. Players are added to the
 * relay first, then ChatPeer or a plain ClientWebSocket connects and sends frames; the frames a
 * peer gets back, or the server's ChatFrame event, tell how many were handled. Many expected
 * figures come from the server's own constants, and two tests change ChatFramesPerSecond so that
 * the refill does not blur what they measure.
 */
using System.Diagnostics;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>Floods and large texts over the loopback: the rate limit, the text size, the caps on kept private texts.</summary>
public class ChatLimitTests : ServerTest
{
    private ChatRelay Relay => server.Relay;

    /// <summary>
    /// Joins the parts without JSON escaping, so arguments must hold no quotes or backslashes.
    /// </summary>
    private static string Text(string src, string dst, string msg)
        => "{\"src\":\"" + src + "\",\"dst\":\"" + dst + "\",\"msg\":\"" + msg + "\"}";

    [Fact]
    public async Task A_flood_is_cut_to_the_rate_and_the_sender_is_told_once()
    {
        Relay.AddPlayer("a", "A");
        int handled = 0;
        server.Controls.ChatFrame += (_, _) => Interlocked.Increment(ref handled);
        using var a = await ChatPeer.Connect(server, "a");
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) await a.Send("IMGetServerTime", "{\"src\":\"a\"}");
        Assert.True(ChatPeer.Wait(() => a.Of(ChatHandler.TooFastFrame).Length == 1));
        await Task.Delay(200);
        double seconds = clock.Elapsed.TotalSeconds + 0.2;
        // At least the burst gets through, at most the burst plus the refill over the time run,
        // plus one for rounding. A burst of 50 at 10 a second over 1.5 seconds, say, would allow
        // 50 to 66.
        Assert.InRange(handled, (int)ChatConnection.FrameBurst, (int)(ChatConnection.FrameBurst + ChatConnection.FramesPerSecond * seconds) + 1);
        Assert.Single(a.Of(ChatHandler.TooFastFrame));
    }

    [Theory]
    [InlineData(4000, true)]
    [InlineData(4001, false)]
    public async Task A_text_over_four_thousand_characters_is_refused(int length, bool kept)
    {
        Relay.AddPlayer("a", "A");
        Relay.AddPlayer("b", "B");
        using var a = await ChatPeer.Connect(server, "a");
        await a.Send("ChatPrivateTextMsg", Text("a", "b", new string('x', length)));
        // Serves as a marker: it follows the long text on the same connection, so once "after" is
        // echoed to the sender the long one has been either echoed or refused.
        await a.Send("ChatPrivateTextMsg", Text("a", "b", "after"));
        Assert.True(ChatPeer.Wait(() => a.Of("ChatPrivateTextMsg").Any(f => f.Contains("\"after\""))));
        Assert.Equal(kept ? 2 : 1, a.Of("ChatPrivateTextMsg").Length);
        Assert.Equal(kept ? [] : [FrameRefusal.TooLong], Relay.Refusals.Select(r => r.Reason));
    }

    [Fact]
    public async Task Kept_texts_are_the_newest_two_hundred_a_conversation_and_a_megabyte_unread_a_player()
    {
        // Lifts the rate limit, which would otherwise cut these floods before the caps are
        // reached.
        server.Chats.ChatFramesPerSecond = double.PositiveInfinity;
        foreach (var id in new[] { "a", "c", "b" }) Relay.AddPlayer(id, id);
        using var a = await ChatPeer.Connect(server, "a");
        for (int i = 0; i < 210; i++) await a.Send("ChatPrivateTextMsg", Text("a", "b", "t" + i));
        Assert.True(ChatPeer.Wait(() => a.Of("ChatPrivateTextMsg").Length == 210));
        using (var b = await ChatPeer.Connect(server, "b"))
        {
            var welcome = b.All[0];
            Assert.Equal(200, System.Text.RegularExpressions.Regex.Count(welcome, "\"msg\":\"t\\d+\""));
            // Of t0 to t209 the newest 200 are t10 to t209. The closing quote keeps t9 from
            // matching t90.
            Assert.DoesNotContain("\"msg\":\"t9\"", welcome);
            Assert.Contains("\"msg\":\"t10\"", welcome);
        }

        // Two senders of 4,000-character texts to a player who reads none of them.
        using var c = await ChatPeer.Connect(server, "c");
        var big = new string('y', ChatRelay.MaxTextChars);
        // Together 300 texts of 4,000 characters, 1,200,000 in all, to pass the cap on unread
        // text; with the earlier 210, a has 360 echoes to wait for.
        for (int i = 0; i < 150; i++)
        {
            await a.Send("ChatPrivateTextMsg", Text("a", "b", big));
            await c.Send("ChatPrivateTextMsg", Text("c", "b", big));
        }
        Assert.True(ChatPeer.Wait(() => c.Of("ChatPrivateTextMsg").Length == 150 && a.Of("ChatPrivateTextMsg").Length == 360, 20));
        using var late = await ChatPeer.Connect(server, "b");
        int unread = System.Text.RegularExpressions.Regex.Matches(late.All[0], "\"msg\":\"(y+|t\\d+)\"").Sum(m => m.Groups[1].Length);
        // Texts are kept or dropped whole, so what stays can fall short of the cap by up to one
        // text of the greatest length.
        Assert.InRange(unread, ChatRelay.MaxUnreadChars - ChatRelay.MaxTextChars, ChatRelay.MaxUnreadChars);
    }

    [Fact]
    public async Task Ids_from_one_address_share_its_allowance_and_another_address_keeps_its_own()
    {
        // Almost no refill during the test: what each may send is its burst.
        server.Chats.ChatFramesPerSecond = 0.001;
        // One id more than the share, each sending a full burst: with a share of 4 and a burst of
        // 50, say, 250 frames would be sent and 200 handled.
        int players = ChatHandler.AddressShare + 1, burst = (int)ChatConnection.FrameBurst;
        int handled = 0, elsewhere = 0;
        server.Controls.ChatFrame += (c, _) => Interlocked.Increment(ref c.Id == "far" ? ref elsewhere : ref handled);
        var ids = Enumerable.Range(0, players).Select(i => "self-" + i).Append("far").ToArray();
        foreach (var id in ids) Relay.AddPlayer(id, id);

        // Each id sends its own burst: one client's ids past the address's share are cut, the other address is not.
        await Task.WhenAll(ids.Select(async id =>
        {
            using var http = ClaimTests.From(id == "far" ? "127.0.0.3" : "127.0.0.2");
            using var socket = new System.Net.WebSockets.ClientWebSocket().SignedAs(server, id);
            await socket.ConnectAsync(new Uri(server.ChatUrl + id + "/2"), http, CancellationToken.None);
            var frame = System.Text.Encoding.UTF8.GetBytes("IMGetServerTime:{\"src\":\"" + id + "\"}");
            for (int i = 0; i < burst; i++) await socket.SendAsync(frame, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            // The server answers the close after every frame before it.
            await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }));
        Assert.Equal((burst * ChatHandler.AddressShare, burst), (handled, elsewhere));
    }
}
