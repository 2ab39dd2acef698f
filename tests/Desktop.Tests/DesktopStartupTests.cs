/*
 * Puts an obstacle in the way of a launch, such as a blocked path, missing permissions, a dead
 * display or a folder in use, and checks how the game stops. Most cases follow one path: Played
 * seeds a data folder and returns its stored currency, the test sets the obstacle and takes a
 * Snapshot, Launch runs into it, and AssertStoppedWithOneLine checks the message. A second
 * Snapshot then shows that nothing moved. Where the obstacle can be lifted, another launch must
 * carry on with the same currency. The snapshot has to come after the test's own changes to the
 * files, or those would count as the game's.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Deckhand.Engine;
using Storage;

namespace Deckhand.Desktop.Tests;

/// <summary>
/// Launches that cannot go on: one line on stderr naming what is wrong and what to do, exit 1 (2 for the display),
/// no stack trace, and nothing in the data folder moved.
/// </summary>
public sealed class DesktopStartupTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly string _temp = Directory.CreateTempSubdirectory("deckhand-startup-").FullName;

    /// <summary>
    /// The mode is 1777: everyone may read, write and enter, while the sticky bit keeps users from
    /// deleting or renaming entries that belong to others.
    /// </summary>
    public DesktopStartupTests()
    {
        // The permission cases run the game as nobody when the tests run as root: it must make its folder here.
        SetMode(_temp, (UnixFileMode)0b1_111_111_111);
    }

    /// <summary>
    /// File.SetUnixFileMode throws on Windows, so modes are left alone there.
    /// </summary>
    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private DesktopProcess.Result Launch(string data, bool unprivileged = false) =>
        DesktopProcess.Run(["--frames", "30", "--data-dir", data], Timeout, onScreen: true, unprivileged: unprivileged);

    /// <summary>A data folder after a short launch has seeded it; the stored currency document.</summary>
    private string Played(string data, bool unprivileged = false)
    {
        // The launch has ended by the time the store is read, so the test's own connection does
        // not compete with the game for the file.
        var run = Launch(data, unprivileged);
        Assert.True(run.ExitCode == 0, run.ToString());
        return StoredCurrency(data);
    }

    /// <summary>
    /// Reads through the game's own store class and fails if opening reports any problem, so a
    /// store that is only partly sound does not pass as good. The using closes it on return, which
    /// leaves the folder free for the next launch.
    /// </summary>
    private static string StoredCurrency(string data)
    {
        var problems = new List<string>();
        using var store = SqlitePreferenceStore.Open(data, problems.Add);
        Assert.Empty(problems);
        return store.GetString(StorageAreaKey.Currency);
    }

    /// <summary>
    /// The timeout is checked first so that a hang is reported as one and not as a wrong exit code.
    /// Each text in says must occur in the single line, in any order.
    /// </summary>
    private static void AssertStoppedWithOneLine(DesktopProcess.Result run, int exitCode, params string[] says)
    {
        Assert.False(run.TimedOut, run.ToString());
        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Blank lines and a trailing carriage return are dropped before counting, so "one line"
        // means one line with text; a stack trace would add more and fail.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, run.ToString());
        Assert.StartsWith("Deckhand: ", lines[0]);
        foreach (var words in says) Assert.Contains(words, lines[0]);
    }

    /// <summary>
    /// Every file and folder under <paramref name="dir"/> with a digest of its bytes; a file the tests may not read
    /// (they run as a user file permissions stop, as CI does) by its size, time and mode instead.
    /// </summary>
    private static SortedDictionary<string, string> Snapshot(string dir)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Keys are relative paths, so a file that is added, removed or renamed changes the result
        // as much as one with new bytes. The modes of folders, and dir itself, are not recorded.
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
            all[Path.GetRelativePath(dir, entry)] = Directory.Exists(entry) ? "folder" : Digest(entry);
        return all;
    }

    private static string Digest(string file)
    {
        try
        {
            return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        }
        catch (UnauthorizedAccessException)
        {
            // This branch serves the damaged-store test, whose backup has no permissions at all.
            // Size, write time and mode can be read without opening the file, so a rewrite or a
            // changed mode still shows.
            var info = new FileInfo(file);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"unreadable: {info.Length} bytes, written {info.LastWriteTimeUtc.Ticks}, mode {info.UnixFileMode}");
        }
    }

    /// <summary>
    /// Meant for launches that succeed: a game that recovered from its backup exits 0 and tells of
    /// it only on such a line.
    /// </summary>
    private static string[] ErrorLines(DesktopProcess.Result run) =>
        run.Stderr.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();

    [ScreenTheory]
    [InlineData("prefs.db")]
    [InlineData("prefs.db-wal")]
    public void A_folder_where_the_store_keeps_a_file_stops_the_launch_and_moves_nothing(string name)
    {
        var data = Path.Combine(_temp, "data");
        string currency = Played(data);
        string path = Path.Combine(data, name);
        // File.Delete does nothing when the file is absent, so the -wal case works whether or not
        // the last run left a log behind.
        File.Delete(path);
        Directory.CreateDirectory(path);
        var before = Snapshot(data);

        AssertStoppedWithOneLine(Launch(data), 1, path, "is a folder", "move that folder away");
        Assert.Equal(before, Snapshot(data));

        // With the folder gone the game goes on where it was: from the store, or without it from the backup.
        Directory.Delete(path);
        var again = Launch(data);
        Assert.True(again.ExitCode == 0, again.ToString());
        // Only the prefs.db case lost its data to the deletion above, so only there is a restore
        // reported. Without the -wal file the store itself is still whole and the launch must be
        // silent.
        Assert.Equal(name == "prefs.db" ? ["error: Preferences: prefs.db is missing; restored prefs.backup.db."] : [], ErrorLines(again));
        Assert.Equal(currency, StoredCurrency(data));
        Assert.Empty(Directory.GetFiles(data, "*.broken-*"));
    }

    [ScreenFact]
    public void A_data_folder_that_is_a_file_stops_the_launch()
    {
        var file = Path.Combine(_temp, "data");
        File.WriteAllText(file, "the user's");

        AssertStoppedWithOneLine(Launch(file), 1, file, "is a file");
        // Here the file stands where a parent folder should be, so the folder cannot be created;
        // the message differs from the one for a path that is itself a file.
        AssertStoppedWithOneLine(Launch(Path.Combine(file, "deckhand")), 1, Path.Combine(file, "deckhand"),
            "cannot create the data folder");
        Assert.Equal("the user's", File.ReadAllText(file));
    }

    [PermissionScreenFact]
    public void A_read_only_data_folder_with_a_good_store_stops_the_launch_and_keeps_the_store()
    {
        var data = Path.Combine(_temp, "data");
        string currency = Played(data, unprivileged: true);
        var before = Snapshot(data);
        // These are 755 and 555. Without the write bit on the folder no entry can be created or
        // removed in it, though the files inside keep their own modes.
        const UnixFileMode open = (UnixFileMode)0b111_101_101, readOnly = (UnixFileMode)0b101_101_101;
        // The snapshot above may precede this change because it does not record the mode of the
        // folder it starts from.
        SetMode(data, readOnly);

        AssertStoppedWithOneLine(Launch(data, unprivileged: true), 1, data, "cannot write in the data folder", "make it writable");
        Assert.Equal(before, Snapshot(data));

        SetMode(data, open);
        var again = Launch(data, unprivileged: true);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Empty(ErrorLines(again));
        Assert.Equal(currency, StoredCurrency(data));
    }

    [PermissionScreenFact]
    public void A_new_data_folder_inside_a_read_only_folder_stops_the_launch()
    {
        var parent = Path.Combine(_temp, "locked");
        Directory.CreateDirectory(parent);
        SetMode(parent, (UnixFileMode)0b101_101_101);
        var data = Path.Combine(parent, "deckhand");

        // Root passes over permission bits, so the launch has to be unprivileged for the locked
        // parent to stop it.
        AssertStoppedWithOneLine(Launch(data, unprivileged: true), 1, data, "cannot create the data folder");
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_that_does_not_answer_stops_the_launch_before_the_data_folder_is_made(bool acceptsButNeverReplies)
    {
        // An X display on TCP port 6000 + n: one that refuses, or one that takes the connection and stays silent.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port at Start, so the number is read before the
        // listener may be stopped.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Assert.True(port > 6000, $"port {port} is below the X range");
        // Stopped, the port refuses connections. Left listening, the system completes the
        // connection although nothing here accepts it, so the game waits for a reply that never
        // comes.
        if (!acceptsButNeverReplies) listener.Stop();
        string display = $"127.0.0.1:{(port - 6000).ToString(CultureInfo.InvariantCulture)}";
        var data = Path.Combine(_temp, "data");

        var run = DesktopProcess.Run(["--frames", "30", "--data-dir", data], Timeout,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        AssertStoppedWithOneLine(run, 2, $"the display {display}", acceptsButNeverReplies ? "does not answer" : "cannot open", "xvfb-run");
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_wayland_only_session_stops_the_launch_before_the_data_folder_is_made()
    {
        var data = Path.Combine(_temp, "data");

        var run = DesktopProcess.Run(["--frames", "5", "--data-dir", data], Timeout,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-9" });

        AssertStoppedWithOneLine(run, 2, "WAYLAND_DISPLAY=wayland-9", "needs X11", "xvfb-run");
        Assert.False(Directory.Exists(data));
    }

    [PermissionScreenFact]
    public void A_damaged_store_whose_backup_cannot_be_read_stops_with_one_honest_line_and_moves_nothing()
    {
        var data = Path.Combine(_temp, "data");
        Played(data, unprivileged: true);
        // The second start copies the seeded game into the backup.
        string currency = Played(data, unprivileged: true);
        string backup = Path.Combine(data, SqlitePreferenceStore.BackupFileName);
        File.WriteAllText(Path.Combine(data, SqlitePreferenceStore.FileName), "not a database at all, and long enough to be taken for one");
        // Removes any write-ahead log, so that the damaged main file is all that is left of the
        // store besides the backup.
        File.Delete(Path.Combine(data, SqlitePreferenceStore.FileName + "-wal"));
        SetMode(backup, UnixFileMode.None);
        var before = Snapshot(data);

        var run = Launch(data, unprivileged: true);

        AssertStoppedWithOneLine(run, 1, "prefs.db is not a SQLite database", backup, "make it readable", "Nothing was changed");
        // The line promises that nothing was changed, so it must not also speak of a file having
        // been moved.
        Assert.DoesNotContain("moved", run.Stderr);
        Assert.Equal(before, Snapshot(data));

        // Readable again, the backup takes the damaged store's place and the game goes on where it was.
        SetMode(backup, (UnixFileMode)0b110_100_100);
        var again = Launch(data, unprivileged: true);
        Assert.True(again.ExitCode == 0, again.ToString());
        // Assert.Single returns the one element, so this also demands that the restore is the only
        // error reported.
        Assert.Contains("restored prefs.backup.db", Assert.Single(ErrorLines(again)));
        Assert.Equal(currency, StoredCurrency(data));
    }

    [ScreenFact]
    public void A_second_game_on_a_data_folder_in_use_stops_with_one_line_and_the_first_plays_on_untouched()
    {
        var data = Path.Combine(_temp, "data");
        Played(data);
        using (var first = DesktopProcess.Start(["--frames", "900", "--data-dir", data], onScreen: true))
        {
            // Waiting for this output makes sure the first game has its store open. Without it the
            // second launch could get there first and the wrong one would be turned away.
            Assert.True(first.WaitForOutput($"data in {data}", Timeout), "the first game never opened its store");

            AssertStoppedWithOneLine(Launch(data), 1, data, "is in use by another Deckhand", "--data-dir");

            // The first game is left to reach its frame limit, which shows that the refused launch
            // did not disturb its store.
            var done = first.WaitForExit(Timeout);
            Assert.True(done.ExitCode == 0, done.ToString());
            Assert.Empty(ErrorLines(done));
            Assert.DoesNotContain("warning:", done.Stderr);
        }
        Assert.Empty(Directory.GetFiles(data, "*.broken-*"));
        Assert.NotEqual("", StoredCurrency(data));

        // A game killed outright leaves no lock behind: the next start plays.
        using (var killed = DesktopProcess.Start(["--frames", "100000", "--data-dir", data], onScreen: true))
        {
            // The frame count is far too high to be reached first, so Kill hits a game that is
            // still running with its store open.
            Assert.True(killed.WaitForOutput($"data in {data}", Timeout), "the game never opened its store");
            killed.Kill();
        }
        var next = Launch(data);
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Empty(ErrorLines(next));
    }

    /// <summary>
    /// Folders are made writable again before the delete, because entries of a read-only folder
    /// cannot be removed without root rights. A cleanup that still fails is ignored and leaves the
    /// folder behind.
    /// </summary>
    public void Dispose()
    {
        try
        {
            foreach (var d in Directory.EnumerateDirectories(_temp, "*", SearchOption.AllDirectories))
                SetMode(d, (UnixFileMode)0b111_101_101);
            Directory.Delete(_temp, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
