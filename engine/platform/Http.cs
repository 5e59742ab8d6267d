using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kinfold.Engine;

/// <summary>How a request ended.</summary>
public enum HttpResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>Fields of a form POST, in the order they are added; a file field turns it into multipart.</summary>
public sealed class WebForm
{
    public readonly record struct Field(string Name, string? Value, byte[]? Data, string? FileName, string? ContentType)
    {
        public bool IsFile => Data != null;
    }

    private readonly List<Field> fields = new();

    public IReadOnlyList<Field> Fields => fields;
    public bool HasFiles => fields.Any(f => f.IsFile);

    public void AddField(string name, string value) => fields.Add(new Field(name ?? "", value ?? "", null, null, null));

    /// <summary>Gives the field <paramref name="name"/> this value: the first such field's, or a new last field.</summary>
    public void SetField(string name, string value)
    {
        int at = fields.FindIndex(f => f.Name == name && !f.IsFile);
        if (at < 0) AddField(name, value);
        else fields[at] = fields[at] with { Value = value ?? "" };
    }

    /// <summary>The value of the first text field <paramref name="name"/>, or null.</summary>
    public string? FieldValue(string name) => fields.Find(f => f.Name == name && !f.IsFile).Value;

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A file part: its field name, file name and content type are the caller's.</summary>
    public void AddBinaryData(string name, byte[] data, string fileName = "file.dat", string contentType = "application/octet-stream")
        => fields.Add(new Field(name ?? "", null, data ?? [], fileName ?? "", contentType ?? "application/octet-stream"));
}

/// <summary>
/// One HTTP request, built unsent by a factory, sent with <see cref="Send"/> and completed on the
/// main thread (a task can yield it). After completion: <see cref="Result"/>,
/// <see cref="ResponseCode"/>, <see cref="Error"/> (never empty on a failure) and the body.
/// A request that takes longer than <see cref="Timeout"/> ends as a connection error.
/// Certificates are always validated.
/// </summary>
public sealed class HttpRequest : AsyncOperation, IDisposable
{
    private enum BodyKind { None, Text, Texture }

    /// <summary>Largest reply body any request keeps; a longer one ends the request as a data-processing error.</summary>
    public static long MaxBodyBytes { get; set; } = 64L << 20;

    /// <summary>Largest text reply (the JSON pages): a reply is read whole, then decoded and parsed, each a further copy.</summary>
    public static long MaxTextBytes { get; set; } = 4L << 20;

    /// <summary>
    /// Largest picture file for a texture of <paramref name="maxPixels"/> pixels: four bytes a pixel
    /// stored without compression, and room for the file's own headers.
    /// </summary>
    public static long MaxTextureFileBytes(long maxPixels) => Math.Max(0, maxPixels) * 4 + (1L << 20);

    /// <summary>The most bytes of reply body this request keeps, below <see cref="MaxBodyBytes"/>.</summary>
    public long MaxReplyBytes => Math.Min(MaxBodyBytes, body == BodyKind.Texture ? MaxTextureFileBytes(maxPixels) : MaxTextBytes);

    /// <summary>Time-out of new requests; a setting, 30 seconds unless changed.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        ConnectCallback = Network.Connect,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly BodyKind body;
    private readonly WebForm? form;
    private readonly long maxPixels;
    private readonly CancellationTokenSource cancel = new();
    private volatile bool aborted;
    private bool sent, disposed;
    private long received, expected = -1;

    private HttpRequest(string method, string url, WebForm? form, BodyKind body, long maxPixels = ImageCodec.MaxPixels)
    {
        this.maxPixels = maxPixels;
        Method = method;
        Url = url ?? "";
        this.form = form;
        this.body = body;
    }

    /// <summary>POST of the form: url-encoded, or multipart when it has a file field; the reply is kept as text.</summary>
    public static HttpRequest Post(string url, WebForm form) => new("POST", url, form ?? new WebForm(), BodyKind.Text);
    /// <summary>GET whose reply is kept as text (and bytes), with download progress.</summary>
    public static HttpRequest GetText(string url) => new("GET", url, null, BodyKind.Text);
    /// <summary>Bare GET: only the result, code and error text are kept.</summary>
    public static HttpRequest Get(string url) => new("GET", url, null, BodyKind.None);
    /// <summary>
    /// GET whose reply is decoded from PNG or JPEG into <see cref="Texture"/>, off the main thread;
    /// an image of more than <paramref name="maxPixels"/> pixels is refused before it is decoded.
    /// </summary>
    public static HttpRequest GetTexture(string url, long maxPixels = ImageCodec.MaxPixels)
        => new("GET", url, null, BodyKind.Texture, maxPixels);

    public string Method { get; }
    public string Url { get; }
    public TimeSpan Timeout { get; set; } = DefaultTimeout;
    public bool IsSent => sent;

    public HttpResult Result { get; private set; } = HttpResult.InProgress;
    public long ResponseCode { get; private set; }
    public string Error { get; private set; } = "";
    public byte[]? Data { get; private set; }
    public string? Text { get; private set; }
    public Texture2D? Texture { get; private set; }
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    /// <summary>The server was reached but its TLS certificate was refused: not trusted here, or made for another name.</summary>
    public bool CertificateRefused { get; private set; }

    /// <summary>Wraps decoded pixels as the texture, on the main thread; tests make it fail.</summary>
    internal Func<int, int, Color32[], Texture2D>? MakeTexture { get; set; }

    /// <summary>Share of the reply body received, 0 to 1; 0 until the length is known, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long e = Interlocked.Read(ref expected);
            return e > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / e, 0f, 1f) : 0f;
        }
    }

    public bool IsSuccess => Result == HttpResult.Success;

    /// <summary>Starts the transfer in the background; returns this request to yield on.</summary>
    public HttpRequest Send()
    {
        if (disposed) throw new ObjectDisposedException(nameof(HttpRequest));
        if (sent) { Log.Error("HTTP request sent twice: " + Url); return this; }
        sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(HttpResult.ConnectionError, 0, "Malformed URL", null, null);
            return this;
        }
        _ = Task.Run(() => Transfer(uri));
        return this;
    }

    /// <summary>Stops the transfer; the request completes as a connection error.</summary>
    public void Abort()
    {
        if (IsDone || aborted) return;
        aborted = true;
        if (sent) cancel.Cancel();
        else Finish(HttpResult.ConnectionError, 0, "Request aborted", null, null);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The texture, if any, stays the caller's: downloads keep it after the request is gone.
        Abort();
    }

    /// <summary>
    /// Proof of who sends the form, worked out on the transfer's worker: before the first send
    /// (false), and once more after a 401 reply (true), when it may put a fresh proof in the form
    /// and answer true to send it again.
    /// </summary>
    public Func<WebForm, bool, CancellationToken, Task<bool>>? Prove { get; set; }

    private async Task<HttpResponseMessage> SendOnce(Uri uri)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (form != null) message.Content = BuildContent(form);
        return await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
    }

    private async Task Transfer(Uri uri)
    {
        long status = 0;
        try
        {
            // A zero or negative time-out ends the request at once, as a time-out.
            var timeout = Timeout;
            if (timeout == System.Threading.Timeout.InfiniteTimeSpan) { }
            else if (timeout <= TimeSpan.Zero) cancel.Cancel();
            else cancel.CancelAfter(timeout);
            await Network.WaitBeforeConnect(uri, cancel.Token).ConfigureAwait(false);
            if (Prove != null && form != null) await Prove(form, false, cancel.Token).ConfigureAwait(false);
            var first = await SendOnce(uri).ConfigureAwait(false);
            if (first.StatusCode == HttpStatusCode.Unauthorized && Prove != null && form != null && await Prove(form, true, cancel.Token).ConfigureAwait(false))
            {
                first.Dispose();
                first = await SendOnce(uri).ConfigureAwait(false);
            }
            using var response = first;
            int code = (int)response.StatusCode;
            status = code;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
            ResponseHeaders = headers;
            byte[]? bytes = null;
            if (body != BodyKind.None)
            {
                Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
                bytes = await ReadBody(response.Content).ConfigureAwait(false);
            }
            // A texture's file as text would be a second copy for nobody; an error page's text may be read.
            string? text = bytes == null || (body == BodyKind.Texture && response.IsSuccessStatusCode) ? null
                : DecodeText(bytes, response.Content.Headers.ContentType?.CharSet);
            if (!response.IsSuccessStatusCode)
            {
                // .NET leaves an HTTP error status without a message; the caller shows one.
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
                Finish(HttpResult.ProtocolError, code, $"HTTP/{response.Version} {code} {reason}", bytes, text);
                return;
            }
            if (body == BodyKind.Texture)
            {
                // Decoded here rather than in the main-thread completion, which would stall a frame.
                if (!ImageCodec.TryDecode(bytes, out int w, out int h, out var pixels, out var why, maxPixels))
                {
                    Log.Warning("Texture refused: " + why);
                    Finish(HttpResult.DataProcessingError, code, "Texture could not be decoded", bytes, null);
                    return;
                }
                Finish(HttpResult.Success, code, "", bytes, null, (w, h, pixels));
                return;
            }
            Finish(HttpResult.Success, code, "", bytes, text);
        }
        catch (OperationCanceledException)
        {
            Finish(HttpResult.ConnectionError, 0, aborted ? "Request aborted" : "Request timeout", null, null);
        }
        catch (TooLargeException)
        {
            Log.Warning($"HTTP {Method} {Url}: reply refused, larger than {MaxReplyBytes} bytes");
            Finish(HttpResult.DataProcessingError, status, $"Response larger than {MaxReplyBytes} bytes", null, null);
        }
        catch (HttpRequestException e)
        {
            CertificateRefused = e.HttpRequestError == HttpRequestError.SecureConnectionError
                && e.InnerException is System.Security.Authentication.AuthenticationException;
            Finish(HttpResult.ConnectionError, (long?)e.StatusCode ?? 0, ConnectionErrorText(e), null, null);
        }
        catch (IOException e)
        {
            Finish(HttpResult.ConnectionError, 0, NonEmpty(e.Message, "Connection lost"), null, null);
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "HTTP " + Method);
            Finish(HttpResult.ConnectionError, 0, NonEmpty(e.Message, "Request failed"), null, null);
        }
    }

    private sealed class TooLargeException : Exception;

    private async Task<byte[]> ReadBody(HttpContent content)
    {
        long limit = MaxReplyBytes;
        long announced = Interlocked.Read(ref expected);
        // Refused before a byte is read: an announced length past the bound never reaches memory.
        if (announced > limit) throw new TooLargeException();
        await using var stream = await content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream(announced > 0 ? (int)Math.Min(announced, 16L << 20) : 16 << 10);
        var chunk = new byte[16 << 10];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) throw new TooLargeException();
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
        }
        // The announced length was right: its buffer is the body, with no second copy.
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static string ConnectionErrorText(HttpRequestException e)
    {
        var inner = e.InnerException?.Message;
        var text = NonEmpty(e.Message, "Cannot connect to destination host");
        return string.IsNullOrEmpty(inner) || text.Contains(inner, StringComparison.Ordinal) ? text : text + " (" + inner + ")";
    }

    private static string NonEmpty(string? s, string fallback) => string.IsNullOrWhiteSpace(s) ? fallback : s;

    private static string DecodeText(byte[] bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    internal static HttpContent BuildContent(WebForm form)
    {
        if (!form.HasFiles)
            return new FormUrlEncodedContent(form.Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? "")));
        var multipart = new MultipartFormDataContent("----KinfoldBoundary" + Guid.NewGuid().ToString("N"));
        foreach (var f in form.Fields)
        {
            HttpContent part;
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(f.Name) };
            if (f.IsFile)
            {
                part = new ByteArrayContent(f.Data!);
                part.Headers.ContentType = MediaTypeHeaderValue.TryParse(f.ContentType, out var ct) ? ct : new MediaTypeHeaderValue("application/octet-stream");
                disposition.FileName = Quote(f.FileName ?? "");
            }
            else
            {
                part = new ByteArrayContent(Encoding.UTF8.GetBytes(f.Value ?? ""));
                part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            }
            part.Headers.ContentDisposition = disposition;
            multipart.Add(part);
        }
        return multipart;
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "") + "\"";

    private Texture2D WrapPixels(int width, int height, Color32[] pixels)
    {
        var tex = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(Url.Split('?')[0]) };
        tex.Adopt(width, height, pixels);
        return tex;
    }

    // Runs on the transfer thread; everything the caller sees changes on the main thread.
    private void Finish(HttpResult result, long code, string error, byte[]? bytes, string? text, (int w, int h, Color32[] pixels)? image = null)
    {
        MainThread.Post(() =>
        {
            if (IsDone) return;
            // Whatever goes wrong here, the request ends: a caller waiting on it must not wait for ever.
            try
            {
                ResponseCode = code;
                Data = body == BodyKind.None ? null : bytes;
                Text = body == BodyKind.None ? null : text;
                Error = result == HttpResult.Success ? "" : NonEmpty(error, "Request failed");
                Result = result;
                if (image is { } img && result == HttpResult.Success && !disposed)
                {
                    Texture = (MakeTexture ?? WrapPixels)(img.w, img.h, img.pixels);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, null, "HTTP " + Method + " completion");
                Texture = null;
                Result = HttpResult.DataProcessingError;
                Error = NonEmpty(e.Message, "Request failed");
            }
            cancel.Dispose();
            // Outside the catch: a failing completion handler is the handler's fault, not the request's.
            MarkDone();
        });
    }
}
