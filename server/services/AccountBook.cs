using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kinfold.Server;

/// <summary>A code the server "mailed": the address and the code, as the outbox keeps it.</summary>
public sealed record MailedCode(string Email, string Code);

/// <summary>
/// The sign-in accounts the server keeps, beside the server profiles of
/// <see cref="ServerProfiles"/>: e-mail accounts with their password hashes, the sign-ups waiting for
/// their code, the one-time codes, and the bindings of device and platform ids to players.
/// Passwords are kept only as salted PBKDF2 hashes. Safe to use from the server's threads and from tests.
/// </summary>
public sealed class AccountBook
{
    public const int CodeDigits = 6;
    public static readonly TimeSpan CodeValidity = TimeSpan.FromMinutes(10);
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const int HashIterations = 100_000;

    private readonly ServerStore store;
    private readonly object gate;
    // Changed under the store's lock, read without it: a page's look-up never waits behind a commit.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, EmailAccount> byEmail = new(StringComparer.OrdinalIgnoreCase);
    // The same accounts by player, so an upload's reply finds its e-mail without walking every account.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> emailOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PendingSignUp> pending = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, OneTimeCode> codes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string kind, string id), string> bindings = new();
    private readonly List<MailedCode> outbox = [];
    // When codes were mailed to each address within the last hour.
    private readonly Dictionary<string, Queue<DateTime>> mailed = new(StringComparer.OrdinalIgnoreCase);

    public const int WrongCodesKill = 5;
    public const int CodesPerHour = 5;
    public const string TooManyTries = "Too many wrong tries. Please wait a few minutes and try again";
    public const string TooManyWrongCodes = "Too many wrong codes. Please ask for a new code";
    public const string TooManyCodes = "Too many codes sent. Please try again in an hour";
    private string? nextCode;

    internal AccountBook(ServerStore store)
    {
        this.store = store;
        gate = store.Sync;
        Limits = new TryLimits(() => UtcNow());
        Load();
        store.OnReload(Load);
    }

    /// <summary>The book's UTC clock, by which codes expire; tests set a fixed one.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The waits after wrong passwords and codes, per account and per client address.</summary>
    public TryLimits Limits { get; }

    /// <summary>Where a mailed code's line goes besides the outbox (the server's console).</summary>
    internal Action<string, string>? Mail { get; set; }

    /// <summary>Every code "mailed" so far, oldest first.</summary>
    public MailedCode[] Outbox
    {
        get { lock (gate) return outbox.ToArray(); }
    }

    /// <summary>The latest code mailed to that address, or null.</summary>
    public string? LastCodeFor(string email)
    {
        lock (gate) return outbox.LastOrDefault(m => string.Equals(m.Email, email, StringComparison.OrdinalIgnoreCase))?.Code;
    }

    /// <summary>Makes the next code this one (six digits) instead of a random one. Tests only.</summary>
    public void FixNextCode(string code)
    {
        if (code.Length != CodeDigits || !code.All(char.IsAsciiDigit)) throw new ArgumentException("six digits", nameof(code));
        lock (gate) nextCode = code;
    }

    /// <summary>Whether a verified e-mail account exists for the address.</summary>
    public bool HasAccount(string email)
    {
        return byEmail.ContainsKey(email);
    }

    /// <summary>The player id of the verified account of that address, or null.</summary>
    public string? PlayerOf(string email)
    {
        return byEmail.TryGetValue(email, out var a) ? a.PlayerId : null;
    }

    /// <summary>The e-mail of the player's verified account, or null.</summary>
    public string? EmailOf(string playerId) => emailOf.TryGetValue(playerId, out var email) ? email : null;

    private void Keep(EmailAccount account)
    {
        byEmail[account.Email] = account;
        emailOf[account.PlayerId] = account.Email;
    }

    /// <summary>
    /// Who asks about a code: the device holding the secret handed out with it ("ticket"), kept as its
    /// hash. A request without one is nobody's, which no code is bound to.
    /// </summary>
    public static string AskerOf(string? ticket) => "ticket:" + (string.IsNullOrEmpty(ticket) ? "" : TokenStore.HashOf(ticket));

    /// <summary>Whether an account holds the player: a verified e-mail or a platform id bound to it.</summary>
    public bool HoldsPlayer(string playerId)
    {
        lock (gate)
            return emailOf.ContainsKey(playerId)
                || bindings.Any(b => b.Value == playerId && b.Key.kind != LoginKinds.Device);
    }

    /// <summary>The player bound to a device or platform id of that kind, or null.</summary>
    public string? BoundPlayer(string kind, string id)
    {
        lock (gate) return bindings.TryGetValue((kind, id), out var p) ? p : null;
    }

    // The cache as the database holds it.
    private void Load()
    {
        if (!store.Kept) return;
        lock (gate)
        {
            pending.Clear(); codes.Clear(); bindings.Clear();
            var emails = new Dictionary<string, string>(StringComparer.Ordinal);
            var accounts = new List<EmailAccount>();
            foreach (var (email, key, player, salt, hash) in store.ReadEmailAccounts())
            {
                accounts.Add(new EmailAccount(player, email, new PasswordHash(salt, hash)));
                emails[key] = email;
            }
            // Read back in place: a sign-in or an upload's reply beside the reload never misses an account the file holds.
            ServiceCaches.Refill(byEmail, accounts.Select(a => KeyValuePair.Create(a.Email, a)));
            ServiceCaches.Refill(emailOf, accounts.Select(a => KeyValuePair.Create(a.PlayerId, a.Email)));
            foreach (var (email, key, player, salt, hash) in store.ReadPendingSignUps())
            {
                pending[email] = new PendingSignUp(player, email, new PasswordHash(salt, hash));
                emails.TryAdd(key, email);
            }
            foreach (var (key, hash, purpose, expires, confirmed, used, asker) in store.ReadCodes())
            {
                // A reset's code outlives no account; a code of an address with neither is of no use.
                if (!emails.TryGetValue(key, out var email) || !Enum.TryParse<CodePurpose>(purpose, out var kind)) continue;
                codes[email] = new OneTimeCode(hash, kind, DateTimeOffset.FromUnixTimeMilliseconds(expires).UtcDateTime, asker) { Confirmed = confirmed, Used = used };
            }
            foreach (var (kind, id, player) in store.ReadBindings())
                bindings[(kind, id)] = player;
        }
    }

    // ---- sign-up ---------------------------------------------------------------------------

    /// <summary>
    /// The asker of a code the server issued itself (a tester's, the console's), which any device may
    /// confirm; a device's own request binds its code to its secret (<see cref="AskerOf"/>).
    /// </summary>
    public const string AnyDevice = "*";

    /// <summary>A sign-up of the player, its code bound to <paramref name="asker"/>, the device that asked (by default any device: the server's own sign-up).</summary>
    public string? SignUp(string playerId, string email, string password, string? asker = null)
    {
        // Hashed before the change, out of the store's lock.
        var hash = PasswordHash.Make(password);
        return store.Change(() => SignUp(playerId, email, hash, asker ?? AnyDevice));
    }

    private string? SignUp(string playerId, string email, PasswordHash hash, string asker)
    {
        if (byEmail.ContainsKey(email)) return "An account with this email already exists";
        if (emailOf.ContainsKey(playerId)) return "This player already has an account";
        // A sign-up waiting for its code is its device's until the code expires: another cannot put its own password in its place.
        if (pending.TryGetValue(email, out var waiting) && waiting.PlayerId != playerId
            && codes.TryGetValue(email, out var waitingCode) && UtcNow() < waitingCode.Expires)
            return SignUpWaiting;
        if (MailCapped(email)) return TooManyCodes;
        var signUp = new PendingSignUp(playerId, email, hash);
        pending[email] = signUp;
        store.KeepPendingSignUp(email, Key(email), playerId, signUp.Password.Salt, signUp.Password.Hash);
        IssueCode(email, CodePurpose.SignUp, asker);
        return null;
    }

    // The address as the tables key it: the same address in any case is one account.
    private static string Key(string email) => email.ToUpperInvariant();

    private void KeepAccount(string email, string playerId, PasswordHash password)
        => store.KeepEmailAccount(email, Key(email), playerId, password.Salt, password.Hash);

    private void KeepCode(string email, OneTimeCode c)
        => store.KeepCode(Key(email), c.CodeHash, c.Purpose.ToString(), new DateTimeOffset(c.Expires, TimeSpan.Zero).ToUnixTimeMilliseconds(), c.Confirmed, c.Used, c.Asker);

    /// <summary>The answer to a second sign-up for an address whose first waits for its code.</summary>
    public const string SignUpWaiting = "A sign-up for this email is waiting for its code";

    /// <summary>A reset code for the account, bound to <paramref name="asker"/>, the device that asked: only it may confirm and use it.</summary>
    public string? ForgotPassword(string email, string asker) => store.Change(() =>
    {
        if (!byEmail.ContainsKey(email)) return "No account with this email";
        if (MailCapped(email)) return TooManyCodes;
        IssueCode(email, CodePurpose.Reset, asker);
        return null;
    });

    // Whether the address has had its codes for this hour.
    private bool MailCapped(string email)
    {
        if (!mailed.TryGetValue(email, out var times)) return false;
        while (times.Count > 0 && times.Peek() <= UtcNow() - TimeSpan.FromHours(1)) times.Dequeue();
        if (times.Count == 0) mailed.Remove(email);
        return times.Count >= CodesPerHour;
    }

    // A new code replaces any earlier one for the address.
    private void IssueCode(string email, CodePurpose purpose, string asker)
    {
        if (!mailed.TryGetValue(email, out var times)) mailed[email] = times = new Queue<DateTime>();
        times.Enqueue(UtcNow());
        string code = nextCode ?? SecretRandom.Below(1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        nextCode = null;
        var issued = new OneTimeCode(CodeHash(code), purpose, UtcNow() + CodeValidity, asker);
        codes[email] = issued;
        KeepCode(email, issued);
        outbox.Add(new MailedCode(email, code));
        Mail?.Invoke(email, code);
    }

    /// <summary>
    /// The status of the address's code, for "CheckUserVerify.jsp": "none" to every device but the
    /// one that asked for it (<paramref name="asker"/>; null: the server's own view).
    /// </summary>
    public (string status, long? expireTime) CodeStatus(string email, string? asker = null)
    {
        lock (gate)
        {
            if (!codes.TryGetValue(email, out var c) || !c.AskedBy(asker)) return ("none", null);
            long expires = new DateTimeOffset(c.Expires, TimeSpan.Zero).ToUnixTimeMilliseconds();
            if (c.Confirmed) return ("success", expires);
            return (UtcNow() >= c.Expires ? "expired" : "pending", expires);
        }
    }

    /// <summary>
    /// Confirms the code the device of <paramref name="asker"/> asked for (null: the server's own
    /// confirmation, for a tester); another device's try is not even counted.
    /// </summary>
    public string? Confirm(string email, string pinCode, string? asker = null) => store.Change(() =>
    {
        if (!codes.TryGetValue(email, out var c) || c.Confirmed || UtcNow() >= c.Expires || !c.AskedBy(asker))
            return "Invalid or expired code";
        if (!CryptographicOperations.FixedTimeEquals(c.CodeHash, CodeHash(pinCode)))
        {
            // Enough wrong tries kill the code, so the space of codes cannot be walked.
            if (++c.Wrong < WrongCodesKill) return "Invalid or expired code";
            codes.Remove(email);
            store.DropCode(Key(email));
            return TooManyWrongCodes;
        }
        if (c.Purpose == CodePurpose.SignUp)
        {
            if (!pending.Remove(email, out var p)) return "Invalid or expired code";
            store.DropPendingSignUp(Key(email));
            if (byEmail.ContainsKey(email)) return "An account with this email already exists";
            if (emailOf.ContainsKey(p.PlayerId)) return "This player already has an account";
            Keep(new EmailAccount(p.PlayerId, email, p.Password));
            KeepAccount(email, p.PlayerId, p.Password);
        }
        c.Confirmed = true;
        KeepCode(email, c);
        return null;
    });

    /// <summary>A new password, only once per confirmed reset code and within its validity.</summary>
    /// <summary>A new password, only for the device of <paramref name="asker"/> that asked for the reset.</summary>
    public string? ResetPassword(string email, string password, string asker)
    {
        var hash = PasswordHash.Make(password);
        return store.Change(() => ResetPassword(email, hash, asker));
    }

    private string? ResetPassword(string email, PasswordHash hash, string asker)
    {
        if (!codes.TryGetValue(email, out var c) || c.Purpose != CodePurpose.Reset || !c.Confirmed || c.Used
            || UtcNow() >= c.Expires || !c.AskedBy(asker) || !byEmail.TryGetValue(email, out var account))
            return "Confirm the code sent to your email first";
        c.Used = true;
        KeepCode(email, c);
        var changed = account with { Password = hash };
        Keep(changed);
        KeepAccount(changed.Email, changed.PlayerId, changed.Password);
        return null;
    }

    // ---- sign-in and bindings ----------------------------------------------------------------

    /// <summary>The player of an e-mail sign-in, or the error; an unknown address and a wrong password answer alike.</summary>
    internal (string? player, string? error) SignInWithEmail(string email, string password)
    {
        EmailAccount? account;
        bool waiting;
        lock (gate)
        {
            account = byEmail.GetValueOrDefault(email);
            waiting = pending.ContainsKey(email);
        }
        // The hash is worked out of the lock, so a sign-in holds up no other page or frame.
        if (account != null)
            return account.Password.Matches(password) ? (account.PlayerId, null) : (null, IncorrectCredentials);
        // Hashed all the same, so the answer takes as long for an address nobody has.
        PasswordHash.Dummy.Matches(password);
        return waiting ? (null, "This account is not verified yet") : (null, IncorrectCredentials);
    }

    internal const string IncorrectCredentials = "Incorrect email or password";

    /// <summary>
    /// The player of a device or platform id: the one bound to it, else (for a device) the first
    /// player whose upload reported it, else a new player under a fresh random id.
    /// </summary>
    public string SignInWith(string kind, string id) => store.Change(() =>
    {
        if (bindings.TryGetValue((kind, id), out var player)) return player;
        player = Guid.NewGuid().ToString();
        Bind(kind, id, player);
        return player;
    });

    private void Bind(string kind, string id, string player)
    {
        bindings[(kind, id)] = player;
        store.KeepBinding(kind, id, player);
    }

    /// <summary>An upload reported this device: its first reporter owns it, unless someone already signed in with it.</summary>
    public void DeviceReported(string deviceId, string playerId)
    {
        if (string.IsNullOrEmpty(deviceId)) return;
        store.Change(() =>
        {
            if (!bindings.ContainsKey((LoginKinds.Device, deviceId))) Bind(LoginKinds.Device, deviceId, playerId);
        });
    }

    /// <summary>"success", "already linked" when another player holds the id.</summary>
    public string Link(string kind, string id, string playerId) => store.Change(() =>
    {
        if (bindings.TryGetValue((kind, id), out var holder)) return holder == playerId ? "success" : "already linked";
        Bind(kind, id, playerId);
        return "success";
    });

    /// <summary>Removes the player's e-mail account, pending sign-ups, codes and bindings; false when none was there.</summary>
    public bool Remove(string playerId) => store.Change(() =>
    {
        {
            bool any = false;
            foreach (var email in byEmail.Where(a => a.Value.PlayerId == playerId).Select(a => a.Key).ToList())
            {
                byEmail.TryRemove(email, out _);
                codes.Remove(email);
                any = true;
            }
            emailOf.TryRemove(playerId, out _);
            foreach (var email in pending.Where(p => p.Value.PlayerId == playerId).Select(p => p.Key).ToList())
            {
                pending.Remove(email);
                codes.Remove(email);
                any = true;
            }
            foreach (var key in bindings.Where(b => b.Value == playerId).Select(b => b.Key).ToList())
            {
                bindings.Remove(key);
                any = true;
            }
            if (any)
            {
                // The codes of the player's addresses go with them.
                store.DropSignInsOf(playerId);
            }
            return any;
        }
    });

    // Codes are kept only as their hash, so the database holds no code that would still work.
    private static byte[] CodeHash(string? code) => Sha256.Hash(Encoding.UTF8.GetBytes(code ?? ""));

    private enum CodePurpose { SignUp, Reset }

    private sealed class OneTimeCode(byte[] codeHash, CodePurpose purpose, DateTime expires, string asker)
    {
        /// <summary>Who asked for the code (the hash of the secret its device was handed): only it may confirm and use it.</summary>
        public string Asker { get; } = asker;

        /// <summary>Whether <paramref name="asker"/> (null: the server's own view) may see and use the code.</summary>
        public bool AskedBy(string? asker) => asker == null || Asker == AnyDevice || Asker == asker;
        public byte[] CodeHash { get; } = codeHash;
        public CodePurpose Purpose { get; } = purpose;
        public DateTime Expires { get; } = expires;
        public bool Confirmed { get; set; }
        public bool Used { get; set; }
        // Wrong tries so far; counted in memory only.
        public int Wrong { get; set; }
    }

    private sealed record PendingSignUp(string PlayerId, string Email, PasswordHash Password);

    private sealed record EmailAccount(string PlayerId, string Email, PasswordHash Password);

    /// <summary>A salted PBKDF2 (SHA-256) hash; compared in constant time.</summary>
    private sealed class PasswordHash
    {
        private readonly byte[] salt;
        private readonly byte[] hash;

        internal PasswordHash(byte[] salt, byte[] hash)
        {
            this.salt = salt;
            this.hash = hash;
        }

        public byte[] Salt => salt;
        public byte[] Hash => hash;

        public static readonly PasswordHash Dummy = Make(Guid.NewGuid().ToString());

        public static PasswordHash Make(string password)
        {
            var salt = RandomNumberGenerator.GetBytes(SaltBytes);
            return new PasswordHash(salt, Derive(password, salt));
        }

        public bool Matches(string password) => CryptographicOperations.FixedTimeEquals(hash, Derive(password, salt));

        private static byte[] Derive(string password, byte[] salt)
            => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? ""), salt, HashIterations, HashAlgorithmName.SHA256, HashBytes);
    }
}

/// <summary>The "using" texts of the sign-in kinds.</summary>
internal static class LoginKinds
{
    public const string Device = "device";
    public const string Email = "email";
    public static readonly string[] Platform = ["google", "apple", "gamecenter", "facebook"];
}
