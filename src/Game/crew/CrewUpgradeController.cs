using Controllers.Currency;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;
using Reporting;

namespace Controllers;

/// <summary>
/// Sells the crew's speed and capacity levels for money or a rewarded video, and hands itself to every ship that
/// becomes active, which then spawns the roster.
/// </summary>
public class CrewUpgradeController : Behaviour
{
    public const string ItemName = "crews";
    public const string NotEnoughMoneyForSpeed = "Not enough money for crew speed upgrade";
    public const string NotEnoughMoneyForStack = "Not enough money for crew stack upgrade";

    /// <summary>Raised after every crew upgrade: the crew re-read their capacity and speed, the panel refreshes.</summary>
    public event Action? OnCrewUpgrade;

    public CurrencyController? currencyController;
    public PlayerUpgradeShipController? shipController;

    private CrewSettingsDataObject? _crewSettings;
    private readonly ActiveShipLatch _ship;
    private Action? _rewardSpeed;
    private Action? _rewardStack;

    public CrewUpgradeController() => _ship = new ActiveShipLatch(OnNewShipSpawn);

    protected internal override void Start()
    {
        _ship.Start(shipController);
        _crewSettings = CrewSettings.Instance?.crewSettings;
    }

    /// <summary>The live record, taken on the first frame (or at the first question asked before it).</summary>
    private CrewSettingsDataObject Record => _crewSettings ??= CrewSettings.Instance?.crewSettings ?? new CrewSettingsDataObject();

    protected internal override void Update() => _ship.Update();

    protected internal override void OnDestroy() => _ship.Stop();

    public void OnNewShipSpawn(GameObject ship, ShipData shipData) => ship.GetComponent<ShipCrewController>()?.SetCrewSettings(this);

    public void BuyUpgradeSpeed() => UpgradeSpeed(false);

    // No video for a level that cannot be had.
    public void GetRewardUpgradeSpeed()
    {
        if (!AtTop(IsSpeedMaxed, "speed")) ADWorker.Instance?.ShowRewarded(_rewardSpeed ??= () => UpgradeSpeed(true));
    }

    public void BuyUpgradeStackCount() => UpgradeStackCount(false);

    public void GetRewardUpgradeStackCount()
    {
        if (!AtTop(IsStackMaxed, "capacity")) ADWorker.Instance?.ShowRewarded(_rewardStack ??= () => UpgradeStackCount(true));
    }

    /// <summary>The crew's top speed level; at it the panel reads "MAX" and nothing more is sold.</summary>
    public int MaxSpeedLevel => Math.Max(1, Record.maxSpeedLevel);

    /// <summary>The crew's top capacity level.</summary>
    public int MaxStackLevel => Math.Max(1, Record.maxStackLevel);

    public bool IsSpeedMaxed => Record.speedUpgradeLevel >= MaxSpeedLevel;

    public bool IsStackMaxed => Record.stackUpgradeLevel >= MaxStackLevel;

    /// <summary>
    /// Linear in the current level, with fractions cut off: a base cost of 200 gives 200 at level 1
    /// and 600 at level 3.
    /// </summary>
    public int GetUpgradeSpeedCost() => (int)(Record.baseSpeedCost * Record.speedUpgradeLevel);

    public int GetUpgradeStackCost() => (int)(Record.baseStackCost * Record.stackUpgradeLevel);

    public int GetSpeedLevel() => Record.speedUpgradeLevel;

    public int GetStackLevel() => Record.stackUpgradeLevel;

    // A level bought before the top existed walks no faster than the top.
    public float GetCurrentSpeedValue() =>
        Record.moveSpeed + Record.baseSpeedIncreaseValue * (Math.Min(Record.speedUpgradeLevel, MaxSpeedLevel) - 1);

    /// <summary>
    /// The cast cuts off fractions after the sum: base 5 with step 1.5 gives 6.5 at level 2, so 6
    /// items.
    /// </summary>
    public int GetCurentStackCount() => (int)(Record.baseStackIncreaseValue * (Record.stackUpgradeLevel - 1) + Record.stackCount);

    public void UpgradeSpeed(bool isPaymentAd)
    {
        if (AtTop(IsSpeedMaxed, "speed")) return;
        int price = GetUpgradeSpeedCost();
        if (!isPaymentAd && !Pay(price, NotEnoughMoneyForSpeed)) return;
        Record.speedUpgradeLevel += 1;
        Upgraded(isPaymentAd, price, ActionName.UpgradedCrewsMoveSpeed, Record.speedUpgradeLevel);
    }

    public void UpgradeStackCount(bool isPaymentAd)
    {
        if (AtTop(IsStackMaxed, "capacity")) return;
        int price = GetUpgradeStackCost();
        if (!isPaymentAd && !Pay(price, NotEnoughMoneyForStack)) return;
        Record.stackUpgradeLevel += 1;
        Upgraded(isPaymentAd, price, ActionName.UpgradedCrewsCapacity, Record.stackUpgradeLevel);
    }

    private static bool AtTop(bool maxed, string what)
    {
        if (maxed) Debug.Log($"Crew {what} is at its top level");
        return maxed;
    }

    /// <summary>
    /// Takes the price or changes nothing; a missing currency controller or money balance counts as
    /// not enough money.
    /// </summary>
    private bool Pay(int price, string notEnough)
    {
        var money = currencyController?.GetData<MoneyCurrencyObject>();
        // The balance counts in whole money here: 199.5 does not buy a 200 upgrade.
        if (money is null || (int)money.currentTotal < price)
        {
            Debug.Log(notEnough);
            return false;
        }
        currencyController!.RemoveCurrency<MoneyCurrencyObject>(price);
        return true;
    }

    private void Upgraded(bool isPaymentAd, int price, string upgradeName, int level)
    {
        ReportManager.Instance?.UpgradeEvent(EventTypes.UpgradeUsed, ItemName, upgradeName, level, PurchaseReport.Source(isPaymentAd),
            PurchaseReport.Balance(isPaymentAd, price), PurchaseReport.ShipLevel);
        // Saved before the event, so the new level is already handed to storage when listeners
        // react to it.
        CrewSettings.Instance?.SaveCrewSettingsData();
        OnCrewUpgrade?.Invoke();
    }
}
