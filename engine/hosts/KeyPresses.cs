using System.Runtime.InteropServices;

namespace Kinfold.Engine;

/// <summary>
/// The keyboard's presses, releases and typed characters in the order the window system reports
/// them. raylib keeps its key presses and its characters in two queues of 16 each, emptied at every
/// poll, so a slow frame loses what went past 16 and never says how the two interleave (the letters
/// typed after a Return belong after it). Our callbacks go in front of raylib's own, which still get
/// every event; without them the window falls back on raylib's queues.
/// </summary>
internal static unsafe class KeyPresses
{
    /// <summary>One event: a key's press or release (GLFW's key code, which is raylib's), or a character.</summary>
    public readonly record struct Event(int Key, bool Down, int Character);

    private static readonly List<Event> events = new();
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> raylibKey;
    private static delegate* unmanaged<IntPtr, uint, void> raylibChar;

    public static bool Installed { get; private set; }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // A held key's repeats are left to the field that repeats it.
        if (action is 0 or 1) events.Add(new Event(key, action == 1, 0));
        raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (Installed && codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) events.Add(new Event(0, false, (int)codepoint));
        raylibChar(window, codepoint);
    }

    /// <summary>The events since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<Event> Pending => events;

    public static void Clear() => events.Clear();

    /// <summary>Call once the window is open, on the thread that polls its events.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        // Both or neither: keys in order with characters from elsewhere would interleave wrongly. A
        // character hook left in place without the key hook only passes characters on to raylib.
        var (character, why) = WindowLayer.Replace("glfwSetCharCallback", "CharCallback", (nint)(delegate* unmanaged<IntPtr, uint, void>)&OnChar);
        if (character == 0) return Fail(why);
        raylibChar = (delegate* unmanaged<IntPtr, uint, void>)character;
        var (key, whyKey) = WindowLayer.Replace("glfwSetKeyCallback", "KeyCallback", (nint)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
        if (key == 0) return Fail(whyKey);
        raylibKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)key;
        return Installed = true;
    }

    private static bool Fail(string why)
    {
        Log.Info($"Keys are read from raylib's queues, at most 16 a poll and characters before keys: {why}");
        return false;
    }
}
