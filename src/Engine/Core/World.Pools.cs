using System.Numerics;

namespace Deckhand.Engine;

// Pools of template objects. What the game makes and destroys all the time (fish, bait, money piles, schools) is put
// back as its template builds it instead of being built again, so that steady play allocates nothing.
//
// To everything else a pooled object is destroyed: it compares equal to null, its callbacks, routines and tweens have
// ended, and it is in none of the world's lists (Objects, the components, the frame passes, physics, the scenes). When
// its template is instantiated again, the oldest object parked at least two frames ago comes back: every object gets
// its built name, tag, layer, flag and placement, every engine component what the template set, every game component
// its ResetForReuse; then it is registered as a new object is, at the end of every list, and wakes as one (Awake,
// OnEnable, Start on the next frame). A destroy that waits (Destroy with a delay) asked of it before it was parked
// does not reach it once it is back.
public sealed partial class World
{
    /// <summary>How many frames a parked object rests before it comes back, so that what still looks at it in the
    /// frames after its destroy (the start list, queued destroys) has let it go.</summary>
    private const int PoolRest = 2;

    /// <summary>And how many real seconds: what reads the scene now and then (the players) sees it gone before it is back.</summary>
    private const double PoolRestSeconds = 1.0;

    private readonly Dictionary<Template, Pool> _pools = new(ReferenceEqualityComparer.Instance);
    // Pooled templates whose objects cannot come back (a component that cannot be reset): built afresh, said once.
    private readonly HashSet<Template> _unpoolable = new(ReferenceEqualityComparer.Instance);
    // Scene loads destroy everything for good.
    private bool _unloading;

    private sealed class Pool
    {
        public readonly Queue<GameObject> Parked = new();
        public int Reused;
    }

    /// <summary>
    /// Whether pooled templates reuse their objects (the default). Off, every instantiation builds afresh, as if no
    /// template were pooled: for comparing a game with its pools and without them.
    /// </summary>
    public bool Pooling { get; set; } = true;

    /// <summary>Objects resting in the pools (every object of each tree); they are not in <see cref="Objects"/>.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var pool in _pools.Values)
                foreach (var root in pool.Parked) n += root._pooledTree!.Objects.Length;
            return n;
        }
    }

    /// <summary>How many times an object of the template has come back from its pool in this world.</summary>
    public int ReusedCount(Template template) => _pools.TryGetValue(template, out var pool) ? pool.Reused : 0;

    /// <summary>What a pooled template built, in the order the world registered it, and the values it set.</summary>
    internal sealed class PooledTree
    {
        public required Template Template;
        public required GameObject Root;
        /// <summary>Every object of the tree, in the order they were made (as the world's list of objects has them).</summary>
        public required GameObject[] Objects;
        /// <summary>The components in the order the world registered them (transforms are not among them).</summary>
        public required Component[] Components;
        public required object?[] Kept;
        public required bool[] Enabled;
        /// <summary>Each object's components, its transform first, and its children, as built.</summary>
        public required Component[][] Own;
        public required Transform[][] Children;
        public required string[] Names;
        public required string[] Tags;
        public required int[] Layers;
        public required bool[] Active;
        public required (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] Poses;
        public int ParkedFrame;
        public double ParkedAt;
        public bool Parked;
    }

    /// <summary>Builds a pooled template's tree and keeps what a later reuse needs to put it back as it is now.</summary>
    private GameObject BuildPooled(Template template)
    {
        int objectsBefore = _objects.Count, componentsBefore = _components.Count;
        var root = template.Build();
        if (_unpoolable.Contains(template)) return root;
        var refusal = Keep(template, root, objectsBefore, componentsBefore);
        if (refusal is not null)
        {
            _unpoolable.Add(template);
            Log.Write(LogLevel.Error, $"template '{template.name}' is pooled but {refusal}; its objects are built afresh each time");
        }
        return root;
    }

    /// <summary>Why the tree cannot be pooled, or null once it is kept.</summary>
    private string? Keep(Template template, GameObject root, int objectsBefore, int componentsBefore)
    {
        int count = _objects.Count - objectsBefore;
        if (count <= 0) return "it made no object";
        var objects = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var go = _objects[objectsBefore + i];
            if (!IsInTree(go.transform, root.transform)) return $"it made '{go.name}' outside its tree";
            objects[i] = go;
        }
        var components = _components.GetRange(componentsBefore, _components.Count - componentsBefore).ToArray();
        var own = new Component[count][];
        var children = new Transform[count][];
        var poses = new (Vector3, Quaternion, Vector3)[count];
        var names = new string[count];
        var tags = new string[count];
        var layers = new int[count];
        var active = new bool[count];
        int owned = 0;
        for (int i = 0; i < count; i++)
        {
            var go = objects[i];
            own[i] = go._components.ToArray();
            owned += own[i].Length - 1;
            children[i] = go.transform.ChildList.ToArray();
            foreach (var c in own[i])
                if (!c.Reusable) return $"its {c.GetType().Name} on '{go.name}' cannot be reset for reuse";
            var t = go.transform;
            poses[i] = (t.localPosition, t.localRotation, t.localScale);
            names[i] = go.name;
            tags[i] = go.tag;
            layers[i] = go.layer;
            active[i] = go.activeSelf;
        }
        // Every component of the tree, and only those, came since the build began.
        if (owned != components.Length) return "its components are not all its own";
        foreach (var c in components)
            if (!IsInTree(c.transform, root.transform)) return $"it added a {c.GetType().Name} outside its tree";
        var kept = new object?[components.Length];
        var enabled = new bool[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            kept[i] = components[i].KeepBuilt();
            enabled[i] = components[i].enabled;
        }
        root._pooledTree = new PooledTree
        {
            Template = template, Root = root, Objects = objects, Components = components, Kept = kept, Enabled = enabled, Own = own,
            Children = children, Names = names, Tags = tags, Layers = layers, Active = active, Poses = poses,
        };
        return null;
    }

    private static bool IsInTree(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>
    /// After a round of destroys: the pooled roots that were asked to go, whole as they were built, rest in their
    /// pools. Their teardown has run like any other destroy's.
    /// </summary>
    private void ParkPooled(List<EngineObject> asked, int mark)
    {
        if (_unloading || !Pooling) return;
        foreach (var o in asked)
        {
            var root = o switch { GameObject go => go, Transform t => t.gameObject, _ => null };
            // Asked twice in one round, it rests once.
            if (root?._pooledTree is not { Parked: false } tree || root._destroyMark != mark || !Whole(tree, mark)) continue;
            tree.Parked = true;
            tree.ParkedFrame = FrameCount;
            tree.ParkedAt = UnscaledTime;
            foreach (var own in tree.Own)
                foreach (var c in own) c._life++;
            foreach (var go in tree.Objects) go._life++;
            if (!_pools.TryGetValue(tree.Template, out var pool)) _pools[tree.Template] = pool = new Pool();
            pool.Parked.Enqueue(root);
        }
    }

    /// <summary>Whether the tree went in this round exactly as it was built: nothing added, taken or moved.</summary>
    private static bool Whole(PooledTree tree, int mark)
    {
        if (tree.Root.transform.parent is not null) return false;
        for (int i = 0; i < tree.Objects.Length; i++)
        {
            var go = tree.Objects[i];
            if (go._destroyMark != mark || !Same(go._components, tree.Own[i]) || !Same(go.transform.ChildList, tree.Children[i]))
                return false;
        }
        return true;
    }

    private static bool Same<T>(List<T> now, T[] built) where T : class
    {
        if (now.Count != built.Length) return false;
        for (int i = 0; i < built.Length; i++)
            if (!ReferenceEquals(now[i], built[i])) return false;
        return true;
    }

    /// <summary>The oldest rested object of the template, put back as built and registered as new; null if none.</summary>
    private GameObject? TakeFromPool(Template template)
    {
        if (!Pooling || !_pools.TryGetValue(template, out var pool) || pool.Parked.Count == 0) return null;
        var tree = pool.Parked.Peek()._pooledTree!;
        if (tree.ParkedFrame > FrameCount - PoolRest || UnscaledTime - tree.ParkedAt < PoolRestSeconds) return null;
        // Its colliders' old entries must be gone from physics first, which cannot happen in the middle of a step.
        if (!Physics.ReadyToTrackAgain(tree.Components, InFixedStep)) return null;
        pool.Parked.Dequeue();
        pool.Reused++;
        tree.Parked = false;
        // No dead entry of it may stay in the long lists it joins again.
        SweepLongLists(force: true);
        Revive(tree);
        return tree.Root;
    }

    private void Revive(PooledTree tree)
    {
        for (int i = 0; i < tree.Objects.Length; i++)
        {
            var go = tree.Objects[i];
            go.Revive(tree.Names[i], tree.Tags[i], tree.Layers[i], tree.Active[i]);
            var (position, rotation, scale) = tree.Poses[i];
            go.transform.RestorePose(position, rotation, scale);
        }
        ReviveActivity(tree.Root.transform, true);
        foreach (var own in tree.Own) own[0].Revive(true);
        for (int i = 0; i < tree.Components.Length; i++)
        {
            var c = tree.Components[i];
            c.Revive(tree.Enabled[i]);
            c.RestoreBuilt(tree.Kept[i]);
        }
        // The game's components last: they may read what the engine's have put back.
        foreach (var c in tree.Components)
            if (c is IReusable reusable) reusable.ResetForReuse();
        foreach (var go in tree.Objects) Register(go);
        foreach (var c in tree.Components) RegisterComponent(c);
        HierarchyChanged();
        CamerasChanged();
    }

    private static void ReviveActivity(Transform t, bool parentActive)
    {
        bool active = parentActive && t.gameObject._activeSelf;
        t.gameObject.SetActivityRaw(active);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) ReviveActivity(children[i], active);
    }

    /// <summary>Scene loads start every pool over: what rests there belonged to the scene that went.</summary>
    private void ClearPools()
    {
        _pools.Clear();
    }
}
