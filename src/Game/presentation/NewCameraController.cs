using System.Numerics;
using Deckhand.Engine;

namespace Controllers;

/// <summary>
/// Keeps the camera rig at a fixed offset from the player: in all three axes while tracking, else sideways and in
/// height only, holding its place along the ship.
/// </summary>
public class NewCameraController : Behaviour
{
    public Transform? target;
    /// <summary>Whether the rig tracks in all three axes from the first frame.</summary>
    public bool trackTarget = true;

    private Vector3 _offset;

    public bool TrackingOn { get; set; }
    /// <summary>The rig stays where it is (a ship without follow limits).</summary>
    public bool IsCancelFollow { get; set; }

    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Where the rig stands when it tracks fully.</summary>
    public Vector3 GetCamTargetPos => target is null ? transform.position : target.position - _offset;

    protected internal override void Awake()
    {
        if (target is not null) _offset = target.position - transform.position;
    }

    protected internal override void Start() => TrackingOn = trackTarget;

    protected internal override void LateUpdate()
    {
        if (IsCancelFollow || target is null) return;
        var at = target.position - _offset;
        if (!TrackingOn) at.Z = transform.position.Z;
        // Set only when it changes: while the player stands still, what the labels work out from the camera holds.
        transform.SetPositionIfMoved(at);
    }
}
