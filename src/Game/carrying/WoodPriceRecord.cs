using DataModels.Models;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Storage;

namespace Collectables;

/// <summary>The wood trade's price record, which the wood machine and the wood sell area both read.</summary>
internal static class WoodPriceRecord
{
    /// <summary>A plank's price on <paramref name="ship"/>: its own when it sets one, else the trade's record's.</summary>
    public static int PriceOn(ShipData? ship, WoodSellingData trade) =>
        ship is { woodPrice: > 0 } ? ship.woodPrice : trade.eachWoodPrice;

    /// <summary>The stored record, or the editor's one, stored in its place when none is stored or the stored price is negative.</summary>
    public static WoodSellingData Load(StorageManager storage, WoodSellingData editorDefault)
    {
        var stored = storage.GetData<WoodSellingData>(StorageAreaKey.WoodSellData);
        if (stored is not null && stored.eachWoodPrice >= 0) return stored;
        // A negative price would pay the buyer for every plank.
        if (stored is not null)
            Debug.LogError($"Stored \"{StorageAreaKey.WoodSellData}\" has a negative price ({stored.eachWoodPrice}); " +
                $"using {editorDefault.eachWoodPrice}");
        storage.SaveData(StorageAreaKey.WoodSellData, editorDefault);
        return editorDefault;
    }
}
