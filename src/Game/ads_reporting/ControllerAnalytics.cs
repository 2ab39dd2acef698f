using Deckhand.Engine;
using Deckhand.Sdk;

namespace Reporting;

/// <summary>Sets up the general analytics SDK and logs the revenue of every ad impression to it. Lives for the whole run.</summary>
public class ControllerAnalytics : Behaviour
{
    private static readonly RunSlot<ControllerAnalytics?> Live = new();

    /// <summary>The first instance that woke; it lives for the whole run.</summary>
    public static ControllerAnalytics Instance
    {
        get => Live.Value!;
        set => Live.Value = value;
    }

    /// <summary>The mediation platform named in every impression.</summary>
    public const string AdPlatform = "deckhand-ads-sim";

    public const string ImpressionEvent = "ad_impression";
    public const string CustomImpressionEvent = "custom_ad_impression";

    private IAdImpressions? _impressions;

    protected internal override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
        }

        var analytics = World.Current.Services.Find<IGeneralAnalytics>();
        analytics?.CheckAndFixDependencies(status => DependenciesChecked(analytics, status));
        _impressions = World.Current.Services.Find<IAdImpressions>();
        if (_impressions is not null) _impressions.ImpressionSucceeded += ImpressionSuccess;
    }

    // A destroyed duplicate must not keep logging: every impression would be counted twice over.
    protected internal override void OnDestroy()
    {
        if (_impressions is not null) _impressions.ImpressionSucceeded -= ImpressionSuccess;
        _impressions = null;
    }

    private static void DependenciesChecked(IGeneralAnalytics analytics, DependencyStatus status)
    {
        analytics.SetCollectionEnabled(true);
        if (status != DependencyStatus.Available)
            Debug.LogError($"Could not resolve all analytics dependencies: {status}");
        else
            analytics.FetchDefaultInstance();
    }

    /// <summary>Logs one impression as the mediation reports it; one without revenue is not logged.</summary>
    public void ImpressionSuccess(string adNetwork, string adUnit, string instanceName, double? revenue, string precision) =>
        ImpressionSuccess(new ImpressionData(adNetwork, adUnit, instanceName, revenue, precision));

    public void ImpressionSuccess(ImpressionData impression)
    {
        if (impression.Revenue is not double revenue) return;
        var analytics = World.Current.Services.Find<IGeneralAnalytics>();
        if (analytics is null) return;
        ReadOnlySpan<EventParameter> parameters =
        [
            new("ad_platform", AdPlatform),
            new("ad_source", impression.AdNetwork),
            new("ad_unit_name", impression.AdUnit),
            new("ad_format", impression.InstanceName),
            new("value", revenue),
            new("currency", "USD"),
            new("precision", impression.Precision),
        ];
        analytics.LogEvent(ImpressionEvent, parameters);
        analytics.LogEvent(CustomImpressionEvent, parameters);
    }
}
