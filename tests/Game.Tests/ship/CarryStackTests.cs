/*
 * Covers the stack a character carries: which kind it accepts, how items are laid out, and what
 * follows each add or take. ShipRig supplies the holder, the items and the recorded custom events.
 * The usual path is CheckCanAddToHolder, which may claim or reset the stack's kind, then
 * AddCollectables, then TakeFromCollectedItems. The kind outlives the items, so an empty stack can
 * still be claimed, and several tests pin down exactly when that claim and the carry pose are
 * dropped.
 */
using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;

namespace Deckhand.Game.Tests.Ship;

public class CarryStackTests
{
    /// <summary>
    /// Turns the letters of the test rows into kinds. Any other letter becomes Empty, so a typo in
    /// a row gives no error here.
    /// </summary>
    private static CollectableType K(char c) => c switch
    {
        'F' => CollectableType.Fish,
        'B' => CollectableType.Bait,
        'W' => CollectableType.Wood,
        _ => CollectableType.Empty,
    };

    // Each row: items given first (F/B/W), how many of them are taken again, then the kinds asked in turn with the
    // expected answers, the kind held afterwards and the carry pose.
    [Theory]
    [InlineData("FF", 0, "B", "n", CollectableType.Fish, true)]      // carrying fish: never bait
    [InlineData("FF", 2, "BB", "ny", CollectableType.Bait, false)]   // stale fish kind: first ask resets, second claims
    [InlineData("FF", 2, "B", "n", CollectableType.Empty, false)]    // the reset clears the pose too
    [InlineData("FFF", 0, "F", "n", CollectableType.Fish, true)]     // full
    [InlineData("", 0, "W", "y", CollectableType.Wood, false)]      // a fresh stack claims on asking, pose waits for an item
    [InlineData("BB", 1, "B", "y", CollectableType.Bait, true)]      // same kind with room
    public void Asking_claims_and_resets_the_stack_kind(string given, int taken, string asked, string answers,
        CollectableType kindAfter, bool poseAfter)
    {
        using var rig = new ShipRig();
        var holder = rig.Holder(capacity: 3);
        foreach (var c in given) Assert.True(rig.Give(holder, K(c)));
        // Takes the kind of the last letter given, which suits rows of a single kind. When taken
        // is 0 the body does not run, so the row with an empty string never indexes into it.
        for (int i = 0; i < taken; i++) Assert.NotNull(holder.TakeFromCollectedItems(K(given[^1]), "Sink"));

        // The asks run in order on one holder because asking changes state. After two fish are
        // given and taken, the first B finds a leftover Fish claim, resets it to Empty and answers
        // no; the second B claims Bait and answers yes. One extra ask in the third row would turn
        // its expected Empty into Bait.
        for (int i = 0; i < asked.Length; i++)
            Assert.Equal(answers[i] == 'y', holder.CheckCanAddToHolder(K(asked[i])));
        Assert.Equal(kindAfter, holder.CurrentCollectable);
        Assert.Equal(poseAfter, ShipRig.Carrying(holder));
    }

    /// <summary>
    /// A mismatch on a stack that still holds items must leave it alone, unlike a take from an
    /// empty stack, which resets the kind. The marker is compared because taking a fish would lower
    /// it by 0.1, and the report count is read after the two gives so that only the failed take
    /// could change it.
    /// </summary>
    [Fact]
    public void Taking_the_wrong_kind_returns_nothing_and_changes_nothing()
    {
        using var rig = new ShipRig();
        var holder = rig.Holder(marker: true);
        rig.Give(holder, CollectableType.Bait);
        rig.Give(holder, CollectableType.Bait);
        float markerY = holder.maxCanvas!.transform.position.Y;
        int reports = rig.Custom().Count;

        Assert.Null(holder.TakeFromCollectedItems(CollectableType.Fish, "Sell Stand"));
        Assert.Equal(2, holder.CurrentStackCount);
        Assert.Equal(markerY, holder.maxCanvas.transform.position.Y);
        Assert.Equal(reports, rig.Custom().Count);
        Assert.Equal(CollectableType.Bait, holder.CurrentCollectable);
    }

    /// <summary>
    /// Releasing a stack takes two steps: the take that empties it leaves the claim, and the next
    /// take, which finds nothing and returns null, clears it. Until then the holder still looks
    /// loaded, so CurrentCollectable alone doesn't tell whether anything is carried.
    /// </summary>
    [Fact]
    public void Taking_from_an_empty_stack_resets_its_kind_and_pose()
    {
        using var rig = new ShipRig();
        var holder = rig.Holder();
        rig.Give(holder, CollectableType.Fish);
        var fish = holder.TakeFromCollectedItems(CollectableType.Fish, "Sell Stand");
        Assert.NotNull(fish);
        // Taking the last item keeps both the claim and the pose.
        Assert.Equal(CollectableType.Fish, holder.CurrentCollectable);
        Assert.True(ShipRig.Carrying(holder));

        Assert.Null(holder.TakeFromCollectedItems(CollectableType.Fish, "Sell Stand"));
        Assert.Equal(CollectableType.Empty, holder.CurrentCollectable);
        Assert.False(ShipRig.Carrying(holder));
    }

    // Marker steps: every item but bait raises it by 0.1, every such item taken lowers it by 0.1.
    [Theory]
    [InlineData("FFFFF", 0, 0.5f)]
    [InlineData("BBB", 0, 0f)]
    [InlineData("BBB", 2, 0f)]
    [InlineData("FFFFF", 1, 0.4f)]
    [InlineData("WW", 2, 0f)]
    public void The_marker_climbs_with_the_pile_but_not_for_bait(string given, int taken, float rise)
    {
        using var rig = new ShipRig();
        var holder = rig.Holder(capacity: 10, marker: true);
        float start = holder.maxCanvas!.transform.position.Y;
        // Each item must be accepted, or the expected rise would be wrong; a capacity of 10 leaves
        // room for the longest row.
        foreach (var c in given) Assert.True(rig.Give(holder, K(c)));
        for (int i = 0; i < taken; i++) holder.TakeFromCollectedItems(K(given[0]), "Sink");
        // Five fish and one taken give 5 × 0.1 - 0.1 = 0.4. The comparison rounds to four decimals
        // because repeated float steps of 0.1 don't add up exactly.
        Assert.Equal(start + rise, holder.maxCanvas.transform.position.Y, 4);
    }

    /// <summary>
    /// Calls AddCollectables without asking first, to show that the add itself enforces the
    /// capacity. The refused item is left with no parent, and neither the count nor the marker
    /// moves.
    /// </summary>
    [Fact]
    public void A_full_stack_ignores_further_items()
    {
        using var rig = new ShipRig();
        var holder = rig.Holder(capacity: 2, marker: true);
        rig.Give(holder, CollectableType.Fish);
        rig.Give(holder, CollectableType.Fish);
        float y = holder.maxCanvas!.transform.position.Y;
        var extra = rig.Item(CollectableType.Fish, "Extra Fish");
        holder.AddCollectables(extra, "Rod 1", 0f);
        Assert.Equal(2, holder.CurrentStackCount);
        Assert.Null(extra.transform.parent);
        Assert.Equal(y, holder.maxCanvas.transform.position.Y);
    }

    /// <summary>
    /// One report for the add and one for the take make 2; the ask before them sends none. An owner
    /// of All suppresses both.
    /// </summary>
    [Theory]
    [InlineData(CharacterType.All, 0)]
    [InlineData(CharacterType.Player, 2)]
    [InlineData(CharacterType.Crew, 2)]
    public void Items_gained_and_given_up_are_reported_unless_the_owner_is_All(CharacterType owner, int reports)
    {
        using var rig = new ShipRig();
        var holder = rig.Holder(name: "Crew 0", owner: owner);
        Assert.True(holder.CheckCanAddToHolder(CollectableType.Bait));
        holder.AddCollectables(rig.Item(CollectableType.Bait, "Fish Bait"), "Bait Machine", 0f);
        holder.TakeFromCollectedItems(CollectableType.Bait, "Rod 1 Bait Bucket");

        var sent = rig.Custom();
        Assert.Equal(reports, sent.Count);
        // With no reports there is nothing to index, so the field checks below would throw.
        if (reports == 0) return;
        Assert.Equal(["collected", "dragged"], sent.Select(r => r.Name));
        Assert.Equal("Crew 0", sent[0]["collector"]);
        Assert.Equal("Fish Bait", sent[0]["collected_item_name"]);
        Assert.Equal("Bait", sent[0]["type"]);
        Assert.Equal("Bait Machine", sent[0]["area_name"]);
        Assert.Equal(1, sent[0]["count"]);
        Assert.Equal("Rod 1 Bait Bucket", sent[1]["area_name"]);
        Assert.Equal("Fish Bait", sent[1]["item_name"]);
    }

    [Fact]
    public void Reports_carry_the_given_balance_and_the_active_ship_level()
    {
        using var rig = new ShipRig();
        // The fixture is built only for its effect on the rig's world, where it makes ship level 2
        // the active one; the object itself isn't needed.
        new ShipSequenceFixture(rig, ships: 3, activeLevel: 2);
        var holder = rig.Holder(name: "Player");
        rig.Host.Step();
        // Baseline after setup, so that only the reports of the add and the take are examined.
        int before = rig.Custom().Count;

        Assert.True(holder.CheckCanAddToHolder(CollectableType.Wood));
        holder.AddCollectables(rig.Item(CollectableType.Wood, "Wood Plank"), "Wood Machine", 12.5f);
        holder.TakeFromCollectedItems(CollectableType.Wood, "Upgrade Box");

        var sent = rig.Custom().Skip(before).ToList();
        Assert.Equal(["collected", "dragged"], sent.Select(r => r.Name));
        // 12.5 has an exact binary form, so the float passed in equals the double in the report
        // without a tolerance.
        Assert.Equal(12.5d, sent[0]["balance"]);
        Assert.Equal("Wood", sent[0]["type"]);
        Assert.Equal("Wood", sent[1]["type"]);
        Assert.Equal("Player", sent[1]["collector"]);
        Assert.Equal(1, sent[1]["count"]);
        Assert.All(sent, r => Assert.Equal(2, r.Level));
        Assert.All(sent, r => Assert.Equal(2, r["level_id"]));
    }

    [Fact]
    public void Items_stack_bottom_first_and_every_item_moves_again_when_one_is_added()
    {
        using var rig = new ShipRig();
        var holder = rig.Holder();
        holder.transform.position = new Vector3(5f, 0f, 5f);
        for (int i = 0; i < 3; i++) rig.Give(holder, CollectableType.Fish);
        // Lets the earlier moves finish, so any tween seen later was started by the fourth add.
        rig.Host.StepSeconds(0.5f);

        // Knock the bottom item out of its slot: the next add must lay it out again.
        holder.CollectedItems[0].transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var fourth = rig.Item(CollectableType.Fish, "Fourth");
        fourth.transform.position = new Vector3(-3f, 1f, 0f);
        Assert.True(holder.CheckCanAddToHolder(CollectableType.Fish));
        holder.AddCollectables(fourth, "Rod 1", 0f);

        // All four items are moving again, the new one from where it was.
        Assert.All(holder.CollectedItems, item => Assert.True(Tweens.IsTweening(item.transform)));
        Assert.Equal(holder.collectableParent!.transform, fourth.transform.parent);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; a value near 1 means the same orientation. No time has been stepped since the
        // add, so the rotation is set at once while the position is still moving.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathf.Euler(0f, -90f, 90f), fourth.transform.localRotation)) > 0.9999f);
        rig.Host.StepSeconds(0.25f);
        // Slots are 0.002 apart in the parent's local space, so the four items end at 0, 0.002,
        // 0.004 and 0.006. The tolerance of 0.00001 is far smaller than that gap and cannot hide
        // two swapped items.
        for (int i = 0; i < 4; i++)
            Assert.Equal(new Vector3(0f, i * 0.002f, 0f), holder.CollectedItems[i].transform.localPosition, new Vec3Comparer(1e-5f));
    }

    /// <summary>
    /// The alert is recalculated on adds and takes, not when the capacity changes. With 3 of 3
    /// carried it is on; raising the capacity to 6 leaves it on although there is room, and the
    /// next add, making 4 of 6, turns it off.
    /// </summary>
    [Fact]
    public void The_full_stack_alert_follows_adds_and_takes_but_not_a_raised_capacity()
    {
        using var rig = new ShipRig();
        var holder = rig.Holder(capacity: 3, alert: true);
        var alert = holder.GetComponent<global::UI.UICollectableHolder>()!.maximumStackAlert!;
        rig.Host.Step();
        Assert.False(alert.activeSelf);

        for (int i = 0; i < 3; i++) rig.Give(holder, CollectableType.Fish);
        Assert.True(alert.activeSelf);
        Assert.False(holder.CheckHasSpace());

        holder.TakeFromCollectedItems(CollectableType.Fish, "Sell Stand");
        Assert.False(alert.activeSelf);
        rig.Give(holder, CollectableType.Fish);
        Assert.True(alert.activeSelf);

        holder.UpdateStackCount(6);
        Assert.True(alert.activeSelf);
        rig.Give(holder, CollectableType.Fish);
        Assert.False(alert.activeSelf);
    }

    /// <summary>
    /// Lowering the capacity drops nothing, so the count can exceed it, here 4 carried against a
    /// limit of 2. A check for a full stack therefore has to cover more than equality.
    /// </summary>
    [Fact]
    public void A_lowered_capacity_keeps_what_is_carried()
    {
        using var rig = new ShipRig();
        var holder = rig.Holder(capacity: 4);
        for (int i = 0; i < 4; i++) rig.Give(holder, CollectableType.Bait);
        holder.UpdateStackCount(2);
        Assert.Equal(4, holder.CurrentStackCount);
        Assert.False(holder.CheckCanAddToHolder(CollectableType.Bait));
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is at most the tolerance, so
/// positions reached by tweening can be compared; FormationTests uses it too.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash code. Hashing the
    /// components could separate two such neighbours, so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
