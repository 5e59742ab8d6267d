namespace Kinfold.Engine;

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>
/// A scene object: a name, tag, layer, active flag, one <see cref="Transform"/> and an ordered list of components.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    private Transform transform;
    private bool activeSelf = true;

    // Set on roots: the scene that holds them, or null for templates and hidden objects.
    internal Scene? RootScene;
    // Set on roots of template trees: they never wake and no scene holds them.
    internal bool RootIsTemplate;
    // Set on hidden roots: live but held by no scene and never found by name.
    internal bool RootIsHidden;

    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Creates an active object in the scene being built, or the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, true, Array.Empty<Type>()) { }

    public GameObject(string name, params Type[] components) : this(name, true, components) { }

    /// <summary>Creates an object; an inactive one does not wake until it is activated.</summary>
    public GameObject(string name, bool active, params Type[] components)
    {
        Name = name;
        activeSelf = active;
        bool wantsRect = components.Any(t => typeof(Transform).IsAssignableFrom(t));
        var tType = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        transform = (Transform)Activator.CreateInstance(tType, true)!;
        transform.Attach(this);
        ComponentList.Add(transform);
        World.RegisterNewRoot(this);
        using (World.SuspendLifecycle())
        {
            foreach (var t in components)
                if (!wantsRect || !typeof(Transform).IsAssignableFrom(t))
                    AddComponent(t);
        }
        World.SyncTree(this);
    }

    // Used by the cloner: no registration, no components beyond the transform.
    internal GameObject(string name, bool active, Transform transformInstance)
    {
        Name = name;
        activeSelf = active;
        transform = transformInstance;
        transform.Attach(this);
        ComponentList.Add(transform);
    }

    public Transform Transform => transform;

    /// <summary>The object itself, so code written against components reads the same on objects.</summary>
    public GameObject Self => this;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.ParentInternal)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>True for objects of a template tree (registered assets that are only ever copied).</summary>
    public bool IsTemplate => transform.Root.GameObject.RootIsTemplate;

    /// <summary>True for hidden objects: alive, but held by no scene.</summary>
    public bool IsHidden => transform.Root.GameObject.RootIsHidden;

    /// <summary>Objects that take part in the frame loop: not templates, not destroyed.</summary>
    internal bool IsLive => !destroyed && !transform.Root.GameObject.RootIsTemplate;

    /// <summary>The scene that holds this object, or null for templates and hidden objects.</summary>
    public Scene? Scene => transform.Root.GameObject.RootScene;

    /// <summary>True when this object is part of a loaded scene (persistent objects count).</summary>
    public bool IsInLoadedScene => Scene is { IsLoaded: true };

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        World.SyncTree(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object {Name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.Attach(this);
        ComponentList.Add(c);
        World.SyncComponent(c);
        return c;
    }

    // A UI object swaps its plain transform for a rectangle transform, keeping its place in the tree.
    private Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(transform)) return transform;
        var fresh = (Transform)Activator.CreateInstance(type, true)!;
        fresh.Attach(this);
        fresh.TakeOver(transform);
        transform.destroyed = true;
        ComponentList[0] = fresh;
        transform = fresh;
        return fresh;
    }

    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        ComponentList.Add(c);
    }

    internal void RemoveComponent(Component c) => ComponentList.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in go.transform.ChildList)
        {
            var found = FindInChildren<T>(child.GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        foreach (var c in go.ComponentList)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in go.transform.ChildList)
            CollectInChildren(child.GameObject, includeInactive, list);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.ParentInternal)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.ParentInternal)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    // ---- messages ---------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="method"/> on every component of this object that has one.</summary>
    public void SendMessage(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Messages.Send(this, method, false) && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {method} has no receiver on {Name}", this);
    }

    /// <summary>Like <see cref="SendMessage"/>, also to every active descendant.</summary>
    public void BroadcastMessage(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Messages.Send(this, method, true) && options == SendMessageOptions.RequireReceiver)
            Log.Error($"BroadcastMessage {method} has no receiver on {Name}", this);
    }

    // ---- finding ----------------------------------------------------------------------------

    /// <summary>
    /// Finds an active object by name, or by path when the name holds a "/" ("Canvas/Panel/Button";
    /// a leading "/" means the path starts at a root).
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in World.SceneRoots())
            {
                if (root.Name != rootName || !root.activeSelf) continue;
                var t = slash < 0 ? root.transform : root.transform.Find(path[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            if (nameOrPath.StartsWith('/')) return null;
            // A relative path may start at any object.
            foreach (var go in World.LiveObjects(false))
            {
                if (go.Name != rootName) continue;
                var t = slash < 0 ? go.transform : go.transform.Find(path[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in World.LiveObjects(false))
            if (go.Name == nameOrPath) return go;
        return null;
    }

    /// <summary>Finds by name among all scene objects, active or not.</summary>
    public static GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in World.LiveObjects(true))
            if (go.Name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.LiveObjects(false))
            if (go.Tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => World.LiveObjects(false).Where(g => g.Tag == tag).ToArray();

    /// <summary>Creates a live object that no scene holds: it survives loads and is never found by name.</summary>
    public static GameObject CreateHidden(string name)
    {
        using (World.SuspendLifecycle())
        {
            var go = new GameObject(name);
            World.MakeHidden(go);
            return go;
        }
    }
}
