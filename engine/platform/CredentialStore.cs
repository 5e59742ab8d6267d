namespace Kinfold.Engine;

/// <summary>
/// The protected credential store: the e-mail and password used for automatic sign-in and the
/// per-install device id. Kept apart from the preference file, in a file only the user can read.
/// Nothing read from it is ever logged.
/// </summary>
public static class CredentialStore
{
    private static readonly object gate = new();
    private static Dictionary<string, string>? values;
    private static string? pathOverride;

    public static string FilePath => pathOverride ?? Path.Combine(Application.ConfigPath, "credentials", "store");

    public static void UseFile(string? path)
    {
        lock (gate) { pathOverride = path; values = null; }
    }

    public static string? Get(string key)
    {
        lock (gate) return Values().TryGetValue(key, out var v) ? v : null;
    }

    public static bool Has(string key) => Get(key) != null;

    public static void Set(string key, string value)
    {
        lock (gate)
        {
            Values()[key] = value ?? "";
            Write();
        }
    }

    public static void Delete(string key)
    {
        lock (gate)
        {
            if (Values().Remove(key)) Write();
        }
    }

    private static Dictionary<string, string> Values()
    {
        if (values != null) return values;
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(FilePath))
                foreach (var line in File.ReadAllLines(FilePath))
                {
                    int tab = line.IndexOf('\t');
                    if (tab <= 0) continue;
                    values[Uri.UnescapeDataString(line[..tab])] = Uri.UnescapeDataString(line[(tab + 1)..]);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Credential store could not be read: " + e.GetType().Name);
        }
        return values;
    }

    private static void Write()
    {
        var lines = values!.Select(kv => Uri.EscapeDataString(kv.Key) + "\t" + Uri.EscapeDataString(kv.Value));
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            if (!OperatingSystem.IsWindows())
                Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(FilePath, string.Join("\n", lines) + "\n", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Credential store could not be written: " + e.GetType().Name);
        }
    }
}
