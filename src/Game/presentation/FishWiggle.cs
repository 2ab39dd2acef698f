using Deckhand.Engine;

namespace Deckhand.Game.Presentation;

/// <summary>Wags a fish's tail while its animator runs; a fish flying into the bucket keeps still.</summary>
public sealed class FishWiggle : PresentationBehaviour, IReusable
{
    public Animator? animator;
    public Transform? tail;
    public float amplitude = 22f;
    public float frequency = 2.2f;
    public float phase;

    // The tail's pose is its transform's, which the pool puts back.
    public void ResetForReuse()
    {
    }

    protected internal override void LateUpdate()
    {
        if (tail is null) return;
        float angle = animator is { enabled: true }
            ? amplitude * MathF.Sin((Time.time * frequency + phase) * MathF.PI * 2f)
            : 0f;
        tail.localEulerAngles = new System.Numerics.Vector3(0f, angle, 0f);
    }
}
