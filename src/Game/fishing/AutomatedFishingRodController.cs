using System.Collections;
using Deckhand.Engine;
using Fishing.Collectable;

namespace Fishing;

/// <summary>A rod that hands every fish it catches straight to its fish bucket.</summary>
public class AutomatedFishingRodController : FishingRodControllerBase
{
    public FishBucket _fishBucket = null!;

    protected override bool EndsAtOnce() => _fishBucket.HasStorageLimitReached || !HasEnoughBait;

    public override IEnumerator CatchFish() => NewRun();

    // At most its count of fish and never more than the bait, one catch delay each, each flown to the fish bucket.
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
                _progressTimer = 0f;
                run.Count = Math.Min(FishBaitBucket.AvailableBaitCount, CalculateFishCountToCatch());
                break;
            default:
                FishingRodAnimationController.ActivateShakeAnimation(false);
                if (!TryCatchFish(0, out var fish)) return Ended();
                _fishBucket.AddToCollectedFishes(fish);
                FishingRodAnimationController.TriggerFishingAnimation();
                run.Caught++;
                break;
        }
        if (run.Caught >= run.Count) return Ended();
        FishingRodAnimationController.ActivateShakeAnimation(true);
        run.At = 1;
        return CatchWait();
    }

    private object Ended()
    {
        CatchFishEnumerator = null;
        return CatchRun.End;
    }
}
