/*
 * Drives WebSocketClient over loopback connections: against the chat server that ServerTest
 * supplies, or against a bare listener or RawWebSocketServer where the test must control how the
 * peer answers. Client events arrive on another thread, so handlers write to concurrent
 * collections or use Interlocked, and the test polls with Within, giving up after a number of
 * seconds. A finished ConnectAsync does not mean that the server has registered the chat, so tests
 * wait for the id in Chats, or for the welcome, before using it.
 */
using System.Collections.Concurrent;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Platform.Tests;

public class WebSocketTests : ServerTest
{
    [Fact]
    public async Task Opens_receives_on_its_own_thread_sends_and_closes()
    {
        var events = new ConcurrentQueue<string>();
        int testThread = Environment.CurrentManagedThreadId;
        var threads = new ConcurrentBag<int>();
        // The address carries the id escaped, the signature carries it plain. The server must look
        // the chat up by the plain id, while RawTarget keeps %20 and %2f as sent; a bare slash
        // would split the id.
        using var ws = new WebSocketClient(server.ChatUrl + "p%20one%2fx/2").SignedAs(server, "p one/x");
        ws.Opened += () => { events.Enqueue("open"); threads.Add(Environment.CurrentManagedThreadId); };
        ws.MessageReceived += f => { events.Enqueue((f.IsText ? "text:" : "binary:") + (f.Text ?? f.Data.Length.ToString())); threads.Add(Environment.CurrentManagedThreadId); };
        ws.Closed += (code, _) => events.Enqueue("closed:" + code);
        ws.Error += e => events.Enqueue("error");

        Assert.True(await ws.ConnectAsync());
        Assert.True(ws.IsConnected && ws.IsAlive);
        Assert.Equal(WebSocketReadyState.Open, ws.ReadyState);
        Assert.True(Within(() => server.Chats.Chat("p one/x") != null, 5));
        var chat = server.Chats.Chat("p one/x")!;
        Assert.Equal("/Kinfold/im/p%20one%2fx/2", chat.RawTarget);

        Assert.True(await ws.SendAsync("ChatPing:{\"a\":\"é\"}"));
        Assert.True(Within(() => chat.Received.Length == 1, 5));
        Assert.Equal("ChatPing:{\"a\":\"é\"}", chat.Received[0]);
        await chat.SendBinaryAsync([1, 2, 3]);
        await chat.SendTextAsync("ChatText:{}");
        Assert.True(Within(() => events.Count >= 4, 5));
        // Index 1 is the welcome. It holds a time, so only its start and src are checked, and the
        // comparison below leaves it out.
        Assert.StartsWith("text:ChatWelcomeMsg:{\"time\":", events.ElementAt(1));
        Assert.Contains("\"src\":\"p one/x\"", events.ElementAt(1));
        Assert.Equal(["open", "binary:3", "text:ChatText:{}"], events.Where((_, i) => i != 1).Take(3));
        // Opened and MessageReceived must run away from the starting thread and share a single
        // one, so these handlers do not overlap.
        Assert.DoesNotContain(testThread, threads);
        Assert.Single(threads.Distinct());

        await ws.CloseAsync();
        Assert.True(Within(() => events.Contains("closed:1000"), 5));
        Assert.False(ws.IsConnected);
        Assert.DoesNotContain("error", events);
        // Sending on a closed socket gives false and does not throw.
        Assert.False(await ws.SendAsync("late"));
    }

    [Fact]
    public async Task Sends_started_in_one_frame_all_complete_in_order()
    {
        using var ws = new WebSocketClient(server.ChatUrl + "multi/2").SignedAs(server, "multi");
        Assert.True(await ws.ConnectAsync());
        Assert.True(Within(() => server.Chats.Chat("multi") != null, 5));
        // ToArray starts the twenty sends together, before any is waited for. Left lazy, the query
        // would send again each time ops is gone through.
        var ops = Enumerable.Range(0, 20).Select(i => ws.Send("Frame:" + i)).ToArray();
        Assert.True(StepUntil(() => ops.All(o => o.IsDone), 10));
        Assert.All(ops, o => Assert.True(o.Success, o.Error));
        Assert.True(Within(() => server.Chats.Chat("multi")!.Received.Length == 20, 5));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "Frame:" + i), server.Chats.Chat("multi")!.Received);
    }

    [Fact]
    public async Task A_dropped_socket_raises_error_then_close_and_a_refused_one_fails_to_connect()
    {
        var events = new ConcurrentQueue<string>();
        using var ws = new WebSocketClient(server.ChatUrl + "drop/2").SignedAs(server, "drop");
        ws.Error += e => events.Enqueue("error");
        ws.Closed += (code, _) => events.Enqueue("closed:" + code);
        Assert.True(await ws.ConnectAsync());
        Assert.True(Within(() => server.Chats.Chat("drop") != null, 5));
        // The connection ends without a close handshake, which the client reports as 1006, a code
        // reserved for that and not sent over the wire.
        server.Chats.Chat("drop")!.Drop();
        Assert.True(Within(() => events.Count == 2, 5));
        Assert.Equal(["error", "closed:1006"], events);
        Assert.False(ws.IsAlive);

        server.Controls.RefuseChat = true;
        var refusedEvents = new ConcurrentQueue<string>();
        using var refused = new WebSocketClient(server.ChatUrl + "other/2").SignedAs(server, "other");
        refused.Error += e => refusedEvents.Enqueue("error:" + (e.Length > 0));
        refused.Closed += (code, _) => refusedEvents.Enqueue("closed");
        Assert.False(await refused.ConnectAsync());
        // Checked without waiting: both events must have been raised by the time ConnectAsync
        // returns false.
        Assert.Equal(["error:True", "closed"], refusedEvents);
        Assert.Equal(WebSocketReadyState.Closed, refused.ReadyState);
    }

    [Fact]
    public async Task A_message_past_the_size_limit_closes_the_socket_instead_of_filling_memory()
    {
        var events = new ConcurrentQueue<string>();
        using var ws = new WebSocketClient(server.ChatUrl + "huge/2") { MaxMessageBytes = 4096 }.SignedAs(server, "huge");
        ws.MessageReceived += f => events.Enqueue("message:" + f.Data.Length);
        ws.Error += e => events.Enqueue("error");
        ws.Closed += (code, _) => events.Enqueue("closed:" + code);
        Assert.True(await ws.ConnectAsync());
        Assert.True(Within(() => events.Count == 1, 5)); // the welcome
        events.Clear();
        // "Big:" and 10,000 letters make 10,004 bytes against a limit of 4,096. No message event
        // may come, only the error and 1009, the code for a message too big.
        await server.Chats.Chat("huge")!.SendTextAsync("Big:" + new string('x', 10000));
        Assert.True(Within(() => events.Count == 2, 5));
        Assert.Equal(["error", "closed:1009"], events);
        Assert.False(ws.IsConnected);
    }

    [Fact]
    public async Task A_detached_handler_hears_nothing_more()
    {
        int heard = 0;
        using var ws = new WebSocketClient(server.ChatUrl + "detach/2").SignedAs(server, "detach");
        // Kept in a variable because -= needs an equal delegate; a second lambda with the same
        // body would not match.
        Action<WebSocketFrame> h = _ => Interlocked.Increment(ref heard);
        ws.MessageReceived += h;
        Assert.True(await ws.ConnectAsync());
        Assert.True(Within(() => heard == 1, 5)); // the welcome
        // Detached only after the welcome is counted; earlier, the handler could miss it and the
        // count would stay 0.
        ws.MessageReceived -= h;
        await server.Chats.Chat("detach")!.SendTextAsync("X:{}");
        // There is no event to poll for when silence is expected, hence a fixed pause.
        Thread.Sleep(200);
        Assert.Equal(1, heard);
    }

    [Fact]
    public async Task The_exact_address_reaches_the_server_and_liveness_fails_when_pings_go_unanswered()
    {
        using var raw = new RawWebSocketServer { AnswerPings = false, Greeting = "ChatWelcomeMsg:{}" };
        // Escapes in mixed case, and %7e, which needs no escape: a client that normalised the
        // address would send ~ or change the letters' case, and the request line would differ.
        using var ws = new WebSocketClient(raw.Url("/Kinfold/im/a%7eb%2Fc%c3%bc/2"));
        var opened = DateTime.UtcNow;
        Assert.True(await ws.ConnectAsync());
        Assert.Equal("GET /Kinfold/im/a%7eb%2Fc%c3%bc/2 HTTP/1.1", raw.RequestLines.Single());
        Assert.True(ws.IsAlive);
        // The first ping goes after one interval; its pong is then allowed the time-out.
        var limit = WebSocketClient.PingInterval + WebSocketClient.PongTimeout + TimeSpan.FromSeconds(2);
        Assert.True(Within(() => !ws.IsAlive, limit.TotalSeconds));
        Assert.True(raw.PingsReceived >= 1);
        // The clock started before connecting. Losing liveness sooner than one pong time-out would
        // mean that the client gave up without waiting for the answer.
        Assert.True(DateTime.UtcNow - opened >= WebSocketClient.PongTimeout);
    }

    [Fact]
    public async Task Answered_pings_keep_it_alive()
    {
        using var raw = new RawWebSocketServer { AnswerPings = true };
        using var ws = new WebSocketClient(raw.Url("/Kinfold/im/x/2"));
        Assert.True(await ws.ConnectAsync());
        // Two pings are awaited so that the check follows a round of ping and pong, and does not
        // pass merely because the socket is new.
        Assert.True(Within(() => raw.PingsReceived >= 2, 15));
        Assert.True(ws.IsAlive);
    }

    [Fact]
    public async Task The_stand_in_relays_frames_between_players()
    {
        server.Controls.RelayFrames = true;
        // With a welcome, the count of 1 below would be met before the relayed frame came.
        server.Controls.SendWelcome = false;
        var heard = new ConcurrentQueue<string>();
        using var a = new WebSocketClient(server.ChatUrl + "a/2").SignedAs(server, "a");
        using var b = new WebSocketClient(server.ChatUrl + "b/2").SignedAs(server, "b");
        b.MessageReceived += f => heard.Enqueue(f.Text!);
        Assert.True(await a.ConnectAsync());
        Assert.True(await b.ConnectAsync());
        // Both must be known to the server before a sends: the frame names no receiver, so b has
        // to be connected to be reached.
        Assert.True(Within(() => server.Chats.Chat("a") != null && server.Chats.Chat("b") != null, 5));
        Assert.True(await a.SendAsync("ChatGameTextMsg:{\"msg\":\"ThrowDiceAction:{\\\"turn\\\":1}\"}"));
        Assert.True(Within(() => heard.Count == 1, 5));
        Assert.Equal("ChatGameTextMsg:{\"msg\":\"ThrowDiceAction:{\\\"turn\\\":1}\"}", heard.Single());
    }

    [Fact]
    public async Task Closing_while_connecting_reports_a_close_and_no_error()
    {
        using var raw = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        raw.Start(); // accepts the connection but never answers the handshake
        var events = new ConcurrentQueue<string>();
        using var ws = new WebSocketClient($"ws://127.0.0.1:{((System.Net.IPEndPoint)raw.LocalEndpoint).Port}/Kinfold/im/x/2");
        ws.Error += _ => events.Enqueue("error");
        ws.Closed += (code, _) => events.Enqueue("closed:" + code);
        var connect = ws.ConnectAsync();
        await Task.Delay(100);
        Assert.Equal(WebSocketReadyState.Connecting, ws.ReadyState);
        // A close the caller asks for during the handshake ends as a normal 1000, with
        // ConnectAsync giving false, unlike the 1006 of a dropped connection.
        ws.Close();
        Assert.False(await connect);
        Assert.Equal(["closed:1000"], events);
        Assert.Equal(WebSocketReadyState.Closed, ws.ReadyState);
    }

    [Fact]
    public async Task A_server_that_never_answers_the_upgrade_ends_in_an_error_within_the_time_out()
    {
        using var raw = new RawWebSocketServer { AnswerUpgrade = false };
        var events = new ConcurrentQueue<string>();
        using var ws = new WebSocketClient(raw.Url("/Kinfold/im/x/2")) { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        ws.Error += e => events.Enqueue("error:" + e);
        ws.Closed += (code, _) => events.Enqueue("closed:" + code);
        var connect = ws.ConnectAsync();
        // The guard of ten seconds turns a hang into a failed test.
        Assert.True(await Task.WhenAny(connect, Task.Delay(TimeSpan.FromSeconds(10))) == connect, "still connecting");
        Assert.False(await connect);
        Assert.Single(raw.RequestLines);
        // The 300 milliseconds appear as 0.3 seconds in the message. The single request line shows
        // that the time ran out after the upgrade was asked for, not before a connection was made.
        Assert.Equal(["error:Connect timed out after 0.3 seconds", "closed:1006"], events);
        Assert.Equal(WebSocketReadyState.Closed, ws.ReadyState);
        using var fresh = new WebSocketClient("ws://127.0.0.1/");
        Assert.Equal(TimeSpan.FromSeconds(10), fresh.ConnectTimeout);
    }
}
