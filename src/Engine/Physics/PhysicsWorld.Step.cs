using System.Numerics;
using System.Runtime.InteropServices;

namespace Deckhand.Engine;

// The fixed step: bodies move, the broad phase finds the pairs near bodies, solids push bodies out.
internal sealed partial class PhysicsWorld
{
    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Compact();
        Integrate(dt);
        BroadPhase(afterResolve: false);
        if (Resolve()) BroadPhase(afterResolve: true);
        FindTriggerPairs();
        Report();
    }

    private void Integrate(float dt)
    {
        int n = _bodies.Count;
        for (int i = 0; i < n; i++)
        {
            var body = _bodies[i];
            if (body._physicsRemoved || body.isKinematic || !body.isActiveAndEnabled) continue;
            var cons = body.constraints;

            var v = body.velocity;
            if (body.useGravity) v += Gravity * dt;
            v = Hold(v, cons);
            var delta = v * dt;
            if (delta != Vector3.Zero && IsFinite(delta)) body.transform.position += delta;
            if (body.drag > 0f) v *= 1f / (1f + body.drag * dt);
            body.velocity = v;

            var w = body.angularVelocity;
            if ((cons & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
            if ((cons & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
            if ((cons & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
            float speed = w.Length();
            if (speed > 1e-9f && float.IsFinite(speed))
            {
                var t = body.transform;
                t.rotation = Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * t.rotation;
            }
            if (body.angularDrag > 0f) w *= 1f / (1f + body.angularDrag * dt);
            body.angularVelocity = w;
        }
    }

    /// <summary>Frozen position axes neither move nor keep a velocity.</summary>
    private static Vector3 Hold(Vector3 v, RigidbodyConstraints cons)
    {
        if ((cons & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((cons & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void BroadPhase(bool afterResolve)
    {
        if (!afterResolve || !RefreshBodyBoxes()) Refresh();
        _candidates.Clear();
        var entries = _entries;

        // Each collider on a body against the colliders without one in the cells its box covers.
        for (int d = 0; d < _dynamicCount; d++)
        {
            int i = _dynamic[d];
            ref var e = ref entries[i];
            _grid.BeginQuery();
            _grid.Query(e.Min, e.Max);
            var found = _grid.Found;
            for (int k = 0; k < _grid.FoundCount; k++)
            {
                ref var f = ref entries[found[k]];
                BoxTests++;
                if (!Overlap(e, f)) continue;
                if ((e.Flags & EntryFlags.Pushed) != 0 && (f.Flags & EntryFlags.Obstacle) != 0) AddCandidate(e, f, PairKind.Resolve);
                else if (((e.Flags | f.Flags) & EntryFlags.Trigger) != 0) AddCandidate(e, f, PairKind.Trigger);
            }
        }

        // The colliders on bodies against each other: few, swept on x.
        var dyn = _dynamic;
        for (int a = 1; a < _dynamicCount; a++)
        {
            int item = dyn[a];
            int j = a - 1;
            while (j >= 0 && Before(entries[item], entries[dyn[j]]))
            {
                dyn[j + 1] = dyn[j];
                j--;
            }
            dyn[j + 1] = item;
        }
        for (int a = 0; a < _dynamicCount; a++)
        {
            ref var e = ref entries[dyn[a]];
            for (int b = a + 1; b < _dynamicCount; b++)
            {
                ref var f = ref entries[dyn[b]];
                if (f.Min.X > e.Max.X) break;
                BoxTests++;
                if (!Overlap(e, f)) continue;
                if (((e.Flags | f.Flags) & EntryFlags.Trigger) != 0 && !ReferenceEquals(e.Body, f.Body))
                    AddCandidate(e, f, PairKind.Trigger);
            }
        }

        // Registration order; a handful of pairs, and the framework's sort would allocate a delegate.
        var span = CollectionsMarshal.AsSpan(_candidates);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Key > item.Key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    /// <summary>
    /// Takes every collider's world box, flags and body afresh; lists the colliders on bodies (and on each body its
    /// solid ones) and rebuilds the grid if a collider without a body came, went, changed cells or moved the grid's bounds.
    /// </summary>
    private void Refresh()
    {
        _structureChanged = false;
        _skippedUnbounded = false;
        // The grid lists entry indices by cell, nothing else: a collider without a body that moved within its cells, or
        // turned from trigger to solid, leaves it as a rebuild would make it.
        bool gridChanged = _grid.NeedsRebuild;
        var bounds = StaticGrid.Bounds.Empty;
        foreach (var b in _bodies) b._pushedEntries.Clear();
        _dynamicCount = 0;
        var entries = _entries;
        int count = _entryCount;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var c = e.Collider;
            bool wasStatic = IsStatic(e.Flags);
            e.Flags = EntryFlags.None;
            e.Body = null;
            if (c._physicsRemoved || !c.isActiveAndEnabled)
            {
                e.Min = new Vector3(float.PositiveInfinity);
                gridChanged |= wasStatic;
                continue;
            }
            ref readonly var s = ref c.Shape;
            if (!s.IsFinite)
            {
                _skippedUnbounded = true;
                e.Min = new Vector3(float.PositiveInfinity);
                gridChanged |= wasStatic;
                continue;
            }
            var body = c.Body(_bodyEpoch);
            var flags = EntryFlags.Active;
            if (body is not null)
            {
                flags |= EntryFlags.HasBody;
                e.Body = body;
            }
            if (c.isTrigger) flags |= EntryFlags.Trigger;
            else if (body is null) flags |= EntryFlags.Obstacle;
            else if (!body.isKinematic && body.isActiveAndEnabled) flags |= EntryFlags.Pushed;
            e.Flags = flags;

            if (body is null)
            {
                if (!wasStatic || (!gridChanged && (s.Min != e.Min || s.Max != e.Max) && !_grid.SameCells(e.Min, e.Max, s.Min, s.Max)))
                    gridChanged = true;
                e.Min = s.Min;
                e.Max = s.Max;
                bounds.Add(s.Min, s.Max);
                continue;
            }
            e.Min = s.Min;
            e.Max = s.Max;
            gridChanged |= wasStatic;
            if (_dynamicCount == _dynamic.Length) Array.Resize(ref _dynamic, _dynamic.Length * 2);
            _dynamic[_dynamicCount++] = i;
            if ((flags & EntryFlags.Pushed) != 0) body._pushedEntries.Add(i);
        }
        if (gridChanged || !_grid.Covers(bounds)) _grid.Rebuild(entries, count, bounds);
    }

    /// <summary>
    /// After <see cref="Resolve"/> moved bodies within a step: takes afresh only the boxes of the colliders on bodies.
    /// Resolve moves nothing but bodies it pushes, and every active collider at or under such a body has a body, so the
    /// grid, the flags and the lists stand. False, and nothing gained, when a box went non-finite or one was skipped so.
    /// </summary>
    private bool RefreshBodyBoxes()
    {
        if (_structureChanged || _skippedUnbounded || _grid.NeedsRebuild) return false;
        var entries = _entries;
        for (int d = 0; d < _dynamicCount; d++)
        {
            ref var e = ref entries[_dynamic[d]];
            ref readonly var s = ref e.Collider.Shape;
            if (!s.IsFinite) return false;
            e.Min = s.Min;
            e.Max = s.Max;
        }
        return true;
    }

    private static bool IsStatic(EntryFlags flags) => (flags & (EntryFlags.Active | EntryFlags.HasBody)) == EntryFlags.Active;

    private static bool Overlap(in Entry e, in Entry f) =>
        f.Min.X <= e.Max.X && f.Max.X >= e.Min.X && f.Min.Y <= e.Max.Y && f.Max.Y >= e.Min.Y && f.Min.Z <= e.Max.Z && f.Max.Z >= e.Min.Z;

    private void AddCandidate(in Entry e, in Entry f, PairKind kind) =>
        _candidates.Add(e.Id < f.Id
            ? new Pair(Key(e.Id, f.Id), e.Collider, f.Collider, kind)
            : new Pair(Key(f.Id, e.Id), f.Collider, e.Collider, kind));

    private static bool Before(in Entry a, in Entry b) => a.Min.X < b.Min.X || (a.Min.X == b.Min.X && a.Id < b.Id);

    private static ulong Key(int lo, int hi) => ((ulong)(uint)lo << 32) | (uint)hi;

    /// <summary>Pushes bodies out of obstacles along the smallest separation; true if anything moved.</summary>
    private bool Resolve()
    {
        bool moved = false;
        for (int pass = 0; pass < ResolvePasses; pass++)
        {
            bool any = false;
            foreach (var p in _candidates)
            {
                if (p.Kind != PairKind.Resolve) continue;
                var body = p.A.Body(_bodyEpoch);
                any |= body is not null ? PushOut(body, p.A, p.B) : PushOut(p.B.Body(_bodyEpoch)!, p.B, p.A);
            }
            if (!any) break;
            moved = true;
        }
        return moved;
    }

    private static bool PushOut(Rigidbody body, Collider mover, Collider obstacle)
    {
        if (!Geometry.Penetration(mover.Shape, obstacle.Shape, out var normal, out float depth) || depth <= Slop) return false;
        var push = Hold(normal * depth, body.constraints);
        if (push == Vector3.Zero || !IsFinite(push)) return false;
        body.transform.position += push;
        // Contacts are inelastic: no velocity left into the obstacle.
        float into = Vector3.Dot(body.velocity, normal);
        if (into < 0f) body.velocity = Hold(body.velocity - normal * into, body.constraints);
        return true;
    }
}
