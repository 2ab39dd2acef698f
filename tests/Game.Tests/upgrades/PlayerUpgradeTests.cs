/*
 * Checks how the player's speed and capacity levels turn into walking speed, stack size and
 * prices, and how a level is bought. Launch stores the levels and supplies fixed steps and prices,
 * so the expected numbers can be worked out by hand. The tests then read the live player and the
 * panel, click the buttons or call the manager directly, and look at the store and the reports.
 * One test also measures real walking distance and restarts the game on the same store, to show
 * that a level takes effect and lasts.
 */
using System.Numerics;
using Controllers;
using DataModels.Models;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Game.Tests.Upgrades;

public class PlayerUpgradeTests
{
    /// <summary>Steps of 2 capacity and 2 quarters of speed, priced 50.5 and 99.9 a level (the prices are truncated).</summary>
    private static readonly PlayerUpgradeSourceModel Steps = new()
    {
        increaseStackCount = 2, increaseStackPrice = 50.5f, increaseMoveSpeed = 2, increaseMoveSpeedPrice = 99.9f,
    };

    /// <summary>
    /// The levels are saved in the before step, so the game finds them when it loads. Both base
    /// values are 5, which is what level 1 gives.
    /// </summary>
    private static UpgradeRig Launch(int speedLevel, int capacityLevel, float money) =>
        UpgradeRig.Launch(money, remote: new() { [RemoteDataManager.PlayerUpgradeKey] = Steps }, before: () =>
            new StorageManager().SaveData(StorageAreaKey.PlayerProperties,
                new PlayerPropertiesModel { stackCount = 5, stackLevel = capacityLevel, moveSpeed = 5f, moveSpeedLevel = speedLevel }));

    /// <summary>
    /// Level 1 adds nothing, and each level above it adds one step. Speed level 3 gives 5 + 2 × 0.5
    /// = 6, and capacity level 2 gives 5 + 2 = 7. The price is cut to a whole number before it is
    /// multiplied by the level: 99 × 3 = 297, where 99.9 × 3 would have given 299, and 50 × 2 =
    /// 100, not 101.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5f, 5, 99, 50)]
    [InlineData(3, 1, 6f, 5, 297, 50)]
    [InlineData(2, 2, 5.5f, 7, 198, 100)]
    public void The_levels_set_the_walk_and_the_stack_and_price_the_next_level(int speedLevel, int capacityLevel, float speed, int capacity,
        int speedPrice, int capacityPrice)
    {
        using var rig = Launch(speedLevel, capacityLevel, money: 0f);

        // The configured speed and the one currently used must agree from the start, before
        // anything has been bought.
        Assert.Equal(speed, rig.Move.speedForward);
        Assert.Equal(speed, rig.Move.currntSpeedForward);
        Assert.Equal(capacity, rig.Holder.maximumStackCount);
        Assert.Equal((speedPrice, capacityPrice), (rig.PlayerManager.GetSpeedUpgradePrice(), rig.PlayerManager.GetCapacityUpgradePrice()));

        rig.OpenPanel();
        Assert.Equal($"Level {speedLevel}", rig.Panel.playerSpeedLevelText!.text);
        Assert.Equal($"Level {capacityLevel}", rig.Panel.playerCapacityLevelText!.text);
        Assert.Equal(speedPrice.ToString(), rig.Panel.playerSpeedPriceText!.text);
        Assert.Equal(capacityPrice.ToString(), rig.Panel.playerCapacityPriceText!.text);
        Assert.Empty(rig.World.Log.Errors);
    }

    public enum Upgrade { Speed, Capacity }

    // From level 2, with exactly the price: the speed report carries the level reached, the capacity report the level left.
    [Theory]
    [InlineData(Upgrade.Speed, 198, 3)]
    [InlineData(Upgrade.Capacity, 100, 2)]
    public void A_balance_equal_to_the_price_buys_the_level_applies_it_stores_it_and_reports_it(
        Upgrade upgrade, int price, int reportedLevel)
    {
        // Not a using declaration, because the restart puts another rig into this variable. The
        // finally block disposes whichever one it holds by then.
        var rig = Launch(2, 2, money: price);
        try
        {
            // Measured at speed level 2, before the purchase, as the base for the ratio further
            // down.
            float before = WalkedInASecond(rig);
            int upgrades = 0;
            rig.PlayerManager.OnUpgrade += () => upgrades++;
            rig.OpenPanel();
            var button = upgrade == Upgrade.Speed ? UpgradePanelLayout.PlayerSpeedButton : UpgradePanelLayout.PlayerCapacityButton;
            Assert.True(rig.Host.Click(button));

            // The price equals the balance, so this also shows that the check lets an exact match
            // through.
            Assert.Equal(0f, rig.Balance);
            Assert.Equal(1, upgrades);
            var stored = rig.Stored<PlayerPropertiesModel>(StorageAreaKey.PlayerProperties)!;
            // Only the level that was bought moves from 2 to 3, the other must stay at 2 in the
            // store.
            Assert.Equal(upgrade == Upgrade.Speed ? (3, 2) : (2, 3), (stored.moveSpeedLevel, stored.stackLevel));
            var report = Assert.Single(rig.Events("upgrade_used"));
            Assert.Equal("player", (string?)report["item_name"]);
            Assert.Equal(upgrade == Upgrade.Speed ? "upgraded-player-move-speed" : "upgraded-player-capacity",
                (string?)report["upgrade_name"]);
            Assert.Equal(reportedLevel, (int)report["level"]!);
            Assert.Equal(("Money", price.ToString()), ((string?)report["source"], (string?)report["balance"]));
            Assert.Equal([upgrade == Upgrade.Speed ? "BuyPlayerUpgradeSpeed" : "BuyPlayerUpgradeStackCount"], rig.Taps("Staff Panel"));
            // The panel refreshed at once: the next level's price, out of reach now.
            Assert.Equal("Level 3", (upgrade == Upgrade.Speed ? rig.Panel.playerSpeedLevelText : rig.Panel.playerCapacityLevelText)!.text);
            // Nothing is left after the purchase, so both buttons go dead, including the one that
            // was not used.
            Assert.False(rig.Panel.upgradePlayerSpeedButton!.interactable);
            Assert.False(rig.Panel.upgradePlayerCapacityButton!.interactable);

            // The panel has to be closed before the player can be walked again for the second
            // measurement.
            Assert.True(rig.Host.Click(UpgradePanelLayout.CloseButtonName));
            // Level 3 walks at 6 and level 2 at 5.5, a ratio of about 1.09. The 0.02 either way
            // still rules out an unchanged speed, which would give 1. Capacity goes to 5 + 2 × 2 =
            // 9.
            if (upgrade == Upgrade.Speed) Assert.InRange(WalkedInASecond(rig) / before, 6f / 5.5f - 0.02f, 6f / 5.5f + 0.02f);
            else Assert.Equal(9, rig.Holder.maximumStackCount);

            // After the restart the values can only come from the store: the bought one at level
            // 3, the other still at level 2.
            rig = rig.Restart();
            Assert.Equal(upgrade == Upgrade.Speed ? 6f : 5.5f, rig.Move.currntSpeedForward);
            Assert.Equal(upgrade == Upgrade.Speed ? 7 : 9, rig.Holder.maximumStackCount);
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void Too_little_money_disables_the_buttons_and_a_purchase_anyway_changes_nothing()
    {
        // 98 lies between the two level 1 prices, 50 for capacity and 99 for speed, so one button
        // is live and the other is not.
        using var rig = Launch(1, 1, money: 98f);
        int upgrades = 0;
        rig.PlayerManager.OnUpgrade += () => upgrades++;
        rig.OpenPanel();
        Assert.False(rig.Panel.upgradePlayerSpeedButton!.interactable);
        Assert.True(rig.Panel.upgradePlayerCapacityButton!.interactable);

        // A tap on a disabled button does nothing and sends no report.
        Assert.False(rig.Host.Click(UpgradePanelLayout.PlayerSpeedButton));
        // Goes past the disabled button to show that the manager checks the money itself. It must
        // leave one log line and no event, report or change of level.
        rig.PlayerManager.BuyUpgradeSpeed();

        Assert.Equal(98f, rig.Balance);
        Assert.Equal(1, rig.PlayerManager.GetSpeedLevel());
        Assert.Equal(0, upgrades);
        Assert.Empty(rig.Events("upgrade_used"));
        Assert.Empty(rig.Taps("Staff Panel"));
        Assert.Equal(1, rig.LogCount("Not enough money for player speed upgrade"));
    }

    [Fact]
    public void Stored_levels_below_one_play_as_level_one_with_one_error_line()
    {
        // Both levels are out of range, yet a single error line covers the whole record. At level
        // 1 no step is added, so the base values of 5 hold whatever the steps are.
        using var rig = UpgradeRig.Launch(before: () => new StorageManager().SaveData(StorageAreaKey.PlayerProperties,
            new PlayerPropertiesModel { stackCount = 5, stackLevel = 0, moveSpeed = 5f, moveSpeedLevel = -3 }));

        Assert.Equal((1, 1), (rig.PlayerManager.GetSpeedLevel(), rig.PlayerManager.GetCapacityLevel()));
        Assert.Equal(5f, rig.Move.currntSpeedForward);
        Assert.Equal(5, rig.Holder.maximumStackCount);
        Assert.Single(rig.World.Log.Errors);
    }

    /// <summary>How far the stick takes the player in one second, forward along the middle of the open deck.</summary>
    private static float WalkedInASecond(UpgradeRig rig)
    {
        // Along the clear lane down the middle of the deck, between the fish bucket and the species' pads, stopping short
        // of the sell stand, already facing the bow.
        rig.WalkTo(new Vector3(0f, 0f, -2.5f));
        // This last leg runs towards larger Z, the same way as the stick below, so no part of the
        // measured second goes into turning.
        rig.WalkTo(new Vector3(0f, 0f, -1.5f));
        rig.Host.SetJoystick(0f, 1f);
        var start = rig.Player.transform.position;
        rig.Host.StepSeconds(1f);
        rig.Host.ReleaseJoystick();
        // A frame with the stick let go, before anything opens a panel: a stick held into a panel stays dead after it.
        rig.Host.Step();
        return UpgradeRig.Flat(rig.Player.transform.position - start);
    }
}
