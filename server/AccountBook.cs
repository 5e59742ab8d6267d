using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kinfold.Server;

/// <summary>A code the server "mailed": the address and the code, as the outbox keeps it.</summary>
public sealed record MailedCode(string Email, string Code);

/// <summary>
/// The sign-in accounts the server keeps, beside the server profiles of
/// <see cref="Accounts"/>: e-mail accounts with their password hashes, the sign-ups waiting for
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

    private readonly object gate = new();
    private readonly Dictionary<string, EmailAccount> byEmail = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, PendingSignUp> pending = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, OneTimeCode> codes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string kind, string id), string> bindings = new();
    private readonly List<MailedCode> outbox = [];
    private string? nextCode;

    /// <summary>The book's UTC clock, by which codes expire; tests set a fixed one.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Where a mailed code's line goes besides the outbox (the server's console).</summary>
    internal Action<string>? Mail { get; set; }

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
        lock (gate) return byEmail.ContainsKey(email);
    }

    /// <summary>The player id of the verified account of that address, or null.</summary>
    public string? PlayerOf(string email)
    {
        lock (gate) return byEmail.TryGetValue(email, out var a) ? a.PlayerId : null;
    }

    /// <summary>The e-mail of the player's verified account, or null.</summary>
    public string? EmailOf(string playerId)
    {
        lock (gate) return byEmail.Values.FirstOrDefault(a => a.PlayerId == playerId)?.Email;
    }

    /// <summary>The player bound to a device or platform id of that kind, or null.</summary>
    public string? BoundPlayer(string kind, string id)
    {
        lock (gate) return bindings.TryGetValue((kind, id), out var p) ? p : null;
    }

    // ---- sign-up ---------------------------------------------------------------------------

    public string? SignUp(string playerId, string email, string password)
    {
        lock (gate)
        {
            if (byEmail.ContainsKey(email)) return "An account with this email already exists";
            if (byEmail.Values.Any(a => a.PlayerId == playerId)) return "This player already has an account";
            pending[email] = new PendingSignUp(playerId, email, PasswordHash.Make(password));
            IssueCode(email, CodePurpose.SignUp);
            return null;
        }
    }

    public string? ForgotPassword(string email)
    {
        lock (gate)
        {
            if (!byEmail.ContainsKey(email)) return "No account with this email";
            IssueCode(email, CodePurpose.Reset);
            return null;
        }
    }

    // A new code replaces any earlier one for the address.
    private void IssueCode(string email, CodePurpose purpose)
    {
        string code = nextCode ?? RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        nextCode = null;
        codes[email] = new OneTimeCode(code, purpose, UtcNow() + CodeValidity);
        outbox.Add(new MailedCode(email, code));
        Mail?.Invoke("mail to " + email + ": your Kinfold code is " + code);
    }

    /// <summary>The status of the address's code, for "CheckUserVerify.jsp".</summary>
    public (string status, long? expireTime) CodeStatus(string email)
    {
        lock (gate)
        {
            if (!codes.TryGetValue(email, out var c)) return ("none", null);
            long expires = new DateTimeOffset(c.Expires, TimeSpan.Zero).ToUnixTimeMilliseconds();
            if (c.Confirmed) return ("success", expires);
            return (UtcNow() >= c.Expires ? "expired" : "pending", expires);
        }
    }

    public string? Confirm(string email, string pinCode)
    {
        lock (gate)
        {
            if (!codes.TryGetValue(email, out var c) || c.Confirmed || UtcNow() >= c.Expires || !SameText(c.Code, pinCode))
                return "Invalid or expired code";
            if (c.Purpose == CodePurpose.SignUp)
            {
                if (!pending.Remove(email, out var p)) return "Invalid or expired code";
                if (byEmail.ContainsKey(email)) return "An account with this email already exists";
                if (byEmail.Values.Any(a => a.PlayerId == p.PlayerId)) return "This player already has an account";
                byEmail[email] = new EmailAccount(p.PlayerId, email, p.Password);
            }
            c.Confirmed = true;
            return null;
        }
    }

    /// <summary>A new password, only once per confirmed reset code and within its validity.</summary>
    public string? ResetPassword(string email, string password)
    {
        lock (gate)
        {
            if (!codes.TryGetValue(email, out var c) || c.Purpose != CodePurpose.Reset || !c.Confirmed || c.Used
                || UtcNow() >= c.Expires || !byEmail.TryGetValue(email, out var account))
                return "Confirm the code sent to your email first";
            c.Used = true;
            byEmail[email] = account with { Password = PasswordHash.Make(password) };
            return null;
        }
    }

    // ---- sign-in and bindings ----------------------------------------------------------------

    /// <summary>The player of an e-mail sign-in, or the error; an unknown address and a wrong password answer alike.</summary>
    internal (string? player, string? error) SignInWithEmail(string email, string password)
    {
        lock (gate)
        {
            if (byEmail.TryGetValue(email, out var a))
                return a.Password.Matches(password) ? (a.PlayerId, null) : (null, IncorrectCredentials);
            // Hashed all the same, so the answer takes as long for an address nobody has.
            PasswordHash.Dummy.Matches(password);
            return pending.ContainsKey(email) ? (null, "This account is not verified yet") : (null, IncorrectCredentials);
        }
    }

    internal const string IncorrectCredentials = "Incorrect email or password";

    /// <summary>
    /// The player of a device or platform id: the one bound to it, else (for a device) the first
    /// player whose upload reported it, else a new player under a fresh random id.
    /// </summary>
    public string SignInWith(string kind, string id)
    {
        lock (gate)
        {
            if (bindings.TryGetValue((kind, id), out var player)) return player;
            player = Guid.NewGuid().ToString();
            bindings[(kind, id)] = player;
            return player;
        }
    }

    /// <summary>An upload reported this device: its first reporter owns it, unless someone already signed in with it.</summary>
    public void DeviceReported(string deviceId, string playerId)
    {
        if (string.IsNullOrEmpty(deviceId)) return;
        lock (gate) bindings.TryAdd((LoginKinds.Device, deviceId), playerId);
    }

    /// <summary>"success", "already linked" when another player holds the id.</summary>
    public string Link(string kind, string id, string playerId)
    {
        lock (gate)
        {
            if (bindings.TryGetValue((kind, id), out var holder)) return holder == playerId ? "success" : "already linked";
            bindings[(kind, id)] = playerId;
            return "success";
        }
    }

    /// <summary>Removes the player's e-mail account, pending sign-ups, codes and bindings; false when none was there.</summary>
    public bool Remove(string playerId)
    {
        lock (gate)
        {
            bool any = false;
            foreach (var email in byEmail.Where(a => a.Value.PlayerId == playerId).Select(a => a.Key).ToList())
            {
                byEmail.Remove(email);
                codes.Remove(email);
                any = true;
            }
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
            return any;
        }
    }

    private static bool SameText(string expected, string given)
        => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given ?? ""));

    private enum CodePurpose { SignUp, Reset }

    private sealed class OneTimeCode(string code, CodePurpose purpose, DateTime expires)
    {
        public string Code { get; } = code;
        public CodePurpose Purpose { get; } = purpose;
        public DateTime Expires { get; } = expires;
        public bool Confirmed { get; set; }
        public bool Used { get; set; }
    }

    private sealed record PendingSignUp(string PlayerId, string Email, PasswordHash Password);

    private sealed record EmailAccount(string PlayerId, string Email, PasswordHash Password);

    /// <summary>A salted PBKDF2 (SHA-256) hash; compared in constant time.</summary>
    private sealed class PasswordHash
    {
        private readonly byte[] salt;
        private readonly byte[] hash;

        private PasswordHash(byte[] salt, byte[] hash)
        {
            this.salt = salt;
            this.hash = hash;
        }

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
