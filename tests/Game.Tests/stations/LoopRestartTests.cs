/*
 * Plays the whole game scene through Launch and checks that the scene, the stored documents and
 * the reported events agree. Deck gathers the player, the stations and the ledger from a running
 * world, and Launch.WalkInto moves the player into a station until a condition holds. One test
 * follows bait to the rod, fish to the bucket and stand, and money to the balance, and compares
 * every step with the analytics records. The other closes a world midway, opens a second one on
 * the same preference store and compares the two.
 */
using System.Numerics;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using Deckhand.Sdk;
using Fishing;
using Fishing.Collectable;
using Player;
using Storage;
using UI;

namespace Deckhand.Game.Tests.Deck;

/// <summary>The real first ship, played with the stick only: the automated rod's road to money, and a relaunch.</summary>
public class LoopRestartTests
{
    /// <summary>What a test reads of the running game scene to steer and to check.</summary>
    private sealed class Deck
    {
        /// <summary>
        /// The world is made current before anything is looked up. Passing false leaves inactive
        /// objects out, so the stations must already be open; a missing one shows up here or at its
        /// first use. Single picks the two rods by name and throws if a name is absent or doubled.
        /// </summary>
        public Deck(World w)
        {
            w.MakeCurrent();
            Player = w.FindWithTag("Player")!.transform;
            Holder = Player.GetComponent<CollectableHolder>()!;
            Alert = Player.GetComponent<UICollectableHolder>()!.maximumStackAlert!;
            Ships = Player.GetComponent<PlayerUpgradeShipController>()!;
            Ledger = w.FindObjectOfType<CurrencyController>(false)!;
            Machine = w.FindObjectOfType<FishBaitStorage>(false)!;
            AutoRod = w.FindObjectsOfType<AutomatedFishingRodController>(false).Single(r => r.name == "Auto Rod 1");
            Rod = w.FindObjectsOfType<ManualFishingRodController>(false).Single(r => r.name == "Rod 1 Catch Area");
            Bucket = w.FindObjectOfType<FishBucket>(false)!;
            Stand = w.FindObjectOfType<FishSellStand>(false)!;
        }

        public Transform Player { get; }
        public CollectableHolder Holder { get; }
        public GameObject Alert { get; }
        public PlayerUpgradeShipController Ships { get; }
        public CurrencyController Ledger { get; }
        public FishBaitStorage Machine { get; }
        public AutomatedFishingRodController AutoRod { get; }
        public ManualFishingRodController Rod { get; }
        public FishBucket Bucket { get; }
        public FishSellStand Stand { get; }
        /// <summary>
        /// These are worked out anew at each read, so they follow the running scene. A test that
        /// needs an earlier value has to copy it before stepping on.
        /// </summary>
        public CollectMoneyArea MoneyArea => Stand.collectMoneyArea;
        public float Balance => Ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
        public string[] Labels => new[] { Bucket.countText!.text, Bucket.countShadowText!.text };
    }

    /// <summary>
    /// Reads the saved document, not the bucket in the scene, oldest fish first. An empty bucket
    /// must be saved as an empty list, because a missing document would make Select throw.
    /// </summary>
    private static List<string?> StoredBucket() =>
        new StorageManager().GetData<List<FishBucketData>>(StorageAreaKey.BucketFishList)!.Select(d => d.prefabName).ToList();

    private static List<float> StoredPiles() =>
        new StorageManager().GetData<List<MoneyData>>(StorageAreaKey.MoneyData)!.Select(d => d.value).ToList();

    /// <summary>
    /// Keeps the order of the parameters and their boxed types, so a comparison is strict on both:
    /// a count reported as 1d would not equal the expected 1.
    /// </summary>
    private static (string, object)[] Fields(AnalyticsRecord r) => r.Parameters.Select(p => (p.Name, p.Value)).ToArray();

    private static (string, object)[] Collected(string item, string type, string area) =>
        [("collector", "Player"), ("collected_item_name", item), ("type", type), ("area_name", area), ("count", 1), ("balance", 0d), ("level_id", 1)];

    private static (string, object)[] Dragged(string item, string type, string area) =>
        [("collector", "Player"), ("item_name", item), ("type", type), ("area_name", area), ("count", 1), ("level_id", 1)];

    /// <summary>
    /// The price is widened from float to double, which keeps the float's exact value. A price of
    /// 0.1f is therefore expected as about 0.1000000015, not as 0.1.
    /// </summary>
    private static (string, object)[] CashEarned(float value, string item) =>
        [("area_name", "Money Area"), ("source", "Money"), ("value", (double)value), ("item_name", item), ("level_id", 1)];

    [Fact]
    public void Bait_at_the_automated_rod_fills_the_bucket_whose_fish_become_money_and_every_move_is_reported()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 5, before: Launch.OpenEveryStation);
        using var _ = host;
        using var __ = sdk;
        var d = new Deck(host.World);
        Assert.Equal("Auto Rod 1 Bait Bucket", d.AutoRod.FishBaitBucket.name);
        float start = d.Balance;
        // The player's own stack limit sets the size of the whole run, so each later count is
        // compared with it and not with a fixed number.
        int capacity = d.Holder.maximumStackCount;
        // The pouch over an empty rod bucket says where bait goes.
        var wanted = d.AutoRod.FishBaitBucket.GetComponent<EmptyBucketHint>()!.hint;
        Assert.True(wanted.activeInHierarchy);

        // A full stack raises the alert over the player's head, an empty one drops it.
        Assert.False(d.Alert.activeInHierarchy);
        Assert.True(Launch.WalkInto(host, d.Player, d.Machine, () => d.Holder.CurrentStackCount == capacity));
        Assert.True(d.Alert.activeInHierarchy);
        Assert.True(Launch.WalkInto(host, d.Player, d.AutoRod.FishBaitBucket, () => d.Holder.CurrentStackCount == 0));
        Assert.False(d.Alert.activeInHierarchy);
        Assert.Equal(capacity, d.AutoRod.FishBaitBucket.AvailableBaitCount);
        // The hint gets one more frame to notice the bait before it is checked.
        host.Step();
        Assert.False(wanted.activeInHierarchy);

        // Every fish the rod pulls out lands in the bucket, and both labels count it.
        var shown = new List<string> { d.Labels[0] };
        // The label is noted before the count is tested, so the last number is recorded in the
        // very frame that ends the wait. Starting from "0", a capacity of 3 must give "0", "1",
        // "2", "3"; two fish counted in one frame would leave a gap.
        Assert.True(host.StepUntil(() =>
        {
            if (d.Labels[0] != shown[^1]) shown.Add(d.Labels[0]);
            return d.Bucket.FishCount == capacity;
        }, maxFrames: 60 * 45));
        Assert.Equal(Enumerable.Range(0, capacity + 1).Select(i => i.ToString()), shown);
        Assert.Equal(d.Labels[0], d.Labels[1]);
        Assert.Equal(0, d.AutoRod.FishBaitBucket.AvailableBaitCount);
        Assert.True(wanted.activeInHierarchy);
        // Copied before the player empties the bucket, since the saved list is empty soon after
        // and the order of the stack is checked against this copy.
        var stored = StoredBucket();
        Assert.Equal(capacity, stored.Count);
        Assert.All(stored, n => Assert.Contains(n, BuiltInData.FishNames));

        // Out of the bucket newest first, so the stack from the bottom is the stored list backwards.
        Assert.True(Launch.WalkInto(host, d.Player, d.Bucket, () => d.Holder.CurrentStackCount == capacity));
        Assert.Equal(new[] { "0", "0" }, d.Labels);
        Assert.Empty(StoredBucket());
        Assert.Equal(Enumerable.Reverse(stored), d.Holder.CollectedItems.Select(f => f.GetComponent<FishController>()!.PrefabName));
        // Names and prices are copied out while the fish are still carried, because a sold fish is
        // removed later and could no longer be read.
        var carried = d.Holder.CollectedItems.Select(f => (f.name, f.GetComponent<Collectable>()!.sellValue)).ToList();

        // The stand takes from the top; each fish becomes a pile of its price.
        Assert.True(Launch.WalkInto(host, d.Player, d.Stand, () => d.MoneyArea.Piles.Count == capacity));
        var sold = Enumerable.Reverse(carried).ToList();
        Assert.Equal(sold.Select(f => f.sellValue), StoredPiles());
        // The piles are also copied before they are collected, as their names and values are
        // needed for the expected cash_earned records.
        var piles = d.MoneyArea.Piles.Select(p => (p.name, p.GetComponent<CurrencyCollectable>()!.currencyToAdd)).ToList();
        Assert.Equal(sold.Select(f => f.sellValue), piles.Select(p => p.currencyToAdd));

        float value = carried.Sum(f => f.sellValue);
        Assert.True(Launch.WalkInto(host, d.Player, d.MoneyArea, () => d.Balance >= start + value - 1e-3f));
        // The walk ends as soon as the balance is high enough. These extra frames let any surplus
        // payment arrive, which the exact comparison below would then catch.
        host.Step(30);
        Assert.Equal(start + value, d.Balance, 3);
        var money = new StorageManager().GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!.OfType<MoneyCurrencyObject>().Single();
        Assert.Equal(start + value, money.currentTotal, 3);
        Assert.Empty(StoredPiles());

        // Each walk ends before the next begins, so the records come in five unmixed groups, one
        // for each kind of move. With a capacity of n that makes 5n records.
        var expected = new List<(string Name, (string, object)[] Fields)>();
        expected.AddRange(Enumerable.Repeat(("collected", Collected("Fish Bait", "Bait", "Bait Machine")), capacity));
        expected.AddRange(Enumerable.Repeat(("dragged", Dragged("Fish Bait", "Bait", "Auto Rod 1 Bait Bucket")), capacity));
        expected.AddRange(carried.Select(f => ("collected", Collected(f.name, "Fish", "Fish Bucket"))));
        expected.AddRange(sold.Select(f => ("dragged", Dragged(f.name, "Fish", "Sell Stand"))));
        // The newest pile flies first.
        expected.AddRange(Enumerable.Reverse(piles).Select(p => ("cash_earned", CashEarned(p.currencyToAdd, p.name))));

        var reported = sdk.Events.OfKind(EventKind.Custom).Where(r => r.Name is "collected" or "dragged" or "cash_earned").ToList();
        // Comparing the names first also proves that both lists are equally long, so the loop
        // below can index them together.
        Assert.Equal(expected.Select(e => e.Name), reported.Select(r => r.Name));
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i].Fields, Fields(reported[i]));
        Assert.All(reported, r => Assert.Equal(1, r.Level));
        Assert.Empty(host.World.Log.Errors);
    }

    [Theory]
    [InlineData(1, 13)]
    [InlineData(2, 31)]
    public void After_a_relaunch_the_piles_the_bucket_and_the_ship_are_as_they_were(int level, int remaining)
    {
        var prefs = new MemoryPreferenceStore();
        // Runs before the first launch only. It leaves one ship active and sets what is still to
        // pay on it; taking index level - 1 relies on the list being in level order, so level 2 is
        // entry 1.
        void PartlyPaid()
        {
            Launch.OpenEveryStation();
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.isActive = s.level == level;
            ships.shipDataList[level - 1].currentCost = remaining;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        }

        // Declared outside the first world because they must outlive it. They hold plain
        // positions, values and texts, not objects of a scene that is about to be disposed.
        List<(Vector3 Position, float Value)> piles;
        string[] labels;
        List<string?> bucket;
        float balance;
        var (host, sdk) = Launch.ToGameScene(seed: 8, prefs, PartlyPaid);
        using (host)
        using (sdk)
        {
            var d = new Deck(host.World);
            Assert.Equal(level, d.Ships.CurrentShipData!.level);
            Assert.Equal(remaining, d.Ships.GetCurrentShipCost());

            // Two bait for the manual rod, the rest for the automated one: the pail serves all round it, so one more drops
            // while the player walks out of it.
            Assert.True(Launch.WalkInto(host, d.Player, d.Machine, () => d.Holder.CurrentStackCount == d.Holder.maximumStackCount));
            Assert.True(Launch.WalkInto(host, d.Player, d.Rod.FishBaitBucket, () => d.Holder.CurrentStackCount <= 4));
            Assert.True(Launch.WalkInto(host, d.Player, d.AutoRod.FishBaitBucket, () => d.Holder.CurrentStackCount == 0));
            // How the bait splits depends on the player's walk, so both counts are read back and
            // used from here on. They are read after both visits, to include a piece dropped on
            // the way out, and before any bait is spent.
            int manualBait = d.Rod.FishBaitBucket.AvailableBaitCount, autoBait = d.AutoRod.FishBaitBucket.AvailableBaitCount;
            Assert.InRange(manualBait, 2, 3);
            Assert.InRange(autoBait, 2, 3);

            var pickup = d.Rod.GetComponent<FishingRodCollectables>()!;
            Assert.True(host.StepUntil(() => pickup.CaughtFishCount == manualBait && d.Bucket.FishCount == autoBait, maxFrames: 60 * 45));
            // Only the manual rod's fish are taken and sold. The automated rod's catch stays in
            // the bucket, so there are both piles and stored fish to restore.
            Assert.True(Launch.WalkInto(host, d.Player, d.Rod, () => d.Holder.CurrentStackCount == manualBait));
            Assert.True(Launch.WalkInto(host, d.Player, d.Stand, () => d.MoneyArea.Piles.Count == manualBait));
            // Waits until the piles have finished their flight. Positions noted in the air could
            // not match those after the relaunch, where stored piles lie on their slots from the
            // start.
            host.StepSeconds(Tuning.MoneyAreaDelay + 0.5f);

            piles = d.MoneyArea.Piles.Select(p => (p.transform.position, p.GetComponent<CurrencyCollectable>()!.currencyToAdd)).ToList();
            labels = d.Labels;
            bucket = StoredBucket();
            balance = d.Balance;
            Assert.Equal(autoBait.ToString(), labels[0]);
            Assert.Equal(piles.Select(p => p.Value), StoredPiles());
        }

        // A relaunch: a new world on the same store.
        var (again, sdk2) = Launch.ToGameScene(seed: 9, prefs);
        using var _ = again;
        using var __ = sdk2;
        var r = new Deck(again.World);
        Assert.Equal(BuiltInData.ShipName(level), r.Ships.CurrentShipObject!.name);
        Assert.Equal(level, r.Ships.CurrentShipData!.level);
        Assert.Equal(remaining, r.Ships.GetCurrentShipCost());
        // Reads the document as well as the scene, which shows that starting up did not reset the
        // part already paid.
        Assert.Equal(remaining, new StorageManager().GetData<DataModels.Wrapper.ShipDataWrapper>(StorageAreaKey.ShipsData)!
            .shipDataList.Single(s => s.isActive).currentCost);

        var now = r.MoneyArea.Piles.Select(p => (p.transform.position, p.GetComponent<CurrencyCollectable>()!.currencyToAdd)).ToList();
        Assert.Equal(piles.Count, now.Count);
        // Piles are compared by index, so their order must survive too. Positions may differ by
        // less than a thousandth, values not at all.
        for (int i = 0; i < piles.Count; i++)
        {
            Assert.True(Vector3.Distance(piles[i].Position, now[i].Item1) < 1e-3f, $"pile {i} at {now[i].Item1}, was {piles[i].Position}");
            Assert.Equal(piles[i].Value, now[i].Item2);
        }
        Assert.Equal(labels, r.Labels);
        Assert.Equal(bucket, StoredBucket());
        Assert.Equal(balance, r.Balance);
        Assert.Equal(0, r.Holder.CurrentStackCount);

        // The bucket's fish are there to take: the newest comes back first, rebuilt from its template.
        Assert.True(Launch.WalkInto(again, r.Player, r.Bucket, () => r.Holder.CurrentStackCount == 1));
        // The saved list has its newest fish last, and that one must be the first to come out.
        Assert.Equal(bucket[^1], r.Holder.CollectedItems[0].GetComponent<FishController>()!.PrefabName);
        Assert.Empty(again.World.Log.Errors);
    }
}
