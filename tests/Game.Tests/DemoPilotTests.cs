using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests;

public class DemoPilotTests
{
    [Fact]
    public void The_demo_pilot_plays_every_station_of_the_first_ship_with_the_stick_alone()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        w.Input.Source = new DemoPilot(w);
        var ledger = w.FindObjectOfType<CurrencyController>(false)!;
        float start = ledger.GetData<MoneyCurrencyObject>()!.currentTotal;

        host.StepSeconds(90f);

        var custom = sdk.Events.OfKind(EventKind.Custom).ToList();
        bool Used(string name, string area) => custom.Any(r => r.Name == name && (string?)r["area_name"] == area);
        Assert.True(Used("collected", "Bait Machine"));
        Assert.True(Used("dragged", "Rod 1 Bait Bucket"));
        Assert.True(Used("dragged", "Rod 2 Bait Bucket"));
        Assert.True(Used("dragged", "Auto Rod 1 Bait Bucket"));
        Assert.True(Used("collected", "Rod 1 Catch Area"));
        Assert.True(Used("collected", "Fish Bucket"));
        Assert.True(Used("dragged", "Sell Stand"));
        Assert.True(Used("cash_earned", "Money Area"));
        Assert.True(ledger.GetData<MoneyCurrencyObject>()!.currentTotal > start);
        Assert.Empty(w.Log.Errors);
    }
}
