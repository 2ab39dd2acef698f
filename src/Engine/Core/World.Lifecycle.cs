namespace Deckhand.Engine;

// Lifecycle calls: wake, enable, start, disable, destroy; construction batches that wake together.
public sealed partial class World
{
    private int _constructionDepth;
    private readonly List<GameObject> _constructed = new();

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
        Failed(e, $"{what} of {c.GetType().Name} on '{c.name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (_constructionDepth > 0 && !nowActive) return;
        // A list kept for the next switch; a callback that switches another object gets one of its own.
        var comps = _activityLists.Count > 0 ? _activityLists.Pop() : new List<Component>();
        try
        {
            go.CollectComponentsInChildren(comps, includeInactive: true);
            ActiveChanged(comps, nowActive);
        }
        finally
        {
            comps.Clear();
            _activityLists.Push(comps);
        }
    }

    private readonly Stack<List<Component>> _activityLists = new();

    private void ActiveChanged(List<Component> comps, bool nowActive)
    {
        if (nowActive)
        {
            var live = comps;
            live.RemoveAll(static c => c._destroyed || !c.gameObject.activeInHierarchy);
            // Components that waited on an inactive object wait to start again.
            foreach (var c in live)
            {
                if (!c._dormant) continue;
                c._dormant = false;
                _unstarted.Add(c);
            }
            if (_constructionDepth > 0) return;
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
        // A component not yet awake or on an inactive object needs nothing now: activation reads
        // enabled later.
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
        // Lists kept for the next batch; a wake that builds more gets lists of its own.
        var lists = _wakeLists.Count > 0 ? _wakeLists.Pop() : (Objects: new List<GameObject>(), Components: new List<Component>());
        try
        {
            WakeBatch(lists.Objects, lists.Components, into);
        }
        finally
        {
            lists.Objects.Clear();
            lists.Components.Clear();
            _wakeLists.Push(lists);
        }
    }

    private readonly Stack<(List<GameObject> Objects, List<Component> Components)> _wakeLists = new();

    private void WakeBatch(List<GameObject> built, List<Component> comps, Scene? into)
    {
        built.AddRange(_constructed);
        _constructed.Clear();
        var scene = into ?? ActiveScene;
        foreach (var go in built)
        {
            if (go.transform.parent is null && !go._destroyed && go._scene is null)
            {
                go._scene = scene;
                scene?.AddRoot(go);
            }
        }
        foreach (var go in built)
            foreach (var c in go._components)
                if (!c._destroyed && go.activeInHierarchy) comps.Add(c);
        foreach (var c in comps)
            if (!c._awoken && !c._destroyed) { c._awoken = true; Call(c, Lifecycle.Awake); }
        foreach (var c in comps)
            if (c.enabled && !c._onEnableCalled && !c._destroyed && c.gameObject.activeInHierarchy)
            { c._onEnableCalled = true; Call(c, Lifecycle.OnEnable); }
    }
}
