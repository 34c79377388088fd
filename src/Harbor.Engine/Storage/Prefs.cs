using System.Globalization;
using Harbor.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Harbor.Engine.Storage;

/// <summary>
/// The preference store: ints, floats and strings by key in an SQLite file. Every change is committed
/// before the call returns; reads come from a copy loaded at open. A value keeps its type: reading it
/// as another type answers the default. Meant for the main thread, but safe if used from others.
/// </summary>
public sealed class Prefs : IDisposable
{
    // Marks the file as ours, so a foreign SQLite database is never taken for a store.
    internal const int ApplicationId = 0x48425046;
    internal const int SchemaVersion = 1;

    static readonly string s_createSchemaSql = $"""
        CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT;
        PRAGMA application_id = {ApplicationId};
        PRAGMA user_version = {SchemaVersion};
        """;

    static readonly byte[] s_sqliteHeader = "SQLite format 3\0"u8.ToArray();

    enum Kind { Int = 0, Float = 1, String = 2 }

    // Floats are kept as their bit pattern, so NaN, infinities and -0 come back exactly.
    readonly record struct Entry(Kind Kind, long Number, string? Text);

    readonly Lock _gate = new();
    readonly string _path;
    readonly SqliteConnection _connection;
    readonly Dictionary<string, Entry> _entries;
    readonly SqliteCommand _upsert;
    readonly SqliteCommand _delete;
    readonly SqliteCommand _deleteAll;
    readonly SqliteCommand _checkpoint;
    readonly SqliteCommand _begin;
    readonly SqliteCommand _commit;
    readonly SqliteCommand _rollback;
    readonly SqliteParameter _upsertKey;
    readonly SqliteParameter _upsertKind;
    readonly SqliteParameter _upsertValue;
    readonly SqliteParameter _deleteKey;
    bool _disposed;
    // Nesting depth of Batch calls, and whether a statement of the open batch failed.
    int _batchDepth;
    bool _batchFailed;

    Prefs(string path, SqliteConnection connection, Dictionary<string, Entry> entries)
    {
        _path = path;
        _connection = connection;
        _entries = entries;

        _upsert = Prepare("""
            INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
            """);
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _delete = Prepare("DELETE FROM prefs WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = Prepare("DELETE FROM prefs");
        _checkpoint = Prepare("PRAGMA wal_checkpoint(TRUNCATE)");
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
    }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating it (and its folder) when missing. A file that
    /// is not a store of this kind is moved aside to "&lt;name&gt;.corrupt-&lt;time&gt;" and a fresh store starts;
    /// a file that cannot be opened at all leaves the store in memory for this run. Both are logged.
    /// </summary>
    public static Prefs Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string path = Path.GetFullPath(filePath);

        Dictionary<string, Entry> entries = [];
        SqliteConnection? connection = TryOpenFile(path, entries, out string? problem, out bool unusableFile);
        if (connection is null && unusableFile)
        {
            string? aside = TryMoveAside(path, out string? moveProblem);
            if (aside is not null)
            {
                EngineLog.Error($"Preference store '{path}' is unusable ({problem}); moved it to '{aside}' and started a fresh store.");
                connection = TryOpenFile(path, entries, out problem, out _);
            }
            else
            {
                problem = $"{problem}; moving it aside failed: {moveProblem}";
            }
        }

        if (connection is null)
        {
            EngineLog.Error($"Preference store '{path}' cannot be opened ({problem}); preferences are kept in memory for this run only.");
            entries.Clear();
            connection = OpenInMemory();
        }
        return new Prefs(path, connection, entries);
    }

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) =>
        Write(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(Kind.String, 0, value));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, Kind.Int, out Entry entry) ? (int)entry.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, Kind.Float, out Entry entry) ? BitConverter.Int32BitsToSingle((int)entry.Number) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, Kind.String, out Entry entry) ? entry.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _entries.Remove(key);
            _deleteKey.Value = key;
            Execute(_delete, $"deleting '{key}'");
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _entries.Clear();
            Execute(_deleteAll, "deleting all keys");
        }
    }

    /// <summary>
    /// Runs <paramref name="changes"/> (calls of this store's setters and deletes) as one commit: a process
    /// killed part-way keeps all of them or none. A batch inside a batch joins the outer one. When a statement
    /// fails, the whole batch is left out of the file (the copy read by this run keeps the changes, as for a
    /// single failed write); an exception from <paramref name="changes"/> also rolls the file back.
    /// </summary>
    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth > 0)
            {
                _batchDepth++;
                try { changes(); }
                finally { _batchDepth--; }
                return;
            }
            // A batch that cannot start still writes its changes, one commit each, as plain calls would.
            _batchFailed = !Execute(_begin, "starting a batch");
            _batchDepth = 1;
            bool completed = false;
            try
            {
                changes();
                completed = true;
            }
            finally
            {
                _batchDepth = 0;
                if (completed && !_batchFailed)
                    completed = Execute(_commit, "committing a batch");
                if (!completed || _batchFailed)
                    RollBackQuietly();
            }
        }
    }

    /// <summary>
    /// Every change is already committed; this also folds the journal into the main file and syncs it, so
    /// the changes survive a power loss as well as a crash.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Execute(_checkpoint, "saving");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _checkpoint.Dispose();
            _begin.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
            _connection.Dispose();
        }
    }

    void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // The copy changes even when the write fails, so the running game sees what it stored.
            _entries[key] = entry;
            _upsertKey.Value = key;
            _upsertKind.Value = (int)entry.Kind;
            _upsertValue.SqliteType = entry.Text is null ? SqliteType.Integer : SqliteType.Text;
            _upsertValue.Value = entry.Text ?? (object)entry.Number;
            Execute(_upsert, $"storing '{key}'");
        }
    }

    bool TryRead(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    bool Execute(SqliteCommand command, string action)
    {
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException exception)
        {
            if (_batchDepth > 0)
                _batchFailed = true;
            EngineLog.Error($"Preference store '{_path}': {action} failed ({exception.Message}).");
            return false;
        }
    }

    // SQLite may already have ended the transaction itself (a full disk does), so a failing rollback says nothing new.
    void RollBackQuietly()
    {
        try
        {
            _rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
        }
    }

    SqliteCommand Prepare(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    static void LoadEntries(SqliteConnection connection, string path, Dictionary<string, Entry> entries)
    {
        int skipped = 0;
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            Type stored = reader.GetFieldType(2);
            Entry? entry = (Kind)reader.GetInt64(1) switch
            {
                Kind.Int when stored == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => new Entry(Kind.Int, reader.GetInt64(2), null),
                Kind.Float when stored == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => new Entry(Kind.Float, reader.GetInt64(2), null),
                Kind.String when stored == typeof(string) => new Entry(Kind.String, 0, reader.GetString(2)),
                _ => null,
            };
            if (entry is null)
                skipped++;
            else
                entries[key] = entry.Value;
        }
        if (skipped > 0)
            EngineLog.Warning($"Preference store '{path}': {skipped} row(s) of an unknown kind were left in the file and are not read.");
    }

    // Null when the file cannot serve as a store; unusableFile tells a damaged or foreign file (which may
    // be moved aside) from one that merely cannot be opened now (which must be left alone).
    static SqliteConnection? TryOpenFile(string path, Dictionary<string, Entry> entries, out string? problem, out bool unusableFile)
    {
        problem = null;
        unusableFile = false;
        entries.Clear();
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!IsEmptyOrSqlite(path))
            {
                unusableFile = true;
                problem = "it is not an SQLite database";
                return null;
            }
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Pooling would keep the file open after Dispose, and a moved-aside file must be closed.
                Pooling = false,
            }.ToString());
            connection.Open();

            problem = CheckSchema(connection);
            if (problem is not null)
            {
                unusableFile = true;
                connection.Dispose();
                return null;
            }

            // WAL makes each commit one append to the journal: a process killed mid-write loses at most
            // that uncommitted write. NORMAL skips the sync per commit, which only a power loss could make
            // matter (Save() syncs for that). Where WAL is unavailable the rollback journal needs FULL.
            bool wal = string.Equals(Scalar(connection, "PRAGMA journal_mode = WAL") as string, "wal", StringComparison.OrdinalIgnoreCase);
            Scalar(connection, wal ? "PRAGMA synchronous = NORMAL" : "PRAGMA synchronous = FULL");
            LoadEntries(connection, path, entries);
            return connection;
        }
        catch (SqliteException exception)
        {
            unusableFile = exception.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT;
            problem = exception.Message;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
        }
        connection?.Dispose();
        return null;
    }

    // SQLite deletes the journal of a file it cannot read when it closes it, so a file that is not SQLite
    // at all is recognised before SQLite opens it.
    static bool IsEmptyOrSqlite(string path)
    {
        if (!File.Exists(path))
            return true;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[s_sqliteHeader.Length];
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return read == 0 || (read == header.Length && header.SequenceEqual(s_sqliteHeader));
    }

    // Creates the schema in an empty database; null when the database is a store of this version,
    // else why it is not.
    static string? CheckSchema(SqliteConnection connection)
    {
        long applicationId = (long)Scalar(connection, "PRAGMA application_id")!;
        long version = (long)Scalar(connection, "PRAGMA user_version")!;
        long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema")!;

        if (applicationId == 0 && version == 0 && objects == 0)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand create = connection.CreateCommand();
            create.CommandText = s_createSchemaSql;
            create.ExecuteNonQuery();
            transaction.Commit();
            return null;
        }
        if (applicationId != ApplicationId)
            return "it is not a preference store";
        if (version != SchemaVersion)
            return $"its schema version is {version}, expected {SchemaVersion}";
        if (Scalar(connection, "SELECT group_concat(name, ',') FROM pragma_table_info('prefs')") as string != "key,kind,value")
            return "its prefs table is missing or altered";

        string? integrity = Scalar(connection, "PRAGMA quick_check") as string;
        return integrity == "ok" ? null : $"its integrity check failed: {integrity}";
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static SqliteConnection OpenInMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        CheckSchema(connection);
        return connection;
    }

    // Moves the file and its journal companions to one free "<name>.corrupt-<time>" name; null on failure.
    static string? TryMoveAside(string path, out string? problem)
    {
        problem = null;
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int attempt = 2; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); attempt++)
            aside = $"{path}.corrupt-{stamp}-{attempt}";
        try
        {
            File.Move(path, aside);
            foreach (string companion in (ReadOnlySpan<string>)["-wal", "-shm"])
            {
                if (File.Exists(path + companion))
                    File.Move(path + companion, aside + companion);
            }
            return aside;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
            return null;
        }
    }
}
