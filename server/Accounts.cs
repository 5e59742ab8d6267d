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
public sealed partial class Accounts
{
    private readonly object gate = new();
    private readonly Dictionary<string, ServerProfile> profiles = new(StringComparer.Ordinal);
    // Players whose account was deleted: a chat connection still open under the old id must not bring it back.
    private readonly HashSet<string> removed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Profile.Action>> received = new(StringComparer.Ordinal);
    private readonly List<ServerRun> runs = [];
    // Per player: Unix ms of the last request or chat frame that came from them.
    private readonly Dictionary<string, long> lastSeen = new(StringComparer.Ordinal);
    // Per player: the (type, client date) of every record applied, and those records in order.
    private readonly Dictionary<string, HashSet<(string type, long date)>> appliedKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Profile.Action>> applied = new(StringComparer.Ordinal);

    /// <summary>Product id to price, filled from the catalogue; a purchase of an id not listed here is refused.</summary>
    public Dictionary<string, int> Prices { get; } = new(StringComparer.Ordinal);

    /// <summary>The events every reply carries.</summary>
    public List<ServerGameEvent> Events { get; } = [];

    /// <summary>Runs the function on the player's profile (made if new) under the store's lock.</summary>
    public T With<T>(string id, Func<ServerProfile, T> f)
    {
        lock (gate) return f(GetOrAdd(id));
    }

    public void With(string id, Action<ServerProfile> f)
    {
        lock (gate) f(GetOrAdd(id));
    }

    /// <summary>Every record the player's uploads delivered, in order of arrival.</summary>
    public Profile.Action[] Received(string id)
    {
        lock (gate) return received.TryGetValue(id, out var l) ? l.ToArray() : [];
    }

    /// <summary>Every record applied to the player's profile, each once, in order.</summary>
    public Profile.Action[] Applied(string id)
    {
        lock (gate) return applied.TryGetValue(id, out var l) ? l.ToArray() : [];
    }

    /// <summary>
    /// True the first time the player's record (same type and client date) is seen, and then
    /// counted as applied; false for a record applied before.
    /// </summary>
    internal bool FirstTime(string id, Profile.Action record)
    {
        lock (gate)
        {
            if (!appliedKeys.TryGetValue(id, out var keys)) appliedKeys[id] = keys = [];
            if (!keys.Add((record.GetType().Name, record.ClientDate))) return false;
            if (!applied.TryGetValue(id, out var l)) applied[id] = l = [];
            l.Add(record);
            return true;
        }
    }

    /// <summary>Whether the server keeps a profile of that player.</summary>
    public bool Has(string id)
    {
        lock (gate) return profiles.ContainsKey(id);
    }

    /// <summary>Whether the player's account was deleted during this run.</summary>
    public bool WasRemoved(string id)
    {
        lock (gate) return removed.Contains(id);
    }

    /// <summary>Forgets the player's profile and records; false when there was none.</summary>
    public bool Remove(string id)
    {
        lock (gate)
        {
            received.Remove(id);
            appliedKeys.Remove(id);
            applied.Remove(id);
            lastSeen.Remove(id);
            if (!profiles.Remove(id)) return false;
            removed.Add(id);
            return true;
        }
    }

    /// <summary>The player made a request or sent a chat frame now.</summary>
    internal void Seen(string id)
    {
        lock (gate) lastSeen[id] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>Unix ms of the player's last request or chat frame; 0 when none came.</summary>
    public long LastSeen(string id)
    {
        lock (gate) return lastSeen.GetValueOrDefault(id);
    }

    public ServerRun[] Runs
    {
        get { lock (gate) return runs.ToArray(); }
    }

    internal void AddRun(ServerRun run)
    {
        lock (gate) runs.Add(run);
    }

    internal void AddReceived(string id, IEnumerable<Profile.Action> records)
    {
        lock (gate)
        {
            if (!received.TryGetValue(id, out var l)) received[id] = l = [];
            l.AddRange(records);
        }
    }

    private ServerProfile GetOrAdd(string id)
    {
        if (!profiles.TryGetValue(id, out var p))
            profiles[id] = p = new ServerProfile { PlayerId = id, JoinedDate = DateTime.UtcNow.ToString("yyyy-MM-dd") };
        return p;
    }
}
