namespace Deckhand.Sdk;

/// <summary>How a rewarded video ended, as the ads layer reports it.</summary>
public enum AdResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>How the simulated ad network fills requests.</summary>
public enum AdFill
{
    /// <summary>Every ad is ready once the network is initialised.</summary>
    Always,
    /// <summary>No ad is ever ready.</summary>
    None,
    /// <summary>Every other readiness check finds no ad.</summary>
    Flaky,
    /// <summary>Ads are ready and end at once without an overlay: videos finish, interstitials close.</summary>
    Instant,
}

/// <summary>What the ads of a run are set up with.</summary>
public sealed record AdSettings
{
    /// <summary>The application key the game initialises the network with.</summary>
    public string AppKey { get; init; } = "9a8e07b31";

    public AdFill Fill { get; init; } = AdFill.Always;

    /// <summary>Real seconds from initialising to the initialised event.</summary>
    public float InitDelay { get; init; } = 1.5f;

    /// <summary>Real seconds before an interstitial's close button can be clicked.</summary>
    public float InterstitialCloseDelay { get; init; } = 3f;

    /// <summary>Real seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedDuration { get; init; } = 10f;
}

/// <summary>
/// The advertising SDK as the game's ad manager sees it: the publisher's ads layer (initialisation, readiness,
/// show calls, the result and closed callbacks) and the mediation's events around full-screen ads.
/// Every callback and event arrives on the main thread.
/// </summary>
public interface IAds
{
    /// <summary>Whether the ads layer's manager exists: from the first initialise call on.</summary>
    bool ManagerExists { get; }

    bool IsInitialized { get; }

    /// <summary>Whether the device can reach the ad network.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Whether a full-screen ad (interstitial or rewarded video) is on screen.</summary>
    bool IsShowingAd { get; }

    void Initialize(string appKey);

    /// <summary>Raised once, when the network is ready.</summary>
    event Action? Initialized;

    /// <summary>Runs once per shown rewarded video with its result; replaces any earlier callback.</summary>
    void SetRewardedResultCallback(Action<AdResult>? callback);

    bool IsInterstitialReady();

    /// <summary>Runs when the shown interstitial is dismissed (or could not be shown); replaces any earlier callback.</summary>
    void SetInterstitialClosedCallback(Action? callback);

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    void LoadBanner();
    void ShowBanner();
    void HideBanner();

    /// <summary>How much of the screen's foot the banner takes while it shows, in reference units; 0 while none shows.</summary>
    float BannerHeight { get; }

    event Action? InterstitialOpened;
    event Action? InterstitialClosed;
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;

    /// <summary>The application was paused or resumed; a running ad waits while paused.</summary>
    void OnApplicationPause(bool paused);
}

/// <summary>The names of the ads stand-in's calls, as it records them.</summary>
public static class AdCall
{
    public const string Initialize = "initialize";
    public const string Initialized = "initialized";
    public const string SetRewardedResultCallback = "set_rewarded_result_callback";
    public const string IsInterstitialReady = "is_interstitial_ready";
    public const string SetInterstitialClosedCallback = "set_interstitial_closed_callback";
    public const string ShowInterstitial = "show_interstitial";
    public const string IsRewardedVideoAvailable = "is_rewarded_video_available";
    public const string ShowRewardedVideo = "show_rewarded_video";
    public const string LoadBanner = "load_banner";
    public const string ShowBanner = "show_banner";
    public const string HideBanner = "hide_banner";
    public const string ApplicationPause = "application_pause";
    public const string Closed = "closed";
}

/// <summary>
/// One call the game made to the ads stand-in (or one thing the stand-in did on its own: initialised, an ad closed),
/// with the answer it got where there is one, and the real time and frame it happened at.
/// </summary>
public readonly record struct AdRequest(string Call, string? Detail, bool? Answer, double Time, int Frame);
