using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kinfold.Engine;

/// <summary>
/// The key/value preference store: int, float and string values in one file in the game's
/// configuration folder. Saved atomically (temporary file, then rename), on <see cref="Save"/>,
/// on pause and on quit.
/// </summary>
public static class Preferences
{
    private enum Kind : byte { Int = 1, Float = 2, String = 3 }

    private static readonly object gate = new();
    private static Dictionary<string, (Kind kind, string value)>? values;
    private static bool dirty;
    private static string? pathOverride;
    private static bool hooked;

    /// <summary>The preference file; tests point it elsewhere.</summary>
    public static string FilePath => pathOverride ?? Path.Combine(Application.ConfigPath, "preferences.txt");

    /// <summary>Uses another file (null: the default) and forgets what was loaded.</summary>
    public static void UseFile(string? path)
    {
        lock (gate) { pathOverride = path; values = null; dirty = false; }
    }

    public static int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => TryGet(key, Kind.String, out var s) ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key)
    {
        lock (gate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate) dirty |= Values().Remove(key);
    }

    public static void DeleteAll()
    {
        lock (gate) { Values().Clear(); dirty = true; }
    }

    /// <summary>Writes the file if anything changed: a temporary file first, then a rename, so a crash leaves the old or the new one.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (values == null || !dirty) return;
            var sb = new StringBuilder();
            foreach (var (k, (kind, v)) in values)
                sb.Append((int)kind).Append('\t').Append(Escape(k)).Append('\t').Append(Escape(v)).Append('\n');
            try
            {
                AtomicFile.WriteAllText(FilePath, sb.ToString());
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved: {e.Message}");
            }
        }
    }

    private static bool TryGet(string key, Kind kind, out string value)
    {
        lock (gate)
        {
            if (Values().TryGetValue(key, out var e) && e.kind == kind) { value = e.value; return true; }
        }
        value = "";
        return false;
    }

    private static void Set(string key, Kind kind, string value)
    {
        if (key == null) return;
        lock (gate)
        {
            Values()[key] = (kind, value);
            dirty = true;
        }
    }

    private static Dictionary<string, (Kind kind, string value)> Values()
    {
        if (values != null) return values;
        values = new Dictionary<string, (Kind kind, string value)>(StringComparer.Ordinal);
        HookLifecycle();
        var path = FilePath;
        // Under the lock: no save of this process is under way, so a temporary file is a killed save's.
        AtomicFile.RemoveStaleTemporariesOf(path);
        if (!File.Exists(path)) return values;
        try
        {
            int bad = 0;
            foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
            {
                if (line.Length == 0) continue;
                var parts = line.Split('\t');
                if (parts.Length != 3 || !byte.TryParse(parts[0], out var k) || k is < 1 or > 3) { bad++; continue; }
                values[Unescape(parts[1])] = ((Kind)k, Unescape(parts[2]));
            }
            if (bad > 0) Log.Warning($"Preferences: {bad} unreadable line(s) skipped");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be read: {e.Message}");
        }
        return values;
    }

    private static void HookLifecycle()
    {
        if (hooked) return;
        hooked = true;
        World.Resetting += () => { lock (gate) { Save(); values = null; } };
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    private static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length) { sb.Append(s[i]); continue; }
            char n = s[++i];
            sb.Append(n switch { 't' => '\t', 'n' => '\n', 'r' => '\r', _ => n });
        }
        return sb.ToString();
    }
}

/// <summary>Whole-file writes that never leave a cut file behind.</summary>
public static class AtomicFile
{
    /// <summary>The game's own files hold the player's data: readable and writable by the user only.</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The game's own folders: open to the user only.</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates a folder of the game's own (and any missing parent) open to the user only; an existing one is left as it is.</summary>
    public static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolder);
    }

    private const UnixFileMode GroupOrOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Closes a folder of the game's own to the user alone, with its files of the game's own names
    /// (every file when <paramref name="isOwnName"/> is null) and, with <paramref name="recurse"/>,
    /// its subfolders: what an earlier run made open to others stays so until rewritten otherwise.
    /// Links are left alone, so nothing outside is changed. Answers how many modes it changed.
    /// </summary>
    public static int TightenPrivate(string folder, Func<string, bool>? isOwnName = null, bool recurse = false)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return 0;
        int changed = 0;
        try
        {
            if (Tighten(new DirectoryInfo(folder))) changed++;
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo sub) { if (recurse) changed += TightenPrivate(sub.FullName, isOwnName, true); }
                else if ((isOwnName == null || isOwnName(entry.Name)) && Tighten(entry)) changed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Folder " + folder + " could not be closed to other users: " + e.Message);
        }
        return changed;
    }

    // Takes away what group and others may do; what the user may do stays.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    internal static bool Tighten(FileSystemInfo entry)
    {
        var now = entry.UnixFileMode;
        // A file gone since its folder was read (another window's temporary file, renamed) has
        // no mode to read: there is nothing left to close.
        if ((int)now < 0 || (now & GroupOrOthers) == 0) return false;
        try
        {
            entry.UnixFileMode = now & ~GroupOrOthers;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning(entry.Name + " could not be closed to other users: " + e.Message);
            return false;
        }
    }

    /// <summary>Called with the temporary file's path just before the rename; tests stop the write here, as a crash would.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Between a file's name and the writing process's id in the name of its temporary file.</summary>
    public const string TemporaryInfix = ".tmp-";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var full = Path.GetFullPath(path);
        CreatePrivateFolder(Path.GetDirectoryName(full)!);
        var tmp = full + TemporaryInfix + Environment.ProcessId;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = mode ?? PrivateFile;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        BeforeRename?.Invoke(tmp);
        File.Move(tmp, full, true);
        // The rename lives in the folder: until the folder reaches the disk, a power cut can bring back the old file.
        SyncFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Removes the temporary files that atomic writes into <paramref name="folder"/> left behind
    /// when their process was killed mid-write: those named after a file <paramref name="isOwnName"/>
    /// accepts, of a process that no longer runs or of this one. Call it only while this process
    /// writes none of those files. Answers how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, Func<string, bool> isOwnName)
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + TemporaryInfix + "*"))
            {
                var name = Path.GetFileName(path);
                int at = name.LastIndexOf(TemporaryInfix, StringComparison.Ordinal);
                if (at <= 0 || !int.TryParse(name.AsSpan(at + TemporaryInfix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (!isOwnName(name[..at]) || (pid != Environment.ProcessId && IsRunning(pid))) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Left-over temporary file " + name + " could not be removed: " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Folder could not be searched for left-over temporary files: " + e.Message);
        }
        return removed;
    }

    /// <summary>
    /// <see cref="RemoveStaleTemporaries"/> for the one file <paramref name="path"/>: for a store that
    /// reads its file once, at its first use, while none of its writes can be under way.
    /// </summary>
    public static int RemoveStaleTemporariesOf(string path)
    {
        var full = Path.GetFullPath(path);
        var name = Path.GetFileName(full);
        return Path.GetDirectoryName(full) is { } dir && Directory.Exists(dir)
            ? RemoveStaleTemporaries(dir, n => n == name)
            : 0;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Makes a folder's entries durable (the rename just done); tests watch it.</summary>
    internal static Action<string> SyncFolder = FsyncFolder;

    private static void FsyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // the rename is durable once it returns there
        int fd = NativeFile.open(folder, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            Log.Warning("Folder could not be opened to sync it: error " + Marshal.GetLastPInvokeError());
            return;
        }
        try
        {
            if (NativeFile.fsync(fd) != 0) Log.Warning("Folder could not be synced: error " + Marshal.GetLastPInvokeError());
        }
        finally { NativeFile.close(fd); }
    }

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null)
        => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), mode);
}

internal static partial class NativeFile
{
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int close(int fd);
}
