using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Sdk;

/// <summary>
/// A simulated ad network behind <see cref="IAds"/>: it initialises after a short real-time delay, fills requests as
/// its <see cref="AdFill"/> says, shows the banner, interstitials and rewarded videos as widgets on its own screen
/// canvas (kept across scene loads, drawn over the game), raises the opened and closed events around every
/// full-screen ad, reports an impression for every shown ad and records every call.
/// Its overlays run on real time: game time is frozen while they are open.
/// </summary>
public sealed class SimulatedAds : IAds
{
    public const string Network = "deckhand_sim";
    public const string Precision = "estimated";

    /// <summary>Revenue of one impression, in dollars.</summary>
    public const double BannerRevenue = 0.0006, InterstitialRevenue = 0.012, RewardedRevenue = 0.025;

    private enum Screen { None, Interstitial, Rewarded }

    private readonly World _world;
    private readonly AdImpressionFeed _impressions;
    private readonly List<AdRequest> _requests = new();
    // What the main thread is handed back after a show, made once.
    private Action? _interstitialFailed, _interstitialAtOnce, _rewardedFailed, _rewardedAtOnce;

    private float _initLeft = -1f;
    private bool _paused;
    private int _interstitialChecks, _rewardedChecks;
    private bool _interstitialReady, _rewardedReady;
    private Action? _interstitialClosed;
    private Action<AdResult>? _rewardedResult;

    private Transform? _bannerLayer, _screenLayer;
    private GameObject? _banner;
    private bool _bannerLoaded;

    private Screen _screen;
    private GameObject? _overlay;
    private float _elapsed;
    private int _shownSecond;
    private Button? _close;
    private Image? _closeImage;
    private Text? _closeLabel, _countdown;
    private Image? _progress;
    private RectTransform? _ball;
    private string[] _secondsLabels = [];

    public SimulatedAds(World world, AdSettings settings, AdImpressionFeed impressions)
    {
        _world = world;
        Settings = settings;
        _impressions = impressions;
    }

    public AdSettings Settings { get; }

    /// <summary>Most requests kept; the older half goes when it is reached.</summary>
    public int Capacity { get; set; } = 1_000;

    /// <summary>Every call, oldest first.</summary>
    public IReadOnlyList<AdRequest> Requests => _requests;

    /// <summary>Forgets the calls kept so far, for a long run that has read them.</summary>
    public void ForgetRequests() => _requests.Clear();

    /// <summary>The key the network was initialised with; null before.</summary>
    public string? AppKey { get; private set; }

    public bool ManagerExists { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsNetworkReachable { get; set; } = true;
    public bool IsShowingAd => _screen != Screen.None;
    public bool IsBannerShown => _banner is not null && _banner.activeSelf;

    public float BannerHeight => IsBannerShown ? AdOverlays.BannerHeight : 0f;
    public bool IsPaused => _paused;

    public event Action? Initialized;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;

    public void Initialize(string appKey)
    {
        Record(AdCall.Initialize, appKey);
        if (ManagerExists) return;
        ManagerExists = true;
        AppKey = appKey;
        _initLeft = Math.Max(0f, Settings.InitDelay);
        Canvas canvas;
        (canvas, _bannerLayer, _screenLayer) = AdOverlays.BuildRoot();
        canvas.gameObject.AddComponent<AdNetworkClock>().Network = this;
    }

    public void SetRewardedResultCallback(Action<AdResult>? callback)
    {
        Record(AdCall.SetRewardedResultCallback);
        _rewardedResult = callback;
    }

    public void SetInterstitialClosedCallback(Action? callback)
    {
        Record(AdCall.SetInterstitialClosedCallback);
        _interstitialClosed = callback;
    }

    public bool IsInterstitialReady()
    {
        _interstitialReady = Fills(ref _interstitialChecks);
        Record(AdCall.IsInterstitialReady, answer: _interstitialReady);
        return _interstitialReady;
    }

    public bool IsRewardedVideoAvailable()
    {
        _rewardedReady = Fills(ref _rewardedChecks);
        Record(AdCall.IsRewardedVideoAvailable, answer: _rewardedReady);
        return _rewardedReady;
    }

    public void ShowInterstitial()
    {
        bool ready = _interstitialReady && _screen == Screen.None;
        _interstitialReady = false;
        Record(AdCall.ShowInterstitial, answer: ready);
        if (!ready)
        {
            // A show that fails still ends: the closed callback follows, without the opened and closed events.
            _world.MainThread.Post(_interstitialFailed ??= () => _interstitialClosed?.Invoke());
            return;
        }
        if (Settings.Fill == AdFill.Instant)
        {
            _world.MainThread.Post(_interstitialAtOnce ??= () =>
            {
                InterstitialOpened?.Invoke();
                Impression("interstitial", "interstitial_default", InterstitialRevenue);
                EndInterstitial();
            });
            return;
        }

        OpenInterstitial();
    }

    // Apart from the show itself: its close button's listener captures the button, and a method whose locals a lambda
    // captures makes their closure on every call, the instant path's too.
    private void OpenInterstitial()
    {
        _screen = Screen.Interstitial;
        _elapsed = 0f;
        (_overlay, _close, _closeImage, _closeLabel) = AdOverlays.Interstitial(_screenLayer!);
        // The card covers the screen: no click gets through it to the game's buttons.
        _world.Input.ModalLayer = _overlay.transform;
        _secondsLabels = SecondsLabels(Settings.InterstitialCloseDelay, "");
        _shownSecond = -1;
        UpdateInterstitial();
        var close = _close;
        close.AddListener(() => { if (_close == close) EndInterstitial(); });
        InterstitialOpened?.Invoke();
        Impression("interstitial", "interstitial_default", InterstitialRevenue);
    }

    public void ShowRewardedVideo()
    {
        bool ready = _rewardedReady && _screen == Screen.None;
        _rewardedReady = false;
        Record(AdCall.ShowRewardedVideo, answer: ready);
        if (!ready)
        {
            _world.MainThread.Post(_rewardedFailed ??= () => _rewardedResult?.Invoke(AdResult.Failed));
            return;
        }
        if (Settings.Fill == AdFill.Instant)
        {
            _world.MainThread.Post(_rewardedAtOnce ??= () =>
            {
                RewardedVideoOpened?.Invoke();
                Impression("rewarded_video", "rewarded_default", RewardedRevenue);
                EndRewarded(AdResult.Finished);
            });
            return;
        }

        OpenRewarded();
    }

    // Apart from the show, as the interstitial's.
    private void OpenRewarded()
    {
        _screen = Screen.Rewarded;
        _elapsed = 0f;
        Button skip;
        (_overlay, skip, _countdown, _progress, _ball) = AdOverlays.Rewarded(_screenLayer!);
        _world.Input.ModalLayer = _overlay.transform;
        _secondsLabels = SecondsLabels(Settings.RewardedDuration, "Reward in ");
        _shownSecond = -1;
        UpdateRewarded();
        var overlay = _overlay;
        skip.AddListener(() => { if (_overlay == overlay && _screen == Screen.Rewarded) EndRewarded(AdResult.Skipped); });
        RewardedVideoOpened?.Invoke();
        Impression("rewarded_video", "rewarded_default", RewardedRevenue);
    }

    public void LoadBanner()
    {
        Record(AdCall.LoadBanner, answer: IsInitialized && Settings.Fill != AdFill.None);
        if (!IsInitialized || Settings.Fill == AdFill.None || _banner is not null) return;
        _bannerLoaded = true;
        _banner = AdOverlays.Banner(_bannerLayer!);
        _banner.SetActive(false);
    }

    public void ShowBanner()
    {
        Record(AdCall.ShowBanner, answer: _bannerLoaded);
        if (_banner is null || _banner.activeSelf) return;
        _banner.SetActive(true);
        Impression("banner", "banner_default", BannerRevenue);
    }

    public void HideBanner()
    {
        Record(AdCall.HideBanner);
        _banner?.SetActive(false);
    }

    public void OnApplicationPause(bool paused)
    {
        Record(AdCall.ApplicationPause, paused ? "paused" : "resumed");
        _paused = paused;
    }

    /// <summary>Real time goes by for the network: the initialisation and the open overlay.</summary>
    internal void Tick(float realSeconds)
    {
        if (_paused) return;
        if (_initLeft >= 0f)
        {
            _initLeft -= realSeconds;
            if (_initLeft <= 0f)
            {
                _initLeft = -1f;
                IsInitialized = true;
                Record(AdCall.Initialized);
                Initialized?.Invoke();
            }
        }
        if (_screen == Screen.None) return;
        _elapsed += realSeconds;
        if (_screen == Screen.Interstitial) UpdateInterstitial();
        else UpdateRewarded();
        KeyboardClose();
    }

    // A desktop player with no mouse closes a ready card with Enter or Space. Not Esc: the pause menu reads it in the
    // same frame and would open as the card goes. A video needs no key; it ends by itself.
    private void KeyboardClose()
    {
        if (_screen == Screen.Interstitial && _close is { interactable: true }
            && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space)))
            EndInterstitial();
    }

    private void UpdateInterstitial()
    {
        if (_close is null || _close.interactable) return;
        float left = Settings.InterstitialCloseDelay - _elapsed;
        if (left <= 0f)
        {
            AdOverlays.CloseReady(_close, _closeImage!, _closeLabel!);
            return;
        }
        int second = (int)MathF.Ceiling(left);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _closeLabel!.text = _secondsLabels[Math.Min(second, _secondsLabels.Length - 1)];
    }

    private void UpdateRewarded()
    {
        float duration = Math.Max(0f, Settings.RewardedDuration);
        float share = duration <= 0f ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
        _progress!.fillAmount = share;
        // The ball crosses the screen and back, so the video plainly plays.
        float swing = MathF.Abs((_elapsed / 3f) % 2f - 1f);
        _ball!.anchoredPosition = new Vector2(120f + (1 - swing) * 1040f, -40f - 90f * MathF.Sin(_elapsed * 2.4f));
        if (_elapsed >= duration)
        {
            EndRewarded(AdResult.Finished);
            return;
        }
        int second = (int)MathF.Ceiling(duration - _elapsed);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _countdown!.text = _secondsLabels[Math.Min(second, _secondsLabels.Length - 1)];
    }

    private void EndInterstitial()
    {
        CloseOverlay();
        Record(AdCall.Closed, "interstitial");
        InterstitialClosed?.Invoke();
        _interstitialClosed?.Invoke();
    }

    private void EndRewarded(AdResult result)
    {
        CloseOverlay();
        Record(AdCall.Closed, result == AdResult.Finished ? "rewarded_finished" : "rewarded_skipped");
        // Game time runs again before the reward is handed out.
        RewardedVideoClosed?.Invoke();
        _rewardedResult?.Invoke(result);
    }

    private void CloseOverlay()
    {
        _screen = Screen.None;
        if (_overlay is not null && ReferenceEquals(_world.Input.ModalLayer, _overlay.transform)) _world.Input.ModalLayer = null;
        if (_overlay is not null) EngineObject.Destroy(_overlay);
        _overlay = null;
        _close = null;
        _closeImage = null;
        _closeLabel = _countdown = null;
        _progress = null;
        _ball = null;
    }

    private bool Fills(ref int checks)
    {
        if (!IsInitialized || !IsNetworkReachable || _screen != Screen.None) return false;
        return Settings.Fill switch
        {
            AdFill.None => false,
            AdFill.Flaky => checks++ % 2 == 0,
            _ => true,
        };
    }

    private void Impression(string unit, string instance, double revenue) =>
        _impressions.Raise(new ImpressionData(Network, unit, instance, revenue, Precision));

    // Made when an ad opens, so the countdown never formats text on a frame.
    private static string[] SecondsLabels(float seconds, string prefix)
    {
        int n = (int)MathF.Ceiling(Math.Max(0f, seconds));
        var labels = new string[n + 1];
        for (int i = 0; i <= n; i++) labels[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }

    private void Record(string call, string? detail = null, bool? answer = null)
    {
        if (_requests.Count >= Math.Max(1, Capacity)) _requests.RemoveRange(0, Math.Max(1, _requests.Count / 2));
        _requests.Add(new AdRequest(call, detail, answer, _world.UnscaledTime, _world.FrameCount));
    }
}

/// <summary>Gives the simulated network its real time, every frame, whatever the game's time scale.</summary>
internal sealed class AdNetworkClock : Behaviour
{
    public SimulatedAds? Network;

    protected internal override void Update() => Network?.Tick(Time.unscaledDeltaTime);
}
