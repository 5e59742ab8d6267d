using System.Net;
using System.Net.Sockets;

namespace Kinfold.Server;

/// <summary>
/// An allowance per key (a client address, or one key for the whole server): a key may take
/// <see cref="Burst"/> at once and <see cref="PerSecond"/> a second after. Bounded: past
/// <see cref="MaxKeys"/> keys those whose allowance has filled again are forgotten, losing nothing.
/// </summary>
public sealed class RateLimits(double burst, double perSecond, Func<DateTime> utcNow)
{
    public const int MaxKeys = 100_000;

    /// <summary>
    /// How many players' allowance one client address has where a limit counts per address as well
    /// as per player: a household's players behind one address (or the windows of one machine on its
    /// own server) play freely, while the ids one client claims for itself share one bound.
    /// </summary>
    public const int HouseholdShare = 5;

    private readonly Dictionary<string, (double left, DateTime at)> keys = new(StringComparer.Ordinal);

    public double Burst { get; set; } = burst;
    public double PerSecond { get; set; } = perSecond;

    /// <summary>Whether the key has one to take now; when not, how long until it has.</summary>
    public bool CanTake(string key, out TimeSpan wait)
    {
        lock (keys)
        {
            double left = Left(key, utcNow());
            wait = left >= 1 ? TimeSpan.Zero : TimeSpan.FromSeconds((1 - left) / PerSecond);
            return left >= 1;
        }
    }

    /// <summary>Takes one from the key's allowance, even past it (the caller checked with <see cref="CanTake"/>).</summary>
    public void Take(string key)
    {
        lock (keys)
        {
            var now = utcNow();
            double left = Left(key, now);
            if (keys.Count >= MaxKeys && !keys.ContainsKey(key)) Forget(now);
            keys[key] = (left - 1, now);
        }
    }

    private double Left(string key, DateTime now)
    {
        if (!keys.TryGetValue(key, out var k)) return Burst;
        double seconds = Math.Max(0, (now - k.at).TotalSeconds);
        return Math.Min(Burst, k.left + seconds * PerSecond);
    }

    private void Forget(DateTime now)
    {
        foreach (var key in keys.Keys.Where(k => Left(k, now) >= Burst).ToList()) keys.Remove(key);
        // Every key still drawing: the ones that took longest ago go first.
        if (keys.Count >= MaxKeys)
            foreach (var key in keys.OrderBy(k => k.Value.at).Take(keys.Count - MaxKeys / 2).Select(k => k.Key).ToList()) keys.Remove(key);
    }

    /// <summary>
    /// The key of a client address for the limits: an IPv4 address as it is, an IPv6 one by its
    /// /64 (what one household or machine is given), and the server's own Unix socket, which only
    /// its user reaches, as one address ("local").
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address == null) return "local";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <inheritdoc cref="AddressKey(IPAddress?)"/>
    public static string AddressKey(string address) => AddressKey(IPAddress.TryParse(address, out var ip) ? ip : null);
}

/// <summary>
/// The claims of new player ids: a few per client address, then one every half minute, and a
/// bound for the whole server, so no address (nor many) fills the database with ids.
/// </summary>
public sealed class ClaimLimits(Func<DateTime> utcNow)
{
    /// <summary>Each address: a household's devices at once, then one every 30 s.</summary>
    public RateLimits PerAddress { get; } = new(20, 1.0 / 30, utcNow);
    /// <summary>The whole server.</summary>
    public RateLimits Overall { get; } = new(600, 20, utcNow);

    private const string All = "";
    private readonly object gate = new();

    /// <summary>The "Error" of a claim refused for its rate; the reply's "Retry-After" says when to ask again.</summary>
    public const string TooManyClaims = "Too many new players at once. Please wait a moment and try again";

    /// <summary>Takes a claim for the address; when it must wait, false and the whole seconds to wait.</summary>
    public bool Take(string address, out int retryAfterSeconds)
    {
        lock (gate)
        {
            bool here = PerAddress.CanTake(address, out var waitHere), all = Overall.CanTake(All, out var waitAll);
            if (!here || !all)
            {
                retryAfterSeconds = Math.Max(1, (int)Math.Ceiling(Math.Max(waitHere.TotalSeconds, waitAll.TotalSeconds)));
                return false;
            }
            PerAddress.Take(address);
            Overall.Take(All);
            retryAfterSeconds = 0;
            return true;
        }
    }
}
