/*
 * Checks how a stored level index and number pick the level that loads, and what starting, failing
 * or completing it does to the counters, events, haptics and notifications. Most tests build a
 * LevelRig, which writes the stored values first and then loads a small scene, so the level
 * manager finds them as it would after a restart. A test then calls the manager's operations and
 * reads back the store, the events heard and the SDK's records. The last test runs the real game
 * scene instead, with its own level templates.
 */
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Levels;
using Reporting;
using Storage;

namespace Deckhand.Game.Tests.Shell;

public class LevelTests
{
    /// <summary>
    /// A scene with a level manager over <c>count</c> templates (each its own sky), the stand-ins, and optionally the reporter.
    /// </summary>
    private sealed class LevelRig : IDisposable
    {
        /// <summary>
        /// The order matters: the stored values and beforeLoad come before the scene is loaded,
        /// because the level is chosen during the load. A null index or number leaves its key
        /// unwritten, as on a fresh install.
        /// </summary>
        public LevelRig(int count, int loopStart = 1, bool random = true, int? storedIndex = null, int? storedNumber = null,
            bool reporter = false, int seed = 1, Action? beforeLoad = null)
        {
            Host = new HeadlessHost(seed);
            Sdk = SdkSetup.Install(Host.World, new SdkOptions());
            // The preferences are reached through static calls, so this world has to be the
            // current one before anything is stored.
            Host.World.MakeCurrent();
            if (storedIndex is int i) PlayerPrefsController.SetLevelIndex(i);
            if (storedNumber is int n) PlayerPrefsController.SetLevelNumber(n);
            beforeLoad?.Invoke();
            Host.World.BuildScenes.Add(new SceneRecipe("Levels", () =>
            {
                if (reporter) new GameObject("Report Manager").AddComponent<ReportManager>();
                var source = new GameObject("Level Source").AddComponent<LevelSource>();
                // Template i stands at place i, so a loaded level's index can be checked by its
                // name and sky. A count of 0 gives an empty array.
                source.levelData = Enumerable.Range(0, count).Select(Template).ToArray();
                Spawn = new GameObject("Level Spawn Point").transform;
                Spawn.position = new System.Numerics.Vector3(0f, 0f, 5f);
                Manager = new GameObject("Level Manager").AddComponent<LevelManager>();
                Manager.levelSource = source;
                Manager.levelSpawnPoint = Spawn;
                Manager.loopLevelsStartIndex = loopStart;
                Manager.loopLevelGetRandom = random;
            }));
            // Subscribed before the load, or the level loaded with the scene would be missed.
            LevelManager.OnLevelLoad += level => Loaded.Add((level.levelIndex, level.levelNumber));
            // The recipe was added last, so its index is the count less one. The recipe's body
            // runs only with this load.
            Host.LoadScene(Host.World.BuildScenes.Count - 1);
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public SdkServices Sdk { get; }
        /// <summary>
        /// Filled by the scene recipe, which runs inside the constructor, so a test finds it set.
        /// </summary>
        public LevelManager Manager { get; private set; } = null!;
        public Transform Spawn { get; private set; } = null!;
        public List<(int Index, int Number)> Loaded { get; } = new();
        /// <summary>
        /// Null when no level was loaded, as with an empty template list.
        /// </summary>
        public Level? Active => Manager.ActiveLevel?.GetComponent<Level>();

        /// <summary>
        /// A colour that differs from level to level in a short list: index 0 has red 0 and index 2
        /// has red 20.
        /// </summary>
        public static Color Sky(int index) => new((byte)(10 * index), 100, 200);

        private static Template Template(int index) => new($"Level {index}", () =>
        {
            var go = new GameObject($"Level {index}");
            var level = go.AddComponent<Level>();
            level.skyBox = Sky(index);
            level.fogColor = Sky(index).Scale(0.5f);
            return go;
        });

        public int StoredIndex()
        {
            // Another host may have become current since, and the static read has to reach this
            // rig's store.
            Host.World.MakeCurrent();
            return PlayerPrefsController.GetLevelIndex();
        }

        public int StoredNumber()
        {
            Host.World.MakeCurrent();
            return PlayerPrefsController.GetLevelNumber();
        }

        public List<AnalyticsRecord> Notifications(string kind) => Sdk.Events.OfKind(kind).ToList();

        public void Dispose()
        {
            Sdk.Dispose();
            Host.Dispose();
        }
    }

    [Theory]
    // A fresh install: the first template, level number 0.
    [InlineData(3, 1, true, null, 0, 0)]
    // Past the end with random looping: the only integer in [1, 2) is 1.
    [InlineData(3, 1, true, 3, 1, 1)]
    // A single template: the loop start is reset to 0, and index 1 becomes 0.
    [InlineData(1, 1, true, 1, 0, 0)]
    // The loop start is the last template: every draw gives it.
    [InlineData(3, 2, true, 7, 2, 2)]
    // Past the end without random looping: the index wraps into [loop start, count) instead of running out.
    [InlineData(3, 1, false, 3, 1, 1)]
    [InlineData(3, 1, false, 4, 2, 2)]
    [InlineData(3, 1, false, 5, 1, 1)]
    [InlineData(4, 0, false, 9, 1, 1)]
    [InlineData(1, 0, false, 6, 0, 0)]
    // Inside the list: as stored.
    [InlineData(3, 1, false, 2, 2, 2)]
    public void The_stored_level_index_chooses_the_template_and_is_kept_inside_the_list(int count, int loopStart, bool random,
        int? stored, int loaded, int storedAfter)
    {
        // The expected wraps without random looping fit start + (stored - start) % (count -
        // start): stored 5 with 3 templates and start 1 gives 1 + 4 % 2 = 1.
        using var rig = new LevelRig(count, loopStart, random, stored, storedNumber: 4);
        var level = rig.Active!;
        Assert.Equal(loaded, level.levelIndex);
        // Only the index is brought back into the list; the level number stays as stored, 4.
        Assert.Equal(4, level.levelNumber);
        Assert.Equal($"Level {loaded}", level.name);
        Assert.Same(rig.Spawn, level.transform.parent);
        // The index chosen is written back, so the store no longer holds the one past the end.
        Assert.Equal(storedAfter, rig.StoredIndex());
        Assert.Equal([(loaded, 4)], rig.Loaded);
        Assert.Equal(LevelRig.Sky(loaded), rig.Host.World.SkyColor);
        Assert.Equal(LevelRig.Sky(loaded).Scale(0.5f), rig.Host.World.FogColor);
        Assert.Empty(rig.Host.World.Log.Errors);
    }

    [Fact]
    public void Random_looping_draws_from_the_loop_and_never_the_last_template()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            // Index 4 is one past the last of four templates, so every seed has to draw. With
            // start 1 the range is [1, 3), which leaves out template 3.
            using var rig = new LevelRig(4, loopStart: 1, random: true, storedIndex: 4, seed: seed);
            drawn.Add(rig.Active!.levelIndex);
        }
        // A set promises no order, so it is sorted before comparing.
        Assert.Equal([1, 2], drawn.Order());
    }

    [Fact]
    public void A_stored_index_below_zero_loads_the_first_level_and_says_so()
    {
        using var rig = new LevelRig(3, storedIndex: -2);
        Assert.Equal(0, rig.Active!.levelIndex);
        Assert.Equal(0, rig.StoredIndex());
        Assert.Contains(rig.Host.World.Log.Warnings, l => l.Text.Contains("level-index"));
    }

    [Fact]
    public void Completing_twice_advances_both_counters_by_two_and_each_event_carries_the_numbers_loaded()
    {
        using var rig = new LevelRig(3, storedIndex: 1, storedNumber: 6, reporter: true);
        var completed = new List<(int, int)>();
        LevelManager.OnLevelComplete += level => completed.Add((level.levelIndex, level.levelNumber));

        // Completing moves the stored counters on but loads nothing, so the second event still
        // carries level (1, 6).
        rig.Manager.LevelComplete();
        rig.Manager.LevelComplete();
        // 1 + 2 = 3 is already past the last of three templates: the index is brought back into
        // the list at a load, not here.
        Assert.Equal(3, rig.StoredIndex());
        Assert.Equal(8, rig.StoredNumber());
        Assert.Equal([(1, 6), (1, 6)], completed);
        // The reporter's handler was assigned, ours added after it: both heard.
        Assert.Equal([6, 6], rig.Notifications(EventKind.LevelCompleted).Select(r => r.Level!.Value));
        Assert.Equal(2, rig.Sdk.Haptics.Played.Count(h => h.Kind == HapticKind.HeavyImpact));
    }

    [Fact]
    public void The_reporter_forwards_start_complete_and_fail_and_nothing_else()
    {
        using var rig = new LevelRig(3, storedIndex: 2, storedNumber: 11, reporter: true);
        int stages = 0;
        // Stages do not reach the analytics, so they are heard from the event itself; the sum is 3
        // if the one stage arrives once.
        LevelManager.OnLevelStageComplete += (_, stage) => stages += stage;

        rig.Manager.LevelStart();
        rig.Manager.LevelStageComplete(3);
        rig.Manager.LevelFail();
        rig.Manager.LevelComplete();

        Assert.Equal([11], rig.Notifications(EventKind.LevelStarted).Select(r => r.Level!.Value));
        Assert.Equal([11], rig.Notifications(EventKind.LevelFailed).Select(r => r.Level!.Value));
        Assert.Equal([11], rig.Notifications(EventKind.LevelCompleted).Select(r => r.Level!.Value));
        Assert.Equal(3, stages);
        // Loading and stages are not notified; the four operations send no custom events either.
        Assert.Equal(3, rig.Sdk.Events.Records.Count);
        // Compared as a sequence, so the order of the haptics counts as well as their kinds.
        Assert.Equal([HapticKind.HeavyImpact, HapticKind.Warning, HapticKind.HeavyImpact], rig.Sdk.Haptics.Played.Select(h => h.Kind));
    }

    [Fact]
    public void The_reporter_replaces_the_handlers_it_forwards()
    {
        int earlier = 0;
        // The handler is added before the scene exists, so it is already there when the reporter
        // assigns its own over it. Handlers that must be heard beside the reporter have to be
        // added after the load.
        using var rig = new LevelRig(2, reporter: true, beforeLoad: () => LevelManager.OnLevelStart += _ => earlier++);
        rig.Manager.LevelStart();
        Assert.Equal(0, earlier);
        Assert.Single(rig.Notifications(EventKind.LevelStarted));
    }

    [Fact]
    public void Without_templates_nothing_is_loaded_and_completing_only_counts()
    {
        using var rig = new LevelRig(0, storedNumber: 2, reporter: true);
        Assert.Null(rig.Manager.ActiveLevel);
        Assert.Empty(rig.Loaded);
        // The rig asked for a loop start of 1, which an empty list cannot hold, so it was reset to
        // 0.
        Assert.Equal(0, rig.Manager.loopLevelsStartIndex);

        rig.Manager.LevelComplete();
        Assert.Equal(1, rig.StoredIndex());
        Assert.Equal(3, rig.StoredNumber());
        // The counters moved, but with no active level there is none to report as completed.
        Assert.Empty(rig.Notifications(EventKind.LevelCompleted));
        Assert.Empty(rig.Host.World.Log.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_game_scene_sets_the_sky_and_fog_of_the_stored_level_and_play_never_completes_one(int index)
    {
        // The index is stored through the callback, before the game scene loads and picks its
        // level.
        var (host, sdk) = Launch.ToGameScene(seed: 2, before: () => PlayerPrefsController.SetLevelIndex(index));
        // Disposed in reverse order of declaration, the SDK before its host, as in
        // LevelRig.Dispose.
        using var _ = host;
        using var __ = sdk;
        var mood = LevelTemplates.Moods[index];
        Assert.Equal("Level " + mood.Name, LevelManager.Instance!.ActiveLevel!.name);
        var world = host.World;
        Assert.Equal(mood.Sky, world.SkyColor);
        Assert.Equal(mood.Fog, world.FogColor);
        Assert.True(world.Fog);
        Assert.Equal((mood.FogStart, mood.FogEnd), (world.FogStartDistance, world.FogEndDistance));

        world.Input.Source = new DemoPilot(world);
        host.StepSeconds(30f);
        // A completed level would have raised both counters, so the unchanged values show that
        // half a minute of play completed none.
        Assert.Equal(index, PlayerPrefsController.GetLevelIndex());
        Assert.Equal(0, PlayerPrefsController.GetLevelNumber());
        Assert.Empty(sdk.Events.OfKind(EventKind.LevelStarted).Concat(sdk.Events.OfKind(EventKind.LevelCompleted)));
    }
}
