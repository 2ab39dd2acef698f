using System.Diagnostics;
using System.Globalization;
using System.Text;
using Collectables;

namespace Deckhand.Balance;

/// <summary>One look at the run's size: every ten game minutes of the soak.</summary>
/// <remarks>Routines and tweens, which come and go from one frame to the next, are the mean of a look every game second.</remarks>
public sealed record SoakSample(double Minute, long HeapBytes, int Objects, int Components, double Routines, double Tweens, int Crew);

public sealed record SoakResult(
    IReadOnlyList<SoakSample> Samples,
    IReadOnlyList<string> Errors,
    IReadOnlyList<string> Growing,
    int Ship,
    double Hours,
    TimeSpan Real,
    double WarmUpMinutes,
    bool CrewFull)
{
    public bool Passed => Errors.Count == 0 && Growing.Count == 0;

    public string Summary
    {
        get
        {
            var problems = Growing.ToList();
            if (Errors.Count > 0) problems.Add($"{Errors.Count} error lines");
            string verdict = Passed ? "passed" : $"FAILED ({string.Join("; ", problems)})";
            string crew = CrewFull ? "crew hired in full" : "crew still not full";
            return string.Create(CultureInfo.InvariantCulture,
                $"soak on ship {Ship} ({crew} after {WarmUpMinutes:0} more game minutes), {Hours:0.##} game hours with "
                + $"{Samples.LastOrDefault()?.Crew ?? 0} crew in {Real.TotalSeconds:0.0} s: {verdict}");
        }
    }

    public string Csv()
    {
        var sb = new StringBuilder("game_minute,heap_bytes,objects,components,routines,tweens,crew\n");
        foreach (var s in Samples)
            sb.Append(CultureInfo.InvariantCulture, $"{s.Minute:0.0},{s.HeapBytes},{s.Objects},{s.Components},")
                .Append(CultureInfo.InvariantCulture, $"{s.Routines:0.00},{s.Tweens:0.00},{s.Crew}\n");
        return sb.ToString();
    }

    public string Markdown()
    {
        var sb = new StringBuilder("## Soak\n\n").Append(Summary).Append(".\n\n");
        sb.Append("| Game minute | Managed heap | Objects | Components | Routines | Tweens | Crew |\n")
            .Append("| ---: | ---: | ---: | ---: | ---: | ---: | ---: |\n");
        foreach (var s in Samples)
            sb.Append(CultureInfo.InvariantCulture,
                $"| {s.Minute:0} | {s.HeapBytes / 1048576.0:0.00} MB | {s.Objects} | {s.Components} | {s.Routines:0.0} | {s.Tweens:0.0} ")
                .Append(CultureInfo.InvariantCulture, $"| {s.Crew} |\n");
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
/// The same run, continued: the autopilot plays on for a number of game hours on the ship the balance run ended on
/// (the last one, with its crew). Every ten game minutes it weighs the managed heap (after a full collection) and
/// counts the world's objects, components, routines and tweens. It fails on any error line of the game's log and on
/// anything whose last quarter of samples is on average more than 5 % above its first quarter.
/// </summary>
public sealed class Soak
{
    public const double SampleMinutes = 10, GrowthLimit = 0.05, WarmUpHours = 3;

    /// <summary>Game minutes played before the soak began, until the crew was hired in full.</summary>
    public double WarmUpMinutes { get; private set; }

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
        // First the crew is hired in full (by the autopilot, with money), three game hours at most; then the soak
        // opens no more pads (a pad brings its station's objects, which is growth by design) and goes on buying
        // levels, which add nothing to the world.
        double warmUpFrom = _run.Minute;
        long warmUp = (long)(WarmUpHours * 60 * BalanceRun.FramesPerMinute);
        for (long f = 0; f < warmUp && !_run.Autopilot!.CrewFull; f++) _run.Step();
        _run.Autopilot!.OpensPads = false;
        WarmUpMinutes = _run.Minute - warmUpFrom;
        bool crewFull = _run.Autopilot!.CrewFull;
        double start = _run.Minute;
        _run.Sampling = false;
        var samples = new List<SoakSample>((int)(frames / every) + 1);
        double routines = 0, tweens = 0;
        int looks = 0;
        for (long f = 1; f <= frames; f++)
        {
            _run.Step();
            if (f % 60 == 0)
            {
                routines += _run.World.RoutineCount;
                tweens += _run.World.Tweens.Count;
                looks++;
            }
            if (f % every != 0) continue;
            samples.Add(Take(_run.Minute - start, routines / Math.Max(1, looks), tweens / Math.Max(1, looks)));
            routines = tweens = looks = 0;
            if (!_quiet)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak {BalanceRun.Clock(_run.Minute - start)}: heap {samples[^1].HeapBytes / 1048576.0:0.00} MB, "
                    + $"{samples[^1].Objects} objects, {samples[^1].Components} components, {samples[^1].Routines:0.0} routines, "
                    + $"{samples[^1].Tweens:0.0} tweens"));
        }
        watch.Stop();
        var errors = _run.Errors.Skip(errorsBefore).ToList();
        return new SoakResult(samples, errors, Growing(samples), _run.Autopilot!.Sight.ShipLevel, _hours, watch.Elapsed, WarmUpMinutes,
            crewFull);
    }

    private SoakSample Take(double minute, double routines, double tweens)
    {
        var world = _run.World;
        world.MakeCurrent();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        // Crew members are the characters named "Crew 0", "Crew 1", … that the ship spawned.
        int crew = 0;
        foreach (var o in world.Objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.name.StartsWith("Crew ", StringComparison.Ordinal)
                && o.GetComponent<CollectableHolder>() is not null)
                crew++;
        return new SoakSample(minute, heap, world.Objects.Count, world.ComponentCount, routines, tweens, crew);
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
        Check("objects", s => s.Objects);
        Check("components", s => s.Components);
        Check("routines", s => s.Routines, transient: true);
        Check("tweens", s => s.Tweens, transient: true);
        return growing;
    }
}
