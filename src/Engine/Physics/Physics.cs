using System.Numerics;

namespace Deckhand.Engine;

/// <summary>Queries against the current world's colliders. Trigger volumes are skipped unless asked for.</summary>
public static class Physics
{
    public static Vector3 gravity => PhysicsWorld.Gravity;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitTriggers = false) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        World.Current.Physics.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        bool hitTriggers = false) =>
        World.Current.Physics.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = false) =>
        World.Current.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1, bool hitTriggers = false) =>
        World.Current.Physics.OverlapSphere(center, radius, layerMask, hitTriggers);

    /// <summary>
    /// Walks a body by <paramref name="motion"/> and slides it along the solids it meets, never through them; returns
    /// how far it moved. A body the physics does not push (kinematic, disabled, without a solid collider) just moves.
    /// </summary>
    public static Vector3 MoveAndSlide(Rigidbody body, Vector3 motion) => World.Current.Physics.MoveAndSlide(body, motion);

    /// <summary>
    /// Like <see cref="OverlapSphere(Vector3, float, int, bool)"/> but fills a list the caller keeps; returns how many were added.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = -1,
        bool hitTriggers = false) =>
        World.Current.Physics.OverlapSphere(center, radius, results, layerMask, hitTriggers);
}
