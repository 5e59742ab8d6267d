using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Factories of unsent HTTP requests to the game server, and the one reading of a completed
/// request that every sender shares. Every request carries the engine's finite time-out, so a
/// server that never answers ends as a connection error instead of leaving a screen waiting.
/// Certificates are always validated.
/// </summary>
public static class RequestManager
{
    /// <summary>Form POST: url-encoded, multipart when the form has a file field; the reply is kept as text.</summary>
    public static HttpRequest Post(string url, WebForm form)
    {
        var request = Bounded(HttpRequest.Post(url, form));
        WithSession(request, url, form);
        return request;
    }

    /// <summary>The page whose own "token" field is the platform's verification token.</summary>
    internal const string VerifyIdPage = "verify_id.jsp";

    /// <summary>
    /// Adds the session token held for the current player as the last field of a game-server page:
    /// "token", or "session" on the verification page. A device that holds none, or whose token the
    /// page refuses, gets a fresh one from its key first. Pages of other hosts never see either.
    /// </summary>
    private static void WithSession(HttpRequest request, string url, WebForm form)
    {
        string server = ConfigFile.SERVER_URL;
        if (!url.StartsWith(server, StringComparison.Ordinal)) return;
        string page = url[server.Length..];
        int query = page.IndexOf('?');
        if (query >= 0) page = page[..query];
        if (page == DeviceSession.Page) return;
        string? id = Profile.StoredId;
        if (id == null) return;
        string field = page == VerifyIdPage ? "session" : "token";
        // A form that names another player (a sign-up's new id, another's card) carries none of this one's proof.
        var named = form.FieldValue("guid") ?? form.FieldValue("user");
        if (named != null && named != id && page != VerifyIdPage) return;
        var token = Profile.SessionTokenFor(id);
        if (token != null) form.AddField(field, token);
        // Only a page that acts for a player needs a session: the others take none from the key.
        if (named == null) return;
        DeviceSession.Attach(request, id, Profile.DeviceKeyFor(id), token, field);
    }

    /// <summary>GET whose reply is kept as text.</summary>
    public static HttpRequest GetText(string url) => Bounded(HttpRequest.GetText(url));

    /// <summary>Bare GET: only the result class, response code and error text are kept.</summary>
    public static HttpRequest Get(string url) => Bounded(HttpRequest.Get(url));

    /// <summary>GET whose reply is decoded into a texture; an image of more than <paramref name="maxPixels"/> pixels is refused.</summary>
    public static HttpRequest GetTexture(string url, long maxPixels = ImageCodec.MaxPixels) => Bounded(HttpRequest.GetTexture(url, maxPixels));

    private static HttpRequest Bounded(HttpRequest request)
    {
        request.Timeout = HttpRequest.DefaultTimeout;
        return request;
    }

    /// <summary>
    /// A new form with the field "bundle" (the installed package identifier) first, as nearly
    /// every game-server request begins.
    /// </summary>
    public static WebForm BundleForm()
    {
        var form = new WebForm();
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        return form;
    }

    /// <summary>
    /// Judges the transport: only a success counts; a connection error, an HTTP error status and a
    /// data-processing error (an oversized or undecodable body) are failures with the client's text.
    /// </summary>
    public static bool Succeeded(HttpRequest request, out string error)
    {
        if (request.Result == HttpResult.Success)
        {
            error = "";
            return true;
        }
        error = request.Result == HttpResult.InProgress ? "Request not finished" : request.Error;
        return false;
    }

    /// <summary>
    /// Reads a successful reply's body as <typeparamref name="T"/>. False, with the reason, when the
    /// body is empty or not a readable record; the record's own "Error" is the caller's to judge.
    /// </summary>
    public static bool TryReadReply<T>(HttpRequest request, out T reply, out string error) where T : class
    {
        reply = null!;
        var text = request.Text;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty reply";
            return false;
        }
        T? read;
        bool ok;
        try { ok = Json.TryDeserialize(text, out read); }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            // The reader promises false for bad input; should one slip through, it is still only an unreadable reply.
            Log.Error("Reply reader failed: " + e.GetType().Name);
            ok = false;
            read = null;
        }
        if (!ok || read == null)
        {
            error = "unreadable reply";
            return false;
        }
        reply = read;
        error = "";
        return true;
    }

    /// <summary>True for a reply record's "Error" that means success: empty or missing.</summary>
    public static bool IsNoError(string? error) => string.IsNullOrEmpty(error);

    /// <summary>A reply as the log and the terminal show it: its page and its size, never its body.</summary>
    public static string ReplyForLog(HttpRequest request)
    {
        string page = Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ? uri.Segments[^1] : request.Url;
        return Sized(page, request.Data?.LongLength ?? TextBytes(request.Text));
    }

    /// <summary><see cref="ReplyForLog(HttpRequest)"/> of a body read from the page <paramref name="page"/>.</summary>
    public static string ReplyForLog(string page, string? body) => Sized(page, TextBytes(body));

    private static long TextBytes(string? text) => text == null ? 0 : System.Text.Encoding.UTF8.GetByteCount(text);

    private static string Sized(string page, long bytes) => page + " reply, " + bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    /// <summary>An address the player typed, as it may be logged: never any of its text.</summary>
    public static string MaskedAddress(string? address) => string.IsNullOrEmpty(address) ? "" : "***@***";
}
