using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Storage;

namespace Fishing;

/// <summary>The fish catalogue: every species with its price and unlock state, and the list of the unlocked ones.</summary>
public class FishSource : Behaviour
{
    public FishDataSource fishDataSource = new();

    private StorageManager? _storageManager;

    /// <summary>The unlocked species: the active ones in catalogue order after loading, later unlocks appended.</summary>
    public List<FishDataObject> ActiveFishList { get; set; } = new();

    protected internal override void Awake()
    {
        _storageManager ??= new StorageManager();
        ActiveFishList = new List<FishDataObject>();
        LoadFishData();
    }

    public void LoadFishData()
    {
        var builtIn = fishDataSource.fishDataObjects;
        var stored = _storageManager!.GetData<FishDataSource>(StorageAreaKey.FishData);
        if (stored is not null)
        {
            var storedList = stored.fishDataObjects ?? new List<FishDataObject>();
            for (int i = 0; i < builtIn.Count; i++)
            {
                // A shorter stored catalogue (an older version) keeps copies of the built-in species it lacks;
                // the built-in records themselves are never handed out to be changed.
                builtIn[i] = i < storedList.Count && storedList[i] is not null ? storedList[i] : DocumentTypes.Clone(builtIn[i]);
            }
        }
        else
        {
            CloneInitialData();
        }

        foreach (var fish in builtIn)
            if (fish.isActive) ActiveFishList.Add(fish);
    }

    public void CloneInitialData()
    {
        var list = fishDataSource.fishDataObjects;
        for (int i = 0; i < list.Count; i++) list[i] = DocumentTypes.Clone(list[i]);
        SaveData();
    }

    public void SetUnlockPrice(FishDataObject fishDataObject, float newPrice)
    {
        foreach (var fish in fishDataSource.fishDataObjects)
        {
            if (fish.id != fishDataObject.id) continue;
            fish.currentUnlockPrice = newPrice;
            if (newPrice <= 0f) ActivateFish(fish);
        }
        SaveData();
    }

    public void ActivateFish(FishDataObject fishDataObject)
    {
        foreach (var fish in fishDataSource.fishDataObjects)
        {
            if (fish.id != fishDataObject.id) continue;
            fish.isActive = true;
            // Once: a second entry would make the species twice as likely in the catch draw.
            if (!IsListed(fish.id)) ActiveFishList.Add(fish);
            SaveData();
        }
    }

    private bool IsListed(int id)
    {
        foreach (var fish in ActiveFishList)
            if (fish.id == id) return true;
        return false;
    }

    public FishDataObject? GetFishData(int id)
    {
        // Every fish that wakes asks: a plain walk, no closure.
        foreach (var f in fishDataSource.fishDataObjects)
            if (f.id == id) return f;
        return null;
    }

    public void SaveData() => (_storageManager ??= new StorageManager()).SaveData(StorageAreaKey.FishData, fishDataSource);
}
