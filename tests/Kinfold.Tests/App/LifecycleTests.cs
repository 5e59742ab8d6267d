/*
 * Runs start-up, scene loads, pause, resume, quit and local deletion on a headless host and checks
 * their effect on the Profile object, its files and its writer thread. The constructor registers
 * two scenes and installs the start-up hooks, but nothing starts until a test calls host.Start, so
 * a test can first lay out files in DataDir. Profile keeps its state in statics, which the tests
 * read directly. Records pass through the queue Profile.Actions to a journal file written by a
 * separate thread, so tests stop that thread before they read the journal, or poll the file while
 * it runs.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class LifecycleTests : AppTest
{
    /// <summary>
    /// Some tests dispose the host themselves to play a quit or to make room for a second world,
    /// and Dispose then does it again, so a second HeadlessHost.Dispose has to be harmless.
    /// </summary>
    private readonly HeadlessHost host;

    public LifecycleTests()
    {
        // The order is host, identity, scenes, hooks, and only then Start in the test; the test
        // with a second world repeats it for its own host.
        host = new HeadlessHost();
        FirstRunAs("device-1");
        SceneManager.Register("First", _ => new GameObject("Thing"));
        SceneManager.Register("Second", _ => new GameObject("Other"));
        GameStartup.Install();
        GameStartup.Install(); // wiring twice hooks once
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Searches the engine's objects instead of asking Profile.Instance, which would still show one
    /// object if a duplicate stood beside it.
    /// </summary>
    private static int ProfileObjects() => EngineObject.FindObjectsOfType<Profile>().Count;

    [Fact]
    public void Start_up_removes_the_temporary_files_of_interrupted_saves_and_nothing_else()
    {
        Directory.CreateDirectory(DataDir);
        int pid = Environment.ProcessId;
        // The part after ".tmp-" is read as a process id. This process's own id counts as stale,
        // since at start-up no save of this run can be under way, and so does 999999999, taken as
        // a process that does not run. The third name shows that the temporary of a damaged copy
        // goes too.
        string[] stale = ["device-1.profile.tmp-" + pid, "device-1ProfileImage.jpg.tmp-999999999", "other.profile.damaged.tmp-999999999"];
        // Another file's temporary, one of a running process (pid 1 always runs), and a name that is no temporary.
        string[] kept = ["notes.txt.tmp-999999999", "device-1.profile.tmp-1", "device-1.profile.tmp-x", "device-1.actions"];
        foreach (var name in stale.Concat(kept)) File.WriteAllBytes(Path.Combine(DataDir, name), [1]);

        host.Start("First");
        foreach (var name in stale) Assert.False(File.Exists(Path.Combine(DataDir, name)), name);
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(DataDir, name)), name);
        // The 3 is the length of stale, so a name added there changes this text as well.
        Assert.Contains("Removed 3 temporary file(s) left by interrupted saves", LogLines());
    }

    [Fact]
    public void Start_up_closes_the_players_files_an_earlier_run_left_open_and_no_other_file()
    {
        // Unix file modes cannot be set on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows()) return;
        // Three bits each for owner, group and others: 110 100 100 is rw-r--r--, so others may
        // read the file. The folder's 111 101 101 below is rwxr-xr-x.
        const UnixFileMode OpenFile = (UnixFileMode)0b110_100_100;
        Directory.CreateDirectory(DataDir);
        File.SetUnixFileMode(DataDir, (UnixFileMode)0b111_101_101);
        string[] own = ["device-1.profile", "device-1.actions", "device-1.actions.sending", "device-1ProfileImage.jpg"];
        // The mode is set after the write because a new file's own mode depends on the process's
        // umask, and the test needs a known open one.
        foreach (var name in own.Append("notes.txt")) { File.WriteAllBytes(Path.Combine(DataDir, name), []); File.SetUnixFileMode(Path.Combine(DataDir, name), OpenFile); }

        host.Start("First");
        Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(DataDir));
        // The name is paired with the mode so that a failure tells which file was left open.
        foreach (var name in own) Assert.Equal((name, AtomicFile.PrivateFile), (name, File.GetUnixFileMode(Path.Combine(DataDir, name))));
        Assert.Equal(OpenFile, File.GetUnixFileMode(Path.Combine(DataDir, "notes.txt")));
    }

    [Fact]
    public void Start_up_creates_one_persistent_profile_loads_the_file_and_starts_the_writer()
    {
        Application.TargetFrameRate = 30; // the start-up, not the engine's default, must make it -1
        host.Start("First");
        Assert.NotNull(Profile.Instance);
        Assert.Equal("Profile", Profile.Instance!.Name);
        Assert.True(Profile.loaded);
        Assert.True(Profile.keepWriting);
        Assert.Equal(Profile.JournalPath("device-1"), Profile.writingFile);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.Contains("userId when game start is device-1", LogLines());

        // The first scene load already saved the file that was missing.
        Assert.True(File.Exists(Profile.ProfilePath("device-1")));

        // A second StartUp has to find the first one's work and keep it: the object count stays 1
        // and the writer is the very same thread, not a fresh one.
        var thread = Profile.writingThread;
        Profile.StartUp();
        Assert.Equal(1, ProfileObjects());
        Assert.Same(thread, Profile.writingThread);

        // Loading another scene clears away the objects of the first, so the profile passes only
        // if it was made to outlive its scene.
        SceneManager.LoadScene("Second");
        host.Step();
        Assert.Equal(1, ProfileObjects());
        Assert.True(Profile.Instance);
    }

    [Fact]
    public void A_new_world_after_a_reset_gets_its_own_profile_object()
    {
        host.Start("First");
        // Disposing the first host ends its world. The new host needs its scene and hooks set
        // again before Start, and the count of 1 below shows that no profile object of the old
        // world remains beside the new one.
        host.Dispose();
        Assert.False(Profile.Instance);

        using var next = new HeadlessHost();
        SceneManager.Register("First", _ => { });
        GameStartup.Install();
        next.Start("First");
        Assert.True(Profile.Instance);
        Assert.Equal(1, ProfileObjects());
        Assert.True(Profile.keepWriting);
    }

    [Fact]
    public void After_the_first_scene_the_start_of_the_run_is_journalled()
    {
        host.Start("First");
        // With the writer stopped first, Flush puts what is still queued into the file on this
        // thread, and nothing is appended while the journal is read.
        Profile.StopWriting();
        Profile.Flush(Profile.writingFile);
        var start = Assert.IsType<ApplicationStartAction>(Assert.Single(ReadJournal(Profile.JournalPath("device-1"))));
        Assert.Equal(Application.Platform.ToString(), start.Platform);
        Assert.False(string.IsNullOrEmpty(start.Device));
        // The upper bound is read after the record was made, so the record's date cannot lie
        // beyond it while the clock runs forward. The 60,000 below it leaves room for a slow run.
        Assert.InRange(start.ClientDate, ProfileAction.UnixTimeNow - 60_000, ProfileAction.UnixTimeNow);
    }

    [Fact]
    public void Every_scene_load_saves_the_file()
    {
        host.Start("First");
        Profile.SetInt("gems", 8, true);
        SceneManager.LoadScene("Second");
        host.Step();

        // The value is read back from the file's bytes, because Profile's own memory would show 8
        // even if the scene load had saved nothing.
        var stored = new Dictionary<string, object?>();
        ProfileFile.Read(File.ReadAllBytes(Profile.ProfilePath("device-1")), stored);
        Assert.Equal(8, stored["gems"]);
    }

    [Fact]
    public void Pause_stops_the_writer_flushes_and_saves_and_resume_restarts_it()
    {
        host.Start("First");
        Profile.SetInt("gems", 3, true);
        // Taken before the pause, as the resume starts another writer and the check is about this
        // one having ended.
        var thread = Profile.writingThread!;

        host.Pause(true);
        Assert.False(Profile.keepWriting);
        Assert.False(thread.IsAlive);
        // A single record proves two things: the pause brought the queued start record into the
        // file, and SetInt adds no record of its own.
        Assert.IsType<ApplicationStartAction>(Assert.Single(ReadJournal(Profile.JournalPath("device-1"))));
        var stored = new Dictionary<string, object?>();
        ProfileFile.Read(File.ReadAllBytes(Profile.ProfilePath("device-1")), stored);
        Assert.Equal(3, stored["gems"]);
        Assert.Contains("Application Paused", LogLines());

        // Records made while paused wait in the queue for the next writer.
        Profile.Add(new LoginAction());
        host.Pause(false);
        Assert.Contains("Application Resumed", LogLines());
        Assert.True(Profile.keepWriting);
        // The two records are the start of the run and the login. The writer works on its own
        // thread, so the file is polled for up to 2000 ms instead of being read once.
        Assert.True(SpinWait.SpinUntil(() => ReadJournal(Profile.JournalPath("device-1")).Count == 2, 2000));
    }

    /// <summary>
    /// Calls the component's private handler directly, past the host, so that a resume can arrive
    /// with no pause before it. The method is found by its name as text: after a rename this fails
    /// when the test runs, not when it is compiled.
    /// </summary>
    private static void PauseHandler(bool paused)
        => typeof(Profile).GetMethod("OnApplicationPause", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(Profile.Instance, [paused]);

    [Fact]
    public void Resume_without_pause_changes_nothing()
    {
        host.Start("First");
        var thread = Profile.writingThread;
        // This value is not in the file, so a resume that read the file again would lose it.
        Profile.SetInt("unsaved", 1, false);
        PauseHandler(false);
        Assert.Same(thread, Profile.writingThread);
        Assert.True(Profile.HasKey("unsaved"));
    }

    [Fact]
    public void Quit_journals_one_quit_record_stamped_with_the_stored_quit_time_and_joins_the_writer()
    {
        host.Start("First");
        var thread = Profile.writingThread!;
        // Disposing the host plays the quit. The thread is fetched beforehand so that its end can
        // be checked afterwards.
        host.Dispose();

        Assert.False(thread.IsAlive);
        Assert.False(Profile.keepWriting);
        var records = ReadJournal(Profile.JournalPath("device-1"));
        var quit = Assert.Single(records.OfType<ApplicationQuitAction>());
        // The quit record must also be the last one, so nothing may be journalled behind it.
        Assert.IsType<ApplicationQuitAction>(records[^1]);

        // After the reload the quit time comes from the file, so equality shows that the journal
        // and the profile were given one and the same stamp, not two readings of the clock.
        Profile.reload();
        Assert.Equal(quit.ClientDate, Profile.QuitTime);
    }

    [Fact]
    public void QuitTime_reads_0_when_missing_or_tampered()
    {
        host.Start("First");
        Assert.Equal(0, Profile.QuitTime);
        // Larger than an int can hold (2,147,483,647), so the value also has to survive as a long.
        Profile.QuitTime = 1234567890123;
        Assert.Equal(1234567890123, Profile.QuitTime);
        // Written past the property, straight into the stored values. A bare "999" is not in the
        // form the setter stores, so the getter answers 0 and not 999.
        Profile.prefs["QuitTime"] = "999";
        Assert.Equal(0, Profile.QuitTime);
    }

    [Fact]
    public void A_pause_before_the_file_is_loaded_only_logs()
    {
        host.Start("First");
        Profile.ResetProcessState();   // the component stays, its file is not read
        // The writer is started again by hand, so that keepWriting still being true afterwards
        // shows that the pause did not stop it.
        Profile.DoWriting("device-1");
        // The first scene load had saved this file. With it gone, a save made by the pause would
        // show as the file coming back.
        File.Delete(Profile.ProfilePath("device-1"));

        host.Pause(true);
        Assert.True(Profile.keepWriting);
        Assert.Contains("Application Paused", LogLines());
        Assert.False(File.Exists(Profile.ProfilePath("device-1")));
    }

    [Fact]
    public void Destroying_the_profile_stops_the_writer_and_the_scene_save()
    {
        host.Start("First");
        var thread = Profile.writingThread!;
        // Destroys at once and not at the end of a frame, so the thread and Instance can be
        // checked without a step.
        EngineObject.DestroyImmediate(Profile.Instance!.GameObject);
        Assert.False(thread.IsAlive);
        Assert.Null(Profile.Instance);

        // Clears the lines of the first scene's load, which saves too, so that only the second
        // load is judged.
        Log.ClearRecent();
        SceneManager.LoadScene("Second");
        host.Step();
        Assert.DoesNotContain("Save Profile File", LogLines());
    }

    [Fact]
    public void Deleting_the_local_profile_removes_only_the_players_files_and_moves_the_writer()
    {
        host.Start("First");
        // Moves the profile from device-1 to server-5, so the folder holds files under both ids
        // when the deletion runs.
        Assert.True(Profile.SetPath("server-5"));
        Profile.EmailId = "a@b.c";
        Profile.Password = "pw";
        Preferences.SetString("CurrentLanguage", "AR");
        Profile.Save();
        File.WriteAllText(Path.Combine(DataDir, "server-5ProfileImage.jpg"), "jpg");
        File.WriteAllText(Path.Combine(DataDir, "old.profile.tmp-77"), "tmp");
        File.WriteAllText(Path.Combine(DataDir, "notes.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(DataDir, "photos"));
        File.WriteAllText(Path.Combine(DataDir, "photos", "x.profile"), "mine");
        // The desktop's own server keeps its database in the data folder's "server" folder.
        Directory.CreateDirectory(Path.Combine(DataDir, "server"));
        foreach (var name in new[] { "kinfold.db", "kinfold.db-wal", "kinfold.db.lock" })
            File.WriteAllText(Path.Combine(DataDir, "server", name), "kept");
        // The install id has to survive the deletion that clears the email and password; it is
        // compared with its value from before.
        string deviceId = CredentialStore.Get(DeviceIdentity.InstallIdKey) ?? "";

        Profile.Add(new LogoutAction());   // for the deleted account: written to its journal or dropped
        Profile.DeleteLocalProfile();

        // GetFiles looks only at the top level, so the files in the two subfolders need the checks
        // that follow.
        Assert.Equal(["notes.txt"], Directory.GetFiles(DataDir).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(DataDir, "photos", "x.profile")));
        Assert.Equal(3, Directory.GetFiles(Path.Combine(DataDir, "server")).Length);
        Assert.Equal("", Profile.EmailId);
        Assert.Equal("", Profile.Password);
        Assert.Equal(deviceId, CredentialStore.Get(DeviceIdentity.InstallIdKey) ?? "");
        Assert.False(Preferences.HasKey("CurrentLanguage"));
        Assert.Empty(Profile.Keys);
        Assert.True(Profile.loaded);

        // The id is made again from the device, and the writer follows it with an empty queue.
        Assert.Equal("device-1", Profile.Id);
        Assert.True(Profile.keepWriting);
        Assert.Equal(Profile.JournalPath("device-1"), Profile.writingFile);
        // The writer is running again and shares this queue, hence the lock while looking at it.
        lock (Profile.Actions) Assert.Empty(Profile.Actions);
        // A writer that still held the old path would have made this journal anew.
        Assert.False(File.Exists(Profile.JournalPath("server-5")));
        Profile.Add(new LoginAction());
        Profile.StopWriting();
        Profile.Flush(Profile.writingFile);
        // The login is the only record, so the logout queued for the deleted account did not slip
        // into the new id's journal.
        Assert.IsType<LoginAction>(Assert.Single(ReadJournal(Profile.JournalPath("device-1"))));
    }
}
