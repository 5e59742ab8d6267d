using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>Talks to a server as its clients do: form posts and journal uploads.</summary>
internal static class Client
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    // The secret a code request handed to each device, named by its token, as a device keeps it for the code's pages.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> tickets = new(StringComparer.Ordinal);

    public static Task<(HttpStatusCode status, string text)> Post(string baseUrl, string page, params (string name, string value)[] fields)
        => PostFrom(Http, baseUrl, page, fields);

    /// <summary>
    /// A form post. A device named by its "token" shows the secret its latest code request was handed
    /// ("ticket") with the pages after it, unless the fields name one themselves.
    /// </summary>
    public static async Task<(HttpStatusCode status, string text)> PostFrom(HttpClient http, string baseUrl, string page, params (string name, string value)[] fields)
    {
        string? device = fields.FirstOrDefault(f => f.name == "token").value;
        if (device != null && fields.All(f => f.name != "ticket") && tickets.TryGetValue(device, out var kept)) fields = [.. fields, ("ticket", kept)];
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));
        using var reply = await http.PostAsync(baseUrl + page, form);
        var text = await reply.Content.ReadAsStringAsync();
        if (device != null && TicketOf(text) is { } ticket) tickets[device] = ticket;
        return (reply.StatusCode, text);
    }

    /// <summary>The "ticket" of a code request's reply, or null.</summary>
    public static string? TicketOf(string json)
    {
        try { return JsonDocument.Parse(json).RootElement is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty("ticket", out var t) ? t.GetString() : null; }
        catch (JsonException) { return null; }
    }

    /// <summary>A device's first session for <paramref name="player"/>: a new key claims the id; the token, or null when refused.</summary>
    public static Task<string?> Session(string baseUrl, string player, string? key = null) => SessionFrom(Http, baseUrl, player, key);

    public static async Task<string?> SessionFrom(HttpClient http, string baseUrl, string player, string? key = null)
    {
        var reply = await PostFrom(http, baseUrl, "Session.jsp", ("bundle", "b"), ("guid", player), ("key", key ?? TokenStore.NewKey()));
        return reply.status == HttpStatusCode.OK && JsonDocument.Parse(reply.text).RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;
    }

    /// <summary>Uploads the records as one journal of <paramref name="player"/>.</summary>
    public static Task<(HttpStatusCode status, string text)> Upload(string baseUrl, string player, params ProfileAction[] records)
        => UploadAs(baseUrl, player, null, records);

    /// <summary>Uploads the records as one journal of <paramref name="player"/>, with the session token when there is one.</summary>
    public static Task<(HttpStatusCode status, string text)> UploadAs(string baseUrl, string player, string? token, params ProfileAction[] records)
        => UploadFrom(Http, baseUrl, player, token, records);

    public static async Task<(HttpStatusCode status, string text)> UploadFrom(HttpClient http, string baseUrl, string player, string? token, params ProfileAction[] records)
    {
        var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes)) foreach (var r in records) r.Write(w);
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent("b"), "bundle");
        form.Add(new StringContent(player), "user");
        form.Add(new StringContent("1"), "version");
        form.Add(new ByteArrayContent(bytes.ToArray()), "actions", "actions.dat");
        if (token != null) form.Add(new StringContent(token), "token");
        using var reply = await http.PostAsync(baseUrl + "UploadGameData.jsp", form);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public static (string name, string value)[] Vote(string guid, string feedback) =>
    [
        ("bundle", "b"), ("guid", guid), ("overallAppVote", "3"), ("userFriendlyVote", "2"), ("overallLookFeelVote", "1"),
        ("menusNavigationVote", "0"), ("feedback", feedback),
    ];
}

/// <summary>The server keeps what it knows in its database: across restarts, against a damaged or held file, on a full disk.</summary>
public class ServerDataTests : IDisposable
{
    private const long Clock = 1_760_000_000_000;
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-data-").FullName;
    private string Db => Path.Combine(dir, "server", "kinfold.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private async Task<KinfoldServer> Start(int port = 0)
    {
        var server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Port = port, DatabasePath = Db });
        server.Relay.Now = () => Clock;
        return server;
    }

    // What the server holds, as text: every player's profile, card, records, friends and marks, the games, and the rest.
    private static string Picture(KinfoldServer s)
    {
        var lines = new List<string>();
        foreach (var id in s.Services.Profiles.PlayerIds.Order(StringComparer.Ordinal))
        {
            lines.Add(id + " " + s.Services.Profiles.With(id, p => JsonSerializer.Serialize(p)) + " " + s.Relay.CardJson(id));
            lines.Add("  friends " + string.Join(",", s.Relay.FriendsOf(id)) + " marks " + JsonSerializer.Serialize(s.Relay.MarksOf(id)));
            lines.Add("  email " + s.Services.AccountBook.EmailOf(id));
        }
        foreach (var id in s.Relay.GameIds.Order(StringComparer.Ordinal))
        {
            var g = s.Relay.Game(id)!;
            lines.Add(JsonSerializer.Serialize(g with { History = [], Finishes = [], Gifts = [] }) + " " + JsonSerializer.Serialize(g.History)
                + " " + string.Join(",", g.Finishes) + " " + JsonSerializer.Serialize(g.Gifts));
        }
        lines.Add("reports " + JsonSerializer.Serialize(s.Relay.Reports));
        lines.Add("runs " + JsonSerializer.Serialize(s.Services.Profiles.Runs));
        lines.Add("votes " + JsonSerializer.Serialize(s.Services.Happiness.All));
        return string.Join("\n", lines);
    }

    private static async Task<string> Welcome(KinfoldServer s, string id, string? token = null)
    {
        using var peer = await ChatPeer.Connect(s, id, token);
        var welcome = peer.Next("ChatWelcomeMsg");
        peer.Socket.Dispose();
        Assert.True(ChatPeer.Wait(() => !s.Relay.IsOnline(id)), id + " still online");
        return welcome;
    }

    [Fact]
    public async Task Everything_the_server_knows_comes_back_after_a_restart_in_a_file_only_its_owner_reads()
    {
        string before, welcome, devicePlayer, token, game;
        long soloEnd = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        static string Record(string src, string game, long time, string record) => "{\"time\":" + time + ",\"src\":\"" + src + "\",\"gameId\":\"" + game + "\",\"msg\":" + JsonSerializer.Serialize(record) + "}";
        var server = await Start();
        try
        {
            Assert.True(server.Services.Store.Empty);
            DemoWorld.Seed(server);
            const string me = DemoWorld.PlayerId, rosa = "demo-rosa";
            // Pages: an account with its code, a device sign-in, a journal, a run, a feedback form.
            // The device's key claims the id: from now on its token goes with every request for it.
            var first = (await Client.Session(server.BaseUrl, me))!;
            var signUp = await Client.Post(server.BaseUrl, "SignUp.jsp", ("guid", me), ("email", "maya@example.com"), ("password", "Secret7Pass"), ("bundle", "b"), ("token", first));
            Assert.Equal(HttpStatusCode.OK, signUp.status);
            token = first;
            Assert.Null(server.Services.AccountBook.Confirm("maya@example.com", server.Services.AccountBook.LastCodeFor("maya@example.com")!));
            Assert.Null(server.Services.AccountBook.ForgotPassword("maya@example.com", me));
            var device = JsonDocument.Parse((await Client.Post(server.BaseUrl, "Login.jsp", ("id", "dev-9"), ("using", "device"), ("bundle", "b"), ("version", "1"))).text);
            devicePlayer = device.RootElement.GetProperty("Profile").GetProperty("PlayerId").GetString()!;
            long day = DateTime.UtcNow.Ticks / TimeSpan.TicksPerDay;
            var upload = await Client.UploadAs(server.BaseUrl, me, token,
                new SetNameAction { ClientDate = 11, NewName = "Maya K" },
                new GameEndAction { ClientDate = soloEnd, Name = "Solo", won = true },
                new ClaimDailyRewardAction { ClientDate = 13, day = (int)day },
                new SetImageAction { ClientDate = 14, NewImage = [1, 2, 3] });
            Assert.Equal(HttpStatusCode.OK, upload.status);
            Assert.Equal(HttpStatusCode.OK, (await Client.Post(server.BaseUrl, "NewRun.jsp", ("bundle", "b"), ("platform", "linux"), ("isLimitedAdTrackingEnabled", "False"), ("deviceId", "dev-9"))).status);
            Assert.Equal(HttpStatusCode.OK, (await Client.Post(server.BaseUrl, "HappinessVote.jsp", [.. Client.Vote(me, "kept"), ("token", token)])).status);
            // Frames: a private text read (a NUL and other scripts in it kept whole), a block lifted, a report, a game played and given to, an inbox read.
            server.Relay.SetLevel(me, 7);
            game = server.Relay.StartGame(me, rosa);
            using (var a = await ChatPeer.Connect(server, me, token))
            using (var b = await ChatPeer.Connect(server, rosa))
            {
                await a.Send("ChatPrivateTextMsg", $$"""{"src":"{{me}}","dst":"{{rosa}}","msg":"the door code\u0000 é 👵"}""");
                b.Next("ChatPrivateTextMsg");
                await b.Send("ChatPrivateTextReadedMsg", $$"""{"src":"{{rosa}}","dst":"{{me}}"}""");
                await a.Send("ChatReportPlayerMsg", $$"""{"src":"{{me}}","dst":"demo-victor","report":"rude"}""");
                await a.Send("ChatChannelJoinMsg", $$"""{"src":"{{me}}","channelId":"General"}""");
                await a.Send("ChatChannelTextMsg", $$"""{"src":"{{me}}","channelId":"General","msg":"hello all"}""");
                // A game: Maya lands on a gift tile and gets a gift, Rosa on a reward tile and gets gems, Maya reaches the last tile.
                await a.Send("ChatGameTextMsg", Record(me, game, 21, "ThrowDiceAction:{\"turn\":0,\"value\":4,\"path\":0}"));
                await a.Send("ChatGameTextMsg", Record(me, game, 22, "SetPlayerToLocationAction:{\"loc\":4,\"turn\":-1,\"noValidate\":false}"));
                Assert.True(ChatPeer.Wait(() => server.Relay.Game(game)!.History.Count == 2));
                await b.Send("ChatGameTextMsg", Record(rosa, game, 31, "SendGiftAction:{\"gift\":\"Cake\",\"extra\":[\"x\"],\"isReward\":false}"));
                await b.Send("SendGift", $$"""{"src":"{{rosa}}","dst":"{{me}}","gameId":"{{game}}","gift":"Cake","extra":["x"]}""");
                await b.Send("ChatGameTextMsg", Record(rosa, game, 32, "NextTurnAction:{\"turn\":1}"));
                await b.Send("ChatGameTextMsg", Record(rosa, game, 33, "ThrowDiceAction:{\"turn\":1,\"value\":6,\"path\":0}"));
                await b.Send("ChatGameTextMsg", Record(rosa, game, 34, "SetPlayerToLocationAction:{\"loc\":8,\"turn\":-1,\"noValidate\":false}"));
                Assert.True(ChatPeer.Wait(() => server.Relay.Game(game)!.History.Count == 6));
                await a.Send("SendGems", $$"""{"src":"{{me}}","dst":"{{rosa}}","gameId":"{{game}}","gems":5}""");
                await a.Send("ChatGameTextMsg", Record(me, game, 23, "SendGemsAction:{\"gems\":5,\"isReward\":true}"));
                await a.Send("ChatGameTextMsg", Record(me, game, 24, "NextTurnAction:{\"turn\":0}"));
                await a.Send("ChatGameTextMsg", Record(me, game, 25, "ThrowDiceAction:{\"turn\":0,\"value\":5,\"path\":0}"));
                await a.Send("ChatGameTextMsg", Record(me, game, 26, "SetPlayerToLocationAction:{\"loc\":33,\"turn\":-1,\"noValidate\":false}"));
                Assert.True(ChatPeer.Wait(() => server.Relay.Game(game)!.History.Count == 10), string.Join("\n", server.Relay.Log.TakeLast(5)));
                await a.Send("ChatGameFinishMsg", $$"""{"src":"{{me}}","dst":"{{rosa}}","gameId":"{{game}}","srcScore":33,"dstScore":8}""");
                long inbox = server.Relay.PushInbox(me, "Hello");
                await a.Send("IMInboxMessageRead", $$"""{"src":"{{me}}","id":{{inbox}}}""");
                b.Next("ChatGameFinishMsg");
                Assert.True(ChatPeer.Wait(() => server.Relay.Game(game)!.Gifts.Count == 1 && server.Relay.Reports.Length == 1));
            }
            // Maya's end of that game credits her 5 gems and a star.
            int beforeEnd = server.Services.Profiles.With(me, p => p.Gems);
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, me, token, new GameEndAction { ClientDate = soloEnd + 1, Name = "Multiplayer", won = true })).status);
            Assert.Equal(beforeEnd + 5, server.Services.Profiles.With(me, p => p.Gems));
            Assert.Equal([(soloEnd, (string?)null), (soloEnd + 1, game)], server.Services.Credits.Of(me));
            // Rosa stays online as the demo world's resident; Maya's connection is gone once she is offline.
            Assert.True(ChatPeer.Wait(() => !server.Relay.IsOnline(me) && server.Chats.ChatConnections.All(c => !c.IsOpen)));
            await Task.Delay(200);
            welcome = await Welcome(server, me, token);
            before = Picture(server);
            Assert.Contains("Maya K", before);
            Assert.Contains(devicePlayer, before);
        }
        finally { await server.DisposeAsync(); }

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(Db)!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Db));
        }
        // No code and no password in the clear in the file.
        using (var raw = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            c.CommandText = "SELECT COUNT(*) FROM one_time_code WHERE typeof(code_hash) = 'blob' AND length(code_hash) = 32";
            Assert.Equal(1L, c.ExecuteScalar());
        }
        foreach (var file in new[] { Db, Db + "-wal" }.Where(File.Exists))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf("Secret7Pass"u8) < 0, file + " holds the password");

        server = await Start();
        try
        {
            Assert.False(server.Services.Store.Empty);
            Assert.Equal(before, Picture(server));
            Assert.Equal(welcome, await Welcome(server, DemoWorld.PlayerId, token));
            // The kept password signs in; the kept device id gives the same player.
            var login = await Client.Post(server.BaseUrl, "Login.jsp", ("id", "maya@example.com"), ("using", "email"), ("password", "Secret7Pass"), ("bundle", "b"), ("version", "1"));
            Assert.Contains("\"PlayerName\":\"Maya K\"", login.text);
            Assert.Equal(devicePlayer, server.Services.AccountBook.BoundPlayer("device", "dev-9"));
            // A journal sent again, and a second end of the one online game, count nothing.
            int gems = server.Services.Profiles.With(DemoWorld.PlayerId, p => p.Gems);
            await Client.UploadAs(server.BaseUrl, DemoWorld.PlayerId, token, new GameEndAction { ClientDate = soloEnd, Name = "Solo", won = true },
                new GameEndAction { ClientDate = soloEnd + 2, Name = "Multiplayer", won = true });
            Assert.Equal(gems, server.Services.Profiles.With(DemoWorld.PlayerId, p => p.Gems));
            // The game's rules came back: its records' stamps, the gems moved and its end.
            using (var a = await ChatPeer.Connect(server, DemoWorld.PlayerId, token))
            {
                await a.Send("ChatGameTextMsg", Record(DemoWorld.PlayerId, game, 26, "SetPlayerToLocationAction:{\"loc\":33,\"turn\":-1,\"noValidate\":false}"));
                await a.Send("ChatGameTextMsg", Record(DemoWorld.PlayerId, game, 27, "SendGemsAction:{\"gems\":5,\"isReward\":true}"));
                // The stamp of the first is known again, so it is kept once; the second breaks the rules it broke before.
                Assert.True(server.Relay.Refused("ChatGameTextMsg", DemoWorld.PlayerId, FrameRefusal.AgainstTheRules, $"a gift from the side on turn in {game}"), server.Relay.Said());
            }
            Assert.Equal(10, server.Relay.Game(game)!.History.Count);
            Assert.Equal("ok", server.Services.Store.IntegrityCheck());
        }
        finally { await server.DisposeAsync(); }
    }

    [Fact]
    public async Task A_text_from_a_player_since_deleted_shows_the_card_it_was_sent_with_also_after_a_restart()
    {
        static JsonElement Card(string welcome) => JsonDocument.Parse(welcome[(welcome.IndexOf(':') + 1)..]).RootElement.GetProperty("messages")[0].GetProperty("srcInfo");
        string welcome;
        var server = await Start();
        try
        {
            server.Relay.AddPlayer("ann", "Ann Lee");
            server.Relay.AddPlayer("ben", "Ben");
            using (var ann = await ChatPeer.Connect(server, "ann"))
            using (var ben = await ChatPeer.Connect(server, "ben"))
            {
                await ann.Send("ChatPrivateTextMsg", """{"src":"ann","dst":"ben","msg":"see you"}""");
                ben.Next("ChatPrivateTextMsg");
            }
            Assert.True(ChatPeer.Wait(() => !server.Relay.IsOnline("ann") && !server.Relay.IsOnline("ben")));
            Assert.True(server.Services.Profiles.Remove("ann"));
            welcome = await Welcome(server, "ben");
            Assert.Equal("ann", Card(welcome).GetProperty("guid").GetString());
            Assert.Equal("Ann Lee", Card(welcome).GetProperty("name").GetString());
        }
        finally { await server.DisposeAsync(); }

        server = await Start();
        try { Assert.Equal(welcome, await Welcome(server, "ben")); }
        finally { await server.DisposeAsync(); }
    }

    public enum Bad { NotADatabase, Newer, Foreign, DamagedPage }

    [Theory]
    [InlineData(Bad.NotADatabase, "cannot be read")]
    [InlineData(Bad.Newer, "newer than this server's")]
    [InlineData(Bad.Foreign, "not a Kinfold server's database")]
    [InlineData(Bad.DamagedPage, "damaged")]
    public async Task A_database_the_server_cannot_use_is_refused_with_a_clear_line_and_left_as_it_is(Bad bad, string why)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Db)!);
        switch (bad)
        {
            case Bad.NotADatabase:
                File.WriteAllBytes(Db, RandomNumberGenerator.GetBytes(8192));
                break;
            case Bad.Newer or Bad.Foreign:
                using (var raw = new SqliteConnection($"Data Source={Db};Pooling=False"))
                {
                    raw.Open();
                    using var c = raw.CreateCommand();
                    c.CommandText = bad == Bad.Newer ? "PRAGMA user_version = 99" : "CREATE TABLE notes (x TEXT)";
                    c.ExecuteNonQuery();
                }
                break;
            case Bad.DamagedPage:
                var server = await Start();
                for (int i = 0; i < 300; i++) server.Relay.AddPlayer("p" + i, new string('n', 200));
                await server.DisposeAsync();
                var bytes = File.ReadAllBytes(Db);
                // Past the schema's pages, into the players' table.
                for (int i = bytes.Length / 2; i < bytes.Length / 2 + 4096; i++) bytes[i] = 0x5A;
                File.WriteAllBytes(Db, bytes);
                break;
        }
        var kept = File.ReadAllBytes(Db);
        var e = await Assert.ThrowsAsync<DatabaseRefusedException>(() => Start());
        Assert.Contains(why, e.Message);
        Assert.Contains(Db, e.Message);
        Assert.Equal(kept, File.ReadAllBytes(Db));
    }

    [Fact]
    public async Task A_database_of_the_schema_before_the_games_rules_gains_their_tables_and_keeps_its_rows()
    {
        var first = await Start();
        first.Relay.AddPlayer("kept", "Kept");
        await first.DisposeAsync();
        // As version 2 left it: without the tables of the games' rules and credits, nor the devices' keys.
        using (var raw = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            c.CommandText = "DROP TABLE game_record_sent; DROP TABLE game_gems; DROP TABLE game_end; DROP TABLE game_end_credit; "
                + "DROP TABLE device_key; ALTER TABLE session_token DROP COLUMN key_hash; ALTER TABLE one_time_code DROP COLUMN asker; "
                + AppliedWindowTests.OldAppliedTable + "PRAGMA user_version = 2;";
            c.ExecuteNonQuery();
        }
        await using var server = await Start();
        Assert.True(server.Services.Profiles.Has("kept"));
        // A player from before keys is its device's to claim with the first key it shows, and only that one.
        Assert.NotNull(await Client.Session(server.BaseUrl, "kept"));
        Assert.Null(await Client.Session(server.BaseUrl, "kept"));
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "solo", await Client.Session(server.BaseUrl, "solo"), new GameEndAction { ClientDate = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Name = "Solo", won = true })).status);
        Assert.Single(server.Services.Credits.Of("solo"));
        Assert.Equal("ok", server.Services.Store.IntegrityCheck());
    }

    [Fact]
    public async Task A_database_another_server_holds_is_refused_and_is_free_once_that_server_stops()
    {
        var first = await Start();
        first.Relay.AddPlayer("kept", "Kept");
        var e = await Assert.ThrowsAsync<DatabaseInUseException>(() => Start());
        Assert.Contains("in use by another Kinfold server", e.Message);
        // The program says so in one line and does not start.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kinfold.Server.dll"), "--port", "0", "--db", Db])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using (var program = System.Diagnostics.Process.Start(start)!)
        {
            var line = await program.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await program.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(1, program.ExitCode);
            Assert.Equal($"Kinfold server not started: The database {Db} is in use by another Kinfold server ({Db}.lock is held).", line);
            Assert.Equal("", await program.StandardOutput.ReadToEndAsync());
        }
        Assert.Equal("Kept", first.Services.Profiles.With("kept", p => p.PlayerName));
        // A port already taken fails as a taken port does, and lets the database go.
        await Assert.ThrowsAnyAsync<IOException>(() => KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Port = first.Port, DatabasePath = Path.Combine(dir, "other.db") }));
        await using (var other = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = Path.Combine(dir, "other.db") })) { }
        await first.DisposeAsync();
        await using var second = await Start();
        Assert.Equal("Kept", second.Services.Profiles.With("kept", p => p.PlayerName));
    }

    [Fact]
    public async Task On_a_full_disk_a_page_answers_503_a_frame_is_refused_and_nothing_kept_is_lost()
    {
        await using var server = await Start();
        server.Relay.AddPlayer("ann", "Ann");
        server.Relay.AddPlayer("ben", "Ben");
        server.Relay.MakeFriends("ann", "ben");
        using var ann = await ChatPeer.Connect(server, "ann");
        using var ben = await ChatPeer.Connect(server, "ben");
        var token = server.Services.Tokens.Mint("ann");
        string before = Picture(server);

        server.Services.Store.LimitSize(0);
        var big = new string('x', 64 << 10);
        var upload = await Client.UploadAs(server.BaseUrl, "ann", token, new SetNameAction { ClientDate = 1, NewName = big }, new GameEndAction { ClientDate = 2, won = true });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, upload.status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Client.Post(server.BaseUrl, "HappinessVote.jsp", [.. Client.Vote("ann", big), ("token", token)])).status);
        await ann.Send("ChatPrivateTextMsg", $$"""{"src":"ann","dst":"ben","msg":"{{big[..ChatRelay.MaxTextChars]}}"}""");
        Assert.True(server.Relay.Refused("ChatPrivateTextMsg", "ann", FrameRefusal.NotKept));
        Assert.Equal(before, Picture(server));
        Assert.Empty(ben.Of("ChatPrivateTextMsg"));
        Assert.Empty(ann.Of("ChatPrivateTextMsg"));

        // With room again the same upload is applied, once.
        server.Services.Store.LimitSize(null);
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, new SetNameAction { ClientDate = 1, NewName = "Ann B" }, new GameEndAction { ClientDate = 2, won = true })).status);
        Assert.Equal(["SetNameAction", "GameEndAction"], server.Services.Profiles.Applied("ann").Select(a => a.GetType().Name));
        Assert.Equal("ok", server.Services.Store.IntegrityCheck());
    }

    [Fact]
    public async Task An_upload_whose_commit_fails_counts_nothing_so_its_resend_is_applied_once_across_a_restart()
    {
        // Two games on one device, a real game's time apart.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var first = new GameEndAction { ClientDate = now, won = true };
        var second = new GameEndAction { ClientDate = now + (long)Kinfold.Server.GameCredits.SoloFloor.TotalMilliseconds, won = true };
        string token;
        await using (var server = await Start())
        {
            token = (await Client.Session(server.BaseUrl, "ann"))!;
            server.Services.Store.BeforeCommit = () => throw new SqliteFailure("SQLite Error 10: 'disk I/O error'.", 10);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Client.UploadAs(server.BaseUrl, "ann", token, first)).status);
            server.Services.Store.BeforeCommit = null;
            // The client keeps its journal "sending" and posts it again, with what it made since.
            Assert.Empty(server.Services.Profiles.Applied("ann"));
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, second)).status);
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, first)).status);
            Assert.Equal((20, 2), server.Services.Profiles.With("ann", p => (p.Gems, p.Stars)));
        }
        await using (var again = await Start())
        {
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(again.BaseUrl, "ann", token, first, second)).status);
            Assert.Equal((20, 2), again.Services.Profiles.With("ann", p => (p.Gems, p.Stars)));
            Assert.Empty(again.Services.Profiles.Applied("ann"));
        }
    }

    [Fact]
    public async Task The_console_never_has_what_a_player_wrote()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Log = lines.Enqueue, LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug });
        server.Relay.AddPlayer("ann", "Ann");
        server.Relay.AddPlayer("ben", "Ben");
        using var ann = await ChatPeer.Connect(server, "ann");
        using var ben = await ChatPeer.Connect(server, "ben");
        string frame = """{"src":"ann","dst":"ben","msg":"the door code is 4711"}""";
        await ann.Send("ChatPrivateTextMsg", frame);
        ben.Next("ChatPrivateTextMsg");
        await ann.Send("ChatChannelJoinMsg", """{"src":"ann","channelId":"General"}""");
        await ann.Send("ChatChannelTextMsg", """{"src":"ann","channelId":"General","msg":"4711 for all"}""");
        ann.Next("ChatChannelTextMsg");
        Assert.Contains($"debug: chat ann: ChatPrivateTextMsg, {"ChatPrivateTextMsg:".Length + frame.Length} chars", lines);
        Assert.DoesNotContain(lines, l => l.Contains("4711"));
    }

    [Fact]
    public async Task A_family_server_names_itself_by_the_name_its_certificate_was_made_for()
    {
        using var certificate = TestCertificates.SelfSigned("CN=kinfold-family", dns: "family-pc.lan");
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Listen = IPAddress.Loopback, Certificate = certificate });
        Assert.Equal($"https://family-pc.lan:{server.Port}/Kinfold/", server.BaseUrl);
    }

    [Fact]
    public async Task Another_address_is_served_only_over_tls_with_the_certificate_given()
    {
        using var certificate = TestCertificates.SelfSigned("CN=kinfold-family", ip: IPAddress.Loopback);

        await Assert.ThrowsAsync<ArgumentException>(() => KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Listen = IPAddress.Loopback }));
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Listen = IPAddress.Loopback, Certificate = certificate });
        Assert.Equal($"https://127.0.0.1:{server.Port}/Kinfold/", server.BaseUrl);
        Assert.Equal($"wss://127.0.0.1:{server.Port}/Kinfold/im/", server.ChatUrl);

        // The other machines trust this certificate (here: pinned), never any certificate.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == certificate.Thumbprint };
        using var https = new HttpClient(handler);
        using var reply = await https.PostAsync(server.BaseUrl + "GetConfig.jsp", new FormUrlEncodedContent(
            [new("bundle", "b"), new("platform", "linux"), new("bundle_version", "1"), new("version", "1")]));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Contains("\"Variables\"", await reply.Content.ReadAsStringAsync());
        using var socket = new ClientWebSocket().SignedAs(server, "ann");
        socket.Options.RemoteCertificateValidationCallback = (_, c, _, _) => c?.GetCertHashString() == certificate.Thumbprint;
        await socket.ConnectAsync(new Uri(server.ChatUrl + "ann/2"), CancellationToken.None);
        var buffer = new byte[1 << 16];
        var first = await socket.ReceiveAsync(buffer, CancellationToken.None);
        Assert.StartsWith("ChatWelcomeMsg:", System.Text.Encoding.UTF8.GetString(buffer, 0, first.Count));

        // Plain http to the same port gets no page.
        using var plain = new HttpClient();
        var refused = await Record.ExceptionAsync(async () =>
        {
            using var r = await plain.GetAsync($"http://127.0.0.1:{server.Port}/Kinfold/GetConfig.jsp");
            Assert.NotEqual(HttpStatusCode.OK, r.StatusCode);
        });
        Assert.True(refused is null or HttpRequestException, refused?.ToString());
    }
}
