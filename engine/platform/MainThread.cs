namespace Kinfold.Engine;

/// <summary>
/// Hands work from background threads (HTTP completions, downloads) to the main thread: queued
/// actions run at the start of the next frame, in the order they were queued.
/// </summary>
public static class MainThread
{
    // A locked list, not a concurrent queue: a handful of posts a frame, and the concurrent
    // collections' assembly stays unloaded in a start that needs none.
    private static readonly object gate = new();
    private static List<Action> queue = [];
    private static List<Action>? running;

    static MainThread()
    {
        EngineLoop.FrameStarting += Pump;
        World.Resetting += () =>
        {
            // A reset from a callback drops the rest of its batch too.
            lock (gate) { queue.Clear(); running?.Clear(); }
        };
    }

    /// <summary>Queues <paramref name="action"/> for the next frame; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) queue.Add(action);
    }

    /// <summary>Number of actions waiting for the next frame.</summary>
    public static int Pending { get { lock (gate) return queue.Count; } }

    /// <summary>
    /// Runs what was queued before this call; actions queued while it runs wait for the next
    /// frame, so a callback that queues again cannot stall the frame.
    /// </summary>
    public static void Pump()
    {
        List<Action> batch;
        lock (gate)
        {
            if (queue.Count == 0) return;
            running = batch = queue;
            queue = [];
        }
        for (int i = 0; i < batch.Count; i++)
        {
            try { batch[i](); }
            catch (Exception e) { Log.Exception(e, null, "main-thread callback"); }
        }
        lock (gate) if (ReferenceEquals(running, batch)) running = null;
    }
}
