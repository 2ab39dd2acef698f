using BenchmarkDotNet.Attributes;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Bench;

/// <summary>A first launch: a new host with an empty store, through the loading scene to the first frame of the game scene.</summary>
[MemoryDiagnoser]
public class ColdStart
{
    /// <summary>Runs one launch; returns the frames it took, the first frame of the game scene included.</summary>
    public static int Launch()
    {
        using var host = new HeadlessHost(seed: 1, new MemoryPreferenceStore());
        using var services = GameSetup.Configure(host.World, new GameOptions { Seed = 1, FirstScene = ScenesContent.LoadingSceneIndex });
        int frames = 0;
        while (host.World.ActiveScene?.buildIndex != ScenesContent.GameSceneIndex)
        {
            if (frames > 60 * 20) throw new InvalidOperationException("the game scene never loaded");
            host.Step();
            frames++;
        }
        return frames;
    }

    [GlobalSetup]
    public void SetUp() =>
        Console.WriteLine($"// cold start: {Launch()} frames of {HeadlessHost.DefaultFrameTime * 1000f:0.##} ms to the game scene");

    [Benchmark(Description = "empty store to the game scene")]
    public int ToGameScene() => Launch();
}
