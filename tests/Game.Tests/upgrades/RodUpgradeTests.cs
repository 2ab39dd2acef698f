/*
 * Plays the rod upgrade spots in the real game without a window: what a level costs and gives, how
 * standing on the spot opens its panel, and what is stored. The purchase tests launch an
 * UpgradeRig, walk the player onto a spot, press its money button and compare the captions, the
 * rod's record, the reports and the store. A restart launches again on the same store, so rods and
 * spots have to be fetched anew from the rig it returns. The layout tests go over the ships, and
 * one of them measures a bare deck with no game launched.
 */
using System.Numerics;
using Controllers;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Fishing;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Upgrades;

public class RodUpgradeTests
{
    /// <summary>
    /// Object names, matched exactly by the rig's Single lookup, so a renamed or doubled rod
    /// throws. They differ from the record ids the store uses, where the first rod is "rod-1". The
    /// money button has the same name for both rods, so open the wanted rod's panel before clicking
    /// it.
    /// </summary>
    private const string Rod1 = "Rod 1 Catch Area";
    private const string Rod2 = "Rod 2 Catch Area";
    private const string MoneyButton = "Rod Upgrade Money Button";

    /// <summary>
    /// Rod 1 at 3.5 seconds a fish (over the first ship's own top, 3), 0.5 seconds off per level, 100 a level (remote
    /// steps and prices, a stored delay).
    /// </summary>
    private static UpgradeRig Launch(float money, Action? before = null)
    {
        // The step and the price come from the remote document, while the delay has to be put in
        // the store, so two lists are prepared. The caller's own hook runs last and can still
        // overwrite the stored rods.
        var remote = BuiltInData.Rods();
        var rod = remote.fishingRodsSources.Single(r => r.id == "rod-1");
        (rod.increaseValue, rod.upgradePrice) = (0.5f, 100f);
        return UpgradeRig.Launch(money, remote: new() { [RemoteDataManager.FishingRodsKey] = remote }, before: () =>
        {
            var stored = BuiltInData.Rods();
            stored.fishingRodsSources.Single(r => r.id == "rod-1").catchFishDelay = 3.5f;
            new StorageManager().SaveData(StorageAreaKey.FishingRods, stored);
            before?.Invoke();
        });
    }

    /// <summary>
    /// The caption is looked up with inactive objects included, so it can be read whatever state
    /// the button's children are in.
    /// </summary>
    private static (string Level, string Time, string Price) Shown(FishingRodUpgrade spot) =>
        (spot.levelText!.text, spot.timeText!.text, spot.buttonMoney!.GetComponentInChildren<Text>(true)!.text);

    [Fact]
    public void Each_level_costs_its_number_times_100_and_takes_half_a_second_off_until_the_lowest_delay_is_MAX()
    {
        // Not a using declaration, because the variable is given a new rig after the restart.
        // Restart disposes the old run itself, and the finally block disposes whichever rig is
        // current.
        var rig = Launch(money: 2800f);
        try
        {
            var spot = rig.RodUpgrade(Rod1);
            // The lowest delay the spot has unless the editor sets one (the content gives each ship's rods their own).
            spot.minDelaySec = 0.3f;
            // Seven purchases take the delay from 3.5 to the floor: six steps of 0.5 reach 0.5,
            // and the seventh would reach 0 but stops at 0.3. That makes level 8 the last one.
            var rod = rig.Rod(Rod1);
            rig.OpenRodPanel(spot);
            var seen = new List<(string, string, string)> { Shown(spot) };
            while (!spot.IsMaxed)
            {
                // The click must succeed on every pass, so a refused purchase fails the test here
                // instead of looping for ever.
                Assert.True(rig.Host.Click(MoneyButton));
                seen.Add(Shown(spot));
            }

            Assert.Equal(
            [
                ("LEVEL 1", "3.5 seconds", "100"), ("LEVEL 2", "3 seconds", "200"), ("LEVEL 3", "2.5 seconds", "300"),
                ("LEVEL 4", "2 seconds", "400"), ("LEVEL 5", "1.5 seconds", "500"), ("LEVEL 6", "1 seconds", "600"),
                ("LEVEL 7", "0.5 seconds", "700"), ("LEVEL 8", "0.3 seconds", "MAX"),
            ], seen);
            // The launch money is the exact sum of the seven prices: 100 + 200 + ... + 700 = 2800.
            Assert.Equal(0f, rig.Balance);
            Assert.Equal("MAX", spot.upgradeText!.text);
            Assert.Equal("MAX", spot.upgradeTextShadow!.text);
            Assert.False(spot.buttonMoney!.interactable);
            Assert.False(spot.buttonAd!.interactable);
            Assert.False(spot.buttonAd.gameObject.activeSelf);
            // The rod catches at the new pace at once: it is the rod's own record.
            Assert.Equal((8, 0.3f), (rod.GetFishingRodData.itemLevel, rod.GetFishingRodData.catchFishDelay));

            var reports = rig.Events("upgrade_used");
            // The level reported is the one reached, so the list starts at 2.
            Assert.Equal([2, 3, 4, 5, 6, 7, 8], reports.Select(r => (int)r["level"]!));
            // The "balance" field carries the price paid, not the money left: the first report
            // says 100 while 2700 remain.
            Assert.Equal(["100", "200", "300", "400", "500", "600", "700"], reports.Select(r => (string?)r["balance"]));
            Assert.All(reports, r => Assert.Equal(("fishing rod rod-1", "upgrade-fishing-rod", "Money"),
                ((string?)r["item_name"], (string?)r["upgrade_name"], (string?)r["source"])));
            Assert.All(rig.Taps("Rod 1 Upgrade Spot"), t => Assert.Equal("UpgradeRod", t));
            // Read back through a new StorageManager, so this checks what was saved and not the
            // record held by the running game.
            var stored = rig.Stored<FishingRodsWrapper>(StorageAreaKey.FishingRods)!.fishingRodsSources.Single(r => r.id == "rod-1");
            Assert.Equal((8, 0.3f), (stored.itemLevel, stored.catchFishDelay));

            // Leaving closes even a maxed rod's panel; the spot then ignores the player.
            rig.WalkTo(spot.transform.position + new Vector3(-2.5f, 0f, 0f));
            Assert.False(spot.IsPanelOpen);
            Assert.True(spot.maxedBadge!.activeSelf);

            rig = rig.Restart();
            // The spot is a new object in a new world, so the 0.3 floor set on the old one is
            // gone. Only the stored level and delay carry over.
            spot = rig.RodUpgrade(Rod1);
            Assert.Equal((8, 0.3f), (rig.Rod(Rod1).GetFishingRodData.itemLevel, rig.Rod(Rod1).GetFishingRodData.catchFishDelay));
            rig.Host.Step();
            Assert.True(spot.IsMaxed);
            rig.WalkTo(spot.transform.position);
            // Twice the second that opens a panel, so a closed panel here means the spot refused
            // and not that the wait was too short.
            rig.Host.StepSeconds(2f);
            Assert.False(spot.IsPanelOpen);
            Assert.Equal(0f, spot.upgradeProgress!.fillAmount);
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void The_panel_opens_only_after_a_second_on_the_spot_and_stepping_off_earlier_empties_the_ring()
    {
        using var rig = Launch(money: 50f);
        var spot = rig.RodUpgrade(Rod1);
        var away = spot.transform.position + new Vector3(-2.5f, 0f, 0f);
        // Starts from outside the spot, so that the walk back is a fresh arrival with an empty
        // ring.
        rig.WalkTo(away);
        rig.WalkTo(spot.transform.position);
        rig.Host.StepSeconds(0.6f);
        Assert.False(spot.IsPanelOpen);
        // The range is wide because the count begins at the edge of the spot, before WalkTo stops
        // within 0.15 of its middle. The ring may therefore be further on than the 0.6 seconds
        // stepped.
        Assert.InRange(spot.upgradeProgress!.fillAmount, 0.5f, 0.95f);

        rig.WalkTo(away);
        Assert.Equal(0f, spot.upgradeProgress.fillAmount);
        rig.WalkTo(spot.transform.position);
        float arrived = Time.time;
        rig.StepUntil(() => spot.IsPanelOpen, 1.5f, "the panel did not open");
        // Measured from the stop near the middle, so the wait may come out shorter than the full
        // second by the time spent walking in from the edge.
        Assert.InRange(Time.time - arrived, 0.7f, 1.05f);
        Assert.Equal(0f, spot.upgradeProgress.fillAmount);
        // Too little money: the money button is off, a press anyway changes nothing.
        Assert.False(spot.buttonMoney!.interactable);
        // Calls the handler directly, past the disabled button, so the purchase itself has to
        // refuse: level and balance stay, and one line is logged.
        spot.StartUpgradeWithMoney();
        Assert.Equal((1, 50f), (spot.CurrentLevel, rig.Balance));
        Assert.Equal(1, rig.LogCount(FishingRodUpgrade.NoMoney));
        Assert.Empty(rig.Events("upgrade_used"));
        Assert.Equal(["UpgradeRod"], rig.Taps("Rod 1 Upgrade Spot"));

        Assert.True(rig.Host.Click("Rod Upgrade Close Button"));
        Assert.False(spot.IsPanelOpen);
    }

    [Theory]
    // Money picked up beside the spot while its panel is up: the button follows the balance, both ways.
    [InlineData(50f, 150f)]
    [InlineData(150f, 50f)]
    public void The_money_button_follows_the_balance_while_the_panel_stays_open(float before, float after)
    {
        using var rig = Launch(money: before);
        var spot = rig.RodUpgrade(Rod1);
        rig.OpenRodPanel(spot);
        Assert.Equal(before >= 100f, spot.buttonMoney!.interactable);

        // The difference is negative in the second case (50 - 150 = -100), so the same call takes
        // money away.
        rig.Ledger.AddCurrency<DataModels.ScriptableDataObjects.Currency.MoneyCurrencyObject>(after - before);
        // The panel gets one frame to notice the new balance.
        rig.Host.Step();
        Assert.True(spot.IsPanelOpen);
        Assert.Equal(after >= 100f, spot.buttonMoney.interactable);
        // Click returns false on a button that is off, so the result itself shows whether the
        // purchase was possible. With 150 the level goes to 2, with 50 it stays at 1.
        Assert.Equal(after >= 100f, rig.Host.Click(MoneyButton));
        Assert.Equal(after >= 100f ? 2 : 1, spot.CurrentLevel);
    }

    [Fact]
    public void A_rod_missing_from_the_stored_list_keeps_its_paid_level_after_a_restart()
    {
        // A store from before this rod existed: the merge adds no rods, so the list lacks it.
        var rig = UpgradeRig.Launch(money: 500f, before: () =>
        {
            var old = BuiltInData.Rods();
            old.fishingRodsSources.RemoveAll(r => r.id == "rod-2");
            new StorageManager().SaveData(StorageAreaKey.FishingRods, old);
        });
        try
        {
            // Checks the starting point: launching must not have put the rod back, or the rest
            // would prove nothing about a missing record.
            Assert.DoesNotContain(rig.Stored<FishingRodsWrapper>(StorageAreaKey.FishingRods)!.fishingRodsSources, r => r.id == "rod-2");
            var spot = rig.RodUpgrade(Rod2);
            rig.OpenRodPanel(spot);
            Assert.True(rig.Host.Click(MoneyButton));
            // Read from the live rod because this test keeps the built-in tuning, so no fixed
            // number is assumed.
            float delay = rig.Rod(Rod2).GetFishingRodData.catchFishDelay;
            var stored = rig.Stored<FishingRodsWrapper>(StorageAreaKey.FishingRods)!.fishingRodsSources;
            var record = Assert.Single(stored, r => r.id == "rod-2");
            Assert.Equal((2, delay), (record.itemLevel, record.catchFishDelay));
            // Together with the single record above, this shows the purchase added just the
            // missing rod and dropped none of the others.
            Assert.Equal(BuiltInData.Rods().fishingRodsSources.Count, stored.Count);

            rig = rig.Restart();
            Assert.Equal((2, delay), (rig.Rod(Rod2).GetFishingRodData.itemLevel, rig.Rod(Rod2).GetFishingRodData.catchFishDelay));
            rig.Host.Step();
            Assert.Equal(2, rig.RodUpgrade(Rod2).CurrentLevel);
        }
        finally
        {
            rig.Dispose();
        }
    }

    // Fore, aft and inboard of every spot (outboard is the rail): the player walks onto it, the panel opens, and it
    // closes when the player walks off the way it came.
    [Theory]
    [MemberData(nameof(UpgradeRig.EveryShip), MemberType = typeof(UpgradeRig))]
    public void On_every_ship_the_player_walks_onto_every_rod_spot_from_every_side_of_the_deck(int ship)
    {
        using var rig = UpgradeRig.Launch(money: 0f, ship: ship);
        foreach (var rod in rig.Rods)
        {
            var spot = rod.GetComponentInChildren<FishingRodUpgrade>(true)!;
            var at = spot.transform.position;
            // Points from the spot towards the middle line of the deck: a spot at a positive X
            // gives (-1, 0, 0).
            var inboard = new Vector3(-MathF.Sign(at.X), 0f, 0f);
            int sides = 0;
            foreach (var side in new[] { Vector3.UnitZ, -Vector3.UnitZ, inboard })
            {
                // As far off as the deck leaves room on that side (a wheelhouse may stand close).
                var from = new[] { 1.6f, 1.2f, 0.95f }.Select(d => at + side * d).FirstOrDefault(Standable, Vector3.Zero);
                // Distances are tried from the farthest to the nearest, and the zero vector stands
                // for none of them being free. Such a side is skipped, not failed.
                if (from == Vector3.Zero) continue;
                sides++;
                // WalkTo steers in a straight line and knows no way round obstacles, so a blocked
                // route fails the test after 1500 frames.
                rig.WalkTo(from);
                Assert.False(spot.IsPanelOpen, $"{spot.name} was open before the player came from {side}");
                rig.OpenRodPanel(spot);
                rig.WalkTo(from);
                Assert.False(spot.IsPanelOpen, $"{spot.name} stayed open after the player left towards {side}");
            }
            // Guards against skipped sides: without it a spot walled in on all three would pass
            // with nothing tested.
            Assert.True(sides >= 2, $"{spot.name} can be walked onto from {sides} sides");
        }
        Assert.Empty(rig.World.Log.Errors);
    }

    // A player standing on the middle of a spot is in no other station's area (the unlock pads keep a player's width
    // from it, as from every area).
    [Theory]
    [MemberData(nameof(UpgradeRig.EveryShip), MemberType = typeof(UpgradeRig))]
    public void Every_rod_spot_lies_on_deck_and_clear_of_every_other_area(int ship)
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        var deck = ShipTemplates.Build(ship);
        // A radius despite the name, because the distance below is taken from the player's middle.
        float width = PlayerCharacter.CapsuleRadius;
        // Half the deck on each axis less the rail, for a deck centred on the origin. The vector's
        // Y holds the extent along Z.
        var size = ShipTemplates.DeckSize(ship) / 2f - new Vector2(ShipTemplates.RailThickness);
        var areas = deck.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(b => b.isTrigger).ToList();

        foreach (var spot in deck.GetComponentsInChildren<FishingRodUpgrade>(includeInactive: true))
        {
            var own = spot.GetComponent<BoxCollider>()!.Shape;
            Assert.True(own.Min.X >= -size.X && own.Max.X <= size.X && own.Min.Z >= -size.Y && own.Max.Z <= size.Y,
                $"{spot.name} leaves the deck");
            foreach (var area in areas)
            {
                // The spot's own rod stands beside it; the pad that hides that rod is gone once the rod is out.
                var rod = spot._mainController.gameObject;
                // The spot hangs under its rod, so the hierarchy check also leaves out the spot's
                // own box, which would otherwise be at distance 0 from itself.
                if (Within(area.transform, rod.transform) || area.GetComponent<UnlockAreaController>()?.targetObject == rod) continue;
                var other = area.Shape;
                var middle = (own.Min + own.Max) / 2f;
                // Distance from a point to a box along one axis, 0 when the point lies within its
                // span. For a box from 2 to 4, a middle at 1 gives max(1, -3) = 1 and a middle at
                // 3 gives 0.
                float dx = MathF.Max(0f, MathF.Max(other.Min.X - middle.X, middle.X - other.Max.X));
                float dz = MathF.Max(0f, MathF.Max(other.Min.Z - middle.Z, middle.Z - other.Max.Z));
                // A middle inside the other area has distance 0 and fails as well. Diagonal gaps
                // count in full: 0.3 and 0.4 make 0.5.
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) > width, $"a player on {spot.name} stands in {area.name} on ship {ship}");
            }
        }
    }

    /// <summary>Room for the player to stand: nothing solid within its radius at its middle's height.</summary>
    private static bool Standable(Vector3 p) =>
        Physics.OverlapSphere(p + new Vector3(0f, PlayerCharacter.CapsuleHeight / 2f, 0f), PlayerCharacter.CapsuleRadius + 0.05f,
            LayerMask.Of(Layers.Obstacle)).Count == 0;

    /// <summary>
    /// Starts at the transform itself, so a root counts as within itself. The climb ends at the top
    /// of the hierarchy, where the parent is null.
    /// </summary>
    private static bool Within(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    [Fact]
    public void Every_rod_of_every_ship_has_its_own_spot_and_panel()
    {
        for (int ship = 1; ship <= BuiltInData.ShipCount; ship++)
        {
            // Disposed at the end of each pass, so one ship's game is gone before the next is
            // launched.
            using var rig = UpgradeRig.Launch(ship: ship);
            var rods = rig.Rods;
            // Rods lists active rods only. The count can match because the rig stores every unlock
            // area as paid by default.
            Assert.Equal(BuiltInData.ManualRodCount(ship) + BuiltInData.AutoRodCount(ship), rods.Count);
            var spots = rods.Select(r => r.GetComponentInChildren<FishingRodUpgrade>(true)!).ToList();
            // Each spot is paired with the rod it was found under and must point back to that same
            // instance, or it would upgrade another rod.
            Assert.All(spots.Zip(rods), p => Assert.Same(p.Second, p.First._mainController));
            Assert.Equal(spots.Count, spots.Select(s => s.name).Distinct().Count());
            Assert.All(spots, s => Assert.False(s.IsPanelOpen));
        }
    }
}
