namespace Kinfold.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, DateTime Time);

/// <summary>
/// The engine's log: thread-safe, to the console and (once a host opens it) to a file in the
/// game's log folder. Tests read <see cref="Recent"/> or subscribe to <see cref="Logged"/>.
/// Console lines are written at once; file lines are buffered and written by a background writer
/// at least every <see cref="FileFlushInterval"/>, at <see cref="Flush"/>, at close and at process
/// exit, so a log line never costs the caller a disk write.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static FileSink? sink;
    private static readonly Queue<LogEntry> recent = new();
    private const int RecentLimit = 2000;

    /// <summary>The longest a logged line waits in memory before it is written to the file.</summary>
    public static readonly TimeSpan FileFlushInterval = TimeSpan.FromMilliseconds(500);

    static Log()
    {
        // A crash or an exit without CloseFile still leaves everything logged so far in the file.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
    }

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
        FileSink? opened = null;
        try
        {
            AtomicFile.CreatePrivateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The log can name the player and the player's files: the user's alone.
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.PrivateFile;
            opened = new FileSink(new FileStream(path, options));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Log file {path} could not be opened: {e.Message}");
        }
        FileSink? old;
        lock (gate)
        {
            old = sink;
            sink = opened;
            FilePath = opened != null ? path : null;
        }
        old?.Close();
        opened?.Start();
    }

    public static void CloseFile()
    {
        FileSink? old;
        lock (gate)
        {
            old = sink;
            sink = null;
            FilePath = null;
        }
        old?.Close();
    }

    /// <summary>Writes the file's buffered lines now, on the calling thread.</summary>
    public static void Flush()
    {
        FileSink? s;
        lock (gate) s = sink;
        s?.Drain();
    }

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        var entry = new LogEntry(level, message ?? "", context, DateTime.Now);
        // The object's name as it is now, not when the line reaches the file.
        string? on = context is not null ? SafeName(context) : null;
        lock (gate)
        {
            recent.Enqueue(entry);
            if (recent.Count > RecentLimit) recent.Dequeue();
            if (ToConsole)
            {
                string line = Line(entry.Time, level, entry.Message, on);
                if (level >= LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            sink?.Pending.Add(new PendingLine(entry.Time, level, entry.Message, on));
        }
        Logged?.Invoke(entry);
    }

    private static string Line(DateTime time, LogLevel level, string message, string? on)
        => $"{time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}" + (on is not null ? $" (on {on})" : "");

    private static string SafeName(EngineObject o)
    {
        try { return o.Name; } catch { return o.GetType().Name; }
    }

    private readonly record struct PendingLine(DateTime Time, LogLevel Level, string Message, string? On);

    /// <summary>
    /// The open log file. Lines wait in <see cref="Pending"/> (under the log's lock); a drain swaps
    /// the list out under that lock and writes it outside it, one drain at a time.
    /// </summary>
    private sealed class FileSink
    {
        private static readonly string[] LevelNames = Enum.GetNames<LogLevel>();

        public List<PendingLine> Pending = new();
        private List<PendingLine> spare = new();
        private readonly StreamWriter writer;
        private readonly object drainGate = new();
        private readonly ManualResetEventSlim stop = new(false);
        private Thread? thread;
        private bool closed;

        public FileSink(FileStream file) => writer = new StreamWriter(file, bufferSize: 64 * 1024);

        public void Start()
        {
            thread = new Thread(Run) { IsBackground = true, Name = "Log file writer" };
            thread.Start();
        }

        private void Run()
        {
            while (!stop.Wait(FileFlushInterval)) Drain();
        }

        public void Drain()
        {
            lock (drainGate)
            {
                if (closed) return;
                var lines = spare;
                lock (gate) (Pending, lines) = (lines, Pending);
                if (lines.Count == 0)
                {
                    spare = lines;
                    return;
                }
                try
                {
                    Span<char> millis = stackalloc char[4];
                    millis[0] = '.';
                    foreach (var l in lines)
                    {
                        writer.Write(Second(l.Time));
                        int ms = l.Time.Millisecond;
                        millis[1] = (char)('0' + ms / 100);
                        millis[2] = (char)('0' + ms / 10 % 10);
                        millis[3] = (char)('0' + ms % 10);
                        writer.Write(millis);
                        writer.Write(" [");
                        writer.Write(LevelNames[(int)l.Level]);
                        writer.Write("] ");
                        writer.Write(l.Message);
                        if (l.On is not null)
                        {
                            writer.Write(" (on ");
                            writer.Write(l.On);
                            writer.Write(')');
                        }
                        writer.WriteLine();
                    }
                    writer.Flush();
                }
                catch (IOException) { /* a full disk must not stop the game */ }
                lines.Clear();
                spare = lines;
            }
        }

        // A burst of lines shares its second: format it once ("yyyy-MM-dd HH:mm:ss", as the console
        // line has it), then only the milliseconds, which that format writes as three plain digits.
        private long secondTicks = -1;
        private string second = "";

        private string Second(DateTime time)
        {
            long s = time.Ticks / TimeSpan.TicksPerSecond;
            if (s != secondTicks)
            {
                second = time.ToString("yyyy-MM-dd HH:mm:ss");
                secondTicks = s;
            }
            return second;
        }

        /// <summary>Stops the writer, writes what is left and closes the file.</summary>
        public void Close()
        {
            stop.Set();
            if (thread != null && thread != Thread.CurrentThread && thread.Join(TimeSpan.FromSeconds(5))) stop.Dispose();
            Drain();
            lock (drainGate)
            {
                closed = true;
                try { writer.Dispose(); }
                catch (IOException) { }
            }
        }
    }
}
