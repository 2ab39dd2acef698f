/*
 * Checks what hiring and crew upgrades do to the money, the stored record, the reports and the
 * members on deck. The tests launch an UpgradeRig from a crew record, except one that builds a
 * bare host to see how a record's speed step is taken over. The record's count decides how many
 * members spawn, and its levels decide their speed and capacity. Purchases go through the panel's
 * buttons or straight to the controllers, which must also refuse on their own when the button is
 * disabled.
 */
using System.Numerics;
using Controllers;
using DataModels.ScriptableDataObjects;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Upgrades;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests.Crew;

public class CrewRosterTests
{
    /// <summary>The record's own defaults as the remote document: hires from 1000, doubling; upgrades 200 a level.</summary>
    private static Dictionary<string, object> Defaults() => new() { [RemoteDataManager.CrewSettingsKey] = new CrewSettingsDataObject() };

    /// <summary>
    /// Without a crew record the roster starts from a fresh one; the remote document holds the
    /// defaults either way.
    /// </summary>
    private static UpgradeRig Launch(float money, CrewSettingsDataObject? crew = null, AdFill fill = AdFill.Instant) =>
        UpgradeRig.Launch(money, crew: crew ?? new CrewSettingsDataObject(), remote: Defaults(), fill: fill);

    [Fact]
    public void Hires_cost_1000_then_double_until_the_fifth_and_then_the_button_shows_MAX()
    {
        // Exactly the sum of the five prices, 1000 + 2000 + 4000 + 8000 + 16000, so the balance
        // must end at 0 and one overcharge would stop a later hire.
        using var rig = Launch(money: 31_000f);
        rig.OpenPanel();
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Read before the click, because the hire moves the text on to the next price.
            seen.Add(rig.Panel.hireCrewPriceText!.text);
            Assert.True(rig.Host.Click(UpgradePanelLayout.HireCrewButton));
        }

        Assert.Equal(["1000", "2000", "4000", "8000", "16000"], seen);
        Assert.Equal("MAX", rig.Panel.hireCrewPriceText!.text);
        Assert.Equal("MAX", rig.Hire.GetCrewCostTextAndControlState(out bool maxed));
        Assert.True(maxed);
        Assert.False(rig.Panel.hireCrewButton!.interactable);
        Assert.False(rig.Panel.hireCrewFreeButton!.gameObject.activeSelf);
        Assert.Equal(0f, rig.Balance);

        var hires = rig.Events("item_unlocked");
        // Reports count from 1 while the members' names count from 0, so the hire reported as
        // "Crew 1" is the member "Crew 0".
        Assert.Equal(["Crew 1", "Crew 2", "Crew 3", "Crew 4", "Crew 5"], hires.Select(r => (string?)r["item_name"]));
        Assert.Equal(["1000", "2000", "4000", "8000", "16000"], hires.Select(r => (string?)r["balance"]));
        Assert.All(hires, r => Assert.Equal(("Money", 1), ((string?)r["source"], (int)r["level"]!)));
        var stored = rig.Stored<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!;
        // The stored price doubles after the fifth hire too, to 32000, although the panel then
        // shows MAX.
        Assert.Equal((5, 32_000f), (stored.count, stored.currentUnlockCost));

        // One member at each idle spot, named in hiring order.
        Assert.Equal(["Crew 0", "Crew 1", "Crew 2", "Crew 3", "Crew 4"], rig.Crew.Select(c => c.name));
        for (int i = 0; i < 5; i++) Assert.Same(rig.ShipCrew.crewIdlePositions[i], rig.Crew[i].IdlePosition);
    }

    /// <summary>
    /// Roster is full by the record's own limit. Spots has room in the record but no free idle spot
    /// on the ship, and SpotsForAVideo is the same case reached through the hire given as a reward.
    /// </summary>
    public enum FullBy { Roster, Spots, SpotsForAVideo }

    // Full: five of five hired; or a remote most of 8 above the ship's five spots. Nothing is paid, reported or raised.
    [Theory]
    [InlineData(FullBy.Roster)]
    [InlineData(FullBy.Spots)]
    [InlineData(FullBy.SpotsForAVideo)]
    public void A_hire_when_no_one_more_fits_takes_no_money_reports_nothing_and_the_button_shows_MAX(FullBy full)
    {
        // With a limit of 8 the record would allow three more, so only the ship's five spots can
        // refuse the hire.
        using var rig = Launch(money: 100_000f, new CrewSettingsDataObject { count = 5, maxUnitCount = full == FullBy.Roster ? 5 : 8 });
        Assert.Equal(5, rig.Crew.Count);
        int hires = 0;
        rig.Hire.OnHireCrew += () => hires++;
        rig.OpenPanel();
        Assert.Equal("MAX", rig.Panel.hireCrewPriceText!.text);
        Assert.False(rig.Panel.hireCrewButton!.interactable);
        Assert.False(rig.Panel.hireCrewFreeButton!.gameObject.activeSelf);

        // Called on the controller because the buttons are disabled or hidden by now; the refusal
        // has to hold there as well.
        if (full == FullBy.SpotsForAVideo) rig.Hire.UnlockCrewAsReward();
        else rig.Hire.BuyCrew();
        // A few frames, so that a late payment, spawn or video request would show in the checks
        // below.
        rig.Host.Step(3);

        Assert.Equal(100_000f, rig.Balance);
        Assert.Equal(0, hires);
        Assert.Empty(rig.Events("item_unlocked"));
        Assert.Equal(5, rig.Crew.Count);
        Assert.Equal(5, rig.Stored<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!.count);
        Assert.Equal(0, rig.Sdk.Ads.Requests.Count(r => r.Call == AdCall.ShowRewardedVideo));
        Assert.Equal(1, rig.LogCount(CrewHireController.RosterFull));
    }

    [Fact]
    public void A_hire_short_of_money_warns_and_changes_nothing()
    {
        // Half a unit short of the first price, 1000, so a check that rounded the balance up would
        // let the hire through.
        using var rig = Launch(money: 999.5f);
        rig.OpenPanel();
        Assert.False(rig.Panel.hireCrewButton!.interactable);
        rig.Hire.BuyCrew();
        Assert.Equal(999.5f, rig.Balance);
        Assert.Empty(rig.Crew);
        Assert.Equal(1, rig.LogCount(CrewHireController.NotEnoughMoney));
    }

    // Crew upgrades count whole money: 199.5 does not buy the 200 level, 200 does.
    [Theory]
    [InlineData(199.5f, false)]
    [InlineData(200f, true)]
    public void A_crew_speed_level_costs_its_price_in_whole_money(float money, bool bought)
    {
        // Rounded to the nearest whole, 199.5 would become 200 and buy the level, so this case
        // fails if the fraction is not dropped.
        using var rig = Launch(money, new CrewSettingsDataObject { count = 1 });
        rig.OpenPanel();
        Assert.Equal(bought, rig.Panel.upgradeCrewSpeedButton!.interactable);
        rig.CrewUpgrades.BuyUpgradeSpeed();

        Assert.Equal(bought ? 2 : 1, rig.CrewUpgrades.GetSpeedLevel());
        Assert.Equal(bought ? 0f : 199.5f, rig.Balance);
        // The price is 200 times the current level: 200 at level 1, 400 once level 2 is reached.
        Assert.Equal(bought ? 400 : 200, rig.CrewUpgrades.GetUpgradeSpeedCost());
        Assert.Equal(bought ? 0 : 1, rig.LogCount(CrewUpgradeController.NotEnoughMoneyForSpeed));
        if (bought)
        {
            var report = Assert.Single(rig.Events("upgrade_used"));
            // The report carries the level reached, 2, and its balance field holds the price paid,
            // not the money left.
            Assert.Equal(("crews", "upgraded-crews-move-speed", 2, "Money", "200"),
                ((string?)report["item_name"], (string?)report["upgrade_name"], (int)report["level"]!, (string?)report["source"],
                    (string?)report["balance"]));
        }
    }

    [Fact]
    public void An_upgrade_reaches_every_member_at_once_and_capacity_level_3_carries_7()
    {
        using var rig = Launch(money: 10_000f, new CrewSettingsDataObject { count = 2, speedUpgradeLevel = 1, stackUpgradeLevel = 2 });
        int upgrades = 0;
        rig.CrewUpgrades.OnCrewUpgrade += () => upgrades++;
        // Capacity level 2 carries 6 and speed level 1 moves at 5; one more level of each adds 1,
        // which gives the 7 and 6 below.
        Assert.All(rig.Crew, c => Assert.Equal((6, 5f), (c.collectableHolder.maximumStackCount, c.mover.speed)));

        rig.CrewUpgrades.BuyUpgradeStackCount();
        rig.CrewUpgrades.BuyUpgradeSpeed();

        Assert.Equal(2, upgrades);
        // Capacity goes up from level 2 and costs 2 * 200 = 400; speed goes up from level 1 and
        // costs 200.
        Assert.Equal(10_000f - 400f - 200f, rig.Balance);
        Assert.Equal(7, rig.CrewUpgrades.GetCurentStackCount());
        Assert.All(rig.Crew, c => Assert.Equal((7, 6f), (c.collectableHolder.maximumStackCount, c.mover.speed)));
        Assert.Equal(["upgraded-crews-capacity", "upgraded-crews-move-speed"],
            rig.Events("upgrade_used").Select(r => (string?)r["upgrade_name"]));
        Assert.Equal([3, 2], rig.Events("upgrade_used").Select(r => (int)r["level"]!));
        var stored = rig.Stored<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!;
        Assert.Equal((2, 3), (stored.speedUpgradeLevel, stored.stackUpgradeLevel));
    }

    [Fact]
    public void A_record_made_from_the_reference_takes_a_quarter_of_its_speed_step()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        host.World.BeginConstruction();
        var go = new GameObject("Crew");
        go.AddComponent<CrewSettings>().crewSettings =
            new CrewSettingsDataObject { baseSpeedIncreaseValue = 1f, speedUpgradeLevel = 3, moveSpeed = 5f };
        var upgrades = go.AddComponent<CrewUpgradeController>();
        host.World.EndConstruction();
        host.Step();

        // Read back from storage, which shows that the reduced step was saved and not just used in
        // memory.
        var stored = new StorageManager().GetData<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!;
        Assert.Equal(0.25f, stored.baseSpeedIncreaseValue);
        // Level 3 is two steps above the base: 5 + 2 * 0.25 = 5.5. With the full step of 1 it
        // would be 7.
        Assert.Equal(5.5f, upgrades.GetCurrentSpeedValue());
    }

    [Fact]
    public void After_a_ship_upgrade_the_old_crew_goes_and_the_roster_comes_back_on_the_next_ships_spots()
    {
        using var rig = Launch(money: 0f, new CrewSettingsDataObject { count = 2, stackUpgradeLevel = 3, speedUpgradeLevel = 2 });
        // Copied before the upgrade, because rig.Crew and rig.ShipCrew give the new ship's objects
        // afterwards.
        var oldCrew = rig.Crew.ToList();
        var oldShip = rig.ShipCrew;

        rig.Ships.UpgradeToNextShip();
        // Past the new ship's scale pulse, before the members start work.
        rig.Host.StepSeconds(PlayerCharacter.ShipPulseTime + 0.1f);

        // The local still holds its reference, so Assert.Null would fail; the engine's == is what
        // reports a destroyed object as null.
        Assert.True(oldShip == null);
        Assert.All(oldCrew, c => Assert.True(c == null));
        Assert.Equal(BuiltInData.ShipName(2), rig.Ships.CurrentShipObject!.name);
        Assert.Equal(["Crew 0", "Crew 1"], rig.Crew.Select(c => c.name));
        for (int i = 0; i < 2; i++)
        {
            var member = rig.Crew[i];
            Assert.Same(rig.ShipCrew.crewIdlePositions[i], member.IdlePosition);
            Assert.True(UpgradeRig.Flat(member.transform.position - member.IdlePosition!.position) < 0.3f,
                $"{member.name} at {member.transform.position}, its spot at {member.IdlePosition!.position}");
            // Capacity level 3 and speed level 2 must give the same 7 and 6 as on the first ship.
            Assert.Equal((7, 6f), (member.collectableHolder.maximumStackCount, member.mover.speed));
        }
        // Counted over the whole world, so a member left behind from the old ship would show up
        // here.
        Assert.Equal(2, rig.World.FindObjectsOfType<CrewController>(false).Count);
        // And they go to work there.
        rig.StepUntil(() => rig.Rods.Any(r => r.FishBaitBucket.AvailableBaitCount > 0), 30f, "the crew did not bait a rod on ship 2");
        Assert.Empty(rig.World.Log.Errors);
    }
}
