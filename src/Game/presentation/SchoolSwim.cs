using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Presentation;

/// <summary>Makes fish at the surface look alive: each bobs a little in the swell and wags its tail, out of step with the others.</summary>
public sealed class SchoolSwim : PresentationBehaviour, IReusable
{
    public Transform[] fish = [];
    /// <summary>One per fish, or none for a fish without a tail.</summary>
    public Transform?[] tails = [];
    public float bobHeight = 0.04f;
    public float bobPerSecond = 0.8f;
    public float wagDegrees = 24f;
    public float wagPerSecond = 2.4f;

    private Vector3[] _rest = [];

    // The rest points are worked out again on waking, into the same array.
    public void ResetForReuse()
    {
    }

    protected internal override void Awake()
    {
        if (_rest.Length != fish.Length) _rest = new Vector3[fish.Length];
        for (int i = 0; i < fish.Length; i++) _rest[i] = fish[i].localPosition;
    }

    protected internal override void LateUpdate()
    {
        float t = Time.time * MathF.PI * 2f;
        for (int i = 0; i < fish.Length; i++)
        {
            float phase = i * 1.7f;
            fish[i].localPosition = _rest[i] + new Vector3(0f, bobHeight * MathF.Sin(t * bobPerSecond + phase), 0f);
            if (i < tails.Length && tails[i] is { } tail)
                tail.localRotation = Mathf.Euler(0f, wagDegrees * MathF.Sin(t * wagPerSecond + phase * 1.3f), 0f);
        }
    }
}
