/*
 * Pins down what ReportManager sends for each operation, and which reporter answers as the static
 * Instance. A table pairs every operation with the custom event it must produce, and one theory
 * runs each row against a fresh ReportingRig. Level events get tests of their own because they
 * also send an attribution token picked by level. The last two tests cover Instance: a living
 * holder keeps it, while a destroyed one gives way to the next reporter.
 */
using Deckhand.Engine;
using Deckhand.Sdk;
using Reporting;

namespace Deckhand.Game.Tests.AdsReporting;

public class ReportManagerTests
{
    /// <summary>
    /// Values are boxed with the type that must leave the game, and floats are expected as doubles.
    /// That is why JourneyEvent expects (double)0.1f: widening 0.1f gives about 0.1000000015, which
    /// doesn't equal the literal 0.1.
    /// </summary>
    private sealed record Case(Action<ReportManager> Send, string Event, int Level, (string Name, object Value)[] Parameters);

    // Each operation as a sender calls it, with the parameter set that must leave the game, in order and typed.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["AreaEvent"] = new(r => r.AreaEvent(EventTypes.AreaUnlocked, 2, "Ship 2", "Wood", 150), "area_unlocked", 2,
            [("area_name", "Ship 2"), ("source", "Wood"), ("balance", 150), ("level_id", 2)]),
        ["LevelEvent"] = new(r => r.LevelEvent(EventTypes.LevelCompleted, 3, "Ship 3", 95.5f), "level_completed", 3,
            [("area_name", "Ship 3"), ("duration", 95.5), ("level_id", 3)]),
        ["JourneyEvent"] = new(r => r.JourneyEvent(EventTypes.JourneyStarted, "Ship 1", 0.1f, 1), "journey_started", 1,
            [("area_name", "Ship 1"), ("duration", (double)0.1f), ("level_id", 1)]),
        ["ItemUnlockEvent"] = new(r => r.ItemUnlockEvent(EventTypes.ItemUnlocked, "Rod 2", 1, "Money", "300", 4), "item_unlocked", 4,
            [("item_name", "Rod 2"), ("level", 1), ("source", "Money"), ("balance", "300"), ("level_id", 4)]),
        ["UpgradeEvent"] = new(
            r => r.UpgradeEvent(EventTypes.UpgradeUsed, "crews", ActionName.UpgradedCrewsMoveSpeed, 5, "RewardVideo", "reward", 2),
            "upgrade_used", 2,
            [("item_name", "crews"), ("upgrade_name", "upgraded-crews-move-speed"), ("level", 5), ("source", "RewardVideo"),
             ("balance", "reward"), ("level_id", 2)]),
        ["BoosterEvent"] = new(r => r.BoosterEvent(EventTypes.BoosterUsed, "Income Boost", "offer-bot", "RewardVideo", "reword", 30f, 6),
            "booster_used", 6,
            [("booster_name", "Income Boost"), ("area_name", "offer-bot"), ("source", "RewardVideo"), ("balance", "reword"),
             ("duration", 30.0), ("level_id", 6)]),
        ["CollectEvent"] = new(r => r.CollectEvent(EventTypes.Collected, "Player", "Bait", "Bait", "Bait Machine", 1, 2.25f, 1),
            "collected", 1,
            [("collector", "Player"), ("collected_item_name", "Bait"), ("type", "Bait"), ("area_name", "Bait Machine"), ("count", 1),
             ("balance", 2.25), ("level_id", 1)]),
        ["DragEvent"] = new(r => r.DragEvent(EventTypes.Dragged, "Crew 1", "Salmon", "Fish", "Sell Stand", 1, 3), "dragged", 3,
            [("collector", "Crew 1"), ("item_name", "Salmon"), ("type", "Fish"), ("area_name", "Sell Stand"), ("count", 1),
             ("level_id", 3)]),
        ["TransactionEvent"] = new(r => r.TransactionEvent(EventTypes.CashEarned, "Money Area", "Money", 12.5f, "Money", 1),
            "cash_earned", 1,
            [("area_name", "Money Area"), ("source", "Money"), ("value", 12.5), ("item_name", "Money"), ("level_id", 1)]),
        ["ShopEvent"] = new(r => r.ShopEvent(EventTypes.ShopClose, "Upgrade Spot", 7.75f, 2), "shop_close", 2,
            [("shop_name", "Upgrade Spot"), ("duration", 7.75), ("level_id", 2)]),
        ["ButtonEvent"] = new(r => r.ButtonEvent(EventTypes.ButtonTapped, "Staff Panel", "BuyCrew", 5), "button_tapped", 5,
            [("area_name", "Staff Panel"), ("activity_name", "BuyCrew"), ("level_id", 5)]),
    };

    /// <summary>
    /// Only the names go to the test runner; the delegate and the expected values are looked up in
    /// Cases by name. A new row in the table is therefore tested without further changes.
    /// </summary>
    public static TheoryData<string> Operations => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_one_custom_event_with_its_parameters_in_order_and_typed(string operation)
    {
        var c = Cases[operation];
        using var rig = new ReportingRig();
        rig.AddReporter();

        // Goes through Instance, as game code would, so the test also needs the added reporter to
        // have registered itself.
        c.Send(ReportManager.Instance);

        var sent = Assert.Single(rig.Custom());
        Assert.Equal(c.Event, sent.Name);
        Assert.Equal(c.Level, sent.Level);
        // Names are compared as whole lists first, so a missing, extra or swapped parameter fails
        // here, before the loop pairs values by index.
        Assert.Equal(c.Parameters.Select(p => p.Name), sent.Parameters.Select(p => p.Name));
        for (int i = 0; i < c.Parameters.Length; i++)
        {
            // The type is checked apart from the value: a balance of 150 has to leave as an int
            // and a value of 12.5 as a double.
            Assert.Equal(c.Parameters[i].Value.GetType(), sent.Parameters[i].Value.GetType());
            Assert.Equal(c.Parameters[i].Value, sent.Parameters[i].Value);
        }
        // The level travels twice, on the record itself and as the level_id parameter, and the two
        // must agree.
        Assert.Equal(sent.Level, sent["level_id"]);
        // Only level events reach the attribution service.
        Assert.Equal(operation == "LevelEvent" ? 1 : 0, rig.Tokens().Count);
    }

    [Theory]
    [InlineData(1, "qa3kfp")]
    [InlineData(2, "wn8rbe")]
    [InlineData(3, "jd4hso")]
    [InlineData(4, "xe2lgu")]
    [InlineData(5, "pc9wya")]
    [InlineData(6, "rb7nkq")]
    public void A_level_event_tracks_its_ship_levels_token_after_the_custom_event(int level, string token)
    {
        using var rig = new ReportingRig();
        var reporter = rig.AddReporter();

        // Start and completion of one level give the same token, so the token depends on the level
        // and not on the event type. Level 2, for example, yields wn8rbe twice.
        reporter.LevelEvent(EventTypes.LevelStarted, level, "Ship", 0f);
        reporter.LevelEvent(EventTypes.LevelCompleted, level, "Ship", 60f);

        // Each custom event comes directly before its own token; the two kinds are not sent in
        // batches.
        Assert.Equal([EventKind.Custom, EventKind.Attribution, EventKind.Custom, EventKind.Attribution],
            rig.Events.Records.Select(r => r.Kind));
        Assert.Equal([token, token], rig.Tokens());
    }

    /// <summary>
    /// Tokens exist for levels 1 to 6, so these rows take the first value above that range and two
    /// below it.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_level_event_outside_the_six_ships_sends_its_custom_event_and_no_token(int level)
    {
        using var rig = new ReportingRig();
        var reporter = rig.AddReporter();

        reporter.LevelEvent(EventTypes.LevelStarted, level, "Ship", 0f);

        // The level is reported as given, not clamped into the range, and the absent token is not
        // logged as an error.
        Assert.Equal(level, Assert.Single(rig.Custom()).Level);
        Assert.Empty(rig.Tokens());
        Assert.Empty(rig.Host.World.Log.Errors);
    }

    [Fact]
    public void A_second_reporter_neither_replaces_the_first_nor_goes_away()
    {
        using var rig = new ReportingRig();
        var first = rig.AddReporter("Report Manager");
        var second = rig.AddReporter("Report Manager (2)");
        // Two frames, so that a removal put off to a later frame would still show up below.
        rig.Host.Step(2);

        Assert.Same(first, ReportManager.Instance);
        Assert.False(second.IsDestroyed);
        Assert.True(second.gameObject.activeSelf);
    }

    [Fact]
    public void The_reporter_of_a_reloaded_scene_takes_over_and_a_new_run_starts_without_one()
    {
        // The inner block disposes the first rig before the next one is built, as between two runs
        // of the game.
        using (var rig = new ReportingRig())
        {
            rig.Host.World.BuildScenes.Add(new SceneRecipe("Game", () => new GameObject("Report Manager").AddComponent<ReportManager>()));
            rig.Host.LoadScene(0);
            var first = ReportManager.Instance;
            // Loading the scene again destroys the first reporter, and the newly built one can
            // then take Instance over.
            rig.Host.LoadScene(0);

            Assert.True(first.IsDestroyed);
            Assert.False(ReportManager.Instance.IsDestroyed);
            ReportManager.Instance.ButtonEvent(EventTypes.ButtonTapped, "SettingPanel", "OpenSettingsPanel", 1);
            Assert.Single(rig.Custom());
        }

        using var next = new ReportingRig();
        // Looks at the bare reference, so a destroyed reporter left over from the first run would
        // fail here too.
        Assert.Null((object?)ReportManager.Instance);
    }
}
