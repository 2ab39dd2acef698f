/*
 * Runs manual and automated fishing rods in a headless world and checks how bait turns into fish
 * and where the fish go. Each test makes its own StationRig, builds a rod through one of the two
 * helpers, then brings in bait or characters and steps simulated time before reading the counts.
 * The rod's record must be stored before the rod is built, and the rod gets one frame before
 * anything is fed to it. Timings follow from StationRig.RodDelay, one second per catch, unless a
 * test changes the record.
 */
using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Enums;
using Fishing;
using Fishing.Collectable;

namespace Deckhand.Game.Tests.Deck;

public class FishingRodTests
{
    /// <summary>
    /// The record goes into storage first because the rod loads it by the same id. The single step
    /// afterwards gives the rod its first frame, so callers get one that is ready for bait or fish.
    /// </summary>
    private static ManualFishingRodController ManualRod(StationRig rig)
    {
        rig.StoreRods("rod-1");
        var rod = rig.Build(() => Stations.ManualRod(rig.Ship, 1, "rod-1", Vector3.Zero, 0f));
        rig.Host.Step();
        return rod;
    }

    /// <summary>
    /// Unlike ManualRod this does not step, so callers must step the host once themselves. The
    /// bucket is built first because the rod takes it as its output, and its limit is set inside
    /// Build so that it is in place before either object wakes.
    /// </summary>
    private static (AutomatedFishingRodController Rod, FishBucket Bucket) AutomatedRod(StationRig rig, int bucketLimit = 20)
    {
        rig.StoreRods("rod-auto-1");
        return rig.Build(() =>
        {
            var bucket = Stations.FishBucket(rig.Ship, new Vector3(-3f, 0f, -2f), 0f);
            bucket.storageLimit = bucketLimit;
            return (Stations.AutomatedRod(rig.Ship, 1, "rod-auto-1", Vector3.Zero, 0f, bucket), bucket);
        });
    }

    /// <summary>A character brings bait to the bucket and leaves once it has all gone in.</summary>
    private static void FeedBait(StationRig rig, FishBaitBucket bucket, int count)
    {
        if (count == 0) return;
        var feeder = rig.Character("Feeder");
        rig.Load(feeder, ItemTemplates.FishBait, count);
        // The target is read before the feeder enters, since bait starts moving on entry. The
        // whole load has to be in the bucket at one moment for the wait to succeed, so feeding
        // must finish before the rod spends its first bait.
        int target = bucket.AvailableBaitCount + count;
        rig.Enter(feeder, bucket);
        Assert.True(rig.Host.StepUntil(() => bucket.AvailableBaitCount == target, 600));
        rig.Leave(feeder);
    }

    private static FishingRodCollectables Pickup(ManualFishingRodController rod) => rod.GetComponent<FishingRodCollectables>()!;

    private static bool Shaking(FishingRodControllerBase rod) =>
        rod.GetComponent<Animator>()!.GetBool(FishingRodAnimationController.ShakeHashID);

    /// <summary>
    /// The third number is the final count on the rod, fish already waiting included, and bait
    /// drops by one per new catch. In the first row 2 waiting leaves room for 1 under the maximum
    /// of 3, so 5 bait becomes 4.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3, 4)] // room for one more: exactly one is caught
    [InlineData(0, 1, 1, 0)] // one bait, one fish
    [InlineData(0, 5, 3, 2)] // the rod stops at its maximum
    [InlineData(3, 2, 3, 2)] // a full rod spends nothing
    public void A_manual_rod_catches_no_more_than_its_room_and_its_bait(int waiting, int bait, int caught, int baitLeft)
    {
        using var rig = new StationRig();
        var rod = ManualRod(rig);
        // A rod that keeps three.
        rod.maximumFishCountToCatch = 3;
        for (int i = 0; i < waiting; i++) Pickup(rod).AddToCaughtFishList(rig.Maker.GetRandomFish());

        FeedBait(rig, rod.FishBaitBucket, bait);
        // Three catches at one second each plus two seconds of slack cover the longest row, 0
        // waiting with 5 bait, so the checks below see a rod that has stopped and not one between
        // catches.
        rig.Host.StepSeconds(3 * StationRig.RodDelay + 2f);

        Assert.Equal(caught, Pickup(rod).CaughtFishCount);
        Assert.Equal(baitLeft, rod.FishBaitBucket.AvailableBaitCount);
        Assert.Equal(baitLeft, rod.FishBaitBucket.SpawnObjects.Count(o => o.activeSelf));
        Assert.Null(rod.CatchFishEnumerator);
        Assert.False(Shaking(rod));
        Assert.False(rod.GetComponent<FishingRodUIController>()!.progressImageBackground!.activeSelf);
        Assert.Equal($"{caught}", rod.GetComponent<FishingRodUIController>()!.caughtFishCountText!.text);

        // It stays idle until someone takes fish.
        rig.Host.StepSeconds(2f);
        Assert.Equal(caught, Pickup(rod).CaughtFishCount);
    }

    [Fact]
    public void The_bar_fills_while_a_fish_is_being_caught_and_the_fish_waits_on_the_rod()
    {
        using var rig = new StationRig();
        var rod = ManualRod(rig);
        var ui = rod.GetComponent<FishingRodUIController>()!;
        FeedBait(rig, rod.FishBaitBucket, 1);
        Assert.True(rig.Host.StepUntil(() => Shaking(rod), 120));
        rig.Host.StepSeconds(StationRig.RodDelay / 2f);

        Assert.True(ui.progressImageBackground!.activeSelf);
        // Half the delay should fill about half the bar. The wide range allows for the shake and
        // the bar not starting on exactly the same frame.
        Assert.InRange(ui.progressImage!.fillAmount, 0.3f, 0.7f);

        Assert.True(rig.Host.StepUntil(() => Pickup(rod).CaughtFishCount == 1, 120));
        // This is the marker for the first catch position, not a fish. The caught fish is parented
        // to the rod itself, so only its world position ties it to the marker.
        var fish = rod.transform.Find("Catch Spot 1")!;
        var caughtFish = rod.GetComponentsInChildren<FishController>().Single();
        Assert.Same(rod.transform, caughtFish.transform.parent);
        Assert.True(Vector3.Distance(fish.position, caughtFish.transform.position) < 1e-4f);
    }

    [Fact]
    public void A_player_takes_the_newest_fish_first_until_the_stack_is_full()
    {
        using var rig = new StationRig();
        var rod = ManualRod(rig);
        var fish = Enumerable.Range(0, 3).Select(_ => rig.Maker.GetRandomFish()).ToList();
        foreach (var f in fish) Pickup(rod).AddToCaughtFishList(f);

        var player = rig.Character("Player", capacity: 2);
        rig.Enter(player, rod);
        rig.Host.StepSeconds(1.5f);

        // The last fish added, fish[2], is taken first and fish[1] follows. Capacity 2 then stops
        // the pickup, leaving fish[0] on the rod.
        Assert.Equal(new[] { fish[2].gameObject, fish[1].gameObject }, player.CollectedItems);
        Assert.Equal(1, Pickup(rod).CaughtFishCount);
        Assert.Equal("1", rod.GetComponent<FishingRodUIController>()!.caughtFishCountText!.text);
    }

    [Fact]
    public void A_faster_catch_delay_set_on_the_rods_record_paces_both_the_bar_and_the_catch()
    {
        using var rig = new StationRig();
        var rod = ManualRod(rig);
        var ui = rod.GetComponent<FishingRodUIController>()!;
        // The upgrade changes the very record the rod loaded.
        rod.GetFishingRodData.catchFishDelay = 2.5f;
        FeedBait(rig, rod.FishBaitBucket, 1);
        Assert.True(rig.Host.StepUntil(() => Shaking(rod), 120));

        // With a 2.5 second delay, 1.25 seconds is half the bar. The next step reaches 2.35
        // seconds, still short of a catch, and the last reaches 2.65, just past it. The rig's
        // usual one second delay would fail the zero check.
        rig.Host.StepSeconds(1.25f);
        Assert.InRange(ui.progressImage!.fillAmount, 0.4f, 0.6f);
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(0, Pickup(rod).CaughtFishCount);
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(1, Pickup(rod).CaughtFishCount);
    }

    [Fact]
    public void A_full_stack_ends_the_pickup_until_it_has_room_again_while_a_stack_of_bait_keeps_being_asked()
    {
        using var rig = new StationRig();
        var rod = ManualRod(rig);
        // The game's rods hand their catch to the player only; opened to every stack, the routine is the same for all.
        Pickup(rod).allowedCharacterType = CharacterType.All;
        // Only the rod's own controller is switched off. The pickup is a separate component on the
        // same object and goes on handing out fish.
        rod.enabled = false;
        for (int i = 0; i < 2; i++) Pickup(rod).AddToCaughtFishList(rig.Maker.GetRandomFish());
        var full = rig.Character("Player", capacity: 1);
        rig.Load(full, rig.FishTemplate(0), 1);
        var baitCarrier = rig.Character("Crew 1", CharacterType.Crew, capacity: 3);
        rig.Load(baitCarrier, ItemTemplates.FishBait, 1);
        rig.Enter(full, rod);
        rig.Enter(baitCarrier, rod);
        rig.Host.StepSeconds(1f);
        Assert.Equal(2, Pickup(rod).CaughtFishCount);

        // Both get rid of what they carry without leaving: the full stack's routine ended, the bait carrier's still
        // asks; each has room for a fish now, and each gets one where it stands.
        EngineObject.Destroy(full.TakeFromCollectedItems(CollectableType.Fish, "Test"));
        EngineObject.Destroy(baitCarrier.TakeFromCollectedItems(CollectableType.Bait, "Test"));
        rig.Host.StepSeconds(1.5f);
        // Each character gave up its only item, so a count of 1 here can only be a fish gained on
        // the spot. The two fish on the rod are exactly enough for both.
        Assert.Equal(1, full.CurrentStackCount);
        Assert.Equal(1, baitCarrier.CurrentStackCount);
        Assert.Equal(0, Pickup(rod).CaughtFishCount);
    }

    [Fact]
    public void A_character_carrying_bait_takes_no_fish_from_a_rod()
    {
        using var rig = new StationRig();
        var rod = ManualRod(rig);
        // The game's rods hand their catch to the player only; opened to every stack, the routine is the same for all.
        Pickup(rod).allowedCharacterType = CharacterType.All;
        Pickup(rod).AddToCaughtFishList(rig.Maker.GetRandomFish());
        // The default capacity of 10 leaves plenty of room, so it is the bait on the stack, and
        // not a full stack, that keeps the fish on the rod.
        var crew = rig.Character("Crew 1", CharacterType.Crew);
        rig.Load(crew, ItemTemplates.FishBait, 1);

        rig.Enter(crew, rod);
        rig.Host.StepSeconds(2f);

        Assert.Equal(1, Pickup(rod).CaughtFishCount);
        Assert.Equal(1, crew.CurrentStackCount);
    }

    [Fact]
    public void An_automated_rod_with_two_bait_catches_two_fish_into_its_bucket()
    {
        using var rig = new StationRig();
        var (rod, bucket) = AutomatedRod(rig);
        rig.Host.Step();
        FeedBait(rig, rod.FishBaitBucket, 2);

        Assert.True(rig.Host.StepUntil(() => bucket.FishCount == 2, 600));
        // Two more catch delays pass so that a surplus third catch would show up in the counts
        // below.
        rig.Host.StepSeconds(2f);

        Assert.Equal(2, bucket.FishCount);
        Assert.Equal(0, rod.FishBaitBucket.AvailableBaitCount);
        // The fishing trigger is set once per fish, so two bait give two.
        Assert.Equal(2, rod.GetComponent<Animator>()!.GetTriggerCount(FishingRodAnimationController.FishingHashID));
        Assert.Null(rod.CatchFishEnumerator);
        Assert.Equal("2", bucket.countText!.text);
    }

    [Fact]
    public void An_automated_rod_waits_while_its_bucket_is_full_and_a_run_may_overfill_it()
    {
        var store = new MemoryPreferenceStore();
        using (var first = new StationRig(store))
        {
            // Saved while the first rig's world is the one in use, so the list lands in the shared
            // store. The second rig then wakes its bucket with two fish already in it, which meets
            // the limit of 2.
            new Storage.StorageManager().SaveData(Storage.StorageAreaKey.BucketFishList, new List<FishBucketData>
            {
                new() { prefabName = nameof(FishNames.Convict_Cichlid) },
                new() { prefabName = nameof(FishNames.Convict_Cichlid) },
            });
        }

        using var rig = new StationRig(store);
        var (rod, bucket) = AutomatedRod(rig, bucketLimit: 2);
        rig.Host.Step();
        Assert.True(bucket.HasStorageLimitReached);
        FeedBait(rig, rod.FishBaitBucket, 3);
        // Four catch delays go by with bait at hand, so the untouched bait below shows the rod
        // waiting and not merely being slow.
        rig.Host.StepSeconds(4f);

        Assert.Equal(3, rod.FishBaitBucket.AvailableBaitCount);
        Assert.False(Shaking(rod));

        // One fish taken: a run starts; its first fish fills the bucket, the two after it are lost.
        var player = rig.Character("Player", capacity: 1);
        rig.Enter(player, bucket);
        Assert.True(rig.Host.StepUntil(() => player.CurrentStackCount == 1, 120));
        rig.Leave(player);
        // The run does not stop when the bucket fills again: all 3 bait are spent, while the
        // bucket only goes from 1 back to 2.
        rig.Host.StepSeconds(3 * StationRig.RodDelay + 3f);

        Assert.Equal(0, rod.FishBaitBucket.AvailableBaitCount);
        Assert.Equal(2, bucket.FishCount);
        Assert.True(bucket.HasStorageLimitReached);
        // Alive: the carried fish and the one that landed; the two that came too late are gone.
        rig.Host.Step();
        // Inactive objects are included so that a lost fish that was merely hidden would still be
        // counted. The fish restored from storage counts towards the bucket's 2 but is not among
        // these objects.
        Assert.Equal(2, rig.Host.World.FindObjectsOfType<FishController>(includeInactive: true).Count);
    }
}
