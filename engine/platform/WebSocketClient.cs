using System.Net.WebSockets;
using System.Text;

namespace Kinfold.Engine;

public enum WebSocketReadyState { Connecting, Open, Closing, Closed }

/// <summary>One received frame: text or binary.</summary>
public readonly record struct WebSocketFrame(bool IsText, string? Text, byte[] Data);

/// <summary>A text send that a task can wait on; completes on the main thread.</summary>
public sealed class WebSocketSendOperation : AsyncOperation
{
    public bool Success { get; private set; }
    public string Error { get; private set; } = "";

    internal void Complete(bool success, string error)
    {
        MainThread.Post(() =>
        {
            Success = success;
            Error = success ? "" : (string.IsNullOrEmpty(error) ? "Send failed" : error);
            MarkDone();
        });
    }
}

/// <summary>
/// A WebSocket client (TLS for "wss") on <see cref="ClientWebSocket"/>. It connects to the address
/// exactly as built, escapes and their case kept. Open, message, close and error events are raised
/// on the client's own receive thread; detach them (or <see cref="ClearHandlers"/>) to let a
/// replaced client go. Sends are serialised inside, so several tasks may send at once.
/// Liveness: .NET's keep-alive pings every 5 seconds and aborts the socket when a pong is 3 seconds
/// late, so <see cref="IsAlive"/> turns false within about 8 seconds of the peer going silent.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan PongTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(3);

    private readonly ClientWebSocket socket = new();
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly CancellationTokenSource lifetime = new();
    private int state = (int)WebSocketReadyState.Closed;
    private bool started, closedRaised, closing, disposed;
    private Thread? receiver;
    private HttpMessageInvoker? invoker;

    public WebSocketClient(string url)
    {
        Url = url ?? "";
        socket.Options.KeepAliveInterval = PingInterval;
        socket.Options.KeepAliveTimeout = PongTimeout;
    }

    public string Url { get; }

    /// <summary>Sets a header of the upgrade request; only before <see cref="Connect"/>. Its value is never logged.</summary>
    public void SetRequestHeader(string name, string value) => socket.Options.SetRequestHeader(name, value);

    /// <summary>Longest the connect and the upgrade may take; a server that accepts and never answers ends in the error event.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest message kept; a longer one closes the socket with 1009 rather than filling memory.</summary>
    public long MaxMessageBytes { get; init; } = 16L << 20;

    public event Action? Opened;
    public event Action<WebSocketFrame>? MessageReceived;
    /// <summary>Close code (1006 when the connection was lost) and reason.</summary>
    public event Action<int, string>? Closed;
    public event Action<string>? Error;

    public WebSocketReadyState ReadyState => (WebSocketReadyState)Volatile.Read(ref state);

    public bool IsConnected => ReadyState == WebSocketReadyState.Open;

    /// <summary>Non-blocking: open, and no keep-alive ping left unanswered past its time-out.</summary>
    public bool IsAlive => ReadyState == WebSocketReadyState.Open && socket.State == WebSocketState.Open;

    /// <summary>Drops every handler, so a client being replaced raises nothing more.</summary>
    public void ClearHandlers()
    {
        Opened = null;
        MessageReceived = null;
        Closed = null;
        Error = null;
    }

    /// <summary>Connects; true when open. Failures raise <see cref="Error"/> and <see cref="Closed"/>.</summary>
    public async Task<bool> ConnectAsync()
    {
        if (started) { Log.Error("WebSocket: connect called twice on one client"); return false; }
        started = true;
        Volatile.Write(ref state, (int)WebSocketReadyState.Connecting);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        try
        {
            var uri = ParseExact(Url);
            // The HTTP layer would canonicalise the path again (%7E to ~); the invoker sends it as built.
            invoker = new HttpMessageInvoker(new ExactTargetHandler(uri), disposeHandler: true);
            deadline.CancelAfter(ConnectTimeout);
            await Network.WaitBeforeConnect(uri, deadline.Token).ConfigureAwait(false);
            await socket.ConnectAsync(uri, invoker, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or UriFormatException or HttpRequestException or IOException or ArgumentException or InvalidOperationException or ObjectDisposedException)
        {
            // A close asked for while connecting is not an error.
            if (closing) RaiseClosed(1000, "");
            else if (deadline.IsCancellationRequested && !lifetime.IsCancellationRequested)
                Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Connect timed out after {ConnectTimeout.TotalSeconds:0.#} seconds"));
            else Fail(e is OperationCanceledException ? "Connect aborted" : Message(e));
            return false;
        }
        if (Interlocked.CompareExchange(ref state, (int)WebSocketReadyState.Open, (int)WebSocketReadyState.Connecting) != (int)WebSocketReadyState.Connecting)
        {
            socket.Abort();
            RaiseClosed(1000, "");
            return false;
        }
        receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "WebSocket receive" };
        receiver.Start();
        return true;
    }

    /// <summary>Starts connecting without waiting.</summary>
    public void Connect() => _ = ConnectAsync();

    /// <summary>Sends one text frame; true once it is handed to the network.</summary>
    public async Task<bool> SendAsync(string text)
    {
        var (ok, _) = await SendCore(text).ConfigureAwait(false);
        return ok;
    }

    /// <summary>Sends one text frame; the operation completes on the main thread with its result.</summary>
    public WebSocketSendOperation Send(string text)
    {
        var op = new WebSocketSendOperation();
        _ = SendCore(text).ContinueWith(t => op.Complete(t.Result.ok, t.Result.error), TaskScheduler.Default);
        return op;
    }

    private async Task<(bool ok, string error)> SendCore(string text)
    {
        if (!IsConnected) return (false, "WebSocket is not open");
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        try
        {
            // ClientWebSocket takes one send at a time.
            await sendGate.WaitAsync(lifetime.Token).ConfigureAwait(false);
            try
            {
                if (!IsConnected) return (false, "WebSocket is not open");
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, lifetime.Token).ConfigureAwait(false);
                return (true, "");
            }
            finally { sendGate.Release(); }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            return (false, e is OperationCanceledException ? "WebSocket closed" : Message(e));
        }
    }

    /// <summary>Closes at once, without waiting for the peer; <see cref="Closed"/> follows on the receive thread (or here if none runs).</summary>
    public void Close()
    {
        if (!BeginClose(out bool connecting) || connecting) return;
        try
        {
            // Start the close handshake, then drop the socket without waiting for it.
            if (socket.State == WebSocketState.Open)
                _ = socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ContinueWith(_ => socket.Abort(), TaskScheduler.Default);
            else socket.Abort();
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { socket.Abort(); }
        // Without a receive thread nobody else reports the close.
        if (receiver == null) RaiseClosed(1000, "");
    }

    // Marks the client closing; a connect under way is cancelled and reports the close itself.
    private bool BeginClose(out bool connecting)
    {
        connecting = false;
        if (ReadyState == WebSocketReadyState.Closed) return false;
        connecting = ReadyState == WebSocketReadyState.Connecting;
        closing = true;
        Volatile.Write(ref state, (int)WebSocketReadyState.Closing);
        if (connecting) lifetime.Cancel();
        return true;
    }

    /// <summary>Closes with the handshake, waiting up to 3 seconds for the peer.</summary>
    public async Task CloseAsync()
    {
        if (!BeginClose(out bool connecting) || connecting) return;
        try
        {
            using var wait = new CancellationTokenSource(CloseWait);
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token).ConfigureAwait(false);
            var r = receiver;
            if (r != null) await Task.Run(() => r.Join(CloseWait)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
        socket.Abort();
        if (receiver == null) RaiseClosed(1000, "");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ClearHandlers();
        Close();
        lifetime.Cancel();
        // A running receive thread releases the socket itself when it ends.
        if (receiver == null || !receiver.IsAlive) ReleaseSocket();
    }

    private void ReceiveLoop()
    {
        if (!closing) Raise(Opened, "open");
        var buffer = new byte[16 << 10];
        var message = new MemoryStream();
        int code = 1006;
        string reason = "";
        try
        {
            while (true)
            {
                var r = socket.ReceiveAsync(new ArraySegment<byte>(buffer), CancellationToken.None).GetAwaiter().GetResult();
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    code = (int?)r.CloseStatus ?? 1005;
                    reason = r.CloseStatusDescription ?? "";
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        using var wait = new CancellationTokenSource(CloseWait);
                        try { socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token).GetAwaiter().GetResult(); }
                        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
                    }
                    break;
                }
                if (message.Length + r.Count > MaxMessageBytes)
                {
                    code = (int)WebSocketCloseStatus.MessageTooBig;
                    reason = $"Message larger than {MaxMessageBytes} bytes";
                    Raise(Error, reason);
                    using var wait = new CancellationTokenSource(CloseWait);
                    try { socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "", wait.Token).GetAwaiter().GetResult(); }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
                    break;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var data = message.ToArray();
                message.SetLength(0);
                bool text = r.MessageType == WebSocketMessageType.Text;
                var frame = new WebSocketFrame(text, text ? Encoding.UTF8.GetString(data) : null, data);
                var handler = MessageReceived;
                if (handler != null)
                {
                    try { handler(frame); }
                    catch (Exception e) { Log.Exception(e, null, "WebSocket message handler"); }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            if (closing) code = 1000;
            else Raise(Error, Message(e));
        }
        socket.Abort();
        RaiseClosed(code, reason);
        if (disposed) ReleaseSocket();
    }

    private void ReleaseSocket()
    {
        socket.Dispose();
        invoker?.Dispose();
    }

    private void Fail(string error)
    {
        Raise(Error, error);
        RaiseClosed(1006, error);
    }

    private void RaiseClosed(int code, string reason)
    {
        Volatile.Write(ref state, (int)WebSocketReadyState.Closed);
        lock (sendGate)
        {
            if (closedRaised) return;
            closedRaised = true;
        }
        var h = Closed;
        if (h == null) return;
        try { h(code, reason); }
        catch (Exception e) { Log.Exception(e, null, "WebSocket close handler"); }
    }

    private static void Raise(Action? h, string what)
    {
        if (h == null) return;
        try { h(); }
        catch (Exception e) { Log.Exception(e, null, "WebSocket " + what + " handler"); }
    }

    private static void Raise(Action<string>? h, string error)
    {
        if (h == null) return;
        try { h(error); }
        catch (Exception e) { Log.Exception(e, null, "WebSocket error handler"); }
    }

    private static string Message(Exception e)
    {
        var m = e.InnerException != null && !string.IsNullOrEmpty(e.InnerException.Message) && e.Message != e.InnerException.Message
            ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
        return string.IsNullOrWhiteSpace(m) ? e.GetType().Name : m;
    }

    private static readonly UriCreationOptions exact = new() { DangerousDisablePathAndQueryCanonicalization = true };

    internal static Uri ParseExact(string url)
    {
        if (!Uri.TryCreate(url, in exact, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new UriFormatException("Not a ws:// or wss:// address");
        return uri;
    }

    // Puts the request target back exactly as the caller built it.
    private sealed class ExactTargetHandler(Uri original) : DelegatingHandler(new SocketsHttpHandler { ConnectCallback = Network.Connect })
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var scheme = original.Scheme == "wss" ? "https" : "http";
            var s = original.OriginalString;
            request.RequestUri = new Uri(scheme + s[s.IndexOf(':')..], in exact);
            return base.SendAsync(request, cancellationToken);
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
            => SendAsync(request, cancellationToken).GetAwaiter().GetResult();
    }
}
