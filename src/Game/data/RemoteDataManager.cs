using System.Globalization;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Storage;

namespace Controllers;

/// <summary>What kind of value to fetch from the remote configuration.</summary>
public enum DataType
{
    Int = 0,
    Float = 1,
    String = 2,
    Bool = 3,
}

/// <summary>
/// Merges the remote configuration into the store on the loading scene's first frame: prices and tuning follow the
/// remote documents, progress stays as stored. Then raises <see cref="LoadDataComplete"/>.
/// </summary>
public class RemoteDataManager : Behaviour
{
    public const string IsClearAllDataKey = "is-clear-all-data";
    public const string SettingsKey = "settings";
    public const string CurrencyKey = "currency";
    public const string ShipsKey = "ships";
    public const string WoodSaleAreaKey = "wood-sale-area";
    public const string PlayerPropsKey = "player-props";
    public const string PlayerUpgradeKey = "player-upgrade";
    public const string FishDataKey = "fish-data";
    public const string CrewSettingsKey = "crew-settings";
    public const string FishingRodsKey = "fishing-rods";
    public const string FishingRodsUnlockKey = "fishing-rods-unlock";
    public const string AdInterWaitTimeKey = "ad-inter-wait-time";
    public const string BonusRewardKey = "bonus-reward";

    private static readonly RunEvent<Action> LoadDataCompleteHandlers = new();

    public static event Action? LoadDataComplete
    {
        add => LoadDataCompleteHandlers.Add(value);
        remove => LoadDataCompleteHandlers.Remove(value);
    }

    private StorageManager? _storageManager;

    protected internal override void Awake() => _storageManager ??= new StorageManager();

    protected internal override void Start() => LoadAndCheck();

    public T GetData<T>(DataType type, string key)
    {
        object? value = type switch
        {
            DataType.Int => Deckhand.Sdk.Sdk.RemoteConfig.GetInt(key, 0),
            DataType.Float => Deckhand.Sdk.Sdk.RemoteConfig.GetFloat(key, 0f),
            DataType.String => Deckhand.Sdk.Sdk.RemoteConfig.Has(key) ? Deckhand.Sdk.Sdk.RemoteConfig.GetString(key, "") : null,
            DataType.Bool => Deckhand.Sdk.Sdk.RemoteConfig.GetBool(key, false),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a kind of remote value"),
        };
        if (value is null) return default!;
        if (value is T same) return same;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
    }

    public T? GetDataFromStorage<T>(string key) => Storage.GetData<T>(key);

    public void SaveToStorage<T>(string key, T data) => Storage.SaveData(key, data);

    public void LoadAndCheck()
    {
        CheckAppSettings();
        CheckCurrency();
        CheckShips();
        CheckWoodSaleArea();
        CheckPlayerProps();
        CheckPlayerUpgrade();
        CheckFishes();
        CheckCrewSettings();
        CheckFishingRods();
        CheckFishRodUnlockArea();
        CheckAdInterVideoTime();
        CheckBonusReward();
        LoadDataCompleteHandlers.Handlers?.Invoke();
    }

    public void CheckAppSettings()
    {
        bool clearAll = GetData<bool>(DataType.Bool, IsClearAllDataKey);
        if (!TryReadRemote(SettingsKey, out GameGeneralSettings remote)) return;
        var stored = GetDataFromStorage<GameGeneralSettings>(StorageAreaKey.AppSettings);
        if (stored is null)
        {
            PlayerPrefs.DeleteAll();
        }
        else
        {
            if (remote.contentVersion == stored.contentVersion) return;
            if (clearAll) PlayerPrefs.DeleteAll();
        }
        SaveToStorage(StorageAreaKey.AppSettings, remote);
    }

    public void CheckCurrency()
    {
        if (GetDataFromStorage<List<BaseCurrencyObject>>(StorageAreaKey.Currency) is not null) return;
        if (!TryReadRemote(CurrencyKey, out List<BaseCurrencyObject> remote)) return;
        SaveToStorage(StorageAreaKey.Currency, remote);
    }

    public void CheckShips() => MergeIntoStored<ShipDataWrapper>(ShipsKey, StorageAreaKey.ShipsData,
        complete: r => r.shipDataList is not null,
        seed: remote =>
        {
            foreach (var ship in Entries(remote.shipDataList)) ship.currentCost = ship.initialCost;
            return remote;
        },
        merge: (stored, remote) =>
        {
            foreach (var ship in Entries(remote.shipDataList))
            {
                var own = Entries(stored.shipDataList).FirstOrDefault(s => s.level == ship.level);
                if (own is null) continue;
                // A plank's price is tuning, as every price is.
                own.woodPrice = ship.woodPrice;
                if (own.initialCost == ship.initialCost) continue;
                // Wood already paid towards the next ship stays paid.
                if (own.currentCost == own.initialCost) own.currentCost = ship.initialCost;
                own.initialCost = ship.initialCost;
            }
        });

    public void CheckWoodSaleArea()
    {
        if (TryReadRemote(WoodSaleAreaKey, out WoodSellingData remote)) SaveToStorage(StorageAreaKey.WoodSellData, remote);
    }

    public void CheckPlayerProps() => MergeIntoStored<PlayerPropertiesModel>(PlayerPropsKey, StorageAreaKey.PlayerProperties,
        merge: (stored, remote) =>
        {
            if (stored.moveSpeedLevel == remote.moveSpeedLevel) stored.moveSpeed = remote.moveSpeed;
            if (stored.stackLevel == remote.stackLevel) stored.stackCount = remote.stackCount;
        });

    public void CheckPlayerUpgrade()
    {
        if (TryReadRemote(PlayerUpgradeKey, out PlayerUpgradeSourceModel remote)) SaveToStorage(StorageAreaKey.PlayerUpgradeSource, remote);
    }

    public void CheckFishes() => MergeIntoStored<FishDataSource>(FishDataKey, StorageAreaKey.FishData,
        complete: r => r.fishDataObjects is not null,
        merge: (stored, remote) =>
        {
            foreach (var fish in Entries(remote.fishDataObjects))
            {
                var own = Entries(stored.fishDataObjects).FirstOrDefault(f => f.id == fish.id);
                if (own is null) continue;
                // A species partly paid for keeps what is left to pay.
                if (own.initialUnlockPrice - own.currentUnlockPrice == 0f) own.currentUnlockPrice = fish.currentUnlockPrice;
                own.initialUnlockPrice = fish.initialUnlockPrice;
                own.catchPercent = fish.catchPercent;
                own.sellPrice = fish.sellPrice;
            }
        });

    public void CheckCrewSettings() => MergeIntoStored<CrewSettingsDataObject>(CrewSettingsKey, StorageAreaKey.CrewSettings,
        merge: (stored, remote) =>
        {
            stored.baseSpeedCost = remote.baseSpeedCost;
            stored.baseStackCost = remote.baseStackCost;
            stored.unlockCost = remote.unlockCost;
            stored.increaseUnlockCostValue = remote.increaseUnlockCostValue;
            // The top levels are tuning too; a level already above a lowered top stays bought.
            stored.maxSpeedLevel = remote.maxSpeedLevel;
            stored.maxStackLevel = remote.maxStackLevel;
        });

    public void CheckFishingRods() => MergeIntoStored<FishingRodsWrapper>(FishingRodsKey, StorageAreaKey.FishingRods,
        complete: r => r.fishingRodsSources is not null,
        merge: (stored, remote) =>
        {
            foreach (var rod in Entries(remote.fishingRodsSources))
            {
                var own = Entries(stored.fishingRodsSources).FirstOrDefault(r => r.id == rod.id);
                if (own is null) continue;
                own.increaseValue = rod.increaseValue;
                own.upgradePrice = rod.upgradePrice;
            }
        });

    public void CheckFishRodUnlockArea()
    {
        if (!TryReadRemote(FishingRodsUnlockKey, out FishingRodUnlockAreaWrapper remote, r => r.unlockAreaList is not null)) return;
        var stored = GetDataFromStorage<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea);
        if (stored is null)
        {
            SaveToStorage(StorageAreaKey.UnlockArea, remote.unlockAreaList);
            return;
        }
        foreach (var area in Entries(remote.unlockAreaList))
        {
            var own = Entries(stored).FirstOrDefault(a => a.id == area.id);
            if (own is null)
            {
                stored.Add(area);
                continue;
            }
            if (own.isUnlockComplete) continue;
            own.initialUnlockPrice = area.initialUnlockPrice;
            own.unlockDelayTime = area.unlockDelayTime;
        }
        SaveToStorage(StorageAreaKey.UnlockArea, stored);
    }

    public void CheckAdInterVideoTime()
    {
        float remote = GetData<float>(DataType.Float, AdInterWaitTimeKey);
        if (!float.IsFinite(remote) || !RecordBounds.Duration.Holds(remote))
        {
            string what = float.IsFinite(remote)
                ? RecordBounds.Duration.Describe(remote, remote.ToString(CultureInfo.InvariantCulture))
                : "not a finite number";
            Debug.LogError($"Remote entry \"{AdInterWaitTimeKey}\" was refused (it is {what}); its check was skipped");
            return;
        }
        if (remote != PlayerPrefs.GetFloat(StorageAreaKey.AdInterWaitTime, 0f))
            PlayerPrefs.SetFloat(StorageAreaKey.AdInterWaitTime, remote);
    }

    public void CheckBonusReward()
    {
        if (TryReadRemote(BonusRewardKey, out RewardsDataWrapper remote, r => r.rewardsData is not null))
            SaveToStorage(StorageAreaKey.RewardsData, remote);
    }

    /// <summary>
    /// Stores the remote record when nothing is stored (after <paramref name="seed"/>), else merges it into the stored one.
    /// </summary>
    private void MergeIntoStored<T>(string remoteKey, string storedKey, Action<T, T> merge, Func<T, bool>? complete = null,
        Func<T, T>? seed = null) where T : class
    {
        if (!TryReadRemote(remoteKey, out T remote, complete)) return;
        var stored = GetDataFromStorage<T>(storedKey);
        if (stored is null)
        {
            SaveToStorage(storedKey, seed is null ? remote : seed(remote));
            return;
        }
        merge(stored, remote);
        SaveToStorage(storedKey, stored);
    }

    /// <summary>
    /// Reads one remote document. An entry that is absent, empty, unreadable or holds a number outside what its field
    /// can mean skips its check with one error line: what storage holds stays, and the remaining checks still run.
    /// </summary>
    private bool TryReadRemote<T>(string key, out T record, Func<T, bool>? complete = null) where T : class
    {
        record = null!;
        var text = GetData<string>(DataType.String, key);
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError($"Remote entry \"{key}\" is absent or empty; its check was skipped");
            return false;
        }
        T? read;
        try
        {
            read = JsonConverterTool.DeserializeObject<T>(text);
        }
        catch (DocumentFormatException e)
        {
            Debug.LogError($"Remote entry \"{key}\" could not be read ({e.Message}); its check was skipped");
            return false;
        }
        if (read is null || (complete is not null && !complete(read)))
        {
            Debug.LogError($"Remote entry \"{key}\" holds no usable record; its check was skipped");
            return false;
        }
        // A number that cannot mean what its field means refuses the whole document: a half-merged one could
        // mix a good price with a broken one.
        if (RecordBounds.FirstFault(read) is { } fault)
        {
            Debug.LogError($"Remote entry \"{key}\" was refused ({fault}); its check was skipped");
            return false;
        }
        record = read;
        return true;
    }

    /// <summary>The entries of a list that may be missing or hold gaps. Lookups take the first entry with a matching key.</summary>
    private static IEnumerable<TEntry> Entries<TEntry>(List<TEntry>? list) where TEntry : class =>
        list is null ? Enumerable.Empty<TEntry>() : list.Where(e => e is not null);

    private StorageManager Storage => _storageManager ??= new StorageManager();
}
