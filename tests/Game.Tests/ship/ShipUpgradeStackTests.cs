/*
 * Checks what an upgrade to the next ship does to a carry stack: wood is destroyed once the last
 * ship is reached, and taking in new items pauses for a set time. Each test builds a ShipRig with
 * a ShipSequenceFixture on top, steps the host once before filling the stack, then calls
 * UpgradeToNextShip and reads the holder.
 */
using Collectables;
using Enums;

namespace Deckhand.Game.Tests.Ship;

public class ShipUpgradeStackTests
{
    [Theory]
    [InlineData(3, true)]  // ship 2 of 3: the wood is still needed
    [InlineData(2, false)] // ship 2 is the last one: the wood goes
    public void Wood_is_thrown_away_only_on_reaching_the_last_ship(int ships, bool woodKept)
    {
        using var rig = new ShipRig();
        var f = new ShipSequenceFixture(rig, ships);
        var holder = rig.Holder(marker: true);
        rig.Host.Step();
        for (int i = 0; i < 3; i++) Assert.True(rig.Give(holder, CollectableType.Wood));
        var wood = holder.CollectedItems.ToList();
        float markerY = holder.maxCanvas!.transform.position.Y;
        // Counted before the upgrade, so the last assertion skips the reports that filling the
        // stack may have sent.
        int reports = rig.Custom().Count;

        f.Controller.UpgradeToNextShip();
        rig.Host.Step();

        Assert.Equal(woodKept ? 3 : 0, holder.CurrentStackCount);
        Assert.All(wood, w => Assert.Equal(!woodKept, w.IsDestroyed));
        // The removal is silent: marker, claim and reports stay as they were.
        Assert.Equal(markerY, holder.maxCanvas.transform.position.Y);
        Assert.Equal(CollectableType.Wood, holder.CurrentCollectable);
        Assert.DoesNotContain(rig.Custom().Skip(reports), r => r.Name == "dragged");
    }

    [Fact]
    public void After_a_ship_upgrade_every_source_waits_for_the_pause()
    {
        using var rig = new ShipRig();
        var f = new ShipSequenceFixture(rig, ships: 3);
        var holder = rig.Holder(capacity: 5);
        // Capacity 5 leaves room beside the one bait, so a refusal comes from the pause and not
        // from a full stack. With a delay of 2 s, 1.9 s is still inside the pause and 1.9 + 0.15 =
        // 2.05 s is past it.
        holder.afterShipUpgradeContinueWorkDelay = 2f;
        rig.Host.Step();
        rig.Give(holder, CollectableType.Bait);

        f.Controller.UpgradeToNextShip();
        Assert.True(holder.HasShipJustUpgraded);
        rig.Host.StepSeconds(1.9f);
        Assert.False(holder.CheckCanAddToHolder(CollectableType.Bait));
        Assert.True(holder.HasShipJustUpgraded);
        rig.Host.StepSeconds(0.15f);
        Assert.False(holder.HasShipJustUpgraded);
        Assert.True(holder.CheckCanAddToHolder(CollectableType.Bait));
        // Sinks are not held back: taking still works during a pause.
        f.Controller.UpgradeToNextShip();
        Assert.NotNull(holder.TakeFromCollectedItems(CollectableType.Bait, "Rod 1 Bait Bucket"));
    }
}
