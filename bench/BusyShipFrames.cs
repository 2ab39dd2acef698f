using BenchmarkDotNet.Attributes;

namespace Deckhand.Bench;

/// <summary>Sixty headless frames of the last ship kept busy (see <see cref="BusyShip"/>).</summary>
/// <remarks>
/// Five crew members keep the rods baited; the stand-ins that replenish the stations between iterations are gone
/// before the measured frames start.
/// Every iteration is one run of 60 frames right after a replenish, so there are many short iterations.
/// </remarks>
[MemoryDiagnoser]
[WarmupCount(10)]
[IterationCount(40)]
public class BusyShipFrames
{
    public const int Frames = 60;
    private BusyShip _ship = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _ship = new BusyShip();
        _ship.WarmUp();
        Console.WriteLine("// busy ship: " + _ship.Describe());
    }

    [IterationSetup]
    public void Replenish() => _ship.Replenish();

    [Benchmark(Description = "60 busy headless frames")]
    public void SixtyFrames()
    {
        for (int i = 0; i < Frames; i++) _ship.Frame();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        Console.WriteLine("// busy ship at the end: " + _ship.Describe());
        _ship.Dispose();
    }
}
