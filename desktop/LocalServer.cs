using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Desktop;

/// <summary>
/// The app's own game server, for a machine where none is configured: a Kinfold server on a fixed
/// loopback port. Whoever answers there serves this window; when nobody does, this process starts
/// one on the user's default database. Connections to the port wait on their workers (never the
/// frame) while a server is being found or started. A window whose server went away (its host
/// quit) finds nobody at its next connection and starts one itself; the database's lock leaves
/// one writer when two windows try at once, and the one that loses finds the other's.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>The port the desktop's own server listens on unless <see cref="PortVariable"/> names another.</summary>
    public const int DefaultPort = 47340;

    /// <summary>Environment variable of another port (tests give each their own).</summary>
    public const string PortVariable = "KINFOLD_LOCAL_PORT";

    /// <summary>What begins every line of the hosted server on standard output.</summary>
    public const string ConsolePrefix = "[server] ";

    /// <summary>How soon after a check a connection asks again whether anyone listens.</summary>
    private const long RecheckMilliseconds = 1000;
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(2);

    // Its own client: the engine's waits at the gate this class keeps.
    private static readonly HttpClient probe = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero, UseProxy = false })
        { Timeout = ProbeTimeout };

    private readonly object gate = new();
    private readonly CancellationTokenSource stopping = new();
    private Task ready = Task.CompletedTask;
    private KinfoldServer? hosted;
    private long checkedAt;
    private bool saidForeign;

    private LocalServer(int port, string database)
    {
        Port = port;
        DatabasePath = database;
    }

    public int Port { get; }
    public string DatabasePath { get; }

    /// <summary>Whether this process serves the port now.</summary>
    public bool IsHosting { get { lock (gate) return hosted != null; } }

    /// <summary>Settles once a Kinfold server answers on the port (this one's or another window's).</summary>
    public Task Ready { get { lock (gate) return ready; } }

    /// <summary>
    /// The port from <see cref="PortVariable"/>, or <see cref="DefaultPort"/> (with a line on the
    /// console when the variable holds no port).
    /// </summary>
    public static int PortFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(PortVariable);
        if (string.IsNullOrWhiteSpace(text)) return DefaultPort;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535) return port;
        Console.Error.WriteLine($"{PortVariable}={text} is no port; the local server uses {DefaultPort}");
        return DefaultPort;
    }

    /// <summary>
    /// Starts finding or hosting the server on a worker and holds connections to the port until
    /// one answers; returns at once.
    /// </summary>
    public static LocalServer Start(int port, string database)
    {
        var server = new LocalServer(port, database);
        lock (server.gate)
        {
            server.checkedAt = Environment.TickCount64;
            server.ready = Task.Run(server.Settle);
        }
        Network.BeforeConnect = server.BeforeConnect;
        return server;
    }

    private Task BeforeConnect(Uri uri, CancellationToken cancel)
        => uri.Port == Port && IsLoopback(uri) ? Current().WaitAsync(cancel) : Task.CompletedTask;

    private static bool IsLoopback(Uri uri)
        => uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    // What a connection waits for: the settling under way, or (at most once a second while another
    // process serves) a check that someone still listens.
    private Task Current()
    {
        lock (gate)
        {
            if (hosted != null || !ready.IsCompleted || stopping.IsCancellationRequested) return ready;
            long now = Environment.TickCount64;
            if (now - checkedAt < RecheckMilliseconds) return ready;
            checkedAt = now;
            return ready = Task.Run(Recheck);
        }
    }

    private async Task Recheck()
    {
        if (await Listening().ConfigureAwait(false)) return;
        Say($"nobody serves port {Port} any more; taking it over");
        await Settle().ConfigureAwait(false);
    }

    // Until a Kinfold server answers on the port: another window's if it is there, else this one's.
    // A start that fails (the port or the database taken by a window starting at the same moment)
    // pauses a little, differently each time, and looks again.
    private async Task Settle()
    {
        var pause = TimeSpan.FromMilliseconds(150);
        while (!stopping.IsCancellationRequested)
        {
            if (await AnswersAsKinfold().ConfigureAwait(false))
            {
                Say($"playing through the Kinfold server on port {Port}");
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
        try
        {
            started = await KinfoldServer.StartAsync(new ServerOptions { Port = Port, DatabasePath = DatabasePath, Log = Say, Inspect = false, Mail = Mailer.ToDevice }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Say($"could not serve port {Port} ({e.GetType().Name}: {e.Message}); looking again");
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
        Say($"serving port {Port} on {DatabasePath}");
        return true;
    }

    private async Task<bool> Listening()
    {
        using var client = new TcpClient();
        using var limit = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, Port, limit.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { return false; }
    }

    // A cheap page only a Kinfold server answers so: the configuration, asked for without its fields.
    private async Task<bool> AnswersAsKinfold()
    {
        try
        {
            using var reply = await probe.GetAsync($"http://127.0.0.1:{Port}{KinfoldServer.Root}GetConfig.jsp", stopping.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return Foreign($"HTTP {(int)reply.StatusCode}");
            var body = await reply.Content.ReadAsStringAsync(stopping.Token).ConfigureAwait(false);
            return body.Contains("\"Variables\"", StringComparison.Ordinal) || Foreign("a reply no Kinfold server gives");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException) { return false; }
    }

    // Something else holds the port: said once, and looked at again later (it may go away).
    private bool Foreign(string what)
    {
        if (!saidForeign) Say($"port {Port} answers with {what}: it is not a Kinfold server; set {PortVariable} to another port or {ConfigFile.ServerOverrideVariable} to a server");
        saidForeign = true;
        return false;
    }

    // The hosted server's lines and this class's own go to standard output only, never to the log
    // file: the mailed one-time codes are among them.
    private static void Say(string line) => Console.Out.WriteLine(ConsolePrefix + line);

    /// <summary>Stops waiting and, when this process serves the port, stops the server so another window can take it.</summary>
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
        if (server == null) return;
        try { await server.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Say($"stopping: {e.GetType().Name}: {e.Message}"); }
        Say($"port {Port} given up");
    }
}
