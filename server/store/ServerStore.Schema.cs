namespace Kinfold.Server;

// The file's schema and SQLite's own settings and checks: its version, the upgrades from older
// versions, the connection's set-up, the log's checkpoints and the bound on the file's size.
public sealed partial class ServerStore
{
    // Checks the file before anything is written to it, then makes the schema of an empty one.
    private void Prepare()
    {
        long version = StoredVersion();
        long tables = TableCount();
        if (version > SchemaVersion)
            throw new DatabaseRefusedException($"The database {Path} is of schema version {version}, newer than this server's {SchemaVersion}; it is left as it is.");
        if (version == 0 && tables > 0)
            throw new DatabaseRefusedException($"The database {Path} is not a Kinfold server's database; it is left as it is.");
        if (version > 0)
        {
            var check = QuickCheck();
            if (check != "ok") throw new DatabaseRefusedException($"The database {Path} is damaged ({check}); it is left as it is.");
        }
        SetUpConnection();
        if (version == 0)
        {
            Upgrade(SchemaText(), SchemaVersion);
        }
        else
        {
            if (version < 2) Upgrade(Migration2, 2);
            if (version < 3) Upgrade(Migration3, 3);
            if (version < 4) Upgrade(Migration4, 4);
            if (version < 5)
            {
                FoldAppliedRecords();
                // The old records' pages go back to the disk, not only to the file's free list.
                Run("VACUUM");
            }
            if (version < 6) Upgrade(Migration6(fromBeforeKeys: version < 4), 6);
            // Version 7 writes the windows' stamps in a stepped form, which a server before it cannot read; the rows it finds in the old form it reads as they are.
            if (version < 7) Upgrade("", 7);
            Empty = PlayerCount() == 0;
        }
    }

    // What version 2 added to version 1: the session tokens.
    private const string Migration2 = "CREATE TABLE session_token (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, issued INTEGER NOT NULL);\n"
        + "CREATE TABLE claimed_player (id TEXT PRIMARY KEY);";

    // What version 3 added to version 2: the online games' stamps, gems and ends, and the game ends credited.
    private static string Migration3 => Block(SchemaText(), "-- Online games as the relay holds their rules");

    // A block of the schema: from its heading line to the next blank line.
    private static string Block(string schema, string heading)
    {
        int start = schema.IndexOf(heading, StringComparison.Ordinal);
        if (start < 0) throw new InvalidOperationException("the schema lacks the block " + heading);
        int end = schema.IndexOf("\n\n", start, StringComparison.Ordinal);
        return end < 0 ? schema[start..] : schema[start..end];
    }

    // What version 4 added: the devices' keys, which key a token was handed out for, and who asked for a code.
    private const string Migration4 = "CREATE TABLE device_key (key_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, added INTEGER NOT NULL);\n"
        + "ALTER TABLE session_token ADD COLUMN key_hash TEXT;\n"
        + "ALTER TABLE one_time_code ADD COLUMN asker TEXT;";

    // What version 5 changed: every applied record was kept for good; now each device's newest
    // stamps and a floor are. The old records fold into a window of their own, which every
    // device's records are checked against: each player's newest stamps, and the newest date of
    // the rest as its floor; then their table goes. The whole upgrade or none of it.
    private void FoldAppliedRecords()
    {
        const string ranked = "SELECT player_id, type, client_date, ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY client_date DESC, type DESC) AS n FROM applied_record";
        Run("BEGIN IMMEDIATE");
        try
        {
            SqliteCalls.RunScript(db!, Block(SchemaText(), "-- What was applied of each device's journal"));
            var stamps = Query($"SELECT player_id, client_date, type FROM ({ranked}) WHERE n <= $1", r => (r.GetString(0), r.GetInt64(1), r.GetString(2)), ServerProfiles.WindowStamps);
            var floors = Query($"SELECT player_id, MAX(client_date) FROM ({ranked}) WHERE n > $1 GROUP BY player_id", r => (r.GetString(0), r.GetInt64(1)), ServerProfiles.WindowStamps)
                .ToDictionary(f => f.Item1, f => f.Item2, StringComparer.Ordinal);
            foreach (var player in stamps.GroupBy(s => s.Item1, StringComparer.Ordinal))
                RunNow("INSERT INTO applied_window (player_id, device, floor, stamps) VALUES ($1, $2, $3, $4)", player.Key, ServerProfiles.BeforeDevices,
                    floors.TryGetValue(player.Key, out var floor) ? floor : long.MinValue, ServerProfiles.WriteStamps(player.Select(s => (s.Item2, s.Item3))));
            SqliteCalls.RunScript(db!, "DROP TABLE applied_record;\nPRAGMA user_version = 5;");
            Run("COMMIT");
        }
        catch
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(db!) == 0) SqliteCalls.RunScript(db!, "ROLLBACK");
            throw;
        }
    }

    // What version 6 added: the players of a database made before keys, which alone the first key
    // shown may claim; a database that had keys already made its unclaimed players itself.
    private static string Migration6(bool fromBeforeKeys) => "CREATE TABLE prekey_player (id TEXT PRIMARY KEY);"
        + (fromBeforeKeys ? "\nINSERT INTO prekey_player (id) SELECT id FROM player WHERE id NOT IN (SELECT id FROM claimed_player);" : "");

    // The whole upgrade or none of it, as one transaction.
    private void Upgrade(string sql, int to)
    {
        Run("BEGIN IMMEDIATE");
        try
        {
            SqliteCalls.RunScript(db!, sql + $"\nPRAGMA user_version = {to};");
            Run("COMMIT");
        }
        catch
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(db!) == 0) SqliteCalls.RunScript(db!, "ROLLBACK");
            throw;
        }
    }

    private static string SchemaText()
    {
        using var stream = typeof(ServerStore).Assembly.GetManifestResourceStream("Kinfold.Server.Schema.sql")
            ?? throw new InvalidOperationException("the schema is not built into the server");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The schema version the file holds (0: none yet).</summary>
    private long StoredVersion() => Scalar("PRAGMA user_version");

    /// <summary>How many tables, indexes and views the file holds.</summary>
    private long TableCount() => Scalar("SELECT COUNT(*) FROM sqlite_master");

    /// <summary>How many players the file holds.</summary>
    private long PlayerCount() => Scalar("SELECT COUNT(*) FROM player");

    /// <summary>SQLite's quick check of the file: "ok" for a sound one, else what it found.</summary>
    private string QuickCheck() => Text("PRAGMA quick_check");

    /// <summary>SQLite's check of the whole file: "ok" for a sound one, else what it found.</summary>
    private string WholeCheck() => Text("PRAGMA integrity_check");

    private void SetUpConnection()
    {
        // What a change deletes is overwritten, not left in freed pages.
        Run("PRAGMA secure_delete=ON");
        Run("PRAGMA journal_mode=WAL");
        // A commit is in the log before it is acknowledged; a killed process loses none of them.
        Run("PRAGMA synchronous=NORMAL");
        // The log is copied into the file by a connection of its own (ServerStore.Checkpoint), off
        // the path of the changes, and started over from there every 1,000 pages (4 MiB); a commit
        // copies it only when that one falls behind by 2,000 pages. A log that grew past 4 MiB is
        // cut back to it when it starts over.
        Run("PRAGMA wal_autocheckpoint=2000");
        Run("PRAGMA journal_size_limit=4194304");
    }

    /// <summary>The size of the file's pages in bytes.</summary>
    private long PageSize() => Scalar("PRAGMA page_size");

    /// <summary>Bounds the file to <paramref name="pages"/> pages.</summary>
    private void SetMostPages(long pages) => Run("PRAGMA max_page_count = " + pages.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Copies the log into the file and empties it; false when the file was busy and the log is not all copied.</summary>
    // The checkpoint answers busy in its first column rather than as an error.
    private bool TruncateLog() => Scalar("PRAGMA wal_checkpoint(TRUNCATE)") == 0;

    /// <summary>
    /// Copies what the log holds into the file on <paramref name="connection"/>, without waiting for
    /// the changes or holding them back; the pages in the log (copied or not).
    /// </summary>
    private static long CopyLog(SQLitePCL.sqlite3 connection)
    {
        // The pragma, not the C call: a connection that has not read the file yet does not know it has a log.
        using var statement = SqliteCalls.Prepare(connection, "PRAGMA wal_checkpoint(PASSIVE)");
        return SqliteCalls.Step(connection, statement) ? new Row(statement).GetInt64(1) : 0;
    }
}
