using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kinfold.Server;

/// <summary>
/// The chat upgrade: the token checked at the handshake, the connection handed to the relay,
/// frames rate-limited, and the bounds on what waits for the peers.
/// </summary>
public sealed class ChatHandler
{
    /// <summary>Where the chat's connections are asked for: "/Kinfold/im/{id}/2".</summary>
    public const string Root = "/Kinfold/im/";

    private readonly ServerServices services;
    private readonly ChatRelay relay;
    private readonly ServerControls? controls;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<string, ChatConnection> chats = new(StringComparer.Ordinal);
    // Every connection in the order it opened; a server that keeps nothing for inspection lets closed ones go.
    private readonly ConcurrentDictionary<ChatConnection, long> allChats = new(ReferenceEqualityComparer.Instance);
    private long chatCount;
    // The hash of the token each open connection came with.
    private readonly ConcurrentDictionary<ChatConnection, string> chatTokens = new(ReferenceEqualityComparer.Instance);
    private readonly RelayBudget relayBudget;

    internal ChatHandler(ServerServices services, ChatRelay relay, ServerControls? controls)
    {
        this.services = services;
        this.relay = relay;
        this.controls = controls;
        log = services.Logs.CreateLogger("Kinfold.Server.Chat");
        relayBudget = new RelayBudget(() => MaxRelayTotalBytes, Relieve);
        services.Tokens.Revoked += CloseRevoked;
    }

    private TokenStore Tokens => services.Tokens;
    private ServerProfiles Profiles => services.Profiles;
    private ChatRelay Relay => relay;
    // Test controls keep every connection and what it received, for a test to read.
    private bool Inspect => controls != null;
    private bool SendWelcome => controls?.SendWelcome ?? true;

    /// <summary>
    /// Largest chat message taken; a longer one closes the connection with 1009, as the client does.
    /// A client's frames hold texts of at most 4,000 characters, so a quarter MiB bounds what one
    /// connection makes the server hold while it reads.
    /// </summary>
    public long MaxChatMessageBytes { get; set; } = 256L << 10;
    /// <summary>Frames a chat connection may send a second on average (a burst of <see cref="ChatConnection.FrameBurst"/>); tests of many frames raise it.</summary>
    public double ChatFramesPerSecond { get; set; } = ChatConnection.FramesPerSecond;
    /// <summary>Most bytes of relayed frames waiting for one peer; a peer that does not read past it is dropped.</summary>
    public long MaxRelayQueueBytes { get; set; } = 32L << 20;
    /// <summary>Most bytes of relayed frames waiting for all peers together; past it a peer with frames waiting takes no more.</summary>
    public long MaxRelayTotalBytes { get; set; } = 128L << 20;
    // Past the whole server's bound the peer holding the most waiting bytes is dropped as one that does not read.
    private bool Relieve(ChatConnection asking)
    {
        var (letGo, self) = relayBudget.Relief(allChats.Keys, asking);
        if (letGo == null) return self;
        ChatLog.OverBudget(log, letGo.Id, letGo.QueuedBytes, relayBudget.Total);
        _ = Task.Run(letGo.Drop);
        return false;
    }

    /// <summary>Bytes of relayed frames waiting for all peers together now.</summary>
    public long RelayQueuedBytes => relayBudget.Total;
    /// <summary>How long a full relay queue may hold the sender back before its peer is dropped as one that does not read.</summary>
    public TimeSpan SlowPeerGrace { get; set; } = TimeSpan.FromSeconds(5);

    // The dictionary's own ToArray is one snapshot; LINQ's reads its count and copies after, and a
    // connection that ends between the two leaves an empty slot.
    public ChatConnection[] ChatConnections => allChats.ToArray().OrderBy(c => c.Value).Select(c => c.Key).ToArray();

    /// <summary>The latest chat connection of that player id, or null.</summary>
    public ChatConnection? Chat(string id) => chats.TryGetValue(id, out var c) ? c : null;

    /// <summary>Drops every connection, as the server stops.</summary>
    internal void DropAll()
    {
        foreach (var c in allChats.Keys) c.Drop();
    }

    internal async Task Handle(HttpContext ctx, string raw)
    {
        // "/Kinfold/im/{id}/2": the id is one path segment, escaped by the client; read from the
        // raw target, since the decoded path has already turned some escapes back.
        var target = raw.Split('?')[0];
        var rest = target.StartsWith(Root, StringComparison.Ordinal) ? target[Root.Length..] : "";
        int slash = rest.LastIndexOf('/');
        if (slash <= 0 || rest[(slash + 1)..] != "2" || rest[..slash].Contains('/') || !ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (controls?.RefuseChat == true)
        {
            ctx.Response.StatusCode = 503;
            return;
        }
        var id = Uri.UnescapeDataString(rest[..slash]);
        var socket = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var presented = BearerToken(ctx);
        if (!Tokens.Holds(id, presented))
        {
            ChatLog.NotSignedIn(log, PathOf(raw));
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "not signed in", cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException) { }
            socket.Dispose();
            return;
        }
        var address = RateLimits.AddressKey(ctx.Connection.RemoteIpAddress);
        var chat = new ChatConnection(id, raw, socket, MaxChatMessageBytes, MaxRelayQueueBytes, SlowPeerGrace, relayBudget)
        {
            Rate = () => ChatFramesPerSecond,
            Allowance = AllowanceOf(allowances, id, 1),
            AddressAllowance = AllowanceOf(addressAllowances, address, AddressShare),
            KeepReceived = Inspect,
        };
        // Revoking the token closes the connection it opened.
        chatTokens[chat] = TokenStore.HashOf(presented!);
        if (!Tokens.IsLive(chatTokens[chat])) chat.Drop();
        chats[id] = chat;
        allChats[chat] = Interlocked.Increment(ref chatCount);
        try
        {
            ChatLog.Opened(log, PathOf(raw));
            Profiles.Seen(id);
            if (Relay.Open(chat, SendWelcome) is { } welcome)
            {
                try { await chat.SendTextAsync(welcome).ConfigureAwait(false); }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException) { }
                Relay.Opened(chat);
            }
            controls?.Connected(chat);
            var loop = chat.ReceiveLoop(OnChatText);
            await Task.WhenAny(loop, chat.Ended.Task).ConfigureAwait(false);
            await Relay.ClosedAsync(chat).ConfigureAwait(false);
            chatTokens.TryRemove(chat, out _);
            LetGo(allowances, chat.Allowance, id);
            LetGo(addressAllowances, chat.AddressAllowance!, address);
            if (!Inspect)
            {
                allChats.TryRemove(chat, out _);
                chats.TryRemove(new KeyValuePair<string, ChatConnection>(id, chat));
            }
            ChatLog.Closed(log, id);
        }
        // Past here the request's context goes back to the server's pool: nothing may abort it.
        finally { chat.RequestEnded(); }
    }

    /// <summary>How many players' frames one client address may send together (<see cref="RateLimits.HouseholdShare"/>).</summary>
    public const int AddressShare = RateLimits.HouseholdShare;

    // One allowance of frames per player, shared by all its connections, and one per client address.
    private readonly Dictionary<string, FrameAllowance> allowances = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FrameAllowance> addressAllowances = new(StringComparer.Ordinal);

    private static FrameAllowance AllowanceOf(Dictionary<string, FrameAllowance> all, string key, double share)
    {
        lock (all)
        {
            if (!all.TryGetValue(key, out var a)) all[key] = a = new FrameAllowance(share);
            a.Users++;
            return a;
        }
    }

    private static void LetGo(Dictionary<string, FrameAllowance> all, FrameAllowance allowance, string key)
    {
        lock (all)
            if (--allowance.Users == 0 && all.TryGetValue(key, out var a) && ReferenceEquals(a, allowance)) all.Remove(key);
    }

    private void CloseRevoked(IReadOnlyCollection<string> hashes)
    {
        var gone = hashes as ISet<string> ?? new HashSet<string>(hashes, StringComparer.Ordinal);
        foreach (var (chat, hash) in chatTokens)
            if (gone.Contains(hash))
            {
                ChatLog.Revoked(log, chat.Id);
                _ = Task.Run(chat.Drop);
            }
    }


    private static string PathOf(string raw) => raw.IndexOf('?') is var q and >= 0 ? raw[..q] : raw;

    private static string? BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    // Frames taken since the last count was logged, and when that was (Environment.TickCount64).
    private long framesTaken, framesCountedAt = Environment.TickCount64;

    // A line a minute with the count, not one a frame: thousands come a second.
    private void CountFrame()
    {
        Interlocked.Increment(ref framesTaken);
        long at = Volatile.Read(ref framesCountedAt), now = Environment.TickCount64;
        if (now - at < 60_000 || Interlocked.CompareExchange(ref framesCountedAt, now, at) != at) return;
        ChatLog.FramesCounted(log, Interlocked.Exchange(ref framesTaken, 0));
    }

    /// <summary>The frame that tells a sender its frames past the rate limit are dropped.</summary>
    public const string TooFastFrame = nameof(ChatRateLimitMsg);

    private async Task OnChatText(ChatConnection from, ReadOnlyMemory<byte> frame)
    {
        var (take, tell) = from.Admit();
        if (!take)
        {
            if (tell)
            {
                ChatLog.TooFast(log, from.Id, ChatConnection.FramesPerSecond);
                from.Queue(TooFastFrame + ":" + System.Text.Json.JsonSerializer.Serialize(new ChatRateLimitMsg { time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), framesPerSecond = ChatConnection.FramesPerSecond, burst = ChatConnection.FrameBurst }, ReplyJson.Default.ChatRateLimitMsg));
            }
            return;
        }
        CountFrame();
        // What a player writes is theirs: a frame's line, at debug, has its type and size only.
        if (log.IsEnabled(LogLevel.Debug)) ChatLog.Frame(log, from.Id, ChatRelay.TypeOf(frame.Span) ?? "(no type)", System.Text.Encoding.UTF8.GetCharCount(frame.Span));
        // The test controls keep the frame: a copy of their own, which a relay test sends on as it is.
        var copy = controls != null ? frame.ToArray() : null;
        if (copy != null) controls!.Received(from, copy);
        if (controls?.RelayFrames != true)
        {
            // The relay marks the player seen in the change that applies the frame.
            await Relay.Handle(from, frame).ConfigureAwait(false);
            return;
        }
        Profiles.Seen(from.Id);
        foreach (var other in chats.Values)
            if (!ReferenceEquals(other, from) && other.IsOpen && !await other.RelayAsync(copy!).ConfigureAwait(false))
                ChatLog.NotReadingRelayed(log, other.Id);
    }
}
