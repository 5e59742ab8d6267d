using System.Collections;
using Kinfold.Engine;

namespace OrvaStandardExt.Utiles;

/// <summary>
/// Delayed, repeated and per-frame callbacks on the main thread, and a locked queue through which
/// other threads hand work to it. Lives on a hidden holder made on first use; create it from the
/// main thread (any call does) before other threads queue work.
/// </summary>
public sealed class TimerUtil : GameBehaviour
{
    private static TimerUtil? instance;
    private static int lastID;
    private static readonly Dictionary<int, TaskHandle> timers = new();

    static TimerUtil() => WorldEvents.Resetting += () =>
    {
        instance = null;
        timers.Clear();
    };

    private Queue<Action> runQueue = new();
    private readonly object _Lock = new();

    private static TimerUtil Instance
    {
        get
        {
            if (instance == null)
            {
                timers.Clear();
                var holder = GameObject.CreateHidden("TimerUtil");
                instance = holder.AddComponent<TimerUtil>();
            }
            return instance;
        }
    }

    private static int NextId() => ++lastID;

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time; at once when not positive.</summary>
    public static int DelayCall(float delay, Action action)
        => Schedule(delay <= 0f, action, id => Delayed(id, delay, action));

    /// <summary>Runs <paramref name="action"/> after <paramref name="frames"/> frames; at once when not positive.</summary>
    public static int DelayFramesCall(int frames, Action action)
        => Schedule(frames <= 0, action, id => FrameDelay(id, frames, action));

    // Takes the next id; runs the action now, or starts its task and registers it under the id.
    private static int Schedule(bool now, Action action, Func<int, IEnumerator> task)
    {
        int id = NextId();
        if (now)
        {
            action();
            return id;
        }
        var handle = Instance.StartTask(task(id));
        if (handle.IsRunning) timers[id] = handle;
        return id;
    }

    /// <summary>Runs <paramref name="action"/> every <paramref name="interval"/> seconds of game time, first after one interval.</summary>
    public static int IntervalCall(float interval, Action action)
    {
        int id = NextId();
        timers[id] = Instance.StartTask(Repeating(interval, action));
        return id;
    }

    /// <summary>Runs <paramref name="action"/> now and then once per frame.</summary>
    public static int IntervalUpdate(Action action)
    {
        int id = NextId();
        var handle = Instance.StartTask(EveryFrame(action));
        if (handle.IsRunning) timers[id] = handle;
        return id;
    }

    public static void Cancel(int timerID)
    {
        if (!timers.Remove(timerID, out var handle)) return;
        if (instance != null) instance.StopTask(handle);
    }

    /// <summary>Stops every timer, and every task started with <see cref="CallCoroutine"/>.</summary>
    public static void CancelAll()
    {
        timers.Clear();
        if (instance != null) instance.StopAllTasks();
    }

    public static TaskHandle CallCoroutine(IEnumerator routine) => Instance.StartTask(routine);

    /// <summary>Hands <paramref name="action"/> to the main thread; safe from any thread once the holder exists.</summary>
    public static void QueueOnMainThread(Action action)
    {
        var holder = instance;
        if (holder is null)
        {
            Log.Error("TimerUtil must be used on the main thread before other threads queue work");
            return;
        }
        holder._QueueOnMainThread(action);
    }

    public void _QueueOnMainThread(Action? action)
    {
        if (action == null) return;
        lock (_Lock) runQueue.Enqueue(action);
    }

    private static IEnumerator Delayed(int id, float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        try { action(); }
        catch (Exception e) { Log.Exception(e, instance, "TimerUtil.DelayCall"); }
        timers.Remove(id);
    }

    private static IEnumerator FrameDelay(int id, int frames, Action action)
    {
        yield return null;
        while (true)
        {
            if (--frames <= 0)
            {
                timers.Remove(id);
                action();
                yield break;
            }
            yield return null;
        }
    }

    private static IEnumerator Repeating(float interval, Action action)
    {
        while (true)
        {
            yield return new WaitForSeconds(interval);
            action();
        }
    }

    private static IEnumerator EveryFrame(Action action)
    {
        while (true)
        {
            action();
            yield return null;
        }
    }

    // The queue is swapped out under the lock and run outside it, so producers never wait on a
    // callback and work queued during the drain waits for the next frame.
    protected override void Update()
    {
        Queue<Action> work;
        lock (_Lock)
        {
            if (runQueue.Count == 0) return;
            work = runQueue;
            runQueue = new Queue<Action>();
        }
        while (work.Count > 0)
        {
            var action = work.Dequeue();
            try { action(); }
            catch (Exception e) { Log.Exception(e, this, "TimerUtil queue"); }
        }
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) timers.Clear();
        lock (_Lock) runQueue.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
