/*
 * Describes colliders as world-space shapes and works out how they overlap and where casts hit
 * them. PhysicsShape.Box and PhysicsShape.Round fill in the fields the tests read, including
 * axis-aligned bounds for cheap rejection. Penetration picks a routine by the kinds of the two
 * shapes and gives a push direction and depth. Sweep moves a ray or sphere against one shape,
 * using slab tests for boxes and sphere or capsule tests for rounded parts. Box tests mostly run
 * in the box's local space, where its faces lie on the axes, and turn the result back to world
 * space. Geometry keeps no state, so its results depend on the arguments alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Deckhand.Engine;

/// <summary>
/// Spheres and capsules share Round, so each pair test needs only three cases: round-round,
/// round-box and box-box.
/// </summary>
internal enum PhysicsShapeKind : byte { Box, Round }

/// <summary>A collider's shape in world space: an oriented box, or a segment with a radius (sphere: both ends equal).</summary>
internal struct PhysicsShape
{
    public PhysicsShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Must stay unit length and mutually perpendicular: the local conversions use plain dot
    /// products as the inverse rotation, and distances must come out the same in both spaces.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Half extents along the three axes, read for boxes. They must not be negative, because the
    /// tests clamp points to the range -Half to Half.
    /// </summary>
    public Vector3 Half;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Min, Max;

    /// <summary>
    /// Expects a unit rotation and non-negative half extents. Radius stays 0 and both segment ends
    /// sit at the centre.
    /// </summary>
    public static PhysicsShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new PhysicsShape
        {
            Kind = PhysicsShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = half,
            P0 = center,
            P1 = center,
        };
        // Each world axis collects the share of the three box axes that points along it. With half
        // extents of 1 and a turn of 45° about Y, the X extent is 0.707 + 0.707, about 1.414.
        var extent = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = center - extent;
        s.Max = center + extent;
        return s;
    }

    /// <summary>
    /// A sphere passes the same point twice, a capsule the two ends of its core segment without the
    /// caps. The axes are the world axes and Half stays zero.
    /// </summary>
    public static PhysicsShape Round(Vector3 p0, Vector3 p1, float radius) => new()
    {
        Kind = PhysicsShapeKind.Round,
        Center = (p0 + p1) * 0.5f,
        AxisX = Vector3.UnitX,
        AxisY = Vector3.UnitY,
        AxisZ = Vector3.UnitZ,
        P0 = p0,
        P1 = p1,
        Radius = radius,
        Min = Vector3.Min(p0, p1) - new Vector3(radius),
        Max = Vector3.Max(p0, p1) + new Vector3(radius),
    };

    /// <summary>
    /// Subtracts the centre, then projects on the axes. Directions go through DirToLocal instead,
    /// as they must not be shifted.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p) => DirToLocal(p - Center);
    public readonly Vector3 DirToLocal(Vector3 v) => new(Vector3.Dot(v, AxisX), Vector3.Dot(v, AxisY), Vector3.Dot(v, AxisZ));
    public readonly Vector3 ToWorld(Vector3 l) => Center + DirToWorld(l);
    public readonly Vector3 DirToWorld(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    /// <summary>
    /// Looks at the bounds only: an infinite centre, extent or radius ends up in Min or Max.
    /// </summary>
    public readonly bool IsFinite
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
                   float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);
    }
}

/// <summary>Exact overlap and cast tests for boxes, spheres and capsules.</summary>
internal static class Geometry
{
    /// <summary>
    /// Length below which two points count as coincident; squared lengths are compared with its
    /// square.
    /// </summary>
    private const float Eps = 1e-6f;

    /// <summary>
    /// Bounds that merely touch count as overlapping here, while the exact tests ask for a depth
    /// above zero.
    /// </summary>
    public static bool AabbOverlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    // ------------------------------------------------------------------ overlap

    /// <summary>
    /// Whether the shapes overlap; <paramref name="normal"/> × <paramref name="depth"/> moves <paramref name="a"/> out of
    /// <paramref name="b"/>.
    /// </summary>
    public static bool Penetration(in PhysicsShape a, in PhysicsShape b, out Vector3 normal, out float depth)
    {
        // Normal and depth carry meaning only when the result is true; a box pair can leave values
        // from axes tested before the separating one.
        if (a.Kind == PhysicsShapeKind.Round)
            return b.Kind == PhysicsShapeKind.Round ? RoundRound(a, b, out normal, out depth) : RoundBox(a, b, out normal, out depth);
        if (b.Kind == PhysicsShapeKind.Round)
        {
            // RoundBox wants the round shape first and its normal moves that shape out, so the
            // swapped call needs the normal turned round to move the box instead.
            bool hit = RoundBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    private static bool RoundRound(in PhysicsShape a, in PhysicsShape b, out Vector3 normal, out float depth)
    {
        // Two capsules overlap when their core segments come closer than the sum of the radii, so
        // the whole test comes down to one pair of nearest points.
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
        var d = pa - pb;
        float r = a.Radius + b.Radius;
        float distSq = d.LengthSquared();
        if (distSq >= r * r)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        float dist = MathF.Sqrt(distSq);
        if (dist > Eps) normal = d / dist;
        else
        {
            // Centres on top of each other: any fixed direction keeps it deterministic.
            var c = a.Center - b.Center;
            normal = c.LengthSquared() > Eps * Eps ? Vector3.Normalize(c) : Vector3.UnitX;
        }
        depth = r - dist;
        return depth > 0f;
    }

    private static bool RoundBox(in PhysicsShape round, in PhysicsShape box, out Vector3 normal, out float depth)
    {
        // In local space the box is just -h to h, and the radius needs no conversion because the
        // axes keep lengths.
        var p0 = box.ToLocal(round.P0);
        var p1 = box.ToLocal(round.P1);
        var h = box.Half;
        float r = round.Radius;
        float t = ClosestSegmentBoxT(p0, p1, h);
        var p = p0 + (p1 - p0) * t;
        var q = Vector3.Clamp(p, -h, h);
        var d = p - q;
        float distSq = d.LengthSquared();
        // Above this the core segment stays outside the box and the offset gives a usable
        // direction; below it the offset is too short to normalise.
        if (distSq > 1e-10f)
        {
            if (distSq >= r * r)
            {
                normal = default;
                depth = 0f;
                return false;
            }
            float dist = MathF.Sqrt(distSq);
            normal = box.DirToWorld(d / dist);
            depth = r - dist;
            return depth > 0f;
        }

        // The core segment reaches into the box: leave through the nearest face.
        float best = float.PositiveInfinity;
        var n = Vector3.UnitY;
        for (int k = 0; k < 3; k++)
        {
            // To leave through a plus face the segment's lowest point must clear it by the radius,
            // through a minus face its highest. A sphere at 0.8 with radius 0.5 in a box of half
            // extent 1 needs 1 - 0.8 + 0.5 = 0.7 towards plus, which puts it at 1.5, just
            // touching.
            float lo = MathF.Min(p0[k], p1[k]), hi = MathF.Max(p0[k], p1[k]);
            float plus = h[k] - lo + r;
            float minus = hi + h[k] + r;
            if (plus < best) { best = plus; n = Unit(k); }
            if (minus < best) { best = minus; n = -Unit(k); }
        }
        normal = box.DirToWorld(n);
        depth = best;
        return true;
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections are apart on one of
    /// 15 axes, three face normals of each and nine cross products of their edges. One gap ends the
    /// search; otherwise the axis of least overlap gives the push.
    /// </summary>
    private static bool BoxBox(in PhysicsShape a, in PhysicsShape b, out Vector3 normal, out float depth)
    {
        var t = b.Center - a.Center;
        float best = float.PositiveInfinity;
        normal = default;
        depth = 0f;
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> bb = [b.AxisX, b.AxisY, b.AxisZ];
        for (int i = 0; i < 3; i++)
            if (!TestAxis(aa[i], 0f, in a, in b, t, ref best, ref normal, ref depth)) return false;
        for (int i = 0; i < 3; i++)
            if (!TestAxis(bb[i], 0f, in a, in b, t, ref best, ref normal, ref depth)) return false;
        // Edge axes only win clearly, so boxes side by side separate along a face.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (!TestAxis(Vector3.Cross(aa[i], bb[j]), 1e-4f, in a, in b, t, ref best, ref normal, ref depth)) return false;
        return depth > 0f;
    }

    private static bool TestAxis(Vector3 axis, float bias, in PhysicsShape a, in PhysicsShape b, Vector3 t,
        ref float best, ref Vector3 normal, ref float depth)
    {
        float lsq = axis.LengthSquared();
        // Near-parallel edges give a cross product of almost no length. Such an axis has no
        // direction to test, so it is passed over as not separating.
        if (lsq < 1e-8f) return true;
        var l = axis / MathF.Sqrt(lsq);
        // Half the width of each box's shadow on the axis. With half extents 0.5 and centres 0.8
        // apart along X, the overlap is 0.5 + 0.5 - 0.8 = 0.2.
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l)) +
                   a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l)) +
                   b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l));
        float dist = Vector3.Dot(t, l);
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap <= 0f) return false;
        if (overlap + bias < best)
        {
            // The bias enters only the contest between axes; depth keeps the true overlap. The
            // normal points from b towards a.
            best = overlap + bias;
            depth = overlap;
            normal = dist > 0f ? -l : l;
        }
        return true;
    }

    /// <summary>Parameter along p0→p1 of the point nearest to the box [-h, h] (local space); exact, piece by piece.</summary>
    private static float ClosestSegmentBoxT(Vector3 p0, Vector3 p1, Vector3 h)
    {
        var d = p1 - p0;
        // Room for both ends plus at most two face crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int k = 0; k < 3; k++)
        {
            if (MathF.Abs(d[k]) < 1e-12f) continue;
            float t1 = (-h[k] - p0[k]) / d[k], t2 = (h[k] - p0[k]) / d[k];
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        // Insertion sort: the pieces between neighbouring crossings must be taken in order along
        // the segment.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }

        float bestT = 0f, bestF = BoxDistSq(p0, h);
        float f1 = BoxDistSq(p1, h);
        if (f1 < bestF) { bestT = 1f; bestF = f1; }
        for (int i = 0; i + 1 < n; i++)
        {
            float a = ts[i], b = ts[i + 1];
            if (b <= a) continue;
            // The midpoint tells which faces a piece lies beyond, as no crossing falls inside it.
            // From (-3,2,0) to (3,2,0) with h = 1 the cuts are 0, 1/3, 2/3 and 1; the first piece
            // has its minimum at 1/3, where the squared distance drops from 5 to 1.
            var pm = p0 + d * ((a + b) * 0.5f);
            // On this piece the same faces are clamped: the distance is one quadratic in t.
            float qa = 0f, qb = 0f;
            for (int k = 0; k < 3; k++)
            {
                float bound;
                if (pm[k] < -h[k]) bound = -h[k];
                else if (pm[k] > h[k]) bound = h[k];
                else continue;
                qa += d[k] * d[k];
                qb += 2f * d[k] * (p0[k] - bound);
            }
            // The minimum of the quadratic, kept within its piece. With no slope to follow the
            // distance is constant there, so the start of the piece serves.
            float t = qa > 1e-20f ? Math.Clamp(-qb / (2f * qa), a, b) : a;
            float f = BoxDistSq(p0 + d * t, h);
            if (f < bestF) { bestF = f; bestT = t; }
        }
        return bestT;
    }

    private static float BoxDistSq(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float dd = ab.LengthSquared();
        // A sphere's segment has no length, and dividing by it would fail.
        if (dd < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / dd, 0f, 1f);
    }

    private static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments without length are handled first, since the general solution divides by both
        // squared lengths.
        if (a <= 1e-12f && e <= 1e-12f) { s = 0f; t = 0f; }
        else if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments the denominator vanishes and many pairs are equally near,
                // so s starts at 0 and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, s is no longer the best match
                // and is solved again for that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ------------------------------------------------------------------ casts

    /// <summary>
    /// Sweeps a sphere of radius <paramref name="r"/> (0: a ray) from <paramref name="o"/> along the unit direction
    /// <paramref name="dir"/>. A shape that already holds the start is not hit.
    /// </summary>
    public static bool Sweep(in PhysicsShape s, Vector3 o, Vector3 dir, float r, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f;
        point = default;
        normal = default;
        if (s.Kind == PhysicsShapeKind.Round)
        {
            // Growing the shape by the sweep radius turns the moving sphere into a ray. The
            // contact point is later placed on the shape's own surface, using its radius alone.
            float rr = s.Radius + r;
            if ((o - ClosestPointOnSegment(o, s.P0, s.P1)).LengthSquared() < rr * rr) return false;
            if (!RayCapsule(o, dir, s.P0, s.P1, rr, out t)) return false;
            var c = o + dir * t;
            var axis = ClosestPointOnSegment(c, s.P0, s.P1);
            var off = c - axis;
            normal = off.LengthSquared() > 1e-12f ? Vector3.Normalize(off) : -dir;
            point = axis + normal * s.Radius;
            return true;
        }

        var lo = s.ToLocal(o);
        var ld = s.DirToLocal(dir);
        var h = s.Half;
        if (r <= 0f)
        {
            // A start inside the box shows as a negative entry distance. The normal faces against
            // the ray on the axis it entered by.
            if (!RayAabb(lo, ld, -h, h, out t, out int axis) || axis < 0 || t < 0f) return false;
            var n = Unit(axis) * (ld[axis] > 0f ? -1f : 1f);
            normal = s.DirToWorld(n);
            point = o + dir * t;
            return true;
        }

        if ((lo - Vector3.Clamp(lo, -h, h)).LengthSquared() < r * r) return false;
        // A cheap rejection: the box grown by r on all sides encloses the whole rounded volume
        // tested below.
        if (!RayAabb(lo, ld, -h - new Vector3(r), h + new Vector3(r), out _, out _)) return false;
        // The swept volume of a box is three face slabs and twelve edge capsules.
        float best = float.PositiveInfinity;
        for (int k = 0; k < 3; k++)
        {
            // Grown along one axis only, so the slabs cover contacts with faces; edges and corners
            // are left to the capsules.
            var slab = h + Unit(k) * r;
            if (RayAabb(lo, ld, -slab, slab, out float ts, out _) && ts >= 0f && ts < best) best = ts;
        }
        for (int k = 0; k < 3; k++)
        {
            // i and j are the two axes across edge direction k, and the signs choose one of the
            // four edges parallel to it. The capsules' round ends cover the corners.
            int i = (k + 1) % 3, j = (k + 2) % 3;
            for (int si = -1; si <= 1; si += 2)
                for (int sj = -1; sj <= 1; sj += 2)
                {
                    var a = Unit(i) * (si * h[i]) + Unit(j) * (sj * h[j]);
                    if (RayCapsule(lo, ld, a - Unit(k) * h[k], a + Unit(k) * h[k], r, out float tc) && tc < best) best = tc;
                }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        // The sphere's centre at contact. The nearest point of the box is the contact point, and
        // the offset between them gives the normal.
        var cl = lo + ld * t;
        var q = Vector3.Clamp(cl, -h, h);
        var dl = cl - q;
        normal = s.DirToWorld(dl.LengthSquared() > 1e-12f ? Vector3.Normalize(dl) : -ld);
        point = s.ToWorld(q);
        return true;
    }

    /// <summary>Slab test; <paramref name="axis"/> is the axis of entry (-1 when the ray starts inside on every axis).</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out int axis)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        axis = -1;
        tEnter = 0f;
        // Axis by axis as a loop over them would go; written out, as every cast asks it of every collider.
        if (!Slab(o.X, d.X, min.X, max.X, 0, ref tmin, ref tmax, ref axis) ||
            !Slab(o.Y, d.Y, min.Y, max.Y, 1, ref tmin, ref tmax, ref axis) ||
            !Slab(o.Z, d.Z, min.Z, max.Z, 2, ref tmin, ref tmax, ref axis))
            return false;
        // The box lies wholly behind the start. A start inside passes and gets a negative tEnter,
        // which callers must check.
        if (tmax < 0f) return false;
        tEnter = tmin;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float min, float max, int k, ref float tmin, ref float tmax, ref int axis)
    {
        // A ray parallel to the slab cannot cross its planes: it either runs between them
        // throughout or misses.
        if (MathF.Abs(d) < 1e-12f) return !(o < min || o > max);
        float inv = 1f / d;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        // The ray is inside the box only after its latest entry and before its earliest exit. From
        // -3 along +X, a slab from -1 to 1 is entered at 2 and left at 4.
        if (t1 > tmin) { tmin = t1; axis = k; }
        if (t2 < tmax) tmax = t2;
        return !(tmin > tmax);
    }

    /// <summary>First hit of a ray that starts outside the capsule.</summary>
    private static bool RayCapsule(Vector3 o, Vector3 n, Vector3 a, Vector3 b, float radius, out float t)
    {
        float best = float.PositiveInfinity;
        // The end spheres come first; they are the whole shape when both ends coincide, and the
        // only candidates for a ray running along the axis.
        if (RaySphere(o, n, a, radius, out float ta)) best = ta;
        if (RaySphere(o, n, b, radius, out float tb) && tb < best) best = tb;
        var d = b - a;
        float dd = d.LengthSquared();
        if (dd > 1e-12f)
        {
            var m = o - a;
            float md = Vector3.Dot(m, d), nd = Vector3.Dot(n, d), mn = Vector3.Dot(m, n);
            float qa = dd - nd * nd;
            if (qa > 1e-9f * dd)
            {
                // Half the linear coefficient, so the discriminant needs no factor of 4. The terms
                // are scaled by dd to avoid dividing by the segment length.
                float qb = dd * mn - md * nd;
                float qc = dd * (m.LengthSquared() - radius * radius) - md * md;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // Position along the axis, scaled to run from 0 to dd; hits on the endless
                    // cylinder beyond the ends are dropped.
                    float along = md + tc * nd;
                    if (tc >= 0f && along >= 0f && along <= dd && tc < best) best = tc;
                }
            }
        }
        t = best;
        return !float.IsPositiveInfinity(best);
    }

    private static bool RaySphere(Vector3 o, Vector3 n, Vector3 c, float radius, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, n);
        float cc = m.LengthSquared() - radius * radius;
        t = 0f;
        // Outside and heading away, so no hit lies ahead.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root, held at 0 for a start inside. From -3 along +X towards a unit sphere at
        // 0, b = -3 and cc = 8, giving 3 - 1 = 2.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static Vector3 Unit(int k) => k switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
