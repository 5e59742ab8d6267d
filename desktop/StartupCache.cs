using System.Runtime;
using Kinfold.Engine;

namespace Kinfold.Desktop;

/// <summary>
/// What the last start of a scene did, kept in the user's cache folder so this start of the same
/// first scene does it ahead, on workers, while its window opens:
/// <list type="bullet">
/// <item>the methods the JIT compiled up to the first frame, through the runtime's own start-up
/// profile (the runtime checks each assembly of the profile against the loaded one, so another
/// build's is not used);</item>
/// <item>the pictures the scene's build and first frame loaded ("start-SCENE.pictures", one resource
/// name a line), which are decoded ahead and taken as they are loaded.</item>
/// </list>
/// A missing, stale or unreadable file only costs the start its head start; a name in the list is
/// only ever looked up among the shipped assets.
/// </summary>
public static class StartupCache
{
    public const string JitExtension = ".jitprofile";
    public const string PicturesExtension = ".pictures";
    /// <summary>More than a first frame loads; a longer list is cut there.</summary>
    public const int MostPictures = 512;

    private static string? folder, picturesFile;
    private static List<string> lastPictures = [];
    private static bool done;

    /// <summary>
    /// Raised once, on a worker, after the first frame is on the screen and the JIT profile has
    /// stopped: what the first frame does not need starts here, out of the profile.
    /// </summary>
    public static event Action? AfterFirstFrame;

    /// <summary>
    /// The name its files share for a first scene. The scene comes from the command line, so only
    /// letters, digits, '-' and '_' reach the name: any other scene shares one.
    /// </summary>
    public static string BaseName(string scene)
    {
        bool plain = scene.Length is > 0 and <= 64
            && scene.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');
        return "start-" + (plain ? scene : "other");
    }

    /// <summary>Starts compiling what the last start of <paramref name="scene"/> compiled, and recording this start's.</summary>
    public static void StartJit(string scene)
    {
        try { folder = Application.CachePath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No start-up cache: the cache folder could not be made ({e.Message})");
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(BaseName(scene) + JitExtension);
    }

    /// <summary>Starts decoding the pictures the last start of <paramref name="scene"/> loaded, and noting this start's.</summary>
    public static void StartPictures(string scene)
    {
        int frames = 0;
        void OnFrame()
        {
            if (++frames < 2) return;
            EngineLoop.FrameStarting -= OnFrame;
            FirstFrameDone();
        }
        EngineLoop.FrameStarting += OnFrame;
        if (folder == null) return;
        picturesFile = Path.Combine(folder, BaseName(scene) + PicturesExtension);
        try
        {
            lastPictures = File.Exists(picturesFile)
                ? File.ReadLines(picturesFile).Take(MostPictures).Where(l => l.Length is > 0 and <= 260).ToList()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The start-up pictures list could not be read ({e.Message})");
            lastPictures = [];
        }
        Resources.Prefetch(lastPictures);
        Resources.NotePictures();
    }

    /// <summary>
    /// After the first frame (or at the end, when there was only one): keeps what this start loaded
    /// for the next, when it differs from what the last one did, and lets go of what nothing took.
    /// The JIT profile stops here, on a worker (it is written as it stops): a profile that went on
    /// to the end would take in whatever the run did later (the hosted server, a game's later
    /// screens) and make the next start compile and load all of it before its first frame.
    /// </summary>
    public static void FirstFrameDone()
    {
        if (done) return;
        done = true;
        bool profiling = folder != null;
        Task.Run(() =>
        {
            if (profiling) ProfileOptimization.StartProfile(null);
            try { AfterFirstFrame?.Invoke(); }
            catch (Exception e) { Log.Exception(e, null, "after the first frame"); }
        });
        var noted = Resources.StopNotingPictures().Take(MostPictures).ToList();
        Resources.EndPrefetch();
        StartupWarmup.End();
        if (picturesFile == null || noted.SequenceEqual(lastPictures, StringComparer.Ordinal)) return;
        lastPictures = noted;
        // A cache: whole or not at all (a rename), but not worth waiting on the disk for.
        var tmp = picturesFile + AtomicFile.TemporaryInfix + Environment.ProcessId;
        try
        {
            File.WriteAllLines(tmp, noted);
            File.Move(tmp, picturesFile, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The start-up pictures list could not be kept ({e.Message})");
        }
    }
}
