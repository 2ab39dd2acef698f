/*
 * Plays the headless game with an Autopilot as the input source, then judges the run by the
 * analytics events, the live money counter and the stored currency list. Each test launches to the
 * game scene, sets the input source and only then steps simulated time. The second test runs two
 * worlds in turn over one preference store, so the store alone carries progress between them.
 */
using System.Globalization;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The autopilot plays the real game from a fresh store with the stick alone.</summary>
public class AutopilotTests
{
    private static float Balance(World w) => w.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal;

    /// <summary>
    /// Reads the balance back through storage, not from the live counter. The StorageManager is
    /// built without naming a world, so w is made current first. Single() throws unless the stored
    /// list holds exactly one money entry.
    /// </summary>
    private static float StoredBalance(World w)
    {
        w.MakeCurrent();
        var list = new StorageManager().GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!;
        return list.OfType<MoneyCurrencyObject>().Single().currentTotal;
    }

    private static List<AnalyticsRecord> Custom(SdkServices sdk, string name) =>
        sdk.Events.OfKind(EventKind.Custom).Where(r => r.Name == name).ToList();

    [Fact]
    public void From_a_fresh_store_it_opens_what_it_can_works_every_live_station_and_the_counter_and_the_store_agree()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var autopilot = new Autopilot(w);
        w.Input.Source = autopilot;
        float start = Balance(w);
        float lowest = start;
        for (int s = 0; s < 150; s++)
        {
            host.StepSeconds(1f);
            // Sampled once per simulated second, so a dip that recovers between two samples goes
            // unseen.
            lowest = MathF.Min(lowest, Balance(w));
        }

        var custom = sdk.Events.OfKind(EventKind.Custom).ToList();
        // Event fields come back as objects; the casts to string make == compare text rather than
        // references.
        bool Used(string name, string area) =>
            custom.Any(r => r.Name == name && (string?)r["area_name"] == area && (string?)r["collector"] == "Player");
        Assert.True(Used("collected", "Bait Machine"));
        // The rods are read after the run, so a rod that is live by the end must have had bait
        // from the player too.
        foreach (var bucket in autopilot.Sight.Rods.Where(AutopilotSight.Live).Select(r => r.FishBaitBucket.name))
            Assert.True(Used("dragged", bucket), $"no bait went into {bucket}");
        Assert.True(Used("dragged", "Sell Stand"));
        Assert.True(lowest >= 0f);

        // What was paid for was paid from what was earned: the money that left the counter covers every purchase.
        float earned = Custom(sdk, "cash_earned").Sum(r => (float)(double)r["value"]!);
        Assert.True(earned > 0f);
        // Unlocks carry their price as text in "balance", while cash_spend carries a boxed double
        // in "value". Unlocks with another source than "Money" are left out, as they cost the
        // counter nothing.
        float bought = Custom(sdk, "item_unlocked").Where(r => (string?)r["source"] == "Money")
                           .Sum(r => float.Parse((string)r["balance"]!, CultureInfo.InvariantCulture))
                       + Custom(sdk, "cash_spend").Sum(r => (float)(double)r["value"]!);
        // Money gone is start plus earned minus what is left: 100 + 50 - 30 = 120 covers purchases
        // up to 120.01. The check is one-sided, so more may have left than the purchases add up
        // to.
        Assert.True(start + earned - Balance(w) >= bought - 0.01f, $"spent {start + earned - Balance(w)}, bought {bought}");
        // A pad on offer from the start that the balance covered is open by now.
        Assert.DoesNotContain(autopilot.Sight.Pads, p => p.IsOffered && !p.IsReward && p.Price <= BuiltInData.StartingMoney / 2f);
        host.Step();
        Assert.Equal(Balance(w), StoredBalance(w), 2);
        Assert.Equal(0, autopilot.GiveUps);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Stopped_and_started_again_on_the_same_store_it_goes_on_from_what_was_stored()
    {
        var store = new MemoryPreferenceStore();
        float firstEnd;
        List<string?> opened;
        {
            // Both using declarations dispose at the end of this block, so the first world is gone
            // before the second launches.
            var (host, sdk) = Launch.ToGameScene(seed: 5, prefs: store);
            using var h = host;
            using var __ = sdk;
            host.World.Input.Source = new Autopilot(host.World);
            host.StepSeconds(90f);
            // Taken from the store, since that is what the next launch can load.
            firstEnd = StoredBalance(host.World);
            // ToList runs the query now, while this run's sdk is still alive.
            opened = Custom(sdk, "item_unlocked").Select(r => (string?)r["item_name"]).ToList();
            // Killed here: the world goes, the store (a file, on the desktop) stays; nothing is saved on the way out.
        }

        var (again, sdk2) = Launch.ToGameScene(seed: 6, prefs: store);
        using var _ = again;
        using var ___ = sdk2;
        // Compared before any further stepping, so nothing earned in the second run can blur the
        // loaded balance.
        Assert.Equal(firstEnd, Balance(again.World), 2);
        again.World.Input.Source = new Autopilot(again.World);
        again.StepSeconds(90f);
        Assert.NotEmpty(Custom(sdk2, "cash_earned"));
        // What the first run opened stays open: nothing is bought twice.
        Assert.Empty(Custom(sdk2, "item_unlocked").Select(r => (string?)r["item_name"]).Intersect(opened));
        Assert.Empty(again.World.Log.Errors);
    }
}
