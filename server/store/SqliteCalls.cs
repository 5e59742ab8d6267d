using SQLitePCL;

namespace Kinfold.Server;

/// <summary>SQLite refused a call: its result code and its own message.</summary>
internal sealed class SqliteFailure(string message, int code) : Exception(message)
{
    /// <summary>SQLite's result code (SQLITE_FULL, SQLITE_CORRUPT…).</summary>
    public int Code { get; } = code;
}

/// <summary>
/// The few calls the store makes to SQLite, straight through SQLitePCLRaw: opening a file,
/// stepping a statement (waiting out a moment's lock held by the other connection of this
/// process) and reading a row. No ADO.NET layer in between: a game that hosts the server loads
/// none of its code, nor the type converters it brings.
/// </summary>
internal static class SqliteCalls
{
    private static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(30);

    static SqliteCalls() => Batteries_V2.Init();

    /// <summary>Opens an existing file to read and write; throws <see cref="SqliteFailure"/> when SQLite cannot.</summary>
    public static sqlite3 Open(string path)
    {
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE, null);
        if (rc == raw.SQLITE_OK) return db;
        var failure = Failure(rc, db);
        db.Dispose();
        throw failure;
    }

    /// <summary>SQLite's own words for a failed call: "SQLite Error 13: 'database or disk is full'."</summary>
    public static SqliteFailure Failure(int rc, sqlite3? db)
    {
        var message = db == null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
        return new SqliteFailure($"SQLite Error {rc}: '{message}'.", rc);
    }

    /// <summary>One statement of <paramref name="sql"/>, compiled; what follows a first statement is refused.</summary>
    public static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt? made, out string tail);
        if (rc != raw.SQLITE_OK || made == null)
        {
            made?.Dispose();
            throw Failure(rc, db);
        }
        if (!string.IsNullOrWhiteSpace(tail))
        {
            made.Dispose();
            throw new ArgumentException("one statement at a time: " + sql, nameof(sql));
        }
        return made;
    }

    /// <summary>
    /// The next row (true) or the end (false). A file the other connection holds a moment is
    /// waited for, up to half a minute, before its failure is thrown.
    /// </summary>
    public static bool Step(sqlite3 db, sqlite3_stmt statement, bool rowsRead = false)
    {
        long since = 0;
        while (true)
        {
            int rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_ROW) return true;
            if (rc == raw.SQLITE_DONE) return false;
            if (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && (since == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(since) < BusyWait))
            {
                if (since == 0) since = System.Diagnostics.Stopwatch.GetTimestamp();
                // A statement that has handed out no row starts again; one that has goes on where it was.
                if (!rowsRead) raw.sqlite3_reset(statement);
                Thread.Sleep(1);
                continue;
            }
            throw Failure(rc, db);
        }
    }

    /// <summary>Runs one statement through to its end, its rows unread.</summary>
    public static void Run(sqlite3 db, string sql)
    {
        using var statement = Prepare(db, sql);
        while (Step(db, statement)) { }
    }

    /// <summary>Runs every statement of a script, in order; the first failure stops it.</summary>
    public static void RunScript(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_exec(db, sql, null, null, out string? error);
        if (rc != raw.SQLITE_OK) throw new SqliteFailure($"SQLite Error {rc}: '{error ?? raw.sqlite3_errstr(rc).utf8_to_string()}'.", rc);
    }

    /// <summary>The first column of the first row, or null when there is no row or it holds NULL.</summary>
    public static object? Scalar(sqlite3 db, string sql)
    {
        using var statement = Prepare(db, sql);
        if (!Step(db, statement)) return null;
        var value = new Row(statement)[0];
        return value is DBNull ? null : value;
    }
}

/// <summary>The row a statement stands on, read by column (counted from 0), as SQLite converts between its types.</summary>
internal readonly struct Row(sqlite3_stmt statement)
{
    public bool IsDBNull(int i) => raw.sqlite3_column_type(statement, i) == raw.SQLITE_NULL;

    public long GetInt64(int i)
    {
        NotNull(i);
        return raw.sqlite3_column_int64(statement, i);
    }

    public int GetInt32(int i) => checked((int)GetInt64(i));

    public string GetString(int i)
    {
        NotNull(i);
        return raw.sqlite3_column_text(statement, i).utf8_to_string();
    }

    /// <summary>The value as SQLite holds it: a long, a double, a string, a byte[] or <see cref="DBNull"/>.</summary>
    public object this[int i] => raw.sqlite3_column_type(statement, i) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, i),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, i),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(statement, i).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, i).ToArray(),
        _ => DBNull.Value,
    };

    private void NotNull(int i)
    {
        if (IsDBNull(i)) throw new InvalidCastException($"The value of column {i} is NULL; it is read only after IsDBNull.");
    }
}
