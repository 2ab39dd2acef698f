using Deckhand.Engine;

namespace Deckhand.Sdk;

/// <summary>What a remote-configuration entry holds, as it stands in the configuration.</summary>
public enum RemoteValueKind { Absent, Null, Number, Text, Bool, Other }

/// <summary>Typed remote-configuration values by key; an absent key gives the default.</summary>
public interface IRemoteConfig
{
    bool Has(string key);

    /// <summary>What the entry holds, so that one left out can be told from one of the wrong kind (which the getters
    /// also answer with their default). A null entry counts as absent for <see cref="Has"/> and the getters.</summary>
    RemoteValueKind KindOf(string key);

    string GetString(string key, string defaultValue);
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    bool GetBool(string key, bool defaultValue);
}

/// <summary>One ordered parameter of an analytics event: text, int or double.</summary>
public readonly record struct EventParameter(string Name, object Value);

/// <summary>The publisher's analytics: custom events and level notifications.</summary>
public interface IPublisherAnalytics
{
    void CustomEvent(string name, int level, IReadOnlyList<EventParameter> parameters);
    void LevelStarted(int levelNumber);
    void LevelCompleted(int levelNumber);
    void LevelFailed(int levelNumber);
}

/// <summary>The attribution service: an event is nothing but its token.</summary>
public interface IAttribution
{
    void TrackEvent(string token);
}

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>The general analytics SDK: set-up and an event log.</summary>
public interface IGeneralAnalytics
{
    /// <summary>Checks the SDK's dependencies; <paramref name="done"/> runs later, on the main thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);
    void SetCollectionEnabled(bool enabled);
    void FetchDefaultInstance();
    void LogEvent(string name, IReadOnlyList<EventParameter> parameters);
}

public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>Device haptics; records each requested pattern.</summary>
public interface IHaptics
{
    void Play(HapticKind kind);
}

/// <summary>What the ad mediation reports about one shown ad; <see cref="Revenue"/> is absent when it was not paid for.</summary>
public sealed record ImpressionData(string AdNetwork, string AdUnit, string InstanceName, double? Revenue, string Precision);

/// <summary>The ad mediation's impression event.</summary>
public interface IAdImpressions
{
    event Action<ImpressionData>? ImpressionSucceeded;
}

/// <summary>Finds the stand-ins of the current run.</summary>
public static class Sdk
{
    public static IRemoteConfig RemoteConfig => World.Current.Services.Get<IRemoteConfig>();
    public static IPublisherAnalytics Analytics => World.Current.Services.Get<IPublisherAnalytics>();
    public static IAttribution Attribution => World.Current.Services.Get<IAttribution>();
    public static IGeneralAnalytics GeneralAnalytics => World.Current.Services.Get<IGeneralAnalytics>();
    public static IHaptics Haptics => World.Current.Services.Get<IHaptics>();
    public static IAdImpressions AdImpressions => World.Current.Services.Get<IAdImpressions>();
    public static IAds Ads => World.Current.Services.Get<IAds>();
    public static AnalyticsEventLog Events => World.Current.Services.Get<AnalyticsEventLog>();
}
