using Deckhand.Engine;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>A headless world with a haptics recorder and one scene built from the given recipe.</summary>
internal sealed class FixtureRig : IDisposable
{
    public FixtureRig(int seed = 1, Action<IPreferenceStore>? stored = null)
    {
        Host = new HeadlessHost(seed);
        Haptics = new RecordingHaptics(() => Host.World.FrameCount);
        Host.World.Services.Set<IHaptics>(Haptics);
        stored?.Invoke(Host.Prefs);
    }

    public HeadlessHost Host { get; }
    public RecordingHaptics Haptics { get; }
    public World World => Host.World;

    /// <summary>Loads a scene built by <paramref name="build"/>, as a scene load would: everything wakes together.</summary>
    public FixtureRig Load(Action build)
    {
        World.BuildScenes.Add(new SceneRecipe("Fixture", build));
        Host.LoadScene(World.BuildScenes.Count - 1);
        return this;
    }

    public T Find<T>() where T : class
    {
        World.MakeCurrent();
        return World.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    public GameObject Object(string name)
    {
        World.MakeCurrent();
        return World.Objects.FirstOrDefault(o => !o.IsDestroyed && o.name == name)
            ?? throw new InvalidOperationException($"no object named '{name}'");
    }

    public void Dispose() => Host.Dispose();
}
