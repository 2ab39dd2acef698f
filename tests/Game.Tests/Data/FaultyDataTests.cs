/*
 * Puts game data that cannot be played into a simulated world, steps it, and checks that one error
 * is logged while the game's state stays as it was. The rod test then makes a species available
 * and expects fishing to resume by itself, for a manual and an automated rod. The upgrade test
 * records the controller's ship and record before the call and compares them by reference
 * afterwards.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Deck;
using Deckhand.Game.Tests.Ship;
using Fishing;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Game.Tests.Data;

/// <summary>What the game does with data that cannot be played as it stands: it says so once and keeps going.</summary>
public class FaultyDataTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rod_with_no_species_to_catch_keeps_its_bait_says_so_once_and_catches_once_one_is_unlocked(bool automated)
    {
        // With no active fish the rod has bait but nothing to draw, which is the state under test.
        using var rig = new StationRig(activeFish: 0);
        FishingRodControllerBase rod;
        FishBucket? fishBucket = null;
        if (automated)
        {
            rig.StoreRods("rod-auto-1");
            (rod, fishBucket) = rig.Build(() =>
            {
                var bucket = Stations.FishBucket(rig.Ship, new Vector3(-3f, 0f, -2f), 0f);
                return ((FishingRodControllerBase)Stations.AutomatedRod(rig.Ship, 1, "rod-auto-1", Vector3.Zero, 0f, bucket), bucket);
            });
        }
        else
        {
            rig.StoreRods("rod-1");
            rod = rig.Build(() => Stations.ManualRod(rig.Ship, 1, "rod-1", Vector3.Zero, 0f));
        }
        rig.Host.Step();
        rig.FeedBait(rod.FishBaitBucket, 2);

        // Six delays leave room for repeated attempts, so the single error below also shows that
        // later attempts do not log again.
        rig.Host.StepSeconds(6 * StationRig.RodDelay);

        Assert.Equal(2, rod.FishBaitBucket.AvailableBaitCount);
        Assert.Empty(rig.Host.World.FindObjectsOfType<FishController>(true));
        var error = Assert.Single(rig.Host.World.Log.Errors);
        Assert.Contains("no species is unlocked", error.Text);

        // The rod kept trying: the first species unlocked is caught from the next run on.
        rig.Catalogue.SetUnlockPrice(rig.Catalogue.GetFishData(1)!, 0f);
        // Two baits need two catches; the third delay and the extra second are slack.
        rig.Host.StepSeconds(3 * StationRig.RodDelay + 1f);

        Assert.Equal(0, rod.FishBaitBucket.AvailableBaitCount);
        var caught = rig.Host.World.FindObjectsOfType<FishController>(true);
        Assert.Equal(2, caught.Count);
        Assert.All(caught, f => Assert.Equal(((Enums.FishNames)1).ToString(), f.PrefabName));
        if (fishBucket is not null) Assert.Equal(2, fishBucket.FishCount);
        Assert.Single(rig.Host.World.Log.Errors);
    }

    [Theory]
    [InlineData(true)]  // the next level has no record
    [InlineData(false)] // the next record names a template that does not exist
    public void A_ship_upgrade_to_a_ship_that_cannot_be_found_changes_nothing(bool missingRecord)
    {
        using var rig = new ShipRig();
        var f = new ShipSequenceFixture(rig, ships: 2);
        // Index 1 is the second ship. Level 5 leaves no record for level 2, while the name
        // "Nowhere" keeps the record but points it at a missing template.
        if (missingRecord) f.BuiltIn[1].level = 5;
        else f.BuiltIn[1].shipName = "Nowhere";
        rig.Host.Step();
        var ship = f.Controller.CurrentShipObject!;
        var record = f.Controller.CurrentShipData!;
        // Drops the events sent during start-up, so the check on custom events sees only what the
        // upgrade sends.
        rig.Sdk.Events.Clear();
        bool raised = false;
        f.Controller.OnShipUpgrade += (_, _) => raised = true;

        f.Controller.UpgradeToNextShip();
        rig.Host.Step();

        Assert.Single(rig.Host.World.Log.Errors);
        Assert.Equal(1, f.Controller.GetCurrentShipLevel());
        // Compares references: a ship rebuilt from equal data would fail here.
        Assert.Same(ship, f.Controller.CurrentShipObject);
        Assert.Same(record, f.Controller.CurrentShipData);
        Assert.False(ship.IsDestroyed);
        Assert.False(raised);
        Assert.Empty(rig.Custom());
        Assert.Equal(0, f.Controller.UpgradeAdHooks);
        Assert.False(PlayerPrefs.HasKey(StorageAreaKey.ShipsData));
    }
}
