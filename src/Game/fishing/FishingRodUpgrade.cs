using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Reporting;
using Storage;
using Tools;

namespace Fishing;

/// <summary>
/// A rod's upgrade spot and its panel: stand on the spot for a moment and the panel opens with the rod's level, its
/// catch time and the next level's price, bought with money or a rewarded video. Every level takes a fixed step off
/// the rod's catch delay down to a lowest delay; the rod is then maxed.
/// </summary>
public class FishingRodUpgrade : Behaviour
{
    public const string PlayerTag = "Player";
    public const string NoMoney = "NO MANY NO MAN";
    public const string MaxText = "MAX";
    public const string UpgradeCaption = "UPGRADE";

    /// <summary>A delay this close to the lowest counts as the lowest (float steps do not add up exactly).</summary>
    public const float DelayTolerance = 1e-4f;

    public GameObject? canvas;
    public FishingRodControllerBase _mainController = null!;
    public float minDelaySec = 0.3f;
    public float interactionDelay = 1f;
    public Text? levelText;
    public Text? timeText;
    public Text? upgradeText;
    public Text? upgradeTextShadow;
    public Image? upgradeProgress;
    public Button? buttonMoney;
    public Button? buttonAd;
    public Button? hidePanelButton;
    /// <summary>Shown on the spot once the rod is maxed; may be absent.</summary>
    public GameObject? maxedBadge;

    // Tutorial hook fields; the onboarding connects them.
    public bool isTutorial;
    public int tutorialOrder;
    public bool isDependOnFullBuy;

    private CurrencyController? _currencyController;
    private FishingRodDataObject _data = new();
    private StorageManager? _storageManager;
    /// <summary>
    /// Set only by SetUI and not cleared again; it blocks both the spot's timer and further
    /// upgrades.
    /// </summary>
    private bool _isMaxed;
    private bool _timerOn;
    private int _currentLevel;
    private float _progressTimer;
    /// <summary>
    /// Price of the next level, the base price times the current level: a base of 50 at level 3
    /// gives 150.
    /// </summary>
    private float _upgradePrice;
    /// <summary>
    /// Holds seconds per catch, so an upgrade lowers it.
    /// </summary>
    private float _currentSpeed;

    private Text? _moneyText;
    /// <summary>
    /// The handlers are kept in fields so that OnDestroy can hand RemoveListener the same delegates
    /// that were added.
    /// </summary>
    private Action? _onMoney;
    private Action? _onAd;
    private Action? _onHide;
    private Action? _upgradeForReward;

    public bool IsMaxed => _isMaxed;
    public bool IsPanelOpen => canvas is not null && canvas.activeSelf;

    // The rod panel that was opened last: the player stands on one spot at a time.
    private static readonly RunSlot<FishingRodUpgrade?> Opened = new();

    /// <summary>Whether a rod's upgrade panel is open over the deck.</summary>
    public static bool AnyPanelOpen => Opened.Value is { } open && open != null && open.IsPanelOpen;
    public int CurrentLevel => _currentLevel;
    public float UpgradePrice => _upgradePrice;

    protected internal override void Start()
    {
        _storageManager ??= new StorageManager();
        _currencyController = FindObjectOfType<CurrencyController>();
        _data = _mainController.GetFishingRodData;
        CreateUpgradeData();
        SetUI();
        RegisterUIButtons();
        ShowPanel(false);
    }

    protected internal override void OnDestroy()
    {
        if (_onMoney is not null) buttonMoney?.RemoveListener(_onMoney);
        if (_onAd is not null) buttonAd?.RemoveListener(_onAd);
        if (_onHide is not null) hidePanelButton?.RemoveListener(_onHide);
    }

    public void CreateUpgradeData()
    {
        _currentLevel = _data.itemLevel;
        _upgradePrice = _data.upgradePrice * _data.itemLevel;
        _currentSpeed = _data.catchFishDelay;
    }

    protected internal override void Update()
    {
        // The balance can change while the panel is up (money picked up beside the spot): the button follows it, or a
        // player who came short would stand before a grey button they can now pay.
        if (!_isMaxed && buttonMoney is not null && IsPanelOpen) buttonMoney.interactable = Balance >= _upgradePrice;
        if (!_timerOn) return;
        _progressTimer += Time.deltaTime;
        SetProgress(_progressTimer / interactionDelay);
        if (_progressTimer < interactionDelay) return;
        ShowPanel(true);
        _timerOn = false;
        _progressTimer = 0f;
        SetProgress(0f);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || _isMaxed) return;
        _timerOn = true;
        _progressTimer = 0f;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        // Also once maxed: a panel left open would float over the rod until someone found its close button.
        ShowPanel(false);
        SetProgress(0f);
        _timerOn = false;
    }

    public void ShowPanel(bool status)
    {
        if (status && !_isMaxed && buttonMoney is not null) buttonMoney.interactable = Balance >= _upgradePrice;
        canvas?.SetActive(status);
        if (status) Opened.Value = this;
    }

    public void SetUI()
    {
        if (levelText is not null) levelText.text = $"LEVEL {NumberFormat.Integer(_currentLevel)}";
        if (timeText is not null) timeText.text = $"{NumberFormat.General(_currentSpeed)} seconds";
        var moneyText = MoneyText;
        if (moneyText is not null) moneyText.text = NumberFormat.General(_upgradePrice);

        if (_currentSpeed <= minDelaySec + DelayTolerance)
        {
            _isMaxed = true;
            if (upgradeText is not null) upgradeText.text = MaxText;
            if (upgradeTextShadow is not null) upgradeTextShadow.text = MaxText;
            if (moneyText is not null) moneyText.text = MaxText;
            if (buttonMoney is not null) buttonMoney.interactable = false;
            // As on the upgrade panel's rows at their top: nothing is left for a video to buy.
            if (buttonAd is not null)
            {
                buttonAd.interactable = false;
                buttonAd.gameObject.SetActive(false);
            }
            maxedBadge?.SetActive(true);
            return;
        }
        maxedBadge?.SetActive(false);
        if (_upgradePrice > Balance && buttonMoney is not null) buttonMoney.interactable = false;
    }

    public void RegisterUIButtons()
    {
        buttonMoney?.AddListener(_onMoney ??= StartUpgradeWithMoney);
        buttonAd?.AddListener(_onAd ??= StartUpgradeWithAd);
        hidePanelButton?.AddListener(_onHide ??= () => ShowPanel(false));
    }

    public void StartUpgradeWithMoney()
    {
        // Checked again at the tap, since the button's state dates from the last time the panel
        // was opened or redrawn.
        if (Balance < _upgradePrice) Debug.Log(NoMoney);
        else Upgrade(false);
        ReportButtonTap("UpgradeRod");
    }

    public void StartUpgradeWithAd()
    {
        ShowPanel(false);
        _data = _mainController.GetFishingRodData;
        // The level is granted only when the callback runs. Without an ADWorker nothing is
        // granted, yet the tap is still reported.
        ADWorker.Instance?.ShowRewarded(_upgradeForReward ??= () => Upgrade(true), transform);
        ReportButtonTap("UpgradeRodWithAd");
    }

    public void Upgrade(bool isReward)
    {
        // A maxed rod has nothing left to sell.
        if (_isMaxed) return;
        if (!isReward) _currencyController?.RemoveCurrency<MoneyCurrencyObject>(_upgradePrice);

        float paid = _upgradePrice;
        _currentLevel += 1;
        _currentSpeed = MathF.Max(minDelaySec, _currentSpeed - _data.increaseValue);
        // Steps of a tenth or three fifths do not add up exactly in floats: a delay a hair above the lowest is the
        // lowest, or the next level would be sold for nothing.
        if (_currentSpeed <= minDelaySec + DelayTolerance) _currentSpeed = minDelaySec;
        _upgradePrice = _data.upgradePrice * _currentLevel;
        _data.itemLevel = _currentLevel;
        _data.catchFishDelay = _currentSpeed;
        Report(isReward, paid);
        StoreRecord();
        SetUI();
        if (isDependOnFullBuy) TutorialHookPoint();
    }

    /// <summary>
    /// Writes the level and the delay into the rod's stored record. A rod that a later content version added has no
    /// stored record yet (the merge adds none): its record joins the list here, so the upgrade survives a restart.
    /// </summary>
    private void StoreRecord()
    {
        var storage = _storageManager ??= new StorageManager();
        var wrapper = storage.GetData<FishingRodsWrapper>(StorageAreaKey.FishingRods) ?? new FishingRodsWrapper();
        wrapper.fishingRodsSources ??= new List<FishingRodDataObject>();
        FishingRodDataObject? stored = null;
        foreach (var record in wrapper.fishingRodsSources)
        {
            if (record is null || record.id != _data.id) continue;
            stored = record;
            break;
        }
        if (stored is null)
        {
            // Only the fixed values are copied here; level and delay are filled in below, for new
            // and found records alike.
            stored = new FishingRodDataObject
            {
                id = _data.id, upgradePrice = _data.upgradePrice, increaseValue = _data.increaseValue,
            };
            wrapper.fishingRodsSources.Add(stored);
        }
        stored.itemLevel = _data.itemLevel;
        stored.catchFishDelay = _data.catchFishDelay;
        storage.SaveData(StorageAreaKey.FishingRods, wrapper);
    }

    public void Report(bool isReward, float upgradePrice) =>
        ReportManager.Instance?.UpgradeEvent(EventTypes.UpgradeUsed, "fishing rod " + _data.id, ActionName.UpgradedFishingRod,
            _data.itemLevel, PurchaseReport.Source(isReward), PurchaseReport.Balance(isReward, upgradePrice), PurchaseReport.ShipLevel);

    public void ReportButtonTap(string activityName) =>
        ReportManager.Instance?.ButtonEvent(EventTypes.ButtonTapped, name, activityName, PurchaseReport.ShipLevel);

    /// <summary>The onboarding hears of a bought level.</summary>
    private void TutorialHookPoint() => Tutorials.TutorialManager.StationReport(ref isTutorial, tutorialOrder, once: false);

    /// <summary>
    /// Counts as 0 without a currency controller or money record, which puts any positive price out
    /// of reach.
    /// </summary>
    private float Balance => _currencyController?.GetData<MoneyCurrencyObject>()?.currentTotal ?? 0f;

    /// <summary>
    /// Looked up on first use, inactive children included, so it is found even while the panel is
    /// hidden.
    /// </summary>
    private Text? MoneyText => _moneyText ??= buttonMoney?.GetComponentInChildren<Text>(true);

    private void SetProgress(float share)
    {
        // The timer's last frame usually overshoots, for example 1.2 of 1, hence the clamp.
        if (upgradeProgress is not null) upgradeProgress.fillAmount = Math.Clamp(share, 0f, 1f);
    }
}
