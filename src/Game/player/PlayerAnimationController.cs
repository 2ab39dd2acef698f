using Deckhand.Engine;

namespace Player;

/// <summary>Switches the character's carry pose for its carry stack.</summary>
public class PlayerAnimationController : Behaviour
{
    public static readonly int Carry = Animator.StringToHash("Carry");

    private Animator? _animator;

    protected internal override void Awake() => _animator = GetComponent<Animator>();

    public void SetCarryAnimation(bool status) => _animator?.SetBool(Carry, status);
}
