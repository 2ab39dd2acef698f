using Microsoft.Data.Sqlite;

namespace Deckhand.Engine;

/// <summary>Preference store kept in a SQLite file, one row per key.</summary>
/// <remarks>
/// Reads come from an in-memory copy loaded at open. Changes apply to the copy at once and reach the file at
/// <see cref="Commit"/>, all of a frame's changes in one transaction; with WAL and synchronous NORMAL a killed
/// process loses at most the frame in flight. Values never go into SQL text or into error lines.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";
    public const string BackupFileName = "prefs.backup.db";
    public const int SchemaVersion = 1;

    private const string CreateSql =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT";

    private readonly struct Entry
    {
        public Entry(PrefKind kind, int bits, string? text) { Kind = kind; Bits = bits; Text = text; }
        public PrefKind Kind { get; }
        /// <summary>The int itself, or the float's bits (so every float, NaN payloads too, reads back exactly).</summary>
        public int Bits { get; }
        public string? Text { get; }
    }

    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Action<string> _error;
    private bool _clearAll;
    private bool _commitFailing;
    private bool _disposed;

    private SqlitePreferenceStore(SqliteConnection conn, Dictionary<string, Entry> values, Action<string> error)
    {
        _conn = conn;
        _values = values;
        _error = error;
        _upsert = conn.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Integer);
        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>Full path of the store file.</summary>
    public string Path => _conn.DataSource;

    // ---- start-up -------------------------------------------------------------------------------------------------

    /// <summary>Opens the store in <paramref name="dataDir"/>, setting aside a damaged file and falling back to the
    /// backup or a new store; then refreshes the backup. Problems go to <paramref name="error"/>, one line each.</summary>
    public static SqlitePreferenceStore Open(string dataDir, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(error);
        Directory.CreateDirectory(dataDir);
        string main = System.IO.Path.Combine(dataDir, FileName);
        string backup = System.IO.Path.Combine(dataDir, BackupFileName);

        SqlitePreferenceStore? store = null;
        string? mainProblem;
        if (File.Exists(main))
        {
            // An empty file is a store that never got its first write; let the backup win over it if there is one.
            mainProblem = TryOpen(main, allowNew: !File.Exists(backup), error, out store);
        }
        else
        {
            mainProblem = File.Exists(backup) ? "is missing" : null;
        }

        if (store is null)
        {
            string? mainAside = SetAside(main);
            string? backupProblem = null, backupAside = null;
            if (File.Exists(backup))
            {
                backupProblem = Inspect(backup);
                if (backupProblem is null)
                {
                    CopyAtomically(backup, main);
                    backupProblem = TryOpen(main, allowNew: false, error, out store);
                    if (backupProblem is not null) SetAside(main);
                }
                if (backupProblem is not null) backupAside = SetAside(backup);
            }
            store ??= OpenNew(main, error);

            if (mainProblem is not null)
            {
                string what = mainAside is null ? $"{FileName} {mainProblem}" : $"{FileName} {mainProblem}; moved it aside as {mainAside}";
                if (backupProblem is null && File.Exists(backup))
                    error($"Preferences: {what}; restored {BackupFileName}.");
                else if (backupAside is not null)
                    error($"Preferences: {what}; {BackupFileName} {backupProblem} too (moved aside as {backupAside}); started a new store.");
                else
                    error($"Preferences: {what}; no backup, started a new store.");
            }
        }

        store.RefreshBackup(backup);
        return store;
    }

    private static SqlitePreferenceStore OpenNew(string path, Action<string> error)
    {
        string? problem = TryOpen(path, allowNew: true, error, out var store);
        return store ?? throw new IOException($"could not create {path}: {problem}");
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();

    /// <summary>Opens and checks a store file; null and a store when it is healthy, else what is wrong with it.</summary>
    private static string? TryOpen(string path, bool allowNew, Action<string> error, out SqlitePreferenceStore? store)
    {
        store = null;
        SqliteConnection? conn = null;
        try
        {
            conn = new SqliteConnection(ConnectionString(path, allowNew ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite));
            conn.Open();
            // Check and load before the pragmas below, which would rewrite the header of a file that is not ours.
            var (problem, isEmpty) = Check(conn);
            if (problem is null && isEmpty && !allowNew) problem = "is empty";
            var values = problem is not null ? null
                : isEmpty ? new Dictionary<string, Entry>(StringComparer.Ordinal)
                : Load(conn, out problem);
            if (problem is not null || values is null)
            {
                conn.Dispose();
                return problem;
            }
            Exec(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "PRAGMA synchronous=NORMAL");
            if (isEmpty)
            {
                using var tx = conn.BeginTransaction();
                Exec(conn, CreateSql, tx);
                Exec(conn, $"PRAGMA user_version={SchemaVersion}", tx);
                tx.Commit();
            }
            store = new SqlitePreferenceStore(conn, values, error);
            return null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            conn?.Dispose();
            return Describe(ex);
        }
    }

    /// <summary>Checks a file without writing to it; null when it is a healthy store.</summary>
    private static string? Inspect(string path)
    {
        try
        {
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            conn.Open();
            var (problem, isEmpty) = Check(conn);
            if (problem is null && isEmpty) problem = "is empty";
            if (problem is null) Load(conn, out problem);
            return problem;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Describe(ex);
        }
    }

    private static (string? Problem, bool IsEmpty) Check(SqliteConnection conn)
    {
        if (Scalar(conn, "PRAGMA integrity_check") as string != "ok") return ("failed its integrity check", false);
        long version = (long)Scalar(conn, "PRAGMA user_version")!;
        long objects = (long)Scalar(conn, "SELECT count(*) FROM sqlite_schema")!;
        if (version == 0 && objects == 0) return (null, true);
        if (version != SchemaVersion) return ("has a schema this game does not know", false);

        var columns = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetInt64(2)}");
        }
        bool ours = columns.SequenceEqual(["key TEXT 1", "kind INTEGER 0", "value ANY 0"]);
        return (ours ? null : "has a schema this game does not know", false);
    }

    private static Dictionary<string, Entry>? Load(SqliteConnection conn, out string? problem)
    {
        problem = null;
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            string type = r.GetString(3);
            Entry? e = (kind, type) switch
            {
                (0 or 1, "integer") when r.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => new Entry((PrefKind)kind, (int)r.GetInt64(2), null),
                (2, "text") => new Entry(PrefKind.Text, 0, r.GetString(2)),
                _ => null,
            };
            if (e is null)
            {
                problem = "holds rows this game cannot read";
                return null;
            }
            values[key] = e.Value;
        }
        return values;
    }

    private static string Describe(Exception ex) => ex switch
    {
        SqliteException { SqliteErrorCode: 26 } => "is not a SQLite database",
        SqliteException { SqliteErrorCode: 11 } => "failed its integrity check",
        _ => $"could not be opened ({Cause(ex)})",
    };

    private static string Cause(Exception ex) =>
        ex is SqliteException s ? $"SQLite error {s.SqliteErrorCode}" : ex.GetType().Name;

    /// <summary>Renames a file and its -wal/-shm beside themselves with a timestamp; the new name, or null if the
    /// main file was not there.</summary>
    private static string? SetAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd'T'HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.broken-{stamp}";
        for (int n = 2; Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        bool had = File.Exists(path);
        if (had) File.Move(path, target);
        // Leftover journal files belong to the file set aside; beside a new store they would be read as its own.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return had ? System.IO.Path.GetFileName(target) : null;

        static bool Exists(string p) => File.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    /// <summary>Copies through a temporary file and a rename, so a crash never leaves a half-written target.</summary>
    private static void CopyAtomically(string from, string to)
    {
        string tmp = to + ".tmp";
        File.Copy(from, tmp, overwrite: true);
        Flush(tmp);
        File.Move(tmp, to, overwrite: true);
    }

    private static void Flush(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        f.Flush(flushToDisk: true);
    }

    /// <summary>Copies the store to the backup file; VACUUM INTO refuses an existing file, hence the temporary name.</summary>
    private void RefreshBackup(string backup)
    {
        string tmp = backup + ".tmp";
        try
        {
            File.Delete(tmp); // our own leftover from a start-up that was cut short
            using (var cmd = _conn.CreateCommand())
            {
                cmd.CommandText = "VACUUM INTO $path";
                cmd.Parameters.AddWithValue("$path", tmp);
                cmd.ExecuteNonQuery();
            }
            Flush(tmp);
            File.Move(tmp, backup, overwrite: true);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            _error($"Preferences: could not refresh {BackupFileName} ({Cause(ex)}); the old backup stays.");
        }
    }

    // ---- reads and writes -----------------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(PrefKind.Int, value, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Set(key, new Entry(PrefKind.Text, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearAll = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = e;
        _dirty.Add(key);
    }

    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_clearAll && _dirty.Count == 0) return;
        try
        {
            using (var tx = _conn.BeginTransaction())
            {
                if (_clearAll) Exec(_conn, "DELETE FROM prefs", tx);
                _upsert.Transaction = tx;
                _delete.Transaction = tx;
                foreach (var key in _dirty)
                {
                    if (_values.TryGetValue(key, out var e))
                    {
                        _upsert.Parameters[0].Value = key;
                        _upsert.Parameters[1].Value = (int)e.Kind;
                        var v = _upsert.Parameters[2];
                        v.SqliteType = e.Kind == PrefKind.Text ? SqliteType.Text : SqliteType.Integer;
                        v.Value = e.Kind == PrefKind.Text ? e.Text : e.Bits;
                        _upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        _delete.Parameters[0].Value = key;
                        _delete.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            }
            _dirty.Clear();
            _clearAll = false;
            _commitFailing = false;
        }
        catch (SqliteException ex)
        {
            // The changes stay queued and go with the next frame's commit; say so once, not every frame.
            if (!_commitFailing)
                _error($"Preferences: could not save changes ({Cause(ex)}); they stay queued for the next frame.");
            _commitFailing = true;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
        }
    }

    /// <summary>Closes the file; changes not yet committed are dropped, as a crash would drop them.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Exec(_conn, "PRAGMA wal_checkpoint(TRUNCATE)"); }
        catch (SqliteException) { /* the WAL is replayed at the next open */ }
        _upsert.Dispose();
        _delete.Dispose();
        _conn.Dispose();
    }

    // ---- helpers --------------------------------------------------------------------------------------------------

    private static void Exec(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
