using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Enums;
using Fishing;
using Player;

namespace Deckhand.Game.Tests.Deck;

/// <summary>A player who stays where a routine ended is served again, without moving, once there is something to move.</summary>
public class StandingStillTests
{
    [Fact]
    public void A_player_standing_at_a_full_pail_puts_the_next_bait_in_as_soon_as_the_rod_takes_one()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 6, before: Launch.OpenEveryStation);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var holder = player.GetComponent<CollectableHolder>()!;
        var ship = player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        var rod = ship.GetComponentsInChildren<ManualFishingRodController>(false).Single(r => r.name == "Rod 1 Catch Area");
        var pail = rod.FishBaitBucket;
        // A pail that holds six (the ships' pails hold any amount); the rod waits while it fills.
        const int capacity = 6;
        pail.baitCapacity = capacity;
        rod.enabled = false;

        int carried = capacity + 4;
        holder.UpdateStackCount(carried);
        for (int i = 0; i < carried; i++)
        {
            Assert.True(holder.CheckCanAddToHolder(CollectableType.Bait));
            holder.AddCollectables(EngineObject.Instantiate(ItemTemplates.FishBait), "Test", 0f);
        }
        player.position = Launch.AreaCentre(pail) with { Y = PlayerCharacter.FootClearance };
        var at = player.position;

        // Bait goes in until the pail is full; the routine then ends with the rest still carried.
        Assert.True(host.StepUntil(() => pail.IsFull, 600), "the pail never filled");
        host.StepSeconds(1f);
        Assert.Equal(capacity, pail.AvailableBaitCount);
        Assert.Equal(4, holder.CurrentStackCount);
        var served = Assert.Single(pail.HolderDatas, d => d.holder == holder);
        Assert.True(served.routine is { IsDone: true });

        // The rod takes a bait with its first catch; the next bait moves in where the player stands.
        rod.enabled = true;
        Assert.True(host.StepUntil(() => pail.AvailableBaitCount < capacity, 60 * 10), "the rod took no bait");
        Assert.True(host.StepUntil(() => holder.CurrentStackCount == 3, (int)MathF.Ceiling(0.5f / host.FrameTime)),
            "no bait went in after the rod took one");
        Assert.Equal(capacity, pail.AvailableBaitCount);
        Assert.True(Vector3.Distance(at, player.position) < 0.01f, "the player moved");
        Assert.Empty(w.Log.Errors);
    }
}
