/*
 * Checks how ControllerAnalytics sets itself up over frames, turns ad impressions into analytics
 * records and survives scene changes. Tests add the component to a ReportingRig's world or let a
 * scene recipe build it, raise impressions through the SDK and read the outcome from the rig's
 * event log. Set-up needs a stepped frame after the component is added, because the dependency
 * check doesn't answer in the same call.
 */
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Reporting;

namespace Deckhand.Game.Tests.AdsReporting;

public class ControllerAnalyticsTests
{
    private static ControllerAnalytics AddAnalytics(ReportingRig rig)
    {
        // The GameObject constructor takes no world, so the rig's world has to be the current one
        // before the object is made.
        rig.Host.World.MakeCurrent();
        return new GameObject("Analytics").AddComponent<ControllerAnalytics>();
    }

    /// <summary>
    /// Kept in logged order, so comparing the list checks the sequence of the steps as well as
    /// their presence.
    /// </summary>
    private static List<string> InitSteps(ReportingRig rig) => rig.Events.OfKind(EventKind.AnalyticsInit).Select(r => r.Name).ToList();

    [Fact]
    public void An_impression_with_revenue_is_logged_under_both_names_with_the_same_seven_parameters()
    {
        using var rig = new ReportingRig();
        AddAnalytics(rig);

        // Raised on the SDK and not passed to the component, which shows that adding the component
        // is enough to subscribe it.
        rig.Sdk.AdImpressions.Raise(new ImpressionData("sim-network", "Rewarded Video", "rewarded-main", 0.0125, "estimated"));

        var logged = rig.General();
        Assert.Equal(["ad_impression", "custom_ad_impression"], logged.Select(r => r.Name));
        (string, object)[] expected =
        [
            ("ad_platform", ControllerAnalytics.AdPlatform), ("ad_source", "sim-network"), ("ad_unit_name", "Rewarded Video"),
            ("ad_format", "rewarded-main"), ("value", 0.0125), ("currency", "USD"), ("precision", "estimated"),
        ];
        foreach (var r in logged)
            Assert.Equal(expected, r.Parameters.Select(p => (p.Name, p.Value)));
        Assert.IsType<double>(logged[0]["value"]);
    }

    [Fact]
    public void An_impression_without_revenue_is_not_logged()
    {
        using var rig = new ReportingRig();
        var analytics = AddAnalytics(rig);

        // Null revenue is tried by both routes, the raised event and the direct call.
        rig.Sdk.AdImpressions.Raise(new ImpressionData("sim-network", "Banner", "banner-main", null, "estimated"));
        analytics.ImpressionSuccess("sim-network", "Interstitial", "inter-main", null, "exact");
        Assert.Empty(rig.General());

        // Zero counts as revenue: only null holds an impression back, so this one call gives two
        // records, one under each name.
        analytics.ImpressionSuccess("sim-network", "Interstitial", "inter-main", 0.0, "exact");
        Assert.Equal(2, rig.General().Count);
    }

    [Fact]
    public void The_dependency_check_answers_on_the_next_frame_and_completes_the_set_up()
    {
        using var rig = new ReportingRig();
        AddAnalytics(rig);
        Assert.Equal(["check_and_fix_dependencies"], InitSteps(rig));

        rig.Host.Step();

        Assert.Equal(["check_and_fix_dependencies", "dependencies_checked", "set_collection_enabled", "fetch_default_instance"],
            InitSteps(rig));
        Assert.True(rig.Sdk.GeneralAnalytics.CollectionEnabled);
        Assert.True(rig.Sdk.GeneralAnalytics.Initialized);
        Assert.Empty(rig.Host.World.Log.Errors);
    }

    [Fact]
    public void An_unavailable_dependency_is_logged_as_an_error_and_the_set_up_stops_there()
    {
        using var rig = new ReportingRig(new SdkOptions { DependencyStatus = DependencyStatus.UnavailableMissing });
        AddAnalytics(rig);

        rig.Host.Step();

        Assert.Contains("UnavailableMissing", Assert.Single(rig.Host.World.Log.Errors).Text);
        // Collection reads as on even though the set-up stopped, so Initialized is the flag that
        // tells a finished set-up from a stopped one.
        Assert.True(rig.Sdk.GeneralAnalytics.CollectionEnabled);
        Assert.False(rig.Sdk.GeneralAnalytics.Initialized);
    }

    [Fact]
    public void The_first_instance_outlives_scene_loads_and_a_later_one_goes_without_logging_twice()
    {
        using var rig = new ReportingRig();
        var world = rig.Host.World;
        // List order gives the scene index: 0 is Loading, 1 is Game. The recipe runs at each load,
        // so loading 0 a second time builds a second analytics object.
        world.BuildScenes.Add(new SceneRecipe("Loading", () => new GameObject("Analytics").AddComponent<ControllerAnalytics>()));
        world.BuildScenes.Add(new SceneRecipe("Game", () => new GameObject("Report Manager").AddComponent<ReportManager>()));

        rig.Host.LoadScene(0);
        var first = ControllerAnalytics.Instance;
        rig.Host.Step();
        rig.Host.LoadScene(1);
        rig.Host.LoadScene(0);
        // Gives the second instance a frame to go before the count below, which takes in inactive
        // objects too.
        rig.Host.Step();

        Assert.False(first.IsDestroyed);
        Assert.Same(first, ControllerAnalytics.Instance);
        Assert.Single(world.FindObjectsOfType<ControllerAnalytics>(includeInactive: true));

        // One impression must give two records; four would mean that the later instance had stayed
        // subscribed.
        rig.Sdk.AdImpressions.Raise(new ImpressionData("sim-network", "Banner", "banner-main", 0.002, "estimated"));
        Assert.Equal(["ad_impression", "custom_ad_impression"], rig.General().Select(r => r.Name));
    }

    [Fact]
    public void A_launch_sets_analytics_up_in_the_loading_scene_and_keeps_it_in_the_game_scene()
    {
        using var rig = new ReportingRig(new SdkOptions { BuiltInRemoteConfig = RemoteDefaults.Json });
        ScenesContent.Register(rig.Host.World);
        rig.Host.LoadScene(ScenesContent.LoadingSceneIndex);
        // The loading scene has to move on by itself within 1200 frames; the asserted result makes
        // a stuck load fail here and not in the checks below.
        Assert.True(rig.Host.StepUntil(() => rig.Host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, maxFrames: 60 * 20));
        rig.Host.Step();

        Assert.True(ControllerAnalytics.Instance != null);
        Assert.True(ControllerAnalytics.Instance.gameObject.activeInHierarchy);
        Assert.Equal(["check_and_fix_dependencies", "dependencies_checked", "set_collection_enabled", "fetch_default_instance"],
            InitSteps(rig));

        rig.Sdk.AdImpressions.Raise(new ImpressionData("sim-network", "Banner", "banner-main", 0.002, "estimated"));
        Assert.Equal(["ad_impression", "custom_ad_impression"], rig.General().Select(r => r.Name));
    }
}
