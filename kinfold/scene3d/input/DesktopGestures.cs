using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The phone's gestures as the desktop makes them, read by the board and orbit cameras:
/// a tap is a left-button press away from the interface, a one-finger drag or orbit is the left
/// button held while the mouse moves, a pinch is the wheel, and the first touch is the mouse.
/// </summary>
public static class DesktopGestures
{
    /// <summary>Two taps closer than this (real seconds) make a double tap.</summary>
    public const float DoubleTapInterval = 0.2f;

    /// <summary>How far apart two fingers move for one wheel notch, in pixels.</summary>
    public const float PinchPixelsPerNotch = 10f;

    /// <summary>Where the first finger would touch: the mouse.</summary>
    public static Vector2 PointerPosition => Input.MousePosition;

    /// <summary>Whether the first touch lies over an interface element.</summary>
    public static bool PointerOverUI => EventSystem.IsPointerOverUI(PointerPosition);

    /// <summary>The primary pointer went down in this frame.</summary>
    public static bool PrimaryDown => Input.GetMouseButtonDown(0);

    /// <summary>The primary pointer is held.</summary>
    public static bool PrimaryHeld => Input.GetMouseButton(0);

    /// <summary>A tap: the primary pointer went down in this frame away from the interface.</summary>
    public static bool Tap => PrimaryDown && !PointerOverUI;

    /// <summary>Real time of a tap, for the double-tap test.</summary>
    public static float TapTime => Time.RealtimeSinceStartup;

    /// <summary>Whether a tap at <paramref name="now"/> is the second of a double tap whose first came at <paramref name="previous"/>.</summary>
    public static bool IsSecondTap(float previous, float now) => previous + DoubleTapInterval > now;

    /// <summary>The one-finger drag this frame: the "Mouse X" and "Mouse Y" axes.</summary>
    public static Vector2 DragAxes => new(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));

    /// <summary>Fingers on the screen: one while the left button is held, two in a frame the wheel turns, else none.</summary>
    public static int FingerCount => PrimaryHeld ? 1 : Input.MouseScrollDelta.Y != 0 ? 2 : 0;

    /// <summary>The one finger's horizontal movement this frame, in pixels.</summary>
    public static float OrbitPixels => PrimaryHeld ? Input.MouseDelta.X : 0f;

    /// <summary>How much further apart two fingers moved this frame, in pixels: a notch up spreads them.</summary>
    public static float PinchSpread => Input.MouseScrollDelta.Y * PinchPixelsPerNotch;
}
