namespace Kinfold.Engine;

/// <summary>
/// The protected credential store: the e-mail and password used for automatic sign-in and the
/// per-install device id. Values go to the desktop keyring (Secret Service) when one answers on
/// the session bus, otherwise to a file only the user can read, in a folder of its own. Reading
/// looks in the keyring first and then in the file, so values survive sessions with and without
/// a keyring. Nothing read from it is ever logged.
/// </summary>
public static class CredentialStore
{
    private static readonly object gate = new();
    private static Dictionary<string, string>? fileValues;
    // What the keyring answered per key this session (null: it holds nothing for the key).
    private static readonly Dictionary<string, string?> keyringValues = new(StringComparer.Ordinal);
    private static string? pathOverride;
    private static ISecretKeyring? keyring;
    private static bool keyringResolved;
    // A keyring that refused a value once (locked, no prompt possible) is not asked to store again this session.
    private static bool keyringRefused;

    public static string FilePath => pathOverride ?? Path.Combine(Application.ConfigPath, "credentials", "store");

    /// <summary>True while a keyring takes new values.</summary>
    public static bool UsesKeyring
    {
        get { lock (gate) return Keyring() != null && !keyringRefused; }
    }

    /// <summary>
    /// Uses another file and no keyring (tests), or with null the default file and the desktop
    /// keyring again; forgets what was read.
    /// </summary>
    public static void UseFile(string? path)
    {
        lock (gate)
        {
            pathOverride = path;
            fileValues = null;
            keyringValues.Clear();
            ReleaseKeyring();
            // The desktop keyring is looked for again on first use.
            keyringResolved = path != null;
            keyringRefused = false;
        }
    }

    /// <summary>Replaces the keyring (null: none, file only). For tests and for hosts that bring their own.</summary>
    internal static void UseKeyring(ISecretKeyring? replacement)
    {
        lock (gate)
        {
            ReleaseKeyring();
            keyring = replacement;
            keyringResolved = true;
            keyringRefused = false;
            keyringValues.Clear();
        }
    }

    // A key or value with a lone surrogate has no UTF-8 form: the keyring and the file would keep it
    // as U+FFFD, where it would meet another key. Refused, with the key's length only in the log.
    private static bool Refused(string key, string? value, string what)
    {
        if (!Utf16.HasUnpairedSurrogate(key) && (value == null || !Utf16.HasUnpairedSurrogate(value))) return false;
        Log.Warning("Credential " + what + ": the key or value holds an unpaired surrogate (key of " + key.Length + " characters)");
        return true;
    }

    public static string? Get(string key)
    {
        if (string.IsNullOrEmpty(key) || Refused(key, null, "lookup refused")) return null;
        lock (gate)
        {
            var k = FromKeyring(key);
            if (k != null) return k;
            return FileValues().TryGetValue(key, out var v) ? v : null;
        }
    }

    public static bool Has(string key) => Get(key) != null;

    public static void Set(string key, string value)
    {
        value ??= "";
        if (string.IsNullOrEmpty(key) || Refused(key, value, "not kept")) return;
        lock (gate)
        {
            var keyring = Keyring();
            if (keyring != null && !keyringRefused && keyring.Store(key, value))
            {
                keyringValues[key] = value;
                // The keyring now holds it: no second copy in the file.
                if (FileValues().Remove(key)) WriteFile();
                return;
            }
            if (keyring != null)
            {
                if (!keyringRefused) Log.Warning("Keyring did not take a credential; using the credential file");
                keyringRefused = true;
                ForgetInKeyring(key);
            }
            FileValues()[key] = value;
            WriteFile();
        }
    }

    public static void Delete(string key)
    {
        if (string.IsNullOrEmpty(key) || Refused(key, null, "not deleted")) return;
        lock (gate)
        {
            ForgetInKeyring(key);
            if (FileValues().Remove(key)) WriteFile();
        }
    }

    private static ISecretKeyring? Keyring()
    {
        if (!keyringResolved)
        {
            keyringResolved = true;
            // With no session bus there is no keyring to ask, and the D-Bus library is not even loaded.
            var bus = Environment.GetEnvironmentVariable(SecretServiceKeyring.BusVariable);
            keyring = OperatingSystem.IsWindows() || string.IsNullOrEmpty(bus) ? null : CreateKeyring(bus);
        }
        return keyring;
    }

    // Apart, so only a call loads the keyring's code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static ISecretKeyring? CreateKeyring(string bus) => SecretServiceKeyring.TryCreate(bus);

    private static void ReleaseKeyring()
    {
        (keyring as IDisposable)?.Dispose();
        keyring = null;
    }

    private static string? FromKeyring(string key)
    {
        var keyring = Keyring();
        if (keyring == null) return null;
        if (keyringValues.TryGetValue(key, out var cached)) return cached;
        var v = keyring.Lookup(key);
        keyringValues[key] = v;
        return v;
    }

    private static void ForgetInKeyring(string key)
    {
        var keyring = Keyring();
        if (keyring == null) return;
        keyring.Clear(key);
        keyringValues[key] = null;
    }

    private static Dictionary<string, string> FileValues()
    {
        if (fileValues != null) return fileValues;
        fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
        // Under the lock: no write of this process is under way, so a temporary file is a killed write's.
        AtomicFile.RemoveStaleTemporariesOf(FilePath);
        try
        {
            if (File.Exists(FilePath))
            {
                int bad = 0;
                foreach (var line in File.ReadAllLines(FilePath))
                {
                    if (line.Length == 0) continue;
                    int tab = line.IndexOf('\t');
                    if (tab <= 0) { bad++; continue; }
                    fileValues[Uri.UnescapeDataString(line[..tab])] = Uri.UnescapeDataString(line[(tab + 1)..]);
                }
                if (bad > 0) Log.Warning($"Credential file: {bad} unreadable line(s) skipped");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Credential store could not be read: " + e.GetType().Name);
        }
        return fileValues;
    }

    private static void WriteFile()
    {
        var lines = fileValues!.Select(kv => Uri.EscapeDataString(kv.Key) + "\t" + Uri.EscapeDataString(kv.Value));
        try
        {
            var full = Path.GetFullPath(FilePath);
            var dir = Path.GetDirectoryName(full)!;
            if (!OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                // A folder made earlier by someone else's umask still must not let others list it.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            else Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(full, string.Join("\n", lines) + "\n", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Credential store could not be written: " + e.GetType().Name);
        }
    }
}

/// <summary>A store of secrets by key; answers false or null when it cannot help, never throws.</summary>
internal interface ISecretKeyring
{
    string? Lookup(string key);
    bool Store(string key, string value);
    void Clear(string key);
}
