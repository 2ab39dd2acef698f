using System.Diagnostics;
using System.Globalization;
using System.Text;
using Collectables;

namespace Deckhand.Balance;

/// <summary>One look at the run's size: every ten game minutes of the soak.</summary>
/// <remarks>
/// Routines and tweens, which come and go from one frame to the next, are the mean of a look every game second. The
/// managed heap is weighed after a full collection; native memory is what the process holds privately beyond what the
/// collector has committed (the runtime's own, SQLite's, the stand-ins').
/// </remarks>
public sealed record SoakSample(double Minute, long HeapBytes, long NativeBytes, int Objects, int Components, double Routines,
    double Tweens, int Crew, int Purchases);

public sealed record SoakResult(
    IReadOnlyList<SoakSample> Samples,
    IReadOnlyList<string> Errors,
    IReadOnlyList<string> Growing,
    int Ship,
    double Hours,
    TimeSpan Real,
    int Purchases,
    double? FinaleMinute,
    int Boosters)
{
    public bool Passed => Errors.Count == 0 && Growing.Count == 0;

    public string Summary
    {
        get
        {
            var problems = Growing.ToList();
            if (Errors.Count > 0) problems.Add($"{Errors.Count} error lines");
            string verdict = Passed ? "passed" : $"FAILED ({string.Join("; ", problems)})";
            string finale = FinaleMinute is { } f
                ? string.Create(CultureInfo.InvariantCulture, $"the finale at soak minute {f:0}")
                : "no finale";
            return string.Create(CultureInfo.InvariantCulture,
                $"soak on ship {Ship}: {Hours:0.##} game hours in {Real.TotalSeconds:0.0} s, {Purchases} purchases, {finale}, "
                + $"{Boosters} boosters, {Samples.LastOrDefault()?.Crew ?? 0} crew at the end: {verdict}");
        }
    }

    public string Csv()
    {
        var sb = new StringBuilder("game_minute,heap_bytes,native_bytes,objects,components,routines,tweens,crew,purchases\n");
        foreach (var s in Samples)
            sb.Append(CultureInfo.InvariantCulture, $"{s.Minute:0.0},{s.HeapBytes},{s.NativeBytes},{s.Objects},{s.Components},")
                .Append(CultureInfo.InvariantCulture, $"{s.Routines:0.00},{s.Tweens:0.00},{s.Crew},{s.Purchases}\n");
        return sb.ToString();
    }

    public string Markdown()
    {
        var sb = new StringBuilder("## Soak\n\n").Append(Summary).Append(".\n\n");
        sb.Append("Purchases: how many the soak had made by then.\n\n")
            .Append("| Soak minute | Managed heap | Native | Objects | Components | Routines | Tweens | Crew | Purchases |\n")
            .Append("| ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |\n");
        foreach (var s in Samples)
            sb.Append(CultureInfo.InvariantCulture,
                $"| {s.Minute:0} | {s.HeapBytes / 1048576.0:0.00} MB | {s.NativeBytes / 1048576.0:0.0} MB | {s.Objects} ")
                .Append(CultureInfo.InvariantCulture, $"| {s.Components} | {s.Routines:0.0} | {s.Tweens:0.0} | {s.Crew} ")
                .Append(CultureInfo.InvariantCulture, $"| {s.Purchases} |\n");
        if (Growing.Count > 0)
        {
            sb.Append("\nKept growing (the last quarter's mean more than 5 % above the first quarter's):\n\n");
            foreach (var g in Growing) sb.Append("- ").Append(g).Append('\n');
        }
        if (Errors.Count > 0)
        {
            sb.Append("\nError lines of the game's log:\n\n");
            foreach (var e in Errors) sb.Append("- `").Append(e).Append("`\n");
        }
        return sb.ToString();
    }
}

/// <summary>
/// The late game, played as a player plays it: from the last ship's arrival the autopilot buys the ship out (its pads,
/// its rods' levels, the deckhand's and the crew's top levels, the last hands), takes the reward boats' boosters,
/// closes the finale when it shows and fishes on, for a number of game hours. Every ten game minutes it weighs the
/// managed heap (after a full collection) and the native memory, and counts the world's objects, components,
/// routines and tweens. It fails on any error line of the game's log and on memory whose last quarter of samples is
/// on average more than 5 % above its first quarter.
/// </summary>
public sealed class Soak
{
    public const double SampleMinutes = 10, GrowthLimit = 0.05;

    private readonly BalanceRun _run;
    private readonly double _hours;
    private readonly bool _quiet;

    public Soak(BalanceRun run, double hours, bool quiet)
    {
        _run = run;
        _hours = hours;
        _quiet = quiet;
    }

    public SoakResult Run()
    {
        var watch = Stopwatch.StartNew();
        int errorsBefore = _run.Errors.Count;
        long frames = (long)(_hours * 60 * BalanceRun.FramesPerMinute);
        long every = (long)(SampleMinutes * BalanceRun.FramesPerMinute);
        var autopilot = _run.Autopilot!;
        // As a player plays the late game: the reward boats too.
        autopilot.TakesBoosters = true;
        int boostersBefore = autopilot.BoostersTaken;
        double start = _run.Minute;
        int purchasesBefore = _run.Purchases;
        double? finale = null;
        var samples = new List<SoakSample>((int)(frames / every) + 1);
        double routines = 0, tweens = 0;
        int looks = 0;
        for (long f = 1; f <= frames; f++)
        {
            _run.Step();
            if (finale is null && _run.Won) finale = _run.Minute - start;
            if (f % 60 == 0)
            {
                routines += _run.World.RoutineCount;
                tweens += _run.World.Tweens.Count;
                looks++;
            }
            if (f % every != 0) continue;
            samples.Add(Take(_run.Minute - start, routines / Math.Max(1, looks), tweens / Math.Max(1, looks),
                _run.Purchases - purchasesBefore));
            routines = tweens = looks = 0;
            if (!_quiet)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak {BalanceRun.Clock(_run.Minute - start)}: heap {samples[^1].HeapBytes / 1048576.0:0.00} MB, native "
                    + $"{samples[^1].NativeBytes / 1048576.0:0.0} MB, {samples[^1].Objects} objects, {samples[^1].Components} components, "
                    + $"{samples[^1].Routines:0.0} routines, {samples[^1].Tweens:0.0} tweens, {samples[^1].Purchases} purchases"));
        }
        watch.Stop();
        var errors = _run.Errors.Skip(errorsBefore).ToList();
        return new SoakResult(samples, errors, Growing(samples), autopilot.Sight.ShipLevel, _hours, watch.Elapsed,
            _run.Purchases - purchasesBefore, finale, autopilot.BoostersTaken - boostersBefore);
    }

    private SoakSample Take(double minute, double routines, double tweens, int purchases)
    {
        var world = _run.World;
        world.MakeCurrent();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        using var process = Process.GetCurrentProcess();
        long native = Math.Max(0, process.PrivateMemorySize64 - committed);
        // Crew members are the characters named "Crew 0", "Crew 1", … that the ship spawned.
        int crew = 0;
        foreach (var o in world.Objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.name.StartsWith("Crew ", StringComparison.Ordinal)
                && o.GetComponent<CollectableHolder>() is not null)
                crew++;
        return new SoakSample(minute, heap, native, world.Objects.Count, world.ComponentCount, routines, tweens, crew, purchases);
    }

    /// <summary>What grew by more than the limit from the first quarter of the samples to the last.</summary>
    public static List<string> Growing(IReadOnlyList<SoakSample> samples)
    {
        var growing = new List<string>();
        if (samples.Count < 4) return growing;
        int quarter = samples.Count / 4;
        // Routines and tweens are a handful at a time that come and go with what is in the air (a pile landing, a
        // hand's walk): a few more on average is noise unless it tops the highest count of the first quarter.
        void Check(string what, Func<SoakSample, double> value, bool transient = false)
        {
            double first = samples.Take(quarter).Average(value), last = samples.Skip(samples.Count - quarter).Average(value);
            if (transient && last <= samples.Take(quarter).Max(value)) return;
            if (last > first * (1 + GrowthLimit) && last - first >= 1)
                growing.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{what}: {first:0} → {last:0} (+{(last / Math.Max(1, first) - 1) * 100:0.0} %)"));
        }
        Check("managed heap (bytes)", s => s.HeapBytes);
        Check("native memory (bytes)", s => s.NativeBytes);
        Check("objects", s => s.Objects);
        Check("components", s => s.Components);
        Check("routines", s => s.Routines, transient: true);
        Check("tweens", s => s.Tweens, transient: true);
        return growing;
    }
}
