using System.Security.Cryptography;
using System.Text;

namespace Kinfold.Server;

/// <summary>
/// The players' session tokens: 256 random bits each, handed out once as base64url text and kept
/// only as their SHA-256 hash. A player id is claimed once one of its tokens has been presented
/// (or minted for a test or the console): from then on a page or a chat upgrade naming that id is
/// taken only with one of its tokens. An id nobody has claimed yet is taken as it was before
/// tokens, so a client that holds none keeps working until its id is claimed.
/// </summary>
public sealed class Sessions
{
    private const int TokenBytes = 32;

    private readonly ServerStore store;
    private readonly object gate;
    // Token hash (hex) to the player it signs in.
    private readonly Dictionary<string, string> tokens = new(StringComparer.Ordinal);
    private readonly HashSet<string> claimed = new(StringComparer.Ordinal);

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
            foreach (var (hash, player) in store.Query("SELECT token_hash, player_id FROM session_token", r => (r.GetString(0), r.GetString(1))))
                tokens[hash] = player;
            foreach (var id in store.Query("SELECT id FROM claimed_player", r => r.GetString(0)))
                claimed.Add(id);
        }
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new token for the player, in the present change; only its hash is kept.</summary>
    internal string Issue(string player) => store.Change(() =>
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
        var hash = Hash(token);
        tokens[hash] = player;
        store.Exec("INSERT INTO session_token (token_hash, player_id) VALUES ($1, $2)", hash, player);
        return token;
    });

    /// <summary>A token for the player that claims the id at once: for tests that seed players and for the console.</summary>
    public string Mint(string player) => store.Change(() =>
    {
        var token = Issue(player);
        Claim(player);
        return token;
    });

    private void Claim(string player)
    {
        if (claimed.Add(player)) store.Exec("INSERT OR IGNORE INTO claimed_player (id) VALUES ($1)", player);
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
        lock (gate) return tokens.TryGetValue(Hash(token), out var p) && p == player;
    }

    /// <summary>
    /// Whether a request may act as the player: with one of its tokens (which claims the id, if
    /// it was not yet), or without one while nobody has claimed the id.
    /// </summary>
    public bool Allows(string player, string? token)
    {
        if (Holds(player, token))
        {
            if (!IsClaimed(player)) store.Change(() => Claim(player));
            return true;
        }
        return !IsClaimed(player);
    }

    /// <summary>Revokes every token of the player but <paramref name="keep"/> (none when null).</summary>
    internal void RevokeAll(string player, string? keep = null) => store.Change(() =>
    {
        var kept = keep == null ? null : Hash(keep);
        foreach (var hash in tokens.Where(t => t.Value == player && t.Key != kept).Select(t => t.Key).ToList())
        {
            tokens.Remove(hash);
            store.Exec("DELETE FROM session_token WHERE token_hash = $1", hash);
        }
    });

    /// <summary>How many live tokens the player has.</summary>
    public int Count(string player)
    {
        lock (gate) return tokens.Values.Count(p => p == player);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
