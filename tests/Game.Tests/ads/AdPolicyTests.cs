using System.Numerics;
using DataModels.ScriptableDataObjects.Rewards;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Boosters;
using Deckhand.Sdk;
using Reporting;
using UI;

namespace Deckhand.Game.Tests.Ads;

/// <summary>
/// Interstitials fit play: none on the first ship whatever starts the timer there; from the second on, one that falls
/// due while the player is busy waits until the player is free, and the card lets no click through to the game.
/// </summary>
public class AdPolicyTests
{
    private static BaseReward Money() =>
        new MoneyOfferReward { minValue = 300f, maxValue = 300f, time = 0f, iconName = "MoneyOffer", name = "money_offer" };

    [Fact]
    public void On_the_first_ship_a_reward_boats_video_and_ten_minutes_of_play_bring_no_interstitial()
    {
        using var rig = RewardRig.Launch(Money(), AdFill.Always, money: 100f);
        var worker = ADWorker.Instance;
        rig.WaitForVisit();
        rig.Tap();
        Assert.True(rig.OfferOpen);
        float balance = rig.Balance;
        Assert.True(rig.Host.Click(RewardShipContent.OfferVideoButtonName));
        Assert.True(rig.IsShown(AdObjects.Rewarded));
        rig.StepUntil(() => !rig.IsShown(AdObjects.Rewarded), 12f, "the video did not end");
        rig.Host.Step(2);
        Assert.Equal(balance + 300f, rig.Balance);

        // The window loses the focus and gets it back, which restarts the timer on later ships.
        rig.Host.LoseFocus();
        rig.Host.Step();
        rig.Host.GainFocus();

        bool ever = false;
        for (int second = 0; second < 600; second++)
        {
            rig.Host.StepSeconds(1f);
            ever |= worker.IsInterTimerRunning || rig.IsShown(AdObjects.Interstitial);
        }
        Assert.Equal(1, rig.Ships.CurrentShipData!.level);
        Assert.False(ever, "the interstitial timer ran on the first ship");
        Assert.Equal(0, rig.Sdk.Ads.Requests.Count(r => r.Call == AdCall.ShowInterstitial));
        Assert.Empty(rig.Events("journey_completed"));
        Assert.Empty(rig.World.Log.Errors);
    }

    [Fact]
    public void On_the_second_ship_an_interstitial_due_under_the_upgrade_panel_waits_until_it_closes_and_lets_no_click_through()
    {
        using var rig = AdsRig.Launch(AdFill.Always, ship: 2);
        var host = rig.Host;
        Assert.True(host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.True(UIManager.Instance!.AnyPanelOpen);

        // Due while the panel is open: it waits.
        rig.StepUntil(() => rig.Worker.InterTimeLeft <= 0f, 55f);
        host.StepSeconds(5f);
        Assert.False(rig.IsOpen(AdObjects.Interstitial));
        Assert.Equal(0, rig.Calls(AdCall.ShowInterstitial));

        // The panel is closed with a click of the pointer, as a player closes it: two seconds more for the hand to go.
        var pixel = new Vector2(1500f, 200f);
        host.PressPointer(pixel, overUi: true);
        host.Step();
        host.ReleasePointer(pixel);
        Assert.True(host.Click(UpgradePanelLayout.CloseButtonName));
        host.Step();
        Assert.False(UIManager.Instance.AnyPanelOpen);
        host.StepSeconds(ADWorker.QuietAfterClick - 0.3f);
        Assert.False(rig.IsOpen(AdObjects.Interstitial));
        rig.StepUntil(() => rig.IsOpen(AdObjects.Interstitial), 1f);

        // Under the card the game's buttons take no click, however it comes.
        Assert.False(host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.False(host.Click(ScreensLayout.GuideButtonName));
        host.Step();
        Assert.False(UIManager.Instance.AnyPanelOpen);

        // The card's own close does, once it counts down; then the game's buttons work again.
        host.StepSeconds(3.5f);
        Assert.True(host.Click(AdObjects.InterstitialClose));
        host.Step();
        Assert.False(rig.IsOpen(AdObjects.Interstitial));
        Assert.True(host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.True(UIManager.Instance.AnyPanelOpen);
        Assert.Empty(rig.World.Log.Errors);
    }

    [Fact]
    public void On_the_second_ship_an_interstitial_due_while_the_pointer_is_down_waits_until_two_seconds_after_it_comes_up()
    {
        using var rig = AdsRig.Launch(AdFill.Always, ship: 2);
        var host = rig.Host;
        var pixel = new Vector2(900f, 600f);
        // Pressed and held (a drag of the stick, or a press on a button about to be let go).
        rig.StepUntil(() => rig.Worker.InterTimeLeft <= 1f, 55f);
        host.PressPointer(pixel);
        host.StepSeconds(4f);
        Assert.False(rig.IsOpen(AdObjects.Interstitial));

        host.ReleasePointer(pixel);
        host.Step();
        host.StepSeconds(ADWorker.QuietAfterClick - 0.3f);
        Assert.False(rig.IsOpen(AdObjects.Interstitial));
        rig.StepUntil(() => rig.IsOpen(AdObjects.Interstitial), 1f);
        Assert.Empty(rig.World.Log.Errors);
    }
}
