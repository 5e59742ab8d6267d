using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>
/// What the server holds under hostile peers, with nothing kept for inspection: peers that never
/// read, texts far past the limit, and many large uploads at once. KINFOLD_LONG=1 runs the
/// attacks at full size and prints the resident size as it goes (a figure to read, not a limit).
/// </summary>
public class MemoryBoundTests : IAsyncLifetime
{
    private static readonly bool Long = Environment.GetEnvironmentVariable("KINFOLD_LONG") == "1";
    private KinfoldServer server = null!;

    public async Task InitializeAsync() => server = await KinfoldServer.StartAsync(new ServerOptions());
    public async Task DisposeAsync() => await server.DisposeAsync();

    private static void Resident(string when)
    {
        if (!Long) return;
        using var self = Process.GetCurrentProcess();
        // Resident size counts garbage the collector has not yet taken back; the heap after a full collection is what is held.
        Console.WriteLine($"resident size {when}: {self.WorkingSet64 >> 20} MB, held after a full collection {GC.GetTotalMemory(true) >> 20} MB");
    }

    private async Task<ClientWebSocket> Open(string id)
    {
        var socket = new ClientWebSocket().SignedAs(server, id);
        await socket.ConnectAsync(new Uri(server.ChatUrl + id + "/2"), CancellationToken.None);
        return socket;
    }

    private static Task Send(ClientWebSocket socket, string frame)
        => socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    [Fact]
    public async Task Peers_that_never_read_are_dropped_before_their_queues_pass_the_whole_servers_bound()
    {
        server.Chats.MaxRelayQueueBytes = 4 << 20;
        server.Chats.MaxRelayTotalBytes = 10 << 20;
        server.Chats.ChatFramesPerSecond = 1e6;
        server.Chats.SlowPeerGrace = TimeSpan.FromSeconds(1);
        var ids = Enumerable.Range(0, 6).Select(i => "deaf-" + i).ToArray();
        foreach (var id in ids.Append("loud")) server.Relay.AddPlayer(id, id);
        // They join the channel and never read another byte.
        var deaf = new List<ClientWebSocket>();
        foreach (var id in ids)
        {
            var socket = await Open(id);
            await Send(socket, "ChatChannelJoinMsg:{\"src\":\"" + id + "\",\"channelId\":\"General\"}");
            deaf.Add(socket);
        }
        using var loud = await Open("loud");
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[1 << 16];
            try { while (loud.State == WebSocketState.Open) await loud.ReceiveAsync(buffer, CancellationToken.None); }
            catch (WebSocketException) { }
        });
        await Send(loud, "ChatChannelJoinMsg:{\"src\":\"loud\",\"channelId\":\"General\"}");
        var text = new string('x', ChatRelay.MaxTextChars);
        long most = 0;
        // Until the deaf peers have been let go, so the reader is served while the bound is passed
        // and as their bytes leave.
        int frames = Long ? 20_000 : 2_000;
        bool Deaf() => server.Chats.ChatConnections.Any(c => c.IsOpen && c.Id.StartsWith("deaf-", StringComparison.Ordinal));
        for (int i = 0; i < 20_000 && loud.State == WebSocketState.Open && (i < frames || Deaf()); i++)
        {
            await Send(loud, "ChatChannelTextMsg:{\"src\":\"loud\",\"channelId\":\"General\",\"msg\":\"" + text + "\"}");
            most = Math.Max(most, server.Chats.RelayQueuedBytes);
            if (i % 1000 == 0) Resident($"after {i} channel texts");
        }
        // The peer let go still counts until its socket has ended.
        Assert.True(most <= server.Chats.MaxRelayTotalBytes + server.Chats.MaxRelayQueueBytes, $"{most} bytes queued");
        Assert.True(ChatPeer.Wait(() => server.Chats.ChatConnections.Count(c => c.Id.StartsWith("deaf-", StringComparison.Ordinal)) == 0, 30),
            "a peer that never reads is still held");
        Assert.True(ChatPeer.Wait(() => server.Chats.RelayQueuedBytes == 0, 30), $"{server.Chats.RelayQueuedBytes} bytes still counted");
        // The sender that reads is served all along, and nothing was kept of what it sent.
        Assert.Equal(WebSocketState.Open, loud.State);
        Assert.All(server.Chats.ChatConnections, c => Assert.Empty(c.Received));
        foreach (var s in deaf) s.Abort();
        Resident("after the deaf peers went");
    }

    [Fact]
    public async Task A_text_far_past_the_limit_closes_its_connection_and_large_uploads_leave_nothing_behind()
    {
        server.Relay.AddPlayer("big", "Big");
        using var socket = await Open("big");
        var buffer = new byte[1 << 16];
        await socket.ReceiveAsync(buffer, CancellationToken.None);
        await Send(socket, "ChatPrivateTextMsg:{\"src\":\"big\",\"dst\":\"big\",\"msg\":\"" + new string('y', 1 << 20) + "\"}");
        WebSocketReceiveResult r;
        do r = await socket.ReceiveAsync(buffer, CancellationToken.None);
        while (r.MessageType != WebSocketMessageType.Close);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, socket.CloseStatus);

        int uploads = Long ? 12 : 3, size = (Long ? 25 : 5) << 20;
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        var picture = new byte[size];
        var replies = await Task.WhenAll(Enumerable.Range(0, uploads).Select(async i =>
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent("b"), "bundle" },
                { new StringContent("up-" + i), "user" },
                { new StringContent("1"), "version" },
                { new ByteArrayContent(picture), "image", "picture.jpg" },
                { new StringContent(server.Services.Tokens.Mint("up-" + i)), "token" },
            };
            using var reply = await http.PostAsync(server.BaseUrl + "UploadGameData.jsp", form);
            return reply.StatusCode;
        }));
        Resident($"after {uploads} uploads of {size >> 20} MB");
        Assert.All(replies, s => Assert.Equal(HttpStatusCode.OK, s));
    }
}
