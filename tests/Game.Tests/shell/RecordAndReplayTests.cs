using System.Globalization;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Shell;

/// <summary>A recorded run of the game replays to the same state, and a record made by another game is refused.</summary>
public class RecordAndReplayTests
{
    private static readonly GameOptions Options = new() { Ads = new AdSettings { Fill = AdFill.Instant, InitDelay = 0.5f } };

    private static string Line(AnalyticsRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Time:O} {r.Kind} {r.Name} {r.Level} {string.Join(",", r.Parameters.Select(p => $"{p.Name}={p.Value}"))}");

    /// <summary>
    /// Ten game minutes of the autopilot's play on a fresh game (its clicks and its taps on the reward ship go through
    /// the input), with what a host does between frames on the way: the pause menu by Esc, the focus lost and back,
    /// a smaller window, and the upgrade panel opened by a click.
    /// </summary>
    private static (byte[] Record, string Hash, List<string> Events) RecordTenMinutes()
    {
        var host = new HeadlessHost(seed: 11);
        using var _ = host;
        var file = new MemoryStream();
        var recorder = GameRecord.Record(host.World, file, "ten minutes", Options);
        using var sdk = GameSetup.Configure(host.World, Options);
        var events = new List<string>();
        sdk.Events.Recorded += r => events.Add(Line(r));
        var keys = new ScriptedInput();
        host.World.Input.Source = new Autopilot(host.World, new AutopilotOptions { Boosters = true }, keys);
        for (int minute = 0; minute < 10; minute++)
        {
            host.StepSeconds(50f);
            switch (minute)
            {
                case 2:
                    keys.Held.Add(KeyCode.Escape);
                    host.Step();
                    keys.Held.Clear();
                    host.StepSeconds(3f);
                    keys.Held.Add(KeyCode.Escape);
                    host.Step();
                    keys.Held.Clear();
                    break;
                case 4:
                    host.LoseFocus();
                    host.StepSeconds(2f);
                    host.GainFocus();
                    break;
                case 6:
                    host.SetScreen(1280, 720);
                    break;
                case 7:
                    Assert.True(host.Click(UpgradePanelLayout.OpenButtonName));
                    break;
            }
            if (minute < 9) host.StepSeconds(10f);
        }
        // Ten minutes of game time: the pause held it still for a while.
        Assert.True(host.StepUntil(() => host.World.GameTime >= 600.0, maxFrames: 60 * 30));
        Assert.Empty(host.World.Log.Errors);
        string hash = recorder.End();
        return (file.ToArray(), hash, events);
    }

    [Fact]
    public void A_recorded_run_of_ten_game_minutes_replays_to_the_same_state_hash_and_the_same_events()
    {
        var (record, hash, events) = RecordTenMinutes();
        // Something to replay: the autopilot bought things, and the pause menu was seen.
        Assert.Contains(events, e => e.Contains(" item_unlocked ", StringComparison.Ordinal));

        var replay = RunReplay.Open(new MemoryStream(record));
        Assert.Null(GameRecord.Misfit(replay.Header, GameRecord.RemoteConfigHash(null)));
        using var host = new HeadlessHost(replay.Header.Seed, replay.Header.CreateStore(), replay.Header.Clock);
        using var sdk = GameSetup.Configure(host.World, GameRecord.OptionsOf(replay.Header, null)!);
        var replayed = new List<string>();
        sdk.Events.Recorded += r => replayed.Add(Line(r));
        replay.Attach(host.World, host.Clock);
        while (replay.Step()) { }

        Assert.False(replay.CutShort);
        // The host's click and the autopilot's own on the panels it bought from.
        Assert.True(replay.Clicks > 1, $"{replay.Clicks} clicks");
        Assert.Equal(hash, replay.Ending!.StateHash);
        Assert.Equal(hash, StateHash.Of(host.World));
        Assert.Equal(events, replayed);
        Assert.Empty(host.World.Log.Errors);
    }

    [Fact]
    public void The_state_hash_tells_apart_games_that_differ_in_a_stored_value_or_a_place()
    {
        static HeadlessHost Launch()
        {
            var host = new HeadlessHost(seed: 4);
            GameSetup.Configure(host.World, Options);
            host.StepSeconds(8f);
            return host;
        }
        using var a = Launch();
        using var b = Launch();
        string same = StateHash.Of(a.World);
        Assert.Equal(same, StateHash.Of(b.World));

        b.World.MakeCurrent();
        b.World.Prefs.SetInt("a key no game has", 1);
        string stored = StateHash.Of(b.World);
        b.World.Prefs.DeleteKey("a key no game has");
        Assert.Equal(same, StateHash.Of(b.World));
        var player = b.World.FindWithTag("Player")!.transform;
        player.position += new System.Numerics.Vector3(0.001f, 0f, 0f);
        string moved = StateHash.Of(b.World);

        Assert.Equal(3, new[] { same, stored, moved }.Distinct().Count());
    }

    [Theory]
    [InlineData(GameRecord.ContentVersionFact, "0.9.0", "it was recorded on content version 0.9.0, and this game's content is version")]
    [InlineData(GameRecord.BuildFact, "0.9.0+old", "it was recorded by build 0.9.0+old, and this is build")]
    [InlineData(GameRecord.RemoteConfigFact, "0123456789ABCDEF", "it was recorded with another remote configuration (the built-in one)")]
    public void A_record_of_another_content_build_or_remote_configuration_is_refused_in_one_line(string fact, string value, string says)
    {
        var header = RecordWith(fact, value);

        string? misfit = GameRecord.Misfit(header, GameRecord.RemoteConfigHash(null));

        Assert.NotNull(misfit);
        Assert.StartsWith(says, misfit);
        Assert.DoesNotContain('\n', misfit);
        if (fact == GameRecord.BuildFact) Assert.Null(GameRecord.Misfit(header, GameRecord.RemoteConfigHash(null), anyBuild: true));
    }

    [Fact]
    public void A_record_made_with_a_remote_configuration_file_fits_only_that_document()
    {
        string dir = Directory.CreateTempSubdirectory("deckhand-remote-").FullName;
        try
        {
            string path = Path.Combine(dir, "remote.json");
            // The built-in document laid out again and with one entry changed.
            var entries = System.Text.Json.Nodes.JsonNode.Parse(RemoteDefaults.Json)!.AsObject();
            File.WriteAllText(path, entries.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            var header = Record(Options with { RemoteConfigPath = path });
            Assert.Null(GameRecord.Misfit(header, GameRecord.RemoteConfigHash(path)));
            // The same entries, however laid out, are the same document.
            Assert.Null(GameRecord.Misfit(header, GameRecord.RemoteConfigHash(null)));

            entries["ad-inter-wait-time"] = 99;
            File.WriteAllText(path, entries.ToJsonString());
            string? misfit = GameRecord.Misfit(header, GameRecord.RemoteConfigHash(path));
            Assert.StartsWith($"it was recorded with another remote configuration from {path}", misfit);
            Assert.Equal(path, GameRecord.OptionsOf(header, null)!.RemoteConfigPath);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The header of a short record of the game, with one fact written as another game would have it.</summary>
    private static RunHeader RecordWith(string fact, string value) =>
        Record(Options, facts => facts.Select(f => f.Key == fact ? new KeyValuePair<string, string>(fact, value) : f));

    private static RunHeader Record(GameOptions options,
        Func<IEnumerable<KeyValuePair<string, string>>, IEnumerable<KeyValuePair<string, string>>>? doctor = null)
    {
        using var host = new HeadlessHost(seed: 2);
        var file = new MemoryStream();
        var recorder = GameRecord.Record(host.World, file, "short", options);
        if (doctor is not null)
        {
            // Written again over the same store, with the facts changed.
            var facts = doctor(recorder.Header.Facts).ToList();
            recorder.Dispose();
            file = new MemoryStream();
            recorder = RunRecorder.Start(host.World, file, "doctored", facts);
        }
        using var sdk = GameSetup.Configure(host.World, options);
        host.Step(10);
        recorder.End();
        return RunReplay.Open(new MemoryStream(file.ToArray())).Header;
    }
}
