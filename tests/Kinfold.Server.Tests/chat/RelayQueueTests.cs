using System.Text;
using System.Text.RegularExpressions;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>
/// The relay with its database: frames handed to one worker and kept in batches, the kept private
/// texts trimmed row by row, and a connection's close after the frames it sent.
/// </summary>
public class RelayQueueTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-relay-").FullName;
    private string Db => Path.Combine(dir, "kinfold.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private async Task<KinfoldServer> Start()
    {
        var server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = Db });
        server.Chats.ChatFramesPerSecond = double.PositiveInfinity;
        server.Relay.Now = () => 1_760_000_000_000;
        return server;
    }

    private static string Text(string src, string dst, string msg) => "{\"src\":\"" + src + "\",\"dst\":\"" + dst + "\",\"msg\":\"" + msg + "\"}";

    private static async Task<string> Welcome(KinfoldServer server, string id)
    {
        using var peer = await ChatPeer.Connect(server, id);
        var welcome = peer.Next("ChatWelcomeMsg");
        peer.Socket.Dispose();
        Assert.True(ChatPeer.Wait(() => !server.Relay.IsOnline(id)), id + " still online");
        return welcome;
    }

    private static string[] Msgs(string welcome) => Regex.Matches(welcome, "\"msg\":\"([^\"]*)\"").Select(m => m.Groups[1].Value).ToArray();

    [Fact]
    public async Task Trimmed_texts_come_back_as_kept_after_a_restart_and_read_ones_outlast_the_unread_bound()
    {
        string before;
        var server = await Start();
        try
        {
            foreach (var id in new[] { "a", "b", "c", "d" }) server.Relay.AddPlayer(id, id);
            var a = await ChatPeer.Connect(server, "a");
            var c = await ChatPeer.Connect(server, "c");
            var d = await ChatPeer.Connect(server, "d");
            for (int i = 0; i < 210; i++) await a.Send("ChatPrivateTextMsg", Text("a", "b", "t" + i));
            Assert.True(ChatPeer.Wait(() => a.Of("ChatPrivateTextMsg").Length == 210, 20));
            using (var b = await ChatPeer.Connect(server, "b"))
            {
                await b.Send("ChatPrivateTextReadedMsg", """{"src":"b","dst":"a"}""");
                Assert.True(ChatPeer.Wait(() => a.Of("ChatPrivateTextReadedMsg").Length == 1));
            }
            // More unread text for b than the bound, from two players: the oldest unread go, never the read ones.
            var big = new string('y', ChatRelay.MaxTextChars);
            for (int i = 0; i < 150; i++)
            {
                await c.Send("ChatPrivateTextMsg", Text("c", "b", big));
                await d.Send("ChatPrivateTextMsg", Text("d", "b", big));
            }
            Assert.True(ChatPeer.Wait(() => c.Of("ChatPrivateTextMsg").Length == 150 && d.Of("ChatPrivateTextMsg").Length == 150, 30));
            // Offline, so the cards in the snapshot read the same after the restart: offline once the
            // server has taken each close in (a closed socket alone shows offline with the last request's time).
            foreach (var peer in new[] { a, c, d }) peer.Dispose();
            Assert.True(ChatPeer.Wait(() => new[] { "a", "c", "d" }.All(id => !server.Relay.IsOnline(id) && server.Relay.LastOnline(id) == 1_760_000_000_000)));
            before = await Welcome(server, "b");
            var msgs = Msgs(before);
            Assert.Equal(Enumerable.Range(10, 200).Select(i => "t" + i), msgs.Where(m => m.StartsWith('t')));
            Assert.Equal(ChatRelay.MaxUnreadChars / ChatRelay.MaxTextChars, msgs.Count(m => m.StartsWith('y')));
        }
        finally { await server.DisposeAsync(); }

        server = await Start();
        try
        {
            Assert.Equal(before, await Welcome(server, "b"));
            // A text after the restart takes its place after every kept one.
            using var a = await ChatPeer.Connect(server, "a");
            await a.Send("ChatPrivateTextMsg", Text("a", "b", "after"));
            a.Next("ChatPrivateTextMsg");
            var msgs = Msgs(await Welcome(server, "b"));
            Assert.Equal("after", msgs[^1]);
            Assert.Equal(199, msgs.Count(m => m.StartsWith('t')));
            Assert.Equal("ok", server.Services.Store.IntegrityCheck());
        }
        finally { await server.DisposeAsync(); }
    }

    [Fact]
    public async Task A_players_last_online_time_outlasts_a_restart_whether_it_left_before_the_stop_or_with_it()
    {
        var server = await Start();
        try
        {
            server.Relay.AddPlayer("stayed", "Stayed");
            var gone = await ChatPeer.Connect(server, "gone");
            gone.Next("ChatWelcomeMsg");
            gone.Dispose();
            // Offline as soon as its socket is closed, and last online once the server has taken the close in.
            Assert.True(ChatPeer.Wait(() => !server.Relay.IsOnline("gone") && server.Relay.LastOnline("gone") == 1_760_000_000_000));
            server.Relay.Now = () => 1_760_000_500_000;
            var stayed = await ChatPeer.Connect(server, "stayed");
            stayed.Next("ChatWelcomeMsg");
        }
        finally { await server.DisposeAsync(); }

        await using var again = await Start();
        again.Relay.Now = () => 1_770_000_000_000;
        Assert.Equal(1_760_000_000_000, again.Relay.LastOnline("gone"));
        // Still connected when the server stopped: last online then.
        Assert.Equal(1_760_000_500_000, again.Relay.LastOnline("stayed"));
    }

    [Fact]
    public async Task Frames_sent_just_before_a_connection_ends_are_all_applied_before_it_goes_offline()
    {
        await using var server = await Start();
        server.Relay.AddPlayer("a", "A");
        server.Relay.AddPlayer("b", "B");
        server.Relay.MakeFriends("a", "b");
        using var b = await ChatPeer.Connect(server, "b");
        var a = await ChatPeer.Connect(server, "a");
        for (int i = 0; i < 40; i++) await a.Send("ChatPrivateTextMsg", Text("a", "b", "t" + i));
        // Closed as a client closes, not torn down: a reset throws away what the server's socket has
        // not yet read, which no server could apply.
        await a.Socket.CloseAsync();
        a.Dispose();
        Assert.True(ChatPeer.Wait(() => b.Of("ChatFriendStatusMsg").Any(f => f.Contains("\"online\":false")), 10));
        var heard = b.All.Where(f => f.StartsWith("ChatPrivateTextMsg:", StringComparison.Ordinal) || f.Contains("\"online\":false")).ToArray();
        Assert.Equal(41, heard.Length);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "t" + i), heard[..40].Select(f => Msgs(f)[0]));
        Assert.Contains("\"online\":false", heard[^1]);
    }

    [Fact]
    public async Task Two_players_texting_each_other_at_once_keep_one_order_in_time_both_ends_and_the_file_agree_on()
    {
        await using var server = await Start();
        // Every reading of the clock a new millisecond: a text takes its time as it is read, before it waits its turn.
        long clock = 1_760_000_000_000;
        server.Relay.Now = () => Interlocked.Increment(ref clock);
        server.Relay.AddPlayer("a", "A");
        server.Relay.AddPlayer("b", "B");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        // Together as many as a conversation keeps, so the snapshot and the file hold them all.
        const int each = ChatRelay.ConversationTexts / 2;
        async Task Talk(ChatPeer from, string to)
        {
            for (int i = 0; i < each; i++) await from.Send("ChatPrivateTextMsg", Text(from.Id, to, from.Id + i));
        }
        await Task.WhenAll(Task.Run(() => Talk(a, "b")), Task.Run(() => Talk(b, "a")));
        Assert.True(ChatPeer.Wait(() => a.Of("ChatPrivateTextMsg").Length == 2 * each && b.Of("ChatPrivateTextMsg").Length == 2 * each, 20));

        static (string msg, long time)[] Heard(string[] frames) => frames.Select(f => (Msgs(f)[0], long.Parse(Regex.Match(f, "\"time\":(\\d+)").Groups[1].Value))).ToArray();
        var atA = Heard(a.Of("ChatPrivateTextMsg"));
        // Both ends hear the one order the relay kept, each sender's texts in the order sent, and never a time before the one heard last.
        Assert.Equal(atA, Heard(b.Of("ChatPrivateTextMsg")));
        foreach (var id in new[] { "a", "b" })
            Assert.Equal(Enumerable.Range(0, each).Select(i => id + i), atA.Select(t => t.msg).Where(m => m.StartsWith(id, StringComparison.Ordinal)));
        for (int i = 1; i < atA.Length; i++) Assert.True(atA[i].time >= atA[i - 1].time, $"{atA[i].msg} at {atA[i].time} after {atA[i - 1].msg} at {atA[i - 1].time}");
        // The snapshot and the file hold each text once, in that order and with those times.
        a.Dispose();
        Assert.True(ChatPeer.Wait(() => !server.Relay.IsOnline("a")));
        var welcome = await Welcome(server, "a");
        Assert.Equal(atA.Select(t => t.msg), Msgs(welcome));
        using var file = new SqliteConnection("Data Source=" + Db + ";Mode=ReadOnly");
        file.Open();
        using var rows = file.CreateCommand();
        rows.CommandText = "SELECT msg, time FROM private_text ORDER BY seq";
        var kept = new List<(string, long)>();
        using (var r = rows.ExecuteReader())
            while (r.Read()) kept.Add((r.GetString(0), r.GetInt64(1)));
        Assert.Equal(atA, kept);
    }

    [Fact]
    public async Task On_a_full_disk_every_frame_of_a_burst_is_refused_on_its_own_and_none_goes_out()
    {
        await using var server = await Start();
        server.Relay.AddPlayer("a", "A");
        server.Relay.AddPlayer("b", "B");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        server.Services.Store.LimitSize(0);
        // Sent back to back, so they reach the worker together and fail as a batch first; each needs pages the file may not take.
        var fill = new string('x', ChatRelay.MaxTextChars - 8);
        for (int i = 0; i < 30; i++) await a.Send("ChatPrivateTextMsg", Text("a", "b", "lost" + i + fill));
        Assert.True(ChatPeer.Wait(() => server.Relay.Refusals.Count(r => r is { Type: "ChatPrivateTextMsg", Player: "a", Reason: FrameRefusal.NotKept }) == 30, 20),
            server.Relay.Said());
        server.Services.Store.LimitSize(null);
        await a.Send("ChatPrivateTextMsg", Text("a", "b", "kept"));
        Assert.Contains("\"kept\"", b.Next("ChatPrivateTextMsg"));
        Assert.DoesNotContain(b.All.Concat(a.All), f => f.Contains("lost"));
        Assert.Equal(["kept"], Msgs(await Welcome(server, "b")));
    }
}

/// <summary>The server's console: every line in order, and a console nobody reads holding a bounded number of them.</summary>
public class ConsoleLogTests
{
    // A console that takes nothing until it is let go.
    private sealed class HeldStream : MemoryStream
    {
        public readonly ManualResetEventSlim Go = new();
        public override void Write(byte[] buffer, int offset, int count)
        {
            Go.Wait();
            base.Write(buffer, offset, count);
        }
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Go.Wait();
            base.Write(buffer);
        }
        public string Text => Encoding.UTF8.GetString(ToArray());
    }

    [Theory]
    [InlineData(false, 500)]
    [InlineData(true, ConsoleLog.MaxWaiting * 3)]
    public void Lines_come_out_in_order_and_a_console_that_does_not_read_drops_the_newest_with_a_count(bool held, int count)
    {
        var stream = new HeldStream();
        if (!held) stream.Go.Set();
        var log = new ConsoleLog(stream);
        for (int i = 0; i < count; i++) log.Line("line " + i);
        stream.Go.Set();
        // Dispose writes what waits and closes the stream, whose bytes can still be read.
        log.Dispose();
        var lines = stream.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var numbered = lines.Where(l => l.StartsWith("line ", StringComparison.Ordinal)).Select(l => int.Parse(l[5..])).ToArray();
        // Order is kept. A line dropped while the queue is full leaves a gap; once the writer has
        // taken lines, later ones fit again (on a slow machine that happens while this loop runs).
        Assert.True(numbered.Zip(numbered.Skip(1)).All(p => p.First < p.Second), "lines out of order");
        if (!held)
        {
            Assert.Equal(Enumerable.Range(0, count), numbered);
            Assert.DoesNotContain(lines, l => l.Contains("dropped"));
            return;
        }
        // The queue's bound, and what the writer had taken before the console held it.
        Assert.InRange(numbered.Length, ConsoleLog.MaxWaiting, count - 1);
        Assert.Contains($"({count - numbered.Length} console lines dropped: the console did not take them)", lines.Where(l => !l.StartsWith("line ", StringComparison.Ordinal)));
    }
}
