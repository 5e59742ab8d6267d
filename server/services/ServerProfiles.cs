using System.Collections.Concurrent;
using System.Text.Json.Serialization;

namespace Kinfold.Server;

/// <summary>One player's profile as the server keeps it; written as the snapshot of a reply.</summary>
public sealed class ServerProfile
{
    public string PlayerId { get; set; } = "";
    public string PlayerName { get; set; } = "";
    public string PlayerImageUrl { get; set; } = "";
    public string RelationShip { get; set; } = "";
    public string JoinedDate { get; set; } = "";
    public int ConsecutiveDayes { get; set; }
    public long LastClaimedDay { get; set; }
    public string Language { get; set; } = "EN";
    public bool PushNotification { get; set; } = true;
    public List<ServerAchievement> Achievements { get; set; } = [];
    public string PlayerEmailId { get; set; } = "";
    public List<int> JoinedEvents { get; set; } = [];
    public List<string> OwnedProducts { get; set; } = [];
    public int Gems { get; set; } = 10;
    public int Stars { get; set; }
    public string Avatar { get; set; } = "";
    public double Progress { get; set; }
}

public sealed class ServerAchievement
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("progress")] public double Progress { get; set; }
    [JsonPropertyName("claimed")] public bool Claimed { get; set; }
}

/// <summary>A game event the server publishes to every player.</summary>
public sealed class ServerGameEvent
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("desc")] public string Desc { get; set; } = "";
    [JsonPropertyName("startTime")] public string StartTime { get; set; } = "";
    [JsonPropertyName("endTime")] public string EndTime { get; set; } = "";
}

/// <summary>A registered run ("NewRun.jsp") as it arrived.</summary>
public sealed record ServerRun(string Bundle, string Platform, string? Ifa, bool TrackingEnabled, string DeviceId);

/// <summary>
/// The players the server knows, created on first sight with the server's defaults, with the
/// newest journal records each one uploaded and what was applied of each device's journal (each
/// record once). Changed inside the store's changes; read without the store's lock, so a read
/// never waits behind a commit. Safe to use from the server's threads and from tests.
/// </summary>
public sealed partial class ServerProfiles
{
    /// <summary>Stamps of applied records kept per device above its floor (the window a journal sent again is checked against).</summary>
    public const int WindowStamps = 128;

    /// <summary>The device whose window holds what was applied before devices were told apart; none uploads as it.</summary>
    internal const string BeforeDevices = "*";

    private readonly ServerStore store;
    // A profile's own lock guards its fields: a change holds it while it changes them, a reader while it reads.
    private readonly ConcurrentDictionary<string, ServerProfile> profiles = new(StringComparer.Ordinal);
    // The profile's JSON as the database holds it, in UTF-8: what a change compares its own with.
    private readonly Dictionary<string, byte[]> keptJson = new(StringComparer.Ordinal);
    // Players whose account was deleted: a chat connection still open under the old id must not bring it back.
    private readonly ConcurrentDictionary<string, byte> removed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ProfileAction>> received = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ProfileAction>> applied = new(StringComparer.Ordinal);
    private readonly List<ServerRun> runs = [];
    // Per player: Unix ms of the last request or chat frame that came from them.
    private readonly ConcurrentDictionary<string, long> lastSeen = new(StringComparer.Ordinal);
    // Per player and device: what was applied of its journal, read from the store at its first upload.
    private readonly Dictionary<(string id, string device), AppliedWindow> windows = [];

    // Every record of the device at or below Floor counts as applied; above it, those in Stamps
    // were, kept in order of date then type: a device's dates mostly grow, so a new stamp goes at
    // the end and the oldest go from the front.
    private sealed class AppliedWindow
    {
        public long Floor = long.MinValue;
        public readonly List<(long date, string type)> Stamps = [];

        private static readonly Comparer<(long date, string type)> Order = Comparer<(long date, string type)>.Create(
            static (a, b) => a.date != b.date ? a.date.CompareTo(b.date) : string.CompareOrdinal(a.type, b.type));

        public bool Applied((long date, string type) stamp) => stamp.date <= Floor || Stamps.BinarySearch(stamp, Order) >= 0;

        public void Add((long date, string type) stamp)
        {
            int at = Stamps.Count == 0 || Order.Compare(Stamps[^1], stamp) < 0 ? Stamps.Count : ~Stamps.BinarySearch(stamp, Order);
            Stamps.Insert(at, stamp);
        }

        // The oldest go in steps, down to the window's size, so the row is not rewritten smaller every time.
        public void Trim()
        {
            if (Stamps.Count < 2 * WindowStamps) return;
            Floor = Stamps[Stamps.Count - WindowStamps - 1].date;
            int gone = 0;
            while (gone < Stamps.Count && Stamps[gone].date <= Floor) gone++;
            Stamps.RemoveRange(0, gone);
        }
    }

    internal ServerProfiles(ServerStore store)
    {
        this.store = store;
        Load();
        store.OnReload(Load);
    }

    /// <summary>Product id to price, filled from the catalogue; a purchase of an id not listed here is refused.</summary>
    public Dictionary<string, int> Prices { get; } = new(StringComparer.Ordinal);

    /// <summary>The events every reply carries.</summary>
    public List<ServerGameEvent> Events { get; } = [];

    /// <summary>Runs the function on the player's profile (made if new) as one change of the store.</summary>
    public T With<T>(string id, Func<ServerProfile, T> f) => store.Change(() =>
    {
        var p = GetOrAdd(id);
        lock (p)
        {
            var result = f(p);
            Keep(p);
            return result;
        }
    });

    public void With(string id, Action<ServerProfile> f) => With(id, p => { f(p); return 0; });

    /// <summary>
    /// As <see cref="With(string, Action{ServerProfile})"/>, and the profile's JSON after it (UTF-8):
    /// the one text both kept and sent. <paramref name="seen"/>: the player made this request now,
    /// a time the profile's row takes with it.
    /// </summary>
    internal byte[] Snapshot(string id, Action<ServerProfile> f, bool seen = false) => store.Change(() =>
    {
        long now = seen ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : 0;
        if (seen) lastSeen[id] = now;
        var p = GetOrAdd(id);
        lock (p)
        {
            f(p);
            var json = Keep(p, always: true, out bool written)!;
            if (seen && store.Kept)
            {
                // A profile the request left as it was still has its time written.
                if (!written) store.KeepLastSeen(id, now);
                seenKept[id] = now;
            }
            return json;
        }
    });

    /// <summary>Reads the profile of a player the server knows without a change (one it does not know is made, as by <see cref="With{T}"/>).</summary>
    internal T Peek<T>(string id, Func<ServerProfile, T> read)
    {
        if (profiles.TryGetValue(id, out var p))
            lock (p) return read(p);
        return With(id, read);
    }

    private byte[]? Keep(ServerProfile p, bool always = false) => Keep(p, always, out _);

    // Writes the profile when it differs from what the database holds; its JSON, when there was a
    // reason to make it. UTF-8 throughout: what is compared, bound and sent is made once.
    private byte[]? Keep(ServerProfile p, bool always, out bool written)
    {
        written = false;
        if (!store.Kept && !always) return null;
        // The unsaved change of a profile shows as a JSON text other than the one last written.
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(p, ServerJson.Default.ServerProfile);
        if (!store.Kept || keptJson.TryGetValue(p.PlayerId, out var kept) && kept.AsSpan().SequenceEqual(json)) return json;
        store.KeepProfile(p.PlayerId, json, lastSeen.GetValueOrDefault(p.PlayerId));
        keptJson[p.PlayerId] = json;
        written = true;
        return json;
    }

    /// <summary>The records the player's uploads delivered, in order of arrival (this run's newest thousand, for inspection).</summary>
    public ProfileAction[] Received(string id)
    {
        lock (received) return received.TryGetValue(id, out var l) ? l.ToArray() : [];
    }

    /// <summary>The records applied to the player's profile, each once, in order (this run's newest thousand, for inspection).</summary>
    public ProfileAction[] Applied(string id)
    {
        lock (applied) return applied.TryGetValue(id, out var l) ? l.ToArray() : [];
    }

    /// <summary>
    /// The records of the player's <paramref name="device"/> seen for the first time (same type and
    /// client date), in order, now counted as applied; a record applied before, or one at or below
    /// the device's floor (older than its newest stamps kept), is left out.
    /// </summary>
    internal List<ProfileAction> FirstTime(string id, string device, IEnumerable<ProfileAction> records) => store.Change(() =>
    {
        var window = Window(id, device);
        // What was applied before devices were told apart stays as it was then, and counts for every device.
        var before = Window(id, BeforeDevices);
        var first = new List<ProfileAction>();
        foreach (var record in records)
        {
            var stamp = (record.ClientDate, record.GetType().Name);
            if (window.Applied(stamp) || before.Applied(stamp)) continue;
            window.Add(stamp);
            first.Add(record);
        }
        if (first.Count == 0) return first;
        window.Trim();
        if (store.Kept) store.KeepAppliedWindow(id, device, window.Floor, WriteStamps(window.Stamps));
        Remember(applied, id, first);
        return first;
    });

    private AppliedWindow Window(string id, string device)
    {
        if (windows.TryGetValue((id, device), out var window)) return window;
        window = new AppliedWindow();
        if (store.ReadApplied(id, device) is var (floor, stamps))
        {
            window.Floor = floor;
            foreach (var s in ReadStamps(stamps)) window.Add(s);
        }
        windows[(id, device)] = window;
        return window;
    }

    /// <summary>The stamps as the store keeps them: the types' names, then each stamp's date and type (its place among the names).</summary>
    internal static byte[] WriteStamps(IEnumerable<(long date, string type)> stamps)
    {
        var types = new List<string>();
        var places = new List<byte>();
        var dates = new List<long>();
        foreach (var (date, type) in stamps)
        {
            // A handful of record types: a look along the list beats a map.
            int place = types.IndexOf(type);
            if (place < 0)
            {
                place = types.Count;
                types.Add(type);
            }
            places.Add(checked((byte)place));
            dates.Add(date);
        }
        using var bytes = new MemoryStream(16 + 9 * dates.Count);
        using (var w = new BinaryWriter(bytes))
        {
            w.Write(types.Count);
            foreach (var type in types) w.Write(type);
            w.Write(dates.Count);
            for (int i = 0; i < dates.Count; i++)
            {
                w.Write(dates[i]);
                w.Write(places[i]);
            }
        }
        return bytes.ToArray();
    }

    internal static List<(long date, string type)> ReadStamps(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        var types = new string[r.ReadInt32()];
        for (int i = 0; i < types.Length; i++) types[i] = string.Intern(r.ReadString());
        int count = r.ReadInt32();
        var stamps = new List<(long, string)>(count);
        for (int i = 0; i < count; i++)
        {
            long date = r.ReadInt64();
            stamps.Add((date, types[r.ReadByte()]));
        }
        return stamps;
    }

    /// <summary>Whether the server keeps a profile of that player.</summary>
    public bool Has(string id) => profiles.ContainsKey(id);

    /// <summary>Whether the player's account was deleted.</summary>
    public bool WasRemoved(string id) => removed.ContainsKey(id);

    /// <summary>Forgets the player's profile and records; false when there was none.</summary>
    public bool Remove(string id) => store.Change(() =>
    {
        lock (received) received.Remove(id);
        lock (applied) applied.Remove(id);
        foreach (var key in windows.Keys.Where(k => k.id == id).ToList()) windows.Remove(key);
        lastSeen.TryRemove(id, out _);
        seenKept.Remove(id);
        keptJson.Remove(id);
        store.DropApplied(id);
        if (!profiles.TryRemove(id, out _)) return false;
        store.DropPlayer(id);
        removed[id] = 0;
        return true;
    });

    /// <summary>
    /// The player made a request or sent a chat frame now. A chat frame (<paramref name="frame"/>)
    /// writes the time to the database only when the written one is a minute old: the relay's
    /// frames come many a second, and the time in memory is exact either way.
    /// </summary>
    internal void Seen(string id, bool frame = false) => store.Change(() =>
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        lastSeen[id] = now;
        if (frame && seenKept.TryGetValue(id, out var kept) && now - kept < SeenKeptEvery) return;
        // A player the server has no profile of yet gets the time with its first one.
        if (profiles.ContainsKey(id))
        {
            store.KeepLastSeen(id, now);
            seenKept[id] = now;
        }
    });

    private const long SeenKeptEvery = 60_000;
    // Per player: the last-seen time last written by a chat frame's change.
    private readonly Dictionary<string, long> seenKept = new(StringComparer.Ordinal);

    /// <summary>Unix ms of the player's last request or chat frame; 0 when none came.</summary>
    public long LastSeen(string id) => lastSeen.GetValueOrDefault(id);

    public ServerRun[] Runs
    {
        get { lock (runs) return runs.ToArray(); }
    }

    internal void AddRun(ServerRun run) => store.Change(() =>
    {
        store.KeepRun(run);
        lock (runs) runs.Add(run);
    });

    // The newest records kept per player for inspection: a server that runs for months keeps no more.
    private const int KeptReceived = 1000;

    internal void AddReceived(string id, IEnumerable<ProfileAction> records) => Remember(received, id, records);

    private static void Remember(Dictionary<string, List<ProfileAction>> kept, string id, IEnumerable<ProfileAction> records)
    {
        lock (kept)
        {
            if (!kept.TryGetValue(id, out var l)) kept[id] = l = [];
            l.AddRange(records);
            if (l.Count > KeptReceived) l.RemoveRange(0, l.Count - KeptReceived);
        }
    }

    private ServerProfile GetOrAdd(string id)
    {
        if (!profiles.TryGetValue(id, out var p))
            profiles[id] = p = new ServerProfile { PlayerId = id, JoinedDate = DateTime.UtcNow.ToString("yyyy-MM-dd") };
        return p;
    }

    // The cache as the database holds it; what was applied of each device's journal is read at its first upload.
    private void Load()
    {
        if (!store.Kept) return;
        lock (store.Sync)
        {
            profiles.Clear(); keptJson.Clear(); removed.Clear(); lastSeen.Clear(); seenKept.Clear(); windows.Clear();
            lock (runs) runs.Clear();
            lock (applied) applied.Clear();
            foreach (var (id, json, seen) in store.ReadProfiles())
            {
                var p = System.Text.Json.JsonSerializer.Deserialize(json, ServerJson.Default.ServerProfile) ?? new ServerProfile();
                p.PlayerId = id;
                profiles[id] = p;
                keptJson[id] = System.Text.Encoding.UTF8.GetBytes(json);
                if (seen > 0) lastSeen[id] = seen;
            }
            foreach (var id in store.ReadRemovedPlayers()) removed[id] = 0;
            lock (runs) runs.AddRange(store.ReadRuns());
        }
    }
}
