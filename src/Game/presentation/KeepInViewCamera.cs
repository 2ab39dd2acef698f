using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Presentation;

/// <summary>Keeps the camera at a fixed offset behind and above its target, looking down at it.</summary>
/// <remarks>A plain follow until the camera rig with its per-ship limits arrives.</remarks>
public sealed class KeepInViewCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 11f, -9f);
    /// <summary>Point above the target's feet that the camera looks at.</summary>
    public float lookHeight = 1f;

    protected internal override void Start() => Follow();

    protected internal override void LateUpdate() => Follow();

    private void Follow()
    {
        if (target == null) return;
        var focus = target.position + new Vector3(0f, lookHeight, 0f);
        transform.position = target.position + offset;
        transform.rotation = Mathf.LookRotation(focus - transform.position);
    }
}
