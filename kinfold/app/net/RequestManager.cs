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
        var token = Profile.SessionTokenFor(id);
        if (token != null) form.AddField(field, token);
        // Only a page that acts for a player, or asks about a code, needs a session: the others take none from the key.
        if (form.FieldValue("guid") == null && form.FieldValue("user") == null && !AskingPages.Contains(page)) return;
        DeviceSession.Attach(request, id, Profile.DeviceKeyFor(id), token, field);
    }

    // The account pages whose answer belongs to the device that asked: a code's, a reset's.
    private static readonly HashSet<string> AskingPages = new(StringComparer.Ordinal)
        { "ForgetPassword.jsp", "CheckUserVerify.jsp", "ConfirmPinCode.jsp", "ResetPassword.jsp" };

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

    /// <summary>How much of a reply body goes to the log.</summary>
    internal const int LoggedReplyChars = 4096;

    /// <summary>
    /// A reply body as it may be logged: its first few KB, with the values of credential members
    /// (e-mail, password, tokens, one-time codes) and any e-mail address masked. A large reply
    /// is not copied into the log whole.
    /// </summary>
    public static string ForLog(string? body)
    {
        if (string.IsNullOrEmpty(body)) return "";
        bool cut = body.Length > LoggedReplyChars;
        var text = MaskCredentials(cut ? body[..LoggedReplyChars] : body);
        text = EmailLike.Replace(text, "***@***");
        return cut ? text + " ... (" + body.Length + " characters in all)" : text;
    }

    /// <summary>A reply as the log and the terminal show it: its page and its size, never its body.</summary>
    public static string ReplyForLog(HttpRequest request)
    {
        string page = Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ? uri.Segments[^1] : request.Url;
        long bytes = request.Data?.LongLength ?? (request.Text == null ? 0 : System.Text.Encoding.UTF8.GetByteCount(request.Text));
        return page + " reply, " + bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";
    }

    /// <summary><see cref="ReplyForLog(HttpRequest)"/> of a body read from the page <paramref name="page"/>.</summary>
    public static string ReplyForLog(string page, string? body)
        => page + " reply, " + (body == null ? 0 : System.Text.Encoding.UTF8.GetByteCount(body)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    /// <summary>An address the player typed, as it may be logged: never any of its text.</summary>
    public static string MaskedAddress(string? address) => string.IsNullOrEmpty(address) ? "" : "***@***";

    private static readonly System.Text.RegularExpressions.Regex EmailLike =
        new(@"[^\s""'<>(),;:@\\]+@[^\s""'<>(),;:@\\]+", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static readonly string[] CredentialNameParts = ["mail", "password", "passwd", "token", "session", "secret", "otp", "pin", "code", "authorization"];

    private static bool IsCredentialName(string name)
    {
        foreach (var part in CredentialNameParts)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Replaces the value of every JSON member whose name looks like a credential with "***". Works on
    /// a cut text too: a value that runs to the end is masked to the end.
    /// </summary>
    internal static string MaskCredentials(string json)
    {
        var sb = new System.Text.StringBuilder(json.Length);
        int i = 0;
        while (i < json.Length)
        {
            if (json[i] != '"') { sb.Append(json[i++]); continue; }
            int end = StringEnd(json, i);
            string name = json[(i + 1)..Math.Max(i + 1, end - 1)];
            sb.Append(json, i, end - i);
            i = end;
            int colon = SkipSpace(json, i);
            if (colon >= json.Length || json[colon] != ':' || !IsCredentialName(name)) continue;
            int value = SkipSpace(json, colon + 1);
            sb.Append(json, i, value - i);
            if (value >= json.Length) break;
            sb.Append("\"***\"");
            i = ValueEnd(json, value);
        }
        return sb.ToString();
    }

    private static int SkipSpace(string s, int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        return i;
    }

    // Index just after the closing quote of the string that opens at i, or the text's end.
    private static int StringEnd(string s, int i)
    {
        for (i++; i < s.Length; i++)
        {
            if (s[i] == '\\') i++;
            else if (s[i] == '"') return i + 1;
        }
        return s.Length;
    }

    // Index just after the JSON value that starts at i (string, object, array or literal), or the text's end.
    private static int ValueEnd(string s, int i)
    {
        if (s[i] == '"') return StringEnd(s, i);
        if (s[i] is '{' or '[')
        {
            int depth = 0;
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '"') { i = StringEnd(s, i); continue; }
                if (c is '{' or '[') depth++;
                else if (c is '}' or ']' && --depth == 0) return i + 1;
                i++;
            }
            return s.Length;
        }
        while (i < s.Length && s[i] is not (',' or '}' or ']') && !char.IsWhiteSpace(s[i])) i++;
        return i;
    }
}
