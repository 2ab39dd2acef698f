using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Game;

/// <summary>
/// A new game that starts on a later ship, as if the player had sailed there: the ship is the active one, every area of
/// it and of the ships before it is paid, and the species those areas offer are caught. For looking at a ship and for
/// screenshots; a store that already holds a game is never changed.
/// </summary>
public static class ShipStart
{
    /// <summary>
    /// Money to begin with on the seeded ship: what a new game starts with, so the next ship is earned on this one, not
    /// bought on arrival.
    /// </summary>
    public const float SeededMoney = BuiltInData.StartingMoney;

    /// <summary>Whether the store already holds a game (a ship sequence has been stored).</summary>
    public static bool HoldsAGame(IPreferenceStore prefs) => prefs.HasKey(StorageAreaKey.ShipsData);

    /// <summary>
    /// Stores ship <paramref name="level"/> (1 to the number of ships) as reached; run it on the current world before
    /// the loading scene.
    /// </summary>
    public static void Seed(int level)
    {
        if (level < 1 || level > BuiltInData.ShipCount)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"ships are numbered 1 to {BuiltInData.ShipCount}");
        var storage = new StorageManager();

        var ships = BuiltInData.Ships();
        foreach (var s in ships.shipDataList) s.isActive = s.level == level;
        storage.SaveData(StorageAreaKey.ShipsData, ships);

        var areas = BuiltInData.UnlockAreas().unlockAreaList;
        var paid = new HashSet<string>(StringComparer.Ordinal);
        foreach (var area in areas)
        {
            if (area.areaName is not { } name || !Reached(name, level)) continue;
            paid.Add(name);
            area.unlockPrice = 0f;
            area.isUnlockComplete = true;
        }
        storage.SaveData(StorageAreaKey.UnlockArea, areas);

        var fish = BuiltInData.Fish();
        foreach (var species in fish.fishDataObjects)
        {
            var area = BuiltInData.AreaName(SpeciesShip(species.id), BuiltInData.FishNames[species.id]);
            if (!paid.Contains(area) && !species.isActive) continue;
            species.isActive = true;
            species.currentUnlockPrice = 0f;
        }
        storage.SaveData(StorageAreaKey.FishData, fish);

        // The tutorial's lessons were learnt on the way: with every station open its steps could never be done.
        foreach (var step in TutorialContent.Steps) PlayerPrefsController.SetTutorialStatus(step.Name);

        var currencies = BuiltInData.Currencies();
        currencies[0].currentTotal = SeededMoney;
        storage.SaveData(StorageAreaKey.Currency, currencies);
    }

    /// <summary>Whether an area's record name belongs to one of the first <paramref name="level"/> ships.</summary>
    private static bool Reached(string areaName, int level)
    {
        for (int ship = 1; ship <= level; ship++)
            if (areaName.StartsWith($"Ship{ship} ", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The ship whose fish areas offer the species; 0 for one no ship offers.</summary>
    private static int SpeciesShip(int id)
    {
        for (int ship = 1; ship <= BuiltInData.ShipCount; ship++)
            for (int k = 1; k <= 2; k++)
                if (BuiltInData.FishOfShip(ship, k) == id) return ship;
        return 0;
    }
}
