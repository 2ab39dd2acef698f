using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Fishing.Collectable;
using Xunit.Abstractions;

namespace Deckhand.Game.Tests;

public class DemoPilotTests(ITestOutputHelper output)
{
    [Fact]
    public void The_demo_pilot_plays_the_loop_to_money_with_the_stick_alone()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var pilot = new DemoPilot(w);
        w.Input.Source = pilot;
        var holder = w.FindWithTag("Player")!.GetComponent<CollectableHolder>()!;
        var ledger = w.FindObjectOfType<CurrencyController>(false)!;
        var stand = w.FindObjectOfType<FishSellStand>(false)!;
        float start = ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
        for (int f = 0; f < 60 * 120; f++)
        {
            host.Step();
            if (f % 30 == 0)
                output.WriteLine($"frame {w.FrameCount} {f / 60}s carry {holder.CurrentStackCount} {holder.CurrentCollectable} piles {stand.collectMoneyArea.Piles.Count} money {ledger.GetData<MoneyCurrencyObject>()!.currentTotal}");
        }
        Assert.True(ledger.GetData<MoneyCurrencyObject>()!.currentTotal > start);
        Assert.Empty(w.Log.Errors);
    }
}
