/*
 * Covers the overlap of two things that take time: money piles flying to the player, and the
 * change to the next ship. The store is prepared before launch so that both can happen within a
 * few frames, then the balance, events, stored piles and the new ship's money area are checked,
 * and once more after a restart from the same store.
 */
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Unlock;

public class ShipChangeTests
{
    [Fact]
    public void Money_in_the_air_when_the_ship_is_replaced_pays_once_and_is_not_laid_out_again()
    {
        var store = new MemoryPreferenceStore();
        float[] piles = [5f, 8f, 12f];
        float start = BuiltInData.StartingMoney;
        var (host, sdk) = Launch.ToGameScene(seed: 2, store, () =>
        {
            Launch.OpenEveryStation();
            new StorageManager().SaveData(StorageAreaKey.MoneyData, piles.Select(v => new MoneyData(v)).ToList());
            // The ship's wood is all in: the next one to stand in the box moves everyone on.
            var ships = BuiltInData.Ships();
            // With no wood missing, the box needs no delivery, only someone standing in it.
            ships.shipDataList[0].currentCost = 0;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        });
        using (host)
        using (sdk)
        {
            var w = host.World;
            var player = w.FindWithTag("Player")!.transform;
            var ships = player.GetComponent<PlayerUpgradeShipController>()!;
            var ledger = w.FindObjectOfType<CurrencyController>(false)!;
            var area = w.FindObjectOfType<FishSellStand>(false)!.collectMoneyArea;
            Assert.Equal(piles.Length, area.Piles.Count);

            // The moment the piles take off towards the player, a crew member steps into the box, which moves the ship on
            // before they land.
            Assert.True(Launch.WalkInto(host, player, area, () => area.Piles.Count == 0));
            // Called only now, with the piles gone from the area but their money not yet counted;
            // earlier, the ship would change with the piles still lying there.
            Carrier(w, Launch.AreaCentre(w.FindObjectOfType<UpgradeShipBox>(false)!));
            float Balance() => ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
            // Stays -1 if the ship has already changed at the first look, and the check below then
            // fails.
            float beforeChange = -1f;
            Assert.True(host.StepUntil(() =>
            {
                if (ships.CurrentShipData!.level == 2) return true;
                beforeChange = Balance();
                return false;
            }, maxFrames: 60));
            // The balance of the last frame before the change is still the starting money, which
            // proves the piles were in the air.
            Assert.Equal(start, beforeChange);
            host.StepSeconds(1f);

            Assert.Equal(2, ships.CurrentShipData!.level);
            // 5 + 8 + 12 adds 25 exactly once, with one event for each pile.
            Assert.Equal(start + piles.Sum(), ledger.GetData<MoneyCurrencyObject>()!.currentTotal);
            Assert.Equal(piles.Length, sdk.Events.Named("cash_earned").Count());
            Assert.Empty(new StorageManager().GetData<List<MoneyData>>(StorageAreaKey.MoneyData)!);
            Assert.Empty(w.FindObjectOfType<FishSellStand>(false)!.collectMoneyArea.Piles);
            Assert.Empty(w.Log.Errors.Select(e => e.Text));
        }

        var (again, sdk2) = Launch.ToGameScene(seed: 3, store);
        using var _ = again;
        using var __ = sdk2;
        again.Step(2);
        // The same sum after a restart shows that the money was saved, and not paid again from
        // leftover piles.
        Assert.Equal(start + piles.Sum(),
            again.World.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal);
        Assert.Empty(again.World.FindObjectOfType<FishSellStand>(false)!.collectMoneyArea.Piles);
    }

    /// <summary>
    /// Puts a crew member straight at the given point, carrying nothing. Its body is kinematic, so
    /// it stays where it is placed.
    /// </summary>
    private static void Carrier(World w, System.Numerics.Vector3 at)
    {
        w.BeginConstruction();
        var go = new GameObject("Crew Stand-In");
        go.transform.position = at;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<SphereCollider>().radius = 0.3f;
        go.AddComponent<CollectableHolder>().ownerType = Enums.CharacterType.Crew;
        w.EndConstruction();
    }
}
