using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rivoreva.Engine;

/// <summary>
/// The persisted store on disk: one SQLite file, "prefs.db" in the data directory, holding one
/// row per key. Reads come from a copy in memory; every write goes to the file before it returns.
/// </summary>
/// <remarks>
/// Durability: WAL journal with synchronous=FULL, so each write's commit is synced to the WAL
/// before the call returns and survives a killed process or a power cut. NORMAL would survive
/// a killed process only; the game writes a handful of entries every few seconds, so one sync
/// per write costs nothing that matters. A batch is one SQLite transaction: its writes reach
/// the file in one commit (one sync), so a process killed at any point of it finds either all
/// of them or none.
/// </remarks>
public sealed class SqlitePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.db";

    // Quoted names: "key" is an SQL keyword, and the column names say what each one holds.
    private const string CreateSql =
        """CREATE TABLE prefs ("key" TEXT PRIMARY KEY NOT NULL, "kind" INTEGER NOT NULL, "text" TEXT, "int" INTEGER, "real" REAL) WITHOUT ROWID""";
    private static readonly (string Name, string Type)[] ExpectedColumns =
    {
        ("key", "TEXT"), ("kind", "INTEGER"), ("text", "TEXT"), ("int", "INTEGER"), ("real", "REAL"),
    };

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand setCommand;
    private readonly SqliteCommand deleteCommand;
    private readonly SqliteCommand deleteAllCommand;
    private readonly SqliteParameter setKey, setKind, setText, setInt, setReal, deleteKey;
    private readonly Dictionary<string, PrefValue> cache = new(StringComparer.Ordinal);
    // Keys whose last write failed: the file may hold an older value than the cache.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly BatchJournal journal = new();
    private SqliteTransaction? transaction;
    // A write of the open batch failed: SQLite may have ended the transaction itself, so the rest
    // of the batch is not run (it would commit piece by piece) and the batch will not commit.
    private bool batchFailed;
    private int failedWrites;
    private bool disposed;

    private SqlitePrefsStore(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;

        setCommand = connection.CreateCommand();
        setCommand.CommandText =
            """INSERT OR REPLACE INTO prefs ("key", "kind", "text", "int", "real") VALUES ($key, $kind, $text, $int, $real)""";
        setKey = setCommand.Parameters.Add("$key", SqliteType.Text);
        setKind = setCommand.Parameters.Add("$kind", SqliteType.Integer);
        setText = setCommand.Parameters.Add("$text", SqliteType.Text);
        setInt = setCommand.Parameters.Add("$int", SqliteType.Integer);
        setReal = setCommand.Parameters.Add("$real", SqliteType.Real);

        deleteCommand = connection.CreateCommand();
        deleteCommand.CommandText = """DELETE FROM prefs WHERE "key" = $key""";
        deleteKey = deleteCommand.Parameters.Add("$key", SqliteType.Text);

        deleteAllCommand = connection.CreateCommand();
        deleteAllCommand.CommandText = "DELETE FROM prefs";
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    public int Count
    {
        get { lock (gate) return cache.Count; }
    }

    // ---- opening ----

    /// <summary>
    /// Opens DIR/prefs.db. A damaged file, or one that is not this store, is moved aside with a
    /// warning and a fresh store is started; when no file can be used at all, an error is logged
    /// and an in-memory store keeps the game going. Never throws.
    /// </summary>
    public static IPrefsStore Open(string dataDirectory)
    {
        string path;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDirectory, FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fallback(System.IO.Path.Combine(dataDirectory, FileName), ex.Message);
        }

        var first = TryOpen(path, out var store, out string problem);
        if (first == OpenResult.Opened) return store!;
        if (first == OpenResult.Unusable) return Fallback(path, problem);

        string aside;
        try
        {
            aside = SetAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fallback(path, $"{problem}, and it couldn't be moved aside: {ex.Message}");
        }
        Log.Warning($"The store {path} was damaged ({problem}); it was moved to {aside} and a fresh store was started.");

        var second = TryOpen(path, out store, out string again);
        return second == OpenResult.Opened ? store! : Fallback(path, again);
    }

    /// <summary>Opens the store of a data directory and makes it the one <see cref="Prefs"/> uses.</summary>
    public static IPrefsStore Install(string dataDirectory)
    {
        var store = Open(dataDirectory);
        Prefs.Store = store;
        return store;
    }

    private enum OpenResult
    {
        Opened,
        Damaged,
        Unusable,
    }

    private static IPrefsStore Fallback(string path, string problem)
    {
        Log.Error($"The store {path} couldn't be opened ({problem}); settings and saves will last only until the game ends.");
        return new MemoryPrefsStore();
    }

    private static OpenResult TryOpen(string path, out SqlitePrefsStore? store, out string problem)
    {
        store = null;
        problem = "";
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really closes the file, so a damaged one can be moved.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            // Look before writing anything: a file that is not ours is set aside as it was.
            string check = Convert.ToString(Scalar(conn, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture) ?? "";
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                conn.Dispose();
                problem = "integrity check failed: " + check;
                return OpenResult.Damaged;
            }
            string? schemaProblem = CheckSchema(conn);
            if (schemaProblem is not null)
            {
                conn.Dispose();
                problem = schemaProblem;
                return OpenResult.Damaged;
            }
            Scalar(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "PRAGMA synchronous=FULL");
            var s = new SqlitePrefsStore(path, conn);
            s.Load();
            store = s;
            return OpenResult.Opened;
        }
        catch (SqliteException ex)
        {
            conn.Dispose();
            problem = ex.Message.TrimEnd('.');
            // NOTADB, CORRUPT and FORMAT say the bytes are wrong; anything else (no permission,
            // no space, locked) says the file may be fine, so it is left where it is.
            return (ex.SqliteErrorCode & 0xFF) is 26 or 11 or 24 ? OpenResult.Damaged : OpenResult.Unusable;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            conn.Dispose();
            problem = ex.Message;
            return OpenResult.Unusable;
        }
    }

    /// <summary>Null when the file is a store (or empty, and then the table is made); else what is wrong.</summary>
    private static string? CheckSchema(SqliteConnection conn)
    {
        long objects = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (objects == 0)
        {
            Exec(conn, CreateSql);
            return null;
        }
        var columns = new List<(string, string)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, upper(type) FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add((r.GetString(0), r.GetString(1)));
        }
        if (columns.Count == 0) return "it holds no prefs table";
        if (!columns.SequenceEqual(ExpectedColumns)) return "its prefs table has other columns";
        return null;
    }

    private void Load()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """SELECT "key", "kind", "text", "int", "real" FROM prefs""";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            switch (kind)
            {
                case (long)PrefKind.String:
                    cache[key] = PrefValue.Of(r.IsDBNull(2) ? "" : r.GetString(2));
                    break;
                case (long)PrefKind.Int:
                    cache[key] = new PrefValue(PrefKind.Int, null, r.IsDBNull(3) ? 0 : r.GetInt64(3), 0);
                    break;
                case (long)PrefKind.Float:
                    cache[key] = new PrefValue(PrefKind.Float, null, 0, r.IsDBNull(4) ? 0 : r.GetDouble(4));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0) Log.Warning($"The store {Path} has {skipped} entries of an unknown kind; they read as missing.");
    }

    private static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        }
        return aside;
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    // ---- the store ----

    public bool TryGet(string key, out PrefValue value)
    {
        lock (gate) return cache.TryGetValue(key, out value);
    }

    public bool HasKey(string key)
    {
        lock (gate) return cache.ContainsKey(key);
    }

    public void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value.Kind == PrefKind.String && value.Text is null) value = PrefValue.Of("");
        lock (gate)
        {
            // The periodic saves write the same texts again and again; the file already has them.
            if (cache.TryGetValue(key, out var old) && old == value && !unsaved.Contains(key)) return;
            journal.Note(cache, key);
            cache[key] = value;
            setKey.Value = key;
            setKind.Value = (long)value.Kind;
            setText.Value = value.Kind == PrefKind.String ? value.Text : DBNull.Value;
            setInt.Value = value.Kind == PrefKind.Int ? value.Int : DBNull.Value;
            setReal.Value = value.Kind == PrefKind.Float ? value.Float : DBNull.Value;
            Write(setCommand, key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!cache.ContainsKey(key) && !unsaved.Contains(key)) return;
            journal.Note(cache, key);
            cache.Remove(key);
            deleteKey.Value = key;
            Write(deleteCommand, key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            journal.NoteWipe(cache);
            cache.Clear();
            if (Write(deleteAllCommand, null) && transaction is null) unsaved.Clear();
        }
    }

    // ---- batches ----

    public void BeginBatch()
    {
        lock (gate)
        {
            journal.Begin();
            if (journal.Depth > 1 || disposed) return;
            try
            {
                transaction = connection.BeginTransaction();
                SetTransaction(transaction);
            }
            catch (SqliteException ex)
            {
                // The writes then go one by one, each still whole; only the grouping is lost.
                transaction = null;
                ReportFailure("a batch", ex);
            }
        }
    }

    public void CommitBatch() => EndBatch(commit: true);

    public void RollbackBatch() => EndBatch(commit: false);

    private void EndBatch(bool commit)
    {
        lock (gate)
        {
            var end = journal.End(commit);
            if (end == BatchEnd.Inner) return;
            var tx = transaction;
            transaction = null;
            SetTransaction(null);
            bool failed = batchFailed;
            batchFailed = false;
            if (end == BatchEnd.Rollback)
            {
                RollbackQuietly(tx);
                journal.Restore(cache);
                return;
            }
            if (failed)
            {
                // Reported with the failed write; the values live on in memory.
                RollbackQuietly(tx);
                foreach (var key in journal.Keys) unsaved.Add(key);
            }
            else if (tx is not null)
            {
                try
                {
                    tx.Commit();
                    foreach (var key in journal.Keys) unsaved.Remove(key);
                    tx.Dispose();
                }
                catch (SqliteException ex)
                {
                    // As with a single failed write: the game goes on with the values in memory.
                    RollbackQuietly(tx);
                    foreach (var key in journal.Keys) unsaved.Add(key);
                    ReportFailure("a batch", ex);
                }
            }
            journal.Forget();
        }
    }

    private static void RollbackQuietly(SqliteTransaction? tx)
    {
        if (tx is null) return;
        try
        {
            tx.Rollback();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            // A failed write may have ended the transaction already; the file holds what it held before.
        }
        tx.Dispose();
    }

    private void SetTransaction(SqliteTransaction? tx)
    {
        setCommand.Transaction = tx;
        deleteCommand.Transaction = tx;
        deleteAllCommand.Transaction = tx;
    }

    /// <summary>Runs one write; a failure is logged and the game goes on with the value in memory.</summary>
    private bool Write(SqliteCommand command, string? key)
    {
        if (disposed) return false;
        if (transaction is not null && batchFailed)
        {
            if (key is not null) unsaved.Add(key);
            return false;
        }
        try
        {
            command.ExecuteNonQuery();
            // Inside a batch the write is durable only once the batch commits.
            if (key is not null && transaction is null) unsaved.Remove(key);
            return true;
        }
        catch (SqliteException ex)
        {
            if (key is not null) unsaved.Add(key);
            if (transaction is not null) batchFailed = true;
            ReportFailure(key is null ? "the wipe" : $"'{key}'", ex);
            return false;
        }
    }

    private void ReportFailure(string what, SqliteException ex)
    {
        // One line is enough to say the disk is failing; a line per write would bury the log.
        if (failedWrites++ == 0)
            Log.Error($"The store {Path} couldn't save {what}: {ex.Message}; changes last only until the game ends.");
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            // An unfinished batch never reaches the file: closing rolls it back.
            transaction?.Dispose();
            transaction = null;
            setCommand.Dispose();
            deleteCommand.Dispose();
            deleteAllCommand.Dispose();
            connection.Dispose();
        }
    }
}
