/*
 * Times an upload and a chat text against a KinfoldServer started in this same process, so the
 * memory diagnoser sees the server's allocations as well as the client's. Setup starts the server,
 * adds two players and connects a socket for each; both benchmarks then reuse those connections.
 * The calls block on their tasks and run one after another, which lets the two sockets share one
 * receive buffer. Each benchmark must read what its own request brings back, or the next call
 * would read a stale frame.
 */
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kinfold.Server;

namespace Kinfold.Bench;

/// <summary>
/// The server's cost per change, kept in its SQLite database beside the same server in memory:
/// a journal upload's round trip (one record applied, the snapshot back) and a private text
/// relayed from one chat socket to another. The database's goal: at most 1.5 times the memory's time.
/// </summary>
[MemoryDiagnoser]
public class ServerBenchmarks
{
    /// <summary>
    /// Setup and Cleanup run for each value, so either store gets a fresh server.
    /// </summary>
    [Params("memory", "sqlite")]
    public string Store { get; set; } = "";

    private string dir = "";
    private KinfoldServer server = null!;
    private readonly HttpClient http = new();
    private ClientWebSocket ann = null!, ben = null!;
    private readonly byte[] buffer = new byte[1 << 16];
    /// <summary>
    /// Rises by one with each upload and is not reset, so no two journals from one instance carry
    /// the same date.
    /// </summary>
    private long clientDate;
    private byte[] text = [];

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("kinfold-bench-server-").FullName;
        // A null path selects the in-memory store; the scratch folder is made either way, so
        // Cleanup can delete it without asking which store ran.
        server = KinfoldServer.StartAsync(new ServerOptions { DatabasePath = Store == "sqlite" ? Path.Combine(dir, "kinfold.db") : null }).GetAwaiter().GetResult();
        server.Relay.AddPlayer("ann", "Ann");
        server.Relay.AddPlayer("ben", "Ben");
        ann = Connect("ann");
        ben = Connect("ben");
        // Encoded once here, so the relay figure leaves out building the frame.
        text = Encoding.UTF8.GetBytes("ChatPrivateTextMsg:{\"src\":\"ann\",\"dst\":\"ben\",\"msg\":\"See you at the park at five, bring the ball\"}");
    }

    private ClientWebSocket Connect(string id)
    {
        var socket = new ClientWebSocket();
        socket.ConnectAsync(new Uri(server.ChatUrl + id + "/2"), CancellationToken.None).GetAwaiter().GetResult();
        // Takes the first frame that arrives after connecting, so that a later Receive finds the
        // relayed text and not this one. It blocks until that frame comes.
        Receive(socket);
        return socket;
    }

    /// <summary>
    /// Fragments are appended at length until the message ends, so one call consumes exactly one
    /// message. Only the first 32 bytes are decoded: a 100-byte message is read whole but gives
    /// back its first 32, keeping the decoding cost small.
    /// </summary>
    private string Receive(ClientWebSocket socket)
    {
        int length = 0;
        while (true)
        {
            var r = socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            length += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, Math.Min(length, 32));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The clients go first, then the server, and the folder last, since the server may hold
        // the database in it open.
        ann.Dispose();
        ben.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        http.Dispose();
        Directory.Delete(dir, true);
    }

    [Benchmark(Description = "Upload round trip: one record applied, the snapshot back")]
    public int Upload()
    {
        var journal = new MemoryStream();
        // Disposing the writer flushes it and closes the stream; ToArray still works on a closed
        // MemoryStream.
        using (var w = new BinaryWriter(journal)) new GameEndAction { ClientDate = ++clientDate, Name = "bench", won = true }.Write(w);
        using var form = new MultipartFormDataContent
        {
            { new StringContent("b"), "bundle" },
            { new StringContent("ann"), "user" },
            { new StringContent("1"), "version" },
            { new ByteArrayContent(journal.ToArray()), "actions", "actions.dat" },
        };
        using var reply = http.PostAsync(server.BaseUrl + "UploadGameData.jsp", form).GetAwaiter().GetResult();
        return reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }

    [Benchmark(Description = "Relayed frame: a private text sent, kept and heard")]
    public int RelayText()
    {
        ann.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
        var heard = Receive(ben);
        // The sender's own copy, so nothing piles up on its socket.
        Receive(ann);
        return heard.Length;
    }
}
