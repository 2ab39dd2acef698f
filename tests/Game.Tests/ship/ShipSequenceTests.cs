/*
 * Tests how the ship controller picks its starting ship, takes payments, moves on to the next ship
 * and behaves on the last one. Each test makes a rig, may write a saved list with Store, builds a
 * ShipSequenceFixture and, apart from edits to the built-in records, steps the host so that the
 * first ship spawns. Stored reads back what was saved, which separates persisted state from what
 * the controller holds in memory. Saved data must be written before that first step, since the
 * starting ship is chosen then.
 */
using System.Numerics;
using Controllers;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Storage;

namespace Deckhand.Game.Tests.Ship;

public class ShipSequenceTests
{
    /// <summary>
    /// Reads through a new StorageManager, so the result comes from storage and not from the
    /// controller. Call it only once something has been saved, because the result is taken as not
    /// null.
    /// </summary>
    private static ShipDataWrapper Stored()
    {
        return new StorageManager().GetData<ShipDataWrapper>(StorageAreaKey.ShipsData)!;
    }

    /// <summary>
    /// Levels need not cover all the fixture's ships. The initial cost is 10 for each level, while
    /// the fixture uses 10 times the level.
    /// </summary>
    private static void Store(params (int Level, int Cost, bool Active)[] ships)
    {
        var w = new ShipDataWrapper();
        foreach (var s in ships)
            w.shipDataList.Add(new ShipData
            {
                level = s.Level, initialCost = 10, currentCost = s.Cost, isActive = s.Active, shipName = $"Test Ship {s.Level}",
            });
        new StorageManager().SaveData(StorageAreaKey.ShipsData, w);
    }

    /// <summary>
    /// The first value is the level marked active, and 0 marks none: the game then starts on ship
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void A_fresh_game_starts_on_the_ship_the_built_in_data_marks_active(int activeInData, int expectedLevel)
    {
        using var rig = new ShipRig();
        var f = new ShipSequenceFixture(rig, ships: 3, activeLevel: activeInData);
        // The accessor already exists after construction, but it has no ship to return until the
        // first frame.
        Assert.Null(ActiveShipData.instance!.GetActiveShip());
        rig.Host.Step();

        Assert.Equal(expectedLevel, f.Controller.GetCurrentShipLevel());
        Assert.Equal(expectedLevel, f.LiveShip!.level);
        Assert.Equal(expectedLevel, ActiveShipData.instance.GetActiveShip()!.level);
        Assert.Equal(new Vector3(3f, 0f, 4f), f.Controller.CurrentShipObject!.transform.position);
        // The spawn ad hook point is passed from the second ship on, once.
        Assert.Equal(expectedLevel >= 2 ? 1 : 0, f.Controller.SpawnAdHooks);
        Assert.Equal(["level_started", "journey_started"], rig.Custom().Select(r => r.Name));
        Assert.All(rig.Custom(), r => Assert.Equal(expectedLevel, r.Level));
        Assert.Equal($"Test Ship {expectedLevel}", rig.Custom()[0]["area_name"]);
        Assert.Equal(0d, rig.Custom()[0]["duration"]);
        // Nothing is stored until something changes, and the built-in records are left alone.
        Assert.False(PlayerPrefs.HasKey(StorageAreaKey.ShipsData));
        f.Controller.RemoveCost(1);
        // The payment went to the controller's own copy, so the built-in record still shows its
        // full cost, for example 20 for ship 2.
        Assert.Equal(10 * expectedLevel, f.BuiltIn[expectedLevel - 1].currentCost);
    }

    [Fact]
    public void A_restart_continues_on_the_stored_ship_with_its_stored_remaining_cost()
    {
        using var rig = new ShipRig();
        Store((1, 10, false), (2, 7, true), (3, 30, false));
        var f = new ShipSequenceFixture(rig, ships: 3);
        rig.Host.Step();

        Assert.Equal(2, f.LiveShip!.level);
        Assert.Equal(7, f.Controller.GetCurrentShipCost());
        Assert.Equal(10, f.Controller.GetCurrentShipInitCost());
        // This is the share already paid: 7 of 10 remain, so 1 - 0.7 = 0.3. The cast keeps the
        // division from being cut down to whole numbers.
        Assert.Equal(0.3f, 1f - f.Controller.GetCurrentShipCost() / (float)f.Controller.GetCurrentShipInitCost(), 4);
        Assert.Equal(1, f.Controller.SpawnAdHooks);
    }

    [Fact]
    public void A_stored_list_shorter_than_the_built_in_one_keeps_the_later_ships_as_built()
    {
        using var rig = new ShipRig();
        Store((1, 4, true));
        var f = new ShipSequenceFixture(rig, ships: 3);
        rig.Host.Step();
        Assert.Equal(4, f.Controller.GetCurrentShipCost());

        f.Controller.UpgradeToNextShip();
        // No frame is stepped in between: the next ship is already live when UpgradeToNextShip
        // returns.
        Assert.Equal(2, f.LiveShip!.level);
        Assert.Equal(20, f.Controller.GetCurrentShipCost());
        f.Controller.RemoveCost(5);
        // The later records are copies: paying on them leaves the built-in records alone.
        Assert.Equal(20, f.BuiltIn[1].currentCost);
        // Only ship 1 was stored at first. Saving writes the merged list, so ships 2 and 3 are now
        // in storage too, with 20 - 5 = 15 left on ship 2.
        Assert.Equal([1, 2, 3], Stored().shipDataList.Select(r => r.level));
        Assert.Equal(15, Stored().shipDataList[1].currentCost);
    }

    [Theory]
    [InlineData(true)]   // no record has the current level
    [InlineData(false)]  // the record names a template that does not exist
    public void A_ship_that_cannot_be_found_is_logged_and_nothing_spawns(bool missingRecord)
    {
        using var rig = new ShipRig();
        var f = new ShipSequenceFixture(rig, ships: 2);
        // Raising each level by one turns levels 1 and 2 into 2 and 3, so the starting level 1 has
        // no record. The other case keeps the record but points it at a template nobody
        // registered.
        if (missingRecord) foreach (var r in f.BuiltIn) r.level++;
        else f.BuiltIn[0].shipName = "Nowhere";
        rig.Host.Step();

        Assert.Null(f.Controller.CurrentShipObject);
        Assert.Null(f.Controller.CurrentShipData);
        Assert.Contains(rig.Host.Log, l => l.Level == LogLevel.Error);
        Assert.Empty(rig.Custom());
        // A missing record reads as cost 0. When only the template is missing, the record is still
        // found and its cost of 10 is reported, even though CurrentShipData is null.
        Assert.Equal(missingRecord ? 0 : 10, f.Controller.GetCurrentShipCost());
        Assert.Equal(missingRecord ? 0 : 10, f.Controller.GetCurrentShipInitCost());
    }

    [Fact]
    public void Paying_stores_every_item_and_the_remaining_cost_may_go_below_zero()
    {
        using var rig = new ShipRig();
        Store((1, 1, true), (2, 20, false));
        var f = new ShipSequenceFixture(rig, ships: 2);
        rig.Host.Step();

        f.Controller.RemoveCost(1);
        Assert.Equal(0, Stored().shipDataList[0].currentCost);
        // The cost is already 0 here, and the second payment takes it to -1. It is not held at
        // zero, and each call saves the new value at once.
        f.Controller.RemoveCost(1);
        Assert.Equal(-1, Stored().shipDataList[0].currentCost);
        Assert.Equal(-1, f.Controller.GetCurrentShipCost());
    }

    [Fact]
    public void Completing_a_ship_reports_in_order_stores_the_new_active_ship_and_then_raises_the_event()
    {
        using var rig = new ShipRig();
        var f = new ShipSequenceFixture(rig, ships: 3);
        rig.Host.Step();
        var first = f.Controller.CurrentShipObject!;
        // Moves the clock without stepping frames, so the completed level reports a duration of 42
        // seconds.
        rig.Host.Clock.Advance(TimeSpan.FromSeconds(42));
        // Removes the events of the first spawn, so that the indices below count from the
        // upgrade's own events.
        rig.Sdk.Events.Clear();

        var order = new List<string>();
        f.Controller.OnUpgradeAdHook = () => order.Add("ad hook");
        GameObject? raisedShip = null;
        ShipData? raisedData = null;
        f.Controller.OnShipUpgrade += (ship, data) =>
        {
            order.Add("OnShipUpgrade");
            raisedShip = ship;
            raisedData = data;
        };
        // The hook, the upgrade event and the recorded events append to one list, which is what
        // makes their order relative to each other testable.
        rig.Sdk.Events.Recorded += r => { if (r.Kind == Sdk.EventKind.Custom) order.Add(r.Name); };

        f.Controller.UpgradeToNextShip();

        Assert.Equal(["level_completed", "level_started", "journey_started", "area_unlocked", "ad hook", "OnShipUpgrade"], order);
        var sent = rig.Custom();
        Assert.Equal(1, sent[0].Level);
        Assert.Equal("Test Ship 1", sent[0]["area_name"]);
        Assert.Equal(42d, (double)sent[0]["duration"]!, 0);
        Assert.All(sent.Skip(1), r => Assert.Equal(2, r.Level));
        Assert.Equal("Wood", sent[3]["source"]);
        // The balance is the cost of the ship just reached: 10 x 2 = 20 for ship 2.
        Assert.Equal(20, sent[3]["balance"]);
        Assert.Equal("Test Ship 2", sent[3]["area_name"]);

        Assert.Equal(2, raisedData!.level);
        Assert.Same(f.Controller.CurrentShipObject, raisedShip);
        Assert.Equal(2, raisedShip!.GetComponent<ShipMark>()!.level);
        Assert.Equal(new Vector3(3f, 0f, 4f), raisedShip.transform.position);
        // Exactly one pass in total: starting on ship 1 passes no spawn hook, and spawning ship 2
        // passes it once.
        Assert.Equal(0, f.Controller.SpawnAdHooks - 1);

        var stored = Stored().shipDataList;
        Assert.Equal([2], stored.Where(s => s.isActive).Select(s => s.level));

        // The old ship is checked only after a further frame, not directly after the upgrade call.
        rig.Host.Step();
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void The_new_ship_pulses_once_and_ends_at_its_own_scale()
    {
        using var rig = new ShipRig();
        var f = new ShipSequenceFixture(rig, ships: 2);
        rig.Host.Step();
        f.Controller.UpgradeToNextShip();
        var ship = f.Controller.CurrentShipObject!.transform;

        float peak = 0f;
        // The scale is sampled after every frame, because the pulse is over by the end. At 60
        // frames a second, 40 frames last about 0.67 s, longer than the effect time of 0.5 s.
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Step();
            peak = MathF.Max(peak, ship.localScale.Y);
        }
        // The frames may fall on either side of the exact top, so a little less than 1.5 is
        // accepted, but no real overshoot.
        Assert.InRange(peak, 1.45f, 1.5001f);
        Assert.Equal(Vector3.One, ship.localScale);
    }

    [Fact]
    public void On_the_last_ship_a_completed_deposit_only_pulses_the_ship()
    {
        using var rig = new ShipRig();
        // Ship 2 is the last in the list and its remaining cost is already 0, as after a finished
        // deposit.
        Store((1, 10, false), (2, 0, true));
        var f = new ShipSequenceFixture(rig, ships: 2);
        rig.Host.Step();
        var ship = f.Controller.CurrentShipObject!;
        // The raw saved text is kept so that the final comparison notices any change to the stored
        // data, not just to chosen fields.
        string before = PlayerPrefs.GetString(StorageAreaKey.ShipsData);
        rig.Sdk.Events.Clear();
        bool raised = false;
        f.Controller.OnShipUpgrade += (_, _) => raised = true;

        f.Controller.UpgradeToNextShip();
        rig.Host.StepSeconds(0.1f);
        // Shows that the first pulse is still under way, so the next call really does interrupt
        // it.
        Assert.True(ship.transform.localScale.Y > 1.01f);
        // A second deposit in the middle of the pulse must not leave the ship bigger.
        f.Controller.UpgradeToNextShip();
        rig.Host.StepSeconds(1f);

        Assert.Equal(Vector3.One, ship.transform.localScale);
        Assert.Same(ship, f.Controller.CurrentShipObject);
        Assert.Equal(2, f.Controller.GetCurrentShipLevel());
        Assert.Empty(rig.Custom());
        Assert.False(raised);
        Assert.Equal(0, f.Controller.UpgradeAdHooks);
        Assert.Equal(before, PlayerPrefs.GetString(StorageAreaKey.ShipsData));
    }
}
