namespace Kinfold.Engine.Tests;

public class ButtonPressesTests
{
    // The quick-click counting and the ordered keys find raylib's window layer through these
    // symbols; a raylib build without them would quietly lose taps and keys again.
    [Fact]
    public void The_shipped_raylib_has_the_window_layers_symbols()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        string[] wanted = ["CharCallback", "KeyCallback", "MouseButtonCallback", "glfwGetCurrentContext", "glfwSetCharCallback", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"];
        var found = ElfSymbols.Functions(lib, [.. wanted, "NoSuchFunction"]);
        Assert.Equal(wanted, found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 })] // 32-bit
    public void A_file_that_is_no_64_bit_elf_has_no_symbols(byte[] head)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, head.Concat(new byte[128]).ToArray());
            Assert.Empty(ElfSymbols.Functions(path, "glfwGetCurrentContext"));
        }
        finally { File.Delete(path); }
    }

    // A damaged header points past the file: no symbols, not a read past its end.
    [Theory]
    [InlineData(0x7FFF_FFFF_FFFF_FF00L, 1)]
    [InlineData(64L, 3)]
    public void A_section_table_beyond_the_file_has_no_symbols(long sectionTable, int sections)
    {
        var head = new byte[128];
        "\x7FELF"u8.CopyTo(head);
        head[4] = 2;
        head[5] = 1;
        BitConverter.TryWriteBytes(head.AsSpan(0x28), sectionTable);
        BitConverter.TryWriteBytes(head.AsSpan(0x3A), (ushort)64);
        BitConverter.TryWriteBytes(head.AsSpan(0x3C), (ushort)sections);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, head);
            Assert.Empty(ElfSymbols.Functions(path, "glfwGetCurrentContext"));
        }
        finally { File.Delete(path); }
    }
}
