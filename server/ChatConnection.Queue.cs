using System.Net.WebSockets;

namespace Kinfold.Server;

// Frames for the peer wait in one queue, in the order they were queued, and go out under the send
// gate: whichever thread takes the gate sends what is queued, so no thread sits waiting for frames
// and no frame waits for a thread to wake. A frame that arrives while another thread sends is sent
// by that one, which looks at the queue again after letting go of the gate.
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
        if (!Hold(bytes)) return false;
        Flush();
        return true;
    }

    /// <summary>
    /// As <see cref="Queue(byte[])"/>, but the frame only takes its place in the queue: a caller
    /// that holds a lock keeps the order there and sends with <see cref="Flush"/> once it has let go.
    /// </summary>
    internal bool Hold(byte[] bytes)
    {
        // A frame larger than the bound still goes to an empty queue.
        if (Full(bytes.Length))
        {
            // Not inline: the caller holds a lock, and the socket's end runs the close handling.
            End();
            _ = Task.Run(Drop);
            return false;
        }
        Take(bytes);
        return true;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> outgoing = new();
    // The connection sends nothing more: what is queued is let go, and nothing new is taken.
    private volatile bool ended;

    private void Take(byte[] bytes)
    {
        if (ended) return;
        Queued(bytes.Length);
        outgoing.Enqueue(bytes);
        // It ended meanwhile, and its leftovers may have been let go before this one came.
        if (ended) LetGoOfQueued();
    }

    /// <summary>Sends what is queued, on this thread while the socket takes frames at once.</summary>
    internal void Flush()
    {
        while (!outgoing.IsEmpty && !ended && sendGate.Wait(0))
            if (!SendQueued()) return;
    }

    // Under the gate: sends the queued frames in order until none is left (true: the gate is let
    // go) or one has to wait for the socket (false: its completion goes on with the rest).
    private bool SendQueued()
    {
        while (!ended && outgoing.TryDequeue(out var bytes))
        {
            ValueTask sending;
            try { sending = socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None); }
            catch (Exception e) when (Lost(e))
            {
                Sent(bytes.Length, failed: true);
                break;
            }
            if (!sending.IsCompleted)
            {
                _ = SentLater(sending, bytes.Length);
                return false;
            }
            bool failed = false;
            // Read once, as a ValueTask must be, for its fault.
            try { sending.GetAwaiter().GetResult(); }
            catch (Exception e) when (Lost(e)) { failed = true; }
            Sent(bytes.Length, failed);
        }
        sendGate.Release();
        return true;
    }

    private async Task SentLater(ValueTask sending, int length)
    {
        bool failed = false;
        try { await sending.ConfigureAwait(false); }
        catch (Exception e) when (Lost(e)) { failed = true; }
        Sent(length, failed);
        if (SendQueued()) Flush();
    }

    // Sent or not, a frame no longer counts against the bounds, and a sender waiting for room looks again.
    private void NoLongerWaits(int length)
    {
        Queued(-length);
        drained.Release();
    }

    private static bool Lost(Exception e) => e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException;

    private void Sent(int length, bool failed)
    {
        NoLongerWaits(length);
        if (!failed) return;
        End();
        // Not inline: the caller may hold a lock, and the socket's end runs the close handling.
        _ = Task.Run(Drop);
    }

    // Sends nothing more; what is still queued no longer counts against the whole server's bound.
    private void End()
    {
        ended = true;
        LetGoOfQueued();
    }

    private void LetGoOfQueued()
    {
        while (outgoing.TryDequeue(out var left)) NoLongerWaits(left.Length);
    }
}
