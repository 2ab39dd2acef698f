namespace Deckhand.Engine;

/// <summary>Everything that one run of the game holds: objects, scenes, time, services, and the frame loop.</summary>
/// <remarks>
/// Game code reaches the world through static facades (<see cref="Time"/>, <see cref="PlayerPrefs"/>, …) that read
/// <see cref="Current"/>. Each thread has its own current world, so tests can run worlds side by side.
/// The class is split by concern: the frame loop, the lifecycle calls, objects and their destruction, scenes, and
/// finding things (World.*.cs beside this file).
/// </remarks>
public sealed partial class World : IDisposable
{
    public const float FixedDeltaTime = 0.02f;
    public const float MaxFrameTime = 0.1f;

    [ThreadStatic] private static World? _current;

    // The throw lives apart so that this, which game code asks for all the time, stays small enough to inline.
    public static World Current => _current ?? NoWorld();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static World NoWorld() => throw new InvalidOperationException("no world is running on this thread");
    public static bool HasCurrent => _current is not null;

    public World(int seed = 0, IPreferenceStore? prefs = null, IClock? clock = null)
    {
        Seed = seed;
        Rng = new RandomSource(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Clock = clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
        Log = new LogBuffer(() => FrameCount);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem();
        Audio = new RecordingAudioOutput();
        MainThread = new MainThreadQueue(() => FrameCount,
            e => Failed(e, $"queued callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"));
        MakeCurrent();
    }

    public void MakeCurrent() => _current = this;

    public int Seed { get; }
    public RandomSource Rng { get; private set; }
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

    public float TimeScale { get; set; } = 1f;

    // Who holds game time still apart from the time scale (the pause menu), so that neither undoes the other.
    private readonly HashSet<object> _timeHolds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether someone holds game time still (<see cref="FreezeTime"/>); the time scale is kept as it was set.</summary>
    public bool TimeFrozen => _timeHolds.Count > 0;

    /// <summary>Stops game time for <paramref name="holder"/> until it thaws it, whatever the time scale says meanwhile.</summary>
    public void FreezeTime(object holder) => _timeHolds.Add(holder);

    /// <summary>Lets go of <paramref name="holder"/>'s hold; time runs again once no one holds it and the scale allows.</summary>
    public void ThawTime(object holder) => _timeHolds.Remove(holder);

    /// <summary>Set by the game to end the run (the pause menu's quit); the host closes as if the window were closed.</summary>
    public bool QuitRequested { get; set; }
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

    /// <summary>
    /// Whether anything draws this world. The window and the tests do; a host that only plays the game (the balance
    /// run, the soak) says no one looks, and the frame passes then skip every <see cref="PresentationBehaviour"/>
    /// (wagging tails, swinging arms, labels that rise clear of the player), which catch up once drawing starts.
    /// Nothing that decides the game may read it.
    /// </summary>
    public bool Drawn
    {
        get => _drawn;
        set
        {
            if (_drawn == value) return;
            _drawn = value;
            if (value) DrawnAgainFrame = FrameCount + 1;
            // Who is called changes for every component that only poses.
            _stalePasses |= FramePasses;
        }
    }

    private bool _drawn = true;

    /// <summary>The frame in which drawing started again after frames no one drew; 0 while it never stopped.</summary>
    public int DrawnAgainFrame { get; private set; }

    /// <summary>Called at step 8 of every frame (the desktop draws here).</summary>
    public Action? Render { get; set; }

    private readonly List<Action> _beforeDraw = new();

    /// <summary>
    /// Runs <paramref name="layout"/> on every frame that is drawn, after the late updates and just before the draw: for
    /// what is laid out on the screen from where everything ended up this frame (labels kept out of each other's way),
    /// which must see the camera's last move. Only for the eye: it runs only while <see cref="Drawn"/>.
    /// </summary>
    public void AddBeforeDraw(Action layout) => _beforeDraw.Add(layout);

    public void RemoveBeforeDraw(Action layout) => _beforeDraw.Remove(layout);

    private void RunBeforeDraw()
    {
        if (!Drawn) return;
        for (int i = 0; i < _beforeDraw.Count; i++)
        {
            try
            {
                _beforeDraw[i]();
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Error, $"a screen layout failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    public int RoutineCount => Routines.Count;

    /// <summary>Starts the random source again from a seed (the desktop's --seed).</summary>
    public void Reseed(int seed) => Rng = new RandomSource(seed);

    public void Dispose()
    {
        Prefs.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
