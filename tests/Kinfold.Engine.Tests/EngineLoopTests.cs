/*
 * Steps a host and records calls in a list, to pin down when a change to the hooks or render
 * passes made in the middle of a frame takes effect. Hook turns a name into subscribe and
 * unsubscribe calls, so one test body serves three events, and Pass registers a render pass and
 * remembers its name. Hooks and passes are static on EngineLoop and outlive a test's objects, so
 * handlers come off in a finally block and passes in Dispose. The last test counts the bytes
 * allocated once a scene has settled.
 */
using System.Collections;
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests;

/// <summary>The frame's hooks and render passes, and a resting frame's garbage (none).</summary>
public class EngineLoopTests : EngineTest
{
    private readonly List<string> seen = new();
    private readonly List<string> passes = new();

    public override void Dispose()
    {
        foreach (var name in passes) EngineLoop.RemoveRenderPass(name);
        base.Dispose();
    }

    // Each hook, as a pair of subscribe and unsubscribe calls.
    public static TheoryData<string> Hooks => new() { "frame start", "fixed step", "late frame" };

    /// <summary>
    /// C# does not let an event be handed around as a value, so each one is wrapped in two lambdas.
    /// The last arm takes every name not listed above it, which here means "late frame".
    /// </summary>
    private static (Action<Action> add, Action<Action> remove) Hook(string name) => name switch
    {
        "frame start" => (h => EngineLoop.FrameStarting += h, h => EngineLoop.FrameStarting -= h),
        "fixed step" => (h => EngineLoop.FixedStepped += h, h => EngineLoop.FixedStepped -= h),
        _ => (h => EngineLoop.LateFrame += h, h => EngineLoop.LateFrame -= h),
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_hook_calls_the_handlers_it_had_when_it_began_and_survives_a_throwing_one(string name)
    {
        var (add, remove) = Hook(name);
        Host.Start();
        Action late = () => seen.Add("late");
        Action c = () => seen.Add("c");
        // Changes the handler list while that list is being called: one handler joins and one that
        // has not had its turn leaves.
        Action a = () => { seen.Add("a"); add(late); remove(c); };
        Action b = () => { seen.Add("b"); throw new InvalidOperationException("boom"); };
        add(a); add(b); add(c);
        try
        {
            Host.Step(); // 1/50 s: one fixed step a frame
            seen.Add("|");
            remove(a);
            Host.Step();
        }
        finally { remove(a); remove(b); remove(c); remove(late); }

        // Added during the call: from the next one on. Removed during it: still called this time.
        Assert.Equal(new[] { "a", "b", "c", "|", "b", "late" }, seen);
        var logged = Log.Recent().Where(e => e.Level == LogLevel.Exception).Select(e => e.Message).ToArray();
        // The throwing handler runs in both steps, hence two entries. Each starts with the hook's
        // name, so the names in Hooks must match the ones the engine logs.
        Assert.Equal(2, logged.Length);
        Assert.All(logged, m => Assert.StartsWith(name + ": System.InvalidOperationException: boom", m));
    }

    private void Pass(string name, int order, Action run)
    {
        // A pass registered again under the same name replaces the earlier one, so its name is
        // needed only once for the clean-up.
        if (!passes.Contains(name)) passes.Add(name);
        EngineLoop.AddRenderPass(name, order, run);
    }

    [Fact]
    public void Render_passes_run_by_order_and_changes_made_during_a_frame_count_from_the_next()
    {
        Host.Start();
        Pass("test-b", 20, () => seen.Add("b"));
        Pass("test-a", 10, () =>
        {
            seen.Add("a");
            // The count is 1 only in the first frame, since "a" was added just above; later frames
            // leave the passes alone.
            if (seen.Count(s => s == "a") != 1) return;
            Pass("test-new", 15, () => seen.Add("new"));
            EngineLoop.RemoveRenderPass("test-c");
            Pass("test-b", 20, () => seen.Add("b2"));
        });
        Pass("test-c", 30, () => seen.Add("c"));
        // Order 25 puts it before "test-c" at 30, so the "c" in the first frame shows that a
        // throwing pass does not stop those after it.
        Pass("test-throws", 25, () => throw new InvalidOperationException("boom"));

        Host.Step();
        seen.Add("|");
        Host.Step();
        seen.Add("|");
        EngineLoop.RemoveRenderPass("test-new");
        EngineLoop.RemoveRenderPass("nothing of that name");
        Host.Step();

        Assert.Equal(new[] { "a", "b", "c", "|", "a", "new", "b2", "|", "a", "b2" }, seen);
        Assert.Equal(3, Log.Recent().Count(e => e.Message.StartsWith("render pass test-throws: System.InvalidOperationException: boom")));
    }

    private sealed class Idle : GameBehaviour
    {
        public int Frames;
        /// <summary>
        /// The hour's wait keeps a task pending through all 110 frames, about 2.2 seconds of game
        /// time, so waiting tasks are measured too.
        /// </summary>
        protected override void Start() => StartTask(Wait());
        protected override void Update() => Frames++;
        protected override void LateUpdate() { }
        protected override void FixedUpdate() { }

        private static IEnumerator Wait()
        {
            while (true) yield return new WaitForSeconds(3600f);
        }
    }

    [Fact]
    public void A_resting_headless_frame_allocates_nothing()
    {
        Host.Start();
        var idle = new GameObject("Idle").AddComponent<Idle>();
        new GameObject("Camera").AddComponent<Camera>();
        var canvas = UIFactory.Canvas();
        UIFactory.Image(UIFactory.Stretch("Back", canvas.RectTransform), new Color(0.1f, 0.1f, 0.2f));
        UIFactory.Button(canvas.RectTransform, "Play", "Play", 20, -20);
        UIFactory.Toggle(canvas.RectTransform, "Sound", "Sound", 20, -80);
        UIFactory.Slider(canvas.RectTransform, "Volume", 20, -140);
        UIFactory.Text(UIFactory.At("Title", canvas.RectTransform, 20, -200, 300, 40), "Kinfold", 24);
        // The modules a game brings in: work handed over from other threads, physics.
        MainThread.Post(() => { });
        Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 1), out _);
        Host.Input.MoveMouse(new Vector2(100, 690)); // over the button
        // Lets Start and anything set up on first use do their allocating before the count begins.
        Host.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(110, idle.Frames);
        Assert.Empty(Errors());
    }
}
