using System.Runtime.CompilerServices;

namespace Deckhand.Engine;

// Objects and components: registration, the registries the frame loop and the renderer walk, creation and destruction.
public sealed partial class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    // Subsets of the components in creation order, so a frame's passes walk only the components they call.
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _unstarted = new();
    // Kinds that are looked for every frame, kept apart in creation order.
    private readonly List<Camera> _cameras = new();
    private readonly List<ShapeRenderer> _shapeRenderers = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<(EngineObject Obj, double At, int Life)> _delayedDestroys = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private int _destroyBatch;

    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            SweepLongLists(force: true);
            return _objects;
        }
    }

    public int ComponentCount
    {
        get
        {
            SweepLongLists(force: true);
            return _components.Count;
        }
    }

    /// <summary>Components the next frames still look at to start; those on inactive objects are not among them.</summary>
    internal int WaitingToStart => _unstarted.Count;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            SweepLongLists(force: true);
            return _components;
        }
    }

    /// <summary>Every live shape renderer, in creation order (the renderer draws from these).</summary>
    public IReadOnlyList<ShapeRenderer> ShapeRenderers
    {
        get
        {
            SweepLongLists(force: true);
            return _shapeRenderers;
        }
    }

    /// <summary>Every live canvas, in creation order (the renderer lays the widgets out from these).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        if (_constructionDepth > 0) _constructed.Add(go);
        else if (ActiveScene is { } scene)
        {
            go._scene = scene;
            scene.AddRoot(go);
        }
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        CallsChanged(c);
        if ((c._callbacks & CallbackFlags.FixedUpdate) != 0) _fixedUpdates.Add(c);
        if ((c._callbacks & CallbackFlags.Update) != 0) _updates.Add(c);
        if ((c._callbacks & CallbackFlags.LateUpdate) != 0) _lateUpdates.Add(c);
        switch (c)
        {
            case Collider or Rigidbody: Physics.Track(c); break;
            case Camera cam: _cameras.Add(cam); break;
            case ShapeRenderer shape: _shapeRenderers.Add(shape); break;
            case Canvas canvas: _canvases.Add(canvas); break;
        }
        if (_constructionDepth > 0) return;
        if (c.gameObject.activeInHierarchy)
        {
            c._awoken = true;
            Call(c, Lifecycle.Awake);
            if (c.enabled && !c._destroyed) { c._onEnableCalled = true; Call(c, Lifecycle.OnEnable); }
        }
    }

    /// <summary>Bumped whenever an object is switched on or off or gets another parent: a collider's body may be another.</summary>
    internal long _hierarchyVersion;

    internal void HierarchyChanged() => _hierarchyVersion++;

    internal void OnReparented(GameObject go)
    {
        if (_constructionDepth > 0) return;
        // Roots belong to a scene; children follow their root.
        go._rootIn?.RemoveRoot(go);
        if (go.transform.parent is null && !go._destroyed) (go._scene ?? ActiveScene)?.AddRoot(go);
    }

    public GameObject Instantiate(Template template, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation,
        Transform? parent, bool worldPositionStays)
    {
        BeginConstruction();
        GameObject root;
        try
        {
            root = template.Pooled ? TakeFromPool(template) ?? BuildPooled(template) : template.Build();
            if (parent is not null)
            {
                // Kept world placement means the template's own placement, unless one is given here.
                root.transform.SetParent(parent, worldPositionStays && position is null && rotation is null);
                if (position is { } p) root.transform.position = p;
                if (rotation is { } r) root.transform.rotation = r;
            }
            else
            {
                if (position is { } p) root.transform.localPosition = p;
                if (rotation is { } r) root.transform.localRotation = r;
            }
        }
        finally
        {
            EndConstruction();
        }
        return root;
    }

    public void Destroy(EngineObject obj, float delay)
    {
        if (Refused(obj)) return;
        if (delay > 0f) _delayedDestroys.Add((obj, GameTime + delay, obj._life));
        else _pendingDestroys.Add(obj);
    }

    /// <summary>Destroys at once, with OnDisable and OnDestroy; used by scene loads and by tests.</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        if (Refused(obj)) return;
        // Destroys asked for earlier this frame still wait for its end.
        var deferred = _pendingDestroys.ToList();
        _pendingDestroys.Clear();
        _pendingDestroys.Add(obj);
        ProcessDestroys();
        _pendingDestroys.AddRange(deferred);
    }

    // A template or a sprite is every world's: none may end it for the others.
    private static bool Refused(EngineObject obj)
    {
        if (obj is not Asset asset) return false;
        asset.Refuse("destroyed");
        return true;
    }

    /// <summary>How many rounds of destroys one frame runs, each taking what the OnDestroy calls of the last asked for.</summary>
    internal const int DestroyRounds = 64;

    // Whether the last round of destroys left some for the next frame; said once until a frame finishes them all.
    private bool _destroysOverran;

    /// <summary>
    /// Ends everything asked to be destroyed, with what their OnDestroy asks for in turn, in rounds. Linear in what goes
    /// and in the lists it leaves, and without hashing: a thousand money piles paid in one frame go in one round. A chain
    /// that does not end within <see cref="DestroyRounds"/> (an OnDestroy that always asks for another) goes on next frame,
    /// with an error line.
    /// </summary>
    private void ProcessDestroys()
    {
        // The round's lists are kept for the next destroys; an OnDestroy that destroys at once gets lists of its own.
        var lists = _destroyLists.Count > 0 ? _destroyLists.Pop() : new DestroyLists();
        try
        {
            for (int round = 0; _pendingDestroys.Count > 0; round++)
            {
                if (round == DestroyRounds)
                {
                    ReportDestroysOverran();
                    return;
                }
                DestroyRound(lists);
            }
            _destroysOverran = false;
        }
        finally
        {
            lists.Clear();
            _destroyLists.Push(lists);
        }
    }

    private void ReportDestroysOverran()
    {
        if (_destroysOverran) return;
        _destroysOverran = true;
        var next = _pendingDestroys[0];
        Log.Write(LogLevel.Error, $"destroys did not finish after {DestroyRounds} rounds in one frame, each OnDestroy asking for " +
            $"more: {_pendingDestroys.Count} left for the next frame, the first {next.GetType().Name} '{next.name}'");
    }

    private sealed class DestroyLists
    {
        public readonly List<EngineObject> Asked = new();
        public readonly List<Component> Components = new();
        public readonly List<GameObject> Objects = new();
        public readonly List<Transform> Parents = new();

        public void Clear()
        {
            Asked.Clear();
            Components.Clear();
            Objects.Clear();
            Parents.Clear();
        }
    }

    private readonly Stack<DestroyLists> _destroyLists = new();

    // The steps of a round run only in frames that destroy something, too seldom for tiered compilation to reach its
    // optimised code soon: they are compiled optimised at once (a 1600-pile payment's frame went 0.47 to 0.53 ms without).

    /// <summary>One round: everything asked for so far ends at once.</summary>
    private void DestroyRound(DestroyLists lists)
    {
        lists.Clear();
        // Every object and component of this round carries its mark: one asked twice, or with its parent, still ends once.
        int mark = ++_destroyBatch;
        var comps = lists.Components;
        var objects = lists.Objects;
        TakePending(mark, lists);
        if (comps.Count == 0 && objects.Count == 0) return;

        CallTeardown(comps);
        Routines.StopAllMarked(mark);
        Physics.Forget(comps);
        Tweens.KillTargets(comps);
        Tweens.KillTargets(objects);
        var sweep = EndComponents(comps, mark);
        EndObjects(objects, lists.Parents, mark);
        ParkPooled(lists.Asked, mark);
        SweepLists(sweep);
    }

    /// <summary>Takes what was asked for: whole trees for objects, single components for components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakePending(int mark, DestroyLists lists)
    {
        var asked = lists.Asked;
        asked.AddRange(_pendingDestroys);
        _pendingDestroys.Clear();
        foreach (var o in asked)
        {
            if (o._destroyed) continue;
            switch (o)
            {
                case GameObject go:
                    CollectTree(go, lists.Objects, lists.Components, mark);
                    break;
                case Transform t:
                    CollectTree(t.gameObject, lists.Objects, lists.Components, mark);
                    break;
                case Component c:
                    if (c._destroyMark != mark)
                    {
                        c._destroyMark = mark;
                        lists.Components.Add(c);
                    }
                    break;
                default:
                    o.MarkDestroyed();
                    break;
            }
        }
    }

    /// <summary>OnDisable, then OnDestroy; only the components that have them get the calls: a thousand piles are mostly
    /// shapes and transforms.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CallTeardown(List<Component> comps)
    {
        foreach (var c in comps)
        {
            if (!c._onEnableCalled) continue;
            c._onEnableCalled = false;
            if ((c._callbacks & CallbackFlags.OnDisable) != 0) Call(c, Lifecycle.OnDisable);
        }
        foreach (var c in comps)
            if (c._awoken && (c._callbacks & CallbackFlags.OnDestroy) != 0) Call(c, Lifecycle.OnDestroy);
    }

    /// <summary>Which of the world's lists lost entries in a round.</summary>
    private readonly record struct ListsToSweep(CallbackFlags Passes, bool Cameras, bool Canvases);

    /// <summary>Marks the components destroyed, counts them out of the long registries and takes single ones off their
    /// objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ListsToSweep EndComponents(List<Component> comps, int mark)
    {
        bool canvases = false, cameras = false;
        var passes = CallbackFlags.None;
        foreach (var c in comps)
        {
            c.MarkDestroyed();
            passes |= c._callbacks;
            // An object's own transform is not in the world's list of components; everything else is.
            if (!ReferenceEquals(c, c.gameObject.transform)) _deadComponents++;
            switch (c)
            {
                case ShapeRenderer: _deadShapes++; break;
                case Canvas: canvases = true; break;
                case Camera: cameras = true; break;
            }
            // A component destroyed on its own leaves its object; the others go with theirs.
            if (c is not Transform && c.gameObject._destroyMark != mark) c.gameObject._components.RemoveLast(c);
        }
        return new ListsToSweep(passes, cameras, canvases);
    }

    /// <summary>Marks the objects destroyed; surviving parents and scenes drop them in one pass each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EndObjects(List<GameObject> objects, List<Transform> parents, int mark)
    {
        foreach (var go in objects)
        {
            var parent = go.transform.parent;
            if (parent is not null && parent.gameObject._destroyMark != mark)
            {
                go.transform.UnlinkFromParentRaw();
                if (!parent._losingChildren)
                {
                    parent._losingChildren = true;
                    parents.Add(parent);
                }
            }
            go.MarkDestroyed();
            if (go._rootIn is { } scene)
            {
                scene.HasDestroyedRoots = true;
                go._rootIn = null;
            }
        }
        foreach (var parent in parents) parent.ForgetDestroyedChildren();
        foreach (var s in _scenes) s.ForgetDestroyedRoots();
        _keptScene.ForgetDestroyedRoots();
        _deadObjects += objects.Count;
    }

    /// <summary>The frame passes' lists lose what they held at once, as a pass walks them by index; the long registries
    /// once their dead make up an eighth.</summary>
    private void SweepLists(ListsToSweep lists)
    {
        if ((lists.Passes & CallbackFlags.FixedUpdate) != 0) Sweep(_fixedUpdates);
        if ((lists.Passes & CallbackFlags.Update) != 0) Sweep(_updates);
        if ((lists.Passes & CallbackFlags.LateUpdate) != 0) Sweep(_lateUpdates);
        if (lists.Cameras) Sweep(_cameras);
        if (lists.Canvases) Sweep(_canvases);
        SweepLongLists(force: false);
    }

    // Destroyed entries still listed in the long registries. Everything in the engine that walks those skips
    // destroyed entries, and the public views sweep first; so they are swept only once the dead make up an eighth,
    // which keeps the sweeps linear in what is destroyed instead of in what lives.
    private int _deadComponents, _deadObjects, _deadShapes;

    private void SweepLongLists(bool force)
    {
        if (_deadComponents > 0 && (force || _deadComponents * 8 >= _components.Count))
        {
            Sweep(_components);
            _deadComponents = 0;
        }
        if (_deadObjects > 0 && (force || _deadObjects * 8 >= _objects.Count))
        {
            Sweep(_objects);
            _deadObjects = 0;
        }
        if (_deadShapes > 0 && (force || _deadShapes * 8 >= _shapeRenderers.Count))
        {
            Sweep(_shapeRenderers);
            _deadShapes = 0;
        }
    }

    /// <summary>Takes the destroyed entries out of a list, keeping the order of the others.</summary>
    private static void Sweep<T>(List<T> list) where T : EngineObject
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int kept = 0;
        while (kept < span.Length && !span[kept]._destroyed) kept++;
        for (int i = kept + 1; i < span.Length; i++)
            if (!span[i]._destroyed) span[kept++] = span[i];
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    private static void CollectTree(GameObject go, List<GameObject> objects, List<Component> comps, int mark)
    {
        if (go._destroyed || go._destroyMark == mark) return;
        go._destroyMark = mark;
        objects.Add(go);
        foreach (var c in go._components)
        {
            if (c._destroyMark == mark) continue;
            c._destroyMark = mark;
            comps.Add(c);
        }
        foreach (var child in go.transform.ChildSpan) CollectTree(child.gameObject, objects, comps, mark);
    }

    public void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        var root = go.transform.root.gameObject;
        if (root._rootIn == _keptScene) return;
        root._rootIn?.RemoveRoot(root);
        root._scene = _keptScene;
        _keptScene.AddRoot(root);
    }
}
