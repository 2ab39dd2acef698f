using System.Collections;
using Deckhand.Engine;
using Fishing.Collectable;

namespace Fishing;

/// <summary>A rod that hands every fish it catches straight to its fish bucket.</summary>
public class AutomatedFishingRodController : FishingRodControllerBase
{
    public FishBucket _fishBucket = null!;

    protected override bool EndsAtOnce() => _fishBucket.HasStorageLimitReached || !HasEnoughBait;

    public override IEnumerator CatchFish()
    {
        if (EndsAtOnce())
        {
            EndAtOnce();
            yield break;
        }

        _progressTimer = 0f;
        int count = Math.Min(FishBaitBucket.AvailableBaitCount, CalculateFishCountToCatch());
        for (int i = 0; i < count; i++)
        {
            FishingRodAnimationController.ActivateShakeAnimation(true);
            yield return CatchWait();
            FishingRodAnimationController.ActivateShakeAnimation(false);
            if (!TryCatchFish(0, out var fish)) break;
            _fishBucket.AddToCollectedFishes(fish);
            FishingRodAnimationController.TriggerFishingAnimation();
        }

        CatchFishEnumerator = null;
    }
}
