using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Kinfold.Server;

/// <summary>One chat WebSocket on the server: records what it receives, sends what tests script.</summary>
public sealed partial class ChatConnection
{
    private readonly WebSocket socket;
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly ConcurrentQueue<string> received = new();
    private readonly Channel<OutFrame> relayed = Channel.CreateUnbounded<OutFrame>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim drained = new(0);
    private readonly long maxMessageBytes, maxRelayBytes;
    private readonly TimeSpan slowPeerGrace;
    private long relayBytes;
    // Frames received and handed to the relay but not yet applied.
    internal int Waiting;
    private readonly RelayBudget budget;
    // Bytes of the frames kept in received.
    private long receivedBytes;

    /// <summary>Whether <see cref="Received"/> keeps the frames for a test to read; else it stays empty.</summary>
    internal bool KeepReceived { get; init; } = true;
    /// <summary>Most bytes (as UTF-16 characters) of received frames kept; the oldest go first.</summary>
    public const long KeptReceivedChars = 4L << 20;

    /// <summary>Bytes of relayed frames waiting for this peer.</summary>
    internal long QueuedBytes => Volatile.Read(ref relayBytes);

    // A queue that holds frames takes no more past its own bound; past the whole server's, the
    // peer holding the most goes, which is this one only if no other holds more.
    private bool Full(int bytes)
    {
        long queued = Volatile.Read(ref relayBytes);
        if (queued > 0 && queued + bytes > maxRelayBytes) return true;
        return budget.Over(bytes) && budget.Relieve(this);
    }

    private void Queued(long bytes)
    {
        Interlocked.Add(ref relayBytes, bytes);
        budget.Add(bytes);
    }

    /// <summary>Frames a connection may send: this many a second on average, <see cref="FrameBurst"/> at once.</summary>
    public const double FramesPerSecond = 20;
    public const double FrameBurst = 100;
    /// <summary>How many of the newest received frames <see cref="Received"/> keeps.</summary>
    public const int KeptReceived = 1000;
    // Tests of many frames may raise the rate; the server sets it as the connection opens.
    internal Func<double> Rate { get; init; } = static () => FramesPerSecond;
    /// <summary>The frames the player may still send: every connection of one player draws on the same.</summary>
    internal FrameAllowance Allowance { get; init; } = new();
    /// <summary>The frames the client's address may still send, shared by every player that connects from it.</summary>
    internal FrameAllowance? AddressAllowance { get; init; }
    private bool toldTooFast;

    internal ChatConnection(string id, string rawTarget, WebSocket socket, long maxMessageBytes, long maxRelayBytes, TimeSpan slowPeerGrace, RelayBudget? budget = null)
    {
        this.budget = budget ?? new RelayBudget(static () => long.MaxValue);
        Id = id;
        RawTarget = rawTarget;
        this.socket = socket;
        this.maxMessageBytes = maxMessageBytes;
        this.maxRelayBytes = maxRelayBytes;
        this.slowPeerGrace = slowPeerGrace;
        _ = SendRelayed();
    }

    /// <summary>The player id from the path, unescaped.</summary>
    public string Id { get; }
    /// <summary>The request target exactly as the client sent it.</summary>
    public string RawTarget { get; }
    public bool IsOpen => socket.State == WebSocketState.Open;
    /// <summary>Text frames received, in order (the newest <see cref="KeptReceived"/>, at most <see cref="KeptReceivedChars"/>), while the server keeps them for inspection.</summary>
    public string[] Received => received.ToArray();
    public int BinaryFramesReceived { get; private set; }

    /// <summary>
    /// Whether the frame just received is taken under the rate limit, and whether the sender is to
    /// be told it is not (once per flood: again only after its allowance has filled up).
    /// </summary>
    internal (bool take, bool tell) Admit()
    {
        var (take, full) = Allowance.Take(Rate());
        if (full) toldTooFast = false;
        if (take && AddressAllowance != null) take = AddressAllowance.Take(Rate()).take;
        if (take) return (true, false);
        bool tell = !toldTooFast;
        toldTooFast = true;
        return (false, tell);
    }

    internal TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task SendTextAsync(string text)
    {
        await sendGate.WaitAsync().ConfigureAwait(false);
        try { await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false); }
        finally { sendGate.Release(); }
    }

    public async Task SendBinaryAsync(byte[] data)
    {
        await sendGate.WaitAsync().ConfigureAwait(false);
        try { await socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false); }
        finally { sendGate.Release(); }
    }

    public async Task CloseAsync(string reason = "closed by server")
    {
        try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, CancellationToken.None).ConfigureAwait(false); }
        catch (WebSocketException) { }
    }

    /// <summary>Drops the socket without a close handshake, as a lost network would.</summary>
    public void Drop()
    {
        // A connection whose request has already ended has nothing left to abort, and its context
        // may already serve another request.
        lock (life)
        {
            if (!requestEnded)
            {
                try { socket.Abort(); }
                catch (ObjectDisposedException) { }
            }
        }
        relayed.Writer.TryComplete();
        Ended.TrySetResult();
    }

    private readonly object life = new();
    private bool requestEnded;

    /// <summary>The upgrade's request has ended: a later <see cref="Drop"/> leaves the socket alone.</summary>
    internal void RequestEnded()
    {
        lock (life) requestEnded = true;
    }

    /// <summary>
    /// Queues a frame from another player. A full queue holds the sender back until it drains;
    /// a peer that does not read would hold it for ever (or, unbounded, fill memory), so one whose
    /// queue stays full for the grace time is dropped; false then.
    /// </summary>
    internal async Task<bool> RelayAsync(byte[] bytes)
    {
        var giveUp = DateTime.UtcNow + slowPeerGrace;
        // A frame larger than the bound still goes to an empty queue.
        while (Full(bytes.Length))
        {
            var left = giveUp - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !IsOpen)
            {
                Drop();
                return false;
            }
            await drained.WaitAsync(left).ConfigureAwait(false);
        }
        Queued(bytes.Length);
        Interlocked.Increment(ref unsent);
        Enqueue(new OutFrame(bytes, bytes.Length, null));
        return true;
    }

    private async Task SendRelayed()
    {
        try
        {
            await foreach (var frame in relayed.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    await sendGate.WaitAsync().ConfigureAwait(false);
                    try { await socket.SendAsync(frame.Bytes.AsMemory(0, frame.Length), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false); }
                    finally { sendGate.Release(); }
                }
                finally { NoLongerWaits(frame); }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException) { Drop(); }
        finally
        {
            // What never went out no longer counts against the whole server's bound.
            relayed.Writer.TryComplete();
            while (relayed.Reader.TryRead(out var left))
            {
                Queued(-left.Length);
                Interlocked.Decrement(ref unsent);
                left.Owner?.Release();
            }
        }
    }

    // As the client does: a message past the limit closes the socket rather than filling memory.
    // The rest of it is read and thrown away until the peer answers the close, so that the close
    // frame is not lost to a reset.
    private async Task RefuseTooBig()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        var sink = new byte[16 << 10];
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, $"Message larger than {maxMessageBytes} bytes", wait.Token).ConfigureAwait(false);
            while ((await socket.ReceiveAsync(sink, wait.Token).ConfigureAwait(false)).MessageType != WebSocketMessageType.Close) { }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        socket.Abort();
    }

    private void Keep(string text)
    {
        received.Enqueue(text);
        Interlocked.Add(ref receivedBytes, text.Length);
        while ((received.Count > KeptReceived || Volatile.Read(ref receivedBytes) > KeptReceivedChars) && received.Count > 1 && received.TryDequeue(out var old))
            Interlocked.Add(ref receivedBytes, -old.Length);
    }

    /// <summary>
    /// Reads frames until the socket ends, handing each text frame on as its UTF-8 bytes in the
    /// loop's own buffer, good until the handler's task ends: a handler that keeps them copies them.
    /// </summary>
    internal async Task ReceiveLoop(Func<ChatConnection, ReadOnlyMemory<byte>, Task> onText)
    {
        // A message's fragments are read one after another into one buffer, grown for a long one.
        var buffer = new byte[16 << 10];
        int length = 0;
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxMessageBytes + 1, buffer.Length * 2L));
                var r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    break;
                }
                length += r.Count;
                if (length > maxMessageBytes)
                {
                    await RefuseTooBig().ConfigureAwait(false);
                    break;
                }
                if (!r.EndOfMessage) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    var frame = buffer.AsMemory(0, length);
                    if (KeepReceived) Keep(Encoding.UTF8.GetString(frame.Span));
                    await onText(this, frame).ConfigureAwait(false);
                }
                else BinaryFramesReceived++;
                length = 0;
                // A long message's buffer is not held for the short ones after it.
                if (buffer.Length > 64 << 10) buffer = new byte[16 << 10];
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            relayed.Writer.TryComplete();
            Ended.TrySetResult();
        }
    }
}

/// <summary>
/// A player's frames under the rate limit: <see cref="ChatConnection.FramesPerSecond"/> on average,
/// <see cref="ChatConnection.FrameBurst"/> at once; an address's are <paramref name="share"/> players' worth.
/// </summary>
internal sealed class FrameAllowance(double share = 1)
{
    private readonly double burst = ChatConnection.FrameBurst * share;
    private double allowance = ChatConnection.FrameBurst * share;
    private long lastFrame = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Connections drawing on it; the server forgets it when the last one closes.</summary>
    internal int Users;

    /// <summary>Whether one more frame is taken, and whether the allowance was full before it.</summary>
    public (bool take, bool full) Take(double rate)
    {
        lock (this)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            allowance = Math.Min(burst, allowance + (double)(now - lastFrame) / System.Diagnostics.Stopwatch.Frequency * rate * share);
            lastFrame = now;
            bool full = allowance >= burst;
            if (allowance < 1) return (false, full);
            allowance -= 1;
            return (true, full);
        }
    }
}
