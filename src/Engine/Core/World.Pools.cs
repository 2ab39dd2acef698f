using System.Numerics;
using System.Runtime.CompilerServices;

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
        /// <summary>What the template's last build set; the builds that set the same share it.</summary>
        public PoolRecipe? Recipe;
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

    /// <summary>One object a pooled template built: its objects and components, and what reuse puts back.</summary>
    /// <remarks>Kept small, as a scene may hold thousands: what the build set lives in a recipe its template's
    /// builds share while they all set the same.</remarks>
    internal sealed class PooledTree
    {
        public required Template Template;
        public required PoolRecipe Recipe;
        public required GameObject Root;
        /// <summary>Every object of the tree, in the order they were made (as the world's list of objects has them).</summary>
        public required GameObject[] Objects;
        /// <summary>The components in the order the world registered them (transforms are not among them).</summary>
        public required Component[] Components;
        public int ParkedFrame;
        public double ParkedAt;
        public bool Parked;
    }

    /// <summary>What a template's build set, by the place of each object and component in its tree.</summary>
    internal sealed class PoolRecipe
    {
        public required string[] Names;
        public required string[] Tags;
        public required int[] Layers;
        public required bool[] Active;
        public required (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] Poses;
        public required bool[] Enabled;
        public required object?[] Kept;
        /// <summary>Object i's components after its transform are Components[Own[OwnStart[i]..OwnStart[i + 1]]].</summary>
        public required int[] OwnStart, Own;
        /// <summary>Object i's children are Objects[Children[ChildStart[i]..ChildStart[i + 1]]].</summary>
        public required int[] ChildStart, Children;

        public ReadOnlySpan<int> OwnOf(int i) => Own.AsSpan(OwnStart[i], OwnStart[i + 1] - OwnStart[i]);
        public ReadOnlySpan<int> ChildrenOf(int i) => Children.AsSpan(ChildStart[i], ChildStart[i + 1] - ChildStart[i]);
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
        int owned = 0;
        foreach (var go in objects)
        {
            owned += go._components.Count - 1;
            foreach (var c in go._components)
                if (!c.Reusable) return $"its {c.GetType().Name} on '{go.name}' cannot be reset for reuse";
        }
        // Every component of the tree, and only those, came since the build began.
        if (owned != components.Length) return "its components are not all its own";
        foreach (var c in components)
            if (!IsInTree(c.transform, root.transform)) return $"it added a {c.GetType().Name} outside its tree";
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Pool();
        if (pool.Recipe is not { } recipe || !Sets(recipe, objects, components)) pool.Recipe = recipe = RecipeOf(objects, components);
        root._pooledTree = new PooledTree { Template = template, Recipe = recipe, Root = root, Objects = objects, Components = components };
        return null;
    }

    private static PoolRecipe RecipeOf(GameObject[] objects, Component[] components)
    {
        int count = objects.Length;
        var poses = new (Vector3, Quaternion, Vector3)[count];
        var names = new string[count];
        var tags = new string[count];
        var layers = new int[count];
        var active = new bool[count];
        var ownStart = new int[count + 1];
        var own = new List<int>(components.Length);
        var childStart = new int[count + 1];
        var children = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            var go = objects[i];
            var t = go.transform;
            poses[i] = (t.localPosition, t.localRotation, t.localScale);
            names[i] = go.name;
            tags[i] = go.tag;
            layers[i] = go.layer;
            active[i] = go.activeSelf;
            for (int k = 1; k < go._components.Count; k++) own.Add(Array.IndexOf(components, go._components[k]));
            ownStart[i + 1] = own.Count;
            foreach (var child in t.ChildSpan) children.Add(Array.IndexOf(objects, child.gameObject));
            childStart[i + 1] = children.Count;
        }
        var kept = new object?[components.Length];
        var enabled = new bool[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            kept[i] = components[i].KeepBuilt();
            enabled[i] = components[i].enabled;
        }
        return new PoolRecipe
        {
            Names = names, Tags = tags, Layers = layers, Active = active, Poses = poses, Enabled = enabled, Kept = kept,
            OwnStart = ownStart, Own = [.. own], ChildStart = childStart, Children = [.. children],
        };
    }

    /// <summary>Whether the tree was built exactly as the recipe says, to the bit, so that it may share it.</summary>
    private static bool Sets(PoolRecipe recipe, GameObject[] objects, Component[] components)
    {
        if (recipe.Names.Length != objects.Length || recipe.Kept.Length != components.Length) return false;
        for (int i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            var t = go.transform;
            if (!Bitwise(recipe.Poses[i], (t.localPosition, t.localRotation, t.localScale)) || recipe.Names[i] != go.name ||
                recipe.Tags[i] != go.tag || recipe.Layers[i] != go.layer || recipe.Active[i] != go.activeSelf ||
                !Built(go, recipe.OwnOf(i), components) || !Children(t, recipe.ChildrenOf(i), objects))
                return false;
        }
        for (int i = 0; i < components.Length; i++)
        {
            if (recipe.Enabled[i] != components[i].enabled) return false;
            var kept = components[i].KeepBuilt();
            if (!Equals(recipe.Kept[i], kept)) return false;
        }
        return true;
    }

    private static bool Bitwise<T>(T a, T b) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    // Its transform first, then the components the recipe names.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Built(GameObject go, ReadOnlySpan<int> own, Component[] components)
    {
        var now = go._components.AsSpan();
        if (now.Length != own.Length + 1 || !ReferenceEquals(now[0], go.transform)) return false;
        for (int k = 0; k < own.Length; k++)
            if (!ReferenceEquals(now[k + 1], components[own[k]])) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Children(Transform t, ReadOnlySpan<int> children, GameObject[] objects)
    {
        var now = t.ChildSpan;
        if (now.Length != children.Length) return false;
        for (int k = 0; k < children.Length; k++)
            if (!ReferenceEquals(now[k], objects[children[k]].transform)) return false;
        return true;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            foreach (var c in tree.Components) c._life++;
            foreach (var go in tree.Objects)
            {
                go._life++;
                go.transform._life++;
            }
            if (!_pools.TryGetValue(tree.Template, out var pool)) _pools[tree.Template] = pool = new Pool();
            pool.Parked.Enqueue(root);
        }
    }

    /// <summary>Whether the tree went in this round exactly as it was built: nothing added, taken or moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Whole(PooledTree tree, int mark)
    {
        if (tree.Root.transform.parent is not null) return false;
        for (int i = 0; i < tree.Objects.Length; i++)
        {
            var go = tree.Objects[i];
            if (go._destroyMark != mark || !Built(go, tree.Recipe.OwnOf(i), tree.Components) ||
                !Children(go.transform, tree.Recipe.ChildrenOf(i), tree.Objects))
                return false;
        }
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
        var recipe = tree.Recipe;
        for (int i = 0; i < tree.Objects.Length; i++)
        {
            var go = tree.Objects[i];
            go.Revive(recipe.Names[i], recipe.Tags[i], recipe.Layers[i], recipe.Active[i]);
            var (position, rotation, scale) = recipe.Poses[i];
            go.transform.RestorePose(position, rotation, scale);
        }
        ReviveActivity(tree.Root.transform, true);
        foreach (var go in tree.Objects) go.transform.Revive(true);
        for (int i = 0; i < tree.Components.Length; i++)
        {
            var c = tree.Components[i];
            c.Revive(recipe.Enabled[i]);
            c.RestoreBuilt(recipe.Kept[i]);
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
        foreach (var child in t.ChildSpan) ReviveActivity(child, active);
    }

    /// <summary>Scene loads start every pool over: what rests there belonged to the scene that went.</summary>
    private void ClearPools()
    {
        _pools.Clear();
    }
}
