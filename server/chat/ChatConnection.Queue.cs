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
    internal bool Queue(byte[] bytes) => Queue(new OutFrame(bytes, bytes.Length, null));

    /// <summary>As <see cref="Queue(string)"/>, with a frame whose owner is held until the frame is sent or let go.</summary>
    internal bool Queue(OutFrame frame)
    {
        // A frame larger than the bound still goes to an empty queue.
        if (Full(frame.Length))
        {
            // Not inline: the caller holds a lock, and the socket's end runs the close handling.
            relayed.Writer.TryComplete();
            _ = Task.Run(Drop);
            return false;
        }
        frame.Owner?.Hold();
        Queued(frame.Length);
        Interlocked.Increment(ref unsent);
        // The connection's own loop sends it, on a thread of its own: the relay's one runner of
        // committed frames would otherwise make every socket's writes one after another.
        Enqueue(frame);
        return true;
    }

    // Frames queued and not yet sent: in the channel, or being sent by its loop.
    private int unsent;

    private void Enqueue(OutFrame frame)
    {
        if (relayed.Writer.TryWrite(frame)) return;
        Queued(-frame.Length);
        Interlocked.Decrement(ref unsent);
        frame.Owner?.Release();
    }

    // Sent or not, a frame no longer counts against the bounds, and a sender waiting for room looks again.
    private void NoLongerWaits(OutFrame frame)
    {
        Queued(-frame.Length);
        Interlocked.Decrement(ref unsent);
        frame.Owner?.Release();
        drained.Release();
    }
}

/// <summary>A frame as a connection's queue holds it: its bytes (the first <see cref="Length"/>) and what lent them, if anything did.</summary>
internal readonly record struct OutFrame(byte[] Bytes, int Length, PooledFrame? Owner);

/// <summary>
/// A frame's bytes lent by the shared pool: held once by its maker and once by each queue that
/// takes it, and given back when the last lets go. One that is never let go is only collected.
/// </summary>
internal class PooledFrame
{
    private int holders = 1;
    private bool rented;

    public byte[] Bytes { get; private set; } = [];
    public int Length { get; private set; }

    /// <summary>The frame's bytes, copied into an array from the pool. Made again before any queue took it, its earlier bytes go back.</summary>
    public void Set(ReadOnlySpan<byte> frame)
    {
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(bytes);
        GiveBack();
        (Bytes, Length, rented) = (bytes, frame.Length, true);
    }

    /// <summary>The frame's bytes as they are, not the pool's.</summary>
    public void Set(byte[] frame)
    {
        GiveBack();
        (Bytes, Length, rented) = (frame, frame.Length, false);
    }

    private void GiveBack()
    {
        if (rented) System.Buffers.ArrayPool<byte>.Shared.Return(Bytes);
        rented = false;
    }

    public void Hold() => Interlocked.Increment(ref holders);

    public void Release()
    {
        if (Interlocked.Decrement(ref holders) == 0) GiveBack();
    }
}
