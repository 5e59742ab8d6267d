/*
 * Checks what the stores leave on disk: the old content intact after a write cut short, private
 * modes on Unix, and secrets held in a keyring or else in a file. The stores and AtomicFile are
 * static, so a test picks a file under Dir with UseFile, swaps the AtomicFile hooks where it must
 * interrupt or watch a write, and relies on Dispose to put things back. Calling UseFile again with
 * the same path plays a new run: the store reads the file afresh.
 */
using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

public class StoreTests : PlatformTest
{
    /// <summary>
    /// Assert.Throws accepts the exact type only, so a type of its own proves that the failure came
    /// from the hook and not from a real file error.
    /// </summary>
    private sealed class CrashException : Exception;

    /// <summary>
    /// Keeps secrets in a dictionary the test can look into. With Refuses set, Store changes
    /// nothing and returns false while Lookup and Clear still work, so an older value stays until
    /// the caller clears it.
    /// </summary>
    private sealed class FakeKeyring : ISecretKeyring
    {
        public readonly Dictionary<string, string> Items = new();
        public bool Refuses;
        public string? Lookup(string key) => Items.TryGetValue(key, out var v) ? v : null;
        public bool Store(string key, string value) { if (Refuses) return false; Items[key] = value; return true; }
        public void Clear(string key) => Items.Remove(key);
    }

    /// <summary>
    /// Taken while the test object is built, before a test can put its own delegate in the static
    /// field.
    /// </summary>
    private readonly Action<string> originalSyncFolder = AtomicFile.SyncFolder;

    /// <summary>
    /// xUnit calls this after a failed test too. Without it a throwing hook or a chosen file would
    /// stay in the static state and reach the next test.
    /// </summary>
    public override void Dispose()
    {
        AtomicFile.BeforeRename = null;
        AtomicFile.SyncFolder = originalSyncFolder;
        Preferences.UseFile(null);
        CredentialStore.UseFile(null);
        GamesService.UseFile(null);
        base.Dispose();
    }

    [Fact]
    public void Preference_file_survives_a_crash_between_temporary_file_and_rename()
    {
        var file = Path.Combine(Dir, "prefs");
        Preferences.UseFile(file);
        Preferences.SetInt("n", 1);
        Preferences.SetString("s", "old");
        Preferences.Save();
        var before = File.ReadAllBytes(file);

        Preferences.SetInt("n", 2);
        Preferences.SetString("s", new string('x', 100_000));
        // Throwing here stands for the process dying once the temporary file is written but not
        // yet renamed. Save must let the exception through for the assertion below to see it.
        AtomicFile.BeforeRename = _ => throw new CrashException();
        Assert.Throws<CrashException>(Preferences.Save);
        AtomicFile.BeforeRename = null;

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.NotEmpty(Directory.GetFiles(Dir, "prefs.tmp-*")); // the cut write stays beside it, unread
        // The failed save was given n = 2 and the long string, so the 1 and "old" read below can
        // only come from the file.
        Preferences.UseFile(file);
        Assert.Equal(1, Preferences.GetInt("n"));
        Assert.Equal("old", Preferences.GetString("s"));
        Assert.Empty(Directory.GetFiles(Dir, "prefs.tmp-*")); // the next run's first read removes it
    }

    // A store's file, its next run (read afresh), a write of a number and the number read back.
    private static (Action use, Action<int> write, Func<double> read) Store(string store, string file) => store switch
    {
        "credentials" => (() => CredentialStore.UseFile(file), n => CredentialStore.Set("k", n.ToString()), () => double.Parse(CredentialStore.Get("k")!)),
        "achievements" => (() => { GamesService.UseFile(file); GamesService.Authenticate(null); },
            n => GamesService.ReportProgress("a", n, null), () => GamesService.GetProgress("a")),
        _ => throw new ArgumentException(store),
    };

    [Theory]
    [InlineData("credentials")]
    [InlineData("achievements")]
    public void A_store_write_cut_before_its_rename_leaves_no_temporary_file_past_the_next_first_read(string store)
    {
        // The test does not make this folder; the store has to, or the listing below would throw.
        var file = Path.Combine(Dir, store, "store");
        var (use, write, read) = Store(store, file);
        use();
        write(10);

        AtomicFile.BeforeRename = _ => throw new CrashException();
        // Both stores save as part of the write itself, with no separate Save, so the cut surfaces
        // from write(20) directly.
        Assert.Throws<CrashException>(() => write(20));
        AtomicFile.BeforeRename = null;
        var folder = Path.GetDirectoryName(file)!;
        Assert.NotEmpty(Directory.GetFiles(folder, "store.tmp-*")); // the cut write stays beside it

        use(); // the next run
        // Read before listing, because the first read is what clears the leftover; 10 shows that
        // the cut write of 20 was not taken up.
        Assert.Equal(10, read());
        Assert.Empty(Directory.GetFiles(folder, "store.tmp-*"));
    }

    [Fact]
    public void The_games_own_folders_and_files_are_the_users_alone()
    {
        // GetUnixFileMode throws on Windows.
        if (OperatingSystem.IsWindows()) return;
        var names = new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME" };
        // A variable that was not set is kept as null, and setting null in the finally block
        // removes it again.
        var old = names.Select(Environment.GetEnvironmentVariable).ToArray();
        foreach (var n in names) Environment.SetEnvironmentVariable(n, Path.Combine(Dir, n));
        Application.SetPersistentDataPath(Path.Combine(Dir, "data"));
        try
        {
            // The test does not create these folders, and GetUnixFileMode throws on a missing
            // path, so they must exist by the time their paths have been asked for.
            var folders = new[] { Application.ConfigPath, Application.StatePath, Application.PersistentDataPath };
            foreach (var f in folders) Assert.Equal((f, AtomicFile.PrivateFolder), (f, File.GetUnixFileMode(f)));

            Preferences.UseFile(null);
            Preferences.SetInt("n", 1);
            Preferences.Save();
            var log = Path.Combine(Application.StatePath, "logs", "game.log");
            Log.OpenFile(log);
            Log.Info("written");
            Log.CloseFile();
            var picture = Path.Combine(Application.PersistentDataPath, "p.jpg");
            AtomicFile.WriteAllBytes(picture, [1]);
            foreach (var f in new[] { Preferences.FilePath, log, picture })
                Assert.Equal((f, AtomicFile.PrivateFile), (f, File.GetUnixFileMode(f)));
            Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(Path.GetDirectoryName(log)!));
        }
        finally
        {
            // Needed when something throws between OpenFile and CloseFile; after a normal run it
            // is a second close, which has to do no harm.
            Log.CloseFile();
            Preferences.UseFile(null);
            Application.SetPersistentDataPath(null);
            for (int i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i], old[i]);
        }
    }

    [Fact]
    public void Folders_and_files_an_earlier_run_left_open_are_closed_at_start_and_links_are_left_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        // Three bits each for user, group and others: 111 101 101 is 0755, 110 100 100 is 0644.
        const UnixFileMode Open = (UnixFileMode)0b111_101_101, OpenFile = (UnixFileMode)0b110_100_100;
        var names = new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME" };
        var old = names.Select(Environment.GetEnvironmentVariable).ToArray();
        foreach (var n in names) Environment.SetEnvironmentVariable(n, Path.Combine(Dir, n));
        try
        {
            // As a run before the folders were private left them: 0755 folders, 0644 files.
            var config = Application.ConfigPath;
            var credentials = Directory.CreateDirectory(Path.Combine(config, "credentials")).FullName;
            var store = Path.Combine(credentials, "store");
            var prefs = Path.Combine(config, "preferences.txt");
            var log = Path.Combine(Application.StatePath, "kinfold.log");
            var outside = Path.Combine(Dir, "outside.txt");
            // Modes are set outright, since the umask would otherwise decide what a new file gets.
            foreach (var f in new[] { store, prefs, log, outside }) { File.WriteAllText(f, "x"); File.SetUnixFileMode(f, OpenFile); }
            foreach (var d in new[] { config, credentials, Application.StatePath }) File.SetUnixFileMode(d, Open);
            // Changing a mode through a link changes its target, so following this one would close
            // a file outside the game's folders.
            File.CreateSymbolicLink(Path.Combine(config, "link"), outside);

            // Three folders (config, credentials, state) and three files (store, preferences, log)
            // make six. The link adds nothing, and the 0 of the second call shows that changes are
            // counted, not entries looked at.
            Assert.Equal(6, Application.TightenOwnFolders());

            foreach (var d in new[] { config, credentials, Application.StatePath })
                Assert.Equal((d, AtomicFile.PrivateFolder), (d, File.GetUnixFileMode(d)));
            foreach (var f in new[] { store, prefs, log })
                Assert.Equal((f, AtomicFile.PrivateFile), (f, File.GetUnixFileMode(f)));
            Assert.Equal(OpenFile, File.GetUnixFileMode(outside));
            Assert.Equal(0, Application.TightenOwnFolders()); // nothing left to change
        }
        finally
        {
            for (int i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i], old[i]);
        }
    }

    [Fact]
    public void In_a_shared_data_folder_only_the_files_of_the_games_own_names_are_closed()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode OpenFile = (UnixFileMode)0b110_100_100;
        var folder = Directory.CreateDirectory(Path.Combine(Dir, "data")).FullName;
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var own = Path.Combine(folder, "p1.profile");
        var other = Path.Combine(folder, "notes.txt");
        foreach (var f in new[] { own, other }) { File.WriteAllText(f, "x"); File.SetUnixFileMode(f, OpenFile); }
        // Execute and write for the user stay as the user set them; only others lose theirs.
        File.SetUnixFileMode(own, OpenFile | UnixFileMode.UserExecute | UnixFileMode.GroupWrite);

        // The folder itself and p1.profile make two. The predicate judges files by name and has no
        // say over the folder, whose own name would fail it.
        Assert.Equal(2, AtomicFile.TightenPrivate(folder, n => n.EndsWith(".profile", StringComparison.Ordinal)));
        Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(folder));
        // The file started as 0644 plus user execute (0100) and group write (0020), so 0764. Only
        // the bits of group and others are cleared; setting PrivateFile outright would lose the
        // user's execute bit.
        Assert.Equal(AtomicFile.PrivateFile | UnixFileMode.UserExecute, File.GetUnixFileMode(own));
        Assert.Equal(OpenFile, File.GetUnixFileMode(other));
    }

    // Another window renames its temporary file away between the folder's listing and the look at it.
    [Fact]
    public void A_file_gone_since_its_folder_was_read_is_passed_over()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(Dir, "p1.profile.tmp");
        File.WriteAllText(path, "x");
        // FileInfo reads the status on first use, so once the file is deleted the look comes too
        // late. .NET then gives -1 as the mode, with every bit set, which a plain test for open
        // bits would take for a file to change.
        var entry = new FileInfo(path);
        File.Delete(path);
        // The listing's entry of a file gone before its status was read has no mode.
        Assert.False(AtomicFile.Tighten(entry));
    }

    [Fact]
    public void An_atomic_write_syncs_the_folder_once_the_new_file_is_in_place()
    {
        var file = Path.Combine(Dir, "sub", "f");
        AtomicFile.WriteAllBytes(file, [1]); // the real sync, on a real folder
        Assert.DoesNotContain(Log.Recent(), e => e.Level >= LogLevel.Warning);

        var synced = new List<(string folder, byte[] content)>();
        // Reading the file inside the hook records the order: [2, 3] if the rename came first, [1]
        // if the folder were synced too early.
        AtomicFile.SyncFolder = d => synced.Add((d, File.ReadAllBytes(file)));
        AtomicFile.WriteAllBytes(file, [2, 3]);
        var (folder, content) = Assert.Single(synced);
        Assert.Equal(Path.Combine(Dir, "sub"), folder);
        Assert.Equal([2, 3], content);
    }

    [Fact]
    public void Preferences_are_saved_on_pause_and_quit()
    {
        var file = Path.Combine(Dir, "prefs");
        Preferences.UseFile(file);
        Preferences.SetFloat("f", 1.5f);
        // Save is not called in this test. The float is written by the pause; the integer is set
        // after that, so only the quit can have stored it.
        Host.Pause(true);
        Assert.True(File.Exists(file));
        Preferences.SetInt("q", 3);
        Application.Quit();
        Preferences.UseFile(file);
        Assert.Equal(1.5f, Preferences.GetFloat("f"));
        Assert.Equal(3, Preferences.GetInt("q"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Credential_reads_look_in_keyring_and_file_and_never_log_values()
    {
        var file = Path.Combine(Dir, "cred", "store");
        CredentialStore.UseFile(file);
        CredentialStore.Set("PlayerEmail", "from-file@example.com"); // a session without keyring
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));

        var keyring = new FakeKeyring();
        CredentialStore.UseKeyring(keyring); // the next session has one
        // The keyring does not hold this key, so the read has to go on to the file.
        Assert.Equal("from-file@example.com", CredentialStore.Get("PlayerEmail"));
        CredentialStore.Set("PlayerPassword", "pw-in-keyring");
        Assert.Equal("pw-in-keyring", keyring.Items["PlayerPassword"]);
        Assert.DoesNotContain("pw-in-keyring", File.ReadAllText(file));

        CredentialStore.Set("PlayerEmail", "moved@example.com"); // rewritten: leaves the file
        Assert.DoesNotContain("example.com", File.ReadAllText(file));

        // The keyring still holds the first password here. Set has to write the file and also
        // clear that entry, as a refused Store leaves it in place.
        keyring.Refuses = true;
        CredentialStore.Set("PlayerPassword", "pw-in-file");
        Assert.False(keyring.Items.ContainsKey("PlayerPassword")); // no stale copy shadows the new one
        // Another session over the same file and keyring: the password is found in the file, the
        // address in the keyring.
        CredentialStore.UseFile(file);
        CredentialStore.UseKeyring(keyring);
        Assert.Equal("pw-in-file", CredentialStore.Get("PlayerPassword"));
        Assert.Equal("moved@example.com", CredentialStore.Get("PlayerEmail"));

        // One value lives in each place, so the two deletes cover the keyring and the file.
        CredentialStore.Delete("PlayerEmail");
        CredentialStore.Delete("PlayerPassword");
        Assert.Null(CredentialStore.Get("PlayerEmail"));
        Assert.Null(CredentialStore.Get("PlayerPassword"));
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains("pw-in") || e.Message.Contains("example.com"));
    }
}
