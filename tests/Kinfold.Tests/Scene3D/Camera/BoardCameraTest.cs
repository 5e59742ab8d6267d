using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Tests.Scene3D.Cameras;

/// <summary>A board camera rig over a 12 x 12 board with a die, and the pointer moves a player makes.</summary>
public abstract class BoardCameraTest : Foundation.Utiles.FoundationTest
{
    protected static readonly Bounds Board = new(new Vector3(0, 0.2f, 0), new Vector3(12, 0.4f, 12));
    /// <summary>Screen pixels (origin bottom left) covered by the interface panel of <see cref="AddPanel"/>.</summary>
    protected static readonly Vector2 OverPanel = new(100, 100);
    protected static readonly Vector2 OpenGround = new(640, 400);

    protected DiceScript Die = null!;
    protected CameraController Rig = null!;
    protected CameraDrag Drag => Rig.cameraDrag!;
    protected Transform Cam => Rig.Transform;

    protected void MakeRig(bool withDie = true)
    {
        if (withDie) Die = new GameObject("Die").AddComponent<DiceScript>();
        Rig = BoardCameraRig.Build(Board, ~0, die: withDie ? Die : null);
    }

    /// <summary>A 200 x 200 interface panel in the bottom-left corner that catches the pointer.</summary>
    protected static void AddPanel()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var rt = UIFactory.Rect("Panel", canvas.RectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        UIFactory.Image(rt, Color.White, null, ImageType.Simple);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>Left button down at a point (one frame), then up (one frame).</summary>
    protected void Press(Vector2 at)
    {
        Host.Input.MoveMouse(at);
        Host.Input.MouseDown();
        Host.Step();
        Host.Input.MouseUp();
        Host.Step();
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Quaternion expected, Quaternion actual)
        => Assert.True(MathEx.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
