using System.Numerics;
using Deckhand.Engine;
using Random = Deckhand.Engine.Random;

namespace Fishing;

/// <summary>A single fish that swims from point to point of its area, at one depth for its whole life.</summary>
public class FishMoveController : Behaviour
{
    private const float TurnSeconds = 0.5f;

    /// <summary>Units per second.</summary>
    public float speedMove = 10f;
    /// <summary>The area it swims in; without one the fish stays still.</summary>
    public GetRandomPoint? randomPoint;
    public float minYPos = -3f;
    public float maxYPos = -0.61f;

    private Vector3 _target;
    private float _yPos;

    protected internal override void Start()
    {
        if (randomPoint == null) return;
        _yPos = Random.Range(minYPos, maxYPos);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, _yPos, p.Z);
        PickTarget();
    }

    protected internal override void Update()
    {
        if (randomPoint == null) return;
        transform.localPosition = Mathf.MoveTowards(transform.localPosition, _target, speedMove * Time.deltaTime);
        if (Mathf.Approximately(transform.localPosition, _target)) PickTarget();
    }

    private void PickTarget()
    {
        var across = randomPoint!.GetPointLocal();
        var along = randomPoint.GetPointLocal();
        _target = new Vector3(across.X, _yPos, along.Z);
        var parent = transform.parent;
        transform.KillTweens();
        transform.TweenLookAt(parent is null ? _target : parent.TransformPoint(_target), TurnSeconds);
    }
}
