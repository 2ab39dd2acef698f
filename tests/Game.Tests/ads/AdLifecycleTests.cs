/*
 * Checks how the ads manager and its worker behave when focus is lost and regained, at start-up
 * and under different settings. Most tests launch an AdsRig with a fill mode, step simulated time
 * and then read the request log, the timer or the time scale. Because time moves only when
 * stepped, delays can be checked to within a few frames. The last test builds its host directly,
 * since it needs a game that starts without a manager.
 */
using DataModels.ScriptableDataObjects;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Reporting;
using Storage;

namespace Deckhand.Game.Tests.Ads;

public class AdLifecycleTests
{
    private const float Frame = HeadlessHost.DefaultFrameTime;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Losing_the_focus_stops_the_timer_and_regaining_it_restarts_it_in_full_from_the_second_ship_on(int ship)
    {
        using var rig = AdsRig.Launch(AdFill.Instant, ship);
        rig.Host.StepSeconds(20f);
        Assert.Equal(ship >= 2, rig.Worker.IsInterTimerRunning);

        rig.Host.LoseFocus();
        Assert.False(rig.Worker.IsInterTimerRunning);
        Assert.True(rig.Ads.IsPaused);
        // A minute without focus gives a timer that was still running the chance to bring up an
        // interstitial.
        rig.Host.StepSeconds(60f);
        Assert.DoesNotContain(rig.Journeys(), r => r.Name == "journey_completed");

        rig.Host.GainFocus();
        Assert.False(rig.Ads.IsPaused);
        // On the first ship the focus, like everything else, starts no interstitials.
        Assert.Equal(ship >= 2, rig.Worker.IsInterTimerRunning);
        // No frame is stepped after the focus returns, so the time left must still equal the full
        // interval, to three decimals.
        if (ship >= 2) Assert.Equal(rig.Worker.interTimer, rig.Worker.InterTimeLeft, 3);
        Assert.Equal(["paused", "resumed"], rig.Ads.Requests.Where(r => r.Call == AdCall.ApplicationPause).Select(r => r.Detail));
    }

    [Fact]
    public void Regaining_the_focus_frees_game_time_that_a_lost_closed_event_left_frozen_but_not_under_an_open_ad()
    {
        // Always opens a real overlay that has to be closed; with Instant the ad would end at once
        // and leave nothing to hold the time frozen.
        using var rig = AdsRig.Launch(AdFill.Always, ship: 2);
        // An opened event whose closed event never came.
        rig.Manager.PauseGame();
        rig.Host.LoseFocus();
        rig.Host.GainFocus();
        // Nothing but the regained focus could have released the time, as no ad was open.
        Assert.Equal(1f, Time.timeScale);

        rig.Worker.ShowInterstitial();
        Assert.True(rig.IsOpen(AdObjects.Interstitial));
        rig.Host.LoseFocus();
        // Paused, the ad waits: its close button is no nearer to clickable.
        rig.Host.StepSeconds(5f);
        rig.Host.GainFocus();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(rig.Host.Click(AdObjects.InterstitialClose));
        // Over 8 s have been stepped since the ad opened, but only these 3.1 s count towards the
        // close button. They count although the time scale is 0, so the countdown does not use
        // scaled game time.
        rig.Host.StepSeconds(3.1f);
        Assert.True(rig.Host.Click(AdObjects.InterstitialClose));
        Assert.Equal(1f, Time.timeScale);
    }

    // When the network becomes ready decides when the banner loads: 5 s after the manager woke, then every 2 s.
    [Theory]
    [InlineData(AdFill.Always, 1.5f, 5.0, true)]
    [InlineData(AdFill.Always, 8f, 9.0, true)]
    [InlineData(AdFill.Flaky, 12.5f, 13.0, true)]
    [InlineData(AdFill.None, 1.5f, 5.0, false)]
    public void The_banner_is_retried_every_two_seconds_until_the_network_is_initialised(
        AdFill fill, float initDelay, double loadAt, bool shown)
    {
        // The checks fall at 5, 7, 9, 11 and 13 s. A network ready at 8 s has missed the one at 7
        // and loads at 9; one ready at 12.5 s loads at 13.
        using var rig = AdsRig.Launch(fill, settings: new AdSettings { InitDelay = initDelay });
        rig.StepUntil(() => rig.Calls(AdCall.LoadBanner) > 0, 15f);
        // Longer than the two-second retry, so a second load would appear in the log and fail
        // Assert.Single.
        rig.Host.StepSeconds(3f);

        var load = Assert.Single(rig.Ads.Requests, r => r.Call == AdCall.LoadBanner);
        Assert.InRange(load.Time, loadAt, loadAt + 3 * Frame);
        Assert.True(rig.Manager.sdkInitiliazed);
        // With no fill the load is still requested once, but no banner opens and no impression is
        // logged.
        Assert.Equal(shown, rig.IsOpen(AdObjects.Banner));
        Assert.Equal(shown ? 1 : 0, rig.Sdk.Events.Named("ad_impression").Count(r => (string?)r["ad_unit_name"] == "banner"));
    }

    [Theory]
    [InlineData(null, 60)]
    [InlineData(45, 45)]
    [InlineData(120, 120)]
    public void The_stored_frame_rate_decides_over_the_ads_30(int? stored, int expected)
    {
        using var rig = AdsRig.Launch(AdFill.Always, before: () =>
        {
            // The null case stores nothing and so shows the rate a first launch gets, 60.
            if (stored is int fps)
                new StorageManager().SaveData(StorageAreaKey.AppSettings,
                    new GameGeneralSettings { frameRate = fps, contentVersion = BuiltInData.ContentVersion });
        });
        Assert.Equal(expected, rig.World.TargetFrameRate);
        Assert.False(rig.World.RunInBackground);
    }

    [Theory]
    [InlineData(null, "9a8e07b31")]
    [InlineData("k3y0ther", "k3y0ther")]
    public void The_network_is_initialised_once_with_the_application_key_of_the_settings(string? key, string expected)
    {
        var settings = key is null ? new AdSettings() : new AdSettings { AppKey = key };
        using var rig = AdsRig.Launch(AdFill.Always, settings: settings);

        Assert.Equal(expected, rig.Manager.appKey);
        Assert.Equal(expected, rig.Ads.AppKey);
        Assert.Equal(expected, Assert.Single(rig.Ads.Requests, r => r.Call == AdCall.Initialize).Detail);
        // The manager came with the loading scene and is still the one.
        Assert.Single(rig.World.FindObjectsOfType<ADManager>(includeInactive: true));
        Assert.Same(rig.World.FindObjectOfType<ADManager>(false), ADManager.instance);
    }

    [Fact]
    public void Without_a_manager_in_any_scene_one_is_made_on_first_use()
    {
        // Starting directly in the game scene skips the loading scene, which is where the manager
        // otherwise comes from.
        using var host = new HeadlessHost();
        using var sdk = GameSetup.Configure(host.World, new GameOptions { FirstScene = ScenesContent.GameSceneIndex });
        host.Step(2);
        // The lower-case member only reports the current manager; reading Instance below is what
        // creates one.
        Assert.Null(ADManager.instance);

        var made = ADManager.Instance;

        Assert.Equal("ADManager", made.name);
        Assert.Same(made, ADManager.Instance);
        // Two reads of Instance led to a single initialisation, and no frame had to be stepped for
        // it.
        Assert.Equal(1, sdk.Ads.Requests.Count(r => r.Call == AdCall.Initialize));
    }
}
