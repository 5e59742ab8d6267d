using System.Runtime.InteropServices;
using System.Text;

namespace Kinfold.Engine;

/// <summary>
/// Counts the mouse-button presses the window system reports. raylib keeps only each button's state
/// at a poll, so a press released before the next poll (a touchpad tap sends both at once, a quick
/// click during a slow frame) never shows as down. raylib links its window layer in without
/// exporting it, so the one callback we need is found through the library's symbol table and put in
/// front of raylib's own, which still gets every event. Anything unexpected leaves raylib as it was.
/// </summary>
internal static unsafe class ButtonPresses
{
    private static readonly int[] presses = new int[8];
    private static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Presses seen for a button since the last call; 0 when the hook is not installed.</summary>
    public static int Take(int button)
    {
        if ((uint)button >= presses.Length) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < presses.Length) presses[button]++;
        raylibCallback(window, button, action, mods);
    }

    /// <summary>Call once the window is open, on the thread that polls its events.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        var (previous, why) = WindowLayer.Replace("glfwSetMouseButtonCallback", "MouseButtonCallback", (nint)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton);
        if (previous == 0)
        {
            Log.Info($"Quick clicks within one frame are not counted: {why}");
            return false;
        }
        raylibCallback = (delegate* unmanaged<IntPtr, int, int, int, void>)previous;
        return Installed = true;
    }
}

/// <summary>
/// raylib's window layer (GLFW), linked into its library without being exported: its callback
/// setters are found through the library's symbol table, so ours can go in front of raylib's own.
/// </summary>
internal static unsafe class WindowLayer
{
    private const string Library = "libraylib.so";

    /// <summary>
    /// Sets <paramref name="ours"/> as the current window's callback through the setter named
    /// <paramref name="setter"/>, and gives raylib's callback it replaced, which must be the one named
    /// <paramref name="raylibOwn"/> (that shows the addresses are the library's); otherwise raylib is
    /// left as it was and the answer is 0 with the reason.
    /// </summary>
    public static (nint previous, string why) Replace(string setter, string raylibOwn, nint ours)
    {
        if (!OperatingSystem.IsLinux()) return (0, "not on Linux");
        try
        {
            var (path, start) = FindMapping();
            if (path == null) return (0, "raylib's library is not mapped by name");
            var symbols = ElfSymbols.Functions(path, "glfwGetCurrentContext", setter, raylibOwn);
            if (symbols.Count != 3) return (0, "raylib's library has no symbol table for its window layer");
            var currentContext = (delegate* unmanaged<IntPtr>)(start + symbols["glfwGetCurrentContext"]);
            var set = (delegate* unmanaged<IntPtr, nint, nint>)(start + symbols[setter]);
            var window = currentContext();
            if (window == IntPtr.Zero) return (0, "no current window");
            var previous = set(window, ours);
            if (previous != start + symbols[raylibOwn])
            {
                set(window, previous);
                return (0, $"raylib's callback for {setter} is not where its symbol table says");
            }
            return (previous, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException)
        {
            return (0, e.Message);
        }
    }

    // The file and load address of raylib's library, from the process's own memory map.
    private static (string? path, nint start) FindMapping()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/" + Library, StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            return (parts[5].Trim(), (nint)Convert.ToInt64(parts[0].Split('-')[0], 16));
        }
        return (null, 0);
    }
}

/// <summary>Reads function symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, long> Functions(string path, params string[] names)
    {
        var found = new Dictionary<string, long>();
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1)
            return found;
        var span = b.AsSpan();
        long shoff = Read64(span, 0x28);
        int shentsize = Read16(span, 0x3A), shnum = Read16(span, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)(shoff + (long)i * shentsize)), 64);
            if (Read32(sh, 4) != 2) continue; // SHT_SYMTAB
            long off = Read64(sh, 0x18), size = Read64(sh, 0x20);
            int link = Read32(sh, 0x28);
            long strings = Read64(span.Slice(checked((int)(shoff + (long)link * shentsize)), 64), 0x18);
            for (long s = off; s + 24 <= off + size; s += 24)
            {
                var sym = span.Slice(checked((int)s), 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                int start = checked((int)(strings + Read32(sym, 0)));
                int end = span[start..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice(start, end));
                if (Array.IndexOf(names, name) >= 0) found[name] = Read64(sym, 8);
            }
        }
        return found;
    }

    private static int Read16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static int Read32(ReadOnlySpan<byte> s, int at) => (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static long Read64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(s[at..]);
}
