/*
 * Checks the ship scenes as whole assemblies in a headless host, without a screen. Three of the
 * tests start the full game scene through Launch, find the player by tag and then act through the
 * joystick, guided walks or the ship controller. The template theory skips the launch: it
 * registers the content, supplies rod and fish data, instantiates one ship template and inspects
 * the resulting object tree. Tests that end with a check of the world's error log fail on any
 * error logged along the way, even where the visible result is right.
 */
using System.Numerics;
using Collectables;
using Controllers;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Enums;
using Fishing;
using Fishing.Collectable;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Ship;

public class GameSceneShipTests
{
    /// <summary>
    /// The fixed seed gives each test the same launch. The caller owns both results. Tests bind the
    /// host first and the services second, so the using declarations unwind in reverse and release
    /// the services before their host.
    /// </summary>
    private static (HeadlessHost Host, SdkServices Sdk) Launch() =>
        Tests.Launch.ToGameScene(seed: 7, before: Tests.Launch.OpenEveryStation);

    /// <summary>
    /// Callers assert the returned flag. They name the condition they wait for rather than a place
    /// to arrive at, so a walk can count as done before the target point is reached.
    /// </summary>
    private static bool WalkTo(HeadlessHost host, Transform player, Vector3 target, Func<bool> until, int maxFrames = 900) =>
        Tests.Launch.WalkTo(host, player, target, until, maxFrames);

    [Fact]
    public void The_game_scene_puts_the_player_on_the_first_ship_and_the_loop_from_bait_to_rod_works()
    {
        var (host, sdk) = Launch();
        using var _ = host;
        using var __ = sdk;
        var w = host.World;

        var player = w.FindWithTag("Player")!;
        Assert.Equal("Player", player.name);
        var holder = player.GetComponent<CollectableHolder>()!;
        Assert.NotNull(player.GetComponent<PlayerAnimationController>());
        Assert.NotNull(player.GetComponent<PlayerMoveController>());
        var ships = player.GetComponent<PlayerUpgradeShipController>()!;
        Assert.Equal(BuiltInData.ShipName(1), ships.CurrentShipObject!.name);
        Assert.Equal(1, ActiveShipData.instance!.GetActiveShip()!.level);
        // Custom events with other names may occur during launch. The filter keeps those
        // containing "level" or "journey" and then compares both their number and their order.
        Assert.Equal(["level_started", "journey_started"],
            sdk.Events.OfKind(EventKind.Custom).Select(r => r.Name).Where(n => n.Contains("level") || n.Contains("journey")));

        var machine = w.FindObjectOfType<FishBaitStorage>(false)!;
        // The offset is given in the machine's own space, 1.05 along its local Z, so the target
        // stays in front of the machine however the machine is turned on the deck.
        var machineFront = machine.transform.TransformPoint(new Vector3(0f, 0f, 1.05f));
        // The walk ends on the third carried item, not on arrival, so the following checks run
        // with bait in the stack.
        Assert.True(WalkTo(host, player.transform, machineFront, () => holder.CurrentStackCount >= 3));
        Assert.Equal(CollectableType.Bait, holder.CurrentCollectable);
        Assert.Contains(sdk.Events.OfKind(EventKind.Custom), r => r.Name == "collected" && (string?)r["area_name"] == "Bait Machine");

        // Single throws when no bucket, or more than one, has this name, so the lookup also
        // requires the name to be unique among the buckets found.
        var bucket = w.FindObjectsOfType<FishBaitBucket>(false).Single(b => b.name == "Rod 1 Bait Bucket");
        // The condition reads the bucket rather than the player's stack, so only bait that is
        // available at the rod ends the walk. The frame cap is raised from the default 900 to
        // 1200.
        Assert.True(WalkTo(host, player.transform, bucket.transform.position, () => bucket.AvailableBaitCount > 0, maxFrames: 1200));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void The_rails_keep_the_player_on_deck()
    {
        var (host, sdk) = Launch();
        using var _ = host;
        using var __ = sdk;
        var player = host.World.FindWithTag("Player")!.transform;
        // DeckSize gives the width in X and the length in Y. The length runs along the world's Z
        // axis, which is why the Z check further down uses Y.
        float halfWidth = ShipTemplates.DeckSize(1).X / 2f;
        host.SetJoystick(1f, 0f);
        host.StepSeconds(4f);
        // The push to the left lasts longer than the one to the right, because it begins at the
        // right side and has to cross the whole deck.
        host.SetJoystick(-1f, 0f);
        host.StepSeconds(6f);
        Assert.InRange(player.position.X, -halfWidth + 0.2f, halfWidth - 0.2f);
        host.SetJoystick(0f, 1f);
        host.StepSeconds(6f);
        Assert.InRange(player.position.Z, -ShipTemplates.DeckSize(1).Y / 2f, ShipTemplates.DeckSize(1).Y / 2f - 0.2f);
        // The height is compared to three decimals, so a character that had climbed a rail or sunk
        // into the deck would fail even when X and Z are in range.
        Assert.Equal(PlayerCharacter.FootClearance, player.position.Y, 3);
    }

    [Fact]
    public void Moving_on_in_the_game_scene_replaces_the_ship_and_pauses_the_stack()
    {
        var (host, sdk) = Launch();
        using var _ = host;
        using var __ = sdk;
        var player = host.World.FindWithTag("Player")!;
        var ships = player.GetComponent<PlayerUpgradeShipController>()!;
        // The old ship has to be fetched before the upgrade, because CurrentShipObject refers to
        // the new ship afterwards.
        var first = ships.CurrentShipObject!;

        ships.UpgradeToNextShip();
        host.Step(2);
        Assert.True(first.IsDestroyed);
        Assert.Equal(BuiltInData.ShipName(2), ships.CurrentShipObject!.name);
        Assert.True(player.GetComponent<CollectableHolder>()!.HasShipJustUpgraded);
        Assert.Empty(host.World.Log.Errors);
    }

    /// <summary>
    /// The levels are listed by hand, so a ship added to the built-in data is checked only once it
    /// has a row here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_ship_template_spawns_with_its_stations_spots_and_limits(int level)
    {
        using var host = new HeadlessHost();
        // No launch runs in this test, so it prepares what the ship relies on. The templates are
        // registered before Resources.Load asks for one, and the rod data and fish catalogue are
        // supplied before the ship is instantiated and stepped.
        ScenesContent.Register(host.World);
        new StorageManager().SaveData(StorageAreaKey.FishingRods, BuiltInData.Rods());
        Stations.FishCatalogue(null, BuiltInData.Fish());
        var template = Resources.Load<Template>(PlayerUpgradeShipController.ShipTemplatePath + BuiltInData.ShipName(level))!;
        var ship = EngineObject.Instantiate(template);
        host.Step();

        var crew = ship.GetComponent<ShipCrewController>()!;
        Assert.True(crew.crewIdlePositions.Length >= 5);
        Assert.Equal(0.5f, crew.controlRodsEverySec);
        Assert.NotEmpty(crew.baitMachinePositions);
        Assert.Equal(BuiltInData.ManualRodCount(level) + BuiltInData.AutoRodCount(level), crew.rods.Length);
        Assert.All(crew.rods, r => Assert.True(r.transform.IsChildOf(ship.transform)));
        Assert.NotNull(ship.GetComponent<ShipFollowInfo>());
        var stop = ship.GetComponent<ShipRewardManPositionData>()!.RewardShipPosition!;
        // The reward stop must lie beyond the side of the deck. Abs accepts either side: a stop at
        // X = -3 passes on a deck 5 wide, where the half width is 2.5, but not on one 6 wide.
        Assert.True(MathF.Abs(stop.position.X) > ShipTemplates.DeckSize(level).X / 2f);
        Assert.Single(ship.GetComponentsInChildren<FishSellStand>());

        // Area names are data: unique on the ship, the hidden stations and the unlock pads included.
        var stations = ship.GetComponentsInChildren<CollectableTransferBase>(includeInactive: true);
        var pads = ship.GetComponentsInChildren<UnlockAreaController>(includeInactive: true);
        var names = stations.Select(a => a.name).Concat(pads.Select(p => p.name)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Contains("Bait Machine", names);
        Assert.Contains("Fish Bucket", names);
        Assert.Contains("Sell Stand", names);
        Assert.Contains("Rod 1 Bait Bucket", names);
        // No ship follows the last one: it has no wood trade.
        bool last = level == BuiltInData.ShipCount;
        Assert.Equal(!last, names.Contains("Wood Machine"));
        Assert.Equal(!last, names.Contains("Upgrade Box"));

        // One pad per built-in record of the ship, each hiding its station; the rest stands open.
        var records = BuiltInData.UnlockAreas().unlockAreaList
            .Where(a => a.areaName!.StartsWith($"Ship{level} "))
            .Select(a => a.areaName)
            .ToList();
        // Both lists are sorted, so order does not matter but number does: two pads for one record
        // fail. The space after the level in the prefix keeps "Ship1 " from also matching a name
        // that starts with "Ship10 ".
        Assert.Equal(records.Order(), pads.Select(p => p.unlockAreaModel.areaName).Order());
        Assert.All(pads, p => Assert.False(p.targetObject!.activeSelf, $"{p.name} shows its station while locked"));
        var hidden = pads.Select(p => p.targetObject).ToHashSet();
        // The name filter drops the Upgrade Box on the last ship, where it does not exist.
        // Checking activeInHierarchy also catches a station that is hidden by an inactive parent.
        foreach (var open in new[] { "Sell Stand", "Fish Bucket", "Upgrade Box" }.Where(names.Contains))
            Assert.True(stations.Single(a => a.name == open).gameObject.activeInHierarchy, $"{open} is hidden");
        // The Bait Machine waits behind a pad on ship 1 only; on later ships it must not be the
        // target of any pad.
        Assert.Equal(level == 1, hidden.Contains(stations.Single(a => a.name == "Bait Machine").gameObject));
        // The deck is ground, so the walk finds it.
        Assert.True(Physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 6f, Layers.GroundMask));
        Assert.Empty(host.World.Log.Errors);
    }
}

internal static class TransformExtensions
{
    /// <summary>
    /// The search starts at the transform itself, so a transform counts as its own child. It ends
    /// with false when the parent chain runs out, or at once for a null start.
    /// </summary>
    public static bool IsChildOf(this Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }
}
