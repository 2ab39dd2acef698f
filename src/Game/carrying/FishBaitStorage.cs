/*
 * Runs a coroutine that switches on the run animation, waits one transfer delay, then keeps
 * creating bait at the machine's position and handing it to the holder. CheckCanBuy gates each
 * pass, so a full or unsuitable stack pauses the loop instead of ending it. ExitArea switches the
 * animation off again.
 */
using System.Collections;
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

    protected override IEnumerator TransferCollectable(CollectableHolder collectableHolder)
    {
        animator?.SetBool(RunHash, true);
        yield return WaitForTransferDelay;
        while (true)
        {
            while (!CheckCanBuy(collectableHolder)) yield return WaitHalfSecond;

            var bait = Instantiate(fishBaitTemplate, transform.position, System.Numerics.Quaternion.Identity);
            bait.name = "Fish Bait";
            collectableHolder.AddCollectables(bait.transform, name, 0f);
            // Bait goes to crew stacks as well, but vibration and sound are kept for the player's
            // own pickups.
            if (collectableHolder.OwnerType == CharacterType.Player)
            {
                Haptic.HapticCollect();
                SoundManager.Instance.PlaySound(AudioSource, SoundType.CollectBait);
            }
            TutorialHookPoint();

            yield return WaitForTransferDelay;
        }
    }
}
