using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>What the recording components saw, in order, with the frame each entry came in.</summary>
public sealed class EventLog
{
    public readonly List<(int Frame, string What)> Entries = new();

    /// <summary>Whether FixedUpdate calls are kept; most tests care only about the frame's other calls.</summary>
    public bool WithFixed { get; set; }

    public void Add(string what)
    {
        if (!WithFixed && what.StartsWith("FixedUpdate:", StringComparison.Ordinal)) return;
        Entries.Add((World.Current.FrameCount, what));
    }

    public List<string> All => Entries.Select(e => e.What).ToList();
    public List<string> InFrame(int frame) => Entries.Where(e => e.Frame == frame).Select(e => e.What).ToList();

    /// <summary>Entries of the given kinds only ("Awake", "OnEnable", …), in order.</summary>
    public List<string> Only(params string[] kinds) =>
        All.Where(w => kinds.Any(k => w.StartsWith(k + ":", StringComparison.Ordinal))).ToList();

    public void Clear() => Entries.Clear();
}

/// <summary>Appends "Kind:objectName" to the world's event log for every lifecycle call.</summary>
public sealed class Recorder : Behaviour
{
    private static EventLog Log => World.Current.Services.Get<EventLog>();
    private void Note(string kind) => Log.Add($"{kind}:{name}");

    /// <summary>Time.deltaTime as seen inside each FixedUpdate and Update.</summary>
    public readonly List<float> FixedDeltas = new();
    public readonly List<float> UpdateDeltas = new();

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() { FixedDeltas.Add(Time.deltaTime); Note("FixedUpdate"); }
    protected internal override void Update() { UpdateDeltas.Add(Time.deltaTime); Note("Update"); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Runs an action from its Update, once, in the frame it is armed for.</summary>
public sealed class Hook : Behaviour
{
    public Action? OnUpdate;
    protected internal override void Update()
    {
        var a = OnUpdate;
        OnUpdate = null;
        a?.Invoke();
    }
}

/// <summary>A headless host with an event log and helpers to build small object trees.</summary>
public sealed class Rig : IDisposable
{
    public Rig(int seed = 1, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        Host = new HeadlessHost(seed) { FrameTime = frameTime };
        World.Services.Set(Log);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public EventLog Log { get; } = new();

    /// <summary>An object with a recorder, optionally under a parent.</summary>
    public GameObject Make(string name, GameObject? parent = null)
    {
        World.MakeCurrent();
        var go = new GameObject(name, parent?.transform);
        go.AddComponent<Recorder>();
        return go;
    }

    /// <summary>A template of a root "A" with children "B" (active) and "C" (inactive), each with a recorder.</summary>
    public static Template Tree(string prefix = "") => new(prefix + "Tree", () =>
    {
        var a = new GameObject(prefix + "A");
        a.AddComponent<Recorder>();
        var b = new GameObject(prefix + "B", a.transform);
        b.AddComponent<Recorder>();
        var c = new GameObject(prefix + "C", a.transform);
        c.AddComponent<Recorder>();
        c.SetActive(false);
        return a;
    });

    /// <summary>Starts a routine on a fresh carrier object.</summary>
    public (GameObject Go, Coroutine Handle) Run(System.Collections.IEnumerator routine, string name = "Runner")
    {
        World.MakeCurrent();
        var go = new GameObject(name);
        var hook = go.AddComponent<Hook>();
        return (go, hook.StartCoroutine(routine));
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameTurn(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual} (|dot| {dot})");
    }
}

/// <summary>Base of tests that each run on a fresh rig.</summary>
public abstract class RigTests(float frameTime = HeadlessHost.DefaultFrameTime) : IDisposable
{
    protected readonly Rig _rig = new(frameTime: frameTime);

    public void Dispose() => _rig.Dispose();
}
