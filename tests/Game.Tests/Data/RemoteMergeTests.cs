/*
 * Checks how the remote loader merges remote entries into records already in the store: which
 * fields take the remote value, which keep the player's progress, and what happens when the
 * content version changes or an entry can't be read. Most tests build a rig with Rig(), save
 * records under StorageAreaKey keys, put JSON under RemoteDataManager keys, call RunRemoteLoader
 * and read the store back. Stored and remote state must both be in place before that call, since
 * the merge happens inside it. StoreProgress fills a store for the version tests, and
 * BrokenEntries supplies the rows for the unreadable-entry test.
 */
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Game.Tests.Data;

/// <summary>
/// In the merge tests the remote record differs from the stored one even in fields that must not be
/// taken, so a field copied by mistake shows up in the assertions. Keep such differences when
/// adding a field, or the test can no longer tell which side a value came from.
/// </summary>
public class RemoteMergeTests
{
    /// <summary>The shipped remote defaults, and stored settings of the same content version so nothing is cleared.</summary>
    private static DataRig Rig()
    {
        // Starting from the full defaults gives the loader a readable entry for the keys a test
        // leaves alone. An absent or unreadable entry is logged as an error, which would disturb
        // the tests that count errors.
        var rig = new DataRig(remote: FakeRemoteConfig.FromJson(RemoteDefaults.Json));
        // The version has to match the one in the remote settings. With another version the loader
        // replaces the stored settings, and with the clear flag set it empties the store before
        // the merge under test.
        rig.Save(StorageAreaKey.AppSettings, new GameGeneralSettings { frameRate = 60, contentVersion = BuiltInData.ContentVersion });
        return rig;
    }

    /// <summary>
    /// Uses the same converter the stored texts are compared with, so a record serialized here can
    /// serve both as a remote entry and as the exact text expected in the store.
    /// </summary>
    private static string Doc<T>(T record) => JsonConverterTool.SerializeData(record);

    /// <summary>
    /// The columns are the stored initial and current cost, the remote initial cost, then the two
    /// expected costs. The last row is a ship already paid off: 50 with 0 left against a remote
    /// price of 30 becomes 30 with 0 left, so a price change never brings back a debt.
    /// </summary>
    [Theory]
    [InlineData(50, 50, 80, 80, 80)] // nothing paid: the remaining cost follows the new price
    [InlineData(50, 20, 80, 80, 20)] // paying began: what is left stays
    [InlineData(50, 50, 50, 50, 50)]
    [InlineData(50, 0, 30, 30, 0)]
    public void Ships_take_the_remote_cost_and_plank_price_and_keep_what_is_paid(int init, int current, int remoteInit, int expectInit,
        int expectCurrent)
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.ShipsData, new ShipDataWrapper
        {
            shipDataList =
            {
                new ShipData { level = 1, initialCost = init, currentCost = current, isActive = true, shipName = "Ship1", woodPrice = 20 },
            },
        });
        // Level 1 carries decoys: currentCost 3, isActive false and the name Other must all be
        // ignored, because the remaining cost comes from the remote initialCost or from the store.
        // Level 2 exists only here.
        rig.Remote[RemoteDataManager.ShipsKey] =
            $"{{\"shipDataList\":[{{\"level\":1,\"initialCost\":{remoteInit},\"currentCost\":3," +
            "\"isActive\":false,\"shipName\":\"Other\",\"woodPrice\":35}," +
            "{\"level\":2,\"initialCost\":90,\"currentCost\":90,\"isActive\":false,\"shipName\":\"Ship2\"}]}";

        rig.RunRemoteLoader();

        // Ships are matched by level, and a remote level with no stored counterpart is not added,
        // so the list still holds one ship although the remote sent two.
        var ship = Assert.Single(rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData)!.shipDataList);
        Assert.Equal((expectInit, expectCurrent, true, "Ship1"), (ship.initialCost, ship.currentCost, ship.isActive, ship.shipName));
        // A plank's price is a price: it follows the remote one whether or not the wood cost changed.
        Assert.Equal(35, ship.woodPrice);
    }

    /// <summary>
    /// With nothing stored there is no payment to preserve, so the remaining cost of each ship is
    /// set to its full price instead of being copied from the remote entry.
    /// </summary>
    [Fact]
    public void Without_stored_ships_the_remote_ships_are_stored_with_nothing_paid()
    {
        using var rig = Rig();
        // The currentCost values 7 and 1 are deliberately lower than the prices 30 and 60. Copying
        // them would hand a new player ships that are mostly paid.
        rig.Remote[RemoteDataManager.ShipsKey] =
            "{\"shipDataList\":[{\"level\":1,\"initialCost\":30,\"currentCost\":7,\"isActive\":true,\"shipName\":\"Ship1\"}," +
            "{\"level\":2,\"initialCost\":60,\"currentCost\":1,\"isActive\":false,\"shipName\":\"Ship2\"}]}";

        rig.RunRemoteLoader();

        var ships = rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData)!.shipDataList;
        Assert.Equal(new[] { (1, 30, 30), (2, 60, 60) }, ships.Select(s => (s.level, s.initialCost, s.currentCost)));
    }

    /// <summary>
    /// Pins down the behaviour for duplicate levels: the search for a stored ship stops at the
    /// first match, so the first entry goes from 50 to 80 and the second stays at 50.
    /// </summary>
    [Fact]
    public void A_stored_level_held_twice_updates_its_first_entry_only()
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.ShipsData, new ShipDataWrapper
        {
            shipDataList =
            {
                new ShipData { level = 1, initialCost = 50, currentCost = 50 },
                new ShipData { level = 1, initialCost = 50, currentCost = 50 },
            },
        });
        rig.Remote[RemoteDataManager.ShipsKey] =
            "{\"shipDataList\":[{\"level\":1,\"initialCost\":80,\"currentCost\":80,\"isActive\":true,\"shipName\":\"Ship1\"}]}";

        rig.RunRemoteLoader();

        var ships = rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData)!.shipDataList;
        Assert.Equal(new[] { (80, 80), (50, 50) }, ships.Select(s => (s.initialCost, s.currentCost)));
        // A duplicate level is tolerated silently; it must neither throw nor be reported as an
        // unreadable entry.
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The columns are the stored initial and current price, then the expected pair; the remote
    /// side is fixed at 500 and 450. In the first row the remainder becomes 450, the remote current
    /// price, whereas an unpaid ship takes the remote initial cost. In the second, 100 is left of
    /// 300 and stays 100 while the initial price rises to 500.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f, 500f, 450f)] // nothing paid yet: the remaining price follows the remote one
    [InlineData(300f, 100f, 500f, 100f)] // partly paid: the remainder stays
    [InlineData(300f, 0f, 500f, 0f)]     // unlocked
    public void Fish_take_remote_prices_and_keep_what_is_paid(float init, float current, float expectInit, float expectCurrent)
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.FishData, new FishDataSource
        {
            fishDataObjects =
            {
                new FishDataObject
                {
                    id = 3, sellPrice = 10f, isActive = true, catchPercent = 1f, iconName = "Own", prefabName = "OwnPrefab",
                    initialUnlockPrice = init, currentUnlockPrice = current,
                },
            },
        });
        // Fish 3 has different values in its identity and state fields as well as in its prices.
        // Fish 9 has no stored counterpart and must not be appended.
        rig.Remote[RemoteDataManager.FishDataKey] =
            "{\"fishDataObjects\":[" +
            "{\"id\":3,\"sellPrice\":22.5,\"isActive\":false,\"catchPercent\":40,\"iconName\":\"R\",\"prefabName\":\"RP\"," +
            "\"initialUnlockPrice\":500,\"currentUnlockPrice\":450}," +
            "{\"id\":9,\"sellPrice\":1,\"isActive\":true,\"catchPercent\":1,\"iconName\":\"N\",\"prefabName\":\"NP\"," +
            "\"initialUnlockPrice\":0,\"currentUnlockPrice\":0}]}";

        rig.RunRemoteLoader();

        var fish = Assert.Single(rig.Get<FishDataSource>(StorageAreaKey.FishData)!.fishDataObjects);
        // The sell price and catch percentage are tuning values, so they follow the remote in all
        // three rows, whatever has been paid.
        Assert.Equal((expectInit, expectCurrent, 22.5f, 40f),
            (fish.initialUnlockPrice, fish.currentUnlockPrice, fish.sellPrice, fish.catchPercent));
        // Whether the fish is active is the player's progress, and the icon and prefab names stay
        // with the stored record, so none of the three may change.
        Assert.Equal((true, "Own", "OwnPrefab"), (fish.isActive, fish.iconName, fish.prefabName));
    }

    /// <summary>
    /// Areas are matched by id, with three outcomes. An area still being paid for takes the new
    /// initial price and delay but keeps its name and remaining price, an unlocked one is left
    /// untouched, and an unknown one is added. Appending is what sets this list apart from ships,
    /// fish and rods, whose remote-only entries are dropped.
    /// </summary>
    [Fact]
    public void Unlock_areas_append_new_ones_refresh_open_ones_and_leave_unlocked_ones()
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.UnlockArea, new List<UnlockAreaModel>
        {
            new() { id = "open", areaName = "Open", unlockPrice = 30f, initialUnlockPrice = 100f, unlockDelayTime = 0.5f },
            new() { id = "done", areaName = "Done", unlockPrice = 0f, initialUnlockPrice = 100f, unlockDelayTime = 0.5f,
                isUnlockComplete = true },
        });
        // The remote copy of the done area claims it is still locked with 5 to pay. Accepting that
        // would take an unlocked area away from the player.
        rig.Remote[RemoteDataManager.FishingRodsUnlockKey] = Doc(new FishingRodUnlockAreaWrapper
        {
            unlockAreaList =
            {
                new() { id = "open", areaName = "Renamed", unlockPrice = 999f, initialUnlockPrice = 200f, unlockDelayTime = 1f },
                new() { id = "done", areaName = "Done", unlockPrice = 5f, initialUnlockPrice = 300f, unlockDelayTime = 2f,
                    isUnlockComplete = false },
                new() { id = "new", areaName = "New", unlockPrice = 70f, initialUnlockPrice = 80f, unlockDelayTime = 0.25f,
                    isUnlockComplete = true },
            },
        });

        rig.RunRemoteLoader();

        var areas = rig.Get<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea)!;
        // The order is checked too: stored areas keep their places and the new one goes to the
        // end. It is copied as sent, including its remaining price of 70 out of 80 and its
        // completed flag, with no reset to unpaid as there is for ships.
        Assert.Equal(new[]
        {
            ("open", "Open", 30f, 200f, 1f, false),
            ("done", "Done", 0f, 100f, 0.5f, true),
            ("new", "New", 70f, 80f, 0.25f, true),
        }, areas.Select(a => (a.id!, a.areaName!, a.unlockPrice, a.initialUnlockPrice, a.unlockDelayTime, a.isUnlockComplete)));
    }

    /// <summary>
    /// The remote document wraps the areas in an object with an unlockAreaList member, but the
    /// store holds the plain list. The loader must unwrap it, or later reads of the key as a list
    /// would not match the stored shape.
    /// </summary>
    [Fact]
    public void Without_stored_areas_the_remote_list_is_stored_bare()
    {
        using var rig = Rig();
        rig.Remote[RemoteDataManager.FishingRodsUnlockKey] =
            "{\"unlockAreaList\":[{\"id\":\"a\",\"areaName\":\"A\",\"unlockPrice\":10,\"initialUnlockPrice\":10,\"unlockDelayTime\":0.75," +
            "\"isUnlockComplete\":false}]}";

        rig.RunRemoteLoader();

        // Only the start of the type tag is compared, up to the element type. What follows names
        // the runtime's core library, which this test does not need to fix.
        Assert.StartsWith("{\"$type\":\"System.Collections.Generic.List`1[[DataModels.Models.UnlockAreaModel, Deckhand.Game]]",
            rig.Text(StorageAreaKey.UnlockArea));
        var area = Assert.Single(rig.Get<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea)!);
        Assert.Equal(("a", 10f, 0.75f), (area.id, area.unlockPrice, area.unlockDelayTime));
    }

    /// <summary>
    /// Stored speed is 5 at level 2 and stored stack is 8 at level 3. Each value is judged by its
    /// own level: in the second row the remote speed level 1 differs from 2, so 5 stays, while the
    /// stack level 3 matches and 9 is taken. A value tuned for another level would not fit what the
    /// player has bought.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 7f, 9, 7f, 9)] // both levels match: both values follow the remote
    [InlineData(1, 3, 7f, 9, 5f, 9)] // speed level differs
    [InlineData(2, 1, 7f, 9, 7f, 8)] // stack level differs
    [InlineData(3, 4, 7f, 9, 5f, 8)] // the levels themselves are never taken
    public void Player_properties_follow_the_remote_only_at_the_same_level(int remoteSpeedLevel, int remoteStackLevel,
        float remoteSpeed, int remoteStack, float expectSpeed, int expectStack)
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.PlayerProperties,
            new PlayerPropertiesModel { moveSpeed = 5f, moveSpeedLevel = 2, stackCount = 8, stackLevel = 3 });
        rig.Remote[RemoteDataManager.PlayerPropsKey] = Doc(new PlayerPropertiesModel
        {
            moveSpeed = remoteSpeed, moveSpeedLevel = remoteSpeedLevel, stackCount = remoteStack, stackLevel = remoteStackLevel,
        });

        rig.RunRemoteLoader();

        var p = rig.Get<PlayerPropertiesModel>(StorageAreaKey.PlayerProperties)!;
        // The levels are expected as the constants 2 and 3 in all four rows, because they record
        // purchases and must survive whatever the remote sends.
        Assert.Equal((expectSpeed, 2, expectStack, 3),
            (p.moveSpeed, p.moveSpeedLevel, p.stackCount, p.stackLevel));
    }

    /// <summary>
    /// Splits the crew record into tuning, which follows the remote, and state, which does not. A
    /// new field in this record has to be placed on one side or the other and added to the matching
    /// assertion.
    /// </summary>
    [Fact]
    public void Crew_settings_take_the_four_prices_and_the_top_levels_and_keep_the_crew()
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.CrewSettings, new CrewSettingsDataObject
        {
            count = 2, maxUnitCount = 4, currentUnlockCost = 4000f, unlockCost = 1000f, increaseUnlockCostValue = 2f, speedUpgradeLevel = 3,
            baseSpeedCost = 200f, baseSpeedIncreaseValue = 1f, moveSpeed = 6f, stackUpgradeLevel = 2, baseStackIncreaseValue = 1f,
            baseStackCost = 200f, stackCount = 6, maxSpeedLevel = 5, maxStackLevel = 5,
        });
        // The value 9 marks fields that must not get through. The fields expected to change carry
        // other numbers, so a 9 in the result points at a field copied by mistake.
        rig.Remote[RemoteDataManager.CrewSettingsKey] = Doc(new CrewSettingsDataObject
        {
            count = 9, maxUnitCount = 9, currentUnlockCost = 9f, unlockCost = 700f, increaseUnlockCostValue = 3f, speedUpgradeLevel = 9,
            baseSpeedCost = 250f, baseSpeedIncreaseValue = 9f, moveSpeed = 9f, stackUpgradeLevel = 9, baseStackIncreaseValue = 9f,
            baseStackCost = 260f, stackCount = 9, maxSpeedLevel = 2, maxStackLevel = 11,
        });

        rig.RunRemoteLoader();

        var c = rig.Get<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!;
        Assert.Equal((250f, 260f, 700f, 3f), (c.baseSpeedCost, c.baseStackCost, c.unlockCost, c.increaseUnlockCostValue));
        // The tops are tuning too; a lowered one leaves the level bought above it (3) as it was.
        Assert.Equal((2, 11), (c.maxSpeedLevel, c.maxStackLevel));
        // currentUnlockCost stays at 4000 although the base unlockCost falls from 1000 to 700: the
        // price reached after earlier hires is kept and not worked out again from the new base.
        Assert.Equal((2, 4, 4000f, 3, 1f, 6f, 2, 1f, 6), (c.count, c.maxUnitCount, c.currentUnlockCost, c.speedUpgradeLevel,
            c.baseSpeedIncreaseValue, c.moveSpeed, c.stackUpgradeLevel, c.baseStackIncreaseValue, c.stackCount));
    }

    /// <summary>
    /// Rods are matched by id. Unlike the player properties, the tuning is taken even though the
    /// levels differ, 4 stored against 1 remote: upgradePrice becomes 140 and increaseValue 0.25,
    /// while the delay of 2.5 reached so far stays.
    /// </summary>
    [Fact]
    public void Rods_take_upgrade_tuning_and_keep_their_level_and_speed()
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.FishingRods, new FishingRodsWrapper
        {
            fishingRodsSources =
            {
                new() { id = "rod-1", catchFishDelay = 2.5f, itemLevel = 4, upgradePrice = 100f, increaseValue = 0.5f },
            },
        });
        rig.Remote[RemoteDataManager.FishingRodsKey] =
            "{\"fishingRodsSources\":[" +
            "{\"id\":\"rod-1\",\"catchFishDelay\":9,\"itemLevel\":1,\"upgradePrice\":140,\"increaseValue\":0.25}," +
            "{\"id\":\"rod-9\",\"catchFishDelay\":2,\"itemLevel\":1,\"upgradePrice\":100,\"increaseValue\":0.5}]}";

        rig.RunRemoteLoader();

        var rod = Assert.Single(rig.Get<FishingRodsWrapper>(StorageAreaKey.FishingRods)!.fishingRodsSources);
        Assert.Equal(("rod-1", 2.5f, 4, 140f, 0.25f), (rod.id, rod.catchFishDelay, rod.itemLevel, rod.upgradePrice, rod.increaseValue));
    }

    /// <summary>
    /// These three documents hold no player progress to protect, so the merge is a plain overwrite.
    /// The stored values differ from the remote ones so that a skipped write would be noticed.
    /// </summary>
    [Fact]
    public void Wood_trade_player_upgrades_and_boosters_are_replaced_whole()
    {
        using var rig = Rig();
        rig.Save(StorageAreaKey.WoodSellData, new WoodSellingData { eachWoodPrice = 1, sellingFrequency = 1f });
        rig.Save(StorageAreaKey.PlayerUpgradeSource, new PlayerUpgradeSourceModel { increaseStackCount = 1, increaseStackPrice = 1f });
        rig.Save(StorageAreaKey.RewardsData,
            new RewardsDataWrapper { rewardsData = { new MoneyOfferReward { name = "old" } }, spawnRewardShipTime = 1f });
        rig.Remote[RemoteDataManager.WoodSaleAreaKey] = "{\"eachWoodPrice\":25,\"sellingFrequency\":0.5}";
        rig.Remote[RemoteDataManager.PlayerUpgradeKey] =
            "{\"increaseStackCount\":2,\"increaseStackPrice\":35,\"increaseMoveSpeed\":4,\"increaseMoveSpeedPrice\":45}";
        // Two different reward types in one list, so the round trip also has to preserve the
        // concrete type of each entry and their order.
        var rewards = new RewardsDataWrapper
        {
            rewardsData = { new PlayerCrewSpeedReward { name = "speed" }, new IncomeIncreaseReward { name = "income" } },
            spawnRewardShipTime = 60f, rewardShipStayTime = 15f,
        };
        rig.Remote[RemoteDataManager.BonusRewardKey] = Doc(rewards);

        rig.RunRemoteLoader();

        var wood = rig.Get<WoodSellingData>(StorageAreaKey.WoodSellData)!;
        Assert.Equal((25, 0.5f), (wood.eachWoodPrice, wood.sellingFrequency));
        var up = rig.Get<PlayerUpgradeSourceModel>(StorageAreaKey.PlayerUpgradeSource)!;
        Assert.Equal((2, 35f, 4, 45f), (up.increaseStackCount, up.increaseStackPrice, up.increaseMoveSpeed, up.increaseMoveSpeedPrice));
        // Comparing whole texts covers the reward types, their order and both times at once, and
        // shows that the old MoneyOfferReward is gone and not merged in.
        Assert.Equal(Doc(rewards), rig.Text(StorageAreaKey.RewardsData));
    }

    /// <summary>
    /// The columns are the remote value, the stored value, whether a write is expected, and the
    /// value read afterwards. The loader writes only on a difference: 30 against 30 writes nothing,
    /// 30 against 45 writes 30, and an absent remote counts as 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, 0f)]   // absent remote, nothing stored: reads as 0 already, nothing written
    [InlineData(null, 45f, true, 0f)]     // absent remote: 0 replaces what was stored
    [InlineData(30f, null, true, 30f)]
    [InlineData(30f, 30f, false, 30f)]
    [InlineData(30f, 45f, true, 30f)]
    public void Interstitial_wait_follows_the_remote_value(float? remote, float? stored, bool written, float expected)
    {
        using var rig = Rig();
        // The defaults from Rig() include this key, so it has to be removed first; otherwise the
        // rows with no remote value would silently test the default.
        rig.Remote.Values.Remove(RemoteDataManager.AdInterWaitTimeKey);
        if (remote is float r) rig.Remote[RemoteDataManager.AdInterWaitTimeKey] = r;
        if (stored is float s) rig.Store.SetFloat(StorageAreaKey.AdInterWaitTime, s);
        // Forgets the writes made while preparing the store. Without this, the stored 45 would
        // already be in the record and count as a write by the loader.
        rig.Store.Sets.Clear();

        rig.RunRemoteLoader();

        // The value alone can't tell the first row from a needless write of 0, because a missing
        // key also reads as 0. The record of writes can.
        Assert.Equal(written, rig.Store.Sets.Contains(StorageAreaKey.AdInterWaitTime));
        Assert.Equal(expected, rig.Store.GetFloat(StorageAreaKey.AdInterWaitTime));
    }

    /// <summary>
    /// Balances belong to the player, so the remote entry serves only as a starting point. Two
    /// separate rigs are used because the first case depends on a stored balance and the second on
    /// its absence.
    /// </summary>
    [Fact]
    public void Currency_is_fetched_only_when_nothing_is_stored()
    {
        using (var rig = Rig())
        {
            rig.Save(StorageAreaKey.Currency, new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 777f } });
            rig.RunRemoteLoader();
            // Checks that the key was not even requested. A fetch whose result was thrown away
            // would leave the same balance and go unnoticed by the next assertion.
            Assert.DoesNotContain(RemoteDataManager.CurrencyKey, rig.Remote.Asked);
            Assert.Equal(777f, Assert.Single(rig.Get<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!).currentTotal);
        }
        using (var rig = Rig())
        {
            rig.RunRemoteLoader();
            var list = rig.Get<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!;
            // Money comes first and wood second, and the next line depends on that order when it
            // reads the starting money from index 0.
            Assert.Equal(new[] { typeof(MoneyCurrencyObject), typeof(WoodCurrencyObject) }, list.Select(c => c.GetType()));
            Assert.Equal(BuiltInData.StartingMoney, list[0].currentTotal);
        }
    }

    /// <summary>
    /// Writes a store in mid-game: a version chosen by the caller, 5000 money, a ship with 4 of 20
    /// left to pay, an active fish and two plain integers. It overwrites the settings saved by
    /// Rig(), so it has to run after the rig is built and before the loader.
    /// </summary>
    private static void StoreProgress(DataRig rig, string version)
    {
        rig.Save(StorageAreaKey.AppSettings, new GameGeneralSettings { frameRate = 30, contentVersion = version });
        rig.Save(StorageAreaKey.Currency,
            new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 5000f }, new WoodCurrencyObject() });
        rig.Save(StorageAreaKey.ShipsData,
            new ShipDataWrapper { shipDataList = { new ShipData { level = 1, initialCost = 20, currentCost = 4, isActive = true } } });
        rig.Save(StorageAreaKey.FishData,
            new FishDataSource { fishDataObjects = { new FishDataObject { id = 1, isActive = true, initialUnlockPrice = 250f } } });
        rig.Store.SetInt("unlock-rod", 1);
        rig.Store.SetInt("level-number", 4);
    }

    /// <summary>
    /// The version alone decides whether settings are replaced. The stored frame rate is 30 and the
    /// text must stay identical, so a changed remote frame rate reaches existing players only
    /// together with a new content version.
    /// </summary>
    [Fact]
    public void Same_content_version_keeps_the_stored_settings_even_when_the_remote_frame_rate_differs()
    {
        using var rig = Rig();
        StoreProgress(rig, BuiltInData.ContentVersion);
        var before = rig.Text(StorageAreaKey.AppSettings);

        rig.RunRemoteLoader();

        Assert.Equal(before, rig.Text(StorageAreaKey.AppSettings));
        Assert.Equal(1, rig.Store.GetInt("unlock-rod"));
    }

    /// <summary>
    /// Covers the upgrade path for a player who keeps their progress, then repeats the launch to
    /// show that the merge settles after one run.
    /// </summary>
    [Fact]
    public void New_content_version_without_clearing_replaces_only_the_settings_and_a_second_launch_changes_nothing()
    {
        var store = new MemoryPreferenceStore();
        // Built by hand and not through Rig(), because both rigs must share one store and Rig()
        // would save settings of the current version into a store of its own.
        using (var rig = new DataRig(store, FakeRemoteConfig.FromJson(RemoteDefaults.Json)))
        {
            StoreProgress(rig, "0.9.0");
            rig.RunRemoteLoader();

            var settings = rig.Get<GameGeneralSettings>(StorageAreaKey.AppSettings)!;
            Assert.Equal((BuiltInData.FrameRate, BuiltInData.ContentVersion), (settings.frameRate, settings.contentVersion));
            Assert.Equal(5000f, rig.Get<List<BaseCurrencyObject>>(StorageAreaKey.Currency)![0].currentTotal);
            // The 4 left to pay survives because paying had begun. Had the current cost equalled
            // the initial 20, the merge would have replaced it with the remote price.
            Assert.Equal(4, rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData)!.shipDataList[0].currentCost);
            Assert.Equal((1, 4), (rig.Store.GetInt("unlock-rod"), rig.Store.GetInt("level-number")));
        }
        var texts = store.Keys.ToDictionary(k => k, k => store.GetString(k));
        using (var rig = new DataRig(store, FakeRemoteConfig.FromJson(RemoteDefaults.Json)))
        {
            rig.RunRemoteLoader();
            // The second run meets a store that already agrees with the remote, so the set of keys
            // and their texts must come out the same. This catches merges that add entries or
            // change values each time they run.
            Assert.Equal(texts, store.Keys.ToDictionary(k => k, k => store.GetString(k)));
        }
    }

    /// <summary>
    /// Clearing needs both a differing content version and the clear flag; the previous test has
    /// the version change without the flag and loses nothing. The order inside the loader matters:
    /// the store is emptied first and then seeded, otherwise the fresh records would be wiped as
    /// well.
    /// </summary>
    [Fact]
    public void New_content_version_with_clearing_empties_the_store_once_and_seeds_it_from_the_remote()
    {
        using var rig = Rig();
        StoreProgress(rig, "0.9.0");
        // A document set aside earlier as corrupt is part of the store and has to go with the
        // rest.
        rig.Store.SetString("ships-data.corrupt", "x");
        rig.Remote[RemoteDataManager.IsClearAllDataKey] = true;
        rig.Remote[RemoteDataManager.ShipsKey] =
            "{\"shipDataList\":[{\"level\":1,\"initialCost\":30,\"currentCost\":1,\"isActive\":true,\"shipName\":\"Ship1\"}]}";

        rig.RunRemoteLoader();

        Assert.False(rig.Store.HasKey("unlock-rod"));
        Assert.False(rig.Store.HasKey("level-number"));
        Assert.False(rig.Store.HasKey("ships-data.corrupt"));
        Assert.Equal(BuiltInData.ContentVersion, rig.Get<GameGeneralSettings>(StorageAreaKey.AppSettings)!.contentVersion);
        Assert.Equal(BuiltInData.StartingMoney, rig.Get<List<BaseCurrencyObject>>(StorageAreaKey.Currency)![0].currentTotal);
        var ship = Assert.Single(rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData)!.shipDataList);
        // The stored ship had 4 of 20 left and the remote entry says 1. After clearing neither
        // counts, and the ship starts at 30 of 30.
        Assert.Equal((30, 30), (ship.initialCost, ship.currentCost));
        // With no stored record to merge with, these four documents are stored with exactly the
        // text of their remote entries.
        foreach (var (key, remote) in new[]
                 {
                     (StorageAreaKey.FishData, RemoteDataManager.FishDataKey),
                     (StorageAreaKey.CrewSettings, RemoteDataManager.CrewSettingsKey),
                     (StorageAreaKey.PlayerProperties, RemoteDataManager.PlayerPropsKey),
                     (StorageAreaKey.FishingRods, RemoteDataManager.FishingRodsKey),
                 })
            Assert.Equal(rig.Remote.Text(remote), rig.Text(key));
        // The areas are compared separately because the store holds the bare list and not the
        // wrapper sent by the remote, so the two texts differ by design.
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.UnlockAreas().unlockAreaList), rig.Text(StorageAreaKey.UnlockArea));

        // Once: the same settings at the next launch keep the new progress.
        rig.Store.SetInt("unlock-rod", 1);
        // The clear flag is still true here. What prevents a second wipe is that the first run
        // stored the new content version, so the versions now agree.
        rig.RunRemoteLoader();
        Assert.Equal(1, rig.Store.GetInt("unlock-rod"));
    }

    /// <summary>
    /// Produces 60 rows: ten remote keys, each paired with the key it is stored under, times six
    /// unusable texts. Currency is left out because it is fetched only when nothing is stored, and
    /// the test using these rows does not store it.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenEntries()
    {
        var keys = new (string Remote, string Stored)[]
        {
            (RemoteDataManager.SettingsKey, StorageAreaKey.AppSettings),
            (RemoteDataManager.ShipsKey, StorageAreaKey.ShipsData),
            (RemoteDataManager.WoodSaleAreaKey, StorageAreaKey.WoodSellData),
            (RemoteDataManager.PlayerPropsKey, StorageAreaKey.PlayerProperties),
            (RemoteDataManager.PlayerUpgradeKey, StorageAreaKey.PlayerUpgradeSource),
            (RemoteDataManager.FishDataKey, StorageAreaKey.FishData),
            (RemoteDataManager.CrewSettingsKey, StorageAreaKey.CrewSettings),
            (RemoteDataManager.FishingRodsKey, StorageAreaKey.FishingRods),
            (RemoteDataManager.FishingRodsUnlockKey, StorageAreaKey.UnlockArea),
            (RemoteDataManager.BonusRewardKey, StorageAreaKey.RewardsData),
        };
        var data = new TheoryData<string, string?, string>();
        foreach (var (remote, stored) in keys)
        {
            // A null text means the entry is absent; the test removes the key instead of assigning
            // it.
            data.Add(remote, null, stored);
            data.Add(remote, "", stored);
            data.Add(remote, "{\"broken\":", stored);
            // This is well-formed JSON whose type tag names a type outside the game's data. It
            // must be refused just like broken text, not instantiated.
            data.Add(remote, "{\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\"}", stored);
            // The text null parses without an error but yields no record, so it needs handling
            // apart from the parse failures.
            data.Add(remote, "null", stored);
            // The member name is an escaped low surrogate with no partner. It has the form of JSON
            // but does not decode to valid text, which is another way for reading to fail.
            data.Add(remote, "{\"\\udc00\":1}", stored);
        }
        return data;
    }

    /// <summary>
    /// Each check stands alone: the one with the bad entry leaves its stored document as it was and
    /// logs one error, and the others still run. This includes the settings entry, whose failure
    /// must not stop the merges that follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void An_unusable_remote_entry_skips_its_check_with_one_error_and_the_rest_still_run(
        string remoteKey, string? text, string storedKey)
    {
        using var rig = Rig();
        // Stored state for every key, different from the remote defaults, so a skipped check is visible.
        rig.Save(StorageAreaKey.AppSettings, new GameGeneralSettings { frameRate = 30, contentVersion = "0.9.0" });
        rig.Save(StorageAreaKey.ShipsData,
            new ShipDataWrapper { shipDataList = { new ShipData { level = 1, initialCost = 5, currentCost = 5 } } });
        rig.Save(StorageAreaKey.WoodSellData, new WoodSellingData { eachWoodPrice = 1 });
        rig.Save(StorageAreaKey.PlayerProperties, new PlayerPropertiesModel { moveSpeed = 1f });
        rig.Save(StorageAreaKey.PlayerUpgradeSource, new PlayerUpgradeSourceModel { increaseStackPrice = 1f });
        // Fish, ships and rods are updated only where the id or level matches, so the ones stored
        // here must occur in the remote defaults. An unknown id would leave the document unchanged
        // and fail the check that the others were updated.
        rig.Save(StorageAreaKey.FishData, new FishDataSource { fishDataObjects = { new FishDataObject { id = 0, sellPrice = 1f } } });
        rig.Save(StorageAreaKey.CrewSettings, new CrewSettingsDataObject { unlockCost = 1f });
        rig.Save(StorageAreaKey.FishingRods, new FishingRodsWrapper { fishingRodsSources = { new() { id = "rod-1", upgradePrice = 1f } } });
        rig.Save(StorageAreaKey.UnlockArea, new List<UnlockAreaModel> { new() { id = BuiltInData.AreaId(1, 1), initialUnlockPrice = 1f } });
        rig.Save(StorageAreaKey.RewardsData, new RewardsDataWrapper { spawnRewardShipTime = 1f });
        // Taken after the last save and before the loader runs; both the unchanged and the changed
        // documents are judged against it.
        var before = rig.Store.Keys.ToDictionary(k => k, k => rig.Store.GetString(k));
        if (text is null) rig.Remote.Values.Remove(remoteKey);
        else rig.Remote[remoteKey] = text;

        int raised = rig.RunRemoteLoader();

        Assert.Equal(1, raised);
        var error = Assert.Single(rig.Errors);
        // The error must name the remote key in quotes, which may differ from the storage key, so
        // that the faulty entry can be found from the log.
        Assert.Contains($"\"{remoteKey}\"", error.Text);
        Assert.Equal(before[storedKey], rig.Text(storedKey));
        // Every other document took the remote defaults.
        foreach (var key in before.Keys.Where(k => k != storedKey))
            Assert.NotEqual(before[key], rig.Text(key));
        // This value was not stored above and so is missing from the snapshot. Its arrival shows
        // that the interstitial check ran as well.
        Assert.Equal(BuiltInData.AdInterWaitTime, rig.Store.GetFloat(StorageAreaKey.AdInterWaitTime));
    }

    /// <summary>
    /// Each row pairs a kind with a value of the matching C# type. GetData is generic, so the type
    /// argument and the DataType have to agree, and the switches below pick them together.
    /// </summary>
    [Theory]
    [InlineData(DataType.Int, 7)]
    [InlineData(DataType.Float, 2.5f)]
    [InlineData(DataType.String, "text")]
    [InlineData(DataType.Bool, true)]
    public void Remote_values_are_fetched_by_kind_with_their_defaults(DataType type, object value)
    {
        using var rig = Rig();
        var loader = new GameObject("Loader").AddComponent<RemoteDataManager>();
        rig.Remote["k"] = value;
        // The cast to object in the last arm gives the whole switch the type object, so each
        // result is boxed as its own type and 7 is compared as an int, not converted to a common
        // number type.
        Assert.Equal(value, type switch
        {
            DataType.Int => loader.GetData<int>(type, "k"),
            DataType.Float => loader.GetData<float>(type, "k"),
            DataType.String => loader.GetData<string>(type, "k"),
            _ => (object)loader.GetData<bool>(type, "k"),
        });
        // A missing key gives the default of the requested type: 0, 0, null or false. For strings
        // the caller therefore has to expect null and not an empty text.
        Assert.Equal(type switch { DataType.Int => 0, DataType.Float => 0f, DataType.String => null, _ => (object)false }, type switch
        {
            DataType.Int => loader.GetData<int>(type, "absent"),
            DataType.Float => loader.GetData<float>(type, "absent"),
            DataType.String => loader.GetData<string>(type, "absent"),
            _ => (object)loader.GetData<bool>(type, "absent"),
        });

        // The key k exists, so the exception can only come from the kind, a number outside the
        // four handled above. It must name the type parameter and not fall back to a default.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => loader.GetData<int>((DataType)4, "k"));
        Assert.Equal("type", e.ParamName);
    }
}
