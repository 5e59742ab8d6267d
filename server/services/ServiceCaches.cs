using System.Collections.Concurrent;

namespace Kinfold.Server;

/// <summary>How the services read their caches back from the file after a change that failed.</summary>
internal static class ServiceCaches
{
    /// <summary>
    /// Makes <paramref name="map"/> hold what the file holds, <paramref name="kept"/>, without
    /// emptying it first: a reader beside the reload (a token check, an upload worked out beside
    /// the lock) never misses an entry the file still holds.
    /// </summary>
    public static void Refill<TKey, TValue>(ConcurrentDictionary<TKey, TValue> map, IEnumerable<KeyValuePair<TKey, TValue>> kept) where TKey : notnull
    {
        var there = new HashSet<TKey>(map.Comparer);
        foreach (var (key, value) in kept)
        {
            map[key] = value;
            there.Add(key);
        }
        foreach (var key in map.Keys)
            if (!there.Contains(key)) map.TryRemove(key, out _);
    }
}
