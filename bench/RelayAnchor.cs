using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kinfold.Bench;

/// <summary>
/// The least a chat relay can do, the anchor of the relay's load benchmark: Kestrel's WebSocket at
/// "/Kinfold/im/{id}/2", and every text frame sent unchanged to the connection its "dst" names and
/// back to its sender (as the Kinfold relay echoes a private text). No checks, no log; no store,
/// or with `--db FILE` the least a relay that keeps what it relays does: each text written to
/// SQLite (WAL, the server's synchronous setting) by one writer in batches, each batch committed
/// before its texts go out. Runs as a process of its own (`Kinfold.Bench relay-anchor [--db FILE]`)
/// and prints its port.
/// </summary>
internal static class RelayAnchor
{
    private sealed class Peer(WebSocket socket)
    {
        public readonly WebSocket Socket = socket;
        public readonly Channel<byte[]> Out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public async Task Send()
        {
            try
            {
                await foreach (var frame in Out.Reader.ReadAllAsync())
                    await Socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
        }
    }

    private static readonly byte[] DstKey = "\"dst\":\""u8.ToArray();

    public static bool Run(string[] args)
    {
        if (args is ["relay-anchor"]) Serve(null).GetAwaiter().GetResult();
        else if (args is ["relay-anchor", "--db", var db]) Serve(db).GetAwaiter().GetResult();
        else return false;
        return true;
    }

    private sealed record Text(byte[] Frame, Peer? To, Peer From);

    // The keeping relay's one writer: what came in since its last commit goes in one transaction,
    // and out once that has committed.
    private static async Task Keep(string database, ChannelReader<Text> texts)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database);
        db.Open();
        void Run(string sql)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        Run("PRAGMA journal_mode=WAL");
        Run("PRAGMA synchronous=NORMAL");
        Run("CREATE TABLE IF NOT EXISTS texts (id INTEGER PRIMARY KEY, body BLOB NOT NULL)");
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT INTO texts (body) VALUES ($body)";
        var body = insert.Parameters.Add("$body", Microsoft.Data.Sqlite.SqliteType.Blob);
        var batch = new List<Text>();
        while (await texts.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 512 && texts.TryRead(out var t)) batch.Add(t);
            using (var tx = db.BeginTransaction())
            {
                insert.Transaction = tx;
                foreach (var t in batch)
                {
                    body.Value = t.Frame;
                    insert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            foreach (var t in batch)
            {
                t.To?.Out.Writer.TryWrite(t.Frame);
                t.From.Out.Writer.TryWrite(t.Frame);
            }
        }
    }

    private static async Task Serve(string? database)
    {
        var peers = new ConcurrentDictionary<string, Peer>(StringComparer.Ordinal);
        var kept = Channel.CreateUnbounded<Text>(new UnboundedChannelOptions { SingleReader = true });
        var keeping = database == null ? Task.CompletedTask : Task.Run(() => Keep(database, kept.Reader));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(async ctx =>
        {
            var parts = (ctx.Request.Path.Value ?? "").Split('/');
            if (parts is not ["", "Kinfold", "im", { Length: > 0 } id, "2"] || !ctx.WebSockets.IsWebSocketRequest)
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
            var me = new Peer(socket);
            peers[id] = me;
            var sending = me.Send();
            var buffer = new byte[16 << 10];
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    int length = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                        r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        length += r.Count;
                    } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    var frame = buffer.AsSpan(0, length);
                    int at = frame.IndexOf(DstKey);
                    if (at < 0) continue;
                    var rest = frame[(at + DstKey.Length)..];
                    int end = rest.IndexOf((byte)'"');
                    if (end < 0) continue;
                    var copy = frame.ToArray();
                    peers.TryGetValue(Encoding.UTF8.GetString(rest[..end]), out var dst);
                    if (database != null)
                    {
                        kept.Writer.TryWrite(new Text(copy, dst, me));
                        continue;
                    }
                    dst?.Out.Writer.TryWrite(copy);
                    me.Out.Writer.TryWrite(copy);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException) { }
            peers.TryRemove(new KeyValuePair<string, Peer>(id, me));
            me.Out.Writer.TryComplete();
            await sending;
        });
        await app.StartAsync();
        var address = app.Urls.First();
        Console.WriteLine("relay-anchor listening on " + new Uri(address).Port);
        // Ends when the benchmark closes its input.
        while (await Console.In.ReadLineAsync() != null) { }
        await app.StopAsync();
        kept.Writer.TryComplete();
        await keeping;
    }
}
