using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>
/// An event with listeners added and removed by reference. Each listener is called once per raise,
/// from a snapshot, so listeners may add or remove others; a failing listener is logged and the
/// rest still run.
/// </summary>
public class CallbackEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, null, "event listener"); }
        }
    }
}

/// <summary>An event with one argument; see <see cref="CallbackEvent"/>.</summary>
public class CallbackEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T arg)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(arg); }
            catch (Exception e) { Log.Exception(e, null, "event listener"); }
        }
    }
}
