/*
 * Checks how injected touches, tilt and device abilities reach the reading side, Input. Injected
 * changes are queued on Host.Input and show only after the host steps a frame, so the tests
 * alternate injection with Frame or Host.Step and compare what Input then reports. Input is not
 * tied to one host object: creating another HeadlessHost changes what the same Input members
 * return.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class TouchAndTiltTests : EngineTest
{
    /// <summary>
    /// Steps one frame before reading, so each call uses up a frame and two calls in a row give two
    /// successive states. A touch prints as id:phase:position:delta, and no touches give an empty
    /// string.
    /// </summary>
    private string Frame()
    {
        Host.Step();
        return string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.Position.X},{t.Position.Y}:{t.DeltaPosition.X},{t.DeltaPosition.Y}"));
    }

    [Fact]
    public void Fingers_keep_their_ids_order_and_movement_through_their_phases()
    {
        Host.Input.TouchDown(7, new Vector2(100, 50));
        Assert.Equal("7:Began:100,50:0,0", Frame());
        Host.Input.TouchDown(3, new Vector2(300, 60));
        Host.Input.TouchMove(7, new Vector2(120, 45));
        // Finger 7 went from (100, 50) to (120, 45), hence the delta 20,-5. It stays ahead of
        // finger 3 because touches keep the order in which they went down, not the order of their
        // ids.
        Assert.Equal("7:Moved:120,45:20,-5 3:Began:300,60:0,0", Frame());
        Assert.Equal("7:Stationary:120,45:0,0 3:Stationary:300,60:0,0", Frame());
        Host.Input.TouchUp(7);
        Assert.Equal("7:Ended:120,45:0,0 3:Stationary:300,60:0,0", Frame());
        Assert.Equal("3:Stationary:300,60:0,0", Frame());
        Assert.Equal(3, Input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void A_tap_between_two_frames_begins_in_one_and_ends_in_the_next()
    {
        Host.Input.TouchDown(1, new Vector2(10, 10));
        Host.Input.TouchUp(1);
        Assert.Equal("1:Began:10,10:0,0", Frame());
        // Down and up were both injected before one step, yet the end is held back a frame, so
        // code that looks once per frame still sees the touch begin.
        Assert.Equal("1:Ended:10,10:0,0", Frame());
        Assert.Equal("", Frame());
        // Lifting a finger that is not down does nothing.
        Host.Input.TouchUp(9);
        Assert.Equal("", Frame());
    }

    [Fact]
    public void The_desktop_reads_as_a_device_at_rest_without_touch_or_motion_sensors()
    {
        Host.Step();
        Assert.False(Input.TouchSupported);
        Assert.False(Input.AccelerometerSupported);
        Assert.False(Input.GyroSupported);
        // Without a gyroscope the assignment has no effect, and reads go on giving false.
        Input.Gyro.Enabled = true;
        Assert.False(Input.Gyro.Enabled);
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);
        Assert.Equal(new Vector3(0, 0, -1), Input.Gyro.Gravity);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Injected_tilt_arrives_at_the_next_frame_and_a_reset_world_forgets_it()
    {
        Host.Input.SetDevices(touchScreen: true, accelerometer: true, gyroscope: true);
        Host.Input.SetAcceleration(new Vector3(0.3f, 0, -0.95f));
        Host.Input.SetGyroGravity(new Vector3(0, 0.5f, -0.8f));
        // Until the step the old value still holds, so a frame never sees tilt change halfway.
        Assert.Equal(Input.AtRest, Input.Acceleration);
        Host.Step();
        Input.Gyro.Enabled = true;
        Assert.True(Input.TouchSupported && Input.AccelerometerSupported && Input.Gyro.Enabled);
        Assert.Equal(new Vector3(0.3f, 0, -0.95f), Input.Acceleration);
        Assert.Equal(new Vector3(0, 0.5f, -0.8f), Input.Gyro.Gravity);

        Host.Input.TouchDown(2, Vector2.One);
        Host.Step();
        // The old host still has a finger down and tilt set; making a new one puts Input back to
        // its resting state.
        using var next = new HeadlessHost();
        Assert.False(Input.TouchSupported || Input.GyroSupported || Input.Gyro.Enabled);
        Assert.Equal(Input.AtRest, Input.Acceleration);
        Assert.Equal(0, Input.TouchCount);
    }
}
