namespace Kinfold.Server;

// Session tokens and device keys, each kept as its hash, and the player ids they have claimed.
public sealed partial class ServerStore
{
    /// <summary>Keeps a token's hash for the player, when it was handed out (Unix ms) and the key it came for (null: a sign-in's).</summary>
    internal void KeepToken(string tokenHash, string playerId, long issued, string? keyHash)
        => Exec("INSERT INTO session_token (token_hash, player_id, issued, key_hash) VALUES ($1, $2, $3, $4)", tokenHash, playerId, issued, keyHash);

    /// <summary>Writes the key a token now belongs to.</summary>
    internal void KeepTokenKey(string tokenHash, string keyHash)
        => Exec("UPDATE session_token SET key_hash = $1 WHERE token_hash = $2", keyHash, tokenHash);

    /// <summary>Deletes a token.</summary>
    internal void DropToken(string tokenHash) => Exec("DELETE FROM session_token WHERE token_hash = $1", tokenHash);

    /// <summary>Every live token: its hash, player, when handed out and the key it came for (null: a sign-in's).</summary>
    internal List<(string TokenHash, string PlayerId, long Issued, string? KeyHash)> ReadTokens()
        => Query("SELECT token_hash, player_id, issued, key_hash FROM session_token",
            r => (r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3)));

    /// <summary>Keeps a device key's hash for the player, with when it was added (Unix ms).</summary>
    internal void KeepDeviceKey(string keyHash, string playerId, long added)
        => Exec("INSERT INTO device_key (key_hash, player_id, added) VALUES ($1, $2, $3)", keyHash, playerId, added);

    /// <summary>Deletes a device key.</summary>
    internal void DropDeviceKey(string keyHash) => Exec("DELETE FROM device_key WHERE key_hash = $1", keyHash);

    /// <summary>Every device key's hash with its player.</summary>
    internal List<(string KeyHash, string PlayerId)> ReadDeviceKeys()
        => Query("SELECT key_hash, player_id FROM device_key", r => (r.GetString(0), r.GetString(1)));

    /// <summary>Keeps that a key or token has claimed the player id (once).</summary>
    internal void KeepClaim(string playerId) => Exec("INSERT OR IGNORE INTO claimed_player (id) VALUES ($1)", playerId);

    /// <summary>Forgets that the player id was claimed.</summary>
    internal void DropClaim(string playerId) => Exec("DELETE FROM claimed_player WHERE id = $1", playerId);

    /// <summary>The player ids a key or token has claimed.</summary>
    internal List<string> ReadClaims() => Query("SELECT id FROM claimed_player", r => r.GetString(0));

    /// <summary>Keeps that the first key shown may claim the player, as one of a database made before keys.</summary>
    internal void KeepPreKeyPlayer(string playerId) => Exec("INSERT OR IGNORE INTO prekey_player (id) VALUES ($1)", playerId);

    /// <summary>The players of a database made before keys that the first key shown may claim.</summary>
    internal List<string> ReadPreKeyPlayers() => Query("SELECT id FROM prekey_player", r => r.GetString(0));
}
