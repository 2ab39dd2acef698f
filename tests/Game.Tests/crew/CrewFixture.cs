using System.Numerics;
using Collectables;
using Controllers;
using DataModels.ScriptableDataObjects;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Deck;
using Enums;
using Fishing;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Game.Tests.Crew;

/// <summary>
/// A small open deck with the real stations: a bait machine at the port side facing starboard, manual rods along the
/// starboard side, idle spots aft, a ship crew controller over them and the crew's settings and upgrades. Nothing
/// solid stands between them, so the walks are straight.
/// </summary>
internal sealed class CrewFixture : IDisposable
{
    public static readonly Vector3 MachineAt = new(-4f, 0f, 0f);

    /// <param name="crew">The stored crew record; its <c>count</c> members spawn when the ship is attached.</param>
    /// <param name="rodsAt">Where the rods stand, in list order; all on the starboard side, lines out to sea.</param>
    /// <param name="machine">Whether the deck has a bait machine (and so a spot at it).</param>
    public CrewFixture(CrewSettingsDataObject crew, float[] rodsAt, bool machine = true, Action<CrewFixture>? before = null)
    {
        Rig = new StationRig();
        var ids = rodsAt.Select((_, i) => $"rod-{i + 1}").ToArray();
        Rig.StoreRods(ids);
        new StorageManager().SaveData(StorageAreaKey.CrewSettings, crew);

        (Settings, Upgrades, Ship) = Rig.Build(() =>
        {
            var services = new GameObject("Crew");
            var settings = services.AddComponent<CrewSettings>();
            var upgrades = services.AddComponent<CrewUpgradeController>();
            upgrades.currencyController = Rig.Ledger;

            var ship = Rig.Ship.gameObject.AddComponent<ShipCrewController>();
            ship.crewTemplate = CrewCharacter.Template;
            if (machine)
            {
                Machine = Stations.BaitMachine(Rig.Ship, MachineAt, 90f);
                var front = new Vector3(0f, 0f, Stations.BaitMachineFront);
                ship.baitMachinePositions.Add(Parts.Point(Machine.transform, "Bait Machine Spot", front));
            }
            var rods = new List<FishingRodControllerBase>();
            for (int i = 0; i < rodsAt.Length; i++)
                rods.Add(Stations.ManualRod(Rig.Ship, i + 1, ids[i], new Vector3(5f, 0f, rodsAt[i]), 90f));
            ship.rods = rods.ToArray();
            ship.crewIdlePositions = Enumerable.Range(0, ShipTemplates.CrewSpots)
                .Select(i => Parts.Point(Rig.Ship, $"Crew Idle Spot {i + 1}", new Vector3(-1f + 0.8f * i, 0f, -7f))).ToArray();
            return (settings, upgrades, ship);
        });
        before?.Invoke(this);
        Rig.Host.Step();
        Ship.SetCrewSettings(Upgrades);
    }

    public StationRig Rig { get; }
    public HeadlessHost Host => Rig.Host;
    public CrewSettings Settings { get; }
    public CrewUpgradeController Upgrades { get; }
    public ShipCrewController Ship { get; }
    public FishBaitStorage? Machine { get; private set; }
    public IReadOnlyList<CrewController> Crew => Ship.ActiveCrewList;
    public IReadOnlyList<FishingRodsState> Rods => Ship.ActiveFishRods;

    public FishingRodControllerBase Rod(int listed) => Ship.rods[listed];

    /// <summary>Keeps the rods from spending bait, so bucket counts only rise.</summary>
    public void StopFishing()
    {
        foreach (var rod in Ship.rods) rod.enabled = false;
    }

    /// <summary>A stand-in player puts bait straight into a rod's bucket and leaves once it has all gone in.</summary>
    public void Feed(FishingRodControllerBase rod, int count)
    {
        var feeder = Rig.Character("Feeder", CharacterType.Player);
        Rig.Load(feeder, ItemTemplates.FishBait, count);
        int target = rod.FishBaitBucket.AvailableBaitCount + count;
        Rig.Enter(feeder, rod.FishBaitBucket);
        Assert.True(Host.StepUntil(() => rod.FishBaitBucket.AvailableBaitCount >= target, 600));
        Rig.Leave(feeder);
        EngineObject.Destroy(feeder.gameObject);
        // The crew sees the new count on its next update.
        Host.Step(2);
    }

    public void StepUntil(Func<bool> condition, float seconds, string what) =>
        Assert.True(Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime)), what);

    public static CollectableHolder Stack(CrewController crew) => crew.collectableHolder;

    public void Dispose() => Rig.Dispose();
}
