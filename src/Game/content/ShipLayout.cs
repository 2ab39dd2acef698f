using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using Fishing;
using Fishing.Collectable;
using Player;

namespace Deckhand.Game.Content;

/// <summary>
/// Builds a ship's stations and spots where its plan puts them (<see cref="ShipPlans"/>). Stations the ship's unlock
/// records lock stand hidden under their unlock pads; the pads lie where the player will stand at the station.
/// </summary>
internal sealed class ShipLayout
{
    private readonly int _level;
    private readonly ShipPlan _plan;
    private readonly Transform _ship;

    public ShipLayout(int level, ShipPlan plan, Transform ship)
    {
        _level = level;
        _plan = plan;
        _ship = ship;
    }

    public List<FishingRodControllerBase> Rods { get; } = new();
    public List<Transform> CrewIdleSpots { get; } = new();
    public List<Transform> BaitMachineSpots { get; } = new();

    /// <summary>The name of the spot the player's upgrade pad stands on.</summary>
    public const string UpgradeSpotName = "Upgrade Spot";

    /// <summary>Where a rod's post stands: on the inside of its rail.</summary>
    private Vector3 RodAt(RodPlace rod) => new(rod.Side * (_plan.Deck.X / 2f - ShipTemplates.RailThickness), 0f, rod.Z);

    /// <summary>A rod faces out to sea over its rail.</summary>
    private static float RodYaw(RodPlace rod) => rod.Side > 0 ? 90f : -90f;

    public void Place()
    {
        var fishBucket = Stations.FishBucket(_ship, _plan.FishBucket.At, _plan.FishBucket.Yaw);

        for (int n = 1; n <= _plan.ManualRods.Length; n++)
        {
            var rod = _plan.ManualRods[n - 1];
            Rods.Add(Stations.ManualRod(_ship, n, BuiltInData.RodId(_level, n, false), RodAt(rod), RodYaw(rod)));
        }
        for (int n = 1; n <= _plan.AutoRods.Length; n++)
        {
            var rod = _plan.AutoRods[n - 1];
            Rods.Add(Stations.AutomatedRod(_ship, n, BuiltInData.RodId(_level, n, true), RodAt(rod), RodYaw(rod), fishBucket));
        }

        var machines = new List<FishBaitStorage>();
        for (int n = 1; n <= _plan.BaitMachines.Length; n++)
        {
            var at = _plan.BaitMachines[n - 1];
            var name = BuiltInData.Numbered(BuiltInData.BaitMachineArea, n);
            var machine = Stations.BaitMachine(_ship, at.At, at.Yaw, name);
            machines.Add(machine);
            // In front of the chute, inside the machine's area; on the machine, so a machine that is not out has no working spot.
            var front = new Vector3(0f, 0f, Stations.BaitMachineFront);
            BaitMachineSpots.Add(ShipTemplates.Spot(machine.transform, name + " Spot", front, 180f));
        }

        var stand = _plan.SellStand;
        Stations.SellStand(_ship, stand.At, stand.Yaw, moneySide: _plan.MoneySide);

        for (int i = 0; i < _plan.CrewSpots.Length; i++)
            CrewIdleSpots.Add(ShipTemplates.Spot(_ship, $"Crew Idle Spot {i + 1}", _plan.CrewSpots[i].At, _plan.CrewSpots[i].Yaw));
        ShipTemplates.Spot(_ship, UpgradeSpotName, _plan.UpgradeSpot.At, _plan.UpgradeSpot.Yaw);

        WoodBuyMachine? woodMachine = null;
        // The last ship has no wood trade, as no ship follows it.
        if (_plan.WoodMachine is { } wood && _plan.UpgradeBox is { } box && _level < BuiltInData.ShipCount)
        {
            Stations.UpgradeBox(_ship, box.At, box.Yaw, _level + 1);
            woodMachine = Stations.WoodMachine(_ship, wood.At, wood.Yaw);
        }
        LockStations(machines, woodMachine);
    }

    /// <summary>
    /// A vector in a station's own space (x and z), in the ship's, for a station turned by <paramref name="yaw"/>
    /// degrees.
    /// </summary>
    private static Vector2 Turn(Vector2 local, float yaw)
    {
        float r = yaw * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(c * local.X + s * local.Y, -s * local.X + c * local.Y);
    }

    /// <summary>A pad over a box in a station's own space; pads lie square to the ship, so the station turns by quarter turns.</summary>
    private static (Vector3 At, Vector2 Size) PadOver(Vector3 station, float yaw, Vector2 center, Vector2 size)
    {
        var c = Turn(center, yaw);
        bool across = MathF.Abs(MathF.Sin(yaw * Mathf.Deg2Rad)) > 0.5f;
        return (station + new Vector3(c.X, 0f, c.Y), across ? new Vector2(size.Y, size.X) : size);
    }

    /// <summary>The bait machine's pad: the machine's area, from its back against the rail.</summary>
    private static readonly (Vector2 Center, Vector2 Size) MachinePad = (
        Stations.BaitMachineBody.Center + new Vector2(0f, Tuning.StationReach / 2f),
        Stations.BaitMachineBody.Size + new Vector2(2f * Tuning.StationReach, Tuning.StationReach));

    /// <summary>A pad over every station the ship's records lock (the station is hidden until it opens), and the species' pads.</summary>
    private void LockStations(List<FishBaitStorage> machines, WoodBuyMachine? woodMachine)
    {
        // On the first ship nothing else shows before the first rod and the bait machine are open.
        var first = new List<UnlockAreaController>();
        UnlockAreaController[] Required() => first.Count == 2 && _level == 1 ? first.ToArray() : [];

        int manual = _plan.ManualRods.Length;
        UnlockAreaController? LockRod(int index, string what, UnlockAreaController? before = null)
        {
            var place = index < manual ? _plan.ManualRods[index] : _plan.AutoRods[index - manual];
            var (at, size) = PadOver(RodAt(place), RodYaw(place), Stations.RodPad.Center, Stations.RodPad.Size);
            var required = Required();
            if (before is not null) required = [.. required, before];
            return Lock(Rods[index].gameObject, what, EnvironmentType.FishingRod, at, size, required);
        }

        UnlockAreaController? LockMachine(int n)
        {
            var place = _plan.BaitMachines[n - 1];
            var (at, size) = PadOver(place.At, place.Yaw, MachinePad.Center, MachinePad.Size);
            return Lock(machines[n - 1].gameObject, BuiltInData.Numbered(BuiltInData.BaitMachineArea, n), EnvironmentType.BaitMachine, at,
                size, Required());
        }

        // The two that come first, before the pads that wait for them.
        var firstRod = LockRod(0, "Rod 1");
        if (firstRod is not null) first.Add(firstRod);
        if (LockMachine(1) is { } bait) first.Add(bait);

        // Each rod of a kind is offered once the one before it is open: the rods follow one another from the stall at the
        // bow (the automated ones from the bait machine aft), so the way from an open rod never crosses a rod's pad.
        UnlockAreaController? previous = firstRod;
        for (int n = 2; n <= manual; n++) previous = LockRod(n - 1, $"Rod {n}", previous);
        previous = null;
        for (int n = 1; n <= _plan.AutoRods.Length; n++) previous = LockRod(manual + n - 1, $"Auto Rod {n}", previous);
        for (int n = 2; n <= machines.Count; n++) LockMachine(n);
        if (woodMachine is not null)
        {
            // The machine's area.
            float side = Stations.WoodMachineTop + 2f * Tuning.StationReach;
            Lock(woodMachine.gameObject, BuiltInData.WoodMachineArea, EnvironmentType.WoodMachine, woodMachine.transform.localPosition,
                new Vector2(side), Required());
        }

        var fish = BuiltInData.Fish().fishDataObjects;
        for (int k = 1; k <= 2; k++)
        {
            var species = fish[BuiltInData.FishOfShip(_level, k)];
            var record = BuiltInData.UnlockArea(_level, BuiltInData.FishNames[species.id]);
            if (record is null) continue;
            Stations.UnlockPad(_ship,
                new Stations.PadDesign($"{BuiltInData.FishNames[species.id]} Unlock", record, EnvironmentType.Fish, null, Fish: species),
                _plan.FishPads[k - 1].At, new Vector2(1.2f, 1.2f), 0f, Required());
        }
    }

    /// <summary>Hides <paramref name="station"/> under a pad when the ship's records lock it; none when they do not.</summary>
    private UnlockAreaController? Lock(GameObject station, string what, EnvironmentType type, Vector3 at, Vector2 size,
        UnlockAreaController[] required)
    {
        var record = BuiltInData.UnlockArea(_level, what);
        if (record is null) return null;
        // Hidden from the start, so it never shows for a frame before its pad has read whether it is paid.
        station.SetActive(false);
        return Stations.UnlockPad(_ship,
            new Stations.PadDesign($"{what} Unlock", record, type, station, BuiltInData.IsRewardArea(_level, what)),
            at, size, 0f, required);
    }
}
