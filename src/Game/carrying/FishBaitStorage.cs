using Collectables;
using Deckhand.Engine;
using Enums;
using Sound;

namespace Fishing.Collectable;

/// <summary>The bait machine: makes bait without limit for every character with room on its stack.</summary>
public class FishBaitStorage : CollectableTransferBase
{
    private static readonly int RunHash = Animator.StringToHash("run");

    public Animator? animator;
    public Template fishBaitTemplate = null!;

    public bool CheckCanBuy(CollectableHolder collectableHolder) =>
        collectableHolder.CheckHasSpace() && collectableHolder.CheckCanAddToHolder(CollectableType.Bait);

    protected override void ExitArea() => animator?.SetBool(RunHash, false);

    // The machine runs and waits a transfer delay; then, whenever the stack can take bait (asked every half second),
    // one new bait and a transfer delay.
    protected internal override object? Step(TransferRoutine routine)
    {
        if (Begins(routine))
        {
            animator?.SetBool(RunHash, true);
            return WaitForTransferDelay;
        }
        var holder = routine.Holder;
        if (!CheckCanBuy(holder)) return WaitHalfSecond;

        var bait = Instantiate(fishBaitTemplate, transform.position, System.Numerics.Quaternion.Identity);
        bait.name = "Fish Bait";
        holder.AddCollectables(bait.transform, name, 0f);
        if (holder.OwnerType == CharacterType.Player)
        {
            Haptic.HapticCollect();
            SoundManager.Instance.PlaySound(AudioSource, SoundType.CollectBait);
        }
        TutorialHookPoint();
        return WaitForTransferDelay;
    }
}
