using Collectables;
using Controllers.Currency;
using DataModels.Models;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Reporting;
using Storage;

namespace Player;

/// <summary>
/// The player's two upgrades, speed and carrying capacity, level by level for money or a rewarded video: keeps the
/// levels, prices them from the upgrade steps, stores them and applies them to the walk and the carry stack.
/// </summary>
public class PlayerManager : Behaviour
{
    public const string ItemName = "player";

    /// <summary>Raised after every upgrade.</summary>
    public event Action? OnUpgrade;

    public PlayerPropertiesModel playerPropertiesModel = new();
    public PlayerUpgradeSourceModel playerUpgradeSourceModel = new();
    public CurrencyController? currencyController;

    private StorageManager? _storageManager;
    private Action? _rewardSpeed;
    private Action? _rewardStackCount;

    protected internal override void Awake()
    {
        _storageManager ??= new StorageManager();
        LoadUpgradeData();
        LoadProperties();
    }

    // A level bought before the top existed walks no faster than the top: beyond it the deckhand is hard to steer.
    public float MoveSpeed => playerPropertiesModel.moveSpeed +
                              playerUpgradeSourceModel.increaseMoveSpeed * 0.25f * (Math.Min(GetSpeedLevel(), MaxSpeedLevel) - 1);

    /// <summary>
    /// Here the whole step counts per level: base 3, step 2 and level 4 give 3 + 2 * 3 = 9.
    /// </summary>
    public int Capacity => playerPropertiesModel.stackCount +
                           playerUpgradeSourceModel.increaseStackCount * (playerPropertiesModel.stackLevel - 1);

    public void BuyUpgradeSpeed() => SpeedUpgrade(false);

    public void BuyUpgradeStackCount() => StackCountUpgrade(false);

    // No video for a level that cannot be had.
    public void GetRewardSpeed()
    {
        if (!AtTop(IsSpeedMaxed, "speed")) ADWorker.Instance?.ShowRewarded(_rewardSpeed ??= () => SpeedUpgrade(true));
    }

    public void GetRewardStackCount()
    {
        if (!AtTop(IsCapacityMaxed, "capacity"))
            ADWorker.Instance?.ShowRewarded(_rewardStackCount ??= () => StackCountUpgrade(true));
    }

    /// <summary>
    /// The cast cuts the step price before the multiplication, so 10.5 at level 4 gives 40, not 42.
    /// </summary>
    public int GetSpeedUpgradePrice() => playerPropertiesModel.moveSpeedLevel * (int)playerUpgradeSourceModel.increaseMoveSpeedPrice;

    public int GetCapacityUpgradePrice() => playerPropertiesModel.stackLevel * (int)playerUpgradeSourceModel.increaseStackPrice;

    public int GetSpeedLevel() => playerPropertiesModel.moveSpeedLevel;

    public int GetCapacityLevel() => playerPropertiesModel.stackLevel;

    /// <summary>The top speed level; at it the panel reads "MAX" and nothing more is sold.</summary>
    public int MaxSpeedLevel => Math.Max(1, playerUpgradeSourceModel.maxMoveSpeedLevel);

    /// <summary>The top capacity level.</summary>
    public int MaxCapacityLevel => Math.Max(1, playerUpgradeSourceModel.maxStackLevel);

    public bool IsSpeedMaxed => GetSpeedLevel() >= MaxSpeedLevel;

    public bool IsCapacityMaxed => GetCapacityLevel() >= MaxCapacityLevel;

    public void SpeedUpgrade(bool isBuyAd)
    {
        if (AtTop(IsSpeedMaxed, "speed")) return;
        int price = GetSpeedUpgradePrice();
        if (!isBuyAd && !Pay(price, "speed")) return;
        playerPropertiesModel.moveSpeedLevel += 1;
        // The speed report carries the level reached.
        Report(isBuyAd, playerPropertiesModel.moveSpeedLevel, price, ActionName.UpgradedPlayerMoveSpeed);
        Stored();
    }

    public void StackCountUpgrade(bool isBuyAd)
    {
        if (AtTop(IsCapacityMaxed, "capacity")) return;
        int price = GetCapacityUpgradePrice();
        if (!isBuyAd && !Pay(price, "capacity")) return;
        // The capacity report carries the level left.
        Report(isBuyAd, playerPropertiesModel.stackLevel, price, ActionName.UpgradedPlayerCapacity);
        playerPropertiesModel.stackLevel += 1;
        Stored();
    }

    public void LoadUpgradeData()
    {
        var storage = _storageManager ??= new StorageManager();
        var stored = storage.GetData<PlayerUpgradeSourceModel>(StorageAreaKey.PlayerUpgradeSource);
        // When nothing is stored yet, the defaults are saved at once, so later loads find a
        // record.
        if (stored is not null) playerUpgradeSourceModel = stored;
        else storage.SaveData(StorageAreaKey.PlayerUpgradeSource, playerUpgradeSourceModel);
    }

    public void LoadProperties()
    {
        var storage = _storageManager ??= new StorageManager();
        var stored = storage.GetData<PlayerPropertiesModel>(StorageAreaKey.PlayerProperties);
        if (stored is not null) playerPropertiesModel = stored;
        else storage.SaveData(StorageAreaKey.PlayerProperties, playerPropertiesModel);

        if (playerPropertiesModel.moveSpeedLevel < 1 || playerPropertiesModel.stackLevel < 1)
        {
            // Levels start at 1; a lower one would shrink the player below its base values.
            Debug.LogError($"Stored \"{StorageAreaKey.PlayerProperties}\" has levels below 1 " +
                $"(speed {playerPropertiesModel.moveSpeedLevel}, capacity {playerPropertiesModel.stackLevel}); playing them as level 1");
            // Raised in the loaded model only; this method does not write the correction back, the
            // next upgrade's save does.
            playerPropertiesModel.moveSpeedLevel = Math.Max(1, playerPropertiesModel.moveSpeedLevel);
            playerPropertiesModel.stackLevel = Math.Max(1, playerPropertiesModel.stackLevel);
        }

        // Speed and capacity are handed over on each load, which is how an upgrade takes effect. A
        // missing component is skipped.
        GetComponent<PlayerMoveController>()?.SetMoveSpeed(MoveSpeed);
        GetComponentInChildren<CollectableHolder>(true)?.UpdateStackCount(Capacity);
    }

    public void Report(bool isReward, int level, float balance, string actionName) =>
        ReportManager.Instance?.UpgradeEvent(EventTypes.UpgradeUsed, ItemName, actionName, level, PurchaseReport.Source(isReward),
            PurchaseReport.Balance(isReward, balance), PurchaseReport.ShipLevel);

    private static bool AtTop(bool maxed, string what)
    {
        if (maxed) Debug.Log($"Player {what} is at its top level");
        return maxed;
    }

    /// <summary>
    /// Takes the price only if the balance covers it in full; an exact match is enough. On false
    /// nothing has been charged, and the caller must leave the level alone.
    /// </summary>
    private bool Pay(int price, string what)
    {
        var money = currencyController?.GetData<MoneyCurrencyObject>();
        if (money is null || money.currentTotal < price)
        {
            Debug.Log($"Not enough money for player {what} upgrade");
            return false;
        }
        // A money record was found above, so the controller cannot be null here.
        currencyController!.RemoveCurrency<MoneyCurrencyObject>(price);
        return true;
    }

    private void Stored()
    {
        (_storageManager ??= new StorageManager()).SaveData(StorageAreaKey.PlayerProperties, playerPropertiesModel);
        LoadProperties();
        // Raised last, so listeners read the new levels and prices.
        OnUpgrade?.Invoke();
    }
}
