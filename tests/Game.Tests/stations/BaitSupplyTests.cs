/*
 * Runs the bait bucket of a manual rod and the bait machine inside a StationRig, moving characters
 * in and out and stepping the host's clock by hand. BaitBucket gives a bucket whose rod is
 * switched off, and Deliver fills it through a character, so the bucket tests control both what
 * comes in and what is spent. The machine tests build their own machine and sample it just before
 * and just after a delay runs out. Each test has a rig of its own, so sound, haptic and event
 * counts start afresh.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using Enums;
using Fishing.Collectable;

namespace Deckhand.Game.Tests.Deck;

public class BaitSupplyTests
{
    private static FishBaitBucket BaitBucket(StationRig rig)
    {
        rig.StoreRods("rod-1");
        var rod = rig.Build(() => Stations.ManualRod(rig.Ship, 1, "rod-1", Vector3.Zero, 0f));
        // Keep the rod from spending: these tests spend by hand.
        rod.enabled = false;
        // The rod is already disabled when this step runs, so the bucket gets its step without the
        // rod getting a turn.
        rig.Host.Step();
        return rod.FishBaitBucket;
    }

    /// <summary>
    /// Brings in count bait through a new character and returns once it has left. The goal is
    /// worked out from the bait available before the character enters: with 1 left and 1 brought,
    /// it waits for exactly 2. It fails if that number is not met within 600 steps. The last 0.6
    /// seconds let time pass after the character leaves, before the caller looks.
    /// </summary>
    private static void Deliver(StationRig rig, FishBaitBucket bucket, int count)
    {
        var feeder = rig.Character("Feeder");
        rig.Load(feeder, ItemTemplates.FishBait, count);
        int target = bucket.AvailableBaitCount + count;
        rig.Enter(feeder, bucket);
        Assert.True(rig.Host.StepUntil(() => bucket.AvailableBaitCount == target, 600));
        rig.Leave(feeder);
        rig.Host.StepSeconds(0.6f);
    }

    [Fact]
    public void Six_bait_fill_the_first_layer_and_the_seventh_opens_the_next()
    {
        using var rig = new StationRig();
        var bucket = BaitBucket(rig);
        Deliver(rig, bucket, 7);

        var heights = bucket.SpawnObjects.Select(o => o.transform.localPosition.Y).ToList();
        Assert.Equal(7, heights.Count);
        // Indexes 0 to 5 share the first layer's height; index 6 lies 0.095 higher, at 0.261.
        Assert.All(heights.Take(6), h => Assert.Equal(0.166f, h, 4));
        Assert.Equal(0.261f, heights[6], 4);
        // Each keeps its slot's place within the layer.
        for (int i = 0; i < 6; i++)
        {
            var slot = bucket.spawnSlotList[i].localPosition;
            var p = bucket.SpawnObjects[i].transform.localPosition;
            Assert.Equal((slot.X, slot.Z), (p.X, p.Z));
        }
        // The seventh bait starts over at slot 0 (6 slots to a layer, 6 % 6 = 0), so it shares
        // that slot's X and differs in height.
        Assert.Equal(bucket.spawnSlotList[0].localPosition.X, bucket.SpawnObjects[6].transform.localPosition.X);
        // The delivered items themselves are gone.
        Assert.DoesNotContain(rig.Host.World.Objects, o => o.GetComponent<Collectables.Collectable>() is not null);
    }

    [Fact]
    public void Spent_bait_hides_the_newest_and_the_next_delivery_shows_the_lowest_hidden_one()
    {
        using var rig = new StationRig();
        var bucket = BaitBucket(rig);
        Deliver(rig, bucket, 3);
        bucket.SpendBaitFromBucket();
        bucket.SpendBaitFromBucket();
        // Spending hides an object but leaves it in the list, so the list still holds three with
        // only the first shown.
        Assert.Equal(new[] { true, false, false }, bucket.SpawnObjects.Select(o => o.activeSelf));

        Deliver(rig, bucket, 1);

        Assert.Equal(2, bucket.AvailableBaitCount);
        // The new bait takes over index 1, the lowest hidden one, and the list does not grow to
        // four.
        Assert.Equal(new[] { true, true, false }, bucket.SpawnObjects.Select(o => o.activeSelf));
    }

    [Fact]
    public void Only_the_player_hears_and_feels_bait_change_hands()
    {
        using var rig = new StationRig();
        var bucket = BaitBucket(rig);
        var crew = rig.Character("Crew 1", CharacterType.Crew);
        rig.Load(crew, ItemTemplates.FishBait, 2);
        rig.Enter(crew, bucket);
        rig.Host.StepSeconds(1f);
        Assert.Equal(2, bucket.AvailableBaitCount);
        // The crew goes first, so the zeros are read before the player's delivery; the single
        // sound and haptic further down then belong to that delivery alone.
        Assert.Equal(0, rig.SoundsOf(SoundType.CollectBait));
        Assert.Empty(rig.Sdk.Haptics.Played);

        Deliver(rig, bucket, 1);
        Assert.Equal(1, rig.SoundsOf(SoundType.CollectBait));
        Assert.Single(rig.Sdk.Haptics.Played);
    }

    /// <summary>A character standing in the pail when its routine ended (empty hands) is served again without walking off.</summary>
    [Fact]
    public void A_character_standing_empty_handed_in_the_pail_delivers_bait_picked_up_meanwhile_without_walking_off()
    {
        using var rig = new StationRig();
        var bucket = BaitBucket(rig);
        var player = rig.Character("Player");
        rig.Enter(player, bucket);
        // Longer than one delay with empty hands, so the routine has run out before any bait is
        // loaded.
        rig.Host.StepSeconds(Tuning.BaitBucketDelay + 0.1f);
        Assert.Equal(0, bucket.AvailableBaitCount);

        rig.Load(player, ItemTemplates.FishBait, 2);
        // There is no Leave or Enter between loading and this wait. Three delays are allowed for
        // two bait, one more than the bait themselves need.
        rig.Host.StepSeconds(3 * Tuning.BaitBucketDelay + 0.1f);
        Assert.Equal(2, bucket.AvailableBaitCount);
        Assert.Equal(0, player.CurrentStackCount);
    }

    [Fact]
    public void The_machine_hands_out_bait_one_per_delay_runs_while_serving_and_stops_when_anyone_leaves()
    {
        using var rig = new StationRig();
        var machine = rig.Build(() => Stations.BaitMachine(rig.Ship, Vector3.Zero, 0f));
        var motion = machine.GetComponent<MachineRunMotion>()!;
        rig.Host.Step();
        var player = rig.Character("Player", capacity: 2);

        rig.Enter(player, machine);
        Assert.True(machine.animator!.GetBool("run"));
        // The checks fall around the moments bait is due: 0.05 s before the first nothing has
        // come, 0.05 s after it there is one, and a full delay later, again 0.05 s late, there are
        // two.
        rig.Host.StepSeconds(Tuning.BaitMachineDelay - 0.05f);
        Assert.Equal(0, player.CurrentStackCount);
        rig.Host.StepSeconds(0.1f);
        Assert.Equal(1, player.CurrentStackCount);
        rig.Host.StepSeconds(Tuning.BaitMachineDelay);
        Assert.Equal(2, player.CurrentStackCount);
        Assert.Equal("Fish Bait", player.CollectedItems[1].name);
        Assert.Equal(2, rig.SoundsOf(SoundType.CollectBait));

        // Full: the machine keeps working and asking, and its drum keeps turning.
        float angle = motion.DrumAngle;
        rig.Host.StepSeconds(1f);
        Assert.Equal(2, player.CurrentStackCount);
        Assert.True(machine.animator.GetBool("run"));
        Assert.NotEqual(angle, motion.DrumAngle);

        // A crew member leaving stops the machine even while the player stays.
        var crew = rig.Character("Crew 1", CharacterType.Crew);
        rig.Enter(crew, machine);
        rig.Leave(crew);
        Assert.False(machine.animator.GetBool("run"));
        // Read again after the machine has stopped, so an equal angle half a second later means
        // the drum stands still.
        angle = motion.DrumAngle;
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(angle, motion.DrumAngle);
    }

    // The routine that served one character serves the next after it left: from its first step, on the newcomer's clock.
    [Fact]
    public void A_character_coming_in_after_another_left_gets_its_first_bait_one_delay_after_it_came()
    {
        using var rig = new StationRig();
        var machine = rig.Build(() => Stations.BaitMachine(rig.Ship, Vector3.Zero, 0f));
        rig.Host.Step();
        var first = rig.Character("Player", capacity: 5);
        var second = rig.Character("Crew 1", CharacterType.Crew, capacity: 5);

        for (int turn = 0; turn < 3; turn++)
        {
            rig.Enter(first, machine);
            // After 1.4 delays the first character has one bait and leaves 0.4 of a delay into the
            // next. Were that remainder carried over, the second would be served after 0.6 of a
            // delay, and the check just short of a full delay would catch it.
            rig.Host.StepSeconds(Tuning.BaitMachineDelay * 1.4f);
            Assert.Equal(turn + 1, first.CurrentStackCount);
            rig.Leave(first);
            Assert.False(machine.animator!.GetBool("run"));

            rig.Enter(second, machine);
            Assert.True(machine.animator.GetBool("run"));
            rig.Host.StepSeconds(Tuning.BaitMachineDelay - 0.05f);
            // The second still holds only what earlier turns gave it: 0, 1, then 2.
            Assert.Equal(turn, second.CurrentStackCount);
            rig.Host.StepSeconds(0.1f);
            Assert.Equal(turn + 1, second.CurrentStackCount);
            rig.Leave(second);
        }
        // Three turns with one bait for each of two characters. A capacity of 5 keeps either from
        // filling up on the way.
        Assert.Equal(6, rig.Events("collected").Count);
    }

    [Fact]
    public void The_machine_makes_no_bait_for_a_character_carrying_fish()
    {
        using var rig = new StationRig();
        var machine = rig.Build(() => Stations.BaitMachine(rig.Ship, Vector3.Zero, 0f));
        rig.Host.Step();
        var player = rig.Character("Player");
        rig.Load(player, rig.FishTemplate(0), 1);

        rig.Enter(player, machine);
        rig.Host.StepSeconds(2f);

        Assert.Equal(1, player.CurrentStackCount);
        // The count alone would not tell a fish from a bait put in its place, so the kind is
        // checked too.
        Assert.Equal(CollectableType.Fish, player.CurrentCollectable);
    }
}
