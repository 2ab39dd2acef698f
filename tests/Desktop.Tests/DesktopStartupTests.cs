/*
 * Puts an obstacle in the way of a launch, such as a folder in place of a store file, a closed
 * folder or a dead display, and checks how the program stops. Most cases go through Launch, and
 * AssertStoppedWithOneLine then checks the message and exit code. Where a played game is at stake,
 * Played first seeds the data folder and returns its currency document, Snapshot records the files
 * around the failed launch, and a last launch with the obstacle removed must find the same
 * currency. Folder modes changed on the way are opened again in Dispose, or the temporary tree
 * could not be deleted.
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
    /// The mode is octal 1777: everyone may create entries here, and the sticky bit keeps users
    /// from removing those of others.
    /// </summary>
    public DesktopStartupTests()
    {
        // The permission cases run the game as nobody when the tests run as root: it must make its folder here.
        SetMode(_temp, (UnixFileMode)0b1_111_111_111);
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        // File.SetUnixFileMode throws on Windows, so there the call is left out.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    /// <summary>
    /// Returns the result unchecked, because callers use it both for launches that must fail and
    /// for those that must succeed.
    /// </summary>
    private DesktopProcess.Result Launch(string data, bool unprivileged = false) =>
        DesktopProcess.Run(["--frames", "30", "--data-dir", data], Timeout, onScreen: true, unprivileged: unprivileged);

    /// <summary>A data folder after a short launch has seeded it; the stored currency document.</summary>
    private string Played(string data, bool unprivileged = false)
    {
        var run = Launch(data, unprivileged);
        Assert.True(run.ExitCode == 0, run.ToString());
        return StoredCurrency(data);
    }

    /// <summary>
    /// Reads the store directly, without the game. Any problem reported while opening fails the
    /// test, and the store is closed on return, before a following launch opens it.
    /// </summary>
    private static string StoredCurrency(string data)
    {
        var problems = new List<string>();
        using var store = SqlitePreferenceStore.Open(data, problems.Add);
        Assert.Empty(problems);
        return store.GetString(StorageAreaKey.Currency);
    }

    private static void AssertStoppedWithOneLine(DesktopProcess.Result run, int exitCode, params string[] says)
    {
        Assert.False(run.TimedOut, run.ToString());
        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Blank lines are dropped before counting, so a trailing newline does no harm while a
        // stack trace would make more than one line.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, run.ToString());
        Assert.StartsWith("Deckhand: ", lines[0]);
        foreach (var words in says) Assert.Contains(words, lines[0]);
    }

    /// <summary>Every file and folder under <paramref name="dir"/> with a digest of its bytes.</summary>
    private static SortedDictionary<string, string> Snapshot(string dir)
    {
        // Keys are relative paths and values depend on content alone. A changed mode or time
        // therefore leaves two snapshots equal, which the read-only case relies on: it takes its
        // first snapshot before closing the folder.
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
            all[Path.GetRelativePath(dir, entry)] =
                Directory.Exists(entry) ? "folder" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry)));
        return all;
    }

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
        // File.Delete does nothing when the file is absent, as the -wal file may be once the store
        // has been closed.
        File.Delete(path);
        Directory.CreateDirectory(path);
        // Taken with the obstacle already in place, so the comparison covers what the failed
        // launch did and not this preparation.
        var before = Snapshot(data);

        AssertStoppedWithOneLine(Launch(data), 1, path, "is a folder", "move that folder away");
        Assert.Equal(before, Snapshot(data));

        // With the folder gone the game goes on where it was: from the store, or without it from the backup.
        Directory.Delete(path);
        var again = Launch(data);
        Assert.True(again.ExitCode == 0, again.ToString());
        // Deleting prefs.db above really lost the store, so that case must report the restored
        // backup, yet still exit with 0. In the -wal case prefs.db was left alone and no error
        // line may appear.
        Assert.Equal(name == "prefs.db" ? ["error: Preferences: prefs.db is missing; restored prefs.backup.db."] : [], ErrorLines(again));
        Assert.Equal(currency, StoredCurrency(data));
        // No file may have been set aside under a ".broken-" name, in the failed launch or in the
        // one after it.
        Assert.Empty(Directory.GetFiles(data, "*.broken-*"));
    }

    [ScreenFact]
    public void A_data_folder_that_is_a_file_stops_the_launch()
    {
        var file = Path.Combine(_temp, "data");
        File.WriteAllText(file, "the user's");

        AssertStoppedWithOneLine(Launch(file), 1, file, "is a file");
        // A path below a regular file cannot be created, which gives a different message from the
        // file itself being named as the data folder.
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
        // Octal 755 and 555: they differ in the owner's write bit, and the owner is the user who
        // made the folder in the first launch.
        const UnixFileMode open = (UnixFileMode)0b111_101_101, readOnly = (UnixFileMode)0b101_101_101;
        SetMode(data, readOnly);

        AssertStoppedWithOneLine(Launch(data, unprivileged: true), 1, data, "cannot write in the data folder", "make it writable");
        Assert.Equal(before, Snapshot(data));

        // Write access has to return before this launch, which must succeed and find the currency
        // unchanged.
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
        // Octal 555 lets the program enter the folder but not add to it. Root would not be held
        // back by that, hence the unprivileged launch.
        SetMode(parent, (UnixFileMode)0b101_101_101);
        var data = Path.Combine(parent, "deckhand");

        AssertStoppedWithOneLine(Launch(data, unprivileged: true), 1, data, "cannot create the data folder");
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// A plain Theory, not a ScreenTheory: the display is a socket opened by the test, so no Xvfb
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_that_does_not_answer_stops_the_launch_before_the_data_folder_is_made(bool acceptsButNeverReplies)
    {
        // An X display on TCP port 6000 + n: one that refuses, or one that takes the connection and stays silent.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 let the system choose, and the number must be read while the listener still runs.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Assert.True(port > 6000, $"port {port} is below the X range");
        // Once stopped, the port refuses connections. Left running, the system completes a
        // connection from the backlog although nothing here calls Accept, so the client connects
        // and waits for a reply that never comes.
        if (!acceptsButNeverReplies) listener.Stop();
        string display = $"127.0.0.1:{(port - 6000).ToString(CultureInfo.InvariantCulture)}";
        var data = Path.Combine(_temp, "data");

        // WAYLAND_DISPLAY is removed so that a Wayland session on the machine cannot offer a
        // working screen instead.
        var run = DesktopProcess.Run(["--frames", "30", "--data-dir", data], Timeout,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        AssertStoppedWithOneLine(run, 2, $"the display {display}", acceptsButNeverReplies ? "does not answer" : "cannot open", "xvfb-run");
        Assert.False(Directory.Exists(data));
    }

    public void Dispose()
    {
        try
        {
            // Entries cannot be deleted from a folder without write permission, so the closed ones
            // are opened before the recursive delete.
            foreach (var d in Directory.EnumerateDirectories(_temp, "*", SearchOption.AllDirectories))
                SetMode(d, (UnixFileMode)0b111_101_101);
            Directory.Delete(_temp, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
