using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class DiagnosticsTests : AppTest
{
    private readonly HeadlessHost host = new();
    private readonly ProfileTest diagnostics;

    public DiagnosticsTests()
    {
        host.Start();
        LoadProfile();
        diagnostics = new GameObject("Diagnostics", typeof(ProfileTest)).GetComponent<ProfileTest>()!;
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Open_folder_hands_the_data_folder_to_the_desktop_opener_as_its_one_argument()
    {
        if (OperatingSystem.IsWindows()) return;
        var bin = Directory.CreateDirectory(Path.Combine(Root, "bin")).FullName;
        var seen = Path.Combine(Root, "opener-args");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '" + seen + "'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A folder name a shell would split and run.
        var folder = Path.Combine(Root, "my data; touch pwned $(touch pwned2)");
        Application.SetPersistentDataPath(folder);
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);
        try
        {
            Assert.True(diagnostics.Run("open folder"));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!(File.Exists(seen) && File.ReadAllText(seen).EndsWith('\n')) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        }
        finally { Environment.SetEnvironmentVariable("PATH", path); }

        Assert.Equal(["1", folder], File.ReadAllLines(seen));
        Assert.Contains("Open folder " + folder, LogLines());
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned2")));
        Assert.Empty(Directory.GetFiles(Root, "pwned*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Read_only_commands_exist_in_every_build()
    {
        Profile.SetInt("testInt", 42, true);
        Assert.True(diagnostics.Run("getInt"));
        Assert.Contains("get key : testInt , val : 42", LogLines());
        Assert.False(diagnostics.Run("no such command"));
#if DEBUG
        Assert.Contains("setInt", diagnostics.Commands);
#else
        // Commands that write test keys into the live profile are left out of release builds.
        Assert.DoesNotContain("setInt", diagnostics.Commands);
        Assert.DoesNotContain("deleteAll", diagnostics.Commands);
        Assert.DoesNotContain("benchmark", diagnostics.Commands);
#endif
    }

#if DEBUG
    [Fact]
    public void getInt_follows_setInt_and_reads_0_after_deleteAll()
    {
        diagnostics.Run("setInt");
        string set = LogLines().Last(l => l.StartsWith("set key : testInt , val : "));
        diagnostics.Run("getInt");
        Assert.Equal(set.Replace("set key", "get key"), LogLines().Last(l => l.StartsWith("get key : testInt")));

        diagnostics.Run("deleteAll");
        diagnostics.Run("getInt");
        Assert.Equal("get key : testInt , val : 0", LogLines().Last(l => l.StartsWith("get key : testInt")));
    }
#endif

    [Theory]
    [InlineData("")]
    [InlineData("Kinfold ü")]
    public void Encrypt_is_a_reversible_encoding(string text)
        => Assert.Equal(text, Encrypt.DecryptString(Encrypt.EncryptString(text)));

    [Fact]
    public void Decrypting_text_that_is_not_base64_gives_empty()
    {
        Assert.Equal("", Encrypt.DecryptString("not base64!"));
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("DecryptString"));
    }
}
