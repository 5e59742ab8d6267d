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
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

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



    /// <summary>Registers a page that acts for the player <paramref name="acting"/> names, handed that player once its token is checked.</summary>
    internal void AddPage(string page, Acting acting, Func<PageRequest, Player, PageReply> handler)
    {
        if (acting.Field == null) throw new ArgumentException("a page that acts for a player names its field", nameof(acting));
        pages[page] = (acting, (r, player) => handler(r, player!.Value));
    }

    /// <summary>Registers a page that acts for nobody (<paramref name="acting"/> is <see cref="Acting.Nobody"/>).</summary>
    internal void AddPage(string page, Acting acting, Func<PageRequest, PageReply> handler)
    {
        if (acting.Field != null) throw new ArgumentException("a page that acts for a player is handed the player", nameof(acting));
        pages[page] = (acting, (r, _) => handler(r));
    }

    /// <summary>The field that names the player each registered page acts for (null: nobody).</summary>
    internal IReadOnlyDictionary<string, string?> ActingFields => pages.ToDictionary(p => p.Key, p => p.Value.acting.Field, StringComparer.Ordinal);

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
            var upgrade = new WebSocketMiddleware(server.Handle, Options.Create(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero }), NullLoggerFactory.Instance);
            // Nothing here takes the process's signals: whoever runs the server handles them.
            await web.StartAsync(new Application(upgrade.Invoke), CancellationToken.None).ConfigureAwait(false);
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

    private async Task Handle(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.ToString();
        var path = ctx.Request.Path.Value ?? "/";
        if (path.StartsWith(Root + "im/", StringComparison.Ordinal))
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

    /// <summary>A request body past this many bytes (or of no stated length) is read only while fewer than <see cref="LargeBodiesAtOnce"/> others are.</summary>
    public const long LargeBody = 1 << 20;
    public const int LargeBodiesAtOnce = 2;
    private readonly SemaphoreSlim largeBodies = new(LargeBodiesAtOnce);

    private async Task HandlePage(HttpContext ctx, string path, string raw)
    {
        var page = path[Root.Length..];
        PageRequest request;
        try { request = await ReadRequest(ctx, page, raw).ConfigureAwait(false); }
        catch (Exception e) when (e is BadHttpRequestException or IOException or InvalidDataException)
        {
            // A broken body (a cut or foreign multipart, an overlong part header, a bad chunk size) is the client's fault.
            int status = e is BadHttpRequestException bad ? bad.StatusCode : 400;
            Log?.Invoke($"{ctx.Request.Method} {PathOf(raw)} refused with {status}: {e.Message}");
            if (!ctx.Response.HasStarted)
                await Answer(ctx, new PageReply(status, Encoding.UTF8.GetBytes("Bad Request: " + e.Message), "text/plain"), Fault.None).ConfigureAwait(false);
            return;
        }
        Record(request);
        var fault = FaultFor(page);
        if (!pages.TryGetValue(page, out var entry))
        {
            await Answer(ctx, new PageReply(404, Encoding.UTF8.GetBytes("Not Found"), "text/plain"), fault).ConfigureAwait(false);
            return;
        }
        PageReply reply;
        try
        {
            var player = Actor(page, entry.acting, request);
            // Off the socket's thread, which other connections' frames and requests share.
            await Task.Yield();
            // The page's change commits before its reply goes out.
            reply = HashingPages.Contains(page) ? Answered(page, entry.handler, request, player) : Store.Change(() => Answered(page, entry.handler, request, player));
        }
        catch (PageRefused refused) { reply = Refused(page, refused); }
        catch (StoreFailedException e)
        {
            Log?.Invoke($"page {page} not applied: {e.Message}");
            reply = new PageReply(503, Encoding.UTF8.GetBytes("Service Unavailable"), "text/plain");
        }
        catch (Exception e)
        {
            // What went wrong is the log's; the client hears only that something did.
            Log?.Invoke($"page {page} failed: {e}");
            reply = new PageReply(500, Encoding.UTF8.GetBytes(InternalError), "text/plain");
        }
        await Answer(ctx, reply, fault).ConfigureAwait(false);
    }

    // A refusal is the page's answer: caught inside the change, so what the page changed before it commits.
    private PageReply Answered(string page, Func<PageRequest, Player?, PageReply> handler, PageRequest request, Player? player)
    {
        try { return handler(request, player); }
        catch (PageRefused refused) { return Refused(page, refused); }
    }

    private PageReply Refused(string page, PageRefused refused)
    {
        if (refused.Note != null) Log?.Invoke($"page {page} refused: {refused.Note}");
        return refused.Reply;
    }

    /// <summary>The body of a page whose handler failed.</summary>
    public const string InternalError = "internal error";

    /// <summary>The 401 reply of a page that names a player the request holds no token of.</summary>
    internal static PageReply NotSignedInReply() => PageErrors.Plain.Reply(NotSignedIn, 401);

    // The player the page acts for, checked once here: a page that acts for a player is taken only
    // with one of its tokens (a device gets one from its key first).
    private Player? Actor(string page, Acting acting, PageRequest request)
    {
        if (acting.Field is not { } field) return null;
        var named = request.Field(field);
        if (named == null) throw acting.Missing!.Refusal("Missing field " + field);
        if (named.Length == 0 || !Tokens.Holds(named, request.Field("token")))
            throw new PageRefused(NotSignedInReply(), $"{field} names a player not signed in on this device");
        return new Player(named);
    }

    private Fault FaultFor(string page) => pageFaults.TryGetValue(page, out var f) ? f : Fault;


    private async Task Answer(HttpContext ctx, PageReply reply, Fault fault)
    {
        switch (fault)
        {
            case Fault.Refuse:
                ctx.Abort();
                return;
            case Fault.Delay:
                try { await Task.Delay(Delay, ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                break;
            case Fault.ServerError:
                reply = new PageReply(500, Encoding.UTF8.GetBytes("Internal Server Error"), "text/plain");
                break;
            case Fault.UnreadableBody:
                reply = new PageReply(200, [0xFF, 0xFE, 0x00, (byte)'<', 0xC3, 0x28, 0x7B], "application/json");
                break;
            case Fault.TruncatedBody:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = reply.ContentType;
                ctx.Response.ContentLength = reply.Body.Length + 1000;
                await ctx.Response.Body.WriteAsync(reply.Body.AsMemory(0, Math.Min(reply.Body.Length, 10))).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync().ConfigureAwait(false);
                ctx.Abort();
                return;
        }
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = reply.ContentType;
        ctx.Response.ContentLength = reply.Body.Length;
        await ctx.Response.Body.WriteAsync(reply.Body).ConfigureAwait(false);
    }

    private static async Task<PageRequest> ReadRequest(HttpContext ctx, string page, string raw)
    {
        var fields = new List<KeyValuePair<string, string>>();
        var parts = new List<FilePart>();
        var type = ctx.Request.ContentType ?? "";
        byte[] body;
        long? stated = ctx.Request.ContentLength;
        // A body of a stated length is read straight into its own array: one copy of it, not three.
        using (var ms = stated is > 0 and < int.MaxValue ? new MemoryStream((int)stated.Value) : new MemoryStream())
        {
            await ctx.Request.Body.CopyToAsync(ms).ConfigureAwait(false);
            body = ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
        }
        var query = ctx.Request.QueryString.Value;
        if (!string.IsNullOrEmpty(query)) fields.AddRange(ParseUrlEncoded(query.TrimStart('?')));
        if (type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            fields.AddRange(ParseUrlEncoded(Encoding.UTF8.GetString(body)));
        else if (type.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase)
                 && MediaTypeHeaderValue.TryParse(type, out var media) && HeaderUtilities.RemoveQuotes(media.Boundary).Value is { Length: > 0 } boundary)
        {
            var reader = new MultipartReader(boundary, new MemoryStream(body));
            MultipartSection? section;
            while ((section = await reader.ReadNextSectionAsync().ConfigureAwait(false)) != null)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var cd)) continue;
                var name = HeaderUtilities.RemoveQuotes(cd.Name).Value ?? "";
                using var ms = new MemoryStream();
                await section.Body.CopyToAsync(ms).ConfigureAwait(false);
                if (cd.FileName.HasValue || cd.FileNameStar.HasValue)
                {
                    var fileName = HeaderUtilities.RemoveQuotes(cd.FileName).Value ?? cd.FileNameStar.Value ?? "";
                    parts.Add(new FilePart(name, fileName, section.ContentType ?? "", ms.ToArray()));
                }
                else fields.Add(new(name, Encoding.UTF8.GetString(ms.ToArray())));
            }
        }
        return new PageRequest
        {
            Method = ctx.Request.Method, Page = page, RawTarget = raw, ContentType = type, Fields = fields, Files = parts, Body = body,
            ClientAddress = ctx.Connection.RemoteIpAddress?.ToString() ?? "",
        };
    }

    private static IEnumerable<KeyValuePair<string, string>> ParseUrlEncoded(string text)
    {
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            yield return new(Uri.UnescapeDataString(k.Replace('+', ' ')), Uri.UnescapeDataString(v.Replace('+', ' ')));
        }
    }

    private async Task HandleChat(HttpContext ctx, string path, string raw)
    {
        // "/Kinfold/im/{id}/2": the id is one path segment, escaped by the client; read from the
        // raw target, since the decoded path has already turned some escapes back.
        var target = raw.Split('?')[0];
        var prefix = Root + "im/";
        var rest = target.StartsWith(prefix, StringComparison.Ordinal) ? target[prefix.Length..] : "";
        int slash = rest.LastIndexOf('/');
        if (slash <= 0 || rest[(slash + 1)..] != "2" || rest[..slash].Contains('/') || !ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (RefuseChat)
        {
            ctx.Response.StatusCode = 503;
            return;
        }
        var id = Uri.UnescapeDataString(rest[..slash]);
        var socket = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var presented = BearerToken(ctx);
        if (!Tokens.Holds(id, presented))
        {
            Log?.Invoke($"chat refused {PathOf(raw)}: not signed in");
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "not signed in", cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException) { }
            socket.Dispose();
            return;
        }
        var chat = new ChatConnection(id, raw, socket, MaxChatMessageBytes, MaxRelayQueueBytes, SlowPeerGrace, relayBudget)
        {
            Rate = () => ChatFramesPerSecond,
            Allowance = AllowanceOf(id),
            KeepReceived = Inspect,
        };
        // Revoking the token closes the connection it opened.
        chatTokens[chat] = TokenStore.HashOf(presented!);
        if (!Tokens.IsLive(chatTokens[chat])) chat.Drop();
        chats[id] = chat;
        allChats[chat] = Interlocked.Increment(ref chatCount);
        try
        {
            Log?.Invoke($"chat open {PathOf(raw)}");
            Profiles.Seen(id);
            if (Relay.Open(chat, SendWelcome) is { } welcome)
            {
                try { await chat.SendTextAsync(welcome).ConfigureAwait(false); }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException) { }
                Relay.Opened(chat);
            }
            ChatConnected?.Invoke(chat);
            var loop = chat.ReceiveLoop(OnChatText);
            await Task.WhenAny(loop, chat.Ended.Task).ConfigureAwait(false);
            await Relay.ClosedAsync(chat).ConfigureAwait(false);
            chatTokens.TryRemove(chat, out _);
            LetGo(chat.Allowance, id);
            if (!Inspect)
            {
                allChats.TryRemove(chat, out _);
                chats.TryRemove(new KeyValuePair<string, ChatConnection>(id, chat));
            }
            Log?.Invoke($"chat closed {id}");
        }
        // Past here the request's context goes back to the server's pool: nothing may abort it.
        finally { chat.RequestEnded(); }
    }

    // One allowance of frames per player, shared by all its connections.
    private readonly Dictionary<string, FrameAllowance> allowances = new(StringComparer.Ordinal);

    private FrameAllowance AllowanceOf(string id)
    {
        lock (allowances)
        {
            if (!allowances.TryGetValue(id, out var a)) allowances[id] = a = new FrameAllowance();
            a.Users++;
            return a;
        }
    }

    private void LetGo(FrameAllowance allowance, string id)
    {
        lock (allowances)
            if (--allowance.Users == 0 && allowances.TryGetValue(id, out var a) && ReferenceEquals(a, allowance)) allowances.Remove(id);
    }

    private void CloseRevoked(IReadOnlyCollection<string> hashes)
    {
        var gone = hashes as ISet<string> ?? new HashSet<string>(hashes, StringComparer.Ordinal);
        foreach (var (chat, hash) in chatTokens)
            if (gone.Contains(hash))
            {
                Log?.Invoke($"chat {chat.Id} closed: its session was revoked");
                _ = Task.Run(chat.Drop);
            }
    }

    private static string PathOf(string raw) => raw.IndexOf('?') is var q and >= 0 ? raw[..q] : raw;

    private static string? BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>The frame that tells a sender its frames past the rate limit are dropped.</summary>
    public const string TooFastFrame = "ChatRateLimitMsg";

    private async Task OnChatText(ChatConnection from, byte[] frame)
    {
        var (take, tell) = from.Admit();
        if (!take)
        {
            if (tell)
            {
                Log?.Invoke($"chat {from.Id}: frames past {ChatConnection.FramesPerSecond} a second are dropped");
                from.Queue(TooFastFrame + ":" + System.Text.Json.JsonSerializer.Serialize(new { time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), framesPerSecond = ChatConnection.FramesPerSecond, burst = ChatConnection.FrameBurst }));
            }
            return;
        }
        // What a player writes is theirs: the log has the frame's type and size only.
        Log?.Invoke($"chat {from.Id}: {ChatRelay.TypeOf(frame) ?? "(no type)"}, {System.Text.Encoding.UTF8.GetCharCount(frame)} chars");
        ChatFrame?.Invoke(from, System.Text.Encoding.UTF8.GetString(frame));
        if (!RelayFrames)
        {
            // The relay marks the player seen in the change that applies the frame.
            await Relay.Handle(from, frame).ConfigureAwait(false);
            return;
        }
        Profiles.Seen(from.Id);
        foreach (var other in chats.Values)
            if (!ReferenceEquals(other, from) && other.IsOpen && !await other.RelayAsync(frame).ConfigureAwait(false))
                Log?.Invoke($"chat {other.Id} dropped: it does not read what is relayed to it");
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
