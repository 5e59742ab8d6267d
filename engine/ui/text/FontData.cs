using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Kinfold.Engine.UI;

/// <summary>
/// A font file's bytes, held once for everything that reads them: the engine's font reader, the
/// rasteriser of code points and the shaper. A shipped file is mapped read-only, so only the pages
/// read (its tables, the outlines drawn) take memory, and the system shares them; bytes made in
/// memory are used where they are, pinned once the shaper needs them to stay put.
/// </summary>
public sealed unsafe class FontData
{
    private readonly byte[]? array;
    private readonly byte* mapped;
    // Kept so the mapping lives as long as this does.
    private readonly MemoryMappedViewAccessor? view;
    private GCHandle pin;

    public int Length { get; }

    public FontData(byte[] bytes)
    {
        array = bytes;
        Length = bytes.Length;
    }

    private FontData(MemoryMappedViewAccessor view, byte* start, int length)
    {
        this.view = view;
        mapped = start;
        Length = length;
    }

    /// <summary>The file at <paramref name="path"/>, mapped; throws as reading it would when it cannot be opened.</summary>
    public static FontData Map(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Nothing to map in an empty file; what reads it finds it damaged.
        if (stream.Length == 0) return new FontData(Array.Empty<byte>());
        if (stream.Length > int.MaxValue) throw new IOException($"{path} is too large for a font");
        using var file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        var view = file.CreateViewAccessor(0, stream.Length, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        return new FontData(view, start + view.PointerOffset, (int)stream.Length);
    }

    public ReadOnlySpan<byte> AsSpan() => array ?? new ReadOnlySpan<byte>(mapped, Length);

    /// <summary>Where the bytes lie, for as long as this lives: the collector will not move them.</summary>
    public IntPtr Address
    {
        get
        {
            if (array == null) return (IntPtr)mapped;
            lock (array)
            {
                if (!pin.IsAllocated) pin = GCHandle.Alloc(array, GCHandleType.Pinned);
                return pin.AddrOfPinnedObject();
            }
        }
    }

    public byte[] ToArray() => AsSpan().ToArray();
}
