using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Upgrades;
using Fishing;
using Storage;
using UI;

namespace Deckhand.Game.Tests.Shell;

/// <summary>The end of the game: everything on the last ship bought, the finale with the player's numbers, and after it.</summary>
public class FinaleTests
{
    private const string LastRod = "Rod 1 Catch Area";
    private const string MoneyButton = "Rod Upgrade Money Button";

    /// <summary>
    /// The last ship bought out but for one level of its first rod: every pad paid, every other rod at its top, the
    /// deckhand's and the crew's levels at theirs, the crew full. No play counters in the store, as in a game from
    /// before they were kept. <paramref name="alsoLeft"/> leaves one more thing unbought.
    /// </summary>
    private static UpgradeRig OneLevelShort(string? alsoLeft = null) =>
        UpgradeRig.Launch(100_000f, ship: BuiltInData.ShipCount, crew: new CrewSettingsDataObject
        {
            count = alsoLeft == "hire" ? 4 : 5,
            speedUpgradeLevel = BuiltInData.CrewTopSpeedLevel - (alsoLeft == "crew speed" ? 1 : 0),
            stackUpgradeLevel = BuiltInData.CrewTopStackLevel,
        }, before: () =>
        {
            var storage = new StorageManager();
            storage.SaveData(StorageAreaKey.PlayerProperties, new PlayerPropertiesModel
            {
                stackCount = 5, moveSpeed = 5f, moveSpeedLevel = BuiltInData.PlayerTopSpeedLevel,
                stackLevel = BuiltInData.PlayerTopStackLevel - (alsoLeft == "deckhand capacity" ? 1 : 0),
            });
            var rods = BuiltInData.Rods();
            foreach (var rod in rods.fishingRodsSources.Where(r => r.id!.StartsWith("ship6-", StringComparison.Ordinal)))
            {
                int levels = rod.id == "ship6-rod-1" ? BuiltInData.RodLevels - 1 : BuiltInData.RodLevels;
                rod.itemLevel = 1 + levels;
                rod.catchFishDelay -= levels * rod.increaseValue;
            }
            storage.SaveData(StorageAreaKey.FishingRods, rods);
            var areas = storage.GetData<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea)!;
            foreach (var area in areas)
            {
                // The last ship's video pad is shut: an extra, which the finale does not wait for.
                bool shut = area.areaName == BuiltInData.AreaName(BuiltInData.ShipCount, "Auto Rod 2")
                    || (alsoLeft == "pad" && area.areaName == BuiltInData.AreaName(BuiltInData.ShipCount, "Bait Machine 2"));
                if (!shut) continue;
                area.isUnlockComplete = false;
                area.unlockPrice = area.initialUnlockPrice;
            }
            storage.SaveData(StorageAreaKey.UnlockArea, areas);
        });

    private static FinaleController Watch(UpgradeRig rig) => rig.World.FindObjectOfType<FinaleController>(false)!;

    private static UIFinaleCanvas Panel(UpgradeRig rig) => rig.World.FindObjectOfType<UIFinaleCanvas>(true)!;

    private static void Press(UpgradeRig rig, KeyCode key)
    {
        rig.Host.Hold(key);
        rig.Host.Step();
        rig.Host.Release(key);
        rig.Host.Step();
    }

    [Fact]
    public void The_last_purchase_shows_the_finale_once_with_the_players_numbers_the_store_keeps_it_and_the_pause_menu_opens_it_again()
    {
        var rig = OneLevelShort();
        try
        {
            var watch = Watch(rig);
            var panel = Panel(rig);
            // One level short, nothing shows after a few looks, and the pause menu's log cannot be opened yet.
            rig.Host.StepSeconds(3f * FinaleController.CheckEvery);
            Assert.False(watch.IsReached);
            Assert.False(panel.gameObject.activeSelf);
            Press(rig, KeyCode.Escape);
            Assert.False(rig.Host.Click(PauseMenuLayout.FinaleButtonName));
            Press(rig, KeyCode.Escape);

            var spot = rig.RodUpgrade(LastRod);
            rig.OpenRodPanel(spot);
            Assert.True(rig.Host.Click(MoneyButton));
            Assert.True(spot.IsMaxed);
            rig.StepUntil(() => panel.gameObject.activeInHierarchy, 2f * FinaleController.CheckEvery, "the finale did not show");

            // The player's numbers: what a store from before the counters could not know starts at 0, the ships and
            // the hands are the records'.
            Assert.Equal(("6", "5"), (panel.shipsText!.text, panel.crewText!.text));
            Assert.Equal(("0", "0"), (panel.caughtText!.text, panel.soldText!.text));
            var sent = Assert.Single(rig.Events("game_completed"));
            Assert.Equal(["area_name", "duration", "fish_caught", "fish_sold", "money_earned", "ships_sailed", "crew_hired", "level_id"],
                sent.Parameters.Select(p => p.Name));
            Assert.Equal(("Ship6", 6, 5, 6), ((string?)sent["area_name"], (int)sent["ships_sailed"]!, (int)sent["crew_hired"]!,
                (int)sent["level_id"]!));
            Assert.Equal(1, rig.Prefs.GetInt(FinaleController.ReachedKey, 0));

            // Play goes on: the panel closes with its button, and nothing shows it again by itself.
            Assert.True(rig.Host.Click(FinaleLayout.CloseButtonName));
            rig.Host.StepSeconds(3f * FinaleController.CheckEvery);
            Assert.False(panel.gameObject.activeSelf);

            // The pause menu's log opens it again, over the deck.
            Press(rig, KeyCode.Escape);
            Assert.True(rig.Host.Click(PauseMenuLayout.FinaleButtonName));
            rig.Host.Step();
            Assert.True(panel.gameObject.activeInHierarchy);
            Assert.False(rig.World.FindObjectOfType<UIPauseMenu>(false)!.IsOpen);
            Assert.True(rig.Host.Click(FinaleLayout.CloseButtonName));

            // After a restart the game is still won: the finale waits in the pause menu, not on the deck.
            rig = rig.Restart();
            rig.Host.StepSeconds(3f * FinaleController.CheckEvery);
            Assert.True(Watch(rig).IsReached);
            Assert.False(Panel(rig).gameObject.activeSelf);
            Assert.Empty(rig.Events("game_completed"));
            Press(rig, KeyCode.Escape);
            Assert.True(rig.Host.Click(PauseMenuLayout.FinaleButtonName));
            rig.Host.Step();
            Assert.True(Panel(rig).gameObject.activeInHierarchy);
            Assert.Empty(rig.World.Log.Errors);
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Theory]
    [InlineData("pad")]
    [InlineData("hire")]
    [InlineData("crew speed")]
    [InlineData("deckhand capacity")]
    public void Anything_left_to_buy_on_the_last_ship_with_money_holds_the_finale_back(string left)
    {
        using var rig = OneLevelShort(alsoLeft: left);
        var spot = rig.RodUpgrade(LastRod);
        rig.OpenRodPanel(spot);
        Assert.True(rig.Host.Click(MoneyButton));
        rig.Host.StepSeconds(3f * FinaleController.CheckEvery);
        Assert.False(Watch(rig).IsReached);
        Assert.Empty(rig.Events("game_completed"));
    }
}
