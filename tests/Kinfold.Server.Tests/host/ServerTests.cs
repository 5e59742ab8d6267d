/*
 * Drives the server over sockets with traffic an ordinary client would not send: an oversized chat
 * message, a connection that is never read, and malformed request bodies. Tests that depend on a
 * limit set it on the server from the base class before they connect or post. They then poll with
 * Within where the outcome arrives on the server's own time. Bare TCP connections are used where a
 * client library would not misbehave on request. The signal test stands apart: it runs the program
 * as a child process and watches its output and exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>The server under hostile or careless clients: it stays bounded and answers in kind.</summary>
public class ServerTests : ServerTest
{
    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so a chosen signal has to
    /// go through the C library. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM, as `kill PID` sends
    [InlineData(2)] // SIGINT, as Ctrl+C sends
    public async Task The_program_stops_on_a_signal(int signal)
    {
        // A child inherits an ignored signal (a job started in the background ignores SIGINT) and
        // the runtime leaves it ignored, so there is nothing to check then.
        if (IgnoredHere(signal)) return;
        // The dotnet host runs the dll in its own process, so process.Id is the server's and the
        // signal reaches it directly. Output can be redirected only with UseShellExecute false.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kinfold.Server.dll"), "--port", "0", "--memory"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            // Waiting for the first line keeps the signal from arriving while the runtime is still
            // starting. Only this one line is read, so it must hold the mail notice as well as the
            // address.
            var banner = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("Kinfold server: pages at", banner);
            Assert.Contains("Mail: off (no --smtp)", banner);
            Assert.Equal(0, kill(process.Id, signal));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            // A process ended by the signal itself is reported as 128 plus its number, 143 for
            // SIGTERM, so 0 shows that the program shut itself down.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with the child still running when an assertion or a timeout failed; it must
            // not outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }

    private static bool IgnoredHere(int signal)
    {
        // The kernel gives the ignored signals as a hexadecimal mask after the seven characters of
        // "SigIgn:", with signal n at bit n - 1. SIGINT (2) is therefore 0x2 and SIGTERM (15) is
        // 0x4000. A missing line counts as not ignored.
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Fact]
    public async Task A_chat_message_past_the_limit_closes_the_connection_and_is_not_kept()
    {
        // Small:{} is 8 bytes and fits; the second message is 10,004 bytes and does not.
        server.Chats.MaxChatMessageBytes = 4096;
        server.Controls.SendWelcome = false;
        var closed = new ConcurrentQueue<int>();
        using var ws = new WebSocketClient(server.ChatUrl + "big/2").SignedAs(server, "big");
        ws.Closed += (code, _) => closed.Enqueue(code);
        Assert.True(await ws.ConnectAsync());
        Assert.True(Within(() => server.Chats.Chat("big") != null, 5));
        Assert.True(await ws.SendAsync("Small:{}"));
        Assert.True(await ws.SendAsync("Big:" + new string('x', 10_000)));
        Assert.True(Within(() => !closed.IsEmpty, 5));
        // 1009 is the WebSocket close code for a message too big. Comparing the whole queue also
        // requires that Closed was raised just once.
        Assert.Equal([1009], closed);
        Assert.Equal(["Small:{}"], server.Chats.Chat("big")!.Received);
    }

    // Upgrades a bare TCP connection and then never reads from it.
    private async Task<TcpClient> DeafPeer(string id)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        // Limits what the system takes in for a peer that never reads, so the server's sends back
        // up sooner.
        tcp.ReceiveBufferSize = 64 << 10;
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
            $"GET /Kinfold/im/{id}/2 HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nAuthorization: Bearer {server.Services.Tokens.Mint(id)}\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        // The reply to the upgrade is left unread as well, so the chat appearing on the server is
        // the sign that it was accepted. The caller owns the returned client and must dispose of
        // it.
        Assert.True(Within(() => server.Chats.Chat(id) != null, 5));
        return tcp;
    }

    [Fact]
    public async Task A_peer_that_never_reads_is_dropped_and_the_others_still_get_every_frame()
    {
        server.Controls.RelayFrames = true;
        server.Controls.SendWelcome = false;
        // Lifts the frame limit so the 400 frames sent in a row are not held back by it.
        server.Chats.ChatFramesPerSecond = double.PositiveInfinity;
        // 1 MiB holds only fifteen whole frames of 65,548 bytes, so the deaf peer's backlog passes
        // it early in the run.
        server.Chats.MaxRelayQueueBytes = 1 << 20;
        server.Chats.SlowPeerGrace = TimeSpan.FromSeconds(1);
        using var deaf = await DeafPeer("deaf");
        int heard = 0;
        using var listener = new WebSocketClient(server.ChatUrl + "listener/2").SignedAs(server, "listener");
        // Raised away from the test's own flow, hence the interlocked count here and the volatile
        // read below. It counts any message, which is why the welcome is switched off: the total
        // must equal the frames sent.
        listener.MessageReceived += _ => Interlocked.Increment(ref heard);
        using var sender = new WebSocketClient(server.ChatUrl + "sender/2").SignedAs(server, "sender");
        Assert.True(await listener.ConnectAsync());
        Assert.True(await sender.ConnectAsync());
        Assert.True(Within(() => server.Chats.Chat("listener") != null && server.Chats.Chat("sender") != null, 5));

        var frame = "ChatTextMsg:" + new string('y', 64 << 10);
        const int frames = 400; // 26 MB: far past what the socket buffers of the deaf peer take
        for (int i = 0; i < frames; i++) Assert.True(await sender.SendAsync(frame));
        Assert.True(Within(() => !server.Chats.Chat("deaf")!.IsOpen, 15), "the deaf peer is still served");
        Assert.True(Within(() => Volatile.Read(ref heard) == frames, 15), $"the listener heard {heard} of {frames}");
        Assert.True(server.Chats.Chat("listener")!.IsOpen);
    }

    /// <summary>
    /// Uploads a text field and a file of zero bytes. The multipart framing makes the whole body
    /// somewhat longer than fileBytes.
    /// </summary>
    private async Task Post(int fileBytes)
    {
        using var client = new HttpClient();
        using var form = new MultipartFormDataContent { { new StringContent("1"), "version" }, { new ByteArrayContent(new byte[fileBytes]), "actions", "actions.dat" } };
        using var reply = await client.PostAsync(server.BaseUrl + "NewRun.jsp", form);
    }

    /// <summary>
    /// Counting both the raw Body and the 1000-byte copy in Files, a request takes over 2000 bytes,
    /// so no more than two fit in 5000.
    /// </summary>
    [Theory]
    [InlineData(3, 64L << 20, 3)] // only the newest few keep their bodies
    [InlineData(32, 5000L, 2)] // and only as many as the byte bound allows
    [InlineData(32, 10L, 1)] // but the newest always stays whole
    public async Task Only_the_newest_requests_keep_their_bodies(int kept, long maxBytes, int expectedWhole)
    {
        server.Controls.KeptBodies = kept;
        server.Controls.MaxKeptBodyBytes = maxBytes;
        for (int i = 0; i < 5; i++) await Post(1000);
        var all = server.Controls.RequestsFor("NewRun.jsp");
        Assert.Equal(5, all.Length);
        // Requests are listed oldest first: with two expected whole, the flags are true, true,
        // true, false, false.
        Assert.Equal(Enumerable.Repeat(true, 5 - expectedWhole).Concat(Enumerable.Repeat(false, expectedWhole)), all.Select(r => r.Trimmed));
        // Trimming drops the bytes only; the parsed fields of an old request stay readable.
        Assert.All(all, r => Assert.Equal("1", r.Field("version")));
        Assert.All(all.Where(r => r.Trimmed), r => Assert.True(r.Body.Length == 0 && r.Files.Single().Data.Length == 0));
        Assert.All(all.Where(r => !r.Trimmed), r => Assert.Equal(1000, r.Files.Single().Data.Length));
    }

    public static IEnumerable<object[]> BrokenBodies()
    {
        const string head = "POST /Kinfold/Login.jsp HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n";
        // The length is counted from the body as given, so even the cut one arrives complete by
        // HTTP's measure. The server has to notice the missing closing boundary rather than wait
        // for more bytes.
        string Multipart(string body) => head + $"Content-Type: multipart/form-data; boundary=AAA\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n" + body;
        yield return ["another boundary", Multipart("--BBB\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--BBB--\r\n")];
        yield return ["cut", Multipart("--AAA\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1")];
        yield return ["long part header", Multipart("--AAA\r\nContent-Disposition: form-data; name=\"" + new string('n', 17_000) + "\"\r\n\r\n1\r\n--AAA--\r\n")];
        // Twenty hexadecimal digits make 80 bits, more than a 64-bit size can hold.
        yield return ["absurd chunk size", head + "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFFFF\r\na=1\r\n0\r\n\r\n"];
    }

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_broken_request_body_is_answered_400(string kind, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // Only the status line matters. The timeout turns a server that keeps waiting for more
        // input into a failure instead of a hang.
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(status == "HTTP/1.1 400 Bad Request", kind + ": " + status);
    }
}
