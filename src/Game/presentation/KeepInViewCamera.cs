using System.Numerics;
using Controllers;
using Deckhand.Engine;
using Player;

namespace Deckhand.Game.Presentation;

/// <summary>
/// Keeps the camera at a fixed offset behind and above its target, looking down at it. Along the ship it follows
/// only between the current ship's follow limits, so near the bow or the stern the camera holds and the rest of the
/// deck stays in view.
/// </summary>
/// <remarks>A plain follow until the camera rig arrives.</remarks>
public sealed class KeepInViewCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 11f, -9f);
    /// <summary>Point above the target's feet that the camera looks at.</summary>
    public float lookHeight = 1f;
    /// <summary>Share of the target's sideways moves that the camera follows; below 1 the narrow deck stays in the middle.</summary>
    public float sidewaysFollow = 1f;

    private PlayerUpgradeShipController? _ships;
    // The ship changes only on an upgrade, so its limits are looked up once per ship.
    private GameObject? _followShip;
    private ShipFollowInfo? _followInfo;

    protected internal override void Start() => Follow();

    protected internal override void LateUpdate() => Follow();

    private void Follow()
    {
        if (target == null) return;
        var at = target.position;
        _ships ??= target.GetComponent<PlayerUpgradeShipController>();
        var ship = _ships?.CurrentShipObject;
        if (ship != null)
        {
            float middle = ship.transform.position.X;
            at.X = middle + (at.X - middle) * sidewaysFollow;
            if (!ReferenceEquals(ship, _followShip))
            {
                _followShip = ship;
                _followInfo = ship.GetComponent<ShipFollowInfo>();
            }
            if (_followInfo != null && !_followInfo.IsCamFollowDisable)
            {
                float back = _followInfo.GetBackwardLimitPoint().Z, forward = _followInfo.GetForwardLimitPoint().Z;
                if (back <= forward) at.Z = Math.Clamp(at.Z, back, forward);
            }
        }
        transform.position = at + offset;
        transform.rotation = Mathf.LookRotation(at + new Vector3(0f, lookHeight, 0f) - transform.position);
    }
}
