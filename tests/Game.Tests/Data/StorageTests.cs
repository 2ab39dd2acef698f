/*
 * Checks how records, flags and counters pass through the preference store, and how elapsed time
 * is computed. Each test creates a DataRig first, because PlayerPrefsController and TimeHelper are
 * static and work on the store and clock that the rig sets up. Saves and reads go through the rig,
 * while rig.Store gives the raw contents, so tests can plant broken text or see exactly what was
 * kept. Failures to read or write surface as logged errors rather than exceptions.
 */
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Storage;

namespace Deckhand.Game.Tests.Data;

public class StorageTests
{
    [Fact]
    public void A_key_never_written_reads_as_no_record_and_a_written_one_reads_back_field_by_field()
    {
        using var rig = new DataRig();
        // Null is how a missing record is told apart from a stored wrapper with an empty list.
        Assert.Null(rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData));

        // The initializer adds to the list the wrapper creates for itself. The three numbers
        // differ so that swapped fields would be noticed.
        rig.Save(StorageAreaKey.ShipsData, new ShipDataWrapper
        {
            shipDataList = { new ShipData { level = 2, initialCost = 40, currentCost = 12, isActive = true, shipName = "Ship2" } },
        });
        var ship = Assert.Single(rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData)!.shipDataList);

        Assert.Equal((2, 40, 12, true, "Ship2"), (ship.level, ship.initialCost, ship.currentCost, ship.isActive, ship.shipName));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The cases are text cut short, a type tag for an unrelated class, a word where a number
    /// belongs, and an escape for half of a surrogate pair, which is not valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"shipDataList\":[{\"level\":1")]
    [InlineData("{\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\"}")]
    [InlineData("{\"shipDataList\":[{\"level\":\"first\"}]}")]
    [InlineData("{\"shipDataList\":[{\"shipName\":\"\\ud800\"}]}")]
    public void An_unreadable_document_is_set_aside_once_and_reads_as_not_stored(string broken)
    {
        using var rig = new DataRig();
        rig.Store.SetString(StorageAreaKey.ShipsData, broken);
        // A neighbouring document and an int flag, there to show that only the broken key is
        // touched.
        rig.Store.SetString(StorageAreaKey.FishData, "{\"fishDataObjects\":[]}");
        rig.Store.SetInt("unlock-rod", 1);

        // The read itself does the setting aside: it returns null, logs one error, copies the text
        // to the .corrupt key and removes the original key.
        Assert.Null(rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData));

        var error = Assert.Single(rig.Errors);
        Assert.Contains("\"ships-data\"", error.Text);
        Assert.Equal(broken, rig.Store.GetString("ships-data.corrupt"));
        Assert.False(rig.Store.HasKey(StorageAreaKey.ShipsData));
        Assert.Equal(new[] { "fish-data", "ships-data.corrupt", "unlock-rod" }, rig.Store.Keys.Order());
        Assert.Equal(1, rig.Store.GetInt("unlock-rod"));

        // Now the key simply holds nothing: no second error.
        Assert.Null(rig.Get<ShipDataWrapper>(StorageAreaKey.ShipsData));
        Assert.Single(rig.Errors);
    }

    /// <summary>
    /// In the last case the price of 0 can be written; the null entry added to the list is what
    /// makes the save fail.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(0f, true)]
    public void A_record_that_cannot_be_written_is_not_stored_and_the_key_keeps_its_document(float price, bool missingEntry)
    {
        using var rig = new DataRig();
        var fish = new FishDataSource { fishDataObjects = { new FishDataObject { id = 1, sellPrice = 5f } } };
        rig.Save(StorageAreaKey.FishData, fish);
        // The text of the good save, which the failed save below must leave in place.
        var before = rig.Text(StorageAreaKey.FishData);

        fish.fishDataObjects[0].sellPrice = price;
        if (missingEntry) fish.fishDataObjects.Add(null!);
        rig.Save(StorageAreaKey.FishData, fish);

        var error = Assert.Single(rig.Errors).Text;
        Assert.Contains("\"fish-data\"", error);
        // The error gives the path to the offending value. The list starts with one fish, so the
        // added null is at index 1.
        Assert.Contains(missingEntry ? "$.fishDataObjects[1]" : "$.fishDataObjects[0].sellPrice", error);
        Assert.Equal(before, rig.Text(StorageAreaKey.FishData));
        // The object in memory now holds the bad price, yet the stored record still reads 5.
        Assert.Equal(5f, rig.Get<FishDataSource>(StorageAreaKey.FishData)!.fishDataObjects.Single().sellPrice);
    }

    /// <summary>
    /// Null stands for a flag never written. Of the stored numbers only 1 counts as complete, so 2
    /// and -1 do not.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_tutorial_step_is_complete_only_when_its_flag_is_1(int? stored, bool complete)
    {
        using var rig = new DataRig();
        if (stored is int v) rig.Store.SetInt("take-bait", v);

        Assert.Equal(complete, PlayerPrefsController.GetTutorialStatus("take-bait"));
        // A second step is checked before and after the set, since completing one must not mark
        // another.
        Assert.False(PlayerPrefsController.GetTutorialStatus("unlock-rod"));

        PlayerPrefsController.SetTutorialStatus("take-bait");
        Assert.True(PlayerPrefsController.GetTutorialStatus("take-bait"));
        Assert.False(PlayerPrefsController.GetTutorialStatus("unlock-rod"));
    }

    [Fact]
    public void Level_counters_read_0_until_set()
    {
        using var rig = new DataRig();
        Assert.Equal((0, 0), (PlayerPrefsController.GetLevelIndex(), PlayerPrefsController.GetLevelNumber()));
        PlayerPrefsController.SetLevelIndex(3);
        PlayerPrefsController.SetLevelNumber(7);
        // Reading the raw keys pins their names, which saved games depend on. Different values
        // would expose two counters sharing a key.
        Assert.Equal((3, 7), (rig.Store.GetInt("level-index"), rig.Store.GetInt("level-number")));
        Assert.Equal((3, 7), (PlayerPrefsController.GetLevelIndex(), PlayerPrefsController.GetLevelNumber()));
    }

    /// <summary>
    /// A negative value puts the start in the future. Truncation moves toward zero, so -2.9 gives
    /// -2, where rounding down would give -3.
    /// </summary>
    [Theory]
    [InlineData(2.9, 2f)]
    [InlineData(-2.9, -2f)]
    [InlineData(3.0, 3f)]
    [InlineData(0.999, 0f)]
    [InlineData(-0.5, 0f)]
    [InlineData(7265.5, 7265f)]
    public void Time_difference_is_whole_seconds_truncated_toward_zero(double secondsAgo, float expected)
    {
        using var rig = new DataRig();
        var start = rig.Host.Clock.Now - TimeSpan.FromSeconds(secondsAgo);
        Assert.Equal(expected, TimeHelper.GetTimeDifferenceForSeconds(start));

        // It follows the engine's clock, not the system's.
        rig.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        // Advancing one second turns 2.9 into 3.9, which gives 3, and -2.9 into -1.9, which gives
        // -1.
        Assert.Equal((float)Math.Truncate(secondsAgo + 1), TimeHelper.GetTimeDifferenceForSeconds(start));
    }
}
