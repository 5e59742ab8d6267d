using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>
/// General helpers for scene objects, components, lists and conversions. Holds no state. Misuse
/// (an empty list, a bad index, a missing template) is logged and answered with a default.
/// </summary>
public static partial class UTILES
{
    // ---- creating, copying and clearing ----------------------------------------------------

    /// <summary>A copy of the source's object, named exactly like the source; its counterpart of kind <typeparamref name="T"/>.</summary>
    public static T? Clone<T>(T? source) where T : EngineObject
        => Misuse.Missing(source, "Clone", "source") ? null : EngineObject.InstantiateNamed(source, source.Name);

    public static GameObject? ClonePrefab(GameObject? source) => Clone(source);

    public static T? ClonePrefab<T>(T? source) where T : EngineObject => Clone(source);

    /// <summary>A copy of the object template <paramref name="prefabName"/>, or null (logged) when there is none.</summary>
    public static GameObject? Create(string prefabName)
    {
        var template = Resources.Exists(prefabName) ? Resources.LoadTemplate(prefabName) : null;
        if (template == null)
        {
            Log.Error("Unable to find " + prefabName);
            return null;
        }
        return Clone(template);
    }

    /// <summary>A copy beside the source: same parent and local pose, and for a UI element the same placement in its parent rectangle.</summary>
    public static GameObject? CloneInPlace(GameObject? source)
    {
        if (Misuse.Missing(source, "CloneInPlace", "source")) return null;
        var copy = Clone(source)!;
        var s = source.Transform;
        var c = copy.Transform;
        c.SetParent(s.Parent, true);
        c.LocalPosition = s.LocalPosition;
        c.LocalRotation = s.LocalRotation;
        c.LocalScale = s.LocalScale;
        CopyRectPlacement(s, c);
        return copy;
    }

    public static T? CloneInPlace<T>(T? source) where T : Component
        => Misuse.Missing(source, "CloneInPlace", "source") ? null : CloneInPlace(source.GameObject)!.GetComponent<T>();

    /// <summary>A copy under <paramref name="parent"/> at a world pose, with the source's local scale.</summary>
    public static GameObject? CloneWithParent(GameObject? source, Transform? parent, Vector3 position, Quaternion rotation)
    {
        if (Misuse.Missing(source, "CloneWithParent", "source")) return null;
        var copy = Clone(source)!;
        var c = copy.Transform;
        c.SetParent(parent, true);
        c.Position = position;
        c.Rotation = rotation;
        c.LocalScale = source.Transform.LocalScale;
        return copy;
    }

    /// <summary>A copy beside the source, at the target's world position and rotation, with the source's local scale.</summary>
    public static GameObject? CloneAtTrans(GameObject? source, Transform? target)
    {
        if (Misuse.Missing(source, "CloneAtTrans", "source") || Misuse.Missing(target, "CloneAtTrans", "target")) return null;
        var copy = Clone(source)!;
        var c = copy.Transform;
        c.SetParent(source.Transform.Parent, true);
        c.Position = target.Position;
        c.Rotation = target.Rotation;
        c.LocalScale = source.Transform.LocalScale;
        return copy;
    }

    /// <summary>Puts <paramref name="go"/> under <paramref name="root"/> with an identity local pose.</summary>
    public static void AddAsRoot(GameObject? go, GameObject? root)
    {
        if (Misuse.Missing(go, "AddAsRoot", "go") || Misuse.Missing(root, "AddAsRoot", "root")) return;
        var t = go.Transform;
        t.SetParent(root.Transform, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Destroys every direct child now, in child order.</summary>
    public static void ClearChildren(Transform? node)
    {
        if (node == null) return;
        foreach (var child in node.Children.ToArray())
            EngineObject.DestroyImmediate(child.GameObject);
    }

    public static void ClearChildren(GameObject? go) => ClearChildren(go?.Transform);

    // ---- searching the hierarchy ------------------------------------------------------------

    // Descendants of a node, depth first, a node before its children; the node itself excluded.
    private static IEnumerable<Transform> Descendants(Transform node)
    {
        var stack = new Stack<Transform>();
        for (int i = node.ChildCount - 1; i >= 0; i--) stack.Push(node.GetChild(i));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t == null) continue;
            yield return t;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // The node and its descendants, in search order.
    private static IEnumerable<Transform> SelfAndDescendants(Transform node)
    {
        yield return node;
        foreach (var t in Descendants(node)) yield return t;
    }

    /// <summary>The first descendant (in search order) named <paramref name="name"/>, or null.</summary>
    public static GameObject? findChildByName(GameObject? go, string name)
    {
        if (go == null) return null;
        foreach (var t in Descendants(go.Transform))
            if (t.Name == name) return t.GameObject;
        return null;
    }

    /// <summary>The component <typeparamref name="T"/> of the first descendant named <paramref name="cName"/> that has one.</summary>
    public static T? findChildByName<T>(Transform? node, string cName) where T : class
    {
        if (node == null) return null;
        foreach (var t in Descendants(node))
        {
            if (t.Name != cName) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T? findChildByName<T>(GameObject? go, string cName) where T : class => findChildByName<T>(go?.Transform, cName);

    public static T? findChildByName<T>(Component? c, string cName) where T : class => findChildByName<T>(c?.Transform, cName);

    /// <summary>Among the active objects' components <typeparamref name="T"/>, the first whose object is named <paramref name="cName"/>.</summary>
    public static T? findObjectByName<T>(string cName) where T : Component
    {
        foreach (var c in EngineObject.FindObjectsOfType<T>(false))
            if (c.Name == cName && c.GameObject.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>
    /// The node whose path is <paramref name="fullPathName"/> among every object the engine knows,
    /// templates included; a copy's path (with "_inst_" after the first character) wins.
    /// </summary>
    public static Transform? Find(string fullPathName)
    {
        if (string.IsNullOrEmpty(fullPathName)) return null;
        var instPath = fullPathName.Insert(1, "_inst_");
        Transform? plain = null;
        foreach (var go in ObjectQuery.All(true))
        {
            var path = GetPath(go.Transform);
            if (path == instPath) return go.Transform;
            if (plain == null && path == fullPathName) plain = go.Transform;
        }
        return plain;
    }

    public static GameObject? FindGO(string fullPathName) => Find(fullPathName)?.GameObject;

    /// <summary>Every descendant tagged <paramref name="_tag"/>, in search order.</summary>
    public static List<Transform> FindChildrenByTag(Transform? node, string _tag)
    {
        var list = new List<Transform>();
        if (node == null) return list;
        foreach (var t in Descendants(node))
            if (t.GameObject.Tag == _tag) list.Add(t);
        return list;
    }

    public static List<Transform> FindChildrenByTag(GameObject? go, string _tag) => FindChildrenByTag(go?.Transform, _tag);

    /// <summary>"/Root/Child/Leaf".</summary>
    public static string GetPath(Transform? node)
    {
        if (node == null) return "";
        var parent = node.Parent;
        return parent == null ? "/" + node.Name : GetPath(parent) + "/" + node.Name;
    }

    public static string GetPath(GameObject? go) => GetPath(go?.Transform);

    /// <summary>The names below the root joined with "/"; empty for a root.</summary>
    public static string GetPathWithoutRoot(Transform? node)
    {
        if (node == null || node.Parent == null) return "";
        var names = new List<string>();
        for (var t = node; t.Parent != null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static string GetPathWithoutRoot(GameObject? go) => GetPathWithoutRoot(go?.Transform);

    /// <summary>True when <paramref name="parent"/> is a proper ancestor of <paramref name="node"/>.</summary>
    public static bool isAncector(Transform? node, Transform? parent)
    {
        if (node == null || parent == null) return false;
        for (var t = node.Parent; t != null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }

    public static bool isAncector(GameObject? go, Transform? parent) => isAncector(go?.Transform, parent);

    public static bool isAncector(Component? c, Transform? parent) => isAncector(c?.Transform, parent);

    /// <summary>The component <typeparamref name="T"/> of the nearest proper ancestor that has one.</summary>
    public static T? GetParent<T>(Transform? node) where T : class
    {
        if (node == null) return null;
        for (var t = node.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T? GetParent<T>(GameObject? go) where T : class => GetParent<T>(go?.Transform);

    /// <summary>The node's own component <typeparamref name="T"/>, else the nearest ancestor's.</summary>
    public static T? GetComponetInParent<T>(Transform? node) where T : class
    {
        if (node == null) return null;
        return node.GameObject.GetComponent<T>() ?? GetParent<T>(node);
    }

    /// <summary>True for a reference to an object that was destroyed; false for none and for a live object.</summary>
    public static bool IsDestroyed(EngineObject? o) => o is not null && !o.IsAlive;

    // ---- components and activation ----------------------------------------------------------

    public static T? GetOrAdd<T>(GameObject? go) where T : Component
        => Misuse.Missing(go, "GetOrAdd", "go") ? null : go.GetComponent<T>() ?? go.AddComponent<T>();

    public static T? GetOrAddComponent<T>(GameObject? go) where T : Component => GetOrAdd<T>(go);

    public static T? GetOrAddComponent<T>(Component? c) where T : Component
        => Misuse.Missing(c, "GetOrAddComponent", "component") ? null : GetOrAdd<T>(c.GameObject);

    /// <summary>The first component <typeparamref name="T"/> over the node and its descendants, inactive ones included.</summary>
    public static T? GetComponentBy<T>(Transform? node) where T : class
    {
        if (node == null) return null;
        foreach (var t in SelfAndDescendants(node))
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Each node's component <typeparamref name="T"/> (one per node), in search order.</summary>
    public static T[] GetComponentsBy<T>(Transform? node) where T : class
    {
        var list = new List<T>();
        GetComponentsBy(node, list);
        return list.ToArray();
    }

    public static void GetComponentsBy<T>(Transform? node, List<T>? list) where T : class
    {
        if (node == null || Misuse.Missing(list, "GetComponentsBy", "list")) return;
        foreach (var t in SelfAndDescendants(node))
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) list.Add(c);
        }
    }

    public static T[] getAllComponents<T>(Transform? node) where T : class => GetComponentsBy<T>(node);

    public static T[] getAllComponents<T>(GameObject? go) where T : class => GetComponentsBy<T>(go?.Transform);

    public static T[] getAllComponents<T>(Component? c) where T : class => GetComponentsBy<T>(c?.Transform);

    public static void SetCompnentEnable<T>(GameObject? go, bool enabled) where T : Behaviour
    {
        if (go == null) return;
        var b = go.GetComponent<T>();
        if (b != null) b.Enabled = enabled;
    }

    public static void SetCompnentEnable<T>(Component? c, bool enabled) where T : Behaviour
        => SetCompnentEnable<T>(c == null ? null : c.GameObject, enabled);

    public static void SetEnabled(Behaviour?[]? behaviours, bool val)
    {
        if (behaviours == null) return;
        foreach (var b in behaviours)
            if (b != null) b.Enabled = val;
    }

    public static void SetGOActive(Component? c, bool active)
    {
        if (c != null) c.GameObject.SetActive(active);
    }

    /// <summary>Sets active every child named <paramref name="cName"/> at any depth, not looking below a match.</summary>
    public static void enableChildrenByName(Transform? node, bool val, string cName)
        => EnableWhere(node, val, t => t.Name == cName);

    /// <summary>As <see cref="enableChildrenByName"/>, for names containing <paramref name="cName"/>.</summary>
    public static void enableByNameContain(Transform? node, bool val, string cName)
        => EnableWhere(node, val, t => t.Name.Contains(cName, StringComparison.Ordinal));

    /// <summary>As <see cref="enableChildrenByName"/>, for children that have a component <typeparamref name="T"/>.</summary>
    public static void enableByType<T>(Transform? node, bool val) where T : class
        => EnableWhere(node, val, t => t.GameObject.GetComponent<T>() != null);

    private static void EnableWhere(Transform? node, bool val, Func<Transform, bool> match)
    {
        if (node == null) return;
        foreach (var child in node.Children.ToArray())
        {
            if (child == null) continue;
            if (match(child)) child.GameObject.SetActive(val);
            else EnableWhere(child, val, match);
        }
    }

    public static void LogError(Component? context, string message) => Log.Error(message, context);

    /// <summary>Marks a changed setting; nothing needs to happen at run time.</summary>
    public static void setDirty(EngineObject? obj) { }
}
