namespace Deckhand.Engine;

/// <summary>A node of the scene graph: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    // Its transform first. Kept in the object rather than in a list object of its own (see InlineList).
    internal InlineList<Component> _components = new(4);
    private ComponentView? _componentView;
    internal bool _activeSelf = true;
    internal Scene? _scene;
    /// <summary>The scene whose list of roots holds this object, if any.</summary>
    internal Scene? _rootIn;
    internal readonly World _world;
    /// <summary>On the root of an object of a pooled template: what it was built as (World.Pools.cs).</summary>
    internal World.PooledTree? _pooledTree;

    /// <summary>The run this object lives in: its time, log, services and frame loop.</summary>
    /// <remarks>The same as <see cref="World.Current"/> on the world's own thread, without the thread-local look-up.</remarks>
    public World world => _world;

    public GameObject(string name = "GameObject")
    {
        _world = World.Current;
        this.name = name;
        transform = new Transform();
        // The transform is attached and listed before Register, so the world never receives an
        // object without one.
        transform.Attach(this);
        _components.Add(transform);
        _world.Register(this);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) transform.SetParent(parent, false);
    }

    public Transform transform { get; }
    public string tag
    {
        get => _tag;
        set
        {
            _tag = value;
            _world.CamerasChanged();
        }
    }

    private string _tag = "Untagged";
    public int layer { get; set; }
    public bool activeSelf => _activeSelf;
    public Scene? scene => transform.root.gameObject._scene;
    public IReadOnlyList<Component> Components => _componentView ??= new ComponentView(this);

    private sealed class ComponentView(GameObject go) : InlineListView<Component>
    {
        protected override ref readonly InlineList<Component> List => ref go._components;
    }

    /// <summary>Active, and so are all its parents.</summary>
    /// <remarks>
    /// Every frame loop asks this of every component's object, so it is kept on the object and mended where it can
    /// change: switching an object on or off, or giving it another parent (<see cref="RefreshActivity"/>).
    /// </remarks>
    public bool activeInHierarchy => _activeInHierarchy;

    private bool _activeInHierarchy = true;

    /// <summary>
    /// Works out again whether this object is active in the hierarchy, after its own flag or its parent changed, and
    /// goes on into the children only when the answer changed: below an unchanged answer every kept one still holds.
    /// </summary>
    internal void RefreshActivity()
    {
        var parent = transform.parent;
        bool active = _activeSelf && (parent is null || parent.gameObject._activeInHierarchy);
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        foreach (var c in _components) c.SetObjectActive(active);
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.RefreshActivity();
    }

    /// <summary>Back from a pool with what its template gave it; in no scene until the world places it.</summary>
    internal void Revive(string builtName, string builtTag, int builtLayer, bool builtActive)
    {
        ReviveObject();
        name = builtName;
        _tag = builtTag;
        layer = builtLayer;
        _activeSelf = builtActive;
        _scene = null;
        _rootIn = null;
    }

    /// <summary>Sets the kept activity without telling anyone; only a pool's revival, which registers everything after.</summary>
    internal void SetActivityRaw(bool active) => _activeInHierarchy = active;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        RefreshActivity();
        _world.HierarchyChanged();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) _world.OnActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        // The pattern tests the bare reference, not the overloaded ==, so a component that still
        // refers to a destroyed object counts as attached.
        if (component.gameObject is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        _world.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, so the destroyed flag is read from c and not from t. With several
        // matches, the one added first wins.
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or below it (depth first), active objects only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.ChildSpan)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds what <see cref="GetComponentsInChildren{T}"/> finds to <paramref name="into"/>, in the same order.</summary>
    internal void CollectComponentsInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in transform.ChildSpan) child.gameObject.CollectComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state all the way up.
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public static GameObject? Find(string name) => World.Current.FindByName(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
}
