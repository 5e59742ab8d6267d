using System.Collections.Concurrent;

namespace Kinfold.Engine;

/// <summary>
/// Hands work from background threads (HTTP completions, downloads) to the main thread: queued
/// actions run at the start of the next frame, in the order they were queued.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();

    static MainThread()
    {
        EngineLoop.FrameStarting += Pump;
        World.Resetting += () => queue.Clear();
    }

    /// <summary>Queues <paramref name="action"/> for the next frame; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting for the next frame.</summary>
    public static int Pending => queue.Count;

    /// <summary>
    /// Runs what was queued before this call; actions queued while it runs wait for the next
    /// frame, so a callback that queues again cannot stall the frame.
    /// </summary>
    public static void Pump()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, null, "main-thread callback"); }
        }
    }
}
