/*
 * Checks the upgrade panel as a player meets it: which buttons are on for a given balance and
 * crew, when a purchase by video shows, where the panel lies on the screen and how it opens and
 * closes. Each test launches its own UpgradeRig and opens the panel through its HUD button. The
 * tests that read prices pass the shared remote documents below, so a change to the built-in
 * tuning does not touch them. The position tests work out rectangles for a given canvas size and
 * need no real window.
 */
using System.Numerics;
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Upgrades;

public class UpgradePanelTests
{
    /// <summary>The prices these cases are read against, whatever the built-in tuning: a first hand at 300, levels 120 and 150.</summary>
    private static readonly Dictionary<string, object> Prices = new()
    {
        [RemoteDataManager.CrewSettingsKey] = new CrewSettingsDataObject
        {
            unlockCost = 300f, increaseUnlockCostValue = 2f, baseSpeedCost = 120f, baseStackCost = 150f,
        },
        [RemoteDataManager.PlayerUpgradeKey] = new PlayerUpgradeSourceModel
        {
            increaseStackCount = 1, increaseStackPrice = 60f, increaseMoveSpeed = 2, increaseMoveSpeedPrice = 80f,
        },
    };

    [Theory]
    [InlineData(0f)]
    [InlineData(299.5f)]
    [InlineData(300f)]
    [InlineData(100_000f)]
    public void With_no_crew_hired_the_crew_upgrades_are_off_whatever_the_balance_and_hiring_follows_the_balance(float money)
    {
        // No crew record is stored, so the count starts at 0. The balances 299.5 and 300 lie on
        // either side of the first hand's price, and the largest shows that money alone does not
        // turn the crew rows on.
        using var rig = UpgradeRig.Launch(money, remote: Prices);
        rig.OpenPanel();
        var p = rig.Panel;

        Assert.All(
            new[] { p.upgradeCrewSpeedButton, p.upgradeCrewCapacityButton, p.upgradeCrewSpeedFreeButton, p.upgradeCrewCapacityFreeButton },
            b => Assert.False(b!.interactable));
        // The expectation uses the controller's own cost, and the caption check below ties that
        // cost to 300.
        Assert.Equal(money >= rig.Hire.GetTotalCost(), p.hireCrewButton!.interactable);
        Assert.True(p.hireCrewFreeButton!.gameObject.activeSelf);
        Assert.Equal("300", p.hireCrewPriceText!.text);
        Assert.Equal("0 hired", p.hireCrewCountText!.text);
        // A refused click must leave no trace either, so no tap may be reported for the panel.
        Assert.False(rig.Host.Click(UpgradePanelLayout.CrewSpeedVideoButton));
        Assert.Empty(rig.Taps("Staff Panel"));
    }

    [Fact]
    public void With_a_crew_the_money_buttons_follow_the_balance_and_the_video_buttons_are_on()
    {
        // 130 lies between the two prices, so one money button is on and the other off. The stored
        // record names no prices; the launch fills them in from the remote documents.
        using var rig = UpgradeRig.Launch(money: 130f, crew: new CrewSettingsDataObject { count = 1 }, remote: Prices);
        rig.OpenPanel();
        var p = rig.Panel;
        // 120 for a speed level, 150 for a capacity level.
        Assert.True(p.upgradeCrewSpeedButton!.interactable);
        Assert.False(p.upgradeCrewCapacityButton!.interactable);
        // The video buttons need a hired hand but no money: the capacity one is on although 130
        // does not cover its 150.
        Assert.True(p.upgradeCrewSpeedFreeButton!.interactable);
        Assert.True(p.upgradeCrewCapacityFreeButton!.interactable);
        Assert.Equal(("120", "150"), (p.crewSpeedPriceText!.text, p.crewCapacityPriceText!.text));
        Assert.Equal("1 hired", p.hireCrewCountText!.text);
    }

    [Fact]
    public void A_video_purchase_refreshes_the_panel_only_once_the_video_has_been_watched()
    {
        // With a balance of 0 the level can only come from the video.
        using var rig = UpgradeRig.Launch(money: 0f, fill: AdFill.Always, remote: Prices);
        rig.OpenPanel();
        Assert.True(rig.Host.Click(UpgradePanelLayout.PlayerCapacityVideoButton));
        rig.Host.StepSeconds(5f);
        // Five seconds in, the video is still running, so the old level and price must stand.
        Assert.Equal(("Level 1", "60"), (rig.Panel.playerCapacityLevelText!.text, rig.Panel.playerCapacityPriceText!.text));

        // The end of the video is seen by its object leaving the world. The frame stepped after
        // that lets the panel show the reward.
        rig.StepUntil(() => !rig.World.FindByName(AdObjects.Rewarded), 6f, "the video never ended");
        rig.Host.Step();
        // The price grows with the level: 60 for the first, 2 × 60 = 120 for the second.
        Assert.Equal(("Level 2", "120"), (rig.Panel.playerCapacityLevelText!.text, rig.Panel.playerCapacityPriceText!.text));
        Assert.Equal(["GetPlayerUpgradeStackCountWithReward"], rig.Taps("Staff Panel"));
    }

    // The screen canvas is the 1920×1080 reference fitted to the window, so it is at least that in both directions.
    [Theory]
    [InlineData(1920f, 1080f)]
    [InlineData(2560f, 1080f)]
    [InlineData(1920f, 1600f)]
    public void The_panel_lies_whole_and_centred_in_the_reference_screen_whatever_the_window(float width, float height)
    {
        using var rig = UpgradeRig.Launch();
        rig.OpenPanel();
        var canvas = new Vector2(width, height);
        // The rectangle is computed for the canvas size passed in, so each case needs only numbers
        // and no resized window.
        var window = UILayout.CanvasRect(rig.World.FindByName("Upgrade Window")!.GetComponent<RectTransform>()!, canvas);
        Assert.Equal(canvas / 2f, window.Center);

        // The margins around the centred reference area: a width of 2560 leaves (2560 - 1920) / 2
        // = 320 on each side, a height of 1600 leaves 260 above and below.
        var x0 = (width - Canvas.ReferenceWidth) / 2f;
        var y0 = (height - Canvas.ReferenceHeight) / 2f;
        foreach (var rect in rig.Panel.GetComponentsInChildren<RectTransform>(true))
        {
            // The search returns the panel's own rectangle too. Only what lies inside it is held
            // to the reference area.
            if (rect.gameObject == rig.Panel.gameObject) continue;
            var r = UILayout.CanvasRect(rect, canvas);
            Assert.True(r.X >= x0 && r.Y >= y0 && r.Right <= x0 + Canvas.ReferenceWidth && r.Bottom <= y0 + Canvas.ReferenceHeight,
                $"{rect.name} at {r} leaves the {Canvas.ReferenceWidth}×{Canvas.ReferenceHeight} middle of a {width}×{height} screen");
        }
    }

    [Fact]
    public void The_button_beside_the_gear_opens_the_panel_and_its_close_button_brings_the_main_buttons_back()
    {
        using var rig = UpgradeRig.Launch();
        var canvas = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var button = UILayout.CanvasRect(rig.World.FindByName(UpgradePanelLayout.OpenButtonName)!.GetComponent<RectTransform>()!, canvas);
        var gear = UILayout.CanvasRect(rig.World.FindByName(SettingsPanelLayout.OpenButtonName)!.GetComponent<RectTransform>()!, canvas);
        // Same height and wholly to the left of the gear, so the two cannot overlap.
        Assert.Equal(gear.Y, button.Y);
        Assert.True(button.Right < gear.X);

        Assert.False(rig.Panel.gameObject.activeSelf);
        Assert.True(rig.Host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.True(rig.Panel.gameObject.activeSelf);
        // The main buttons step aside while a panel is open.
        Assert.False(rig.Host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.True(rig.Host.Click(UpgradePanelLayout.CloseButtonName));
        Assert.False(rig.Panel.gameObject.activeSelf);
        // A second round, since this click can only succeed if closing really brought the main
        // buttons back.
        Assert.True(rig.Host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.True(rig.Host.Click(UpgradePanelLayout.CloseButtonName));
        Assert.False(rig.Panel.gameObject.activeSelf);
    }
}
