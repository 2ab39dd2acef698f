using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The autopilot plays the real game from a fresh store with the stick alone.</summary>
public class AutopilotTests
{
    private static float Balance(World w) => w.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal;

    private static float StoredBalance(World w)
    {
        w.MakeCurrent();
        var list = new StorageManager().GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!;
        return list.OfType<MoneyCurrencyObject>().Single().currentTotal;
    }

    private static List<AnalyticsRecord> Custom(SdkServices sdk, string name) => sdk.Events.OfKind(EventKind.Custom).Where(r => r.Name == name).ToList();

    [Fact]
    public void From_a_fresh_store_it_works_every_station_and_its_earnings_reach_the_balance_and_the_store()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var autopilot = new Autopilot(w);
        w.Input.Source = autopilot;
        float start = Balance(w);

        host.StepSeconds(120f);

        var custom = sdk.Events.OfKind(EventKind.Custom).ToList();
        bool Used(string name, string area) => custom.Any(r => r.Name == name && (string?)r["area_name"] == area && (string?)r["collector"] == "Player");
        Assert.True(Used("collected", "Bait Machine"));
        foreach (var bucket in autopilot.Sight.Rods.Where(AutopilotSight.Live).Select(r => r.FishBaitBucket.name))
            Assert.True(Used("dragged", bucket), $"no bait went into {bucket}");
        Assert.True(Used("collected", "Fish Bucket") || Used("collected", "Rod 1 Catch Area"));
        Assert.True(Used("dragged", "Sell Stand"));

        var earned = Custom(sdk, "cash_earned");
        Assert.NotEmpty(earned);
        float paid = earned.Sum(r => (float)(double)r["value"]!);
        // Nothing is bought on this content: every bill picked up is on the counter and in the store.
        Assert.Equal(start + paid, Balance(w), 2);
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
        {
            var (host, sdk) = Launch.ToGameScene(seed: 5, prefs: store);
            using var __ = sdk;
            // Killed after a minute: the world goes, the store (a file, on the desktop) stays; nothing is saved on the way out.
            host.World.Input.Source = new Autopilot(host.World);
            host.StepSeconds(60f);
            firstEnd = StoredBalance(host.World);
            Assert.True(firstEnd > BuiltInData.StartingMoney);
        }

        var (again, sdk2) = Launch.ToGameScene(seed: 6, prefs: store);
        using var _ = again;
        using var ___ = sdk2;
        Assert.Equal(firstEnd, Balance(again.World), 2);
        again.World.Input.Source = new Autopilot(again.World);
        again.StepSeconds(60f);
        Assert.True(Balance(again.World) > firstEnd);
        Assert.Empty(again.World.Log.Errors);
    }
}
