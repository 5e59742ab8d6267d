using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kinfold.Server;

// The chat upgrade: the token checked at the handshake, the connection handed to the relay, frames rate-limited.
public sealed partial class KinfoldServer
{
    private async Task HandleChat(HttpContext ctx, string path, string raw)
    {
        // "/Kinfold/im/{id}/2": the id is one path segment, escaped by the client; read from the
        // raw target, since the decoded path has already turned some escapes back.
        var target = raw.Split('?')[0];
        var prefix = Root + "im/";
        var rest = target.StartsWith(prefix, StringComparison.Ordinal) ? target[prefix.Length..] : "";
        int slash = rest.LastIndexOf('/');
        if (slash <= 0 || rest[(slash + 1)..] != "2" || rest[..slash].Contains('/') || !ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (RefuseChat)
        {
            ctx.Response.StatusCode = 503;
            return;
        }
        var id = Uri.UnescapeDataString(rest[..slash]);
        var socket = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var presented = BearerToken(ctx);
        if (!Tokens.Holds(id, presented))
        {
            Log?.Invoke($"chat refused {PathOf(raw)}: not signed in");
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "not signed in", cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException) { }
            socket.Dispose();
            return;
        }
        var chat = new ChatConnection(id, raw, socket, MaxChatMessageBytes, MaxRelayQueueBytes, SlowPeerGrace, relayBudget)
        {
            Rate = () => ChatFramesPerSecond,
            Allowance = AllowanceOf(id),
            KeepReceived = Inspect,
        };
        // Revoking the token closes the connection it opened.
        chatTokens[chat] = TokenStore.HashOf(presented!);
        if (!Tokens.IsLive(chatTokens[chat])) chat.Drop();
        chats[id] = chat;
        allChats[chat] = Interlocked.Increment(ref chatCount);
        try
        {
            Log?.Invoke($"chat open {PathOf(raw)}");
            Profiles.Seen(id);
            if (Relay.Open(chat, SendWelcome) is { } welcome)
            {
                try { await chat.SendTextAsync(welcome).ConfigureAwait(false); }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException) { }
                Relay.Opened(chat);
            }
            ChatConnected?.Invoke(chat);
            var loop = chat.ReceiveLoop(OnChatText);
            await Task.WhenAny(loop, chat.Ended.Task).ConfigureAwait(false);
            await Relay.ClosedAsync(chat).ConfigureAwait(false);
            chatTokens.TryRemove(chat, out _);
            LetGo(chat.Allowance, id);
            if (!Inspect)
            {
                allChats.TryRemove(chat, out _);
                chats.TryRemove(new KeyValuePair<string, ChatConnection>(id, chat));
            }
            Log?.Invoke($"chat closed {id}");
        }
        // Past here the request's context goes back to the server's pool: nothing may abort it.
        finally { chat.RequestEnded(); }
    }

    // One allowance of frames per player, shared by all its connections.
    private readonly Dictionary<string, FrameAllowance> allowances = new(StringComparer.Ordinal);

    private FrameAllowance AllowanceOf(string id)
    {
        lock (allowances)
        {
            if (!allowances.TryGetValue(id, out var a)) allowances[id] = a = new FrameAllowance();
            a.Users++;
            return a;
        }
    }

    private void LetGo(FrameAllowance allowance, string id)
    {
        lock (allowances)
            if (--allowance.Users == 0 && allowances.TryGetValue(id, out var a) && ReferenceEquals(a, allowance)) allowances.Remove(id);
    }

    private void CloseRevoked(IReadOnlyCollection<string> hashes)
    {
        var gone = hashes as ISet<string> ?? new HashSet<string>(hashes, StringComparer.Ordinal);
        foreach (var (chat, hash) in chatTokens)
            if (gone.Contains(hash))
            {
                Log?.Invoke($"chat {chat.Id} closed: its session was revoked");
                _ = Task.Run(chat.Drop);
            }
    }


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
        Log?.Invoke($"chat: {Interlocked.Exchange(ref framesTaken, 0)} frames taken in the last minute");
    }

    /// <summary>The frame that tells a sender its frames past the rate limit are dropped.</summary>
    public const string TooFastFrame = "ChatRateLimitMsg";

    private async Task OnChatText(ChatConnection from, byte[] frame)
    {
        var (take, tell) = from.Admit();
        if (!take)
        {
            if (tell)
            {
                Log?.Invoke($"chat {from.Id}: frames past {ChatConnection.FramesPerSecond} a second are dropped");
                from.Queue(TooFastFrame + ":" + System.Text.Json.JsonSerializer.Serialize(new TooFastNote(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ChatConnection.FramesPerSecond, ChatConnection.FrameBurst), ServerJson.Default.TooFastNote));
            }
            return;
        }
        CountFrame();
        ChatFrame?.Invoke(from, System.Text.Encoding.UTF8.GetString(frame));
        if (!RelayFrames)
        {
            // The relay marks the player seen in the change that applies the frame.
            await Relay.Handle(from, frame).ConfigureAwait(false);
            return;
        }
        Profiles.Seen(from.Id);
        foreach (var other in chats.Values)
            if (!ReferenceEquals(other, from) && other.IsOpen && !await other.RelayAsync(frame).ConfigureAwait(false))
                Log?.Invoke($"chat {other.Id} dropped: it does not read what is relayed to it");
    }
}
