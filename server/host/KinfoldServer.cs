using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using KestrelServer = Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServer;
using KestrelServerOptions = Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Kinfold.Server;

/// <summary>
/// The Kinfold server: the game server and the chat server in one, form-posted pages under
/// "/Kinfold/" answered by scripted handlers, files served by path, and the chat WebSocket at
/// "/Kinfold/im/{id}/2". Every request is recorded; only the newest few keep their bodies (see
/// <see cref="KeptBodies"/>), so a long run does not keep every upload. Tests start it on port 0 (a free port).
/// </summary>
public sealed partial class KinfoldServer : IAsyncDisposable
{
    public const string Root = "/Kinfold/";

    /// <summary>The "Error" text of a page refused for want of the named player's token.</summary>
    public const string NotSignedIn = "Not signed in on this device";

    // Pages whose password hashing or mailing must not hold the store's lock: each of their changes commits on its own, before the reply.
    private static readonly HashSet<string> HashingPages = new(StringComparer.Ordinal) { "Login.jsp", "SignUp.jsp", "ResetPassword.jsp", "ForgetPassword.jsp" };

    private readonly IServer web;
    // The TLS server's service container, when it has one.
    private readonly IAsyncDisposable? host;
    // Each page with who it acts for; a handler of a page that acts for nobody is handed no player.
    private readonly ConcurrentDictionary<string, (Acting acting, Func<PageRequest, Player?, PageReply> handler)> pages = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Fault> pageFaults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (byte[] data, string type)> files = new(StringComparer.Ordinal);
    private readonly List<PageRequest> requests = new();
    // Indexes into requests of the records still kept whole, oldest first, and their bytes.
    private readonly Queue<int> whole = new();
    private long wholeBytes;
    private readonly ConcurrentDictionary<string, ChatConnection> chats = new(StringComparer.Ordinal);
    // Every connection in the order it opened; a server that keeps nothing for inspection lets closed ones go.
    private readonly ConcurrentDictionary<ChatConnection, long> allChats = new(ReferenceEqualityComparer.Instance);
    private long chatCount;
    // The hash of the token each open connection came with.
    private readonly ConcurrentDictionary<ChatConnection, string> chatTokens = new(ReferenceEqualityComparer.Instance);
    private readonly RelayBudget relayBudget;

    private KinfoldServer(IServer web, IAsyncDisposable? host, ServerStore store)
    {
        this.web = web;
        this.host = host;
        Store = store;
        Tokens = new TokenStore(store);
        Tokens.Revoked += CloseRevoked;
        relayBudget = new RelayBudget(() => MaxRelayTotalBytes, Relieve);
        AccountBook = new AccountBook(store);
        Economy = new Economy(store);
        Profiles = new ServerProfiles(store);
        Happiness = new HappinessVotes(store);
        LoadFiles();
        store.OnReload(LoadFiles);
        Relay = new ChatRelay(this);
        Pages.AddSkeletons(this);
        GamePages.Add(this);
        ProbePages.Add(this);
        EconomyPages.Add(this);
        AccountPages.Add(this);
        SocialPages.Add(this);
        HappinessPages.Add(this);
    }

    /// <summary>The chat server's side: the players' social state, games and the control of both.</summary>
    public ChatRelay Relay { get; }

    /// <summary>Where the server keeps what it knows: a database, or memory for the run.</summary>
    public ServerStore Store { get; }

    /// <summary>The players' session tokens and the ids they have claimed.</summary>
    public TokenStore Tokens { get; }

    /// <summary>The sign-in accounts, their one-time codes and the outbox of mailed codes.</summary>
    public AccountBook AccountBook { get; }

    /// <summary>Where the one-time codes go: a mail server, the console, or the window that asked.</summary>
    public Mailer Mailer { get; set; } = Mailer.OnConsole;

    /// <summary>The catalogue, published variables, image lists and reward tables.</summary>
    public Economy Economy { get; }

    /// <summary>The players' server profiles, the records they uploaded and the registered runs.</summary>
    public ServerProfiles Profiles { get; }

    /// <summary>The feedback forms taken by "HappinessVote.jsp".</summary>
    public HappinessVotes Happiness { get; }

    public int Port { get; private set; }
    // "http://127.0.0.1:port", or "https://HOST:port" when serving another address over TLS.
    private string origin = "";
    /// <summary>"http://127.0.0.1:port/Kinfold/": page names are appended directly.</summary>
    public string BaseUrl => $"{origin}{Root}";
    /// <summary>"ws://127.0.0.1:port/Kinfold/im/": the client appends its id, "/" and "2".</summary>
    public string ChatUrl => $"{(origin.StartsWith("https:", StringComparison.Ordinal) ? "wss" : "ws")}{origin[origin.IndexOf(':')..]}{Root}im/";

    /// <summary>
    /// Largest chat message taken; a longer one closes the connection with 1009, as the client does.
    /// A client's frames hold texts of at most 4,000 characters, so a quarter MiB bounds what one
    /// connection makes the server hold while it reads.
    /// </summary>
    public long MaxChatMessageBytes { get; set; } = 256L << 10;
    /// <summary>Frames a chat connection may send a second on average (a burst of <see cref="ChatConnection.FrameBurst"/>); tests of many frames raise it.</summary>
    public double ChatFramesPerSecond { get; set; } = ChatConnection.FramesPerSecond;
    /// <summary>Most bytes of relayed frames waiting for one peer; a peer that does not read past it is dropped.</summary>
    public long MaxRelayQueueBytes { get; set; } = 32L << 20;
    /// <summary>Most bytes of relayed frames waiting for all peers together; past it a peer with frames waiting takes no more.</summary>
    public long MaxRelayTotalBytes { get; set; } = 128L << 20;
    // Past the whole server's bound the peer holding the most waiting bytes is dropped as one that does not read.
    private bool Relieve(ChatConnection asking)
    {
        var worst = allChats.Keys.Where(c => c.IsOpen).MaxBy(c => c.QueuedBytes);
        // A peer that reads holds little: the asking one goes only when it holds a lot itself.
        if (worst == null || ReferenceEquals(worst, asking) || worst.QueuedBytes <= asking.QueuedBytes) return asking.QueuedBytes >= 1 << 20;
        Log?.Invoke($"chat {worst.Id} dropped: {worst.QueuedBytes} bytes wait for it while the server holds {relayBudget.Total}");
        _ = Task.Run(worst.Drop);
        return false;
    }

    /// <summary>Bytes of relayed frames waiting for all peers together now.</summary>
    public long RelayQueuedBytes => relayBudget.Total;
    /// <summary>How long a full relay queue may hold the sender back before its peer is dropped as one that does not read.</summary>
    public TimeSpan SlowPeerGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Serves <paramref name="data"/> at GET <paramref name="path"/> (absolute, e.g. "/images/a.png") for this run.</summary>
    public void AddFile(string path, byte[] data, string contentType) => files[path] = (data, contentType);

    /// <summary>Serves a file a player uploaded, kept with the present change so it outlives the run.</summary>
    internal void KeepFile(string path, byte[] data, string contentType) => Store.Change(() =>
    {
        Store.KeepServedFile(path, data, contentType);
        Store.AfterCommit(() => AddFile(path, data, contentType));
    });

    private void LoadFiles()
    {
        foreach (var (path, data, type) in Store.ReadServedFiles())
            files[path] = (data, type);
    }

    public string FileUrl(string path) => $"{origin}{path}";

    public static Task<KinfoldServer> StartAsync(int port = 0, Action<string>? log = null)
        => StartAsync(new ServerOptions { Port = port, Log = log });

    /// <summary>
    /// Starts a server: its store first (a database another server holds fails with
    /// <see cref="DatabaseInUseException"/>, a damaged or newer one with <see cref="DatabaseRefusedException"/>),
    /// then the listening socket (a port already taken fails with an <see cref="IOException"/>).
    /// </summary>
    public static async Task<KinfoldServer> StartAsync(ServerOptions options)
    {
        int port = options.Port;
        var log = options.Log;
        if (options.Listen != null && options.Certificate == null)
            throw new ArgumentException("Another address than the loopback is served only over TLS: give a certificate.", nameof(options));
        var store = options.DatabasePath == null ? ServerStore.InMemory() : ServerStore.Open(options.DatabasePath);
        IServer? web = null;
        IAsyncDisposable? host = null;
        try
        {
            if (options.Listen is { } address) (web, host) = TlsKestrel(address, port, options.Certificate);
            else
            {
                // Kestrel alone, with no web host, service container or middleware pipeline around
                // it: a game hosting this server loads none of their code.
                var kestrel = new KestrelServerOptions();
                if (options.UnixSocket is { } socket)
                {
                    // The database's lock is held: a socket file left there is a stopped server's.
                    if (File.Exists(socket)) File.Delete(socket);
                    kestrel.ListenUnixSocket(socket);
                }
                else kestrel.Listen(IPAddress.Loopback, port);
                web = new KestrelServer(Options.Create(kestrel), Sockets(), NullLoggerFactory.Instance);
            }
            var server = new KinfoldServer(web, host, store) { Log = log, Inspect = options.Inspect, Mailer = options.Mail };
            if (store.StartNote is { } note) log?.Invoke(note);
            store.FileLost += line => log?.Invoke(line);
            // Nothing here takes the process's signals: whoever runs the server handles them.
            await web.StartAsync(new Application(server.Serve), CancellationToken.None).ConfigureAwait(false);
            if (options.UnixSocket != null)
            {
                server.origin = "http://" + options.SocketHost;
                return server;
            }
            var bound = new Uri(web.Features.Get<IServerAddressesFeature>()!.Addresses.First());
            server.Port = bound.Port;
            server.origin = options.Listen is { } listen
                ? $"https://{options.HostName ?? CertificateName(options.Certificate) ?? (listen.Equals(IPAddress.Any) || listen.Equals(IPAddress.IPv6Any) ? Dns.GetHostName() : new UriBuilder("https", listen.ToString()).Host)}:{bound.Port}"
                : $"http://127.0.0.1:{bound.Port}";
            return server;
        }
        catch
        {
            await DisposeWeb(web, host).ConfigureAwait(false);
            store.Dispose();
            throw;
        }
    }

    // The name the certificate was made for, the one a client's check accepts: its first DNS name,
    // else its first address, else (a certificate with no alternative names) its common name.
    private static string? CertificateName(System.Security.Cryptography.X509Certificates.X509Certificate2? certificate)
    {
        if (certificate == null) return null;
        var names = certificate.Extensions.OfType<System.Security.Cryptography.X509Certificates.X509SubjectAlternativeNameExtension>().FirstOrDefault();
        if (names != null)
        {
            if (names.EnumerateDnsNames().FirstOrDefault() is { Length: > 0 } dns) return dns;
            if (names.EnumerateIPAddresses().FirstOrDefault() is { } ip) return new UriBuilder("https", ip.ToString()).Host;
        }
        return certificate.GetNameInfo(System.Security.Cryptography.X509Certificates.X509NameType.SimpleName, false) is { Length: > 0 } cn ? cn : null;
    }

    // A chat frame is read, applied and its copies written on the thread the socket's read
    // completed on, with no hop through the thread pool between the socket and the relay or back;
    // what could hold that thread long, a page's handler (a password's hash among them), moves off
    // it first (HandlePage). The standalone server also runs the sockets' completions inline
    // (Program.cs), without which this gains nothing.
    private static SocketTransportFactory Sockets()
        => new(Options.Create(new SocketTransportOptions { UnsafePreferInlineScheduling = true }), NullLoggerFactory.Instance);

    /// <summary>
    /// Kestrel set up for TLS, which only its web host's service container can do: built for
    /// that alone (no configuration files, logging providers or routing) and never started, as the
    /// server is started by itself. A method of its own, so the loopback server never loads the host's code.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (IServer, IAsyncDisposable) TlsKestrel(IPAddress address, int port, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port, l => l.UseHttps(certificate!)));
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(_ => Sockets());
        var app = builder.Build();
        return (app.Services.GetRequiredService<IServer>(), app);
    }

    // The TLS host's container made its server and disposes it; a server made here is disposed here.
    private static async ValueTask DisposeWeb(IServer? web, IAsyncDisposable? host)
    {
        if (host != null) await host.DisposeAsync().ConfigureAwait(false);
        else web?.Dispose();
    }

    private Action<string>? Log { get; init; }

    /// <summary>A line for the server's log.</summary>
    internal void Note(string line) => Log?.Invoke(line);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in allChats.Keys) c.Drop();
        Relay.Stop();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await web.StopAsync(cts.Token).ConfigureAwait(false);
        await DisposeWeb(web, host).ConfigureAwait(false);
        Store.Dispose();
    }

    private const string ChatRoot = Root + "im/";
    private RequestDelegate? upgrade;

    // Only the chat's requests pass the WebSocket upgrade, made at the first of them: a server
    // that is never asked for a chat (a game's own, before its player signs in) loads none of the
    // WebSocket code.
    private Task Serve(HttpContext ctx)
        => (ctx.Request.Path.Value ?? "").StartsWith(ChatRoot, StringComparison.Ordinal) ? (upgrade ?? Upgrade())(ctx) : Handle(ctx);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private RequestDelegate Upgrade()
    {
        var made = new WebSocketMiddleware(Handle, Options.Create(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero }), NullLoggerFactory.Instance);
        return Interlocked.CompareExchange(ref upgrade, made.Invoke, null) ?? upgrade!;
    }

    private async Task Handle(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.ToString();
        var path = ctx.Request.Path.Value ?? "/";
        if (path.StartsWith(ChatRoot, StringComparison.Ordinal))
        {
            await HandleChat(ctx, path, raw).ConfigureAwait(false);
            return;
        }
        if (ctx.Request.Method == "GET" && files.TryGetValue(path, out var file))
        {
            Record(new PageRequest { Method = "GET", Page = path, RawTarget = raw });
            await Answer(ctx, new PageReply(200, file.data, file.type), FaultFor(path)).ConfigureAwait(false);
            return;
        }
        if (!path.StartsWith(Root, StringComparison.Ordinal) || path.Length == Root.Length)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        // Large bodies are read a few at a time, so many large uploads at once cannot fill memory.
        bool large = ctx.Request.ContentLength is null or > LargeBody && !HttpMethods.IsGet(ctx.Request.Method);
        if (large) await largeBodies.WaitAsync().ConfigureAwait(false);
        try { await HandlePage(ctx, path, raw).ConfigureAwait(false); }
        finally
        {
            if (large) largeBodies.Release();
        }
    }

}

/// <summary>How a server starts: where it listens, where it keeps its data and where its lines go.</summary>
public sealed record ServerOptions
{
    /// <summary>Port on the listening address; 0 takes a free one.</summary>
    public int Port { get; init; }
    /// <summary>Where console lines go (never the mailed code or a text into a file).</summary>
    public Action<string>? Log { get; init; }
    /// <summary>The database file; null keeps everything in memory for the run.</summary>
    public string? DatabasePath { get; init; }
    /// <summary>An address to serve other than the loopback; only with <see cref="Certificate"/> (https).</summary>
    public IPAddress? Listen { get; init; }
    /// <summary>The TLS certificate (with its key) for <see cref="Listen"/>.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate { get; init; }
    /// <summary>The host name the addresses carry under <see cref="Listen"/>; the certificate's name when unset.</summary>
    public string? HostName { get; init; }
    /// <summary>Where the one-time codes go; the console unless set.</summary>
    public Mailer Mail { get; init; } = Mailer.OnConsole;
    /// <summary>Keeps requests and received chat frames for a test to read; a server for players sets it false.</summary>
    public bool Inspect { get; init; } = true;
    /// <summary>
    /// A Unix domain socket to listen on in place of the loopback port: the server of one user,
    /// reached by nobody the socket's folder keeps out. A socket file left by a stopped server is replaced.
    /// </summary>
    public string? UnixSocket { get; init; }
    /// <summary>The host name the addresses carry on <see cref="UnixSocket"/> (the clients map it to the socket).</summary>
    public string SocketHost { get; init; } = "kinfold.local";

    /// <summary>The user's own database: "$XDG_DATA_HOME/Kinfold/server/kinfold.db" ("~/.local/share" when unset).</summary>
    public static string DefaultDatabasePath
    {
        get
        {
            var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
                data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(data, "Kinfold", "server", "kinfold.db");
        }
    }
}

/// <summary>Each request's context, made from what Kestrel read, handed to one handler.</summary>
internal sealed class Application(RequestDelegate handler) : IHttpApplication<HttpContext>
{
    public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);
    public Task ProcessRequestAsync(HttpContext context) => handler(context);
    public void DisposeContext(HttpContext context, Exception? exception) => ((DefaultHttpContext)context).Uninitialize();
}
