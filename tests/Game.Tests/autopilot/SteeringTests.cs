using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The autopilot's walking: into every station's trigger on every ship, round what is solid, and out of a dead end.</summary>
public class SteeringTests
{
    private static (HeadlessHost Host, Deckhand.Sdk.SdkServices Sdk) OnShip(int level, bool everythingOpen = false,
        int speedLevel = 1) =>
        Launch.ToGameScene(seed: 2, before: () =>
        {
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.isActive = s.level == level;
            var storage = new StorageManager();
            storage.SaveData(StorageAreaKey.ShipsData, ships);
            if (everythingOpen) Launch.OpenEveryStation();
            storage.SaveData(StorageAreaKey.PlayerProperties, new DataModels.Models.PlayerPropertiesModel
            {
                stackCount = 5, stackLevel = 1, moveSpeed = 5f, moveSpeedLevel = speedLevel,
            });
        });

    /// <summary>Steps with the steering's stick until it has arrived (or given up); the frames it took.</summary>
    private static int WalkInto(HeadlessHost host, AutopilotSteering steering, Transform player, Collider area, int maxFrames)
    {
        // As the autopilot walks them: onto an area that takes money it may cross the ring round it that the body would brush.
        steering.SetGoal(area, isPad: NavGrid.TakesMoney(area));
        var stick = new StickOf(steering, player);
        var input = host.World.Input.Source;
        host.World.Input.Source = stick;
        try
        {
            var sight = new AutopilotSight(host.World);
            for (int f = 0; f < maxFrames; f++)
            {
                if (steering.Arrived(player.position) || steering.Failed) return f;
                // The upgrade pad opens its panel, which has the stick: walking onto it is arriving there. Crossed on
                // the way elsewhere, the panel is closed and the stick let go for a frame, as a player would.
                if (sight.OpenPanelClose() is { } close)
                {
                    if (area.name == Stations.UpgradePadName) return f;
                    close.Click();
                    host.World.Input.Source = input;
                    host.Step();
                    host.World.Input.Source = stick;
                }
                host.Step();
            }
            return maxFrames;
        }
        finally
        {
            host.World.Input.Source = input;
        }
    }

    /// <summary>The steering's push as the stick, turned by the camera as the autopilot turns it, knowing where the player faces.</summary>
    private sealed class StickOf(AutopilotSteering steering, Transform player) : IInputSource
    {
        public void Sample(InputState state)
        {
            var forward = player.forward;
            var push = steering.Steer(player.position, World.Current.DeltaTime, new Vector2(forward.X, forward.Z));
            float camera = Camera.main!.transform.eulerAngles.Y * Mathf.Deg2Rad;
            float heading = MathF.Atan2(push.X, push.Y) - camera;
            var v = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
            state.PointerStick = push == Vector2.Zero
                ? Vector2.Zero
                : v / MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) * MathF.Min(1f, push.Length());
        }
    }

    public static TheoryData<int> Ships() => new(Enumerable.Range(1, BuiltInData.ShipCount));

    [Theory]
    [MemberData(nameof(Ships))]
    public void It_walks_into_every_station_of_the_ship_one_after_another(int level)
    {
        var (host, sdk) = OnShip(level);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!;
        var ship = player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        var holder = player.GetComponent<CollectableHolder>()!;
        var steering = new AutopilotSteering();
        steering.Rebuild(ship.GetComponentsInChildren<Collider>(true));
        Assert.True(steering.Grid.IsBuilt);

        var areas = ship.GetComponentsInChildren<Collider>(false).Where(c => c.isTrigger && c.gameObject.layer == Layers.Area).ToList();
        Assert.NotEmpty(areas);
        foreach (var area in areas)
        {
            int frames = WalkInto(host, steering, player.transform, area, 60 * 20);
            Assert.False(steering.Failed, $"gave up on {area.name} on ship {level}");
            Assert.True(frames < 60 * 20, $"did not reach {area.name} on ship {level} from {player.transform.position}");
            host.Step(2);
            new AutopilotSight(w).OpenPanelClose()?.Click();
            // A transfer area has started its routine for the player: the physics saw it walk in.
            if (area.GetComponent<CollectableTransferBase>() is { } transfer)
                Assert.Contains(transfer.HolderDatas, d => d.holder == holder);
        }
        Assert.Equal(0, steering.StuckCount);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// At the deckhand's top speed it still stops on the smallest spot there is, a rod's upgrade pad, from wherever the
    /// last one left it, and stands there until the rod's panel opens: the top is a speed that can be steered.
    /// </summary>
    [Fact]
    public void At_the_top_speed_it_stops_on_every_rods_upgrade_spot_of_the_last_ship_until_its_panel_opens()
    {
        var (host, sdk) = OnShip(BuiltInData.ShipCount, everythingOpen: true, speedLevel: BuiltInData.PlayerTopSpeedLevel);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!;
        Assert.Equal(10f, player.GetComponent<PlayerMoveController>()!.speedForward);
        var ship = player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        var steering = new AutopilotSteering();
        steering.Rebuild(ship.GetComponentsInChildren<Collider>(true));
        var spots = ship.GetComponentsInChildren<Fishing.FishingRodUpgrade>(false);
        Assert.Equal(BuiltInData.ManualRodCount(BuiltInData.ShipCount) + BuiltInData.AutoRodCount(BuiltInData.ShipCount), spots.Count);
        foreach (var spot in spots)
        {
            var area = spot.GetComponent<BoxCollider>()!;
            int frames = WalkInto(host, steering, player.transform, area, 60 * 15);
            Assert.False(steering.Failed, $"gave up on {spot.name}");
            Assert.True(frames < 60 * 15, $"did not stop on {spot.name} from {player.transform.position}");
            // Standing still on it, as the autopilot does, until the ring has filled.
            host.StepUntil(() => spot.IsPanelOpen, (int)(60 * (spot.interactionDelay + 0.5f)));
            Assert.True(spot.IsPanelOpen, $"the panel of {spot.name} did not open");
        }
        Assert.Equal(0, steering.GiveUps);
    }

    [Fact]
    public void Walled_in_by_something_it_did_not_see_it_sidesteps_then_gives_up_instead_of_pushing_forever()
    {
        var (host, sdk) = OnShip(1);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!;
        var ship = player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        var steering = new AutopilotSteering();
        steering.Rebuild(ship.GetComponentsInChildren<Collider>(true));

        // A pen of solid walls round the player, laid after the grid was: the paths run straight through them.
        var at = player.transform.position;
        foreach (var (offset, size) in new[]
                 {
                     (new Vector3(0f, 0.6f, 1.2f), new Vector3(2.8f, 1.2f, 0.2f)),
                     (new Vector3(0f, 0.6f, -1.2f), new Vector3(2.8f, 1.2f, 0.2f)),
                     (new Vector3(1.2f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 2.8f)),
                     (new Vector3(-1.2f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 2.8f)),
                 })
        {
            var wall = new GameObject("Test Wall") { layer = Layers.Obstacle };
            wall.transform.position = at + offset;
            wall.AddComponent<BoxCollider>().size = size;
        }
        var stand = ship.GetComponentsInChildren<FishSellStand>(false).Single().GetComponent<BoxCollider>()!;

        int frames = WalkInto(host, steering, player.transform, stand, 60 * 30);

        Assert.True(steering.Failed);
        Assert.True(steering.StuckCount >= AutopilotSteering.TriesPerGoal - 1);
        Assert.True(frames < 60 * 15, $"pushed for {frames / 60f:0.0} s");
        Assert.True(Vector3.Distance(at, player.transform.position) < 1.2f);
    }

    [Fact]
    public void A_player_that_keeps_moving_without_getting_there_gives_up_after_the_arrival_time()
    {
        var (host, sdk) = OnShip(1);
        using var _ = host;
        using var __ = sdk;
        var player = host.World.FindWithTag("Player")!;
        var ship = player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        var steering = new AutopilotSteering();
        steering.Rebuild(ship.GetComponentsInChildren<Collider>(true));
        var stand = ship.GetComponentsInChildren<FishSellStand>(false).Single().GetComponent<BoxCollider>()!;
        // Round and round a small ring near the start, a metre a second: never still long enough to count as stuck.
        var centre = player.transform.position;
        var other = ship.GetComponentsInChildren<Collider>(false)
            .First(c => c != stand && c.isTrigger && c.gameObject.layer == Layers.Area
                && Vector3.Distance(c.transform.position, centre) > 2f);
        Vector3 At(float t) => centre + new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)) * 0.5f;
        const float dt = 1f / 60f;
        float clock = 0f;
        void WalkFor(float seconds)
        {
            for (float end = clock + seconds; clock < end; clock += dt)
            {
                Assert.False(steering.Arrived(At(clock)));
                steering.Steer(At(clock), dt);
            }
        }

        steering.SetGoal(stand, isPad: false);
        WalkFor(AutopilotSteering.ArriveWithin - 1f);
        Assert.False(steering.Failed);
        Assert.Equal(0, steering.StuckCount);
        WalkFor(1.1f);
        Assert.True(steering.Failed);
        Assert.Equal(1, steering.GiveUps);
        Assert.Equal(Vector2.Zero, steering.Steer(At(clock), dt));

        // Another goal has a clock of its own.
        steering.SetGoal(other, isPad: false);
        WalkFor(AutopilotSteering.ArriveWithin - 1f);
        Assert.False(steering.Failed);
    }
}
