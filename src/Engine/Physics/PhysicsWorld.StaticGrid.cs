using System.Numerics;

namespace Deckhand.Engine;

// The grid of the colliders without a body, which the broad phase and the moves look up.
internal sealed partial class PhysicsWorld
{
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
}
