/*
 * Walks the player onto a ship 4 pad that opens for a rewarded video and checks four outcomes:
 * leaving early, watching to the end, skipping, and no video to show. Open starts the game with
 * the first rod already unlocked in the store and returns a Scene, whose WalkOn and WalkOff move
 * the player. The test then steps the host past the hold time. Leaving early and finishing return
 * from their own branches, while skipping and no video fall through to shared checks that the pad
 * is still locked and can be tried again.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Deckhand.Sdk;
using Player;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>The second automated rod of ship 4 opens for a video: stood on for three seconds, its pad asks for one.</summary>
public class RewardAreaTests
{
    public enum Visit { LeftAfterTwoSeconds, Finished, Skipped, Unavailable }

    private sealed record Scene(AdsRig Rig, Transform Player, UnlockAreaController Pad)
    {
        public Image Ring => Pad.UnlockProgress!.progressImage!;

        /// <summary>
        /// Returns once the ring has begun to fill, so the times stepped afterwards count from the
        /// start of the hold, not from the start of the walk.
        /// </summary>
        public void WalkOn() =>
            Assert.True(Launch.WalkInto(Rig.Host, Player, Pad, () => Ring.fillAmount > 0f), "the player never got onto the pad");

        public void WalkOff() =>
            Assert.True(Launch.WalkTo(Rig.Host, Player, Pad.transform.position + new Vector3(3f, 0f, 0f),
                () => Vector3.Distance(Player.position, Pad.transform.position) > 2.2f), "the player never left the pad");
    }

    private static Scene Open(AdFill fill)
    {
        // The second automated rod is offered once the first is open.
        var rig = AdsRig.Launch(fill, ship: 4, before: () =>
        {
            // The change is saved in the callback that runs before launch, because the pads
            // offered depend on the areas found in the store.
            var areas = BuiltInData.UnlockAreas().unlockAreaList;
            var first = areas.Single(a => a.areaName == BuiltInData.AreaName(4, "Auto Rod 1"));
            first.unlockPrice = 0f;
            first.isUnlockComplete = true;
            new Storage.StorageManager().SaveData(Storage.StorageAreaKey.UnlockArea, areas);
        });
        var pad = rig.World.FindObjectsOfType<UnlockAreaController>(false).Single(p => p.name == "Auto Rod 2 Unlock");
        // A few steps inboard of the pad, with open deck between: the walk on is straight.
        var player = rig.World.FindWithTag("Player")!.transform;
        player.position = pad.transform.position + new Vector3(2.5f, PlayerCharacter.FootClearance, 0f);
        rig.Host.Step(2);
        return new Scene(rig, player, pad);
    }

    [Theory]
    [InlineData(Visit.LeftAfterTwoSeconds, AdFill.Always)]
    [InlineData(Visit.Finished, AdFill.Always)]
    [InlineData(Visit.Skipped, AdFill.Always)]
    [InlineData(Visit.Unavailable, AdFill.None)]
    public void A_reward_pad_opens_only_for_a_video_watched_to_the_end_and_otherwise_stays_as_it_was(Visit visit, AdFill fill)
    {
        var s = Open(fill);
        using var rig = s.Rig;
        var host = rig.Host;
        Assert.True(s.Pad.IsRewardArea);
        Assert.Equal("", s.Pad.priceText!.text);
        Assert.True(s.Pad.playImage!.gameObject.activeSelf);
        var station = s.Pad.targetObject!;
        Assert.False(station.activeSelf);

        s.WalkOn();
        if (visit == Visit.LeftAfterTwoSeconds)
        {
            // Two of the three seconds should fill the ring to about 2 / 3 = 0.67, inside the
            // range below.
            host.StepSeconds(2f);
            Assert.InRange(s.Ring.fillAmount, 0.6f, 0.72f);
            s.WalkOff();
            Assert.Equal(0f, s.Ring.fillAmount);
            // Together with the first two seconds this makes four, so a hold that kept counting
            // after the player left would have asked for a video by now.
            host.StepSeconds(2f);
            Assert.Equal(0, rig.Calls(AdCall.IsRewardedVideoAvailable));
            Assert.False(station.activeSelf);
            return;
        }

        host.StepSeconds(3.1f);
        bool shown = visit != Visit.Unavailable;
        Assert.Equal(shown, rig.IsOpen(AdObjects.Rewarded));
        Assert.Equal(0f, s.Ring.fillAmount);
        switch (visit)
        {
            case Visit.Finished:
                // The video closes by itself within 11 seconds; one more step is run before the
                // station is checked.
                rig.StepUntil(() => !rig.IsOpen(AdObjects.Rewarded), 11f);
                host.Step();
                Assert.True(station.activeSelf);
                Assert.False(s.Pad.canvas!.activeSelf);
                var unlocked = Assert.Single(rig.Sdk.Events.Named("item_unlocked"));
                Assert.Equal(BuiltInData.AreaName(4, "Auto Rod 2"), (string?)unlocked["item_name"]);
                Assert.Equal("RewardVideo", (string?)unlocked["source"]);
                Assert.Equal("reward", (string?)unlocked["balance"]);
                Assert.Equal(4, unlocked.Level);
                Assert.Empty(rig.World.Log.Errors);
                return;
            case Visit.Skipped:
                host.StepSeconds(3f);
                Assert.True(host.Click(AdObjects.RewardedSkip));
                break;
            case Visit.Unavailable:
                Assert.True(rig.IsOpen(GameSceneContent.NoVideoToastName + " (World)"));
                break;
        }

        // As it was: locked, the ring empty, and played again by leaving and coming back.
        host.StepSeconds(1f);
        Assert.False(station.activeSelf);
        Assert.Equal(0f, s.Ring.fillAmount);
        Assert.Empty(rig.Sdk.Events.Named("item_unlocked"));
        // The count so far is the baseline: three more seconds of standing still must add nothing,
        // and leaving and returning must add exactly one request.
        int asked = rig.Calls(AdCall.IsRewardedVideoAvailable);
        host.StepSeconds(3f);
        Assert.Equal(asked, rig.Calls(AdCall.IsRewardedVideoAvailable));
        s.WalkOff();
        s.WalkOn();
        host.StepSeconds(3.1f);
        Assert.Equal(asked + 1, rig.Calls(AdCall.IsRewardedVideoAvailable));
        Assert.Empty(rig.World.Log.Errors);
    }
}
