using System.Net.WebSockets;

namespace Kinfold.Server;

public sealed partial class ChatConnection
{
    /// <summary>
    /// Queues a frame without waiting, for callers that hold a lock: a peer whose queue is already
    /// past the bound is dropped as one that does not read; false then.
    /// </summary>
    internal bool Queue(string text) => Queue(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>As <see cref="Queue(string)"/>, with the frame's UTF-8 bytes, which the queue keeps as they are.</summary>
    internal bool Queue(byte[] bytes)
    {
        // A frame larger than the bound still goes to an empty queue.
        if (Full(bytes.Length))
        {
            // Not inline: the caller holds a lock, and the socket's end runs the close handling.
            relayed.Writer.TryComplete();
            _ = Task.Run(Drop);
            return false;
        }
        Queued(bytes.Length);
        if (Interlocked.Increment(ref unsent) == 1 && sendGate.Wait(0)) SendNow(bytes);
        else Enqueue(bytes);
        return true;
    }

    // Frames queued and not yet sent: in the channel, or being sent by its loop or by SendNow.
    private int unsent;

    private void Enqueue(byte[] bytes)
    {
        if (relayed.Writer.TryWrite(bytes)) return;
        Queued(-bytes.Length);
        Interlocked.Decrement(ref unsent);
    }

    // Nothing was ahead of the frame and no send was under way, so it goes out on this thread
    // rather than waking the send loop: frames queued meanwhile wait in the channel, whose loop
    // takes the gate only once this send has let go of it, so the order holds.
    private void SendNow(byte[] bytes)
    {
        ValueTask sending;
        try { sending = socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception e) when (Lost(e))
        {
            Sent(bytes.Length, failed: true);
            return;
        }
        if (!sending.IsCompleted)
        {
            _ = SentLater(sending, bytes.Length);
            return;
        }
        bool failed = false;
        // Read once, as a ValueTask must be, for its fault.
        try { sending.GetAwaiter().GetResult(); }
        catch (Exception e) when (Lost(e)) { failed = true; }
        Sent(bytes.Length, failed);
    }

    private async Task SentLater(ValueTask sending, int length)
    {
        bool failed = false;
        try { await sending.ConfigureAwait(false); }
        catch (Exception e) when (Lost(e)) { failed = true; }
        Sent(length, failed);
    }

    // Sent or not, a frame no longer counts against the bounds, and a sender waiting for room looks again.
    private void NoLongerWaits(int length)
    {
        Queued(-length);
        Interlocked.Decrement(ref unsent);
        drained.Release();
    }

    private static bool Lost(Exception e) => e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException;

    private void Sent(int length, bool failed)
    {
        sendGate.Release();
        NoLongerWaits(length);
        // Not inline: the caller may hold a lock, and the socket's end runs the close handling.
        if (failed) _ = Task.Run(Drop);
    }
}
