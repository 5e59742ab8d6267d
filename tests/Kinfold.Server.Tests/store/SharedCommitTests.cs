using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>Changes from many threads that meet share a commit: each returns only once kept, and one that fails takes back only itself, or its whole group when their commit fails.</summary>
public class SharedCommitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-shared-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    // Every change kept.
    [InlineData(0, 0)]
    // Every seventh change fails after it wrote: only it is taken back.
    [InlineData(7, 0)]
    // And every fortieth commit fails: the changes that shared it are all taken back, and say so.
    [InlineData(7, 40)]
    public void Every_change_that_returned_is_in_the_file_once_and_no_other(int failEvery, int commitFailsEvery)
    {
        const int threads = 12, changes = 150;
        var path = Path.Combine(dir, "kinfold.db");
        var kept = new System.Collections.Concurrent.ConcurrentBag<string>();
        int refused = 0;
        using (var store = ServerStore.Open(path))
        {
            int commits = 0;
            if (commitFailsEvery > 0)
                store.BeforeCommit = () =>
                {
                    if (++commits % commitFailsEvery == 0) throw new SqliteFailure("SQLite Error 10: 'disk I/O error'.", 10);
                };
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                for (int i = 0; i < changes; i++)
                {
                    string id = $"p{t}-{i}";
                    try
                    {
                        store.Change(() =>
                        {
                            store.KeepClaim(id);
                            // A second write, so a change half taken back would show.
                            store.KeepClaim(id + "b");
                            if (failEvery > 0 && i % failEvery == 0) throw new InvalidOperationException("refused after writing");
                        });
                        kept.Add(id);
                    }
                    catch (InvalidOperationException) { Interlocked.Increment(ref refused); }
                    catch (StoreFailedException) { Interlocked.Increment(ref refused); }
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            Assert.Equal(threads * changes, kept.Count + refused);
        }
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT id FROM claimed_player";
        var rows = new List<string>();
        using (var r = c.ExecuteReader())
            while (r.Read()) rows.Add(r.GetString(0));
        Assert.Equal(kept.SelectMany(id => new[] { id, id + "b" }).Order(StringComparer.Ordinal), rows.Order(StringComparer.Ordinal));
    }
}
