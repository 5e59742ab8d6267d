using SQLitePCL;

namespace Kinfold.Server;

/// <summary>Another server process holds the database (its lock file is taken).</summary>
public sealed class DatabaseInUseException(string message) : IOException(message);

/// <summary>The database cannot be used as it stands: damaged, of a newer schema, or not the server's; it is left as it is.</summary>
public sealed class DatabaseRefusedException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>A text value already in UTF-8, as SQLite keeps it: written as text, with no string made of it on the way.</summary>
internal readonly record struct Utf8Text(ReadOnlyMemory<byte> Bytes);

/// <summary>A change could not be kept (a full disk, a failing database); nothing of it was applied.</summary>
public sealed class StoreFailedException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Where everything the server knows is kept: a SQLite database (write-ahead log, one transaction
/// per change) or, with no file, memory alone. The pages, the relay and the console commands make
/// their changes inside <see cref="Change{T}"/>: the objects in memory are the cache, the database
/// the truth. A change commits before its reply or its frames go out; a change that cannot be kept
/// is rolled back and the cache is read back from the database, so a failure changes nothing.
/// One lock guards the store's changes, so there is one order of them; the one lock taken before
/// it is an upload's lock of its player (never inside a change). Reads of the caches do not take
/// it, so no read waits behind a commit.
/// </summary>
public sealed partial class ServerStore : IDisposable
{
    /// <summary>The schema version this server writes (SQLite's user_version).</summary>
    public const int SchemaVersion = 7;
    private const string LockSuffix = ".lock";

    private readonly sqlite3? db;
    private readonly FileStream? lockFile;
    // The present change has begun its transaction (BEGIN IMMEDIATE, as the binding layer's serializable one).
    private bool inTransaction;
    private int depth;
    private bool closed;
    private readonly List<Action> afterCommit = [];
    private readonly List<Action> reloaders = [];

    /// <summary>The one lock of the server's state.</summary>
    public object Sync { get; } = new();

    /// <summary>The database file, or null for a store in memory.</summary>
    public string? Path { get; }

    /// <summary>Whether changes go to a database.</summary>
    public bool Kept => db != null;

    /// <summary>True when a newly made database had nothing in it yet (so a demo world may be seeded).</summary>
    public bool Empty { get; private set; } = true;

    /// <summary>What the start has to say about the file: a first start, or a database gone from beside its lock; null when neither.</summary>
    public string? StartNote { get; private set; }

    /// <summary>The database file was deleted or moved while the server ran: no change is taken any more.</summary>
    public bool Lost => Volatile.Read(ref lost) != 0;

    private int lost;

    /// <summary>Raised once, with the console's line, when the database file is found gone.</summary>
    public event Action<string>? FileLost;

    private ServerStore(string? path, sqlite3? db, FileStream? lockFile)
    {
        Path = path;
        this.db = db;
        this.lockFile = lockFile;
    }

    /// <summary>A store in memory only, for tests that want a blank server per run.</summary>
    public static ServerStore InMemory() => new(null, null, null);

    /// <summary>
    /// Opens (or makes) the database at <paramref name="path"/>: its folder owner-only, the file
    /// owner-only, a lock file beside it so only one server writes it.
    /// </summary>
    /// <exception cref="DatabaseInUseException">another server holds it</exception>
    /// <exception cref="DatabaseRefusedException">damaged, newer or foreign; it is not touched</exception>
    public static ServerStore Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (ReadOnly(path))
            throw new DatabaseRefusedException($"The database {path} is read-only: a server must write it. Make it writable, or name another with --database.");
        bool lockWasThere = File.Exists(path + LockSuffix);
        FileStream lockFile;
        try { lockFile = OwnerOnly(path + LockSuffix, FileMode.OpenOrCreate, FileShare.None); }
        catch (UnauthorizedAccessException)
        {
            throw new DatabaseRefusedException($"The database {path} is read-only: its lock file {path + LockSuffix} cannot be written.");
        }
        catch (IOException e) when (e.HResult == ReadOnlyFileSystem)
        {
            throw new DatabaseRefusedException($"The database {path} is on a read-only file system: a server must write it.");
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new DatabaseInUseException($"The database {path} is in use by another Kinfold server ({path + LockSuffix} is held).");
        }
        string? note = null;
        if (!File.Exists(path))
            note = lockWasThere
                ? $"The database {path} is gone, though its lock file is still there: it was deleted or moved. A new, empty database is made in its place; to have the old data back, stop the server and put the old file back."
                : $"No database at {path} yet: a new one is made (a first start).";
        sqlite3? db = null;
        try
        {
            if (!File.Exists(path)) OwnerOnly(path, FileMode.CreateNew, FileShare.ReadWrite).Dispose();
            db = SqliteCalls.Open(path);
            var store = new ServerStore(path, db, lockFile) { StartNote = note };
            store.Prepare();
            store.StartCheckpoints();
            return store;
        }
        catch (SqliteFailure e)
        {
            db?.Dispose();
            lockFile.Dispose();
            throw new DatabaseRefusedException($"The database {path} cannot be read ({e.Message.TrimEnd('.')}); it is left as it is.", e);
        }
        catch
        {
            db?.Dispose();
            lockFile.Dispose();
            throw;
        }
    }

    // EROFS as .NET reports it.
    private const int ReadOnlyFileSystem = 30;

    // A file whose owner may not write it (or Windows' read-only mark): refused before anything is opened, whoever runs the server.
    private static bool ReadOnly(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
    }

    // A change to a file deleted or moved would be acknowledged and then lost: it is refused, with
    // one line said. Looked at before the store's lock, so the changes' file checks do not queue.
    private void CheckFile()
    {
        if (Path == null) return;
        if (!Lost && File.Exists(Path)) return;
        if (Interlocked.Exchange(ref lost, 1) == 0)
            FileLost?.Invoke($"The database {Path} was deleted or moved while the server ran: no change is taken any more. Stop the server, put the file back and start it again.");
        throw new StoreFailedException($"The database {Path} is gone; the change is not taken.");
    }

    private static FileStream OwnerOnly(string path, FileMode mode, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.ReadWrite, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    private long Scalar(string sql) => Convert.ToInt64(SqliteCalls.Scalar(db!, sql) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    private string Text(string sql) => Convert.ToString(SqliteCalls.Scalar(db!, sql), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    private void Run(string sql) => SqliteCalls.Run(db!, sql);

    /// <summary>
    /// The most bytes the database file may take from now on (null: no bound), rounded down to its
    /// pages; a change past it fails as on a full disk. For trials of that failure.
    /// </summary>
    public void LimitSize(long? bytes)
    {
        if (db == null) return;
        lock (Sync)
        {
            SetMostPages(bytes is long b ? Math.Max(1, b / PageSize()) : 4294967294L);
        }
    }

    /// <summary>
    /// Copies the log into the file and empties it, so rows a change deleted are in neither any
    /// more (the file overwrote them already). The store's own checkpoints wait meanwhile, and a
    /// checkpoint that finds the file busy is tried again until it has done the whole log.
    /// </summary>
    internal void Scrub()
    {
        if (db == null) return;
        PauseCheckpoints();
        try
        {
            for (int tries = 0; ; tries++)
            {
                lock (Sync)
                {
                    // A write transaction left open holds the log.
                    EndOpenGroup();
                    if (TruncateLog()) return;
                }
                Thread.Sleep(Math.Min(tries, 10));
            }
        }
        finally { ResumeCheckpoints(); }
    }

    // ---- checkpoints ----

    private sqlite3? checkpoints;
    private Timer? checkpointTimer;
    private int checkpointing;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(100);
    // Pages in the log past which the log is copied whole, so that it starts over.
    private const int RestartFrames = 1000;

    // Ten times a second a second connection copies what the log holds into the file, without
    // waiting for or holding back the changes (a passive checkpoint): the many small commits of
    // the relay then rewrite the same pages of the log rather than each sync the file.
    private void StartCheckpoints()
    {
        checkpoints = SqliteCalls.Open(Path!);
        checkpointTimer = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref checkpointing, 1) == 1) return;
        try
        {
            if (CopyLog(checkpoints!) >= RestartFrames)
                // SQLite starts the log over at a commit only when the whole log was copied before
                // that change began: under a steady stream of changes that takes the few pages
                // committed since the copy above, copied with the changes held (after the open
                // group's commit). Most of the log was copied beside them, so they wait a moment,
                // not for a whole log's copy and the syncs that a commit's own checkpoint makes.
                lock (Sync)
                {
                    EndOpenGroup();
                    CopyLog(checkpoints!);
                }
        }
        // A busy or closing file is checkpointed next time (or by a commit that finds the log long).
        catch (Exception e) when (e is SqliteFailure or InvalidOperationException or ObjectDisposedException) { }
        finally { Volatile.Write(ref checkpointing, 0); }
    }

    private void StopCheckpoints()
    {
        if (checkpointTimer == null) return;
        checkpointTimer.Dispose();
        checkpointTimer = null;
        PauseCheckpoints();
        checkpoints!.Dispose();
    }

    // One running now finishes first; none starts until they are resumed.
    private void PauseCheckpoints()
    {
        var spin = new SpinWait();
        while (Interlocked.Exchange(ref checkpointing, 1) == 1) spin.SpinOnce();
    }

    private void ResumeCheckpoints() => Volatile.Write(ref checkpointing, 0);

    /// <summary>SQLite's own check of the whole file: "ok" for a sound one.</summary>
    public string IntegrityCheck()
    {
        lock (Sync) return db == null ? "ok" : WholeCheck();
    }

    // ---- changes ----

    /// <summary>
    /// Runs one change: what it writes commits together when the outermost change ends, and only
    /// then, once the store's lock is let go, run the actions it left with <see cref="AfterCommit"/>
    /// (the frames it sends), in the order of the commits, before the call returns. A change
    /// that fails is rolled back and the cache read back, and a failure to keep it is thrown as
    /// <see cref="StoreFailedException"/>.
    /// </summary>
    public T Change<T>(Func<T> work) => Change(work, static w => w());

    public void Change(Action work) => Change(work, static w =>
    {
        w();
        return 0;
    });

    /// <summary>As <see cref="Change{T}(Func{T})"/>, the work given its state: a frequent change makes no closure.</summary>
    public T Change<TState, T>(TState state, Func<TState, T> work)
    {
        // A change not made inside another lock of the store's may leave its commit to the one
        // that waits for the lock behind it: the changes that meet so share one commit (a group),
        // and each returns once that commit is made, or throws if it failed.
        bool held = Monitor.IsEntered(Sync);
        if (!held) CheckFile();
        bool mayShare = db != null && !held;
        if (mayShare) Interlocked.Increment(ref entering);
        T result;
        bool hadActions = false;
        Group? shared = null;
        long sendsThrough = 0;
        lock (Sync)
        {
            if (mayShare) Interlocked.Decrement(ref entering);
            // A caller that holds the lock outside a change has its file looked at here.
            if (depth == 0 && held) CheckFile();
            depth++;
            bool outer = depth == 1;
            try
            {
                result = work(state);
                if (outer)
                {
                    ReleaseMember();
                    hadActions = afterCommit.Count > 0;
                    groupActions.AddRange(afterCommit);
                    afterCommit.Clear();
                    if (inTransaction && mayShare && Volatile.Read(ref entering) > 0 && groupMembers < MaxGroup)
                    {
                        groupMembers++;
                        shared = group;
                    }
                    else sendsThrough = EndGroup();
                }
            }
            catch (Exception e) when (outer)
            {
                // Not "tx != null": a commit that failed has already let go of its transaction, and
                // a cache left ahead of the file would count a record as applied that the file never
                // kept, write its credit with the next change and apply it again on a resend.
                bool wrote = memberWrote || groupFailedWrote;
                groupFailedWrote = false;
                Abort();
                if (wrote) Reload();
                // Those that left their commit to this change are not left waiting for one.
                if (groupMembers > 0 && (!mayShare || Volatile.Read(ref entering) == 0)) EndOpenGroup();
                if (e is SqliteFailure sql) throw new StoreFailedException("The change could not be kept: " + sql.Message, sql);
                throw;
            }
            finally
            {
                depth--;
                if (outer)
                {
                    memberWrote = false;
                    inMember = false;
                }
            }
        }
        // The commit is waited for out of the lock, which the changes behind it take meanwhile
        // (waking in the lock, each would take it once more only to leave).
        if (shared != null)
        {
            shared.Done.Wait();
            if (shared.Failed) throw new StoreFailedException("The change could not be kept: the commit it shared failed.");
            if (hadActions) sendsThrough = shared.Through;
        }
        if (sendsThrough > 0) RunCommitted(sendsThrough);
        return result;
    }

    // What committed changes left to do, in the order of their commits; one thread at a time runs
    // them, out of the store's lock, so a change's frames go out in order and no page waits on a send.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> committed = new();
    private readonly object running = new();
    private long queued, ran;

    // Runs the committed actions until the caller's own (those through the count) have run. A
    // runner looks again once it lets go, so an action queued as it let go is never left behind.
    private void RunCommitted(long through)
    {
        var spin = new SpinWait();
        while (true)
        {
            if (Monitor.TryEnter(running))
            {
                try
                {
                    while (committed.TryDequeue(out var action))
                    {
                        try { action(); }
                        finally { Volatile.Write(ref ran, ran + 1); }
                    }
                }
                finally { Monitor.Exit(running); }
                if (committed.IsEmpty) return;
                continue;
            }
            // A caller that holds the store's lock waits for no runner, which may need that lock: the runner takes its actions.
            if (Volatile.Read(ref ran) >= through || Monitor.IsEntered(Sync)) return;
            spin.SpinOnce();
        }
    }

    /// <summary>Runs the action once the present change commits (at once outside a change or in memory).</summary>
    internal void AfterCommit(Action action)
    {
        if (db == null || depth == 0) action();
        else afterCommit.Add(action);
    }

    /// <summary>Reads the cache back from the database, after a change that could not be kept.</summary>
    internal void OnReload(Action reload) => reloaders.Add(reload);

    private void Reload()
    {
        foreach (var r in reloaders) r();
        Interlocked.Increment(ref reloads);
    }

    private long reloads;

    /// <summary>How many times the caches were read back: work done on them beside the store's lock checks, inside it, that none was since it began.</summary>
    internal long Reloads => Volatile.Read(ref reloads);

    /// <summary>Runs just before each commit; a trial throws here to fail a commit as a disk error at the last moment would.</summary>
    public Action? BeforeCommit { get; set; }

    // ---- groups of changes that share one commit ----

    // Most changes that share a commit: each waits for it, so a group is kept short.
    private const int MaxGroup = 32;
    // Threads of changes waiting for the lock; one there takes the group's commit over.
    private int entering;

    /// <summary>How many changes wait for the store's lock now: a trial that holds the lock knows by it that a change it let run is waiting.</summary>
    internal int Entering => Volatile.Read(ref entering);
    private int groupMembers;
    // The open group: how it ended, for the changes that waited for its commit.
    private sealed class Group
    {
        public bool Failed;
        // The count of committed actions through which its changes wait.
        public long Through;
        public readonly ManualResetEventSlim Done = new();
    }

    private Group group = new();
    private readonly List<Action> groupActions = [];
    // The open transaction wrote something; the present change wrote something; the present
    // change stands in a savepoint of its own in a transaction others began.
    private bool groupWrote, memberWrote, inMember;
    // The group whose commit just failed had written: the caches are read back.
    private bool groupFailedWrote;

    // Commits the group's transaction (when one is open), queues what its changes left to do, and
    // wakes the changes that waited for it; a failed commit ends the group failed. Returns the
    // count of actions through which the caller must wait.
    private long EndGroup()
    {
        try { Commit(); }
        catch
        {
            groupFailedWrote = groupWrote;
            FailGroup();
            throw;
        }
        foreach (var a in groupActions) committed.Enqueue(a);
        long through = groupActions.Count == 0 ? 0 : Volatile.Read(ref queued) + groupActions.Count;
        if (through > 0) Volatile.Write(ref queued, through);
        groupActions.Clear();
        group.Through = through;
        NextGroup();
        return through;
    }

    private void FailGroup()
    {
        groupActions.Clear();
        group.Failed = true;
        NextGroup();
    }

    private void NextGroup()
    {
        groupWrote = false;
        var ended = group;
        group = new Group();
        if (groupMembers > 0) ended.Done.Set();
        groupMembers = 0;
    }

    // A group left open (its last change found a thread waiting, which took something else than a change) is committed now.
    private void EndOpenGroup()
    {
        if (!inTransaction && groupMembers == 0) return;
        try { EndGroup(); }
        catch (Exception e) when (e is SqliteFailure or StoreFailedException)
        {
            // Those that waited hear of it; the cache is read back.
            groupFailedWrote = false;
            Reload();
        }
    }

    // A change that wrote in a transaction others began keeps what it wrote.
    private void ReleaseMember()
    {
        if (!inMember) return;
        Run(Prepared("RELEASE member", 0).statement);
        inMember = false;
    }

    private void Commit()
    {
        if (!inTransaction) return;
        try
        {
            BeforeCommit?.Invoke();
            Run(Prepared("COMMIT", 0).statement);
        }
        finally
        {
            inTransaction = false;
            // A commit that failed may leave the transaction open (or SQLite may have rolled it back itself).
            RollBackIfOpen();
        }
    }

    // Takes back the present change: only its own savepoint when others began the transaction,
    // else the transaction (which then holds nothing of another change's).
    private void Abort()
    {
        afterCommit.Clear();
        if (inMember && inTransaction && raw.sqlite3_get_autocommit(db!) == 0)
        {
            inMember = false;
            try
            {
                Run(Prepared("ROLLBACK TO member", 0).statement);
                Run(Prepared("RELEASE member", 0).statement);
                return;
            }
            catch (SqliteFailure) { }
        }
        inMember = false;
        // A change that wrote nothing in a group's transaction leaves it to the group.
        if (groupMembers > 0 || !inTransaction) return;
        inTransaction = false;
        RollBackIfOpen();
    }

    private void RollBackIfOpen()
    {
        if (raw.sqlite3_get_autocommit(db!) != 0) return;
        try { Run(Prepared("ROLLBACK", 0).statement); }
        catch (SqliteFailure) { }
    }

    private void Begin()
    {
        if (!inTransaction)
        {
            Run(Prepared("BEGIN IMMEDIATE", 0).statement);
            inTransaction = true;
        }
        // The group's earlier changes wrote already: this one writes in a savepoint of its own, so a failure takes back only it.
        else if (!inMember && !memberWrote && groupMembers > 0)
        {
            Run(Prepared("SAVEPOINT member", 0).statement);
            inMember = true;
        }
    }

    /// <summary>One statement of the present change; nothing in memory.</summary>
    private void Exec(string sql, params ReadOnlySpan<object?> args)
    {
        if (db == null) return;
        if (depth == 0) throw new InvalidOperationException("a write outside a change: " + sql);
        // A connection's last frame may come in while the server stops.
        if (closed) throw new StoreFailedException("The server is stopping; the change was not kept.", new ObjectDisposedException(nameof(ServerStore)));
        Begin();
        memberWrote = groupWrote = true;
        RunNow(sql, args);
    }

    // One statement, compiled once, its parameters bound.
    private void RunNow(string sql, params ReadOnlySpan<object?> args)
    {
        var (statement, slots) = Prepared(sql, args.Length);
        try
        {
            for (int i = 0; i < args.Length; i++) Bind(statement, slots[i], args[i]);
            Step(statement);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    private void Run(sqlite3_stmt statement)
    {
        try { Step(statement); }
        finally { raw.sqlite3_reset(statement); }
    }

    // The writes' statements, each compiled once and stepped straight through SQLite (the relay's
    // many small writes spent more in the binding layer than in SQLite itself), each with where
    // "$1", "$2"… sit among its parameters, which SQLite numbers as they first appear. The set
    // of them is small and fixed.
    private readonly Dictionary<string, (sqlite3_stmt statement, int[] slots)> prepared = new(StringComparer.Ordinal);
    private const int MaxPrepared = 256;

    private (sqlite3_stmt statement, int[] slots) Prepared(string sql, int parameters)
    {
        if (prepared.TryGetValue(sql, out var known) && known.slots.Length == parameters) return known;
        if (prepared.Count >= MaxPrepared) DropPrepared();
        if (known.statement != null)
        {
            known.statement.Dispose();
            prepared.Remove(sql);
        }
        // One statement a write: what followed a first one would never run.
        var statement = SqliteCalls.Prepare(db!, sql);
        int[] slots;
        try { slots = Slots(statement, sql, parameters); }
        catch
        {
            statement.Dispose();
            throw;
        }
        prepared[sql] = (statement, slots);
        return (statement, slots);
    }

    // Where "$1", "$2"… sit among the statement's parameters; one it lacks is refused.
    private static int[] Slots(sqlite3_stmt statement, string sql, int parameters)
    {
        var slots = new int[parameters];
        for (int i = 0; i < parameters; i++)
        {
            slots[i] = raw.sqlite3_bind_parameter_index(statement, "$" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (slots[i] == 0) throw new ArgumentException($"${i + 1} is not a parameter of: {sql}", nameof(sql));
        }
        return slots;
    }

    // The values as the binding layer stores them: text, integers (a bool as 0 or 1), reals, blobs, null.
    private void Bind(sqlite3_stmt statement, int index, object? arg)
    {
        int rc = arg switch
        {
            null or DBNull => raw.sqlite3_bind_null(statement, index),
            string text => BindText(statement, index, text),
            long n => raw.sqlite3_bind_int64(statement, index, n),
            int n => raw.sqlite3_bind_int64(statement, index, n),
            bool b => raw.sqlite3_bind_int64(statement, index, b ? 1 : 0),
            short or byte or uint => raw.sqlite3_bind_int64(statement, index, Convert.ToInt64(arg, System.Globalization.CultureInfo.InvariantCulture)),
            double d => raw.sqlite3_bind_double(statement, index, d),
            float f => raw.sqlite3_bind_double(statement, index, f),
            byte[] blob => raw.sqlite3_bind_blob(statement, index, blob),
            Utf8Text utf8 when !utf8.Bytes.IsEmpty => raw.sqlite3_bind_text(statement, index, utf8.Bytes.Span),
            Utf8Text => raw.sqlite3_bind_text(statement, index, ""),
            _ => throw new ArgumentException($"a value of type {arg.GetType().Name} is not written to the database", nameof(arg)),
        };
        if (rc != raw.SQLITE_OK) Fail(rc);
    }

    // SQLite copies a bound text, so each is encoded into one buffer kept for it rather than into
    // an array of its own (the binding layer's way, for every text of every write).
    private byte[] textBuffer = new byte[1024];
    private const int LargestBufferedText = 64 << 10;

    private int BindText(sqlite3_stmt statement, int index, string text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        // An empty span would pass SQLite a null pointer, which it takes for NULL.
        if (text.Length == 0 || most > LargestBufferedText) return raw.sqlite3_bind_text(statement, index, text);
        if (most > textBuffer.Length) textBuffer = new byte[LargestBufferedText];
        int length = System.Text.Encoding.UTF8.GetBytes(text, textBuffer);
        return raw.sqlite3_bind_text(statement, index, textBuffer.AsSpan(0, length));
    }

    private void Step(sqlite3_stmt statement)
    {
        while (SqliteCalls.Step(db!, statement)) { }
    }

    // SQLite's own message for the failure.
    private void Fail(int rc) => throw SqliteCalls.Failure(rc, db);

    private void DropPrepared()
    {
        foreach (var (statement, _) in prepared.Values) statement.Dispose();
        prepared.Clear();
    }

    /// <summary>Rows of a query, each read by <paramref name="read"/>; none in memory.</summary>
    private List<T> Query<T>(string sql, Func<Row, T> read, params object?[] args)
    {
        var rows = new List<T>();
        if (db == null) return rows;
        lock (Sync)
        {
            using var statement = SqliteCalls.Prepare(db, sql);
            var slots = Slots(statement, sql, args.Length);
            for (int i = 0; i < args.Length; i++) Bind(statement, slots[i], args[i]);
            while (SqliteCalls.Step(db, statement, rows.Count > 0)) rows.Add(read(new Row(statement)));
        }
        return rows;
    }

    public void Dispose()
    {
        StopCheckpoints();
        lock (Sync)
        {
            EndOpenGroup();
            closed = true;
            Abort();
            DropPrepared();
            db?.Dispose();
            lockFile?.Dispose();
        }
    }
}
