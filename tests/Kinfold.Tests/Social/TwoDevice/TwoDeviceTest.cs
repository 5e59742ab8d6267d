using System.Text.RegularExpressions;
using Kinfold.Server;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// Two devices, each the whole game in its own load context, against one server on
/// loopback in this process: A owns the game, B is invited. The server starts the game while both
/// are in the menu; the loop steps both a frame at a time and lets each press what its player would.
/// </summary>
public abstract class TwoDeviceTest : IAsyncLifetime
{
    protected const string IdA = "amal-1";
    protected const string IdB = "bilal-2";
    protected KinfoldServer Server = null!;
    protected Device A = null!, B = null!;
    protected string GameId = "";
    private readonly string root = Directory.CreateTempSubdirectory("kinfold-two-").FullName;
    private readonly Dictionary<Device, int> logMark = new();
    private int historyMark;
    private readonly List<string> notes = new();

    /// <summary>Notes a step of the test with the history's length at that point, for a failure's message.</summary>
    protected void Note(string step) => notes.Add(step + " at " + (GameId.Length > 0 ? History.Count : 0));

    /// <summary>Every text of the board a gift or a reward, for the gift flows.</summary>
    protected virtual bool GiftBoard => false;

    /// <summary>Whether the server keeps its data in a database of the test's own, so that it can be restarted.</summary>
    protected virtual bool KeepsData => false;

    private ServerOptions Options(int port) => new() { Controls = new() { KeepRequests = true }, Port = port, DatabasePath = KeepsData ? Path.Combine(root, "server", "kinfold.db") : null };

    // What the servers before a restart received, for the counts over the whole game.
    private readonly List<PageRequest> earlierRequests = new();

    /// <summary>Every request of that page the server received, before its restarts too.</summary>
    protected PageRequest[] RequestsFor(string page) => earlierRequests.Where(r => r.Page == page).Concat(Server.Controls.RequestsFor(page)).ToArray();

    /// <summary>Stops the server and starts it again on the same port and database, as a machine's restart of it would.</summary>
    protected void RestartServer()
    {
        int port = Server.Port;
        earlierRequests.AddRange(Server.Controls.Requests);
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = KinfoldServer.StartAsync(Options(port)).GetAwaiter().GetResult();
        Note("server restarted");
    }

    public async Task InitializeAsync()
    {
        Server = await KinfoldServer.StartAsync(Options(0));
        Server.Relay.AddPlayer(IdA, "Amal", "Panda_01", "Mother");
        Server.Relay.AddPlayer(IdB, "Bilal", "Fox_01", "Son");
        // Players the server made are no device's to claim until it lets the first key take them.
        Server.Services.Tokens.AllowFirstKey(IdA);
        Server.Services.Tokens.AllowFirstKey(IdB);
        Server.Relay.MakeFriends(IdA, IdB);
        // Seeds with which the child's favoured list is long enough for every interruption.
        A = Boot(IdA, 10);
        B = Boot(IdB, 12);
        Assert.True(Run(() => A.Call<bool>("get_Connected") && B.Call<bool>("get_Connected"), 30), "both devices connect");
    }

    private Device Boot(string id, int seed)
    {
        var device = new Device(id);
        device.Call(nameof(DeviceDriver.Boot), Path.Combine(root, id), id, Server.BaseUrl, seed, GiftBoard);
        device.Call(nameof(DeviceDriver.SetGems), 100);
        logMark[device] = 0;
        return device;
    }

    /// <summary>The server starts the game while both are in the menu; both open the game scene.</summary>
    protected void StartGame()
    {
        // The relay's rules follow the board the devices play.
        if (GiftBoard)
            Server.Relay.Board = BoardPlan.Tiles.Select((type, tile) => type == null ? (TileText?)null
                : tile % 2 == 0 ? TileText.Reward : TileText.Gift).ToArray();
        GameId = Server.Relay.StartGame(IdA, IdB);
        That(Run(() => Playing(A) && Playing(B), 60), "both devices enter the game");
        Assert.Equal((0, 1), (Site(A), Site(B)));
    }

    /// <summary>The device's scene, its last presses and its last log lines, for a failure's message.</summary>
    protected static string Tail(Device d, int lines = 40)
        => d.Id + " in " + d.Call<string>("get_Scene") + ", pressed " + string.Join(", ", d.Call<string[]>(nameof(DeviceDriver.Pressed)).TakeLast(12))
           + ":\n  " + string.Join("\n  ", d.Call<string[]>(nameof(DeviceDriver.LogSince), 0).TakeLast(lines));

    /// <summary>Both boards, the history's end and both devices' last log lines.</summary>
    protected string Why()
        => "A " + Board(A) + " / B " + Board(B) + "\nsteps: " + string.Join("; ", notes)
           + "\nhistory:\n  " + string.Join("\n  ", (Server.Relay.Game(GameId)?.History ?? []).Select((h, i) => i + " " + h.Src + " " + h.Msg))
           + "\n" + Tail(A, 80) + "\n" + Tail(B, 80);

    /// <summary>Fails with <paramref name="what"/> and <see cref="Why"/> unless <paramref name="condition"/> holds; the message is only made on failure.</summary>
    protected void That(bool condition, string what)
    {
        if (!condition) Assert.Fail(what + "\n" + Why());
    }

    protected static bool Playing(Device d) => d.Call<bool>("get_Playing");
    protected static int Site(Device d) => d.Call<int>("get_Site");
    protected static string Board(Device d) => d.Call<string>(nameof(DeviceDriver.Board));
    protected static bool Busy(Device d) => d.Call<bool>("get_Busy");

    /// <summary>Steps both devices (but <paramref name="asleep"/>) until <paramref name="until"/> holds or the wall-clock limit passes; with <paramref name="press"/> each device presses what its player would.</summary>
    protected bool Run(Func<bool> until, double seconds, bool press = false, Action<Device>? beforePress = null, Device? asleep = null)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (until()) return true;
            foreach (var d in new[] { A, B })
            {
                // A device put to sleep runs no frame: its socket still takes frames, nothing dispatches them.
                if (d == asleep) continue;
                d.Call(nameof(DeviceDriver.Step), 1);
                if (!press) continue;
                beforePress?.Invoke(d);
                d.Call(nameof(DeviceDriver.Act));
            }
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>The game's history at the server.</summary>
    protected IReadOnlyList<RelayGameText> History => Server.Relay.Game(GameId)!.History;

    private static string TypeOf(string record) => record[..Math.Max(0, record.IndexOf(':'))];

    /// <summary>
    /// Waits for both devices to settle (nothing in flight, both joined, the boards equal, all of it
    /// still for a while), then
    /// checks both boards agree and that since the last check each device played or applied every
    /// record the other device added to the history exactly once, in kind.
    /// </summary>
    protected void Settled(string after, Device? fresh = null)
    {
        // Quiet for a while, by the frame and by the clock, so a record still on the wire is not missed.
        string last = "";
        int polls = 0;
        var since = DateTime.UtcNow;
        bool Quiet()
        {
            bool quiet = !Busy(A) && !Busy(B) && Server.Relay.HasJoined(IdA, GameId) && Server.Relay.HasJoined(IdB, GameId) && Board(A) == Board(B);
            var state = quiet ? History.Count + " " + Board(A) : "";
            if (state.Length == 0 || state != last)
            {
                (last, polls, since) = (state, 0, DateTime.UtcNow);
                return false;
            }
            return ++polls >= 20 && DateTime.UtcNow - since > TimeSpan.FromMilliseconds(200);
        }
        bool settled = Run(Quiet, 60);
        That(settled, after + ": the boards did not settle");
        var history = History;
        Assert.Equal(history.Count, history.Select(h => h.Src + " " + h.Time + " " + h.Msg).Count());
        foreach (var (device, other) in new[] { (A, IdB), (B, IdA) })
        {
            var lines = device.Call<string[]>(nameof(DeviceDriver.LogSince), logMark[device]);
            logMark[device] = device.Call<int>("get_LogCount");
            if (device == fresh) continue;
            var added = history.Skip(historyMark).Where(h => h.Src == other).Select(h => TypeOf(h.Msg)).ToList();
            // A received gift's move to its square is held back and played as this device's own step.
            added.AddRange(added.Where(t => t == nameof(GiftLocationAction)).Select(_ => nameof(SetPlayerToLocationAction)).ToList());
            var taken = lines.Select(l => Regex.Match(l, "^actions:(\\w+):(Play|Apply)")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
            Assert.Equal(Counted(added), Counted(taken));
        }
        historyMark = history.Count;
        Note("settled " + after);

        // Each device took every record of the other once, and the history holds each device's own records once, in order.
        foreach (var (device, id, other) in new[] { (A, IdA, IdB), (B, IdB, IdA) })
        {
            Assert.Equal(history.Count(h => h.Src == other), device.Call<int>(nameof(DeviceDriver.Taken), other));
            Assert.Equal(history.Where(h => h.Src == id).Select(h => h.Msg), device.Call<string[]>(nameof(DeviceDriver.OwnRecords)));
        }

        // Every gift or gem the other device gave showed one claim here.
        foreach (var (device, other) in new[] { (A, IdB), (B, IdA) })
        {
            int given = history.Count(h => h.Src == other && (h.Msg.StartsWith(nameof(SendGiftAction) + ":") || h.Msg.StartsWith(nameof(SendGemsAction) + ":")));
            Assert.Equal(given, device.Call<string[]>(nameof(DeviceDriver.Claims)).Length);
        }
    }

    /// <summary>Presses on until <paramref name="until"/> holds; the game must not end first.</summary>
    protected void PlayUntil(string what, Func<bool> until)
    {
        bool Over() => A.Call<bool>("get_Over") || B.Call<bool>("get_Over");
        That(Run(() => until() || Over(), 60, press: true), what + ": not reached");
        That(!(Over() && !until()), what + ": the game ended first");
    }

    /// <summary>Plays on to the end: one winner and one loser, one game end and one finish from each device.</summary>
    protected void PlayToTheEnd()
    {
        That(Run(() => A.Call<bool>("get_Over") && B.Call<bool>("get_Over"), 240, press: true), "the game ends");
        Settled("end");
        Assert.Equal(1, new[] { A, B }.Count(d => d.Call<bool>("get_Won")));
        Assert.Equal(1, new[] { A, B }.Count(d => d.Call<bool>("get_Lost")));
        foreach (var d in new[] { A, B })
        {
            Assert.Equal(1, d.Call<int>("get_GameEnds"));
            Assert.True(Run(() => GameEndsKept(d) >= 1, 30), d.Id + ": the game end neither uploaded nor in the journal");
            Assert.Equal(1, GameEndsKept(d));
        }
        var game = Server.Relay.Game(GameId)!;
        Assert.True(game.Finished);
        Assert.Equal([IdA, IdB], game.Finishes.Order(StringComparer.Ordinal));
        // Each end, uploaded (twice, for a lost reply), credits the game the server saw end, once: a star for the winner.
        foreach (var d in new[] { A, B })
            for (int upload = 0; upload < 2; upload++)
            {
                d.Call(nameof(DeviceDriver.UploadJournal));
                That(Run(() => !d.Call<bool>("get_Uploading"), 30), d.Id + ": the upload ends");
            }
        foreach (var d in new[] { A, B })
        {
            Assert.Equal(GameId, Assert.Single(Server.Services.Credits.Of(d.Id)).gameId);
            Assert.Equal(d.Call<bool>("get_Won") ? 1 : 0, Server.Services.Profiles.With(d.Id, p => p.Stars));
        }
    }

    /// <summary>Distinct game-end records of the device: uploaded to the server, or still in its journal files.</summary>
    private int GameEndsKept(Device d)
    {
        var uploaded = RequestsFor("UploadGameData.jsp").Where(r => r.Field("guid") == d.Id)
            .SelectMany(r => r.Files.Where(f => f.Field == "actions"))
            .SelectMany(f => Records(f.Data)).OfType<GameEndAction>().Select(g => g.ClientDate);
        return uploaded.Distinct().Count() + d.Call<int>(nameof(DeviceDriver.GameEndsOnDisk));
    }

    private static List<ProfileAction> Records(byte[] bytes)
    {
        var list = new List<ProfileAction>();
        using var r = new BinaryReader(new MemoryStream(bytes));
        while (r.BaseStream.Position < r.BaseStream.Length && ProfileAction.ReadRecord(r) is { } record) list.Add(record);
        return list;
    }

    private static string Counted(IEnumerable<string> types)
        => string.Join(", ", types.GroupBy(t => t).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + " " + g.Count()));

    public async Task DisposeAsync()
    {
        // Both whole logs, when asked for, to read a run by.
        if (Environment.GetEnvironmentVariable("KINFOLD_TWO_DEVICE_LOG") is { Length: > 0 } file && A != null && B != null)
            File.WriteAllText(file, Tail(A, int.MaxValue) + "\n" + Tail(B, int.MaxValue));
        A?.Dispose();
        B?.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
