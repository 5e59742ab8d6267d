using System.Collections.Concurrent;

namespace Kinfold.Engine;

public enum PushDependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>
/// Stand-in for the phone's push-messaging service: a registration token made at first run and
/// kept in the credential store, delivered once per handler on the main thread; topic
/// subscriptions kept in memory; a dependency check that succeeds. Tokens are never logged.
/// </summary>
public static class PushService
{
    public const string TokenKey = "PushRegistrationToken";
    private static readonly object gate = new();
    private static readonly HashSet<string> topics = new(StringComparer.Ordinal);
    private static Action<string>? handlers;

    static PushService() => World.Resetting += () => { lock (gate) { handlers = null; topics.Clear(); } };

    /// <summary>Name of the service's default application instance.</summary>
    public const string DefaultApp = "[DEFAULT]";

    /// <summary>Delivers the token to each handler once, on the next frame.</summary>
    public static event Action<string> TokenReceived
    {
        add
        {
            lock (gate) handlers += value;
            MainThread.Post(() =>
            {
                bool still;
                lock (gate) still = handlers?.GetInvocationList().Contains(value) == true;
                if (still) value(Token);
            });
        }
        remove { lock (gate) handlers -= value; }
    }

    /// <summary>The registration token; made (random) at first use and kept.</summary>
    public static string Token
    {
        get
        {
            lock (gate)
            {
                var t = CredentialStore.Get(TokenKey);
                if (!string.IsNullOrEmpty(t)) return t;
                t = Convert.ToHexStringLower(SecretBytes.Get(32));
                CredentialStore.Set(TokenKey, t);
                return t;
            }
        }
    }

    public static Task<PushDependencyStatus> CheckDependenciesAsync() => Task.FromResult(PushDependencyStatus.Available);

    public static Task SubscribeAsync(string topic)
    {
        lock (gate) topics.Add(topic ?? "");
        return Task.CompletedTask;
    }

    public static Task UnsubscribeAsync(string topic)
    {
        lock (gate) topics.Remove(topic ?? "");
        return Task.CompletedTask;
    }

    public static bool IsSubscribed(string topic)
    {
        lock (gate) return topics.Contains(topic);
    }
}

/// <summary>
/// Stand-in for the platform games service: authenticates the desktop user as the local player
/// and keeps achievement progress in memory and in a small file in the configuration folder.
/// </summary>
public static class GamesService
{
    private static readonly object gate = new();
    private static Dictionary<string, double>? progress;
    private static string? pathOverride;

    static GamesService() => World.Resetting += () => { lock (gate) IsAuthenticated = false; };

    public static bool IsAuthenticated { get; private set; }
    /// <summary>The local user's id: stable per installation.</summary>
    public static string LocalUserId => IsAuthenticated ? "local-" + DeviceInfo.UniqueIdentifier[..12] : "";
    public static string LocalUserName => IsAuthenticated ? Environment.UserName : "";

    internal static string FilePath => pathOverride ?? Path.Combine(Application.ConfigPath, "achievements.json");

    internal static void UseFile(string? path)
    {
        lock (gate) { pathOverride = path; progress = null; }
    }

    /// <summary>Signs the local user in; <paramref name="completed"/> runs on the main thread with true.</summary>
    public static void Authenticate(Action<bool>? completed)
    {
        IsAuthenticated = true;
        if (completed != null) MainThread.Post(() => completed(true));
    }

    /// <summary>Reports progress (0 to 100) of an achievement; kept at its highest. Fails while not authenticated.</summary>
    public static void ReportProgress(string achievementId, double value, Action<bool>? completed)
    {
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(achievementId) && double.IsFinite(value);
        if (ok)
        {
            lock (gate)
            {
                var p = Progress();
                p[achievementId] = Math.Max(p.GetValueOrDefault(achievementId), Math.Clamp(value, 0, 100));
                try { AtomicFile.WriteAllText(FilePath, Json.Serialize(p)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Achievement progress could not be saved: " + e.Message);
                }
            }
        }
        if (completed != null) MainThread.Post(() => completed(ok));
    }

    public static double GetProgress(string achievementId)
    {
        lock (gate) return Progress().GetValueOrDefault(achievementId);
    }

    private static Dictionary<string, double> Progress()
    {
        if (progress != null) return progress;
        progress = new Dictionary<string, double>(StringComparer.Ordinal);
        // Under the lock: no save of this process is under way, so a temporary file is a killed save's.
        AtomicFile.RemoveStaleTemporariesOf(FilePath);
        try
        {
            if (File.Exists(FilePath) && Json.TryDeserialize<Dictionary<string, double>>(File.ReadAllText(FilePath), out var read) && read != null)
                progress = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Achievement progress could not be read: " + e.Message);
        }
        return progress;
    }
}

/// <summary>One analytics event as sent.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Data);

/// <summary>Stand-in for the analytics service: named events with key/value data, written to the log and kept for tests.</summary>
public static class Analytics
{
    private const int Keep = 500;
    private static readonly ConcurrentQueue<AnalyticsEvent> events = new();

    static Analytics() => World.Resetting += () => events.Clear();

    public static AnalyticsEvent[] Events => events.ToArray();

    public static void LogEvent(string name, params (string key, object? value)[] data)
        => LogEvent(name, data.Select(d => new KeyValuePair<string, object?>(d.key, d.value)));

    public static void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>> data)
    {
        var list = data.ToList();
        events.Enqueue(new AnalyticsEvent(name ?? "", list));
        while (events.Count > Keep) events.TryDequeue(out _);
        Log.Info("Analytics: " + name + (list.Count == 0 ? "" : " " + string.Join(", ", list.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture)))));
    }
}
