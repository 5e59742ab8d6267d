using Kinfold.Engine;

namespace OrvaStandardExt.Utiles;

/// <summary>Writes its object's lifecycle events and every scene load to the log, each kind behind its own flag.</summary>
public sealed class Debugger : GameBehaviour
{
    public bool awake = true;
    public bool start = true;
    public bool onEnable = true;
    public bool onDisable = true;
    public bool onDestroy = true;
    public bool onLevelWasLoaded = true;
    public bool onTransformChanged = true;

    private Transform? lastParent;
    private bool subscribed;

    private void Write(string what) => Log.Info(new string('=', 24) + " " + Name + " " + what, GameObject);

    protected override void Awake()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        subscribed = true;
        lastParent = Transform.Parent;
        if (awake) Write("Awake");
    }

    protected override void Start()
    {
        if (start) Write("Start");
    }

    protected override void OnEnable()
    {
        if (onEnable) Write("OnEnable");
    }

    // The engine tells components nothing of a new parent, so the change is noticed after the frame.
    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == lastParent) return;
        lastParent = parent;
        if (onTransformChanged) Write("OnTransformParentChanged");
    }

    protected override void OnDisable()
    {
        if (onDisable) Write("OnDisable");
    }

    protected override void OnDestroy()
    {
        if (onDestroy) Write("OnDestroy");
        if (subscribed) SceneManager.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    /// <summary>Whether this component listens to scene loads (from its creation to its destruction).</summary>
    public bool IsSubscribed => subscribed;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (onLevelWasLoaded) Log.Info("Level Loaded " + scene.Name + ", mode : " + mode);
    }
}
