/*
 * Runs a catch as a coroutine: with bucket room and bait it sizes a batch, then shakes, waits and
 * stores one fish per pass.
 */
using System.Collections;
using Deckhand.Engine;
using Fishing.Collectable;

namespace Fishing;

/// <summary>A rod that hands every fish it catches straight to its fish bucket.</summary>
public class AutomatedFishingRodController : FishingRodControllerBase
{
    public FishBucket _fishBucket = null!;

    public override IEnumerator CatchFish()
    {
        if (_fishBucket.HasStorageLimitReached || !HasEnoughBait)
        {
            CatchFishEnumerator = null;
            yield break;
        }

        _progressTimer = 0f;
        // Fixed before the first wait: with 2 baits and a calculated 5, the loop makes at most 2
        // passes.
        int count = Math.Min(FishBaitBucket.AvailableBaitCount, CalculateFishCountToCatch());
        for (int i = 0; i < count; i++)
        {
            FishingRodAnimationController.ActivateShakeAnimation(true);
            yield return new WaitForSeconds(rodData.catchFishDelay);
            FishingRodAnimationController.ActivateShakeAnimation(false);
            // Leaves the loop, not the coroutine, so the enumerator field is still cleared below.
            if (!TryCatchFish(0, out var fish)) break;
            _fishBucket.AddToCollectedFishes(fish);
            FishingRodAnimationController.TriggerFishingAnimation();
        }

        CatchFishEnumerator = null;
    }
}
