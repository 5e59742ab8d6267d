using System.Text;
using Kinfold.Engine;

namespace Kinfold;

// The action journal <player id>.actions and its writer thread.
public partial class Profile
{
    /// <summary>Records waiting for the journal. The queue is also its own lock: take it for every access.</summary>
    public static readonly Queue<Action> Actions = new();

    private static volatile string? writingFileField;
    private static volatile bool keepWritingField;
    private static Writer? writer;
    private static readonly HashSet<string> checkedJournals = new(StringComparer.Ordinal);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(2);
    private const int PassMilliseconds = 50;

    // Under the lock of Actions: one buffer reused for every record.
    private static readonly MemoryStream recordBuffer = new();
    private static readonly BinaryWriter recordWriter = new(recordBuffer, new UTF8Encoding(false), true);
    private static bool lastFlushFailed;

    /// <summary>Full path of the journal the writer appends to.</summary>
    public static string? writingFile { get => writingFileField; private set => writingFileField = value; }

    /// <summary>True while the writer thread runs.</summary>
    public static bool keepWriting => keepWritingField;

    /// <summary>The running writer thread, or null.</summary>
    public static Thread? writingThread => writer?.Thread;

    internal static string JournalPath(string id) => Path.Combine(Application.PersistentDataPath, id + ".actions");

    /// <summary>Queues a record; the writer appends it within one pass.</summary>
    public static void Add(Action ac)
    {
        if (ac == null) return;
        lock (Actions) Actions.Enqueue(ac);
    }

    /// <summary>
    /// Appends the queued records to <paramref name="actionsFile"/>, oldest first, each as one
    /// whole buffer in one write. A record leaves the queue only once it is written; a failed
    /// write is cut back off the file and the rest waits for the next flush.
    /// </summary>
    public static void Flush(string? actionsFile)
    {
        if (string.IsNullOrEmpty(actionsFile)) return;
        lock (Actions)
        {
            if (Actions.Count == 0) return;
            FileStream file;
            try
            {
                file = new FileStream(actionsFile, JournalOptions);
            }
            catch (Exception e)
            {
                ReportFlushFailure(e, "could not open " + Path.GetFileName(actionsFile));
                return;
            }
            using (file)
            {
                // Once per pass, not per record: what was written reaches the disk before a power cut can take it.
                if (WriteQueue(file, actionsFile)) SyncWritten(file);
            }
        }
    }

    // Under the lock of Actions: writes the queue to the open journal; true when a record was written.
    private static bool WriteQueue(FileStream file, string actionsFile)
    {
        bool wrote = false;
        while (Actions.Count > 0)
        {
            var record = Actions.Peek();
            if (!Serialize(record, out var bytes))
            {
                Actions.Dequeue();
                continue;
            }
            long before = file.Length;
            try
            {
                AppendRecord(file, bytes);
            }
            catch (Exception e)
            {
                CutBack(file, before);
                ReportFlushFailure(e, "could not append to " + Path.GetFileName(actionsFile));
                return wrote;
            }
            Actions.Dequeue();
            wrote = true;
            lastFlushFailed = false;
            Log.Info("Save Action: " + record);
        }
        return wrote;
    }

    private static void SyncWritten(FileStream file)
    {
        try { SyncJournal(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Journal could not be synced to the disk: " + e.Message);
        }
    }

    /// <summary>Forces the journal's written records to the disk; tests count the calls.</summary>
    internal static System.Action<FileStream> SyncJournal = static file => file.Flush(true);

    // The journal carries the player's doings and the push token: the user's alone.
    private static readonly FileStreamOptions JournalOptions = MakeJournalOptions();

    private static FileStreamOptions MakeJournalOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 1 };
        if (!System.OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.PrivateFile;
        return options;
    }

    /// <summary>The one write of a whole record; tests make it fail part way.</summary>
    internal static System.Action<FileStream, ReadOnlyMemory<byte>> AppendRecord = static (file, bytes) => file.Write(bytes.Span);

    private static bool Serialize(Action record, out ReadOnlyMemory<byte> bytes)
    {
        recordBuffer.SetLength(0);
        try
        {
            record.Write(recordWriter);
            recordWriter.Flush();
            bytes = new ReadOnlyMemory<byte>(recordBuffer.GetBuffer(), 0, (int)recordBuffer.Length);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Dropped a journal record that could not be written (" + record.GetType().Name + "): " + e.Message);
            bytes = default;
            return false;
        }
    }

    private static void CutBack(FileStream file, long length)
    {
        try { file.SetLength(length); }
        catch (Exception e) { Log.Error("Journal could not be cut back after a failed write: " + e.Message); }
    }

    // A disk that stays full would log every 50 ms; say it once until a write succeeds again.
    private static void ReportFlushFailure(Exception e, string what)
    {
        if (lastFlushFailed) return;
        lastFlushFailed = true;
        Log.Error("Journal flush failed, records stay queued: " + what + ": " + e.Message);
    }

    /// <summary>Starts the writer for <paramref name="id"/>'s journal; a running writer keeps its file.</summary>
    public static void DoWriting(string id)
    {
        if (keepWritingField) return;
        if (!IsSafePlayerId(id, out var why))
        {
            Log.Error("Journal writer not started: the player id is unsafe (" + why + ")");
            return;
        }
        string path = JournalPath(id);
        lock (Actions)
        {
            if (checkedJournals.Add(path)) CutTornTail(path);
        }
        writingFile = path;
        keepWritingField = true;
        var w = new Writer();
        w.Thread = new Thread(() => WriterLoop(w)) { IsBackground = true, Name = "ThreadTasks" };
        writer = w;
        w.Thread.Start();
    }

    /// <summary>Stops the writer thread and waits for it (a flush under way finishes first).</summary>
    public static void StopWriting()
    {
        if (!keepWritingField) return;
        keepWritingField = false;
        var w = writer;
        writer = null;
        if (w == null) return;
        w.Stop.Set();
        if (w.Thread == null || w.Thread == Thread.CurrentThread) return;
        if (w.Thread.Join(StopLimit)) w.Stop.Dispose();
        else Log.Error("Journal writer did not stop within " + StopLimit.TotalSeconds + " s");
    }

    private static void WriterLoop(Writer w)
    {
        Log.Info("ThreadTasks starts");
        while (!w.Stop.IsSet)
        {
            // One bad pass must not end the writer: the queue would only grow.
            try { Flush(writingFile); }
            catch (Exception e) { Log.Exception(e, null, "ThreadTasks"); }
            if (w.Stop.Wait(PassMilliseconds)) break;
        }
        Log.Info("ThreadTasks ends");
    }

    private sealed class Writer
    {
        public Thread? Thread;
        public readonly ManualResetEventSlim Stop = new(false);
    }

    /// <summary>
    /// A killed process can leave half a record at the end of the journal, after which the server
    /// could parse nothing: cut the file back to the end of its last whole record.
    /// </summary>
    internal static void CutTornTail(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            long whole;
            long length;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                length = fs.Length;
                whole = WholeRecordsLength(fs);
            }
            if (whole == length) return;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read))
                fs.SetLength(whole);
            Log.Error($"Journal {Path.GetFileName(path)} ended inside a record; cut {length - whole} bytes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Journal " + Path.GetFileName(path) + " could not be checked: " + e.Message);
        }
    }

    /// <summary>The length of the run of whole, known records at the start of a journal stream.</summary>
    internal static long WholeRecordsLength(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, true);
        long whole = stream.Position;
        while (stream.Position < stream.Length)
        {
            try
            {
                var record = ReadRecord(r);
                if (record == null) break;
            }
            catch (Exception e) when (e is EndOfStreamException or FormatException or InvalidDataException)
            {
                break;
            }
            whole = stream.Position;
        }
        return whole;
    }

    /// <summary>Reads one record, or null when its type name is not one of the journal's.</summary>
    public static Action? ReadRecord(BinaryReader r)
    {
        long start = r.BaseStream.Position;
        string name = r.ReadText();
        if (!Action.Factories.TryGetValue(name, out var make)) return null;
        r.BaseStream.Position = start;
        var record = make();
        record.Read(r, 1f);
        return record;
    }
}
