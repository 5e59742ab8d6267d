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

    /// <summary>
    /// A line kept whole in the log file (and the recent entries), while the terminal gets
    /// <paramref name="shortLine"/>: a record's body helps to read a run back, not to watch one.
    /// </summary>
    public static void InfoInFile(string message, string shortLine) => Write(LogLevel.Info, message, null, shortLine);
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

    private static void Write(LogLevel level, string message, EngineObject? context, string? consoleMessage = null)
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
                string line = Line(entry.Time, level, consoleMessage ?? entry.Message, on);
                if (level >= LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            sink?.Append(entry.Time, level, entry.Message, on);
        }
        Logged?.Invoke(entry);
    }

    private static string Line(DateTime time, LogLevel level, string message, string? on)
        => $"{time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}" + (on is not null ? $" (on {on})" : "");

    private static string SafeName(EngineObject o)
    {
        try { return o.Name; } catch { return o.GetType().Name; }
    }

    /// <summary>
    /// The open log file. Lines are formatted as they are logged into a buffer (under the log's
    /// lock), so nothing of a line outlives its call but its text; a drain swaps the buffer out under
    /// that lock and writes it outside it, one drain at a time.
    /// </summary>
    private sealed class FileSink
    {
        private static readonly string[] LevelNames = Enum.GetNames<LogLevel>();

        // Under the log's lock.
        private char[] pending = new char[16 * 1024];
        private int pendingLength;
        private long secondTicks = -1;
        private string second = "";

        // Under drainGate.
        private char[] spare = new char[16 * 1024];
        private readonly StreamWriter writer;
        private readonly object drainGate = new();
        private readonly ManualResetEventSlim stop = new(false);
        private Thread? thread;
        private bool closed;

        // The lines come in batches already (the pending buffer above): a small buffer of the
        // writer's own only cuts a batch into the file's writes.
        public FileSink(FileStream file) => writer = new StreamWriter(file, bufferSize: 4 * 1024);

        public void Start()
        {
            thread = new Thread(Run) { IsBackground = true, Name = "Log file writer" };
            thread.Start();
        }

        private void Run()
        {
            while (!stop.Wait(FileFlushInterval)) Drain();
        }

        /// <summary>Adds the line as <see cref="Line"/> writes it; under the log's lock.</summary>
        public void Append(DateTime time, LogLevel level, string message, string? on)
        {
            string stamp = Second(time), name = LevelNames[(int)level], newLine = Environment.NewLine;
            int length = stamp.Length + 4 + 2 + name.Length + 2 + message.Length + (on is null ? 0 : 5 + on.Length + 1) + newLine.Length;
            if (pendingLength + length > pending.Length)
                Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingLength + length));
            var into = pending.AsSpan(pendingLength, length);
            int k = Put(into, 0, stamp);
            int ms = time.Millisecond;
            into[k++] = '.';
            into[k++] = (char)('0' + ms / 100);
            into[k++] = (char)('0' + ms / 10 % 10);
            into[k++] = (char)('0' + ms % 10);
            k = Put(into, k, " [");
            k = Put(into, k, name);
            k = Put(into, k, "] ");
            k = Put(into, k, message);
            if (on is not null)
            {
                k = Put(into, k, " (on ");
                k = Put(into, k, on);
                into[k++] = ')';
            }
            Put(into, k, newLine);
            pendingLength += length;
        }

        private static int Put(Span<char> into, int at, string s)
        {
            s.CopyTo(into[at..]);
            return at + s.Length;
        }

        // A burst of lines shares its second: format it once ("yyyy-MM-dd HH:mm:ss", as the console
        // line has it), then only the milliseconds, which that format writes as three plain digits.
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

        public void Drain()
        {
            lock (drainGate)
            {
                if (closed) return;
                var text = spare;
                int length;
                lock (gate)
                {
                    (pending, text) = (text, pending);
                    length = pendingLength;
                    pendingLength = 0;
                }
                spare = text;
                if (length == 0) return;
                try
                {
                    writer.Write(text, 0, length);
                    writer.Flush();
                }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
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
