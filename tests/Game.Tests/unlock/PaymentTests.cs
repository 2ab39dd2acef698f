using DataModels.Models;
using Deckhand.Engine;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests.Unlock;

public class PaymentTests
{
    // Half a second of entry delay at 0.02 s a physics step, and a frame to spare.
    private const int DelaySteps = 26;

    // Price, what is still to pay, the player's money: the steps the player pays, what is left, the balance after.
    [Theory]
    [InlineData(150f, 150f, 1000f, "3x50", 0f, 850f)]
    [InlineData(150f, 150f, 10f, "3,3,3,1", 140f, 0f)]
    // A share that is not whole pays whole steps at the same pace (2.4 a step: 2, 3, 2, 3), so a whole balance stays whole.
    [InlineData(120f, 120f, 10f, "2,3,2,3", 110f, 0f)]
    [InlineData(30f, 30f, 1000f, "1x30", 0f, 970f)]
    // The last step takes only what the area still needs, not a whole step.
    [InlineData(150f, 1.5f, 1000f, "1.5", 0f, 998.5f)]
    [InlineData(150f, 7f, 1000f, "3,3,1", 0f, 993f)]
    public void Money_flows_into_a_pad_in_steps_of_two_percent_of_its_price(float price, float left, float money, string steps, float rest,
        float balance)
    {
        using var rig = new UnlockRig();
        var pad = rig.Pad(UnlockRig.Record("Test Rod", price, left));
        rig.SetBalance(money);
        rig.Host.Step();

        rig.Enter(pad);
        // A full price takes at most 50 steps here, so 60 after the delay also show that nothing
        // is paid once the pad is open or the money gone.
        var paid = rig.Payments(DelaySteps + 60);

        // Rounded because repeated subtraction leaves float residue, as in 10 - 4 x 2.4 = 0.4.
        Assert.Equal(Expand(steps), paid.Select(p => MathF.Round(p, 3)));
        Assert.Equal(rest, pad.unlockAreaModel.unlockPrice, 3);
        Assert.Equal(balance, rig.Balance, 3);
        Assert.Equal(rest == 0f, pad.unlockAreaModel.isUnlockComplete);
        Assert.Equal(rest == 0f, pad.targetObject!.activeSelf);
        Assert.Equal(rest > 0f, pad.canvas!.activeSelf);
        Assert.Equal(rest > 0f ? Tools.NumberFormat.General(rest) : "0", pad.priceText!.text);

        var unlocked = rig.Stations.Events("item_unlocked");
        Assert.Equal(rest == 0f ? 1 : 0, unlocked.Count);
        if (rest == 0f)
        {
            Assert.Equal("Test Rod", (string?)unlocked[0]["item_name"]);
            Assert.Equal("Money", (string?)unlocked[0]["source"]);
            // The event reports the whole price, even when only the last 1.5 of 150 was paid on
            // this visit.
            Assert.Equal(Tools.NumberFormat.General(price), (string?)unlocked[0]["balance"]);
        }
        // What was paid is stored, in the same frame as the balance it came from.
        var stored = rig.Stations.Read<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea)!.Single(r => r.areaName == "Test Rod");
        Assert.Equal(rest, stored.unlockPrice, 3);
        Assert.Equal(rest == 0f, stored.isUnlockComplete);
        Assert.Empty(rig.Host.World.Log.Errors);
    }

    [Theory]
    [InlineData(70f, 107f, 37f)]
    [InlineData(40f, 100f, 60f)]
    [InlineData(350f, 1000f, 650f)]
    [InlineData(1550f, 2000f, 450f)]
    public void A_whole_price_paid_from_a_whole_balance_leaves_a_whole_balance_in_as_many_steps_as_before(float price, float money,
        float balance)
    {
        using var rig = new UnlockRig();
        var pad = rig.Pad(UnlockRig.Record("Test Rod", price));
        rig.SetBalance(money);
        rig.Host.Step();

        rig.Enter(pad);
        var paid = rig.Payments(DelaySteps + 60);

        // Not 36.99996 on the counter after 70 paid in fifty steps of 1.4.
        Assert.Equal(balance, rig.Balance);
        Assert.All(paid, p => Assert.Equal(MathF.Round(p), p));
        Assert.Equal(Math.Min(50, (int)price), paid.Count);
        Assert.True(pad.unlockAreaModel.isUnlockComplete);
    }

    /// <summary>
    /// Spells out the shorthand of the test data: "2.4x4,0.4" becomes 2.4, 2.4, 2.4, 2.4, 0.4. A
    /// part without an x counts once.
    /// </summary>
    private static IEnumerable<float> Expand(string steps)
    {
        foreach (var part in steps.Split(','))
        {
            var bits = part.Split('x');
            int times = bits.Length == 2 ? int.Parse(bits[1]) : 1;
            for (int i = 0; i < times; i++) yield return float.Parse(bits[0], System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [Fact]
    public void Paying_starts_only_after_the_entry_delay_and_a_visit_cut_short_pays_nothing()
    {
        using var rig = new UnlockRig();
        var pad = rig.Pad(UnlockRig.Record("Test Rod", 150f));
        rig.SetBalance(1000f);

        rig.Enter(pad);
        // 20 steps are short of the 25 the delay takes. Together with the 24 of the next visit
        // they would exceed it, so a delay that carried over would show up as a payment there.
        Assert.Empty(rig.Payments(20));
        rig.Leave();
        rig.Enter(pad);
        // The delay starts again on the next visit: 0.5 s in steps of 0.02 s.
        Assert.Empty(rig.Payments(24));
        Assert.Equal([3f], rig.Payments(2));
    }

    [Fact]
    public void A_player_without_money_starts_nothing_and_money_earned_on_the_pad_waits_for_the_next_visit()
    {
        using var rig = new UnlockRig();
        var pad = rig.Pad(UnlockRig.Record("Test Rod", 150f));
        rig.SetBalance(10f);
        rig.Enter(pad);
        Assert.Equal(10f, rig.Payments(DelaySteps + 10).Sum(), 3);
        Assert.Equal(140f, pad.unlockAreaModel.unlockPrice, 3);

        rig.SetBalance(200f);
        // The player is still on the pad with 200 in hand, but paying ended when the first 10 ran
        // out and only a new entry starts it.
        Assert.Empty(rig.Payments(DelaySteps + 10));

        rig.Leave();
        rig.Enter(pad);
        // It goes on from 140, and stops with the area open.
        Assert.Equal(140f, rig.Payments(DelaySteps + 60).Sum(), 3);
        Assert.True(pad.unlockAreaModel.isUnlockComplete);
        Assert.Equal(60f, rig.Balance, 3);
        Assert.False(pad.collider!.enabled);
    }

    [Fact]
    public void The_next_pad_pays_its_own_steps_after_one_opened_under_the_player()
    {
        // An area that opens switches its trigger off, and a switched-off trigger sends no exit.
        using var rig = new UnlockRig();
        var small = rig.Pad(UnlockRig.Record("Small", 30f));
        var big = rig.Pad(UnlockRig.Record("Big", 500f));
        rig.SetBalance(1000f);
        rig.Enter(small);
        // The small pad pays 1 a step, so 30 steps open it within the 40 allowed.
        rig.Payments(DelaySteps + 40);
        Assert.True(small.unlockAreaModel.isUnlockComplete);

        // There is no Leave before this, so the big pad has to replace the small one's step of 1
        // with its own 10, 2 percent of 500.
        rig.Enter(big);
        Assert.All(rig.Payments(DelaySteps + 5), p => Assert.Equal(10f, p, 3));
    }

    [Fact]
    public void A_half_paid_pad_is_half_paid_after_a_restart()
    {
        MemoryPreferenceStore store;
        using (var rig = new UnlockRig())
        {
            store = rig.Stations.Store;
            var pad = rig.Pad(UnlockRig.Record("Test Rod", 150f));
            rig.SetBalance(45f);
            rig.Enter(pad);
            rig.Payments(DelaySteps + 30);
            Assert.Equal(105f, pad.unlockAreaModel.unlockPrice, 3);
        }

        using var again = new UnlockRig(store);
        // The record passed in asks for the full 150; the stored 105 must win, which fills the
        // ring to 1 - 105 / 150 = 0.3.
        var same = again.Pad(UnlockRig.Record("Test Rod", 150f));
        again.Host.Step();
        Assert.Equal(105f, same.unlockAreaModel.unlockPrice, 3);
        Assert.Equal("105", same.priceText!.text);
        Assert.Equal(0.3f, same.UnlockProgress!.progressImage!.fillAmount, 3);
        Assert.Equal(0f, again.Balance);
    }

    [Fact]
    public void A_stored_list_that_has_gone_is_started_again_at_the_next_payment_step()
    {
        using var rig = new UnlockRig();
        var pad = rig.Pad(UnlockRig.Record("Test Rod", 150f));
        rig.SetBalance(1000f);
        rig.Enter(pad);
        rig.Payments(DelaySteps + 5);
        // About six of the 50 payments are done, so the pad is still being paid when its list
        // disappears.
        rig.Host.Prefs.DeleteKey(StorageAreaKey.UnlockArea);

        rig.Payments(3);

        var stored = rig.Stations.Read<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea)!;
        Assert.Equal(pad.unlockAreaModel.unlockPrice, Assert.Single(stored).unlockPrice);
        Assert.Empty(rig.Host.World.Log.Errors);
    }
}
