namespace Deckhand.Engine;

// Scenes: the build list, the loaded scenes and the objects kept across loads.
public sealed partial class World
{
    private readonly List<Scene> _scenes = new();
    private readonly Scene _keptScene = new("DontDestroyOnLoad", -1);
    private int? _pendingScene;

    public List<SceneRecipe> BuildScenes { get; } = new();

    /// <summary>Raised at the start of every scene load, before anything is destroyed.</summary>
    public event Action<int>? SceneLoading;

    public Scene? ActiveScene => _scenes.Count > 0 ? _scenes[^1] : null;
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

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
        _unloading = true;
        try
        {
            ProcessDestroys();
        }
        finally
        {
            _unloading = false;
        }
        ClearPools();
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
}
