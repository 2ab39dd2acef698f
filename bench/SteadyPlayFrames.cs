using BenchmarkDotNet.Attributes;

namespace Deckhand.Bench;

/// <summary>Sixty frames of steady play on the busy ship (see <see cref="SteadyPlay"/>): what they allocate.</summary>
/// <remarks>
/// The route goes on from one iteration to the next, so the iterations see every part of it: fetching fish, selling,
/// picking up the piles, the reward ship's visits and the crew at work. The stand-ins empty the other rods between
/// iterations, every eighth.
/// </remarks>
[MemoryDiagnoser]
[WarmupCount(10)]
[IterationCount(80)]
public class SteadyPlayFrames
{
    public const int Frames = 60;
    private SteadyPlay _play = null!;
    private int _iteration;

    [GlobalSetup]
    public void SetUp()
    {
        _play = new SteadyPlay();
        _play.WarmUp();
        Console.WriteLine("// steady play: " + _play.Describe());
    }

    [IterationSetup]
    public void Replenish()
    {
        if (++_iteration % 8 == 0) _play.Replenish();
    }

    [Benchmark(Description = "60 frames of steady play")]
    public void SixtyFrames()
    {
        for (int i = 0; i < Frames; i++) _play.Frame();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        Console.WriteLine("// steady play at the end: " + _play.Describe());
        _play.Dispose();
    }
}
