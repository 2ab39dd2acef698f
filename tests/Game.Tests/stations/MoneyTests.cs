/*
 * Follows money from a sold fish to the player's balance, with time stepped by hand in a
 * StationRig. Selling lays a pile in the stand's CollectMoneyArea and adds its value to a saved
 * list; a player entering the area sends the piles flying, and each pays and drops its saved entry
 * on arrival. Stand, Sell, Piles, Stored and StoredMoney set this up and read both sides, scene
 * and store. Several tests reopen a store in a second rig to show what a restart finds, and a last
 * one covers the separate SellBox.
 */
using System.Numerics;
using Collectables;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Enums;
using Storage;
using UISettingsCanvas = UI.UISettingsCanvas;

namespace Deckhand.Game.Tests.Deck;

/// <summary>
/// The expected sums rest on the prices of the fish templates: species 0 sells for 10, species 1
/// for 20 and species 2 for 30.
/// </summary>
public class MoneyTests
{
    /// <summary>
    /// The step lets the stand start and lay out the piles it finds in the store, so anything to be
    /// restored must be saved before this call.
    /// </summary>
    private static FishSellStand Stand(StationRig rig)
    {
        var stand = rig.Build(() => Stations.SellStand(rig.Ship, Vector3.Zero, 0f));
        rig.Host.Step();
        return stand;
    }

    private static List<float> Stored(StationRig rig) =>
        rig.Read<List<MoneyData>>(StorageAreaKey.MoneyData)!.Select(m => m.value).ToList();

    /// <summary>
    /// Values in the order the piles were laid, oldest first, which is also the order of the saved
    /// list.
    /// </summary>
    private static List<float> Piles(FishSellStand stand) =>
        stand.collectMoneyArea.Piles.Select(p => p.GetComponent<CurrencyCollectable>()!.currencyToAdd).ToList();

    /// <summary>A character sells fish of the given species and walks off once the last one has become money.</summary>
    private static void Sell(StationRig rig, FishSellStand stand, int species, int count)
    {
        var seller = rig.Character("Seller");
        rig.Load(seller, rig.FishTemplate(species), count);
        // Counts on top of the piles already there, so sales can follow one another: with 2 piles
        // lying, selling 1 waits for 3. Each new pile must still lie there at the end of a frame,
        // or the exact count is missed.
        int piles = stand.collectMoneyArea.Piles.Count + count;
        rig.Enter(seller, stand);
        Assert.True(rig.Host.StepUntil(() => stand.collectMoneyArea.Piles.Count == piles, 600));
        rig.Leave(seller);
    }

    /// <summary>
    /// The price here is 10. A multiplier of 2.5 gives 25, while an override of 40 replaces the
    /// product altogether: it stays 40 with either multiplier and does not become 100.
    /// </summary>
    [Theory]
    [InlineData(1f, null, 10f)]
    [InlineData(2.5f, null, 25f)]
    [InlineData(2.5f, 40f, 40f)]
    [InlineData(1f, 40f, 40f)]
    public void Each_sold_fish_leaves_a_stored_pile_worth_its_price_times_the_multiplier_or_the_override(
        float multiplier, float? overrideValue, float expected)
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        stand.SellMultiplier = multiplier;
        if (overrideValue is { } v) stand.OverrideMoneyValue(v);

        Sell(rig, stand, species: 0, count: 3);

        Assert.Equal(new[] { expected, expected, expected }, Piles(stand));
        Assert.Equal(new[] { expected, expected, expected }, Stored(rig));
        Assert.Equal(3, rig.SoundsOf(SoundType.CollectFish));
    }

    [Fact]
    public void The_price_is_decided_when_the_fish_lands_and_the_override_can_be_lifted()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        var seller = rig.Character("Seller");
        rig.Load(seller, rig.FishTemplate(1), 1);
        rig.Enter(seller, stand);
        // One delay takes the fish off the stack and a second one carries it to the stand. Just
        // after the first it is in the air: gone from the seller, not yet money.
        rig.Host.StepSeconds(Tuning.SellStandDelay + 0.05f);
        Assert.Equal(0, seller.CurrentStackCount);
        Assert.Empty(stand.collectMoneyArea.Piles);

        // A booster that starts while the fish is in the air applies to it, even after its seller has left.
        stand.SellMultiplier = 3f;
        rig.Leave(seller);
        rig.Host.StepSeconds(Tuning.SellStandDelay);
        // Species 1 sells for 20, and the multiplier set in mid-flight makes it 60.
        Assert.Equal(new[] { 60f }, Piles(stand));

        stand.OverrideMoneyValue(40f);
        stand.RemoveOverrideMoneyValue();
        Sell(rig, stand, species: 0, count: 1);
        // Lifting the override brings back the multiplier, which is still 3, so a fish of 10
        // leaves 30 and not 40.
        Assert.Equal(new[] { 60f, 30f }, Piles(stand));
    }

    [Fact]
    public void Sold_fish_use_the_display_slots_in_turn_and_a_new_visit_starts_at_the_first()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        var seller = rig.Character("Seller");
        rig.Load(seller, rig.FishTemplate(0), 6);
        var fish = seller.CollectedItems.ToList();
        rig.Enter(seller, stand);
        Assert.True(rig.Host.StepUntil(() => seller.CurrentStackCount == 1, 600));
        // Stops just short of the delay after which the sixth fish would go, so the seller leaves
        // with exactly one fish still in hand.
        rig.Host.StepSeconds(Tuning.SellStandDelay - 0.02f);
        rig.Leave(seller);
        rig.Host.StepSeconds(Tuning.SellStandDelay);

        var slots = stand.fishSpawnSlotList;
        // Taken from the top: fish[5] first, to slot 0; the fifth fish goes round to slot 0 again.
        for (int i = 0; i < 5; i++)
            Assert.True(Vector3.Distance(slots[i % slots.Length].position, fish[5 - i].transform.position) < 1e-3f, $"fish {i}");

        rig.Enter(seller, stand);
        // One delay to take the last fish and one to land it. Had the slot count gone on from the
        // first visit, it would lie in slot 1.
        rig.Host.StepSeconds(2 * Tuning.SellStandDelay + 0.05f);
        Assert.True(Vector3.Distance(slots[0].position, fish[0].transform.position) < 1e-3f);

        // Each stays on display for a while, then goes.
        rig.Host.StepSeconds(Tuning.SoldFishOnDisplay + 0.1f);
        // The list still holds the reference, so the comparison relies on a destroyed object being
        // equal to null; Assert.Null would look at the reference alone.
        Assert.True(fish[0] == null);
    }

    [Fact]
    public void Stored_piles_come_back_at_once_after_a_restart_and_a_pickup_removes_only_its_own_value()
    {
        var store = new MemoryPreferenceStore();
        // StorageManager is given no store, so it writes to that of the rig alive at this moment.
        // That rig is closed before the second one opens the same store.
        using (var first = new StationRig(store))
            new StorageManager().SaveData(StorageAreaKey.MoneyData, new List<MoneyData> { new(12.5f), new(30f) });

        using var rig = new StationRig(store);
        var stand = Stand(rig);
        Assert.Equal(new[] { 12.5f, 30f }, Piles(stand));
        var area = stand.collectMoneyArea;
        // No flight: both already lie on their slots.
        Assert.True(Vector3.Distance(area.moneySpawnSlotList[1].position, area.Piles[1].transform.position) < 1e-4f);

        stand.RemoveMoneyValueFromList(30f);
        Assert.Equal(new[] { 12.5f }, Stored(rig));
        // No entry has this value, so the saved list stays as it is and nothing is thrown.
        stand.RemoveMoneyValueFromList(7f);
        Assert.Equal(new[] { 12.5f }, Stored(rig));
    }

    [Fact]
    public void Seven_piles_on_four_slots_fill_one_layer_and_start_the_next_one_higher()
    {
        using var rig = new StationRig();
        var area = rig.Build(() =>
        {
            var go = new GameObject("Money Area");
            go.AddComponent<AudioSource>();
            var a = go.AddComponent<CollectMoneyArea>();
            a.moneySpawnSlotList = Enumerable.Range(0, 4).Select(i =>
            {
                var slot = new GameObject($"Slot {i}", go.transform).transform;
                // Each slot gets a different x and z to tell them apart. The height of 5 must not
                // show up in the result, because the area sets the height of a pile itself.
                slot.localPosition = new Vector3(i, 5f, 2f * i);
                return slot;
            }).ToArray();
            return a;
        });

        for (int i = 0; i < 7; i++)
        {
            var pile = EngineObject.Instantiate(ItemTemplates.MoneyPile, area.transform);
            area.AddToCollectableList(pile, showMovement: false);
        }

        // The first pile ever laid lies in slot 0 at the base height, though the slot index starts at 6.
        var expected = new[] { (0, 0f), (1, 0f), (2, 0f), (3, 0f), (0, 0.16f), (1, 0.16f), (2, 0.16f) };
        for (int i = 0; i < 7; i++)
        {
            var (slot, rise) = expected[i];
            Assert.Equal(new Vector3(slot, 0.07100002f + rise, 2f * slot), area.Piles[i].transform.localPosition);
        }

        // Once the player has taken them all, the next pile starts over in slot 0 at the base height.
        var player = rig.Character("Player");
        player.transform.position = area.transform.position;
        // The trigger is added only after the piles are checked, with the player already standing
        // there, so collecting cannot begin any earlier.
        area.gameObject.AddComponent<BoxCollider>().isTrigger = true;
        Assert.True(rig.Host.StepUntil(() => area.Piles.Count == 0, 10));
        var next = EngineObject.Instantiate(ItemTemplates.MoneyPile, area.transform);
        area.AddToCollectableList(next, showMovement: false);
        Assert.Equal(new Vector3(0f, 0.07100002f, 0f), next.transform.localPosition);
    }

    [Fact]
    public void The_player_collects_every_pile_at_once_and_each_pays_as_it_arrives()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        Sell(rig, stand, species: 0, count: 2);
        Sell(rig, stand, species: 2, count: 1);
        Assert.Equal(new[] { 10f, 10f, 30f }, Stored(rig));
        // A copy is needed, because the area's own list is emptied as soon as the player enters.
        var piles = stand.collectMoneyArea.Piles.ToList();
        // The sales may already have caused sounds and vibrations, so the counts are taken here
        // and only the increase is checked.
        int moneySounds = rig.SoundsOf(SoundType.CollectMoney);
        int haptics = rig.Sdk.Haptics.Played.Count;

        var player = rig.Character("Player");
        rig.Enter(player, stand.collectMoneyArea);

        // All three left in that frame, with one sound and one vibration.
        Assert.Empty(stand.collectMoneyArea.Piles);
        // A flying pile has no parent, so it no longer depends on the area or the ship it came
        // from.
        Assert.All(piles, p => Assert.Null(p.transform.parent));
        Assert.Equal(moneySounds + 1, rig.SoundsOf(SoundType.CollectMoney));
        Assert.Equal(haptics + 1, rig.Sdk.Haptics.Played.Count);
        // Picking up pays nothing yet; the money comes when a pile arrives, after MoneyAreaDelay.
        Assert.Equal(0f, rig.Balance);

        rig.Host.StepSeconds(Tuning.MoneyAreaDelay + 0.05f);
        Assert.Equal(50f, rig.Balance);
        Assert.Empty(Stored(rig));
        Assert.All(piles, p => Assert.True(p == null));

        var earned = rig.Events("cash_earned");
        Assert.Equal(3, earned.Count);
        Assert.All(earned, e => Assert.Equal("Money Area", e["area_name"]));
        Assert.All(earned, e => Assert.Equal("Money", e["source"]));
        // The newest pile goes first, so the pile of 30, laid last, is reported before the two of
        // 10.
        Assert.Equal(new[] { 30.0, 10.0, 10.0 }, earned.Select(e => (double)e["value"]!));
        Assert.All(earned, e => Assert.Equal("Money", e["item_name"]));
    }

    [Fact]
    public void A_pile_laid_while_the_player_stays_is_taken_on_the_next_frame_and_one_laid_after_leaving_stays()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        var player = rig.Character("Player");
        rig.Enter(player, stand.collectMoneyArea);

        // Works with the player already in the area because a new pile lies there for at least one
        // frame, long enough for Sell to count it. The step after it is the one that takes the
        // pile.
        Sell(rig, stand, species: 0, count: 1);
        rig.Host.Step();
        Assert.Empty(stand.collectMoneyArea.Piles);

        rig.Leave(player);
        Sell(rig, stand, species: 0, count: 1);
        rig.Host.StepSeconds(1f);
        Assert.Single(stand.collectMoneyArea.Piles);
        // Only the first pile was paid; the second, laid after the player left, adds nothing.
        Assert.Equal(10f, rig.Balance);
    }

    [Fact]
    public void Piles_in_the_air_when_the_player_leaves_still_arrive_and_pay()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        Sell(rig, stand, species: 0, count: 2);
        var player = rig.Character("Player");
        rig.Enter(player, stand.collectMoneyArea);
        Assert.Empty(stand.collectMoneyArea.Piles);
        // Leaving does not call the piles back: they have already left the area's list and finish
        // their flight alone.
        rig.Leave(player);

        rig.Host.StepSeconds(Tuning.MoneyAreaDelay + 0.05f);
        Assert.Equal(20f, rig.Balance);
        Assert.Empty(Stored(rig));
        Assert.Equal(2, rig.Events("cash_earned").Count);
    }

    [Fact]
    public void While_many_piles_fly_and_pay_every_commit_holds_each_pile_either_stored_or_paid_and_a_restart_loses_none()
    {
        const int count = 1600;
        // Values run from 1 to 7 and repeat. Whole numbers with a sum of 6394 are exact in a
        // float, so the totals below can be compared without a tolerance.
        var values = Enumerable.Range(0, count).Select(i => (float)(1 + i % 7)).ToList();
        float total = values.Sum();
        var store = new MemoryPreferenceStore();
        using (new StationRig(store))
        {
            var storage = new StorageManager();
            storage.SaveData(StorageAreaKey.Currency, new List<BaseCurrencyObject> { new MoneyCurrencyObject(), new WoodCurrencyObject() });
            storage.SaveData(StorageAreaKey.MoneyData, values.Select(v => new MoneyData(v)).ToList());
        }

        // What a kill after each frame would leave: the two documents as the frame committed them.
        var commits = new List<(string Money, string Balance)>();
        using (var rig = new StationRig(store))
        {
            var stand = Stand(rig);
            var area = stand.collectMoneyArea;
            Assert.Equal(count, area.Piles.Count);
            var player = rig.Character("Player");
            // The player is put in place directly, because rig.Enter would already have run the
            // collecting frame. This way the loop records that frame as its first.
            player.transform.position = area.transform.TransformPoint(area.GetComponent<BoxCollider>()!.center);

            // Runs at least once and ends when the saved list is empty. The limit of 120 frames
            // keeps a pile that is not paid from hanging the test; the checks after the loop then
            // fail.
            for (int frame = 0; frame < 120 && (commits.Count == 0 || Stored(rig).Count > 0); frame++)
            {
                rig.Host.Step();
                // The raw texts are kept as they stand at the end of the frame, so that a later
                // rig can start from exactly that state.
                commits.Add((store.GetString(StorageAreaKey.MoneyData), store.GetString(StorageAreaKey.Currency)));

                var stored = Stored(rig);
                float balance = StoredMoney(rig);
                var paid = rig.Events("cash_earned").Select(e => (float)(double)e["value"]!).ToList();
                Assert.Equal(rig.Balance, balance);
                // A pile counted in both documents would push this sum above the total, and one
                // missing from both would pull it below.
                Assert.Equal(total, balance + stored.Sum());
                // The stored list is the first one less the first entry of each paid value, in the order they paid.
                var expected = values.ToList();
                // Remove drops the first equal entry. The last pile is worth 1 + 1599 % 7 = 4, so
                // paying it removes the entry at index 3, the first 4, and not the last entry.
                foreach (var v in paid) expected.Remove(v);
                Assert.Equal(expected, stored);
            }
            Assert.Empty(Stored(rig));
            Assert.Equal(total, rig.Balance);
            Assert.Equal(count, rig.Events("cash_earned").Count);
        }
        // The collection frame, frames with every pile in the air, and the frame they paid in.
        Assert.True(commits.Count > 3);
        // Collecting alone writes nothing: both documents stay the same until a pile pays.
        Assert.Equal(commits[0], commits[1]);

        // Restarts from two states, one with the piles in the air and one after the last payment.
        // Saved money and restored piles must give the full total in both.
        foreach (var (money, balance) in new[] { commits[1], commits[^1] })
        {
            var again = new MemoryPreferenceStore();
            again.SetString(StorageAreaKey.MoneyData, money);
            again.SetString(StorageAreaKey.Currency, balance);
            using var rig = new StationRig(again);
            var stand = Stand(rig);
            Assert.Equal(total, rig.Balance + Piles(stand).Sum());
        }
    }

    [Fact]
    public void Piles_in_the_air_when_the_ship_goes_pay_at_once_and_the_next_stand_does_not_lay_them_out_again()
    {
        MemoryPreferenceStore store;
        using (var rig = new StationRig())
        {
            // The store is kept so that the second rig can open it after this one is disposed.
            store = rig.Store;
            var stand = Stand(rig);
            Sell(rig, stand, species: 0, count: 2);
            Sell(rig, stand, species: 2, count: 1);
            var player = rig.Character("Player");
            rig.Enter(player, stand.collectMoneyArea);
            Assert.Empty(stand.collectMoneyArea.Piles);
            Assert.Equal(0f, rig.Balance);

            EngineObject.Destroy(rig.Ship.gameObject);
            // One frame is enough to pay all three piles, well before MoneyAreaDelay has passed:
            // 10 + 10 + 30 = 50.
            rig.Host.Step();
            Assert.Equal(50f, rig.Balance);
            Assert.Equal(50f, StoredMoney(rig));
            Assert.Empty(Stored(rig));
            Assert.Equal(3, rig.Events("cash_earned").Count);
            // The flight would have ended within this second, so a second payment for the same
            // pile would show here.
            rig.Host.StepSeconds(1f);
            Assert.Equal(50f, rig.Balance);
            Assert.Equal(3, rig.Events("cash_earned").Count);
        }

        using var next = new StationRig(store);
        Assert.Empty(Stand(next).collectMoneyArea.Piles);
        Assert.Equal(50f, next.Balance);
    }

    /// <summary>
    /// The saved balance, as opposed to rig.Balance, the live one. Single throws unless the
    /// document holds exactly one money entry.
    /// </summary>
    private static float StoredMoney(StationRig rig) =>
        rig.Read<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!.Single(c => c is MoneyCurrencyObject).currentTotal;

    [Fact]
    public void A_crew_member_collects_nothing()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        Sell(rig, stand, species: 0, count: 2);
        var crew = rig.Character("Crew 1", CharacterType.Crew);

        rig.Enter(crew, stand.collectMoneyArea);
        // The same time would have been enough for a player's piles to arrive, yet both piles and
        // both saved entries remain.
        rig.Host.StepSeconds(1f);

        Assert.Equal(2, stand.collectMoneyArea.Piles.Count);
        Assert.Equal(0f, rig.Balance);
        Assert.Equal(new[] { 10f, 10f }, Stored(rig));
    }

    [Fact]
    public void Two_piles_of_equal_value_each_take_one_stored_entry()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        Sell(rig, stand, species: 1, count: 1);
        Sell(rig, stand, species: 0, count: 1);
        Sell(rig, stand, species: 1, count: 1);
        Assert.Equal(new[] { 20f, 10f, 20f }, Stored(rig));

        // Of the two entries of 20 the first goes, which leaves 10 and then 20.
        stand.RemoveMoneyValueFromList(20f);
        Assert.Equal(new[] { 10f, 20f }, Stored(rig));

        var player = rig.Character("Player");
        rig.Enter(player, stand.collectMoneyArea);
        // The piles are worth 20, 10 and 20, but only 10 and 20 are still saved. One payment of 20
        // finds no entry to remove and still counts, so the balance reaches 50.
        rig.Host.StepSeconds(Tuning.MoneyAreaDelay + 0.05f);
        // The piles still pay in full; entries that are already gone are not missed.
        Assert.Equal(50f, rig.Balance);
        Assert.Empty(Stored(rig));
    }

    [Fact]
    public void The_money_area_follows_the_sound_switch()
    {
        using var rig = new StationRig();
        var stand = Stand(rig);
        var source = stand.collectMoneyArea.GetComponent<AudioSource>()!;
        Assert.False(source.mute);
        Assert.Equal(0.05f, source.volume);

        var settings = new GameObject("Settings").AddComponent<UISettingsCanvas>();
        settings.ReverseStatus(UISettingsCanvas.SoundKey);
        // No step lies between the switch and this check, so the area must react within the call
        // itself.
        Assert.True(source.mute);
        settings.ReverseStatus(UISettingsCanvas.SoundKey);
        Assert.False(source.mute);
    }

    [Fact]
    public void A_sell_box_swallows_fish_and_grows_a_pile_of_the_plain_price_at_one_of_its_spawn_points()
    {
        using var rig = new StationRig();
        var box = rig.Build(() =>
        {
            var go = new GameObject("Sell Box");
            go.transform.position = new Vector3(10f, 0f, 0f);
            go.AddComponent<AudioSource>();
            go.AddComponent<BoxCollider>().isTrigger = true;
            var b = go.AddComponent<SellBox>();
            b.allowedCollectableType = CollectableType.Fish;
            b.transferDelay = 0.2f;
            b.moneyTemplate = ItemTemplates.MoneyPile;
            b.finalScale = new Vector3(2f);
            // The points are given as world positions, since the box stands at x 10: they lie one
            // unit to either side of it, not eleven and nine units away.
            b.spawnPoints = new[] { new Vector3(11f, 0f, 1f), new Vector3(9f, 0f, 1f) }.Select(p =>
            {
                var point = new GameObject("Spawn", go.transform).transform;
                point.position = p;
                return point;
            }).ToArray();
            return b;
        });
        rig.Host.Step();
        var seller = rig.Character("Seller");
        rig.Load(seller, rig.FishTemplate(2), 2);

        rig.Enter(seller, box);
        // Two transfers of 0.2 seconds each, and a little more for the second pile to appear.
        rig.Host.StepSeconds(2 * 0.2f + 0.3f);

        var piles = box.GetComponentsInChildren<CurrencyCollectable>();
        Assert.Equal(2, piles.Count);
        // Species 2 sells for 30, and the box pays that price unchanged.
        Assert.All(piles, p => Assert.Equal(30f, p.currencyToAdd));
        // Either spawn point will do for a pile, so the test accepts both and does not depend on
        // which was picked.
        Assert.All(piles, p => Assert.Contains(box.spawnPoints, s => Vector3.Distance(s.position, p.transform.position) < 1e-4f));
        // A pile needs time to grow, so its final scale is checked only after this wait.
        rig.Host.StepSeconds(0.6f);
        Assert.All(piles, p => Assert.Equal(2f, p.transform.localScale.X, 3));
        Assert.Equal(0, seller.CurrentStackCount);
        // Unlike the stand, the box saves nothing: there is no money document at all, not even an
        // empty list.
        Assert.Null(rig.Read<List<MoneyData>>(StorageAreaKey.MoneyData));
    }
}
