/*
 * Plays rewarded videos through the worker on a headless host and checks when the reward is
 * granted, when time freezes and what becomes of the interstitial timer. Each test launches a rig
 * whose ad fill decides whether a video is to be had, calls ShowRewarded, then steps the host,
 * because overlays, notes and grants move on with its frames. The overlay and the note are looked
 * up by object name, and the time scale is read from the engine's static Time.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Reporting;

namespace Deckhand.Game.Tests.Ads;

public class RewardedTests
{
    /// <summary>
    /// One host frame, the unit of slack for timer checks, as the countdown goes on during the
    /// steps that a test itself makes.
    /// </summary>
    private const float Frame = HeadlessHost.DefaultFrameTime;
    /// <summary>
    /// The note goes by this name when ShowRewarded is given a transform, and by the plain name
    /// when it is not.
    /// </summary>
    private const string WorldToast = GameSceneContent.NoVideoToastName + " (World)";

    public enum Ending { Finished, Skipped, Unavailable }

    // On ship 2, 10 s into the spawn's 50-second timer, a feature asks for a video and the player watches it to the
    // end, skips it, or none is to be had.
    [Theory]
    [InlineData(Ending.Finished, AdFill.Always)]
    [InlineData(Ending.Skipped, AdFill.Always)]
    [InlineData(Ending.Unavailable, AdFill.None)]
    public void A_rewarded_video_grants_only_when_watched_to_the_end(Ending ending, AdFill fill)
    {
        using var rig = AdsRig.Launch(fill, ship: 2);
        rig.Host.StepSeconds(10f);
        // Read before the request, so that the unavailable case can show the timer lost no more
        // than a frame or two.
        float leftBefore = rig.Worker.InterTimeLeft;
        int granted = 0;

        rig.Worker.ShowRewarded(() => granted++);

        bool shown = ending != Ending.Unavailable;
        Assert.Equal(shown, rig.IsOpen(AdObjects.Rewarded));
        // An open overlay freezes game time at scale 0; without a video, time keeps running at 1.
        Assert.Equal(shown ? 0f : 1f, Time.timeScale);
        if (ending == Ending.Skipped)
        {
            rig.Host.StepSeconds(3f);
            Assert.True(rig.Host.Click(AdObjects.RewardedSkip));
        }
        else if (ending == Ending.Finished)
        {
            // Brackets the length of the video: still open and unpaid at 9.5 s, then given up to
            // one more second to close.
            rig.Host.StepSeconds(9.5f);
            Assert.True(rig.IsOpen(AdObjects.Rewarded));
            Assert.Equal(0, granted);
            rig.StepUntil(() => !rig.IsOpen(AdObjects.Rewarded), 1f);
        }
        // The step is shared by the three endings, and is the only one the unavailable case makes
        // after its request.
        rig.Host.Step();

        Assert.Equal(ending == Ending.Finished ? 1 : 0, granted);
        Assert.False(rig.IsOpen(AdObjects.Rewarded));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(ending == Ending.Unavailable, rig.IsOpen(GameSceneContent.NoVideoToastName));
        switch (ending)
        {
            case Ending.Finished:
                Assert.True(rig.Worker.IsInterTimerRunning);
                // The timer was restarted from its full length, less at most three frames of
                // countdown.
                Assert.InRange(rig.Worker.InterTimeLeft, rig.Worker.interTimer - 3 * Frame, rig.Worker.interTimer);
                Assert.Single(rig.Sdk.Events.Named("ad_impression"), r => (string?)r["ad_unit_name"] == "rewarded_video");
                break;
            case Ending.Skipped:
                // As the game has it: a skipped video runs none of the worker's steps, so the timer stays stopped.
                Assert.False(rig.Worker.IsInterTimerRunning);
                break;
            case Ending.Unavailable:
                // Nothing was shown, so the timer goes on as it was.
                Assert.True(rig.Worker.IsInterTimerRunning);
                // About 40 of the 50 seconds were left at the request. A restart would lift the
                // value above leftBefore, so the upper bound rules that out.
                Assert.InRange(rig.Worker.InterTimeLeft, leftBefore - 2 * Frame, leftBefore);
                Assert.Equal(NoVideoToast.Message, rig.World.FindByName("No Video Toast Label")!.GetComponent<Text>()!.text);
                break;
        }
        Assert.Empty(rig.World.Log.Errors);
    }

    [Fact]
    public void The_no_video_note_floats_above_a_thing_in_the_world_and_goes_after_two_real_seconds_even_in_frozen_time()
    {
        using var rig = AdsRig.Launch(AdFill.None);
        var asker = new GameObject("Reward Ship Stand-In");
        asker.transform.position = new Vector3(4f, 0f, 6f);
        // Time is frozen before the request, so a note that counted game time would never go.
        Time.timeScale = 0f;

        rig.Worker.ShowRewarded(() => { }, asker.transform);
        rig.Host.Step();

        Assert.True(rig.IsOpen(WorldToast));
        Assert.False(rig.IsOpen(GameSceneContent.NoVideoToastName));
        var toast = rig.World.FindByName(WorldToast)!;
        // The note stands at the asker's position plus its own worldOffset, not at the asker
        // itself.
        Assert.Equal(asker.transform.position + rig.World.FindObjectOfType<NoVideoToast>(false)!.worldOffset, toast.transform.position);
        // Checks at 1.8 s and again at 2.1 s bracket the two seconds the note stays up.
        rig.Host.StepSeconds(1.8f);
        Assert.True(rig.IsOpen(WorldToast));
        rig.Host.StepSeconds(0.3f);
        Assert.False(rig.IsOpen(WorldToast));
    }

    [Fact]
    public void A_flaky_network_has_a_video_for_every_other_request()
    {
        using var rig = AdsRig.Launch(AdFill.Flaky);
        int granted = 0;
        var answers = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            rig.Worker.ShowRewarded(() => granted++);
            bool shown = rig.IsOpen(AdObjects.Rewarded);
            answers.Add(shown);
            // Eleven seconds leave room for a whole video, which the first test sees close by 10.5
            // s.
            if (shown) rig.StepUntil(() => !rig.IsOpen(AdObjects.Rewarded), 11f);
            rig.Host.StepSeconds(2.5f);
        }

        // Requests one and three got a video and two and four did not, hence two grants from four
        // requests.
        Assert.Equal([true, false, true, false], answers);
        Assert.Equal(2, granted);
    }

    // A finished video starts the interstitial timer from the second ship on; on the first nothing starts it.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void An_instant_network_finishes_the_video_on_the_next_frame_without_an_overlay(int ship, bool timer)
    {
        using var rig = AdsRig.Launch(AdFill.Instant, ship);
        // Stopped first, so that a timer found running at the end can only have been started by
        // the finished video.
        rig.Worker.StopInterTimer();
        int granted = 0;

        rig.Worker.ShowRewarded(() => granted++);
        // The grant does not come from inside ShowRewarded: the count is still 0 here and turns 1
        // after one step.
        Assert.Equal(0, granted);
        Assert.False(rig.IsOpen(AdObjects.Rewarded));
        rig.Host.Step();

        Assert.Equal(1, granted);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(timer, rig.Worker.IsInterTimerRunning);
    }
}
