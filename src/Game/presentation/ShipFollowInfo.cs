using System.Numerics;
using Deckhand.Engine;

namespace Controllers;

/// <summary>On each ship's root: how far along the ship the camera follows the player.</summary>
public class ShipFollowInfo : Behaviour
{
    public float forwardThreshold = 2f;
    public float backwardThreshold = 2f;
    public bool isCamFollowDisable;

    public bool IsCamFollowDisable => isCamFollowDisable;

    public Vector3 GetForwardLimitPoint() => transform.position + transform.forward * forwardThreshold;

    public Vector3 GetBackwardLimitPoint() => transform.position - transform.forward * backwardThreshold;
}
