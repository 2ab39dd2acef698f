/*
 * Follows fish through the bucket: added while away from it, in flight for
 * Tuning.FishBucketFlight, then counted, shown and stored, and at last handed to a character one
 * delay after it enters. The limit is judged when a fish takes off, but count and text change when
 * it lands, so the tests look both before and after the flight. Restart tests write a fish list
 * through one rig, dispose of it, and open a second rig on the same preference store.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Enums;
using Fishing;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Game.Tests.Deck;

public class FishBucketTests
{
    /// <summary>
    /// The limit is set inside the build callback, ahead of the first step, because a bucket
    /// restored from stored fish must already know it to come up full.
    /// </summary>
    private static FishBucket Bucket(StationRig rig, int limit = 20)
    {
        var bucket = rig.Build(() =>
        {
            var b = Stations.FishBucket(rig.Ship, Vector3.Zero, 0f);
            b.storageLimit = limit;
            return b;
        });
        rig.Host.Step();
        return bucket;
    }

    /// <summary>
    /// Writes the list without any bucket, one entry per fish under its enum name. StorageManager
    /// is handed no store here, so call this while a rig on the wanted store is alive, as the
    /// restart tests do.
    /// </summary>
    private static void Store(params FishNames[] fish) =>
        new StorageManager().SaveData(StorageAreaKey.BucketFishList,
            fish.Select(f => new FishBucketData { prefabName = f.ToString() }).ToList());

    /// <summary>
    /// Puts the fish away from the bucket, which is built at zero, so it has a way to fly.
    /// </summary>
    private static FishController Caught(StationRig rig)
    {
        var fish = rig.Maker.GetRandomFish();
        fish.transform.position = new Vector3(5f, 0f, 5f);
        return fish;
    }

    /// <summary>
    /// Reads back what was saved, in bucket order. Something must have been saved first: a null
    /// list would throw here.
    /// </summary>
    private static List<string?> Stored(StationRig rig) =>
        rig.Read<List<FishBucketData>>(StorageAreaKey.BucketFishList)!.Select(d => d.prefabName).ToList();

    [Fact]
    public void The_fish_that_fills_the_bucket_sets_the_full_flag_as_it_takes_off_and_a_later_one_is_lost()
    {
        using var rig = new StationRig();
        var bucket = Bucket(rig, limit: 5);
        for (int i = 0; i < 4; i++) bucket.AddToCollectedFishes(Caught(rig));
        rig.Host.StepSeconds(Tuning.FishBucketFlight + 0.1f);
        Assert.Equal(4, bucket.FishCount);
        Assert.False(bucket.HasStorageLimitReached);

        var fifth = Caught(rig);
        bucket.AddToCollectedFishes(fifth);
        // The flag turns at take-off, with 4 landed and 1 in the air against a limit of 5, while
        // count and text stay at 4 until the landing.
        Assert.True(bucket.HasStorageLimitReached);
        Assert.Equal(4, bucket.FishCount);
        Assert.Equal("4", bucket.countText!.text);

        rig.Host.StepSeconds(Tuning.FishBucketFlight + 0.1f);
        Assert.Equal(5, bucket.FishCount);
        Assert.Equal("5", bucket.countText.text);
        Assert.Equal("5", bucket.countShadowText!.text);
        // A landed fish is hidden, not destroyed; it stays in the bucket's keeping for a later
        // pickup.
        Assert.False(fifth.gameObject.activeSelf);
        Assert.True(fifth.IsInList);
        Assert.Equal(5, Stored(rig).Count);

        var sixth = Caught(rig);
        bucket.AddToCollectedFishes(sixth);
        rig.Host.Step();
        // The variable still holds a reference, so this relies on the engine's own equality, under
        // which a destroyed object equals null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(sixth == null);
        Assert.Equal(5, bucket.FishCount);
        // The landed fish outlive their self-destruct timers.
        rig.Host.StepSeconds(Tuning.FishBucketFlight + 2.5f);
        Assert.True(fifth != null);
    }

    [Fact]
    public void Fish_in_the_air_count_against_the_limit_so_several_rods_cannot_overfill_the_bucket()
    {
        using var rig = new StationRig();
        var bucket = Bucket(rig, limit: 5);
        for (int i = 0; i < 3; i++) bucket.AddToCollectedFishes(Caught(rig));
        rig.Host.StepSeconds(Tuning.FishBucketFlight + 0.1f);

        // Three automated rods land a fish in the same moment, with room for two.
        var flying = Enumerable.Range(0, 3).Select(_ => Caught(rig)).ToList();
        foreach (var fish in flying) bucket.AddToCollectedFishes(fish);
        // 3 landed and 2 flying make 5, so the second of the three sets the flag and the third
        // finds no room.
        Assert.True(bucket.HasStorageLimitReached);
        rig.Host.StepSeconds(Tuning.FishBucketFlight + 0.1f);

        Assert.Equal(5, bucket.FishCount);
        Assert.True(bucket.HasStorageLimitReached);
        Assert.True(flying[2] == null, "the fish with no room is lost, as a later one is");
        Assert.Equal(5, Stored(rig).Count);
    }

    [Fact]
    public void A_landing_splashes_vibrates_and_plays_the_bucket_sound()
    {
        using var rig = new StationRig();
        var bucket = Bucket(rig);
        bucket.AddToCollectedFishes(Caught(rig));
        // Checked before the landing, so that the effect seen active afterwards is the landing's
        // doing.
        Assert.False(bucket.fishEffect!.activeSelf);
        rig.Host.StepSeconds(Tuning.FishBucketFlight + 0.1f);

        Assert.True(bucket.fishEffect.activeSelf);
        Assert.Equal(1, rig.SoundsOf(SoundType.FishToBucket));
        Assert.Single(rig.Sdk.Haptics.Played);
        var splash = rig.Host.World.Objects.Single(o => o.name == StationRig.SplashName);
        Assert.True(Vector3.Distance(bucket.particlePos.position, splash.transform.position) < 1e-4f);
        Assert.Equal(0.5f, splash.transform.localScale.X, 3);
        rig.Host.StepSeconds(2.1f);
        Assert.True(splash == null);
    }

    [Fact]
    public void A_landing_plays_at_volume_0_05_and_a_pickup_at_0_1_for_the_crew_too()
    {
        using var rig = new StationRig();
        var bucket = Bucket(rig);
        // The game's bucket serves only the player; opened to every stack, its routine is the same for all.
        bucket.allowedCharacterType = CharacterType.All;
        bucket.AddToCollectedFishes(Caught(rig));
        rig.Host.StepSeconds(Tuning.FishBucketFlight + 0.1f);
        var crew = rig.Character("Crew 1", CharacterType.Crew);
        rig.Enter(crew, bucket);
        rig.Host.StepSeconds(Tuning.FishBucketDelay + 0.05f);

        // Single also fails on a repeat, so each clip must have played exactly once.
        var landing = rig.Host.Sounds.Single(s => s.Clip == Sound.SoundManager.Instance.GetAudioClip(SoundType.FishToBucket)!.name);
        var pickup = rig.Host.Sounds.Single(s => s.Clip == Sound.SoundManager.Instance.GetAudioClip(SoundType.CollectFish)!.name);
        Assert.Equal(0.05f, landing.Volume);
        Assert.Equal(0.1f, pickup.Volume);
        // One for the landing and one for the pickup, though it is a crew member that picks up.
        Assert.Equal(2, rig.Sdk.Haptics.Played.Count);
        Assert.Equal(1, crew.CurrentStackCount);
    }

    [Fact]
    public void After_a_restart_the_stored_fish_show_at_once_and_the_last_one_is_rebuilt_for_the_first_pickup()
    {
        var store = new MemoryPreferenceStore();
        // The first rig is disposed of at the end of this statement, so the store is all that
        // passes to the second.
        using (new StationRig(store)) Store(FishNames.Convict_Cichlid, FishNames.Glowfish, FishNames.Bonito);

        using var rig = new StationRig(store);
        var bucket = Bucket(rig);
        // Only the one step inside Bucket has run, far from any flight, so stored fish are counted
        // without flying in.
        Assert.Equal(3, bucket.FishCount);
        Assert.Equal("3", bucket.countText!.text);
        Assert.Equal("3", bucket.countShadowText!.text);
        Assert.True(bucket.fishEffect!.activeSelf);

        var player = rig.Character("Player", capacity: 1);
        rig.Enter(player, bucket);
        // Time for one pickup only. The last fish stored leaves first: Bonito goes, and the other
        // two stay in their order.
        rig.Host.StepSeconds(Tuning.FishBucketDelay + 0.05f);

        var taken = Assert.Single(player.CollectedItems);
        Assert.Equal(nameof(FishNames.Bonito), taken.GetComponent<FishController>()!.PrefabName);
        Assert.True(taken.activeSelf);
        Assert.Equal(new[] { nameof(FishNames.Convict_Cichlid), nameof(FishNames.Glowfish) }, Stored(rig));
        Assert.Equal("2", bucket.countText.text);
        Assert.Equal(1, rig.SoundsOf(SoundType.CollectFish));

        // The stack is full now: nothing more leaves, the bucket keeps asking.
        rig.Host.StepSeconds(2f);
        Assert.Equal(2, bucket.FishCount);
    }

    [Fact]
    public void A_restart_with_a_full_bucket_starts_full()
    {
        var store = new MemoryPreferenceStore();
        // Two fish of the same kind are two entries, enough to meet a limit of 2.
        using (new StationRig(store)) Store(FishNames.Convict_Cichlid, FishNames.Convict_Cichlid);
        using var rig = new StationRig(store);
        Assert.True(Bucket(rig, limit: 2).HasStorageLimitReached);
    }

    [Fact]
    public void A_character_carrying_bait_gets_no_fish_from_the_bucket()
    {
        using var rig = new StationRig();
        var bucket = Bucket(rig);
        // The game's bucket serves only the player; opened to every stack, its routine is the same for all.
        bucket.allowedCharacterType = CharacterType.All;
        bucket.AddToCollectedFishes(Caught(rig));
        rig.Host.StepSeconds(Tuning.FishBucketFlight + 0.1f);
        var crew = rig.Character("Crew 1", CharacterType.Crew);
        rig.Load(crew, ItemTemplates.FishBait, 1);

        rig.Enter(crew, bucket);
        rig.Host.StepSeconds(2f);

        Assert.Equal(1, bucket.FishCount);
        // The one item carried is still the bait, as the bucket has kept its fish.
        Assert.Equal(1, crew.CurrentStackCount);
    }
}
