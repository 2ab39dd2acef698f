using DataModels.ScriptableDataObjects;
using Deckhand.Engine;
using Storage;

namespace Controllers;

/// <summary>
/// Owns the crew settings record that every ship shares: how many are hired, what hiring costs, the crew's speed
/// and capacity levels. Loads it when it wakes, creates it from the reference when none is stored, saves it.
/// </summary>
public class CrewSettings : Behaviour
{
    private static readonly RunSlot<CrewSettings?> Live = new();

    /// <summary>The first crew settings of the run; none outside the game scene.</summary>
    public static CrewSettings? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    /// <summary>The reference record until the component wakes, the live record after.</summary>
    public CrewSettingsDataObject crewSettings = new();

    private StorageManager? _storageManager;

    protected internal override void Awake()
    {
        _storageManager ??= new StorageManager();
        if (Instance == null) Instance = this;
        LoadCrewSettings();
    }

    public void LoadCrewSettings()
    {
        var storage = _storageManager ??= new StorageManager();
        var stored = storage.GetData<CrewSettingsDataObject>(StorageAreaKey.CrewSettings);
        if (stored is not null)
        {
            crewSettings = stored;
            Sanitise(crewSettings);
            return;
        }
        crewSettings = CreateDataFromReference(crewSettings);
        SaveCrewSettingsData();
    }

    public void SaveCrewSettingsData() => (_storageManager ??= new StorageManager()).SaveData(StorageAreaKey.CrewSettings, crewSettings);

    /// <summary>A new record with the reference's values, but a quarter of its speed step.</summary>
    public CrewSettingsDataObject CreateDataFromReference(CrewSettingsDataObject referenceData) => new()
    {
        count = referenceData.count,
        maxUnitCount = referenceData.maxUnitCount,
        currentUnlockCost = referenceData.currentUnlockCost,
        unlockCost = referenceData.unlockCost,
        increaseUnlockCostValue = referenceData.increaseUnlockCostValue,
        speedUpgradeLevel = referenceData.speedUpgradeLevel,
        baseSpeedCost = referenceData.baseSpeedCost,
        baseSpeedIncreaseValue = referenceData.baseSpeedIncreaseValue * 0.25f,
        moveSpeed = referenceData.moveSpeed,
        stackUpgradeLevel = referenceData.stackUpgradeLevel,
        baseStackIncreaseValue = referenceData.baseStackIncreaseValue,
        baseStackCost = referenceData.baseStackCost,
        stackCount = referenceData.stackCount,
        maxSpeedLevel = referenceData.maxSpeedLevel,
        maxStackLevel = referenceData.maxStackLevel,
    };

    /// <summary>Levels start at 1 and nobody is hired below 0; a stored record outside that is played at the nearest sound value.</summary>
    private static void Sanitise(CrewSettingsDataObject record)
    {
        if (record.count >= 0 && record.speedUpgradeLevel >= 1 && record.stackUpgradeLevel >= 1) return;
        Debug.LogError($"Stored \"{StorageAreaKey.CrewSettings}\" has a count below 0 or levels below 1 (count {record.count}, " +
                       $"speed {record.speedUpgradeLevel}, capacity {record.stackUpgradeLevel}); playing the nearest sound values");
        record.count = Math.Max(0, record.count);
        record.speedUpgradeLevel = Math.Max(1, record.speedUpgradeLevel);
        record.stackUpgradeLevel = Math.Max(1, record.stackUpgradeLevel);
    }
}
