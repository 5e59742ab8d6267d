using Kinfold.Engine;

namespace Kinfold;

// Who the player is on this device, and what the device keeps of the account.
public partial class Profile
{
    internal const string IdKey = "Id";
    internal const string EmailKey = "PlayerEmail";
    internal const string PasswordKey = "PlayerPassword";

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

    /// <summary>Whether an id can name the player's files (<see cref="PlayerIds.IsSafe"/>, the rule the server holds ids to too).</summary>
    public static bool IsSafePlayerId(string? id, out string reason) => PlayerIds.IsSafe(id, out reason);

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
    /// refused (its value is never logged). A token a sign-in gave (not <paramref name="fromKey"/>)
    /// has the device's key added to its player, so the device can always get a session of its own.
    /// </summary>
    internal static void KeepSessionToken(string id, string? token, bool fromKey = false)
    {
        if (token == null) return;
        if (!IsUsableSessionToken(token))
        {
            Log.Error("Session token in the reply refused (" + token.Length + " characters, not base64url text)");
            return;
        }
        if (!IsSafePlayerId(id, out _)) return;
        bool waited = AwaitsSignInFor(id);
        keyRefusedFor.Remove(id);
        if (CredentialStore.Has(SignedOutKey(id))) CredentialStore.Delete(SignedOutKey(id));
        if (!fromKey && DeviceKeyFor(id) is { } key) DeviceSession.Bind(id, key, token);
        if (SessionTokenFor(id) == token) return;
        CredentialStore.Set(SessionTokenKey(id), token);
        Log.Info("Session token kept for this device");
        // The journal kept waiting for a sign-in goes now.
        if (waited && Instance != null) Upload();
    }

    /// <summary>Credential-store key of the device's own key for <paramref name="id"/>.</summary>
    internal static string DeviceKeyKey(string id) => "PlayerDeviceKey:" + id;

    // Marks an id signed out on this device: it makes no new key for it until a sign-in.
    private static string SignedOutKey(string id) => "PlayerSignedOut:" + id;

    /// <summary>The stored player id, or null before the first one is made (nothing is made here).</summary>
    internal static string? StoredId
    {
        get
        {
            string id = GuardedStore.GetString(IdKey, "");
            return id.Length > 0 && IsSafePlayerId(id, out _) ? id : null;
        }
    }

    /// <summary>
    /// The device's key for <paramref name="id"/>: 256 random bits made on the first use and kept in
    /// the credential store beside the token. None for an id signed out on this device.
    /// </summary>
    internal static string? DeviceKeyFor(string id)
    {
        if (!IsSafePlayerId(id, out _)) return null;
        var key = CredentialStore.Get(DeviceKeyKey(id));
        if (!string.IsNullOrEmpty(key)) return key;
        if (CredentialStore.Has(SignedOutKey(id))) return null;
        key = Convert.ToBase64String(SecretBytes.Get(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        CredentialStore.Set(DeviceKeyKey(id), key);
        return key;
    }

    /// <summary>
    /// The server has ended this device's session of <paramref name="id"/> (a sign-out it took): the
    /// token and the key go, and the id plays on without a session; what it journals waits for the next sign-in.
    /// </summary>
    internal static void SignedOutHere(string id)
    {
        if (!IsSafePlayerId(id, out _)) return;
        ForgetSessionToken(id);
        CredentialStore.Delete(DeviceKeyKey(id));
        CredentialStore.Set(SignedOutKey(id), "1");
        DeviceSession.End(id);
        Log.Info("Signed out on this device: the journal waits for the next sign-in");
    }

    // Ids whose key the server refused this run; the player has been told once.
    private static readonly HashSet<string> keyRefusedFor = new(StringComparer.Ordinal);

    /// <summary>
    /// The server refused this device's key for <paramref name="id"/> (a profile copied from elsewhere, a
    /// lost or cut keyring, another device's claim). A guest's id, which no account holds, has nothing
    /// left to prove it: the device starts a new guest and plays on with its uploads. An account's id
    /// waits for a sign-in: the player is told once and offered it, and play goes on meanwhile.
    /// </summary>
    internal static void KeyRefusedHere(string id, bool guest = false)
    {
        ForgetSessionToken(id);
        if (guest)
        {
            // A refusal of a guest the device has already left behind changes nothing.
            if (id == StoredId) StartNewGuest(id);
            return;
        }
        if (!keyRefusedFor.Add(id)) return;
        Log.Warning("This device's key was refused: uploads wait for a sign-in");
        // Signed out on this device until a sign-in: the settings, the card and the chat say so, and nothing retries.
        if (id == StoredId && IsLoggedIn)
        {
            IsLoggedIn = false;
            SignInCallBack?.Invoke();
        }
        RequestTrouble.Explained();
        GuiManager.ShowAlert(NotSignedInHere, "Sign in", OfferSignIn, "Cancel", null);
    }

    /// <summary>What the player reads once when the device had to start a new guest.</summary>
    public const string ProgressNotProved = "This device's earlier progress could not be proved, so a new guest has started here";

    // The refused guest's files stay where they are; the new id gets a new key on its first request.
    private static void StartNewGuest(string refused)
    {
        CredentialStore.Delete(DeviceKeyKey(refused));
        DeviceSession.End(refused);
        string fresh = NewGuestId();
        if (!SetPath(fresh)) return;
        Log.Warning("This guest's key was refused: a new guest has started on this device");
        GuiManager.ShowAlert(ProgressNotProved, "OK");
        // The refused guest's upload may still be on its way: the new guest's goes after it.
        if (Instance == null) return;
        if (isUploading) uploadAgain = true;
        else Upload();
    }

    /// <summary>A new player id that names no player yet (never the one given).</summary>
    internal static string NewGuestId()
    {
        string id = NewPlayerId();
        return IsSafePlayerId(id, out _) && id != StoredId ? id : Guid.NewGuid().ToString();
    }

    private static bool AwaitsSignInFor(string id)
        => SessionTokenFor(id) == null && (keyRefusedFor.Contains(id) || CredentialStore.Has(SignedOutKey(id)));

    /// <summary>True while the current player's uploads wait for a sign-in: signed out here, or the device's key refused.</summary>
    internal static bool AwaitsSignIn => StoredId is { } id && AwaitsSignInFor(id);

    /// <summary>What a signed-out device says where the player asks for online play.</summary>
    public const string OnlinePlayNeedsSignIn = "Online play needs a sign-in";

    /// <summary>
    /// Where the player asks for online play (friends, chat, an invitation, online games): on a
    /// device that is not signed in, one box says so with a way to the sign-in screen, nothing is
    /// sent, and true comes back; a signed-in device gets false and goes on.
    /// </summary>
    public static bool AskSignInForOnlinePlay()
    {
        if (IsLoggedIn && !AwaitsSignIn) return false;
        Log.Info("Online play asked for while signed out: the sign-in is offered");
        GuiManager.ShowAlert(OnlinePlayNeedsSignIn, "Sign in", OfferSignIn, "Cancel", null);
        return true;
    }

    /// <summary>
    /// A page refused the token <paramref name="presented"/> for <paramref name="id"/> even after the key
    /// was asked for a fresh one: that token is dead and goes; the next request asks the key again.
    /// </summary>
    internal static void NotSignedInOnThisDevice(string id, string? presented)
    {
        if (presented != null && SessionTokenFor(id) == presented) ForgetSessionToken(id);
        Log.Warning("Not signed in on this device: the journal waits for the next upload");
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

    /// <summary>Forgets the token and the key of <paramref name="id"/> on this device (its account is gone).</summary>
    internal static void ForgetDeviceSession(string id)
    {
        if (!IsSafePlayerId(id, out _)) return;
        ForgetSessionToken(id);
        CredentialStore.Delete(DeviceKeyKey(id));
        CredentialStore.Delete(SignedOutKey(id));
        DeviceSession.End(id);
    }

    /// <summary>Forgets the session token of <paramref name="id"/> on this device.</summary>
    internal static void ForgetSessionToken(string id)
    {
        if (!IsSafePlayerId(id, out _)) return;
        CredentialStore.Delete(SessionTokenKey(id));
        DeviceSession.Forget(id);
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
