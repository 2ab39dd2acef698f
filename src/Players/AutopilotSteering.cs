using System.Numerics;
using Deckhand.Engine;

using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Players;

/// <summary>
/// Walks the player into a trigger box with the stick: a path over the deck's grid, followed by looking ahead to the
/// furthest point in plain sight, and a watch on progress. When the player has not got anywhere for a second while the
/// stick was pushed (a crew member in the way, a corner), it sidesteps for a moment and plans again; after a few such
/// tries the goal is given up, so the policy picks something else instead of pushing into a rail forever. A player
/// that keeps moving without getting there (swinging to and fro at the edge of a pad) gives up after
/// <see cref="ArriveWithin"/> seconds outside the box.
/// </summary>
internal sealed class AutopilotSteering
{
    /// <summary>Inside the box by this much counts as standing in it (the trigger already fires at its edge).</summary>
    public const float InsideMargin = 0.2f;

    /// <summary>No more than this gained over <see cref="StuckWindow"/> seconds while pushing is being stuck.</summary>
    public const float StuckDistance = 0.3f, StuckWindow = 1f;

    public const float SidestepTime = 0.45f;

    /// <summary>How far outside a box the body still touches it, from the character's middle.</summary>
    public const float Reach = PlayerCharacter.CapsuleRadius - 0.05f;
    public const int TriesPerGoal = 4;

    /// <summary>
    /// Seconds outside the box before the goal is given up even though the player kept moving. The longest walk, bow to
    /// stern on the last ship round the stations with a sidestep or two, takes about 12 s.
    /// </summary>
    public const float ArriveWithin = 30f;

    private readonly NavGrid _grid;
    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private object? _goal;
    private Vector2 _boxMin, _boxMax;
    private float _margin;
    private Vector2 _goalMin, _goalMax;
    private bool _goalIsPad;
    // The box is used from beside it: the path ends at the nearest cells the grid lets the body stand on, and the stick
    // then pushes on into the station until the body touches its area.
    private bool _touch;
    // A point inside what a station draws, where the grid lets no body stand: the path ends at the free cell nearest
    // it, and the stick then pushes on at the point until the station's body stops it, as a person walks into a station.
    private Vector2? _press;
    private float _pressWithin;
    private bool _pressing, _pressed;
    private bool _keep = true;
    private bool _planned;
    private float _clock;
    private float _watchSince;
    private float _outsideSince;
    private Vector3 _watchFrom;
    private float _sidestepUntil;
    private Vector2 _sidestep;
    private int _sidestepSign = 1;
    private int _lookAhead;
    private Vector3 _aim;

    /// <param name="costs">Which areas paths go round where they can (a person's go straight across all but the pads).</param>
    public AutopilotSteering(AreaCosts costs = AreaCosts.All) => _grid = new NavGrid(costs);

    /// <summary>Times the player got stuck and sidestepped, over the whole run.</summary>
    public int StuckCount { get; private set; }

    /// <summary>Goals given up because they could not be reached.</summary>
    public int GiveUps { get; private set; }

    /// <summary>How often the grid was laid (each ship, and whenever stations opened or closed).</summary>
    public int GridBuilds { get; private set; }

    /// <summary>Paths kept for the trips walked again (at most <see cref="MaxKeptPaths"/>).</summary>
    public int KeptPaths => _paths.Count + _carried.Count;

    /// <summary>The goal could not be reached; the policy should choose another.</summary>
    public bool Failed { get; private set; }

    public int Tries { get; private set; }

    public NavGrid Grid => _grid;

    /// <summary>The path being followed, as cell centres.</summary>
    internal IReadOnlyList<Vector3> Path => _path;

    public void Rebuild(IReadOnlyList<Collider> colliders)
    {
        _grid.Build(colliders);
        CarryPaths();
        _paths.Clear();
        _purgeAt = PurgeEvery;
        GridBuilds++;
        _planned = false;
    }

    /// <summary>Heads into a trigger box (or keeps heading there).</summary>
    public void SetGoal(Collider goal, bool isPad)
    {
        if (ReferenceEquals(goal, _goal)) return;
        var (lo, hi) = NavGrid.Bounds(goal);
        Head(goal, new Vector2(lo.X, lo.Z), new Vector2(hi.X, hi.Z), InsideMargin, isPad);
    }

    /// <summary>
    /// Heads for the nearest free spot at least <paramref name="gap"/> outside the box, to leave an area and come
    /// back (an area that found the player without money, or with the wrong load, starts again only on a new entry).
    /// False when the deck has no such spot.
    /// </summary>
    public bool SetAway(Collider area, Vector3 from, float gap = 0.9f)
    {
        if (!_grid.IsBuilt) return false;
        var (lo, hi) = NavGrid.Bounds(area);
        int cell = _grid.NearestFreeOutside(from, new Vector2(lo.X - gap, lo.Z - gap), new Vector2(hi.X + gap, hi.Z + gap));
        if (cell < 0) return false;
        var c = _grid.CentreOf(cell);
        var half = new Vector2(NavGrid.Cell * 1.5f);
        Head(area.transform, new Vector2(c.X, c.Z) - half, new Vector2(c.X, c.Z) + half, 0f, false);
        return true;
    }

    /// <summary>
    /// Heads for the free spot on deck nearest to a point (off the deck: the rail closest to it); false before the grid
    /// is laid. The way there is not kept: such a point (beside a reward ship) comes once.
    /// </summary>
    public bool SetNear(object key, Vector3 point)
    {
        if (ReferenceEquals(key, _goal)) return true;
        if (!_grid.IsBuilt) return false;
        int cell = _grid.NearestFree(point);
        if (cell < 0) return false;
        var c = _grid.CentreOf(cell);
        var half = new Vector2(NavGrid.Cell * 1.5f);
        Head(key, new Vector2(c.X, c.Z) - half, new Vector2(c.X, c.Z) + half, 0f, false, keep: false);
        return true;
    }

    /// <summary>
    /// Heads for a point of the deck, to stop within <paramref name="within"/> of it; a point in the way (inside a
    /// machine's body) is walked to the free spot nearest it. False before the grid is laid.
    /// </summary>
    public bool SetPoint(object key, Vector3 point, float within, Vector3 from)
    {
        if (!_grid.IsBuilt) return false;
        // On the piece of deck the player stands on: a free pocket inside a machine's outline is no place to go.
        int region = _grid.RegionOf(_grid.NearestFree(from));
        int cell = region >= 0 ? _grid.NearestFreeIn(point, region) : _grid.NearestFree(point);
        if (cell < 0) return false;
        // The box round the point holds the free cell's middle, so the search has somewhere to end.
        var c = _grid.CellOf(point) == cell ? point : _grid.CentreOf(cell);
        var middle = _grid.CentreOf(cell);
        var half = new Vector2(MathF.Max(within, MathF.Max(MathF.Abs(middle.X - c.X), MathF.Abs(middle.Z - c.Z)) + 0.01f));
        Head(key, new Vector2(c.X, c.Z) - half, new Vector2(c.X, c.Z) + half, 0f, false);
        if (c != point) (_press, _pressWithin) = (Flat(point), within);
        return true;
    }

    /// <param name="keep">The path found is kept for the next trip from the same cell to the same goal.</param>
    private void Head(object key, Vector2 lo, Vector2 hi, float margin, bool isPad, bool keep = true)
    {
        _goal = key;
        _keep = keep;
        _boxMin = lo;
        _boxMax = hi;
        _margin = margin;
        _goalIsPad = isPad;
        _touch = false;
        _press = null;
        _pressing = _pressed = false;
        _planned = false;
        Failed = false;
        Tries = 0;
        _sidestepUntil = 0f;
        _watchSince = _clock;
        _outsideSince = _clock;
        // Where it stands is known at the next step: the first window is measured from there, not from the origin.
        _watchFrom = new Vector3(float.NaN);
    }

    public void ClearGoal()
    {
        _goal = null;
        _planned = false;
        Failed = false;
    }

    /// <summary>Is the player where it was heading?</summary>
    public bool Arrived(Vector3 p) => _goal is not null && There(p);

    /// <summary>Inside the box; for a station used from beside it, the body touching it.</summary>
    private bool There(Vector3 p)
    {
        if (_press is { } at) return _pressed || Vector2.Distance(Flat(p), at) < _pressWithin;
        if (!_touch) return Inside(_boxMin, _boxMax, p, _margin);
        var flat = Flat(p);
        return Vector2.Distance(flat, Vector2.Clamp(flat, _boxMin, _boxMax)) < Reach;
    }

    /// <summary>Is the player standing inside the box, well clear of its edge?</summary>
    public static bool Inside(Collider box, Vector3 p, float margin = InsideMargin)
    {
        var (lo, hi) = NavGrid.Bounds(box);
        return Inside(new Vector2(lo.X, lo.Z), new Vector2(hi.X, hi.Z), p, margin);
    }

    private static bool Inside(Vector2 lo, Vector2 hi, Vector3 p, float margin)
    {
        float mx = MathF.Min(margin, (hi.X - lo.X) / 2f - 0.01f), mz = MathF.Min(margin, (hi.Y - lo.Y) / 2f - 0.01f);
        return p.X > lo.X + mx && p.X < hi.X - mx && p.Z > lo.Y + mz && p.Z < hi.Y - mz;
    }

    /// <summary>
    /// Below this share of a full push while the player faces well away from where it should go: it turns almost on the
    /// spot (the walk turns at the same pace however hard the stick is pushed, and a push under the stick's dead zone
    /// would not turn it at all).
    /// </summary>
    public const float TurningPush = 0.15f;

    /// <summary>Pushing into a station, this little walked over a window means the station stopped the body.</summary>
    public const float PressedWithin = 0.05f;

    /// <summary>Facing the point it pushes into, within about 25°.</summary>
    private bool Facing(Vector3 position, Vector2? facing)
    {
        if (facing is not { } f || f.LengthSquared() < 1e-6f || _press is not { } at) return true;
        var to = at - Flat(position);
        return to.LengthSquared() < 1e-6f || Vector2.Dot(Vector2.Normalize(f), Vector2.Normalize(to)) > 0.9f;
    }

    /// <summary>
    /// The world direction (x, z) to push this frame, with its strength; zero when there or lost. <paramref name="facing"/>
    /// is the way the player faces (x, z), if known: a fast walk turns wide, and pushing hard while facing away would
    /// circle what it aims at.
    /// </summary>
    public Vector2 Steer(Vector3 position, float dt, Vector2? facing = null)
    {
        _clock += dt;
        if (_goal is null || !_grid.IsBuilt || Failed) return Vector2.Zero;
        if (There(position))
        {
            _watchSince = _clock;
            _outsideSince = _clock;
            _watchFrom = position;
            return Vector2.Zero;
        }

        if (_clock - _outsideSince >= ArriveWithin)
        {
            Failed = true;
            GiveUps++;
            return Vector2.Zero;
        }

        if (float.IsNaN(_watchFrom.X)) _watchFrom = position;
        if (_clock < _sidestepUntil) return _sidestep;

        if (!_planned) Plan(position);
        if (Failed) return Vector2.Zero;

        // Progress watch: far enough over the last window, or count it as stuck.
        if (_clock - _watchSince >= StuckWindow)
        {
            float walked = Vector2.Distance(Flat(position), Flat(_watchFrom));
            _watchSince = _clock;
            _watchFrom = position;
            if (_pressing)
            {
                // Stopped, facing the station it pushes into: that is where it meant to be.
                if (walked < PressedWithin && Facing(position, facing)) _pressed = true;
                if (walked < PressedWithin) return Vector2.Zero;
            }
            else if (walked < StuckDistance && _planned) return Unstick(position);
        }

        // Looking ahead along the path costs a few line checks: every few frames is enough at walking pace.
        if (_lookAhead-- <= 0)
        {
            _lookAhead = 3;
            _aim = NextPoint(position);
        }
        var target = _aim;
        var d = Flat(target - position);
        float distance = d.Length();
        if (distance < 1e-4f) return Vector2.Zero;
        // Ease off on the last stretch, so the player stops inside instead of circling the middle; into a station, push.
        float toGoal = Vector2.Distance(Flat(position), (_goalMin + _goalMax) / 2f);
        float strength = _pressing ? 1f : Math.Clamp(toGoal / 0.8f, 0.45f, 1f);
        var direction = d / distance;
        if (facing is { } f && f.LengthSquared() > 1e-6f)
        {
            // Full push within about 25° of the way, down to a turning push beyond about 70°.
            float align = Math.Clamp((Vector2.Dot(Vector2.Normalize(f), direction) - 0.35f) / 0.55f, 0f, 1f);
            strength *= TurningPush + (1f - TurningPush) * align;
        }
        return direction * strength;
    }

    private Vector2 Unstick(Vector3 position)
    {
        StuckCount++;
        Tries++;
        if (Tries >= TriesPerGoal)
        {
            Failed = true;
            GiveUps++;
            return Vector2.Zero;
        }
        var ahead = _pathIndex < _path.Count ? Flat(_path[_pathIndex] - position) : Centre - Flat(position);
        if (ahead.LengthSquared() < 1e-6f) ahead = Vector2.UnitY;
        ahead = Vector2.Normalize(ahead);
        _sidestepSign = -_sidestepSign;
        // Half back, half to the side: out of the corner it ran into.
        _sidestep = Vector2.Normalize(new Vector2(-ahead.Y, ahead.X) * _sidestepSign - ahead * 0.6f);
        _sidestepUntil = _clock + SidestepTime;
        _planned = false;
        return _sidestep;
    }

    private Vector2 Centre => (_goalMin + _goalMax) / 2f;

    private void Plan(Vector3 position)
    {
        _planned = true;
        _touch = false;
        Vector2 lo = _boxMin, hi = _boxMax;
        // Cells well inside the box; a box too small for that keeps its middle.
        float mx = MathF.Min(_margin + 0.05f, (hi.X - lo.X) / 2f - NavGrid.Cell / 2f);
        float mz = MathF.Min(_margin + 0.05f, (hi.Y - lo.Y) / 2f - NavGrid.Cell / 2f);
        _goalMin = new Vector2(lo.X + MathF.Max(0f, mx), lo.Y + MathF.Max(0f, mz));
        _goalMax = new Vector2(hi.X - MathF.Max(0f, mx), hi.Y - MathF.Max(0f, mz));

        int start = _grid.CellOf(position);
        if (!_grid.IsFree(start)) start = _grid.NearestFree(position);
        // The loop walks the same few trips again and again: a path found once from this cell to this goal is kept
        // until the grid is laid again.
        var key = (_goal!, start);
        if (_keep && _paths.TryGetValue(key, out var known))
        {
            _path.Clear();
            _path.AddRange(known.Path);
            (_boxMin, _boxMax, _margin, _goalMin, _goalMax, _touch) =
                (known.BoxMin, known.BoxMax, known.Margin, known.GoalMin, known.GoalMax, known.Touch);
            _pathIndex = 0;
            _lookAhead = 0;
            return;
        }
        // A path from before the last lay, over cells that did not change, toward the same box: the search would
        // find it again.
        if (_keep && _carried.Remove(key, out var carried) && Same(carried.BoxMin, _boxMin) && Same(carried.BoxMax, _boxMax)
            && BitConverter.SingleToInt32Bits(carried.Margin) == BitConverter.SingleToInt32Bits(_margin))
        {
            _path.Clear();
            _path.AddRange(carried.Path);
            _touch = carried.Touch;
            _pathIndex = 0;
            _lookAhead = 0;
            Keep(key, carried);
            return;
        }
        bool direct = start >= 0 && _grid.FindPath(start, _goalMin, _goalMax, _path);
        var read = _grid.LastRead;
        if (!direct)
        {
            // No free cell well inside the box: any inside it; else the free cells nearest it, from which the body
            // walks on into the station until it touches the area (a station whose solid body fills its trigger).
            var beside = new Vector2(NavGrid.Clearance + NavGrid.Cell);
            if (start >= 0 && _grid.FindPath(start, lo, hi, _path))
            {
                _goalMin = lo;
                _goalMax = hi;
            }
            else if (start >= 0 && _grid.FindPath(start, lo - beside, hi + beside, _path))
            {
                _goalMin = lo - beside;
                _goalMax = hi + beside;
                _touch = true;
            }
            else
            {
                Failed = true;
                GiveUps++;
                return;
            }
        }
        _pathIndex = 0;
        _lookAhead = 0;
        if (_keep) Keep(key, new KnownPath(_path.ToArray(), _boxMin, _boxMax, _margin, _goalMin, _goalMax, _touch, direct ? read : null));
    }

    private void Keep((object Goal, int Start) key, KnownPath path)
    {
        if (_paths.Count >= MaxKeptPaths)
        {
            _paths.Clear();
            _carried.Clear();
        }
        // A goal that is gone (a reward ship that sailed off, a station of the last ship) would hold its whole tree: its
        // paths go, once that many are kept that a look over them costs nothing next to the searches they spare.
        if (_paths.Count >= _purgeAt)
        {
            ForgetGone(_paths);
            ForgetGone(_carried);
            _purgeAt = _paths.Count + PurgeEvery;
        }
        _paths[key] = path;
    }

    /// <summary>Paths kept between two looks for goals that are gone.</summary>
    private const int PurgeEvery = 64;

    private int _purgeAt = PurgeEvery;

    private void ForgetGone(Dictionary<(object Goal, int Start), KnownPath> paths)
    {
        _stale.Clear();
        foreach (var key in paths.Keys)
            if (key.Goal is EngineObject { IsDestroyed: true }) _stale.Add(key);
        foreach (var key in _stale) paths.Remove(key);
        _stale.Clear();
    }

    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>
    /// A grid laid again on the same frame keeps the paths whose search touched none of the cells that changed (a
    /// station opening changes a patch of deck; trips elsewhere go as before). Only a path the first search found is
    /// kept: a fallback's failed search depended on the whole deck.
    /// </summary>
    private void CarryPaths()
    {
        if (!_grid.SameFrame || _carried.Count + _paths.Count > MaxKeptPaths)
        {
            _carried.Clear();
            return;
        }
        var changed = _grid.Changed;
        _stale.Clear();
        foreach (var (key, kept) in _carried)
            if (kept.Read is not { } read || read.Overlaps(changed)) _stale.Add(key);
        foreach (var key in _stale) _carried.Remove(key);
        foreach (var (key, kept) in _paths)
            if (kept.Read is { } read && !read.Overlaps(changed)) _carried[key] = kept;
    }

    /// <param name="Read">The cells its search looked at; none when it came from a fallback search.</param>
    private readonly record struct KnownPath(
        Vector3[] Path, Vector2 BoxMin, Vector2 BoxMax, float Margin, Vector2 GoalMin, Vector2 GoalMax, bool Touch, CellBox? Read);

    /// <summary>Paths from before the grid was last laid, each used only once its search is known to go the same way.</summary>
    private readonly Dictionary<(object Goal, int Start), KnownPath> _carried = new();

    private readonly List<(object Goal, int Start)> _stale = new();

    /// <summary>Paths kept; a run forgets them all when it has this many (each is a few hundred bytes).</summary>
    public const int MaxKeptPaths = 4096;

    private readonly Dictionary<(object Goal, int Start), KnownPath> _paths = new();

    /// <summary>The furthest point of the path ahead that can be walked to in a straight line.</summary>
    private Vector3 NextPoint(Vector3 position)
    {
        if (_path.Count == 0)
        {
            if (_press is not null && !_pressing) (_watchSince, _watchFrom) = (_clock, position);
            _pressing = _press is not null;
            var to = _press ?? Centre;
            return new Vector3(to.X, position.Y, to.Y);
        }
        // Skip points already passed.
        while (_pathIndex < _path.Count - 1 && Vector2.Distance(Flat(position), Flat(_path[_pathIndex])) < NavGrid.Cell * 0.75f)
            _pathIndex++;
        int best = _pathIndex;
        int limit = Math.Min(_path.Count - 1, _pathIndex + 16);
        for (int i = limit; i > _pathIndex; i--)
        {
            if (!_grid.ClearLine(position, _path[i], _goalIsPad && i == _path.Count - 1)) continue;
            best = i;
            break;
        }
        // Nothing further in plain sight (the body stands on a pad, whose cells no line may cross): a point it has all but
        // reached is passed, or the turning body circles it for good.
        if (best == _pathIndex && best < _path.Count - 1
            && Vector2.Distance(Flat(position), Flat(_path[best])) < NavGrid.Cell * 1.5f)
            best++;
        _pathIndex = best;
        var p = _path[best];
        // The last point: aim at the middle of the box instead of its edge cell, when it is in plain sight; a station
        // used from beside it is walked into once its nearest cell is in sight.
        if (best == _path.Count - 1)
        {
            // Into the station only from the free cell the path ends at, not through whatever gap lies nearer.
            if (_press is { } at && (_pressing || Vector2.Distance(Flat(position), Flat(p)) < NavGrid.Cell))
            {
                if (!_pressing) (_watchSince, _watchFrom) = (_clock, position);
                _pressing = true;
                return new Vector3(at.X, p.Y, at.Y);
            }
            if (_press is not null) return p;
            var centre = new Vector3(Centre.X, p.Y, Centre.Y);
            if (_touch) return centre;
            if (_grid.IsFree(_grid.CellOf(centre)) && _grid.ClearLine(position, centre, _goalIsPad)) return centre;
        }
        return p;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
