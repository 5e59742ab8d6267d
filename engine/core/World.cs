namespace Kinfold.Engine;

/// <summary>
/// The one world the engine runs: scenes and their roots, lifecycle bookkeeping, the per-frame
/// behaviour lists and the destroy queue. The game's own static services assume one world per
/// process, so the engine keeps one too; hosts reset it.
/// </summary>
internal static partial class World
{
    internal static readonly List<Scene> LoadedScenes = new();
    internal static Scene PersistentScene = new("DontDestroyOnLoad") { IsLoaded = true };
    internal static Scene? ActiveScene;
    internal static Scene? SceneBeingBuilt;
    internal static readonly List<GameObject> HiddenRoots = new();
    internal static readonly List<GameObject> TemplateRoots = new();
    private static int templateDepth;

    internal static readonly BehaviourList UpdateList = new(0);
    internal static readonly BehaviourList LateUpdateList = new(1);
    internal static readonly BehaviourList FixedUpdateList = new(2);
    internal static readonly BehaviourList GuiList = new(3);
    private static readonly List<GameBehaviour> startQueue = new();

    private static int suspendDepth;
    private static readonly List<GameObject> pendingSync = new();

    private static readonly List<(EngineObject obj, float due)> destroyQueue = new();

    /// <summary>Raised when a host resets the world, so engine modules drop their state.</summary>
    internal static event Action? Resetting;

    internal static void Reset()
    {
        Resetting?.Invoke();
        // Objects of the old world compare equal to null from now on, so static holders that
        // kept one (singletons, caches) see it gone instead of talking to a dead world.
        var roots = LoadedScenes.SelectMany(s => s.Roots).Concat(PersistentScene.Roots)
            .Concat(HiddenRoots).Concat(TemplateRoots).ToArray();
        foreach (var root in roots) MarkDestroyed(root);
        foreach (var s in LoadedScenes) { s.Roots.Clear(); s.IsLoaded = false; }
        LoadedScenes.Clear();
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        ActiveScene = null;
        SceneBeingBuilt = null;
        HiddenRoots.Clear();
        TemplateRoots.Clear();
        templateDepth = 0;
        UpdateList.Clear(); LateUpdateList.Clear(); FixedUpdateList.Clear(); GuiList.Clear();
        startQueue.Clear();
        suspendDepth = 0;
        pendingSync.Clear();
        destroyQueue.Clear();
        Tasks.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        Resources.Reset();
        Application.Reset();
    }

    private static void MarkDestroyed(GameObject go)
    {
        foreach (var c in go.Transform.ChildList) MarkDestroyed(c.GameObject);
        foreach (var c in go.ComponentList)
        {
            if (c is GameBehaviour b) Tasks.StopAll(b);
            c.destroyed = true;
        }
        go.destroyed = true;
    }

    // ---- roots ------------------------------------------------------------------------------

    internal static Scene EnsureActiveScene()
    {
        if (ActiveScene == null)
        {
            ActiveScene = new Scene("Untitled") { IsLoaded = true };
            LoadedScenes.Add(ActiveScene);
        }
        return ActiveScene;
    }

    internal static void RegisterNewRoot(GameObject go)
    {
        if (templateDepth > 0)
        {
            go.RootIsTemplate = true;
            TemplateRoots.Add(go);
            return;
        }
        var scene = SceneBeingBuilt ?? EnsureActiveScene();
        go.RootScene = scene;
        scene.Roots.Add(go);
    }

    internal static void DetachRoot(GameObject go)
    {
        go.RootScene?.Roots.Remove(go);
        if (go.RootIsHidden) HiddenRoots.Remove(go);
        if (go.RootIsTemplate) TemplateRoots.Remove(go);
    }

    // A node becomes a root again where its old tree lived.
    internal static void AttachRoot(GameObject go, GameObject oldRoot)
    {
        bool template = oldRoot.RootIsTemplate, hidden = oldRoot.RootIsHidden;
        var scene = oldRoot.RootScene;
        go.RootIsTemplate = template;
        go.RootIsHidden = hidden;
        go.RootScene = null;
        if (template) TemplateRoots.Add(go);
        else if (hidden) HiddenRoots.Add(go);
        else
        {
            scene = scene is { IsLoaded: true } ? scene : EnsureActiveScene();
            go.RootScene = scene;
            scene.Roots.Add(go);
        }
    }

    internal static void ClearRootFlags(GameObject go)
    {
        go.RootScene = null;
        go.RootIsHidden = false;
        go.RootIsTemplate = false;
    }

    internal static int RootIndex(GameObject go)
    {
        if (go.RootScene != null) return go.RootScene.Roots.IndexOf(go);
        return go.RootIsHidden ? HiddenRoots.IndexOf(go) : TemplateRoots.IndexOf(go);
    }

    internal static void SetRootIndex(GameObject go, int index)
    {
        var list = go.RootScene?.Roots ?? (go.RootIsHidden ? HiddenRoots : TemplateRoots);
        if (!list.Remove(go)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), go);
    }

    internal static void MakePersistent(GameObject root)
    {
        if (root.RootScene == PersistentScene || root.RootIsTemplate) return;
        DetachRoot(root);
        root.RootIsHidden = false;
        root.RootScene = PersistentScene;
        PersistentScene.Roots.Add(root);
    }

    internal static void MakeHidden(GameObject root)
    {
        DetachRoot(root);
        root.RootScene = null;
        root.RootIsHidden = true;
        HiddenRoots.Add(root);
    }

    /// <summary>Builds a template tree: objects created inside never wake and belong to no scene.</summary>
    internal static GameObject BuildTemplate(Func<GameObject> build)
    {
        templateDepth++;
        try { return build(); }
        finally { templateDepth--; }
    }

    /// <summary>Roots of the loaded scenes in load order, the persistent objects last.</summary>
    internal static IEnumerable<GameObject> SceneRoots()
    {
        foreach (var s in LoadedScenes.ToArray())
            foreach (var r in s.Roots.ToArray())
                yield return r;
        foreach (var r in PersistentScene.Roots.ToArray())
            yield return r;
    }

    /// <summary>Every scene object depth first, a node before its children.</summary>
    internal static IEnumerable<GameObject> LiveObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        foreach (var root in SceneRoots())
        {
            if (root.destroyed) continue;
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var go = t.GameObject;
                if (go.destroyed || (!includeInactive && !go.ActiveSelf)) continue;
                yield return go;
                for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
            }
        }
    }

    // ---- lifecycle --------------------------------------------------------------------------

    internal readonly struct SuspendScope : IDisposable
    {
        public void Dispose()
        {
            if (--suspendDepth > 0) return;
            while (pendingSync.Count > 0)
            {
                var batch = pendingSync.ToArray();
                pendingSync.Clear();
                foreach (var go in batch) if (!go.destroyed) SyncTreeNow(go);
            }
        }
    }

    /// <summary>
    /// Holds back Awake and OnEnable until the scope ends, so that builders can wire fields first,
    /// as a loaded scene or a copied template would have them.
    /// </summary>
    internal static SuspendScope SuspendLifecycle()
    {
        suspendDepth++;
        return new SuspendScope();
    }

    internal static void SyncTree(GameObject go)
    {
        if (suspendDepth > 0) { pendingSync.Add(go); return; }
        SyncTreeNow(go);
    }

    internal static void SyncComponent(Component c)
    {
        if (suspendDepth > 0) { pendingSync.Add(c.GameObject); return; }
        if (c is GameBehaviour b) SyncBehaviour(b);
    }

    private static void SyncTreeNow(GameObject go)
    {
        if (go.destroyed) return;
        SyncObject(go);
        var children = go.Transform.ChildList;
        if (children.Count == 0) return;
        foreach (var child in children.ToArray())
            if (child.Transform.ParentInternal == go.Transform) SyncTreeNow(child.GameObject);
    }

    private static void SyncObject(GameObject go)
    {
        var list = go.ComponentList;
        if (list.Count == 1) return;
        bool active = go.IsLive && go.ActiveInHierarchy;
        var snapshot = list.ToArray();
        foreach (var c in snapshot)
            if (c is GameBehaviour b && !b.destroyed) SyncBehaviour(b);
        if (!active)
            foreach (var c in snapshot)
                if (c is GameBehaviour b) Tasks.StopAll(b);
    }

    private static bool ShouldBeAwake(GameBehaviour b)
        => !b.destroyed && b.GameObject.IsLive && b.GameObject.ActiveInHierarchy;

    private static void SyncBehaviour(GameBehaviour b)
    {
        if (!b.awoken && ShouldBeAwake(b))
        {
            b.awoken = true;
            b.CallAwake();
        }
        bool should = b.awoken && b.Enabled && ShouldBeAwake(b);
        if (should && !b.enabledInEffect)
        {
            b.enabledInEffect = true;
            AddToLists(b);
            if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
            b.CallOnEnable();
        }
        else if (!should && b.enabledInEffect)
        {
            b.enabledInEffect = false;
            RemoveFromLists(b);
            b.CallOnDisable();
        }
    }

    private static void AddToLists(GameBehaviour b)
    {
        if (b.info.HasUpdate) UpdateList.Add(b);
        if (b.info.HasLateUpdate) LateUpdateList.Add(b);
        if (b.info.HasFixedUpdate) FixedUpdateList.Add(b);
        if (b.info.HasOnGUI) GuiList.Add(b);
    }

    private static void RemoveFromLists(GameBehaviour b)
    {
        UpdateList.Remove(b); LateUpdateList.Remove(b); FixedUpdateList.Remove(b); GuiList.Remove(b);
    }

    /// <summary>Runs Start on every behaviour that is enabled and has not started yet.</summary>
    internal static void FlushStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.destroyed || b.started || !b.enabledInEffect) continue;
                b.started = true;
                b.CallStart();
            }
        }
        UpdateList.MarkStarted(); LateUpdateList.MarkStarted(); FixedUpdateList.MarkStarted(); GuiList.MarkStarted();
    }

    // ---- destroying -------------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject obj, float delay)
        => destroyQueue.Add((obj, delay <= 0 ? float.NegativeInfinity : Time.Elapsed + delay));

    internal static void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        var now = Time.Elapsed;
        var due = new List<EngineObject>();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            if (destroyQueue[i].due <= now)
            {
                due.Add(destroyQueue[i].obj);
                destroyQueue.RemoveAt(i--);
            }
        }
        foreach (var o in due) DestroyNow(o);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t:
                Log.Error($"Cannot destroy the transform of {t.Name}; destroy the object instead", t);
                break;
            case Component c: DestroyComponent(c); break;
            default:
                obj.destroyed = true;
                obj.ReleaseResources();
                break;
        }
    }

    private static void DestroyObject(GameObject go)
    {
        var all = new List<GameObject>();
        Collect(go, all);
        // Callbacks first, while everything still exists, then everything goes at once.
        foreach (var g in all)
            foreach (var c in g.ComponentList.ToArray())
                if (c is GameBehaviour b && b.enabledInEffect)
                {
                    b.enabledInEffect = false;
                    RemoveFromLists(b);
                    b.CallOnDisable();
                }
        foreach (var g in all)
            foreach (var c in g.ComponentList.ToArray())
                if (c is GameBehaviour b)
                {
                    Tasks.StopAll(b);
                    // A callback above may have destroyed this part of the tree already.
                    if (b.awoken && !b.destroyed) b.CallOnDestroy();
                }
        if (go.destroyed) return;
        var parent = go.Transform.ParentInternal;
        if (parent != null) parent.ChildList.Remove(go.Transform);
        else DetachRoot(go);
        foreach (var g in all)
        {
            if (g.destroyed) continue;
            foreach (var c in g.ComponentList)
            {
                if (c is GameBehaviour b) { b.enabledInEffect = false; RemoveFromLists(b); Tasks.StopAll(b); }
                c.destroyed = true;
                c.ReleaseResources();
            }
            g.destroyed = true;
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.ChildList) Collect(c.GameObject, into);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is GameBehaviour b)
        {
            if (b.enabledInEffect)
            {
                b.enabledInEffect = false;
                RemoveFromLists(b);
                b.CallOnDisable();
            }
            Tasks.StopAll(b);
            if (b.awoken && !b.destroyed) b.CallOnDestroy();
            if (b.destroyed) return;
            // Its own OnDisable or OnDestroy may have enabled it again: it leaves the lists for good.
            b.enabledInEffect = false;
            RemoveFromLists(b);
        }
        if (c.destroyed) return;
        c.GameObject.RemoveComponent(c);
        c.destroyed = true;
        c.ReleaseResources();
    }
}

/// <summary>
/// The behaviours one frame phase calls, in the order they were enabled. Removal leaves a hole
/// so that a phase can go on iterating; holes are closed after the phase.
/// </summary>
internal sealed class BehaviourList
{
    // What a hole holds: a behaviour whose callbacks do nothing, so the walk calls every slot it
    // meets and tests none.
    private sealed class Vacancy : GameBehaviour
    {
        public Vacancy() => started = true;
        protected override void FixedUpdate() { }
        protected override void Update() { }
        protected override void LateUpdate() { }
        protected override void OnGUI() { }
    }

    private static readonly Vacancy Hole = new();

    private readonly int slot;
    // Slots below count hold a member or the hole; those above are empty.
    private GameBehaviour[] items = new GameBehaviour[16];
    // The array the walk in progress holds. A callback that grows the list moves the members to a
    // new array; the walk goes on over the old one, and removals are written to both.
    private GameBehaviour[] walking = Array.Empty<GameBehaviour>();
    private int count, holes;
    // Members below this index have all started: the last start flush saw every one of them, so
    // the walk reads no flag from them and touches each behaviour only for its call.
    private int settled;

    public BehaviourList(int slot) => this.slot = slot;

    public int Count => count - holes;

    public void Add(GameBehaviour b)
    {
        if (b.listSlots[slot] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        b.listSlots[slot] = count;
        items[count++] = b;
    }

    public void Remove(GameBehaviour b)
    {
        int i = b.listSlots[slot];
        if (i < 0) return;
        items[i] = Hole;
        if ((uint)i < (uint)walking.Length) walking[i] = Hole;
        b.listSlots[slot] = -1;
        holes++;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) items[i].listSlots[slot] = -1;
        // Holes rather than nothing, for a walk still going over them.
        Array.Fill(items, Hole, 0, count);
        Array.Fill(walking, Hole);
        count = holes = settled = 0;
    }

    /// <summary>Every member has started: called once the start queue is empty.</summary>
    public void MarkStarted() => settled = count;

    /// <summary>
    /// Calls the phase's callback on every started member present when the phase began. The call
    /// is made directly (no delegate, no guard per member): a failing callback is logged and the
    /// walk goes on with the next member.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Run<TPhase>() where TPhase : struct, IFramePhase
    {
        // An empty list (most phases of most frames) costs one test.
        if (count != 0) RunMembers<TPhase>();
    }

    private void RunMembers<TPhase>() where TPhase : struct, IFramePhase
    {
        int n = count;
        var members = walking = items;
        cursor = 0;
        while (cursor < n)
        {
            try
            {
                Walk<TPhase>(members, n);
                break;
            }
            catch (Exception e)
            {
                Log.Exception(e, members[cursor], TPhase.Name);
                cursor++;
            }
        }
        walking = Array.Empty<GameBehaviour>();
        Compact();
    }

    // The member being called, for the log when its callback throws.
    private int cursor;

    // The loops are kept out of Run, whose try would put their counters on the stack, and apart,
    // so that each keeps all it needs in registers. Members are live and enabled by construction
    // (every way out of a list, destroying included, puts the hole in its place there and then),
    // so a member the last start flush saw is touched only for its call.
    private void Walk<TPhase>(GameBehaviour[] members, int n) where TPhase : struct, IFramePhase
    {
        WalkStarted<TPhase>(new ReadOnlySpan<GameBehaviour>(members, 0, Math.Min(settled, n)));
        WalkRest<TPhase>(new ReadOnlySpan<GameBehaviour>(members, 0, n));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void WalkStarted<TPhase>(ReadOnlySpan<GameBehaviour> members) where TPhase : struct, IFramePhase
    {
        int i = cursor;
        for (; (uint)i < (uint)members.Length; i++)
        {
            cursor = i;
            TPhase.Call(members[i]);
        }
        cursor = i;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void WalkRest<TPhase>(ReadOnlySpan<GameBehaviour> members) where TPhase : struct, IFramePhase
    {
        int i = cursor;
        for (; (uint)i < (uint)members.Length; i++)
        {
            var b = members[i];
            if (!b.started) continue;
            cursor = i;
            TPhase.Call(b);
        }
        cursor = i;
    }

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0, settledAfter = 0;
        for (int r = 0; r < count; r++)
        {
            if (r == settled) settledAfter = w;
            var b = items[r];
            if (ReferenceEquals(b, Hole)) continue;
            b.listSlots[slot] = w;
            items[w++] = b;
        }
        if (settled >= count) settledAfter = w;
        Array.Clear(items, w, count - w);
        count = w;
        settled = settledAfter;
        holes = 0;
    }
}

/// <summary>One per-frame callback of the behaviours, named as its failures are logged.</summary>
internal interface IFramePhase
{
    static abstract void Call(GameBehaviour b);
    static abstract string Name { get; }
}

internal struct FixedUpdatePhase : IFramePhase
{
    public static void Call(GameBehaviour b) => b.InvokeFixedUpdate();
    public static string Name => "FixedUpdate";
}

internal struct UpdatePhase : IFramePhase
{
    public static void Call(GameBehaviour b) => b.InvokeUpdate();
    public static string Name => "Update";
}

internal struct LateUpdatePhase : IFramePhase
{
    public static void Call(GameBehaviour b) => b.InvokeLateUpdate();
    public static string Name => "LateUpdate";
}

internal struct GuiPhase : IFramePhase
{
    public static void Call(GameBehaviour b) => b.InvokeOnGUI();
    public static string Name => "OnGUI";
}

internal static partial class World
{
    /// <summary>Enabled behaviours of active scene and hidden objects: the receivers of application callbacks.</summary>
    internal static List<GameBehaviour> AllBehaviours()
    {
        var list = new List<GameBehaviour>();
        foreach (var go in LiveObjects(false).Concat(HiddenRootsTree()))
            foreach (var c in go.ComponentList)
                if (c is GameBehaviour b && b.enabledInEffect) list.Add(b);
        return list;
    }

    private static IEnumerable<GameObject> HiddenRootsTree()
    {
        foreach (var root in HiddenRoots.ToArray())
            foreach (var go in Walk(root))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.destroyed || !go.ActiveSelf) yield break;
        yield return go;
        foreach (var c in go.Transform.ChildList.ToArray())
            foreach (var d in Walk(c.GameObject)) yield return d;
    }
}
