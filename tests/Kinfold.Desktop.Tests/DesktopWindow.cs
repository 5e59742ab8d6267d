using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// The desktop app running in a window on an X server of its own (so no other test's window covers it),
/// played like a person plays it: real pointer and key events through the X test extension (xdotool),
/// controls found from the app's control map, screen grabs from the X server (ImageMagick).
/// Points are window pixels from the top left. Set KINFOLD_SHOTS to a folder to keep every grab there.
/// </summary>
internal sealed class DesktopWindow : IAsyncDisposable
{
    /// <summary>How long a key is held (longer than a frame, or the app would never see it down), and a button once the app saw it down.</summary>
    private const int HoldMs = 160;
    private const int SettleMs = 80;
    /// <summary>How long a control or a picture must stay unchanged to count as at rest.</summary>
    private const int StillMs = 1000;
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(20);

    private readonly XServer x;
    private readonly Process app;
    private readonly StringBuilder output = new();
    private readonly string mapPath;
    private readonly string name;
    private readonly bool ownsFolder;
    private int shots;
    private bool closed;

    public DirectoryInfo Folder { get; }
    public string WindowId { get; private set; } = "";
    public string DataDir => Path.Combine(Folder.FullName, "data");
    public string ConfigDir => Path.Combine(Folder.FullName, "config");
    public string StateDir => Path.Combine(Folder.FullName, "state");

    private DesktopWindow(DirectoryInfo folder, bool ownsFolder, XServer x, Process app, string mapPath, string name)
    {
        Folder = folder;
        this.ownsFolder = ownsFolder;
        // A second run on the same folder numbers its grabs on from the first run's.
        shots = folder.GetFiles("shot-*.png").Length;
        this.x = x;
        this.app = app;
        this.mapPath = mapPath;
        this.name = name;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
    }

    /// <summary>Starts the app on <paramref name="scene"/> in a fresh folder and waits for its window and its first control map.</summary>
    public static Task<DesktopWindow> Open(string scene, string? server = null, params string[] args)
        => Open(scene, server, null, args);

    /// <summary>
    /// As <see cref="Open(string, string?, string[])"/>, with the data, config and state folders under
    /// <paramref name="folder"/> when given: a second run on the same folder starts where the first left
    /// off. A folder given is the caller's to delete.
    /// </summary>
    public static Task<DesktopWindow> Open(string scene, string? server, DirectoryInfo? folder, params string[] args)
        => Open(scene, server, folder, new Dictionary<string, string>(), args);

    /// <summary>As the others, with <paramref name="environment"/> set for the app besides (a seed, say).</summary>
    public static async Task<DesktopWindow> Open(string scene, string? server, DirectoryInfo? folder, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        bool owns = folder == null;
        folder ??= DesktopRun.NewFolder();
        var x = XServer.Start();
        // Each run its own map, so a second run never reads the first one's.
        var map = Path.Combine(folder.FullName, $"controls-{Guid.NewGuid():N}.txt");
        var psi = DesktopRun.StartInfo(folder, ["--scene", scene, "--control-map", map, .. args], server);
        psi.Environment["DISPLAY"] = x.Display;
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        var w = new DesktopWindow(folder, owns, x, Process.Start(psi)!, map, scene);
        try
        {
            await w.Until(() => File.Exists(map), TimeSpan.FromSeconds(90), "the app's first frame");
            string? id = null;
            await w.Until(() => (id = w.Run("xdotool", ["search", "--onlyvisible", "--pid", w.app.Id.ToString()], allowFail: true).Trim()) != "",
                TimeSpan.FromSeconds(20), "the app's window");
            w.WindowId = id!.Split('\n')[0];
            // No window manager here: give the window the keyboard ourselves.
            w.Xdo("windowfocus", "--sync", w.WindowId);
            // Let the first frames load their pictures and glyphs before anyone grabs the screen.
            await Task.Delay(400);
        }
        catch
        {
            await w.DisposeAsync();
            throw;
        }
        return w;
    }

    // ---- controls ----------------------------------------------------------------------------

    /// <summary>The controls a player could press now, as the app last wrote them.</summary>
    public List<ControlRect> Controls() => ReadMap() is { } text ? ControlMap.Parse(text) : new();

    /// <summary>The control named <paramref name="control"/> (its name, or the end of its path: "Dialog/Accept"), or null.</summary>
    public ControlRect? Find(string control)
    {
        var all = Controls().Where(c => c.Path == control || c.Path.EndsWith("/" + control, StringComparison.Ordinal)).ToList();
        if (all.Count > 1)
            throw new InvalidOperationException($"'{control}' names {all.Count} controls: {string.Join(", ", all.Select(c => c.Path))}");
        return all.Count == 1 ? all[0] : null;
    }

    public async Task<ControlRect> WaitFor(string control, TimeSpan? within = null)
    {
        ControlRect? found = null;
        await Until(() => (found = Find(control)) != null, within ?? DefaultWait, $"the control '{control}'");
        return found!.Value;
    }

    /// <summary>
    /// The control once it has stopped moving (a panel's entry slide over): its rectangle unchanged
    /// across reads spanning <see cref="StillMs"/>. A slide moves it every frame, and its steps go by
    /// the clock, so one the app is still drawing cannot look still unless a frame takes longer than that.
    /// </summary>
    public Task<ControlRect> WaitStill(string control, TimeSpan? within = null)
    {
        var limit = within ?? DefaultWait;
        return UntilStill(() => WaitFor(control, limit), (a, b) => (a.X, a.Y, a.Width, a.Height) != (b.X, b.Y, b.Width, b.Height),
            limit, $"the control '{control}' to stand still");
    }

    public Task WaitGone(string control, TimeSpan? within = null)
        => Until(() => Find(control) == null, within ?? DefaultWait, $"the control '{control}' to go");

    /// <summary>How many render textures the app holds now, as its last control map says.</summary>
    public int RenderTextures()
        => (ReadMap() is { } text ? ControlMap.ParseRenderTextures(text) : null) ?? throw new InvalidOperationException("the control map has no render-texture count");

    /// <summary>The value of a state the app reports in its control map ("state NAME VALUE"), or null.</summary>
    public string? State(string name) => ReadMap() is { } text ? ControlMap.ParseState(text, name) : null;

    public Task WaitForState(string name, string value, TimeSpan? within = null)
        => Until(() => State(name) == value, within ?? DefaultWait, $"the state {name} {value}");

    /// <summary>Everything the app has printed so far.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Waits until the app has printed a line containing <paramref name="text"/> (its log goes to its output too).</summary>
    public Task WaitForOutput(string text, TimeSpan? within = null)
        => Until(() => Output.Contains(text, StringComparison.Ordinal), within ?? DefaultWait, $"the output '{text}'");

    // ---- input -------------------------------------------------------------------------------

    public async Task Click(string control) => await Click(await WaitFor(control));

    public Task Click(ControlRect c) => ClickAt(c.ClickX, c.ClickY);

    /// <summary>
    /// Presses and releases the left button at a window point, each step once the app has read the one
    /// before (the map's pointer line): a press and release inside one slow frame would never be seen.
    /// </summary>
    public async Task ClickAt(int px, int py)
    {
        Xdo("mousemove", "--window", WindowId, px.ToString(), py.ToString());
        await UntilPointer(p => p.X == px && p.Y == py, $"the pointer at ({px}, {py})");
        Xdo("mousedown", "1");
        await UntilPointer(p => p.LeftDown, "the button down");
        await Task.Delay(HoldMs);
        Xdo("mouseup", "1");
        await UntilPointer(p => !p.LeftDown, "the button up");
        await Task.Delay(SettleMs);
    }

    /// <summary>
    /// A press and release sent together, as a touchpad's tap comes: both reach the app within one
    /// poll of its events.
    /// </summary>
    public async Task TapAt(int px, int py)
    {
        Xdo("mousemove", "--window", WindowId, px.ToString(), py.ToString());
        await UntilPointer(p => p.X == px && p.Y == py, $"the pointer at ({px}, {py})");
        Xdo("click", "1");
        await Task.Delay(SettleMs);
    }

    /// <summary>
    /// Holds the left button at a window point and moves it by (dx, dy) in even steps, each once the
    /// app has seen the pointer there, then releases it: a drag as a finger makes it.
    /// </summary>
    public async Task DragAt(int px, int py, int dx, int dy, int steps = 10)
    {
        Xdo("mousemove", "--window", WindowId, px.ToString(), py.ToString());
        await UntilPointer(p => p.X == px && p.Y == py, $"the pointer at ({px}, {py})");
        Xdo("mousedown", "1");
        await UntilPointer(p => p.LeftDown, "the button down");
        for (int i = 1; i <= steps; i++)
        {
            int x = px + dx * i / steps, y = py + dy * i / steps;
            Xdo("mousemove", "--window", WindowId, x.ToString(), y.ToString());
            await UntilPointer(p => p.X == x && p.Y == y && p.LeftDown, $"the pointer dragged to ({x}, {y})");
        }
        Xdo("mouseup", "1");
        await UntilPointer(p => !p.LeftDown, "the button up");
        await Task.Delay(SettleMs);
    }

    /// <summary>
    /// Two presses at a window point as quickly as the app can see them apart: each press and
    /// release goes out once the app has read the step before, so the presses land two frames
    /// apart (well under the double press's 0.2 s at a steady frame rate).
    /// </summary>
    public async Task DoubleClickAt(int px, int py)
    {
        // On a machine so busy that two frames take longer than a double press may, wait a while
        // for the app to draw steadily again; if it never does, the presses go out all the same.
        try { await Until(() => State("frames") == "steady", TimeSpan.FromSeconds(45), "steady frames", 10); }
        catch (TimeoutException) { }
        Xdo("mousemove", "--window", WindowId, px.ToString(), py.ToString());
        await UntilPointer(p => p.X == px && p.Y == py, $"the pointer at ({px}, {py})");
        // The steps go out through a connection of our own, not a new xdotool each: starting a
        // process on a loaded machine can take longer than a frame, and two of them lie between the presses.
        using var buttons = new X11.Buttons(x.Display);
        for (int i = 0; i < 2; i++)
        {
            buttons.Left(down: true);
            await UntilPointer(p => p.LeftDown, "the button down");
            buttons.Left(down: false);
            await UntilPointer(p => !p.LeftDown, "the button up");
        }
        await Task.Delay(SettleMs);
    }

    // Polled closely: a step sent while the app is still drawing the frame that showed the last one
    // reaches the very next frame, so a double press spans two frames and not four on a slow machine.
    private Task UntilPointer(Func<PointerState, bool> seen, string what)
        => Until(() => ReadMap() is { } text && ControlMap.ParsePointer(text) is { } p && seen(p), DefaultWait, "the app to see " + what, 2);

    private string? ReadMap()
    {
        try { return File.ReadAllText(mapPath); }
        catch (IOException) { return null; }
    }

    /// <summary>Presses and releases one key by its X name ("Escape", "Return", "1", "End").</summary>
    public async Task Press(string key)
    {
        Xdo("keydown", key);
        await Task.Delay(HoldMs);
        Xdo("keyup", key);
        await Task.Delay(SettleMs);
    }

    /// <summary>
    /// Sends a burst of keys within one frame, as a fast typist on a slow frame does: the app is
    /// stopped, the xdotool commands go out, and the app goes on and reads them all at its next poll.
    /// </summary>
    public async Task InOneFrame(params string[][] xdotoolCommands)
    {
        Run("kill", ["-STOP", app.Id.ToString()]);
        try
        {
            foreach (var command in xdotoolCommands) Xdo(command);
        }
        finally { Run("kill", ["-CONT", app.Id.ToString()]); }
        await Task.Delay(SettleMs);
    }

    // A fast typist's pace. Not none: GLFW drops a press of a key stamped the same millisecond as
    // that key's last press (as an input method's duplicate), which no keyboard sends.
    private const string BurstDelayMs = "12";

    /// <summary>An xdotool command typing <paramref name="text"/> at a fast typist's pace, for <see cref="InOneFrame"/>.</summary>
    public static string[] TypeNow(string text) => ["type", "--delay", BurstDelayMs, "--", text];

    /// <summary>An xdotool command pressing <paramref name="keys"/> ("BackSpace", "shift+Left") one after another at a fast typist's pace.</summary>
    public static string[] KeysNow(params string[] keys) => ["key", "--delay", BurstDelayMs, .. keys];

    /// <summary>
    /// Puts <paramref name="text"/> on the X server's clipboard as another program does when a player
    /// copies from it: xclip stays in the background serving it until something else takes the clipboard.
    /// </summary>
    public void SetClipboard(string text)
    {
        // No output pipes: the background xclip would hold them open, and nothing would read to their end.
        var psi = new ProcessStartInfo("xclip", ["-selection", "clipboard", "-in"]) { RedirectStandardInput = true };
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        if (!p.WaitForExit(10_000)) throw new TimeoutException("xclip did not take the clipboard");
    }

    /// <summary>The X server's clipboard text, as another program pasting it would read it.</summary>
    public string ReadClipboard() => Run("xclip", ["-selection", "clipboard", "-out"], allowFail: true);

    /// <summary>Sets the X server's keyboard layout ("us", "ara", "pk", "in"): typed text then goes through that keymap.</summary>
    public void SetKeymap(string layout) => Run("setxkbmap", ["-display", x.Display, layout]);

    /// <summary>Types text into whatever has the keyboard.</summary>
    public async Task Type(string text)
    {
        Xdo("type", "--delay", "40", "--", text);
        await Task.Delay(SettleMs);
    }

    // ---- pictures ----------------------------------------------------------------------------

    /// <summary>The window as it is on screen now.</summary>
    public Shot Grab(string? label = null)
    {
        var g = Xdo("getwindowgeometry", "--shell", WindowId).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var file = Path.Combine(Folder.FullName, $"shot-{name}-{++shots:00}{(label != null ? "-" + label : "")}.png");
        Run("import", ["-window", "root", "-crop", $"{g["WIDTH"]}x{g["HEIGHT"]}+{g["X"]}+{g["Y"]}", "+repage", file]);
        if (Environment.GetEnvironmentVariable("KINFOLD_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), true);
        }
        return Shot.Load(file);
    }

    /// <summary>Grabs until the picture inside <paramref name="region"/> differs from <paramref name="before"/>.</summary>
    public async Task<Shot> WaitForChange(Shot before, ControlRect region, string? label = null, TimeSpan? within = null)
    {
        Shot? now = null;
        await Until(() => (now = Grab(label)).Differs(before, region), within ?? DefaultWait,
            $"a change inside {region.Path} ({before.File} against the last grab)");
        return now!;
    }

    /// <summary>
    /// Grabs until the picture inside <paramref name="within"/> (the whole window when none) has
    /// stayed the same for <see cref="StillMs"/> (an entry slide or fade over), and gives the last grab.
    /// </summary>
    public Task<Shot> WaitForStill(ControlRect? within = null, string? label = null, TimeSpan? limit = null)
        => UntilStill(() => Task.FromResult(Grab(label)), (a, b) => b.Differs(a, within ?? b.Whole), limit ?? DefaultWait,
            $"the picture inside {within?.Path ?? "the window"} to stand still");

    // Reads until a read has not moved from the one before for StillMs, and gives the last read.
    private async Task<T> UntilStill<T>(Func<Task<T>> read, Func<T, T, bool> moved, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = await read();
        var since = Stopwatch.StartNew();
        while (since.ElapsedMilliseconds < StillMs)
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"Waited {limit.TotalSeconds:0} s for {what}; folder {Folder.FullName}." + Tail());
            await Task.Delay(StillMs / 4);
            var now = await read();
            if (moved(last, now)) since.Restart();
            last = now;
        }
        return last;
    }

    /// <summary>
    /// Grabs until the picture inside <paramref name="region"/> matches <paramref name="reference"/> again
    /// (a closed box's dimming gone); the screen can lag the control map by a frame.
    /// </summary>
    public async Task<Shot> WaitForSame(Shot reference, ControlRect region, string? label = null, TimeSpan? within = null)
    {
        Shot? now = null;
        await Until(() => !(now = Grab(label)).Differs(reference, region), within ?? DefaultWait,
            $"the picture inside {region.Path} to be as in {reference.File} again");
        return now!;
    }

    // ---- closing -----------------------------------------------------------------------------

    /// <summary>Closes the window as its close button would and returns the app's exit code.</summary>
    public async Task<int> Close()
    {
        X11.SendDeleteWindow(x.Display, ulong.Parse(WindowId));
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await app.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { throw new TimeoutException("The app did not exit after its window was closed." + Tail()); }
        closed = true;
        return app.ExitCode;
    }

    /// <summary>Sends the app a signal ("INT" as Ctrl+C does, "TERM" as `kill` does) and returns its exit code.</summary>
    public async Task<int> Signal(string signal)
    {
        Run("kill", ["-" + signal, app.Id.ToString()]);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await app.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"The app did not exit after SIG{signal}." + Tail()); }
        closed = true;
        return app.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!app.HasExited)
        {
            app.Kill(true);
            await app.WaitForExitAsync();
        }
        bool clean = closed && app.ExitCode == 0;
        app.Dispose();
        x.Dispose();
        if (clean && ownsFolder) Folder.Delete(true);
    }

    // ---- plumbing ----------------------------------------------------------------------------

    /// <summary>Waits for <paramref name="condition"/>, failing with <paramref name="what"/> (and the app's last output) when it never holds.</summary>
    public Task Until(Func<bool> condition, string what, TimeSpan? within = null) => Until(condition, within ?? DefaultWait, what);

    private async Task Until(Func<bool> condition, TimeSpan within, string what, int pollMs = 100)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (app.HasExited) throw new InvalidOperationException($"The app exited ({app.ExitCode}) while waiting for {what}." + Tail());
            if (clock.Elapsed > within) throw new TimeoutException($"Waited {within.TotalSeconds:0} s for {what}; folder {Folder.FullName}." + Tail());
            await Task.Delay(pollMs);
        }
    }

    private string Tail()
    {
        string text;
        lock (output) text = output.ToString();
        text += LogText();
        return "\n" + (text.Length > 4000 ? text[^4000..] : text);
    }

    /// <summary>
    /// The app's log file as it stands (in the state folder, so it holds every run on the folder);
    /// read while the app may still be writing it. Whole only once the app has exited.
    /// </summary>
    public string LogText()
    {
        var log = Path.Combine(StateDir, "Kinfold", "kinfold.log");
        if (!File.Exists(log)) return "";
        using var file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd();
    }

    private string Xdo(params string[] args) => Run("xdotool", args);

    private string Run(string exe, string[] args, bool allowFail = false)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{exe} {string.Join(' ', args)} hung"); }
        if (p.ExitCode != 0 && !allowFail) throw new InvalidOperationException($"{exe} {string.Join(' ', args)}: exit {p.ExitCode} {err.Result}");
        return stdout;
    }

    /// <summary>A private Xvfb, on a display number it picks itself.</summary>
    private sealed class XServer : IDisposable
    {
        private readonly Process process;
        public string Display { get; }

        private XServer(Process process, string display) { this.process = process; Display = display; }

        public static XServer Start()
        {
            // The screen is larger than the window, so a window placed off the corner still fits whole.
            var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int n))
            {
                if (!p.HasExited) p.Kill();
                throw new InvalidOperationException("Xvfb did not start");
            }
            return new XServer(p, ":" + n);
        }

        public void Dispose()
        {
            if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
            process.Dispose();
        }
    }

    /// <summary>The one X call xdotool of this era lacks: asking a window to close (WM_DELETE_WINDOW).</summary>
    private static class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
        [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte[] ev);
        [DllImport(Lib)] private static extern int XFlush(IntPtr display);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

        /// <summary>The mouse's buttons pressed and released through the X test extension, as xdotool does.</summary>
        public sealed class Buttons : IDisposable
        {
            private readonly IntPtr d;

            public Buttons(string display)
            {
                d = XOpenDisplay(display);
                if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
            }

            public void Left(bool down)
            {
                if (XTestFakeButtonEvent(d, 1, down ? 1 : 0, 0) == 0) throw new InvalidOperationException("the X server has no test extension");
                XFlush(d);
            }

            public void Dispose() => XCloseDisplay(d);
        }

        public static void SendDeleteWindow(string display, ulong window)
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
            try
            {
                // An XClientMessageEvent in the 192-byte XEvent union, 64-bit layout.
                var ev = new byte[192];
                BitConverter.TryWriteBytes(ev.AsSpan(0), 33);                      // type: ClientMessage
                BitConverter.TryWriteBytes(ev.AsSpan(32), window);                 // window
                BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)XInternAtom(d, "WM_PROTOCOLS", 0));
                BitConverter.TryWriteBytes(ev.AsSpan(48), 32);                     // format
                BitConverter.TryWriteBytes(ev.AsSpan(56), (ulong)XInternAtom(d, "WM_DELETE_WINDOW", 0));
                XSendEvent(d, (nuint)window, 0, 0, ev);
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }
    }
}

/// <summary>A screen grab, read with window pixels from the top left.</summary>
internal sealed class Shot
{
    private readonly Color32[] pixels;
    public int Width { get; }
    public int Height { get; }
    public string File { get; }

    private Shot(string file, int width, int height, Color32[] pixels) { File = file; Width = width; Height = height; this.pixels = pixels; }

    public static Shot Load(string file)
    {
        var tex = DesktopRun.Png(file);
        return new Shot(file, tex.Width, tex.Height, tex.GetPixels32());
    }

    /// <summary>The pixel at window point (x, y); the texture's rows run from the bottom.</summary>
    public Color32 At(int px, int py) => pixels[(Height - 1 - py) * Width + px];

    /// <summary>How many pixels inside the region differ from <paramref name="other"/> by more than <paramref name="tolerance"/> in a channel.</summary>
    public int ChangedPixels(Shot other, ControlRect region, int tolerance = 24)
    {
        int n = 0;
        for (int py = Math.Max(0, region.Y); py < Math.Min(Height, region.Y + region.Height); py++)
            for (int px = Math.Max(0, region.X); px < Math.Min(Width, region.X + region.Width); px++)
            {
                Color32 a = At(px, py), b = other.At(px, py);
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) n++;
            }
        return n;
    }

    /// <summary>True when at least <paramref name="minPixels"/> pixels of the region changed: more than a caret or a stray edge.</summary>
    public bool Differs(Shot other, ControlRect region, int minPixels = 40) => ChangedPixels(other, region) >= minPixels;

    /// <summary>The whole window as a region.</summary>
    public ControlRect Whole => new("window", 0, 0, Width, Height, Width / 2, Height / 2);
}

/// <summary>
/// Tests with gestures timed in real time (a double press within 0.2 s): they run alone, after the
/// others, since the game's board draws at a handful of frames a second while a dozen windows share
/// the machine, and no double press fits into two frames of that.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedGestures
{
    public const string Name = "timed gestures";
}
