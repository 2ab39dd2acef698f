/*
 * Checks when interstitials are attempted, what blocks them and what an open one does to the game.
 * An attempt comes from the worker's timer, from a ship upgrade or from a direct call; in the
 * cases played here it completes the current journey and restarts the timer, whether or not an ad
 * was shown. The tests follow this through log lines, show requests and journey events. Instant
 * fill closes ads without a screen, Always leaves them open until closed, and None has nothing to
 * show.
 */
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Reporting;

namespace Deckhand.Game.Tests.Ads;

public class InterstitialTests
{
    private const float Frame = HeadlessHost.DefaultFrameTime;

    // The remote interval as stored, and the interval the worker then keeps (the editor value when nothing above 0 is stored).
    [Theory]
    [InlineData(45f, 45f)]
    [InlineData(0f, 60f)]
    [InlineData(-5f, 60f)]
    public void Interstitials_are_attempted_every_interval_of_game_time_after_the_ship_spawns_timer(float stored, float expected)
    {
        using var rig = AdsRig.Launch(AdFill.Instant, ship: 2, interval: stored);
        Assert.Equal(expected, rig.Worker.interTimer);
        // A negative wait is refused by the remote loader, so nothing is stored for it.
        Assert.Equal(stored >= 0f ? stored : 0f, PlayerPrefs.GetFloat("ad-inter-wait-second", 0f));

        // Ship 2's spawn started a 50-second timer; every attempt after restarts it with the interval.
        var completions = new List<double>();
        // Works back to the spawn: the timer began at 50, so the spawn was 50 minus the time left
        // ago. At game time 10 with 48 left, that is 8.
        double spawnedAt = rig.World.GameTime + rig.Worker.InterTimeLeft - 50f;
        int seen = 0;
        // The deadline keeps a timer that never fires from looping for ever. With a 45-second
        // interval the completions come near 50, 95 and 140 s, well before the limit of 190.
        while (completions.Count < 3 && rig.World.GameTime < spawnedAt + 50f + 3 * expected + 5f)
        {
            rig.Host.Step();
            var done = rig.Journeys().Where(r => r.Name == "journey_completed").ToList();
            // A time is noted only on a frame where the number of completions grew, which gives
            // the game time of each to within a frame.
            if (done.Count > seen)
            {
                seen = done.Count;
                completions.Add(rig.World.GameTime);
            }
        }

        Assert.Equal(3, completions.Count);
        Assert.InRange(completions[0] - spawnedAt, 50f, 50f + 3 * Frame);
        // An instant interstitial closes on the frame after it was asked for.
        Assert.InRange(completions[1] - completions[0], expected, expected + 3 * Frame);
        Assert.InRange(completions[2] - completions[1], expected, expected + 3 * Frame);
        Assert.Equal(3, rig.Calls(AdCall.ShowInterstitial));
    }

    [Fact]
    public void An_attempt_20_seconds_after_the_last_fails_the_spacing_but_still_closes_the_journey_and_restarts_the_timer()
    {
        using var rig = AdsRig.Launch(AdFill.Instant, ship: 2);
        rig.StepUntil(() => rig.LogCount("Interstitial Time OK!") == 1, 55f);
        // The instant interstitial closes one frame after it was asked for, so this frame puts its
        // journey events before the mark taken below.
        rig.Host.Step();
        Assert.Equal(1, rig.Calls(AdCall.ShowInterstitial));
        rig.Host.StepSeconds(20f);
        // Marks the end of the log, so that only records caused by the upgrade are compared.
        int before = rig.Sdk.Events.Records.Count;

        // The upgrade's attempt finds the last interstitial 20 s back, inside the 30-second spacing.
        rig.Ships.UpgradeToNextShip();
        rig.Host.Step();

        Assert.Equal(1, rig.LogCount("Interstitial Time Not OK"));
        Assert.Equal(1, rig.Calls(AdCall.ShowInterstitial));
        var sent = rig.Sdk.Events.Records.Skip(before).Where(r => r.Kind == EventKind.Custom).ToList();
        Assert.Equal(["level_completed", "level_started", "journey_started", "area_unlocked", "journey_completed", "journey_started"],
            sent.Select(r => r.Name));
        // The list holds two journey_started events; the last two entries are the pair sent by the
        // refused attempt.
        var (completed, started) = (sent[4], sent[5]);
        // The refused attempt already reports ship 3, because the upgrade changes the level before
        // it tries to show an ad.
        Assert.Equal(3, completed.Level);
        Assert.Equal(BuiltInData.ShipName(3), completed["area_name"]);
        // Whole seconds of the wall clock, which moves a hair under 1/60 s a frame.
        Assert.InRange((double)completed["duration"]!, 19.0, 20.0);
        Assert.Equal(0.0, started["duration"]);
        Assert.Equal(3, started["level_id"]);
        Assert.True(rig.Worker.IsInterTimerRunning);
        // At most two frames below the full interval means the timer was started anew; one left
        // running would be about 20 seconds down.
        Assert.InRange(rig.Worker.InterTimeLeft, rig.Worker.interTimer - 2 * Frame, rig.Worker.interTimer);
    }

    [Theory]
    [InlineData(false, "Interstitial Time OK!", 2)]
    [InlineData(true, "Interstitial Time Not OK", 1)]
    public void A_rewarded_video_finished_10_seconds_before_blocks_the_next_interstitial(bool watched, string gate, int shown)
    {
        using var rig = AdsRig.Launch(AdFill.Instant, ship: 2);
        rig.StepUntil(() => rig.LogCount("Interstitial Time OK!") == 1, 55f);
        // These 25 seconds and the 10 below add up to 35 since the interstitial, but only 10 since
        // the video when one is watched.
        rig.Host.StepSeconds(25f);
        int granted = 0;
        if (watched) rig.Worker.ShowRewarded(() => granted++);
        rig.Host.StepSeconds(10f);
        Assert.Equal(watched ? 1 : 0, granted);

        // 35 s after the first interstitial: past the spacing, unless the video counts as the last ad.
        int gated = rig.LogCount(gate);
        rig.Worker.ShowInterstitial();
        rig.Host.Step(2);

        Assert.Equal(gated + 1, rig.LogCount(gate));
        Assert.Equal(shown, rig.Calls(AdCall.ShowInterstitial));
        // Two in both rows: the timer's attempt completed the first journey and this one the
        // second, even when the spacing refused the ad.
        Assert.Equal(2, rig.Journeys().Count(r => r.Name == "journey_completed"));
    }

    [Fact]
    public void While_an_interstitial_is_on_screen_game_time_stands_still_and_its_close_button_ends_it()
    {
        using var rig = AdsRig.Launch(AdFill.Always, ship: 2);
        rig.StepUntil(() => rig.IsOpen(AdObjects.Interstitial), 55f);
        var player = rig.World.FindWithTag("Player")!.transform;
        var at = player.position;
        double gameTime = rig.World.GameTime;

        Assert.Equal(0f, Time.timeScale);
        // The timer stands while the ad is open and starts again on closing, so time spent looking
        // at an ad does not count towards the next.
        Assert.False(rig.Worker.IsInterTimerRunning);
        var impression = Assert.Single(rig.Sdk.Events.Named("ad_impression"), r => (string?)r["ad_unit_name"] == "interstitial");
        Assert.Equal(SimulatedAds.Network, impression["ad_source"]);

        // The player pushes the stick, but nothing on game time moves; the close button waits its real seconds.
        rig.Host.SetJoystick(0f, 1f);
        // The button still refuses after 2.5 seconds and accepts after 3.5, so its wait lies
        // between the two and runs on time that the freeze does not stop.
        rig.Host.StepSeconds(2.5f);
        Assert.False(rig.Host.Click(AdObjects.InterstitialClose));
        rig.Host.StepSeconds(1f);
        // Compared without tolerance, since a time scale of 0 must add nothing at all to game
        // time.
        Assert.Equal(gameTime, rig.World.GameTime);
        Assert.Equal(at, player.position);
        Assert.DoesNotContain(rig.Journeys(), r => r.Name == "journey_completed");

        Assert.True(rig.Host.Click(AdObjects.InterstitialClose));
        rig.Host.ReleaseJoystick();
        // Closing unfreezes time, but game time only moves past the recorded value once a frame
        // has run.
        rig.Host.Step();

        Assert.False(rig.IsOpen(AdObjects.Interstitial));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.World.GameTime > gameTime);
        Assert.Single(rig.Journeys(), r => r.Name == "journey_completed");
        Assert.True(rig.Worker.IsInterTimerRunning);
        Assert.InRange(rig.Worker.InterTimeLeft, rig.Worker.interTimer - 2 * Frame, rig.Worker.interTimer);
        Assert.Equal("interstitial", Assert.Single(rig.Ads.Requests, r => r.Call == AdCall.Closed).Detail);
        Assert.Empty(rig.World.Log.Errors);
    }

    // With the keyboard alone: Enter or Space does nothing while the close button counts down, then closes the card.
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void A_ready_interstitial_closes_with_a_key(KeyCode key)
    {
        using var rig = AdsRig.Launch(AdFill.Always, ship: 2);
        rig.StepUntil(() => rig.IsOpen(AdObjects.Interstitial), 55f);

        // The card has only just opened, so the key arrives during the countdown and must be
        // ignored, not remembered for later.
        Press(rig, key);
        Assert.True(rig.IsOpen(AdObjects.Interstitial));

        rig.Host.StepSeconds(3.5f);
        Press(rig, key);
        Assert.False(rig.IsOpen(AdObjects.Interstitial));
        Assert.Equal(1f, Time.timeScale);
        Assert.Single(rig.Journeys(), r => r.Name == "journey_completed");
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that a second call is seen as a
    /// new press. Each call therefore costs two frames.
    /// </summary>
    private static void Press(AdsRig rig, KeyCode key)
    {
        rig.Host.Hold(key);
        rig.Host.Step();
        rig.Host.Release(key);
        rig.Host.Step();
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public void Only_a_ship_from_the_second_on_starts_the_timer_when_it_spawns(int ship, bool running)
    {
        using var rig = AdsRig.Launch(AdFill.Instant, ship);
        Assert.Equal(running, rig.Worker.IsInterTimerRunning);
        // The launch runs on for two frames after the game scene becomes active, so the timer is
        // already slightly below 50 here.
        if (running) Assert.InRange(rig.Worker.InterTimeLeft, 50f - 4 * Frame, 50f);

        // A minute is enough for the 50-second timer to run out once, but not for a further
        // interval after it, hence a single completion.
        rig.Host.StepSeconds(60f);
        Assert.Equal(running ? 1 : 0, rig.Journeys().Count(r => r.Name == "journey_completed"));
    }

    [Fact]
    public void With_no_interstitial_ready_the_attempt_closes_at_once()
    {
        // The attempt takes the branch where no ad is ready: it asks the network for nothing and
        // never freezes time, yet still completes the journey and restarts the timer.
        using var rig = AdsRig.Launch(AdFill.None, ship: 2);
        rig.StepUntil(() => rig.Journeys().Any(r => r.Name == "journey_completed"), 55f);

        Assert.Equal(1, rig.LogCount("Interstitial Not Ready"));
        Assert.Equal(0, rig.Calls(AdCall.ShowInterstitial));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.Worker.IsInterTimerRunning);
    }
}
