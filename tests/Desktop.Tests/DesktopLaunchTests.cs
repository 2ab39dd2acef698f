/*
 * Runs the desktop executable on a data folder of its own for a fixed number of frames, then
 * judges the launch by what it leaves: the preference store, the lines of events.jsonl, the
 * screenshots and the error lines on stderr. Tests that expect a normal run go through
 * RunIntoGame, which returns only once the child process has exited, so the store and the log are
 * read at rest. The helpers then turn both into plain values that can be compared between
 * launches. Where a test launches twice, the data folder is what carries state from one run to the
 * next.
 */
using System.Globalization;
using System.Text.Json;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Desktop.Tests;

/// <summary>Launches of the real executable into the game scene, and what they leave in the data folder.</summary>
public sealed class DesktopLaunchTests : IDisposable
{
    // The loading bar fills in 2 s and the game scene opens 1.5 s later: 210 frames at 1/60 s, then the
    // ship spawns and the counter's pulse settles.
    private const int FramesIntoGame = 260;

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's store or log. Dispose removes the folder.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("deckhand-launch-").FullName;

    /// <summary>Every document a launch stores, with a check that it reads back into its record and writes the same text.</summary>
    private static readonly (string Key, Func<string, string> RoundTrip)[] Documents =
    [
        (StorageAreaKey.AppSettings, RoundTrip<GameGeneralSettings>),
        (StorageAreaKey.Currency, RoundTrip<List<BaseCurrencyObject>>),
        (StorageAreaKey.ShipsData, RoundTrip<ShipDataWrapper>),
        (StorageAreaKey.FishingRods, RoundTrip<FishingRodsWrapper>),
        (StorageAreaKey.RewardsData, RoundTrip<RewardsDataWrapper>),
        (StorageAreaKey.WoodSellData, RoundTrip<WoodSellingData>),
        (StorageAreaKey.PlayerProperties, RoundTrip<PlayerPropertiesModel>),
        (StorageAreaKey.PlayerUpgradeSource, RoundTrip<PlayerUpgradeSourceModel>),
        (StorageAreaKey.FishData, RoundTrip<FishDataSource>),
        (StorageAreaKey.CrewSettings, RoundTrip<CrewSettingsDataObject>),
        (StorageAreaKey.UnlockArea, RoundTrip<List<UnlockAreaModel>>),
    ];

    /// <summary>
    /// Reads the text into T and writes it again; the caller compares the two texts, so a member
    /// that is lost or written differently shows up. A text that reads as null throws here instead
    /// of being written back as a null document.
    /// </summary>
    private static string RoundTrip<T>(string text) =>
        JsonConverterTool.SerializeData(
            JsonConverterTool.DeserializeObject<T>(text) ?? throw new InvalidDataException("reads as no record"));

    /// <summary>
    /// Two launches share one data folder, with a change to the store between them that stands for
    /// play. The first must seed and report; the second must leave the stored texts alone, append
    /// to the log and show the changed money.
    /// </summary>
    [ScreenFact]
    public void A_first_launch_seeds_the_store_and_reports_the_ship_and_a_second_launch_keeps_what_is_stored()
    {
        // Only the path is made here; the folder does not exist until the launch, which is what
        // makes it a first one.
        var data = Path.Combine(_temp, "data");
        var firstShot = Path.Combine(_temp, "first.png");
        var startedAt = DateTime.Now;
        var first = RunIntoGame(data, "--screenshot", firstShot);
        var endedAt = DateTime.Now;
        Assert.DoesNotContain(first.Stderr.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));

        // The store: each record one compact, tagged line that reads back as itself; the seeded ones hold the built-in records.
        var seeded = ReadStore(data);
        // The store is checked in two steps: every document for its form, then the ones with a
        // built-in counterpart for their exact text.
        foreach (var (key, roundTrip) in Documents)
        {
            Assert.True(seeded.TryGetValue(key, out var text) && text.Length > 0,
                $"\"{key}\" is not stored; the store holds {string.Join(", ", seeded.Keys)}");
            Assert.DoesNotContain('\n', text);
            Assert.StartsWith("{\"$type\":", text);
            Assert.Equal(text, roundTrip(text));
        }
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.GeneralSettings()), seeded[StorageAreaKey.AppSettings]);
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Currencies()), seeded[StorageAreaKey.Currency]);
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Ships()), seeded[StorageAreaKey.ShipsData]);
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Rods()), seeded[StorageAreaKey.FishingRods]);
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Rewards()), seeded[StorageAreaKey.RewardsData]);
        // This value is stored as a number, not as text, so it is read by ReadFloat and is not
        // among the documents above.
        Assert.Equal(BuiltInData.AdInterWaitTime, ReadFloat(data, StorageAreaKey.AdInterWaitTime));

        // The event log: the analytics set-up, then the ship's level, its attribution token and the journey.
        var events = ReadEvents(data);
        var reports = events.Where(e => e.Kind is "custom" or "attribution").ToList();
        Assert.Equal([("custom", "level_started"), ("attribution", "qa3kfp"), ("custom", "journey_started")],
            reports.Select(e => (e.Kind, e.Name)));
        // TakeWhile stops at the first line of another kind, so these four must open the log in
        // this order with nothing between them.
        Assert.Equal(["check_and_fix_dependencies", "dependencies_checked", "set_collection_enabled", "fetch_default_instance"],
            events.TakeWhile(e => e.Kind == "analytics_init").Select(e => e.Name));
        foreach (var journey in new[] { reports[0], reports[2] })
        {
            // Levels and parameter values are kept as raw JSON: 1 without quotes is a number,
            // while the area name carries its own quotes because it is a string.
            Assert.Equal("1", journey.Level);
            Assert.Equal([("area_name", "\"Ship1\""), ("duration", "0"), ("level_id", "1")], journey.Parameters);
        }
        Assert.Equal("null", reports[1].Level);
        Assert.Empty(reports[1].Parameters);

        // Times come from the engine's clock, which a scripted run moves by 1/60 s a frame whatever the real time.
        var setUp = events[0].Time;
        Assert.InRange(setUp, startedAt.AddSeconds(-1), endedAt);
        // 2 s of loading bar and 1.5 s of waiting make 3.5 s, or 210 frames; the upper bound
        // leaves room for 6 more frames at 1/60 s.
        Assert.InRange((reports[0].Time - setUp).TotalSeconds, 3.5, 3.6);
        Assert.Equal(reports[0].Time, reports[2].Time);

        // Play goes on in the store: money earned, a rod upgraded.
        string earned = JsonConverterTool.SerializeData(new List<BaseCurrencyObject>
            { new MoneyCurrencyObject { currentTotal = 4321.5f }, new WoodCurrencyObject { currentTotal = 7f } });
        var rods = JsonConverterTool.DeserializeObject<FishingRodsWrapper>(seeded[StorageAreaKey.FishingRods])!;
        rods.fishingRodsSources[0].itemLevel = 3;
        string upgraded = JsonConverterTool.SerializeData(rods);
        // The store is committed and closed before the second launch opens the same folder.
        using (var store = OpenStore(data))
        {
            store.SetString(StorageAreaKey.Currency, earned);
            store.SetString(StorageAreaKey.FishingRods, upgraded);
            store.Commit();
        }

        var secondShot = Path.Combine(_temp, "second.png");
        var second = RunIntoGame(data, "--screenshot", secondShot);
        Assert.DoesNotContain(second.Stderr.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));

        // Nothing is seeded again: every stored text is what the first launch and play left.
        var expected = new Dictionary<string, string>(seeded)
        {
            [StorageAreaKey.Currency] = earned,
            [StorageAreaKey.FishingRods] = upgraded,
        };
        // Both sides are sorted by key because a dictionary promises no order. A key added or
        // dropped by the second launch fails here too.
        Assert.Equal(expected.OrderBy(p => p.Key), ReadStore(data).OrderBy(p => p.Key));

        // The second launch appended its own reports, and tracked the level's token again.
        var all = ReadEvents(data);
        // The lines of the first launch must still lead the log unchanged; what follows them
        // belongs to the second.
        Assert.Equal(events, all.Take(events.Count));
        Assert.Equal([("custom", "level_started"), ("attribution", "qa3kfp"), ("custom", "journey_started")],
            all.Skip(events.Count).Where(e => e.Kind is "custom" or "attribution").Select(e => (e.Kind, e.Name)));

        // The counter shows the stored 4321.5, a number clearly wider than the seeded 100.
        int seededEdge = CounterTextRightEdge(firstShot), storedEdge = CounterTextRightEdge(secondShot);
        Assert.True(storedEdge - seededEdge >= 40,
            $"the counter's text ends at x {seededEdge} on the first launch and {storedEdge} on the second");
    }

    [ScreenTheory]
    [InlineData("missing.json", null, false, "does not exist")]
    [InlineData("garbage.json", "{\"settings\": \u0001\u0002 not json at all", false, "not valid JSON")]
    [InlineData("/dev/zero", null, false, "more than 16 MB")]
    [InlineData("huge.json", "{\"settings\": \"", true, "more than 16 MB")]
    // A pipe nobody writes to, and a socket: neither holds the start.
    [InlineData("remote.fifo", "<fifo>", false, "did not deliver its text within 5 s")]
    [InlineData("remote.sock", "<socket>", false, "cannot be read")]
    public void A_remote_configuration_that_cannot_be_used_is_one_error_line_and_the_game_plays_on_the_built_in_one(
        string name, string? content, bool pastTheLimit, string says)
    {
        var data = Path.Combine(_temp, "data");
        // Path.Combine drops the first part when the second is rooted, so "/dev/zero" stays the
        // device itself while the other names land in the temporary folder.
        var file = Path.Combine(_temp, name);
        // Binding creates the socket's file, and the using declaration keeps the socket open until
        // the launch is over.
        using var socket = content == "<socket>" ? new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified) : null;
        // The mode is octal 600, read and write for the owner. A row with null content makes no
        // file at all, which is the missing case.
        if (content == "<fifo>") Assert.Equal(0, MakeFifo(file, 0b110_000_000));
        else if (socket is not null) socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(file));
        else if (content is not null) File.WriteAllText(file, content);
        if (pastTheLimit)
        {
            // Opened without truncating, the file keeps its JSON beginning and is stretched to one
            // byte over the limit.
            using var f = new FileStream(file, FileMode.Open);
            f.SetLength(Deckhand.Sdk.JsonRemoteConfig.MaxFileBytes + 1);
        }

        var run = RunIntoGame(data, "--remote-config", file);

        var errors = run.Stderr.Split('\n').Where(line => line.StartsWith("error:", StringComparison.Ordinal)).ToList();
        // Single demands exactly one error line; that same line must name the file, the cause and
        // the fallback.
        Assert.Contains(file, Assert.Single(errors));
        Assert.Contains(says, errors[0]);
        Assert.Contains("built-in", errors[0]);
        var stored = ReadStore(data);
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.GeneralSettings()), stored[StorageAreaKey.AppSettings]);
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Fish()), stored[StorageAreaKey.FishData]);
        Assert.Contains(ReadEvents(data), e => e.Name == "level_started");
    }

    /// <summary>
    /// Creates a named pipe at the path, returning 0 on success; the process's umask can take bits
    /// away from the mode.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [ScreenFact]
    public void A_launch_with_ship_begins_a_new_game_on_that_ship_and_never_seeds_over_a_game()
    {
        var data = Path.Combine(_temp, "data");
        RunIntoGame(data, "--ship", "4");
        var ships = JsonConverterTool.DeserializeObject<ShipDataWrapper>(ReadStore(data)[StorageAreaKey.ShipsData])!;
        Assert.Equal(4, ships.shipDataList.Single(s => s.isActive).level);
        var level = ReadEvents(data).First(e => e.Name == "level_started");
        Assert.Equal("4", level.Level);

        // The folder now holds a game: a second seeded start is refused with one line, and the store is as it was.
        var before = ReadStore(data);
        // Calls DesktopProcess.Run directly because RunIntoGame insists on exit code 0, and a
        // refusal ends with 2.
        var again = DesktopProcess.Run(["--frames", "5", "--data-dir", data, "--ship", "2"], TimeSpan.FromMinutes(1), onScreen: true);
        Assert.Equal(2, again.ExitCode);
        var lines = again.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines, l => l.StartsWith("Deckhand:", StringComparison.Ordinal));
        Assert.Contains("holds one", line);
        Assert.Contains(data, line);
        Assert.Equal(before.OrderBy(p => p.Key), ReadStore(data).OrderBy(p => p.Key));
    }

    private DesktopProcess.Result RunIntoGame(string data, params string[] more)
    {
        var run = DesktopProcess.Run(["--frames", FramesIntoGame.ToString(CultureInfo.InvariantCulture), "--data-dir", data, .. more],
            TimeSpan.FromMinutes(3), onScreen: true);
        // The timeout is checked first, since a killed run reports exit code -1; either message
        // carries the child's whole output.
        Assert.False(run.TimedOut, run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    private static SqlitePreferenceStore OpenStore(string data)
    {
        // Any problem reported while opening fails the test, so a damaged store is not mistaken
        // for an empty one. The caller disposes the store.
        var problems = new List<string>();
        var store = SqlitePreferenceStore.Open(data, problems.Add);
        Assert.Empty(problems);
        return store;
    }

    /// <summary>The text of every key that holds one.</summary>
    private static Dictionary<string, string> ReadStore(string data)
    {
        using var store = OpenStore(data);
        // "\0" is the fallback that marks a key without text, so a stored empty text still counts.
        // The dictionary is filled before the store closes.
        return store.Keys.Where(k => store.GetString(k, "\0") != "\0").ToDictionary(k => k, k => store.GetString(k));
    }

    private static float ReadFloat(string data, string key)
    {
        using var store = OpenStore(data);
        // NaN equals no ordinary number, so a missing key cannot pass for a stored value.
        return store.GetFloat(key, float.NaN);
    }

    private sealed record EventLine(DateTime Time, string Kind, string Name, string Level, List<(string Name, string Value)> Parameters)
    {
        /// <summary>
        /// The equality a record generates would compare the two lists by reference, and events
        /// from separate reads of the log would never match.
        /// </summary>
        public bool Equals(EventLine? other) =>
            other is not null
            && (Time, Kind, Name, Level) == (other.Time, other.Kind, other.Name, other.Level)
            && Parameters.SequenceEqual(other.Parameters);

        /// <summary>
        /// Level and Parameters are left out, which is allowed: equal events still get equal
        /// hashes.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(Time, Kind, Name);
    }

    /// <summary>Each line of events.jsonl, checked to be one JSON object with its members in the file's order.</summary>
    private static List<EventLine> ReadEvents(string data)
    {
        var lines = File.ReadAllLines(Path.Combine(data, "events.jsonl"));
        var events = new List<EventLine>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var members = doc.RootElement.EnumerateObject().ToList();
            Assert.Equal(["time", "kind", "name", "level", "parameters"], members.Select(m => m.Name));
            var time = DateTime.ParseExact(members[0].Value.GetString()!, "yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // GetRawText keeps the JSON spelling, so null, 1 and "1" stay distinct. The values are
            // copied into strings before the document is disposed.
            events.Add(new EventLine(time, members[1].Value.GetString()!, members[2].Value.GetString()!, members[3].Value.GetRawText(),
                members[4].Value.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToList()));
        }
        return events;
    }

    /// <summary>The rightmost column of white text on the money counter's badge, top left of a 1280×720 frame.</summary>
    private static int CounterTextRightEdge(string screenshot)
    {
        var png = PngImage.Load(screenshot);
        // Stays -1 when no pixel is white enough, so a second screenshot without text fails the
        // 40-pixel comparison.
        int edge = -1;
        for (int y = 25; y < 90; y++)
            for (int x = 90; x < 300; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (r > 230 && g > 230 && b > 230) edge = Math.Max(edge, x);
            }
        return edge;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing a test that has passed.
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
