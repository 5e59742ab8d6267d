using System.Security.Cryptography;
using System.Text;

namespace Kinfold.Server;

/// <summary>
/// The players' session tokens: 256 random bits each, handed out once as base64url text and kept
/// only as their SHA-256 hash. A player id is claimed as the server first hands out one of its
/// tokens (its first upload, a sign-up, a sign-in): from then on a page or a chat upgrade naming
/// that id is taken only with one of its tokens. An id nobody has claimed yet is taken as it was
/// before tokens, so a client that holds none keeps working until its id is claimed; so is a
/// request sent while the id's first token was on its way (until that token comes back, at most
/// <see cref="Landing"/>).
/// </summary>
public sealed class Sessions
{
    private const int TokenBytes = 32;

    private readonly ServerStore store;
    private readonly object gate;
    // Token hash (hex) to the player it signs in and when it was handed out (Unix ms).
    private readonly Dictionary<string, (string Player, long Issued)> tokens = new(StringComparer.Ordinal);
    private readonly HashSet<string> claimed = new(StringComparer.Ordinal);
    // Ids claimed by their first token a moment ago, until the token has come back once: a
    // request the device sent before the answer that carried the token is still taken.
    private readonly Dictionary<string, long> landing = new(StringComparer.Ordinal);

    /// <summary>How long after an id's first token a request without it is still taken, unless the token has come back.</summary>
    public static readonly TimeSpan Landing = TimeSpan.FromSeconds(30);

    internal Sessions(ServerStore store)
    {
        this.store = store;
        gate = store.Sync;
        Load();
        store.OnReload(Load);
    }

    private void Load()
    {
        if (!store.Kept) return;
        lock (gate)
        {
            tokens.Clear();
            claimed.Clear();
            foreach (var (hash, player, issued) in store.Query("SELECT token_hash, player_id, issued FROM session_token", r => (r.GetString(0), r.GetString(1), r.GetInt64(2))))
                tokens[hash] = (player, issued);
            foreach (var id in store.Query("SELECT id FROM claimed_player", r => r.GetString(0)))
                claimed.Add(id);
        }
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new token for the player, in the present change, which claims the id; only its hash is kept.</summary>
    internal string Issue(string player) => Issue(player, landing: true);

    private string Issue(string player, bool landing) => store.Change(() =>
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
        var hash = Hash(token);
        long issued = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        tokens[hash] = (player, issued);
        store.Exec("INSERT INTO session_token (token_hash, player_id, issued) VALUES ($1, $2, $3)", hash, player, issued);
        Claim(player, landing);
        return token;
    });

    /// <summary>A token for the player, handed to a tester or the console rather than a device: no request waits for it.</summary>
    public string Mint(string player) => Issue(player, landing: false);

    private void Claim(string player, bool landing)
    {
        if (!claimed.Add(player)) return;
        store.Exec("INSERT OR IGNORE INTO claimed_player (id) VALUES ($1)", player);
        if (!landing) return;
        long now = Environment.TickCount64;
        if (this.landing.Count > 1000)
            foreach (var id in this.landing.Where(l => l.Value <= now).Select(l => l.Key).ToList()) this.landing.Remove(id);
        this.landing[player] = now + (long)Landing.TotalMilliseconds;
    }

    /// <summary>Whether the id has been claimed, so only its tokens act for it.</summary>
    public bool IsClaimed(string player)
    {
        lock (gate) return claimed.Contains(player);
    }

    /// <summary>Whether the token is one of the player's.</summary>
    public bool Holds(string player, string? token)
    {
        if (string.IsNullOrEmpty(token)) return false;
        lock (gate) return tokens.TryGetValue(Hash(token), out var t) && t.Player == player;
    }

    /// <summary>
    /// Whether a request may act as the player: with one of its tokens, or without one while nobody
    /// has claimed the id or while its first token is still on its way to the device.
    /// </summary>
    public bool Allows(string player, string? token)
    {
        lock (gate)
        {
            if (Holds(player, token))
            {
                landing.Remove(player);
                return true;
            }
            if (!claimed.Contains(player)) return true;
            if (!landing.TryGetValue(player, out var until)) return false;
            if (Environment.TickCount64 < until) return true;
            landing.Remove(player);
            return false;
        }
    }

    /// <summary>
    /// Revokes the one token if it is the player's and was handed out before <paramref name="signedOut"/>
    /// (Unix ms): a token of a later sign-in on the device stays.
    /// </summary>
    internal bool Revoke(string player, string? token, long signedOut) => store.Change(() =>
    {
        if (string.IsNullOrEmpty(token)) return false;
        var hash = Hash(token);
        if (!tokens.TryGetValue(hash, out var t) || t.Player != player || t.Issued >= signedOut) return false;
        tokens.Remove(hash);
        store.Exec("DELETE FROM session_token WHERE token_hash = $1", hash);
        return true;
    });

    /// <summary>Revokes every token of the player but <paramref name="keep"/> (none when null).</summary>
    internal void RevokeAll(string player, string? keep = null) => store.Change(() =>
    {
        var kept = keep == null ? null : Hash(keep);
        foreach (var hash in tokens.Where(t => t.Value.Player == player && t.Key != kept).Select(t => t.Key).ToList())
        {
            tokens.Remove(hash);
            store.Exec("DELETE FROM session_token WHERE token_hash = $1", hash);
        }
    });

    /// <summary>How many live tokens the player has.</summary>
    public int Count(string player)
    {
        lock (gate) return tokens.Values.Count(t => t.Player == player);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
