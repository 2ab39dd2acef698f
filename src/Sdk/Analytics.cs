using Deckhand.Engine;

namespace Deckhand.Sdk;

/// <summary>The publisher's analytics, recorded: custom events and level notifications.</summary>
public sealed class RecordingPublisherAnalytics : IPublisherAnalytics
{
    private readonly AnalyticsEventLog _log;

    public RecordingPublisherAnalytics(AnalyticsEventLog log) => _log = log;

    public void CustomEvent(string name, int level, ReadOnlySpan<EventParameter> parameters) =>
        _log.Add(EventKind.Custom, name, level, parameters);

    public void LevelStarted(int levelNumber) => _log.Add(EventKind.LevelStarted, EventKind.LevelStarted, levelNumber);
    public void LevelCompleted(int levelNumber) => _log.Add(EventKind.LevelCompleted, EventKind.LevelCompleted, levelNumber);
    public void LevelFailed(int levelNumber) => _log.Add(EventKind.LevelFailed, EventKind.LevelFailed, levelNumber);
}

/// <summary>The attribution service, recorded: the event's name is its token.</summary>
public sealed class RecordingAttribution : IAttribution
{
    private readonly AnalyticsEventLog _log;

    public RecordingAttribution(AnalyticsEventLog log) => _log = log;

    public void TrackEvent(string token) => _log.Add(EventKind.Attribution, token, null);
}

/// <summary>
/// The general analytics SDK, recorded. Its dependency check answers on the next frame, on the main thread,
/// with the status it was set up with.
/// </summary>
public sealed class RecordingGeneralAnalytics : IGeneralAnalytics
{
    private readonly AnalyticsEventLog _log;
    private readonly MainThreadQueue _mainThread;

    public RecordingGeneralAnalytics(
        AnalyticsEventLog log, MainThreadQueue mainThread, DependencyStatus status = DependencyStatus.Available)
    {
        _log = log;
        _mainThread = mainThread;
        Status = status;
    }

    /// <summary>What the next dependency checks report.</summary>
    public DependencyStatus Status { get; set; }

    public bool CollectionEnabled { get; private set; }

    /// <summary>Set once the default instance has been fetched: the SDK is ready.</summary>
    public bool Initialized { get; private set; }

    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _log.Add(EventKind.AnalyticsInit, "check_and_fix_dependencies", null);
        _mainThread.Post(() =>
        {
            var status = Status;
            _log.Add(EventKind.AnalyticsInit, "dependencies_checked", null, [new EventParameter("status", status.ToString())]);
            done(status);
        });
    }

    public void SetCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        _log.Add(EventKind.AnalyticsInit, "set_collection_enabled", null, [new EventParameter("enabled", enabled)]);
    }

    public void FetchDefaultInstance()
    {
        Initialized = true;
        _log.Add(EventKind.AnalyticsInit, "fetch_default_instance", null);
    }

    public void LogEvent(string name, ReadOnlySpan<EventParameter> parameters) => _log.Add(EventKind.Analytics, name, null, parameters);
}

/// <summary>One requested haptic pattern and the frame it was asked for in.</summary>
public readonly record struct HapticRequest(HapticKind Kind, int Frame);

/// <summary>Haptics, recorded; the desktop may show each request as a faint flash.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticRequest> _played = new();
    private readonly Func<int> _frame;
    private readonly GuardedEvent<HapticRequest> _requested;

    /// <param name="error">Where a device (a <see cref="Requested"/> handler) that fails is said, once.</param>
    public RecordingHaptics(Func<int> frame, Action<string>? error = null)
    {
        _frame = frame;
        _requested = new GuardedEvent<HapticRequest>("the haptics device", error);
    }

    /// <summary>Most requests kept; the older half goes when it is reached.</summary>
    public int Capacity { get; set; } = 1_000;

    public IReadOnlyList<HapticRequest> Played => _played;

    /// <summary>Each request as it is made: the device that plays it listens here. One that throws never reaches the game.</summary>
    public event Action<HapticRequest>? Requested
    {
        add => _requested.Add(value);
        remove => _requested.Remove(value);
    }

    public void Play(HapticKind kind)
    {
        var request = new HapticRequest(kind, _frame());
        if (_played.Count >= Math.Max(1, Capacity)) _played.RemoveRange(0, Math.Max(1, _played.Count / 2));
        _played.Add(request);
        _requested.Raise(request);
    }

    public void Clear() => _played.Clear();
}

/// <summary>
/// The ad mediation's impression event; the ads stand-in raises it for every shown ad. A listener that throws is said
/// once and never stops the ad it reports on from opening or closing.
/// </summary>
public sealed class AdImpressionFeed : IAdImpressions
{
    private readonly GuardedEvent<ImpressionData> _succeeded;

    public AdImpressionFeed(Action<string>? error = null) =>
        _succeeded = new GuardedEvent<ImpressionData>("reporting an ad impression", error);

    public event Action<ImpressionData>? ImpressionSucceeded
    {
        add => _succeeded.Add(value);
        remove => _succeeded.Remove(value);
    }

    public void Raise(ImpressionData impression) => _succeeded.Raise(impression);
}
