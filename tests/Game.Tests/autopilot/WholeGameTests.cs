using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Player;
using UI;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>
/// The autopilot plays a fresh game (the built-in content, no boosters) from the first ship to the finale, as the
/// balance run does; what it met on the way is held to the game's own rules of the late game.
/// </summary>
public sealed class WholeGameTests : IClassFixture<WholeGameTests.Played>
{
    /// <summary>Most full-stack trips the planks of a ship take at the stack the deckhand has on arrival.</summary>
    private const int MostTrips = 8;

    /// <summary>One game played to its finale, shared by the cases.</summary>
    public sealed class Played : IDisposable
    {
        public Played()
        {
            (Host, Sdk) = Launch.ToGameScene(seed: 1);
            World.Drawn = false;
            Autopilot = new Autopilot(World);
            World.Input.Source = Autopilot;
            var holder = World.FindWithTag("Player")!.GetComponent<Collectables.CollectableHolder>()!;
            // The first ship started with the launch.
            CapacityOnArrival[1] = holder.maximumStackCount;
            Sdk.Events.Recorded += r =>
            {
                if (r.Kind != EventKind.Custom) return;
                switch (r.Name)
                {
                    case "level_started":
                        CapacityOnArrival[(int)r["level_id"]!] = holder.maximumStackCount;
                        break;
                    case "game_completed":
                        Finales.Add(r);
                        break;
                    case "cash_earned":
                        Earned += (double)r["value"]!;
                        break;
                    case "dragged" when (string?)r["collector"] == "Player" && (string?)r["area_name"] == "Sell Stand":
                        Sold++;
                        break;
                }
            };
            // Five game hours at most: the whole game takes about three.
            Reached = Host.StepUntil(() => Finales.Count > 0, 60 * 60 * 60 * 5);
            // Play goes on after it: the autopilot closes the panel and fishes on; then it lets go.
            Host.StepSeconds(60f);
            World.Input.Source = null;
            // Left standing at the stall, the player goes on selling what it holds: two seconds without a sale, and
            // every fish sold has landed.
            int sold;
            do
            {
                sold = Sold;
                Host.StepSeconds(2f);
            } while (Sold != sold);
        }

        public HeadlessHost Host { get; }
        public SdkServices Sdk { get; }
        public World World => Host.World;
        public Autopilot Autopilot { get; }
        public bool Reached { get; }
        public Dictionary<int, int> CapacityOnArrival { get; } = new();
        public List<AnalyticsRecord> Finales { get; } = new();
        public double Earned { get; private set; }
        public int Sold { get; private set; }

        public void Dispose()
        {
            Sdk.Dispose();
            Host.Dispose();
        }
    }

    private readonly Played _game;

    public WholeGameTests(Played game)
    {
        _game = game;
        _game.World.MakeCurrent();
    }

    [Fact]
    public void It_buys_the_last_ship_out_without_giving_a_goal_up_and_the_finale_shows_once()
    {
        Assert.True(_game.Reached,
            $"no finale; it is on ship {_game.CapacityOnArrival.Keys.DefaultIfEmpty().Max()}: {_game.Autopilot.Doing}");
        Assert.Single(_game.Finales);
        Assert.Equal(Enumerable.Range(1, BuiltInData.ShipCount), _game.CapacityOnArrival.Keys.Order());
        Assert.Equal(0, _game.Autopilot.GiveUps);
        Assert.True(FinaleController.Instance!.IsReached);
        Assert.False(_game.World.FindObjectOfType<UIFinaleCanvas>(true)!.gameObject.activeSelf);
        Assert.Empty(_game.World.Log.Errors);
    }

    public static TheoryData<int> ShipsWithWood() => new(Enumerable.Range(1, BuiltInData.ShipCount - 1));

    [Theory]
    [MemberData(nameof(ShipsWithWood))]
    public void A_ships_planks_are_a_few_full_stacks_of_what_the_deckhand_carries_on_arrival(int level)
    {
        int planks = BuiltInData.Ships().shipDataList[level - 1].initialCost;
        int capacity = _game.CapacityOnArrival[level];
        int trips = (planks + capacity - 1) / capacity;
        Assert.True(trips <= MostTrips, $"ship {level}: {planks} planks are {trips} trips of {capacity}");
    }

    [Fact]
    public void The_finale_counts_what_the_game_reported_on_the_way()
    {
        var stats = PlayStats.Instance!;
        var finale = _game.Finales[0];
        // Sold and earned by the end of the play after the finale, as the events tell; the finale's own figures are
        // those of its moment, a minute earlier.
        Assert.Equal(_game.Sold, stats.FishSold);
        Assert.Equal(_game.Earned, stats.MoneyEarned, 0);
        Assert.True(stats.FishCaught >= stats.FishSold);
        Assert.True((int)finale["fish_sold"]! < stats.FishSold);
        Assert.True((double)finale["duration"]! >= 60 * 60);
        Assert.Equal(stats.FishSold, _game.Host.Prefs.GetInt(PlayStats.FishSoldKey, -1));
        Assert.Equal(stats.SecondsPlayed, _game.Host.Prefs.GetInt(PlayStats.TimePlayedKey, -1));
    }
}
