using Collectables;
using Deckhand.Engine;

namespace Fishing.Collectable;

/// <summary>A manual rod's pickup area: hands the fish waiting on the rod, newest first, to characters standing in it.</summary>
public class FishingRodCollectables : CollectableTransferBase
{
    public event Action<int>? CaughtFishListCountUpdated;

    private List<FishController> _caughtFishList = new();

    public int CaughtFishCount => _caughtFishList.Count;

    protected internal override void Awake()
    {
        base.Awake();
        _caughtFishList = new List<FishController>();
    }

    public void AddToCaughtFishList(FishController fishController)
    {
        _caughtFishList.Add(fishController);
        CaughtFishListCountUpdated?.Invoke(_caughtFishList.Count);
    }

    public Transform GetLastFishFromRod()
    {
        var fish = _caughtFishList[^1];
        _caughtFishList.RemoveAt(_caughtFishList.Count - 1);
        CaughtFishListCountUpdated?.Invoke(_caughtFishList.Count);
        return fish.transform;
    }

    /// <summary>A full stack ends the routine; room on it again (a bigger stack bought standing here) brings the next fish.</summary>
    protected override bool CanTransferAgain(CollectableHolder holder) =>
        _caughtFishList.Count > 0 && holder.CheckHasSpace() && !holder.HasShipJustUpgraded
        && (holder.CurrentStackCount == 0 || holder.CurrentCollectable == Enums.CollectableType.Fish);

    // Every transfer delay: a full stack ends it; one that cannot take a fish now is asked again every half second; then
    // the newest fish, if the rod has one.
    protected internal override object? Step(TransferRoutine routine)
    {
        var holder = routine.Holder;
        switch (routine.At)
        {
            case 0:
                routine.At = 1;
                return WaitForTransferDelay;
            case 1:
                if (!holder.CheckHasSpace()) return TransferRoutine.End;
                routine.At = 2;
                goto default;
            default:
                if (!holder.CheckCanAddToHolder(allowedCollectableType)) return WaitHalfSecond;
                routine.At = 1;
                if (_caughtFishList.Count == 0) return WaitForTransferDelay;
                holder.AddCollectables(GetLastFishFromRod(), name, 0f);
                // The first rods on deck are manual: the onboarding's "take the fish" is done here too, not only at the bucket.
                TutorialHookPoint();
                return WaitForTransferDelay;
        }
    }
}
