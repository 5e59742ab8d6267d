using System.Threading.Channels;

namespace Kinfold.Server;

// Frames reach the relay through one queue that a single worker drains: a connection's thread
// never waits on the store's lock, and the frames that arrived together are applied in one
// transaction, whose one commit keeps them all before any frame they send goes out. A
// connection's close takes the same queue, so it comes after the frames the connection sent.
public sealed partial class ChatRelay
{
    private const int MaxBatch = 256;
    // Frames of one connection that may wait at once; past it the connection reads no more until one is applied.
    private const int MaxWaiting = 8;

    private sealed class Arrival(ChatConnection from, string? text, bool awaited)
    {
        public readonly ChatConnection From = from;
        // Null for the connection's close.
        public readonly string? Text = text;
        public readonly TaskCompletionSource? Done = awaited ? new(TaskCreationOptions.RunContinuationsAsynchronously) : null;
    }

    private readonly Channel<Arrival> arrivals = System.Threading.Channels.Channel.CreateUnbounded<Arrival>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<Arrival> batch = new(MaxBatch);

    /// <summary>
    /// Takes one text frame received on a connection; a connection's frames are applied in the
    /// order they came. The task ends at once, or, when the connection has more frames waiting
    /// than <see cref="MaxWaiting"/>, once this one is applied and kept and what it sends is queued.
    /// </summary>
    internal Task Handle(ChatConnection from, string text)
    {
        var arrival = new Arrival(from, text, Interlocked.Increment(ref from.Waiting) > MaxWaiting);
        if (arrivals.Writer.TryWrite(arrival)) return arrival.Done?.Task ?? Task.CompletedTask;
        Interlocked.Decrement(ref from.Waiting);
        return Task.CompletedTask;
    }

    /// <summary>The connection has ended: after the frames it sent, it leaves its channels and its friends hear it is offline.</summary>
    internal Task ClosedAsync(ChatConnection connection)
    {
        var arrival = new Arrival(connection, null, awaited: true);
        if (arrivals.Writer.TryWrite(arrival)) return arrival.Done!.Task;
        Closed(connection);
        return Task.CompletedTask;
    }

    /// <summary>Takes no more frames; those already queued are still applied (or refused by a closed store).</summary>
    internal void Stop() => arrivals.Writer.TryComplete();

    private async Task Work()
    {
        var reader = arrivals.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var arrival)) batch.Add(arrival);
            try { Apply(batch); }
            finally
            {
                foreach (var arrival in batch)
                {
                    if (arrival.Text != null) Interlocked.Decrement(ref arrival.From.Waiting);
                    arrival.Done?.TrySetResult();
                }
                batch.Clear();
            }
        }
    }

    private void Apply(List<Arrival> frames)
    {
        // In memory a change is applied and sent as it is made, so there is no commit to share and nothing to take back.
        if (store.Kept && frames.Count > 1)
        {
            try
            {
                Change(() =>
                {
                    foreach (var arrival in frames) ApplyNow(arrival);
                });
                return;
            }
            catch (Exception e)
            {
                // The batch was rolled back, nothing of it kept or sent: each frame again in a change of its own, so only a failing one is lost.
                Note($"a batch of {frames.Count} frames was not kept ({e.GetType().Name}); applying them one by one");
            }
        }
        foreach (var arrival in frames) ApplyOne(arrival);
    }

    private void ApplyOne(Arrival arrival)
    {
        try { Change(() => ApplyNow(arrival)); }
        catch (StoreFailedException e) { Note($"refused {TypeOf(arrival.Text)} from {arrival.From.Id}: {e.Message}"); }
        catch (Exception e) { Note($"failed on {TypeOf(arrival.Text)} from {arrival.From.Id}: {e.GetType().Name}: {e.Message}"); }
    }

    private void ApplyNow(Arrival arrival)
    {
        if (arrival.Text == null) Closed(arrival.From);
        else HandleNow(arrival.From, arrival.Text);
    }

    // The type name of a frame for a log line: never anything of its text.
    private static string TypeOf(string? text)
    {
        if (text == null) return "the close";
        int colon = text.IndexOf(':');
        return colon is > 0 and <= 64 ? text[..colon] : "(no type)";
    }
}
