namespace Kinfold.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, DateTime Time);

/// <summary>
/// The engine's log: thread-safe, to the console and (once a host opens it) to a file in the
/// game's log folder. Tests read <see cref="Recent"/> or subscribe to <see cref="Logged"/>.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly Queue<LogEntry> recent = new();
    private const int RecentLimit = 2000;

    /// <summary>Raised on the thread that logged.</summary>
    public static event Action<LogEntry>? Logged;

    public static bool ToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception e, EngineObject? context = null, string? where = null)
        => Write(LogLevel.Exception, (where != null ? where + ": " : "") + e, context);

    /// <summary>Copies of the latest entries, oldest first.</summary>
    public static LogEntry[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    public static void ClearRecent()
    {
        lock (gate) recent.Clear();
    }

    /// <summary>Also writes to <paramref name="path"/>, appending.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                AtomicFile.CreatePrivateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                // The log can name the player and the player's files: the user's alone.
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.PrivateFile;
                file = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"Log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        var entry = new LogEntry(level, message ?? "", context, DateTime.Now);
        string line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {entry.Message}" +
                      (context is not null ? $" (on {SafeName(context)})" : "");
        lock (gate)
        {
            recent.Enqueue(entry);
            if (recent.Count > RecentLimit) recent.Dequeue();
            if (ToConsole)
            {
                if (level >= LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try { file?.WriteLine(line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        Logged?.Invoke(entry);
    }

    private static string SafeName(EngineObject o)
    {
        try { return o.Name; } catch { return o.GetType().Name; }
    }
}
