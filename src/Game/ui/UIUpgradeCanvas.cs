/*
 * Turns taps on the upgrade panel into purchase calls and redraws the panel from what the
 * purchasing objects then report. Awake pairs each button with an operation and subscribes
 * UpdateUI to three upgrade events, so a purchase reaches the display through its event and not
 * through the tap handler. UpdateUI also runs on every enable, and rereads levels, prices and
 * balance each time, as the panel holds no copy of them. The listeners and subscriptions last from
 * Awake to OnDestroy, so those events refresh the panel while it is closed too.
 */
using Controllers;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Player;
using Reporting;
using Tools;

namespace UI;

/// <summary>
/// The upgrade panel: the player's speed and capacity, the crew's hire, speed and capacity, each for money or a
/// rewarded video. It shows levels and prices, enables a money button only while the balance covers its price, and
/// reports every tap. The purchases belong to the player's upgrades and the crew; the panel only calls them.
/// </summary>
public sealed class UIUpgradeCanvas : Behaviour
{
    /// <summary>
    /// Sent as the area with every report from here, those for the player's own upgrades included.
    /// </summary>
    public const string AreaName = "Staff Panel";

    public Button? upgradePlayerSpeedButton;
    public Button? upgradePlayerCapacityButton;
    public Button? upgradePlayerSpeedFreeButton;
    public Button? upgradePlayerCapacityFreeButton;
    public Text? playerSpeedLevelText;
    public Text? playerCapacityLevelText;
    public Text? playerSpeedPriceText;
    public Text? playerCapacityPriceText;

    public Button? upgradeCrewSpeedButton;
    public Button? upgradeCrewCapacityButton;
    public Button? upgradeCrewSpeedFreeButton;
    public Button? upgradeCrewCapacityFreeButton;
    public Button? hireCrewButton;
    public Button? hireCrewFreeButton;
    public Text? crewSpeedLevelText;
    public Text? crewCapacityLevelText;
    public Text? crewSpeedPriceText;
    public Text? crewCapacityPriceText;
    public Text? hireCrewPriceText;
    /// <summary>How many are hired, where the other rows show their level; may be absent.</summary>
    public Text? hireCrewCountText;

    /// <summary>
    /// Each of these may be null: taps then call nothing, and levels and prices fall back to zero
    /// or keep their last text.
    /// </summary>
    public PlayerManager? playerManager;
    public CurrencyController? currencyController;
    public CrewUpgradeController? crewUpgradeController;
    public CrewHireController? crewHireController;

    /// <summary>
    /// Keeps each wrapped handler beside its button, because RemoveListener needs the very delegate
    /// that was added and Connect builds a new one per call.
    /// </summary>
    private readonly List<(Button Button, Action Handler)> _connected = new();
    private Action? _updateUI;
    /// <summary>
    /// Stays false if Awake never ran, and OnDestroy then skips the event removal.
    /// </summary>
    private bool _subscribed;

    // Connected when the panel first wakes, so the very frame it first opens, its buttons work.
    protected internal override void Awake()
    {
        Connect(upgradePlayerSpeedButton, () => playerManager?.BuyUpgradeSpeed(), "BuyPlayerUpgradeSpeed");
        Connect(upgradePlayerCapacityButton, () => playerManager?.BuyUpgradeStackCount(), "BuyPlayerUpgradeStackCount");
        Connect(upgradePlayerSpeedFreeButton, () => playerManager?.GetRewardSpeed(), "GetPlayerUpgradeSpeedWithReward");
        Connect(upgradePlayerCapacityFreeButton, () => playerManager?.GetRewardStackCount(), "GetPlayerUpgradeStackCountWithReward");
        Connect(upgradeCrewSpeedButton, () => crewUpgradeController?.BuyUpgradeSpeed(), "BuyCrewUpgradeSpeed");
        Connect(upgradeCrewCapacityButton, () => crewUpgradeController?.BuyUpgradeStackCount(), "BuyCrewUpgradeStackCount");
        Connect(upgradeCrewCapacityFreeButton, () => crewUpgradeController?.GetRewardUpgradeStackCount(),
            "GetCrewUpgradeStackCountWithReward");
        Connect(upgradeCrewSpeedFreeButton, () => crewUpgradeController?.GetRewardUpgradeSpeed(), "GetCrewUpgradeSpeedCountWithReward");
        Connect(hireCrewButton, () => crewHireController?.BuyCrew(), "BuyCrew");
        Connect(hireCrewFreeButton, () => crewHireController?.UnlockCrewAsReward(), "GetCrewWithReward");

        // One delegate is held for all three events, so OnDestroy removes the same one that was
        // added here.
        _updateUI ??= UpdateUI;
        if (playerManager is not null) playerManager.OnUpgrade += _updateUI;
        if (crewUpgradeController is not null) crewUpgradeController.OnCrewUpgrade += _updateUI;
        if (crewHireController is not null) crewHireController.OnHireCrew += _updateUI;
        _subscribed = true;
    }

    protected internal override void OnEnable() => UpdateUI();

    protected internal override void OnDestroy()
    {
        foreach (var (button, handler) in _connected) button.RemoveListener(handler);
        _connected.Clear();
        if (!_subscribed || _updateUI is null) return;
        if (playerManager is not null) playerManager.OnUpgrade -= _updateUI;
        if (crewUpgradeController is not null) crewUpgradeController.OnCrewUpgrade -= _updateUI;
        if (crewHireController is not null) crewHireController.OnHireCrew -= _updateUI;
    }

    /// <summary>
    /// Wires one button to its operation and its report; a missing button is skipped, so a layout
    /// may leave any out.
    /// </summary>
    private void Connect(Button? button, Action operation, string activityName)
    {
        if (button is null) return;
        Action handler = () =>
        {
            // The operation goes first, so the ship level in the report is read after it. The
            // report follows whether or not anything was bought; only an exception from the
            // operation prevents it.
            operation();
            Report(activityName);
        };
        button.AddListener(handler);
        _connected.Add((button, handler));
    }

    public void UpdateUI()
    {
        UpdateLevelTexts();
        UpdatePriceText();
        UpdateButtonsState();
    }

    public void UpdateLevelTexts()
    {
        SetText(playerSpeedLevelText, Level(playerManager?.GetSpeedLevel()));
        SetText(playerCapacityLevelText, Level(playerManager?.GetCapacityLevel()));
        SetText(crewSpeedLevelText, Level(crewUpgradeController?.GetSpeedLevel()));
        SetText(crewCapacityLevelText, Level(crewUpgradeController?.GetStackLevel()));
        // Without crew settings the count reads as zero.
        SetText(hireCrewCountText, $"{NumberFormat.Integer(CrewSettings.Instance?.crewSettings.count ?? 0)} hired");
    }

    public void UpdatePriceText()
    {
        // A missing manager makes both arguments null, which Price shows as zero and not as the
        // maximum.
        SetText(playerSpeedPriceText, Price(playerManager?.GetSpeedUpgradePrice(), playerManager?.IsSpeedMaxed));
        SetText(playerCapacityPriceText, Price(playerManager?.GetCapacityUpgradePrice(), playerManager?.IsCapacityMaxed));
        SetText(crewSpeedPriceText, Price(crewUpgradeController?.GetUpgradeSpeedCost(), crewUpgradeController?.IsSpeedMaxed));
        SetText(crewCapacityPriceText, Price(crewUpgradeController?.GetUpgradeStackCost(), crewUpgradeController?.IsStackMaxed));
        // Only the text is wanted here; UpdateButtonsState calls the same method for its flag.
        // Without a hire controller the label keeps what it had.
        if (crewHireController is not null) SetText(hireCrewPriceText, crewHireController.GetCrewCostTextAndControlState(out _));
    }

    public void UpdateButtonsState()
    {
        // With no currency controller or no money record the balance counts as 0, so any price
        // above zero disables its button.
        float money = currencyController?.GetData<MoneyCurrencyObject>()?.currentTotal ?? 0f;

        if (playerManager is not null)
        {
            // A balance equal to the price is enough: at a price of 50, 50 enables the button and
            // 49 does not.
            SetInteractable(upgradePlayerSpeedButton, !playerManager.IsSpeedMaxed && money >= playerManager.GetSpeedUpgradePrice());
            SetInteractable(upgradePlayerCapacityButton,
                !playerManager.IsCapacityMaxed && money >= playerManager.GetCapacityUpgradePrice());
            // At the top there is nothing left to watch a video for, as on the full crew's hire.
            SetShown(upgradePlayerSpeedFreeButton, !playerManager.IsSpeedMaxed);
            SetShown(upgradePlayerCapacityFreeButton, !playerManager.IsCapacityMaxed);
        }

        // Crew upgrades need at least one hired member, whatever the balance.
        bool anyCrew = (CrewSettings.Instance?.crewSettings.count ?? 0) > 0;
        // This first pass sets all four by crew alone; the block below then narrows the two money
        // buttons by level and price. With no crew that block is skipped, so they stay disabled
        // even when the money would suffice.
        SetInteractable(upgradeCrewSpeedButton, anyCrew);
        SetInteractable(upgradeCrewCapacityButton, anyCrew);
        SetInteractable(upgradeCrewSpeedFreeButton, anyCrew);
        SetInteractable(upgradeCrewCapacityFreeButton, anyCrew);
        if (anyCrew && crewUpgradeController is not null)
        {
            SetInteractable(upgradeCrewSpeedButton,
                !crewUpgradeController.IsSpeedMaxed && money >= crewUpgradeController.GetUpgradeSpeedCost());
            SetInteractable(upgradeCrewCapacityButton,
                !crewUpgradeController.IsStackMaxed && money >= crewUpgradeController.GetUpgradeStackCost());
        }
        if (crewUpgradeController is not null)
        {
            // Visibility follows the level only, so before the first hire a free button below the
            // top level is shown but cannot be pressed.
            SetShown(upgradeCrewSpeedFreeButton, !crewUpgradeController.IsSpeedMaxed);
            SetShown(upgradeCrewCapacityFreeButton, !crewUpgradeController.IsStackMaxed);
        }

        if (crewHireController is null) return;
        // Called for the flag alone; the returned text is dropped.
        crewHireController.GetCrewCostTextAndControlState(out bool isMaxed);
        if (isMaxed)
        {
            SetInteractable(hireCrewButton, false);
            hireCrewFreeButton?.gameObject.SetActive(false);
        }
        else
        {
            SetInteractable(hireCrewButton, money >= crewHireController.GetTotalCost());
        }
    }

    /// <summary>
    /// Does nothing while there is no report manager.
    /// </summary>
    public void Report(string activityName) =>
        ReportManager.Instance?.ButtonEvent(EventTypes.ButtonTapped, AreaName, activityName, PurchaseReport.ShipLevel);

    private static string Level(int? level) => $"Level {NumberFormat.Integer(level ?? 0)}";

    /// <summary>A level's price, or "MAX" at the top level, as the full crew's hire reads.</summary>
    private static string Price(int? price, bool? maxed) =>
        maxed == true ? CrewHireController.MaxText : NumberFormat.Integer(price ?? 0);

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }

    /// <summary>
    /// Compares the button's own active flag, not its visibility in the hierarchy, so the result is
    /// right while the panel is closed, and SetActive is called only on a change.
    /// </summary>
    private static void SetShown(Button? button, bool on)
    {
        if (button is not null && button.gameObject.activeSelf != on) button.gameObject.SetActive(on);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null) button.interactable = on;
    }
}
