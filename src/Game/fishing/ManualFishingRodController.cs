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

    public override int CalculateFishCountToCatch() =>
        Math.Min(FishBaitBucket.AvailableBaitCount, maximumFishCountToCatch - _fishingRodCollectables.CaughtFishCount);

    protected override bool EndsAtOnce() => HasMaximumFishCaught || !HasEnoughBait;

    protected override void EndAtOnce()
    {
        CatchFishEnumerator = null;
        FishingRodAnimationController.ActivateShakeAnimation(false);
    }

    public override IEnumerator CatchFish()
    {
        if (EndsAtOnce())
        {
            EndAtOnce();
            yield break;
        }

        int count = CalculateFishCountToCatch();
        for (int i = 0; i < count; i++)
        {
            FishingRodAnimationController.ActivateShakeAnimation(true);
            yield return CatchWait();
            if (!TryCatchFish(_fishingRodCollectables.CaughtFishCount, out var fish)) break;
            _fishingRodCollectables.AddToCaughtFishList(fish);
        }

        FishingRodAnimationController.ActivateShakeAnimation(false);
        CatchFishEnumerator = null;
    }
}
