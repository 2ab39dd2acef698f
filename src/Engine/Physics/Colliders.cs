using System.Numerics;
using System.Runtime.CompilerServices;

namespace Deckhand.Engine;

/// <summary>A physics shape on its object's layer: solid (characters are kept out) or a trigger volume.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The body that moves this collider: on its own object or an ancestor.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    // Bookkeeping of the physics world.
    internal int _physicsId;
    internal bool _physicsRemoved;

    private PhysicsShape _shape;
    private int _shapeVersion = -1;
    private Vector3 _shapeCenter;
    private Vector4 _shapeParams;
    private Rigidbody? _body;
    private int _bodyVersion = -1;
    private long _bodyHierarchy = -1;
    private int _bodyEpoch = -1;

    /// <summary>The world-space shape, rebuilt only when the transform or the shape's settings changed.</summary>
    internal ref readonly PhysicsShape Shape
    {
        // Asked of every collider each step: the check is inlined, the rebuild is not.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var t = transform;
            int version = t.Version;
            var p = ShapeParams;
            if (version != _shapeVersion || center != _shapeCenter || p != _shapeParams) Rebuild(t, version, p);
            return ref _shape;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Rebuild(Transform t, int version, Vector4 p)
    {
        _shape = BuildShape(t);
        _shapeVersion = version;
        _shapeCenter = center;
        _shapeParams = p;
    }

    /// <summary>The attached body, looked up again only when the hierarchy or the set of bodies changed.</summary>
    /// <remarks>
    /// Bodies come and go with the epoch, parents change with the world's hierarchy version: while neither moved the
    /// answer stands, even if the collider's own transform moved (it does every step on a walking body).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Rigidbody? Body(int bodyEpoch)
    {
        var go = gameObject;
        int version = go.transform.Version;
        long hierarchy = go._world._hierarchyVersion;
        if (bodyEpoch != _bodyEpoch || (version != _bodyVersion && hierarchy != _bodyHierarchy))
            LookUpBody(version, hierarchy, bodyEpoch);
        return _body;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LookUpBody(int version, long hierarchy, int bodyEpoch)
    {
        _body = attachedRigidbody;
        _bodyVersion = version;
        _bodyHierarchy = hierarchy;
        _bodyEpoch = bodyEpoch;
    }

    internal override bool Reusable => true;

    private sealed record Built(bool IsTrigger, Vector3 Center, Vector4 Shape);

    internal override object? KeepBuilt() => new Built(isTrigger, center, ShapeParams);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        isTrigger = b.IsTrigger;
        center = b.Center;
        RestoreShape(b.Shape);
        // What was worked out for the last life is worked out again.
        _shapeVersion = -1;
        _body = null;
        _bodyVersion = -1;
        _bodyHierarchy = -1;
        _bodyEpoch = -1;
    }

    /// <summary>Sets the shape's own settings from what <see cref="ShapeParams"/> gave.</summary>
    private protected abstract void RestoreShape(Vector4 p);

    private protected abstract Vector4 ShapeParams { get; }
    private protected abstract PhysicsShape BuildShape(Transform t);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extent along each local axis, before the object's scale.</summary>
    public Vector3 size = Vector3.One;

    private protected override Vector4 ShapeParams => new(size, 0f);

    private protected override void RestoreShape(Vector4 p) => size = new Vector3(p.X, p.Y, p.Z);

    private protected override PhysicsShape BuildShape(Transform t) =>
        PhysicsShape.Box(t.TransformPoint(center), t.rotation, Vector3.Abs(size * t.lossyScale) * 0.5f);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    private protected override Vector4 ShapeParams => new(radius, 0f, 0f, 0f);

    private protected override void RestoreShape(Vector4 p) => radius = p.X;

    private protected override PhysicsShape BuildShape(Transform t)
    {
        var c = t.TransformPoint(center);
        var s = Vector3.Abs(t.lossyScale);
        return PhysicsShape.Round(c, c, MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Full height including both caps.</summary>
    public float height = 2f;
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    private protected override Vector4 ShapeParams => new(radius, height, direction, 0f);

    private protected override void RestoreShape(Vector4 p) => (radius, height, direction) = (p.X, p.Y, (int)p.Z);

    private protected override PhysicsShape BuildShape(Transform t)
    {
        int k = Math.Clamp(direction, 0, 2);
        var c = t.TransformPoint(center);
        var s = Vector3.Abs(t.lossyScale);
        float radial = k switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = MathF.Abs(radius) * radial;
        float halfCore = MathF.Max(MathF.Abs(height) * s[k] * 0.5f - r, 0f);
        var axis = Vector3.Transform(k switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }, t.rotation);
        return PhysicsShape.Round(c - axis * halfCore, c + axis * halfCore, r);
    }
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
/// <remarks>A disabled body is not simulated (neither moved nor pushed) but still owns its colliders.</remarks>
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

    internal bool _physicsRemoved;
    internal int _settledVersion = -1;
    /// <summary>The physics world's entries of this body's solid colliders, as of the last refresh.</summary>
    internal readonly List<int> _pushedEntries = new();

    internal override bool Reusable => true;

    private sealed record Built(Vector3 Velocity, Vector3 AngularVelocity, float Drag, float AngularDrag,
        RigidbodyConstraints Constraints, bool IsKinematic, bool UseGravity);

    internal override object? KeepBuilt() => new Built(velocity, angularVelocity, drag, angularDrag, constraints, isKinematic, useGravity);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (velocity, angularVelocity, drag, angularDrag) = (b.Velocity, b.AngularVelocity, b.Drag, b.AngularDrag);
        (constraints, isKinematic, useGravity) = (b.Constraints, b.IsKinematic, b.UseGravity);
        _settledVersion = -1;
        _pushedEntries.Clear();
    }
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
