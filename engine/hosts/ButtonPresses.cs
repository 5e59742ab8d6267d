using System.Runtime.InteropServices;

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

    // Every symbol the hooks use, looked up in one reading of the table for all of them.
    private static readonly string[] Symbols =
    [
        "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback",
        "glfwSetCharCallback", "CharCallback", "glfwSetKeyCallback", "KeyCallback",
    ];
    private static (string? path, nint start, Dictionary<string, long> symbols)? found;
    private static readonly object looking = new();

    /// <summary>
    /// Finds raylib's library and reads its symbols, if not done yet; safe on any thread once the
    /// library is loaded, so the window's thread need not wait for it.
    /// </summary>
    public static void LookUp()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (looking)
        {
            if (found != null) return;
            try
            {
                var (mapped, at) = FindMapping();
                found = (mapped, at, mapped == null ? new() : ElfSymbols.Functions(mapped, Symbols));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException)
            {
                Log.Info($"raylib's window layer cannot be looked up: {e.Message}");
                found = (null, 0, new());
            }
        }
    }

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
            LookUp();
            var (path, start, symbols) = found!.Value;
            if (path == null) return (0, "raylib's library is not mapped by name");
            if (!symbols.ContainsKey("glfwGetCurrentContext") || !symbols.ContainsKey(setter) || !symbols.ContainsKey(raylibOwn))
                return (0, "raylib's library has no symbol table for its window layer");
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

/// <summary>
/// Reads function symbols from a 64-bit little-endian ELF file's symbol table. Only the headers and
/// the tables are read, into memory given back at once: the library itself is megabytes, read on
/// the first frame's path.
/// </summary>
internal static unsafe class ElfSymbols
{
    public static Dictionary<string, long> Functions(string path, params string[] names)
    {
        var found = new Dictionary<string, long>();
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        Span<byte> head = stackalloc byte[64];
        if (length < 64 || RandomAccess.Read(file, head, 0) < 64
            || head[0] != 0x7F || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F' || head[4] != 2 || head[5] != 1)
            return found;
        long shoff = Read64(head, 0x28);
        int shentsize = Read16(head, 0x3A), shnum = Read16(head, 0x3C);
        if (shentsize < 64) return found;
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        using var sections = Chunk.Read(file, length, shoff, (long)shnum * shentsize);
        if (sections == null) return found;
        for (int i = 0; i < shnum; i++)
        {
            var sh = sections.Span.Slice(i * shentsize, 64);
            if (Read32(sh, 4) != 2) continue; // SHT_SYMTAB
            long off = Read64(sh, 0x18), size = Read64(sh, 0x20);
            int link = Read32(sh, 0x28);
            if ((uint)link >= (uint)shnum) continue;
            var str = sections.Span.Slice(link * shentsize, 64);
            using var symbols = Chunk.Read(file, length, off, size);
            using var strings = Chunk.Read(file, length, Read64(str, 0x18), Read64(str, 0x20));
            if (symbols == null || strings == null) continue;
            var table = strings.Span;
            for (int s = 0; s + 24 <= symbols.Span.Length; s += 24)
            {
                var sym = symbols.Span.Slice(s, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                int start = Read32(sym, 0);
                if ((uint)start >= (uint)table.Length) continue;
                int end = table[start..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = table.Slice(start, end);
                for (int n = 0; n < wanted.Length; n++)
                    if (name.SequenceEqual(wanted[n])) found[names[n]] = Read64(sym, 8);
            }
        }
        return found;
    }

    // A stretch of the file in memory of its own, freed when disposed; null where the file has no such stretch.
    private sealed class Chunk : IDisposable
    {
        private byte* bytes;
        private readonly int length;

        private Chunk(int length)
        {
            this.length = length;
            bytes = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, length));
        }

        public Span<byte> Span => new(bytes, length);

        public static Chunk? Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long fileLength, long offset, long size)
        {
            // Tables are far smaller than this; a larger size is a damaged header.
            if (offset < 0 || size < 0 || size > 64 << 20 || offset > fileLength - size) return null;
            var chunk = new Chunk((int)size);
            if (RandomAccess.Read(file, chunk.Span, offset) == size) return chunk;
            chunk.Dispose();
            return null;
        }

        public void Dispose()
        {
            System.Runtime.InteropServices.NativeMemory.Free(bytes);
            bytes = null;
        }
    }

    private static int Read16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static int Read32(ReadOnlySpan<byte> s, int at) => (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static long Read64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(s[at..]);
}
