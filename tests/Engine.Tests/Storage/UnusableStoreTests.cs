/*
 * Opens the SQLite store under conditions it must refuse, and checks that the refusal changes
 * nothing on disk. Typically a test calls Seed for a store with a backup, spoils one thing in the
 * temporary folder, expects the failure through AssertRefused, then undoes the damage and opens
 * again to find the seeded values. Messages that do not stop the start are collected in _errors,
 * so they are checked apart from the exception. The last test covers a start that succeeds beside
 * files set aside before.
 */
namespace Deckhand.Engine.Tests.Storage;

/// <summary>
/// Start-up with a store that is healthy but cannot be used where it is: one exception with one line naming the
/// file or folder, and nothing moved. Also what a new store says about a store set aside earlier.
/// </summary>
public sealed class UnusableStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<string> _errors = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Two sessions of play: the store and its backup both hold the values.</summary>
    private void Seed()
    {
        using (var s = Open())
        {
            s.SetInt("coins", 4321);
            s.SetString("ships-data", "{\"$type\":\"ships\",\"level\":3}");
            s.Commit();
        }
        // The tests that delete or damage prefs.db count on the backup being there once this
        // second session has closed.
        Open().Dispose();
        Assert.Empty(_errors);
    }

    private SqlitePreferenceStore Open() => SqlitePreferenceStore.Open(_dir.Path, _errors.Add);

    private static void AssertSeeded(IPreferenceStore s)
    {
        Assert.Equal(4321, s.GetInt("coins"));
        Assert.Equal("{\"$type\":\"ships\",\"level\":3}", s.GetString("ships-data"));
    }

    /// <summary>Open must fail with one line that names <paramref name="what"/>, and leave the folder as it was.</summary>
    private PreferenceStoreException AssertRefused(string dataDir, string what, string says)
    {
        // The snapshot covers the whole temporary folder, also when dataDir is a path inside it,
        // so a stray file beside the data folder is noticed. A file that cannot be read is only
        // recorded as unreadable, so its bytes need a check of their own.
        var before = _dir.Snapshot();
        var e = Assert.Throws<PreferenceStoreException>(() => SqlitePreferenceStore.Open(dataDir, _errors.Add));
        Assert.Contains(what, e.Message);
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, _dir.Snapshot());
        return e;
    }

    [Theory]
    [InlineData("prefs.db")]
    [InlineData("prefs.db-wal")]
    [InlineData("prefs.db-shm")]
    [InlineData("prefs.backup.db")]
    [InlineData("prefs.db.tmp")]
    [InlineData("prefs.backup.db.tmp")]
    public void A_folder_where_the_store_keeps_a_file_stops_the_start_and_moves_nothing(string name)
    {
        Seed();
        string path = _dir.File(name);
        // File.Delete does nothing if the file is not there, so the companions and .tmp files need
        // not exist after Seed.
        File.Delete(path);
        Directory.CreateDirectory(Path.Combine(path, "someone's"));

        AssertRefused(_dir.Path, path, "is a folder");
        Assert.Empty(_errors);

        // Once the folder is gone, the game goes on as it was; without prefs.db, from the backup.
        Directory.Delete(path, recursive: true);
        using (var s = Open()) AssertSeeded(s);
        // Only the prefs.db case has lost the store itself, by the File.Delete above, and so
        // reports a restore; the loss of any other file here passes in silence.
        Assert.Equal(name == "prefs.db" ? ["Preferences: prefs.db is missing; restored prefs.backup.db."] : [], _errors);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.broken-*"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("below")]
    public void A_data_folder_in_the_place_of_a_file_stops_the_start(string below)
    {
        string file = _dir.File("data");
        File.WriteAllText(file, "a file of the user's");
        // With below empty the path is the file itself; otherwise its parent is a file, so the
        // folder cannot be created. The two cases have different messages.
        string dataDir = below == "" ? file : Path.Combine(file, below);

        AssertRefused(dataDir, dataDir, below == "" ? "is a file" : "cannot create the data folder");
        Assert.Empty(_errors);
    }

    [PermissionFact]
    public void A_healthy_store_in_a_read_only_folder_is_not_set_aside()
    {
        Seed();
        // Without the write bit the files can still be listed and read, so the snapshots work, but
        // none can be created or removed in the folder.
        TempDir.SetMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        AssertRefused(_dir.Path, _dir.Path, "cannot write in the data folder");

        TempDir.SetMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var s = Open()) AssertSeeded(s);
        Assert.Empty(_errors);
    }

    [PermissionFact]
    public void A_read_only_store_file_is_not_set_aside()
    {
        Seed();
        TempDir.SetMode(_dir.Main, UnixFileMode.UserRead);

        AssertRefused(_dir.Path, _dir.Main, "cannot write");

        TempDir.SetMode(_dir.Main, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var s = Open()) AssertSeeded(s);
        Assert.Empty(_errors);
    }

    [PermissionFact]
    public void A_new_data_folder_inside_a_read_only_folder_is_refused()
    {
        TempDir.SetMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string dataDir = Path.Combine(_dir.Path, "deckhand");

        AssertRefused(dataDir, dataDir, "cannot create the data folder");
        Assert.False(Directory.Exists(dataDir));
    }

    [PermissionFact]
    public void A_damaged_store_whose_backup_cannot_be_read_stops_the_start_with_one_honest_line_and_moves_nothing()
    {
        Seed();
        File.WriteAllText(_dir.Main, "not a database at all, and long enough to be read as one........................................");
        // Read before the mode is taken away: the snapshots see only "unreadable" for the backup,
        // so its bytes are compared with these later.
        byte[] backup = File.ReadAllBytes(_dir.Backup);
        TempDir.SetMode(_dir.Backup, UnixFileMode.None);

        var e = AssertRefused(_dir.Path, _dir.Backup, "Nothing was changed");
        Assert.StartsWith("prefs.db is not a SQLite database, and cannot read the backup", e.Message);
        Assert.DoesNotContain("moved", e.Message);
        Assert.Empty(_errors);

        // Readable again, the untouched backup takes the damaged store's place.
        TempDir.SetMode(_dir.Backup, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(backup, File.ReadAllBytes(_dir.Backup));
        using (var s = Open()) AssertSeeded(s);
        // The name carries a part chosen at run time, so it is read from the folder and then
        // expected in the message.
        string aside = Assert.Single(_dir.SetAside(SqlitePreferenceStore.FileName));
        Assert.Equal($"Preferences: prefs.db is not a SQLite database; moved it aside as {aside}; restored prefs.backup.db.",
            Assert.Single(_errors));
    }

    [Fact]
    public void A_data_folder_already_open_is_refused_and_the_store_that_has_it_goes_on()
    {
        Seed();
        using (var first = Open())
        {
            var e = AssertRefused(_dir.Path, _dir.Path, "is in use by another Deckhand");
            Assert.EndsWith("Nothing was changed", e.Message);
            // Writes after the refusal must still land: 99 replaces the seeded 4321 for the next
            // start.
            first.SetInt("coins", 99);
            first.Commit();
            first.Flush();
        }
        using (var again = Open()) Assert.Equal(99, again.GetInt("coins"));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(new[] { "prefs.db.broken-20250101T120000" }, "", "it is kept")]
    [InlineData(new[] { "prefs.db.broken-20250101T120000", "prefs.backup.db.broken-20250101T120000" }, " (and 1 more)", "they are kept")]
    public void A_new_game_beside_a_store_set_aside_earlier_names_it_once(string[] aside, string more, string kept)
    {
        // What a start-up cut short after setting files aside leaves: no store, no backup.
        var when = new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        foreach (var name in aside)
        {
            File.WriteAllText(_dir.File(name), "damaged");
            // Set after the write, which would put the current time there. Each name is one second
            // older than the one before, 12:00:00 then 11:59:59, so aside[0] is the newest; the
            // message names it and only counts the rest.
            File.SetLastWriteTimeUtc(_dir.File(name), when);
            when = when.AddSeconds(-1);
        }

        using (var s = Open()) Assert.Empty(s.Keys);
        Assert.Equal($"Preferences: no saved game to load; an earlier store lies set aside as {aside[0]}{more} in {_dir.Path}; " +
                     $"starting a new game, and {kept}.", Assert.Single(_errors));
        foreach (var name in aside) Assert.Equal("damaged", File.ReadAllText(_dir.File(name)));

        // The new store is the game from now on: the next start is quiet.
        _errors.Clear();
        // Only a start that finds no store reports the files set aside; they still lie there at
        // this second one.
        Open().Dispose();
        Assert.Empty(_errors);
    }
}
