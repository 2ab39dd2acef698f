using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Settings;
using Storage;

namespace Controllers.Currency;

/// <summary>The game scene's ledger of balances: read, add, take; stored after every change and shown on the counter.</summary>
public sealed class CurrencyController : Behaviour
{
    public const string NotFoundMessage = "Currency type cannot be found";

    public ProjectSettings? settings;
    public CurrencyUIController? uiController;

    private StorageManager? _storageManager;
    // Additions of this frame not yet shown on the counter or stored (see AddCurrencyThisFrame).
    private bool _counterBehind;
    private bool _storeRequested;
    private Action? _storeAtFrameEnd;

    private List<BaseCurrencyObject> List =>
        (settings ?? throw new InvalidOperationException("the ledger has no project settings")).currencyList;

    protected internal override void Awake() => _storageManager ??= new StorageManager();

    protected internal override void Start() => LoadCurrencyTypes();

    /// <summary>The first entry whose class is exactly <typeparamref name="T"/>, or none.</summary>
    public BaseCurrencyObject? GetData<T>() where T : BaseCurrencyObject
    {
        foreach (var entry in List)
            if (entry is not null && entry.GetType() == typeof(T)) return entry;
        return null;
    }

    public void AddCurrency<T>(float value) where T : BaseCurrencyObject
    {
        Single<T>().currentTotal += value;
        SaveData();
        UIUpdate();
    }

    /// <summary>
    /// Adds to the balance at once, like <see cref="AddCurrency{T}"/>, but shows and stores it once for all such
    /// additions of a frame: the counter after the frame's updates, the list just before the frame's writes are
    /// committed. The money area pays every pile of a visit in the same frame.
    /// </summary>
    public void AddCurrencyThisFrame<T>(float value) where T : BaseCurrencyObject
    {
        Single<T>().currentTotal += value;
        _counterBehind = true;
        if (_storeRequested) return;
        _storeRequested = true;
        World.Current.BeforeCommit(_storeAtFrameEnd ??= StoreAtFrameEnd);
    }

    protected internal override void LateUpdate()
    {
        if (_counterBehind) UIUpdate();
    }

    private void StoreAtFrameEnd()
    {
        _storeRequested = false;
        SaveData();
        // Added after the late updates: shown now rather than a frame later.
        if (_counterBehind) UIUpdate();
    }

    /// <summary>Takes the value off without looking at the balance: purchases compare with the price first.</summary>
    public void RemoveCurrency<T>(float value) where T : BaseCurrencyObject
    {
        Single<T>().currentTotal -= value;
        SaveData();
        UIUpdate();
    }

    public void SaveData() => Storage().SaveData(StorageAreaKey.Currency, List);

    public void LoadCurrencyTypes()
    {
        var builtIn = List.ToList();
        var stored = Storage().GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency);
        List.Clear();
        if (stored is null)
        {
            // The loading scene seeds this list; a game scene started without it plays on the built-in balances.
            Debug.LogError($"No stored \"{StorageAreaKey.Currency}\" list; starting from the built-in balances");
            List.AddRange(builtIn);
            SaveData();
        }
        else
        {
            List.AddRange(stored);
            SnapFloatNoise();
            if (GetData<MoneyCurrencyObject>() is null)
            {
                // Every purchase and the counter read the money entry; the stored entries are kept as they are.
                Debug.LogError($"The stored \"{StorageAreaKey.Currency}\" list has no money entry; adding the built-in one");
                List.Add(builtIn.FirstOrDefault(e => e?.GetType() == typeof(MoneyCurrencyObject)) ?? new MoneyCurrencyObject());
                SaveData();
            }
        }
        UIUpdate();
    }

    /// <summary>
    /// Earlier versions paid pads in fractional steps and left balances like 9.999969 stored: shown as 10 but short of
    /// a plank at 10. A balance within a thousandth of a whole number is that number; a booster's cents stay.
    /// </summary>
    private void SnapFloatNoise()
    {
        foreach (var entry in List)
        {
            if (entry is null) continue;
            float whole = MathF.Round(entry.currentTotal);
            if (whole != entry.currentTotal && MathF.Abs(entry.currentTotal - whole) < 0.001f) entry.currentTotal = whole;
        }
    }

    public void UIUpdate()
    {
        _counterBehind = false;
        var money = GetData<MoneyCurrencyObject>();
        if (money is not null) uiController?.SetMoney(money.currentTotal);
    }

    private BaseCurrencyObject Single<T>() where T : BaseCurrencyObject
    {
        BaseCurrencyObject? found = null;
        foreach (var entry in List)
        {
            if (entry is null || entry.GetType() != typeof(T)) continue;
            if (found is not null) throw new InvalidOperationException($"Currency type {typeof(T).Name} is listed more than once");
            found = entry;
        }
        return found ?? throw new InvalidOperationException(NotFoundMessage);
    }

    private StorageManager Storage() => _storageManager ??= new StorageManager();
}
