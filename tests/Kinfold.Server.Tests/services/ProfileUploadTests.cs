/*
 * Runs a live server on an SQLite file in a temporary directory and checks that an upload's result
 * agrees in three places: the profile in memory, the HTTP reply and the row in the file. The first
 * two tests claim a player, upload a first name, then disturb a second upload, once by changing
 * the profile while the store's lock is held and once by making the commit throw. The last test
 * needs no server: it fills a profile by reflection and checks the clone against it. The tests
 * share only the directory, the path in it and the small helpers.
 */
using System.Net;
using System.Reflection;
using System.Text.Json;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>
/// An upload worked out on copies beside the store's lock and kept by a short change: what another
/// change made meanwhile is kept with it, a commit that fails leaves nothing of it in memory, and
/// the copy it starts from is the whole profile.
/// </summary>
public class ProfileUploadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets an empty directory
    /// and a database of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-upload-").FullName;
    private string Db => Path.Combine(dir, "kinfold.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows an open
        // file cannot be deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        // A file still held only leaves the directory behind; it does not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private Task<KinfoldServer> Start() => KinfoldServer.StartAsync(new ServerOptions { DatabasePath = Db });

    private string FileProfile(string player)
    {
        // A connection of its own sees only what was committed, never the server's memory, and
        // without pooling its handle closes on dispose.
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
        // The test's thread holds the lock, so the upload can work on its copies but not keep
        // them. An await is not allowed inside a lock, so the task is started here and awaited
        // after the block.
        lock (store.Sync)
        {
            upload = Client.UploadAs(server.BaseUrl, "ann", token, Name(2, "Ann B"));
            // The upload has its copies and waits for the store's lock; a gift lands on the profile meanwhile.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (store.Entering == 0 && waited.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(1);
            // The same thread may enter the lock again, so this change goes ahead while the upload
            // waits.
            profiles.With("ann", p => p.Gems += 7);
        }
        var (status, text) = await upload;
        Assert.Equal(HttpStatusCode.OK, status);
        // A new player's 10 gems and the 7 given make 17. Had the upload written its older copy
        // back whole, the gems would be 10 again.
        Assert.Equal(("Ann B", 17), profiles.Peek("ann", p => (p.PlayerName, p.Gems)));
        using var reply = JsonDocument.Parse(text);
        var snapshot = reply.RootElement.GetProperty("Profile");
        Assert.Equal(("Ann B", 17), (snapshot.GetProperty("PlayerName").GetString(), snapshot.GetProperty("Gems").GetInt32()));
        using var kept = JsonDocument.Parse(FileProfile("ann"));
        Assert.Equal(("Ann B", 17), (kept.RootElement.GetProperty("PlayerName").GetString(), kept.RootElement.GetProperty("Gems").GetInt32()));
        // Both records count once, in the order sent, although the second was kept onto a profile
        // that had changed since it was copied.
        Assert.Equal([1L, 2L], profiles.Applied("ann").Select(a => a.ClientDate));
    }

    [Fact]
    public async Task An_upload_worked_out_beside_the_lock_whose_commit_fails_leaves_memory_as_the_file_and_its_resend_applies()
    {
        await using var server = await Start();
        var profiles = server.Services.Profiles;
        string token = (await Client.Session(server.BaseUrl, "ann"))!;
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, Name(1, "Ann"))).status);
        // The two records change three values between them, so a rollback that forgets one of them
        // shows in the name, the language or the push setting.
        var journal = new[] { Name(2, "Ann B"), new SettingsAction { ClientDate = 3, language = "AR", pushNotification = false } };

        // The hook throws on every commit until it is cleared, and the client sees the failure as
        // a 503, not as a refusal of its records.
        server.Services.Store.BeforeCommit = () => throw new SqliteFailure("SQLite Error 10: 'disk I/O error'.", 10);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Client.UploadAs(server.BaseUrl, "ann", token, journal)).status);
        // The hook must be gone before the resend, or that would fail as well.
        server.Services.Store.BeforeCommit = null;
        // These are the values from before the journal: the first upload's name and the two
        // default settings.
        Assert.Equal(("Ann", "EN", true), profiles.Peek("ann", p => (p.PlayerName, p.Language, p.PushNotification)));
        Assert.DoesNotContain(profiles.Applied("ann"), a => a.ClientDate > 1);

        // The client sends the journal again: none of it counts as applied.
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "ann", token, journal)).status);
        Assert.Equal(("Ann B", "AR", false), profiles.Peek("ann", p => (p.PlayerName, p.Language, p.PushNotification)));
        // The filter drops the first upload's record of date 1, so what is left is the resent
        // journal, each record once.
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
            // A bool is turned from its current value, as either constant could be the default. A
            // property of a type not listed here throws, so a new kind of property needs a case of
            // its own.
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
        // Comparing the JSON covers the properties the serializer writes, without naming them one
        // by one.
        string Json(ServerProfile x) => JsonSerializer.Serialize(x, ServerJson.Default.ServerProfile);
        Assert.Equal(Json(p), Json(copy));
        // Equal JSON cannot tell a shared list from a copied one, so the copy is changed and the
        // source read again. The achievement's progress is changed inside the element, which also
        // shows up a list copied with the same elements in it.
        copy.JoinedEvents.Add(4);
        copy.OwnedProducts.Add("y");
        copy.Achievements[0].Progress = 100;
        Assert.Equal([3], p.JoinedEvents);
        Assert.Equal(["x"], p.OwnedProducts);
        Assert.Equal(50, p.Achievements[0].Progress);
    }
}
