using System.Numerics;
using Deckhand.Engine;

namespace Controllers;

/// <summary>
/// Steers a crew member's body towards a point on the deck, round the obstacles a sphere cast finds ahead. Runs in
/// the physics step; the body's own drag brings it to rest once the walk ends.
/// </summary>
public class AIMover : Behaviour
{
    /// <summary>Closer than this (horizontally) the target counts as reached.</summary>
    public const float ArrivalDistance = 0.25f;
    private const float WalkingMove = 0.1f;
    private const float TurnShare = 0.2f;

    private static readonly int MoveHash = Animator.StringToHash("Move");

    public float speed;
    public Rigidbody? rigidbody;
    public Animator? animator;
    public float detectionLength = 3f;
    public float avoidanceForce = 1.5f;
    public float radius = 0.5f;
    public LayerMask detectionLayer;
    public Transform? rayStartPos;

    private Action? _onMovementEnds;
    private Vector3 _currentTarget;
    private bool _movementOn;

    /// <summary>A walk is in progress.</summary>
    public bool MovementOn => _movementOn;

    /// <summary>Factor on <see cref="speed"/>; 1 from the first frame, raised by the speed booster.</summary>
    public float SpeedMultiplier { get; set; } = 1f;

    /// <summary>The point being walked to, at the mover's height when the walk began.</summary>
    public Vector3 CurrentTarget => _currentTarget;

    protected internal override void Start() => SpeedMultiplier = 1f;

    protected internal override void FixedUpdate()
    {
        if (_movementOn) MakeMovement();
    }

    /// <summary>
    /// Walks to <paramref name="target"/> (at the mover's own height); a new walk replaces the last one and its callback.
    /// </summary>
    public void StartMovement(Vector3 target, Action? onMovementEndAction)
    {
        _onMovementEnds = onMovementEndAction;
        _currentTarget = new Vector3(target.X, transform.position.Y, target.Z);
        _movementOn = true;
    }

    /// <summary>Ends the walk without running its callback; the body keeps its velocity until its drag stops it.</summary>
    public void StopMovement() => _movementOn = false;

    public float GetDistanceToCurrentTarget() => Vector3.Distance(transform.position, _currentTarget);

    public void SetSpeed(float speedValue) => speed = speedValue;

    public void MakeMovement()
    {
        animator?.SetFloat(MoveHash, WalkingMove);
        var position = transform.position;
        var toTarget = _currentTarget - position;
        toTarget.Y = 0f;
        float distance = toTarget.Length();
        if (distance < ArrivalDistance)
        {
            animator?.SetFloat(MoveHash, 0f);
            _movementOn = false;
            _onMovementEnds?.Invoke();
            return;
        }

        var direction = toTarget / distance;
        var origin = rayStartPos is not null ? rayStartPos.position : position;
        if (Physics.SphereCast(origin, radius, direction, out var hit, detectionLength, detectionLayer))
        {
            var toHit = hit.point - position;
            toHit.Y = 0f;
            if (toHit.Length() < distance) direction = AroundObstacle(position, hit);
        }

        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (rigidbody is not null) rigidbody.velocity = flat * (speed * SpeedMultiplier);

        var forward = transform.forward;
        var turned = forward + TurnShare * (flat - forward);
        if (turned.LengthSquared() > 1e-8f) transform.rotation = Mathf.LookRotation(turned);
    }

    /// <summary>A point beside the obstacle's hit point, on the side away from the obstacle's middle.</summary>
    private Vector3 AroundObstacle(Vector3 position, in RaycastHit hit)
    {
        var toObstacle = Flat(hit.transform.position - position);
        var heading = Flat(transform.forward);
        float angle = SignedAngle(toObstacle, heading, Vector3.UnitY);
        var axis = angle < 0f ? -Vector3.UnitY : Vector3.UnitY;
        var tangent = Normalized(Vector3.Cross(hit.normal, axis));
        return Normalized(hit.point + tangent * avoidanceForce - position);
    }

    private static Vector3 Flat(Vector3 v) => Normalized(new Vector3(v.X, 0f, v.Z));

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// Degrees from <paramref name="from"/> to <paramref name="to"/>, positive when turning about <paramref name="axis"/> the usual way.
    /// </summary>
    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot) * Mathf.Rad2Deg;
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }
}
