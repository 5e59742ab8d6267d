/*
 * Accepts loopback TCP clients in a loop the constructor starts, and runs one Serve task per
 * client: read the request head, answer the upgrade, send the greeting, then read frames until a
 * close frame, a failed read or Dispose. These tasks run beside the test's own thread, so what
 * they record goes into concurrent queues and an interlocked counter, and the properties return
 * copies. AnswerUpgrade and Greeting are read once in each connection's handshake, so set them
 * before the client connects; AnswerPings is read at each ping and may change while a connection
 * is open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Kinfold.TestSupport;

/// <summary>
/// A WebSocket endpoint on a bare TCP listener with its own handshake and framing, for what
/// Kestrel will not do: leave pings unanswered. Records each raw request line and every frame.
/// </summary>
public sealed class RawWebSocketServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<string> requestLines = new();
    private readonly ConcurrentQueue<string> received = new();
    /// <summary>
    /// Connections are only added, so closed ones stay here until the end; SendTextAsync therefore
    /// checks Connected first.
    /// </summary>
    private readonly ConcurrentBag<Connection> connections = new();
    private readonly CancellationTokenSource stop = new();
    private int pings;

    public RawWebSocketServer()
    {
        // Port 0 lets the system pick a free port, which LocalEndpoint only shows once the
        // listener has started.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    /// <summary>"ws://127.0.0.1:port" followed by <paramref name="pathAndQuery"/>.</summary>
    public string Url(string pathAndQuery) => $"ws://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>Whether pings get their pong; false leaves them unanswered.</summary>
    public bool AnswerPings { get; set; }
    /// <summary>Whether the upgrade is answered; false reads the request and then stays silent.</summary>
    public bool AnswerUpgrade { get; set; } = true;
    /// <summary>Text frame sent right after the handshake, if any.</summary>
    public string? Greeting { get; set; }

    public string[] RequestLines => requestLines.ToArray();
    public string[] Received => received.ToArray();
    public int PingsReceived => Volatile.Read(ref pings);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        // ReadFrame takes no cancellation token, so closing the socket is what ends a Serve task
        // blocked in a read.
        foreach (var c in connections) c.Client.Dispose();
    }

    private sealed class Connection(TcpClient client)
    {
        public readonly TcpClient Client = client;
        /// <summary>
        /// Pongs and close replies from Serve can coincide with SendTextAsync; one writer at a time
        /// keeps each frame's bytes together.
        /// </summary>
        public readonly SemaphoreSlim WriteGate = new(1, 1);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            var c = new Connection(client);
            connections.Add(c);
            // Not awaited, so a client that is silent or slow does not hold up the next accept.
            _ = Serve(c);
        }
    }

    private async Task Serve(Connection c)
    {
        try
        {
            var stream = c.Client.GetStream();
            var head = await ReadHead(stream).ConfigureAwait(false);
            var lines = head.Split("\r\n");
            requestLines.Enqueue(lines[0]);
            if (!AnswerUpgrade)
            {
                // Keeps the socket open with no reply until Dispose cancels the wait; the client
                // sees neither an answer nor a close.
                await Task.Delay(System.Threading.Timeout.Infinite, stop.Token).ConfigureAwait(false);
                return;
            }
            var key = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))
                .Select(p => p[1].Trim()).FirstOrDefault();
            if (key == null)
            {
                await stream.WriteAsync("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
                return;
            }
            // The WebSocket standard's proof of handshake: SHA-1 over the key's text, still in
            // Base64, joined to a fixed GUID. A client refuses the upgrade if it does not match.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n")).ConfigureAwait(false);
            if (Greeting != null) await Write(c, 0x1, Encoding.UTF8.GetBytes(Greeting)).ConfigureAwait(false);
            while (!stop.IsCancellationRequested)
            {
                var (opcode, payload) = await ReadFrame(stream).ConfigureAwait(false);
                // Other opcodes are read off the stream, which keeps it aligned on the next frame,
                // and then ignored.
                switch (opcode)
                {
                    case 0x1: received.Enqueue(Encoding.UTF8.GetString(payload)); break;
                    case 0x9:
                        Interlocked.Increment(ref pings);
                        if (AnswerPings) await Write(c, 0xA, payload).ConfigureAwait(false);
                        break;
                    case 0x8:
                        // Echoes just the two-byte status code and drops any reason text; a close
                        // without a code gets an empty one back.
                        await Write(c, 0x8, payload.Length >= 2 ? payload[..2] : []).ConfigureAwait(false);
                        return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException or OperationCanceledException) { }
        finally { c.Client.Dispose(); }
    }

    /// <summary>Sends a text frame to every open connection.</summary>
    public async Task SendTextAsync(string text)
    {
        foreach (var c in connections)
            if (c.Client.Connected)
            {
                // A peer may go away between the check and the write; swallowing that lets the
                // remaining connections still get the text.
                try { await Write(c, 0x1, Encoding.UTF8.GetBytes(text)).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var buf = new List<byte>();
        // Reading single bytes stops exactly after the blank line, so frames sent right behind the
        // head stay in the stream for ReadFrame.
        var one = new byte[1];
        while (buf.Count < 16 << 10)
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0) throw new EndOfStreamException();
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n')
                return Encoding.ASCII.GetString(buf.ToArray(), 0, n - 4);
        }
        throw new IOException("request head too long");
    }

    private static async Task<(int opcode, byte[] payload)> ReadFrame(NetworkStream stream)
    {
        var h = new byte[2];
        await stream.ReadExactlyAsync(h).ConfigureAwait(false);
        int opcode = h[0] & 0x0F;
        bool masked = (h[1] & 0x80) != 0;
        // Up to 125 this is the length itself; 126 means two big-endian bytes follow, 127 means
        // eight. Bytes 0x81 0x85 give opcode 1, masked, length 5.
        long len = h[1] & 0x7F;
        if (len == 126)
        {
            var b = new byte[2];
            await stream.ReadExactlyAsync(b).ConfigureAwait(false);
            len = (b[0] << 8) | b[1];
        }
        else if (len == 127)
        {
            var b = new byte[8];
            await stream.ReadExactlyAsync(b).ConfigureAwait(false);
            len = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b);
        }
        // Checked before the payload is allocated; above 1,048,576 bytes the exception makes Serve
        // drop the connection.
        if (len > 1 << 20) throw new IOException("frame too large");
        var mask = new byte[4];
        if (masked) await stream.ReadExactlyAsync(mask).ConfigureAwait(false);
        var payload = new byte[len];
        await stream.ReadExactlyAsync(payload).ConfigureAwait(false);
        // The four mask bytes repeat along the payload, so byte 5 uses mask[1].
        if (masked) for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i & 3];
        return (opcode, payload);
    }

    private static async Task Write(Connection c, int opcode, byte[] payload)
    {
        // The high bit marks a final frame, so each message goes out whole, and unmasked as a
        // server's frames must be. A 300-byte payload gets the length bytes 126, 1, 44.
        var frame = new List<byte> { (byte)(0x80 | opcode) };
        if (payload.Length < 126) frame.Add((byte)payload.Length);
        else if (payload.Length <= ushort.MaxValue) { frame.Add(126); frame.Add((byte)(payload.Length >> 8)); frame.Add((byte)payload.Length); }
        else
        {
            frame.Add(127);
            var b = new byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(b, (ulong)payload.Length);
            frame.AddRange(b);
        }
        frame.AddRange(payload);
        await c.WriteGate.WaitAsync().ConfigureAwait(false);
        // Released even when the write fails, or the next sender on this connection would wait
        // forever.
        try { await c.Client.GetStream().WriteAsync(frame.ToArray()).ConfigureAwait(false); }
        finally { c.WriteGate.Release(); }
    }
}
