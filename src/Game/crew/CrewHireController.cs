using Controllers.Currency;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;
using Reporting;
using Tools;

namespace Controllers;

/// <summary>Hires crew members for money or a rewarded video, on the active ship's roster.</summary>
public class CrewHireController : Behaviour
{
    public const string NotEnoughMoney = "Not enough money to hire crew";
    public const string RosterFull = "The crew is full; nobody was hired";
    public const string MaxText = "MAX";

    /// <summary>Raised after every hire.</summary>
    public event Action? OnHireCrew;

    public PlayerUpgradeShipController? shipUpgradeController;
    public CurrencyController? currencyController;

    private ShipCrewController? _currentShipCrewController;
    private readonly ActiveShipLatch _ship;
    private Action? _hireForReward;

    public CrewHireController() => _ship = new ActiveShipLatch(UpdateCurrentShipCrewController);

    /// <summary>The active ship's roster; none before the first frame's updates.</summary>
    public ShipCrewController? CurrentShipCrewController => _currentShipCrewController;

    private static CrewSettingsDataObject? Record => CrewSettings.Instance?.crewSettings;

    protected internal override void Start() => _ship.Start(shipUpgradeController);

    protected internal override void Update() => _ship.Update();

    protected internal override void OnDestroy() => _ship.Stop();

    private void UpdateCurrentShipCrewController(GameObject ship, ShipData shipData) =>
        _currentShipCrewController = ship.GetComponent<ShipCrewController>();

    public void BuyCrew() => HireCrew(false);

    public void UnlockCrewAsReward()
    {
        // No video for a hire that could not happen.
        if (!HasRoom())
        {
            Debug.LogWarning(RosterFull);
            return;
        }
        ADWorker.Instance?.ShowRewarded(_hireForReward ??= () => HireCrew(true));
    }

    /// <summary>The price of the next hire: the first hire's price, raised by the factor for every hire so far.</summary>
    public float GetTotalCost()
    {
        var record = Record;
        return record is null ? 0f : record.unlockCost * MathF.Pow(record.increaseUnlockCostValue, record.count);
    }

    /// <summary>The next hire's price as text, or "MAX" with <paramref name="isMaxed"/> set when nobody more can be hired.</summary>
    public string GetCrewCostTextAndControlState(out bool isMaxed)
    {
        isMaxed = !HasRoom();
        return isMaxed ? MaxText : NumberFormat.General(GetTotalCost());
    }

    /// <summary>
    /// Whether one more can be hired: the roster is below its most and the active ship has an idle spot for them.
    /// A remote most above the ship's spots is held to the spots.
    /// </summary>
    public bool HasRoom()
    {
        var record = Record;
        if (record is null || record.count >= record.maxUnitCount) return false;
        return _currentShipCrewController is null || _currentShipCrewController.HasFreeSpot;
    }

    public void HireCrew(bool isReward)
    {
        float price = GetTotalCost();
        // Checked before anything is paid: a hire that adds nobody takes no money and reports nothing.
        if (!HasRoom() || _currentShipCrewController is null)
        {
            Debug.LogWarning(RosterFull);
            return;
        }
        if (!isReward)
        {
            var money = currencyController?.GetData<MoneyCurrencyObject>();
            if (money is null || money.currentTotal < price)
            {
                Debug.LogWarning(NotEnoughMoney);
                return;
            }
            currencyController!.RemoveCurrency<MoneyCurrencyObject>(price);
        }

        if (!_currentShipCrewController.SpawnNewCrew())
        {
            // Only a ship without a crew template gets here; the money goes back.
            if (!isReward) currencyController!.AddCurrency<MoneyCurrencyObject>(price);
            return;
        }
        SaveData();
        OnHireCrew?.Invoke();
        Report(isReward, price);
    }

    /// <summary>Keeps the next hire's price in the record, then saves it.</summary>
    public void SaveData()
    {
        var settings = CrewSettings.Instance;
        if (settings is null) return;
        settings.crewSettings.currentUnlockCost = GetTotalCost();
        settings.SaveCrewSettingsData();
    }

    public void Report(bool isReward, float hireCost)
    {
        int hired = _currentShipCrewController?.ActiveCrewList.Count ?? 0;
        ReportManager.Instance?.ItemUnlockEvent(EventTypes.ItemUnlocked, $"Crew {hired}", 1, PurchaseReport.Source(isReward),
            PurchaseReport.Balance(isReward, hireCost), PurchaseReport.ShipLevel);
    }
}
