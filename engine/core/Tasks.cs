using System.Collections;

namespace Kinfold.Engine;

/// <summary>Wait in scaled game time; never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait in real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>An operation that completes over frames (a scene load, an HTTP request); tasks can yield it.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public int Priority { get; set; }

    /// <summary>Raised once when done; a handler added afterwards is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    protected internal void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}

/// <summary>A running task; yield it from another task to wait for it to finish.</summary>
public sealed class TaskHandle
{
    internal readonly TaskState State;
    internal TaskHandle(TaskState state) => State = state;
    public bool IsRunning => !State.Finished;
    public GameBehaviour Owner => State.Owner;
}

internal enum WaitKind { NextFrame, Seconds, Realtime, Until, While, EndOfFrame, Fixed, Task, Operation }

internal sealed class TaskState
{
    public readonly GameBehaviour Owner;
    public readonly Stack<IEnumerator> Stack = new();
    public WaitKind Wait;
    public double Until;
    public Func<bool>? Condition;
    public TaskState? Awaited;
    public AsyncOperation? Operation;
    public int YieldFrame;
    public bool Finished;
    public TaskHandle Handle;

    public TaskState(GameBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
        Handle = new TaskHandle(this);
    }
}

/// <summary>Runs the resumable per-object operations (C# iterators) of every behaviour.</summary>
internal static class Tasks
{
    private static readonly List<TaskState> running = new();
    private static bool hasEndOfFrame, hasFixed;
    // What the frame pass may skip on: when every task waits on scaled seconds, none is due before
    // the earliest of them, and none stopped since the last pass (its place is still to be freed).
    private static double earliestSeconds = double.PositiveInfinity;
    private static bool othersWaiting, stoppedSincePass;

    public static void Reset()
    {
        foreach (var t in running) t.Finished = true;
        running.Clear();
        earliestSeconds = double.PositiveInfinity;
        othersWaiting = stoppedSincePass = false;
    }

    public static TaskHandle Start(GameBehaviour owner, IEnumerator? routine)
    {
        var state = new TaskState(owner, routine ?? Enumerable.Empty<object>().GetEnumerator());
        if (routine == null || owner.destroyed || !owner.GameObject.IsLive || !owner.GameObject.ActiveInHierarchy)
        {
            if (routine != null)
                Log.Error($"Task cannot be started: {owner.Name} is inactive", owner);
            state.Finished = true;
            return state.Handle;
        }
        (owner.tasks ??= new List<TaskState>()).Add(state);
        running.Add(state);
        Step(state);
        return state.Handle;
    }

    public static void Stop(TaskState state)
    {
        if (state.Finished) return;
        state.Finished = true;
        stoppedSincePass = true;
        state.Owner.tasks?.Remove(state);
    }

    public static void StopAll(GameBehaviour owner)
    {
        var list = owner.tasks;
        if (list == null || list.Count == 0) return;
        foreach (var t in list) t.Finished = true;
        list.Clear();
        stoppedSincePass = true;
    }

    /// <summary>The per-frame pass, after Update: resumes every task whose wait is over.</summary>
    public static void ResumeFrame()
    {
        int n = running.Count;
        if (n == 0) return;
        if (!othersWaiting && !stoppedSincePass && Time.ElapsedPrecise + 1e-6 < earliestSeconds) return;
        // Found again from what is left after this pass; waits set meanwhile fold in as they are set.
        earliestSeconds = double.PositiveInfinity;
        othersWaiting = stoppedSincePass = false;
        int frame = Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.Finished) continue;
            if (t.YieldFrame < frame && Ready(t)) Step(t);
            if (!t.Finished) NoteWait(t);
        }
        Compact();
    }

    private static void NoteWait(TaskState t)
    {
        if (t.Wait == WaitKind.Seconds) earliestSeconds = Math.Min(earliestSeconds, t.Until);
        else othersWaiting = true;
    }

    public static void ResumeEndOfFrame()
    {
        if (!hasEndOfFrame) return;
        hasEndOfFrame = false;
        ResumeKind(WaitKind.EndOfFrame);
    }

    public static void ResumeFixed()
    {
        if (!hasFixed) return;
        hasFixed = false;
        ResumeKind(WaitKind.Fixed);
    }

    private static void ResumeKind(WaitKind kind)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.Finished && t.Wait == kind) Step(t);
        }
    }

    private static bool Ready(TaskState t)
    {
        switch (t.Wait)
        {
            case WaitKind.NextFrame: return true;
            // The tolerance absorbs float steps adding up to just under the target.
            case WaitKind.Seconds: return Time.ElapsedPrecise + 1e-6 >= t.Until;
            case WaitKind.Realtime: return Time.RealtimeSinceStartupPrecise + 1e-6 >= t.Until;
            case WaitKind.Until: return Evaluate(t, true);
            case WaitKind.While: return Evaluate(t, false);
            case WaitKind.Task: return t.Awaited == null || t.Awaited.Finished;
            case WaitKind.Operation: return t.Operation == null || t.Operation.IsDone;
            default: return false;
        }
    }

    private static bool Evaluate(TaskState t, bool resumeWhen)
    {
        try { return t.Condition!() == resumeWhen; }
        catch (Exception e)
        {
            Log.Exception(e, t.Owner, "task condition");
            Stop(t);
            return false;
        }
    }

    private static void Step(TaskState t)
    {
        while (!t.Finished)
        {
            var top = t.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, t.Owner, "task");
                Stop(t);
                return;
            }
            if (t.Finished) return; // stopped from inside
            if (!moved)
            {
                t.Stack.Pop();
                if (t.Stack.Count == 0) { Finish(t); return; }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                t.Stack.Push(nested);
                continue;
            }
            SetWait(t, top.Current);
            return;
        }
    }

    // A task waiting on this one goes on in the same frame, as if the two were one routine.
    private static void Finish(TaskState t)
    {
        Stop(t);
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var w = running[i];
            if (!w.Finished && w.Wait == WaitKind.Task && w.Awaited == t) Step(w);
        }
    }

    private static void SetWait(TaskState t, object? y)
    {
        t.YieldFrame = Time.FrameCount;
        t.Condition = null; t.Awaited = null; t.Operation = null;
        switch (y)
        {
            case WaitForSeconds w: t.Wait = WaitKind.Seconds; t.Until = Time.ElapsedPrecise + w.Seconds; break;
            case WaitForSecondsRealtime w: t.Wait = WaitKind.Realtime; t.Until = Time.RealtimeSinceStartupPrecise + w.Seconds; break;
            case WaitUntil w: t.Wait = WaitKind.Until; t.Condition = w.Condition; break;
            case WaitWhile w: t.Wait = WaitKind.While; t.Condition = w.Condition; break;
            case WaitForEndOfFrame: t.Wait = WaitKind.EndOfFrame; hasEndOfFrame = true; break;
            case WaitForFixedUpdate: t.Wait = WaitKind.Fixed; hasFixed = true; break;
            case TaskHandle h: t.Wait = WaitKind.Task; t.Awaited = h.State; break;
            case AsyncOperation op: t.Wait = WaitKind.Operation; t.Operation = op; break;
            default: t.Wait = WaitKind.NextFrame; break;
        }
        NoteWait(t);
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (!t.Finished) running[w++] = t;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }
}
