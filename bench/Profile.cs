using System.Diagnostics;

namespace Deckhand.Bench;

/// <summary>
/// A quick look at the busy frame outside BenchmarkDotNet: per-frame times and allocations over a long run, with the
/// stations replenished every few hundred frames as the benchmark does between iterations.
/// </summary>
internal static class Profile
{
    public static void Run(int frames)
    {
        using var ship = new BusyShip();
        Console.WriteLine("busy ship: " + ship.Describe());
        var namesBefore = ship.Host.World.Objects.GroupBy(o => o.name).ToDictionary(g => g.Key, g => g.Count());
        ship.WarmUp();

        using var allocs = new AllocListener();
        var times = new double[frames];
        var perFrame = new long[frames];
        long bytes = 0;
        int gen0 = GC.CollectionCount(0);
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (i % 480 == 0) ship.Replenish();
            long before = GC.GetAllocatedBytesForCurrentThread();
            allocs.On = true;
            clock.Restart();
            ship.Frame();
            allocs.On = false;
            times[i] = clock.Elapsed.TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            perFrame[i] = b;
        }
        allocs.On = false;
        foreach (var kv in allocs.Types.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"  {kv.Value,5} {kv.Key}");
        foreach (var g in perFrame.GroupBy(b => b).OrderByDescending(g => g.Count()).Take(12)) Console.WriteLine($"  {g.Count(),6} frames allocated {g.Key} B");
        Array.Sort(times);
        Console.WriteLine($"{frames} frames: mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, " +
                          $"p95 {times[(int)(frames * 0.95)]:0.000} ms, max {times[^1]:0.000} ms; " +
                          $"{bytes / (double)frames / 1024:0.0} KiB allocated a frame, {GC.CollectionCount(0) - gen0} gen-0 collections");
        Console.WriteLine("busy ship at the end: " + ship.Describe());
        foreach (var g in ship.Host.World.Objects.GroupBy(o => o.name))
            if (g.Count() != namesBefore.GetValueOrDefault(g.Key)) Console.WriteLine($"  {g.Key}: {namesBefore.GetValueOrDefault(g.Key)} -> {g.Count()}");
        Console.WriteLine($"cold start: {ColdStart.Launch()} frames to the game scene");
    }
}
