using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Kinfold.Server;

/// <summary>
/// The players' device keys and session tokens. A device makes a random key for its player id
/// and shows it (on "Session.jsp") whenever it needs a session: a new id, or one of a database made
/// before keys that no key or token had claimed, is claimed by the first key shown for it (an id the
/// server made itself is claimed by none), and from then on a token is handed out only for
/// one of the id's keys, or with one of its tokens (which adds the key: a sign-in's device). Every
/// page or chat upgrade that acts for a player needs one of its tokens; there is no id served
/// without proof. Keys and tokens are 256 random bits, and only their SHA-256 hashes are kept.
/// </summary>
public sealed class TokenStore
{
    private const int SecretBytes = 32;

    /// <summary>The "Error" text of "Session.jsp" for a key that is not the player's, of an id an account holds.</summary>
    public const string KeyRefused = "This device's key is not this player's";

    /// <summary>The "Error" text of "Session.jsp" for a key that is not the guest's, of an id no account holds: the device starts a new guest.</summary>
    public const string GuestKeyRefused = "This device's key is not this guest's";

    private readonly ServerStore store;
    // Changed only inside the store's changes; read without a lock, so a page's token check never waits behind a commit.
    // Token hash (hex) to the player it signs in, when it was handed out (Unix ms) and the key it came for (null: a sign-in's).
    private readonly ConcurrentDictionary<string, Token> tokens = new(StringComparer.Ordinal);
    // Key hash (hex) to its player.
    private readonly ConcurrentDictionary<string, string> keys = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> claimed = new(StringComparer.Ordinal);
    // Ids of a database made before keys, which the first key shown may still claim.
    private readonly ConcurrentDictionary<string, byte> fromBeforeKeys = new(StringComparer.Ordinal);
    // The order in which keys were added this run (those read back at start count as oldest).
    private readonly Dictionary<string, long> keyOrder = new(StringComparer.Ordinal);
    private long keysAdded;
    // The live tokens of each key, and of each player's sign-ins no key holds yet, oldest first: a
    // device that asks for session after session, or a sign-in repeated without end, keeps only its
    // newest few rather than a row for each. Changed and read only inside the store's changes.
    private readonly Dictionary<string, List<string>> sessions = new(StringComparer.Ordinal);

    /// <summary>Most live tokens one key holds: its newest, and the one before in case its reply was lost.</summary>
    public const int TokensPerKey = 2;

    /// <summary>Most live tokens of one player that no key holds yet (sign-ins, tokens minted for testers).</summary>
    public const int KeylessTokensPerPlayer = MaxKeysPerPlayer;

    /// <summary>Most device keys one player holds (a few devices); a key added past it lets the one longest unused go.</summary>
    public const int MaxKeysPerPlayer = 5;

    private sealed record Token(string Player, long Issued, string? Key);

    // A key's hash is hex, so no key's name is that of a player's keyless tokens.
    private static string HolderOf(Token t) => t.Key ?? "player:" + t.Player;

    internal TokenStore(ServerStore store)
    {
        this.store = store;
        Load();
        store.OnReload(Load);
    }

    /// <summary>Raised after the change that revoked them commits, with the hashes of the tokens revoked.</summary>
    internal event Action<IReadOnlyCollection<string>>? Revoked;

    private void Load()
    {
        if (!store.Kept) return;
        lock (store.Sync)
        {
            // Read back in place: a page checking its token beside a reload never misses one the file holds.
            keyOrder.Clear();
            ServiceCaches.Refill(fromBeforeKeys, store.ReadPreKeyPlayers().Select(id => KeyValuePair.Create(id, (byte)0)));
            ServiceCaches.Refill(tokens, store.ReadTokens().Select(t => KeyValuePair.Create(t.TokenHash, new Token(t.PlayerId, t.Issued, t.KeyHash))));
            ServiceCaches.Refill(keys, store.ReadDeviceKeys().Select(k => KeyValuePair.Create(k.KeyHash, k.PlayerId)));
            ServiceCaches.Refill(claimed, store.ReadClaims().Select(id => KeyValuePair.Create(id, (byte)0)));
            // A database from before the cap may hold more; the holder's next token trims them.
            sessions.Clear();
            foreach (var (hash, t) in tokens.OrderBy(t => t.Value.Issued))
                Hold(hash, t, trim: false);
        }
    }

    private void Hold(string hash, Token t, bool trim = true)
    {
        string holder = HolderOf(t);
        if (!sessions.TryGetValue(holder, out var held)) sessions[holder] = held = [];
        held.Add(hash);
        int cap = t.Key == null ? KeylessTokensPerPlayer : TokensPerKey;
        if (trim && held.Count > cap) RemoveTokens(held.Take(held.Count - cap).ToList());
    }

    private void LetGo(string hash, Token t)
    {
        string holder = HolderOf(t);
        if (!sessions.TryGetValue(holder, out var held)) return;
        held.Remove(hash);
        if (held.Count == 0) sessions.Remove(holder);
    }

    /// <summary>The hash a token or key is kept as.</summary>
    internal static string HashOf(string secret) => Convert.ToHexString(Sha256.Hash(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether the text can be a device key: base64url of 256 bits.</summary>
    public static bool IsKey(string? text)
    {
        if (text is not { Length: 43 }) return false;
        foreach (char c in text)
            if (c is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_')) return false;
        return true;
    }

    /// <summary>A new device key, as a device makes one.</summary>
    public static string NewKey() => Base64Url(SecretRandom.Get(SecretBytes));

    /// <summary>
    /// A fresh token for the device that shows <paramref name="key"/> for <paramref name="player"/>,
    /// or null when the key is not the player's: it is when it is
    /// one of the player's keys, when the device also shows one of the player's tokens (the key is
    /// added, and that token, now the key's, is the one handed back), or when nobody has claimed the id and <paramref name="mayClaim"/> lets this key claim it.
    /// </summary>
    internal string? Open(string player, string key, string? token, bool mayClaim) => store.Change(() =>
    {
        var hash = HashOf(key);
        bool signedIn = Holds(player, token);
        if (keys.TryGetValue(hash, out var holder))
        {
            if (holder != player) return null;
            if (!signedIn) return Issue(player, hash);
        }
        else
        {
            if (!signedIn && (claimed.ContainsKey(player) || !mayClaim)) return null;
            keys[hash] = player;
            keyOrder[hash] = ++keysAdded;
            store.KeepDeviceKey(hash, player, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            // An id this key claims just now holds no other key, so only a key bound with a token can pass the cap.
            if (!signedIn) return Issue(player, hash);
            CapKeys(player, hash, tokens[HashOf(token!)].Key);
        }
        // A sign-in's token now belongs to the key, so a sign-out with it revokes the key too; it stays the device's token.
        var tokenHash = HashOf(token!);
        var signIn = tokens[tokenHash];
        if (signIn.Key == null)
        {
            var bound = signIn with { Key = hash };
            LetGo(tokenHash, signIn);
            tokens[tokenHash] = bound;
            store.KeepTokenKey(tokenHash, hash);
            Hold(tokenHash, bound);
        }
        return token;
    });

    /// <summary>A new token for the player, in the present change, which claims the id; only its hash is kept.</summary>
    internal string Issue(string player) => Issue(player, null);

    private string Issue(string player, string? keyHash) => store.Change(() =>
    {
        var token = Base64Url(SecretRandom.Get(SecretBytes));
        var hash = HashOf(token);
        long issued = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var t = new Token(player, issued, keyHash);
        tokens[hash] = t;
        store.KeepToken(hash, player, issued, keyHash);
        Hold(hash, t);
        if (claimed.TryAdd(player, 0)) store.KeepClaim(player);
        return token;
    });

    /// <summary>A token for the player, handed to a tester or the console rather than a device.</summary>
    public string Mint(string player) => Issue(player, null);

    /// <summary>Whether the id comes from a database made before keys, so the first key shown may claim it.</summary>
    public bool IsFromBeforeKeys(string player) => fromBeforeKeys.ContainsKey(player);

    /// <summary>Lets the first key shown claim an id the server made, as one of a database made before keys.</summary>
    public void AllowFirstKey(string player) => store.Change(() =>
    {
        if (fromBeforeKeys.TryAdd(player, 0)) store.KeepPreKeyPlayer(player);
    });

    /// <summary>Whether a key or a token has claimed the id.</summary>
    public bool IsClaimed(string player)
    {
        return claimed.ContainsKey(player);
    }

    /// <summary>Whether the token is one of the player's.</summary>
    public bool Holds(string player, string? token)
    {
        if (string.IsNullOrEmpty(token)) return false;
        return tokens.TryGetValue(HashOf(token), out var t) && t.Player == player;
    }

    /// <summary>The player the token signs in, or null.</summary>
    public string? PlayerOf(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        return tokens.TryGetValue(HashOf(token), out var t) ? t.Player : null;
    }

    /// <summary>
    /// Which device the token speaks for, as far as the store can tell: a short name of the key it
    /// was handed out for, or "" for a token of no key (a sign-in's, or one minted).
    /// </summary>
    internal string DeviceOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || !tokens.TryGetValue(HashOf(token), out var t) || t.Key == null) return "";
        return t.Key[..16];
    }

    /// <summary>Whether the key is one of the player's.</summary>
    public bool HoldsKey(string player, string key)
    {
        return keys.TryGetValue(HashOf(key), out var p) && p == player;
    }

    /// <summary>
    /// A sign-out: revokes the one token if it is the player's and was handed out before
    /// <paramref name="signedOut"/> (Unix ms), with the device key it came for and that key's other
    /// tokens. A token of a later sign-in on the device stays.
    /// </summary>
    internal bool Revoke(string player, string? token, long signedOut) => store.Change(() =>
    {
        if (string.IsNullOrEmpty(token)) return false;
        var hash = HashOf(token);
        if (!tokens.TryGetValue(hash, out var t) || t.Player != player || t.Issued >= signedOut) return false;
        var gone = new List<string> { hash };
        if (t.Key != null)
        {
            RemoveKey(t.Key);
            gone.AddRange(tokens.Where(o => o.Value.Key == t.Key && o.Key != hash).Select(o => o.Key));
        }
        RemoveTokens(gone);
        return true;
    });

    /// <summary>Revokes every token and key of the player but the token <paramref name="keep"/> (none when null).</summary>
    internal void RevokeAll(string player, string? keep = null) => store.Change(() =>
    {
        var kept = keep == null ? null : HashOf(keep);
        foreach (var key in keys.Where(k => k.Value == player).Select(k => k.Key).ToList()) RemoveKey(key);
        RemoveTokens(tokens.Where(t => t.Value.Player == player && t.Key != kept).Select(t => t.Key).ToList());
    });

    // Past the cap the key longest unused goes, with its tokens: first one with no live session (the
    // earliest added), else the one whose newest session is oldest. Never the key just added, nor
    // the key of the token that adds it. A stolen token could push the owner's old devices out, but
    // a refusal would instead lock the owner out of a new device once old ones were lost.
    private void CapKeys(string player, string added, string? inUse)
    {
        var held = keys.Where(k => k.Value == player).Select(k => k.Key).ToList();
        if (held.Count <= MaxKeysPerPlayer) return;
        var newest = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var t in tokens.Values)
            if (t.Player == player && t.Key != null) newest[t.Key] = Math.Max(newest.GetValueOrDefault(t.Key), t.Issued);
        var gone = held.Where(k => k != added && k != inUse)
            .OrderBy(k => newest.ContainsKey(k)).ThenBy(k => newest.GetValueOrDefault(k)).ThenBy(k => keyOrder.GetValueOrDefault(k))
            .Take(held.Count - MaxKeysPerPlayer).ToList();
        foreach (var key in gone) RemoveKey(key);
        RemoveTokens(tokens.Where(t => t.Value.Key is { } k && gone.Contains(k)).Select(t => t.Key).ToList());
    }

    /// <summary>
    /// Forgets the claimed ids for which <paramref name="holdsNothing"/> holds and no session was
    /// handed out since <paramref name="before"/> (Unix ms), with their keys and tokens; a device
    /// that shows its key again claims its id anew. Returns how many went.
    /// </summary>
    internal int ForgetUnused(Func<string, bool> holdsNothing, long before) => store.Change(() =>
    {
        var newest = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var t in tokens.Values) newest[t.Player] = Math.Max(newest.GetValueOrDefault(t.Player), t.Issued);
        var gone = claimed.Keys.Where(id => newest.GetValueOrDefault(id) < before && holdsNothing(id)).ToHashSet(StringComparer.Ordinal);
        if (gone.Count == 0) return 0;
        foreach (var key in keys.Where(k => gone.Contains(k.Value)).Select(k => k.Key).ToList()) RemoveKey(key);
        RemoveTokens(tokens.Where(t => gone.Contains(t.Value.Player)).Select(t => t.Key).ToList());
        foreach (var id in gone)
        {
            claimed.TryRemove(id, out _);
            store.DropClaim(id);
        }
        return gone.Count;
    });

    private void RemoveKey(string hash)
    {
        keys.TryRemove(hash, out _);
        keyOrder.Remove(hash);
        store.DropDeviceKey(hash);
    }

    private void RemoveTokens(List<string> hashes)
    {
        if (hashes.Count == 0) return;
        foreach (var hash in hashes)
        {
            if (tokens.TryRemove(hash, out var t)) LetGo(hash, t);
            store.DropToken(hash);
        }
        store.AfterCommit(() => Revoked?.Invoke(hashes));
    }

    /// <summary>Whether a token of this hash is live.</summary>
    internal bool IsLive(string tokenHash)
    {
        return tokens.ContainsKey(tokenHash);
    }

    /// <summary>How many live tokens the player has.</summary>
    public int Count(string player)
    {
        return tokens.Count(t => t.Value.Player == player);
    }

    /// <summary>How many keys the player has.</summary>
    public int KeyCount(string player)
    {
        return keys.Count(k => k.Value == player);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
