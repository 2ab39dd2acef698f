using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using Fishing;
using Fishing.Collectable;
using Player;

namespace Deckhand.Game.Content;

/// <summary>
/// Where a ship's stations and spots stand, one call each. Ship coordinates: +z is the bow, +x starboard, the deck
/// top at y = 0. Manual rods line the starboard rail, automated rods the port rail with their fish bucket inboard,
/// the bait machine sits aft on the port side, the sell stand with its money area at the bow beside the wheelhouse,
/// the crew waits at the stern on the starboard side. The wood machine stands aft in the middle, the upgrade box in
/// the port corner at the stern. Stations the ship's unlock records lock stand hidden under their unlock pads, and
/// the two species' pads lie out of the way: starboard at the bow and on the port side amidships.
/// </summary>
internal sealed class ShipLayout
{
    private readonly int _level;
    private readonly float _hw;
    private readonly float _hl;
    private readonly Transform _ship;

    public ShipLayout(int level, Vector2 deck, Transform ship)
    {
        _level = level;
        _hw = deck.X / 2f;
        _hl = deck.Y / 2f;
        _ship = ship;
    }

    public List<FishingRodControllerBase> Rods { get; } = new();
    public List<Transform> CrewIdleSpots { get; } = new();
    public List<Transform> BaitMachineSpots { get; } = new();
    public FishSellStand? SellStand { get; private set; }

    /// <summary>How far in front of the bait machine a character stands to take bait: inside its area.</summary>
    private const float BaitMachineFront = 1.2f;

    private float RailX => _hw - ShipTemplates.RailThickness;

    public void Place()
    {
        var fishBucket = Stations.FishBucket(_ship, new Vector3(-_hw + 2.2f, 0f, _hl - 6.3f), 0f);

        // Manual rods from the bow aft, at most 4.5 apart, the last one clear of the crew's spots.
        int manual = BuiltInData.ManualRodCount(_level);
        float spacing = manual > 1 ? MathF.Min(4.5f, (2f * _hl - 9.5f) / (manual - 1)) : 0f;
        for (int n = 1; n <= manual; n++)
            Rods.Add(Stations.ManualRod(_ship, n, BuiltInData.RodId(_level, n, false), new Vector3(RailX, 0f, _hl - 4.5f - spacing * (n - 1)), 90f));

        for (int n = 1; n <= BuiltInData.AutoRodCount(_level); n++)
            Rods.Add(Stations.AutomatedRod(_ship, n, BuiltInData.RodId(_level, n, true),
                new Vector3(-RailX, 0f, _hl - 4.5f - 5.5f * (n - 1)), -90f, fishBucket));

        var machineAt = new Vector3(-_hw + 1.8f, 0f, -_hl + 4.5f);
        var baitMachine = Stations.BaitMachine(_ship, machineAt, 90f);
        // In front of the machine, inside its area; on the machine, so a machine that is not out has no working spot.
        BaitMachineSpots.Add(ShipTemplates.Spot(baitMachine.transform, "Bait Machine Spot", new Vector3(0f, 0f, BaitMachineFront), 180f));

        SellStand = Stations.SellStand(_ship, new Vector3(1.2f, 0f, _hl - 1.6f), 180f);

        // The crew waits in the starboard corner of the stern, two files along the rail: clear of the wood machine's
        // area and of the last rod's bucket, and with nothing solid between the spots and the stations it walks to.
        for (int i = 0; i < ShipTemplates.CrewSpots; i++)
        {
            int file = i / 3, rank = i % 3;
            CrewIdleSpots.Add(ShipTemplates.Spot(_ship, $"Crew Idle Spot {i + 1}", new Vector3(_hw - 0.8f - 0.8f * file, 0f, -_hl + 0.9f + 0.8f * rank), 0f));
        }

        // The upgrade pad's place: on the first ship in plain view ahead of where the player starts, off the walks between
        // the stations; on later ships at the port rail between the bait machine's pad and the species' pad.
        ShipTemplates.Spot(_ship, Stations.UpgradeSpotName, _level == 1 ? new Vector3(0.6f, 0f, 2f) : new Vector3(-_hw + 1.2f, 0f,
            (-_hl + 5.45f - 1.5f) / 2f));

        var woodMachine = PlaceWoodTrade();
        LockStations(manual, baitMachine, machineAt, woodMachine);
    }

    /// <summary>The wood machine and the upgrade box; the last ship has neither, as no ship follows it.</summary>
    private WoodBuyMachine? PlaceWoodTrade()
    {
        if (_level >= BuiltInData.ShipCount) return null;
        Stations.UpgradeBox(_ship, UpgradeBoxAt, 0f, _level + 1);
        return Stations.WoodMachine(_ship, WoodMachineAt, 0f);
    }

    private Vector3 UpgradeBoxAt => new(-_hw + 2.2f, 0f, -_hl + 1.5f);
    private Vector3 WoodMachineAt => new(1.25f, 0f, -_hl + 3.4f);

    /// <summary>A pad over every station the ship's records lock (the station is hidden until it opens), and the species' pads.</summary>
    private void LockStations(int manual, FishBaitStorage baitMachine, Vector3 machineAt, WoodBuyMachine? woodMachine)
    {
        // On the first ship nothing else shows before the first rod and the bait machine are open.
        var first = new List<UnlockAreaController>();
        UnlockAreaController[] Required() => first.Count == 2 && _level == 1 ? first.ToArray() : [];

        UnlockAreaController? LockRod(int n) => Lock(Rods[n - 1].gameObject, $"Rod {n}", EnvironmentType.FishingRod,
            // The catch tray and the bait bucket, where the player will stand at the rod.
            Rods[n - 1].transform.localPosition + new Vector3(-1f, 0f, -0.625f), new Vector2(1.5f, 2.15f), Required());

        // The two that come first, before the pads that wait for them.
        if (LockRod(1) is { } firstRod) first.Add(firstRod);
        var bait = Lock(baitMachine.gameObject, BuiltInData.BaitMachineArea, EnvironmentType.BaitMachine, machineAt + new Vector3(0.75f, 0f, 0f),
            new Vector2(2.2f, 1.9f), Required());
        if (bait is not null) first.Add(bait);

        for (int n = 2; n <= manual; n++) LockRod(n);
        for (int n = 1; n <= BuiltInData.AutoRodCount(_level); n++)
        {
            var rod = Rods[manual + n - 1].transform.localPosition;
            Lock(Rods[manual + n - 1].gameObject, $"Auto Rod {n}", EnvironmentType.FishingRod, rod + new Vector3(0.8f, 0f, 0.8f), new Vector2(1.5f, 1.7f),
                Required());
        }
        if (woodMachine is not null)
        {
            float reach = 2f * Tuning.StationReach;
            Lock(woodMachine.gameObject, BuiltInData.WoodMachineArea, EnvironmentType.WoodMachine, WoodMachineAt,
                new Vector2(Stations.WoodMachineBody.X + reach, Stations.WoodMachineBody.Z + reach), Required());
        }

        var fish = BuiltInData.Fish().fishDataObjects;
        var fishAt = new[] { new Vector3(_hw - 0.9f, 0f, _hl - 1.4f), new Vector3(-_hw + 1.2f, 0f, -0.9f) };
        for (int k = 1; k <= 2; k++)
        {
            var species = fish[BuiltInData.FishOfShip(_level, k)];
            var record = BuiltInData.UnlockArea(_level, BuiltInData.FishNames[species.id]);
            if (record is null) continue;
            Stations.UnlockPad(_ship, new Stations.PadDesign($"{BuiltInData.FishNames[species.id]} Unlock", record, EnvironmentType.Fish, null,
                Fish: species), fishAt[k - 1], new Vector2(1.2f, 1.2f), 0f, Required());
        }
    }

    /// <summary>Hides <paramref name="station"/> under a pad when the ship's records lock it; none when they do not.</summary>
    private UnlockAreaController? Lock(GameObject station, string what, EnvironmentType type, Vector3 at, Vector2 size, UnlockAreaController[] required)
    {
        var record = BuiltInData.UnlockArea(_level, what);
        if (record is null) return null;
        // Hidden from the start, so it never shows for a frame before its pad has read whether it is paid.
        station.SetActive(false);
        return Stations.UnlockPad(_ship, new Stations.PadDesign($"{what} Unlock", record, type, station, BuiltInData.IsRewardArea(_level, what)),
            at, size, 0f, required);
    }
}
