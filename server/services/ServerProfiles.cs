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
/// The players the server knows, created on first sight with the server's defaults, with every
/// journal record each one uploaded and the records applied (each once). Safe to use from the server's threads and from tests.
/// </summary>
public sealed partial class ServerProfiles
{
    private readonly ServerStore store;
    private readonly object gate;
    private readonly Dictionary<string, ServerProfile> profiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> keptJson = new(StringComparer.Ordinal);
    // Players whose account was deleted: a chat connection still open under the old id must not bring it back.
    private readonly HashSet<string> removed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ProfileAction>> received = new(StringComparer.Ordinal);
    private readonly List<ServerRun> runs = [];
    // Per player: Unix ms of the last request or chat frame that came from them.
    private readonly Dictionary<string, long> lastSeen = new(StringComparer.Ordinal);
    // Per player: the (type, client date) of every record applied, and those records in order.
    private readonly Dictionary<string, HashSet<(string type, long date)>> appliedKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ProfileAction>> applied = new(StringComparer.Ordinal);
    private long appliedSeq;

    internal ServerProfiles(ServerStore store)
    {
        this.store = store;
        gate = store.Sync;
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
        var result = f(p);
        Keep(p);
        return result;
    });

    public void With(string id, Action<ServerProfile> f) => With(id, p => { f(p); return 0; });

    /// <summary>Reads the profile of a player the server knows without a change (one it does not know is made, as by <see cref="With{T}"/>).</summary>
    internal T Peek<T>(string id, Func<ServerProfile, T> read)
    {
        lock (gate)
            if (profiles.TryGetValue(id, out var p)) return read(p);
        return With(id, read);
    }

    // Writes the profile when it differs from what the database holds.
    private void Keep(ServerProfile p)
    {
        if (!store.Kept) return;
        // The unsaved change of a profile shows as a JSON text other than the one last written.
        var json = System.Text.Json.JsonSerializer.Serialize(p, ServerJson.Default.ServerProfile);
        if (keptJson.TryGetValue(p.PlayerId, out var kept) && kept == json) return;
        store.KeepProfile(p.PlayerId, json, lastSeen.GetValueOrDefault(p.PlayerId));
        keptJson[p.PlayerId] = json;
    }

    /// <summary>The records the player's uploads delivered, in order of arrival (this run's newest thousand, for inspection).</summary>
    public ProfileAction[] Received(string id)
    {
        lock (gate) return received.TryGetValue(id, out var l) ? l.ToArray() : [];
    }

    /// <summary>Every record applied to the player's profile, each once, in order.</summary>
    public ProfileAction[] Applied(string id)
    {
        lock (gate) return applied.TryGetValue(id, out var l) ? l.ToArray() : [];
    }

    /// <summary>
    /// True the first time the player's record (same type and client date) is seen, and then
    /// counted as applied; false for a record applied before.
    /// </summary>
    internal bool FirstTime(string id, ProfileAction record) => store.Change(() =>
    {
        if (!appliedKeys.TryGetValue(id, out var keys)) appliedKeys[id] = keys = [];
        if (!keys.Add((record.GetType().Name, record.ClientDate))) return false;
        if (!applied.TryGetValue(id, out var l)) applied[id] = l = [];
        l.Add(record);
        if (store.Kept)
        {
            using var bytes = new MemoryStream();
            using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true)) record.Write(w);
            store.KeepAppliedRecord(id, record.GetType().Name, record.ClientDate, ++appliedSeq, bytes.ToArray());
        }
        return true;
    });

    /// <summary>Whether the server keeps a profile of that player.</summary>
    public bool Has(string id)
    {
        lock (gate) return profiles.ContainsKey(id);
    }

    /// <summary>Whether the player's account was deleted.</summary>
    public bool WasRemoved(string id)
    {
        lock (gate) return removed.Contains(id);
    }

    /// <summary>Forgets the player's profile and records; false when there was none.</summary>
    public bool Remove(string id) => store.Change(() =>
    {
        received.Remove(id);
        appliedKeys.Remove(id);
        applied.Remove(id);
        lastSeen.Remove(id);
        seenKept.Remove(id);
        keptJson.Remove(id);
        store.DropAppliedRecords(id);
        if (!profiles.Remove(id)) return false;
        store.DropPlayer(id);
        removed.Add(id);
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
    public long LastSeen(string id)
    {
        lock (gate) return lastSeen.GetValueOrDefault(id);
    }

    public ServerRun[] Runs
    {
        get { lock (gate) return runs.ToArray(); }
    }

    internal void AddRun(ServerRun run) => store.Change(() =>
    {
        store.KeepRun(run);
        runs.Add(run);
    });

    // The newest records kept per player for inspection: a server that runs for months keeps no more.
    private const int KeptReceived = 1000;

    internal void AddReceived(string id, IEnumerable<ProfileAction> records)
    {
        lock (gate)
        {
            if (!received.TryGetValue(id, out var l)) received[id] = l = [];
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

    // The cache as the database holds it.
    private void Load()
    {
        if (!store.Kept) return;
        lock (gate)
        {
            profiles.Clear(); keptJson.Clear(); removed.Clear(); runs.Clear(); lastSeen.Clear(); seenKept.Clear();
            appliedKeys.Clear(); applied.Clear();
            foreach (var (id, json, seen) in store.ReadProfiles())
            {
                var p = System.Text.Json.JsonSerializer.Deserialize(json, ServerJson.Default.ServerProfile) ?? new ServerProfile();
                p.PlayerId = id;
                profiles[id] = p;
                keptJson[id] = json;
                if (seen > 0) lastSeen[id] = seen;
            }
            foreach (var id in store.ReadRemovedPlayers()) removed.Add(id);
            runs.AddRange(store.ReadRuns());
            appliedSeq = 0;
            foreach (var (id, seq, bytes) in store.ReadAppliedRecords())
            {
                appliedSeq = Math.Max(appliedSeq, seq);
                using var reader = new BinaryReader(new MemoryStream(bytes));
                if (ProfileAction.ReadRecord(reader) is not { } record) continue;
                if (!appliedKeys.TryGetValue(id, out var keys)) appliedKeys[id] = keys = [];
                keys.Add((record.GetType().Name, record.ClientDate));
                if (!applied.TryGetValue(id, out var l)) applied[id] = l = [];
                l.Add(record);
            }
        }
    }
}
