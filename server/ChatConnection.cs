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
    private readonly Channel<byte[]> relayed = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim drained = new(0);
    private readonly long maxMessageBytes, maxRelayBytes;
    private readonly TimeSpan slowPeerGrace;
    private long relayBytes;
    // Frames received and handed to the relay but not yet applied.
    internal int Waiting;

    /// <summary>Frames a connection may send: this many a second on average, <see cref="FrameBurst"/> at once.</summary>
    public const double FramesPerSecond = 20;
    public const double FrameBurst = 100;
    /// <summary>How many of the newest received frames <see cref="Received"/> keeps.</summary>
    public const int KeptReceived = 1000;
    private double allowance = FrameBurst;
    // Tests of many frames may raise the rate; the server sets it as the connection opens.
    internal Func<double> Rate { get; init; } = static () => FramesPerSecond;
    private long lastFrame = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool toldTooFast;

    internal ChatConnection(string id, string rawTarget, WebSocket socket, long maxMessageBytes, long maxRelayBytes, TimeSpan slowPeerGrace)
    {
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
    /// <summary>Text frames received, in order (the newest <see cref="KeptReceived"/>).</summary>
    public string[] Received => received.ToArray();
    public int BinaryFramesReceived { get; private set; }

    /// <summary>
    /// Whether the frame just received is taken under the rate limit, and whether the sender is to
    /// be told it is not (once per flood: again only after its allowance has filled up).
    /// </summary>
    internal (bool take, bool tell) Admit()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        allowance = Math.Min(FrameBurst, allowance + (double)(now - lastFrame) / System.Diagnostics.Stopwatch.Frequency * Rate());
        lastFrame = now;
        if (allowance >= FrameBurst) toldTooFast = false;
        if (allowance >= 1)
        {
            allowance -= 1;
            return (true, false);
        }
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
        // A connection whose request has already ended has nothing left to abort.
        try { socket.Abort(); }
        catch (ObjectDisposedException) { }
        relayed.Writer.TryComplete();
        Ended.TrySetResult();
    }

    /// <summary>
    /// Queues a frame from another player. A full queue holds the sender back until it drains;
    /// a peer that does not read would hold it for ever (or, unbounded, fill memory), so one whose
    /// queue stays full for the grace time is dropped; false then.
    /// </summary>
    internal async Task<bool> RelayAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var giveUp = DateTime.UtcNow + slowPeerGrace;
        // A frame larger than the bound still goes to an empty queue.
        while (Volatile.Read(ref relayBytes) > 0 && Volatile.Read(ref relayBytes) + bytes.Length > maxRelayBytes)
        {
            var left = giveUp - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !IsOpen)
            {
                Drop();
                return false;
            }
            await drained.WaitAsync(left).ConfigureAwait(false);
        }
        Interlocked.Add(ref relayBytes, bytes.Length);
        if (!relayed.Writer.TryWrite(bytes)) Interlocked.Add(ref relayBytes, -bytes.Length);
        return true;
    }

    private async Task SendRelayed()
    {
        try
        {
            await foreach (var bytes in relayed.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await sendGate.WaitAsync().ConfigureAwait(false);
                try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false); }
                finally { sendGate.Release(); }
                Interlocked.Add(ref relayBytes, -bytes.Length);
                drained.Release();
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException) { Drop(); }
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

    internal async Task ReceiveLoop(Func<ChatConnection, string, Task> onText)
    {
        var buffer = new byte[16 << 10];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    break;
                }
                if (message.Length + r.Count > maxMessageBytes)
                {
                    await RefuseTooBig().ConfigureAwait(false);
                    break;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    received.Enqueue(text);
                    while (received.Count > KeptReceived) received.TryDequeue(out _);
                    await onText(this, text).ConfigureAwait(false);
                }
                else BinaryFramesReceived++;
                message.SetLength(0);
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
