/*
 * Pins down the order in which behaviours get their callbacks, above all when objects are made,
 * disabled or destroyed in the middle of a frame. Recorder components add lines such as "r:Awake"
 * to the static list Recorder.Calls, which the tests compare with the order they expect. Frame
 * writes a marker and then steps the host, so what follows a marker happened in that step or after
 * it. Behaviours such as Spawner, Crowder and Meddler act from inside Update once a test has set
 * their fields, usually after a first step that lets everyone start.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Each array is the full transcript of one scenario. Two markers in a row, as in "component
    /// disabled before start", mean a frame without callbacks: the disabled component has woken,
    /// but OnEnable and Start wait until it is enabled.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "created active", new[] { "r:Awake", "r:OnEnable", "|", "r:Start", "r:Update", "r:LateUpdate" } },
        { "created inactive", new[] { "|" } },
        { "created inactive then activated", new[] { "|", "r:Awake", "r:OnEnable", "||", "r:Start", "r:Update", "r:LateUpdate" } },
        { "parent disabled then enabled", new[] { "r:Awake", "r:OnEnable", "|", "r:Start", "r:Update", "r:LateUpdate", "r:OnDisable", "||", "r:OnEnable", "r:Update", "r:LateUpdate" } },
        { "component disabled before start", new[] { "r:Awake", "|", "||", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" } },
        { "destroyed", new[] { "r:Awake", "r:OnEnable", "|", "r:Start", "r:Update", "r:LateUpdate", "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_come_in_engine_order(string scenario, string[] expected)
    {
        Host.Start();
        GameObject parent = new("p");
        switch (scenario)
        {
            case "created active":
                Make(parent, true);
                Frame("|");
                break;
            case "created inactive":
                Make(parent, false);
                Frame("|");
                break;
            case "created inactive then activated":
                var go = Make(parent, false);
                Frame("|");
                go.SetActive(true);
                Frame("||");
                break;
            case "parent disabled then enabled":
                Make(parent, true);
                Frame("|");
                parent.SetActive(false);
                // SetActive(false) calls OnDisable at once, so that line lands before this marker
                // and the frame itself adds nothing.
                Frame("||");
                parent.SetActive(true);
                // Stepped without a marker, so these calls follow straight on from the OnEnable.
                // There is no second Start, because a behaviour starts only once.
                Host.Step();
                break;
            case "component disabled before start":
                // Created inactive so that Enabled can be cleared before the object wakes; made
                // active, it would have had its OnEnable already.
                var holder = new GameObject("r", false, typeof(Recorder));
                var r = holder.GetComponent<Recorder>()!;
                r.Enabled = false;
                holder.SetActive(true);
                Frame("|");
                Frame("||");
                r.Enabled = true;
                Host.Step();
                break;
            case "destroyed":
                var d = Make(parent, true);
                Frame("|");
                // Destroy only queues the object. The next step still gives it Update and
                // LateUpdate, and then OnDisable and OnDestroy.
                EngineObject.Destroy(d);
                Assert.True(d != null); // still there until the frame ends
                Host.Step();
                Assert.True(d == null);
                break;
        }
        Assert.Equal(expected, Recorder.Calls);
    }

    private static GameObject Make(GameObject parent, bool active)
    {
        // Born inactive, so it is under its parent before it wakes. The name "r" becomes the
        // prefix of its recorded lines.
        var go = new GameObject("r", false, typeof(Recorder));
        go.Transform.SetParent(parent.Transform, false);
        if (active) go.SetActive(true);
        return go;
    }

    private void Frame(string marker)
    {
        // The marker goes in before the step; the other way round, the frame's calls would look
        // like part of the set-up.
        Recorder.Calls.Add(marker);
        Host.Step();
    }

    // Records from a clean slate: the frame in which the armed behaviour acts, a "|", the frame after.
    private void ArmThenTwoFrames(Action arm)
    {
        // Cleared before arming, so calls from set-up and the settling step drop out while
        // anything the arming itself causes is kept.
        Recorder.Calls.Clear();
        arm();
        Host.Step();
        Frame("|");
    }

    private sealed class Spawner : GameBehaviour
    {
        public bool Spawn;
        protected override void Update()
        {
            if (!Spawn) return;
            Spawn = false;
            Recorder.Calls.Add("spawn");
            // Awake and OnEnable run inside this call, so they are recorded under the object's
            // name "s", and the label set on the next line shows only from Start on.
            var r = GameObject.AddComponent<Recorder>();
            r.Label = "late";
        }
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        Host.Start();
        var s = new GameObject("s").AddComponent<Spawner>();
        // Gets the Spawner started first, so that the step after arming is an ordinary frame for
        // it.
        Host.Step();
        s.Spawn = true;
        Host.Step();
        Recorder.Calls.Add("|");
        Host.Step();
        // Added at run time it wakes at once, before the caller could set its fields.
        Assert.Equal(new[] { "spawn", "s:Awake", "s:OnEnable", "|", "late:Start", "late:Update", "late:LateUpdate" }, Recorder.Calls);
    }

    private sealed class SelfDestroyer : GameBehaviour
    {
        public GameObject? Victim;
        protected override void Update()
        {
            if (Victim != null) DestroyImmediate(Victim);
            Victim = null;
        }
    }

    [Fact]
    public void Object_destroyed_immediately_during_update_gets_no_more_callbacks()
    {
        Host.Start();
        // Made before the victim, so its Update comes first. The victim is destroyed while its own
        // Update for that frame is still due, and neither that nor its LateUpdate may be called.
        var killer = new GameObject("k").AddComponent<SelfDestroyer>();
        var victim = new GameObject("v", typeof(Recorder));
        Host.Step();
        Recorder.Calls.Clear();
        killer.Victim = victim;
        Host.Step();
        Host.Step();
        Assert.Equal(new[] { "v:OnDisable", "v:OnDestroy" }, Recorder.Calls);
        Assert.True(victim == null);
        Assert.Null(GameObject.Find("v"));
    }

    // In one Update: destroys one member before it and one after it, and adds many more, so the
    // phase lists grow and close their holes while members that have not started sit among them.
    private sealed class Crowder : GameBehaviour
    {
        public GameObject? Before, After;
        protected override void Update()
        {
            // Before and After are set together, and Before is cleared once used, so the crowding
            // happens in one frame only and After is not null below.
            if (Before == null) return;
            DestroyImmediate(Before);
            Before = null;
            for (int i = 0; i < 40; i++) new GameObject("n" + i, typeof(Recorder));
            DestroyImmediate(After!);
        }
    }

    [Fact]
    public void Members_added_and_destroyed_during_update_are_called_only_once_started_and_alive()
    {
        Host.Start();
        // Creation order is Update order here: b, c, a, s. When the crowder acts, b has had its
        // Update but not its LateUpdate, while a has had neither, which is why "b:Update" is not
        // among the forbidden lines below.
        var before = new GameObject("b", typeof(Recorder));
        var crowder = new GameObject("c").AddComponent<Crowder>();
        var after = new GameObject("a", typeof(Recorder));
        var stays = new GameObject("s", typeof(Recorder));
        Host.Step();
        ArmThenTwoFrames(() => (crowder.Before, crowder.After) = (before, after));
        var calls = Recorder.Calls;
        int mark = calls.IndexOf("|");
        Assert.DoesNotContain(calls, c => c is "a:Update" or "a:LateUpdate" or "b:LateUpdate");
        Assert.Equal(new[] { "s:Update", "s:LateUpdate" }, calls.Take(mark).Where(c => c.StartsWith("s:")));
        // The newcomers wake at once but get no frame callback before their Start, the frame after.
        Assert.DoesNotContain(calls.Take(mark), c => c.StartsWith('n') && (c.EndsWith(":Update") || c.EndsWith(":LateUpdate") || c.EndsWith(":Start")));
        for (int i = 0; i < 40; i++)
        {
            // IndexOf gives -1 for a line that is missing, which breaks the chain of comparisons
            // below, so this also proves that each callback came at all.
            int start = calls.IndexOf($"n{i}:Start"), update = calls.IndexOf($"n{i}:Update"), late = calls.IndexOf($"n{i}:LateUpdate");
            Assert.True(mark < start && start < update && update < late, $"n{i}: {start} {update} {late}");
        }
        Assert.Equal(new[] { "s:Update", "s:LateUpdate" }, calls.Skip(mark).Where(c => c.StartsWith("s:")));
    }

    // Cleans up its children itself as it goes, as an owner of pooled parts would.
    private sealed class ChildCleaner : GameBehaviour
    {
        /// <summary>
        /// When set, the children go during OnDisable, and the second pass from OnDestroy finds
        /// none left.
        /// </summary>
        public bool OnDisableToo;
        protected override void OnDisable() { if (OnDisableToo) DestroyChildren(); }
        protected override void OnDestroy() => DestroyChildren();
        /// <summary>
        /// Loops over a snapshot, because destroying a child takes it out of the parent's children
        /// while the loop is running.
        /// </summary>
        private void DestroyChildren() { foreach (var c in Transform.Children.ToArray()) DestroyImmediate(c.GameObject); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Children_destroyed_by_their_parent_while_it_goes_get_each_callback_once(bool inOnDisable)
    {
        Host.Start();
        var parent = new GameObject("parent");
        parent.AddComponent<ChildCleaner>().OnDisableToo = inOnDisable;
        var child = new GameObject("child", typeof(Recorder));
        child.Transform.SetParent(parent.Transform);
        Host.Step();
        Recorder.Calls.Clear();
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(new[] { "child:OnDisable", "child:OnDestroy" }, Recorder.Calls);
        Assert.True(child == null);
    }

    // In its Update does one thing to another member, once.
    private sealed class Meddler : GameBehaviour
    {
        public Recorder? Target;
        public string Act = "";
        protected override void Update()
        {
            if (Target == null) return;
            var t = Target;
            // Cleared before acting, so the deed is done once and later frames pass straight
            // through.
            Target = null;
            switch (Act)
            {
                case "disable": t.Enabled = false; break;
                case "deactivate": t.GameObject.SetActive(false); break;
                case "destroy": Destroy(t.GameObject); break;
                case "destroy now": DestroyImmediate(t.GameObject); break;
                case "disable and enable": t.Enabled = false; t.Enabled = true; break;
            }
        }
    }

    /// <summary>
    /// The flag says whether the target was made before the meddler and so has its Update first.
    /// With "disable" and true, the target gets its Update, is then disabled and misses LateUpdate;
    /// with false it misses both.
    /// </summary>
    public static TheoryData<string, bool, string[]> MidFrameCases => new()
    {
        // A member's turn this frame depends on whether it was still enabled when its turn came.
        { "disable", false, new[] { "t:OnDisable", "|" } },
        { "disable", true, new[] { "t:Update", "t:OnDisable", "|" } },
        { "deactivate", false, new[] { "t:OnDisable", "|" } },
        { "deactivate", true, new[] { "t:Update", "t:OnDisable", "|" } },
        // A queued destroy waits for the frame's end; an immediate one takes the rest of the frame.
        { "destroy", false, new[] { "t:Update", "t:LateUpdate", "t:OnDisable", "t:OnDestroy", "|" } },
        { "destroy now", false, new[] { "t:OnDisable", "t:OnDestroy", "|" } },
        { "destroy now", true, new[] { "t:Update", "t:OnDisable", "t:OnDestroy", "|" } },
        // Enabled again it joins the end of the lists: not this Update, but this LateUpdate and on.
        { "disable and enable", false, new[] { "t:OnDisable", "t:OnEnable", "t:LateUpdate", "|", "t:Update", "t:LateUpdate" } },
        { "disable and enable", true, new[] { "t:Update", "t:OnDisable", "t:OnEnable", "t:LateUpdate", "|", "t:Update", "t:LateUpdate" } },
    };

    [Theory]
    [MemberData(nameof(MidFrameCases))]
    public void A_member_changed_by_another_during_update_is_called_as_it_stands_at_its_turn(string act, bool targetFirst, string[] expected)
    {
        Host.Start();
        // Creation order decides whose turn comes first, so the target is made either here or, if
        // still null, after the meddler.
        Recorder? target = targetFirst ? new GameObject("t").AddComponent<Recorder>() : null;
        var meddler = new GameObject("m").AddComponent<Meddler>();
        target ??= new GameObject("t").AddComponent<Recorder>();
        Host.Step();
        ArmThenTwoFrames(() => (meddler.Target, meddler.Act) = (target, act));
        Assert.Equal(expected, Recorder.Calls);
    }

    [Fact]
    public void Members_are_called_in_the_order_they_were_enabled()
    {
        Host.Start();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        var c = new GameObject("c").AddComponent<Recorder>();
        Host.Step();
        // Each switch off and on moves a member to the end. From a, b, c, moving b gives a, c, b,
        // and moving a then gives c, b, a. It makes no difference whether the component or its
        // object was switched.
        b.Enabled = false;
        b.Enabled = true;
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Recorder.Calls.Clear();
        Host.Step();
        Assert.Equal(new[] { "c:Update", "b:Update", "a:Update" }, Recorder.Calls.Where(x => x.EndsWith(":Update")));
    }

    // Turns itself back on while it is being destroyed, as a careless script might.
    private sealed class Revenant : GameBehaviour
    {
        public bool InOnDestroy;
        public int Updates;
        protected override void Update() => Updates++;
        /// <summary>
        /// InOnDestroy picks which of the two callbacks does the reviving, so each can be tried
        /// alone.
        /// </summary>
        protected override void OnDisable() { if (!InOnDestroy) Revive(); }
        protected override void OnDestroy() { if (InOnDestroy) Revive(); }
        /// <summary>
        /// Switched off first, so that switching on is a real change even if the flag was still
        /// true.
        /// </summary>
        private void Revive() { Enabled = false; Enabled = true; }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_behaviour_that_enables_itself_while_destroyed_is_never_called_again(bool wholeObject, bool inOnDestroy)
    {
        Host.Start();
        var r = new GameObject("r").AddComponent<Revenant>();
        r.InOnDestroy = inOnDestroy;
        var other = new GameObject("o").AddComponent<Recorder>();
        Host.Step();
        int before = r.Updates;
        // Destroys either the object with everything on it or just the component, since the two
        // could take different paths out of the frame's lists.
        if (wholeObject) EngineObject.DestroyImmediate(r.GameObject); else EngineObject.DestroyImmediate(r);
        Recorder.Calls.Clear();
        Host.Step(3);
        // The C# instance can still be read after the engine has destroyed it, although it then
        // compares equal to null.
        Assert.Equal(before, r.Updates);
        Assert.True(r == null);
        // Three steps, three updates: the attempted revival must not cost the neighbour a turn or
        // give it an extra one.
        Assert.Equal(3, Recorder.Calls.Count(x => x == "o:Update"));
    }

    [Fact]
    public void A_copy_of_a_behaviour_keeps_its_own_place_in_the_frame()
    {
        Host.Start();
        var original = new GameObject("orig").AddComponent<Recorder>();
        // The original is already awake and enabled when copied. If the copy took over its
        // bookkeeping too, destroying the original could take away the copy's turn.
        var copy = EngineObject.InstantiateNamed(original.GameObject, "copy");
        Host.Step();
        EngineObject.DestroyImmediate(original.GameObject);
        Recorder.Calls.Clear();
        Host.Step(2);
        Assert.Equal(new[] { "copy:Update", "copy:Update" }, Recorder.Calls.Where(x => x.EndsWith(":Update")));
        Assert.True(copy.GetComponent<Recorder>() != null);
    }

    [Fact]
    public void Scene_load_runs_awake_enable_then_scene_loaded_then_start()
    {
        SceneManager.Register("A", _ => new GameObject("a", typeof(Recorder)));
        // Writes into the recorders' own list, so the moment of the event can be compared with
        // their callbacks.
        SceneManager.SceneLoaded += (s, mode) => Recorder.Calls.Add($"loaded:{s.Name}:{mode}");
        Host.Start("A");
        Host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "loaded:A:Single", "a:Start", "a:Update", "a:LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Builder_wires_fields_before_awake_and_inactive_objects_stay_asleep()
    {
        var seen = new List<string>();
        // Waking is held back until the scene's builder returns, so Awake already sees the label
        // set after AddComponent. An object switched off before then gets no callback. Nothing is
        // stepped here, so no Start appears either.
        SceneManager.Register("A", _ =>
        {
            var r = new GameObject("a").AddComponent<Recorder>();
            r.Label = "wired";
            var sleeper = new GameObject("s", typeof(Recorder));
            sleeper.SetActive(false);
        });
        Host.Start("A");
        Assert.Equal(new[] { "wired:Awake", "wired:OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroyed_object_and_component_equal_null()
    {
        Host.Start();
        var go = new GameObject("g");
        var r = go.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(go);
        // The variable still holds a C# instance; it is the engine's own equality that reports
        // null. The bool conversion, Alive and Equals must agree with it.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go);
        Assert.False(EngineObject.Alive(r));
        Assert.True(go!.Equals(null));
    }

    private sealed class Pinger : GameBehaviour
    {
        public int Count;
        /// <summary>
        /// Nothing calls this directly; it is found by its name, given as a string to SendMessage
        /// and BroadcastMessage.
        /// </summary>
        private void Ping() => Count++;
    }

    [Fact]
    public void Messages_reach_private_methods_and_broadcast_reaches_active_children()
    {
        Host.Start();
        var root = new GameObject("root");
        var a = root.AddComponent<Pinger>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var b = child.AddComponent<Pinger>();
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var c = hidden.AddComponent<Pinger>();
        hidden.SetActive(false);

        root.SendMessage("Ping");
        root.BroadcastMessage("Ping");
        // SendMessage reaches the root alone, and BroadcastMessage the root and its active child,
        // which makes 2 and 1. The inactive child stays at 0.
        Assert.Equal((2, 1, 0), (a.Count, b.Count, c.Count));

        // With this option a message that nobody takes is silent. It must come before the plain
        // send, which logs an error and would spoil the check for none.
        root.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Errors());
        root.SendMessage("Nobody");
        Assert.Contains(Errors(), e => e.Contains("Nobody"));
    }

    private sealed class AppWatcher : GameBehaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add("pause:" + paused);
        protected override void OnApplicationFocus(bool focused) => Seen.Add("focus:" + focused);
        protected override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Application_callbacks_reach_behaviours_and_quit_runs_once()
    {
        Host.Start();
        var w = new GameObject("w").AddComponent<AppWatcher>();
        Host.Pause(true);
        // Pausing when already paused is no change, so only one "pause:True" is expected.
        Host.Pause(true);
        Host.Pause(false);
        Host.Focus(false);
        Application.Quit();
        Application.Quit();
        Assert.Equal(new[] { "pause:True", "pause:False", "focus:False", "quit" }, w.Seen);
        Assert.True(Host.QuitRequested);
    }

    private sealed class Thrower : GameBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_update_is_logged_and_others_still_run()
    {
        Host.Start();
        // Made before the recorder, so it throws first, and the recorder's Update proves that the
        // frame went on.
        new GameObject("t").AddComponent<Thrower>();
        new GameObject("r", typeof(Recorder));
        Host.Step();
        Assert.Contains("r:Update", Recorder.Calls);
        Assert.Contains(Errors(), e => e.Contains("boom"));
    }
}
