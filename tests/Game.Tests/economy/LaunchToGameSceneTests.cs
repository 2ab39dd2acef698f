/*
 * Runs the launch all the way to the game scene and checks that the money counter shows the
 * built-in balance at first and the stored one later, with no errors logged.
 */
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Game.Tests.Economy;

public sealed class LaunchToGameSceneTests
{
    [Fact]
    public void A_first_launch_reaches_the_game_scene_with_the_seeded_balance_on_the_counter_and_no_errors()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 4);
        using (host)
        using (sdk)
        {
            var counter = host.World.FindByName(MoneyCounterLayout.TextName)!.GetComponent<Text>()!;
            Assert.Equal(Tools.NumberFormat.General(BuiltInData.StartingMoney), counter.text);
            Assert.Empty(host.World.Log.Errors);
        }
    }

    [Fact]
    public void A_later_launch_shows_the_stored_balance_on_the_counter_and_keeps_it_stored()
    {
        // Shared by both launches; it is what carries data from one to the next.
        var store = new MemoryPreferenceStore();
        var (first, firstSdk) = Launch.ToGameScene(seed: 4, store);
        // The first run is shut down before the second starts, in the same order as the nested
        // using blocks below: sdk, then host.
        firstSdk.Dispose();
        first.Dispose();
        // Money earned in play, stored wood-first as an older save might hold it.
        string stored = JsonConverterTool.SerializeData(new List<BaseCurrencyObject>
            { new WoodCurrencyObject { currentTotal = 3f }, new MoneyCurrencyObject { currentTotal = 4321.5f } });
        // Replaces only the currency entry; whatever else the first launch stored stays as it was.
        store.SetString(StorageAreaKey.Currency, stored);

        var (host, sdk) = Launch.ToGameScene(seed: 4, store);
        using (host)
        using (sdk)
        {
            var counter = host.World.FindByName(MoneyCounterLayout.TextName)!.GetComponent<Text>()!;
            Assert.Equal("4321.5", counter.text);
            // Comparing the whole text shows that loading kept the wood-first order as well as the
            // amounts.
            Assert.Equal(stored, store.GetString(StorageAreaKey.Currency));
            Assert.Empty(host.World.Log.Errors);
        }
    }
}
