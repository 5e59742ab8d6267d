/*
 * Tests what changes with time: animation clips, particle systems and video players, and whether
 * copies of a template keep their own state. Time moves in two ways. Host.Step runs whole engine
 * frames of 0.02 s, while Advance and Simulate push one component forward by a given number of
 * seconds. Expected values follow from those times, so changing the frame rate or a clip's length
 * means working the numbers out again. Clip events and end messages reach ClipListener by method
 * name, and its list records their order.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class ClipTests : EngineTest
{
    [Fact]
    public void Stepped_curves_hold_each_value_until_the_next_step()
    {
        // Each pair is a time and a value. The value 1 holds up to time 1, 0 holds up to 2, and
        // past the last key the final value stays. Duration is the time of the last key.
        var steps = ClipCurves.Stepped((0, 1), (1, 0), (2, 1));
        Assert.Equal(1f, steps.Evaluate(0.99f), 3);
        Assert.Equal(0f, steps.Evaluate(1.5f));
        Assert.Equal(0f, steps.Evaluate(1.99f), 3);
        Assert.Equal(1f, steps.Evaluate(2.5f));
        Assert.Equal(2f, steps.Duration());
    }

    /// <summary>
    /// Builds a one-second clip whose values are easy to work out at any time. An empty path means
    /// the object being animated, and "Head" means its child of that name. Several tests depend on
    /// these exact numbers.
    /// </summary>
    private static AnimationClip Walk()
    {
        var clip = new AnimationClip("walk");
        // Naming PositionX with vector keys fills all three position curves, which is why the
        // tests also find Z moving from 0 to 4.
        clip.SetVectorCurves("", ClipProperty.PositionX, (0f, Vector3.Zero), (1f, new Vector3(2, 0, 4)));
        clip.SetCurve("Head", ClipProperty.RotationY, AnimationCurve.Linear(0, 0, 1, 90));
        // An on/off property is driven by a stepped curve of 1 and 0, so the head switches off at
        // 0.5 s.
        clip.SetCurve("Head", ClipProperty.Active, ClipCurves.Stepped((0, 1), (0.5f, 0)));
        clip.SetCurve("", ClipProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0));
        clip.AddEvent(0.5f, "Step");
        return clip;
    }

    /// <summary>
    /// The columns are time, root X, head yaw, head active and alpha. At 0.75 s, X is 2 × 0.75 =
    /// 1.5, yaw is 90 × 0.75 = 67.5, alpha is 1 - 0.75 = 0.25, and the head is off since 0.5 s has
    /// passed. The last row lies beyond the end and keeps the final pose.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true, 1f)]
    [InlineData(0.25f, 0.5f, 22.5f, true, 0.75f)]
    [InlineData(0.75f, 1.5f, 67.5f, false, 0.25f)]
    [InlineData(2f, 2f, 90f, false, 0f)]
    public void Sampling_poses_the_object_and_its_children(float time, float x, float yaw, bool headActive, float alpha)
    {
        var root = Primitives.CreateObject(PrimitiveType.Cube, "Pawn");
        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, false);
        Walk().SampleAnimation(root, time);
        Assert.Equal(x, root.Transform.LocalPosition.X, 3);
        Assert.Equal(x * 2, root.Transform.LocalPosition.Z, 3);
        Assert.Equal(yaw, head.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(headActive, head.ActiveSelf);
        // The faded alpha is found on the renderer's colour override, so the animation of one
        // object doesn't need a material of its own.
        Assert.Equal(alpha, root.GetComponent<MeshRenderer>()!.ColorOverride!.Value.A, 3);
    }

    [Fact]
    public void A_clip_changed_after_it_was_sampled_plays_its_new_curves_and_length()
    {
        var root = new GameObject("Pawn");
        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, false);
        var clip = Walk();
        // Sampling once before the edits matters: anything the clip worked out for this first pose
        // must be given up when its curves change.
        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(1f, clip.Length);
        // The curve climbs to 4 over 2 s, giving 1 at 0.5 s, and as the longest curve it raises
        // Length from 1 to 2.
        clip.SetCurve("Head", ClipProperty.PositionY, AnimationCurve.Linear(0, 0, 2, 4));
        // Setting a property again replaces its curve: at 0.5 s X is -0.5, with nothing left of
        // the earlier value of 1.
        clip.SetCurve("", ClipProperty.PositionX, AnimationCurve.Linear(0, 0, 1, -1));
        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(1f, head.Transform.LocalPosition.Y, 3);
        Assert.Equal(-0.5f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, clip.Length);
        // An event beyond the last key lengthens the clip too.
        clip.AddEvent(3f, "Late");
        Assert.Equal(3f, clip.Length);
    }

    [Fact]
    public void Playing_applies_the_first_pose_at_once_fires_events_and_ends()
    {
        var root = new GameObject("Pawn");
        // Starting away from the origin makes the first pose visible: Play must move the object to
        // zero straight away, before any step.
        root.Transform.LocalPosition = new Vector3(9, 9, 9);
        var listener = root.AddComponent<ClipListener>();
        var anim = root.AddComponent<Animation>();
        // Without this the Host.Step below could start playback before the test calls Play.
        anim.PlayAutomatically = false;
        anim.EndMessage = "WalkDone";
        anim.AddClip(Walk(), "walk");
        var ended = new List<string>();
        anim.ClipEnded += ended.Add;
        Host.Step();

        Assert.True(anim.Play("walk"));
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        Assert.True(anim.IsPlayingClip("walk"));
        Assert.Equal(1f, anim["walk"]!.Length);

        Host.Step(13); // 0.26 s at 50 frames a second
        Assert.InRange(anim["walk"]!.NormalizedTime, 0.2f, 0.3f);
        Assert.Empty(listener.Calls);
        // 28 steps make 0.56 s, just past the event at 0.5 s.
        Host.Step(15);
        Assert.Equal(new[] { "Step" }, listener.Calls);
        // 58 steps make 1.16 s, past the end at 1 s. The clip stops, the end message follows the
        // event, and the object keeps the last pose.
        Host.Step(30);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new[] { "walk" }, ended);
        Assert.Equal(new[] { "Step", "WalkDone" }, listener.Calls);
        Assert.Equal(new Vector3(2, 0, 4), root.Transform.LocalPosition);
        Assert.False(anim.Play("run"));
    }

    [Fact]
    public void An_event_at_the_end_that_restarts_the_clip_keeps_it_playing()
    {
        var root = new GameObject("Pawn");
        var anim = root.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var walk = Walk();
        int restarts = 0;
        // The event sits exactly at the clip's end. The post-increment lets only the first run
        // call Play, so the second pass can finish.
        walk.AddEvent(1f, () => { if (restarts++ == 0) anim.Play("walk"); });
        anim.AddClip(walk, "walk");
        var ended = new List<string>();
        anim.ClipEnded += ended.Add;
        anim.Play("walk");
        // This step goes 0.2 s past the end. The restarted clip stands at 0, so the surplus isn't
        // carried over into the new pass.
        anim.Advance(1.2f);
        Assert.True(anim.IsPlayingClip("walk"));
        Assert.Equal(0f, anim["walk"]!.Time);
        anim.Advance(0.5f);
        Assert.Equal(1f, root.Transform.LocalPosition.X, 3);
        // The second pass reaches 0.5 + 0.6 = 1.1 s and ends. ClipEnded is raised for both passes,
        // including the one that was restarted.
        anim.Advance(0.6f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2, restarts);
        Assert.Equal(new[] { "walk", "walk" }, ended);
    }

    [Fact]
    public void Looping_clips_keep_playing_and_fire_their_events_each_time()
    {
        var root = new GameObject("Pawn");
        var listener = root.AddComponent<ClipListener>();
        var anim = root.AddComponent<Animation>();
        var clip = Walk();
        clip.WrapMode = WrapMode.Loop;
        // Nothing here calls Play: the clip set as the default starts by itself, since
        // PlayAutomatically is left alone.
        anim.Clip = clip;
        anim.AddClip(clip, "walk");
        // 126 steps make 2.52 s, enough to pass the event at 0.5, 1.5 and 2.5 s.
        Host.Step(126); // 2.5 s
        Assert.True(anim.IsPlaying);
        Assert.Equal(new[] { "Step", "Step", "Step" }, listener.Calls);
    }
}

/// <summary>
/// The method names must match the "Step" event in Walk and the "WalkDone" end message, because
/// they are found by name. Renaming one breaks the tests without a compile error.
/// </summary>
public sealed class ClipListener : GameBehaviour
{
    public readonly List<string> Calls = new();
    public void Step() => Calls.Add("Step");
    public void WalkDone() => Calls.Add("WalkDone");
}

public class ParticleAndVideoTests : EngineTest
{
    [Fact]
    public void Burst_particles_live_their_lifetime_then_die()
    {
        var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 1f;
        // With no steady rate, the burst of 12 is the sole source of particles, and a start speed
        // of 0 leaves gravity as the cause of the fall checked below.
        ps.RateOverTime = 0;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 0;
        ps.GravityModifier = 1f;
        ps.Bursts.Add(new ParticleSystem.Burst(0f, 12));
        Host.Step();
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Host.Step();
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.AnyAlive);
        // 11 steps since Play make 0.22 s, inside the 0.5 s lifetime.
        Host.Step(10);
        Assert.Equal(12, ps.ParticleCount);
        // Gravity pulls them down, and the colour fades over the life.
        var p = ps.Particles[0];
        Assert.True(p.Position.Y < 0);
        Assert.True(ps.ColorAt(p).A < 1f);
        // 31 steps make 0.62 s, so all twelve have died, though the system itself runs on until
        // its 1 s duration is over.
        Host.Step(20);
        Assert.Equal(0, ps.ParticleCount);
        Host.Step(30);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.AnyAlive);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void Looping_bursts_fire_once_every_cycle_when_steps_straddle_the_wrap(float at)
    {
        var ps = new GameObject("Fountain").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0;
        // The long lifetime keeps every particle alive, so ParticleCount equals the number
        // emitted.
        ps.StartLifetime = 100f;
        ps.Bursts.Add(new ParticleSystem.Burst(at, 5));
        ps.Play();
        // Steps of 0.3 s never land on a cycle's start: nine of them reach into a third cycle.
        for (int i = 0; i < 9; i++) ps.Simulate(0.3f);
        // Nine steps make 2.7 s, covering cycles that start at 0, 1 and 2 s. Three bursts of 5
        // give 15: a missed wrap would give fewer and a repeated one more.
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emits_over_time_until_stopped()
    {
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.RateOverTime = 50;
        ps.StartLifetime = 10;
        Host.Step(50); // one second
        Assert.InRange(ps.ParticleCount, 48, 51);
        // Stop ends the emission but leaves living particles alone. Passing clear removes them at
        // once.
        ps.Stop();
        Host.Step(10);
        Assert.InRange(ps.ParticleCount, 48, 51);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Video_plays_frames_pauses_and_cuts_sprite_sheets_top_row_first()
    {
        var sheet = new Texture2D(4, 2);
        // Top row (y = 1): red then green; bottom row: blue then white.
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        // Each cell is 2 pixels wide and 1 high. For i = 3 the column is 3 % 2 = 1, so x is 2 and
        // 3, and the row is 1 - 3 / 2 = 0, the bottom one.
        for (int i = 0; i < 4; i++)
            for (int y = 0; y < 1; y++)
                for (int x = 0; x < 2; x++)
                    sheet.SetPixel((i % 2) * 2 + x, 1 - i / 2, colours[i]);
        var video = new GameObject("Video").AddComponent<VideoPlayer>();
        video.SetSpriteSheet(sheet, 2, 2);
        video.FrameRate = 10;
        video.Loop = false;
        int ends = 0;
        video.LoopPointReached += _ => ends++;
        Assert.Equal((Color32)Color.Red, video.Texture!.GetPixel32(0, 0));
        video.Play();
        Host.Step(6); // 0.12 s
        Assert.Equal(1, video.Frame);
        Assert.Equal((Color32)Color.Green, video.Texture!.GetPixel32(1, 0));
        video.Pause();
        // Twenty steps are 0.4 s, as long as the whole video, so a pause that failed to hold would
        // show.
        Host.Step(20);
        Assert.Equal(1, video.Frame);
        video.Play();
        // 0.12 s plus 0.6 s runs past the end at 0.4 s. The player stays on the last frame and
        // reports the end once.
        Host.Step(30);
        Assert.Equal(3, video.Frame);
        Assert.Equal((Color32)Color.White, video.Texture!.GetPixel32(0, 0));
        Assert.False(video.IsPlaying);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_sheet_cut_into_more_cells_than_it_has_pixels_gives_blank_frames()
    {
        var sheet = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) sheet.SetPixel(x, y, Color.Red);
        var video = new GameObject("Video").AddComponent<VideoPlayer>();
        // Four columns over 2 pixels leave less than one pixel for each cell. The frames are still
        // counted, but they hold no red from the sheet.
        video.SetSpriteSheet(sheet, 4, 1);
        video.FrameRate = 10;
        video.Loop = false;
        video.Play();
        video.Advance(0.35f);
        Assert.Equal(3, video.Frame);
        Assert.Equal(default, video.Texture!.GetPixel32(0, 0));
    }

    [Fact]
    public void A_video_restarted_from_its_end_event_plays_again()
    {
        var video = new GameObject("Video").AddComponent<VideoPlayer>();
        video.SetFrames(Enumerable.Range(0, 4).Select(_ => new Texture2D(1, 1)));
        video.FrameRate = 10;
        video.Loop = false;
        int ends = 0;
        // Only the first end restarts the video. The second must leave it stopped on its last
        // frame.
        video.LoopPointReached += v => { if (++ends == 1) v.Play(); };
        video.Play();
        video.Advance(0.2f);
        Assert.Equal(2, video.Frame);
        // 0.45 s passes the end of four frames at 0.4 s, and the restart from inside the event
        // must survive the rest of that Advance.
        video.Advance(0.25f);
        Assert.Equal(1, ends);
        Assert.True(video.IsPlaying);
        Assert.Equal(0, video.Frame);
        video.Advance(0.45f);
        Assert.Equal(2, ends);
        Assert.False(video.IsPlaying);
        Assert.Equal(3, video.Frame);
    }
}

public class EngineComponentCloneTests : EngineTest
{
    [Fact]
    public void Copies_of_a_template_get_their_own_particles_sounds_and_camera_state()
    {
        Resources.RegisterTemplate("fx", () =>
        {
            var go = new GameObject("Fx");
            var ps = go.AddComponent<ParticleSystem>();
            // All three components start idle, so whatever a copy shows later comes from the
            // test's own calls.
            ps.PlayOnAwake = false;
            ps.StartLifetime = 10;
            ps.Bursts.Add(new ParticleSystem.Burst(0, 3));
            go.AddComponent<AudioSource>().PlayOnAwake = false;
            go.AddComponent<Camera>().Enabled = false;
            return go;
        });
        var a = EngineObject.Instantiate(Resources.LoadTemplate("fx")!);
        var b = EngineObject.Instantiate(Resources.LoadTemplate("fx")!);
        var pa = a.GetComponent<ParticleSystem>()!; var pb = b.GetComponent<ParticleSystem>()!;
        pa.Emit(5);
        // Changes the burst list of one copy. The other must still have its single burst, which
        // fails if the copies share a list.
        pa.Bursts.Add(new ParticleSystem.Burst(1, 1));
        Assert.Equal(5, pa.ParticleCount);
        Assert.Equal(0, pb.ParticleCount);
        Assert.Single(pb.Bursts);

        var clip = AudioClip.Create("c", 100, 1, 100);
        a.GetComponent<AudioSource>()!.PlayOneShot(clip);
        Assert.Equal(0, b.GetComponent<AudioSource>()!.VoiceCount);

        // The camera is disabled, so this leaves a request for the next step. That request belongs
        // to the first copy and must not make the second one draw.
        a.GetComponent<Camera>()!.Render();
        int drawnB = 0;
        b.GetComponent<Camera>()!.PreRender += _ => drawnB++;
        Host.Step();
        Assert.Equal(0, drawnB);
    }
}
