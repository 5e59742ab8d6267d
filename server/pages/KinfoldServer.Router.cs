using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Kinfold.Server;

// The page router: who a page acts for, the token checked once, the request read and the reply or refusal written.
public sealed partial class KinfoldServer
{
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
    // with one of its tokens (a device gets one from its key first); one that takes a session if
    // there is one acts for nobody without it.
    private Player? Actor(string page, Acting acting, PageRequest request)
    {
        if (acting.Field is not { } field) return null;
        var named = request.Field(field);
        if (acting.Optional)
            return !string.IsNullOrEmpty(named) && Tokens.Holds(named, request.Field("token")) ? new Player(named) : null;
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

    private static string PathOf(string raw) => raw.IndexOf('?') is var q and >= 0 ? raw[..q] : raw;
}
