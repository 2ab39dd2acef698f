/*
 * Checks the SDK services that run inside the game: the event log in memory and on disk, the
 * remote configuration and the haptics record. Most tests build a ReportingRig on a temporary
 * folder, report through it, and compare the file's parsed lines with the records kept in memory.
 * The configuration tests put a file in that folder before the rig is built, since its entries are
 * already in place, or its error logged, once the rig exists. The typed getters are tried directly
 * on a JsonRemoteConfig made from the Entries text.
 */
using System.Text;
using System.Text.Json;
using Deckhand.Engine;
using Deckhand.Sdk;
using Reporting;

namespace Deckhand.Game.Tests.AdsReporting;

public sealed class StandInTests : IDisposable
{
    /// <summary>
    /// The random name gives each test case its own folder, as xUnit makes a new instance for each.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deckhand-sdk-" + Guid.NewGuid().ToString("N"));

    public StandInTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Parses the file line by line, and fails on a line that is not whole JSON.
    /// </summary>
    private static List<JsonElement> ReadLines(string path)
    {
        // Sharing for read and write allows reading while the rig still has the log open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    [Fact]
    public void Event_file_lines_parse_back_with_engine_time_and_parameters_in_order_and_typed()
    {
        // Quotes, a backslash, a line break, letters outside ASCII, an emoji and HTML signs in one
        // name. An unescaped line break would split the event over two lines and fail the parse.
        const string awkward = "Rod \"1\" \\ Bucket\nÆgir 🐟 <&>";
        string path = Path.Combine(_dir, AnalyticsEventLog.FileName);
        using (var rig = new ReportingRig(new SdkOptions { DataDirectory = _dir }))
        {
            var reporter = rig.AddReporter();
            rig.Host.Step(3);
            // Set after the steps and just before the events, so the time to expect is exact to
            // the millisecond. It is written as local time with no zone.
            rig.Host.Clock.Now = new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Local);
            reporter.TransactionEvent(EventTypes.CashEarned, awkward, "Money", 12.5f, "Money", 2);
            reporter.LevelEvent(EventTypes.LevelStarted, 2, "Ship 2", 0f);
            // This call for level 4 writes two lines, an attribution event and a level_completed
            // one, so three calls give four lines.
            rig.Sdk.Analytics.LevelCompleted(4);

            // Lines are on disk as soon as they are reported.
            var lines = ReadLines(path);
            Assert.Equal(4, lines.Count);

            var cash = lines[0];
            // The names are compared as a sequence, so the order of the properties is part of the
            // file's format.
            Assert.Equal(["time", "kind", "name", "level", "parameters"], cash.EnumerateObject().Select(p => p.Name));
            Assert.Equal("2026-03-04T05:06:07.890", cash.GetProperty("time").GetString());
            Assert.Equal("custom", cash.GetProperty("kind").GetString());
            Assert.Equal("cash_earned", cash.GetProperty("name").GetString());
            Assert.Equal(2, cash.GetProperty("level").GetInt32());
            var p = cash.GetProperty("parameters").EnumerateObject().ToList();
            Assert.Equal(["area_name", "source", "value", "item_name", "level_id"], p.Select(x => x.Name));
            Assert.Equal(awkward, p[0].Value.GetString());
            Assert.Equal(12.5, p[2].Value.GetDouble());
            // The raw text has neither quotes nor a decimal point, so the level went out as a
            // whole number.
            Assert.Equal("2", p[4].Value.GetRawText());

            Assert.Equal(("custom", "level_started"), (lines[1].GetProperty("kind").GetString(), lines[1].GetProperty("name").GetString()));
            // A duration of zero is still written, and as a number.
            Assert.Equal(JsonValueKind.Number, lines[1].GetProperty("parameters").GetProperty("duration").ValueKind);
            Assert.Equal(("attribution", "wn8rbe"), (lines[2].GetProperty("kind").GetString(), lines[2].GetProperty("name").GetString()));
            // An event without a level has the property with a null value rather than leaving it
            // out.
            Assert.Equal(JsonValueKind.Null, lines[2].GetProperty("level").ValueKind);
            Assert.Equal(("level_completed", 4), (lines[3].GetProperty("kind").GetString(), lines[3].GetProperty("level").GetInt32()));
        }

        // A later run appends; what earlier runs reported stays.
        using (var again = new ReportingRig(new SdkOptions { DataDirectory = _dir }))
            again.AddReporter().ButtonEvent(EventTypes.ButtonTapped, "FishGuidePanel", "OpenFishGuidePanel", 1);
        var all = ReadLines(path);
        // Four lines from the first run and one from the second.
        Assert.Equal(5, all.Count);
        Assert.Equal("button_tapped", all[4].GetProperty("name").GetString());
    }

    // The records in memory are the newest up to the capacity, each holding only what its own event sent, while the
    // file keeps every event; a record read after its turn throws rather than show a newer event.
    [Fact]
    public void Memory_keeps_the_newest_events_up_to_its_capacity_each_with_only_its_own_parameters_and_the_file_keeps_all()
    {
        string path = Path.Combine(_dir, AnalyticsEventLog.FileName);
        using var rig = new ReportingRig(new SdkOptions { DataDirectory = _dir });
        var reporter = rig.AddReporter();
        // Clearing after the change means the test starts with no records, so only the five events
        // below count.
        rig.Events.Capacity = 3;
        rig.Events.Clear();
        reporter.CollectEvent(EventTypes.Collected, "Player", "Fish Bait", "Bait", "Bait Machine", 1, 0f, 1);
        // Taken while its event is still kept. The fourth event pushes it out, and the checks
        // below show what a record held for too long does.
        var oldest = rig.Events.Records[0];
        reporter.TransactionEvent(EventTypes.CashEarned, "Money Area", "Money", 12.5f, "Money", 1);
        reporter.ShopEvent(EventTypes.ShopOpen, "Upgrade Spot", 0f, 1);
        reporter.ButtonEvent(EventTypes.ButtonTapped, "SettingPanel", "OpenSettingsPanel", 2);
        reporter.AreaEvent(EventTypes.AreaUnlocked, 2, "Ship2", "Wood", 300);

        Assert.Equal(["shop_open", "button_tapped", "area_unlocked"], rig.Events.Records.Select(r => r.Name));
        var button = rig.Events.Records[1];
        Assert.Equal([new EventParameter("area_name", "SettingPanel"), new EventParameter("activity_name", "OpenSettingsPanel"),
            new EventParameter("level_id", 2)], button.Parameters);
        // Only the first event had a collector, so null here shows that nothing of it is left in a
        // later record.
        Assert.Null(button["collector"]);
        Assert.Equal(300, rig.Events.Records[2]["balance"]);
        // IsKept is the way to ask about a record without risking the exception that reading its
        // name or parameters throws.
        Assert.False(oldest.IsKept);
        Assert.Throws<InvalidOperationException>(() => oldest.Name);
        Assert.Throws<InvalidOperationException>(() => oldest["collector"]);
        Assert.Equal(["collected", "cash_earned", "shop_open", "button_tapped", "area_unlocked"],
            ReadLines(path).Select(l => l.GetProperty("name").GetString()));

        // Lowering the capacity from 3 to 2 drops the oldest record at once, without waiting for a
        // new event.
        rig.Events.Capacity = 2;
        Assert.Equal(["button_tapped", "area_unlocked"], rig.Events.Records.Select(r => r.Name));
        // At capacity 2 the new event takes the place of button_tapped, the older of the two.
        reporter.ShopEvent(EventTypes.ShopClose, "Upgrade Spot", 4f, 2);
        Assert.Equal(["area_unlocked", "shop_close"], rig.Events.Records.Select(r => r.Name));
        Assert.Equal(4.0, rig.Events.Records[1]["duration"]);
    }

    // Events of every size, from none to seven parameters, in an order that makes the kept parameters run past the end
    // of their memory and start again, and grow it: after each one, memory holds exactly the newest lines of the file.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(25)]
    public void Memory_holds_the_newest_lines_of_the_file_after_every_event(int capacity)
    {
        string path = Path.Combine(_dir, AnalyticsEventLog.FileName);
        using var rig = new ReportingRig(new SdkOptions { DataDirectory = _dir });
        var reporter = rig.AddReporter();
        // The three capacities try a single record, a handful, and a store that takes many events
        // to fill.
        rig.Events.Capacity = capacity;
        rig.Events.Clear();
        // A fixed seed gives the same order of events in each run, so a failure can be repeated.
        var random = new System.Random(7);
        // Records and file lines are compared as text, so the records must be written with the
        // same escaping as the file.
        var options = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        for (int i = 0; i < 300; i++)
        {
            // The kinds differ in how many parameters they carry, and i goes into most of them so
            // that neighbouring events of one kind can be told apart.
            switch (random.Next(5))
            {
                case 0: reporter.CollectEvent(EventTypes.Collected, "Player", "Fish Bait", "Bait", $"Rod {i}", i, 0f, 1); break;
                case 1: reporter.TransactionEvent(EventTypes.CashEarned, "Money Area", "Money", i * 0.5f, "Money", 1); break;
                case 2: reporter.ButtonEvent(EventTypes.ButtonTapped, "SettingPanel", $"Open {i}", 2); break;
                case 3: rig.Sdk.Analytics.LevelCompleted(i); break;
                default: reporter.AreaEvent(EventTypes.AreaUnlocked, 2, "Ship2", "Wood", i); break;
            }
            var lines = File.ReadAllLines(path);
            // The query runs when the assertion below reads it, before the next event can push out
            // any of these records.
            var kept = rig.Events.Records.Select(r =>
            {
                var buffer = new System.Buffers.ArrayBufferWriter<byte>();
                // The writer must be disposed before the buffer is read, because disposing it
                // flushes the last bytes.
                using (var w = new Utf8JsonWriter(buffer, options)) AnalyticsEventLog.WriteLine(w, r);
                return Encoding.UTF8.GetString(buffer.WrittenSpan);
            });
            // With a capacity of 4 and i at 9, the last four lines of the file must equal the four
            // records, oldest first.
            Assert.Equal(lines.TakeLast(Math.Min(capacity, i + 1)), kept);
        }
    }

    [Fact]
    public void An_event_folder_that_cannot_be_made_is_one_error_and_events_stay_in_memory()
    {
        // A plain file sits where the folder should be, so the folder cannot be created.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var rig = new ReportingRig(new SdkOptions { DataDirectory = blocker });

        rig.AddReporter().ShopEvent(EventTypes.ShopOpen, "Upgrade Spot", 0f, 1);

        Assert.Contains(blocker, Assert.Single(rig.Host.World.Log.Errors).Text);
        // The event is still recorded, and the null path below tells that no file is in use.
        Assert.Single(rig.Custom());
        Assert.Null(rig.Events.FilePath);
    }

    /// <summary>
    /// A null content means that the file is never made, and "&lt;folder&gt;" asks for a folder at
    /// that path. The list and the lone text are valid JSON, but hold no object with entries.
    /// </summary>
    public static TheoryData<string, string?> UnusableFiles => new()
    {
        { "missing.json", null },
        { "garbage.json", "this is { not json" },
        { "empty.json", "" },
        { "list.json", "[{\"settings\":\"{}\"}]" },
        { "text.json", "\"settings\"" },
        { "folder", "<folder>" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_remote_config_file_is_one_error_naming_it_and_the_built_in_entries_are_used(string name, string? content)
    {
        string path = Path.Combine(_dir, name);
        if (content == "<folder>") Directory.CreateDirectory(path);
        else if (content is not null) File.WriteAllText(path, content);

        // Everything is read while the rig is built, so the test only looks at the log and at the
        // resulting entries.
        using var rig = new ReportingRig(new SdkOptions
        {
            RemoteConfigPath = path,
            BuiltInRemoteConfig = """{"ad-inter-wait-time": 45, "settings": "{\"contentVersion\":\"1\"}"}""",
        });

        var error = Assert.Single(rig.Host.World.Log.Errors);
        Assert.Contains(path, error.Text);
        Assert.Contains("built-in", error.Text);
        var config = rig.Host.World.Services.Get<IRemoteConfig>();
        Assert.Equal(45f, config.GetFloat("ad-inter-wait-time", 0f));
        // The entry is a string that itself holds JSON, and comes back as text with the inner
        // quotes unescaped.
        Assert.Equal("{\"contentVersion\":\"1\"}", config.GetString("settings", ""));
    }

    [Fact]
    public void A_usable_remote_config_file_replaces_the_built_in_entries_without_a_word()
    {
        string path = Path.Combine(_dir, "remote.json");
        File.WriteAllText(path, """{"ad-inter-wait-time": 30.5}""");

        using var rig = new ReportingRig(new SdkOptions
        {
            RemoteConfigPath = path, BuiltInRemoteConfig = """{"ad-inter-wait-time": 45, "bonus-reward": "[]"}""",
        });

        // The whole log is checked and not just its errors, so even an Info line would fail the
        // test.
        Assert.Empty(rig.Host.World.Log.Lines);
        var config = rig.Host.World.Services.Get<IRemoteConfig>();
        Assert.Equal(30.5f, config.GetFloat("ad-inter-wait-time", 0f));
        // The file takes the place of the built-in entries as a whole. An entry found only among
        // those is gone, not merged in.
        Assert.False(config.Has("bonus-reward"));
    }

    /// <summary>
    /// One entry or more for each kind of JSON value, with numbers and a bool also written as text,
    /// for the cases of Getters and of KindOf.
    /// </summary>
    private const string Entries = """
        {
          "doc": "{\"contentVersion\":\"2\",\"frameRate\":60}",
          "int": 42, "float": 2.5, "yes": true, "no-text": "false", "int-text": "17", "float-text": "0.75",
          "whole-float": 3.0, "obj": {"a": [1, 2]}, "nothing": null, "path": "/etc/passwd"
        }
        """;

    /// <summary>
    /// Text that reads as a number or bool is converted, and 3.0 counts as the int 3, but 2.5 asked
    /// for as an int gives the default instead of being rounded. An object comes back as its raw
    /// text, spaces included. Each default must have the getter's own type, such as -1f for float.
    /// </summary>
    public static TheoryData<string, string, object, object> Getters => new()
    {
        // key, getter, default, expected
        { "doc", "string", "", "{\"contentVersion\":\"2\",\"frameRate\":60}" },
        { "int", "string", "", "42" },
        { "obj", "string", "", "{\"a\": [1, 2]}" },
        { "path", "string", "", "/etc/passwd" },
        { "absent", "string", "dflt", "dflt" },
        { "nothing", "string", "dflt", "dflt" },
        { "int", "int", -1, 42 },
        { "int-text", "int", -1, 17 },
        { "whole-float", "int", -1, 3 },
        { "float", "int", -1, -1 },
        { "yes", "int", -1, -1 },
        { "float", "float", -1f, 2.5f },
        { "int", "float", -1f, 42f },
        { "float-text", "float", -1f, 0.75f },
        { "doc", "float", -1f, -1f },
        { "yes", "bool", false, true },
        { "no-text", "bool", true, false },
        { "int", "bool", true, true },
        { "absent", "bool", true, true },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Typed_getters_read_their_kind_and_fall_back_to_the_default(string key, string getter, object defaultValue, object expected)
    {
        // The casts below unbox the default, which needs the exact type: an int given for the
        // float getter would throw.
        var config = new JsonRemoteConfig(Entries);
        object actual = getter switch
        {
            "string" => config.GetString(key, (string)defaultValue),
            "int" => config.GetInt(key, (int)defaultValue),
            "float" => config.GetFloat(key, (float)defaultValue),
            _ => config.GetBool(key, (bool)defaultValue),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("int", RemoteValueKind.Number)]
    [InlineData("float-text", RemoteValueKind.Text)]
    [InlineData("yes", RemoteValueKind.Bool)]
    [InlineData("obj", RemoteValueKind.Other)]
    [InlineData("nothing", RemoteValueKind.Null)]
    [InlineData("absent", RemoteValueKind.Absent)]
    public void An_entry_tells_what_it_holds_so_a_wrong_kind_is_not_taken_for_one_left_out(string key, RemoteValueKind kind)
    {
        // An empty list is put in ahead of "obj" for this test alone, leaving the text that the
        // getter cases share as it is.
        var config = new JsonRemoteConfig(Entries.Replace("\"obj\"", "\"list\": [], \"obj\"", StringComparison.Ordinal));
        // A null entry and one left out are told apart here, though Has gives false for the null
        // one.
        Assert.Equal(kind, config.KindOf(key));
        Assert.Equal(RemoteValueKind.Other, config.KindOf("list"));
        // The getters still treat a null entry as none.
        Assert.False(config.Has("nothing"));
    }

    [Fact]
    public void Haptics_are_recorded_with_their_frame()
    {
        using var rig = new ReportingRig();
        // Two steps bring the host to frame 2 and the later one to frame 3, the frames the two
        // requests must carry.
        rig.Host.Step(2);
        // Played through the static Sdk, as game code can, and found again in this rig's own
        // record.
        Deckhand.Sdk.Sdk.Haptics.Play(HapticKind.SoftImpact);
        rig.Host.Step();
        Deckhand.Sdk.Sdk.Haptics.Play(HapticKind.Failure);

        Assert.Equal([new HapticRequest(HapticKind.SoftImpact, 2), new HapticRequest(HapticKind.Failure, 3)], rig.Sdk.Haptics.Played);
    }
}
