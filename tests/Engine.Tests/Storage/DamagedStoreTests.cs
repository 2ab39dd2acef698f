/*
 * Opens a preference store on folders whose main file, backup or both were damaged or deleted, and
 * checks the values, the files left behind and the exact message reported. Tests that begin with
 * damage or loss call SeedTwoSessions first, then change the files while no store is open. Damage
 * returns the reason text that the message should carry. The opens report into one shared list, so
 * a test that expects silence after a reported failure clears it first.
 */
using Microsoft.Data.Sqlite;

namespace Deckhand.Engine.Tests.Storage;

/// <summary>Start-up with a store file that is not a healthy store: set aside, never deleted, backup or new store.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// 200 texts of over 300 characters come to more than 60,000, enough to pass the 32,768 bytes
    /// that the truncated case asks for.
    /// </summary>
    private const int KeyCount = 200;
    private readonly TempDir _dir = new();
    private readonly List<string> _errors = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The number makes each text unique: Text(27) is "entry 27 " and then 300 times 'b', as 27 %
    /// 26 is 1.
    /// </summary>
    private static string Text(int i) => $"entry {i} " + new string((char)('a' + i % 26), 300);

    /// <summary>Two sessions: the second start copies the first one's values into the backup.</summary>
    private void SeedTwoSessions()
    {
        using (var s = SqlitePreferenceStore.Open(_dir.Path, _errors.Add))
        {
            for (int i = 0; i < KeyCount; i++)
            {
                s.SetInt($"int{i}", i * 11);
                s.SetString($"text{i}", Text(i));
            }
            s.SetFloat("float", 0.07100002f);
            s.Commit();
        }
        SqlitePreferenceStore.Open(_dir.Path, _errors.Add).Dispose();
        // Seeding must be silent, so that a later message can only come from the damage.
        Assert.Empty(_errors);
    }

    private static void AssertSeeded(IPreferenceStore s)
    {
        // 200 ints, 200 texts and one float make 401; the count also catches keys that should not
        // be there.
        Assert.Equal(KeyCount * 2 + 1, s.Keys.Count);
        for (int i = 0; i < KeyCount; i++)
        {
            // Seeded ints run from 0 to 2189, so the default of -1 shows a missing key, even for
            // int0.
            Assert.Equal(i * 11, s.GetInt($"int{i}", -1));
            Assert.Equal(Text(i), s.GetString($"text{i}"));
        }
        Assert.Equal(0.07100002f, s.GetFloat("float"));
    }

    private static void MakeSqlite(string path, params string[] sql)
    {
        // Without pooling, disposing the connection closes the file, which the tests then read and
        // the store moves.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        foreach (var q in sql)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = q;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Puts a damaged file in the place of <paramref name="path"/>; the reason the store should give.</summary>
    private static string Damage(string path, string how)
    {
        switch (how)
        {
            case "garbage":
                var bytes = new byte[20_000];
                // The fixed seed gives the same bytes on each run.
                new System.Random(5).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return "is not a SQLite database";
            case "truncated":
                var whole = File.ReadAllBytes(path);
                Assert.True(whole.Length > 8 * 4096, "the seeded store should span many pages");
                // The first half keeps the SQLite header, so the file still passes for a database
                // and fails later, at the integrity check.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                return "failed its integrity check";
            case "foreign":
                // MakeSqlite opens an existing file rather than replacing it, so the seeded store
                // has to go first.
                File.Delete(path);
                MakeSqlite(path, "CREATE TABLE scores (name TEXT, points INTEGER)", "INSERT INTO scores VALUES ('x', 1)");
                return "has a schema this game does not know";
            case "newer":
                File.Delete(path);
                // Differs from the "bad rows" table by an extra column and a higher user_version,
                // and is refused for the same reason as a foreign schema.
                MakeSqlite(path,
                    "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL, at INTEGER) STRICT",
                    "PRAGMA user_version=2");
                return "has a schema this game does not know";
            case "bad rows":
                File.Delete(path);
                // An ANY column of a STRICT table accepts the text 'many', so the file is sound to
                // SQLite and the refusal has to come from reading the row.
                MakeSqlite(path,
                    "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT",
                    "PRAGMA user_version=1", "INSERT INTO prefs VALUES ('coins', 0, 'many')");
                return "holds rows this game cannot read";
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    /// <summary>
    /// Five kinds of damage, each with and without a backup, give ten cases.
    /// </summary>
    public static TheoryData<string, bool> Damages()
    {
        var data = new TheoryData<string, bool>();
        foreach (var how in new[] { "garbage", "truncated", "foreign", "newer", "bad rows" })
        {
            data.Add(how, true);
            data.Add(how, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_set_aside_and_the_backup_or_a_new_store_takes_its_place(string how, bool withBackup)
    {
        SeedTwoSessions();
        string reason = Damage(_dir.Main, how);
        // Read after the damage and before the open, which moves the file away; compared below
        // with the file set aside.
        byte[] damaged = File.ReadAllBytes(_dir.Main);
        if (!withBackup) File.Delete(_dir.Backup);

        using (var s = SqlitePreferenceStore.Open(_dir.Path, _errors.Add))
        {
            if (withBackup) AssertSeeded(s);
            else Assert.Empty(s.Keys);
            s.SetInt("after", 1);
            s.Commit();
        }

        string aside = Assert.Single(_dir.SetAside(SqlitePreferenceStore.FileName));
        Assert.Matches(@"^prefs\.db\.broken-\d{8}T\d{6}$", aside);
        // Equal bytes show that the damaged file was moved as it was, with no attempt to repair
        // it.
        Assert.Equal(damaged, File.ReadAllBytes(_dir.File(aside)));
        string line = Assert.Single(_errors);
        Assert.Equal(withBackup
            ? $"Preferences: prefs.db {reason}; moved it aside as {aside}; restored prefs.backup.db."
            : $"Preferences: prefs.db {reason}; moved it aside as {aside}; no backup, started a new store.", line);

        // The store now in place is healthy and holds what was written after the start.
        _errors.Clear();
        using (var s = SqlitePreferenceStore.Open(_dir.Path, _errors.Add))
        {
            Assert.Equal(1, s.GetInt("after"));
            // The 401 seeded keys plus "after" make 402.
            if (withBackup) Assert.Equal(KeyCount * 2 + 2, s.Keys.Count);
        }
        Assert.Empty(_errors);
        // Still the one file from the first open: this start set nothing more aside.
        Assert.Single(_dir.SetAside(SqlitePreferenceStore.FileName));
    }

    [Fact]
    public void With_the_backup_damaged_too_both_are_set_aside_and_a_new_store_starts()
    {
        SeedTwoSessions();
        // Two different kinds of damage give two different reasons, so the message shows which
        // file each belongs to.
        Damage(_dir.Main, "garbage");
        Damage(_dir.Backup, "truncated");
        byte[] backupBytes = File.ReadAllBytes(_dir.Backup);

        using (var s = SqlitePreferenceStore.Open(_dir.Path, _errors.Add))
            Assert.Empty(s.Keys);

        string mainAside = Assert.Single(_dir.SetAside(SqlitePreferenceStore.FileName));
        string backupAside = Assert.Single(_dir.SetAside(SqlitePreferenceStore.BackupFileName));
        Assert.Equal(backupBytes, File.ReadAllBytes(_dir.File(backupAside)));
        Assert.Equal(
            $"Preferences: prefs.db is not a SQLite database; moved it aside as {mainAside}; " +
            $"prefs.backup.db failed its integrity check too (moved aside as {backupAside}); started a new store.",
            Assert.Single(_errors));
        // The damaged backup was moved away, so a file at this path must be a new one.
        Assert.True(File.Exists(_dir.Backup), "the new store should have made a fresh backup");
    }

    [Fact]
    public void A_missing_store_comes_back_from_the_backup()
    {
        SeedTwoSessions();
        File.Delete(_dir.Main);
        using (var s = SqlitePreferenceStore.Open(_dir.Path, _errors.Add))
            AssertSeeded(s);
        Assert.Equal("Preferences: prefs.db is missing; restored prefs.backup.db.", Assert.Single(_errors));
        // There was no main file to move, so nothing may be set aside.
        Assert.Empty(_dir.SetAside(SqlitePreferenceStore.FileName));
    }

    [Fact]
    public void A_first_start_is_quiet_and_every_start_refreshes_the_backup()
    {
        // The test does not create these nested folders; the open has to.
        using (var s = SqlitePreferenceStore.Open(System.IO.Path.Combine(_dir.Path, "nested", "data"), _errors.Add))
        {
            s.SetInt("coins", 5);
            s.Commit();
        }
        string dir = System.IO.Path.Combine(_dir.Path, "nested", "data");
        // The first start had no values to copy, so it takes this second one to bring coins into
        // the backup.
        SqlitePreferenceStore.Open(dir, _errors.Add).Dispose();
        Assert.Empty(_errors);
        // Listed in sorted order to match Order(); the exact list also means that no journal file
        // stays behind after closing.
        Assert.Equal([SqlitePreferenceStore.BackupFileName, SqlitePreferenceStore.FileName, SqlitePreferenceStore.LockFileName],
            Directory.GetFiles(dir).Select(System.IO.Path.GetFileName).Order());

        // The backup alone is a whole store with the values committed before this start.
        string copy = System.IO.Path.Combine(_dir.Path, "copy");
        Directory.CreateDirectory(copy);
        // Under the main file's name in a folder of its own, the backup is opened as an ordinary
        // store, with no restore and so no message.
        File.Copy(System.IO.Path.Combine(dir, SqlitePreferenceStore.BackupFileName),
            System.IO.Path.Combine(copy, SqlitePreferenceStore.FileName));
        using (var s = SqlitePreferenceStore.Open(copy, _errors.Add))
            Assert.Equal(5, s.GetInt("coins"));
        Assert.Empty(_errors);
    }
}
