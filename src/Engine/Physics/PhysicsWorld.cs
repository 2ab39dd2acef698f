using System.Numerics;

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
}
