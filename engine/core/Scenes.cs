namespace Kinfold.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private static int nextHandle;
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public int Handle { get; } = Interlocked.Increment(ref nextHandle);
    public bool IsLoaded { get; internal set; }
    public int RootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.destroyed).ToArray();
    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load: progress climbs to 0.9 over frames, then waits for activation.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly string SceneName;
    internal readonly LoadSceneMode Mode;

    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal void Advance() => Progress = Math.Min(0.9f, Progress + 0.3f);
}

/// <summary>Scenes are built in code: a builder registered by name creates the scene's objects.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new();
    private static readonly List<(string name, LoadSceneMode mode)> pendingLoads = new();
    private static readonly List<SceneLoadOperation> pendingAsync = new();
    private static bool firstLoadDone;

    /// <summary>Raised after the new scene's objects have run Awake and OnEnable, before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Runs once, before the first scene is loaded.</summary>
    public static event Action? BeforeFirstSceneLoad;
    /// <summary>Runs once, after the first scene has loaded.</summary>
    public static event Action? AfterFirstSceneLoad;

    internal static void Reset()
    {
        pendingLoads.Clear();
        pendingAsync.Clear();
        firstLoadDone = false;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        BeforeFirstSceneLoad = null;
        AfterFirstSceneLoad = null;
    }

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static IReadOnlyCollection<string> RegisteredScenes => builders.Keys;

    public static Scene GetActiveScene() => World.EnsureActiveScene();

    public static string ActiveSceneName => World.ActiveScene?.Name ?? "";

    public static int SceneCount => World.LoadedScenes.Count;

    public static Scene? GetSceneByName(string name) => World.LoadedScenes.FirstOrDefault(s => s.Name == name);

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !World.LoadedScenes.Contains(scene)) return false;
        var old = World.ActiveScene;
        if (old == scene) return true;
        World.ActiveScene = scene;
        Raise(ActiveSceneChanged, h => h(old, scene), "ActiveSceneChanged");
        return true;
    }

    /// <summary>Loads a scene at the end of this frame. Every non-persistent object goes with a single load.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        pendingLoads.Add((name, mode));
    }

    /// <summary>Loads over several frames; yield the operation from a task to wait for it.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return null;
        }
        var op = new SceneLoadOperation(name, mode);
        pendingAsync.Add(op);
        return op;
    }

    public static void UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene != null) Unload(scene);
    }

    /// <summary>The first load, from the host before its first frame.</summary>
    internal static void LoadFirstScene(string? name)
    {
        Raise(BeforeFirstSceneLoad, h => h(), "BeforeFirstSceneLoad");
        if (name != null && builders.ContainsKey(name))
        {
            Perform(name, LoadSceneMode.Single);
            return;
        }
        if (name != null) Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
        firstLoadDone = true;
        Raise(AfterFirstSceneLoad, h => h(), "AfterFirstSceneLoad");
    }

    /// <summary>End of frame: carries out queued loads and advances asynchronous ones.</summary>
    internal static void ProcessLoads()
    {
        while (pendingLoads.Count > 0)
        {
            var (name, mode) = pendingLoads[0];
            pendingLoads.RemoveAt(0);
            Perform(name, mode);
        }
        if (pendingAsync.Count == 0) return;
        // One asynchronous load at a time, in request order, as a loader thread would.
        var op = pendingAsync[0];
        if (op.Progress < 0.9f) { op.Advance(); return; }
        if (!op.AllowSceneActivation) return;
        pendingAsync.RemoveAt(0);
        Perform(op.SceneName, op.Mode);
        op.MarkDone();
    }

    private static void Perform(string name, LoadSceneMode mode)
    {
        var oldActive = World.ActiveScene;
        if (mode == LoadSceneMode.Single)
            foreach (var s in World.LoadedScenes.ToArray()) Unload(s);

        var scene = new Scene(name) { IsLoaded = true };
        World.LoadedScenes.Add(scene);
        if (mode == LoadSceneMode.Single || World.ActiveScene == null)
        {
            World.ActiveScene = scene;
            Raise(ActiveSceneChanged, h => h(oldActive, scene), "ActiveSceneChanged");
        }
        using (World.SuspendLifecycle())
        {
            World.SceneBeingBuilt = scene;
            try { builders[name](scene); }
            catch (Exception e) { Log.Exception(e, null, $"building scene {name}"); }
            finally { World.SceneBeingBuilt = null; }
        }
        Raise(SceneLoaded, h => h(scene, mode), "SceneLoaded");
        if (!firstLoadDone)
        {
            firstLoadDone = true;
            Raise(AfterFirstSceneLoad, h => h(), "AfterFirstSceneLoad");
        }
    }

    private static void Unload(Scene s)
    {
        // OnDisable and OnDestroy may add roots to this scene (a spawned effect, a child let go);
        // they go too, or they would live on in no scene. A few passes stop a chain that never ends.
        for (int pass = 0; pass < 8 && s.Roots.Any(r => !r.destroyed); pass++)
            foreach (var root in s.Roots.ToArray()) World.DestroyNow(root);
        int left = s.Roots.Count(r => !r.destroyed);
        if (left > 0) Log.Error($"Scene {s.Name} kept making objects while it unloaded; {left} were left in no scene");
        s.Roots.Clear();
        s.IsLoaded = false;
        World.LoadedScenes.Remove(s);
        if (World.ActiveScene == s) World.ActiveScene = World.LoadedScenes.FirstOrDefault();
        Raise(SceneUnloaded, h => h(s), "SceneUnloaded");
    }

    // Handlers are game code: one that throws is logged, and the load and the other handlers go on.
    private static void Raise<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { call((T)h); }
            catch (Exception e) { Log.Exception(e, null, what); }
        }
    }
}
