using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Sound;

namespace Deckhand.Game.Tests.Shell;

/// <summary>
/// What the game makes and destroys all the time comes back from pools: a game plays the same with them as without
/// them, and what comes back is, field by field, what its template builds.
/// </summary>
public class PoolingTests : IClassFixture<PoolingTests.PlayedGame>
{
    private const float PlaySeconds = 10 * 60f;

    // No reward ship sails while the tutorial runs: its second visit, the first from the pool, comes later than ten minutes.
    private const float ComparedSeconds = 15 * 60f;

    private readonly PlayedGame _game;

    public PoolingTests(PlayedGame game) => _game = game;

    /// <summary>The templates the game pools, by name; the fish by its species' template.</summary>
    private static Template Pooled(World world, string name) => name switch
    {
        "Fish Bait" => ItemTemplates.FishBait,
        "Money" => ItemTemplates.MoneyPile,
        "Wood" => ItemTemplates.Wood,
        "Money Bill" => ItemTemplates.MoneyBill,
        "Water Splash" => Effects.WaterSplash,
        "Sardine School" => SeaLife.SardineSchool,
        "Mackerel School" => SeaLife.MackerelSchool,
        "Reward Ship" => RewardShipContent.Template,
        _ => world.Resources.Load<Template>(FishTemplates.PrefabPath + name)!,
    };

    private static (HeadlessHost Host, SdkServices Sdk) Start(bool pooling)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1);
        host.World.Pooling = pooling;
        // It takes the reward ship's boosters, as a player would, so the boat comes and goes.
        host.World.Input.Source = new Autopilot(host.World, new AutopilotOptions { Boosters = true });
        return (host, sdk);
    }

    /// <summary>Ten minutes of the autopilot from a new game: fish, bait, piles, wood, bills, schools and boats lived and went.</summary>
    public sealed class PlayedGame : IDisposable
    {
        public PlayedGame()
        {
            (Host, Sdk) = Start(pooling: true);
            Host.StepSeconds(PlaySeconds);
            // Splashes as the fish bucket makes them (ship 1's bucket is not used this early): shown, halved, gone in 2 s.
            for (int i = 0; i < 3; i++)
            {
                var splash = ParticleManager.PlayParticle(Effects.WaterSplashName, new Vector3(i, 0f, 0f), Quaternion.Identity);
                splash.transform.localScale *= 0.5f;
                EngineObject.Destroy(splash, 2f);
                Host.StepSeconds(0.5f);
            }
            // Fish as the fish bucket keeps them (held, still, hidden, at half size), then taken out and gone.
            var maker = Host.World.FindObjectOfType<Fishing.CatchFishController>(false)!;
            for (int i = 0; i < 3; i++)
            {
                var fish = maker.GetRandomFish();
                fish.IsInList = true;
                fish.SetAnimatorState(false);
                fish.transform.localScale *= 0.5f;
                fish.gameObject.SetActive(false);
                Host.Step();
                fish.gameObject.SetActive(true);
                EngineObject.Destroy(fish.gameObject);
            }
            // And the boat of the last visit gone too, if one is still at sea.
            Host.StepUntil(() => Host.World.FindObjectOfType<Controllers.RewardShip>(true) is null, 60 * 60 * 5);
            Host.StepSeconds(3f);
        }

        public HeadlessHost Host { get; }
        public SdkServices Sdk { get; }

        public void Dispose()
        {
            Sdk.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void The_autopilot_plays_fifteen_minutes_to_the_same_state_and_the_same_events_with_the_pools_and_without_them()
    {
        var (pooled, pooledSdk) = Start(pooling: true);
        var (fresh, freshSdk) = Start(pooling: false);
        using (pooled)
        using (pooledSdk)
        using (fresh)
        using (freshSdk)
        {
            for (int minute = 1; minute <= ComparedSeconds / 60f; minute++)
            {
                pooled.World.MakeCurrent();
                pooled.StepSeconds(60f);
                fresh.World.MakeCurrent();
                fresh.StepSeconds(60f);
                Assert.True(StateHash.Of(pooled.World) == StateHash.Of(fresh.World), $"the games parted in minute {minute}");
            }
            Assert.Equal(Lines(freshSdk.Events), Lines(pooledSdk.Events));
            Assert.Empty(pooled.World.Log.Errors);

            // Play did reuse: what the game pools came back (splashes are the fish bucket's, not used this early).
            foreach (var name in new[] { "Convict_Cichlid", "Fish Bait", "Money", "Wood", "Money Bill", "Sardine School", "Reward Ship" })
            {
                Assert.True(pooled.World.ReusedCount(Pooled(pooled.World, name)) > 0, $"no {name} came back from its pool");
                Assert.Equal(0, fresh.World.ReusedCount(Pooled(fresh.World, name)));
            }
        }
    }

    private static void Same(GameObject fresh, GameObject reused, string when)
    {
        var diffs = TreeComparer.Differences(fresh, reused);
        Assert.True(diffs.Count == 0, $"{when}:\n" + string.Join("\n", diffs));
    }

    private static List<string> Lines(AnalyticsEventLog events) =>
        events.Records.Select(r => $"{r.Time:O} {r.Kind} {r.Name} {r.Level} " +
                                   string.Join(",", r.Parameters.Select(p => $"{p.Name}={p.Value}"))).ToList();

    // Every object resting in each pool lived in play (carried, sold, paid, swum, sailed, held in the bucket) and went;
    // each comes back beside a new one made at the same place, and the two are compared as they wake and again once
    // they have started.
    [Theory]
    [InlineData("Convict_Cichlid")]
    [InlineData("Fish Bait")]
    [InlineData("Money")]
    [InlineData("Wood")]
    [InlineData("Money Bill")]
    [InlineData("Water Splash")]
    [InlineData("Sardine School")]
    [InlineData("Reward Ship")]
    public void Every_object_back_from_its_pool_is_field_by_field_what_its_template_builds(string name)
    {
        var world = _game.Host.World;
        world.MakeCurrent();
        var template = Pooled(world, name);
        var at = new Vector3(40f, 0f, 40f);
        var pairs = new List<(GameObject Fresh, GameObject Reused)>();
        while (true)
        {
            int reusedBefore = world.ReusedCount(template);
            var reused = world.Instantiate(template, at, Quaternion.Identity, null, false);
            if (world.ReusedCount(template) == reusedBefore)
            {
                // The pool is empty: that one was built afresh.
                EngineObject.Destroy(reused);
                break;
            }
            world.Pooling = false;
            try
            {
                pairs.Add((world.Instantiate(template, at, Quaternion.Identity, null, false), reused));
            }
            finally
            {
                world.Pooling = true;
            }
        }
        Assert.NotEmpty(pairs);

        foreach (var (fresh, reused) in pairs) Same(fresh, reused, "as they wake");
        _game.Host.Step(2);
        foreach (var (fresh, reused) in pairs)
        {
            Same(fresh, reused, "once started");
            EngineObject.Destroy(fresh);
            EngineObject.Destroy(reused);
        }
        _game.Host.Step();
    }
}
