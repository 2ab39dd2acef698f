/*
 * Runs each purchase that can be had for a rewarded video through three endings: watched, skipped,
 * and no video to show. OfferOf holds what differs between purchases, namely the button, the names
 * in the reports and the number that should rise, so one test body serves them all. The test opens
 * the right panel, notes that number, clicks, plays out the ending and compares. Only a finished
 * video may raise the number, by one, and the balance must stay the same in every case.
 */
using DataModels.ScriptableDataObjects;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Upgrades;

/// <summary>Every purchase offered for a rewarded video: granted free when the video is watched to the end, and only then.</summary>
public class PaymentPathTests
{
    /// <summary>
    /// Rod is handled by the default arm of OfferOf, so a value added here gets the rod's offer
    /// until it has an arm of its own.
    /// </summary>
    public enum Purchase { PlayerSpeed, PlayerCapacity, Hire, CrewSpeed, CrewCapacity, Rod }

    public enum Ending { Finished, Skipped, Unavailable }

    /// <summary>
    /// Level reads the number that a granted purchase raises by one: an upgrade level, or the size
    /// of the crew for Hire.
    /// </summary>
    private sealed record Offer(string Button, string Area, string Activity, string Event, Func<UpgradeRig, int> Level);

    private const string RodName = "Rod 1 Catch Area";

    private static Offer OfferOf(Purchase purchase) => purchase switch
    {
        Purchase.PlayerSpeed => new(UpgradePanelLayout.PlayerSpeedVideoButton, "Staff Panel",
            "GetPlayerUpgradeSpeedWithReward", "upgrade_used", r => r.PlayerManager.GetSpeedLevel()),
        Purchase.PlayerCapacity => new(UpgradePanelLayout.PlayerCapacityVideoButton, "Staff Panel",
            "GetPlayerUpgradeStackCountWithReward", "upgrade_used", r => r.PlayerManager.GetCapacityLevel()),
        Purchase.Hire => new(UpgradePanelLayout.HireCrewVideoButton, "Staff Panel",
            "GetCrewWithReward", "item_unlocked", r => r.CrewRecord.count),
        Purchase.CrewSpeed => new(UpgradePanelLayout.CrewSpeedVideoButton, "Staff Panel",
            "GetCrewUpgradeSpeedCountWithReward", "upgrade_used", r => r.CrewUpgrades.GetSpeedLevel()),
        Purchase.CrewCapacity => new(UpgradePanelLayout.CrewCapacityVideoButton, "Staff Panel",
            "GetCrewUpgradeStackCountWithReward", "upgrade_used", r => r.CrewUpgrades.GetStackLevel()),
        _ => new("Rod Upgrade Video Button", "Rod 1 Upgrade Spot",
            "UpgradeRodWithAd", "upgrade_used", r => r.RodUpgrade(RodName).CurrentLevel),
    };

    /// <summary>
    /// Every purchase is paired with every ending, 6 times 3 cases. A new enum value joins in by
    /// itself.
    /// </summary>
    public static TheoryData<Purchase, Ending> Cases()
    {
        var data = new TheoryData<Purchase, Ending>();
        foreach (var p in Enum.GetValues<Purchase>())
            foreach (var e in Enum.GetValues<Ending>())
                data.Add(p, e);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_video_purchase_is_granted_free_only_when_the_video_is_watched_to_the_end(Purchase purchase, Ending ending)
    {
        var offer = OfferOf(purchase);
        // The 5000 is there so that a charge made by mistake would show in the balance. Having no
        // fill is what makes the video unavailable.
        using var rig = UpgradeRig.Launch(money: 5000f, crew: new CrewSettingsDataObject { count = 1 },
            fill: ending == Ending.Unavailable ? AdFill.None : AdFill.Always);
        // The rod's video button is on the panel of its own spot, the others are on the staff
        // panel.
        if (purchase == Purchase.Rod) rig.OpenRodPanel(rig.RodUpgrade(RodName));
        else rig.OpenPanel();
        // Read after the panel is open and before the click, so only the video can account for a
        // difference.
        int before = offer.Level(rig);

        Assert.True(rig.Host.Click(offer.Button));
        // Unavailable has no case because there is no video to wait for. Finished waits until the
        // video object is gone, for at most 12 seconds, and Skipped presses the skip button after
        // 3.
        switch (ending)
        {
            case Ending.Finished:
                rig.StepUntil(() => !rig.World.FindByName(AdObjects.Rewarded), 12f, "the video never ended");
                break;
            case Ending.Skipped:
                rig.Host.StepSeconds(3f);
                Assert.True(rig.Host.Click(AdObjects.RewardedSkip));
                break;
        }
        // Gives the outcome two frames to reach the game before it is judged, so a reward granted
        // late after a skip would be noticed too.
        rig.Host.Step(2);

        bool granted = ending == Ending.Finished;
        Assert.Equal(before + (granted ? 1 : 0), offer.Level(rig));
        Assert.Equal(5000f, rig.Balance);
        var reports = rig.Events(offer.Event);
        if (granted)
        {
            var report = Assert.Single(reports);
            // For a video, the balance field carries the word reward where a bought upgrade
            // reports its price.
            Assert.Equal(("RewardVideo", "reward"), ((string?)report["source"], (string?)report["balance"]));
        }
        else
        {
            Assert.Empty(reports);
        }
        // The tap is reported whatever became of the video.
        Assert.Equal([offer.Activity], rig.Taps(offer.Area));
        Assert.Empty(rig.World.Log.Errors);
    }
}
