using System.Net;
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
/// The Kinfold server's host: it starts Kestrel, wires the shared services once and hands them to
/// the page router and the relay with its chat handler, and sends each request to one of them. Tests
/// start it on port 0 (a free port) and steer it through the <see cref="ServerControls"/> they pass in.
/// </summary>
public sealed class KinfoldServer : IAsyncDisposable
{
    public const string Root = PageRouter.Root;

    private readonly IServer web;
    // The TLS server's service container, when it has one.
    private readonly IAsyncDisposable? host;
    private readonly ServerOptions options;
    private readonly ServerControls? controls;
    // Claimed ids that were never used are forgotten now and then, off every request's path.
    private readonly Timer sweep;
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(10);

    private KinfoldServer(IServer web, IAsyncDisposable? host, ServerStore store, ServerOptions options, ILoggerFactory logs)
    {
        this.web = web;
        this.host = host;
        this.options = options;
        controls = options.Controls;
        Services = new ServerServices(store, logs, options.Mail);
        Relay = new ChatRelay(Services);
        Services.Relay = Relay;
        Chats = new ChatHandler(Services, Relay, controls);
        Router = new PageRouter(Services, controls);
        sweep = new Timer(_ => Sweep(), null, SweepEvery, SweepEvery);
    }

    private void Sweep()
    {
        try { Services.ForgetUnusedClaims(); }
        catch (Exception e) when (e is StoreFailedException or ObjectDisposedException or InvalidOperationException)
        {
            HostLog.SweepFailed(Services.Log, e.Message);
        }
    }

    /// <summary>The services the pages and the relay share.</summary>
    public ServerServices Services { get; }

    /// <summary>The chat server's side: the players' social state, games and the control of both.</summary>
    public ChatRelay Relay { get; }

    /// <summary>The chat's connections and their bounds.</summary>
    public ChatHandler Chats { get; }

    internal PageRouter Router { get; }

    /// <summary>The test controls this server was started with.</summary>
    public ServerControls Controls => controls ?? throw new InvalidOperationException("the server was started without test controls");

    public int Port { get; private set; }
    // "http://127.0.0.1:port", or "https://HOST:port" when serving another address over TLS.
    private string origin = "";
    private string Origin
    {
        set => origin = Services.Files.Origin = value;
    }
    /// <summary>"http://127.0.0.1:port/Kinfold/": page names are appended directly.</summary>
    public string BaseUrl => $"{origin}{Root}";
    /// <summary>"ws://127.0.0.1:port/Kinfold/im/": the client appends its id, "/" and "2".</summary>
    public string ChatUrl => $"{(origin.StartsWith("https:", StringComparison.Ordinal) ? "wss" : "ws")}{origin[origin.IndexOf(':')..]}{ChatHandler.Root}";

    /// <summary>A server on the loopback, in memory, steered through <paramref name="controls"/> (fresh ones that keep every request when none are given).</summary>
    public static Task<KinfoldServer> StartAsync(int port = 0, Action<string>? log = null, ServerControls? controls = null)
        => StartAsync(new ServerOptions { Port = port, Log = log, Controls = controls ?? new ServerControls { KeepRequests = true } });

    /// <summary>
    /// Starts a server: its store first (a database another server holds fails with
    /// <see cref="DatabaseInUseException"/>, a damaged or newer one with <see cref="DatabaseRefusedException"/>),
    /// then the listening socket (a port already taken fails with an <see cref="IOException"/>).
    /// </summary>
    public static async Task<KinfoldServer> StartAsync(ServerOptions options)
    {
        int port = options.Port;
        var logs = ServerLog.Lines(options.Log, options.LogLevel);
        var log = logs.CreateLogger("Kinfold.Server");
        if (options.Listen != null && options.Certificate == null)
            throw new ArgumentException("Another address than the loopback is served only over TLS: give a certificate.", nameof(options));
        var store = options.DatabasePath == null ? ServerStore.InMemory() : ServerStore.Open(options.DatabasePath);
        IServer? web = null;
        IAsyncDisposable? host = null;
        try
        {
            if (options.Listen is { } address) (web, host) = TlsKestrel(address, port, options.Certificate, logs);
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
                web = new KestrelServer(Options.Create(kestrel), Sockets(logs), logs);
            }
            var server = new KinfoldServer(web, host, store, options, logs);
            if (store.StartNote is { } note) HostLog.StoreOpened(log, note);
            store.FileLost += line => HostLog.StoreFileLost(log, line);
            // Nothing here takes the process's signals: whoever runs the server handles them.
            await web.StartAsync(new Application(server.Serve), CancellationToken.None).ConfigureAwait(false);
            if (options.UnixSocket != null)
            {
                server.Origin = "http://" + options.SocketHost;
                return server;
            }
            var bound = new Uri(web.Features.Get<IServerAddressesFeature>()!.Addresses.First());
            server.Port = bound.Port;
            server.Origin = options.Listen is { } listen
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
    private static SocketTransportFactory Sockets(ILoggerFactory logs)
        => new(Options.Create(new SocketTransportOptions { UnsafePreferInlineScheduling = true }), logs);

    /// <summary>
    /// Kestrel set up for TLS, which only its web host's service container can do: built for
    /// that alone (no configuration files, logging providers or routing) and never started, as the
    /// server is started by itself. A method of its own, so the loopback server never loads the host's code.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (IServer, IAsyncDisposable) TlsKestrel(IPAddress address, int port, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate, ILoggerFactory logs)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port, l => l.UseHttps(certificate!)));
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(_ => Sockets(logs));
        builder.Services.AddSingleton(logs);
        var app = builder.Build();
        return (app.Services.GetRequiredService<IServer>(), app);
    }

    // The TLS host's container made its server and disposes it; a server made here is disposed here.
    private static async ValueTask DisposeWeb(IServer? web, IAsyncDisposable? host)
    {
        if (host != null) await host.DisposeAsync().ConfigureAwait(false);
        else web?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await sweep.DisposeAsync().ConfigureAwait(false);
        Chats.DropAll();
        Relay.Stop();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await web.StopAsync(cts.Token).ConfigureAwait(false);
        await DisposeWeb(web, host).ConfigureAwait(false);
        Services.Store.Dispose();
    }

    private const string ChatRoot = ChatHandler.Root;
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

    private Task Handle(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.ToString();
        var path = ctx.Request.Path.Value ?? "/";
        return path.StartsWith(ChatRoot, StringComparison.Ordinal) ? Chats.Handle(ctx, raw) : Router.Handle(ctx, path, raw);
    }
}

/// <summary>How a server starts: where it listens, where it keeps its data and where its lines go.</summary>
public sealed record ServerOptions
{
    /// <summary>Port on the listening address; 0 takes a free one.</summary>
    public int Port { get; init; }
    /// <summary>Where console lines go (never the mailed code or a text into a file).</summary>
    public Action<string>? Log { get; init; }
    /// <summary>The least level of line written to <see cref="Log"/>.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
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
    /// <summary>What a test steers and reads (faults, scripted pages, the record of requests); null for a server for players.</summary>
    public ServerControls? Controls { get; init; }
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
