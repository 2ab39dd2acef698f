using System.Numerics;
using Deckhand.Engine;
using Fishing;

namespace Deckhand.Game.Presentation;

/// <summary>
/// Makes a rod's animation visible: while "Shake" is on the tip trembles as if something nibbles; when "Fishing"
/// fires the rod jerks up and settles again.
/// </summary>
public sealed class RodMotion : PresentationBehaviour
{
    public const float JerkDuration = 0.45f;

    public Animator animator = null!;
    /// <summary>The rod's pivot at its butt; its local x angle tips the rod.</summary>
    public Transform pivot = null!;
    public float restPitch = -35f;
    public float shakeDegrees = 4f;
    public float jerkDegrees = 30f;

    /// <summary>How far the rod is tipped from rest as last posed, in degrees (negative is up).</summary>
    public float Offset { get; private set; }

    protected internal override void LateUpdate()
    {
        // The tip follows from the clock and the animator alone. A fish an automated rod pulls out starts at the bobber,
        // but only to fly into the bucket in a set time.
        float offset = 0f;
        if (animator.GetBool(FishingRodAnimationController.ShakeHashID))
        {
            float t = Time.time;
            offset += shakeDegrees * (MathF.Sin(t * 31f) * 0.6f + MathF.Sin(t * 17f) * 0.4f);
        }
        float since = Time.time - animator.GetTriggerTime(FishingRodAnimationController.FishingHashID);
        if (since >= 0f && since < JerkDuration)
        {
            // Up fast, back down slower.
            float p = since / JerkDuration;
            offset -= jerkDegrees * (p < 0.25f ? p / 0.25f : 1f - (p - 0.25f) / 0.75f);
        }
        Offset = offset;
        pivot.localEulerAngles = new Vector3(restPitch + offset, 0f, 0f);
    }
}
