/*
 * Lets a DemoPilot play the headless game and judges it by the analytics events it leaves behind.
 * Play launches, hands the input to the pilot, steps the time and returns the custom events in
 * order, the money before and after, and the error count. The first test starts from an empty
 * store and cares about the order of events; the second opens the stations beforehand and asks
 * only that each listed one was used.
 */
using System.Globalization;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests;

public class DemoPilotTests
{
    private static (List<AnalyticsRecord> Custom, float Start, float End, int Errors) Play(Action? before, float seconds)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1, before: before);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        // Set after the launch has reached the game scene, so the pilot steers nothing during
        // loading.
        w.Input.Source = new DemoPilot(w);
        var ledger = w.FindObjectOfType<CurrencyController>(false)!;
        float start = ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
        host.StepSeconds(seconds);
        // The events are copied to a list and the totals read here, before the host and the SDK
        // are disposed on return.
        return (sdk.Events.OfKind(EventKind.Custom).ToList(), start, ledger.GetData<MoneyCurrencyObject>()!.currentTotal,
            w.Log.Errors.Count());
    }

    private static bool Used(List<AnalyticsRecord> custom, string name, string area) =>
        custom.Any(r => r.Name == name && (string?)r["area_name"] == area);

    [Fact]
    public void On_a_fresh_game_the_demo_pilot_opens_the_first_rod_and_the_bait_machine_and_then_fishes()
    {
        var (custom, start, end, errors) = Play(null, 90f);

        var unlocked = custom.Where(r => r.Name == "item_unlocked").Select(r => (string?)r["item_name"]).ToList();
        // Both sides are sorted, so either station may be bought first; later unlocks are cut off
        // by Take.
        Assert.Equal(new[] { BuiltInData.AreaName(1, "Rod 1"), BuiltInData.AreaName(1, "Bait Machine") }.Order(), unlocked.Take(2).Order());
        // FindIndex gives -1 if no bait was collected, which fails the next check because the
        // second unlock sits at index 0 or later.
        int firstFishing = custom.FindIndex(r => r.Name == "collected" && (string?)r["area_name"] == "Bait Machine");
        Assert.True(firstFishing > custom.FindLastIndex(r => r.Name == "item_unlocked" && (string?)r["item_name"] == unlocked[1]));
        Assert.True(Used(custom, "dragged", "Rod 1 Bait Bucket"));
        Assert.True(Used(custom, "collected", "Rod 1 Catch Area"));
        Assert.True(Used(custom, "cash_earned", "Money Area"));
        // What it sold in the time paid back the two stations at least (it also buys rod levels as it goes).
        float earned = custom.Where(r => r.Name == "cash_earned").Sum(r => Convert.ToSingle(r["value"], CultureInfo.InvariantCulture));
        // Sums the earnings instead of comparing balances, since purchases along the way lower the
        // end total.
        Assert.True(earned >= 2 * BuiltInData.FirstStationPrice, $"earned {earned}, from {start} to {end}");
        Assert.Equal(0, errors);
    }

    [Fact]
    public void The_demo_pilot_plays_every_station_of_the_first_ship_with_the_stick_alone()
    {
        // The unlocks are stored before the loading scene runs, so the stations are already open
        // when the game scene starts.
        var (custom, start, end, errors) = Play(Launch.OpenEveryStation, 120f);

        Assert.True(Used(custom, "collected", "Bait Machine"));
        Assert.True(Used(custom, "dragged", "Rod 1 Bait Bucket"));
        Assert.True(Used(custom, "dragged", "Rod 2 Bait Bucket"));
        Assert.True(Used(custom, "dragged", "Auto Rod 1 Bait Bucket"));
        Assert.True(Used(custom, "collected", "Rod 1 Catch Area"));
        Assert.True(Used(custom, "collected", "Fish Bucket"));
        Assert.True(Used(custom, "dragged", "Sell Stand"));
        Assert.True(Used(custom, "cash_earned", "Money Area"));
        // With the wood machine open the pilot saves for the next ship: what it earned went up, or into wood.
        Assert.True(end > start || custom.Any(r => r.Name == "cash_spend" && (string?)r["item_name"] == "wood"));
        Assert.Equal(0, errors);
    }
}
