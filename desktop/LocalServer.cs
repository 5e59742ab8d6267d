using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Desktop;

/// <summary>
/// The app's own game server, for a machine where none is configured: a Kinfold server of this
/// user alone, on a Unix domain socket in a folder only the user may enter (under
/// "$XDG_RUNTIME_DIR"), so no other user of the machine reaches it. Whoever answers there serves
/// this window; when nobody does, this process starts one on the user's default database.
/// Connections to it wait on their workers (never the frame) while a server is being found or
/// started. A window whose server went away (its host quit) finds nobody at its next connection
/// and starts one itself; the database's lock leaves one writer when two windows try at once, and
/// the one that loses finds the other's. A database the server refuses (damaged, newer, read-only)
/// is said once, and not tried again at every request.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>The host name the game's addresses carry for this server; its connections go to the socket.</summary>
    public const string Host = "kinfold.local";

    /// <summary>The socket's file name in the user's runtime folder.</summary>
    public const string SocketName = "server.sock";

    /// <summary>What begins every line of the hosted server on standard output.</summary>
    public const string ConsolePrefix = "[server] ";

    /// <summary>How soon after a check a connection asks again whether anyone listens.</summary>
    private const long RecheckMilliseconds = 1000;
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly HttpClient probe;
    private Task ready = Task.CompletedTask;
    private KinfoldServer? hosted;
    private long checkedAt;
    private bool saidForeign;

    private LocalServer(string socket, string database)
    {
        SocketPath = socket;
        DatabasePath = database;
        // Its own client: the engine's waits at the gate this class keeps.
        probe = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.Zero,
            UseProxy = false,
            ConnectCallback = async (_, cancel) =>
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                try
                {
                    await s.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(SocketPath), cancel).ConfigureAwait(false);
                    return new System.Net.Sockets.NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        }) { Timeout = ProbeTimeout };
    }

    /// <summary>The socket the server listens on.</summary>
    public string SocketPath { get; }
    public string DatabasePath { get; }

    /// <summary>Whether this process serves the socket now.</summary>
    public bool IsHosting { get { lock (gate) return hosted != null; } }

    /// <summary>Settles once a Kinfold server answers on the socket (this one's or another window's), or the database is refused.</summary>
    public Task Ready { get { lock (gate) return ready; } }

    /// <summary>Why the database cannot be served (damaged, newer, read-only), once it has been refused; else null.</summary>
    public string? Refused { get; private set; }

    /// <summary>Raised once, on a worker, when the database is refused: the player is told the game's data cannot be read.</summary>
    public event Action<string>? DatabaseRefused;

    /// <summary>
    /// The user's own socket: "server.sock" in "$XDG_RUNTIME_DIR/kinfold" (a folder of the user's in
    /// the temporary folder when that is unset). The folder is made owner-only; one another user owns is refused.
    /// </summary>
    public static string SocketFromEnvironment()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string folder = !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime)
            ? Path.Combine(runtime, "kinfold")
            : Path.Combine(Path.GetTempPath(), "kinfold-" + Environment.UserName);
        OwnFolder(folder);
        return Path.Combine(folder, SocketName);
    }

    // The folder exists, is the user's and only the user's: nobody else may reach (or replace) the socket in it.
    private static void OwnFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var info = Directory.CreateDirectory(folder, OwnerOnly);
        if (info.LinkTarget != null) throw new IOException($"{folder} is a link; the local server's socket is kept only in a folder of this user's");
        // Only the folder's owner may set its mode: a folder another user made fails here.
        try { File.SetUnixFileMode(folder, OwnerOnly); }
        catch (UnauthorizedAccessException) { throw new IOException($"{folder} belongs to another user; the local server's socket is kept only in a folder of this user's"); }
    }

    /// <summary>
    /// Starts finding or hosting the server on a worker and holds connections to it until one
    /// answers; returns at once. The game's addresses point at <see cref="Host"/>.
    /// </summary>
    public static LocalServer Start(string socket, string database)
    {
        var server = new LocalServer(socket, database);
        lock (server.gate)
        {
            server.checkedAt = Environment.TickCount64;
            server.ready = Task.Run(server.Settle);
        }
        Network.LocalSockets[Host] = socket;
        Network.BeforeConnect = server.BeforeConnect;
        return server;
    }

    private Task BeforeConnect(Uri uri, CancellationToken cancel)
        => string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase) ? Current().WaitAsync(cancel) : Task.CompletedTask;

    // What a connection waits for: the settling under way, or (at most once a second while another
    // process serves) a check that someone still listens. A refused database is not tried again.
    private Task Current()
    {
        lock (gate)
        {
            if (hosted != null || Refused != null || !ready.IsCompleted || stopping.IsCancellationRequested) return ready;
            long now = Environment.TickCount64;
            if (now - checkedAt < RecheckMilliseconds) return ready;
            checkedAt = now;
            return ready = Task.Run(Recheck);
        }
    }

    private async Task Recheck()
    {
        if (await AnswersAsKinfold().ConfigureAwait(false)) return;
        Say("nobody serves " + SocketPath + " any more; taking it over");
        await Settle().ConfigureAwait(false);
    }

    // Until a Kinfold server answers on the socket: another window's if it is there, else this one's.
    // A start that fails (the database taken by a window starting at the same moment) pauses a
    // little, differently each time, and looks again; a database refused for what it is stops it.
    private async Task Settle()
    {
        var pause = TimeSpan.FromMilliseconds(150);
        while (!stopping.IsCancellationRequested)
        {
            if (await AnswersAsKinfold().ConfigureAwait(false))
            {
                Say("playing through the Kinfold server at " + SocketPath);
                return;
            }
            if (await TryHost().ConfigureAwait(false)) return;
            try { await Task.Delay(pause + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 250)), stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
        }
    }

    private async Task<bool> TryHost()
    {
        KinfoldServer started;
        // The server's start runs a great deal of code once, beside the frames: settled as a load.
        using var load = NativeHeap.Loading();
        try
        {
            started = await KinfoldServer.StartAsync(new ServerOptions { UnixSocket = SocketPath, DatabasePath = DatabasePath, Log = Say, Mail = Mailer.ToDevice }).ConfigureAwait(false);
        }
        catch (DatabaseRefusedException e)
        {
            // Damaged, newer or read-only: trying again changes nothing. Said once, to the player too.
            Say(e.Message);
            Refused = e.Message;
            DatabaseRefused?.Invoke(DatabasePath);
            return true;
        }
        catch (Exception e)
        {
            Say($"could not serve {SocketPath} ({e.GetType().Name}: {e.Message}); looking again");
            return false;
        }
        bool keep;
        lock (gate)
        {
            keep = !stopping.IsCancellationRequested;
            if (keep) hosted = started;
        }
        // The window closed while the server started: it goes with it.
        if (!keep)
        {
            await started.DisposeAsync().ConfigureAwait(false);
            return true;
        }
        Say($"serving {SocketPath} on {DatabasePath}");
        return true;
    }

    // A cheap page only a Kinfold server answers so: the configuration, asked for without its fields.
    private async Task<bool> AnswersAsKinfold()
    {
        // Nobody listens where there is no socket. Asked anyway, the refused connection would
        // throw, and the runtime's stack trace of a socket error reads every frame's symbol file,
        // whose readers stay in memory for the rest of the run.
        if (!File.Exists(SocketPath)) return false;
        try
        {
            using var reply = await probe.GetAsync($"http://{Host}{KinfoldServer.Root}GetConfig.jsp", stopping.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return Foreign($"HTTP {(int)reply.StatusCode}");
            var body = await reply.Content.ReadAsStringAsync(stopping.Token).ConfigureAwait(false);
            return body.Contains("\"Variables\"", StringComparison.Ordinal) || Foreign("a reply no Kinfold server gives");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { return false; }
    }

    // Something else answers on the socket: said once, and looked at again later (it may go away).
    private bool Foreign(string what)
    {
        if (!saidForeign) Say($"{SocketPath} answers with {what}: it is not a Kinfold server; set {ConfigFile.ServerOverrideVariable} to a server");
        saidForeign = true;
        return false;
    }

    // The hosted server's lines and this class's own go to standard output only, never to the log
    // file: the mailed one-time codes are among them.
    private static void Say(string line) => Console.Out.WriteLine(ConsolePrefix + line);

    /// <summary>Stops waiting and, when this process serves the socket, stops the server so another window can take it.</summary>
    public async ValueTask DisposeAsync()
    {
        KinfoldServer? server;
        lock (gate)
        {
            if (stopping.IsCancellationRequested) return;
            stopping.Cancel();
            server = hosted;
            hosted = null;
        }
        if (Network.BeforeConnect == BeforeConnect) Network.BeforeConnect = null;
        probe.Dispose();
        if (server == null) return;
        try { await server.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Say($"stopping: {e.GetType().Name}: {e.Message}"); }
        Say(SocketPath + " given up");
    }
}

/// <summary>What the player is told of the desktop's own server.</summary>
public static class LocalServerBoxes
{
    /// <summary>The box's text, with the database's path for "{0}".</summary>
    public const string DataUnreadableKey = "The game's data cannot be read. It is kept in {0}";

    /// <summary>
    /// Tells the player, once, that the game's data at <paramref name="database"/> cannot be read:
    /// on the main thread, as soon as a scene stands to show the box in.
    /// </summary>
    // The folder, on a line of its own, as a person writes it; the left-to-right mark before it
    // holds its leading slash in place in a right-to-left language, and a long one breaks
    // between its folders.
    internal static string Path(string database)
    {
        var full = System.IO.Path.GetFullPath(database);
        return "\n\u200E" + (System.IO.Path.GetDirectoryName(full) ?? full);
    }

    public static void DataUnreadable(string database) => MainThread.Post(() =>
    {
        void Show() => GuiManager.ShowAlert(OrvaStandardExt.Localize.Localization.GetString(DataUnreadableKey, "Messages").Replace("{0}", Path(database), StringComparison.Ordinal), "OK");
        if (SceneManager.GetActiveScene().GetRootGameObjects().Length > 0)
        {
            Show();
            return;
        }
        void Once(Scene? _, Scene __)
        {
            SceneManager.ActiveSceneChanged -= Once;
            MainThread.Post(Show);
        }
        SceneManager.ActiveSceneChanged += Once;
    });
}
