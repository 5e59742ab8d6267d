/*
 * Drives SceneManager through a headless host: tests register scenes as builder callbacks, start
 * one, ask for another, step frames, then look at which objects, names, events and log lines
 * remain. Small components act inside a load: Loader waits on an asynchronous one, while
 * SpawnOnDestroy and DropChildOnDisable add roots to a scene that is going away. A last class
 * disposes its host by hand to see what becomes of references held across the end of a world.
 */
using System.Collections;
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class SceneTests : EngineTest
{
    [Fact]
    public void Single_load_keeps_persistent_and_hidden_objects_and_destroys_the_rest()
    {
        SceneManager.Register("A", _ => new GameObject("inA"));
        SceneManager.Register("B", _ => new GameObject("inB"));
        Host.Start("A");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var hidden = GameObject.CreateHidden("hidden");
        var inA = GameObject.Find("inA");
        Assert.NotNull(inA);
        Assert.Null(GameObject.Find("hidden"));

        SceneManager.LoadScene("B");
        Host.Step();
        // The variable still holds a reference; == on engine objects answers true against null
        // once the object is destroyed, whereas Assert.Null would look at the bare reference and
        // fail.
        Assert.True(inA == null);
        Assert.True(keeper != null && hidden != null);
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Equal("B", SceneManager.ActiveSceneName);
        // Surviving is not the same as being in a scene: the kept object still counts as in a
        // loaded scene after A is gone, the hidden one does not.
        Assert.True(keeper.IsInLoadedScene);
        Assert.False(hidden.IsInLoadedScene);
    }

    private sealed class Loader : GameBehaviour
    {
        public readonly List<string> Log = new();
        public SceneLoadOperation? Op;
        public IEnumerator Load()
        {
            Op = SceneManager.LoadSceneAsync("B")!;
            Op.AllowSceneActivation = false;
            while (Op.Progress < 0.9f) { Log.Add($"p{Op.Progress:0.0}"); yield return null; }
            Log.Add("ready");
            Op.AllowSceneActivation = true;
            // Resumes once the operation is done, by which time B is already the active scene.
            yield return Op;
            Log.Add("done:" + SceneManager.ActiveSceneName);
        }
    }

    [Fact]
    public void Async_load_completes_over_frames_and_waits_for_activation()
    {
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => new GameObject("inB"));
        var events = new List<string>();
        SceneManager.SceneLoaded += (s, _) => events.Add("loaded:" + s.Name);
        Host.Start("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        // The load replaces A, and a task ends with its owner, so a loader left in A would go
        // before it could log done:B.
        EngineObject.DontDestroyOnLoad(loader.GameObject);
        loader.StartTask(loader.Load());
        Host.Step(8);
        // The task first runs before the frame that starts the load, so 0.0 is seen twice.
        Assert.Equal(new[] { "p0.0", "p0.0", "p0.3", "p0.6", "ready", "done:B" }, loader.Log);
        Assert.True(loader.Op!.IsDone);
        Assert.Equal(new[] { "loaded:A", "loaded:B" }, events);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        SceneManager.Register("A", _ => new GameObject("inA"));
        Host.Start("A");
        SceneManager.LoadScene("Nope");
        // The asynchronous form answers null for an unknown name, so there is no operation to wait
        // on; A's object is still there a frame later.
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Host.Step();
        Assert.NotNull(GameObject.Find("inA"));
        Assert.Contains(Errors(), e => e.Contains("Nope"));
    }

    [Fact]
    public void Hooks_run_before_and_after_the_first_scene_once()
    {
        var log = new List<string>();
        SceneManager.Register("A", _ => log.Add("build A"));
        SceneManager.BeforeFirstSceneLoad += () => log.Add("before");
        SceneManager.AfterFirstSceneLoad += () => log.Add("after");
        Host.Start("A");
        // Loading A again runs its builder a second time, while the two hooks stay at one line
        // each.
        SceneManager.LoadScene("A");
        Host.Step();
        Assert.Equal(new[] { "before", "build A", "after", "build A" }, log);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene()
    {
        SceneManager.Register("A", _ => new GameObject("inA"));
        SceneManager.Register("Overlay", _ => new GameObject("inOverlay"));
        Host.Start("A");
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        Host.Step();
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("inA"));
        Assert.Equal("Overlay", GameObject.Find("inOverlay")!.Scene!.Name);
    }

    [Fact]
    public void A_throwing_scene_handler_is_logged_and_the_load_and_other_handlers_go_on()
    {
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => new GameObject("inB", typeof(Recorder)));
        var heard = new List<string>();
        SceneManager.ActiveSceneChanged += (_, _) => throw new IOException("disk full");
        // Added before the recording handler, so that one hears A and B only if a throw does not
        // cut off the handlers after it, as a plain multicast call would.
        SceneManager.SceneLoaded += (_, _) => throw new IOException("disk full");
        SceneManager.SceneLoaded += (s, _) => heard.Add(s.Name);
        SceneManager.SceneUnloaded += _ => throw new IOException("disk full");
        Host.Start("A");

        SceneManager.LoadScene("B");
        Host.Step();
        Host.Step();
        Assert.Equal(new[] { "A", "B" }, heard);
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Contains("inB:Update", Recorder.Calls);
        Assert.Contains(Errors(), e => e.Contains("disk full"));
    }

    // Creates a root while its scene is being torn down, as an effect spawned on destroy would.
    private sealed class SpawnOnDestroy : GameBehaviour
    {
        public static GameObject? Spawned;
        /// <summary>
        /// The Recorder would add Update lines if the object outlived its scene; the static field
        /// keeps a reference after the spawner is gone.
        /// </summary>
        protected override void OnDestroy() => Spawned = new GameObject("spawned").AddComponent<Recorder>().GameObject;
    }

    // Lets its child go as it is disabled, making the child a root of the scene being unloaded.
    private sealed class DropChildOnDisable : GameBehaviour
    {
        protected override void OnDisable() { if (Transform.ChildCount > 0) Transform.GetChild(0).SetParent(null); }
    }

    [Fact]
    public void Roots_added_to_a_scene_while_it_unloads_go_with_it()
    {
        GameObject? dropped = null;
        SceneManager.Register("A", _ =>
        {
            new GameObject("spawner").AddComponent<SpawnOnDestroy>();
            var parent = new GameObject("parent");
            parent.AddComponent<DropChildOnDisable>();
            dropped = new GameObject("dropped");
            dropped.AddComponent<Recorder>();
            dropped.Transform.SetParent(parent.Transform);
        });
        SceneManager.Register("B", _ => new GameObject("inB"));
        Host.Start("A");
        Host.Step();

        SceneManager.LoadScene("B");
        Host.Step();
        // Calls made during the unload don't matter here; from now on a line could only come from
        // an object of the old scene, as inB has no Recorder.
        Recorder.Calls.Clear();
        Host.Step();

        // Nothing of the old scene may live on outside every scene, still updating.
        Assert.True(SpawnOnDestroy.Spawned == null, "object spawned on destroy outlived its scene");
        Assert.True(dropped == null, "child let go during unload outlived its scene");
        Assert.Empty(Recorder.Calls);
        Assert.Equal(new[] { "inB" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.Name));
    }
}

/// <summary>
/// Stands apart from EngineTest because the host must be disposed in the middle of the test, with
/// the assertion after it.
/// </summary>
public class WorldResetTests
{
    [Fact]
    public void Objects_of_a_reset_world_equal_null()
    {
        Log.ToConsole = false;
        GameObject kept;
        using (var host = new HeadlessHost())
        {
            host.Start();
            kept = new GameObject("kept");
            EngineObject.DontDestroyOnLoad(kept);
        }
        Assert.True(kept == null);
    }
}
