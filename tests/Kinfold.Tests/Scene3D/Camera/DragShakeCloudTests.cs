/*
 * Exercises what works alongside the rig's view changes: dragging and gliding in navigation, the
 * shake and dust of a die bounce, and the tint of the cloud veil. Drag tests enter through
 * InNavigation, because the drag is off until the move there has ended. Shake tests raise the
 * die's events by hand, starting a throw before a bounce that should count, and step frames to let
 * the effects run out. A running glide or shake is recognised by its task handle, which is null
 * again once it has ended.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Cameras;

public sealed class DragShakeCloudTests : BoardCameraTest
{
    /// <summary>
    /// The limits for the camera's own position, taken from the drag component's box and not from
    /// the rig's box on the ground.
    /// </summary>
    private Bounds DragBox => Drag.worldBox!.Bounds;

    private void InNavigation()
    {
        MakeRig();
        Press(OpenGround);
        Host.Step(70);
        Assert.True(Drag.Enabled);
    }

    [Fact]
    public void Dragging_left_moves_the_camera_along_plus_z_by_the_scaled_axis()
    {
        InNavigation();
        var start = Cam.Position;
        Host.Input.MoveMouse(OpenGround);
        Host.Input.MouseDown();
        Host.Step();
        Assert.True(Drag.mouseDown);
        // The press frame just starts the drag; movement counts from the next frame on.
        Near(start, Cam.Position);
        // 50 pixels to the left read as a Mouse X of -5, which the negation turns into +5 along Z.
        Host.Input.MoveMouse(OpenGround + new Vector2(-50, 0));
        Host.Step();
        // d = (Mouse Y, 0, -Mouse X) = (0, 0, 5); the step is dragSpeed x d / box size.
        Near(start + new Vector3(0, 0, Drag.dragSpeed * 5f / DragBox.Size.Z), Cam.Position);
        Host.Input.MouseUp();
        Host.Step();
        Assert.False(Drag.mouseDown);
    }

    [Fact]
    public void A_drag_towards_the_edge_stops_exactly_at_the_boxs_face()
    {
        InNavigation();
        Host.Input.MoveMouse(OpenGround);
        Host.Input.MouseDown();
        Host.Step();
        // One long drag to the left, well past the box's size.
        for (int i = 1; i <= 400; i++)
        {
            // The offset is measured from the starting point, so the pointer moves on by another
            // 50 pixels each frame.
            Host.Input.MoveMouse(OpenGround + new Vector2(-50 * i, 0));
            Host.Step();
        }
        Assert.True(MathF.Abs(DragBox.Max.Z - Cam.Position.Z) < 1e-4f, $"{Cam.Position.Z} against the face at {DragBox.Max.Z}");
        // At the face a further push outwards is refused, and MoveTo reports that with false.
        Assert.False(Drag.MoveTo(new Vector3(0, 0, 100)));
    }

    [Theory]
    [InlineData(-500f, 0f)]
    [InlineData(0f, 700f)]
    public void A_glide_to_a_point_outside_the_box_stops_at_its_face(float dx, float dz)
    {
        InNavigation();
        var target = Rig.NavePosition + new Vector3(dx, 0, dz);
        Drag.TeleportTo(target);
        Assert.True(Host.RunUntil(() => Drag.cTeleportTo == null, 3000));
        // Clamping works on each axis alone: 700 too far along Z ends at Max.Z with X unchanged.
        var expected = Vector3.Clamp(target, DragBox.Min, DragBox.Max);
        Near(expected, Cam.Position, 1e-3f);
    }

    [Fact]
    public void A_glide_to_a_point_inside_the_box_ends_once_its_steps_become_too_small_to_see()
    {
        InNavigation();
        // At the default speed each frame closes under half the gap, so the approach stalls short of zero.
        Drag.dragSpeed = 2;
        var target = Rig.NavePosition + new Vector3(-6, 0, 9);
        Drag.TeleportTo(target);
        Assert.True(Host.RunUntil(() => Drag.cTeleportTo == null, 5000), "the glide never ended");
        // The tolerance leaves room for the small remainder at which the glide gives up.
        Near(target, Cam.Position, 0.01f);
    }

    [Fact]
    public void A_drag_cancels_a_glide_and_a_disabled_drag_ignores_glides()
    {
        InNavigation();
        Drag.TeleportTo(Rig.NavePosition + new Vector3(-20, 0, 0));
        Host.Input.MoveMouse(OpenGround);
        Host.Input.MouseDown();
        Host.Step();
        Host.Input.MoveMouse(OpenGround + new Vector2(10, 0));
        Host.Step();
        // Read while the button is still held, two frames after the glide began, so the drag has
        // to be what cleared the handle.
        Assert.Null(Drag.cTeleportTo);
        Host.Input.MouseUp();
        Host.Step();

        Drag.Enabled = false;
        Drag.TeleportTo(Rig.NavePosition + new Vector3(-20, 0, 0));
        Assert.Null(Drag.cTeleportTo);
    }

    /// <summary>
    /// Counts distinct parents, so a puff made of several particle systems counts once. Dust that
    /// is put away between throws is not found and counts as none.
    /// </summary>
    private static int SmokeClones() => EngineObject.FindObjectsOfType<ParticleSystem>().Select(p => p.Transform.Parent).Where(t => t?.Name == "DiceCollisionSmoke").Distinct().Count();

    [Fact]
    public void Two_bounces_in_a_throw_shake_once_and_puff_once_and_a_bounce_before_any_throw_does_nothing()
    {
        MakeRig();
        var shake = Rig.GetComponent<CameraShake>()!;
        Host.Step();
        Die.DiceBounce.Invoke(3f);
        Assert.Null(shake.CameraShakeRot);
        Assert.Equal(0, SmokeClones());

        Die.RollDiceStart.Invoke();
        Host.Step(70);
        Die.DiceBounce.Invoke(3f);
        var first = shake.CameraShakeRot;
        Assert.NotNull(first);
        Die.DiceBounce.Invoke(1f);
        // The second bounce must neither restart the shake nor replace its task, yet the counter
        // below still goes up to 2.
        Assert.Same(first, shake.CameraShakeRot);
        Assert.Equal(1, SmokeClones());
        Assert.Equal(2, shake.bounceCounter);
        // The dust goes after three seconds of game time.
        Host.Step(190);
        // 190 frames at 60 a second are about 3.2 s, just past the lifetime of the dust.
        Assert.Equal(0, SmokeClones());
    }

    [Fact]
    public void Later_throws_reuse_the_dust_and_the_shake_and_leave_the_seeded_draws_alone()
    {
        MakeRig();
        var shake = Rig.GetComponent<CameraShake>()!;
        Host.Step();
        // Notes the first draw of seed 5, then seeds again before the throws. If the shake or the
        // dust drew from GameRandom, the draw at the end of the test would be a later one and
        // differ.
        GameRandom.InitState(5);
        float expected = GameRandom.Value;
        ParticleSystem? dust = null;
        TaskHandle? task = null;
        GameRandom.InitState(5);
        for (int throwNo = 0; throwNo < 2; throwNo++)
        {
            // No RollDiceEnd comes between the rounds, so the start of a throw must by itself make
            // the next bounce count as a first one.
            Die.RollDiceStart.Invoke();
            Die.DiceBounce.Invoke(3f);
            var now = EngineObject.FindObjectsOfType<ParticleSystem>().First(p => p.Transform.Parent?.Name == "DiceCollisionSmoke");
            // In the first round there is nothing to compare with, so the dust is compared with
            // itself; the second round compares it with the object kept from the first.
            Assert.Same(dust ?? now, now);
            Assert.Same(task ?? shake.CameraShakeRot, shake.CameraShakeRot);
            dust = now;
            task = shake.CameraShakeRot;
            Host.Step(5);
            Assert.True(dust.ParticleCount > 0);
            Host.Step(190);
            Assert.Equal(0, SmokeClones());
            Assert.Null(shake.CameraShakeRot);
        }
        Assert.Equal(expected, GameRandom.Value);
    }

    [Fact]
    public void A_shake_ends_back_at_rest_whether_it_runs_out_or_the_throw_ends_inside_it()
    {
        MakeRig();
        Die.RollDiceStart.Invoke();
        Host.Step(70);
        var rest = Cam.Position;
        Die.DiceBounce.Invoke(2f);
        Host.Step(3);
        // Shows that the shake really moved the camera, without which the return to rest would
        // prove nothing.
        Assert.NotEqual(rest, Cam.Position);
        Host.Step(20);
        Near(rest, Cam.Position, 1e-5f);

        // A throw at rest 0.1 s after its first bounce.
        Die.RollDiceEnd.Invoke();
        Die.RollDiceStart.Invoke();
        Die.DiceBounce.Invoke(2f);
        Host.Step(6);
        Die.RollDiceEnd.Invoke();
        // Checked before another frame runs: the end of the throw itself must restore the
        // position. The five frames after it show that no leftover shake moves the camera again.
        Near(rest, Cam.Position, 1e-5f);
        Host.Step(5);
        Near(rest, Cam.Position, 1e-5f);
    }

    [Fact]
    public void A_shake_without_a_die_says_so_and_listens_to_nothing()
    {
        var go = new GameObject("Shaker");
        // Added by hand and not through BoardCameraRig.Build, so no die is assigned.
        go.AddComponent<CameraShake>();
        Assert.Contains("Assign DiceScript please!", Errors());
    }

    /// <summary>The veil by the rig's height: the down colour at the navigation height, the up colour at the dice height, clamped beyond.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.7f, 0f)]
    [InlineData(1.6f, 1f)]
    public void The_cloud_veil_blends_from_the_navigation_height_to_the_dice_height(float share, float blend)
    {
        var cloud = new GameObject("Clouds").AddComponent<MeshRenderer>();
        Die = new GameObject("Die").AddComponent<DiceScript>();
        Rig = BoardCameraRig.Build(Board, ~0, cloud, Die);
        var tint = Rig.GetComponent<CloudLayersController>()!;
        float nave = Rig.NavePosition.Y, dice = Rig.DicePosition.Y;
        // A share of 0 is the navigation height and 1 the lower dice height, so -0.7 lies above
        // both and 1.6 below both.
        Rig.Transform.Position = new Vector3(0, nave + (dice - nave) * share, 0);
        Host.Step();
        var block = new MaterialPropertyBlock();
        // The tint is read from the renderer's property block, where the controller writes it.
        cloud.GetPropertyBlock(block);
        var expected = Color.Lerp(tint.topCloudDownColor, tint.topCloudUpColor, blend);
        var got = block.GetColor("_Color");
        Assert.True(MathF.Abs(expected.A - got.A) < 1e-4f && MathF.Abs(expected.R - got.R) < 1e-4f, $"expected {expected}, got {got}");
    }
}
