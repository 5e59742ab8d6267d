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
    public static HttpRequest Post(string url, WebForm form) => Bounded(HttpRequest.Post(url, form));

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
        if (!Json.TryDeserialize<T>(text, out var read) || read == null)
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
}
