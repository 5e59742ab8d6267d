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

    // Counts the changes made to this copy in place, so an upload worked out on a copy of it can tell whether it is still the one it copied.
    [JsonIgnore] internal long Version { get; set; }

    /// <summary>A copy whose lists are its own.</summary>
    internal ServerProfile Clone() => new()
    {
        PlayerId = PlayerId, PlayerName = PlayerName, PlayerImageUrl = PlayerImageUrl, RelationShip = RelationShip, JoinedDate = JoinedDate,
        ConsecutiveDayes = ConsecutiveDayes, LastClaimedDay = LastClaimedDay, Language = Language, PushNotification = PushNotification,
        Achievements = Achievements.ConvertAll(a => new ServerAchievement { Id = a.Id, Progress = a.Progress, Claimed = a.Claimed }),
        PlayerEmailId = PlayerEmailId, JoinedEvents = [.. JoinedEvents], OwnedProducts = [.. OwnedProducts],
        Gems = Gems, Stars = Stars, Avatar = Avatar, Progress = Progress, Version = Version,
    };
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
/// never waits behind a commit. An upload works out what it changes beside the store's lock,
/// under a lock of its player's (taken before the store's, never inside it), and keeps it with a
/// short change. Safe to use from the server's threads and from tests.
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
    private readonly ConcurrentDictionary<string, byte[]> keptJson = new(StringComparer.Ordinal);
    // Players whose account was deleted: a chat connection still open under the old id must not bring it back.
    private readonly ConcurrentDictionary<string, byte> removed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ProfileAction>> received = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ProfileAction>> applied = new(StringComparer.Ordinal);
    private readonly List<ServerRun> runs = [];
    // Per player: Unix ms of the last request or chat frame that came from them.
    private readonly ConcurrentDictionary<string, long> lastSeen = new(StringComparer.Ordinal);
    // Per player and device: what was applied of its journal, read from the store at its first upload.
    // An upload puts a grown copy in place of the one it copied.
    private readonly ConcurrentDictionary<(string id, string device), AppliedWindow> windows = new();
    // Per player: held by an upload from the copies it works on to its commit, so a player's uploads apply one at a time, in order.
    private readonly ConcurrentDictionary<string, object> uploading = new(StringComparer.Ordinal);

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

        public AppliedWindow Clone()
        {
            var copy = new AppliedWindow { Floor = Floor };
            copy.Stamps.AddRange(Stamps);
            return copy;
        }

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
            p.Version++;
            Keep(p);
            return result;
        }
    });

    public void With(string id, Action<ServerProfile> f) => With(id, p => { f(p); return 0; });

    /// <summary>
    /// As <see cref="With(string, Action{ServerProfile})"/>, and the profile's JSON after it (UTF-8):
    /// the one text both kept and sent.
    /// </summary>
    internal byte[] Snapshot(string id, Action<ServerProfile> f) => store.Change(() =>
    {
        var p = GetOrAdd(id);
        lock (p)
        {
            f(p);
            p.Version++;
            return Keep(p, always: true)!;
        }
    });

    /// <summary>
    /// Applies an upload's journal and returns the profile's JSON as committed (UTF-8), the player
    /// seen now. The records of <paramref name="device"/> seen for the first time (same type and
    /// client date; one applied before, or one at or below the device's floor, is left out) are
    /// counted as applied and handed, in order, to <paramref name="apply"/> with the profile. The
    /// work is done beside the store's lock on copies, kept (with other players' uploads waiting
    /// then) by one change that finds nothing of the player changed meanwhile (else it is done again
    /// inside a change of its own);
    /// <paramref name="locked"/> does it inside the change from the start, for records whose apply
    /// changes more than the player's profile.
    /// </summary>
    internal byte[] Upload(string id, string device, IReadOnlyList<ProfileAction> records, bool locked, Action<ServerProfile, List<ProfileAction>> apply)
    {
        // The player's lock comes before the store's: one taken inside a change could wait for ever on an upload waiting for that change.
        if (Monitor.IsEntered(store.Sync)) throw new InvalidOperationException("an upload is not made inside another change");
        lock (uploading.GetOrAdd(id, static _ => new object()))
        {
            Staged? done = null;
            if (!locked)
            {
                Staged staged;
                // What it reads of the file (a device's window at its first upload) fails as a change would.
                try { staged = Stage(id, device, records, apply); }
                catch (SqliteFailure e) { throw new StoreFailedException("The upload could not be read against the database: " + e.Message, e); }
                if (Keep(staged)) done = staged;
            }
            done ??= store.Change(() =>
            {
                var staged = Stage(id, device, records, apply);
                if (!Publish(staged)) throw new InvalidOperationException("an upload found its player changed inside its own change");
                return staged;
            });
            Remember(applied, id, done.First);
            return done.Json;
        }
    }

    // Uploads worked out beside the lock wait here to be kept. One of their threads at a time (the
    // keeper) keeps those waiting in one change, in the order they came, and wakes them when it
    // has committed: a few changes, each taking the store's lock once, in place of one change an
    // upload, and the lock's work stays on one thread at a time rather than moving at each upload.
    private readonly ConcurrentQueue<Waiting> keeping = new();
    private int keeper;
    private const int MostKept = 64;

    private sealed class Waiting(Staged staged)
    {
        public readonly Staged Staged = staged;
        // 0 waiting, 1 kept, 2 found its player changed (done again inside a change), 3 failed.
        public int State;
        public Exception? Failure;
        // Not disposed: a keeper may wake it as its upload leaves, and it holds no handle unless asked for one.
        public readonly SemaphoreSlim Woken = new(0);
    }

    // True once the upload is kept; false when its player changed since it was worked out.
    private bool Keep(Staged staged)
    {
        var mine = new Waiting(staged);
        keeping.Enqueue(mine);
        while (Volatile.Read(ref mine.State) == 0)
        {
            if (Interlocked.CompareExchange(ref keeper, 1, 0) == 0)
            {
                try { KeepWaiting(); }
                finally { Interlocked.Exchange(ref keeper, 0); }
                // One that came as this let go waits for a keeper: the first in line is woken to be it.
                if (Volatile.Read(ref mine.State) != 0 && keeping.TryPeek(out var next)) next.Woken.Release();
                continue;
            }
            // A keeper is at work: it keeps this one, or wakes it to keep the rest when it is done (it
            // looks at the line after it lets go, and this one came into the line before it looked
            // at the keeper). Woken once more than needed, it looks again.
            mine.Woken.Wait();
        }
        if (mine.Failure is StoreFailedException failed) throw new StoreFailedException(failed.Message, failed);
        if (mine.Failure != null) throw new InvalidOperationException("The uploads kept together failed.", mine.Failure);
        return Volatile.Read(ref mine.State) == 1;
    }

    private void KeepWaiting()
    {
        var batch = new List<Waiting>();
        while (batch.Count < MostKept && keeping.TryDequeue(out var next)) batch.Add(next);
        if (batch.Count == 0) return;
        try
        {
            var kept = store.Change(() => batch.ConvertAll(w => Publish(w.Staged)));
            for (int i = 0; i < batch.Count; i++) Volatile.Write(ref batch[i].State, kept[i] ? 1 : 2);
        }
        catch (Exception e)
        {
            // Kept together, failed together: none of them is in the file, and the caches were read back.
            foreach (var w in batch)
            {
                w.Failure = e;
                Volatile.Write(ref w.State, 3);
            }
        }
        foreach (var w in batch) w.Woken.Release();
    }

    // What an upload changes, worked out on copies: the profile with its records applied and the
    // device's window grown by their stamps, with what each copy was made from.
    private sealed class Staged
    {
        public required string Id, Device;
        public long Reloads, Version;
        // The profile copied (null: a player new to the server), and the windows as the cache had them (null: read from the file).
        public ServerProfile? From;
        public AppliedWindow? CachedWindow, CachedBefore;
        public required ServerProfile Profile;
        public required AppliedWindow Window, Before;
        // The window's stamps as the store keeps them; null when no record was new.
        public byte[]? Stamps;
        public required List<ProfileAction> First;
        public required byte[] Json;
        // The profile's JSON differs from the one the file holds.
        public bool Changed;
    }

    private Staged Stage(string id, string device, IReadOnlyList<ProfileAction> records, Action<ServerProfile, List<ProfileAction>> apply)
    {
        long reloads = store.Reloads, version = 0;
        ServerProfile profile;
        if (profiles.TryGetValue(id, out var from))
            lock (from)
            {
                version = from.Version;
                profile = from.Clone();
            }
        else profile = NewProfile(id);
        var cachedWindow = windows.GetValueOrDefault((id, device));
        var cachedBefore = windows.GetValueOrDefault((id, BeforeDevices));
        var window = cachedWindow ?? ReadWindow(id, device);
        // What was applied before devices were told apart stays as it was then, and counts for every device.
        var before = cachedBefore ?? ReadWindow(id, BeforeDevices);
        var first = new List<ProfileAction>();
        bool grown = false;
        foreach (var record in records)
        {
            var stamp = (record.ClientDate, record.GetType().Name);
            if (window.Applied(stamp) || before.Applied(stamp)) continue;
            if (!grown)
            {
                window = window.Clone();
                grown = true;
            }
            window.Add(stamp);
            first.Add(record);
        }
        if (grown) window.Trim();
        apply(profile, first);
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(profile, ServerJson.Default.ServerProfile);
        return new Staged
        {
            Id = id, Device = device, Reloads = reloads, Version = version, From = from, CachedWindow = cachedWindow, CachedBefore = cachedBefore,
            Profile = profile, Window = window, Before = before, Stamps = grown && store.Kept ? WriteStamps(window.Stamps) : null, First = first, Json = json,
            Changed = store.Kept && !(keptJson.TryGetValue(id, out var kept) && kept.AsSpan().SequenceEqual(json)),
        };
    }

    // Inside the upload's change: false, writing nothing, when the player's profile or windows are
    // not the ones the copies were made from (another change made since, or the caches read back).
    private bool Publish(Staged s)
    {
        profiles.TryGetValue(s.Id, out var now);
        if (store.Reloads != s.Reloads || !ReferenceEquals(now, s.From) || now != null && now.Version != s.Version
            || !ReferenceEquals(windows.GetValueOrDefault((s.Id, s.Device)), s.CachedWindow)
            || !ReferenceEquals(windows.GetValueOrDefault((s.Id, BeforeDevices)), s.CachedBefore))
            return false;
        long seen = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (store.Kept)
        {
            if (s.Stamps != null) store.KeepAppliedWindow(s.Id, s.Device, s.Window.Floor, s.Stamps);
            // A profile the upload left as it was still has its time written.
            if (s.Changed) store.KeepProfile(s.Id, s.Json, seen);
            else store.KeepLastSeen(s.Id, seen);
            seenKept[s.Id] = seen;
        }
        // Written: the caches take the copies (a commit that fails reads them all back).
        lastSeen[s.Id] = seen;
        if (s.Changed) keptJson[s.Id] = s.Json;
        windows[(s.Id, s.Device)] = s.Window;
        windows[(s.Id, BeforeDevices)] = s.Before;
        s.Profile.Version = s.Version + 1;
        profiles[s.Id] = s.Profile;
        return true;
    }

    /// <summary>Reads the profile of a player the server knows without a change (one it does not know is made, as by <see cref="With{T}"/>).</summary>
    internal T Peek<T>(string id, Func<ServerProfile, T> read)
    {
        if (profiles.TryGetValue(id, out var p))
            lock (p) return read(p);
        return With(id, read);
    }

    // Writes the profile when it differs from what the database holds; its JSON, when there was a
    // reason to make it. UTF-8 throughout: what is compared, bound and sent is made once.
    private byte[]? Keep(ServerProfile p, bool always = false)
    {
        if (!store.Kept && !always) return null;
        // The unsaved change of a profile shows as a JSON text other than the one last written.
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(p, ServerJson.Default.ServerProfile);
        if (!store.Kept || keptJson.TryGetValue(p.PlayerId, out var kept) && kept.AsSpan().SequenceEqual(json)) return json;
        store.KeepProfile(p.PlayerId, json, lastSeen.GetValueOrDefault(p.PlayerId));
        keptJson[p.PlayerId] = json;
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

    // What the file holds of the device's window; an empty one when it applied nothing yet.
    private AppliedWindow ReadWindow(string id, string device)
    {
        var window = new AppliedWindow();
        if (store.Kept && store.ReadApplied(id, device) is var (floor, stamps))
        {
            window.Floor = floor;
            foreach (var stamp in ReadStamps(stamps)) window.Add(stamp);
        }
        return window;
    }

    // Opens the stamps' stepped form; the whole-date form before it opened with the count of types, never negative.
    private const int SteppedStamps = -1;

    /// <summary>
    /// The stamps as the store keeps them: the types' names, then each stamp's type (its place
    /// among the names) and its date as the step from the one before (the first whole), in
    /// 7-bit groups. A window's dates grow, so a stamp takes two or three bytes, not nine: the row
    /// rewritten at every upload is a third as long.
    /// </summary>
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
        using var bytes = new MemoryStream(16 + 4 * dates.Count);
        using (var w = new BinaryWriter(bytes))
        {
            w.Write(SteppedStamps);
            w.Write7BitEncodedInt(types.Count);
            foreach (var type in types) w.Write(type);
            w.Write7BitEncodedInt(dates.Count);
            for (int i = 0; i < dates.Count; i++)
            {
                w.Write(places[i]);
                // Wrapping, so a step down (stamps not in order) or a first date below zero reads back as it was.
                w.Write7BitEncodedInt64(unchecked(dates[i] - (i == 0 ? 0 : dates[i - 1])));
            }
        }
        return bytes.ToArray();
    }

    /// <summary>The stamps <see cref="WriteStamps"/> wrote, or the whole-date form written before it.</summary>
    internal static List<(long date, string type)> ReadStamps(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        int head = r.ReadInt32();
        bool stepped = head == SteppedStamps;
        var types = new string[stepped ? r.Read7BitEncodedInt() : head];
        for (int i = 0; i < types.Length; i++) types[i] = string.Intern(r.ReadString());
        int count = stepped ? r.Read7BitEncodedInt() : r.ReadInt32();
        var stamps = new List<(long, string)>(count);
        long date = 0;
        for (int i = 0; i < count; i++)
        {
            if (stepped)
            {
                var type = types[r.ReadByte()];
                date = unchecked(date + r.Read7BitEncodedInt64());
                stamps.Add((date, type));
            }
            else
            {
                date = r.ReadInt64();
                stamps.Add((date, types[r.ReadByte()]));
            }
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
        foreach (var key in windows.Keys.Where(k => k.id == id).ToList()) windows.TryRemove(key, out _);
        lastSeen.TryRemove(id, out _);
        seenKept.Remove(id);
        keptJson.TryRemove(id, out _);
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
    internal void Seen(string id, bool frame = false) => store.Change((profiles: this, id, frame), static s =>
    {
        s.profiles.SeenNow(s.id, s.frame);
        return 0;
    });

    private void SeenNow(string id, bool frame)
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
    }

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
        if (!profiles.TryGetValue(id, out var p)) profiles[id] = p = NewProfile(id);
        return p;
    }

    private static ServerProfile NewProfile(string id) => new() { PlayerId = id, JoinedDate = DateTime.UtcNow.ToString("yyyy-MM-dd") };

    // The cache as the database holds it; what was applied of each device's journal is read at its first upload.
    private void Load()
    {
        if (!store.Kept) return;
        lock (store.Sync)
        {
            keptJson.Clear(); removed.Clear(); lastSeen.Clear(); seenKept.Clear(); windows.Clear();
            lock (runs) runs.Clear();
            lock (applied) applied.Clear();
            var read = new List<KeyValuePair<string, ServerProfile>>();
            foreach (var (id, json, seen) in store.ReadProfiles())
            {
                var p = System.Text.Json.JsonSerializer.Deserialize(json, ServerJson.Default.ServerProfile) ?? new ServerProfile();
                p.PlayerId = id;
                read.Add(KeyValuePair.Create(id, p));
                keptJson[id] = System.Text.Encoding.UTF8.GetBytes(json);
                if (seen > 0) lastSeen[id] = seen;
            }
            // Read back in place: a read beside the reload finds each profile, the old or the new.
            ServiceCaches.Refill(profiles, read);
            foreach (var id in store.ReadRemovedPlayers()) removed[id] = 0;
            lock (runs) runs.AddRange(store.ReadRuns());
        }
    }
}
