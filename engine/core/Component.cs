/*
 * Ties a component to its owning object: Attach stores the owner, and name, tag, lookups and
 * messages are forwarded to it, so components of one object share that state. Attach has to come
 * first, because most forwarding goes through the GameObject property, which throws without an
 * owner. Behaviour adds a flag whose changes are passed to World only while the object is live.
 */
namespace Kinfold.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    internal void Attach(GameObject go) => gameObject = go;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? "";
        // The overloaded != also counts a destroyed owner as null, so renaming is then ignored,
        // while the getter's ?. tests only the reference and still reads the name.
        set { if (gameObject != null) gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.SendMessage(method, options);

    public void BroadcastMessage(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.BroadcastMessage(method, options);

    /// <summary>Called on the copy after a clone has copied fields; engine components reset per-instance state here.</summary>
    internal virtual void OnClonedInternal() { }

    /// <summary>
    /// The copy starts with the source's id, owner and field references; Cloner then calls
    /// PrepareAsCopy for a new id and later remaps fields declared below the engine's base classes.
    /// </summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();
}

/// <summary>A component with an enabled flag. Disabling it stops its callbacks, not its tasks.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Setting the same value again must not trigger another sync.
            if (enabled == value) return;
            enabled = value;
            // The flag is already stored, so IsActiveAndEnabled gives the new answer during the
            // sync.
            if (!destroyed && GameObject.IsLive) World.SyncComponent(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy && GameObject.IsLive;
}
