/*
 * Covers camera parts that work without the board rig: the orbit around a target, the safe-area
 * viewport and the counted requests for depth textures. Orbit tests start from the Orbit helper,
 * feed mouse input and read the offset or the field of view. The safe-area and depth tests build
 * their own objects and check what is written to the camera or logged. BoardCameraTest serves here
 * for its pointer positions and its interface panel.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Cameras;

public sealed class OrbitSafeAreaDepthTests : BoardCameraTest
{
    /// <summary>
    /// The target stays at the origin, so the camera's position (10, 8, 0) is also its offset from
    /// the target. The box is assigned before the first step so that the orbit finds it when it
    /// starts.
    /// </summary>
    private (CameraOrbitZoomMovableTarget orbit, Kinfold.Engine.Camera cam, Transform target) Orbit()
    {
        var target = new GameObject("Target").Transform;
        var go = new GameObject("Orbit Camera");
        go.Transform.Position = new Vector3(10, 8, 0);
        var cam = go.AddComponent<Kinfold.Engine.Camera>();
        var orbit = go.AddComponent<CameraOrbitZoomMovableTarget>();
        orbit.worldBox = target;
        Host.Step(10);
        return (orbit, cam, target);
    }

    [Fact]
    public void At_start_the_orbit_aims_at_its_box_and_takes_its_own_camera()
    {
        var (orbit, cam, target) = Orbit();
        Assert.Same(target, orbit.Target);
        Assert.Same(cam, orbit.camera);
        Assert.Equal(new Vector3(10, 8, 0), orbit._cameraOffset);
        var look = Vector3.Transform(Vector3.UnitZ, orbit.Transform.Rotation);
        // Looking at the target means looking along the reversed offset.
        Near(Vector3.Normalize(-orbit._cameraOffset), look, 1e-3f);
        // Writing none means the box again, which is the current target: nothing happens.
        orbit.Target = null;
        Assert.Same(target, orbit.Target);
    }

    [Fact]
    public void Holding_the_left_button_and_moving_turns_the_offset_about_world_up_by_the_speed_per_frame()
    {
        var (orbit, _, _) = Orbit();
        Host.Input.MoveMouse(OpenGround);
        Host.Step();
        var before = orbit._cameraOffset;
        Host.Input.MouseDown();
        // Pressing and moving fall in separate frames, so exactly one frame of movement is
        // measured.
        Host.Step();
        Host.Input.MoveMouse(OpenGround + new Vector2(40, 0));
        Host.Step();
        // The movement is clamped to one pixel, times 5 degrees.
        var turned = Vector3.Transform(before, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 5 * MathEx.Deg2Rad));
        Near(turned, orbit._cameraOffset, 1e-3f);
        // A turn must keep the distance. With the target at the origin that is the length of the
        // position, the root of 164 or about 12.8.
        Assert.Equal(before.Length(), orbit.Transform.Position.Length(), 3);
    }

    [Fact]
    public void A_drag_over_the_interface_does_not_turn_the_orbit()
    {
        AddPanel();
        var (orbit, _, _) = Orbit();
        Host.Input.MoveMouse(OverPanel);
        Host.Step();
        var before = orbit._cameraOffset;
        Host.Input.MouseDown();
        Host.Step();
        // (130, 100) is still on the panel, so the pointer stays over the interface for the whole
        // drag.
        Host.Input.MoveMouse(OverPanel + new Vector2(30, 0));
        Host.Step();
        Assert.Equal(before, orbit._cameraOffset);
    }

    /// <summary>A wheel notch is two fingers moving 10 px apart: 5 degrees narrower, within 0.1 and 179.9.</summary>
    [Theory]
    [InlineData(60f, 1f, 55f)]
    [InlineData(60f, -2f, 70f)]
    [InlineData(2f, 1f, 0.1f)]
    [InlineData(178f, -1f, 179.9f)]
    public void The_wheel_pinches_the_field_of_view(float from, float notches, float to)
    {
        var (_, cam, _) = Orbit();
        cam.FieldOfView = from;
        // Negative notches widen the view, so -2 takes 60 to 70. At the ends 2 - 5 = -3 is held at
        // 0.1 and 178 + 5 = 183 at 179.9.
        Host.Input.Scroll(new Vector2(0, notches));
        Host.Step();
        Assert.Equal(to, cam.FieldOfView, 3);
    }

    [Fact]
    public void The_safe_area_is_the_whole_window_applied_once_and_again_after_a_resize()
    {
        var cam = new GameObject("Safe Camera").AddComponent<Kinfold.Engine.Camera>();
        // The rectangle and the colour start out different from the expected values, so the checks
        // show that the component overwrites them.
        cam.Rect = new Rect(0.1f, 0.1f, 0.5f, 0.5f);
        cam.BackgroundColor = Color.Red;
        var safe = cam.GameObject.AddComponent<CameraSafeArea>();
        Host.Step(3);
        Assert.Equal(new Rect(0, 0, 1, 1), cam.Rect);
        Assert.Equal(new Rect(0, 0, 1280, 720), safe.LastSafeArea);
        Assert.Equal(Color.Black, cam.BackgroundColor);
        Assert.Equal(CameraClearFlags.Skybox, cam.ClearFlags);
        Assert.Equal(~0, cam.CullingMask);
        // Filters by the camera's name, so that other log messages do not disturb the count.
        string[] Lines() => Log.Recent().Select(e => e.Message).Where(m => m.StartsWith("New camera safe area applied to Safe Camera")).ToArray();
        // One line after three frames shows that an unchanged area is not applied again each
        // frame.
        Assert.Equal(new[] { "New camera safe area applied to Safe Camera: x=0, y=0, w=1280, h=720 on full extents w=1280, h=720" }, Lines());

        Screen.SetResolution(1000, 800, false);
        Host.Step(3);
        Assert.Equal(new Rect(0, 0, 1, 1), cam.Rect);
        // The normalised rectangle is the same after the resize, so the second log line is what
        // shows that the new pixel size was noticed.
        Assert.Equal(2, Lines().Length);
    }

    [Fact]
    public void Depth_textures_stay_on_while_any_user_holds_them()
    {
        var cam = new GameObject("Depth Camera").AddComponent<Kinfold.Engine.Camera>();
        CameraExtend.AddDepthTextureMode(cam, DepthTextureMode.Depth);
        CameraExtend.AddDepthTextureMode(cam, DepthTextureMode.Depth | DepthTextureMode.MotionVectors);
        var modes = cam.GetComponent<CameraDepthTextureMode>()!;
        // Each flag has its own counter: Depth was asked for twice, MotionVectors once and
        // DepthNormals not at all.
        Assert.Equal((2, 0, 1), (modes.depthCounter, modes.depthNormalCounter, modes.motionVectorCounter));
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.MotionVectors, cam.DepthTextureMode);
        CameraExtend.RemoveDepthTextureMode(cam, DepthTextureMode.Depth);
        // One of the two requests is left, so the counter stands at 1 and the flag stays on.
        Assert.True(CameraExtend.HasDepthFlag(cam, DepthTextureMode.Depth));
        CameraExtend.RemoveDepthTextureMode(cam, DepthTextureMode.Depth | DepthTextureMode.MotionVectors);
        Assert.Equal(DepthTextureMode.None, cam.DepthTextureMode);
        // A removal without its add goes below zero and counts as not wanted.
        CameraExtend.RemoveDepthTextureMode(cam, DepthTextureMode.DepthNormals);
        CameraExtend.AddDepthTextureMode(cam, DepthTextureMode.DepthNormals);
        // The counter went to -1 and the add brought it back to 0, and a flag is on only above
        // zero.
        Assert.False(CameraExtend.HasDepthFlag(cam, DepthTextureMode.DepthNormals));
    }

    [Fact]
    public void Depth_modes_on_an_object_without_a_camera_say_so()
    {
        var modes = new GameObject("Lamp").AddComponent<CameraDepthTextureMode>();
        modes.Add(DepthTextureMode.Depth);
        // The request is counted even though there is no camera to pass it on to.
        Assert.Equal(1, modes.depthCounter);
        Assert.All(Errors(), e => Assert.Equal("No Camera on Lamp", e));
        Assert.Equal(2, Errors().Length);
    }
}
