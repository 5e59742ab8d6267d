/*
 * Writes preferences and credentials into a temporary folder made for each test, then calls
 * UseFile again on the same path before reading, so that the values have to come from disk.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class StoreTests : EngineTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-store-").FullName;

    public override void Dispose()
    {
        // Both stores are static, so they let go of their files before the folder is deleted.
        Preferences.UseFile(null);
        CredentialStore.UseFile(null);
        Directory.Delete(dir, true);
        base.Dispose();
    }

    [Fact]
    public void Preferences_keep_kinds_apart_and_survive_a_reload()
    {
        var file = Path.Combine(dir, "prefs");
        Preferences.UseFile(file);
        Preferences.SetInt("n", 5);
        Preferences.SetFloat("f", 0.25f);
        Preferences.SetString("s", "tab\there\nline");
        Preferences.Save();
        Preferences.UseFile(file);
        Assert.Equal(5, Preferences.GetInt("n"));
        Assert.Equal(0.25f, Preferences.GetFloat("f"));
        Assert.Equal("tab\there\nline", Preferences.GetString("s"));
        // A key stored as a string does not read as an int, so the given default of 9 comes back.
        Assert.Equal(9, Preferences.GetInt("s", 9));
        Preferences.DeleteKey("n");
        Assert.False(Preferences.HasKey("n"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }

    [Fact]
    public void Credentials_live_in_a_user_only_file_and_are_never_logged()
    {
        // The cred folder does not exist yet, and the value must reach the file without a separate
        // Save.
        var file = Path.Combine(dir, "cred", "store");
        CredentialStore.UseFile(file);
        CredentialStore.Set("PlayerPassword", "s3cret=&\n");
        CredentialStore.UseFile(file);
        Assert.Equal("s3cret=&\n", CredentialStore.Get("PlayerPassword"));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains("s3cret"));
    }
}
