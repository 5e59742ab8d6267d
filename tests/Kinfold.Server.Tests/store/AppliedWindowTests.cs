/*
 * Uploads journals of dated records to a live server and compares what its memory counts as
 * applied with the windows, profiles and timestamps read from the SQLite file by separate
 * connections. A window has a floor, at or below which dates count as applied, and stamps, the
 * dates and types kept one by one. The tests reach it by resending, restarting, upgrading an older
 * table, uploading in parallel and failing commits. Others hold the store's lock during an upload,
 * delete accounts while a reader is open, and check a profile's clone. Each test has a directory
 * of its own, so a server can be stopped and started again on the same file.
 */
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>
/// What the store keeps of the journals applied (a bounded window per device, a journal sent again
/// counted once), its upgrade from the table that kept every record, pages from many threads at
/// once, an upload worked out on copies beside the store's lock (what another change made
/// meanwhile kept with it, a failed commit leaving nothing of it), and a deletion's scrub while the
/// store is busy.
/// </summary>
public class AppliedWindowTests : IDisposable
{
    /// <summary>The table of applied records as the schema before the windows had it (nor the later table of players from before keys).</summary>
    internal const string OldAppliedTable = "DROP TABLE applied_window; DROP TABLE prekey_player; "
        + "CREATE TABLE applied_record (player_id TEXT NOT NULL, type TEXT NOT NULL, client_date INTEGER NOT NULL, seq INTEGER NOT NULL, record BLOB NOT NULL, PRIMARY KEY (player_id, type, client_date)); ";

    /// <summary>
    /// Made anew for each test, as xUnit builds an instance per test; a restart within a test finds
    /// the same file.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-window-").FullName;
    private string Db => Path.Combine(dir, "kinfold.db");

    public void Dispose()
    {
        // Idle pooled connections would keep the file open and could stop the directory from being
        // deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private Task<KinfoldServer> Start() => KinfoldServer.StartAsync(new ServerOptions { DatabasePath = Db });

    /// <summary>
    /// Both ends are included, and the dates must fit an int. The name carries its date, so the
    /// profile's name tells which record was applied last: Names(1, 3) leaves "n3".
    /// </summary>
    private static ProfileAction[] Names(long from, long to) =>
        [.. Enumerable.Range((int)from, (int)(to - from + 1)).Select(d => (ProfileAction)new SetNameAction { ClientDate = d, NewName = "n" + d })];

    private static async Task Upload(KinfoldServer server, string player, string token, params ProfileAction[] records)
        => Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, player, token, records)).status);

    /// <summary>The player's windows as the file holds them: each device's floor and stamps.</summary>
    internal static List<(string device, long floor, List<(long date, string type)> stamps)> Windows(SqliteConnection db, string player)
    {
        // Takes an open connection, so the caller chooses the file and when to read it. The stamps
        // are a packed blob, unpacked by the server's own reader.
        using var c = db.CreateCommand();
        c.CommandText = "SELECT device, floor, stamps FROM applied_window WHERE player_id = $p";
        c.Parameters.AddWithValue("$p", player);
        using var r = c.ExecuteReader();
        var windows = new List<(string, long, List<(long, string)>)>();
        while (r.Read()) windows.Add((r.GetString(0), r.GetInt64(1), ServerProfiles.ReadStamps((byte[])r[2])));
        return windows;
    }

    private List<(string device, long floor, List<(long date, string type)> stamps)> Windows(string player)
    {
        // Not pooled, so the handle is closed on return and cannot get in the way of a restart or
        // the cleanup.
        using var db = new SqliteConnection($"Data Source={Db};Pooling=False");
        db.Open();
        return Windows(db, player);
    }

    private long Count(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Db};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        // SQLite gives integers as long. A query with no row gives null, which converts to 0.
        return Convert.ToInt64(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(new long[0])]
    [InlineData(new long[] { 1_734_000_000_000, 1_734_000_000_001, 1_734_000_090_000, 1_734_000_090_000 })]
    // Out of order, below zero and at the ends of the range: read back as written all the same.
    [InlineData(new long[] { 5, -3, long.MinValue, long.MaxValue, 0 })]
    public void Stamps_read_back_as_written_and_as_the_whole_date_form_before_wrote_them(long[] dates)
    {
        // The types alternate by position, so in the second case the date that comes twice has a
        // different type each time, and both stamps must survive.
        var stamps = dates.Select((d, i) => (d, i % 2 == 0 ? "SetNameAction" : "GameEndAction")).ToList();
        Assert.Equal(stamps, ServerProfiles.ReadStamps(ServerProfiles.WriteStamps(stamps)));
        // The form a database of schema 6 holds: the count of types, the names, the count, then each date whole and its type.
        var types = stamps.Select(s => s.Item2).Distinct().ToList();
        // Written by hand, since the server's writer no longer produces this form. Each stamp
        // takes nine bytes, eight for the date and one for the index of its type, so four stamps
        // take 36 bytes after the names and counts.
        using var old = new MemoryStream();
        using (var w = new BinaryWriter(old))
        {
            w.Write(types.Count);
            foreach (var t in types) w.Write(t);
            w.Write(stamps.Count);
            foreach (var (d, t) in stamps)
            {
                w.Write(d);
                w.Write((byte)types.IndexOf(t));
            }
        }
        // The reader gets no word of which form it is given and must tell from the bytes. ToArray
        // still works although disposing the writer closed the stream.
        Assert.Equal(stamps, ServerProfiles.ReadStamps(old.ToArray()));
    }

    [Fact]
    public async Task A_journal_sent_again_is_applied_once_after_its_window_moved_on_and_after_a_restart()
    {
        // Declared outside the block because the token is used again after the restart: the same
        // token means the same device and so the same window.
        string token;
        await using (var server = await Start())
        {
            token = (await Client.Session(server.BaseUrl, "ann"))!;
            // Far more records than a window keeps as stamps, so the floor has to rise over the
            // oldest.
            await Upload(server, "ann", token, Names(1, 600));
            Assert.Equal(600, server.Services.Profiles.Applied("ann").Length);
            // The oldest are below the floor by now, the newest among the stamps: neither counts again.
            await Upload(server, "ann", token, [.. Names(1, 20), .. Names(580, 600)]);
            Assert.Equal(600, server.Services.Profiles.Applied("ann").Length);
            // Had an old record been applied again, the name would have gone back to an earlier
            // one, such as "n20".
            Assert.Equal("n600", server.Services.Profiles.Peek("ann", p => p.PlayerName));
            // A session of no key (a sign-in's) has a window of its own: the same dates are its own records.
            await Upload(server, "ann", server.Services.Tokens.Mint("ann"), Names(1, 3));
            // The 600 of the first device and three from the session without a key. The dates
            // repeat, so it is the window, not the date alone, that decides what is new.
            Assert.Equal(603, server.Services.Profiles.Applied("ann").Length);
        }
        // What the file keeps is bounded by the window, not by the 603 records.
        var windows = Windows("ann");
        // One window for the device's key and one for the session without a key.
        Assert.Equal(2, windows.Count);
        // The stamps may grow to twice the window before they are cut back, so the bound is
        // double.
        Assert.All(windows, w => Assert.InRange(w.stamps.Count, 1, 2 * ServerProfiles.WindowStamps));
        // The dates run from 1 to 600 without gaps, so the floor plus the stamps above it must
        // come to 600: a floor of 400, for example, would leave 200 stamps above it. Both maxima
        // come from the large window, as the other has only three records.
        Assert.Equal(600, windows.Max(w => w.floor) + windows.Max(w => w.stamps.Count(s => s.date > w.floor)));
        await using (var again = await Start())
        {
            // Dates 1 to 3 lie below the floor and 590 to 600 among the stamps; only 601 is new.
            await Upload(again, "ann", token, [.. Names(1, 3), .. Names(590, 601)]);
            // The list holds what this run of the server applied, so the records from before the
            // restart are not in it.
            Assert.Equal([601L], again.Services.Profiles.Applied("ann").Select(a => a.ClientDate));
            Assert.Equal("n601", again.Services.Profiles.Peek("ann", p => p.PlayerName));
        }
    }

    [Fact]
    public async Task An_uploads_time_is_kept_with_the_profile_it_changed_and_alone_after_one_that_changed_nothing()
    {
        string token;
        // Both times are kept outside the block so they can be compared once the first server has
        // stopped.
        long changed, unchanged;
        await using (var server = await Start())
        {
            token = (await Client.Session(server.BaseUrl, "ann"))!;
            await Upload(server, "ann", token, Names(1, 3));
            changed = server.Services.Profiles.LastSeen("ann");
            // The time in memory and the one in the column must be the same number, not merely
            // close.
            Assert.Equal(changed, Count("SELECT last_seen FROM player WHERE id = 'ann'"));
            // The same journal again changes nothing of the profile; its time is written all the same.
            await Upload(server, "ann", token, Names(1, 3));
            unchanged = server.Services.Profiles.LastSeen("ann");
            Assert.Equal(unchanged, Count("SELECT last_seen FROM player WHERE id = 'ann'"));
        }
        // Two quick uploads may fall on the same clock reading, so an equal time passes; only an
        // earlier one fails.
        Assert.InRange(unchanged, changed, long.MaxValue);
        await using var again = await Start();
        // The later time must be read back, although no change of the profile was written with it.
        Assert.Equal(unchanged, again.Services.Profiles.LastSeen("ann"));
    }

    [Fact]
    public async Task A_database_that_kept_every_applied_record_keeps_a_window_of_them_and_drops_the_rest()
    {
        string token;
        // This first run creates the schema and ties ann to a device key; it has to stop before
        // the tables are changed behind its back.
        await using (var first = await Start())
            token = (await Client.Session(first.BaseUrl, "ann"))!;
        using (var raw = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            // Dates 1 to 300 for ann, with seq running alongside; ben's one record takes 301.
            var rows = string.Join(",", Enumerable.Range(1, 300).Select(d => $"('ann', 'SetNameAction', {d}, {d}, x'00')"));
            // The version goes back together with the tables, since it is what makes the next
            // start run the upgrade.
            c.CommandText = OldAppliedTable + $"INSERT INTO applied_record VALUES {rows}, ('ben', 'GameEndAction', 7, 301, x'00'); PRAGMA user_version = 4;";
            c.ExecuteNonQuery();
        }
        await using (var server = await Start())
        {
            // SQLite's own check of the file, made after the upgrade and before anything is
            // uploaded to it.
            Assert.Equal("ok", server.Services.Store.IntegrityCheck());
            // Below the floor, among the stamps, and another player's one record: none counts again.
            await Upload(server, "ann", token, [.. Names(10, 10), .. Names(300, 301)]);
            // Dates 10 and 300 came from the old table, which named no device, and still count as
            // applied for ann's key. Only 301 is new.
            Assert.Equal([301L], server.Services.Profiles.Applied("ann").Select(a => a.ClientDate));
        }
        Assert.Equal(0, Count("SELECT COUNT(*) FROM sqlite_master WHERE name = 'applied_record'"));
        // Records from the old table go into a window under a name of its own. It is picked out by
        // that name because the upload of 301 is ann's device's own.
        var before = Windows("ann").Single(w => w.device == ServerProfiles.BeforeDevices);
        // The newest dates stay as stamps and the floor sits just below them. If a window held
        // 100, the floor would be 200 and the stamps 201 to 300.
        Assert.Equal(300 - ServerProfiles.WindowStamps, before.floor);
        // Sorted before comparing, so the test does not depend on the order the stamps are stored
        // in.
        Assert.Equal(Enumerable.Range(300 - ServerProfiles.WindowStamps + 1, ServerProfiles.WindowStamps).Select(d => (long)d), before.stamps.Select(s => s.date).Order());
        // A player with fewer records than a window loses none of them: the single stamp keeps its
        // date and type.
        Assert.Equal([(7L, "GameEndAction")], Windows("ben").Single().stamps);
        Assert.Equal(ServerStore.SchemaVersion, Count("PRAGMA user_version"));
    }

    [Fact]
    public async Task Pages_from_many_players_at_once_keep_every_acknowledged_record_once()
    {
        // In all 16 × 8 × 5 = 640 records, 40 for each player.
        const int players = 16, journals = 8, records = 5;
        await using var server = await Start();
        var tokens = await Task.WhenAll(Enumerable.Range(0, players).Select(i => Client.Session(server.BaseUrl, "p" + i)));
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<(string player, long date)>();
        // Each player runs as a task of its own, so the server gets pages of different players at
        // the same time, while one player's journals follow one another.
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            string id = "p" + i;
            for (int j = 0; j < journals; j++)
            {
                // Journal 0 has dates 1 to 5 and journal 7 has 36 to 40, so one player's journals
                // never overlap.
                var journal = Names(j * records + 1, (j + 1) * records);
                // Each journal twice at once, as a device whose first reply was slow sends it again.
                var replies = await Task.WhenAll(Client.UploadAs(server.BaseUrl, id, tokens[i], journal), Client.UploadAs(server.BaseUrl, id, tokens[i], journal));
                // The records are noted once per journal even when both copies are accepted, so
                // the total below is 640 only if each journal had at least one OK.
                if (replies.Any(r => r.status == HttpStatusCode.OK))
                    foreach (var r in journal) acknowledged.Add((id, r.ClientDate));
            }
        })));
        Assert.Equal(players * journals * records, acknowledged.Count);
        for (int i = 0; i < players; i++)
        {
            string id = "p" + i;
            // Forty in the list means no record counted twice; forty distinct dates means none was
            // lost.
            Assert.Equal(journals * records, server.Services.Profiles.Applied(id).Length);
            Assert.Equal(journals * records, server.Services.Profiles.Applied(id).Select(a => a.ClientDate).Distinct().Count());
            // The last record must have been applied last. A late copy of an earlier journal that
            // counted again would leave an older name.
            Assert.Equal("n" + journals * records, server.Services.Profiles.Peek(id, p => p.PlayerName));
        }
        // The closing quote in the pattern makes it the whole name, so "n40" does not also match
        // "n400". The file must hold for each player what memory does.
        Assert.Equal(players, Count("SELECT COUNT(*) FROM player WHERE profile LIKE '%\"PlayerName\":\"n" + journals * records + "\"%'"));
        // Both copies of a journal came with one token, so there is a single window, and it lists
        // each of the forty dates once.
        for (int i = 0; i < players; i++)
            Assert.Equal(Enumerable.Range(1, journals * records).Select(d => (long)d), Windows("p" + i).Single().stamps.Select(s => s.date).Order());
    }

    [Fact]
    public async Task Uploads_of_many_players_whose_commits_fail_now_and_then_are_each_applied_once_when_sent_again()
    {
        // Forty records for each of the 12 players, in 120 journals, which gives the seventh
        // commit several chances to come round.
        const int players = 12, journals = 10, records = 4;
        await using var server = await Start();
        var tokens = await Task.WhenAll(Enumerable.Range(0, players).Select(i => Client.Session(server.BaseUrl, "p" + i)));
        // Changed from several threads at once, hence the Interlocked calls.
        int commits = 0, refused = 0;
        // Every seventh commit fails, taking back every upload kept with it, while others are worked out beside it.
        server.Services.Store.BeforeCommit = () =>
        {
            // The count also rises for commits that fail, so the next one after a failure goes
            // through and a resend gets its chance.
            if (Interlocked.Increment(ref commits) % 7 == 0) throw new SqliteFailure("SQLite Error 10: 'disk I/O error'.", 10);
        };
        // A player's next journal starts only when the one before was acknowledged, so each
        // player's records arrive in date order whatever fails in between.
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            for (int j = 0; j < journals; j++)
            {
                var journal = Names(j * records + 1, (j + 1) * records);
                // The client sends a journal again until it is acknowledged.
                while ((await Client.UploadAs(server.BaseUrl, "p" + i, tokens[i], journal)).status != HttpStatusCode.OK)
                    Interlocked.Increment(ref refused);
            }
        })));
        // Cleared first, as the upload at the end is sent only once and must not meet a failing
        // commit.
        server.Services.Store.BeforeCommit = null;
        // Guards the test itself: without a single refusal it would have shown nothing about
        // failed commits.
        Assert.True(refused > 0);
        var all = Enumerable.Range(1, journals * records).Select(d => (long)d);
        for (int i = 0; i < players; i++)
        {
            string id = "p" + i;
            // An acknowledged journal that was lost, or an older one applied again later, would
            // leave another name than "n40".
            Assert.Equal("n" + journals * records, server.Services.Profiles.Peek(id, p => p.PlayerName));
            // One device's window: none of its records was taken for another device's as the caches were read back.
            Assert.Equal(all, Windows(id).Single().stamps.Select(s => s.date).Order());
        }
        Assert.Equal(players, Count("SELECT COUNT(*) FROM player WHERE profile LIKE '%\"PlayerName\":\"n" + journals * records + "\"%'"));
        // A journal sent once more counts nothing: the window in memory is the file's.
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "p0", tokens[0], Names(1, 2))).status);
        // Had dates 1 and 2 counted again, the name would now be "n2".
        Assert.Equal("n" + journals * records, server.Services.Profiles.Peek("p0", p => p.PlayerName));
    }

    [Fact]
    public async Task A_deletion_while_the_store_is_busy_leaves_no_copy_of_the_email_in_the_file_or_its_log()
    {
        // Each round uses a new player and address, so an address found in the file tells which
        // round left it.
        const int deletions = 3;
        await using var server = await Start();
        string url = server.BaseUrl;
        using var stop = new CancellationTokenSource();
        // Other players upload all along, so the store's own checkpoints have work to meet the scrub's.
        var busy = Enumerable.Range(0, 4).Select(i => Task.Run(async () =>
        {
            var token = (await Client.Session(url, "busy" + i))!;
            // Each upload carries five new dates, d to d + 4, so there is always something to
            // write. The replies are not checked, as these players only keep the store busy.
            for (long d = 1; !stop.IsCancellationRequested; d += 5)
                await Client.UploadAs(url, "busy" + i, token, Names(d, d + 4));
        })).ToArray();
        for (int i = 0; i < deletions; i++)
        {
            // Plain ASCII, which matters for the search through the raw bytes further down.
            string id = "maya" + i, email = $"maya{i}@example.com";
            var token = (await Client.Session(url, id))!;
            // Fixes the code the sign-up is about to mail, so the confirmation can send it.
            server.Services.AccountBook.FixNextCode("123456");
            Assert.Equal(HttpStatusCode.OK, (await Client.Post(url, "SignUp.jsp", ("guid", id), ("email", email), ("password", "Bright9Day"), ("bundle", "b"), ("token", token))).status);
            Assert.Equal(HttpStatusCode.OK, (await Client.Post(url, "ConfirmPinCode.jsp", ("email", email), ("pinCode", "123456"), ("bundle", "b"), ("token", token))).status);
            // Makes sure the address was really tied to the player; otherwise finding no trace of
            // it later would prove nothing.
            Assert.Equal(email, server.Services.AccountBook.EmailOf(id));
            // The e-mail goes into the profile's snapshot too.
            await Upload(server, id, token, Names(1, 1));
            var last = server.Services.Tokens.Mint(id);
            // A reader of the file (a backup, an inspecting tool) holds the log back from being emptied for a while.
            using (var reader = new SqliteConnection($"Data Source={Db};Pooling=False"))
            {
                reader.Open();
                // A deferred transaction holds nothing until its first read, so the query below is
                // what pins the log; without it the deletion would meet no reader.
                using var read = reader.BeginTransaction(deferred: true);
                using (var c = reader.CreateCommand())
                {
                    c.Transaction = read;
                    c.CommandText = "SELECT COUNT(*) FROM player";
                    c.ExecuteScalar();
                }
                // Not awaited yet, because the reply may not come until the reader lets go.
                var deleting = Client.Post(url, "DeleteProfile.jsp", ("guid", id), ("bundle", "b"), ("token", last));
                // The player is gone from memory while the reader is still open, so the deletion
                // and the reader do overlap.
                Assert.True(ChatPeer.Wait(() => !server.Services.Profiles.Has(id)), id + " not deleted");
                // The reader must end before the reply is awaited, or the two could wait for each
                // other.
                read.Commit();
                Assert.Equal(HttpStatusCode.OK, (await deleting).status);
            }
            // Takes in the database and whatever SQLite keeps beside it, such as the write-ahead
            // log, while the other players go on uploading.
            foreach (var file in Directory.EnumerateFiles(dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)))
            {
                byte[] bytes;
                // The server has these files open for writing, so the stream must share both
                // writing and deleting or it could not be opened.
                using (var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)) { bytes = new byte[f.Length]; f.ReadExactly(bytes); }
                // Latin-1 turns each byte into one character, so the address is found at any
                // offset, whatever binary data surrounds it.
                Assert.DoesNotContain(email, Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
            }
        }
        // The busy players must stop before the server is disposed at the end of the method, and
        // awaiting them brings out any exception they threw.
        stop.Cancel();
        await Task.WhenAll(busy);
    }

    /// <summary>
    /// Gives the committed profile JSON as the file has it, through a connection that shares
    /// nothing with the server's.
    /// </summary>
    private string FileProfile(string player)
    {
        using var db = new SqliteConnection($"Data Source={Db};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT profile FROM player WHERE id = $p";
        c.Parameters.AddWithValue("$p", player);
        return (string)c.ExecuteScalar()!;
    }

    private static ProfileAction Name(long date, string name) => new SetNameAction { ClientDate = date, NewName = name };

    [Fact]
    public async Task A_profile_changed_while_an_upload_is_worked_out_keeps_both_changes_in_memory_the_file_and_the_reply()
    {
        await using var server = await Start();
        var profiles = server.Services.Profiles;
        var store = server.Services.Store;
        string token = (await Client.Session(server.BaseUrl, "ann"))!;
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, Name(1, "Ann"))).status);

        Task<(HttpStatusCode status, string text)> upload;
        // While this thread holds the lock the upload cannot be kept, which leaves room for a
        // change between its copy and its commit. The await has to wait until the block is left.
        lock (store.Sync)
        {
            upload = Client.UploadAs(server.BaseUrl, "ann", token, Name(2, "Ann B"));
            // The upload has its copies and waits for the store's lock; a gift lands on the profile meanwhile.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (store.Entering == 0 && waited.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(1);
            // The lock lets its own thread in again, so the gift is applied at once and the upload
            // has to build on it.
            profiles.With("ann", p => p.Gems += 7);
        }
        var (status, text) = await upload;
        Assert.Equal(HttpStatusCode.OK, status);
        // 10 gems at the start and 7 given make 17, next to the uploaded name. Either value alone
        // would mean that one change overwrote the other.
        Assert.Equal(("Ann B", 17), profiles.Peek("ann", p => (p.PlayerName, p.Gems)));
        using var reply = JsonDocument.Parse(text);
        var snapshot = reply.RootElement.GetProperty("Profile");
        // The reply must show the profile as kept, with the gift in it, not the copy the upload
        // was worked out on.
        Assert.Equal(("Ann B", 17), (snapshot.GetProperty("PlayerName").GetString(), snapshot.GetProperty("Gems").GetInt32()));
        using var kept = JsonDocument.Parse(FileProfile("ann"));
        Assert.Equal(("Ann B", 17), (kept.RootElement.GetProperty("PlayerName").GetString(), kept.RootElement.GetProperty("Gems").GetInt32()));
        Assert.Equal([1L, 2L], profiles.Applied("ann").Select(a => a.ClientDate));
    }

    [Fact]
    public async Task An_upload_worked_out_beside_the_lock_whose_commit_fails_leaves_memory_as_the_file_and_its_resend_applies()
    {
        await using var server = await Start();
        var profiles = server.Services.Profiles;
        string token = (await Client.Session(server.BaseUrl, "ann"))!;
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, Name(1, "Ann"))).status);
        // Two kinds of record, so undoing has to reach the settings as well as the name.
        var journal = new[] { Name(2, "Ann B"), new SettingsAction { ClientDate = 3, language = "AR", pushNotification = false } };

        // Every commit fails from here until the hook is cleared, so the journal is worked out in
        // full and then refused at the last step.
        server.Services.Store.BeforeCommit = () => throw new SqliteFailure("SQLite Error 10: 'disk I/O error'.", 10);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Client.UploadAs(server.BaseUrl, "ann", token, journal)).status);
        server.Services.Store.BeforeCommit = null;
        Assert.Equal(("Ann", "EN", true), profiles.Peek("ann", p => (p.PlayerName, p.Language, p.PushNotification)));
        // If the failed records stayed listed as applied, the resend would skip them and the
        // changes would be lost.
        Assert.DoesNotContain(profiles.Applied("ann"), a => a.ClientDate > 1);

        // The client sends the journal again: none of it counts as applied.
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, journal)).status);
        Assert.Equal(("Ann B", "AR", false), profiles.Peek("ann", p => (p.PlayerName, p.Language, p.PushNotification)));
        // Each resent record is there once; the one of date 1 from the first upload is filtered
        // out.
        Assert.Equal([2L, 3L], profiles.Applied("ann").Select(a => a.ClientDate).Where(d => d > 1));
        Assert.Contains("\"Ann B\"", FileProfile("ann"));
    }

    [Fact]
    public void A_profiles_copy_has_every_value_and_lists_of_its_own()
    {
        var p = new ServerProfile();
        // Every property given a value other than its default, so one the copy forgets shows.
        foreach (var property in typeof(ServerProfile).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // The last arm throws for any type without a value here, so a property of a new type
            // stops the test instead of going unchecked.
            object value = property.PropertyType switch
            {
                var t when t == typeof(string) => "v-" + property.Name,
                var t when t == typeof(int) => 7,
                var t when t == typeof(long) => 7L,
                var t when t == typeof(double) => 0.5,
                var t when t == typeof(bool) => !(bool)property.GetValue(p)!,
                var t when t == typeof(List<int>) => new List<int> { 3 },
                var t when t == typeof(List<string>) => new List<string> { "x" },
                var t when t == typeof(List<ServerAchievement>) => new List<ServerAchievement> { new() { Id = "a", Progress = 50, Claimed = true } },
                var t => throw new InvalidOperationException("no test value for a property of type " + t.Name),
            };
            property.SetValue(p, value);
        }
        var copy = p.Clone();
        string Json(ServerProfile x) => JsonSerializer.Serialize(x, ServerJson.Default.ServerProfile);
        // Every property holds a value that is not its default, so a serialized one missing from
        // the clone makes the two texts differ.
        Assert.Equal(Json(p), Json(copy));
        copy.JoinedEvents.Add(4);
        copy.OwnedProducts.Add("y");
        // Changes the element, not the list. A clone with a new list but the same achievement
        // objects would turn the source's 50 into 100.
        copy.Achievements[0].Progress = 100;
        Assert.Equal([3], p.JoinedEvents);
        Assert.Equal(["x"], p.OwnedProducts);
        Assert.Equal(50, p.Achievements[0].Progress);
    }
}
