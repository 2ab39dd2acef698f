/*
 * Launches the real game scene with a chosen StartShip and checks the state that seeding leaves
 * behind: ship level, unlocked stations, money, caught fish and tutorial. A MemoryPreferenceStore
 * passed to two launches in turn plays the part of a saved game, which shows that seeding applies
 * only to a store without one. The last test calls ShipStart.Seed directly with ships outside the
 * range.
 */
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Shell;

/// <summary>A new game that begins on a later ship: for looking at a ship, and for its screenshot.</summary>
public class ShipStartTests
{
    private static GameOptions StartOn(int ship) => new() { Ads = new AdSettings { Fill = AdFill.Instant }, StartShip = ship };

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_fresh_store_begins_on_the_ship_with_every_station_up_to_it_open_and_the_seeded_money(int ship)
    {
        var prefs = new MemoryPreferenceStore();
        var (host, sdk) = Launch.ToGameScene(seed: 3, prefs, options: StartOn(ship));
        // Block-style using ends the first launch before the second one opens the same store
        // further down.
        using (host)
        using (sdk)
        {
            var w = host.World;
            var ships = w.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!;
            Assert.Equal(ship, ships.GetCurrentShipLevel());
            var deck = ships.CurrentShipObject!;
            // Inactive pads are included so that one hidden in the scene is still checked.
            // Assert.All passes on an empty collection, hence the NotEmpty check before it.
            var pads = deck.GetComponentsInChildren<UnlockAreaController>(includeInactive: true);
            Assert.NotEmpty(pads);
            Assert.All(pads, p => Assert.True(p.unlockAreaModel.isUnlockComplete, $"{p.name} is still for sale"));
            // Tests activeInHierarchy, so an inactive parent also counts as hiding the station.
            // Pads without a target object have nothing to show and are skipped.
            Assert.All(pads.Where(p => p.targetObject is not null),
                p => Assert.True(p.targetObject!.activeInHierarchy, $"{p.name} hides its station"));
            // Only active rods are counted here, so the total matches the built-in manual and
            // automatic rods only if every one of them is switched on.
            Assert.Equal(BuiltInData.ManualRodCount(ship) + BuiltInData.AutoRodCount(ship),
                deck.GetComponentsInChildren<Fishing.FishingRodControllerBase>(false).Count);
            Assert.Equal(ShipStart.SeededMoney,
                w.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal);
            // The species of this ship and of the ships before it are caught; none of a later ship.
            var fish = new StorageManager().GetData<FishDataSource>(StorageAreaKey.FishData)!.fishDataObjects;
            // FishOfShip(ship, 2) serves as the highest id belonging to this ship, so the two
            // checks split the list there. Ids below 1 fall in neither.
            Assert.All(fish.Where(f => f.id >= 1 && f.id <= BuiltInData.FishOfShip(ship, 2)),
                f => Assert.True(f.isActive, $"{f.id} is not caught"));
            Assert.All(fish.Where(f => f.id > BuiltInData.FishOfShip(ship, 2)),
                f => Assert.False(f.isActive, $"{f.id} of a later ship is caught"));
            // With every station open the tutorial's steps could never be done: it is stored as done and shows no arrow.
            host.StepSeconds(2f);
            Assert.All(TutorialContent.Steps, step => Assert.True(PlayerPrefsController.GetTutorialStatus(step.Name), step.Name));
            Assert.DoesNotContain(w.FindObjectsOfType<Transform>(false), t => t.name == "Tutorial Arrow");
            Assert.Empty(w.Log.Errors);
        }

        // A store that holds a game is never seeded again: the relaunch plays on where it was.
        var (again, sdk2) = Launch.ToGameScene(seed: 4, prefs, options: StartOn(ship == 1 ? 2 : 1));
        using var _ = again;
        using var __ = sdk2;
        Assert.Equal(ship, again.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!.GetCurrentShipLevel());
    }

    /// <summary>
    /// One plain launch, without any play, is enough for the store to count as holding a game. The
    /// later request for ship 4 is then ignored: the level stays 1, and at least one pad is still
    /// unsold, whereas a seeded ship has them all open.
    /// </summary>
    [Fact]
    public void A_store_that_already_holds_a_game_is_left_as_it_is()
    {
        var prefs = new MemoryPreferenceStore();
        var (host, sdk) = Launch.ToGameScene(seed: 3, prefs);
        host.Dispose();
        sdk.Dispose();
        Assert.True(ShipStart.HoldsAGame(prefs));

        var (again, sdk2) = Launch.ToGameScene(seed: 4, prefs, options: StartOn(4));
        using var _ = again;
        using var __ = sdk2;
        var ships = again.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!;
        Assert.Equal(1, ships.GetCurrentShipLevel());
        Assert.Contains(ships.CurrentShipObject!.GetComponentsInChildren<UnlockAreaController>(true),
            p => !p.unlockAreaModel.isUnlockComplete);
    }

    /// <summary>
    /// 0 and 7 lie just outside the range 1 to 6. Assert.Throws accepts only this exact exception
    /// type, not a derived one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_ship_that_does_not_exist_is_refused(int ship)
    {
        using var host = new HeadlessHost();
        // Seed takes no store or world, so a current world is set up before the call.
        host.World.MakeCurrent();
        Assert.Throws<ArgumentOutOfRangeException>(() => ShipStart.Seed(ship));
    }
}
