using Microsoft.Data.Sqlite;

namespace Deckhand.Engine;

/// <summary>Start-up: the data folder, the store file, the backup.</summary>
/// <remarks>
/// Only a file that is damaged (not a store, fails its integrity check, holds what this game cannot read) is set
/// aside, and only the one that failed; the backup only after it was checked and found damaged itself. A store
/// that cannot be used where it is (a folder in its place, no permission to write, a full disk) is not damaged:
/// <see cref="Open"/> throws <see cref="PreferenceStoreException"/> and moves nothing.
/// </remarks>
public sealed partial class SqlitePreferenceStore
{
    private const string CreateSql =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT";

    private const string WriteCheckSuffix = ".check";

    /// <summary>Held, with an OS lock, by the game that uses the data folder; the OS lets go of it when that game ends,
    /// however it ends, so a killed game never blocks the next start.</summary>
    public const string LockFileName = "prefs.lock";

    // What .NET reports for a file another process holds locked: Windows' sharing violation; on Unix the errno of a
    // lock that would block (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private const int SharingViolation = unchecked((int)0x80070020);

    private static bool HeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == SharingViolation : e.HResult is 11 or 35;

    /// <summary>Opens the store in <paramref name="dataDir"/>, setting aside a damaged file and falling back to the
    /// backup or a new store; then refreshes the backup. Problems go to <paramref name="error"/>, one line each.</summary>
    /// <exception cref="PreferenceStoreException">The store cannot be used where it is; nothing was moved.</exception>
    public static SqlitePreferenceStore Open(string dataDir, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(error);
        string main = System.IO.Path.Combine(dataDir, FileName);
        string backup = System.IO.Path.Combine(dataDir, BackupFileName);
        FileStream? held = null;
        try
        {
            CheckFolder(dataDir, main, backup);
            held = TakeLock(dataDir);
            var store = OpenOrRecover(dataDir, main, backup, error);
            store._lock = held;
            held = null;
            store.RefreshBackup(backup);
            store.StartWriter();
            return store;
        }
        catch (Exception ex) when (ex is IOException and not PreferenceStoreException or UnauthorizedAccessException or SqliteException)
        {
            // What the checks above did not foresee is still one line, and moves nothing more.
            throw new PreferenceStoreException(
                $"cannot open the store in {dataDir} ({Cause(ex)}); check the disk and the folder's permissions", ex);
        }
        finally
        {
            held?.Dispose();
        }
    }

    /// <summary>
    /// Takes the data folder for this game: a second game on the same folder would write over the first one's keys,
    /// the last writer winning each. The lock file is never deleted, so two starts always lock the same file.
    /// </summary>
    private static FileStream TakeLock(string dataDir)
    {
        string path = System.IO.Path.Combine(dataDir, LockFileName);
        try
        {
            // FileShare.None is an exclusive OS lock (flock on Unix), held until the stream or the process ends.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new PreferenceStoreException(
                $"the data folder {dataDir} is in use by another Deckhand (it holds {LockFileName}); " +
                "close that game first, or give this one another folder with --data-dir. Nothing was changed", e);
        }
    }

    /// <summary>The folder exists and may be written, and nothing the store keeps there is a folder.</summary>
    private static void CheckFolder(string dataDir, string main, string backup)
    {
        if (File.Exists(dataDir))
            throw new PreferenceStoreException($"the data folder {dataDir} is a file; move that file away or use another data folder");
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"cannot create the data folder {dataDir} ({Cause(e)}); use a folder you can write", e);
        }

        string[] own =
        [
            System.IO.Path.Combine(dataDir, LockFileName),
            main, main + "-wal", main + "-shm", main + "-journal", main + ".tmp", main + WriteCheckSuffix,
            backup, backup + "-wal", backup + "-shm", backup + "-journal", backup + ".tmp",
        ];
        foreach (var path in own)
            if (Directory.Exists(path))
                throw new PreferenceStoreException(
                    $"{path} is a folder where the game keeps a file; move that folder away. Nothing was changed");

        // A healthy store that cannot be written is not a broken one: say so before anything is opened or moved.
        try
        {
            using (new FileStream(main + WriteCheckSuffix, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException(
                $"cannot write in the data folder {dataDir} ({Cause(e)}); " +
                "make it writable or use another data folder. Nothing was changed", e);
        }
        foreach (var path in new[] { main, main + "-wal", main + "-shm" })
        {
            if (!File.Exists(path)) continue;
            try
            {
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PreferenceStoreException($"cannot write {path} ({Cause(e)}); make it writable. Nothing was changed", e);
            }
        }
    }

    private static SqlitePreferenceStore OpenOrRecover(string dataDir, string main, string backup, Action<string> error)
    {
        bool hasBackup = File.Exists(backup);
        string? mainProblem = null;
        if (File.Exists(main))
        {
            // An empty file is a store that never got its first write; let the backup win over it if there is one.
            mainProblem = TryOpen(main, allowNew: !hasBackup, error, out var store, out bool fresh);
            if (store is not null)
            {
                if (fresh) TellOfSetAside(dataDir, error);
                return store;
            }
        }
        else if (hasBackup)
        {
            mainProblem = "is missing";
        }

        // Here prefs.db is damaged or missing. Whether the backup can be read is known before anything moves: a start
        // that stops on it must leave the folder as it found it.
        string? backupProblem = null;
        if (hasBackup)
        {
            try
            {
                backupProblem = Inspect(backup);
            }
            catch (PreferenceStoreException e)
            {
                string damaged = mainProblem is null ? "" : $"{FileName} {mainProblem}, and ";
                throw new PreferenceStoreException($"{damaged}{e.Message}", e);
            }
        }

        // Its leftover journal files go with it, or a new store would read them.
        string? mainAside = SetAside(main);
        string what = mainAside is null ? $"{FileName} {mainProblem}" : $"{FileName} {mainProblem}; moved it aside as {mainAside}";
        try
        {
            if (!hasBackup)
            {
                var fresh = OpenNew(main, error);
                if (mainProblem is not null) error($"Preferences: {what}; no backup, started a new store.");
                else TellOfSetAside(dataDir, error);
                return fresh;
            }

            if (backupProblem is null)
            {
                CopyAtomically(backup, main);
                backupProblem = TryOpen(main, allowNew: false, error, out var restored, out _);
                if (restored is not null)
                {
                    error($"Preferences: {what}; restored {BackupFileName}.");
                    return restored;
                }
                // The copy fails as the backup does: the copy goes, the backup is set aside below.
                DeleteWithJournal(main);
            }

            string backupAside = SetAside(backup)!;
            var store2 = OpenNew(main, error);
            error($"Preferences: {what}; {BackupFileName} {backupProblem} too (moved aside as {backupAside}); started a new store.");
            return store2;
        }
        catch (PreferenceStoreException e) when (mainAside is not null)
        {
            // One line that says what was done before the start stopped, and nothing it did not do.
            throw new PreferenceStoreException($"{what}; then {NothingChanged().Replace(e.Message, "")}", e);
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\. Nothing was changed$")]
    private static partial System.Text.RegularExpressions.Regex NothingChanged();

    private static SqlitePreferenceStore OpenNew(string path, Action<string> error)
    {
        string? problem = TryOpen(path, allowNew: true, error, out var store, out _);
        return store ?? throw new PreferenceStoreException($"cannot create the store {path} (it {problem}); use another data folder");
    }

    /// <summary>A new store is about to seed a new game: if an earlier store lies set aside, the player hears of it.</summary>
    private static void TellOfSetAside(string dataDir, Action<string> error)
    {
        var aside = new[] { FileName, BackupFileName }
            .SelectMany(name => Directory.EnumerateFiles(dataDir, name + ".broken-*"))
            .Select(p => new FileInfo(p))
            .Where(f => !f.Name.EndsWith("-wal", StringComparison.Ordinal) && !f.Name.EndsWith("-shm", StringComparison.Ordinal) &&
                        !f.Name.EndsWith("-journal", StringComparison.Ordinal))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ToList();
        if (aside.Count == 0) return;
        string more = aside.Count > 1 ? $" (and {aside.Count - 1} more)" : "";
        string kept = aside.Count > 1 ? "they are kept" : "it is kept";
        error($"Preferences: no saved game to load; an earlier store lies set aside as {aside[0].Name}{more} in {dataDir}; " +
              $"starting a new game, and {kept}.");
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();

    /// <summary>SQLite's own words for a file that is not a healthy database.</summary>
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    private static string Damage(SqliteException e) =>
        e.SqliteErrorCode == 26 ? "is not a SQLite database" : "failed its integrity check";

    /// <summary>Opens and checks a store file; null and a store when it is healthy, else what is wrong with it.</summary>
    /// <exception cref="PreferenceStoreException">The file cannot be opened for a reason that is not damage.</exception>
    private static string? TryOpen(string path, bool allowNew, Action<string> error, out SqlitePreferenceStore? store, out bool fresh)
    {
        store = null;
        fresh = false;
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
            fresh = isEmpty;
            return null;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            conn?.Dispose();
            return Damage(ex);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            conn?.Dispose();
            throw new PreferenceStoreException(
                $"cannot open {path} ({Cause(ex)}); check the disk and the file's permissions. Nothing was changed", ex);
        }
    }

    /// <summary>Checks a file without writing to it; null when it is a healthy store, else what is wrong with it.</summary>
    /// <exception cref="PreferenceStoreException">The file cannot be read for a reason that is not damage.</exception>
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
        catch (SqliteException ex) when (IsDamage(ex))
        {
            return Damage(ex);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException(
                $"cannot read the backup {path} ({Cause(ex)}); make it readable and start again. Nothing was changed", ex);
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

    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>Renames a damaged file and its -wal/-shm beside themselves with a timestamp; the new name, or null if
    /// the main file was not there.</summary>
    private static string? SetAside(string path)
    {
        string stamp = new SystemClock().Now.ToString("yyyyMMdd'T'HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.broken-{stamp}";
        for (int n = 2; Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        bool had = File.Exists(path);
        try
        {
            if (had) File.Move(path, target);
            // Leftover journal files belong to the file set aside; beside a new store they would be read as its own.
            foreach (var suffix in JournalSuffixes)
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException(
                $"cannot move the damaged {path} aside ({Cause(e)}); move it away yourself and start again", e);
        }
        return had ? System.IO.Path.GetFileName(target) : null;

        static bool Exists(string p) => File.Exists(p) || JournalSuffixes.Any(s => File.Exists(p + s));
    }

    private static void DeleteWithJournal(string path)
    {
        File.Delete(path);
        foreach (var suffix in JournalSuffixes) File.Delete(path + suffix);
    }

    /// <summary>Copies through a temporary file and a rename, so a crash never leaves a half-written target.</summary>
    private static void CopyAtomically(string from, string to)
    {
        string tmp = to + ".tmp";
        try
        {
            File.Copy(from, tmp, overwrite: true);
            Flush(tmp);
            File.Move(tmp, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw new PreferenceStoreException($"cannot restore {from} as {to} ({Cause(e)}); free some space and start again", e);
        }
    }

    private static void Flush(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        f.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover the next start removes */ }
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
            TryDelete(tmp);
            _error($"Preferences: could not refresh {BackupFileName} ({Cause(ex)}); the old backup stays.");
        }
    }
}
