using Deckhand.Engine;
using Enums;
using Sound;
using Storage;

namespace Collectables;

/// <summary>
/// Turns fish into money: each fish taken from a character lands on a display slot and leaves a money pile in the
/// stand's money area. The values of the piles not yet picked up are stored, so they come back after a restart.
/// </summary>
public class FishSellStand : CollectableTransferBase
{
    public Transform[] fishSpawnSlotList = Array.Empty<Transform>();
    public float destroyFishDuration = 1.5f;
    public Template moneyTemplate = null!;
    public CollectMoneyArea collectMoneyArea = null!;

    private int _slotIndexForFish = 6;
    private float _overrideMoneyValue;
    private bool _moneyOverride;
    private List<MoneyData> _moneyValueList = new();
    // Entries of piles picked up, for the next piles laid down: a sale makes no new record.
    private readonly Stack<MoneyData> _spareMoney = new();
    private StorageManager? _storageManager;
    // Piles paid this frame and not yet taken off the list: how many of each value.
    private readonly Dictionary<float, int> _paidValues = new();
    private bool _saveRequested;
    private bool _listUnsaved;
    private Action? _saveAtFrameEnd;

    public float SellMultiplier { get; set; } = 1f;

    /// <summary>The values of the piles not yet picked up, oldest first.</summary>
    public IReadOnlyList<MoneyData> MoneyValues
    {
        get
        {
            ApplyPaidValues();
            return _moneyValueList;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        _storageManager = new StorageManager();
        collectMoneyArea.SetFishSellStand(this);
    }

    protected internal override void Start()
    {
        SellMultiplier = 1f;
        LoadData();
        foreach (var money in _moneyValueList) SpawnMoneyPile(money.value, addToList: false, showMoneyMovement: false);
    }

    public void OverrideMoneyValue(float value)
    {
        _overrideMoneyValue = value;
        _moneyOverride = true;
    }

    public void RemoveOverrideMoneyValue() => _moneyOverride = false;

    public void RemoveMoneyValueFromList(float value)
    {
        ApplyPaidValues();
        var index = _moneyValueList.FindIndex(m => m.value == value);
        if (index < 0) return;
        _spareMoney.Push(_moneyValueList[index]);
        _moneyValueList.RemoveAt(index);
        SaveData();
    }

    /// <summary>
    /// Like <see cref="RemoveMoneyValueFromList"/>, but the list is stored once at the end of the frame, just before
    /// the frame's writes are committed, with the balance the same piles have paid into. The money area pays every
    /// pile of a visit in one frame, and storing the whole list once per pile made that frame quadratic.
    /// </summary>
    public void RemoveMoneyValueAtFrameEnd(float value)
    {
        // NaN equals nothing, so it matches no stored entry.
        if (float.IsNaN(value)) return;
        _paidValues[value] = _paidValues.TryGetValue(value, out int n) ? n + 1 : 1;
        if (_saveRequested) return;
        _saveRequested = true;
        World.Current.BeforeCommit(_saveAtFrameEnd ??= SaveAtFrameEnd);
    }

    protected override bool CanTransferAgain(CollectableHolder holder) => Carries(holder, CollectableType.Fish);

    protected internal override object? Step(TransferRoutine routine) =>
        SinkStep(routine, detach: true, parent: fishSpawnSlotList[0].parent);

    protected override void Taken(Transform fish, CollectableHolder from)
    {
        Haptic.HapticCollect();
        SoundManager.Instance.PlaySound(AudioSource, SoundType.CollectFish);
        fish.TweenLocalJump(FishSlotPosition(), 2f, 1, transferDelay);
        fish.TweenLocalRotate(fishSpawnSlotList[0].localRotation, transferDelay);
        fish.TweenScale(System.Numerics.Vector3.One, transferDelay).OnComplete(_landed ??= Landed, fish);
    }

    private Action<Transform>? _landed;

    // The fish's price is its own (set when it woke); the pile's worth is decided now, as it lands.
    private void Landed(Transform fish)
    {
        float price = fish.GetComponent<Collectable>()?.sellValue ?? 0f;
        Destroy(fish.gameObject, destroyFishDuration);
        SpawnMoneyPile(price, addToList: true, showMoneyMovement: true);
        Controllers.PlayStats.Instance?.CountSold();
        TutorialHookPoint();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (other.GetComponent<CollectableHolder>() is not null) _slotIndexForFish = fishSpawnSlotList.Length;
    }

    private System.Numerics.Vector3 FishSlotPosition()
    {
        _slotIndexForFish++;
        if (_slotIndexForFish >= fishSpawnSlotList.Length) _slotIndexForFish = 0;
        return fishSpawnSlotList[_slotIndexForFish].localPosition;
    }

    private GameObject SpawnNewMoney()
    {
        var pile = Instantiate(moneyTemplate, collectMoneyArea.transform);
        pile.transform.position = transform.position;
        return pile;
    }

    private void SpawnMoneyPile(float currencyToAdd, bool addToList, bool showMoneyMovement)
    {
        var pile = SpawnNewMoney();
        collectMoneyArea.AddToCollectableList(pile, showMoneyMovement);
        float value = _moneyOverride ? _overrideMoneyValue : SellMultiplier * currencyToAdd;
        pile.GetComponent<CurrencyCollectable>()!.currencyToAdd = value;
        if (!addToList) return;
        // Piles paid earlier this frame come off first: one of them may have the value of the new pile.
        ApplyPaidValues();
        MoneyData entry;
        if (_spareMoney.Count > 0)
        {
            entry = _spareMoney.Pop();
            entry.value = value;
        }
        else entry = new MoneyData(value);
        _moneyValueList.Add(entry);
        SaveData();
    }

    /// <summary>
    /// Takes the piles paid so far off the list in one pass: for each value, its first entries, as many as were paid,
    /// which is what removing them one by one would have left.
    /// </summary>
    private void ApplyPaidValues()
    {
        if (_paidValues.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _moneyValueList.Count; i++)
        {
            var money = _moneyValueList[i];
            if (_paidValues.TryGetValue(money.value, out int n) && n > 0)
            {
                _paidValues[money.value] = n - 1;
                _spareMoney.Push(money);
                continue;
            }
            _moneyValueList[kept++] = money;
        }
        if (kept < _moneyValueList.Count) _listUnsaved = true;
        _moneyValueList.RemoveRange(kept, _moneyValueList.Count - kept);
        _paidValues.Clear();
    }

    private void SaveAtFrameEnd()
    {
        _saveRequested = false;
        ApplyPaidValues();
        if (_listUnsaved) SaveData();
    }

    private void LoadData()
    {
        var stored = _storageManager!.GetData<List<MoneyData>>(StorageAreaKey.MoneyData);
        if (stored is not null)
        {
            _moneyValueList = stored;
            return;
        }
        _moneyValueList = new List<MoneyData>();
        SaveData();
    }

    private void SaveData()
    {
        _listUnsaved = false;
        _storageManager!.SaveData(StorageAreaKey.MoneyData, _moneyValueList);
    }
}
