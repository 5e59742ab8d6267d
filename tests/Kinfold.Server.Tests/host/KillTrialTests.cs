using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>
/// The server as its own process on one database, under a mix of pages and frames, killed with
/// SIGKILL at random moments and started again: every change it acknowledged is there, none twice
/// (an upload without a reply goes again after the restart, as the game's does), and the file
/// passes SQLite's check. A handful of kills here; KINFOLD_LONG=1 makes it 100.
/// </summary>
public class KillTrialTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-kill-").FullName;
    private string Db => Path.Combine(dir, "kinfold.db");

    // What the server acknowledged: a vote's 200, an upload's 200 (its game ends), a text echoed back to its sender.
    private readonly ConcurrentDictionary<string, bool> votes = new(), texts = new();
    private readonly ConcurrentDictionary<long, bool> gameEnds = new();
    // The journal a client keeps "sending" while no reply came: posted again, first, after the restart.
    private GameEndAction[]? sending;
    private readonly long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Killed_at_random_moments_the_server_keeps_every_change_it_acknowledged_once()
    {
        int kills = Environment.GetEnvironmentVariable("KINFOLD_LONG") == "1" ? 100 : 5;
        var random = new Random(2604);
        for (int k = 0; k < kills; k++)
        {
            using var process = Start(out var baseUrl, out var chatUrl);
            try
            {
                using var stop = new CancellationTokenSource();
                // Ann's welcome first: the texts acknowledged before every earlier kill, each once.
                // Each player's device shows its key for a session, as a device does after every start.
                annToken = (await Client.Session(baseUrl, "ann", annKey))!;
                benToken = (await Client.Session(baseUrl, "ben", benKey))!;
                using var ann = await Chat(chatUrl, "ann", annToken, stop.Token);
                using var ben = await Chat(chatUrl, "ben", benToken, stop.Token);
                CheckWelcome(await ann.Frames.Reader.ReadAsync(stop.Token), k);
                var mix = Task.WhenAll(Votes(baseUrl, k, stop.Token), Uploads(baseUrl, k, stop.Token), Texts(ann, k, stop.Token));
                await Task.Delay(random.Next(80, 500));
                process.Kill();
                await process.WaitForExitAsync();
                stop.Cancel();
                try { await mix; } catch (Exception e) when (e is HttpRequestException or WebSocketException or OperationCanceledException or IOException or System.Threading.Channels.ChannelClosedException) { }
            }
            finally
            {
                if (!process.HasExited) process.Kill();
            }
            CheckDatabase(k);
        }
        Assert.True(votes.Count + texts.Count + gameEnds.Count > kills, "the trials acknowledged next to nothing");
    }

    private Process Start(out string baseUrl, out string chatUrl)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kinfold.Server.dll"), "--port", "0", "--db", Db])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        string? line;
        // Lines before the banner (none expected) are skipped; a refusal ends the output.
        while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("Kinfold server: pages at ", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        baseUrl = line["Kinfold server: pages at ".Length..line.IndexOf(',')];
        chatUrl = "ws" + baseUrl["http".Length..] + "im/";
        // The rest of its output is read and dropped, so the server never waits on a full pipe.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return process;
    }

    private readonly string annKey = Kinfold.Server.TokenStore.NewKey(), benKey = Kinfold.Server.TokenStore.NewKey();
    private string annToken = "", benToken = "";

    private async Task Votes(string baseUrl, int k, CancellationToken stop)
    {
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            string feedback = $"v-{k}-{i}";
            var (status, _) = await Client.Post(baseUrl, "HappinessVote.jsp", [.. Client.Vote("ann", feedback), ("token", annToken)]);
            Assert.Equal(HttpStatusCode.OK, status);
            votes[feedback] = true;
        }
    }

    private async Task Uploads(string baseUrl, int k, CancellationToken stop)
    {
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            // Games on one device, each a real game's time after the one before.
            long date = start + (k * 100_000L + i) * (long)Kinfold.Server.GameCredits.SoloFloor.TotalMilliseconds;
            // As the game does: a journal without a reply goes again, alone, before anything newer.
            sending ??= [new GameEndAction { ClientDate = date, Name = "trial", won = i % 2 == 0 }];
            var (status, _) = await Client.UploadAs(baseUrl, "ben", benToken, sending);
            Assert.Equal(HttpStatusCode.OK, status);
            foreach (var record in sending) gameEnds[record.ClientDate] = true;
            sending = null;
        }
    }

    private async Task Texts(Peer ann, int k, CancellationToken stop)
    {
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            string msg = $"t-{k}-{i}";
            await ann.Send("ChatPrivateTextMsg:" + JsonSerializer.Serialize(new { src = "ann", dst = "ben", msg }), stop);
            // The sender's copy comes back once the text is kept.
            while (true)
            {
                var frame = await ann.Frames.Reader.ReadAsync(stop);
                if (frame.StartsWith("ChatPrivateTextMsg:", StringComparison.Ordinal)
                    && JsonDocument.Parse(frame[(frame.IndexOf(':') + 1)..]).RootElement.GetProperty("msg").GetString() == msg)
                    break;
            }
            texts[msg] = true;
        }
    }

    private void CheckWelcome(string welcome, int k)
    {
        Assert.StartsWith("ChatWelcomeMsg:", welcome);
        var kept = JsonDocument.Parse(welcome["ChatWelcomeMsg:".Length..]).RootElement.GetProperty("messages").EnumerateArray()
            .Select(m => m.GetProperty("msg").GetString()!).ToList();
        Assert.Equal(kept.Count, kept.Distinct().Count());
        // A conversation keeps its newest texts: every acknowledged one until it is full.
        if (kept.Count >= Kinfold.Server.ChatRelay.ConversationTexts)
        {
            Assert.Equal(Kinfold.Server.ChatRelay.ConversationTexts, kept.Count);
            return;
        }
        var lost = texts.Keys.Except(kept).ToList();
        Assert.True(lost.Count == 0, $"start {k}: acknowledged texts lost: {string.Join(", ", lost)}");
    }

    // With the server down: the file is sound, and holds every acknowledged change once.
    private void CheckDatabase(int k)
    {
        using var db = new SqliteConnection($"Data Source={Db};Pooling=False");
        db.Open();
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
        var keptVotes = Rows(db, "SELECT feedback FROM happiness_vote");
        Assert.Equal(keptVotes.Count, keptVotes.Distinct().Count());
        Assert.Empty(votes.Keys.Except(keptVotes));
        var keptTexts = Rows(db, "SELECT msg FROM private_text");
        Assert.Equal(keptTexts.Count, keptTexts.Distinct().Count());
        // A conversation keeps its newest texts: every acknowledged one until it is full.
        if (keptTexts.Count < Kinfold.Server.ChatRelay.ConversationTexts) Assert.Empty(texts.Keys.Except(keptTexts));
        else Assert.Equal(Kinfold.Server.ChatRelay.ConversationTexts, keptTexts.Count);
        var windows = AppliedWindowTests.Windows(db, "ben");
        var keptEnds = windows.SelectMany(w => w.stamps).Where(s => s.type == nameof(GameEndAction)).Select(s => s.date).ToList();
        // Past the window, a floor stands for the oldest: every end at or below it counts as kept.
        long floor = windows.Count == 0 ? long.MinValue : windows.Max(w => w.floor);
        Assert.Empty(gameEnds.Keys.Where(d => d > floor).Except(keptEnds));
        // Nothing kept that no client sent: each is acknowledged or still waiting to go again.
        Assert.Empty(keptEnds.Except(gameEnds.Keys).Except(sending?.Select(r => r.ClientDate) ?? []));
        // Each game end was credited once: the profile's gems and stars agree with the credits kept.
        var profile = JsonDocument.Parse(Scalar(db, "SELECT profile FROM player WHERE id = 'ben'")).RootElement;
        int gems = profile.GetProperty("Gems").GetInt32(), stars = profile.GetProperty("Stars").GetInt32();
        int credited = int.Parse(Scalar(db, "SELECT COUNT(*) FROM game_end_credit WHERE player_id = 'ben'"), System.Globalization.CultureInfo.InvariantCulture);
        int won = int.Parse(Scalar(db, "SELECT COUNT(*) FROM game_end_credit WHERE player_id = 'ben' AND won = 1"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(credited > 0 || keptEnds.Count == 0, $"kill {k}: none of {keptEnds.Count} game ends credited");
        Assert.True(gems == 10 + 5 * credited && stars == won, $"kill {k}: {gems} gems and {stars} stars for {credited} game ends credited, {won} won");
    }

    private static string Scalar(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return Convert.ToString(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private static List<string> Rows(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return rows;
    }

    private static async Task<Peer> Chat(string chatUrl, string id, string token, CancellationToken stop)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await socket.ConnectAsync(new Uri(chatUrl + id + "/2"), stop);
        var peer = new Peer(socket);
        _ = peer.Read();
        return peer;
    }

    private sealed class Peer(ClientWebSocket socket) : IDisposable
    {
        public readonly System.Threading.Channels.Channel<string> Frames = System.Threading.Channels.Channel.CreateUnbounded<string>();

        public Task Send(string text, CancellationToken stop) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stop);

        public async Task Read()
        {
            var buffer = new byte[1 << 16];
            var message = new MemoryStream();
            try
            {
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    Frames.Writer.TryWrite(Encoding.UTF8.GetString(message.ToArray()));
                    message.SetLength(0);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
            Frames.Writer.TryComplete();
        }

        public void Dispose() => socket.Dispose();
    }
}
