namespace Kinfold.Engine;

/// <summary>Keys the game reads. Escape is the game's back key.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One key press or one piece of typed text, with the modifiers held at that moment: what a text
/// field reads in the order the keyboard gave it. <see cref="Text"/> is null for a key press.
/// </summary>
public readonly record struct KeyEvent(Key Key, string? Text, bool Shift, bool Control)
{
    public bool IsText => Text != null;
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input as read during a frame. Positions are screen pixels with the origin at the bottom left.
/// Hosts feed it through <see cref="InputDriver"/>.
/// </summary>
public static class Input
{
    // The key tables are whole 8-byte words (the last padded with keys that never go down), so the
    // input phase takes them a word at a time.
    private const int KeyWords = ((int)Key.Grave + 8) / 8, KeyCount = KeyWords * 8;
    internal static readonly bool[] held = new bool[KeyCount];
    internal static readonly bool[] pendingHeld = new bool[KeyCount];
    internal static readonly bool[] pendingDown = new bool[KeyCount], pendingUp = new bool[KeyCount];
    private static readonly bool[] down = new bool[KeyCount], up = new bool[KeyCount];
    private static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    internal static readonly bool[] pendingMouse = new bool[3], pendingMouseDown = new bool[3], pendingMouseUp = new bool[3];
    internal static Vector2 pendingMouse_Pos;
    internal static Vector2 pendingScroll;
    internal static readonly System.Text.StringBuilder pendingText = new();
    internal static List<KeyEvent> pendingEvents = new();
    private static List<KeyEvent> events = new();
    private static Vector2 mousePos, mouseDelta, scroll;
    private static string inputString = "";

    /// <summary>Multiplier from pixels of mouse movement to the "Mouse X"/"Mouse Y" axes.</summary>
    public const float MouseAxisSensitivity = 0.1f;

    public static bool GetKey(Key key) => held[(int)key];
    public static bool GetKeyDown(Key key) => down[(int)key];
    public static bool GetKeyUp(Key key) => up[(int)key];
    /// <summary>
    /// Either Shift held at some time since the last frame: held now, pressed or let go since. A quick
    /// chord on a slow frame (both keys let go by the poll, or the modifier down one frame and up with
    /// its letter in the next) still has its modifier.
    /// </summary>
    public static bool ShiftHeld => HeldSinceLastFrame(Key.LeftShift) || HeldSinceLastFrame(Key.RightShift);
    /// <summary>Either Control, as <see cref="ShiftHeld"/> reads Shift.</summary>
    public static bool ControlHeld => HeldSinceLastFrame(Key.LeftControl) || HeldSinceLastFrame(Key.RightControl);
    private static bool HeldSinceLastFrame(Key key) => held[(int)key] || down[(int)key] || up[(int)key];
    public static bool AnyKey => held.Any(h => h) || mouseHeld.Any(h => h);
    public static bool AnyKeyDown => down.Any(h => h) || mouseDown.Any(h => h);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];

    public static Vector2 MousePosition => mousePos;
    public static Vector2 MouseDelta => mouseDelta;
    /// <summary>Wheel movement this frame; positive Y scrolls up.</summary>
    public static Vector2 MouseScrollDelta => scroll;
    /// <summary>Characters typed this frame, in the order they were typed.</summary>
    public static string InputString => inputString;
    /// <summary>
    /// This frame's key presses and typed text in the order the keyboard gave them: a press counts
    /// once however many came within the frame, and text typed between two presses stands between them.
    /// </summary>
    public static IReadOnlyList<KeyEvent> KeyEvents => events;
    // Tells one frame's events from any other's, across resets too, for the fields' shared count of those taken.
    internal static long KeyEventsSerial { get; private set; }
    public static bool MousePresent => true;

    /// <summary>"Mouse X", "Mouse Y" and "Mouse ScrollWheel"; "Horizontal"/"Vertical" from the arrow keys.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => mouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => mouseDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => scroll.Y * MouseAxisSensitivity,
        "Horizontal" => (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0),
        "Vertical" => (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0),
        _ => 0f,
    };

    // The desktop has no touch screen and no motion sensors: no touches, and the device reads as
    // lying face up at rest. Tests (and a host with such devices) feed them through the driver.
    private static readonly List<Touch> touches = new();
    private static readonly List<Touch> lastTouches = new();
    internal static readonly List<(int id, Vector2 position, bool lifted)> pendingFingers = new();
    internal static bool touchSupported;
    internal static bool accelerometerSupported;
    internal static Vector3 pendingAcceleration = AtRest;
    private static Vector3 acceleration = AtRest;

    /// <summary>Gravity as a device lying face up reads it, in units of g.</summary>
    public static readonly Vector3 AtRest = new(0, 0, -1);

    /// <summary>Fingers on the screen this frame, in the order they came down; a lifted finger stays one frame as ended.</summary>
    public static int TouchCount => touches.Count;
    public static IReadOnlyList<Touch> Touches => touches;
    public static Touch GetTouch(int index)
        => (uint)index < (uint)touches.Count ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"{touches.Count} touches this frame");
    /// <summary>Whether this device has a touch screen (the desktop has none).</summary>
    public static bool TouchSupported => touchSupported;
    public static bool MultiTouchEnabled { get; set; }

    /// <summary>The accelerometer's reading in g (device axes); <see cref="AtRest"/> without one.</summary>
    public static Vector3 Acceleration => acceleration;
    public static bool AccelerometerSupported => accelerometerSupported;
    /// <summary>The gyroscope; on a device without one it stays disabled and reads at rest.</summary>
    public static Gyroscope Gyro { get; } = new();
    public static bool GyroSupported => Gyro.supported;
    public static Quaternion GyroAttitude => Gyro.Attitude;

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(pendingHeld); Array.Clear(pendingDown); Array.Clear(pendingUp);
        Array.Clear(down); Array.Clear(up);
        keysChanged = keyEdges = false;
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(pendingMouse); Array.Clear(pendingMouseDown); Array.Clear(pendingMouseUp);
        pendingMouse_Pos = mousePos = mouseDelta = scroll = pendingScroll = Vector2.Zero;
        pendingText.Clear();
        inputString = "";
        pendingEvents.Clear(); events.Clear();
        KeyEventsSerial++;
        Clipboard.Reset();
        touches.Clear(); lastTouches.Clear(); pendingFingers.Clear();
        touchSupported = accelerometerSupported = false;
        pendingAcceleration = acceleration = AtRest;
        Gyro.Reset();
    }

    /// <summary>The input phase: takes what the host gathered since the last frame.</summary>
    internal static void BeginFrame()
    {
        TakeKeys();
        for (int i = 0; i < 3; i++)
        {
            mouseDown[i] = pendingMouseDown[i] || (pendingMouse[i] && !mouseHeld[i]);
            mouseUp[i] = pendingMouseUp[i] || (!pendingMouse[i] && mouseHeld[i]);
            mouseHeld[i] = pendingMouse[i];
            pendingMouseDown[i] = pendingMouseUp[i] = false;
        }
        mouseDelta = pendingMouse_Pos - mousePos;
        mousePos = pendingMouse_Pos;
        scroll = pendingScroll;
        pendingScroll = Vector2.Zero;
        if (pendingText.Length != 0)
        {
            inputString = pendingText.ToString();
            pendingText.Clear();
        }
        else if (inputString.Length != 0) inputString = "";
        KeyEventsSerial++;
        if (pendingEvents.Count != 0 || events.Count != 0)
        {
            (events, pendingEvents) = (pendingEvents, events);
            pendingEvents.Clear();
        }
        BeginTouches();
        acceleration = pendingAcceleration;
        Gyro.BeginFrame();
    }

    // Set by the driver when a key's state changes; cleared by the input phase.
    internal static bool keysChanged;
    // The last input phase left a key down or up this frame.
    private static bool keyEdges;

    // Eight keys at a time: a bool is the byte 0 or 1, so the words' bitwise operations give each
    // key's answer in its own byte. With nothing reported since the last frame, and no key down or
    // up in it, the tables already hold this frame's answers.
    private static void TakeKeys()
    {
        if (!keysChanged && !keyEdges) return;
        keysChanged = false;
        ulong edges = 0;
        var nowHeld = Words(pendingHeld);
        var wasHeld = Words(held);
        var pressed = Words(pendingDown);
        var released = Words(pendingUp);
        var downNow = Words(down);
        var upNow = Words(up);
        for (int w = 0; w < KeyWords; w++)
        {
            ulong now = nowHeld[w], was = wasHeld[w];
            // A press and release between two frames still counts as a press this frame.
            downNow[w] = pressed[w] | (now & ~was);
            upNow[w] = released[w] | (~now & was);
            wasHeld[w] = now;
            edges |= downNow[w] | upNow[w];
        }
        pressed.Clear();
        released.Clear();
        keyEdges = edges != 0;
    }

    private static Span<ulong> Words(bool[] keys) => System.Runtime.InteropServices.MemoryMarshal.Cast<bool, ulong>(keys.AsSpan());

    // Phases and movement from the fingers the host reported since the last frame. A finger that
    // came down and went up in between is reported as begun now and as ended in the next frame.
    private static void BeginTouches()
    {
        if (touches.Count == 0 && pendingFingers.Count == 0) { lastTouches.Clear(); return; }
        lastTouches.Clear();
        lastTouches.AddRange(touches);
        touches.Clear();
        for (int i = 0; i < pendingFingers.Count; i++)
        {
            var (id, pos, lifted) = pendingFingers[i];
            int prev = -1;
            for (int k = 0; k < lastTouches.Count; k++)
                if (lastTouches[k].FingerId == id && lastTouches[k].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { prev = k; break; }
            if (prev < 0) { touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began)); continue; }
            var delta = pos - lastTouches[prev].Position;
            touches.Add(new Touch(id, pos, delta, lifted ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            if (lifted) { pendingFingers.RemoveAt(i); i--; }
        }
    }
}

/// <summary>The gyroscope: off until enabled, and only a device that has one can enable it.</summary>
public sealed class Gyroscope
{
    internal bool supported;
    private bool enabled;
    internal Vector3 pendingGravity = Input.AtRest;
    internal Quaternion pendingAttitude = Quaternion.Identity;

    public bool Enabled { get => enabled; set => enabled = value && supported; }
    /// <summary>Gravity in device axes, in g.</summary>
    public Vector3 Gravity { get; private set; } = Input.AtRest;
    public Quaternion Attitude { get; private set; } = Quaternion.Identity;

    internal void BeginFrame() { Gravity = pendingGravity; Attitude = pendingAttitude; }

    internal void Reset()
    {
        supported = enabled = false;
        pendingGravity = Gravity = Input.AtRest;
        pendingAttitude = Attitude = Quaternion.Identity;
    }
}

/// <summary>How a host (or a test) feeds input; it takes effect at the next frame's input phase.</summary>
public sealed class InputDriver
{
    public void KeyDown(Key key)
    {
        if (Input.pendingHeld[(int)key]) return;
        Input.pendingDown[(int)key] = Input.pendingHeld[(int)key] = Input.keysChanged = true;
        Queue(key, null);
    }

    // In the order reported, with the modifiers held as reported so far.
    private static void Queue(Key key, string? text)
    {
        var held = Input.pendingHeld;
        Input.pendingEvents.Add(new KeyEvent(key, text, held[(int)Key.LeftShift] || held[(int)Key.RightShift],
            held[(int)Key.LeftControl] || held[(int)Key.RightControl]));
    }

    public void KeyUp(Key key)
    {
        if (!Input.pendingHeld[(int)key]) return;
        Input.pendingUp[(int)key] = Input.keysChanged = true;
        Input.pendingHeld[(int)key] = false;
    }

    public void SetKey(Key key, bool isDown) { if (isDown) KeyDown(key); else KeyUp(key); }
    /// <summary>
    /// A press the keyboard reported, counted even when the key already read as held: a release and
    /// a new press between two frames are still a press, and a tap within one frame is down and up.
    /// </summary>
    public void KeyPress(Key key)
    {
        Input.pendingDown[(int)key] = Input.pendingHeld[(int)key] = Input.keysChanged = true;
        Queue(key, null);
    }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public void MoveMouse(Vector2 position) => Input.pendingMouse_Pos = position;
    public void MouseDown(int button = 0) { if (!Input.pendingMouse[button]) Input.pendingMouseDown[button] = true; Input.pendingMouse[button] = true; }
    public void MouseUp(int button = 0) { if (Input.pendingMouse[button]) Input.pendingMouseUp[button] = true; Input.pendingMouse[button] = false; }
    public void SetMouseButton(int button, bool isDown) { if (isDown) MouseDown(button); else MouseUp(button); }
    public void Scroll(Vector2 delta) => Input.pendingScroll += delta;
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Input.pendingText.Append(text);
        // Characters typed one after another with no press between are one piece.
        var list = Input.pendingEvents;
        if (list.Count > 0 && list[^1] is { IsText: true } last) list[^1] = last with { Text = last.Text + text };
        else Queue(Key.None, text);
    }

    /// <summary>Says whether the device has a touch screen, an accelerometer and a gyroscope.</summary>
    public void SetDevices(bool touchScreen, bool accelerometer = false, bool gyroscope = false)
    {
        Input.touchSupported = touchScreen;
        Input.accelerometerSupported = accelerometer;
        Input.Gyro.supported = gyroscope;
        if (!gyroscope) Input.Gyro.Enabled = false;
    }

    /// <summary>Puts a finger down at a screen position (pixels, origin bottom left), or moves it there.</summary>
    public void TouchDown(int fingerId, Vector2 position)
    {
        var list = Input.pendingFingers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == fingerId && !list[i].lifted) { list[i] = (fingerId, position, false); return; }
        list.Add((fingerId, position, false));
    }

    public void TouchMove(int fingerId, Vector2 position) => TouchDown(fingerId, position);

    /// <summary>Lifts a finger; an unknown id does nothing.</summary>
    public void TouchUp(int fingerId)
    {
        var list = Input.pendingFingers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == fingerId && !list[i].lifted) { list[i] = (fingerId, list[i].position, true); return; }
    }

    /// <summary>Motion readings in g, device axes.</summary>
    public void SetAcceleration(Vector3 value) => Input.pendingAcceleration = value;
    public void SetGyroGravity(Vector3 value) => Input.Gyro.pendingGravity = value;
    public void SetGyroAttitude(Quaternion value) => Input.Gyro.pendingAttitude = value;
}
