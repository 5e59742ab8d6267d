using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The process-wide player profile: the per-player preference file, the action journal and its
/// writer thread, and the player's identity. It lives on the persistent object "Profile" made
/// before the first scene; nearly all of its state is static and lives for the process.
/// </summary>
public partial class Profile : GameBehaviour
{
    /// <summary>The one profile component; the profile's tasks run on it.</summary>
    public static Profile? Instance { get; private set; }

    private static bool initialized;

    /// <summary>True once the current player's file has been read.</summary>
    public static bool loaded { get; private set; }

    /// <summary>Unix milliseconds of the last quit, kept guarded in the profile file.</summary>
    public static long QuitTime
    {
        get => long.TryParse(GetString("QuitTime", "0", true), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        set => SetString("QuitTime", value.ToString(CultureInfo.InvariantCulture), true);
    }

    /// <summary>
    /// Start-up before the first scene: the "Profile" object with its file loaded and the journal
    /// writer running. A second call does nothing while that object lives (a host that resets the
    /// world takes it away, and the next start-up makes it again).
    /// </summary>
    public static void StartUp()
    {
        if (initialized && Instance != null) return;
        RemoveInterruptedSaves();
        var go = new GameObject("Profile");
        var profile = go.AddComponent<Profile>();
        Instance = profile;
        DontDestroyOnLoad(go);
        DoWriting(Id);
        initialized = true;
        Application.TargetFrameRate = -1;
    }

    // A save killed mid-way leaves its temporary file (<id>.profile.tmp-<pid>) for good; nothing
    // writes the players' files yet, so those of the game's own names go now.
    private static void RemoveInterruptedSaves()
    {
        int removed = AtomicFile.RemoveStaleTemporaries(Application.PersistentDataPath, IsPlayerFileName);
        if (removed > 0) Log.Info("Removed " + removed + " temporary file(s) left by interrupted saves");
        // Files an earlier run left open to other users are closed now, not at their next write.
        int tightened = AtomicFile.TightenPrivate(Application.PersistentDataPath, IsPlayerFileName);
        if (tightened > 0) Log.Info("Closed " + tightened + " of the players' files and folders to other users");
    }

    /// <summary>After the first scene has loaded: journals the start of this run.</summary>
    public static void ApplicationStart()
    {
        Add(new ApplicationStartAction
        {
            ClientDate = ProfileAction.UnixTimeNow,
            Platform = Application.Platform.ToString(),
            Device = DeviceIdentity.DeviceName,
        });
    }

    /// <summary>
    /// Journals the quit record and writes the queue out. The writer thread is stopped and joined
    /// first, so the final flush is the last write and no thread outlives the window.
    /// </summary>
    public static void ApplicationQuit()
    {
        long now = ProfileAction.UnixTimeNow;
        var quit = new ApplicationQuitAction { ClientDate = now };
        QuitTime = now;
        Add(quit);
        StopWriting();
        Flush(writingFile);
    }

    /// <summary>Stops the journal writer.</summary>
    public void Destroy() => StopWriting();

    public void InitializeLogin() { }

    protected override void Awake()
    {
        Instance = this;
        Log.Info("userId when game start is " + Id);
        load();
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable() => AbandonUpload();

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Destroy();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Save();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (loaded)
            {
                StopWriting();
                Flush(writingFile);
                Save();
            }
            Log.Info("Application Paused");
            return;
        }
        Log.Info("Application Resumed");
        load();
        DoWriting(Id);
    }

    protected override void OnApplicationQuit()
    {
        ApplicationQuit();
        Save();
    }

    /// <summary>Forgets the process state, as a new process would start. Tests only.</summary>
    internal static void ResetProcessState()
    {
        keyRefusedFor.Clear();
        signUpId = null;
        codeTickets.Clear();
        RequestTrouble.ResetState();
        DeviceSession.ResetProcessState();
        StopWriting();
        lock (Actions) Actions.Clear();
        writingFile = null;
        checkedJournals.Clear();
        lastFlushFailed = false;
        prefs = new Dictionary<string, object?>(StringComparer.Ordinal);
        loaded = false;
        initialized = false;
        Instance = null;
        userToken = null;
        NewPlayerId = static () => Guid.NewGuid().ToString();
        SignInCallBack = null;
        SignUpCallBack = ForgotPasswordCallBack = ResetPasswordCallBack = LinkAccountCallBack = null;
        OnProfileIdChanged = null;
        ResetPlayerData();
        QualityLevels.Reset();
        UtcClock = static () => DateTime.UtcNow;
        ProductsLoader.ResetState();
        ServerConfig.ResetState();
        DownloadManager.ResetState();
    }
}
