using System.Diagnostics;
using System.Globalization;
using System.Text;
using Collectables;

namespace Deckhand.Balance;

/// <summary>What the run weighed over ten game minutes of the soak, as means.</summary>
/// <remarks>
/// Objects, components, routines and tweens, which come and go with what is in the air (fish, piles, a hand's walk),
/// are counted every game second; the managed heap (after a full collection) and native memory (what the process holds
/// privately beyond what the collector has committed: the runtime's own, SQLite's, the stand-ins') every two game
/// minutes. <see cref="Purchases"/> counts the soak's purchases up to the end of the window.
/// </remarks>
public sealed record SoakSample(double Minute, double HeapBytes, double NativeBytes, double Objects, double Components,
    double Routines, double Tweens, int Crew, int Purchases);

public sealed record SoakResult(
    IReadOnlyList<SoakSample> Samples,
    IReadOnlyList<string> Errors,
    IReadOnlyList<string> Growing,
    int Ship,
    double Hours,
    TimeSpan Real,
    int Purchases,
    double? LastPurchaseMinute,
    double? FinaleMinute,
    int Boosters,
    int SteadyFrom)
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
            string last = LastPurchaseMinute is { } p ? string.Create(CultureInfo.InvariantCulture, $" (the last at minute {p:0})") : "";
            return string.Create(CultureInfo.InvariantCulture,
                $"soak on ship {Ship}: {Hours:0.##} game hours in {Real.TotalSeconds:0.0} s, {Purchases} purchases{last}, {finale}, "
                + $"{Boosters} boosters, {Samples.LastOrDefault()?.Crew ?? 0} crew at the end; memory judged over the "
                + $"{Samples.Count - SteadyFrom} samples after the last purchase: {verdict}");
        }
    }

    public string Csv()
    {
        var sb = new StringBuilder("game_minute,heap_bytes,native_bytes,objects,components,routines,tweens,crew,purchases\n");
        foreach (var s in Samples)
            sb.Append(CultureInfo.InvariantCulture, $"{s.Minute:0.0},{s.HeapBytes:0},{s.NativeBytes:0},{s.Objects:0.0},{s.Components:0.0},")
                .Append(CultureInfo.InvariantCulture, $"{s.Routines:0.00},{s.Tweens:0.00},{s.Crew},{s.Purchases}\n");
        return sb.ToString();
    }

    public string Markdown()
    {
        var sb = new StringBuilder("## Soak\n\n").Append(Summary).Append(".\n\n");
        sb.Append("Each row is the mean over the ten game minutes before it; purchases, how many the soak had made by then. ")
            .Append("Memory is judged over the rows after the last purchase (marked), when the world has all it will have.\n\n")
            .Append("| Soak minute | Managed heap | Native | Objects | Components | Routines | Tweens | Crew | Purchases |\n")
            .Append("| ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |\n");
        for (int i = 0; i < Samples.Count; i++)
        {
            var s = Samples[i];
            sb.Append(CultureInfo.InvariantCulture, $"| {s.Minute:0}{(i >= SteadyFrom ? " •" : "")} ")
                .Append(CultureInfo.InvariantCulture, $"| {s.HeapBytes / 1048576.0:0.00} MB | {s.NativeBytes / 1048576.0:0.0} MB ")
                .Append(CultureInfo.InvariantCulture, $"| {s.Objects:0} | {s.Components:0} | {s.Routines:0.0} | {s.Tweens:0.0} | {s.Crew} ")
                .Append(CultureInfo.InvariantCulture, $"| {s.Purchases} |\n");
        }
        if (Growing.Count > 0)
        {
            sb.Append("\nKept growing (the last quarter's mean more than 5 % above the first quarter's, after the last purchase):\n\n");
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
/// closes the finale when it shows and fishes on, for a number of game hours. It weighs the managed heap and the
/// native memory and counts the world's objects, components, routines and tweens (<see cref="SoakSample"/>). It fails
/// on any error line of the game's log, and on anything whose last quarter of samples is on average more than 5 %
/// above its first quarter, judged over the samples after the last purchase: a station opened or a hand hired brings
/// objects by design, and only a world that has stopped growing by design shows a leak.
/// </summary>
public sealed class Soak
{
    public const double SampleMinutes = 10, WeighMinutes = 2, GrowthLimit = 0.05;

    /// <summary>Samples after the last purchase the memory is judged over, at least.</summary>
    public const int SteadySamples = 4;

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
        long weighEvery = (long)(WeighMinutes * BalanceRun.FramesPerMinute);
        var autopilot = _run.Autopilot!;
        // As a player plays the late game: the reward boats too.
        autopilot.TakesBoosters = true;
        int boostersBefore = autopilot.BoostersTaken;
        double start = _run.Minute;
        int purchasesBefore = _run.Purchases, purchasesSeen = 0;
        double? finale = null, lastPurchase = null;
        var samples = new List<SoakSample>((int)(frames / every) + 1);
        var window = new Window();
        for (long f = 1; f <= frames; f++)
        {
            _run.Step();
            double minute = _run.Minute - start;
            if (finale is null && _run.Won) finale = minute;
            if (_run.Purchases - purchasesBefore != purchasesSeen)
            {
                purchasesSeen = _run.Purchases - purchasesBefore;
                lastPurchase = minute;
            }
            if (f % 60 == 0) window.Look(_run.World);
            if (f % weighEvery == 0) window.Weigh(_run.World);
            if (f % every != 0) continue;
            samples.Add(window.Sample(minute, Crew(_run.World), purchasesSeen));
            window = new Window();
            if (!_quiet)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak {BalanceRun.Clock(minute)}: heap {samples[^1].HeapBytes / 1048576.0:0.00} MB, native "
                    + $"{samples[^1].NativeBytes / 1048576.0:0.0} MB, {samples[^1].Objects:0} objects, {samples[^1].Components:0} "
                    + $"components, {samples[^1].Routines:0.0} routines, {samples[^1].Tweens:0.0} tweens, {purchasesSeen} purchases"));
        }
        watch.Stop();
        var errors = _run.Errors.Skip(errorsBefore).ToList();
        // The first whole window after the last purchase.
        int steadyFrom = 0;
        while (steadyFrom < samples.Count && lastPurchase is { } p && samples[steadyFrom].Minute - SampleMinutes < p) steadyFrom++;
        var steady = samples.Skip(steadyFrom).ToList();
        var growing = steady.Count >= SteadySamples
            ? Growing(steady)
            : [$"only {steady.Count} samples after the last purchase; at least {SteadySamples} are needed to judge (a longer --soak)"];
        return new SoakResult(samples, errors, growing, autopilot.Sight.ShipLevel, _hours, watch.Elapsed, purchasesSeen, lastPurchase,
            finale, autopilot.BoostersTaken - boostersBefore, steadyFrom);
    }

    /// <summary>Sums over one sample's ten minutes.</summary>
    private sealed class Window
    {
        private double _objects, _components, _routines, _tweens, _heap, _native;
        private int _looks, _weighs;

        public void Look(Deckhand.Engine.World world)
        {
            _objects += world.Objects.Count;
            _components += world.ComponentCount;
            _routines += world.RoutineCount;
            _tweens += world.Tweens.Count;
            _looks++;
        }

        public void Weigh(Deckhand.Engine.World world)
        {
            world.MakeCurrent();
            _heap += GC.GetTotalMemory(forceFullCollection: true);
            long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
            using var process = Process.GetCurrentProcess();
            _native += Math.Max(0, process.PrivateMemorySize64 - committed);
            _weighs++;
        }

        public SoakSample Sample(double minute, int crew, int purchases)
        {
            int l = Math.Max(1, _looks), w = Math.Max(1, _weighs);
            return new SoakSample(minute, _heap / w, _native / w, _objects / l, _components / l, _routines / l, _tweens / l, crew,
                purchases);
        }
    }

    /// <summary>Crew members are the characters named "Crew 0", "Crew 1", … that the ship spawned.</summary>
    private static int Crew(Deckhand.Engine.World world)
    {
        int crew = 0;
        foreach (var o in world.Objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.name.StartsWith("Crew ", StringComparison.Ordinal)
                && o.GetComponent<CollectableHolder>() is not null)
                crew++;
        return crew;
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
