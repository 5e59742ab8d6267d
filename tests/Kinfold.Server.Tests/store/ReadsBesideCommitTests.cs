/*
 * Starts a real server on a SQLite file in a temporary directory and reads its in-memory state
 * while the store is busy with a commit. Both tests steer the commit through the store's
 * BeforeCommit hook, which is set after the starting data has been written. The first test parks a
 * commit inside the hook and reads from another thread until the reads finish or time out. The
 * second makes commits throw while a background reader keeps looking up one account.
 */
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>What pages and cards read of the server's memory is answered while another change's commit is under way.</summary>
public class ReadsBesideCommitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-reads-").FullName;

    /// <summary>
    /// Pooled connections can keep the database file open after the server is gone, so the pools
    /// are cleared before the directory is deleted. A delete that still fails is ignored, so that
    /// cleanup doesn't fail a test.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Tokens_cards_levels_presence_and_credits_are_read_while_a_commit_holds_the_store()
    {
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { Port = 0, DatabasePath = Path.Combine(dir, "kinfold.db") });
        // The device claims its id first: one the server made is claimed by nobody.
        string token = (await Client.Session(server.BaseUrl, "ann"))!;
        server.Relay.AddPlayer("ann", "Ann");
        server.Relay.AddPlayer("ben", "Ben");
        server.Relay.SetLevel("ann", 4);

        using var inCommit = new ManualResetEventSlim();
        using var letGo = new ManualResetEventSlim();
        var store = server.Services.Store;
        // The hook signals that the commit has been reached, then blocks its thread until letGo is
        // set.
        store.BeforeCommit = () =>
        {
            inCommit.Set();
            letGo.Wait();
        };
        // Runs on another thread because the call stays blocked in the hook; made here, it would
        // never reach the line that sets letGo.
        var held = Task.Run(() => server.Relay.SetLevel("ben", 2));
        try
        {
            inCommit.Wait();
            // Cleared only after the signal, when the held commit is already inside the old
            // delegate, so a later commit would not stop there.
            store.BeforeCommit = null;
            var reads = Task.Run(() =>
            {
                var services = server.Services;
                return (holds: services.Tokens.Holds("ann", token),
                        level: server.Relay.LevelOf("ann"),
                        online: server.Relay.IsOnline("ann"),
                        lastOnline: server.Relay.LastOnline("ann"),
                        cards: server.Relay.Cards(["ann", "ben"]).Select(c => c.name ?? "").ToArray(),
                        credits: services.Credits.Of("ann").Length,
                        tally: services.Credits.Tally("ann"));
            });
            // A read that waited for the commit would wait here for ever; a minute tells a hang from a slow machine.
            var r = await reads.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.True(r.holds);
            Assert.Equal(4, r.level);
            Assert.False(r.online);
            Assert.Equal(["Ann", "Ben"], r.cards);
            Assert.Equal(0, r.credits);
            Assert.Equal((0, 0), r.tally);
        }
        finally { letGo.Set(); }
        // Awaited after the release so that an exception from the held change surfaces here, and
        // so that level 2 is in place before it is read.
        await held;
        Assert.Equal(2, server.Relay.LevelOf("ben"));
    }

    [Fact]
    public async Task Accounts_are_found_by_address_and_by_player_while_failed_changes_read_the_caches_back()
    {
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { Port = 0, DatabasePath = Path.Combine(dir, "kinfold.db") });
        var book = server.Services.AccountBook;
        Assert.Null(book.SignUp("maya", "maya@example.com", "Maya9Pass"));
        Assert.Null(book.Confirm("maya@example.com", book.LastCodeFor("maya@example.com")!));
        server.Relay.AddPlayer("ben", "Ben");

        var store = server.Services.Store;
        // Set after the account and Ben are stored, because from here on a commit fails with error
        // 10.
        store.BeforeCommit = () => throw new SqliteFailure("SQLite Error 10: 'disk I/O error'.", 10);
        using var done = new CancellationTokenSource();
        int missed = 0;
        // Looks the account up in both directions; a cache seen empty or half filled during a
        // reload would count as a miss.
        var reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
                if (book.EmailOf("maya") != "maya@example.com" || book.PlayerOf("maya@example.com") != "maya")
                    Interlocked.Increment(ref missed);
        });
        // Each failed change reads every cache back from the file while the reader looks on.
        long reloads = store.Reloads;
        for (int i = 0; i < 200; i++)
            Assert.Throws<StoreFailedException>(() => server.Relay.SetLevel("ben", 2));
        // The reader is stopped and awaited before missed is read, so the count is final.
        done.Cancel();
        await reader;
        store.BeforeCommit = null;
        // One reload for each failed change: 200 failures move the counter by exactly 200.
        Assert.Equal(200, store.Reloads - reloads);
        Assert.Equal(0, missed);
        Assert.True(book.HoldsPlayer("maya"));
        Assert.Null(book.EmailOf("ben"));
    }
}
