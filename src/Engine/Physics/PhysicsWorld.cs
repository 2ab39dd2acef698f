using System.Numerics;

namespace Deckhand.Engine;

/// <summary>Moves bodies, keeps them out of solid colliders and reports trigger overlaps. (Stub: filled in by the physics work.)</summary>
internal sealed class PhysicsWorld
{
    private readonly World _world;
    public PhysicsWorld(World world) => _world = world;

    /// <summary>Starts tracking a new collider or body.</summary>
    public void Track(Component c) { _ = c; }

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt) { _ = _world; _ = dt; }

    /// <summary>Forgets colliders and bodies that are being destroyed.</summary>
    public void Forget(HashSet<Component> destroyed) { _ = destroyed; }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        _ = origin; _ = direction; _ = maxDistance; _ = layerMask; _ = hitTriggers;
        hit = default;
        return false;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        _ = origin; _ = radius; _ = direction; _ = maxDistance; _ = layerMask; _ = hitTriggers;
        hit = default;
        return false;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        _ = center; _ = radius; _ = layerMask; _ = hitTriggers;
        return new List<Collider>();
    }
}

/// <summary>Queries against the current world's colliders. Trigger volumes are skipped unless asked for.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitTriggers = false) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        World.Current.Physics.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = false) =>
        World.Current.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1, bool hitTriggers = false) =>
        World.Current.Physics.OverlapSphere(center, radius, layerMask, hitTriggers);
}
