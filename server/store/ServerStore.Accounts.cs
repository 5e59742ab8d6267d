namespace Kinfold.Server;

// Sign-in: e-mail accounts, sign-ups waiting for their code, the one-time codes and the device and platform bindings.
public sealed partial class ServerStore
{
    private const string AccountColumns = " (email, email_key, player_id, password_salt, password_hash) VALUES ($1, $2, $3, $4, $5) "
        + "ON CONFLICT (email_key) DO UPDATE SET email = excluded.email, player_id = excluded.player_id, "
        + "password_salt = excluded.password_salt, password_hash = excluded.password_hash";

    /// <summary>Keeps the e-mail account of <paramref name="key"/> (the address as the tables key it), in place of one kept before.</summary>
    internal void KeepEmailAccount(string email, string key, string playerId, byte[] salt, byte[] hash)
        => Exec("INSERT INTO email_account" + AccountColumns, email, key, playerId, salt, hash);

    /// <summary>Keeps the sign-up waiting for its code at <paramref name="key"/>, in place of one kept before.</summary>
    internal void KeepPendingSignUp(string email, string key, string playerId, byte[] salt, byte[] hash)
        => Exec("INSERT INTO pending_signup" + AccountColumns, email, key, playerId, salt, hash);

    /// <summary>Deletes the sign-up waiting at <paramref name="key"/>.</summary>
    internal void DropPendingSignUp(string key) => Exec("DELETE FROM pending_signup WHERE email_key = $1", key);

    /// <summary>Every e-mail account: address, key, player and password hash.</summary>
    internal List<(string Email, string Key, string PlayerId, byte[] Salt, byte[] Hash)> ReadEmailAccounts()
        => Query("SELECT email, email_key, player_id, password_salt, password_hash FROM email_account",
            r => (r.GetString(0), r.GetString(1), r.GetString(2), (byte[])r[3], (byte[])r[4]));

    /// <summary>Every sign-up waiting for its code: address, key, player and password hash.</summary>
    internal List<(string Email, string Key, string PlayerId, byte[] Salt, byte[] Hash)> ReadPendingSignUps()
        => Query("SELECT email, email_key, player_id, password_salt, password_hash FROM pending_signup",
            r => (r.GetString(0), r.GetString(1), r.GetString(2), (byte[])r[3], (byte[])r[4]));

    /// <summary>Keeps the one code of the address <paramref name="key"/> (its hash, purpose, expiry in Unix ms, state and asker), in place of one kept before.</summary>
    internal void KeepCode(string key, byte[] codeHash, string purpose, long expires, bool confirmed, bool used, string? asker)
        => Exec("INSERT INTO one_time_code (email_key, code_hash, purpose, expires, confirmed, used, asker) VALUES ($1, $2, $3, $4, $5, $6, $7) "
            + "ON CONFLICT (email_key) DO UPDATE SET code_hash = excluded.code_hash, purpose = excluded.purpose, expires = excluded.expires, "
            + "confirmed = excluded.confirmed, used = excluded.used, asker = excluded.asker",
            key, codeHash, purpose, expires, confirmed, used, asker);

    /// <summary>Deletes the code of the address <paramref name="key"/>.</summary>
    internal void DropCode(string key) => Exec("DELETE FROM one_time_code WHERE email_key = $1", key);

    /// <summary>Every one-time code: its address key, hash, purpose, expiry (Unix ms), state and asker ("" when none was kept).</summary>
    internal List<(string Key, byte[] CodeHash, string Purpose, long Expires, bool Confirmed, bool Used, string Asker)> ReadCodes()
        => Query("SELECT email_key, code_hash, purpose, expires, confirmed, used, asker FROM one_time_code",
            r => (r.GetString(0), (byte[])r[1], r.GetString(2), r.GetInt64(3), r.GetInt64(4) != 0, r.GetInt64(5) != 0, r.IsDBNull(6) ? "" : r.GetString(6)));

    /// <summary>Binds the device or platform id of <paramref name="kind"/> to the player.</summary>
    internal void KeepBinding(string kind, string externalId, string playerId)
        => Exec("INSERT INTO binding (kind, external_id, player_id) VALUES ($1, $2, $3)", kind, externalId, playerId);

    /// <summary>Every binding: its kind, the outside id and the player.</summary>
    internal List<(string Kind, string ExternalId, string PlayerId)> ReadBindings()
        => Query("SELECT kind, external_id, player_id FROM binding", r => (r.GetString(0), r.GetString(1), r.GetString(2)));

    /// <summary>Deletes the player's e-mail account, waiting sign-up and bindings, with the codes of its addresses.</summary>
    internal void DropSignInsOf(string playerId)
    {
        Exec("DELETE FROM one_time_code WHERE email_key IN (SELECT email_key FROM email_account WHERE player_id = $1 "
            + "UNION SELECT email_key FROM pending_signup WHERE player_id = $1)", playerId);
        Exec("DELETE FROM email_account WHERE player_id = $1", playerId);
        Exec("DELETE FROM pending_signup WHERE player_id = $1", playerId);
        Exec("DELETE FROM binding WHERE player_id = $1", playerId);
    }
}
