namespace Kinfold.Engine;

/// <summary>
/// Runs the engine with no window and no GPU on a fixed clock: each frame advances real and
/// game time by <see cref="FrameStep"/>. Creating one resets the world.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private double realClock;
    private bool started, disposed;

    public HeadlessHost(float frameStep = 1f / 60f, int width = 1280, int height = 720)
    {
        World.Reset();
        FrameStep = frameStep;
        Application.IsHeadless = true;
        Screen.Width = width;
        Screen.Height = height;
        Screen.ResizeRequested = null;
        Application.QuitRequested = () => QuitRequested = true;
    }

    public float FrameStep { get; set; }
    public InputDriver Input { get; } = new();
    public bool QuitRequested { get; private set; }

    /// <summary>Runs the start-up hooks and loads the first scene (none: an empty scene).</summary>
    public void Start(string? firstScene = null)
    {
        if (started) return;
        started = true;
        SceneManager.LoadFirstScene(firstScene);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            realClock += FrameStep;
            EngineLoop.RunFrame(FrameStep, realClock, null, null);
        }
    }

    /// <summary>A whole click at a screen point (pixels, origin bottom left): move, press, release, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Input.MoveMouse(at);
        Step();
        Input.MouseDown();
        Step();
        Input.MouseUp();
        Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds or <paramref name="realTimeLimit"/> of wall-clock
    /// time has passed, pausing briefly between frames: for waits on sockets and threads.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        var end = DateTime.UtcNow + realTimeLimit;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Advances real time only, as when the game thread stalls or the device sleeps.</summary>
    public void AdvanceRealTime(double seconds) => realClock += seconds;

    public void Pause(bool paused) => Application.SetPaused(paused);
    public void Focus(bool focused) => Application.SetFocused(focused);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Application.RunQuit();
        World.Reset();
    }
}
