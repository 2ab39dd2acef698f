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

/// <summary>What an analytics parameter holds.</summary>
public enum ParameterKind { Text, Int, Double, Bool, Other }

/// <summary>
/// One ordered parameter of an analytics event: text, int, double or bool, kept as it is (a number is not boxed until
/// <see cref="Value"/> is read), so that reporting an event allocates nothing.
/// </summary>
public readonly struct EventParameter : IEquatable<EventParameter>
{
    private readonly object? _reference;
    private readonly double _number;

    public EventParameter(string name, string value) => (Name, Kind, _reference) = (name, ParameterKind.Text, value);

    public EventParameter(string name, int value) => (Name, Kind, _number) = (name, ParameterKind.Int, value);

    public EventParameter(string name, double value) => (Name, Kind, _number) = (name, ParameterKind.Double, value);

    public EventParameter(string name, bool value) => (Name, Kind, _number) = (name, ParameterKind.Bool, value ? 1 : 0);

    /// <summary>Any other value; a text, an int, a double or a bool is kept as one.</summary>
    public EventParameter(string name, object value)
    {
        Name = name;
        switch (value)
        {
            case string text: (Kind, _reference) = (ParameterKind.Text, text); break;
            case int i: (Kind, _number) = (ParameterKind.Int, i); break;
            case double d: (Kind, _number) = (ParameterKind.Double, d); break;
            case bool b: (Kind, _number) = (ParameterKind.Bool, b ? 1 : 0); break;
            default: (Kind, _reference) = (ParameterKind.Other, value); break;
        }
    }

    public string Name { get; }
    public ParameterKind Kind { get; }

    /// <summary>The value as an object (a number boxed as it is read).</summary>
    public object Value => Kind switch
    {
        ParameterKind.Int => (int)_number,
        ParameterKind.Double => _number,
        ParameterKind.Bool => _number != 0,
        _ => _reference!,
    };

    /// <summary>A text's value, or null for other kinds.</summary>
    public string? Text => Kind == ParameterKind.Text ? (string)_reference! : null;

    /// <summary>An int's, a double's or a bool's (1 or 0) value, or 0 for other kinds.</summary>
    public double Number => Kind is ParameterKind.Int or ParameterKind.Double or ParameterKind.Bool ? _number : 0;

    public bool Equals(EventParameter other) =>
        Name == other.Name && Kind == other.Kind && _number.Equals(other._number) && Equals(_reference, other._reference);

    public override bool Equals(object? obj) => obj is EventParameter other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, _number, _reference);
    public static bool operator ==(EventParameter a, EventParameter b) => a.Equals(b);
    public static bool operator !=(EventParameter a, EventParameter b) => !a.Equals(b);
    public override string ToString() => $"{Name} = {Value}";
}

/// <summary>The publisher's analytics: custom events and level notifications.</summary>
public interface IPublisherAnalytics
{
    void CustomEvent(string name, int level, ReadOnlySpan<EventParameter> parameters);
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
    void LogEvent(string name, ReadOnlySpan<EventParameter> parameters);
}

public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>Device haptics; records each requested pattern.</summary>
public interface IHaptics
{
    void Play(HapticKind kind);
}

/// <summary>What the ad mediation reports about one shown ad; <see cref="Revenue"/> is absent when it was not paid for.</summary>
public readonly record struct ImpressionData(string AdNetwork, string AdUnit, string InstanceName, double? Revenue, string Precision);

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
