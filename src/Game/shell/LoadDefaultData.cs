/*
 * On waking, reconciles each stored area with the component that holds its defaults: an area with
 * nothing stored receives the defaults, otherwise the stored values overwrite them in memory.
 * Ships are the exception, since they are only seeded. All of it runs in one synchronous pass
 * through a single StorageManager, and the frame rate is applied at the end.
 */
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using DataSource;
using Deckhand.Engine;
using Settings;
using Storage;

namespace Controllers;

/// <summary>
/// Seeds the store from the built-in records on a first launch and, on later launches, refreshes the built-in
/// records from the store, before the remote configuration is merged.
/// </summary>
public class LoadDefaultData : Behaviour
{
    public ProjectSettings projectSettings = null!;
    public FishingRodSource fishingRodSource = null!;
    public RewardsDataSource rewardsDataSource = null!;
    public ShipDataSource shipDataSource = null!;

    private StorageManager? _storageManager;

    protected internal override void Awake()
    {
        _storageManager ??= new StorageManager();
        SetStorageData();
    }

    public void SetStorageData()
    {
        // Created here too, so a call that comes before Awake still has a store.
        var storage = _storageManager ??= new StorageManager();

        // A stored record replaces the whole settings object, so a reference taken earlier keeps
        // the old values.
        var settings = storage.GetData<GameGeneralSettings>(StorageAreaKey.AppSettings);
        if (settings is null) storage.SaveData(StorageAreaKey.AppSettings, projectSettings.gameGeneralSettings);
        else projectSettings.gameGeneralSettings = settings;

        var currencies = storage.GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency);
        if (currencies is not null)
        {
            // Refilled in place, so whoever already holds this list sees the stored balances.
            projectSettings.currencyList.Clear();
            projectSettings.currencyList.AddRange(currencies);
        }
        else
        {
            storage.SaveData(StorageAreaKey.Currency, projectSettings.currencyList);
        }

        // A stored ship list belongs to the ship sequence; it is not copied back.
        if (storage.GetData<ShipDataWrapper>(StorageAreaKey.ShipsData) is null)
            storage.SaveData(StorageAreaKey.ShipsData, shipDataSource.shipDataWrapper);

        var rods = storage.GetData<FishingRodsWrapper>(StorageAreaKey.FishingRods);
        if (rods is not null)
        {
            // The defaults go even when the stored wrapper has a null list; the result is then no
            // rods, not the built-in ones.
            fishingRodSource.fishingRodsWrapper.fishingRodsSources.Clear();
            if (rods.fishingRodsSources is not null)
                fishingRodSource.fishingRodsWrapper.fishingRodsSources.AddRange(rods.fishingRodsSources);
        }
        else
        {
            storage.SaveData(StorageAreaKey.FishingRods, fishingRodSource.fishingRodsWrapper);
        }

        var rewards = storage.GetData<RewardsDataWrapper>(StorageAreaKey.RewardsData);
        if (rewards is not null)
        {
            // The wrapper and its list keep their identity; only their contents and the two times
            // are copied over.
            var own = rewardsDataSource.rewardsDataWrapper;
            own.rewardsData.Clear();
            if (rewards.rewardsData is not null) own.rewardsData.AddRange(rewards.rewardsData);
            own.spawnRewardShipTime = rewards.spawnRewardShipTime;
            own.rewardShipStayTime = rewards.rewardShipStayTime;
        }
        else
        {
            storage.SaveData(StorageAreaKey.RewardsData, rewardsDataSource.rewardsDataWrapper);
        }

        // Must follow the settings step above, or a stored frame rate would be ignored for this
        // launch.
        Application.targetFrameRate = projectSettings.gameGeneralSettings.frameRate;
    }
}
