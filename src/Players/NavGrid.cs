using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Players;

/// <summary>
/// The walkable deck of one ship as the autopilot sees it: a grid of small cells over the ground, blocked where a
/// solid thing stands (with room for the character's body), dearer where a station's trigger lies, so paths go round
/// the areas they have no business in (an unlock pad or the wood machine takes money from whoever lingers in it).
/// Paths are searched with A* in buffers made once per ship, so a search allocates nothing but its result list's
/// growth.
/// </summary>
/// <summary>Which of the stations' areas a path keeps off where it can.</summary>
internal enum AreaCosts { All, MoneyOnly }

internal sealed class NavGrid
{
    public const float Cell = 0.25f;

    /// <summary>The character's radius and a little more, so a path never scrapes a rail or a machine.</summary>
    public const float Clearance = PlayerCharacter.CapsuleRadius + 0.12f;

    /// <summary>
    /// Extra cost per cell of crossing a station's area; a source's, which would load the stack on the way (bait,
    /// waiting fish); and an unlock pad's or the wood machine's, which would take money.
    /// </summary>
    public const float AreaPenalty = 4f, SourcePenalty = 12f, PadPenalty = 40f;

    private const float Diagonal = 1.41421356f;

    /// <summary>
    /// The heuristic counts a little more than the straight distance: the search goes for the goal instead of
    /// fanning out round every area's dearer cells, and the path is at most this much longer than the best.
    /// </summary>
    private const float Greed = 1.5f;

    private float _minX, _minZ, _deckY;
    private int _w, _h;
    private bool[] _blocked = [];
    private float[] _penalty = [];
    private float[] _g = [];
    private int[] _from = [];
    private int[] _stamp = [];
    private bool[] _closed = [];
    private int[] _region = [];
    private int[] _fill = [];
    private int _search;
    private bool[] _laidBlocked = [];
    private float[] _laidPenalty = [];
    private (float MinX, float MinZ, float DeckY, int W, int H) _laidFrame;
    private readonly CellQueue _open = new();

    /// <summary>
    /// Which areas cost more to cross: every station's (the autopilot keeps off them), or only those that take money (a
    /// person walks straight across the deck, but round the pads it has been told take money).
    /// </summary>
    private readonly AreaCosts _costs;

    public NavGrid(AreaCosts costs = AreaCosts.All) => _costs = costs;

    public bool IsBuilt => _w > 0;

    /// <summary>The last lay has the cells of the one before (the same size, place and height).</summary>
    public bool SameFrame { get; private set; }

    /// <summary>
    /// The cells, by column and row, whose blocking or cost the last lay changed (on the same frame); empty
    /// (<c>X0 &gt; X1</c>) when none did.
    /// </summary>
    public CellBox Changed { get; private set; } = CellBox.Empty;

    /// <summary>The cells the last successful search looked at: a search over cells that are all unchanged goes as it went.</summary>
    public CellBox LastRead { get; private set; } = CellBox.Empty;
    public float DeckY => _deckY;

    /// <summary>Lays the grid over the ship's ground boxes and marks what is solid and which areas lie where.</summary>
    public void Build(IReadOnlyList<Collider> colliders)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, top = float.MinValue;
        var grounds = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var c in colliders)
        {
            if (!Usable(c) || c.isTrigger || c.gameObject.layer != Layers.Ground) continue;
            var (lo, hi) = Bounds(c);
            grounds.Add((lo, hi));
            minX = MathF.Min(minX, lo.X);
            minZ = MathF.Min(minZ, lo.Z);
            maxX = MathF.Max(maxX, hi.X);
            maxZ = MathF.Max(maxZ, hi.Z);
            top = MathF.Max(top, hi.Y);
        }
        if (grounds.Count == 0)
        {
            _w = _h = 0;
            SameFrame = false;
            _laidFrame = default;
            return;
        }

        _minX = minX;
        _minZ = minZ;
        _deckY = top;
        _w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / Cell));
        _h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / Cell));
        int n = _w * _h;
        if (_blocked.Length < n)
        {
            _blocked = new bool[n];
            _penalty = new float[n];
            _g = new float[n];
            _from = new int[n];
            _stamp = new int[n];
            _closed = new bool[n];
            _region = new int[n];
            _fill = new int[n];
        }
        var frame = (_minX, _minZ, _deckY, _w, _h);
        SameFrame = frame == _laidFrame;
        _laidFrame = frame;
        Array.Fill(_blocked, true, 0, n);
        Array.Clear(_penalty, 0, n);
        Array.Clear(_stamp, 0, n);
        _search = 0;

        foreach (var (lo, hi) in grounds)
            Mark(lo.X + Clearance, lo.Z + Clearance, hi.X - Clearance, hi.Z - Clearance, i => _blocked[i] = false);

        foreach (var c in colliders)
        {
            if (!Usable(c)) continue;
            int layer = c.gameObject.layer;
            var (lo, hi) = Bounds(c);
            if (c.isTrigger)
            {
                if (layer != Layers.Area || (_costs == AreaCosts.MoneyOnly && !TakesMoney(c))) continue;
                // An area that takes money, or loads the stack, is dear as far out as the body still touches it.
                float cost = AreaPenalty, reach = 0f;
                if (TakesMoney(c)) (cost, reach) = (PadPenalty, PlayerCharacter.CapsuleRadius);
                else if (Loads(c)) (cost, reach) = (SourcePenalty, PlayerCharacter.CapsuleRadius);
                Mark(lo.X - reach, lo.Z - reach, hi.X + reach, hi.Z + reach, i => _penalty[i] = MathF.Max(_penalty[i], cost));
                continue;
            }
            if (layer is Layers.Ground or Layers.Character) continue;
            // Only what stands between the deck and head height is in the way.
            if (hi.Y < _deckY + 0.05f || lo.Y > _deckY + PlayerCharacter.CapsuleHeight) continue;
            Mark(lo.X - Clearance, lo.Z - Clearance, hi.X + Clearance, hi.Z + Clearance, i => _blocked[i] = true);
        }
        LabelRegions(n);
        Changed = SameFrame ? Compare(n) : CellBox.Empty;
        if (_laidBlocked.Length < n)
        {
            _laidBlocked = new bool[n];
            _laidPenalty = new float[n];
        }
        // Kept for the next lay to compare with.
        Array.Copy(_blocked, _laidBlocked, n);
        Array.Copy(_penalty, _laidPenalty, n);
    }

    private CellBox Compare(int n)
    {
        var box = CellBox.Empty;
        for (int i = 0; i < n; i++)
        {
            if (_blocked[i] == _laidBlocked[i]
                && BitConverter.SingleToInt32Bits(_penalty[i]) == BitConverter.SingleToInt32Bits(_laidPenalty[i])) continue;
            box = box.Including(i % _w, i / _w);
        }
        return box;
    }

    /// <summary>
    /// Numbers the pieces of free deck that can be walked between (−1 on a blocked cell). A step across a corner needs
    /// both cells beside it free, so the pieces are those joined side by side.
    /// </summary>
    private void LabelRegions(int n)
    {
        Array.Fill(_region, -1, 0, n);
        int regions = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (_blocked[seed] || _region[seed] >= 0) continue;
            int top = 0;
            _fill[top++] = seed;
            _region[seed] = regions;
            while (top > 0)
            {
                int cell = _fill[--top];
                int x = cell % _w;
                if (x > 0) Spread(cell - 1, regions, ref top);
                if (x < _w - 1) Spread(cell + 1, regions, ref top);
                if (cell >= _w) Spread(cell - _w, regions, ref top);
                if (cell + _w < n) Spread(cell + _w, regions, ref top);
            }
            regions++;
        }
    }

    /// <summary>The grid's columns (along x) and rows (along z).</summary>
    internal int Columns => _w;

    internal int Rows => _h;

    /// <summary>The piece of deck a cell belongs to (−1 when blocked or off the grid).</summary>
    internal int RegionOf(int cell) => cell >= 0 && cell < _w * _h ? _region[cell] : -1;

    private void Spread(int cell, int region, ref int top)
    {
        if (_blocked[cell] || _region[cell] >= 0) return;
        _region[cell] = region;
        _fill[top++] = cell;
    }

    /// <summary>Does the rectangle hold a free cell of this piece of deck, by the same test the search ends on?</summary>
    private bool RegionReaches(int region, Vector2 lo, Vector2 hi)
    {
        // A cell or so wider than the rectangle on each side; InRect decides.
        int x0 = Index(lo.X, _minX, _w, -1), x1 = Index(hi.X, _minX, _w, 1);
        int z0 = Index(lo.Y, _minZ, _h, -1), z1 = Index(hi.Y, _minZ, _h, 1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * _w + x;
                if (_region[i] == region && InRect(i, lo, hi)) return true;
            }
        }
        return false;
    }

    private static int Index(float v, float min, int count, int widen)
    {
        float f = MathF.Floor((v - min) / Cell - 0.5f) + widen;
        return float.IsNaN(f) ? (widen < 0 ? count : -1) : (int)Math.Clamp(f, 0f, count - 1f);
    }

    private static bool Usable(Collider c) => c.isActiveAndEnabled;

    /// <summary>A source that loads the stack of whoever stands in it: the bait machine, a rod's catch, the fish bucket.</summary>
    private static bool Loads(Collider c) =>
        c.GetComponent<Fishing.Collectable.FishBaitStorage>() is not null
        || c.GetComponent<Fishing.Collectable.FishingRodCollectables>() is not null
        || c.GetComponent<Fishing.Collectable.FishBucket>() is not null;

    /// <summary>An area that takes money from whoever stands in it: an unlock pad, or the wood machine (a plank per step).</summary>
    internal static bool TakesMoney(Collider c) =>
        c.CompareTag(AutopilotSight.MoneyPadTag) || c.CompareTag(AutopilotSight.RewardPadTag)
        || c.GetComponent<Collectables.WoodBuyMachine>() is not null;

    /// <summary>The collider's box in world space (the ships stand square to the world, so this is tight).</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(Collider c)
    {
        Vector3 centre = c.center, half;
        switch (c)
        {
            case BoxCollider b: half = b.size / 2f; break;
            case SphereCollider s: half = new Vector3(s.radius); break;
            case CapsuleCollider k:
                half = new Vector3(k.radius);
                if (k.direction == 0) half.X = MathF.Max(k.radius, k.height / 2f);
                else if (k.direction == 1) half.Y = MathF.Max(k.radius, k.height / 2f);
                else half.Z = MathF.Max(k.radius, k.height / 2f);
                break;
            default: half = Vector3.Zero; break;
        }
        var m = c.transform.localToWorldMatrix;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = centre
                         + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Exact.Transform(corner, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        return (lo, hi);
    }

    private void Mark(float x0, float z0, float x1, float z1, Action<int> set)
    {
        int cx0 = Math.Max(0, (int)MathF.Ceiling((x0 - _minX) / Cell - 0.5f));
        int cz0 = Math.Max(0, (int)MathF.Ceiling((z0 - _minZ) / Cell - 0.5f));
        int cx1 = Math.Min(_w - 1, (int)MathF.Floor((x1 - _minX) / Cell - 0.5f));
        int cz1 = Math.Min(_h - 1, (int)MathF.Floor((z1 - _minZ) / Cell - 0.5f));
        for (int z = cz0; z <= cz1; z++)
            for (int x = cx0; x <= cx1; x++) set(z * _w + x);
    }

    public int CellOf(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - _minX) / Cell), z = (int)MathF.Floor((p.Z - _minZ) / Cell);
        if (x < 0 || z < 0 || x >= _w || z >= _h) return -1;
        return z * _w + x;
    }

    public Vector3 CentreOf(int cell) => new(_minX + (cell % _w + 0.5f) * Cell, _deckY, _minZ + (cell / _w + 0.5f) * Cell);

    public bool IsFree(int cell) => cell >= 0 && !_blocked[cell];

    public float PenaltyAt(int cell) => cell >= 0 ? _penalty[cell] : 0f;

    /// <summary>The free cell nearest to <paramref name="p"/> (rings outward), or −1 on a grid with none.</summary>
    public int NearestFree(Vector3 p) => Nearest(p, 0, null);

    /// <summary>The free cell nearest to <paramref name="p"/> on the piece of deck of <paramref name="region"/>; −1 if none.</summary>
    public int NearestFreeIn(Vector3 p, int region) => Nearest(p, 0, null, region);

    /// <summary>The free, area-free cell nearest to <paramref name="p"/> whose centre lies outside the rectangle; −1 if none.</summary>
    public int NearestFreeOutside(Vector3 p, Vector2 lo, Vector2 hi) => Nearest(p, 1, (lo, hi));

    /// <summary>
    /// Searches rings of cells round <paramref name="p"/>, from <paramref name="firstRing"/> on, for the nearest
    /// acceptable one.
    /// </summary>
    private int Nearest(Vector3 p, int firstRing, (Vector2 Lo, Vector2 Hi)? outside, int region = -1)
    {
        int x0 = Math.Clamp((int)MathF.Floor((p.X - _minX) / Cell), 0, _w - 1);
        int z0 = Math.Clamp((int)MathF.Floor((p.Z - _minZ) / Cell), 0, _h - 1);
        int reach = Math.Max(_w, _h);
        for (int r = firstRing; r < reach; r++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int z = z0 - r; z <= z0 + r; z++)
            {
                for (int x = x0 - r; x <= x0 + r; x++)
                {
                    if (Math.Max(Math.Abs(x - x0), Math.Abs(z - z0)) != r || x < 0 || z < 0 || x >= _w || z >= _h) continue;
                    int i = z * _w + x;
                    if (_blocked[i] || (region >= 0 && _region[i] != region)) continue;
                    if (outside is var (lo, hi) && (_penalty[i] > 0f || InRect(i, lo, hi))) continue;
                    float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), Flat(CentreOf(i)));
                    if (d < bestD) (best, bestD) = (i, d);
                }
            }
            if (best >= 0) return best;
        }
        return -1;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The cheapest path from <paramref name="start"/> to any free cell whose centre lies in the rectangle
    /// (<paramref name="goalMin"/>, <paramref name="goalMax"/>), as cell centres from the first step on; false when
    /// no such cell can be reached.
    /// </summary>
    public bool FindPath(int start, Vector2 goalMin, Vector2 goalMax, List<Vector3> path)
    {
        path.Clear();
        if (!IsFree(start)) return false;
        // A goal out of reach would have the search open every cell it can get to before it gives up.
        if (!RegionReaches(_region[start], goalMin, goalMax)) return false;
        _search++;
        _open.Clear();
        _g[start] = 0f;
        _from[start] = -1;
        _stamp[start] = _search;
        _closed[start] = false;
        _open.Enqueue(start, Heuristic(start, goalMin, goalMax));
        int goal = -1;
        int readX0 = _w, readZ0 = _h, readX1 = -1, readZ1 = -1;
        while (_open.TryDequeue(out int cell))
        {
            if (_closed[cell] && _stamp[cell] == _search) continue;
            _closed[cell] = true;
            int cx = cell % _w, cz = cell / _w;
            readX0 = Math.Min(readX0, cx);
            readX1 = Math.Max(readX1, cx);
            readZ0 = Math.Min(readZ0, cz);
            readZ1 = Math.Max(readZ1, cz);
            if (InRect(cell, goalMin, goalMax))
            {
                goal = cell;
                break;
            }
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) continue;
                    int next = nz * _w + nx;
                    if (_blocked[next]) continue;
                    // No cutting a corner past something solid.
                    if (dx != 0 && dz != 0 && (_blocked[cz * _w + nx] || _blocked[nz * _w + cx])) continue;
                    float step = (dx != 0 && dz != 0 ? Diagonal : 1f) * (1f + _penalty[next]);
                    float g = _g[cell] + step;
                    if (_stamp[next] == _search && (_closed[next] || g >= _g[next])) continue;
                    _stamp[next] = _search;
                    _closed[next] = false;
                    _g[next] = g;
                    _from[next] = cell;
                    _open.Enqueue(next, g + Heuristic(nx, nz, goalMin, goalMax));
                }
            }
        }
        if (goal < 0) return false;
        // Each opened cell looked at its eight neighbours.
        LastRead = new CellBox(readX0 - 1, readZ0 - 1, readX1 + 1, readZ1 + 1);
        for (int c = goal; c != start && c >= 0; c = _from[c]) path.Add(CentreOf(c));
        path.Reverse();
        return true;
    }

    private bool InRect(int cell, Vector2 lo, Vector2 hi)
    {
        var c = CentreOf(cell);
        return c.X >= lo.X && c.X <= hi.X && c.Z >= lo.Y && c.Z <= hi.Y;
    }

    private float Heuristic(int cell, Vector2 lo, Vector2 hi) => Heuristic(cell % _w, cell / _w, lo, hi);

    /// <summary>The heuristic of the cell in column <paramref name="x"/>, row <paramref name="z"/> (as CentreOf places it).</summary>
    private float Heuristic(int x, int z, Vector2 lo, Vector2 hi)
    {
        var c = new Vector2(_minX + (x + 0.5f) * Cell, _minZ + (z + 0.5f) * Cell);
        float dx = MathF.Max(0f, MathF.Max(lo.X - c.X, c.X - hi.X)) / Cell;
        float dz = MathF.Max(0f, MathF.Max(lo.Y - c.Y, c.Y - hi.Y)) / Cell;
        float small = MathF.Min(dx, dz), large = MathF.Max(dx, dz);
        return (large + (Diagonal - 1f) * small) * Greed;
    }

    /// <summary>Can one walk straight from a to b without touching a solid cell or crossing a pad (unless one may)?</summary>
    public bool ClearLine(Vector3 a, Vector3 b, bool padsAllowed = false)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        int steps = Math.Max(1, (int)MathF.Ceiling(d.Length() / (Cell * 0.5f)));
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            int cell = CellOf(new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t));
            if (cell < 0 || _blocked[cell] || (!padsAllowed && _penalty[cell] >= PadPenalty)) return false;
        }
        return true;
    }

    /// <summary>
    /// The open cells, cheapest first: a four-way heap that sifts exactly as <see cref="PriorityQueue{TElement, TPriority}"/>
    /// does, so cells of equal cost come out in the same order and so do the paths; without its checks and tuples.
    /// </summary>
    private sealed class CellQueue
    {
        private (int Cell, float Cost)[] _nodes = new (int, float)[64];
        private int _size;

        public void Clear() => _size = 0;

        public void Enqueue(int cell, float cost)
        {
            if (_size == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            var nodes = _nodes;
            int i = _size++;
            while (i > 0)
            {
                int parent = (i - 1) >> 2;
                if (cost.CompareTo(nodes[parent].Cost) >= 0) break;
                nodes[i] = nodes[parent];
                i = parent;
            }
            nodes[i] = (cell, cost);
        }

        public bool TryDequeue(out int cell)
        {
            if (_size == 0)
            {
                cell = 0;
                return false;
            }
            var nodes = _nodes;
            cell = nodes[0].Cell;
            int size = --_size;
            if (size == 0) return true;
            var last = nodes[size];
            int at = 0, child;
            while ((child = (at << 2) + 1) < size)
            {
                int min = child;
                float minCost = nodes[child].Cost;
                int end = Math.Min(child + 4, size);
                for (int c = child + 1; c < end; c++)
                {
                    if (nodes[c].Cost.CompareTo(minCost) >= 0) continue;
                    min = c;
                    minCost = nodes[c].Cost;
                }
                if (last.Cost.CompareTo(minCost) <= 0) break;
                nodes[at] = nodes[min];
                at = min;
            }
            nodes[at] = last;
            return true;
        }
    }
}

/// <summary>A rectangle of grid cells by column and row, bounds included; empty when X0 &gt; X1.</summary>
internal readonly record struct CellBox(int X0, int Z0, int X1, int Z1)
{
    public static readonly CellBox Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

    public bool IsEmpty => X0 > X1 || Z0 > Z1;

    public CellBox Including(int x, int z) => new(Math.Min(X0, x), Math.Min(Z0, z), Math.Max(X1, x), Math.Max(Z1, z));

    public bool Overlaps(CellBox o) => !IsEmpty && !o.IsEmpty && X0 <= o.X1 && o.X0 <= X1 && Z0 <= o.Z1 && o.Z0 <= Z1;
}
