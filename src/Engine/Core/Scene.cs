namespace Deckhand.Engine;

/// <summary>A loaded scene: the root objects it built.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    internal readonly List<GameObject> Roots = new();
    /// <summary>Some roots have been destroyed and are still listed; the destroy step takes them out in one pass.</summary>
    internal bool HasDestroyedRoots;

    public IReadOnlyList<GameObject> GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToList();

    internal void AddRoot(GameObject go)
    {
        go._rootIn = this;
        Roots.Add(go);
    }

    // From the end: an object made as a root and placed under a parent at once is the latest root.
    internal void RemoveRoot(GameObject go)
    {
        go._rootIn = null;
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(Roots[i], go)) continue;
            Roots.RemoveAt(i);
            return;
        }
    }

    internal void ForgetDestroyedRoots()
    {
        if (!HasDestroyedRoots) return;
        HasDestroyedRoots = false;
        Roots.RemoveAll(static r => r._destroyed);
    }
}

/// <summary>A recipe that builds a scene's objects, as an editor would have laid them out.</summary>
public sealed class SceneRecipe
{
    public SceneRecipe(string name, Action build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action Build { get; }
}

/// <summary>Scenes by build index; loading replaces every loaded scene but the objects kept across loads.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => World.Current.RequestSceneLoad(buildIndex);
    public static Scene? GetActiveScene() => World.Current.ActiveScene;
    public static int sceneCountInBuildSettings => World.Current.BuildScenes.Count;
}

/// <summary>A recipe that builds a fresh object tree with its editor-set values.</summary>
public sealed class Template : Asset
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build) : base(name) => _build = build;

    /// <summary>
    /// Objects of this template go back to a pool of their world when they are destroyed, and the next one made is
    /// taken from there, put back as the template builds it (see World.Pools.cs): for what the game makes and destroys
    /// all the time. Every component on the tree must be <see cref="IReusable"/> or one of the engine's own that are.
    /// </summary>
    public bool Pooled { get; init; }

    /// <summary>Builds the tree without waking it; only the world calls this, inside a construction batch.</summary>
    internal GameObject Build() => _build();
}

/// <summary>Registry from resource path to template or sprite. Unknown names yield nothing; no path ever reaches the file system.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);

    public void Register(string path, object item) => _items[path] = item;
    public bool Contains(string path) => _items.ContainsKey(path);
    public T? Load<T>(string path) where T : class => _items.TryGetValue(path, out var o) ? o as T : null;
    public IEnumerable<string> Paths => _items.Keys;
}

public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);
}
