using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Kinfold.Server;

/// <summary>
/// The page router: who a page acts for, the token checked once, the request read and the reply
/// or refusal written. It answers every request that is not the chat's: a served file, a page, or 404.
/// </summary>
public sealed class PageRouter
{
    public const string Root = "/Kinfold/";

    /// <summary>The "Error" text of a page refused for want of the named player's token.</summary>
    public const string NotSignedIn = "Not signed in on this device";

    // Pages that make their own changes, each committed before the reply: password hashing or
    // mailing must not hold the store's lock, and an upload reads its journal and writes its reply
    // outside it, so uploads of many players are not made one at a time.
    private static readonly HashSet<string> OwnChangePages = new(StringComparer.Ordinal) { "Login.jsp", "SignUp.jsp", "ResetPassword.jsp", "ForgetPassword.jsp", "UploadGameData.jsp" };

    private readonly ServerServices services;
    private readonly ServerControls? controls;
    private readonly ILogger log;
    // Each page with who it acts for; a handler of a page that acts for nobody is handed no player.
    private readonly ConcurrentDictionary<string, (Acting acting, Func<PageRequest, Player?, PageReply> handler)> pages = new(StringComparer.Ordinal);

    internal PageRouter(ServerServices services, ServerControls? controls)
    {
        this.services = services;
        this.controls = controls;
        log = services.Log;
        Pages.AddSkeletons(this);
        GamePages.Add(this, services);
        ProbePages.Add(this, services);
        EconomyPages.Add(this, services);
        AccountPages.Add(this, services);
        SocialPages.Add(this, services);
        HappinessPages.Add(this, services);
    }

    private TokenStore Tokens => services.Tokens;
    private ServerStore Store => services.Store;

    /// <summary>Answers a request off the chat's path: a served file, a page under <see cref="Root"/>, or 404.</summary>
    internal async Task Handle(HttpContext ctx, string path, string raw)
    {
        if (ctx.Request.Method == "GET" && services.Files.TryGet(path, out var file))
        {
            Record(new PageRequest { Method = "GET", Page = path, RawTarget = raw });
            await Answer(ctx, path, new PageReply(200, file.data, file.type)).ConfigureAwait(false);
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

    private void Record(PageRequest r)
    {
        // The path and the field names: what a query or a body carries stays out of the log.
        if (log.IsEnabled(LogLevel.Information)) PageLog.Request(log, r.Method, PageRequest.PathOf(r.RawTarget), string.Join("&", r.Fields.Select(f => f.Key)));
        controls?.Record(r);
    }

    /// <summary>Registers a page that acts for the player <paramref name="acting"/> names, handed that player once its token is checked.</summary>
    internal void AddPage(string page, Acting acting, Func<PageRequest, Player, PageReply> handler)
    {
        if (acting.Field == null || acting.Optional) throw new ArgumentException("a page that acts for a player names its field", nameof(acting));
        pages[page] = (acting, (r, player) => handler(r, player!.Value));
    }

    /// <summary>Registers a page that takes a session if there is one: handed the player it proves, or null.</summary>
    internal void AddPageIfSignedIn(string page, Acting acting, Func<PageRequest, Player?, PageReply> handler)
    {
        if (!acting.Optional) throw new ArgumentException("a page handed a player it may lack takes a session only if there is one", nameof(acting));
        pages[page] = (acting, handler);
    }

    /// <summary>Registers a page that acts for nobody (<paramref name="acting"/> is <see cref="Acting.Nobody"/>).</summary>
    internal void AddPage(string page, Acting acting, Func<PageRequest, PageReply> handler)
    {
        if (acting.Field != null) throw new ArgumentException("a page that acts for a player is handed the player", nameof(acting));
        pages[page] = (acting, (r, _) => handler(r));
    }

    /// <summary>The field that names the player each registered page needs a session of (null: none, or a session only if there is one).</summary>
    internal IReadOnlyDictionary<string, string?> ActingFields => pages.ToDictionary(p => p.Key, p => p.Value.acting.Optional ? null : p.Value.acting.Field, StringComparer.Ordinal);

    /// <summary>The pages that take a session if there is one, with the field that names its player.</summary>
    internal IReadOnlyDictionary<string, string> OptionalSessionFields
        => pages.Where(p => p.Value.acting.Optional).ToDictionary(p => p.Key, p => p.Value.acting.Field!, StringComparer.Ordinal);

    /// <summary>Who the registered page acts for; <see cref="Acting.Nobody"/> for a page not registered.</summary>
    internal Acting ActingOf(string page) => pages.TryGetValue(page, out var entry) ? entry.acting : Acting.Nobody;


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
            PageLog.Unreadable(log, ctx.Request.Method, PageRequest.PathOf(raw), status, e.Message);
            if (!ctx.Response.HasStarted)
                await Write(ctx, new PageReply(status, Encoding.UTF8.GetBytes("Bad Request: " + e.Message), "text/plain")).ConfigureAwait(false);
            return;
        }
        Record(request);
        if (!Entry(page, out var entry))
        {
            await Answer(ctx, page, new PageReply(404, Encoding.UTF8.GetBytes("Not Found"), "text/plain")).ConfigureAwait(false);
            return;
        }
        PageReply reply;
        try
        {
            var player = Actor(page, entry.acting, request);
            // Off the socket's thread, which other connections' frames and requests share.
            await Task.Yield();
            // The page's change commits before its reply goes out.
            reply = OwnChangePages.Contains(page) ? Answered(page, entry.handler, request, player) : Store.Change(() => Answered(page, entry.handler, request, player));
        }
        catch (PageRefused refused) { reply = Refused(page, refused); }
        catch (StoreFailedException e)
        {
            PageLog.NotApplied(log, page, e.Message);
            reply = new PageReply(503, Encoding.UTF8.GetBytes("Service Unavailable"), "text/plain");
        }
        catch (Exception e)
        {
            // What went wrong is the log's; the client hears only that something did.
            PageLog.Failed(log, page, e);
            reply = new PageReply(500, Encoding.UTF8.GetBytes(InternalError), "text/plain");
        }
        await Answer(ctx, page, reply).ConfigureAwait(false);
    }

    // The page's registered entry, or the answer the test controls script for it.
    private bool Entry(string page, out (Acting acting, Func<PageRequest, Player?, PageReply> handler) entry)
    {
        if (controls?.Scripted(this, page, out entry) is { } scripted) return scripted;
        return pages.TryGetValue(page, out entry);
    }

    // A refusal is the page's answer: caught inside the change, so what the page changed before it commits.
    private PageReply Answered(string page, Func<PageRequest, Player?, PageReply> handler, PageRequest request, Player? player)
    {
        try { return handler(request, player); }
        catch (PageRefused refused) { return Refused(page, refused); }
    }

    private PageReply Refused(string page, PageRefused refused)
    {
        if (refused.Note != null) PageLog.Refused(log, page, refused.Note);
        return refused.Reply;
    }

    /// <summary>The body of a page whose handler failed.</summary>
    public const string InternalError = "internal error";

    /// <summary>The 401 reply of a page that names a player the request holds no token of.</summary>
    internal static PageReply NotSignedInReply() => PageErrors.Plain.Reply(NotSignedIn, 401);

    // The player the page acts for, checked once here: a page that acts for a player is taken only
    // with one of its tokens (a device gets one from its key first); one that takes a session if
    // there is one acts for nobody without it.
    private Player? Actor(string page, Acting acting, PageRequest request)
    {
        if (acting.Field is not { } field) return null;
        var named = request.Field(field);
        if (acting.Optional)
            return !string.IsNullOrEmpty(named) && Tokens.Holds(named, request.Field("token")) ? new Player(named, request.Field("token")) : null;
        if (named == null) throw acting.Missing!.Refusal("Missing field " + field);
        if (named.Length == 0 || !Tokens.Holds(named, request.Field("token")))
            throw new PageRefused(NotSignedInReply(), $"{field} names a player not signed in on this device");
        return new Player(named, request.Field("token"));
    }

    // Test controls, when a test passed them in, answer in their own way (refused, slow, broken).
    private Task Answer(HttpContext ctx, string page, PageReply reply)
        => controls == null ? Write(ctx, reply) : controls.Answer(ctx, page, reply, Write);

    internal static async Task Write(HttpContext ctx, PageReply reply)
    {
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = reply.ContentType;
        ctx.Response.ContentLength = reply.Body.Length;
        if (reply.RetryAfterSeconds is { } wait) ctx.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
}
