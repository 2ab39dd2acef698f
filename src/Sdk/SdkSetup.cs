using Deckhand.Engine;

namespace Deckhand.Sdk;

/// <summary>How the stand-ins of a run are set up.</summary>
public sealed record SdkOptions
{
    /// <summary>A remote-configuration file to use instead of the built-in document.</summary>
    public string? RemoteConfigPath { get; init; }

    /// <summary>How long reading <see cref="RemoteConfigPath"/> may take before the built-in document is used.</summary>
    public TimeSpan RemoteConfigDeadline { get; init; } = JsonRemoteConfig.ReadDeadline;

    /// <summary>The remote configuration that ships with the game (a JSON object of entries).</summary>
    public string BuiltInRemoteConfig { get; init; } = "{}";

    /// <summary>The data folder that receives <c>events.jsonl</c>; none keeps the events in memory only.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>What the general analytics SDK's dependency check reports.</summary>
    public DependencyStatus DependencyStatus { get; init; } = DependencyStatus.Available;

    /// <summary>The ad network's key and fill.</summary>
    public AdSettings Ads { get; init; } = new();
}

/// <summary>The stand-ins one run was given.</summary>
public sealed record SdkServices(
    JsonRemoteConfig RemoteConfig,
    AnalyticsEventLog Events,
    RecordingPublisherAnalytics Analytics,
    RecordingAttribution Attribution,
    RecordingGeneralAnalytics GeneralAnalytics,
    RecordingHaptics Haptics,
    AdImpressionFeed AdImpressions,
    SimulatedAds Ads) : IDisposable
{
    public void Dispose() => Events.Dispose();
}

public static class SdkSetup
{
    /// <summary>Puts every stand-in into the world's services, before the first scene loads.</summary>
    public static SdkServices Install(World world, SdkOptions o)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(o);
        void Error(string text) => world.Log.Write(LogLevel.Error, text);
        void Info(string text) => world.Log.Write(LogLevel.Info, text);

        var events = new AnalyticsEventLog(() => world.Clock.Now, Error, Info);
        if (o.DataDirectory is not null) events.OpenFile(o.DataDirectory);
        var impressions = new AdImpressionFeed(Error);
        var s = new SdkServices(
            JsonRemoteConfig.Load(o.RemoteConfigPath, o.BuiltInRemoteConfig, Error, o.RemoteConfigDeadline),
            events,
            new RecordingPublisherAnalytics(events),
            new RecordingAttribution(events),
            new RecordingGeneralAnalytics(events, world.MainThread, o.DependencyStatus),
            new RecordingHaptics(() => world.FrameCount, Error),
            impressions,
            new SimulatedAds(world, o.Ads, impressions));

        // The game asks for each stand-in by what it does; the stand-ins themselves are reached through SdkServices.
        var r = world.Services;
        r.Set<IRemoteConfig>(s.RemoteConfig);
        r.Set(s.Events);
        r.Set<IPublisherAnalytics>(s.Analytics);
        r.Set<IAttribution>(s.Attribution);
        r.Set<IGeneralAnalytics>(s.GeneralAnalytics);
        r.Set<IHaptics>(s.Haptics);
        r.Set<IAdImpressions>(s.AdImpressions);
        r.Set<IAds>(s.Ads);
        r.Set(o.Ads);
        r.Set(s);
        return s;
    }
}
