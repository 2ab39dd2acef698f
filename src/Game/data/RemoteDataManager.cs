using System.Globalization;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Sdk;
using Storage;

namespace Controllers;

/// <summary>What kind of value to fetch from the remote configuration.</summary>
public enum DataType
{
    /// <summary>
    /// Each kind needs its own arm in GetData, which throws for any other value.
    /// </summary>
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
    /// <summary>
    /// Read only by CheckAppSettings, and it takes effect only when the content version has
    /// changed.
    /// </summary>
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

    /// <summary>
    /// Static, so listeners can subscribe without an instance; LoadAndCheck raises it after the
    /// last check.
    /// </summary>
    public static event Action? LoadDataComplete
    {
        add => LoadDataCompleteHandlers.Add(value);
        remove => LoadDataCompleteHandlers.Remove(value);
    }

    private StorageManager? _storageManager;

    protected internal override void Awake() => _storageManager ??= new StorageManager();

    protected internal override void Start() => LoadAndCheck();

    /// <summary>
    /// Fetches by the kind asked for, then converts to T if the types differ. An absent number
    /// comes back as 0 and an absent flag as false, so only text can be told apart from a missing
    /// entry.
    /// </summary>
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
        // Only an absent text gets here as null, and the caller receives the default of T.
        if (value is null) return default!;
        if (value is T same) return same;
        // Convert.ChangeType cannot produce a Nullable type, so the type inside it is used; the
        // invariant culture reads "1.5" the same way on every device.
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
    }

    public T? GetDataFromStorage<T>(string key) => Storage.GetData<T>(key);

    public void SaveToStorage<T>(string key, T data) => Storage.SaveData(key, data);

    public void LoadAndCheck()
    {
        // Has to stay first: its DeleteAll would otherwise erase what later checks wrote, such as
        // the ad waiting time in PlayerPrefs.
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
        // Raised even when checks were skipped, so listeners cannot take it as proof that every
        // remote document was merged.
        LoadDataCompleteHandlers.Handlers?.Invoke();
    }

    public void CheckAppSettings()
    {
        bool clearAll = ClearAllData();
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
        // Balances are progress, so the remote list only fills an empty slot. Asking storage first
        // also avoids an error line for a document that is not needed.
        if (GetDataFromStorage<List<BaseCurrencyObject>>(StorageAreaKey.Currency) is not null) return;
        if (!TryReadRemote(CurrencyKey, out List<BaseCurrencyObject> remote)) return;
        SaveToStorage(StorageAreaKey.Currency, remote);
    }

    public void CheckShips() => MergeIntoStored<ShipDataWrapper>(ShipsKey, StorageAreaKey.ShipsData,
        seed: remote =>
        {
            foreach (var ship in remote.shipDataList) ship.currentCost = ship.initialCost;
            return remote;
        },
        merge: (stored, remote) =>
        {
            foreach (var ship in remote.shipDataList)
            {
                var own = stored.shipDataList.FirstOrDefault(s => s.level == ship.level);
                if (own is null) continue;
                // A plank's price is tuning, as every price is.
                own.woodPrice = ship.woodPrice;
                if (own.initialCost == ship.initialCost) continue;
                // Wood already paid towards the next ship stays paid.
                if (own.currentCost == own.initialCost) own.currentCost = ship.initialCost;
                own.initialCost = ship.initialCost;
            }
        });

    public void CheckWoodSaleArea() => ReplaceStored<WoodSellingData>(WoodSaleAreaKey, StorageAreaKey.WoodSellData);

    public void CheckPlayerProps() => MergeIntoStored<PlayerPropertiesModel>(PlayerPropsKey, StorageAreaKey.PlayerProperties,
        merge: (stored, remote) =>
        {
            // The remote value belongs to the remote level, so it applies only to a player at that
            // level. With remote level 1 and speed 6, a stored level 1 takes 6, while a stored
            // level 3 keeps the speed it has reached.
            if (stored.moveSpeedLevel == remote.moveSpeedLevel) stored.moveSpeed = remote.moveSpeed;
            if (stored.stackLevel == remote.stackLevel) stored.stackCount = remote.stackCount;
        });

    public void CheckPlayerUpgrade() => ReplaceStored<PlayerUpgradeSourceModel>(PlayerUpgradeKey, StorageAreaKey.PlayerUpgradeSource);

    public void CheckFishes() => MergeIntoStored<FishDataSource>(FishDataKey, StorageAreaKey.FishData,
        merge: (stored, remote) =>
        {
            foreach (var fish in remote.fishDataObjects)
            {
                var own = stored.fishDataObjects.FirstOrDefault(f => f.id == fish.id);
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
        merge: (stored, remote) =>
        {
            foreach (var rod in remote.fishingRodsSources)
            {
                var own = stored.fishingRodsSources.FirstOrDefault(r => r.id == rod.id);
                if (own is null) continue;
                own.increaseValue = rod.increaseValue;
                own.upgradePrice = rod.upgradePrice;
            }
        });

    public void CheckFishRodUnlockArea()
    {
        if (!TryReadRemote(FishingRodsUnlockKey, out FishingRodUnlockAreaWrapper remote)) return;
        var stored = GetDataFromStorage<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea);
        if (stored is null)
        {
            SaveToStorage(StorageAreaKey.UnlockArea, remote.unlockAreaList);
            return;
        }
        foreach (var area in remote.unlockAreaList)
        {
            var own = stored.FirstOrDefault(a => a.id == area.id);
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
        // Left out, the wait is 0; given as something that is no number, it is refused rather than read as 0.
        var kind = Deckhand.Sdk.Sdk.RemoteConfig.KindOf(AdInterWaitTimeKey);
        if (kind is not (RemoteValueKind.Absent or RemoteValueKind.Number or RemoteValueKind.Text))
        {
            Debug.LogError(
                $"Remote entry \"{AdInterWaitTimeKey}\" was refused (it is {Describe(kind)}, not a number); its check was skipped");
            return;
        }
        float remote = kind == RemoteValueKind.Absent ? 0f : Deckhand.Sdk.Sdk.RemoteConfig.GetFloat(AdInterWaitTimeKey, float.NaN);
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
        if (TryReadRemote(BonusRewardKey, out RewardsDataWrapper remote)) SaveToStorage(StorageAreaKey.RewardsData, remote);
    }

    /// <summary>
    /// "is-clear-all-data" as a truth value. Anything else is said and taken as false: clearing the store on a value
    /// nobody meant would wipe the player's progress.
    /// </summary>
    private bool ClearAllData()
    {
        var kind = Deckhand.Sdk.Sdk.RemoteConfig.KindOf(IsClearAllDataKey);
        if (kind is RemoteValueKind.Absent or RemoteValueKind.Bool) return GetData<bool>(DataType.Bool, IsClearAllDataKey);
        var config = Deckhand.Sdk.Sdk.RemoteConfig;
        // A text the getter reads as a truth value ("true", "False") is taken as one.
        if (kind == RemoteValueKind.Text && config.GetBool(IsClearAllDataKey, false) == config.GetBool(IsClearAllDataKey, true))
            return config.GetBool(IsClearAllDataKey, false);
        Debug.LogError($"Remote entry \"{IsClearAllDataKey}\" is {Describe(kind)}, not a truth value; the store is not cleared");
        return false;
    }

    private static string Describe(RemoteValueKind kind) => kind switch
    {
        RemoteValueKind.Null => "null",
        RemoteValueKind.Number => "a number",
        RemoteValueKind.Text => "a text that is no truth value",
        RemoteValueKind.Bool => "a truth value",
        _ => "an object or a list",
    };

    /// <summary>
    /// Stores the remote record in place of the stored one, which is read first all the same: a damaged one is then
    /// kept aside and reported, as every other key's is, instead of vanishing under the new record.
    /// </summary>
    private void ReplaceStored<T>(string remoteKey, string storedKey) where T : class
    {
        if (!TryReadRemote(remoteKey, out T remote)) return;
        GetDataFromStorage<T>(storedKey);
        SaveToStorage(storedKey, remote);
    }

    /// <summary>
    /// Stores the remote record when nothing is stored (after <paramref name="seed"/>), else merges it into the stored one.
    /// </summary>
    private void MergeIntoStored<T>(string remoteKey, string storedKey, Action<T, T> merge, Func<T, T>? seed = null) where T : class
    {
        if (!TryReadRemote(remoteKey, out T remote)) return;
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
    /// Reads one remote document. An entry that is absent, empty, unreadable, lacks a member or holds a number outside
    /// what its field can mean skips its check with one error line: what storage holds stays, and the remaining checks
    /// still run.
    /// </summary>
    private bool TryReadRemote<T>(string key, out T record) where T : class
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
        if (read is null)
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

    /// <summary>
    /// Creates the manager on first use if Awake has not done so, so the public methods work before
    /// Awake too.
    /// </summary>
    private StorageManager Storage => _storageManager ??= new StorageManager();
}
