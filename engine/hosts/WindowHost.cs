using System.Buffers.Text;
using System.Diagnostics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kinfold.Engine;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Kinfold";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Write the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; set; }
    public RlColor ClearColor { get; set; } = new(20, 24, 32, 255);
}

/// <summary>
/// Runs the engine in a resizable Raylib window with vsync. Escape is a game key, not an exit;
/// minimising pauses and restoring resumes; closing the window quits.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions options;
    private readonly InputDriver input = new();
    private readonly Stopwatch clock = new();
    // Made once: lambdas over the frame's locals would cost two delegates and a closure a frame.
    private readonly Action beginDrawing, endDrawing;
    private readonly Action<Scene, LoadSceneMode> sceneLoaded;
    private bool quit, minimized, open, lastFrame, screenshotTaken, closeSeen;
    // Set from another thread (a signal): read by the frame loop as its close button.
    private volatile bool closeAsked;
    // A click that came and went between two polls is shown as held for one frame, then released.
    private readonly int[] quickClickFrame = { -1, -1, -1 };
    private int frameNumber;
    // The frame in which the last scene load finished; -1 once its garbage has been let go.
    private int loadedInFrame = -1;
    // A scene loaded between frames, not yet drawn: its build's garbage goes before its first draw.
    private bool collectBeforeDraw;

    public WindowHost(WindowOptions? options = null)
    {
        this.options = options ?? new WindowOptions();
        beginDrawing = BeginDrawing;
        endDrawing = EndDrawing;
        sceneLoaded = (_, _) =>
        {
            loadedInFrame = frameNumber;
            // The first scene is built before the first frame and collected after its build.
            collectBeforeDraw = frameNumber > 0;
        };
        World.Reset();
        Application.IsHeadless = false;
        UploadGarbage.Collect = CollectGarbage;
        Application.QuitRequested = () => quit = true;
        Log.OpenFile(Path.Combine(Application.StatePath, "kinfold.log"));
        Application.TightenOwnFolders();
    }

    /// <summary>The exit code of a run whose first scene its preparation refused (a usage error).</summary>
    public const int NotPrepared = 64;

    /// <summary>
    /// Opens the window, loads <paramref name="firstScene"/> and runs until the window closes; returns
    /// an exit code. <paramref name="prepare"/> (registering scenes, installing start-up steps) runs
    /// first, on the thread that builds the first scene; false stops the run with <see cref="NotPrepared"/>.
    /// </summary>
    public int Run(string? firstScene, Func<bool>? prepare = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        int frameRate = Application.TargetFrameRate;
        SceneManager.SceneLoaded += sceneLoaded;
        var building = BuildFirstScene(firstScene, prepare);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        double? built = building.GetAwaiter().GetResult();
        open = Raylib.IsWindowReady();
        if (built == null || !open)
        {
            SceneManager.SceneLoaded -= sceneLoaded;
            Screen.ResizeRequested = null;
            if (built == null) return NotPrepared;
            Log.Error("The window could not be opened");
            return 2;
        }
        Application.HasGraphics = true;
        Clipboard.Current = new RaylibClipboard();
        Raylib.SetExitKey(KeyboardKey.Null);
        ButtonPresses.Install();
        KeyPresses.Install();
        if (frameRate > 0) Raylib.SetTargetFPS(frameRate);
        UpdateScreenSize();
        Screen.ResizeRequested = (w, h, _) => Raylib.SetWindowSize(Math.Max(1, w), Math.Max(1, h));
        if (resizeAsked is var (askedW, askedH)) Raylib.SetWindowSize(askedW, askedH);
        // The clocks read as if the build had run after the window opened: the first frame's step and
        // real time cover it, so what the build started (a pop-in, a fade) is as far on as it was then.
        clock.Start();
        double sinceBuild = built.Value, last = 0;
        int frames = 0, appliedFps = Application.TargetFrameRate;
        var stats = FrameStats.FromEnvironment(options.MaxFrames);
        screenshotTaken = closeSeen = false;
        while (!quit)
        {
            if (closeSeen || closeAsked || Raylib.WindowShouldClose()) break;
            if (appliedFps != Application.TargetFrameRate)
            {
                appliedFps = Application.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, appliedFps));
            }
            bool isMin = Raylib.IsWindowMinimized();
            if (isMin != minimized)
            {
                minimized = isMin;
                Application.SetPaused(isMin);
            }
            Application.SetFocused(Raylib.IsWindowFocused());
            if (minimized && !Application.RunInBackground)
            {
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
                // Nothing reads the keys of a sleeping window.
                KeyPresses.Clear();
                last = clock.Elapsed.TotalSeconds + sinceBuild;
                continue;
            }
            double now = clock.Elapsed.TotalSeconds + sinceBuild;
            float dt = (float)Math.Min(now - last, 0.25);
            last = now;
            UpdateScreenSize();
            ReadInput();
            stats?.BeginFrame(frames);
            frames++;
            frameNumber = frames;
            lastFrame = options.MaxFrames > 0 && frames >= options.MaxFrames;
            EngineLoop.RunFrame(dt, now, beginDrawing, endDrawing);
            stats?.EndFrame(frames - 1);
            if (frames == 1) FrameStats.NoteFirstFrame();
            if (lastFrame) break;
            SettleAfterLoad();
        }
        SceneManager.SceneLoaded -= sceneLoaded;
        stats?.Write();
        Application.RunQuit();
        return options.ScreenshotPath != null && !screenshotTaken ? 3 : 0;
    }

    private (int, int)? resizeAsked;

    /// <summary>
    /// Prepares and builds the first scene on a thread of its own while this one opens the window,
    /// which keeps it in the driver for hundreds of milliseconds; returns the build's seconds, or
    /// null when <paramref name="prepare"/> refused the scene. Nothing else touches the engine
    /// meanwhile, so the build has it to itself as it would on this thread. It makes no GPU objects
    /// (uploads wait for the first draw, render textures for <see cref="Application.HasGraphics"/>),
    /// and a window size it asks for is applied once the window is open.
    /// </summary>
    private Task<double?> BuildFirstScene(string? firstScene, Func<bool>? prepare)
    {
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        resizeAsked = null;
        Screen.ResizeRequested = (w, h, _) => resizeAsked = (Math.Max(1, w), Math.Max(1, h));
        var done = new TaskCompletionSource<double?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A thread of its own with a main thread's stack: the pool's are smaller, and busy at start.
        var thread = new Thread(() =>
        {
            try
            {
                // Read here, off the window's thread: the input hooks want it once the window is open.
                WindowLayer.LookUp();
                if (prepare != null && !prepare())
                {
                    done.SetResult(null);
                    return;
                }
                long start = Stopwatch.GetTimestamp();
                SceneManager.LoadFirstScene(firstScene);
                double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
                // The build's garbage goes before the first frame's uploads add theirs: together they
                // would make the process's highest. While the window is still opening this costs the
                // first frame nothing; once it is open, the few milliseconds of one collection.
                CollectGarbage();
                done.SetResult(seconds);
            }
            catch (Exception e) { done.SetException(e); }
        }, 8 << 20) { Name = "first scene", IsBackground = true };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// Building a scene and uploading it in its first frame leave tens of megabytes of garbage
    /// (build lists, decoded files, upload copies) that a frame at rest never collects, since it
    /// allocates nothing: once that first frame is drawn, one compacting collection frees it and
    /// hands the emptied heap back to the system, where a loading screen would have hidden it.
    /// </summary>
    private void SettleAfterLoad()
    {
        // A load finished inside a frame may not have been drawn by that frame's end.
        if (loadedInFrame < 0 || frameNumber <= loadedInFrame) return;
        loadedInFrame = -1;
        // What the first frame did not draw is not worth a copy of its pixels in the heap, nor the
        // driver's copy of a picture the scene before drew and this one does not.
        Resources.LetGoOfUndrawnPictures();
        Resources.LetGoOfPicturesUndrawnSince(Time.FrameCount);
        CollectGarbage();
        NativeHeap.TrimWhileSettling();
    }

    private static void CollectGarbage() => NativeHeap.Collect();

    /// <summary>Closes the window at the next frame as its close button would; safe from any thread.</summary>
    public void RequestClose() => closeAsked = true;

    private void BeginDrawing()
    {
        // A scene loaded in the frames before leaves the last scene's objects and its own build's
        // garbage (tens of megabytes, the game scene's): they go before its first draw adds the
        // driver's copies of what it uploads, or together they would make the process's highest,
        // as they would the first scene's. The load is a pause already; this adds one collection.
        if (collectBeforeDraw)
        {
            collectBeforeDraw = false;
            CollectGarbage();
        }
        // A second look at the events before the frame is drawn: raylib keeps only 16 characters and
        // 16 key presses between two polls, so polling twice a frame halves what a slow frame can lose.
        Raylib.PollInputEvents();
        // Each poll reads the close button afresh and clears it: what this one saw must not be lost.
        if (Raylib.WindowShouldClose()) closeSeen = true;
        ReadInput();
        Raylib.BeginDrawing();
        if (!RenderSystem.FirstScreenCameraClearsScreen()) Raylib.ClearBackground(options.ClearColor);
    }

    private void EndDrawing()
    {
        if (lastFrame && options.ScreenshotPath != null) screenshotTaken = Screenshot(options.ScreenshotPath);
        Raylib.EndDrawing();
    }

    private static bool Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draw what is still batched, or the last draws would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok) Log.Error($"Screenshot could not be written to {full}");
        return ok;
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void ReadInput()
    {
        if (KeyPresses.Installed) ReadKeysInOrder();
        else ReadKeyQueues();
        foreach (var (key, rl) in KeyMap)
            input.SetKey(key, Raylib.IsKeyDown(rl));
        var m = Raylib.GetMousePosition();
        input.MoveMouse(new Vector2(m.X, Screen.Height - m.Y));
        ReadButton(0, MouseButton.Left);
        ReadButton(1, MouseButton.Right);
        ReadButton(2, MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Scroll(wheel);
    }

    // Every press, release and character in the order the window system gave them, so a tap
    // released within the frame still counts and the letters after a Return come after it.
    private void ReadKeysInOrder()
    {
        foreach (var e in KeyPresses.Pending)
        {
            if (e.Character != 0) input.TypeText(char.ConvertFromUtf32(e.Character));
            else if (KeyLookup.TryGetValue((KeyboardKey)e.Key, out var key))
            {
                if (e.Down) input.KeyPress(key);
                else input.KeyUp(key);
            }
        }
        KeyPresses.Clear();
    }

    // raylib's queues say nothing of how characters and presses interleave: the characters go
    // first, since text typed right before Return belongs to the text Return ends.
    private void ReadKeyQueues()
    {
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(ch));
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyLookup.TryGetValue(k, out var pressed)) input.KeyPress(pressed);
    }

    private void ReadButton(int button, MouseButton rl)
    {
        bool down = Raylib.IsMouseButtonDown(rl);
        int presses = ButtonPresses.Take(button);
        if (down) quickClickFrame[button] = -1;
        else if (presses > 0 && quickClickFrame[button] < 0) quickClickFrame[button] = frameNumber;
        // Held until a frame has begun with it, so the game sees a press and then a release.
        if (quickClickFrame[button] >= 0)
        {
            if (frameNumber > quickClickFrame[button]) quickClickFrame[button] = -1;
            else down = true;
        }
        input.SetMouseButton(button, down);
    }

    private static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyLookup = KeyMap.ToDictionary(m => m.Item2, m => m.Item1);

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    /// <summary>The desktop's clipboard through raylib (text only).</summary>
    private sealed class RaylibClipboard : IClipboard
    {
        public string GetText() => Raylib.GetClipboardText_() ?? "";
        public void SetText(string text) => Raylib.SetClipboardText(text);
    }

    public void Dispose()
    {
        if (open)
        {
            UI.UISystem.ReleaseWindowResources();
            Application.HasGraphics = false;
            Raylib.CloseWindow();
            open = false;
        }
        Screen.ResizeRequested = null;
        UploadGarbage.Collect = null;
        Clipboard.Current = new MemoryClipboard();
        Log.CloseFile();
        World.Reset();
    }
}

/// <summary>
/// The C library's allocator keeps what native code freed (decoded pictures, upload copies, the
/// drivers' build buffers, on whichever thread freed them) for the next allocation, so a process
/// that settles after a load would hold its high-water mark for good: trimming hands the free
/// pages of every arena back to the system. It also lets go of the pages the runtime read from
/// the assemblies' files and never wrote (<see cref="LetGoOfAssemblyFilePages"/>).
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameter for the most arenas it makes.
    private const int ArenaMaxParameter = -8;

    // How long after a load the free pages keep being handed back, and how often.
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan SettleInterval = TimeSpan.FromMilliseconds(150);
    // Once settled, how often the metadata pages read again since are let go of.
    private static readonly TimeSpan RestInterval = TimeSpan.FromSeconds(1);
    // How long after a load run off the frame its collection waits: its first uses come right after it.
    internal static readonly TimeSpan CollectAfterLoad = TimeSpan.FromMilliseconds(600);
    private static readonly object settleGate = new();
    private static Timer? settling;
    private static bool resting;
    private static long settleUntil;
    private static readonly SettleSteps steps = new();
    // The images mapped before the loads under way began: loaded and relocated long since, so their
    // pages may go while a load runs; an image the load is mapping now could be relocated meanwhile.
    private static HashSet<nint>? imagesBeforeLoad;

    /// <summary>One compacting collection, the emptied heap handed back to the system.</summary>
    internal static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        UploadGarbage.Collected();
        Trim();
    }

    /// <summary>
    /// Marks a load made off the frame (the game's own server starting) until the scope is disposed,
    /// and settles after it as after a scene's: while it runs, each settling trim lets go of the
    /// pages of the images mapped before it began too, since the code it runs of theirs once need
    /// not stay (the images it maps itself are left alone until it has ended: the runtime may still
    /// be relocating them); once it has ended and its first uses have had a moment, one compacting
    /// collection hands its garbage back and lets go of the pages it left, as the collection after
    /// a scene's first frame does.
    /// </summary>
    public static IDisposable Loading()
    {
        if (!OperatingSystem.IsLinux()) return LoadScope.None;
        var before = MappedImages();
        lock (settleGate)
        {
            steps.LoadStarted();
            // A load begun before another's collection keeps the older set: its images were there first.
            imagesBeforeLoad ??= before;
        }
        TrimWhileSettling();
        return new LoadScope();
    }

    // The starts of the images' private mappings now; null when the maps cannot be read.
    private static HashSet<nint>? MappedImages()
    {
        lock (mapsGate)
        {
            try
            {
                int length = ReadAll("/proc/self/maps", ref maps);
                var found = new List<AssemblyMapping>();
                AssemblyFileMappings(maps.AsSpan(0, length), found);
                return found.Where(m => m.Private).Select(m => m.Start).ToHashSet();
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
    }

    private sealed class LoadScope : IDisposable
    {
        public static readonly IDisposable None = new LoadScope { ended = 1 };
        private int ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) != 0) return;
            lock (settleGate) steps.LoadEnded(Environment.TickCount64 + (long)CollectAfterLoad.TotalMilliseconds);
            TrimWhileSettling();
        }
    }

    /// <summary>
    /// Trims at short intervals for a few seconds, on a worker. The seconds after a load (the
    /// game's own server starting, the first requests, the JIT compiling its optimised copies of
    /// the hot methods) free native scratch a piece at a time all over the arenas, and the next
    /// allocations take fresh pages beside it: handed back as it goes, it never adds to the
    /// process's highest. A later load starts the seconds again.
    /// </summary>
    internal static void TrimWhileSettling()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (settleGate)
        {
            settleUntil = Environment.TickCount64 + (long)SettleTime.TotalMilliseconds;
            if (settling == null) settling = new Timer(_ => SettleTick(), null, SettleInterval, SettleInterval);
            else if (resting) settling.Change(SettleInterval, SettleInterval);
            resting = false;
        }
    }

    private static void SettleTick()
    {
        bool rest;
        lock (settleGate) rest = resting;
        // At rest only the metadata: the JIT's later compiles (the methods that grow hot at rest)
        // read a few MiB of it each, which would otherwise stay for good.
        if (rest)
        {
            LetGoOfAssemblyFilePages(images: false);
            return;
        }
        SettleStep step;
        HashSet<nint>? before;
        lock (settleGate)
        {
            step = steps.Next(Environment.TickCount64);
            before = imagesBeforeLoad;
            if (step == SettleStep.Collect) imagesBeforeLoad = null;
        }
        if (step == SettleStep.Collect) Collect();
        // Not the images' pages unless a load runs (the code each frame runs would fault back in at
        // every tick), and then only those of the images mapped before it.
        else if (step == SettleStep.TrimWithImages && before != null) Trim(onlyImages: before);
        else Trim(images: false);
        lock (settleGate)
        {
            if (settling == null || resting || Environment.TickCount64 < settleUntil || steps.Pending) return;
            settling.Change(RestInterval, RestInterval);
            resting = true;
        }
    }

    internal enum SettleStep { Trim, TrimWithImages, Collect }

    /// <summary>What each settling tick does, by the loads made off the frame (<see cref="Loading"/>) and the clock.</summary>
    internal sealed class SettleSteps
    {
        private int running;
        private long collectAt = long.MaxValue;

        /// <summary>Whether a load runs or its collection is still to come.</summary>
        public bool Pending => running > 0 || collectAt != long.MaxValue;

        public void LoadStarted() => running++;

        /// <summary>A load returned; its collection comes at the first tick from <paramref name="collectAt"/> on, once no other load runs.</summary>
        public void LoadEnded(long collectAt)
        {
            running = Math.Max(0, running - 1);
            this.collectAt = this.collectAt == long.MaxValue ? collectAt : Math.Max(this.collectAt, collectAt);
        }

        public SettleStep Next(long now)
        {
            if (running > 0) return SettleStep.TrimWithImages;
            if (now < collectAt) return SettleStep.Trim;
            collectAt = long.MaxValue;
            return SettleStep.Collect;
        }
    }

    /// <summary>
    /// Caps the C allocator's arenas. glibc gives each new thread that allocates an arena of its
    /// own, up to eight a core, and each keeps what its thread freed: the JIT's scratch, the
    /// drivers' and the server's threads would each hold a few hundred KiB that only they reuse.
    /// Called first thing in Main: the runtime's own threads have made their arenas by then, and
    /// the threads started later share those instead of making more, with next to no waiting.
    /// </summary>
    public static void LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux() || arenas < 1) return;
        try { mallopt(ArenaMaxParameter, arenas); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// Hands the C allocator's free pages back and lets go of the assemblies' file pages: with
    /// <paramref name="images"/>, their images' unwritten pages too (with <paramref name="onlyImages"/>,
    /// only of the images whose mappings start there), which a collection after a load asks for once
    /// (the code only the load ran stays out, the code a frame runs comes back once).
    /// </summary>
    internal static void Trim(bool images = true, IReadOnlySet<nint>? onlyImages = null)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        // Another C library than glibc has no such call: nothing to hand back there.
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
        LetGoOfAssemblyFilePages(images, onlyImages);
    }

    // Read into buffers kept for the purpose: the trims run while the game rests, when nothing
    // else allocates, and a collector that is never asked to run keeps all they would leave.
    private static byte[] maps = new byte[256 << 10];
    private static readonly long[] pageEntries = new long[4096];
    private static List<AssemblyMapping> mapped = [], mappedBefore = [];
    private static readonly object mapsGate = new();
    private const int DontNeed = 4;

    /// <summary>A mapping of an assembly's file: its whole file shared (metadata), or a section of its image (private).</summary>
    internal readonly record struct AssemblyMapping(nint Start, nuint Size, bool Private);

    /// <summary>
    /// The runtime maps each assembly's file whole, read-only and shared, for its metadata, and its
    /// image's sections privately for the code. The pages it read while it loaded the types and ran
    /// the start-up's code once (some 15 MiB for the game, its server and their libraries) stay
    /// counted in the process's resident memory long after. Those the process never wrote are the
    /// file's own pages in the system's cache, so letting go of them loses nothing: a later read
    /// faults them back in from the cache. A private page the process wrote (a relocation) is its
    /// own copy and is never touched: each private page is checked in /proc/self/pagemap first.
    /// Only a mapping already there, the same, at the previous call is let go of: the runtime keeps
    /// its own for good, while one that comes and goes (a reader's, an image being relocated) could
    /// change between the reading of the maps and the call.
    /// </summary>
    internal static void LetGoOfAssemblyFilePages(bool images = true, IReadOnlySet<nint>? onlyImages = null)
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (mapsGate)
        {
            int length;
            try { length = ReadAll("/proc/self/maps", ref maps); }
            catch (IOException) { return; }
            catch (UnauthorizedAccessException) { return; }
            AssemblyFileMappings(maps.AsSpan(0, length), mapped);
            try
            {
                Microsoft.Win32.SafeHandles.SafeFileHandle? pagemap = null;
                try
                {
                    foreach (var m in mapped)
                    {
                        if ((m.Private && (!images || onlyImages?.Contains(m.Start) == false)) || !mappedBefore.Contains(m)) continue;
                        if (!m.Private) { madvise(m.Start, m.Size, DontNeed); continue; }
                        pagemap ??= File.OpenHandle("/proc/self/pagemap");
                        LetGoOfUnwrittenPages(pagemap, m.Start, m.Size);
                    }
                }
                finally { pagemap?.Dispose(); }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
            (mapped, mappedBefore) = (mappedBefore, mapped);
        }
    }

    // Lets go of the runs of pages resident and still the file's own (not a private copy the
    // process wrote), by the present (63) and file-page (61) bits of their pagemap entries.
    private static void LetGoOfUnwrittenPages(Microsoft.Win32.SafeHandles.SafeFileHandle pagemap, nint start, nuint size)
    {
        long page = Environment.SystemPageSize, first = start / page, count = (long)size / page;
        for (long done = 0; done < count;)
        {
            int wanted = (int)Math.Min(count - done, pageEntries.Length);
            int n = RandomAccess.Read(pagemap, System.Runtime.InteropServices.MemoryMarshal.AsBytes(pageEntries.AsSpan(0, wanted)), (first + done) * sizeof(long)) / sizeof(long);
            if (n == 0) return;
            for (int i = 0; i < n;)
            {
                if (!Unwritten(pageEntries[i])) { i++; continue; }
                int j = i + 1;
                while (j < n && Unwritten(pageEntries[j])) j++;
                madvise((nint)(start + (done + i) * page), (nuint)((j - i) * page), DontNeed);
                i = j;
            }
            done += n;
        }
    }

    private static bool Unwritten(long pagemapEntry) => pagemapEntry < 0 && (pagemapEntry & (1L << 61)) != 0;

    private static int ReadAll(string path, ref byte[] buffer)
    {
        using var handle = File.OpenHandle(path);
        int length = 0;
        while (true)
        {
            if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            int read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read <= 0) return length;
            length += read;
        }
    }

    /// <summary>
    /// Fills <paramref name="found"/> with the read-only mappings of .dll files in <paramref name="maps"/>
    /// (the text of /proc/PID/maps): the shared whole files and the private sections the process
    /// cannot write (code and read-only data; never a writable one).
    /// </summary>
    internal static void AssemblyFileMappings(ReadOnlySpan<byte> maps, List<AssemblyMapping> found)
    {
        found.Clear();
        while (!maps.IsEmpty)
        {
            int end = maps.IndexOf((byte)'\n');
            var line = end < 0 ? maps : maps[..end];
            maps = end < 0 ? default : maps[(end + 1)..];
            // "start-end perms offset dev inode path"
            int dash = line.IndexOf((byte)'-'), space = line.IndexOf((byte)' ');
            if (dash <= 0 || space < dash || line.Length < space + 5) continue;
            var perms = line.Slice(space + 1, 4);
            bool shared = perms.SequenceEqual("r--s"u8);
            if (!shared && !perms.SequenceEqual("r--p"u8) && !perms.SequenceEqual("r-xp"u8)) continue;
            if (!line.TrimEnd((byte)' ').EndsWith(".dll"u8)) continue;
            if (!Utf8Parser.TryParse(line[..dash], out ulong start, out int used, 'x') || used != dash) continue;
            if (!Utf8Parser.TryParse(line[(dash + 1)..space], out ulong stop, out used, 'x') || used != space - dash - 1 || stop <= start) continue;
            found.Add(new((nint)start, (nuint)(stop - start), !shared));
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int mallopt(int parameter, int value);

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int madvise(nint start, nuint length, int advice);
}
