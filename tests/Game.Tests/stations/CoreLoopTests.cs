/*
 * Plays the main loop of the game from start to end in the real game scene: bait is fetched, a rod
 * turns it into fish, the stand turns fish into money piles, and collecting them raises the
 * balance. Every stage waits for a condition with a step limit, so a break anywhere fails at that
 * stage. The counts read at one stage set what the next must reach, so the order of the walks
 * matters.
 */
using System.Numerics;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Enums;
using Fishing;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Game.Tests.Deck;

/// <summary>The whole road from bait to money on the first ship of the real game, walked with the stick.</summary>
public class CoreLoopTests
{
    [Fact]
    public void Bait_from_the_machine_becomes_fish_at_a_rod_and_money_on_the_balance()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3, before: Launch.OpenEveryStation);
        using var _ = host;
        using var __ = sdk;

        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var holder = player.GetComponent<CollectableHolder>()!;
        var ledger = w.FindObjectOfType<CurrencyController>(false)!;
        float start = ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
        var machine = w.FindObjectOfType<FishBaitStorage>(false)!;
        var rod = w.FindObjectsOfType<ManualFishingRodController>(false).Single(r => r.name == "Rod 1 Catch Area");
        var pickup = rod.GetComponent<FishingRodCollectables>()!;
        var stand = w.FindObjectOfType<FishSellStand>(false)!;

        Assert.True(Launch.WalkTo(host, player, Launch.AreaCentre(machine), () => holder.CurrentStackCount >= 3));
        Assert.True(Launch.WalkTo(host, player, Launch.AreaCentre(rod.FishBaitBucket), () => holder.CurrentStackCount == 0));
        int bait = rod.FishBaitBucket.AvailableBaitCount;
        // The walk ends at three items, but the machine may hand over more before the player is
        // out of its area, so the exact number is read here and not assumed.
        Assert.InRange(bait, 3, 5);

        float delay = rod.GetFishingRodData.catchFishDelay;
        // A rod stops at its maximum even when bait is left, hence the smaller of the two numbers.
        // The limit allows six catch delays at sixty steps per second.
        Assert.True(host.StepUntil(() => pickup.CaughtFishCount == Math.Min(bait, Tuning.ManualRodMaximum), (int)(60 * delay * 6)));

        int caught = pickup.CaughtFishCount;
        Assert.True(Launch.WalkTo(host, player, Launch.AreaCentre(rod), () => holder.CurrentStackCount == caught));
        Assert.Equal(CollectableType.Fish, holder.CurrentCollectable);
        float value = holder.CollectedItems.Sum(f => f.GetComponent<Collectable>()!.sellValue);

        Assert.True(Launch.WalkTo(host, player, Launch.AreaCentre(stand), () => stand.collectMoneyArea.Piles.Count == caught));
        Assert.Equal(caught, new StorageManager().GetData<List<MoneyData>>(StorageAreaKey.MoneyData)!.Count);

        Assert.True(Launch.WalkTo(host, player, Launch.AreaCentre(stand.collectMoneyArea),
            () => ledger.GetData<MoneyCurrencyObject>()!.currentTotal >= start + value - 1e-3f));
        // The wait above ends as soon as the balance is high enough; these extra steps let a
        // surplus payment show up before the exact comparison.
        host.Step(30);
        Assert.Equal(start + value, ledger.GetData<MoneyCurrencyObject>()!.currentTotal, 3);
        Assert.Empty(new StorageManager().GetData<List<MoneyData>>(StorageAreaKey.MoneyData)!);
        // Each fish became one pile, and each pile must report its own earning.
        Assert.Equal(caught,
            sdk.Events.OfKind(EventKind.Custom).Count(r => r.Name == "cash_earned" && (string?)r["area_name"] == "Money Area"));
        Assert.Empty(w.Log.Errors);
    }
}
