/*
 * Starts servers on one database path and damages the file between or during runs, then checks the
 * HTTP status, the exception or the log lines that result. Each start goes through the same
 * helper, so a later server finds what an earlier one left in the directory. Log lines from those
 * servers gather in one queue, which a test must empty itself when it wants to judge a later start
 * alone.
 */
using System.Net;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>The database's own faults: deleted or moved under a running server, gone from beside its lock, read-only.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class StoreFaultTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-faults-").FullName;
    private string Db => Path.Combine(dir, "kinfold.db");
    /// <summary>
    /// A concurrent queue, since the server may log from its own threads while the test reads.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // The read-only test leaves the database without write permission, so the owner's read and
        // write are put back on each file before the delete.
        foreach (var f in Directory.EnumerateFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private Task<KinfoldServer> Start() => KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = Db, Log = lines.Enqueue });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_database_deleted_or_moved_under_the_running_server_takes_no_change_and_says_so_once(bool moved)
    {
        await using var server = await Start();
        var token = (await Client.Session(server.BaseUrl, "ann"))!;
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, new SetNameAction { ClientDate = 1, NewName = "Ann" })).status);
        // On Linux a file that is deleted or renamed stays usable through handles already open, so
        // writes could go on succeeding into a file that is no longer at the path.
        if (moved) File.Move(Db, Db + ".elsewhere");
        else File.Delete(Db);
        // Three refused changes, with client dates 2, 3 and 4, give the log a chance to repeat
        // itself; the check below allows exactly one such line.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Client.UploadAs(server.BaseUrl, "ann", token, new SetNameAction { ClientDate = 2 + i, NewName = "Lost" })).status);
        Assert.True(server.Services.Store.Lost);
        Assert.Single(lines, l => l.Contains("was deleted or moved while the server ran", StringComparison.Ordinal));
        // The refused name must not linger in memory either: the profile still shows the one
        // accepted before the file went.
        Assert.Equal("Ann", server.Services.Profiles.Peek("ann", p => p.PlayerName));
    }

    [Fact]
    public async Task A_first_start_and_a_database_gone_from_beside_its_lock_are_told_apart()
    {
        // Starting and disposing at once is enough to leave a database and its lock file behind.
        await using (var first = await Start()) { }
        Assert.Contains(lines, l => l.Contains("a first start", StringComparison.Ordinal));
        SqliteConnection.ClearAllPools();
        // Drops the first start's lines; otherwise its "a first start" would fail the
        // DoesNotContain checks further down.
        while (lines.TryDequeue(out _)) { }
        await using (var again = await Start()) { }
        Assert.DoesNotContain(lines, l => l.Contains("a new", StringComparison.OrdinalIgnoreCase));
        SqliteConnection.ClearAllPools();
        // Deleted while no server ran: the lock file stays behind.
        foreach (var f in Directory.EnumerateFiles(dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))) File.Delete(f);
        await using (var blank = await Start()) { }
        Assert.Contains(lines, l => l.Contains("is gone, though its lock file is still there", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("a first start", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_read_only_database_is_refused_as_read_only_and_left_as_it_is()
    {
        await using (var first = await Start()) { }
        SqliteConnection.ClearAllPools();
        File.SetUnixFileMode(Db, UnixFileMode.UserRead);
        // Taken after the mode change and before the refused start, so the comparison at the end
        // covers just what that start did.
        var bytes = File.ReadAllBytes(Db);
        var refused = await Assert.ThrowsAsync<DatabaseRefusedException>(Start);
        Assert.Contains("read-only", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("in use", refused.Message, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(Db));
    }
}
