/*
 * Checks how crew members claim rods, carry bait and walk, by stepping the real controllers frame
 * by frame without a display. Most tests build a CrewFixture, whose before hook runs ahead of the
 * first step and of the crew's spawning, then wait with its StepUntil, which fails with the given
 * message on timeout, and read the members' states, the rods' claim flags and the bucket counts.
 * Where exact bait counts matter the rods are stopped first, because a fishing rod spends bait.
 * The walking tests switch the crew controller off and drive its mover directly. The last test
 * plays the game scene itself and judges it by recorded events.
 */
using System.Numerics;
using Controllers;
using DataModels.ScriptableDataObjects;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Enums;
using Storage;

namespace Deckhand.Game.Tests.Crew;

public class CrewWorkerTests
{
    /// <summary>
    /// Both increase values are 1, so one stack upgrade adds one to the capacity. With the default
    /// capacity of 3 a bucket counts as filled at max(1, 3 - 2) = 1 bait.
    /// </summary>
    private static CrewSettingsDataObject Record(int count, int capacity = 3, float speed = 5f) => new()
    {
        count = count, stackCount = capacity, moveSpeed = speed, baseSpeedIncreaseValue = 1f, baseStackIncreaseValue = 1f,
    };

    /// <summary>
    /// Positions along the starboard side in list order, so index 2, the last in the list, stands
    /// at -4. Claim order is asserted by index, so reordering these changes which rod is meant.
    /// </summary>
    private static readonly float[] ThreeRods = [4f, 0f, -4f];

    [Fact]
    public void An_idle_crew_member_claims_the_last_empty_unclaimed_rod_in_list_order_and_then_the_next()
    {
        using var f = new CrewFixture(Record(1), ThreeRods, before: f => f.StopFishing());
        // One bait takes rod 1 out of the choice and leaves rods 0 and 2 empty, so claiming rod 2
        // shows that the search prefers the end of the list.
        f.Feed(f.Rod(1), 1);
        var crew = f.Crew.Single();
        Assert.Equal(CrewController.CrewState.Idle, crew.State);

        // Nothing happens before the member is set up, 1.5 s after it came.
        f.StepUntil(() => crew.IsWorking, CrewController.ActivationDelay + 0.1f, "the member never started work");
        // Leaves one more frame for the claim to be made once the member counts as working.
        f.Host.Step();
        Assert.Same(f.Rods[2], crew.TargetRod);
        Assert.True(f.Rods[2].crewSetToRod);
        Assert.Equal(CrewController.CrewState.TakingBait, crew.State);

        // Rod 1 still holds its bait because fishing is stopped, so rod 0 is the one empty rod
        // left after rod 2 is served.
        f.StepUntil(() => crew.TargetRod == f.Rods[0], 30f, "rod 0 was never claimed after rod 2");
        // The threshold is 1 and the member carries at most 3, so anything from the threshold to
        // the whole load may have gone in.
        Assert.InRange(f.Rod(2).FishBaitBucket.AvailableBaitCount, 1, 3);
        Assert.False(f.Rods[2].crewSetToRod);
    }

    [Fact]
    public void Five_crew_members_never_claim_the_same_rod_and_every_claim_belongs_to_one_of_them()
    {
        // Five hands for three rods means at least two have nothing to claim at any moment. The
        // rods are left fishing, so buckets run empty again and claims keep being made and
        // released.
        using var f = new CrewFixture(Record(5, capacity: 2), ThreeRods);
        int claimedFrames = 0;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            f.Host.Step();
            var targets = f.Crew.Select(c => c.TargetRod).Where(t => t is not null).ToList();
            Assert.Equal(targets.Count, targets.Distinct().Count());
            // Compares the flagged rods with the members' targets as sets; sorting both by hash
            // code only removes the difference in order. It catches a flag left on after its
            // member moved away as well as a target whose rod was never flagged.
            Assert.Equal(f.Rods.Where(r => r.crewSetToRod).OrderBy(r => r.GetHashCode()), targets.OrderBy(r => r!.GetHashCode())!);
            // Counts frames with all three rods claimed at once, without which the checks above
            // could pass on a crew that hardly worked.
            if (targets.Count == 3) claimedFrames++;
        }
        // The rods kept fishing and every rod was claimed at the same time more than once.
        Assert.True(claimedFrames > 0);
        Assert.All(f.Crew, c => Assert.NotEqual(CollectableType.Fish, CrewFixture.Stack(c).CurrentCollectable));
        Assert.Empty(f.Host.World.Log.Errors);
    }

    // A member arriving with a full stack leaves once the bucket holds max(1, capacity - 2), keeping the rest.
    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(2, 1, 1)]
    public void A_member_fills_a_bucket_to_its_threshold_and_goes_idle_with_what_is_left(int capacity, int threshold, int kept)
    {
        // With fishing stopped no bait is spent, so kept is simply capacity minus threshold: 5
        // gives 3 in the bucket and 2 kept, while 2 gives max(1, 0) = 1 in the bucket and 1 kept.
        using var f = new CrewFixture(Record(1, capacity), [0f], before: f => f.StopFishing());
        var crew = f.Crew.Single();
        var stack = CrewFixture.Stack(crew);
        var bucket = f.Rod(0).FishBaitBucket;

        f.StepUntil(() => crew.State == CrewController.CrewState.PlacingBaits, 20f, "the member never set off for the rod");
        // The member leaves the machine only with a full stack, which the subtraction behind the
        // kept value relies on.
        Assert.Equal(capacity, stack.CurrentStackCount);
        f.StepUntil(() => crew.State == CrewController.CrewState.Idle, 20f, "the member never finished at the rod");

        // It turns away on the update after the bucket reached the threshold: one more bait may go in as it walks out.
        Assert.Equal(threshold, bucket.AvailableBaitCount);
        Assert.Equal(kept, stack.CurrentStackCount);
        Assert.False(f.Rods[0].crewSetToRod);
        // Gives the member time to walk back to its spot, during which the one late bait may still
        // drop in.
        f.Host.StepSeconds(5f);
        Assert.InRange(bucket.AvailableBaitCount, threshold, threshold + 1);
        // The sum holds whether or not the late bait went in, so none is lost or made on the way
        // out.
        Assert.Equal(threshold + kept, bucket.AvailableBaitCount + stack.CurrentStackCount);
        // Back at its spot, waiting there with its bait.
        Assert.True(UpgradesFlat(crew.transform.position - crew.IdlePosition!.position) < 0.5f);
        Assert.Equal(CrewController.CrewState.Idle, crew.State);
    }

    [Fact]
    public void A_member_whose_rod_the_player_filled_on_the_way_releases_it_and_takes_the_next_empty_rod_with_its_bait()
    {
        // Capacity 4 gives a threshold of 2, exactly what the player delivers below.
        using var f = new CrewFixture(Record(1, capacity: 4), [4f, -4f], before: f => f.StopFishing());
        var crew = f.Crew.Single();
        f.StepUntil(() => crew.State == CrewController.CrewState.PlacingBaits, 20f, "the member never set off for a rod");
        var first = crew.TargetRod!;
        var other = f.Rods.Single(r => r != first);

        // Threshold 2: the player brings two before the member gets there.
        f.Feed(first.rod!, 2);
        // Feed returns two frames after the bait is in, so the member has already reacted. It
        // swaps claims while staying in PlacingBaits with its four baits, without going idle or
        // back to the machine.
        Assert.False(first.crewSetToRod);
        Assert.Same(other, crew.TargetRod);
        Assert.Equal(CrewController.CrewState.PlacingBaits, crew.State);
        Assert.Equal(4, CrewFixture.Stack(crew).CurrentStackCount);

        f.StepUntil(() => other.rod!.FishBaitBucket.AvailableBaitCount >= 2 && crew.State == CrewController.CrewState.Idle, 20f,
            "the other rod was not served");
        // Still exactly the player's two, so none of the member's own load went into the rod it
        // gave up.
        Assert.Equal(2, first.rod!.FishBaitBucket.AvailableBaitCount);
    }

    [Fact]
    public void A_rod_emptied_again_while_its_member_walks_to_it_keeps_its_claim_and_is_filled_on_arrival()
    {
        // The rod is left fishing here on purpose: it has to spend the player's bait while the
        // member is away. Capacity 5 sets the threshold at 3.
        using var f = new CrewFixture(Record(1, capacity: 5), [0f]);
        var crew = f.Crew.Single();
        var rod = f.Rod(0);
        f.StepUntil(() => crew.State == CrewController.CrewState.TakingBait, 5f, "the member never claimed the rod");

        // The player drops one bait in (below the threshold of 3); the rod spends it while the member is away.
        f.Feed(rod, 1);
        // One bait is below the threshold, so the rod still counts as unserved and the claim
        // stays.
        Assert.True(f.Rods[0].crewSetToRod);
        f.StepUntil(() => rod.FishBaitBucket.AvailableBaitCount == 0, 10f, "the rod did not spend its bait");
        Assert.Same(f.Rods[0], crew.TargetRod);

        f.StepUntil(() => crew.State == CrewController.CrewState.Idle, 20f, "the member never filled the rod");
        Assert.InRange(rod.FishBaitBucket.AvailableBaitCount, 2, 3);
        // Five carried, three or four delivered (the rod may spend one while the member unloads).
        Assert.InRange(CrewFixture.Stack(crew).CurrentStackCount, 1, 2);
    }

    [Fact]
    public void A_capacity_upgrade_mid_carry_lets_the_member_load_more_and_raises_its_threshold_at_once()
    {
        // The member starts with capacity 3 and a threshold of 1; after two upgrades these must be
        // 5 and 3.
        using var f = new CrewFixture(Record(1, capacity: 3), [0f], before: f => f.StopFishing());
        // The fixture's upgrade controller pays from this same ledger, so the money must be there
        // before the purchases.
        f.Rig.Ledger.AddCurrency<DataModels.ScriptableDataObjects.Currency.MoneyCurrencyObject>(10_000f);
        var crew = f.Crew.Single();
        var stack = CrewFixture.Stack(crew);
        // Waiting for exactly one bait catches the member part way through loading, with room
        // left, so the upgrades land before it would leave with three.
        f.StepUntil(() => stack.CurrentStackCount == 1, 20f, "the member never loaded at the machine");

        // Two levels while it loads: capacity 5, and the threshold with it.
        f.Upgrades.BuyUpgradeStackCount();
        f.Upgrades.BuyUpgradeStackCount();
        Assert.Equal(5, stack.maximumStackCount);
        f.StepUntil(() => crew.State == CrewController.CrewState.PlacingBaits, 10f, "the member never left the machine");
        Assert.Equal(5, stack.CurrentStackCount);

        f.StepUntil(() => crew.State == CrewController.CrewState.Idle, 20f, "the member never finished at the rod");
        // The raised threshold of 5 - 2 = 3 applies; the old one would have left 1 in the bucket
        // and 4 on the stack.
        Assert.Equal(3, f.Rod(0).FishBaitBucket.AvailableBaitCount);
        Assert.Equal(2, stack.CurrentStackCount);
    }

    [Fact]
    public void A_member_walking_through_a_rods_catch_and_the_fish_bucket_with_an_empty_stack_takes_no_fish()
    {
        using var f = new CrewFixture(Record(1), [0f]);
        // Only the mover walks here, from the idle spot, carrying nothing.
        var crew = f.Crew.Single();
        // Stops the member from claiming rods or giving the mover other targets, so the walks
        // below are the only ones. It also means nobody brings the rod bait, so its catch stays at
        // the fish added here.
        crew.enabled = false;
        var rod = f.Rod(0);
        var pickup = rod.GetComponent<Fishing.Collectable.FishingRodCollectables>()!;
        pickup.AddToCaughtFishList(f.Rig.Maker.GetRandomFish());
        var bucket = f.Rig.Build(() => Stations.FishBucket(f.Rig.Ship, new Vector3(0f, 0f, 6f), 0f));
        f.Host.Step();
        bucket.AddToCollectedFishes(f.Rig.Maker.GetRandomFish());
        f.Host.StepSeconds(1f);

        // Into each area, clear of the bucket's solid tub, and a while there: an empty stack's kind is forgotten on entering.
        foreach (var (area, at) in new (Component, Vector3)[]
                 {
                     (pickup, Launch.AreaCentre(pickup)),
                     (bucket, bucket.transform.position - new Vector3(0f, 0f, 1f)),
                 })
        {
            // No arrival callback is given; the end of the walk is read from MovementOn instead.
            crew.mover.StartMovement(at, null);
            f.StepUntil(() => !crew.mover.MovementOn, 10f, $"the member never got to {area.name}");
            f.Host.StepSeconds(2f);
            Assert.Equal(0, CrewFixture.Stack(crew).CurrentStackCount);
        }
        // Checks the sources too: an empty stack alone would not show that the fish stayed where
        // they were put.
        Assert.Equal(1, pickup.CaughtFishCount);
        Assert.Equal(1, bucket.FishCount);
    }

    [Fact]
    public void Without_a_bait_machine_spot_the_crew_stays_at_its_idle_spots_with_one_error_line()
    {
        // Without a machine the fixture adds no bait machine position, so that list stays empty.
        using var f = new CrewFixture(Record(2), ThreeRods, machine: false);
        f.Host.StepSeconds(10f);

        Assert.All(f.Crew, c =>
        {
            Assert.Equal(CrewController.CrewState.Idle, c.State);
            Assert.Null(c.TargetRod);
            Assert.True(UpgradesFlat(c.transform.position - c.IdlePosition!.position) < 0.3f);
        });
        Assert.DoesNotContain(f.Rods, r => r.crewSetToRod);
        // Two members over ten seconds yield a single error, so it is not repeated per member or
        // per frame.
        var error = Assert.Single(f.Host.World.Log.Errors);
        Assert.Contains("no bait machine spot", error.Text);
    }

    [Fact]
    public void A_machine_that_is_not_out_yet_keeps_the_crew_idle_until_it_is()
    {
        // The machine's spot is still in the ship's list, only its object is inactive, which is
        // why this case waits quietly where a missing spot logs an error.
        using var f = new CrewFixture(Record(1), [0f], before: f => f.Machine!.gameObject.SetActive(false));
        var crew = f.Crew.Single();
        // Well past the activation delay of 1.5 s, so idleness here is caused by the hidden
        // machine and not by the set-up.
        f.Host.StepSeconds(5f);
        Assert.Equal(CrewController.CrewState.Idle, crew.State);
        Assert.Empty(f.Host.World.Log.Errors);

        f.Machine!.gameObject.SetActive(true);
        f.StepUntil(() => f.Rod(0).FishBaitBucket.AvailableBaitCount > 0, 20f, "the crew never baited the rod");
    }

    [Fact]
    public void A_rod_that_comes_out_during_play_is_served_within_the_check_interval()
    {
        using var f = new CrewFixture(Record(1), [4f, -4f], before: f =>
        {
            f.StopFishing();
            // Hidden before the ship first lists its rods, so the list starts with rod 0 alone.
            f.Rod(1).gameObject.SetActive(false);
        });
        Assert.Single(f.Rods);
        // Keeps rod 0 from being empty, so the member has no work until the second rod appears.
        f.Feed(f.Rod(0), 3);
        f.Host.StepSeconds(3f);
        Assert.Equal(CrewController.CrewState.Idle, f.Crew[0].State);

        f.Rod(1).gameObject.SetActive(true);
        // The list is refreshed on a timer, so the wait is one full interval plus a little slack
        // for frame rounding.
        f.StepUntil(() => f.Rods.Count == 2, f.Ship.controlRodsEverySec + 0.05f, "the rod was not listed within the interval");
        Assert.Same(f.Rod(1), f.Rods[1].rod);
        f.StepUntil(() => f.Rod(1).FishBaitBucket.AvailableBaitCount > 0, 20f, "the new rod was not baited");
    }

    // The mover's own arrival rule: horizontal distance under a quarter unit; a point straight above counts as reached.
    [Theory]
    [InlineData(0.24f, 0f, true)]
    [InlineData(0f, 3f, true)]
    [InlineData(0.3f, 0f, false)]
    public void A_target_within_a_quarter_unit_across_counts_as_reached(float across, float up, bool reached)
    {
        using var f = new CrewFixture(Record(1), [0f], machine: false);
        var mover = f.Crew.Single().mover;
        f.Crew.Single().enabled = false;
        // Past the set-up, which holds a new member's body where it was put.
        f.Host.StepSeconds(CrewController.ActivationDelay + 0.1f);
        int arrivals = 0;
        var at = mover.transform.position;
        mover.StartMovement(at + new Vector3(across, up, 0f), () => arrivals++);
        // A rendered frame need not contain a physics step, so the count is noted and frames are
        // run until it moves on.
        long step = f.Host.World.FixedStepCount;
        f.Host.StepUntil(() => f.Host.World.FixedStepCount > step, 5);

        // One physics step: arrived at once, or one step of the walk taken.
        Assert.Equal(reached ? 1 : 0, arrivals);
        Assert.Equal(!reached, mover.MovementOn);
        // A step lasts 0.02 s, so an unreached target moves the body speed times 0.02, which is
        // 0.1 units at a speed of 5; a reached one must not move it at all.
        Assert.Equal(reached ? 0f : mover.speed * 0.02f, UpgradesFlat(mover.transform.position - at), 3);
    }

    [Fact]
    public void The_mover_steers_round_a_crate_in_its_way_and_arrives_beyond_it()
    {
        using var f = new CrewFixture(Record(1), [0f], machine: false);
        var crew = f.Crew.Single();
        crew.enabled = false;
        var start = crew.transform.position;
        var target = start + new Vector3(0f, 0f, 10f);
        // The crate is centred on the straight line four units ahead, with the target six units
        // beyond its centre, so walking straight on would run into it.
        var crate = f.Rig.Build(
            () => Parts.Obstacle(f.Rig.Ship, "Crate", new Vector3(start.X, 0.6f, start.Z + 4f), new Vector3(2f, 1.2f, 0.8f)));
        crate.gameObject.layer = Layers.Obstacle;
        f.Host.Step();

        bool arrived = false;
        crew.mover.StartMovement(target, () => arrived = true);
        float widest = 0f;
        for (int i = 0; i < 60 * 6 && !arrived; i++)
        {
            f.Host.Step();
            // Keeps the largest sideways offset of the whole walk, since the member is back near
            // the line by the time it arrives.
            widest = MathF.Max(widest, MathF.Abs(crew.transform.position.X - start.X));
        }

        Assert.True(arrived, $"stopped at {crew.transform.position}");
        // It went round the end of the crate, which reaches 1 unit to either side of the straight line.
        Assert.True(widest > 1f, $"widest step aside {widest}");
        // An upper bound as well, so that a wild detour fails even if it ends at the target.
        Assert.True(widest < 3f, $"widest step aside {widest}");
    }

    // Every bucket starts empty on the last ship, and the hands cross the deck between the bait machines and nine rods:
    // a bucket they pass on the way is not theirs to fill, or it takes the bait its rod's own hand was bringing and
    // piles up without end beside a rod that does not spend it.
    [Fact]
    public void Hands_crossing_the_last_ship_give_bait_only_to_the_rod_each_has_claimed()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1, before: () =>
        {
            ShipStart.Seed(BuiltInData.ShipCount);
            Launch.OpenEveryStation();
            var world = World.Current;
            // The crew count is rewritten as the game scene loads, so the ship spawns a hand for
            // each crew spot. Other scenes are let through untouched, and the rest of the stored
            // record is kept.
            world.SceneLoading += index =>
            {
                if (index != ScenesContent.GameSceneIndex) return;
                var storage = new StorageManager();
                var crew = storage.GetData<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!;
                crew.count = ShipTemplates.CrewSpots;
                storage.SaveData(StorageAreaKey.CrewSettings, crew);
            };
        });
        using (host)
        using (sdk)
        {
            var hands = host.World.FindObjectsOfType<CrewController>(false);
            Assert.Equal(ShipTemplates.CrewSpots, hands.Count);
            var rods = host.World.FindObjectsOfType<Fishing.FishingRodControllerBase>(false);
            int own = 0;
            var strays = new List<string>();
            // Each bait handed over is judged at the moment it is recorded, against the claim its
            // hand holds then. Hands and buckets are matched by name, so names must be distinct:
            // two hands sharing one would make SingleOrDefault throw. Collectors that are not crew
            // are ignored.
            sdk.Events.Recorded += r =>
            {
                if (r.Name != "dragged" || r["type"] as string != nameof(CollectableType.Bait)) return;
                var hand = hands.SingleOrDefault(h => h.name == r["collector"] as string);
                if (hand is null) return;
                string bucket = (string)r["area_name"]!;
                if (hand.TargetRod?.rod?.FishBaitBucket.name == bucket) own++;
                else strays.Add($"{hand.name} (claimed {hand.TargetRod?.rod?.name ?? "nothing"}) gave one to {bucket}");
            };

            var baited = new HashSet<string>();
            for (int i = 0; i < 60 * 120; i++)
            {
                host.Step();
                // A rod joins the set on the first frame it has enough bait and stays there, so
                // the rods need not be baited at the same time.
                foreach (var rod in rods)
                    if (rod.HasEnoughBait) baited.Add(rod.name);
            }

            Assert.Empty(strays);
            Assert.Equal(rods.Count, baited.Count);
            // Guards against an empty strays list that merely reflects a crew that delivered
            // nothing.
            Assert.True(own >= rods.Count, $"only {own} bait given");
            Assert.Empty(host.World.Log.Errors);
        }
    }

    /// <summary>
    /// Uses the upgrade rig's own measure, so closeness to a spot is judged here as in the
    /// acceptance test.
    /// </summary>
    private static float UpgradesFlat(Vector3 v) => Upgrades.UpgradeRig.Flat(v);
}
