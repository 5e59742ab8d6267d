using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;

namespace Kinfold.StandIn;

/// <summary>One chat WebSocket on the stand-in: records what it receives, sends what tests script.</summary>
public sealed class ChatConnection
{
    private readonly WebSocket socket;
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly ConcurrentQueue<string> received = new();

    internal ChatConnection(string id, string rawTarget, WebSocket socket)
    {
        Id = id;
        RawTarget = rawTarget;
        this.socket = socket;
    }

    /// <summary>The player id from the path, unescaped.</summary>
    public string Id { get; }
    /// <summary>The request target exactly as the client sent it.</summary>
    public string RawTarget { get; }
    public bool IsOpen => socket.State == WebSocketState.Open;
    /// <summary>Text frames received, in order.</summary>
    public string[] Received => received.ToArray();
    public int BinaryFramesReceived { get; private set; }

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
        socket.Abort();
        Ended.TrySetResult();
    }

    internal async Task ReceiveLoop(Action<ChatConnection, string> onText)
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
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    received.Enqueue(text);
                    onText(this, text);
                }
                else BinaryFramesReceived++;
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally { Ended.TrySetResult(); }
    }
}
