using Kinfold.Engine;

namespace Kinfold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas(2);
        DesktopOptions opts;
        try { opts = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 64;
        }
        if (opts.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // The game opens on its language gate; --scene names any other registered scene.
        var scene = opts.Scene ?? RoadScreens.SelectLanguageScene;
        // First, so the worker compiles while everything below runs.
        StartupCache.StartJit(scene);
        if (opts.DataDir != null) Application.SetPersistentDataPath(opts.DataDir);
        if (opts.ControlMap != null) ControlMapWriter.Install(opts.ControlMap);

        using var host = new WindowHost(new WindowOptions
        {
            MaxFrames = opts.Frames,
            ScreenshotPath = opts.Screenshot,
        });
        // Made after the host, whose start resets the clocks and the resources.
        Time.TimeScale = opts.TimeScale;
        // With no server named, a game scene plays through one on this machine, found or started
        // once the first frame is on the screen; connections to it wait until then.
        ServerAfterFirstFrame? local = null;
        System.Runtime.InteropServices.PosixSignalRegistration? onInterrupt = null, onTerminate = null;
        // Runs beside the window's opening, before the first scene is built on the same worker.
        bool Prepare()
        {
            // Here rather than on the window's thread, whose every millisecond before the window
            // opens delays the first frame.
            onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Close);
            onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Close);
            StartupCache.StartPictures(scene);
            if (opts.ControlMap != null) GameStateLines.Install();
            if (opts.ControlMap != null) SocialStateLines.Install();
            if (opts.ControlMap != null) AppStateLines.Install();
            if (!SceneRegistry.RegisterFor(scene))
            {
                if (!SceneManager.IsRegistered(scene))
                {
                    Console.Error.WriteLine($"Unknown scene '{scene}'. Known: {string.Join(", ", SceneManager.RegisteredScenes)}");
                    return false;
                }
                StartGame();
            }
            // The first frame's UI is laid out and its texts shaped and rasterised on this thread,
            // once the scene is built, while the window is still opening.
            SceneManager.AfterFirstSceneLoad += Kinfold.Engine.UI.UISystem.PrepareFirstFrame;
            return true;
        }
        // Apart, so that compiling Prepare does not load the game's assembly for an engine scene.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        void StartGame()
        {
            // The game's own scenes run with its start-up; its demo scenes without.
            if (!GameStartup.IsGameScene(scene)) return;
            StartupWarmup.Start();
            if (!ConfigFile.ServerConfigured) local = ServerAfterFirstFrame.Install(LocalServer.SocketFromEnvironment());
            GameStartup.Install();
        }
        // Ctrl+C and SIGTERM close the window as its close button does, so the player's files are
        // kept and the local server stops; a second one ends the process at once.
        int signals = 0;
        void Close(System.Runtime.InteropServices.PosixSignalContext context)
        {
            if (Interlocked.Increment(ref signals) > 1) return;
            context.Cancel = true;
            host.RequestClose();
        }
        try { return host.Run(scene, Prepare); }
        finally
        {
            // The window goes first, so the server's stop (code run once, at the very end) never
            // adds to the driver's memory; then the socket is given up for another window to take
            // over. A run that ends before its second frame never starts the server.
            StartupCache.FirstFrameDone();
            host.Dispose();
            (local?.StopAsync() ?? Task.CompletedTask).GetAwaiter().GetResult();
            onInterrupt?.Dispose();
            onTerminate?.Dispose();
        }
    }
}

/// <summary>Marks a static class whose static Register() adds scenes; the desktop calls every one at start.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SceneRegistrarAttribute : Attribute { }

public static class SceneRegistry
{
    // Named here, not looked for: a search of the assembly would load every one of its types (a
    // few hundred) into a start that shows one scene. A test holds this list to the marked classes.
    private static readonly Action[] engineRegistrars =
    [
        Engine3DScene.Register,
        PlaceholderScene.Register,
        ResortScene.Register,
        UiGalleryScene.Register,
        UntexturedScene.Register,
    ];

    // Their scenes are the game's or use its foundation, so calling any of them loads the game's
    // assembly: a start that opens one of the engine's own scenes leaves them uncalled.
    private static readonly Action[] gameRegistrars =
    [
        AccountScenes.Register,
        AppUiBoxesScene.Register,
        AppUiScene.Register,
        AppUiSmallScene.Register,
        AvatarCarouselScene.Register,
        BoardCameraScene.Register,
        BoardScenes.Register,
        CityScenes.Register,
        DiceThrowsScene.Register,
        EconomyScenes.Register,
        FeedbackScenes.Register,
        FogScene.Register,
        FoundationHudScene.Register,
        FoundationTextScene.Register,
        FrameScenes.Register,
        GameSceneStates.Register,
        GameScenes.Register,
        MultiplayerScenes.Register,
        RoadScenes.Register,
        SocialChatScenes.Register,
        SocialFriendsScenes.Register,
        SocialGamesScenes.Register,
        SocialLeaderboardInboxScenes.Register,
        SocialRequestsSearchScenes.Register,
    ];

    /// <summary>The classes whose Register() <see cref="RegisterFor"/> calls.</summary>
    public static IEnumerable<Type> Registrars => engineRegistrars.Concat(gameRegistrars).Select(r => r.Method.DeclaringType!);

    /// <summary>
    /// Registers the scenes a start that opens <paramref name="first"/> can reach: the engine's own,
    /// and the game's unless <paramref name="first"/> is one of the engine's (none of those loads
    /// another scene). Returns whether <paramref name="first"/> is one of the engine's.
    /// </summary>
    public static bool RegisterFor(string first)
    {
        foreach (var register in engineRegistrars) register();
        if (SceneManager.IsRegistered(first)) return true;
        foreach (var register in gameRegistrars) register();
        return false;
    }
}

/// <summary>
/// Command line: --scene NAME, --frames N, --screenshot FILE, --data-dir DIR, --control-map FILE,
/// --time-scale X (the game clock runs X times as fast, for tests that play whole games).
/// </summary>
public sealed record DesktopOptions(string? Scene, int Frames, string? Screenshot, string? DataDir, bool Help, string? ControlMap = null, float TimeScale = 1f)
{
    /// <summary>The fastest clock a game still plays right at: a frame's step is at most a third of a second times this.</summary>
    public const float MaxTimeScale = 10f;

    public const string Usage =
        "Usage: Kinfold.Desktop [--scene NAME] [--frames N] [--screenshot FILE.png] [--data-dir DIR] [--control-map FILE] [--time-scale X]";

    public static DesktopOptions Parse(string[] args)
    {
        string? scene = null, shot = null, data = null, map = null;
        int frames = 0;
        float scale = 1f;
        bool help = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Value(); break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, out frames) || frames < 1) throw new ArgumentException($"--frames takes a positive whole number, not '{v}'");
                    break;
                case "--screenshot": shot = Value(); break;
                case "--data-dir": data = Value(); break;
                case "--control-map": map = Value(); break;
                case "--time-scale":
                    var t = Value();
                    if (!float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out scale)
                        || !(scale > 0 && scale <= MaxTimeScale))
                        throw new ArgumentException($"--time-scale takes a number above 0 and at most {MaxTimeScale}, not '{t}'");
                    break;
                case "-h" or "--help": help = true; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'");
            }
        }
        return new DesktopOptions(scene, frames, shot, data, help, map, scale);
    }
}
