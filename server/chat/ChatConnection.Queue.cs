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
        Interlocked.Increment(ref unsent);
        // The connection's own loop sends it, on a thread of its own: the relay's one runner of
        // committed frames would otherwise make every socket's writes one after another.
        Enqueue(bytes);
        return true;
    }

    // Frames queued and not yet sent: in the channel, or being sent by its loop.
    private int unsent;

    private void Enqueue(byte[] bytes)
    {
        if (relayed.Writer.TryWrite(bytes)) return;
        Queued(-bytes.Length);
        Interlocked.Decrement(ref unsent);
    }

    // Sent or not, a frame no longer counts against the bounds, and a sender waiting for room looks again.
    private void NoLongerWaits(int length)
    {
        Queued(-length);
        Interlocked.Decrement(ref unsent);
        drained.Release();
    }

}
