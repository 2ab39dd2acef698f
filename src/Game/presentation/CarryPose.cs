using System.Numerics;
using Deckhand.Engine;
using Player;

namespace Deckhand.Game.Presentation;

/// <summary>Poses a character's arms from its animator: held forward while it carries, swinging while it walks.</summary>
public sealed class CarryPose : PresentationBehaviour
{
    private const float CarryPitch = -75f;
    private const float SwingDegrees = 28f;
    private const float SwingPerSecond = 9f;
    private const float BlendPerSecond = 10f;

    public Animator? animator;
    public Transform? leftArm;
    public Transform? rightArm;
    /// <summary>Bobs with the steps.</summary>
    public Transform? model;
    /// <summary>The "Move" value of a full stride: the stick's 1 for the player; the crew's mover sets 0.1 while it walks.</summary>
    public float fullStrideAt = 1f;

    private static readonly int MoveHash = Animator.StringToHash("Move");
    private float _carry;
    private float _phase;
    private Vector3 _modelRest;

    public bool IsCarrying => animator is not null && animator.GetBool(PlayerAnimationController.Carry);

    protected internal override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        if (model is not null) _modelRest = model.localPosition;
    }

    protected internal override void LateUpdate()
    {
        if (animator is null) return;
        float dt = Time.deltaTime;
        float target = IsCarrying ? 1f : 0f;
        // Nothing the character carries hangs from the model: after frames nobody drew, the arms hold the load at once.
        if (CatchingUp) _carry = target;
        _carry += Math.Clamp(target - _carry, -BlendPerSecond * dt, BlendPerSecond * dt);
        float move = Math.Clamp(animator.GetFloat(MoveHash) / MathF.Max(fullStrideAt, 1e-3f), 0f, 1f);
        _phase += dt * SwingPerSecond * move;
        float swing = MathF.Sin(_phase) * SwingDegrees * move;

        // Carrying holds both arms forward under the load; walking swings them in turn.
        float left = Mathf.Lerp(swing, CarryPitch, _carry);
        float right = Mathf.Lerp(-swing, CarryPitch, _carry);
        if (leftArm is not null) leftArm.localRotation = Mathf.Euler(left, 0f, 0f);
        if (rightArm is not null) rightArm.localRotation = Mathf.Euler(right, 0f, 0f);
        if (model is not null) model.localPosition = _modelRest + new Vector3(0f, MathF.Abs(MathF.Sin(_phase)) * 0.06f * move, 0f);
    }
}
