using System.Collections;

namespace Kinfold.Engine;

/// <summary>
/// Base of scripted components. Override only the callbacks you need: the frame loop calls
/// Update, LateUpdate, FixedUpdate and OnGUI only on types that override them.
/// Order: Awake (first time the object is active) → OnEnable → Start (before the first Update)
/// → FixedUpdate/Update/LateUpdate/OnGUI each frame → OnDisable → OnDestroy.
/// </summary>
public abstract partial class GameBehaviour : Behaviour
{
    internal bool awoken;
    internal bool enabledInEffect;
    internal bool started;
    internal bool startQueued;
    // Where this behaviour sits in each phase list, -1 when absent: kept in the object itself, so
    // a scene of many behaviours is not also a scene of as many small arrays.
    internal PhaseSlots listSlots = PhaseSlots.None;
    internal List<TaskState>? tasks;
    internal readonly LifecycleInfo info;

    protected GameBehaviour() => info = LifecycleInfo.For(GetType());

    internal override void PrepareAsCopy()
    {
        base.PrepareAsCopy();
        awoken = enabledInEffect = started = startQueued = false;
        listSlots = PhaseSlots.None;
        tasks = null;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    /// <summary>Drawn after the UI, for overlays such as fades.</summary>
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // A failing callback is logged and the frame goes on: one broken script must not stop the game.
    internal void CallAwake() { try { Awake(); } catch (Exception e) { Log.Exception(e, this, "Awake"); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Log.Exception(e, this, "OnEnable"); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Log.Exception(e, this, "Start"); } }
    // Unguarded, for the frame's phase walks, which catch around the whole walk.
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnGUI() => OnGUI();
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Log.Exception(e, this, "OnDisable"); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Log.Exception(e, this, "OnDestroy"); } }
    internal void CallPause(bool p) { try { OnApplicationPause(p); } catch (Exception e) { Log.Exception(e, this); } }
    internal void CallFocus(bool f) { try { OnApplicationFocus(f); } catch (Exception e) { Log.Exception(e, this); } }
    internal void CallQuit() { try { OnApplicationQuit(); } catch (Exception e) { Log.Exception(e, this); } }

    // ---- tasks ------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="routine"/> on this component until its first yield now, then once per
    /// frame as its waits allow. It stops when this object is deactivated or destroyed.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null && handle.Owner == this) Tasks.Stop(handle.State);
    }

    public void StopAllTasks() => Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, as a task of this component.</summary>
    public TaskHandle Invoke(Action action, float seconds) => StartTask(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}

/// <summary>One index per frame phase list (Update, LateUpdate, FixedUpdate, OnGUI).</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
internal struct PhaseSlots
{
    private int first;

    public static PhaseSlots None
    {
        get
        {
            var s = new PhaseSlots();
            ((Span<int>)s).Fill(-1);
            return s;
        }
    }
}

/// <summary>Which frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class LifecycleInfo
{
    private static readonly Dictionary<Type, LifecycleInfo> cache = new();
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasOnGUI;

    public static LifecycleInfo For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new LifecycleInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasOnGUI = Overrides(t, "OnGUI"),
            };
            cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(GameBehaviour) && m.DeclaringType != typeof(GameBehaviour);
    }
}
