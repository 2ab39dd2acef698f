using System.Collections;
using Deckhand.Engine;
using Deckhand.Sdk;

namespace Reporting;

/// <summary>
/// The only component that talks to the advertising SDK: initialises it, loads and shows the banner, gates
/// interstitials with a minimum spacing, shows rewarded videos and hands out their result, and freezes game time
/// while a full-screen ad is on screen. It lives for the whole run.
/// </summary>
public class ADManager : Behaviour
{
    private static readonly RunSlot<ADManager?> Live = new();
    private static readonly RunSlot<DateTime> LastTime = new(DateTime.MinValue);

#pragma warning disable IDE1006 // the game's own name for it
    private const float _interstitialInterval = 30f;
#pragma warning restore IDE1006

    /// <summary>The live instance, if one has woken.</summary>
    public static ADManager? instance
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    /// <summary>The live instance; else the first in the scene; else a new one on an object of its own.</summary>
    public static ADManager Instance
    {
        get
        {
            if (instance == null) instance = FindObjectOfType<ADManager>() ?? new GameObject("ADManager").AddComponent<ADManager>();
            return instance!;
        }
    }

    /// <summary>When the last interstitial or rewarded video was shown or finished; in memory only.</summary>
    public static DateTime lastTime
    {
        get => LastTime.Value;
        set => LastTime.Value = value;
    }

    public bool sdkInitiliazed;
    public bool bannerIsShow = true;

    /// <summary>Seconds needed since <see cref="lastTime"/> before an interstitial; 30 after the first one.</summary>
    public float interstitialCountdown;

    public Action? rewardedFinished, rewardedSkipped, rewardedFailed;

    private IAds? _ads;
    private bool _frozeTime;

    /// <summary>The application key the SDK is initialised with (a setting of the run).</summary>
    public string appKey { get; private set; } = "";

    protected internal override void Awake()
    {
        Application.targetFrameRate = 30;
        Application.runInBackground = false;

        if (instance == null || instance == this)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
        }

        _ads = World.Current.Services.Find<IAds>();
        appKey = World.Current.Services.Find<AdSettings>()?.AppKey ?? "";
        InitializeAds();
        StartCoroutine(LoadBanner(5f));
    }

    protected internal override void OnEnable()
    {
        if (_ads is null) return;
        _ads.Initialized += AdSDKInitialized;
        _ads.InterstitialOpened += PauseGame;
        _ads.RewardedVideoOpened += PauseGame;
        _ads.InterstitialClosed += ContinueGame;
        _ads.RewardedVideoClosed += ContinueGame;
        // An SDK that became ready before this component listened has no second event to send.
        if (_ads.IsInitialized) AdSDKInitialized();
    }

    protected internal override void OnDisable()
    {
        if (_ads is null) return;
        _ads.Initialized -= AdSDKInitialized;
        _ads.InterstitialOpened -= PauseGame;
        _ads.RewardedVideoOpened -= PauseGame;
        _ads.InterstitialClosed -= ContinueGame;
        _ads.RewardedVideoClosed -= ContinueGame;
    }

    protected internal override void OnApplicationPause(bool pauseStatus) => _ads?.OnApplicationPause(pauseStatus);

    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        // A closed event that never came would leave the game frozen: coming back with no ad open frees it.
        if (hasFocus && _frozeTime && !(_ads?.IsShowingAd ?? false)) ContinueGame();
    }

    public void InitializeAds()
    {
        if (_ads is null) return;
        _ads.Initialize(appKey);
        _ads.SetRewardedResultCallback(Claim);
    }

    public IEnumerator LoadBanner(float waitingDuration)
    {
        yield return new WaitForSecondsRealtime(waitingDuration);
        if (sdkInitiliazed)
        {
            _ads?.LoadBanner();
            BannerAds(bannerIsShow);
        }
        else
        {
            StartCoroutine(LoadBanner(2f));
        }
    }

    public void BannerAds(bool isShow)
    {
        if (!sdkInitiliazed || _ads is not { ManagerExists: true }) return;
        if (isShow) _ads.ShowBanner();
        else _ads.HideBanner();
    }

    /// <summary>The spacing gate: an interstitial is ready and at least the countdown has passed since the last ad.</summary>
    public bool CanShowInterstitial()
    {
        if (_ads is null || !_ads.IsInterstitialReady())
        {
            Debug.LogWarning("Interstitial Not Ready");
            return false;
        }
        var now = WallClock.Now;
        if ((now - lastTime).TotalSeconds > interstitialCountdown)
        {
            Debug.Log("Interstitial Time OK!");
            lastTime = now;
            interstitialCountdown = _interstitialInterval;
            return true;
        }
        Debug.LogWarning("Interstitial Time Not OK");
        return false;
    }

    /// <summary>Shows an interstitial if the gate lets it; <paramref name="onAdClosed"/> runs when it is dismissed, or at once.</summary>
    public void ShowInterstitial(Action? onAdClosed)
    {
        if (_ads is { ManagerExists: true }) _ads.SetInterstitialClosedCallback(onAdClosed);
        if (CanShowInterstitial()) _ads!.ShowInterstitial();
        else onAdClosed?.Invoke();
    }

    /// <summary>The network can be reached and has an interstitial ready (no spacing check).</summary>
    public bool CanShowInterstatial() => _ads is { IsNetworkReachable: true } && _ads.IsInterstitialReady();

    /// <summary>The network can be reached and has a rewarded video.</summary>
    public bool CanShowReward() => _ads is { IsNetworkReachable: true } && _ads.IsRewardedVideoAvailable();

    /// <summary>
    /// Shows a rewarded video whose result runs one of the steps; false (and no step will run) when none is available.
    /// </summary>
    public bool ShowRewardAds(Action? rewardedFinished, Action? rewardedSkipped, Action? rewardedFailed)
    {
        this.rewardedFinished = rewardedFinished;
        this.rewardedSkipped = rewardedSkipped;
        this.rewardedFailed = rewardedFailed;
        if (_ads is not { ManagerExists: true } || !_ads.IsRewardedVideoAvailable()) return false;
        _ads.ShowRewardedVideo();
        lastTime = WallClock.Now;
        return true;
    }

    /// <summary>The SDK's result of a rewarded video.</summary>
    public void Claim(AdResult result)
    {
        // The SDK keeps the callback of whichever instance initialised it last; the request lives on the live one.
        var live = instance != null && instance != this ? instance! : this;
        switch (result)
        {
            case AdResult.Failed:
                live.rewardedFailed?.Invoke();
                break;
            case AdResult.Skipped:
                live.rewardedSkipped?.Invoke();
                break;
            case AdResult.Finished:
                lastTime = WallClock.Now;
                live.rewardedFinished?.Invoke();
                break;
        }
    }

    public void PauseGame()
    {
        _frozeTime = true;
        Time.timeScale = 0f;
    }

    public void ContinueGame()
    {
        _frozeTime = false;
        Time.timeScale = 1f;
    }

    public void AdSDKInitialized() => sdkInitiliazed = true;
}
