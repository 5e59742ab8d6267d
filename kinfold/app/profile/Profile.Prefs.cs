using Kinfold.Engine;

namespace Kinfold;

// The typed profile store and its file <player id>.profile.
public partial class Profile
{
    /// <summary>Key to value: null or one of the eight kinds of the profile file.</summary>
    internal static Dictionary<string, object?> prefs = new(StringComparer.Ordinal);

    private const string CheckSuffix = "_encryption_check";
    private const string IndexSuffix = "_used_key";

    internal static string ProfilePath(string id) => PlayerFilePath(id, ".profile");

    // ---- setters ----------------------------------------------------------------------------

    public static void SetInt(string key, int value, bool doEncription)
        => Store(key, value, doEncription, "int", IntegrityRecord.Text(value));

    public static void SetLong(string key, long value, bool doEncription)
        => Store(key, value, doEncription, "long", IntegrityRecord.Text(value));

    public static void SetFloat(string key, float value, bool doEncription)
        => Store(key, value, doEncription, "float", IntegrityRecord.Text(value));

    public static void SetDouble(string key, double value, bool doEncription)
        => Store(key, value, doEncription, "double", IntegrityRecord.Text(value));

    public static void SetString(string key, string? value, bool doEncription)
        => Store(key, value, doEncription, "string", value ?? "");

    public static void SetVector3(string key, Vector3 value, bool doEncription)
        => Store(key, value, doEncription, "vector3", IntegrityRecord.Text(value.X));

    public static void SetQuaternion(string key, Quaternion value, bool doEncription)
        => Store(key, value, doEncription, "quaternion", IntegrityRecord.Text(value.X));

    public static void SetStringList(string key, List<string>? value, bool doEncription)
        => Store(key, value == null ? null : new List<string?>(value), doEncription, "List<string>", ListText(value?.Count));

    public static void SetBool(string key, bool val) => SetInt(key, val ? 1 : 0, true);

    private static void Store(string key, object? value, bool guarded, string type, string text)
    {
        if (key == null) return;
        prefs[key] = value;
        if (guarded) SetEncryption(key, type, text);
    }

    private static string ListText(int? count) => count is int n ? IntegrityRecord.Text(n) : "null";

    // ---- getters ----------------------------------------------------------------------------

    public static int GetInt(string key) => GetInt(key, 0, true);

    public static int GetInt(string key, int defaultValue, bool checkEncription)
        => Fetch(key, defaultValue, checkEncription, "int", IntegrityRecord.Text);

    public static long GetLong(string key, long defaultValue, bool checkEncription)
        => Fetch(key, defaultValue, checkEncription, "long", IntegrityRecord.Text);

    public static float GetFloat(string key) => GetFloat(key, 0f, true);

    public static float GetFloat(string key, float defaultValue, bool checkEncription)
        => Fetch(key, defaultValue, checkEncription, "float", IntegrityRecord.Text);

    public static double GetDouble(string key, double defaultValue, bool checkEncription)
        => Fetch(key, defaultValue, checkEncription, "double", IntegrityRecord.Text);

    public static string GetString(string key) => GetString(key, "", true);

    public static string GetString(string key, string defaultValue, bool checkEncription)
        => Fetch<string>(key, defaultValue, checkEncription, "string", s => s ?? "");

    public static Vector3 GetVector3(string key) => GetVector3(key, Vector3.Zero, true);

    public static Vector3 GetVector3(string key, Vector3 defaultValue, bool checkEncription)
        => Fetch(key, defaultValue, checkEncription, "vector3", v => IntegrityRecord.Text(v.X));

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue, bool checkEncription)
        => Fetch(key, defaultValue, checkEncription, "quaternion", q => IntegrityRecord.Text(q.X));

    public static List<string> GetStringList(string key, List<string> defaultValue, bool checkEncription)
        => Fetch<List<string>>(key, defaultValue, checkEncription, "List<string>", l => ListText(l?.Count))!;

    public static bool GetBool(string key) => GetInt(key) == 1;

    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0, true) == 1;

    private static T Fetch<T>(string key, T defaultValue, bool guarded, string type, Func<T, string> text)
    {
        if (key == null || !prefs.TryGetValue(key, out var stored)) return defaultValue;
        T v = stored is T typed ? typed : defaultValue;
        if (!guarded) return v;
        return CheckEncryption(key, type, text(v)) ? v : defaultValue;
    }

    // ---- other operations -------------------------------------------------------------------

    /// <summary>The stored value unchanged, or null.</summary>
    public static object? Get(string key) => key != null && prefs.TryGetValue(key, out var v) ? v : null;

    public static ICollection<string> Keys => prefs.Keys;

    public static bool HasKey(string key) => key != null && prefs.ContainsKey(key);

    /// <summary>Removes the entry only; its integrity record stays.</summary>
    public static void DeleteKey(string key)
    {
        if (key != null) prefs.Remove(key);
    }

    /// <summary>Empties the in-memory store only; the file and the key/value store are untouched.</summary>
    public static void DeleteAll()
    {
        prefs = new Dictionary<string, object?>(StringComparer.Ordinal);
        Log.Error("check if Save is required");
    }

    public void DoSave() => Save();

    /// <summary>
    /// Writes the whole store to the current player's file: a temporary file first, then a rename,
    /// so a crash leaves either the old file or the new one. Nothing is written before the file was read.
    /// </summary>
    public static void Save()
    {
        if (!loaded) return;
        Log.Info("Save Profile File");
        try
        {
            AtomicFile.WriteAllBytes(ProfilePath(Id), ProfileFile.Write(prefs));
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "Save Profile File");
        }
    }

    /// <summary>Reads the current player's file once; a missing file leaves the store empty.</summary>
    internal static void load()
    {
        if (loaded) return;
        if (prefs.Count > 0)
        {
            Log.Error("============ prefs has items load should be called on start ===============");
            prefs.Clear();
        }
        string id = Id;
        string path = ProfilePath(id);
        if (!File.Exists(path))
        {
            // A first run has no file yet: nothing is wrong.
            Log.Info("Profile file is not exists " + id);
            loaded = true;
            return;
        }
        try
        {
            var data = File.ReadAllBytes(path);
            var status = ProfileFile.Read(data, prefs);
            if (status != ProfileFileStatus.Complete) KeepDamagedCopy(path, data, status);
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "load profile prefs of id " + id);
            // The next save replaces the file; keep what could not be read.
            try { File.Copy(path, path + DamagedSuffix, true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { Log.Error("Profile file could not be copied aside: " + copy.Message); }
        }
        Log.Info("load profile prefs of id " + id + " -- " + JsonKeys(prefs.Keys));
        loaded = true;
    }

    // The next save writes only what was readable, so the damaged original is kept beside it.
    private static void KeepDamagedCopy(string path, byte[] data, ProfileFileStatus status)
    {
        string copy = path + DamagedSuffix;
        string why = status == ProfileFileStatus.UnknownTag ? "unable to detect type" : "the file ends inside an entry";
        try
        {
            AtomicFile.WriteAllBytes(copy, data);
            Log.Error($"Profile file {Path.GetFileName(path)} is damaged ({why}); kept {prefs.Count} entries, original saved as {Path.GetFileName(copy)}");
        }
        catch (Exception e)
        {
            Log.Error($"Profile file {Path.GetFileName(path)} is damaged ({why}); kept {prefs.Count} entries; the original could not be copied: {e.Message}");
        }
    }

    internal const string DamagedSuffix = ".damaged";

    internal static void reload()
    {
        loaded = false;
        prefs.Clear();
        load();
    }

    /// <summary>
    /// Switches file and journal to another player id, as a sign-in that answers with the server's
    /// id does. An id that cannot safely name a file is refused: false, and nothing changes.
    /// </summary>
    public static bool SetPath(string newUserId)
    {
        if (newUserId == Id) return true;
        if (!IsSafePlayerId(newUserId, out var why))
        {
            Log.Error("Refused player id from the server (" + why + "); the sign-in fails");
            return false;
        }
        Log.Info("change file to " + newUserId);
        int quality = Quality;
        var language = CurrentLanguageCode;
        Save();
        prefs.Clear();
        Id = newUserId;
        reload();
        StopWriting();
        Flush(writingFile);
        DoWriting(Id);
        ForgetPlayerState(quality, language);
        return true;
    }

    /// <summary>
    /// Wipes this device's local data for the account: the key/value preference store, the stored
    /// e-mail and password, and the players' own files in the data folder (nothing else there).
    /// The journal writer is restarted for the new player id with the old queue dropped.
    /// </summary>
    public static void DeleteLocalProfile()
    {
        bool wasWriting = keepWriting;
        int quality = Quality;
        var language = CurrentLanguageCode;
        DropUploadInFlight();
        StopWriting();
        lock (Actions) Actions.Clear();

        string deletedId = GuardedStore.GetString(IdKey, "");
        Preferences.DeleteAll();
        Preferences.Save();
        CredentialStore.Delete(EmailKey);
        CredentialStore.Delete(PasswordKey);
        ForgetDeviceSession(deletedId);
        DeletePlayerFiles();
        DeleteAll();

        if (wasWriting) DoWriting(Id);
        ForgetPlayerState(quality, language);
    }

    private static readonly string[] PlayerFileSuffixes = [".profile", ".actions", ProfileImageSuffix];
    internal const string ProfileImageSuffix = "ProfileImage.jpg";

    /// <summary>True for the names of the players' files, with their damaged copies and left-over temporary files.</summary>
    internal static bool IsPlayerFileName(string name)
    {
        foreach (var suffix in PlayerFileSuffixes)
        {
            if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal)) return true;
            int at = name.IndexOf(suffix, StringComparison.Ordinal);
            if (at > 0)
            {
                var rest = name[(at + suffix.Length)..];
                if (rest == DamagedSuffix || rest.StartsWith(".tmp-", StringComparison.Ordinal)) return true;
                if (suffix == ".actions" && rest is SendingSuffix or RejectedSuffix or UnconfirmedSuffix) return true;
            }
        }
        return false;
    }

    private static void DeletePlayerFiles()
    {
        string dir = Application.PersistentDataPath;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dir))
            {
                if (!IsPlayerFileName(Path.GetFileName(path))) continue;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Could not delete " + Path.GetFileName(path) + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not list the data folder: " + e.Message);
        }
    }

    /// <summary>One log line per entry. The push token is never shown.</summary>
    public static void Dump()
    {
        foreach (var (key, value) in prefs)
            Log.Info("key : " + key + ", val : " + (key == PushTokenKey ? "(hidden)" : ValueText(value)));
    }

    internal const string PushTokenKey = "PushToken";

    private static string ValueText(object? value) => value switch
    {
        null => "",
        List<string?> list => "[" + string.Join(", ", list) + "]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string JsonKeys(IEnumerable<string> keys) => Json.Serialize(keys.ToList());
}
