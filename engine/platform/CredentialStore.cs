using System.Diagnostics;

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
    private static ISecretKeyring? keyring = SecretToolKeyring.TryCreate();
    // A keyring that refused a value once (locked, no prompt possible) is not asked to store again this session.
    private static bool keyringRefused;

    public static string FilePath => pathOverride ?? Path.Combine(Application.ConfigPath, "credentials", "store");

    /// <summary>True while a keyring takes new values.</summary>
    public static bool UsesKeyring
    {
        get { lock (gate) return keyring != null && !keyringRefused; }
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
            keyring = path == null ? SecretToolKeyring.TryCreate() : null;
            keyringRefused = false;
        }
    }

    /// <summary>Replaces the keyring (null: none, file only). For tests and for hosts that bring their own.</summary>
    internal static void UseKeyring(ISecretKeyring? replacement)
    {
        lock (gate) { keyring = replacement; keyringRefused = false; keyringValues.Clear(); }
    }

    public static string? Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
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
        if (string.IsNullOrEmpty(key)) return;
        value ??= "";
        lock (gate)
        {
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
        if (string.IsNullOrEmpty(key)) return;
        lock (gate)
        {
            ForgetInKeyring(key);
            if (FileValues().Remove(key)) WriteFile();
        }
    }

    private static string? FromKeyring(string key)
    {
        if (keyring == null) return null;
        if (keyringValues.TryGetValue(key, out var cached)) return cached;
        var v = keyring.Lookup(key);
        keyringValues[key] = v;
        return v;
    }

    private static void ForgetInKeyring(string key)
    {
        if (keyring == null) return;
        keyring.Clear(key);
        keyringValues[key] = null;
    }

    private static Dictionary<string, string> FileValues()
    {
        if (fileValues != null) return fileValues;
        fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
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

/// <summary>
/// The desktop keyring through libsecret's <c>secret-tool</c>: arguments as a list (no shell), the
/// secret on standard input, never on the command line. Used only when a session bus is set.
/// </summary>
internal sealed class SecretToolKeyring : ISecretKeyring
{
    private const string Application = "Kinfold";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private readonly string tool;
    private bool broken;

    private SecretToolKeyring(string tool) => this.tool = tool;

    public static SecretToolKeyring? TryCreate()
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            return null;
        var tool = DesktopLauncher.FindOnPath("secret-tool");
        return tool == null ? null : new SecretToolKeyring(tool);
    }

    public string? Lookup(string key)
    {
        var (ok, output) = Run(null, "lookup", "application", Application, "key", key);
        // secret-tool prints the secret as stored; a missing item exits non-zero with no output.
        return ok ? output : null;
    }

    public bool Store(string key, string value)
        => Run(value, "store", "--label=" + Application + " " + key, "application", Application, "key", key).ok;

    public void Clear(string key) => Run(null, "clear", "application", Application, "key", key);

    private (bool ok, string output) Run(string? input, params string[] args)
    {
        if (broken) return (false, "");
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) { broken = true; return (false, ""); }
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Warning("Keyring did not answer in time; using the credential file for this session");
                broken = true;
                return (false, "");
            }
            stderr.Wait(Timeout);
            return (p.ExitCode == 0 && stdout.Wait(Timeout), stdout.IsCompletedSuccessfully ? stdout.Result : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning("Keyring could not be reached (" + e.GetType().Name + "); using the credential file");
            broken = true;
            return (false, "");
        }
    }
}
