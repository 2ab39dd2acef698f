using System.Numerics;
using Controllers;
using Controllers.Currency;
using DataModels.Models;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Enums;
using Player;
using Reporting;
using Sound;
using Storage;

namespace Collectables;

/// <summary>The wood machine: sells wood for money, one item per transfer delay, while the balance covers the price.</summary>
public class WoodBuyMachine : CollectableTransferBase
{
    public const string WoodItemName = "wood";
    public const string CaptionFormat = "WOOD\n{0} each";
    /// <summary>While the player stands at it carrying something else: why nothing happens, the price still on it.</summary>
    public const string HandsFullFormat = "HANDS FULL\n{0} each";
    private static readonly int RunHash = Animator.StringToHash("run");

    public Animator? animator;
    public Template woodTemplate = null!;

    /// <summary>Money that flies from the buyer into the machine: decoration only.</summary>
    public Template? moneyTemplate;

    /// <summary>The price; the stored record replaces it.</summary>
    public WoodSellingData woodSellData = new();

    /// <summary>The caption with the price of one item; may be absent.</summary>
    public Text? priceText;

    private StorageManager? _storageManager;
    private CurrencyController? _currencyController;
    private PlayerUpgradeShipController? _ships;
    private readonly WaitForSeconds _startUpWait = new(0.2f);

    /// <summary>What a plank costs here: the price of the ship the player is on, else the machine's record.</summary>
    public int EachWoodPrice => WoodPriceRecord.PriceOn(CurrentShip(), woodSellData);

    protected internal override void Awake()
    {
        base.Awake();
        LoadData();
        _currencyController = FindObjectOfType<CurrencyController>();
        _ships = FindObjectOfType<PlayerUpgradeShipController>();
        // A ship being spawned is already the current level (its record becomes current only after it is built).
        _caption = string.Format(System.Globalization.CultureInfo.InvariantCulture, CaptionFormat, EachWoodPrice);
        _handsFull = string.Format(System.Globalization.CultureInfo.InvariantCulture, HandsFullFormat, EachWoodPrice);
        if (priceText is not null) priceText.text = _caption;
    }

    public bool CheckCanBuy(CollectableHolder collectableHolder) =>
        collectableHolder.CheckHasSpace() && collectableHolder.CheckCanAddToHolder(CollectableType.Wood);

    private string _caption = "";
    private string _handsFull = "";

    protected override void ExitArea()
    {
        animator?.SetBool(RunHash, false);
        ShowHandsFull(false);
    }

    /// <summary>A player who brought fish or bait to the machine is told why it sells nothing.</summary>
    private void ShowHandsFull(bool full)
    {
        var text = full ? _handsFull : _caption;
        if (priceText is not null && !ReferenceEquals(priceText.text, text) && text.Length > 0) priceText.text = text;
    }

    // The machine runs and starts up; then, whenever the stack can take wood (asked every half second) and the balance
    // pays for it, one wood and a transfer delay.
    protected internal override object? Step(TransferRoutine routine)
    {
        switch (routine.At)
        {
            case 0:
                animator?.SetBool(RunHash, true);
                routine.At = 1;
                return _startUpWait;
            case 1:
                if (Money() is null)
                {
                    _currencyController = FindObjectOfType<CurrencyController>();
                    if (Money() is null) return TransferRoutine.End;
                }
                // Wood has no use on the last ship; nothing is charged for it there.
                if (IsOnLastShip()) return TransferRoutine.End;
                routine.At = 2;
                return WaitForTransferDelay;
        }
        var holder = routine.Holder;
        if (!CheckCanBuy(holder))
        {
            if (holder.OwnerType == CharacterType.Player && holder.CurrentStackCount > 0
                && holder.CurrentCollectable != CollectableType.Wood) ShowHandsFull(true);
            return WaitHalfSecond;
        }
        ShowHandsFull(false);
        int price = EachWoodPrice;
        // Read now: the ledger replaces its records when it loads.
        if (Money() is not { } money || money.currentTotal < price) return TransferRoutine.End;

        FlyMoney(holder.transform.position);
        Haptic.HapticCollect();
        SoundManager.Instance.PlaySound(AudioSource, SoundType.CollectWood);
        _currencyController!.RemoveCurrency<MoneyCurrencyObject>(price);
        Report(price, WoodItemName);

        var wood = Instantiate(woodTemplate, transform.position, Quaternion.Identity);
        holder.AddCollectables(wood.transform, name, price);
        TutorialHookPoint();
        return WaitForTransferDelay;
    }

    /// <summary>A bill jumps from the buyer into the machine, shrinking as it goes.</summary>
    private void FlyMoney(Vector3 from)
    {
        if (moneyTemplate is null) return;
        var bill = Instantiate(moneyTemplate, from, Quaternion.Identity);
        var t = bill.transform;
        t.localScale *= 1.1f;
        float time = 2f * transferDelay;
        t.TweenScale(Vector3.Zero, time);
        t.TweenJump(transform.position, 2f, 1, time).OnComplete(static b => Destroy(b.gameObject), t);
    }

    private BaseCurrencyObject? Money() => _currencyController?.GetData<MoneyCurrencyObject>();

    private ShipData? CurrentShip()
    {
        if (_ships?.ShipDataSource?.shipDataWrapper.shipDataList is not { } ships) return null;
        int level = _ships.GetCurrentShipLevel();
        foreach (var ship in ships)
            if (ship is not null && ship.level == level) return ship;
        return null;
    }

    private bool IsOnLastShip()
    {
        if (_ships?.ShipDataSource is not { } source) return false;
        return _ships.GetCurrentShipLevel() >= source.shipDataWrapper.shipDataList.Count;
    }

    private void Report(float value, string itemName) =>
        ReportManager.Instance?.TransactionEvent(EventTypes.CashSpend, name, nameof(PaymentType.Money), value, itemName,
            ActiveShipData.instance?.GetActiveShip()?.level ?? 0);

    private void LoadData() => woodSellData = WoodPriceRecord.Load(_storageManager ??= new StorageManager(), woodSellData);
}
