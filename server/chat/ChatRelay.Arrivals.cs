using System.Collections.Concurrent;

namespace Kinfold.Server;

// Frames reach the relay through one queue, which the relay's own applier thread drains, frames
// of every connection together, so a busy relay holds no connection's thread applying others'
// frames. The frames that arrived together are applied in one transaction, whose one commit
// keeps them all before any frame they send goes out. A connection's close takes the same queue,
// so it comes after the frames the connection sent.
public sealed partial class ChatRelay
{
    private const int MaxBatch = 256;
    // Frames of one connection that may wait at once; past it the connection reads no more until one is applied.
    private const int MaxWaiting = 8;
    // Frames a frame's own thread applies, its own among them, before it leaves what still waits to the applier.
    private const int InlineFrames = 16;

    private sealed class Arrival(ChatConnection from, ReadFrame? frame, bool awaited)
    {
        public readonly ChatConnection From = from;
        // The frame as read; null for the connection's close.
        public readonly ReadFrame? Frame = frame;
        public readonly TaskCompletionSource? Done = awaited ? new(TaskCreationOptions.RunContinuationsAsynchronously) : null;
    }

    private readonly ConcurrentQueue<Arrival> arrivals = new();
    // Held by the thread that applies a batch of the queue; the others only add to it.
    private readonly object draining = new();
    private readonly List<Arrival> batch = new(MaxBatch);
    private volatile bool stopped;

    /// <summary>
    /// Takes one text frame received on a connection; a connection's frames are applied in the
    /// order they came. The task ends at once, or, when the connection has more frames waiting
    /// than <see cref="MaxWaiting"/>, once this one is applied and kept and what it sends is queued.
    /// The frame's bytes are read before the call returns and not kept.
    /// </summary>
    internal Task Handle(ChatConnection from, ReadOnlyMemory<byte> text)
    {
        if (stopped) return Task.CompletedTask;
        int waiting = Interlocked.Increment(ref from.Waiting);
        var arrival = new Arrival(from, ReadOf(from.Id, text.Span, alone: waiting == 1), waiting > MaxWaiting);
        Arrive(arrival);
        return arrival.Done?.Task ?? Task.CompletedTask;
    }

    /// <summary>The connection has ended: after the frames it sent, it leaves its channels and its friends hear it is offline.</summary>
    internal Task ClosedAsync(ChatConnection connection)
    {
        var arrival = new Arrival(connection, null, awaited: true);
        Arrive(arrival);
        return arrival.Done!.Task;
    }

    /// <summary>Takes no more frames; those already queued are still applied (or refused by a closed store).</summary>
    internal void Stop() => stopped = true;

    // The applier: a thread of the relay's own, so no connection's thread (which with inline socket
    // completions also reads many other sockets) is held applying other players' frames while the
    // relay is busy. When it sleeps, a frame is applied by its own thread, and so are those that
    // came in meanwhile, a few at most: frames come in bursts (players' clocks tick together),
    // and waking a sleeping thread costs more than a quiet relay's frame. Whoever turns woken
    // from 0 to 1 answers for what waits: it applies it or wakes the applier.
    private readonly SemaphoreSlim wake = new(0);
    private int woken;
    private Thread? applier;
    // The applier has ended (the relay stopped and stayed idle): whoever adds a frame applies it.
    private int applierGone;
    private static readonly TimeSpan IdleCheck = TimeSpan.FromMilliseconds(200);

    private void Arrive(Arrival arrival)
    {
        arrivals.Enqueue(arrival);
        if (Volatile.Read(ref applierGone) == 1)
        {
            ApplyAll();
            return;
        }
        if (Interlocked.Exchange(ref woken, 1) != 0) return;
        int applied = 0;
        while (applied < InlineFrames)
        {
            int taken = ApplyBatch(wait: false, InlineFrames - applied);
            if (taken <= 0 || arrivals.IsEmpty) break;
            applied += taken;
        }
        if (arrivals.IsEmpty)
        {
            Interlocked.Exchange(ref woken, 0);
            // A frame added before woken went back to 0 was left to this thread.
            if (arrivals.IsEmpty || Interlocked.Exchange(ref woken, 1) != 0) return;
        }
        StartOrWake();
    }

    private void StartOrWake()
    {
        if (applier == null)
            lock (wake)
                if (applier == null)
                {
                    applier = new Thread(ApplyLoop) { IsBackground = true, Name = "Kinfold relay" };
                    applier.Start();
                }
        wake.Release();
        // The applier may have ended meanwhile: what it left, this thread applies.
        if (Volatile.Read(ref applierGone) == 1) ApplyAll();
    }

    private void ApplyAll()
    {
        while (!arrivals.IsEmpty && ApplyBatch(wait: false) >= 0) { }
    }

    private void ApplyLoop()
    {
        while (true)
        {
            while (!arrivals.IsEmpty) ApplyBatch(wait: true);
            Interlocked.Exchange(ref woken, 0);
            // A frame added before woken went back to 0 was left to the applier.
            if (!arrivals.IsEmpty && Interlocked.Exchange(ref woken, 1) == 0) continue;
            if (!wake.Wait(IdleCheck) && stopped && arrivals.IsEmpty)
            {
                Interlocked.Exchange(ref applierGone, 1);
                // A frame added as it went is applied by its own thread, or here.
                ApplyAll();
                return;
            }
        }
    }

    // Applies one batch of what waits, at most the given number; how many it took, or -1 when
    // another thread is applying one (only with wait false).
    private int ApplyBatch(bool wait, int most = MaxBatch)
    {
        if (wait) Monitor.Enter(draining);
        else if (!Monitor.TryEnter(draining)) return -1;
        int taken = 0;
        try
        {
            while (batch.Count < most && arrivals.TryDequeue(out var arrival)) batch.Add(arrival);
            taken = batch.Count;
            Apply(batch);
        }
        finally
        {
            foreach (var arrival in batch)
            {
                if (arrival.Frame != null) Interlocked.Decrement(ref arrival.From.Waiting);
                arrival.Done?.TrySetResult();
            }
            batch.Clear();
            Monitor.Exit(draining);
        }
        return taken;
    }

    // The frames between two closes share a change; a close has one of its own, since what it
    // changes in memory (who is connected) is not read back from the store after a failure.
    private void Apply(List<Arrival> arrivals)
    {
        int start = 0;
        for (int i = 0; i <= arrivals.Count; i++)
        {
            if (i < arrivals.Count && arrivals[i].Frame != null) continue;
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
                    for (int i = start; i < start + count; i++) HandleNow(arrivals[i].From, arrivals[i].Frame!);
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
        // Most frames of a quiet relay come here, one at a time: their change makes no closure.
        try
        {
            store.Change((relay: this, arrival), static s =>
            {
                s.relay.ApplyNow(s.arrival);
                return 0;
            });
        }
        catch (StoreFailedException e) { Refuse(TypeName(arrival.Frame), arrival.From.Id, FrameRefusal.NotKept, e.Message); }
        catch (Exception e) { ChatLog.FrameFailed(Logger, TypeName(arrival.Frame), arrival.From.Id, e); }
    }

    private void ApplyNow(Arrival arrival)
    {
        if (arrival.Frame == null) Closed(arrival.From);
        else HandleNow(arrival.From, arrival.Frame);
    }

    // The type name of a frame for a log line: never anything of its text.
    private static string TypeName(ReadFrame? frame) => frame == null ? "the close" : frame.Type ?? "(no type)";
}
