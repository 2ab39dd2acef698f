/*
 * Breaks one outside service at a time (a full disk, a throwing listener, a silent pipe) and
 * checks that the game carries on and how the log tells of it. FillingDisk gives the event log a
 * stream through Open, and each flush of that stream uses up Room. Tests change Room in the middle
 * of a run, then read the real file back with Lines to see what reached it. Report makes one call
 * to a named service, while Play runs the seeded game from launch to the closing of its SDK, so
 * that two runs can be compared.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Players;
using Deckhand.Sdk;
using Reporting;

namespace Deckhand.Game.Tests.AdsReporting;

/// <summary>
/// The event file on a disk that fills up, as a buffered file stream meets it: writes gather in a buffer, and
/// flushing puts them into the real file until <see cref="Room"/> bytes are used, then puts what still fits and fails
/// as a full disk does, keeping the rest for the next flush (closing flushes too). Freeing room lets writes through.
/// </summary>
internal sealed class FillingDisk
{
    /// <summary>
    /// Uses the log's own file name, so a FillingDisk made on an SDK's data folder can also read
    /// what that SDK wrote there.
    /// </summary>
    public FillingDisk(string folder) => Path = System.IO.Path.Combine(folder, AnalyticsEventLog.FileName);

    public string Path { get; }

    /// <summary>Bytes that may still be written.</summary>
    public long Room { get; set; } = long.MaxValue;

    /// <summary>
    /// Counts flushes that could not write everything, those made while closing included.
    /// </summary>
    public int FailedWrites { get; private set; }

    /// <summary>
    /// Each call wraps a newly opened file, while Room and FailedWrites stay on the disk, so
    /// opening the file again does not make room.
    /// </summary>
    public Stream Open() => new OnDisk(this, AnalyticsEventLog.OpenForAppending(Path));

    /// <summary>Every line of the file, each parsed; a line cut short fails the parse.</summary>
    public List<JsonElement> Lines()
    {
        // Sharing for read and write lets a test read the file while the log still has it open.
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Each element is cloned so that it no longer depends on the JsonDocument it was parsed
        // from.
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    /// <summary>
    /// Write-only and without seeking: reading, seeking and setting the length throw, so a line cut
    /// short cannot be taken back through this stream.
    /// </summary>
    private sealed class OnDisk(FillingDisk disk, Stream file) : Stream
    {
        /// <summary>
        /// Bytes accepted but not yet in the file. After a failed flush it holds just the part that
        /// did not fit.
        /// </summary>
        private readonly MemoryStream _buffered = new();

        /// <summary>
        /// Writing succeeds whatever the room; a full disk shows itself only at the next flush.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => _buffered.Write(buffer);

        public override void Flush()
        {
            // With 100 bytes pending and Room at 40, 40 go to the file, Room drops to 0, the other
            // 60 go back into the buffer, FailedWrites rises by one and the flush throws.
            var pending = _buffered.ToArray();
            // The minimum is taken as a long, since Room may be long.MaxValue. It never exceeds
            // the pending length, so the cast to int loses nothing.
            int fits = (int)Math.Min(pending.Length, disk.Room);
            file.Write(pending, 0, fits);
            file.Flush();
            disk.Room -= fits;
            // Emptying the buffer also moves its position back to the start, so the remainder put
            // back below begins at byte 0.
            _buffered.SetLength(0);
            // With nothing pending, 0 equals 0 and the flush succeeds even on a full disk.
            if (fits == pending.Length) return;
            _buffered.Write(pending, fits, pending.Length - fits);
            disk.FailedWrites++;
            // Tests look for this text in the game's log, so changing it breaks them.
            throw new IOException("No space left on device");
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (!disposing) return;
            try
            {
                // This last flush may throw when the disk is full. The finally block closes the
                // real file even then, or the handle would stay open while the test deletes its
                // folder.
                Flush();
            }
            finally
            {
                file.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}

/// <summary>A test of what only Linux has (a named pipe); skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // A Skip text makes xUnit report the test as skipped instead of running it.
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}

/// <summary>Every outside service fails alone: the game that called it never hears of it but for one line.</summary>
public sealed class ServiceFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and no event
    /// file is shared.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("deckhand-faults-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// These names select the branches of Report. One that matches no case falls to the default
    /// there, as "general analytics" does.
    /// </summary>
    public static TheoryData<string> Services => new() { "publisher analytics", "level notifications", "attribution", "general analytics" };

    /// <summary>One call of the service.</summary>
    private static void Report(ReportingRig rig, string service)
    {
        switch (service)
        {
            case "publisher analytics":
                rig.AddReporter().TransactionEvent(EventTypes.CashEarned, "Money Area", "Money", 5f, "Money", 1);
                break;
            case "level notifications":
                rig.Sdk.Analytics.LevelCompleted(1);
                break;
            case "attribution":
                rig.Sdk.Attribution.TrackEvent("qa3kfp");
                break;
            default:
                // The GameObject constructor is given no world, so the rig's world has to be made
                // current first.
                rig.Host.World.MakeCurrent();
                new GameObject("Analytics").AddComponent<ControllerAnalytics>()
                    .ImpressionSuccess("net", "Banner", "banner", 0.001, "estimated");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void A_service_whose_event_file_is_full_keeps_its_events_says_so_once_and_writes_them_once_there_is_room(
        string service)
    {
        var disk = new FillingDisk(_dir);
        using var rig = new ReportingRig();
        // The log is handed the function that opens the file, not a stream already open.
        rig.Events.WriteTo(disk.Open, disk.Path);
        var sent = new List<string>();
        // The names collected here are the reference for what the file must hold in the end.
        rig.Events.Recorded += r => sent.Add(r.Name);
        // Reported while there is room, so the file already has whole lines that the later failure
        // must not harm.
        Report(rig, service);
        int whole = disk.Lines().Count;

        disk.Room = 40; // part of the next line fits, then the disk is full
        for (int i = 0; i < 5; i++)
        {
            Report(rig, service);
            rig.Host.StepSeconds(0.5f);
        }

        // At least two flushes failed while only one error was logged, which shows that repeated
        // failures are not reported again.
        Assert.True(disk.FailedWrites >= 2, $"{service}: {disk.FailedWrites} failed writes");
        var error = Assert.Single(rig.Host.World.Log.Errors).Text;
        Assert.Contains(disk.Path, error);
        Assert.Contains("No space left on device", error);
        // Memory has each event that was sent, whether or not it reached the file.
        Assert.Equal(sent.Count, rig.Events.Records.Count);
        Assert.True(rig.Events.Unwritten > 0);

        disk.Room = long.MaxValue;
        // A second of frames passes and one more event is reported before the file is read again.
        rig.Host.StepSeconds(1f);
        Report(rig, service);

        // Every line once, whole, in order: the one cut short was taken off before writing went on.
        var lines = disk.Lines();
        Assert.True(lines.Count > whole);
        // Comparing whole sequences catches a missing, a doubled and a misplaced event alike.
        Assert.Equal(sent, lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(0, rig.Events.Unwritten);
        // Recovery is told at Info level, so the count of errors stays at one.
        Assert.Contains(rig.Host.World.Log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("written to", StringComparison.Ordinal));
        Assert.Single(rig.Host.World.Log.Errors);
    }

    [Fact]
    public void Events_that_never_find_room_are_said_to_be_lost_in_one_line_when_the_log_closes_and_memory_stays_bounded()
    {
        var disk = new FillingDisk(_dir) { Room = 0 };
        // Not held by a using, because disposing the rig is itself a step of the test and its log
        // is read afterwards.
        var rig = new ReportingRig();
        rig.Events.MaxUnwrittenBytes = 2_000;
        rig.Events.WriteTo(disk.Open, disk.Path);
        var reporter = rig.AddReporter();
        for (int i = 0; i < 100; i++) reporter.ButtonEvent(EventTypes.ButtonTapped, "Staff Panel", "BuyCrew", 1);

        // A bound of 2,000 bytes holds 5 lines of 400 bytes or 20 of 100, so the range allows for
        // the length of a line without fixing it.
        Assert.InRange(rig.Events.Unwritten, 5, 20);
        rig.Dispose();

        // The closing line counts all 100 events, those dropped to keep within the bound as well
        // as those still waiting.
        Assert.Collection(rig.Host.World.Log.Errors,
            e => Assert.Contains("can no longer be written", e.Text),
            e => Assert.Contains("100 analytics events could not be written", e.Text));
    }

    [Fact]
    public void A_line_cut_short_at_the_end_of_the_event_file_is_taken_off_when_it_is_opened()
    {
        string path = Path.Combine(_dir, AnalyticsEventLog.FileName);
        // One whole line, then the start of another with no closing quote, brace or line break.
        // Appending straight after it would make a line that does not parse.
        File.WriteAllText(path, "{\"name\":\"whole\"}\n{\"name\":\"cu");
        // The inner block closes the rig before the file is read back.
        using (var rig = new ReportingRig(new SdkOptions { DataDirectory = _dir }))
            rig.Sdk.Attribution.TrackEvent("wn8rbe");

        Assert.Equal(["whole", "wn8rbe"], new FillingDisk(_dir).Lines().Select(l => l.GetProperty("name").GetString()));
    }

    [Fact]
    public void An_ad_still_ends_and_pays_while_its_impression_cannot_be_reported()
    {
        var disk = new FillingDisk(_dir) { Room = 0 };
        using var rig = new ReportingRig(new SdkOptions { Ads = new AdSettings { Fill = AdFill.Instant, InitDelay = 0f } });
        rig.Events.WriteTo(disk.Open, disk.Path);
        rig.Host.World.MakeCurrent();
        new GameObject("Analytics").AddComponent<ControllerAnalytics>();
        // And a listener of the impressions that fails outright.
        rig.Sdk.AdImpressions.ImpressionSucceeded += _ => throw new InvalidOperationException("broken listener");
        var ads = rig.Sdk.Ads;
        ads.Initialize("key");
        // Gives the ad service its frames to initialise before a video is asked for.
        rig.Host.Step(2);
        var results = new List<AdResult>();
        ads.SetRewardedResultCallback(results.Add);

        // Three ads meet the same two faults, yet the log has one line for each fault and not for
        // each ad.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(ads.IsRewardedVideoAvailable());
            ads.ShowRewardedVideo();
            rig.Host.Step(2);
        }

        Assert.Equal([AdResult.Finished, AdResult.Finished, AdResult.Finished], results);
        Assert.False(ads.IsShowingAd);
        Assert.Equal(6, rig.General().Count); // two names for each impression, kept in memory
        Assert.Collection(rig.Host.World.Log.Errors,
            e => Assert.Contains("can no longer be written", e.Text),
            e => Assert.Contains("broken listener", e.Text));
    }

    [Fact]
    public void A_haptics_device_that_fails_is_one_line_and_the_game_goes_on_vibrating_what_it_can()
    {
        using var rig = new ReportingRig();
        var played = new List<HapticKind>();
        // The failing listener is added first. A plain event call would stop at its exception, so
        // the second listener hears the request only if each is called on its own.
        rig.Sdk.Haptics.Requested += _ => throw new IOException("the gamepad went away");
        rig.Sdk.Haptics.Requested += r => played.Add(r.Kind);
        rig.Host.World.MakeCurrent();

        for (int i = 0; i < 4; i++) Sound.Haptic.HapticLevelComplete();

        Assert.Equal(4, played.Count);
        Assert.Equal(4, rig.Sdk.Haptics.Played.Count);
        Assert.Contains("the gamepad went away", Assert.Single(rig.Host.World.Log.Errors).Text);
    }

    /// <summary>
    /// The C library's call for making a named pipe; it returns 0 on success. Only the Linux test
    /// uses it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [LinuxFact]
    public void A_remote_configuration_pipe_nobody_writes_to_is_given_up_at_the_deadline_and_the_built_in_one_is_used()
    {
        string pipe = Path.Combine(_dir, "remote.fifo");
        // Read and write for the owner, octal 600, in binary because C# has no octal literals.
        Assert.Equal(0, MakeFifo(pipe, 0b110_000_000));

        // Opening a pipe to read waits until someone opens it to write, so without the deadline
        // building this rig would hang.
        using var rig = new ReportingRig(new SdkOptions
        {
            RemoteConfigPath = pipe,
            RemoteConfigDeadline = TimeSpan.FromMilliseconds(300),
            BuiltInRemoteConfig = """{"ad-inter-wait-time": 45}""",
        });

        var error = Assert.Single(rig.Host.World.Log.Errors).Text;
        Assert.Contains(pipe, error);
        Assert.Contains("did not deliver its text within 0.3 s", error);
        Assert.Equal(45f, rig.Host.World.Services.Get<IRemoteConfig>().GetFloat("ad-inter-wait-time", 0f));
    }

    /// <summary>The balance and the money earned in a seeded autopilot run of <paramref name="seconds"/>, its event file
    /// filling up at <paramref name="fullAt"/> seconds (never when null) and room coming back at <paramref name="roomAt"/>.</summary>
    private (float Money, double Earned, double EarnedWhenFull, HeadlessHost Host, FillingDisk Disk, int Recorded) Play(
        string folder, float seconds, float? fullAt, float? roomAt)
    {
        Directory.CreateDirectory(folder);
        var disk = new FillingDisk(folder);
        // The fixed seed is what makes two runs comparable event by event.
        var (host, sdk) = Launch.ToGameScene(seed: 7);
        // Writing and counting begin only after the launch, so events recorded earlier are not in
        // the returned count.
        sdk.Events.WriteTo(disk.Open, disk.Path);
        int recorded = 0;
        double earned = 0;
        sdk.Events.Recorded += r =>
        {
            recorded++;
            if (r.Name == "cash_earned") earned += Convert.ToDouble(r["value"], System.Globalization.CultureInfo.InvariantCulture);
        };
        host.World.Input.Source = new Autopilot(host.World, new AutopilotOptions { Boosters = true });
        var ledger = host.World.FindObjectOfType<CurrencyController>(false)!;
        float Money() => ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
        double earnedWhenFull = 0;
        // Time is counted at 60 frames a second: 150 s is 9,000 frames, filling at 8 s falls on
        // frame 480 and room at 120 s comes back on frame 7,200.
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            if (fullAt is float f && frame == (int)(f * 60))
            {
                disk.Room = 0;
                // Kept so the caller can tell money earned after the disk filled from money earned
                // before.
                earnedWhenFull = earned;
            }
            if (roomAt is float r && frame == (int)(r * 60)) disk.Room = long.MaxValue;
            host.Step();
        }
        float money = Money();
        // The SDK is closed before returning, so the event file is finished when the caller reads
        // it. The host stays open, and the caller must dispose it.
        sdk.Dispose();
        return (money, earned, earnedWhenFull, host, disk, recorded);
    }

    [Fact]
    public void With_the_event_file_on_a_full_disk_the_game_plays_on_and_earns_as_it_does_on_a_disk_with_room()
    {
        var normal = Play(Path.Combine(_dir, "normal"), 150f, null, null);
        var full = Play(Path.Combine(_dir, "full"), 150f, fullAt: 8f, roomAt: 120f);
        using var _ = normal.Host;
        using var __ = full.Host;

        Assert.Empty(normal.Host.World.Log.Errors);
        Assert.Contains("No space left on device", Assert.Single(full.Host.World.Log.Errors).Text);
        // The same seeded run to the last money pile, and it went on earning after the disk filled.
        Assert.Equal(normal.Money, full.Money);
        Assert.Equal(normal.Earned, full.Earned);
        // Without this, two runs that both stopped earning at 8 s would still pass the equality
        // checks above.
        Assert.True(full.Earned > full.EarnedWhenFull + 100,
            $"{full.EarnedWhenFull} earned when the disk filled, {full.Earned} at the end");
        // Once there was room again, every event of the run went to the file, whole and in order.
        Assert.Equal(normal.Recorded, full.Recorded);
        Assert.Equal(normal.Disk.Lines().Select(l => l.GetProperty("name").GetString()),
            full.Disk.Lines().Select(l => l.GetProperty("name").GetString()));
    }
}
