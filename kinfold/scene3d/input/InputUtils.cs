using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Pan and zoom from one finger and a pinch on a touch device, or from the left mouse button and
/// the wheel on the desktop. One pan and one pinch for the whole process: each starts on the
/// first call that sees its finger (or button) and gives zero then, so a new touch never jumps.
/// </summary>
public static class InputUtils
{
    /// <summary>Finger id of the touch that is panning.</summary>
    public static int pf0;
    public static bool panStarted;
    /// <summary>Current and previous pan position: screen x, screen y, depth.</summary>
    public static Vector3 panPos, lastPanPos;
    public static bool zoomTouchStarted;
    /// <summary>Current and previous distance between the two fingers, in pixels.</summary>
    public static float zoomTouch, lastZoomTouch;
    public static float zoomTouchSensitivity = 0.05f;
    public static float mouseScrollSensitivity = 5f;

    /// <summary>The world movement of the panning finger (or mouse) since the previous call, measured <paramref name="distance"/> in front of the camera.</summary>
    public static Vector3 GetWorldPan(Camera cam, float distance)
    {
        if (Input.TouchSupported)
        {
            if (!panStarted)
            {
                if (FirstDown() is not { } first) return Vector3.Zero;
                panStarted = true;
                pf0 = first.FingerId;
                panPos = lastPanPos = new Vector3(first.Position, distance);
                return Vector3.Zero;
            }
            if (!IsTouchDown(pf0))
            {
                panStarted = false;
                return Vector3.Zero;
            }
            var p = TouchPosition(pf0);
            panPos = new Vector3(p.X, p.Y, distance);
        }
        else
        {
            var mouse = Input.MousePosition;
            if (!Input.GetMouseButton(0)) { panStarted = false; return Vector3.Zero; }
            if (!panStarted)
            {
                panStarted = true;
                panPos = lastPanPos = new Vector3(mouse, distance);
                return Vector3.Zero;
            }
            panPos = new Vector3(mouse, distance);
        }
        var move = cam.ScreenToWorldPoint(panPos) - cam.ScreenToWorldPoint(lastPanPos);
        lastPanPos = panPos;
        return move;
    }

    /// <summary>The zoom since the previous call (negative as the fingers spread or the wheel turns up) and the screen point it centres on.</summary>
    public static float GetZoom(out Vector3 zoomFocus)
    {
        if (!Input.TouchSupported)
        {
            zoomFocus = new Vector3(Input.MousePosition, 0);
            return -(Input.MouseScrollDelta.Y * mouseScrollSensitivity);
        }
        zoomFocus = Vector3.Zero;
        float change = 0;
        if (TwoDown(out var a, out var b))
        {
            float d = Vector2.Distance(a.Position, b.Position);
            float previous = lastZoomTouch;
            lastZoomTouch = zoomTouch = d;
            if (zoomTouchStarted)
            {
                zoomFocus = new Vector3((a.Position + b.Position) / 2f, 0);
                change = d - previous;
            }
            else zoomTouchStarted = true;
        }
        else zoomTouchStarted = false;
        return -(change * zoomTouchSensitivity);
    }

    // A touch counts as down until the frame it is reported lifted.
    private static bool Down(in Touch t) => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    private static Touch? FirstDown()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) if (Down(touches[i])) return touches[i];
        return null;
    }

    private static bool TwoDown(out Touch a, out Touch b)
    {
        a = b = default;
        int found = 0;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count && found < 2; i++)
        {
            if (!Down(touches[i])) continue;
            if (found++ == 0) a = touches[i]; else b = touches[i];
        }
        return found == 2;
    }

    private static bool IsTouchDown(int fingerId)
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == fingerId && Down(touches[i])) return true;
        return false;
    }

    /// <summary>The finger's screen position, or the mouse position when no such finger is down.</summary>
    private static Vector2 TouchPosition(int fingerId)
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == fingerId && Down(touches[i])) return touches[i].Position;
        return Input.MousePosition;
    }
}
