using System.Diagnostics;
using System.Reflection;
using Deckhand.StoreWriter;
using Microsoft.Data.Sqlite;

namespace Deckhand.Engine.Tests.Storage;

/// <summary>
/// A writer process killed at random moments leaves a store that opens cleanly and holds one whole frame, no older
/// than the ones seen before, that misses at most the frames still queued for the store's writer.
/// </summary>
public sealed class KilledWriterTests
{
    private const int Rounds = 32;

    private static string WriterDll() =>
        typeof(KilledWriterTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriter").Value
        ?? throw new InvalidOperationException("the build did not record where StoreWriter.dll is");

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static ProcessStartInfo Writer(string dir, int frameMs)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(WriterDll());
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(frameMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return psi;
    }

    /// <summary>Starts the writer, kills it after the delay; the last frame it reported as committed.</summary>
    private static (int Reported, string Stderr) RunAndKill(string dir, int delayMs, bool countFromFirstCommit, int frameMs)
    {
        var psi = Writer(dir, frameMs);

        int reported = 0;
        using var firstCommit = new ManualResetEventSlim();
        var stderr = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("committed ", StringComparison.Ordinal))
            {
                Volatile.Write(ref reported, int.Parse(line.AsSpan("committed ".Length)));
                firstCommit.Set();
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        if (countFromFirstCommit) Assert.True(firstCommit.Wait(TimeSpan.FromSeconds(20)), "the writer never committed: " + stderr);
        Thread.Sleep(delayMs);
        Assert.False(p.HasExited, "the writer stopped by itself: " + stderr);
        p.Kill(); // SIGKILL: no finaliser, no flush, no close
        p.WaitForExit(); // also drains what was already printed
        lock (stderr) return (Volatile.Read(ref reported), stderr.ToString());
    }

    private static string IntegrityOf(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var conn = new SqliteConnection(cs.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_store_killed_mid_write_reopens_whole_and_lacks_at_most_the_queued_frames()
    {
        using var dir = new TempDir();
        var rng = new System.Random(20261223);
        int previous = 0, roundsWithCommits = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Even rounds count from the start, so kills land in start-up, checks and the backup copy too. Most
            // rounds commit as fast as the store takes frames, so its queue is full; every third one paces its
            // frames, so the kill finds the writer idle or looking for the next frame.
            bool fromFirstCommit = round % 2 == 1;
            int delay = rng.Next(50, 401);
            int frameMs = round % 3 == 2 ? rng.Next(1, 17) : 0;
            var (reported, stderr) = RunAndKill(dir.Path, delay, fromFirstCommit, frameMs);
            Assert.DoesNotContain("Preferences:", stderr);
            if (reported > previous) roundsWithCommits++;

            if (File.Exists(dir.Main)) Assert.Equal("ok", IntegrityOf(dir.Main));
            var errors = new List<string>();
            using (var store = SqlitePreferenceStore.Open(dir.Path, errors.Add))
            {
                Assert.Empty(errors);
                int frame = store.GetInt(FrameValues.FrameKey);
                // Committed frames wait for the disk in a queue of at most MaxPendingFrames; a kill loses only those.
                Assert.True(frame >= reported - SqlitePreferenceStore.MaxPendingFrames,
                    $"round {round}: the store holds frame {frame}, the writer had reported {reported} committed");
                // The frame after the last one reported may have been handed over just before the kill, never a later one.
                int last = Math.Max(reported, previous);
                Assert.True(frame <= last + 1, $"round {round}: the store holds frame {frame}, beyond the {last} reported");
                Assert.True(frame >= previous, $"round {round}: frame {frame} is older than the {previous} seen before");
                if (frame > 0) Assert.Equal("", FrameValues.Mismatch(store, frame));
                else Assert.Empty(store.Keys);
                previous = frame;
            }
            Assert.Empty(dir.SetAside(SqlitePreferenceStore.FileName));
        }
        Assert.True(roundsWithCommits >= Rounds / 2, $"only {roundsWithCommits} rounds committed anything");
    }

    [Fact]
    public void A_data_folder_in_use_by_a_running_game_is_refused_and_a_killed_one_leaves_no_lock_behind()
    {
        using var dir = new TempDir();
        using var p = Process.Start(Writer(dir.Path, 5))!;
        var stdout = p.StandardOutput;
        Assert.StartsWith("committed ", stdout.ReadLine() ?? "");

        var errors = new List<string>();
        var e = Assert.Throws<PreferenceStoreException>(() => SqlitePreferenceStore.Open(dir.Path, errors.Add));
        Assert.Contains(dir.Path, e.Message);
        Assert.Contains("in use by another Deckhand", e.Message);
        Assert.Empty(errors);
        // The running one goes on committing, untouched.
        string? after = null;
        for (int i = 0; i < 5; i++) after = stdout.ReadLine();
        Assert.StartsWith("committed ", after ?? "");
        Assert.False(p.HasExited);

        p.Kill(); // SIGKILL: the lock goes with the process
        p.WaitForExit();
        Assert.True(File.Exists(dir.File(SqlitePreferenceStore.LockFileName)));
        using var store = SqlitePreferenceStore.Open(dir.Path, errors.Add);
        Assert.Empty(errors);
        Assert.True(store.GetInt(FrameValues.FrameKey) > 0);
    }
}
