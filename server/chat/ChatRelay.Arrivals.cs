using System.Collections.Concurrent;

namespace Kinfold.Server;

// Frames reach the relay through one queue. Whichever connection's thread finds no one else
// draining it drains it, frames of other connections included, so a thread never waits on
// another to apply its frame and no thread sits between the sockets and the store; the frames
// that arrived together are applied in one transaction, whose one commit keeps them all before
// any frame they send goes out. A connection's close takes the same queue, so it comes after
// the frames the connection sent.
public sealed partial class ChatRelay
{
    private const int MaxBatch = 256;
    // Frames of one connection that may wait at once; past it the connection reads no more until one is applied.
    private const int MaxWaiting = 8;

    private sealed class Arrival(ChatConnection from, byte[]? text, bool awaited)
    {
        public readonly ChatConnection From = from;
        // The frame's UTF-8 bytes; null for the connection's close.
        public readonly byte[]? Text = text;
        public readonly TaskCompletionSource? Done = awaited ? new(TaskCreationOptions.RunContinuationsAsynchronously) : null;
    }

    private readonly ConcurrentQueue<Arrival> arrivals = new();
    // Held by the thread that drains the queue; the others only add to it.
    private readonly object draining = new();
    private readonly List<Arrival> batch = new(MaxBatch);
    private volatile bool stopped;

    /// <summary>
    /// Takes one text frame received on a connection; a connection's frames are applied in the
    /// order they came. The task ends at once, or, when the connection has more frames waiting
    /// than <see cref="MaxWaiting"/>, once this one is applied and kept and what it sends is queued.
    /// </summary>
    internal Task Handle(ChatConnection from, byte[] text)
    {
        if (stopped) return Task.CompletedTask;
        var arrival = new Arrival(from, text, Interlocked.Increment(ref from.Waiting) > MaxWaiting);
        arrivals.Enqueue(arrival);
        Drain();
        return arrival.Done?.Task ?? Task.CompletedTask;
    }

    /// <summary>The connection has ended: after the frames it sent, it leaves its channels and its friends hear it is offline.</summary>
    internal Task ClosedAsync(ChatConnection connection)
    {
        var arrival = new Arrival(connection, null, awaited: true);
        arrivals.Enqueue(arrival);
        Drain();
        return arrival.Done!.Task;
    }

    /// <summary>Takes no more frames; those already queued are still applied (or refused by a closed store).</summary>
    internal void Stop() => stopped = true;

    // Batches one thread drains before it hands the rest to another and goes back to its own connection.
    private const int MaxRounds = 4;

    private void Drain()
    {
        // A frame added while the drainer lets go is seen here, after it has let go.
        for (int round = 0; !arrivals.IsEmpty; round++)
        {
            if (round == MaxRounds)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static relay => relay.Drain(), this, preferLocal: false);
                return;
            }
            if (!Monitor.TryEnter(draining)) return;
            try
            {
                while (batch.Count < MaxBatch && arrivals.TryDequeue(out var arrival)) batch.Add(arrival);
                Apply(batch);
            }
            finally
            {
                foreach (var arrival in batch)
                {
                    if (arrival.Text != null) Interlocked.Decrement(ref arrival.From.Waiting);
                    arrival.Done?.TrySetResult();
                }
                batch.Clear();
                Monitor.Exit(draining);
            }
        }
    }

    // The frames between two closes share a change; a close has one of its own, since what it
    // changes in memory (who is connected) is not read back from the store after a failure.
    private void Apply(List<Arrival> arrivals)
    {
        int start = 0;
        for (int i = 0; i <= arrivals.Count; i++)
        {
            if (i < arrivals.Count && arrivals[i].Text != null) continue;
            ApplyFrames(arrivals, start, i - start);
            if (i < arrivals.Count) ApplyOne(arrivals[i]);
            start = i + 1;
        }
    }

    private void ApplyFrames(List<Arrival> arrivals, int start, int count)
    {
        // In memory a change is applied and sent as it is made, so there is no commit to share and nothing to take back.
        if (store.Kept && count > 1)
        {
            try
            {
                Change(() =>
                {
                    for (int i = start; i < start + count; i++) HandleNow(arrivals[i].From, arrivals[i].Text!);
                });
                return;
            }
            catch (Exception e)
            {
                // The batch was rolled back, nothing of it kept or sent: each frame again in a change of its own, so only a failing one is lost.
                ChatLog.BatchNotKept(Logger, count, e.GetType().Name);
            }
        }
        for (int i = start; i < start + count; i++) ApplyOne(arrivals[i]);
    }

    private void ApplyOne(Arrival arrival)
    {
        try { Change(() => ApplyNow(arrival)); }
        catch (StoreFailedException e) { Refuse(TypeName(arrival.Text), arrival.From.Id, FrameRefusal.NotKept, e.Message); }
        catch (Exception e) { ChatLog.FrameFailed(Logger, TypeName(arrival.Text), arrival.From.Id, e); }
    }

    private void ApplyNow(Arrival arrival)
    {
        if (arrival.Text == null) Closed(arrival.From);
        else HandleNow(arrival.From, arrival.Text);
    }

    // The type name of a frame for a log line: never anything of its text.
    private static string TypeName(byte[]? text) => text == null ? "the close" : TypeOf(text) ?? "(no type)";
}
