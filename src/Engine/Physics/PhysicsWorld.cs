using System.Numerics;
using System.Runtime.InteropServices;

namespace Deckhand.Engine;

/// <summary>Moves bodies, keeps them out of solid colliders and reports trigger overlaps.</summary>
/// <remarks>
/// One fixed step: bodies move by their velocity (drag, gravity if asked, frozen axes held); bodies that are neither
/// kinematic nor disabled are pushed out of solid colliders that have no body; then every overlapping pair of a
/// trigger and another collider, one of them with a body, is compared with the previous step and reported as
/// exit, enter or stay, exits first. Pairs are reported in the order of the colliders' registration.
/// A pair whose collider was disabled, deactivated or destroyed is dropped without an exit report, as common
/// engines do; re-enabled while still overlapping it enters again.
/// Broad phase: only pairs with a body on at least one side matter. The colliders without a body (the ship and its
/// stations, nearly all of them) sit in a grid of cells over the deck, rebuilt only when one of them moves, appears
/// or goes; each collider on a body looks up the cells its box covers, and the few on bodies are swept against each
/// other on x. So a step costs the colliders once plus what is near each body, not every collider against every other.
/// After every frame's updates, bodies that code moved are pushed out once more (<see cref="Settle"/>), against the
/// obstacles in the cells round them.
/// Casts and overlaps read the colliders where they are now; a cast does not hit a shape that holds its start.
/// </remarks>
internal sealed partial class PhysicsWorld
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    // Penetrations below this are left alone, so resting contacts do not twitch.
    private const float Slop = 1e-5f;
    private const int ResolvePasses = 4;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private int _nextId = 1;
    private bool _needsCompact;
    private int _bodyEpoch;

    private Entry[] _entries = new Entry[64];
    private int _entryCount;
    private readonly List<Pair> _candidates = new();
    private List<Pair> _pairs = new();
    private List<Pair> _previous = new();
    private HashSet<ulong> _pairKeys = new();
    private HashSet<ulong> _previousKeys = new();

    // Entries on bodies, by index, and the grid of those without.
    private int[] _dynamic = new int[16];
    private int _dynamicCount;
    private readonly StaticGrid _grid = new();
    // Something was tracked or forgotten since the entries were last refreshed.
    private bool _structureChanged = true;
    // The last refresh passed over an active collider whose shape was not finite.
    private bool _skippedUnbounded;

    /// <summary>
    /// Box tests made so far by the broad phase and the settle step, to show that they grow only with what is near bodies.
    /// </summary>
    internal long BoxTests { get; private set; }

    public PhysicsWorld(World world) => _world = world;

    [Flags]
    private enum EntryFlags : byte
    {
        None = 0,
        Active = 1,
        HasBody = 2,
        Trigger = 4,
        Pushed = 8,   // solid, on a body that the step moves out of obstacles
        Obstacle = 16, // solid, without a body
    }

    private struct Entry
    {
        public Collider Collider;
        public int Id;
        public Vector3 Min, Max;
        public EntryFlags Flags;
        public Rigidbody? Body;
    }

    private enum PairKind : byte { Resolve, Trigger }

    private readonly record struct Pair(ulong Key, Collider A, Collider B, PairKind Kind);

    /// <summary>Starts tracking a new collider or body.</summary>
    public void Track(Component c)
    {
        switch (c)
        {
            case Collider col:
                col._physicsId = _nextId++;
                _colliders.Add(col);
                if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
                _entries[_entryCount++] = new Entry { Collider = col, Id = col._physicsId, Min = new Vector3(float.PositiveInfinity) };
                _structureChanged = true;
                break;
            case Rigidbody body:
                _bodies.Add(body);
                _bodyEpoch++;
                _structureChanged = true;
                break;
        }
    }

    /// <summary>Forgets colliders and bodies that are being destroyed.</summary>
    public void Forget(List<Component> destroyed)
    {
        foreach (var c in destroyed)
        {
            switch (c)
            {
                case Collider col when !col._physicsRemoved:
                    col._physicsRemoved = true;
                    _needsCompact = true;
                    break;
                case Rigidbody body when !body._physicsRemoved:
                    body._physicsRemoved = true;
                    _needsCompact = true;
                    _bodyEpoch++;
                    break;
            }
        }
    }

    private void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _colliders.RemoveAll(static c => c._physicsRemoved);
        _bodies.RemoveAll(static b => b._physicsRemoved);
        int w = 0;
        for (int i = 0; i < _entryCount; i++)
            if (!_entries[i].Collider._physicsRemoved) _entries[w++] = _entries[i];
        Array.Clear(_entries, w, _entryCount - w);
        _entryCount = w;
        _structureChanged = true;
        // The entries moved up: the grid's indices are stale.
        _grid.MarkStale();
    }

    // ------------------------------------------------------------------ step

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

    /// <summary>
    /// The colliders without a body in square cells over the ground plane (x and z), each listed in every cell its box
    /// touches. A query lists each collider once, whatever the number of cells it shares with the box asked about.
    /// Each cell's list is chained through one pool of links, in registration order; a rebuild costs the listings and
    /// clearing the cells' heads, not passes over every cell (the bounds, and so the cells, move with a sailing ship).
    /// </summary>
    private sealed class StaticGrid
    {
        // Fine enough that a character's box touches a handful of cells, coarse enough that a long rail is a few dozen.
        private const float MinCell = 2f;
        private const int MaxCellsPerSide = 64;

        private float _x0, _z0, _cell = MinCell;
        private int _w, _h;
        // Per cell the first link plus one (0: empty); per link the entry and the next link plus one.
        private int[] _head = new int[1];
        private Link[] _links = new Link[16];
        private int[] _seen = new int[16];
        private int _query;
        private int[] _found = new int[16];

        public bool NeedsRebuild { get; private set; } = true;

        public void MarkStale() => NeedsRebuild = true;
        public int[] Found => _found;
        public int FoundCount { get; private set; }

        /// <summary>The extent on x and z of the colliders without a body; it sets the cells.</summary>
        public struct Bounds
        {
            public float X0, Z0, X1, Z1;

            public static Bounds Empty => new()
            {
                X0 = float.PositiveInfinity,
                Z0 = float.PositiveInfinity,
                X1 = float.NegativeInfinity,
                Z1 = float.NegativeInfinity,
            };

            public void Add(Vector3 min, Vector3 max)
            {
                X0 = MathF.Min(X0, min.X);
                Z0 = MathF.Min(Z0, min.Z);
                X1 = MathF.Max(X1, max.X);
                Z1 = MathF.Max(Z1, max.Z);
            }

            public readonly bool SameBits(in Bounds o) => Bits(X0) == Bits(o.X0) && Bits(Z0) == Bits(o.Z0) &&
                                                           Bits(X1) == Bits(o.X1) && Bits(Z1) == Bits(o.Z1);

            private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
        }

        private Bounds _bounds = Bounds.Empty;

        /// <summary>Whether a rebuild over these bounds would lay out the very cells the grid has now.</summary>
        public bool Covers(in Bounds bounds) => !NeedsRebuild && _bounds.SameBits(bounds);

        /// <summary>Whether the two boxes touch the same cells; only for boxes inside the grid's bounds.</summary>
        public bool SameCells(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB)
        {
            if (_w == 0) return false;
            Range(minA, maxA, out int ax0, out int az0, out int ax1, out int az1);
            Range(minB, maxB, out int bx0, out int bz0, out int bx1, out int bz1);
            return ax0 == bx0 && az0 == bz0 && ax1 == bx1 && az1 == bz1;
        }

        /// <summary>Lays out the cells over <paramref name="bounds"/>, the extent of the entries without a body, and lists them.</summary>
        public void Rebuild(Entry[] entries, int count, in Bounds bounds)
        {
            NeedsRebuild = false;
            _bounds = bounds;
            float x0 = bounds.X0, z0 = bounds.Z0, x1 = bounds.X1, z1 = bounds.Z1;
            if (_seen.Length < count) _seen = new int[Math.Max(count, _seen.Length * 2)];
            if (x0 > x1)
            {
                _w = _h = 0;
                return;
            }
            _x0 = x0;
            _z0 = z0;
            _cell = MathF.Max(MinCell, MathF.Max(x1 - x0, z1 - z0) / MaxCellsPerSide);
            _w = Math.Min(MaxCellsPerSide, (int)((x1 - x0) / _cell) + 1);
            _h = Math.Min(MaxCellsPerSide, (int)((z1 - z0) / _cell) + 1);
            int cells = _w * _h;
            if (_head.Length < cells) _head = new int[cells];
            Array.Clear(_head, 0, cells);
            // From the last entry back, each put at the front of its cells' lists: every list runs in registration order.
            int n = 0;
            for (int i = count - 1; i >= 0; i--)
            {
                ref var e = ref entries[i];
                if (!IsStatic(e.Flags)) continue;
                Range(e.Min, e.Max, out int cx0, out int cz0, out int cx1, out int cz1);
                for (int z = cz0; z <= cz1; z++)
                    for (int x = cx0; x <= cx1; x++)
                    {
                        int cell = z * _w + x;
                        if (n == _links.Length) Array.Resize(ref _links, n * 2);
                        _links[n] = new Link(i, _head[cell]);
                        _head[cell] = ++n;
                    }
            }
        }

        private readonly record struct Link(int Item, int Next);

        public void BeginQuery()
        {
            FoundCount = 0;
            if (++_query == int.MaxValue)
            {
                Array.Clear(_seen);
                _query = 1;
            }
        }

        /// <summary>Adds the colliders in the cells the box touches to <see cref="Found"/>, each once.</summary>
        public void Query(Vector3 min, Vector3 max)
        {
            if (_w == 0 || !(max.X >= _x0) || !(max.Z >= _z0) || !(min.X <= _x0 + _w * _cell) || !(min.Z <= _z0 + _h * _cell)) return;
            Range(min, max, out int cx0, out int cz0, out int cx1, out int cz1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    int cell = z * _w + x;
                    for (int k = _head[cell]; k != 0;)
                    {
                        var link = _links[k - 1];
                        k = link.Next;
                        int item = link.Item;
                        if (_seen[item] == _query) continue;
                        _seen[item] = _query;
                        if (FoundCount == _found.Length) Array.Resize(ref _found, _found.Length * 2);
                        _found[FoundCount++] = item;
                    }
                }
        }

        private void Range(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = Cell(min.X, _x0, _w);
            z0 = Cell(min.Z, _z0, _h);
            x1 = Cell(max.X, _x0, _w);
            z1 = Cell(max.Z, _z0, _h);
        }

        private int Cell(float v, float origin, int cells) => Math.Clamp((int)MathF.Floor((v - origin) / _cell), 0, cells - 1);
    }

    private void FindTriggerPairs()
    {
        _pairs.Clear();
        _pairKeys.Clear();
        foreach (var p in _candidates)
        {
            if (p.Kind != PairKind.Trigger) continue;
            if (!Geometry.Penetration(p.A.Shape, p.B.Shape, out _, out _)) continue;
            _pairs.Add(p);
            _pairKeys.Add(p.Key);
        }
    }

    private void Report()
    {
        foreach (var p in _previous)
            if (!_pairKeys.Contains(p.Key)) Deliver(p, TriggerCall.Exit);
        foreach (var p in _pairs)
            Deliver(p, _previousKeys.Contains(p.Key) ? TriggerCall.Stay : TriggerCall.Enter);
        (_previous, _pairs) = (_pairs, _previous);
        (_previousKeys, _pairKeys) = (_pairKeys, _previousKeys);
        _pairs.Clear();
        _pairKeys.Clear();
    }

    private enum TriggerCall { Enter, Stay, Exit }

    private void Deliver(in Pair p, TriggerCall call)
    {
        // Checked per side: a handler may switch off either collider.
        if (!p.A.isActiveAndEnabled || !p.B.isActiveAndEnabled) return;
        DeliverTo(p.A, p.B, call);
        if (!p.A.isActiveAndEnabled || !p.B.isActiveAndEnabled) return;
        DeliverTo(p.B, p.A, call);
    }

    private void DeliverTo(Collider self, Collider other, TriggerCall call)
    {
        var go = self.gameObject;
        CallAll(go, other, call);
        var body = self.Body(_bodyEpoch);
        if (body is not null && !body._destroyed && !ReferenceEquals(body.gameObject, go)) CallAll(body.gameObject, other, call);
    }

    private void CallAll(GameObject go, Collider other, TriggerCall call)
    {
        var comps = go._components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c._callbacks & CallbackFlags.Triggers) == 0 || c._destroyed || !c._awoken || !c.enabled) continue;
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: c.OnTriggerEnter(other); break;
                    case TriggerCall.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                _world.ReportFailure(c, call switch
                {
                    TriggerCall.Enter => nameof(Component.OnTriggerEnter),
                    TriggerCall.Stay => nameof(Component.OnTriggerStay),
                    _ => nameof(Component.OnTriggerExit),
                }, e);
            }
        }
    }

    // ------------------------------------------------------------------ queries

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
            if (!Geometry.RayAabb(origin, dir, s.Min - grow, s.Max + grow, out float enter, out _) || enter > best) continue;
            if (!Geometry.Sweep(s, origin, dir, radius, out float t, out var point, out var normal)) continue;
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
        int before = results.Count;
        if (!IsFinite(center) || !(radius >= 0f)) return 0;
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
