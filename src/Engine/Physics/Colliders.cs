using System.Numerics;

namespace Deckhand.Engine;

/// <summary>A physics shape on its object's layer: solid (characters are kept out) or a trigger volume.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The body that moves this collider: on its own object or an ancestor.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extent along each local axis, before the object's scale.</summary>
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Full height including both caps.</summary>
    public float height = 2f;
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A moving body: velocity with drag, constraints, no gravity unless asked.</summary>
public sealed class Rigidbody : Behaviour
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints;
    /// <summary>Moved only by code; never pushed out of obstacles.</summary>
    public bool isKinematic;
    public bool useGravity;
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
}

public readonly record struct Ray(Vector3 origin, Vector3 direction);
