namespace Deckhand.Engine;

// Finding objects and components: by type, name and tag, and the main camera.
public sealed partial class World
{
    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        return null;
    }

    /// <summary>
    /// The first that <paramref name="match"/> picks, told <paramref name="state"/>: a search that makes no list or closure.
    /// </summary>
    internal T? FindObjectOfType<T, TState>(bool includeInactive, TState state, Func<T, TState, bool> match) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy) && match(t, state)) return t;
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

    // The main camera is asked for many times a frame and changes seldom: the answer is kept until a camera comes
    // or goes, is switched on or off (itself or through its objects), or any object's tag changes.
    private Camera? _mainCamera;
    private bool _mainCameraKnown;

    internal void CamerasChanged() => _mainCameraKnown = false;

    internal Camera? FindMainCamera()
    {
        if (_mainCameraKnown) return _mainCamera;
        _mainCamera = LookForMainCamera();
        _mainCameraKnown = true;
        return _mainCamera;
    }

    private Camera? LookForMainCamera()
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
}
