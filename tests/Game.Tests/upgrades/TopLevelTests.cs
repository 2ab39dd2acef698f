using System.Text.Json.Nodes;
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests.Upgrades;

/// <summary>The deckhand's and the crew's levels end: the last one turns its row to MAX, and nothing more is sold.</summary>
public class TopLevelTests
{
    public enum Row { PlayerSpeed, PlayerCapacity, CrewSpeed, CrewCapacity }

    /// <summary>Each row a level under its top, one hand hired (the crew's rows want one), money for many levels.</summary>
    private static UpgradeRig OneUnderTheTop() =>
        UpgradeRig.Launch(50_000f, crew: new CrewSettingsDataObject
        {
            count = 1, speedUpgradeLevel = BuiltInData.CrewTopSpeedLevel - 1, stackUpgradeLevel = BuiltInData.CrewTopStackLevel - 1,
        }, before: () => new StorageManager().SaveData(StorageAreaKey.PlayerProperties, new PlayerPropertiesModel
        {
            stackCount = 5, moveSpeed = 5f, moveSpeedLevel = BuiltInData.PlayerTopSpeedLevel - 1,
            stackLevel = BuiltInData.PlayerTopStackLevel - 1,
        }));

    private static (string Money, Button? Video, Func<Text?> Price, Func<int> Level, Action Buy, Action Watch) Of(UpgradeRig rig, Row row)
    {
        var p = rig.Panel;
        var player = rig.PlayerManager;
        var crew = rig.CrewUpgrades;
        return row switch
        {
            Row.PlayerSpeed => (UpgradePanelLayout.PlayerSpeedButton, p.upgradePlayerSpeedFreeButton,
                () => p.playerSpeedPriceText, player.GetSpeedLevel, player.BuyUpgradeSpeed, player.GetRewardSpeed),
            Row.PlayerCapacity => (UpgradePanelLayout.PlayerCapacityButton, p.upgradePlayerCapacityFreeButton,
                () => p.playerCapacityPriceText, player.GetCapacityLevel, player.BuyUpgradeStackCount, player.GetRewardStackCount),
            Row.CrewSpeed => (UpgradePanelLayout.CrewSpeedButton, p.upgradeCrewSpeedFreeButton,
                () => p.crewSpeedPriceText, crew.GetSpeedLevel, crew.BuyUpgradeSpeed, crew.GetRewardUpgradeSpeed),
            _ => (UpgradePanelLayout.CrewCapacityButton, p.upgradeCrewCapacityFreeButton,
                () => p.crewCapacityPriceText, crew.GetStackLevel, crew.BuyUpgradeStackCount, crew.GetRewardUpgradeStackCount),
        };
    }

    [Theory]
    [InlineData(Row.PlayerSpeed, BuiltInData.PlayerTopSpeedLevel)]
    [InlineData(Row.PlayerCapacity, BuiltInData.PlayerTopStackLevel)]
    [InlineData(Row.CrewSpeed, BuiltInData.CrewTopSpeedLevel)]
    [InlineData(Row.CrewCapacity, BuiltInData.CrewTopStackLevel)]
    public void The_last_level_turns_its_row_to_MAX_and_buying_at_the_top_charges_nothing(Row row, int top)
    {
        using var rig = OneUnderTheTop();
        var (money, video, price, level, buy, watch) = Of(rig, row);
        rig.OpenPanel();
        Assert.NotEqual("MAX", price()!.text);
        float balance = rig.Balance;

        Assert.True(rig.Host.Click(money));
        Assert.Equal(top, level());
        Assert.True(rig.Balance < balance);
        balance = rig.Balance;
        int reports = rig.Events("upgrade_used").Count;
        int videos = rig.Sdk.Ads.Requests.Count(r => r.Call == AdCall.ShowRewardedVideo);

        // The row at its top: the price reads MAX, the money button is grey, the video button gone.
        Assert.Equal("MAX", price()!.text);
        Assert.False(rig.Host.Click(money));
        Assert.False(video!.gameObject.activeSelf);
        // Asked all the same (a stale panel, a script), the level stays, no money goes and no video plays.
        buy();
        watch();
        rig.Host.StepSeconds(2f);
        Assert.Equal(top, level());
        Assert.Equal(balance, rig.Balance);
        Assert.Equal(reports, rig.Events("upgrade_used").Count);
        Assert.Equal(videos, rig.Sdk.Ads.Requests.Count(r => r.Call == AdCall.ShowRewardedVideo));
        // After a restart the row still reads MAX.
        using var again = rig.Restart();
        again.OpenPanel();
        Assert.Equal("MAX", Of(again, row).Price()!.text);
        Assert.Empty(again.World.Log.Errors);
    }

    [Fact]
    public void A_speed_bought_past_the_top_before_there_was_one_walks_at_the_top_speed()
    {
        using var rig = UpgradeRig.Launch(0f, crew: new CrewSettingsDataObject { count = 1, speedUpgradeLevel = 40 }, before: () =>
            new StorageManager().SaveData(StorageAreaKey.PlayerProperties,
                new PlayerPropertiesModel { stackCount = 5, moveSpeed = 5f, moveSpeedLevel = 57, stackLevel = 40 }));
        var steps = BuiltInData.PlayerUpgrade();
        var crew = rig.CrewRecord;
        Assert.Equal(5f + steps.increaseMoveSpeed * 0.25f * (BuiltInData.PlayerTopSpeedLevel - 1), rig.Move.speedForward);
        Assert.Equal(crew.moveSpeed + crew.baseSpeedIncreaseValue * (BuiltInData.CrewTopSpeedLevel - 1),
            rig.CrewUpgrades.GetCurrentSpeedValue());
        // What was bought stays bought: the levels as stored, and the capacity past the top (it does no harm).
        Assert.Equal((57, 40), (rig.PlayerManager.GetSpeedLevel(), rig.PlayerManager.GetCapacityLevel()));
        Assert.Equal(5 + steps.increaseStackCount * 39, rig.Holder.maximumStackCount);
        rig.OpenPanel();
        Assert.Equal(("MAX", "MAX", "MAX"),
            (rig.Panel.playerSpeedPriceText!.text, rig.Panel.playerCapacityPriceText!.text, rig.Panel.crewSpeedPriceText!.text));
    }

    [Fact]
    public void Documents_from_before_the_tops_and_the_plank_prices_read_and_play_at_the_built_in_ones()
    {
        // A remote configuration written before this content: its player-upgrade, crew-settings and ships lack the
        // members that came with it.
        string Without(object record, params string[] members)
        {
            var doc = JsonNode.Parse(JsonConverterTool.SerializeData(record))!;
            void Strip(JsonNode? node)
            {
                if (node is JsonObject o)
                {
                    foreach (var m in members) o.Remove(m);
                    foreach (var (_, child) in o.ToList()) Strip(child);
                }
                else if (node is JsonArray a)
                    foreach (var item in a) Strip(item);
            }
            Strip(doc);
            return doc.ToJsonString();
        }
        var remote = new Dictionary<string, object>
        {
            [RemoteDataManager.PlayerUpgradeKey] = Without(BuiltInData.PlayerUpgrade(), "maxMoveSpeedLevel", "maxStackLevel"),
            [RemoteDataManager.CrewSettingsKey] = Without(BuiltInData.CrewSettings(), "maxSpeedLevel", "maxStackLevel"),
            [RemoteDataManager.ShipsKey] = Without(BuiltInData.Ships(), "woodPrice"),
        };
        using var rig = UpgradeRig.Launch(1000f, remote: remote);

        Assert.Empty(rig.World.Log.Errors);
        Assert.Equal((BuiltInData.PlayerTopSpeedLevel, BuiltInData.PlayerTopStackLevel),
            (rig.PlayerManager.MaxSpeedLevel, rig.PlayerManager.MaxCapacityLevel));
        Assert.Equal((BuiltInData.CrewTopSpeedLevel, BuiltInData.CrewTopStackLevel),
            (rig.CrewUpgrades.MaxSpeedLevel, rig.CrewUpgrades.MaxStackLevel));
        // No plank price of its own: the wood machine's record's price, on its caption too.
        var machine = rig.World.FindObjectOfType<Collectables.WoodBuyMachine>(false)!;
        Assert.Equal(BuiltInData.WoodPrice, machine.EachWoodPrice);
        Assert.Contains($"{BuiltInData.WoodPrice} each", machine.priceText!.text);
    }
}
