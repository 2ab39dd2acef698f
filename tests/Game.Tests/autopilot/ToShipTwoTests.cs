using System.Globalization;
using Controllers;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The autopilot plays a fresh game to the second ship, with the stick alone.</summary>
public class ToShipTwoTests
{
    [Fact]
    public void From_a_fresh_store_it_reaches_ship_two_and_the_events_the_store_and_the_balance_agree_on_the_way()
    {
        // A seed on which its way to ship 2 takes in every kind of purchase checked below: which it makes depends on
        // when it can tap the reward boat (it taps only what the camera shows well inside the window), and on seeds 3
        // and 5 (and on seed 1 since the deck is framed above the banner) it sails on without a deckhand level.
        var (host, sdk) = Launch.ToGameScene(seed: 2);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        // With the reward ship's boosters, as in the window.
        var autopilot = new Autopilot(w, new AutopilotOptions { Boosters = true });
        w.Input.Source = autopilot;
        var ships = w.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!;
        var ledger = w.FindObjectOfType<CurrencyController>(false)!;
        float Balance() => ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
        float lowest = Balance();
        // The tutorial's steps in the order their stored flags appear.
        var steps = TutorialContent.Steps.Select(s => s.Name).ToArray();
        var done = new List<string>();
        void Flags()
        {
            foreach (var name in steps)
                if (!done.Contains(name) && PlayerPrefsController.GetTutorialStatus(name)) done.Add(name);
        }
        int frame = 0;

        // Half an hour of game time at most; it takes about eight minutes.
        bool reached = host.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, Balance());
            if (++frame % 30 == 0) Flags();
            return ships.CurrentShipData?.level == 2;
        }, maxFrames: 60 * 60 * 30);
        Assert.True(reached, $"still on ship 1 after 30 game minutes, doing: {autopilot.Doing}");
        host.Step(3);
        Flags();
        // It went where the arrow pointed, and the steps were done one after the other, every one of them.
        Assert.Equal(steps, done);
        Assert.True(autopilot.ArrowChores >= steps.Length - 2, $"{autopilot.ArrowChores} chores from the arrow");

        var custom = sdk.Events.OfKind(EventKind.Custom).ToList();
        // Ship 1's wood was bought at the wood machine and paid in full before the ship changed.
        int shipChange = custom.FindIndex(r => r.Name == "level_completed");
        Assert.True(shipChange > 0);
        var wood = custom.Take(shipChange).Where(r => r.Name == "cash_spend" && (string?)r["item_name"] == "wood").ToList();
        int cost = BuiltInData.Ships().shipDataList[0].initialCost;
        Assert.True(wood.Count >= cost, $"{wood.Count} wood bought for a ship of {cost}");
        Assert.Equal(1, custom[shipChange].Level);
        Assert.Equal(["level_completed", "level_started", "journey_started", "area_unlocked"],
            custom.Skip(shipChange).Select(r => r.Name)
                .Where(n => n is "level_completed" or "level_started" or "journey_started" or "area_unlocked").Take(4));
        var arrival = custom.Skip(shipChange).First(r => r.Name == "area_unlocked");
        Assert.Equal(2, arrival.Level);
        Assert.Equal("Wood", arrival["source"]);
        Assert.Equal(BuiltInData.Ships().shipDataList[1].initialCost, arrival["balance"]);
        // Stations were opened on ship 1 with money before it left.
        Assert.Contains(custom.Take(shipChange), r => r.Name == "item_unlocked" && (string?)r["source"] == "Money");
        // On the way it hired a hand and bought a level on the upgrade panel, with money, at the prices the panel showed.
        var hires = custom.Take(shipChange)
            .Where(r => r.Name == "item_unlocked" && ((string?)r["item_name"])!.StartsWith("Crew ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(hires);
        Assert.All(hires, r => Assert.Equal("Money", r["source"]));
        Assert.Equal(BuiltInData.CrewSettings().unlockCost, Convert.ToSingle(hires[0]["balance"], CultureInfo.InvariantCulture));
        // The levels it bought on the way (the rods', and on the panel whatever its weighing chose), with money.
        var levels = custom.Take(shipChange).Where(r => r.Name == "upgrade_used").ToList();
        Assert.NotEmpty(levels);
        Assert.All(levels, r => Assert.Equal("Money", r["source"]));
        // The hands came along to ship 2 and work there.
        var crew = ships.CurrentShipObject!.GetComponent<ShipCrewController>()!;
        Assert.Equal(hires.Count, crew.ActiveCrewList.Count);

        // The store has the player on ship 2, and the balance the counter shows.
        w.MakeCurrent();
        var stored = new StorageManager().GetData<ShipDataWrapper>(StorageAreaKey.ShipsData)!;
        Assert.Equal([2], stored.shipDataList.Where(s => s.isActive).Select(s => s.level));
        var money = new StorageManager().GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!.OfType<MoneyCurrencyObject>().Single();
        Assert.Equal(Balance(), money.currentTotal, 2);
        // No reward boat comes while the tutorial runs (all of the first ship); on the second the first that comes is
        // tapped, and each booster taken is one the game reports.
        Assert.Equal(0, autopilot.RewardTaps);
        Assert.True(host.StepUntil(() => autopilot.BoostersTaken + autopilot.OffersClosed > 0, maxFrames: 60 * 60 * 4),
            "no reward boat tapped in four minutes on ship 2");
        custom = sdk.Events.OfKind(EventKind.Custom).ToList();
        Assert.Equal(autopilot.BoostersTaken, custom.Count(r => r.Name == "booster_used"));
        Assert.True(autopilot.BoostersTaken + autopilot.OffersClosed > 0);
        Assert.True(lowest >= 0f);
        Assert.Empty(w.Log.Errors);
    }
}
