namespace Kinfold.Engine;

/// <summary>
/// One frame: input → fixed steps (FixedUpdate, then physics) → Start → Update → tasks →
/// LateUpdate → late-frame hooks (layout) → render passes → OnGUI → end-of-frame tasks →
/// destroys → scene loads. Engine modules hook in here; the hooks outlive world resets.
/// </summary>
public static class EngineLoop
{
    private static readonly List<(int order, string name, Action pass)> renderPasses = new();
    // What a frame walks: made again only when a pass comes or goes, as a new array, so a frame
    // already walking the old one runs this frame's passes to the end unchanged.
    private static (int order, string name, Action pass)[]? passSnapshot;

    /// <summary>At the start of every frame, after input: work handed over from other threads runs here.</summary>
    public static event Action? FrameStarting;
    /// <summary>After every fixed step's FixedUpdate calls: the physics step.</summary>
    public static event Action? FixedStepped;
    /// <summary>After LateUpdate: layout and other work that must see the frame's final state.</summary>
    public static event Action? LateFrame;

    /// <summary>Adds (or replaces, by name) a render pass; passes run by ascending order, before OnGUI.</summary>
    public static void AddRenderPass(string name, int order, Action pass)
    {
        renderPasses.RemoveAll(p => p.name == name);
        renderPasses.Add((order, name, pass));
        renderPasses.Sort((a, b) => a.order.CompareTo(b.order));
        passSnapshot = null;
    }

    public static void RemoveRenderPass(string name)
    {
        if (renderPasses.RemoveAll(p => p.name == name) > 0) passSnapshot = null;
    }


    internal static void RunFrame(float unscaledDt, double realNow, Action? beginRender, Action? endRender)
    {
        int steps = Time.BeginFrame(unscaledDt, realNow);
        Input.BeginFrame();
        Raise(FrameStarting, "frame start");
        for (int i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            try
            {
                World.FlushStarts();
                World.FixedUpdateList.Run<FixedUpdatePhase>();
                Raise(FixedStepped, "fixed step");
                Tasks.ResumeFixed();
            }
            finally { Time.ExitFixedStep(); }
        }
        World.FlushStarts();
        World.UpdateList.Run<UpdatePhase>();
        Tasks.ResumeFrame();
        World.LateUpdateList.Run<LateUpdatePhase>();
        Raise(LateFrame, "late frame");

        beginRender?.Invoke();
        foreach (var (_, name, pass) in passSnapshot ??= renderPasses.ToArray())
        {
            try { pass(); }
            catch (Exception e) { Log.Exception(e, null, "render pass " + name); }
        }
        World.GuiList.Run<GuiPhase>();
        endRender?.Invoke();

        Tasks.ResumeEndOfFrame();
        World.ProcessDestroyQueue();
        SceneManager.ProcessLoads();
    }

    // Most frames have no handler on most hooks: that costs one test.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Raise(Action? hook, string what)
    {
        if (hook is not null) RaiseEach(hook, what);
    }

    private static void RaiseEach(Action hook, string what)
    {
        // Walks the handlers the hook had when the call began (a delegate never changes), without
        // copying them out: handlers added or removed meanwhile count from the next call on.
        foreach (var h in Delegate.EnumerateInvocationList(hook))
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, null, what); }
        }
    }
}
