namespace Kinfold.Engine;

/// <summary>
/// Base of everything the engine owns: game objects, components and assets.
/// A destroyed object compares equal to null, so "is it still there?" reads as <c>obj != null</c>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    private int id = Interlocked.Increment(ref nextId);
    private string name = "";

    internal bool destroyed;

    public int InstanceId => id;

    // A memberwise copy is a new object: it gets its own id and starts alive.
    internal virtual void PrepareAsCopy()
    {
        id = Interlocked.Increment(ref nextId);
        destroyed = false;
    }

    /// <summary>Frees what the object holds outside managed memory (GPU textures, native sounds) once it is destroyed.</summary>
    protected internal virtual void ReleaseResources() { }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>False once the object was destroyed.</summary>
    public bool IsAlive => !destroyed;

    /// <summary>True when <paramref name="o"/> is a live object (not null and not destroyed).</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => Alive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => id;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of this frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Alive(obj)) return;
        World.QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys now, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Alive(obj)) return;
        World.DestroyNow(obj!);
    }

    /// <summary>Keeps the object (its root, in fact) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (!Alive(go)) return;
        World.MakePersistent(go!.Transform.Root.GameObject);
    }

    /// <summary>Deep copy of an object (or of a component's object) placed in the active scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = true) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, null);

    /// <summary>Deep copy placed under <paramref name="parent"/> at the given local pose.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var clone = Cloner.Instantiate(original, parent, true, null);
        var t = clone switch { GameObject g => g.Transform, Component c => c.Transform, _ => null };
        if (t != null) { t.Position = position; t.Rotation = rotation; }
        return clone;
    }

    /// <summary>Deep copy under a new name.</summary>
    public static T InstantiateNamed<T>(T original, string name, Transform? parent = null, bool worldPositionStays = true) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in World.LiveObjects(includeInactive))
        {
            foreach (var c in go.ComponentList)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var go in World.LiveObjects(includeInactive))
            foreach (var c in go.ComponentList)
                if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }
}
