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
}
