namespace Kinfold.Server;

/// <summary>
/// Wrong tries per key (an account, a client address): after <see cref="FreeTries"/> of them each
/// further wrong try makes the key wait, 1 s doubling up to 15 min; a right try clears the key.
/// Bounded: past <see cref="MaxKeys"/> keys those with no wait running are forgotten first.
/// </summary>
public sealed class TryLimits(Func<DateTime> utcNow)
{
    public const int FreeTries = 5;
    public const int MaxKeys = 100_000;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(15);

    private readonly Dictionary<string, (int wrong, DateTime until)> keys = new(StringComparer.Ordinal);

    /// <summary>Whether the key must wait before its next try.</summary>
    public bool Waiting(string key)
    {
        lock (keys) return keys.TryGetValue(key, out var k) && utcNow() < k.until;
    }

    public void Wrong(string key)
    {
        lock (keys) CountWrong(key);
    }

    /// <summary>
    /// Takes a try for every key before it is judged, counted as wrong until <see cref="Right"/>
    /// says otherwise: false, and nothing counted, while one of them must wait. However many tries
    /// arrive at once, no more are judged than the keys allow.
    /// </summary>
    public bool Begin(params string[] tried)
    {
        lock (keys)
        {
            var now = utcNow();
            foreach (var key in tried)
                if (keys.TryGetValue(key, out var k) && now < k.until) return false;
            foreach (var key in tried) CountWrong(key);
            return true;
        }
    }

    private void CountWrong(string key)
    {
        if (keys.Count >= MaxKeys) Forget();
        var (wrong, _) = keys.GetValueOrDefault(key);
        wrong++;
        var until = DateTime.MinValue;
        if (wrong >= FreeTries)
        {
            int doublings = Math.Min(wrong - FreeTries, 20);
            var wait = TimeSpan.FromTicks(Math.Min(FirstWait.Ticks << doublings, LongestWait.Ticks));
            until = utcNow() + wait;
        }
        keys[key] = (wrong, until);
    }

    public void Right(string key)
    {
        lock (keys) keys.Remove(key);
    }

    private void Forget()
    {
        var now = utcNow();
        foreach (var key in keys.Where(k => k.Value.until <= now).Select(k => k.Key).ToList()) keys.Remove(key);
        // Every key waiting: the oldest waits end first, so they go.
        if (keys.Count >= MaxKeys)
            foreach (var key in keys.OrderBy(k => k.Value.until).Take(keys.Count - MaxKeys / 2).Select(k => k.Key).ToList()) keys.Remove(key);
    }
}
