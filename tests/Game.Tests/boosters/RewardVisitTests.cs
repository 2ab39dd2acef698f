using System.Numerics;
using DataModels.ScriptableDataObjects.Rewards;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Boosters;

/// <summary>Visits that grant nothing: nobody taps, a drag instead of a tap, a video skipped or not there, the ship replaced.</summary>
public class RewardVisitTests
{
    private static BaseReward Money() =>
        new MoneyOfferReward { minValue = 300f, maxValue = 300f, time = 0f, iconName = "MoneyOffer", name = "money_offer" };

    [Fact]
    public void No_boat_comes_while_the_tutorial_runs_and_the_first_comes_a_spawn_interval_after_it_is_done()
    {
        using var rig = RewardRig.Launch(Money(), spawn: 4f, stay: 6f, tutorialDone: false);
        rig.Host.StepSeconds(30f);
        Assert.Null(rig.Ship);
        Assert.False(rig.Controller.IsSpawnTimerRunning && rig.Controller.SpawnTimer > 0f);

        // The last step done (as a player filling the first ship's box does): the interval starts from then.
        rig.World.MakeCurrent();
        Launch.FinishTutorial();
        double done = rig.World.GameTime;
        rig.StepUntil(() => rig.Ship is not null, 10f, "no boat after the tutorial was done");
        Assert.InRange(rig.World.GameTime - done, 4f - 0.1f, 4f + 1.1f);
    }

    [Fact]
    public void A_visit_nobody_taps_sails_away_after_its_stay_and_the_next_comes_a_spawn_interval_later_a_drag_opens_nothing()
    {
        using var rig = RewardRig.Launch(Money(), spawn: 4f, stay: 6f);
        double start = rig.World.GameTime;
        rig.StepUntil(() => rig.Ship is not null, 10f);
        // The first visit is made on the frame the interval has passed since the first frame.
        Assert.InRange(rig.World.GameTime - start, 4f - 0.1f, 4f + 0.1f);
        var first = rig.Ship!;
        Assert.Equal(RewardShipContent.SpawnPoint.Z, first.transform.position.Z, 0.5f);
        rig.WaitForVisit();
        Assert.True(rig.IsShown(RewardShipContent.ShipName));

        // Dragged 40 pixels: a swipe of the stick that ends on the ship opens nothing.
        rig.Tap(new Vector2(0f, 40f));
        Assert.False(rig.OfferOpen);

        rig.StepUntil(() => !first.InteractionAvailable, 6f + 2f, "the visit did not end after its stay");
        double left = rig.World.GameTime;
        // The next one sets out while the last is still on its way out.
        rig.StepUntil(() => rig.Ship is not null && rig.Ship != first, 10f);
        Assert.InRange(rig.World.GameTime - left, 4f - 0.1f, 4f + 0.1f);
        Assert.True(first != null);
        rig.StepUntil(() => first == null, 60f, "the reward ship never sailed away");
        Assert.False(rig.OfferOpen);
        Assert.Empty(rig.Events("booster_used"));
        Assert.Empty(rig.World.Log.Errors);
    }

    public enum Ending { Skipped, Unavailable }

    [Theory]
    [InlineData(Ending.Skipped)]
    [InlineData(Ending.Unavailable)]
    public void A_video_skipped_or_not_there_grants_nothing_and_the_offer_stays_until_closed_with_the_visit_on_hold(Ending ending)
    {
        using var rig = RewardRig.Launch(Money(), ending == Ending.Unavailable ? AdFill.None : AdFill.Always, money: 100f);
        rig.WaitForVisit();
        rig.Tap();
        Assert.True(rig.OfferOpen);
        float balance = rig.Balance;
        var visit = rig.Ship!;

        Assert.True(rig.Host.Click(RewardShipContent.OfferVideoButtonName));
        if (ending == Ending.Skipped)
        {
            Assert.True(rig.IsShown(AdObjects.Rewarded));
            rig.Host.StepSeconds(3f);
            Assert.True(rig.Host.Click(AdObjects.RewardedSkip));
        }
        rig.Host.StepSeconds(10f);

        Assert.Equal(balance, rig.Balance);
        Assert.Empty(rig.Events("booster_used"));
        Assert.True(rig.OfferOpen);
        Assert.True(visit.InteractionAvailable);
        float stay = visit.StayTimer;
        Assert.False(visit.TimerOn);

        // Closed: the visit's clock goes on from where it stopped, and it leaves when its stay is up.
        Assert.True(rig.Host.Click(RewardShipContent.OfferCloseButtonName));
        Assert.False(rig.OfferOpen);
        Assert.True(visit.TimerOn);
        rig.StepUntil(() => !visit.InteractionAvailable, rig.Rewards.rewardShipStayTime - stay + 1f);
        Assert.Equal(balance, rig.Balance);
        Assert.Empty(rig.World.Log.Errors);
    }

    [Fact]
    public void A_ship_change_with_the_offer_open_closes_it_and_a_video_watched_afterwards_grants_nothing()
    {
        using var rig = RewardRig.Launch(Money(), money: 100f);
        rig.WaitForVisit();
        rig.Tap();
        Assert.True(rig.OfferOpen);
        var video = rig.World.FindByName(RewardShipContent.OfferVideoButtonName)!.GetComponent<Button>()!;
        float balance = rig.Balance;

        rig.NextShip();
        Assert.Equal(2, rig.Ships.CurrentShipData!.level);
        Assert.Null(rig.Ship);
        Assert.False(rig.OfferOpen);
        Assert.False(global::UI.UIManager.Instance!.AnyPanelOpen);
        Assert.True(rig.Controller.IsSpawnTimerRunning, "no visit is on its way to the new ship");

        // The old offer's button, pressed anyway (a stale click), starts no video and grants nothing.
        video.Click();
        rig.Host.StepSeconds(12f);
        Assert.False(rig.IsShown(AdObjects.Rewarded));
        Assert.Equal(balance, rig.Balance);
        Assert.Empty(rig.Events("booster_used"));

        // The next ship gets its visit a full interval after the change, and its offer works.
        rig.WaitForVisit();
        rig.Tap();
        Assert.True(rig.OfferOpen);
        Assert.True(rig.Host.Click(RewardShipContent.OfferVideoButtonName));
        rig.StepUntil(() => !rig.IsShown(AdObjects.Rewarded), 12f);
        rig.Host.Step(2);
        Assert.Equal(balance + 300f, rig.Balance);
        Assert.Single(rig.Events("booster_used"));
        Assert.Empty(rig.World.Log.Errors);
    }

    [Fact]
    public void A_video_still_playing_when_the_ship_changes_grants_nothing_when_it_ends()
    {
        using var rig = RewardRig.Launch(Money(), money: 100f);
        rig.WaitForVisit();
        rig.Tap();
        float balance = rig.Balance;
        Assert.True(rig.Host.Click(RewardShipContent.OfferVideoButtonName));
        Assert.True(rig.IsShown(AdObjects.Rewarded));

        // The ship is replaced under the video (its time is frozen, the swap is not).
        rig.Ships.UpgradeToNextShip();
        rig.StepUntil(() => !rig.IsShown(AdObjects.Rewarded), 12f);
        rig.Host.Step(3);
        Assert.Equal(balance, rig.Balance);
        Assert.Empty(rig.Events("booster_used"));
        Assert.False(rig.OfferOpen);
        Assert.Empty(rig.World.Log.Errors);
    }
}
