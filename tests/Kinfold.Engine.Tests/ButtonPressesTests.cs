namespace Kinfold.Engine.Tests;

public class ButtonPressesTests
{
    // The quick-click counting finds raylib's window layer through these symbols; a raylib build
    // without them would quietly lose taps again.
    [Fact]
    public void The_shipped_raylib_has_the_window_layers_symbols()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Functions(lib, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback", "NoSuchFunction");
        Assert.Equal(new[] { "MouseButtonCallback", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" }, found.Keys.Order(StringComparer.Ordinal));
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
