namespace Deckhand.Engine;

/// <summary>Everything that one run of the game holds: objects, scenes, time, services, and the frame loop.</summary>
/// <remarks>
/// Game code reaches the world through static facades (<see cref="Time"/>, <see cref="PlayerPrefs"/>, …) that read
/// <see cref="Current"/>. Each thread has its own current world, so tests can run worlds side by side.
/// </remarks>
public sealed partial class World : IDisposable
{
    public const float FixedDeltaTime = 0.02f;
    public const float MaxFrameTime = 0.1f;

    [ThreadStatic] private static World? _current;

    public static World Current => _current ?? throw new InvalidOperationException("no world is running on this thread");
    public static bool HasCurrent => _current is not null;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    // Subsets of the components in creation order, so a frame's passes walk only the components they call.
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _unstarted = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<(EngineObject Obj, double At)> _delayedDestroys = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private readonly List<Scene> _scenes = new();
    private readonly Scene _keptScene = new("DontDestroyOnLoad", -1);
    private int _constructionDepth;
    private readonly List<GameObject> _constructed = new();
    private int? _pendingScene;
    private double _fixedAccumulator;

    public World(int seed = 0, IPreferenceStore? prefs = null, IClock? clock = null)
    {
        Seed = seed;
        Rng = new System.Random(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Clock = clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
        Log = new LogBuffer(() => FrameCount);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem();
        Audio = new RecordingAudioOutput();
        MainThread = new MainThreadQueue(() => FrameCount,
            e => Log.Write(LogLevel.Error, $"queued callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"));
        MakeCurrent();
    }

    public void MakeCurrent() => _current = this;

    public int Seed { get; }
    public System.Random Rng { get; private set; }
    public IPreferenceStore Prefs { get; set; }
    public IClock Clock { get; set; }
    public LogBuffer Log { get; }
    public InputSystem Input { get; }
    public IAudioOutput Audio { get; set; }
    public ResourceRegistry Resources { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public TweenRunner Tweens { get; }
    public MainThreadQueue MainThread { get; }
    internal RoutineScheduler Routines { get; }
    internal PhysicsWorld Physics { get; }
    public List<SceneRecipe> BuildScenes { get; } = new();

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    internal bool InFixedStep { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public Color SkyColor { get; set; } = Color.FromHex(0xCFE8F2);
    public Color FogColor { get; set; } = Color.FromHex(0xCFE8F2);
    public bool Fog { get; set; }

    /// <summary>Called at step 8 of every frame (the desktop draws here).</summary>
    public Action? Render { get; set; }

    /// <summary>Raised at the start of every scene load, before anything is destroyed.</summary>
    public event Action<int>? SceneLoading;

    public Scene? ActiveScene => _scenes.Count > 0 ? _scenes[^1] : null;
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public IReadOnlyList<GameObject> Objects => _objects;
    public int ComponentCount => _components.Count;
    public int RoutineCount => Routines.Count;

    // ------------------------------------------------------------------ frame loop

    /// <summary>Runs one rendered frame of <paramref name="frameTime"/> real seconds.</summary>
    public void Step(float frameTime)
    {
        MakeCurrent();
        frameTime = Math.Clamp(frameTime, 0f, MaxFrameTime);
        UnscaledDeltaTime = frameTime;
        DeltaTime = frameTime * TimeScale;
        FrameCount++;
        GameTime += DeltaTime;
        UnscaledTime += frameTime;

        // 1. Pending scene load.
        if (_pendingScene is int index)
        {
            _pendingScene = null;
            LoadSceneNow(index);
        }

        // 2. Input.
        Input.Sample();

        // 3. First frame of every component that has not started.
        RunStarts();

        // 4. Fixed steps.
        _fixedAccumulator += DeltaTime;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedStepCount++;
            InFixedStep = true;
            try
            {
                ForEachActive(_fixedUpdates, CallbackFlags.FixedUpdate, c => c.FixedUpdate());
                Physics.Step(FixedDeltaTime);
            }
            finally
            {
                InFixedStep = false;
            }
            Routines.Resume(RoutineScheduler.Phase.Fixed);
        }

        // 5. Updates, then routines due this frame, then callbacks the services queued earlier.
        ForEachActive(_updates, CallbackFlags.Update, c => c.Update());
        Routines.Resume(RoutineScheduler.Phase.Frame);
        MainThread.RunDue();
        Physics.Settle();

        // 6. Tweens.
        Tweens.Advance(DeltaTime, UnscaledDeltaTime);

        // 7. Late updates.
        ForEachActive(_lateUpdates, CallbackFlags.LateUpdate, c => c.LateUpdate());

        // 8. Draw, then end-of-frame routines.
        Render?.Invoke();
        Routines.Resume(RoutineScheduler.Phase.EndOfFrame);

        // 9. Destroyed objects go; the store commits this frame's writes.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (GameTime + 1e-6 >= _delayedDestroys[i].At)
            {
                _pendingDestroys.Add(_delayedDestroys[i].Obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
        ProcessDestroys();
        Routines.Compact();
        Prefs.Commit();
    }

    private void RunStarts()
    {
        // Components made by a Start wait for the next frame.
        int n = _unstarted.Count;
        for (int i = 0; i < n && i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (c._started || c._destroyed || !c._awoken || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            c._started = true;
            Call(c, Lifecycle.Start);
        }
        _unstarted.RemoveAll(static c => c._started || c._destroyed);
    }

    private void ForEachActive(List<Component> components, CallbackFlags flag, Action<Component> call)
    {
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if ((c._callbacks & flag) == 0 || !c._started || c._destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                ReportFailure(c, flag.ToString(), e);
            }
        }
    }

    private enum Lifecycle { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>Runs a lifecycle callback; a failure is logged and the frame goes on. No delegate per call.</summary>
    private void Call(Component c, Lifecycle what)
    {
        try
        {
            switch (what)
            {
                case Lifecycle.Awake: c.Awake(); break;
                case Lifecycle.OnEnable: c.OnEnable(); break;
                case Lifecycle.Start: c.Start(); break;
                case Lifecycle.OnDisable: c.OnDisable(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(c, what.ToString(), e);
        }
    }

    internal void ReportFailure(Component c, string what, Exception e) =>
        Log.Write(LogLevel.Error, $"{what} of {c.GetType().Name} on '{c.name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // ------------------------------------------------------------------ objects

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        if (_constructionDepth > 0) _constructed.Add(go);
        else if (ActiveScene is { } scene)
        {
            go._scene = scene;
            scene.Roots.Add(go);
        }
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        if ((c._callbacks & CallbackFlags.FixedUpdate) != 0) _fixedUpdates.Add(c);
        if ((c._callbacks & CallbackFlags.Update) != 0) _updates.Add(c);
        if ((c._callbacks & CallbackFlags.LateUpdate) != 0) _lateUpdates.Add(c);
        if (c is Collider or Rigidbody) Physics.Track(c);
        else if (c is Camera cam) _cameras.Add(cam);
        if (_constructionDepth > 0) return;
        if (c.gameObject.activeInHierarchy)
        {
            c._awoken = true;
            Call(c, Lifecycle.Awake);
            if (c.enabled && !c._destroyed) { c._onEnableCalled = true; Call(c, Lifecycle.OnEnable); }
        }
    }

    internal void OnReparented(GameObject go)
    {
        if (_constructionDepth > 0) return;
        // Roots belong to a scene; children follow their root.
        foreach (var s in _scenes) s.Roots.Remove(go);
        _keptScene.Roots.Remove(go);
        if (go.transform.parent is null && !go._destroyed) (go._scene ?? ActiveScene)?.Roots.Add(go);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (_constructionDepth > 0) return;
        var comps = go.GetComponentsInChildren<Component>(includeInactive: true);
        if (nowActive)
        {
            var live = comps;
            live.RemoveAll(static c => c._destroyed || !c.gameObject.activeInHierarchy);
            foreach (var c in live)
                if (!c._awoken) { c._awoken = true; Call(c, Lifecycle.Awake); }
            foreach (var c in live)
                if (c.enabled && !c._onEnableCalled && !c._destroyed) { c._onEnableCalled = true; Call(c, Lifecycle.OnEnable); }
        }
        else
        {
            foreach (var c in comps)
                if (c._onEnableCalled && !c.gameObject.activeInHierarchy) { c._onEnableCalled = false; Call(c, Lifecycle.OnDisable); }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (_constructionDepth > 0 || c._destroyed || !c._awoken || !c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c._onEnableCalled) { c._onEnableCalled = true; Call(c, Lifecycle.OnEnable); }
        else if (!c.enabled && c._onEnableCalled) { c._onEnableCalled = false; Call(c, Lifecycle.OnDisable); }
    }

    /// <summary>Builds objects without waking them; <see cref="EndConstruction"/> wakes the whole batch.</summary>
    public void BeginConstruction() => _constructionDepth++;

    /// <summary>Ends a batch: every new root joins the active scene, then Awake runs on the whole batch before any OnEnable.</summary>
    public void EndConstruction(Scene? into = null)
    {
        if (--_constructionDepth > 0) return;
        var built = _constructed.ToList();
        _constructed.Clear();
        var scene = into ?? ActiveScene;
        foreach (var go in built)
        {
            if (go.transform.parent is null && !go._destroyed && go._scene is null)
            {
                go._scene = scene;
                scene?.Roots.Add(go);
            }
        }
        var comps = new List<Component>();
        foreach (var go in built)
            foreach (var c in go._components)
                if (!c._destroyed && go.activeInHierarchy) comps.Add(c);
        foreach (var c in comps)
            if (!c._awoken && !c._destroyed) { c._awoken = true; Call(c, Lifecycle.Awake); }
        foreach (var c in comps)
            if (c.enabled && !c._onEnableCalled && !c._destroyed && c.gameObject.activeInHierarchy)
            { c._onEnableCalled = true; Call(c, Lifecycle.OnEnable); }
    }

    public GameObject Instantiate(Template template, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation,
        Transform? parent, bool worldPositionStays)
    {
        BeginConstruction();
        GameObject root;
        try
        {
            root = template.Build();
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
        if (delay > 0f) _delayedDestroys.Add((obj, GameTime + delay));
        else _pendingDestroys.Add(obj);
    }

    /// <summary>Destroys at once, with OnDisable and OnDestroy; used by scene loads and by tests.</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        // Destroys asked for earlier this frame still wait for its end.
        var deferred = _pendingDestroys.ToList();
        _pendingDestroys.Clear();
        _pendingDestroys.Add(obj);
        ProcessDestroys();
        _pendingDestroys.AddRange(deferred);
    }

    private void ProcessDestroys()
    {
        int guard = 0;
        while (_pendingDestroys.Count > 0 && guard++ < 64)
        {
            var batch = _pendingDestroys.ToList();
            _pendingDestroys.Clear();
            var comps = new List<Component>();
            var objects = new List<GameObject>();
            // An object asked twice, or with its parent, still ends once.
            var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
            foreach (var o in batch)
            {
                if (o._destroyed) continue;
                switch (o)
                {
                    case GameObject go:
                        CollectTree(go, objects, comps, seen);
                        break;
                    case Transform t:
                        CollectTree(t.gameObject, objects, comps, seen);
                        break;
                    case Component c:
                        if (seen.Add(c)) comps.Add(c);
                        break;
                    default:
                        o._destroyed = true;
                        break;
                }
            }
            if (comps.Count == 0 && objects.Count == 0) continue;

            foreach (var c in comps)
                if (c._onEnableCalled) { c._onEnableCalled = false; Call(c, Lifecycle.OnDisable); }
            foreach (var c in comps)
                if (c._awoken) Call(c, Lifecycle.OnDestroy);

            var compSet = new HashSet<Component>(comps);
            Routines.StopAllOf(compSet);
            Physics.Forget(compSet);
            var targets = new HashSet<object>(comps);
            foreach (var go in objects) targets.Add(go);
            Tweens.KillTargets(targets);

            foreach (var c in comps)
            {
                c._destroyed = true;
                if (c is not Transform && !objects.Contains(c.gameObject)) c.gameObject._components.Remove(c);
            }
            var objectSet = new HashSet<GameObject>(objects);
            foreach (var go in objects)
            {
                var parent = go.transform.parent;
                if (parent is not null && !objectSet.Contains(parent.gameObject))
                {
                    // Detach the destroyed subtree from a surviving parent.
                    go.transform.SetParentRaw(null);
                }
                go._destroyed = true;
                foreach (var s in _scenes) s.Roots.Remove(go);
                _keptScene.Roots.Remove(go);
            }
            _components.RemoveAll(c => c._destroyed);
            _fixedUpdates.RemoveAll(c => c._destroyed);
            _updates.RemoveAll(c => c._destroyed);
            _lateUpdates.RemoveAll(c => c._destroyed);
            _cameras.RemoveAll(c => c._destroyed);
            _objects.RemoveAll(o => o._destroyed);
        }
    }

    private static void CollectTree(GameObject go, List<GameObject> objects, List<Component> comps, HashSet<EngineObject> seen)
    {
        if (go._destroyed || !seen.Add(go)) return;
        objects.Add(go);
        foreach (var c in go._components)
            if (seen.Add(c)) comps.Add(c);
        foreach (var child in go.transform.Children) CollectTree(child.gameObject, objects, comps, seen);
    }

    public void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        var root = go.transform.root.gameObject;
        foreach (var s in _scenes) s.Roots.Remove(root);
        root._scene = _keptScene;
        if (!_keptScene.Roots.Contains(root)) _keptScene.Roots.Add(root);
    }

    // ------------------------------------------------------------------ scenes

    internal void RequestSceneLoad(int index)
    {
        if (index < 0 || index >= BuildScenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "no scene with that build index");
        _pendingScene = index;
    }

    /// <summary>Replaces every loaded scene by the scene with the given build index, now.</summary>
    public void LoadSceneNow(int index)
    {
        MakeCurrent();
        var recipe = BuildScenes[index];
        SceneLoading?.Invoke(index);
        // Every root not kept across loads goes, also ones made outside any scene.
        foreach (var go in _objects)
            if (go.transform.parent is null && !go._destroyed && go._scene != _keptScene)
                _pendingDestroys.Add(go);
        ProcessDestroys();
        _scenes.Clear();
        var scene = new Scene(recipe.Name, index);
        _scenes.Add(scene);
        BeginConstruction();
        try
        {
            recipe.Build();
        }
        finally
        {
            EndConstruction(scene);
        }
    }

    // ------------------------------------------------------------------ finding

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    public GameObject? FindByName(string n) => _objects.FirstOrDefault(o => !o._destroyed && o.name == n && o.activeInHierarchy);
    public GameObject? FindWithTag(string t) => _objects.FirstOrDefault(o => !o._destroyed && o.tag == t && o.activeInHierarchy);
    public List<GameObject> FindAllWithTag(string t) => _objects.Where(o => !o._destroyed && o.tag == t && o.activeInHierarchy).ToList();

    internal Camera? FindMainCamera()
    {
        Camera? first = null;
        foreach (var cam in _cameras)
        {
            if (cam._destroyed || !cam.isActiveAndEnabled) continue;
            if (cam.CompareTag("MainCamera")) return cam;
            first ??= cam;
        }
        return first;
    }

    /// <summary>Every live component, in creation order (the renderer walks these).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Starts the random source again from a seed (the desktop's --seed).</summary>
    public void Reseed(int seed) => Rng = new System.Random(seed);

    public void Dispose()
    {
        Prefs.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
