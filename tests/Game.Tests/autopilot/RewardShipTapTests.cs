using DataModels.ScriptableDataObjects.Rewards;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Boosters;
using Deckhand.Players;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The autopilot meets the reward ship as a player does: it taps it, reads the offer, and takes it or closes it.</summary>
public class RewardShipTapTests
{
    /// <summary>The offer made, or how the autopilot is set: <see cref="LeftOut"/> is the balance run's default, <see
    /// cref="VideosOff"/> asks for boosters but watches no video.</summary>
    public enum Offer { Money, Speed, NoGain, NoVideo, LeftOut, VideosOff }

    private static BaseReward Booster(Offer offer) => offer switch
    {
        Offer.Speed => new PlayerCrewSpeedReward
        {
            minValue = 1.5f, maxValue = 1.5f, time = 120f, iconName = "Speed", name = "player_crew_speed",
        },
        // An income "x1" gains nothing: not worth a video.
        Offer.NoGain => new IncomeIncreaseReward
        {
            minValue = 1f, maxValue = 1f, time = 120f, iconName = "IncomeIncrease", name = "income_increase",
        },
        _ => new MoneyOfferReward { minValue = 300f, maxValue = 300f, time = 0f, iconName = "MoneyOffer", name = "money_offer" },
    };

    private static AutopilotOptions Options(Offer offer) => offer switch
    {
        Offer.LeftOut => new AutopilotOptions(),
        Offer.VideosOff => new AutopilotOptions { Videos = VideoUse.None, Boosters = true },
        _ => new AutopilotOptions { Boosters = true },
    };

    [Theory]
    [InlineData(Offer.Money)]
    [InlineData(Offer.Money, 1280, 720)]
    [InlineData(Offer.Speed)]
    [InlineData(Offer.NoGain)]
    [InlineData(Offer.NoVideo)]
    [InlineData(Offer.LeftOut)]
    [InlineData(Offer.VideosOff)]
    public void It_taps_a_waiting_reward_ship_and_takes_a_booster_worth_a_video_else_closes_the_offer(Offer offer, int width = 1920,
        int height = 1080)
    {
        using var rig = RewardRig.Launch(Booster(offer), offer == Offer.NoVideo ? AdFill.None : AdFill.Always, spawn: 3f, stay: 20f,
            money: 50f);
        var autopilot = new Autopilot(rig.World, Options(offer));
        rig.World.Input.Source = autopilot;
        // The window's pixels, where they differ from the reference screen.
        rig.Host.SetScreen(width, height);
        rig.WaitForVisit();
        var visit = rig.Ship!;

        // The visit ends: at once with a booster taken, else when its stay is up.
        rig.StepUntil(() => !visit.InteractionAvailable, 20f + 30f, $"the visit did not end; doing: {autopilot.Doing}");
        rig.Host.Step(3);
        Assert.False(rig.OfferOpen);
        var used = rig.Events("booster_used");
        switch (offer)
        {
            case Offer.Money or Offer.Speed:
                Assert.Equal(1, autopilot.RewardTaps);
                Assert.Equal(1, autopilot.BoostersTaken);
                Assert.Equal(rig.Rewards.rewardsData[0].name, (string?)Assert.Single(used)["booster_name"]);
                Assert.Equal(rig.Rewards.rewardsData[0].GetType() == typeof(MoneyOfferReward) ? "Earn 300 dollars!"
                    : "Increase your and crew speed by 1.5 times for 2 minutes", autopilot.LastOffer);
                // Taken at once: the stay's clock had not run out.
                Assert.True(visit.StayTimer < 20f);
                if (offer == Offer.Speed) Assert.Equal(1.5f, rig.PlayerSpeed);
                break;
            case Offer.NoGain or Offer.NoVideo:
                // Tapped once, read, and closed (at once, or once the video did not come); the visit ran its stay out.
                Assert.Equal(1, autopilot.RewardTaps);
                Assert.Equal(1, autopilot.OffersClosed);
                Assert.Equal(0, autopilot.BoostersTaken);
                Assert.Empty(used);
                Assert.Equal(1f, rig.PlayerSpeed);
                break;
            default:
                // Left to sail by.
                Assert.Equal(0, autopilot.RewardTaps);
                Assert.Null(autopilot.LastOffer);
                Assert.Empty(used);
                break;
        }
        Assert.Empty(rig.World.Log.Errors);
    }
}
