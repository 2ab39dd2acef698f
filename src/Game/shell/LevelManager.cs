using Deckhand.Engine;
using Sound;
using Storage;
using Random = Deckhand.Engine.Random;

namespace Levels;

public delegate void LevelLoadHandler(Level level);

public delegate void LevelStartHandler(Level level);

public delegate void LevelStageCompleteHandler(Level level, int stageIndex);

public delegate void LevelCompleteHandler(Level level);

public delegate void LevelFailHandler(Level level);

/// <summary>
/// The level bookkeeping of its scene: loads the current level template under a spawn point, keeps the stored
/// level counters, and raises an event for every level operation.
/// </summary>
/// <remarks>The level events may be assigned as well as added to: the reporter replaces their handlers.</remarks>
public class LevelManager : Behaviour
{
    private static readonly RunSlot<LevelManager?> Live = new();
    private static readonly RunEvent<LevelLoadHandler> Loaded = new();
    private static readonly RunEvent<LevelStartHandler> Started = new();
    private static readonly RunEvent<LevelStageCompleteHandler> StageCompleted = new();
    private static readonly RunEvent<LevelCompleteHandler> Completed = new();
    private static readonly RunEvent<LevelFailHandler> Failed = new();

    /// <summary>The manager that woke last.</summary>
    public static LevelManager? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    public static LevelLoadHandler? OnLevelLoad
    {
        get => Loaded.Handlers;
        set => Loaded.Handlers = value;
    }

    public static LevelStartHandler? OnLevelStart
    {
        get => Started.Handlers;
        set => Started.Handlers = value;
    }

    public static LevelStageCompleteHandler? OnLevelStageComplete
    {
        get => StageCompleted.Handlers;
        set => StageCompleted.Handlers = value;
    }

    public static LevelCompleteHandler? OnLevelComplete
    {
        get => Completed.Handlers;
        set => Completed.Handlers = value;
    }

    public static LevelFailHandler? OnLevelFail
    {
        get => Failed.Handlers;
        set => Failed.Handlers = value;
    }

    public LevelSource? levelSource;
    public Transform? levelSpawnPoint;
    /// <summary>The lowest template index the loop may choose once the player is past the last template.</summary>
    public int loopLevelsStartIndex = 1;
    public bool loopLevelGetRandom = true;

    private GameObject? _activeLevel;
    private Level? _activeLevelComponent;
    private int _nextLevelIndex;
    private int _nextLevelNumber;

    /// <summary>The instantiated level, once loaded.</summary>
    public GameObject? ActiveLevel => _activeLevel;

    private int TemplateCount => levelSource?.levelData.Length ?? 0;

    protected internal override void Awake()
    {
        CheckRepeatLevelIndex();
        Instance = this;
    }

    protected internal override void Start() => LevelLoad();

    public void CheckRepeatLevelIndex()
    {
        if (loopLevelsStartIndex >= TemplateCount || loopLevelsStartIndex < 0) loopLevelsStartIndex = 0;
    }

    /// <summary>The template to load, with the stored index kept inside the list; none without templates.</summary>
    public Template? GetLevel()
    {
        int count = TemplateCount;
        if (count == 0) return null;

        int index = PlayerPrefsController.GetLevelIndex();
        if (index < 0)
        {
            Debug.LogWarning($"stored level-index {index} is below 0; the first level is loaded");
            index = 0;
            PlayerPrefsController.SetLevelIndex(index);
        }
        else if (index >= count)
        {
            // Past the last template: a random one of the loop (never the last, unless it is the only one), or
            // the loop in order.
            index = loopLevelGetRandom
                ? Random.Range(loopLevelsStartIndex, count - 1)
                : loopLevelsStartIndex + (index - loopLevelsStartIndex) % (count - loopLevelsStartIndex);
            PlayerPrefsController.SetLevelIndex(index);
        }

        var template = levelSource!.levelData[index];
        if (template is null)
        {
            Debug.LogError($"level template {index} is missing");
            return null;
        }
        _nextLevelIndex = index;
        _nextLevelNumber = PlayerPrefsController.GetLevelNumber();
        return template;
    }

    public void LevelLoad()
    {
        var template = GetLevel();
        if (template is null) return;

        // One batch, so the level's numbers are in place before it wakes.
        var world = World.Current;
        world.BeginConstruction();
        GameObject instance;
        try
        {
            instance = Instantiate(template, levelSpawnPoint, false);
            var numbers = instance.GetComponent<Level>();
            if (numbers is not null)
            {
                numbers.levelIndex = _nextLevelIndex;
                numbers.levelNumber = _nextLevelNumber;
            }
        }
        finally
        {
            world.EndConstruction();
        }

        _activeLevel = instance;
        _activeLevelComponent = instance.GetComponent<Level>();
        if (_activeLevelComponent is null)
        {
            Debug.LogError($"level template '{template.name}' has no Level; its level events are not raised");
            return;
        }
        OnLevelLoad?.Invoke(_activeLevelComponent);
    }

    public void LevelStart()
    {
        if (ActiveLevelFor(nameof(LevelStart)) is { } level) OnLevelStart?.Invoke(level);
    }

    public void LevelStageComplete(int stageIndex)
    {
        Haptic.HapticLevelComplete();
        if (ActiveLevelFor(nameof(LevelStageComplete)) is { } level) OnLevelStageComplete?.Invoke(level, stageIndex);
    }

    public void LevelComplete()
    {
        PlayerPrefsController.SetLevelIndex(PlayerPrefsController.GetLevelIndex() + 1);
        PlayerPrefsController.SetLevelNumber(PlayerPrefsController.GetLevelNumber() + 1);
        Haptic.HapticLevelComplete();
        if (ActiveLevelFor(nameof(LevelComplete)) is { } level) OnLevelComplete?.Invoke(level);
    }

    public void LevelFail()
    {
        Haptic.HapticLevelFail();
        if (ActiveLevelFor(nameof(LevelFail)) is { } level) OnLevelFail?.Invoke(level);
    }

    private Level? ActiveLevelFor(string operation)
    {
        if (_activeLevelComponent is null) Debug.LogWarning($"{operation}: no level is loaded; no level event is raised");
        return _activeLevelComponent;
    }
}
