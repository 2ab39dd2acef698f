using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Deckhand.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>. Scripts derive from <see cref="Behaviour"/>.</summary>
/// <remarks>
/// The frame loop asks each component type which callbacks it overrides; the annotation keeps every component's
/// methods through trimming, so that <c>GetType()</c> can answer that in a native build too.
/// </remarks>
[DynamicallyAccessedMembers(CallbackFlagsCache.Looked)]
public abstract class Component : EngineObject
{
    // Whether the frame passes call a component rests on four things: it has started, it is not destroyed, it is
    // enabled, and its object is active. Each is set only here, and every change goes to the world's CallsChanged,
    // so no pass keeps calling (or keeps missing) a component after one of them changed.
    private bool _enabled = true;
    internal bool _started { get; private set; }
    /// <summary>
    /// Its object's <see cref="GameObject.activeInHierarchy"/>, kept here too (the object mends both) so that the
    /// frame passes, which ask it of every component, need not reach for the object.
    /// </summary>
    internal bool _objectActive { get; private set; }
    internal bool _awoken;
    internal bool _onEnableCalled;
    /// <summary>Not started and on an inactive object: off the list of components waiting to start until it is activated.</summary>
    internal bool _dormant;
    internal CallbackFlags _callbacks;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject?.name ?? "";
        set { if (gameObject is not null) gameObject.name = value; }
    }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Back from a pool, as a component that has just been added: not yet awake, enabled or started.</summary>
    internal void Revive(bool enabled)
    {
        ReviveObject();
        _enabled = enabled;
        _awoken = false;
        _started = false;
        _onEnableCalled = false;
        _dormant = false;
        _objectActive = gameObject.activeInHierarchy;
    }

    internal virtual void Attach(GameObject go)
    {
        gameObject = go;
        _objectActive = go.activeInHierarchy;
        _callbacks = CallbackFlagsCache.For(GetType());
    }

    /// <summary>Whether the component takes part in updates; switching it calls OnEnable or OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject is null) return;
            gameObject._world.CallsChanged(this);
            gameObject._world.OnComponentEnabledChanged(this);
        }
    }

    internal void MarkStarted()
    {
        _started = true;
        gameObject._world.CallsChanged(this);
    }

    internal void SetObjectActive(bool active)
    {
        _objectActive = active;
        gameObject._world.CallsChanged(this);
    }

    // Sealed, so the destroy step's calls on components are direct.
    internal sealed override void MarkDestroyed()
    {
        base.MarkDestroyed();
        gameObject._world.CallsChanged(this);
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    // Lifecycle, called by the frame loop.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }
    /// <summary>The application's window lost (false) or regained (true) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    // Objects of a pooled template come back from their pool (World.Pools.cs).

    /// <summary>Whether an object of a pooled template may come back with this component on it.</summary>
    internal virtual bool Reusable => this is IReusable;

    /// <summary>An engine component's editor-set values, kept when its pooled template built it.</summary>
    internal virtual object? KeepBuilt() => null;

    /// <summary>Puts back what <see cref="KeepBuilt"/> kept and forgets what play left, as a new one would be.</summary>
    internal virtual void RestoreBuilt(object? kept) { }

    // Timed routines belong to the component and end with its object.

    public Coroutine StartCoroutine(IEnumerator routine) => gameObject._world.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is { } handle) gameObject._world.Routines.Stop(handle); }
    public void StopCoroutine(IEnumerator? routine) { if (routine is not null) gameObject._world.Routines.Stop(this, routine); }
    public void StopAllCoroutines() => gameObject._world.Routines.StopAll(this);

    /// <summary>Calls a method of this component after <paramref name="seconds"/> of game time, as a routine of it.</summary>
    /// <remarks>Nothing is allocated for the call; a delegate kept in a field is not made again either.</remarks>
    public void Invoke(Action action, float seconds) => gameObject._world.Routines.Invoke(this, action, seconds);

    /// <summary>As <see cref="Invoke"/>, with the handle of the call: stopping it before its time calls nothing.</summary>
    public Coroutine InvokeAfter(Action action, float seconds) => gameObject._world.Routines.Invoke(this, action, seconds);
}

/// <summary>Base of the game's scripts.</summary>
public abstract class Behaviour : Component
{
}

[Flags]
internal enum CallbackFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Triggers = 8,
    OnDisable = 16,
    OnDestroy = 32,
}

/// <summary>Which per-frame callbacks (and which of the teardown calls) a type overrides, so the loop skips the rest.</summary>
internal static class CallbackFlagsCache
{
    /// <summary>What the lookups read of a component type.</summary>
    public const DynamicallyAccessedMemberTypes Looked =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly Dictionary<Type, CallbackFlags> Cache = new();
    private static readonly Lock Gate = new();

    public static CallbackFlags For([DynamicallyAccessedMembers(Looked)] Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            f = CallbackFlags.None;
            if (Overrides(t, nameof(Component.Update))) f |= CallbackFlags.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) f |= CallbackFlags.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) f |= CallbackFlags.LateUpdate;
            if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay)) ||
                Overrides(t, nameof(Component.OnTriggerExit))) f |= CallbackFlags.Triggers;
            if (Overrides(t, nameof(Component.OnDisable))) f |= CallbackFlags.OnDisable;
            if (Overrides(t, nameof(Component.OnDestroy))) f |= CallbackFlags.OnDestroy;
            Cache[t] = f;
            return f;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Looked)] Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
            System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
