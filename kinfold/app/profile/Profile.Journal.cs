using System.Collections;
using System.Text;
using Kinfold.Engine;

namespace Kinfold;

// The action journal <player id>.actions and its writer thread.
public partial class Profile
{
    /// <summary>Records waiting for the journal. The queue is also its own lock: take it for every access.</summary>
    public static readonly ActionQueue Actions = new();

    private static volatile string? writingFileField;
    private static volatile bool keepWritingField;
    private static Writer? writer;
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(2);
    private const int PassMilliseconds = 50;

    // One flush at a time, in queue order; held over the file work, which the queue's lock never is,
    // so an Add on the game thread never waits for the disk. Everything below is guarded by it.
    private static readonly object flushGate = new();
    private static readonly HashSet<string> checkedJournals = new(StringComparer.Ordinal);
    private static List<ProfileAction> spare = new();
    private static readonly MemoryStream recordBuffer = new();
    private static readonly BinaryWriter recordWriter = new(recordBuffer, new UTF8Encoding(false), true);
    private static bool lastFlushFailed;

    /// <summary>
    /// The journal's queue: first in, first out. A flush takes the whole queue out in one swap and
    /// puts back, in front of what came meanwhile, whatever it could not write.
    /// </summary>
    public sealed class ActionQueue : IEnumerable<ProfileAction>
    {
        private List<ProfileAction> items = new();
        // Counts the clears, so a flush does not put back records that were dropped while it wrote.
        private int generation;

        public int Count => items.Count;

        public void Enqueue(ProfileAction record) => items.Add(record);

        public void Clear()
        {
            items.Clear();
            generation++;
        }

        /// <summary>Swaps every queued record into the empty <paramref name="into"/>; returns the generation to put back with.</summary>
        internal int TakeAll(ref List<ProfileAction> into)
        {
            (items, into) = (into, items);
            return generation;
        }

        /// <summary>
        /// Puts <paramref name="unwritten"/> back in front of the queue, unless it was cleared since;
        /// returns a list the caller may reuse once it has emptied it.
        /// </summary>
        internal List<ProfileAction> PutBack(List<ProfileAction> unwritten, int takenGeneration)
        {
            if (takenGeneration != generation) return unwritten;
            unwritten.AddRange(items);
            (items, unwritten) = (unwritten, items);
            return unwritten;
        }

        public List<ProfileAction>.Enumerator GetEnumerator() => items.GetEnumerator();
        IEnumerator<ProfileAction> IEnumerable<ProfileAction>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Full path of the journal the writer appends to.</summary>
    public static string? writingFile { get => writingFileField; private set => writingFileField = value; }

    /// <summary>True while the writer thread runs.</summary>
    public static bool keepWriting => keepWritingField;

    /// <summary>The running writer thread, or null.</summary>
    public static Thread? writingThread => writer?.Thread;

    internal static string JournalPath(string id) => PlayerFilePath(id, ".actions");

    /// <summary>Queues a record; the writer appends it within one pass.</summary>
    public static void Add(ProfileAction ac)
    {
        if (ac == null) return;
        lock (Actions) Actions.Enqueue(ac);
    }

    /// <summary>
    /// Appends the queued records to <paramref name="actionsFile"/>, oldest first, each as one
    /// whole buffer in one write. The queue is swapped out under its lock and written outside it;
    /// what could not be written goes back in front of the queue, so a record leaves it only once
    /// written. A failed write is cut back off the file and the rest waits for the next flush.
    /// </summary>
    public static void Flush(string? actionsFile)
    {
        if (string.IsNullOrEmpty(actionsFile)) return;
        lock (flushGate)
        {
            var taken = spare;
            int generation;
            lock (Actions)
            {
                if (Actions.Count == 0) return;
                generation = Actions.TakeAll(ref taken);
            }
            int done = 0;
            try
            {
                WriteBatch(taken, actionsFile, ref done);
            }
            finally
            {
                if (done < taken.Count)
                {
                    taken.RemoveRange(0, done);
                    lock (Actions) taken = Actions.PutBack(taken, generation);
                }
                taken.Clear();
                spare = taken;
            }
        }
    }

    // Writes the records in order; done counts those that have left the queue (written, or dropped
    // as unwritable), kept up to date record by record should anything throw.
    private static void WriteBatch(List<ProfileAction> records, string actionsFile, ref int done)
    {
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
        // Records are serialised a run at a time, then written one write each, then the run's "Save
        // Action" lines logged: each loop stays small and warm between the system calls.
        int logged = done;
        try
        {
            using (file)
            {
                // Tracked rather than asked of the file for every record: the point a failed write is cut back to.
                long length = file.Length;
                bool wrote = false, failed = false;
                while (done < records.Count && !failed)
                {
                    int runStart = done, runEnd = SerializeRun(records, done);
                    for (int i = runStart; i < runEnd; i++)
                    {
                        var record = records[i];
                        var (start, end, error) = runSlices[i - runStart];
                        if (error != null)
                        {
                            LogSaved(records, ref logged, done);
                            Log.Error("Dropped a journal record that could not be written (" + record.GetType().Name + "): " + error.Message);
                            logged = ++done;
                            continue;
                        }
                        try
                        {
                            AppendRecord(file, new ReadOnlyMemory<byte>(recordBuffer.GetBuffer(), start, end - start));
                        }
                        catch (Exception e)
                        {
                            CutBack(file, length);
                            LogSaved(records, ref logged, done);
                            ReportFlushFailure(e, "could not append to " + Path.GetFileName(actionsFile));
                            failed = true;
                            break;
                        }
                        length += end - start;
                        wrote = true;
                        done++;
                        lastFlushFailed = false;
                    }
                    LogSaved(records, ref logged, done);
                }
                // Once per pass, not per record: what was written reaches the disk before a power cut can take it.
                if (wrote) SyncWritten(file);
            }
        }
        finally
        {
            LogSaved(records, ref logged, done);
        }
    }

    // The byte range of each record of the run in recordBuffer, or why it could not be serialised.
    private static readonly List<(int Start, int End, Exception? Error)> runSlices = new();
    private const int RunRecords = 256;
    private const int RunBytes = 64 * 1024;

    /// <summary>Serialises records from <paramref name="from"/> into recordBuffer, up to a run's size; returns where the run ends.</summary>
    private static int SerializeRun(List<ProfileAction> records, int from)
    {
        recordBuffer.SetLength(0);
        runSlices.Clear();
        int i = from;
        while (i < records.Count && i - from < RunRecords && recordBuffer.Length < RunBytes)
        {
            int start = (int)recordBuffer.Length;
            try
            {
                records[i].Write(recordWriter);
                recordWriter.Flush();
                runSlices.Add((start, (int)recordBuffer.Length, null));
            }
            catch (Exception e)
            {
                // Nothing of a half-written record stays in the buffer.
                recordBuffer.SetLength(start);
                recordBuffer.Position = start;
                runSlices.Add((start, start, e));
            }
            i++;
        }
        return i;
    }

    private static void LogSaved(List<ProfileAction> records, ref int logged, int upTo)
    {
        for (; logged < upTo; logged++) Log.Info("Save Action: " + records[logged]);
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
        lock (flushGate)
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
                var record = ProfileAction.ReadRecord(r);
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

    /// <summary>
    /// True when the journal's last sign-out is not followed by a sign-in: the server ends the
    /// session of the token this journal goes with. A damaged journal is read up to the damage.
    /// </summary>
    internal static bool EndsSignedOut(byte[]? journal)
    {
        if (journal == null) return false;
        using var r = new BinaryReader(new MemoryStream(journal), Encoding.UTF8);
        bool signedOut = false;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            ProfileAction? record;
            try { record = ProfileAction.ReadRecord(r); }
            catch (Exception e) when (e is EndOfStreamException or FormatException or InvalidDataException) { break; }
            if (record == null) break;
            if (record is LogoutAction) signedOut = true;
            else if (record is LoginAction) signedOut = false;
        }
        return signedOut;
    }
}
