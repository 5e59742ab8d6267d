using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Input;

public sealed class InputUtilsTests : Foundation.Utiles.FoundationTest
{
    private readonly Camera cam;

    public InputUtilsTests()
    {
        cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // The pan and the pinch are the process's: end whatever an earlier test left going.
        Host.Step();
        InputUtils.GetWorldPan(cam, 10);
        InputUtils.GetZoom(out _);
    }

    // World units that one pixel covers at the given distance from the camera.
    private static float PixelAt(float distance) => 2 * distance * MathF.Tan(30 * MathF.PI / 180) / 720;

    /// <summary>
    /// Each frame: what the fingers and the mouse do ("d ID X Y" down or move, "u ID" up, "m X Y"
    /// mouse, "press", "release", "wheel N"), then after "=" the pan in pixels along x and y and the zoom.
    /// </summary>
    [Theory]
    // Mouse: the first held frame gives nothing, then the pan follows; the wheel zooms by 5 a notch at the mouse.
    [InlineData(false, "m 100 100, press = 0 0 0; m 120 90 = 20 -10 0; m 120 90 = 0 0 0; release, m 200 100 = 0 0 0; wheel 1 = 0 0 -5; wheel -2 = 0 0 10")]
    // One finger: first touch gives nothing; moving 10 px pans 10 px worth.
    [InlineData(true, "d 4 100 100 = 0 0 0; d 4 110 100 = 10 0 0; d 4 110 100 = 0 0 0")]
    // A second finger does not take the pan over; lifting the panning one ends it, the next call starts anew.
    [InlineData(true, "d 4 100 100 = 0 0 0; d 9 500 500, d 4 100 105 = 0 5 0; u 4, d 9 520 500 = 0 0 0; d 9 530 500 = 0 0 0; d 9 540 500 = 10 0 0")]
    // A pinch: its first call gives nothing; 20 px further apart gives -1; closer again +0.5.
    [InlineData(true, "d 1 100 100, d 2 200 100 = 0 0 0; d 2 220 100 = 0 0 -1; d 2 210 100 = 0 0 0.5; u 2 = 0 0 0; d 2 400 100 = 0 0 0; d 2 420 100 = 0 0 -1")]
    public void Pans_and_zooms_follow_the_fingers_or_the_mouse(bool touchScreen, string script)
    {
        Host.Input.SetDevices(touchScreen);
        const float distance = 10;
        foreach (var frame in script.Split(';'))
        {
            var parts = frame.Split('=');
            foreach (var action in parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var w = action.Split(' ');
                switch (w[0])
                {
                    case "d": Host.Input.TouchDown(int.Parse(w[1]), new Vector2(float.Parse(w[2]), float.Parse(w[3]))); break;
                    case "u": Host.Input.TouchUp(int.Parse(w[1])); break;
                    case "m": Host.Input.MoveMouse(new Vector2(float.Parse(w[1]), float.Parse(w[2]))); break;
                    case "press": Host.Input.MouseDown(); break;
                    case "release": Host.Input.MouseUp(); break;
                    case "wheel": Host.Input.Scroll(new Vector2(0, float.Parse(w[1]))); break;
                }
            }
            Host.Step();
            var expected = parts[1].Trim().Split(' ').Select(float.Parse).ToArray();
            var pan = InputUtils.GetWorldPan(cam, distance) / PixelAt(distance);
            var zoom = InputUtils.GetZoom(out var focus);
            Assert.True(MathF.Abs(pan.X - expected[0]) < 1e-2f && MathF.Abs(pan.Y - expected[1]) < 1e-2f && MathF.Abs(pan.Z) < 1e-2f,
                $"frame '{frame}': pan {pan}");
            Assert.True(MathF.Abs(zoom - expected[2]) < 1e-4f, $"frame '{frame}': zoom {zoom}");
            if (!touchScreen) Assert.Equal(new Vector3(Engine.Input.MousePosition, 0), focus);
        }
    }

    [Fact]
    public void A_pinch_centres_on_the_midpoint_of_the_fingers()
    {
        Host.Input.SetDevices(true);
        Host.Input.TouchDown(1, new Vector2(100, 100));
        Host.Input.TouchDown(2, new Vector2(300, 200));
        Host.Step();
        InputUtils.GetZoom(out var first);
        Assert.Equal(Vector3.Zero, first);
        Host.Input.TouchMove(2, new Vector2(300, 300));
        Host.Step();
        InputUtils.GetZoom(out var focus);
        Assert.Equal(new Vector3(200, 200, 0), focus);
    }
}
