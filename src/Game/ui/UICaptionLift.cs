using System.Numerics;
using Deckhand.Engine;

namespace UI;

/// <summary>
/// On a station that is used from every side: while the player stands on the far side of it (as the camera sees it),
/// its caption rises by as much as the player stands beyond it, so it floats above the player's head instead of over
/// the player. The rise follows the camera's tilt.
/// </summary>
public class UICaptionLift : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>The caption's world canvas, a child of the station.</summary>
    public Transform? caption;

    /// <summary>Metres of rise per metre the player stands beyond the station when there is no camera to ask.</summary>
    public float defaultRise = 1.3f;

    /// <summary>Extra room while lifted, so the caption also clears what floats over the player's head (the "MAX" sign).</summary>
    public float headRoom = 0.4f;

    /// <summary>How fast the caption moves to its place, in metres a second.</summary>
    public float speed = 8f;

    private float _restHeight;
    private Transform? _player;

    protected internal override void Awake()
    {
        if (caption is not null) _restHeight = caption.localPosition.Y;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(PlayerTag)) _player = other.transform;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (_player is not null && other.transform == _player) _player = null;
    }

    protected internal override void LateUpdate()
    {
        if (caption is null) return;
        float target = _restHeight;
        if (_player != null)
        {
            var (away, rise) = CameraLook();
            float beyond = Vector3.Dot(_player.position - transform.position, away);
            if (beyond > 0f) target += beyond * rise + headRoom * MathF.Min(1f, beyond);
        }
        var p = caption.localPosition;
        if (p.Y == target) return;
        float step = speed * Time.deltaTime;
        caption.localPosition = p with { Y = MathF.Abs(target - p.Y) <= step ? target : p.Y + MathF.Sign(target - p.Y) * step };
    }

    /// <summary>The camera's heading on the deck, and how much a point must rise per metre along it to stay as high on screen.</summary>
    private (Vector3 Away, float Rise) CameraLook()
    {
        var cam = Camera.main;
        if (cam is null) return (Vector3.UnitZ, defaultRise);
        var forward = cam.transform.forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var up = cam.transform.up;
        if (flat.LengthSquared() < 1e-4f || up.Y < 0.2f) return (Vector3.UnitZ, defaultRise);
        flat = Vector3.Normalize(flat);
        return (flat, Vector3.Dot(up, flat) / up.Y);
    }
}
