/*
 * Answers casts and overlaps by walking the collider list in registration order, without the grid
 * or the boxes a step stored. Ray and sphere casts share one search, in which a ray is a sphere of
 * radius 0. Each collider passes a filter, then a cheap box test, then the exact geometry. Shapes
 * are read through the collider at the time of the call, so no step has to run first.
 */
using System.Numerics;

namespace Deckhand.Engine;

// Casts and overlaps against the colliders where they are now.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Removed colliders stay listed until the next Compact, so they must be refused here. The mask
    /// holds one bit per layer: layer 3 passes when bit 8 is set.
    /// </summary>
    private static bool Eligible(Collider c, int layerMask, bool hitTriggers) =>
        !c._physicsRemoved && (hitTriggers || !c.isTrigger) && (layerMask & (1 << c.gameObject.layer)) != 0 && c.isActiveAndEnabled;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers) =>
        Cast(origin, 0f, direction, out hit, maxDistance, layerMask, hitTriggers);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        bool hitTriggers) =>
        Cast(origin, MathF.Max(0f, radius), direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest hit of a sphere (radius 0: a ray); among equal distances the earliest collider wins.</summary>
    private bool Cast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        bool hitTriggers)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also turn away NaN, which fails every comparison. An infinite
        // maxDistance passes.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !IsFinite(origin) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var grow = new Vector3(radius);
        float best = maxDistance;
        bool found = false;
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            ref readonly var s = ref c.Shape;
            // Growing the box by the radius lets the sphere's centre be tested as a ray. A box
            // entered beyond the best hit cannot hold a nearer one.
            if (!Geometry.RayAabb(origin, dir, s.Min - grow, s.Max + grow, out float enter, out _) || enter > best) continue;
            if (!Geometry.Sweep(s, origin, dir, radius, out float t, out var point, out var normal)) continue;
            // A first hit exactly at maxDistance counts, since found is still false; a later one
            // at the same distance loses.
            if (t > best || (found && t == best)) continue;
            best = t;
            found = true;
            hit = new RaycastHit { point = point, normal = normal, distance = t, collider = c };
        }
        return found;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list;
    }

    /// <summary>Adds every collider that the sphere overlaps to <paramref name="results"/>, in registration order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool hitTriggers)
    {
        // The caller's list is not cleared, so the count returned covers only what this call adds.
        int before = results.Count;
        if (!IsFinite(center) || !(radius >= 0f)) return 0;
        // With both ends at the centre, the round shape is a sphere.
        var probe = PhysicsShape.Round(center, center, radius);
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            ref readonly var s = ref c.Shape;
            if (!Geometry.AabbOverlap(probe.Min, probe.Max, s.Min, s.Max)) continue;
            if (Geometry.Penetration(probe, s, out _, out _)) results.Add(c);
        }
        return results.Count - before;
    }
}
