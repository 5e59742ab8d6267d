using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using System.Text;
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public sealed unsafe class NativeHeapTests
{
    private static List<NativeHeap.AssemblyMapping> Mappings(string maps)
    {
        var found = new List<NativeHeap.AssemblyMapping>();
        NativeHeap.AssemblyFileMappings(Encoding.UTF8.GetBytes(maps), found);
        return found;
    }

    [Theory]
    // An assembly's whole file, mapped for its metadata.
    [InlineData("7f0000001000-7f0000004000 r--s 00000000 08:01 42 /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.0/System.Private.CoreLib.dll\n", 0x7f0000001000L, 0x3000L, false)]
    // The last line has no line break; a path may hold spaces.
    [InlineData("00400000-00401000 r-xp 00000000 08:01 7 /usr/bin/dotnet\n7f00000a0000-7f00000a2000 r--s 00000000 08:01 9 /home/a b/Kinfold.dll", 0x7f00000a0000L, 0x2000L, false)]
    // The image's code and read-only data: private, so each page is checked before it goes.
    [InlineData("7f0000001000-7f0000004000 r--p 00000000 08:01 42 /opt/Kinfold.dll\n", 0x7f0000001000L, 0x3000L, true)]
    [InlineData("7f0000001000-7f0000004000 r-xp 00000000 08:01 42 /opt/Kinfold.dll\n", 0x7f0000001000L, 0x3000L, true)]
    // Its writable data, other shared files, another program's memory, a file gone.
    [InlineData("7f0000001000-7f0000004000 rw-p 00000000 08:01 42 /opt/Kinfold.dll\n", 0L, 0L, false)]
    [InlineData("7f0000001000-7f0000004000 rw-s 00000000 00:01 5 /memfd:doublemapper (deleted)\n", 0L, 0L, false)]
    [InlineData("7f0000001000-7f0000004000 r--s 00000000 08:01 42 /usr/share/fonts/NotoSans.ttf\n", 0L, 0L, false)]
    [InlineData("7f0000001000-7f0000004000 r--s 00000000 08:01 42 /opt/Kinfold.dll (deleted)\n", 0L, 0L, false)]
    // Lines that are not a mapping's.
    [InlineData("7f00zz001000-7f0000004000 r--s 00000000 08:01 42 /opt/Kinfold.dll\n", 0L, 0L, false)]
    [InlineData("7f0000004000-7f0000001000 r--s 00000000 08:01 42 /opt/Kinfold.dll\n", 0L, 0L, false)]
    [InlineData("r--s Kinfold.dll\n\n", 0L, 0L, false)]
    public void Only_read_only_mappings_of_assembly_files_are_let_go_of(string maps, long start, long size, bool isPrivate)
    {
        var found = Mappings(maps);
        if (size == 0) Assert.Empty(found);
        else Assert.Equal([new NativeHeap.AssemblyMapping((nint)start, (nuint)size, isPrivate)], found);
    }

    [Fact]
    public void A_private_image_keeps_the_page_it_wrote_and_lets_go_of_those_it_only_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("kinfold-image-");
        nint at = 0;
        int page = Environment.SystemPageSize;
        try
        {
            var path = Path.Combine(dir.FullName, "Image.dll");
            var bytes = new byte[4 * page];
            new Random(11).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            using (var file = File.OpenHandle(path))
                at = mmap(0, (nuint)bytes.Length, ProtRead | ProtWrite, MapPrivate, (int)file.DangerousGetHandle(), 0);
            Assert.NotEqual(-1, at);
            // The second page written, as a relocation would be, then the image made read-only.
            var image = new Span<byte>((void*)at, bytes.Length);
            Assert.True(image.SequenceEqual(bytes));
            image.Slice(page, page).Fill(0x5a);
            Assert.Equal(0, mprotect(at, (nuint)bytes.Length, ProtRead));

            // An image outside the ones a load may let go of (mapped while it runs) keeps every page.
            NativeHeap.LetGoOfAssemblyFilePages(onlyImages: new HashSet<nint>());
            NativeHeap.LetGoOfAssemblyFilePages(onlyImages: new HashSet<nint>());
            Assert.Equal(4 * page / 1024, ResidentKib(at));

            NativeHeap.LetGoOfAssemblyFilePages();
            NativeHeap.LetGoOfAssemblyFilePages();

            // Only the written page stays resident, and it still holds what was written.
            Assert.Equal(page / 1024, ResidentKib(at));
            Assert.True(image[..page].SequenceEqual(bytes.AsSpan(0, page)));
            Assert.True(image.Slice(page, page).ToArray().All(b => b == 0x5a));
            Assert.True(image[(2 * page)..].SequenceEqual(bytes.AsSpan(2 * page)));
        }
        finally
        {
            if (at is not 0 and not -1) munmap(at, (nuint)(4 * page));
            dir.Delete(true);
        }
    }

    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint address, nuint length, int protection, int flags, int fd, long offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int mprotect(nint address, nuint length, int protection);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint address, nuint length);

    [Fact]
    public void A_mapped_assembly_file_reads_the_same_after_its_pages_are_let_go_of()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("kinfold-maps-");
        try
        {
            var path = Path.Combine(dir.FullName, "Mapped.dll");
            var bytes = new byte[64 << 10];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            var before = new byte[bytes.Length];
            view.ReadArray(0, before, 0, before.Length);

            // Found in the process's own maps, the mapping is among those let go of, but only once
            // it has been there at a call before: a mapping new since then may be one that goes.
            long at = view.SafeMemoryMappedViewHandle.DangerousGetHandle() + view.PointerOffset;
            Assert.Contains(Mappings(File.ReadAllText("/proc/self/maps")), m => m.Start <= at && at < m.Start + (long)m.Size);
            NativeHeap.LetGoOfAssemblyFilePages();
            Assert.Equal(bytes.Length / 1024, ResidentKib(at));
            NativeHeap.LetGoOfAssemblyFilePages();
            Assert.Equal(0, ResidentKib(at));

            var after = new byte[bytes.Length];
            view.ReadArray(0, after, 0, after.Length);
            Assert.Equal(bytes, before);
            Assert.Equal(bytes, after);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_load_off_the_frame_trims_with_the_images_while_it_runs_and_is_collected_once_after_it()
    {
        var steps = new NativeHeap.SettleSteps();
        Assert.Equal(NativeHeap.SettleStep.Trim, steps.Next(0));
        Assert.False(steps.Pending);

        steps.LoadStarted();
        Assert.True(steps.Pending);
        Assert.Equal(NativeHeap.SettleStep.TrimWithImages, steps.Next(10));
        steps.LoadEnded(collectAt: 1000);
        Assert.Equal(NativeHeap.SettleStep.Trim, steps.Next(999));
        Assert.True(steps.Pending);
        Assert.Equal(NativeHeap.SettleStep.Collect, steps.Next(1000));
        Assert.False(steps.Pending);
        // Once only: the ticks after it trim as before.
        Assert.Equal(NativeHeap.SettleStep.Trim, steps.Next(5000));
    }

    [Fact]
    public void Overlapping_loads_are_collected_once_after_the_last_has_ended()
    {
        var steps = new NativeHeap.SettleSteps();
        steps.LoadStarted();
        steps.LoadStarted();
        steps.LoadEnded(collectAt: 1000);
        // The other still runs: its code is still let go of, and nothing is collected under it.
        Assert.Equal(NativeHeap.SettleStep.TrimWithImages, steps.Next(5000));
        steps.LoadEnded(collectAt: 800);
        Assert.Equal(NativeHeap.SettleStep.Trim, steps.Next(999));
        Assert.Equal(NativeHeap.SettleStep.Collect, steps.Next(1000));
        Assert.Equal(NativeHeap.SettleStep.Trim, steps.Next(1150));
        // An end with no load running leaves the count at none, and a later load still counts.
        steps.LoadEnded(collectAt: 2000);
        Assert.Equal(NativeHeap.SettleStep.Collect, steps.Next(2000));
        steps.LoadStarted();
        Assert.Equal(NativeHeap.SettleStep.TrimWithImages, steps.Next(2100));
    }

    // The resident KiB of the mapping that holds an address, from the process's own smaps.
    private static long ResidentKib(long address)
    {
        bool inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash > 0 && space > dash && long.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out long start)
                && long.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out long end))
                inside = start <= address && address < end;
            else if (inside && line.StartsWith("Rss:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("the mapping is not in the process's maps");
    }
}
