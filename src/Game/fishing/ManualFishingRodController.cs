/*
 * Catches fish in batches and keeps them on the rod's own pickup area until they are taken.
 * CatchFish starts a run, and CatchStep is its state machine: step 0 fixes the batch size from
 * bait and free room, and later steps land one fish each, then wait again or end. Every way out
 * stops the shaking and clears CatchFishEnumerator.
 */
using System.Collections;
using Deckhand.Engine;
using Fishing.Collectable;

namespace Fishing;

/// <summary>A rod whose catch waits on it, up to a maximum, until a character takes it.</summary>
public class ManualFishingRodController : FishingRodControllerBase
{
    private FishingRodCollectables _fishingRodCollectables = null!;

    public bool HasMaximumFishCaught => _fishingRodCollectables.CaughtFishCount >= maximumFishCountToCatch;

    protected internal override void Awake()
    {
        base.Awake();
        _fishingRodCollectables = GetComponent<FishingRodCollectables>()
                                  ?? throw new InvalidOperationException($"manual rod '{name}' has no pickup area");
    }

    /// <summary>
    /// With a maximum of 5, 3 fish on the rod and 4 baits this gives min(4, 5 - 3) = 2. A full rod
    /// would give 0 or less, but CatchStep has already ended the run by then.
    /// </summary>
    public override int CalculateFishCountToCatch() =>
        Math.Min(FishBaitBucket.AvailableBaitCount, maximumFishCountToCatch - _fishingRodCollectables.CaughtFishCount);

    protected override bool EndsAtOnce() => HasMaximumFishCaught || !HasEnoughBait;

    protected override void EndAtOnce()
    {
        CatchFishEnumerator = null;
        FishingRodAnimationController.ActivateShakeAnimation(false);
    }

    public override IEnumerator CatchFish() => NewRun();

    // As many fish as there is bait and room on the rod, one catch delay each, the rod shaking while it waits.
    protected override object? CatchStep(CatchRun run)
    {
        switch (run.At)
        {
            case 0:
                if (EndsAtOnce())
                {
                    EndAtOnce();
                    return CatchRun.End;
                }
                run.Count = CalculateFishCountToCatch();
                break;
            default:
                // A failed catch ends the run before the list and the counter change, so fish
                // landed earlier stay on the rod.
                if (!TryCatchFish(_fishingRodCollectables.CaughtFishCount, out var fish)) return Ended();
                _fishingRodCollectables.AddToCaughtFishList(fish);
                run.Caught++;
                break;
        }
        if (run.Caught >= run.Count) return Ended();
        FishingRodAnimationController.ActivateShakeAnimation(true);
        // From here on each step takes the catch branch, so the batch size stays as first
        // calculated even if bait or room changes.
        run.At = 1;
        return CatchWait();
    }

    private object Ended()
    {
        FishingRodAnimationController.ActivateShakeAnimation(false);
        CatchFishEnumerator = null;
        return CatchRun.End;
    }
}
