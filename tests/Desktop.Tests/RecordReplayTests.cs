/*
 * Starts the game as a separate process through DesktopProcess and judges it by its exit code, its
 * output and the files it leaves. Two of the tests record a window run with --record and hand the
 * same file to --replay; the others replay a file that Doctored made in this process, plain
 * garbage, or no file at all. The exit codes tell the outcomes apart: 0 for a replay that agrees,
 * 2 for a record that is refused, 3 for a crash, 4 for a replay that ends in another state.
 * Records, data folders and reports live in one temporary folder, which Dispose removes.
 */
using System.Text.RegularExpressions;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Desktop.Tests;

/// <summary>A window run recorded and played again, what a crash leaves behind, and records that do not fit.</summary>
public sealed partial class RecordReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder and fixed
    /// names such as run.rec cannot collide.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("deckhand-record-").FullName;

    /// <summary>
    /// The limit is per process, not per test: a test that runs three processes one after another
    /// may take up to nine minutes.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [GeneratedRegex("the state hash at the end is ([0-9A-F]{64})")]
    private static partial Regex RecordedHash();

    [ScreenFact]
    public void A_window_run_recorded_with_keys_replays_headless_and_in_the_window_to_the_state_it_ended_in()
    {
        var data = Path.Combine(_temp, "data");
        var record = Path.Combine(_temp, "run.rec");
        // Into the game, the pause menu open and closed again, the overlay shown.
        var played = DesktopProcess.Run(["--frames", "420", "--data-dir", data, "--record", record, "--press", "F3@30,Esc@300,Esc@360"],
            Timeout, onScreen: true);
        Assert.True(played.ExitCode == 0, played.ToString());
        // Without a match the group's value is an empty string, so the length check below also
        // catches a run that printed no hash.
        string hash = RecordedHash().Match(played.Stdout).Groups[1].Value;
        Assert.True(hash.Length == 64, played.ToString());

        // A replay needs no display and touches no data folder.
        var home = Path.Combine(_temp, "home");
        // The folder must exist beforehand: the check that it stayed empty would throw on a
        // missing one.
        Directory.CreateDirectory(home);
        var headless = DesktopProcess.Run(["--replay", record, "--headless"], Timeout, withoutDisplay: true,
            environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home });
        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.Contains($"replayed 420 frames: the state is the recorded run's (state hash {hash})", headless.Stdout);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));

        var watched = DesktopProcess.Run(["--replay", record], Timeout, onScreen: true);
        Assert.True(watched.ExitCode == 0, watched.ToString());
        Assert.Contains($"the state is the recorded run's (state hash {hash})", watched.Stdout);
    }

    /// <summary>
    /// The two faults replay differently. One in a component happens again in frame 300, so the
    /// replay exits with 3 too; one on another thread does not, so the replay stops at that point
    /// and exits with 0.
    /// </summary>
    [ScreenTheory]
    [InlineData("component", 3, "the replay crashed in frame 300 as the recorded run did")]
    [InlineData("thread", 0, "up to where the recorded run stopped for a failure on another thread")]
    public void A_crash_writes_its_report_keeps_the_store_s_last_frames_closes_the_record_and_exits_3(string where, int replayExit,
        string replaySays)
    {
        var data = Path.Combine(_temp, "data");
        var record = Path.Combine(_temp, "run.rec");
        var run = DesktopProcess.Run(["--frames", "600", "--data-dir", data, "--record", record, "--fault", $"{where}@300"],
            Timeout, onScreen: true);

        Assert.True(run.ExitCode == 3, run.ToString());
        var said = Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("Deckhand: the game crashed", StringComparison.Ordinal));
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.EndsWith($"the crash report is in {report}", said);
        string text = File.ReadAllText(report);
        Assert.Contains($"build: {GameRecord.BuildVersion}, content version {BuiltInData.ContentVersion}\n", text);
        Assert.Contains("seed: 1\n", text);
        Assert.Contains(where == "component" ? "thread: the main thread" : "thread: the thread 'fault drill'", text);
        Assert.Contains($"(--fault {where}@300) fails", text);
        Assert.Contains("System.InvalidOperationException", text);
        // The report states how many log lines it holds, and that number must equal the lines that
        // start with a frame tag. Multiline lets ^ match at the start of every line, not just of
        // the whole text.
        var lines = Regex.Match(text, @"the last (\d+) lines of the log:\n");
        Assert.True(lines.Success, text);
        int count = int.Parse(lines.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(count, 10, 200);
        Assert.Equal(count, Regex.Matches(text, @"^\[frame \d+\] ", RegexOptions.Multiline).Count);

        // The frames committed before the crash are on the disk, the last one too: nothing the player earned is lost.
        using (var store = SqlitePreferenceStore.Open(data, _ => { }))
        {
            // The fault strikes in frame 300, so the last frame that could be committed is 299.
            Assert.Equal(299, store.GetInt("fault-drill-frame"));
            Assert.True(store.HasKey(StorageAreaKey.ShipsData));
        }

        var replay = DesktopProcess.Run(["--replay", record, "--headless"], Timeout, withoutDisplay: true);
        Assert.True(replay.ExitCode == replayExit, replay.ToString());
        // A replay that succeeds says so on standard output, one that crashes on standard error.
        Assert.Contains(replaySays, replayExit == 0 ? replay.Stdout : replay.Stderr);
    }

    [Theory]
    [InlineData("content", "cannot be replayed here: it was recorded on content version 0.9.0, and this game's content is version")]
    [InlineData("build", "cannot be replayed here: it was recorded by build 0.9.0+old, and this is build")]
    [InlineData("garbage", "cannot be replayed: it is not a Deckhand record")]
    [InlineData("missing", "cannot read the record")]
    public void A_record_that_does_not_fit_this_game_is_refused_in_one_line_without_a_window(string what, string says)
    {
        var record = Path.Combine(_temp, "other.rec");
        // "missing" has no case here, so no file is written and the replay is given a path that
        // does not exist.
        switch (what)
        {
            case "content": Doctored(record, GameRecord.ContentVersionFact, "0.9.0"); break;
            case "build": Doctored(record, GameRecord.BuildFact, "0.9.0+old"); break;
            case "garbage": File.WriteAllText(record, "not a record at all"); break;
        }

        var run = DesktopProcess.Run(["--replay", record, "--headless"], Timeout, withoutDisplay: true);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Dropping empty entries removes the piece after the final newline, so Single means
        // exactly one line was printed.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Deckhand: ", line);
        Assert.Contains(record, line);
        Assert.Contains(says, line);
        Assert.Empty(run.Stdout);
        if (what == "build")
        {
            // Asked for, a record of another build of the same content plays.
            var anyway = DesktopProcess.Run(["--replay", record, "--headless", "--any-build"], Timeout, withoutDisplay: true);
            Assert.True(anyway.ExitCode == 0, anyway.ToString());
        }
    }

    [Fact]
    public void A_replay_that_ends_in_another_state_than_its_record_names_both_and_exits_4()
    {
        var record = Path.Combine(_temp, "run.rec");
        // The fact is set to this game's own content version, so the record is accepted and the
        // replay gets as far as comparing hashes.
        Doctored(record, GameRecord.ContentVersionFact, BuiltInData.ContentVersion);
        var bytes = File.ReadAllBytes(record);
        // The end's hash is the last 32 bytes.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(record, bytes);

        var run = DesktopProcess.Run(["--replay", record, "--headless"], Timeout, withoutDisplay: true);

        Assert.True(run.ExitCode == 4, run.ToString());
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var hashes = Regex.Matches(line, "[0-9A-F]{64}").Select(m => m.Value).ToList();
        Assert.StartsWith("Deckhand: the replay parted from the record: after 30 frames the state hash is", line);
        Assert.Equal(2, hashes.Distinct().Count());
        // The message gives the replay's hash first and the record's second. ToHexString writes
        // upper case, as the pattern above expects.
        Assert.Equal(Convert.ToHexString(bytes[^32..]), hashes[1]);
    }

    /// <summary>A record of a short headless run of the game, one of its facts written as another game would have it.</summary>
    private static void Doctored(string path, string fact, string value)
    {
        var options = new GameOptions();
        using var host = new HeadlessHost(seed: 3);
        // This recording goes to memory and serves only to obtain the header's facts. A fact whose
        // key is not among them is not added, as the Select only replaces.
        var probe = GameRecord.Record(host.World, new MemoryStream(), "probe", options);
        var facts = probe.Header.Facts.Select(f => f.Key == fact ? new KeyValuePair<string, string>(fact, value) : f).ToList();
        probe.Dispose();
        // Recording starts before the game is configured and ends after 30 steps, the count the
        // replay reports, while the game and the host are still alive: the using declarations
        // dispose them, in reverse order, only on return.
        var recorder = RunRecorder.Start(host.World, File.Create(path), path, facts);
        using var sdk = GameSetup.Configure(host.World, options);
        host.Step(30);
        recorder.End();
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);
}
