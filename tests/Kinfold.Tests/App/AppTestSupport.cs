using Kinfold.Engine;

namespace Kinfold.Tests.App;

/// <summary>
/// Points every store of the profile at a fresh folder and forgets the profile's process state,
/// so each test starts as a first run on a new install.
/// </summary>
public abstract class AppTest : IDisposable
{
    protected readonly string Root;
    private readonly System.Action<FileStream, ReadOnlyMemory<byte>> originalAppend = Profile.AppendRecord;
    private readonly System.Action<string> originalDeleteSent = Profile.DeleteSentFile;
    private readonly System.Action<FileStream> originalSync = Profile.SyncJournal;
    private readonly Func<int, int, Color32[], byte[]> originalEncodePicture = Profile.EncodePicture;

    protected AppTest()
    {
        Root = Directory.CreateTempSubdirectory("kinfold-app-").FullName;
        Application.SetPersistentDataPath(DataDir);
        Preferences.UseFile(PreferencesFile);
        CredentialStore.UseFile(Path.Combine(Root, "credentials"));
        DeviceIdentity.Override = null;
        Profile.ResetProcessState();
        Log.ClearRecent();
        // Start hooks lent by a waiting screen of an earlier test's world, whose OnDisable never ran.
        SocialController.OnSocialGameStart = null;
        MenuController.OnSplitScreenStart = null;
    }

    protected string DataDir => Path.Combine(Root, "data");

    /// <summary>The texts of the one-button message boxes on screen, oldest first.</summary>
    protected static string[] OneButtonBoxes => SceneManager.GetActiveScene().GetRootGameObjects()
        .Where(g => g.Name == "AlertWithOneButton" && g.IsAlive)
        .Select(g => OrvaStandardExt.UTILES.findChildByName<Kinfold.Engine.UI.Text>(g, "msg")!.Value).ToArray();
    protected string PreferencesFile => Path.Combine(Root, "preferences.txt");

    /// <summary>
    /// Fixes the device's identifier and the first-run player id to <paramref name="id"/>, so the
    /// player's files have a known name.
    /// </summary>
    protected static void FirstRunAs(string id)
    {
        DeviceIdentity.Override = () => id;
        Profile.NewPlayerId = () => id;
    }

    protected static string ProfileFilePath => Profile.ProfilePath(Profile.Id);
    protected static string JournalFilePath => Profile.JournalPath(Profile.Id);

    /// <summary>Reads the current player's file, as start-up does.</summary>
    protected static void LoadProfile() => Profile.load();

    protected static string[] LogLines(LogLevel? level = null)
        => Log.Recent().Where(e => level == null || e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>Waits for the picture encode on its worker, then runs what it handed to the main thread.</summary>
    protected static void FinishPictureEncode(Task? encode = null)
    {
        Assert.True((encode ?? Profile.PictureEncode).Wait(TimeSpan.FromSeconds(10)), "picture encode did not finish");
        MainThread.Pump();
    }

    protected static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>Every record of a journal file, in order; fails on anything after the last whole record.</summary>
    protected static List<ProfileAction> ReadJournal(string path)
    {
        var list = new List<ProfileAction>();
        if (!File.Exists(path)) return list;
        using var fs = File.OpenRead(path);
        using var r = new BinaryReader(fs);
        while (fs.Position < fs.Length)
            list.Add(ProfileAction.ReadRecord(r) ?? throw new Xunit.Sdk.XunitException("unknown record at " + fs.Position));
        return list;
    }

    public virtual void Dispose()
    {
        Profile.AppendRecord = originalAppend;
        Profile.DeleteSentFile = originalDeleteSent;
        Profile.SyncJournal = originalSync;
        Profile.EncodePicture = originalEncodePicture;
        Profile.ResetProcessState();
        DeviceIdentity.Override = null;
        Preferences.UseFile(null);
        CredentialStore.UseFile(null);
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
