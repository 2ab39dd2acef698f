using System.Globalization;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The autopilot's purchases: rod levels on their spots and levels on the upgrade panel, paid as a player pays.</summary>
public class ShopTests
{
    private const float Savings = 30000f;

    /// <summary>The last ship, fresh, with savings in the store.</summary>
    private static (HeadlessHost Host, SdkServices Sdk) OnLastShipWithSavings() =>
        Launch.ToGameScene(seed: 7, before: () =>
        {
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.isActive = s.level == BuiltInData.ShipCount;
            var storage = new StorageManager();
            storage.SaveData(StorageAreaKey.ShipsData, ships);
            storage.SaveData(StorageAreaKey.Currency,
                new List<BaseCurrencyObject> { new WoodCurrencyObject(), new MoneyCurrencyObject { currentTotal = Savings } });
        });

    private static float Balance(World w) => w.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal;

    [Theory]
    [InlineData(VideoUse.Offers, "Money")]
    [InlineData(VideoUse.All, "RewardVideo")]
    public void On_the_last_ship_it_prices_the_rods_on_their_spots_and_buys_their_levels_as_their_panels_show_them(
        VideoUse videos, string paidWith)
    {
        var (host, sdk) = OnLastShipWithSavings();
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        // Pads held: what it buys is levels only. No boosters: free money from the reward ship would be outside the
        // ledger this test keeps.
        var autopilot = new Autopilot(w, new AutopilotOptions { Videos = videos, Boosters = false }) { OpensPads = false };
        w.Input.Source = autopilot;
        int before = sdk.Events.OfKind(EventKind.Custom).Count();

        host.StepSeconds(120f);

        var custom = sdk.Events.OfKind(EventKind.Custom).Skip(before).ToList();
        var rodLevels = custom
            .Where(r => r.Name == "upgrade_used" && ((string?)r["item_name"])!.StartsWith("fishing rod ", StringComparison.Ordinal))
            .ToList();
        Assert.NotEmpty(rodLevels);
        Assert.All(rodLevels, r => Assert.Equal(paidWith, r["source"]));
        // No pad: what it opened is hands on the upgrade panel.
        Assert.All(custom.Where(r => r.Name == "item_unlocked"), r => Assert.StartsWith("Crew ", (string?)r["item_name"]));
        w.MakeCurrent();
        var built = BuiltInData.Rods().fishingRodsSources.ToDictionary(r => r.id!);
        var stored = new StorageManager().GetData<FishingRodsWrapper>(StorageAreaKey.FishingRods)!.fishingRodsSources
            .ToDictionary(r => r.id!);
        foreach (var r in rodLevels)
        {
            string id = ((string)r["item_name"]!)["fishing rod ".Length..];
            int level = Convert.ToInt32(r["level"], CultureInfo.InvariantCulture);
            // The price paid is the one the rod's panel showed for that level: the rod's step times the level it had.
            if (paidWith == "Money")
                Assert.Equal(built[id].upgradePrice * (level - 1), Convert.ToSingle(r["balance"], CultureInfo.InvariantCulture));
            Assert.True(stored[id].itemLevel >= level);
        }
        // Each rod it raised catches faster by its levels' steps, down to the fastest that rod goes.
        var fastest = w.FindObjectsOfType<Fishing.FishingRodUpgrade>(true)
            .ToDictionary(u => u._mainController.rodData.id!, u => u.minDelaySec);
        foreach (var id in rodLevels.Select(r => ((string)r["item_name"]!)["fishing rod ".Length..]).Distinct())
        {
            float expected = MathF.Max(fastest[id], built[id].catchFishDelay - built[id].increaseValue * (stored[id].itemLevel - 1));
            Assert.Equal(expected, stored[id].catchFishDelay, 3);
        }

        // What was paid (levels and hands) came off the balance, and nothing else did.
        float earned = custom.Where(r => r.Name == "cash_earned").Sum(r => (float)(double)r["value"]!);
        float paid = custom.Where(r => r.Name is "upgrade_used" or "item_unlocked" && (string?)r["source"] == "Money")
            .Sum(r => float.Parse((string)r["balance"]!, CultureInfo.InvariantCulture));
        Assert.Equal(Savings + earned - paid, Balance(w), 1);
        if (paidWith == "RewardVideo") Assert.Equal(0f, paid);
        Assert.Empty(w.Log.Errors);
    }
}
