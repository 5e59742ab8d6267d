using Kinfold.Engine;

namespace Kinfold;

// Who the player is on this device, and what the device keeps of the account.
public partial class Profile
{
    internal const string IdKey = "Id";
    internal const string EmailKey = "PlayerEmail";
    internal const string PasswordKey = "PlayerPassword";
    private const int MaxIdLength = 128;

    private static string? userToken;

    /// <summary>Raised when a change of player id writes the new id.</summary>
    public static event System.Action<string>? OnProfileIdChanged;

    public static string GoogleId { get; set; } = "";
    public static string AppleId { get; set; } = "";
    public static string GameCenterId { get; set; } = "";
    public static string FacebookId { get; set; } = "";

    /// <summary>Makes the first-run player id; tests fix it.</summary>
    internal static Func<string> NewPlayerId = static () => Guid.NewGuid().ToString();

    /// <summary>
    /// The player id, never empty: a new GUID on the first read, the server's id after a sign-in.
    /// Kept guarded under "Id" in the key/value preference store. The first-run id is not the
    /// device's identifier: the id is public (leaderboards, cards, chat), and a device sign-in
    /// proves nothing but the digest of the device's identifier.
    /// </summary>
    public static string Id
    {
        get
        {
            string id = GuardedStore.GetString(IdKey, "");
            if (id.Length > 0 && IsSafePlayerId(id, out _)) return id;
            id = NewPlayerId();
            if (!IsSafePlayerId(id, out _)) id = Guid.NewGuid().ToString();
            GuardedStore.SetString(IdKey, id);
            return id;
        }
        set
        {
            if (!IsSafePlayerId(value, out var why))
            {
                Log.Error("Player id refused (" + why + ")");
                return;
            }
            GuardedStore.SetString(IdKey, value);
            OnProfileIdChanged?.Invoke(value);
        }
    }

    // A file name holds at most 255 bytes. The longest names built from an id are the temporary
    // files of the atomic writes ("<id>ProfileImage.jpg.tmp-<pid>", "<id>.profile.damaged.tmp-<pid>").
    private const int MaxFileNameBytes = 255;
    private const int TemporarySuffixBytes = 15; // ".tmp-" and a process id of up to 10 digits
    private static readonly int LongestSuffixBytes = Math.Max(
        new[] { ProfileImageSuffix, ".profile", ".profile" + DamagedSuffix }.Max(s => s.Length) + TemporarySuffixBytes,
        new[] { SendingSuffix, RejectedSuffix, UnconfirmedSuffix }.Max(s => s.Length) + ".actions".Length);

    /// <summary>The most UTF-8 bytes an id may have so that every file named after it fits.</summary>
    internal static int MaxIdBytes => MaxFileNameBytes - LongestSuffixBytes;

    /// <summary>
    /// Whether an id can name the player's files: not empty, at most 128 characters and short
    /// enough in UTF-8 for every file name built from it, not "." or "..", whole characters only
    /// (an unpaired surrogate would become U+FFFD on disk and share another id's files), and free of
    /// path separators, control characters and characters file names cannot hold.
    /// </summary>
    public static bool IsSafePlayerId(string? id, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(id)) reason = "empty";
        else if (id.Length > MaxIdLength) reason = "longer than " + MaxIdLength + " characters";
        else if (Utf16.HasUnpairedSurrogate(id)) reason = "contains an unpaired surrogate";
        else if (System.Text.Encoding.UTF8.GetByteCount(id) > MaxIdBytes) reason = "longer than " + MaxIdBytes + " bytes";
        else if (id is "." or "..") reason = "a relative folder name";
        else if (id.IndexOfAny(['/', '\\']) >= 0) reason = "contains a path separator";
        else if (id.Any(char.IsControl)) reason = "contains a control character";
        else if (id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) reason = "contains a character invalid in file names";
        return reason.Length == 0;
    }

    /// <summary>
    /// The path of a player's file in the data folder. An id that cannot name a file is refused here
    /// too, whoever asks: two ids apart only in lone surrogates would share one file.
    /// </summary>
    internal static string PlayerFilePath(string id, string suffix)
    {
        if (!IsSafePlayerId(id, out var why)) throw new ArgumentException("Player id refused for a file name (" + why + ")", nameof(id));
        return Path.Combine(Application.PersistentDataPath, id + suffix);
    }

    /// <summary>The device's id for the server: 32 lower-case hex digits, computed on every read.</summary>
    public static string deviceUniqueIdentifier => getMd5Hash(DeviceIdentity.UniqueIdentifier);

    /// <summary>MD5 of the UTF-8 bytes in lower-case hex; empty for an empty or missing input.</summary>
    public static string getMd5Hash(string? input) => string.IsNullOrEmpty(input) ? "" : HexMd5(input);

    public static string EmailId
    {
        get => Credential(EmailKey);
        set => SetCredential(EmailKey, value);
    }

    public static string Password
    {
        get => Credential(PasswordKey);
        set => SetCredential(PasswordKey, value);
    }

    /// <summary>Credential-store key of the session token the server gave for <paramref name="id"/>.</summary>
    internal static string SessionTokenKey(string id) => "PlayerSessionToken:" + id;

    /// <summary>The longest session token kept; a longer reply member is no token of ours.</summary>
    internal const int MaxSessionTokenLength = 512;

    /// <summary>
    /// The session token held for the current player id, or null. Read without making a first-run id,
    /// so a request built before the profile exists carries none.
    /// </summary>
    public static string? SessionToken
    {
        get
        {
            string id = GuardedStore.GetString(IdKey, "");
            return id.Length == 0 ? null : SessionTokenFor(id);
        }
    }

    /// <summary>The session token held for <paramref name="id"/>, or null.</summary>
    internal static string? SessionTokenFor(string id)
    {
        // An id that cannot be the player's would read another id's token.
        if (!IsSafePlayerId(id, out _)) return null;
        var token = CredentialStore.Get(SessionTokenKey(id));
        return string.IsNullOrEmpty(token) ? null : token;
    }

    /// <summary>
    /// Keeps a token a reply issued for <paramref name="id"/> in the credential store. A reply without
    /// one leaves the held token as it is; a token that is not base64url text of a sane length is
    /// refused (its value is never logged).
    /// </summary>
    internal static void KeepSessionToken(string id, string? token)
    {
        if (token == null) return;
        if (!IsUsableSessionToken(token))
        {
            Log.Error("Session token in the reply refused (" + token.Length + " characters, not base64url text)");
            return;
        }
        if (!IsSafePlayerId(id, out _)) return;
        if (SessionTokenFor(id) == token) return;
        CredentialStore.Set(SessionTokenKey(id), token);
        Log.Info("Session token kept for this device");
        if (signInAwaitedFor == id)
        {
            // The journal kept waiting since the refusal goes now.
            signInAwaitedFor = null;
            Upload();
        }
    }

    // The id the server refused for want of a session on this device; its uploads wait for a sign-in.
    private static string? signInAwaitedFor;

    /// <summary>True while the current player's uploads wait for a sign-in that gives this device a token.</summary>
    internal static bool AwaitsSignIn => signInAwaitedFor is { } id && id == GuardedStore.GetString(IdKey, "") && SessionTokenFor(id) == null;

    /// <summary>
    /// The server holds <paramref name="id"/> as claimed and took no session of this device for it (a
    /// profile copied from elsewhere, a lost keyring, a token revoked): the dead token is forgotten,
    /// the player is told once and offered the sign-in, and play goes on; nothing is sent for the id
    /// until a sign-in gives a token.
    /// </summary>
    internal static void NotSignedInOnThisDevice(string id)
    {
        ForgetSessionToken(id);
        if (signInAwaitedFor == id) return;
        signInAwaitedFor = id;
        Log.Warning("Not signed in on this device: uploads wait for a sign-in");
        GuiManager.ShowAlert(NotSignedInHere, "Sign in", OfferSignIn, "Cancel", null);
    }

    /// <summary>Opens the sign-in screen over whatever is showing.</summary>
    internal static void OfferSignIn()
    {
        AccountTemplates.EnsureRegistered();
        if (OrvaStandardExt.UTILES.Create(AccountTemplates.SignInTemplate) == null) Log.Error("Sign-in screen could not be opened");
    }

    internal static bool IsUsableSessionToken(string token)
    {
        if (token.Length == 0 || token.Length > MaxSessionTokenLength) return false;
        foreach (char c in token)
            if (c is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_' or '=')) return false;
        return true;
    }

    /// <summary>Forgets the session token of <paramref name="id"/> on this device.</summary>
    internal static void ForgetSessionToken(string id)
    {
        if (IsSafePlayerId(id, out _)) CredentialStore.Delete(SessionTokenKey(id));
    }

    /// <summary>The signed-in flag of the current player's file; writing it saves the file at once.</summary>
    public static bool IsLoggedIn
    {
        get => GetInt("IsLoggedIn", 0, true) == 1;
        set
        {
            SetInt("IsLoggedIn", value ? 1 : 0, true);
            Save();
        }
    }

    public static string UserToken
    {
        get => userToken ?? "";
        set => userToken = value;
    }

    private static string Credential(string key)
    {
        MoveCredentialFromPreferences(key);
        return CredentialStore.Get(key) ?? "";
    }

    private static void SetCredential(string key, string? value)
    {
        if (string.IsNullOrEmpty(value)) CredentialStore.Delete(key);
        else CredentialStore.Set(key, value);
    }

    // An older install kept the e-mail and password guarded in the preference store; move them once.
    private static void MoveCredentialFromPreferences(string key)
    {
        if (!Preferences.HasKey(key)) return;
        string value = GuardedStore.GetString(key, "");
        if (value.Length > 0 && !CredentialStore.Has(key)) CredentialStore.Set(key, value);
        GuardedStore.Delete(key);
    }

    /// <summary>
    /// Guarded strings of the key/value preference store: the value, its digest under
    /// key + "_encryption_check" and the key index under key + "_used_key". Writes are saved at once.
    /// </summary>
    internal static class GuardedStore
    {
        internal static string GetString(string key, string defaultValue)
        {
            if (!Preferences.HasKey(key) || !Preferences.HasKey(key + CheckSuffix)) return defaultValue;
            string value = Preferences.GetString(key, defaultValue);
            var material = IntegrityKeySettings.GuardedStore;
            int index = Preferences.GetInt(key + IndexSuffix, 0);
            if (!material.IsIndex(index)) return defaultValue;
            return Preferences.GetString(key + CheckSuffix, "") == material.Digest("string", index, value) ? value : defaultValue;
        }

        internal static void SetString(string key, string value)
        {
            var material = IntegrityKeySettings.GuardedStore;
            int index = material.DrawIndex();
            Preferences.SetString(key, value ?? "");
            Preferences.SetString(key + CheckSuffix, material.Digest("string", index, value ?? ""));
            Preferences.SetInt(key + IndexSuffix, index);
            Preferences.Save();
        }

        internal static void Delete(string key)
        {
            Preferences.DeleteKey(key);
            Preferences.DeleteKey(key + CheckSuffix);
            Preferences.DeleteKey(key + IndexSuffix);
            Preferences.Save();
        }
    }
}
