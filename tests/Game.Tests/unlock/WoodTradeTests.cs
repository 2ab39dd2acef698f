/*
 * Covers the trade in wood: buying planks at the machine, carrying them to the box that pays for
 * the next ship, and the area that turns fish into wood piles. All but the first test, which
 * launches a real ship, build a small WoodRig with a chosen price, remaining cost or number of
 * ships. They follow one pattern: set the balance or load the carrier, enter a station, step the
 * host, then compare stacks, balance, stored cost and logged events. Entering comes last, since a
 * station starts trading with whatever the carrier and ledger hold.
 */
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Enums;

namespace Deckhand.Game.Tests.Unlock;

public class WoodTradeTests
{
    /// <summary>
    /// One frame at 60 per second; the purchase times below may be off by two of these, about 0.033
    /// seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Runs from 1 to ShipCount - 1, leaving out the last ship, where no wood is sold.
    /// </summary>
    public static TheoryData<int> ShipsWithWood() => new(Enumerable.Range(1, BuiltInData.ShipCount - 1));

    [Theory]
    [MemberData(nameof(ShipsWithWood))]
    public void Each_ships_machine_sells_its_planks_at_that_ships_price_and_says_so(int level)
    {
        using var rig = Upgrades.UpgradeRig.Launch(money: 10_000f, ship: level);
        // Levels start at 1 and the list at 0, so ship 1 reads entry 0.
        int price = BuiltInData.Ships().shipDataList[level - 1].woodPrice;
        var machine = rig.World.FindObjectOfType<WoodBuyMachine>(false)!;
        Assert.Equal($"WOOD\n{price} each", machine.priceText!.text);

        Assert.True(Launch.WalkInto(rig.Host, rig.Player.transform, machine, () => rig.Holder.CurrentStackCount >= 2));
        var spent = rig.Events("cash_spend");
        // The walk ends once two planks are held, and the balance is checked against the number of
        // spend events, so the test does not depend on exactly two purchases.
        Assert.True(spent.Count >= 2);
        Assert.All(spent, e => Assert.Equal(price, (double)e["value"]!));
        Assert.Equal(10_000f - spent.Count * price, rig.Balance);
    }

    [Fact]
    public void The_machine_sells_a_plank_per_delay_while_the_balance_covers_the_price_and_then_stops()
    {
        using var rig = new WoodRig(price: 50);
        // Enough for two planks at 50 but not three: 120 goes to 70, then 20, and 20 no longer
        // covers the price. The capacity of 3 leaves a place free, so it is the money that stops
        // the sale.
        rig.SetBalance(120f);
        Assert.Equal("WOOD\n50 each", rig.Machine.priceText!.text);
        var player = rig.Player(capacity: 3);

        rig.Stations.Enter(player, rig.Machine);
        float entered = Time.time;
        var bought = new List<(float At, float Balance)>();
        bool billFlew = false;
        for (int i = 0; i < 120; i++)
        {
            // The stack is compared before and after every step, which gives each purchase its own
            // time and the balance left right after it.
            int before = player.CurrentStackCount;
            rig.Host.Step();
            // Remembers a bill seen in any frame, since it is gone again by the end, as checked
            // after the loop.
            billFlew |= rig.Host.World.FindByName("Money Bill") is not null;
            if (player.CurrentStackCount > before) bought.Add((Time.time - entered, rig.Balance));
        }

        float delay = Tuning.WoodMachineDelay;
        Assert.Equal(2, bought.Count);
        // The first plank is due 0.2 seconds plus one machine delay after entering, and the second
        // one delay after the first.
        Assert.InRange(bought[0].At, 0.2f + delay - 2 * Frame, 0.2f + delay + 2 * Frame);
        Assert.InRange(bought[1].At - bought[0].At, delay - 2 * Frame, delay + 2 * Frame);
        Assert.Equal([70f, 20f], bought.Select(b => b.Balance));
        Assert.All(player.CollectedItems, w => Assert.Equal(CollectableType.Wood, w.GetComponent<Collectable>()!.collectableType));
        Assert.True(billFlew);
        Assert.Null(rig.Host.World.FindByName("Money Bill"));

        var spent = rig.Stations.Events("cash_spend");
        Assert.Equal(2, spent.Count);
        Assert.All(spent, e =>
        {
            Assert.Equal("Wood Machine", (string?)e["area_name"]);
            Assert.Equal("Money", (string?)e["source"]);
            Assert.Equal(50.0, (double)e["value"]!);
            Assert.Equal("wood", (string?)e["item_name"]);
        });
        // The balance in these events is the price of the plank, 50, not the 70 or 20 left in the
        // ledger.
        Assert.All(rig.Stations.Events("collected"), e => Assert.Equal(50.0, (double)e["balance"]!));

        // Money earned while standing there buys nothing: the player has to come back.
        rig.SetBalance(500f);
        rig.Host.StepSeconds(1f);
        Assert.Equal(2, player.CurrentStackCount);
        // Leaving and entering again starts a new sale, and the third plank fills the last free
        // place.
        rig.Stations.Leave(player);
        rig.Stations.Enter(player, rig.Machine);
        rig.Host.StepSeconds(1f);
        Assert.Equal(3, player.CurrentStackCount);
    }

    [Fact]
    public void A_player_carrying_fish_or_a_crew_member_buys_nothing()
    {
        using var rig = new WoodRig(price: 20);
        rig.SetBalance(500f);
        var player = rig.Player();
        // The player holds one fish and has plenty of money, so only the load can be what prevents
        // the sale.
        rig.Stations.Load(player, rig.Stations.FishTemplate(0), 1);
        var crew = rig.Stations.Build(() => rig.Stations.Character("Crew 1", CharacterType.Crew));

        rig.Stations.Enter(player, rig.Machine);
        rig.Stations.Enter(crew, rig.Machine);
        rig.Host.StepSeconds(3f);

        Assert.Equal(500f, rig.Balance);
        Assert.Equal(1, player.CurrentStackCount);
        Assert.Equal(0, crew.CurrentStackCount);
        Assert.Empty(rig.Stations.Events("cash_spend"));
        // The machine is still asking for the player (every half second), never for the crew member.
        Assert.Equal([player], rig.Machine.HolderDatas.Select(h => h.holder));
        // It says why, and keeps its price readable.
        Assert.Equal("HANDS FULL\n20 each", rig.Machine.priceText!.text);

        rig.Stations.Leave(player);
        // The crew member is still at the machine here, so the caption returns to normal because
        // the player left, not because the area is empty.
        rig.Host.StepSeconds(0.5f);
        Assert.Equal("WOOD\n20 each", rig.Machine.priceText.text);
        // A crew member at it alone says nothing: hands do not buy wood.
        Assert.Equal([], rig.Machine.HolderDatas.Select(h => h.holder).Where(h => h == player));
    }

    [Fact]
    public void A_negative_stored_price_is_refused_and_the_built_in_one_used()
    {
        // The refusal shows in two ways: exactly one logged error, and a charge at the built-in
        // price, so the negative value never adds money.
        using var rig = new WoodRig(price: -20);
        Assert.Equal(BuiltInData.WoodPrice, rig.Machine.EachWoodPrice);
        Assert.Single(rig.Host.World.Log.Errors);
        rig.SetBalance(100f);
        var player = rig.Player();
        rig.Stations.Enter(player, rig.Machine);
        // Stops just after the first plank is due, so that a single price has been taken from the
        // balance.
        rig.Host.StepSeconds(0.2f + Tuning.WoodMachineDelay + 0.05f);
        Assert.Equal(100f - BuiltInData.WoodPrice, rig.Balance);
    }

    [Fact]
    public void On_the_last_ship_wood_is_not_sold()
    {
        // With only one ship in the list the first is also the last. Money and an empty stack are
        // both given, so neither explains why nothing is sold.
        using var rig = new WoodRig(price: 20, ships: 1);
        rig.SetBalance(500f);
        var player = rig.Player();
        rig.Stations.Enter(player, rig.Machine);
        rig.Host.StepSeconds(2f);
        Assert.Equal(0, player.CurrentStackCount);
        Assert.Equal(500f, rig.Balance);
    }

    // What is still missing when the player brings wood, and how much: what the box takes and what stays on the stack.
    [Theory]
    [InlineData(2, 5, 2, 3)]
    [InlineData(10, 5, 5, 0)]
    [InlineData(0, 3, 0, 3)]
    // A stored remaining cost below 0 (damaged or older data) moves on like 0.
    [InlineData(-3, 2, 0, 2)]
    public void The_box_takes_only_the_wood_the_ship_still_needs_and_moves_on_once_it_is_in(int remaining, int carried, int taken, int left)
    {
        // The rows give the cost still missing, the planks carried, the planks taken and those
        // left. With 10 missing and 5 carried, all 5 go in and 5 remain to pay; with 2 missing and
        // 5 carried, 2 go in and 3 stay on the stack.
        using var rig = new WoodRig(remaining: remaining);
        Assert.Equal($"NEW SHIP\n{Math.Max(0, remaining)}", rig.Caption);
        var player = rig.Player();
        rig.GiveWood(player, carried);
        var captions = new List<string>();

        rig.Stations.Enter(player, rig.Box);
        for (int i = 0; i < 120; i++)
        {
            // Planks in the air count against what is missing, so there are never more of them
            // than the cost still needs, and none when it is 0 or less.
            Assert.InRange(rig.Box.WoodInFlight, 0, Math.Max(0, remaining));
            string caption = rig.Caption;
            rig.Host.Step();
            if (rig.Caption != caption) captions.Add(rig.Caption);
        }

        Assert.Equal(left, player.CurrentStackCount);
        Assert.Equal(taken, rig.Stations.Events("dragged").Count);
        bool paid = remaining - taken <= 0;
        Assert.Equal(paid ? 2 : 1, rig.Ships.GetCurrentShipLevel());
        // Nothing is taken at a stored cost of -3, so it stays -3 and is not raised to 0, although
        // the ship moves on.
        Assert.Equal(Math.Min(remaining, remaining - taken), rig.StoredCost(1));
        // Nothing lands on the next ship's cost.
        Assert.Equal(WoodRig.ShipCost, rig.StoredCost(2));
        // One caption change per plank that lands: 10 missing and 5 taken give 9, 8, 7, 6, 5. The
        // exact sequence also rules out any further change once the ship is paid for.
        Assert.Equal(Enumerable.Range(1, taken).Select(n => $"NEW SHIP\n{remaining - n}"), captions);
        // The bar shows the share of the full cost already paid; it is checked only while this
        // ship is still being paid for.
        if (!paid) Assert.Equal(1f - (remaining - taken) / (float)WoodRig.ShipCost, rig.Bar, 3);
        Assert.Equal(paid ? 1 : 0, rig.Stations.Events("level_completed").Count);
    }

    [Fact]
    public void Two_carriers_at_a_box_that_needs_one_more_plank_put_in_one_and_the_ship_moves_on()
    {
        // Both take in the same step; counted only when it lands, the second plank would drive the cost below 0 for good.
        using var rig = new WoodRig(remaining: 1);
        var first = rig.Player();
        var second = rig.Stations.Build(() => rig.Stations.Character("Second Carrier", CharacterType.Player));
        rig.GiveWood(first, 2);
        rig.GiveWood(second, 2);

        rig.Stations.Enter(first, rig.Box);
        rig.Stations.Enter(second, rig.Box);
        rig.Host.StepSeconds(1f);

        // Four planks were handed out and one is used. The sum is checked because either carrier
        // may be the one who gives it.
        Assert.Equal(3, first.CurrentStackCount + second.CurrentStackCount);
        Assert.Equal(0, rig.StoredCost(1));
        Assert.Equal(2, rig.Ships.GetCurrentShipLevel());
        Assert.Single(rig.Stations.Events("level_completed"));
    }

    [Fact]
    public void A_player_who_walks_off_while_the_last_plank_is_in_the_air_still_moves_the_ship_on()
    {
        using var rig = new WoodRig(remaining: 1);
        var player = rig.Player();
        rig.GiveWood(player, 1);

        rig.Stations.Enter(player, rig.Box);
        // Waits for the plank to leave the stack but not yet land, so the player is gone before
        // the cost is paid.
        Assert.True(rig.Host.StepUntil(() => rig.Box.WoodInFlight == 1, maxFrames: 120));
        rig.Stations.Leave(player);
        rig.Host.StepSeconds(2f);

        Assert.Equal(0, rig.StoredCost(1));
        Assert.Equal(2, rig.Ships.GetCurrentShipLevel());
        Assert.Single(rig.Stations.Events("level_completed"));
    }

    [Fact]
    public void The_next_ship_shows_over_the_box_while_the_player_stands_there_but_not_for_a_crew_member()
    {
        using var rig = new WoodRig();
        var player = rig.Player();
        var crew = rig.Stations.Build(() => rig.Stations.Character("Crew 1", CharacterType.Crew));
        Assert.False(rig.Silhouette.activeSelf);
        Assert.Equal(0f, rig.Bar);

        rig.Stations.Enter(crew, rig.Box);
        Assert.False(rig.Silhouette.activeSelf);
        rig.Stations.Enter(player, rig.Box);
        Assert.True(rig.Silhouette.activeSelf);
        // The crew member leaves first, which must not hide the silhouette while the player is
        // still there.
        rig.Stations.Leave(crew);
        Assert.True(rig.Silhouette.activeSelf);
        rig.Stations.Leave(player);
        Assert.False(rig.Silhouette.activeSelf);
    }

    [Fact]
    public void The_wood_sell_area_turns_each_fish_it_takes_into_a_wood_pile()
    {
        // No ship places one; it is built as the editor would, with two places for its piles.
        using var rig = new WoodRig();
        // The template makes a fresh wood pile for each fish sold, marked as wood currency.
        var pile = new Template("Wood Pile", () =>
        {
            var go = new GameObject("Wood Pile");
            go.AddComponent<CurrencyCollectable>().currencyType = CurrencyType.Wood;
            return go;
        });
        var area = rig.Stations.Build(() =>
        {
            var go = new GameObject("Wood Sell Area");
            go.transform.position = new System.Numerics.Vector3(0f, 0f, 10f);
            go.AddComponent<BoxCollider>().isTrigger = true;
            go.GetComponent<BoxCollider>()!.size = new System.Numerics.Vector3(2f, 2f, 2f);
            go.AddComponent<AudioSource>();
            var sell = go.AddComponent<WoodSellArea>();
            sell.transferDelay = 0.2f;
            sell.woodTemplate = pile;
            sell.spawnPoints = [new GameObject("Pile Place 1", go.transform), new GameObject("Pile Place 2", go.transform)];
            return sell;
        });
        var player = rig.Player();
        rig.Stations.Load(player, rig.Stations.FishTemplate(0), 2);

        rig.Stations.Enter(player, area);
        // Long enough for both fish at 0.2 seconds a transfer.
        rig.Host.StepSeconds(1.5f);

        Assert.Equal(0, player.CurrentStackCount);
        var piles = area.GetComponentsInChildren<CurrencyCollectable>();
        Assert.Equal(2, piles.Count);
        // Each pile is worth one wood, whichever fish it came from.
        Assert.All(piles, p => Assert.Equal(1f, p.currencyToAdd));
        Assert.Equal(50, area.EachWoodPrice);
        Assert.Empty(rig.Host.World.Log.Errors);
    }
}
