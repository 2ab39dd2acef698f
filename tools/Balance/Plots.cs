using System.Globalization;
using ScottPlot;

namespace Deckhand.Balance;

/// <summary>
/// The report's pictures: the balance on each ship in a panel of its own (each with its own scale, so the first ships'
/// small sums read as well as the last's), purchases coloured by what they bought; and the minutes spent on each ship.
/// </summary>
public static class Plots
{
    public const int Width = 1800, Height = 1000;

    /// <summary>A colour for each kind of purchase, in the legend's order.</summary>
    private static readonly (string Kind, string Label, Color Color)[] KindColours =
    [
        ("station", "station", Colors.SteelBlue),
        ("species", "species", Colors.DarkOrange),
        ("rod", "rod level", Colors.ForestGreen),
        ("deckhand", "deckhand level", Colors.MediumVioletRed),
        ("crew", "crew level", Colors.SaddleBrown),
        ("hire", "hire", Colors.Black),
    ];

    public static void Balance(RunResult run, string path)
    {
        var multiplot = new Multiplot();
        var ships = run.Ships.Where(s => s.Minutes(run.GameMinutes) > 0).ToList();
        if (ships.Count == 0)
        {
            var empty = new Plot();
            empty.Title("No ship was played");
            empty.SavePng(path, Width, Height);
            return;
        }
        int columns = Math.Min(3, ships.Count), rows = (ships.Count + columns - 1) / columns;
        multiplot.AddPlots(ships.Count);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(rows, columns);
        for (int i = 0; i < ships.Count; i++) ShipPanel(multiplot.GetPlot(i), run, ships[i], legend: i == 0);
        multiplot.SavePng(path, Width, Height);
    }

    private static void ShipPanel(Plot plot, RunResult run, ShipStats ship, bool legend)
    {
        double minutes = ship.Minutes(run.GameMinutes);
        double end = ship.StartMinute + minutes;
        var xs = new List<double>();
        var ys = new List<double>();
        double top = 1;
        foreach (var s in run.Samples)
        {
            if (s.Ship != ship.Level || s.Minute < ship.StartMinute || s.Minute > end) continue;
            xs.Add(s.Minute - ship.StartMinute);
            ys.Add(s.Balance);
            top = Math.Max(top, s.Balance);
        }
        // At most about a thousand points a panel: one per game second is far more than it can show.
        int every = Math.Max(1, xs.Count / 1000);
        var line = plot.Add.ScatterLine(xs.Where((_, i) => i % every == 0).ToArray(), ys.Where((_, i) => i % every == 0).ToArray());
        line.LineWidth = 1.5f;
        line.Color = Colors.Gray;

        foreach (var (kind, label, colour) in KindColours)
        {
            var at = ship.Milestones.Where(m => m.Kind == kind && m.Minute <= end).ToList();
            if (at.Count > 0)
            {
                var dots = plot.Add.ScatterPoints(at.Select(m => m.Minute - ship.StartMinute).ToArray(),
                    at.Select(m => BalanceAt(run, m.Minute)).ToArray());
                dots.Color = colour;
                dots.MarkerSize = 7;
            }
            // Every kind in the first panel's legend, whether that ship bought one or not.
            if (legend)
                plot.Legend.ManualItems.Add(new LegendItem
                {
                    LabelText = label, MarkerFillColor = colour, MarkerLineColor = colour, MarkerShape = MarkerShape.FilledCircle,
                    MarkerSize = 7, LineWidth = 0,
                });
        }
        if (legend)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "balance", LineColor = Colors.Gray, LineWidth = 2 });
        string ended = ship.Ending switch
        {
            "next ship" => "to the next ship",
            "bought out" => "to its last purchase",
            _ => "until the run stopped",
        };
        plot.Title(string.Create(CultureInfo.InvariantCulture,
            $"Ship {ship.Level}: {minutes:0.0} min {ended}{(ship.Planks > 0 ? $", {ship.Planks} planks" : "")}"));
        plot.XLabel("minutes on the ship");
        plot.YLabel("money");
        // No negative axes: both start at 0.
        plot.Axes.SetLimits(0, Math.Max(0.5, minutes) * 1.02, 0, top * 1.08);
        if (legend)
        {
            plot.ShowLegend(Alignment.UpperLeft);
            plot.Legend.FontSize = 11;
        }
    }

    /// <summary>
    /// Binary search for the first sample at or after the minute, which needs the samples in
    /// ascending order of Minute. With samples at 1, 2 and 3, minute 1.5 narrows to index 1 and
    /// gives the balance at 2. A minute past the end gives the last balance, and an empty list
    /// gives 0.
    /// </summary>
    private static double BalanceAt(RunResult run, double minute)
    {
        int lo = 0, hi = run.Samples.Count - 1;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (run.Samples[mid].Minute < minute) lo = mid + 1;
            else hi = mid;
        }
        return run.Samples[lo].Balance;
    }

    public static void MinutesPerShip(RunResult run, string path)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        // Only ships that were played: a ship just reached when the run stopped has nothing to show.
        foreach (var ship in run.Ships)
        {
            double minutes = ship.Minutes(run.GameMinutes);
            if (minutes <= 0) continue;
            bool finished = ship.Ending != "run ended";
            bars.Add(new Bar
            {
                Position = ship.Level,
                Value = minutes,
                FillColor = finished ? Colors.SteelBlue : Colors.Gray,
                Label = minutes.ToString("0.0", CultureInfo.InvariantCulture),
            });
            ticks.Add(new Tick(ship.Level, string.Create(CultureInfo.InvariantCulture, $"ship {ship.Level}")));
        }
        var series = plot.Add.Bars(bars);
        series.ValueLabelStyle.FontSize = 14;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0);
        plot.Title(string.Create(CultureInfo.InvariantCulture,
            $"Game minutes per ship (seed {run.Seed}): to the next ship, the last ship to its last purchase; grey: where the run stopped"));
        plot.YLabel("game minutes");
        plot.SavePng(path, Width * 7 / 9, Height * 7 / 10);
    }
}
