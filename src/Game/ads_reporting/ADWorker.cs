using Controllers;
using Deckhand.Engine;
using Storage;

namespace Reporting;

/// <summary>
/// The game's ad policy in the game scene: the interstitial timer, the journey spans between interstitials, and the
/// one way every feature asks for a rewarded video.
/// </summary>
public class ADWorker : Behaviour
{
    private static readonly RunSlot<ADWorker?> Live = new();

    /// <summary>The first worker that woke; none outside the game scene.</summary>
    public static ADWorker Instance
    {
        get => Live.Value!;
        private set => Live.Value = value;
    }

    /// <summary>Seconds between interstitials; the stored remote interval replaces it when above 0.</summary>
    public float interTimer = 60f;

    /// <summary>
    /// An interstitial that falls due this soon after the player's last click waits: a card that comes up as the finger
    /// goes down takes the click meant for a button under it.
    /// </summary>
    public const float QuietAfterClick = 2f;

    /// <summary>From this ship on the interstitials run; the first ship is the player's to learn the game on.</summary>
    public const int FirstShipWithInterstitials = 2;

    /// <summary>Tells the player that no video could be had; none in a bare scene.</summary>
    public NoVideoToast? noVideoToast;

    private float _endTime;
    private bool _isInterStart;
    private DateTime _startTime;
    private float _lastClick = float.NegativeInfinity;

    /// <summary>Whether the interstitial timer is running.</summary>
    public bool IsInterTimerRunning => _isInterStart;

    /// <summary>Game seconds until the next interstitial attempt, while the timer runs.</summary>
    public float InterTimeLeft => _endTime - Time.time;

    protected internal override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected internal override void Start()
    {
        float stored = PlayerPrefs.GetFloat(StorageAreaKey.AdInterWaitTime, 0f);
        if (stored > 0f) interTimer = stored;
        _startTime = WallClock.Now;
    }

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) _lastClick = Time.unscaledTime;
        if (_isInterStart && _endTime - Time.time <= 0f && !PlayerBusy()) ShowInterstitial();
    }

    /// <summary>
    /// The player is in the middle of something an interstitial must not cut into: a panel, the pause menu or the
    /// reward ship's offer is open, or a click is under way or just made.
    /// </summary>
    public bool PlayerBusy() =>
        UI.UIManager.Instance is { AnyPanelOpen: true } || Fishing.FishingRodUpgrade.AnyPanelOpen || Time.frozen || Input.pointerHeld
        || Time.unscaledTime - _lastClick < QuietAfterClick;

    /// <summary>Whether interstitials run on the ship the player is on (none before a ship is out).</summary>
    private static bool ShipShowsInterstitials() =>
        (ActiveShipData.instance?.GetActiveShip()?.level ?? 0) >= FirstShipWithInterstitials;

    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) StopInterTimer();
    }

    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) StartInterTimer(interTimer);
    }

    public void StartInterTimer(float time)
    {
        // Whatever starts it (a ship, a finished video, the end of an interstitial, the window's focus): never on the
        // first ship.
        if (!ShipShowsInterstitials())
        {
            _isInterStart = false;
            return;
        }
        if (time == 0f) time = interTimer;
        _endTime = Time.time + time;
        _isInterStart = true;
    }

    public void StopInterTimer() => _isInterStart = false;

    /// <summary>An interstitial now, through the spacing gate; the journey span closes whether one was shown or not.</summary>
    public void ShowInterstitial()
    {
        if (PlayerBusy() && ShipShowsInterstitials())
        {
            // Due now: it comes as soon as the player is free.
            _endTime = Time.time;
            _isInterStart = true;
            return;
        }
        StopInterTimer();
        _interstitialShip = ActiveShipData.instance?.GetActiveShip();
        ADManager.Instance.ShowInterstitial(_interstitialEnded ??= InterstitialEnded);
    }

    // The ship the journey was on when the interstitial was asked for, and what its end reports: made once.
    private DataModels.ScriptableDataObjects.Environment.ShipData? _interstitialShip;
    private Action? _interstitialEnded;

    private void InterstitialEnded()
    {
        var ship = _interstitialShip;
        var shipName = ship?.shipName ?? "";
        int level = ship?.level ?? 0;
        ReportManager.Instance?.JourneyEvent(EventTypes.JourneyCompleted, shipName,
            TimeHelper.GetTimeDifferenceForSeconds(_startTime), level);
        ReportManager.Instance?.JourneyEvent(EventTypes.JourneyStarted, shipName, 0f, level);
        _startTime = WallClock.Now;
        StartInterTimer(interTimer);
    }

    /// <summary>
    /// Asks for a rewarded video; <paramref name="isComplete"/> runs only if it is watched to the end. When no video
    /// can be had the player is told so, near <paramref name="origin"/> if it is a thing in the world, and the
    /// interstitial timer goes on as it was.
    /// </summary>
    public void ShowRewarded(Action? isComplete, Transform? origin = null)
    {
        bool wasRunning = _isInterStart;
        StopInterTimer();
        // The last request's completion is the one that runs, as the network keeps only the last callback.
        _rewardedComplete = isComplete;
        bool shown = ADManager.Instance.ShowRewardAds(_rewardedEnded ??= RewardedEnded, null, null);
        if (shown) return;

        _isInterStart = wasRunning;
        if (noVideoToast != null) noVideoToast.Show(origin);
        else Debug.Log(NoVideoToast.Message);
    }

    private Action? _rewardedComplete, _rewardedEnded;

    private void RewardedEnded()
    {
        StartInterTimer(interTimer);
        _rewardedComplete?.Invoke();
    }

    public void ShowBanner() => ADManager.Instance.BannerAds(true);
}
