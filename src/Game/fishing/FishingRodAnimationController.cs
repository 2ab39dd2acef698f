using Deckhand.Engine;

namespace Fishing;

/// <summary>The rod's animation parameters: "Shake" while a bite is awaited, "Fishing" when a fish is pulled out.</summary>
public class FishingRodAnimationController : Behaviour
{
    public static readonly int ShakeHashID = Animator.StringToHash("Shake");
    public static readonly int FishingHashID = Animator.StringToHash("Fishing");

    private Animator? _animator;

    protected internal override void Awake() => _animator = GetComponentInChildren<Animator>(includeInactive: true);

    public void ActivateShakeAnimation(bool activate) => _animator?.SetBool(ShakeHashID, activate);

    public void TriggerFishingAnimation()
    {
        if (_animator is null) return;
        _animator.SetBool(ShakeHashID, false);
        _animator.SetTrigger(FishingHashID);
    }
}
