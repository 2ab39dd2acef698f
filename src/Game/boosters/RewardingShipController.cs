using Controllers.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Deckhand.Engine;
using Fishing;
using Player;
using Reporting;
using Storage;
using UI;

namespace Controllers;

/// <summary>
/// The reward ship's visits: every so often a small ship sails up beside the player's ship with one booster on offer;
/// a tap opens the offer, a watched video starts the booster, whose icon and shrinking bar then show for its time.
/// It also hosts the boosters' timed removals.
/// </summary>
public class RewardingShipController : Behaviour
{
    public const string IconPath = "Fishing/Rewards/Icons/";
    public const string BoosterArea = "offer-bot";
    public const string BoosterBalance = "reword";

    public PlayerUpgradeShipController? playerShipController;
    public CurrencyController? currencyController;
    public FishSource? fishSource;
    public Template? rewardShipTemplate;
    public Transform? rewardShipSpawnPosition;
    public Transform? rewardShipFarAwayPosition;
    public GameObject? rewardPanel;
    public Button? exitButton;
    public Button? freeButton;
    public Text? offerText;
    /// <summary>The offered booster's icon on the panel; may be absent.</summary>
    public Image? offerIcon;
    public Image? effectIcon;
    public Image? effectProgressImage;
    public GameObject? onboardUIObject;
    public List<BaseReward> rewards = new();
    public float spawnTimeSec;
    public float stayTime;

    private float _spawnTimer;
    /// <summary>
    /// On only between visits: a spawn turns it off, and the ship's departure turns it on again if
    /// there is a stop to sail to.
    /// </summary>
    private bool _spawnTimerOn;
    private float _progressTimer;
    private float _progressTime;
    private bool _progressTimerOn;
    /// <summary>
    /// Set once a stop has been looked for, even if none was found, so the lookup in Update runs at
    /// most once.
    /// </summary>
    private bool _spawnPositionSet;
    private Transform? _rewardShipTargetPosition;
    private RewardShip? _lastRewardShip;

    private Action<GameObject, ShipData>? _onShipUpgrade;
    /// <summary>
    /// Kept in a field because OnDestroy must pass RemoveListener the same delegate that Start
    /// added.
    /// </summary>
    private Action? _onExit;
    private BaseReward? _offered;
    /// <summary>
    /// True from UpdateUI until the ship is sent away or the offer is withdrawn; _offered alone can
    /// outlast the visit.
    /// </summary>
    private bool _offerLive;
    /// <summary>
    /// Whether the panel was open at the end of the last Update, so that the next one can notice it
    /// closing.
    /// </summary>
    private bool _panelWasOpen;

    public CurrencyController? CurrencyController => currencyController;
    public PlayerUpgradeShipController? PlayerUpgradeShipController => playerShipController;
    public FishSource? FishSource => fishSource;

    /// <summary>The most recent visit, while its ship is still on the sea.</summary>
    public RewardShip? LastRewardShip => _lastRewardShip != null ? _lastRewardShip : null;

    /// <summary>The booster of the visit that waits now, if one does.</summary>
    public BaseReward? OfferedReward => _offerLive ? _offered : null;

    public bool IsSpawnTimerRunning => _spawnTimerOn;
    public float SpawnTimer => _spawnTimer;
    public bool IsBoosterShown => _progressTimerOn;

    protected internal override void Start()
    {
        if (playerShipController is not null) playerShipController.OnShipUpgrade += _onShipUpgrade ??= UpdateSpawnPosOnNewShip;
        onboardUIObject?.SetActive(false);
        effectIcon?.gameObject.SetActive(false);
        ProgressParent()?.SetActive(false);
        exitButton?.AddListener(_onExit ??= () =>
        {
            if (UIManager.Instance is { } ui) ui.CloseAll();
            else rewardPanel?.SetActive(false);
            // The tap that opened the offer stopped the stay clock, so leaving the offer untaken
            // must start it again.
            if (_lastRewardShip != null) _lastRewardShip.TimerOn = true;
        });
        LoadData();
    }

    protected internal override void OnDestroy()
    {
        if (playerShipController is not null && _onShipUpgrade is not null) playerShipController.OnShipUpgrade -= _onShipUpgrade;
        if (_onExit is not null) exitButton?.RemoveListener(_onExit);
        freeButton?.RemoveAllListeners();
    }

    protected internal override void Update()
    {
        if (!_spawnPositionSet)
        {
            _spawnPositionSet = true;
            var stop = playerShipController?.CurrentShipObject?.GetComponent<ShipRewardManPositionData>();
            _rewardShipTargetPosition = stop?.RewardShipPosition;
            _spawnTimerOn = _rewardShipTargetPosition != null;
        }

        // The boat first comes once the tutorial is done: a booster while a newcomer learns the deck is worth as much as
        // the whole first ship, and its offer would cover the strip that says what to do.
        if (_spawnTimerOn && TutorialDone())
        {
            _spawnTimer += Time.deltaTime;
            if (_spawnTimer >= spawnTimeSec)
            {
                _spawnTimerOn = false;
                _spawnTimer = 0f;
                SpawnRewardingShip();
            }
        }

        if (_progressTimerOn)
        {
            _progressTimer += Time.deltaTime;
            if (effectProgressImage is not null) effectProgressImage.fillAmount = _progressTime > 0f
                ? Math.Clamp(1f - _progressTimer / _progressTime, 0f, 1f) : 0f;
            if (_progressTimer > _progressTime) EndProgressTimer();
        }

        // The offer closed some other way (another panel took the screen): the visit's clock goes on.
        bool open = rewardPanel != null && rewardPanel.activeSelf;
        if (_panelWasOpen && !open && _lastRewardShip != null && _offerLive && !_lastRewardShip.TimerOn) _lastRewardShip.TimerOn = true;
        _panelWasOpen = open;
    }

    private bool _tutorialDone;
    private float _tutorialCheckIn;

    /// <summary>Whether the onboarding is over (or there is none): looked at once a second until it is, then kept.</summary>
    private bool TutorialDone()
    {
        if (_tutorialDone) return true;
        _tutorialCheckIn -= Time.deltaTime;
        if (_tutorialCheckIn > 0f) return false;
        _tutorialCheckIn = 1f;
        var tutorial = Tutorials.TutorialManager.Instance;
        return _tutorialDone = tutorial is null || tutorial.IsOnboardingCompleted;
    }

    public void SpawnRewardingShip()
    {
        if (rewards.Count == 0 || rewardShipTemplate is null || _rewardShipTargetPosition == null)
        {
            Debug.LogError("The reward ship has no booster to offer");
            return;
        }
        var booster = rewards[Deckhand.Engine.Random.Range(0, rewards.Count)];
        var at = rewardShipSpawnPosition != null ? rewardShipSpawnPosition.position : System.Numerics.Vector3.Zero;
        var go = World.Current.Instantiate(rewardShipTemplate, at, null, null, false);
        _lastRewardShip = go.GetComponent<RewardShip>();
        if (_lastRewardShip is null)
        {
            Debug.LogError("The reward ship template has no RewardShip");
            Destroy(go);
            return;
        }
        var player = playerShipController?.transform;
        // The panel, stay time and stop are handed over here; the ship starts its stay clock and
        // accepts taps only after it arrives.
        _lastRewardShip.SetParameters(rewardPanel, stayTime, this, _rewardShipTargetPosition, onboardUIObject, player);
        UpdateUI(booster);
    }

    /// <summary>
    /// Runs on each ship upgrade. The old visit is dropped without sailing away, and the wait
    /// starts again from zero towards the new ship's stop, or stays off if it has none.
    /// </summary>
    public void UpdateSpawnPosOnNewShip(GameObject ship, ShipData shipData)
    {
        // The visit is over with the ship it came to: its offer closes and can no longer be taken.
        WithdrawOffer();
        if (_lastRewardShip != null) Destroy(_lastRewardShip.gameObject);
        _lastRewardShip = null;
        // The destroyed ship's onboard UI was what switched this marker, so it has to be hidden
        // here.
        onboardUIObject?.SetActive(false);

        var stop = ship != null ? ship.GetComponent<ShipRewardManPositionData>() : null;
        _rewardShipTargetPosition = stop?.RewardShipPosition;
        _spawnTimer = 0f;
        _spawnTimerOn = _rewardShipTargetPosition != null;
        _spawnPositionSet = true;
    }

    public void UpdateUI(BaseReward reward)
    {
        _offered = reward;
        _offerLive = true;
        // Visits are counted, not told apart by their ship: the boat of one visit comes back from its pool for a later one.
        _visit++;
        if (freeButton is not null)
        {
            freeButton.RemoveAllListeners();
            freeButton.AddListener(_watchOffer ??= WatchOffer);
        }
        if (offerText is not null)
        {
            // Worded into the widget's own buffer: a visit makes no string.
            Span<char> text = stackalloc char[BaseReward.OfferLength];
            offerText.SetText(text[..reward.WriteOfferText(this, text)]);
        }
        if (offerIcon is not null) offerIcon.sprite = IconOf(reward);
    }

    private int _visit, _askedVisit;
    private BaseReward? _asked;
    private Action? _watchOffer, _offerWatched;

    // The video is asked for this visit's offer; when it has been watched, the booster starts if that offer still stands.
    private void WatchOffer()
    {
        (_askedVisit, _asked) = (_visit, _offered);
        ADWorker.Instance?.ShowRewarded(_offerWatched ??= OfferWatched);
    }

    private void OfferWatched()
    {
        if (!_offerLive || _lastRewardShip == null || _askedVisit != _visit || _asked is null || !ReferenceEquals(_offered, _asked)) return;
        StartBonus(_asked);
    }

    /// <summary>
    /// Ending the visit first clears _offerLive, so a second callback for the same offer is turned
    /// away. The reward is then applied, and the bar starts with the same duration.
    /// </summary>
    public void StartBonus(BaseReward reward)
    {
        ReportManager.Instance?.BoosterEvent(EventTypes.BoosterUsed, reward.name ?? "", BoosterArea, nameof(Enums.PaymentType.RewardVideo),
            BoosterBalance, reward.time, PurchaseReport.ShipLevel);
        CurrentRewardShipOutOfTime();
        reward.ApplyReward(this);
        StartProgressTimer(reward.time, reward);
    }

    public void StartProgressTimer(float time, BaseReward reward)
    {
        if (effectIcon is not null)
        {
            effectIcon.sprite = IconOf(reward);
            effectIcon.gameObject.SetActive(true);
        }
        if (effectProgressImage is not null) effectProgressImage.fillAmount = 1f;
        ProgressParent()?.SetActive(true);
        _progressTime = time;
        _progressTimer = 0f;
        _progressTimerOn = true;
    }

    /// <summary>
    /// Only hides the display and stops its timer; the reward's effect is not touched here.
    /// </summary>
    public void EndProgressTimer()
    {
        effectIcon?.gameObject.SetActive(false);
        ProgressParent()?.SetActive(false);
        _progressTimerOn = false;
        _progressTimer = 0f;
    }

    /// <summary>
    /// With no stored data the values already in the fields stay. Null entries are dropped and a
    /// missing list becomes an empty one, which SpawnRewardingShip reports instead of offering
    /// anything.
    /// </summary>
    public void LoadData()
    {
        var wrapper = new StorageManager().GetData<RewardsDataWrapper>(StorageAreaKey.RewardsData);
        if (wrapper is null) return;
        rewards = wrapper.rewardsData?.Where(r => r is not null).ToList() ?? new List<BaseReward>();
        spawnTimeSec = wrapper.spawnRewardShipTime;
        stayTime = wrapper.rewardShipStayTime;
    }

    public static Sprite? GetIconFromResources(BaseReward reward) => Resources.Load<Sprite>(IconPath + reward.iconName);

    // The boosters' icons found so far, by name: the path is put together once an icon, not at every visit.
    private readonly Dictionary<string, Sprite?> _icons = new(StringComparer.Ordinal);

    private Sprite? IconOf(BaseReward reward)
    {
        string name = reward.iconName ?? "";
        if (!_icons.TryGetValue(name, out var icon)) _icons[name] = icon = GetIconFromResources(reward);
        return icon;
    }

    private static readonly Action<RewardShip> SailedAway = static ship =>
    {
        if (ship != null) Destroy(ship.gameObject);
    };

    public void CurrentRewardShipOutOfTime()
    {
        _offerLive = false;
        var leaving = _lastRewardShip;
        if (leaving != null)
        {
            if (leaving.OnboardUIcontroller is { } onboard) onboard.IsActive = false;
            leaving.InteractionAvailable = false;
            leaving.TimerOn = false;
            if (rewardShipFarAwayPosition != null)
                leaving.SetSailToTarget(rewardShipFarAwayPosition, SailedAway);
            else Destroy(leaving.gameObject);
        }
        onboardUIObject?.SetActive(false);
        ClosePanel();
        _spawnTimerOn = _rewardShipTargetPosition != null;
    }

    /// <summary>
    /// Goes further than a normal departure: the booster and the button's listeners are cleared
    /// too. A video already playing then finds _offerLive false and grants nothing.
    /// </summary>
    private void WithdrawOffer()
    {
        _offerLive = false;
        _offered = null;
        freeButton?.RemoveAllListeners();
        ClosePanel();
    }

    private void ClosePanel()
    {
        if (rewardPanel == null || !rewardPanel.activeSelf) return;
        if (UIManager.Instance is { } ui) ui.Close(rewardPanel);
        else rewardPanel.SetActive(false);
        // Records the closing at once, so the next Update does not take it for one made by another
        // panel.
        _panelWasOpen = false;
    }

    /// <summary>
    /// The bar is shown and hidden through its parent, so whatever else sits under that parent goes
    /// with it. Null when there is no image or it has no parent.
    /// </summary>
    private GameObject? ProgressParent() => effectProgressImage?.transform.parent?.gameObject;
}
