/*
 * Exercises cameras, render textures and quality levels by building small scenes and reading back
 * what the engine reports. Most tests create game objects, move the engine on with Host.Step from
 * the EngineTest base, then check camera events or the records kept by the small behaviours at the
 * end of the file. Visibility callbacks and camera drawing happen during a step, so a change to
 * position, layer or mask shows up after the next one. Camera lists, render texture counts and the
 * quality level are static engine state, which the tests read directly.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class CameraTests : EngineTest
{
    /// <summary>
    /// The pose is off-centre and tilted on purpose for the mapping tests: from (1, 4, -6) to the
    /// target (0, 0, 2) is exactly 9 units, and no axis lines up with the view. The target stays in
    /// the middle of the view, so tests place an object there to have it seen. A null rect keeps
    /// the camera's default one.
    /// </summary>
    private static Camera MakeCamera(bool ortho = false, Rect? rect = null)
    {
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 3;
        if (rect is { } r) cam.Rect = r;
        go.Transform.Position = new Vector3(1, 4, -6);
        go.Transform.LookAt(new Vector3(0, 0, 2));
        return cam;
    }

    /// <summary>
    /// Each row is the projection kind, then the viewport rect as x, y, width and height in
    /// fractions of the screen. On a 1280 by 720 screen the third row covers 640 by 360 pixels
    /// starting at (640, 180), so a mapping that ignores the rect's offset or size is caught.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Cases => new()
    {
        { false, 0, 0, 1, 1 },
        { true, 0, 0, 1, 1 },
        { false, 0.5f, 0.25f, 0.5f, 0.5f },
        { true, 0.1f, 0, 0.3f, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_to_screen_to_world_round_trips(bool ortho, float rx, float ry, float rw, float rh)
    {
        var cam = MakeCamera(ortho, new Rect(rx, ry, rw, rh));
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(-2, 1, 5), new Vector3(3, -1, 0.5f) })
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // The dot product is the distance along the ray to the point nearest p, which holds if
            // Direction has unit length. A ray that isn't normalised therefore fails here too.
            var closest = ray.GetPoint(Vector3.Dot(p - ray.Origin, ray.Direction));
            Assert.True(Vector3.Distance(p, closest) < 1e-3f, $"the ray misses {p}");
        }
    }

    [Fact]
    public void The_count_of_render_textures_holding_buffers_rises_on_create_and_falls_on_release_or_destroy()
    {
        // The count is static and shared by every render texture, so the test compares against its
        // starting value instead of zero.
        int before = RenderTexture.CreatedCount;
        var a = new RenderTexture(8, 8);
        var b = new RenderTexture(8, 8);
        Assert.Equal(before, RenderTexture.CreatedCount);
        // Constructing a texture takes no buffers. The second Create on the same texture must
        // succeed without being counted again, so three calls raise the count by two.
        Assert.True(a.Create() && a.Create() && b.Create());
        Assert.Equal(before + 2, RenderTexture.CreatedCount);
        // The repeated Release must not lower the count a second time.
        a.Release();
        a.Release();
        Assert.Equal(before + 1, RenderTexture.CreatedCount);
        // b was not released first, so destroying it has to give its buffers back.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(before, RenderTexture.CreatedCount);
    }

    [Fact]
    public void Screen_coordinates_start_bottom_left_with_plus_x_to_the_right()
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        // A new camera sits at the origin looking along +Z. A point straight ahead lands in the
        // middle of the 1280 by 720 screen, and Z carries the distance in world units, here 5.
        Assert.Equal(new Vector3(640, 360, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(right.X > 640 && right.Y > 360);
        var v = cam.WorldToViewportPoint(new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(0.5f, 0.5f, 5), v);
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
    }

    [Fact]
    public void Culling_by_frustum_and_layer_raises_visibility_callbacks()
    {
        var cam = MakeCamera();
        var go = Primitives.CreateObject(PrimitiveType.Cube);
        go.Transform.Position = new Vector3(0, 0, 2);
        var watcher = go.AddComponent<VisibilityWatcher>();
        Host.Step();
        Assert.Equal(new[] { "visible" }, watcher.Seen);
        Assert.True(go.GetComponent<MeshRenderer>()!.IsVisible);

        // The camera stands at z = -6 and looks towards +Z, so z = -50 is behind it.
        go.Transform.Position = new Vector3(0, 0, -50);
        Host.Step();
        Assert.Equal(new[] { "visible", "invisible" }, watcher.Seen);

        go.Transform.Position = new Vector3(0, 0, 2);
        // The cube is back inside the frustum, but clearing bit 5 of the mask hides its layer. It
        // was already unseen, so no further callback may come and the count stays at 2.
        go.Layer = 5;
        cam.CullingMask = ~(1 << 5);
        Host.Step();
        Assert.Equal(2, watcher.Seen.Count);
        cam.CullingMask = ~0;
        Host.Step();
        Assert.Equal("visible", watcher.Seen[^1]);
        // Switching the renderer off reports the change at once, with no step in between.
        go.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Equal("invisible", watcher.Seen[^1]);
    }

    [Fact]
    public void A_piece_passing_in_and_out_of_view_and_a_clip_added_ahead_playing_for_the_first_time_allocate_nothing()
    {
        // What a pawn's walk does in its frames: parts of the board pass in and out of view, and
        // each tile landed on plays its press clip, most for the first time.
        MakeCamera();
        var piece = Primitives.CreateObject(PrimitiveType.Cube);
        var watcher = piece.AddComponent<CountingWatcher>();
        // ToArray builds the tiles here. Left lazy, the query would create them inside the
        // measured stretch and spoil the allocation count.
        var tiles = Enumerable.Range(0, 4).Select(_ =>
        {
            var tile = new GameObject("Tile").AddComponent<Animation>();
            var press = new AnimationClip("press");
            press.SetCurve("", ClipProperty.PositionY, AnimationCurve.Linear(0, 0, 0.2f, -0.1f));
            press.AddEvent(0.1f, () => { });
            tile.AddClip(press, "press");
            return tile;
        }).ToArray();
        Host.Step(2);
        bool inView = false;
        // Each call moves the piece across the edge of view, so each one causes exactly one
        // visibility change.
        void Frame()
        {
            inView = !inView;
            piece.Transform.Position = new Vector3(0, 0, inView ? 2 : -50);
            Host.Step();
        }
        // One frame in and one frame out run both paths before measuring, so first-use costs stay
        // outside the count. The tiles' clips are left unplayed, because their first play is part
        // of what is measured.
        Frame();
        Frame();

        int changesBefore = watcher.Changes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var tile in tiles)
        {
            tile.Play("press");
            Frame();
        }
        for (int i = 0; i < 20; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four tile frames and twenty more make 24 crossings. This shows the work really took
        // place, so the zero above doesn't come from an idle engine.
        Assert.Equal(24, watcher.Changes - changesBefore);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_renderer_switched_off_as_it_comes_into_view_leaves_the_others_seen_that_frame()
    {
        MakeCamera();
        var first = Primitives.CreateObject(PrimitiveType.Cube);
        first.Transform.Position = new Vector3(0, 0, 2);
        // This behaviour disables its own renderer from inside the callback, while the engine is
        // still reporting what came into view. The second cube must be reported all the same.
        first.AddComponent<HideWhenSeen>();
        var second = Primitives.CreateObject(PrimitiveType.Cube);
        second.Transform.Position = new Vector3(0, 0, 2);
        var watcher = second.AddComponent<VisibilityWatcher>();
        Host.Step();
        Assert.False(first.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(new[] { "visible" }, watcher.Seen);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_so()
    {
        var a = new GameObject("A").AddComponent<Camera>();
        var b = MakeCamera();
        Assert.Same(b, Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);
        // With the tagged camera off, Main is null and doesn't fall back to the untagged one.
        // Disabled cameras also leave AllCameras.
        b.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Single(Camera.AllCameras);
        Assert.Same(a, Camera.AllCameras[0]);
    }

    [Fact]
    public void Cameras_draw_targets_first_then_the_screen_by_depth()
    {
        var order = new List<string>();
        Camera Make(string name, float depth, bool target)
        {
            var c = new GameObject(name).AddComponent<Camera>();
            c.Depth = depth;
            if (target) c.TargetTexture = new RenderTexture(32, 32);
            c.PreRender += x => order.Add(x.Name);
            return c;
        }
        // The creation order differs from the expected one, and the texture camera has the highest
        // depth, so neither creation order nor depth alone would pass.
        Make("screen-high", 5, false);
        Make("screen-low", -1, false);
        Make("texture", 10, true);
        Host.Step();
        Assert.Equal(new[] { "texture", "screen-low", "screen-high" }, order);
    }

    [Fact]
    public void Render_once_draws_a_disabled_camera_with_the_settings_it_had_when_asked()
    {
        var cam = new GameObject("Safe").AddComponent<Camera>();
        var seen = new List<(CameraClearFlags, int)>();
        cam.PreRender += c => seen.Add((c.ClearFlags, c.CullingMask));
        cam.Enabled = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.CullingMask = 0;
        // A disabled camera that draws to the screen is queued for the next step, together with
        // the settings it has now. The changes below must not reach that drawing.
        cam.Render();
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = ~0;
        Assert.Empty(seen);
        // Two steps yield one entry, so the request is used up by the first. During the drawing
        // the event sees the saved settings on the camera, and afterwards the later ones are back.
        Host.Step(2);
        Assert.Equal(new[] { (CameraClearFlags.SolidColor, 0) }, seen);
        Assert.Equal(CameraClearFlags.Depth, cam.ClearFlags);

        var target = new GameObject("Snapshot").AddComponent<Camera>();
        target.Enabled = false;
        int drawn = 0;
        target.PostRender += _ => drawn++;
        target.TargetTexture = RenderTexture.GetTemporary(16, 16);
        // With a target texture Render draws immediately, before any step.
        target.Render();
        Assert.Equal(1, drawn);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        // While both textures are out they must differ. Once a is handed back, the next request of
        // the same size gets it again.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 16));
        Assert.True(a.Create());
        Assert.True(a.IsCreated());
        a.Release();
        Assert.False(a.IsCreated());
        Assert.Equal(16, a.Depth);
    }

    [Fact]
    public void Quality_levels_clamp_and_change_particles_and_render_scale()
    {
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        int changed = -1;
        QualitySettings.LevelChanged += l => changed = l;
        // Levels run from 0 to 3 here, so 7 is clamped to 3.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        // The handler overwrites the value on each change, so this is the level passed by the last
        // call.
        Assert.Equal(0, changed);
        Assert.False(QualitySettings.Shadows);
        Assert.True(QualitySettings.ParticleFactor < 1f);
        Assert.True(ScalableBufferManager.WidthScaleFactor < 1f);
        Assert.Empty(Screen.Resolutions);
        Assert.Equal(0u, FrameTimingManager.GetLatestTimings(1, new FrameTiming[1]));
    }
}

public sealed class VisibilityWatcher : GameBehaviour
{
    public readonly List<string> Seen = new();
    protected override void OnBecameVisible() => Seen.Add("visible");
    protected override void OnBecameInvisible() => Seen.Add("invisible");
}

/// <summary>
/// Counts in an int because adding to a list can allocate, which would upset the test that expects
/// zero bytes.
/// </summary>
public sealed class CountingWatcher : GameBehaviour
{
    public int Changes;
    protected override void OnBecameVisible() => Changes++;
    protected override void OnBecameInvisible() => Changes++;
}

public sealed class HideWhenSeen : GameBehaviour
{
    protected override void OnBecameVisible() => GetComponent<MeshRenderer>()!.Enabled = false;
}
