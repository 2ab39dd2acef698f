/*
 * Takes each of the four boosters through one whole visit of the reward ship: the tap, the offer's
 * text, the video, the effect while it runs, and the state after its time. Booster builds the
 * reward with equal minValue and maxValue, so the draw is fixed and Offers can pair each kind with
 * an exact text. The test drives one RewardRig through these stages in order, and each stage
 * starts from what the last one left. Booster time is measured on the world's game time, which the
 * test also shows to stand still during a video.
 */
using System.Numerics;
using DataModels.ScriptableDataObjects.Rewards;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Boosters;

/// <summary>The reward ship's visits: the offer of each booster, its effect while it runs and after, and the visits nobody takes.</summary>
public class RewardShipTests
{
    private const float BoosterTime = 20f;

    public enum Kind { Income, FishPrice, Money, Speed }

    /// <summary>One booster with a fixed draw, the offer it makes, and what it changes.</summary>
    private static BaseReward Booster(Kind kind) => kind switch
    {
        Kind.Income => new IncomeIncreaseReward
        {
            minValue = 2f, maxValue = 2f, time = BoosterTime, iconName = "IncomeIncrease",
            name = "income_increase"
        },
        Kind.FishPrice => new IncreaseFishPriceReward
        {
            minValue = 7f, maxValue = 7f, time = BoosterTime, iconName = "FishPrice",
            name = "fish_price"
        },
        Kind.Money => new MoneyOfferReward { minValue = 275f, maxValue = 275f, time = 0f, iconName = "MoneyOffer", name = "money_offer" },
        _ => new PlayerCrewSpeedReward
        {
            minValue = 1.5f, maxValue = 1.5f, time = BoosterTime, iconName = "Speed",
            name = "player_crew_speed"
        },
    };

    /// <summary>
    /// The money text carries the sum that is granted, 250, and the balance is later checked
    /// against that, not against the 275 drawn.
    /// </summary>
    public static TheoryData<Kind, string> Offers() => new()
    {
        { Kind.Income, "Increase income x2 for 2 minutes" },
        // The dearest unlocked species (the first, worth 5) plus the draw.
        { Kind.FishPrice, "Earn 12 dollars from all fishes for 2 minutes!" },
        // 275 comes down to a multiple of 50.
        { Kind.Money, "Earn 250 dollars!" },
        { Kind.Speed, "Increase your and crew speed by 1.5 times for 2 minutes" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_watched_video_starts_the_offered_booster_which_holds_still_during_a_video_and_ends_after_its_time(Kind kind, string offer)
    {
        using var rig = RewardRig.Launch(Booster(kind));
        // The price with no booster running: income doubles it to 10, the fish price adds 7 to
        // make 12, and both must fall back to 5 afterwards.
        float fishBefore = rig.SellOneFish();
        Assert.Equal(5f, fishBefore);

        rig.WaitForVisit();
        Assert.False(rig.OfferOpen);
        // A press that slides by 20 still counts as a tap; RewardVisitTests slides by 40 and
        // expects no offer.
        rig.Tap(new Vector2(20f, 0f));
        Assert.True(rig.OfferOpen, "a tap on the reward ship opened no offer");
        Assert.Equal(offer, rig.OfferText);
        // The offer holds the visit's clock.
        float stay = rig.Ship!.StayTimer;
        // Two seconds longer than a whole stay, so a clock that was still running would have ended
        // the visit.
        rig.Host.StepSeconds(rig.Rewards.rewardShipStayTime + 2f);
        Assert.Equal(stay, rig.Ship!.StayTimer);
        Assert.True(rig.OfferOpen);

        float balance = rig.Balance;
        // Kept in a local because rig.Ship can be null or the next visit's ship later on.
        var visit = rig.Ship;
        Assert.True(rig.Host.Click(RewardShipContent.OfferVideoButtonName));
        Assert.True(rig.IsShown(AdObjects.Rewarded));
        // Game time stands still while the video plays.
        double time = rig.World.GameTime;
        rig.Host.StepSeconds(3f);
        Assert.Equal(time, rig.World.GameTime);
        rig.StepUntil(() => !rig.IsShown(AdObjects.Rewarded), 12f, "the video never ended");
        rig.Host.Step(2);

        // Read two frames after the video has gone, so it may lie slightly after the real start;
        // the half-second margins below leave room for that.
        double started = rig.World.GameTime;
        var used = Assert.Single(rig.Events("booster_used"));
        Assert.Equal(rig.Rewards.rewardsData[0].name, (string?)used["booster_name"]);
        Assert.False(rig.OfferOpen);
        Assert.False(visit!.InteractionAvailable);
        Assert.Equal(("offer-bot", "RewardVideo", "reword"), ((string?)used["area_name"], (string?)used["source"],
            (string?)used["balance"]));
        // Money is paid out at once with a time of 0, so no booster is shown as running for it.
        Assert.Equal(kind != Kind.Money, rig.Controller.IsBoosterShown);

        // While it runs.
        switch (kind)
        {
            case Kind.Income: Assert.Equal(10f, rig.SellOneFish()); break;
            case Kind.FishPrice: Assert.Equal(12f, rig.SellOneFish()); break;
            case Kind.Money: Assert.Equal(balance + 250f, rig.Balance); break;
            case Kind.Speed: Assert.Equal(1.5f, rig.PlayerSpeed); break;
        }
        // Read after the sale above, and used only for the money case, where it is the balance
        // including the 250.
        float granted = rig.Balance;
        Assert.Equal(kind != Kind.Money, rig.IsShown(RewardShipContent.BoosterTimerName));

        // Another video half-way through: the booster's time stands still with the game's.
        void PlayUntil(float seconds) => rig.StepUntil(() => rig.World.GameTime - started >= seconds, seconds + 30f);
        PlayUntil(BoosterTime / 2f);
        global::UI.UIManager.Instance!.CloseAll();
        Reporting.ADWorker.Instance.ShowRewarded(null);
        Assert.True(rig.IsShown(AdObjects.Rewarded));
        rig.StepUntil(() => !rig.IsShown(AdObjects.Rewarded), 12f, "the second video never ended");
        // At 19.5 of the 20 seconds the booster must still run; had the second video's seconds
        // counted, it would have ended sooner.
        PlayUntil(BoosterTime - 0.5f);
        Assert.Equal(kind != Kind.Money, rig.Controller.IsBoosterShown);
        if (kind == Kind.Speed) Assert.Equal(1.5f, rig.PlayerSpeed);

        // After its time.
        PlayUntil(BoosterTime + 0.5f);
        Assert.False(rig.Controller.IsBoosterShown);
        Assert.False(rig.IsShown(RewardShipContent.BoosterTimerName));
        switch (kind)
        {
            case Kind.Income or Kind.FishPrice: Assert.Equal(5f, rig.SellOneFish()); break;
            // Only a fall below the granted balance counts as a failure here, not a gain.
            case Kind.Money: Assert.True(rig.Balance >= granted, "the money was taken back"); break;
            case Kind.Speed:
                Assert.Equal(1f, rig.PlayerSpeed);
                Assert.Contains(rig.World.Log.Lines, l => l.Text == PlayerCrewSpeedReward.RemovedMessage);
                break;
        }
        Assert.Empty(rig.World.Log.Errors);
    }
}
