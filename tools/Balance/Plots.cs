/*
 * Draws two PNG charts from a RunResult with ScottPlot. Balance thins the samples into a line,
 * then lays dashed lines for ship changes and dots for purchases over it, asking BalanceAt how
 * high each dot goes. MinutesPerShip shares nothing with that but the picture size and draws one
 * bar per ship. Report.Write calls both, passing the paths inside the report folder.
 */
using System.Globalization;
using ScottPlot;

namespace Deckhand.Balance;

/// <summary>The report's pictures: the balance over game time with the ship changes marked, and the minutes spent on each ship.</summary>
public static class Plots
{
    public const int Width = 1400, Height = 700;

    public static void Balance(RunResult run, string path)
    {
        var plot = new Plot();
        // At most a few thousand points: one per game second is far more than a picture can show.
        int every = Math.Max(1, run.Samples.Count / 4000);
        var xs = new List<double>();
        var ys = new List<double>();
        // The stride comes from whole-number division: 43,200 samples give 10 and so 4,320 points,
        // while fewer than 8,000 give 1 and are drawn in full.
        for (int i = 0; i < run.Samples.Count; i += every)
        {
            xs.Add(run.Samples[i].Minute);
            ys.Add(run.Samples[i].Balance);
        }
        // A run without samples still gets one point at the origin, so the line is not built from
        // empty arrays.
        if (xs.Count == 0)
        {
            xs.Add(0);
            ys.Add(0);
        }
        var line = plot.Add.ScatterLine(xs.ToArray(), ys.ToArray());
        line.LineWidth = 2;
        line.LegendText = "balance";
        foreach (var ship in run.Ships)
        {
            // The first ship is where the run begins, so there is no change to mark.
            if (ship.Level == 1) continue;
            var mark = plot.Add.VerticalLine(ship.StartMinute);
            mark.LineWidth = 1.5f;
            mark.LinePattern = LinePattern.Dashed;
            mark.Color = Colors.DarkRed;
            mark.Text = string.Create(CultureInfo.InvariantCulture, $"ship {ship.Level}");
        }
        // Read from the full sample list, not the thinned one, so a purchase after the last drawn
        // point still gets its dot.
        double end = run.Samples.Count > 0 ? run.Samples[^1].Minute : 0;
        foreach (var ship in run.Ships)
        {
            foreach (var m in ship.Milestones)
            {
                // The soak buys on without sampling the balance: its purchases have no line to sit on.
                if (m.Kind == "ship" || m.Minute > end) continue;
                var dot = plot.Add.Marker(m.Minute, BalanceAt(run, m.Minute));
                dot.Size = 6;
                dot.Color = Colors.DarkGreen;
            }
        }
        plot.Title(string.Create(CultureInfo.InvariantCulture,
            $"Balance over game time (seed {run.Seed}); dots: purchases, dashes: new ships"));
        plot.XLabel("game minutes");
        plot.YLabel("money");
        plot.SavePng(path, Width, Height);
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
        foreach (var ship in run.Ships)
        {
            double minutes = ship.Minutes(run.GameMinutes);
            bars.Add(new Bar
            {
                Position = ship.Level,
                Value = minutes,
                FillColor = ship.EndMinute is null ? Colors.Gray : Colors.SteelBlue,
                Label = minutes.ToString("0.0", CultureInfo.InvariantCulture),
            });
            string label = string.Create(CultureInfo.InvariantCulture, $"ship {ship.Level}{(ship.EndMinute is null ? " (last)" : "")}");
            // The tick takes the ship's level as its x, the same as the bar's Position, so each
            // label lands under its bar.
            ticks.Add(new Tick(ship.Level, label));
        }
        var series = plot.Add.Bars(bars);
        series.ValueLabelStyle.FontSize = 14;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Margins(bottom: 0);
        plot.Title(string.Create(CultureInfo.InvariantCulture,
            $"Game minutes per ship (seed {run.Seed}); grey: the ship the run ended on"));
        plot.YLabel("game minutes");
        plot.SavePng(path, Width, Height);
    }
}
