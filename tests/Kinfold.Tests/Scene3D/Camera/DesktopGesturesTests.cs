/*
 * Feeds mouse input to the host and checks the finger-like values that DesktopGestures and
 * CameraController read from it. In the gesture test one step settles the pointer, a second
 * carries the input under test, and the values are read straight after, since they describe that
 * frame. The double-tap rule is checked on plain times without frames.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Cameras;

public sealed class DesktopGesturesTests : BoardCameraTest
{
    public enum Act { PressOpen, PressOverPanel, HoldAndMove, Wheel, Nothing }

    /// <summary>
    /// One frame of pointer input and what each gesture reads from it: a tap, the pointer over the
    /// interface, the fingers, the drag axes, the orbit pixels and the pinch spread.
    /// </summary>
    [Theory]
    [InlineData(Act.PressOpen, true, false, 1, 0f, 0f, 0f, 0f)]
    [InlineData(Act.PressOverPanel, false, true, 1, 0f, 0f, 0f, 0f)]
    [InlineData(Act.HoldAndMove, false, false, 1, 3f, -2f, 30f, 0f)]
    [InlineData(Act.Wheel, false, false, 2, 0f, 0f, 0f, 10f)]
    [InlineData(Act.Nothing, false, false, 0, 0f, 0f, 0f, 0f)]
    public void Each_gesture_reads_the_mouse_as_a_finger(Act act, bool tap, bool overUI, int fingers, float axisX, float axisY, float orbit, float spread)
    {
        AddPanel();
        Host.Input.MoveMouse(act == Act.PressOverPanel ? OverPanel : OpenGround);
        // Pressed in the settling frame, so that the next frame sees a held, moving pointer and no
        // new tap.
        if (act == Act.HoldAndMove) Host.Input.MouseDown();
        Host.Step();
        switch (act)
        {
            case Act.PressOpen or Act.PressOverPanel: Host.Input.MouseDown(); break;
            // The drag axes are a tenth of the pixels, 3 and -2, while the orbit value keeps the
            // full 30.
            case Act.HoldAndMove: Host.Input.MoveMouse(OpenGround + new Vector2(30, -20)); break;
            case Act.Wheel: Host.Input.Scroll(new Vector2(0, 1)); break;
        }
        Host.Step();

        Assert.Equal(tap, DesktopGestures.Tap);
        Assert.Equal(overUI, CameraController.IsPointerOverUIObject());
        Assert.Equal(fingers, DesktopGestures.FingerCount);
        Assert.Equal(new Vector2(axisX, axisY), DesktopGestures.DragAxes);
        Assert.Equal(orbit, DesktopGestures.OrbitPixels);
        Assert.Equal(spread, DesktopGestures.PinchSpread);
    }

    /// <summary>
    /// The cases lie on both sides of 0.2 s but leave out the limit itself.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.199f, true)]
    [InlineData(0.21f, false)]
    [InlineData(0.25f, false)]
    public void A_second_tap_counts_only_under_a_fifth_of_a_second(float apart, bool second)
        => Assert.Equal(second, DesktopGestures.IsSecondTap(10f, 10f + apart));
}
