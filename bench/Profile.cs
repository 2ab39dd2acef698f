using System.Diagnostics;

namespace Deckhand.Bench;

/// <summary>
/// A quick look at the busy frame outside BenchmarkDotNet (<c>--profile [frames]</c>): frame times and allocations
/// over a long run, replenished every 480 frames, with the allocated types as the runtime samples them. Run it under
/// <c>perf record</c> (with DOTNET_PerfMapEnabled=1 and DOTNET_EnableWriteXorExecute=0) to see where the time goes.
/// <c>--steady [frames]</c> does the same for steady play (<see cref="SteadyPlay"/>).
/// </summary>
internal static class Profile
{
    public static void Run(int frames)
    {
        using var ship = new BusyShip();
        ship.WarmUp();
        Console.WriteLine("busy ship: " + ship.Describe());
        Measure(frames, () => ship.Replenish(), ship.Frame);
        Console.WriteLine("busy ship at the end: " + ship.Describe());
        Console.WriteLine($"cold start: {ColdStart.Launch()} frames to the game scene");
    }

    public static void Steady(int frames)
    {
        using var play = new SteadyPlay();
        play.WarmUp();
        Console.WriteLine("steady play: " + play.Describe());
        Measure(frames, play.Replenish, play.Frame);
        Console.WriteLine("steady play at the end: " + play.Describe());
    }

    private static void Measure(int frames, Action replenish, Action frame)
    {
        using var allocs = new AllocListener();
        var times = new double[frames];
        var perFrame = new long[frames];
        int gen0 = GC.CollectionCount(0);
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (i % 480 == 0) replenish();
            // A pause before the first, as in the warm-up: without it the runtime, settling after the warm-up,
            // allocates some 8 KB once a few milliseconds on, at a frame that differs from run to run.
            if (i == 0) Thread.Sleep(250);
            long before = GC.GetAllocatedBytesForCurrentThread();
            allocs.On = true;
            clock.Restart();
            frame();
            times[i] = clock.Elapsed.TotalMilliseconds;
            allocs.On = false;
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Array.Sort(times);
        Console.WriteLine($"{frames} frames: mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, " +
                          $"p95 {times[(int)(frames * 0.95)]:0.000} ms, max {times[^1]:0.000} ms; " +
                          $"{perFrame.Average():0.0} B allocated a frame, {perFrame.Count(b => b == 0)} frames without any, " +
                          $"{GC.CollectionCount(0) - gen0} gen-0 collections");
        var allocating = perFrame.Select((b, i) => (Bytes: b, Frame: i)).Where(f => f.Bytes > 0).ToList();
        if (allocating.Count > 0)
            Console.WriteLine($"frames that allocate ({allocating.Count}), the largest: " + string.Join(", ",
                allocating.OrderByDescending(f => f.Bytes).Take(12).Select(f => $"{f.Bytes} B (frame {f.Frame})")));
        Console.WriteLine("allocation samples by type (one per ~100 KB):");
        foreach (var (type, count) in allocs.Types.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"  {count,5} {type}");
    }
}
