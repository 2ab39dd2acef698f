using System.Numerics;

namespace Deckhand.Engine;

// Moves that code makes between fixed steps: settling moved bodies, walking a body along the solids.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pushes bodies that code moved during the frame (the player walks in Update) out of obstacles, so a frame
    /// without a fixed step does not show them inside a rail. Triggers wait for the next fixed step.
    /// </summary>
    public void Settle()
    {
        if (_bodies.Count == 0) return;
        Compact();
        // Bodies or colliders that came since the last step are not in the lists yet.
        if (_structureChanged) Refresh();
        int n = _bodies.Count;
        for (int b = 0; b < n; b++)
        {
            var body = _bodies[b];
            if (body._physicsRemoved || body.isKinematic || !body.isActiveAndEnabled) continue;
            var t = body.transform;
            if (t.Version == body._settledVersion) continue;
            PushOutOfObstacles(body);
            body._settledVersion = t.Version;
        }
    }

    /// <summary>
    /// Moves a body that code walks by <paramref name="motion"/> (its frozen axes held), in steps no longer than half the
    /// girth of its slimmest solid collider, pushing it out of the obstacles after each: the part of the motion into a
    /// surface is lost and the rest slides along it, and no step is long enough to carry the body through a solid or up
    /// onto it. Returns how far the body moved.
    /// </summary>
    public Vector3 MoveAndSlide(Rigidbody body, Vector3 motion)
    {
        var t = body.transform;
        motion = Hold(motion, body.constraints);
        if (motion == Vector3.Zero || !IsFinite(motion)) return Vector3.Zero;
        var start = t.position;
        Compact();
        if (_structureChanged) Refresh();
        float girth = Girth(body);
        if (body._physicsRemoved || body.isKinematic || !body.isActiveAndEnabled || float.IsPositiveInfinity(girth))
        {
            t.position = start + motion;
            return motion;
        }
        // A wild motion is cut short rather than let through: a bounded number of steps, none of them too long.
        float length = motion.Length(), stepLength = 0.5f * girth;
        int steps = (int)MathF.Min(MaxSlideSteps, MathF.Ceiling(length / stepLength));
        var step = motion * (MathF.Min(length, stepLength * steps) / (length * steps));
        for (int i = 0; i < steps; i++)
        {
            t.position += step;
            PushOutOfObstacles(body);
        }
        body._settledVersion = t.Version;
        return t.position - start;
    }

    /// <summary>Steps of one move at most: 64 half girths, 12 m for the player in a single frame.</summary>
    private const int MaxSlideSteps = 64;

    /// <summary>The smallest radius or half extent of the body's solid colliders; infinity when it has none.</summary>
    private float Girth(Rigidbody body)
    {
        float girth = float.PositiveInfinity;
        var own = body._pushedEntries;
        for (int m = 0; m < own.Count; m++)
        {
            var mover = _entries[own[m]].Collider;
            if (mover.isTrigger || !mover.isActiveAndEnabled) continue;
            ref readonly var ms = ref mover.Shape;
            float g = ms.Kind == PhysicsShapeKind.Round ? ms.Radius : MathF.Min(ms.Half.X, MathF.Min(ms.Half.Y, ms.Half.Z));
            if (g > 1e-4f) girth = MathF.Min(girth, g);
        }
        return girth;
    }

    /// <summary>Pushes one body's solid colliders out of the obstacles in the cells round them, a few passes at most.</summary>
    private void PushOutOfObstacles(Rigidbody body)
    {
        var entries = _entries;
        var own = body._pushedEntries;
        for (int pass = 0; pass < ResolvePasses; pass++)
        {
            bool any = false;
            for (int m = 0; m < own.Count; m++)
            {
                var mover = entries[own[m]].Collider;
                if (mover.isTrigger || !mover.isActiveAndEnabled) continue;
                ref readonly var ms = ref mover.Shape;
                _grid.BeginQuery();
                _grid.Query(ms.Min, ms.Max);
                var found = _grid.Found;
                for (int k = 0; k < _grid.FoundCount; k++)
                {
                    ref var f = ref entries[found[k]];
                    if ((f.Flags & EntryFlags.Obstacle) == 0) continue;
                    var obstacle = f.Collider;
                    if (obstacle.isTrigger || !obstacle.isActiveAndEnabled) continue;
                    ref readonly var os = ref obstacle.Shape;
                    BoxTests++;
                    if (!Geometry.AabbOverlap(ms.Min, ms.Max, os.Min, os.Max)) continue;
                    any |= PushOut(body, mover, obstacle);
                }
            }
            if (!any) break;
        }
    }
}
