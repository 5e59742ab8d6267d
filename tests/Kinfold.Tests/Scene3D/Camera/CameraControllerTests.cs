/*
 * Drives the rig through its dice view, navigation view and pawn follow with simulated presses,
 * die events and stepped frames. A test builds the rig with MakeRig, causes a change, steps the
 * host and then reads moveToNavigation, the drag's Enabled flag and the camera's position. The
 * flag flips as soon as a change is asked for, but the move itself plays out over frames, so tests
 * step about 70 of them before they look at the end state. ToNavigation is the shared way into the
 * navigation view.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Cameras;

public sealed class CameraControllerTests : BoardCameraTest
{
    /// <summary>
    /// Expects a rig in the dice view. The checks at the end make a failed arrival show up here and
    /// not as a puzzling failure later in the caller.
    /// </summary>
    private void ToNavigation()
    {
        Press(OpenGround);
        Host.Step(70);
        Assert.True(Rig.moveToNavigation);
        Near(Rig.NavePosition, Cam.Position);
    }

    [Fact]
    public void The_rig_starts_in_the_dice_view_with_the_drag_off_and_a_tap_goes_to_navigation_with_the_drag_on_at_the_end()
    {
        MakeRig();
        Host.Step();
        Near(Rig.DicePosition, Cam.Position);
        Near(Rig.DiceRotation, Cam.Rotation);
        Assert.False(Drag.Enabled);

        Press(OpenGround);
        Assert.True(Rig.moveToNavigation);
        // The view flag is already set while the drag is still off: dragging comes on when the
        // move has ended, so the two cannot both steer the camera.
        Assert.False(Drag.Enabled);
        Host.Step(70);
        Near(Rig.NavePosition, Cam.Position);
        Near(Rig.NaveRotation, Cam.Rotation);
        Assert.True(Drag.Enabled);
        Assert.Null(Rig.cMoveTo);
    }

    /// <summary>Two taps in navigation mode: closer than 0.2 s they go back to the dice view, else nothing.</summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(15, false)]
    public void A_double_tap_in_navigation_goes_back_to_the_dice_view(int framesApart, bool back)
    {
        MakeRig();
        ToNavigation();
        Press(OpenGround);
        // Press itself steps two frames, so the second button-down comes exactly framesApart
        // frames after the first. At 60 frames a second 9 frames are 0.15 s and 15 are 0.25 s.
        Host.Step(framesApart - 2);
        Press(OpenGround);
        Host.Step(70);
        Assert.Equal(!back, Rig.moveToNavigation);
        Assert.Equal(!back, Drag.Enabled);
        Near(back ? Rig.DicePosition : Rig.NavePosition, Cam.Position, back ? 1e-3f : 1f);
    }

    [Fact]
    public void A_press_on_the_interface_changes_no_view_and_starts_no_drag()
    {
        MakeRig();
        AddPanel();
        ToNavigation();
        var before = Cam.Position;
        Host.Input.MoveMouse(OverPanel);
        Host.Input.MouseDown();
        Host.Step();
        // (100, 100) plus (-60, 40) is (40, 140), still on the 200 x 200 panel.
        Host.Input.MoveMouse(OverPanel + new Vector2(-60, 40));
        Host.Step(3);
        Host.Input.MouseUp();
        Host.Step();
        // This press comes 5 frames, about 0.08 s, after the previous one, so it would count as a
        // double tap and leave navigation if the interface did not catch it.
        Press(OverPanel);
        Host.Step(70);
        Assert.True(Rig.moveToNavigation);
        Near(before, Cam.Position);
    }

    [Fact]
    public void A_throw_goes_back_to_the_dice_view_ignores_taps_and_stays_there_after_its_end()
    {
        MakeRig();
        ToNavigation();
        Die.RollDiceStart.Invoke();
        // No frame is stepped after the event, so the flags must change inside the Invoke call.
        Assert.False(Rig.moveToNavigation);
        Assert.False(Drag.Enabled);
        Press(OpenGround);
        Host.Step(70);
        Assert.False(Rig.moveToNavigation);
        Near(Rig.DicePosition, Cam.Position);

        Die.RollDiceEnd.Invoke();
        // The end of a throw releases the focus but starts no move of its own, which the ten
        // frames below confirm.
        Assert.False(Rig.DiceThrowFocus);
        Host.Step(10);
        Near(Rig.DicePosition, Cam.Position);
    }

    [Fact]
    public void A_move_that_is_replaced_never_runs_its_ending()
    {
        MakeRig();
        Press(OpenGround);
        Host.Step(10);
        // The throw's move replaces the move to navigation, whose end would have turned the drag on.
        Die.RollDiceStart.Invoke();
        // Long enough for the replaced move to have finished too, had it still been running.
        Host.Step(80);
        Assert.False(Drag.Enabled);
        Near(Rig.DicePosition, Cam.Position);
    }

    /// <summary>The follow moves ten frame-times of the way each frame: a sixth at 60 frames a second, all of it at 10.</summary>
    [Theory]
    [InlineData(60, 1f / 6f)]
    [InlineData(10, 1f)]
    [InlineData(5, 1f)]
    public void The_pawn_follow_closes_ten_frame_times_of_the_gap_each_frame(int fps, float share)
    {
        // The share is ten times the frame time, at most 1: 10/60 is a sixth, 10/10 is 1, and 10/5
        // would be 2 but is capped so that the camera does not overshoot.
        Host.FrameStep = 1f / fps;
        MakeRig();
        var pawn = new GameObject("Pawn").Transform;
        pawn.Position = new Vector3(2, 0.4f, -3);
        Host.Step();
        var start = Cam.Position;
        var goal = pawn.Position + Rig.PlayerFocusOffsetLandscape;
        Rig.StartPlayerFocus(pawn);
        Host.Step();
        Near(start + (goal - start) * share, Cam.Position);
    }

    [Fact]
    public void A_pawn_walking_during_a_throw_is_followed_and_the_rig_stays_put_when_the_follow_stops()
    {
        MakeRig();
        var pawn = new GameObject("Pawn").Transform;
        Host.Step();
        Die.RollDiceStart.Invoke();
        Host.Step(70);
        Rig.StartPlayerFocus(pawn);
        for (int i = 0; i < 60; i++)
        {
            pawn.Position = new Vector3(0, 0.4f, 4 - i * 0.1f);
            Host.Step();
        }
        // The camera trails a walking pawn. It closes a sixth of the gap per frame while the pawn
        // adds 0.1, so the gap settles near 0.5, inside the tolerance of 0.7.
        Near(pawn.Position + new Vector3(5, 5, 0), Cam.Position, 0.7f);
        Rig.StopPlayerFocus();
        var held = Cam.Position;
        pawn.Position += new Vector3(0, 0, -3);
        Host.Step(5);
        Near(held, Cam.Position);
    }

    [Fact]
    public void The_follow_offset_keeps_the_pawn_on_the_dice_views_centre_line()
    {
        MakeRig();
        var pawn = new Vector3(-2, 0.4f, 3);
        var from = pawn + Rig.PlayerFocusOffsetLandscape;
        var line = Vector3.Transform(Vector3.UnitZ, Rig.DiceRotation);
        // The dot product is the distance along the line to the point nearest the pawn, so that
        // point equals the pawn only if the pawn lies on the line. With the offset (5, 5, 0) it is
        // about 7.07.
        var along = Vector3.Dot(pawn - from, line);
        Near(pawn, from + line * along, 1e-3f);
    }

    [Fact]
    public void TeleportTo_enters_navigation_and_glides_over_the_point_at_the_navigation_height_without_turning()
    {
        MakeRig();
        Host.Step();
        var rotation = Cam.Rotation;
        // The point lies 20 below the navigation height to show that its Y is ignored and just X
        // and Z are used.
        var point = Rig.NavePosition + new Vector3(-3, -20, 4);
        Rig.TeleportTo(point);
        Assert.True(Rig.moveToNavigation);
        Assert.True(Drag.Enabled);
        Assert.True(Host.RunUntil(() => Drag.cTeleportTo == null, 2000));
        Near(new Vector3(point.X, Rig.NavePosition.Y, point.Z), Cam.Position, 0.01f);
        Near(rotation, Cam.Rotation);
    }

    [Fact]
    public void A_square_screen_uses_the_portrait_places()
    {
        // Set before the rig is built. Equal sides do not count as landscape.
        Screen.SetResolution(800, 800, false);
        MakeRig();
        Assert.False(CameraController.IsLandscape);
        Assert.Equal(Rig.DicePortrait.position, Rig.DicePosition);
        Assert.Equal(Rig.NavigationPortrait.position, Rig.NavePosition);
        Host.Step();
        Near(Rig.DicePortrait.position, Cam.Position);
    }
}
