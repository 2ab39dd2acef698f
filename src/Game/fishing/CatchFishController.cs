using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Random = Deckhand.Engine.Random;

namespace Fishing;

/// <summary>Makes the rods' fish: draws an unlocked species and builds a fish of it from its template.</summary>
public class CatchFishController : Behaviour
{
    public const string FishPrefabPath = "Fishing/Fish/Prefabs/";

    public FishSource fishSource = null!;

    public FishController GetRandomFish()
    {
        var data = GetRandomAvailableFishData();
        var template = Resources.Load<Template>(FishPrefabPath + data.prefabName)
                       ?? throw new InvalidOperationException($"no fish template named '{data.prefabName}'");
        var fish = Instantiate(template);
        return fish.GetComponent<FishController>()
               ?? throw new InvalidOperationException($"fish template '{data.prefabName}' has no FishController");
    }

    public FishDataObject GetRandomAvailableFishData()
    {
        var list = fishSource.ActiveFishList;
        return list[DrawIndex(Random.value, list.Count)];
    }

    /// <summary>
    /// The species index for a draw r in [0, 1]: r × n rounded half to even, clamped to the list.
    /// The ends of the list get half a share less and more than the rest.
    /// </summary>
    public static int DrawIndex(float r, int count)
    {
        int index = (int)MathF.Round(r * count, MidpointRounding.ToEven);
        return Math.Clamp(index, 0, count - 1);
    }
}
